using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Message.Skills;
using Battle.Com.Exceptions;
using Battle.Logic.Common.Events;
using Battle.Logic.Common.Events.Skills;
using Battle.Logic.Constants;
using Battle.Logic.Effect;
using Battle.Logic.Skill.Component.DorviEvents;
using Battle.Logic.Thing.Things;
using Battle.Logic.Thing.Utils;
using nLoom.Core.ObjectPools;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Skills;

namespace Battle.Logic.Skill;

/// <summary>
/// Judging: the moment a skill decides whom it affects. For each effect entry of a judge, in order, the affected
/// units are collected by the entry's judge type (nobody, the judge's target, everything in the skill's range or
/// everything around the target), narrowed and ordered by the entry's target rule, trimmed and rolled, then split
/// into hits and misses by the caster's hit rate against each target's dodge rate. Each hit unit gets the entry's
/// effect queued; the view hears of the hits and misses, the logic's listeners of the hits and of the judge. The
/// draws of the battle's generator come in a fixed order: per entry the ordering's shuffle, the trim's rolls from the
/// last candidate back, then one hit roll per candidate that needs one.
/// </summary>
public static class SkillJudgeUtils
{
    private static readonly FixedPoint MillisecondsPerSecond = FixedPoint.FromInt(1000);
    private static readonly FixedPoint Hundred = FixedPoint.FromInt(100);

    // An entry without a target rule is judged by the empty rule: every camp and career, no filter.
    private static readonly SkillTargetSelectData NoTargetRule = new();

    /// <summary>
    /// Runs one judge of <paramref name="casterId"/> at <paramref name="targetId"/> (0 for none). Without the caster
    /// only a warning is logged. Every entry queues its effects and tells its hits and misses; one judge event
    /// follows the last entry, also for a judge without entries.
    /// </summary>
    /// <exception cref="EnumValueUnhandledException{T}">
    /// An entry's judge type is none of the four; the entries before it keep what they queued and sent, and no judge
    /// event is sent.
    /// </exception>
    public static void ProcessJudge(LogicContexts contexts, ulong casterId, ulong targetId, JudgeDorviEventContext judgeEvent)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(judgeEvent);
        if (contexts.logicThing.GetEntityWithId(casterId) == null)
        {
            contexts.LogWarning(LogTagDef.SkillLogTag, "Process judge event, but caster not found: {0}", casterId);
            return;
        }

        List<ActiveSkillEffectData> entries = judgeEvent.JudgeData?.EffectDataList ?? [];
        SizedListPool<ulong> pool = contexts.ListPool<ulong>();
        for (int i = 0; i < entries.Count; i++)
        {
            ActiveSkillEffectData entry = entries[i];

            // Each entry hands the pool its hits and its misses as new lists filled one id at a time: the small storage
            // such lists grow to is what later gets of the pool see, and the storage of a list decides how the sort of
            // a later selection runs. Lists borrowed off the pool's sequence and handed back as new ones keep exactly
            // that, without making two lists an entry.
            List<ulong> hits = pool.Borrow();
            List<ulong> misses = pool.Borrow();
            EffectUserData userData = BuildEffectUserData(contexts, judgeEvent, casterId, judgeEvent.SkillEntityId);
            switch (entry.JudgeType)
            {
                case SkillJudgeType.None:
                    EffectExtensions.AddEffect(contexts, casterId, 0, entry.EffectData, true, EffectSource.Skill, userData);
                    break;
                case SkillJudgeType.Single:
                    JudgeSingle(contexts, casterId, targetId, entry, userData, hits, misses);
                    break;
                case SkillJudgeType.All:
                case SkillJudgeType.Range:
                    JudgeMany(contexts, judgeEvent, casterId, targetId, entry, userData, hits, misses);
                    break;
                default:
                    throw new EnumValueUnhandledException<SkillJudgeType>(entry.JudgeType);
            }

            if (hits.Count > 0)
            {
                SkillJudgeHitMessage message = contexts.ObjectPool<SkillJudgeHitMessage>().Get();
                message.CasterId = casterId;
                message.SkillConfData = judgeEvent.SkillConfData;
                message.EffectData = entry;
                CopyInto(message.Targets, hits);
                contexts.SendMessage(message);

                SkillHitEvent hitEvent = contexts.ObjectPool<SkillHitEvent>().Get();
                hitEvent.EntityId = judgeEvent.SkillEntityId;
                hitEvent.CasterId = casterId;
                hitEvent.TargetId = 0;
                hitEvent.SkillConfData = judgeEvent.SkillConfData;
                CopyInto(hitEvent.TargetIds, hits);
                EventExtensions.SendEvent(contexts, hitEvent);
            }

            pool.ReturnAsFresh(hits);
            if (misses.Count > 0)
            {
                SkillJudgeMissMessage message = contexts.ObjectPool<SkillJudgeMissMessage>().Get();
                message.CasterId = casterId;
                message.SkillConfData = judgeEvent.SkillConfData;
                message.EffectData = entry;
                CopyInto(message.Targets, misses);
                contexts.SendMessage(message);
            }

            pool.ReturnAsFresh(misses);
        }

        SkillJudgeEvent done = contexts.ObjectPool<SkillJudgeEvent>().Get();
        done.EntityId = judgeEvent.SkillEntityId;
        done.CasterId = casterId;
        done.TargetId = targetId;
        done.SkillConfData = judgeEvent.SkillConfData;
        done.JudgeDorviData = judgeEvent;
        EventExtensions.SendEvent(contexts, done);
    }

    /// <summary>
    /// The candidates of an All or Range entry in <paramref name="realTargets"/>: collected by the judge type, then
    /// the entry's target rule with stealthed units kept, then units in a tunnel out, then cut to the entry's count,
    /// then each entry from the last down to the entry's minimum rolled by its probability. Nothing without the caster.
    /// </summary>
    public static void CollectAffectedTargets(LogicContexts contexts, SkillDorviEventContext dorviEvent, ActiveSkillEffectData effectData,
        ulong casterId, ulong targetId, List<ulong> realTargets)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(effectData);
        LogicThingEntity? caster = contexts.logicThing.GetEntityWithId(casterId);
        if (caster == null)
        {
            return;
        }

        CollectTargetsByJudgeType(contexts, caster, targetId, effectData, dorviEvent, realTargets);
        NarrowAffectedTargets(contexts, caster, effectData, realTargets);
    }

    // The steps of the collection after the raw candidates, in order.
    private static void NarrowAffectedTargets(LogicContexts contexts, LogicThingEntity caster, ActiveSkillEffectData effectData,
        List<ulong> realTargets)
    {
        SkillTargetSelectUtils.SelectEntities(contexts, caster, effectData.TargetSelectData ?? NoTargetRule, false, realTargets);
        SkillTargetSelectUtils.SelectNotTunnelStateEntities(contexts, realTargets);
        SkillTargetSelectUtils.TrimListByCountLimit(effectData.TargetAffectCount, realTargets);
        SkillTargetSelectUtils.TrimListByRandomTest(contexts, effectData.Probability, effectData.TargetAffectCountMinimum, realTargets);
    }

    /// <summary>
    /// Appends the raw candidates: for All the creatures overlapping the skill's range at the caster, for Range the
    /// things within the entry's radius (hundredths) of the target, the target included; nothing for other types or
    /// a Range entry whose target does not exist.
    /// </summary>
    public static void CollectTargetsByJudgeType(LogicContexts contexts, LogicThingEntity caster, ulong targetId, ActiveSkillEffectData effectData,
        SkillDorviEventContext dorviEvent, List<ulong> targets)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(effectData);
        ArgumentNullException.ThrowIfNull(dorviEvent);
        switch (effectData.JudgeType)
        {
            case SkillJudgeType.All:
                SkillRangeData range = dorviEvent.SkillConfData.ActiveSkillData?.RangeData
                    ?? throw new InvalidOperationException("Skill judged over its range has no active definition, guid: " + dorviEvent.SkillConfData.Guid);
                ThingQueryUtils.QueryCreaturesInRange(contexts, caster, range, targets, effectData.RangeExternalData);
                break;
            case SkillJudgeType.Range:
                if (contexts.logicThing.GetEntityWithId(targetId) is { } target)
                {
                    ThingQueryUtils.QueryCreaturesAround(contexts, target, FixedPoint.FromInt(effectData.JudgeRange) / Hundred, targets);
                }

                break;
        }
    }

    /// <summary>
    /// One hit test: a caster or target without a camp, and two units whose camps share a bit, always hit without a
    /// draw; otherwise a draw a from 0 to 999 hits when a is at most the caster's hit rate minus the target's dodge
    /// rate (thousandths).
    /// </summary>
    public static bool HitTestConsideringHitAndDodgeRate(LogicContexts contexts, LogicThingEntity caster, LogicThingEntity target)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(caster);
        ArgumentNullException.ThrowIfNull(target);
        if (!caster.hasCamp || !target.hasCamp || ((int)caster.camp.Value & (int)target.camp.Value) > 0)
        {
            return true;
        }

        FixedPoint chance = caster.GetPropValue(ThingPropertyDef.HitRate) - target.GetPropValue(ThingPropertyDef.DodgeRate);
        return FixedPoint.FromInt(contexts.GetRandom().NextInt(0, 1000)) <= chance;
    }

    /// <summary>The hit test by ids; a miss, without a draw, when either unit does not exist.</summary>
    public static bool HitTestConsideringHitAndDodgeRate(LogicContexts contexts, ulong casterId, ulong targetId)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        LogicThingEntity? caster = contexts.logicThing.GetEntityWithId(casterId);
        LogicThingEntity? target = contexts.logicThing.GetEntityWithId(targetId);
        return caster != null && target != null && HitTestConsideringHitAndDodgeRate(contexts, caster, target);
    }

    /// <summary>Tests each id of <paramref name="targets"/> in order and appends it to the hits or the misses.</summary>
    public static void HitTestConsideringHitAndDodgeRate(LogicContexts contexts, ulong casterId, List<ulong> targets, List<ulong> hitTargets,
        List<ulong> missTargets)
    {
        ArgumentNullException.ThrowIfNull(targets);
        ArgumentNullException.ThrowIfNull(hitTargets);
        ArgumentNullException.ThrowIfNull(missTargets);
        for (int i = 0; i < targets.Count; i++)
        {
            (HitTestConsideringHitAndDodgeRate(contexts, casterId, targets[i]) ? hitTargets : missTargets).Add(targets[i]);
        }
    }

    /// <summary>
    /// What every effect of one judged entry carries: the skill, the caster and the skill entity, the skill's duration
    /// in seconds (milliseconds ÷ 1000 in fixed point), its charge count as the layer count, and its device fields.
    /// </summary>
    public static EffectUserData BuildEffectUserData(LogicContexts contexts, SkillDorviEventContext dorviEvent, ulong casterId, ulong skillEntityId)
    {
        ArgumentNullException.ThrowIfNull(dorviEvent);
        ActiveSkillBaseData? baseData = dorviEvent.SkillConfData?.ActiveSkillData?.BaseData;
        return new EffectUserData
        {
            SkillConfData = dorviEvent.SkillConfData,
            SkillCasterId = casterId,
            SkillEntityId = skillEntityId,
            BuffEntityId = 0,
            BuffConfData = null,
            TriggerByTargetId = 0,
            Duration = FixedPoint.FromInt(baseData?.Duration ?? 0) / MillisecondsPerSecond,
            LayerCount = baseData?.ChargeCount ?? 0,
            DeviceId = baseData?.DeviceId ?? 0,
            DeviceAmount = baseData?.DeviceAmount ?? 0,
            DeviceDuration = baseData?.DeviceDuration ?? 0,
        };
    }

    /// <summary>A Single entry: with a target, one probability roll, then (target not in a tunnel) the hit test and its effect.</summary>
    private static void JudgeSingle(LogicContexts contexts, ulong casterId, ulong targetId, ActiveSkillEffectData entry, EffectUserData userData,
        List<ulong> hits, List<ulong> misses)
    {
        if (targetId == 0)
        {
            return;
        }

        if (!SkillTargetSelectUtils.TestRandom(contexts, FixedPoint.FromInt(entry.Probability))
            || SkillTargetSelectUtils.IsTunnelState(contexts, targetId))
        {
            return;
        }

        if (HitTestConsideringHitAndDodgeRate(contexts, casterId, targetId))
        {
            EffectExtensions.AddEffect(contexts, casterId, targetId, entry.EffectData, true, EffectSource.Skill, userData);
            hits.Add(targetId);
        }
        else
        {
            misses.Add(targetId);
        }
    }

    /// <summary>An All or Range entry: the candidates, split by the hit test, the effects on the hits, each id once in the results.</summary>
    private static void JudgeMany(LogicContexts contexts, JudgeDorviEventContext judgeEvent, ulong casterId, ulong targetId,
        ActiveSkillEffectData entry, EffectUserData userData, List<ulong> hits, List<ulong> misses)
    {
        var pool = contexts.ListPool<ulong>();
        List<ulong> candidates = CollectAffectedTargets(contexts, judgeEvent, entry, casterId, targetId, pool);

        // The split goes into scratch lists first and then into the lists the pool's next two gets hand out, grown as
        // the adds would have grown them (see CollectAffectedTargets). The hit test takes no list of the pool.
        List<ulong> rawHits = _rawHits ??= [];
        List<ulong> rawMisses = _rawMisses ??= [];
        rawHits.Clear();
        rawMisses.Clear();
        try
        {
            HitTestConsideringHitAndDodgeRate(contexts, casterId, candidates, rawHits, rawMisses);
        }
        catch
        {
            // A test that fails leaves the pool as two lists got before it and never handed back would.
            pool.Discard(pool.Get());
            pool.Discard(pool.Get());
            throw;
        }

        List<ulong> splitHits = pool.GetFilled(rawHits);
        List<ulong> splitMisses = pool.GetFilled(rawMisses);
        rawHits.Clear();
        rawMisses.Clear();
        pool.Return(EffectExtensions.AddEffects(contexts, casterId, splitHits, entry.EffectData, true, EffectSource.Skill, userData));
        AddAbsent(hits, splitHits);
        AddAbsent(misses, splitMisses);
        pool.Return(splitHits);
        pool.Return(splitMisses);
        pool.Return(candidates);
    }

    // The raw candidates of one entry before they go into a list of the pool; only ids, cleared after each use.
    [ThreadStatic]
    private static List<ulong>? _rawCandidates;

    // The hits and misses of one entry's candidates before they go into lists of the pool; only ids, cleared after each use.
    [ThreadStatic]
    private static List<ulong>? _rawHits;

    [ThreadStatic]
    private static List<ulong>? _rawMisses;

    /// <summary>
    /// <see cref="CollectAffectedTargets(LogicContexts, SkillDorviEventContext, ActiveSkillEffectData, ulong, ulong, List{ulong})"/>
    /// into a list of the pool. The raw candidates are collected apart first and then put into the list the pool's
    /// next get hands out, with the storage that list would have grown to had they been added to it one by one: the
    /// storage the later sort sees and the pool gets back is the same, and no list is grown on the way. The query that
    /// collects them takes no list of the pool, so the pool's gets come in the same order.
    /// </summary>
    private static List<ulong> CollectAffectedTargets(LogicContexts contexts, SkillDorviEventContext dorviEvent, ActiveSkillEffectData effectData,
        ulong casterId, ulong targetId, SizedListPool<ulong> pool)
    {
        LogicThingEntity? caster = contexts.logicThing.GetEntityWithId(casterId);
        List<ulong> raw = _rawCandidates ??= [];
        raw.Clear();
        if (caster != null)
        {
            try
            {
                CollectTargetsByJudgeType(contexts, caster, targetId, effectData, dorviEvent, raw);
            }
            catch
            {
                // A query that fails leaves the pool as a list got before it and never handed back would.
                pool.Discard(pool.Get());
                throw;
            }
        }

        List<ulong> candidates = pool.GetFilled(raw);
        raw.Clear();
        if (caster != null)
        {
            NarrowAffectedTargets(contexts, caster, effectData, candidates);
        }

        return candidates;
    }

    private static void AddAbsent(List<ulong> into, List<ulong> ids)
    {
        for (int i = 0; i < ids.Count; i++)
        {
            if (!into.Contains(ids[i]))
            {
                into.Add(ids[i]);
            }
        }
    }

    private static void CopyInto(List<ulong> into, List<ulong> ids)
    {
        into.Clear();
        for (int i = 0; i < ids.Count; i++)
        {
            into.Add(ids[i]);
        }
    }
}
