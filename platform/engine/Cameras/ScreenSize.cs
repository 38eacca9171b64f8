namespace RunaEngine;

/// <summary>
/// The size in pixels of what cameras and overlay canvases fill: the window's size, or headless the size the
/// engine was given (1280 × 720 unless a test sets another).
/// </summary>
internal static class ScreenSize
{
    public static int Width
    {
        get
        {
            EngineRuntime rt = EngineRuntime.Current;
            return rt.Window != null ? rt.Window.Width : rt.Presentation.HeadlessWidth;
        }
    }

    public static int Height
    {
        get
        {
            EngineRuntime rt = EngineRuntime.Current;
            return rt.Window != null ? rt.Window.Height : rt.Presentation.HeadlessHeight;
        }
    }

    /// <summary>Sets the headless size (tests).</summary>
    public static void SetHeadless(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a screen of {width} × {height} pixels cannot be");
        Presentation p = EngineRuntime.Current.Presentation;
        p.HeadlessWidth = width;
        p.HeadlessHeight = height;
    }
}
