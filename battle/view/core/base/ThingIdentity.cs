using Battle.Com.Constants;
using RunaEngine;

namespace Battle.View.Base;

/// <summary>Which battle unit a spawned avatar model shows: filled when the presentation shows the unit.</summary>
public sealed class ThingIdentity : BattleViewBehaviour
{
    public ThingIdentity()
    {
        HideFlags = HideFlags.HideInHierarchy | HideFlags.DontSave;
    }

    /// <summary>The unit's logic id.</summary>
    public ulong Id { get; set; }

    public ThingType ThingType { get; set; }
}
