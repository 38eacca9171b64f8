/*
 * Checks how a cast gets its timed events and its length from its sequences' timing data, and in
 * which frame each event fires. Some tests call the timing step of CastSkillSystem directly and
 * inspect the full event list; others run whole frames of the controller and read the judge events
 * each frame leaves. Segments are built with matching timing data, where frame numbers divided by
 * the frame rate give seconds. Further tests cover the reuse of pooled judge events, casts that
 * cannot be timed, surplus judges in a timing file, and a bullet's bounce count.
 */
using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Extensions;
using Battle.Logic.Common.Events.Skills;
using Battle.Logic.Constants;
using Battle.Logic.Skill;
using Battle.Logic.Skill.Component.DorviEvents;
using Battle.Logic.Skill.Systems;
using Battle.Logic.Thing.Behaviour;
using nLoom.Core.Loggers;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Skills;
using Quarn.Testing;
using static Quarn.Testing.TestCasts;
using static Quarn.Testing.TestThings;

namespace Battle.Logic.Skills.Tests;

/// <summary>
/// Cast timing: the timed events and the length a cast reads from its sequences' timing data, and the frames they
/// fire in. The continuous skill of these tests starts with 0.5 s (a judge at 0, a shot at 0.5), lasts 1500 ms over
/// a continuous segment of 0.6 s (judges at 0 and 0.5) and ends with 0.3 s (a judge at 0).
/// </summary>
public class CastTimingTests
{
    /// <summary>
    /// A frame is 0.5 s, so the clock stands at 0.5 s after the first EnterFrame. A cast timed in
    /// that frame has an elapsed time of 0 there, 0.5 s in the second frame, and so on.
    /// </summary>
    private readonly LogicController _controller = LogicBattles.Create(TileGrids.SixByTen(), frameDelta: 500);
    /// <summary>
    /// Maps each judge or shot object to the name of its segment. Keys compare by reference, so two
    /// entries with equal contents in different segments stay apart. Named fills it; Describe and
    /// the frame-by-frame test read it.
    /// </summary>
    private readonly Dictionary<object, string> _segmentOf = new(ReferenceEqualityComparer.Instance);

    private LogicContexts Contexts => _controller.Contexts;

    [Theory]
    [InlineData(0)]
    [InlineData(1000)]
    public void A_continuous_cast_repeats_its_middle_until_the_duration_is_covered_and_ends_at_the_duration_scaled_by_cast_speed(int castSpeed)
    {
        // Cast speed 1000 scales the caster's default skill by 1000 / (1000 + 1000) = 0.5.
        ActiveSkillData definition = Channel();
        SkillConfData skill = TestSkills.Conf(definition);
        LogicThingEntity caster = Monster(Contexts, At(0f, 0f));
        // The cast speed counts only for the caster's default skill, so without this line the run
        // at 1000 would give the same times as the run at 0.
        caster.AddDefaultCastAbility(skill);
        caster.ReplaceCastSpeed(FixedPoint.FromInt(castSpeed));
        LogicSkillEntity cast = SkillExtensions.CastSkill(Contexts.logicSkill, Contexts, caster, 0, skill);

        // The timing step is called directly, with no frame run: no event has fired yet, so the
        // list below still holds all nine.
        Assert.True(new CastSkillSystem(Contexts).ReadAndProcessSkillSequence(cast));

        // Read in this order: start (judge 0, shot 0.5), middle at 0.5, 1.1 (0.5 + raw 0.6) and 1.7, ending at
        // 0.5 + 1.5 = 2.0, not at the end of the third middle (2.3). Sorted by time, the judge at 0.5 before the shot.
        (string, SkillDorviEventType, long)[] atSpeedOne =
        [
            ("start", SkillDorviEventType.Judge, 0L),
            ("middle", SkillDorviEventType.Judge, 2147483648L),
            ("start", SkillDorviEventType.Shoot, 2147483648L),
            ("middle", SkillDorviEventType.Judge, 4294967296L),
            ("middle", SkillDorviEventType.Judge, 4724464026L),
            ("middle", SkillDorviEventType.Judge, 6871947674L),
            ("middle", SkillDorviEventType.Judge, 7301444404L),
            ("end", SkillDorviEventType.Judge, 8589934592L),
            ("middle", SkillDorviEventType.Judge, 9448928052L),
        ];
        // Each value is the one above halved. The times are compared as raw values, where 2^32 is
        // one second, so rounding shows: 0.6 s is raw 2576980378, rounded up, and two of them
        // added to 0.5 s give 7301444404 for 1.7, one more than 1.7 rounded directly.
        long[] atHalfSpeed = [0L, 1073741824L, 1073741824L, 2147483648L, 2362232013L, 3435973837L, 3650722202L, 4294967296L, 4724464026L];
        long[] expected = castSpeed == 0 ? atSpeedOne.Select(e => e.Item3).ToArray() : atHalfSpeed;
        // The speed changes only the times, so both runs share the segment names, the types and
        // the order. The last entry is the third middle's judge at 2.2: it stays in the list
        // although the ending begins at 2.0.
        Assert.Equal(atSpeedOne.Select((e, i) => (e.Item1, e.Item2, expected[i])), cast.skillDorviEvents.Value.Select(Describe));

        // The length is (0.5 + 1.5 + 0.3) × speed: the ending counts its own 0.3 s, the third middle's overrun does not.
        Assert.Equal(castSpeed == 0 ? 9878424781L : 4939212390L, cast.skillCastDuration.Value.RawValue);
        // The cast time is the clock's time at the moment of reading; the event times in the list
        // are offsets from it.
        Assert.Equal(Contexts.GetClock().GetTime(), cast.skillCastTime.Value);
        // Every event carries the id and the skill of its cast, so a fired event can be matched to
        // its cast without the list it came from.
        Assert.All(cast.skillDorviEvents.Value, e => Assert.Equal((cast.id.Value, skill), (e.SkillEntityId, e.SkillConfData)));
    }

    [Fact]
    public void A_cast_that_is_not_continuous_reads_its_starting_segment_only()
    {
        // The middle and ending segments stay filled in; only the flag is turned off. That way the
        // test shows that the flag decides, not the absence of the segments.
        ActiveSkillData definition = Channel();
        definition.BaseData.IsContinuous = false;
        LogicThingEntity caster = Monster(Contexts, At(0f, 0f));
        var files = (MemoryDataReader)Contexts.GetDataReader();
        // Forgets whatever was requested while the skill and its caster were set up, so that only
        // the reads of the cast itself are counted below.
        files.Requested.Clear();
        SkillUtils.TryCastWithAbilityDirectly(Contexts, caster, TestSkills.Conf(definition));
        _controller.EnterFrame();

        LogicSkillEntity cast = Assert.Single(CastsOf(Contexts, caster));
        // 0.5 s is the starting segment alone, 5 frames at rate 10. The duration of 1500 ms, which
        // is still set, adds nothing.
        Assert.Equal(FixedPoint.Half, cast.skillCastDuration.Value);
        // Only timing files are compared, and repeated reads of the same one are allowed. A
        // request for the middle's or the ending's file would add a second path and fail here.
        Assert.Equal([SkillDef.ConvertDataSequencePath(definition.StartingTimelineData.SequencePath)],
            files.Requested.Where(p => p.EndsWith(".json.bytes", StringComparison.Ordinal)).Distinct());
    }

    [Fact]
    public void Due_events_fire_in_list_order_from_the_frame_the_cast_is_timed_and_still_in_the_frame_it_finishes()
    {
        LogicThingEntity caster = Monster(Contexts, At(0f, 0f));
        SkillUtils.TryCastWithAbilityDirectly(Contexts, caster, TestSkills.Conf(Channel()));
        // The cast entity exists as soon as the cast call returns, before any frame has run; its
        // timing is read in the next frame.
        LogicSkillEntity cast = Assert.Single(CastsOf(Contexts, caster));

        // Frames of 0.5 s, the cast timed at 0.5 s and lasting 2.3 s: a judge at 0 fires in that frame; later frames
        // fire what has come due since, several at once in time order; the last, at 2.2, in the frame it finishes.
        var fired = new List<string[]>();
        var finished = new List<bool>();
        for (int frame = 1; frame <= 7; frame++)
        {
            _controller.EnterFrame();
            // The events are read straight after each frame because they do not outlive the
            // cleanup of the next one. Only judge events are collected, so the shot at 0.5 does
            // not appear in the expected lists.
            fired.Add(Events<SkillJudgeEvent>(Contexts).Select(e => _segmentOf[e.JudgeDorviData!.JudgeData] + "@" + Seconds(e.JudgeDorviData.Time))
                .ToArray());
            // Once finished, the cast is removed in a later frame, so isEnabled is asked first and
            // a removed cast counts as false. That explains the false after the true.
            finished.Add(cast.isEnabled && cast.isSkillFinished);
        }

        // Frame 5 has an elapsed time of 2.0 s, so it fires 1.6, 1.7 and 2.0 together, the last
        // because an event due exactly now counts. Frame 6 reaches 2.5 s, past the length of 2.3
        // s: the judge at 2.2 fires and the cast finishes.
        Assert.Equal(
        [
            ["start@0.000"], ["middle@0.500"], ["middle@1.000"], ["middle@1.100"], ["middle@1.600", "middle@1.700", "end@2.000"],
            ["middle@2.200"], [],
        ], fired);
        Assert.Equal([false, false, false, false, false, true, false], finished);
        Assert.Equal((int)BehaviourType.Idling, caster.GetCurrentStateId());
    }

    [Fact]
    public void A_fired_judge_times_a_later_cast_only_two_frames_on_and_keeps_its_values_until_then()
    {
        ActiveSkillData definition = TestCasts.Skill("quick");
        // Rate 10 and length 5 make a segment of 0.5 s with one judge at frame 0, due at once.
        definition.StartingTimelineData = Segment(Contexts, "quick", TimingData(10, 5, [0]));
        SkillConfData skill = TestSkills.Conf(definition);
        ActiveSkillJudge entry = definition.StartingTimelineData.Judges[0];

        // A new caster each frame casts the skill; its judge at 0 fires in the frame the cast is timed.
        SkillJudgeEvent CastAndFire(float x)
        {
            LogicThingEntity caster = Monster(Contexts, At(x, 0f));
            SkillUtils.TryCastWithAbilityDirectly(Contexts, caster, skill);
            // The id is taken before the frame runs and then picks out this cast's event, whatever
            // other judge events the context holds.
            ulong castId = Assert.Single(CastsOf(Contexts, caster)).id.Value;
            _controller.EnterFrame();
            return Assert.Single(Events<SkillJudgeEvent>(Contexts), e => e.EntityId == castId);
        }

        SkillJudgeEvent firstEvent = CastAndFire(-2f);
        JudgeDorviEventContext first = firstEvent.JudgeDorviData!;
        // Copied now because the third cast refills this same object. Comparing the object with
        // its own current id later would prove nothing.
        ulong firstCast = first.SkillEntityId;

        // The first judge event lives until the cleanup of the next frame: a cast timed then gets another judge, and
        // the first keeps what it fired with. The event goes back to its pool without its judge.
        JudgeDorviEventContext second = CastAndFire(0f).JudgeDorviData!;
        // The second cast is timed while the first judge is still in use by its event. Handing out
        // the same object here would overwrite values that a reader of the first event may still
        // need.
        Assert.NotSame(first, second);
        Assert.Equal((firstCast, skill, entry, SkillDorviEventType.Judge), (first.SkillEntityId, first.SkillConfData, first.JudgeData, first.Type));
        Assert.Null(firstEvent.JudgeDorviData);

        SkillJudgeEvent third = CastAndFire(2f);
        // By the third frame the first judge is back in the pool and is handed out again, so a
        // reference kept this long now shows the third cast's values. Code that needs them longer
        // must copy them.
        Assert.Same(first, third.JudgeDorviData);
        Assert.Equal((third.EntityId, skill, entry, FixedPoint.Zero), (first.SkillEntityId, first.SkillConfData, first.JudgeData, first.Time));
    }

    [Fact]
    public void Casts_timed_in_one_frame_fire_in_cast_order_and_each_keeps_only_what_is_not_due_yet()
    {
        // Three casts timed in one frame of 0.5 s: the first has nothing due (its judge at 3 s), the other two fire
        // their judge at 0, in cast order.
        ActiveSkillData lateDefinition = TestCasts.Skill("late");
        // Frame 30 at rate 10 is 3 s, inside a segment of 4 s, so this judge stays pending after
        // the first frame.
        lateDefinition.StartingTimelineData = Segment(Contexts, "late", TimingData(10, 40, [30]));
        ActiveSkillData quickDefinition = TestCasts.Skill("quick");
        quickDefinition.StartingTimelineData = Segment(Contexts, "quick", TimingData(10, 5, [0]));
        SkillConfData late = TestSkills.Conf(lateDefinition);
        SkillConfData quick = TestSkills.Conf(quickDefinition);

        LogicSkillEntity Cast(SkillConfData skill, float x)
        {
            LogicThingEntity caster = Monster(Contexts, At(x, 0f));
            SkillUtils.TryCastWithAbilityDirectly(Contexts, caster, skill);
            return Assert.Single(CastsOf(Contexts, caster));
        }

        // The casts are made in the order the test expects them to fire in. The one with nothing
        // due comes first, so it also shows that such a cast does not stop those after it.
        LogicSkillEntity waiting = Cast(late, -3f);
        LogicSkillEntity[] firing = [Cast(quick, -1f), Cast(quick, 1f)];
        _controller.EnterFrame();

        List<SkillJudgeEvent> fired = Events<SkillJudgeEvent>(Contexts);
        Assert.Equal(firing.Select(c => c.id.Value), fired.Select(e => e.EntityId));
        Assert.Single(waiting.skillDorviEvents.Value);
        // Fired events must leave the list, or they would fire again in the next frame. The
        // isEnabled filter skips a cast that has already been removed.
        Assert.All(firing.Where(c => c.isEnabled), c => Assert.Empty(c.skillDorviEvents.Value));
    }

    [Fact]
    public void A_destroyed_casts_pending_judges_go_back_emptied_and_the_next_cast_takes_them()
    {
        ActiveSkillData definition = TestCasts.Skill("slow");
        // Two judges, at 0 and at 3 s: the first frame fires one and leaves the other waiting in
        // the list, where the test can take hold of it.
        definition.StartingTimelineData = Segment(Contexts, "slow", TimingData(10, 40, [0, 30]));
        SkillConfData skill = TestSkills.Conf(definition);
        LogicThingEntity caster = Monster(Contexts, At(-2f, 0f));
        SkillUtils.TryCastWithAbilityDirectly(Contexts, caster, skill);
        LogicSkillEntity cast = Assert.Single(CastsOf(Contexts, caster));
        _controller.EnterFrame();
        Assert.Single(Events<SkillJudgeEvent>(Contexts));
        JudgeDorviEventContext pending = Assert.IsType<JudgeDorviEventContext>(Assert.Single(cast.skillDorviEvents.Value));

        // Marking the cast is enough; the next frame removes it and gives its unfired judge back
        // to the pool.
        cast.isDestroyed = true;
        _controller.EnterFrame();

        // The returned judge drops its references and its numbers, so a pooled object does not
        // keep the old skill alive or show stale values. Its type is not part of this check.
        Assert.Equal((0UL, (SkillConfData?)null, (ActiveSkillJudge?)null, FixedPoint.Zero),
            (pending.SkillEntityId, (SkillConfData?)pending.SkillConfData, (ActiveSkillJudge?)pending.JudgeData, pending.Time));
        LogicThingEntity next = Monster(Contexts, At(2f, 0f));
        SkillUtils.TryCastWithAbilityDirectly(Contexts, next, skill);
        LogicSkillEntity nextCast = Assert.Single(CastsOf(Contexts, next));
        _controller.EnterFrame();
        // The next cast's judge at 0 fires in this frame, so the one left in its list is the judge
        // at 3 s, and it is the very object the destroyed cast gave back.
        Assert.Same(pending, Assert.Single(nextCast.skillDorviEvents.Value));
        Assert.Equal((nextCast.id.Value, skill, SkillDorviEventType.Judge), (pending.SkillEntityId, pending.SkillConfData, pending.Type));
    }

    /// <summary>
    /// Each row holds a label for the failure message, an action that spoils the skill, and the
    /// start of the specific error expected. Null means that only the general message is logged: a
    /// skill with no starting sequence gives no error of its own.
    /// </summary>
    public static TheoryData<string, Action<ActiveSkillData, LogicContexts>, string?> Untimed => new()
    {
        { "no starting sequence", (s, _) => s.StartingTimelineData.SequencePath = "", null },
        { "missing file", (s, _) => s.StartingTimelineData.SequencePath = SequencePath("missing"), "Read sequence failed: " },
        { "path out of the content", (s, _) => s.StartingTimelineData.SequencePath = "../outside.prefab", "Read sequence failed: ../outside.prefab" },
        {
            "frame rate 0", (s, c) => s.StartingTimelineData.SequencePath = Sequence(c, "still", TimingData(0, 10, [0])),
            "Sequence frame rate <= 0: "
        },
        { "length 0", (s, c) => s.StartingTimelineData.SequencePath = Sequence(c, "empty", TimingData(10, 0, [0])), "Sequence length <= 0: " },
        {
            "continuous without duration", (s, _) => s.BaseData.IsContinuous = true,
            "Skill mark as continuous, but duration is less or equal than 0, guid: untimed"
        },
        {
            "continuous without middle", (s, _) => (s.BaseData.IsContinuous, s.BaseData.Duration) = (true, 1500),
            "Skill mark as continuous, but no continuous sequence specified, guid: untimed"
        },
    };

    [Theory]
    [MemberData(nameof(Untimed))]
    public void A_cast_without_timing_is_logged_fires_nothing_and_finishes_in_the_frame_it_is_read(string why,
        Action<ActiveSkillData, LogicContexts> spoil, string? reason)
    {
        ActiveSkillData definition = Lasting(Contexts, TestCasts.Skill("untimed"), 10);
        // With a judge in the segment, the missing event list asserted below comes from the
        // missing timing and not from a segment that had nothing to fire.
        definition.StartingTimelineData.Judges.Add(new ActiveSkillJudge());
        spoil(definition, Contexts);
        LogicThingEntity caster = Monster(Contexts, At(0f, 0f));
        SkillUtils.TryCastWithAbilityDirectly(Contexts, caster, TestSkills.Conf(definition));
        LogicSkillEntity cast = Assert.Single(CastsOf(Contexts, caster));

        // Capturing starts after the cast call, so only errors logged while the frame runs are
        // counted.
        using var log = new LogCapture(LogLevelDef.Error);
        _controller.EnterFrame();
        // Errors are kept if they name the skill's guid or its sequence path. An empty path must
        // be left out of the search, because every string contains the empty string and every
        // error would match.
        string path = definition.StartingTimelineData.SequencePath ?? "";
        string[] errors = log.Errors(LogTagDef.SkillLogTag.ToString())
            .Where(e => e.Contains("guid: untimed", StringComparison.Ordinal) || (path.Length > 0 && e.Contains(path, StringComparison.Ordinal)))
            .ToArray();
        // The general message is expected in every row, preceded by one specific message if the
        // row names a reason. Hence the specific one is checked at the front and the general one
        // at the end.
        Assert.True(errors.Length == (reason == null ? 1 : 2), why);
        Assert.Contains("Cast has no timing data and ends at once, guid: untimed, caster id: " + caster.id.Value, errors[^1], StringComparison.Ordinal);
        if (reason != null)
        {
            Assert.Contains(reason, errors[0], StringComparison.Ordinal);
        }

        // The event component is not added at all, rather than added empty, so code that reads the
        // events of a cast has to ask for it first.
        Assert.False(cast.hasSkillDorviEvents);
        Assert.Equal(FixedPoint.Zero, cast.skillCastDuration.Value);
        Assert.True(cast.isSkillFinished);
        // One more frame is needed: finishing only sets a flag, and it is the following frame that
        // has returned the caster to idling and removed the cast.
        _controller.EnterFrame();
        Assert.Equal((int)BehaviourType.Idling, caster.GetCurrentStateId());
        Assert.False(cast.isEnabled);
    }

    [Fact]
    public void A_timing_file_with_more_judges_than_its_segment_pairs_what_it_can_and_logs_the_rest()
    {
        ActiveSkillData definition = TestCasts.Skill("overfull");
        definition.StartingTimelineData = Segment(Contexts, "overfull", TimingData(10, 5, [1]));
        // Replaces the stored timing data under the same path: the file now lists judges at frames
        // 1, 2 and 3, while the segment still has one entry.
        DorviSkillEventData data = TimingData(10, 5, [1, 2, 3]);
        ((MemoryDataReader)Contexts.GetDataReader()).Json[SkillDef.ConvertDataSequencePath(definition.StartingTimelineData.SequencePath)] = data;
        LogicThingEntity caster = Monster(Contexts, At(0f, 0f));
        LogicSkillEntity cast = SkillExtensions.CastSkill(Contexts.logicSkill, Contexts, caster, 0, TestSkills.Conf(definition));

        using var log = new LogCapture(LogLevelDef.Error);
        Assert.True(new CastSkillSystem(Contexts).ReadAndProcessSkillSequence(cast));
        // Judges are paired by position, so the file's first one gets the segment's only entry and
        // the other two produce no event. Reading still succeeds, which keeps the cast usable.
        Assert.Same(definition.StartingTimelineData.Judges[0], ((JudgeDorviEventContext)Assert.Single(cast.skillDorviEvents.Value)).JudgeData);
        Assert.Contains(log.Errors(LogTagDef.SkillLogTag.ToString()), e => e.Contains("Sequence has more judges than its skill segment", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bullets_bounce_count_starts_at_0_and_its_shot_says_how_often_it_may_bounce()
    {
        LogicSkillEntity bullet = Contexts.logicSkill.CreateEntity();
        // Without a shot attached the count is 0 and the maximum is -1, so the bullet may not
        // bounce.
        Assert.Equal((0, -1, false), (bullet.GetBulletRicochetTimes(), bullet.GetBulletMaxRicochetTimes(), bullet.CanBulletRicochet()));

        // The switch outranks the number: with CanRicochet false, the maximum stays -1 although 3
        // bounces are given.
        var shot = new ShootDorviEventContext { ShootData = new ActiveSkillShoot { CanRicochet = false, RicochetTimes = 3 } };
        bullet.AddSkillBulletShootDorviEvent(shot);
        Assert.Equal((-1, false), (bullet.GetBulletMaxRicochetTimes(), bullet.CanBulletRicochet()));
        // The limit is worked out from the shot at each call, so changing the shot after it was
        // attached takes effect at once, here from -1 to 3.
        shot.ShootData.CanRicochet = true;
        Assert.Equal((3, true), (bullet.GetBulletMaxRicochetTimes(), bullet.CanBulletRicochet()));

        bullet.IncreaseBulletRicochetTimes();
        Assert.Equal(1, bullet.GetBulletRicochetTimes());
        bullet.ReplaceSkillBulletRicochetTimes(int.MaxValue);
        // The increase is checked: going past int.MaxValue throws instead of wrapping to a
        // negative count, which would pass as below the limit.
        Assert.Throws<OverflowException>(bullet.IncreaseBulletRicochetTimes);
    }

    /// <summary>The continuous skill described above, its segments named for the assertions.</summary>
    private ActiveSkillData Channel()
    {
        // The duration is in milliseconds, while the segments below are in frames at rate 10: 5, 6
        // and 3 frames make 0.5, 0.6 and 0.3 s. The shot at frame 5 falls exactly on the end of
        // the start, where the first middle begins.
        ActiveSkillData skill = TestCasts.Skill("channel", s => (s.BaseData.IsContinuous, s.BaseData.Duration) = (true, 1500));
        skill.StartingTimelineData = Named("start", Segment(Contexts, "channel-start", TimingData(10, 5, [0], [5])));
        skill.ContinuousTimelineData = Named("middle", Segment(Contexts, "channel-middle", TimingData(10, 6, [0, 5])));
        skill.EndingTimelineData = Named("end", Segment(Contexts, "channel-end", TimingData(10, 3, [0])));
        return skill;
    }

    /// <summary>
    /// Records the segment's name for each of its judges and shots and returns the same segment, so
    /// the call can wrap its creation. Entries added to the segment afterwards would be unknown to
    /// the map.
    /// </summary>
    private ActiveSkillTimelineData Named(string name, ActiveSkillTimelineData segment)
    {
        segment.Judges.ForEach(judge => _segmentOf[judge] = name);
        segment.Shoots.ForEach(shoot => _segmentOf[shoot] = name);
        return segment;
    }

    /// <summary>
    /// Reduces an event to the values compared in the assertions, with the time as its raw value so
    /// that not even one unit of rounding goes unnoticed. An entry that did not pass through Named
    /// fails in the lookup.
    /// </summary>
    private (string, SkillDorviEventType, long) Describe(SkillDorviEventContext e) => e switch
    {
        JudgeDorviEventContext judge => (_segmentOf[judge.JudgeData], e.Type, e.Time.RawValue),
        ShootDorviEventContext shoot => (_segmentOf[shoot.ShootData], e.Type, e.Time.RawValue),
        _ => throw new ArgumentException("unknown event", nameof(e)),
    };

    /// <summary>
    /// Three decimals are enough to tell the events apart, and they hide the rounding of values
    /// such as 1.1, which the first test checks exactly.
    /// </summary>
    private static string Seconds(FixedPoint time) => time.ToStringEN3();
}
