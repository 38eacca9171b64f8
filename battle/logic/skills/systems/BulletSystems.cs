using Battle.Com.Constants;
using Battle.Logic.Constants;
using Battle.Logic.Skill.Component.DorviEvents;
using Battle.Logic.Thing.Utils;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Skills;

namespace Battle.Logic.Skill.Systems;

// How bullets end and bounce. A bullet on a track ends when its flight time has passed; a simulated bullet is judged
// when the bullet motion flags it arrived, then either bounces on to a further target in the same frame or ends.
// Bounce k (k = 0 first) uses entry k of the shot's per-bounce list: its probability decides whether it happens,
// its rule picks the target, its motion name shows during the flight and its judge runs when it arrives; a shot that
// uses the same parameters for every bounce judges with its first judge and picks by the skill's own rule.

/// <summary>
/// Ends the bullets on a track whose flight time has passed: every bullet with a flight time for which the time
/// since its creation has reached it. A bullet ended here still fires the judges due in this frame, as the timed
/// events run later in the skill group.
/// </summary>
/// <remarks>
/// Bullets with a target are ended first, in their group's order; bullets without one (shots at the ground and
/// non-directional shots) would otherwise stay until the battle's end, and are ended after them by the same rule.
/// </remarks>
public sealed class CountSkillBulletDurationSystem : LogicExecuteSystem
{
    private readonly Group<LogicSkillEntity> _targeted;
    private readonly Group<LogicSkillEntity> _untargeted;

    public CountSkillBulletDurationSystem(LogicContexts contexts)
        : base(contexts)
    {
        _targeted = contexts.logicSkill.GetGroup(LogicSkillMatcher.AllOf(LogicSkillMatcher.SkillCasterId, LogicSkillMatcher.SkillTargetId,
            LogicSkillMatcher.SkillBulletShootDorviEvent, LogicSkillMatcher.SkillBulletId, LogicSkillMatcher.SkillBulletMoveDuration));
        _untargeted = contexts.logicSkill.GetGroup(LogicSkillMatcher
            .AllOf(LogicSkillMatcher.SkillCasterId, LogicSkillMatcher.SkillBulletShootDorviEvent, LogicSkillMatcher.SkillBulletId,
                LogicSkillMatcher.SkillBulletMoveDuration)
            .NoneOf(LogicSkillMatcher.SkillTargetId));
    }

    public override void Execute()
    {
        FixedPoint now = Contexts.GetClock().GetTime();
        EndElapsed(_targeted.GetEntities(), now);
        EndElapsed(_untargeted.GetEntities(), now);
    }

    private void EndElapsed(LogicSkillEntity[] bullets, FixedPoint now)
    {
        for (int i = 0; i < bullets.Length; i++)
        {
            LogicSkillEntity bullet = bullets[i];
            if (now - bullet.skillBulletCreateTime.Value >= bullet.skillBulletMoveDuration.Value)
            {
                SkillBulletUtils.DestroyBullet(Contexts, bullet);
            }
        }
    }
}

/// <summary>
/// Judges simulated bullets on arrival, in the order they arrived: a non-directional bullet takes the unit it
/// touched as its target, the bullet's target is judged (the shot's first judge, or on a bounce's arrival that
/// bounce's judge), then the bullet asks for its next bounce or ends.
/// </summary>
/// <remarks>
/// A bullet without a target (a non-directional bullet that touched nothing, a shot at the ground) has nothing to
/// bounce from and no bounce would ever be carried out, so it ends even when its bounce was granted; the draw for the
/// bounce is still made. A bullet thing without its skill-bullet entity can be neither judged nor ended by anything
/// else: it is logged and ends, and the bullets that arrived with it are judged as usual.
/// </remarks>
public sealed class ProcessJudgeAfterBulletMoveFinishedSystem(LogicContexts contexts)
    : LogicReactiveSystem<LogicThingEntity>(contexts, contexts.logicThing)
{
    private static readonly FixedPoint DrawMaximum = FixedPoint.FromInt(1000);

    protected override Collector<LogicThingEntity> GetTrigger(Context<LogicThingEntity> context) =>
        context.CreateCollector(LogicThingMatcher.BulletMoveFinished);

    protected override bool Filter(LogicThingEntity entity) => entity is { hasId: true, isBulletMoveFinished: true, hasBulletMoveByFixedSpeed: true };

    protected override void Execute(List<LogicThingEntity> entities)
    {
        for (int i = 0; i < entities.Count; i++)
        {
            LogicThingEntity thingBullet = entities[i];
            LogicSkillEntity? skillBullet = Contexts.logicSkill.GetEntityWithSkillBulletId(thingBullet.id.Value);
            if (skillBullet == null)
            {
                LogError(LogTagDef.SkillLogTag, "Bullet move finished, but skill entity not found, bullet id: {0}", thingBullet.id.Value);
                thingBullet.isDestroyed = true;
                continue;
            }

            SelectHitTargetIfNone(thingBullet, skillBullet);
            ProcessJudge(skillBullet);
            if (CanRicochet(skillBullet) && skillBullet.hasSkillTargetId)
            {
                RequestRicochet(skillBullet);
            }
            else
            {
                SkillBulletUtils.DestroyBullet(Contexts, skillBullet);
            }
        }
    }

    /// <summary>A non-directional bullet that touched a unit takes it as its target.</summary>
    public static void SelectHitTargetIfNone(LogicThingEntity thingBullet, LogicSkillEntity skillBullet)
    {
        ArgumentNullException.ThrowIfNull(thingBullet);
        ArgumentNullException.ThrowIfNull(skillBullet);
        if (thingBullet.isBulletNonDirectional && thingBullet.hasBulletHitTarget)
        {
            skillBullet.ReplaceSkillTargetId(thingBullet.bulletHitTarget.Value);
        }
    }

    /// <summary>
    /// Judges the bullet's target: with the shot's first judge on the first arrival (and on every arrival of a shot
    /// that bounces with the same parameters), with bounce a's judge when bounce a arrives. Nothing without the shot,
    /// the caster or the target; a missing judge is logged and nothing is judged.
    /// </summary>
    public void ProcessJudge(LogicSkillEntity skillBullet)
    {
        ArgumentNullException.ThrowIfNull(skillBullet);
        if (!skillBullet.hasSkillBulletShootDorviEvent || !skillBullet.hasSkillCasterId || !skillBullet.hasSkillTargetId)
        {
            return;
        }

        ShootDorviEventContext shootEvent = skillBullet.skillBulletShootDorviEvent.Value;
        ActiveSkillShoot shoot = shootEvent.ShootData;
        ActiveSkillJudge? judge;
        if (!IsRicocheting(skillBullet) || shoot.UseSameParamsInMultipleRicochet)
        {
            if (shoot.Judges is not [var first, ..])
            {
                LogError(LogTagDef.SkillLogTag, "Bullet move finished, but no active judge data, guid: {0} ", shootEvent.SkillConfData.Guid);
                return;
            }

            judge = first;
        }
        else
        {
            int made = skillBullet.GetBulletRicochetTimes();
            if (shoot.MultipleRicochetParams is not { } bounces || bounces.Count < made)
            {
                LogError(LogTagDef.SkillLogTag, "Process bullet ricochet, but no ricochet params, guid: {0}, ricochet times: {1}",
                    shootEvent.SkillConfData.Guid, made);
                return;
            }

            judge = bounces[made - 1].SkillJudge;
        }

        var judgeEvent = new JudgeDorviEventContext
        {
            SkillEntityId = shootEvent.SkillEntityId,
            SkillConfData = shootEvent.SkillConfData,
            JudgeData = judge!,
            Type = SkillDorviEventType.Judge,
        };
        SkillJudgeUtils.ProcessJudge(Contexts, skillBullet.skillCasterId.Value, skillBullet.skillTargetId.Value, judgeEvent);
    }

    /// <summary>
    /// Whether the bullet bounces once more: it has bounces left and, when the shot has an entry for the next bounce,
    /// that entry's probability (thousandths) wins one draw from 0 to 1000. The draw is made whenever the entry
    /// exists, bounces left or not; without the entry nothing is drawn.
    /// </summary>
    public bool CanRicochet(LogicSkillEntity skillBullet)
    {
        ArgumentNullException.ThrowIfNull(skillBullet);
        int made = skillBullet.GetBulletRicochetTimes();
        int most = skillBullet.GetBulletMaxRicochetTimes();
        ASSRicochetParams? next = GetCurrentRicochetParams(skillBullet);
        if (next == null)
        {
            return made < most;
        }

        FixedPoint draw = Contexts.GetRandom().NextFixed(FixedPoint.Zero, DrawMaximum);
        return made < most && draw <= FixedPoint.FromInt(next.RicochetProbability);
    }

    /// <summary>Asks for a bounce: the target just reached joins the targets reached so far, and the request flag is set.</summary>
    public static void RequestRicochet(LogicSkillEntity skillBullet)
    {
        ArgumentNullException.ThrowIfNull(skillBullet);
        List<ulong> reached = skillBullet.hasSkillBulletRicochetedTargets ? skillBullet.skillBulletRicochetedTargets.Value : [];
        if (skillBullet.hasSkillTargetId)
        {
            reached.Add(skillBullet.skillTargetId.Value);
        }

        skillBullet.ReplaceSkillBulletRicochetedTargets(reached);
        skillBullet.isSkillBulletRicochetRequest = true;
    }

    /// <summary>Whether the arrival being judged ends a bounce: the bullet may bounce and has made 1 to its most bounces.</summary>
    public static bool IsRicocheting(LogicSkillEntity skillBullet)
    {
        ArgumentNullException.ThrowIfNull(skillBullet);
        int made = skillBullet.GetBulletRicochetTimes();
        return skillBullet.CanBulletRicochet() && made > 0 && made <= skillBullet.GetBulletMaxRicochetTimes();
    }

    /// <summary>The shot's entry for the next bounce; none when the shot cannot bounce or has no such entry.</summary>
    public static ASSRicochetParams? GetCurrentRicochetParams(LogicSkillEntity skillBullet)
    {
        ArgumentNullException.ThrowIfNull(skillBullet);
        if (!skillBullet.CanBulletRicochet())
        {
            return null;
        }

        int made = skillBullet.GetBulletRicochetTimes();
        List<ASSRicochetParams>? bounces = skillBullet.skillBulletShootDorviEvent.Value.ShootData.MultipleRicochetParams;
        return bounces != null && made >= 0 && made < bounces.Count ? bounces[made] : null;
    }
}

/// <summary>
/// Carries out the bounces asked for in this frame, in the order asked: the next target is the first unit around
/// the bullet that the bounce's rule accepts, other than the target just reached (and, unless the shot allows
/// repeats, other than every target reached before); the bullet then homes on it from the next frame, shows the
/// bounce's motion and counts the bounce. Without a target left the bullet ends.
/// </summary>
public sealed class ProcessBulletRicochetSystem(LogicContexts contexts) : LogicReactiveSystem<LogicSkillEntity>(contexts, contexts.logicSkill)
{
    private static readonly FixedPoint Hundred = FixedPoint.FromInt(100);

    protected override Collector<LogicSkillEntity> GetTrigger(Context<LogicSkillEntity> context) =>
        context.CreateCollector(LogicSkillMatcher.SkillBulletRicochetRequest);

    protected override bool Filter(LogicSkillEntity entity) => entity is
    {
        isSkillBulletRicochetRequest: true, hasSkillBulletId: true, hasSkillTargetId: true, hasSkillBulletShootDorviEvent: true,
    };

    protected override void Execute(List<LogicSkillEntity> entities)
    {
        for (int i = 0; i < entities.Count; i++)
        {
            ProcessRicochet(entities[i]);
        }
    }

    /// <summary>One bounce: to the next target, or the end of the bullet when there is none.</summary>
    public void ProcessRicochet(LogicSkillEntity skillBullet)
    {
        ArgumentNullException.ThrowIfNull(skillBullet);
        ulong targetId = QueryRicochetTarget(skillBullet);
        if (targetId == 0)
        {
            SkillBulletUtils.DestroyBullet(Contexts, skillBullet);
            return;
        }

        LockAndMoveToTarget(skillBullet, targetId);
        UpdateBulletMotionIfRequired(skillBullet);
        skillBullet.IncreaseBulletRicochetTimes();
        skillBullet.isSkillBulletRicochetRequest = false;
    }

    /// <summary>
    /// The next target: the first of the units within the shot's bounce distance (hundredths) of the bullet that the
    /// bounce's rule selects, the caster taken out first unless the rule's camps include Self; 0 when none is left
    /// or the bullet thing is gone. A bounce past the per-bounce list has no rule and finds nobody.
    /// </summary>
    public ulong QueryRicochetTarget(LogicSkillEntity skillBullet)
    {
        ArgumentNullException.ThrowIfNull(skillBullet);
        LogicThingEntity? bullet = Contexts.logicThing.GetEntityWithId(skillBullet.skillBulletId.Value);
        if (bullet == null)
        {
            return 0;
        }

        ShootDorviEventContext shootEvent = skillBullet.skillBulletShootDorviEvent.Value;
        ActiveSkillShoot shoot = shootEvent.ShootData;
        var pool = ListPool<ulong>();
        List<ulong> candidates = pool.Get();
        try
        {
            ThingQueryUtils.QueryCreaturesAround(Contexts, bullet, FixedPoint.FromInt(shoot.RicochetDistance) / Hundred, candidates);
            SkillTargetSelectData? rule = BounceRule(skillBullet, shootEvent);
            if (rule != null)
            {
                if ((rule.TargetSelectCampType & SkillTargetSelectCampType.Self) == 0 && skillBullet.hasSkillCasterId)
                {
                    candidates.Remove(skillBullet.skillCasterId.Value);
                }

                SkillTargetSelectUtils.SelectEntities(Contexts, bullet, rule, true, candidates);
            }
            else
            {
                candidates.Clear();
            }

            candidates.Remove(skillBullet.skillTargetId.Value);
            RemoveRepeatedTargetIfRequired(skillBullet, shoot, candidates);
            return candidates.Count > 0 ? candidates[0] : 0;
        }
        finally
        {
            pool.Return(candidates);
        }
    }

    /// <summary>
    /// Sends the bullet to <paramref name="targetId"/>: it homes on that unit (and its present position) and flies
    /// again from the next frame, and the unit becomes its target. Nothing when the bullet thing is gone.
    /// </summary>
    public void LockAndMoveToTarget(LogicSkillEntity skillBullet, ulong targetId)
    {
        ArgumentNullException.ThrowIfNull(skillBullet);
        LogicThingEntity? bullet = Contexts.logicThing.GetEntityWithId(skillBullet.skillBulletId.Value);
        if (bullet == null)
        {
            return;
        }

        if (bullet.hasBulletLockedPosition)
        {
            bullet.RemoveBulletLockedPosition();
        }

        bullet.ReplaceBulletLockedTarget(targetId);
        if (Contexts.logicThing.GetEntityWithId(targetId) is { hasPosition: true } target)
        {
            bullet.ReplaceBulletLockedPosition(target.position.Value);
        }

        bullet.isBulletMoveFinished = false;
        skillBullet.ReplaceSkillTargetId(targetId);
    }

    /// <summary>Shows the motion of the bounce being started, when the shot names one for it; a shot that bounces with the same parameters keeps its motion.</summary>
    public void UpdateBulletMotionIfRequired(LogicSkillEntity skillBullet)
    {
        ArgumentNullException.ThrowIfNull(skillBullet);
        LogicThingEntity? bullet = Contexts.logicThing.GetEntityWithId(skillBullet.skillBulletId.Value);
        ShootDorviEventContext shootEvent = skillBullet.skillBulletShootDorviEvent.Value;
        if (bullet == null || shootEvent.ShootData.UseSameParamsInMultipleRicochet)
        {
            return;
        }

        int made = skillBullet.GetBulletRicochetTimes();
        List<ASSRicochetParams>? bounces = shootEvent.ShootData.MultipleRicochetParams;
        if (bounces == null || made >= bounces.Count)
        {
            LogError(LogTagDef.SkillLogTag, "No ricochet params, guid: {0}, ricochet times: {1}", shootEvent.SkillConfData.Guid, made);
            return;
        }

        if (!string.IsNullOrEmpty(bounces[made].MotionName))
        {
            bullet.ReplaceBulletMotion(bounces[made].MotionName!);
        }
    }

    /// <summary>Unless the shot lets a bounce return to an earlier target, takes every target reached so far out of the candidates.</summary>
    public static void RemoveRepeatedTargetIfRequired(LogicSkillEntity skillBullet, ActiveSkillShoot shootData, List<ulong> targets)
    {
        ArgumentNullException.ThrowIfNull(skillBullet);
        ArgumentNullException.ThrowIfNull(shootData);
        ArgumentNullException.ThrowIfNull(targets);
        if (shootData.CanRicochetTargetRepeated || !skillBullet.hasSkillBulletRicochetedTargets)
        {
            return;
        }

        List<ulong> reached = skillBullet.skillBulletRicochetedTargets.Value;
        for (int i = 0; i < reached.Count; i++)
        {
            targets.Remove(reached[i]);
        }
    }

    /// <summary>The rule of the next bounce: the skill's own with the same parameters, else the bounce's entry; none, logged, past the list.</summary>
    private SkillTargetSelectData? BounceRule(LogicSkillEntity skillBullet, ShootDorviEventContext shootEvent)
    {
        ActiveSkillShoot shoot = shootEvent.ShootData;
        if (shoot.UseSameParamsInMultipleRicochet)
        {
            return shootEvent.SkillConfData.ActiveSkillData?.TargetSelectData;
        }

        int made = skillBullet.GetBulletRicochetTimes();
        if (shoot.MultipleRicochetParams is { } bounces && made < bounces.Count)
        {
            return bounces[made].SelectData;
        }

        LogError(LogTagDef.SkillLogTag, "No ricochet params, guid: {0}, ricochet times: {1}", shootEvent.SkillConfData.Guid, made);
        return null;
    }
}
