using nLoom.Lockstep.Core.PathFinding.NavMesh.NavMesh;

namespace nLoom.Lockstep.Core.PathFinding.NavMesh.Geometry;

/// <summary>Point, segment, ray and triangle tests of the navigation mesh, all in fixed point.</summary>
public static class GeometryUtil
{
    public static readonly FixedPoint FLOAT_ROUNDING_ERROR = FixedPoint.Epsilon;

    public static bool IsZero(FixedPoint value) => FixedPoint.Abs(value) <= FLOAT_ROUNDING_ERROR;

    /// <summary>
    /// True when the point lies inside or on the border of triangle t1 t2 t3; the point is assumed to lie in the
    /// triangle's plane.
    /// </summary>
    public static bool IsPointInTriangle(FixedVector point, FixedVector t1, FixedVector t2, FixedVector t3)
    {
        FixedVector pa = t1 - point;
        FixedVector pb = t2 - point;
        FixedVector pc = t3 - point;
        FixedPoint ab = pa.dot(pb);
        FixedPoint ac = pa.dot(pc);
        FixedPoint bc = pb.dot(pc);
        FixedPoint cc = pc.dot(pc);
        if (bc * ac - cc * ab < FixedPoint.Zero) return false;
        FixedPoint bb = pb.dot(pb);
        if (ab * bc - ac * bb < FixedPoint.Zero) return false;
        return true;
    }

    /// <summary>
    /// The ray–triangle test by edge vectors and determinants. A ray parallel to the triangle hits it only when its
    /// origin lies in the triangle. On a hit <paramref name="intersection"/> is the point where the ray meets the
    /// triangle (the origin for a parallel ray); otherwise it is the zero vector.
    /// </summary>
    public static bool IntersectRayTriangle(Ray ray, FixedVector t1, FixedVector t2, FixedVector t3, out FixedVector intersection)
    {
        intersection = FixedVector.zero;
        FixedVector edge1 = t2 - t1;
        FixedVector edge2 = t3 - t1;
        FixedVector pvec = ray.direction.cross(edge2);
        FixedPoint det = edge1.dot(pvec);
        if (IsZero(det))
        {
            var plane = new Plane(t1, t2, t3);
            if (plane.testPoint(ray.origin) != PlaneSide.OnPlane) return false;
            if (!IsPointInTriangle(ray.origin, t1, t2, t3)) return false;
            intersection = ray.origin;
            return true;
        }

        FixedPoint inv = FixedPoint.One / det;
        FixedVector tvec = ray.origin - t1;
        FixedPoint u = tvec.dot(pvec) * inv;
        if (u < FixedPoint.Zero || u > FixedPoint.One) return false;

        FixedVector qvec = tvec.cross(edge1);
        FixedPoint v = ray.direction.dot(qvec) * inv;
        if (v < FixedPoint.Zero) return false;
        if (u + v > FixedPoint.One) return false;

        FixedPoint t = edge2.dot(qvec) * inv;
        if (t < FixedPoint.Zero) return false;
        intersection = ray.origin + ray.direction * t;
        return true;
    }

    /// <summary>
    /// Moves <paramref name="nearest"/> by the part of the segment start → end that brings it closest to the point and
    /// returns the squared horizontal distance of the result to the point. With nearest = start on entry that is the
    /// segment point nearest to <paramref name="point"/>.
    /// </summary>
    public static FixedPoint NearestSegmentPointSquareDistance(ref FixedVector nearest, FixedVector start, FixedVector end, FixedVector point)
    {
        FixedVector dir = end - start;
        FixedPoint length = dir.dot(dir);
        if (length > FixedPoint.Zero)
        {
            FixedPoint t = FixedMath.Clamp01((point - start).dot(dir) / length);
            nearest = nearest + dir * t;
        }
        return nearest.dst2(point);
    }

    /// <summary>
    /// The point of triangle abc closest to p, found by the Voronoi regions of its corners, edges and face; the result
    /// is the squared horizontal distance from p to that point.
    /// </summary>
    public static FixedPoint GetClosestPointOnTriangle(FixedVector a, FixedVector b, FixedVector c, FixedVector p, out FixedVector _out)
    {
        FixedVector ab = b - a;
        FixedVector ac = c - a;
        FixedVector ap = p - a;
        FixedVector bp = p - b;
        FixedVector cp = p - c;
        FixedPoint d1 = ab.dot(ap);
        FixedPoint d2 = ac.dot(ap);
        FixedPoint d3 = ab.dot(bp);
        FixedPoint d4 = ac.dot(bp);
        FixedPoint d5 = ab.dot(cp);
        FixedPoint d6 = ac.dot(cp);
        FixedPoint zero = FixedPoint.Zero;

        if (d1 <= zero && d2 <= zero)
        {
            _out = a;
        }
        else if (d3 >= zero && d4 <= d3)
        {
            _out = b;
        }
        else
        {
            FixedPoint vc = d1 * d4 - d3 * d2;
            if (vc <= zero && d1 >= zero && d3 <= zero)
            {
                _out = a + ab * d1 / (d1 - d3);
                return p.dst2(_out);
            }

            if (d6 >= zero && d5 <= d6)
            {
                _out = c;
                return p.dst2(_out);
            }

            FixedPoint vb = d5 * d2 - d1 * d6;
            if (vb <= zero && d2 >= zero && d6 <= zero)
            {
                _out = a + ac * d2 / (d2 - d6);
                return p.dst2(_out);
            }

            FixedPoint va = d3 * d6 - d5 * d4;
            if (va <= zero && d4 - d3 >= zero && d5 - d6 >= zero)
            {
                _out = b + (c - b) * (d4 - d3) / ((d4 - d3) + (d5 - d6));
                return p.dst2(_out);
            }

            FixedPoint k = FixedPoint.One / (va + vb + vc);
            _out = a + ab * (vb * k) + ac * (vc * k);
        }
        return p.dst2(_out);
    }
}
