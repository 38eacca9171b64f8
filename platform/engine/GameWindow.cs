using RunaEngine.Backend;

namespace RunaEngine;

/// <summary>What the render phase hands to <see cref="GameWindow.Drawing"/>.</summary>
public readonly record struct FrameInfo(int FrameCount, float DeltaTime, int ScreenWidth, int ScreenHeight);

/// <summary>
/// The desktop window the engine opens when it starts with <see cref="EngineOptions.Window"/>. It drives the
/// frame loop (<see cref="Run"/>); in each frame's render phase it clears, draws the 3D scene through every
/// camera, then the canvases, lets the <see cref="Drawing"/> handlers draw, reads back on request and presents, paced to the
/// target frame rate. The immediate GUI draws after the canvases. Its input devices are read in each frame's platform phase. A process opens its one
/// window once.
/// </summary>
public sealed class GameWindow
{
    private readonly WindowOptions _options;
    private readonly RaylibRenderDevice _device;
    private readonly SceneRenderer _scene;
    private readonly RaylibUiRenderer _ui;
    private readonly RaylibImmediateGui _gui = new();
    private Action<FrameInfo>[] _drawing = [];
    private bool _inFrame;

    private GameWindow(WindowOptions options)
    {
        _options = options;
        _device = new RaylibRenderDevice();
        _scene = new SceneRenderer(_device);
        _ui = _device.Ui;
    }

    /// <summary>Why a window cannot be opened here (no display), or null when one may be tried.</summary>
    public static string? WhyUnavailable() => RaylibWindow.WhyNoDisplay();

    /// <summary>Opens the window or throws <see cref="WindowException"/> with a one-line reason.</summary>
    internal static GameWindow Open(WindowOptions options)
    {
        RaylibWindow.Open(options);
        return new GameWindow(options);
    }

    public WindowOptions Options => _options;

    /// <summary>The device the scene, full-screen draws and read-backs go through.</summary>
    internal IRenderDevice Device => _device;

    internal SceneRenderer Scene => _scene;

    public bool IsOpen => RaylibWindow.IsOpen;

    public int Width => RaylibWindow.ScreenWidth;

    public int Height => RaylibWindow.ScreenHeight;

    /// <summary>Raised in the render phase of every frame, after the 3D scene is drawn and before presenting.</summary>
    public event Action<FrameInfo>? Drawing
    {
        add
        {
            if (value != null) _drawing = [.. _drawing, value];
        }
        remove
        {
            int i = Array.LastIndexOf(_drawing, value);
            if (i >= 0) _drawing = [.. _drawing[..i], .. _drawing[(i + 1)..]];
        }
    }

    /// <summary>The draw calls of the last frame's 3D scene: meshes and quads of one material and texture drawn in a row share one.</summary>
    public int LastFrameBatches { get; private set; }

    /// <summary>The draw calls of the last frame's canvases: one per batch of one texture, material and scissor rectangle.</summary>
    public int LastFrameUiBatches => _ui.Batches;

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

    /// <summary>The input devices as the window saw them when the last frame was presented, in engine coordinates.</summary>
    internal PolledInput PollInput() => RaylibInput.Convert(RaylibInput.Poll(), RaylibWindow.ScreenHeight);

    /// <summary>The render phase: clear, draw the scene, let the handlers draw, present and pace.</summary>
    internal void Render(EngineRuntime rt)
    {
        if (!RaylibWindow.IsOpen) return;
        RaylibWindow.BeginFrame(_options.ClearColor);
        _inFrame = true;
        try
        {
            _device.BeginFrame();
            try
            {
                _scene.Render(rt);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
            _device.EndScene();
            LastFrameBatches = _device.Batches;
            try
            {
                int w = RaylibWindow.ScreenWidth, h = RaylibWindow.ScreenHeight;
                _ui.Draw(rt.Presentation.Ui.BuildDrawList(w, h), w, h);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
            // The immediate GUI draws over the scene and the canvases.
            rt.Presentation.Frames.RunImmediateGui();
            _gui.Draw(rt.Presentation.Frames.GuiCommands, RaylibWindow.ScreenHeight);
            rt.Presentation.Frames.GuiCommands.Clear();
            Action<FrameInfo>[] drawing = _drawing;
            if (drawing.Length > 0)
            {
                var info = new FrameInfo(Time.FrameCount, Time.UnscaledDeltaTime, RaylibWindow.ScreenWidth, RaylibWindow.ScreenHeight);
                foreach (Action<FrameInfo> handler in drawing)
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

    internal void Close()
    {
        if (RaylibWindow.IsOpen) _device.Dispose();
        RaylibWindow.Close();
    }
}
