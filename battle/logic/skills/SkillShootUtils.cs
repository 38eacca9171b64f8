using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Create;
using Battle.Com.Context.Message.Skills;
using Battle.Com.Exceptions;
using Battle.Logic.Constants;
using Battle.Logic.Skill.Component.DorviEvents;
using Battle.Logic.Skill.Systems;
using Battle.Logic.Thing.Factory;
using Battle.Logic.Utils;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Skills;

namespace Battle.Logic.Skill;

/// <summary>
/// From a cast's timed shot to bullets. A bullet is a pair: the bullet thing, which has a place on the battlefield
/// and is drawn, and the skill-bullet entity, which carries the caster, the target, the shot, the move type, the
/// flight time and the pending judges, and finds its thing by <c>SkillBulletId</c>. A shot at a thing fires one
/// bullet per collected target, a shot at the ground one bullet to the centre of the skill's range, a
/// non-directional shot one bullet along the caster's facing. How a bullet moves comes from the first move entry of
/// its track sequence: along the authored track for the sequence's length (the logic does not move it; its judges
/// fire by time), or simulated at a fixed speed (it is judged when it arrives). The view hears of every bullet.
/// </summary>
public static class SkillShootUtils
{
    private static readonly FixedPoint Hundred = FixedPoint.FromInt(100);
    private static readonly FixedPoint MillisecondsPerSecond = FixedPoint.FromInt(1000);
    private static readonly FixedPoint NoDuration = FixedPoint.FromInt(-1);

    /// <summary>Fires the bullets of one timed shot of a cast by <paramref name="casterId"/> at <paramref name="targetId"/> (0 for none).</summary>
    /// <exception cref="EnumValueUnhandledException{T}">The skill's directional type or the shot's reference type is none of its values.</exception>
    public static void ProcessShoot(LogicContexts contexts, ulong casterId, ulong targetId, ShootDorviEventContext shootEvent)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(shootEvent);
        LogicThingEntity? caster = contexts.logicThing.GetEntityWithId(casterId);
        if (caster == null)
        {
            contexts.LogError(LogTagDef.SkillLogTag, "Process shoot event, but caster not found, casterId: {0}", casterId);
            return;
        }

        ActiveSkillBaseData baseData = Active(shootEvent).BaseData;
        if (!baseData.IsDirectional)
        {
            ProcessNonDirectionalShoot(contexts, caster, shootEvent);
            return;
        }

        switch (baseData.DirectionalType)
        {
            case SkillDirectionalType.ToGround:
                ProcessDirectionalShootToGround(contexts, caster, shootEvent);
                return;
            case SkillDirectionalType.ToThing:
                break;
            default:
                throw new EnumValueUnhandledException<SkillDirectionalType>(baseData.DirectionalType);
        }

        if (targetId == 0)
        {
            contexts.LogError(LogTagDef.SkillLogTag, "Process shoot event, target id == 0, but DirectionalType == ToThing, skill guid: {0}",
                shootEvent.SkillConfData.Guid);
            return;
        }

        if (contexts.logicThing.GetEntityWithId(targetId) is { } target)
        {
            ProcessDirectionalShootToThing(contexts, caster, target, shootEvent);
        }
    }

    /// <summary>
    /// One bullet per collected target. Every bullet thing homes on the main target and its present position; the
    /// collected target of its turn goes into its skill-bullet entity and its message, and is the unit it judges.
    /// </summary>
    public static void ProcessDirectionalShootToThing(LogicContexts contexts, LogicThingEntity caster, LogicThingEntity target,
        ShootDorviEventContext shootEvent)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(caster);
        ArgumentNullException.ThrowIfNull(target);
        var pool = contexts.ListPool<ulong>();
        List<ulong> targets = pool.Get();
        try
        {
            CollectShootTargets(contexts, caster, target, shootEvent, targets);
            ulong casterId = caster.id.Value;
            ulong mainTargetId = target.id.Value;
            for (int i = 0; i < targets.Count; i++)
            {
                ulong id = targets[i];
                LogicThingEntity? bullet = CreateThingBullet(contexts, casterId, id, shootEvent, FixedVector.MinValue);
                if (bullet == null)
                {
                    continue;
                }

                FixedVector mainTargetPosition = target.position.Value;
                bullet.AddBulletDirectionalType(SkillDirectionalType.ToThing);
                bullet.AddBulletLockedTarget(mainTargetId);
                bullet.AddBulletLockedPosition(mainTargetPosition);
                CreateSkillBullet(contexts, casterId, id, shootEvent, bullet.id.Value);
                SendShootMessage(contexts, casterId, id, mainTargetPosition, shootEvent, bullet.id.Value);
            }
        }
        finally
        {
            pool.Return(targets);
        }
    }

    /// <summary>One bullet, without a target, to the centre of the skill's range placed at the caster.</summary>
    public static void ProcessDirectionalShootToGround(LogicContexts contexts, LogicThingEntity caster, ShootDorviEventContext shootEvent)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(caster);
        ArgumentNullException.ThrowIfNull(shootEvent);
        ActiveSkillData active = Active(shootEvent);
        FixedQuaternion rotation = caster.hasStandRotation
            ? FixedQuaternion.Euler(FixedPoint.Zero, caster.standRotation.Value, FixedPoint.Zero)
            : caster.rotation.Value;
        FixedVector centre = RangeUtils.GetRangeCenter(contexts, caster.position.Value, rotation, active.RangeData);
        ulong casterId = caster.id.Value;
        LogicThingEntity? bullet = CreateThingBullet(contexts, casterId, 0, shootEvent, centre);
        if (bullet == null)
        {
            return;
        }

        bullet.AddBulletDirectionalType(SkillDirectionalType.ToGround);
        bullet.AddBulletTargetSelectData(active.TargetSelectData);
        bullet.ReplaceBulletLockedPosition(centre);
        CreateSkillBullet(contexts, casterId, 0, shootEvent, bullet.id.Value);
        SendShootMessage(contexts, casterId, 0, centre, shootEvent, bullet.id.Value);
    }

    /// <summary>
    /// One bullet, without a target, facing as the caster faces. A simulated bullet flies along the caster's stand
    /// rotation at its speed, within the shot's limits, until it touches a unit its skill's rule accepts.
    /// </summary>
    /// <remarks>
    /// A simulated bullet whose caster has no stand rotation has no direction to fly in, and nothing would ever move
    /// or end it; it arrives where it starts, so the arrival ends it in the next frame. The limits keep their
    /// fractions (milliseconds ÷ 1000 and hundredths ÷ 100 in fixed point), so a limit under a second or a unit
    /// still lets the bullet fly.
    /// </remarks>
    public static void ProcessNonDirectionalShoot(LogicContexts contexts, LogicThingEntity caster, ShootDorviEventContext shootEvent)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(caster);
        ArgumentNullException.ThrowIfNull(shootEvent);
        ulong casterId = caster.id.Value;
        LogicThingEntity? bullet = CreateThingBullet(contexts, casterId, 0, shootEvent, FixedVector.MinValue);
        if (bullet == null)
        {
            return;
        }

        bullet.isBulletNonDirectional = true;
        bullet.ReplaceRotation(caster.rotation.Value);
        bullet.ReplaceBulletCreatedPosition(bullet.position.Value);
        bullet.ReplaceBulletCreatedTime(contexts.GetClock().GetTime());
        bullet.AddBulletTargetSelectData(Active(shootEvent).TargetSelectData);
        bool flies = caster.hasStandRotation && bullet.hasBulletMoveByFixedSpeed;
        if (flies)
        {
            FixedPoint angle = caster.standRotation.Value * FixedMath.Deg2Rad;
            FixedVector direction = new FixedVector(FixedMath.Sin(angle), FixedPoint.Zero, FixedMath.Cos(angle)).normalized;
            bullet.AddBulletVelocity(direction * bullet.bulletMoveByFixedSpeed.Value);
        }

        ActiveSkillShoot shoot = shootEvent.ShootData;
        if (shoot.MoveDurationLimit)
        {
            bullet.AddBulletMaxDurationLimit(FixedPoint.FromInt(shoot.MaxMoveDuration) / MillisecondsPerSecond);
        }

        if (shoot.MoveDistanceLimit)
        {
            bullet.AddBulletMaxDistanceLimit(FixedPoint.FromInt(shoot.MaxMoveDistance) / Hundred);
        }

        CreateSkillBullet(contexts, casterId, 0, shootEvent, bullet.id.Value);
        SendShootMessage(contexts, casterId, 0, FixedVector.MinValue, shootEvent, bullet.id.Value);
        if (!flies && bullet.hasBulletMoveByFixedSpeed)
        {
            bullet.isBulletMoveFinished = true;
        }
    }

    /// <summary>
    /// The targets of a shot at a thing: the main target and, for a shot at several targets, the creatures in the
    /// skill's range, all selected together by the shot's rule (the main target may be dropped or moved), cut to the
    /// shot's count and rolled by its percentage from the last down to the second.
    /// </summary>
    public static void CollectShootTargets(LogicContexts contexts, LogicThingEntity caster, LogicThingEntity target, ShootDorviEventContext shootEvent,
        List<ulong> targets)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(caster);
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(shootEvent);
        ArgumentNullException.ThrowIfNull(targets);
        targets.Add(target.id.Value);
        ActiveSkillShoot shoot = shootEvent.ShootData;
        if (!shoot.MultipleTarget)
        {
            return;
        }

        ActiveSkillData active = Active(shootEvent);
        SkillUtils.QueryCreaturesInSkillRange(contexts, caster, active.RangeData, active.RangeExternalData, targets);
        SkillTargetSelectData rule = shoot.IsTheSameAsTargetSelectData ? active.TargetSelectData : shoot.MultipleTargetSelectData;
        SkillTargetSelectUtils.SelectEntities(contexts, caster, rule, true, targets);
        SkillTargetSelectUtils.TrimListByCountLimit(shoot.MultipleCount, targets);
        SkillTargetSelectUtils.TrimListByRandomTest(contexts, shoot.MultipleProbability, 1, targets);
    }

    /// <summary>
    /// Creates the bullet thing at its appear position, in the caster's camp, with its speed (hundredths of a unit
    /// per second ÷ 100) when it is simulated; none when the caster does not exist.
    /// </summary>
    public static LogicThingEntity? CreateThingBullet(LogicContexts contexts, ulong casterId, ulong targetId, ShootDorviEventContext shootEvent,
        FixedVector destPosition)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(shootEvent);
        LogicThingEntity? caster = contexts.logicThing.GetEntityWithId(casterId);
        if (caster == null)
        {
            return null;
        }

        var createContext = new BulletCreateContext
        {
            SkillConfData = shootEvent.SkillConfData,
            ShootData = shootEvent.DorviShootData,
            Position = GetBulletAppearPosition(contexts, caster, targetId, shootEvent, destPosition),
            CasterId = casterId,
            CampType = caster.hasCamp ? caster.camp.Value : default,
            ReferenceType = (ShootReferenceType)shootEvent.DorviShootData.ReferenceType,
        };
        LogicThingEntity bullet = ThingFactory.CreateThing(contexts, createContext);
        GetBulletMoveData(contexts, shootEvent, out BulletMoveType moveType, out _, out FixedPoint speed);
        if (moveType == BulletMoveType.SimulatePhysics)
        {
            bullet.AddBulletMoveByFixedSpeed(speed / Hundred);
        }

        return bullet;
    }

    /// <summary>
    /// Creates the skill-bullet entity of the bullet thing <paramref name="bulletEntityId"/>: caster, target (none for
    /// 0), the present time as its cast and creation time, the shot, and for a bullet on a track its flight time and
    /// its judges, timed from its creation.
    /// </summary>
    public static LogicSkillEntity CreateSkillBullet(LogicContexts contexts, ulong casterId, ulong targetId, ShootDorviEventContext shootEvent,
        ulong bulletEntityId)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(shootEvent);
        FixedPoint now = contexts.GetClock().GetTime();
        LogicSkillEntity skillBullet = contexts.logicSkill.CreateEntity();
        skillBullet.AddSkillCasterId(casterId);
        if (targetId != 0)
        {
            skillBullet.AddSkillTargetId(targetId);
        }

        skillBullet.AddSkillCastTime(now);
        skillBullet.AddSkillBulletCreateTime(now);
        skillBullet.AddSkillBulletId(bulletEntityId);
        skillBullet.AddSkillBulletShootDorviEvent(shootEvent);
        GetBulletMoveData(contexts, shootEvent, out BulletMoveType moveType, out FixedPoint duration, out _);
        if (moveType == BulletMoveType.SpecifiedTrack)
        {
            skillBullet.AddSkillBulletMoveDuration(duration);
            skillBullet.AddSkillDorviEvents(GenerateJudgeEventContexts(contexts, shootEvent));
        }

        skillBullet.AddSkillBulletMoveType(moveType);
        return skillBullet;
    }

    /// <summary>
    /// Where the bullet appears: the shot's offset (not rotated) from the caster, or from the target for a shot
    /// measured from the target; without that target, from the destination when there is one, else from the caster
    /// with a warning.
    /// </summary>
    /// <exception cref="EnumValueUnhandledException{T}">The shot's reference type is none of its values.</exception>
    public static FixedVector GetBulletAppearPosition(LogicContexts contexts, LogicThingEntity caster, ulong targetId, ShootDorviEventContext shootEvent,
        FixedVector destPosition)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(caster);
        ArgumentNullException.ThrowIfNull(shootEvent);
        DorviSkillShootData shot = shootEvent.DorviShootData;
        FixedVector casterPosition = caster.hasPosition ? caster.position.Value : FixedVector.zero;
        FixedVector origin;
        switch ((ShootReferenceType)shot.ReferenceType)
        {
            case ShootReferenceType.Owner:
                origin = casterPosition;
                break;
            case ShootReferenceType.Target:
                if (contexts.logicThing.GetEntityWithId(targetId) is { } target)
                {
                    origin = target.hasPosition ? target.position.Value : FixedVector.zero;
                }
                else if (destPosition != FixedVector.MinValue)
                {
                    origin = destPosition;
                }
                else
                {
                    contexts.LogWarning(LogTagDef.SkillLogTag, "Process shoot event, but target not found, targetId: {0}", targetId);
                    origin = casterPosition;
                }

                break;
            default:
                throw new EnumValueUnhandledException<ShootReferenceType>((ShootReferenceType)shot.ReferenceType);
        }

        return origin + shot.FixedOffset;
    }

    /// <summary>
    /// How the bullet moves, from the first move entry of its track sequence: simulated at the entry's speed
    /// (hundredths of a unit per second, duration −1), or along the track for the sequence's length ÷ frame rate
    /// (speed 0). Without a readable sequence or a move entry, logged, a track of duration −1, which ends at once.
    /// </summary>
    /// <remarks>
    /// A move entry of a type that is neither is logged and read as such a track too: with neither a speed nor a
    /// flight time nothing would ever move or end the bullet.
    /// </remarks>
    public static void GetBulletMoveData(LogicContexts contexts, ShootDorviEventContext shootEvent, out BulletMoveType moveType,
        out FixedPoint duration, out FixedPoint speed)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(shootEvent);
        moveType = BulletMoveType.SpecifiedTrack;
        duration = NoDuration;
        speed = FixedPoint.Zero;
        DorviSkillEventData? track = ReadTrack(contexts, shootEvent, out string path);
        if (track == null)
        {
            return;
        }

        if (track.MoveTowards is not [DorviSkillMoveTowardData move, ..])
        {
            contexts.LogError(LogTagDef.SkillLogTag, "No move track in sequence: {0}", path);
            return;
        }

        switch ((BulletMoveType)move.MoveType)
        {
            case BulletMoveType.SimulatePhysics:
                moveType = BulletMoveType.SimulatePhysics;
                speed = move.FixedMoveSpeed;
                break;
            case BulletMoveType.SpecifiedTrack:
                duration = FixedPoint.FromInt(track.Length) / FixedPoint.FromInt(track.FrameRate);
                break;
            default:
                contexts.LogError(LogTagDef.SkillLogTag, "Unhandled bullet move type: {0}, sequence: {1}", move.MoveType, path);
                break;
        }
    }

    /// <summary>
    /// The judges of a bullet on a track: one per judge of its track sequence, paired by index with the shot's
    /// judges (the sequence's surplus logged and left out), at start frame ÷ frame rate from the bullet's creation,
    /// not scaled by any cast speed, sorted by time. The list comes from the battle's list pool and goes back when the
    /// skill-bullet entity is destroyed.
    /// </summary>
    public static List<SkillDorviEventContext> GenerateJudgeEventContexts(LogicContexts contexts, ShootDorviEventContext shootEvent)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(shootEvent);
        List<SkillDorviEventContext> events = contexts.ListPool<SkillDorviEventContext>().Get();
        DorviSkillEventData? track = ReadTrack(contexts, shootEvent, out string path);
        if (track == null)
        {
            return events;
        }

        List<ActiveSkillJudge> judges = shootEvent.ShootData.Judges ?? [];
        List<DorviSkillJudgeData> frames = track.Judges ?? [];
        FixedPoint frameRate = FixedPoint.FromInt(track.FrameRate);
        for (int i = 0; i < frames.Count; i++)
        {
            if (i >= judges.Count)
            {
                contexts.LogError(LogTagDef.SkillLogTag, "Judge count in shoot data does not match with sequence: {0}, require: {1}, got: {2}",
                    SkillDef.ConvertDataSequencePath(path), frames.Count, judges.Count);
                break;
            }

            events.Add(new JudgeDorviEventContext
            {
                SkillEntityId = shootEvent.SkillEntityId,
                SkillConfData = shootEvent.SkillConfData,
                JudgeData = judges[i],
                Time = FixedPoint.FromInt(frames[i].StartFrame) / frameRate,
                Type = SkillDorviEventType.Judge,
            });
        }

        ListSortUtils.Sort(events, SkillDorviEventComparer.Instance);
        return events;
    }

    /// <summary>Tells the view of a fired bullet; <see cref="FixedVector.MinValue"/> as the locked position stands for none.</summary>
    public static void SendShootMessage(LogicContexts contexts, ulong casterId, ulong targetId, FixedVector lockedPosition,
        ShootDorviEventContext shootEvent, ulong bulletEntityId)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(shootEvent);
        SkillShootMessage message = contexts.ObjectPool<SkillShootMessage>().Get();
        message.BulletId = bulletEntityId;
        message.CasterId = casterId;
        message.SkillConfData = shootEvent.SkillConfData;
        message.ShootData = shootEvent.DorviShootData;
        message.TargetId = targetId;
        message.LockedPosition = lockedPosition;
        contexts.SendMessage(message);
    }

    /// <summary>The bullet's track sequence, read anew each time (the data reader keeps what it read); null, logged, when there is none.</summary>
    private static DorviSkillEventData? ReadTrack(LogicContexts contexts, ShootDorviEventContext shootEvent, out string path)
    {
        path = shootEvent.DorviShootData.BulletMoveTrackSequencePath ?? "";
        if (path.Length == 0)
        {
            contexts.LogError(LogTagDef.SkillLogTag, "Move track sequence path is empty, shoot id: {0}", shootEvent.DorviShootData.ShootId);
            return null;
        }

        DorviSkillEventData? track = SkillTimingData.Read(contexts, path);
        if (track == null)
        {
            contexts.LogError(LogTagDef.SkillLogTag, "Read move track sequence failed: {0}", path);
        }

        return track;
    }

    private static ActiveSkillData Active(ShootDorviEventContext shootEvent) => shootEvent.SkillConfData.ActiveSkillData
        ?? throw new InvalidOperationException("Shooting skill has no active definition, guid: " + shootEvent.SkillConfData.Guid);
}
