using System.Runtime.CompilerServices;
using Battle.Com.Constants;
using Battle.Com.Context.Fields;
using Battle.Com.Context.Message;
using Battle.Com.Context.Message.Service;
using Battle.Com.Exceptions;
using Battle.Interface;
using Battle.Logic.Base;
using Battle.Logic.Base.Clocks;
using Battle.Logic.Input;
using nLoom.Core.Base;
using nLoom.Core.ObjectPools;
using nLoom.Lockstep.Core;
using XlsxConvert.Auto.BattleConf;
using Logger = Battle.Logic.Base.Logger;

namespace Battle.Logic;

/// <summary>
/// The battle simulation as the host sees it. Created by name with a <see cref="BattleContext"/>; then one host
/// thread calls <see cref="Poll"/> and <see cref="EnterFrame"/> in a loop while the host's main thread hands in
/// requests and drains messages through the two queues, the only hand-over between the threads.
/// </summary>
public class LogicController : BaseObject<object>, IBattleLogic
{
    private const string LevelPathPrefix = "Assets/Bundles/Data/Levels/";

    private static readonly Action<object> EmptyBattleEndedHandler = static _ => { };

    private static readonly FixedPoint MillisecondsPerSecond = FixedPoint.FromFloat(1000f);

    private BattleContext _battleContext = null!;
    private IClock _clock = null!;
    private FrameCounter _frameCounter = null!;
    private FixedRandom _random = null!;
    private UniqueIdGenerator _idGenerator = null!;
    private Logger? _logger;
    private LogicContexts _contexts = null!;
    private LogicSystems? _systems;
    private CommandSystem _commandSystems = null!;
    private MessageQueue<IBattleMessage> _messageQueue = null!;

    // The messages the queue holds before its slots grow, made at set-up. Its host takes the messages out a few frames'
    // worth at a time, and a frame of a busy battle sends a few dozen, so a frame seldom finds the queue full; a queue
    // grown within a battle was grown anew in every battle, in the frame that first sent that many.
    private const int MessageRoom = 256;
    private MessageQueue<IBattleRequest> _requestQueue = null!;
    private LevelData _levelData = null!;
    private Action<object> _onBattleEnded = EmptyBattleEndedHandler;

    /// <summary>Battle-end listeners; subscribing is lock-free and safe from any thread.</summary>
    public virtual event Action<object> OnBattleEnded
    {
        add => UpdateHandlers(value, static (current, handler) => (Action<object>)Delegate.Combine(current, handler));
        remove => UpdateHandlers(value, static (current, handler) => (Action<object>?)Delegate.Remove(current, handler) ?? EmptyBattleEndedHandler);
    }

    public LogicContexts Contexts => _contexts;

    protected override void OnDestroy()
    {
        _systems?.TearDown();
        _systems = null;

        // The battle is over: its entity objects go to the reserve the next battle's contexts take from.
        if (_contexts != null)
        {
            _contexts.RetireRangeIndex();
            foreach (var context in _contexts.allContexts)
            {
                context.Retire();
            }

            // Nothing of the battle runs any more: the skill records its reads gave can serve later battles' reads.
            Utils.ConfigUtils.HandOnSkillReads(_contexts);
        }
        _logger?.Destroy();
        _logger = null;
    }

    protected override void OnCreate(object data)
    {
        if (data == null || data.GetType() != typeof(BattleContext))
        {
            throw new ArgumentException("Data must be an instance of BattleContext!");
        }

        var battleContext = (BattleContext)data;
        _logger = new Logger();
        _logger.Create(this);
        _logger.Enabled = battleContext.LogEnabled;

        Clock clock;
        if (string.Equals(battleContext.BattleType, nameof(BattleType.PVE), StringComparison.Ordinal))
        {
            clock = new ScalableClock { TimeScale = FixedPoint.One };
        }
        else
        {
            clock = new FixedClock();
        }

        clock.StepDelta = LockstepFloat.Quotient(battleContext.FrameDeltaInMilliseconds, 1000f);
        _clock = clock;
        _random = FixedRandom.New(battleContext.Seed);
        _idGenerator = new UniqueIdGenerator();
        _frameCounter = new FrameCounter();
        _messageQueue = new MessageQueue<IBattleMessage>(MessageRoom);
        _requestQueue = new MessageQueue<IBattleRequest>();
        _battleContext = battleContext;
        _levelData = LoadLevelData(battleContext.BattleId);
        _contexts = new LogicContexts(this);
        _systems = new LogicSystems(_contexts);
        _commandSystems = new CommandSystem(_contexts);
        _systems.Initialize();
    }

    private LevelData LoadLevelData(int battleId)
    {
        BattleConf_Battle_Record record = _battleContext.ConfigReader.GetRecord<BattleConf_Battle_Record>("BattleId", battleId)
            ?? throw new KeyNotFoundException("No battle configuration for battle id: " + battleId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        string path = LevelPathPrefix + record.LevelConfPath;
        return _battleContext.DataReader.ReadJsonData<LevelData>(path) ?? throw new LevelDataLoadFailedException(path);
    }

    /// <summary>One logic frame: the clock steps, the frame index advances, the systems run, the frame message goes last.</summary>
    public virtual void EnterFrame()
    {
        _clock.Step();
        _frameCounter.EnterFrame();
        LogicSystems systems = _systems ?? throw new ObjectDisposedException(nameof(LogicController));
        IsInFrame = true;
        try
        {
            systems.Execute();
            systems.Cleanup();
        }
        finally
        {
            IsInFrame = false;
        }

        LogicFrameMessage message = ObjectPool<LogicFrameMessage>().Get();
        long milliseconds = (_clock.GetDelta() * MillisecondsPerSecond).RawValue >> 32;
        message.FrameDelta = checked((int)milliseconds);
        message.FrameIndex = _frameCounter.FrameIndex;
        EnqueueMessage(message);
    }

    /// <summary>Whether the frame's systems are running: true inside <see cref="EnterFrame"/>, false between frames, when requests are polled.</summary>
    public bool IsInFrame { get; private set; }

    /// <summary>Handles the queued requests, between frames.</summary>
    public virtual void Poll() => _commandSystems.Execute();

    public virtual bool TryDequeueMessage(out IBattleMessage? message) => _messageQueue.TryDequeue(out message);

    public virtual void EnqueueRequest(IBattleRequest request) => _requestQueue.Enqueue(request);

    /// <summary>Runs every battle-end listener with the battle-end message.</summary>
    public void NotifyBattleEnded(object message) => Volatile.Read(ref _onBattleEnded).Invoke(message);

    /// <summary>Stamps the message with the current frame index and queues it for the host.</summary>
    public void EnqueueMessage(IBattleMessage message)
    {
        if (message != null)
        {
            message.FrameIndex = _frameCounter.FrameIndex;
        }

        _messageQueue.Enqueue(message!);
    }

    public bool TryDequeueRequest(out IBattleRequest? request) => _requestQueue.TryDequeue(out request);

    public ulong GetIndependentId() => _idGenerator.IndependentId;

    /// <summary>A JSON snapshot of the battle, for hosts and tools that compare runs.</summary>
    public string TakeSample()
    {
        var sample = new Base.Sample.Sample();
        sample.Create(_contexts);
        try
        {
            return sample.TakeSample();
        }
        finally
        {
            sample.Destroy();
        }
    }

    public LogicContexts GetContexts() => _contexts;

    public BattleContext GetBattleContext() => _battleContext;

    public LevelData GetLevelData() => _levelData;

    public IClock GetClock() => _clock;

    public FrameCounter GetFrameCounter() => _frameCounter;

    public FixedRandom GetRandom() => _random;

    public Logger GetLogger() => _logger!;

    public IConfigReader GetConfigReader() => _battleContext.ConfigReader;

    public IDataReader GetDataReader() => _battleContext.DataReader;

    public IObjectPoolManager ObjectPoolManager() => _battleContext.ObjectPoolManager;

    // The logic asks for its pools thousands of times a frame. Through the concrete manager its generic methods are
    // called directly; through the interface each call is a generic virtual method resolved at run time.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public IObjectPool<T> ObjectPool<T>() where T : class, new() => _battleContext.ObjectPoolManager is ObjectPoolManager pools
        ? pools.GetObjectPool<T>()
        : _battleContext.ObjectPoolManager.GetObjectPool<T>();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public IObjectPool<T> ObjectPool<T, TAllocator>()
        where T : class
        where TAllocator : IPoolObjectAllocator<T>, new() => _battleContext.ObjectPoolManager is ObjectPoolManager pools
        ? pools.GetObjectPool<T, TAllocator>()
        : _battleContext.ObjectPoolManager.GetObjectPool<T, TAllocator>();

    /// <summary>The manager's pool kept under the allocator's type (see <see cref="IObjectPoolManager.GetAllocatorObjectPool{TClass, TAllocator}"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public IObjectPool<T> AllocatorObjectPool<T, TAllocator>()
        where T : class
        where TAllocator : IPoolObjectAllocator<T>, new() => _battleContext.ObjectPoolManager is ObjectPoolManager pools
        ? pools.GetAllocatorObjectPool<T, TAllocator>()
        : _battleContext.ObjectPoolManager.GetAllocatorObjectPool<T, TAllocator>();

    internal LogicSystems? Systems => _systems;

    internal CommandSystem CommandSystems => _commandSystems;

    private void UpdateHandlers(Action<object> handler, Func<Action<object>, Action<object>, Action<object>> update)
    {
        Action<object> current = Volatile.Read(ref _onBattleEnded);
        while (true)
        {
            Action<object> updated = update(current, handler);
            Action<object> found = Interlocked.CompareExchange(ref _onBattleEnded, updated, current);
            if (ReferenceEquals(found, current))
            {
                return;
            }

            current = found;
        }
    }
}
