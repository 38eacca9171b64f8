namespace RunaEngine;

/// <summary>How an immediate-mode control looks: its text's size and colour, its background and border.</summary>
public sealed class GuiStyle
{
    /// <summary>Text height in pixels.</summary>
    public int FontSize { get; set; } = 20;

    public Color TextColor { get; set; } = Color.White;

    public Color Background { get; set; } = new(0, 0, 0, 0.7f);

    /// <summary>The border's colour; fully transparent draws none.</summary>
    public Color Border { get; set; } = new(1, 1, 1, 0.5f);
}

/// <summary>A control of the immediate GUI queued for this frame.</summary>
internal readonly record struct GuiCommand(Rect Position, string Text, int FontSize, Color32 TextColor, Color32 Background, Color32 Border);

/// <summary>
/// The immediate-mode GUI: controls drawn from <c>OnImmediateGui</c> hooks, each frame anew, over everything
/// else the frame shows (the scene and the canvases). Positions are screen pixels from the lower-left corner,
/// as everywhere in the engine. A box is a filled rectangle with a border and its text centred in it; a label
/// is the text alone. Outside an immediate-GUI hook nothing is drawn (an error in the log); headless the
/// hooks run and nothing is drawn.
/// </summary>
public static class Gui
{
    private static readonly GuiStyle s_box = new();
    private static readonly GuiStyle s_label = new() { Background = Color.Clear, Border = Color.Clear };

    /// <summary>The look of boxes when no style is given.</summary>
    public static GuiStyle BoxStyle => s_box;

    /// <summary>The look of labels when no style is given.</summary>
    public static GuiStyle LabelStyle => s_label;

    public static void Box(Rect position, string text, GuiStyle? style = null) => Queue(position, text, style ?? s_box);

    public static void Label(Rect position, string text, GuiStyle? style = null) => Queue(position, text, style ?? s_label);

    private static void Queue(Rect position, string text, GuiStyle style)
    {
        MainThread.Check();
        ArgumentNullException.ThrowIfNull(text);
        RenderFrames frames = EngineRuntime.Current.Presentation.Frames;
        if (!frames.InGui)
        {
            EngineLog.Error("immediate GUI controls can only be drawn inside OnImmediateGui");
            return;
        }
        frames.GuiCommands.Add(new GuiCommand(position, text, Math.Max(1, style.FontSize), style.TextColor.ToColor32(), style.Background.ToColor32(), style.Border.ToColor32()));
    }
}
