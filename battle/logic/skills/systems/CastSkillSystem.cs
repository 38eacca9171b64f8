using System.Diagnostics.CodeAnalysis;
using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Logic.Constants;
using Battle.Logic.Skill.Component.Casting;
using Battle.Logic.Skill.Component.DorviEvents;
using Battle.Logic.Thing.Things;
using Battle.Logic.Utils;
using nLoom.Core.ObjectPools;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Skills;

namespace Battle.Logic.Skill.Systems;

/// <summary>
/// Times every new cast from the timing data of its sequences: the judges and shots of its starting segment and,
/// for a continuous skill, of the continuous segment repeated until the skill's duration is covered and of the
/// ending segment, become timed events sorted by time (judges before shots at the same time), stored on the cast
/// entity with the current time and the cast's whole length, all scaled by the cast speed. Each new cast then
/// starts its skill effect when the skill has one.
/// </summary>
/// <remarks>
/// A cast that gets no timing (its starting sequence cannot be read, or a continuous skill is refused) would
/// otherwise hold its caster in Cast until something else ends the state; it is logged and given a length of 0,
/// so it finishes in the frame it was timed and its caster leaves Cast in the next.
/// </remarks>
public sealed class CastSkillSystem : LogicReactiveSystem<LogicSkillEntity>
{
    private static readonly FixedPoint MillisecondsPerSecond = FixedPoint.FromInt(1000);

    // The judges that fired, until nothing reads them any more; the timing of new casts takes them up again.
    private readonly SpentJudges _spentJudges;

    /// <summary>A system on its own, with no firing system to hand it spent judges: every judge it times is a new one.</summary>
    public CastSkillSystem(LogicContexts contexts)
        : this(contexts, new SpentJudges())
    {
    }

    internal CastSkillSystem(LogicContexts contexts, SpentJudges spentJudges)
        : base(contexts, contexts.logicSkill)
    {
        ArgumentNullException.ThrowIfNull(spentJudges);
        _spentJudges = spentJudges;
    }

    protected override Collector<LogicSkillEntity> GetTrigger(Context<LogicSkillEntity> context) =>
        context.CreateCollector(LogicSkillMatcher.SkillCastContext);

    protected override bool Filter(LogicSkillEntity entity) => entity is { hasSkillCastContext: true, hasId: true };

    protected override void Execute(List<LogicSkillEntity> entities)
    {
        _spentJudges.ReleaseReadOnes(this, Contexts.GetFrameCounter().FrameIndex);
        for (int i = 0; i < entities.Count; i++)
        {
            LogicSkillEntity cast = entities[i];
            if (!ReadAndProcessSkillSequence(cast))
            {
                EndUntimedCast(cast);
            }

            StartCountDownSkillEffectDuration(cast);
        }
    }

    /// <summary>
    /// Reads the cast's segments into its timed events, cast time and cast length. A continuous skill is refused
    /// (logged, nothing added) when its duration is below 1 ms or it names no continuous sequence; a starting
    /// segment that cannot be read adds nothing either.
    /// </summary>
    /// <returns>Whether the cast was timed.</returns>
    /// <exception cref="NotSupportedException">A continuous skill's duration is <see cref="int.MaxValue"/>.</exception>
    public bool ReadAndProcessSkillSequence(LogicSkillEntity skillEntity)
    {
        ArgumentNullException.ThrowIfNull(skillEntity);
        SkillCastContextComponent context = skillEntity.skillCastContext;
        SkillConfData ability = context.Ability;
        if (ability.ActiveSkillData is not { } active)
        {
            LogError(LogTagDef.SkillLogTag, "Skill has no active definition to time, guid: {0}", ability.Guid);
            return false;
        }

        ActiveSkillBaseData baseData = active.BaseData;
        bool continuous = baseData.IsContinuous;
        if (continuous && baseData.Duration < 1)
        {
            LogError(LogTagDef.SkillLogTag, "Skill mark as continuous, but duration is less or equal than 0, guid: {0}", ability.Guid);
            return false;
        }

        if (continuous && string.IsNullOrEmpty(active.ContinuousTimelineData?.SequencePath))
        {
            LogError(LogTagDef.SkillLogTag, "Skill mark as continuous, but no continuous sequence specified, guid: {0}", ability.Guid);
            return false;
        }

        var pool = ListPool<SkillDorviEventContext>();
        List<SkillDorviEventContext> events = pool.Get();
        if (!ReadDorviEventData(active.StartingTimelineData, skillEntity, FixedPoint.Zero, events, out FixedPoint starting))
        {
            pool.Return(events);
            return false;
        }

        FixedPoint duration = FixedPoint.Zero;
        FixedPoint ending = FixedPoint.Zero;
        if (continuous)
        {
            if (baseData.Duration == int.MaxValue)
            {
                throw new NotSupportedException("Active skill duration == int.MaxValue is not supported, guid: " + ability.Guid);
            }

            duration = FixedPoint.FromInt(baseData.Duration) / MillisecondsPerSecond;

            // The repetition that crosses the duration is read whole; a failed read ends the repetitions early.
            FixedPoint covered = FixedPoint.Zero;
            FixedPoint start = starting;
            while (covered < duration && ReadDorviEventData(active.ContinuousTimelineData, skillEntity, start, events, out FixedPoint length))
            {
                covered += length;
                start += length;
            }

            // The ending starts where the duration ends, not where the last repetition does; its length counts
            // whether or not it could be read.
            ReadDorviEventData(active.EndingTimelineData, skillEntity, starting + duration, events, out ending);
        }

        ListSortUtils.Sort(events, SkillDorviEventComparer.Instance);
        skillEntity.AddSkillDorviEvents(events);
        skillEntity.AddSkillCastTime(Contexts.GetClock().GetTime());
        skillEntity.AddSkillCastDuration(context.CastSpeed * (starting + duration + ending));
        return true;
    }

    /// <summary>
    /// Appends the judges, then the shots, of one segment's timing data as timed events at
    /// <paramref name="startTime"/> plus their frame's time, scaled by the cast speed. No segment or no sequence:
    /// false, length 0, nothing logged. Unreadable data or a frame rate below 1: logged, false, length 0. A length
    /// of 0 or less: logged, false, the computed length kept. A file entry without a segment entry to pair with is
    /// logged and left out.
    /// </summary>
    /// <param name="length">The segment's length in seconds, not scaled.</param>
    public bool ReadDorviEventData(ActiveSkillTimelineData? timelineData, LogicSkillEntity skillEntity, FixedPoint startTime,
        List<SkillDorviEventContext> events, out FixedPoint length)
    {
        ArgumentNullException.ThrowIfNull(skillEntity);
        ArgumentNullException.ThrowIfNull(events);
        length = FixedPoint.Zero;
        string? sequencePath = timelineData?.SequencePath;
        if (timelineData == null || string.IsNullOrEmpty(sequencePath))
        {
            return false;
        }

        DorviSkillEventData? data = SkillTimingData.Read(Contexts, sequencePath);
        if (data == null)
        {
            LogError(LogTagDef.SkillLogTag, "Read sequence failed: {0}", sequencePath);
            return false;
        }

        // A frame rate of 0 would divide by zero, which gives −1 in fixed point and fires every event at once.
        if (data.FrameRate < 1)
        {
            LogError(LogTagDef.SkillLogTag, "Sequence frame rate <= 0: {0}", sequencePath);
            return false;
        }

        FixedPoint frameRate = FixedPoint.FromInt(data.FrameRate);
        length = FixedPoint.FromInt(data.Length) / frameRate;
        if (length <= FixedPoint.Zero)
        {
            LogError(LogTagDef.SkillLogTag, "Sequence length <= 0: {0}", sequencePath);
            return false;
        }

        SkillCastContextComponent context = skillEntity.skillCastContext;
        ulong skillEntityId = skillEntity.id.Value;
        List<DorviSkillJudgeData> judges = data.Judges ?? [];
        // Judges come from the battle's pool: every field is written here, so a judge taken up again is as a new one.
        IObjectPool<JudgeDorviEventContext> judgePool = ObjectPool<JudgeDorviEventContext>();
        for (int i = 0; i < judges.Count; i++)
        {
            if (!TryGetEntry(timelineData.Judges, i, sequencePath, "judges", out ActiveSkillJudge? judge))
            {
                break;
            }

            JudgeDorviEventContext judgeEvent = judgePool.Get();
            judgeEvent.SkillEntityId = skillEntityId;
            judgeEvent.SkillConfData = context.Ability;
            judgeEvent.JudgeData = judge;
            judgeEvent.Type = SkillDorviEventType.Judge;
            judgeEvent.Time = EventTime(context.CastSpeed, startTime, judges[i].StartFrame, frameRate);
            events.Add(judgeEvent);
        }

        List<DorviSkillShootData> shoots = data.Shoots ?? [];
        for (int i = 0; i < shoots.Count; i++)
        {
            if (!TryGetEntry(timelineData.Shoots, i, sequencePath, "shoots", out ActiveSkillShoot? shoot))
            {
                break;
            }

            events.Add(new ShootDorviEventContext
            {
                SkillEntityId = skillEntityId,
                SkillConfData = context.Ability,
                DorviShootData = shoots[i],
                ShootData = shoot,
                Type = SkillDorviEventType.Shoot,
                Time = EventTime(context.CastSpeed, startTime, shoots[i].StartFrame, frameRate),
            });
        }

        return true;
    }

    /// <summary>
    /// Starts the skill effect of a new cast: an effect entity for the cast's skill when its caster still exists,
    /// the skill is not the caster's default skill and its duration is positive, lasting that many milliseconds
    /// from now.
    /// </summary>
    public void StartCountDownSkillEffectDuration(LogicSkillEntity skillEntity)
    {
        ArgumentNullException.ThrowIfNull(skillEntity);
        SkillCastContextComponent context = skillEntity.skillCastContext;
        LogicThingEntity? caster = Contexts.logicThing.GetEntityWithId(context.CasterId);
        SkillConfData ability = context.Ability;
        int duration = ability.ActiveSkillData?.BaseData.Duration ?? 0;
        if (caster == null || caster.IsDefaultSkill(ability) || duration <= 0)
        {
            return;
        }

        LogicSkillEntity effect = Contexts.logicSkill.CreateEntity();
        effect.AddSkillEffectCasterId(context.CasterId);
        effect.AddSkillEffectContext(skillEntity.id.Value, context.CasterId, ability);
        effect.AddSkillEffectDuration(FixedPoint.FromInt(duration) / MillisecondsPerSecond);
        effect.AddSkillEffectStartTime(Contexts.GetClock().GetTime());
    }

    /// <summary>The time of an event: frame ÷ frame rate, plus the segment's start, times the cast speed, each step rounded on its own.</summary>
    private static FixedPoint EventTime(FixedPoint castSpeed, FixedPoint startTime, int startFrame, FixedPoint frameRate) =>
        castSpeed * (startTime + FixedPoint.FromInt(startFrame) / frameRate);

    /// <summary>The segment's i-th entry, paired with the timing file's i-th; false (logged once) when the segment has no such entry.</summary>
    private bool TryGetEntry<T>(List<T>? entries, int index, string sequencePath, string kind, [NotNullWhen(true)] out T? entry) where T : class
    {
        if (entries != null && index < entries.Count && entries[index] is { } found)
        {
            entry = found;
            return true;
        }

        LogError(LogTagDef.SkillLogTag, "Sequence has more {0} than its skill segment, the rest are left out: {1}", kind, sequencePath);
        entry = null;
        return false;
    }

    /// <summary>Ends a cast without timing in the frame it was read: no events, the current time and a length of 0.</summary>
    private void EndUntimedCast(LogicSkillEntity cast)
    {
        SkillCastContextComponent context = cast.skillCastContext;
        LogError(LogTagDef.SkillLogTag, "Cast has no timing data and ends at once, guid: {0}, caster id: {1}", context.Ability.Guid,
            context.CasterId);
        cast.AddSkillCastTime(Contexts.GetClock().GetTime());
        cast.AddSkillCastDuration(FixedPoint.Zero);
    }
}

/// <summary>Orders timed events by time, then judges before shots; events equal in both are left as the sort leaves them.</summary>
public sealed class SkillDorviEventComparer : IComparer<SkillDorviEventContext>
{
    public static readonly SkillDorviEventComparer Instance = new();

    private SkillDorviEventComparer()
    {
    }

    public int Compare(SkillDorviEventContext? x, SkillDorviEventContext? y)
    {
        ArgumentNullException.ThrowIfNull(x);
        ArgumentNullException.ThrowIfNull(y);
        int byTime = x.Time.CompareTo(y.Time);
        return byTime != 0 ? byTime : ((int)x.Type).CompareTo((int)y.Type);
    }
}

/// <summary>
/// Judges that fired, kept until nothing can read them and then handed back to the battle's pool of judges, from
/// which the timing of new casts takes them. A fired judge has left its pending list; it is still read by the judge
/// event it was sent with (<c>SkillJudgeEvent.JudgeDorviData</c>), which lives until the cleanup of the frame after
/// the judge fired and whose deferred listeners read it up to then. So two frames after it fired nothing reads it:
/// hit judging, the effects and the messages copy what they need of a judge while it fires, the logic keeps judges
/// nowhere else, and the view never sees them. Shots are not kept here: the bullets they fire hold them for their
/// whole flight.
/// </summary>
internal sealed class SpentJudges : SpentObjects<JudgeDorviEventContext>
{
    /// <summary>Hands the judge back emptied, as a new one.</summary>
    protected override void Release(LogicContextsBridge pools, JudgeDorviEventContext judge) =>
        ReleaseJudge(pools.ObjectPool<JudgeDorviEventContext>(), judge);

    /// <summary>Hands a judge nothing reads any more back to the battle's pool, emptied, as a new one.</summary>
    internal static void ReleaseJudge(IObjectPool<JudgeDorviEventContext> pool, JudgeDorviEventContext judge)
    {
        judge.SkillConfData = null!;
        judge.JudgeData = null!;
        judge.Time = default;
        judge.Type = default;
        judge.SkillEntityId = 0;
        pool.Return(judge);
    }
}
