using System.Globalization;
using System.Text;
using nLoom.Lockstep.Core;

namespace nLoom.Lockstep.Tests.NavMesh;

/// <summary>Stored mesh texts built in code: unit cells on the x/z grid, each cut into two clockwise triangles.</summary>
internal static class MeshFixtures
{
    /// <summary>
    /// A mesh of the given unit cells (x, z of their lower-left corners). Grid points are shared between cells, so
    /// neighbouring cells share edges. Each cell gives (bottom-left, top-left, top-right) and
    /// (bottom-left, top-right, bottom-right).
    /// </summary>
    public static string Cells(params (int x, int z)[] cells)
    {
        var vertices = new List<(int x, int z)>();
        var index = new Dictionary<(int, int), int>();
        var triangles = new List<int>();

        int Vertex(int x, int z)
        {
            if (!index.TryGetValue((x, z), out int i))
            {
                i = vertices.Count;
                index.Add((x, z), i);
                vertices.Add((x, z));
            }
            return i;
        }

        foreach ((int x, int z) in cells)
        {
            int bl = Vertex(x, z), tl = Vertex(x, z + 1), tr = Vertex(x + 1, z + 1), br = Vertex(x + 1, z);
            triangles.AddRange(new[] { bl, tl, tr, bl, tr, br });
        }
        return Text(vertices.Select(v => new FixedVector(v.x, 0, v.z)).ToArray(), triangles.ToArray());
    }

    /// <summary>The stored JSON form of a mesh with the given vertices and index triples.</summary>
    public static string Text(FixedVector[] vertices, int[] triangles, FixedPoint? startX = null, FixedPoint? startZ = null)
    {
        static string Fixed(FixedPoint value) =>
            "{\"_serializedValue\":" + value.RawValue.ToString(CultureInfo.InvariantCulture) + "}";

        var text = new StringBuilder("{\"pathTriangles\":[");
        text.Append(string.Join(",", triangles.Select(i => i.ToString(CultureInfo.InvariantCulture))));
        text.Append("],\"pathVertices\":[");
        text.Append(string.Join(",", vertices.Select(v => "{\"x\":" + Fixed(v.x) + ",\"y\":" + Fixed(v.y) + ",\"z\":" + Fixed(v.z) + "}")));
        text.Append(']');
        if (startX.HasValue) text.Append(",\"startX\":").Append(Fixed(startX.Value));
        if (startZ.HasValue) text.Append(",\"startZ\":").Append(Fixed(startZ.Value));
        text.Append('}');
        return text.ToString();
    }

    public static FixedVector Point(double x, double z) => new(FixedPoint.FromDouble(x), FixedPoint.Zero, FixedPoint.FromDouble(z));
}
