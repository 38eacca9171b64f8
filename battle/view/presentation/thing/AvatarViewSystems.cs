/*
 * Keeps existing avatars in step with their thing entities: it tags containers with data, plays
 * motions, turns models and moves containers. Most systems react to a changed component, while the
 * restore countdown and the position sync advance with time. Turning back to rest is a chain: a
 * lost target or a reached stay tile stores a countdown with a callback, the countdown system runs
 * it down, and the callback replaces the Rotation component. That change then reaches
 * RotateAvatarViewSystem, which tweens the model; bullets bypass the tween and are set directly.
 */
using Battle.Com.Constants;
using Battle.Com.Context.Create;
using nLoom.Core.Extensions.RunaEngine;
using Battle.View.Base;
using Battle.View.Base.ECS;
using Battle.View.Constants;
using Battle.View.Field.Utils;
using Game.Battle.Toolset.AvatarData;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Platform.Tween;
using Quarn.Battle.View;
using RunaEngine;

namespace Battle.View.Thing;

/// <summary>Puts the tag of the thing's kind on each new container, with its entity id and the tile under it.</summary>
public sealed class AddAvatarDataToViewSystem(ViewContexts contexts) : ViewReactiveSystem<ViewThingEntity>(contexts, contexts.viewThing)
{
    protected override Collector<ViewThingEntity> GetTrigger(Context<ViewThingEntity> context) => context.CreateCollector(ViewThingMatcher.AvatarView);

    protected override bool Filter(ViewThingEntity e) => e.hasId && e.hasPosition && e.hasAvatarView && e.hasCreateContext;

    protected override void OnExecute(List<ViewThingEntity> entities)
    {
        foreach (ViewThingEntity entity in entities)
        {
            GameObject container = entity.avatarView.Container;
            AvatarData? tag;
            // The create context decides which data component the container gets. A context of
            // another kind goes to the default branch, so its container receives neither the
            // entity id nor the tile index from here.
            switch (entity.createContext.Value)
            {
                case GeneralCreateContext general:
                    GeneralAvatarData g = container.GetOrAddComponent<GeneralAvatarData>();
                    g.GeneralId = general.GeneralId;
                    tag = g;
                    break;
                case MonsterCreateContext monster:
                    MonsterAvatarData m = container.GetOrAddComponent<MonsterAvatarData>();
                    m.MonsterId = monster.MonsterId;
                    tag = m;
                    break;
                case DeviceCreateContext device:
                    DeviceAvatarData d = container.GetOrAddComponent<DeviceAvatarData>();
                    d.DeviceId = device.DeviceId;
                    tag = d;
                    break;
                case TileEffectCreateContext:
                    tag = container.GetOrAddComponent<TileEffectAvatarData>();
                    break;
                default:
                    continue;
            }

            tag.EntityId = entity.id.Value;
            // Only a change of the avatar view triggers this system, so the index is the tile at
            // that moment and is not refreshed as the thing moves.
            tag.TileIndex = GetTileIndexByPosition(entity.position.Value);
        }
    }

    /// <summary>The index of the tile under <paramref name="position"/>; 0 without a field or off the grid.</summary>
    public int GetTileIndexByPosition(FixedVector position) => FieldTileUtils.GetTileDataByPosition(Contexts, position)?.Index ?? 0;
}

/// <summary>Plays each requested motion on the model's animator, when the base layer holds that state.</summary>
public sealed class ChangeMotionSystem(ViewContexts contexts) : ViewReactiveSystem<ViewThingEntity>(contexts, contexts.viewThing)
{
    protected override Collector<ViewThingEntity> GetTrigger(Context<ViewThingEntity> context) => context.CreateCollector(ViewThingMatcher.AvatarMotion);

    protected override bool Filter(ViewThingEntity e) => e.hasId && e.hasAvatarView && e.hasAvatarMotion;

    protected override void OnExecute(List<ViewThingEntity> entities)
    {
        foreach (ViewThingEntity entity in entities)
        {
            GameObject model = entity.avatarView.ViewObject;
            Animator? animator = model.GetComponentInChildren<Animator>();
            if (animator == null)
            {
                LogWarning(LogTagDef.ThingLogTag, "No animator component in view object: {0}", model.Name);
                continue;
            }

            string state = MotionName.DefaultLayerName + "." + entity.avatarMotion.Value;
            int layer = animator.GetLayerIndex(MotionName.DefaultLayerName);
            // A missing layer or state skips the call without a log, and the animator carries on
            // with what it was playing.
            if (layer >= 0 && animator.HasState(layer, Animator.StringToHash(state)))
            {
                animator.Play(state, layer);
            }
        }
    }
}

/// <summary>Tweens each model towards its new logic rotation, replacing any turn still running.</summary>
public sealed class RotateAvatarViewSystem(ViewContexts contexts) : ViewReactiveSystem<ViewThingEntity>(contexts, contexts.viewThing)
{
    protected override Collector<ViewThingEntity> GetTrigger(Context<ViewThingEntity> context) => context.CreateCollector(ViewThingMatcher.Rotation);

    /// <summary>
    /// Bullets are left to SyncBulletRotationSystem, so a tween and a direct write do not compete
    /// for the same model rotation.
    /// </summary>
    protected override bool Filter(ViewThingEntity e) => e.hasAvatarView && e.hasRotation && e.hasThingType && e.thingType.Value != ThingType.Bullet;

    protected override void OnExecute(List<ViewThingEntity> entities)
    {
        // After the battle has ended, collected rotation changes are dropped and no new turn
        // starts; turns already running are not stopped here.
        if (Contexts.viewBattleState.isBattleEnded)
        {
            return;
        }

        foreach (ViewThingEntity entity in entities)
        {
            // Two tweens on one local rotation would overwrite each other, so the earlier one goes
            // first. The component is not removed when a turn finishes, so the id may name a tween
            // that is already over.
            if (entity.hasAvatarRotateTween)
            {
                Tweens.KillById(entity.avatarRotateTween.TweenId);
            }

            ulong id = Contexts.GetIndependentId();
            // AvatarRotateTime is set by the restore callback and stays on the entity, so later
            // turns of that thing use it as well.
            float duration = entity.hasAvatarRotateTime ? entity.avatarRotateTime.Value : ViewConfigs.AnimationTweenDuration;
            Tween tween = TransformTweens.LocalRotateTo(entity.avatarView.ViewObject.Transform, entity.rotation.Value.ToRunaQuaternion(), duration);
            tween.Id = id;
            Tweens.Play(tween);
            // Storing the new id is what lets the next rotation change find and stop this turn.
            entity.ReplaceAvatarRotateTween(id);
        }
    }
}

/// <summary>Drops the restore countdown of a general that found a target.</summary>
public sealed class StopCountingDownToRestoreGeneralRotationSystem(ViewContexts contexts) : ViewReactiveSystem<ViewThingEntity>(contexts, contexts.viewThing)
{
    protected override Collector<ViewThingEntity> GetTrigger(Context<ViewThingEntity> context) => context.CreateCollector(ViewThingMatcher.Target);

    /// <summary>
    /// Only generals are stopped; a monster's countdown runs on even when it gains a target.
    /// </summary>
    protected override bool Filter(ViewThingEntity e) => e.hasRestoreRotationCountingDown && e.hasThingType && e.thingType.Value == ThingType.General;

    protected override void OnExecute(List<ViewThingEntity> entities)
    {
        foreach (ViewThingEntity entity in entities)
        {
            entity.RemoveRestoreRotationCountingDown();
        }
    }
}

/// <summary>Starts the restore countdown of a general that lost its target, or of a monster that reached a stay tile.</summary>
public sealed class StartCountingDownToRestoreThingRotationSystem(ViewContexts contexts) : ViewReactiveSystem<ViewThingEntity>(contexts, contexts.viewThing)
{
    protected override Collector<ViewThingEntity> GetTrigger(Context<ViewThingEntity> context) =>
        context.CreateCollector(ViewThingMatcher.Target.Removed(), ViewThingMatcher.StayAtTile.Added());

    /// <summary>
    /// The filter does not know which trigger fired. A general passes on either one, and a monster
    /// that loses its target passes too, provided it is on a stay tile.
    /// </summary>
    protected override bool Filter(ViewThingEntity e) => e.hasCreateContext && e.hasThingType && e.hasRestoreRotationTime
        && (e.thingType.Value == ThingType.General || (e.thingType.Value == ThingType.Monster && e.hasStayAtTile));

    protected override void OnExecute(List<ViewThingEntity> entities)
    {
        foreach (ViewThingEntity entity in entities)
        {
            ViewThingEntity thing = entity;
            // Replacing the component restarts the full delay if a countdown was already running.
            // The callback is stored with it and runs later, from RestoreRotationCountDownSystem.
            entity.ReplaceRestoreRotationCountingDown(entity.restoreRotationTime.Time, () => Restore(thing));
        }
    }

    private void Restore(ViewThingEntity entity)
    {
        // The delay leaves time for the entity to be destroyed or lose its context, so its state
        // is checked again when the callback runs.
        if (!entity.isEnabled || entity.isDestroyed || !entity.hasCreateContext)
        {
            return;
        }

        switch (entity.createContext.Value)
        {
            case GeneralCreateContext general:
                entity.ReplaceRotation(FixedQuaternion.Euler(FixedPoint.Zero, general.StandRotation, FixedPoint.Zero));
                break;
            // A monster that left its stay tile during the delay matches no case and keeps its
            // present rotation.
            case MonsterCreateContext when entity.hasStayAtTile:
                entity.ReplaceRotation(FixedQuaternion.Euler(FixedPoint.Zero, entity.stayAtTile.StayRotation, FixedPoint.Zero));
                break;
        }

        // The turn system handles the rotation change when it next executes, so it already sees
        // this duration although it is set after the rotation.
        entity.ReplaceAvatarRotateTime(ViewConfigs.AvatarRotateTime);
    }
}

/// <summary>Counts the restore delays down in scaled time and turns things back to their stand rotation.</summary>
public sealed class RestoreRotationCountDownSystem(ViewContexts contexts)
    : ScaledTimeThingSystem(contexts, ViewThingMatcher.RestoreRotationCountingDown)
{
    protected override void Step(ViewThingEntity entity, float scaledSeconds)
    {
        if (!entity.hasRestoreRotationCountingDown)
        {
            return;
        }

        var countdown = entity.restoreRotationCountingDown;
        // The component is changed in place, so counting down raises no replace event. With a
        // delay of 1 and steps of 0.4 the time runs 0.6, 0.2, -0.2, and the callback fires on the
        // third step.
        countdown.Time -= FixedPoint.FromFloat(scaledSeconds);
        if (countdown.Time <= FixedPoint.Zero)
        {
            countdown.OnCountDownFinished?.Invoke();
            // The callback may have removed the component itself, so it is tested again before
            // removal. A new countdown started inside the callback would also be removed here.
            if (entity.hasRestoreRotationCountingDown)
            {
                entity.RemoveRestoreRotationCountingDown();
            }
        }
    }
}

/// <summary>Keeps each container on its logic position (plus its offset), eased by the follow speed.</summary>
public sealed class SyncAvatarViewPositionSystem : ViewExecuteSystem
{
    private readonly Group<ViewThingEntity> _group;
    private readonly List<ViewThingEntity> _buffer = new();

    public SyncAvatarViewPositionSystem(ViewContexts contexts)
        : base(contexts)
    {
        _group = contexts.viewThing.GetGroup(ViewThingMatcher.AllOf(ViewThingMatcher.AvatarView, ViewThingMatcher.Position, ViewThingMatcher.ThingType));
    }

    public override void Execute()
    {
        // The clamp stops a long frame from overshooting. With a speed of 10, a frame of 0.02 s
        // gives 0.2, while one of 0.5 s gives 5, cut to 1, which puts the container right on its
        // target.
        float t = Math.Clamp(Time.DeltaTime * ViewConfigs.LerpSpeed, 0f, 1f);
        _group.GetEntities(_buffer);
        foreach (ViewThingEntity entity in _buffer)
        {
            Vector3 target = entity.position.Value.ToRunaVector3();
            if (entity.hasAvatarContainerOffset)
            {
                target += entity.avatarContainerOffset.Value;
            }

            Transform container = entity.avatarView.Container.Transform;
            // Easing starts from where the container stands now, so the remaining distance shrinks
            // by the same share each time: at a factor of 0.5, a gap of 2 becomes 1, then 0.5.
            container.Position = Vector3.Lerp(container.Position, target, t);
        }

        _buffer.Clear();
    }
}

/// <summary>Turns a bullet's model to its logic rotation at once.</summary>
public sealed class SyncBulletRotationSystem(ViewContexts contexts) : ViewReactiveSystem<ViewThingEntity>(contexts, contexts.viewThing)
{
    protected override Collector<ViewThingEntity> GetTrigger(Context<ViewThingEntity> context) => context.CreateCollector(ViewThingMatcher.Rotation);

    protected override bool Filter(ViewThingEntity e) => e.hasRotation && e.hasThingType && e.hasAvatarView;

    protected override void OnExecute(List<ViewThingEntity> entities)
    {
        foreach (ViewThingEntity entity in entities)
        {
            // Other kinds pass the filter but are skipped here, since RotateAvatarViewSystem
            // tweens them.
            if (entity.thingType.Value == ThingType.Bullet)
            {
                entity.avatarView.ViewObject.Transform.LocalRotation = entity.rotation.Value.ToRunaQuaternion();
            }
        }
    }
}
