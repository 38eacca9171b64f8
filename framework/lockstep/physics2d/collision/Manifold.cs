using nLoom.Lockstep.Core.Physics2D.Common;

namespace nLoom.Lockstep.Core.Physics2D;

public enum ContactFeatureType : byte
{
    Vertex = 0,
    Face = 1,
}

/// <summary>The features (vertex or face of each shape) that meet at a contact point.</summary>
public struct ContactFeature
{
    public byte IndexA;
    public byte IndexB;
    public byte TypeA;
    public byte TypeB;
}

/// <summary>Identifies a contact point across steps, so that its impulses can be carried over (warm starting).</summary>
public struct ContactID
{
    public ContactFeature Features;

    public uint Key
    {
        readonly get => Features.IndexA | (uint)Features.IndexB << 8 | (uint)Features.TypeA << 16 | (uint)Features.TypeB << 24;
        set
        {
            Features.IndexA = (byte)(value & 0xFF);
            Features.IndexB = (byte)((value >> 8) & 0xFF);
            Features.TypeA = (byte)((value >> 16) & 0xFF);
            Features.TypeB = (byte)((value >> 24) & 0xFF);
        }
    }
}

/// <summary>One contact point, in the local frame that the manifold type names, with its accumulated impulses.</summary>
public struct ManifoldPoint
{
    public ContactID Id;
    public FixedVector2 LocalPoint;
    public FixedPoint NormalImpulse;
    public FixedPoint TangentImpulse;
}

public enum ManifoldType
{
    Circles,
    FaceA,
    FaceB,
}

/// <summary>
/// The touching points of two shapes. Circles: the local point is A's centre, the point B's centre. FaceA: the
/// normal and point lie on A's face, the points are B's clip points. FaceB: the other way round.
/// </summary>
public struct Manifold
{
    public FixedVector2 LocalNormal;
    public FixedVector2 LocalPoint;
    public int PointCount;
    public FixedArray2<ManifoldPoint> Points;
    public ManifoldType Type;
}

/// <summary>A vertex of a clipped segment with the features it came from.</summary>
public struct ClipVertex
{
    public ContactID ID;
    public FixedVector2 V;

    internal static ClipVertex Make(FixedVector2 v, int indexA, int indexB, ContactFeatureType typeA, ContactFeatureType typeB)
    {
        var vertex = new ClipVertex { V = v };
        vertex.ID.Features.IndexA = (byte)indexA;
        vertex.ID.Features.IndexB = (byte)indexB;
        vertex.ID.Features.TypeA = (byte)typeA;
        vertex.ID.Features.TypeB = (byte)typeB;
        return vertex;
    }
}

/// <summary>The world normal and points of a manifold, halfway between the two surfaces.</summary>
public static class WorldManifold
{
    public static void Initialize(ref Manifold manifold, ref Transform xfA, FixedPoint radiusA, ref Transform xfB, FixedPoint radiusB,
        out FixedVector2 normal, out FixedArray2<FixedVector2> points)
    {
        normal = FixedVector2.zero;
        points = default;
        if (manifold.PointCount == 0) return;

        switch (manifold.Type)
        {
            case ManifoldType.Circles:
            {
                normal = new FixedVector2(1, 0);
                FixedVector2 pointA = MathUtils.Mul(ref xfA, manifold.LocalPoint);
                FixedVector2 pointB = MathUtils.Mul(ref xfB, manifold.Points[0].LocalPoint);
                if (MathUtils.DistanceSquared(pointA, pointB) > Settings.Epsilon * Settings.Epsilon)
                    normal = MathUtils.Normalized(pointB - pointA);
                FixedVector2 cA = pointA + radiusA * normal;
                FixedVector2 cB = pointB - radiusB * normal;
                points[0] = FixedPoint.Half * (cA + cB);
                break;
            }
            case ManifoldType.FaceA:
            {
                normal = MathUtils.Mul(ref xfA.q, manifold.LocalNormal);
                FixedVector2 planePoint = MathUtils.Mul(ref xfA, manifold.LocalPoint);
                for (int i = 0; i < manifold.PointCount; ++i)
                {
                    FixedVector2 clipPoint = MathUtils.Mul(ref xfB, manifold.Points[i].LocalPoint);
                    FixedVector2 cA = clipPoint + (radiusA - MathUtils.Dot(clipPoint - planePoint, normal)) * normal;
                    FixedVector2 cB = clipPoint - radiusB * normal;
                    points[i] = FixedPoint.Half * (cA + cB);
                }
                break;
            }
            case ManifoldType.FaceB:
            {
                normal = MathUtils.Mul(ref xfB.q, manifold.LocalNormal);
                FixedVector2 planePoint = MathUtils.Mul(ref xfB, manifold.LocalPoint);
                for (int i = 0; i < manifold.PointCount; ++i)
                {
                    FixedVector2 clipPoint = MathUtils.Mul(ref xfA, manifold.Points[i].LocalPoint);
                    FixedVector2 cB = clipPoint + (radiusB - MathUtils.Dot(clipPoint - planePoint, normal)) * normal;
                    FixedVector2 cA = clipPoint - radiusA * normal;
                    points[i] = FixedPoint.Half * (cA + cB);
                }
                // The normal points from A to B.
                normal = -normal;
                break;
            }
        }
    }
}
