using Raylib_cs;

namespace RunaEngine.Backend;

/// <summary>What the window tells of the application's state and the graphics device, and changes to its size.</summary>
internal static class RaylibDevice
{
    public static bool IsFocused => Raylib.IsWindowFocused();

    /// <summary>A minimised (iconified) window counts as the application being paused.</summary>
    public static bool IsMinimized => Raylib.IsWindowMinimized();

    public static bool IsFullScreen => Raylib.IsWindowFullscreen();

    public static void SetSize(int width, int height, bool fullScreen)
    {
        if (Raylib.IsWindowFullscreen() != fullScreen) Raylib.ToggleFullscreen();
        Raylib.SetWindowSize(width, height);
    }

    public static void SetTargetFrameRate(int framesPerSecond) => Raylib.SetTargetFPS(Math.Max(framesPerSecond, 0));

    /// <summary>The OpenGL version the renderer runs on, as "OpenGL 3.3".</summary>
    public static string GraphicsVersion => Rlgl.GetVersion() switch
    {
        GlVersion.OpenGl11 => "OpenGL 1.1",
        GlVersion.OpenGl21 => "OpenGL 2.1",
        GlVersion.OpenGl33 => "OpenGL 3.3",
        GlVersion.OpenGl43 => "OpenGL 4.3",
        GlVersion.OpenGlEs20 => "OpenGL ES 2.0",
        GlVersion v => "OpenGL " + v,
    };
}
