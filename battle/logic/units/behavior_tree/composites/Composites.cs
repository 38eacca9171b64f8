using Battle.Logic.Base.AI.config;
using Battle.Logic.Base.AI.core;

namespace Battle.Logic.Base.AI.composites;

/// <summary>Runs the children in order and gives the first status that is not FAILURE; FAILURE when all failed.</summary>
public sealed class Priority : Composite
{
    public override void Initialize(BehaviorNodeCfg cfg)
    {
        base.Initialize(cfg);
        Name = "Priority";
        Title = "Priority ";
    }

    public override BtStatus tick(Tick tick) => Children.RunFrom(0, tick, BtStatus.FAILURE, null);
}

/// <summary>Runs the children in order and gives the first status that is not SUCCESS; SUCCESS when all succeeded.</summary>
public sealed class Sequence : Composite
{
    public override void Initialize(BehaviorNodeCfg cfg)
    {
        base.Initialize(cfg);
        Name = "Sequence";
        Title = "Sequence ";
    }

    public override BtStatus tick(Tick tick) => Children.RunFrom(0, tick, BtStatus.SUCCESS, null);
}

/// <summary>
/// Priority that starts at the child stored in "runningChild" and stores the index of a child that gives RUNNING.
/// Every execution opens the node again, which sets "runningChild" to 0, so each tick starts with the first child.
/// </summary>
public sealed class MemPriority : Composite
{
    public override void Initialize(BehaviorNodeCfg cfg)
    {
        base.Initialize(cfg);
        Name = "MemPriority";
        Title = "MemPriority ";
    }

    public override void open(Tick tick) => NodeMemory(tick).Set(ChildRuns.RunningChild, 0);

    public override BtStatus tick(Tick tick)
    {
        Memory memory = NodeMemory(tick);
        return Children.RunFrom(memory.Get(ChildRuns.RunningChild, 0), tick, BtStatus.FAILURE, memory);
    }
}

/// <summary>
/// Sequence that starts at the child stored in "runningChild" and stores the index of a child that gives RUNNING.
/// Every execution opens the node again, which sets "runningChild" to 0, so each tick starts with the first child.
/// </summary>
public sealed class MemSequence : Composite
{
    public override void Initialize(BehaviorNodeCfg cfg)
    {
        base.Initialize(cfg);
        Name = "MemSequence";
        Title = "MemSequence ";
    }

    public override void open(Tick tick) => NodeMemory(tick).Set(ChildRuns.RunningChild, 0);

    public override BtStatus tick(Tick tick)
    {
        Memory memory = NodeMemory(tick);
        return Children.RunFrom(memory.Get(ChildRuns.RunningChild, 0), tick, BtStatus.SUCCESS, memory);
    }
}

internal static class ChildRuns
{
    public const string RunningChild = "runningChild";

    /// <summary>
    /// Runs the children from index <paramref name="start"/> on while they give <paramref name="goOn"/>; gives the
    /// first other status, or <paramref name="goOn"/> after the last child. When <paramref name="memory"/> is given,
    /// the index of a child that gives RUNNING is stored in it.
    /// </summary>
    public static BtStatus RunFrom(this List<BaseNode> children, int start, Tick tick, BtStatus goOn, Memory? memory)
    {
        for (int i = start; i < children.Count; i++)
        {
            BtStatus status = children[i]._execute(tick);
            if (status != goOn)
            {
                if (status == BtStatus.RUNNING)
                {
                    memory?.Set(RunningChild, i);
                }

                return status;
            }
        }

        return goOn;
    }
}
