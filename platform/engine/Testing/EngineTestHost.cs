namespace RunaEngine.Testing;

/// <summary>
/// A headless engine for tests: <see cref="Start"/> initialises it on the calling thread, disposing shuts it
/// down (every object destroyed, clocks, ids and the log's subscribers reset). An exception a hook or a routine
/// throws is logged by the engine as usual; the host also rethrows it from the next <see cref="Step"/>, so that
/// a failing assertion inside a hook fails the test, unless <see cref="RethrowExceptions"/> is off.
/// The engine is process-wide: tests that use it must not run in parallel. Headless frames wait for the
/// worker-thread part of asynchronous operations (bundle opens, asset, resource and scene loads), so an
/// operation started between frames or during one completes in the next frame's operation phase.
/// </summary>
public sealed class EngineTestHost : IDisposable
{
    private readonly List<Exception> _exceptions = new();
    private readonly string? _tempFolder;
    private bool _disposed;

    private EngineTestHost(string? tempFolder)
    {
        _tempFolder = tempFolder;
        EngineLog.ExceptionLogged += OnException;
    }

    /// <summary>
    /// Starts a headless engine. Without a persistent data path in the options a fresh temporary folder is
    /// used (and removed at disposal), so tests never write into the user's folders.
    /// </summary>
    public static EngineTestHost Start(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        if (options.Window != null) throw new ArgumentException("the test host runs headless; start the engine with Engine.Initialize for a window", nameof(options));
        string? temp = null;
        if (options.PersistentDataPath == null)
        {
            temp = Path.Combine(Path.GetTempPath(), "runa-test-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(temp);
            options = options with { PersistentDataPath = temp };
        }
        try
        {
            Engine.Initialize(options);
        }
        catch
        {
            if (temp != null) Directory.Delete(temp, true);
            throw;
        }
        return new EngineTestHost(temp);
    }

    /// <summary>Whether exceptions logged from hooks and routines fail the next <see cref="Step"/> (default on).</summary>
    public bool RethrowExceptions { get; set; } = true;

    /// <summary>Runs one frame of <see cref="EngineOptions.FrameStep"/> seconds.</summary>
    public bool Step()
    {
        bool running = Engine.Frame();
        ThrowPending();
        return running;
    }

    /// <summary>Runs <paramref name="count"/> frames.</summary>
    public void Frames(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        for (int i = 0; i < count; i++) Step();
    }

    /// <summary>Steps until the condition holds (checked before each frame); false when it still fails after <paramref name="maxFrames"/>.</summary>
    public bool Until(Func<bool> condition, int maxFrames = 1000)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Steps frames until at least <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void Advance(float seconds)
    {
        float target = Time.UnscaledTime + seconds;
        while (Time.UnscaledTime < target) Step();
    }

    /// <summary>The mouse of the coming frames (pixels from the lower-left corner); with "mouse as touch" on it is touch 0.</summary>
    public PointerInput Pointer { get; } = new();

    /// <summary>Keys pressed for the next frame.</summary>
    public KeyInput Keys { get; } = new();

    /// <summary>Text typed before the next frame: its UTF-16 units reach <see cref="Input.InputString"/> in that frame.</summary>
    public void Type(string text)
    {
        MainThread.Check();
        ArgumentNullException.ThrowIfNull(text);
        EngineRuntime.Current.Input.InjectText(text);
    }

    /// <summary>The touches of the next frame exactly as given (several fingers; the mouse's touch is left out that frame).</summary>
    public void Touches(params Touch[] touches)
    {
        MainThread.Check();
        ArgumentNullException.ThrowIfNull(touches);
        EngineRuntime.Current.Input.InjectTouches((Touch[])touches.Clone());
    }

    /// <summary>The application gains or loses the input focus in the next frame's platform phase (as a window would tell).</summary>
    public void SetFocus(bool focused) => EngineRuntime.Current.Platform.Inject(focused, null);

    /// <summary>The application is paused or resumed in the next frame's platform phase (as a minimised window would be).</summary>
    public void SetPaused(bool paused) => EngineRuntime.Current.Platform.Inject(null, paused);

    private void OnException(Exception e)
    {
        lock (_exceptions) _exceptions.Add(e);
    }

    private void ThrowPending()
    {
        if (!RethrowExceptions) return;
        Exception[] pending;
        lock (_exceptions)
        {
            if (_exceptions.Count == 0) return;
            pending = _exceptions.ToArray();
            _exceptions.Clear();
        }
        throw new AggregateException("a hook or routine threw during the frame", pending);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            Engine.Shutdown();
        }
        finally
        {
            if (_tempFolder != null && Directory.Exists(_tempFolder)) Directory.Delete(_tempFolder, true);
        }
    }
}

/// <summary>The injected mouse: it stays where and as it was put until changed; the next frame sees each change.</summary>
public sealed class PointerInput
{
    internal PointerInput()
    {
    }

    /// <summary>The left button goes down at (x, y).</summary>
    public void Down(float x, float y) => Injected.InjectPointer(new Vector2(x, y), true);

    // Input belongs to the main thread like every engine call: injecting from another thread throws in debug builds.
    internal static InputState Injected
    {
        get
        {
            MainThread.Check();
            return EngineRuntime.Current.Input;
        }
    }

    /// <summary>The mouse moves to (x, y), the button as it is.</summary>
    public void Move(float x, float y) => Injected.InjectPointer(new Vector2(x, y), null);

    /// <summary>The left button comes up where the mouse is.</summary>
    public void Up() => Injected.InjectPointer(Injected.InjectedPointer, false);

    /// <summary>A click at (x, y) whose press and release both fall within the next frame, as a quick tap in a window.</summary>
    public void Click(float x, float y) => Injected.InjectClick(new Vector2(x, y));

    /// <summary>The wheel turns by the delta in the next frame.</summary>
    public void Scroll(float x, float y) => Injected.InjectScroll(new Vector2(x, y));
}

/// <summary>The injected keyboard.</summary>
public sealed class KeyInput
{
    internal KeyInput()
    {
    }

    /// <summary>The key is down in the next frame (it went down then) and up again in the frame after.</summary>
    public void Press(KeyCode key) => PointerInput.Injected.InjectKey(key);

    /// <summary>A press and a release of the key both within the next frame, as a quick tap in a window: it went down there and is no longer held.</summary>
    public void Tap(KeyCode key) => PointerInput.Injected.InjectKeyTap(key);

    /// <summary>The key is held in the next frame and the window system repeats it there, as it does for a key held past its delay.</summary>
    public void Repeat(KeyCode key) => PointerInput.Injected.InjectKeyRepeat(key);
}
