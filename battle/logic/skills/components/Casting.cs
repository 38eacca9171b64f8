using Battle.Com.Context.Combat;
using Battle.Logic.Base.ECS;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;

namespace Battle.Logic.Skill.Component.Casting;

// A cast: who casts what at whom, and when its timed events count from.

/// <summary>What a cast is: caster, target (0 for none), skill and the time scale of its cast speed.</summary>
[LogicSkill(14)]
public sealed class SkillCastContextComponent : LogicComponent
{
    public ulong CasterId;
    public ulong TargetId;
    public SkillConfData Ability = null!;
    public FixedPoint CastSpeed;
}

/// <summary>Length of the cast in seconds, already scaled by the cast speed.</summary>
[LogicSkill(15)]
public sealed class SkillCastDurationComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>Id of the casting unit.</summary>
[LogicSkill(16)]
public sealed class SkillCasterIdComponent : LogicComponent
{
    public ulong Value;
}

/// <summary>Logic time, in seconds, from which the cast's (or the bullet's) timed events are counted.</summary>
[LogicSkill(17)]
public sealed class SkillCastTimeComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>Id of the target unit.</summary>
[LogicSkill(18)]
public sealed class SkillTargetIdComponent : LogicComponent
{
    public ulong Value;
}
