/*
 * Pins which events a component change raises, in what order, and what handlers may do while they
 * run. A change brings the groups up to date before it calls their handlers, so a handler sees the
 * new membership and may change entities itself; such an inner change is told in full before the
 * outer one goes on. A replacement reaches a group that holds the entity as removed, added and
 * updated, in that order. The tests record what they hear and compare it with an expected
 * sequence.
 */
using Platform.Ecs.Tests.Game;

namespace Platform.Ecs.Tests;

/// <summary>Which group events one change raises, and what Added and Removed collectors gather from them.</summary>
public class NotificationTests
{
    /// <summary>
    /// The case table names its matchers as strings, and the test looks up the key and builds the
    /// matcher when the case runs.
    /// </summary>
    private static readonly Dictionary<string, Func<Matcher<TestStateEntity>>> Matchers = new()
    {
        ["allOf(Team)"] = () => TestStateMatcher.Team,
        ["allOf(Team,Position)"] = () => TestStateMatcher.AllOf(TestStateMatcher.Team, TestStateMatcher.Position),
        ["anyOf(Team,Position)"] = () => TestStateMatcher.AnyOf(TestStateMatcher.Team, TestStateMatcher.Position),
        ["allOf(Team).noneOf(Marked)"] = () => TestStateMatcher.AllOf(TestStateMatcher.Team).NoneOf(TestStateMatcher.Marked),
        ["allOf(Position).anyOf(Team,Position)"] = () => TestStateMatcher.AllOf(TestStateMatcher.Position).AnyOf(TestStateMatcher.Team, TestStateMatcher.Position),
    };

    /// <summary>
    /// These serve both to set up the starting components and as the change under test. "add Team"
    /// writes 1, which makes "replace Team equal" a write of the same value. "write Team in place"
    /// sets the component's field without going through the entity, so no event follows.
    /// </summary>
    private static readonly Dictionary<string, Action<TestStateEntity>> Operations = new()
    {
        ["add Team"] = e => e.AddTeam(1),
        ["add Position"] = e => e.AddPosition(1, 1),
        ["replace Team"] = e => e.ReplaceTeam(2),
        ["replace Team equal"] = e => e.ReplaceTeam(1),
        ["replace Team same instance"] = e => e.ReplaceComponent(TestStateComponentsLookup.Team, e.team),
        ["remove Team"] = e => e.RemoveTeam(),
        ["remove Position"] = e => e.RemovePosition(),
        ["set Marked"] = e => e.isMarked = true,
        ["clear Marked"] = e => e.isMarked = false,
        ["write Team in place"] = e => e.team.Value = 9,
        ["destroy"] = e => e.Destroy(),
    };

    /// <summary>matcher, starting components, operation, group events in order, collected on added, collected on removed.</summary>
    public static TheoryData<string, string, string, string, bool, bool> Cases() => new()
    {
        { "allOf(Team)", "", "add Team", "+Team", true, false },
        { "allOf(Team)", "Team", "replace Team", "-Team +Team ~Team", true, true },
        { "allOf(Team)", "", "replace Team", "+Team", true, false },
        { "allOf(Team)", "Team", "replace Team equal", "-Team +Team ~Team", true, true },
        { "allOf(Team)", "Team", "replace Team same instance", "-Team +Team ~Team", true, true },
        { "allOf(Team)", "Team", "remove Team", "-Team", false, true },
        { "allOf(Team)", "Team", "write Team in place", "", false, false },
        { "allOf(Team)", "Team", "destroy", "-Team", false, true },
        { "allOf(Team,Position)", "Team", "add Position", "+Position", true, false },
        { "allOf(Team,Position)", "Team Position", "remove Team", "-Team", false, true },
        { "allOf(Team,Position)", "Team Position", "replace Team", "-Team +Team ~Team", true, true },
        { "allOf(Team,Position)", "Position Team", "destroy", "-Position", false, true },
        { "anyOf(Team,Position)", "", "add Team", "+Team", true, false },
        { "anyOf(Team,Position)", "Team", "add Position", "", false, false },
        { "anyOf(Team,Position)", "Team Position", "remove Team", "", false, false },
        { "anyOf(Team,Position)", "Team Position", "replace Team", "-Team +Team ~Team", true, true },
        { "anyOf(Team,Position)", "Team", "remove Team", "-Team", false, true },
        { "allOf(Team).noneOf(Marked)", "Team", "set Marked", "-Marked", false, true },
        { "allOf(Team).noneOf(Marked)", "Team Marked", "clear Marked", "+Marked", true, false },
        { "allOf(Team).noneOf(Marked)", "Team Marked", "set Marked", "", false, false },
        { "allOf(Team).noneOf(Marked)", "Team Marked", "replace Team", "", false, false },
        { "allOf(Team).noneOf(Marked)", "Team", "clear Marked", "", false, false },
        { "allOf(Position).anyOf(Team,Position)", "", "add Position", "+Position", true, false },
        { "allOf(Position).anyOf(Team,Position)", "Team", "add Position", "+Position", true, false },
        { "allOf(Position).anyOf(Team,Position)", "Team Position", "remove Position", "-Position", false, true },
        { "allOf(Position).anyOf(Team,Position)", "Position", "add Team", "", false, false },
    };

    /// <summary>
    /// Events follow a change of membership, or the replacement of a member's component that the
    /// matcher names. Adding Position to an entity with Team changes nothing for any-of Team and
    /// Position, so nothing is raised. Destroying an entity with both gives the all-of group
    /// "-Position" alone: index 2 goes before 3, and by then the entity has left.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void One_change_raises_the_listed_events(string matcher, string start, string operation, string events, bool collectedOnAdded, bool collectedOnRemoved)
    {
        var context = new Contexts().testState;
        var entity = context.CreateEntity();
        foreach (var component in start.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            Operations[component == "Marked" ? "set Marked" : "add " + component](entity);
        }

        // The group, collectors and handlers come after the starting components, so they record
        // the operation and not its setup.
        var group = context.GetGroup(Matchers[matcher]());
        var added = context.CreateCollector(group.matcher.Added());
        var removed = context.CreateCollector(group.matcher.Removed());
        var log = new List<string>();
        string Name(int index) => TestStateComponentsLookup.componentNames[index];
        group.OnEntityAdded += (g, e, index, component) => log.Add("+" + Name(index));
        group.OnEntityRemoved += (g, e, index, component) => log.Add("-" + Name(index));
        group.OnEntityUpdated += (g, e, index, previous, next) => log.Add("~" + Name(index));

        Operations[operation](entity);

        Assert.Equal(events, string.Join(" ", log));
        // A replacement raises both removed and added, so the entity lands in both collectors,
        // even when the new value equals the old.
        Assert.Equal(collectedOnAdded, added.count == 1);
        Assert.Equal(collectedOnRemoved, removed.count == 1);
    }

    [Fact]
    public void Event_arguments_carry_the_changed_instances()
    {
        var context = new Contexts().testState;
        var entity = context.CreateEntity();
        entity.AddTeam(1);
        var before = entity.team;
        var group = context.GetGroup(TestStateMatcher.Team);
        var seen = new List<(string, IComponent)>();
        group.OnEntityRemoved += (g, e, i, c) => seen.Add(("removed", c));
        group.OnEntityAdded += (g, e, i, c) => seen.Add(("added", c));
        IComponent? previous = null;
        IComponent? next = null;
        group.OnEntityUpdated += (g, e, i, p, n) => (previous, next) = (p, n);

        entity.ReplaceTeam(2);

        Assert.Equal([("removed", before), ("added", entity.team)], seen);
        Assert.Same(before, previous);
        Assert.Same(entity.team, next);
        // ReplaceTeam puts another object in place and does not write 2 into the old one, so a
        // listener that kept it still reads 1.
        Assert.Equal(1, ((State.TeamComponent)previous!).Value);
    }

    /// <summary>
    /// Adding Team to a runs first's handler, which adds Team to b. That inner change reaches both
    /// groups before it returns, so second hears of B before it hears of A.
    /// </summary>
    [Fact]
    public void Groups_update_first_then_fire_in_creation_order_and_a_nested_change_completes_first()
    {
        var context = new Contexts().testState;
        var first = context.GetGroup(TestStateMatcher.Team);
        var second = context.GetGroup(TestStateMatcher.AnyOf(TestStateMatcher.Team, TestStateMatcher.Position));
        // Created before the handler below subscribes; the log expects the entity to be collected
        // by the time that handler runs.
        var collector = context.CreateCollector(TestStateMatcher.Team);
        var a = context.CreateEntity();
        var b = context.CreateEntity();
        var log = new List<string>();
        string Name(TestStateEntity e) => ReferenceEquals(e, a) ? "A" : "B";
        first.OnEntityAdded += (g, e, i, c) =>
        {
            log.Add("first+" + Name(e) + (second.ContainsEntity(e) ? " seen by second" : string.Empty) + (collector.collectedEntities.Contains(e) ? " collected" : string.Empty));
            // Adding Team to b raises this same event, and without the check the handler would try
            // to add it to b again.
            if (ReferenceEquals(e, a))
            {
                b.AddTeam(2);
            }
        };
        second.OnEntityAdded += (g, e, i, c) => log.Add("second+" + Name(e));

        a.AddTeam(1);

        Assert.Equal(
            ["first+A seen by second collected", "first+B seen by second collected", "second+B", "second+A"],
            log);
    }

    /// <summary>
    /// A value is logged once for each updated handler on a group that holds the entity at that
    /// moment. 2 and 6 are missing because team has no such handler then, and 4 appears twice
    /// because it has two.
    /// </summary>
    [Fact]
    public void A_replacement_reaches_a_group_from_its_first_listener_on_and_not_after_its_last_leaves()
    {
        var context = new Contexts().testState;
        var entity = context.CreateEntity();
        entity.AddTeam(1);
        // This group names Team too, but the entity enters it with Position, before its first
        // listener arrives; the replacement by 7 must still reach that listener.
        var quiet = context.GetGroup(TestStateMatcher.AllOf(TestStateMatcher.Team, TestStateMatcher.Position));
        var team = context.GetGroup(TestStateMatcher.Team);
        var log = new List<string>();
        entity.ReplaceTeam(2);
        GroupUpdated<TestStateEntity> first = (g, e, i, p, n) => log.Add("first " + ((State.TeamComponent)n).Value);
        GroupUpdated<TestStateEntity> second = (g, e, i, p, n) => log.Add("second " + ((State.TeamComponent)n).Value);

        team.OnEntityUpdated += first;
        entity.ReplaceTeam(3);
        team.OnEntityUpdated += second;
        entity.ReplaceTeam(4);
        team.OnEntityUpdated -= first;
        entity.ReplaceTeam(5);
        team.OnEntityUpdated -= second;
        entity.ReplaceTeam(6);
        entity.AddPosition(1, 1);
        quiet.OnEntityUpdated += first;
        entity.ReplaceTeam(7);

        Assert.Equal(["first 3", "first 4", "second 4", "second 5", "first 7"], log);
    }

    /// <summary>
    /// The none-of groups stay silent throughout. They hold the entity while the component is
    /// absent, and replacing an absent component is an add, which raises no update.
    /// </summary>
    [Fact]
    public void A_replacement_tells_the_one_component_groups_that_hold_the_entity_also_inside_a_removal_handler()
    {
        // All of, any of and none of one component, in a context of three presence words; one set of groups made and
        // listened to inside the handler of a removal, where the replacements are made too, one of them of a
        // component that the same handler removed and added again.
        const int early = 130, late = 64, other = 5;
        // The indices 5, 64 and 130 fall into the first, second and third word of 64 bits.
        Context<Entity> context = WideContext.Create(151);
        var log = new List<string>();
        void Listen(string name, Matcher<Entity> matcher) =>
            context.GetGroup(matcher).OnEntityUpdated += (_, _, index, _, _) => log.Add(name + index);
        Listen("all", Matcher<Entity>.AllOf(early));
        Listen("any", Matcher<Entity>.AnyOf(early));
        Listen("none", Matcher<Entity>.AllOf(Array.Empty<int>()).NoneOf(early));
        var entity = context.CreateEntity();
        foreach (int index in new[] { early, late, other })
        {
            entity.AddComponent(index, new Audio.PausedComponent());
        }

        context.GetGroup(Matcher<Entity>.AllOf(other)).OnEntityRemoved += (_, e, _, _) =>
        {
            log.Add("|");
            // These groups are made in the middle of a delivery and take in the entity at once, so
            // the replacement of late below must give all64 and any64.
            Listen("all", Matcher<Entity>.AllOf(late));
            Listen("any", Matcher<Entity>.AnyOf(late));
            Listen("none", Matcher<Entity>.AllOf(Array.Empty<int>()).NoneOf(late));
            e.ReplaceComponent(late, new Audio.PausedComponent());
            // After this removal the first replacement adds early back without an update. The
            // second finds it present, which accounts for the single pair all130 and any130 after
            // the bar.
            e.RemoveComponent(early);
            e.ReplaceComponent(early, new Audio.PausedComponent());
            e.ReplaceComponent(early, new Audio.PausedComponent());
        };

        entity.ReplaceComponent(early, new Audio.PausedComponent());
        entity.RemoveComponent(other);

        Assert.Equal(["all130", "any130", "|", "all64", "any64", "all130", "any130"], log);
    }

    [Fact]
    public void Subscribers_follow_the_rules_of_combined_delegates()
    {
        // The same script of subscriptions against a group and against a plain delegate field: a handler subscribed
        // twice, removals of a single handler and of a combined one, and changes made during a delivery.
        var context = new Contexts().testState;
        var group = context.GetGroup(TestStateMatcher.Team);
        GroupChanged<TestStateEntity>? plain = null;
        var groupLog = Script(add => group.OnEntityAdded += add, remove => group.OnEntityAdded -= remove, () =>
        {
            // Each new entity gives the group one added event, so two of them match the two calls
            // on the plain delegate.
            context.CreateEntity().AddTeam(1);
            context.CreateEntity().AddTeam(2);
        });
        var plainLog = Script(add => plain += add, remove => plain -= remove, () =>
        {
            // The handlers ignore their arguments, so nulls will do. The field is read again for
            // the second call, which therefore sees what changer altered during the first.
            plain?.Invoke(group, null!, 0, null!);
            plain?.Invoke(group, null!, 0, null!);
        });

        // The plain delegate is checked against a written list first, so the two logs cannot agree
        // on a wrong sequence unnoticed.
        Assert.Equal(["a", "changer", "b", "|", "a", "b", "|", "late"], plainLog);
        Assert.Equal(plainLog, groupLog);
    }

    private static List<string> Script(Action<GroupChanged<TestStateEntity>?> add, Action<GroupChanged<TestStateEntity>?> remove, Action raiseTwice)
    {
        var log = new List<string>();
        GroupChanged<TestStateEntity> a = (g, e, i, c) => log.Add("a");
        GroupChanged<TestStateEntity> b = (g, e, i, c) => log.Add("b");
        GroupChanged<TestStateEntity> late = (g, e, i, c) => log.Add("late");
        GroupChanged<TestStateEntity> end = (g, e, i, c) => log.Add("|");
        GroupChanged<TestStateEntity> changer = null!;
        // A delivery works on the handlers as they stood at its start. In the first raise changer
        // removes itself and adds late, yet b and end still run and late does not; the second
        // raise gives a, b, the bar and late.
        changer = (g, e, i, c) =>
        {
            log.Add("changer");
            remove(changer);
            add(late);
        };
        add(a);
        add(b);
        add(a);
        // Removal takes the last match, so a, b, a becomes a, b.
        remove(a);
        add((GroupChanged<TestStateEntity>)Delegate.Combine(a, changer));
        // A combined removal takes out a matching run: from a, b, a, changer it removes the
        // neighbours b, a and leaves a, changer.
        remove((GroupChanged<TestStateEntity>)Delegate.Combine(b, a));
        add(b);
        // Adding or removing null changes nothing and does not throw.
        remove(null);
        add(null);
        add(end);
        raiseTwice();
        return log;
    }
}
