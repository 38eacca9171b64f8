using RunaEngine.UI;

namespace nLoom.UI;

/// <summary>An invisible hit area: draws nothing and never asks for a rebuild, yet takes pointer hits over its rectangle.</summary>
public class UIEmptyGraphic : Graphic
{
    public override void SetMaterialDirty()
    {
    }

    public override void SetVerticesDirty()
    {
    }

    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}
