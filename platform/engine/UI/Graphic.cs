namespace RunaEngine.UI;

/// <summary>The base of the UI system's behaviours.</summary>
public abstract class UIBehaviour : ScriptBehaviour
{
    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public virtual bool IsActive() => IsActiveAndEnabled;
}

/// <summary>
/// A UI element that draws in its rectangle: a colour, a material (the default UI material unless one is
/// given) and whether pointer hits count on it. Changes mark it dirty; the canvas update rebuilds what is
/// marked before drawing.
/// </summary>
public abstract class Graphic : UIBehaviour
{
    // Engine fields carry an "m_" prefix so that they never clash with the persistent fields of derived types.
    [Persist] private Material? m_Material;
    [Persist] private Color m_Color = Color.White;
    [Persist] private bool m_RaycastTarget = true;

    private bool _verticesDirty = true;
    private bool _materialDirty = true;
    private bool _layoutDirty = true;

    /// <summary>The material every graphic without its own draws with ("UI/Default").</summary>
    public static Material DefaultGraphicMaterial => EngineRuntime.Current.Presentation.DefaultMaterial(DefaultMaterials.UI);

    public virtual Material DefaultMaterial => DefaultGraphicMaterial;

    /// <summary>The graphic's own material, else <see cref="DefaultMaterial"/>.</summary>
    public virtual Material Material
    {
        get
        {
            MainThread.Check();
            return IsAlive(m_Material) ? m_Material! : DefaultMaterial;
        }
        set
        {
            MainThread.Check();
            if (ReferenceEquals(m_Material, value)) return;
            m_Material = value;
            SetMaterialDirty();
        }
    }

    /// <summary>The material the drawing uses (the material, unless a derived graphic modifies it).</summary>
    public virtual Material MaterialForRendering => Material;

    /// <summary>The texture the graphic draws with: the engine's white texture unless a derived graphic has its own.</summary>
    public virtual Texture MainTexture => Texture2D.WhiteTexture;

    public virtual Color Color
    {
        get
        {
            MainThread.Check();
            return m_Color;
        }
        set
        {
            MainThread.Check();
            if (m_Color == value) return;
            m_Color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether pointer hits on the rectangle count on this graphic.</summary>
    public virtual bool RaycastTarget
    {
        get => m_RaycastTarget;
        set => m_RaycastTarget = value;
    }

    /// <summary>The element's rectangle (null when its object has a plain transform).</summary>
    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The nearest enabled canvas at or above the graphic; null when none.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (Transform? t = Transform; (object?)t != null; t = t._parent)
            {
                if (t._gameObject.GetComponent<Canvas>() is { _live: true } c) return c;
            }
            return null;
        }
    }

    internal bool VerticesDirty => _verticesDirty;

    internal bool MaterialDirty => _materialDirty;

    internal bool LayoutDirty => _layoutDirty;

    public virtual void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    public virtual void SetVerticesDirty() => _verticesDirty = true;

    public virtual void SetMaterialDirty() => _materialDirty = true;

    public virtual void SetLayoutDirty() => _layoutDirty = true;

    /// <summary>The dirty marks were rebuilt.</summary>
    internal void ClearDirty()
    {
        _verticesDirty = false;
        _materialDirty = false;
        _layoutDirty = false;
    }

    /// <summary>Sizes the rectangle to the graphic's natural size (nothing for graphics that have none).</summary>
    public virtual void SetNativeSize()
    {
    }

    protected override void OnEnabled() => SetAllDirty();

    protected override void OnDisabled() => SetAllDirty();
}
