using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Create;
using Battle.View.Base.ECS;
using nLoom.Lockstep.Core;
using Quarn.Battle.View;

namespace Battle.View.Thing.Component;

// What a thing is and does in the view, beside its avatar and decorations.

/// <summary>The creation context of the logic's creation message.</summary>
[ViewThing(29)]
public sealed class CreateContextComponent : ViewComponent
{
    public ThingCreateContext Value = null!;
}

/// <summary>The thing's default cast ability.</summary>
[ViewThing(45)]
public sealed class DefaultCastAbilityComponent : ViewComponent
{
    public SkillConfData Value = null!;
}

/// <summary>A device's death effect, played for <c>OwnerId</c> once <c>DelayTime</c> seconds have passed.</summary>
[ViewThing(46)]
public sealed class DelayPlayDeviceDeadEffectComponent : ViewComponent
{
    public string EffectPath = null!;

    public ulong OwnerId;

    public FixedPoint DelayTime;
}

/// <summary>A running countdown to restoring the stand rotation, with what to run when it ends.</summary>
[ViewThing(52)]
public sealed class RestoreRotationCountingDownComponent : ViewComponent
{
    public FixedPoint Time;

    public Action OnCountDownFinished = null!;
}

/// <summary>Delay before the stand rotation is restored.</summary>
[ViewThing(53)]
public sealed class RestoreRotationTimeComponent : ViewComponent
{
    public FixedPoint Time;
}

/// <summary>Uniform scale of the avatar container and its decorations.</summary>
[ViewThing(54)]
public sealed class ScaleComponent : ViewComponent
{
    public float Value;
}

/// <summary>The tile the thing stays on and the rotation it faces there.</summary>
[ViewThing(55)]
public sealed class StayAtTileComponent : ViewComponent
{
    public int TileIndex;

    public FixedPoint StayRotation;
}

/// <summary>The thing has a focus target; only its presence is read.</summary>
[ViewThing(56)]
public sealed class TargetComponent : ViewComponent
{
    public ulong Id;
}

/// <summary>How the thing moves.</summary>
[ViewThing(57)]
public sealed class ThingMoveTypeComponent : ViewComponent
{
    public ThingMoveType Value;
}

/// <summary>The kind of the thing.</summary>
[ViewThing(58)]
public sealed class ThingTypeComponent : ViewComponent
{
    public ThingType Value;
}

/// <summary>The tile of a tile effect entity.</summary>
[ViewThing(64)]
public sealed class TileIndexComponent : ViewComponent
{
    public int TileIndex { get; set; }
}

/// <summary>The thing's ultimate cast ability.</summary>
[ViewThing(65)]
public sealed class UltimateCastAbilityComponent : ViewComponent
{
    public SkillConfData Value = null!;
}
