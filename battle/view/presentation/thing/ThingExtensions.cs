using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Create;
using Battle.View.Base;
using Battle.View.Constants;
using nLoom.Core.SpawnPools;
using Platform.Tween;
using Quarn.Battle.View;
using RunaEngine;
using XlsxConvert.Auto.BattleDeviceConf;

namespace Battle.View.Thing;

public static class ThingExtensions
{
    private const int GeneralDeviceType = 4;

    /// <summary>Whether the skill is the thing's ultimate ability: the two raw definitions carry the same Guid.</summary>
    public static bool IsUltimateSkill(this ViewThingEntity thing, SkillConfData skillConfData)
    {
        ArgumentNullException.ThrowIfNull(thing);
        ArgumentNullException.ThrowIfNull(skillConfData);
        return thing.hasUltimateCastAbility
            && string.Equals(thing.ultimateCastAbility.Value.RawSkillData?.Guid, skillConfData.RawSkillData?.Guid, StringComparison.Ordinal);
    }

    /// <summary>The name of the thing's kind ("General", "Monster", …), or "Not A Thing" for an entity without one (a decoration).</summary>
    public static string GetThingTypeName(this ViewThingEntity thing)
    {
        ArgumentNullException.ThrowIfNull(thing);
        return thing.hasThingType ? ThingTypeName(thing.thingType.Value) : "Not A Thing";
    }

    /// <summary>Whether the thing is a device that stands for a general (device type 4 in the device sheet).</summary>
    public static bool IsDeviceGeneral(this ViewThingEntity thing, ViewContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(thing);
        ArgumentNullException.ThrowIfNull(contexts);
        if (!thing.hasCreateContext || thing.createContext.Value is not DeviceCreateContext device)
        {
            return false;
        }

        BattleDeviceConf_Device_Record? record = contexts.GetConfigReader().GetRecord<BattleDeviceConf_Device_Record>("DeviceId", device.DeviceId);
        return record is not null && record.DeviceType == GeneralDeviceType;
    }

    /// <summary>
    /// Gives the thing's model back to its spawn pool (at rest: local position zero, its tweens killed) and
    /// destroys the container; nothing without both the view and its asset.
    /// </summary>
    public static void RecycleModelView(this ViewThingEntity entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        if (!entity.hasAvatarView || !entity.hasAvatarAsset)
        {
            return;
        }

        GameObject model = entity.avatarView.ViewObject;
        GameObject container = entity.avatarView.Container;
        string path = entity.avatarAsset.Value;
        if (model != null)
        {
            model.Transform.LocalPosition = Vector3.Zero;
            Tweens.Kill(model.Transform);
            Pool(path)?.Recycle(model);
        }

        if (container != null)
        {
            container.Unlink();
            EngineObject.Destroy(container);
        }

        Logger.LogDebug(LogTagDef.ThingLogTag, "Avatar view destroyed, id: {0}, path: {1}", entity.hasId ? entity.id.Value : 0UL, path);
        entity.RemoveAvatarView();
        entity.RemoveAvatarAsset();
    }

    /// <summary>Gives the decoration object back to its spawn pool as it is; nothing without both the view and its asset.</summary>
    public static void RecycleDecorationView(this ViewThingEntity entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        if (!entity.hasDecorationView || !entity.hasDecorationAsset)
        {
            return;
        }

        GameObject view = entity.decorationView.Value;
        if (view != null)
        {
            view.Unlink();
            Pool(entity.decorationAsset.Path)?.Recycle(view);
        }

        entity.RemoveDecorationView();
        entity.RemoveDecorationAsset();
    }

    private static IPool? Pool(string path) => ViewController.Instance?.GetBattleContext().SpawnPools?[path];

    // Names without formatting, so a name costs nothing per call.
    private static string ThingTypeName(ThingType type) => type switch
    {
        ThingType.Unknown => "Unknown",
        ThingType.Card => "Card",
        ThingType.General => "General",
        ThingType.Monster => "Monster",
        ThingType.Bullet => "Bullet",
        ThingType.Device => "Device",
        ThingType.TileEffect => "TileEffect",
        _ => type.ToString(),
    };
}
