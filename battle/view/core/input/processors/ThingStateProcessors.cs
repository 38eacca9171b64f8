using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Create;
using Battle.Com.Context.Message.Things;
using Battle.Com.Context.Message.Things.Bullets;
using Battle.Com.Context.Message.Things.General;
using Battle.View.Base;
using Battle.View.Constants;
using Battle.View.HUD;
using Battle.View.Thing;
using Game.Battle.Toolset.AvatarData;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.View;
using Quarn.SkillEditor.Runtime.Skills;
using XlsxConvert.Auto.BattleDeviceConf;
using XlsxConvert.Auto.GeneralConf;
using XlsxConvert.Auto.MonsterConf;
using DeviceType = Battle.Com.Constants.DeviceType;

namespace Battle.View.Input.System.Processors;

// The processors of a thing's state, motion, health, anger and abilities.

public class OnPosition : MessageProcessor<ThingPositionMessage>
{
    protected override void OnProcess(ThingPositionMessage message) =>
        Contexts.viewThing.GetEntityWithId(message.Id)?.ReplacePosition(message.Position);
}

public class OnRotation : MessageProcessor<ThingRotationMessage>
{
    protected override void OnProcess(ThingRotationMessage message) =>
        Contexts.viewThing.GetEntityWithId(message.Id)?.ReplaceRotation(message.Rotation);
}

public class OnEnterAppear : MessageProcessor<ThingEnterAppearMessage>
{
    protected override void OnProcess(ThingEnterAppearMessage message) =>
        Contexts.viewThing.GetEntityWithId(message.Id)?.ReplaceAvatarMotion(MotionName.FromMotion(MotionDef.Appear));
}

/// <summary>The motion a unit plays while it moves: "Run", and the new heading while it has a velocity.</summary>
public class OnEnterMove : MessageProcessor<ThingEnterMoveMessage>
{
    private static readonly string Run = MotionName.FromMotion(MotionDef.Run);

    protected override void OnProcess(ThingEnterMoveMessage message)
    {
        ViewThingEntity? thing = Contexts.viewThing.GetEntityWithId(message.Id);
        if (thing == null)
        {
            return;
        }

        // Bullets and devices are made without a motion: for them, too, the move starts the run.
        if (!thing.hasAvatarMotion || thing.avatarMotion.Value != Run)
        {
            thing.ReplaceAvatarMotion(Run);
        }

        if (message.Velocity != FixedVector.zero)
        {
            thing.ReplaceRotation(message.Rotation);
        }
    }
}

/// <summary>The idle motion the logic names, or the battle idle when it names none.</summary>
public class OnEnterIdle : MessageProcessor<ThingEnterIdleMessage>
{
    protected override void OnProcess(ThingEnterIdleMessage message) =>
        Contexts.viewThing.GetEntityWithId(message.Id)?.ReplaceAvatarMotion(
            string.IsNullOrEmpty(message.MotionName) ? MotionName.FromMotion(MotionDef.Idle) : message.MotionName);
}

/// <summary>A cast: the cast view with its sequences, the warning effect of an ultimate skill, and the caster's voice line.</summary>
public class OnEnterCast : MessageProcessor<ThingEnterCastMessage>
{
    protected override void OnProcess(ThingEnterCastMessage message)
    {
        SkillConfData? skill = message.SkillConfData;
        if (skill == null)
        {
            return;
        }

        ViewThingEntity? caster = Contexts.viewThing.GetEntityWithId(message.Id);
        CreateCastView(message, skill);
        CreateCastWarningEffect(caster, skill);
        PlayCastVoice(caster, skill);
    }

    /// <summary>Ends the caster's previous cast view and makes the new one; made even when the caster has no view.</summary>
    private void CreateCastView(ThingEnterCastMessage message, SkillConfData skill)
    {
        if (skill.IsPassive)
        {
            return;
        }

        ulong casterId = message.Id;
        DestroyCastViews(Contexts, casterId);
        ViewSkillEntity view = Contexts.viewSkill.CreateEntity();
        view.AddSkillCastContext(casterId, message.TargetId, skill);
        view.AddSkillCastSpeedScale(message.CastSpeedScale);
        view.AddSkillCasterId(casterId);
        ActiveSkillData? active = skill.ActiveSkillData;
        if (active == null)
        {
            return;
        }

        if (!string.IsNullOrEmpty(active.StartingTimelineData?.SequencePath))
        {
            view.AddSkillSequence(active.StartingTimelineData.SequencePath);
        }

        if (!string.IsNullOrEmpty(active.ContinuousTimelineData?.SequencePath))
        {
            view.AddSkillContinuousSequence(active.ContinuousTimelineData.SequencePath, active.BaseData.Duration / 1000f, active.LoopContinuousSequence);
        }

        if (!string.IsNullOrEmpty(active.EndingTimelineData?.SequencePath))
        {
            view.AddSkillEndingSequence(active.EndingTimelineData.SequencePath);
        }
    }

    /// <summary>Marks destroyed every cast view of the caster; only cast views carry a caster id.</summary>
    internal static void DestroyCastViews(ViewContexts contexts, ulong casterId)
    {
        foreach (ViewSkillEntity view in contexts.viewSkill.GetEntitiesWithSkillCasterId(casterId))
        {
            view.isDestroyed = true;
        }
    }

    private void CreateCastWarningEffect(ViewThingEntity? caster, SkillConfData skill)
    {
        if (skill.IsPassive || caster == null || !caster.hasCreateContext || !caster.IsUltimateSkill(skill))
        {
            return;
        }

        int hasCastEffect = caster.createContext.Value switch
        {
            GeneralCreateContext general => ConfigReader.GetRecord<GeneralConf_General_Record>("GeneralId", general.GeneralId)?.HasCastEffect ?? 0,
            DeviceCreateContext device => ConfigReader.GetRecord<BattleDeviceConf_Device_Record>("DeviceId", device.DeviceId)?.HasCastEffect ?? 0,
            _ => 0,
        };
        if (hasCastEffect <= 0)
        {
            return;
        }

        BattleViewConfigs configs = ViewConfigs;
        bool autoCast = skill.ActiveSkillData?.BaseData.AutoCast ?? false;
        ViewThingEntity effect = ViewRecipes.CreateOneShotEffect(
            Contexts, autoCast ? configs.AutoCastWarningEffect : configs.CastWarningEffect, caster.id.Value);
        effect.AddDecorationOffset(configs.AvatarTop);
    }

    /// <summary>The cast voice of a general or of a device playing one; a default attack has none. Passive skills are voiced too.</summary>
    private void PlayCastVoice(ViewThingEntity? caster, SkillConfData skill)
    {
        if (caster == null || !caster.hasCreateContext || !caster.hasDefaultCastAbility
            || string.Equals(skill.Guid, caster.defaultCastAbility.Value.Guid, StringComparison.Ordinal))
        {
            return;
        }

        switch (caster.createContext.Value)
        {
            case DeviceCreateContext device:
                BattleDeviceConf_Device_Record? record = ConfigReader.GetRecord<BattleDeviceConf_Device_Record>("DeviceId", device.DeviceId);
                if (record != null && record.DeviceType == (int)DeviceType.General)
                {
                    ViewRecipes.CreateVoiceLine(Contexts, record.DeviceSubType, VoiceTypeDef.CastUltimateSkill);
                }

                break;
            case GeneralCreateContext general:
                ViewRecipes.CreateVoiceLine(Contexts, general.GeneralId, VoiceTypeDef.CastUltimateSkill);
                break;
        }
    }
}

/// <summary>Ends the caster's cast view, whether or not the caster still has a view.</summary>
public class OnExitCast : MessageProcessor<ThingExitCastMessage>
{
    protected override void OnProcess(ThingExitCastMessage message) => OnEnterCast.DestroyCastViews(Contexts, message.Id);
}

/// <summary>
/// The death of a thing: the dying state and its countdown, the death sound of a general (or of a device that
/// plays one), a device's delayed death effect, and a monster's die effect and fade.
/// </summary>
public class OnEnterDead : MessageProcessor<ThingEnterDeadMessage>
{
    protected override void OnProcess(ThingEnterDeadMessage message)
    {
        ViewThingEntity? thing = Contexts.viewThing.GetEntityWithId(message.Id);
        if (thing == null || thing.isAvatarDying)
        {
            return;
        }

        thing.isAvatarDying = true;
        thing.AddAvatarDyingReason(message.Reason, message.ReasonContext!);
        thing.AddAvatarDyingCountingDown(ViewConfigs.ModelDyingDuration);
        ThingType type = thing.hasThingType ? thing.thingType.Value : ThingType.Unknown;
        switch (type)
        {
            case ThingType.General:
                ViewRecipes.CreateSoundRequest(Contexts, AudioDef.GeneralDead, SoundType.System);
                break;
            case ThingType.Device:
                OnDeviceEnterDead(thing);
                break;
            case ThingType.Monster:
                OnMonsterEnterDead(thing);
                break;
        }

        if (thing.hasAvatarView && thing.avatarView.Container != null)
        {
            AvatarData? tag = thing.avatarView.Container.GetComponent<AvatarData>();
            if (tag != null)
            {
                tag.IsDead = true;
            }
        }
    }

    private void OnDeviceEnterDead(ViewThingEntity thing)
    {
        if (!thing.hasCreateContext || thing.createContext.Value is not DeviceCreateContext context)
        {
            return;
        }

        BattleDeviceConf_Device_Record? device = ConfigReader.GetRecord<BattleDeviceConf_Device_Record>("DeviceId", context.DeviceId);
        if (device == null)
        {
            return;
        }

        if (device.DeviceType == (int)DeviceType.General)
        {
            ViewRecipes.CreateSoundRequest(Contexts, AudioDef.GeneralDead, SoundType.System);
        }

        if (!string.IsNullOrEmpty(device.DeadEffectPath))
        {
            thing.AddDelayPlayDeviceDeadEffect(device.DeadEffectPath, thing.id.Value, FixedPoint.FromFloat(device.DeadEffectDelayTime / 1000f));
        }
    }

    private void OnMonsterEnterDead(ViewThingEntity thing)
    {
        ulong id = thing.id.Value;
        ViewHUDEntity? bar = OnHpUpdate.GetHPHUDEntity(Contexts, id);
        if (bar != null)
        {
            bar.isDestroyed = true;
        }

        ViewRecipes.CreateOneShotEffect(Contexts, ViewConfigs.MonsterDieEffect, id);
        if (thing.hasAvatarView)
        {
            thing.ReplaceAvatarFade(0f);
            thing.ReplaceAvatarFadeDuration(ThingDef.FadeDuration);
        }
    }
}

public class OnEnterStealth : MessageProcessor<ThingEnterStealthMessage>
{
    protected override void OnProcess(ThingEnterStealthMessage message)
    {
        ViewThingEntity? thing = Contexts.viewThing.GetEntityWithId(message.Id);
        if (thing != null)
        {
            thing.isAvatarStealth = true;
        }
    }
}

public class OnExitStealth : MessageProcessor<ThingExitStealthMessage>
{
    protected override void OnProcess(ThingExitStealthMessage message)
    {
        ViewThingEntity? thing = Contexts.viewThing.GetEntityWithId(message.Id);
        if (thing != null)
        {
            thing.isAvatarStealth = false;
        }
    }
}

/// <summary>Loss of control: the motion of its kind, and the stun effect over a stunned thing.</summary>
public class OnEnterOutOfControl : MessageProcessor<ThingEnterOutOfControlMessage>
{
    protected override void OnProcess(ThingEnterOutOfControlMessage message)
    {
        ViewThingEntity? thing = Contexts.viewThing.GetEntityWithId(message.Id);
        if (thing == null || !thing.hasCreateContext)
        {
            return;
        }

        string motion = message.OutOfControlType switch
        {
            ThingOutOfControlType.Rigid => message.MotionName ?? string.Empty,
            ThingOutOfControlType.Suppress => MotionName.FromMotion(MotionDef.Suppress),
            ThingOutOfControlType.Stun => MotionName.FromMotion(MotionDef.Stun),
            _ => string.Empty,
        };
        if (motion.Length > 0)
        {
            thing.ReplaceAvatarMotion(motion);
        }

        if (message.OutOfControlType == ThingOutOfControlType.Stun && !thing.hasStunEffectDecoration)
        {
            // Stays until the stun ends: it neither removes itself nor copies the owner's avatar data.
            BattleViewConfigs configs = ViewConfigs;
            ViewThingEntity effect = ViewRecipes.CreateOwnerDecoration(Contexts, configs.StunEffectPath, thing.id.Value);
            ulong effectId = Contexts.GetIndependentId();
            effect.AddId(effectId);
            effect.AddDecorationOffset(configs.AvatarTop);
            thing.ReplaceStunEffectDecoration(effectId);
        }
    }
}

/// <summary>The end of a stun removes its effect; other kinds of control end without a change.</summary>
public class OnExitOutOfControl : MessageProcessor<ThingExitOutOfControlMessage>
{
    protected override void OnProcess(ThingExitOutOfControlMessage message)
    {
        ViewThingEntity? thing = Contexts.viewThing.GetEntityWithId(message.Id);
        if (thing == null || message.OutOfControlType != ThingOutOfControlType.Stun || !thing.hasStunEffectDecoration)
        {
            return;
        }

        ViewThingEntity? effect = Contexts.viewThing.GetEntityWithId(thing.stunEffectDecoration.Value);
        if (effect != null)
        {
            effect.isDestroyed = true;
        }

        thing.RemoveStunEffectDecoration();
    }
}

/// <summary>
/// The health bar follows the logic's health. A thing gets its bar only once it is hurt (and has its avatar, camp
/// and position); a bar once made keeps showing at full health.
/// </summary>
public class OnHpUpdate : MessageProcessor<ThingHpUpdateMessage>
{
    protected override void OnProcess(ThingHpUpdateMessage message)
    {
        ViewHUDEntity? bar = GetHPHUDEntity(Contexts, message.Id);
        if (bar == null)
        {
            ViewThingEntity? thing = Contexts.viewThing.GetEntityWithId(message.Id);
            if (thing == null || thing.isAvatarDying || thing.isDestroyed || !thing.hasAvatarView || !thing.hasCampFlag
                || !thing.hasPosition || !(message.NewValue < message.Maximum))
            {
                return;
            }

            bar = ViewRecipes.CreateHPBar(Contexts, thing);
        }

        bar.ReplaceHUDHP(Math.Max(0, message.NewValue.AsInt()), message.Maximum.AsInt());
    }

    /// <summary>The thing's health bar that is not marked destroyed, or null.</summary>
    internal static ViewHUDEntity? GetHPHUDEntity(ViewContexts contexts, ulong thingId)
    {
        foreach (ViewHUDEntity widget in contexts.viewHUD.GetEntitiesWithHUDOwner(thingId))
        {
            if (widget.hasHUDHP && !widget.isDestroyed)
            {
                return widget;
            }
        }

        return null;
    }
}

/// <summary>
/// The anger gauge of a player's unit, and the marker that its ultimate skill can be cast by hand: shown at full
/// anger unless the ultimate casts itself, removed below full.
/// </summary>
public class OnAngerUpdate : MessageProcessor<ThingAngerUpdateMessage>
{
    private Group<ViewHUDEntity> _angerHudGroup = null!;
    private Group<ViewHUDEntity> _castableHudGroup = null!;

    protected override void OnCreate(ViewContexts contexts)
    {
        base.OnCreate(contexts);
        _angerHudGroup = contexts.viewHUD.GetGroup(ViewHUDMatcher.AllOf(ViewHUDMatcher.HUDAnger, ViewHUDMatcher.HUDOwner));
        _castableHudGroup = contexts.viewHUD.GetGroup(ViewHUDMatcher.AllOf(ViewHUDMatcher.HUDCastable, ViewHUDMatcher.HUDOwner));
    }

    protected override void OnProcess(ThingAngerUpdateMessage message)
    {
        ViewThingEntity? thing = Contexts.viewThing.GetEntityWithId(message.Id);
        if (thing == null || !thing.hasCampFlag || thing.campFlag.Value != CampFlag.Camp_1)
        {
            return;
        }

        ViewHUDEntity? gauge = FindOwned(_angerHudGroup, message.Id);
        if (gauge == null && !thing.isAvatarDying && !thing.isDestroyed && thing.hasPosition && HideAngerView(thing) == 0)
        {
            gauge = HUDExtension.CreateHUDAngerEntity(thing);
        }

        gauge?.ReplaceHUDAnger(message.Current, message.Maximum);

        ViewHUDEntity? castable = FindOwned(_castableHudGroup, message.Id);
        if (message.Current < message.Maximum || IsEntitySkillAutoCast(thing))
        {
            if (castable != null)
            {
                castable.isDestroyed = true;
            }
        }
        else if (castable == null && thing.hasPosition && !thing.isDestroyed)
        {
            BattleViewConfigs configs = ViewConfigs;
            ViewRecipes.CreateAnchoredWidget(Contexts, configs.HUDCastablePath, thing, configs.HUDCastableOffset).isHUDCastable = true;
        }
    }

    private int HideAngerView(ViewThingEntity thing)
    {
        if (!thing.hasCreateContext)
        {
            return 0;
        }

        return thing.createContext.Value switch
        {
            GeneralCreateContext general => ConfigReader.GetRecord<GeneralConf_General_Record>("GeneralId", general.GeneralId)?.HideAngerView ?? 0,
            MonsterCreateContext monster => ConfigReader.GetRecord<MonsterConf_Monster_Record>("MonsterId", monster.MonsterId)?.HideAngerView ?? 0,
            DeviceCreateContext device => ConfigReader.GetRecord<BattleDeviceConf_Device_Record>("DeviceId", device.DeviceId)?.HideAngerView ?? 0,
            _ => 0,
        };
    }

    /// <summary>
    /// Whether the general's ultimate skill, as it was created, casts itself: a passive one or one marked to cast
    /// automatically. A general created without an ultimate has none that casts itself.
    /// </summary>
    private static bool IsEntitySkillAutoCast(ViewThingEntity thing)
    {
        if (!thing.hasCreateContext || thing.createContext.Value is not GeneralCreateContext { UltimateSkill: { } ultimate })
        {
            return false;
        }

        return ultimate.IsPassive || (ultimate.ActiveSkillData?.BaseData.AutoCast ?? false);
    }

    /// <summary>The first widget of the group owned by the thing; a widget marked destroyed this frame counts.</summary>
    internal static ViewHUDEntity? FindOwned(Group<ViewHUDEntity> group, ulong ownerId)
    {
        foreach (ViewHUDEntity widget in group)
        {
            if (widget.hUDOwner.Id == ownerId)
            {
                return widget;
            }
        }

        return null;
    }
}

/// <summary>The widget of a thing's cast charges while it has any.</summary>
public class OnChargeCountUpdate : MessageProcessor<ThingChargeCountUpdatedMessage>
{
    private Group<ViewHUDEntity> _chargeCountHudGroup = null!;

    protected override void OnCreate(ViewContexts contexts)
    {
        base.OnCreate(contexts);
        _chargeCountHudGroup = contexts.viewHUD.GetGroup(ViewHUDMatcher.AllOf(ViewHUDMatcher.HUDChargeCount, ViewHUDMatcher.HUDOwner));
    }

    protected override void OnProcess(ThingChargeCountUpdatedMessage message)
    {
        ViewThingEntity? thing = Contexts.viewThing.GetEntityWithId(message.Id);
        if (thing == null)
        {
            return;
        }

        ViewHUDEntity? widget = OnAngerUpdate.FindOwned(_chargeCountHudGroup, message.Id);
        if (message.Current > 0)
        {
            if (widget == null)
            {
                BattleViewConfigs configs = ViewConfigs;
                widget = ViewRecipes.CreateAnchoredWidget(Contexts, configs.HUDChargeCountPath, thing, configs.HUDChargeCountOffset);
            }

            widget.ReplaceHUDChargeCount(message.Current, message.Maximum);
        }
        else if (widget != null)
        {
            widget.isDestroyed = true;
        }
    }
}

/// <summary>Only frees the pooled combat values the message carries; the view shows none of them.</summary>
public class OnCombatValuesUpdate : MessageProcessor<ThingCombatValuesUpdateMessage>
{
    protected override void OnProcess(ThingCombatValuesUpdateMessage message)
    {
        if (message.CombatValues != null)
        {
            Contexts.ObjectPool<CombatValues>().Return(message.CombatValues);
            // The pool owns them now: the message, pooled in its turn, must not hand them out a second time.
            message.CombatValues = null;
        }
    }
}

/// <summary>Whether the thing has a focus target; a target id of 0 clears it.</summary>
public class OnChangeFocusTarget : MessageProcessor<ThingFocusTargetChangedMessage>
{
    protected override void OnProcess(ThingFocusTargetChangedMessage message)
    {
        ViewThingEntity? thing = Contexts.viewThing.GetEntityWithId(message.Id);
        if (thing == null)
        {
            return;
        }

        if (message.TargetId != 0)
        {
            thing.ReplaceTarget(message.TargetId);
        }
        else if (thing.hasTarget)
        {
            thing.RemoveTarget();
        }
    }
}

/// <summary>A new default ability; a message without one removes it.</summary>
public class OnReplaceDefaultCastAbility : MessageProcessor<ThingReplaceDefaultCastAbilityMessage>
{
    protected override void OnProcess(ThingReplaceDefaultCastAbilityMessage message)
    {
        ViewThingEntity? thing = Contexts.viewThing.GetEntityWithId(message.Id);
        if (thing == null)
        {
            return;
        }

        if (message.Ability != null)
        {
            thing.ReplaceDefaultCastAbility(message.Ability);
        }
        else if (thing.hasDefaultCastAbility)
        {
            thing.RemoveDefaultCastAbility();
        }
    }
}

/// <summary>A new ultimate ability; a message without one removes it.</summary>
public class OnReplaceUltimateCastAbility : MessageProcessor<ThingReplaceUltimateAbilityMessage>
{
    protected override void OnProcess(ThingReplaceUltimateAbilityMessage message)
    {
        ViewThingEntity? thing = Contexts.viewThing.GetEntityWithId(message.Id);
        if (thing == null)
        {
            return;
        }

        if (message.Ability != null)
        {
            thing.ReplaceUltimateCastAbility(message.Ability);
        }
        else if (thing.hasUltimateCastAbility)
        {
            thing.RemoveUltimateCastAbility();
        }
    }
}

/// <summary>A stay on a tile with a rotation to face there; leaving it (or a rotation of 0) also drops a pending restore.</summary>
public class OnStayAtTileChanged : MessageProcessor<ThingStayTileChangedMessage>
{
    protected override void OnProcess(ThingStayTileChangedMessage message)
    {
        ViewThingEntity? thing = Contexts.viewThing.GetEntityWithId(message.Id);
        if (thing == null || thing.isDestroyed)
        {
            return;
        }

        if (message.IsEnterStay && message.StayRotation > FixedPoint.Zero)
        {
            thing.ReplaceStayAtTile(message.TileIndex, message.StayRotation);
            return;
        }

        if (thing.hasStayAtTile)
        {
            thing.RemoveStayAtTile();
        }

        if (thing.hasRestoreRotationCountingDown)
        {
            thing.RemoveRestoreRotationCountingDown();
        }
    }
}

public class OnUpdateBulletMotion : MessageProcessor<BulletMotionUpdateMessage>
{
    protected override void OnProcess(BulletMotionUpdateMessage message) =>
        Contexts.viewThing.GetEntityWithId(message.Id)?.ReplaceAvatarMotion(message.Motion ?? string.Empty);
}

/// <summary>A thing leaving the battle without dying: the dying countdown, and a device's disappear effect.</summary>
public class OnEnterDisappear : MessageProcessor<ThingEnterDisappearMessage>
{
    protected override void OnProcess(ThingEnterDisappearMessage message)
    {
        ViewThingEntity? thing = Contexts.viewThing.GetEntityWithId(message.Id);
        if (thing == null || thing.isAvatarDying)
        {
            return;
        }

        thing.isAvatarDying = true;
        thing.AddAvatarDyingCountingDown(ViewConfigs.ModelDyingDuration);
        if (thing.hasCreateContext && thing.createContext.Value is DeviceCreateContext context)
        {
            BattleDeviceConf_Device_Record? device = ConfigReader.GetRecord<BattleDeviceConf_Device_Record>("DeviceId", context.DeviceId);
            if (device != null && !string.IsNullOrEmpty(device.DisAppearEffectPath))
            {
                ViewRecipes.CreateOneShotEffect(Contexts, device.DisAppearEffectPath, thing.id.Value);
            }
        }
    }
}

/// <summary>The upgrade effect over a general whose power level rose.</summary>
public class OnPowerLevelUp : MessageProcessor<PowerLevelUpMessage>
{
    protected override void OnProcess(PowerLevelUpMessage message)
    {
        ViewThingEntity? thing = Contexts.viewThing.GetEntityWithId(message.Id);
        if (thing == null)
        {
            return;
        }

        BattleViewConfigs configs = ViewConfigs;
        ViewRecipes.CreateOneShotEffect(Contexts, configs.UpgradeEffect, thing.id.Value)
            .AddDecorationOffset(AvatarBindPoint.GetBindPoint(configs, AvatarBindPointType.Top));
    }
}

/// <summary>The general the player has selected, on its single holder.</summary>
public class OnGeneralSelectAndUnselect : MessageProcessor<GeneralSelectAndUnselectMessage>
{
    protected override void OnProcess(GeneralSelectAndUnselectMessage message) =>
        SingleHolder.Of(Contexts, ViewBattleStateMatcher.SelectGeneralId).ReplaceSelectGeneralId(message.GeneralId);
}
