using Battle.Logic.Base.Clocks;
using nLoom.Lockstep.Core;

namespace Battle.Logic.Base.AI.core;

/// <summary>
/// The clock that Wait and MaxTime read, in whole milliseconds. Trees must give the same statuses on every device,
/// so the battle hands its logic clock in; a device clock would make replays diverge.
/// </summary>
public interface INodeClock
{
    int GetMilliseconds();
}

/// <summary>The battle's logic clock in whole milliseconds (floored); constant within one logic frame.</summary>
public sealed class LogicNodeClock : INodeClock
{
    private static readonly FixedPoint Thousand = FixedPoint.FromInt(1000);

    private readonly IClock _clock;

    public LogicNodeClock(IClock clock) => _clock = clock ?? throw new ArgumentNullException(nameof(clock));

    /// <exception cref="OverflowException">The logic time is past the 32-bit millisecond range (about 24 days).</exception>
    public int GetMilliseconds() => checked((int)(_clock.GetTime() * Thousand).AsLong());
}
