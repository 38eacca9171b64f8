using Battle.Logic.Base.ECS;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Skills;

namespace Battle.Logic.Thing.Things.Component.Properties.Anger;

// Anger: what a creature gathers toward its ultimate skill.

/// <summary>The creature gains no anger.</summary>
[LogicThing(126)]
public sealed class AngerBanRecoverComponent : LogicComponent
{
}

/// <summary>The anger gathered toward the ultimate skill (property 15), and the amount it requires.</summary>
[LogicThing(127)]
public sealed class AngerComponent : EncryptedFixedPointRangeLogicComponent
{
}

/// <summary>Anger gained per trigger of the recover mode.</summary>
[LogicThing(128)]
public sealed class AngerIncreaseValueComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>How the creature regains anger.</summary>
[LogicThing(129)]
public sealed class AngerRecoverModeComponent : LogicComponent
{
    public SkillAngerRecoverMode Value;
}

/// <summary>Property 14: personal scale of anger gain, in thousandths.</summary>
[LogicThing(130)]
public sealed class AngerRecoverRateScaleComponent : EncryptedFixedPointValueLogicComponent
{
}
