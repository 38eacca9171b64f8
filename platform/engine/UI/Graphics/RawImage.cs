namespace RunaEngine.UI;

/// <summary>A graphic that shows a texture, or the part <see cref="UvRect"/> of it (in texture coordinates).</summary>
public class RawImage : MaskableGraphic
{
    [Persist] private Texture? m_Texture;
    [Persist] private Rect m_UVRect = new(0, 0, 1, 1);

    public Texture? Texture
    {
        get => IsAlive(m_Texture) ? m_Texture : null;
        set
        {
            if (ReferenceEquals(m_Texture, value)) return;
            m_Texture = value;
            SetVerticesDirty();
            SetMaterialDirty();
        }
    }

    /// <summary>The part of the texture shown: (0, 0, 1, 1) is all of it; values beyond repeat or clamp as the texture wraps.</summary>
    public Rect UvRect
    {
        get => m_UVRect;
        set
        {
            if (m_UVRect == value) return;
            m_UVRect = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The texture, else the engine's white texture.</summary>
    public override Texture MainTexture => Texture ?? Texture2D.WhiteTexture;

    /// <summary>Sizes the rectangle to the shown part of the texture in pixels.</summary>
    public override void SetNativeSize()
    {
        Texture? t = Texture;
        RectTransform? rt = RectTransform;
        if ((object?)t == null || (object?)rt == null) return;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(MathF.Round(t.Width * m_UVRect.Width), MathF.Round(t.Height * m_UVRect.Height));
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        Rect r = GetPixelAdjustedRect();
        Rect uv = m_UVRect;
        ImageMesh.AddQuad(vh, r.Min, r.Max, Color.ToColor32(), new Vector2(uv.X, uv.Y), new Vector2(uv.X + uv.Width, uv.Y + uv.Height));
    }
}
