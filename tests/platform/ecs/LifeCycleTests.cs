/*
 * Pins the life of an entity from creation through Destroy to reuse. Destroy disables the entity,
 * strips its components with removal events and drops the hold it had from creation; the object
 * returns to the context's pool once its last holder lets go, and a later creation takes it from
 * there. The tests follow that path through counts, group events, object identity and exceptions.
 * Each one builds its own contexts, so they share no state.
 */
using Platform.Ecs.Tests.Game;

namespace Platform.Ecs.Tests;

/// <summary>Creating, destroying, holding and reusing entities.</summary>
public class LifeCycleTests
{
    /// <summary>
    /// The pool gives back the entity destroyed last: e0 goes in before e2, so e2 comes out first
    /// with index 3 and e0 second with index 4. The index marks one life of the object.
    /// </summary>
    [Fact]
    public void Creation_indexes_count_up_and_a_reused_entity_gets_a_new_one_last_in_first_out()
    {
        var context = new Contexts().testState;
        var e0 = context.CreateEntity();
        var e1 = context.CreateEntity();
        var e2 = context.CreateEntity();
        Assert.Equal([0, 1, 2], new[] { e0.creationIndex, e1.creationIndex, e2.creationIndex });

        e0.Destroy();
        e2.Destroy();
        var reused = context.CreateEntity();
        var reusedAgain = context.CreateEntity();

        Assert.Same(e2, reused);
        Assert.Same(e0, reusedAgain);
        Assert.Equal(3, reused.creationIndex);
        Assert.Equal(4, reusedAgain.creationIndex);
        Assert.True(reused.isEnabled);
        Assert.Equal("TestState#3()", reused.ToString());
    }

    [Fact]
    public void A_collected_entity_is_reused_only_after_the_collector_lets_go()
    {
        var context = new Contexts().testState;
        var collector = context.CreateCollector(TestStateMatcher.Team.Removed());
        var entity = context.CreateEntity();
        entity.AddTeam(1);

        // Destroying removes Team, so the collector gathers the entity and holds it. It counts as
        // retained and stays out of the pool, and the next creation has to use another object.
        entity.Destroy();
        Assert.Equal(1, context.retainedEntitiesCount);
        Assert.NotSame(entity, context.CreateEntity());

        collector.ClearCollectedEntities();
        Assert.Equal(0, context.retainedEntitiesCount);
        Assert.Same(entity, context.CreateEntity());
    }

    /// <summary>
    /// Presence is kept in words of 64 bits, so 130 components need three. The indices touch all
    /// three words and both sides of the border at 63 and 64, and are added out of order so that
    /// insertion cannot explain the result.
    /// </summary>
    [Fact]
    public void Destroy_removes_the_components_of_every_word_in_ascending_index()
    {
        var context = WideContext.Create(130);
        var entity = context.CreateEntity();
        var log = new List<int>();
        foreach (var index in new[] { 129, 3, 64, 70, 63, 0 })
        {
            context.GetGroup(Matcher<Entity>.AllOf(index)).OnEntityRemoved += (g, e, i, c) => log.Add(i);
            entity.AddComponent(index, new Audio.PausedComponent());
        }

        entity.Destroy();

        Assert.Equal([0, 3, 63, 64, 70, 129], log);
        Assert.Empty(entity.GetComponents());
    }

    /// <summary>
    /// componentSlots maps a component index to its slot. Names and components must still come out
    /// by index, here 1, 2, 3, 7 and 8, although they sit in slots 1, 4, 2, 0 and 8.
    /// </summary>
    [Fact]
    public void Hot_components_are_stored_first_while_everything_else_still_goes_by_index()
    {
        // Marked (7), Id (1) and Team (3) take slots 0, 1 and 2; the rest follow in index order.
        Assert.Equal([3, 1, 4, 2, 5, 6, 7, 0, 8], TestStateComponentsLookup.componentSlots);
        var context = new Contexts().testState;
        var entity = context.CreateEntity();
        entity.AddUseExternalLayerCount(8);
        entity.isMarked = true;
        entity.AddTeam(3);
        entity.AddPosition(2, 2);
        entity.AddId(1);

        Assert.Equal("TestState#0(Id, Position, Team, Marked, UseExternalLayerCount)", entity.ToString());
        Assert.Equal(
            [entity.id, entity.position, entity.team, entity.GetComponent(TestStateComponentsLookup.Marked), entity.useExternalLayerCount],
            entity.GetComponents());
        Assert.Equal(1UL, ((Shared.IdComponent)entity.GetComponent(TestStateComponentsLookup.Id)).Value);
        Assert.True(entity.hasTeam && entity.isMarked && !entity.hasName && !entity.isDestroyed);

        entity.RemoveTeam();
        entity.isMarked = false;
        Assert.Equal("TestState#0(Id, Position, UseExternalLayerCount)", entity.ToString());
        Assert.False(entity.hasTeam || entity.isMarked);
        Assert.Equal(2, entity.position.X);
    }

    [Fact]
    public void An_entity_class_laid_out_for_other_components_is_refused()
    {
        // A slot table must name each slot once: [0, 2, 2] repeats 2 and leaves out 1, and [0, 3,
        // 1] names slot 3 where three components have slots 0 to 2.
        Assert.Throws<ArgumentException>(() => new OrderedEntity([0, 2, 2]));
        Assert.Throws<ArgumentException>(() => new OrderedEntity([0, 3, 1]));
        var names = new[] { "A", "B" };
        // [2, 0, 1] is a valid order in itself, but for three components where this context has
        // two. The mismatch comes up in CreateEntity, not when the context is built.
        var context = new Context<OrderedEntity>(2, 0, new ContextInfo("Two", names, [typeof(Audio.PausedComponent), typeof(Audio.PausedComponent)]), e => new OwnerCheckedRefCount(e), () => new OrderedEntity([2, 0, 1]));

        Assert.Throws<ArgumentException>(context.CreateEntity);
    }

    private sealed class OrderedEntity(int[] slots) : Entity(slots);

    /// <summary>
    /// A log entry gains a suffix if the entity is still enabled or still listed by the context, so
    /// the bare names expected below show that both ended before the first component went. The
    /// order follows the indices 1, 2, 3 and 7, not insertion, slot or group creation.
    /// </summary>
    [Fact]
    public void Destroy_disables_first_then_removes_components_in_ascending_index()
    {
        var context = new Contexts().testState;
        var entity = context.CreateEntity();
        entity.AddTeam(1);
        entity.AddId(5);
        entity.AddPosition(1, 1);
        entity.isMarked = true;
        var log = new List<string>();
        foreach (var matcher in new[] { TestStateMatcher.Marked, TestStateMatcher.Team, TestStateMatcher.Position, TestStateMatcher.Id })
        {
            context.GetGroup(matcher).OnEntityRemoved += (g, e, i, c) =>
            {
                log.Add(TestStateComponentsLookup.componentNames[i] + (e.isEnabled ? " enabled" : string.Empty) + (context.HasEntity(e) ? " listed" : string.Empty));
                // Adding is refused even inside the entity's own removal events; otherwise a
                // handler could leave a component on an entity bound for the pool.
                Assert.Throws<EntityDestroyedException>(() => e.AddName("late"));
            };
        }

        entity.Destroy();

        Assert.Equal(["Id", "Position", "Team", "Marked"], log);
        Assert.False(entity.isEnabled);
        Assert.Empty(entity.GetComponents());
        Assert.Empty(context.GetEntities());
        Assert.Empty(context.GetGroup(TestStateMatcher.Team).GetEntities());
        Assert.Null(context.GetEntityWithId(5));
        Assert.Empty(context.GetEntitiesWithTeam(1));
        foreach (var index in new[] { TestStateComponentsLookup.Id, TestStateComponentsLookup.Position, TestStateComponentsLookup.Team, TestStateComponentsLookup.Marked })
        {
            Assert.Single(context.componentPools[index]);
        }

        Assert.Equal(1, context.reusableEntitiesCount);
        Assert.Throws<EntityDestroyedException>(entity.Destroy);
    }

    /// <summary>
    /// A hold is tied to the object that took it, so an owner cannot retain twice and a stranger
    /// cannot release. The count of 2 is the hold from creation plus this owner's, unchanged by the
    /// refused calls.
    /// </summary>
    [Fact]
    public void Holds_are_checked_per_owner()
    {
        var context = new Contexts().testState;
        var entity = context.CreateEntity();
        var owner = new object();
        entity.Retain(owner);

        Assert.Throws<EntityRetainException>(() => entity.Retain(owner));
        Assert.Throws<EntityReleaseException>(() => entity.Release(new object()));
        Assert.Equal(2, entity.retainCount);
        entity.Release(owner);
        Assert.Equal(1, entity.retainCount);
    }

    /// <summary>
    /// These matchers accept an entity without components, so their groups must follow creation and
    /// destruction too. Those moves raise no events here: the count reaches 1 by marking, 2 by
    /// unmarking and 3 by marking the reused entity.
    /// </summary>
    [Fact]
    public void A_none_of_only_group_holds_live_entities_without_its_components()
    {
        var context = new Contexts().testState;
        var early = context.CreateEntity();
        early.AddTeam(1);
        var group = context.GetGroup(Matcher<TestStateEntity>.AllOf(Array.Empty<int>()).NoneOf(TestStateComponentsLookup.Marked));
        var everything = context.GetGroup(Matcher<TestStateEntity>.AllOf(Array.Empty<int>()));
        var events = 0;
        group.OnEntityAdded += (g, e, i, c) => events++;
        group.OnEntityRemoved += (g, e, i, c) => events++;
        var made = context.CreateEntity();
        made.AddTeam(2);
        var marked = context.CreateEntity();
        marked.isMarked = true;

        Assert.Equal([early, made], group.GetEntities());
        Assert.Equal([early, made, marked], everything.GetEntities());
        Assert.Equal(1, events);
        marked.isMarked = false;
        Assert.Equal([early, made, marked], group.GetEntities());

        made.Destroy();
        early.Destroy();
        // early was destroyed last, so this is the same object again; everything lists it ahead of
        // marked, as it listed early.
        var reused = context.CreateEntity();
        reused.isMarked = true;

        Assert.Equal([marked], group.GetEntities());
        Assert.Equal([reused, marked], everything.GetEntities());
        Assert.False(group.ContainsEntity(made));
        Assert.Equal(3, events);
    }

    /// <summary>
    /// Destroy drops the hold from creation and leaves six owners. After each release the freed
    /// owner must be unknown and owner 3 still known, and the entity stays out of the pool until
    /// owner 3 lets go.
    /// </summary>
    [Fact]
    public void Many_holders_released_in_any_order_free_the_entity_after_the_last()
    {
        var context = new Contexts().testState;
        var entity = context.CreateEntity();
        var owners = new object[6];
        for (var i = 0; i < owners.Length; i++)
        {
            owners[i] = new object();
            entity.Retain(owners[i]);
        }

        entity.Destroy();
        foreach (var i in new[] { 0, 4, 1, 5, 2 })
        {
            entity.Release(owners[i]);
            Assert.Throws<EntityReleaseException>(() => entity.Release(owners[i]));
            Assert.Throws<EntityRetainException>(() => entity.Retain(owners[3]));
        }

        Assert.Equal(1, entity.retainCount);
        Assert.Equal(0, context.reusableEntitiesCount);
        entity.Release(owners[3]);
        Assert.Equal(0, entity.retainCount);
        Assert.Equal(1, context.reusableEntitiesCount);
    }

    /// <summary>
    /// Handlers are still attached while Reset destroys the entities, so the log shows a before b.
    /// The creation index then starts again at 0 instead of going on at 2.
    /// </summary>
    [Fact]
    public void Reset_destroys_in_context_order_and_restarts_creation()
    {
        var contexts = new Contexts();
        var context = contexts.testState;
        var a = context.CreateEntity();
        var b = context.CreateEntity();
        a.AddTeam(1);
        b.AddTeam(1);
        var order = new List<TestStateEntity>();
        context.GetGroup(TestStateMatcher.Team).OnEntityRemoved += (g, e, i, c) => order.Add(e);

        contexts.Reset();

        Assert.Equal([a, b], order);
        Assert.Equal(0, context.count);
        Assert.Equal(0, context.CreateEntity().creationIndex);
        Assert.Equal([contexts.testAudio, contexts.testState, (IContext)contexts.testStore], contexts.allContexts);
        Assert.NotSame(contexts.allContexts, contexts.allContexts);
    }
}
