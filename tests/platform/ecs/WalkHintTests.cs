using Platform.Ecs.Tests.Game;
using Xunit;

namespace Platform.Ecs.Tests;

public class WalkHintTests
{
    // The crowded walks hint things they may never reach: entities without the component, entities destroyed meanwhile,
    // slot counts past the array's end, keys no set is filed under. A hint must not fault there, must not file a key and
    // must leave every component and member as it was.
    [Fact]
    public void Hints_on_entities_indexes_and_sets_never_fault_and_change_nothing()
    {
        var context = new TestStateContext();
        var index = new EntityIndex<TestStateEntity, ulong>("IdSets", context.GetGroup(TestStateMatcher.Id), static (entity, component) => ((Shared.IdComponent?)component ?? entity.id).Value);
        context.AddEntityIndex(index);
        var placed = context.CreateEntity();
        placed.AddId(5);
        placed.AddTeam(2);
        var bare = context.CreateEntity();
        var destroyed = context.CreateEntity();
        destroyed.AddId(6);
        destroyed.Destroy();

        foreach (var entity in new[] { placed, bare, destroyed, new TestStateEntity() })
        {
            foreach (var slots in new[] { 0, 1, 9, 1 << 12 })
            {
                entity.PrefetchFirstSlots(slots);
                entity.PrefetchBits();
            }

            foreach (var component in new[] { -1, TestStateComponentsLookup.Id, TestStateComponentsLookup.Team, TestStateComponentsLookup.Marked, 1 << 12 })
            {
                entity.PrefetchComponent(component);
            }
        }

        foreach (var key in new ulong[] { 5, 6, 7, ulong.MaxValue })
        {
            index.PrefetchFind(key);
            index.PrefetchFound(key);
            ((EntitySet<TestStateEntity>)index.Find(key)).Prefetch();
        }

        Assert.Equal(5UL, placed.id.Value);
        Assert.Equal(2, placed.team.Value);
        Assert.False(bare.hasId);
        Assert.Equal([placed], index.Find(5));
        Assert.Empty(index.Find(7));
        // A hint files nothing: the unknown key still has no set of its own (Find hands out the shared empty one).
        Assert.Same(index.Find(7), index.Find(ulong.MaxValue));
    }

    [Fact]
    public void An_entity_s_hints_leave_its_components_and_groups_as_they_were()
    {
        var context = new Contexts().testState;
        var group = context.GetGroup(TestStateMatcher.Team);
        int changes = 0;
        group.OnEntityAdded += (_, _, _, _) => changes++;
        group.OnEntityRemoved += (_, _, _, _) => changes++;
        group.OnEntityUpdated += (_, _, _, _, _) => changes++;
        var entity = context.CreateEntity();
        entity.AddTeam(1);
        entity.AddId(5);
        var destroyed = context.CreateEntity();
        destroyed.AddTeam(2);
        destroyed.Destroy();
        changes = 0;

        foreach (var hinted in new[] { entity, destroyed })
        {
            Entity.PrefetchFields(hinted);
            // More slots than the context has: the hints past the slot array's end fetch lines that are not needed.
            hinted.PrefetchFirstSlots(64);
            for (int index = 0; index < hinted.totalComponents; index++)
            {
                hinted.PrefetchSlot(index);
                hinted.PrefetchComponent(index);
            }
        }

        Entity.PrefetchFields(null);
        Assert.Equal(0, changes);
        Assert.Equal(2, entity.GetComponents().Length);
        Assert.Equal((1, 5UL), (entity.team.Value, entity.id.Value));
        Assert.Empty(destroyed.GetComponents());
        Assert.Equal([entity], group.GetEntities());
    }
}
