namespace Battle.Logic;

// The feature groups of the level script, buffs and effects. They take their place in the
// frame step now, empty, and receive their systems as those subsystems are built.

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

/// <summary>The effects' systems; the formula table is loaded before any other effect system runs.</summary>
public sealed class EffectSystems : Feature
{
    public EffectSystems(LogicContexts contexts)
    {
        Add(new Battle.Logic.Effect.System.LoadFormulaDataSystem(contexts));
    }
}
