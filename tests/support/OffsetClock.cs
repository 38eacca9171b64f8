namespace Quarn.Testing;

/// <summary>The system clock moved on by a fixed span: what a clock reads that much later, without the wait.</summary>
public sealed class OffsetClock(TimeSpan offset) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + offset;
}
