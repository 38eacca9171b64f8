namespace RunaEngine;

/// <summary>
/// Starts, drives and ends the engine. One engine runs per process at a time. The window (when there is one)
/// drives <see cref="Frame"/> from <see cref="GameWindow.Run"/>; headless hosts and tests call it themselves.
/// </summary>
public static class Engine
{
    public static bool IsInitialized => EngineRuntime.Exists;

    /// <summary>No window: every phase of a frame runs, but the render phase draws nothing (cameras and the immediate GUI only run their hooks).</summary>
    public static bool IsHeadless
    {
        get
        {
            MainThread.Check();
            return EngineRuntime.Current.Window == null;
        }
    }

    /// <summary>The window, or null when headless.</summary>
    public static GameWindow? Window
    {
        get
        {
            MainThread.Check();
            return EngineRuntime.Current.Window;
        }
    }

    /// <summary>
    /// Sets the engine up on the calling thread, which becomes its main thread: options, folders, layer table,
    /// log, and the window when <see cref="EngineOptions.Window"/> is given (a <see cref="WindowException"/> when
    /// it cannot open); then the built-in content of the data folder ("builtin.ab" and the build-scene list
    /// "scenes.json"), and the start scene. A bad layer table or build-scene list is an <see cref="InvalidDataException"/>.
    /// </summary>
    public static void Initialize(EngineOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        EngineRuntime.Start(options);
    }

    /// <summary>
    /// Runs one frame: with a window its unscaled delta is the time measured since the previous frame, headless
    /// it is <see cref="EngineOptions.FrameStep"/>. Returns false once the application has quit.
    /// </summary>
    public static bool Frame()
    {
        MainThread.Check();
        EngineRuntime rt = EngineRuntime.Current;
        return rt.RunFrame(rt.Window != null ? rt.MeasureDelta() : rt.Options.FrameStep);
    }

    /// <summary>Runs one frame with the given unscaled delta in seconds.</summary>
    public static bool Step(float unscaledDelta)
    {
        MainThread.Check();
        if (!(unscaledDelta >= 0) || float.IsInfinity(unscaledDelta))
            throw new ArgumentOutOfRangeException(nameof(unscaledDelta), unscaledDelta, "a frame's delta is zero or a positive number of seconds");
        return EngineRuntime.Current.RunFrame(unscaledDelta);
    }

    /// <summary>Adds a callback that runs every frame right after the per-frame hooks (the tweening library's place).</summary>
    public static void AddFrameCallback(Action callback)
    {
        MainThread.Check();
        EngineRuntime.Current.AddFrameCallback(callback);
    }

    public static void RemoveFrameCallback(Action callback)
    {
        MainThread.Check();
        EngineRuntime.Current.RemoveFrameCallback(callback);
    }

    /// <summary>
    /// Destroys every object (with their hooks), closes the window and clears the engine's state: clocks,
    /// instance ids, log subscribers and filter. Does nothing when the engine is not running.
    /// </summary>
    public static void Shutdown()
    {
        MainThread.Check();
        EngineRuntime.Stop();
    }
}
