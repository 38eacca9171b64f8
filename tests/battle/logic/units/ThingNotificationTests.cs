/*
 * Checks which component changes on a logic thing send battle messages, and when. Each test
 * changes components on entities of its own controller, then drains the queued messages and
 * compares them. Health, position and rotation messages are there straight after the replacement,
 * while charge counts, combat values and the effects of a new ultimate are checked only after
 * EnterFrame. The Thing helper gives an entity the id that messages carry; entities made without
 * it show that nothing is sent for them.
 */
using Battle.Com.Context.Message.Things;
using Battle.Interface;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Skills;
using Quarn.Testing;

namespace Battle.Logic.Units.Tests;

public class ThingNotificationTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no messages or entities
    /// carry over between cases.
    /// </summary>
    private readonly LogicController _controller = LogicBattles.Create(grid: null);

    private LogicContexts Contexts => _controller.Contexts;

    [Fact]
    public void Every_replacement_of_health_is_told_at_once_and_the_first_add_is_not()
    {
        LogicThingEntity thing = Thing();
        thing.AddHealthPoint(FixedPoint.FromInt(5), FixedPoint.FromInt(9));
        LogicThingEntity nameless = Contexts.logicThing.CreateEntity();
        nameless.AddHealthPoint(FixedPoint.One, FixedPoint.One);
        nameless.ReplaceHealthPoint(FixedPoint.Zero, FixedPoint.One);
        // Neither the first add on a thing with an id nor a replacement on one without an id has
        // sent anything.
        Assert.Empty(LogicBattles.Drain(_controller));

        // Same values as before: the replacement itself is told, giving (5, 5, 9), with no
        // comparison of old and new.
        thing.ReplaceHealthPoint(FixedPoint.FromInt(5), FixedPoint.FromInt(9));
        thing.ReplaceHealthPoint(FixedPoint.FromInt(3), FixedPoint.FromInt(10));

        // Cast rather than OfType: a message of any other type would make the test fail.
        ThingHpUpdateMessage[] sent = LogicBattles.Drain(_controller).Cast<ThingHpUpdateMessage>().ToArray();
        Assert.Equal([(5, 5, 9), (5, 3, 10)], sent.Select(m => ((int)m.OldValue, (int)m.NewValue, (int)m.Maximum)));
        Assert.All(sent, m => Assert.Equal(thing.id.Value, m.Id));
    }

    /// <summary>
    /// The two raw values bracket the tolerance: a move along x of 430000 raw units stays silent,
    /// one of 440000 is told.
    /// </summary>
    [Theory]
    [InlineData(430000L, false)]
    [InlineData(440000L, true)]
    public void A_move_is_told_only_beyond_the_vector_tolerance(long rawMove, bool told)
    {
        LogicThingEntity thing = Thing();
        thing.AddPosition(FixedVector.zero);
        var moved = new FixedVector(FixedPoint.FromRaw(rawMove), FixedPoint.Zero, FixedPoint.Zero);

        thing.ReplacePosition(moved);

        List<IBattleMessage> sent = LogicBattles.Drain(_controller);
        Assert.Equal(told, sent.Count == 1);
        if (told)
        {
            ThingPositionMessage message = Assert.IsType<ThingPositionMessage>(sent[0]);
            Assert.Equal((thing.id.Value, moved), (message.Id, message.Position));
        }
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(3, true)]
    public void A_turn_is_told_only_beyond_the_rotation_tolerance(int degrees, bool told)
    {
        LogicThingEntity thing = Thing();
        thing.AddRotation(FixedQuaternion.identity);
        FixedQuaternion turned = FixedQuaternion.Euler(FixedPoint.Zero, FixedPoint.FromInt(degrees), FixedPoint.Zero);

        thing.ReplaceRotation(turned);

        Assert.Equal(told ? [turned] : [], LogicBattles.Drain(_controller).OfType<ThingRotationMessage>().Select(m => m.Rotation));
    }

    [Fact]
    public void Charges_replaced_three_times_before_the_notifiers_turn_are_told_once_with_the_last_values()
    {
        LogicThingEntity thing = Thing();
        thing.AddCastChargeCount(0, 3);
        thing.ReplaceCastChargeCount(1, 3);
        thing.ReplaceCastChargeCount(2, 3);

        // Charge counts wait for the frame, so the add and both replacements collapse into one
        // message with the state at that time, (2, 3).
        _controller.EnterFrame();

        ThingChargeCountUpdatedMessage message = Assert.Single(LogicBattles.Drain(_controller).OfType<ThingChargeCountUpdatedMessage>());
        Assert.Equal((thing.id.Value, 2, 3), (message.Id, message.Current, message.Maximum));
    }

    [Fact]
    public void Combat_values_are_told_for_a_creature_on_its_first_combat_property_and_on_every_replacement_only()
    {
        LogicThingEntity creature = Thing();
        creature.isCreature = true;
        LogicThingEntity card = Thing();
        card.isCard = true;
        LogicThingEntity nameless = Contexts.logicThing.CreateEntity();
        nameless.isCreature = true;
        LogicThingEntity destroyed = Thing();
        destroyed.isCreature = true;
        destroyed.AddAttack(FixedPoint.One);
        // This frame and drain discard what the setup caused, such as the first attack of the
        // creature destroyed later, so the steps start from an empty queue.
        _controller.EnterFrame();
        LogicBattles.Drain(_controller);

        // (change, creatures told)
        (Action Change, LogicThingEntity[] Told)[] steps =
        [
            (() => { creature.AddAttack(FixedPoint.FromInt(7)); card.AddAttack(FixedPoint.One); nameless.AddAttack(FixedPoint.One); }, [creature]),
            (() => creature.AddHitRate(FixedPoint.One), []),
            (() => creature.ReplaceHitRate(FixedPoint.FromInt(2)), [creature]),
            (() => { destroyed.isDestroyed = true; destroyed.ReplaceAttack(FixedPoint.FromInt(2)); }, []),
        ];
        foreach ((Action change, LogicThingEntity[] told) in steps)
        {
            change();
            _controller.EnterFrame();
            ThingCombatValuesUpdateMessage[] sent = LogicBattles.Drain(_controller).OfType<ThingCombatValuesUpdateMessage>().ToArray();
            Assert.Equal(told.Select(t => t.id.Value), sent.Select(m => m.Id));
            // The message carries the whole set of values, so attack is still 7 when only the hit
            // rate changed. With no messages sent, this check passes trivially.
            Assert.All(sent, m => Assert.Equal(FixedPoint.FromInt(7), m.CombatValues!.Attack));
        }
    }

    [Fact]
    public void A_new_active_ultimate_sets_the_anger_settings_cuts_the_anger_to_its_requirement_and_resets_its_charges()
    {
        LogicThingEntity thing = Thing();
        thing.AddAnger(FixedPoint.FromInt(80), FixedPoint.FromInt(100));
        thing.AddCastChargeCount(2, 2);
        // A passive skill as ultimate leaves anger at 80 of 100 and the charges at 2.
        thing.AddUltimateAbility(TestSkills.Conf(new PassiveSkillData { Guid = "calm" }));
        _controller.EnterFrame();
        Assert.Equal((FixedPoint.FromInt(80), FixedPoint.FromInt(100), 2, false), Anger(thing));

        // No ChargeCount is set here, so the two charges survive. The requirement of 50 becomes
        // the maximum and cuts the current anger from 80 to 50.
        var noCharges = new ActiveSkillData { Guid = "roar" };
        (noCharges.BaseData.AngerRequireValue, noCharges.BaseData.AngerIncreaseValue, noCharges.BaseData.IsBanRestoreAnger) = (50, 33, true);
        noCharges.BaseData.AngerRecoverMode = SkillAngerRecoverMode.ByAttack;
        thing.ReplaceUltimateAbility(TestSkills.Conf(noCharges));
        _controller.EnterFrame();
        Assert.Equal((FixedPoint.FromInt(50), FixedPoint.FromInt(50), 2, true), Anger(thing));
        // 1417339264 is 0.33 in single precision times 2^32: the increase of 33 is stored as
        // hundredths.
        Assert.Equal((SkillAngerRecoverMode.ByAttack, 1417339264L), (thing.angerRecoverMode.Value, thing.angerIncreaseValue.Value.RawValue));
        // Empties the queue so that the Single check below counts only what the next ultimate
        // sends.
        LogicBattles.Drain(_controller);

        // A requirement above the current anger raises the maximum to 120 but leaves the current
        // value at 50. The charge count of 3 resets the charges to 0 of 3, and the ban on recovery
        // goes because this skill does not set it.
        var charged = new ActiveSkillData { Guid = "volley" };
        (charged.BaseData.AngerRequireValue, charged.BaseData.ChargeCount) = (120, 3);
        thing.ReplaceUltimateAbility(TestSkills.Conf(charged));
        _controller.EnterFrame();
        Assert.Equal((FixedPoint.FromInt(50), FixedPoint.FromInt(120), 0, false), Anger(thing));
        ThingChargeCountUpdatedMessage told = Assert.Single(LogicBattles.Drain(_controller).OfType<ThingChargeCountUpdatedMessage>());
        Assert.Equal((0, 3), (told.Current, told.Maximum));
    }

    /// <summary>
    /// Order of the tuple: current anger, maximum anger, current charges, recovery banned. Both
    /// components must have been added to the thing first.
    /// </summary>
    private static (FixedPoint, FixedPoint, int, bool) Anger(LogicThingEntity thing) =>
        (thing.anger.Current, thing.anger.Maximum, thing.castChargeCount.Current, thing.isAngerBanRecover);

    private LogicThingEntity Thing()
    {
        LogicThingEntity thing = Contexts.logicThing.CreateEntity();
        thing.AddId(Contexts.GetIndependentId());
        return thing;
    }
}
