namespace RunaEngine;

/// <summary>
/// Draws a line through its points, in world space (the default) or in its object's space, with a width and
/// colour from start to end.
/// </summary>
public sealed class LineRenderer : StripRenderer
{
    [Persist] private Vector3[] m_Positions = [Vector3.Zero, new(0, 0, 1)];
    [Persist] private bool m_UseWorldSpace = true;
    [Persist] private bool m_Loop;

    /// <summary>The number of points; growing adds points at the origin, shrinking drops the last ones.</summary>
    public int PositionCount
    {
        get
        {
            MainThread.Check();
            return m_Positions.Length;
        }
        set
        {
            MainThread.Check();
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Array.Resize(ref m_Positions, value);
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        MainThread.Check();
        CheckIndex(index);
        m_Positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        MainThread.Check();
        CheckIndex(index);
        return m_Positions[index];
    }

    /// <summary>Makes the given points the line's points (the count follows).</summary>
    public void SetPositions(Vector3[] positions)
    {
        MainThread.Check();
        ArgumentNullException.ThrowIfNull(positions);
        m_Positions = (Vector3[])positions.Clone();
    }

    /// <summary>Copies the points into <paramref name="positions"/> (as many as fit); returns how many.</summary>
    public int GetPositions(Vector3[] positions)
    {
        MainThread.Check();
        ArgumentNullException.ThrowIfNull(positions);
        int n = Math.Min(positions.Length, m_Positions.Length);
        Array.Copy(m_Positions, positions, n);
        return n;
    }

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)m_Positions.Length) throw new ArgumentOutOfRangeException(nameof(index), index, $"the line has {m_Positions.Length} points");
    }

    public bool UseWorldSpace
    {
        get => m_UseWorldSpace;
        set => m_UseWorldSpace = value;
    }

    /// <summary>The last point joins the first.</summary>
    public bool Loop
    {
        get => m_Loop;
        set => m_Loop = value;
    }

    internal ReadOnlySpan<Vector3> Points => m_Positions;

    internal override bool TryGetLocalBounds(out Bounds bounds) => PointBounds(m_Positions, MaxWidth, out bounds);

    internal override bool TryGetWorldBounds(out Bounds bounds) =>
        m_UseWorldSpace ? PointBounds(m_Positions, MaxWidth, out bounds) : base.TryGetWorldBounds(out bounds);
}
