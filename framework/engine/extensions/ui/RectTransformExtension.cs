/*
 * Extension methods that let callers place a rectangle by insets from its four sides, while the
 * transform itself stores two corner values, a minimum and a maximum. Left and bottom map straight
 * onto the minimum; right and top map onto the maximum with the sign or the fraction turned round.
 * The methods hold no state about a rectangle: they read and write the transform's own properties,
 * so a change made elsewhere shows in the next call. Only the overlap test keeps data here, two
 * scratch arrays that it refills on each call.
 */
using RunaEngine;

namespace nLoom.Core.Extensions.RunaEngine.UI;

/// <summary>
/// Edits a user-interface rectangle by its edges. Offsets are in the parent's units, anchors are fractions of
/// the parent from 0 to 1; every setter keeps the other coordinate of the value it changes. Main thread only.
/// </summary>
public static class RectTransformExtension
{
    // Shared by every overlap test, so that the test allocates nothing.
    private static readonly Vector3[] s_corners1 = new Vector3[4];
    /// <summary>
    /// A second buffer is needed because both sets of corners must be held at once when the two
    /// rectangles are compared.
    /// </summary>
    private static readonly Vector3[] s_corners2 = new Vector3[4];

    /// <summary>Whether the two rectangles overlap in world space, on x and y (depth is ignored).</summary>
    public static bool OverlapsInWorldSpace(this RectTransform rc1, RectTransform rc2)
    {
        rc1.GetWorldCorners(s_corners1);
        rc2.GetWorldCorners(s_corners2);
        return WorldRect(s_corners1).Overlaps(WorldRect(s_corners2));
    }

    // The first and third corners are opposite ones.
    private static Rect WorldRect(Vector3[] corners) =>
        new(corners[0].X, corners[0].Y, corners[2].X - corners[0].X, corners[2].Y - corners[0].Y);

    public static void SetLeft(this RectTransform transform, float left) => transform.OffsetMin = new Vector2(left, transform.OffsetMin.Y);

    public static float GetLeft(this RectTransform transform) => transform.OffsetMin.X;

    /// <summary>
    /// A positive value insets the edge: right = 10 stores -10 as the maximum's x, and GetRight
    /// negates it back to 10.
    /// </summary>
    public static void SetRight(this RectTransform transform, float right) => transform.OffsetMax = new Vector2(-right, transform.OffsetMax.Y);

    public static float GetRight(this RectTransform transform) => -transform.OffsetMax.X;

    /// <summary>
    /// The sign is turned as for the right edge, but on y: top = 20 stores -20.
    /// </summary>
    public static void SetTop(this RectTransform transform, float top) => transform.OffsetMax = new Vector2(transform.OffsetMax.X, -top);

    public static float GetTop(this RectTransform transform) => -transform.OffsetMax.Y;

    public static void SetBottom(this RectTransform transform, float bottom) => transform.OffsetMin = new Vector2(transform.OffsetMin.X, bottom);

    public static float GetBottom(this RectTransform transform) => transform.OffsetMin.Y;

    public static void SetLeftTopRightBottom(this RectTransform transform, float left, float top, float right, float bottom)
    {
        // Left 10, top 20, right 30, bottom 40 give a minimum of (10, 40) and a maximum of (-30,
        // -20).
        transform.OffsetMin = new Vector2(left, bottom);
        transform.OffsetMax = new Vector2(-right, -top);
    }

    public static void SetPosX(this RectTransform transform, float posX) => transform.AnchoredPosition = new Vector2(posX, transform.AnchoredPosition.Y);

    public static void SetPosY(this RectTransform transform, float posY) => transform.AnchoredPosition = new Vector2(transform.AnchoredPosition.X, posY);

    public static void SetPosXY(this RectTransform transform, float posX, float posY) => transform.AnchoredPosition = new Vector2(posX, posY);

    /// <summary>
    /// Writes the size delta, whereas GetWidth reads the laid-out rectangle, so the value read back
    /// need not equal the one set here.
    /// </summary>
    public static void SetWidth(this RectTransform transform, float width) => transform.SizeDelta = new Vector2(width, transform.SizeDelta.Y);

    public static void SetHeight(this RectTransform transform, float height) => transform.SizeDelta = new Vector2(transform.SizeDelta.X, height);

    public static void SetWidthHeight(this RectTransform transform, float width, float height) => transform.SizeDelta = new Vector2(width, height);

    /// <summary>The width of the laid-out rectangle (not the size delta).</summary>
    public static float GetWidth(this RectTransform transform) => transform.Rect.Width;

    public static float GetHeight(this RectTransform transform) => transform.Rect.Height;

    public static void SetPosAndSize(this RectTransform transform, float posX, float posY, float width, float height)
    {
        transform.AnchoredPosition = new Vector2(posX, posY);
        transform.SizeDelta = new Vector2(width, height);
    }

    /// <summary>
    /// Despite its name the parameter is a fraction: a quarter of the parent is 0.25, not 25.
    /// </summary>
    public static void SetLeftAnchorOffset(this RectTransform transform, float leftPercent) =>
        transform.AnchorMin = new Vector2(leftPercent, transform.AnchorMin.Y);

    /// <summary>
    /// Measured inwards from the parent's right side, so 0.25 puts the maximum anchor at 0.75.
    /// </summary>
    public static void SetRightAnchorOffset(this RectTransform transform, float rightPercent) =>
        transform.AnchorMax = new Vector2(1 - rightPercent, transform.AnchorMax.Y);

    public static void SetTopAnchorOffset(this RectTransform transform, float topPercent) =>
        transform.AnchorMax = new Vector2(transform.AnchorMax.X, 1 - topPercent);

    public static void SetBottomAnchorOffset(this RectTransform transform, float bottomPercent) =>
        transform.AnchorMin = new Vector2(transform.AnchorMin.X, bottomPercent);

    public static void SetAnchorOffset(this RectTransform transform, float left, float top, float right, float bottom)
    {
        // Left 0.1, top 0.2, right 0.3, bottom 0.4 give anchors from (0.1, 0.4) to (0.7, 0.8).
        transform.AnchorMin = new Vector2(left, bottom);
        transform.AnchorMax = new Vector2(1 - right, 1 - top);
    }
}
