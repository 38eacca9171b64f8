/*
 * Pins down the result of each core node type by loading small trees and ticking them. Trees are
 * written in a one-line form, and the P(...) probes around nodes record in a shared trace which
 * ones ran and in what order, so a test can compare both the status and the path taken. Further
 * tests cover names and titles, the bound on endless repeaters, and the steps called around a
 * tick, for which three small node types are defined at the end.
 */
using Battle.Logic.Base.AI.actions;
using Battle.Logic.Base.AI.core;

namespace Battle.Logic.Units.Tests;

public class NodeTests
{
    // Statuses of consecutive ticks of one tree with one blackboard, and the probed executions in order.
    [Theory]
    // Leaves.
    [InlineData("Succeeder", 1, "SUCCESS", "")]
    [InlineData("Failer", 1, "FAILURE", "")]
    [InlineData("Runner", 1, "RUNNING", "")]
    [InlineData("Error", 1, "ERROR", "")]
    [InlineData("Log{info=hello}", 1, "SUCCESS", "")]
    // Composites without children.
    [InlineData("Priority", 1, "FAILURE", "")]
    [InlineData("MemPriority", 1, "FAILURE", "")]
    [InlineData("Sequence", 1, "SUCCESS", "")]
    [InlineData("MemSequence", 1, "SUCCESS", "")]
    // Composites stop at the first status that does not let them go on.
    [InlineData("Priority(P(Failer),P(Error),P(Succeeder))", 1, "ERROR", "Failer Error")]
    [InlineData("Priority(P(Failer),P(Failer))", 1, "FAILURE", "Failer Failer")]
    [InlineData("Sequence(P(Succeeder),P(Failer),P(Succeeder))", 1, "FAILURE", "Succeeder Failer")]
    [InlineData("Sequence(P(Succeeder),P(Runner),P(Succeeder))", 1, "RUNNING", "Succeeder Runner")]
    // The Mem composites open again at every execution, so every tick starts with the first child.
    [InlineData("MemSequence(P(Succeeder),P(Runner),P(Failer))", 3, "RUNNING RUNNING RUNNING",
        "Succeeder Runner Succeeder Runner Succeeder Runner")]
    [InlineData("MemPriority(P(Failer),P(Runner),P(Succeeder))", 2, "RUNNING RUNNING", "Failer Runner Failer Runner")]
    [InlineData("MemPriority(P(Failer),P(Failer))", 1, "FAILURE", "Failer Failer")]
    [InlineData("MemSequence(P(Succeeder),P(Error),P(Succeeder))", 1, "ERROR", "Succeeder Error")]
    // Every decorator without a child gives ERROR.
    [InlineData("Inverter", 1, "ERROR", "")]
    [InlineData("Limiter", 1, "ERROR", "")]
    [InlineData("MaxTime", 1, "ERROR", "")]
    [InlineData("Repeater", 1, "ERROR", "")]
    [InlineData("RepeatUntilFailure", 1, "ERROR", "")]
    [InlineData("RepeatUntilSuccess", 1, "ERROR", "")]
    [InlineData("Inverter(P(Succeeder))", 1, "FAILURE", "Succeeder")]
    [InlineData("Inverter(P(Failer))", 1, "SUCCESS", "Failer")]
    [InlineData("Inverter(P(Runner))", 1, "RUNNING", "Runner")]
    [InlineData("Inverter(P(Error))", 1, "ERROR", "Error")]
    // Limiter: "i" starts at 0 in every execution.
    [InlineData("Limiter{maxLoop=1}(P(Succeeder))", 3, "SUCCESS SUCCESS SUCCESS", "Succeeder Succeeder Succeeder")]
    [InlineData("Limiter(P(Failer))", 2, "FAILURE FAILURE", "Failer Failer")]
    [InlineData("Limiter{maxLoop=0}(P(Succeeder))", 2, "FAILURE FAILURE", "")]
    [InlineData("Limiter{maxLoop=-5}(P(Succeeder))", 1, "FAILURE", "")]
    [InlineData("Limiter{maxLoop=1}(P(Runner))", 1, "RUNNING", "Runner")]
    // Repeater.
    [InlineData("Repeater{maxLoop=3}(P(Succeeder))", 2, "SUCCESS SUCCESS", "Succeeder Succeeder Succeeder Succeeder Succeeder Succeeder")]
    [InlineData("Repeater{maxLoop=2}(P(Failer))", 1, "FAILURE", "Failer Failer")]
    [InlineData("Repeater{maxLoop=3}(P(Runner))", 1, "RUNNING", "Runner")]
    [InlineData("Repeater{maxLoop=0}(P(Succeeder))", 1, "SUCCESS", "")]
    [InlineData("Repeater(P(Error))", 1, "ERROR", "Error")]
    [InlineData("Repeater(Sequence(P(Succeeder),P(Runner)))", 1, "RUNNING", "Succeeder Runner")]
    // RepeatUntilFailure and RepeatUntilSuccess.
    [InlineData("RepeatUntilFailure{maxLoop=0}(P(Failer))", 1, "ERROR", "")]
    [InlineData("RepeatUntilFailure{maxLoop=-1}(P(Failer))", 1, "FAILURE", "Failer")]
    [InlineData("RepeatUntilFailure(P(Runner))", 1, "RUNNING", "Runner")]
    [InlineData("RepeatUntilFailure{maxLoop=2}(P(Succeeder))", 2, "SUCCESS SUCCESS", "Succeeder Succeeder Succeeder Succeeder")]
    [InlineData("RepeatUntilSuccess{maxLoop=0}(P(Succeeder))", 1, "ERROR", "")]
    [InlineData("RepeatUntilSuccess(P(Succeeder))", 1, "SUCCESS", "Succeeder")]
    [InlineData("RepeatUntilSuccess{maxLoop=2}(P(Failer))", 1, "FAILURE", "Failer Failer")]
    [InlineData("RepeatUntilSuccess{maxLoop=3}(P(Error))", 1, "ERROR", "Error")]
    // With a clock that stands still, Wait of 0 ms or more runs and MaxTime of 0 ms or more passes the status on.
    [InlineData("Wait{milliseconds=0}", 2, "RUNNING RUNNING", "")]
    [InlineData("Wait{milliseconds=-1}", 1, "SUCCESS", "")]
    [InlineData("MaxTime{maxTime=0}(P(Runner))", 1, "RUNNING", "Runner")]
    [InlineData("MaxTime{maxTime=-1}(P(Succeeder))", 1, "FAILURE", "Succeeder")]
    public void Node_rules(string tree, int ticks, string statuses, string trace)
    {
        // Without a clock argument the factory's clock stays at 0, so no time passes in these
        // cases and the limits 0 and -1 decide the result of Wait and MaxTime.
        var probed = new ProbedFactory();
        BehaviorTree instance = probed.Load(tree);
        // The blackboard is shared by the ticks of a case, so anything a node remembers from one
        // tick could affect the next. Repeater{maxLoop=3} ticked twice gives six executions, which
        // shows that its count starts again at 0.
        var blackboard = new Blackboard();
        var given = new List<string>();
        for (int i = 0; i < ticks; i++)
        {
            given.Add(instance.Tick(blackboard).ToString());
        }

        Assert.Equal(statuses, string.Join(' ', given));
        // A probe writes after its child has returned. An empty trace thus shows that no probed
        // child finished: Limiter{maxLoop=0} gives FAILURE and Repeater{maxLoop=0} gives SUCCESS
        // without running theirs.
        Assert.Equal(trace, string.Join(' ', probed.Trace));
    }

    /// <summary>
    /// Titles are compared exactly, including trailing blanks. Settings appear in them after
    /// parsing, so " +250 " shows as 250, and a missing setting shows its default: 0 for Wait, 1
    /// for Limiter, -1 for Repeater.
    /// </summary>
    [Theory]
    [InlineData("Error", "action", "Error", "Error")]
    [InlineData("Failer", "action", "Failer", "Failer")]
    [InlineData("Runner", "action", "Runner", "Runner")]
    [InlineData("Succeeder", "action", "Succeeder", "Succeeder")]
    [InlineData("Wait", "action", "Wait", "Wait 0ms ")]
    [InlineData("Wait{milliseconds= +250 }", "action", "Wait", "Wait 250ms ")]
    [InlineData("Log", "action", "LogAction", "LogAction")]
    [InlineData("MemPriority", "composite", "MemPriority", "MemPriority ")]
    [InlineData("MemSequence", "composite", "MemSequence", "MemSequence ")]
    [InlineData("Priority", "composite", "Priority", "Priority ")]
    [InlineData("Sequence", "composite", "Sequence", "Sequence ")]
    [InlineData("Inverter", "decorator", "Inverter", "Inverter ")]
    [InlineData("Limiter", "decorator", "Limiter", "Limit 1 Activations")]
    [InlineData("MaxTime{maxTime=100}", "decorator", "MaxTime", "Max 100ms")]
    [InlineData("Repeater", "decorator", "Repeater", "Repeat -1x")]
    [InlineData("Repeater{maxLoop=3}", "decorator", "Repeater", "Repeat 3x")]
    [InlineData("RepeatUntilFailure", "decorator", "RepeatUntilFailure", "Repeat Until Failure")]
    [InlineData("RepeatUntilSuccess", "decorator", "RepeatUntilSuccess", "Repeat Until Success")]
    public void Each_core_node_has_its_category_name_and_title(string tree, string category, string name, string title)
    {
        // The tree has to be loaded first, since the category, the name and the title are filled
        // in by then and not by the constructor.
        BaseNode root = new ProbedFactory().Load(tree).Root!;
        Assert.Equal((category, name, title, "n1"), (root.GetCategory(), root.GetName(), root.GetTitle(), root.GetID()));
    }

    [Fact]
    public void Node_names_are_matched_exactly_and_new_nodes_are_empty_until_initialised()
    {
        var factory = new BehaviorNodeFactory(new ScriptedClock(0));
        Assert.Null(factory.CreateNodeInstance("succeeder"));
        // "Log" is the key in the factory, while "LogAction" is the name the created node carries;
        // that name cannot be used to create one.
        Assert.Null(factory.CreateNodeInstance("LogAction"));
        // An unknown or null name gives null instead of an exception; it is the load that turns an
        // unknown name into an error.
        Assert.Null(factory.CreateNodeInstance(null));
        BaseNode node = factory.CreateNodeInstance("Log")!;
        Assert.Equal(("", "", ""), (node.Category, node.Name, node.Description));
        // Each call creates a new node. Nodes hold their own id, settings and children, so two
        // places in a tree must not share one.
        Assert.NotSame(node, factory.CreateNodeInstance("Log"));
    }

    [Fact]
    public void Log_holds_its_info_text()
    {
        // The first Log has no setting and shows the default text, the second the text it was
        // given.
        List<BaseNode> logs = ((Composite)new ProbedFactory().Load("Sequence(Log,Log{info=hello})").Root!).Children;
        Assert.Equal(["log-action", "hello"], logs.Select(node => ((LogAction)node).Info));
    }

    /// <summary>
    /// Each child gives a status on which its repeater goes on: Repeater continues after SUCCESS
    /// and FAILURE, RepeatUntilFailure after SUCCESS, RepeatUntilSuccess after FAILURE. As nothing
    /// changes within the tick, the loop could not end by itself. -7 counts as no limit just like
    /// -1.
    /// </summary>
    [Theory]
    [InlineData("Repeater(P(Succeeder))", "Repeater 'n1' repeated its child 10000 times in one tick without an end (maxLoop -1)", "Succeeder")]
    [InlineData("Repeater{maxLoop=-7}(P(Failer))", "Repeater 'n1' repeated its child 10000 times in one tick without an end (maxLoop -7)", "Failer")]
    [InlineData("RepeatUntilFailure(P(Succeeder))", "RepeatUntilFailure 'n1' repeated its child 10000 times in one tick without an end (maxLoop -1)", "Succeeder")]
    [InlineData("RepeatUntilSuccess(P(Failer))", "RepeatUntilSuccess 'n1' repeated its child 10000 times in one tick without an end (maxLoop -1)", "Failer")]
    public void A_repeater_without_a_limit_whose_child_keeps_repeating_stops_with_an_error_at_a_fixed_bound(
        string tree, string message, string child)
    {
        var probed = new ProbedFactory();
        BehaviorTree instance = probed.Load(tree);
        // The exception leaves Tick itself; it is not turned into an ERROR status.
        var error = Assert.Throws<InvalidOperationException>(() => instance.Tick(new Blackboard()));
        Assert.Equal(message, error.Message);
        // The child runs exactly 10,000 times, so the error comes in place of run 10,001.
        Assert.Equal(Enumerable.Repeat(child, 10_000), probed.Trace);
    }

    [Fact]
    public void A_repeater_with_a_limit_is_not_bounded()
    {
        var probed = new ProbedFactory();
        // 25,000 lies well above the bound of 10,000 for repeaters without a limit, so a bound
        // applied to limited ones too would throw here.
        Assert.Equal(BtStatus.SUCCESS, probed.Load("Repeater{maxLoop=25000}(P(Succeeder))").Tick(new Blackboard()));
        Assert.Equal(25_000, probed.Trace.Count);
    }

    [Fact]
    public void The_steps_around_a_tick_run_for_every_node_type_that_overrides_one_of_them_also_through_a_base_class()
    {
        var probed = new ProbedFactory();
        // The types are registered before the load, because the load creates the nodes through the
        // factory. They write to one trace, which gives the order across nodes and not just within
        // each.
        probed.Factory.Register("Closing", () => new Closing(probed.Trace, BtStatus.SUCCESS));
        probed.Factory.Register("Holding", () => new Holding(probed.Trace));
        probed.Factory.Register("Plain", () => new Plain(probed.Trace));
        // Plain and Closing succeed, so the sequence reaches Holding, whose RUNNING becomes the
        // result of the tree.
        Assert.Equal(BtStatus.RUNNING, probed.Load("Sequence(Plain,Closing,Holding)").Tick(new Blackboard()));
        // A RUNNING tick is not closed, but exited.
        Assert.Equal(["plain tick", "closing tick", "close", "exit", "holding tick", "exit"], probed.Trace);
    }

    /// <summary>
    /// Overrides tick alone, so it must leave a single entry in the trace. The base class is
    /// written with its namespace because the short name would also match System.Action.
    /// </summary>
    private sealed class Plain(List<string> trace) : Base.AI.core.Action
    {
        public override BtStatus tick(Tick tick)
        {
            trace.Add("plain tick");
            return BtStatus.SUCCESS;
        }
    }

    /// <summary>
    /// Overrides close and exit but neither enter nor open. Its status comes from outside, so that
    /// a finished tick can be tried.
    /// </summary>
    private class Closing(List<string> trace, BtStatus status) : Base.AI.core.Action
    {
        /// <summary>
        /// Lets the derived class write to the same list without capturing its own constructor
        /// parameter a second time.
        /// </summary>
        protected List<string> Trace => trace;

        public override BtStatus tick(Tick tick)
        {
            trace.Add("closing tick");
            return status;
        }

        /// <summary>
        /// Runs before exit, and only once the tick has given a status other than RUNNING.
        /// </summary>
        public override void close(Tick tick) => trace.Add("close");

        public override void exit(Tick tick) => trace.Add("exit");
    }

    // Overrides no step itself: it takes them from its base class.
    private sealed class Holding(List<string> trace) : Closing(trace, BtStatus.RUNNING)
    {
        /// <summary>
        /// Replaces the tick of the base class, so "closing tick" is not written for this node,
        /// while close and exit stay inherited. RUNNING then leaves "exit" as the one entry after
        /// its own.
        /// </summary>
        public override BtStatus tick(Tick tick)
        {
            Trace.Add("holding tick");
            return BtStatus.RUNNING;
        }
    }
}
