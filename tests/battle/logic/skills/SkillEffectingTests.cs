using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Message.Skills;
using Battle.Interface;
using Battle.Logic.Common.Events.Skills;
using Battle.Logic.Skill;
using Battle.Logic.Thing.Behaviour;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Effects;
using Quarn.SkillEditor.Runtime.Skills;
using Quarn.Testing;
using static Quarn.Testing.TestCasts;
using static Quarn.Testing.TestThings;

namespace Battle.Logic.Skills.Tests;

/// <summary>
/// Skill effecting (the period a skill keeps effecting after its cast) and experience (each cast counted once as an
/// attack and once as a hurt of each enemy), over frames of 0.5 s.
/// </summary>
public class SkillEffectingTests
{
    private readonly LogicController _controller = LogicBattles.Create(TileGrids.SixByTen(), frameDelta: 500);
    private readonly List<IBattleMessage> _messages = [];

    private LogicContexts Contexts => _controller.Contexts;

    [Fact]
    public void An_effect_runs_from_the_frame_its_cast_is_timed_until_its_time_is_over_and_tells_the_view_and_the_scripts()
    {
        while (Contexts.GetClock().GetTime() < FixedPoint.FromInt(19) / FixedPoint.FromInt(2))
        {
            _controller.EnterFrame();
        }

        // Cast at 9.5 s, timed at 10.0 s, effecting for 2800 ms.
        LogicThingEntity caster = Monster(Contexts, At(0f, 0f));
        SkillConfData ultimate = TestSkills.Conf(Lasting(Contexts, TestCasts.Skill("ultimate", s => s.BaseData.Duration = 2800), 100));
        caster.AddUltimateAbility(ultimate);
        SkillUtils.TryCastWithAbilityDirectly(Contexts, caster, ultimate);
        ulong castId = Assert.Single(CastsOf(Contexts, caster)).id.Value;
        Drain();

        // (clock after the frame in tenths, effecting, the effect's length and time run as the scripts see them)
        var seen = new List<(int, bool, long, long)>();
        for (int frame = 0; frame < 8; frame++)
        {
            _controller.EnterFrame();
            SkillUtils.GetThingSkillEffectingData(Contexts, caster, out FixedPoint duration, out FixedPoint escape);
            seen.Add(((Contexts.GetClock().GetTime() * FixedPoint.FromInt(10)).ToInt(), caster.isCastEffecting, duration.RawValue, escape.RawValue));
        }

        // The length is 2800 ÷ 1000 in fixed point; the time run is capped at it in the frame the effect is over
        // (13.0 s) and the effect goes in the next.
        const long length = 12025908429L;
        Assert.Equal(
        [
            (100, true, length, 0L), (105, true, length, 2147483648L), (110, true, length, 4294967296L),
            (115, true, length, 6442450944L), (120, true, length, 8589934592L), (125, true, length, 10737418240L),
            (130, true, length, length), (135, false, 0L, 0L),
        ], seen);

        // The view's length is the float quotient 2.8f.
        SkillEffectStartedMessage started = Assert.Single(Drain().OfType<SkillEffectStartedMessage>());
        Assert.Equal((castId, caster.id.Value, ultimate, 12025908224L), (started.Id, started.CasterId, started.SkillConfData, started.Duration.RawValue));
        SkillEffectFinishedMessage finished = Assert.Single(_messages.OfType<SkillEffectFinishedMessage>());
        Assert.Equal((castId, caster.id.Value), (finished.Id, finished.CasterId));
        Assert.Empty(Contexts.logicSkill.GetEntitiesWithSkillEffectCasterId(caster.id.Value));
    }

    [Fact]
    public void The_default_skill_and_a_skill_without_duration_start_no_effect()
    {
        LogicThingEntity caster = Monster(Contexts, At(0f, 0f));
        SkillConfData strike = TestSkills.Conf(Lasting(Contexts, TestCasts.Skill("strike", s => s.BaseData.Duration = 2000), 1));
        SkillConfData quick = TestSkills.Conf(Lasting(Contexts, TestCasts.Skill("quick", s => s.BaseData.CanReplace = true), 1));
        caster.AddDefaultCastAbility(strike);
        SkillUtils.TryCastWithAbilityDirectly(Contexts, caster, quick);
        SkillUtils.TryCastWithAbilityDirectly(Contexts, caster, strike);
        _controller.EnterFrame();

        Assert.Equal(2, CastsOf(Contexts, caster).Count);
        Assert.Empty(Contexts.logicSkill.GetEntitiesWithSkillEffectCasterId(caster.id.Value));
        Assert.False(caster.isCastEffecting);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_interrupted_continuous_skill_ends_its_effect_at_once_and_any_other_keeps_it(bool continuous)
    {
        LogicThingEntity caster = Monster(Contexts, At(0f, 0f));
        ActiveSkillData definition = Lasting(Contexts, TestCasts.Skill("storm", s => (s.BaseData.IsContinuous, s.BaseData.Duration) = (continuous, 5000)), 5);
        definition.ContinuousTimelineData.SequencePath = Sequence(Contexts, "storm-middle", TimingData(10, 10));
        SkillConfData storm = TestSkills.Conf(definition);
        SkillUtils.TryCastWithAbilityDirectly(Contexts, caster, storm);
        ulong castId = Assert.Single(CastsOf(Contexts, caster)).id.Value;
        _controller.EnterFrame();
        Assert.True(caster.isCastEffecting);

        // Leaving Cast between frames aborts the cast; the next frame's skill group ends a continuous skill's effect.
        Assert.True(caster.Idle(Contexts, true));
        _controller.EnterFrame();

        Assert.Equal(!continuous, caster.isCastEffecting);
        Assert.Equal(continuous ? 0 : 1, Contexts.logicSkill.GetEntitiesWithSkillEffectCasterId(caster.id.Value).Count());
        Assert.Equal(continuous ? new[] { castId } : Array.Empty<ulong>(), Drain().OfType<SkillEffectAbortedMessage>().Select(m => m.Id));
        Assert.Empty(_messages.OfType<SkillEffectFinishedMessage>());
    }

    [Fact]
    public void A_cast_counts_once_as_its_casters_attack_and_once_as_each_enemys_hurt_however_often_it_judges_and_hits()
    {
        // Four judges at the start of the cast, each hitting the target and the caster's friend beside it.
        LogicThingEntity caster = InCamp(Monster(Contexts, At(0f, 0f)), CampFlag.Camp_1);
        LogicThingEntity plain = InCamp(Monster(Contexts, At(2f, 0f)), CampFlag.Camp_1);
        plain.RemoveSkillExperience();
        LogicThingEntity enemy = Monster(Contexts, At(0f, 3f));
        InCamp(Monster(Contexts, At(0f, 3.5f)), CampFlag.Camp_1);
        caster.ReplaceHitRate(FixedPoint.FromInt(1000));
        plain.ReplaceHitRate(FixedPoint.FromInt(1000));
        ActiveSkillData definition = TestCasts.Skill("flurry");
        definition.StartingTimelineData = Segment(Contexts, "flurry", TimingData(10, 5, [0, 0, 0, 0]), _ => new ActiveSkillJudge
        {
            EffectDataList =
            [
                new ActiveSkillEffectData { JudgeType = SkillJudgeType.Range, JudgeRange = 100, EffectData = new EffectData(), TargetSelectData = new() },
            ],
        });
        SkillConfData flurry = TestSkills.Conf(definition);

        Assert.Equal(SkillCastResult.NoError, SkillUtils.TryCastToTargetWithAbility(Contexts, caster, flurry, enemy.id.Value));
        Assert.Equal(SkillCastResult.NoError, SkillUtils.TryCastToTargetWithAbility(Contexts, plain, flurry, enemy.id.Value));
        ulong[] casts = [CastsOf(Contexts, caster)[0].id.Value, CastsOf(Contexts, plain)[0].id.Value];
        _controller.EnterFrame();
        Assert.Equal(8, Events<SkillJudgeEvent>(Contexts).Count);
        Assert.Equal(8, Events<SkillHitEvent>(Contexts).Count);

        // The next frame counts them: one attack, for the caster with a casting record; one hurt per cast, for the
        // enemy alone.
        _controller.EnterFrame();
        Assert.Equal([(casts[0], caster.id.Value, enemy.id.Value)], Events<SkillAttackEvent>(Contexts).Select(e => (e.EntityId, e.CasterId, e.TargetId)));
        Assert.Equal([(casts[0], caster.id.Value, enemy.id.Value), (casts[1], plain.id.Value, enemy.id.Value)],
            Events<SkillHurtEvent>(Contexts).Select(e => (e.EntityId, e.CasterId, e.TargetId)));
        Assert.Equal(casts, enemy.skillExperience.BeHit.Order());
    }

    /// <summary>The messages queued since the last drain, kept in <see cref="_messages"/> too.</summary>
    private List<IBattleMessage> Drain()
    {
        List<IBattleMessage> drained = LogicBattles.Drain(_controller);
        _messages.AddRange(drained);
        return drained;
    }
}
