using Battle.Com.Constants;
using Battle.Com.Context.CardGroups;
using Battle.Com.Context.Combat;
using Battle.Logic.Base.ECS;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Things.Component.Cards;

// Components of the cards of the hand and of the card group.

/// <summary>The combat values of a card's unit.</summary>
[LogicThing(92)]
public sealed class CardCombatValuesComponent : LogicComponent
{
    public CombatValues Value = null!;
}

/// <summary>How many more devices a device card can place.</summary>
[LogicThing(93)]
public sealed class CardDeviceCountLeftComponent : EncryptedIntValueLogicComponent
{
}

/// <summary>Lifetime, in seconds, of a device placed from the card.</summary>
[LogicThing(94)]
public sealed class CardDeviceDurationComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>On a device card of device type General: the general it holds.</summary>
[LogicThing(95)]
public sealed class CardDeviceGeneralIdComponent : LogicComponent
{
    public int Value;
}

/// <summary>The device id of a device card.</summary>
[LogicThing(96)]
public sealed class CardDeviceIdComponent : LogicComponent
{
    [PrimaryEntityIndex]
    public int Value;
}

/// <summary>On a device card of device type Machine: its machine type.</summary>
[LogicThing(97)]
public sealed class CardDeviceMachineTypeComponent : LogicComponent
{
    public DeviceMachineType Value;
}

/// <summary>The device type of a device card.</summary>
[LogicThing(98)]
public sealed class CardDeviceTypeComponent : LogicComponent
{
    public DeviceType Value;
}

/// <summary>The general of this general card is on the field.</summary>
[LogicThing(99)]
public sealed class CardGeneralDeployedComponent : LogicComponent
{
}

/// <summary>The general id of a general card.</summary>
[LogicThing(100)]
public sealed class CardGeneralIdComponent : LogicComponent
{
    [PrimaryEntityIndex]
    public int Value;
}

/// <summary>Power level of a general card.</summary>
[LogicThing(101)]
public sealed class CardGeneralPowerLevelComponent : EncryptedIntValueLogicComponent
{
}

/// <summary>On the card group: the ids of the cards in the hand, in hand order.</summary>
[LogicThing(102)]
public sealed class CardIdsInCardGroupComponent : LogicComponent
{
    public List<ulong> Value = null!;
}

/// <summary>On a general card: the deck card it was made from.</summary>
[LogicThing(103)]
public sealed class CardInfoComponent : LogicComponent
{
    public Card Value = null!;
}

/// <summary>On a general card: the general's quality.</summary>
[LogicThing(104)]
public sealed class CardQualityComponent : EncryptedIntValueLogicComponent
{
}

/// <summary>Length, in seconds, of the card's current rest.</summary>
[LogicThing(105)]
public sealed class CardRestDurationComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>Battle time at which the card's rest began.</summary>
[LogicThing(106)]
public sealed class CardRestTimeComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>General or device card.</summary>
[LogicThing(107)]
public sealed class CardTypeComponent : LogicComponent
{
    public CardType Value;
}

/// <summary>Placing the card takes one of the deployable places.</summary>
[LogicThing(108)]
public sealed class CardWillOccupyDeployableCountComponent : LogicComponent
{
}

/// <summary>Cost of placing the card again (property 24).</summary>
[LogicThing(109)]
public sealed class CardDeploymentAgainCostComponent : EncryptedIntValueLogicComponent
{
}

/// <summary>Present cost of placing the card (property 22).</summary>
[LogicThing(110)]
public sealed class CardDeploymentCostComponent : EncryptedIntValueLogicComponent
{
}

/// <summary>Deployment cost given back when the card's unit is revoked (property 25).</summary>
[LogicThing(111)]
public sealed class CardDeploymentCostReturnComponent : EncryptedIntValueLogicComponent
{
}

/// <summary>Rest, in seconds, between two placements of the card (property 23).</summary>
[LogicThing(112)]
public sealed class CardDeploymentIntervalComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>Property 26, reached only through the property accessors.</summary>
[LogicThing(113)]
public sealed class CardInitialDeploymentCostAddedComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>Identifier of the card's default skill among its skills.</summary>
[LogicThing(114)]
public sealed class CardDefaultSkillComponent : LogicComponent
{
    public string Value = null!;
}

/// <summary>All skills of the card at their levels.</summary>
[LogicThing(115)]
public sealed class CardSkillsComponent : LogicComponent
{
    public List<SkillConfData> Value = null!;
}

/// <summary>Identifier of the card's ultimate skill among its skills.</summary>
[LogicThing(116)]
public sealed class CardUltimateSkillComponent : LogicComponent
{
    public string Value = null!;
}
