using Quarn.Battle.View;
using RunaEngine;

namespace Battle.View.Tests;

/// <summary>Steps and things shared by the presentation tests.</summary>
internal static class PresentationFixtures
{
    /// <summary>One engine frame (behaviours, routines, tweens), then one view frame.</summary>
    public static void Frame(ViewWorld world)
    {
        world.Host.Step();
        world.Controller.EnterFrame();
    }

    /// <summary>A thing <paramref name="id"/> showing a container at <paramref name="at"/> with <paramref name="model"/> (an empty one by default) under it.</summary>
    public static ViewThingEntity ThingWithModel(ViewContexts contexts, ulong id, Vector3 at, GameObject? model = null)
    {
        ViewThingEntity thing = contexts.viewThing.CreateEntity();
        thing.AddId(id);
        var container = new GameObject("Container" + id);
        container.Transform.Position = at;
        if (model == null)
        {
            model = new GameObject("Model" + id);
        }

        model.Transform.SetParent(container.Transform, false);
        thing.AddAvatarView(container, model);
        thing.AddAvatarAsset("avatars/" + id);
        return thing;
    }
}
