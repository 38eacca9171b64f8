namespace RunaEngine;

public enum SpriteMeshType
{
    FullRect,
    Tight,
}

/// <summary>
/// A rectangle of a texture drawn as an image: its pixel rectangle in the texture, its pivot, its pixels per
/// world unit and its nine-slice border (left, bottom, right, top, in pixels).
/// </summary>
public sealed class Sprite : EngineAsset
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, uint extrude, SpriteMeshType meshType, Vector4 border)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Extrude = extrude;
        MeshType = meshType;
        Border = border;
    }

    /// <summary>
    /// Cuts a sprite from <paramref name="texture"/>: <paramref name="rect"/> in pixels (inside the texture),
    /// <paramref name="pivot"/> relative to the rectangle (0 to 1, (0.5, 0.5) the centre), the border in pixels.
    /// </summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100, uint extrude = 0,
        SpriteMeshType meshType = SpriteMeshType.Tight, Vector4 border = default)
    {
        MainThread.Check();
        if (!IsAlive(texture)) throw new ArgumentException("a sprite needs a live texture", nameof(texture));
        if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.X + rect.Width > texture.Width || rect.Y + rect.Height > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), rect, $"the rectangle does not lie inside the texture of {texture.Width} × {texture.Height} pixels");
        if (!(pixelsPerUnit > 0) || float.IsInfinity(pixelsPerUnit))
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "pixels per unit must be a positive number");
        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0 || border.X + border.Z > rect.Width || border.Y + border.W > rect.Height)
            throw new ArgumentOutOfRangeException(nameof(border), border, "the border must be non-negative and fit inside the rectangle");
        return new Sprite(texture, rect, new Vector2(pivot.X * rect.Width, pivot.Y * rect.Height), pixelsPerUnit, extrude, meshType, border)
        {
            Name = texture.Name,
        };
    }

    public Texture2D Texture { get; }

    /// <summary>The sprite's rectangle in the texture, in pixels.</summary>
    public Rect Rect { get; }

    /// <summary>Where the sprite's pixels lie in its texture (the whole rectangle: sprites are not packed tighter).</summary>
    public Rect TextureRect => Rect;

    /// <summary>The pivot in pixels from the rectangle's lower-left corner.</summary>
    public Vector2 Pivot { get; }

    /// <summary>The pivot relative to the rectangle (0 to 1).</summary>
    public Vector2 NormalizedPivot => new(Pivot.X / Rect.Width, Pivot.Y / Rect.Height);

    public float PixelsPerUnit { get; }

    public uint Extrude { get; }

    public SpriteMeshType MeshType { get; }

    /// <summary>The nine-slice border in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    /// <summary>The sprite's extent in world units around its pivot.</summary>
    public Bounds Bounds
    {
        get
        {
            var size = new Vector3(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit, 0);
            var center = new Vector3((Rect.Width * 0.5f - Pivot.X) / PixelsPerUnit, (Rect.Height * 0.5f - Pivot.Y) / PixelsPerUnit, 0);
            return new Bounds(center, size);
        }
    }

    /// <summary>The rectangle in texture coordinates: (xMin, yMin, xMax, yMax).</summary>
    public Vector4 OuterUV
    {
        get
        {
            float w = Texture.Width, h = Texture.Height;
            return new Vector4(Rect.X / w, Rect.Y / h, (Rect.X + Rect.Width) / w, (Rect.Y + Rect.Height) / h);
        }
    }

    /// <summary>The rectangle inside the border in texture coordinates: (xMin, yMin, xMax, yMax).</summary>
    public Vector4 InnerUV
    {
        get
        {
            float w = Texture.Width, h = Texture.Height;
            return new Vector4((Rect.X + Border.X) / w, (Rect.Y + Border.Y) / h, (Rect.X + Rect.Width - Border.Z) / w, (Rect.Y + Rect.Height - Border.W) / h);
        }
    }

    /// <summary>Transparent pixels cut from each side (left, bottom, right, top): none, sprites keep their full rectangle.</summary>
    public Vector4 Padding => default;

    internal override EngineAsset CloneAsset() => new Sprite(Texture, Rect, Pivot, PixelsPerUnit, Extrude, MeshType, Border);
}
