using Battle.Com.Constants;
using Battle.Logic.Base.ECS;
using Battle.Logic.Skill.Component.DorviEvents;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Skill.Component.Bullets;

// The skill side of a bullet: the skill-bullet entity that accompanies a bullet unit.

/// <summary>Logic time, in seconds, at which the bullet was fired.</summary>
[LogicSkill(6)]
public sealed class SkillBulletCreateTimeComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>Id of the bullet unit this entity accompanies.</summary>
[LogicSkill(7)]
public sealed class SkillBulletIdComponent : LogicComponent
{
    [PrimaryEntityIndex]
    public ulong Value;
}

/// <summary>Flight time of a bullet on a specified track, in seconds.</summary>
[LogicSkill(8)]
public sealed class SkillBulletMoveDurationComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>How the bullet moves.</summary>
[LogicSkill(9)]
public sealed class SkillBulletMoveTypeComponent : LogicComponent
{
    public BulletMoveType Value;
}

/// <summary>The units the bullet has already reached; each bounce request adds the target it leaves.</summary>
[LogicSkill(10)]
public sealed class SkillBulletRicochetedTargetsComponent : LogicComponent
{
    public List<ulong> Value = null!;
}

/// <summary>A bounce is requested.</summary>
[LogicSkill(11)]
public sealed class SkillBulletRicochetRequestComponent : LogicComponent
{
}

/// <summary>Bounces made so far.</summary>
[LogicSkill(12)]
public sealed class SkillBulletRicochetTimesComponent : EncryptedIntValueLogicComponent
{
}

/// <summary>The timed shoot event that fired the bullet.</summary>
[LogicSkill(13)]
public sealed class SkillBulletShootDorviEventComponent : LogicComponent
{
    public ShootDorviEventContext Value = null!;
}
