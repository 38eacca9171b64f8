namespace RunaEngine;

/// <summary>
/// Conversions between screen points (pixels from the lower-left corner) and UI rectangles. With a camera the
/// point is a ray from that camera through the pixel; without one (an overlay canvas, whose world space is in
/// pixels) it is a ray straight along +z through (x, y).
/// </summary>
public static class RectTransformUtility
{
    /// <summary>The ray a screen point stands for: from <paramref name="cam"/>, or straight along +z without a camera.</summary>
    public static Ray ScreenPointToRay(Camera? cam, Vector2 screenPosition) =>
        EngineObject.IsAlive(cam) ? cam!.ScreenPointToRay(new Vector3(screenPosition.X, screenPosition.Y, 0)) : new Ray(new Vector3(screenPosition.X, screenPosition.Y, -100), Vector3.Forward);

    /// <summary>The screen point of a world point: projected by <paramref name="cam"/>, or its x and y without a camera.</summary>
    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint)
    {
        if (!EngineObject.IsAlive(cam)) return new Vector2(worldPoint.X, worldPoint.Y);
        Vector3 p = cam!.WorldToScreenPoint(worldPoint);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Where the screen point's ray meets the plane of <paramref name="rect"/>, in world space. False (and the
    /// origin) when the ray runs parallel to the plane or the plane lies behind it.
    /// </summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        worldPoint = Vector3.Zero;
        Ray ray = ScreenPointToRay(cam, screenPoint);
        Vector3 normal = rect.Rotation * Vector3.Back;
        // A ray within a micro-radian of the plane runs along it: turning the rectangle edge-on leaves that much of rounding.
        if (MathF.Abs(Vector3.Dot(ray.Direction.Normalized, normal)) < 1e-6f) return false;
        var plane = new Plane(normal, rect.Position);
        if (!plane.Raycast(ray, out float enter)) return false;
        worldPoint = ray.GetPoint(enter);
        return true;
    }

    /// <summary>The same point as <see cref="ScreenPointToWorldPointInRectangle"/> in the rectangle's local space (x and y).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        localPoint = Vector2.Zero;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out Vector3 world)) return false;
        Vector3 local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>
    /// A local point of <paramref name="element"/> moved onto the nearest whole screen pixel of the root of
    /// <paramref name="canvas"/> (seen through its camera unless it is an overlay).
    /// </summary>
    public static Vector2 PixelAdjustPoint(Vector2 point, Transform element, UI.Canvas canvas)
    {
        ArgumentNullException.ThrowIfNull(element);
        ArgumentNullException.ThrowIfNull(canvas);
        UI.Canvas root = canvas.RootCanvas;
        Camera? cam = root.RenderMode == UI.RenderMode.ScreenSpaceOverlay ? null : root.WorldCamera;
        Vector2 screen = WorldToScreenPoint(cam, element.TransformPoint(new Vector3(point.X, point.Y, 0)));
        screen = new Vector2(MathF.Round(screen.X), MathF.Round(screen.Y));
        if (element is RectTransform rect && ScreenPointToLocalPointInRectangle(rect, screen, cam, out Vector2 local)) return local;
        return point;
    }

    /// <summary>Whether the screen point falls inside the rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out Vector2 local) && rect.Rect.Contains(local);
}
