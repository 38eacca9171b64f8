/*
 * Times two client paths: the battle host's rendered-frame step, and a data read answered from the
 * reader's cache. For the step, setup registers a stub logic and a stub view as battle modules and
 * starts a BattleService over them, so the stubs add little to the host's own work. The logic
 * queues messages in EnterFrame, and they leave through TryDequeueMessage towards the view, which
 * counts them. The read benchmark writes one JSON file to a temporary folder and reads it once
 * before measuring.
 */
using BenchmarkDotNet.Attributes;
using Battle.Com.Context.Fields;
using Battle.Com.Context.Message.State;
using Battle.Com.Json;
using Battle.Interface;
using Game.Base.Assemblies;
using Game.Battle;
using Game.Battle.Adapter;
using Newtonsoft.Json;
using nLoom.Core.Base;
using nLoom.Core.FileSystems;
using Quarn.Testing;

namespace Quarn.Bench.Client;

/// <summary>
/// The battle host's rendered-frame step over a logic that costs nothing: one second of owed time at 125 ms frames
/// (8 logic frames, each after a poll), 40 messages routed to the dispatcher and the view, one view frame.
/// </summary>
[MemoryDiagnoser]
public class BattleHostStepBench
{
    public sealed class LogicContext;

    public sealed class ViewContext;

    /// <summary>Hands out 40 messages per 8 frames from a fixed set, spread over the next five frame indexes.</summary>
    public sealed class Logic : BaseObject<object>, IBattleLogic
    {
        /// <summary>
        /// Built once and reused, so the stub allocates no messages while measured; each object
        /// comes round again eight frames later, and its FrameIndex is then overwritten.
        /// </summary>
        private readonly BattlePVETurnMessage[] _messages = Enumerable.Range(0, 40).Select(_ => new BattlePVETurnMessage()).ToArray();
        /// <summary>
        /// Room for 64 exceeds the 40 messages of one cycle, so the queue does not grow as long as
        /// it is drained every step.
        /// </summary>
        private readonly Queue<IBattleMessage> _queue = new(64);
        private int _frames;
        private int _base;

        // The battle never ends here.
        public event Action<object>? OnBattleEnded
        {
            add { }
            remove { }
        }

        protected override void OnCreate(object context)
        {
        }

        protected override void OnDestroy()
        {
        }

        public void EnterFrame()
        {
            int k = _frames++ % 8;
            for (int j = k * 5; j < k * 5 + 5; j++)
            {
                // Integer division puts eight messages on each index: in the fourth frame (k = 3),
                // j = 15 gives _base + 2 and j = 16 to 19 give _base + 3.
                _messages[j].FrameIndex = _base + 1 + j / 8;
                _queue.Enqueue(_messages[j]);
            }

            // The cycle used _base + 1 to _base + 5, so the next one starts right after it and
            // indexes never go backwards.
            if (k == 7) _base += 5;
        }

        public void Poll()
        {
        }

        public bool TryDequeueMessage(out IBattleMessage? message) => _queue.TryDequeue(out message);

        public void EnqueueRequest(IBattleRequest request)
        {
        }
    }

    public sealed class View : BaseObject<object>, IBattleView
    {
        public int Received;

        protected override void OnCreate(object context)
        {
        }

        protected override void OnDestroy()
        {
        }

        public void EnterFrame()
        {
        }

        /// <summary>
        /// Counts without keeping a reference, which lets the logic reuse the message objects.
        /// </summary>
        public void EnqueueMessage(IBattleMessage message) => Received++;
    }

    private BattleService _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The stubs are registered under the full type names given as strings, so these must match
        // the names looked up in each module.
        var modules = new ModuleRegistry(
        [
            ModuleRegistry.Program.Find(ModuleRegistry.BattleComModule)!,
            BattleModule.FromTypes(ModuleRegistry.BattleLogicModule, ("Battle.Logic.Base.BattleContext", typeof(LogicContext)), ("Battle.Logic.LogicController", typeof(Logic))),
            BattleModule.FromTypes(ModuleRegistry.BattleViewModule, ("Battle.View.Base.BattleContext", typeof(ViewContext)), ("Battle.View.ViewController", typeof(View))),
        ]);
        nLoom.Core.Loggers.Logger.LogLevel = nLoom.Core.Loggers.LogLevelDef.Fatal;
        _host = new BattleService();
        _host.Create(new BattleContext { FrameDeltaInMilliseconds = 125 }, new AssemblyLoader(modules), false);
        _host.Start(null);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Destroy();

    // The clock is 32-bit: over millions of iterations the owed time would outgrow its precision, so every
    // iteration starts from an empty clock.
    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "_currentFrameLogicTime")]
    private static extern ref float OwedTime(BattleService host);

    /// <summary>
    /// Bound to the private field by its name: renaming the field still compiles, but the call then
    /// throws MissingFieldException.
    /// </summary>
    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "_lastFrameLogicTime")]
    private static extern ref float SimulatedTime(BattleService host);

    [Benchmark]
    public void Step()
    {
        OwedTime(_host) = 0;
        SimulatedTime(_host) = 0;
        // One second at 125 ms is exactly 8 logic frames, one full cycle of the stub's messages,
        // so each call begins again at k = 0.
        _host.Step(1.0f);
    }
}

/// <summary>A read of battle data that is already in the data reader's cache.</summary>
[MemoryDiagnoser]
public class BattleDataReaderBench
{
    private string _root = null!;
    private FileSystemManager _files = null!;
    private BattleDataReaderAdapter _reader = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "reader-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_root);
        File.WriteAllText(Path.Combine(_root, "grid.json"), JsonConvert.SerializeObject(TileGrids.SixByTen(), BattleJson.PlainSettings()));
        _files = new FileSystemManager();
        _files.Create();
        _files.AddFileSystem((VFSPath)_root);
        _reader = new BattleDataReaderAdapter();
        _reader.Create(_files, new AssemblyLoader());
        nLoom.Core.Loggers.Logger.LogLevel = nLoom.Core.Loggers.LogLevelDef.Fatal;
        // Fills the cache, so the benchmark, which must use the same path and type, does not time
        // the file read and parsing.
        _reader.ReadJsonData<LevelTileInfo>("grid.json");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The reader goes before the file system it was created over, and the folder last.
        _reader.Destroy();
        _files.Destroy();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark]
    public LevelTileInfo? CachedRead() => _reader.ReadJsonData<LevelTileInfo>("grid.json");
}
