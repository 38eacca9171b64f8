using System.Globalization;
using Battle.Com.Constants;
using Battle.Com.Context.CardGroups;
using Battle.Com.Context.Create;
using Battle.Logic.Constants;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;
using XlsxConvert.Auto.BattleDeviceConf;

namespace Battle.Logic.Thing.Things;

/// <summary>Small helpers over things: their kind, a name for logs, box and ground-tile tests, look-ups and distance.</summary>
public static partial class ThingExtensions
{
    /// <summary>The battle-state entity that carries the global anger recover rate (read by every anger gain).</summary>
    public static readonly Matcher<LogicBattleStateEntity> AngerRecoverRateMatcher = LogicBattleStateMatcher.AllOf(LogicBattleStateMatcher.AngerRecoverRate);

    /// <summary>The card group: the one thing that carries the hand's id list (read by the card helpers).</summary>
    public static readonly Matcher<LogicThingEntity> CardIdsInCardGroupMatcher = LogicThingMatcher.AllOf(LogicThingMatcher.CardIdsInCardGroup);

    /// <summary>The kind from the kind flags, tested in the order General, Monster, Bullet, Device; cards read Unknown.</summary>
    public static ThingType GetThingType(this LogicThingEntity thingEntity)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        if (thingEntity.isGeneral)
        {
            return ThingType.General;
        }

        if (thingEntity.isMonster)
        {
            return ThingType.Monster;
        }

        if (thingEntity.isBullet)
        {
            return ThingType.Bullet;
        }

        return thingEntity.isDevice ? ThingType.Device : ThingType.Unknown;
    }

    /// <summary>"[ThingType: General, Id: 12]"; the id part only when the thing has one.</summary>
    public static string GetThingSummary(this LogicThingEntity thingEntity)
    {
        string kind = thingEntity.GetThingType().ToString();
        return thingEntity.hasId
            ? "[ThingType: " + kind + ", Id: " + thingEntity.id.Value.ToString(CultureInfo.InvariantCulture) + "]"
            : "[ThingType: " + kind + "]";
    }

    public static bool IsGroundTile(this LogicThingEntity thingEntity) =>
        thingEntity.isDevice && thingEntity.hasDeviceType && thingEntity.deviceType.Value == DeviceType.GroundTile;

    /// <summary>A box: a Machine device whose machine type is Box.</summary>
    public static bool IsBox(this LogicThingEntity thingEntity) =>
        thingEntity.isDevice && thingEntity.hasDeviceType && thingEntity.deviceType.Value == DeviceType.Machine
        && thingEntity.hasDeviceMachineType && thingEntity.deviceMachineType.Value == DeviceMachineType.Box;

    /// <summary>Whether a deck card is a device card whose device row is a Machine of sub-type Box.</summary>
    public static bool IsBox(LogicContexts contexts, Card card)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(card);
        if (card.CardType != CardType.Device)
        {
            return false;
        }

        BattleDeviceConf_Device_Record? record = contexts.GetConfigReader().GetRecord<BattleDeviceConf_Device_Record>("DeviceId", card.DeviceId);
        return record != null && record.DeviceType == (int)DeviceType.Machine && record.DeviceSubType == (int)DeviceMachineType.Box;
    }

    /// <summary>The first general on the field, in group order, created with that general id; null when none.</summary>
    public static LogicThingEntity? GetGeneralById(LogicThingContext thingContext, int generalId)
    {
        ArgumentNullException.ThrowIfNull(thingContext);
        LogicThingEntity[] generals = thingContext.GetGroup(LogicThingDef.GeneralMatchers).GetEntities();
        for (int i = 0; i < generals.Length; i++)
        {
            if (generals[i].thingCreateContext.Value is GeneralCreateContext create && create.GeneralId == generalId)
            {
                return generals[i];
            }
        }

        return null;
    }

    /// <summary>Appends every monster on the field, in group order, created with that monster id.</summary>
    public static void GetMonstersById(LogicThingContext thingContext, int monsterId, List<LogicThingEntity> monsters)
    {
        ArgumentNullException.ThrowIfNull(thingContext);
        ArgumentNullException.ThrowIfNull(monsters);
        LogicThingEntity[] candidates = thingContext.GetGroup(LogicThingDef.MonsterMatchers).GetEntities();
        for (int i = 0; i < candidates.Length; i++)
        {
            if (candidates[i].thingCreateContext.Value is MonsterCreateContext create && create.MonsterId == monsterId)
            {
                monsters.Add(candidates[i]);
            }
        }
    }

    /// <summary>
    /// The distance between the two centres minus both radii (a missing radius counts 0): negative when the
    /// footprints overlap. <see cref="FixedPoint.MaxValue"/> when either thing has no position.
    /// </summary>
    public static FixedPoint GetDistance(this LogicThingEntity thingA, LogicThingEntity thingB)
    {
        ArgumentNullException.ThrowIfNull(thingA);
        ArgumentNullException.ThrowIfNull(thingB);
        if (!thingA.hasPosition || !thingB.hasPosition)
        {
            return FixedPoint.MaxValue;
        }

        return (thingA.position.Value - thingB.position.Value).magnitude - RadiusOf(thingA) - RadiusOf(thingB);
    }

    /// <summary>The thing's footprint radius, 0 without one.</summary>
    internal static FixedPoint RadiusOf(LogicThingEntity thing) => thing.hasRadius ? thing.radius.Value : FixedPoint.Zero;
}
