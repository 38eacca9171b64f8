namespace RunaEngine;

/// <summary>Pixel formats a texture reports. The pixels themselves are always kept as 8-bit RGBA on the CPU.</summary>
public enum TextureFormat
{
    Alpha8 = 1,
    RGB24 = 3,
    RGBA32 = 4,
    ARGB32 = 5,
    RGB565 = 7,
    PVRTC_RGBA4 = 33,
    ETC2_RGBA8 = 47,
    ASTC_5x5 = 49,
}

public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}

public enum TextureWrapMode
{
    Repeat,
    Clamp,
    Mirror,
}

/// <summary>The base of textures: size, filtering and addressing.</summary>
public abstract class Texture : EngineAsset
{
    private protected Texture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a texture of {width} × {height} pixels cannot be made");
        Width = width;
        Height = height;
    }

    public int Width { get; private protected set; }

    public int Height { get; private protected set; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;
}

/// <summary>
/// A texture whose pixels live on the CPU: rows count from the bottom (row 0 is the bottom row, as texture
/// coordinates do). <see cref="Apply"/> marks the pixels as changed for a renderer to upload.
/// </summary>
public sealed class Texture2D : Texture
{
    private Color32[] _pixels;

    /// <summary>A new texture, all its pixels transparent black.</summary>
    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false, bool linear = false)
        : base(width, height)
    {
        if (!Enum.IsDefined(format)) throw new ArgumentOutOfRangeException(nameof(format), format, "not a texture format");
        Format = format;
        MipChain = mipChain;
        Linear = linear;
        _pixels = new Color32[checked(width * height)];
    }

    public TextureFormat Format { get; }

    public bool MipChain { get; }

    /// <summary>The values are linear data rather than colours.</summary>
    public bool Linear { get; }

    public int MipmapCount => MipChain ? 1 + (int)Math.Log2(Math.Max(Width, Height)) : 1;

    /// <summary>Grows with every <see cref="Apply"/>: a renderer uploads the pixels when it differs from what it has.</summary>
    public int Version { get; private set; }

    /// <summary>A 4 × 4 opaque white texture, one per engine run.</summary>
    public static Texture2D WhiteTexture
    {
        get
        {
            MainThread.Check();
            EngineRuntime rt = EngineRuntime.Current;
            if (!IsAlive(rt.WhiteTexture))
            {
                var white = new Texture2D(4, 4) { Name = "white" };
                Array.Fill(white._pixels, Color32.White);
                rt.WhiteTexture = white;
            }
            return rt.WhiteTexture!;
        }
    }

    public Color GetPixel(int x, int y) => Color.FromColor32(GetPixel32(x, y));

    /// <summary>The pixel at (x, y); coordinates outside the texture wrap or clamp as <see cref="Texture.WrapMode"/> says.</summary>
    public Color32 GetPixel32(int x, int y)
    {
        ThrowIfDead();
        return _pixels[Address(y, Height) * Width + Address(x, Width)];
    }

    private int Address(int i, int size)
    {
        if ((uint)i < (uint)size) return i;
        switch (WrapMode)
        {
            case TextureWrapMode.Clamp:
                return Math.Clamp(i, 0, size - 1);
            case TextureWrapMode.Mirror:
                int period = i % (2 * size);
                if (period < 0) period += 2 * size;
                return period < size ? period : 2 * size - 1 - period;
            default:
                int r = i % size;
                return r < 0 ? r + size : r;
        }
    }

    /// <summary>Sets one pixel; coordinates outside the texture are ignored.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        ThrowIfDead();
        if ((uint)x < (uint)Width && (uint)y < (uint)Height) _pixels[y * Width + x] = color.ToColor32();
    }

    /// <summary>All pixels, bottom row first.</summary>
    public Color[] GetPixels() => GetPixels(0, 0, Width, Height);

    public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        Color32[] block = GetPixels32(x, y, blockWidth, blockHeight);
        var colors = new Color[block.Length];
        for (int i = 0; i < block.Length; i++) colors[i] = Color.FromColor32(block[i]);
        return colors;
    }

    public Color32[] GetPixels32() => GetPixels32(0, 0, Width, Height);

    /// <summary>A block of pixels, its bottom row first.</summary>
    public Color32[] GetPixels32(int x, int y, int blockWidth, int blockHeight)
    {
        ThrowIfDead();
        CheckBlock(x, y, blockWidth, blockHeight);
        var block = new Color32[blockWidth * blockHeight];
        for (int row = 0; row < blockHeight; row++)
            Array.Copy(_pixels, (y + row) * Width + x, block, row * blockWidth, blockWidth);
        return block;
    }

    public void SetPixels(Color[] colors) => SetPixels(0, 0, Width, Height, colors);

    public void SetPixels(int x, int y, int blockWidth, int blockHeight, Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        var block = new Color32[colors.Length];
        for (int i = 0; i < colors.Length; i++) block[i] = colors[i].ToColor32();
        SetPixels32(x, y, blockWidth, blockHeight, block);
    }

    public void SetPixels32(Color32[] colors) => SetPixels32(0, 0, Width, Height, colors);

    /// <summary>Writes a block of pixels given bottom row first.</summary>
    public void SetPixels32(int x, int y, int blockWidth, int blockHeight, Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        ThrowIfDead();
        CheckBlock(x, y, blockWidth, blockHeight);
        if (colors.Length != blockWidth * blockHeight)
            throw new ArgumentException($"a block of {blockWidth} × {blockHeight} pixels needs {blockWidth * blockHeight} colours, not {colors.Length}", nameof(colors));
        for (int row = 0; row < blockHeight; row++)
            Array.Copy(colors, row * blockWidth, _pixels, (y + row) * Width + x, blockWidth);
    }

    private void CheckBlock(int x, int y, int w, int h)
    {
        if (x < 0 || y < 0 || w < 0 || h < 0 || x + w > Width || y + h > Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"the block ({x}, {y}, {w} × {h}) does not lie inside the texture of {Width} × {Height} pixels");
    }

    /// <summary>
    /// Copies a block of the active render target (<see cref="RenderTexture.Active"/>; null: the screen, as
    /// drawn so far in this frame) into this texture at (<paramref name="destX"/>, <paramref name="destY"/>),
    /// rows from the bottom. The parts of the block outside the target or this texture are left out. Headless
    /// the pixels read are black. Call <see cref="Apply"/> to show them.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY, bool recalculateMipMaps = true)
    {
        MainThread.Check();
        ThrowIfDead();
        EngineRuntime rt = EngineRuntime.Current;
        RenderTexture? active = RenderTexture.Active;
        int targetWidth = active != null ? active.Width : Screen.Width, targetHeight = active != null ? active.Height : Screen.Height;
        int x = (int)MathF.Round(source.X), y = (int)MathF.Round(source.Y);
        int w = (int)MathF.Round(source.Width), h = (int)MathF.Round(source.Height);
        // Clip to the target, then to this texture, moving the destination along.
        int left = Math.Max(Math.Max(0, -x), -destX), bottom = Math.Max(Math.Max(0, -y), -destY);
        x += left;
        destX += left;
        w -= left;
        y += bottom;
        destY += bottom;
        h -= bottom;
        w = Math.Min(w, Math.Min(targetWidth - x, Width - destX));
        h = Math.Min(h, Math.Min(targetHeight - y, Height - destY));
        if (w <= 0 || h <= 0) return;
        Color32[] block = System.Buffers.ArrayPool<Color32>.Shared.Rent(w * h);
        try
        {
            RenderFrames.Device(rt).ReadPixels(active, x, y, w, h, block.AsSpan(0, w * h));
            for (int row = 0; row < h; row++) Array.Copy(block, row * w, _pixels, (destY + row) * Width + destX, w);
        }
        finally
        {
            System.Buffers.ArrayPool<Color32>.Shared.Return(block);
        }
    }

    /// <summary>The pixels are final for now: a renderer uploads them.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        ThrowIfDead();
        Version++;
    }

    internal Color32[] RawPixels => _pixels;

    /// <summary>Copies a block of <paramref name="source"/> here row by row and marks the pixels changed.</summary>
    internal void CopyBlock(Texture2D source, int srcX, int srcY, int width, int height, int destX, int destY)
    {
        source.CheckBlock(srcX, srcY, width, height);
        CheckBlock(destX, destY, width, height);
        for (int row = 0; row < height; row++)
            Array.Copy(source._pixels, (srcY + row) * source.Width + srcX, _pixels, (destY + row) * Width + destX, width);
        Version++;
    }

    internal void ReplacePixels(Color32[] pixels)
    {
        if (pixels.Length != Width * Height) throw new InvalidDataException("the pixel data does not match the texture's size");
        _pixels = pixels;
    }

    internal override EngineAsset CloneAsset()
    {
        var copy = new Texture2D(Width, Height, Format, MipChain, Linear) { FilterMode = FilterMode, WrapMode = WrapMode };
        Array.Copy(_pixels, copy._pixels, _pixels.Length);
        return copy;
    }
}
