namespace RunaEngine;

/// <summary>How the game window is opened.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "";

    /// <summary>Frames per second the loop is paced to; 0 leaves pacing to the display.</summary>
    public int TargetFrameRate { get; init; } = 60;

    /// <summary>The colour every frame is cleared to before anything is drawn.</summary>
    public Color32 ClearColor { get; init; } = Color32.Black;

    /// <summary>Whether the window may be resized by the user.</summary>
    public bool Resizable { get; init; }

    /// <summary>Hidden windows still render (used by tests that only read pixels back).</summary>
    public bool Hidden { get; init; }
}
