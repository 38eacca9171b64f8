using Battle.View.Base;
using RunaEngine;

namespace Battle.View.Utils;

public static class ViewAnimationUtils
{
    /// <summary>Plays a state of the object's animator by name, as <see cref="GameObjectExtensions.PlayAnimatorByName"/> does.</summary>
    public static void PlayAnimationByName(GameObject go, string? animationName) => go.PlayAnimatorByName(animationName);
}
