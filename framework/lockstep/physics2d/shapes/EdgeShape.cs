/*
 * Provides two collision shapes made of line segments: a single edge, and a chain in which each
 * pair of adjacent vertices forms one edge. Vertices are stored in local coordinates, and the ray
 * and bounding-box queries take a transform that places them. A chain stores only points:
 * GetChildEdge fills an edge supplied by the caller, while RayCast loads a private edge and hands
 * the test to it. Child indices run from 0 to ChildCount - 1. Neighbouring points travel with
 * flags that tell whether they are known.
 */
using nLoom.Lockstep.Core.Physics2D.Common;

namespace nLoom.Lockstep.Core.Physics2D;

/// <summary>
/// A segment from <see cref="Vertex1"/> to <see cref="Vertex2"/> with a skin of <see cref="Settings.PolygonRadius"/>.
/// The optional neighbours <see cref="Vertex0"/> and <see cref="Vertex3"/> let bodies slide smoothly across the
/// joints of connected edges. Edges have no mass.
/// </summary>
public class EdgeShape : Shape
{
    /// <summary>
    /// Set clears both flags, so assign the neighbours and their flags after calling it.
    /// </summary>
    public bool HasVertex0;
    public bool HasVertex3;
    public FixedVector2 Vertex0;
    public FixedVector2 Vertex3;
    /// <summary>
    /// Writing these fields directly skips ComputeProperties, which the Vertex1 and Vertex2 setters
    /// run to keep the centroid at the midpoint.
    /// </summary>
    internal FixedVector2 _vertex1;
    internal FixedVector2 _vertex2;

    public EdgeShape(FixedVector2 start, FixedVector2 end) : base(0)
    {
        ShapeType = ShapeType.Edge;
        _radius = Settings.PolygonRadius;
        Set(start, end);
    }

    /// <summary>
    /// Leaves the vertices at their default for the caller to fill: Clone does so with an
    /// initializer, and ChainShape with Set before each ray test.
    /// </summary>
    internal EdgeShape() : base(0)
    {
        ShapeType = ShapeType.Edge;
        _radius = Settings.PolygonRadius;
    }

    public override int ChildCount => 1;

    public FixedVector2 Vertex1
    {
        get => _vertex1;
        set
        {
            _vertex1 = value;
            ComputeProperties();
        }
    }

    public FixedVector2 Vertex2
    {
        get => _vertex2;
        set
        {
            _vertex2 = value;
            ComputeProperties();
        }
    }

    /// <summary>
    /// Replaces both ends with a single recomputation and drops any neighbours, since they belonged
    /// to the previous segment. Only the flags are reset; the values in Vertex0 and Vertex3 remain.
    /// </summary>
    public void Set(FixedVector2 start, FixedVector2 end)
    {
        _vertex1 = start;
        _vertex2 = end;
        HasVertex0 = false;
        HasVertex3 = false;
        ComputeProperties();
    }

    /// <summary>
    /// A segment encloses no area, so no point counts as inside, whatever the skin radius.
    /// </summary>
    public override bool TestPoint(ref Transform transform, ref FixedVector2 point) => false;

    /// <summary>
    /// Intersects the ray with the edge's infinite line, then checks that the hit lies between the
    /// ends. With no transform, edge (0,0) to (4,0) and a ray from (1,2) to (1,-2): the normal is
    /// (0,-1), numerator 2, denominator 4, so t is 0.5. The hit is (1,0) with s = 4/16 = 0.25, and
    /// the reported normal is (0,1). The skin radius plays no part.
    /// </summary>
    public override bool RayCast(out RayCastOutput output, ref RayCastInput input, ref Transform transform, int childIndex)
    {
        output = default;
        // Move the ray into the edge's local space, so the stored vertices can be used unchanged.
        // The fraction t is the same in both spaces; only the normal has to be rotated back.
        FixedVector2 p1 = MathUtils.MulT(ref transform.q, input.Point1 - transform.p);
        FixedVector2 p2 = MathUtils.MulT(ref transform.q, input.Point2 - transform.p);
        FixedVector2 d = p2 - p1;

        FixedVector2 v1 = _vertex1, v2 = _vertex2;
        FixedVector2 e = v2 - v1;
        FixedVector2 normal = MathUtils.Normalized(new FixedVector2(e.y, -e.x));

        // The ray meets the edge's line at p1 + t·d.
        FixedPoint numerator = MathUtils.Dot(normal, v1 - p1);
        FixedPoint denominator = MathUtils.Dot(normal, d);
        // The ray runs parallel to the edge, and the division below would fail. A ray lying along
        // the edge itself is therefore a miss too.
        if (denominator == FixedPoint.Zero) return false;

        FixedPoint t = numerator / denominator;
        // The line is met behind the ray's start or beyond the allowed fraction.
        if (t < FixedPoint.Zero || input.MaxFraction < t) return false;

        FixedVector2 q = p1 + t * d;
        FixedVector2 r = v2 - v1;
        FixedPoint rr = MathUtils.Dot(r, r);
        // An edge whose ends coincide has no length to divide by.
        if (rr == FixedPoint.Zero) return false;

        // Position of the hit along the edge: 0 at v1, 1 at v2. Hits exactly on an end count.
        FixedPoint s = MathUtils.Dot(q - v1, r) / rr;
        if (s < FixedPoint.Zero || FixedPoint.One < s) return false;

        output.Fraction = t;
        // A positive numerator means the ray starts on the side the normal points away from, so it
        // is flipped. The result faces the ray's start, and the edge can be hit from either side.
        output.Normal = numerator > FixedPoint.Zero ? -MathUtils.Mul(ref transform.q, normal) : MathUtils.Mul(ref transform.q, normal);
        return true;
    }

    public override void ComputeAABB(out AABB aabb, ref Transform transform, int childIndex)
    {
        FixedVector2 v1 = MathUtils.Mul(ref transform, _vertex1);
        FixedVector2 v2 = MathUtils.Mul(ref transform, _vertex2);
        var r = new FixedVector2(_radius, _radius);
        // Taking the minimum and maximum per axis makes the order of the ends irrelevant; the skin
        // then widens the box on every side, so a horizontal edge still gets some height.
        aabb.LowerBound = FixedVector2.Min(v1, v2) - r;
        aabb.UpperBound = FixedVector2.Max(v1, v2) + r;
    }

    /// <summary>
    /// Must run after either end changes, because the centroid is their midpoint: (0,0) and (4,2)
    /// give (2,1). It is sealed and called from the public constructor, so no derived override can
    /// run on a half-built object.
    /// </summary>
    protected sealed override void ComputeProperties()
    {
        MassData.Area = FixedPoint.Zero;
        MassData.Mass = FixedPoint.Zero;
        MassData.Inertia = FixedPoint.Zero;
        MassData.Centroid = FixedPoint.Half * (_vertex1 + _vertex2);
    }

    /// <summary>
    /// Exact and sensitive to direction: the same segment with its ends swapped is different.
    /// Vertex0 and Vertex3 are compared even when their flags are false; radius and density are not
    /// compared.
    /// </summary>
    public override bool CompareTo(Shape shape) =>
        shape is EdgeShape edge && HasVertex0 == edge.HasVertex0 && HasVertex3 == edge.HasVertex3 && Vertex0 == edge.Vertex0 &&
        _vertex1 == edge._vertex1 && _vertex2 == edge._vertex2 && Vertex3 == edge.Vertex3;

    public override Shape Clone() => new EdgeShape
    {
        _radius = _radius,
        _density = _density,
        HasVertex0 = HasVertex0,
        HasVertex3 = HasVertex3,
        Vertex0 = Vertex0,
        _vertex1 = _vertex1,
        _vertex2 = _vertex2,
        Vertex3 = Vertex3,
        MassData = MassData,
    };
}

/// <summary>
/// A chain of edges (open, or closed into a loop); each edge is a child. Chains have no mass and no inside; their
/// edges know their neighbours, so bodies slide across the joints.
/// </summary>
public class ChainShape : Shape
{
    public Vertices Vertices = new();
    /// <summary>
    /// Working edge for RayCast, which overwrites its ends on every call; it holds no lasting state
    /// of the chain.
    /// </summary>
    private readonly EdgeShape _childEdge = new();
    private bool _hasPrevVertex;
    private bool _hasNextVertex;
    private FixedVector2 _prevVertex;
    private FixedVector2 _nextVertex;

    /// <summary>A chain through the vertices; with <paramref name="createLoop"/> the last vertex joins the first.</summary>
    public ChainShape(Vertices vertices, bool createLoop = false) : base(0)
    {
        ShapeType = ShapeType.Chain;
        _radius = Settings.PolygonRadius;
        if (vertices == null || vertices.Count < 2) throw new ArgumentException("A chain needs at least two vertices.", nameof(vertices));
        // Only adjacent vertices are compared, so a chain may return to an earlier point.
        for (int i = 1; i < vertices.Count; ++i)
        {
            if (MathUtils.DistanceSquared(vertices[i - 1], vertices[i]) <= FixedPoint.Zero)
                throw new ArgumentException("A chain may not repeat a vertex in a row.", nameof(vertices));
        }

        Vertices = new Vertices(vertices);
        if (createLoop)
        {
            // Closing the loop repeats the first vertex at the end, and the neighbours wrap
            // around. A, B, C becomes A, B, C, A with three edges; the point before the first A is
            // C, and the point after the last A is B.
            Vertices.Add(vertices[0]);
            PrevVertex = Vertices[^2];
            NextVertex = Vertices[1];
        }
        ComputeProperties();
    }

    /// <summary>
    /// For Clone only: it bypasses the vertex checks and leaves the vertices for Clone to assign.
    /// </summary>
    private ChainShape() : base(0)
    {
        ShapeType = ShapeType.Chain;
        _radius = Settings.PolygonRadius;
    }

    /// <summary>
    /// Each edge needs two adjacent vertices, so there is one fewer edge than there are stored
    /// vertices.
    /// </summary>
    public override int ChildCount => Vertices.Count - 1;

    /// <summary>Whether the chain knows the point before its first vertex (set with <see cref="PrevVertex"/>).</summary>
    public bool HasPrevVertex => _hasPrevVertex;

    /// <summary>Whether the chain knows the point after its last vertex (set with <see cref="NextVertex"/>).</summary>
    public bool HasNextVertex => _hasNextVertex;

    /// <summary>
    /// Assigning a value also marks it as known, so a point at the origin counts as a real
    /// neighbour.
    /// </summary>
    public FixedVector2 PrevVertex
    {
        get => _prevVertex;
        set
        {
            _prevVertex = value;
            _hasPrevVertex = true;
        }
    }

    public FixedVector2 NextVertex
    {
        get => _nextVertex;
        set
        {
            _nextVertex = value;
            _hasNextVertex = true;
        }
    }

    /// <summary>Writes the child edge, with its neighbours, into <paramref name="edge"/>.</summary>
    public void GetChildEdge(EdgeShape edge, int index)
    {
        edge.ShapeType = ShapeType.Edge;
        edge._radius = _radius;
        edge._vertex1 = Vertices[index];
        edge._vertex2 = Vertices[index + 1];

        // Inside the chain the neighbour is the preceding vertex. The first edge falls back on
        // PrevVertex, which is known for a loop or when it has been assigned.
        if (index > 0)
        {
            edge.Vertex0 = Vertices[index - 1];
            edge.HasVertex0 = true;
        }
        else
        {
            edge.Vertex0 = _prevVertex;
            edge.HasVertex0 = _hasPrevVertex;
        }

        // The last edge has index Count - 2 and no vertex at index + 2, so it takes NextVertex
        // instead.
        if (index < Vertices.Count - 2)
        {
            edge.Vertex3 = Vertices[index + 2];
            edge.HasVertex3 = true;
        }
        else
        {
            edge.Vertex3 = _nextVertex;
            edge.HasVertex3 = _hasNextVertex;
        }
    }

    public override bool TestPoint(ref Transform transform, ref FixedVector2 point) => false;

    public override bool RayCast(out RayCastOutput output, ref RayCastInput input, ref Transform transform, int childIndex)
    {
        // Set clears the neighbour flags of the working edge, which does not matter here because
        // the ray test does not read them. The child index passed on is 0, since an edge is its
        // own only child.
        _childEdge.Set(Vertices[childIndex], Vertices[childIndex + 1]);
        return _childEdge.RayCast(out output, ref input, ref transform, 0);
    }

    public override void ComputeAABB(out AABB aabb, ref Transform transform, int childIndex)
    {
        FixedVector2 v1 = MathUtils.Mul(ref transform, Vertices[childIndex]);
        FixedVector2 v2 = MathUtils.Mul(ref transform, Vertices[childIndex + 1]);
        aabb.LowerBound = FixedVector2.Min(v1, v2);
        aabb.UpperBound = FixedVector2.Max(v1, v2);
    }

    protected sealed override void ComputeProperties() => MassData = default;

    /// <summary>
    /// Vertices are compared in order, so the same loop started from another vertex is different.
    /// </summary>
    public override bool CompareTo(Shape shape)
    {
        if (shape is not ChainShape chain || chain.Vertices.Count != Vertices.Count) return false;
        for (int i = 0; i < Vertices.Count; i++)
        {
            if (Vertices[i] != chain.Vertices[i]) return false;
        }
        return _hasPrevVertex == chain._hasPrevVertex && _prevVertex == chain._prevVertex &&
               _hasNextVertex == chain._hasNextVertex && _nextVertex == chain._nextVertex;
    }

    /// <summary>
    /// Copies the private fields and flags directly, because assigning through PrevVertex or
    /// NextVertex would mark an unknown neighbour as known.
    /// </summary>
    public override Shape Clone() => new ChainShape
    {
        _radius = _radius,
        _density = _density,
        Vertices = new Vertices(Vertices),
        _hasPrevVertex = _hasPrevVertex,
        _hasNextVertex = _hasNextVertex,
        _prevVertex = _prevVertex,
        _nextVertex = _nextVertex,
        MassData = MassData,
    };
}
