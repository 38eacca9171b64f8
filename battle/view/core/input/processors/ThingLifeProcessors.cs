using System.Globalization;
using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Create;
using Battle.Com.Context.Message.Things;
using Battle.Com.Context.Message.Things.Cards;
using Battle.Com.Exceptions;
using Battle.View.Base;
using Battle.View.Constants;
using Battle.View.Field.Utils;
using Battle.View.HUD;
using Battle.View.Utils;
using nLoom.Lockstep.Core;
using Quarn.Battle.View;
using Quarn.LevelEditor.Runtime.Timeline;
using RunaEngine;
using DeviceType = Battle.Com.Constants.DeviceType;
using XlsxConvert.Auto.BattleDeviceConf;
using XlsxConvert.Auto.DressConf;
using XlsxConvert.Auto.GeneralConf;
using XlsxConvert.Auto.MonsterConf;

namespace Battle.View.Input.System.Processors;

// The processors that create and remove thing entities.

/// <summary>
/// Makes the view entity of a new thing and, by its kind, what shows it: avatar, bars, indicator, effects and
/// sounds. Everything that can fail (the kind, the configuration rows, an ultimate skill file) is read before the
/// first entity is made, so a failed creation leaves nothing behind.
/// </summary>
public class OnCreateThing : MessageProcessor<ThingCreateMessage>
{
    private const float MinSideOffset = 0.16667f;
    private const float MaxSideOffset = 0.66667f;

    /// <exception cref="ArgumentException">The message has no create context, or one of another class than its kind needs.</exception>
    /// <exception cref="ThingException">The kind is none of general, monster, bullet and device ("Unhandled thing type: " and its name).</exception>
    /// <exception cref="KeyNotFoundException">A configuration row the thing is made from is missing.</exception>
    protected override void OnProcess(ThingCreateMessage message)
    {
        ThingCreateContext context = message.CreateContext
            ?? throw new ArgumentException("The create message of thing " + message.Id.ToString(CultureInfo.InvariantCulture) + " has no create context.", nameof(message));
        if (Contexts.viewThing.GetEntityWithId(message.Id) != null)
        {
            throw new ArgumentException("Thing " + message.Id.ToString(CultureInfo.InvariantCulture) + " is shown already.", nameof(message));
        }

        switch (context.ThingType)
        {
            case ThingType.General:
                CreateGeneral(message.Id, As<GeneralCreateContext>(context));
                break;
            case ThingType.Monster:
                CreateMonster(message.Id, As<MonsterCreateContext>(context));
                break;
            case ThingType.Bullet:
                CreateBullet(message.Id, As<BulletCreateContext>(context));
                break;
            case ThingType.Device:
                CreateDevice(message.Id, As<DeviceCreateContext>(context));
                break;
            default:
                throw new ThingException("Unhandled thing type: " + context.ThingType);
        }
    }

    private static T As<T>(ThingCreateContext context) where T : ThingCreateContext =>
        context as T ?? throw new ArgumentException(
            "A " + context.ThingType + " is created from a " + typeof(T).Name + ", not a " + context.GetType().Name + ".", nameof(context));

    /// <summary>
    /// The entity every thing starts as: its id, create context, kind, position and rotation, and a creature's camp.
    /// A monster's context is the message's own and is refilled when the message is used again, so the entity keeps
    /// a copy of it.
    /// </summary>
    private ViewThingEntity CreateThingEntity(ulong id, ThingCreateContext context)
    {
        ViewThingEntity entity = Contexts.viewThing.CreateEntity();
        entity.AddId(id);
        entity.AddCreateContext(context is MonsterCreateContext monster ? new MonsterCreateContext().CopyFrom(monster) : context);
        entity.AddThingType(context.ThingType);
        entity.AddPosition(context.Position);
        entity.AddRotation(context.Rotation);
        if (context is CreatureCreateContext creature)
        {
            entity.AddCampFlag(creature.CampFlag);
        }

        return entity;
    }

    private void CreateGeneral(ulong id, GeneralCreateContext context)
    {
        DressConf_Dress_Record dress = Record<DressConf_Dress_Record>("DressId", context.DressId);
        GeneralConf_General_Record general = Record<GeneralConf_General_Record>("GeneralId", context.GeneralId);
        // Generals are indexed by their configuration id, one thing each.
        if (Contexts.viewThing.GetEntityWithGeneralId(general.GeneralId) != null)
        {
            throw new ArgumentException("General " + general.GeneralId.ToString(CultureInfo.InvariantCulture) + " is shown already.", nameof(context));
        }

        BattleViewConfigs configs = ViewConfigs;
        string avatar = ViewRecipes.AvatarAssetPath(configs, dress.Avatar);

        ViewThingEntity entity = CreateThingEntity(id, context);
        entity.isGeneral = true;
        entity.AddGeneralId(general.GeneralId);
        entity.AddCareer(general.Career);
        entity.AddHealthPoint(context.CombatValues.Hp.AsInt(), context.CombatValues.HpMax.AsInt());
        // A general without a default skill gets no component rather than one holding nothing.
        if (context.DefaultSkill != null)
        {
            entity.AddDefaultCastAbility(context.DefaultSkill);
        }

        if (context.UltimateSkill != null)
        {
            entity.AddUltimateCastAbility(context.UltimateSkill);
        }

        entity.AddAvatarAsset(avatar);
        entity.AddAvatarLayer(LayerDef.Thing);
        entity.AddAvatarViewOffset(configs.GeneralAvatarOffset);
        entity.AddAvatarMotion(MotionName.FromMotion(MotionDef.Idle));
        entity.AddThingMoveType(ThingMoveType.Land);
        entity.AddAvatarRadius(general.Radius / 100f);
        entity.AddAvatarStandRotation(context.StandRotation.AsInt());
        entity.isAvatarSlope = true;

        ViewRecipes.CreateHPBarOfNewThing(Contexts, entity, context.CampFlag);
        if (general.HideAngerView == 0)
        {
            HUDExtension.CreateHUDAngerEntity(entity);
        }

        entity.isCastShadow = true;
        ViewThingEntity indicator = ViewRecipes.CreateDirectionIndicator(Contexts, id, context.StandRotation);
        if (general.Radius > 0)
        {
            indicator.AddScale(general.Radius / 100f * 2f);
        }

        ViewRecipes.CreateAppearEffect(Contexts, id, general.AppearEffectPath, general.AppearEffectMountPoint);
        ViewRecipes.CreateGeneralDeployAudio(Contexts, context.GeneralId);
        entity.AddRestoreRotationTime(FixedPoint.FromFloat(ViewConst.RestoreRotationTime));
    }

    private void CreateMonster(ulong id, MonsterCreateContext context)
    {
        MonsterConf_Monster_Record monster = Record<MonsterConf_Monster_Record>("MonsterId", context.MonsterId);
        string avatar = ViewRecipes.AvatarAssetPath(ViewConfigs, monster.Avatar);

        ViewThingEntity entity = CreateThingEntity(id, context);
        entity.isMonster = true;
        entity.AddMonsterType((MonsterType)monster.MonsterType);
        entity.AddAvatarAsset(avatar);
        entity.AddAvatarLayer(LayerDef.Thing);
        entity.AddAvatarMotion(MotionName.FromMotion(MotionDef.Idle));
        entity.AddAvatarContainerOffset(CalcAvatarContainerOffset(context.OffsetType));
        entity.AddAvatarRotateTime(ViewConst.MonsterRotationTime);
        entity.AddAvatarRadius(monster.Radius / 100f);
        entity.AddThingMoveType((ThingMoveType)monster.MoveType);
        entity.isAvatarSlope = true;
        if (monster.AvatarSize > 0)
        {
            entity.AddScale(monster.AvatarSize / 100f);
        }

        entity.isCastShadow = true;
        // The configured health, not the combat values: a monster's bar appears with its first damage.
        entity.AddHealthPoint(monster.HP, monster.HP);
        entity.AddRestoreRotationTime(FixedPoint.FromFloat(ViewConst.MonsterRestoreRotationTime));
    }

    /// <summary>
    /// The sideways spread of monsters walking one path: up to a third of a tile to the left or right, drawn from
    /// the engine's generator (presentation only). Zero before the field exists and for no side.
    /// </summary>
    private Vector3 CalcAvatarContainerOffset(LevelTimelinePathOffsetType offsetType)
    {
        ViewBattleStateEntity? field = FieldTileUtils.GetFieldTileDataEntity(Contexts);
        if (field == null || field.fieldData.TileInfo == null)
        {
            return Vector3.Zero;
        }

        float w = field.fieldData.TileInfo.TileWidth;
        float r1 = EngineRandom.Range(MinSideOffset, MaxSideOffset);
        float r2 = EngineRandom.Range(MinSideOffset, MaxSideOffset);
        float side = offsetType switch
        {
            LevelTimelinePathOffsetType.Left => -1f,
            LevelTimelinePathOffsetType.Right => 1f,
            _ => 0f,
        };
        return new Vector3(r1 * w * 0.5f, 0f, w * 0.5f * r2) * side;
    }

    private void CreateBullet(ulong id, BulletCreateContext context)
    {
        DorviSkillShootData shoot = context.ShootData
            ?? throw new ArgumentException("Bullet " + id.ToString(CultureInfo.InvariantCulture) + " has no shoot data.", nameof(context));
        ViewThingEntity entity = CreateThingEntity(id, context);
        entity.isBullet = true;
        entity.AddAvatarAsset(shoot.BulletPrefabPath ?? string.Empty);
        entity.AddAvatarLayer(LayerDef.Skill);
    }

    private void CreateDevice(ulong id, DeviceCreateContext context)
    {
        BattleDeviceConf_Device_Record device = Record<BattleDeviceConf_Device_Record>("DeviceId", context.DeviceId);
        BattleViewConfigs configs = ViewConfigs;
        string avatar = ViewRecipes.AvatarAssetPath(configs, device.Avatar);
        bool playsGeneral = device.DeviceType == (int)DeviceType.General;
        SkillConfData? ultimate = playsGeneral ? GetDeviceGeneralUltimateSkillConf(device) : null;

        ViewThingEntity entity = CreateThingEntity(id, context);
        entity.isDevice = true;
        entity.AddAvatarAsset(avatar);
        entity.AddAvatarRadius(device.Radius / 100f);
        entity.AddAvatarLayer(device.DeviceType == (int)DeviceType.GroundTile ? LayerDef.SceneGround : LayerDef.Thing);
        entity.AddThingMoveType((ThingMoveType)device.MoveType);
        if (device.HasAvatarYOffset > 0)
        {
            entity.AddAvatarViewOffset(configs.GeneralAvatarOffset);
        }

        entity.isAvatarSlope = device.IsSlope > 0;
        entity.AddHealthPoint(context.CombatValues.Hp.AsInt(), context.CombatValues.HpMax.AsInt());
        if (device.ShowHp > 0)
        {
            ViewRecipes.CreateHPBarOfNewThing(Contexts, entity, context.CampFlag);
        }

        if (device.HasShadow > 0)
        {
            entity.isCastShadow = true;
        }

        if (device.HasRotationIndicator > 0)
        {
            ViewRecipes.CreateDirectionIndicator(Contexts, id, context.StandRotation);
        }

        if (playsGeneral)
        {
            entity.AddAvatarStandRotation(context.StandRotation.AsInt());
            ViewRecipes.CreateGeneralDeployAudio(Contexts, device.DeviceSubType);
            if (ultimate != null)
            {
                entity.AddUltimateCastAbility(ultimate);
            }

            ViewRecipes.CreateAppearEffect(Contexts, id, device.AppearEffectPath, device.AppearEffectMountPoint);
        }
    }

    /// <summary>The ultimate skill of a device that plays a general: its first skill at level 1, none below id 1.</summary>
    private SkillConfData? GetDeviceGeneralUltimateSkillConf(BattleDeviceConf_Device_Record device) =>
        device.Skill01 < 1 ? null : ConfigUtils.ReadSkillConfData(Contexts, device.Skill01, 1);

    private T Record<T>(string key, int value) where T : class =>
        ConfigReader.GetRecord<T>(key, value)
        ?? throw new KeyNotFoundException("No " + typeof(T).Name + " for " + key + ": " + value.ToString(CultureInfo.InvariantCulture));
}

/// <summary>Removes a thing, unless its death is being shown: then the dying countdown removes it.</summary>
public class OnDestroyThing : MessageProcessor<ThingDestroyMessage>
{
    protected override void OnProcess(ThingDestroyMessage message)
    {
        ViewThingEntity? thing = Contexts.viewThing.GetEntityWithId(message.Id);
        if (thing != null && !thing.isAvatarDying)
        {
            thing.isDestroyed = true;
        }
    }
}

/// <summary>Removes the thing of a revoked card at once, even while it dies.</summary>
public class OnCardRevoked : MessageProcessor<CardRevokedMessage>
{
    protected override void OnProcess(CardRevokedMessage message)
    {
        ViewThingEntity? thing = Contexts.viewThing.GetEntityWithId(message.Id);
        if (thing == null)
        {
            LogWarning(LogTagDef.InputLogTag, "On message card revoked, but entity not found id: {0}", message.Id);
            return;
        }

        thing.isDestroyed = true;
    }
}

/// <summary>A thing leaving a tunnel: its avatar jumps to the exit at once, then the position follows.</summary>
public class OnExitTunnel : MessageProcessor<ThingExitTunnelMessage>
{
    protected override void OnProcess(ThingExitTunnelMessage message)
    {
        ViewThingEntity? thing = Contexts.viewThing.GetEntityWithId(message.Id);
        if (thing == null || !thing.hasPosition || !thing.hasAvatarView)
        {
            return;
        }

        thing.avatarView.Container.Transform.Position = message.Position.ToRunaVector3();
        thing.ReplacePosition(message.Position);
    }
}

/// <summary>A thing entering a tunnel takes the tunnel's position.</summary>
public class OnEnterTunnel : MessageProcessor<ThingEnterTunnelMessage>
{
    protected override void OnProcess(ThingEnterTunnelMessage message)
    {
        ViewThingEntity? thing = Contexts.viewThing.GetEntityWithId(message.Id);
        if (thing != null && thing.hasPosition)
        {
            thing.ReplacePosition(message.Position);
        }
    }
}
