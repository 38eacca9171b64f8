using Battle.Logic.Base.ECS;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Things.Component.General;

// A general's identity and power level.

/// <summary>The general id of a general.</summary>
[LogicThing(119)]
public sealed class GeneralIdComponent : LogicComponent
{
    [PrimaryEntityIndex]
    public int Value;
}

/// <summary>Power level of a general.</summary>
[LogicThing(120)]
public sealed class GeneralPowerLevelComponent : EncryptedIntValueLogicComponent
{
}
