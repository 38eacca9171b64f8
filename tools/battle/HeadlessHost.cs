using System.Globalization;
using Battle.Com.Constants;
using Battle.Com.Context.Command;
using Battle.Com.Context.Command.Requests;
using Battle.Com.Context.Command.Requests.GMs;
using Battle.Com.Context.Create;
using Battle.Com.Context.Message.State;
using Battle.Com.Context.Message.Things;
using Battle.Interface;
using Battle.Logic;
using Battle.Logic.Base;
using Battle.Logic.Field.Utils;
using Battle.Logic.Input;
using Battle.Logic.Input.System.Processors;
using nLoom.Core.ObjectPools;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;

namespace Quarn.Tools.Battle;

/// <summary>How a run is driven.</summary>
public sealed class RunOptions
{
    /// <summary>Run the logic on its own thread, as the game's host may.</summary>
    public bool LogicThread { get; init; }

    /// <summary>Whole milliseconds of each rendered frame of the fake engine clock, frame after frame (default: 16 ms).</summary>
    public Func<int, int> RenderDelta { get; init; } = static _ => 16;

    /// <summary>Logic frames after which the run stops when the battle has not ended.</summary>
    public int MaxFrames { get; init; } = 30000;

    /// <summary>Fingerprint the messages (costs time and memory; off for speed measurements).</summary>
    public bool Digest { get; init; }

    /// <summary>Keep each message's text in the digest, to show what differs.</summary>
    public bool KeepTexts { get; init; }

    /// <summary>
    /// Ask every query and the debug statistics at every poll, about the scripted commands' generals, devices and
    /// tiles and the first monster on the field; queries must change nothing.
    /// </summary>
    public bool QueryEveryFrame { get; init; }
}

/// <summary>What a run gave.</summary>
public sealed class RunResult
{
    public BattleResultDef? Result { get; init; }

    public int Frames { get; init; }

    public TimeSpan Wall { get; init; }

    /// <summary>Bytes allocated by the logic's thread while it ran the battle's frames.</summary>
    public long AllocatedBytes { get; init; }

    public MessageDigest? Digest { get; init; }

    /// <summary>The battle record (Base64), as the logic exports it at the end.</summary>
    public string Record { get; init; } = "";

    /// <summary>The record the battle's end message carries (what the host's scripts keep for a replay); null without an end.</summary>
    public string? EndedRecord { get; init; }

    /// <summary>Commands the logic refused, with its error ids.</summary>
    public List<string> RefusedCommands { get; init; } = [];

    /// <summary>The scripted commands the logic refused, the same objects as in the battle file, in the order they were given.</summary>
    public List<ScriptedCommand> RefusedScript { get; init; } = [];

    /// <summary>How many scripted commands came due and were given.</summary>
    public int IssuedCommands { get; init; }

    /// <summary>Whether the battle drew from its random generator: without a draw, no seed could change it.</summary>
    public bool DrewRandom { get; init; }

    /// <summary>What a logic frame or poll threw; the battle ended there. Null when nothing failed.</summary>
    public Exception? Failure { get; init; }

    /// <summary>A data file the logic asked for while the battle was created or ran, and found missing or empty; null when none was.</summary>
    public BattleInputException? AbsentFile { get; set; }

    /// <summary>The logic's sample at chosen frames (frame, text).</summary>
    public List<(int Frame, string Text)> Samples { get; init; } = [];

    /// <summary>With <see cref="RunOptions.QueryEveryFrame"/>: the request classes that were answered with success at least once.</summary>
    public SortedSet<string> AnsweredQueries { get; init; } = new(StringComparer.Ordinal);

    /// <summary>The result's name; "Error" when a logic frame or poll threw, "Unfinished" when the run stopped first.</summary>
    public string ResultText => Failure != null ? nameof(BattleResultDef.Error) : Result?.ToString() ?? "Unfinished";

    /// <summary>Logic frames per second of wall time.</summary>
    public double FramesPerSecond => Wall.TotalSeconds > 0 ? Frames / Wall.TotalSeconds : 0;
}

/// <summary>
/// A headless host that drives the logic as the game's host does: owed logic time grows by the fake engine clock's
/// frame deltas, the logic is polled before every frame it enters, all owed frames run in one rendered frame, and
/// messages are routed at most five frame indexes past the last routed one per rendered frame, then fingerprinted
/// and handed back to their pools as the view does. Owed and simulated time are whole milliseconds, so the sums
/// are exact however long the battle runs. With a logic thread, that thread polls and steps the logic while the
/// main thread advances the clock and routes messages. Scripted commands are issued at the poll whose frame index
/// they name, on the thread that runs the logic. A frame or poll that throws ends the battle there (the failure
/// is logged as Fatal and kept in the result), as the game's host ends it with an error result.
/// </summary>
public sealed class HeadlessHost
{
    private const int MessageExecutePerRenderFrame = 5;

    private readonly LogicController _logic = new();
    private readonly IReadOnlyList<ScriptedCommand> _script;
    private readonly RunOptions _options;
    private readonly int _frameMilliseconds;
    private readonly int _seed;
    private readonly object _lock = new();
    private readonly BattleRequest?[] _requests;
    private readonly List<(ScriptedCommand Command, BattleRequest Request)> _sent;
    private readonly HashSet<int> _sampleFrames;
    private readonly List<(int, string)> _samples = [];
    private readonly List<BattleRequest> _queries = [];
    private readonly SortedSet<string> _answeredQueries = new(StringComparer.Ordinal);
    private long _owedMilliseconds;
    private long _simulatedMilliseconds;
    private bool _battleEnded;
    private BattleEndedMessage? _battleResult;
    private Exception? _failure;
    private int _nextCommand;
    private int _lastFrameIndex;
    private volatile bool _quitThread;

    // Whether this run has a logic thread; set before that thread starts and never again. Without one, the owed time
    // and the end are read and written on the run's thread alone, and the per-frame reads of them take no lock.
    private bool _threaded;

    public HeadlessHost(BattleContext context, IReadOnlyList<ScriptedCommand> script, RunOptions options, params int[] sampleFrames)
    {
        _script = script.OrderBy(c => c.Frame).ToArray();

        // Each command's request is made here, its battle ids named when it is due; the list of those given holds
        // every command at most once. A request that cannot be made is left out: the poll where its command is due
        // makes it again and fails there, as the battle's own failures do, and a command never due fails nothing.
        _requests = new BattleRequest?[_script.Count];
        for (int i = 0; i < _requests.Length; i++)
        {
            try
            {
                _requests[i] = _script[i].NewRequest();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _requests[i] = null;
            }
        }

        _sent = new List<(ScriptedCommand Command, BattleRequest Request)>(_script.Count);
        _options = options;
        _frameMilliseconds = context.FrameDeltaInMilliseconds;
        _seed = context.Seed;
        _sampleFrames = [.. sampleFrames];
        _logic.Create(context);
        _logic.OnBattleEnded += OnBattleEnded;
    }

    public LogicController Logic => _logic;

    /// <summary>Plays the battle to its end (or the frame limit, or a failing frame) and gives what it did.</summary>
    public RunResult Run()
    {
        MessageDigest? digest = _options.Digest ? new MessageDigest(_options.KeepTexts) : null;
        IObjectPoolManager pools = _logic.ObjectPoolManager();
        long allocated = 0;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Thread? thread = null;
        if (_options.LogicThread)
        {
            _threaded = true;
            thread = new Thread(() => allocated = LogicThreadBody()) { IsBackground = true, Name = "Battle logic" };
            thread.Start();
        }

        long startAllocated = GC.GetAllocatedBytesForCurrentThread();
        for (int renderFrame = 0; !IsBattleEnded() && FrameIndex < _options.MaxFrames; renderFrame++)
        {
            if (_threaded)
            {
                lock (_lock)
                {
                    _owedMilliseconds += _options.RenderDelta(renderFrame);
                }
            }
            else
            {
                _owedMilliseconds += _options.RenderDelta(renderFrame);
            }

            if (thread == null)
            {
                StepLogic();
            }
            else
            {
                WaitForLogicThread();
            }

            RouteMessages(digest, pools);
        }

        // The logic thread may still be inside the last frame: its messages are all there only once it has stopped.
        _quitThread = true;
        thread?.Join();
        if (thread == null)
        {
            allocated = GC.GetAllocatedBytesForCurrentThread() - startAllocated;
        }

        while (!RouteMessages(digest, pools))
        {
        }

        watch.Stop();
        (List<string> refusedTexts, List<ScriptedCommand> refusedScript) = Refused();
        return new RunResult
        {
            Result = _battleResult?.result,
            Frames = FrameIndex,
            Wall = watch.Elapsed,
            AllocatedBytes = allocated,
            Digest = digest,
            Record = Record(),
            EndedRecord = _battleResult?.recordData,
            RefusedCommands = refusedTexts,
            RefusedScript = refusedScript,
            IssuedCommands = _sent.Count,
            DrewRandom = DrewRandom(),
            Failure = _failure,
            Samples = [.. _samples],
            AnsweredQueries = _answeredQueries,
        };
    }

    private int FrameIndex => _logic.GetFrameCounter().FrameIndex;

    private bool IsBattleEnded()
    {
        if (!_threaded)
        {
            return _battleEnded;
        }

        lock (_lock)
        {
            return _battleEnded;
        }
    }

    /// <summary>One rendered frame's logic step: poll, then while a frame is owed, poll again and enter it.</summary>
    private void StepLogic()
    {
        try
        {
            Poll();
            while (MayEnterFrame())
            {
                // A poll may end the battle (a quit): no frame follows it, whatever time is owed.
                Poll();
                if (IsBattleEnded())
                {
                    break;
                }

                _logic.EnterFrame();
                _simulatedMilliseconds += _frameMilliseconds;
            }
        }
        catch (Exception e)
        {
            nLoom.Core.Loggers.Logger.Fatal(HostTag, "Logic frame failed: {0}", e);
            lock (_lock)
            {
                _battleEnded = true;
                _failure ??= e;
            }
        }
    }

    private bool MayEnterFrame()
    {
        if (!_threaded)
        {
            return IsFrameOwed();
        }

        lock (_lock)
        {
            return IsFrameOwed();
        }
    }

    private bool IsFrameOwed() =>
        !_battleEnded && FrameIndex < _options.MaxFrames && _owedMilliseconds - _simulatedMilliseconds >= _frameMilliseconds;

    private void Poll()
    {
        if (IsBattleEnded())
        {
            return;
        }

        int frame = FrameIndex;
        while (_nextCommand < _script.Count && _script[_nextCommand].Frame <= frame)
        {
            BattleRequest? made = _requests[_nextCommand];
            ScriptedCommand command = _script[_nextCommand++];
            if (command.Frame < frame)
            {
                continue;
            }

            BattleRequest request = made ?? command.NewRequest();
            command.NameIds(request, _logic.Contexts);
            _sent.Add((command, request));
            _logic.EnqueueRequest(request);
        }

        if (_options.QueryEveryFrame)
        {
            EnqueueQueries();
        }

        _logic.Poll();
        foreach (BattleRequest query in _queries)
        {
            if (((BattleRespond)query.GetRespond()).Result)
            {
                _answeredQueries.Add(query.GetType().Name);
            }
        }

        _queries.Clear();
        if (_sampleFrames.Contains(frame) && !Sampled(frame))
        {
            _samples.Add((frame, _logic.TakeSample()));
        }
    }

    /// <summary>Whether the frame's sample was taken (a loop: a lambda over the frame would be allocated at every poll).</summary>
    private bool Sampled(int frame)
    {
        foreach ((int sampled, _) in _samples)
        {
            if (sampled == frame)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The nine queries and the debug statistics, about things that are there: each scripted command's general or
    /// device and tile, and the first monster on the field. Runs on the logic's thread, before the poll.
    /// </summary>
    private void EnqueueQueries()
    {
        LogicContexts contexts = _logic.Contexts;
        Query(new RetrieveOccupiedTilesRequest());
        Query(new RetrieveGroundTilesRequest { DeployType = 3 });
        Query(new GMBattleStatisticsInfoRequest());
        foreach (ScriptedCommand command in _script)
        {
            if (command.General > 0)
            {
                Query(new RetrieveGeneralByGeneralIdRequest { GeneralId = command.General });
            }
            else if (command.Device > 0)
            {
                Query(new RetrieveDeviceByDeviceIdRequest { DeviceId = command.Device });
            }

            if (command.Command != "PlaceCard")
            {
                continue;
            }

            Query(new RetrieveTileCenterByTileIndexRequest { TileIndex = command.Tile });
            if (FieldTileUtils.GetTileDataByIndex(contexts, command.Tile) is { } tile)
            {
                Query(new RetrieveEntityByPositionRequest { Position = tile.FixedCenter });
                Query(new RetrieveEntitiesByPositionRequest { Position = tile.FixedCenter });
                Query(new RetrieveTileCenterRequest { Position = tile.FixedCenter, GeneralId = command.General });
            }
        }

        foreach (LogicThingEntity monster in contexts.logicThing.GetGroup(RetrieveMonsterById.ThingMatcher))
        {
            if (monster.thingCreateContext.Value is MonsterCreateContext create)
            {
                Query(new RetrieveMonsterByIdRequest { MonsterId = create.MonsterId });
                break;
            }
        }
    }

    private void Query(BattleRequest request)
    {
        _queries.Add(request);
        _logic.EnqueueRequest(request);
    }

    /// <summary>The logic thread: polls and steps whatever time is owed until told to quit; returns the bytes it allocated.</summary>
    private long LogicThreadBody()
    {
        long start = GC.GetAllocatedBytesForCurrentThread();
        var spin = new SpinWait();
        while (!_quitThread)
        {
            if (MayEnterFrame())
            {
                StepLogic();
                spin.Reset();
            }
            else
            {
                spin.SpinOnce();
            }
        }

        return GC.GetAllocatedBytesForCurrentThread() - start;
    }

    /// <summary>The main thread of a run with a logic thread waits until the owed frames are done, so the fake clock never runs away.</summary>
    private void WaitForLogicThread()
    {
        var spin = new SpinWait();
        while (MayEnterFrame())
        {
            spin.SpinOnce();
        }
    }

    /// <summary>One routing pass; true when the queue was emptied.</summary>
    private bool RouteMessages(MessageDigest? digest, IObjectPoolManager pools)
    {
        int bound = _lastFrameIndex + MessageExecutePerRenderFrame;
        int current = _lastFrameIndex;
        bool emptied = false;
        while (current <= bound)
        {
            if (!_logic.TryDequeueMessage(out IBattleMessage? message) || message == null)
            {
                emptied = true;
                break;
            }

            digest?.Add(message);
            current = message.FrameIndex;

            // The combat values a values update carries come from the battle's pool, and its consumer hands them back,
            // as the view does.
            // Both are handed back as objects: the manager's generic overloads only forward to these, and a call
            // through them is a generic interface call resolved at run time for every message.
            if (message is ThingCombatValuesUpdateMessage { CombatValues: { } values } update)
            {
                pools.Return((object)values);
                update.CombatValues = null;
            }

            pools.TryReturn((object)message);
        }

        _lastFrameIndex = current;
        return emptied;
    }

    private void OnBattleEnded(object message)
    {
        var copy = (BattleEndedMessage)((global::Battle.Interface.ICloneable<IBattleMessage>)message).Clone();
        lock (_lock)
        {
            _battleEnded = true;
            _battleResult = copy;
        }
    }

    /// <summary>The record as the logic makes it; after a failure the logic may no longer make one, and the run has none.</summary>
    private string Record()
    {
        try
        {
            return InputExtensions.GetBattleRecordData(_logic.Contexts);
        }
        catch (Exception) when (_failure != null)
        {
            return "";
        }
    }

    // Mersenne Twister outputs repeat only by chance (one in 2^32), so a generator whose next output is its seed's
    // first has not been drawn from.
    private bool DrewRandom() => _logic.GetRandom().genrand_int32() != FirstOutputs.GetOrAdd(_seed, static seed => new FixedRandom(seed).genrand_int32());

    // The first output of a new generator of each seed, so that a run does not make a generator's state for it.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, uint> FirstOutputs = new();

    private (List<string> Texts, List<ScriptedCommand> Commands) Refused()
    {
        var refused = new List<string>();
        var commands = new List<ScriptedCommand>();
        foreach ((ScriptedCommand command, BattleRequest request) in _sent)
        {
            var respond = (BattleRespond)request.GetRespond();
            if (!respond.Result)
            {
                commands.Add(command);
                refused.Add("frame " + command.Frame.ToString(CultureInfo.InvariantCulture) + ": " + command.Describe() + ": "
                    + (respond.ErrorMessageId ?? respond.ErrorCode.ToString()));
            }
        }

        return (refused, commands);
    }

    private static readonly nLoom.Core.Loggers.LogTag HostTag = new("Battle");
}
