namespace RunaEngine;

/// <summary>
/// The picture-quality settings content may set. The renderer draws unlit and at full texture size, so the
/// values are kept for those who read them back but change nothing drawn.
/// </summary>
public static class Quality
{
    private static PlatformServices Services
    {
        get
        {
            MainThread.Check();
            return EngineRuntime.Current.Platform;
        }
    }

    /// <summary>The most pixel lights per object (4 at start).</summary>
    public static int PixelLightCount
    {
        get => Services.PixelLightCount;
        set => Services.PixelLightCount = Math.Max(value, 0);
    }

    /// <summary>How many mipmap levels are left out of every texture (0 at start: full size).</summary>
    public static int TextureLimit
    {
        get => Services.TextureLimit;
        set => Services.TextureLimit = Math.Max(value, 0);
    }

    /// <summary>The highest shader level of detail any shader may use (no limit at start).</summary>
    public static int GlobalMaximumShaderLod
    {
        get => Services.GlobalMaximumShaderLod;
        set => Services.GlobalMaximumShaderLod = value;
    }
}
