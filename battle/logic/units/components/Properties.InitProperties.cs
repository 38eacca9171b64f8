using Battle.Logic.Base.ECS;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Things.Component.Properties.InitProperties;

// Base values of the stats, reached by property id.

/// <summary>Property 1013: a base value.</summary>
[LogicThing(158)]
public sealed class InitAngerRecoverRteScaleComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>Property 1002: a base value.</summary>
[LogicThing(159)]
public sealed class InitAttackComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>Property 1012: a base value.</summary>
[LogicThing(160)]
public sealed class InitCastSpeedComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>Property 1020: a base value.</summary>
[LogicThing(161)]
public sealed class InitCriticalDamageRateComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>Property 1007: a base value.</summary>
[LogicThing(162)]
public sealed class InitCriticalRateComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>Property 1008: a base value.</summary>
[LogicThing(163)]
public sealed class InitCriticalStrikeRateComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>Property 1018: a base value.</summary>
[LogicThing(164)]
public sealed class InitDisarmedResistanceComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>Property 1006: a base value.</summary>
[LogicThing(165)]
public sealed class InitDodgeRateComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>Property 1016: a base value.</summary>
[LogicThing(166)]
public sealed class InitEntangledResistanceComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>Property 1015: a base value.</summary>
[LogicThing(167)]
public sealed class InitFrozenResistanceComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>Property 1010: a base value.</summary>
[LogicThing(168)]
public sealed class InitHarmReductionRateComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>Property 1001: a base value.</summary>
[LogicThing(169)]
public sealed class InitHealPointMaxComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>Property 1005: a base value.</summary>
[LogicThing(170)]
public sealed class InitHitRateComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>Property 1009: a base value.</summary>
[LogicThing(171)]
public sealed class InitInjuryRateComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>Property 1004: a base value.</summary>
[LogicThing(172)]
public sealed class InitMagicDefendComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>Property 1011: a base value.</summary>
[LogicThing(173)]
public sealed class InitMoveSpeedComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>Property 1003: a base value.</summary>
[LogicThing(174)]
public sealed class InitPhysicsDefendComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>Property 1017: a base value.</summary>
[LogicThing(175)]
public sealed class InitSilencedResistanceComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>Property 1014: a base value.</summary>
[LogicThing(176)]
public sealed class InitStunnedResistanceComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>Property 1019: a base value.</summary>
[LogicThing(177)]
public sealed class InitTreatmentOfCoefficientComponent : EncryptedFixedPointValueLogicComponent
{
}
