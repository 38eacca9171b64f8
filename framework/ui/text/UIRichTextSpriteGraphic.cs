using RunaEngine;
using RunaEngine.UI;

namespace nLoom.UI.RichText;

/// <summary>
/// Draws the inline sprites of a <see cref="UIRichText"/> with its sprite asset's texture. It builds no geometry
/// of its own: the text hands it a mesh (<see cref="SetMesh"/>), laid out in the text's local space, so it is
/// meant to sit on an element that coincides with the text's.
/// </summary>
public class UIRichTextSpriteGraphic : MaskableGraphic
{
    [Persist] public UISpriteAsset? m_SpriteAsset;

    /// <summary>The sprite asset's texture, else the engine's white texture.</summary>
    public override Texture MainTexture => m_SpriteAsset != null && m_SpriteAsset!.texSource != null ? m_SpriteAsset.texSource! : Texture2D.WhiteTexture;

    /// <summary>Draws <paramref name="mesh"/> from now on.</summary>
    public void SetMesh(Mesh mesh)
    {
        CanvasRenderer.SetMesh(mesh);
        SetMaterialDirty();
    }

    // The geometry only ever arrives through SetMesh: a rebuild must not replace it.
    protected override void UpdateGeometry(VertexHelper vh)
    {
    }

    protected override void OnRectSizeChanged()
    {
    }
}
