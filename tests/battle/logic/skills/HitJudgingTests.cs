using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Message.Skills;
using Battle.Logic.Common.Events.Skills;
using Battle.Logic.Skill;
using Battle.Logic.Skill.Component.DorviEvents;
using nLoom.Core.Loggers;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Effects;
using Quarn.SkillEditor.Runtime.Skills;
using Quarn.Testing;
using static Quarn.Testing.TestThings;

namespace Battle.Logic.Skills.Tests;

/// <summary>
/// Hit judging: whom each effect entry of a judge affects, the hit roll against dodge, the effects queued and what
/// the view and the listeners are told, with the generator's draws counted against a generator of the same seed.
/// Monsters here are of camp 2 unless a test says otherwise.
/// </summary>
public class HitJudgingTests
{
    private readonly LogicController _controller = LogicBattles.Create(TileGrids.SixByTen());
    private readonly List<Battle.Interface.IBattleMessage> _messages = [];
    private readonly SkillConfData _skill = TestSkills.Conf(TestCasts.Skill("judge", s =>
    {
        s.BaseData.Duration = 2500;
        s.BaseData.ChargeCount = 2;
        s.BaseData.DeviceId = 9;
    }));

    private LogicContexts Contexts => _controller.Contexts;

    public static TheoryData<string, CampFlag?, CampFlag?, long, bool, int> HitRolls => new()
    {
        // Hit when the draw a is at most hit rate − dodge rate; the rates are set so that the difference is a + offset.
        { "difference equals the draw", CampFlag.Camp_1, CampFlag.Camp_2, 0L, true, 1 },
        { "one raw step below the draw", CampFlag.Camp_1, CampFlag.Camp_2, -1L, false, 1 },
        { "camp 0 against camp 0 is rolled", CampFlag.Camp_0, CampFlag.Camp_0, -1L, false, 1 },
        { "same camp", CampFlag.Camp_2, CampFlag.Camp_2, -1L, true, 0 },
        { "target without camp", CampFlag.Camp_1, null, -1L, true, 0 },
        { "caster without camp", null, CampFlag.Camp_2, -1L, true, 0 },
    };

    [Theory]
    [MemberData(nameof(HitRolls))]
    public void The_hit_roll_draws_0_to_999_once_and_hits_up_to_hit_rate_minus_dodge_rate(string why, CampFlag? casterCamp, CampFlag? targetCamp,
        long offset, bool hit, int draws)
    {
        int draw = Reference().NextInt(0, 1000);
        LogicThingEntity caster = InCamp(Monster(Contexts, At(0f, 0f)), casterCamp);
        LogicThingEntity target = InCamp(Monster(Contexts, At(0f, 2f)), targetCamp);
        caster.ReplaceHitRate(FixedPoint.FromInt(draw + 250) + FixedPoint.FromRaw(offset));
        target.ReplaceDodgeRate(FixedPoint.FromInt(250));

        Assert.True(hit == SkillJudgeUtils.HitTestConsideringHitAndDodgeRate(Contexts, caster, target), why);
        AssertDraws(draws);
    }

    [Fact]
    public void An_entry_over_the_range_is_cut_to_its_count_then_rolled_from_the_last_down_to_its_minimum_before_the_hits_are_queued()
    {
        // Five friends of the caster in range, nearest first: cut to three, then the third and the second are each
        // rolled (in that order) and the first is kept; friends are hit without a draw. The probability lies between
        // the two rolls, so exactly one of them passes and which one shows the order of the rolls.
        LogicThingEntity caster = Monster(Contexts, At(0f, 0f));
        ulong[] friends = Enumerable.Range(1, 5).Select(z => Monster(Contexts, At(0f, z)).id.Value).ToArray();
        FixedRandom reference = Reference();
        FixedPoint third = reference.Next01() * FixedPoint.FromInt(100);
        FixedPoint second = reference.Next01() * FixedPoint.FromInt(100);
        bool thirdFails = third > second;
        int probability = (thirdFails ? second : third).ToInt() + 1;
        Assert.True(probability < (thirdFails ? third : second).ToInt(), "the seed's two rolls lie in one percent");

        ActiveSkillEffectData entry = Entry(SkillJudgeType.All, e =>
        {
            e.TargetAffectCount = 3;
            e.TargetAffectCountMinimum = 1;
            e.Probability = probability;
            e.TargetSelectData = new SkillTargetSelectData
            {
                TargetSelectCampType = SkillTargetSelectCampType.Friend, TargetSelectPreferType = SkillTargetSelectPreferType.Nearby,
            };
        });
        SkillJudgeUtils.ProcessJudge(Contexts, caster.id.Value, 0, Judge(entry));

        ulong[] hits = thirdFails ? [friends[0], friends[1]] : [friends[0], friends[2]];
        AssertDraws(2);
        Assert.Equal(hits.Select(id => (caster.id.Value, id)), Effects().Select(e => (e.effect.SourceId, e.effect.TargetId)));
        SkillJudgeHitMessage message = Assert.Single(Messages<SkillJudgeHitMessage>());
        Assert.Equal(hits, message.Targets);
        Assert.Same(entry, message.EffectData);
        Assert.Empty(Messages<SkillJudgeMissMessage>());
        SkillHitEvent hitEvent = Assert.Single(TestCasts.Events<SkillHitEvent>(Contexts));
        Assert.Equal((77UL, caster.id.Value, _skill), (hitEvent.EntityId, hitEvent.CasterId, hitEvent.SkillConfData));
        Assert.Equal(hits, hitEvent.TargetIds);
    }

    [Fact]
    public void An_entry_around_the_target_reaches_one_and_a_half_units_from_it_and_when_all_miss_only_the_miss_is_told()
    {
        LogicThingEntity caster = InCamp(Monster(Contexts, At(0f, 0f)), CampFlag.Camp_1);
        caster.ReplaceHitRate(FixedPoint.FromInt(-1));
        LogicThingEntity target = Monster(Contexts, At(0f, 5f));
        LogicThingEntity edge = Monster(Contexts, At(0f, 6.5f));
        Monster(Contexts, At(0f, 6.75f));
        Monster(Contexts, At(0f, 3.25f));

        SkillJudgeUtils.ProcessJudge(Contexts, caster.id.Value, target.id.Value, Judge(Entry(SkillJudgeType.Range, e => e.JudgeRange = 150)));

        // Both candidates are rolled by the entry's probability (100, minimum 0) and pass; a negative difference then
        // misses every hit roll. Nothing is queued and no hit is told.
        AssertDraws(4);
        Assert.Empty(Effects());
        Assert.Equal([target.id.Value, edge.id.Value], Assert.Single(Messages<SkillJudgeMissMessage>()).Targets.Order());
        Assert.Empty(Messages<SkillJudgeHitMessage>());
        Assert.Empty(TestCasts.Events<SkillHitEvent>(Contexts));
        Assert.Equal(target.id.Value, Assert.Single(TestCasts.Events<SkillJudgeEvent>(Contexts)).TargetId);
    }

    public static TheoryData<string, string, int, int, int, int> SingleEntries => new()
    {
        // (target, probability) → hits, misses, draws
        { "no target: nothing, not even a roll", "none", 100, 0, 0, 0 },
        { "an enemy: the roll, then the hit roll", "enemy", 101, 1, 0, 2 },
        { "a friend: the roll alone", "friend", 100, 1, 0, 1 },
        { "a failed roll", "enemy", 0, 0, 0, 1 },
        { "a target in a tunnel is neither hit nor missed", "tunnel", 100, 0, 0, 1 },
        { "an id without a unit is missed without a hit roll", "missing", 100, 0, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(SingleEntries))]
    public void A_single_entry_rolls_its_probability_for_the_judges_target_then_tests_the_hit(string why, string kind, int probability, int hits,
        int misses, int draws)
    {
        LogicThingEntity caster = InCamp(Monster(Contexts, At(0f, 0f)), CampFlag.Camp_1);
        caster.ReplaceHitRate(FixedPoint.FromInt(1000));
        LogicThingEntity enemy = Monster(Contexts, At(0f, 2f));
        LogicThingEntity friend = InCamp(Monster(Contexts, At(0f, 3f)), CampFlag.Camp_1);
        enemy.isInTunnel = kind == "tunnel";
        ulong targetId = kind switch
        {
            "none" => 0,
            "friend" => friend.id.Value,
            "missing" => 999,
            _ => enemy.id.Value,
        };

        SkillJudgeUtils.ProcessJudge(Contexts, caster.id.Value, targetId, Judge(Entry(SkillJudgeType.Single, e => e.Probability = probability)));

        AssertDraws(draws);
        Assert.True(hits == Effects().Count(e => e.effect.TargetId == targetId), why);
        Assert.Equal(hits, Messages<SkillJudgeHitMessage>().Sum(m => m.Targets.Count));
        Assert.Equal(misses, Messages<SkillJudgeMissMessage>().Sum(m => m.Targets.Count));
    }

    [Fact]
    public void An_entry_without_targets_queues_one_untargeted_effect_and_every_judge_ends_with_its_judge_event()
    {
        LogicThingEntity caster = Monster(Contexts, At(0f, 0f));
        ActiveSkillEffectData entry = Entry(SkillJudgeType.None);
        JudgeDorviEventContext judge = Judge(entry);
        SkillJudgeUtils.ProcessJudge(Contexts, caster.id.Value, 5, judge);

        LogicEffectEntity effect = Assert.Single(Effects());
        Assert.Equal((caster.id.Value, 0UL, entry.EffectData), (effect.effect.SourceId, effect.effect.TargetId, effect.effect.Effect));
        Assert.True(effect.isToAdd && effect.isDestroyAfterProcess);
        Assert.Equal(EffectSource.Skill, effect.effectSource.Value);
        EffectUserData user = effect.effectUserData.Value;
        Assert.Equal((_skill, caster.id.Value, 77UL, FixedPoint.FromInt(5) / FixedPoint.FromInt(2), 2, 9),
            (user.SkillConfData, user.SkillCasterId, user.SkillEntityId, user.Duration, user.LayerCount, user.DeviceId));
        Assert.Empty(Messages<SkillJudgeHitMessage>());
        Assert.Empty(Messages<SkillJudgeMissMessage>());
        SkillJudgeEvent done = Assert.Single(TestCasts.Events<SkillJudgeEvent>(Contexts));
        Assert.Equal((77UL, caster.id.Value, 5UL, _skill), (done.EntityId, done.CasterId, done.TargetId, done.SkillConfData));
        Assert.Same(judge, done.JudgeDorviData);

        // No entries: the judge event alone. No caster: a warning and nothing else.
        SkillJudgeUtils.ProcessJudge(Contexts, caster.id.Value, 0, Judge());
        Assert.Equal(2, TestCasts.Events<SkillJudgeEvent>(Contexts).Count);
        using var log = new LogCapture(LogLevelDef.Warning);
        SkillJudgeUtils.ProcessJudge(Contexts, 999, 0, Judge(entry));
        Assert.Contains(log.Entries, e => e.Content.Contains("Process judge event, but caster not found: 999", StringComparison.Ordinal));
        Assert.Equal(2, TestCasts.Events<SkillJudgeEvent>(Contexts).Count);
        Assert.Single(Effects());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(64)]
    public void The_lists_of_an_entry_end_with_the_storage_the_lists_the_pool_handed_out_grow_to_by_single_adds(int handedOut)
    {
        // Five friends in range, all hit without a draw (with the caster, if it is listed, six raw candidates grow a
        // list of each of these storages to the same storage).
        LogicThingEntity caster = Monster(Contexts, At(0f, 0f));
        for (int z = 1; z <= 5; z++)
        {
            Monster(Contexts, At(0f, z));
        }

        // The lists the pool hands out next, for the candidates, the hits and the misses of the split, and the ids of
        // the effects queued on the hits.
        var pool = Contexts.ListPool<ulong>();
        for (int i = 0; i < 4; i++)
        {
            pool.Return(new List<ulong>(handedOut));
        }

        ActiveSkillEffectData entry = Entry(SkillJudgeType.All, e => e.TargetSelectData = new SkillTargetSelectData
        {
            TargetSelectCampType = SkillTargetSelectCampType.Friend,
        });
        SkillJudgeUtils.ProcessJudge(Contexts, caster.id.Value, 0, Judge(entry));
        int candidates = Assert.Single(Messages<SkillJudgeHitMessage>()).Targets.Count;
        Assert.Equal(5, candidates);

        // The pool's top now names the misses (none), the hits (handed back as new lists), the candidates, the
        // split's misses (none) and hits, and the effects' ids.
        var grown = new List<ulong>(handedOut);
        for (int i = 0; i < candidates; i++)
        {
            grown.Add(0);
        }

        Assert.Equal([0, 8, grown.Capacity, handedOut, grown.Capacity, grown.Capacity], Enumerable.Range(0, 6).Select(_ => pool.Get().Capacity));
    }

    private JudgeDorviEventContext Judge(params ActiveSkillEffectData[] entries) => new()
    {
        SkillConfData = _skill,
        SkillEntityId = 77,
        Type = SkillDorviEventType.Judge,
        JudgeData = new ActiveSkillJudge { EffectDataList = [.. entries] },
    };

    private static ActiveSkillEffectData Entry(SkillJudgeType type, Action<ActiveSkillEffectData>? configure = null)
    {
        var entry = new ActiveSkillEffectData
        {
            JudgeType = type,
            EffectData = new EffectData { Guid = "hit" },
            TargetSelectData = new SkillTargetSelectData(),
            RangeExternalData = { IncludeOwnTile = false, IncludeBlockSource = false },
        };
        configure?.Invoke(entry);
        return entry;
    }

    private FixedRandom Reference() => FixedRandom.New(Contexts.GetBattleContext().Seed);

    /// <summary>The battle's generator has made exactly <paramref name="draws"/> draws so far.</summary>
    private void AssertDraws(int draws)
    {
        FixedRandom reference = Reference();
        for (int i = 0; i < draws; i++)
        {
            reference.genrand_int32();
        }

        Assert.Equal(reference.genrand_int32(), Contexts.GetRandom().genrand_int32());
    }

    private List<LogicEffectEntity> Effects() => Contexts.logicEffect.GetEntities().Where(e => e.hasEffect).OrderBy(e => e.creationIndex).ToList();

    /// <summary>The messages of type <typeparamref name="T"/> queued so far.</summary>
    private List<T> Messages<T>()
    {
        _messages.AddRange(LogicBattles.Drain(_controller));
        return _messages.OfType<T>().ToList();
    }
}
