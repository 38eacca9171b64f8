using System.Globalization;
using Battle.Logic.Base.AI.config;
using Battle.Logic.Base.AI.core;

namespace Battle.Logic.Base.AI.actions;

public sealed class Error : core.Action
{
    public override void Initialize(BehaviorNodeCfg cfg)
    {
        base.Initialize(cfg);
        Name = "Error";
        Title = "Error";
    }

    public override BtStatus tick(Tick tick) => BtStatus.ERROR;
}

public sealed class Failer : core.Action
{
    public override void Initialize(BehaviorNodeCfg cfg)
    {
        base.Initialize(cfg);
        Name = "Failer";
        Title = "Failer";
    }

    public override BtStatus tick(Tick tick) => BtStatus.FAILURE;
}

public sealed class Runner : core.Action
{
    public override void Initialize(BehaviorNodeCfg cfg)
    {
        base.Initialize(cfg);
        Name = "Runner";
        Title = "Runner";
    }

    public override BtStatus tick(Tick tick) => BtStatus.RUNNING;
}

public sealed class Succeeder : core.Action
{
    public override void Initialize(BehaviorNodeCfg cfg)
    {
        base.Initialize(cfg);
        Name = "Succeeder";
        Title = "Succeeder";
    }

    public override BtStatus tick(Tick tick) => BtStatus.SUCCESS;
}

/// <summary>Holds its "info" text and succeeds; it writes nothing anywhere.</summary>
public sealed class LogAction : core.Action
{
    public string Info { get; private set; } = string.Empty;

    public override void Initialize(BehaviorNodeCfg cfg)
    {
        base.Initialize(cfg);
        Info = cfg.GetString("info", "log-action");
        Name = "LogAction";
        Title = "LogAction";
    }

    public override BtStatus tick(Tick tick) => BtStatus.SUCCESS;
}

/// <summary>
/// Succeeds once more than "milliseconds" have passed on the node clock since this execution opened it. Since every
/// execution opens the node again and the logic clock stands still within a frame, a Wait of 0 ms or more gives
/// RUNNING at every tick.
/// </summary>
public sealed class Wait : core.Action
{
    private const string StartTime = "startTime";

    private readonly INodeClock _clock;

    public Wait(INodeClock clock) => _clock = clock;

    public int EndTime { get; private set; }

    public override void Initialize(BehaviorNodeCfg cfg)
    {
        base.Initialize(cfg);
        EndTime = cfg.GetInt32("milliseconds", 0);
        Name = "Wait";
        Title = "Wait " + EndTime.ToString(CultureInfo.InvariantCulture) + "ms ";
    }

    public override void open(Tick tick) => NodeMemory(tick).Set(StartTime, _clock.GetMilliseconds());

    public override BtStatus tick(Tick tick)
    {
        int now = _clock.GetMilliseconds();
        int start = NodeMemory(tick).Get(StartTime, 0);
        return checked(now - start) > EndTime ? BtStatus.SUCCESS : BtStatus.RUNNING;
    }
}
