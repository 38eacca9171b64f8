/*
 * Drives how a thing's model looks while it lives, gets hurt, hides and dies. Reactive systems
 * collect entities whose component changed, filter them, then either touch the model through the
 * ThingViewExtensions methods or write another component for a further system: stealth only
 * replaces AvatarAlpha, which ChangeAvatarTransparentSystem turns into a renderer alpha. Hurting
 * is split in two, one system setting the colour and start time, the other polling the clock and
 * undoing both the colour and the flag. Dying is split likewise: one system starts the motion or
 * the drop, while a separate countdown marks the entity destroyed, whether or not the visuals have
 * finished.
 */
using Battle.Com.Constants;
using Battle.Com.Context.Message;
using Battle.View.Base;
using Battle.View.Base.ECS;
using Battle.View.Constants;
using Battle.View.Field.Utils;
using Game.Battle.Toolset;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Platform.Tween;
using Quarn.Battle.View;
using RunaEngine;
using RenderState = Game.Battle.Toolset.AvatarRenderStateCtrl.RenderState;

namespace Battle.View.Thing;

/// <summary>Drawing changes of an avatar's model, through the first render-state controller in it; silent without one.</summary>
public static class ThingViewExtensions
{
    /// <summary>
    /// Looks the controller up afresh on each call instead of caching it, so a replaced view object
    /// is picked up without any invalidation.
    /// </summary>
    private static AvatarRenderStateCtrl? Ctrl(ViewThingEntity entity)
    {
        // The component check must come first, since avatarView is only meaningful when present;
        // the object inside it can still be null.
        if (!entity.hasAvatarView || entity.avatarView.ViewObject == null)
        {
            return null;
        }

        return entity.avatarView.ViewObject.GetComponentInChildren<AvatarRenderStateCtrl>(true);
    }

    /// <summary>
    /// State and alpha are set before the fade begins, so it starts from full opacity even if
    /// stealth had left a lower alpha.
    /// </summary>
    public static void StartRendererFadingOut(this ViewThingEntity entity, float duration)
    {
        AvatarRenderStateCtrl? ctrl = Ctrl(entity);
        if (ctrl != null)
        {
            ctrl.SetRenderState(RenderState.Alpha);
            ctrl.SetRendererAlpha(1f);
            ctrl.FadeOut(duration);
        }
    }

    /// <summary>
    /// Switches to the Alpha state for whatever value is given, 1 included, so a return to opaque
    /// drawing needs SetRendererState with Normal, as InitAvatarViewSystem does.
    /// </summary>
    public static void SetRendererAlpha(this ViewThingEntity entity, float alpha)
    {
        AvatarRenderStateCtrl? ctrl = Ctrl(entity);
        if (ctrl != null)
        {
            ctrl.SetRenderState(RenderState.Alpha);
            ctrl.SetRendererAlpha(alpha);
        }
    }

    public static void StopRendererFadingOut(this ViewThingEntity entity)
    {
        AvatarRenderStateCtrl? ctrl = Ctrl(entity);
        if (ctrl != null)
        {
            ctrl.StopFadingOut();
        }
    }

    public static void SetRendererState(this ViewThingEntity entity, RenderState state)
    {
        AvatarRenderStateCtrl? ctrl = Ctrl(entity);
        if (ctrl != null)
        {
            ctrl.SetRenderState(state);
        }
    }

    public static void SetRendererColor(this ViewThingEntity entity, Color color)
    {
        AvatarRenderStateCtrl? ctrl = Ctrl(entity);
        if (ctrl != null)
        {
            ctrl.SetRendererColor(color);
        }
    }
}

/// <summary>Starts each new general, monster and device avatar opaque and untinted.</summary>
public sealed class InitAvatarViewSystem(ViewContexts contexts) : ViewReactiveSystem<ViewThingEntity>(contexts, contexts.viewThing)
{
    protected override Collector<ViewThingEntity> GetTrigger(Context<ViewThingEntity> context) => context.CreateCollector(ViewThingMatcher.AvatarView);

    protected override bool Filter(ViewThingEntity e) => e.hasId && e.hasPosition && e.hasAvatarView;

    protected override void OnExecute(List<ViewThingEntity> entities)
    {
        foreach (ViewThingEntity entity in entities)
        {
            // Things of other kinds, such as bullets, pass the filter but keep the look their
            // model came with.
            if (entity.isGeneral || entity.isMonster || entity.isDevice)
            {
                // The fade is stopped first so that it cannot go on working against the state and
                // colour set next.
                entity.StopRendererFadingOut();
                entity.SetRendererState(RenderState.Normal);
                entity.SetRendererColor(Color.White);
            }
        }
    }
}

/// <summary>Applies each new alpha to the avatar's renderers.</summary>
public sealed class ChangeAvatarTransparentSystem(ViewContexts contexts) : ViewReactiveSystem<ViewThingEntity>(contexts, contexts.viewThing)
{
    protected override Collector<ViewThingEntity> GetTrigger(Context<ViewThingEntity> context) => context.CreateCollector(ViewThingMatcher.AvatarAlpha);

    /// <summary>
    /// An alpha set while there is no avatar view is dropped here, and gaining the view later does
    /// not trigger this system.
    /// </summary>
    protected override bool Filter(ViewThingEntity e) => e.hasAvatarView && e.hasThingType;

    protected override void OnExecute(List<ViewThingEntity> entities)
    {
        foreach (ViewThingEntity entity in entities)
        {
            entity.SetRendererAlpha(entity.avatarAlpha.Value);
        }
    }
}

/// <summary>Sets the stealth alpha.</summary>
public sealed class ShowStealthStateSystem(ViewContexts contexts) : ViewReactiveSystem<ViewThingEntity>(contexts, contexts.viewThing)
{
    protected override Collector<ViewThingEntity> GetTrigger(Context<ViewThingEntity> context) => context.CreateCollector(ViewThingMatcher.AvatarStealth);

    protected override bool Filter(ViewThingEntity e) => e.hasAvatarView && e.isAvatarStealth;

    protected override void OnExecute(List<ViewThingEntity> entities)
    {
        foreach (ViewThingEntity entity in entities)
        {
            // Goes through the component rather than the renderer, so AvatarAlpha keeps the
            // current value; ChangeAvatarTransparentSystem draws it, provided the entity also has
            // a ThingType.
            entity.ReplaceAvatarAlpha(ViewConfigs.ThingStealthAlpha);
        }
    }
}

/// <summary>Puts the alpha back to 1 when stealth ends; the model stays in its transparent state.</summary>
public sealed class RemoveStealthStateSystem(ViewContexts contexts) : ViewReactiveSystem<ViewThingEntity>(contexts, contexts.viewThing)
{
    protected override Collector<ViewThingEntity> GetTrigger(Context<ViewThingEntity> context) => context.CreateCollector(ViewThingMatcher.AvatarStealth.Removed());

    /// <summary>
    /// The flag is checked again because stealth may have returned since the removal was collected,
    /// and the alpha must then stay lowered.
    /// </summary>
    protected override bool Filter(ViewThingEntity e) => !e.isAvatarStealth && e.hasAvatarView;

    protected override void OnExecute(List<ViewThingEntity> entities)
    {
        foreach (ViewThingEntity entity in entities)
        {
            entity.ReplaceAvatarAlpha(1f);
        }
    }
}

/// <summary>Fades the avatar's renderers out.</summary>
public sealed class AvatarFadeSystem(ViewContexts contexts) : ViewReactiveSystem<ViewThingEntity>(contexts, contexts.viewThing)
{
    /// <summary>
    /// Setting the duration is what starts a fade, so AvatarFade has to be on the entity by the
    /// time this system runs; adding it afterwards starts nothing.
    /// </summary>
    protected override Collector<ViewThingEntity> GetTrigger(Context<ViewThingEntity> context) => context.CreateCollector(ViewThingMatcher.AvatarFadeDuration);

    protected override bool Filter(ViewThingEntity e) => e.hasAvatarView && e.hasAvatarFade && e.hasAvatarFadeDuration;

    protected override void OnExecute(List<ViewThingEntity> entities)
    {
        foreach (ViewThingEntity entity in entities)
        {
            entity.StartRendererFadingOut(entity.avatarFadeDuration.Value);
        }
    }
}

/// <summary>Applies the hurt colour on a hit; a hit while the colour shows neither restarts nor extends it.</summary>
public sealed class StartAvatarHurtingSystem(ViewContexts contexts) : ViewReactiveSystem<ViewThingEntity>(contexts, contexts.viewThing)
{
    /// <summary>
    /// Fires when the flag is added. The flag stays up until StopAvatarHurtingSystem clears it, so
    /// hits in between raise no new trigger.
    /// </summary>
    protected override Collector<ViewThingEntity> GetTrigger(Context<ViewThingEntity> context) => context.CreateCollector(ViewThingMatcher.AvatarHurting);

    protected override bool Filter(ViewThingEntity e) => e.hasId && e.hasAvatarView;

    protected override void OnExecute(List<ViewThingEntity> entities)
    {
        Color hurt = ViewConfigs.AvatarColorOnHurt;
        foreach (ViewThingEntity entity in entities)
        {
            // Skipping here leaves the colour and the start time untouched on an avatar that is
            // already dying.
            if (entity.isAvatarDying)
            {
                LogWarning(LogTagDef.ThingLogTag, "Avatar is dying, skip changing color on hurt, id: {0}", entity.id.Value);
                continue;
            }

            entity.SetRendererColor(hurt);
            entity.isAvatarColorChanged = true;
            // Must use the same clock that StopAvatarHurtingSystem reads, as that system subtracts
            // this stamp from its own now.
            entity.ReplaceAvatarHurtingStartTime(Time.GameTime);
        }
    }
}

/// <summary>Restores the default colour once the hurt duration has passed.</summary>
public sealed class StopAvatarHurtingSystem : ViewExecuteSystem
{
    private readonly Group<ViewThingEntity> _group;
    /// <summary>
    /// Kept between frames so that polling does not allocate a list each time; it is emptied after
    /// each use.
    /// </summary>
    private readonly List<ViewThingEntity> _buffer = new();

    public StopAvatarHurtingSystem(ViewContexts contexts)
        : base(contexts)
    {
        _group = contexts.viewThing.GetGroup(ViewThingMatcher.AllOf(ViewThingMatcher.AvatarHurting, ViewThingMatcher.AvatarHurtingStartTime));
    }

    public override void Execute()
    {
        if (_group.count == 0)
        {
            return;
        }

        float now = Time.GameTime;
        // Works on a copy because clearing isAvatarHurting below removes the entity from the group
        // during the loop.
        _group.GetEntities(_buffer);
        foreach (ViewThingEntity entity in _buffer)
        {
            // Reaching the duration exactly counts as passed. With a duration of 0.5 and a start
            // at 10, the colour stays at 10.25 and is restored at 10.5.
            if (now - entity.avatarHurtingStartTime.Value < ViewConfigs.AvatarHurtDuration)
            {
                continue;
            }

            entity.SetRendererColor(ViewConfigs.AvatarColorDefault);
            entity.isAvatarColorChanged = false;
            // Takes the entity out of the group and lets the next hit trigger
            // StartAvatarHurtingSystem again. The start time stays on the entity and is replaced
            // by that hit.
            entity.isAvatarHurting = false;
        }

        _buffer.Clear();
    }
}

/// <summary>Plays the death motion, or drops the model into its hole: moved to the tile centre and shrunk to nothing.</summary>
public sealed class PerformAvatarDyingSystem(ViewContexts contexts) : ViewReactiveSystem<ViewThingEntity>(contexts, contexts.viewThing)
{
    private static readonly string Die = MotionName.FromMotion(MotionDef.Dead);

    protected override Collector<ViewThingEntity> GetTrigger(Context<ViewThingEntity> context) => context.CreateCollector(ViewThingMatcher.AvatarDying);

    /// <summary>
    /// The trigger is the dying flag alone, so the reason must be in place before this system runs;
    /// one added later starts nothing.
    /// </summary>
    protected override bool Filter(ViewThingEntity e) => e.isAvatarDying && e.hasAvatarDyingReason;

    protected override void OnExecute(List<ViewThingEntity> entities)
    {
        foreach (ViewThingEntity entity in entities)
        {
            PerformAvatarDying(entity);
        }
    }

    /// <summary>
    /// Any reason but DropHole requests the death motion. A DropHole reason acts only when its
    /// context is a DropHoleReasonContext.
    /// </summary>
    public void PerformAvatarDying(ViewThingEntity entity)
    {
        if (entity.avatarDyingReason.Reason != DeadReason.DropHole)
        {
            entity.ReplaceAvatarMotion(Die);
        }
        else if (entity.avatarDyingReason.ReasonContext is DropHoleReasonContext drop)
        {
            PerformDrop(entity, drop);
        }
    }

    public void PerformDrop(ViewThingEntity entity, DropHoleReasonContext context)
    {
        if (!entity.hasAvatarView || entity.avatarView.ViewObject == null)
        {
            return;
        }

        // Yields null when the field entity or its tile info is missing. The index must lie in 0
        // to Count - 1, so 20 tiles accept 0 to 19; otherwise the model stays put, and its removal
        // still rests with the dying countdown.
        var tiles = FieldTileUtils.GetFieldTileDataEntity(Contexts)?.fieldData.TileInfo?.Tiles;
        if (tiles is null || context.TileIndex < 0 || context.TileIndex >= tiles.Count)
        {
            return;
        }

        Transform model = entity.avatarView.ViewObject.Transform;
        float duration = ViewConfigs.ModelDyingDuration;
        // Both tweens share one duration, so the model reaches the tile centre just as it
        // vanishes.
        Tweens.Play(TransformTweens.MoveTo(model, tiles[context.TileIndex].FixedCenter.ToRunaVector3(), duration));
        Tweens.Play(new ScaleTween(model, duration));
    }

    /// <summary>Scales a transform uniformly from where it stands down to 0.</summary>
    private sealed class ScaleTween : Tween
    {
        private readonly Transform _transform;
        private Vector3 _start;

        public ScaleTween(Transform transform, float duration)
            : base(duration)
        {
            _transform = transform;
            Target = transform;
            Ease = Tweens.DefaultEase;
        }

        /// <summary>
        /// Reads the scale when the tween begins, not when it is built, so shrinking starts from
        /// the size the model has at that moment.
        /// </summary>
        protected override void OnBegin() => _start = _transform.LocalScale;

        protected override void Apply(float progress)
        {
            // The model may be gone before the tween ends, for the dying countdown runs
            // independently; the tween then ends itself instead of writing to it.
            if (_transform == null)
            {
                Kill();
                return;
            }

            // Snaps to exactly zero at the end, and keeps an ease that overshoots 1 from giving a
            // negative scale. From a scale of 2, progress 0.25 gives 1.5 and progress 1.1 gives 0,
            // not -0.2.
            _transform.LocalScale = progress >= 1f ? Vector3.Zero : Vector3.LerpUnclamped(_start, Vector3.Zero, progress);
        }
    }
}

/// <summary>Destroys dying things when their countdown of scaled time ends.</summary>
public sealed class DyingMotionCountDownSystem(ViewContexts contexts)
    : ScaledTimeThingSystem(contexts, ViewThingMatcher.AllOf(ViewThingMatcher.AvatarDying, ViewThingMatcher.AvatarDyingCountingDown))
{
    protected override void Step(ViewThingEntity entity, float scaledSeconds)
    {
        var countdown = entity.avatarDyingCountingDown;
        // Changed in place rather than through a Replace call, so counting down raises no
        // component event. With 0.05 left and steps of 0.03, the first leaves 0.02 and the second
        // goes below zero and marks the entity.
        countdown.Value -= scaledSeconds;
        if (countdown.Value <= 0f)
        {
            entity.isDestroyed = true;
        }
    }
}

/// <summary>Shows a device's death effect once its delay of scaled time has passed.</summary>
public sealed class CalculateDeviceDeadEffectDelayPlaySystem(ViewContexts contexts)
    : ScaledTimeThingSystem(contexts, ViewThingMatcher.DelayPlayDeviceDeadEffect)
{
    /// <summary>
    /// Ids of devices already warned about; without it the warning would repeat on each step of the
    /// delay.
    /// </summary>
    private readonly HashSet<ulong> _warned = new();

    protected override void Step(ViewThingEntity device, float scaledSeconds)
    {
        var pending = device.delayPlayDeviceDeadEffect;
        WarnIfTooLate(device, pending.DelayTime);
        // The delay is kept in fixed point, so the float step is converted first. A delay of 0.5
        // with steps of 0.2 leaves 0.3, then 0.1, then drops below zero, and the effect appears on
        // that third step; exactly zero also counts as passed.
        pending.DelayTime -= FixedPoint.FromFloat(scaledSeconds);
        if (pending.DelayTime > FixedPoint.Zero)
        {
            return;
        }

        // The effect is an entity of its own, tied to its owner by id. Asset and owner are added
        // together because AddDecorationViewSystem triggers on the asset and filters out entities
        // without an owner.
        ViewThingEntity effect = Contexts.viewThing.CreateEntity();
        effect.AddDecorationAsset(pending.EffectPath);
        effect.AddDecorationOwner(pending.OwnerId);
        effect.isAutoDestroyWhenPlayFinished = true;
        effect.isDecorationCopyOwnerAvatarData = true;
        // Takes the device out of this system's group, so the effect is created once. It comes
        // last because pending is read up to this point.
        device.RemoveDelayPlayDeviceDeadEffect();
    }

    // The device goes when its dying countdown ends, taking the pending effect with it: say so once, the timing stays.
    private void WarnIfTooLate(ViewThingEntity device, FixedPoint delay)
    {
        // Adding to the set is the last condition, so an id is recorded only when a warning is
        // really due. A delay of 2 against a countdown of 1.5 warns; equal times do not.
        if (device.hasAvatarDyingCountingDown && delay.AsFloat() > device.avatarDyingCountingDown.Value && device.hasId && _warned.Add(device.id.Value))
        {
            LogWarning(LogTagDef.ThingLogTag, "Device death effect delayed past the dying duration never shows, id: {0}, effect: {1}",
                device.id.Value, device.delayPlayDeviceDeadEffect.EffectPath);
        }
    }
}
