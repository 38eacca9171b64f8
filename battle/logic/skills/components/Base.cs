using Battle.Logic.Base.ECS;
using Quarn.Battle.Logic;

namespace Battle.Logic.Skill.Component.Base;

// The life of a skill entity: finished, and a life counted in frames.

/// <summary>The cast or the skill-effect time has run out.</summary>
[LogicSkill(3)]
public sealed class SkillFinishedComponent : LogicComponent
{
}

/// <summary>Frame index at which a frame-counted life starts.</summary>
[LogicSkill(4)]
public sealed class SkillFrameIndexComponent : EncryptedIntValueLogicComponent
{
}

/// <summary>Length of a frame-counted life, in frames.</summary>
[LogicSkill(5)]
public sealed class SkillLifeCycleComponent : EncryptedIntValueLogicComponent
{
}
