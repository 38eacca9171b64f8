/*
 * Runs the sample content's battle to its end twice, live and from its record, once with the fake
 * view and once with the real one. The constructor mounts the content folder and loads the sheets
 * through the shell's adapters, and Fight hands those adapters to a new context and host on each
 * call. Both fights of a test share the loaded data, while the context, modules and host are new,
 * so an equal end has to come from the start parameters and the recorded commands.
 */
using System.Text.Json;
using Battle.Com.Constants;
using Battle.Com.Context.Message.State;
using Battle.Interface;
using Battle.Logic.Base;
using Game.Base.Assemblies;
using Game.Battle.Adapter;
using nLoom.Core.FileSystems;
using Game.Battle.Toolset;
using nLoom.Core.SpawnPools;
using Quarn.Testing;
using RunaEngine;
using RunaEngine.Testing;
using AdditionalSettings = Battle.Com.Context.AdditionalSettings.AdditionalSettings;
using ShellContext = Game.Battle.BattleContext;

namespace Game.Tests.Battle;

/// <summary>
/// The sample content's two-lane battle through the shell's own adapters (file systems, data reader, sheet
/// loading) and the host with the real logic; the view is the recording fake. The record the battle ends with,
/// replayed through a second host, ends it with an equal end message.
/// </summary>
[Collection(ShellCollection.Name)]
public sealed class SampleBattleTests : IDisposable
{
    private static readonly JsonSerializerOptions Fields = new() { IncludeFields = true };

    private readonly FileSystemManager _files = new();
    private readonly BattleDataReaderAdapter _data = new();
    private readonly BattleConfigReaderInitializerAdapter _config = new();
    private readonly AssemblyLoader _loader = new();

    public SampleBattleTests()
    {
        // The order is a chain of dependencies: the data reader reads from the mounted files, and
        // the sheet loader reads through the data reader.
        _files.Create();
        _files.AddFileSystem((VFSPath)Path.Combine(AppContext.BaseDirectory, "content"));
        _data.Create(_files, _loader);
        _config.Create(_loader, _data);
        // Drives the loading routine to its end on this thread, sleeping a millisecond between
        // steps. Fight asks for the config reader later, so loading has to be finished before any
        // test body runs.
        Assert.True(RoutineDriver.Drive(_config.InitializeAsync("Config"), () => Thread.Sleep(1), 10000));
        Assert.True(_config.IsLoaded);
    }

    public void Dispose()
    {
        // Tears down users before what they use: sheets, then data reader, then files.
        _config.Destroy();
        _data.Destroy();
        _files.Destroy();
    }

    /// <summary>
    /// Plays one battle, live when record is null. The returned Frames is the host's
    /// LastFrameIndex, not the number of Step calls, as one step of 0.5 spans many frames of 33
    /// milliseconds.
    /// </summary>
    private (BattleEndedMessage Ended, int Frames) Fight(string? record, bool realView = false)
    {
        var context = new ShellContext
        {
            BattleType = "PVE", BattleSubType = "Sample", FrameDeltaInMilliseconds = 33, BattleId = 2, Seed = 20261227,
            AssetsVersion = "sample", AdditionalSettings = new AdditionalSettings { CampHp = 20 },
            CardGroup = new global::Battle.Com.Context.CardGroups.CardGroup([]),
            DataReader = _data, ConfigReader = _config.GetConfigReader(),
        };
        if (record != null)
        {
            // Takes only the commands from the record; seed, settings and deck are the constants
            // above for both fights. Changing one of them for a single fight would break the equal
            // end.
            var replay = new BattleRecordContext();
            replay.CreateFromPbStringData(record);
            (context.ReplayMode, context.ReplayData) = (true, replay.CommandsData);
        }

        ModuleRegistry program = ModuleRegistry.Program;
        var modules = new ModuleRegistry(
        [
            program.Find(ModuleRegistry.BattleComModule)!, program.Find(ModuleRegistry.BattleLogicModule)!,
            (realView ? program : FakeModules.Registry()).Find(ModuleRegistry.BattleViewModule)!, program.Find(ModuleRegistry.SkillProtoModelModule)!,
        ]);
        // The view's roots, camera, pools and player have to be on the context before Create,
        // which passes the context to the host.
        if (realView)
        {
            // The real view over simple shapes, as a window would draw it; headless, its systems run all the same.
            var shapes = new ShapeViewSet();
            context.ViewConfigsData = ShapeViewSet.Settings;
            context.CameraRoot = shapes.CameraRoot;
            context.SceneCamera = shapes.Camera;
            context.HUDRoot = shapes.HUDRoot;
            context.SpawnPools = shapes.SpawnPools;
            context.AudioPlayer = shapes.AudioPlayer;
            context.Bundler = shapes.Bundler;
        }

        var host = new global::Game.Battle.BattleService();
        host.Create(context, new AssemblyLoader(modules), false);
        try
        {
            host.Start(null);
            int frames = 0;
            // Ends after at most 2000 steps of 0.5, 1000 in total, so a battle that stalls fails
            // on the result's type.
            for (; frames < 2000 && !host.IsBattleEnded(); frames++) host.Step(0.5f);
            return (Assert.IsType<BattleEndedMessage>(host.GetBattleResult()), host.LastFrameIndex);
        }
        finally
        {
            host.Destroy();
        }
    }

    [Fact]
    public void The_sample_battle_runs_through_the_host_and_its_record_replays_to_an_equal_end()
    {
        (BattleEndedMessage live, _) = Fight(null);
        // Either outcome is accepted: the test holds the replay to the live fight, not the sample
        // content to a fixed winner.
        Assert.True(live.result is BattleResultDef.Win or BattleResultDef.Lose);
        Assert.False(string.IsNullOrEmpty(live.recordData));

        (BattleEndedMessage replayed, _) = Fight(live.recordData);

        Assert.Equal(JsonSerializer.Serialize(live, Fields), JsonSerializer.Serialize(replayed, Fields));
    }

    [Fact]
    public void With_the_real_view_the_sample_battle_runs_through_the_host_and_replays_to_an_equal_end()
    {
        using EngineTestHost engine = EngineTestHost.Start(new EngineOptions { LayerTablePath = Path.Combine(AppContext.BaseDirectory, "settings", "layers.json") });
        // Declared after the engine, so it is disposed first and captures both fights while the
        // engine is up.
        using var log = new LogCapture();
        (BattleEndedMessage live, _) = Fight(null, realView: true);
        (BattleEndedMessage replayed, _) = Fight(live.recordData, realView: true);

        Assert.Equal(JsonSerializer.Serialize(live, Fields), JsonSerializer.Serialize(replayed, Fields));
        // The host logs a failing view frame as fatal; the view logs its own faults as errors under its tags (the
        // shapes have no animator, which the view only warns about).
        Assert.DoesNotContain(log.Entries, e => e.Level == nLoom.Core.Loggers.LogLevelDef.Fatal);
        Assert.Empty(log.Entries.Where(e => e.Level >= nLoom.Core.Loggers.LogLevelDef.Error && e.Tag.ToString()!.StartsWith("BattleView", StringComparison.Ordinal)).Select(e => e.Content));
        // Looks the object up before the engine host is disposed at the end of the method.
        Assert.NotNull(GameObject.Find("Things"));
    }
}
