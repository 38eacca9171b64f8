using Battle.Logic.Constants;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Effects;

namespace Battle.Logic.Effect;

/// <summary>
/// Applies or reverts one effect definition of an effect application. Processors are pooled per class and hold
/// nothing between uses but the definition and the battle's contexts.
/// </summary>
public abstract class EffectProcessorBase : LogicContextsBridge
{
    /// <summary>The definition this processor works on; for a successor, the successor's own.</summary>
    public EffectData Effect { get; set; } = null!;

    /// <summary>The definition's place in its application's tree, counted root first and depth first.</summary>
    internal int Position { get; set; }

    public abstract void Process(LogicEffectEntity effectEntity);
}

/// <summary>Applies one effect definition of an effect application.</summary>
public abstract class EffectAdderBase : EffectProcessorBase
{
}

/// <summary>An adder for the parameter class <typeparamref name="T"/>.</summary>
public abstract class EffectAdderBase<T> : EffectAdderBase where T : EffectParams
{
    /// <summary>Applies the effect unless its parameters are of another class; marks the application applied when it took hold.</summary>
    public override void Process(LogicEffectEntity effectEntity)
    {
        ArgumentNullException.ThrowIfNull(effectEntity);
        if (Effect.EffectParams is not T effectParams)
        {
            LogError(LogTagDef.EffectLogTag, "Effect params is not typeof '{0}'.", typeof(T).Name);
            return;
        }

        if (OnProcess(effectEntity, effectParams))
        {
            effectEntity.SetPartApplied(Position, true);
        }
    }

    /// <returns>Whether the effect took hold; false changes nothing.</returns>
    protected abstract bool OnProcess(LogicEffectEntity effectEntity, T effectParams);
}

/// <summary>Reverts one effect definition of an effect application from what its adder stored.</summary>
public abstract class EffectReducerBase : EffectProcessorBase
{
}

/// <summary>A reducer for the parameter class <typeparamref name="T"/>.</summary>
public abstract class EffectReducerBase<T> : EffectReducerBase where T : EffectParams
{
    /// <summary>
    /// Reverts the effect when its own adder took hold, and records it as no longer applied; an effect that did not
    /// take hold is only reported.
    /// </summary>
    public override void Process(LogicEffectEntity effectEntity)
    {
        ArgumentNullException.ThrowIfNull(effectEntity);
        if (Effect.EffectParams is not T effectParams)
        {
            LogError(LogTagDef.EffectLogTag, "Effect params is not typeof '{0}'.", typeof(T).Name);
            return;
        }

        if (!effectEntity.IsPartApplied(Position))
        {
            LogWarning(LogTagDef.EffectLogTag, "Effect has not applied, id: {0}", effectEntity.hasId ? effectEntity.id.Value : 0UL);
            return;
        }

        OnProcess(effectEntity, effectParams);
        effectEntity.SetPartApplied(Position, false);
    }

    protected abstract void OnProcess(LogicEffectEntity effectEntity, T effectParams);
}
