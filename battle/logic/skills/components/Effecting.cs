using Battle.Com.Context.Combat;
using Battle.Logic.Base.ECS;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Skill.Component.Effecting;

// A skill's effect period after its cast, one entity per running effect.

/// <summary>Id of the unit whose skill effect is running; the index finds all effects of a unit.</summary>
[LogicSkill(23)]
public sealed class SkillEffectCasterIdComponent : LogicComponent
{
    [EntityIndex]
    public ulong Value;
}

/// <summary>What the running effect belongs to: the cast entity's id, the caster and the skill.</summary>
[LogicSkill(24)]
public sealed class SkillEffectContextComponent : LogicComponent
{
    public ulong Id;
    public ulong CasterId;
    public SkillConfData SkillConfData = null!;
}

/// <summary>Skill-effect length, in seconds.</summary>
[LogicSkill(25)]
public sealed class SkillEffectDurationComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>Logic time, in seconds, at which the skill effect started.</summary>
[LogicSkill(26)]
public sealed class SkillEffectStartTimeComponent : EncryptedFixedPointValueLogicComponent
{
}
