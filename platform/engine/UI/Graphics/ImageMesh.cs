namespace RunaEngine.UI;

/// <summary>The meshes of the image types, built in the element's local space.</summary>
internal static class ImageMesh
{
    // More vertices than this in one tiled image and the tiles grow instead.
    private const int MaxTiledVertices = 65000;

    /// <summary>
    /// The rectangle the sprite is drawn in (xMin, yMin, xMax, yMax): the element's rectangle without the
    /// sprite's padding (in proportion to the sprite's whole pixel size) and, with preserve aspect, shrunk to the
    /// sprite's aspect ratio and placed by the element's pivot.
    /// </summary>
    public static Vector4 DrawingDimensions(Image image, Sprite sprite, bool preserveAspect)
    {
        Vector4 padding = sprite.Padding;
        Vector2 size = sprite.Rect.Size;
        Rect r = image.GetPixelAdjustedRect();
        int w = (int)MathF.Round(size.X), h = (int)MathF.Round(size.Y);
        var v = new Vector4(padding.X / w, padding.Y / h, (w - padding.Z) / w, (h - padding.W) / h);
        if (preserveAspect && size.SqrMagnitude > 0) r = PreserveAspect(r, size, image.RectTransform!.Pivot);
        return new Vector4(r.X + r.Width * v.X, r.Y + r.Height * v.Y, r.X + r.Width * v.Z, r.Y + r.Height * v.W);
    }

    private static Rect PreserveAspect(Rect r, Vector2 spriteSize, Vector2 pivot)
    {
        float spriteRatio = spriteSize.X / spriteSize.Y;
        float rectRatio = r.Width / r.Height;
        if (spriteRatio > rectRatio)
        {
            float old = r.Height;
            r.Height = r.Width / spriteRatio;
            r.Y += (old - r.Height) * pivot.Y;
        }
        else
        {
            float old = r.Width;
            r.Width = r.Height * spriteRatio;
            r.X += (old - r.Width) * pivot.X;
        }
        return r;
    }

    public static void Simple(VertexHelper vh, Image image, Sprite sprite, bool preserveAspect)
    {
        Vector4 v = DrawingDimensions(image, sprite, preserveAspect);
        Vector4 uv = sprite.OuterUV;
        AddQuad(vh, new Vector2(v.X, v.Y), new Vector2(v.Z, v.W), image.Color.ToColor32(), new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W));
    }

    /// <summary>
    /// The border in canvas units fitted to the rectangle: scaled with a pixel-adjusted rectangle, and shrunk
    /// where the rectangle is smaller than the two borders of an axis, so that they never overlap.
    /// </summary>
    private static Vector4 AdjustedBorders(Image image, Vector4 border, Rect adjusted)
    {
        Rect original = image.RectTransform!.Rect;
        for (int axis = 0; axis <= 1; axis++)
        {
            if (original.Size[axis] != 0)
            {
                float ratio = adjusted.Size[axis] / original.Size[axis];
                border[axis] *= ratio;
                border[axis + 2] *= ratio;
            }
            float combined = border[axis] + border[axis + 2];
            if (adjusted.Size[axis] < combined && combined != 0)
            {
                float ratio = adjusted.Size[axis] / combined;
                border[axis] *= ratio;
                border[axis + 2] *= ratio;
            }
        }
        return border;
    }

    public static void Sliced(VertexHelper vh, Image image, Sprite sprite, bool fillCenter)
    {
        Vector4 outer = sprite.OuterUV, inner = sprite.InnerUV;
        float ppu = image.PixelsPerUnit;
        Rect r = image.GetPixelAdjustedRect();
        Vector4 border = AdjustedBorders(image, sprite.Border / ppu, r);
        Vector4 padding = sprite.Padding / ppu;
        Span<float> xs = [padding.X, border.X, r.Width - border.Z, r.Width - padding.Z];
        Span<float> ys = [padding.Y, border.Y, r.Height - border.W, r.Height - padding.W];
        Span<float> us = [outer.X, inner.X, inner.Z, outer.Z];
        Span<float> vs = [outer.Y, inner.Y, inner.W, outer.W];
        Color32 c = image.Color.ToColor32();
        // The nine slices share the corners of a four-by-four grid: vertex 4x + y stands at column x, row y.
        int start = vh.CurrentVertCount;
        for (int x = 0; x < 4; x++)
        {
            for (int y = 0; y < 4; y++) vh.AddVert(new Vector3(r.X + xs[x], r.Y + ys[y], 0), c, new Vector2(us[x], vs[y]));
        }
        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                if (!fillCenter && x == 1 && y == 1) continue;
                // Lower-left, upper-left, upper-right, lower-right, as a quad of its own would run.
                int ll = start + 4 * x + y, ul = ll + 1, ur = ll + 5, lr = ll + 4;
                vh.AddTriangle(ll, ul, ur);
                vh.AddTriangle(ur, lr, ll);
            }
        }
    }

    /// <summary>
    /// Tiles of the sprite's inner part at native size from the lower-left corner inside the border, the last
    /// row and column cut (geometry and texture coordinates); the border's edges repeat along their edge and its
    /// corners stay as they are.
    /// </summary>
    public static void Tiled(VertexHelper vh, Image image, Sprite sprite, bool fillCenter)
    {
        Vector4 outer = sprite.OuterUV, inner = sprite.InnerUV, pixelBorder = sprite.Border;
        float ppu = image.PixelsPerUnit;
        Rect r = image.GetPixelAdjustedRect();
        float tileW = (sprite.Rect.Width - pixelBorder.X - pixelBorder.Z) / ppu;
        float tileH = (sprite.Rect.Height - pixelBorder.Y - pixelBorder.W) / ppu;
        Vector4 b = AdjustedBorders(image, pixelBorder / ppu, r);
        float xMin = r.X + b.X, xMax = r.XMax - b.Z, yMin = r.Y + b.Y, yMax = r.YMax - b.W;
        if (tileW <= 0) tileW = xMax - xMin;
        if (tileH <= 0) tileH = yMax - yMin;
        if (!(tileW > 0) || !(tileH > 0)) return;
        long tilesX = (long)MathF.Ceiling((xMax - xMin) / tileW), tilesY = (long)MathF.Ceiling((yMax - yMin) / tileH);
        double vertices = (tilesX + 2.0) * (tilesY + 2.0) * 4.0;
        if (vertices > MaxTiledVertices)
        {
            double grow = Math.Sqrt(vertices / MaxTiledVertices);
            tileW *= (float)grow;
            tileH *= (float)grow;
        }
        Color32 c = image.Color.ToColor32();
        bool border = image.HasBorder;
        var uvMin = new Vector2(inner.X, inner.Y);
        var uvMax = new Vector2(inner.Z, inner.W);
        if (fillCenter)
        {
            for (float y1 = yMin; y1 < yMax; y1 += tileH)
            {
                (float y2, float v2) = Cut(y1, tileH, yMax, uvMin.Y, uvMax.Y);
                for (float x1 = xMin; x1 < xMax; x1 += tileW)
                {
                    (float x2, float u2) = Cut(x1, tileW, xMax, uvMin.X, uvMax.X);
                    AddQuad(vh, new Vector2(x1, y1), new Vector2(x2, y2), c, uvMin, new Vector2(u2, v2));
                }
            }
        }
        if (!border) return;
        for (float y1 = yMin; y1 < yMax; y1 += tileH)
        {
            (float y2, float v2) = Cut(y1, tileH, yMax, uvMin.Y, uvMax.Y);
            AddQuad(vh, new Vector2(r.X, y1), new Vector2(xMin, y2), c, new Vector2(outer.X, uvMin.Y), new Vector2(uvMin.X, v2));
            AddQuad(vh, new Vector2(xMax, y1), new Vector2(r.XMax, y2), c, new Vector2(uvMax.X, uvMin.Y), new Vector2(outer.Z, v2));
        }
        for (float x1 = xMin; x1 < xMax; x1 += tileW)
        {
            (float x2, float u2) = Cut(x1, tileW, xMax, uvMin.X, uvMax.X);
            AddQuad(vh, new Vector2(x1, r.Y), new Vector2(x2, yMin), c, new Vector2(uvMin.X, outer.Y), new Vector2(u2, uvMin.Y));
            AddQuad(vh, new Vector2(x1, yMax), new Vector2(x2, r.YMax), c, new Vector2(uvMin.X, uvMax.Y), new Vector2(u2, outer.W));
        }
        AddQuad(vh, new Vector2(r.X, r.Y), new Vector2(xMin, yMin), c, new Vector2(outer.X, outer.Y), uvMin);
        AddQuad(vh, new Vector2(xMax, r.Y), new Vector2(r.XMax, yMin), c, new Vector2(uvMax.X, outer.Y), new Vector2(outer.Z, uvMin.Y));
        AddQuad(vh, new Vector2(r.X, yMax), new Vector2(xMin, r.YMax), c, new Vector2(outer.X, uvMax.Y), new Vector2(uvMin.X, outer.W));
        AddQuad(vh, new Vector2(xMax, yMax), new Vector2(r.XMax, r.YMax), c, uvMax, new Vector2(outer.Z, outer.W));
    }

    /// <summary>The far edge of a tile starting at <paramref name="start"/> and its texture coordinate, cut at <paramref name="limit"/>.</summary>
    private static (float End, float Uv) Cut(float start, float tile, float limit, float uvStart, float uvEnd)
    {
        float end = start + tile;
        if (end <= limit) return (end, uvEnd);
        return (limit, uvStart + (uvEnd - uvStart) * (limit - start) / tile);
    }

    public static void Filled(VertexHelper vh, Image image, Sprite sprite, bool preserveAspect, FillMethod method, float amount, int origin, bool clockwise)
    {
        if (amount < 0.001f) return;
        Vector4 v = DrawingDimensions(image, sprite, preserveAspect);
        Vector4 uv = sprite.OuterUV;
        Color32 c = image.Color.ToColor32();
        if (method == FillMethod.Horizontal)
        {
            if (origin == 1)
            {
                v.X = v.Z - (v.Z - v.X) * amount;
                uv.X = uv.Z - (uv.Z - uv.X) * amount;
            }
            else
            {
                v.Z = v.X + (v.Z - v.X) * amount;
                uv.Z = uv.X + (uv.Z - uv.X) * amount;
            }
        }
        else if (method == FillMethod.Vertical)
        {
            if (origin == 1)
            {
                v.Y = v.W - (v.W - v.Y) * amount;
                uv.Y = uv.W - (uv.W - uv.Y) * amount;
            }
            else
            {
                v.W = v.Y + (v.W - v.Y) * amount;
                uv.W = uv.Y + (uv.W - uv.Y) * amount;
            }
        }
        else if (amount < 1)
        {
            RadialFan(vh, v, uv, c, method, amount, origin & 3, clockwise);
            return;
        }
        AddQuad(vh, new Vector2(v.X, v.Y), new Vector2(v.Z, v.W), c, new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W));
    }

    /// <summary>
    /// The part of the rectangle swept by a ray turning about a centre, as a fan of triangles from that centre:
    /// the centre is the rectangle's centre (360), the middle of the origin edge (180) or the origin corner (90);
    /// the sweep starts towards the origin edge (360) or along the rectangle's edge (180, 90) and turns by the
    /// fill amount of the whole turn, half turn or quarter turn.
    /// </summary>
    private static void RadialFan(VertexHelper vh, Vector4 v, Vector4 uv, Color32 c, FillMethod method, float amount, int origin, bool clockwise)
    {
        var min = new Vector2(v.X, v.Y);
        var max = new Vector2(v.Z, v.W);
        Vector2 centre;
        float start, sweep;
        switch (method)
        {
            case FillMethod.Radial90:
                // Corners 0 lower left, 1 upper left, 2 upper right, 3 lower right; clockwise starts along the edge
                // that the clockwise turn leaves.
                centre = origin switch { 0 => min, 1 => new Vector2(v.X, v.W), 2 => max, _ => new Vector2(v.Z, v.Y) };
                start = 90 - 90 * origin;
                if (!clockwise) start -= 90;
                sweep = 90 * amount;
                break;
            case FillMethod.Radial180:
            {
                // Edges 0 bottom, 1 left, 2 top, 3 right; the sweep runs from one end of the edge over the inside to the other.
                float inward = origin switch { 0 => 90f, 1 => 0f, 2 => -90f, _ => 180f };
                centre = origin switch
                {
                    0 => new Vector2((v.X + v.Z) / 2, v.Y),
                    1 => new Vector2(v.X, (v.Y + v.W) / 2),
                    2 => new Vector2((v.X + v.Z) / 2, v.W),
                    _ => new Vector2(v.Z, (v.Y + v.W) / 2),
                };
                start = clockwise ? inward + 90 : inward - 90;
                sweep = 180 * amount;
                break;
            }
            default:
                // Edges 0 bottom, 1 right, 2 top, 3 left.
                centre = (min + max) / 2;
                start = origin switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
                sweep = 360 * amount;
                break;
        }
        float direction = clockwise ? -1 : 1;

        int first = vh.CurrentVertCount;
        AddFanVert(vh, centre, min, max, uv, c);
        AddFanVert(vh, RayToEdge(centre, start, min, max), min, max, uv, c);
        // The rectangle's corners the sweep passes, in sweep order.
        Span<float> at = stackalloc float[4];
        Span<Vector2> corners = [min, new Vector2(v.X, v.W), max, new Vector2(v.Z, v.Y)];
        int found = 0;
        Span<Vector2> passed = stackalloc Vector2[4];
        for (int i = 0; i < 4; i++)
        {
            Vector2 d = corners[i] - centre;
            if (d.SqrMagnitude < 1e-12f) continue;
            float angle = MathF.Atan2(d.Y, d.X) * (180 / MathF.PI);
            float rel = Wrap((angle - start) * direction);
            if (rel <= 1e-4f || rel >= sweep - 1e-4f) continue;
            int k = found++;
            while (k > 0 && at[k - 1] > rel)
            {
                at[k] = at[k - 1];
                passed[k] = passed[k - 1];
                k--;
            }
            at[k] = rel;
            passed[k] = corners[i];
        }
        for (int i = 0; i < found; i++) AddFanVert(vh, passed[i], min, max, uv, c);
        AddFanVert(vh, RayToEdge(centre, start + direction * sweep, min, max), min, max, uv, c);
        int last = vh.CurrentVertCount - 1;
        for (int i = first + 1; i < last; i++)
        {
            if (clockwise) vh.AddTriangle(first, i, i + 1);
            else vh.AddTriangle(first, i + 1, i);
        }
    }

    private static float Wrap(float degrees)
    {
        degrees %= 360;
        return degrees < 0 ? degrees + 360 : degrees;
    }

    /// <summary>Where the ray from <paramref name="from"/> at <paramref name="degrees"/> leaves the rectangle.</summary>
    private static Vector2 RayToEdge(Vector2 from, float degrees, Vector2 min, Vector2 max)
    {
        float rad = degrees * (MathF.PI / 180);
        float dx = MathF.Cos(rad), dy = MathF.Sin(rad);
        // Directions along an axis come out of the trigonometry a hair off zero; they are taken as along the axis.
        if (MathF.Abs(dx) < 1e-6f) dx = 0;
        if (MathF.Abs(dy) < 1e-6f) dy = 0;
        float tx = dx > 0 ? (max.X - from.X) / dx : dx < 0 ? (min.X - from.X) / dx : float.PositiveInfinity;
        float ty = dy > 0 ? (max.Y - from.Y) / dy : dy < 0 ? (min.Y - from.Y) / dy : float.PositiveInfinity;
        float t = MathF.Min(tx, ty);
        return new Vector2(Math.Clamp(from.X + t * dx, min.X, max.X), Math.Clamp(from.Y + t * dy, min.Y, max.Y));
    }

    private static void AddFanVert(VertexHelper vh, Vector2 p, Vector2 min, Vector2 max, Vector4 uv, Color32 c)
    {
        float u = max.X > min.X ? uv.X + (uv.Z - uv.X) * (p.X - min.X) / (max.X - min.X) : uv.X;
        float w = max.Y > min.Y ? uv.Y + (uv.W - uv.Y) * (p.Y - min.Y) / (max.Y - min.Y) : uv.Y;
        vh.AddVert(new Vector3(p.X, p.Y, 0), c, new Vector2(u, w));
    }

    /// <summary>A quad from its lower-left to its upper-right corner (vertices lower left, upper left, upper right, lower right).</summary>
    public static void AddQuad(VertexHelper vh, Vector2 posMin, Vector2 posMax, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        int start = vh.CurrentVertCount;
        vh.AddVert(new Vector3(posMin.X, posMin.Y, 0), color, new Vector2(uvMin.X, uvMin.Y));
        vh.AddVert(new Vector3(posMin.X, posMax.Y, 0), color, new Vector2(uvMin.X, uvMax.Y));
        vh.AddVert(new Vector3(posMax.X, posMax.Y, 0), color, new Vector2(uvMax.X, uvMax.Y));
        vh.AddVert(new Vector3(posMax.X, posMin.Y, 0), color, new Vector2(uvMax.X, uvMin.Y));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>The sprite pixel under a local point of the image, for the alpha hit test; false outside the drawn sprite.</summary>
    public static bool TryMapToSprite(Image image, Sprite sprite, Vector2 local, out Vector2 pixel)
    {
        pixel = default;
        Rect textureRect = sprite.TextureRect;
        if (image.Type is ImageType.Simple or ImageType.Filled || !image.HasBorder && image.Type == ImageType.Sliced)
        {
            Vector4 d = DrawingDimensions(image, sprite, image.PreserveAspect && image.Type != ImageType.Sliced);
            if (local.X < d.X || local.X > d.Z || local.Y < d.Y || local.Y > d.W || d.Z <= d.X || d.W <= d.Y) return false;
            pixel = new Vector2(textureRect.X + (local.X - d.X) / (d.Z - d.X) * textureRect.Width, textureRect.Y + (local.Y - d.Y) / (d.W - d.Y) * textureRect.Height);
            return true;
        }
        Rect r = image.GetPixelAdjustedRect();
        float ppu = image.PixelsPerUnit;
        Vector4 border = AdjustedBorders(image, sprite.Border / ppu, r);
        bool tiled = image.Type == ImageType.Tiled;
        for (int axis = 0; axis < 2; axis++)
        {
            float x = local[axis] - r.Position[axis], size = r.Size[axis];
            float lo = border[axis], hi = border[axis + 2];
            float borderLo = sprite.Border[axis], borderHi = sprite.Border[axis + 2], spriteSize = sprite.Rect.Size[axis];
            float p;
            if (x < lo) p = lo > 0 ? x / lo * borderLo : 0;
            else if (x > size - hi) p = hi > 0 ? spriteSize - (size - x) / hi * borderHi : spriteSize;
            else if (tiled)
            {
                float tile = (spriteSize - borderLo - borderHi) / ppu;
                p = tile > 0 ? borderLo + (x - lo) % tile * ppu : borderLo;
            }
            else
            {
                float middle = size - lo - hi;
                p = borderLo + (middle > 0 ? (x - lo) / middle : 0) * (spriteSize - borderLo - borderHi);
            }
            pixel[axis] = sprite.Rect.Position[axis] + p;
        }
        return true;
    }
}
