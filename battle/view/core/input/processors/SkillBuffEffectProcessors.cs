using System.Collections;
using System.Globalization;
using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Create;
using Battle.Com.Context.Message.Buff;
using Battle.Com.Context.Message.Effects;
using Battle.Com.Context.Message.Skills;
using Battle.View.Base;
using Battle.View.Constants;
using Battle.View.Utils;
using nLoom.Core.Behaviours;
using nLoom.Core.Extensions.RunaEngine;
using nLoom.Lockstep.Core;
using Quarn.Battle.View;
using Quarn.SkillEditor.Runtime.Skills;
using Quarn.SkillEditor.Runtime.Buffs;
using Quarn.SkillEditor.Runtime.Effects;
using Quarn.SkillEditor.Runtime.Formulas;
using RunaEngine;

namespace Battle.View.Input.System.Processors;

// The processors of hits, shots, skill effects, buffs and effects.

/// <summary>A hit view per target of a judged hit, and the hurt colour on targets of another camp than the caster.</summary>
public class OnSkillJudgeHit : MessageProcessor<SkillJudgeHitMessage>
{
    protected override void OnProcess(SkillJudgeHitMessage message)
    {
        string? path = message.EffectData?.HitSequencePath;
        if (string.IsNullOrEmpty(path))
        {
            return;
        }

        List<ulong> targets = message.Targets;
        ViewThingContext things = Contexts.viewThing;
        ViewThingEntity? caster = things.GetEntityWithId(message.CasterId);
        for (int i = 0; i < targets.Count; i++)
        {
            ulong targetId = targets[i];
            ViewSkillEntity hit = Contexts.viewSkill.CreateEntity();
            hit.AddSkillHitContext(message.CasterId, targetId, message.SkillConfData!);
            hit.AddSkillSequence(path);
            hit.AddId(Contexts.GetIndependentId());

            ViewThingEntity? target = things.GetEntityWithId(targetId);
            if (IsInDifferentCamp(caster, target))
            {
                target!.isAvatarHurting = true;
            }
        }
    }

    /// <summary>Whether both things exist with create contexts of different camps; a thing that is no creature (a bullet) counts as camp 0.</summary>
    private static bool IsInDifferentCamp(ViewThingEntity? caster, ViewThingEntity? target) =>
        caster != null && target != null && caster.hasCreateContext && target.hasCreateContext
        && CampOf(caster.createContext.Value) != CampOf(target.createContext.Value);

    private static CampFlag CampOf(ThingCreateContext context) => context is CreatureCreateContext creature ? creature.CampFlag : CampFlag.Camp_0;
}

/// <summary>A "miss" floating number over each missed target that has a view.</summary>
public class OnSkillJudgeMiss : MessageProcessor<SkillJudgeMissMessage>
{
    protected override void OnProcess(SkillJudgeMissMessage message)
    {
        List<ulong> targets = message.Targets;
        BattleViewConfigs configs = ViewConfigs;
        for (int i = 0; i < targets.Count; i++)
        {
            ViewThingEntity? target = Contexts.viewThing.GetEntityWithId(targets[i]);
            if (target == null)
            {
                continue;
            }

            Vector3 spread = ViewRecipes.DrawDamageSpread(configs);
            ViewHUDEntity number = Contexts.viewHUD.CreateEntity();
            number.AddHUDAsset(Contexts.GetHUDAssetPath(configs.HUDMissPath));
            number.AddHUDOwner(targets[i]);
            number.AddHUDPosition(target.hasPosition ? target.position.Value.ToRunaVector3() : Vector3.Zero);
            number.AddHUDBindPoint(AvatarBindPointType.Top);
            number.AddHUDOffset(configs.HUDDamageOffset + spread);
            number.isHUDAutoDestroyWhenPlayFinished = true;
        }
    }
}

/// <summary>The shot view of a bullet: its move-track sequence, under the bullet's id.</summary>
public class OnSkillShoot : MessageProcessor<SkillShootMessage>
{
    private static readonly Vector3 NoLockedPosition = new(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);

    /// <exception cref="ArgumentException">The message has no shoot data.</exception>
    protected override void OnProcess(SkillShootMessage message)
    {
        DorviSkillShootData shoot = message.ShootData
            ?? throw new ArgumentException("The shot of bullet " + message.BulletId + " has no shoot data.", nameof(message));
        Vector3 locked = message.LockedPosition == FixedVector.MinValue ? NoLockedPosition : message.LockedPosition.ToRunaVector3();
        ViewSkillEntity view = Contexts.viewSkill.CreateEntity();
        view.AddId(message.BulletId);
        view.AddSkillShootContext(message.BulletId, message.CasterId, message.TargetId, locked, shoot);
        view.AddSkillSequence(shoot.BulletMoveTrackSequencePath ?? string.Empty);
    }
}

/// <summary>The duration widget of a running skill effect over its caster, under the effect's id.</summary>
public class OnSkillEffectStarted : MessageProcessor<SkillEffectStartedMessage>
{
    protected override void OnProcess(SkillEffectStartedMessage message)
    {
        ViewThingEntity? caster = Contexts.viewThing.GetEntityWithId(message.CasterId);
        if (caster == null || !caster.hasPosition || !caster.hasCreateContext)
        {
            return;
        }

        BattleViewConfigs configs = ViewConfigs;
        bool isMonster = caster.createContext.Value is MonsterCreateContext;
        string? path = isMonster ? configs.HUDBuffDurationMonsterPath : configs.HUDBuffDurationPath;
        if (string.IsNullOrEmpty(path))
        {
            LogError(LogTagDef.InputLogTag, "HUD buff duration prefab path cannot be empty, isMonster: {0}", isMonster);
            return;
        }

        ViewHUDEntity widget = ViewRecipes.CreateAnchoredWidget(Contexts, path, caster, configs.HUDBuffDurationOffset);
        widget.AddId(message.Id);
        float duration = message.Duration.AsFloat();
        widget.AddHUDSkillEffectDuration(duration, duration);
    }
}

public class OnSkillEffectFinished : MessageProcessor<SkillEffectFinishedMessage>
{
    protected override void OnProcess(SkillEffectFinishedMessage message) => DestroySkillEffectHUD(Contexts, message.Id);

    /// <summary>Marks the duration widget of the skill effect destroyed, when there is one.</summary>
    internal static void DestroySkillEffectHUD(ViewContexts contexts, ulong skillEffectId)
    {
        ViewHUDEntity? widget = contexts.viewHUD.GetEntityWithId(skillEffectId);
        if (widget != null)
        {
            widget.isDestroyed = true;
        }
    }
}

public class OnSkillEffectAborted : MessageProcessor<SkillEffectAbortedMessage>
{
    protected override void OnProcess(SkillEffectAbortedMessage message) => OnSkillEffectFinished.DestroySkillEffectHUD(Contexts, message.Id);
}

/// <summary>The view of a buff the logic added, with its visual when the buff has one.</summary>
public class OnBuffAdded : MessageProcessor<BuffAddedMessage>
{
    protected override void OnProcess(BuffAddedMessage message)
    {
        ViewBuffEntity buff = Contexts.viewBuff.CreateEntity();
        buff.AddId(message.Id);
        buff.AddBuffOwnerId(message.OwnerId);
        BuffViewData? view = message.BuffData?.ViewData;
        if (view != null && !string.IsNullOrEmpty(view.EffectPath))
        {
            buff.AddBuffEffect(view.EffectPath, view.EffectBindPoint, new Vector3(view.EffectOffsetX, view.EffectOffsetY, view.EffectOffsetZ),
                view.AddAnimationName, view.TriggerAnimationName, view.EndAnimationName);
        }
    }
}

/// <summary>
/// The end of a buff: a buff whose visual has an end animation plays it and goes one second of battle time later;
/// any other goes at once.
/// </summary>
public class OnBuffRemoved : MessageProcessor<BuffRemovedMessage>
{
    /// <summary>Seconds between the start of the end animation and the removal of the buff's view.</summary>
    public const float EndAnimationTime = 1.0f;

    protected override void OnProcess(BuffRemovedMessage message)
    {
        ViewBuffEntity? buff = Contexts.viewBuff.GetEntityWithId(message.Id);
        if (buff == null)
        {
            return;
        }

        if (buff.hasBuffEffect && buff.hasBuffView && buff.buffView.Value != null && !string.IsNullOrEmpty(buff.buffEffect.EndAnimationName))
        {
            ViewAnimationUtils.PlayAnimationByName(buff.buffView.Value, buff.buffEffect.EndAnimationName);
            DestroyLater(Contexts, buff, message.Id);
            return;
        }

        buff.isDestroyed = true;
    }

    /// <summary>
    /// Marks the buff's view destroyed after <see cref="EndAnimationTime"/>. The countdown runs on the buffs' scene
    /// root, not on the effect object: recycling the effect object stops its invokers, and the view would then never go.
    /// </summary>
    private static void DestroyLater(ViewContexts contexts, ViewBuffEntity buff, ulong buffId)
    {
        MethodInvoker invoker = GameObjectRoots.GetRoot(ViewConst.BuffsRootName).GetOrAddComponent<MethodInvoker>();
        invoker.Invoke(() => DestroyAfter(contexts, buff, buffId, EndAnimationTime));
    }

    /// <summary>
    /// Counts battle time down (frame time times the battle's time scale, standing still while it is paused), then
    /// marks the entity destroyed while it still stands for the buff: a recycled entity may show another buff by then.
    /// Ends early once the battle's view is gone.
    /// </summary>
    private static IEnumerator DestroyAfter(ViewContexts contexts, ViewBuffEntity buff, ulong buffId, float delay)
    {
        float remaining = delay;
        while (remaining > 0)
        {
            if (!IsShown(contexts))
            {
                yield break;
            }

            remaining -= Time.DeltaTime * BattleTimeScale(contexts);
            yield return null;
        }

        if (IsShown(contexts) && buff.isEnabled && buff.hasId && buff.id.Value == buffId)
        {
            buff.isDestroyed = true;
        }
    }

    private static bool IsShown(ViewContexts contexts) => ReferenceEquals(ViewController.Instance, contexts.GetController());

    private static float BattleTimeScale(ViewContexts contexts)
    {
        ViewBattleStateEntity? scale = contexts.viewBattleState.timeScaleEntity;
        return scale == null ? 1f : Math.Max(0f, scale.timeScale.Scale.AsFloat());
    }
}

/// <summary>Plays a buff's trigger animation on its effect object.</summary>
public class OnBuffTriggered : MessageProcessor<BuffTriggeredMessage>
{
    protected override void OnProcess(BuffTriggeredMessage message)
    {
        ViewBuffEntity? buff = Contexts.viewBuff.GetEntityWithId(message.ContainerId);
        if (buff != null && buff.hasBuffEffect && buff.hasBuffView && buff.buffView.Value != null
            && !string.IsNullOrEmpty(buff.buffEffect.TriggerAnimationName))
        {
            ViewAnimationUtils.PlayAnimationByName(buff.buffView.Value, buff.buffEffect.TriggerAnimationName);
        }
    }
}

/// <summary>The layer count over a buff's owner; one widget per owner, whichever of its buffs updates it, gone at 0.</summary>
public class OnBuffLayerUpdate : MessageProcessor<BuffLayerUpdateMessage>
{
    protected override void OnProcess(BuffLayerUpdateMessage message)
    {
        BuffViewData? view = message.BuffData?.ViewData;
        if (view == null || !view.ShowHud)
        {
            return;
        }

        ViewHUDEntity? widget = GetOrCreateBuffLayerHUDEntity(message, view);
        if (widget == null)
        {
            return;
        }

        widget.ReplaceHUDBuffLayerCount(message.BuffLayer);
        if (message.BuffLayer <= 0)
        {
            widget.isDestroyed = true;
        }
    }

    private ViewHUDEntity? GetOrCreateBuffLayerHUDEntity(BuffLayerUpdateMessage message, BuffViewData view)
    {
        foreach (ViewHUDEntity widget in Contexts.viewHUD.GetEntitiesWithHUDOwner(message.OwnerId))
        {
            if (widget.hasHUDBuffLayerCount && !widget.isDestroyed)
            {
                return widget;
            }
        }

        ViewThingEntity? owner = Contexts.viewThing.GetEntityWithId(message.OwnerId);
        if (owner == null || !owner.hasPosition)
        {
            return null;
        }

        // Its asset path is the buff's own, without the display folder; it stays where it was made.
        ViewHUDEntity created = Contexts.viewHUD.CreateEntity();
        created.AddId(Contexts.GetIndependentId());
        created.AddHUDAsset(view.HudPath ?? string.Empty);
        created.AddHUDOwner(message.OwnerId);
        created.AddHUDPosition(owner.position.Value.ToRunaVector3());
        created.AddHUDBindPoint(AvatarBindPointType.Top);
        created.AddHUDOffset(ViewConfigs.HUDBuffLayerOffset);
        created.AddHUDBuffLayerCount(message.BuffLayer);
        created.isHUDAutoDestroyWithOwner = true;
        return created;
    }
}

/// <summary>
/// The damage or heal number of a change of current health by a skill that shows its values (or hit critically)
/// or by a buff that shows its values.
/// </summary>
public class OnEffectPropertiesModified : MessageProcessor<EffectPropertiesModificationMessage>
{
    protected override void OnProcess(EffectPropertiesModificationMessage message)
    {
        switch (message.Source)
        {
            case EffectSource.Skill:
                ActiveSkillData? active = message.UserData.SkillConfData?.ActiveSkillData;
                if (active != null && (active.BaseData.ShowValue || message.RandomHit))
                {
                    ShowHpValue(message);
                }

                break;
            case EffectSource.Buff:
                if (message.UserData.BuffConfData?.ViewData?.ShowValue == true)
                {
                    ShowHpValue(message);
                }

                break;
        }
    }

    /// <exception cref="ArgumentOutOfRangeException">The formula of a damage has a damage type without a widget.</exception>
    private void ShowHpValue(EffectPropertiesModificationMessage message)
    {
        int delta = message.DeltaValue.AsInt();
        if (message.PropertyType != ThingPropertyDef.HpCur || delta == 0)
        {
            return;
        }

        ViewThingEntity? target = Contexts.viewThing.GetEntityWithId(message.TargetId);
        if (target == null || !target.hasAvatarView)
        {
            return;
        }

        BattleViewConfigs configs = ViewConfigs;
        Vector3 spread = ViewRecipes.DrawDamageSpread(configs);
        string? path;
        if (message.DeltaValue > FixedPoint.Zero)
        {
            path = configs.HUDHealPath;
        }
        else
        {
            path = GetDamageAssetPathByFormulaId(configs, message.FormulaId);
            if (message.RandomHit)
            {
                path = configs.HUDCritDamagePath;
            }
        }

        if (string.IsNullOrEmpty(path))
        {
            return;
        }

        ViewHUDEntity number = Contexts.viewHUD.CreateEntity();
        number.AddHUDAsset(Contexts.GetHUDAssetPath(path));
        number.AddHUDOwner(message.TargetId);
        number.AddHUDBindPoint(AvatarBindPointType.Top);
        number.AddHUDOffset(configs.HUDDamageOffset + spread);
        GameObject? container = target.avatarView.Container;
        number.AddHUDPosition(container != null ? container.Transform.Position : Vector3.Zero);
        number.AddHUDDamageValue(delta);
        number.isHUDAutoDestroyWhenPlayFinished = true;
    }

    /// <summary>The damage widget of a formula's damage type; the physical one when the formula is unknown or holds no data.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The damage type is none of the three.</exception>
    private string? GetDamageAssetPathByFormulaId(BattleViewConfigs configs, string? formulaId)
    {
        ViewThingEntity? formula = formulaId == null ? null : Contexts.viewThing.GetEntityWithFormulaId(formulaId);
        if (formula == null || !formula.hasFormulaData || formula.formulaData.Value == null)
        {
            return configs.HUDDamagePath;
        }

        DamageTypes damageType = formula.formulaData.Value.DamageType;
        return damageType switch
        {
            DamageTypes.PhysicDamage => configs.HUDDamagePath,
            DamageTypes.MagicDamage => configs.HUDMagicDamagePath,
            DamageTypes.TheRealDamage => configs.HUDRealDamagePath,
            _ => throw new ArgumentOutOfRangeException(nameof(damageType),
                "No damageType with id(" + ((int)damageType).ToString(CultureInfo.InvariantCulture) + ") assign with entity."),
        };
    }
}

/// <summary>The fly effect of deployment cost gained from a skill or buff, when the gain reaches the configured threshold.</summary>
public class OnEffectDeploymentCostAdded : MessageProcessor<EffectDeploymentCostAddedMessage>
{
    /// <summary>The function parameter row holding the smallest gain that is shown.</summary>
    public const int ThresholdFunctionId = 30101;

    protected override void OnProcess(EffectDeploymentCostAddedMessage message)
    {
        if (message.Source is not (EffectSource.Skill or EffectSource.Buff))
        {
            return;
        }

        FixedPoint threshold = GetFunctionParam(ThresholdFunctionId);
        if (message.CostValue < threshold)
        {
            return;
        }

        ViewThingEntity? source = Contexts.viewThing.GetEntityWithId(message.UserData.SkillCasterId);
        if (source != null)
        {
            Contexts.viewBattleState.CreateEntity().AddDeploymentCostEffect(source.id.Value);
        }
    }
}

/// <summary>The decoration of a before-dead ability on its owner.</summary>
public class OnEffectBeforeDeadAbilityAdded : MessageProcessor<EffectBeforeDeadAbilityTriggerMessage>
{
    /// <exception cref="ArgumentOutOfRangeException">The authored bind point is none of bottom, centre and top; nothing is made.</exception>
    protected override void OnProcess(EffectBeforeDeadAbilityTriggerMessage message)
    {
        Effect_AddBeforeDeadAbilityViewData? view = message.ViewData;
        if (view == null || string.IsNullOrEmpty(view.EffectPath))
        {
            return;
        }

        AvatarBindPointType bindPoint = ViewRecipes.GetAvatarBindPointType(view.EffectBindPoint);
        ViewThingEntity decoration = ViewRecipes.CreateOneShotEffect(Contexts, view.EffectPath, message.OwnerId);
        decoration.AddId(Contexts.GetIndependentId());
        decoration.AddBeforeDeadAbilityBindEntityId(message.EntityId);
        decoration.AddDecorationBindPoint(bindPoint);
        decoration.AddDecorationOffset(new Vector3(view.EffectOffsetX, view.EffectOffsetY, view.EffectOffsetZ));
    }
}

/// <summary>Removes the decoration of a before-dead ability before it has played out.</summary>
public class OnEffectBeforeDeadAbilityRemoved : MessageProcessor<EffectBeforeDeadAbilityRemovedMessage>
{
    protected override void OnProcess(EffectBeforeDeadAbilityRemovedMessage message)
    {
        ViewThingEntity? decoration = Contexts.viewThing.GetEntityWithBeforeDeadAbilityBindEntityId(message.Id);
        if (decoration == null)
        {
            return;
        }

        decoration.isDestroyed = true;
        LogInfo(LogTagDef.ThingLogTag, "ability view Destroy,ability view removed,id:{0}", decoration.id.Value);
    }
}
