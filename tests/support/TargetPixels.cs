using RunaEngine;

namespace Quarn.Testing;

/// <summary>Reads what a window drew into a render target, one pixel at a time (the read-back reports every pixel opaque).</summary>
public static class TargetPixels
{
    public static Color32 Read(RenderTexture target, int x, int y)
    {
        var pixel = new Texture2D(1, 1);
        RenderTexture.Active = target;
        pixel.ReadPixels(new Rect(x, y, 1, 1), 0, 0);
        RenderTexture.Active = null;
        return pixel.GetPixel32(0, 0);
    }
}
