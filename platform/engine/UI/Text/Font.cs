namespace RunaEngine.UI;

public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldAndItalic,
}

/// <summary>A glyph ready for layout: its advance and its quad from the pen on the baseline (pixels), with its place in the atlas.</summary>
internal readonly record struct Glyph(float Advance, float Left, float Bottom, float Right, float Top, Vector4 Uv)
{
    public bool Blank => Right <= Left || Top <= Bottom;
}

/// <summary>
/// A font: glyph metrics and bitmaps from a TrueType or OpenType file (rasterised on the CPU), or the
/// built-in font with fixed metrics (see <see cref="Default"/>). Glyphs are drawn on demand per pixel size
/// into one atlas texture per font. The atlas only grows: a glyph keeps its place, so meshes made earlier stay
/// valid when later text adds glyphs.
/// </summary>
public sealed class Font : EngineAsset
{
    private FontFace _face;
    private readonly byte[]? _data;
    private readonly Dictionary<long, Glyph> _glyphs = new();
    private readonly List<long> _pending = new();
    private readonly HashSet<long> _pendingSet = new();
    private GlyphAtlas? _atlas;
    private Material? _material;
    private bool _failed;

    private Font(FontFace face, byte[]? data, string name)
    {
        _face = face;
        _data = data;
        Name = name;
    }

    /// <summary>The built-in font of this engine run: fixed metrics, no file (narrow characters half the size wide, wide ones a whole size).</summary>
    public static Font Default
    {
        get
        {
            MainThread.Check();
            CanvasUpdates ui = CanvasUpdates.Current;
            if (!IsAlive(ui.BuiltinFont)) ui.BuiltinFont = new Font(BuiltinFace.Instance, null, "Builtin");
            return ui.BuiltinFont!;
        }
    }

    /// <summary>A font from the bytes of a TrueType or OpenType file; data that is not such a font throws <see cref="InvalidDataException"/>.</summary>
    public static Font FromTrueType(byte[] data, string name = "")
    {
        MainThread.Check();
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(name);
        byte[] copy = (byte[])data.Clone();
        return new Font(TrueTypeFace.Read(copy), copy, name);
    }

    /// <summary>A font read from a TrueType or OpenType file, named after the file.</summary>
    public static Font FromFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return FromTrueType(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>Whether this is the built-in font.</summary>
    public bool IsBuiltin => _face is BuiltinFace && _data == null;

    /// <summary>The atlas texture the font's glyphs are drawn from (it changes when the atlas grows).</summary>
    public Texture2D Texture => Atlas.Texture;

    /// <summary>A material over the atlas texture with the default UI shader.</summary>
    public Material Material
    {
        get
        {
            if (!IsAlive(_material)) _material = new Material(Shader.Find("UI/Default")!) { Name = Name + " Material" };
            _material!.MainTexture = Texture;
            return _material;
        }
    }

    /// <summary>Ascent above the baseline as a share of the font size.</summary>
    public float Ascent => _face.Ascent;

    /// <summary>Descent below the baseline as a share of the font size.</summary>
    public float Descent => _face.Descent;

    /// <summary>Factor that maps the texture coordinates of this font's glyphs onto the atlas texture as it is now.</summary>
    internal Vector2 UvScale => _atlas?.UvScale ?? Vector2.One;

    /// <summary>The file's bytes (null for the built-in font).</summary>
    internal byte[]? FileData => _data;

    private GlyphAtlas Atlas => _atlas ??= new GlyphAtlas(Name);

    private static long Key(int codepoint, int pixelSize, bool bold) => ((long)codepoint << 24) | ((long)pixelSize << 1) | (bold ? 1L : 0L);

    /// <summary>Notes a glyph that layout will need; <see cref="DrawPending"/> draws what is missing in one go per size.</summary>
    internal void Request(int codepoint, int pixelSize, bool bold)
    {
        long key = Key(codepoint, pixelSize, bold);
        if (_glyphs.ContainsKey(key) || !_pendingSet.Add(key)) return;
        _pending.Add(key);
    }

    /// <summary>Draws the requested glyphs that are missing into the atlas.</summary>
    internal void DrawPending()
    {
        while (_pending.Count > 0)
        {
            // One size (and weight) at a time: the rasteriser takes a list of code points at one size.
            long first = _pending[0];
            int size = (int)((first >> 1) & 0x7FFFFF);
            bool bold = (first & 1) != 0;
            var group = new List<long>();
            for (int i = _pending.Count - 1; i >= 0; i--)
            {
                long k = _pending[i];
                if ((int)((k >> 1) & 0x7FFFFF) != size || ((k & 1) != 0) != bold) continue;
                group.Add(k);
                _pending.RemoveAt(i);
                _pendingSet.Remove(k);
            }
            group.Reverse();
            int[] codepoints = group.Select(k => (int)(k >> 24)).ToArray();
            RasterGlyph[] raster = Rasterize(codepoints, size);
            // The built-in font's blocks stay as they are in bold: its metrics are fixed.
            bool widen = bold && _face is not BuiltinFace;
            for (int i = 0; i < group.Count; i++) _glyphs[group[i]] = Atlas.Add(raster[i], widen);
        }
    }

    private RasterGlyph[] Rasterize(int[] codepoints, int size)
    {
        try
        {
            return _face.Rasterize(codepoints, size);
        }
        catch (Exception e) when (e is InvalidDataException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            if (_failed) throw;
            _failed = true;
            // A font that cannot be read is reported once; from then on its texts use the built-in font's glyphs.
            EngineLog.Error($"the font '{Name}' cannot be drawn ({e.Message}); its texts use the built-in font");
            _face = BuiltinFace.Instance;
            _glyphs.Clear();
            return _face.Rasterize(codepoints, size);
        }
    }

    /// <summary>A glyph (drawn now when it was not requested before).</summary>
    internal Glyph GetGlyph(int codepoint, int pixelSize, bool bold)
    {
        long key = Key(codepoint, pixelSize, bold);
        if (_glyphs.TryGetValue(key, out Glyph g)) return g;
        Request(codepoint, pixelSize, bold);
        DrawPending();
        return _glyphs[key];
    }

    internal override void TearDown(EngineRuntime rt)
    {
        _atlas?.Dispose();
        if (IsAlive(_material)) DestroyImmediate(_material!);
        base.TearDown(rt);
    }
}
