using RunaEngine.Backend;

namespace RunaEngine;

/// <summary>The values <see cref="Screen.SleepTimeout"/> takes besides a number of seconds.</summary>
public static class SleepTimeout
{
    /// <summary>The screen never dims or sleeps while the application runs.</summary>
    public const int NeverSleep = -1;

    /// <summary>The device's own setting decides.</summary>
    public const int SystemSetting = -2;
}

/// <summary>The screen the application draws to: the window's drawing area, or the configured size headless.</summary>
public static class Screen
{
    private static EngineRuntime Runtime
    {
        get
        {
            MainThread.Check();
            return EngineRuntime.Current;
        }
    }

    private static bool HasWindow(EngineRuntime rt) => rt.Window != null && rt.Window.IsOpen;

    /// <summary>The width in pixels.</summary>
    public static int Width
    {
        get
        {
            EngineRuntime rt = Runtime;
            return HasWindow(rt) ? RaylibWindow.ScreenWidth : rt.Platform.ScreenWidth;
        }
    }

    /// <summary>The height in pixels.</summary>
    public static int Height
    {
        get
        {
            EngineRuntime rt = Runtime;
            return HasWindow(rt) ? RaylibWindow.ScreenHeight : rt.Platform.ScreenHeight;
        }
    }

    /// <summary>
    /// The width in pixels of the display the screen is shown on, which a full-screen resolution cannot exceed:
    /// the monitor's when the window opened (0 when the window system did not tell it), or the configured one
    /// headless.
    /// </summary>
    public static int DisplayWidth
    {
        get
        {
            EngineRuntime rt = Runtime;
            return HasWindow(rt) ? RaylibWindow.DisplayWidth : rt.Platform.DisplayWidth;
        }
    }

    public static int DisplayHeight
    {
        get
        {
            EngineRuntime rt = Runtime;
            return HasWindow(rt) ? RaylibWindow.DisplayHeight : rt.Platform.DisplayHeight;
        }
    }

    public static bool FullScreen
    {
        get
        {
            EngineRuntime rt = Runtime;
            return HasWindow(rt) ? RaylibDevice.IsFullScreen : rt.Platform.FullScreen;
        }
        set => SetResolution(Width, Height, value);
    }

    /// <summary>Resizes the window (and enters or leaves full screen); headless, the reported size changes.</summary>
    public static void SetResolution(int width, int height, bool fullScreen)
    {
        EngineRuntime rt = Runtime;
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"{width}x{height}", "a resolution needs a positive width and height");
        if (HasWindow(rt)) RaylibDevice.SetSize(width, height, fullScreen);
        rt.Platform.ScreenWidth = width;
        rt.Platform.ScreenHeight = height;
        rt.Platform.FullScreen = fullScreen;
    }

    /// <summary>
    /// How long the screen may stay idle before it dims, in seconds, or <see cref="RunaEngine.SleepTimeout.NeverSleep"/>
    /// or <see cref="RunaEngine.SleepTimeout.SystemSetting"/>. A desktop keeps its own power settings; the value is stored.
    /// </summary>
    public static int SleepTimeout
    {
        get => Runtime.Platform.SleepTimeout;
        set => Runtime.Platform.SleepTimeout = value;
    }
}
