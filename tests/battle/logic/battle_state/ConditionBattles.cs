using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Create;
using Battle.Logic.Thing.Factory;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Buffs;
using Quarn.Testing;
using static Quarn.Testing.CardBattles;
using XlsxConvert.Auto.BattleDeviceConf;
using XlsxConvert.Auto.MonsterConf;

namespace Battle.Logic.BattleState.Tests;

/// <summary>
/// The card battle of <see cref="CardBattles"/> with units of every kind to give buffs to: the generals' records name
/// careers (Footman 1, Archer 2), two monsters of types 1 and 2, and an enemy device beside the player's box. Buff 7
/// takes up to five layers. Units are made by the thing factory, each with 10 attack and 100 hit points.
/// </summary>
internal static class ConditionBattles
{
    public const int Grunt = 31, Brute = 32, Sentry = 23;

    public const int BuffId = 7;

    public const string BuffGuid = "condition-buff";

    public static RuleBattle UnitBattle()
    {
        RuleBattle battle = NewBattle();
        battle.Generals[0].Career = 1;
        battle.Generals[1].Career = 2;
        battle.Monsters.AddRange([
            new MonsterConf_Monster_Record { MonsterId = Grunt, MonsterType = 1, MoveType = (int)ThingMoveType.Land, Radius = 50 },
            new MonsterConf_Monster_Record { MonsterId = Brute, MonsterType = 2, MoveType = (int)ThingMoveType.Land, Radius = 50 },
        ]);
        battle.Devices.Add(new BattleDeviceConf_Device_Record
        {
            DeviceId = Sentry, DeviceType = (int)DeviceType.Gear, CampType = (int)CampFlag.Camp_2, Radius = 50, HP = 10,
        });
        battle.Buff(BuffId, new BuffData { Guid = BuffGuid, BaseData = { LayerCount = 5 } });
        return battle;
    }

    public static LogicThingEntity General(LogicContexts contexts, int generalId) =>
        ThingFactory.CreateThing(contexts, new GeneralCreateContext { GeneralId = generalId, CampFlag = CampFlag.Camp_1, AllSkills = [], CombatValues = Values() });

    public static LogicThingEntity Monster(LogicContexts contexts, int monsterId) =>
        ThingFactory.CreateThing(contexts, new MonsterCreateContext { MonsterId = monsterId, CampFlag = CampFlag.Camp_2, CombatValues = Values() });

    public static LogicThingEntity Device(LogicContexts contexts, int deviceId) =>
        ThingFactory.CreateThing(contexts, new DeviceCreateContext { DeviceId = deviceId, CampFlag = CampFlag.Camp_1, CombatValues = Values() });

    /// <summary>The layers of the buff of <paramref name="guid"/> on the thing; 0 without it.</summary>
    public static int Layers(LogicContexts contexts, LogicThingEntity thing, string guid = BuffGuid)
    {
        foreach (LogicBuffEntity buff in contexts.logicBuff.GetEntitiesWithOwnerId(thing.id.Value))
        {
            if (buff.isBuffContainer && buff.buffGuid.Value == guid)
            {
                return buff.buffLayerIds.Value.Count;
            }
        }

        return 0;
    }

    private static CombatValues Values() => new() { Hp = FixedPoint.FromInt(100), HpMax = FixedPoint.FromInt(100), Attack = FixedPoint.FromInt(10) };
}
