using System.Globalization;
using RunaEngine;

namespace nLoom.Dorvi.Runtime;

/// <summary>How one frame range lies against another (see <see cref="FrameRange.GetOverlap"/>).</summary>
public enum FrameRangeOverlap
{
    MissOnLeft = -2,
    MissOnRight = -1,
    IsContained = 0,
    ContainsFull = 1,
    ContainsStart = 2,
    ContainsEnd = 3,
}

/// <summary>
/// A closed range of frames: <see cref="Start"/> to <see cref="End"/>, both included. <see cref="Length"/> is
/// End − Start, so a one-frame range [5; 5] has length 0; the event scan finishes an event when its elapsed
/// frames reach that length.
/// </summary>
[Persistable]
public struct FrameRange : IEquatable<FrameRange>
{
    [Persist] private int _start;
    [Persist] private int _end;

    public FrameRange(int start, int end)
    {
        _start = start;
        _end = end;
    }

    public int Start
    {
        readonly get => _start;
        set => _start = value;
    }

    public int End
    {
        readonly get => _end;
        set => _end = value;
    }

    /// <summary>End − Start; setting it moves the end.</summary>
    public int Length
    {
        readonly get => _end - _start;
        set => _end = _start + value;
    }

    /// <summary><paramref name="i"/> clamped into the range.</summary>
    public readonly int Cull(int i) => Math.Clamp(i, _start, Math.Max(_start, _end));

    public readonly bool Contains(int i) => _start <= i && i <= _end;

    public readonly bool ContainsExclusive(int i) => _start < i && i < _end;

    /// <summary>The ranges share more than a touching end frame.</summary>
    public readonly bool Collides(FrameRange range) => _start < range._end && _end > range._start;

    /// <summary>The ranges share at least one frame.</summary>
    public readonly bool Overlaps(FrameRange range) => _start <= range._end && _end >= range._start;

    public readonly FrameRangeOverlap GetOverlap(FrameRange range)
    {
        if (_start <= range._start)
        {
            if (_end >= range._end) return FrameRangeOverlap.ContainsFull;
            return _end >= range._start ? FrameRangeOverlap.ContainsStart : FrameRangeOverlap.MissOnRight;
        }
        if (_start > range._end) return FrameRangeOverlap.MissOnLeft;
        return _end < range._end ? FrameRangeOverlap.IsContained : FrameRangeOverlap.ContainsEnd;
    }

    public readonly bool Equals(FrameRange other) => _start == other._start && _end == other._end;

    public override readonly bool Equals(object? obj) => obj is FrameRange r && Equals(r);

    public override readonly int GetHashCode() => _start + _end;

    public static bool operator ==(FrameRange a, FrameRange b) => a.Equals(b);

    public static bool operator !=(FrameRange a, FrameRange b) => !a.Equals(b);

    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "[{0}; {1}]", _start, _end);
}
