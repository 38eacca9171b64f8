using Battle.Com.Context.Combat;
using Battle.Logic.Base.ECS;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Things.Component.Properties;

// The current stats of a thing, reached by property id, and its deployment marks.

/// <summary>Property 3: attack power.</summary>
[LogicThing(131)]
public sealed class AttackComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>Declared in the catalogue; nothing writes or reads it.</summary>
[LogicThing(132)]
public sealed class AttackDistanceComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>Career number of a general (1 to 7).</summary>
[LogicThing(143)]
public sealed class CareerComponent : EncryptedIntValueLogicComponent
{
}

/// <summary>Property 13: cast speed bonus, in thousandths.</summary>
[LogicThing(144)]
public sealed class CastSpeedComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>The combat values the creature was created with.</summary>
[LogicThing(145)]
public sealed class CombatValueComponent : LogicComponent
{
    public CombatValues Value = null!;
}

/// <summary>Property 29: critical damage rate, in thousandths.</summary>
[LogicThing(146)]
public sealed class CriticalDamageRateComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>Property 8: critical rate, in thousandths.</summary>
[LogicThing(147)]
public sealed class CriticalRateComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>Property 9: critical strike rate, in thousandths.</summary>
[LogicThing(148)]
public sealed class CriticalStrikeRateComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>Property 21: resistance to disarm, in thousandths.</summary>
[LogicThing(149)]
public sealed class DisarmedResistanceComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>Property 7: dodge rate, in thousandths.</summary>
[LogicThing(150)]
public sealed class DodgeRateComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>The thing falls into holes.</summary>
[LogicThing(151)]
public sealed class DropableComponent : LogicComponent
{
}

/// <summary>Property 19: resistance to entangle, in thousandths.</summary>
[LogicThing(152)]
public sealed class EntangledResistanceComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>Property 18: resistance to freeze, in thousandths.</summary>
[LogicThing(153)]
public sealed class FrozenResistanceComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>Property 11: harm reduction rate, in thousandths.</summary>
[LogicThing(154)]
public sealed class HarmReductionRateComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>Current health (property 1) and maximum health (property 2).</summary>
[LogicThing(155)]
public sealed class HealthPointComponent : EncryptedFixedPointRangeLogicComponent
{
}

/// <summary>Property 6: hit rate, in thousandths.</summary>
[LogicThing(156)]
public sealed class HitRateComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>Property 27: anger the creature starts with.</summary>
[LogicThing(157)]
public sealed class InitialAngerComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>Property 10: injury rate, in thousandths.</summary>
[LogicThing(178)]
public sealed class InjuryRateComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>Property 5: magic defence.</summary>
[LogicThing(179)]
public sealed class MagicDefendComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>Property 12: move speed, in hundredths of a unit per second.</summary>
[LogicThing(180)]
public sealed class MoveSpeedComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>Property 4: physical defence.</summary>
[LogicThing(181)]
public sealed class PhysicsDefendComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>The player revoked this general or device.</summary>
[LogicThing(182)]
public sealed class RevokedComponent : LogicComponent
{
}

/// <summary>Property 20: resistance to silence, in thousandths.</summary>
[LogicThing(183)]
public sealed class SilencedResistanceComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>Property 17: resistance to stun, in thousandths.</summary>
[LogicThing(184)]
public sealed class StunnedResistanceComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>Property 28: healing coefficient, in thousandths.</summary>
[LogicThing(185)]
public sealed class TreatmentOfCoefficientComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>While the thing lives it uses one of the player's deployable slots.</summary>
[LogicThing(186)]
public sealed class WillOccupyDeployableCountComponent : LogicComponent
{
}
