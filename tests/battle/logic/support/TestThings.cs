using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Create;
using Battle.Logic;
using Battle.Logic.Thing.Factory;
using Battle.Logic.Thing.Things;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;

namespace Quarn.Testing;

/// <summary>
/// Things for tests that need a unit at a place without configuration rows, made in the thing factory's order: id,
/// zero velocity, position, rotation, creation time, the factory's own creature set-up (the behaviour state machine
/// with its eight states, permission counts, camp, casting record), the kind the record would give, full health of
/// 100 read from the combat values, the creation context and the Thing flag last. They are created dynamic, so they
/// may move, and have no behaviour state yet. Tests of creation itself use <see cref="ThingFactory"/> over
/// <see cref="UnitBattle"/> rows.
/// </summary>
public static class TestThings
{
    public static LogicThingEntity Monster(LogicContexts contexts, FixedVector position, ThingMoveType moveType = ThingMoveType.Land,
        FixedPoint? radius = null, int monsterId = 1)
    {
        var create = new MonsterCreateContext { MonsterId = monsterId, CampFlag = CampFlag.Camp_2 };
        LogicThingEntity monster = Creature(contexts, position, create);
        monster.isMonster = true;
        monster.isIntelligent = true;
        monster.AddMoveType(moveType);
        monster.isBlockable = moveType != ThingMoveType.Air;

        // Only monsters that walk fall into holes.
        monster.isDropable = moveType == ThingMoveType.Land;
        return Complete(monster, create, radius);
    }

    public static LogicThingEntity General(LogicContexts contexts, FixedVector position, int generalId = 1, FixedPoint? radius = null)
    {
        var create = new GeneralCreateContext { GeneralId = generalId, CampFlag = CampFlag.Camp_1, AllSkills = [] };
        LogicThingEntity general = Creature(contexts, position, create);
        general.isGeneral = true;
        general.isIntelligent = true;
        general.AddGeneralId(generalId);
        general.AddMoveType(ThingMoveType.Land);
        return Complete(general, create, radius);
    }

    public static LogicThingEntity Device(LogicContexts contexts, FixedVector position, DeviceType type,
        DeviceMachineType machineType = DeviceMachineType.None, int deviceId = 1)
    {
        var create = new DeviceCreateContext { DeviceId = deviceId, CampFlag = CampFlag.Camp_1 };
        LogicThingEntity device = Creature(contexts, position, create);
        device.isDevice = true;
        device.isIntelligent = true;
        device.AddDeviceType(type);
        device.AddMoveType(ThingMoveType.None);
        if (type == DeviceType.Machine)
        {
            device.AddDeviceMachineType(machineType);
        }

        return Complete(device, create, null);
    }

    /// <summary>Puts the thing in <paramref name="camp"/>, or takes its camp away for none.</summary>
    public static LogicThingEntity InCamp(LogicThingEntity thing, CampFlag? camp)
    {
        if (camp is { } value)
        {
            thing.ReplaceCamp(value);
        }
        else
        {
            thing.RemoveCamp();
        }

        return thing;
    }

    /// <summary>A point on the ground.</summary>
    public static FixedVector At(float x, float z) => FixedVector.FromFloat(x, 0f, z);

    private static LogicThingEntity Creature(LogicContexts contexts, FixedVector position, CreatureCreateContext create)
    {
        create.Position = position;
        create.Flag = ThingFlag.Dynamic;
        create.CombatValues = new CombatValues { Hp = FixedPoint.FromInt(100), HpMax = FixedPoint.FromInt(100) };
        LogicThingEntity thing = contexts.logicThing.CreateEntity();
        thing.AddId(contexts.GetIndependentId());
        thing.AddVelocity(FixedVector.zero);
        thing.AddPosition(position);
        thing.AddRotation(create.Rotation);
        thing.AddCreateTime(contexts.GetClock().GetTime());
        CreatureFactory.CreateCreature(contexts, thing, create);
        return thing;
    }

    private static LogicThingEntity Complete(LogicThingEntity thing, CreatureCreateContext create, FixedPoint? radius)
    {
        if (radius is { } r)
        {
            thing.AddRadius(r);
        }

        thing.ReadPropertiesFromCombatValue(create.CombatValues);
        thing.AddThingCreateContext(create);
        thing.isThing = true;
        return thing;
    }
}
