using Battle.Logic.Constants;
using nLoom.Core.Loggers;

namespace Quarn.Tools.Battle.Tests;

/// <summary>
/// The determinism harness over the sample battles, and their committed golden digests. A digest that no longer
/// matches its golden file means a change moved at least one message of the battle: regenerate the file with
/// <c>run &lt;battle&gt; --digest tests/tools/battle/golden/&lt;battle&gt;.txt</c> only in a reviewed change that means to.
/// </summary>
public class HarnessTests
{
    [Theory]
    [InlineData("one-lane")]
    [InlineData("two-lanes")]
    public void A_sample_battle_gives_its_golden_digest(string battle)
    {
        ContentDataReader content = ContentDataReader.Open(ContentFolders.Default);
        RunResult run = Battles.Play(BattleFile.Load(RunnerTests.Battle(battle + ".json")), content, new RunOptions { Digest = true });

        string golden = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "golden", battle + ".txt"));
        Assert.Equal(golden, run.Digest!.ToText());
    }

    [Fact]
    public void A_battle_after_one_that_ended_midway_gives_its_golden_digest()
    {
        // The first battle ends with things alive, busy and held; the second takes over its entity objects.
        ContentDataReader content = ContentDataReader.Open(ContentFolders.Default);
        BattleFile battle = BattleFile.Load(RunnerTests.Battle("two-lanes.json"));
        var ended = new HeadlessHost(battle.Context(content), battle.Commands, new RunOptions { MaxFrames = 1200 });
        ended.Run();
        ended.Logic.Destroy();

        RunResult run = Battles.Play(battle, content, new RunOptions { Digest = true });
        Assert.Equal(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "golden", "two-lanes.txt")), run.Digest!.ToText());
    }

    [Fact]
    public void Verify_finds_runs_A_to_H_identical_and_I_different_on_the_one_lane_battle()
    {
        // The logging battles must log: the placements' info lines reach the log, arguments formatted.
        int placements = 0;
        void Count(Logger.LogContext entry)
        {
            if (entry.Level == LogLevelDef.Info && entry.Tag.Equals(LogTagDef.InputLogTag) && entry.Content.Contains("Place card, id: ", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref placements);
            }
        }

        Logger.OnLogReceived += Count;
        (int code, string output, string error) verify;
        try
        {
            verify = RunnerTests.Run("verify", RunnerTests.Battle("one-lane.json"));
        }
        finally
        {
            Logger.OnLogReceived -= Count;
        }

        (int code, string output, string error) = verify;
        Assert.True(placements > 0, "no placement was logged");

        Assert.True(code == 0, output + error);
        string[] lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("identical", lines[^1]);
        foreach (string run in new[] { "B:", "C:", "C record:", "D:", "E:", "F sv-SE:", "F de-DE:", "F tr-TR:", "G logging off:", "G query per poll:",
                     "H this battle:", "H other seed:" })
        {
            Assert.EndsWith("identical", Assert.Single(lines, l => l.StartsWith(run, StringComparison.Ordinal)), StringComparison.Ordinal);
        }

        Assert.Matches(@": differs, as it must \(from frame [0-9]+ of [0-9]+\)$", Assert.Single(lines, l => l.StartsWith("I other seed:", StringComparison.Ordinal)));
        Assert.Matches(@": differs, as it must \(from frame [0-9]+ of [0-9]+\)$", Assert.Single(lines, l => l.StartsWith("I command moved:", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("one-lane")]
    [InlineData("two-lanes")]
    public void Another_seed_changes_a_sample_battle_within_its_first_tenth(string name)
    {
        // The sample's hits can miss, monsters dodge and the Drummer picks its targets at random: the seed shows early.
        ContentDataReader content = ContentDataReader.Open(ContentFolders.Default);
        BattleFile battle = BattleFile.Load(RunnerTests.Battle(name + ".json"));
        RunResult a = Battles.Play(battle, content, new RunOptions { Digest = true });
        RunResult other = Battles.Play(battle.With(seed: battle.Seed + 1), content, new RunOptions { Digest = true });

        int frame = Harness.FirstDifferentFrame(a, other);
        Assert.InRange(frame, 0, a.Frames / 10);
    }

    [Fact]
    public void A_battle_cut_before_any_draw_or_command_could_not_differ_and_passes()
    {
        // Cut before the first command comes due and before the first shot: nothing another seed or a moved command
        // could change has happened yet.
        ContentDataReader content = ContentDataReader.Open(ContentFolders.Default);
        BattleFile battle = BattleFile.Load(RunnerTests.Battle("one-lane.json"));
        battle.MaxFrames = 1;
        var log = new StringWriter();

        Assert.True(new Harness(battle, content, log).Verify(), log.ToString());
        Assert.Contains(": could not differ: the battle drew no random number\n", log.ToString(), StringComparison.Ordinal);
        Assert.Contains(": could not differ: its first command (frame 1) never came due\n", log.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_battle_that_ends_before_any_draw_after_a_refused_first_command_could_not_differ_and_passes()
    {
        // The player quits at the first poll, after a recall of a general who is not on the field: the battle's end
        // carries its record, which names the seed and the commands, but nothing else could change.
        ContentDataReader content = ContentDataReader.Open(ContentFolders.Default);
        BattleFile battle = BattleFile.Load(RunnerTests.Battle("one-lane.json"));
        battle.Commands = [new ScriptedCommand { Frame = 1, Command = "RevokeGeneral", General = 101 }, new ScriptedCommand { Frame = 1, Command = "QuitBattle" }];
        var log = new StringWriter();

        Assert.True(new Harness(battle, content, log).Verify(), log.ToString());
        Assert.Contains(": could not differ: the battle drew no random number\n", log.ToString(), StringComparison.Ordinal);
        Assert.Contains(": could not differ: its first command (frame 1) was refused\n", log.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_cut_battle_on_the_logic_thread_routes_every_message_of_its_last_frame()
    {
        // The main thread sees the frame limit as soon as the logic thread has counted the last frame, while that
        // thread still runs the frame and sends its messages: they must all be routed.
        ContentDataReader content = ContentDataReader.Open(ContentFolders.Default);
        BattleFile battle = BattleFile.Load(RunnerTests.Battle("one-lane.json"));
        string expected = Battles.Play(battle, content, new RunOptions { Digest = true, MaxFrames = 175 }).Digest!.ToText();
        for (int run = 0; run < 60; run++)
        {
            RunResult threaded = Battles.Play(battle, content, new RunOptions { Digest = true, MaxFrames = 175, LogicThread = true });
            Assert.True(expected == threaded.Digest!.ToText(), "logic-thread run " + run + " differs");
        }
    }

    [Fact]
    public void The_fresh_process_replays_an_unfinished_battle_to_the_same_frame_limit()
    {
        ContentDataReader content = ContentDataReader.Open(ContentFolders.Default);
        BattleFile battle = BattleFile.Load(RunnerTests.Battle("one-lane.json"));
        battle.MaxFrames = 300;
        var log = new StringWriter();

        new Harness(battle, content, log).Verify();

        Assert.Contains("\nD: fresh process: identical", "\n" + log, StringComparison.Ordinal);
    }

    [Fact]
    public void The_query_run_asks_every_query_and_the_statistics_about_things_that_are_there_and_changes_no_message()
    {
        ContentDataReader content = ContentDataReader.Open(ContentFolders.Default);
        BattleFile battle = BattleFile.Load(RunnerTests.Battle("two-lanes.json"));
        RunResult plain = Battles.Play(battle, content, new RunOptions { Digest = true });
        RunResult asked = Battles.Play(battle, content, new RunOptions { Digest = true, QueryEveryFrame = true });

        Assert.Equal(
        [
            "GMBattleStatisticsInfoRequest", "RetrieveDeviceByDeviceIdRequest", "RetrieveEntitiesByPositionRequest", "RetrieveEntityByPositionRequest",
            "RetrieveGeneralByGeneralIdRequest", "RetrieveGroundTilesRequest", "RetrieveMonsterByIdRequest", "RetrieveOccupiedTilesRequest",
            "RetrieveTileCenterByTileIndexRequest", "RetrieveTileCenterRequest",
        ], asked.AnsweredQueries);
        Assert.Null(Harness.FirstDifference(plain, asked));
    }

    [Fact]
    public void A_difference_names_its_frame_and_the_first_differing_message_of_both_runs()
    {
        ContentDataReader content = ContentDataReader.Open(ContentFolders.Default);
        BattleFile battle = BattleFile.Load(RunnerTests.Battle("one-lane.json"));
        var options = new RunOptions { Digest = true, KeepTexts = true };
        RunResult a = Battles.Play(battle, content, options);
        RunResult moved = Battles.Play(battle.With(moved: 1), content, options);

        string difference = Harness.FirstDifference(a, moved)!;
        // The second placement comes one poll later: the frame index of its poll, where it would have been answered, is
        // the first to differ (a poll's messages carry the index of the frame before it).
        int frame = battle.Commands[1].Frame;
        Assert.StartsWith("first difference at frame " + frame + ", message ", difference, StringComparison.Ordinal);
        Assert.Contains("\n  expected ", difference, StringComparison.Ordinal);
        Assert.Contains("\n  actual   ", difference, StringComparison.Ordinal);
        Assert.Null(Harness.FirstDifference(a, Battles.Play(battle, content, options)));
    }
}
