/*
 * Checks AddDelta and MinusDelta, which merge a delta record into a receiver in place and take it
 * out again. Hand-written cases state what selected members hold after each step, while a second
 * theory runs over the delta-capable classes of the definition table with graphs filled by
 * DefinitionGraph. Both find the two methods by reflection through CloneTests.TypedOperation, and
 * both use the JSON text of a graph as its snapshot. The remaining tests call the methods directly
 * to pin neutral deltas, mismatched classes, null arguments and the state a failed merge leaves
 * behind.
 */
using Quarn.SkillEditor.Runtime.Buffs;
using Quarn.SkillEditor.Runtime.Effects;
using Quarn.SkillEditor.Runtime.Exceptions;
using Quarn.SkillEditor.Runtime.Formulas;
using Quarn.SkillEditor.Runtime.Serialization;
using Quarn.SkillEditor.Runtime.Skills;
using static Quarn.SkillEditor.Runtime.Skills.SkillTargetSelectCampType;

namespace Quarn.SkillEditor.Tests;

public class DeltaTests
{
    /// <summary>One delta case: a receiver and a delta of class T and what AddDelta and then MinusDelta give.</summary>
    public sealed record DeltaCase(string Name, Func<object> Receiver, Func<object> Delta, Action<object> AfterAdd, Action<object> AfterMinus)
    {
        /// <summary>
        /// Replaces the text a record generates, which would list the delegates, so that a failing
        /// case shows up by its name.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Lets a case be written against its own class while the table holds plain objects. The
    /// factories convert without a wrapper because Func is covariant for reference types, hence the
    /// class constraint; the checks take their argument in, so they need the casts.
    /// </summary>
    private static DeltaCase Case<T>(string name, Func<T> receiver, Func<T> delta, Action<T> afterAdd, Action<T> afterMinus)
        where T : class =>
        new(name, receiver, delta, o => afterAdd((T)o), o => afterMinus((T)o));

    /// <summary>
    /// Holds factories instead of objects because the merges change the receiver. Overflow wraps:
    /// int.MaxValue + 2 is int.MinValue + 1, and subtracting 2 leads back. Flags are joined on add
    /// and cleared on minus, so Enemy with a delta of Enemy | Friend ends at None, not at Enemy:
    /// minus does not undo an add whose bits were already set. Lists pair by position and keep the
    /// receiver's length: three judges of 10 and one of 5 give 15, 10, 10.
    /// </summary>
    private static readonly DeltaCase[] Cases =
    [
        Case("base values add, other members ignored",
            () => new ActiveSkillData { BaseData = { Interval = 3000 }, StartingTimelineData = { SequencePath = "a.sequence" } },
            () => new ActiveSkillData { BaseData = { Interval = 500, AutoCast = true, DeviceId = 9 }, StartingTimelineData = { SequencePath = "b.sequence" }, LoopContinuousSequence = false, Guid = "d" },
            r => Assert.Equal((3500, false, 0, "a.sequence", true, null), (r.BaseData.Interval, r.BaseData.AutoCast, r.BaseData.DeviceId, r.StartingTimelineData.SequencePath, r.LoopContinuousSequence, r.Guid)),
            r => Assert.Equal(3000, r.BaseData.Interval)),
        Case("int members wrap on overflow and come back",
            () => new ActiveSkillBaseData { Duration = int.MaxValue, ChargeCount = int.MinValue },
            () => new ActiveSkillBaseData { Duration = 2, ChargeCount = -1 },
            r => Assert.Equal((int.MinValue + 1, int.MaxValue), (r.Duration, r.ChargeCount)),
            r => Assert.Equal((int.MaxValue, int.MinValue), (r.Duration, r.ChargeCount))),
        Case("flag set gains bits, then loses its own bit too",
            () => new SkillTargetSelectData { TargetSelectCampType = Enemy },
            () => new SkillTargetSelectData { TargetSelectCampType = Enemy | Friend },
            r => Assert.Equal(Enemy | Friend, r.TargetSelectCampType),
            r => Assert.Equal(SkillTargetSelectCampType.None, r.TargetSelectCampType)),
        Case("flag set gains a bit and loses only it",
            () => new SkillTargetSelectData { TargetSelectCampType = Enemy },
            () => new SkillTargetSelectData { TargetSelectCampType = Friend },
            r => Assert.Equal(Enemy | Friend, r.TargetSelectCampType),
            r => Assert.Equal(Enemy, r.TargetSelectCampType)),
        Case("immunity bits",
            () => new Effect_EffectImmunityData { ImmunityType = EffectImmunityType.Stun | EffectImmunityType.Frozen },
            () => new Effect_EffectImmunityData { ImmunityType = EffectImmunityType.Frozen | EffectImmunityType.Silence },
            r => Assert.Equal(EffectImmunityType.Stun | EffectImmunityType.Frozen | EffectImmunityType.Silence, r.ImmunityType),
            r => Assert.Equal(EffectImmunityType.Stun, r.ImmunityType)),
        Case("assigned boolean takes the delta's value both ways",
            () => new Effect_AddHarmAbsorptionAbilityData { IsSubsequentEffect = false },
            () => new Effect_AddHarmAbsorptionAbilityData { IsSubsequentEffect = true, OperationSource = EffectOperationSource.Buff },
            r => Assert.Equal((true, EffectOperationSource.All), (r.IsSubsequentEffect, r.OperationSource)),
            r => Assert.Equal((true, EffectOperationSource.Skill), (r.IsSubsequentEffect, r.OperationSource))),
        Case("device card amount and duration add, id stays",
            () => new Effect_AddDeviceCardData { DeviceId = 5, DeviceAmount = 2, DeviceDuration = 3000 },
            () => new Effect_AddDeviceCardData { DeviceId = 7, DeviceAmount = 1, DeviceDuration = 500, UseExternalDeviceData = false },
            r => Assert.Equal((5, 3, 3500, true), (r.DeviceId, r.DeviceAmount, r.DeviceDuration, r.UseExternalDeviceData)),
            r => Assert.Equal((5, 2, 3000), (r.DeviceId, r.DeviceAmount, r.DeviceDuration))),
        Case("summon device count, duration and bonus add; placement stays",
            () => new Effect_SummonDeviceData { DeviceCount = 2, Duration = 5000, DeviceId = 3, PropValueList = [new() { PropValue = 100, TargetPropertyType = 3 }] },
            () => new Effect_SummonDeviceData { DeviceCount = 1, Duration = 1000, DeviceId = 8, SummonAtCenterOfCastRange = true, DeviceType = DeviceCallType.CallRandom, PropValueList = [new() { PropValue = 50, TargetPropertyType = 4 }] },
            r => Assert.Equal((3, 6000, 3, false, DeviceCallType.CallCenter, 150, 3), (r.DeviceCount, r.Duration, r.DeviceId, r.SummonAtCenterOfCastRange, r.DeviceType, r.PropValueList[0].PropValue, r.PropValueList[0].TargetPropertyType)),
            r => Assert.Equal((2, 5000, 100), (r.DeviceCount, r.Duration, r.PropValueList[0].PropValue))),
        Case("formula arguments: only plain numbers change",
            () => PropertyOperation(10, 3),
            () => PropertyOperation(5, 3),
            r => Assert.Equal([15, 3], Args(r)),
            r => Assert.Equal([10, 3], Args(r))),
        Case("buff layer count adds, view data never changes",
            () => new BuffData { BaseData = { LayerCount = 1 }, ViewData = { EffectPath = "v" } },
            () => new BuffData { BaseData = { LayerCount = 2, RevertWhenEnded = true }, ViewData = { EffectPath = "w", ShowHud = true } },
            r => Assert.Equal((3, false, "v", false), (r.BaseData.LayerCount, r.BaseData.RevertWhenEnded, r.ViewData.EffectPath, r.ViewData.ShowHud)),
            r => Assert.Equal(1, r.BaseData.LayerCount)),
        Case("range lengths add, shape stays",
            () => new SkillRangeData { RangeType = SkillCastRangeType.Sector, RangeRadius = 300 },
            () => new SkillRangeData { RangeType = SkillCastRangeType.Rectangle, RangeRadius = 150 },
            r => Assert.Equal((SkillCastRangeType.Sector, 450), (r.RangeType, r.RangeRadius)),
            r => Assert.Equal(300, r.RangeRadius)),
        Case("longer receiver list: only the paired judge changes",
            () => Timeline(judges: 3, judgeRange: 10),
            () => Timeline(judges: 1, judgeRange: 5),
            r => Assert.Equal([15, 10, 10], JudgeRanges(r)),
            r => Assert.Equal([10, 10, 10], JudgeRanges(r))),
        Case("longer delta list: the receiver keeps its length",
            () => Timeline(judges: 1, judgeRange: 10),
            () => Timeline(judges: 3, judgeRange: 5),
            r => Assert.Equal([15], JudgeRanges(r)),
            r => Assert.Equal([10], JudgeRanges(r))),
        Case("null nested object on either side is skipped",
            () => new ActiveSkillEffectData { TargetSelectData = null, EffectData = new() { EffectParams = new Effect_PushData { Force = 2 } } },
            () => new ActiveSkillEffectData { TargetSelectData = new() { TargetSelectCampType = Enemy }, EffectData = new() { EffectParams = null } },
            r => Assert.Equal((null, 2), (r.TargetSelectData, ((Effect_PushData)r.EffectData.EffectParams!).Force)),
            r => Assert.Null(r.TargetSelectData)),
        Case("formula never changes",
            () => new FormulaData { Guid = "f", Formula = "1+2", DamageType = DamageTypes.MagicDamage, Slots = [new() { Index = 1 }] },
            () => new FormulaData { Guid = "g", Formula = "3", DamageType = DamageTypes.TheRealDamage, Slots = [new() { Index = 7 }] },
            r => Assert.Equal(("f", "1+2", DamageTypes.MagicDamage, 1), (r.Guid, r.Formula, r.DamageType, r.Slots[0].Index)),
            r => Assert.Equal("f", r.Guid)),
        Case("members without an operation never change",
            () => new Effect_SummonMonsterData { MonsterId = 1, OffsetX = 2, BuffConfPath = "a" },
            () => new Effect_SummonMonsterData { MonsterId = 9, OffsetX = 9, BuffConfPath = "b", InheritSummonerDestination = false },
            r => Assert.Equal((1, 2, "a", true), (r.MonsterId, r.OffsetX, r.BuffConfPath, r.InheritSummonerDestination)),
            r => Assert.Equal(1, r.MonsterId)),
    ];

    /// <summary>
    /// Yields one theory row per entry of the table, so a new case needs no other registration.
    /// </summary>
    public static TheoryData<DeltaCase> ExampleCases() => new(Cases);

    /// <summary>
    /// Both checks of a case look at one receiver: AfterMinus sees what is left after add and minus
    /// together, which need not equal the starting state.
    /// </summary>
    [Theory]
    [MemberData(nameof(ExampleCases))]
    public void AddDelta_then_MinusDelta_follows_the_member_operations(DeltaCase c)
    {
        var receiver = c.Receiver();
        var delta = c.Delta();
        // Taken before the first merge, so the comparison at the end covers both operations.
        var deltaBefore = DefinitionGraph.Json(delta);
        // The receiver is known only as an object here, so the method is looked up from its
        // runtime class. A class without the operation would give null and fail at the Invoke.
        var add = CloneTests.TypedOperation(receiver.GetType(), "AddDelta")!;
        var minus = CloneTests.TypedOperation(receiver.GetType(), "MinusDelta")!;

        add.Invoke(receiver, [delta]);
        c.AfterAdd(receiver);
        minus.Invoke(receiver, [delta]);
        c.AfterMinus(receiver);

        // The delta must come through both merges unchanged, since the same delta has to be usable
        // for taking itself out again.
        Assert.Equal(deltaBefore, DefinitionGraph.Json(delta));
    }

    /// <summary>
    /// Rows come from the definition table, so a class that gains AddDelta is tested without an
    /// edit here. Such a class must have MinusDelta as well, because the theory calls both.
    /// </summary>
    public static TheoryData<Type> DeltaCapableTypes()
    {
        var data = new TheoryData<Type>();
        foreach (var type in DefinitionJson.DefinitionTypes.Where(t => CloneTests.TypedOperation(t, "AddDelta") != null))
        {
            data.Add(type);
        }

        return data;
    }

    /// <summary>
    /// Fully populated receivers whose ints sit near the top of the range (so every add wraps) and whose flag
    /// sets are empty: adding and then subtracting a fully populated delta restores every member.
    /// </summary>
    [Theory]
    [MemberData(nameof(DeltaCapableTypes))]
    public void AddDelta_then_MinusDelta_restores_a_fully_populated_record(Type type)
    {
        // Both fills visit the members of a class in the same order, so a member gets the same
        // index i in each. Its int is int.MaxValue - i in the receiver and 100 + i in the delta,
        // which makes the sum int.MaxValue + 100 for any i and wraps to -2147483549. Booleans are
        // true on both sides, so an assigned boolean does not change either.
        var receiver = DefinitionGraph.Fill(type, FillMode.Receiver);
        var delta = DefinitionGraph.Fill(type, FillMode.Delta);
        // The text includes nested objects and list elements, so one comparison stands for the
        // whole graph.
        var before = DefinitionGraph.Json(receiver);

        // This theory checks only that minus reverses add. An AddDelta and a MinusDelta that both
        // did nothing would pass, so what an add really does is pinned by the hand-written cases.
        CloneTests.TypedOperation(type, "AddDelta")!.Invoke(receiver, [delta]);
        CloneTests.TypedOperation(type, "MinusDelta")!.Invoke(receiver, [delta]);

        Assert.Equal(before, DefinitionGraph.Json(receiver));
    }

    /// <summary>
    /// A new record is a neutral delta only where its initial values are zero, empty or not merged,
    /// which is why the judge below needs one member set by hand.
    /// </summary>
    [Fact]
    public void A_delta_of_zeros_and_empty_sets_changes_nothing()
    {
        var receiver = (ActiveSkillData)DefinitionGraph.Fill(typeof(ActiveSkillData), FillMode.Receiver);
        var before = DefinitionGraph.Json(receiver);
        var zero = new ActiveSkillData();
        // Gives the delta one judge so that the merge enters the receiver's filled list.
        // Probability must be set to 0 because it starts at 100 and would otherwise be added to
        // the paired entry.
        zero.StartingTimelineData.Judges.Add(new ActiveSkillJudge { EffectDataList = [new ActiveSkillEffectData { Probability = 0 }] });

        receiver.AddDelta(zero);

        Assert.Equal(before, DefinitionGraph.Json(receiver));
    }

    /// <summary>
    /// The parameters are compared before the successor lists are merged, so a mismatch at the top
    /// leaves the successors alone.
    /// </summary>
    [Fact]
    public void Parameters_of_different_classes_raise_the_mismatch_and_stop_before_the_successors()
    {
        var receiver = new EffectData { EffectParams = new Effect_PushData(), Successors = [new EffectData { EffectParams = new Effect_AddCostValueData { CostValue = 1 } }] };
        var delta = new EffectData { EffectParams = new Effect_PullData(), Successors = [new EffectData { EffectParams = new Effect_AddCostValueData { CostValue = 5 } }] };

        // AddDelta is called directly, not through reflection, because Invoke would wrap the
        // exception in a TargetInvocationException.
        var error = Assert.Throws<TypeMismatchException>(() => receiver.AddDelta(delta));

        // The required class is the receiver's and the one it got is the delta's; swapping the two
        // would still read well but mislead.
        Assert.Equal(
            "Type not match, required: Quarn.SkillEditor.Runtime.Effects.Effect_PushData, got: Quarn.SkillEditor.Runtime.Effects.Effect_PullData",
            error.Message);
        // Still 1; a merge that had gone on to the successors would have made it 1 + 5 = 6.
        Assert.Equal(1, ((Effect_AddCostValueData)receiver.Successors[0].EffectParams!).CostValue);
    }

    /// <summary>
    /// A merge has no rollback. Whoever catches the exception holds a receiver that is partly
    /// changed and should not go on using it as if nothing had happened.
    /// </summary>
    [Fact]
    public void A_mismatch_in_a_later_list_element_keeps_the_earlier_elements_merged()
    {
        // The first pair matches in class and the second does not, so the failure comes only after
        // one element has been merged.
        var receiver = new EffectData { Successors = [Cost(1), new EffectData { EffectParams = new Effect_PushData() }] };
        var delta = new EffectData { Successors = [Cost(5), new EffectData { EffectParams = new Effect_AddSkillEffectData() }] };

        var error = Assert.Throws<TypeMismatchException>(() => receiver.MinusDelta(delta));

        Assert.EndsWith("got: Quarn.SkillEditor.Runtime.Effects.Effect_AddSkillEffectData", error.Message);
        // The first element has already become 1 - 5 = -4 when the second one throws, and it stays
        // that way.
        Assert.Equal(-4, ((Effect_AddCostValueData)receiver.Successors[0].EffectParams!).CostValue);

        static EffectData Cost(int value) => new() { EffectParams = new Effect_AddCostValueData { CostValue = value } };
    }

    /// <summary>
    /// Operations declared on a root class take any delta of that root and check the real class at
    /// run time: a matching delta is merged, another is refused.
    /// </summary>
    [Fact]
    public void Root_typed_operations_narrow_or_refuse()
    {
        // Declared as the abstract class on purpose; with var, the calls below could bind to the
        // overload for passive skills.
        AbstractSkillData receiver = new PassiveSkillData { EffectDataList = [new() { TargetAffectCount = 1 }] };
        receiver.AddDelta(new PassiveSkillData { EffectDataList = [new() { TargetAffectCount = 2 }] });
        Assert.Equal(3, ((PassiveSkillData)receiver).EffectDataList[0].TargetAffectCount);

        Assert.Throws<TypeMismatchException>(() => receiver.MinusDelta(new ActiveSkillData()));
        // The cast gives the argument the root type, so the mismatch has to be found when the code
        // runs and not by the compiler.
        Assert.Throws<TypeMismatchException>(() => new Effect_PushData().AddDelta((EffectParams)new Effect_PullData()));
        // Null as the whole delta is an error, unlike a null nested object inside a delta, which
        // is skipped.
        Assert.Throws<ArgumentNullException>(() => receiver.AddDelta(null!));
    }

    /// <summary>
    /// Builds one argument that takes part in the merge and one that must not. The case passes
    /// propertyId 3 on both sides, so an id that was added by mistake would show up as 6.
    /// </summary>
    private static Effect_PropertiesOperationData PropertyOperation(int number, int propertyId) => new()
    {
        FormulaData =
        {
            FormulaId = "F",
            FormulaArgs =
            [
                new() { SlotType = FormulaSlotType.IntValue, SlotValue = new EffectPOFPInteger { Value = number } },
                new() { SlotType = FormulaSlotType.PropertyId, SlotValue = new EffectPOFPPropertyId { Value = propertyId } },
            ],
        },
    };

    /// <summary>
    /// Keeps the order of the arguments, so the expected arrays read as number first, property id
    /// second. A slot without a value would throw here.
    /// </summary>
    private static int[] Args(Effect_PropertiesOperationData data) => data.FormulaData.FormulaArgs.Select(a => a.SlotValue!.Value).ToArray();

    /// <summary>
    /// Gives every judge exactly one effect entry with the same range, so the expected arrays show
    /// which judges a merge reached. With judges at 0 the list stays empty.
    /// </summary>
    private static ActiveSkillTimelineData Timeline(int judges, int judgeRange)
    {
        var timeline = new ActiveSkillTimelineData();
        for (var i = 0; i < judges; i++)
        {
            timeline.Judges.Add(new ActiveSkillJudge { EffectDataList = [new ActiveSkillEffectData { JudgeRange = judgeRange }] });
        }

        return timeline;
    }

    /// <summary>
    /// Reads only the first entry of a judge, which is enough for timelines built by the helper
    /// above; a judge without entries would throw.
    /// </summary>
    private static int[] JudgeRanges(ActiveSkillTimelineData t) => t.Judges.Select(j => j.EffectDataList[0].JudgeRange).ToArray();
}
