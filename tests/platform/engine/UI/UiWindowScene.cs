using RunaEngine.UI;

namespace RunaEngine.Tests;

/// <summary>
/// A tiny overlay canvas for the window's read-back: a red image filling the lower-left quarter, a white
/// panel with a rect mask whose green child is twice the panel's size, so that its colour may show only inside
/// the panel, and after them a white image showing a magenta texture (a texture that fails to bind draws white).
/// </summary>
internal static class UiWindowScene
{
    public static readonly Color32 Red = new(255, 0, 0, 255);
    public static readonly Color32 Green = new(0, 255, 0, 255);
    public static readonly Color32 Magenta = new(255, 0, 255, 255);

    // The masking panel in pixels from the lower-left corner: (x, y, width, height).
    private const int PanelX = 200, PanelY = 100, PanelWidth = 80, PanelHeight = 60;
    private const int TexturedX = 20, TexturedY = 150;

    public static void Build()
    {
        var canvas = new GameObject("ui", typeof(RectTransform)).AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;

        Image quarter = Ui.Add<Image>("quarter", canvas.Transform, Vector2.Zero);
        var rect = (RectTransform)quarter.Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(0.5f, 0.5f);
        quarter.Color = Color.Red;

        Image panel = Ui.Add<Image>("panel", canvas.Transform, new Vector2(PanelWidth, PanelHeight));
        var panelRect = (RectTransform)panel.Transform;
        panelRect.AnchorMin = panelRect.AnchorMax = panelRect.Pivot = Vector2.Zero;
        panelRect.AnchoredPosition = new Vector2(PanelX, PanelY);
        panel.GameObject.AddComponent<RectMask>();

        Image child = Ui.Add<Image>("child", panel.Transform, new Vector2(PanelWidth * 2, PanelHeight * 2));
        child.Color = Color.Green;

        Texture2D magenta = Ui.Texture(4, 4, Magenta, "magenta");
        Image textured = Ui.Add<Image>("textured", canvas.Transform, new Vector2(40, 30));
        textured.Sprite = Sprite.Create(magenta, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        var texturedRect = (RectTransform)textured.Transform;
        texturedRect.AnchorMin = texturedRect.AnchorMax = texturedRect.Pivot = Vector2.Zero;
        texturedRect.AnchoredPosition = new Vector2(TexturedX, TexturedY);
    }

    /// <summary>Checks a frame drawn with the canvas over <paramref name="clear"/>.</summary>
    public static void Check(FrameImage image, Color32 clear)
    {
        int w = image.Width, h = image.Height;
        // The red quarter, read well inside its edges; the other quarters are not red.
        foreach ((int x, int y) in new[] { (2, 2), (w / 4, h / 4), (w / 2 - 3, h / 2 - 3) }) Assert.Equal(Red, image.GetPixel(x, y));
        foreach ((int x, int y) in new[] { (w / 4, h - 3), (w / 2 + 3, h / 4), (w - 3, h - 3) }) Assert.NotEqual(Red, image.GetPixel(x, y));

        // Inside the panel the child covers it all; outside it the child draws nothing, though it reaches there.
        foreach ((int x, int y) in new[] { (PanelX + 1, PanelY + 1), (PanelX + PanelWidth / 2, PanelY + PanelHeight / 2), (PanelX + PanelWidth - 2, PanelY + PanelHeight - 2) })
            Assert.Equal(Green, image.GetPixel(x, y));
        foreach ((int x, int y) in new[] { (PanelX - 2, PanelY + PanelHeight / 2), (PanelX + PanelWidth + 2, PanelY + PanelHeight / 2), (PanelX + PanelWidth / 2, PanelY + PanelHeight + 2), (PanelX + PanelWidth / 2, PanelY - 2) })
            Assert.Equal(clear, image.GetPixel(x, y));
        Assert.Equal(Magenta, image.GetPixel(TexturedX + 20, TexturedY + 15));
    }
}
