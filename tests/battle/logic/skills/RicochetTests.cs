using Battle.Com.Context.Message.Things.Bullets;
using Battle.Interface;
using Battle.Logic.Common.Events.Skills;
using Battle.Logic.Constants;
using Battle.Logic.Skill.Component.DorviEvents;
using nLoom.Core.Loggers;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Skills;
using Quarn.Testing;
using static Quarn.Testing.TestBullets;
using static Quarn.Testing.TestThings;

namespace Battle.Logic.Skills.Tests;

/// <summary>
/// Arrival and bounces of simulated bullets: which judge runs at each arrival, whether and whither a bullet bounces,
/// the generator's draws, the motion shown during a bounce, and the end of the bullet. The caster is a general of
/// camp 1 at the origin; the monsters A, B and C of camp 2 stand 5, 7 and 9 units ahead. Bullets fly 5 units per
/// frame of 100 ms, so each arrival falls in its own frame.
/// </summary>
public class RicochetTests
{
    private readonly LogicController _controller = LogicBattles.Create(TileGrids.SixByTen());
    private readonly List<IBattleMessage> _messages = [];
    private readonly Dictionary<ActiveSkillJudge, string> _judgeNames = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ulong, string> _unitNames = [];
    private readonly SkillTargetSelectData _nearestEnemy = new()
    {
        TargetSelectCampType = SkillTargetSelectCampType.Enemy, TargetSelectPreferType = SkillTargetSelectPreferType.Nearby,
    };

    private LogicContexts Contexts => _controller.Contexts;

    public static TheoryData<string, string, Action<ActiveSkillShoot>, string, int, string> Bounces => new()
    {
        // (units) → arrivals as target:judge, the generator's draws, the motions shown
        {
            "two bounces of certain probability: each judged by its own entry; the third arrival finds no entry and draws nothing",
            "ABC", s => s.RicochetTimes = 2, "A:first B:bounce0 C:bounce1", 2, "m0 m1"
        },
        { "a shot that cannot bounce ends on its first arrival without a draw", "ABC", s => s.CanRicochet = false, "A:first", 0, "" },
        { "a bounce of probability 0 draws and ends the bullet", "ABC", s => s.MultipleRicochetParams[0].RicochetProbability = 0, "A:first", 1, "" },
        {
            "the same parameters for every bounce: the first judge each time, no draw, no motion", "ABC",
            s => (s.UseSameParamsInMultipleRicochet, s.MultipleRicochetParams, s.RicochetTimes) = (true, [], 2), "A:first B:first C:first", 0, ""
        },
        {
            "no repeats with only A and B in reach: the bullet ends after B; the entries still draw with the same parameters", "AB",
            s => (s.UseSameParamsInMultipleRicochet, s.RicochetTimes) = (true, 5), "A:first B:first", 2, ""
        },
        {
            "repeats allowed: back and forth until the bounces are used up", "AB",
            s => (s.UseSameParamsInMultipleRicochet, s.RicochetTimes, s.CanRicochetTargetRepeated) = (true, 3, true), "A:first B:first A:first B:first",
            2, ""
        },
        {
            "a bounce past the per-bounce list has no rule and finds nobody", "ABC",
            s => (s.RicochetTimes, s.MultipleRicochetParams) = (3, s.MultipleRicochetParams[..1]), "A:first B:bounce0", 1, "m0"
        },
    };

    [Theory]
    [MemberData(nameof(Bounces))]
    public void A_bullet_judges_each_arrival_and_bounces_by_its_shots_rules(string why, string units, Action<ActiveSkillShoot> configure,
        string arrivals, int draws, string motions)
    {
        LogicThingEntity caster = Name("caster", General(Contexts, At(0f, 0f)));
        LogicThingEntity a = Name("A", Monster(Contexts, At(0f, 5f)));
        foreach ((char unit, float z) in new[] { ('B', 7f), ('C', 9f) }.Where(u => units.Contains(u.Item1, StringComparison.Ordinal)))
        {
            Name(unit.ToString(), Monster(Contexts, At(0f, z)));
        }

        ActiveSkillShoot shoot = BouncingShoot(2);
        configure(shoot);
        LogicThingEntity bullet = Assert.Single(Fire(Contexts, caster, a.id.Value, Shot(Skill(), Flight(Contexts, 5000), shoot)));

        List<string> judged = RunUntilGone(bullet, 8);
        Assert.True(arrivals == string.Join(" ", judged), why + ": " + string.Join(" ", judged));
        AssertDraws(draws);
        Assert.Equal(motions, string.Join(" ", Messages<BulletMotionUpdateMessage>().Select(m => m.Motion)));
    }

    [Theory]
    [InlineData(SkillTargetSelectCampType.Friend, "A:first")]
    [InlineData(SkillTargetSelectCampType.Friend | SkillTargetSelectCampType.Self, "A:first caster:first")]
    public void A_bounce_goes_back_to_the_caster_only_when_its_rule_names_the_self_camp(SkillTargetSelectCampType camps, string arrivals)
    {
        // The bounce rule takes friends of the bullet, which carries its caster's camp; without the Self bit the caster
        // is taken out before the rule is asked.
        LogicThingEntity caster = Name("caster", General(Contexts, At(0f, 0f)));
        LogicThingEntity a = Name("A", Monster(Contexts, At(0f, 2f)));
        ActiveSkillShoot shoot = BouncingShoot(0);
        (shoot.RicochetTimes, shoot.UseSameParamsInMultipleRicochet) = (1, true);
        ActiveSkillData skill = Skill();
        skill.TargetSelectData = new SkillTargetSelectData { TargetSelectCampType = camps };
        LogicThingEntity bullet = Assert.Single(Fire(Contexts, caster, a.id.Value, Shot(skill, Flight(Contexts, 5000), shoot)));

        Assert.Equal(arrivals, string.Join(" ", RunUntilGone(bullet, 4)));
    }

    [Fact]
    public void A_non_directional_bullet_that_bounces_flies_on_along_its_velocity_and_its_next_hit_is_its_target()
    {
        LogicThingEntity caster = Name("caster", General(Contexts, At(0f, 0f)));
        caster.AddStandRotation(FixedPoint.Zero);
        Name("A", Monster(Contexts, At(0f, 2f), radius: FixedPoint.Half));
        LogicThingEntity b = Name("B", Monster(Contexts, At(0f, 4f), radius: FixedPoint.Half));
        ActiveSkillShoot shoot = BouncingShoot(0);
        (shoot.RicochetTimes, shoot.UseSameParamsInMultipleRicochet) = (1, true);
        ActiveSkillData skill = Skill(s => s.BaseData.IsDirectional = false);
        LogicThingEntity bullet = Assert.Single(Fire(Contexts, caster, 0, Shot(skill, Flight(Contexts, 1000), shoot)));

        // Hit A at 2 units in frame 2 and bounce towards B; the bullet has no directional type, so it keeps its course
        // and touches B in frame 4, which it judges as its bounce's arrival.
        var frames = new List<(int, string)>();
        for (int frame = 1; frame <= 5 && bullet.isEnabled; frame++)
        {
            _controller.EnterFrame();
            frames.AddRange(Judged().Select(j => (frame, j)));
            if (frame == 2)
            {
                Assert.Equal((b.id.Value, FixedPoint.Zero), (bullet.bulletLockedTarget.Value, bullet.position.Value.x));
                Assert.False(bullet.isBulletMoveFinished);
            }
        }

        Assert.Equal([(2, "A:first"), (4, "B:first")], frames);
        Assert.False(bullet.isEnabled);
    }

    [Fact]
    public void A_non_directional_bullet_that_passes_its_limit_untouched_is_not_judged_and_ends_even_when_granted_a_bounce()
    {
        LogicThingEntity caster = General(Contexts, At(0f, 0f));
        caster.AddStandRotation(FixedPoint.Zero);
        ActiveSkillShoot shoot = BouncingShoot(0);
        (shoot.RicochetTimes, shoot.UseSameParamsInMultipleRicochet, shoot.MoveDistanceLimit, shoot.MaxMoveDistance) = (2, true, true, 100);
        LogicThingEntity bullet = Assert.Single(Fire(Contexts, caster, 0, Shot(Skill(s => s.BaseData.IsDirectional = false), Flight(Contexts, 1000), shoot)));

        _controller.EnterFrame();
        Assert.False(bullet.isEnabled);
        Assert.Empty(Judged());
        AssertDraws(0);
    }

    [Fact]
    public void A_finished_bullet_without_its_skill_entity_is_logged_and_ends_and_the_bullets_arriving_with_it_are_still_judged()
    {
        LogicThingEntity caster = Name("caster", General(Contexts, At(0f, 0f)));
        LogicThingEntity a = Name("A", Monster(Contexts, At(0f, 5f)));
        ActiveSkillShoot shoot = BouncingShoot(0);
        shoot.CanRicochet = false;
        LogicThingEntity orphan = Assert.Single(Fire(Contexts, caster, a.id.Value, Shot(Skill(), Flight(Contexts, 5000), shoot)));
        LogicThingEntity bullet = Assert.Single(Fire(Contexts, caster, a.id.Value, Shot(Skill(), Flight(Contexts, 5000), shoot)));
        SkillBulletOf(Contexts, orphan).Destroy();
        ulong orphanId = orphan.id.Value;

        using var log = new LogCapture(LogLevelDef.Error);
        _controller.EnterFrame();
        Assert.Contains(log.Errors(LogTagDef.SkillLogTag.ToString()),
            e => e.Contains("Bullet move finished, but skill entity not found, bullet id: " + orphanId, StringComparison.Ordinal));
        Assert.Equal(["A:first"], Judged());
        Assert.False(bullet.isEnabled || orphan.isEnabled);
    }

    /// <summary>A bouncing shoot: the first judge, bounces within 10 units, <paramref name="entries"/> per-bounce entries of certain probability.</summary>
    private ActiveSkillShoot BouncingShoot(int entries)
    {
        var shoot = new ActiveSkillShoot
        {
            Judges = [Judge("first")],
            CanRicochet = true,
            RicochetTimes = entries,
            RicochetDistance = 1000,
            UseSameParamsInMultipleRicochet = false,
        };
        for (int k = 0; k < entries; k++)
        {
            shoot.MultipleRicochetParams.Add(new ASSRicochetParams
            {
                RicochetProbability = 1000, SelectData = _nearestEnemy, SkillJudge = Judge("bounce" + k), MotionName = "m" + k,
            });
        }

        return shoot;
    }

    /// <summary>A skill aimed at the nearest enemy, which is also the rule of bounces with the same parameters.</summary>
    private ActiveSkillData Skill(Action<ActiveSkillData>? configure = null) => TestCasts.Skill("ricochet", s =>
    {
        s.TargetSelectData = _nearestEnemy;
        configure?.Invoke(s);
    });

    private ActiveSkillJudge Judge(string name)
    {
        var judge = new ActiveSkillJudge();
        _judgeNames[judge] = name;
        return judge;
    }

    private LogicThingEntity Name(string name, LogicThingEntity unit)
    {
        _unitNames[unit.id.Value] = name;
        return unit;
    }

    /// <summary>Runs frames until the bullet is gone (at most <paramref name="frames"/>) and gives its arrivals as target:judge.</summary>
    private List<string> RunUntilGone(LogicThingEntity bullet, int frames)
    {
        var judged = new List<string>();
        for (int frame = 0; frame < frames && bullet.isEnabled; frame++)
        {
            _controller.EnterFrame();
            judged.AddRange(Judged());
        }

        Assert.False(bullet.isEnabled);
        return judged;
    }

    /// <summary>The judges of bullets run in the last frame, as target:judge.</summary>
    private List<string> Judged() => TestCasts.Events<SkillJudgeEvent>(Contexts)
        .Select(e => _unitNames.GetValueOrDefault(e.TargetId, "?") + ":" + _judgeNames[((JudgeDorviEventContext)e.JudgeDorviData!).JudgeData])
        .ToList();

    /// <summary>The battle's generator has made exactly <paramref name="draws"/> draws so far.</summary>
    private void AssertDraws(int draws)
    {
        FixedRandom reference = FixedRandom.New(Contexts.GetBattleContext().Seed);
        for (int i = 0; i < draws; i++)
        {
            reference.genrand_int32();
        }

        Assert.Equal(reference.genrand_int32(), Contexts.GetRandom().genrand_int32());
    }

    private List<T> Messages<T>()
    {
        _messages.AddRange(LogicBattles.Drain(_controller));
        return _messages.OfType<T>().ToList();
    }
}
