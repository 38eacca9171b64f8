using System.Collections.Concurrent;
using Battle.Com.Context.Message.State;
using Battle.Interface;
using Game.Base.Assemblies;
using nLoom.Core.Base;
using nLoom.Core.ObjectPools;

namespace Game.Tests.Battle;

/// <summary>The logic's context as the fake logic has it: only the fields the tests look at.</summary>
public sealed class FakeLogicContext
{
    public int FrameDeltaInMilliseconds;
    public int Seed;
    public string? UserData;
    public bool LogEnabled;
    public bool AutoMode;
    public object? ObjectPoolManager;
}

public sealed class FakeViewContext
{
    public int FrameDeltaInMilliseconds;
    public object? ObjectPoolManager;
}

/// <summary>
/// A logic that traces "poll" and "frame N", hands out queued messages, and can end the battle, throw in a frame or
/// throw in a poll at chosen frames. Requests are kept, never answered.
/// </summary>
public sealed class FakeLogic : BaseObject<object>, IBattleLogic
{
    public readonly ConcurrentQueue<string> Trace = new();
    public readonly ConcurrentQueue<IBattleMessage> Messages = new();
    public readonly ConcurrentQueue<IBattleRequest> Requests = new();
    public FakeLogicContext? Context;
    public int EndAtFrame = -1;
    public int ThrowAtFrame = -1;
    public int ThrowAtPoll = -1;
    public int EndAtPoll = -1;
    public BattleEndedMessage? Ended;
    private int _frames;

    public static FakeLogic? Last { get; private set; }

    public event Action<object>? OnBattleEnded;

    public int Frames => Volatile.Read(ref _frames);

    /// <summary>The thread that ran the latest frame.</summary>
    public Thread? FrameThread { get; private set; }

    public int Polls { get; private set; }

    protected override void OnCreate(object context)
    {
        Context = (FakeLogicContext)context;
        Last = this;
    }

    protected override void OnDestroy()
    {
    }

    public void EnterFrame()
    {
        int frame = Interlocked.Increment(ref _frames);
        FrameThread = Thread.CurrentThread;
        Trace.Enqueue("frame " + frame);
        if (frame == ThrowAtFrame) throw new InvalidOperationException("frame " + frame + " failed");
        if (frame == EndAtFrame)
        {
            Ended = new BattleEndedMessage { FrameIndex = frame, battleId = 7, campHP = 12, recordData = "record", userData = "u" };
            Messages.Enqueue(Ended);
            OnBattleEnded?.Invoke(Ended);
        }
    }

    public void Poll()
    {
        Polls++;
        Trace.Enqueue("poll");
        if (Polls == ThrowAtPoll) throw new InvalidOperationException("poll " + Polls + " failed");
        if (Polls == EndAtPoll)
        {
            Ended = new BattleEndedMessage { FrameIndex = Frames, battleId = 7, userData = "u" };
            Messages.Enqueue(Ended);
            OnBattleEnded?.Invoke(Ended);
        }
    }

    public bool TryDequeueMessage(out IBattleMessage? message) => Messages.TryDequeue(out message);

    public void EnqueueRequest(IBattleRequest request) => Requests.Enqueue(request);
}

/// <summary>
/// A view that traces "view" per frame and keeps every message it was given; like the real view it can hand each
/// message back to the battle's pools once its frame has processed it.
/// </summary>
public sealed class FakeView : BaseObject<object>, IBattleView
{
    public readonly List<IBattleMessage> Received = new();
    public int Frames;
    public bool Throw;
    public bool ReturnMessages;
    public FakeViewContext? Context;
    private int _processed;

    public static FakeView? Last { get; private set; }

    protected override void OnCreate(object context)
    {
        Context = (FakeViewContext)context;
        Last = this;
    }

    protected override void OnDestroy()
    {
    }

    public void EnterFrame()
    {
        Frames++;
        if (Throw) throw new InvalidOperationException("view failed");
        for (; _processed < Received.Count; _processed++)
        {
            if (ReturnMessages) ((IObjectPoolManager)Context!.ObjectPoolManager!).TryReturn(Received[_processed]);
        }
    }

    public void EnqueueMessage(IBattleMessage message) => Received.Add(message);
}

/// <summary>Battle modules with the fake logic and view under the real names, and the real shared model.</summary>
public static class FakeModules
{
    public static ModuleRegistry Registry(Type? logic = null, Type? view = null) => new(
    [
        ModuleRegistry.Program.Find(ModuleRegistry.BattleComModule)!,
        BattleModule.FromTypes(ModuleRegistry.BattleLogicModule,
            ("Battle.Logic.Base.BattleContext", typeof(FakeLogicContext)), ("Battle.Logic.LogicController", logic ?? typeof(FakeLogic))),
        BattleModule.FromTypes(ModuleRegistry.BattleViewModule,
            ("Battle.View.Base.BattleContext", typeof(FakeViewContext)), ("Battle.View.ViewController", view ?? typeof(FakeView))),
        ModuleRegistry.Program.Find(ModuleRegistry.SkillProtoModelModule)!,
    ]);
}
