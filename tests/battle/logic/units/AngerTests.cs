using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Message.Things;
using Battle.Logic.Common.Events;
using Battle.Logic.Common.Events.Effects;
using Battle.Logic.Common.Events.Skills;
using Battle.Logic.Common.Events.Things;
using Battle.Logic.Skill;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Skills;
using Quarn.Testing;
using static Quarn.Testing.TestThings;

namespace Battle.Logic.Units.Tests;

/// <summary>Anger: gained by time, by attack and by hit as the active ultimate says, withheld and cancelled, and shown to the view.</summary>
public class AngerTests
{
    private LogicController _controller = LogicBattles.Create(TileGrids.SixByTen());

    private LogicContexts Contexts => _controller.Contexts;

    [Theory]
    [InlineData(100, null, 0, 4252017600L)]
    [InlineData(200, 1500, 0, 12756052800L)]
    [InlineData(100, null, 9950, 429496729600L)]
    public void Anger_by_time_is_the_exact_sum_of_the_frames_gains_capped_at_the_maximum(int rateHundredths, int? scale, int startHundredths,
        long rawAfter60Frames)
    {
        // Frames of 33 ms (Δt raw 141733920), 0.5 per second (authored 50): each frame gains 0.5 × Δt = raw 70866960,
        // times the battle rate and the unit's scale (2 × 1.5 = 3). From 99.5 the gain stops at the maximum of 100.
        _controller = LogicBattles.Create(TileGrids.SixByTen(), frameDelta: 33);
        LogicThingEntity unit = Unit(SkillAngerRecoverMode.ByTimeEscape, 50);
        SetBattleRate(rateHundredths);
        if (scale is { } thousandths)
        {
            unit.ReplaceAngerRecoverRateScale(FixedPoint.FromInt(thousandths));
        }

        _controller.EnterFrame();
        unit.ReplaceAnger(FixedPoint.FromInt(startHundredths) / FixedPoint.FromInt(100), unit.anger.Maximum);
        for (int frame = 0; frame < 60; frame++)
        {
            _controller.EnterFrame();
        }

        Assert.Equal(rawAfter60Frames, unit.anger.Current.RawValue);
        Assert.Equal(FixedPoint.FromInt(100), unit.anger.Maximum);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(9990, 99)]
    [InlineData(10000, 100)]
    public void The_view_is_told_the_whole_part_of_the_anger_and_of_its_maximum(int hundredths, int shown)
    {
        LogicThingEntity unit = Unit(SkillAngerRecoverMode.None, 0);
        _controller.EnterFrame();
        LogicBattles.Drain(_controller);

        unit.ReplaceAnger(FixedPoint.FromInt(hundredths) / FixedPoint.FromInt(100), unit.anger.Maximum);
        _controller.EnterFrame();
        ThingAngerUpdateMessage message = Assert.Single(LogicBattles.Drain(_controller).OfType<ThingAngerUpdateMessage>());
        Assert.Equal((unit.id.Value, ThingType.Monster, shown, 100), (message.Id, message.ThingType, message.Current, message.Maximum));
    }

    [Fact]
    public void Anger_at_its_maximum_is_stored_again_and_reported_again()
    {
        LogicThingEntity unit = Unit(SkillAngerRecoverMode.ByAttack, 1000);
        _controller.EnterFrame();
        unit.ReplaceAnger(FixedPoint.FromInt(100), unit.anger.Maximum);
        _controller.EnterFrame();
        LogicBattles.Drain(_controller);

        Attacked(unit);
        _controller.EnterFrame();
        ThingPropertyUpdateEvent update = Assert.Single(TestCasts.Events<ThingPropertyUpdateEvent>(Contexts), e => e.PropertyId == ThingPropertyDef.AngerCur);
        Assert.Equal(update.OldValue, update.NewValue);
        _controller.EnterFrame();
        Assert.Equal(100, Assert.Single(LogicBattles.Drain(_controller).OfType<ThingAngerUpdateMessage>()).Current);
    }

    public static TheoryData<string, bool, bool> Conditions => new()
    {
        // (condition, gains by time, attack and hit, an effect's raise kept by the cancelling listener)
        { "none", true, true },
        { "skill effect running", false, false },
        { "ultimate charges full", false, false },
        { "banned from recovering", false, true },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void Anger_is_withheld_while_the_skill_effect_runs_the_charges_are_full_or_the_unit_is_banned(string condition, bool gains,
        bool raiseKept)
    {
        LogicThingEntity unit = Unit(SkillAngerRecoverMode.ByTimeEscape, 1000, charges: 2, banned: condition == "banned from recovering");
        _controller.EnterFrame();
        unit.ReplaceAnger(FixedPoint.FromInt(50), unit.anger.Maximum);
        unit.isCastEffecting = condition == "skill effect running";
        if (condition == "ultimate charges full")
        {
            unit.ReplaceCastChargeCount(2, 2);
        }

        // By time (one frame of 0.1 s), by attack and by hit (the events are handled in the frame after they were sent).
        var gained = new List<bool>();
        foreach (SkillAngerRecoverMode mode in new[] { SkillAngerRecoverMode.ByTimeEscape, SkillAngerRecoverMode.ByAttack, SkillAngerRecoverMode.ByHit })
        {
            unit.ReplaceAngerRecoverMode(mode);
            FixedPoint before = unit.anger.Current;
            if (mode == SkillAngerRecoverMode.ByAttack)
            {
                Attacked(unit);
            }
            else if (mode == SkillAngerRecoverMode.ByHit)
            {
                Hurt(unit);
            }

            _controller.EnterFrame();
            gained.Add(unit.anger.Current > before);
        }

        Assert.Equal([gains, gains, gains], gained);

        // An effect's raise is written back by the listener, a lowering never; the ban is left to the property write.
        Assert.Equal(raiseKept ? 60 : 50, Effect(unit, 50, 60).ToInt());
        Assert.Equal(40, Effect(unit, 50, 40).ToInt());
    }

    [Fact]
    public void A_cast_that_judges_three_times_gains_its_caster_anger_once_two_frames_after_its_judges()
    {
        LogicThingEntity caster = Unit(SkillAngerRecoverMode.ByAttack, 1000);
        ActiveSkillData flurry = TestCasts.Skill("flurry");
        flurry.StartingTimelineData = TestCasts.Segment(Contexts, "flurry", TestCasts.TimingData(10, 50, [0, 0, 0]));
        _controller.EnterFrame();
        SkillUtils.TryCastWithAbilityDirectly(Contexts, caster, TestSkills.Conf(flurry));

        // Frame 1 judges, frame 2 counts the attack, frame 3 gains 10.
        var anger = new List<int>();
        for (int frame = 1; frame <= 4; frame++)
        {
            _controller.EnterFrame();
            anger.Add(caster.anger.Current.ToInt());
        }

        Assert.Equal([0, 0, 10, 10], anger);
    }

    /// <summary>
    /// A monster whose active ultimate needs 100 anger and recovers in <paramref name="mode"/> by
    /// <paramref name="hundredths"/> ÷ 100, in a battle whose anger rate is 1 (the level's default gives 0).
    /// </summary>
    private LogicThingEntity Unit(SkillAngerRecoverMode mode, int hundredths, int charges = 0, bool banned = false)
    {
        SetBattleRate(100);
        LogicThingEntity unit = Monster(Contexts, At(0f, 0f));
        unit.AddUltimateAbility(TestSkills.Conf(new ActiveSkillData
        {
            Guid = "ultimate",
            BaseData =
            {
                AngerRequireValue = 100, AngerRecoverMode = mode, AngerIncreaseValue = hundredths, ChargeCount = charges, IsBanRestoreAnger = banned,
            },
        }));
        return unit;
    }

    private void SetBattleRate(int hundredths) =>
        Contexts.logicBattleState.GetGroup(LogicBattleStateMatcher.AngerRecoverRate).GetSingleEntity()!
            .ReplaceAngerRecoverRate(FixedPoint.FromInt(hundredths) / FixedPoint.FromInt(100));

    private void Attacked(LogicThingEntity caster)
    {
        SkillAttackEvent attack = Contexts.ObjectPool<SkillAttackEvent>().Get();
        attack.CasterId = caster.id.Value;
        EventExtensions.SendEvent(Contexts, attack);
    }

    private void Hurt(LogicThingEntity target)
    {
        SkillHurtEvent hurt = Contexts.ObjectPool<SkillHurtEvent>().Get();
        hurt.TargetId = target.id.Value;
        EventExtensions.SendEvent(Contexts, hurt);
    }

    /// <summary>The anger an effect would write after the listeners saw its proposal.</summary>
    private FixedPoint Effect(LogicThingEntity target, int oldValue, int newValue)
    {
        var operation = new EffectOnPropertyOperationEvent
        {
            TargetId = target.id.Value,
            PropertyId = ThingPropertyDef.AngerCur,
            OldValue = FixedPoint.FromInt(oldValue),
            NewValue = FixedPoint.FromInt(newValue),
        };
        EventExtensions.SendEvent(Contexts, operation);
        return operation.NewValue;
    }
}
