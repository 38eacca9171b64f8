namespace RunaEngine.UI;

/// <summary>What text does that is wider than its rectangle.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Lines break at word boundaries (inside a word when one word is too long).</summary>
    Wrap,

    /// <summary>Lines run on past the rectangle.</summary>
    Overflow,
}

/// <summary>What text does that is taller than its rectangle.</summary>
public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit are not shown.</summary>
    Truncate,

    /// <summary>Lines run on past the rectangle.</summary>
    Overflow,
}

/// <summary>How a string is laid out: font, size, style, colour, alignment, wrapping and the box it is laid out in.</summary>
public struct TextGenerationSettings : IEquatable<TextGenerationSettings>
{
    /// <summary>The font (null: the built-in font).</summary>
    public Font? Font;
    public Color Color;
    public int FontSize;
    public float LineSpacing;
    public bool RichText;

    /// <summary>Screen pixels per unit: the layout runs in pixels of this size and its results are in pixels too.</summary>
    public float ScaleFactor;
    public FontStyle FontStyle;
    public TextAnchor TextAnchor;
    public bool AlignByGeometry;
    public bool ResizeTextForBestFit;
    public int ResizeTextMinSize;
    public int ResizeTextMaxSize;
    public bool UpdateBounds;
    public VerticalWrapMode VerticalOverflow;
    public HorizontalWrapMode HorizontalOverflow;

    /// <summary>The size of the box, in units (0 on an axis: unlimited there).</summary>
    public Vector2 GenerationExtents;

    /// <summary>The point of the box at the origin of the results, as a fraction of the box.</summary>
    public Vector2 Pivot;
    public bool GenerateOutOfBounds;

    public readonly bool Equals(TextGenerationSettings o) =>
        ReferenceEquals(Font, o.Font) && Color == o.Color && FontSize == o.FontSize && LineSpacing == o.LineSpacing &&
        RichText == o.RichText && ScaleFactor == o.ScaleFactor && FontStyle == o.FontStyle && TextAnchor == o.TextAnchor &&
        AlignByGeometry == o.AlignByGeometry && ResizeTextForBestFit == o.ResizeTextForBestFit &&
        ResizeTextMinSize == o.ResizeTextMinSize && ResizeTextMaxSize == o.ResizeTextMaxSize && UpdateBounds == o.UpdateBounds &&
        VerticalOverflow == o.VerticalOverflow && HorizontalOverflow == o.HorizontalOverflow &&
        GenerationExtents == o.GenerationExtents && Pivot == o.Pivot && GenerateOutOfBounds == o.GenerateOutOfBounds;

    public override readonly bool Equals(object? obj) => obj is TextGenerationSettings s && Equals(s);

    public override readonly int GetHashCode() => HashCode.Combine(Font, FontSize, ScaleFactor, GenerationExtents, TextAnchor, RichText);
}

/// <summary>Where a character stands: its cursor position (left edge, top of its line) and its advance, in pixels.</summary>
public struct UICharInfo
{
    public Vector2 CursorPos;
    public float CharWidth;
}

/// <summary>A laid-out line: its first character, its height, its top and the extra space line spacing adds, in pixels.</summary>
public struct UILineInfo
{
    public int StartCharIdx;
    public float Height;
    public float TopY;
    public float Leading;
}
