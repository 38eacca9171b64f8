using RunaEngine;

namespace nLoom.Core.Behaviours.Culling;

/// <summary>
/// Ties one bounding sphere around the object to a visibility group of the engine, so that the object learns
/// when it enters and leaves a camera's view. Every object starts culled; derived classes act on the changes.
/// The sphere's centre is the object's transform applied to <see cref="Offset"/>; its radius is not scaled.
/// </summary>
public class CullingBehaviour : ScriptBehaviour
{
    private VisibilityGroup? _cullingGroup;
    [Persist] private Camera? _targetCamera;
    [Persist] private float _cullingRadius = 1;
    [Persist] private Vector3 _offset;
    private readonly BoundingSphere[] _boundingSpheres = [new BoundingSphere(Vector3.Zero, 1)];

    /// <summary>Raised on every change: true when the object has become culled (invisible), false when it has become visible.</summary>
    public event Action<bool>? onCullingStateChanged;

    /// <summary>The camera the sphere is tested against: the one set, else the engine's main camera.</summary>
    public Camera? TargetCamera
    {
        get => _targetCamera != null ? _targetCamera : Camera.Main;
        set => _targetCamera = value;
    }

    /// <summary>When true, the sphere follows the object every frame while the application runs.</summary>
    public bool AutoUpdate { get; set; } = true;

    public float CullingRadius
    {
        get => _cullingRadius;
        set => _cullingRadius = value;
    }

    public Vector3 Offset
    {
        get => _offset;
        set => _offset = value;
    }

    protected override void OnEnabled()
    {
        _cullingGroup = new VisibilityGroup();
        _cullingGroup.SetBoundingSpheres(_boundingSpheres);
        _cullingGroup.SetBoundingSphereCount(1);
        _cullingGroup.StateChanged += OnStateChanged;
    }

    protected override void OnFirstFrame()
    {
        OnBecameCulled();
        UpdateCullingGroup();
    }

    protected override void OnFrame()
    {
        if (AutoUpdate && Application.IsPlaying) UpdateCullingGroup();
    }

    protected override void OnDisabled() => DisposeGroup();

    protected override void OnDestroyed() => DisposeGroup();

    /// <summary>Recomputes the sphere and hands it and the camera to the group.</summary>
    public void UpdateCullingGroup()
    {
        _boundingSpheres[0] = new BoundingSphere(Transform.TransformPoint(_offset), _cullingRadius);
        if (_cullingGroup == null) return;
        _cullingGroup.TargetCamera = TargetCamera;
        _cullingGroup.SetBoundingSpheres(_boundingSpheres);
    }

    /// <summary>The group's visibility of the sphere at its last test; false while the component is disabled.</summary>
    public bool IsVisible() => _cullingGroup != null && _cullingGroup.IsVisible(0);

    public void UpdateCullingState()
    {
        if (IsVisible()) OnBecameVisibleInView();
        else OnBecameCulled();
    }

    /// <summary>The sphere came into the camera's view.</summary>
    protected virtual void OnBecameVisibleInView()
    {
    }

    /// <summary>The sphere left the camera's view (and, at the start, before any test).</summary>
    protected virtual void OnBecameCulled()
    {
    }

    private void OnStateChanged(VisibilityGroupEvent e)
    {
        if (e.IsVisible) OnBecameVisibleInView();
        else OnBecameCulled();
        onCullingStateChanged?.Invoke(!e.IsVisible);
    }

    private void DisposeGroup()
    {
        _cullingGroup?.Dispose();
        _cullingGroup = null;
    }
}

/// <summary>
/// Stops the particle systems and hides the renderers of an effect while it is out of view, and plays and
/// shows them again when it comes into view. Only the systems and renderers active when it woke are handled.
/// </summary>
public class ParticleCulling : CullingBehaviour
{
    private readonly List<ParticleSystem> _particleSystems = new();
    private readonly List<Renderer> _renderer = new();

    protected override void OnWake()
    {
        GetComponentsInChildren(false, _particleSystems);
        GetComponentsInChildren(false, _renderer);
    }

    protected override void OnBecameVisibleInView()
    {
        foreach (ParticleSystem particles in _particleSystems)
        {
            if (particles != null) particles.Play();
        }
        foreach (Renderer renderer in _renderer)
        {
            if (renderer != null) renderer.Enabled = true;
        }
    }

    protected override void OnBecameCulled()
    {
        foreach (ParticleSystem particles in _particleSystems)
        {
            if (particles != null) particles.Stop();
        }
        foreach (Renderer renderer in _renderer)
        {
            if (renderer != null) renderer.Enabled = false;
        }
    }
}
