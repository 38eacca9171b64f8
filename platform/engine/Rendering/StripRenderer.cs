namespace RunaEngine;

/// <summary>The base of the renderers that draw a strip through points (lines and trails): its width and colour from start to end.</summary>
public abstract class StripRenderer : Renderer
{
    [Persist] private float m_StartWidth = 1;
    [Persist] private float m_EndWidth = 1;
    [Persist] private Color m_StartColor = Color.White;
    [Persist] private Color m_EndColor = Color.White;

    private protected StripRenderer()
    {
    }

    public float StartWidth
    {
        get => m_StartWidth;
        set => m_StartWidth = value;
    }

    public float EndWidth
    {
        get => m_EndWidth;
        set => m_EndWidth = value;
    }

    public Color StartColor
    {
        get => m_StartColor;
        set => m_StartColor = value;
    }

    public Color EndColor
    {
        get => m_EndColor;
        set => m_EndColor = value;
    }

    /// <summary>The widest the strip gets, which its bounds grow by.</summary>
    internal float MaxWidth => MathF.Max(m_StartWidth, m_EndWidth);

    /// <summary>The box around points, grown by the strip's width.</summary>
    private protected static bool PointBounds(ReadOnlySpan<Vector3> points, float width, out Bounds bounds)
    {
        bounds = default;
        if (points.Length == 0) return false;
        Vector3 min = points[0], max = points[0];
        foreach (Vector3 p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        bounds = StripBox(min, max, width);
        return true;
    }

    /// <summary>The box from <paramref name="min"/> to <paramref name="max"/>, grown by the strip's width.</summary>
    private protected static Bounds StripBox(Vector3 min, Vector3 max, float width) =>
        new((min + max) * 0.5f, max - min + new Vector3(width, width, width));
}
