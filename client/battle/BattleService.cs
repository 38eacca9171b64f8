using System.Collections;
using System.Diagnostics;
using Battle.Com.Constants;
using Battle.Com.Context.Command;
using Battle.Com.Context.Message.State;
using Battle.Interface;
using Game.Base.Assemblies;
using Game.Utils;
using nLoom.Core.Base;
using nLoom.Core.Coroutine;
using nLoom.Core.Events;
using nLoom.Core.Loggers;
using nLoom.Core.ObjectPools;
using nLoom.Lockstep.Core;
using RunaEngine;

namespace Game.Battle;

/// <summary>
/// Runs one battle between the scripts, the battle logic and the battle view. The host reaches the battle's
/// modules only by name: it makes the logic and view controllers and their contexts by full type name and fills the
/// contexts field by field. Each rendered frame it lets the owed logic time (grown by the engine's frame delta
/// times the time scale, in 32-bit floats) run as whole logic frames, then routes the logic's messages to the
/// scripts' listeners and the view (at most five frame indexes past the last routed one per rendered frame), then
/// runs one view frame. Optionally a logic thread polls and steps the logic instead, sleeping what is left of each
/// frame. A logic frame or poll that throws is logged at Fatal under "Battle" and ends the battle with an error
/// result (<see cref="BattleResultDef.Error"/>): the battle's state is broken from there on, and playing on would
/// report a result that means nothing. A failing dispatch or view frame is logged the same way and the host goes
/// on. Every operation is called on the main thread.
/// </summary>
public sealed class BattleService : BaseObject<BattleContext, AssemblyLoader, bool>
{
    public const int MessageExecutePerRenderFrame = 5;
    public const string BattleComAssembly = ModuleRegistry.BattleComModule;
    public const string BattleLogicAssembly = ModuleRegistry.BattleLogicModule;
    public const string BattleLogicContextClass = "Battle.Logic.Base.BattleContext";
    public const string BattleLogicControllerClass = "Battle.Logic.LogicController";
    public const string BattleViewAssembly = ModuleRegistry.BattleViewModule;
    public const string BattleViewContextClass = "Battle.View.Base.BattleContext";
    public const string BattleViewControllerClass = "Battle.View.ViewController";
    public const string BattleTimeScaleMessageClass = "Battle.Com.Context.Message.State.BattlePVETimeScaledMessage";

    /// <summary>The text of the error that answers a request the ended battle will never process.</summary>
    public const string BattleEndedError = "The battle has ended; the request was not processed.";

    private static readonly string[] LogicFields =
    [
        "BattleType", "BattleSubType", "FrameDeltaInMilliseconds", "BattleId", "Seed", "CardGroup", "AdditionalConditions",
        "AdditionalSettings", "UserData", "ConfigReader", "DataReader", "ObjectPoolManager", "TypeModel", "LogEnabled",
        "AutoMode", "AutoModeCommandsData", "AssetsVersion",
    ];

    private static readonly string[] ViewFields =
    [
        "BattleType", "BattleSubType", "FrameDeltaInMilliseconds", "BattleId", "Seed", "UserData", "Bundler", "SpawnPools",
        "AudioPlayer", "DebugGizmos", "HUDCamera", "HUDRoot", "CameraRoot", "SceneCamera", "SceneRoot", "ViewConfigsData",
        "ConfigReader", "DataReader", "ObjectPoolManager", "DorviAudioPlayerFactory", "DorviResourceLoader",
        "DorviObjectRootName", "ResourceMapper",
    ];

    private static CoroutinePool? s_pool;

    private readonly object _lockObject = new();
    private readonly List<IBattleRespond> _unanswered = new();
    private readonly Action<object> _onBattleEnded;
    private BattleContext? _battleContext;
    private AssemblyLoader? _assemblyLoader;
    private bool _enableLogicThread;
    private IBattleLogic? _battleLogic;
    private IBattleView? _battleView;
    private EventDispatcher? _dispatcher;
    private ObjectPoolManager? _objectPoolManager;
    private ILevelEditorCommunicator? _levelEditorCommunicator;
    private float _frameSeconds;
    private float _lastFrameLogicTime;
    private float _currentFrameLogicTime;
    private float _logicTimeScale;
    private bool _isPausing;
    private int _lastFrameIndex;
    private int _handle;
    private CoroutinePool? _taskPool;
    private Thread? _logicThread;
    private Stopwatch? _stopwatch;
    private bool _quitThread;
    private bool _battleEnded;
    private IBattleMessage? _battleResult;
    private Exception? _battleError;

    public BattleService()
    {
        _onBattleEnded = OnBattleEnded;
    }

    /// <summary>The host whose creation completed last, or null.</summary>
    public static BattleService? Instance { get; private set; }

    /// <summary>The process's pool of per-frame tasks of the hosts, made again when the engine it ran on has gone.</summary>
    private static CoroutinePool SharedPool => s_pool is { IsUsable: true } ? s_pool : s_pool = new CoroutinePool("BattleService", int.MaxValue);

    /// <summary>The frame index of the last routed message.</summary>
    internal int LastFrameIndex => _lastFrameIndex;

    internal bool HasLogicThread => _logicThread != null;

    /// <summary>The battle's logic (tests look into it), or null before creation and after destruction.</summary>
    internal IBattleLogic? BattleLogic => _battleLogic;

    /// <summary>Builds the battle: dispatcher, pools, communicator, logic, view and (not started) logic thread.</summary>
    /// <exception cref="GameException">A battle class cannot be made.</exception>
    /// <exception cref="ArgumentException">A context value has the wrong type for its field.</exception>
    protected override void OnCreate(BattleContext context, AssemblyLoader loader, bool enableLogicThread)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(loader);
        // A frame of 0 ms would owe infinitely many frames at once.
        ArgumentOutOfRangeException.ThrowIfLessThan(context.FrameDeltaInMilliseconds, 1, "FrameDeltaInMilliseconds");
        _battleContext = context;
        _assemblyLoader = loader;
        _enableLogicThread = enableLogicThread;
        _frameSeconds = context.FrameDeltaInMilliseconds / 1000f;
        _dispatcher = new EventDispatcher();
        _dispatcher.Create();
        _objectPoolManager = new ObjectPoolManager();
        _objectPoolManager.Create();
        _levelEditorCommunicator = new LevelEditorCommunicator();
        _levelEditorCommunicator.Create(this, loader);
        _battleLogic = CreateLogic(context, loader);
        _battleLogic.OnBattleEnded += _onBattleEnded;
        _battleView = CreateView(context, loader);
        if (enableLogicThread)
        {
            _logicThread = new Thread(LogicThreadBody) { IsBackground = true, Name = "Battle logic" };
            _stopwatch = new Stopwatch();
        }

        Instance = this;
    }

    private IBattleLogic CreateLogic(BattleContext context, AssemblyLoader loader)
    {
        BattleModule? module = loader.LoadAssembly(BattleLogicAssembly);
        object logicContext = Make(module, BattleLogicContextClass) ?? throw new GameException("Create battle context instance failed!");
        object?[] values =
        [
            context.BattleType, context.BattleSubType, context.FrameDeltaInMilliseconds, context.BattleId, context.Seed,
            context.CardGroup, context.AdditionalConditions, context.AdditionalSettings, context.UserData, context.ConfigReader,
            context.DataReader, _objectPoolManager, context.TypeModel, true, context.ReplayMode, context.ReplayData,
            context.AssetsVersion,
        ];
        SetFields(logicContext, LogicFields, values);
        if (Make(module, BattleLogicControllerClass) is not IBattleLogic logic) throw new GameException("Create battle logic instance failed!");
        // Kept before creation so that a failing creation is still released by Destroy.
        _battleLogic = logic;
        logic.Create(logicContext);
        return logic;
    }

    private IBattleView CreateView(BattleContext context, AssemblyLoader loader)
    {
        BattleModule? module = loader.LoadAssembly(BattleViewAssembly);
        object viewContext = Make(module, BattleViewContextClass) ?? throw new GameException("Create battle context instance failed!");
        object?[] values =
        [
            context.BattleType, context.BattleSubType, context.FrameDeltaInMilliseconds, context.BattleId, context.Seed,
            context.UserData, context.Bundler, context.SpawnPools, context.AudioPlayer, context.DebugGizmos, context.HUDCamera,
            context.HUDRoot, context.CameraRoot, context.SceneCamera, context.SceneRoot, context.ViewConfigsData,
            context.ConfigReader, context.DataReader, _objectPoolManager, context.DorviAudioPlayerFactory,
            context.DorviResourceLoader, context.DorviObjectRootName, context.ResourceMapper,
        ];
        SetFields(viewContext, ViewFields, values);
        if (Make(module, BattleViewControllerClass) is not IBattleView view) throw new GameException("Create battle view instance failed!");
        _battleView = view;
        view.Create(viewContext);
        return view;
    }

    private static object? Make(BattleModule? module, string typeName)
    {
        try
        {
            return AssemblyUtils.CreateInstanceWithAssemblyAndTypeName(module, typeName);
        }
        catch (MissingMethodException)
        {
            return null;
        }
    }

    private static void SetFields(object target, string[] names, object?[] values)
    {
        for (int i = 0; i < names.Length; i++) ReflectionUtils.SetInstanceFieldValue(target, names[i], values[i]);
    }

    /// <summary>Sets the time scale to 1 and starts the per-frame task and, when enabled, the logic thread.</summary>
    public void Start() => Start(SharedPool);

    /// <summary>As <see cref="Start()"/> on another task pool; without one no per-frame task runs (the caller steps the host).</summary>
    internal void Start(CoroutinePool? pool)
    {
        _logicTimeScale = 1;
        if (pool != null)
        {
            _taskPool = pool;
            _handle = pool.StartCoroutine(FrameTask());
        }

        _logicThread?.Start();
    }

    /// <summary>Ends the per-frame task and the logic thread (returning after it exited); a stopped host is not started again.</summary>
    public void Stop()
    {
        if (_handle > 0) _taskPool?.StopCoroutine(_handle);
        _handle = 0;
        _taskPool = null;
        lock (_lockObject)
        {
            Volatile.Write(ref _quitThread, true);
        }

        Thread? thread = _logicThread;
        if (thread != null)
        {
            // A background thread that never started reads "Background, Unstarted", so the flag is tested alone.
            if ((thread.ThreadState & System.Threading.ThreadState.Unstarted) == 0) thread.Join();
            _logicThread = null;
        }

        _stopwatch?.Stop();
        _stopwatch = null;
    }

    protected override void OnDestroy()
    {
        Stop();
        if (_battleLogic != null) _battleLogic.OnBattleEnded -= _onBattleEnded;
        _battleLogic?.Destroy();
        _battleLogic = null;
        _battleView?.Destroy();
        _battleView = null;
        _levelEditorCommunicator?.Destroy();
        _levelEditorCommunicator = null;
        _dispatcher?.Destroy();
        _dispatcher = null;
        _objectPoolManager?.Destroy();
        _objectPoolManager = null;
        if (Instance == this) Instance = null;
    }

    public void Pause()
    {
        if (_isPausing) return;
        _isPausing = true;
        SendTimeScale();
    }

    public void Unpause()
    {
        if (!_isPausing) return;
        _isPausing = false;
        SendTimeScale();
    }

    public bool IsPausing
    {
        get => _isPausing;
        set
        {
            if (value == _isPausing) return;
            _isPausing = value;
            SendTimeScale();
        }
    }

    public float TimeScale
    {
        get => _logicTimeScale;
        set
        {
            // NaN would freeze the clock for good and an infinite scale would owe endless frames in one step, so
            // both are refused like a negative one.
            if (value < 0 || !float.IsFinite(value))
            {
                Logger.Error(LogTagDef.Battle, "Time scale value must equal or greater than 0, got: {0}", value);
                return;
            }

            _logicTimeScale = value;
            SendTimeScale();
        }
    }

    /// <summary>A new request of the class with that full name from the shared model; null, with an error, when there is none.</summary>
    public IBattleRequest? CreateRequest(string name)
    {
        object? request = null;
        try
        {
            request = Make(_assemblyLoader?.LoadAssembly(BattleComAssembly), name);
        }
        catch (Exception e) when (e is ArgumentException or TypeLoadException or System.Reflection.TargetInvocationException)
        {
            request = null;
        }

        if (request is IBattleRequest battleRequest) return battleRequest;
        Logger.Error(LogTagDef.Battle, "Create battle request failed: " + name);
        return null;
    }

    /// <summary>
    /// Sets a public property or field of a request made by <see cref="CreateRequest"/>, the way the scripts fill
    /// one: their numbers arrive as 64-bit floats and are converted to the member's type (whole numbers for integer
    /// members and enumerations, the exact fixed-point value for a fixed-point member); strings and booleans are
    /// taken as they are. Only requests are reached, so a script changes nothing else through it.
    /// </summary>
    /// <exception cref="ArgumentException">The request has no such public member, or the value does not fit it (a fraction for an integer, out of range).</exception>
    public static void SetRequestValue(IBattleRequest request, string name, object? value)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentException.ThrowIfNullOrEmpty(name);
        const System.Reflection.BindingFlags Public = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance;
        Type type = request.GetType();
        System.Reflection.PropertyInfo? property = type.GetProperty(name, Public);
        System.Reflection.FieldInfo? field = property == null ? type.GetField(name, Public) : null;
        Type? memberType = property is { CanWrite: true, SetMethod.IsPublic: true } ? property.PropertyType : field?.FieldType;
        if (memberType == null) throw new ArgumentException($"{type.Name} has no public settable member '{name}'", nameof(name));
        object? converted = ScriptValue(value, memberType, name);
        if (property != null) property.SetValue(request, converted);
        else field!.SetValue(request, converted);
    }

    private static object? ScriptValue(object? value, Type type, string name)
    {
        if (value is not double number) return value;
        if (type == typeof(FixedPoint))
        {
            // The conversion itself saturates and takes NaN as 0; a script's value outside the range is an error instead.
            if (!(number is >= -2147483648.0 and < 2147483648.0)) throw new ArgumentException($"{number} does not fit '{name}' ({type.Name})", nameof(value));
            return FixedPoint.FromDouble(number);
        }

        if (type == typeof(double)) return number;
        if (type == typeof(float)) return (float)number;
        Type integral = type.IsEnum ? Enum.GetUnderlyingType(type) : type;
        if (Type.GetTypeCode(integral) is < TypeCode.SByte or > TypeCode.UInt64)
            throw new ArgumentException($"'{name}' takes a {type.Name}, not a number", nameof(value));
        if (number != Math.Floor(number)) throw new ArgumentException($"'{name}' takes a whole number, not {number}", nameof(value));
        try
        {
            object whole = Convert.ChangeType(number, integral, System.Globalization.CultureInfo.InvariantCulture);
            return type.IsEnum ? Enum.ToObject(type, whole) : whole;
        }
        catch (OverflowException e)
        {
            throw new ArgumentException($"{number} does not fit '{name}' ({type.Name})", nameof(value), e);
        }
    }

    /// <summary>
    /// The message id of the shared model's message class of that full name, under which the host's dispatcher
    /// raises its messages; -1, with an error, when there is no such message class. Ids are handed out by the
    /// process as classes are first used, so the scripts ask for them by name.
    /// </summary>
    public int GetMessageId(string name)
    {
        object? made = null;
        try
        {
            made = Make(_assemblyLoader?.LoadAssembly(BattleComAssembly), name);
        }
        catch (Exception e) when (e is ArgumentException or TypeLoadException or System.Reflection.TargetInvocationException)
        {
            made = null;
        }

        if (made is IBattleMessage message) return message.GetMessageId();
        Logger.Error(LogTagDef.Battle, "No battle message class: " + name);
        return -1;
    }

    /// <summary>
    /// Queues the request for the logic's next poll and gives its respond. A request the battle will never process
    /// (sent after the end, or still queued when the battle ended) is answered with an error.
    /// </summary>
    public IBattleRespond SendRequest(IBattleRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        IBattleRespond respond = request.GetRespond();
        if (IsBattleEnded())
        {
            AnswerEnded(respond);
            return respond;
        }

        _unanswered.Add(respond);
        Logic.EnqueueRequest(request);
        return respond;
    }

    /// <summary>Whether the logic has answered the request of <paramref name="respond"/> (or the host has, after the end): the scripts' wait on a respond.</summary>
    public static bool IsAnswered(IBattleRespond respond)
    {
        ArgumentNullException.ThrowIfNull(respond);
        return !respond.Receive().MoveNext();
    }

    public bool IsBattleEnded()
    {
        lock (_lockObject)
        {
            return _battleEnded;
        }
    }

    /// <summary>
    /// Null before the end, then a copy of the battle-end message; after a failed logic frame or poll, a battle-end
    /// message of the host's own with the result <see cref="BattleResultDef.Error"/> and the reason
    /// <see cref="BattleEndedReasonDef.Failed"/>.
    /// </summary>
    public IBattleMessage? GetBattleResult()
    {
        lock (_lockObject)
        {
            return _battleResult;
        }
    }

    /// <summary>What failed in the logic, as "type: message" of the error; null while nothing failed.</summary>
    public string? GetBattleError()
    {
        lock (_lockObject)
        {
            return _battleError == null ? null : _battleError.GetType().Name + ": " + _battleError.Message;
        }
    }

    public EventDispatcher GetEventDispatcher() => _dispatcher ?? throw NotCreated();

    private IEnumerator FrameTask()
    {
        while (true)
        {
            // Runs after the frame's updates; the first step, inside Start, only waits.
            yield return null;
            Step(Time.DeltaTime);
        }
    }

    /// <summary>One rendered frame: owed logic time, logic frames (without a logic thread), routing, one view frame.</summary>
    internal void Step(float deltaTime)
    {
        if (!_isPausing)
        {
            lock (_lockObject)
            {
                Volatile.Write(ref _currentFrameLogicTime, _currentFrameLogicTime + deltaTime * _logicTimeScale);
            }
        }

        if (!_enableLogicThread)
        {
            PollAndRunFrames();
        }

        AnswerAfterEnd();
        RouteMessages();
        try
        {
            View.EnterFrame();
        }
        catch (Exception e)
        {
            Logger.Fatal(LogTagDef.Battle, e);
        }
    }

    // A poll or a frame that throws ends the battle with an error result, so no further frame runs.
    private void PollAndRunFrames()
    {
        IBattleLogic logic = Logic;
        try
        {
            Poll(logic);
            while (MayEnterFrame())
            {
                // A poll may end the battle (a quit): no frame follows it, whatever time is owed.
                Poll(logic);
                if (IsBattleEnded())
                {
                    break;
                }

                logic.EnterFrame();
                _lastFrameLogicTime += _frameSeconds;
            }
        }
        catch (Exception e)
        {
            EndWithError(e);
        }
    }

    // Runs on the thread that runs the logic. A frame that failed after the logic announced its end still fails
    // the battle: the announced result came from a frame that did not complete.
    private void EndWithError(Exception error)
    {
        Logger.Fatal(LogTagDef.Battle, error);
        BattleContext context = _battleContext!;
        var result = new BattleEndedMessage
        {
            battleId = context.BattleId,
            battleType = context.BattleType,
            battleSubType = context.BattleSubType,
            userData = context.UserData as string,
            result = BattleResultDef.Error,
            reason = BattleEndedReasonDef.Failed,
        };
        lock (_lockObject)
        {
            _battleEnded = true;
            _battleResult = result;
            _battleError = error;
        }
    }

    private void Poll(IBattleLogic logic)
    {
        if (!IsBattleEnded()) logic.Poll();
    }

    private bool MayEnterFrame() =>
        !IsBattleEnded() && Volatile.Read(ref _currentFrameLogicTime) - _lastFrameLogicTime >= _frameSeconds;

    private void LogicThreadBody()
    {
        if (Volatile.Read(ref _quitThread)) return;
        int frameDelta = _battleContext!.FrameDeltaInMilliseconds;
        Stopwatch stopwatch = _stopwatch!;
        do
        {
            try
            {
                stopwatch.Restart();
                PollAndRunFrames();
                stopwatch.Stop();
                int rest = frameDelta - (int)stopwatch.Elapsed.TotalMilliseconds;
                if (rest > 0) Thread.Sleep(rest);
            }
            catch (Exception e)
            {
                Logger.Fatal(LogTagDef.Battle, e);
            }
        }
        while (!Volatile.Read(ref _quitThread));
    }

    private void RouteMessages()
    {
        IBattleLogic logic = Logic;
        IBattleView view = View;
        EventDispatcher dispatcher = GetEventDispatcher();
        int bound = _lastFrameIndex + MessageExecutePerRenderFrame;
        int current = _lastFrameIndex;
        while (current <= bound)
        {
            if (!logic.TryDequeueMessage(out IBattleMessage? message)) break;
            if (message == null)
            {
                Logger.Error(LogTagDef.Battle, "Message == null.");
                break;
            }

            try
            {
                dispatcher.DispatchEvent(message.GetMessageId(), message);
            }
            catch (Exception e)
            {
                Logger.Fatal(LogTagDef.Battle, e);
            }

            view.EnqueueMessage(message);
            current = message.FrameIndex;
        }

        _lastFrameIndex = current;
    }

    private void SendTimeScale()
    {
        // The view hands every message it has processed back to the battle's pools, from which the logic (perhaps
        // on its own thread) takes its own time-scale messages; the view's frame runs before the dispatch, so the
        // scripts are given a message of their own instead of one that may already be in use again.
        IBattleMessage? message = MakeTimeScaleMessage();
        IBattleMessage? heard = message != null ? MakeTimeScaleMessage() : null;
        if (message == null || heard == null)
        {
            Logger.Error(LogTagDef.Battle, "Create time scale message instance failed.");
            return;
        }

        View.EnqueueMessage(message);
        // As in the per-frame step, a failing view frame or dispatch is logged and the rest still runs, so the
        // scripts hear of a change that has already been made.
        try
        {
            View.EnterFrame();
        }
        catch (Exception e)
        {
            Logger.Fatal(LogTagDef.Battle, e);
        }

        try
        {
            GetEventDispatcher().DispatchEvent(heard.GetMessageId(), heard);
        }
        catch (Exception e)
        {
            Logger.Fatal(LogTagDef.Battle, e);
        }
    }

    private IBattleMessage? MakeTimeScaleMessage()
    {
        IBattleMessage? message;
        try
        {
            message = Make(_assemblyLoader?.LoadAssembly(BattleComAssembly), BattleTimeScaleMessageClass) as IBattleMessage;
        }
        catch (Exception e) when (e is ArgumentException or System.Reflection.TargetInvocationException)
        {
            return null;
        }

        if (message != null) ReflectionUtils.SetInstancePropertyValue(message, "Scale", FixedPoint.FromFloat(_isPausing ? 0 : _logicTimeScale));
        return message;
    }

    // Runs on the thread that runs the logic, inside its frame.
    private void OnBattleEnded(object message)
    {
        IBattleMessage copy = ((ICloneable<IBattleMessage>)message).Clone();
        lock (_lockObject)
        {
            _battleEnded = true;
            _battleResult = copy;
        }
    }

    // Requests sent before the end that the logic never polled would wait for ever: once the end is seen (and the
    // logic polls no more), each is answered with an error. Answered ones are dropped every frame.
    private void AnswerAfterEnd()
    {
        if (_unanswered.Count == 0) return;
        bool ended = IsBattleEnded();
        for (int i = _unanswered.Count - 1; i >= 0; i--)
        {
            IBattleRespond respond = _unanswered[i];
            if (!respond.Receive().MoveNext())
            {
                _unanswered.RemoveAt(i);
            }
            else if (ended)
            {
                AnswerEnded(respond);
                _unanswered.RemoveAt(i);
            }
        }
    }

    private static void AnswerEnded(IBattleRespond respond)
    {
        if (respond is not BattleRespond answer) return;
        answer.Result = false;
        answer.ErrorCode = ErrorCodeDef.ID_BATTLE_STATE_INVALID;
        answer.ErrorMessage = BattleEndedError;
        answer.Send();
    }

    private IBattleLogic Logic => _battleLogic ?? throw NotCreated();

    private IBattleView View => _battleView ?? throw NotCreated();

    private static InvalidOperationException NotCreated() => new("The battle host is not created, or destroyed.");
}
