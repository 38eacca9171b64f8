/*
 * Exercises the component accessors of thing entities in a battle without a grid. The first test
 * follows one target component through a replace and on to a second entity, then checks number
 * storage and lookup by key. The second counts registrations of one listener and shows when its
 * component leaves the entity.
 */
using Battle.Logic.Thing.Things.Component.Behaviour;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;
using Quarn.Testing;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Battle.Logic.Units.Tests;

public class ThingContextTests
{
    [Fact]
    public void Accessors_recycle_instances_keep_masked_values_plain_and_indexes_follow_their_keys()
    {
        LogicThingContext things = LogicBattles.Create(grid: null).Contexts.logicThing;
        LogicThingEntity a = things.CreateEntity();
        LogicThingEntity b = things.CreateEntity();

        a.ReplaceTarget(7);
        TargetComponent first = a.target;
        // Frees the first instance, which the next AddTarget on b then takes up with a new value.
        a.ReplaceTarget(8);
        Assert.NotSame(first, a.target);
        b.AddTarget(9);
        Assert.Same(first, b.target);
        Assert.Equal(9UL, b.target.Id);
        Assert.Throws<ComponentAlreadyPresentException>(() => b.AddTarget(1));
        Assert.Throws<ComponentMissingException>(() => a.RemoveStunning());

        FixedPoint hp = FixedPoint.FromRaw(-123456789);
        a.AddHealthPoint(hp, FixedPoint.FromInt(100));
        Assert.Equal(hp, a.healthPoint.Current);
        a.AddStandRotation(FixedPoint.FromInt(-90));
        Assert.Equal(FixedPoint.FromInt(-90), a.standRotation.Value);

        a.AddGeneralId(12);
        Assert.Throws<DuplicateKeyException>(() => b.AddGeneralId(12));
        // Moves a from key 12 to key 13 in the index; a stale entry would still find it under 12.
        a.ReplaceGeneralId(13);
        Assert.Null(things.GetEntityWithGeneralId(12));
        Assert.Same(a, things.GetEntityWithGeneralId(13));
        a.AddId(1);
        // Looking up an id that was not given returns null.
        Assert.Null(things.GetEntityWithId(0));
    }

    [Fact]
    public void Listeners_registered_twice_are_held_twice_and_removed_one_at_a_time()
    {
        LogicThingEntity holder = LogicBattles.Create(grid: null).Contexts.logicThing.CreateEntity();
        var listener = new RecordingListener();
        holder.AddAnyFrozenRemovedListener(listener);
        holder.AddAnyFrozenRemovedListener(listener);
        Assert.Equal(2, holder.anyFrozenRemovedListener.value.Count);

        holder.RemoveAnyFrozenRemovedListener(listener, removeComponentWhenEmpty: true);
        Assert.Single(holder.anyFrozenRemovedListener.value);
        // The list is empty after this, but the false argument keeps the component in place.
        holder.RemoveAnyFrozenRemovedListener(listener, removeComponentWhenEmpty: false);
        Assert.Empty(holder.anyFrozenRemovedListener.value);
        holder.AddAnyFrozenRemovedListener(listener);
        // Removing the last registration with true takes the component away too.
        holder.RemoveAnyFrozenRemovedListener(listener, removeComponentWhenEmpty: true);
        Assert.False(holder.hasAnyFrozenRemovedListener);
    }
}
