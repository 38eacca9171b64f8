/*
 * Works inside the text's mesh build: ModifyMesh unpacks the mesh into triangles, ProcessVertices
 * measures each one, SetNewVertexInfo pushes its corners outward, and the list then replaces the
 * mesh. The added data needs extra vertex channels on the canvas, which are requested on the first
 * frame. Disabling remembers the graphic's material and swaps in the default one; enabling puts
 * the remembered one back.
 */
using RunaEngine;
using RunaEngine.UI;

namespace nLoom.UI;

/// <summary>
/// Enlarges every glyph of its text by the outline distance and writes what an outline shader needs into spare
/// vertex channels: the glyph's texture-coordinate bounds (second and third sets), the distance (fourth) and the
/// outline colour (tangent).
/// </summary>
public class UITextOutline : MeshEffect
{
    [Persist] public Color OutlineColor = new(0, 0, 0, 1);
    /// <summary>
    /// Growth per side, in the mesh's position units: at (1, 1) a glyph 20 wide becomes 22 wide. A
    /// new value shows at the next mesh build.
    /// </summary>
    [Persist] public Vector2 OutlineDistance = new(1, 1);
    /// <summary>
    /// The last non-default material found at disable; null before that, so a first enable changes
    /// nothing.
    /// </summary>
    private Material? _prevMat;
    private readonly List<UIVertex> _stream = new();

    protected override void OnFirstFrame() => AddShaderChannels();

    /// <summary>Switches on the canvas channels the outline shader reads.</summary>
    private void AddShaderChannels()
    {
        Graphic? text = Graphic;
        if (text == null) return;
        Canvas? canvas = text!.Canvas;
        if (canvas == null) return;
        // Or-ed in, so channels already switched on for other graphics of the canvas stay on.
        canvas!.AdditionalShaderChannels |= AdditionalCanvasShaderChannels.TexCoord1 | AdditionalCanvasShaderChannels.TexCoord2 |
            AdditionalCanvasShaderChannels.TexCoord3 | AdditionalCanvasShaderChannels.Tangent;
    }

    protected override void OnEnabled()
    {
        Graphic? text = Graphic;
        if (text != null && _prevMat != null && !ReferenceEquals(_prevMat, text!.Material)) text.Material = _prevMat!;
        base.OnEnabled();
    }

    protected override void OnDisabled()
    {
        Graphic? text = Graphic;
        if (text != null && !ReferenceEquals(text!.Material, Graphic.DefaultGraphicMaterial))
        {
            _prevMat = text.Material;
            text.Material = Graphic.DefaultGraphicMaterial;
        }
        base.OnDisabled();
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        vh.GetUIVertexStream(_stream);
        ProcessVertices(_stream);
        vh.Clear();
        vh.AddUIVertexTriangleStream(_stream);
    }

    public void ProcessVertices(List<UIVertex> verts)
    {
        for (int i = 0; i <= verts.Count - 3; i += 3)
        {
            UIVertex a = verts[i], b = verts[i + 1], c = verts[i + 2];
            // Each half of an upright quad touches all four of its sides, so both triangles get
            // the same bounds and stay joined after the growth.
            Vector2 minPos = _Min(Xy(a.Position), Xy(b.Position), Xy(c.Position));
            Vector2 maxPos = _Max(Xy(a.Position), Xy(b.Position), Xy(c.Position));
            Vector2 centerPos = (minPos + maxPos) / 2;
            Vector2 minUV = _Min(Xy(a.Uv0), Xy(b.Uv0), Xy(c.Uv0));
            Vector2 maxUV = _Max(Xy(a.Uv0), Xy(b.Uv0), Xy(c.Uv0));
            Vector2 centerUV = (minUV + maxUV) / 2;
            // A triangle without width or height (the empty quads of spaces and markup) has no texture scale.
            float perU = maxPos.X > minPos.X ? (maxUV.X - minUV.X) / (maxPos.X - minPos.X) : 0;
            float perV = maxPos.Y > minPos.Y ? (maxUV.Y - minUV.Y) / (maxPos.Y - minPos.Y) : 0;
            verts[i] = SetNewVertexInfo(a, centerPos, centerUV, perU, perV, minUV, maxUV);
            verts[i + 1] = SetNewVertexInfo(b, centerPos, centerUV, perU, perV, minUV, maxUV);
            verts[i + 2] = SetNewVertexInfo(c, centerPos, centerUV, perU, perV, minUV, maxUV);
        }
    }

    private static Vector2 Xy(Vector3 v) => new(v.X, v.Y);

    private static Vector2 Xy(Vector4 v) => new(v.X, v.Y);

    /// <summary>
    /// Moves a corner and its texture coordinate outward in proportion, so the glyph keeps its
    /// scale. With x from 10 to 30, u from 0.2 to 0.4 and distance 1, perU is 0.01: the right side
    /// goes to 31 and 0.41, the left to 9 and 0.19.
    /// </summary>
    public UIVertex SetNewVertexInfo(UIVertex v, Vector2 centerPos, Vector2 centerUV, float perU, float perV, Vector2 minUV, Vector2 maxUV)
    {
        Vector3 p = v.Position;
        p.X += p.X > centerPos.X ? OutlineDistance.X : -OutlineDistance.X;
        p.Y += p.Y > centerPos.Y ? OutlineDistance.Y : -OutlineDistance.Y;
        v.Position = p;
        Vector4 uv = v.Uv0;
        // The side is judged from u itself, not from x, so a mirrored glyph samples outward too.
        uv.X += (uv.X > centerUV.X ? 1 : -1) * OutlineDistance.X * perU;
        uv.Y += (uv.Y > centerUV.Y ? 1 : -1) * OutlineDistance.Y * perV;
        v.Uv0 = uv;
        // These are the bounds before the growth, which lets a shader tell the glyph's own area
        // from the added border.
        v.Uv1 = new Vector4(minUV.X, minUV.Y, 0, 0);
        v.Uv2 = new Vector4(maxUV.X, maxUV.Y, 0, 0);
        v.Uv3 = new Vector4(OutlineDistance.X, OutlineDistance.Y, 0, 0);
        v.Tangent = new Vector4(OutlineColor.R, OutlineColor.G, OutlineColor.B, OutlineColor.A);
        return v;
    }

    public static Vector2 _Min(Vector2 pA, Vector2 pB, Vector2 pC) => new(MathF.Min(MathF.Min(pA.X, pB.X), pC.X), MathF.Min(MathF.Min(pA.Y, pB.Y), pC.Y));

    public static Vector2 _Max(Vector2 pA, Vector2 pB, Vector2 pC) => new(MathF.Max(MathF.Max(pA.X, pB.X), pC.X), MathF.Max(MathF.Max(pA.Y, pB.Y), pC.Y));
}
