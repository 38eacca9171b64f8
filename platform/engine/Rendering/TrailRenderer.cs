namespace RunaEngine;

/// <summary>
/// Draws a ribbon behind its moving object. While it emits, every frame's animation phase lays a point at the
/// object's world position once it moved at least <see cref="MinVertexDistance"/> from the last one, stamped
/// with the game time. A point lives exactly <see cref="Time"/> seconds of game time (the current value:
/// changing it changes how long the laid points live): it is gone in the first animation phase in which its age
/// reaches that. +∞ keeps every point; 0 keeps none.
/// </summary>
public sealed class TrailRenderer : StripRenderer
{
    [Persist] private float m_Time = 5;
    [Persist] private float m_MinVertexDistance = 0.1f;
    [Persist] private bool m_Emitting = true;
    [Persist] private bool m_Autodestruct;

    private readonly List<(Vector3 Position, double Born)> _points = new();

    /// <summary>How long each point lives, in seconds of game time; +∞ and 0 are allowed.</summary>
    public float Time
    {
        get
        {
            MainThread.Check();
            return m_Time;
        }
        set
        {
            MainThread.Check();
            if (float.IsNaN(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "a trail's lifetime is zero, positive or +∞");
            m_Time = value;
            Expire(EngineRuntime.Current.Clock.GameTime);
        }
    }

    public float MinVertexDistance
    {
        get => m_MinVertexDistance;
        set => m_MinVertexDistance = value;
    }

    /// <summary>Whether new points are laid.</summary>
    public bool Emitting
    {
        get => m_Emitting;
        set => m_Emitting = value;
    }

    /// <summary>Destroys the object once the trail has no points after having had some.</summary>
    public bool Autodestruct
    {
        get => m_Autodestruct;
        set => m_Autodestruct = value;
    }

    /// <summary>The number of living points.</summary>
    public int PositionCount
    {
        get
        {
            MainThread.Check();
            return _points.Count;
        }
    }

    public Vector3 GetPosition(int index)
    {
        MainThread.Check();
        if ((uint)index >= (uint)_points.Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"the trail has {_points.Count} points");
        return _points[index].Position;
    }

    public int GetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        int n = Math.Min(positions.Length, _points.Count);
        for (int i = 0; i < n; i++) positions[i] = _points[i].Position;
        return n;
    }

    /// <summary>Removes every point.</summary>
    public void Clear()
    {
        MainThread.Check();
        _points.Clear();
    }

    /// <summary>The animation phase: old points go, and an emitting trail on an active object lays a new one.</summary>
    internal void Advance(double now)
    {
        bool had = _points.Count > 0;
        Expire(now);
        if (m_Emitting && Draws && m_Time > 0)
        {
            Vector3 at = Transform.Position;
            if (_points.Count == 0 || Vector3.Distance(_points[^1].Position, at) >= m_MinVertexDistance) _points.Add((at, now));
        }
        if (had && _points.Count == 0 && m_Autodestruct && EngineRuntime.Current.IsPlaying) Destroy(_gameObject);
    }

    private void Expire(double now)
    {
        int gone = 0;
        while (gone < _points.Count && now - _points[gone].Born >= m_Time) gone++;
        if (gone > 0) _points.RemoveRange(0, gone);
    }

    internal override bool TryGetLocalBounds(out Bounds bounds)
    {
        bounds = default;
        return false;
    }

    // Asked in every canvas update (visibility), so the box is taken over the points where they lie.
    internal override bool TryGetWorldBounds(out Bounds bounds)
    {
        bounds = default;
        if (_points.Count == 0) return false;
        Vector3 min = _points[0].Position, max = min;
        foreach ((Vector3 p, double _) in _points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        bounds = StripBox(min, max, MaxWidth);
        return true;
    }

    /// <summary>The living points, oldest first, with the game time each was laid at.</summary>
    internal ReadOnlySpan<(Vector3 Position, double Born)> Points => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_points);

    internal override void EngineWake()
    {
        base.EngineWake();
        EngineRuntime.Current.Presentation.Trails.Add(this);
    }

    internal override void EngineDied(EngineRuntime rt)
    {
        base.EngineDied(rt);
        if (_woken) rt.Presentation.Trails.Remove(this);
    }
}
