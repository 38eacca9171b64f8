namespace RunaEngine;

/// <summary>A sphere in world space.</summary>
public struct BoundingSphere
{
    public Vector3 Position;
    public float Radius;

    public BoundingSphere(Vector3 position, float radius)
    {
        Position = position;
        Radius = radius;
    }
}

/// <summary>A change of one sphere's visibility, reported by a <see cref="VisibilityGroup"/>.</summary>
public readonly record struct VisibilityGroupEvent(int Index, bool IsVisible, bool WasVisible)
{
    public bool HasBecomeVisible => IsVisible && !WasVisible;

    public bool HasBecomeInvisible => !IsVisible && WasVisible;
}

/// <summary>
/// Watches spheres against one camera's view. In every canvas update the first
/// <see cref="SetBoundingSphereCount"/> spheres of the array given to <see cref="SetBoundingSpheres"/> are tested
/// against the view of <see cref="TargetCamera"/> (a sphere counts as visible when any part of it lies inside the
/// camera's six frustum planes; nothing hides it); every sphere whose answer changed is reported through
/// <see cref="StateChanged"/>. Spheres start invisible, so a sphere in view is reported at the first update.
/// Without a camera, or with one that is disabled or inactive, nothing is visible. The array is read where it
/// lies, so the owner may move the spheres in it. <see cref="Dispose"/> ends the watch.
/// </summary>
public sealed class VisibilityGroup : IDisposable
{
    private BoundingSphere[] _spheres = [];
    private int _count;
    private bool[] _visible = [];
    private bool _disposed;

    public VisibilityGroup()
    {
        MainThread.Check();
        EngineRuntime.Current.Presentation.VisibilityGroups.Add(this);
    }

    /// <summary>The camera whose view the spheres are tested against.</summary>
    public Camera? TargetCamera { get; set; }

    /// <summary>Called once for each sphere whose visibility changed, in index order.</summary>
    public event Action<VisibilityGroupEvent>? StateChanged;

    public bool Enabled { get; set; } = true;

    /// <summary>Watches the spheres of <paramref name="spheres"/> (all of them until <see cref="SetBoundingSphereCount"/> says fewer).</summary>
    public void SetBoundingSpheres(BoundingSphere[] spheres)
    {
        ArgumentNullException.ThrowIfNull(spheres);
        ThrowIfDisposed();
        _spheres = spheres;
        _count = spheres.Length;
        if (_visible.Length < spheres.Length) Array.Resize(ref _visible, spheres.Length);
    }

    public void SetBoundingSphereCount(int count)
    {
        ThrowIfDisposed();
        if (count < 0 || count > _spheres.Length) throw new ArgumentOutOfRangeException(nameof(count), count, $"the group holds {_spheres.Length} spheres");
        for (int i = count; i < _count; i++) _visible[i] = false;
        _count = count;
    }

    /// <summary>The visibility of one sphere at the last update.</summary>
    public bool IsVisible(int index)
    {
        ThrowIfDisposed();
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, $"the group watches {_count} spheres");
        return _visible[index];
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        StateChanged = null;
        if (EngineRuntime.Exists) EngineRuntime.Current.Presentation.VisibilityGroups.Remove(this);
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    /// <summary>The canvas update: tests every watched sphere and reports the changes.</summary>
    internal void Update(Span<Plane> planes)
    {
        if (_disposed || !Enabled) return;
        Camera? camera = TargetCamera;
        bool sees = EngineObject.IsAlive(camera) && camera!.Sees;
        if (sees) camera!.GetFrustumPlanes(planes);
        for (int i = 0; i < _count && !_disposed; i++)
        {
            bool now = sees && Camera.SphereInside(planes, _spheres[i].Position, _spheres[i].Radius);
            bool was = _visible[i];
            if (now == was) continue;
            _visible[i] = now;
            try
            {
                StateChanged?.Invoke(new VisibilityGroupEvent(i, now, was));
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }
}
