using System.Runtime.InteropServices;
using Raylib_cs;

namespace RunaEngine.Backend;

/// <summary>
/// The only place that talks to Raylib for the window: create, pace, clear, present, read back, close.
/// Raylib keeps one window per process, so this is a static singleton guarded by <see cref="IsOpen"/>.
/// </summary>
internal static class RaylibWindow
{
    public static bool IsOpen { get; private set; }

    /// <summary>The monitor's size when the window opened (0 when the window system did not tell it).</summary>
    public static int DisplayWidth { get; private set; }

    public static int DisplayHeight { get; private set; }

    // Raylib's window system does not survive being torn down and set up again in one process
    // (the second set-up can crash natively), so a process gets exactly one window.
    private static bool s_opened;

    /// <summary>Why a window cannot be opened in this process, or null when one may be tried.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? x11 = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x11) && string.IsNullOrEmpty(wayland))
            return "no display: neither DISPLAY nor WAYLAND_DISPLAY is set (run under a desktop session or xvfb-run)";
        return null;
    }

    public static void Open(WindowOptions options)
    {
        if (IsOpen) throw new WindowException("a window is already open in this process");
        if (s_opened) throw new WindowException("the window was closed; a process opens its window only once");
        if (options.Width <= 0 || options.Height <= 0)
            throw new WindowException($"cannot open a window of {options.Width}x{options.Height} pixels");
        string? why = WhyNoDisplay();
        if (why != null) throw new WindowException("cannot open the window: " + why);

        // Raylib's own start-up chatter would bury the one line we print on failure.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        ConfigFlags flags = 0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        if (flags != 0) Raylib.SetConfigFlags(flags);
        try
        {
            Raylib.InitWindow(options.Width, options.Height, options.Title);
        }
        catch (DllNotFoundException e)
        {
            throw new WindowException("cannot open the window: the native graphics library is missing (" + e.Message + ")");
        }
        if (!Raylib.IsWindowReady())
        {
            throw new WindowException("cannot open the window: the display refused an OpenGL window (is libgl1-mesa-dri installed?)");
        }
        IsOpen = true;
        s_opened = true;
        // Taken before a full-screen resolution changes the monitor's mode, so that a smaller one set meanwhile
        // does not bound the next.
        int monitor = Raylib.GetCurrentMonitor();
        (DisplayWidth, DisplayHeight) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        ButtonQueue.Install();
        Raylib.SetExitKey(KeyboardKey.Null);
        if (options.TargetFrameRate > 0) Raylib.SetTargetFPS(options.TargetFrameRate);
    }

    public static bool CloseRequested => Raylib.WindowShouldClose();

    public static float FrameTime => Raylib.GetFrameTime();

    public static int ScreenWidth => Raylib.GetScreenWidth();
    public static int ScreenHeight => Raylib.GetScreenHeight();

    public static void BeginFrame(Color32 clear)
    {
        long start = GraphicsTime.Begin();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(clear.R, clear.G, clear.B, clear.A));
        GraphicsTime.End(start);
    }

    public static void EndFrame()
    {
        long start = GraphicsTime.Begin();
        Raylib.EndDrawing();
        GraphicsTime.End(start);
    }

    /// <summary>Reads the back buffer as it stands (call before the frame is presented).</summary>
    public static unsafe FrameImage ReadBack()
    {
        // What waits in the library's batch is drawn first.
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            int w = image.Width, h = image.Height;
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var top = new byte[w * h * 4];
            Marshal.Copy((IntPtr)image.Data, top, 0, top.Length);
            // Raylib hands rows top-down; the engine counts rows from the bottom.
            var rows = new byte[top.Length];
            int stride = w * 4;
            for (int y = 0; y < h; y++)
                Buffer.BlockCopy(top, (h - 1 - y) * stride, rows, y * stride, stride);
            return new FrameImage(w, h, rows);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public static void Close()
    {
        if (!IsOpen) return;
        ButtonQueue.Uninstall();
        Raylib.CloseWindow();
        IsOpen = false;
    }
}
