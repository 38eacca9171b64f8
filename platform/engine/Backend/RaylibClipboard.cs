using Raylib_cs;

namespace RunaEngine.Backend;

/// <summary>The window's clipboard: the desktop's, through the window system.</summary>
internal static class RaylibClipboard
{
    public static string Text
    {
        get => Raylib.GetClipboardText_() ?? "";
        set => Raylib.SetClipboardText(value);
    }
}
