using System.Diagnostics;

namespace RunaEngine;

/// <summary>
/// The engine's clocks, in seconds. Game time is the sum of the scaled frame deltas and stays the same for the
/// whole of a frame; the frame counter grows by one at the start of every frame. Headless, every frame's
/// unscaled delta is the configured frame step; in the window it is the measured time.
/// </summary>
public static class Time
{
    private static long s_startTimestamp = Stopwatch.GetTimestamp();

    private static Clock Clock
    {
        get
        {
            MainThread.Check();
            return EngineRuntime.Current.Clock;
        }
    }

    /// <summary>The number of the current frame: 0 before the first frame, 1 in the first.</summary>
    public static int FrameCount => Clock.Frame;

    /// <summary>The scaled delta of this frame: unscaled delta × time scale.</summary>
    public static float DeltaTime => Clock.Delta;

    public static float UnscaledDeltaTime => Clock.UnscaledDelta;

    /// <summary>Scaled seconds since start-up, constant within a frame.</summary>
    public static float GameTime => (float)Clock.GameTime;

    /// <summary>Unscaled seconds since start-up, constant within a frame.</summary>
    public static float UnscaledTime => (float)Clock.UnscaledTime;

    /// <summary>Seconds of game time the fixed steps have covered.</summary>
    public static float FixedTime => (float)Clock.FixedTime;

    /// <summary>The length of one fixed step in seconds of game time.</summary>
    public static float FixedDeltaTime
    {
        get => Clock.FixedDelta;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "the fixed step must be a positive number of seconds");
            Clock.FixedDelta = value;
        }
    }

    /// <summary>The global time scale; it applies from the next frame's delta on. 0 stops game time.</summary>
    public static float TimeScale
    {
        get => Clock.TimeScale;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "the time scale must be zero or positive");
            Clock.TimeScale = value;
        }
    }

    /// <summary>Real seconds since the engine started; moves within a frame. Safe from any thread.</summary>
    public static float RealTimeSinceStartup => (float)Stopwatch.GetElapsedTime(Volatile.Read(ref s_startTimestamp)).TotalSeconds;

    internal static void RestartRealTime() => Volatile.Write(ref s_startTimestamp, Stopwatch.GetTimestamp());
}
