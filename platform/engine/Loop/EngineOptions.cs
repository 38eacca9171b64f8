namespace RunaEngine;

/// <summary>How the engine starts: window or headless, clocks, paths and the layer table.</summary>
public sealed record EngineOptions
{
    /// <summary>The window to open; null runs headless (no window, no graphics call).</summary>
    public WindowOptions? Window { get; init; }

    /// <summary>The unscaled delta of every headless frame, in seconds.</summary>
    public float FrameStep { get; init; } = 1f / 60f;

    /// <summary>The length of one fixed step, in seconds of game time.</summary>
    public float FixedStep { get; init; } = 0.02f;

    /// <summary>The global time scale at start.</summary>
    public float TimeScale { get; init; } = 1f;

    /// <summary>The largest unscaled delta a frame may have in the window (0: no limit).</summary>
    public float MaximumDeltaTime { get; init; }

    /// <summary>The product's name; it names the persistent data folder.</summary>
    public string ProductName { get; init; } = "RunaEngine";

    /// <summary>The application's data folder; by default the "Assets" folder beside the executable.</summary>
    public string? DataPath { get; init; }

    /// <summary>The content root; by default "StreamingAssets" inside the data folder.</summary>
    public string? StreamingAssetsPath { get; init; }

    /// <summary>The writable folder that survives updates; by default the user's data folder for the product.</summary>
    public string? PersistentDataPath { get; init; }

    /// <summary>The project's layer table (JSON); null gives only the built-in layers.</summary>
    public string? LayerTablePath { get; init; }

    /// <summary>
    /// The scene loaded at start (a name, short path or asset path); null loads the first scene of the build-scene
    /// list when the data folder has one, an empty text loads none.
    /// </summary>
    public string? StartScene { get; init; }

    /// <summary>Where the engine log writes the entries it lets through; null writes nowhere.</summary>
    public TextWriter? LogWriter { get; init; }

    /// <summary>
    /// A web transfer that receives nothing for this many seconds fails as a network error "timeout", so a
    /// stalled server cannot hang a download; 0 turns the guard off. A request's own <c>Timeout</c> limits its
    /// whole duration on top of this.
    /// </summary>
    public float WebNoProgressTimeout { get; init; } = 60f;

    /// <summary>The screen size headless (a window reports its own).</summary>
    public int ScreenWidth { get; init; } = 1280;

    public int ScreenHeight { get; init; } = 720;

    /// <summary>The size of the display headless, which a full-screen resolution cannot exceed (0: the screen size).</summary>
    public int DisplayWidth { get; init; }

    public int DisplayHeight { get; init; }

    /// <summary>The kind of platform the application reports.</summary>
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Desktop;

    /// <summary>Device facts that replace the measured or desktop ones (null members keep those).</summary>
    public DeviceFacts Device { get; init; } = new();

    /// <summary>
    /// Whether sound is played through the sound device when a window is open (headless runs never open one).
    /// Off, or without a device, the sources' clocks run all the same.
    /// </summary>
    public bool Audio { get; init; } = true;

    /// <summary>Whether the left mouse button is reported as touch 0 at start (<see cref="Input.MouseAsTouch"/>).</summary>
    public bool MouseAsTouch { get; init; } = true;

    /// <summary>
    /// The folder of the shader files ("*.glsl", named by their path below it without the extension, as
    /// "Unlit/Color"); by default "shaders" beside the executable. A missing folder leaves only the built-in shaders.
    /// </summary>
    public string? ShaderFolder { get; init; }

    internal void Validate()
    {
        if (!(FrameStep > 0) || float.IsInfinity(FrameStep)) throw new ArgumentOutOfRangeException(nameof(FrameStep), FrameStep, "the frame step must be a positive number of seconds");
        if (!(FixedStep > 0) || float.IsInfinity(FixedStep)) throw new ArgumentOutOfRangeException(nameof(FixedStep), FixedStep, "the fixed step must be a positive number of seconds");
        if (!(TimeScale >= 0) || float.IsInfinity(TimeScale)) throw new ArgumentOutOfRangeException(nameof(TimeScale), TimeScale, "the time scale must be zero or positive");
        if (!(MaximumDeltaTime >= 0)) throw new ArgumentOutOfRangeException(nameof(MaximumDeltaTime), MaximumDeltaTime, "the maximum delta must be zero or positive");
        if (string.IsNullOrWhiteSpace(ProductName) || ProductName is "." or ".." || ProductName.IndexOfAny(['/', '\\', '\0']) >= 0)
            throw new ArgumentException($"the product name '{ProductName}' cannot name a folder", nameof(ProductName));
        if (!(WebNoProgressTimeout >= 0) || float.IsInfinity(WebNoProgressTimeout)) throw new ArgumentOutOfRangeException(nameof(WebNoProgressTimeout), WebNoProgressTimeout, "the no-progress guard is zero (off) or a positive number of seconds");
        if (ScreenWidth <= 0 || ScreenHeight <= 0) throw new ArgumentOutOfRangeException(nameof(ScreenWidth), $"{ScreenWidth}x{ScreenHeight}", "the screen size must be positive");
        if (DisplayWidth < 0 || DisplayHeight < 0) throw new ArgumentOutOfRangeException(nameof(DisplayWidth), $"{DisplayWidth}x{DisplayHeight}", "the display size is positive, or 0 for the screen size");
        ArgumentNullException.ThrowIfNull(Device, nameof(Device));
    }
}
