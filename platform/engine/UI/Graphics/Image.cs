namespace RunaEngine.UI;

/// <summary>How an image fills its rectangle with its sprite.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle (inside the sprite's padding; fitted with preserve aspect).</summary>
    Simple,

    /// <summary>Nine slices: the border's corners keep their size, edges and centre stretch.</summary>
    Sliced,

    /// <summary>The sprite repeated at its native size (its border kept at the edges).</summary>
    Tiled,

    /// <summary>The part <see cref="Image.FillAmount"/> of the sprite, cut along a line or swept around a centre.</summary>
    Filled,
}

/// <summary>How a filled image grows with its fill amount.</summary>
public enum FillMethod
{
    /// <summary>From the left (origin 0) or the right (origin 1).</summary>
    Horizontal,

    /// <summary>From the bottom (origin 0) or the top (origin 1).</summary>
    Vertical,

    /// <summary>Swept around a corner: origin 0 lower left, 1 upper left, 2 upper right, 3 lower right.</summary>
    Radial90,

    /// <summary>Swept around the middle of an edge: origin 0 bottom, 1 left, 2 top, 3 right.</summary>
    Radial180,

    /// <summary>Swept around the centre, starting towards an edge: origin 0 bottom, 1 right, 2 top, 3 left.</summary>
    Radial360,
}

/// <summary>
/// A graphic that shows a sprite. <see cref="OverrideSprite"/> shows another sprite without forgetting the
/// image's own; a filled image shows the part <see cref="FillAmount"/> of it. Without a sprite it draws its
/// colour over the engine's white texture. As a layout element it prefers the sprite's size in canvas units.
/// </summary>
public class Image : MaskableGraphic, ILayoutElement, ICanvasRaycastFilter
{
    [Persist] private Sprite? m_Sprite;
    [Persist] private ImageType m_Type;
    [Persist] private bool m_PreserveAspect;
    [Persist] private bool m_FillCenter = true;
    [Persist] private FillMethod m_FillMethod = FillMethod.Radial360;
    [Persist] private float m_FillAmount = 1;
    [Persist] private bool m_FillClockwise = true;
    [Persist] private int m_FillOrigin;
    [Persist] private float m_AlphaHitTestMinimumThreshold;

    // The override is a run-time choice (a loaded icon over the authored one) and is not stored.
    private Sprite? _overrideSprite;

    // A sprite whose texture is gone is reported once, then drawn with the white texture.
    private Sprite? _reportedTextureless;

    public Sprite? Sprite
    {
        get
        {
            MainThread.Check();
            return IsAlive(m_Sprite) ? m_Sprite : null;
        }
        set
        {
            MainThread.Check();
            if (ReferenceEquals(m_Sprite, value)) return;
            m_Sprite = value;
            SetAllDirty();
        }
    }

    /// <summary>The sprite shown: the override when one is set, else <see cref="Sprite"/>.</summary>
    public Sprite? OverrideSprite
    {
        get
        {
            MainThread.Check();
            return IsAlive(_overrideSprite) ? _overrideSprite : Sprite;
        }
        set
        {
            MainThread.Check();
            if (ReferenceEquals(_overrideSprite, value)) return;
            _overrideSprite = value;
            SetAllDirty();
        }
    }

    public ImageType Type
    {
        get => m_Type;
        set
        {
            if (m_Type == value) return;
            m_Type = value;
            SetVerticesDirty();
        }
    }

    public bool PreserveAspect
    {
        get => m_PreserveAspect;
        set
        {
            if (m_PreserveAspect == value) return;
            m_PreserveAspect = value;
            SetVerticesDirty();
        }
    }

    public bool FillCenter
    {
        get => m_FillCenter;
        set
        {
            if (m_FillCenter == value) return;
            m_FillCenter = value;
            SetVerticesDirty();
        }
    }

    public FillMethod FillMethod
    {
        get => m_FillMethod;
        set
        {
            if (m_FillMethod == value) return;
            m_FillMethod = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The filled part, from 0 to 1 (values outside are clamped).</summary>
    public float FillAmount
    {
        get => m_FillAmount;
        set
        {
            float v = EngineMath.Clamp01(value);
            if (v == m_FillAmount) return;
            m_FillAmount = v;
            SetVerticesDirty();
        }
    }

    public bool FillClockwise
    {
        get => m_FillClockwise;
        set
        {
            if (m_FillClockwise == value) return;
            m_FillClockwise = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Where the fill starts (an edge or corner index of the fill method, see <see cref="UI.FillMethod"/>).</summary>
    public int FillOrigin
    {
        get => m_FillOrigin;
        set
        {
            if (m_FillOrigin == value) return;
            m_FillOrigin = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Pointer hits count only where the sprite's alpha is at least this (0: everywhere in the rectangle).</summary>
    public float AlphaHitTestMinimumThreshold
    {
        get => m_AlphaHitTestMinimumThreshold;
        set => m_AlphaHitTestMinimumThreshold = value;
    }

    /// <summary>The shown sprite's texture, else the engine's white texture.</summary>
    public override Texture MainTexture
    {
        get
        {
            Sprite? s = OverrideSprite;
            return (object?)s != null && IsAlive(s.Texture) ? s.Texture : Texture2D.WhiteTexture;
        }
    }

    public bool HasBorder
    {
        get
        {
            Sprite? s = OverrideSprite;
            return (object?)s != null && s.Border.SqrMagnitude > 0;
        }
    }

    /// <summary>Sprite pixels per canvas unit: the sprite's pixels per unit over the canvas's reference pixels per unit.</summary>
    public float PixelsPerUnit
    {
        get
        {
            Sprite? s = OverrideSprite;
            float spritePpu = (object?)s != null ? s.PixelsPerUnit : 100;
            Canvas? canvas = Canvas;
            float reference = (object?)canvas != null ? canvas.ReferencePixelsPerUnit : 100;
            return spritePpu / reference;
        }
    }

    /// <summary>Sizes the rectangle to the shown sprite's pixel size (in canvas units); nothing without a sprite.</summary>
    public override void SetNativeSize()
    {
        Sprite? s = OverrideSprite;
        RectTransform? rt = RectTransform;
        if ((object?)s == null || (object?)rt == null) return;
        float ppu = PixelsPerUnit;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(s.Rect.Width / ppu, s.Rect.Height / ppu);
        SetAllDirty();
    }

    // ---- layout element ----

    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    public virtual float MinWidth => 0;

    /// <summary>The sprite's width in canvas units (its border's width when sliced or tiled); 0 without a sprite.</summary>
    public virtual float PreferredWidth => PreferredSize(0);

    public virtual float FlexibleWidth => -1;

    public virtual float MinHeight => 0;

    public virtual float PreferredHeight => PreferredSize(1);

    public virtual float FlexibleHeight => -1;

    public virtual int LayoutPriority => 0;

    private float PreferredSize(int axis)
    {
        Sprite? s = OverrideSprite;
        if ((object?)s == null) return 0;
        float pixels = m_Type is ImageType.Sliced or ImageType.Tiled
            ? (axis == 0 ? s.Border.X + s.Border.Z : s.Border.Y + s.Border.W)
            : s.Rect.Size[axis];
        return pixels / PixelsPerUnit;
    }

    // ---- mesh ----

    /// <summary>
    /// The rectangle a simple image draws <paramref name="sprite"/> in (xMin, yMin, xMax, yMax): the element's
    /// rectangle without the sprite's padding and, with <paramref name="preserveAspect"/>, fitted to its aspect ratio.
    /// </summary>
    protected Vector4 GetDrawingDimensions(Sprite sprite, bool preserveAspect)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        return ImageMesh.DrawingDimensions(this, sprite, preserveAspect);
    }

    /// <summary>The sprite to draw with: a sprite whose texture is gone is reported once and drawn as none.</summary>
    private Sprite? DrawnSprite()
    {
        Sprite? s = OverrideSprite;
        if ((object?)s == null || IsAlive(s.Texture)) return s;
        if (!ReferenceEquals(_reportedTextureless, s))
        {
            _reportedTextureless = s;
            EngineLog.Error($"the sprite '{s.Name}' of the image '{Name}' has no texture; the image is drawn with the white texture");
        }
        return null;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        Sprite? sprite = DrawnSprite();
        if ((object?)sprite == null)
        {
            base.OnPopulateMesh(vh);
            return;
        }
        vh.Clear();
        switch (m_Type)
        {
            case ImageType.Simple:
                ImageMesh.Simple(vh, this, sprite, m_PreserveAspect);
                break;
            case ImageType.Sliced:
                if (HasBorder) ImageMesh.Sliced(vh, this, sprite, m_FillCenter);
                else ImageMesh.Simple(vh, this, sprite, false);
                break;
            case ImageType.Tiled:
                ImageMesh.Tiled(vh, this, sprite, m_FillCenter);
                break;
            default:
                ImageMesh.Filled(vh, this, sprite, m_PreserveAspect, m_FillMethod, m_FillAmount, m_FillOrigin, m_FillClockwise);
                break;
        }
    }

    // ---- hit test ----

    /// <summary>With an alpha threshold, a hit counts where the sprite's pixel under the point is at least that opaque.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        float threshold = m_AlphaHitTestMinimumThreshold;
        if (threshold <= 0) return true;
        if (threshold > 1) return false;
        Sprite? sprite = OverrideSprite;
        if ((object?)sprite == null || !IsAlive(sprite.Texture) || Transform is not RectTransform rect) return true;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, screenPoint, eventCamera, out Vector2 local)) return false;
        if (!ImageMesh.TryMapToSprite(this, sprite, local, out Vector2 pixel)) return false;
        Texture2D texture = sprite.Texture;
        int x = Math.Clamp((int)MathF.Floor(pixel.X), 0, texture.Width - 1);
        int y = Math.Clamp((int)MathF.Floor(pixel.Y), 0, texture.Height - 1);
        return texture.GetPixel32(x, y).A / 255f >= threshold;
    }
}
