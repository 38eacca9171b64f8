using nLoom.Lockstep.Core.PathFinding.NavMesh.NavMesh;

namespace nLoom.Lockstep.Core.PathFinding.NavMesh.BSP;

/// <summary>
/// A binary space partition of the mesh triangles in the (x, z) plane, for finding the triangle under a ground
/// position without testing every triangle. Built once, then only queried.
/// </summary>
public class BspTree
{
    /// <summary>The deepest node depth reached by any build so far (process-wide statistics).</summary>
    public static int maxDepth;

    /// <summary>The id of the node that reached <see cref="maxDepth"/>.</summary>
    public static int maxDepthNodeId;

    public List<Triangle> allRawTriangle = new();
    public List<TriRef> allTriangle = new();
    public BspNode? root;

    public void Init(List<Triangle> rawTriangles)
    {
        allRawTriangle = rawTriangles;
        for (int i = 0; i < rawTriangles.Count; i++) allTriangle.Add(new TriRef(rawTriangles[i]));
        root = new BspNode();
        root.Init(allTriangle, 0);
    }

    /// <summary>The index of the mesh triangle containing the position's (x, z), or -1.</summary>
    public int GetTriangle(FixedVector pos) => root?.GetTriangle(pos.ToFixedVector2XZ()) ?? -1;
}
