namespace RunaEngine.UI;

/// <summary>
/// The texture a font's glyphs are drawn into, packed in shelves from the lower-left corner. Texture
/// coordinates are given in a fixed space of <see cref="Logical"/> pixels; the texture itself starts small and
/// doubles when full, keeping every glyph where it was, so coordinates handed out stay valid and drawing maps
/// them onto the texture with <see cref="UvScale"/>. A glyph that does not fit even the largest texture is
/// reported once and drawn blank.
/// </summary>
internal sealed class GlyphAtlas : IDisposable
{
    public const int Logical = 4096;
    private const int StartSize = 256;
    private const int Gap = 1;

    private readonly string _fontName;
    private Texture2D? _texture;
    private int _size;
    private int _shelfX = Gap;
    private int _shelfY = Gap;
    private int _shelfHeight;
    private bool _changed;
    private bool _reportedFull;

    public GlyphAtlas(string fontName) => _fontName = fontName;

    public Texture2D Texture
    {
        get
        {
            if (!EngineObject.IsAlive(_texture)) Create(Math.Max(StartSize, _size));
            if (_changed)
            {
                _changed = false;
                _texture!.Apply(false);
            }
            return _texture!;
        }
    }

    public Vector2 UvScale => new(Logical / (float)Math.Max(StartSize, _size), Logical / (float)Math.Max(StartSize, _size));

    private void Create(int size)
    {
        var texture = new Texture2D(size, size) { Name = _fontName + " Atlas", WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Bilinear };
        // White everywhere, so that filtering at a glyph's edge blends coverage and never darkens the colour.
        Array.Fill(texture.RawPixels, new Color32(255, 255, 255, 0));
        Color32[]? old = EngineObject.IsAlive(_texture) ? _texture!.RawPixels : null;
        if (old != null)
        {
            int oldSize = _size;
            for (int y = 0; y < oldSize; y++) Array.Copy(old, y * oldSize, texture.RawPixels, y * size, oldSize);
            EngineObject.DestroyImmediate(_texture!);
        }
        _texture = texture;
        _size = size;
        _changed = true;
    }

    /// <summary>Places a glyph's bitmap (widened by a pixel for fake bold) and gives its quad and texture coordinates.</summary>
    public Glyph Add(RasterGlyph g, bool bold)
    {
        int w = g.Width + (bold && g.Width > 0 ? 1 : 0), h = g.Height;
        float quadW = g.QuadWidth + (bold && g.Width > 0 ? g.QuadWidth / Math.Max(1, g.Width) : 0);
        if (w == 0 || h == 0 || g.Coverage.Length == 0 || IsBlank(g.Coverage))
            return new Glyph(g.Advance, g.Left, g.Top, g.Left, g.Top, Vector4.Zero);
        if (!Place(w, h, out int x, out int y))
        {
            if (!_reportedFull)
            {
                _reportedFull = true;
                EngineLog.Warning($"the glyph atlas of the font '{_fontName}' is full; further glyphs are drawn blank");
            }
            return new Glyph(g.Advance, g.Left, g.Top, g.Left, g.Top, Vector4.Zero);
        }
        Color32[] pixels = _texture!.RawPixels;
        for (int row = 0; row < g.Height; row++)
        {
            // Bitmaps come top row first; the texture counts rows from the bottom.
            int dst = (y + h - 1 - row) * _size + x;
            int src = row * g.Width;
            byte previous = 0;
            for (int col = 0; col < w; col++)
            {
                byte c = col < g.Width ? g.Coverage[src + col] : (byte)0;
                byte a = bold ? Math.Max(c, previous) : c;
                previous = c;
                pixels[dst + col] = new Color32(255, 255, 255, a);
            }
        }
        _changed = true;
        const float l = Logical;
        var uv = new Vector4(x / l, y / l, (x + w) / l, (y + h) / l);
        return new Glyph(g.Advance, g.Left, g.Top - g.QuadHeight, g.Left + quadW, g.Top, uv);
    }

    private static bool IsBlank(byte[] coverage)
    {
        foreach (byte b in coverage)
        {
            if (b != 0) return false;
        }
        return true;
    }

    private bool Place(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w + 2 * Gap > Logical || h + 2 * Gap > Logical) return false;
        if (!EngineObject.IsAlive(_texture)) Create(Math.Max(StartSize, _size));
        while (true)
        {
            if (_shelfX + w + Gap > _size)
            {
                // The shelf is full: start the next one above it.
                _shelfY += _shelfHeight + Gap;
                _shelfX = Gap;
                _shelfHeight = 0;
            }
            if (_shelfY + h + Gap <= _size && _shelfX + w + Gap <= _size) break;
            if (_size >= Logical) return false;
            Create(_size * 2);
        }
        x = _shelfX;
        y = _shelfY;
        _shelfX += w + Gap;
        _shelfHeight = Math.Max(_shelfHeight, h);
        return true;
    }

    public void Dispose()
    {
        if (EngineObject.IsAlive(_texture)) EngineObject.DestroyImmediate(_texture!);
        _texture = null;
    }
}
