using Battle.Com.Constants;
using Battle.View.Base.ECS;
using Platform.Ecs;
using Quarn.Battle.View;

// Members of the thing feature whose work comes with the avatar, decoration and render-state presentation. Each
// already holds its trigger or group and its filter, so the feature's order, and which frame sees which change,
// stand as they will; their steps do nothing yet.

namespace Battle.View.Thing;

/// <summary>Puts the avatar tag on each new container. (Not built yet: collects and filters only.)</summary>
public sealed class AddAvatarDataToViewSystem(ViewContexts contexts) : ViewReactiveSystem<ViewThingEntity>(contexts, contexts.viewThing)
{
    protected override Collector<ViewThingEntity> GetTrigger(Context<ViewThingEntity> context) => context.CreateCollector(ViewThingMatcher.AvatarView);

    protected override bool Filter(ViewThingEntity e) => e.hasId && e.hasPosition && e.hasAvatarView && e.hasCreateContext;

    protected override void OnExecute(List<ViewThingEntity> entities)
    {
    }
}

/// <summary>Resets the render state of each new general, monster and device avatar. (Not built yet: collects and filters only.)</summary>
public sealed class InitAvatarViewSystem(ViewContexts contexts) : ViewReactiveSystem<ViewThingEntity>(contexts, contexts.viewThing)
{
    protected override Collector<ViewThingEntity> GetTrigger(Context<ViewThingEntity> context) => context.CreateCollector(ViewThingMatcher.AvatarView);

    protected override bool Filter(ViewThingEntity e) => e.hasId && e.hasPosition && e.hasAvatarView;

    protected override void OnExecute(List<ViewThingEntity> entities)
    {
    }
}

/// <summary>Spawns and places each new decoration. (Not built yet: collects and filters only.)</summary>
public sealed class AddDecorationViewSystem(ViewContexts contexts) : ViewReactiveSystem<ViewThingEntity>(contexts, contexts.viewThing)
{
    protected override Collector<ViewThingEntity> GetTrigger(Context<ViewThingEntity> context) => context.CreateCollector(ViewThingMatcher.DecorationAsset);

    protected override bool Filter(ViewThingEntity e) => e.hasDecorationAsset && e.hasDecorationOwner && !e.hasDecorationView;

    protected override void OnExecute(List<ViewThingEntity> entities)
    {
    }
}

/// <summary>Plays each requested motion on the model's animator. (Not built yet: collects and filters only.)</summary>
public sealed class ChangeMotionSystem(ViewContexts contexts) : ViewReactiveSystem<ViewThingEntity>(contexts, contexts.viewThing)
{
    protected override Collector<ViewThingEntity> GetTrigger(Context<ViewThingEntity> context) => context.CreateCollector(ViewThingMatcher.AvatarMotion);

    protected override bool Filter(ViewThingEntity e) => e.hasId && e.hasAvatarView && e.hasAvatarMotion;

    protected override void OnExecute(List<ViewThingEntity> entities)
    {
    }
}

/// <summary>Tweens each model towards its new logic rotation. (Not built yet: collects and filters only.)</summary>
public sealed class RotateAvatarViewSystem(ViewContexts contexts) : ViewReactiveSystem<ViewThingEntity>(contexts, contexts.viewThing)
{
    protected override Collector<ViewThingEntity> GetTrigger(Context<ViewThingEntity> context) => context.CreateCollector(ViewThingMatcher.Rotation);

    protected override bool Filter(ViewThingEntity e) => e.hasAvatarView && e.hasRotation && e.hasThingType && e.thingType.Value != ThingType.Bullet;

    protected override void OnExecute(List<ViewThingEntity> entities)
    {
    }
}

/// <summary>Drops the restore countdown of a general that found a target. (Not built yet: collects and filters only.)</summary>
public sealed class StopCountingDownToRestoreGeneralRotationSystem(ViewContexts contexts) : ViewReactiveSystem<ViewThingEntity>(contexts, contexts.viewThing)
{
    protected override Collector<ViewThingEntity> GetTrigger(Context<ViewThingEntity> context) => context.CreateCollector(ViewThingMatcher.Target);

    protected override bool Filter(ViewThingEntity e) => e.hasRestoreRotationCountingDown && e.hasThingType && e.thingType.Value == ThingType.General;

    protected override void OnExecute(List<ViewThingEntity> entities)
    {
    }
}

/// <summary>Applies each new alpha to the avatar's renderers. (Not built yet: collects and filters only.)</summary>
public sealed class ChangeAvatarTransparentSystem(ViewContexts contexts) : ViewReactiveSystem<ViewThingEntity>(contexts, contexts.viewThing)
{
    protected override Collector<ViewThingEntity> GetTrigger(Context<ViewThingEntity> context) => context.CreateCollector(ViewThingMatcher.AvatarAlpha);

    protected override bool Filter(ViewThingEntity e) => e.hasAvatarView && e.hasThingType;

    protected override void OnExecute(List<ViewThingEntity> entities)
    {
    }
}

/// <summary>Fades the flagged decorations of a thing that starts dying. (Not built yet: collects and filters only.)</summary>
public sealed class FadeOutSpriteWhenOwnerDeadSystem(ViewContexts contexts) : ViewReactiveSystem<ViewThingEntity>(contexts, contexts.viewThing)
{
    protected override Collector<ViewThingEntity> GetTrigger(Context<ViewThingEntity> context) => context.CreateCollector(ViewThingMatcher.AvatarDying);

    protected override bool Filter(ViewThingEntity e) => e.isAvatarDying && e.hasCreateContext && e.hasId;

    protected override void OnExecute(List<ViewThingEntity> entities)
    {
    }
}

/// <summary>Plays the death motion or the drop into a hole. (Not built yet: collects and filters only.)</summary>
public sealed class PerformAvatarDyingSystem(ViewContexts contexts) : ViewReactiveSystem<ViewThingEntity>(contexts, contexts.viewThing)
{
    protected override Collector<ViewThingEntity> GetTrigger(Context<ViewThingEntity> context) => context.CreateCollector(ViewThingMatcher.AvatarDying);

    protected override bool Filter(ViewThingEntity e) => e.isAvatarDying && e.hasAvatarDyingReason;

    protected override void OnExecute(List<ViewThingEntity> entities)
    {
    }
}

/// <summary>Sets the stealth alpha. (Not built yet: collects and filters only.)</summary>
public sealed class ShowStealthStateSystem(ViewContexts contexts) : ViewReactiveSystem<ViewThingEntity>(contexts, contexts.viewThing)
{
    protected override Collector<ViewThingEntity> GetTrigger(Context<ViewThingEntity> context) => context.CreateCollector(ViewThingMatcher.AvatarStealth);

    protected override bool Filter(ViewThingEntity e) => e.hasAvatarView && e.isAvatarStealth;

    protected override void OnExecute(List<ViewThingEntity> entities)
    {
    }
}

/// <summary>Puts the alpha back to 1 when stealth ends. (Not built yet: collects and filters only.)</summary>
public sealed class RemoveStealthStateSystem(ViewContexts contexts) : ViewReactiveSystem<ViewThingEntity>(contexts, contexts.viewThing)
{
    protected override Collector<ViewThingEntity> GetTrigger(Context<ViewThingEntity> context) => context.CreateCollector(ViewThingMatcher.AvatarStealth.Removed());

    protected override bool Filter(ViewThingEntity e) => !e.isAvatarStealth && e.hasAvatarView;

    protected override void OnExecute(List<ViewThingEntity> entities)
    {
    }
}

/// <summary>Fades the avatar's renderers out. (Not built yet: collects and filters only.)</summary>
public sealed class AvatarFadeSystem(ViewContexts contexts) : ViewReactiveSystem<ViewThingEntity>(contexts, contexts.viewThing)
{
    protected override Collector<ViewThingEntity> GetTrigger(Context<ViewThingEntity> context) => context.CreateCollector(ViewThingMatcher.AvatarFadeDuration);

    protected override bool Filter(ViewThingEntity e) => e.hasAvatarView && e.hasAvatarFade && e.hasAvatarFadeDuration;

    protected override void OnExecute(List<ViewThingEntity> entities)
    {
    }
}

/// <summary>Fades the shadows of a thing that starts dying. (Not built yet: collects and filters only.)</summary>
public sealed class FadeOutShadowWhenOwnerDeadSystem(ViewContexts contexts) : ViewReactiveSystem<ViewThingEntity>(contexts, contexts.viewThing)
{
    protected override Collector<ViewThingEntity> GetTrigger(Context<ViewThingEntity> context) => context.CreateCollector(ViewThingMatcher.AvatarDying);

    protected override bool Filter(ViewThingEntity e) => e.isAvatarDying && e.hasCreateContext && e.hasId;

    protected override void OnExecute(List<ViewThingEntity> entities)
    {
    }
}

/// <summary>Turns a bullet's model to its logic rotation at once. (Not built yet: collects and filters only.)</summary>
public sealed class SyncBulletRotationSystem(ViewContexts contexts) : ViewReactiveSystem<ViewThingEntity>(contexts, contexts.viewThing)
{
    protected override Collector<ViewThingEntity> GetTrigger(Context<ViewThingEntity> context) => context.CreateCollector(ViewThingMatcher.Rotation);

    protected override bool Filter(ViewThingEntity e) => e.hasRotation && e.hasThingType && e.hasAvatarView;

    protected override void OnExecute(List<ViewThingEntity> entities)
    {
    }
}

/// <summary>Applies the hurt colour. (Not built yet: collects and filters only.)</summary>
public sealed class StartAvatarHurtingSystem(ViewContexts contexts) : ViewReactiveSystem<ViewThingEntity>(contexts, contexts.viewThing)
{
    protected override Collector<ViewThingEntity> GetTrigger(Context<ViewThingEntity> context) => context.CreateCollector(ViewThingMatcher.AvatarHurting);

    protected override bool Filter(ViewThingEntity e) => e.hasId && e.hasAvatarView;

    protected override void OnExecute(List<ViewThingEntity> entities)
    {
    }
}

/// <summary>Resets the sprites of each new shadow to white. (Not built yet: collects and filters only.)</summary>
public sealed class InitShadowViewSystem(ViewContexts contexts) : ViewReactiveSystem<ViewThingEntity>(contexts, contexts.viewThing)
{
    protected override Collector<ViewThingEntity> GetTrigger(Context<ViewThingEntity> context) => context.CreateCollector(ViewThingMatcher.DecorationView);

    protected override bool Filter(ViewThingEntity e) => e.hasId && e.isDecorationShadow && e.hasDecorationView;

    protected override void OnExecute(List<ViewThingEntity> entities)
    {
    }
}

/// <summary>Counts the restore delays down in scaled time and turns things back to their stand rotation. (Not built yet: holds its group only.)</summary>
public sealed class RestoreRotationCountDownSystem : ViewExecuteSystem
{
    private readonly Group<ViewThingEntity> _group;

    public RestoreRotationCountDownSystem(ViewContexts contexts)
        : base(contexts)
    {
        _group = contexts.viewThing.GetGroup(ViewThingMatcher.RestoreRotationCountingDown);
    }

    public override void Execute()
    {
    }
}

/// <summary>Keeps each container on its logic position. (Not built yet: holds its group only.)</summary>
public sealed class SyncAvatarViewPositionSystem : ViewExecuteSystem
{
    private readonly Group<ViewThingEntity> _group;

    public SyncAvatarViewPositionSystem(ViewContexts contexts)
        : base(contexts)
    {
        _group = contexts.viewThing.GetGroup(ViewThingMatcher.AllOf(ViewThingMatcher.AvatarView, ViewThingMatcher.Position, ViewThingMatcher.ThingType));
    }

    public override void Execute()
    {
    }
}

/// <summary>Keeps each decoration with its owner. (Not built yet: holds its group only.)</summary>
public sealed class DecorationViewPositionSyncSystem : ViewExecuteSystem
{
    private readonly Group<ViewThingEntity> _group;

    public DecorationViewPositionSyncSystem(ViewContexts contexts)
        : base(contexts)
    {
        _group = contexts.viewThing.GetGroup(ViewThingMatcher.AllOf(ViewThingMatcher.DecorationView, ViewThingMatcher.DecorationOwner).NoneOf(ViewThingMatcher.Destroyed));
    }

    public override void Execute()
    {
    }
}

/// <summary>Sets each shadow's height over the ground or a tower. (Not built yet: holds its group only.)</summary>
public sealed class ShadowViewVerticalPositionSyncSystem : ViewExecuteSystem
{
    private readonly Group<ViewThingEntity> _group;

    public ShadowViewVerticalPositionSyncSystem(ViewContexts contexts)
        : base(contexts)
    {
        _group = contexts.viewThing.GetGroup(ViewThingMatcher.AllOf(ViewThingMatcher.DecorationShadow, ViewThingMatcher.DecorationOwner).NoneOf(ViewThingMatcher.Destroyed));
    }

    public override void Execute()
    {
    }
}

/// <summary>Destroys dying things when their countdown ends. (Not built yet: holds its group only.)</summary>
public sealed class DyingMotionCountDownSystem : ViewExecuteSystem
{
    private readonly Group<ViewThingEntity> _group;

    public DyingMotionCountDownSystem(ViewContexts contexts)
        : base(contexts)
    {
        _group = contexts.viewThing.GetGroup(ViewThingMatcher.AllOf(ViewThingMatcher.AvatarDying, ViewThingMatcher.AvatarDyingCountingDown));
    }

    public override void Execute()
    {
    }
}

/// <summary>Restores the default colour after the hurt duration. (Not built yet: holds its group only.)</summary>
public sealed class StopAvatarHurtingSystem : ViewExecuteSystem
{
    private readonly Group<ViewThingEntity> _group;

    public StopAvatarHurtingSystem(ViewContexts contexts)
        : base(contexts)
    {
        _group = contexts.viewThing.GetGroup(ViewThingMatcher.AllOf(ViewThingMatcher.AvatarHurting, ViewThingMatcher.AvatarHurtingStartTime));
    }

    public override void Execute()
    {
    }
}

/// <summary>Shows a shadow under things on land and removes it elsewhere. (Not built yet: holds its group only.)</summary>
public sealed class ShowAndHideShadowSystem : ViewExecuteSystem
{
    private readonly Group<ViewThingEntity> _group;

    public ShowAndHideShadowSystem(ViewContexts contexts)
        : base(contexts)
    {
        _group = contexts.viewThing.GetGroup(ViewThingMatcher.AllOf(ViewThingMatcher.Id, ViewThingMatcher.Position, ViewThingMatcher.ThingType, ViewThingMatcher.ThingMoveType, ViewThingMatcher.CastShadow));
    }

    public override void Execute()
    {
    }
}

/// <summary>Shows a device's death effect once its delay has passed. (Not built yet: holds its group only.)</summary>
public sealed class CalculateDeviceDeadEffectDelayPlaySystem : ViewExecuteSystem
{
    private readonly Group<ViewThingEntity> _group;

    public CalculateDeviceDeadEffectDelayPlaySystem(ViewContexts contexts)
        : base(contexts)
    {
        _group = contexts.viewThing.GetGroup(ViewThingMatcher.DelayPlayDeviceDeadEffect);
    }

    public override void Execute()
    {
    }
}

/// <summary>Starts the restore countdown of a general that lost its target, or of a thing that reached a stay tile. (Not built yet: collects and filters only.)</summary>
public sealed class StartCountingDownToRestoreThingRotationSystem(ViewContexts contexts) : ViewReactiveSystem<ViewThingEntity>(contexts, contexts.viewThing)
{
    protected override Collector<ViewThingEntity> GetTrigger(Context<ViewThingEntity> context) =>
        context.CreateCollector(ViewThingMatcher.Target.Removed(), ViewThingMatcher.StayAtTile.Added());

    protected override bool Filter(ViewThingEntity e) => e.hasCreateContext && e.hasThingType && e.hasRestoreRotationTime
        && (e.thingType.Value == ThingType.General || (e.thingType.Value == ThingType.Monster && e.hasStayAtTile));

    protected override void OnExecute(List<ViewThingEntity> entities)
    {
    }
}
