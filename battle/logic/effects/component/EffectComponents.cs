using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Logic.Base.ECS;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Effects;

namespace Battle.Logic.Effect.Component;

// The components of an effect application as it is queued: what is applied by whom to whom, on whose behalf, and
// that it waits to be applied. Their slots follow the formula components for now; the effect model renumbers the
// context's catalogue when it adds the rest of it and the systems that apply and revert effects.

/// <summary>The application is destroyed once its apply or revert has been processed.</summary>
[LogicEffect(4)]
public sealed class DestroyAfterProcessComponent : LogicComponent
{
}

/// <summary>The authored effect, the thing that applies it and the thing it is applied to (0 for none).</summary>
[LogicEffect(5)]
public sealed class EffectComponent : LogicComponent
{
    public EffectData Effect = null!;
    public ulong SourceId;
    public ulong TargetId;
}

/// <summary>What applied the effect: a skill, a passive skill or a buff.</summary>
[LogicEffect(6)]
public sealed class EffectSourceComponent : LogicComponent
{
    public EffectSource Value;
}

/// <summary>The applying side's context, copied whole.</summary>
[LogicEffect(7)]
public sealed class EffectUserDataComponent : LogicComponent
{
    public EffectUserData Value;
}

/// <summary>The application waits to be applied.</summary>
[LogicEffect(8)]
public sealed class ToAddComponent : LogicComponent
{
}
