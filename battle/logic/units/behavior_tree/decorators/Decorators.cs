using System.Globalization;
using Battle.Logic.Base.AI.config;
using Battle.Logic.Base.AI.core;

namespace Battle.Logic.Base.AI.decorators;

/// <summary>Gives FAILURE for SUCCESS and SUCCESS for FAILURE; any other status of the child unchanged.</summary>
public sealed class Inverter : Decorator
{
    public override void Initialize(BehaviorNodeCfg cfg)
    {
        base.Initialize(cfg);
        Name = "Inverter";
        Title = "Inverter ";
    }

    public override BtStatus tick(Tick tick)
    {
        if (Child is null)
        {
            return BtStatus.ERROR;
        }

        BtStatus status = Child._execute(tick);
        return status switch
        {
            BtStatus.SUCCESS => BtStatus.FAILURE,
            BtStatus.FAILURE => BtStatus.SUCCESS,
            _ => status,
        };
    }
}

/// <summary>
/// Runs the child while fewer than "maxLoop" of its runs finished in this execution. "i" is set to 0 at every
/// execution, so a maxLoop of 1 or more runs the child every time and 0 or less never does (FAILURE).
/// </summary>
public sealed class Limiter : LoopDecorator
{
    public override void Initialize(BehaviorNodeCfg cfg)
    {
        base.Initialize(cfg);
        ReadMaxLoop(cfg, 1);
        Name = "Limiter";
        Title = "Limit " + MaxLoop.ToString(CultureInfo.InvariantCulture) + " Activations";
    }

    public override BtStatus tick(Tick tick)
    {
        if (Child is null)
        {
            return BtStatus.ERROR;
        }

        Memory memory = NodeMemory(tick);
        int i = memory.Get(Count, 0);
        if (i >= MaxLoop)
        {
            return BtStatus.FAILURE;
        }

        BtStatus status = Child._execute(tick);
        if (status is BtStatus.SUCCESS or BtStatus.FAILURE)
        {
            memory.Set(Count, checked(i + 1));
        }

        return status;
    }
}

/// <summary>
/// Gives FAILURE when more than "maxTime" milliseconds passed on the node clock between opening this execution
/// and the reading just before the child ran, else the child's status. With the logic clock standing still within
/// a frame, a maxTime of 0 or more always passes the child's status on.
/// </summary>
public sealed class MaxTime : Decorator
{
    private const string StartTime = "startTime";

    private readonly INodeClock _clock;

    public MaxTime(INodeClock clock) => _clock = clock;

    public int MaxTimeMilliseconds { get; private set; }

    public override void Initialize(BehaviorNodeCfg cfg)
    {
        base.Initialize(cfg);
        MaxTimeMilliseconds = cfg.GetInt32("maxTime", 0);
        Name = "MaxTime";
        Title = "Max " + MaxTimeMilliseconds.ToString(CultureInfo.InvariantCulture) + "ms";
    }

    public override void open(Tick tick) => NodeMemory(tick).Set(StartTime, _clock.GetMilliseconds());

    public override BtStatus tick(Tick tick)
    {
        if (Child is null)
        {
            return BtStatus.ERROR;
        }

        int now = _clock.GetMilliseconds();
        int start = NodeMemory(tick).Get(StartTime, 0);
        BtStatus status = Child._execute(tick);
        return checked(now - start) > MaxTimeMilliseconds ? BtStatus.FAILURE : status;
    }
}

/// <summary>
/// Runs the child up to "maxLoop" times in one execution (without end when negative) while it finishes with
/// SUCCESS or FAILURE, and gives the last status (SUCCESS when it never ran).
/// </summary>
public sealed class Repeater : LoopDecorator
{
    public override void Initialize(BehaviorNodeCfg cfg)
    {
        base.Initialize(cfg);
        ReadMaxLoop(cfg, -1);
        Name = "Repeater";
        Title = "Repeat " + MaxLoop.ToString(CultureInfo.InvariantCulture) + "x";
    }

    public override BtStatus tick(Tick tick)
    {
        if (Child is null)
        {
            return BtStatus.ERROR;
        }

        Memory memory = NodeMemory(tick);
        int i = memory.Get(Count, 0);
        BtStatus status = BtStatus.SUCCESS;
        while (MaxLoop < 0 || i < MaxLoop)
        {
            status = Child._execute(tick);
            if (status is not (BtStatus.SUCCESS or BtStatus.FAILURE))
            {
                break;
            }

            i = CountOne(i);
        }

        memory.Set(Count, i);
        return status;
    }
}

/// <summary>Runs the child while it gives SUCCESS: up to "maxLoop" times (SUCCESS then), without end when negative.</summary>
public sealed class RepeatUntilFailure : LoopDecorator
{
    public override void Initialize(BehaviorNodeCfg cfg)
    {
        base.Initialize(cfg);
        ReadMaxLoop(cfg, -1);
        Name = "RepeatUntilFailure";
        Title = "Repeat Until Failure";
    }

    public override BtStatus tick(Tick tick) => RepeatWhile(tick, BtStatus.SUCCESS);
}

/// <summary>Runs the child while it gives FAILURE: up to "maxLoop" times (FAILURE then), without end when negative.</summary>
public sealed class RepeatUntilSuccess : LoopDecorator
{
    public override void Initialize(BehaviorNodeCfg cfg)
    {
        base.Initialize(cfg);
        ReadMaxLoop(cfg, -1);
        Name = "RepeatUntilSuccess";
        Title = "Repeat Until Success";
    }

    public override BtStatus tick(Tick tick) => RepeatWhile(tick, BtStatus.FAILURE);
}

/// <summary>
/// Limiter and the repeaters: a "maxLoop" setting, and a count "i" of the child's runs in node memory that every
/// execution starts at 0, so only the repetitions of the current execution count.
/// </summary>
public abstract class LoopDecorator : Decorator
{
    /// <summary>
    /// How many times a repeater with a negative "maxLoop" may repeat its child within one tick. A child that keeps
    /// giving the repeating status would otherwise run about 2^31 times in one frame before the count overflows.
    /// </summary>
    public const int UnboundedLimit = 10_000;

    protected const string Count = "i";

    public int MaxLoop { get; private set; }

    public override void open(Tick tick) => NodeMemory(tick).Set(Count, 0);

    protected void ReadMaxLoop(BehaviorNodeCfg cfg, int defaultValue) => MaxLoop = cfg.GetInt32("maxLoop", defaultValue);

    /// <summary>The count after one more repetition.</summary>
    /// <exception cref="InvalidOperationException">A negative maxLoop and <see cref="UnboundedLimit"/> reached.</exception>
    protected int CountOne(int i)
    {
        i = checked(i + 1);
        if (MaxLoop < 0 && i >= UnboundedLimit)
        {
            throw new InvalidOperationException(
                Name + " '" + Id + "' repeated its child " + UnboundedLimit.ToString(CultureInfo.InvariantCulture) +
                " times in one tick without an end (maxLoop " + MaxLoop.ToString(CultureInfo.InvariantCulture) + ")");
        }

        return i;
    }

    /// <summary>
    /// RepeatUntilFailure (<paramref name="goOn"/> SUCCESS) and RepeatUntilSuccess (FAILURE): ERROR when the limit is
    /// already reached; otherwise the first other status of the child, or <paramref name="goOn"/> at the limit.
    /// </summary>
    protected BtStatus RepeatWhile(Tick tick, BtStatus goOn)
    {
        if (Child is null)
        {
            return BtStatus.ERROR;
        }

        Memory memory = NodeMemory(tick);
        int i = memory.Get(Count, 0);
        if (MaxLoop >= 0 && i >= MaxLoop)
        {
            memory.Set(Count, i);
            return BtStatus.ERROR;
        }

        BtStatus status;
        while (true)
        {
            status = Child._execute(tick);
            if (status != goOn)
            {
                break;
            }

            i = CountOne(i);
            if (MaxLoop >= 0 && i >= MaxLoop)
            {
                break;
            }
        }

        memory.Set(Count, i);
        return status;
    }
}
