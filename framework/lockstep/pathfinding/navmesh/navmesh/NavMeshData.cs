namespace nLoom.Lockstep.Core.PathFinding.NavMesh.NavMesh;

/// <summary>A stored triangle mesh: vertices, three vertex indices per triangle, and the map's area.</summary>
public class NavMeshData
{
    public FixedPoint agentRadius = FixedPoint.Half;
    public int[] pathTriangles = Array.Empty<int>();
    public FixedVector[] pathVertices = Array.Empty<FixedVector>();
    public FixedPoint startX;
    public FixedPoint startZ;
    public FixedPoint endX;
    public FixedPoint endZ;
    public int mapID;
    public FixedPoint width;
    public FixedPoint height;

    public int[] GetPathTriangles() => pathTriangles;
    public void setPathTriangles(int[] value) => pathTriangles = value;
    public FixedVector[] GetPathVertices() => pathVertices;
    public void setPathVertices(FixedVector[] value) => pathVertices = value;
    public FixedPoint getStartX() => startX;
    public void setStartX(FixedPoint value) => startX = value;
    public FixedPoint getStartZ() => startZ;
    public void setStartZ(FixedPoint value) => startZ = value;
    public FixedPoint getEndX() => endX;
    public void setEndX(FixedPoint value) => endX = value;
    public FixedPoint getEndZ() => endZ;
    public void setEndZ(FixedPoint value) => endZ = value;
    public int getMapID() => mapID;
    public void setMapID(int value) => mapID = value;
    public FixedPoint getWidth() => width;
    public void setWidth(FixedPoint value) => width = value;
    public FixedPoint getHeight() => height;
    public void setHeight(FixedPoint value) => height = value;

    /// <summary>Prepares loaded data in place: merges equal vertices, scales, and recomputes the area's size.</summary>
    public void check(int scale)
    {
        amendmentSameVector(pathTriangles, pathVertices);
        scaleVector(pathVertices, scale);
        width = FixedPoint.Abs(endX - startX);
        height = FixedPoint.Abs(endZ - startZ);
    }

    /// <summary>
    /// Makes every triangle refer to the first vertex of each position, so that triangles whose corners were stored
    /// as separate vertices at one position still share their edge (the shared-edge search compares indices).
    /// </summary>
    public void amendmentSameVector(int[] indexs, FixedVector[] vertices)
    {
        if (indexs == null || vertices == null) return;
        var firstIndexOf = new Dictionary<FixedVector, int>(vertices.Length);
        var canonical = new int[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            if (firstIndexOf.TryGetValue(vertices[i], out int first))
            {
                canonical[i] = first;
            }
            else
            {
                firstIndexOf.Add(vertices[i], i);
                canonical[i] = i;
            }
        }

        for (int i = 0; i < indexs.Length; i++)
        {
            int index = indexs[i];
            if (index >= 0 && index < canonical.Length) indexs[i] = canonical[index];
        }
    }

    /// <summary>With a scale other than 1, shifts every vertex by (−startX, 0, −startZ) and multiplies it by the scale.</summary>
    public void scaleVector(FixedVector[] vertices, int scale)
    {
        if (vertices == null || scale == 1) return;
        FixedPoint factor = scale;
        for (int i = 0; i < vertices.Length; i++)
        {
            FixedVector v = vertices[i];
            v.x = v.x + -startX;
            v.z = v.z + -startZ;
            vertices[i] = v * factor;
        }
    }
}

/// <summary>The type a stored mesh text is read into.</summary>
public class TriangleData : NavMeshData
{
}

/// <summary>Base of the navigation meshes: the map's size and id (nothing in the mesh sets them).</summary>
public class NavMesh
{
    protected FixedPoint height;
    protected int mapId;
    protected FixedPoint width;

    public FixedPoint getWidth() => width;
    public void setWidth(FixedPoint value) => width = value;
    public FixedPoint getHeight() => height;
    public void setHeight(FixedPoint value) => height = value;
    public int getMapId() => mapId;
    public void setMapId(int value) => mapId = value;
}
