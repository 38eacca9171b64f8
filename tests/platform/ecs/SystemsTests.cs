/*
 * Runs small groups of Systems against recording members and compares what they logged with the
 * expected calls. The private member types near each test append to a list that the members of a
 * test share, so one log shows how their turns interleave across nested groups. Several tests
 * clear that log between passes, because what a collector gathered in one pass decides who runs in
 * the next. The cleanup tests instead record component values from a group's removal event, which
 * gives the order in which entities were destroyed.
 */
using Platform.Ecs.Tests.Game;

namespace Platform.Ecs.Tests;

public class SystemsTests
{
    /// <summary>
    /// Takes part in all four phases, so its name should turn up in each phase's stretch of the
    /// log, unlike ExecuteOnly, which can appear only among the executes.
    /// </summary>
    private sealed class Recorder(string name, List<string> log) : IInitializeSystem, IExecuteSystem, ICleanupSystem, ITearDownSystem
    {
        public void Initialize() => log.Add("initialize " + name);

        public void Execute() => log.Add("execute " + name);

        public void Cleanup() => log.Add("cleanup " + name);

        public void TearDown() => log.Add("tear down " + name);
    }

    private sealed class ExecuteOnly(string name, List<string> log) : IExecuteSystem
    {
        public void Execute() => log.Add("execute " + name);
    }

    private sealed class Reactive(List<string> log) : IReactiveSystem
    {
        public void Execute()
        {
        }

        public void Activate() => log.Add("activate");

        public void Deactivate() => log.Add("deactivate");

        public void Clear() => log.Add("clear");
    }

    [Fact]
    public void Phases_run_members_in_added_order_depth_first_and_a_repeated_instance_runs_twice()
    {
        var log = new List<string>();
        var twice = new Recorder("twice", log);
        var inner = new Systems().Add(new Recorder("inner", log)).Add(new ExecuteOnly("only", log));
        // The same instance is both first and last, so a group that dropped duplicates, or ran
        // nested groups after its own members, would change the log.
        var root = new Systems().Add(twice).Add(inner).Add(new Recorder("last", log)).Add(twice);

        root.Initialize();
        root.Execute();
        root.Cleanup();
        root.TearDown();

        // "only" appears just once, between "inner" and "last" in the execute row: a member is
        // skipped in the phases whose interface it lacks, and a nested group finishes before the
        // next outer member starts.
        string[] expected =
        [
            "initialize twice", "initialize inner", "initialize last", "initialize twice",
            "execute twice", "execute inner", "execute only", "execute last", "execute twice",
            "cleanup twice", "cleanup inner", "cleanup last", "cleanup twice",
            "tear down twice", "tear down inner", "tear down last", "tear down twice",
        ];
        Assert.Equal(expected, log);
    }

    [Fact]
    public void Reactive_systems_are_reached_through_nested_groups()
    {
        var log = new List<string>();
        // Three groups deep, so the calls must recurse; looking only at direct members, or one
        // level below, would leave the log empty.
        var root = new Systems().Add(new Systems().Add(new Systems().Add(new Reactive(log))));

        root.DeactivateReactiveSystems();
        root.ActivateReactiveSystems();
        root.ClearReactiveSystems();

        Assert.Equal(["deactivate", "activate", "clear"], log);
    }

    [Fact]
    public void The_generated_cleanup_destroys_flagged_entities_in_group_order()
    {
        var contexts = new Contexts();
        var context = contexts.testAudio;
        var a = context.CreateEntity();
        var b = context.CreateEntity();
        var kept = context.CreateEntity();
        // Built before any entity is flagged, so the system has to pick up entities that are
        // flagged later, not just those present at construction.
        var cleanup = new TestAudioCleanupSystems(contexts);
        a.AddSoundConfigId(1);
        b.AddSoundConfigId(2);
        // b is flagged before a, the reverse of their creation, so that the order of joining the
        // group can be told apart from the order of creation.
        b.isDestroyed = true;
        a.isDestroyed = true;
        var order = new List<int>();
        // The sound ids act as labels: destroying an entity takes it out of this group too, and
        // the handler can still read the value from the removed component.
        context.GetGroup(TestAudioMatcher.SoundConfigId).OnEntityRemoved += (g, e, i, c) => order.Add(((Audio.SoundConfigIdComponent)c).Value);

        cleanup.Cleanup();

        Assert.Equal([2, 1], order);
        Assert.Equal([kept], context.GetEntities());
    }

    [Fact]
    public void A_cleanup_run_from_inside_another_cleanup_s_destroys_walks_a_list_of_its_own()
    {
        var contexts = new Contexts();
        var context = contexts.testAudio;
        var a = context.CreateEntity();
        var b = context.CreateEntity();
        var paused = context.CreateEntity();
        a.AddSoundConfigId(1);
        b.AddSoundConfigId(2);
        paused.AddSoundConfigId(3);
        paused.isPaused = true;
        a.isDestroyed = true;
        b.isDestroyed = true;
        var outer = new TestAudioCleanupSystems(contexts);
        // Works on the Paused group rather than on the destroyed flag, so the entity it destroys
        // is not one that the outer cleanup is walking.
        var inner = new DestroyEntitiesCleanupSystem<TestAudioEntity>(context.GetGroup(TestAudioMatcher.Paused));
        var order = new List<int>();
        context.GetGroup(TestAudioMatcher.SoundConfigId).OnEntityRemoved += (g, e, i, c) =>
        {
            order.Add(((Audio.SoundConfigIdComponent)c).Value);
            // Only the first removal starts the inner cleanup. Its own destroy re-enters this
            // handler with a count of 2, so the guard stops the recursion there.
            if (order.Count == 1)
            {
                inner.Cleanup();
            }
        };

        // Trace: destroying a logs 1 and starts the inner cleanup, which logs 3 for the paused
        // entity; control then returns to the outer walk, which logs 2 for b. A list shared by
        // both walks could lose b.
        outer.Cleanup();

        // The inner walk destroys the paused entity during the outer's first destroy; the outer walk still reaches b.
        Assert.Equal([1, 3, 2], order);
        Assert.Empty(context.GetEntities());
    }

    /// <summary>Logs each turn that handles entities whose Team was added or replaced.</summary>
    private class TeamLogger(TestStateContext context, List<string> log) : ReactiveSystem<TestStateEntity>(context)
    {
        protected List<string> Log => log;

        protected override Collector<TestStateEntity> GetTrigger(Context<TestStateEntity> context) =>
            context.CreateCollector(TestStateMatcher.Team);

        /// <summary>
        /// Nothing is filtered out, so the number in "handled n" is the count of collected
        /// entities.
        /// </summary>
        protected override bool Filter(TestStateEntity entity) => true;

        protected override void Execute(List<TestStateEntity> entities) => log.Add("handled " + entities.Count);
    }

    /// <summary>Implements the execute of the interface again: runs on every turn, whatever it collected.</summary>
    private sealed class EveryTurn(TestStateContext context, List<string> log) : TeamLogger(context, log), IExecuteSystem
    {
        /// <summary>
        /// Naming IExecuteSystem again on the class sends interface calls here instead of to the
        /// inherited method. The plain Execute() below binds to the inherited one, since an
        /// explicit implementation can't be called by its simple name, so there is no recursion.
        /// </summary>
        void IExecuteSystem.Execute()
        {
            Log.Add("every turn");
            Execute();
        }
    }

    private sealed class TeamSetter(TestStateEntity entity) : IExecuteSystem
    {
        /// <summary>
        /// Gives 1 on the first turn and then 2, 3 and so on, so each turn is an add or a replace
        /// that the Team collectors notice.
        /// </summary>
        public void Execute() => entity.ReplaceTeam(entity.hasTeam ? entity.team.Value + 1 : 1);
    }

    [Fact]
    public void A_reactive_member_sees_what_earlier_members_collected_in_the_pass_and_one_with_its_own_execute_always_runs()
    {
        // The setter collects for every logger; the one before it handles that on the next pass.
        var context = new Contexts().testState;
        var log = new List<string>();
        var entity = context.CreateEntity();
        var everyTurn = new EveryTurn(context, log);
        var root = new Systems().Add(new TeamLogger(context, log)).Add(new TeamSetter(entity)).Add(new TeamLogger(context, log)).Add(everyTurn);

        root.Execute();
        Assert.Equal(["handled 1", "every turn", "handled 1"], log);
        log.Clear();
        root.Execute();
        // The leading "handled 1" is the change the setter made in the first pass, after the first
        // logger's turn had gone by.
        Assert.Equal(["handled 1", "handled 1", "every turn", "handled 1"], log);

        // Nothing collected: the member that implements the execute again is still called.
        log.Clear();
        // The last pass left this member's collector empty, so the inherited Execute has nothing
        // to hand on and only the line logged before it appears.
        new Systems().Add(everyTurn).Execute();
        Assert.Equal(["every turn"], log);
    }

    private sealed class NamedTeamLogger(TestStateContext context, string name, List<string> log) : TeamLogger(context, log)
    {
        protected override void Execute(List<TestStateEntity> entities) => Log.Add(name);
    }

    private sealed class Once(Action action) : IExecuteSystem
    {
        private Action? _action = action;

        public void Execute()
        {
            // The action is dropped after it has run, so later turns do nothing; an action that
            // threw would still be held for the next turn.
            _action?.Invoke();
            _action = null;
        }
    }

    /// <summary>
    /// Fills the places between the interesting members without logging, so the loggers land on
    /// both sides of the 64th place.
    /// </summary>
    private sealed class Idle : IExecuteSystem
    {
        public void Execute()
        {
        }
    }

    [Fact]
    public void Turns_follow_what_each_set_holds_when_its_turn_comes_across_the_64th_member()
    {
        // All loggers collected before the group is built. Place 10 collects for every logger again; 63 stands twice
        // (its second entry finds its set emptied by the first); 65 empties 69's set in the first pass only, so 69
        // waits for what place 10 collects in the second.
        var context = new Contexts().testState;
        var log = new List<string>();
        var entity = context.CreateEntity();
        var loggers = new Dictionary<int, NamedTeamLogger>();
        // Place 64 has no logger of its own because the switch below puts the one from 63 there
        // again.
        foreach (var place in new[] { 0, 63, 66, 67, 69 })
        {
            loggers[place] = new NamedTeamLogger(context, "L" + place, log);
        }

        // Has to follow the creation of the loggers, whose collectors must exist to notice the
        // change, and precede the building of the group, so that their sets are already filled
        // when they are added.
        entity.ReplaceTeam(1);
        var root = new Systems();
        for (var place = 0; place < 70; place++)
        {
            root.Add(place switch
            {
                10 => new TeamSetter(entity),
                64 => loggers[63],
                65 => new Once(loggers[69].Clear),
                68 => new Once(() => log.Add("once")),
                _ => loggers.TryGetValue(place, out var logger) ? logger : new Idle(),
            });
        }

        root.Execute();
        Assert.Equal(["L0", "L63", "L66", "L67", "once"], log);
        log.Clear();
        root.Execute();
        // Both Once members are spent, so "once" is gone and nothing empties the set of 69 after
        // place 10 has filled it.
        Assert.Equal(["L0", "L63", "L66", "L67", "L69"], log);
        log.Clear();
        root.Execute();
        Assert.Equal(["L0", "L63", "L66", "L67", "L69"], log);
    }

    [Fact]
    public void After_set_up_a_pass_calls_the_same_members_in_the_same_turns_and_members_added_later_too()
    {
        // The logger collected before set-up (its turn bit set then), the nested group stands twice, and the setter
        // collects again during each pass for the logger's second entry.
        var context = new Contexts().testState;
        var log = new List<string>();
        var entity = context.CreateEntity();
        var logger = new TeamLogger(context, log);
        entity.ReplaceTeam(1);
        var inner = new Systems().Add(new ExecuteOnly("inner", log)).Add(logger);
        var root = new Systems().Add(new Recorder("first", log)).Add(inner).Add(new TeamSetter(entity)).Add(inner);

        root.Initialize();
        // Drops the "initialize first" line, so that the comparison below covers the pass alone.
        log.Clear();
        root.Execute();
        Assert.Equal(["execute first", "execute inner", "handled 1", "execute inner", "handled 1"], log);

        log.Clear();
        root.Add(new ExecuteOnly("late", log));
        // Added to the nested group, not to the root, and after Initialize, so the root must
        // notice a change inside a member it already holds, at both of its entries.
        inner.Add(new ExecuteOnly("late inner", log));
        root.Execute();
        string[] expected =
        [
            "execute first", "execute inner", "execute late inner", "execute inner", "handled 1", "execute late inner",
            "execute late",
        ];
        // The first inner entry has no "handled 1" because the logger emptied its set at the end
        // of the previous pass; the setter fills it again before the second entry.
        Assert.Equal(expected, log);
    }

    /// <summary>Logs the group's count on each turn it is called; does nothing while the group is empty.</summary>
    private sealed class GroupPass(Group<TestStateEntity> group, List<string> log) : IExecuteSystem, IIdleWhileEmpty
    {
        /// <summary>
        /// Read from the group on demand, so it follows entities that join or leave between turns.
        /// </summary>
        public EntitySetSize pending => group.size;

        public Action idleExecute => Execute;

        public void Execute() => log.Add("pass " + group.count);
    }

    private sealed class Step(Queue<Action> steps) : IExecuteSystem
    {
        /// <summary>
        /// Takes one action per turn and throws once the queue is empty, so each queue needs as
        /// many actions as there are passes, here four.
        /// </summary>
        public void Execute() => steps.Dequeue()();
    }

    [Fact]
    public void A_member_idling_on_a_group_runs_on_the_turns_the_group_holds_members_when_its_turn_comes()
    {
        // a joins before the group of systems exists; each pass a step runs before and after the member.
        var context = new Contexts().testState;
        var log = new List<string>();
        var marked = context.GetGroup(TestStateMatcher.Marked);
        var a = context.CreateEntity();
        var b = context.CreateEntity();
        a.isMarked = true;
        // In pass 3 destroying b takes it out of the Marked group just before the member's turn;
        // in pass 4 a new marked entity joins just before it, and the member must run in that same
        // pass.
        var before = new Queue<Action>([() => { }, () => { }, () => b.Destroy(), () => context.CreateEntity().isMarked = true]);
        var after = new Queue<Action>([() => a.isMarked = false, () => b.isMarked = true, () => { }, () => { }]);
        var root = new Systems().Add(new Step(before)).Add(new GroupPass(marked, log)).Add(new Step(after));

        var turns = new List<string>();
        for (var pass = 0; pass < 4; pass++)
        {
            root.Execute();
            // Joining the log gives one string per pass, and an empty string stands for a pass in
            // which the member was not run.
            turns.Add(string.Join(",", log));
            log.Clear();
        }

        // Pass 2: emptied after its turn in pass 1; pass 3: b joined after its turn in pass 2 and left before it.
        Assert.Equal(["pass 1", "", "", "pass 1"], turns);
    }
}
