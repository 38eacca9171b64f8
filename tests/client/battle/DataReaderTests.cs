/*
 * Tests how battle data gets from files into memory: the data reader that caches raw files and
 * parsed objects, and the adapter that loads the config sheets. The reader tests write small files
 * into a temporary folder, read or preload them, and then tell cache hits from fresh parses by
 * object identity and by the warning logged for a read that was not preloaded. Preloads and sheet
 * loads are coroutines, which Run drives to their end on the test's thread. Cache ageing goes by
 * the time passed to Update, so the tests choose the clock themselves.
 */
using Battle.Com.Configs;
using Battle.Com.Context.Fields;
using Battle.Interface;
using Game.Base.Assemblies;
using Game.Battle.Adapter;
using Newtonsoft.Json;
using nLoom.Core.FileSystems;
using nLoom.Core.Loggers;
using Quarn.SkillEditor.Runtime.Buffs;
using Quarn.SkillEditor.Runtime.Effects;
using Quarn.SkillEditor.Runtime.Serialization;
using Quarn.Testing;

namespace Game.Tests.Battle;

[Collection(ShellCollection.Name)]
public sealed class DataReaderTests : IDisposable
{
    /// <summary>
    /// Logged when a read has to parse on the spot, so counting these entries counts the parses
    /// that no preload had covered.
    /// </summary>
    private const string Warning = "Deserialize json data during battle runtime, try preload it: ";

    /// <summary>
    /// The random part of the name gives each test instance its own folder, so files of one test
    /// are not seen by another.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "battle-data-" + Guid.NewGuid().ToString("N"));
    private readonly FileSystemManager _files = new();
    private readonly BattleDataReaderAdapter _reader = new();

    /// <summary>
    /// The folder must exist and be added to the file manager before the reader is created on top
    /// of it.
    /// </summary>
    public DataReaderTests()
    {
        Directory.CreateDirectory(_root);
        _files.Create();
        _files.AddFileSystem((VFSPath)_root);
        _reader.Create(_files, new AssemblyLoader());
    }

    /// <summary>
    /// Runs in the reverse order of the constructor: the reader lets go of the file manager first,
    /// and the folder is deleted last, when neither uses it any more.
    /// </summary>
    public void Dispose()
    {
        _reader.Destroy();
        _files.Destroy();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Overwrites an existing file, which the caching tests rely on, and returns the path relative
    /// to the root, the form the reader takes.
    /// </summary>
    private string Write(string path, string text)
    {
        File.WriteAllText(Path.Combine(_root, path), text);
        return path;
    }

    /// <summary>
    /// Steps the coroutine with a pause of 1 ms in between, which gives worker threads time to
    /// finish; a routine that exceeds the limit fails the test.
    /// </summary>
    private static void Run(System.Collections.IEnumerator routine) =>
        Assert.True(RoutineDriver.Drive(routine, () => Thread.Sleep(1), 10000), "the routine did not end");

    /// <summary>
    /// The column and row counts serve as the mark by which a test recognises its grid after
    /// reading it back.
    /// </summary>
    private static string Grid(int cols, int rows) =>
        JsonConvert.SerializeObject(TileGrids.Build(0, 0, 1, cols, rows), global::Battle.Com.Json.BattleJson.PlainSettings());

    /// <summary>
    /// The cache holds the first outcome for a path. Rewriting a.txt changes neither its text nor
    /// its bytes, and a file that was missing at the first read stays null even after it has been
    /// created.
    /// </summary>
    [Fact]
    public void Raw_files_are_read_once_per_path_a_missing_file_included()
    {
        Write("a.txt", "first");
        Assert.Equal("first", _reader.ReadText("a.txt"));
        Assert.Equal("first"u8.ToArray(), _reader.ReadBytes("a.txt"));
        Write("a.txt", "second");
        Assert.Equal("first", _reader.ReadText("a.txt"));
        Assert.Equal("first"u8.ToArray(), _reader.ReadBytes("a.txt"));

        Assert.Null(_reader.ReadBytes("late.bin"));
        Write("late.bin", "x");
        Assert.Null(_reader.ReadBytes("late.bin"));
    }

    /// <summary>A data object whose parse waits, so that a test can run an update while a read is under way.</summary>
    public sealed class SlowData
    {
        /// <summary>
        /// Static because the parser constructs the object and the test cannot pass anything in.
        /// The events are not reset, so they serve one test run only.
        /// </summary>
        public static readonly ManualResetEventSlim Entered = new();
        public static readonly ManualResetEventSlim Go = new();

        public SlowData()
        {
            Entered.Set();
            Go.Wait(10000);
        }
    }

    /// <summary>
    /// Order matters: the read is held inside the constructor, when its container exists but is
    /// still empty, the update runs, and only then may the parse finish. If the object were stored
    /// in a container the update had already dropped, the second read would parse again.
    /// </summary>
    [Fact]
    public async Task An_object_read_while_an_update_drops_its_still_empty_container_stays_cached()
    {
        using var log = new LogCapture(LogLevelDef.Debug);
        Write("slow.json", "{}");
        Task<SlowData?> read = Task.Run(() => _reader.ReadJsonData<SlowData>("slow.json"));
        // Without this wait the update could run before the read had begun, and the test would
        // pass without meeting the race.
        Assert.True(SlowData.Entered.Wait(10000), "the read did not start");

        _reader.Update(1);
        SlowData.Go.Set();

        SlowData? first = await read;
        Assert.NotNull(first);
        Assert.Same(first, _reader.ReadJsonData<SlowData>("slow.json"));
        // One warning for two reads confirms that the second was served from the cache.
        Assert.Single(log.Contents(LogTagDef.Battle), l => l.Contains(Warning + "slow.json", StringComparison.Ordinal));
    }

    /// <summary>
    /// Objects are cached by path and type together. Three reads of grid.json give two warnings:
    /// one for the first LevelTileInfo and one for the dictionary, while the repeated LevelTileInfo
    /// read is a hit that also returns the text.
    /// </summary>
    [Fact]
    public void A_read_that_was_not_preloaded_warns_once_and_each_type_keeps_its_own_object()
    {
        using var log = new LogCapture(LogLevelDef.Debug);
        Write("grid.json", Grid(2, 3));

        LevelTileInfo? first = _reader.ReadJsonData<LevelTileInfo>("grid.json");
        Assert.Same(first, _reader.ReadJsonData<LevelTileInfo>("grid.json", out string? text));
        object? other = _reader.ReadJsonData<Dictionary<string, object>>("grid.json");

        Assert.Equal((2, 3), (first!.ColCount, first.RowCount));
        Assert.NotNull(text);
        Assert.IsType<Dictionary<string, object>>(other);
        Assert.Equal(2, log.Contents(LogTagDef.Battle).Count(l => l.Contains(Warning + "grid.json", StringComparison.Ordinal)));
        Assert.Null(_reader.ReadJsonData<LevelTileInfo>("missing.json"));
    }

    /// <summary>
    /// The $type tag decides which class the JSON library would create, so only permitted classes
    /// may pass. The preload reports a refused tag in the log and ends normally; the direct read
    /// throws.
    /// </summary>
    [Fact]
    public void A_type_tag_outside_the_battle_model_fails_the_read_and_the_preload()
    {
        using var log = new LogCapture(LogLevelDef.Debug);
        Write("effects.json", "{\"$type\":\"System.Diagnostics.Process, System.Diagnostics.Process\"}");

        Run(_reader.LoadJsonDataAsync(typeof(EffectConfigData), "effects.json"));
        // The log entry may be written by the worker after the routine has ended, so the test
        // waits for it for up to 5 seconds.
        SpinWait.SpinUntil(() => log.Contains("System.Diagnostics.Process"), TimeSpan.FromSeconds(5));
        Assert.True(log.Contains("Type tag names a class that is not allowed here: System.Diagnostics.Process"));

        Assert.ThrowsAny<JsonException>(() => _reader.ReadJsonData<EffectConfigData>("effects.json"));
    }

    [Fact]
    public void A_null_type_tag_is_a_json_error_naming_the_file()
    {
        // The JSON library itself fails with a null-reference error here; the reader gives its declared error.
        Write("null-tag.json", "{\"EffectPropOpCategoriesData\":[{\"$type\":null}]}");

        JsonException error = Assert.ThrowsAny<JsonException>(() => _reader.ReadJsonData<EffectConfigData>("null-tag.json"));
        // The path at the start of the message lets a maintainer find the broken file.
        Assert.StartsWith("null-tag.json: ", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The two kinds of preload, JSON and protobuf, must fill the same cache that the later reads
    /// use. The missing file is logged below as a failed read, but not at warning level, so it does
    /// not disturb the check for warnings.
    /// </summary>
    [Fact]
    public void Preloaded_objects_are_read_without_a_warning_and_a_missing_file_stores_nothing()
    {
        using var log = new LogCapture(LogLevelDef.Debug);
        Write("grid.json", Grid(4, 1));
        byte[] buff = new SkillProtoRuntimeModel().Serialize(new BuffData { Guid = "b1" });
        File.WriteAllBytes(Path.Combine(_root, "buff.bytes"), buff);

        Run(_reader.LoadJsonDataAsync(typeof(LevelTileInfo), "grid.json"));
        Run(_reader.LoadProtoDataAsync(typeof(BuffData), "buff.bytes"));
        Run(_reader.LoadJsonDataAsync(typeof(LevelTileInfo), "none.json"));

        Assert.Equal(4, _reader.ReadJsonData<LevelTileInfo>("grid.json")!.ColCount);
        Assert.Equal("b1", _reader.ReadProtoData<BuffData>("buff.bytes")!.Guid);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevelDef.Warning);
        Assert.True(log.Contains("Read text failed: none.json"));
    }

    [Fact]
    public void A_preload_list_reads_its_entries_ahead_counts_while_it_runs_and_skips_what_it_cannot_name()
    {
        using var log = new LogCapture(LogLevelDef.Debug);
        Write("grid.json", Grid(3, 2));
        File.WriteAllBytes(Path.Combine(_root, "buff.bytes"), new SkillProtoRuntimeModel().Serialize(new BuffData { Guid = "b2" }));
        // Of the three JSON entries only the first is usable: the second names a class that is not
        // permitted and the third has no path. That gives the two skipped entries counted below.
        string list = """
            {"Json": [["Battle.Com.Context.Fields.LevelTileInfo", "grid.json"], ["System.Diagnostics.Process", "grid.json"], ["x"]],
             "Proto": [["Quarn.SkillEditor.Runtime.Buffs.BuffData", "buff.bytes"]]}
            """;

        System.Collections.IEnumerator preload = _reader.PreloadList(list);
        // Counted from the call on, before the routine first runs, so that a wait begun at once sees it.
        Assert.Equal(1, _reader.PreloadsRunning);
        Run(preload);
        // The count has to return to zero even though entries were skipped, or code waiting for
        // preloads to finish would never go on.
        Assert.Equal(0, _reader.PreloadsRunning);
        Assert.Equal(3, _reader.ReadJsonData<LevelTileInfo>("grid.json")!.ColCount);
        Assert.Equal("b2", _reader.ReadProtoData<BuffData>("buff.bytes")!.Guid);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevelDef.Warning);
        Assert.Equal(2, log.Entries.Count(e => e.Content.Contains("Preload list entry skipped", StringComparison.Ordinal)));

        // A list that is no list preloads nothing, says so, and ends.
        Run(_reader.PreloadList("not json"));
        Assert.True(log.Contains("Bad preload list"));
        // The early end on bad input must lower the count as well.
        Assert.Equal(0, _reader.PreloadsRunning);
    }

    /// <summary>
    /// The object is read at time 10 with a limit of 100. At 109 its age is 99 and it stays; at 110
    /// the age equals the limit and it is released, so the bound is inclusive. The second read then
    /// parses again and brings the warnings to two.
    /// </summary>
    [Fact]
    public void Objects_unused_for_the_outdated_frame_time_are_released_and_read_again()
    {
        using var log = new LogCapture(LogLevelDef.Debug);
        Write("grid.json", Grid(2, 2));
        _reader.OutdatedFrameTime = 100;
        _reader.Update(10);
        LevelTileInfo? first = _reader.ReadJsonData<LevelTileInfo>("grid.json");

        _reader.Update(109);
        Assert.False(log.Contains("Release outdated battle data"));
        _reader.Update(110);
        Assert.True(log.Contains("Release outdated battle data: grid.json"));

        Assert.NotSame(first, _reader.ReadJsonData<LevelTileInfo>("grid.json"));
        Assert.Equal(2, log.Contents(LogTagDef.Battle).Count(l => l.Contains(Warning, StringComparison.Ordinal)));
    }

    /// <summary>
    /// Several threads may parse the same file at once, but the first stored object wins and the
    /// others must return it instead of their own.
    /// </summary>
    [Fact]
    public void Two_threads_deserializing_one_path_share_the_object_stored_first()
    {
        Write("grid.json", Grid(3, 3));
        var seen = new LevelTileInfo?[8];
        Parallel.For(0, seen.Length, i => seen[i] = _reader.ReadJsonData<LevelTileInfo>("grid.json"));
        Assert.All(seen, grid => Assert.Same(seen[0], grid));
    }
}

/// <summary>
/// These tests use an in-memory reader in place of files, which also records the paths asked for
/// and their order.
/// </summary>
[Collection(ShellCollection.Name)]
public sealed class ConfigAdapterTests
{
    private static void Run(System.Collections.IEnumerator routine) =>
        Assert.True(RoutineDriver.Drive(routine, () => Thread.Sleep(1), 10000), "the routine did not end");

    /// <summary>
    /// Each sheet has a .dat and an .idx file, read in that order, so 28 files are 14 sheets. The
    /// config reader must stay null until the load is complete, so that nobody sees half the
    /// sheets.
    /// </summary>
    [Fact]
    public void The_sheets_load_once_on_a_worker_reading_the_28_files_in_order()
    {
        MemoryDataReader files = MemorySheets.Files();
        var adapter = new BattleConfigReaderInitializerAdapter();
        adapter.Create(new AssemblyLoader(), files);

        bool emptyWhileLoading = true;
        // The callback runs between the routine's steps, and one non-null answer during the load
        // is enough to turn the flag false for good.
        Assert.True(RoutineDriver.Drive(adapter.InitializeAsync("Config"), () =>
        {
            emptyWhileLoading &= adapter.GetConfigReader() == null;
            Thread.Sleep(1);
        }, 10000));
        Assert.True(emptyWhileLoading);
        IConfigReader reader = adapter.GetConfigReader()!;
        // A second call must end without reading again; the comparison with files.Requested would
        // show any repeated path.
        Run(adapter.InitializeAsync("Config"));

        string[] expected = ConfigSheets.All.SelectMany(s => new[] { "Config/" + s.Name + ".dat.pb.bytes", "Config/" + s.Name + ".idx.pb.bytes" }).ToArray();
        Assert.Equal(28, expected.Length);
        Assert.Equal(expected, files.Requested);
        Assert.Same(reader, adapter.GetConfigReader());
        adapter.Destroy();
        Assert.Null(adapter.GetConfigReader());
    }

    /// <summary>
    /// The reader is empty, so the very first file fails. The routine must still end, leaving the
    /// adapter unloaded and the failing path in the log.
    /// </summary>
    [Fact]
    public void A_missing_sheet_ends_the_wait_with_nothing_loaded()
    {
        using var log = new LogCapture(LogLevelDef.Debug);
        var adapter = new BattleConfigReaderInitializerAdapter();
        adapter.Create(new AssemblyLoader(), new MemoryDataReader());

        Run(adapter.InitializeAsync("Config"));

        Assert.False(adapter.IsLoaded);
        Assert.Null(adapter.GetConfigReader());
        Assert.True(log.Contains("Parse config failed: Config/BattleConf_Battle.dat.pb.bytes"));
    }
}
