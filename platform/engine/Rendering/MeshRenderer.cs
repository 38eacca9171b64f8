namespace RunaEngine;

/// <summary>Holds the mesh that the <see cref="MeshRenderer"/> of the same object draws.</summary>
public sealed class MeshFilter : Component
{
    [Persist] private Mesh? m_Mesh;
    private bool _own;

    /// <summary>The mesh as an asset shared with every other user.</summary>
    public Mesh? SharedMesh
    {
        get
        {
            MainThread.Check();
            return IsAlive(m_Mesh) ? m_Mesh : null;
        }
        set
        {
            MainThread.Check();
            m_Mesh = value;
            _own = false;
        }
    }

    /// <summary>The mesh as this filter's own: the first read copies the shared mesh and puts the copy in its place.</summary>
    public Mesh? Mesh
    {
        get
        {
            MainThread.Check();
            if (!IsAlive(m_Mesh)) return null;
            if (!_own)
            {
                var copy = (Mesh)m_Mesh!.CloneAsset();
                copy.Name = m_Mesh.Name + " Instance";
                m_Mesh = copy;
                _own = true;
            }
            return m_Mesh;
        }
        set
        {
            MainThread.Check();
            m_Mesh = value;
            _own = true;
        }
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its materials (one per sub-mesh).</summary>
public sealed class MeshRenderer : Renderer
{
    internal override bool TryGetLocalBounds(out Bounds bounds)
    {
        MeshFilter? filter = _gameObject.GetComponent<MeshFilter>();
        Mesh? mesh = (object?)filter != null ? filter.SharedMesh : null;
        if ((object?)mesh == null)
        {
            bounds = default;
            return false;
        }
        bounds = mesh.Bounds;
        return true;
    }
}
