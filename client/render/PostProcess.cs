/*
 * Runs a camera's image through a chain of full-screen effects, each reading one image and filling
 * another. KelPostProcess clones the settings records of its asset on the first frame, hands each
 * clone to an effect, and then in OnRenderImage passes pooled images from effect to effect before
 * copying the last one out. The chain holds mobile bloom, colour grading and tone mapping, in that
 * order; KelBloom follows the same contract but Build does not add it. Every effect starts with
 * PostEffects.CopiedThrough, so one that is switched off or has no shader still fills its
 * destination. Temporary images have a single owner at a time and go back to the pool once the
 * last draw that reads them is done.
 */
using nLoom.Core.Loggers;
using RunaEngine;

/// <summary>A full-screen effect: reads the source image and fills the destination image.</summary>
public interface KelPostEffect
{
    /// <summary>
    /// Must fill the destination on every path, because the chain feeds it to the next effect. The
    /// source is released right after the call, so an implementation must not keep it.
    /// </summary>
    void Render(RenderTexture source, RenderTexture? destination);
}

/// <summary>What the mobile bloom outputs.</summary>
public enum DebugBloomMode
{
    Bloom = 0,
    /// <summary>
    /// Shows the bright-pass result of pass 0, before any blur round.
    /// </summary>
    Sampler = 1,
    /// <summary>
    /// Shows the blurred glow alone, without the source image under it.
    /// </summary>
    Blur = 2,
}

/// <summary>What the scene bloom outputs; only <see cref="DebugModeLuminance"/> and <see cref="DebugModeBloomOnly"/> differ from the normal output.</summary>
public enum BloomDebugMode
{
    DebugModeNone = 0,
    DebugModeRaw = 1,
    DebugModeLuminanceInput = 2,
    /// <summary>
    /// Shows the thresholded down-sample of pass 1 and returns before the blur rounds and the tone
    /// curve setup.
    /// </summary>
    DebugModeLuminance = 3,
    /// <summary>
    /// Sends the blurred glow through the combining pass in place of the source image.
    /// </summary>
    DebugModeBloomOnly = 4,
}

/// <summary>
/// KelMobileBloom reads these values on every Render, so a change to the record it holds shows in
/// the next image.
/// </summary>
[Persistable]
public sealed class KelMobileBloomParam
{
    public bool m_enable;
    public DebugBloomMode m_debugMode = DebugBloomMode.Bloom;
    /// <summary>
    /// A right shift rather than a divisor: 2 means a quarter per side. The KelMobileBloom
    /// constructor overwrites it with 2.
    /// </summary>
    public int m_downSample = 2;
    public float m_threshold = 0.5f;
    public int m_blurIterations = 3;
    public float m_blurSize = 0.2f;
    public float m_bloomFactor = 0.75f;
    public Color m_bloomColor = new(1, 1, 1, 1);

    /// <summary>
    /// A field-by-field copy. It gives the chain its own record, so the constructor's write to
    /// m_downSample leaves the asset as authored.
    /// </summary>
    public KelMobileBloomParam Clone() => (KelMobileBloomParam)MemberwiseClone();
}

[Persistable]
public sealed class KelColorGradingParam
{
    public bool m_enable;
    public float m_red;
    public float m_green;
    public float m_blue;
    public float m_brightness = 1;
    public float m_constrast = 1;
    public float m_saturation = 1;

    /// <summary>
    /// The fields are all plain values, so the copy shares nothing with the asset's record.
    /// </summary>
    public KelColorGradingParam Clone() => (KelColorGradingParam)MemberwiseClone();
}

[Persistable]
public sealed class KelToneMappingParam
{
    public bool m_enable;
    public float m_luminance = 1;

    public KelToneMappingParam Clone() => (KelToneMappingParam)MemberwiseClone();
}

[Persistable]
public sealed class KelBloomEffectParam
{
    public enum Resolution
    {
        /// <summary>
        /// Work images of an eighth per side, with the base blur size halved.
        /// </summary>
        Low = 0,
        /// <summary>
        /// Work images of a quarter per side, with the blur size used as given.
        /// </summary>
        High = 1,
    }

    public bool m_enable;
    public float m_threshhold = 0.25f;
    public float m_intensity = 0.75f;
    public float m_blurSize = 1;
    public Resolution m_resolution = Resolution.Low;
    public int m_blurIterations = 2;
    public bool m_tonemap;
    /// <summary>
    /// Reaches the shader only while m_tonemap is on.
    /// </summary>
    public float m_exposure = 0.625f;

    public KelBloomEffectParam Clone() => (KelBloomEffectParam)MemberwiseClone();
}

/// <summary>The authored settings of a camera's post-processing chain.</summary>
public sealed class PostProcessParam : DataAsset
{
    public KelMobileBloomParam m_bloomParam = new();
    public KelColorGradingParam m_colorGradingParam = new();
    public KelToneMappingParam m_toneMappingParam = new();
}

/// <summary>Shared steps of the effects.</summary>
internal static class PostEffects
{
    /// <summary>
    /// Creates a new material per call, so effects do not share shader values. An unknown shader
    /// name gives null, which CopiedThrough later turns into a plain copy.
    /// </summary>
    public static Material? MaterialOf(string shaderName)
    {
        Shader? shader = Shader.Find(shaderName);
        return shader != null ? new Material(shader) : null;
    }

    /// <summary>An effect that is off or has no material copies its input through unchanged; true when it did.</summary>
    public static bool CopiedThrough(bool enabled, [System.Diagnostics.CodeAnalysis.NotNullWhen(false)] Material? material, RenderTexture source, RenderTexture? destination)
    {
        // On false nothing has been drawn and the caller must fill the destination itself; the
        // attribute lets it use the material without another null check.
        if (enabled && material != null) return false;
        Graphics.Blit(source, destination);
        return true;
    }

    /// <summary>
    /// The caller owns the result and must hand it to ReleaseTemporary. With bilinear false the
    /// filter mode is left as the pool delivers it.
    /// </summary>
    public static RenderTexture Temporary(int width, int height, int depth, RenderTextureFormat format, bool bilinear)
    {
        RenderTexture t = RenderTexture.GetTemporary(width, height, depth, format);
        if (bilinear) t.FilterMode = FilterMode.Bilinear;
        return t;
    }
}

/// <summary>
/// A cheap bloom: a bright-pass into a quarter-size image (pass 0), rounds of a vertical and a horizontal blur
/// of it (pass 1), and the glow added onto the source (pass 2).
/// </summary>
public sealed class KelMobileBloom : KelPostEffect
{
    public const string ShaderName = "Custom/PostProcess/MobileBloom";

    private static readonly int Threshold = Shader.PropertyToId("_threshold");
    private static readonly int BlurSize = Shader.PropertyToId("_blurSize");
    private static readonly int Offsets = Shader.PropertyToId("_offsets");
    private static readonly int BlurTex = Shader.PropertyToId("_BlurTex");
    private static readonly int BloomColor = Shader.PropertyToId("_bloomColor");
    private static readonly int BloomFactor = Shader.PropertyToId("_bloomFactor");

    public KelMobileBloomParam m_param;
    public Material? m_material;

    public KelMobileBloom(KelMobileBloomParam param)
    {
        ArgumentNullException.ThrowIfNull(param);
        m_param = param;
        // The work images are always a quarter of the source in each dimension, whatever the asset holds.
        m_param.m_downSample = 2;
        m_material = PostEffects.MaterialOf(ShaderName);
        // Only a warning: the effect stays usable and copies its input through, even when enabled.
        if (m_material == null) Logger.Warning("Cannot find shader " + ShaderName);
    }

    /// <summary>The size of the work images of the last render (tests and diagnostics).</summary>
    internal (int Width, int Height) LastWorkSize { get; private set; }

    public void Render(RenderTexture source, RenderTexture? destination)
    {
        if (PostEffects.CopiedThrough(m_param.m_enable, m_material, source, destination)) return;
        int shift = m_param.m_downSample & 31;
        // Shifting rounds down: with a shift of 2, 1920 × 1080 becomes 480 × 270, and a width of
        // 1366 becomes 341.
        int w = source.Width >> shift, h = source.Height >> shift;
        LastWorkSize = (w, h);
        // From here on, a is the image holding the current glow; every way out of the method has
        // to release it.
        RenderTexture a = PostEffects.Temporary(w, h, source.Depth, source.Format, bilinear: true);
        m_material.SetFloat(Threshold, m_param.m_threshold);
        Graphics.Blit(source, a, m_material, 0);
        if (m_param.m_debugMode == DebugBloomMode.Sampler)
        {
            Graphics.Blit(a, destination);
            RenderTexture.ReleaseTemporary(a);
            return;
        }
        m_material.SetFloat(BlurSize, m_param.m_blurSize);
        // Each round draws a into b, releases a, takes a fresh a and draws b back into it, so at
        // most two work images are held at once. The default 3 rounds make six draws; with 0 the
        // bright-pass result is used unblurred.
        for (int i = 0; i < m_param.m_blurIterations; i++)
        {
            RenderTexture b = PostEffects.Temporary(w, h, source.Depth, source.Format, bilinear: false);
            // Pass 1 serves both directions, so the offset must be set before each draw: (0, 1)
            // for vertical here, (1, 0) for horizontal below.
            m_material.SetVector(Offsets, new Vector4(0, 1, 0, 0));
            Graphics.Blit(a, b, m_material, 1);
            RenderTexture.ReleaseTemporary(a);
            a = PostEffects.Temporary(w, h, source.Depth, source.Format, bilinear: false);
            m_material.SetVector(Offsets, new Vector4(1, 0, 0, 0));
            Graphics.Blit(b, a, m_material, 1);
            RenderTexture.ReleaseTemporary(b);
        }
        if (m_param.m_debugMode == DebugBloomMode.Blur)
        {
            Graphics.Blit(a, destination);
        }
        else
        {
            // The material now reads a during the final draw, which is why a is released only
            // after it.
            m_material.SetTexture(BlurTex, a);
            Color c = m_param.m_bloomColor;
            m_material.SetVector(BloomColor, new Vector4(c.R, c.G, c.B, c.A));
            m_material.SetFloat(BloomFactor, m_param.m_bloomFactor);
            Graphics.Blit(source, destination, m_material, 2);
        }
        RenderTexture.ReleaseTemporary(a);
    }
}

/// <summary>Colour offsets, brightness, saturation and contrast, drawn through every pass of its shader.</summary>
public sealed class KelColorGrading : KelPostEffect
{
    public const string ShaderName = "Custom/PostProcess/ColorGrading";

    public KelColorGradingParam m_param;
    public Material? m_Material;

    public KelColorGrading(KelColorGradingParam param)
    {
        ArgumentNullException.ThrowIfNull(param);
        m_param = param;
        m_Material = PostEffects.MaterialOf(ShaderName);
    }

    public void Render(RenderTexture source, RenderTexture? destination)
    {
        if (PostEffects.CopiedThrough(m_param.m_enable, m_Material, source, destination)) return;
        // The shader reads this copy instead of the source; it is released once the draw into the
        // destination is done.
        RenderTexture copy = RenderTexture.GetTemporary(source.Width, source.Height, source.Depth, source.Format);
        Graphics.Blit(source, copy);
        m_Material.SetFloat("_R", m_param.m_red);
        m_Material.SetFloat("_G", m_param.m_green);
        m_Material.SetFloat("_B", m_param.m_blue);
        m_Material.SetFloat("_Brightness", m_param.m_brightness);
        m_Material.SetFloat("_Saturation", m_param.m_saturation);
        m_Material.SetFloat("_Contrast", m_param.m_constrast);
        Graphics.Blit(copy, destination, m_Material);
        RenderTexture.ReleaseTemporary(copy);
    }
}

/// <summary>A tone curve scaled by a luminance, drawn through every pass of its shader.</summary>
public sealed class KelToneMapping : KelPostEffect
{
    public const string ShaderName = "Custom/PostProcess/ToneMapping";

    public KelToneMappingParam m_param;
    public Material? m_Material;

    public KelToneMapping(KelToneMappingParam param)
    {
        ArgumentNullException.ThrowIfNull(param);
        m_param = param;
        m_Material = PostEffects.MaterialOf(ShaderName);
    }

    public void Render(RenderTexture source, RenderTexture? destination)
    {
        if (PostEffects.CopiedThrough(m_param.m_enable, m_Material, source, destination)) return;
        m_Material.SetFloat("_luminance", m_param.m_luminance);
        Graphics.Blit(source, destination, m_Material);
    }
}

/// <summary>
/// A bloom with several blur passes and an optional tone curve: a thresholded down-sample (pass 1), rounds of
/// vertical (pass 2) and horizontal (pass 3) blur growing by one texel each round, and the combination (pass 0).
/// </summary>
public sealed class KelBloom : KelPostEffect
{
    public const string ShaderName = "Custom/PostProcess/SceneBloom";
    public const string TonemapKeyword = "TONEMAP_ON";

    private static readonly int Parameter = Shader.PropertyToId("_Parameter");

    public KelBloomEffectParam m_param;
    public Material? m_Material;
    /// <summary>
    /// Belongs to the effect and not to its settings record, so it is set per instance.
    /// </summary>
    public BloomDebugMode m_debugMode = BloomDebugMode.DebugModeNone;

    public KelBloom(KelBloomEffectParam param)
    {
        ArgumentNullException.ThrowIfNull(param);
        m_param = param;
        m_Material = PostEffects.MaterialOf(ShaderName);
    }

    public BloomDebugMode EffectDebugMode
    {
        get => m_debugMode;
        set => m_debugMode = value;
    }

    public void Render(RenderTexture source, RenderTexture? destination)
    {
        if (PostEffects.CopiedThrough(m_param.m_enable, m_Material, source, destination)) return;
        bool low = m_param.m_resolution == KelBloomEffectParam.Resolution.Low;
        float f = low ? 0.5f : 1.0f;
        int d = low ? 8 : 4;
        // Packs blur size, threshold and intensity into x, z and w. It must be set before pass 1
        // draws, since the loop that sets it again runs later.
        m_Material.SetVector(Parameter, new Vector4(m_param.m_blurSize * f, 0, m_param.m_threshhold, m_param.m_intensity));
        // For 1920 × 1080 this gives 240 × 135 at Low and 480 × 270 at High.
        int w = source.Width / d, h = source.Height / d;
        RenderTexture a = PostEffects.Temporary(w, h, 0, source.Format, bilinear: true);
        Graphics.Blit(source, a, m_Material, 1);
        if (m_debugMode == BloomDebugMode.DebugModeLuminance)
        {
            Graphics.Blit(a, destination);
            RenderTexture.ReleaseTemporary(a);
            return;
        }
        for (int i = 0; i < m_param.m_blurIterations; i++)
        {
            // Rewrites the whole vector because only x changes: with the defaults at Low, x is 0.5
            // in the first round and 1.5 in the second.
            m_Material.SetVector(Parameter, new Vector4(m_param.m_blurSize * f + i, 0, m_param.m_threshhold, m_param.m_intensity));
            RenderTexture b = PostEffects.Temporary(w, h, 0, source.Format, bilinear: true);
            Graphics.Blit(a, b, m_Material, 2);
            RenderTexture.ReleaseTemporary(a);
            a = PostEffects.Temporary(w, h, 0, source.Format, bilinear: true);
            Graphics.Blit(b, a, m_Material, 3);
            RenderTexture.ReleaseTemporary(b);
        }
        if (m_param.m_tonemap)
        {
            m_Material.EnableKeyword(TonemapKeyword);
            m_Material.SetFloat("_exposure", m_param.m_exposure);
        }
        else
        {
            // A keyword stays set on the material between renders, so switching the tone curve off
            // needs this explicit call.
            m_Material.DisableKeyword(TonemapKeyword);
        }
        if (m_debugMode == BloomDebugMode.DebugModeBloomOnly)
        {
            Graphics.Blit(a, destination, m_Material, 0);
        }
        else
        {
            m_Material.SetTexture("_Bloom", a);
            Graphics.Blit(source, destination, m_Material, 0);
        }
        RenderTexture.ReleaseTemporary(a);
    }
}

/// <summary>
/// Runs the camera's image through mobile bloom, colour grading and tone mapping, built once from the settings
/// asset (copies of its records: later changes of the asset do not reach the running chain). Without an asset
/// or a camera the image is copied through unchanged.
/// </summary>
public sealed class KelPostProcess : ScriptBehaviour
{
    public Camera? m_renderCamera;
    public PostProcessParam? m_postProcessAsset;
    public KelMobileBloom? m_bloom;
    public KelColorGrading? m_colorGrading;
    public KelToneMapping? m_toneMapping;
    public KelMobileBloomParam? m_bloomParam;
    public KelColorGradingParam? m_colorGradingParam;
    public KelToneMappingParam? m_toneMappingParam;
    /// <summary>
    /// Null until Build succeeds, which also marks the chain as not built. List order is drawing
    /// order.
    /// </summary>
    public List<KelPostEffect>? m_postEffects;
    /// <summary>
    /// Input of the current effect, with rt2 as its output; both are held only while OnRenderImage
    /// runs.
    /// </summary>
    private RenderTexture? rt1;
    private RenderTexture? rt2;

    /// <summary>The most recently created chain.</summary>
    public static KelPostProcess? Instance { get; private set; }

    public Camera? RenderCamera
    {
        get
        {
            // Looked up on demand and looked for again on each access while there is none, so a
            // camera added later is found.
            if (m_renderCamera == null) m_renderCamera = GetComponent<Camera>();
            return m_renderCamera;
        }
    }

    protected override void OnWake() => Instance = this;

    protected override void OnFirstFrame() => Build();

    /// <summary>Builds the chain from the asset; nothing without one.</summary>
    internal void Build()
    {
        // A second call is a no-op. A call without an asset leaves the list null, so a later call
        // can still build.
        if (m_postProcessAsset == null || m_postEffects != null) return;
        // The effect and this field share the same clone: changing its fields affects the next
        // image, while assigning another record here does not reach the effect.
        m_bloomParam = m_postProcessAsset.m_bloomParam.Clone();
        m_bloom = new KelMobileBloom(m_bloomParam);
        m_colorGradingParam = m_postProcessAsset.m_colorGradingParam.Clone();
        m_colorGrading = new KelColorGrading(m_colorGradingParam);
        m_toneMappingParam = m_postProcessAsset.m_toneMappingParam.Clone();
        m_toneMapping = new KelToneMapping(m_toneMappingParam);
        m_postEffects = [m_bloom, m_colorGrading, m_toneMapping];
    }

    protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (RenderCamera == null || m_postEffects == null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        // The chain works on a full-size copy without a depth buffer, so effects that ask for
        // source.Depth see that of these images.
        rt1 = RenderTexture.GetTemporary(source.Width, source.Height, 0, source.Format);
        Graphics.Blit(source, rt1);
        foreach (KelPostEffect effect in m_postEffects)
        {
            rt2 = RenderTexture.GetTemporary(source.Width, source.Height, 0, source.Format);
            effect.Render(rt1, rt2);
            // The effect has finished reading its input, so that image goes back and its output
            // becomes the next input. Even with all three effects off, an image takes five copies:
            // one in, three through, one out.
            RenderTexture.ReleaseTemporary(rt1);
            rt1 = rt2;
        }
        Graphics.Blit(rt1, destination);
        RenderTexture.ReleaseTemporary(rt1);
        // The last image is already back in the pool, so the fields must not keep pointing at it.
        rt1 = rt2 = null;
    }
}
