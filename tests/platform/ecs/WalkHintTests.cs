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
                entity.HintSlots(slots);
            }

            foreach (var component in new[] { -1, TestStateComponentsLookup.Id, TestStateComponentsLookup.Team, TestStateComponentsLookup.Marked, 1 << 12 })
            {
                entity.HintComponent(component);
            }
        }

        foreach (var key in new ulong[] { 5, 6, 7, ulong.MaxValue })
        {
            index.HintFind(key);
            index.HintFound(key);
            ((EntitySet<TestStateEntity>)index.Find(key)).Hint();
        }

        Assert.Equal(5UL, placed.id.Value);
        Assert.Equal(2, placed.team.Value);
        Assert.False(bare.hasId);
        Assert.Equal([placed], index.Find(5));
        Assert.Empty(index.Find(7));
        // A hint files nothing: the unknown key still has no set of its own (Find hands out the shared empty one).
        Assert.Same(index.Find(7), index.Find(ulong.MaxValue));
    }
}
