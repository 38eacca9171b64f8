/*
 * Pins the frame arithmetic of FrameRange, which needs no engine: how two ranges lie against each
 * other, and how a range of a single frame behaves. Both ends belong to a range, so touching
 * ranges overlap, while Collides asks for more than a shared end frame.
 */
namespace nLoom.Dorvi.Runtime.Tests;

public sealed class FrameRangeTests
{
    /// <summary>
    /// The result describes the first range in terms of the second: 0 to 3 holds the start of 2 to
    /// 5. A shared end frame counts as contact, so 0 to 2 gives ContainsStart and 0 to 1 misses.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 2, 5, FrameRangeOverlap.ContainsFull)]
    [InlineData(2, 5, 2, 5, FrameRangeOverlap.ContainsFull)]
    [InlineData(0, 3, 2, 5, FrameRangeOverlap.ContainsStart)]
    [InlineData(0, 2, 2, 5, FrameRangeOverlap.ContainsStart)]
    [InlineData(0, 1, 2, 5, FrameRangeOverlap.MissOnRight)]
    [InlineData(3, 4, 2, 5, FrameRangeOverlap.IsContained)]
    [InlineData(3, 7, 2, 5, FrameRangeOverlap.ContainsEnd)]
    [InlineData(5, 7, 2, 5, FrameRangeOverlap.ContainsEnd)]
    [InlineData(6, 8, 2, 5, FrameRangeOverlap.MissOnLeft)]
    public void GetOverlap_places_a_range_against_another(int start, int end, int otherStart, int otherEnd, FrameRangeOverlap expected) =>
        Assert.Equal(expected, new FrameRange(start, end).GetOverlap(new FrameRange(otherStart, otherEnd)));

    [Fact]
    public void A_one_frame_range_has_length_zero_holds_only_its_frame_and_collides_with_nothing_that_touches_it()
    {
        var r = new FrameRange(5, 5);

        Assert.Equal(0, r.Length);
        Assert.True(r.Contains(5));
        Assert.False(r.Contains(4) || r.Contains(6) || r.ContainsExclusive(5));
        Assert.False(r.Collides(new FrameRange(0, 5)) || r.Collides(new FrameRange(5, 9)));
        Assert.True(r.Overlaps(new FrameRange(5, 9)));
        Assert.True(new FrameRange(0, 6).Collides(r));
        // Cull clamps a frame to the range, here to 9 from above and to 2 from below.
        Assert.Equal(9, new FrameRange(2, 9).Cull(12));
        Assert.Equal(2, new FrameRange(2, 9).Cull(-1));
        Assert.Equal("[5; 5]", r.ToString());
        Assert.Equal(new FrameRange(5, 5), r);
        Assert.Equal(10, r.GetHashCode());
        // Setting the length keeps the start and moves the end: 5 + 3 = 8.
        r.Length = 3;
        Assert.Equal(new FrameRange(5, 8), r);
    }
}
