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
    private readonly IClock _clock;

    public LogicNodeClock(IClock clock) => _clock = clock ?? throw new ArgumentNullException(nameof(clock));

    // The product is taken on the raw value with an overflow check: a fixed-point product wraps silently, which
    // past the range would give a wrapped, often negative, reading instead of an error.
    /// <exception cref="OverflowException">The logic time is past the 32-bit millisecond range (about 24 days).</exception>
    public int GetMilliseconds() => checked((int)((_clock.GetTime().RawValue * 1000L) >> FixedPoint.FRACTIONAL_PLACES));
}

/// <summary>
/// The clock one tree's Wait and MaxTime nodes read: it reads the clock of the battle the tree serves, so a tree
/// handed from an ended battle to a later one reads the later battle's clock. Unbound while the tree serves none.
/// </summary>
internal sealed class TreeNodeClock : INodeClock
{
    private INodeClock? _battle;

    /// <summary>Makes the tree's nodes read <paramref name="battle"/>, or no clock at all.</summary>
    public void Bind(INodeClock? battle) => _battle = battle;

    /// <exception cref="InvalidOperationException">The tree serves no battle.</exception>
    public int GetMilliseconds() =>
        (_battle ?? throw new InvalidOperationException("The tree serves no battle: it has no clock.")).GetMilliseconds();
}
