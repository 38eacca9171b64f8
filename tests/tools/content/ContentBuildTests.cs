/*
 * Runs the content build on the sample battle sources, or on broken copies of them, and compares
 * what lands on disk with what the battle's own readers expect. Tests that change a source first
 * copy the sample into the test's temporary folder, then run ContentBuild into an output folder
 * beside the copy. Failure tests take a Snapshot of the output before and after, and list the
 * temporary folder to catch leftover work folders. The last tests drive StagingFolder directly
 * with a replaced move function, so that a move can fail at a chosen file and the way back can be
 * followed.
 */
using Battle.Com.Configs;
using Battle.Com.Context.Fields;
using Battle.Com.Json;
using Newtonsoft.Json;
using Quarn.SkillEditor.Runtime.Serialization;
using Quarn.SkillEditor.Runtime.Skills;

namespace Quarn.Tools.Content.Tests;

/// <summary>
/// The content build over the sample sources writes what the battle's readers read, and a source they would refuse
/// fails the build with the file's path.
/// </summary>
public sealed class ContentBuildTests : IDisposable
{
    /// <summary>
    /// Climbs six folders from the test binaries: with output in tests/tools/content/bin, then
    /// configuration and framework folders, that is the repository root. An output layout of
    /// another depth needs another count. Tests only read this folder and edit a copy, since they
    /// share it.
    /// </summary>
    private static readonly string Sample = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "..", "sample", "battle"));

    /// <summary>
    /// xUnit makes a new instance for each test case, theory rows included, so no case sees
    /// another's files.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("quarn-content-").FullName;

    /// <summary>
    /// Recursive, because tests leave sources, outputs and, in one case, a folder of kept files
    /// here.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, true);

    /// <summary>
    /// Not created here, so a first build has to make it. It lies directly in the temporary folder,
    /// which lets tests list that folder to see whatever a build leaves beside its output.
    /// </summary>
    private string Output => Path.Combine(_folder, "out");

    [Fact]
    public void The_sample_builds_into_the_files_the_battle_reads()
    {
        new ContentBuild(Sample, Output).Run();

        // A sheet counts as built only with both its data file and its index file; the sheet's
        // name is the failure message.
        foreach (ConfigSheet sheet in ConfigSheets.All)
        {
            Assert.True(File.Exists(Path.Combine(Output, sheet.DataPath(Program.ConfigFolder))), sheet.Name);
            Assert.True(File.Exists(Path.Combine(Output, sheet.IndexPath(Program.ConfigFolder))), sheet.Name);
        }

        // Read through the abstract base type and then cast, so the file itself must carry which
        // kind of skill it holds.
        var skill = (ActiveSkillData)new SkillProtoRuntimeModel().Deserialize<AbstractSkillData>(
            File.ReadAllBytes(Path.Combine(Output, "Assets/Bundles/Data/SkillLevels/Sample/VolleyShot_1.pb")));
        Assert.Equal("volley-shot", skill.Guid);
        Assert.Equal("Assets/Bundles/Skill/Sample/Shot.prefab", skill.StartingTimelineData.SequencePath);
        // The skill names its sequence by a .prefab path, while the file on disk has the same path
        // ending in .json.bytes.
        Assert.True(File.Exists(Path.Combine(Output, "Assets/Bundles/Skill/Sample/Shot.json.bytes")));
        Assert.True(File.Exists(Path.Combine(Output, "Assets/Bundles/Data/BuffLevels/Sample/Hardened.pb")));
        Assert.True(File.Exists(Path.Combine(Output, "Assets/Bundles/Data/BehaviorTrees/Monster.json")));

        var grid = JsonConvert.DeserializeObject<LevelTileInfo>(
            File.ReadAllText(Path.Combine(Output, "Assets/Bundles/Scene/Sample/TwoLanes.json.bytes")), BattleJson.PlainSettings())!;
        // 9 columns × 14 rows = 126 tiles. Tiles are stored row by row, so row 0, column 2 is
        // index 0 × 9 + 2 = 2.
        Assert.Equal((9, 14, 126), (grid.ColCount, grid.RowCount, grid.Tiles.Count));
        // Row 0, column 2 is the first lane's entry: land and born.
        Assert.Equal(1 | 16, grid.Tiles[2].Flag);

        // Each battle file starts as a record without commands: its deck, camp and start parameters.
        var battle = Quarn.Tools.Battle.BattleFile.Load(Path.Combine(Sample, "battles", "two-lanes.json"));
        // Without global:: the name Battle would bind to Quarn.Tools.Battle, which is nearer to
        // this namespace.
        var record = new global::Battle.Logic.Base.BattleRecordContext();
        record.CreateFromPbStringData(File.ReadAllText(Path.Combine(Output, ContentBuild.BattlesFolder + "two-lanes.record")));
        // The record must carry the same version as the version file, whose text is trimmed of its
        // line end before the comparison.
        Assert.Equal((battle.BattleId, battle.Seed, battle.FrameMilliseconds, "", File.ReadAllText(Path.Combine(Output, ContentBuild.VersionFile)).Trim()),
            (record.BattleId, record.Seed, record.FrameDeltaInMilliseconds, record.CommandsData, record.AssetsVersion));
        Assert.Equal(battle.Deck, record.CardGroup!.Cards.Select(c => c.GeneralId));
        Assert.Equal(battle.CampHp, record.AdditionalSettings!.CampHp);
        // The card list that battle files refer to as cards.json is no battle and must not become
        // a record.
        Assert.False(File.Exists(Path.Combine(Output, ContentBuild.BattlesFolder + "cards.record")));

        // Beside it, what the battle reads by type: its own level and grid, and the shared data.
        var preload = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(Path.Combine(Output, ContentBuild.BattlesFolder + "two-lanes.preload")));
        // Each preload entry is a pair: the full type name at 0 and the content path at 1.
        string[] json = preload["Json"]!.Select(e => (string)e[1]!).ToArray();
        string[] proto = preload["Proto"]!.Select(e => (string)e[1]!).ToArray();
        Assert.Contains("Assets/Bundles/Data/Levels/Sample/TwoLanes.json", json);
        Assert.Contains("Assets/Bundles/Scene/Sample/TwoLanes.json.bytes", json);
        Assert.DoesNotContain("Assets/Bundles/Data/Levels/Sample/OneLane.json", json);
        Assert.Contains("Assets/Bundles/Skill/Sample/Shot.json.bytes", json);
        Assert.Contains("Assets/Bundles/Data/SkillLevels/Sample/VolleyShot_1.pb", proto);
        // A listed path without a file would be a preload that cannot be read, so both lists are
        // checked against the output.
        Assert.All(json.Concat(proto), path => Assert.True(File.Exists(Path.Combine(Output, path)), path));
        // Single also fails when the grid is listed twice.
        Assert.Equal(typeof(LevelTileInfo).FullName, (string)preload["Json"]!.Single(e => (string)e[1]! == "Assets/Bundles/Scene/Sample/TwoLanes.json.bytes")[0]!);
    }

    [Fact]
    public void The_content_carries_a_version_that_changes_with_its_sources_and_not_with_their_line_ends()
    {
        string source = Path.Combine(_folder, "source");
        CopyFolder(Sample, source);
        // Builds the source as it stands at the call into a folder of its own, so no version can
        // be influenced by an earlier output.
        string Version(string output)
        {
            new ContentBuild(source, Path.Combine(_folder, output)).Run();
            return File.ReadAllText(Path.Combine(_folder, output, ContentBuild.VersionFile)).TrimEnd();
        }

        string first = Version("a");
        Assert.Matches("^[0-9a-f]{16}$", first);
        string tree = Path.Combine(source, "trees", "Monster.json");
        // Only the line ends change here, so the second build must give the first version again.
        File.WriteAllText(tree, File.ReadAllText(tree).ReplaceLineEndings("\r\n"));
        Assert.Equal(first, Version("b"));
        // The file keeps its new line ends, which were just shown not to matter, so a different
        // version can come only from the changed word.
        File.WriteAllText(tree, File.ReadAllText(tree).Replace("\"Monster\"", "\"Monsters\"", StringComparison.Ordinal));
        Assert.NotEqual(first, Version("c"));
    }

    /// <summary>
    /// Each row holds a label for the failure message, the source file to overwrite, its whole new
    /// text and a fragment the error must contain. Every row spoils one file of an otherwise good
    /// sample, so the error can be traced to it.
    /// </summary>
    public static TheoryData<string, string, string, string> BadSources => new()
    {
        { "an unknown tile", "grids/OneLane.json", "{\"TileWidth\": 2, \"Rows\": [\"..x\"]}", "unknown tile 'x'" },
        { "rows of different lengths", "grids/OneLane.json", "{\"TileWidth\": 2, \"Rows\": [\"...\", \"..\"]}", "row 1 has 2 tiles, row 0 has 3" },
        { "a tile width that is no number", "grids/OneLane.json", "{\"TileWidth\": \"wide\", \"Rows\": [\"..\"]}", "OneLane.json: " },
        { "a tile width of 0", "grids/OneLane.json", "{\"TileWidth\": 0, \"Rows\": [\"..\"]}", "TileWidth must be above 0, got 0" },
        { "a grid of no rows", "grids/OneLane.json", "{\"TileWidth\": 2, \"Rows\": []}", "Rows must hold at least one row" },
        { "a null row", "grids/OneLane.json", "{\"TileWidth\": 2, \"Rows\": [\"..\", null]}", "every row at least one tile" },
        { "a scene outside the content", "levels/Sample/OneLane.json", "{\"ScenePath\": \"../../Elsewhere/OneLane.runa\"}",
            "the level names a scene outside the content: ../../Elsewhere/OneLane.runa" },
        { "a sheet column that does not exist", "sheets/BuffConf_Buff.json", "[{\"BuffId\": 1, \"Colour\": 3}]", "Colour" },
        { "a level node class outside the level's table", "levels/Sample/OneLane.json",
            "{\"ScenePath\": \"Assets/Bundles/Scene/Sample/OneLane.runa\", \"TimelineData\": {\"TimelineRoot\": {\"$type\": \"System.Object, System.Private.CoreLib\"}}}",
            "the level reader refuses the file" },
        { "a tree that is no tree", "trees/General.json", "[1, 2]", "trees" },
        { "a skill without its level-1 row", "sheets/SkillConf_SkillLevel.json", "[{\"SkillId\": 5, \"SkillLevel\": 2, \"SkillConfPath\": \"Sample/Claw.json\"}]",
            "skill 5 has no level-1 row" },
        { "a skill path that climbs out of skills/", "sheets/SkillConf_SkillLevel.json",
            "[{\"SkillId\": 5, \"SkillLevel\": 1, \"SkillConfPath\": \"Sample/Claw.json\"}, {\"SkillId\": 6, \"SkillLevel\": 1, \"SkillConfPath\": \"../sheets/SkillConf_SkillLevel.json\"}]",
            "skill 6 level 1 names a path outside skills/: ../sheets/SkillConf_SkillLevel.json" },
        { "a rooted skill path", "sheets/SkillConf_SkillLevel.json", "[{\"SkillId\": 5, \"SkillLevel\": 1, \"SkillConfPath\": \"/etc/hostname\"}]",
            "names a path outside skills/: /etc/hostname" },
        { "a battle of no level", "battles/one-lane.json",
            "{\"BattleId\": 9, \"Seed\": 1, \"FrameMilliseconds\": 33, \"CampHp\": 10, \"Cards\": \"cards.json\", \"Deck\": [101]}", "unknown level: battle 9" },
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public void A_source_the_battle_would_refuse_fails_the_build_naming_the_file(string why, string file, string text, string message)
    {
        string source = Path.Combine(_folder, "source");
        CopyFolder(Sample, source);
        File.WriteAllText(Path.Combine(source, file), text);

        ContentException error = Assert.Throws<ContentException>(() => new ContentBuild(source, Output).Run());

        // Checked through Assert.True so that a failure prints the row's label and the whole
        // message received.
        Assert.True(error.Message.Contains(message, StringComparison.Ordinal), why + ": " + error.Message);
        Assert.Contains(Path.GetFileName(file), error.Message, StringComparison.Ordinal);
    }

    /// <summary>Every file below <paramref name="root"/> by its relative path, with its bytes in hexadecimal.</summary>
    private static SortedDictionary<string, string> Snapshot(string root) => new(
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(root, f), f => Convert.ToHexString(File.ReadAllBytes(f))), StringComparer.Ordinal);

    /// <summary>
    /// Each action gets the source and output folders after a good first build and further source
    /// edits. It either spoils a source, so the build itself fails, or blocks the output, so the
    /// installation fails.
    /// </summary>
    public static TheoryData<string, Action<string, string>> FailedBuilds => new()
    {
        // The start records are made last, after the version file was staged.
        { "a battle of no level", (source, _) => File.WriteAllText(Path.Combine(source, "battles", "one-lane.json"),
            "{\"BattleId\": 9, \"Seed\": 1, \"FrameMilliseconds\": 33, \"CampHp\": 10, \"Cards\": \"cards.json\", \"Deck\": [101]}") },
        { "a tree that is no tree", (source, _) => File.WriteAllText(Path.Combine(source, "trees", "General.json"), "[1, 2]") },
        // Every file but the version file is moved in before the move of the version file fails.
        { "a version file that cannot be replaced", (_, output) =>
            {
                File.Delete(Path.Combine(output, ContentBuild.VersionFile));
                // A folder that itself holds a folder now stands at the version file's path, so a
                // file cannot be moved onto it.
                Directory.CreateDirectory(Path.Combine(output, ContentBuild.VersionFile, "in-the-way"));
            } },
    };

    [Theory]
    [MemberData(nameof(FailedBuilds))]
    public void A_build_that_fails_leaves_the_output_folder_as_it_was(string why, Action<string, string> breakIt)
    {
        string source = Path.Combine(_folder, "source");
        CopyFolder(Sample, source);
        new ContentBuild(source, Output).Run();
        // The new build would change files, add one and keep the rest.
        File.WriteAllText(Path.Combine(source, "trees", "Monster.json"),
            File.ReadAllText(Path.Combine(source, "trees", "Monster.json")).Replace("\"Monster\"", "\"Monsters\"", StringComparison.Ordinal));
        // Copied after the edit above, so the failing build has both a changed file and a new one
        // that could leak into the output.
        File.Copy(Path.Combine(source, "trees", "Monster.json"), Path.Combine(source, "trees", "Extra.json"));
        breakIt(source, Output);
        // Taken after breakIt, because one of the cases changes the output itself.
        SortedDictionary<string, string> before = Snapshot(Output);

        Assert.Throws<ContentException>(() => new ContentBuild(source, Output).Run());

        // Both snapshots are sorted by path, so comparing them in sequence finds a missing, added
        // or altered file. Snapshot lists files only; an empty folder left behind would not show
        // here.
        Assert.True(before.SequenceEqual(Snapshot(Output)), why);
        // The hidden staging and previous folders are made beside the output, so a leftover one
        // would appear in this list.
        Assert.Equal(["out", "source"], Directory.GetFileSystemEntries(_folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_build_over_an_earlier_output_replaces_its_files_and_keeps_the_others()
    {
        // A build into an empty place is the reference for the build over existing files.
        string fresh = Path.Combine(_folder, "fresh");
        new ContentBuild(Sample, fresh).Run();
        Directory.CreateDirectory(Path.Combine(Output, "Config"));
        File.WriteAllText(Path.Combine(Output, "Config", "Notes.txt"), "mine");
        File.WriteAllText(Path.Combine(Output, ContentBuild.VersionFile), "0000000000000000\n");

        // The trailing slash must not change which folder is meant or where the work folders go;
        // the listing at the end would show a stray one.
        new ContentBuild(Sample, Output + "/").Run();

        SortedDictionary<string, string> built = Snapshot(Output);
        Assert.Equal("mine"u8.ToArray(), Convert.FromHexString(built[Path.Combine("Config", "Notes.txt")]));
        // With the user's file taken out, the rest must equal the fresh build byte for byte, which
        // also shows that the version file written by hand was replaced.
        built.Remove(Path.Combine("Config", "Notes.txt"));
        Assert.Equal(Snapshot(fresh), built);
        Assert.Equal(["fresh", "out"], Directory.GetFileSystemEntries(_folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void An_output_that_cannot_be_written_fails_the_build_naming_it()
    {
        string file = Path.Combine(_folder, "file");
        // A plain file stands where the build needs a folder.
        File.WriteAllText(file, "");

        Assert.Contains(file + ": cannot be written", Assert.Throws<ContentException>(() => new ContentBuild(Sample, file).Run()).Message, StringComparison.Ordinal);
        // Below a file: the message names the output folder the user gave, not the build's hidden staging folder.
        string below = Assert.Throws<ContentException>(() => new ContentBuild(Sample, Path.Combine(file, "out")).Run()).Message;
        Assert.StartsWith(Path.Combine(file, "out") + ": cannot be written", below, StringComparison.Ordinal);
        Assert.DoesNotContain(".staging-", below, StringComparison.Ordinal);
        Assert.Equal("", File.ReadAllText(file));
    }

    /// <summary>
    /// An output folder of an earlier build (a/one.txt, b/two.txt and a file of the user's) and a staging folder whose
    /// files are to replace the first two and add c/three.txt. Each move into the output whose target ends with
    /// <paramref name="failing"/> stops part way as a move to another file system does on a full disk: part of the
    /// file is written, then it throws; so does each move back to a target ending with <paramref name="failingBack"/>.
    /// </summary>
    private StagingFolder StageOverEarlierOutput(string failing, string? failingBack = null)
    {
        // Paths are written with forward slashes, which the EndsWith checks below rely on.
        foreach ((string file, string text) in new[] { ("a/one.txt", "old one"), ("b/two.txt", "old two"), ("mine.txt", "mine") })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(Output, file))!);
            File.WriteAllText(Path.Combine(Output, file), text);
        }

        var staging = new StagingFolder(Output)
        {
            MoveFile = (from, to) =>
            {
                // The direction of a move is told by where it starts: the staging folder means a
                // new file going in, the previous folder an old file going back. Moves from
                // elsewhere, such as setting an old file aside, match neither and are carried out.
                bool inward = from.StartsWith(_folder + "/.out.staging-", StringComparison.Ordinal);
                bool back = from.StartsWith(_folder + "/.out.previous-", StringComparison.Ordinal);
                if ((inward && to.EndsWith(failing, StringComparison.Ordinal)) || (back && failingBack != null && to.EndsWith(failingBack, StringComparison.Ordinal)))
                {
                    // Leaves the first two letters of "new" at the target and the source in place,
                    // so the way back must also deal with a file whose move never finished.
                    File.WriteAllText(to, "ne");
                    throw new IOException("No space left on device");
                }

                File.Move(from, to);
            },
        };
        foreach (string file in new[] { "a/one.txt", "b/two.txt", "c/three.txt" })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(staging.Path, file))!);
            File.WriteAllText(Path.Combine(staging.Path, file), "new");
        }

        return staging;
    }

    /// <summary>
    /// The first case fails while replacing an existing file, the second while adding a file in a
    /// folder the output did not have.
    /// </summary>
    [Theory]
    [InlineData("b/two.txt")]
    [InlineData("c/three.txt")]
    public void A_move_into_the_output_that_stops_part_way_leaves_the_output_as_it_was(string failing)
    {
        using (StagingFolder staging = StageOverEarlierOutput(failing))
        {
            SortedDictionary<string, string> before = Snapshot(Output);

            // The text of the I/O error must survive inside the ContentException, so the user
            // learns the cause.
            Assert.Contains("No space left on device", Assert.Throws<ContentException>(staging.Install).Message, StringComparison.Ordinal);

            Assert.Equal(before, Snapshot(Output));
            // Checked separately because Snapshot does not see empty folders.
            Assert.False(Directory.Exists(Path.Combine(Output, "c")));
        }

        // Only after the using block, since disposing the staging folder is part of the clean-up
        // being checked.
        Assert.Equal(["out"], Directory.GetFileSystemEntries(_folder).Select(Path.GetFileName));
    }

    [Fact]
    public void A_file_that_cannot_be_put_back_is_kept_and_named()
    {
        string message;
        // Moving b/two.txt in fails and starts the way back, in which returning a/one.txt fails as
        // well.
        using (StagingFolder staging = StageOverEarlierOutput("b/two.txt", failingBack: "a/one.txt"))
        {
            message = Assert.Throws<ContentException>(staging.Install).Message;
        }

        // Looked up after the disposal, which must not delete the only full copy of the old file.
        // Single demands exactly one such folder.
        string kept = Assert.Single(Directory.GetDirectories(_folder, ".out.previous-*"));
        Assert.EndsWith("they are kept in " + kept, message, StringComparison.Ordinal);
        Assert.Equal("old one", File.ReadAllText(Path.Combine(kept, "a", "one.txt")));
        // One file that cannot return must not keep the other from being restored.
        Assert.Equal("old two", File.ReadAllText(Path.Combine(Output, "b", "two.txt")));
    }

    /// <summary>
    /// Creates folders as files need them, so empty ones are not copied. File.Copy throws if the
    /// target exists, so the destination must not hold these files yet.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
