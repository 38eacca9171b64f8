using System.Globalization;
using Battle.Com.Constants;
using Battle.View.Base;
using Battle.View.Constants;
using nLoom.Lockstep.Core;
using Quarn.Battle.View;
using Quarn.SkillEditor.Runtime.Buffs;
using RunaEngine;
using XlsxConvert.Auto.FriendshipConf;

namespace Battle.View.Input.System.Processors;

/// <summary>
/// The entity shapes several processors build: widgets anchored over a thing, the health bar, decorations bound to
/// an owner, sound requests and voice lines. Every component of a shape is in place before any presentation system
/// runs, so the order in which they are added does not matter.
/// </summary>
internal static class ViewRecipes
{
    /// <summary>The offset by which the direction indicator floats over the ground, so it never flickers with it.</summary>
    private static readonly Vector3 DirectionIndicatorOffset = new(0f, 0.0001f, 0f);

    /// <summary>
    /// A widget over <paramref name="owner"/>: its asset below the display folder, anchored at the owner's top with
    /// <paramref name="offset"/>, following the owner and destroyed with it. The owner must have <c>Id</c> and <c>Position</c>.
    /// </summary>
    public static ViewHUDEntity CreateAnchoredWidget(ViewContexts contexts, string? path, ViewThingEntity owner, Vector3 offset)
    {
        ViewHUDEntity widget = contexts.viewHUD.CreateEntity();
        widget.AddHUDAsset(contexts.GetHUDAssetPath(path));
        widget.AddHUDOwner(owner.id.Value);
        widget.AddHUDPosition(owner.position.Value.ToRunaVector3());
        widget.AddHUDBindPoint(AvatarBindPointType.Top);
        widget.AddHUDOffset(offset);
        widget.isHUDAutoDestroyWithOwner = true;
        widget.isHUDPositionSyncWithOwner = true;
        return widget;
    }

    /// <summary>The health bar of <paramref name="thing"/> without its numbers: the player's bar for camp 1, the enemy's for any other.</summary>
    public static ViewHUDEntity CreateHPBar(ViewContexts contexts, ViewThingEntity thing)
    {
        BattleViewConfigs configs = contexts.GetViewConfigs();
        bool own = thing.hasCampFlag && thing.campFlag.Value == CampFlag.Camp_1;
        return CreateAnchoredWidget(contexts, own ? configs.HUDHPPath : configs.HUDHPEnemyPath, thing, configs.HUDHPOffset);
    }

    /// <summary>The health bar of a newly made thing, showing its health at creation and the camp it was made in.</summary>
    public static void CreateHPBarOfNewThing(ViewContexts contexts, ViewThingEntity thing, CampFlag camp)
    {
        ViewHUDEntity bar = CreateHPBar(contexts, thing);
        bar.AddHUDHP(thing.healthPoint.Current, thing.healthPoint.Maximun);
        bar.AddHUDCampFlag(camp);
    }

    /// <summary>A decoration entity showing <paramref name="asset"/> on the thing <paramref name="ownerId"/>.</summary>
    public static ViewThingEntity CreateOwnerDecoration(ViewContexts contexts, string? asset, ulong ownerId)
    {
        ViewThingEntity decoration = contexts.viewThing.CreateEntity();
        decoration.AddDecorationAsset(asset ?? string.Empty);
        decoration.AddDecorationOwner(ownerId);
        return decoration;
    }

    /// <summary>A decoration that plays once on its owner and removes itself, taking over the owner's avatar data.</summary>
    public static ViewThingEntity CreateOneShotEffect(ViewContexts contexts, string? asset, ulong ownerId)
    {
        ViewThingEntity decoration = CreateOwnerDecoration(contexts, asset, ownerId);
        decoration.isAutoDestroyWhenPlayFinished = true;
        decoration.isDecorationCopyOwnerAvatarData = true;
        return decoration;
    }

    /// <summary>
    /// The arrow under a general or device that shows where it faces: the stand rotation about the vertical axis,
    /// taken through a float as the presentation holds it.
    /// </summary>
    public static ViewThingEntity CreateDirectionIndicator(ViewContexts contexts, ulong ownerId, FixedPoint standRotation)
    {
        ViewThingEntity indicator = CreateOwnerDecoration(contexts, contexts.GetViewConfigs().GeneralDirection, ownerId);
        indicator.AddDecorationOffset(DirectionIndicatorOffset);
        indicator.AddRotation(FixedQuaternion.Euler(FixedPoint.Zero, FixedPoint.FromFloat(standRotation.AsFloat()), FixedPoint.Zero));
        indicator.isDecorationCopyOwnerAvatarData = true;
        return indicator;
    }

    /// <summary>The effect a general or device shows when it appears, below the object folder; nothing for an empty path.</summary>
    public static void CreateAppearEffect(ViewContexts contexts, ulong ownerId, string? path, string? mountPoint)
    {
        if (string.IsNullOrEmpty(path))
        {
            return;
        }

        ViewThingEntity effect = CreateOneShotEffect(contexts, contexts.GetViewConfigs().ObjectFolder + path, ownerId);
        if (!string.IsNullOrEmpty(mountPoint))
        {
            effect.AddDecorationMountPoint(mountPoint);
        }
    }

    /// <summary>A request to play the sound configuration <paramref name="soundConfigId"/>, under a fresh view-only id.</summary>
    public static ViewAudioEntity CreateSoundRequest(ViewContexts contexts, int soundConfigId, SoundType type)
    {
        ViewAudioEntity sound = contexts.viewAudio.CreateEntity();
        sound.AddSoundConfigId(soundConfigId);
        sound.AddSoundType(type);
        sound.AddId(contexts.GetIndependentId());
        return sound;
    }

    /// <summary>The voice line of the general for the talk type, when the talk table gives it one (an audio id of 1 or more).</summary>
    public static void CreateVoiceLine(ViewContexts contexts, int generalId, int talkType)
    {
        FriendshipConf_Talk_Record? talk = contexts.GetConfigReader()
            .GetRecord<FriendshipConf_Talk_Record>("GeneralId", generalId, "TalkType", talkType);
        if (talk != null && talk.TalkAudioId >= 1)
        {
            CreateSoundRequest(contexts, talk.TalkAudioId, SoundType.Voice);
        }
    }

    /// <summary>The sounds of a general's deployment: the deployment sound and the general's deployment voice line.</summary>
    public static void CreateGeneralDeployAudio(ViewContexts contexts, int generalId)
    {
        CreateSoundRequest(contexts, AudioDef.Deploy, SoundType.System);
        CreateVoiceLine(contexts, generalId, VoiceTypeDef.Deploy);
    }

    /// <summary>The asset path of an avatar model, by the settings' path format.</summary>
    /// <exception cref="InvalidOperationException">The settings give no path format.</exception>
    public static string AvatarAssetPath(BattleViewConfigs configs, string? avatar) =>
        string.Format(CultureInfo.InvariantCulture,
            configs.PrefabPathFormatter ?? throw new InvalidOperationException("The view settings give no PrefabPathFormatter."),
            configs.AvatarFolder, avatar);

    /// <summary>
    /// The avatar point of an authored bind point, which counts from the bottom while the avatar's count from the top.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is no bind point.</exception>
    public static AvatarBindPointType GetAvatarBindPointType(BuffEffectBindPoint bindPoint) => bindPoint switch
    {
        BuffEffectBindPoint.Bottom => AvatarBindPointType.Bottom,
        BuffEffectBindPoint.Center => AvatarBindPointType.Center,
        BuffEffectBindPoint.Top => AvatarBindPointType.Top,
        _ => throw new ArgumentOutOfRangeException(nameof(bindPoint), bindPoint, "No avatar bind point for the authored bind point."),
    };

    /// <summary>The random spread of a floating number: sideways either way, upwards only, from the engine's generator.</summary>
    public static Vector3 DrawDamageSpread(BattleViewConfigs configs)
    {
        float x = EngineRandom.Range(-configs.HUDDamageRandomX, configs.HUDDamageRandomX);
        float y = EngineRandom.Range(0f, configs.HUDDamageRandomY);
        return new Vector3(x, y, 0f);
    }
}
