/*
 * Pins the binary form in which SkillProtoRuntimeModel writes skills, buffs and effects, and how
 * it reads them back. Exact hex strings fix headers, sub-type records and null handling; hand-made
 * bytes drive unknown fields, malformed data and the depth limit; reflection checks that the
 * numbered classes cover the definitions. Whole trees come from the sample builders at the end,
 * and round trips are compared through their JSON text. The tests share one static model, so they
 * rely on it carrying nothing over from one call to the next.
 */
using System.Security.Cryptography;
using Quarn.SkillEditor.Runtime.Buffs;
using Quarn.SkillEditor.Runtime.Effects;
using Quarn.SkillEditor.Runtime.Formulas;
using Quarn.SkillEditor.Runtime.Serialization;
using Quarn.SkillEditor.Runtime.Skills;

namespace Quarn.SkillEditor.Tests;

public class SkillProtoRuntimeModelTests
{
    private static readonly SkillProtoRuntimeModel Model = new();

    private static byte[] Hex(string text) => Convert.FromHexString(text.Replace(" ", string.Empty));

    private static string HexOf(byte[] bytes) => Convert.ToHexString(bytes);

    private static string Json(object value) => DefinitionJson.Write(value);

    /// <summary>
    /// Each byte pair is a header, number &lt;&lt; 3 | wire type, and its value: fields 1 to 5 as
    /// varints. Zeros are written out too, and 1801 is field 3, LayerCount, at its default of 1.
    /// </summary>
    [Fact]
    public void Default_buff_base_data_is_the_ten_golden_bytes()
    {
        Assert.Equal("0800100018012000" + "2800", HexOf(Model.Serialize(new BuffBaseData())));
    }

    /// <summary>
    /// From number 16 on, a header needs two bytes. Field 100 as a varint is 100 &lt;&lt; 3 = 800,
    /// written A0 06; as a record it is 802, A2 06; and 101 as a record is 810, AA 06.
    /// </summary>
    [Fact]
    public void Field_100_headers_for_varint_and_record()
    {
        var trigger = Model.Serialize(new BuffTriggerData { TriggerInterval = 5 });
        Assert.Contains("A00605", HexOf(trigger), StringComparison.Ordinal);

        // The sub-type record comes first and the base class's own fields follow it, so the file
        // ends with Guid as field 1 (0A 01 67). In the passive case below, a null Guid leaves no
        // bytes, while an empty Comment is written as 12 00.
        var active = Model.Serialize<AbstractSkillData>(new ActiveSkillData { Guid = "g", Comment = null });
        Assert.Equal(0xA2, active[0]);
        Assert.Equal(0x06, active[1]);
        Assert.EndsWith("0A0167", HexOf(active), StringComparison.Ordinal);

        var passive = Model.Serialize<AbstractSkillData>(new PassiveSkillData { Guid = null, Comment = string.Empty });
        Assert.Equal("AA0600" + "1200", HexOf(passive));
    }

    [Fact]
    public void Parameters_travel_in_their_numbered_sub_type_record()
    {
        var stun = new EffectData { EffectType = EffectType.Stun, EffectParams = new Effect_StunData() };
        // 10 12 is field 2, the effect type, with value 18. Field 3 then holds three bytes: 9A 08
        // is the header of record 131 and 00 its length, so a parameter class without fields is
        // still identified.
        Assert.Equal("1012" + "1A039A0800", HexOf(Model.Serialize(stun)));

        var integer = Model.Serialize<EffectPropOpFormulaValue>(new EffectPOFPInteger { Value = 7 });
        // The value is written twice: inside record 100 for the derived class and again as field 1
        // of the base message.
        Assert.Equal("A20602080708" + "07", HexOf(integer));
        var back = Assert.IsType<EffectPOFPInteger>(Model.Deserialize<EffectPropOpFormulaValue>(integer));
        Assert.Equal(7, back.Value);

        var nested = new Effect_AddInvincibleBeforeDeadAbilityData { BeforeDeadAbilityViewData = new Effect_AddBeforeDeadAbilityViewData { EffectPath = null } };
        // 0x14 is 20 bytes: three for the inner header and length, then 0x11 = 17 made of one
        // varint field and three fixed32 zeros at five bytes each. The null EffectPath adds
        // nothing.
        var bytes = HexOf(Model.Serialize<EffectParams>(nested));
        // Record 106 holds field 4, an EffectParams message holding only record 100.
        Assert.Contains("2214" + "A20611" + "1000" + "1D00000000" + "2500000000" + "2D00000000", bytes, StringComparison.Ordinal);
    }

    /// <summary>
    /// A negative int is sign-extended to 64 bits before it is cut into groups of seven, which
    /// gives ten bytes. With the field header 08 the record is 0x0B = 11 bytes long.
    /// </summary>
    [Fact]
    public void Negative_int32_takes_ten_bytes()
    {
        var bytes = Model.Serialize<EffectParams>(new Effect_AddCostValueData { CostValue = -1 });
        Assert.Equal("B2060B" + "08" + "FFFFFFFFFFFFFFFFFF01", HexOf(bytes));
        Assert.Equal(-1, Assert.IsType<Effect_AddCostValueData>(Model.Deserialize<EffectParams>(bytes)).CostValue);
    }

    /// <summary>
    /// An absent field keeps the default its constructor set, here Interval and 1. That is why
    /// zeros must be written: an omitted HurtTimes of 0 would come back as 1.
    /// </summary>
    [Fact]
    public void Missing_fields_keep_constructor_defaults_and_explicit_zeros_read_back()
    {
        var empty = Model.Deserialize<BuffTriggerData>(Array.Empty<byte>());
        Assert.Equal((BuffTriggerType.Interval, 1), (empty.TriggerType, empty.HurtTimes));

        var zero = Model.Serialize(new BuffTriggerData { TriggerType = BuffTriggerType.None, HurtTimes = 0 });
        Assert.StartsWith("0800", HexOf(zero), StringComparison.Ordinal);
        var back = Model.Deserialize<BuffTriggerData>(zero);
        Assert.Equal((BuffTriggerType.None, 0), (back.TriggerType, back.HurtTimes));

        // Inside a buff: the trigger record carries only field 1, so HurtTimes stays the constructor's 1.
        var buff = Model.Deserialize<BuffData>(Hex("2A02 0804"));
        Assert.Equal((BuffTriggerType.Probability, 1), (buff.TriggerData.TriggerType, buff.TriggerData.HurtTimes));
        Assert.NotNull(buff.EffectData.EffectDataList);
    }

    /// <summary>
    /// A null string is omitted and comes back null, while an empty one is written as 0A 00. Lists
    /// have no such difference: null and empty both write nothing, and reading gives an empty list.
    /// </summary>
    [Fact]
    public void Null_and_empty_values_follow_the_presence_rules()
    {
        var nulls = new BuffEffectData { Guid = null, EffectDataList = null! };
        var empties = new BuffEffectData { Guid = string.Empty, EffectDataList = new List<BuffEffectDataItem>() };

        Assert.Equal(string.Empty, HexOf(Model.Serialize(nulls)));
        Assert.Equal("0A00", HexOf(Model.Serialize(empties)));
        var back = Model.Deserialize<BuffEffectData>(Model.Serialize(nulls));
        Assert.Null(back.Guid);
        Assert.Empty(back.EffectDataList);
    }

    /// <summary>
    /// The known field stands last because it reads correctly only if each unknown one was skipped
    /// by exactly its own length.
    /// </summary>
    [Fact]
    public void Unknown_fields_of_every_wire_type_are_skipped()
    {
        // Unknown 6 varint, 7 fixed64, 8 record, 9 fixed32, 10 group (with a field inside), then known field 3 = 4.
        var bytes = Hex("3096 01 39 0102030405060708 4202 AABB 4D01020304 53 0801 54 1804");
        var data = Model.Deserialize<BuffBaseData>(bytes);
        Assert.Equal(4, data.LayerCount);

        // An unknown sub-type number of a polymorphic root is skipped as well.
        var value = Model.Deserialize<EffectPropOpFormulaValue>(Hex("F20602 0805 A20602 0803 0803"));
        // F2 06 is the header of record 110, and its 5 must not reach the result. Record 100 then
        // selects EffectPOFPInteger, and both it and the base field carry 3.
        Assert.Equal(3, Assert.IsType<EffectPOFPInteger>(value).Value);
    }

    /// <summary>
    /// These are read as a BuffData, where 2A opens field 5, the trigger record. In 2A05 0804 it
    /// claims five bytes and two are left; in 2A02 1205 08 an inner length of 5 runs past an outer
    /// record that is already full; in 2A02 0D01 field 1 arrives as fixed32 and not as a varint.
    /// </summary>
    public static TheoryData<string, string> MalformedFiles => new()
    {
        { "record cut short by the end of the file", "2A05 0804" },
        { "record cut short by its enclosing record", "2A02 1205 08" },
        { "value cut short", "2A01 08" },
        { "varint cut short", "08FF" },
        { "known field with another wire type", "2A02 0D01" },
        { "field number 0", "0001" },
        { "unclosed group", "53 0801" },
        { "sub-type record of a fixed-field message", "A20603" },
    };

    /// <summary>
    /// One bad field must fail the whole read and not yield a half-filled buff. The why text only
    /// labels the case.
    /// </summary>
    [Theory]
    [MemberData(nameof(MalformedFiles))]
    public void Malformed_buff_file_fails_the_whole_read(string why, string hex)
    {
        var e = Assert.Throws<InvalidDataException>(() => Model.Deserialize<BuffData>(Hex(hex)));
        Assert.StartsWith("Level file data is malformed at byte ", e.Message, StringComparison.Ordinal);
        Assert.False(string.IsNullOrEmpty(why));
    }

    /// <summary>
    /// The outermost message has no length of its own, so a cut between two of its fields leaves a
    /// shorter but valid file, and only the other cuts can be detected.
    /// </summary>
    [Fact]
    public void Every_cut_of_a_buff_file_inside_a_record_fails()
    {
        var bytes = Model.Serialize(SampleBuff());
        var topLevelEnds = TopLevelFieldEnds(bytes);
        // Starts at 1 because zero bytes are a valid message with defaults only, and stops before
        // the full length, which is no cut.
        for (var length = 1; length < bytes.Length; length++)
        {
            var cut = bytes.AsSpan(0, length).ToArray();
            if (topLevelEnds.Contains(length))
            {
                Model.Deserialize<BuffData>(cut);
            }
            else
            {
                Assert.Throws<InvalidDataException>(() => Model.Deserialize<BuffData>(cut));
            }
        }
    }

    /// <summary>
    /// A changed byte may still give readable data, so success is accepted; what must not happen is
    /// an exception other than InvalidDataException. Those are collected, so one run lists each
    /// offending position. The sample's 3857 bytes and six replacements make 23142 reads.
    /// </summary>
    [Fact]
    public void Corrupted_skill_file_reads_or_fails_as_malformed_data()
    {
        // Each byte in turn replaced by values that break field headers, wire types, lengths and varints.
        var bytes = Model.Serialize<AbstractSkillData>(SampleActiveSkill());
        var other = new List<string>();
        foreach (var replacement in new byte[] { 0x00, 0x07, 0x0B, 0x7F, 0x80, 0xFF })
        {
            for (var i = 0; i < bytes.Length; i++)
            {
                var corrupted = (byte[])bytes.Clone();
                corrupted[i] = replacement;
                try
                {
                    Model.Deserialize<AbstractSkillData>(corrupted);
                }
                catch (InvalidDataException)
                {
                }
                catch (Exception e)
                {
                    other.Add("byte " + i + " = " + replacement + ": " + e.GetType().Name + ": " + e.Message);
                }
            }
        }

        Assert.Empty(other);
    }

    /// <summary>
    /// Both directions enforce the same limit but with different exceptions:
    /// InvalidOperationException for an object tree the caller built, InvalidDataException for
    /// bytes.
    /// </summary>
    [Fact]
    public void Records_nested_beyond_the_depth_limit_are_refused_both_ways()
    {
        var effect = new EffectData();
        for (var i = 0; i < SkillProtoRuntimeModel.MaxDepth + 1; i++)
        {
            effect = new EffectData { Successors = { effect } };
        }

        Assert.Throws<InvalidOperationException>(() => Model.Serialize(effect));

        // A hand-made chain of successor records, each holding the next.
        var bytes = Array.Empty<byte>();
        for (var i = 0; i < SkillProtoRuntimeModel.MaxDepth + 1; i++)
        {
            // 0x22 is field 4 as a record, the successors. Each turn wraps all earlier bytes, and
            // once they reach 128 the length takes more than one byte, which Encode handles.
            bytes = Encode(0x22, bytes);
        }

        var e = Assert.Throws<InvalidDataException>(() => Model.Deserialize<EffectData>(bytes));
        Assert.Contains("nested deeper", e.Message, StringComparison.Ordinal);
        Assert.Single(Model.Deserialize<EffectData>(Encode(0x22, Encode(0x22, []))).Successors);
    }

    /// <summary>
    /// The other side of the boundary: MaxDepth wraps pass where one more fails, so a change in how
    /// the limit counts the root breaks one of the two tests.
    /// </summary>
    [Fact]
    public void Records_and_groups_nested_exactly_to_the_depth_limit_are_accepted()
    {
        var effect = new EffectData();
        var bytes = Array.Empty<byte>();
        for (var i = 0; i < SkillProtoRuntimeModel.MaxDepth; i++)
        {
            effect = new EffectData { Successors = { effect } };
            bytes = Encode(0x22, bytes);
        }

        Assert.Equal(effect.Successors.Count, Model.Deserialize<EffectData>(Model.Serialize(effect)).Successors.Count);
        Assert.Single(Model.Deserialize<EffectData>(bytes).Successors);

        // Groups have no length, so MaxDepth starts are closed by as many ends. They belong to an
        // unknown field, so the whole input is skipped and LayerCount stays at 1.
        var groups = Enumerable.Repeat((byte)0x53, SkillProtoRuntimeModel.MaxDepth).Concat(Enumerable.Repeat((byte)0x54, SkillProtoRuntimeModel.MaxDepth)).ToArray();
        Assert.Equal(1, Model.Deserialize<BuffBaseData>(groups).LayerCount);
    }

    /// <summary>
    /// The first depth is one past the limit. The second is so deep that skipping by plain
    /// recursion could exhaust the stack, which ends a .NET process and cannot be caught, so the
    /// limit has to act first.
    /// </summary>
    [Theory]
    [InlineData(SkillProtoRuntimeModel.MaxDepth + 1)]
    [InlineData(200_000)]
    public void Unknown_groups_nested_beyond_the_depth_limit_are_refused(int depth)
    {
        // Unknown field 10 as a group start (0x53) repeated, each group closed by its end (0x54).
        var bytes = Enumerable.Repeat((byte)0x53, depth).Concat(Enumerable.Repeat((byte)0x54, depth)).ToArray();

        var e = Assert.Throws<InvalidDataException>(() => Model.Deserialize<BuffBaseData>(bytes));
        Assert.Contains("nested deeper", e.Message, StringComparison.Ordinal);
        Assert.Equal(1, Model.Deserialize<BuffBaseData>(Hex("53 53 54 54")).LayerCount);
    }

    /// <summary>
    /// The expected text is made on one thread first, then sixteen reads run in parallel on the
    /// same model and bytes. Each writes its own array slot, so the test itself needs no lock.
    /// </summary>
    [Fact]
    public void One_model_reads_on_many_threads_at_once()
    {
        var bytes = Model.Serialize<AbstractSkillData>(SampleActiveSkill());
        var expected = Json(Model.Deserialize<AbstractSkillData>(bytes));

        var results = new string[16];
        Parallel.For(0, results.Length, i => results[i] = Json(Model.Deserialize<AbstractSkillData>(bytes)));

        Assert.All(results, r => Assert.Equal(expected, r));
    }

    /// <summary>
    /// The bytes hold only the Guid g. Without record 100 or 101 nothing tells whether the skill is
    /// active or passive, so the reader has no class to create.
    /// </summary>
    [Fact]
    public void Skill_level_file_without_sub_type_record_is_refused()
    {
        var e = Assert.Throws<InvalidDataException>(() => Model.Deserialize<AbstractSkillData>(Hex("0A0167")));
        Assert.Contains("no sub-type record", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The bytes of a skill tree that uses every kind of record and of a buff, pinned as the numbering table wrote
    /// them before the numbers moved onto the definition classes.
    /// </summary>
    [Fact]
    public void Sample_skill_and_buff_files_keep_their_bytes()
    {
        byte[] skill = Model.Serialize<AbstractSkillData>(SampleActiveSkill());
        byte[] buff = Model.Serialize(SampleBuff());
        // The length stands beside the hash so that a failure shows whether the size moved as
        // well. Edits to the sample builders change these values just as a format change does.
        Assert.Equal((3857, "0E822AE340ED2962DA8999EA1D1C8E1627C618ADB6384748B2097978275344A2"), (skill.Length, Convert.ToHexString(SHA256.HashData(skill))));
        Assert.Equal((319, "C5BDE9C983CD2A95AD8615FE48B0866C0B847775B01BB3156409FDC99B0BC530"), (buff.Length, Convert.ToHexString(SHA256.HashData(buff))));
    }

    /// <summary>
    /// JSON equality shows that no member it carries was lost or altered on the way; writing the
    /// result again shows that the bytes are stable too.
    /// </summary>
    [Fact]
    public void Full_active_skill_tree_reads_back_equal()
    {
        var skill = SampleActiveSkill();
        var bytes = Model.Serialize<AbstractSkillData>(skill);

        var back = Assert.IsType<ActiveSkillData>(Model.Deserialize<AbstractSkillData>(bytes));

        Assert.Equal(Json(skill), Json(back));
        Assert.Equal(HexOf(bytes), HexOf(Model.Serialize<AbstractSkillData>(back)));
    }

    /// <summary>
    /// Puts a buff inside a passive skill's effect and also reads it alone, so BuffData is covered
    /// both as a nested record and as a whole file.
    /// </summary>
    [Fact]
    public void Passive_skill_and_buff_read_back_equal()
    {
        var passive = new PassiveSkillData
        {
            Guid = "passive",
            EffectDataList =
            {
                new PassiveSkillEffectData
                {
                    Comment = "on hit", TargetAffectCount = -3, TargetAffectGlobalArea = true,
                    OccasionData = new PassiveSkillOccasionData { OccasionType = (PassiveSkillOccasionType)2 },
                    EffectData = Effect(EffectType.AddBuff, new Effect_AddBuffData { BuffData = SampleBuff() }),
                },
            },
        };
        var passiveBack = Model.Deserialize<AbstractSkillData>(Model.Serialize<AbstractSkillData>(passive));
        Assert.Equal(Json(passive), Json(passiveBack));

        var buff = SampleBuff();
        Assert.Equal(Json(buff), Json(Model.Deserialize<BuffData>(Model.Serialize(buff))));
    }

    /// <summary>
    /// Default instances are enough, since the class is carried by the record number and not by the
    /// content. This holds for kinds without fields too, whose record is empty. Each class needs a
    /// parameterless constructor.
    /// </summary>
    [Fact]
    public void Every_parameter_kind_reads_back_as_its_own_class()
    {
        foreach (var type in SkillProtoRuntimeModel.EffectParamsSubTypes)
        {
            var value = (EffectParams)Activator.CreateInstance(type)!;
            var back = Model.Deserialize<EffectParams>(Model.Serialize(value));
            Assert.IsType(type, back);
            Assert.Equal(Json(value), Json(back));
        }
    }

    /// <summary>
    /// GetTypes promises no order, so the list is sorted here. The record numbers in these tests
    /// rise with the names: Effect_AddCostValueData is 102, Effect_ReplaceDefaultSkillData 119 and
    /// Effect_StunData 131. EffectSubsequentData is left out because it has no such number and
    /// travels as a list item.
    /// </summary>
    [Fact]
    public void Parameter_sub_types_are_all_parameter_classes_in_ordinal_name_order()
    {
        var expected = typeof(EffectParams).Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(EffectParams)) && t != typeof(EffectSubsequentData))
            .OrderBy(t => t.Name, StringComparer.Ordinal);

        Assert.Equal(expected, SkillProtoRuntimeModel.EffectParamsSubTypes);
        Assert.Equal(36, SkillProtoRuntimeModel.EffectParamsSubTypes.Count);
    }

    /// <summary>
    /// Compares counts, not names: writable properties and fields that are not readonly, against
    /// the fields of the schema. Inherited members are counted at the class that declares them.
    /// </summary>
    [Fact]
    public void Every_own_member_of_every_message_class_has_a_field()
    {
        const System.Reflection.BindingFlags Own = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.DeclaredOnly;
        var missing = new List<string>();
        foreach (var schema in Model.Messages)
        {
            var type = schema.Type;
            // An overridden member (the formula value) belongs to the class that declares it first.
            var members = type.GetProperties(Own).Count(p => p.CanWrite && p.GetMethod!.GetBaseDefinition().DeclaringType == type)
                          + type.GetFields(Own).Count(f => !f.IsInitOnly);
            // A formula value class overrides Value, so its own count is 0, but its record does
            // carry that value as one field.
            var expected = type.IsSubclassOf(typeof(EffectPropOpFormulaValue)) ? 1 : members;
            if (schema.GetFields().Length != expected)
            {
                missing.Add(type.Name + ": " + schema.GetFields().Length + " fields, " + expected + " members");
            }
        }

        Assert.Empty(missing);
        // 66 numbered messages, the six formula value classes and the nine parameter kinds without fields.
        Assert.Equal(81, Model.Messages.Count);
    }

    /// <summary>
    /// Writing such an object as its nearest known class would silently lose its type, so the model
    /// throws. EffectSubsequentData derives from EffectParams, yet has no sub-type number there.
    /// </summary>
    [Fact]
    public void Classes_outside_the_numbering_cannot_be_written()
    {
        Assert.Throws<InvalidOperationException>(() => Model.Serialize<EffectParams>(new EffectSubsequentData()));
        Assert.Throws<InvalidOperationException>(() => Model.Serialize<BuffData>(new DerivedBuff()));
        Assert.Throws<InvalidOperationException>(() => Model.Serialize<EffectPropOpFormulaValue>(new UnnumberedValue()));
        Assert.True(Model.CanSerialize(typeof(ActiveSkillData)));
        Assert.False(Model.CanSerialize(typeof(DerivedBuff)));
    }

    /// <summary>
    /// Builds the bytes by hand, because the typed property could not hold a passive skill. Both
    /// lengths are cast to a single byte, which is a correct varint only below 128, so the default
    /// passive skill has to stay that short.
    /// </summary>
    [Fact]
    public void Declared_derived_class_must_match_the_read_sub_type()
    {
        var passive = Model.Serialize<AbstractSkillData>(new PassiveSkillData());
        var bytes = new byte[] { 0x0A, (byte)passive.Length }.Concat(passive).ToArray();

        // Field 1 of Effect_ReplaceDefaultSkillData is declared ActiveSkillData.
        var record = new byte[] { 0xBA, 0x07, (byte)bytes.Length }.Concat(bytes).ToArray();
        Assert.Throws<InvalidDataException>(() => Model.Deserialize<EffectParams>(record));
    }

    /// <summary>A one-byte field header followed by the content's length as a varint and the content.</summary>
    private static byte[] Encode(byte tag, byte[] content)
    {
        var bytes = new List<byte> { tag };
        var length = (uint)content.Length;
        // Takes seven bits at a time, lowest first, with the top bit set while more follow: a
        // length of 300 gives AC 02. Lengths below 128 skip the loop.
        for (; length >= 0x80; length >>= 7)
        {
            bytes.Add((byte)(length | 0x80));
        }

        bytes.Add((byte)length);
        bytes.AddRange(content);
        return bytes.ToArray();
    }

    /// <summary>
    /// Collects the offsets at which a field of the outermost message ends, by walking the headers
    /// with protobuf-net's reader until it returns 0. SkipField passes a record as a whole, so ends
    /// inside nested records are not included.
    /// </summary>
    private static HashSet<int> TopLevelFieldEnds(byte[] bytes)
    {
        var ends = new HashSet<int>();
        var reader = ProtoBuf.ProtoReader.State.Create(new ReadOnlyMemory<byte>(bytes), null);
        try
        {
            while (reader.ReadFieldHeader() > 0)
            {
                reader.SkipField();
                ends.Add((int)reader.GetPosition());
            }
        }
        finally
        {
            reader.Dispose();
        }

        return ends;
    }

    private static EffectData Effect(EffectType type, EffectParams? parameters, params EffectData[] successors)
    {
        var effect = new EffectData { Guid = "e-" + type, EffectType = type, EffectParams = parameters };
        effect.Successors.AddRange(successors);
        return effect;
    }

    /// <summary>
    /// Covers a negative integer, two other value classes and an argument whose SlotValue is null,
    /// so a parameter without a value record is tested too.
    /// </summary>
    private static EffectPropOpFormulaData Formula(string id) => new()
    {
        FormulaId = id,
        FormulaArgs =
        {
            new EffectPropOpFormulaParam { SlotType = FormulaSlotType.IntValue, SlotValue = new EffectPOFPInteger { Value = -30 } },
            new EffectPropOpFormulaParam { SlotType = FormulaSlotType.PropertyId, SlotValue = new EffectPOFPPropertyId { Value = 3 } },
            new EffectPropOpFormulaParam { SlotType = FormulaSlotType.CastRangeType, SlotValue = new EffectPOFPCastRangeType { Value = 2 } },
            new EffectPropOpFormulaParam { SlotType = FormulaSlotType.MonsterType, SlotValue = null },
        },
    };

    /// <summary>
    /// Mixes cases that the byte format treats differently: a null and an empty string, a float,
    /// combined flags, int.MinValue and an effect with a successor. Each call builds a new tree.
    /// </summary>
    private static BuffData SampleBuff() => new()
    {
        Guid = "buff-1",
        Comment = null,
        ViewData = new BuffViewData { EffectPath = "fx/burn", EffectOffsetY = 1.25f, ShowHud = true, HudPath = string.Empty },
        BaseData = new BuffBaseData { LayerCount = 3, RevertWhenEnded = true },
        TriggerData = new BuffTriggerData { TriggerType = BuffTriggerType.Probability, TriggerProbability = 40, PLTValue = int.MinValue },
        TerminateData = new BuffTerminateData { TerminateDuration = 3000, CastSkillType = SkillType.Default | SkillType.Ultimate },
        EffectData = new BuffEffectData
        {
            Guid = "be",
            EffectDataList =
            {
                new BuffEffectDataItem
                {
                    Guid = "item", UseRealTimeCasterData = true,
                    EffectData = Effect(EffectType.PropertiesOperation,
                        new Effect_PropertiesOperationData { Catalog = "atk", TargetPropertyType = 3, FormulaData = Formula("F1") },
                        Effect(EffectType.Stun, new Effect_StunData())),
                },
                new BuffEffectDataItem { EffectData = Effect(EffectType.Palsy, new Effect_PalsyData { ReduceMoveSpeedRate = 300 }) },
            },
        },
    };

    private static ActiveSkillEffectData EntryWith(EffectData effect) => new()
    {
        Guid = "entry-" + effect.Guid, HitSequencePath = "seq/hit", JudgeType = SkillJudgeType.Range, JudgeRange = 150,
        TargetAffectCount = 3, Probability = 80,
        TargetSelectData = new SkillTargetSelectData { TargetSelectCampType = SkillTargetSelectCampType.Enemy | SkillTargetSelectCampType.Friend },
        EffectData = effect,
    };

    /// <summary>
    /// Puts skills inside effects and uses nested parameter classes, judges and shoots. The pinned
    /// length and hash depend on the values here and on list order.
    /// </summary>
    private static ActiveSkillData SampleActiveSkill()
    {
        // One judge with eight entries, used below both in the starting timeline and in the shoot.
        // It is written out in full at each place and reads back as two separate objects.
        var judge = new ActiveSkillJudge
        {
            EffectDataList =
            {
                EntryWith(Effect(EffectType.PropertiesOperation, new Effect_PropertiesOperationData { FormulaData = Formula("dmg") })),
                EntryWith(Effect(EffectType.SummonDevice, new Effect_SummonDeviceData
                {
                    DeviceType = DeviceCallType.CallRandom, DeviceId = 12, DeviceCount = 2, SummonAtCenterOfCastRange = true,
                    PropValueList = { new Effect_SummonDeviceAdditionalAttributesData { TargetPropertyType = 2, PropValue = -5 } },
                    AdditionalActiveSkillList = { new ActiveSkillData { Guid = "device-skill" } },
                    AdditionalPassiveSkillList = { new PassiveSkillData { Guid = "device-passive" } },
                })),
                EntryWith(Effect(EffectType.ModifySkillData, new Effect_ModifySkillData
                {
                    SkillConfPath = "Hero/ult.json", SkillType = SkillType.Ultimate,
                    SkillDataDelta = new ActiveSkillData { BaseData = new ActiveSkillBaseData { Interval = -500 } },
                })),
                EntryWith(Effect(EffectType.AddSkillEffect, new Effect_AddSkillEffectData
                {
                    SkillType = SkillType.Default,
                    ActiveSkillData = new Effect_AddSkillEffectData.EASEActiveSkillData
                    {
                        AllStageEffectData = EntryWith(Effect(EffectType.Silence, new Effect_SilenceData())),
                        PerStageData =
                        {
                            new Effect_AddSkillEffectData.EASEPerStageData
                            {
                                StageType = SkillStageType.End,
                                PerJudgeData = { new Effect_AddSkillEffectData.EASEPerJudgeData { JudgeIndex = 2, EffectData = EntryWith(Effect(EffectType.Frozen, new Effect_FrozenData())) } },
                            },
                        },
                    },
                    PassiveSkillData = new Effect_AddSkillEffectData.EASEPassiveSkillData { EffectData = new PassiveSkillEffectData { Comment = "p" } },
                })),
                EntryWith(Effect(EffectType.AddHarmAbsorptionAbility, new Effect_AddHarmAbsorptionAbilityData
                {
                    FormulaData = Formula("shield"), IsSubsequentEffect = true,
                    SubsequentDataList = { new EffectSubsequentData { TriggerFlag = 1, HarmAbsorptionValue = 250, EffectData = Effect(EffectType.Push, new Effect_PushData { Force = 4 }) } },
                })),
                EntryWith(Effect(EffectType.ReplaceDefaultCastAbility, new Effect_ReplaceDefaultSkillData { SkillData = new ActiveSkillData { Guid = "replacement" } })),
                EntryWith(Effect(EffectType.Cast, new Effect_CastSkillData { Guid = "cast", SkillConfPath = "x.json", SkillJudge = new ActiveSkillJudge() })),
                EntryWith(Effect(EffectType.AddInvincibleBeforeDeadAbility, new Effect_AddInvincibleBeforeDeadAbilityData
                {
                    HasEffect = true, BeforeDeadAbilityViewData = new Effect_AddBeforeDeadAbilityViewData { EffectPath = "fx/shield", EffectOffsetZ = -0.5f },
                })),
            },
        };

        var shoot = new ActiveSkillShoot
        {
            SequencePath = "seq/bullet", MoveDistanceLimit = true, MaxMoveDistance = 900, MultipleTarget = true, MultipleCount = 3,
            MultipleTargetSelectData = new SkillTargetSelectData { TargetSelectPreferType = SkillTargetSelectPreferType.Nearby },
            Judges = { judge },
            CanRicochet = true, RicochetTimes = 2,
            MultipleRicochetParams = { new ASSRicochetParams { RicochetProbability = 50, MotionName = "bounce", SkillJudge = new ActiveSkillJudge() } },
        };

        return new ActiveSkillData
        {
            Guid = "skill-1",
            Comment = "fire arrow",
            BaseData = new ActiveSkillBaseData { AutoCast = true, AngerRequireValue = 1000, Interval = 3000, IsDirectional = false, DeviceDuration = -1 },
            TargetSelectData = new SkillTargetSelectData { TargetSelectFilterType = SkillSelectFilterType.Stealth | SkillSelectFilterType.ExcludeAir },
            RangeData = new SkillRangeData { RangeType = SkillCastRangeType.Sector, RangeRadius = 500, RangeAngle = 90 },
            RangeExternalData = new SkillRangeExternalData { IncludeBlockSource = true },
            StartingTimelineData = new ActiveSkillTimelineData { SequencePath = "seq/start", Judges = { judge } },
            ContinuousTimelineData = new ActiveSkillTimelineData { Shoots = { shoot } },
            LoopContinuousSequence = false,
        };
    }

    /// <summary>
    /// Adds no members: its exact type alone makes the model refuse it, although it is a BuffData.
    /// </summary>
    private sealed class DerivedBuff : BuffData
    {
    }

    /// <summary>
    /// A valid formula value for the compiler, but without a sub-type number, so the model has no
    /// record to write it in.
    /// </summary>
    private sealed class UnnumberedValue : EffectPropOpFormulaValue
    {
        public override int Value { get; set; }
    }
}
