using Battle.Com.Constants;
using Battle.Com.Context.Create;
using Battle.Logic;
using Battle.Logic.Base.Fsm;
using Battle.Logic.Thing.Behaviour;
using Battle.Logic.Thing.Behaviour.State.Dead;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;

namespace Quarn.Testing;

/// <summary>
/// Things made as the thing factory makes them, in its order: id, zero velocity, position, rotation, creation time,
/// the creature set-up (behaviour state machine, permission counts, camp, health), the kind, the creation context
/// and the Thing flag last. The state machine knows the Dead state.
/// </summary>
public static class TestThings
{
    public static LogicThingEntity Monster(LogicContexts contexts, FixedVector position, ThingMoveType moveType = ThingMoveType.Land,
        FixedPoint? radius = null, int monsterId = 1)
    {
        LogicThingEntity monster = Creature(contexts, position, CampFlag.Camp_2, radius);
        monster.isMonster = true;
        monster.isIntelligent = true;
        monster.AddMoveType(moveType);
        if (moveType != ThingMoveType.Air)
        {
            monster.isBlockable = true;
        }

        // Only monsters that walk fall into holes.
        monster.isDropable = moveType == ThingMoveType.Land;
        return Complete(monster, new MonsterCreateContext { MonsterId = monsterId, Position = position });
    }

    public static LogicThingEntity General(LogicContexts contexts, FixedVector position, int generalId = 1, FixedPoint? radius = null)
    {
        LogicThingEntity general = Creature(contexts, position, CampFlag.Camp_1, radius);
        general.isGeneral = true;
        general.isIntelligent = true;
        general.AddGeneralId(generalId);
        general.AddMoveType(ThingMoveType.Land);
        return Complete(general, new GeneralCreateContext { GeneralId = generalId, Position = position });
    }

    public static LogicThingEntity Device(LogicContexts contexts, FixedVector position, DeviceType type,
        DeviceMachineType machineType = DeviceMachineType.None, int deviceId = 1)
    {
        LogicThingEntity device = Creature(contexts, position, CampFlag.Camp_1, null);
        device.isDevice = true;
        device.isIntelligent = true;
        device.AddDeviceType(type);
        device.AddMoveType(ThingMoveType.None);
        if (type == DeviceType.Machine)
        {
            device.AddDeviceMachineType(machineType);
        }

        return Complete(device, new DeviceCreateContext { DeviceId = deviceId, Position = position });
    }

    /// <summary>A point on the ground.</summary>
    public static FixedVector At(float x, float z) => FixedVector.FromFloat(x, 0f, z);

    private static LogicThingEntity Creature(LogicContexts contexts, FixedVector position, CampFlag camp, FixedPoint? radius)
    {
        LogicThingEntity thing = contexts.logicThing.CreateEntity();
        thing.AddId(contexts.GetIndependentId());
        thing.AddVelocity(FixedVector.zero);
        thing.AddPosition(position);
        thing.AddRotation(FixedQuaternion.identity);
        thing.AddCreateTime(contexts.GetClock().GetTime());

        var machine = new StateMachine(thing);
        machine.Create(contexts);
        machine.AddState((int)BehaviourType.Dead, new DeadState(machine));
        thing.AddBehaviourState(machine);
        thing.AddIdlableRef(1);
        thing.AddCastableRef(1);
        thing.AddMovableRef(1);
        thing.AddCamp(camp);
        thing.isCreature = true;
        thing.AddHealthPoint(FixedPoint.FromInt(100), FixedPoint.FromInt(100));
        if (radius is { } r)
        {
            thing.AddRadius(r);
        }

        return thing;
    }

    private static LogicThingEntity Complete(LogicThingEntity thing, ThingCreateContext create)
    {
        thing.AddThingCreateContext(create);
        thing.isThing = true;
        return thing;
    }
}
