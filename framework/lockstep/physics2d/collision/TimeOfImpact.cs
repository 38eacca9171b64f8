/*
 * Finds the earliest time at which two moving proxies come within a small target distance of each
 * other. CalculateTimeOfImpact asks Distance.ComputeDistance for the gap at the current time t1,
 * then hands the resulting simplex cache to SeparationFunction.Initialize, which fixes one
 * separating axis. FindMinSeparation tests that axis at a later time t2, and Evaluate feeds the
 * root search that pulls t2 back until t1 can move up to it. The cycle repeats from the new t1
 * until a TOIOutput state is decided or an iteration limit is reached. Initialize must run before
 * the other two SeparationFunction methods, since they read the axis, sweeps and type it stores.
 */
using nLoom.Lockstep.Core.Physics2D.Common;

namespace nLoom.Lockstep.Core.Physics2D;

/// <summary>Two proxies moving along their sweeps, searched for first contact up to the fraction TMax.</summary>
public class TOIInput
{
    public DistanceProxy ProxyA = new();
    public DistanceProxy ProxyB = new();
    public Sweep SweepA;
    public Sweep SweepB;
    public FixedPoint TMax;
}

/// <summary>
/// State decides how T reads: Seperated gives TMax, Overlapped gives zero, and Touching and Failed
/// give the time reached so far. Unknown is only the value set on entry; each exit of
/// CalculateTimeOfImpact replaces it.
/// </summary>
public enum TOIOutputState
{
    Unknown,
    Failed,
    Overlapped,
    Touching,
    Seperated,
}

public struct TOIOutput
{
    public TOIOutputState State;
    public FixedPoint T;
}

/// <summary>
/// Selects the frame in which the axis is stored and which proxy supplies the reference face.
/// Initialize picks it from the cached simplex, and the two query methods switch on it.
/// </summary>
internal enum SeparationFunctionType
{
    Points,
    FaceA,
    FaceB,
}

/// <summary>
/// The separation of two swept proxies along one axis (between two points, or of a point from a face), as a
/// function of time.
/// </summary>
internal struct SeparationFunction
{
    /// <summary>
    /// Unit direction. For Points it is in world space and stays fixed over time; for FaceA and
    /// FaceB it is local to the proxy owning the face, so it must be rotated by that proxy's
    /// transform at each time.
    /// </summary>
    private FixedVector2 _axis;
    /// <summary>
    /// Midpoint of the reference edge in its owner's local frame. It is set for the face types
    /// only, and Points never reads it.
    /// </summary>
    private FixedVector2 _localPoint;
    private DistanceProxy _proxyA;
    private DistanceProxy _proxyB;
    private Sweep _sweepA, _sweepB;
    private SeparationFunctionType _type;

    /// <summary>
    /// Builds the axis from the closest features at t1, so the cache must come from a distance
    /// query made at that same time. One cached pair gives the direction from A's point to B's;
    /// otherwise the first two entries give an edge normal.
    /// </summary>
    public FixedPoint Initialize(ref SimplexCache cache, DistanceProxy proxyA, ref Sweep sweepA, DistanceProxy proxyB, ref Sweep sweepB, FixedPoint t1)
    {
        _proxyA = proxyA;
        _proxyB = proxyB;
        int count = cache.Count;
        _sweepA = sweepA;
        _sweepB = sweepB;
        _sweepA.GetTransform(out Transform xfA, t1);
        _sweepB.GetTransform(out Transform xfB, t1);

        if (count == 1)
        {
            _type = SeparationFunctionType.Points;
            FixedVector2 pointA = MathUtils.Mul(ref xfA, _proxyA.GetVertex(cache.IndexA[0]));
            FixedVector2 pointB = MathUtils.Mul(ref xfB, _proxyB.GetVertex(cache.IndexB[0]));
            _axis = pointB - pointA;
            return MathUtils.Normalize(ref _axis);
        }

        // A repeated index on A means the edge lies on B. Cached pairs (2,0) and (2,1) give FaceB
        // with edge 0-1 of B; pairs (0,3) and (1,3) have different A indices and give FaceA.
        if (cache.IndexA[0] == cache.IndexA[1])
        {
            // Two points on B and one on A.
            _type = SeparationFunctionType.FaceB;
            FixedVector2 localPointB1 = proxyB.GetVertex(cache.IndexB[0]);
            FixedVector2 localPointB2 = proxyB.GetVertex(cache.IndexB[1]);
            _axis = MathUtils.Normalized(MathUtils.Cross(localPointB2 - localPointB1, FixedPoint.One));
            FixedVector2 normal = MathUtils.Mul(ref xfB.q, _axis);
            _localPoint = FixedPoint.Half * (localPointB1 + localPointB2);
            FixedVector2 pointB = MathUtils.Mul(ref xfB, _localPoint);
            FixedVector2 pointA = MathUtils.Mul(ref xfA, proxyA.GetVertex(cache.IndexA[0]));
            FixedPoint s = MathUtils.Dot(pointA - pointB, normal);
            // The edge normal may point either way, depending on vertex order. Flipping it towards
            // the other proxy makes positive separation mean apart, which the comparisons with the
            // target rely on.
            if (s < FixedPoint.Zero)
            {
                _axis = -_axis;
                s = -s;
            }
            return s;
        }
        else
        {
            // Two points on A and one or two points on B.
            _type = SeparationFunctionType.FaceA;
            FixedVector2 localPointA1 = _proxyA.GetVertex(cache.IndexA[0]);
            FixedVector2 localPointA2 = _proxyA.GetVertex(cache.IndexA[1]);
            _axis = MathUtils.Normalized(MathUtils.Cross(localPointA2 - localPointA1, FixedPoint.One));
            FixedVector2 normal = MathUtils.Mul(ref xfA.q, _axis);
            _localPoint = FixedPoint.Half * (localPointA1 + localPointA2);
            FixedVector2 pointA = MathUtils.Mul(ref xfA, _localPoint);
            FixedVector2 pointB = MathUtils.Mul(ref xfB, _proxyB.GetVertex(cache.IndexB[0]));
            FixedPoint s = MathUtils.Dot(pointB - pointA, normal);
            if (s < FixedPoint.Zero)
            {
                _axis = -_axis;
                s = -s;
            }
            return s;
        }
    }

    /// <summary>The deepest points along the axis at time t, and their separation.</summary>
    public readonly FixedPoint FindMinSeparation(out int indexA, out int indexB, FixedPoint t)
    {
        _sweepA.GetTransform(out Transform xfA, t);
        _sweepB.GetTransform(out Transform xfB, t);
        switch (_type)
        {
            case SeparationFunctionType.Points:
            {
                // Supports are searched in each proxy's local frame, so the world axis is rotated
                // back by each transform. A is searched along the axis and B against it, which
                // yields the pair with the least separation.
                FixedVector2 axisA = MathUtils.MulT(ref xfA.q, _axis);
                FixedVector2 axisB = MathUtils.MulT(ref xfB.q, -_axis);
                indexA = _proxyA.GetSupport(axisA);
                indexB = _proxyB.GetSupport(axisB);
                FixedVector2 pointA = MathUtils.Mul(ref xfA, _proxyA.GetVertex(indexA));
                FixedVector2 pointB = MathUtils.Mul(ref xfB, _proxyB.GetVertex(indexB));
                return MathUtils.Dot(pointB - pointA, _axis);
            }
            case SeparationFunctionType.FaceA:
            {
                FixedVector2 normal = MathUtils.Mul(ref xfA.q, _axis);
                FixedVector2 pointA = MathUtils.Mul(ref xfA, _localPoint);
                FixedVector2 axisB = MathUtils.MulT(ref xfB.q, -normal);
                // The face itself is the witness on this side, so there is no vertex index.
                // Evaluate ignores indexA for this type; FaceB does the same with indexB.
                indexA = -1;
                indexB = _proxyB.GetSupport(axisB);
                FixedVector2 pointB = MathUtils.Mul(ref xfB, _proxyB.GetVertex(indexB));
                return MathUtils.Dot(pointB - pointA, normal);
            }
            case SeparationFunctionType.FaceB:
            {
                FixedVector2 normal = MathUtils.Mul(ref xfB.q, _axis);
                FixedVector2 pointB = MathUtils.Mul(ref xfB, _localPoint);
                FixedVector2 axisA = MathUtils.MulT(ref xfA.q, -normal);
                indexB = -1;
                indexA = _proxyA.GetSupport(axisA);
                FixedVector2 pointA = MathUtils.Mul(ref xfA, _proxyA.GetVertex(indexA));
                return MathUtils.Dot(pointA - pointB, normal);
            }
            default:
                indexA = -1;
                indexB = -1;
                return FixedPoint.Zero;
        }
    }

    /// <summary>The separation of the given witness points along the axis at time t.</summary>
    public readonly FixedPoint Evaluate(int indexA, int indexB, FixedPoint t)
    {
        // No support search happens here: the indices must be those FindMinSeparation returned for
        // the same axis. Holding them fixed gives the root search one continuous pair of points to
        // follow instead of a witness that jumps between vertices.
        _sweepA.GetTransform(out Transform xfA, t);
        _sweepB.GetTransform(out Transform xfB, t);
        switch (_type)
        {
            case SeparationFunctionType.Points:
            {
                FixedVector2 pointA = MathUtils.Mul(ref xfA, _proxyA.GetVertex(indexA));
                FixedVector2 pointB = MathUtils.Mul(ref xfB, _proxyB.GetVertex(indexB));
                return MathUtils.Dot(pointB - pointA, _axis);
            }
            case SeparationFunctionType.FaceA:
            {
                FixedVector2 normal = MathUtils.Mul(ref xfA.q, _axis);
                FixedVector2 pointA = MathUtils.Mul(ref xfA, _localPoint);
                FixedVector2 pointB = MathUtils.Mul(ref xfB, _proxyB.GetVertex(indexB));
                return MathUtils.Dot(pointB - pointA, normal);
            }
            case SeparationFunctionType.FaceB:
            {
                FixedVector2 normal = MathUtils.Mul(ref xfB.q, _axis);
                FixedVector2 pointB = MathUtils.Mul(ref xfB, _localPoint);
                FixedVector2 pointA = MathUtils.Mul(ref xfA, _proxyA.GetVertex(indexA));
                return MathUtils.Dot(pointA - pointB, normal);
            }
            default:
                return FixedPoint.Zero;
        }
    }
}

/// <summary>
/// The time of first contact of two swept shapes by conservative advancement: separating axes from the distance
/// routine, and on each axis the root of separation = target by alternating bisection and the secant rule.
/// </summary>
public static class TimeOfImpact
{
    private const int MaxIterations = 20;
    private const int MaxRootIterations = 50;

    /// <summary>
    /// Each thread has its own copy, so parallel calls do not overwrite each other's input. An
    /// initializer would run on one thread only, so the fields are filled in on every call instead.
    /// </summary>
    [ThreadStatic] private static DistanceInput _distanceInput;

    public static void CalculateTimeOfImpact(out TOIOutput output, TOIInput input)
    {
        output = new TOIOutput { State = TOIOutputState.Unknown, T = input.TMax };
        DistanceProxy proxyA = input.ProxyA, proxyB = input.ProxyB;
        Sweep sweepA = input.SweepA, sweepB = input.SweepB;

        // Large rotations can make the root finder fail.
        sweepA.Normalize();
        // Both sweeps are normalized before either the distance query or the separation function
        // uses them, so the two work from the same angles.
        sweepB.Normalize();

        FixedPoint tMax = input.TMax;
        FixedPoint totalRadius = proxyA.Radius + proxyB.Radius;
        // Radii are left out of the distance query and counted here instead, less three slops so
        // that the shapes still overlap slightly at impact. With a total radius of 6 slops the
        // target is 3 and the accepted band 2.75 to 3.25; with a total of 2 the lower limit of one
        // slop applies.
        FixedPoint target = FixedMath.Max(Settings.LinearSlop, totalRadius - 3 * Settings.LinearSlop);
        FixedPoint tolerance = Settings.LinearSlop / 4;

        FixedPoint t1 = FixedPoint.Zero;
        int iter = 0;
        var cache = new SimplexCache();
        _distanceInput.ProxyA = proxyA;
        _distanceInput.ProxyB = proxyB;
        _distanceInput.UseRadii = false;

        // Each outer iteration finds a new separating axis; it ends when an axis repeats.
        for (; ; )
        {
            sweepA.GetTransform(out Transform xfA, t1);
            sweepB.GetTransform(out Transform xfB, t1);
            _distanceInput.TransformA = xfA;
            _distanceInput.TransformB = xfB;
            // Refreshes the cache by ref at t1; Initialize below depends on these indices.
            Distance.ComputeDistance(out DistanceOutput distanceOutput, ref cache, _distanceInput);

            // Overlapping shapes: continuous collision gives up.
            if (distanceOutput.Distance <= FixedPoint.Zero)
            {
                output.State = TOIOutputState.Overlapped;
                output.T = FixedPoint.Zero;
                break;
            }

            if (distanceOutput.Distance < target + tolerance)
            {
                output.State = TOIOutputState.Touching;
                output.T = t1;
                break;
            }

            var fcn = new SeparationFunction();
            fcn.Initialize(ref cache, proxyA, ref sweepA, proxyB, ref sweepB, t1);

            // Resolve the deepest point on the axis, one at a time; bounded by the vertex count.
            bool done = false;
            // Every new axis is first tested over the whole remaining interval, so t2 restarts at
            // tMax rather than at the last root.
            FixedPoint t2 = tMax;
            int pushBackIter = 0;
            for (; ; )
            {
                // The deepest vertices are looked up again after each change of t2, because a root
                // found for one pair may leave another pair deeper at that time.
                FixedPoint s2 = fcn.FindMinSeparation(out int indexA, out int indexB, t2);

                // Still apart at the end of the interval.
                if (s2 > target + tolerance)
                {
                    output.State = TOIOutputState.Seperated;
                    output.T = tMax;
                    done = true;
                    break;
                }

                // Within tolerance: advance the sweeps.
                if (s2 > target - tolerance)
                {
                    t1 = t2;
                    break;
                }

                FixedPoint s1 = fcn.Evaluate(indexA, indexB, t1);

                // Overlap at the start: the root finder ran out of iterations earlier.
                if (s1 < target - tolerance)
                {
                    output.State = TOIOutputState.Failed;
                    output.T = t1;
                    done = true;
                    break;
                }

                if (s1 <= target + tolerance)
                {
                    output.State = TOIOutputState.Touching;
                    output.T = t1;
                    done = true;
                    break;
                }

                // From here s1 lies above the target band and s2 at or below its lower edge, so
                // the root is bracketed and s2 - s1 in the secant step cannot be zero.
                int rootIterCount = 0;
                FixedPoint a1 = t1, a2 = t2;
                for (; ; )
                {
                    // Even steps bisect, which guarantees the bracket shrinks; odd steps use the
                    // secant, which is fast on nearly linear motion. If separation falls linearly
                    // from 4 to 0 over times 0 to 1 and the target is 1, the first step tries 0.5
                    // and finds 2, then the second gives 0.5 + (1 - 2) * 0.5 / (0 - 2) = 0.75, the
                    // root.
                    FixedPoint t = (rootIterCount & 1) != 0
                        ? a1 + (target - s1) * (a2 - a1) / (s2 - s1)
                        : FixedPoint.Half * (a1 + a2);
                    ++rootIterCount;

                    FixedPoint s = fcn.Evaluate(indexA, indexB, t);
                    if (FixedPoint.Abs(s - target) < tolerance)
                    {
                        t2 = t;
                        break;
                    }

                    // Keep the root bracketed.
                    if (s > target)
                    {
                        a1 = t;
                        s1 = s;
                    }
                    else
                    {
                        a2 = t;
                        s2 = s;
                    }

                    // Leaving this way keeps t2 at its earlier value, since only a hit within
                    // tolerance moves it.
                    if (rootIterCount == MaxRootIterations) break;
                }

                ++pushBackIter;
                // Leaving at this limit does not advance t1, so the outer loop starts again from
                // the same time and MaxIterations bounds the repeats.
                if (pushBackIter == Settings.MaxPolygonVertices) break;
            }

            ++iter;
            if (done) break;
            if (iter == MaxIterations)
            {
                // The root finder got stuck: the time reached so far.
                output.State = TOIOutputState.Failed;
                output.T = t1;
                break;
            }
        }
    }
}
