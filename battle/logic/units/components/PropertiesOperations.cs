using Battle.Com.Constants;
using Battle.Logic.Base.ECS;
using Battle.Logic.Thing.Things.Component.PropertiesOperations.UserData;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Things.Component.PropertiesOperations;

// Records of property changes, one entity per change.

/// <summary>One recorded change of one property of a thing.</summary>
[LogicThing(187)]
public sealed class PropertiesOperationRecordComponent : LogicComponent
{
    public PropertyOperationRecord Value;
}

/// <summary>Id of the thing whose property changed.</summary>
[LogicThing(188)]
public sealed class PropertiesOperationTargetComponent : LogicComponent
{
    [EntityIndex]
    public ulong Value;
}

/// <summary>
/// One change of one property, as a value: a query hands out copies, so a caller's list never shares a record with
/// the record entity.
/// </summary>
public struct PropertyOperationRecord
{
    /// <summary>The record entity's own id, drawn from the battle's id sequence: records sort in the order they were made.</summary>
    public ulong Id;

    /// <summary>The property id of the change.</summary>
    public int PropertyType;

    public FixedPoint OldValue;

    public FixedPoint NewValue;

    public PropertiesOperationSource Source;

    /// <summary>What made the change, or null.</summary>
    public PropertiesOperationUserData? UserData;
}
