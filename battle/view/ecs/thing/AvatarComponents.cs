using Battle.Com.Context.Message;
using Battle.View.Base.ECS;
using Quarn.Battle.View;
using RunaEngine;

namespace Battle.View.Thing.Component.Avatar;

// The avatar of a thing: the container object made for it, the model spawned under it and how they are shown.

/// <summary>Alpha of the avatar's renderers; replaced when stealth starts and ends.</summary>
[ViewThing(8)]
public sealed class AvatarAlphaComponent : ViewComponent
{
    public float Value;
}

/// <summary>Asset path of the avatar model; its presence makes the avatar view be built.</summary>
[ViewThing(9)]
public sealed class AvatarAssetComponent : ViewComponent
{
    public string Value = null!;
}

/// <summary>The hurt colour is applied to the avatar.</summary>
[ViewThing(10)]
public sealed class AvatarColorChangedComponent : ViewComponent
{
}

/// <summary>Offset of the avatar container from the logic position.</summary>
[ViewThing(11)]
public sealed class AvatarContainerOffsetComponent : ViewComponent
{
    public Vector3 Value;
}

/// <summary>The death or disappearance presentation is running.</summary>
[ViewThing(12)]
public sealed class AvatarDyingComponent : ViewComponent
{
}

/// <summary>Seconds of battle time left before the dying thing is destroyed; counted down in place.</summary>
[ViewThing(13)]
public sealed class AvatarDyingCountingDownComponent : ViewComponent
{
    public float Value;
}

/// <summary>Why the thing died, from the death message.</summary>
[ViewThing(14)]
public sealed class AvatarDyingReasonComponent : ViewComponent
{
    public DeadReason Reason;

    public DeadReasonContext ReasonContext = null!;
}

/// <summary>Fade target of the avatar's renderers.</summary>
[ViewThing(15)]
public sealed class AvatarFadeComponent : ViewComponent
{
    public float Value;
}

/// <summary>Seconds over which the renderers fade out.</summary>
[ViewThing(16)]
public sealed class AvatarFadeDurationComponent : ViewComponent
{
    public float Value;
}

/// <summary>The hurt colour is to be shown.</summary>
[ViewThing(17)]
public sealed class AvatarHurtingComponent : ViewComponent
{
}

/// <summary>Engine time at which the hurt colour started.</summary>
[ViewThing(18)]
public sealed class AvatarHurtingStartTimeComponent : ViewComponent
{
    public float Value;
}

/// <summary>Engine layer of the avatar model and its children.</summary>
[ViewThing(19)]
public sealed class AvatarLayerComponent : ViewComponent
{
    public int Value;
}

/// <summary>Name of the animation state to play.</summary>
[ViewThing(20)]
public sealed class AvatarMotionComponent : ViewComponent
{
    public string Value = null!;
}

/// <summary>Radius in world units.</summary>
[ViewThing(21)]
public sealed class AvatarRadiusComponent : ViewComponent
{
    public float Value;
}

/// <summary>Seconds that a rotation of the avatar takes.</summary>
[ViewThing(22)]
public sealed class AvatarRotateTimeComponent : ViewComponent
{
    public float Value;
}

/// <summary>Id of the running rotation tween.</summary>
[ViewThing(23)]
public sealed class AvatarRotateTweenComponent : ViewComponent
{
    public ulong TweenId;
}

/// <summary>The container is tilted by the battle's sloping angle and kept turned with the camera root.</summary>
[ViewThing(24)]
public sealed class AvatarSlopeComponent : ViewComponent
{
}

/// <summary>The creation context's stand rotation, as an integer.</summary>
[ViewThing(25)]
public sealed class AvatarStandRotationComponent : ViewComponent
{
    public int Value;
}

/// <summary>The thing is in stealth.</summary>
[ViewThing(26)]
public sealed class AvatarStealthComponent : ViewComponent
{
}

/// <summary>The container object made for the thing and the model spawned under it.</summary>
[ViewThing(27)]
public sealed class AvatarViewComponent : ViewComponent
{
    public GameObject Container = null!;

    public GameObject ViewObject = null!;
}

/// <summary>Local offset of the model inside its container.</summary>
[ViewThing(28)]
public sealed class AvatarViewOffsetComponent : ViewComponent
{
    public Vector3 Value;
}
