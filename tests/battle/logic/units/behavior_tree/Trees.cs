using Battle.Logic.Base.AI.core;
using Quarn.Testing;

namespace Battle.Logic.Units.Tests;

// Trees are written in the one-line form of TestTrees; P(x) is a probe that runs x, passes its status on and
// writes "x" (the probed node's name) into the trace.

/// <summary>A node clock that gives its readings in turn and then stays at the last one.</summary>
internal sealed class ScriptedClock : INodeClock
{
    private readonly Queue<int> _readings;
    private int _last;

    public ScriptedClock(params int[] readings) => _readings = new Queue<int>(readings);

    public int GetMilliseconds() => _last = _readings.Count > 0 ? _readings.Dequeue() : _last;
}

/// <summary>A decorator that runs its child, passes its status on and notes the child's name in a trace.</summary>
internal sealed class Probe : Decorator
{
    private readonly List<string> _trace;

    public Probe(List<string> trace) => _trace = trace;

    public override BtStatus tick(Tick tick)
    {
        BtStatus status = Child!._execute(tick);
        _trace.Add(Child.Name);
        return status;
    }
}

/// <summary>A factory with the probe registered as "P", and its trace.</summary>
internal sealed class ProbedFactory
{
    public ProbedFactory(INodeClock? clock = null)
    {
        Factory = new BehaviorNodeFactory(clock ?? new ScriptedClock(0));
        Factory.Register("P", () => new Probe(Trace));
    }

    public BehaviorNodeFactory Factory { get; }

    public List<string> Trace { get; } = new();

    public BehaviorTree Load(string tree)
    {
        var instance = new BehaviorTree();
        instance.Initialize();
        instance.Load(Factory, TestTrees.Cfg(tree));
        return instance;
    }
}
