/*
 * Checks two kinds of bookkeeping on battle things: the log of property changes and the counted
 * immunities to effects. The record test writes changes, disturbs the index that finds them by
 * target, then queries them back through ThingPropertiesOperationUtils. The immunity tests grant
 * and withdraw kinds through ThingAbilityUtils, then check both its answers and the counts stored
 * on the thing's effectImmunity component.
 */
using Battle.Com.Constants;
using Battle.Logic.Thing.Things.Component.PropertiesOperations;
using Battle.Logic.Thing.Utils;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Effects;
using Quarn.Testing;
using static Quarn.Testing.TestThings;

namespace Battle.Logic.Units.Tests;

public class RecordAndImmunityTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so records and
    /// immunity counts do not carry over between cases.
    /// </summary>
    private readonly LogicContexts _contexts = LogicBattles.Create(TileGrids.SixByTen()).Contexts;

    [Fact]
    public void Records_come_back_for_their_property_in_the_order_they_were_made()
    {
        LogicThingEntity thing = Monster(_contexts, At(0f, 0f));
        LogicThingEntity other = Monster(_contexts, At(0f, 0f));
        var results = new List<PropertyOperationRecord>();
        ThingPropertiesOperationUtils.QueryPropertyOperations(_contexts, thing.id.Value, ThingPropertyDef.HpCur, results);
        Assert.Empty(results);

        Record(thing, 100, 90);
        Record(thing, 90, 80);
        // This record shares the target but not the property, and the next one shares the property
        // but not the target; the query must leave out both.
        ThingPropertiesOperationUtils.RecordPropertyOperation(_contexts, thing, ThingPropertyDef.Attack, FixedPoint.One, FixedPoint.Zero,
            PropertiesOperationSource.Buff, null);
        Record(other, 100, 10);
        Record(thing, 80, 70);
        // The target here comes straight from CreateEntity rather than Monster; recording against
        // it must neither throw nor add to the results for thing.
        ThingPropertiesOperationUtils.RecordPropertyOperation(_contexts, _contexts.logicThing.CreateEntity(), ThingPropertyDef.HpCur,
            FixedPoint.One, FixedPoint.Zero, PropertiesOperationSource.Skill, null);

        // The index lists by numbered place: the first two records leave, and coming back each takes the place the
        // other left, so the index now yields the second record before the first.
        LogicThingEntity[] indexed = _contexts.logicThing.GetEntitiesWithPropertiesOperationTarget(thing.id.Value).ToArray();
        // Remembered before the index is reordered, so the query's first result can be matched to
        // the 100 to 90 record by id.
        LogicThingEntity firstEntity = indexed[0];
        indexed[0].ReplacePropertiesOperationTarget(0);
        indexed[1].ReplacePropertiesOperationTarget(0);
        indexed[0].ReplacePropertiesOperationTarget(thing.id.Value);
        indexed[1].ReplacePropertiesOperationTarget(thing.id.Value);
        Assert.Same(indexed[1], _contexts.logicThing.GetEntitiesWithPropertiesOperationTarget(thing.id.Value).First());

        ThingPropertiesOperationUtils.QueryPropertyOperations(_contexts, thing.id.Value, ThingPropertyDef.HpCur, results);
        // Each new value names one record, so 90, 80, 70 proves both the filtering and the order,
        // although the index now starts with the 90 to 80 record.
        Assert.Equal([90, 80, 70], results.Select(r => r.NewValue.AsInt()));
        Assert.True(results[0].Id < results[1].Id && results[1].Id < results[2].Id);
        Assert.Equal(firstEntity.id.Value, results[0].Id);
        Assert.Equal(PropertiesOperationSource.Skill, results[0].Source);
    }

    private void Record(LogicThingEntity thing, int oldValue, int newValue) =>
        ThingPropertiesOperationUtils.RecordPropertyOperation(_contexts, thing, ThingPropertyDef.HpCur, FixedPoint.FromInt(oldValue),
            FixedPoint.FromInt(newValue), PropertiesOperationSource.Skill, null);

    public static TheoryData<string, EffectImmunityType, EffectImmunityType> ImmunityCases => new()
    {
        // operations (+ grants, − withdraws; S stun, F frozen), immune to afterwards, not immune to
        { "+SF −S", EffectImmunityType.Frozen, EffectImmunityType.Stun },
        { "+S +S −S", EffectImmunityType.Stun, EffectImmunityType.Frozen },
        { "+S −F", EffectImmunityType.Stun, EffectImmunityType.Frozen },
        { "+S +S −S −S", EffectImmunityType.None, EffectImmunityType.Stun },
        // Withdrawing a kind that is not held takes nothing from it: two later grants need two withdrawals.
        { "+S −SF +F +F −F", EffectImmunityType.Frozen, EffectImmunityType.Stun },
        { "−S +S", EffectImmunityType.Stun, EffectImmunityType.Frozen },
    };

    [Theory]
    [MemberData(nameof(ImmunityCases))]
    public void Immunities_last_while_a_grant_of_their_kind_remains(string operations, EffectImmunityType immune, EffectImmunityType notImmune)
    {
        LogicThingEntity thing = Monster(_contexts, At(0f, 0f));
        // One operation may name several kinds, so "−SF" becomes a single call with both flags
        // set; any first character other than '+' withdraws.
        foreach (string operation in operations.Split(' '))
        {
            EffectImmunityType kinds = EffectImmunityType.None;
            if (operation.Contains('S', StringComparison.Ordinal))
            {
                kinds |= EffectImmunityType.Stun;
            }

            if (operation.Contains('F', StringComparison.Ordinal))
            {
                kinds |= EffectImmunityType.Frozen;
            }

            if (operation[0] == '+')
            {
                ThingAbilityUtils.AddImmunity(_contexts, thing, kinds);
            }
            else
            {
                ThingAbilityUtils.RemoveImmunity(_contexts, thing, kinds);
            }
        }

        // The row with None expects false here, so asking about no kind at all must not count as
        // immune.
        Assert.Equal(immune != EffectImmunityType.None, ThingAbilityUtils.IsImmuneToType(_contexts, thing, immune));
        Assert.False(ThingAbilityUtils.IsImmuneToType(_contexts, thing, notImmune));
        Assert.All(thing.hasEffectImmunity ? thing.effectImmunity.ValueRefs : [], count => Assert.True(count >= 0));
    }

    [Fact]
    public void Counts_start_at_zero_for_all_thirty_two_kinds_and_a_thing_without_grants_is_immune_to_nothing()
    {
        LogicThingEntity thing = Monster(_contexts, At(0f, 0f));
        Assert.False(ThingAbilityUtils.IsImmuneToType(_contexts, thing, EffectImmunityType.All));
        ThingAbilityUtils.AddImmunity(_contexts, thing, EffectImmunityType.Push | EffectImmunityType.Stun);
        List<int> counts = thing.effectImmunity.ValueRefs;
        Assert.Equal(32, counts.Count);
        // With two counts at 1 and a sum of 2, the other thirty add up to zero, so each granted
        // flag raised just its own slot.
        Assert.Equal(1, counts[0]);
        Assert.Equal(1, counts[12]);
        Assert.Equal(2, counts.Sum());
        // Pull was not granted, so holding one of the kinds asked about is enough for a true
        // answer.
        Assert.True(ThingAbilityUtils.IsImmuneToType(_contexts, thing, EffectImmunityType.Push | EffectImmunityType.Pull));
    }
}
