/*
 * Checks how matchers are compared, cached and evaluated, and how a context turns them into
 * groups. Matchers with the same indices in the same parts are equal however they were built, and
 * a context gives equal matchers one group. In the wide contexts each case is decided twice, by
 * asking the matcher directly and through a group that follows the component changes.
 */
using Platform.Ecs.Tests.Game;

namespace Platform.Ecs.Tests;

public class MatcherTests
{
    private sealed class Slot
    {
        public Matcher<TestStateEntity>? Value;
    }

    /// <summary>
    /// Order and repeats do not count, so Position, Team, Team equals Team, Position. The kind of
    /// part does: all-of Team and any-of Team differ though they accept the same entities. indices
    /// joins the parts in ascending order, with 7 coming from none-of.
    /// </summary>
    [Fact]
    public void Equal_matchers_built_apart_share_one_group()
    {
        var context = new Contexts().testState;
        var first = TestStateMatcher.AllOf(TestStateMatcher.Team, TestStateMatcher.Position).NoneOf(TestStateMatcher.Marked);
        var second = TestStateMatcher.AllOf(TestStateComponentsLookup.Position, TestStateComponentsLookup.Team, TestStateComponentsLookup.Team).NoneOf(TestStateComponentsLookup.Marked);

        Assert.Equal(first, second);
        Assert.Same(context.GetGroup(first), context.GetGroup(second));
        Assert.Same(context.GetGroup(TestStateMatcher.Team), context.GetGroup(TestStateMatcher.AllOf(TestStateComponentsLookup.Team)));
        Assert.NotEqual(TestStateMatcher.AllOf(TestStateComponentsLookup.Team), TestStateMatcher.AnyOf(TestStateComponentsLookup.Team));
        Assert.Equal([2, 3, 7], first.indices);
    }

    /// <summary>
    /// A matcher object may serve several contexts, so the group it led to in one must not come
    /// back from another. The first context is asked again after the second to show that neither
    /// replaced the other's group.
    /// </summary>
    [Fact]
    public void One_matcher_object_gets_each_context_its_own_group()
    {
        var first = new Contexts().testState;
        var second = new Contexts().testState;
        var matcher = TestStateMatcher.AllOf(TestStateMatcher.Team, TestStateMatcher.Position);
        var firstGroup = first.GetGroup(matcher);

        var secondGroup = second.GetGroup(matcher);

        Assert.NotSame(firstGroup, secondGroup);
        Assert.Same(firstGroup, first.GetGroup(matcher));
        Assert.Same(secondGroup, second.GetGroup(matcher));
        Assert.Same(firstGroup, first.GetGroup(TestStateMatcher.AllOf(TestStateMatcher.Position, TestStateMatcher.Team)));
        var entity = second.CreateEntity();
        entity.AddTeam(1);
        entity.AddPosition(1, 1);
        Assert.Equal(0, firstGroup.count);
        Assert.Equal(1, secondGroup.count);
    }

    /// <summary>
    /// TestStateMatcher.Team is a shared object, so NoneOf and AnyOf must return new matchers; a
    /// change in place would alter what its other users match.
    /// </summary>
    [Fact]
    public void Composing_leaves_the_cached_matcher_unchanged()
    {
        var cached = TestStateMatcher.Team;
        var composed = cached.NoneOf(TestStateMatcher.Marked).AnyOf(TestStateMatcher.Position);

        Assert.Same(cached, TestStateMatcher.Team);
        Assert.Empty(cached.noneOfIndices);
        Assert.Equal([TestStateComponentsLookup.Team], cached.allOfIndices);
        Assert.Equal([TestStateComponentsLookup.Marked], composed.noneOfIndices);
        Assert.Equal([TestStateComponentsLookup.Position], composed.anyOfIndices);
        Assert.Equal("AllOf(Team)", cached.ToString());
        Assert.Null(composed.componentNames);
    }

    /// <summary>
    /// The barrier lets eight threads go together, so several may find the slot empty at once. All
    /// must still return the one object that ends up in it. Each thread writes its own element, and
    /// the joins come before any read.
    /// </summary>
    [Fact]
    public void Racing_threads_all_get_one_cached_matcher()
    {
        var slot = new Slot();
        var results = new Matcher<TestStateEntity>[8];
        using var start = new Barrier(results.Length);
        var threads = Enumerable.Range(0, results.Length).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            results[i] = Matcher<TestStateEntity>.Cached(ref slot.Value, TestStateComponentsLookup.Team, TestStateComponentsLookup.componentNames);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.All(results, m => Assert.Same(slot.Value, m));
        Assert.Same(TestStateComponentsLookup.componentNames, slot.Value!.componentNames);
    }

    /// <summary>present indices, matcher parts (all|any|none), whether it matches; in a context of 130 components.</summary>
    public static TheoryData<string, string, bool> WideCases() => new()
    {
        { "3 70 129", "3 70 129||", true },
        { "3 70", "3 70 129||", false },
        { "63 64", "63 64||", true },
        { "129", "|0 64 128|", false },
        { "128", "|0 64 128|", true },
        { "3 70 129", "3||64 65", true },
        { "3 65", "3||64 65", false },
        { "", "||127", true },
        // Each part within one word, the parts in different words.
        { "70 129", "70|129|3", true },
        { "3 70 129", "70|129|3", false },
        { "70 128", "70|129|3", false },
        { "128 5", "128||5", false },
        { "128 6", "128||5", true },
    };

    /// <summary>
    /// 130 components fill three words, so the parts can be decided in different ones. Against
    /// "3||64 65", an entity with 3 and 65 passes all-of in the first word and is turned down by 65
    /// in the second.
    /// </summary>
    [Theory]
    [MemberData(nameof(WideCases))]
    public void Matching_reads_every_word_of_a_context_wider_than_one(string present, string parts, bool matches)
        => AssertMatchesInWideContext(130, present, parts, matches);

    /// <summary>As <see cref="WideCases"/>, in a context of 300 components: parts of two to five words, the deciding word last.</summary>
    public static TheoryData<string, string, bool> WiderCases() => new()
    {
        { "1 65 129", "1 65 129||", true },
        { "1 65", "1 65 129||", false },
        { "1 65 129 193", "1 65 129 193||", true },
        { "1 65 129", "1 65 129 193||", false },
        { "1 65 129 193 257", "1 65 129 193 257||", true },
        { "1 65 129 193", "1 65 129 193 257||", false },
        { "0 2", "0|1 65 129|", false },
        { "0 129", "0|1 65 129|", true },
        { "0 257", "0|1 65 129 193 257|", true },
        { "0 256", "0|1 65 129 193 257|", false },
        { "0 129", "0||1 65 129", false },
        { "0 130", "0||1 65 129", true },
        { "0 257", "0||1 65 129 193 257", false },
        { "0 258", "0||1 65 129 193 257", true },
    };

    /// <summary>
    /// 300 components take five words. An entity with 1, 65, 129 and 193 fails all-of 1 65 129 193
    /// 257 in the fifth word alone, so a check that stopped earlier would accept it.
    /// </summary>
    [Theory]
    [MemberData(nameof(WiderCases))]
    public void Matching_reads_every_word_of_a_part_of_up_to_five_words(string present, string parts, bool matches)
        => AssertMatchesInWideContext(300, present, parts, matches);

    // One entity holding the components named by `present` (indices apart by spaces), matched against all-of, any-of
    // and none-of parts written "all|any|none", both by the matcher itself and through a group of the context.
    private static void AssertMatchesInWideContext(int components, string present, string parts, bool matches)
    {
        static int[] Indices(string text) => [.. text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse)];
        var context = WideContext.Create(components);
        // Empty pieces are kept here, so "||127" gives three parts; dropping them would move 127
        // from none-of to all-of.
        var part = parts.Split('|');
        var matcher = Matcher<Entity>.AllOf(Indices(part[0])).AnyOf(Indices(part[1])).NoneOf(Indices(part[2]));
        var entity = context.CreateEntity();
        // The group exists before the components are added, so it reaches its answer step by step,
        // while Matches reads the finished entity. With 3 and 65 against "3||64 65", the entity
        // joins at 3 and leaves at 65.
        var group = context.GetGroup(matcher);
        foreach (var index in Indices(present))
        {
            entity.AddComponent(index, new Audio.PausedComponent());
        }

        Assert.Equal(matches, matcher.Matches(entity));
        Assert.Equal(matches, group.ContainsEntity(entity));
    }

    /// <summary>
    /// Team alone meets all-of but not any-of. Name supplies the missing part, and Marked then
    /// rules the entity out although the other two still hold.
    /// </summary>
    [Fact]
    public void Matches_needs_all_of_one_of_the_any_and_none_of_the_none()
    {
        var context = new Contexts().testState;
        var entity = context.CreateEntity();
        entity.AddTeam(1);
        var matcher = TestStateMatcher.AllOf(TestStateMatcher.Team).AnyOf(TestStateMatcher.Position, TestStateMatcher.Name).NoneOf(TestStateMatcher.Marked);

        Assert.False(matcher.Matches(entity));
        entity.AddName("n");
        Assert.True(matcher.Matches(entity));
        entity.isMarked = true;
        Assert.False(matcher.Matches(entity));
    }
}
