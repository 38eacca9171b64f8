using Platform.Ecs.Tests.Game;

namespace Platform.Ecs.Tests;

/// <summary>
/// Entity objects handed by a retired context to the process-wide reserve and taken by the next context. Each test
/// uses entity classes of its own, so that no other test's contexts share their reserve.
/// </summary>
public class ReserveTests
{
    [Fact]
    public void A_retired_contexts_entities_serve_the_next_context_as_new_ones_but_a_held_one_stays()
    {
        var first = Make<PlainEntity>(130);
        var holder = new object();
        var group = first.GetGroup(Matcher<PlainEntity>.AllOf(0));
        var wide = first.GetGroup(Matcher<PlainEntity>.AllOf(129));
        var live = first.CreateEntity();
        live.AddComponent(0, new Audio.PausedComponent());
        live.AddComponent(129, new Audio.PausedComponent());
        live.Retain(holder);
        var destroyed = first.CreateEntity();
        var held = first.CreateEntity();
        destroyed.AddComponent(0, new Audio.PausedComponent());
        destroyed.Destroy();
        held.Retain(holder);
        held.Destroy();
        Assert.Equal(2, group.count + wide.count);

        first.Retire();
        Assert.Throws<InvalidOperationException>(() => first.CreateEntity());
        Assert.Throws<InvalidOperationException>(() => live.AddComponent(1, new Audio.PausedComponent()));

        var second = Make<PlainEntity>(130);
        var taken = new[] { second.CreateEntity(), second.CreateEntity(), second.CreateEntity() };
        Assert.Contains(live, taken);
        Assert.Contains(destroyed, taken);
        Assert.DoesNotContain(held, taken);
        Assert.Equal([0, 1, 2], taken.Select(e => e.creationIndex));
        foreach (var entity in taken)
        {
            Assert.True(entity.isEnabled);
            Assert.Equal(1, entity.retainCount);
            Assert.Empty(entity.GetComponents());
            Assert.StartsWith("Wide#", entity.ToString());
        }

        // Groups of the new context, under the numbers and over the components the earlier one used, see nothing of it.
        var before = second.GetGroup(Matcher<PlainEntity>.AllOf(0));
        Assert.Equal(0, second.GetGroup(Matcher<PlainEntity>.AllOf(0, 129)).count);
        live.AddComponent(0, new Audio.PausedComponent());
        var after = second.GetGroup(Matcher<PlainEntity>.AllOf(129));
        Assert.Equal([live], before.GetEntities());
        Assert.Equal(0, after.count);
        live.RemoveComponent(0);
        Assert.Equal(0, before.count);

        // The earlier holder no longer holds it; its own context's hold is the only one.
        live.Retain(holder);
        live.Release(holder);
        Assert.Equal(1, live.retainCount);
        Assert.Equal(1, first.retainedEntitiesCount);
    }

    [Fact]
    public void An_entity_class_with_fields_of_its_own_is_reused_only_when_it_resets_them()
    {
        var unresettable = Make<MarkedEntity>(4);
        var kept = unresettable.CreateEntity();
        kept.mark = 7;
        unresettable.Retire();
        Assert.NotSame(kept, Make<MarkedEntity>(4).CreateEntity());

        var resettable = Make<ResettingEntity>(4);
        var reset = resettable.CreateEntity();
        reset.mark = 7;
        resettable.Retire();
        var next = Make<ResettingEntity>(4).CreateEntity();
        Assert.Same(reset, next);
        Assert.Equal(0, next.mark);
    }

    [Fact]
    public void A_context_with_another_entity_factory_makes_its_own()
    {
        var first = Make<OtherFactoryEntity>(4);
        var entity = first.CreateEntity();
        first.Retire();

        var names = new[] { "A", "B", "C", "D" };
        var info = new ContextInfo("Other", names, names.Select(_ => typeof(Audio.PausedComponent)).ToArray());
        var other = new Context<OtherFactoryEntity>(4, 0, info, e => new OwnerCheckedRefCount(e), () => new OtherFactoryEntity());
        Assert.NotSame(entity, other.CreateEntity());
        Assert.Same(entity, Make<OtherFactoryEntity>(4).CreateEntity());
    }

    [Fact]
    public void A_retired_contexts_component_pools_go_on_cleared_and_keep_only_instances_of_plain_member_classes()
    {
        // Position keeps a read-only field no accessor writes, Name starts its field at other than its default,
        // index 4 holds an instance of another class, and of the two classes that keep their value in a private
        // field only the one whose field is marked as the property's storage counts as plain.
        Type[] types = [typeof(Audio.AudioIdComponent), typeof(State.PositionComponent), typeof(State.NameComponent), typeof(Audio.PausedComponent),
            typeof(Audio.AudioIdComponent), typeof(Store.StoredComponent), typeof(Store.HiddenComponent)];
        var info = new ContextInfo("Pools", ["A", "B", "C", "D", "E", "F", "G"], types);
        Context<PoolEntity> Make() => new(7, 0, info, Factories<PoolEntity>.RefCount, Factories<PoolEntity>.Entity);

        var first = Make();
        var entity = first.CreateEntity();
        var id = new Audio.AudioIdComponent { Value = 5 };
        var name = new State.NameComponent { Value = "earlier" };
        var paused = new Audio.PausedComponent();
        entity.AddComponent(0, id);
        entity.AddComponent(1, new State.PositionComponent { X = 1, Y = 2 });
        entity.AddComponent(2, name);
        entity.AddComponent(3, paused);
        entity.AddComponent(4, new State.TeamComponent { Value = 8 });
        var stored = new Store.StoredComponent { Value = 9 };
        entity.AddComponent(5, stored);
        entity.AddComponent(6, new Store.HiddenComponent { Value = 9 });
        entity.Destroy();

        first.Retire();
        var pools = Make().componentPools;
        Assert.Same(first.componentPools, pools);
        Assert.Equal([id], pools[0]);
        Assert.Equal(0, id.Value);
        Assert.Empty(pools[1]);
        // A new Name starts with an empty string, which a cleared one would not have.
        Assert.Empty(pools[2]);
        Assert.Equal([paused], pools[3]);
        Assert.Empty(pools[4]);
        Assert.Equal([stored], pools[5]);
        Assert.Equal(new Store.StoredComponent().Value, stored.Value);
        Assert.Empty(pools[6]);
        Assert.NotSame(pools, Make().componentPools);
    }

    [Fact]
    public void A_group_growing_into_an_ended_groups_storage_keeps_the_place_order()
    {
        var first = Make<SetEntity>(2);
        var ended = first.GetGroup(Matcher<SetEntity>.AllOf(0));
        for (var i = 0; i < 16; i++)
        {
            first.CreateEntity().AddComponent(0, new Audio.PausedComponent());
        }

        first.Retire();
        Assert.Equal(0, ended.count);

        var second = Make<SetEntity>(2);
        var group = second.GetGroup(Matcher<SetEntity>.AllOf(0));
        var e = Enumerable.Range(0, 8).Select(_ => second.CreateEntity()).ToArray();
        foreach (var entity in e[..6])
        {
            entity.AddComponent(0, new Audio.PausedComponent());
        }

        e[1].RemoveComponent(0);
        e[3].RemoveComponent(0);
        e[6].AddComponent(0, new Audio.PausedComponent());
        e[7].AddComponent(0, new Audio.PausedComponent());
        Assert.Equal([e[0], e[7], e[2], e[6], e[4], e[5]], group.GetEntities());
        Assert.False(group.ContainsEntity(e[1]));
    }

    [Fact]
    public void The_next_contexts_groups_watch_in_a_retired_contexts_arrays_and_only_they_are_told_in_creation_order()
    {
        var told = new List<string>();
        var first = Make<WatchEntity>(3);
        for (var i = 0; i < 6; i++)
        {
            var name = "old" + i;
            first.GetGroup(Matcher<WatchEntity>.AllOf(0).NoneOf(1 + (i % 2), 2 - (i / 3))).OnEntityAdded += (_, _, _, _) => told.Add(name);
        }

        first.Retire();

        var second = Make<WatchEntity>(3);
        var entity = second.CreateEntity();
        var matchers = new[] { Matcher<WatchEntity>.AllOf(0, 1), Matcher<WatchEntity>.AllOf(0), Matcher<WatchEntity>.AnyOf(0, 2) };
        foreach (var matcher in matchers)
        {
            var name = "new" + matcher;
            second.GetGroup(matcher).OnEntityAdded += (_, _, _, _) => told.Add(name);
        }

        entity.AddComponent(0, new Audio.PausedComponent());
        entity.AddComponent(1, new Audio.PausedComponent());
        Assert.Equal(["new" + matchers[1], "new" + matchers[2], "new" + matchers[0]], told);
        Assert.Equal(1, second.GetGroup(Matcher<WatchEntity>.AllOf(0, 1)).count);
    }

    [Theory]
    [InlineData(3)] // as many listened groups as the retired context had: its cleared array is filled again
    [InlineData(2)] // fewer: a new array
    public void A_replacement_in_the_next_context_tells_its_own_listened_groups_alone_in_creation_order(int listened)
    {
        var told = new List<string>();
        var first = Make<HeardEntity>(4);
        var old = first.CreateEntity();
        old.AddComponent(0, new Audio.PausedComponent());
        var handlers = new List<(Group<HeardEntity> Group, GroupUpdated<HeardEntity> Handler)>();
        for (var i = 0; i < 3; i++)
        {
            var name = "old" + i;
            GroupUpdated<HeardEntity> handler = (_, _, _, _, _) => told.Add(name);
            var group = first.GetGroup(Matcher<HeardEntity>.AllOf(0).NoneOf(1 + i));
            group.OnEntityUpdated += handler;
            handlers.Add((group, handler));
        }

        old.ReplaceComponent(0, new Audio.PausedComponent());
        Assert.Equal(["old0", "old1", "old2"], told);

        // As at a battle's tear-down: the listeners go before the context retires.
        foreach (var (group, handler) in handlers)
        {
            group.OnEntityUpdated -= handler;
        }

        first.Retire();
        told.Clear();

        var second = Make<HeardEntity>(4);
        var entity = second.CreateEntity();
        entity.AddComponent(0, new Audio.PausedComponent());
        var matchers = new[] { Matcher<HeardEntity>.AnyOf(0, 1), Matcher<HeardEntity>.AllOf(0), Matcher<HeardEntity>.AllOf(0).NoneOf(1) };
        for (var i = 0; i < listened; i++)
        {
            var name = "new" + i;
            second.GetGroup(matchers[i]).OnEntityUpdated += (_, _, _, _, _) => told.Add(name);
        }

        entity.ReplaceComponent(0, new Audio.PausedComponent());
        Assert.Equal(Enumerable.Range(0, listened).Select(i => "new" + i), told);

        // A listener coming later is told from the next replacement on, after the earlier ones.
        second.GetGroup(Matcher<HeardEntity>.AnyOf(0)).OnEntityUpdated += (_, _, _, _, _) => told.Add("later");
        told.Clear();
        entity.ReplaceComponent(0, new Audio.PausedComponent());
        Assert.Equal(Enumerable.Range(0, listened).Select(i => "new" + i).Append("later"), told);
    }

    [Fact]
    public void A_retired_contexts_collectors_hand_on_their_storage_empty_and_the_next_collector_grows_into_it()
    {
        var components = Enumerable.Range(0, 20).Select(_ => new Audio.PausedComponent()).ToArray();
        var first = Make<CollectedEntity>(2);
        var ended = first.CreateCollector(Matcher<CollectedEntity>.AllOf(0));
        foreach (var component in components[..10])
        {
            first.CreateEntity().AddComponent(0, component);
        }

        Assert.Equal(10, ended.count);
        first.Retire();
        Assert.Equal(0, ended.count);

        // The entities, the group and the collector of the next context take the storage the first one's three sets
        // left (the collector's among it): the same work makes nothing new.
        var second = Make<CollectedEntity>(2);
        var collector = second.CreateCollector(Matcher<CollectedEntity>.AllOf(0));
        var entities = new CollectedEntity[10];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < entities.Length; i++)
        {
            entities[i] = second.CreateEntity();
            entities[i].AddComponent(0, components[10 + i]);
        }

        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, made);
        Assert.Equal(entities, collector.collectedEntities);
        Assert.Equal(0, ended.count);
        Assert.All(entities, entity => Assert.Equal(2, entity.retainCount));
    }

    [Fact]
    public void Storage_given_twice_at_retire_goes_to_one_later_set_only()
    {
        // At retire a group is given up once for every index it names, and a set may be handed on twice: each
        // storage must reach the reserve once, or two later sets would grow into the same places.
        var first = Make<TwiceGivenEntity>(2);
        var both = first.GetGroup(Matcher<TwiceGivenEntity>.AllOf(0, 1));
        var kept = new EntitySet<TwiceGivenEntity>(ReferenceEqualityComparer.Instance);
        first.HandOnAtRetire(kept);
        first.HandOnAtRetire(kept);
        for (var i = 0; i < 3; i++)
        {
            var entity = first.CreateEntity();
            entity.AddComponent(0, new Audio.PausedComponent());
            entity.AddComponent(1, new Audio.PausedComponent());
            kept.Add(entity);
        }

        Assert.Equal(3, both.count);
        first.Retire();

        var second = Make<TwiceGivenEntity>(2);
        var members = Enumerable.Range(0, 6).Select(_ => second.CreateEntity()).ToArray();
        var sets = members.Select(_ => new EntitySet<TwiceGivenEntity>(ReferenceEqualityComparer.Instance)).ToArray();
        for (var i = 0; i < sets.Length; i++)
        {
            sets[i].Add(members[i]);
        }

        Assert.All(Enumerable.Range(0, sets.Length), i => Assert.Equal([members[i]], sets[i]));
        Assert.Equal(members, second.GetEntities());
    }

    [Fact]
    public void A_set_hands_its_outgrown_storage_to_the_next_set_that_grows_and_both_keep_their_order()
    {
        // Members of a type of this test's own, so that no other set shares the reserve of its storage sizes.
        var grown = new EntitySet<OutgrownMember>();
        var members = Enumerable.Range(0, 10).Select(_ => new OutgrownMember()).ToArray();
        foreach (var member in members)
        {
            grown.Add(member);
            if (member == members[3])
            {
                grown.Remove(members[1]);
            }
        }

        // Place 1, freed before the set grew, went to the next newcomer.
        Assert.Equal([members[0], members[4], members[2], members[3], .. members[5..]], grown.ToSnapshot());

        // The 4- and 8-place storage the first set left serve the second one's growth: nothing is made.
        var next = new EntitySet<OutgrownMember>();
        var first = new OutgrownMember();
        var others = Enumerable.Range(0, 7).Select(_ => new OutgrownMember()).ToArray();
        long before = GC.GetAllocatedBytesForCurrentThread();
        next.Add(first);
        foreach (var member in others)
        {
            next.Add(member);
        }

        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, made);
        Assert.Equal([first, .. others], next.ToSnapshot());
        Assert.All(others, member => Assert.True(next.Contains(member)));
        Assert.False(next.Contains(members[0]));
        Assert.True(grown.Contains(members[0]));
    }

    [Fact]
    public void The_indexes_of_the_next_contexts_know_no_key_of_a_retired_one()
    {
        var first = new Contexts().testState;
        var entity = first.CreateEntity();
        entity.AddId(41);
        entity.AddTeam(3);
        var team = first.GetEntitiesWithTeam(3);
        first.Retire();

        var second = new Contexts().testState;
        Assert.Null(second.GetEntityWithId(41));
        Assert.Empty(second.GetEntitiesWithTeam(3));
        var next = second.CreateEntity();
        next.AddId(41);
        next.AddTeam(3);
        Assert.Same(next, second.GetEntityWithId(41));
        Assert.Equal([next], second.GetEntitiesWithTeam(3));
        Assert.NotSame(team, second.GetEntitiesWithTeam(3));
    }

    [Fact]
    public void A_retired_context_makes_no_entity_even_from_one_released_after_it_retired()
    {
        // The released entity still points at the pools the retired context handed to the next one.
        var ended = Make<LateReleasedEntity>(4);
        var holder = new object();
        var held = ended.CreateEntity();
        held.Retain(holder);
        held.Destroy();
        ended.Retire();
        held.Release(holder);

        Assert.Equal(0, ended.reusableEntitiesCount);
        Assert.Throws<InvalidOperationException>(() => ended.CreateEntity());
    }

    [Fact]
    public void Destroying_held_entities_under_keys_of_their_own_makes_nothing_once_a_retired_context_handed_on_its_storage()
    {
        // The first context's index grows its stack of emptied key sets, and the context its set of destroyed
        // entities still held, as the entities go; the next context of the class starts with both, emptied.
        var first = Keyed();
        DestroyHeldAndKeyed(first, out _, out _);
        first.Retire();

        var second = Keyed();
        var made = DestroyHeldAndKeyed(second, out var index, out var destroyed);
        Assert.Equal(0, made);
        Assert.Equal(0, second.retainedEntitiesCount);
        Assert.Equal(destroyed.Length, second.reusableEntitiesCount);
        Assert.All(Enumerable.Range(0, destroyed.Length), key => Assert.Empty(index.Find(key)));
        var next = second.CreateEntity();
        next.AddComponent(0, new Audio.AudioIdComponent { Value = 3 });
        Assert.Equal([next], index.Find(3));
    }

    /// <summary>
    /// Files 20 entities under a key each, holds them for a holder besides the context, destroys them and lets them
    /// go; gives the bytes the destroys made.
    /// </summary>
    private static long DestroyHeldAndKeyed(Context<KeyedEntity> context, out EntityIndex<KeyedEntity, int> index, out KeyedEntity[] entities)
    {
        index = new EntityIndex<KeyedEntity, int>("Key", context.GetGroup(Matcher<KeyedEntity>.AllOf(0)), static (entity, component) => ((Audio.AudioIdComponent)(component ?? entity.GetComponent(0))).Value);
        context.AddEntityIndex(index);
        var holder = new object();
        entities = new KeyedEntity[20];
        for (var i = 0; i < entities.Length; i++)
        {
            entities[i] = context.CreateEntity();
            // From the pool when it holds one, as the generated accessors take them: the destroys give them back.
            var component = entities[i].CreateComponentForAdd<Audio.AudioIdComponent>(0);
            component.Value = i;
            entities[i].AddComponent(0, component);
            entities[i].Retain(holder);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var entity in entities)
        {
            entity.Destroy();
        }

        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(entities.Length, context.retainedEntitiesCount);
        foreach (var entity in entities)
        {
            entity.Release(holder);
        }

        return made;
    }

    // One description for both contexts, as a generated context has: pools go on between contexts of one table.
    private static readonly ContextInfo KeyedInfo = new("Keyed", ["Key"], [typeof(Audio.AudioIdComponent)]);

    private static Context<KeyedEntity> Keyed() =>
        new(1, 0, KeyedInfo, Factories<KeyedEntity>.RefCount, Factories<KeyedEntity>.Entity);

    private static Context<TEntity> Make<TEntity>(int components)
        where TEntity : Entity, new()
    {
        var names = Enumerable.Range(0, components).Select(i => "C" + i).ToArray();
        var info = new ContextInfo("Wide", names, names.Select(_ => typeof(Audio.PausedComponent)).ToArray());
        return new Context<TEntity>(components, 0, info, Factories<TEntity>.RefCount, Factories<TEntity>.Entity);
    }

    private sealed class SetEntity : Entity
    {
    }

    private sealed class CollectedEntity : Entity
    {
    }

    private sealed class WatchEntity : Entity
    {
    }

    private sealed class HeardEntity : Entity
    {
    }

    private sealed class TwiceGivenEntity : Entity
    {
    }

    private sealed class OutgrownMember
    {
    }

    private sealed class PoolEntity : Entity
    {
    }

    private static class Factories<TEntity>
        where TEntity : Entity, new()
    {
        public static readonly Func<Entity, IRefCount> RefCount = e => new OwnerCheckedRefCount(e);
        public static readonly Func<TEntity> Entity = () => new TEntity();
    }

    private sealed class PlainEntity : Entity
    {
    }

    private sealed class OtherFactoryEntity : Entity
    {
    }

    private sealed class LateReleasedEntity : Entity
    {
    }

    private sealed class KeyedEntity : Entity
    {
    }

    private sealed class MarkedEntity : Entity
    {
        public int mark;
    }

    private sealed class ResettingEntity : Entity
    {
        public int mark;

        protected override void ResetForReuse() => mark = 0;
    }
}
