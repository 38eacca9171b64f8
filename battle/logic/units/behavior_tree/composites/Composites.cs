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

    public override BtStatus tick(Tick tick)
    {
        foreach (BaseNode child in Children)
        {
            BtStatus status = child._execute(tick);
            if (status != BtStatus.FAILURE)
            {
                return status;
            }
        }

        return BtStatus.FAILURE;
    }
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

    public override BtStatus tick(Tick tick)
    {
        foreach (BaseNode child in Children)
        {
            BtStatus status = child._execute(tick);
            if (status != BtStatus.SUCCESS)
            {
                return status;
            }
        }

        return BtStatus.SUCCESS;
    }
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

    public override void open(Tick tick) => NodeMemory(tick).Set(MemComposites.RunningChild, 0);

    public override BtStatus tick(Tick tick) => MemComposites.Run(this, tick, BtStatus.FAILURE);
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

    public override void open(Tick tick) => NodeMemory(tick).Set(MemComposites.RunningChild, 0);

    public override BtStatus tick(Tick tick) => MemComposites.Run(this, tick, BtStatus.SUCCESS);
}

internal static class MemComposites
{
    public const string RunningChild = "runningChild";

    /// <summary>Runs the children from the stored index on while they give <paramref name="goOn"/>.</summary>
    public static BtStatus Run(Composite node, Tick tick, BtStatus goOn)
    {
        Memory memory = node.NodeMemory(tick);
        List<BaseNode> children = node.Children;
        for (int i = memory.Get(RunningChild, 0); i < children.Count; i++)
        {
            BtStatus status = children[i]._execute(tick);
            if (status != goOn)
            {
                if (status == BtStatus.RUNNING)
                {
                    memory.Set(RunningChild, i);
                }

                return status;
            }
        }

        return goOn;
    }
}
