/*
 * Checks the fixed-point combat values of a unit: their defaults, their arithmetic and their two
 * stored forms. The properties are found by reflection and filled with distinct raw numbers, so
 * one loop covers them all and a swapped pair shows up. AngerMax is the recurring exception:
 * arithmetic, cloning and JSON leave it out, while protobuf keeps it.
 */
using Battle.Com.Context.Combat;
using Battle.Com.Json;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using nLoom.Lockstep.Core;

namespace Quarn.Battle.Com.Tests;

public class CombatValuesTests
{
    /// <summary>
    /// Names whose default is 1000 instead of 0. Their Init counterparts are not listed, because
    /// the defaults test derives them by cutting the prefix.
    /// </summary>
    private static readonly string[] ScaleLike =
    {
        "AngerRecoverRateScale", "StunnedResistance", "FrozenResistance", "EntangledResistance", "SilencedResistance",
        "DisarmedResistance", "TreatmentOfCoefficient", "CriticalDamageRate",
    };

    private static IEnumerable<System.Reflection.PropertyInfo> Values =>
        typeof(CombatValues).GetProperties().Where(p => p.PropertyType == typeof(FixedPoint));

    /// <summary>
    /// Gives each property its own raw value, offset plus position times 1000003: with offset 10
    /// the first gets 1000013 and the second 2000016. Different offsets keep two records apart in
    /// every property.
    /// </summary>
    private static CombatValues Numbered(long offset)
    {
        var values = new CombatValues();
        var i = 1L;
        foreach (var property in Values)
        {
            property.SetValue(values, FixedPoint.FromRaw(offset + i++ * 1000003L));
        }

        return values;
    }

    [Fact]
    public void NewValuesHoldTheirDefaults()
    {
        var values = new CombatValues();
        // A new property changes this count, a reminder to decide its default and its place in the
        // stored forms.
        Assert.Equal(45, Values.Count());
        foreach (var property in Values)
        {
            var name = property.Name;
            // InitCriticalDamageRate, for instance, loses its four-letter prefix and is found in
            // the list as CriticalDamageRate, so it must start at 1000.
            var scaleLike = ScaleLike.Contains(name) || (name.StartsWith("Init", StringComparison.Ordinal) && ScaleLike.Contains(name[4..]));
            Assert.Equal(new FixedPoint(scaleLike ? 1000 : 0), (FixedPoint)property.GetValue(values)!);
        }
    }

    [Fact]
    public void ValueOperationsLeaveAngerMaxOut()
    {
        var a = Numbered(10);
        var b = Numbered(5);
        // With 7 on both sides, an AngerMax taken along would show as 14 in the sum and 7 in the
        // clone instead of zero.
        a.AngerMax = b.AngerMax = new FixedPoint(7);

        var sum = a + b;
        var difference = a - b;
        var clone = a.Clone();
        Assert.Equal(FixedPoint.Zero, sum.AngerMax);
        Assert.Equal(FixedPoint.Zero, difference.AngerMax);
        Assert.Equal(FixedPoint.Zero, clone.AngerMax);
        foreach (var property in Values.Where(p => p.Name != nameof(CombatValues.AngerMax)))
        {
            var x = (FixedPoint)property.GetValue(a)!;
            var y = (FixedPoint)property.GetValue(b)!;
            Assert.Equal(x + y, (FixedPoint)property.GetValue(sum)!);
            Assert.Equal(x - y, (FixedPoint)property.GetValue(difference)!);
            Assert.Equal(x, (FixedPoint)property.GetValue(clone)!);
        }

        // A record refilled with a difference, also when it is itself the minuend, holds what the operator gives.
        var refilled = Numbered(3);
        // The stale 9 must be gone afterwards: SetDifference writes zero to AngerMax, matching the
        // minus operator, so a reused record needs no clearing first.
        refilled.AngerMax = new FixedPoint(9);
        var inPlace = a.Clone();
        Assert.Same(refilled, refilled.SetDifference(a, b));
        // Here the target is also the minuend, so each value has to be read before it is
        // overwritten.
        Assert.Same(inPlace, inPlace.SetDifference(inPlace, b));
        foreach (var property in Values)
        {
            Assert.Equal(property.GetValue(difference), property.GetValue(refilled));
            Assert.Equal(property.GetValue(difference), property.GetValue(inPlace));
        }

        var target = new CombatValues { AngerMax = new FixedPoint(3) };
        Assert.Same(target, target.CloneFrom(a));
        // CloneFrom leaves the target's AngerMax alone, giving neither the source's 7 nor zero.
        // That differs from Clone, whose result starts as a new record.
        Assert.Equal(new FixedPoint(3), target.AngerMax);
        Assert.Equal(a.Hp, target.Hp);
    }

    [Fact]
    public void JsonHoldsTheRawShadowsInTheirOrder()
    {
        var values = new CombatValues { Hp = FixedPoint.Half, AngerMax = new FixedPoint(9) };
        var json = JObject.Parse(JsonConvert.SerializeObject(values, BattleJson.PlainSettings()));
        var names = json.Properties().Select(p => p.Name).ToList();
        // The 45 properties less AngerMax. The positions checked below pin the member order, so
        // inserting a member in the middle changes the stored form.
        Assert.Equal(44, names.Count);
        Assert.Equal(new[] { "_hp", "_hpMax", "_attack" }, names.Take(3));
        Assert.Equal(new[] { "_initHpMax", "_initAttack", "_initCritical", "_initInjury", "_initHitRate" }, names.Skip(24).Take(5));
        Assert.Equal("_initCriticalDamageRate", names[^1]);
        Assert.DoesNotContain("_angerMax", names);
        // Half is 2^31 raw, since one whole unit is 2^32; by the same scale the default of 1000
        // below is stored as 1000 shifted left by 32.
        Assert.Equal(2147483648L, (long)json["_hp"]!);
        Assert.Equal(1000L << 32, (long)json["_stunnedResistance"]!);
    }

    [Fact]
    public void JsonRoundTripIsBitExactAndMissingShadowsReadAsZero()
    {
        var values = Numbered(-77);
        values.AngerMax = FixedPoint.One;
        var back = JsonConvert.DeserializeObject<CombatValues>(JsonConvert.SerializeObject(values, BattleJson.PlainSettings()), BattleJson.PlainSettings())!;
        foreach (var property in Values.Where(p => p.Name != nameof(CombatValues.AngerMax)))
        {
            Assert.Equal(property.GetValue(values), property.GetValue(back));
        }

        Assert.Equal(FixedPoint.Zero, back.AngerMax);

        // StunnedResistance is 1000 on a new record, yet reads as zero when its member is absent.
        // JSON that lacks a member therefore does not fall back to the constructor's default.
        var partial = JsonConvert.DeserializeObject<CombatValues>("{\"_hp\":4294967296}", BattleJson.PlainSettings())!;
        Assert.Equal(FixedPoint.One, partial.Hp);
        Assert.Equal(FixedPoint.Zero, partial.StunnedResistance);
    }

    [Fact]
    public void ProtobufRoundTripKeepsAngerMax()
    {
        var values = Numbered(3);
        var back = new CombatValues();
        back.CreateFromPbData(values.ExportPbData());
        foreach (var property in Values)
        {
            Assert.Equal(property.GetValue(values), property.GetValue(back));
        }
    }

    /// <summary>
    /// The last case lies above 2^53, so a detour through a double would lose its low bits.
    /// </summary>
    [Theory]
    [InlineData(0L)]
    [InlineData(-1L)]
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    [InlineData(0x0123456789ABCDEFL)]
    public void ExtremeRawValuesSurviveBothStoredForms(long raw)
    {
        // Hp and InitCriticalDamageRate are the first and last JSON members. The complement gives
        // the second one the opposite extreme, for example long.MinValue when raw is
        // long.MaxValue.
        var values = new CombatValues { Hp = FixedPoint.FromRaw(raw), InitCriticalDamageRate = FixedPoint.FromRaw(~raw) };
        var fromJson = JsonConvert.DeserializeObject<CombatValues>(JsonConvert.SerializeObject(values, BattleJson.PlainSettings()), BattleJson.PlainSettings())!;
        var fromProtobuf = new CombatValues();
        fromProtobuf.CreateFromPbData(values.ExportPbData());
        foreach (var back in new[] { fromJson, fromProtobuf })
        {
            Assert.Equal((raw, ~raw), (back.Hp.RawValue, back.InitCriticalDamageRate.RawValue));
        }
    }
}
