using RunaEngine.Backend;

namespace RunaEngine;

/// <summary>What one pass of the window loop hands to the frame callback.</summary>
public readonly record struct FrameInfo(long FrameCount, float DeltaTime, int ScreenWidth, int ScreenHeight);

/// <summary>
/// The desktop window: opens it, runs the per-frame loop (clear, draw, present) with the measured delta
/// time, reads the frame buffer back, and closes it. A process opens its one window once.
/// </summary>
public sealed class GameWindow : IDisposable
{
    private readonly WindowOptions _options;
    private bool _quitRequested;
    private bool _inFrame;

    private GameWindow(WindowOptions options) => _options = options;

    /// <summary>Why a window cannot be opened here (no display), or null when one may be tried.</summary>
    public static string? WhyUnavailable() => RaylibWindow.WhyNoDisplay();

    /// <summary>Opens the window or throws <see cref="WindowException"/> with a one-line reason.</summary>
    public static GameWindow Open(WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        RaylibWindow.Open(options);
        return new GameWindow(options);
    }

    public WindowOptions Options => _options;

    public long FrameCount { get; private set; }

    public bool IsOpen => RaylibWindow.IsOpen;

    /// <summary>Asks the loop to end after the current frame.</summary>
    public void RequestQuit() => _quitRequested = true;

    /// <summary>Runs one frame: clear, the callback's drawing, present. Returns false once the window should close.</summary>
    public bool Step(Action<FrameInfo>? draw = null)
    {
        if (!RaylibWindow.IsOpen) throw new WindowException("the window is closed");
        if (_quitRequested || RaylibWindow.CloseRequested) return false;
        RaylibWindow.BeginFrame(_options.ClearColor);
        _inFrame = true;
        try
        {
            FrameCount++;
            draw?.Invoke(new FrameInfo(FrameCount, RaylibWindow.FrameTime, RaylibWindow.ScreenWidth, RaylibWindow.ScreenHeight));
        }
        finally
        {
            _inFrame = false;
            RaylibWindow.EndFrame();
        }
        return !_quitRequested && !RaylibWindow.CloseRequested;
    }

    /// <summary>Runs frames until the user closes the window or <see cref="RequestQuit"/> is called.</summary>
    public void Run(Action<FrameInfo>? draw = null)
    {
        while (Step(draw)) { }
    }

    /// <summary>Reads back what has been drawn so far in the current frame (call from the frame callback).</summary>
    public FrameImage ReadFrameBuffer()
    {
        if (!_inFrame) throw new InvalidOperationException("the frame buffer can only be read inside a frame");
        return RaylibWindow.ReadBack();
    }

    public void Dispose() => RaylibWindow.Close();
}
