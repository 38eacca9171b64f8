using System.Globalization;
using Battle.Com.Context.CardGroups;
using Battle.Com.Context.Combat;
using Battle.Com.Exceptions;
using Battle.Logic.Base;
using System.Text.RegularExpressions;
using Google.Protobuf;
using Newtonsoft.Json.Linq;
using XlsxConvert.Auto.Indexers;
using XlsxConvert.Auto.BattleDeviceConf;

namespace Quarn.Tools.Battle.Tests;

/// <summary>
/// The runner over the sample content, as a user calls it: the sample battles are fought to their ends, replays give
/// the live run's messages, bad input is one error line with exit code 2 and a failing logic frame exits with 3.
/// </summary>
public partial class RunnerTests(RunnerTests.Files files) : IClassFixture<RunnerTests.Files>
{
    /// <summary>
    /// Six levels up from the output folder is the repository root when the build writes to
    /// tests/tools/battle/bin/configuration/framework: framework, configuration, bin, battle, tools
    /// and tests are climbed in turn. A different output depth breaks every path built from this.
    /// The field also hides the tool's Battles class inside this class, which is why calls to that
    /// class are written with global::.
    /// </summary>
    internal static readonly string Battles = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "..",
        "sample", "battle", "battles"));

    /// <summary>
    /// Gives the path of a committed sample file, not of one the fixture wrote. The fixture has its
    /// own Battle method, which hides this one there, so it calls this one by the full name
    /// RunnerTests.Battle.
    /// </summary>
    internal static string Battle(string name) => Path.Combine(Battles, name);

    /// <summary>
    /// Runs one command in this process and returns what it would have shown a user. The exit code
    /// is the return value of Program.Run, so no process is started and a test can look at the same
    /// in-memory state the command left behind.
    /// </summary>
    internal static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter(CultureInfo.InvariantCulture);
        var error = new StringWriter(CultureInfo.InvariantCulture);
        int code = Program.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// The three cases cover a won battle and two lost ones, and all must exit with 0: losing is a
    /// normal result of a battle, not an error of the tool.
    /// </summary>
    [Theory]
    [InlineData("two-lanes.json", "result Win")]
    [InlineData("two-lanes-empty.json", "result Lose")]
    // The one-lane battle quits before its last monsters fall.
    [InlineData("one-lane.json", "result Lose")]
    public void A_sample_battle_is_fought_to_its_end_and_prints_one_summary_line(string battle, string result)
    {
        (int code, string output, string error) = Run("run", Battle(battle));

        Assert.Equal(0, code);
        Assert.Equal("", error);
        // Dropping empty entries removes the piece after the final line break, so Single really
        // asserts that one line was printed and no second one followed.
        string line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(result + ", frames ", line, StringComparison.Ordinal);
        // Time, speed and allocation depend on the machine, so only their form is checked. The
        // pattern is anchored at its end alone, because the beginning of the line was checked just
        // before.
        Assert.Matches(@"wall [0-9.]+ s, [0-9]+ fps \([0-9]+x real time\), [0-9]+ bytes allocated per frame$", line);
    }

    /// <summary>
    /// A repeated run prints a line per run and the steady state over the last two fifths of the runs, with the methods
    /// the compiler compiled meanwhile: that count is what tells a steady state from one whose code was still changing.
    /// </summary>
    [Fact]
    public void A_repeated_run_prints_each_run_and_the_steady_state_with_the_methods_compiled()
    {
        (int code, string output, string error) = Run("run", Battle("two-lanes-empty.json"), "--repeat", "3");

        Assert.Equal(0, code);
        Assert.Equal("", error);
        // Five lines are read by position: indexes 0 to 2 are the runs, 3 is the steady state and
        // 4 the count of compiled methods. A new line printed between them shifts the indexes
        // below.
        string[] lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        for (int run = 1; run <= 3; run++)
        {
            Assert.Matches("^run " + run + @": [0-9]+ frames, [0-9]+x real time by wall, [0-9]+x by thread cpu, [0-9]+ bytes per frame, [0-9]+ frames allocated nothing, [0-9]+ methods compiled$", lines[run - 1]);
        }
        // Two fifths of three runs is 1.2, which leaves one whole run, the last: hence "runs 3-3".
        // Another repeat count in this test needs another range here.
        Assert.Matches(@"^steady state \(runs 3-3, tiered compilation (on|off)\): median [0-9]+x real time by wall, [0-9]+x by thread cpu; [0-9.]+ bytes per frame; [0-9]+ of [0-9]+ frames allocated nothing$", lines[3]);
        Assert.Matches("^[0-9]+ methods compiled during these runs$", lines[4]);
    }

    /// <summary>
    /// The end message of a battle the player quits is built while the quit is processed; the record it carries (the
    /// one the scripts keep for a replay) holds the quit, so that its replay ends where the battle ended.
    /// </summary>
    [Fact]
    public void The_end_message_of_a_battle_that_quits_carries_the_whole_record_the_quit_included()
    {
        ContentDataReader content = ContentDataReader.Open(ContentFolders.Default);
        BattleFile battle = BattleFile.Load(Battle("one-lane.json"));
        // Played without asking for a digest, as only the two records, the frame count and the
        // result are compared.
        RunResult run = global::Quarn.Tools.Battle.Battles.Play(battle, content, new RunOptions());
        Assert.Equal(run.Record, run.EndedRecord);

        // The record taken from the end message is replayed, not run.Record. If it lacked the
        // quit, the replay would fight on past the frame where the live battle stopped, and the
        // frame counts below would differ.
        RunResult replay = global::Quarn.Tools.Battle.Battles.Replay(run.EndedRecord!, "the end message", content, new RunOptions());
        Assert.Equal(run.Frames, replay.Frames);
        Assert.Equal(run.Result, replay.Result);
    }

    /// <summary>
    /// Three digests of the same battle are compared: of the live run, of a replay of the record
    /// that this live run wrote, and of a second run on a logic thread. The live one is the
    /// reference for the other two.
    /// </summary>
    [Fact]
    public void A_recorded_run_replays_to_the_same_digest_also_from_a_logic_thread()
    {
        string folder = Directory.CreateTempSubdirectory("quarn-runner-").FullName;
        try
        {
            string record = Path.Combine(folder, "r.b64"), live = Path.Combine(folder, "live.txt"), replay = Path.Combine(folder, "replay.txt");
            string threaded = Path.Combine(folder, "threaded.txt");
            // The record and the live digest must come from the same run, since the replay is
            // later held against exactly that digest.
            Assert.Equal(0, Run("run", Battle("one-lane.json"), "--record", record, "--digest", live).Code);
            Assert.Equal(0, Run("run", Battle("one-lane.json"), "--logic-thread", "--digest", threaded).Code);
            (int code, string output, _) = Run("replay", record, "--digest", replay);

            Assert.Equal(0, code);
            // The result and frame count are pinned to the sample battle, so a change of the
            // sample content or of the rules that moves its end must change this text too. The
            // test of the missing Strike sequence pins the same 580 frames.
            Assert.StartsWith("result Lose, frames 580,", output, StringComparison.Ordinal);
            Assert.Equal(File.ReadAllText(live), File.ReadAllText(replay));
            Assert.Equal(File.ReadAllText(live), File.ReadAllText(threaded));
            // The exact list shows that no helper file was left beside the four outputs.
            // Directory.GetFiles promises no order, so the names are sorted; ordinally "r.b64"
            // comes before "replay.txt", because '.' sorts before 'e'.
            Assert.Equal(["live.txt", "r.b64", "replay.txt", "threaded.txt"], Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Covers both ways to cut a battle short: the --frames option and the file's own MaxFrames.
    /// Either way the result is Unfinished and the exit code 0, as a cut battle is not a failure.
    /// </summary>
    [Fact]
    public void Frames_stops_an_unfinished_battle_at_that_frame_and_a_frame_of_a_whole_second_runs()
    {
        (int code, string output, _) = Run("run", Battle("two-lanes.json"), "--frames", "40");
        Assert.Equal(0, code);
        Assert.StartsWith("result Unfinished, frames 40,", output, StringComparison.Ordinal);

        // The longest frame there is: 20 of them owe 20 seconds of rendered 16 ms frames, summed exactly.
        (code, output, _) = Run("run", files.Battle("long-frames", "\"FrameMilliseconds\": 1000, \"MaxFrames\": 20"));
        // 1000 ms is the upper bound of the frame length check, whose message reads "1 to 1000
        // ms". Such a frame is 62.5 rendered frames of 16 ms, so a half is left over each time,
        // and twenty of them come to 1250.
        Assert.Equal(0, code);
        Assert.StartsWith("result Unfinished, frames 20,", output, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_request_the_battle_records_is_scripted_recorded_and_replayed()
    {
        // One command of each kind, due one frame after the other; the logic refuses some of them here (no buff was
        // offered, the Firecaller has no ultimate skill), but every one is recorded and replays as it ran.
        string battle = files.Battle("every-command", """
            "Deck": [101, 102],
            "Commands": [
              {"Frame": 1, "General": 101, "Tile": 16},
              {"Frame": 2, "Command": "UpdateTimeScale", "Number": 4, "Scale": 1.25},
              {"Frame": 3, "Command": "CastSkill", "General": 101},
              {"Frame": 4, "Command": "PowerLevelUp", "General": 101},
              {"Frame": 5, "Command": "SelectBuffOption", "Guid": "offer", "BuffGroupId": 1, "BuffId": 2},
              {"Frame": 6, "Command": "MarkGuideAsFinished", "GuideGroupId": 3, "GuideId": 4},
              {"Frame": 7, "Command": "MarkIntroduceCameraEnd", "General": 101},
              {"Frame": 9, "Command": "ResetTimeScale", "Number": 4},
              {"Frame": 10, "Command": "RevokeGeneral", "General": 101},
              {"Frame": 11, "Device": 201, "Tile": 18},
              {"Frame": 40, "Command": "QuitBattle"}
            ]
            """);
        // Resolve only builds paths, so it also serves for files that do not exist yet. The names
        // begin with the battle's own name and not with "out.", which the bad-input test looks for
        // in this same folder.
        string record = files.Resolve("@every-command.b64"), live = files.Resolve("@every-command.txt"), replayed = files.Resolve("@every-command-replay.txt");
        try
        {
            (int code, string output, string error) = Run("run", battle, "--record", record, "--digest", live);
            Assert.True(code == 0, output + error);
            // The quit scripted for frame 40 is what ends the battle, so the frame count shows
            // that the last command was reached and obeyed.
            Assert.StartsWith("result Lose, frames 40,", output, StringComparison.Ordinal);
            Assert.Equal(0, Run("replay", record, "--digest", replayed).Code);
            Assert.Equal(File.ReadAllText(live), File.ReadAllText(replayed));

            // The record is decoded again here instead of trusting the equal digests alone: a
            // refused command changes little or nothing in a battle, so one missing from the
            // record might not show in a digest.
            var context = new BattleRecordContext();
            context.CreateFromPbStringData(File.ReadAllText(record));
            List<(int Frame, global::Battle.Com.Context.Command.BattleRequest Request)> commands =
                global::Battle.Com.Context.Records.BattleRecordText.ReadReplayCommands(context.CommandsData!, static (_, _) => { });
            // The last seven characters, "Request", are cut off each type name, so
            // PlaceCardRequest is compared as PlaceCard. The first and tenth commands name no
            // command in the script and are recorded as PlaceCard, one for a general and one for a
            // device.
            Assert.Equal(
                ["PlaceCard", "UpdateTimeScale", "CastSkill", "PowerLevelUp", "SelectBuffOption", "MarkGuideAsFinished", "MarkIntroduceCameraEnd",
                    "ResetTimeScale", "RevokeGeneral", "PlaceCard", "QuitBattle"],
                commands.Select(c => c.Request.GetType().Name[..^"Request".Length]));
            // The frames must come back as scripted, with the gap at 8 and the long wait before 40
            // kept: a replay issues each command at its recorded frame.
            Assert.Equal([1, 2, 3, 4, 5, 6, 7, 9, 10, 11, 40], commands.Select(c => c.Frame));
            var scale = (global::Battle.Com.Context.Command.Requests.UpdateTimeScaleRequest)commands[1].Request;
            // The scale is held as a fixed-point number with 32 fractional bits: 1.25 × 2^32 =
            // 5368709120, which is 5 × 2^30. The L matters, since the same shift on an int would
            // lose the top bit and leave 2^30.
            Assert.Equal((4, 5L << 30), (scale.Number, scale.Scale.RawValue));
        }
        finally
        {
            File.Delete(record);
        }
    }

    /// <summary>
    /// With cards set to false the battle file holds only its id, its seed and the member given
    /// here, so there is no deck and no command to stop the raiders. MaxFrames bounds the run; the
    /// camp has to fall within 3000 frames, or the result would be Unfinished.
    /// </summary>
    [Fact]
    public void A_battle_without_a_camp_of_its_own_defends_the_levels_camp()
    {
        // The one-lane level gives a camp of 5 hit points; undefended, the raiders take it.
        (int code, string output, _) = Run("run", files.Battle("no-camp", "\"MaxFrames\": 3000", cards: false));

        Assert.Equal(0, code);
        Assert.StartsWith("result Lose, ", output, StringComparison.Ordinal);
    }

    public static TheoryData<string, string[], string> BadInput => new()
    {
        // Options.
        { "unknown command, answered with every command", ["fight", "x"],
            "usage: run <battle.json> [--record out.b64] [--digest out.txt] [--frames N] [--logic-thread] | replay <record.b64> [--digest out.txt] [--frames N] | verify <battle.json> | run <battle.json> --repeat N | ramp <battle.json>" },
        { "measurement without its battle", ["ramp"],
            "usage: run <battle.json> --repeat N | ramp <battle.json> [--sizes 50,200,800] [--frames N] [--monster ID] [--digest out.txt]; each takes --content DIR" },
        { "bad frame count", ["run", "x.json", "--frames", "-3"], "--frames: needs a whole number above 0" },
        { "option without its value", ["run", "x.json", "--frames"], "--frames: needs a value" },
        { "option of another command", ["verify", "x.json", "--record", "r"], "--record: unknown option for verify" },
        // Battle and card files.
        { "missing file", ["run", "/nonexistent/battle.json"], "/nonexistent/battle.json: cannot be read" },
        { "malformed battle", ["run", "@malformed.json"], "@malformed.json: " },
        { "JSON error over several lines", ["run", "@member-on-two-lines.json"], "@member-on-two-lines.json: Could not find member 'Bat leId'" },
        { "unknown battle type", ["run", "@unknown-type.json"], "@unknown-type.json: unknown BattleType \"PV E\" (PVE or PVP)" },
        { "null battle type", ["run", "@null-type.json"], "@null-type.json: Required property 'BattleType' expects a non-null value" },
        { "null where a list goes", ["run", "@null-deck.json"], "@null-deck.json: Required property 'Deck' expects a non-null value" },
        { "null entry", ["run", "@null-command.json"], "@null-command.json: command 1 is null" },
        { "null type tag", ["run", "@null-tag.json"], "@null-tag.json: Could not find member '$type'" },
        { "frame of 0 ms", ["run", "@no-frame.json"], "@no-frame.json: the frame length must be 1 to 1000 ms, got 0" },
        { "absurd frame length", ["run", "@endless-frame.json"], "@endless-frame.json: the frame length must be 1 to 1000 ms, got 2147483647" },
        { "no frames", ["run", "@no-frames.json"], "@no-frames.json: MaxFrames must be above 0, got 0" },
        { "negative frames", ["run", "@negative-frames.json"], "@negative-frames.json: MaxFrames must be above 0, got -5" },
        { "negative camp", ["run", "@negative-camp.json"], "@negative-camp.json: CampHp must be 0 or more, got -1" },
        { "deck naming a general twice", ["run", "@deck-twice.json"], "@deck-twice.json: the deck names general 101 twice" },
        { "card file listing a general twice", ["run", "@cards-twice.json"], "@twice.cards.json: general 101 is listed twice" },
        { "null card", ["run", "@null-card.json"], "@null.cards.json: card 0 is null" },
        { "null object in a card", ["run", "@null-values.json"], "@null-values.cards.json: Required property 'CombatValues' expects a non-null value" },
        { "unknown combat value", ["run", "@bad-value.json"], "@bad-value.cards.json: general 101: unknown combat value \"Luck\"" },
        { "card whose skill does not exist", ["run", "@no-skill.json"], "@no-skill.cards.json: general 101: skill 9999 is not in the content" },
        { "card file name holding a null character", ["run", "@nul-cards.json"], "@nul-cards.json: the card file name \"cards\\0.json\" holds a null character" },
        { "card whose dress does not exist", ["run", "@no-dress.json"], "@no-dress.cards.json: general 101: dress 99 is not in the content" },
        { "card wearing another general's dress", ["run", "@other-dress.json"], "@other-dress.cards.json: general 101: dress 2 is general 102's" },
        { "unknown level", ["run", "@unknown-level.json"], "@unknown-level.json: unknown level: battle 99 is not in the content" },
        { "unknown scripted command", ["run", "@unknown-command.json"], "@unknown-command.json: command 0 (frame 5): unknown command \"Dance\"" },
        { "member another command takes", ["run", "@quit-on-tile.json"], "@quit-on-tile.json: command 0 (frame 5): QuitBattle does not take Tile" },
        { "placement of nothing", ["run", "@place-nothing.json"], "@place-nothing.json: command 0 (frame 1): PlaceCard needs exactly one of General and Device" },
        // Outputs, checked before the battle runs.
        { "record in a missing folder", ["run", "@base.json", "--record", "/nonexistent/r.b64"], "/nonexistent/r.b64: cannot be written: the folder /nonexistent does not exist" },
        { "digest onto a folder", ["run", "@base.json", "--digest", "@"], "@: cannot be written: it is a folder" },
        // Records.
        { "missing record", ["replay", "/nonexistent/r.b64"], "/nonexistent/r.b64: record not found" },
        { "corrupt record", ["replay", "@corrupt.b64"], "@corrupt.b64: corrupt record: " },
        { "record with corrupt commands", ["replay", "@corrupt-commands.b64"], "@corrupt-commands.b64: corrupt record: the commands cannot be read" },
        { "record with a command without type name", ["replay", "@nameless-command.b64"], "@nameless-command.b64: corrupt record: the commands cannot be read: A recorded command has no type name." },
        { "record with a null type tag", ["replay", "@null-tag.b64"], "@null-tag.b64: corrupt record: the commands cannot be read: Cannot read IAdditionalCondition" },
        { "record of an unknown battle type", ["replay", "@unknown-type.b64"], "@unknown-type.b64: the record's battle type \"XYZ\" is unknown" },
        { "record repeating a card", ["replay", "@card-twice.b64"], "@card-twice.b64: the record's deck holds general 101 twice" },
        { "record of a skill level the content lacks", ["replay", "@skill-level-0.b64"], "@skill-level-0.b64: general 101: skill 1101 has level 0, but levels start at 1" },
        { "record with an absurd frame length", ["replay", "@endless-frame.b64"], "@endless-frame.b64: the frame length must be 1 to 1000 ms, got 2147483647" },
        { "record made with other content", ["replay", "@other-content.b64"], "@other-content.b64: the record was made with content version \"0123456789abcdef\", but " },
        // Content.
        { "content missing", ["run", "x.json", "--content", "/nonexistent"], "/nonexistent: no content here" },
        { "content without its sheets", ["run", "@base.json", "--content", "@no-sheets"], "@no-sheets/Config/BattleConf_Battle.dat.pb.bytes: missing" },
        { "sheet index listing a row the sheet lacks", ["run", "@base.json", "--content", "@bad-index", "--record", "@out.b64"],
            "@bad-index/Config/GeneralConf_General.idx.pb.bytes: GeneralId 101 lists row 9, but the sheet has 4 rows" },
        { "grid whose tiles do not fill it", ["run", "@base.json", "--content", "@bad-grid", "--record", "@out.b64"],
            "@bad-grid/Assets/Bundles/Scene/Sample/OneLane.json.bytes: a grid of 5 × 40 tiles lists 60" },
        { "tree the content lacks", ["run", "@base.json", "--content", "@no-tree", "--record", "@out.b64", "--digest", "@out.txt"],
            "@no-tree/Assets/Bundles/Data/BehaviorTrees/General.json: The behavior tree file is missing or empty" },
        { "tree the content lacks, on the logic thread", ["run", "@base.json", "--content", "@no-tree", "--logic-thread"],
            "@no-tree/Assets/Bundles/Data/BehaviorTrees/General.json: The behavior tree file is missing or empty" },
        { "skill level file the content lacks", ["run", "@base.json", "--content", "@no-skill-file", "--record", "@out.b64"],
            "@no-skill-file/Assets/Bundles/Data/SkillLevels/Sample/VolleyShot_1.pb: the file is missing, and the battle needs it: Read skill data failed, skillId: 1101" },
        { "empty skill level file", ["run", "@base.json", "--content", "@empty-skill-file"],
            "@empty-skill-file/Assets/Bundles/Data/SkillLevels/Sample/VolleyShot_1.pb: the file is empty, and the battle needs it: " },
        { "verify of a battle over corrupt content", ["verify", "@base.json", "--content", "@bad-grid"], "@bad-grid/Assets/Bundles/Scene/Sample/OneLane.json.bytes: " },
        // Files the logic plays on without, to another result.
        { "sequence file the content lacks", ["run", "@base.json", "--content", "@no-sequence", "--record", "@out.b64", "--digest", "@out.txt"],
            "@no-sequence/Assets/Bundles/Skill/Sample/Shot.json.bytes: the file is missing, and the battle needs it" },
        { "empty sequence file, on the logic thread", ["run", "@base.json", "--content", "@empty-sequence", "--logic-thread"],
            "@empty-sequence/Assets/Bundles/Skill/Sample/Shot.json.bytes: the file is empty, and the battle needs it" },
        { "buff level file the content lacks", ["run", "@one-lane.json", "--content", "@no-buff-file"],
            "@no-buff-file/Assets/Bundles/Data/BuffLevels/Sample/Empowered.pb: the file is missing, and the battle needs it" },
        { "monster skill level file the content lacks", ["run", "@base.json", "--content", "@no-monster-skill-file"],
            "@no-monster-skill-file/Assets/Bundles/Data/SkillLevels/Sample/Claw_1.pb: the file is missing, and the battle needs it" },
        { "setting file the content lacks", ["run", "@base.json", "--content", "@no-formulas"],
            "@no-formulas/Assets/Bundles/Data/Formulas/FormulaConf.json: the file is missing, and the battle needs it" },
        { "replay over content without a setting file", ["replay", "@base.b64", "--content", "@no-formulas", "--digest", "@out.txt"],
            "@no-formulas/Assets/Bundles/Data/Formulas/FormulaConf.json: the file is missing, and the battle needs it" },
        { "verify over content without a sequence file", ["verify", "@base.json", "--content", "@no-sequence"],
            "@no-sequence/Assets/Bundles/Skill/Sample/Shot.json.bytes: the file is missing, and the battle needs it" },
    };

    /// <summary>
    /// Serves all rows of BadInput. Input errors must be found without leaving anything behind,
    /// even when the battle had already begun to run before the broken file was read.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_input_is_one_clear_error_line_and_exit_code_2_and_writes_nothing(string why, string[] args, string message)
    {
        (int code, string output, string error) = Run(args.Select(files.Resolve).ToArray());

        // The description, both outputs and the code go into the failure text, since the theory
        // has many rows and a bare pair of numbers would not tell which rule broke.
        Assert.True(code == Program.InputError, why + ": exit code " + code + "\n" + output + error);
        Assert.Equal("", output);
        // Requires a single line even where the cause spans several, as a JSON error or a name
        // holding a line break does; such breaks have to arrive here as spaces.
        string line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: " + files.Resolve(message), line, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(files.Folder, "out.*"));
        Assert.Empty(Directory.GetFiles(files.Folder, "*.tmp"));
    }

    /// <summary>
    /// Calls FileError directly with made-up failures, because the question is which failures it
    /// blames on a missing file. Only skill 1101 at level 1 matches the level file that was
    /// deleted; each other row differs in one respect.
    /// </summary>
    [Theory]
    [InlineData("Read skill data failed, skillId: 1101, level: 1", true)]
    // A skill the sheets lack, a skill whose file is there, a level whose file was never asked for.
    [InlineData("Read skill data failed, skillId: 9999, level: 1", false)]
    [InlineData("Read skill data failed, skillId: 1201, level: 1", false)]
    [InlineData("Read skill data failed, skillId: 1101, level: 2", false)]
    [InlineData("Read monster combat values failed, MonsterId: 7", false)]
    public void Only_the_read_failure_of_the_skill_whose_level_file_was_absent_is_blamed_on_that_file(string failure, bool blamed)
    {
        // The run leaves the Archer's level file recorded as missing in the folder's reader, as a battle that read it
        // and went on (or a later battle over the same folder) would: a logic error of anything else stays the logic's.
        string root = files.Resolve("@no-skill-file");
        // This run has to come first: it is what makes the reader of this folder note the level
        // file as missing. Without it there would be nothing to blame, and the one true row would
        // fail.
        Assert.Equal(Program.InputError, Run("run", files.Resolve("@base.json"), "--content", root).Code);
        ContentDataReader content = ContentDataReader.Open(root);

        // The battle's exception is wrapped in another, so the blame has to be found through the
        // inner exception and not only on the outermost one.
        BattleInputException? input = global::Quarn.Tools.Battle.Battles.FileError(new InvalidOperationException("frame 9", new BattleException(failure)), content);

        if (!blamed)
        {
            // Null means that the failure is no input error. The second check passes the same text
            // in another exception type and unwrapped, and it must not be blamed either.
            Assert.Null(input);
            Assert.Null(global::Quarn.Tools.Battle.Battles.FileError(new NotCombatValueException(failure), content));
            return;
        }

        Assert.NotNull(input);
        Assert.StartsWith(Path.Combine(root, "Assets", "Bundles", "Data", "SkillLevels", "Sample", "VolleyShot_1.pb") + ": the file is missing", input.Message,
            StringComparison.Ordinal);
    }

    /// <summary>
    /// The order of the two runs is the point of the test. The two-lane battle fails first and
    /// leaves Strike noted as missing; only then does the one-lane battle show that an old note
    /// does not fail a battle that never asks for the file.
    /// </summary>
    [Fact]
    public void A_missing_file_is_blamed_only_on_the_battle_that_asks_for_it()
    {
        // The content lacks the sequence of a skill the two-lane battle casts and the one-lane battle does not; the
        // folder's reader keeps what it found missing for every later battle over it.
        string root = files.Resolve("@no-strike");
        (int code, _, string error) = Run("run", Battle("two-lanes.json"), "--content", root);
        Assert.Equal(Program.InputError, code);
        Assert.StartsWith("error: " + Path.Combine(root, "Assets", "Bundles", "Skill", "Sample", "Strike.json.bytes") + ": the file is missing", error,
            StringComparison.Ordinal);

        (code, string output, error) = Run("run", Battle("one-lane.json"), "--content", root);
        Assert.True(code == 0, output + error);
        Assert.StartsWith("result Lose, frames 580,", output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_failing_logic_exits_with_code_3_and_says_so_in_one_line()
    {
        // A tree naming a node class there is not: the logic fails in the poll that places the Archer.
        string folder = files.Resolve("@out");
        // A folder of its own keeps the record out of the fixture folder's top level, where the
        // bad-input test lists files matching out.*; that listing does not go into subfolders. It
        // is removed at the end.
        Directory.CreateDirectory(folder);
        try
        {
            string record = Path.Combine(folder, "r.b64");
            string[] content = ["--content", files.Resolve("@bad-node")];
            (int code, string output, string error) = Run(["run", files.Resolve("@base.json"), .. content, "--record", record]);
            Assert.True(code == Program.LogicError, output + error);
            // The placement the failure broke off is answered as refused.
            Assert.StartsWith("refused: frame 1: place general 101 on tile 16: ", Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries)),
                StringComparison.Ordinal);
            // A failure of the logic in mid-battle is a result, so it is printed on the normal
            // output with the frame it reached, unlike an input error, which leaves that output
            // empty.
            string line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("result Error (the logic failed at frame 1: InvalidDataException: BehaviorTree.load: Invalid node name:Dance), frames 1, ", line,
                StringComparison.Ordinal);
            // The record is written although the battle failed, so that the failure can be looked
            // into afterwards. The run below then overwrites this file with a record made from the
            // good sample content.
            Assert.True(File.Exists(record));

            // A command that threw is not recorded: the sample content's record replays the placement.
            Assert.Equal(0, Run("run", files.Resolve("@base.json"), "--record", record).Code);
            (code, output, _) = Run(["replay", record, .. content]);
            // The record holds the placement now, and replaying it over the broken tree must fail
            // at the same frame as the live run did.
            Assert.Equal(Program.LogicError, code);
            Assert.StartsWith("result Error (the logic failed at frame 1: ", output, StringComparison.Ordinal);

            (code, output, _) = Run(["run", files.Resolve("@base.json"), .. content, "--logic-thread"]);
            Assert.Equal(Program.LogicError, code);
            Assert.StartsWith("result Error (the logic failed at frame 1: ", output, StringComparison.Ordinal);

            // A device card whose skill is not in the content: the logic cannot even create the battle.
            (code, output, error) = Run("run", files.Resolve("@base.json"), "--content", files.Resolve("@no-device-skill"));
            Assert.Equal(Program.LogicError, code);
            // Here no battle came into being, so there is no result line to print; the message
            // goes to the error output instead, while the exit code stays that of a logic failure.
            Assert.Equal("", output);
            Assert.StartsWith("error: " + files.Resolve("@base.json") + ": the battle cannot be created: BattleException: Read skill data failed, skillId: 9999",
                Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries)), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_command_whose_request_cannot_be_made_fails_the_battle_at_its_own_poll_and_only_when_due()
    {
        // The scale lies under 2^31, as the file's check asks, but rounds to 2^31 at the battle's precision: its
        // request cannot be made. The battle plays up to that command's poll and fails there, as any failing poll
        // does, with its outputs written; cut before the command is due, the battle runs as if it were not there.
        string battle = files.Resolve("@scale-at-the-edge.json");
        // The text is written directly because files.Battle would parse it, and the parser reads
        // such a number as a double, which rounds it to 2147483648. The value lies 10^-13 below
        // 2^31, while the battle's numbers have steps of 2^-32, about 2.3 × 10^-10, so it rounds
        // up to 2^31. As a raw value that is 2^63, one more than a long can hold.
        File.WriteAllText(battle, """
            {"BattleId": 1, "Seed": 1, "Cards": "cards.json", "Deck": [101], "Commands": [
              {"Frame": 1, "General": 101, "Tile": 16},
              {"Frame": 5, "Command": "UpdateTimeScale", "Number": 1, "Scale": 2147483647.9999999999999}]}
            """);
        string record = files.Resolve("@scale-at-the-edge.b64");
        try
        {
            (int code, string output, string error) = Run("run", battle, "--record", record);
            Assert.True(code == Program.LogicError, output + error);
            // The placement at frame 1 goes through and four frames are played, so the failure
            // must name frame 5 and not the loading of the file.
            Assert.StartsWith("result Error (the logic failed at frame 5: OverflowException: ", output, StringComparison.Ordinal);
            Assert.True(File.Exists(record));

            (code, output, error) = Run("run", battle, "--frames", "4");
            Assert.True(code == 0, output + error);
            // Only the frame count matters in the cut run: four frames end just before the command
            // at frame 5 is due, and the bad scale must have no effect at all.
            Assert.StartsWith("result ", output, StringComparison.Ordinal);
            Assert.Contains(", frames 4,", output, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(battle);
            File.Delete(record);
        }
    }

    [Fact]
    public void A_replay_against_changed_content_is_refused_with_both_versions()
    {
        // The record names the version of the content it was made with; content built from changed sources has another.
        string folder = files.Resolve("@changed");
        string record = files.Resolve("@changed.b64");
        try
        {
            // The record is made over the default content, so the version it carries is the one
            // read from there on the next line.
            Assert.Equal(0, Run("run", Battle("one-lane.json"), "--record", record).Code);
            string made = ContentDataReader.Open(ContentFolders.Default).Version;
            Assert.Matches("^[0-9a-f]{16}$", made);
            files.CopyContent(folder);
            // Only the version file is changed and the rest of the copy stays equal, so a refusal
            // can come from comparing versions and from nothing else. The line break ends the
            // file's line and is not part of the version quoted in the message.
            File.WriteAllText(Path.Combine(folder, ContentDataReader.VersionFile), "fedcba9876543210\n");

            (int code, string output, string error) = Run("replay", record, "--content", folder);

            Assert.Equal((Program.InputError, ""), (code, output));
            Assert.Equal("error: " + record + ": the record was made with content version \"" + made + "\", but " + folder + " holds version \"fedcba9876543210\"",
                error.TrimEnd());
            // The same record still replays over the content it was made with, which shows that
            // the refusal above was about the folder and not about the record.
            Assert.Equal(0, Run("replay", record).Code);
        }
        finally
        {
            File.Delete(record);
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_record_that_names_no_content_version_is_replayed_with_a_warning()
    {
        // A battle created without a version writes its record with none: the record cannot be checked, but it is one.
        string record = files.Resolve("@no-version.b64");
        // Opened only for its root and version, which the warning has to quote.
        ContentDataReader content = ContentDataReader.Open(ContentFolders.Default);

        (int code, string output, string error) = Run("replay", record, "--frames", "5");

        Assert.True(code == 0, output + error);
        // The warning goes to the error output although the exit code is 0, so a caller must not
        // take text there for a failure.
        Assert.Equal("warning: " + record + ": the record names no content version; it is replayed against " + content.Root + ", which holds version \""
            + content.Version + "\"", error.TrimEnd());
        Assert.StartsWith("result Unfinished, frames 5, ", output, StringComparison.Ordinal);
    }

    /// <summary>The hostile files, written once: battle and card files, records, and corrupt copies of the sample content.</summary>
    public sealed partial class Files : IDisposable
    {
        public Files()
        {
            // Must be set before anything else, as all the helpers below build their paths on it.
            Folder = Directory.CreateTempSubdirectory("quarn-runner-").FullName;
            // A battle file names its card file relative to itself, so the cards have to lie
            // beside the generated battles. The one-lane battle is copied for the same reason: it
            // is run from here against broken content.
            File.Copy(RunnerTests.Battle("cards.json"), Path.Combine(Folder, "cards.json"));
            File.Copy(RunnerTests.Battle("one-lane.json"), Path.Combine(Folder, "one-lane.json"));
            Text("malformed.json", "{\"BattleId\": ");
            // The doubled backslash puts the two characters \n into the JSON, so the file is valid
            // and the member's name contains a line break once it is read. The expected message
            // shows that break as a space; the battle type below works the same way.
            Text("member-on-two-lines.json", "{\"Bat\\nleId\": 1}");
            Battle("unknown-type", "\"BattleType\": \"PV\\nE\"");
            Battle("null-type", "\"BattleType\": null");
            Battle("null-deck", "\"Deck\": null");
            // Entries are counted from 0, so the null after the valid placement is reported as
            // command 1.
            Battle("null-command", "\"Commands\": [{\"Frame\": 1, \"General\": 101, \"Tile\": 16}, null]");
            Battle("null-tag", "\"$type\": null");
            Battle("no-frame", "\"FrameMilliseconds\": 0");
            // The largest int still parses as a number, so this reaches the range check rather
            // than failing in the JSON reader.
            Battle("endless-frame", "\"FrameMilliseconds\": 2147483647");
            Battle("no-frames", "\"MaxFrames\": 0");
            Battle("negative-frames", "\"MaxFrames\": -5");
            Battle("negative-camp", "\"CampHp\": -1");
            Battle("deck-twice", "\"Deck\": [101, 102, 101]");
            Battle("unknown-level", "\"BattleId\": 99");
            Battle("unknown-command", "\"Commands\": [{\"Frame\": 5, \"Command\": \"Dance\"}]");
            Battle("quit-on-tile", "\"Commands\": [{\"Frame\": 5, \"Command\": \"QuitBattle\", \"Tile\": 3}]");
            Battle("place-nothing", "\"Commands\": [{\"Frame\": 1, \"Tile\": 16}]");
            // The plain battle that the content and output cases share. It has no defect of its
            // own, so whatever error appears comes from the content or the options given with it.
            Battle("base", "\"MaxFrames\": 300");
            // The JSON escape turns into a real null character when the file is read, and the
            // message has to print it in escaped form.
            Battle("nul-cards", "\"Cards\": \"cards\\u0000.json\"");
            var cards = JArray.Parse(File.ReadAllText(RunnerTests.Battle("cards.json")));
            CardFile("twice", new JArray(cards.Append(cards[0].DeepClone())));
            CardFile("null", new JArray(JValue.CreateNull()));
            CardFile("null-values", JArray.Parse("[{\"GeneralId\": 101, \"CombatValues\": null}]"));
            CardFile("bad-value", JArray.Parse("[{\"GeneralId\": 101, \"CombatValues\": {\"Luck\": 3}}]"));
            // A clone is changed because the parsed cards are used again below; editing cards[0]
            // itself would carry this defect into the dress cases.
            JToken noSkill = cards[0].DeepClone();
            noSkill["DefaultSkill"] = 9999;
            CardFile("no-skill", new JArray(noSkill));
            // Dress 99 does not exist at all, while dress 2 exists but belongs to general 102. The
            // two take different checks and give different messages.
            foreach ((string name, int dress) in new[] { ("no-dress", 99), ("other-dress", 2) })
            {
                JToken card = cards[0].DeepClone();
                card["DressId"] = dress;
                CardFile(name, new JArray(card));
            }

            Text("corrupt.b64", "this is not a record");
            // The outer record is intact and only the commands inside it are unreadable, so this
            // gets past the decoding of the record, where corrupt.b64 already fails.
            Record("corrupt-commands", r => r.CommandsData = "not Base64");
            var nameless = new PBCommandRecords { Records = { new PBRecord { TypeName = "", RequestData = "{}", FrameIndex = 1 } } };
            Record("nameless-command", r => r.CommandsData = Convert.ToBase64String(nameless.ToByteArray()));
            var nullTag = new PBCommandRecords
            {
                Records =
                {
                    new PBRecord
                    {
                        // The type name is a real one, so the reader gets as far as the request's
                        // own data. There a condition is JSON held as a string inside JSON, hence
                        // the double escaping, and its type tag is null.
                        TypeName = "Battle.Com.Context.Command.Requests.AddAdditionalConditionsRequest",
                        RequestData = "{\"AdditionalConditions\":{\"_conditions\":[\"{\\\"$type\\\":null}\"]}}",
                        FrameIndex = 1,
                    },
                },
            };
            Record("null-tag", r => r.CommandsData = Convert.ToBase64String(nullTag.ToByteArray()));
            Record("unknown-type", r => r.BattleType = "XYZ");
            Record("endless-frame", r => r.FrameDeltaInMilliseconds = int.MaxValue);
            Record("other-content", r => r.AssetsVersion = "0123456789abcdef");
            Record("no-version", r => r.AssetsVersion = "");
            Record("base", _ => { });
            var archer = new Card { CardType = global::Battle.Com.Constants.CardType.General, GeneralId = 101, CombatValues = new CombatValues() };
            // The clone makes two separate cards of the same general, as a decoded record would
            // hold them.
            Record("card-twice", r => r.CardGroup = new CardGroup([archer, archer.Clone()]));
            var archerAtLevel0 = new Card { CardType = global::Battle.Com.Constants.CardType.General, GeneralId = 101, CombatValues = new CombatValues() };
            archerAtLevel0.AllSkillDataList.Add(new SkillData(1101, 0));
            Record("skill-level-0", r => r.CardGroup = new CardGroup([archerAtLevel0]));

            // The folder exists but its Config is empty, so opening gets further than for a
            // missing folder and stops at the first sheet it needs.
            Directory.CreateDirectory(Path.Combine(Folder, "no-sheets", "Config"));
            Content("bad-index", root =>
            {
                string index = Path.Combine(root, "Config", "GeneralConf_General.idx.pb.bytes");
                XlsxRecordIndexes indexes = XlsxRecordIndexes.Parser.ParseFrom(File.ReadAllBytes(index));
                // The index is parsed, changed and written back, so it stays a well-formed message
                // whose one entry points to row 9 of a sheet with 4 rows.
                indexes.Values["GeneralId"].Values["101"].Values[0] = 9;
                File.WriteAllBytes(index, indexes.ToByteArray());
            });
            Content("bad-grid", root =>
            {
                string grid = Path.Combine(root, "Assets", "Bundles", "Scene", "Sample", "OneLane.json.bytes");
                // The file goes on listing 60 tiles, which is 5 × 12, while 5 × 40 would need 200.
                // The replacement relies on this exact spelling: if the sample's row count
                // changes, it matches nothing, the copy stays intact and the rows using it fail.
                File.WriteAllText(grid, File.ReadAllText(grid).Replace("\"RowCount\":12", "\"RowCount\":40", StringComparison.Ordinal));
            });
            Content("no-tree", root => File.Delete(Path.Combine(root, "Assets", "Bundles", "Data", "BehaviorTrees", "General.json")));
            Content("bad-node", root =>
            {
                string tree = Path.Combine(root, "Assets", "Bundles", "Data", "BehaviorTrees", "General.json");
                // The tree remains valid JSON and only one node's class name is unknown, so the
                // failure comes when the logic builds the tree and not when the file is read.
                File.WriteAllText(tree, File.ReadAllText(tree).Replace("\"TryAutoCast\"", "\"Dance\"", StringComparison.Ordinal));
            });
            Content("no-sequence", root => File.Delete(Path.Combine(root, "Assets", "Bundles", "Skill", "Sample", "Shot.json.bytes")));
            // Holds only white space, which must count as empty just like the skill file of zero
            // bytes below.
            Content("empty-sequence", root => File.WriteAllText(Path.Combine(root, "Assets", "Bundles", "Skill", "Sample", "Shot.json.bytes"), " \n"));
            Content("no-buff-file", root => File.Delete(Path.Combine(root, "Assets", "Bundles", "Data", "BuffLevels", "Sample", "Empowered.pb")));
            Content("no-monster-skill-file", root => File.Delete(Path.Combine(root, "Assets", "Bundles", "Data", "SkillLevels", "Sample", "Claw_1.pb")));
            Content("no-formulas", root => File.Delete(Path.Combine(root, "Assets", "Bundles", "Data", "Formulas", "FormulaConf.json")));
            Content("no-strike", root => File.Delete(Path.Combine(root, "Assets", "Bundles", "Skill", "Sample", "Strike.json.bytes")));
            Content("no-skill-file", root => File.Delete(SkillFile(root)));
            Content("empty-skill-file", root => File.WriteAllBytes(SkillFile(root), []));
            Content("no-device-skill", root =>
            {
                string sheet = Path.Combine(root, "Config", "BattleDeviceConf_Device.dat.pb.bytes");
                BattleDeviceConf_Device devices = BattleDeviceConf_Device.Parser.ParseFrom(File.ReadAllBytes(sheet));
                // The sheet itself stays readable; only the reference from the first device to its
                // skill leads nowhere, which the logic notices when it creates the battle.
                devices.Data[0].DefaultSkill = 9999;
                File.WriteAllBytes(sheet, devices.ToByteArray());
            });
        }

        public string Folder { get; }

        public void Dispose() => Directory.Delete(Folder, true);

        /// <summary>"@name" is the file or folder of that name here, an "@" alone the folder itself.</summary>
        public string Resolve(string text) => Placeholder().Replace(text, m => m.Length > 1 ? Path.Combine(Folder, m.Value[1..]) : Folder);

        /// <summary>A one-lane battle with the Archer in its deck, changed by <paramref name="members"/> (JSON members that replace or add to the base).</summary>
        public string Battle(string name, string members, bool cards = true)
        {
            // The base is a complete, valid battle, so a case needs to state only the member it
            // breaks. Without cards just the id and the seed remain, and the level supplies the
            // rest.
            var battle = JObject.Parse(cards
                ? "{\"BattleId\": 1, \"Seed\": 1, \"Cards\": \"cards.json\", \"Deck\": [101], \"Commands\": [{\"Frame\": 1, \"General\": 101, \"Tile\": 16}]}"
                : "{\"BattleId\": 1, \"Seed\": 1}");
            foreach (JProperty member in JObject.Parse("{" + members + "}").Properties())
            {
                // Replaces a whole member or adds a new one, without merging: "Deck": [101, 102]
                // takes the place of [101], and "MaxFrames": 300 is added to the base. The file
                // takes its name from the case, so using a name twice overwrites the earlier
                // battle.
                battle[member.Name] = member.Value;
            }

            return Text(name + ".json", battle.ToString());
        }

        /// <summary>
        /// Writes a card file and a battle that uses it, so that the broken cards can be reached
        /// through a normal run. The name "no-skill" gives no-skill.cards.json and no-skill.json;
        /// "twice" and "null" give battles called cards-twice and null-card, which are the names
        /// the BadInput rows use.
        /// </summary>
        private void CardFile(string name, JArray cards)
        {
            Text(name + ".cards.json", cards.ToString());
            Battle(name == "twice" ? "cards-twice" : name == "null" ? "null-card" : name, "\"Cards\": \"" + name + ".cards.json\"");
        }

        private void Record(string name, Action<BattleRecordContext> change)
        {
            // A valid record without commands that carries the current content version. The change
            // is applied before the export, so the defect it plants is the only thing a replay can
            // stumble over; with an outdated version here, the version check could answer instead.
            var record = new BattleRecordContext
            {
                BattleId = 1, BattleType = "PVE", FrameDeltaInMilliseconds = 33, Seed = 31, CommandsData = "",
                AssetsVersion = ContentDataReader.Open(ContentFolders.Default).Version,
            };
            change(record);
            Text(name + ".b64", Convert.ToBase64String(record.ExportPbData().ToByteArray()));
        }

        // The level file of the Archer's skill, which the base battle's deck needs when the battle is made.
        private static string SkillFile(string root) => Path.Combine(root, "Assets", "Bundles", "Data", "SkillLevels", "Sample", "VolleyShot_1.pb");

        /// <summary>
        /// Each broken folder is a full copy of the sample content with one thing changed, so the
        /// error found must be the one planted and the sample itself is never touched.
        /// </summary>
        private void Content(string name, Action<string> corrupt)
        {
            string root = Path.Combine(Folder, name);
            CopyContent(root);
            corrupt(root);
        }

        /// <summary>A copy of the sample content in <paramref name="root"/>.</summary>
        public void CopyContent(string root)
        {
            // The target must not hold these files yet, because File.Copy throws when a file
            // exists; each caller therefore uses a folder name of its own. The paths below the
            // root are kept, as the content is looked up by them.
            foreach (string file in Directory.EnumerateFiles(ContentFolders.Default, "*", SearchOption.AllDirectories))
            {
                string copy = Path.Combine(root, Path.GetRelativePath(ContentFolders.Default, file));
                Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
                File.Copy(file, copy);
            }
        }

        private string Text(string name, string text)
        {
            string path = Path.Combine(Folder, name);
            File.WriteAllText(path, text);
            return path;
        }

        [GeneratedRegex(@"@[\w.-]*")]
        private static partial Regex Placeholder();
    }
}
