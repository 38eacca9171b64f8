/*
 * Pins the battle record schema and its wire bytes, so that a change to the generated messages
 * that would make stored records unreadable fails here. The tests read the descriptors for names,
 * order and field types, then compare serialised messages with hand-worked hex and parse hex back.
 * Field numbers and types matter more than names, since only they appear in the bytes.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Quarn.Battle.Com.Tests;

public class ProtobufSchemaTests
{
    [Fact]
    public void SchemaDeclaresTheMessagesAndEnumsInOrder()
    {
        var file = BattleRecordContextReflection.Descriptor;
        Assert.Equal("BattleRecordContext.proto", file.Name);
        Assert.Equal(string.Empty, file.Package);
        Assert.Equal(21, file.MessageTypes.Count);
        Assert.Equal("PBCombatValues", file.MessageTypes[0].Name);
        Assert.Equal("PBIAdditionalCondition", file.MessageTypes[15].Name);
        Assert.Equal("PBBattleRecordContext", file.MessageTypes[20].Name);
        Assert.Equal(new[] { "PBCardType", "PBBattleAdditionalConditionType" }, file.EnumTypes.Select(e => e.Name));
        // Every combat value is an int64 because it carries a fixed-point raw value, which 32 bits
        // could not hold.
        Assert.Equal(45, PBCombatValues.Descriptor.Fields.InFieldNumberOrder().Count);
        Assert.All(PBCombatValues.Descriptor.Fields.InFieldNumberOrder(), f => Assert.Equal(FieldType.Int64, f.FieldType));
    }

    [Fact]
    public void CombatValueHpIsItsRawVarint()
    {
        // 08 is the tag of field 1 as a varint. 2^32 in groups of seven bits, lowest first, is
        // four empty groups (80) and then 16 (10).
        Assert.Equal("088080808010", Hex.Of(new PBCombatValues { Hp = 4294967296L }.ToByteArray()));
        var negative = new PBCombatValues { Hp = -4294967296L }.ToByteArray();
        // A negative int64 is written as its full 64-bit two's complement, which takes ten varint
        // bytes whatever its size.
        Assert.Equal("0880808080F0FFFFFFFF01", Hex.Of(negative));
        Assert.Equal(1 + 10, negative.Length);
    }

    [Fact]
    public void FieldsFromSixteenOnTakeTwoByteTags()
    {
        // The tag is the field number times 8 plus the wire type: 16 * 8 = 128 no longer fits
        // seven bits and becomes 80 01, followed by the value 01.
        Assert.Equal("800101", Hex.Of(new PBCard { AwakenLevel = 1 }.ToByteArray()));
        Assert.Equal("800101", Hex.Of(new PBCombatValues { AngerMax = 1 }.ToByteArray()));
    }

    [Fact]
    public void RepeatedIntegersAreWrittenPackedAndReadEitherWay()
    {
        var packed = new PBACDisableCardCareers { CareerTypes = { 3, 5 } }.ToByteArray();
        // 0A is field 1 with a length, 02 the length, then both values. The unpacked form below
        // repeats the tag 08 before each value.
        Assert.Equal("0A020305", Hex.Of(packed));
        var unpacked = PBACDisableCardCareers.Parser.ParseFrom(Hex.Parse("08030805"));
        Assert.Equal(new[] { 3, 5 }, unpacked.CareerTypes);
    }

    [Fact]
    public void ConditionWrapperCarriesTheKindAndItsSubMessage()
    {
        var wrapper = new PBIAdditionalCondition
        {
            ConditionType = PBBattleAdditionalConditionType.MonsterPropertyScale,
            MonsterPropertyScale = new PBACMonsterPropertyScale(),
        };
        // E8 07 is 104 + 7 * 128 = 1000, the number of the kind. 52 00 is field 10 with length
        // zero: a sub-message that is set is written even when it is empty.
        Assert.Equal("08E8075200", Hex.Of(wrapper.ToByteArray()));
    }

    [Fact]
    public void EmptyRecordIsZeroBytes()
    {
        Assert.Empty(new PBRecord().ToByteArray());
        var parsed = PBRecord.Parser.ParseFrom(Array.Empty<byte>());
        Assert.Equal(0, parsed.FrameIndex);
        Assert.Equal(string.Empty, parsed.TypeName);
        Assert.Equal(string.Empty, parsed.RequestData);
    }

    [Fact]
    public void UnknownFieldsSurviveARoundTrip()
    {
        // FrameIndex 7, then field 15 (varint 300) that the schema does not know.
        var bytes = Hex.Parse("1807 78AC02");
        // The parser keeps the field it does not know, so a record with extra fields can be read
        // and written again without losing them.
        var parsed = PBRecord.Parser.ParseFrom(bytes);
        Assert.Equal(7, parsed.FrameIndex);
        Assert.Equal(Hex.Of(bytes), Hex.Of(parsed.ToByteArray()));
    }

    /// <summary>
    /// Callers must turn null text into an empty string before they set a message's field.
    /// </summary>
    [Fact]
    public void TextFieldsRefuseNull() =>
        Assert.Throws<ArgumentNullException>(() => new PBBattleRecordContext { BattleType = null! });
}
