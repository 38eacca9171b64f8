/*
 * Checks CloneTo on the skill definition classes, which copies a source into a target that already
 * exists. A theory runs over the definition types found through TypedOperation, comparing JSON to
 * prove equal content and sets of reachable objects to prove that nothing is shared. Separate
 * tests pin lists, absent members, differing classes and the types whose copy does nothing.
 */
using System.Reflection;
using Quarn.SkillEditor.Runtime.Acceleration;
using Quarn.SkillEditor.Runtime.Effects;
using Quarn.SkillEditor.Runtime.Serialization;
using Quarn.SkillEditor.Runtime.Skills;

namespace Quarn.SkillEditor.Tests;

public class CloneTests
{
    // Their copy is specified to do nothing.
    private static readonly Type[] NoCopyTypes = [typeof(AccelerationData), typeof(MassLevelData)];

    /// <summary>
    /// Takes the definition types that offer a CloneTo accepting the type itself, so a new
    /// definition class with such a method joins the theory without a change here.
    /// </summary>
    public static TheoryData<Type> CopyableTypes()
    {
        var data = new TheoryData<Type>();
        foreach (var type in DefinitionJson.DefinitionTypes.Where(t => TypedOperation(t, "CloneTo") != null && !NoCopyTypes.Contains(t)))
        {
            data.Add(type);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(CopyableTypes))]
    public void CloneTo_copies_every_member_and_shares_no_object_with_the_source(Type type)
    {
        var source = DefinitionGraph.Fill(type, FillMode.Receiver);
        // Taken before the copy, so the same text can also show that the source was left
        // unchanged.
        var before = DefinitionGraph.Json(source);
        var copy = Activator.CreateInstance(type)!;

        TypedOperation(type, "CloneTo")!.Invoke(source, [copy]);

        Assert.Equal(before, DefinitionGraph.Json(copy));
        Assert.Equal(before, DefinitionGraph.Json(source));
        // Equal JSON would not reveal a nested object used by both sides, so the reachable objects
        // of source and copy are intersected and nothing may remain.
        var shared = DefinitionGraph.Reachable(source);
        shared.IntersectWith(DefinitionGraph.Reachable(copy));
        Assert.Empty(shared);
    }

    [Fact]
    public void CloneTo_replaces_the_target_list_and_keeps_target_defaults_where_the_source_has_none()
    {
        var source = new ActiveSkillData { RangeData = null!, Guid = "g", Comment = "c" };
        source.StartingTimelineData.Judges.AddRange([new ActiveSkillJudge(), new ActiveSkillJudge()]);
        var target = new ActiveSkillData();
        // Five old judges against two in the source: appending would give seven and overwriting by
        // index would leave five, so a count of two proves replacement.
        var stale = Enumerable.Range(0, 5).Select(_ => new ActiveSkillJudge()).ToList();
        target.StartingTimelineData.Judges.AddRange(stale);
        var targetRange = target.RangeData;

        source.CloneTo(target);

        Assert.Equal(2, target.StartingTimelineData.Judges.Count);
        Assert.All(target.StartingTimelineData.Judges, j => Assert.DoesNotContain(j, stale));
        Assert.All(target.StartingTimelineData.Judges, j => Assert.DoesNotContain(j, source.StartingTimelineData.Judges));
        // The source has no RangeData, so the target keeps the very object it had.
        Assert.Same(targetRange, target.RangeData);
        Assert.Equal(("g", "c"), (target.Guid, target.Comment));
    }

    [Fact]
    public void CloneTo_keeps_an_absent_judge_absent_and_copies_the_plain_field()
    {
        // Unlike RangeData in the test above, a null judge must arrive as null.
        var cast = new Effect_CastSkillData { SkillJudge = null };
        var castCopy = new Effect_CastSkillData();
        cast.CloneTo(castCopy);
        Assert.Null(castCopy.SkillJudge);
        Assert.NotSame(cast.TargetSelectData, castCopy.TargetSelectData);
        Assert.NotSame(cast.RangeData, castCopy.RangeData);

        // The call below goes through the base class EffectParams and must still copy a member of
        // the derived class.
        var summon = new Effect_SummonDeviceData { SummonAtCenterOfCastRange = true };
        var summonCopy = new Effect_SummonDeviceData();
        ((EffectParams)summon).CloneTo(summonCopy);
        Assert.True(summonCopy.SummonAtCenterOfCastRange);
    }

    [Fact]
    public void CloneTo_gives_a_nested_object_of_another_class_a_new_object_of_the_source_class()
    {
        // The push object in the target cannot take pull data, so it has to be replaced by a new
        // object and not filled.
        var source = new EffectData { EffectParams = new Effect_PullData { Force = 4 } };
        var target = new EffectData { EffectParams = new Effect_PushData() };

        source.CloneTo(target);

        var pull = Assert.IsType<Effect_PullData>(target.EffectParams);
        Assert.Equal(4, pull.Force);
        Assert.NotSame(source.EffectParams, pull);
    }

    [Fact]
    public void Root_typed_copy_into_another_class_is_refused()
    {
        // The cast selects the overload that takes the base class; there the mismatch can only be
        // found at run time.
        var error = Assert.Throws<Runtime.Exceptions.TypeMismatchException>(() => new ActiveSkillData().CloneTo((AbstractSkillData)new PassiveSkillData()));
        Assert.Equal(
            "Type not match, required: Quarn.SkillEditor.Runtime.Skills.ActiveSkillData, got: Quarn.SkillEditor.Runtime.Skills.PassiveSkillData",
            error.Message);
        Assert.Throws<ArgumentNullException>(() => new Effect_PushData().CloneTo((EffectParams)null!));
    }

    [Fact]
    public void Acceleration_and_mass_copies_do_nothing()
    {
        var target = new AccelerationData();
        new AccelerationData { Gravity = 3, Forces = [new ForceLevelData { Level = 1 }] }.CloneTo(target);
        // 10 is the default of a new record; a working copy would have made it 3.
        Assert.Equal(10f, target.Gravity);
        Assert.Empty(target.Forces);

        // ForceLevelData does copy its values, so the empty copy is a matter of the containing
        // class and not of its list items.
        var force = new ForceLevelData();
        new ForceLevelData { Level = 2, Value = 1.5f, Comment = "x" }.CloneTo(force);
        Assert.Equal((2, 1.5f, "x"), (force.Level, force.Value, force.Comment));
    }

    /// <summary>
    /// CloneTo is overloaded, so a lookup by name alone would be ambiguous; passing the type picks
    /// the matching overload. The result is null when none fits, which CopyableTypes uses as its
    /// filter.
    /// </summary>
    internal static MethodInfo? TypedOperation(Type type, string name) =>
        type.GetMethod(name, BindingFlags.Public | BindingFlags.Instance, [type]);
}
