/*
 * Checks the matchers that LogicThingMatcher exposes as static properties, one per logic thing
 * component. The first test finds them by reflection and reads them from eight threads at once,
 * expecting one object per component with the right index and names. The second matches three
 * entities with growing component sets, then compares composed matchers and the groups of two
 * battles.
 */
using System.Reflection;
using Platform.Ecs;
using Quarn.Battle.Logic;
using Quarn.Testing;

namespace Battle.Logic.Units.Tests;

/// <summary>The thing context's cached matchers, shared by every battle of the process.</summary>
public class ThingMatcherTests
{
    /// <summary>
    /// The array is filled once, so position i means the same property in every thread's row and in
    /// the checks after the join.
    /// </summary>
    private static readonly PropertyInfo[] MatcherProperties = typeof(LogicThingMatcher)
        .GetProperties(BindingFlags.Public | BindingFlags.Static)
        .Where(p => p.PropertyType == typeof(Matcher<LogicThingEntity>))
        .ToArray();

    [Fact]
    public void Threads_racing_for_the_first_use_of_every_matcher_all_get_one_object_per_component()
    {
        // Without this count, a property the filter missed would simply go unchecked by the loop
        // below.
        Assert.Equal(LogicThingComponentsLookup.TotalComponents, MatcherProperties.Length);
        const int Threads = 8;
        var seen = new Matcher<LogicThingEntity>[Threads][];
        using var start = new Barrier(Threads);
        Thread[] threads = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            // The barrier holds each thread until all eight have arrived, so their first reads
            // overlap as closely as possible.
            start.SignalAndWait();
            seen[t] = MatcherProperties.Select(p => (Matcher<LogicThingEntity>)p.GetValue(null)!).ToArray();
        })).ToArray();
        Array.ForEach(threads, t => t.Start());
        Array.ForEach(threads, t => t.Join());

        for (int i = 0; i < MatcherProperties.Length; i++)
        {
            Matcher<LogicThingEntity> first = seen[0][i];
            Assert.All(seen, row => Assert.Same(first, row[i]));
            Assert.Same(first, MatcherProperties[i].GetValue(null));
            // The lookup is by name: each matcher property needs a public constant or static field
            // of the same name holding its component index.
            int index = (int)typeof(LogicThingComponentsLookup).GetField(MatcherProperties[i].Name)!.GetValue(null)!;
            Assert.Equal([index], first.allOfIndices);
            Assert.Same(LogicThingComponentsLookup.componentNames, first.componentNames);
        }
    }

    [Fact]
    public void A_matcher_matches_exactly_the_things_with_its_component_and_the_compositions_all_or_any()
    {
        LogicContexts battle = LogicBattles.Create(grid: null).Contexts;
        LogicContexts other = LogicBattles.Create(grid: null).Contexts;
        LogicThingEntity plain = battle.logicThing.CreateEntity();
        LogicThingEntity placed = battle.logicThing.CreateEntity();
        placed.AddPosition(default);
        LogicThingEntity named = battle.logicThing.CreateEntity();
        named.AddPosition(default);
        named.AddId(1);

        Assert.Equal([false, true, true], new[] { plain, placed, named }.Select(LogicThingMatcher.Position.Matches));
        Matcher<LogicThingEntity> both = LogicThingMatcher.AllOf(LogicThingMatcher.Position, LogicThingMatcher.Id);
        Matcher<LogicThingEntity> either = LogicThingMatcher.AnyOf(LogicThingComponentsLookup.Position, LogicThingComponentsLookup.Id);
        Assert.Equal([false, false, true], new[] { plain, placed, named }.Select(both.Matches));
        Assert.Equal([false, true, true], new[] { plain, placed, named }.Select(either.Matches));
        // Composed matchers are built anew on each call, unlike the cached single-component ones.
        Assert.NotSame(both, LogicThingMatcher.AllOf(LogicThingMatcher.Position, LogicThingMatcher.Id));
        Assert.Null(both.componentNames);

        // Two battles group by the one shared matcher object.
        Assert.Same(battle.logicThing.GetGroup(LogicThingMatcher.Position).matcher, other.logicThing.GetGroup(LogicThingMatcher.Position).matcher);
    }
}
