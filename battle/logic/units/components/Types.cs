using Battle.Com.Constants;
using Battle.Logic.Base.ECS;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Things.Component.Types;

// Kind flags and typing values by which things are told apart.

/// <summary>The thing is a bullet.</summary>
[LogicThing(201)]
public sealed class BulletComponent : LogicComponent
{
}

/// <summary>The entity is a card of the player's hand.</summary>
[LogicThing(202)]
public sealed class CardComponent : LogicComponent
{
}

/// <summary>The single entity that holds the hand's card ids.</summary>
[LogicThing(203)]
public sealed class CardGroupComponent : LogicComponent
{
}

/// <summary>The thing is a general, monster or device with a behaviour state machine.</summary>
[LogicThing(204)]
public sealed class CreatureComponent : LogicComponent
{
}

/// <summary>The thing is a device.</summary>
[LogicThing(205)]
public sealed class DeviceComponent : LogicComponent
{
}

/// <summary>Sub-type of a Machine device.</summary>
[LogicThing(206)]
public sealed class DeviceMachineTypeComponent : LogicComponent
{
    public DeviceMachineType Value;
}

/// <summary>Kind of device.</summary>
[LogicThing(207)]
public sealed class DeviceTypeComponent : LogicComponent
{
    public DeviceType Value;
}

/// <summary>The thing is a general.</summary>
[LogicThing(208)]
public sealed class GeneralComponent : LogicComponent
{
}

/// <summary>The thing is a monster.</summary>
[LogicThing(209)]
public sealed class MonsterComponent : LogicComponent
{
}

/// <summary>Rank of a monster.</summary>
[LogicThing(210)]
public sealed class MonsterTypeComponent : LogicComponent
{
    public MonsterType Value;
}

/// <summary>Effects cannot give the thing a block count.</summary>
[LogicThing(211)]
public sealed class NoneBlockAbilityComponent : LogicComponent
{
}

/// <summary>Whether the thing deals physical or magic harm.</summary>
[LogicThing(212)]
public sealed class ThingCastAttributeTypeComponent : LogicComponent
{
    public ThingCastAttributeType Value;
}

/// <summary>Whether the thing fights in melee or at range.</summary>
[LogicThing(213)]
public sealed class ThingCastRangeTypeComponent : LogicComponent
{
    public ThingCastRangeType Value;
}

/// <summary>The entity is a battlefield thing.</summary>
[LogicThing(214)]
public sealed class ThingComponent : LogicComponent
{
}

/// <summary>Type of the tile under the thing: one of Air, Land, Tower, Blocked or Hole.</summary>
[LogicThing(215)]
public sealed class TileTypeComponent : LogicComponent
{
    public FieldDef.TileType Value;
}
