using Battle.Com.Context.Message.Things.Bullets;
using Battle.Logic.Constants;
using Battle.Logic.Skill;
using Battle.Logic.Thing.Things;
using Battle.Logic.Thing.Utils;
using Battle.Logic.Utils;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Skills;

namespace Battle.Logic.Thing.Systems;

// The flight of simulated bullets, frame by frame at their fixed speed. A bullet at a thing homes on it, re-reading
// its position every frame, and lands exactly on it in the frame whose step reaches it; a non-directional bullet
// flies straight on until it touches a unit its rule accepts or passes its distance or time limit. An arrival only
// sets the finished flag: the skill systems of the same frame judge the bullet and bounce or end it. Bullets on a
// track are not moved here; the view plays their track.

/// <summary>
/// Moves the bullets flying at a thing: each frame a step of speed × Δt towards the target's present position (or,
/// once the target is gone, its last known one), turned to face the way it flies; the step that reaches the
/// destination ends exactly on it and finishes the flight.
/// </summary>
/// <remarks>
/// A shot at the ground has no target to home on; it flies the same way to the point locked at the shot and is
/// moved after the bullets at things, so it leaves their order untouched. A bullet that has neither a target with a
/// position nor a locked position has nowhere to go: it is logged once and finishes where it is, rather than
/// logging every frame and never ending.
/// </remarks>
public sealed class UpdateDirectionalToThingBulletPositionSystem : LogicExecuteSystem
{
    private readonly Group<LogicThingEntity> _toThing;
    private readonly Group<LogicThingEntity> _toGround;

    public UpdateDirectionalToThingBulletPositionSystem(LogicContexts contexts)
        : base(contexts)
    {
        _toThing = contexts.logicThing.GetGroup(LogicThingMatcher
            .AllOf(LogicThingMatcher.Bullet, LogicThingMatcher.Position, LogicThingMatcher.BulletMoveByFixedSpeed, LogicThingMatcher.BulletDirectionalType,
                LogicThingMatcher.BulletLockedTarget)
            .NoneOf(LogicThingMatcher.BulletMoveFinished));
        _toGround = contexts.logicThing.GetGroup(LogicThingMatcher
            .AllOf(LogicThingMatcher.Bullet, LogicThingMatcher.Position, LogicThingMatcher.BulletMoveByFixedSpeed, LogicThingMatcher.BulletDirectionalType,
                LogicThingMatcher.BulletLockedPosition)
            .NoneOf(LogicThingMatcher.BulletLockedTarget, LogicThingMatcher.BulletMoveFinished));
    }

    public override void Execute()
    {
        Fly(_toThing.GetEntities(), SkillDirectionalType.ToThing);
        Fly(_toGround.GetEntities(), SkillDirectionalType.ToGround);
    }

    /// <summary>
    /// One step towards the destination: the bullet's position, its locked position (the destination) and, when it
    /// moves, its facing are replaced. False, and both positions zero, when there is no destination.
    /// </summary>
    public bool UpdatePositionAndRotation(LogicThingEntity thing, out FixedVector previousPosition, out FixedVector currentPosition)
    {
        ArgumentNullException.ThrowIfNull(thing);
        if (!GetDestination(thing, out FixedVector destination))
        {
            previousPosition = FixedVector.zero;
            currentPosition = FixedVector.zero;
            return false;
        }

        previousPosition = thing.position.Value;
        FixedVector velocity = (destination - previousPosition).normalized * thing.bulletMoveByFixedSpeed.Value;
        currentPosition = previousPosition + velocity * Contexts.GetClock().GetDelta();
        thing.ReplacePosition(currentPosition);
        thing.ReplaceBulletLockedPosition(destination);
        if (!TransformUtils.FixedVectorEquals(velocity, FixedVector.zero))
        {
            thing.ReplaceRotation(FixedQuaternion.LookRotation(velocity.normalized, FixedVector.up));
        }

        return true;
    }

    /// <summary>Whether this frame's step was at least as long as the way that was left to the locked position.</summary>
    public static bool IsMoveFinished(LogicThingEntity thing, FixedVector previousPosition, FixedVector currentPosition)
    {
        ArgumentNullException.ThrowIfNull(thing);
        return thing.hasBulletLockedPosition
            && (currentPosition - previousPosition).sqrMagnitude >= (thing.bulletLockedPosition.Value - previousPosition).sqrMagnitude;
    }

    /// <summary>
    /// Where the bullet flies: the locked target's position while the target exists (also flagged destroyed, until
    /// the cleanup), else the locked position; none, logged, without either.
    /// </summary>
    public bool GetDestination(LogicThingEntity thing, out FixedVector destination)
    {
        ArgumentNullException.ThrowIfNull(thing);
        ulong lockedTarget = thing.hasBulletLockedTarget ? thing.bulletLockedTarget.Value : 0UL;
        if (thing.hasBulletLockedTarget && Contexts.logicThing.GetEntityWithId(lockedTarget) is { hasPosition: true } target)
        {
            destination = target.position.Value;
            return true;
        }

        if (thing.hasBulletLockedPosition)
        {
            destination = thing.bulletLockedPosition.Value;
            return true;
        }

        LogError(LogTagDef.ThingLogTag, "Lock target & position not found, bullet id: {0}, lock target: {1}", thing.hasId ? thing.id.Value : 0UL,
            lockedTarget);
        destination = FixedVector.zero;
        return false;
    }

    private void Fly(LogicThingEntity[] bullets, SkillDirectionalType directionalType)
    {
        for (int i = 0; i < bullets.Length; i++)
        {
            LogicThingEntity bullet = bullets[i];
            if (bullet.isBulletMoveFinished || bullet.bulletDirectionalType.Value != directionalType)
            {
                continue;
            }

            if (!UpdatePositionAndRotation(bullet, out FixedVector previous, out FixedVector current))
            {
                bullet.isBulletMoveFinished = true;
                continue;
            }

            if (IsMoveFinished(bullet, previous, current))
            {
                if (GetDestination(bullet, out FixedVector destination))
                {
                    bullet.ReplacePosition(destination);
                }

                bullet.isBulletMoveFinished = true;
            }
        }
    }
}

/// <summary>
/// Moves the non-directional bullets along their velocity for Δt each frame, then tests for a hit (the first unit,
/// after the bullet's rule, within 0.01 of the bullet's edge) before its limits: a hit records the unit and finishes
/// the flight, as does passing the distance from its start or the time since it was fired.
/// </summary>
/// <remarks>A limit of 0 or less is reached at once; a negative distance would otherwise fail the squaring.</remarks>
public sealed class UpdateNonDirectionalBulletPositionSystem : LogicExecuteSystem
{
    // The single-precision 0.01 in fixed point, raw 42949672.
    private static readonly FixedPoint HitRadius = FixedPoint.FromFloat(0.01f);
    private static readonly FixedPoint Two = FixedPoint.FromInt(2);

    private readonly Group<LogicThingEntity> _flying;

    public UpdateNonDirectionalBulletPositionSystem(LogicContexts contexts)
        : base(contexts)
    {
        _flying = contexts.logicThing.GetGroup(LogicThingMatcher
            .AllOf(LogicThingMatcher.Bullet, LogicThingMatcher.Position, LogicThingMatcher.BulletVelocity, LogicThingMatcher.BulletTargetSelectData,
                LogicThingMatcher.BulletMoveByFixedSpeed, LogicThingMatcher.BulletNonDirectional)
            .NoneOf(LogicThingMatcher.BulletMoveFinished));
    }

    public override void Execute()
    {
        LogicThingEntity[] bullets = _flying.GetEntities();
        for (int i = 0; i < bullets.Length; i++)
        {
            LogicThingEntity bullet = bullets[i];
            if (bullet.isBulletMoveFinished)
            {
                continue;
            }

            UpdatePositionAndRotation(bullet, out FixedVector current);
            if (HitTargetTest(bullet, out ulong targetId))
            {
                bullet.ReplaceBulletHitTarget(targetId);
                bullet.isBulletMoveFinished = true;
            }
            else if (IsMoveFinished(bullet, current))
            {
                bullet.isBulletMoveFinished = true;
            }
        }
    }

    /// <summary>One step along the velocity; the facing stays as it was set at the shot.</summary>
    public void UpdatePositionAndRotation(LogicThingEntity thing, out FixedVector currentPosition)
    {
        ArgumentNullException.ThrowIfNull(thing);
        currentPosition = thing.position.Value + thing.bulletVelocity.Value * Contexts.GetClock().GetDelta();
        thing.ReplacePosition(currentPosition);
    }

    /// <summary>The first unit touching the bullet that its rule selects, stealthed units left out; false without a rule or such a unit.</summary>
    public bool HitTargetTest(LogicThingEntity thing, out ulong targetId)
    {
        ArgumentNullException.ThrowIfNull(thing);
        targetId = 0;
        if (!thing.hasBulletTargetSelectData)
        {
            return false;
        }

        var pool = ListPool<ulong>();
        List<ulong> touched = pool.Get();
        try
        {
            ThingQueryUtils.QueryCreaturesAround(Contexts, thing, HitRadius, touched);
            SkillTargetSelectUtils.SelectEntities(Contexts, thing, thing.bulletTargetSelectData.Value, true, touched);
            if (touched.Count == 0)
            {
                return false;
            }

            targetId = touched[0];
            return true;
        }
        finally
        {
            pool.Return(touched);
        }
    }

    /// <summary>Whether the bullet has flown its longest distance from where it started, or else its longest time since it was fired.</summary>
    public bool IsMoveFinished(LogicThingEntity thing, FixedVector currentPosition)
    {
        ArgumentNullException.ThrowIfNull(thing);
        if (thing is { hasBulletMaxDistanceLimit: true, hasBulletCreatedPosition: true })
        {
            FixedPoint limit = thing.bulletMaxDistanceLimit.Value;
            if (limit <= FixedPoint.Zero
                || (currentPosition - thing.bulletCreatedPosition.Value).sqrMagnitude >= FixedMath.Pow(limit, Two))
            {
                return true;
            }
        }

        return thing is { hasBulletMaxDurationLimit: true, hasBulletCreatedTime: true }
            && Contexts.GetClock().GetTime() - thing.bulletCreatedTime.Value >= thing.bulletMaxDurationLimit.Value;
    }
}

/// <summary>Tells the view the motion of each bullet whose motion was set since its last turn, once per bullet with its latest motion.</summary>
public sealed class NotifyBulletMotionUpdateSystem(LogicContexts contexts) : LogicReactiveSystem<LogicThingEntity>(contexts, contexts.logicThing)
{
    protected override Collector<LogicThingEntity> GetTrigger(Context<LogicThingEntity> context) =>
        context.CreateCollector(LogicThingMatcher.BulletMotion);

    protected override bool Filter(LogicThingEntity entity) => entity is { hasId: true, isBullet: true, hasBulletMotion: true };

    protected override void Execute(List<LogicThingEntity> entities)
    {
        for (int i = 0; i < entities.Count; i++)
        {
            LogicThingEntity bullet = entities[i];
            BulletMotionUpdateMessage message = ObjectPool<BulletMotionUpdateMessage>().Get().About(bullet);
            message.Motion = bullet.bulletMotion.Value;
            SendMessage(message);
        }
    }
}
