using System.Collections;

namespace RunaEngine;

/// <summary>Yielded from a routine: resume once this many seconds of game time (scaled) have passed, at the earliest next frame.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yielded from a routine: resume once this many seconds of unscaled time have passed, at the earliest next frame.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yielded from a routine: resume at the end of the frame, after rendering.</summary>
public sealed class WaitEndOfFrame
{
    private WaitEndOfFrame()
    {
    }

    public static WaitEndOfFrame Instance { get; } = new();
}

/// <summary>Yielded from a routine: resume after the next fixed step.</summary>
public sealed class WaitFixedStep
{
    private WaitFixedStep()
    {
    }

    public static WaitFixedStep Instance { get; } = new();
}

/// <summary>
/// A wait that a routine yields and that keeps it suspended while <see cref="KeepWaiting"/> answers true. It is
/// asked at once when yielded, then once per frame in the routine phase.
/// </summary>
public abstract class WaitObject : IEnumerator
{
    public abstract bool KeepWaiting { get; }

    object? IEnumerator.Current => null;

    bool IEnumerator.MoveNext() => KeepWaiting;

    void IEnumerator.Reset()
    {
    }
}

/// <summary>Keeps a routine waiting until the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : WaitObject
{
    private readonly Func<bool> _condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public override bool KeepWaiting => !_condition();
}
