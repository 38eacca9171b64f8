using System.Globalization;
using Battle.Logic.Base;
using Google.Protobuf;

namespace Quarn.Tools.Battle.Tests;

/// <summary>
/// The runner over the sample content, as a user calls it: the two-lane battle is won with the scripted deck and lost
/// with an empty one, replays give the live run's messages, and bad input is one error line with exit code 2.
/// </summary>
public class RunnerTests
{
    internal static readonly string Battles = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "..",
        "sample", "battle", "battles"));

    internal static string Battle(string name) => Path.Combine(Battles, name);

    internal static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter(CultureInfo.InvariantCulture);
        var error = new StringWriter(CultureInfo.InvariantCulture);
        int code = Program.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Theory]
    [InlineData("two-lanes.json", "result Win")]
    [InlineData("two-lanes-empty.json", "result Lose")]
    [InlineData("one-lane.json", "result Win")]
    public void A_sample_battle_is_fought_to_its_end_and_prints_one_summary_line(string battle, string result)
    {
        (int code, string output, string error) = Run("run", Battle(battle));

        Assert.Equal(0, code);
        Assert.Equal("", error);
        string line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(result + ", frames ", line, StringComparison.Ordinal);
        Assert.Matches(@"wall [0-9.]+ s, [0-9]+ fps \([0-9]+x real time\), [0-9]+ bytes allocated per frame$", line);
    }

    [Fact]
    public void A_recorded_run_replays_to_the_same_digest_also_from_a_logic_thread()
    {
        string folder = Directory.CreateTempSubdirectory("quarn-runner-").FullName;
        try
        {
            string record = Path.Combine(folder, "r.b64"), live = Path.Combine(folder, "live.txt"), replay = Path.Combine(folder, "replay.txt");
            string threaded = Path.Combine(folder, "threaded.txt");
            Assert.Equal(0, Run("run", Battle("one-lane.json"), "--record", record, "--digest", live).Code);
            Assert.Equal(0, Run("run", Battle("one-lane.json"), "--logic-thread", "--digest", threaded).Code);
            (int code, string output, _) = Run("replay", record, "--digest", replay);

            Assert.Equal(0, code);
            Assert.StartsWith("result Win", output, StringComparison.Ordinal);
            Assert.Equal(File.ReadAllText(live), File.ReadAllText(replay));
            Assert.Equal(File.ReadAllText(live), File.ReadAllText(threaded));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Frames_stops_an_unfinished_battle_at_that_frame()
    {
        (int code, string output, _) = Run("run", Battle("two-lanes.json"), "--frames", "40");

        Assert.Equal(0, code);
        Assert.StartsWith("result Unfinished, frames 40,", output, StringComparison.Ordinal);
    }

    public static TheoryData<string, string[], string> BadInput => new()
    {
        { "missing file", ["run", "/nonexistent/battle.json"], "error: cannot read /nonexistent/battle.json" },
        { "unknown level", ["run", "$unknown-level"], "error: unknown level: battle 99 is not in the content" },
        { "corrupt record", ["replay", "$corrupt-record"], "error: corrupt record" },
        { "record with corrupt commands", ["replay", "$corrupt-commands"], "error: corrupt record" },
        { "missing record", ["replay", "/nonexistent/r.b64"], "error: record not found: /nonexistent/r.b64" },
        { "unknown command", ["fight", "x"], "error: usage: run <battle.json>" },
        { "bad frame count", ["run", "x.json", "--frames", "-3"], "error: --frames needs a whole number above 0" },
        { "option of another command", ["verify", "x.json", "--record", "r"], "error: unknown option --record for verify" },
        { "malformed battle", ["run", "$malformed"], "error: " },
        { "content missing", ["run", "x.json", "--content", "/nonexistent"], "error: no content in /nonexistent" },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_input_is_one_clear_error_line_and_exit_code_2(string why, string[] args, string message)
    {
        string folder = Directory.CreateTempSubdirectory("quarn-runner-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "unknown-level.json"), "{\"BattleId\": 99, \"Seed\": 1}");
            File.WriteAllText(Path.Combine(folder, "corrupt-record"), "this is not a record");
            File.WriteAllText(Path.Combine(folder, "malformed"), "{\"BattleId\": ");
            var commands = new BattleRecordContext { BattleId = 1, BattleType = "PVE", FrameDeltaInMilliseconds = 33, Seed = 31, CommandsData = "not Base64" };
            File.WriteAllText(Path.Combine(folder, "corrupt-commands"), Convert.ToBase64String(commands.ExportPbData().ToByteArray()));
            string[] resolved = args.Select(a => a.StartsWith('$') ? Path.Combine(folder, a[1..] + (a == "$unknown-level" ? ".json" : "")) : a).ToArray();

            (int code, string output, string error) = Run(resolved);

            Assert.True(code == Program.InputError, why);
            Assert.Equal("", output);
            string line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith(message, line, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
