/*
 * Steps a test battle frame by frame and checks when buff layers fire, how often, and what their
 * counters hold afterwards. Each test spawns monsters, makes a buff with Buff, adjusts its
 * TriggerData, adds it through BuffExtensions.AddBuff and fetches the resulting layer with Layer.
 * It then supplies a cause, such as an event, a cast entity, a health change or a list of blocked
 * things, before the frame that should react to it. Firings are read as the length of the layer's
 * triggeredEffects, sampled by Frames or after single frames, and in some tests also as a change
 * in the owner's Attack.
 */
using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Message.Buff;
using Battle.Logic.Buff;
using Battle.Logic.Common.Events;
using Battle.Logic.Common.Events.Skills;
using Battle.Logic.Common.Events.Things;
using Battle.Logic.Thing.Behaviour.State.Dead.Component;
using Battle.Logic.Thing.Things;
using Battle.Logic.Thing.Things.Component.PropertiesOperations;
using Battle.Logic.Thing.Things.Component.PropertiesOperations.UserData;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Buffs;
using Quarn.SkillEditor.Runtime.Effects;
using Quarn.SkillEditor.Runtime.Skills;
using Quarn.Testing;

namespace Battle.Logic.Effects.Tests;

public class BuffTriggerTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so entities, pending events and the
    /// random state start afresh and the tests can run in any order.
    /// </summary>
    private readonly EffectBattle _battle = new();

    private LogicContexts Contexts => _battle.Contexts;

    /// <summary>
    /// Hurts are counted and each firing spends one count: three events against a HurtTimes of 1
    /// pay for frames 1, 2 and 3, and the fourth frame finds the counter at 0.
    /// </summary>
    [Fact]
    public void Three_hurts_in_one_frame_fire_in_three_successive_frames_naming_the_last_hurter()
    {
        LogicThingEntity owner = _battle.Monster();
        LogicThingEntity[] hurters = [_battle.Monster(), _battle.Monster(), _battle.Monster()];
        BuffData buff = Buff(BuffTriggerType.Hurt);
        buff.TriggerData.HurtTimes = 1;
        LogicBuffEntity layer = Layer(BuffExtensions.AddBuff(Contexts, owner.id.Value, owner.id.Value, buff, default));
        foreach (LogicThingEntity hurter in hurters)
        {
            EventExtensions.SendEvent(Contexts, new SkillHurtEvent { CasterId = hurter.id.Value, TargetId = owner.id.Value });
        }

        int[] fired = Frames(4, () => layer.triggeredEffects.Value.Count);
        Assert.Equal([1, 2, 3, 3], fired);
        Assert.Equal(hurters[2].id.Value, layer.triggerByTargetId.Value);
        // The first firing's effect names the third hurter too, because all three events were sent
        // before any frame ran.
        Assert.All(layer.triggeredEffects.Value, id => Assert.Equal(hurters[2].id.Value, _battle.Effect(id).effectUserData.Value.TriggerByTargetId));
        Assert.Equal(0, layer.tRGHurtTimes.Value);
    }

    /// <summary>
    /// Unlike hurts, surplus casts are not carried over. Five casts against a CastTimes of 2 could
    /// pay for two firings with one left, but the counter is back at 0 after the first and the next
    /// two frames add nothing.
    /// </summary>
    [Fact]
    public void Five_casts_in_one_frame_against_two_per_firing_fire_once_and_drop_the_rest()
    {
        LogicThingEntity owner = _battle.Monster();
        var skill = new SkillConfData { RawSkillData = TestCasts.Skill("default") };
        // The cast entities below carry this same skill object, which ties them to the owner's
        // default ability, the kind that CastSkillType asks for.
        owner.AddDefaultCastAbility(skill);
        BuffData buff = Buff(BuffTriggerType.Cast);
        buff.TriggerData.CastSkillType = SkillType.Default;
        buff.TriggerData.CastTimes = 2;
        LogicBuffEntity layer = Layer(BuffExtensions.AddBuff(Contexts, owner.id.Value, owner.id.Value, buff, default));
        for (int i = 0; i < 5; i++)
        {
            Contexts.logicSkill.CreateEntity().AddSkillCastContext(owner.id.Value, 0, skill, FixedPoint.One);
        }

        Assert.Equal([1, 1, 1], Frames(3, () => layer.triggeredEffects.Value.Count));
        Assert.Equal(0, layer.tRGCastTimes.Value);
    }

    [Fact]
    public void Every_probability_layer_draws_once_a_frame_in_group_order_and_a_type_of_none_fires_every_frame_up_to_its_limit()
    {
        // The comparison below holds only if both generators start from the same seed and draw
        // equally often, so this number has to match the seed of the test battle.
        var twin = new FixedRandom(12345);
        LogicThingEntity owner = _battle.Monster();
        BuffData always = Buff(BuffTriggerType.Probability, "always");
        // A probability of 100 fires in all three frames and the -1 below in none, yet both layers
        // use up a draw in each frame.
        always.TriggerData.TriggerProbability = 100;
        BuffData never = Buff(BuffTriggerType.Probability, "rare");
        never.TriggerData.TriggerProbability = -1;
        BuffData plain = Buff(BuffTriggerType.None, "plain");
        plain.TriggerData.TriggerTimesLimit = 2;
        LogicBuffEntity first = Layer(BuffExtensions.AddBuff(Contexts, owner.id.Value, owner.id.Value, always, default));
        LogicBuffEntity second = Layer(BuffExtensions.AddBuff(Contexts, owner.id.Value, owner.id.Value, never, default));
        LogicBuffEntity third = Layer(BuffExtensions.AddBuff(Contexts, owner.id.Value, owner.id.Value, plain, default));

        Frames(3, () => 0);
        // Two probability layers over three frames make 2 * 3 = 6 draws, and the layer of type
        // None takes none. The twin repeats them, so equal next values show that the battle drew
        // exactly as often; an extra draw by any system in those frames would break the match.
        for (int i = 0; i < 6; i++)
        {
            twin.NextInt(0, 100);
        }

        Assert.Equal(twin.Next(), Contexts.GetRandom().Next());
        Assert.Equal((3, 0, 2), (first.triggeredEffects.Value.Count, second.triggeredEffects.Value.Count, third.triggeredEffects.Value.Count));
        Assert.Equal((2, 2), (third.triggerTimes.Current, third.triggerTimes.Maximum));
        // One message is sent per firing: 3 + 0 + 2.
        Assert.Equal(5, LogicBattles.Drain(_battle.Controller).OfType<BuffTriggeredMessage>().Count());
    }

    /// <summary>
    /// With no other layer in the battle, the firing cannot be a side effect of some other layer
    /// being flagged. The limit of 2 is what holds the third frame at two effects.
    /// </summary>
    [Fact]
    public void A_type_of_none_alone_fires_every_frame_though_nothing_flags_it()
    {
        LogicThingEntity owner = _battle.Monster();
        BuffData plain = Buff(BuffTriggerType.None, "plain");
        plain.TriggerData.TriggerTimesLimit = 2;
        LogicBuffEntity layer = Layer(BuffExtensions.AddBuff(Contexts, owner.id.Value, owner.id.Value, plain, default));

        Assert.Equal([1, 2, 2], Frames(3, () => layer.triggeredEffects.Value.Count));
    }

    [Fact]
    public void A_layer_flagged_while_out_of_the_firing_group_fires_once_it_joins()
    {
        LogicThingEntity owner = _battle.Monster();
        LogicBuffEntity layer = Layer(BuffExtensions.AddBuff(Contexts, owner.id.Value, owner.id.Value, Buff(BuffTriggerType.Judge), default));
        // Nothing in this battle raises the Judge condition, so the layer stays silent until its
        // flag is set by hand.
        Assert.Equal([0, 0], Frames(2, () => layer.triggeredEffects.Value.Count));

        // Without its TriggeredEffects component the layer is outside the group that fires. The
        // flag has to be set in that gap: set after the component is back, it would only exercise
        // the ordinary path. The list is kept in a local so that the layer gets it back.
        List<ulong> fired = layer.triggeredEffects.Value;
        layer.RemoveTriggeredEffects();
        layer.ReplaceTriggerConditionFlag(BuffTriggerType.Judge);
        layer.AddTriggeredEffects(fired);

        // Firing uses up the flag, so the second frame adds nothing.
        Assert.Equal([1, 1], Frames(2, () => layer.triggeredEffects.Value.Count));
    }

    [Fact]
    public void When_added_with_interval_fires_once_and_the_interval_waits_strictly_past_the_last_firing()
    {
        LogicThingEntity owner = _battle.Monster();
        BuffData both = Buff(BuffTriggerType.WhenAdded | BuffTriggerType.Interval, "both");
        // This interval would pass several times within the twelve frames below, yet the layer is
        // expected to fire just once: combined with WhenAdded, the interval does not make it fire
        // again.
        both.TriggerData.TriggerInterval = 100;
        BuffData interval = Buff(BuffTriggerType.Interval, "interval");
        // Intervals are given in thousandths: 300 here is the 0.3 that the firing times are
        // compared with.
        interval.TriggerData.TriggerInterval = 300;
        _battle.Frame();
        LogicBuffEntity a = Layer(BuffExtensions.AddBuff(Contexts, owner.id.Value, owner.id.Value, both, default));
        LogicBuffEntity b = Layer(BuffExtensions.AddBuff(Contexts, owner.id.Value, owner.id.Value, interval, default));

        var times = new List<FixedPoint>();
        for (int i = 0; i < 12; i++)
        {
            // lastTriggerTime keeps its value between firings, so only a growing count shows that
            // this frame fired and that the time read belongs to it.
            int before = b.triggeredEffects.Value.Count;
            _battle.Frame();
            if (b.triggeredEffects.Value.Count > before)
            {
                times.Add(b.lastTriggerTime.Value);
            }
        }

        Assert.Single(a.triggeredEffects.Value);
        // Fires in the first frame past 0.3, then one interval (and a frame, the check being strict) after each firing.
        FixedPoint first = times[0];
        Assert.True(first > FixedPoint.FromFloat(0.3f));
        // Guards the index on the next line: the twelve frames must be enough for two waits of
        // more than 0.3 each.
        Assert.True(times.Count >= 2);
        Assert.True(times[1] - first > FixedPoint.FromFloat(0.3f));
    }

    /// <summary>
    /// PLTValue is in thousandths, so 500 means half. Against a maximum of 100, health 40 lies
    /// below the rate and 60 above it.
    /// </summary>
    [Fact]
    public void Less_than_rate_fires_below_the_rate_and_reverts_when_health_is_back()
    {
        LogicThingEntity owner = _battle.Monster();
        BuffData buff = Buff(BuffTriggerType.PropertyLessThanRate);
        buff.TriggerData.PLTPropertyType = 1;
        buff.TriggerData.PLTValue = 500;
        buff.TriggerData.RevertWhenStatusNotSatisfied = true;
        LogicBuffEntity layer = Layer(BuffExtensions.AddBuff(Contexts, owner.id.Value, owner.id.Value, buff, default));
        FixedPoint attack = owner.attack.Value;

        _battle.Frame();
        owner.ReplaceHealthPoint(FixedPoint.FromInt(40), owner.healthPoint.Maximum);
        _battle.Frame();
        _battle.Frame();
        Assert.Equal(attack + FixedPoint.One, owner.attack.Value);
        Assert.Equal(1, layer.triggerByPropertyLessThanState.Value);
        // Health is still 40, but the state of 1 marks the drop as already answered, so staying
        // below the rate does not fire again.
        _battle.Frame();
        Assert.Single(layer.triggeredEffects.Value);

        owner.ReplaceHealthPoint(FixedPoint.FromInt(60), owner.healthPoint.Maximum);
        // This one frame does the whole way back: the state returns to 0, the effect leaves the
        // list and its 1 point of Attack is taken off.
        _battle.Frame();
        Assert.Equal((0, 0), (layer.triggerByPropertyLessThanState.Value, layer.triggeredEffects.Value.Count));
        Assert.Equal(attack, owner.attack.Value);
    }

    [Fact]
    public void Losing_health_fires_once_per_segment_and_one_segment_a_frame()
    {
        // The rate is 100/1000 by the rounded fixed division, a hair above a tenth: 1/rate floors to 9, so full
        // health is segment 8, and 55 % is segment 5.
        LogicThingEntity owner = _battle.Monster();
        BuffData buff = Buff(BuffTriggerType.PropertyReduceRate);
        buff.TriggerData.PRRPropertyType = 1;
        buff.TriggerData.PRRValue = 100;
        LogicBuffEntity layer = Layer(BuffExtensions.AddBuff(Contexts, owner.id.Value, owner.id.Value, buff, default));
        // This frame passes at full health, so the drop that follows is measured from segment 8.
        _battle.Frame();
        owner.ReplaceHealthPoint(FixedPoint.FromInt(55), owner.healthPoint.Maximum);

        // Going from segment 8 to 5 owes three firings, 8 to 7, 7 to 6 and 6 to 5, paid one per
        // frame. The last two frames find nothing left.
        Assert.Equal([1, 2, 3, 3, 3], Frames(5, () => layer.triggeredEffects.Value.Count));
        Assert.Equal(FixedPoint.FromInt(5), layer.lastTriggerPropertySegment.Value);
    }

    [Fact]
    public void A_dead_owner_fires_its_dead_layer_and_a_kill_counts_only_with_the_killers_current_skill()
    {
        LogicThingEntity owner = _battle.Monster();
        LogicThingEntity killer = _battle.Monster();
        var skill = new SkillConfData { RawSkillData = TestCasts.Skill("default") };
        killer.AddDefaultCastAbility(skill);
        LogicBuffEntity dead = Layer(BuffExtensions.AddBuff(Contexts, owner.id.Value, owner.id.Value, Buff(BuffTriggerType.Dead, "dead"), default));
        BuffData kills = Buff(BuffTriggerType.Kill, "kills");
        kills.TriggerData.KillCount = 1;
        kills.TriggerData.KillBySkillType = SkillType.Default;
        LogicBuffEntity kill = Layer(BuffExtensions.AddBuff(Contexts, killer.id.Value, killer.id.Value, kills, default));

        // Carries the very object registered as the killer's default ability.
        var byCurrent = new Battle.Logic.Thing.Behaviour.State.Dead.Component.DeadReasonContext
        {
            UserData = new Battle.Logic.Thing.Things.Component.PropertiesOperations.UserData.POUserDataSkill { CasterId = killer.id.Value, SkillConfData = skill },
        };
        // The caster is the same and the skill is made from the same name, but the SkillConfData
        // is a separate object, so this death must not count as a kill by the current skill.
        var byCopy = new Battle.Logic.Thing.Behaviour.State.Dead.Component.DeadReasonContext
        {
            UserData = new Battle.Logic.Thing.Things.Component.PropertiesOperations.UserData.POUserDataSkill
                { CasterId = killer.id.Value, SkillConfData = new SkillConfData { RawSkillData = TestCasts.Skill("default") } },
        };
        // Both deaths name the same owner and fall in the same frame. The dead layer still fires
        // once, and the kill layer gets one count out of the two.
        EventExtensions.SendEvent(Contexts, new ThingEnterDeadEvent { Id = owner.id.Value, Reason = byCopy });
        EventExtensions.SendEvent(Contexts, new ThingEnterDeadEvent { Id = owner.id.Value, Reason = byCurrent });
        _battle.Frame();
        Assert.Single(dead.triggeredEffects.Value);
        Assert.Single(kill.triggeredEffects.Value);
        // A second counted kill could pay for another firing here, since KillCount is 1; the
        // unchanged list shows that none was waiting.
        _battle.Frame();
        Assert.Single(kill.triggeredEffects.Value);
    }

    [Fact]
    public void An_assist_counts_for_a_helper_recorded_on_the_dead_thing_but_not_for_its_killer_and_kill_or_assist_counts_both()
    {
        LogicThingEntity helper = _battle.Monster();
        LogicThingEntity killer = _battle.Monster();
        LogicBuffEntity helperAssists = Layer(BuffExtensions.AddBuff(Contexts, helper.id.Value, helper.id.Value, Buff(BuffTriggerType.Assist, "a"), default));
        LogicBuffEntity killerAssists = Layer(BuffExtensions.AddBuff(Contexts, killer.id.Value, killer.id.Value, Buff(BuffTriggerType.Assist, "b"), default));
        BuffData either = Buff(BuffTriggerType.KillOrAssist, "c");
        // Needs two, so the helper's assist in the first half and its kill in the second add up to
        // a single firing.
        either.TriggerData.KillOrAssistCount = 2;
        LogicBuffEntity helperEither = Layer(BuffExtensions.AddBuff(Contexts, helper.id.Value, helper.id.Value, either, default));

        // The killer hit the dead thing too, and a buff of the helper's hurt it earlier.
        EventExtensions.SendEvent(Contexts, new ThingEnterDeadEvent { Id = _battle.Monster().id.Value, Reason = Death(killer, helper, killer) });
        _battle.Frame();
        _battle.Frame();
        Assert.Single(helperAssists.triggeredEffects.Value);
        // A layer may lack the component, so its presence is tested before the list is read. The
        // killer stands in the death's records just as the helper does, but having dealt the death
        // it earns no assist.
        Assert.False(killerAssists.hasTriggeredEffects && killerAssists.triggeredEffects.Value.Count > 0);
        Assert.Equal(1, helperEither.tRGKillOrAssistTimes.Value);
        Assert.False(helperEither.hasTriggeredEffects && helperEither.triggeredEffects.Value.Count > 0);

        // Now the helper kills: the second of the two kill-or-assists it needs; a kill is no assist.
        EventExtensions.SendEvent(Contexts, new ThingEnterDeadEvent { Id = _battle.Monster().id.Value, Reason = Death(helper, helper) });
        _battle.Frame();
        _battle.Frame();
        // The counter went from 1 to 2, fired and returned to 0. The helper is also in this
        // death's records, yet its assist layer stays at one firing because it was the killer.
        Assert.Single(helperEither.triggeredEffects.Value);
        Assert.Equal(0, helperEither.tRGKillOrAssistTimes.Value);
        Assert.Single(helperAssists.triggeredEffects.Value);
    }

    [Fact]
    public void Blocking_fires_once_per_thing_newly_blocked_and_reverts_one_firing_per_thing_let_go()
    {
        LogicThingEntity owner = _battle.Monster();
        BuffData buff = Buff(BuffTriggerType.BlockThings);
        buff.TriggerData.RevertWhenStatusNotSatisfied = true;
        LogicBuffEntity layer = Layer(BuffExtensions.AddBuff(Contexts, owner.id.Value, owner.id.Value, buff, default));
        FixedPoint attack = owner.attack.Value;
        // The component goes on using this very list, so adding to it and removing from it later
        // changes what the owner blocks without replacing the component.
        List<ulong> blocked = Contexts.ListPool<ulong>().Get();
        Contexts.logicField.CreateEntity().AddFieldTileBlockInfo(owner.id.Value, 2, blocked);
        _battle.Frame();
        Assert.Equal(0, layer.hasTriggeredEffects ? layer.triggeredEffects.Value.Count : 0);

        // Two blocked at once fire in two frames, one each; the count of firings follows the count blocked.
        blocked.Add(_battle.Monster().id.Value);
        blocked.Add(_battle.Monster().id.Value);
        Assert.Equal([1, 2, 2, 2], Frames(4, () => layer.triggeredEffects.Value.Count));
        Assert.Equal(2, layer.tRGLastBlockCount.Value);
        Assert.Equal(attack + FixedPoint.FromInt(2), owner.attack.Value);

        // One of two things is let go, so one firing is undone: the list shrinks from 2 to 1 and
        // Attack from +2 to +1. The second frame must not undo another.
        blocked.RemoveAt(0);
        Assert.Equal([1, 1], Frames(2, () => layer.triggeredEffects.Value.Count));
        Assert.Equal(1, layer.tRGLastBlockCount.Value);
        Assert.Equal(attack + FixedPoint.One, owner.attack.Value);
    }

    /// <summary>A death dealt by <paramref name="killer"/>'s skill, after health changes by each of <paramref name="recorded"/>'s buffs.</summary>
    private static DeadReasonContext Death(LogicThingEntity killer, params LogicThingEntity[] recorded) => new()
    {
        UserData = new POUserDataSkill { CasterId = killer.id.Value },
        Records = recorded.Select(r => new PropertyOperationRecord { UserData = new POUserDataBuff { CasterId = r.id.Value } }).ToList(),
    };

    /// <summary>
    /// Reads after each frame, so element i is the state after i + 1 frames. That shows in which
    /// frame a count rose, where a final total would not.
    /// </summary>
    private int[] Frames(int count, Func<int> read)
    {
        var values = new int[count];
        for (int i = 0; i < count; i++)
        {
            _battle.Frame();
            values[i] = read();
        }

        return values;
    }

    /// <summary>
    /// Takes a container's id, as AddBuff returns it, and picks the last of its layers as the one
    /// just added. An unknown container id fails here with a null reference.
    /// </summary>
    private LogicBuffEntity Layer(ulong containerId) =>
        Contexts.logicBuff.GetEntityWithId(Contexts.logicBuff.GetEntityWithId(containerId)!.buffLayerIds.Value[^1])!;

    /// <summary>A buff raising the owner's Attack by 1 per firing, reverted when it ends.</summary>
    internal static BuffData Buff(BuffTriggerType trigger, string guid = "buff")
    {
        var buff = new BuffData { Guid = guid };
        buff.BaseData.RevertWhenEnded = true;
        buff.BaseData.LayerCount = 0;
        buff.TriggerData.TriggerType = trigger;
        // Exactly one item, so each firing adds one id to triggeredEffects and the list's length
        // equals the number of firings. A second item would upset the counts expected throughout
        // the tests.
        buff.EffectData.EffectDataList = [new BuffEffectDataItem { EffectData = EffectBattle.Operation(ThingPropertyDef.Attack, EffectTargetPropertyOpType.Add, "echo", "", 1) }];
        return buff;
    }
}
