using System.Text.Json;
using System.Text.Json.Serialization;

namespace nLoom.Lockstep.Core.PathFinding.NavMesh.NavMesh;

/// <summary>
/// Walking routes over a triangle mesh read from its stored JSON text: the A* search over the triangle graph, then
/// the funnel over the crossed edges.
/// </summary>
public class TriangleNavMesh : NavMesh
{
    private readonly TriangleGraph _graph;
    private readonly TriangleHeuristic _heuristic;
    private readonly IndexedAStarPathFinder<Triangle> _pathFinder;
    public TriangleGraphPath? navMeshGraphPath;

    public TriangleNavMesh(string navMeshStr) : this(navMeshStr, 1)
    {
    }

    public TriangleNavMesh(string navMeshStr, int scale)
    {
        TriangleData data = NavMeshJson.Read(navMeshStr);
        _graph = new TriangleGraph(data, scale);
        _pathFinder = new IndexedAStarPathFinder<Triangle>(_graph, true);
        _heuristic = new TriangleHeuristic();
    }

    public BSP.BspTree bspTree => _graph.bspTree;

    /// <summary>
    /// The crossed edges from the triangle under <paramref name="fromPoint"/> to the one under
    /// <paramref name="toPoint"/>; false, with the path empty, when a point lies on no triangle or no route exists.
    /// </summary>
    public bool FindPath(FixedVector fromPoint, FixedVector toPoint, TriangleGraphPath path)
    {
        path.Clear();
        Triangle? startNode = GetTriangle(fromPoint);
        Triangle? endNode = GetTriangle(toPoint);
        if (startNode == null || endNode == null) return false;
        if (!_pathFinder.SearchPath(startNode, endNode, _heuristic, path))
        {
            path.Clear();
            return false;
        }
        path.start = fromPoint;
        path.end = toPoint;
        path.startTri = startNode;
        return true;
    }

    /// <summary>
    /// The corner path between two points, or null. The list belongs to <paramref name="navMeshPointPath"/> and
    /// changes with its next calculation.
    /// </summary>
    public List<FixedVector>? FindPath(FixedVector fromPoint, FixedVector toPoint, TrianglePointPath navMeshPointPath)
    {
        navMeshGraphPath = new TriangleGraphPath();
        if (!FindPath(fromPoint, toPoint, navMeshGraphPath)) return null;
        navMeshPointPath.CalculateForGraphPath(navMeshGraphPath, false);
        return navMeshPointPath.getVectors();
    }

    public Triangle? GetTriangle(FixedVector point) => _graph.GetTriangle(point);

    public TriangleGraph GetGraph() => _graph;

    public TriangleHeuristic GetHeuristic() => _heuristic;

    public IndexedAStarPathFinder<Triangle> GetPathFinder() => _pathFinder;
}

/// <summary>
/// Reads a stored mesh: public fields by name, a fixed-point number as an object holding its raw value in
/// "_serializedValue", a vertex as an object with "x", "y" and "z". Absent members keep their constructed values.
/// </summary>
public static class NavMeshJson
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        Converters = { new FixedPointConverter() },
    };

    public static TriangleData Read(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return JsonSerializer.Deserialize<TriangleData>(text, Options)
               ?? throw new JsonException("The navigation mesh text holds no mesh object.");
    }

    private sealed class FixedPointConverter : JsonConverter<FixedPoint>
    {
        public override FixedPoint Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartObject)
                throw new JsonException("A fixed-point number must be an object with the member \"_serializedValue\".");
            long raw = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                string? name = reader.GetString();
                reader.Read();
                if (name == "_serializedValue") raw = reader.GetInt64();
                else reader.Skip();
            }
            return FixedPoint.FromRaw(raw);
        }

        public override void Write(Utf8JsonWriter writer, FixedPoint value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteNumber("_serializedValue", value.RawValue);
            writer.WriteEndObject();
        }
    }
}
