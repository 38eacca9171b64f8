/*
 * Runs small level scripts frame by frame and checks the monsters and devices they summon, along
 * with the errors of summons that cannot be made. Most tests build authored nodes, hand them to a
 * ScriptBattle, advance it by a set number of frames, then read entities, node frames and captured
 * log lines. The tests of summon levels and kept combat values need no script: they take contexts
 * from a RuleBattle and call the calculation directly. Three tests also check storage that is used
 * again (group lists, create contexts, kept values), so the order of destroying, advancing and
 * summoning matters there.
 */
using Battle.Com.Configs;
using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Exceptions;
using Battle.Com.Context.AdditionalSettings;
using Battle.Com.Context.Create;
using Battle.Com.Context.Message.Things;
using Battle.Logic.Timeline;
using Battle.Logic.Utils;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Base;
using Quarn.LevelEditor.Runtime.Timeline.Events;
using Quarn.LevelEditor.Runtime.Timeline.Logical;
using Quarn.Testing;
using XlsxConvert.Auto.MonsterConf;
using AdditionalSettings = Battle.Com.Context.AdditionalSettings.AdditionalSettings;

namespace Battle.Logic.LevelScript.Tests;

public class SummonTests
{
    [Fact]
    public void A_small_level_summons_its_waves_headless_one_group_summon_per_interval_then_the_next_node()
    {
        // The interval of 1000 ms spans ten frames of 100 ms, so summons that start in frame 2
        // follow in 12 and 22. The node does not complete with its third summon but on the visit
        // after it.
        var group = new SummonMonsterGroupEventNode
        {
            Guid = "wave", GroupId = 9, MonsterId = ScriptBattle.Monster, PathId = 1, BornIndex = 1, Count = 3, Interval = 1000, DeploymentCost = 2,
        };
        var battle = new ScriptBattle(new SequenceLogicNode { Guid = "root", SubNodes = { group, ScriptBattle.Summon("boss", pathId: 2) } });

        // The monster count is recorded after each single frame, so a rise between neighbouring
        // entries dates a summon. Running the 27 frames in one call would show only the final four
        // monsters.
        var counts = new List<int>();
        for (int frame = 1; frame <= 27; frame++)
        {
            battle.Frames(1);
            counts.Add(battle.ScriptMonsters().Length);
        }

        // Frames of 100 ms: summons in frames 2, 12 and 22; the group completes on its next visit (23), the sequence
        // clears it in 24 and launches the single summon in 25.
        int[] summonFrames = Enumerable.Range(1, 27).Where(f => counts[f - 1] > (f == 1 ? 0 : counts[f - 2])).ToArray();
        Assert.Equal([2, 12, 22, 25], summonFrames);
        Assert.Equal((2, 23), battle.FramesOf("wave"));

        // The checks below rely on the order of this array: the three group monsters come first
        // and the boss from the second node is at index 3.
        LogicThingEntity[] monsters = battle.ScriptMonsters();
        LogicTimelineEntity monsterGroup = battle.Contexts.logicTimeline.GetEntityWithTLMonsterGroup(9)!;
        Assert.Equal(monsters.Take(3).Select(m => m.id.Value), monsterGroup.tLMonsterGroup.Monsters);
        LogicThingEntity first = monsters[0];
        var created = (MonsterCreateContext)first.thingCreateContext.Value;
        Assert.Equal((ScriptBattle.Monster, 1, CampFlag.Camp_2, ThingFlag.Dynamic), (created.MonsterId, created.MonsterLevel, created.CampFlag, created.Flag));
        Assert.Equal([0, 6, 12, 18], first.moveSpecifiedPath.Value.Select(t => t.TileIndex));
        // The entity keeps the whole tile path and starts at the born index, so BornIndex 1 begins
        // on the second tile, 6, and leaves tile 0 in the list.
        Assert.Equal(1, first.moveSpecifiedPathStartIndex.Value);
        Assert.Equal(2, first.deploymentCostIncrease.Value);
        // The boss was summoned without a deployment cost, so the component is absent; reading its
        // value instead of testing for its presence would be the wrong check.
        Assert.False(monsters[3].hasDeploymentCostIncrease);
    }

    [Fact]
    public void Group_summons_with_no_count_finish_at_once_and_with_no_interval_summon_every_frame_into_one_shared_group()
    {
        // Interval is left unset, so it is zero and a node summons once per frame until Count is
        // reached.
        SummonMonsterGroupEventNode Group(string guid, int count) =>
            new() { Guid = guid, GroupId = 4, MonsterId = ScriptBattle.Monster, PathId = 1, Count = count };
        var battle = new ScriptBattle(new ParallelLogicNode { Guid = "par", SubNodes = { Group("none", 0), Group("a", 2), Group("b", 1) } });
        battle.Frames(6);

        // Started and completed frames follow from the count. With 0 the node ends in its starting
        // frame 2; with 2 it summons in frames 2 and 3 and ends in 4; with 1 it summons in 2 and
        // ends in 3. The shared group 4 therefore holds 0 + 2 + 1 = 3 monsters.
        Assert.Equal((2, 2), battle.FramesOf("none"));
        Assert.Equal((2, 4), battle.FramesOf("a"));
        Assert.Equal((2, 3), battle.FramesOf("b"));
        Assert.Equal(3, battle.Contexts.logicTimeline.GetEntityWithTLMonsterGroup(4)!.tLMonsterGroup.Monsters.Count);

        // The group lists go on to later battles emptied: a later battle's group holds its own monsters only.
        battle.Controller.Destroy();
        // The second battle uses the same GroupId 4 on purpose: ids left in a reused list would
        // appear beside its own single monster and break the comparison.
        var next = new ScriptBattle(Group("next", 1));
        next.Frames(3);
        Assert.Equal(next.ScriptMonsters().Select(m => m.id.Value), next.Contexts.logicTimeline.GetEntityWithTLMonsterGroup(4)!.tLMonsterGroup.Monsters);
    }

    [Fact]
    public void A_script_monsters_context_is_lent_again_two_frames_after_its_destruction_and_its_create_message_keeps_a_copy()
    {
        // An empty root sequence summons nothing, so the monsters in this battle come from the
        // direct calls below and Single() can find the first one.
        var battle = new ScriptBattle(new SequenceLogicNode { Guid = "root" });
        battle.Frames(1);
        MonsterCreateContext Summon(int bornIndex)
        {
            Assert.True(TimelineUtils.SummonMonster(battle.Contexts, ScriptBattle.Monster, 1, 1, bornIndex, default, null, 0, out ulong id));
            return (MonsterCreateContext)battle.Contexts.logicThing.GetEntityWithId(id)!.thingCreateContext.Value;
        }

        MonsterCreateContext first = Summon(0);
        // The position is read now because `first` and `again` turn out to be the same object;
        // after the last summon, first.Position would give the later monster's place.
        FixedVector firstPosition = first.Position;
        ThingCreateMessage firstMessage = battle.Messages.OfType<ThingCreateMessage>().Last();
        battle.ScriptMonsters().Single().isDestroyed = true;
        battle.Frames(1);

        // Destroyed at this frame's cleanup: the destroy event carries the context through the next frame.
        Assert.NotSame(first, Summon(1));
        // This is the first full frame after the cleanup. The context is still held during it, so
        // the next summon must get a different object; only after one more frame may it be lent
        // again.
        battle.Frames(1);
        Assert.NotSame(first, Summon(1));
        battle.Frames(1);

        MonsterCreateContext again = Summon(2);
        Assert.Same(first, again);
        // Born index 2 puts this monster on another tile than index 0 did, so a changed position
        // shows that the reused context was filled anew. The check after it covers the fields that
        // should come out the same as before.
        Assert.NotEqual(firstPosition, again.Position);
        Assert.Equal((ScriptBattle.Monster, 1, CampFlag.Camp_2, ThingFlag.Dynamic), (again.MonsterId, again.MonsterLevel, again.CampFlag, again.Flag));

        // The first create message, still unread, carries its own copy of the first monster's context.
        Assert.Equal(firstPosition, Assert.IsType<MonsterCreateContext>(firstMessage.CreateContext).Position);
    }

    /// <summary>
    /// Path 1 has four tiles counted from 0, so index 4 is one past the last and -1 is below the
    /// first. Path 9 does not exist. The last case, index 0 on path 2, is valid and has no error
    /// text.
    /// </summary>
    [Theory]
    [InlineData(1, 4, "Invalid born index: 4, must between: (0, 4]")]
    [InlineData(1, -1, "Invalid born index: -1, must between: (0, 4]")]
    [InlineData(9, 0, "Path not found, path code: 9")]
    [InlineData(2, 0, null)]
    public void A_summon_on_a_missing_path_or_tile_fails_its_node_with_the_reason(int pathId, int bornIndex, string? error)
    {
        using var log = new LogCapture();
        var battle = new ScriptBattle(ScriptBattle.Summon("s", pathId, bornIndex));
        battle.Frames(3);

        // A node that succeeded completes in frame 2 and its entity is gone by frame 3, hence
        // null. A node that failed stays, marked with the launch error, and leaves no monster.
        LogicTimelineEntity? node = battle.Node("s");
        if (error == null)
        {
            Assert.Empty(log.Errors("BattleLogic/Timeline"));
            Assert.Single(battle.ScriptMonsters());
            Assert.Null(node);
        }
        else
        {
            Assert.Contains(error, Assert.Single(log.Errors("BattleLogic/Timeline")), StringComparison.Ordinal);
            Assert.True(node!.isTimelineNodeLaunchError);
            Assert.Empty(battle.ScriptMonsters());
        }
    }

    [Fact]
    public void Random_summons_draw_once_and_refuse_ids_below_one_without_drawing()
    {
        using var log = new LogCapture();
        // One valid id does not save the list: the 0 beside it makes the node fail whatever entry
        // a draw would have picked.
        var bad = new RandomSummonMonsterEventNode { Guid = "bad", MonsterIds = [ScriptBattle.Monster, 0], PathId = 1 };
        var empty = new RandomSummonMonsterEventNode { Guid = "empty", PathId = 1 };
        // Both entries are the same monster, so the outcome does not depend on which one is drawn.
        var good = new RandomSummonMonsterEventNode { Guid = "good", MonsterIds = [ScriptBattle.Monster, ScriptBattle.Monster], PathId = 1 };
        var battle = new ScriptBattle(new ParallelLogicNode { SubNodes = { bad, empty, good } });
        // The twin runs only the good node, from the same random start. If the bad or the empty
        // node had drawn a number, the two generators would stand at different places and their
        // next numbers would differ.
        var twin = new ScriptBattle(new ParallelLogicNode { SubNodes = { good } });
        battle.Frames(2);
        twin.Frames(2);

        Assert.True(battle.Node("bad")!.isTimelineNodeLaunchError);
        Assert.True(battle.Node("empty")!.isTimelineNodeLaunchError);
        Assert.Contains("MonsterId must be > 0, event node guid: bad", Assert.Single(log.Errors("BattleLogic/Timeline"), e => e.Contains("bad")),
            StringComparison.Ordinal);
        Assert.Equal((2, 2), battle.FramesOf("good"));
        Assert.Equal(twin.Contexts.GetRandom().Next(), battle.Contexts.GetRandom().Next());
    }

    [Fact]
    public void Summons_from_a_level_group_take_distinct_entries_when_removed_and_complete_without_one_once_emptied()
    {
        RandomSummonMonsterFromGroupEventNode Draw(string guid, int groupId = 3) => new() { Guid = guid, GroupId = groupId, PathId = 1 };
        // Debug level is needed because the line about the emptied group is not an error, and it
        // is looked up among the captured contents below.
        using var log = new LogCapture(nLoom.Core.Loggers.LogLevelDef.Debug);
        // A sequence launches a child every second frame, so the four draws fall in frames 2, 4, 6
        // and 8. The eight frames run below are just enough to reach the missing group.
        var battle = new ScriptBattle(new SequenceLogicNode { SubNodes = { Draw("a"), Draw("b"), Draw("c"), Draw("missing", 8) } }, rules =>
        {
            rules.Monsters.Add(new XlsxConvert.Auto.MonsterConf.MonsterConf_Monster_Record { MonsterId = 102, HP = 10 });
            var entries = new List<MonsterGroupData.MonsterData>
            {
                new() { MonsterId = ScriptBattle.Monster, MonsterLevel = 2 }, new() { MonsterId = 102, MonsterLevel = 3, DeploymentCost = 4 },
            };
            rules.Level.BaseData.MonsterGroupData.Groups.Add(new MonsterGroupData.GroupData { GroupId = 3, RemoveAfterSummon = true, Monsters = entries });
        });
        battle.Frames(8);

        LogicThingEntity[] monsters = battle.ScriptMonsters();
        // The ids are sorted before the comparison because the draw decides which entry comes
        // first; what matters is that removal lets each one be taken once.
        Assert.Equal([101, 102], monsters.Select(m => ((MonsterCreateContext)m.thingCreateContext.Value).MonsterId).Order());
        Assert.Equal(4, monsters.Single(m => m.hasDeploymentCostIncrease).deploymentCostIncrease.Value);
        // An emptied group is not a failure: the node completes without a monster and the sequence
        // goes on. A group id that does not exist, as in the last node, is a launch error.
        Assert.NotEqual(-1, battle.FramesOf("c").Completed);
        Assert.Contains(log.Contents(Battle.Logic.Constants.LogTagDef.TimelineTag),
            line => line.Contains("Try to summon from group, but monster list has been empty, groupId: 3, guid: c", StringComparison.Ordinal));
        Assert.Contains("Monster group not found, groupId: 8, guid: missing", Assert.Single(log.Errors("BattleLogic/Timeline")), StringComparison.Ordinal);
        Assert.True(battle.Node("missing")!.isTimelineNodeLaunchError);
    }

    [Fact]
    public void Devices_stand_on_their_tile_at_tower_height_on_tower_tiles_and_appear_when_asked()
    {
        var tower = new SummonDeviceEventNode { Guid = "tower", DeviceId = ScriptBattle.Device, TileIndex = 5, Rotation = 90, BornState = true };
        var plain = new SummonDeviceEventNode { Guid = "plain", DeviceId = ScriptBattle.Device, TileIndex = 7 };
        var outside = new SummonDeviceEventNode { Guid = "outside", DeviceId = ScriptBattle.Device, TileIndex = 60 };
        var unknown = new SummonDeviceEventNode { Guid = "unknown", DeviceId = 999, TileIndex = 8 };
        using var log = new LogCapture();
        // In a parallel the two failing nodes do not keep the others from launching, so one pass
        // yields two devices and two errors.
        var battle = new ScriptBattle(new ParallelLogicNode { SubNodes = { tower, plain, outside, unknown } });
        battle.Frames(2);

        // Ordering by id gives the order of creation, so index 0 is the tower device and index 1
        // the plain one.
        LogicThingEntity[] devices = battle.Contexts.logicThing.GetEntities().Where(t => t.isDevice).OrderBy(t => t.id.Value).ToArray();
        Assert.Equal(2, devices.Length);
        Assert.Equal(FieldDefTowerHeight(), devices[0].position.Value.y);
        Assert.Equal(FixedPoint.Zero, devices[1].position.Value.y);
        var created = (DeviceCreateContext)devices[0].thingCreateContext.Value;
        Assert.Equal((FixedPoint.FromInt(90), CampFlag.Camp_2), (created.StandRotation, created.CampFlag));
        Assert.True(devices[0].isAppearState);
        Assert.False(devices[1].isAppearState);
        Assert.Equal(2, log.Errors("BattleLogic/Timeline").Length);
        Assert.Contains(log.Errors("BattleLogic/Timeline"), e => e.Contains("tile index: 60, device id: 201", StringComparison.Ordinal));
        Assert.Contains(log.Errors("BattleLogic/Timeline"), e => e.Contains("Create device failed, exception: ", StringComparison.Ordinal));
    }

    private static FixedPoint FieldDefTowerHeight() => FieldDef.TowerHeight;

    /// <summary>
    /// The mask holds type n in bit n - 1, so type 3 matches 0b100 but not 0b011. A match on the
    /// first setting adds 2 and ends the search; otherwise the second adds 10. With settings the
    /// sum is raised to at least 1: -9 + 2 = -7 gives 1. Without settings the level passes
    /// unchanged, even 0. Type 32 matches neither mask and keeps its level 5.
    /// </summary>
    [Theory]
    [InlineData(false, 3, 0, 0, 0)]
    [InlineData(false, 3, 0, 5, 5)]
    [InlineData(true, 3, 0b011, 5, 5 + 10)]
    [InlineData(true, 3, 0b100, 5, 5 + 2)]
    [InlineData(true, 3, 0b100, -9, 1)]
    [InlineData(true, 32, -1, 5, 5)]
    public void The_final_summon_level_adds_the_first_matching_settings_levels(bool settings, int monsterType, int mask, int level, int expected)
    {
        var rules = new RuleBattle();
        rules.Monsters.Add(new XlsxConvert.Auto.MonsterConf.MonsterConf_Monster_Record { MonsterId = 5, MonsterType = monsterType });
        if (settings)
        {
            rules.Settings = new AdditionalSettings
            {
                MonsterPropertiesSettings = new AdditionalMonsterPropertiesSettings
                {
                    Settings = { new MonsterPropertiesSetting { MonsterType = mask, MonsterLevel = 2 }, new MonsterPropertiesSetting { MonsterType = -1, MonsterLevel = 10 } },
                },
            };
        }

        Assert.Equal(expected, TimelineUtils.CalculateMonsterFinalSummonLevel(rules.Create().Contexts, 5, level));
    }

    [Fact]
    public void Kept_summon_values_equal_the_straight_reading_each_summon_owns_its_record_and_misses_log_each_time()
    {
        var rules = new RuleBattle();
        rules.Monsters.Add(new MonsterConf_Monster_Record { MonsterId = 3, HP = 100, Attack = 20, Crit = 7, MoveSpeed = 11, UnmovableResistance = 15 });
        rules.Monsters.Add(new MonsterConf_Monster_Record { MonsterId = 4, HP = 60, Attack = 2 });
        rules.MonsterGrows.Add(new MonsterConf_MonsterGrow_Record { MonsterId = 3, HPGrow = 10, AttackGrow = 2, CritGrow = -1 });
        LogicContexts contexts = rules.Create().Contexts;
        // Capturing starts after the contexts are built, so the count of missing growth rows below
        // covers only the readings made in this test.
        using var logs = new LogCapture();
        var store = new MonsterSummonValues();

        // Kind 3 grows; kind 4 has no growth row. Repeats read the kept values, after a change to the previous copy.
        foreach ((int monsterId, int level) in new[] { (3, 1), (3, 4), (4, 2), (3, 4), (4, 2) })
        {
            // Kind 4 comes up twice in the list and is read twice each time, once straight and
            // once through the store, which makes the four log lines counted after the loop.
            Assert.Equal(Values(Straight(contexts, monsterId, level)), Kept(store, contexts, monsterId, level));
        }

        // Each reading of kind 4, straight or kept, logged the missing growth row once.
        Assert.Equal(4, logs.Errors("ConfigLoader").Count(e => e.EndsWith("<MonsterConf_MonsterGrow_Record> failed, MonsterId: 4", StringComparison.Ordinal)));

        // A kind without a row is not kept: every summon of it fails.
        Assert.Throws<BattleException>(() => store.ReadInto(contexts, 9, 1, new CombatValues()));
        Assert.Throws<BattleException>(() => store.ReadInto(contexts, 9, 1, new CombatValues()));

        // Emptied for another battle with other sheets, the store reads that battle's values.
        var other = new RuleBattle();
        other.Monsters.Add(new MonsterConf_Monster_Record { MonsterId = 3, HP = 7, Attack = 1 });
        LogicContexts next = other.Create().Contexts;
        // The store has to be cleared before it serves other contexts; otherwise kind 3 could
        // still give the values kept from the first battle, where its HP was 100 and not 7.
        store.Clear();
        Assert.Equal(Values(Straight(next, 3, 4)), Kept(store, next, 3, 4));
    }

    /// <summary>
    /// Works from the inside out: the base row is read into a fresh record, the level is applied,
    /// and the initial values are reset last so that they take in the levelled numbers.
    /// </summary>
    private static CombatValues Straight(LogicContexts contexts, int monsterId, int level) =>
        ConfigUtils.ResetInitPropertiesWithCurrents(ConfigUtils.CalculateMonsterLevel(
            ConfigUtils.ReadMonsterCombatValues(contexts, monsterId, new CombatValues()), contexts, monsterId, level));

    // A summon's copy, changed afterwards as a monster's record may be: the next copy of the kind must not see it.
    private static long[] Kept(MonsterSummonValues store, LogicContexts contexts, int monsterId, int level)
    {
        // The values are taken as an array before the record is changed, so the caller compares
        // what was read, while the changes test that the store does not share its record.
        var kept = new CombatValues();
        store.ReadInto(contexts, monsterId, level, kept);
        long[] read = Values(kept);
        kept.Hp += FixedPoint.One;
        kept.InitAttack = FixedPoint.Zero;
        return read;
    }

    private static System.Reflection.PropertyInfo[] FixedPointProperties() =>
        typeof(CombatValues).GetProperties().Where(p => p.PropertyType == typeof(FixedPoint)).ToArray();

    // Every value of the record by its public properties, so a value the copy leaves out shows.
    private static long[] Values(CombatValues values) =>
        FixedPointProperties().Select(p => ((FixedPoint)p.GetValue(values)!).RawValue).ToArray();
}
