using Battle.Logic.Base.ECS;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Skills;

namespace Battle.Logic.Thing.Things.Component.Bullets;

// Components of bullets in flight.

/// <summary>Name of the animation a bullet plays.</summary>
[LogicThing(76)]
public sealed class BulletMotionComponent : LogicComponent
{
    public string Value = null!;
}

/// <summary>Speed of a bullet, in units per second.</summary>
[LogicThing(77)]
public sealed class BulletMoveByFixedSpeedComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>The bullet has arrived.</summary>
[LogicThing(78)]
public sealed class BulletMoveFinishedComponent : LogicComponent
{
}

/// <summary>The shooting skill's target selection.</summary>
[LogicThing(79)]
public sealed class BulletTargetSelectDataComponent : LogicComponent
{
    public SkillTargetSelectData Value = null!;
}

/// <summary>Whether a directional bullet flies at a thing or at the ground.</summary>
[LogicThing(80)]
public sealed class BulletDirectionalTypeComponent : LogicComponent
{
    public SkillDirectionalType Value;
}

/// <summary>The point a directional bullet flies to.</summary>
[LogicThing(81)]
public sealed class BulletLockedPositionComponent : LogicComponent
{
    public FixedVector Value;
}

/// <summary>The thing a directional bullet flies at.</summary>
[LogicThing(82)]
public sealed class BulletLockedTargetComponent : EncryptedUlongValueLogicComponent
{
}

/// <summary>A previous bullet position.</summary>
[LogicThing(83)]
public sealed class BulletPreviousPositionComponent : LogicComponent
{
    public FixedVector Value;
}

/// <summary>Where a non-directional bullet started.</summary>
[LogicThing(84)]
public sealed class BulletCreatedPositionComponent : LogicComponent
{
    public FixedVector Value;
}

/// <summary>When a non-directional bullet started.</summary>
[LogicThing(85)]
public sealed class BulletCreatedTimeComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>The thing a non-directional bullet hit.</summary>
[LogicThing(86)]
public sealed class BulletHitTargetComponent : LogicComponent
{
    public ulong Value;
}

/// <summary>The farthest a bullet flies from where it started.</summary>
[LogicThing(87)]
public sealed class BulletMaxDistanceLimitComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>The longest a bullet flies, in seconds.</summary>
[LogicThing(88)]
public sealed class BulletMaxDurationLimitComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>The bullet flies straight on without a target.</summary>
[LogicThing(89)]
public sealed class BulletNonDirectionalComponent : LogicComponent
{
}

/// <summary>A penetrating bullet.</summary>
[LogicThing(90)]
public sealed class BulletPenetrableComponent : LogicComponent
{
}

/// <summary>Velocity of a non-directional bullet.</summary>
[LogicThing(91)]
public sealed class BulletVelocityComponent : LogicComponent
{
    public FixedVector Value;
}
