/*
 * Checks how a thing's properties are read and written by integer id. Raw writes through
 * SetPropValue store without an event, while SetPropValueEx applies the rules, returns the ruled
 * value and raises a ThingPropertyUpdateEvent. Further tests copy whole CombatValues records into
 * things and back, and evaluate a formula over things. Most tests make a bare thing, give it the
 * components the case needs, perform the write, then compare the thing with the events found in
 * the battle's event context. No frame is entered, so what is seen is the direct effect of each
 * call.
 */
using System.Reflection;
using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Exceptions;
using Battle.Logic.Common.Events;
using Battle.Logic.Common.Events.Things;
using Battle.Logic.Common.Formulas;
using Battle.Logic.Thing.Things;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Platform.Ecs;
using Quarn.Testing;

namespace Battle.Logic.Units.Tests;

/// <summary>A thing's properties by id: reads, raw writes, the ruled write with its event, and combat-value records.</summary>
public class PropertyTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test and every theory row, so each has
    /// its own battle and cannot count events raised by another.
    /// </summary>
    private readonly LogicController _controller = LogicBattles.Create(grid: null);

    private LogicContexts Contexts => _controller.Contexts;

    /// <summary>
    /// Enumerable.Range takes a start and a count, so each range includes its minimum and leaves
    /// out its maximum: a minimum of 1 and a maximum of 30 would give 1 to 29.
    /// </summary>
    private static readonly int[] AllIds =
    [
        .. Enumerable.Range(ThingPropertyDef.PropertyMin, ThingPropertyDef.PropertyMax - ThingPropertyDef.PropertyMin),
        .. Enumerable.Range(ThingPropertyDef.InitPropertyMin, ThingPropertyDef.InitPropertyMax - ThingPropertyDef.InitPropertyMin),
    ];

    /// <summary>
    /// Written and expected values go through this same conversion, so even 2.7, which no float
    /// holds exactly, compares equal.
    /// </summary>
    private static FixedPoint F(float value) => FixedPoint.FromFloat(value);

    /// <summary>
    /// The thing gets its id component and nothing else. Tests rely on this bareness: properties
    /// start without their components, and a component count of one shows that nothing was written.
    /// </summary>
    private LogicThingEntity Thing()
    {
        LogicThingEntity thing = Contexts.logicThing.CreateEntity();
        thing.AddId(Contexts.GetIndependentId());
        return thing;
    }

    /// <summary>
    /// Reads the events without removing them, so a second call would return earlier ones again.
    /// Other kinds of event are filtered out.
    /// </summary>
    private List<ThingPropertyUpdateEvent> Announced() =>
        Contexts.logicEvent.GetEntities().Select(e => e.eventContext.Value).OfType<ThingPropertyUpdateEvent>().ToList();

    /// <summary>
    /// The rows are the neighbours of the two id ranges: 0 and 30 around the first, 1000 and 1021
    /// around the second. The read, the raw write and the ruled write must all refuse them in the
    /// same way.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(30)]
    [InlineData(1000)]
    [InlineData(1021)]
    public void Ids_outside_the_catalogue_fail_before_anything_is_written(int propId)
    {
        LogicThingEntity thing = Thing();
        string text = "No prop with id(" + propId + ") assign with entity.";

        foreach (Action write in new Action[]
                 {
                     () => thing.GetPropValue(propId),
                     () => thing.SetPropValue(propId, FixedPoint.One),
                     () => ThingPropertyExtensions.SetPropValueEx(Contexts, thing, propId, FixedPoint.One),
                 })
        {
            ArgumentOutOfRangeException error = Assert.Throws<ArgumentOutOfRangeException>(write);
            Assert.Equal("propId", error.ParamName);
            // The framework appends the parameter name to the message of this exception, so only
            // the beginning can be compared.
            Assert.StartsWith(text, error.Message, StringComparison.Ordinal);
        }

        Assert.Empty(Announced());
        // The one component left is the id added by Thing().
        Assert.Single(thing.GetComponents());
    }

    [Fact]
    public void Every_id_reads_zero_without_its_component_and_reads_back_what_a_raw_write_stored()
    {
        LogicThingEntity thing = Thing();
        Assert.All(AllIds, id => Assert.Equal(FixedPoint.Zero, thing.GetPropValue(id)));

        // All ids are written before any is read back, each with its own value, so a write that
        // spilled into another property would show. Current health, id 1, is stored before its
        // maximum, id 2, exists; a raw write does not cap it.
        foreach (int id in AllIds)
        {
            thing.SetPropValue(id, F(id + 0.5f));
        }

        // The integer properties keep the whole part; the others the value; nothing is announced.
        int[] whole = [ThingPropertyDef.BlockCount, ThingPropertyDef.DeploymentCost, ThingPropertyDef.DeploymentAgainCost,
            ThingPropertyDef.DeploymentCostReturn, ThingPropertyDef.InitialDeploymentCostAdded];
        // For example, the block count, id 16, is written as 16.5 and reads 16, while attack, id
        // 3, reads 3.5.
        Assert.All(AllIds, id => Assert.Equal(whole.Contains(id) ? FixedPoint.FromInt(id) : F(id + 0.5f), thing.GetPropValue(id)));
        Assert.Empty(Announced());

        // Integers read through single precision.
        thing.ReplaceBlockCount(16777217);
        // 16777217 is 2^24 + 1, the first whole number a float cannot hold; it rounds to 16777216.
        Assert.Equal(FixedPoint.FromInt(16777216), thing.GetPropValue(ThingPropertyDef.BlockCount));
    }

    /// <summary>One ruled write: the thing before, the write, what it returns and stores, and whether it is announced.</summary>
    public sealed record SetExCase(string Name, Action<LogicThingEntity> Arrange, int PropId, float Value, float Returned, float Stored,
        float? Current = null, bool Announced = true)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// The numbers after the arrangement are property id, requested value, returned value and
    /// stored value. Returned and stored differ where the component keeps less than was asked: a
    /// block count of 2.7 returns 2.7 but stores 2, and -0.5 stores -1 because it is floored, not
    /// truncated. In the first row the maximum grows by 150 - 100 = 50, so current health goes from
    /// 80 to 130.
    /// </summary>
    public static TheoryData<SetExCase> SetExCases() =>
    [
        new("raising the maximum raises current health by as much", t => t.AddHealthPoint(80, 100), 2, 150, 150, 150, Current: 130),
        new("lowering the maximum cuts current health above it", t => t.AddHealthPoint(130, 150), 2, 100, 100, 100, Current: 100),
        new("lowering the maximum keeps current health below it", t => t.AddHealthPoint(80, 150), 2, 120, 120, 120, Current: 80),
        new("a maximum without health gives full health", _ => { }, 2, 60, 60, 60, Current: 60),
        new("current health above the maximum stores the maximum", t => t.AddHealthPoint(50, 100), 1, 150, 100, 100),
        new("current health below zero stores zero", t => t.AddHealthPoint(50, 100), 1, -5, 0, 0),
        new("a dead thing's current health is zero", t => { t.AddHealthPoint(50, 100); t.isDead = true; }, 1, 80, 0, 0),
        new("current health without a maximum is zero", _ => { }, 1, 60, 0, 0),
        new("anger is capped at its maximum", t => t.AddAnger(10, 100), 15, 150, 100, 100),
        new("the recovery ban refuses a raise, silently", t => { t.AddAnger(10, 100); t.isAngerBanRecover = true; }, 15, 50, 10, 10,
            Announced: false),
        new("the recovery ban lets anger drop", t => { t.AddAnger(10, 100); t.isAngerBanRecover = true; }, 15, 4, 4, 4),
        new("a block count keeps its whole part; the event tells the request", _ => { }, 16, 2.7f, 2.7f, 2),
        new("a block count rounds down", _ => { }, 16, -0.5f, -0.5f, -1),
        new("a thing that cannot block holds none", t => t.isNoneBlockAbility = true, 16, 3, 3, 0),
        new("hit rate may go negative", _ => { }, 6, -5, -5, -5),
        new("attack may not", _ => { }, 3, -5, 0, 0),
        new("nor the base cast speed", _ => { }, 1012, -1, 0, 0),
    ];

    [Theory]
    [MemberData(nameof(SetExCases))]
    public void Ruled_writes_floor_cap_ban_and_announce(SetExCase row)
    {
        LogicThingEntity thing = Thing();
        row.Arrange(thing);
        // Must be read after the arrangement and before the write, because the event has to carry
        // this value as its old one.
        FixedPoint old = thing.GetPropValue(row.PropId);

        FixedPoint returned = ThingPropertyExtensions.SetPropValueEx(Contexts, thing, row.PropId, F(row.Value));

        Assert.Equal(F(row.Returned), returned);
        Assert.Equal(F(row.Stored), thing.GetPropValue(row.PropId));
        if (row.Current is { } current)
        {
            Assert.Equal(F(current), thing.healthPoint.Current);
        }

        List<ThingPropertyUpdateEvent> announced = Announced();
        if (!row.Announced)
        {
            Assert.Empty(announced);
            return;
        }

        // Exactly one event is expected even when a new maximum also moves current health; that
        // side change is not announced separately.
        ThingPropertyUpdateEvent update = Assert.Single(announced);
        // The event's new value is the returned one, not the stored one, so a listener hears 2.7
        // for a block count that now holds 2.
        Assert.Equal((thing.id.Value, row.PropId, old, returned), (update.Id, update.PropertyId, update.OldValue, update.NewValue));
    }

    /// <summary>
    /// The write of -20 is floored to 0 and announced; the listener then writes 50 before the outer
    /// call returns. The outer call still returns its own 0, so a caller who needs the final health
    /// must read it from the thing.
    /// </summary>
    [Fact]
    public void Immediate_listeners_run_inside_the_write_and_may_write_again()
    {
        var revive = new ReviveAtZero(Contexts);
        revive.Initialize();
        LogicThingEntity thing = Thing();
        thing.AddHealthPoint(30, 100);

        FixedPoint returned = ThingPropertyExtensions.SetPropValueEx(Contexts, thing, ThingPropertyDef.HpCur, F(-20));

        Assert.Equal(FixedPoint.Zero, returned);
        Assert.Equal(FixedPoint.FromInt(50), thing.healthPoint.Current);
        Assert.Equal([FixedPoint.Zero, FixedPoint.FromInt(50)], revive.Heard);
        revive.TearDown();
    }

    [Fact]
    public void Records_hold_the_combat_values_but_not_the_card_properties()
    {
        var values = new CombatValues { Attack = 7 };
        Assert.Equal(FixedPoint.FromInt(7), ThingPropertyExtensions.GetCombatPropValue(values, ThingPropertyDef.Attack));
        for (int id = ThingPropertyDef.DeploymentCost; id <= ThingPropertyDef.InitialDeploymentCostAdded; id++)
        {
            // A for loop has a single variable shared by all lambdas, so the lambda captures a
            // copy made in this pass.
            int propId = id;
            NotCombatValueException notCombat = Assert.Throws<NotCombatValueException>(() => ThingPropertyExtensions.GetCombatPropValue(values, propId));
            Assert.Equal("Property id: " + propId, notCombat.Message);
        }

        // Ids unknown to the catalogue raise a different exception from the card properties, which
        // are valid ids that a record does not hold.
        foreach (int id in new[] { 0, 30, 1021 })
        {
            IndexOutOfRangeException unsupported = Assert.Throws<IndexOutOfRangeException>(() => ThingPropertyExtensions.GetCombatPropValue(values, id));
            Assert.Equal("Unsupported propId: " + id, unsupported.Message);
        }
    }

    [Fact]
    public void A_record_read_into_a_thing_collects_back_whole_but_for_the_anger_maximum_and_a_fractional_block_count()
    {
        PropertyInfo[] members = typeof(CombatValues).GetProperties().Where(p => p.PropertyType == typeof(FixedPoint)).ToArray();
        // Pins the number of record members, so adding or removing one fails here and the special
        // cases in the switch below get looked at again.
        Assert.Equal(45, members.Length);
        var written = new CombatValues();
        // Each member gets a distinct value, so two members swapped on the way in or out would be
        // noticed. The largest is 45.25, well under the anger maximum of 500 set on the thing.
        for (int i = 0; i < members.Length; i++)
        {
            members[i].SetValue(written, F(i + 1.25f));
        }

        LogicThingEntity thing = Thing();
        thing.AddAnger(0, 500);
        thing.ReadPropertiesFromCombatValue(written);
        Assert.Empty(Announced());

        CombatValues collected = thing.CollectCombatValues(Contexts);
        Assert.NotSame(written, collected);
        foreach (PropertyInfo member in members)
        {
            // The anger maximum stays the thing's own 500 instead of the record's value, and the
            // block count loses its fraction, so 9.25 would come back as 9.
            FixedPoint expected = member.Name switch
            {
                nameof(CombatValues.AngerMax) => FixedPoint.FromInt(500),
                nameof(CombatValues.BlockCount) => FixedPoint.FromInt((int)written.BlockCount),
                nameof(CombatValues.Anger) => written.Anger,
                _ => (FixedPoint)member.GetValue(written)!,
            };
            Assert.True(expected == (FixedPoint)member.GetValue(collected)!, member.Name);
        }

        // The collected record goes back to the pool only after the last comparison, since the
        // pool may hand it out again.
        Contexts.ObjectPool<CombatValues>().Return(collected);
    }

    [Fact]
    public void A_record_is_written_component_by_component_as_the_per_id_writes_would_in_their_order()
    {
        // Maximum health before current health, the base values last; the card properties are left alone.
        int[] order =
        [
            2, 1, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 27, 16, 17, 18, 19, 20, 21, 28, 29,
            1001, 1002, 1012, 1007, 1006, 1005, 1009, 1004, 1011, 1003, 1010, 1008, 1013, 1014, 1015, 1016, 1017, 1018, 1019, 1020,
        ];
        PropertyInfo[] members = typeof(CombatValues).GetProperties().Where(p => p.PropertyType == typeof(FixedPoint)).ToArray();
        var values = new CombatValues();
        for (int i = 0; i < members.Length; i++)
        {
            // Gives -7, -3.5, 0, 3.5 and so on, so negative, zero and fractional values are all
            // covered.
            members[i].SetValue(values, F(i * 3.5f - 7));
        }

        // Every add and replace of a component, with the values it carries, in the order the groups hear of them.
        var heard = new List<string>();
        // One group per component type, each matching a single index, lets the log name the
        // component and keep the order across types.
        for (int index = 0; index < LogicThingComponentsLookup.TotalComponents; index++)
        {
            Group<LogicThingEntity> group = Contexts.logicThing.GetGroup(Matcher<LogicThingEntity>.AllOf(index));
            group.OnEntityAdded += (_, _, i, c) => heard.Add("add " + i + " " + Fields(c));
            group.OnEntityUpdated += (_, _, i, _, c) => heard.Add("set " + i + " " + Fields(c));
        }

        // The first pass starts without health and anger, so their components must be added; the
        // second starts with them, so they are replaced.
        foreach (bool withHealthAndAnger in new[] { false, true })
        {
            LogicThingEntity byRecord = Thing();
            LogicThingEntity byIds = Thing();
            if (withHealthAndAnger)
            {
                byRecord.AddHealthPoint(F(3), F(9));
                byRecord.AddAnger(F(1), F(500));
                byIds.AddHealthPoint(F(3), F(9));
                byIds.AddAnger(F(1), F(500));
            }

            // Drops the entries caused by creating and arranging the two things. The log holds no
            // entity ids, so the lists of two different things can be compared directly.
            heard.Clear();
            byRecord.ReadPropertiesFromCombatValue(values);
            // A copy is needed because the same list is cleared and refilled by the per-id writes.
            List<string> fromRecord = [.. heard];
            heard.Clear();
            foreach (int id in order)
            {
                byIds.SetPropValue(id, ThingPropertyExtensions.GetCombatPropValue(values, id));
            }

            Assert.Equal(heard, fromRecord);
        }
    }

    /// <summary>
    /// Fixed-point fields are written as raw values, so the comparison is exact and does not depend
    /// on how they are formatted.
    /// </summary>
    private static string Fields(Platform.Ecs.IComponent component) => string.Join(",",
        component.GetType().GetFields().Select(f => f.GetValue(component) is FixedPoint p ? p.RawValue.ToString(System.Globalization.CultureInfo.InvariantCulture) : f.GetValue(component)?.ToString()));

    [Fact]
    public void The_battles_formulas_read_its_units_through_the_unit_model()
    {
        Assert.Same(ThingFormulaReader.Instance, Contexts.GetFormulaThingReader());
        LogicThingEntity self = Thing();
        self.AddHealthPoint(80, 100);
        LogicThingEntity target = Thing();
        target.AddMonsterType(MonsterType.Elite);
        target.AddThingCastAttributeType(ThingCastAttributeType.Physics);

        var computer = new FormulaComputer();
        computer.Create(Contexts, self, target, null);
        // prop(self,1) reads the current health of 80; the other five terms together add 2.
        Assert.Equal(FixedPoint.FromInt(82), computer.Evaluate(
            "prop(self,1) + monster_type(target,2) + monster_type(self,2) + cast_attr_type(target,1) + cast_range_type(target,0) + is_bullet(target)",
            null));
        computer.Destroy();
    }

    /// <summary>Heals a thing whose current health was set to zero or less, as the abilities before death do.</summary>
    private sealed class ReviveAtZero(LogicContexts contexts) : LogicImmediateEventSystem<ThingPropertyUpdateEvent>(contexts)
    {
        public List<FixedPoint> Heard { get; } = [];

        public override void OnEvent(ThingPropertyUpdateEvent e)
        {
            // Recorded before the nested write, so the outer value comes first in the list: 0,
            // then 50.
            Heard.Add(e.NewValue);
            // The nested write raises this event again with 50, which fails the test for zero or
            // less, and so the recursion ends.
            if (e.PropertyId == ThingPropertyDef.HpCur && e.NewValue <= FixedPoint.Zero)
            {
                ThingPropertyExtensions.SetPropValueEx(Contexts, Contexts.logicThing.GetEntityWithId(e.Id)!, ThingPropertyDef.HpCur, 50);
            }
        }
    }
}
