namespace RunaEngine;

/// <summary>
/// Full-screen draws and the culling switch of the render phase. A full-screen draw covers the whole
/// destination (null: the screen; inside an image hook, the camera's rectangle of it) with the source: as a
/// plain copy, through one pass of a material, or through all its passes in order, the source being the
/// material's "_MainTex" and the material's values, keywords and the global shader state its uniforms.
/// Afterwards the destination is <see cref="RenderTexture.Active"/>. Headless nothing is drawn.
/// </summary>
public static class Graphics
{
    /// <summary>Front and back faces swap for what cameras draw from now on (a mirrored view turns every triangle round).</summary>
    public static bool InvertCulling
    {
        get
        {
            MainThread.Check();
            return EngineRuntime.Current.Presentation.Frames.InvertCulling;
        }
        set
        {
            MainThread.Check();
            EngineRuntime.Current.Presentation.Frames.InvertCulling = value;
        }
    }

    /// <summary>Copies <paramref name="source"/> into <paramref name="destination"/> (null: the screen).</summary>
    public static void Blit(Texture source, RenderTexture? destination) => Draw(source, destination, null, 0);

    /// <summary>Draws <paramref name="source"/> into <paramref name="destination"/> through pass <paramref name="pass"/> of the material, or all its passes in order when it is −1.</summary>
    public static void Blit(Texture source, RenderTexture? destination, Material material, int pass = -1)
    {
        if (!EngineObject.IsAlive(material)) throw new ArgumentException("the material of a full-screen draw is null or destroyed", nameof(material));
        int passes = material.PassCount;
        if (pass == -1)
        {
            for (int i = 0; i < passes; i++) Draw(source, destination, material, i);
            return;
        }
        if ((uint)pass >= (uint)passes)
        {
            EngineLog.Error($"the shader '{material.Shader.Name}' has {passes} pass(es); pass {pass} is not drawn");
            return;
        }
        Draw(source, destination, material, pass);
    }

    /// <summary>
    /// Copies a block of <paramref name="src"/> (mip and element 0 only) into <paramref name="dst"/> at
    /// (<paramref name="dstX"/>, <paramref name="dstY"/>), rows from the bottom, as the device copies textures:
    /// no conversion, no filtering, nothing read back. The destination is uploaded again on its next draw.
    /// </summary>
    public static void CopyTexture(Texture src, int srcElement, int srcMip, int srcX, int srcY, int srcWidth, int srcHeight,
        Texture dst, int dstElement, int dstMip, int dstX, int dstY)
    {
        MainThread.Check();
        if (!EngineObject.IsAlive(src)) throw new ArgumentException("the source of a texture copy is null or destroyed", nameof(src));
        if (!EngineObject.IsAlive(dst)) throw new ArgumentException("the destination of a texture copy is null or destroyed", nameof(dst));
        if (srcElement != 0 || srcMip != 0 || dstElement != 0 || dstMip != 0)
            throw new ArgumentOutOfRangeException(nameof(srcMip), "textures here have one element and one mip level");
        if (src is not Texture2D from || dst is not Texture2D to)
            throw new NotSupportedException("texture copies are made between CPU textures only");
        to.CopyBlock(from, srcX, srcY, srcWidth, srcHeight, dstX, dstY);
    }

    private static void Draw(Texture source, RenderTexture? destination, Material? material, int pass)
    {
        MainThread.Check();
        if (!EngineObject.IsAlive(source)) throw new ArgumentException("the source of a full-screen draw is null or destroyed", nameof(source));
        EngineRuntime rt = EngineRuntime.Current;
        RenderFrames frames = rt.Presentation.Frames;
        RenderTexture? target = EngineObject.IsAlive(destination) ? destination : null;
        Rect screen = frames.ScreenRect ?? new Rect(0, 0, Screen.Width, Screen.Height);
        RenderFrames.Device(rt).Blit(source, target, material, pass, screen);
        frames.Active = target;
    }
}
