using Battle.Com.Context.Combat;
using Battle.Logic.Base.ECS;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Skill.Component.Passive;

// A passive skill of a unit and what it has applied.

/// <summary>The passive skill.</summary>
[LogicSkill(28)]
public sealed class SkillPassiveContextComponent : LogicComponent
{
    public SkillConfData Ability = null!;
}

/// <summary>The units the passive skill was applied to and, per unit at the same index, the effect entities it made there.</summary>
[LogicSkill(29)]
public sealed class SkillPassiveEffectTargetsComponent : LogicComponent
{
    public List<ulong> TargetIds = null!;
    public List<List<ulong>> TargetEffectIds = null!;
}

/// <summary>Id of the unit that owns the passive skill; the index finds all passive skills of a unit.</summary>
[LogicSkill(30)]
public sealed class SkillPassiveOwnerIdComponent : LogicComponent
{
    [EntityIndex]
    public ulong Value;
}
