namespace RunaEngine;

/// <summary>The colour formats of render targets. The window keeps every one of them as 8-bit RGBA.</summary>
public enum RenderTextureFormat
{
    ARGB32 = 0,
    Depth = 1,
    ARGBHalf = 2,
    RGB565 = 4,
    Default = 7,
    DefaultHDR = 9,
}

/// <summary>
/// A picture the graphics device draws into: a camera's target, or the source and destination of full-screen
/// draws (<see cref="Graphics.Blit(Texture, RenderTexture?)"/>). Its pixels live on the device only; they are
/// read back with <see cref="Texture2D.ReadPixels"/> while it is <see cref="Active"/>. Headless nothing is ever
/// drawn, so every target stays black. Short-lived targets come from a pool: <see cref="GetTemporary"/> hands
/// out a free one of the same size, depth and format, <see cref="ReleaseTemporary"/> gives it back (within the
/// frame); targets nobody took for a while are destroyed.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depth, RenderTextureFormat format = RenderTextureFormat.Default)
        : base(width, height)
    {
        if (depth is not (0 or 16 or 24 or 32)) throw new ArgumentOutOfRangeException(nameof(depth), depth, "a depth buffer has 0, 16, 24 or 32 bits");
        if (!Enum.IsDefined(format)) throw new ArgumentOutOfRangeException(nameof(format), format, "not a render texture format");
        Depth = depth;
        Format = format;
        // Full-screen copies sample at pixel centres, where bilinear filtering returns the pixel itself.
        FilterMode = FilterMode.Bilinear;
        WrapMode = TextureWrapMode.Clamp;
    }

    /// <summary>The bits of the depth buffer (0: none).</summary>
    public int Depth { get; }

    public RenderTextureFormat Format { get; }

    /// <summary>Content asks for power-of-two sizes; the device does not need them (the value is kept).</summary>
    public bool IsPowerOfTwo { get; set; }

    /// <summary>Whether the target keeps smaller copies of itself; the device draws without them (the value is kept).</summary>
    public bool UseMipMap { get; set; }

    /// <summary>Says that the target's pixels need not be kept: what is drawn next covers them. The device's copy stays.</summary>
    public void DiscardContents() => ThrowIfDead();

    /// <summary>The target drawn into by full-screen draws and read by <see cref="Texture2D.ReadPixels"/>; null is the screen.</summary>
    public static RenderTexture? Active
    {
        get
        {
            MainThread.Check();
            RenderTexture? active = EngineRuntime.Current.Presentation.Frames.Active;
            return IsAlive(active) ? active : null;
        }
        set
        {
            MainThread.Check();
            EngineRuntime.Current.Presentation.Frames.Active = value;
        }
    }

    /// <summary>The device makes its copy when the target is first drawn into; this only says it may.</summary>
    public bool Create()
    {
        ThrowIfDead();
        IsCreated = true;
        return true;
    }

    public bool IsCreated { get; private set; }

    /// <summary>Lets the device free its copy (it is made again when drawn into).</summary>
    public void Release()
    {
        ThrowIfDead();
        IsCreated = false;
        Generation++;
    }

    /// <summary>Grows when <see cref="Release"/> drops the device's copy.</summary>
    internal int Generation { get; private set; }

    /// <summary>A free pooled target of that size, depth and format, or a new one.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        MainThread.Check();
        return EngineRuntime.Current.Presentation.Frames.Temporaries.Get(width, height, depth, format);
    }

    /// <summary>Gives a temporary target back to the pool; null is ignored, a target that is not a lent temporary is an error in the log.</summary>
    public static void ReleaseTemporary(RenderTexture? texture)
    {
        MainThread.Check();
        if ((object?)texture == null) return;
        EngineRuntime.Current.Presentation.Frames.Temporaries.Release(texture);
    }
}

/// <summary>
/// The pool of temporary render targets. Lookups walk a flat array (a frame uses a handful of targets), so
/// taking and giving back allocates nothing once the pool holds what a frame needs.
/// </summary>
internal sealed class RenderTargetPool
{
    /// <summary>A free target not taken for this many frames is destroyed.</summary>
    public const int IdleFrames = 30;

    private Entry[] _entries = new Entry[8];
    private int _count;
    private int _frame;

    private struct Entry
    {
        public RenderTexture Texture;
        public int Width, Height, Depth;
        public RenderTextureFormat Format;
        public bool Lent;
        public int LastUsed;
    }

    /// <summary>Targets in the pool, lent or free (for tests).</summary>
    public int Count => _count;

    public RenderTexture Get(int width, int height, int depth, RenderTextureFormat format)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a render target of {width} × {height} pixels cannot be made");
        for (int i = 0; i < _count; i++)
        {
            ref Entry e = ref _entries[i];
            if (e.Lent || e.Width != width || e.Height != height || e.Depth != depth || e.Format != format || e.Texture._state != ObjectState.Alive) continue;
            e.Lent = true;
            e.LastUsed = _frame;
            return e.Texture;
        }
        var texture = new RenderTexture(width, height, depth, format) { Name = "TempBuffer " + width + "x" + height };
        if (_count == _entries.Length) Array.Resize(ref _entries, _count * 2);
        _entries[_count++] = new Entry { Texture = texture, Width = width, Height = height, Depth = depth, Format = format, Lent = true, LastUsed = _frame };
        return texture;
    }

    public void Release(RenderTexture texture)
    {
        for (int i = 0; i < _count; i++)
        {
            ref Entry e = ref _entries[i];
            if (!ReferenceEquals(e.Texture, texture)) continue;
            if (!e.Lent) EngineLog.Error($"the temporary render target {texture.Name} was given back twice");
            e.Lent = false;
            e.LastUsed = _frame;
            return;
        }
        EngineLog.Error($"{texture} is not a temporary render target; destroy it instead of giving it back");
    }

    /// <summary>The frame ended: free targets idle for <see cref="IdleFrames"/> frames, and dead ones, leave the pool.</summary>
    public void EndFrame(int frame)
    {
        _frame = frame;
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            Entry e = _entries[i];
            bool dead = e.Texture._state != ObjectState.Alive;
            if (dead || (!e.Lent && frame - e.LastUsed > IdleFrames))
            {
                if (!dead) EngineObject.Destroy(e.Texture);
                continue;
            }
            _entries[w++] = e;
        }
        Array.Clear(_entries, w, _count - w);
        _count = w;
    }

    public void Clear()
    {
        Array.Clear(_entries, 0, _count);
        _count = 0;
    }
}
