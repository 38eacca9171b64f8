using RunaEngine;
using RunaEngine.UI;

namespace Quarn.Testing;

/// <summary>Where things are on the screen (pixels from the lower-left corner), as a click at them must be aimed.</summary>
public static class UiPoints
{
    /// <summary>The centre of a UI object's rectangle, through its root canvas's camera (none for an overlay canvas).</summary>
    public static Vector2 Centre(GameObject ui)
    {
        ArgumentNullException.ThrowIfNull(ui);
        var rect = (RectTransform)ui.Transform;
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        Canvas canvas = ui.GetComponentInParent<Canvas>(true)!.RootCanvas;
        Camera? camera = canvas.RenderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.WorldCamera;
        return RectTransformUtility.WorldToScreenPoint(camera, (corners[0] + corners[2]) * 0.5f);
    }

    /// <summary>A point of the world as <paramref name="camera"/> shows it.</summary>
    public static Vector2 Of(Camera camera, Vector3 world)
    {
        Vector3 screen = camera.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y);
    }
}
