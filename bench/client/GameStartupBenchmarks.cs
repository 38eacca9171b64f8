using System.Diagnostics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using nLoom.Core.Utils;
using Quarn.Tools.Pack;
using RunaEngine;
using RunaEngine.Testing;

namespace Quarn.Bench.Client;

/// <summary>
/// The game's start-up from loading scene "Game" to its finish notice, headless, over the data folder the pack
/// tool writes (the shipped containers expanded once beforehand, as the updater does on a first start). Frames
/// are paced at 60 per second of real time, as in the window, so the five 0.2-second pauses after the progress
/// reports count as they do for a player. Goal: under 2 s.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class GameStartupBenchmarks
{
    private const double FrameSeconds = 1.0 / 60;

    private string _root = null!;

    private string Data => _root + "/Assets";

    private string Persistent => _root + "/Persistent";

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("game-startup-bench-").FullName;
        string built = _root + "/built";
        Directory.CreateDirectory(built);
        // Sample content without a lobby of its own gets an empty "Main" and no bundles.
        if (!Directory.Exists(Path.Combine(SampleFolder(), "lua")))
        {
            Directory.CreateDirectory(built + "/Assets/Lua");
            File.WriteAllText(built + "/Assets/Lua/Main.lua", "function Main() end");
            File.WriteAllText(built + "/" + StartupContent.BundleManifestFile, "{\"assets\":{},\"bundles\":{}}");
        }
        Directory.CreateDirectory(Persistent);
        using (EngineTestHost.Start(new EngineOptions { DataPath = _root + "/scratch", PersistentDataPath = _root + "/scratch", StartScene = string.Empty }))
        {
            if (global::Game.GameTypes.Register(AppContext.BaseDirectory) == null) throw new InvalidOperationException("the developer tools are not beside the benchmarks");
            StartupContent.Write(new PackOptions(Data, SampleFolder(), built));
        }

        // One whole start through the updater expands the shipped containers into the persistent folder.
        ResetPathCaches();
        global::Hotfix.Resource.ResourceManager.RegisterTypes();
        using EngineTestHost host = EngineTestHost.Start(new EngineOptions { DataPath = Data, PersistentDataPath = Persistent });
        Run(host, () => Scenes.GetSceneByName("Hotfix").IsLoaded || Scenes.GetActiveScene().Name != "Game", "the updater did not hand over to the game");
    }

    [Benchmark]
    public double StartupToFinish()
    {
        ResetPathCaches();
        using EngineTestHost host = EngineTestHost.Start(new EngineOptions { DataPath = Data, PersistentDataPath = Persistent, StartScene = string.Empty });
        Receiver receiver = new GameObject("Hotfix").AddComponent<Receiver>();
        var clock = Stopwatch.StartNew();
        Scenes.LoadSceneAsync("Game", LoadSceneMode.Additive);
        Run(host, () => !receiver.Finished, "the game's start-up did not finish");
        double seconds = clock.Elapsed.TotalSeconds;
        if (receiver.Progress != "0.1 0.2 0.4 0.6 1") throw new InvalidOperationException("unexpected progress: " + receiver.Progress);
        Console.WriteLine($"// start-up to finish: {seconds:F3} s");
        return seconds;
    }

    // Steps at most one frame per 1/60 s of real time while the condition holds.
    private static void Run(EngineTestHost host, Func<bool> running, string timeout)
    {
        var clock = Stopwatch.StartNew();
        int frame = 0;
        while (running())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException(timeout);
            host.Step();
            frame++;
            double wait = frame * FrameSeconds - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
    }

    private static string SampleFolder()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (Directory.Exists(Path.Combine(dir.FullName, "sample", "settings"))) return Path.Combine(dir.FullName, "sample");
        }

        throw new DirectoryNotFoundException("no sample folder above " + AppContext.BaseDirectory);
    }

    // The path helpers keep the first engine's folders for the process; each start here has its own.
    private static void ResetPathCaches() =>
        typeof(PathUtils).GetMethod("ResetCaches", BindingFlags.NonPublic | BindingFlags.Static)!.Invoke(null, null);

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    /// <summary>Stands in for the updater's object: it takes the progress reports and the finish notice.</summary>
    public sealed class Receiver : ScriptBehaviour
    {
        private readonly List<string> _progress = new();

        public bool Finished { get; private set; }

        public string Progress => string.Join(" ", _progress);

        public void OnGameStartupProgress(float value) => _progress.Add(value.ToString(System.Globalization.CultureInfo.InvariantCulture));

        public void OnGameStartupFinished() => Finished = true;
    }
}
