namespace RunaEngine.UI;

/// <summary>
/// A graphic that shows a string in its rectangle, laid out by its text generator in screen pixels (the
/// canvas's scale factor) and drawn in canvas units. Its mesh holds the quads of the string's characters in
/// order (four vertices, six in the vertex stream, per character, markup included), without the generator's
/// cursor quad. As a layout element it prefers the width of the unwrapped text and the height of the text
/// wrapped at its rectangle's width. Without a font (or with one that cannot be read) it uses the built-in font.
/// </summary>
public class Text : MaskableGraphic, ILayoutElement
{
    [Persist] private Font? m_Font;
    [Persist] private string m_Text = "";
    [Persist] private int m_FontSize = 14;
    [Persist] private FontStyle m_FontStyle = FontStyle.Normal;
    [Persist] private bool m_BestFit;
    [Persist] private int m_MinSize = 10;
    [Persist] private int m_MaxSize = 40;
    [Persist] private TextAnchor m_Alignment = TextAnchor.UpperLeft;
    [Persist] private bool m_AlignByGeometry;
    [Persist] private bool m_RichText = true;
    [Persist] private HorizontalWrapMode m_HorizontalOverflow = HorizontalWrapMode.Wrap;
    [Persist] private VerticalWrapMode m_VerticalOverflow = VerticalWrapMode.Truncate;
    [Persist] private float m_LineSpacing = 1;

    private TextGenerator? _generator;
    private TextGenerator? _layoutGenerator;
    // The preferred height is measured apart from the width: the two ask with different extents, so one
    // generator would lay the text out again for every query.
    private TextGenerator? _heightGenerator;

    /// <summary>The string shown; null is taken as empty.</summary>
    public virtual string Value
    {
        get
        {
            MainThread.Check();
            return m_Text;
        }
        set
        {
            MainThread.Check();
            value ??= "";
            if (m_Text == value) return;
            m_Text = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    /// <summary>The font (null: the built-in font is used).</summary>
    public Font? Font
    {
        get => IsAlive(m_Font) ? m_Font : null;
        set
        {
            if (ReferenceEquals(m_Font, value)) return;
            m_Font = value;
            SetAllDirty();
        }
    }

    /// <summary>The font the text is laid out with: its own, else the built-in one.</summary>
    public Font FontUsed => Font ?? Font.Default;

    public int FontSize
    {
        get => m_FontSize;
        set
        {
            if (m_FontSize == value) return;
            m_FontSize = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    public FontStyle FontStyle
    {
        get => m_FontStyle;
        set
        {
            if (m_FontStyle == value) return;
            m_FontStyle = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    /// <summary>Best fit: the largest size from <see cref="ResizeTextMaxSize"/> down to <see cref="ResizeTextMinSize"/> at which the text fits.</summary>
    public bool ResizeTextForBestFit
    {
        get => m_BestFit;
        set
        {
            if (m_BestFit == value) return;
            m_BestFit = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    public int ResizeTextMinSize
    {
        get => m_MinSize;
        set
        {
            if (m_MinSize == value) return;
            m_MinSize = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    public int ResizeTextMaxSize
    {
        get => m_MaxSize;
        set
        {
            if (m_MaxSize == value) return;
            m_MaxSize = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    public TextAnchor Alignment
    {
        get => m_Alignment;
        set
        {
            if (m_Alignment == value) return;
            m_Alignment = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    public bool AlignByGeometry
    {
        get => m_AlignByGeometry;
        set
        {
            if (m_AlignByGeometry == value) return;
            m_AlignByGeometry = value;
            SetVerticesDirty();
        }
    }

    public float LineSpacing
    {
        get => m_LineSpacing;
        set
        {
            if (m_LineSpacing == value) return;
            m_LineSpacing = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    /// <summary>Whether markup in the string is read as markup.</summary>
    public bool SupportRichText
    {
        get => m_RichText;
        set
        {
            if (m_RichText == value) return;
            m_RichText = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => m_HorizontalOverflow;
        set
        {
            if (m_HorizontalOverflow == value) return;
            m_HorizontalOverflow = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => m_VerticalOverflow;
        set
        {
            if (m_VerticalOverflow == value) return;
            m_VerticalOverflow = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    /// <summary>Screen pixels per canvas unit: the canvas's scale factor (1 without a canvas).</summary>
    public float PixelsPerUnit
    {
        get
        {
            Canvas? canvas = Canvas;
            return (object?)canvas != null ? canvas.ScaleFactor : 1;
        }
    }

    /// <summary>The generator of the text's mesh (filled by the last mesh build).</summary>
    public TextGenerator CachedTextGenerator => _generator ??= new TextGenerator(m_Text.Length);

    /// <summary>The generator the layout sizes are measured with.</summary>
    public TextGenerator CachedTextGeneratorForLayout => _layoutGenerator ??= new TextGenerator();

    /// <summary>The font's atlas texture.</summary>
    public override Texture MainTexture => FontUsed.Texture;

    /// <summary>The generation settings of this text for a box of <paramref name="extents"/> units.</summary>
    public TextGenerationSettings GetGenerationSettings(Vector2 extents)
    {
        RectTransform? rect = RectTransform;
        return new TextGenerationSettings
        {
            Font = FontUsed,
            Color = Color,
            FontSize = m_FontSize,
            LineSpacing = m_LineSpacing,
            RichText = m_RichText,
            ScaleFactor = PixelsPerUnit,
            FontStyle = m_FontStyle,
            TextAnchor = m_Alignment,
            AlignByGeometry = m_AlignByGeometry,
            ResizeTextForBestFit = m_BestFit,
            ResizeTextMinSize = m_MinSize,
            ResizeTextMaxSize = m_MaxSize,
            VerticalOverflow = m_VerticalOverflow,
            HorizontalOverflow = m_HorizontalOverflow,
            GenerationExtents = extents,
            Pivot = (object?)rect != null ? rect.Pivot : new Vector2(0.5f, 0.5f),
        };
    }

    /// <summary>The point of a rectangle an alignment lays text from, as a fraction of the rectangle.</summary>
    public static Vector2 GetTextAnchorPivot(TextAnchor anchor) => new((int)anchor % 3 * 0.5f, 1 - (int)anchor / 3 * 0.5f);

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        TextGenerator? generator = PopulateLayout(out Vector2 offset);
        if (generator == null) return;

        // The generator's quads without its cursor quad, from pixels to canvas units.
        ReadOnlySpan<UIVertex> verts = generator.VertexSpan;
        vh.AddScaledQuads(verts[..Math.Max(0, verts.Length - 4)], 1 / PixelsPerUnit, offset);
    }

    /// <summary>
    /// Lays the string out in the rectangle (the last layout when nothing changed) and gives the generator with
    /// the offset that, after dividing by <see cref="PixelsPerUnit"/>, takes its pixels to the drawn canvas units;
    /// null without a rectangle. The mesh and the input field's caret are drawn from this one layout.
    /// </summary>
    internal TextGenerator? PopulateLayout(out Vector2 offset)
    {
        offset = Vector2.Zero;
        if (Transform is not RectTransform rect) return null;
        Rect r = rect.Rect;
        TextGenerator generator = CachedTextGenerator;
        generator.Populate(m_Text, GetGenerationSettings(r.Size));

        // The rectangle's point at the alignment's anchor, snapped to a pixel on a pixel-perfect canvas.
        Vector2 anchor = GetTextAnchorPivot(m_Alignment);
        var reference = new Vector2(r.XMin + (r.XMax - r.XMin) * anchor.X, r.YMin + (r.YMax - r.YMin) * anchor.Y);
        offset = PixelAdjustPoint(reference) - reference;
        return generator;
    }

    // ---- layout element ----

    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    public virtual float MinWidth => 0;

    /// <summary>The width of the text laid out without wrapping, in canvas units.</summary>
    public virtual float PreferredWidth => CachedTextGeneratorForLayout.GetPreferredWidth(m_Text, GetGenerationSettings(Vector2.Zero)) / PixelsPerUnit;

    public virtual float FlexibleWidth => -1;

    public virtual float MinHeight => 0;

    /// <summary>The height of the text wrapped at the rectangle's width, in canvas units.</summary>
    public virtual float PreferredHeight
    {
        get
        {
            float width = RectTransform is { } rect ? rect.Rect.Width : 0;
            _heightGenerator ??= new TextGenerator();
            return _heightGenerator.GetPreferredHeight(m_Text, GetGenerationSettings(new Vector2(width, 0))) / PixelsPerUnit;
        }
    }

    public virtual float FlexibleHeight => -1;

    public virtual int LayoutPriority => 0;
}
