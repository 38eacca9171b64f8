/*
 * Pins the JSON form of definition graphs as DefinitionJson and SkillDataBundle read and write it.
 * One group of tests covers type tags: where they appear, which classes they may name, and that a
 * refused tag fails with a JsonException before an object is built. Another covers plain data,
 * such as defaults, enums as numbers and the exact bits of floats. The last test pins which
 * classes the definition table holds, and that table decides what a tag may name. CountingParams
 * and its static counter serve the refusal tests.
 */
using Newtonsoft.Json;
using Quarn.SkillEditor.Runtime.Acceleration;
using Quarn.SkillEditor.Runtime.Effects;
using Quarn.SkillEditor.Runtime.Formulas;
using Quarn.SkillEditor.Runtime.Serialization;
using Quarn.SkillEditor.Runtime.Skills;

namespace Quarn.SkillEditor.Tests;

/// <summary>A parameter class outside the definition table that counts its constructions.</summary>
public class CountingParams : EffectParams
{
    /// <summary>
    /// A field and not a property, because Interlocked and Volatile need a reference to it. It is
    /// never reset, so tests compare it before and after instead of expecting a fixed number.
    /// </summary>
    public static int Created;

    public CountingParams() => Interlocked.Increment(ref Created);
}

public class JsonTests
{
    /// <summary>
    /// Stops inside the quoted class name; a test appends the rest of the namespace, the class, the
    /// assembly and the closing quote.
    /// </summary>
    private const string Tag = "\"$type\":\"Quarn.SkillEditor.Runtime.";

    /// <summary>
    /// The sample has tagged members at several depths: parameters in the root and in successors, a
    /// skill inside parameters, and a formula value inside a list.
    /// </summary>
    [Fact]
    public void Polymorphic_members_carry_the_class_tag_first_and_read_back()
    {
        var effect = new EffectData
        {
            Guid = "e",
            EffectType = EffectType.ModifySkillData,
            EffectParams = new Effect_ModifySkillData { SkillDataDelta = new ActiveSkillData { BaseData = { Interval = 5 } } },
            Successors =
            [
                new EffectData { EffectType = EffectType.AddDeploymentCost, EffectParams = new Effect_AddCostValueData { CostValue = 5 } },
                new EffectData
                {
                    EffectParams = new Effect_PropertiesOperationData
                    {
                        FormulaData = { FormulaArgs = [new() { SlotType = FormulaSlotType.IntValue, SlotValue = new EffectPOFPInteger { Value = 30 } }] },
                    },
                },
            ],
        };

        var json = DefinitionJson.Write(effect);
        var read = DefinitionJson.Read<EffectData>(json)!;

        // The opening brace directly before the tag proves that the tag is the first member, ahead
        // of CostValue.
        Assert.Contains("\"EffectParams\":{" + Tag + "Effects.Effect_AddCostValueData, Quarn.SkillEditor\",\"CostValue\":5}", json);
        Assert.Contains("\"SlotValue\":{" + Tag + "Effects.EffectPOFPInteger, Quarn.SkillEditor\",\"Value\":30}", json);
        Assert.Contains("\"SkillDataDelta\":{" + Tag + "Skills.ActiveSkillData, Quarn.SkillEditor\"", json);
        // Enums are written as numbers, so renumbering an enum changes the meaning of stored files
        // while renaming a member does not.
        Assert.Contains("\"EffectType\":12", json);
        // BaseData begins with an ordinary member: where the declared class is not polymorphic, no
        // tag is written.
        Assert.Contains("\"BaseData\":{\"AutoCast\"", json);
        // Comparing a second writing with the first finds any written member that the read lost,
        // without listing members.
        Assert.Equal(json, DefinitionJson.Write(read));
        Assert.IsType<ActiveSkillData>(((Effect_ModifySkillData)read.EffectParams!).SkillDataDelta);
    }

    /// <summary>
    /// The rows fail for different reasons: a class from the platform, a fitting class that is not
    /// in the table, a table class name under another assembly, and runtime classes that do not fit
    /// EffectParams.
    /// </summary>
    [Theory]
    [InlineData("System.IO.FileInfo, System.IO.FileSystem")]
    [InlineData("Quarn.SkillEditor.Tests.CountingParams, Quarn.SkillEditor.Tests")]
    [InlineData("Quarn.SkillEditor.Runtime.Effects.Effect_PushData, Quarn.Other")]
    [InlineData("Quarn.SkillEditor.Runtime.Buffs.BuffData, Quarn.SkillEditor")]
    [InlineData("Quarn.SkillEditor.Runtime.Effects.EffectPropOpFormulaValue, Quarn.SkillEditor")]
    public void A_tag_outside_the_definition_table_or_the_declared_class_fails_the_read(string tag)
    {
        var json = "{\"EffectParams\":{\"$type\":\"" + tag + "\",\"FileName\":\"x\"}}";
        // CountingParams derives from EffectParams and would fit the member, so an exception alone
        // does not show that it was refused in time. A read that built the object first would also
        // throw, but would raise this count.
        var created = Volatile.Read(ref CountingParams.Created);

        Assert.ThrowsAny<JsonException>(() => DefinitionJson.Read<EffectData>(json));
        // Puts the same text deep inside a bundle, since CreateFromJson is a separate entry point
        // and must refuse the tag at any depth it reaches.
        Assert.ThrowsAny<JsonException>(() => new SkillDataBundle().CreateFromJson("{\"ActiveSkillData\":[{\"StartingTimelineData\":{\"Judges\":[{\"EffectDataList\":[{\"EffectData\":" + json + "}]}]}}]}"));
        Assert.Equal(created, Volatile.Read(ref CountingParams.Created));
    }

    /// <summary>
    /// Pairs each text with the read that takes it, so that a null tag is tried in a member, in
    /// list elements, on a root object and in a bundle.
    /// </summary>
    public static TheoryData<string, Func<string, object?>> NullTagged => new()
    {
        // The JSON library itself fails with a null-reference error on a "$type" whose value is null.
        { "{\"EffectParams\":{\"$type\":null}}", json => DefinitionJson.Read<EffectData>(json) },
        { "{\"EffectPropOpCategoriesData\":[{\"$type\":null}]}", json => DefinitionJson.Read<EffectConfigData>(json) },
        { "[{\"$type\":null,\"Guid\":\"f\"}]", json => DefinitionJson.Read<List<FormulaData>>(json) },
        { "{\"$type\":null,\"Gravity\":10}", json => DefinitionJson.Read<AccelerationData>(json) },
        { "{\"ActiveSkillData\":[{\"$type\":null}]}", json => new SkillDataBundle().CreateFromJson(json) },
    };

    [Theory]
    [MemberData(nameof(NullTagged))]
    public void A_null_type_tag_fails_the_read_as_a_json_error(string json, Func<string, object?> read)
    {
        // The library's own error must not escape bare: callers can catch JsonException alone, and
        // the cause stays available as the inner exception.
        JsonException error = Assert.ThrowsAny<JsonException>(() => read(json));
        Assert.IsType<NullReferenceException>(error.InnerException);
    }

    /// <summary>
    /// Json.NET's default handling resolves these members. The first text would make an effect its
    /// own successor, and a walk down Successors would never end; the second refers to an id that
    /// is not defined.
    /// </summary>
    [Theory]
    [InlineData("{\"$id\":\"1\",\"Guid\":\"a\",\"Successors\":[{\"$ref\":\"1\"}]}")]
    [InlineData("{\"Successors\":[{\"$ref\":\"1\"}]}")]
    public void Object_ids_and_references_are_refused(string json)
    {
        Assert.ThrowsAny<JsonException>(() => DefinitionJson.Read<EffectData>(json));
    }

    [Fact]
    public void A_tag_may_carry_version_parts_after_the_assembly_name()
    {
        var json = "{\"EffectParams\":{\"$type\":\"Quarn.SkillEditor.Runtime.Effects.Effect_PushData, Quarn.SkillEditor, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null\",\"Force\":3}}";
        // Checking Force as well as the class shows that the members after the longer tag were
        // still read.
        Assert.Equal(3, Assert.IsType<Effect_PushData>(DefinitionJson.Read<EffectData>(json)!.EffectParams).Force);
    }

    /// <summary>
    /// Writing follows the same table as reading, so a graph that could not be read back fails when
    /// it is saved and not when it is loaded.
    /// </summary>
    [Fact]
    public void An_object_of_a_class_outside_the_table_is_not_written()
    {
        Assert.ThrowsAny<JsonException>(() => DefinitionJson.Write(new EffectData { EffectParams = new CountingParams() }));
    }

    [Fact]
    public void Acceleration_table_reads_its_defaults_and_levels()
    {
        var empty = DefinitionJson.Read<AccelerationData>("{}")!;
        Assert.Equal((10f, 1f, 0.1f), (empty.Gravity, empty.CoefficientOfFriction, empty.ImpulseDuration));
        Assert.Empty(empty.Forces);
        Assert.Empty(empty.Masses);

        var table = DefinitionJson.Read<AccelerationData>(
            "{\"Gravity\":9.5,\"Forces\":[{\"Level\":1,\"Value\":2.5,\"Comment\":\"a\"}],\"Masses\":[{\"Level\":2,\"Value\":4}]}")!;
        // Gravity comes from the text while the friction left out keeps its initial 1, so a
        // partial table is merged over the defaults.
        Assert.Equal((9.5f, 1f), (table.Gravity, table.CoefficientOfFriction));
        Assert.Equal((1, 2.5f, "a"), (table.Forces[0].Level, table.Forces[0].Value, table.Forces[0].Comment));
        Assert.Equal((2, 4f), (table.Masses[0].Level, table.Masses[0].Value));
    }

    /// <summary>
    /// A JSON number is read into a float member by one correctly rounded conversion of its decimal text (a read
    /// through double rounds twice: the first text would give 1.0), and what is written reads back bit for bit.
    /// </summary>
    [Theory]
    [InlineData("1.00000005960464478", 0x3F800001)]
    [InlineData("0.33333334", 0x3EAAAAAB)]
    [InlineData("0.1", 0x3DCCCCCD)]
    [InlineData("-2.5", unchecked((int)0xC0200000))]
    [InlineData("10", 0x41200000)]
    public void Float_members_read_the_number_text_as_a_single_precision_value(string text, int bits)
    {
        // The first row lies just above the midpoint between 1 and the next float, so it must
        // round up to 0x3F800001. The nearest double is exactly that midpoint, and rounding it
        // again to the even neighbour would give 1. The text is placed in several members so that
        // nested list elements are covered too.
        var table = DefinitionJson.Read<AccelerationData>(
            "{\"Gravity\":" + text + ",\"Forces\":[{\"Value\":" + text + "}],\"Masses\":[{\"Value\":" + text + "}]}")!;
        var view = DefinitionJson.Read<Runtime.Buffs.BuffViewData>("{\"EffectOffsetY\":" + text + "}")!;

        // Compares bit patterns, so that a result one step away from the expected float is visible
        // as a different number.
        Assert.All(new[] { table.Gravity, table.Forces[0].Value, table.Masses[0].Value, view.EffectOffsetY }, v => Assert.Equal(bits, BitConverter.SingleToInt32Bits(v)));
        // The written text needs enough digits to name this one float again.
        Assert.Equal(bits, BitConverter.SingleToInt32Bits(DefinitionJson.Read<AccelerationData>(DefinitionJson.Write(table))!.Gravity));
    }

    [Fact]
    public void Formula_table_and_effect_configuration_read_without_tags()
    {
        // The root is a list here, and DamageType 2 arrives as a number that must map to
        // MagicDamage.
        var formulas = DefinitionJson.Read<List<FormulaData>>("[{\"Guid\":\"f1\",\"Formula\":\"{0}*2\",\"DamageType\":2},{\"Guid\":\"f2\"}]")!;
        Assert.Equal(("f1", "{0}*2", DamageTypes.MagicDamage), (formulas[0].Guid, formulas[0].Formula, formulas[0].DamageType));
        // The second formula names only its Guid, so it shows the initial damage type and a Slots
        // list that is empty, not null.
        Assert.Equal((DamageTypes.PhysicDamage, 0), (formulas[1].DamageType, formulas[1].Slots.Count));

        var config = DefinitionJson.Read<EffectConfigData>("{\"EffectPropOpCategoriesData\":[{\"Guid\":\"c\",\"CompareFlag\":1}]}")!;
        Assert.Equal(("c", 1), (config.EffectPropOpCategoriesData[0].Guid, config.EffectPropOpCategoriesData[0].CompareFlag));
        Assert.DoesNotContain("$type", DefinitionJson.Write(config));
    }

    /// <summary>
    /// DefinitionGraph picks derived classes from this table and DeltaTests takes its rows from it,
    /// so adding a class here widens those tests as well.
    /// </summary>
    [Fact]
    public void Definition_table_holds_the_definition_classes_only()
    {
        var types = DefinitionJson.DefinitionTypes;
        // A class nested in another definition class counts as a definition class of its own.
        Assert.Contains(typeof(Effect_AddSkillEffectData.EASEPerJudgeData), types);
        Assert.Contains(typeof(SkillDataBundle), types);
        Assert.Contains(typeof(AccelerationData), types);
        Assert.DoesNotContain(typeof(AbstractSkillData), types);
        Assert.DoesNotContain(typeof(Runtime.Exceptions.TypeMismatchException), types);
        Assert.DoesNotContain(typeof(CountingParams), types);
        // The full name of a nested class starts with that of its outer class, so the prefix check
        // holds for those too.
        Assert.All(types, t => Assert.StartsWith("Quarn.SkillEditor.Runtime.", t.FullName));
    }
}
