using Battle.Com.Constants;
using Battle.Com.Context.Create;
using Battle.Logic.Thing.Things;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using XlsxConvert.Auto.BattleDeviceConf;

namespace Battle.Logic.Thing.Factory;

/// <summary>A device from its record and its card: kind, settings, lifetime, properties, the record's camp and block count, skills and its agent.</summary>
public static class DeviceFactory
{
    /// <exception cref="KeyNotFoundException">The device has no record.</exception>
    /// <exception cref="InvalidOperationException">The record names a tree and no AI service is registered yet.</exception>
    public static void CreateDevice(LogicContexts contexts, LogicThingEntity entity, DeviceCreateContext context)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(entity);
        ArgumentNullException.ThrowIfNull(context);
        BattleDeviceConf_Device_Record record = ThingFactory.Record<BattleDeviceConf_Device_Record>(contexts, "DeviceId", context.DeviceId);

        entity.isDevice = true;
        entity.isIntelligent = true;
        entity.isImmutable = record.Immutable > 0;
        var deviceType = (DeviceType)record.DeviceType;
        entity.AddStandRotation(context.StandRotation);
        entity.AddDeviceType(deviceType);
        entity.AddMoveType(ThingMoveType.None);
        entity.AddRadius(ThingFactory.Radius(record.Radius));
        entity.isWillOccupyDeployableCount = record.WillOccupyDeployCount > 0;
        entity.AddThingCastAttributeType((ThingCastAttributeType)record.DeviceType1);
        entity.AddThingCastRangeType((ThingCastRangeType)record.DeviceType2);
        entity.AddDeviceMutex(record.Mutex);
        entity.isNoneBlockAbility = record.BlockAbilityFlag > 0;

        // Without a duration the device never expires by time.
        if (context.Duration > FixedPoint.Zero)
        {
            entity.AddDuration(context.Duration);
        }

        if (deviceType == DeviceType.Machine)
        {
            entity.AddDeviceMachineType((DeviceMachineType)record.DeviceSubType);
        }

        entity.ReadPropertiesFromCombatValue(context.CombatValues);

        // The record's camp and block count win over the card's.
        entity.ReplaceCamp((CampFlag)record.CampType);
        entity.ReplaceBlockCount(record.BlockCount);
        ThingFactory.ReadAbilities(contexts, entity, record.DefaultSkill, record.Skill01,
            [record.DefaultSkill, record.Skill01, record.Skill02, record.Skill03, record.Skill04]);
        if (!string.IsNullOrEmpty(record.AIStrategy))
        {
            ThingFactory.AddAIAgent(contexts, entity, record.AIStrategy);
        }
    }
}
