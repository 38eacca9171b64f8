namespace RunaEngine.UI;

/// <summary>
/// Sets the scale factor of the canvas on its object from the screen: a constant factor, a factor that
/// keeps a reference resolution's layout on any screen, or one that keeps physical sizes. Applied when it is
/// enabled and in every canvas update, before the canvases are placed.
/// </summary>
public class CanvasScaler : UIBehaviour
{
    public enum ScaleMode
    {
        ConstantPixelSize,
        ScaleWithScreenSize,
        ConstantPhysicalSize,
    }

    public enum ScreenMatchMode
    {
        /// <summary>Between matching the width (0) and the height (1), on a logarithmic scale.</summary>
        MatchWidthOrHeight,

        /// <summary>The canvas is at least the reference size on both axes.</summary>
        Expand,

        /// <summary>The canvas is at most the reference size on both axes.</summary>
        Shrink,
    }

    public enum Unit
    {
        Centimeters,
        Millimeters,
        Inches,
        Points,
        Picas,
    }

    [Persist] private ScaleMode m_UiScaleMode = ScaleMode.ConstantPixelSize;
    [Persist] private float m_ReferencePixelsPerUnit = 100;
    [Persist] private float m_ScaleFactor = 1;
    [Persist] private Vector2 m_ReferenceResolution = new(800, 600);
    [Persist] private ScreenMatchMode m_ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    [Persist] private float m_MatchWidthOrHeight;
    [Persist] private Unit m_PhysicalUnit = Unit.Points;
    [Persist] private float m_FallbackScreenDpi = 96;
    [Persist] private float m_DefaultSpriteDpi = 96;

    public ScaleMode UiScaleMode
    {
        get => m_UiScaleMode;
        set
        {
            m_UiScaleMode = value;
            Apply();
        }
    }

    public float ReferencePixelsPerUnit
    {
        get => m_ReferencePixelsPerUnit;
        set
        {
            m_ReferencePixelsPerUnit = value;
            Apply();
        }
    }

    /// <summary>The factor of <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor
    {
        get => m_ScaleFactor;
        set
        {
            m_ScaleFactor = MathF.Max(0.01f, value);
            Apply();
        }
    }

    public Vector2 ReferenceResolution
    {
        get => m_ReferenceResolution;
        set
        {
            m_ReferenceResolution = value;
            Apply();
        }
    }

    public ScreenMatchMode MatchMode
    {
        get => m_ScreenMatchMode;
        set
        {
            m_ScreenMatchMode = value;
            Apply();
        }
    }

    /// <summary>0 matches the width, 1 the height (for <see cref="ScreenMatchMode.MatchWidthOrHeight"/>).</summary>
    public float MatchWidthOrHeight
    {
        get => m_MatchWidthOrHeight;
        set
        {
            m_MatchWidthOrHeight = EngineMath.Clamp01(value);
            Apply();
        }
    }

    public Unit PhysicalUnit
    {
        get => m_PhysicalUnit;
        set
        {
            m_PhysicalUnit = value;
            Apply();
        }
    }

    public float FallbackScreenDpi
    {
        get => m_FallbackScreenDpi;
        set
        {
            m_FallbackScreenDpi = value;
            Apply();
        }
    }

    public float DefaultSpriteDpi
    {
        get => m_DefaultSpriteDpi;
        set
        {
            m_DefaultSpriteDpi = MathF.Max(1, value);
            Apply();
        }
    }

    /// <summary>
    /// The factor <see cref="ScaleMode.ScaleWithScreenSize"/> gives a screen: 2^(lerp(log2(W / refW), log2(H / refH), match))
    /// when matching, the smaller (expand) or larger (shrink) of the two ratios otherwise.
    /// </summary>
    public static float ScaleForScreen(Vector2 screen, Vector2 reference, ScreenMatchMode mode, float match)
    {
        float rw = screen.X / reference.X, rh = screen.Y / reference.Y;
        return mode switch
        {
            ScreenMatchMode.Expand => MathF.Min(rw, rh),
            ScreenMatchMode.Shrink => MathF.Max(rw, rh),
            _ => MathF.Pow(2, MathF.Log2(rw) + (MathF.Log2(rh) - MathF.Log2(rw)) * EngineMath.Clamp01(match)),
        };
    }

    internal void Apply()
    {
        if (!_live || IsMarked) return;
        Canvas? canvas = GetComponent<Canvas>();
        if ((object?)canvas == null || !canvas.IsRootCanvas) return;
        float factor;
        if (canvas.RenderMode == RenderMode.WorldSpace)
        {
            factor = 1;
        }
        else
        {
            Rect pixels = canvas.PixelRect;
            factor = m_UiScaleMode switch
            {
                ScaleMode.ScaleWithScreenSize => ScaleForScreen(pixels.Size, m_ReferenceResolution, m_ScreenMatchMode, m_MatchWidthOrHeight),
                ScaleMode.ConstantPhysicalSize => m_FallbackScreenDpi / UnitsPerInch(m_PhysicalUnit),
                _ => m_ScaleFactor,
            };
        }
        if (!(factor > 0) || float.IsInfinity(factor)) factor = 1;
        canvas.ScaleFactor = factor;
        canvas.ReferencePixelsPerUnit = m_UiScaleMode == ScaleMode.ConstantPhysicalSize
            ? m_ReferencePixelsPerUnit * UnitsPerInch(m_PhysicalUnit) / m_DefaultSpriteDpi
            : m_ReferencePixelsPerUnit;
    }

    private static float UnitsPerInch(Unit unit) => unit switch
    {
        Unit.Centimeters => 2.54f,
        Unit.Millimeters => 25.4f,
        Unit.Inches => 1,
        Unit.Points => 72,
        _ => 6,
    };

    protected override void OnEnabled()
    {
        CanvasUpdates.Current.Scalers.Add(this);
        Apply();
    }

    protected override void OnDisabled()
    {
        CanvasUpdates.Current.Scalers.Remove(this);
        Canvas? canvas = GetComponent<Canvas>();
        if ((object?)canvas == null) return;
        canvas.ScaleFactor = 1;
        canvas.ReferencePixelsPerUnit = 100;
    }
}
