/*
 * Checks the seeded generator against known outputs of the reference Mersenne Twister, then the
 * integers, fractions and points derived from its draws. A generator is a sequence with a
 * position, so two built from the same seed stay in step only while they consume the same number
 * of draws. Several tests rely on this by comparing such a pair, and others expect literal values
 * for a given seed.
 */
using nLoom.Lockstep.Core;

namespace nLoom.Lockstep.Tests;

public class FixedRandomTests
{
    [Fact]
    public void FirstOutputsMatchTheReferenceGenerator()
    {
        Assert.Equal(3499211612U, new FixedRandom(5489).genrand_int32());

        var seed0 = new FixedRandom(0);
        Assert.Equal(new uint[] { 2357136044U, 2546248239U, 3071714933U },
            new[] { seed0.genrand_int32(), seed0.genrand_int32(), seed0.genrand_int32() });

        var ints = FixedRandom.New(0);
        // These follow from the draws above, halved and reduced modulo 100: 2357136044 / 2 is
        // 1178568022, which leaves 22.
        Assert.Equal(new[] { 22, 19, 66 }, new[] { ints.Next(0, 100), ints.Next(0, 100), ints.Next(0, 100) });

        var fp = new FixedRandom(1);
        // The whole 32-bit draw becomes the raw fraction, so the result is at least 0 and below
        // one.
        Assert.Equal(1791095845L, fp.NextFP().RawValue);
        Assert.Equal(4282876140L, fp.NextFP().RawValue);

        Assert.Equal(419326371U, new FixedRandom(-1).genrand_int32());
    }

    [Fact]
    public void TheStateRegeneratesEvery624Draws()
    {
        // The 10000th output of the reference generator seeded with 5489.
        var random = new FixedRandom(5489);
        uint last = 0;
        for (int i = 0; i < 10000; i++) last = random.genrand_int32();
        Assert.Equal(4123659995U, last);
    }

    [Fact]
    public void EveryCallConsumesItsDrawCount()
    {
        // Each pair: a generator after the call under test, and one after the stated number of plain draws.
        static void AssertDraws(Action<FixedRandom> call, int draws)
        {
            var tested = new FixedRandom(1);
            var reference = new FixedRandom(1);
            call(tested);
            for (int i = 0; i < draws; i++) reference.genrand_int32();
            Assert.Equal(reference.genrand_int32(), tested.genrand_int32());
        }

        // An empty integer range still uses up a draw, while an empty fixed-point range uses none;
        // changing either would shift the numbers that come after.
        AssertDraws(r => Assert.Equal(5, r.Next(5, 5)), 1);
        AssertDraws(r => Assert.Equal(new FixedPoint(5), r.Next(new FixedPoint(5), new FixedPoint(5))), 0);
        AssertDraws(r => r.Next01(), 1);
        AssertDraws(r => Assert.Equal(FixedVector2.zero, r.RandomInsideCircle(FixedPoint.Zero)), 0);
        AssertDraws(r => r.RandomInsideCircle(3), 2);
        AssertDraws(r => r.genrand_res53(), 2);
        AssertDraws(r => r.Next(), 1);
        AssertDraws(r => r.NextInt(3, 3), 1);
        AssertDraws(r => r.NextFixed(3, 3), 0);
    }

    [Fact]
    public void RangesAndTheirUpperEdge()
    {
        var a = new FixedRandom(1);
        var b = new FixedRandom(1);
        Assert.Equal(a.Next(0, 10), b.Next(10, 0));
        Assert.Equal(922, new FixedRandom(1).NextInt(0, 1000));
        Assert.Equal(1791095845000L, new FixedRandom(1).NextFixed(0, 1000).RawValue);

        Assert.Equal(FixedPoint.Zero, FixedRandom.MapUnit(0));
        Assert.Equal(FixedPoint.One, FixedRandom.MapUnit(int.MaxValue));
        // The upper bound can be passed by one raw step, which is why the circle checks below
        // allow 2 plus one.
        Assert.Equal(0x100000001L, FixedRandom.MapRange(FixedRandom.MapUnit(int.MaxValue), FixedPoint.Zero, FixedPoint.One).RawValue);
        // MapInt adds the remainder by the width to the lower bound: 12 % 10 - 5 is -3. Reversed
        // bounds give the first bound back, whereas Next above gives the same number for both
        // orders.
        Assert.Equal(7, FixedRandom.MapInt(17, 7, 0));
        Assert.Equal(-3, FixedRandom.MapInt(12, -5, 5));

        var random = new FixedRandom(3);
        for (int i = 0; i < 1000; i++)
        {
            FixedVector2 p = random.RandomInsideCircle(2);
            Assert.InRange(p.x.RawValue, new FixedPoint(-2).RawValue, new FixedPoint(2).RawValue + 1);
            Assert.InRange(p.y.RawValue, new FixedPoint(-2).RawValue, new FixedPoint(2).RawValue + 1);
            Assert.InRange(random.genrand_real2(), 0.0, 0.9999999999);
        }
    }

    [Fact]
    public void OtherSeedingForms()
    {
        // The reference generator's array seeding {0x123, 0x234, 0x345, 0x456} gives 1067595299 first.
        Assert.Equal(1067595299U, new FixedRandom(new[] { 0x123, 0x234, 0x345, 0x456 }).genrand_int32());
        Assert.Equal(0x7FFFFFFF, new FixedRandom(1).MaxRandomInt);
        // The seed is not visible, so the test searches for it: the first output must equal that
        // of some seed from 0 to 999.
        var clockSeeded = new FixedRandom();
        bool matched = false;
        uint first = clockSeeded.genrand_int32();
        for (int seed = 0; seed < 1000 && !matched; seed++) matched = new FixedRandom(seed).genrand_int32() == first;
        Assert.True(matched);
    }
}
