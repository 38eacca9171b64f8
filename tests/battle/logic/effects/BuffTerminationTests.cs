/*
 * Follows buffs to their end, frame by frame: by duration, by a destroyed caster, by hurts, by a
 * judge and by the end of a cast. BuffTriggerTests.Buff supplies a definition that raises the
 * owner's attack by 1 per layer when added, so attack shows which layers still apply. An end has
 * several steps: a layer is marked terminated, then reverted and unlinked, and an empty container
 * goes last. The tests step one or two frames to see these steps, some of which fall into the same
 * frame for certain causes.
 */
using Battle.Com.Constants;
using Battle.Com.Context.Message.Buff;
using Battle.Logic.Buff;
using Battle.Logic.Common.Events;
using Battle.Logic.Common.Events.Skills;
using Battle.Logic.Thing.Things;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Buffs;
using Quarn.Testing;

namespace Battle.Logic.Effects.Tests;

public class BuffTerminationTests
{
    private readonly EffectBattle _battle = new();

    private LogicContexts Contexts => _battle.Contexts;

    [Theory]
    [InlineData(false, 12.0)]
    [InlineData(true, 13.0)]
    public void A_timed_layer_ends_at_the_first_frame_at_or_past_its_end_and_is_reverted_the_frame_after(bool resetAtEleven, double end)
    {
        LogicThingEntity owner = _battle.Monster();
        RunUntil(10.0);
        BuffData buff = BuffTriggerTests.Buff(BuffTriggerType.WhenAdded);
        buff.TerminateData.TerminateType = BuffTerminateType.Duration;
        // 2000 ms from an add at 10 s ends at 12 s. An add repeated at 11 s restarts the time and
        // moves the end to 13 s.
        buff.TerminateData.TerminateDuration = 2000;
        buff.BaseData.ResetActiveTimeOnLayerAdded = true;
        buff.BaseData.ResetActiveTimeOnLayerAddedEvenFailed = true;
        // With room for one layer the second add is refused. It still restarts the time because
        // the EvenFailed flag is set, and the layer being watched stays the same entity.
        buff.BaseData.LayerCount = 1;
        FixedPoint attack = owner.attack.Value;
        ulong containerId = BuffExtensions.AddBuff(Contexts, owner.id.Value, owner.id.Value, buff, default);
        ulong layerId = Contexts.logicBuff.GetEntityWithId(containerId)!.buffLayerIds.Value[0];
        LogicBuffEntity layer = Contexts.logicBuff.GetEntityWithId(layerId)!;
        if (resetAtEleven)
        {
            RunUntil(11.0);
            BuffExtensions.AddBuff(Contexts, owner.id.Value, owner.id.Value, buff, default);
        }

        // The loop has no frame limit, so a layer that its duration does not terminate makes the
        // test hang instead of fail.
        while (!layer.isTerminated)
        {
            _battle.Frame();
        }

        FixedPoint endedAt = Contexts.GetClock().GetTime();
        // The second half checks that the end was not noticed late: a frame 0.1 s or more past the
        // due time would fail.
        Assert.True(endedAt >= FixedPoint.FromFloat((float)end) && endedAt - FixedPoint.FromFloat(0.1f) < FixedPoint.FromFloat((float)end));
        // The layer is marked as ended, but its attack bonus still applies in this frame. The
        // revert and the removal of the layer come in the next one.
        Assert.Equal(attack + FixedPoint.One, owner.attack.Value);
        _battle.Frame();
        Assert.Equal(attack, owner.attack.Value);
        Assert.Null(Contexts.logicBuff.GetEntityWithId(layerId));
        // The container outlives its last layer by a frame: it is empty here and gone after the
        // next.
        LogicBuffEntity container = Contexts.logicBuff.GetEntityWithId(containerId)!;
        Assert.Empty(container.buffLayerIds.Value);
        _battle.Frame();
        Assert.Null(Contexts.logicBuff.GetEntityWithId(containerId));
    }

    /// <summary>
    /// A push adds a rigid buff for its slide time; one shorter than a frame ends at the first frame's duration check
    /// and its rigid state goes in the frame after. Below one millisecond (whole milliseconds 0, which as an authored
    /// duration never ends) it is timed by the duration itself, so it ends the same way instead of holding the unit.
    /// </summary>
    [Theory]
    [InlineData(0.02)]
    [InlineData(0.0005)]
    [InlineData(0.0)]
    public void A_custom_rigid_buff_shorter_than_a_frame_ends_at_the_first_frame(double seconds)
    {
        LogicThingEntity owner = _battle.Monster();
        _battle.Frame();
        FixedPoint duration = FixedPoint.FromDouble(seconds);
        // Guards the set-up: with frames shorter than a row's duration, the layer would rightly
        // outlive the first frame and the checks below would not apply.
        Assert.True(duration < Contexts.GetClock().GetDelta());
        ulong containerId = BuffExtensions.AddCustomRigidBuff(Contexts, owner.id.Value, duration);
        ulong layerId = Contexts.logicBuff.GetEntityWithId(containerId)!.buffLayerIds.Value[0];

        _battle.Frame();
        // Even a duration of zero leaves the unit rigid for this frame, since the layer fires and
        // ends in one frame and the revert waits for the next.
        Assert.True(owner.hasRigid);
        Assert.True(Contexts.logicBuff.GetEntityWithId(layerId)!.isTerminated);
        _battle.Frame();
        Assert.False(owner.hasRigid);
        Assert.Null(Contexts.logicBuff.GetEntityWithId(layerId));
    }

    [Fact]
    public void A_destroyed_caster_ends_every_layer_oldest_first_and_the_container_in_the_same_pass()
    {
        LogicThingEntity owner = _battle.Monster();
        LogicThingEntity caster = _battle.Monster();
        BuffData buff = BuffTriggerTests.Buff(BuffTriggerType.WhenAdded);
        buff.TerminateData.TerminateType = BuffTerminateType.CasterDestroyed;
        FixedPoint attack = owner.attack.Value;
        ulong containerId = 0;
        for (int i = 0; i < 3; i++)
        {
            containerId = BuffExtensions.AddBuff(Contexts, owner.id.Value, caster.id.Value, buff, default);
        }

        _battle.Frame();
        Assert.Equal(attack + FixedPoint.FromInt(3), owner.attack.Value);
        // Layers are listed oldest first, and the first effect of each is taken, so this is the
        // order in which the effects should be reduced.
        List<ulong> fired = Contexts.logicBuff.GetEntityWithId(containerId)!.buffLayerIds.Value
            .Select(id => Contexts.logicBuff.GetEntityWithId(id)!.triggeredEffects.Value[0]).ToList();
        var reduced = new List<ulong>();
        // Subscribed before the caster goes, because the marks are set and worked off within a
        // single frame and their order could not be read afterwards.
        Contexts.logicEffect.GetGroup(LogicEffectMatcher.ToReduce).OnEntityAdded += (_, e, _, _) => reduced.Add(e.id.Value);

        caster.isDestroyed = true;
        // One frame covers the whole end here, unlike for a timed layer: the effects are reverted
        // and both layers and container are gone.
        _battle.Frame();
        Assert.Equal(fired, reduced);
        Assert.Equal(attack, owner.attack.Value);
        Assert.Null(Contexts.logicBuff.GetEntityWithId(containerId));
        Assert.Empty(Contexts.logicBuff.GetEntitiesWithOwnerId(owner.id.Value));
    }

    [Fact]
    public void Every_second_hurt_removes_the_oldest_layer_and_six_hurts_remove_the_container()
    {
        LogicThingEntity owner = _battle.Monster();
        BuffData buff = BuffTriggerTests.Buff(BuffTriggerType.WhenAdded);
        buff.TerminateData.TerminateType = BuffTerminateType.Hurt;
        // Three layers at two hurts each: the hurts 2, 4 and 6 take a layer, which gives the
        // counts 3, 2, 2, 1, 1, 0.
        buff.TerminateData.HurtTimes = 2;
        ulong containerId = 0;
        for (int i = 0; i < 3; i++)
        {
            containerId = BuffExtensions.AddBuff(Contexts, owner.id.Value, owner.id.Value, buff, default);
        }

        LogicBuffEntity container = Contexts.logicBuff.GetEntityWithId(containerId)!;
        List<ulong> layers = container.buffLayerIds.Value.ToList();
        _battle.Frame();
        var left = new List<int>();
        for (int hurt = 0; hurt < 6; hurt++)
        {
            EventExtensions.SendEvent(Contexts, new SkillHurtEvent { TargetId = owner.id.Value });
            // Two frames follow each hurt, so a layer ended in the first has been unlinked by the
            // second when the count is read.
            _battle.Frame();
            _battle.Frame();
            // Once destroyed the container can no longer be asked for its list, so a disabled
            // entity counts as 0 layers.
            left.Add(container.isEnabled ? container.buffLayerIds.Value.Count : 0);
        }

        Assert.Equal([3, 2, 2, 1, 1, 0], left);
        Assert.Null(Contexts.logicBuff.GetEntityWithId(containerId));
        // Container terminations unlink their layers without a layer update; each removal is reported.
        List<Battle.Interface.IBattleMessage> messages = LogicBattles.Drain(_battle.Controller);
        Assert.Empty(messages.OfType<BuffLayerUpdateMessage>());
        // Three layers and the container make four. Nothing was drained before, so the count
        // covers the whole battle.
        Assert.Equal(4, messages.OfType<BuffRemovedMessage>().Count());
        Assert.All(layers, id => Assert.Null(Contexts.logicBuff.GetEntityWithId(id)));
    }

    [Fact]
    public void A_judge_of_the_owners_default_skill_removes_one_layer_even_for_two_judges_and_other_skills_do_nothing()
    {
        LogicThingEntity owner = _battle.Monster();
        var skill = new Battle.Com.Context.Combat.SkillConfData { RawSkillData = TestCasts.Skill("default") };
        // The judge counts for the skill registered here as the owner's default, so the same skill
        // data goes into the matching events below.
        owner.AddDefaultCastAbility(skill);
        BuffData buff = BuffTriggerTests.Buff(BuffTriggerType.WhenAdded);
        buff.TerminateData.TerminateType = BuffTerminateType.Judge;
        ulong containerId = BuffExtensions.AddBuff(Contexts, owner.id.Value, owner.id.Value, buff, default);
        BuffExtensions.AddBuff(Contexts, owner.id.Value, owner.id.Value, buff, default);
        LogicBuffEntity container = Contexts.logicBuff.GetEntityWithId(containerId)!;
        _battle.Frame();

        var other = new Battle.Com.Context.Combat.SkillConfData { RawSkillData = TestCasts.Skill("other") };
        EventExtensions.SendEvent(Contexts, new SkillJudgeEvent { CasterId = owner.id.Value, SkillConfData = other });
        _battle.Frame();
        _battle.Frame();
        Assert.Equal(2, container.buffLayerIds.Value.Count);

        EventExtensions.SendEvent(Contexts, new SkillJudgeEvent { CasterId = owner.id.Value, SkillConfData = skill });
        // Both events are sent before a frame runs, so they fall into the same pass and count as
        // one: of two layers one is left.
        EventExtensions.SendEvent(Contexts, new SkillJudgeEvent { CasterId = owner.id.Value, SkillConfData = skill });
        _battle.Frame();
        _battle.Frame();
        Assert.Single(container.buffLayerIds.Value);
        Assert.False(container.isTerminated);
    }

    [Fact]
    public void The_end_of_the_casters_ultimate_cast_removes_one_layer_and_a_vanished_caster_destroys_the_container_alone()
    {
        LogicThingEntity owner = _battle.Monster();
        LogicThingEntity caster = _battle.Monster();
        var ultimate = new Battle.Com.Context.Combat.SkillConfData { RawSkillData = TestCasts.Skill("ultimate") };
        caster.AddUltimateAbility(ultimate);
        BuffData buff = BuffTriggerTests.Buff(BuffTriggerType.WhenAdded);
        buff.TerminateData.TerminateType = BuffTerminateType.CastEnded;
        // The cast that matters is the caster's and not the owner's, and it has to be of the
        // ultimate, which is why that ability was given to the caster above.
        buff.TerminateData.CasterType = BuffTargetType.Caster;
        buff.TerminateData.CastSkillType = Quarn.SkillEditor.Runtime.Skills.SkillType.Ultimate;
        ulong containerId = BuffExtensions.AddBuff(Contexts, owner.id.Value, caster.id.Value, buff, default);
        BuffExtensions.AddBuff(Contexts, owner.id.Value, caster.id.Value, buff, default);
        LogicBuffEntity container = Contexts.logicBuff.GetEntityWithId(containerId)!;
        _battle.Frame();

        // The cast is made by hand. Its context has to be there before the destroyed flag is set,
        // because the flag marks the end of the cast and the context tells whose cast and which
        // skill it was.
        LogicSkillEntity cast = Contexts.logicSkill.CreateEntity();
        cast.AddSkillCastContext(caster.id.Value, owner.id.Value, ultimate, FixedPoint.One);
        cast.isDestroyed = true;
        _battle.Frame();
        Assert.Single(container.buffLayerIds.Value);

        // The caster is gone when its next cast ends: the container goes at once, its last layer stays.
        ulong layerId = container.buffLayerIds.Value[0];
        ulong casterId = caster.id.Value;
        // Taking the id away makes a lookup by it fail, as for a unit that no longer exists. The
        // id is saved first because the second cast still has to name it.
        caster.RemoveId();
        using var log = new LogCapture(nLoom.Core.Loggers.LogLevelDef.Debug);
        LogicSkillEntity second = Contexts.logicSkill.CreateEntity();
        second.AddSkillCastContext(casterId, owner.id.Value, ultimate, FixedPoint.One);
        second.isDestroyed = true;
        // This happens as the flag is set, with no frame in between, and passes by the usual end
        // of the layers, so the layer can still be found after the next frame.
        Assert.True(container.isDestroyed);
        Assert.Contains(log.Contents(Battle.Logic.Constants.LogTagDef.BuffLogTag),
            l => l.Contains("Buff target does not exist, id: " + casterId + ", force destroy.", StringComparison.Ordinal));
        _battle.Frame();
        Assert.NotNull(Contexts.logicBuff.GetEntityWithId(layerId));
    }

    /// <summary>
    /// Stops after the first frame at or past the given time, and runs none when the clock is
    /// already there.
    /// </summary>
    private void RunUntil(double seconds)
    {
        while (Contexts.GetClock().GetTime() < FixedPoint.FromFloat((float)seconds))
        {
            _battle.Frame();
        }
    }
}
