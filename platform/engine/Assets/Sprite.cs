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
    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, uint extrude, SpriteMeshType meshType, Vector4 border, Vector4 padding)
    {
        Padding = padding;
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
    /// <paramref name="padding"/> is the transparent margin (left, bottom, right, top, in pixels) that packing
    /// cut from the sprite's pixels: images draw the sprite inside it.
    /// </summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100, uint extrude = 0,
        SpriteMeshType meshType = SpriteMeshType.Tight, Vector4 border = default, Vector4 padding = default)
    {
        MainThread.Check();
        if (!IsAlive(texture)) throw new ArgumentException("a sprite needs a live texture", nameof(texture));
        if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.X + rect.Width > texture.Width || rect.Y + rect.Height > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), rect, $"the rectangle does not lie inside the texture of {texture.Width} × {texture.Height} pixels");
        if (!(pixelsPerUnit > 0) || float.IsInfinity(pixelsPerUnit))
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "pixels per unit must be a positive number");
        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0 || border.X + border.Z > rect.Width || border.Y + border.W > rect.Height)
            throw new ArgumentOutOfRangeException(nameof(border), border, "the border must be non-negative and fit inside the rectangle");
        if (padding.X < 0 || padding.Y < 0 || padding.Z < 0 || padding.W < 0 || padding.X + padding.Z >= rect.Width || padding.Y + padding.W >= rect.Height)
            throw new ArgumentOutOfRangeException(nameof(padding), padding, "the padding must be non-negative and leave pixels inside the rectangle");
        return new Sprite(texture, rect, new Vector2(pivot.X * rect.Width, pivot.Y * rect.Height), pixelsPerUnit, extrude, meshType, border, padding)
        {
            Name = texture.Name,
        };
    }

    public Texture2D Texture { get; }

    /// <summary>The sprite's rectangle in the texture, in pixels.</summary>
    public Rect Rect { get; }

    /// <summary>Where the sprite's pixels lie in its texture: the rectangle without the padding.</summary>
    public Rect TextureRect => new(Rect.X + Padding.X, Rect.Y + Padding.Y, Rect.Width - Padding.X - Padding.Z, Rect.Height - Padding.Y - Padding.W);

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

    /// <summary>The pixels' rectangle (<see cref="TextureRect"/>) in texture coordinates: (xMin, yMin, xMax, yMax).</summary>
    public Vector4 OuterUV
    {
        get
        {
            float w = Texture.Width, h = Texture.Height;
            Rect r = TextureRect;
            return new Vector4(r.X / w, r.Y / h, (r.X + r.Width) / w, (r.Y + r.Height) / h);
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

    /// <summary>Transparent pixels cut from each side (left, bottom, right, top); none unless the sprite was made with them.</summary>
    public Vector4 Padding { get; }

    internal override EngineAsset CloneAsset() => new Sprite(Texture, Rect, Pivot, PixelsPerUnit, Extrude, MeshType, Border, Padding);
}
