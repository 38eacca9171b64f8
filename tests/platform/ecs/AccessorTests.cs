/*
 * Pins down how component accessors, pools and groups behave on an entity. Accessor_rules is table
 * driven: a row of Rules names a setup and an operation, and the method runs it on a fresh context
 * and then checks the exception, the entity's text, the pool size and the group events. The other
 * tests follow single instances through a pool, from one entity to another and between contexts.
 * Contexts are created anew in each test, so the first entity has index 0 and the pools start
 * empty.
 */
using Platform.Ecs.Tests.Game;
using Platform.Ecs.Tests.State;

namespace Platform.Ecs.Tests;

/// <summary>The generated accessors and the component pools behind them.</summary>
public class AccessorTests
{
    /// <summary>
    /// name, setup on a fresh entity, the operation, the exception it raises (or null), and what must hold after:
    /// the entity's text, the number of Team instances pooled, and the Marked group events seen.
    /// </summary>
    public static TheoryData<string, string, Type?, string, int, int> Rules() => new()
    {
        { "add when present raises", "team", typeof(ComponentAlreadyPresentException), "TestState#0(Team)", 0, 0 },
        { "replace when absent adds", "", null, "TestState#0(Team)", 0, 0 },
        { "remove when absent raises", "", typeof(ComponentMissingException), "TestState#0()", 1, 0 },
        { "read when absent raises", "", typeof(ComponentMissingException), "TestState#0()", 1, 0 },
        { "flag set twice fires once", "", null, "TestState#0(Marked)", 1, 1 },
        { "flag cleared twice fires once", "marked", null, "TestState#0()", 1, 1 },
        { "replace pools the displaced instance", "team", null, "TestState#0(Team)", 1, 0 },
        { "add on destroyed raises", "destroyed", typeof(EntityDestroyedException), "TestState#0()", 1, 0 },
        { "replace on destroyed raises", "destroyed", typeof(EntityDestroyedException), "TestState#0()", 1, 0 },
        { "remove on destroyed raises", "destroyed", typeof(EntityDestroyedException), "TestState#0()", 1, 0 },
        { "flag set on destroyed raises", "destroyed", typeof(EntityDestroyedException), "TestState#0()", 1, 0 },
        { "flag cleared on destroyed does nothing", "destroyed", null, "TestState#0()", 1, 0 },
    };

    /// <summary>
    /// The rule name is not just a label: the switch below picks the operation by it. A new row
    /// needs its name in one of the arms, or it runs the last one, which clears the flag.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rules))]
    public void Accessor_rules(string rule, string setup, Type? raises, string after, int pooledTeams, int markedEvents)
    {
        var context = new Contexts().testState;
        var entity = context.CreateEntity();
        var teamPool = entity.GetComponentPool(TestStateComponentsLookup.Team);
        // One spare instance makes pool use visible. The team setup takes it out, leaving 0; an
        // operation that never touches the pool leaves 1. That is why a failed add on a present
        // component expects 0 and one on a destroyed entity expects 1.
        teamPool.Push(new TeamComponent());
        if (setup == "team")
        {
            entity.AddTeam(1);
        }
        else if (setup == "marked")
        {
            entity.isMarked = true;
        }
        else if (setup == "destroyed")
        {
            entity.Destroy();
        }

        var events = 0;
        // The handlers are attached after the setup, so setting the flag there is not counted and
        // a row's number comes from the operation alone.
        var marked = context.GetGroup(TestStateMatcher.Marked);
        marked.OnEntityAdded += (g, e, i, c) => events++;
        marked.OnEntityRemoved += (g, e, i, c) => events++;
        Action operation = rule switch
        {
            "add when present raises" or "add on destroyed raises" => () => entity.AddTeam(2),
            "replace when absent adds" or "replace pools the displaced instance" or "replace on destroyed raises" => () => entity.ReplaceTeam(2),
            "remove when absent raises" or "remove on destroyed raises" => entity.RemoveTeam,
            "read when absent raises" => () => _ = entity.team,
            "flag set twice fires once" or "flag set on destroyed raises" => () =>
            {
                // On a destroyed entity the first assignment already raises and the second is not
                // reached; on a live one the second must change nothing.
                entity.isMarked = true;
                entity.isMarked = true;
            },
            _ => () =>
            {
                // Shared by the two clearing rules. Clearing an absent flag is silent, even on a
                // destroyed entity, whereas removing an absent Team raises.
                entity.isMarked = false;
                entity.isMarked = false;
            },
        };
        // Read before the operation, since a replace puts another instance in its place, and only
        // after the team setup, because reading an absent component raises.
        var displaced = setup == "team" ? entity.team : null;

        // The exception is caught and kept, so the state checks below also run for the rows that
        // fail: an operation that raises must leave the entity and pool as they were.
        var error = Record.Exception(operation);

        if (raises == null)
        {
            Assert.Null(error);
        }
        else
        {
            Assert.IsType(raises, error);
            // The flag rows name Marked in their message; the replacement lets one check serve
            // both components.
            Assert.Contains("Team", error.Message.Replace("Marked", "Team"));
            Assert.Contains("TestState#0", error.Message);
        }

        Assert.Equal(after, entity.ToString());
        Assert.Equal(pooledTeams, teamPool.Count);
        Assert.Equal(markedEvents, events);
        // Only the row that replaces a present Team gets here. The old instance must be on top of
        // the pool, ready for the next add.
        if (displaced != null && raises == null)
        {
            Assert.Same(displaced, teamPool.Peek());
        }
    }

    [Fact]
    public void A_displaced_instance_is_handed_to_the_next_add_on_another_entity()
    {
        var context = new Contexts().testState;
        var a = context.CreateEntity();
        var b = context.CreateEntity();
        a.AddPosition(1, 2);
        var displaced = a.position;
        // The new values go into another instance and the old one is pooled, not overwritten in
        // place.
        a.ReplacePosition(3, 4);

        b.AddPosition(5, 6);

        // From here on the displaced variable shows b's values, 5 and 6. Code that keeps a
        // component across a replace can end up reading another entity's data.
        Assert.Same(displaced, b.position);
        Assert.Equal((5, 6), (b.position.X, b.position.Y));
        // The entity that gave the instance away is not affected when b fills it.
        Assert.Equal((3, 4), (a.position.X, a.position.Y));
    }

    [Fact]
    public void The_shared_flag_instance_goes_through_the_pool()
    {
        var context = new Contexts().testState;
        var a = context.CreateEntity();
        var b = context.CreateEntity();
        // Reached through a, but b uses the same pool because both entities come from one context.
        var pool = a.GetComponentPool(TestStateComponentsLookup.Marked);

        a.isMarked = true;
        // The pool is still empty at this point, so the flag gets the one static instance and no
        // new object.
        Assert.Same(TestStateEntity.markedComponent, a.GetComponent(TestStateComponentsLookup.Marked));
        a.isMarked = false;
        Assert.Same(TestStateEntity.markedComponent, Assert.Single(pool));
        b.isMarked = true;

        // Setting the flag on b has to take the instance out again; if it stayed, the pool would
        // grow with each set and clear.
        Assert.Empty(pool);
        Assert.Same(TestStateEntity.markedComponent, b.GetComponent(TestStateComponentsLookup.Marked));
    }

    [Fact]
    public void Pools_belong_to_their_context()
    {
        var first = new Contexts().testState;
        var second = new Contexts().testState;
        var entity = first.CreateEntity();
        entity.AddTeam(1);
        entity.RemoveTeam();

        // The removed Team lands in the pool of the context that made the entity. Two Contexts
        // objects share no pooled instances, so one test cannot feed another.
        Assert.Single(first.componentPools[TestStateComponentsLookup.Team]);
        Assert.Empty(second.componentPools[TestStateComponentsLookup.Team]);
    }

    [Fact]
    public void Members_come_base_first_and_properties_are_filled_like_fields()
    {
        var entity = new Contexts().testState.CreateEntity();
        // The named arguments tie the test to the generated parameter names, so renaming newX or
        // newY stops it from compiling.
        entity.AddPosition(newX: 7, newY: 8);
        entity.AddUseExternalLayerCount(3);

        Assert.Equal(7, entity.position.X);
        Assert.Equal(8, entity.position.Y);
        Assert.Equal(3, entity.useExternalLayerCount.Value);
        // The lookup constant must also be the position of the name in componentNames; the two
        // have to stay in the same order.
        Assert.Equal("UseExternalLayerCount", TestStateComponentsLookup.componentNames[TestStateComponentsLookup.UseExternalLayerCount]);
    }
}
