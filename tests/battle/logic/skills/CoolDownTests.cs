using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Logic.Skill;
using Battle.Logic.Skill.Systems;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Skills;
using Quarn.Testing;
using static Quarn.Testing.TestThings;

namespace Battle.Logic.Skills.Tests;

/// <summary>Cool-downs: their durations at cast speeds, the frame they end in, restarts and the casts that start none.</summary>
public class CoolDownTests
{
    private LogicController _controller = LogicBattles.Create(TileGrids.SixByTen(), frameDelta: 500);

    private LogicContexts Contexts => _controller.Contexts;

    [Theory]
    [InlineData(0, 4294967296L, 429496736L)] // no interval: the minimum, the float 0.1
    [InlineData(90, 4294967296L, 429496736L)] // 0.09 s is below the minimum
    [InlineData(1500, 4294967296L, 6442450944L)] // exactly 1.5 s
    [InlineData(1500, 2147483648L, 3221225472L)] // at half the time scale 0.75 s
    [InlineData(1500, 85899345L, 429496736L)] // 1.5 s × 0.02 = 0.03 s: the minimum again
    [InlineData(1, 4294967296000L, 4294967000L)] // 1 ms ÷ 1000 rounds to raw 4294967 first, then × 1000
    public void A_duration_is_the_interval_in_seconds_times_the_cast_speed_and_at_least_the_minimum(int interval, long speedRaw, long durationRaw)
    {
        SkillConfData skill = TestSkills.Conf(TestCasts.Skill("bolt", s => s.BaseData.Interval = interval));
        Assert.Equal(durationRaw, EnterCoolDownSystem.GetCoolDownDuration(skill, FixedPoint.FromRaw(speedRaw)).RawValue);

        // The same through a cast at that speed, once the field has made the caster's tile block (which draws an id)
        // and the level script has launched its root (which draws one in frame 2).
        LogicThingEntity caster = Monster(Contexts, At(0f, 0f));
        _controller.EnterFrame();
        _controller.EnterFrame();
        LogicSkillEntity cast = CastAtSpeed(caster, skill, FixedPoint.FromRaw(speedRaw));
        _controller.EnterFrame();
        LogicSkillEntity coolDown = Assert.Single(Contexts.logicSkill.GetEntitiesWithSkillCoolDownCasterId(caster.id.Value));
        Assert.Equal(durationRaw, coolDown.skillCoolDownDuration.Value.RawValue);
        Assert.Equal("bolt", coolDown.skillCoolDownGuid.Value);
        Assert.Equal(Contexts.GetClock().GetTime(), coolDown.skillCoolDownStartTime.Value);

        // The cool-down takes the id after the cast's, before anything created later.
        Assert.Equal(cast.id.Value + 1, coolDown.id.Value);
        Assert.Equal(cast.id.Value + 2, Monster(Contexts, At(2f, 0f)).id.Value);
    }

    [Fact]
    public void Two_battles_asked_in_turn_each_find_their_own_cool_downs()
    {
        // Both battles give their first monster the same id; only the first one's casts.
        SkillConfData skill = TestSkills.Conf(TestCasts.Skill("bolt", s => s.BaseData.Interval = 1500));
        LogicController other = LogicBattles.Create(TileGrids.SixByTen(), frameDelta: 500);
        LogicThingEntity caster = Monster(Contexts, At(0f, 0f));
        LogicThingEntity idle = Monster(other.Contexts, At(0f, 0f));
        Assert.Equal(caster.id.Value, idle.id.Value);
        Assert.False(SkillUtils.IsAbilityCoolDown(Contexts, caster, skill));
        SkillUtils.TryCastWithAbilityDirectly(Contexts, caster, skill);
        _controller.EnterFrame();
        for (int i = 0; i < 2; i++)
        {
            Assert.True(SkillUtils.IsAbilityCoolDown(Contexts, caster, skill));
            Assert.False(SkillUtils.IsAbilityCoolDown(other.Contexts, idle, skill));
        }
    }

    [Theory]
    [InlineData(0, 6442450944L)] // scale 1: 1.5 s
    [InlineData(1000, 3221225472L)] // 1000 ÷ 2000 = 0.5: 0.75 s
    [InlineData(9000, 644245095L)] // 1000 ÷ 10000 rounds to raw 429496730; 1.5 s × that
    [InlineData(20000, 644245095L)] // the cast speed is held to 9000
    [InlineData(-800, 32212254720L)] // 1000 ÷ 200 = 5: 7.5 s
    [InlineData(-2000, 32212254720L)] // and to −800
    public void A_default_skills_cool_down_follows_the_casters_cast_speed_and_other_skills_do_not(int castSpeed, long defaultDurationRaw)
    {
        // The cast speed counts only for a default skill whose starting sequence has its timing file.
        var files = new MemoryDataReader();
        files.Json["Test/strike.json.bytes"] = new DorviSkillEventData { FrameRate = 30, Length = 15 };
        _controller = LogicBattles.Create(LogicBattles.Context(TileGrids.SixByTen(), [], files, 500));
        LogicThingEntity caster = Monster(Contexts, At(0f, 0f));
        caster.ReplaceCastSpeed(FixedPoint.FromInt(castSpeed));
        SkillConfData strike = TestSkills.Conf(TestCasts.Skill("strike", s =>
        {
            s.BaseData.Interval = 1500;
            s.StartingTimelineData.SequencePath = "Test/strike.prefab";
        }));
        SkillConfData burst = TestSkills.Conf(TestCasts.Skill("burst", s =>
        {
            s.BaseData.Interval = 1500;
            s.StartingTimelineData.SequencePath = "Test/strike.prefab";
        }));
        caster.AddDefaultCastAbility(strike);

        SkillUtils.TryCastWithAbilityDirectly(Contexts, caster, strike);
        SkillExtensions.CastSkill(Contexts.logicSkill, Contexts, caster, 0, burst);
        _controller.EnterFrame();

        Assert.Equal([defaultDurationRaw, 6442450944L], Contexts.logicSkill.GetEntitiesWithSkillCoolDownCasterId(caster.id.Value)
            .Select(coolDown => coolDown.skillCoolDownDuration.Value.RawValue));
    }

    [Theory]
    [InlineData(500, 1500, 4)] // three frames of exactly 0.5 s reach 1.5 s: not-less-than ends it then
    [InlineData(100, 1500, 16)] // frames of the float 0.1 are slightly longer: 14 fall short of 1.5 s, 15 reach it
    [InlineData(100, 1400, 15)]
    [InlineData(100, 0, 2)] // the minimum is exactly one frame of the float 0.1
    public void A_cool_down_started_in_frame_1_ends_in_the_frame_whose_time_reaches_its_duration(int frameDelta, int interval, int lastFrame)
    {
        _controller = LogicBattles.Create(TileGrids.SixByTen(), frameDelta);
        LogicThingEntity caster = Monster(Contexts, At(0f, 0f));
        SkillConfData skill = TestSkills.Conf(TestCasts.Skill("bolt", s => s.BaseData.Interval = interval));
        SkillExtensions.CastSkill(Contexts.logicSkill, Contexts, caster, 0, skill);

        var coolingAfter = new List<bool>();
        for (int frame = 1; frame <= lastFrame; frame++)
        {
            _controller.EnterFrame();
            coolingAfter.Add(SkillUtils.IsAbilityCoolDown(Contexts, caster, skill));
        }

        Assert.Equal(Enumerable.Range(1, lastFrame).Select(frame => frame < lastFrame), coolingAfter);
        Assert.Empty(Contexts.logicSkill.GetEntitiesWithSkillCoolDownCasterId(caster.id.Value));
    }

    [Fact]
    public void A_restart_takes_the_time_of_the_new_cast_and_keeps_the_first_duration()
    {
        LogicThingEntity caster = Monster(Contexts, At(0f, 0f));
        SkillConfData skill = TestSkills.Conf(TestCasts.Skill("bolt", s => s.BaseData.Interval = 1500));
        CastAtSpeed(caster, skill, FixedPoint.One);
        _controller.EnterFrame(); // 0.5 s: cooling until 2.0 s
        _controller.EnterFrame(); // 1.0 s
        Assert.Equal(SkillCastResult.CoolDown, SkillUtils.ValidateCastContext(Contexts, caster, skill));

        // Another record of the same skill (same Guid) cast at another speed restarts the one cool-down.
        SkillConfData sameSkill = TestSkills.Conf(TestCasts.Skill("bolt", s => s.BaseData.Interval = 9000), id: 2);
        CastAtSpeed(caster, sameSkill, FixedPoint.Half);
        _controller.EnterFrame(); // 1.5 s: cooling until 3.0 s
        LogicSkillEntity coolDown = Assert.Single(Contexts.logicSkill.GetEntitiesWithSkillCoolDownCasterId(caster.id.Value));
        Assert.Equal((FixedPoint.FromFloat(1.5f), FixedPoint.FromFloat(1.5f)), (coolDown.skillCoolDownStartTime.Value, coolDown.skillCoolDownDuration.Value));

        _controller.EnterFrame(); // 2.0 s
        _controller.EnterFrame(); // 2.5 s
        Assert.True(SkillUtils.IsAbilityCoolDown(Contexts, caster, skill));
        _controller.EnterFrame(); // 3.0 s
        Assert.False(SkillUtils.IsAbilityCoolDown(Contexts, caster, sameSkill));
    }

    [Fact]
    public void Passive_skills_casters_that_are_gone_and_casts_destroyed_before_the_skill_group_start_no_cool_down()
    {
        LogicThingEntity caster = Monster(Contexts, At(0f, 0f));
        LogicThingEntity leaving = Monster(Contexts, At(2f, 0f));
        ulong leavingId = leaving.id.Value;
        SkillConfData aura = TestSkills.Conf(TestSkills.Passive("aura"));
        SkillConfData bolt = TestSkills.Conf(TestCasts.Skill("bolt", s => s.BaseData.Interval = 1500));

        CastAtSpeed(caster, aura, FixedPoint.One);
        LogicSkillEntity orphan = CastAtSpeed(caster, bolt, FixedPoint.One);
        orphan.ReplaceSkillCastContext(999, 0, bolt, FixedPoint.One); // a caster the unit context does not hold
        CastAtSpeed(caster, bolt, FixedPoint.One).Destroy();
        CastAtSpeed(leaving, bolt, FixedPoint.One);
        leaving.isDestroyed = true; // still a unit when the skill group runs
        _controller.EnterFrame();

        Assert.Empty(Contexts.logicSkill.GetEntitiesWithSkillCoolDownCasterId(caster.id.Value));
        Assert.Empty(Contexts.logicSkill.GetEntitiesWithSkillCoolDownCasterId(999));

        // The cool-down outlives its caster and expires as any other.
        LogicSkillEntity left = Assert.Single(Contexts.logicSkill.GetEntitiesWithSkillCoolDownCasterId(leavingId));
        Assert.False(leaving.isEnabled);
        for (int frame = 0; frame < 3; frame++)
        {
            _controller.EnterFrame();
        }

        Assert.False(left.isEnabled);

        // The question is never yes for a passive skill, even with a cool-down of its Guid.
        Contexts.logicSkill.CreateEntity().AddSkillCoolDownCasterId(caster.id.Value);
        LogicSkillEntity auraCoolDown = Contexts.logicSkill.GetEntitiesWithSkillCoolDownCasterId(caster.id.Value).First();
        auraCoolDown.AddSkillCoolDownGuid("aura");
        Assert.False(SkillUtils.IsAbilityCoolDown(Contexts, caster, aura));
        Assert.True(SkillUtils.IsAbilityCoolDown(Contexts, caster, TestSkills.Conf(TestCasts.Skill("aura"))));
    }

    [Fact]
    public void An_expired_cool_down_still_counts_until_the_cleanup_destroys_it()
    {
        LogicThingEntity caster = Monster(Contexts, At(0f, 0f));
        SkillConfData bolt = TestSkills.Conf(TestCasts.Skill("bolt", s => s.BaseData.Interval = 1500));
        CastAtSpeed(caster, bolt, FixedPoint.One);
        _controller.EnterFrame();
        LogicSkillEntity coolDown = Assert.Single(Contexts.logicSkill.GetEntitiesWithSkillCoolDownCasterId(caster.id.Value));
        coolDown.isDestroyed = true;
        Assert.True(SkillUtils.IsAbilityCoolDown(Contexts, caster, bolt));
        _controller.EnterFrame();
        Assert.False(SkillUtils.IsAbilityCoolDown(Contexts, caster, bolt));
    }

    /// <summary>A cast entity as the cast entry makes it, at a chosen speed scale.</summary>
    private LogicSkillEntity CastAtSpeed(LogicThingEntity caster, SkillConfData ability, FixedPoint speed)
    {
        LogicSkillEntity cast = Contexts.logicSkill.CreateEntity();
        cast.AddId(Contexts.GetIndependentId());
        cast.AddSkillCasterId(caster.id.Value);
        cast.AddSkillTargetId(0);
        cast.AddSkillCastContext(caster.id.Value, 0, ability, speed);
        return cast;
    }
}
