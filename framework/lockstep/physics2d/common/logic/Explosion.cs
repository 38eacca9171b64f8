namespace nLoom.Lockstep.Core.Physics2D.Common.PhysicsLogic;

/// <summary>
/// Pushes the dynamic bodies around a point with impulses cast along rays: bodies shadowed by others get nothing,
/// and a body's share grows with the angle it covers as seen from the blast.
/// </summary>
public sealed class Explosion : PhysicsLogic
{
    /// <summary>The largest angular margin kept free at each end of a body's interval.</summary>
    public static readonly FixedPoint MaxEdgeOffset = MathHelper.Pi / 90;

    /// <summary>Single-precision 1e-4: how close the last ray may come to the end of an interval.</summary>
    private static readonly FixedPoint AngleTolerance = FixedPoint.FromRaw(0x68DB8);

    /// <summary>The single-precision 180.</summary>
    private static readonly FixedPoint HalfTurnDegrees = 180;

    private static readonly FixedPoint TwoPi = 2 * MathHelper.Pi;

    /// <summary>The ray-cast limit of a single fixture test, in segment lengths.</summary>
    private static readonly FixedPoint FixtureRayMaxFraction = 50;

    private readonly List<ShapeData> _data = new();
    private readonly Dictionary<Fixture, List<FixedVector2>> _exploded = new();
    private readonly RayDataComparer _rdc = new();
    private readonly List<Fixture> _containedShapes = new(5);
    private readonly List<Fixture> _shapes;
    private readonly List<FixedPoint> _angles = new();
    private readonly QueryReportFixtureDelegate _queryCallback;
    private readonly RayCastCallback _rayCallback;
    private FixedVector2 _queryCenter;
    private bool _insideShape;
    private Fixture? _rayHit;

    /// <summary>Single-precision 0.025: the margin as a fraction of the interval.</summary>
    public FixedPoint EdgeRatio = FixedPoint.FromRaw(0x6666668);

    /// <summary>When true, an explosion centred inside any fixture does nothing.</summary>
    public bool IgnoreWhenInsideShape;

    /// <summary>The largest angle between two rays.</summary>
    public FixedPoint MaxAngle = MathHelper.Pi / 15;

    /// <summary>The expected number of fixtures overlapping the blast box (the list grows beyond it).</summary>
    public int MaxShapes = 100;

    /// <summary>Rays per body at least.</summary>
    public int MinRays = 5;

    public Explosion(World world) : base(world, PhysicsLogicType.Explosion)
    {
        _shapes = new List<Fixture>(MaxShapes);
        _queryCallback = RecordFixture;
        _rayCallback = ProbeRay;
    }

    /// <summary>
    /// Applies the impulses and returns what each fixture received. The map belongs to the explosion: the next call
    /// clears and refills the same object.
    /// </summary>
    public Dictionary<Fixture, List<FixedVector2>> Activate(FixedVector2 pos, FixedPoint radius, FixedPoint maxForce)
    {
        _exploded.Clear();
        _containedShapes.Clear();
        _shapes.Clear();
        _insideShape = false;
        _queryCenter = pos;

        var aabb = new AABB(pos - new FixedVector2(radius, radius), pos + new FixedVector2(radius, radius));
        World.QueryAABB(_queryCallback, ref aabb);
        if (_insideShape) return _exploded;

        CollectAngles(pos);
        ListSort.Sort(_angles, _rdc.Compare);
        ProbeBodies(pos, radius);
        ApplyRayImpulses(pos, radius, maxForce);
        ApplyContainedImpulses(pos, maxForce);
        return _exploded;
    }

    private bool RecordFixture(Fixture fixture)
    {
        if (fixture.TestPoint(ref _queryCenter))
        {
            if (IgnoreWhenInsideShape) _insideShape = true;
            else _containedShapes.Add(fixture);
        }
        else
        {
            _shapes.Add(fixture);
        }
        return true;
    }

    /// <summary>
    /// For each dynamic polygon or circle (a circle stands in as the four-corner polygon of its radius around the
    /// body origin), the absolute angles of its two outermost vertices as seen from the blast.
    /// </summary>
    private void CollectAngles(FixedVector2 pos)
    {
        _angles.Clear();
        for (int i = 0; i < _shapes.Count; ++i)
        {
            Fixture fixture = _shapes[i];
            if (fixture.Body.BodyType != BodyType.Dynamic) continue;

            PolygonShape polygon;
            if (fixture.Shape is CircleShape circle)
            {
                FixedPoint r = circle.Radius;
                polygon = new PolygonShape(new Vertices(new[]
                {
                    new FixedVector2(r, FixedPoint.Zero), new FixedVector2(FixedPoint.Zero, r),
                    new FixedVector2(-r, FixedPoint.Zero), new FixedVector2(FixedPoint.Zero, -r),
                }), FixedPoint.Zero);
            }
            else if (fixture.Shape is PolygonShape polygonShape)
            {
                polygon = polygonShape;
            }
            else
            {
                continue;
            }

            FixedVector2 toCentroid = fixture.Body.GetWorldPoint(polygon.MassData.Centroid) - pos;
            FixedPoint angleToCentroid = FixedMath.Atan2(toCentroid.y, toCentroid.x);
            FixedPoint min = FixedPoint.MaxValue, max = FixedPoint.MinValue;
            FixedPoint minAbsolute = FixedPoint.Zero, maxAbsolute = FixedPoint.Zero;

            for (int j = 0; j < polygon.Vertices.Count; ++j)
            {
                FixedVector2 toVertex = fixture.Body.GetWorldPoint(polygon.Vertices[j]) - pos;
                FixedPoint newAngle = FixedMath.Atan2(toVertex.y, toVertex.x);
                // The difference to the centroid's angle in [−π, π): the cut lies opposite the centroid.
                FixedPoint diff = ((newAngle - angleToCentroid) - MathHelper.Pi) % TwoPi;
                if (diff < FixedPoint.Zero) diff += TwoPi;
                diff -= MathHelper.Pi;
                if (FixedPoint.Abs(diff) > MathHelper.Pi) throw new ArgumentException("OMG!");

                if (diff > max)
                {
                    max = diff;
                    maxAbsolute = newAngle;
                }
                if (diff < min)
                {
                    min = diff;
                    minAbsolute = newAngle;
                }
            }

            _angles.Add(minAbsolute);
            _angles.Add(maxAbsolute);
        }
    }

    /// <summary>
    /// Casts one ray through the middle of every gap between neighbouring angles; consecutive rays that hit the same
    /// dynamic body make up that body's interval, and an interval that wraps past the last angle joins the first.
    /// </summary>
    private void ProbeBodies(FixedVector2 pos, FixedPoint radius)
    {
        _data.Clear();
        bool rayMissed = true;
        int count = _angles.Count;
        for (int i = 0; i < count; ++i)
        {
            int iplus = i == count - 1 ? 0 : i + 1;
            if (_angles[i] == _angles[iplus]) continue;

            FixedPoint midpt = i == count - 1 ? (_angles[0] + TwoPi) + _angles[i] : _angles[i + 1] + _angles[i];
            midpt /= 2;

            FixedVector2 p2 = radius * new FixedVector2(FixedMath.Cos(midpt), FixedMath.Sin(midpt)) + pos;
            _rayHit = null;
            World.RayCast(_rayCallback, pos, p2);
            Fixture? hit = _rayHit;

            if (hit == null || hit.Body.BodyType != BodyType.Dynamic)
            {
                rayMissed = true;
                continue;
            }

            if (_data.Count > 0 && _data[^1].Body == hit.Body && !rayMissed)
            {
                ShapeData last = _data[^1];
                last.Max = _angles[iplus];
                _data[^1] = last;
            }
            else
            {
                _data.Add(new ShapeData { Body = hit.Body, Min = _angles[i], Max = _angles[iplus] });
            }

            if (_data.Count > 1 && i == count - 1 && _data[^1].Body == _data[0].Body && _data[^1].Max == _data[0].Min)
            {
                ShapeData first = _data[0];
                first.Min = _data[^1].Min;
                _data.RemoveAt(_data.Count - 1);
                while (first.Min >= first.Max) first.Min -= TwoPi;
                _data[0] = first;
            }

            ShapeData tail = _data[^1];
            while (tail.Min >= tail.Max) tail.Min -= TwoPi;
            _data[^1] = tail;

            rayMissed = false;
        }
    }

    /// <summary>
    /// The closest fixture along the ray. A body the explosion does not act on blocks the ray; a body whose user data
    /// is the integer 0 lets it pass.
    /// </summary>
    private FixedPoint ProbeRay(Fixture fixture, FixedVector2 point, FixedVector2 normal, FixedPoint fraction)
    {
        Body body = fixture.Body;
        if (!IsActiveOn(body)) return FixedPoint.Zero;
        if (body.UserData is int index && index == 0) return -FixedPoint.One;
        _rayHit = fixture;
        return fraction;
    }

    /// <summary>Spreads rays over each body's interval and applies to each fixture the impulse of each ray it meets.</summary>
    private void ApplyRayImpulses(FixedVector2 pos, FixedPoint radius, FixedPoint maxForce)
    {
        for (int i = 0; i < _data.Count; ++i)
        {
            ShapeData data = _data[i];
            if (!IsActiveOn(data.Body)) continue;

            FixedPoint arclen = data.Max - data.Min;
            FixedPoint first = MathHelper.Min(MaxEdgeOffset, EdgeRatio * arclen);
            int insertedRays = FixedMath.Ceiling(((arclen - 2 * first) - (MinRays - 1) * MaxAngle) / MaxAngle).AsInt();
            if (insertedRays < 0) insertedRays = 0;
            FixedPoint offset = (arclen - first * 2) / ((MinRays + insertedRays) - 1);

            List<Fixture> fixtures = data.Body.FixtureList;
            for (FixedPoint j = data.Min + first; j < data.Max || MathUtils.FloatEquals(j, data.Max, AngleTolerance); j += offset)
            {
                var direction = new FixedVector2(FixedMath.Cos(j), FixedMath.Sin(j));
                FixedVector2 p2 = pos + radius * direction;
                FixedVector2 hitpoint = FixedVector2.zero;
                FixedPoint minlambda = FixedPoint.MaxValue;

                for (int x = 0; x < fixtures.Count; x++)
                {
                    Fixture f = fixtures[x];
                    var ri = new RayCastInput { Point1 = pos, Point2 = p2, MaxFraction = FixtureRayMaxFraction };
                    if (f.RayCast(out RayCastOutput ro, ref ri, 0) && minlambda > ro.Fraction)
                    {
                        minlambda = ro.Fraction;
                        hitpoint = ro.Fraction * p2 + (FixedPoint.One - ro.Fraction) * pos;
                    }

                    // The ray's share of the force, weaker with the distance travelled (lambda × segment length).
                    FixedPoint impulse = ((((arclen / (MinRays + insertedRays)) * maxForce) * HalfTurnDegrees) / MathHelper.Pi) *
                                         (FixedPoint.One - FixedMath.Min(FixedPoint.One, minlambda));
                    FixedVector2 vectImp = FixedVector2.Dot(impulse * direction, -ro.Normal) * direction;
                    data.Body.ApplyLinearImpulse(ref vectImp, ref hitpoint);

                    if (!_exploded.TryGetValue(f, out List<FixedVector2>? received))
                    {
                        received = new List<FixedVector2>();
                        _exploded.Add(f, received);
                    }
                    received.Add(new FixedVector2(FixedPoint.Abs(vectImp.x), FixedPoint.Abs(vectImp.y)));

                    if (minlambda > FixedPoint.One) hitpoint = p2;
                }

                // An interval too narrow for the step to advance gets its one ray.
                if (offset <= FixedPoint.Zero) break;
            }
        }
    }

    /// <summary>A fixture that contains the centre is pushed from its centre outward.</summary>
    private void ApplyContainedImpulses(FixedVector2 pos, FixedPoint maxForce)
    {
        for (int i = 0; i < _containedShapes.Count; ++i)
        {
            Fixture fix = _containedShapes[i];
            if (!IsActiveOn(fix.Body)) continue;

            FixedPoint impulse = (((FixedPoint)MinRays * maxForce) * HalfTurnDegrees) / MathHelper.Pi;
            FixedVector2 hitPoint = fix.Shape is CircleShape circle
                ? fix.Body.GetWorldPoint(circle.Position)
                : fix.Body.GetWorldPoint(fix.Shape.MassData.Centroid);
            FixedVector2 vectImp = impulse * (hitPoint - pos);
            fix.Body.ApplyLinearImpulse(ref vectImp, ref hitPoint);
            if (!_exploded.ContainsKey(fix)) _exploded.Add(fix, new List<FixedVector2> { vectImp });
        }
    }
}
