using RunaEngine.Backend;

namespace RunaEngine;

/// <summary>What the render phase hands to <see cref="GameWindow.Drawing"/>.</summary>
public readonly record struct FrameInfo(int FrameCount, float DeltaTime, int ScreenWidth, int ScreenHeight);

/// <summary>
/// The desktop window the engine opens when it starts with <see cref="EngineOptions.Window"/>. It drives the
/// frame loop (<see cref="Run"/>); in each frame's render phase it clears, draws the canvases, lets the drawing
/// run, reads back on request and presents (paced to the target frame rate). A process opens its one window once.
/// </summary>
public sealed class GameWindow
{
    private readonly WindowOptions _options;
    private readonly RaylibUiRenderer _ui = new();
    private bool _inFrame;

    private GameWindow(WindowOptions options) => _options = options;

    /// <summary>Why a window cannot be opened here (no display), or null when one may be tried.</summary>
    public static string? WhyUnavailable() => RaylibWindow.WhyNoDisplay();

    /// <summary>Opens the window or throws <see cref="WindowException"/> with a one-line reason.</summary>
    internal static GameWindow Open(WindowOptions options)
    {
        RaylibWindow.Open(options);
        return new GameWindow(options);
    }

    public WindowOptions Options => _options;

    public bool IsOpen => RaylibWindow.IsOpen;

    public int Width => RaylibWindow.ScreenWidth;

    public int Height => RaylibWindow.ScreenHeight;

    /// <summary>Raised in the render phase of every frame, after the clear and before presenting.</summary>
    public event Action<FrameInfo>? Drawing;

    /// <summary>Runs frames until the application quits or the user closes the window.</summary>
    public void Run()
    {
        while (Engine.Frame())
        {
        }
    }

    /// <summary>Reads back what has been drawn so far in this frame (only from a <see cref="Drawing"/> handler).</summary>
    public FrameImage ReadFrameBuffer()
    {
        MainThread.Check();
        if (!_inFrame) throw new InvalidOperationException("the frame buffer can only be read while the frame is drawn");
        return RaylibWindow.ReadBack();
    }

    internal bool PollCloseRequested() => RaylibWindow.IsOpen && RaylibWindow.CloseRequested;

    /// <summary>The render phase: clear, draw, present and pace.</summary>
    internal void Render()
    {
        if (!RaylibWindow.IsOpen) return;
        RaylibWindow.BeginFrame(_options.ClearColor);
        _inFrame = true;
        try
        {
            try
            {
                // The canvases, over the scene and under what the handlers draw.
                int w = RaylibWindow.ScreenWidth, h = RaylibWindow.ScreenHeight;
                _ui.Draw(EngineRuntime.Current.Presentation.Ui.BuildDrawList(w, h), w, h);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
            Action<FrameInfo>? drawing = Drawing;
            if (drawing != null)
            {
                var info = new FrameInfo(Time.FrameCount, Time.UnscaledDeltaTime, RaylibWindow.ScreenWidth, RaylibWindow.ScreenHeight);
                foreach (Action<FrameInfo> handler in drawing.GetInvocationList())
                {
                    try
                    {
                        handler(info);
                    }
                    catch (Exception e)
                    {
                        EngineLog.Exception(e);
                    }
                }
            }
        }
        finally
        {
            _inFrame = false;
            RaylibWindow.EndFrame();
        }
    }

    /// <summary>The UI batches (draw calls) of the last frame.</summary>
    public int LastFrameUiBatches => _ui.Batches;

    internal void Close()
    {
        if (RaylibWindow.IsOpen) _ui.Dispose();
        RaylibWindow.Close();
    }
}
