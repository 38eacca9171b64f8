using Battle.Logic.Base.ECS;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Things.Component.Deviece;

// Device settings from the device's record.

/// <summary>1 when a new device of this kind displaces the other devices on its tile.</summary>
[LogicThing(118)]
public sealed class DeviceMutexComponent : LogicComponent
{
    public int Value;
}
