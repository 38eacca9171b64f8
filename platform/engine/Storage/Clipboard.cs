namespace RunaEngine;

/// <summary>
/// The system clipboard's text. With a window it is the desktop's clipboard; headless the engine keeps the
/// text itself (one clipboard per process, as the desktop's is).
/// </summary>
public static class Clipboard
{
    private static string s_text = "";

    public static string Text
    {
        get
        {
            MainThread.Check();
            EngineRuntime rt = EngineRuntime.Current;
            if (rt.Window != null && rt.Window.IsOpen) return Backend.RaylibClipboard.Text;
            return s_text;
        }
        set
        {
            MainThread.Check();
            ArgumentNullException.ThrowIfNull(value);
            EngineRuntime rt = EngineRuntime.Current;
            if (rt.Window != null && rt.Window.IsOpen) Backend.RaylibClipboard.Text = value;
            else s_text = value;
        }
    }
}
