using Battle.Logic.Base.ECS;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Skill.Component.CDs;

// A cool-down: one entity per caster and skill Guid.

/// <summary>Id of the unit whose skill cools down; the index finds all cool-downs of a unit.</summary>
[LogicSkill(19)]
public sealed class SkillCoolDownCasterIdComponent : LogicComponent
{
    [EntityIndex]
    public ulong Value;
}

/// <summary>Cool-down length, in seconds.</summary>
[LogicSkill(20)]
public sealed class SkillCoolDownDurationComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>Guid of the skill that cools down.</summary>
[LogicSkill(21)]
public sealed class SkillCoolDownGuidComponent : LogicComponent
{
    public string Value = null!;
}

/// <summary>Logic time, in seconds, of the latest cast that started the cool-down.</summary>
[LogicSkill(22)]
public sealed class SkillCoolDownStartTimeComponent : EncryptedFixedPointValueLogicComponent
{
}
