using System.Collections;

namespace Quarn.Testing;

/// <summary>
/// Steps a routine itself rather than handing it to the engine, so that what it raises reaches the test (the
/// engine would log it and end the routine). Nested enumerators run as the engine runs them; any other yield
/// waits one frame, made by <c>frame</c>.
/// </summary>
public static class RoutineDriver
{
    /// <summary>True when the routine ended within <paramref name="maxFrames"/> frames.</summary>
    public static bool Drive(IEnumerator routine, Action frame, int maxFrames)
    {
        ArgumentNullException.ThrowIfNull(routine);
        ArgumentNullException.ThrowIfNull(frame);
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        for (int frames = 0; stack.Count > 0; )
        {
            IEnumerator top = stack.Peek();
            if (!top.MoveNext()) stack.Pop();
            else if (top.Current is IEnumerator nested) stack.Push(nested);
            else if (frames++ < maxFrames) frame();
            else return false;
        }

        return true;
    }
}
