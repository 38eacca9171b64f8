using Battle.Com.Constants;
using Battle.Com.Context.Command;
using Battle.Com.Context.Command.Requests;
using Battle.Com.Context.Command.Requests.GMs;
using Battle.Com.Context.Create;
using Battle.Com.Context.Message.State;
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

    /// <summary>Seconds of each rendered frame of the fake engine clock, frame after frame (default: 16 ms).</summary>
    public Func<int, float> RenderDelta { get; init; } = static _ => 0.016f;

    /// <summary>Logic frames after which the run stops when the battle has not ended.</summary>
    public int MaxFrames { get; init; } = 30000;

    /// <summary>Fingerprint the messages (costs time and memory; off for speed measurements).</summary>
    public bool Digest { get; init; }

    /// <summary>Keep each message's text in the digest, to show what differs.</summary>
    public bool KeepTexts { get; init; }

    /// <summary>
    /// Ask every query and the debug statistics at every poll, about the scripted cards' units and tiles and the first
    /// monster on the field; queries must change nothing.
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

    /// <summary>Commands the logic refused, with its error ids.</summary>
    public List<string> RefusedCommands { get; init; } = [];

    /// <summary>The logic's sample at chosen frames (frame, text).</summary>
    public List<(int Frame, string Text)> Samples { get; init; } = [];

    /// <summary>With <see cref="RunOptions.QueryEveryFrame"/>: the request classes that were answered with success at least once.</summary>
    public SortedSet<string> AnsweredQueries { get; init; } = new(StringComparer.Ordinal);

    public string ResultText => Result?.ToString() ?? "Unfinished";

    /// <summary>Logic frames per second of wall time.</summary>
    public double FramesPerSecond => Wall.TotalSeconds > 0 ? Frames / Wall.TotalSeconds : 0;
}

/// <summary>
/// A headless host that drives the logic as the game's host does: owed logic time grows in 32-bit floats by the
/// fake engine clock's frame deltas, the logic is polled before every frame it enters, all owed frames run in one
/// rendered frame, and messages are routed at most five frame indexes past the last routed one per rendered frame,
/// then fingerprinted and handed back to their pools as the view does. With a logic thread, that thread polls and
/// steps the logic while the main thread advances the clock and routes messages. Scripted commands are issued at
/// the poll whose frame index they name, on the thread that runs the logic.
/// </summary>
public sealed class HeadlessHost
{
    private const int MessageExecutePerRenderFrame = 5;

    private readonly LogicController _logic = new();
    private readonly IReadOnlyList<ScriptedCommand> _script;
    private readonly RunOptions _options;
    private readonly float _frameSeconds;
    private readonly object _lock = new();
    private readonly List<(ScriptedCommand Command, PlaceCardRequest Request)> _sent = [];
    private readonly HashSet<int> _sampleFrames;
    private readonly List<(int, string)> _samples = [];
    private readonly List<BattleRequest> _queries = [];
    private readonly SortedSet<string> _answeredQueries = new(StringComparer.Ordinal);
    private float _currentFrameLogicTime;
    private float _lastFrameLogicTime;
    private bool _battleEnded;
    private BattleEndedMessage? _battleResult;
    private int _nextCommand;
    private int _lastFrameIndex;
    private volatile bool _quitThread;

    public HeadlessHost(BattleContext context, IReadOnlyList<ScriptedCommand> script, RunOptions options, params int[] sampleFrames)
    {
        _script = script.OrderBy(c => c.Frame).ToArray();
        _options = options;
        _frameSeconds = context.FrameDeltaInMilliseconds / 1000f;
        _sampleFrames = [.. sampleFrames];
        _logic.Create(context);
        _logic.OnBattleEnded += OnBattleEnded;
    }

    public LogicController Logic => _logic;

    /// <summary>Plays the battle to its end (or the frame limit) and gives what it did.</summary>
    public RunResult Run()
    {
        MessageDigest? digest = _options.Digest ? new MessageDigest(_options.KeepTexts) : null;
        IObjectPoolManager pools = _logic.ObjectPoolManager();
        long allocated = 0;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Thread? thread = null;
        if (_options.LogicThread)
        {
            thread = new Thread(() => allocated = LogicThreadBody()) { IsBackground = true, Name = "Battle logic" };
            thread.Start();
        }

        long startAllocated = GC.GetAllocatedBytesForCurrentThread();
        for (int renderFrame = 0; ; renderFrame++)
        {
            bool ended = IsBattleEnded();
            if (!ended && FrameIndex < _options.MaxFrames)
            {
                lock (_lock)
                {
                    _currentFrameLogicTime += _options.RenderDelta(renderFrame);
                }

                if (thread == null)
                {
                    StepLogic();
                }
                else
                {
                    WaitForLogicThread();
                }
            }

            bool routedAll = RouteMessages(digest, pools);
            if ((IsBattleEnded() || FrameIndex >= _options.MaxFrames) && routedAll)
            {
                break;
            }
        }

        _quitThread = true;
        thread?.Join();
        if (thread == null)
        {
            allocated = GC.GetAllocatedBytesForCurrentThread() - startAllocated;
        }

        watch.Stop();
        return new RunResult
        {
            Result = _battleResult?.result,
            Frames = FrameIndex,
            Wall = watch.Elapsed,
            AllocatedBytes = allocated,
            Digest = digest,
            Record = InputExtensions.GetBattleRecordData(_logic.Contexts),
            RefusedCommands = Refused(),
            Samples = [.. _samples],
            AnsweredQueries = _answeredQueries,
        };
    }

    private int FrameIndex => _logic.GetFrameCounter().FrameIndex;

    private bool IsBattleEnded()
    {
        lock (_lock)
        {
            return _battleEnded;
        }
    }

    /// <summary>One rendered frame's logic step: poll, then while a frame is owed, poll again and enter it.</summary>
    private void StepLogic()
    {
        Poll();
        while (MayEnterFrame())
        {
            Poll();
            EnterFrame();
        }
    }

    private bool MayEnterFrame()
    {
        lock (_lock)
        {
            return !_battleEnded && FrameIndex < _options.MaxFrames && _currentFrameLogicTime - _lastFrameLogicTime >= _frameSeconds;
        }
    }

    private void Poll()
    {
        if (IsBattleEnded())
        {
            return;
        }

        int frame = FrameIndex;
        while (_nextCommand < _script.Count && _script[_nextCommand].Frame <= frame)
        {
            ScriptedCommand command = _script[_nextCommand++];
            if (command.Frame < frame)
            {
                continue;
            }

            PlaceCardRequest request = PlaceCardRequestFor(_logic.Contexts, command);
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

    private void EnterFrame()
    {
        try
        {
            _logic.EnterFrame();
        }
        catch (Exception e)
        {
            nLoom.Core.Loggers.Logger.Fatal(HostTag, "Logic frame failed: {0}", e);
        }

        lock (_lock)
        {
            _lastFrameLogicTime += _frameSeconds;
        }
    }

    /// <summary>
    /// The nine queries and the debug statistics, about things that are there: each scripted card's general or device
    /// and its tile, and the first monster on the field. Runs on the logic's thread, before the poll.
    /// </summary>
    private void EnqueueQueries()
    {
        LogicContexts contexts = _logic.Contexts;
        Query(new RetrieveOccupiedTilesRequest());
        Query(new RetrieveGroundTilesRequest { DeployType = 3 });
        Query(new GMBattleStatisticsInfoRequest());
        foreach (ScriptedCommand command in _script)
        {
            Query(command.General > 0
                ? new RetrieveGeneralByGeneralIdRequest { GeneralId = command.General }
                : new RetrieveDeviceByDeviceIdRequest { DeviceId = command.Device });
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

    /// <summary>
    /// The placement a scripted command asks for, naming the card by the id the battle gave it (0 when the battle has
    /// no such card). Read between logic frames, on the thread that runs the logic.
    /// </summary>
    public static PlaceCardRequest PlaceCardRequestFor(LogicContexts contexts, ScriptedCommand command) => new()
    {
        Id = CardId(contexts, command),
        TileIndex = command.Tile,
        Rotation = FixedPoint.FromInt(command.Rotation),
    };

    private static ulong CardId(LogicContexts contexts, ScriptedCommand command)
    {
        LogicThingEntity? card = command.General > 0
            ? contexts.logicThing.GetEntityWithCardGeneralId(command.General)
            : contexts.logicThing.GetEntityWithCardDeviceId(command.Device);
        return card is { hasId: true } ? card.id.Value : 0;
    }

    /// <summary>The logic thread: polls and steps whatever time is owed until told to quit; returns the bytes it allocated.</summary>
    private long LogicThreadBody()
    {
        long start = GC.GetAllocatedBytesForCurrentThread();
        var spin = new SpinWait();
        while (!_quitThread)
        {
            try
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
            catch (Exception e)
            {
                nLoom.Core.Loggers.Logger.Fatal(HostTag, "Logic thread pass failed: {0}", e);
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
            pools.TryReturn(message);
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

    private List<string> Refused()
    {
        var refused = new List<string>();
        foreach ((ScriptedCommand command, PlaceCardRequest request) in _sent)
        {
            var respond = (BattleRespond)request.GetRespond();
            if (!respond.Result)
            {
                refused.Add($"frame {command.Frame}: place {(command.General > 0 ? "general " + command.General : "device " + command.Device)} on tile {command.Tile}: {respond.ErrorMessageId ?? respond.ErrorCode.ToString()}");
            }
        }

        return refused;
    }

    private static readonly nLoom.Core.Loggers.LogTag HostTag = new("Battle");
}
