using Raylib_cs;

namespace RunaEngine.Backend;

/// <summary>
/// Draws the immediate GUI's controls with the library's 2D drawing (after the scene, whose end left the
/// top-left 2D state): a box is a filled rectangle with a one-pixel border, its text centred in the library's
/// built-in font. Engine rectangles count from the lower-left corner; the library's from the top-left.
/// </summary>
internal sealed class RaylibImmediateGui
{
    public void Draw(List<GuiCommand> commands, int screenHeight)
    {
        if (commands.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        foreach (GuiCommand c in commands)
        {
            int x = (int)MathF.Round(c.Position.X), w = (int)MathF.Round(c.Position.Width), h = (int)MathF.Round(c.Position.Height);
            int top = screenHeight - (int)MathF.Round(c.Position.Y + c.Position.Height);
            if (c.Background.A > 0) Raylib.DrawRectangle(x, top, w, h, Convert(c.Background));
            if (c.Border.A > 0) Raylib.DrawRectangleLines(x, top, w, h, Convert(c.Border));
            if (c.Text.Length == 0 || c.TextColor.A == 0) continue;
            int width = Raylib.MeasureText(c.Text, c.FontSize);
            Raylib.DrawText(c.Text, x + (w - width) / 2, top + (h - c.FontSize) / 2, c.FontSize, Convert(c.TextColor));
        }
        Rlgl.DrawRenderBatchActive();
    }

    private static Raylib_cs.Color Convert(Color32 c) => new(c.R, c.G, c.B, c.A);
}
