using nLoom.Bundler.Extension.UI;
using nLoom.Bundler.Interface;
using RunaEngine;
using RunaEngine.UI;

namespace nLoom.UI;

/// <summary>
/// An image drawn as a rectangle whose corners are rounded where their bit is set in <see cref="m_roundedCorner"/>
/// (1 top-right, 2 top-left, 4 bottom-left, 8 bottom-right), each arc made of <see cref="m_TriangleNum"/>
/// triangles, and trimmed symmetrically to <see cref="WidthPercent"/> of its width (texture coordinates trimmed
/// alike). The public fields are raw: writing them redraws nothing by itself.
/// </summary>
public class RoundedImage : Image
{
    public const int MinTriangleNum = 1;
    public const int MaxTriangleNum = 20;

    public float m_Radius;
    public int m_TriangleNum;
    public float m_widthPercent = 1;
    public List<int> CornerType = [1, 2, 4, 8];
    public int m_roundedCorner;

    // The centre vertex of each corner (in CornerType order) among the twelve body vertices.
    private static readonly int[] s_cornerCentre = [7, 3, 4, 8];

    /// <summary>The drawn share of the width, centred; changes under 0.01 are ignored.</summary>
    public float WidthPercent
    {
        get => m_widthPercent;
        set
        {
            if (MathF.Abs(value - m_widthPercent) < 0.01f) return;
            m_widthPercent = value;
            SetVerticesDirty();
        }
    }

    public void SetSprite(IAsset asset) => ImageExtensions.SetSprite(this, asset);

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        Sprite? sprite = OverrideSprite;
        Vector4 rect, uv;
        if ((object?)sprite != null && IsAlive(sprite.Texture))
        {
            rect = GetDrawingDimensions(sprite, PreserveAspect);
            uv = sprite.OuterUV;
        }
        else
        {
            // Without a sprite the shape covers the whole rectangle, untextured.
            Rect r = GetPixelAdjustedRect();
            rect = new Vector4(r.XMin, r.YMin, r.XMax, r.YMax);
            uv = default;
        }
        Build(vh, rect, uv, Color.ToColor32());
    }

    private void Build(VertexHelper vh, Vector4 rect, Vector4 uv, Color32 color)
    {
        vh.Clear();
        float xL = rect.X, yB = rect.Y, xR = rect.Z, yT = rect.W;
        float uL = uv.X, vB = uv.Y, uR = uv.Z, vT = uv.W;
        float w = xR - xL, h = yT - yB;
        float r = MathF.Max(0, MathF.Min(m_Radius, MathF.Min(w / 2, h / 2)));
        // An empty rectangle has no radius in texture units either (instead of 0 / 0).
        float rv = h > 0 ? r / h * (vT - vB) : 0;
        float ru = w > 0 ? r / w * (uR - uL) : 0;

        float t = Math.Clamp((1 - m_widthPercent) / 2, 0, 0.5f);
        float uWidth = uR - uL;
        xL += t * w;
        xR -= t * w;
        uL += t * uWidth;
        uR -= t * uWidth;

        void Vert(float x, float y, float u, float v) => vh.AddVert(new Vector3(x, y, 0), color, new Vector2(u, v));
        Vert(xL, yT - r, uL, vT - rv);
        Vert(xL, yB + r, uL, vB + rv);
        Vert(xL + r, yT, uL + ru, vT);
        Vert(xL + r, yT - r, uL + ru, vT - rv);
        Vert(xL + r, yB + r, uL + ru, vB + rv);
        Vert(xL + r, yB, uL + ru, vB);
        Vert(xR - r, yT, uR - ru, vT);
        Vert(xR - r, yT - r, uR - ru, vT - rv);
        Vert(xR - r, yB + r, uR - ru, vB + rv);
        Vert(xR - r, yB, uR - ru, vB);
        Vert(xR, yT - r, uR, vT - rv);
        Vert(xR, yB + r, uR, vB + rv);

        vh.AddTriangle(1, 0, 3);
        vh.AddTriangle(1, 3, 4);
        vh.AddTriangle(5, 2, 6);
        vh.AddTriangle(5, 6, 9);
        vh.AddTriangle(8, 7, 10);
        vh.AddTriangle(8, 10, 11);

        for (int i = 0; i < 4; i++)
        {
            if (IsRounded(i)) continue;
            int c = vh.CurrentVertCount;
            switch (i)
            {
                case 0:
                    Vert(xR, yT, uR, vT);
                    vh.AddTriangle(7, 6, c);
                    vh.AddTriangle(7, c, 10);
                    break;
                case 1:
                    Vert(xL, yT, uL, vT);
                    vh.AddTriangle(0, c, 3);
                    vh.AddTriangle(c, 2, 3);
                    break;
                case 2:
                    Vert(xL, yB, uL, vB);
                    vh.AddTriangle(5, c, 4);
                    vh.AddTriangle(c, 1, 4);
                    break;
                default:
                    Vert(xR, yB, uR, vB);
                    vh.AddTriangle(c, 8, 11);
                    vh.AddTriangle(9, 8, c);
                    break;
            }
        }

        // A template left at 0 triangles still draws its arcs, with the fewest allowed.
        int n = Math.Clamp(m_TriangleNum, MinTriangleNum, MaxTriangleNum);
        for (int i = 0; i < 4; i++)
        {
            if (!IsRounded(i)) continue;
            int centre = s_cornerCentre[i];
            float cx = i is 0 or 3 ? xR - r : xL + r, cy = i is 0 or 1 ? yT - r : yB + r;
            float cu = i is 0 or 3 ? uR - ru : uL + ru, cv = i is 0 or 1 ? vT - rv : vB + rv;
            int b = vh.CurrentVertCount;
            for (int j = 0; j <= n; j++)
            {
                float a = (i * 90f + j * (90f / n)) * (MathF.PI / 180f);
                float cos = MathF.Cos(a), sin = MathF.Sin(a);
                Vert(cx + r * cos, cy + r * sin, cu + ru * cos, cv + rv * sin);
            }
            for (int j = 0; j < n; j++) vh.AddTriangle(centre, b + j + 1, b + j);
        }
    }

    private bool IsRounded(int corner) => corner < CornerType.Count && (m_roundedCorner & CornerType[corner]) != 0;
}
