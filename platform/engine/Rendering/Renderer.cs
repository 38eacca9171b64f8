namespace RunaEngine;

/// <summary>Whether a renderer casts shadows (stored; the drawing's lighting is simple).</summary>
public enum ShadowCastingMode
{
    Off,
    On,
    TwoSided,
    ShadowsOnly,
}

/// <summary>How a renderer takes light probes (stored only).</summary>
public enum LightProbeUsage
{
    Off,
    BlendProbes,
    UseProxyVolume,
    CustomProvided,
}

/// <summary>How a renderer takes reflection probes (stored only).</summary>
public enum ReflectionProbeUsage
{
    Off,
    BlendProbes,
    BlendProbesAndSkybox,
    Simple,
}

/// <summary>
/// The base of everything that draws in the 3D scene. A renderer draws with its shared materials (assets that
/// every user sees alike); reading <see cref="Material"/> or <see cref="Materials"/> makes, once per slot, a
/// private copy of the shared material and puts it in the slot, so later changes touch only this renderer. A
/// property block overrides material values for this renderer only. <see cref="Bounds"/> is the world box
/// around what it draws. A renderer draws while it is enabled and its object is active in the hierarchy.
/// </summary>
public abstract class Renderer : Component
{
    // Engine fields carry an "m_" prefix so that they never clash with the persistent fields of derived types.
    [Persist] private bool m_Enabled = true;
    [Persist] private Material?[] m_Materials = [];
    [Persist] private ShadowCastingMode m_CastShadows = ShadowCastingMode.On;
    [Persist] private bool m_ReceiveShadows = true;
    [Persist] private LightProbeUsage m_LightProbeUsage = LightProbeUsage.BlendProbes;
    [Persist] private ReflectionProbeUsage m_ReflectionProbeUsage = ReflectionProbeUsage.BlendProbes;
    [Persist] private int m_SortingLayerId;
    [Persist] private int m_SortingOrder;

    // Which slots hold a material this renderer owns (its own copy, or one given through Material), so that a
    // read does not copy it again. Run-time state: a copy of the renderer copies on its own first read.
    private bool[] _own = [];
    // The renderer's copy of its overrides; kept (emptied) when they are removed, so that a block that comes
    // and goes every frame costs no allocation.
    private MaterialPropertyBlock? _block;
    private bool _hasBlock;
    internal bool _visible;

    private protected Renderer()
    {
    }

    public bool Enabled
    {
        get
        {
            MainThread.Check();
            return m_Enabled;
        }
        set
        {
            MainThread.Check();
            ThrowIfDead();
            m_Enabled = value;
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy: the renderer draws.</summary>
    internal bool Draws => m_Enabled && _gameObject._activeInHierarchy && _state == ObjectState.Alive;

    /// <summary>Whether the renderer was inside the view of an enabled camera at the last canvas update.</summary>
    public bool IsVisible
    {
        get
        {
            MainThread.Check();
            return _visible;
        }
    }

    // ---- materials ----

    /// <summary>The first shared material (null when the renderer has none).</summary>
    public Material? SharedMaterial
    {
        get
        {
            MainThread.Check();
            return m_Materials.Length > 0 && IsAlive(m_Materials[0]) ? m_Materials[0] : null;
        }
        set => SetSlot(0, value, own: false);
    }

    /// <summary>
    /// The first material as this renderer's own: the first read copies the shared material and puts the
    /// copy in its place. A material given here is used as it is and counts as the renderer's own.
    /// </summary>
    public Material? Material
    {
        get
        {
            MainThread.Check();
            ThrowIfDead();
            return m_Materials.Length > 0 ? OwnSlot(0) : null;
        }
        set => SetSlot(0, value, own: true);
    }

    public Material?[] SharedMaterials
    {
        get
        {
            MainThread.Check();
            var copy = new Material?[m_Materials.Length];
            for (int i = 0; i < copy.Length; i++) copy[i] = IsAlive(m_Materials[i]) ? m_Materials[i] : null;
            return copy;
        }
        set => SetAll(value, own: false);
    }

    public Material?[] Materials
    {
        get
        {
            MainThread.Check();
            ThrowIfDead();
            var all = new Material?[m_Materials.Length];
            for (int i = 0; i < all.Length; i++) all[i] = OwnSlot(i);
            return all;
        }
        set => SetAll(value, own: true);
    }

    /// <summary>What the drawing uses for the first slot: the material there now (shared or own), without making a copy.</summary>
    internal Material? DrawMaterial => m_Materials.Length > 0 && IsAlive(m_Materials[0]) ? m_Materials[0] : null;

    private Material? OwnSlot(int i)
    {
        Material? shared = m_Materials[i];
        if (!IsAlive(shared)) return null;
        if (i < _own.Length && _own[i]) return shared;
        var copy = new Material(shared!) { Name = shared!.Name + " (Instance)" };
        m_Materials[i] = copy;
        MarkOwn(i, true);
        return copy;
    }

    private void SetSlot(int i, Material? value, bool own)
    {
        MainThread.Check();
        ThrowIfDead();
        if (m_Materials.Length <= i) Array.Resize(ref m_Materials, i + 1);
        m_Materials[i] = value;
        MarkOwn(i, own);
    }

    private void SetAll(Material?[] value, bool own)
    {
        MainThread.Check();
        ArgumentNullException.ThrowIfNull(value);
        ThrowIfDead();
        m_Materials = (Material?[])value.Clone();
        _own = new bool[value.Length];
        if (own) Array.Fill(_own, true);
    }

    private void MarkOwn(int i, bool own)
    {
        if (_own.Length <= i) Array.Resize(ref _own, Math.Max(i + 1, m_Materials.Length));
        _own[i] = own;
    }

    // ---- property block ----

    /// <summary>Takes a copy of the block's values as this renderer's overrides; null or an empty block removes them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        MainThread.Check();
        ThrowIfDead();
        if (properties == null || properties.IsEmpty)
        {
            _block?.Clear();
            _hasBlock = false;
            return;
        }
        (_block ??= new MaterialPropertyBlock()).CopyFrom(properties);
        _hasBlock = true;
    }

    /// <summary>Fills <paramref name="dest"/> (cleared first) with this renderer's current overrides.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock dest)
    {
        MainThread.Check();
        ArgumentNullException.ThrowIfNull(dest);
        if (_hasBlock) dest.CopyFrom(_block!);
        else dest.Clear();
    }

    public bool HasPropertyBlock()
    {
        MainThread.Check();
        return _hasBlock;
    }

    /// <summary>The overrides the drawing applies over the materials (null: none).</summary>
    internal MaterialPropertyBlock? PropertyBlock => _hasBlock ? _block : null;

    // ---- other settings ----

    public ShadowCastingMode ShadowCastingMode
    {
        get => m_CastShadows;
        set => m_CastShadows = value;
    }

    public bool ReceiveShadows
    {
        get => m_ReceiveShadows;
        set => m_ReceiveShadows = value;
    }

    public LightProbeUsage LightProbeUsage
    {
        get => m_LightProbeUsage;
        set => m_LightProbeUsage = value;
    }

    public ReflectionProbeUsage ReflectionProbeUsage
    {
        get => m_ReflectionProbeUsage;
        set => m_ReflectionProbeUsage = value;
    }

    public int SortingLayerId
    {
        get => m_SortingLayerId;
        set => m_SortingLayerId = value;
    }

    public int SortingOrder
    {
        get => m_SortingOrder;
        set => m_SortingOrder = value;
    }

    // ---- bounds ----

    /// <summary>The box around what the renderer draws, in its own space; false when it draws nothing.</summary>
    internal abstract bool TryGetLocalBounds(out Bounds bounds);

    /// <summary>The renderer's box in its object's space (zero size at the origin when it draws nothing).</summary>
    public Bounds LocalBounds
    {
        get
        {
            MainThread.Check();
            return TryGetLocalBounds(out Bounds b) ? b : default;
        }
    }

    /// <summary>
    /// The world axis-aligned box that encloses the 8 corners of the local box carried into world space
    /// (rotated, scaled and moved with the object); zero size at the object's position when it draws nothing.
    /// </summary>
    public Bounds Bounds
    {
        get
        {
            MainThread.Check();
            ThrowIfDead();
            if (!TryGetWorldBounds(out Bounds b)) return new Bounds(Transform.Position, Vector3.Zero);
            return b;
        }
    }

    /// <summary>The world box of <see cref="Bounds"/>; renderers whose points are already in world space override it.</summary>
    internal virtual bool TryGetWorldBounds(out Bounds bounds)
    {
        if (!TryGetLocalBounds(out Bounds local))
        {
            bounds = default;
            return false;
        }
        bounds = TransformBounds(Transform.LocalToWorldMatrix, local);
        return true;
    }

    /// <summary>
    /// The axis-aligned box around a box carried through an affine matrix. Each world extent is the sum of the
    /// absolute matrix entries times the local extents: the largest reach of any of the 8 corners.
    /// </summary>
    internal static Bounds TransformBounds(in Matrix4x4 m, Bounds local)
    {
        Vector3 c = m.MultiplyPoint3x4(local.Center);
        Vector3 e = local.Extents;
        var extents = new Vector3(
            MathF.Abs(m.M00) * e.X + MathF.Abs(m.M01) * e.Y + MathF.Abs(m.M02) * e.Z,
            MathF.Abs(m.M10) * e.X + MathF.Abs(m.M11) * e.Y + MathF.Abs(m.M12) * e.Z,
            MathF.Abs(m.M20) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M22) * e.Z);
        return new Bounds(c, extents * 2);
    }

    // ---- life ----

    internal override void EngineWake() => EngineRuntime.Current.Presentation.Renderers.Add(this);

    internal override void EngineDied(EngineRuntime rt)
    {
        if (_woken) rt.Presentation.Renderers.Remove(this);
    }
}
