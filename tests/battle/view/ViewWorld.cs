using Battle.Com.Configs;
using Battle.Com.Context.Fields;
using Battle.View.Base;
using Game.Battle.Toolset;
using nLoom.Core.ObjectPools;
using Quarn.Testing;
using RunaEngine;
using RunaEngine.Testing;
using XlsxConvert.Auto.BattleConf;

namespace Battle.View.Tests;

/// <summary>
/// A headless engine and a battle context with in-memory services for battle 7, whose level file is
/// <see cref="LevelPath"/>: a camera rig with one level, a scene camera, the sheets given and the level file.
/// <see cref="Create"/> makes controllers from it; disposing destroys them and shuts the engine down.
/// </summary>
internal sealed class ViewWorld : IDisposable
{
    public const int BattleId = 7;
    public const string LevelPath = "Assets/Bundles/Data/Levels/Test/Level.json";

    // An eighth of a second is exact in binary, so engine times in the tests are exact. The sample layer table
    // is loaded because the view's layer numbers are read once per process, by whichever test comes first.
    public static readonly EngineOptions Options = new()
    {
        FrameStep = 0.125f,
        LayerTablePath = Path.Combine(AppContext.BaseDirectory, "settings", "layers.json"),
    };

    private readonly List<ViewController> _controllers = new();

    private ViewWorld(EngineTestHost host, BattleContext context, MemoryDataReader files, BattleCameraBehaviour camera)
    {
        Host = host;
        Context = context;
        Files = files;
        Camera = camera;
    }

    public EngineTestHost Host { get; }

    public BattleContext Context { get; }

    /// <summary>The battle's files: the level file of battle 7; a test adds its own.</summary>
    public MemoryDataReader Files { get; }

    /// <summary>The battle camera on the context's camera root.</summary>
    public BattleCameraBehaviour Camera { get; }

    /// <summary>The first controller made.</summary>
    public ViewController Controller => _controllers[0];

    public ViewContexts Contexts => (ViewContexts)Controller.GetContexts();

    /// <summary>The context's spawn pools.</summary>
    public TestSpawnPools Pools => (TestSpawnPools)Context.SpawnPools!;

    /// <summary>An engine and a context, no controller yet. The sheets given come after battle 7's row and may replace it.</summary>
    public static ViewWorld Start(string? viewConfigs = "{}", params ConfigSheetFiles[] sheets)
    {
        EngineTestHost host = EngineTestHost.Start(Options);
        var files = new MemoryDataReader();
        files.Json[LevelPath] = new LevelData();
        var rig = new GameObject("CameraRoot");
        BattleCameraBehaviour camera = rig.AddComponent<BattleCameraBehaviour>();
        camera.Levels.Add(new GameObject("Level1"));
        var pools = new ObjectPoolManager();
        pools.Create();
        var context = new BattleContext
        {
            BattleId = BattleId,
            Seed = 12345,
            ViewConfigsData = viewConfigs,
            DataReader = files,
            ConfigReader = MemorySheets.Load([BattleSheet("Test/Level.json"), .. sheets]),
            ObjectPoolManager = pools,
            CameraRoot = rig,
            SpawnPools = new TestSpawnPools(),
            AudioPlayer = new RecordingAudioPlayer(),
            SceneCamera = new GameObject("SceneCamera").AddComponent<Camera>(),
            DorviObjectRootName = "SequenceObjects",
        };
        return new ViewWorld(host, context, files, camera);
    }

    /// <summary>An engine, a context and one controller created from it.</summary>
    public static ViewWorld Open(string? viewConfigs = "{}", params ConfigSheetFiles[] sheets)
    {
        ViewWorld world = Start(viewConfigs, sheets);
        try
        {
            world.Create();
            return world;
        }
        catch
        {
            world.Dispose();
            throw;
        }
    }

    /// <summary>The battle sheet with battle 7's row naming <paramref name="levelConfPath"/>.</summary>
    public static ConfigSheetFiles BattleSheet(string levelConfPath) => ConfigSheetWriter.Build(ConfigSheets.BattleConfBattle,
        [new BattleConf_Battle_Record { BattleId = BattleId, LevelConfPath = levelConfPath }]);

    /// <summary>A new controller, created with <paramref name="data"/> (the world's context by default); destroyed with the world.</summary>
    public ViewController Create(object? data = null)
    {
        var controller = new ViewController();
        _controllers.Add(controller);
        controller.Create(data ?? Context);
        return controller;
    }

    public void Dispose()
    {
        try
        {
            // Destroying twice, or after a failed creation, is safe.
            foreach (ViewController controller in _controllers)
            {
                controller.Destroy();
            }
        }
        finally
        {
            Host.Dispose();
        }
    }
}

/// <summary>
/// Tests of process-wide state (the engine, the controller's single instance, the tweening library) run in this
/// collection, apart from every other test and one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SerialCollection
{
    public const string Name = "serial";
}
