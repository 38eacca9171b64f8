namespace RunaEngine.UI;

/// <summary>
/// Something that has a size the layout can ask for along each axis. The two input passes run before the
/// sizes are read: horizontal first (children before parents), then, after the widths were set, vertical.
/// A negative value means "no opinion" and leaves the answer to other elements on the object.
/// </summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();

    void CalculateLayoutInputVertical();

    float MinWidth { get; }

    float PreferredWidth { get; }

    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }

    /// <summary>Of several elements on one object, those with the highest priority answer.</summary>
    int LayoutPriority { get; }
}

/// <summary>Something that sets sizes and positions: its own (a self controller) or its children's (a group).</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}

/// <summary>A controller that places and sizes the children of its object.</summary>
public interface ILayoutGroup : ILayoutController
{
}

/// <summary>A controller that sizes its own object; on one object it runs before the other controllers.</summary>
public interface ILayoutSelfController : ILayoutController
{
}

/// <summary>An element a layout group leaves out of its children while <see cref="IgnoreLayout"/> is true.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}

/// <summary>Distances from the four edges of a rectangle, in whole units.</summary>
[Persistable]
public sealed class RectOffset : IEquatable<RectOffset>
{
    public int Left;
    public int Right;
    public int Top;
    public int Bottom;

    public RectOffset()
    {
    }

    public RectOffset(int left, int right, int top, int bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    public int Horizontal => Left + Right;

    public int Vertical => Top + Bottom;

    public bool Equals(RectOffset? other) =>
        other is not null && Left == other.Left && Right == other.Right && Top == other.Top && Bottom == other.Bottom;

    public override bool Equals(object? obj) => obj is RectOffset o && Equals(o);

    public override int GetHashCode() => HashCode.Combine(Left, Right, Top, Bottom);

    public override string ToString() => $"(left: {Left}, right: {Right}, top: {Top}, bottom: {Bottom})";
}

/// <summary>Which values of a rectangle a layout controller sets, so that nothing else should.</summary>
[Flags]
public enum DrivenTransformProperties
{
    None = 0,
    AnchoredPositionX = 1 << 1,
    AnchoredPositionY = 1 << 2,
    AnchorMinX = 1 << 3,
    AnchorMinY = 1 << 4,
    AnchorMaxX = 1 << 5,
    AnchorMaxY = 1 << 6,
    SizeDeltaX = 1 << 7,
    SizeDeltaY = 1 << 8,
    PivotX = 1 << 9,
    PivotY = 1 << 10,
    AnchoredPosition = AnchoredPositionX | AnchoredPositionY,
    AnchorMin = AnchorMinX | AnchorMinY,
    AnchorMax = AnchorMaxX | AnchorMaxY,
    Anchors = AnchorMin | AnchorMax,
    SizeDelta = SizeDeltaX | SizeDeltaY,
    Pivot = PivotX | PivotY,
}

/// <summary>
/// The rectangles a controller drives and which of their values: a controller adds what it sets and clears
/// the list before it sets again. The record is informational (tools read it); it changes no rectangle.
/// </summary>
public struct DrivenRectTransformTracker
{
    private List<(RectTransform Rect, DrivenTransformProperties Properties)>? _entries;
    // Where each rectangle's entry stands, so that a group of many children drives them in linear time.
    private Dictionary<RectTransform, int>? _index;

    public void Add(EngineObject driver, RectTransform rect, DrivenTransformProperties properties)
    {
        ArgumentNullException.ThrowIfNull(driver);
        ArgumentNullException.ThrowIfNull(rect);
        _entries ??= new List<(RectTransform, DrivenTransformProperties)>();
        _index ??= new Dictionary<RectTransform, int>(ReferenceEqualityComparer.Instance);
        if (_index.TryGetValue(rect, out int i))
        {
            _entries[i] = (rect, _entries[i].Properties | properties);
            return;
        }
        _index.Add(rect, _entries.Count);
        _entries.Add((rect, properties));
    }

    public void Clear()
    {
        _entries?.Clear();
        _index?.Clear();
    }

    /// <summary>What this tracker drives of <paramref name="rect"/>.</summary>
    public readonly DrivenTransformProperties DrivenOf(RectTransform rect) =>
        _index != null && _index.TryGetValue(rect, out int i) ? _entries![i].Properties : DrivenTransformProperties.None;
}
