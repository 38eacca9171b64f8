namespace RunaEngine.UI;

/// <summary>How an image fills its rectangle with its sprite.</summary>
public enum ImageType
{
    Simple,
    Sliced,
    Tiled,
    Filled,
}

/// <summary>How a filled image grows with its fill amount.</summary>
public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial90,
    Radial180,
    Radial360,
}

/// <summary>
/// A graphic that shows a sprite. <see cref="OverrideSprite"/> shows another sprite without forgetting the
/// image's own; a filled image shows the part <see cref="FillAmount"/> of it. Without a sprite it draws its
/// colour over the engine's white texture.
/// </summary>
public class Image : Graphic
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
            m_PreserveAspect = value;
            SetVerticesDirty();
        }
    }

    public bool FillCenter
    {
        get => m_FillCenter;
        set
        {
            m_FillCenter = value;
            SetVerticesDirty();
        }
    }

    public FillMethod FillMethod
    {
        get => m_FillMethod;
        set
        {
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
            m_FillClockwise = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Where the fill starts (an edge or corner index of the fill method).</summary>
    public int FillOrigin
    {
        get => m_FillOrigin;
        set
        {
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
}
