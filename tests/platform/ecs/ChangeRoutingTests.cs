using System.Text;
using Platform.Ecs.Tests.Game;
using Platform.Ecs.Tests.Shared;
using Platform.Ecs.Tests.State;

namespace Platform.Ecs.Tests;

/// <summary>
/// Seeded random changes against many groups at once: more groups on one index than a word has bits, every role an
/// index can have in a matcher (one index in two roles too), groups made while entities exist and while an event is
/// raised, listeners gained during an event, nested changes from handlers, destroys and reused entities, and one set
/// of matcher objects asked of two contexts in turn. After every change each group holds exactly the entities its
/// matcher accepts by a plain per-slot test; the event log is written out for comparison between builds.
/// </summary>
public class ChangeRoutingTests
{
    private static readonly int[] Indices =
    [
        TestStateComponentsLookup.Destroyed, TestStateComponentsLookup.Position, TestStateComponentsLookup.Team,
        TestStateComponentsLookup.Name, TestStateComponentsLookup.Marked, TestStateComponentsLookup.UseExternalLayerCount,
    ];

    private int _names;

    private IComponent Make(int index) => index switch
    {
        TestStateComponentsLookup.Destroyed => new DestroyedComponent(),
        TestStateComponentsLookup.Position => new PositionComponent(),
        TestStateComponentsLookup.Team => new TeamComponent(),
        TestStateComponentsLookup.Name => new NameComponent { Value = "n" + _names++ },
        TestStateComponentsLookup.Marked => new MarkedComponent(),
        _ => new UseExternalLayerCount(),
    };

    private static int[] Subset(Random random, int most)
    {
        int count = random.Next(most + 1);
        var picked = new List<int>();
        for (int i = 0; i < count; i++)
        {
            picked.Add(Indices[random.Next(Indices.Length)]);
        }

        return [.. picked];
    }

    private static Matcher<TestStateEntity> RandomMatcher(Random random)
    {
        while (true)
        {
            int[] all = Subset(random, 2);
            int[] any = Subset(random, 3);
            int[] none = Subset(random, 2);
            if (all.Length + any.Length == 0)
            {
                // A matcher of none-of parts alone takes entities that no change announced: not what is tested here.
                continue;
            }

            // Team in most matchers, so that its changes reach more than 64 groups.
            if (random.Next(4) != 0)
            {
                all = [.. all, TestStateComponentsLookup.Team];
            }

            var matcher = Matcher<TestStateEntity>.AllOf(all);
            if (any.Length > 0)
            {
                matcher = matcher.AnyOf(any);
            }

            if (none.Length > 0)
            {
                matcher = matcher.NoneOf(none);
            }

            return matcher;
        }
    }

    private static bool PlainMatch(Matcher<TestStateEntity> matcher, TestStateEntity entity) =>
        matcher.allOfIndices.All(entity.HasComponent)
        && (matcher.anyOfIndices.Length == 0 || matcher.anyOfIndices.Any(entity.HasComponent))
        && !matcher.noneOfIndices.Any(entity.HasComponent);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Groups_hold_what_their_matchers_accept_and_the_log_is_stable(int seed)
    {
        var random = new Random(seed);
        var log = new StringBuilder();
        TestStateContext first = new Contexts().testState;
        TestStateContext second = new Contexts().testState;
        var matchers = new List<Matcher<TestStateEntity>>();
        var groups = new List<Group<TestStateEntity>>();
        var others = new List<Group<TestStateEntity>>();
        int depth = 0;
        int listeners = 0;
        var hasAdded = new List<bool>();
        var hasRemoved = new List<bool>();
        var hasUpdated = new List<bool>();
        var top = new HashSet<string>();

        void Record(string kind, Group<TestStateEntity> group, Entity entity, int index)
        {
            log.Append(kind).Append(groups.IndexOf(group)).Append(':').Append(entity.creationIndex).Append(':').Append(index).Append(' ');
            if (depth == 0)
            {
                top.Add(kind + groups.IndexOf(group));
            }
        }

        void Listen(Group<TestStateEntity> group, int style)
        {
            if (++listeners > (seed <= 2 ? 40 : 120))
            {
                return;
            }

            int g = groups.IndexOf(group);
            hasAdded[g] |= (style & 1) != 0;
            hasRemoved[g] |= (style & 2) != 0;
            hasUpdated[g] |= (style & 4) != 0;
            if ((style & 1) != 0)
            {
                group.OnEntityAdded += (g, e, i, _) =>
                {
                    Record("+", g, e, i);
                    React(random.Next(8), (TestStateEntity)e);
                };
            }

            if ((style & 2) != 0)
            {
                group.OnEntityRemoved += (g, e, i, _) => Record("-", g, e, i);
            }

            if ((style & 4) != 0)
            {
                group.OnEntityUpdated += (g, e, i, _, _) => Record("~", g, e, i);
            }
        }

        void NewGroup()
        {
            Matcher<TestStateEntity> matcher = RandomMatcher(random);
            Group<TestStateEntity> group = first.GetGroup(matcher);
            if (groups.Contains(group))
            {
                return;
            }

            matchers.Add(matcher);
            groups.Add(group);
            others.Add(second.GetGroup(matcher));
            hasAdded.Add(false);
            hasRemoved.Add(false);
            hasUpdated.Add(false);
            if (random.Next(3) != 0)
            {
                Listen(group, 1 + random.Next(7));
            }
        }

        // What a handler may do in the middle of an event: a nested change, a new group, a first listener elsewhere.
        void React(int what, TestStateEntity entity)
        {
            if (depth > 2 || !entity.isEnabled)
            {
                return;
            }

            depth++;
            try
            {
                switch (what)
                {
                    case 0:
                        NewGroup();
                        break;
                    case 1:
                        Listen(groups[random.Next(groups.Count)], 1 + random.Next(7));
                        break;
                    case 2:
                        Change(entity);
                        break;
                }
            }
            finally
            {
                depth--;
            }
        }

        void Change(TestStateEntity entity)
        {
            int index = Indices[random.Next(Indices.Length)];
            if (!entity.HasComponent(index))
            {
                entity.AddComponent(index, Make(index));
            }
            else if (random.Next(2) == 0)
            {
                entity.ReplaceComponent(index, Make(index));
            }
            else
            {
                entity.RemoveComponent(index);
            }
        }

        // The events of one change made outside any handler, against what the change must raise: a replacement
        // reaches every group naming the index that holds the entity and had listeners when it began (a first listener
        // gained meanwhile hears nothing of it); an addition or removal reaches the groups it made the entity join or
        // leave. Listeners gained during the change may add events to those groups, never to others.
        void CheckedChange(TestStateEntity entity, string at)
        {
            int count = groups.Count;
            bool[] before = [.. Enumerable.Range(0, count).Select(g => PlainMatch(matchers[g], entity))];
            bool[] added = [.. hasAdded], removed = [.. hasRemoved], updated = [.. hasUpdated];
            var present = Indices.Where(entity.HasComponent).ToHashSet();
            top.Clear();
            int index = Indices[random.Next(Indices.Length)];
            bool replace = entity.HasComponent(index) && random.Next(2) == 0;
            var required = new HashSet<string>();
            var allowed = new HashSet<string>();
            if (replace)
            {
                for (int g = 0; g < count; g++)
                {
                    if (before[g] && matchers[g].indices.Contains(index) && (added[g] || removed[g] || updated[g]))
                    {
                        foreach (string kind in new[] { "-", "+", "~" })
                        {
                            allowed.Add(kind + g);
                        }

                        if (removed[g]) required.Add("-" + g);
                        if (added[g]) required.Add("+" + g);
                        if (updated[g]) required.Add("~" + g);
                    }
                }

                entity.ReplaceComponent(index, Make(index));
            }
            else
            {
                if (!present.Remove(index))
                {
                    present.Add(index);
                }

                for (int g = 0; g < count; g++)
                {
                    Matcher<TestStateEntity> m = matchers[g];
                    bool after = m.allOfIndices.All(present.Contains) && (m.anyOfIndices.Length == 0 || m.anyOfIndices.Any(present.Contains))
                        && !m.noneOfIndices.Any(present.Contains);
                    // A group that joins or leaves raises its event whatever listeners it had when the change began.
                    if (after == before[g])
                    {
                        continue;
                    }

                    string kind = after ? "+" : "-";
                    allowed.Add(kind + g);
                    if (after ? added[g] : removed[g])
                    {
                        required.Add(kind + g);
                    }
                }

                if (entity.HasComponent(index))
                {
                    entity.RemoveComponent(index);
                }
                else
                {
                    entity.AddComponent(index, Make(index));
                }
            }

            Assert.True(required.IsSubsetOf(top), at + ": missing " + string.Join(",", required.Except(top)));
            Assert.True(top.IsSubsetOf(allowed), at + ": unexpected " + string.Join(",", top.Except(allowed)));
        }

        void Check(string after)
        {
            TestStateEntity[] live = first.GetEntities();
            for (int g = 0; g < groups.Count; g++)
            {
                var expected = live.Where(e => PlainMatch(matchers[g], e)).Select(e => e.creationIndex).OrderBy(x => x).ToArray();
                var actual = groups[g].GetEntities().Select(e => e.creationIndex).OrderBy(x => x).ToArray();
                Assert.True(expected.SequenceEqual(actual), "group " + g + " " + matchers[g] + " after " + after);
                Assert.Same(groups[g], first.GetGroup(matchers[g]));
                Assert.Same(others[g], second.GetGroup(matchers[g]));
            }
        }

        for (int i = 0; i < (seed <= 2 ? 12 : 40); i++)
        {
            NewGroup();
        }

        var entities = new List<TestStateEntity>();
        for (int step = 0; step < 1500; step++)
        {
            int roll = random.Next(100);
            if (roll < 8 || entities.Count == 0)
            {
                entities.Add(first.CreateEntity());
                log.Append("\nnew ");
            }
            else if (roll < 12)
            {
                TestStateEntity doomed = entities[random.Next(entities.Count)];
                entities.Remove(doomed);
                log.Append("\ndestroy ").Append(doomed.creationIndex).Append(' ');
                doomed.Destroy();
            }
            else if (roll < 15 && groups.Count < (seed <= 2 ? 30 : 140))
            {
                NewGroup();
            }
            else
            {
                TestStateEntity entity = entities[random.Next(entities.Count)];
                log.Append("\nchange ").Append(entity.creationIndex).Append(' ');
                CheckedChange(entity, "step " + step);
            }

            Check("step " + step);
        }

        string? path = Environment.GetEnvironmentVariable("ECS_ROUTING_LOG");
        if (path != null)
        {
            File.WriteAllText(path + "." + seed, log.ToString());
        }
    }

    /// <summary>
    /// The same rule in a context of three presence words, with matchers whose parts lie in several words: every
    /// index at a word's edge, so that a change of one word is settled by the components a matcher needs in another.
    /// After every change each group holds exactly what the plain test accepts, and its added and removed events
    /// account for every member.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    public void Groups_of_a_context_wider_than_a_word_hold_what_their_matchers_accept(int seed)
    {
        int[] edges = [0, 1, 62, 63, 64, 65, 127, 128, 129, 150];
        var random = new Random(seed);
        Context<Entity> context = WideContext.Create(151);
        int[] Pick(int most) => [.. Enumerable.Range(0, random.Next(most + 1)).Select(_ => edges[random.Next(edges.Length)])];
        var groups = new List<Group<Entity>>();
        var members = new List<int>();
        while (groups.Count < 80)
        {
            int[] all = Pick(3);
            int[] any = Pick(3);
            if (all.Length + any.Length == 0)
            {
                continue;
            }

            Group<Entity> group = context.GetGroup(Matcher<Entity>.AllOf(all).AnyOf(any).NoneOf(Pick(2)));
            if (groups.Contains(group))
            {
                continue;
            }

            int g = groups.Count;
            groups.Add(group);
            members.Add(0);
            group.OnEntityAdded += (_, _, _, _) => members[g]++;
            group.OnEntityRemoved += (_, _, _, _) => members[g]--;
        }

        var entities = Enumerable.Range(0, 12).Select(_ => context.CreateEntity()).ToList();
        for (int step = 0; step < 3000; step++)
        {
            Entity entity = entities[random.Next(entities.Count)];
            int index = edges[random.Next(edges.Length)];
            if (entity.HasComponent(index))
            {
                entity.RemoveComponent(index);
            }
            else
            {
                entity.AddComponent(index, new Audio.PausedComponent());
            }

            for (int g = 0; g < groups.Count; g++)
            {
                Matcher<Entity> m = groups[g].matcher;
                int expected = 0;
                foreach (Entity e in entities)
                {
                    bool matches = m.allOfIndices.All(e.HasComponent)
                        && (m.anyOfIndices.Length == 0 || m.anyOfIndices.Any(e.HasComponent))
                        && !m.noneOfIndices.Any(e.HasComponent);
                    Assert.True(matches == groups[g].ContainsEntity(e), $"step {step}: {e} in {m}");
                    expected += matches ? 1 : 0;
                }

                Assert.Equal(expected, groups[g].count);
                Assert.Equal(expected, members[g]);
            }
        }
    }
}
