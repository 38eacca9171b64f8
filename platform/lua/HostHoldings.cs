using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Platform.Lua;

/// <summary>
/// C# memory made for a state's scripts that lives on past the calls and handles that made it: the C# strings and
/// byte arrays converted from Lua strings (a list keeps what its Add was given) that are not short, and engine
/// textures, which the engine keeps until they are destroyed. Each is charged to the state's memory count while it lives, through a
/// weak handle: the charge is released once the object is collected. No finalizer is involved, so the count is
/// only ever touched on the state's own thread; <see cref="Sweep"/> releases what the garbage collector has found
/// dead, and <see cref="Collect"/> collects first, for a state about to be refused memory.
/// </summary>
internal sealed class HostHoldings
{
    /// <summary>What an entry costs besides its object: the weak handle and the list's slot.</summary>
    internal const long BytesPerEntry = 32;

    /// <summary>
    /// Strings of this many characters (byte arrays of this many bytes) and more are held; shorter ones are not,
    /// since a weak handle costs about as much time as making a short string (~0.2 us). What a short one takes is
    /// counted with the slots that may keep it instead (see ObjectTranslator.HostBytes).
    /// </summary>
    internal const int HeldFrom = 256;

    /// <summary>The most a string made from Lua that is not held takes (its header and characters).</summary>
    internal const long MostUnheld = 24 + 2L * (HeldFrom - 1);

    // Entries are swept when they reach this count and at twice what the last sweep left, so that a long session
    // of short-lived strings keeps the list near its live size at a constant cost an entry.
    private const int FirstSweep = 1024;

    private struct Entry
    {
        public GCHandle Weak;
        public long Bytes;
    }

    private readonly Action<long> _charge;
    private Entry[] _entries = new Entry[64];
    private int _count;
    private int _sweepAt = FirstSweep;
    // The objects held once whatever the number of their handles (textures), so that a texture handed to the
    // scripts again is not charged twice.
    private readonly ConditionalWeakTable<object, object> _once = new();
    private bool _closed;

    /// <param name="charge">Adds the bytes given (less when negative) to the state's memory count.</param>
    public HostHoldings(Action<long> charge) => _charge = charge;

    /// <summary>Whether anything is held: only then can a collection release a charge.</summary>
    public bool Any => _count > 0;

    /// <summary>Charges <paramref name="bytes"/> (and the entry) until <paramref name="o"/> is collected.</summary>
    public void Hold(object o, long bytes)
    {
        if (_closed) return;
        if (_count == _sweepAt)
        {
            Sweep();
            _sweepAt = Math.Max(FirstSweep, 2 * _count);
        }
        if (_count == _entries.Length) Array.Resize(ref _entries, 2 * _count);
        bytes += BytesPerEntry;
        _entries[_count++] = new Entry { Weak = GCHandle.Alloc(o, GCHandleType.Weak), Bytes = bytes };
        _charge(bytes);
    }

    /// <summary>Holds <paramref name="o"/> as <see cref="Hold"/> does, unless it is held already.</summary>
    public void HoldOnce(object o, long bytes)
    {
        if (_closed || _once.TryGetValue(o, out _)) return;
        _once.Add(o, o);
        Hold(o, bytes);
    }

    /// <summary>Releases the charge of every held object the garbage collector has found dead; the bytes released.</summary>
    public long Sweep()
    {
        long released = 0;
        int kept = 0;
        for (int i = 0; i < _count; i++)
        {
            Entry e = _entries[i];
            if (e.Weak.Target == null)
            {
                e.Weak.Free();
                released += e.Bytes;
            }
            else _entries[kept++] = e;
        }
        Array.Clear(_entries, kept, _count - kept);
        _count = kept;
        if (released != 0) _charge(-released);
        return released;
    }

    /// <summary>Collects the C# heap, so that what has died is found, then sweeps; the bytes released.</summary>
    public long Collect()
    {
        if (_count == 0) return 0;
        GC.Collect();
        return Sweep();
    }

    /// <summary>Frees the handles when the state closes (its count goes with it): nothing is charged after this.</summary>
    public void Close()
    {
        for (int i = 0; i < _count; i++) _entries[i].Weak.Free();
        _entries = [];
        _count = 0;
        _closed = true;
    }
}
