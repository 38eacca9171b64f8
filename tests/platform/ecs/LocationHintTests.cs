using System.Runtime.InteropServices;
using Platform.Ecs.Tests.Game;

namespace Platform.Ecs.Tests;

public class LocationHintTests
{
    // The think hints lines past small objects' ends, empty lists' storage and the slots of things destroyed earlier in
    // the same walk, so no hint may fault or change what it points at.
    [Fact]
    public void A_hint_of_lines_or_of_a_location_never_faults_and_changes_nothing()
    {
        int[] values = [1, 2, 3];
        foreach (object? value in new object?[] { null, new object(), "text", values })
        {
            foreach (int bytes in new[] { 0, 1, 64, 200, 1 << 16 })
            {
                LocationHint.Prefetch(value, bytes);
            }
        }

        LocationHint.Prefetch(ref values[2]);
        LocationHint.Prefetch(ref MemoryMarshal.GetReference(Span<int>.Empty));
        LocationHint.Prefetch(ref MemoryMarshal.GetReference(CollectionsMarshal.AsSpan(new List<string>())));
        Assert.Equal([1, 2, 3], values);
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
