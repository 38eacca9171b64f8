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

    /// <summary>
    /// A box of the given size whose corners are quarter ellipses of the two radii, each drawn with the given number
    /// of segments, counter-clockwise from the bottom of the right side. A radius as large as half the side makes that
    /// side round throughout (the points where two corners meet are kept once).
    /// </summary>
    public static Vertices CreateRoundedRectangle(FixedPoint width, FixedPoint height, FixedPoint xRadius, FixedPoint yRadius, int segments)
    {
        FixtureFactory.CheckSize(width, height);
        FixedPoint hw = width / 2, hh = height / 2;
        if (xRadius <= FixedPoint.Zero || xRadius > hw) throw new ArgumentOutOfRangeException(nameof(xRadius), "The corner radius must be above 0 and at most half the width.");
        if (yRadius <= FixedPoint.Zero || yRadius > hh) throw new ArgumentOutOfRangeException(nameof(yRadius), "The corner radius must be above 0 and at most half the height.");
        if (segments < 1) throw new ArgumentOutOfRangeException(nameof(segments), segments, "A corner needs at least one segment.");

        FixedPoint cx = hw - xRadius, cy = hh - yRadius;
        FixedVector2[] centers = [new(cx, -cy), new(cx, cy), new(-cx, cy), new(-cx, -cy)];
        FixedPoint step = MathHelper.PiOver2 / segments;
        var vertices = new Vertices(4 * (segments + 1));
        for (int corner = 0; corner < 4; corner++)
        {
            // Corner k turns from (k − 1) × π/2 to k × π/2.
            FixedPoint start = (corner - 1) * MathHelper.PiOver2;
            for (int k = 0; k <= segments; k++)
            {
                FixedPoint angle = start + k * step;
                var p = new FixedVector2(centers[corner].x + xRadius * FixedMath.Cos(angle), centers[corner].y + yRadius * FixedMath.Sin(angle));
                if (vertices.Count == 0 || (vertices[^1] != p && vertices[0] != p)) vertices.Add(p);
            }
        }
        return vertices;
    }

    /// <summary>A rounded rectangle cut into convex parts of at most <see cref="Settings.MaxPolygonVertices"/> points.</summary>
    public static List<Vertices> CreateRoundedRectangleParts(FixedPoint width, FixedPoint height, FixedPoint xRadius, FixedPoint yRadius, int segments) =>
        SplitConvex(CreateRoundedRectangle(width, height, xRadius, yRadius, segments));

    /// <summary>
    /// The solid piece of a disc cut off by the chord of an arc (see <see cref="CreateArc"/>), convex for any turn, in
    /// parts of at most <see cref="Settings.MaxPolygonVertices"/> points.
    /// </summary>
    public static List<Vertices> CreateSolidArcParts(FixedPoint radians, int sides, FixedPoint radius)
    {
        if (sides < 2) throw new ArgumentOutOfRangeException(nameof(sides), sides, "A solid arc needs at least two sides.");
        return SplitConvex(CreateArc(radians, sides, radius));
    }

    /// <summary>
    /// Points on the arc of the given radius from angle 0 to <paramref name="radians"/> (counter-clockwise), one per
    /// side end: sides + 1 points.
    /// </summary>
    public static Vertices CreateArc(FixedPoint radians, int sides, FixedPoint radius)
    {
        if (radians <= FixedPoint.Zero || radians >= MathHelper.TwoPi) throw new ArgumentOutOfRangeException(nameof(radians), "An arc turns more than 0 and less than 2π.");
        if (sides < 1) throw new ArgumentOutOfRangeException(nameof(sides), sides, "An arc needs at least one side.");
        if (radius <= FixedPoint.Zero) throw new ArgumentOutOfRangeException(nameof(radius), "Radius must be more than 0 meters");
        var vertices = new Vertices(sides + 1);
        FixedPoint step = radians / sides;
        vertices.Add(new FixedVector2(radius, FixedPoint.Zero));
        for (int i = 1; i < sides; i++)
        {
            FixedPoint angle = i * step;
            vertices.Add(new FixedVector2(radius * FixedMath.Cos(angle), radius * FixedMath.Sin(angle)));
        }
        vertices.Add(new FixedVector2(radius * FixedMath.Cos(radians), radius * FixedMath.Sin(radians)));
        return vertices;
    }

    /// <summary>
    /// The outline of a gear of the given root radius, counter-clockwise from angle 0: per tooth a gap along the root
    /// for half the tooth's share of the turn, then a tooth of the given height whose top takes
    /// <paramref name="tipPercentage"/> per cent of the other half and whose flanks share the rest.
    /// </summary>
    public static Vertices CreateGear(FixedPoint radius, int numberOfTeeth, FixedPoint tipPercentage, FixedPoint toothHeight)
    {
        Vertices root = GearRoot(radius, numberOfTeeth, tipPercentage, toothHeight);
        var outline = new Vertices(4 * numberOfTeeth);
        for (int i = 0; i < numberOfTeeth; i++)
        {
            outline.Add(root[2 * i]);
            outline.Add(root[2 * i + 1]);
            Tip(radius, numberOfTeeth, tipPercentage, toothHeight, i, out FixedVector2 tipStart, out FixedVector2 tipEnd, out bool pointed);
            outline.Add(tipStart);
            if (!pointed) outline.Add(tipEnd);
        }
        return outline;
    }

    /// <summary>
    /// A gear as convex parts: the root polygon through every gap's ends (cut into parts of at most
    /// <see cref="Settings.MaxPolygonVertices"/> points), then one part per tooth, standing on the root between two
    /// gaps. Together they cover <see cref="CreateGear"/>'s outline.
    /// </summary>
    public static List<Vertices> CreateGearParts(FixedPoint radius, int numberOfTeeth, FixedPoint tipPercentage, FixedPoint toothHeight)
    {
        Vertices root = GearRoot(radius, numberOfTeeth, tipPercentage, toothHeight);
        List<Vertices> parts = SplitConvex(root);
        for (int i = 0; i < numberOfTeeth; i++)
        {
            Tip(radius, numberOfTeeth, tipPercentage, toothHeight, i, out FixedVector2 tipStart, out FixedVector2 tipEnd, out bool pointed);
            var tooth = new Vertices(4) { root[2 * i + 1], tipStart };
            if (!pointed) tooth.Add(tipEnd);
            tooth.Add(root[(2 * i + 2) % root.Count]);
            parts.Add(tooth);
        }
        return parts;
    }

    /// <summary>The ends of every gap on the root circle, in turn order; the gear's measures are checked here.</summary>
    private static Vertices GearRoot(FixedPoint radius, int numberOfTeeth, FixedPoint tipPercentage, FixedPoint toothHeight)
    {
        if (radius <= FixedPoint.Zero) throw new ArgumentOutOfRangeException(nameof(radius), "Radius must be more than 0 meters");
        if (numberOfTeeth < 3) throw new ArgumentOutOfRangeException(nameof(numberOfTeeth), numberOfTeeth, "A gear needs at least 3 teeth.");
        if (tipPercentage < FixedPoint.Zero || tipPercentage > 100) throw new ArgumentOutOfRangeException(nameof(tipPercentage), "The tip takes 0 to 100 per cent of a tooth.");
        if (toothHeight <= FixedPoint.Zero) throw new ArgumentOutOfRangeException(nameof(toothHeight), "Tooth height must be more than 0 meters");

        FixedPoint step = MathHelper.TwoPi / numberOfTeeth;
        FixedPoint half = step / 2;
        var root = new Vertices(2 * numberOfTeeth);
        for (int i = 0; i < numberOfTeeth; i++)
        {
            FixedPoint gapStart = i * step;
            root.Add(new FixedVector2(radius * FixedMath.Cos(gapStart), radius * FixedMath.Sin(gapStart)));
            root.Add(new FixedVector2(radius * FixedMath.Cos(gapStart + half), radius * FixedMath.Sin(gapStart + half)));
        }
        return root;
    }

    /// <summary>The two corners of tooth i's top; a tip of 0 per cent is one point.</summary>
    private static void Tip(FixedPoint radius, int numberOfTeeth, FixedPoint tipPercentage, FixedPoint toothHeight, int i,
        out FixedVector2 tipStart, out FixedVector2 tipEnd, out bool pointed)
    {
        FixedPoint step = MathHelper.TwoPi / numberOfTeeth;
        FixedPoint half = step / 2;
        FixedPoint tip = half * tipPercentage / 100;
        FixedPoint flank = (half - tip) / 2;
        FixedPoint toothStart = i * step + half;
        FixedPoint outer = radius + toothHeight;
        tipStart = new FixedVector2(outer * FixedMath.Cos(toothStart + flank), outer * FixedMath.Sin(toothStart + flank));
        tipEnd = new FixedVector2(outer * FixedMath.Cos(toothStart + flank + tip), outer * FixedMath.Sin(toothStart + flank + tip));
        pointed = tip == FixedPoint.Zero;
    }

    /// <summary>
    /// A convex polygon cut into convex parts of at most <paramref name="maxVertices"/> points, fanned from its first
    /// point: each part takes the next run of points, sharing its first and last with its neighbours. A polygon small
    /// enough comes back whole.
    /// </summary>
    public static List<Vertices> SplitConvex(Vertices vertices, int maxVertices = Settings.MaxPolygonVertices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        if (maxVertices < 3) throw new ArgumentOutOfRangeException(nameof(maxVertices), maxVertices, "A part needs at least 3 points.");
        if (vertices.Count < 3) throw new ArgumentException("A polygon needs at least 3 points.", nameof(vertices));
        var parts = new List<Vertices>();
        if (vertices.Count <= maxVertices)
        {
            parts.Add(new Vertices(vertices));
            return parts;
        }

        for (int start = 1; start < vertices.Count - 1; start += maxVertices - 2)
        {
            int end = Math.Min(start + maxVertices - 2, vertices.Count - 1);
            var part = new Vertices(end - start + 2) { vertices[0] };
            for (int i = start; i <= end; i++) part.Add(vertices[i]);
            parts.Add(part);
        }
        return parts;
    }
}
