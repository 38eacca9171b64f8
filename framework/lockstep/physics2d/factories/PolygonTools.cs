using nLoom.Lockstep.Core.Physics2D.Common;

namespace nLoom.Lockstep.Core.Physics2D;

/// <summary>Counter-clockwise outlines of simple shapes, centred on the origin.</summary>
public static class PolygonTools
{
    /// <summary>A box with the given half width and half height.</summary>
    public static Vertices CreateRectangle(FixedPoint hx, FixedPoint hy) => new(new[]
    {
        new FixedVector2(-hx, -hy), new FixedVector2(hx, -hy), new FixedVector2(hx, hy), new FixedVector2(-hx, hy),
    });

    /// <summary>A box with the given half sizes, turned by the angle and moved to the centre.</summary>
    public static Vertices CreateRectangle(FixedPoint hx, FixedPoint hy, FixedVector2 center, FixedPoint angle)
    {
        Vertices vertices = CreateRectangle(hx, hy);
        var xf = new Transform();
        xf.Set(center, angle);
        for (int i = 0; i < vertices.Count; ++i) vertices[i] = MathUtils.Mul(ref xf, vertices[i]);
        return vertices;
    }

    /// <summary>An ellipse as a polygon of the given number of edges, starting on the positive x axis.</summary>
    public static Vertices CreateEllipse(FixedPoint xRadius, FixedPoint yRadius, int numberOfEdges)
    {
        if (numberOfEdges < 3) throw new ArgumentOutOfRangeException(nameof(numberOfEdges), numberOfEdges, "An ellipse needs at least 3 edges.");
        var vertices = new Vertices(numberOfEdges);
        FixedPoint stepSize = MathHelper.TwoPi / numberOfEdges;
        vertices.Add(new FixedVector2(xRadius, FixedPoint.Zero));
        for (int i = 1; i < numberOfEdges; ++i)
        {
            FixedPoint angle = stepSize * i;
            vertices.Add(new FixedVector2(xRadius * FixedMath.Cos(angle), yRadius * FixedMath.Sin(angle)));
        }
        return vertices;
    }

    public static Vertices CreateCircle(FixedPoint radius, int numberOfEdges) => CreateEllipse(radius, radius, numberOfEdges);
}
