using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace nLoom.Core.Loggers;

/// <summary>
/// The stack of a logged line from its attributed frame outward, kept as the method and IL offset of each frame:
/// the text (class, method, parameter types and source position of every frame) is a function of these alone and
/// is rendered from them when first read. Lines logged from the same place share one instance (see
/// <see cref="StackTexts"/>), so their text is rendered once, and a stored line keeps no frame objects of its walk.
/// Readers on several threads may render it at once; they store equal texts.
/// </summary>
internal sealed class CapturedStack
{
    private readonly MethodBase?[] _methods;
    private readonly int[] _offsets;
    private string? _text;

    public CapturedStack(StackTrace trace, int first, int hash)
    {
        int count = Math.Max(trace.FrameCount - first, 0);
        _methods = new MethodBase?[count];
        _offsets = new int[count];
        for (int i = 0; i < count; i++)
        {
            StackFrame frame = trace.GetFrame(first + i)!;
            _methods[i] = frame.GetMethod();
            _offsets[i] = frame.GetILOffset();
        }

        Hash = hash;
    }

    public int Hash { get; }

    public string Text => _text ??= StackTraceUtility.ExtractFormattedStackTrace(_methods, _offsets);

    /// <summary>Whether the frames of <paramref name="trace"/> from <paramref name="first"/> outward are this stack's.</summary>
    public bool Matches(StackTrace trace, int first, int hash)
    {
        if (hash != Hash || Math.Max(trace.FrameCount - first, 0) != _methods.Length)
        {
            return false;
        }

        for (int i = 0; i < _methods.Length; i++)
        {
            StackFrame frame = trace.GetFrame(first + i)!;
            if (!ReferenceEquals(frame.GetMethod(), _methods[i]) || frame.GetILOffset() != _offsets[i])
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Whether a frame's method lives in an assembly that may be unloaded, which a kept stack would pin.</summary>
    public bool PinsUnloadableCode()
    {
        foreach (MethodBase? method in _methods)
        {
            if (method != null && method.Module.Assembly.IsCollectible)
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>
/// The stacks of logged lines, one <see cref="CapturedStack"/> per distinct chain of (method, IL offset), so a
/// place that logs often renders its stack text once. Methods are compared as the walk hands them out (one
/// object per method); a method seen through another object only costs a second entry with an equal text. At
/// most <see cref="Capacity"/> stacks are kept; later new stacks belong to their own line only. Thread-safe: a
/// stack already kept is found without the lock, so lines of several threads do not queue for it; only a new
/// stack is added under the lock.
/// </summary>
internal static class StackTexts
{
    public const int Capacity = 1024;

    // Open addressing with linear probing, at most half full, so every probe ends at a match or an empty slot. A
    // slot is filled once, under the lock, with a finished stack, and is emptied only by Clear: a probe without
    // the lock that meets an empty slot may have missed a stack being added, and looks again under the lock.
    private static readonly CapturedStack?[] Table = new CapturedStack?[Capacity * 2];
    private static readonly object TableLock = new();
    private static int _count;

    /// <summary>The stack of <paramref name="trace"/> from frame <paramref name="first"/> outward.</summary>
    public static CapturedStack Of(StackTrace trace, int first)
    {
        int hash = HashOf(trace, first);
        CapturedStack? kept = Find(trace, first, hash, out _);
        if (kept != null)
        {
            return kept;
        }

        // Made outside the lock; a thread that adds the same stack meanwhile wins, and this one is dropped.
        var created = new CapturedStack(trace, first, hash);
        if (created.PinsUnloadableCode())
        {
            return created;
        }

        lock (TableLock)
        {
            kept = Find(trace, first, hash, out int empty);
            if (kept != null)
            {
                return kept;
            }

            if (_count < Capacity)
            {
                Volatile.Write(ref Table[empty], created);
                _count++;
            }

            return created;
        }
    }

    /// <summary>Forgets every kept stack, so texts rendered from now on follow a changed rendering setting.</summary>
    public static void Clear()
    {
        lock (TableLock)
        {
            Array.Clear(Table);
            _count = 0;
        }
    }

    // The kept stack equal to the frames, or none and the empty slot that ends the probe.
    private static CapturedStack? Find(StackTrace trace, int first, int hash, out int empty)
    {
        int mask = Table.Length - 1;
        for (int i = hash & mask; ; i = (i + 1) & mask)
        {
            CapturedStack? entry = Volatile.Read(ref Table[i]);
            if (entry == null)
            {
                empty = i;
                return null;
            }

            if (entry.Matches(trace, first, hash))
            {
                empty = -1;
                return entry;
            }
        }
    }

    private static int HashOf(StackTrace trace, int first)
    {
        uint hash = 2166136261;
        for (int i = Math.Max(first, 0); i < trace.FrameCount; i++)
        {
            StackFrame frame = trace.GetFrame(i)!;
#pragma warning disable RS0030 // a lookup hash of the method object within this process; nothing orders by it
            hash = (hash ^ (uint)RuntimeHelpers.GetHashCode(frame.GetMethod())) * 16777619;
#pragma warning restore RS0030
            hash = (hash ^ (uint)frame.GetILOffset()) * 16777619;
        }

        return (int)(hash ^ (hash >> 15));
    }
}
