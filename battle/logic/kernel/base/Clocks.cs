using nLoom.Lockstep.Core;

namespace Battle.Logic.Base.Clocks;

/// <summary>The battle's logic clock, stepped once per frame.</summary>
public interface IClock
{
    FixedPoint StepDelta { set; }

    FixedPoint GetTime();

    FixedPoint GetDelta();

    void Step();
}

public abstract class Clock : IClock
{
    /// <summary>Seconds per frame.</summary>
    public FixedPoint StepDelta { get; set; }

    /// <summary>Logic time in seconds; starts at 0.</summary>
    public FixedPoint TimeInSeconds { get; set; }

    public FixedPoint GetTime() => TimeInSeconds;

    public virtual FixedPoint GetDelta() => StepDelta;

    public void Step() => UpdateClock();

    protected abstract void UpdateClock();
}

/// <summary>Advances by one step per frame.</summary>
public sealed class FixedClock : Clock
{
    protected override void UpdateClock() => TimeInSeconds = TimeInSeconds + StepDelta;
}

/// <summary>Advances by the step times the time scale per frame; the PVE battles change the scale.</summary>
public sealed class ScalableClock : Clock
{
    public FixedPoint TimeScale { get; set; }

    public override FixedPoint GetDelta() => StepDelta * TimeScale;

    protected override void UpdateClock() => TimeInSeconds = TimeInSeconds + StepDelta * TimeScale;
}
