using System.Runtime.InteropServices;

using System.Globalization;

namespace RunaEngine.UI;

/// <summary>
/// Lays out strings. Every character of the string, markup included, gives one quad of four vertices in the
/// order top-left, top-right, bottom-right, bottom-left: a glyph's box, an empty quad for spaces, line breaks
/// and markup, the box of a quad tag on its first character. One more empty quad follows for the cursor at
/// the end of the text. The characters list holds one entry per character plus the cursor; the lines list
/// the laid-out lines. Characters of lines that a truncating box does not show give neither quads nor
/// entries. Results are in pixels (the units times the scale factor), relative to the box's pivot, with y up.
/// Markup (rich text): b, i, size=n, color=#RRGGBB, #RRGGBBAA or a name, material=n, and the quad tag
/// <c>&lt;quad name=… size=s width=w /&gt;</c>, a box s high and s × w wide standing on the baseline.
/// </summary>
public sealed class TextGenerator
{
    private enum Kind : byte
    {
        Glyph,
        Space,
        Newline,
        Markup,
        Quad,
        Empty,
    }

    private struct Item
    {
        public Kind Kind;
        public int Codepoint;
        public float Size;
        public int RasterSize;
        public bool Bold;
        public bool Italic;
        public Color32 Color;
        public float Advance;
        public float QuadWidth;
        public float QuadHeight;
        public Glyph Glyph;
        public float X;
    }

    private struct Line
    {
        public int Start;
        public int End;
        public float Width;
        public float Ascent;
        public float Descent;
        public float Height;
        public float Top;
    }

    // Glyph bitmaps are drawn at most this many pixels high; larger text stretches them. A size from markup is
    // otherwise unbounded, and a bitmap of its size could not be allocated (nor placed in the glyph atlas).
    internal const int MaxRasterSize = 512;

    private readonly List<UIVertex> _verts;
    private readonly List<UICharInfo> _chars;
    private readonly List<UILineInfo> _lines;
    private Item[] _items = new Item[64];
    private readonly List<Line> _layout = new();
    private readonly List<Color32> _colors = new();
    private readonly List<float> _sizes = new();
    private string? _lastString;
    private TextGenerationSettings _lastSettings;
    private bool _valid;
    // Whether the vertices, characters and lines belong to the last layout (a size query lays out only).
    private bool _emitted;

    public TextGenerator(int initialCapacity = 50)
    {
        _verts = new List<UIVertex>((initialCapacity + 1) * 4);
        _chars = new List<UICharInfo>(initialCapacity + 1);
        _lines = new List<UILineInfo>(4);
    }

    /// <summary>The vertices of the last layout (four per shown character, then the cursor's four).</summary>
    public IList<UIVertex> Verts => _verts;

    internal ReadOnlySpan<UIVertex> VertexSpan => CollectionsMarshal.AsSpan(_verts);

    public IList<UICharInfo> Characters => _chars;

    public IList<UILineInfo> Lines => _lines;

    public int VertexCount => _verts.Count;

    public int CharacterCount => _chars.Count;

    /// <summary>The characters the box shows (all of them unless lines were truncated).</summary>
    public int CharacterCountVisible { get; private set; }

    public int LineCount => _lines.Count;

    /// <summary>The font size best fit chose (the font size when best fit is off).</summary>
    public int FontSizeUsedForBestFit { get; private set; }

    /// <summary>The box the text was laid out in, in pixels around the pivot.</summary>
    public Rect RectExtents { get; private set; }

    public void GetVertices(List<UIVertex> vertices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        vertices.Clear();
        vertices.AddRange(_verts);
    }

    public void GetCharacters(List<UICharInfo> characters)
    {
        ArgumentNullException.ThrowIfNull(characters);
        characters.Clear();
        characters.AddRange(_chars);
    }

    public void GetLines(List<UILineInfo> lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        lines.Clear();
        lines.AddRange(_lines);
    }

    /// <summary>Forgets the last layout, so that the next <see cref="Populate"/> lays out again.</summary>
    public void Invalidate() => _valid = false;

    /// <summary>Lays out <paramref name="str"/> (null: empty); the same string and settings as last time reuse the last layout.</summary>
    public bool Populate(string? str, TextGenerationSettings settings)
    {
        str ??= "";
        if (_valid && _emitted && Same(str, settings)) return true;
        Generate(str, settings, emit: true);
        Remember(str, settings, emitted: true);
        return true;
    }

    private bool Same(string str, in TextGenerationSettings settings) =>
        settings.Equals(_lastSettings) && string.Equals(str, _lastString, StringComparison.Ordinal);

    private void Remember(string str, in TextGenerationSettings settings, bool emitted)
    {
        _lastString = str;
        _lastSettings = settings;
        _valid = true;
        _emitted = emitted;
    }

    /// <summary>Lays the lines out for a size query, without vertices, characters and lines.</summary>
    private void Measure(string? str, in TextGenerationSettings settings)
    {
        str ??= "";
        if (_valid && Same(str, settings)) return;
        Generate(str, settings, emit: false);
        Remember(str, settings, emitted: false);
    }

    /// <summary>
    /// The width of the widest line, laid out without wrapping, in pixels. The size queries lay the text out
    /// without filling <see cref="Verts"/>, <see cref="Characters"/> and <see cref="Lines"/>.
    /// </summary>
    public float GetPreferredWidth(string? str, TextGenerationSettings settings)
    {
        settings.HorizontalOverflow = HorizontalWrapMode.Overflow;
        settings.VerticalOverflow = VerticalWrapMode.Overflow;
        settings.ResizeTextForBestFit = false;
        settings.GenerationExtents = Vector2.Zero;
        Measure(str, settings);
        return MaxLineWidth();
    }

    /// <summary>
    /// Lays <paramref name="str"/> out as <see cref="Populate"/> would, without making vertices, and gives the x of
    /// each UTF-16 unit's left edge from the start of its line, then the x after the last unit, in pixels (the same
    /// string and settings reuse the last layout). Wide texts are measured so without a quad per character.
    /// </summary>
    internal void GetUnitOffsets(string? str, TextGenerationSettings settings, List<float> offsets)
    {
        str ??= "";
        Measure(str, settings);
        offsets.Clear();
        for (int i = 0; i < str.Length; i++) offsets.Add(_items[i].X);
        offsets.Add(str.Length == 0 ? 0 : _items[str.Length - 1].X + _items[str.Length - 1].Advance);
    }

    /// <summary>The height of the text laid out (wrapping at the box's width), in pixels.</summary>
    public float GetPreferredHeight(string? str, TextGenerationSettings settings)
    {
        settings.VerticalOverflow = VerticalWrapMode.Overflow;
        settings.ResizeTextForBestFit = false;
        Measure(str, settings);
        float h = 0;
        foreach (Line l in _layout) h += l.Height;
        return h;
    }

    private float MaxLineWidth()
    {
        float w = 0;
        foreach (Line l in _layout) w = MathF.Max(w, l.Width);
        return w;
    }

    private void Generate(string str, TextGenerationSettings s, bool emit)
    {
        Font font = EngineObject.IsAlive(s.Font) ? s.Font! : Font.Default;
        float scale = s.ScaleFactor > 0 ? s.ScaleFactor : 1;
        float boxW = s.GenerationExtents.X * scale, boxH = s.GenerationExtents.Y * scale;
        bool wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap && boxW > 0;
        bool truncate = s.VerticalOverflow == VerticalWrapMode.Truncate && boxH > 0;
        int fontSize = s.FontSize;
        if (s.ResizeTextForBestFit && s.GenerationExtents.X > 0 && s.GenerationExtents.Y > 0)
        {
            // Best fit: the largest size from the maximum down at which everything shows inside the box.
            int max = Math.Max(s.ResizeTextMaxSize, s.ResizeTextMinSize), min = Math.Max(1, s.ResizeTextMinSize);
            fontSize = min;
            for (int size = max; size >= min; size--)
            {
                LayOut(str, s, font, size, scale, wrap ? boxW : float.PositiveInfinity);
                if (Fits(boxW, boxH, wrap))
                {
                    fontSize = size;
                    break;
                }
            }
        }
        FontSizeUsedForBestFit = fontSize;
        LayOut(str, s, font, fontSize, scale, wrap ? boxW : float.PositiveInfinity);
        if (emit)
        {
            Emit(str.Length, s, font, scale, boxW, boxH, truncate);
            return;
        }
        _verts.Clear();
        _chars.Clear();
        _lines.Clear();
        CharacterCountVisible = 0;
    }

    private bool Fits(float boxW, float boxH, bool wrap)
    {
        float h = 0;
        foreach (Line l in _layout) h += l.Height;
        if (h > boxH + 0.001f) return false;
        return wrap || MaxLineWidth() <= boxW + 0.001f;
    }

    // ---- items ----

    private void EnsureItems(int n)
    {
        if (_items.Length < n) _items = new Item[Math.Max(n, _items.Length * 2)];
    }

    /// <summary>Reads the string into one item per character (markup read as markup) and lays the items out into lines.</summary>
    private void LayOut(string str, TextGenerationSettings s, Font font, int fontSize, float scale, float maxWidth)
    {
        int n = str.Length;
        EnsureItems(n);
        _colors.Clear();
        _sizes.Clear();
        Color32 baseColor = s.Color.ToColor32();
        int bold = s.FontStyle is FontStyle.Bold or FontStyle.BoldAndItalic ? 1 : 0;
        int italic = s.FontStyle is FontStyle.Italic or FontStyle.BoldAndItalic ? 1 : 0;
        int material = 0;
        for (int i = 0; i < n;)
        {
            Color32 color = _colors.Count > 0 ? _colors[^1] : baseColor;
            float size = (_sizes.Count > 0 ? _sizes[^1] : fontSize) * scale;
            ref Item it = ref _items[i];
            if (s.RichText && str[i] == '<' && TryTag(str, i, size / scale, ref bold, ref italic, ref material, out int length, out float quadSize, out float quadWidth))
            {
                for (int k = 0; k < length; k++)
                {
                    ref Item m = ref _items[i + k];
                    m = default;
                    m.Kind = Kind.Markup;
                    m.Size = size;
                    m.Color = color;
                }
                if (quadSize > 0)
                {
                    it.Kind = Kind.Quad;
                    it.QuadHeight = quadSize * scale;
                    it.QuadWidth = quadSize * quadWidth * scale;
                    it.Advance = it.QuadWidth;
                }
                i += length;
                continue;
            }
            it = default;
            it.Size = size;
            it.RasterSize = Math.Clamp((int)MathF.Round(size), 1, MaxRasterSize);
            it.Bold = bold > 0;
            it.Italic = italic > 0;
            it.Color = color;
            char c = str[i];
            if (c == '\n') it.Kind = Kind.Newline;
            else if (c == ' ' || c == '\t' || c == '\u3000')
            {
                it.Kind = Kind.Space;
                it.Codepoint = c;
            }
            else if (c == '\r' || char.IsLowSurrogate(c) || char.IsControl(c)) it.Kind = Kind.Empty;
            else
            {
                it.Kind = Kind.Glyph;
                it.Codepoint = char.IsHighSurrogate(c) && i + 1 < n && char.IsLowSurrogate(str[i + 1]) ? char.ConvertToUtf32(c, str[i + 1]) : c;
                if (char.IsHighSurrogate(c) && it.Codepoint == c) it.Kind = Kind.Empty;
            }
            i++;
        }

        // Glyphs first, in one request per font and size, then their metrics.
        for (int i = 0; i < n; i++)
        {
            ref Item it = ref _items[i];
            if (it.Kind == Kind.Glyph) font.Request(it.Codepoint, it.RasterSize, it.Bold);
            else if (it.Kind == Kind.Space) font.Request(' ', it.RasterSize, false);
        }
        font.DrawPending();
        for (int i = 0; i < n; i++)
        {
            ref Item it = ref _items[i];
            if (it.Kind == Kind.Glyph)
            {
                it.Glyph = font.GetGlyph(it.Codepoint, it.RasterSize, it.Bold);
                it.Advance = it.Glyph.Advance * (it.Size / it.RasterSize);
            }
            else if (it.Kind == Kind.Space)
            {
                float space = font.GetGlyph(' ', it.RasterSize, false).Advance * (it.Size / it.RasterSize);
                it.Advance = it.Codepoint == '\t' ? 4 * space : it.Codepoint == '\u3000' ? it.Size : space;
            }
        }

        BreakLines(n, font, maxWidth, s.LineSpacing, fontSize * scale);
    }

    /// <summary>
    /// Parses the tag at <paramref name="at"/>. Opening tags change the state; a closing tag counts only while
    /// its kind is open. False (the text is shown as it stands) for anything else.
    /// </summary>
    private bool TryTag(string str, int at, float currentSize, ref int bold, ref int italic, ref int material, out int length, out float quadSize, out float quadWidth)
    {
        length = 0;
        quadSize = 0;
        quadWidth = 1;
        int close = str.IndexOf('>', at + 1);
        if (close < 0) return false;
        ReadOnlySpan<char> tag = str.AsSpan(at + 1, close - at - 1);
        length = close - at + 1;
        if (tag.Length == 0) return false;
        if (tag[0] == '/')
        {
            ReadOnlySpan<char> name = tag[1..];
            if (name.SequenceEqual("b")) return Pop(ref bold);
            if (name.SequenceEqual("i")) return Pop(ref italic);
            if (name.SequenceEqual("material")) return Pop(ref material);
            if (name.SequenceEqual("size") && _sizes.Count > 0)
            {
                _sizes.RemoveAt(_sizes.Count - 1);
                return true;
            }
            if (name.SequenceEqual("color") && _colors.Count > 0)
            {
                _colors.RemoveAt(_colors.Count - 1);
                return true;
            }
            return false;
        }
        if (tag.SequenceEqual("b"))
        {
            bold++;
            return true;
        }
        if (tag.SequenceEqual("i"))
        {
            italic++;
            return true;
        }
        if (tag.StartsWith("size=") && TryNumber(tag[5..], out float size) && size > 0)
        {
            _sizes.Add(size);
            return true;
        }
        if (tag.StartsWith("color=") && TryColor(tag[6..], out Color32 color))
        {
            _colors.Add(color);
            return true;
        }
        if (tag.StartsWith("material=") && int.TryParse(tag[9..], NumberStyles.None, CultureInfo.InvariantCulture, out _))
        {
            material++;
            return true;
        }
        if (tag.StartsWith("quad") && (tag.Length == 4 || tag[4] == ' '))
            return TryQuad(tag[4..], currentSize, out quadSize, out quadWidth);
        return false;
    }

    private static bool Pop(ref int depth)
    {
        if (depth <= 0) return false;
        depth--;
        return true;
    }

    /// <summary>
    /// The attributes of a quad tag: name=…, size=s, width=w and material=n, in any order, the tag optionally
    /// closed by "/". A name may hold spaces: it runs up to the next attribute. Without a size the box takes the
    /// size in effect.
    /// </summary>
    private static bool TryQuad(ReadOnlySpan<char> attributes, float currentSize, out float size, out float width)
    {
        size = currentSize;
        width = 1;
        ReadOnlySpan<char> rest = attributes.TrimEnd();
        if (rest.EndsWith("/")) rest = rest[..^1];
        while (true)
        {
            rest = rest.TrimStart();
            if (rest.IsEmpty) break;
            int eq = rest.IndexOf('=');
            if (eq <= 0) return false;
            ReadOnlySpan<char> key = rest[..eq];
            ReadOnlySpan<char> value = rest[(eq + 1)..];
            int end = NextAttribute(value);
            ReadOnlySpan<char> v = value[..end].Trim();
            rest = value[end..];
            if (key.SequenceEqual("size"))
            {
                if (!TryNumber(v, out size) || size <= 0) return false;
            }
            else if (key.SequenceEqual("width"))
            {
                if (!TryNumber(v, out width) || width < 0) return false;
            }
            else if (key.SequenceEqual("material"))
            {
                if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out _)) return false;
            }
            else if (!key.SequenceEqual("name"))
            {
                return false;
            }
        }
        // A box too large for a number is no box: the tag shows as text rather than taking its line with it.
        return size > 0 && float.IsFinite(size * width);
    }

    private static int NextAttribute(ReadOnlySpan<char> value)
    {
        for (int i = 0; i < value.Length; i++)
        {
            if (value[i] != ' ') continue;
            ReadOnlySpan<char> after = value[(i + 1)..];
            if (after.StartsWith("size=") || after.StartsWith("width=") || after.StartsWith("material=") || after.StartsWith("name=")) return i;
        }
        return value.Length;
    }

    private static bool TryNumber(ReadOnlySpan<char> s, out float value) =>
        float.TryParse(s, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    private static readonly Dictionary<string, Color32> s_colorNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = new(0, 255, 255, 255),
        ["black"] = new(0, 0, 0, 255),
        ["blue"] = new(0, 0, 255, 255),
        ["brown"] = new(165, 42, 42, 255),
        ["cyan"] = new(0, 255, 255, 255),
        ["darkblue"] = new(0, 0, 160, 255),
        ["fuchsia"] = new(255, 0, 255, 255),
        ["green"] = new(0, 128, 0, 255),
        ["grey"] = new(128, 128, 128, 255),
        ["gray"] = new(128, 128, 128, 255),
        ["lightblue"] = new(173, 216, 230, 255),
        ["lime"] = new(0, 255, 0, 255),
        ["magenta"] = new(255, 0, 255, 255),
        ["maroon"] = new(128, 0, 0, 255),
        ["navy"] = new(0, 0, 128, 255),
        ["olive"] = new(128, 128, 0, 255),
        ["orange"] = new(255, 165, 0, 255),
        ["purple"] = new(128, 0, 128, 255),
        ["red"] = new(255, 0, 0, 255),
        ["silver"] = new(192, 192, 192, 255),
        ["teal"] = new(0, 128, 128, 255),
        ["white"] = new(255, 255, 255, 255),
        ["yellow"] = new(255, 255, 0, 255),
    };

    /// <summary>#RRGGBB, #RRGGBBAA or a colour name.</summary>
    public static bool TryColor(ReadOnlySpan<char> s, out Color32 color)
    {
        color = default;
        if (s.Length > 0 && s[0] == '#')
        {
            ReadOnlySpan<char> hex = s[1..];
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
            if (hex.Length == 6) v = (v << 8) | 0xFF;
            color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }
        var lookup = s_colorNames.GetAlternateLookup<ReadOnlySpan<char>>();
        return lookup.TryGetValue(s, out color);
    }

    // ---- lines ----

    private static bool IsContent(Kind k) => k is Kind.Glyph or Kind.Quad;

    /// <summary>
    /// Greedy line breaking: a line breaks after a line break character, and, when the next glyph would pass
    /// <paramref name="maxWidth"/>, at the last space (or before a wide character) on the line, or inside a word
    /// that is longer than a line. Spaces at a break stay at the end of their line and do not count in its width.
    /// </summary>
    private void BreakLines(int n, Font font, float maxWidth, float lineSpacing, float baseSize)
    {
        _layout.Clear();
        int start = 0, lastBreak = -1;
        float x = 0;
        for (int i = 0; i < n; i++)
        {
            ref Item it = ref _items[i];
            switch (it.Kind)
            {
                case Kind.Newline:
                    it.X = x;
                    AddLine(start, i + 1, font, lineSpacing, baseSize);
                    start = i + 1;
                    x = 0;
                    lastBreak = -1;
                    continue;
                case Kind.Space:
                    it.X = x;
                    x += it.Advance;
                    lastBreak = i + 1;
                    continue;
                case Kind.Markup:
                case Kind.Empty:
                    it.X = x;
                    continue;
            }
            bool wide = it.Kind == Kind.Glyph && FontFace.IsWide(it.Codepoint);
            if (wide && i > start) lastBreak = i;
            if (x + it.Advance > maxWidth + 0.001f && HasContent(start, i))
            {
                int at = lastBreak > start ? lastBreak : i;
                AddLine(start, at, font, lineSpacing, baseSize);
                start = at;
                lastBreak = -1;
                x = 0;
                for (int k = at; k < i; k++)
                {
                    _items[k].X = x;
                    if (_items[k].Kind is Kind.Glyph or Kind.Quad or Kind.Space) x += _items[k].Advance;
                    if (_items[k].Kind == Kind.Space) lastBreak = k + 1;
                }
            }
            it.X = x;
            x += it.Advance;
            if (wide) lastBreak = i + 1;
        }
        AddLine(start, n, font, lineSpacing, baseSize);
    }

    private bool HasContent(int from, int to)
    {
        for (int k = from; k < to; k++)
        {
            if (IsContent(_items[k].Kind)) return true;
        }
        return false;
    }

    private void AddLine(int start, int end, Font font, float lineSpacing, float baseSize)
    {
        float ascent = 0, descent = 0, width = 0;
        bool sized = false;
        for (int k = start; k < end; k++)
        {
            ref Item it = ref _items[k];
            if (it.Kind == Kind.Quad)
            {
                ascent = MathF.Max(ascent, it.QuadHeight);
                sized = true;
            }
            else if (it.Kind is Kind.Glyph or Kind.Space or Kind.Newline)
            {
                ascent = MathF.Max(ascent, font.Ascent * it.Size);
                descent = MathF.Max(descent, font.Descent * it.Size);
                sized = true;
            }
            if (IsContent(it.Kind)) width = MathF.Max(width, it.X + it.Advance);
        }
        if (!sized)
        {
            // A line of markup only (or the empty line after a final line break) takes the size in effect.
            float size = end > start ? _items[end - 1].Size : start > 0 ? _items[start - 1].Size : baseSize;
            ascent = font.Ascent * size;
            descent = font.Descent * size;
        }
        _layout.Add(new Line { Start = start, End = end, Width = width, Ascent = ascent, Descent = descent, Height = (ascent + descent) * lineSpacing });
    }

    // ---- output ----

    private void Emit(int n, TextGenerationSettings s, Font font, float scale, float boxW, float boxH, bool truncate)
    {
        _verts.Clear();
        _chars.Clear();
        _lines.Clear();
        bool ttf = !font.IsBuiltin;

        // Lines the box shows.
        int shown = _layout.Count;
        if (truncate)
        {
            float h = 0;
            for (shown = 0; shown < _layout.Count; shown++)
            {
                h += _layout[shown].Height;
                if (h > boxH + 0.001f) break;
            }
        }
        float blockH = 0;
        for (int l = 0; l < shown; l++) blockH += _layout[l].Height;

        int anchor = (int)s.TextAnchor;
        float alignX = anchor % 3 * 0.5f, alignY = anchor / 3 * 0.5f;
        float boxLeft = -s.Pivot.X * boxW, boxTop = (1 - s.Pivot.Y) * boxH;
        RectExtents = new Rect(boxLeft, boxTop - boxH, boxW, boxH);
        float top = boxTop - (boxH - blockH) * alignY;

        int visible = 0;
        Vector2 cursor = new(boxLeft + boxW * alignX, top - (shown > 0 ? _layout[0].Ascent : font.Ascent * s.FontSize * scale));
        float cursorTop = top;
        for (int l = 0; l < shown; l++)
        {
            Line line = _layout[l];
            line.Top = top;
            _layout[l] = line;
            float left = boxLeft + (boxW - line.Width) * alignX;
            float baseline = top - line.Ascent;
            if (ttf) baseline = MathF.Round(baseline);
            _lines.Add(new UILineInfo { StartCharIdx = line.Start, Height = line.Height, TopY = top, Leading = line.Height - (line.Ascent + line.Descent) });
            cursor = new Vector2(left, baseline);
            cursorTop = top;
            for (int k = line.Start; k < line.End; k++)
            {
                ref Item it = ref _items[k];
                float x = left + it.X;
                _chars.Add(new UICharInfo { CursorPos = new Vector2(x, top), CharWidth = it.Advance });
                switch (it.Kind)
                {
                    case Kind.Glyph when !it.Glyph.Blank:
                    {
                        float f = it.Size / it.RasterSize;
                        float x0 = x + it.Glyph.Left * f;
                        if (ttf) x0 = MathF.Round(x0);
                        float x1 = x0 + (it.Glyph.Right - it.Glyph.Left) * f;
                        Quad(x0, baseline + it.Glyph.Bottom * f, x1, baseline + it.Glyph.Top * f, baseline, it.Italic, it.Color, it.Glyph.Uv);
                        break;
                    }
                    case Kind.Quad:
                        Quad(x, baseline, x + it.QuadWidth, baseline + it.QuadHeight, baseline, false, it.Color, Vector4.Zero);
                        break;
                    default:
                        Quad(x, baseline, x, baseline, baseline, false, it.Color, Vector4.Zero);
                        break;
                }
                cursor = new Vector2(x + it.Advance, baseline);
                visible++;
            }
            top -= line.Height;
        }
        CharacterCountVisible = visible;
        _chars.Add(new UICharInfo { CursorPos = new Vector2(cursor.X, cursorTop), CharWidth = 0 });
        Color32 end = visible > 0 ? _items[visible - 1].Color : s.Color.ToColor32();
        Quad(cursor.X, cursor.Y, cursor.X, cursor.Y, cursor.Y, false, end, Vector4.Zero);
    }

    /// <summary>Adds a quad top-left, top-right, bottom-right, bottom-left; italics lean the box right above the baseline.</summary>
    private void Quad(float x0, float y0, float x1, float y1, float baseline, bool italic, Color32 color, Vector4 uv)
    {
        float leanTop = italic ? (y1 - baseline) * 0.2f : 0, leanBottom = italic ? (y0 - baseline) * 0.2f : 0;
        UIVertex v = UIVertex.SimpleVert;
        v.Color = color;
        v.Position = new Vector3(x0 + leanTop, y1, 0);
        v.Uv0 = new Vector4(uv.X, uv.W, 0, 0);
        _verts.Add(v);
        v.Position = new Vector3(x1 + leanTop, y1, 0);
        v.Uv0 = new Vector4(uv.Z, uv.W, 0, 0);
        _verts.Add(v);
        v.Position = new Vector3(x1 + leanBottom, y0, 0);
        v.Uv0 = new Vector4(uv.Z, uv.Y, 0, 0);
        _verts.Add(v);
        v.Position = new Vector3(x0 + leanBottom, y0, 0);
        v.Uv0 = new Vector4(uv.X, uv.Y, 0, 0);
        _verts.Add(v);
    }
}
