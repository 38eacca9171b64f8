namespace RunaEngine.UI;

/// <summary>
/// The UI graphic of a 2D skeletal animation: an element drawn with its own material (shader effects of the
/// content drive that material's properties). The skeletal runtime that poses the skeleton and builds its mesh
/// is not part of this engine: the graphic draws the mesh that runtime hands it with <see cref="SetSkeletonMesh"/>,
/// and nothing before it does.
/// </summary>
public class SkeletonGraphic : MaskableGraphic
{
    private readonly List<UIVertex> _vertices = new();
    private readonly List<int> _triangles = new();

    /// <summary>The skeleton's current mesh in the element's local space (the runtime's part); an empty one draws nothing.</summary>
    public void SetSkeletonMesh(IReadOnlyList<UIVertex> vertices, IReadOnlyList<int> triangles)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Count % 3 != 0) throw new ArgumentException("triangles come in threes of vertex indices", nameof(triangles));
        _vertices.Clear();
        _vertices.AddRange(vertices);
        _triangles.Clear();
        _triangles.AddRange(triangles);
        SetVerticesDirty();
    }

    /// <summary>The material's main texture, which the skeleton's attachments are cut from.</summary>
    public override Texture MainTexture
    {
        get
        {
            Texture? texture = Material.MainTexture;
            return IsAlive(texture) ? texture! : Texture2D.WhiteTexture;
        }
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        foreach (UIVertex v in _vertices) vh.AddVert(v);
        for (int i = 0; i + 2 < _triangles.Count; i += 3) vh.AddTriangle(_triangles[i], _triangles[i + 1], _triangles[i + 2]);
    }
}
