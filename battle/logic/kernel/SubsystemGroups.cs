namespace Battle.Logic;

// The feature groups of the level script and buffs. They take their place in the frame step now, empty, and
// receive their systems as those subsystems are built; the effects' group lives with the effects.

/// <summary>The level timeline's systems.</summary>
public sealed class TimelineSystems : Feature
{
    public TimelineSystems(LogicContexts contexts)
    {
    }
}

/// <summary>The buffs' systems.</summary>
public sealed class BuffSystems : Feature
{
    public BuffSystems(LogicContexts contexts)
    {
    }
}
