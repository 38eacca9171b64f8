/*
 * Checks the battle's range geometry: whether a circular target meets a rectangle, a sector or a
 * square, where a range's centre lies, and the conversions beneath. The first tests mostly put a
 * caster at the origin, build a range through the small factories and ask for an answer just
 * inside and just outside a boundary. The later ones draw seeded random input and compare the
 * shortcuts in RangeUtils with plain fixed-point division, or with a slower reference written out
 * in the test.
 */
using Battle.Com.Exceptions;
using Battle.Logic.Utils;
using nLoom.Lockstep.Core;
using Quarn.SkillEditor.Runtime.Skills;

namespace Battle.Logic.Formulas.Tests;

public class RangeTests
{
    private static readonly FixedQuaternion FacingRight = FixedQuaternion.Euler(0, 90, 0);

    private readonly TestBattle _battle = new();

    private static FixedPoint F(float value) => FixedPoint.FromFloat(value);

    private static FixedVector At(float x, float z) => new(F(x), FixedPoint.Zero, F(z));

    /// <summary>
    /// Sizes are whole hundredths of a unit: Rectangle(400, 200) is 4 wide and 2 deep, and
    /// unrotated it spans x from -2 to 2 and z from 0 to 2. The offset moves it along the facing,
    /// so 100 makes that z from 1 to 3.
    /// </summary>
    private static SkillRangeData Rectangle(int width, int height, int yOffset = 0) =>
        new() { RangeType = SkillCastRangeType.Rectangle, RangeWidth = width, RangeHeight = height, RangeYOffset = yOffset };

    /// <summary>
    /// The radius is in hundredths like the rectangle's sides, but the angle is in whole degrees
    /// and is the full opening: 90 reaches 45 degrees to either side of the facing.
    /// </summary>
    private static SkillRangeData Sector(int radius, int angle, int yOffset = 0) =>
        new() { RangeType = SkillCastRangeType.Sector, RangeRadius = radius, RangeAngle = angle, RangeYOffset = yOffset };

    private bool Overlaps(SkillRangeData range, FixedVector target, float radius, FixedQuaternion? rotation = null) =>
        RangeUtils.IsRangeOverlap(_battle.Contexts, FixedVector.zero, rotation ?? FixedQuaternion.identity, target, F(radius), range);

    [Fact]
    public void Rectangle_examples_at_their_boundaries()
    {
        SkillRangeData range = Rectangle(400, 200);
        // The circle's centre is 0.4 beyond the side at x = 2, so a radius of 0.5 reaches it; at
        // 2.45 from the caster it also passes the forward limit of 2 + 0.5.
        Assert.True(Overlaps(range, At(2.4f, 0.5f), 0.5f));
        // 0.4 from the edge, but 2.6 from the caster: the quick test on the forward extent (2.5) rejects it
        Assert.False(Overlaps(range, At(2.4f, 1.0f), 0.5f));
        Assert.True(Overlaps(Rectangle(400, 300), At(2.4f, 1.0f), 0.5f));
        Assert.False(Overlaps(range, At(2.6f, 0.5f), 0.5f));
        Assert.False(Overlaps(range, At(0f, -0.6f), 0.5f));
        // With the offset the rectangle runs from z = 1 to 3: a centre at 3.4 is 0.4 past the far
        // edge and hits, while one at 0.4 is 0.6 short of the near edge and misses.
        Assert.True(Overlaps(Rectangle(400, 200, 100), At(0f, 3.4f), 0.5f));
        Assert.False(Overlaps(Rectangle(400, 200, 100), At(0f, 0.4f), 0.5f));
    }

    [Fact]
    public void Rectangle_turns_with_the_caster()
    {
        SkillRangeData range = Rectangle(400, 200);
        Assert.True(Overlaps(range, At(1.5f, 0f), 0.1f, FacingRight));
        Assert.False(Overlaps(range, At(-1.5f, 0f), 0.1f, FacingRight));
    }

    [Fact]
    public void Sector_examples_at_their_boundaries()
    {
        SkillRangeData quarter = Sector(500, 90);
        Assert.True(Overlaps(quarter, At(0f, 3f), 0.5f));
        Assert.False(Overlaps(quarter, At(0f, 5.6f), 0.5f));

        // 50 degrees right of the facing at distance 3: a circle covering 6 degrees reaches 45, one covering 4 does not
        float x = 3f * MathF.Sin(50f * MathF.PI / 180f);
        // A circle of radius r at distance d covers asin(r / d) to each side of its centre, so a
        // radius of 3 * sin(6 degrees) takes 50 degrees down to 44, inside the limit of 45; with 4
        // degrees it stops at 46.
        float z = 3f * MathF.Cos(50f * MathF.PI / 180f);
        Assert.True(Overlaps(quarter, At(x, z), 3f * MathF.Sin(6f * MathF.PI / 180f)));
        Assert.False(Overlaps(quarter, At(x, z), 3f * MathF.Sin(4f * MathF.PI / 180f)));
        Assert.True(Overlaps(quarter, At(-x, z), 3f * MathF.Sin(6f * MathF.PI / 180f)));

        // a full circle still misses behind-left (angles below -180), and hits behind-right
        SkillRangeData full = Sector(500, 360);
        Assert.False(Overlaps(full, At(-1f, -1f), 0.1f));
        Assert.True(Overlaps(full, At(1f, -1f), 0.1f));

        // a circle that holds the apex gets no margin: it must lie within the opening itself
        Assert.False(Overlaps(quarter, At(0.3f, -0.1f), 1f));

        // the apex moves ahead by the offset
        Assert.False(Overlaps(Sector(500, 90, 200), At(1.5f, 1f), 0.1f));
        Assert.True(Overlaps(Sector(500, 90, 200), At(0f, 3f), 0.1f));
    }

    [Fact]
    public void Squares_overlap_only_when_they_share_more_than_an_edge()
    {
        FixedVector origin = FixedVector.zero;
        // Both squares have side 1, so centres exactly 1 apart share an edge, which does not
        // count, while 0.99 leaves an overlap 0.01 deep. Both axes must overlap: the last case
        // shares half a side in x but only an edge in z.
        Assert.False(RangeUtils.IsSquareOverlapWithSquare(_battle.Contexts, origin, FixedPoint.One, At(1f, 0f), FixedPoint.One));
        Assert.True(RangeUtils.IsSquareOverlapWithSquare(_battle.Contexts, origin, FixedPoint.One, At(0.99f, 0f), FixedPoint.One));
        Assert.True(RangeUtils.IsSquareOverlapWithSquare(_battle.Contexts, origin, FixedPoint.One, At(0.99f, -0.99f), FixedPoint.One));
        Assert.False(RangeUtils.IsSquareOverlapWithSquare(_battle.Contexts, origin, FixedPoint.One, At(0.5f, 1f), FixedPoint.One));
    }

    [Fact]
    public void Circle_and_square_test_keeps_the_width_to_hundredths()
    {
        FixedVector centre = FixedVector.zero;
        FixedVector circle = At(0.7502f, 0f);
        // The circle's near side is at 0.7502 - 0.25 = 0.5002. A width of 1.005 would reach 0.5025
        // if used in full, but it counts as 1.00, whose half of 0.5 falls short. The next width
        // counts as 1.01 and reaches 0.505.
        Assert.False(RangeUtils.IsSquareOverlap(_battle.Contexts, centre, F(1.005f), circle, F(0.25f)));
        Assert.True(RangeUtils.IsSquareOverlap(_battle.Contexts, centre, F(1.015f), circle, F(0.25f)));
        Assert.True(RangeUtils.IsSquareOverlap(_battle.Contexts, centre, FixedPoint.One, At(0f, -0.7f), F(0.25f)));
        Assert.False(RangeUtils.IsSquareOverlap(_battle.Contexts, centre, FixedPoint.One, At(0f, -0.8f), F(0.25f)));
    }

    [Fact]
    public void Range_centres_lie_ahead_of_the_caster()
    {
        var rectangle = new SkillRangeData { RangeType = SkillCastRangeType.Rectangle, RangeYOffset = 50, RangeHeight = 300 };
        Assert.Equal(new FixedVector(0, 0, 2), RangeUtils.GetRangeCenter(_battle.Contexts, FixedVector.zero, FixedQuaternion.identity, rectangle));
        Assert.Equal(new FixedVector(1, 0, 3), RangeUtils.GetRectangleCenter(_battle.Contexts, new FixedVector(1, 0, 1), FixedQuaternion.identity, rectangle));
        Assert.True(TransformUtils.FixedVectorEquals(new FixedVector(2, 0, 0),
            RangeUtils.GetRangeCenter(_battle.Contexts, FixedVector.zero, FacingRight, rectangle)));

        // The height of 900 is there to be ignored: a sector's centre uses half its radius, 0.5 +
        // 1.5 = 2, where the height would give 5.
        var sector = new SkillRangeData { RangeType = SkillCastRangeType.Sector, RangeYOffset = 50, RangeRadius = 300, RangeHeight = 900 };
        Assert.Equal(new FixedVector(0, 0, 2), RangeUtils.GetRangeCenter(_battle.Contexts, FixedVector.zero, FixedQuaternion.identity, sector));

        // single precision: 0.1 + 0.05 is the float 0.15000001, truncated
        var small = new SkillRangeData { RangeType = SkillCastRangeType.Rectangle, RangeYOffset = 10, RangeHeight = 10 };
        Assert.Equal(FixedPoint.FromFloat(10f / 100f + 10f / 200f), RangeUtils.GetRangeCenter(_battle.Contexts, FixedVector.zero, FixedQuaternion.identity, small).z);
    }

    [Fact]
    public void Ranges_without_a_shape_raise_the_unhandled_enum_error()
    {
        var none = new SkillRangeData { RangeType = SkillCastRangeType.None };
        Assert.Throws<EnumValueUnhandledException<SkillCastRangeType>>(() => Overlaps(none, FixedVector.zero, 1f));
        var error = Assert.Throws<EnumValueUnhandledException<SkillCastRangeType>>(() =>
            RangeUtils.GetRangeCenter(_battle.Contexts, FixedVector.zero, FixedQuaternion.identity, none));
        Assert.Equal("Unhandled enum value: SkillCastRangeType.None", error.Message);
    }

    [Fact]
    public void Vector_helpers_convert_and_compare_tolerantly()
    {
        var point = new FixedVector(1, 2, 3);
        Assert.Equal(new FixedVector2(1, 3), TransformUtils.ToVector2(point));
        Assert.Equal(point, TransformUtils.ToVector3(new FixedVector2(1, 3), FixedPoint.FromInt(2)));
        Assert.Equal(new FixedVector(1, 0, 3), TransformUtils.ToVector3(new FixedVector2(1, 3)));

        Assert.True(TransformUtils.FixedVectorEquals(point, point + new FixedVector(FixedPoint.FromRaw(20000), FixedPoint.Zero, FixedPoint.Zero)));
        Assert.False(TransformUtils.FixedVectorEquals(point, point + new FixedVector(FixedPoint.EN3, FixedPoint.Zero, FixedPoint.Zero)));

        FixedQuaternion q = FixedQuaternion.Euler(0, 30, 0);
        // A quaternion and its negation describe the same rotation, so comparing component by
        // component would wrongly tell them apart.
        var negated = new FixedQuaternion(-q.x, -q.y, -q.z, -q.w);
        Assert.True(TransformUtils.FixedQuaternionEquals(q, negated));
        Assert.False(TransformUtils.FixedQuaternionEquals(q, FixedQuaternion.Euler(0, 35, 0)));
        Assert.Equal(-45f, (float)TransformUtils.QuaternionToForward(FixedQuaternion.Euler(0, -45, 0)), 0.01f);
    }

    [Fact]
    public void Hundredths_and_halves_are_the_fixed_point_quotients()
    {
        var random = new Random(75);
        int[] edges = [int.MinValue, int.MinValue + 1, -1_000_001, -150, -101, -100, -99, -51, -50, -49, -1, 0, 1, 49, 50, 51, 99, 100, 101, 150,
            12_345, int.MaxValue - 1, int.MaxValue];
        // The edges sit around multiples of 50 and 100, where rounding would show, and at the ends
        // of int; the random values fill the space between. Raw values are compared so that a
        // difference in the last bit counts.
        foreach (int value in edges.Concat(Enumerable.Range(0, 20_000).Select(_ => random.Next(int.MinValue, int.MaxValue))))
        {
            Assert.Equal((FixedPoint.FromInt(value) / FixedPoint.FromInt(100)).RawValue, RangeUtils.Hundredths(value).RawValue);
        }

        // The small odd raws are here for the sign: a shift takes -3 to -2 and truncating division
        // takes it to -1, so Half must side with the division operator.
        long[] raws = [long.MinValue, long.MinValue + 1, -3, -2, -1, 0, 1, 2, 3, long.MaxValue - 1, long.MaxValue];
        foreach (long raw in raws.Concat(Enumerable.Range(0, 20_000).Select(_ => random.NextInt64(long.MinValue, long.MaxValue))))
        {
            FixedPoint value = FixedPoint.FromRaw(raw);
            Assert.Equal((value / FixedPoint.FromInt(2)).RawValue, RangeUtils.Half(value).RawValue);
        }
    }

    /// <summary>
    /// Makes a failure comparable with an answer: the result is "True", "False" or the exception's
    /// type name. Other exception types pass through and fail the test.
    /// </summary>
    private static string Outcome(Func<bool> test)
    {
        try
        {
            return test().ToString();
        }
        catch (ArgumentOutOfRangeException error)
        {
            return error.GetType().Name;
        }
    }

    [Fact]
    public void Placed_rectangles_and_squares_test_as_the_rotated_rectangle_does()
    {
        // The reference is the test as the range's description gives it: the inverse rotation applied to the offset,
        // the rectangle's centre and half extents from a FixedRect.
        static bool Reference(FixedVector origin, FixedQuaternion rotation, FixedPoint width, FixedPoint height, FixedPoint yOffset,
            FixedVector target, FixedPoint radius)
        {
            // This early exit is part of the expected behaviour, not merely a speed-up: it rejects
            // circles near a far corner that the rectangle test below would accept.
            if (FixedVector.IsFartherThan(origin, target, height + yOffset + radius))
            {
                return false;
            }

            FixedVector local = FixedQuaternion.Inverse(rotation) * (target - origin);
            var rect = new FixedRect(FixedPoint.FromFloat(-0.5f) * width, yOffset, width, height);
            FixedVector2 extent = rect.max - rect.center;
            // q is how far the centre lies outside the rectangle on each axis, or 0 where it lies
            // within. For a 4 by 2 rectangle and a local point of (2.4, 0.5) it is (0.4, 0), and
            // 0.16 is at most 0.25, so a radius of 0.5 hits.
            FixedVector2 q = FixedVector2.Max(
                new FixedVector2(FixedMath.Abs(local.x - rect.center.x), FixedMath.Abs(local.z - rect.center.y)) - extent, FixedVector2.zero);
            return FixedVector2.Dot(q, q) <= radius * radius;
        }

        // All draws come from this one seeded generator, so runs repeat; adding or reordering a
        // draw changes the cases after it.
        var random = new Random(7);
        FixedPoint Coordinate(int reach) => FixedPoint.FromRaw(random.NextInt64(-(long)reach << 32, (long)reach << 32));
        // Counts the rectangle's hits among 300 * 40 = 12,000 comparisons; the range checked after
        // the loop thus asks for at least 1,000 hits and 1,000 misses.
        int hits = 0;
        for (int shape = 0; shape < 300; shape++)
        {
            // Sizes from -0.5 and offsets down to -8 take in inverted rectangles and ones wholly
            // behind the caster.
            FixedPoint width = RangeUtils.Hundredths(random.Next(-50, 1500));
            FixedPoint height = RangeUtils.Hundredths(random.Next(-50, 1500));
            FixedPoint yOffset = RangeUtils.Hundredths(random.Next(-800, 300));
            // One third of the shapes are unrotated, one third turn in whole degrees about y, and
            // the rest use four arbitrary components, so the shortcut must agree even for
            // quaternions that are not of unit length.
            FixedQuaternion rotation = (shape % 3) switch
            {
                0 => FixedQuaternion.identity,
                1 => FixedQuaternion.Euler(0, random.Next(-360, 360), 0),
                _ => new FixedQuaternion(Coordinate(1), Coordinate(1), Coordinate(1), Coordinate(1)),
            };
            var origin = new FixedVector(Coordinate(40), Coordinate(2), Coordinate(40));
            var rectangle = new RangeUtils.PlacedRectangle(origin, rotation, width, height, yOffset);
            FixedPoint squareWidth = FixedPoint.FromRaw(random.NextInt64(0, 20L << 32));
            RangeUtils.PlacedRectangle square = RangeUtils.SquareShape.Of(squareWidth).At(origin);
            RangeUtils.SquareShape exact = RangeUtils.SquareShape.Of(squareWidth);
            for (int i = 0; i < 40; i++)
            {
                var target = origin + new FixedVector(Coordinate(10), Coordinate(1), Coordinate(10));
                FixedPoint radius = FixedPoint.FromRaw(random.NextInt64(0, 3L << 32));
                bool expected = Reference(origin, rotation, width, height, yOffset, target, radius);
                hits += expected ? 1 : 0;
                Assert.Equal(expected, rectangle.Overlaps(target, radius));
                // The reference takes the shape's own Side and YOffset instead of squareWidth, so
                // this checks the overlap and not how Of derives them. At takes no rotation, hence
                // the identity.
                Assert.Equal(Reference(origin, FixedQuaternion.identity, exact.Side, exact.Side, exact.YOffset, target, radius),
                    square.Overlaps(target, radius));
            }
        }

        // Enough of both answers for the comparison to mean something.
        Assert.InRange(hits, 1000, 11000);

        // Along each axis at the edge of the distance test, where a shortcut that rejects too early shows: the
        // rectangle is wide enough to hold every target its distance test lets through, and far out (2^13 units
        // and beyond, where the test's squares wrap) too.
        long[] scales = [1L << 20, 1L << 32, 1L << 40, (1L << 45) - (1L << 17), 1L << 45, 1L << 50, long.MaxValue / 3];
        for (int i = 0; i < 4000; i++)
        {
            // The bound is shared out: up to half of it goes to the radius and the rest to the
            // height, so the two add up to it and neither is negative.
            long bound = random.NextInt64(0, scales[random.Next(scales.Length)]);
            FixedPoint radius = FixedPoint.FromRaw(random.NextInt64(0, bound / 2 + 1));
            FixedPoint height = FixedPoint.FromRaw(bound) - radius;
            // Reaching back as far as ahead and four times as wide: the corners lie beyond the bound.
            FixedPoint half = RangeUtils.Half(height);
            var origin = new FixedVector(Coordinate(40), Coordinate(2), Coordinate(40));
            FixedQuaternion rotation = i % 2 == 0 ? FixedQuaternion.identity : FixedQuaternion.Euler(0, random.Next(-360, 360), 0);
            var rectangle = new RangeUtils.PlacedRectangle(origin, rotation, height * 4, height, -half);
            // Now and then 2^16 units out, whose square wraps to about 0 in the distance test.
            long along = (i % 8 == 7 ? 1L << 48 : bound) + random.NextInt64(-(1L << 19), 1L << 19);
            long across = random.NextInt64(-(1L << 18), 1L << 18);
            FixedVector offset = random.Next(3) switch
            {
                0 => new FixedVector(FixedPoint.FromRaw(along), FixedPoint.FromRaw(across), FixedPoint.Zero),
                1 => new FixedVector(FixedPoint.FromRaw(across), FixedPoint.Zero, FixedPoint.FromRaw(-along)),
                _ => new FixedVector(FixedPoint.Zero, FixedPoint.FromRaw(along), FixedPoint.FromRaw(across)),
            };
            FixedVector target = origin + offset;
            // Where the squares wrap, the distance test may fail on a negative root: the same failure both ways.
            Assert.Equal(Outcome(() => Reference(origin, rotation, height * 4, height, -half, target, radius)),
                Outcome(() => rectangle.Overlaps(target, radius)));
        }
    }
}
