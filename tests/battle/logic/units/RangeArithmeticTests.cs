/*
 * Checks the fast arithmetic of RangeUtils against slower reference calculations, down to the last
 * raw bit or to the same answer. Hundredths and Half are held against fixed-point divisions;
 * PlacedRectangle and SquareShape are held against LongWay, which works the overlap out step by
 * step. Outcome turns a raised exception into a comparable answer, so both sides must fail alike
 * as well. The random generators have fixed seeds, so a failing case comes back on the next run,
 * but adding or reordering draws changes the cases after it.
 */
using Battle.Logic.Utils;
using nLoom.Lockstep.Core;

namespace Battle.Logic.Units.Tests;

/// <summary>
/// The rectangle test's shortcuts against the divisions and the full test they stand for: hundredths and halves in
/// closed form, the far-axis rejection at its margin, the identity rotation skipped, the centre worked out without
/// the rectangle type. Random raw values, and the edges where a shortcut could part from the long way.
/// </summary>
public class RangeArithmeticTests
{
    private static readonly FixedPoint Hundred = FixedPoint.FromInt(100);
    private static readonly FixedPoint Two = FixedPoint.FromInt(2);
    private static readonly FixedPoint MinusHalf = FixedPoint.FromFloat(-0.5f);

    [Fact]
    public void Hundredths_and_halves_equal_the_divisions()
    {
        var random = new Random(7);
        // Hand-picked edges: both sides of a half and of a whole hundred, and int.MinValue, which
        // has no positive counterpart. Random.Next leaves out its upper bound, so int.MaxValue is
        // certain to be tried only from here.
        var ints = new List<int> { 0, 1, -1, 49, 50, 51, -50, -51, 99, 100, 101, int.MaxValue, int.MinValue, int.MinValue + 1 };
        for (int i = 0; i < 200_000; i++)
        {
            ints.Add(random.Next(int.MinValue, int.MaxValue));
            ints.Add(random.Next(-100_000, 100_000));
        }

        foreach (int value in ints)
        {
            Assert.Equal((FixedPoint.FromInt(value) / Hundred).RawValue, RangeUtils.Hundredths(value).RawValue);
        }

        // Odd negative values are where halving methods part: in whole numbers −1 / 2 is 0, but −1
        // >> 1 is −1.
        var raws = new List<long> { 0, 1, -1, 2, -2, 3, -3, long.MaxValue, long.MinValue, long.MinValue + 1, long.MaxValue - 1 };
        for (int i = 0; i < 200_000; i++)
        {
            raws.Add(random.NextInt64(long.MinValue, long.MaxValue));
            // A raw value has 32 fraction bits, so these lie within 256 units of zero, a range the
            // draw above almost never hits.
            raws.Add(random.NextInt64(-1L << 40, 1L << 40));
        }

        foreach (long raw in raws)
        {
            FixedPoint value = FixedPoint.FromRaw(raw);
            Assert.Equal((value / Two).RawValue, RangeUtils.Half(value).RawValue);
        }
    }

    /// <summary>The test as it stood before its shortcuts: distance bound, inverse rotation, the rectangle type's centre.</summary>
    private static bool LongWay(FixedVector origin, FixedQuaternion rotation, FixedPoint width, FixedPoint height, FixedPoint yOffset,
        FixedVector target, FixedPoint radius)
    {
        FixedPoint reach = height + yOffset;
        // This bound is part of the answer and not just a quick exit: with width 10, height 1, no
        // offset and radius 0, a target 4 across and 0.5 ahead is inside the rectangle but more
        // than 1 away, so it is refused.
        if (FixedVector.IsFartherThan(origin, target, reach + radius))
        {
            return false;
        }

        // Undoing the rotation gives the offset in the caster's own frame, x across and z ahead;
        // the rectangle's y stands for that z.
        FixedVector local = FixedQuaternion.Inverse(rotation) * (target - origin);
        var rect = new FixedRect(MinusHalf * width, yOffset, width, height);
        FixedVector2 center = rect.center;
        FixedVector2 extent = rect.max - center;
        // The gap outside the rectangle on each axis, 0 where the target is within it. For width
        // 2, height 3 and no offset, the local point (2, 3.5) gives (1, 0.5), whose square is
        // 1.25: radius 1.2 (1.44) reaches it, 1.1 (1.21) doesn't.
        FixedVector2 q = FixedVector2.Max(
            new FixedVector2(FixedMath.Abs(local.x - center.x), FixedMath.Abs(local.z - center.y)) - extent, FixedVector2.zero);
        // Squaring loses the sign of a negative radius; only the distance bound above takes it
        // into account.
        return FixedVector2.Dot(q, q) <= radius * radius;
    }

    private static string Outcome(Func<bool> test)
    {
        // The concrete type's name is returned, so an overflow and a division by zero count as
        // different outcomes. Other kinds of exception pass through and fail the test.
        try
        {
            return test() ? "in" : "out";
        }
        catch (ArithmeticException e)
        {
            return e.GetType().Name;
        }
        catch (ArgumentException e)
        {
            return e.GetType().Name;
        }
    }

    [Fact]
    public void The_placed_rectangle_answers_as_the_long_way()
    {
        var random = new Random(11);
        // The last facing is the same turn as the identity but with w at −1, so a check that
        // compares components with the identity won't match it.
        FixedQuaternion[] facings =
        [
            FixedQuaternion.identity,
            FixedQuaternion.Euler(FixedPoint.Zero, FixedPoint.FromInt(90), FixedPoint.Zero),
            FixedQuaternion.Euler(FixedPoint.Zero, FixedPoint.FromInt(37), FixedPoint.Zero),
            new FixedQuaternion(FixedPoint.Zero, FixedPoint.Zero, FixedPoint.Zero, -FixedPoint.One),
        ];

        // Scales of up to 20, 8,192, 32,768 and about a billion units. Squares at the last are far
        // beyond what the 64-bit value holds, so overflow is covered too.
        long Raw(int scale) => scale switch
        {
            0 => random.NextInt64(-(20L << 32), 20L << 32),
            1 => random.NextInt64(-(1L << 45), 1L << 45),
            2 => random.NextInt64(-(1L << 47), 1L << 47),
            _ => random.NextInt64(long.MinValue / 2, long.MaxValue / 2),
        };

        int differ = 0;
        for (int i = 0; i < 400_000; i++)
        {
            int scale = random.Next(4);
            FixedQuaternion facing = facings[random.Next(facings.Length)];
            FixedPoint width = FixedPoint.FromRaw(random.NextInt64(-(2L << 32), 30L << 32));
            FixedPoint height = FixedPoint.FromRaw(random.NextInt64(-(2L << 32), 30L << 32));
            FixedPoint yOffset = FixedPoint.FromRaw(random.NextInt64(-(15L << 32), 5L << 32));
            // One draw in three may be negative, down to −1, since a radius below 0 moves the
            // distance bound inward.
            FixedPoint radius = FixedPoint.FromRaw(random.Next(3) == 0 ? random.NextInt64(-(1L << 32), 1L << 32) : random.NextInt64(0, 3L << 32));
            var origin = new FixedVector(FixedPoint.FromRaw(Raw(scale)), FixedPoint.FromRaw(Raw(0) / 8), FixedPoint.FromRaw(Raw(scale)));
            FixedPoint bound = height + yOffset + radius;
            FixedVector target;
            if (random.Next(2) == 0)
            {
                // On the far-axis margin: |d| = bound + 2^17 + k on one axis, k small either side.
                long d = bound.RawValue + (1L << 17) + random.Next(-3, 4);
                FixedPoint offset = FixedPoint.FromRaw(random.Next(2) == 0 ? d : -d);
                // The margin is tried on x, on height and on z, the last with a tiny shift in x so
                // that the offset isn't purely along one axis.
                target = random.Next(3) switch
                {
                    0 => new FixedVector(origin.x + offset, origin.y, origin.z),
                    1 => new FixedVector(origin.x, origin.y + offset, origin.z),
                    _ => new FixedVector(origin.x + FixedPoint.FromRaw(random.Next(1 << 20)), origin.y, origin.z + offset),
                };
            }
            else
            {
                // A quarter of the scale keeps the target within 5 units per ground axis at the
                // smallest scale, so many targets fall in or near the rectangle.
                target = new FixedVector(origin.x + FixedPoint.FromRaw(Raw(scale) / 4), origin.y + FixedPoint.FromRaw(Raw(0) / 16),
                    origin.z + FixedPoint.FromRaw(Raw(scale) / 4));
            }

            // An answer or the exception that replaces it: the shortcuts must not turn a raise into an answer.
            string expected = Outcome(() => LongWay(origin, facing, width, height, yOffset, target, radius));
            // The rectangle is built inside the delegate, so an exception raised while placing it
            // counts as an outcome too.
            string actual = Outcome(() => new RangeUtils.PlacedRectangle(origin, facing, width, height, yOffset).Overlaps(target, radius));
            if (actual != expected)
            {
                differ++;
            }
        }

        Assert.Equal(0, differ);
    }

    [Fact]
    public void A_square_shape_placed_anywhere_answers_as_a_new_square()
    {
        var random = new Random(5);
        for (int i = 0; i < 50_000; i++)
        {
            FixedPoint width = FixedPoint.FromRaw(random.NextInt64(0, 10L << 32));
            var shape = RangeUtils.SquareShape.Of(width);
            var centre = new FixedVector(FixedPoint.FromRaw(random.NextInt64(-(40L << 32), 40L << 32)), FixedPoint.Zero,
                FixedPoint.FromRaw(random.NextInt64(-(40L << 32), 40L << 32)));
            var target = new FixedVector(centre.x + FixedPoint.FromRaw(random.NextInt64(-(12L << 32), 12L << 32)), FixedPoint.Zero,
                centre.z + FixedPoint.FromRaw(random.NextInt64(-(12L << 32), 12L << 32)));
            FixedPoint radius = FixedPoint.FromRaw(random.NextInt64(0, 2L << 32));
            // The reference square goes through whole hundredths: width 2 gives 200, side 2 and
            // offset −1, so it runs from −1 to 1 about the centre. The half is made whole
            // separately, so a side of 1.37 sits half a hundredth off centre.
            FixedPoint hundredths = width * Hundred;
            FixedPoint side = FixedPoint.FromInt(checked((int)(long)hundredths)) / Hundred;
            FixedPoint yOffset = FixedPoint.FromInt(checked(-(int)(long)(hundredths / Two))) / Hundred;
            Assert.Equal(LongWay(centre, FixedQuaternion.identity, side, side, yOffset, target, radius), shape.At(centre).Overlaps(target, radius));
        }
    }
}
