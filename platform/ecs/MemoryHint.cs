using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;

namespace Platform.Ecs;

/// <summary>
/// Asks the processor to bring an object's memory into the nearest cache ahead of its reading, so that a walk over
/// many things can overlap the wait for one thing's objects with the steps of the things before it. A hint only: it
/// reads and writes nothing the program sees, never faults (not on a null, a moved object or an index past an
/// array's end) and does nothing on a processor without the instruction, so no value of the battle depends on it.
/// </summary>
public static class MemoryHint
{
    private const int Line = 64;

    /// <summary>Readies the first cache line of <paramref name="value"/>: its type word and its first fields.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Prefetch(object? value)
    {
        if (Sse.IsSupported && value != null)
        {
            // The reference is the object's address; a collection that moves the object meanwhile only makes the
            // hint fetch a line that is not needed.
            Sse.Prefetch0((void*)Unsafe.As<object, nint>(ref value));
        }
    }

    /// <summary>Readies the cache line that holds element <paramref name="index"/> of <paramref name="array"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Prefetch<T>(T[]? array, int index)
    {
        if (Sse.IsSupported && array != null)
        {
            // The element's address is worked out as a plain pointer from the array's start: the index may lie past
            // the array's end, and a managed reference there, which the collector would see, must never be made.
            byte* start = (byte*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(array));
            Sse.Prefetch0(start + ((nint)index * Unsafe.SizeOf<T>()));
        }
    }

    /// <summary>
    /// Readies the cache lines that hold the first <paramref name="bytes"/> bytes of <paramref name="value"/>, counted
    /// from its type word, for a walk that reads fields past the first line (after a row of references, or in an
    /// inline run of them). The object is not read (a field's address would be checked for a null by a read of it).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Prefetch(object? value, int bytes)
    {
        if (Sse.IsSupported && value != null)
        {
            Lines((byte*)Unsafe.As<object, nint>(ref value), bytes);
        }
    }

    /// <summary>
    /// Readies the cache lines of <paramref name="array"/> from its type word through element
    /// <paramref name="count"/> − 1: its length, which an element's reading tests, and its first elements. A count
    /// past the array's end only fetches lines that are not needed.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void PrefetchFirst<T>(T[]? array, int count)
    {
        if (Sse.IsSupported && array != null)
        {
            // Plain pointers from the array's start, as in the element hint: no managed reference past its end.
            byte* start = (byte*)Unsafe.As<T[], nint>(ref array);
            byte* data = (byte*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(array));
            Lines(start, (nint)(data + ((nint)count * Unsafe.SizeOf<T>()) - start));
        }
    }

    /// <summary>
    /// Readies the cache line that holds a list's first element, which a walk of the list reads and writes. Taking the
    /// list's span reads the list and its storage's length, in the line the hint is for.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PrefetchStorage<T>(List<T>? list)
    {
        if (list != null)
        {
            Prefetch(ref MemoryMarshal.GetReference(CollectionsMarshal.AsSpan(list)));
        }
    }

    /// <summary>
    /// Readies the cache line that holds <paramref name="location"/>, e.g. the first element of a span. Taking a
    /// field's reference reads its object for a null check: for an object's fields, see the overload with a length.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Prefetch<T>(ref T location)
    {
        if (Sse.IsSupported)
        {
            Sse.Prefetch0(Unsafe.AsPointer(ref location));
        }
    }

    // Every line from start through the last of the bytes (the last one asked for by its own address, so that a span
    // ending just past a line boundary still gets its last line).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void Lines(byte* start, nint bytes)
    {
        for (nint offset = 0; offset < bytes - 1; offset += Line)
        {
            Sse.Prefetch0(start + offset);
        }

        Sse.Prefetch0(start + (bytes - 1));
    }
}
