using RunaEngine;

namespace nLoom.UI.DynamicAtlas;

/// <summary>A rectangle of whole atlas pixels; pooled by <see cref="DynamicAtlasManager"/> and handed around by reference.</summary>
public sealed class IntegerRectangle
{
    public int x;
    public int y;
    public int width;
    public int height;

    public int right => x + width;

    public int top => y + height;

    internal IntegerRectangle Set(int x, int y, int width, int height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
        return this;
    }

    public override string ToString() => $"x{x}_y:{y}_width:{width}_height{height}_top:{top}_right{right}";
}

/// <summary>One placement in an atlas: the requests it serves, the region reported to them and the pixels it uses.</summary>
public sealed class SaveImageData
{
    public int referenceCount;

    /// <summary>The sprite's region in texture coordinates.</summary>
    public Rect rect;

    /// <summary>The used rectangle, padding included.</summary>
    public IntegerRectangle? rectangle;
}

/// <summary>The answer of an atlas to a request: the atlas texture (null when the image could not be placed) and the sprite's region in texture coordinates.</summary>
public delegate void OnCallBackTexRect(Texture2D? tex, Rect rect, UIImage image, int textureId);

/// <summary>The answer in render-texture mode: a material showing the atlas (none when placing failed), the region and the texture id.</summary>
public delegate void OnCallBackMetRect(Material? material, Rect rect, int textureId);

/// <summary>One request waiting for a placement.</summary>
public sealed class GetImageData
{
    public int texId = -1;
    public UIImage? image;
    public OnCallBackTexRect? callback;
    public OnCallBackMetRect? blitCallback;
}

/// <summary>The edge length of an atlas in pixels.</summary>
public enum DynamicAtlasSize
{
    Size_256 = 256,
    Size_512 = 512,
    Size_1024 = 1024,
    Size_2048 = 2048,
}

public static class DynamicAtlasConfig
{
    /// <summary>
    /// True (as start-up leaves it): atlases are ordinary textures filled by texture-to-texture copies. False:
    /// atlases are render targets filled by drawing. An atlas takes the mode it is made in.
    /// </summary>
    public static bool kUsingCopyTexture = true;
}

public static class DynamicAtlasUtils
{
    /// <summary>Removes and returns the last element; null when the list is empty. The pools are thus last-in, first-out.</summary>
    public static T? Pop<T>(List<T> list) where T : class
    {
        int last = list.Count - 1;
        if (last < 0) return null;
        T item = list[last];
        list.RemoveAt(last);
        return item;
    }
}
