/*
 * Pins the exact text of the fixed-point formatters and the results of the collection and
 * string-builder helpers, each test calling them directly with no shared state.
 */
using System.Text;
using Battle.Com.Extensions;
using nLoom.Lockstep.Core;

namespace Quarn.Battle.Com.Tests;

public class ExtensionsTests
{
    [Fact]
    public void TextFormsOfFixedPointValues()
    {
        var vector = new FixedVector(new FixedPoint(1), FixedPoint.Zero, new FixedPoint(-1));
        // Raw text shows the stored integer, which is the value times 2^32, so 1 prints as
        // 4294967296.
        Assert.Equal("{x: 4294967296, y: 0, z: -4294967296}", vector.ToRawString());
        Assert.Equal("{x: 0, y: 0, z: 0, w: 4294967296}", FixedQuaternion.identity.ToRawString());
        Assert.Equal("(1.500, 0.000, -0.250)", FixedVector.FromFloat(1.5f, 0, -0.25f).ToStringEN3());
        Assert.Equal("0.500", FixedPoint.Half.ToStringEN3());
    }

    [Fact]
    public void CollectionAndTextHelpers()
    {
        Assert.Equal("[1,2,3]", new[] { 1, 2, 3 }.ToPrettyString());
        Assert.Equal("[]", Array.Empty<int>().ToPrettyString());
        var builder = new StringBuilder("a");
        builder.AppendIf(false, "b").AppendIf(true, "c");
        Assert.Equal("ac", builder.ToString());
        // The set already holds 2, so AddRange has to accept a duplicate.
        var set = new HashSet<int> { 2 };
        set.AddRange(new[] { 1, 2, 3 });
        Assert.Equal(new[] { 1, 2, 3 }, set.Order());
    }
}
