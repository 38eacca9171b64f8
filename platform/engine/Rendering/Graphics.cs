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
