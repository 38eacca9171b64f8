/*
 * Runs scripts with path hint, monster hint and client-only nodes and checks the messages that
 * result and the frames in which the nodes end. Most tests concern ownership in path hints: a path
 * with tiles is sent as a searched copy whose lists come from the battle's pools, while a path
 * without tiles is sent as the level's own object. What was taken must be handed back when a hint
 * fails or the battle is destroyed, and authored paths must survive both. Tests therefore compare
 * object identity and pool counts as well as content.
 */
using Battle.Com.Constants;
using Battle.Com.Context.Message.Timeline;
using Battle.Interface;
using Battle.Logic.Field.Utils;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Path;
using Quarn.LevelEditor.Runtime.Timeline;
using Quarn.LevelEditor.Runtime.Timeline.Events;
using Quarn.LevelEditor.Runtime.Timeline.Logical;
using Quarn.Testing;

namespace Battle.Logic.LevelScript.Tests;

/// <summary>
/// The presentation nodes and the settings nodes the client alone acts on. The script battle's path 1 walks tiles 0,
/// 6, 12, 18 and path 2 is tile 3; path 3 is added without tiles.
/// </summary>
public class PresentationNodeTests
{
    private const string Tag = "BattleLogic/Timeline";

    /// <summary>
    /// Path 3 is added to the rules before the battle is created, so hints can find it like the
    /// authored paths 1 and 2.
    /// </summary>
    private static ScriptBattle Battle(LevelTimelineNode root) =>
        new(root, battle => battle.Level.PathData.Paths.Add(new LevelPath { PathCode = 3, Comment = "empty" }));

    /// <summary>
    /// The path code goes into the Id of a hint, and the order of the codes is the order of the
    /// hints. Without codes the node has an empty hint list.
    /// </summary>
    private static ShowPathHintNode Hint(string guid, params int[] codes)
    {
        var node = new ShowPathHintNode { Guid = guid };
        node.PathHints.AddRange(codes.Select(code => new ShowPathHintNode.PathHintData { Id = code, PathHintType = LevelPathHintType.Land }));
        return node;
    }

    private static LevelPath AuthoredPath(ScriptBattle battle, int code) => FieldPathUtils.GetPath(battle.Contexts, code)!;

    [Fact]
    public void A_path_hint_sends_its_paths_in_hint_order_as_copies_and_a_path_without_tiles_as_itself()
    {
        // The order 2, 1, 3 differs from the level's order 1, 2, 3, so the message can only match
        // if it follows the hints.
        var battle = Battle(Hint("h", 2, 1, 3));
        battle.Frames(3);

        TLShowPathHintMessage message = Assert.Single(battle.Messages.OfType<TLShowPathHintMessage>());
        Assert.Equal(("h", 2), (message.NodeData!.Guid, message.FrameIndex));
        List<LevelPath> paths = message.Paths!;
        Assert.Equal([2, 1, 3], paths.Select(p => p.PathCode));
        Assert.Equal([0, 6, 12, 18], paths[1].PathTiles.Select(t => t.TileIndex));
        // Equal tiles but another object: whoever changes the sent path does not touch the level's
        // one. Path 3 has nothing to search, hence the same object below.
        Assert.NotSame(AuthoredPath(battle, 1), paths[1]);
        Assert.Same(AuthoredPath(battle, 3), paths[2]);
        Assert.Equal((2, 2), battle.FramesOf("h"));
    }

    [Fact]
    public void A_sent_path_hint_holds_lists_of_its_own_and_the_pools_hand_out_the_storage_sizes_they_would_without_it()
    {
        var battle = Battle(Hint("h", 2, 1, 3));
        var tileLists = battle.Contexts.ListPool<LevelPathTile>();
        var pathLists = battle.Contexts.ListPool<LevelPath>();
        (int Tiles, int Paths) held = (tileLists.Count, pathLists.Count);
        // The counts are taken before the first frame, so the difference covers the whole life of
        // the hint: two tile lists for paths 2 and 1, none for path 3, and one list for the paths.
        battle.Frames(3);

        // The two searched copies and the list of paths were taken, and none counts as handed back.
        Assert.Equal((held.Tiles - 2, held.Paths - 1), (tileLists.Count, pathLists.Count));

        // What the pools hand out from now on is never a list the message holds.
        List<LevelPath> paths = Assert.Single(battle.Messages.OfType<TLShowPathHintMessage>()).Paths!;
        // Takes four lists from each pool, more than the message holds, and marks them with 99. If
        // one of them were still in use by the message, the 99 would appear in the checks below.
        for (int i = 0; i < 4; i++)
        {
            tileLists.Get().Add(new LevelPathTile { TileIndex = 99 });
            pathLists.Get().Add(new LevelPath { PathCode = 99 });
        }

        Assert.Equal([2, 1, 3], paths.Select(p => p.PathCode));
        Assert.Equal([[3], [0, 6, 12, 18], []], paths.Select(p => p.PathTiles.Select(t => t.TileIndex).ToArray()));
    }

    [Fact]
    public void At_its_end_a_battle_gives_on_emptied_what_its_hints_made_and_leaves_the_authored_paths_as_they_are()
    {
        var first = Battle(Hint("h", 2, 1, 3));
        first.Frames(3);
        // The list, the copy and its tiles are all fetched before Destroy, since afterwards the
        // list is empty and the copy no longer leads to its tiles.
        List<LevelPath> sent = Assert.Single(first.Messages.OfType<TLShowPathHintMessage>()).Paths!;
        LevelPath copy = sent[1];
        List<LevelPathTile> tiles = copy.PathTiles;
        LevelPath authored = sent[2];
        first.Controller.Destroy();

        Assert.Empty(sent);
        Assert.Empty(tiles);
        // The copy is reset to its blank state, while the authored path sent beside it keeps code
        // and comment: being in the message does not make it the battle's to clear.
        Assert.Equal((0, null, null), (copy.PathCode, copy.Comment, (object?)copy.PathTiles));
        Assert.Equal((3, "empty"), (authored.PathCode, authored.Comment));

        // Created after the first battle gave its objects up. Should it receive any of them,
        // leftovers would show as wrong codes or extra tiles.
        var second = Battle(Hint("h", 1, 3));
        second.Frames(3);
        List<LevelPath> paths = Assert.Single(second.Messages.OfType<TLShowPathHintMessage>()).Paths!;
        Assert.Equal([1, 3], paths.Select(p => p.PathCode));
        Assert.Equal([0, 6, 12, 18], paths[0].PathTiles.Select(t => t.TileIndex));
        Assert.Same(AuthoredPath(second, 3), paths[1]);
    }

    [Fact]
    public void A_hinted_path_through_a_block_is_shown_searched_around_it_and_the_level_path_stays_as_authored()
    {
        var battle = Battle(Hint("h", 1));
        // The box is put on tile 6, in the middle of path 1, before the first frame, so it already
        // stands there when the hint is launched in frame 2.
        LogicThingEntity box = TestThings.Device(battle.Contexts, FieldTileUtils.GetTileCenter(battle.Contexts, 6), DeviceType.Machine,
            DeviceMachineType.Box);
        box.ReplaceBlockCount(0);
        battle.Frames(3);

        LevelPath shown = Assert.Single(Assert.Single(battle.Messages.OfType<TLShowPathHintMessage>()).Paths!);
        Assert.Equal(1, shown.PathCode);
        // Only the ends and the absence of tile 6 are fixed; which detour the search takes is left
        // open.
        Assert.Equal((0, 18), (shown.PathTiles[0].TileIndex, shown.PathTiles[^1].TileIndex));
        Assert.DoesNotContain(6, shown.PathTiles.Select(t => t.TileIndex));
        Assert.Equal([0, 6, 12, 18], AuthoredPath(battle, 1).PathTiles.Select(t => t.TileIndex));
    }

    [Fact]
    public void A_path_hint_naming_a_missing_path_fails_without_a_message_and_one_without_hints_sends_an_empty_list()
    {
        using var log = new LogCapture();
        // Path 1 exists and path 9 does not, so "bad" has a valid path before it fails; still no
        // partial message goes out. "none" has no hints and is a success, with a list that is
        // empty rather than null.
        var battle = Battle(new ParallelLogicNode { Guid = "root", SubNodes = { Hint("bad", 1, 9), Hint("none") } });
        battle.Frames(3);

        Assert.Equal(2, battle.FrameOf<TimelineNodeLaunchErrorMessage>("bad"));
        Assert.Contains("Path not found, path code: 9", Assert.Single(log.Errors(Tag)), StringComparison.Ordinal);
        TLShowPathHintMessage message = Assert.Single(battle.Messages.OfType<TLShowPathHintMessage>());
        Assert.Equal("none", message.NodeData!.Guid);
        Assert.Empty(message.Paths!);
        Assert.Equal((2, 2), battle.FramesOf("none"));
    }

    [Fact]
    public void A_failed_path_hint_hands_back_the_lists_it_took_and_keeps_the_authored_ones()
    {
        // The missing path 9 comes last, so at the failure the copies of paths 1 and 2 and the
        // authored path 3 are already collected.
        var battle = Battle(Hint("bad", 1, 3, 2, 9));
        // Stops just before the launch and then runs frame 2 alone, so nothing but that frame can
        // change the counts.
        battle.RunTo(1);
        (int Paths, int Tiles) Held() => (PoolCount(battle.Contexts.ListPool<LevelPath>()), PoolCount(battle.Contexts.ListPool<LevelPathTile>()));
        (int, int) before = Held();
        battle.RunTo(2);

        Assert.Equal(2, battle.FrameOf<TimelineNodeLaunchErrorMessage>("bad"));
        // Equality guards both directions: a lower count means a list was kept, a higher one that
        // the tile list of authored path 3 was handed in as well.
        Assert.Equal(before, Held());
        Assert.Equal([0, 6, 12, 18], AuthoredPath(battle, 1).PathTiles.Select(t => t.TileIndex));
        Assert.Equal([3], AuthoredPath(battle, 2).PathTiles.Select(t => t.TileIndex));
    }

    /// <summary>How many objects the battle's pool holds now (its type is the logic's own, so it is read by name).</summary>
    private static int PoolCount(object pool) => (int)pool.GetType().GetProperty("Count")!.GetValue(pool)!;

    [Fact]
    public void Path_hints_wait_with_one_line_a_frame_while_the_field_has_no_path_data()
    {
        using var log = new LogCapture();
        // Built without the Battle helper, which adds a path and so needs path data to be present.
        var battle = new ScriptBattle(new ParallelLogicNode { Guid = "root", SubNodes = { Hint("a", 1), Hint("b", 2) } },
            rules => rules.Level.PathData = null!);
        battle.Frames(4);

        Assert.Equal((2, -1), battle.FramesOf("a"));
        Assert.Equal(-1, battle.FrameOf<TimelineNodeLaunchErrorMessage>("b"));
        Assert.Empty(battle.Messages.OfType<TLShowPathHintMessage>());
        // Frames 2, 3 and 4 give three lines. One line per waiting node would make six.
        Assert.Equal(3, log.Errors(Tag).Count(line => line.Contains("Process show path hint event, but path data not exist!", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_monster_hint_completes_for_a_monster_of_the_sheet_and_fails_with_a_line_for_another()
    {
        using var log = new LogCapture();
        // Both nodes launch in frame 2; the failure of the unknown monster must leave the known
        // one unaffected.
        var battle = Battle(new ParallelLogicNode
        {
            Guid = "root",
            SubNodes = { new ShowMonsterHintNode { Guid = "known", MonsterId = ScriptBattle.Monster }, new ShowMonsterHintNode { Guid = "unknown", MonsterId = 7 } },
        });
        battle.Frames(3);

        Assert.Equal((2, 2), battle.FramesOf("known"));
        Assert.Equal(2, battle.FrameOf<TimelineNodeLaunchErrorMessage>("unknown"));
        Assert.Contains("Process show monster hint failed, MonsterConf_Monster not found, monster id: 7", Assert.Single(log.Errors(Tag)),
            StringComparison.Ordinal);
    }

    public static TheoryData<BaseEventNode> ClientOnlyNodes() =>
    [
        new EnableSettingEventNode(), new EnablePauseEventNode(), new EnableTimeScaleEventNode(),
        new MoveCameraEventNode { StayTime = 3, DeviceId = 1, GeneralId = 2 }, new EnableSceneEffectEventNode { EffectPath = "fx" },
        new DisableSceneEffectEventNode { EffectPath = "fx" }, new NotificationInfoEventNode { Info = "hello" }, new BossWarningEventNode(),
    ];

    [Theory]
    [MemberData(nameof(ClientOnlyNodes))]
    public void A_node_for_the_client_alone_completes_in_its_first_pass_and_sends_only_its_start_and_completion(BaseEventNode node)
    {
        // The node takes the Guid of the baseline's root, under which its frames are looked up
        // below.
        node.Guid = "n";
        var battle = new ScriptBattle(node);
        battle.Frames(4);
        // A sequence without children does nothing of its own, so its battle shows which messages
        // arise anyway. An equal rest means that the tested node added none, in any of the four
        // frames.
        var baseline = new ScriptBattle(new SequenceLogicNode { Guid = "n" });
        baseline.Frames(4);

        Assert.Equal((2, 2), battle.FramesOf("n"));
        Assert.Equal(Others(baseline.Messages), Others(battle.Messages));
    }

    /// <summary>The messages of the battle but for the nodes' own, as (frame, type).</summary>
    private static (int, string)[] Others(List<IBattleMessage> messages) =>
        messages.Where(m => m is not TimelineNodeStartedMessage and not TimelineNodeCompletedMessage)
            .Select(m => (m.FrameIndex, m.GetType().Name)).ToArray();
}
