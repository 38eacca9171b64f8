/*
 * Tests merging one skill record into another, both through ApplyDelta with its negate flag and
 * through the typed AddDelta and MinusDelta. The receiver is changed in place, and the operation
 * attribute on a member decides how its two values combine. For a filled ActiveSkillData both ways
 * must give the same record, though they differ when a list is missing. OddMemberSkill and
 * MapSkill supply member types that lead to the failure cases, and DefinitionGraph fills records
 * and turns them into JSON for comparison.
 */
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Effects;
using Quarn.SkillEditor.Runtime.Exceptions;
using Quarn.SkillEditor.Runtime.Skills;
using static Quarn.SkillEditor.Runtime.Skills.SkillTargetSelectCampType;

namespace Quarn.SkillEditor.Tests;

/// <summary>A skill class with members of kinds the authored classes do not have.</summary>
public class OddMemberSkill : ActiveSkillData
{
    [MathematicalOperation(MathematicalOperationType.Add)]
    public List<int> Numbers { get; set; } = new();

    /// <summary>
    /// Text cannot be added, so the merge fails once both sides hold a value. While both are null
    /// the member is skipped, which lets other tests use this class.
    /// </summary>
    [MathematicalOperation(MathematicalOperationType.Add)]
    public string? AddedText { get; set; }

    /// <summary>
    /// Same idea for the Or operation, which has its own error message.
    /// </summary>
    [MathematicalOperation(MathematicalOperationType.Or)]
    public string? OredText { get; set; }

    /// <summary>
    /// Assign takes over the delta's value, so subtracting the same delta later does not bring the
    /// old value back.
    /// </summary>
    [MathematicalOperation(MathematicalOperationType.Assign)]
    public int Assigned { get; set; }
}

/// <summary>A skill class with a generic member that is not a list.</summary>
public class MapSkill : ActiveSkillData
{
    /// <summary>
    /// Stays null on both sides in the test, so the refusal rests on the declared type and not on a
    /// stored value.
    /// </summary>
    [MathematicalOperation(MathematicalOperationType.Add)]
    public Dictionary<int, int>? Map { get; set; }
}

public class ApplyDeltaTests
{
    [Fact]
    public void Table_driven_merge_adds_subtracts_and_sets_flag_bits_in_both_directions()
    {
        var receiver = new ActiveSkillData { BaseData = { Interval = 3000 }, TargetSelectData = { TargetSelectCampType = Enemy } };
        var delta = new ActiveSkillData { BaseData = { Interval = 500, AutoCast = true }, TargetSelectData = { TargetSelectCampType = Friend } };

        Assert.Same(receiver, receiver.ApplyDelta(delta, negate: false));
        // 3000 + 500 gives 3500 and the camp flags are united, while AutoCast stays false although
        // the delta holds true.
        Assert.Equal((3500, Enemy | Friend, false), (receiver.BaseData.Interval, receiver.TargetSelectData.TargetSelectCampType, receiver.BaseData.AutoCast));

        // Negating takes the 500 off again but leaves the Friend flag set, so it does not fully
        // undo an earlier merge.
        receiver.ApplyDelta(delta, negate: true);
        Assert.Equal((3000, Enemy | Friend), (receiver.BaseData.Interval, receiver.TargetSelectData.TargetSelectCampType));
    }

    [Fact]
    public void Table_driven_merge_gives_the_same_level_as_the_typed_merge()
    {
        var delta = (ActiveSkillData)DefinitionGraph.Fill(typeof(ActiveSkillData), FillMode.Delta);
        // The two receivers are filled separately but alike, because each merge changes its own
        // receiver.
        var typed = (ActiveSkillData)DefinitionGraph.Fill(typeof(ActiveSkillData), FillMode.Receiver);
        var tableDriven = (ActiveSkillData)DefinitionGraph.Fill(typeof(ActiveSkillData), FillMode.Receiver);

        typed.AddDelta(delta);
        tableDriven.ApplyDelta(delta, negate: false);

        Assert.Equal(DefinitionGraph.Json(typed), DefinitionGraph.Json(tableDriven));
    }

    [Fact]
    public void Table_driven_merge_failures()
    {
        // The expected message names the timeline record that holds the list, not the list type.
        var missingList = new ActiveSkillData { StartingTimelineData = { Judges = null! } };
        Assert.Equal(
            "List expected, but got source type: Quarn.SkillEditor.Runtime.Skills.ActiveSkillTimelineData, delta type: Quarn.SkillEditor.Runtime.Skills.ActiveSkillTimelineData",
            Assert.Throws<TypeMismatchException>(() => new ActiveSkillData().ApplyDelta(missingList, false)).Message);
        // The typed merge skips a missing list like a missing nested object.
        var typed = new ActiveSkillData();
        typed.AddDelta(missingList);

        // "Required" is the receiver's class and "got" is the delta's.
        Assert.Equal(
            "Type not match, required: Quarn.SkillEditor.Runtime.Skills.ActiveSkillData, got: Quarn.SkillEditor.Runtime.Skills.PassiveSkillData",
            Assert.Throws<TypeMismatchException>(() => new ActiveSkillData().ApplyDelta(new PassiveSkillData(), false)).Message);

        // The guid at the end of the message comes from the receiver; the delta has none set here.
        Assert.Equal(
            "Target generic type not supported: System.Collections.Generic.Dictionary`2, effect guid: g",
            Assert.Throws<NotSupportedException>(() => new MapSkill { Guid = "g" }.ApplyDelta(new MapSkill(), false)).Message);

        // This call negates, yet the message still speaks of adding, so subtraction reports its
        // failure in the same words.
        Assert.Equal(
            "Add two element failed, source: a, delta: b",
            Assert.Throws<ElementAddFailedException>(() => new OddMemberSkill { AddedText = "a" }.ApplyDelta(new OddMemberSkill { AddedText = "b" }, true)).Message);
        Assert.Equal(
            "Logical or two element failed, source: a, delta: b",
            Assert.Throws<ElementAddFailedException>(() => new OddMemberSkill { OredText = "a" }.ApplyDelta(new OddMemberSkill { OredText = "b" }, false)).Message);
    }

    [Fact]
    public void Value_lists_merge_element_wise_and_null_values_are_skipped()
    {
        var receiver = new OddMemberSkill { Numbers = [1, 2, 3], Assigned = 4, TargetSelectData = null!, BaseData = { Interval = 7 } };
        var delta = new OddMemberSkill { Numbers = [10, 20], Assigned = 9, BaseData = null! };

        receiver.ApplyDelta(delta, negate: false);
        // Items are paired by index: 1 + 10, 2 + 20, and the third stays 3 because the delta has
        // no partner for it.
        Assert.Equal([11, 22, 3], receiver.Numbers);
        // A null on either side skips the member: the receiver's missing TargetSelectData is not
        // created from the delta, and its Interval of 7 survives the delta's missing BaseData.
        Assert.Equal((9, null, 7), (receiver.Assigned, receiver.TargetSelectData, receiver.BaseData.Interval));

        // The typed merge of a derived class walks the derived members too.
        receiver.MinusDelta(delta);
        Assert.Equal([1, 2, 3], receiver.Numbers);
        // Still the delta's 9 and not the 4 from before the first merge.
        Assert.Equal(9, receiver.Assigned);
    }

    [Fact]
    public void A_mismatch_deep_inside_nested_records_is_found()
    {
        // The outer objects have matching classes on both sides and only the innermost
        // EffectParams differ, so the merge has to descend through the nested records before it
        // can notice.
        var receiver = new Effect_AddSkillEffectData { PassiveSkillData = new() { EffectData = { EffectData = { EffectParams = new Effect_StunData() } } } };
        var delta = new Effect_AddSkillEffectData { PassiveSkillData = new() { EffectData = { EffectData = { EffectParams = new Effect_FrozenData() } } } };

        var error = Assert.Throws<TypeMismatchException>(() => receiver.AddDelta(delta));

        Assert.Equal("Type not match, required: Quarn.SkillEditor.Runtime.Effects.Effect_StunData, got: Quarn.SkillEditor.Runtime.Effects.Effect_FrozenData", error.Message);
    }
}
