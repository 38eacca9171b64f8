using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Platform.Ecs;

/// <summary>
/// The hint of <see cref="MemoryHint"/> for more than an object's first cache line: a walk that reads fields lying
/// past the first line (after a row of references, or in an inline run of them) waits for those lines too. A hint
/// only, as there: it reads and writes nothing the program sees, never faults (not on a null, nor past an object's
/// end) and does nothing on a processor without the instruction.
/// </summary>
public static class LocationHint
{
    private const int Line = 64;

    /// <summary>
    /// Readies the cache lines that hold the first <paramref name="bytes"/> bytes of <paramref name="value"/>, counted
    /// from its type word. The object is not read (a field's address would be checked for a null by a read of it).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Prefetch(object? value, int bytes)
    {
        if (Sse.IsSupported && value != null)
        {
            // The reference is the object's address; a collection that moves the object meanwhile only makes the
            // hint fetch lines that are not needed.
            byte* start = (byte*)Unsafe.As<object, nint>(ref value);
            for (int offset = 0; offset < bytes - 1; offset += Line)
            {
                Sse.Prefetch0(start + offset);
            }

            Sse.Prefetch0(start + (bytes - 1));
        }
    }

    /// <summary>
    /// Readies the cache line that holds <paramref name="location"/>, e.g. the first element of a span. Taking a
    /// field's reference reads its object for a null check: for an object's fields, see the other overload.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Prefetch<T>(ref T location)
    {
        if (Sse.IsSupported)
        {
            Sse.Prefetch0(Unsafe.AsPointer(ref location));
        }
    }
}
