using System.Diagnostics;
using System.Globalization;
using System.Text;
using Platform.Lua.Native;
using static Platform.Lua.Native.LuaNative;

namespace Platform.Lua;

/// <summary>
/// The script profiler. While it is attached to a state, the count hook looks at the running Lua function every
/// <see cref="SampleInterval"/> instructions and gives it the wall time since the last look, so a function is
/// also charged for the C# methods it calls; the calls from C# into the state (a frame's "Update", an event, a
/// resumed wait) are counted and timed whole. <see cref="Report"/> lists the functions by their share of the time.
/// </summary>
public sealed unsafe class LuaProfiler
{
    /// <summary>Instructions between two samples while a profiler is attached.</summary>
    public const int SampleInterval = 1000;

    private readonly Dictionary<(IntPtr Source, int Line), Entry> _functions = new();
    private Entry? _last;
    private long _lastStamp;
    private long _callTicks;
    private int _calls;

    private sealed class Entry(string name)
    {
        public readonly string Name = name;
        public long Ticks;
        public int Samples;
    }

    /// <summary>Calls from C# seen while attached.</summary>
    public int Calls => _calls;

    /// <summary>Samples taken while attached.</summary>
    public int Samples => _functions.Values.Sum(e => e.Samples);

    /// <summary>The profiler's sampled functions by name ("ui/main.lua:12 OnClick"), with their samples.</summary>
    public IReadOnlyDictionary<string, int> SamplesByFunction =>
        _functions.Values.GroupBy(e => e.Name).ToDictionary(g => g.Key, g => g.Sum(e => e.Samples), StringComparer.Ordinal);

    /// <summary>Starts sampling <paramref name="state"/> (from its thread).</summary>
    public void Attach(LuaState state) => state.AttachProfiler(this);

    /// <summary>Stops sampling <paramref name="state"/>; what was gathered stays for <see cref="Report"/>.</summary>
    public void Detach(LuaState state)
    {
        if (ReferenceEquals(state.Profiler, this)) state.DetachProfiler();
    }

    internal void Sample(IntPtr L, LuaDebug* ar)
    {
        long now = Stopwatch.GetTimestamp();
        byte* what = stackalloc byte[] { (byte)'S', (byte)'n', 0 };
        if (lua_getinfo(L, what, ar) == 0) return;
        (IntPtr, int) key = ((IntPtr)ar->Source, ar->LineDefined);
        if (!_functions.TryGetValue(key, out Entry? entry))
        {
            string? name = LuaDebug.Text(ar->Name);
            string where = ar->At(ar->LineDefined);
            _functions[key] = entry = new Entry(name == null ? where : where + " " + name);
        }
        entry.Samples++;
        if (_lastStamp != 0) entry.Ticks += now - _lastStamp;
        _lastStamp = now;
        _last = entry;
    }

    /// <summary>The start of a call from C# into the state.</summary>
    internal void BeginCall(long started) => _lastStamp = started;

    /// <summary>The end of a call from C# that began at <paramref name="started"/>.</summary>
    internal void EndCall(long started)
    {
        long now = Stopwatch.GetTimestamp();
        _calls++;
        _callTicks += now - started;
        // The time after the last sample went to the function sampled last, as far as the profiler can tell.
        if (_last != null && _lastStamp != 0) _last.Ticks += now - _lastStamp;
        _last = null;
        _lastStamp = 0;
    }

    /// <summary>Where the script time went: the calls from C# in total, then each sampled function by its share.</summary>
    public string Report(int top = 20)
    {
        var text = new StringBuilder();
        double callMs = _callTicks * 1000.0 / Stopwatch.Frequency;
        text.Append(CultureInfo.InvariantCulture, $"Script profile: {_calls} calls from C#, {callMs:F1} ms, {Samples} samples\n");
        text.Append("  share       ms  samples  function\n");
        long total = Math.Max(1, _functions.Values.Sum(e => e.Ticks));
        foreach (Entry e in _functions.Values.OrderByDescending(e => e.Ticks).ThenByDescending(e => e.Samples).ThenBy(e => e.Name, StringComparer.Ordinal).Take(top))
        {
            double ms = e.Ticks * 1000.0 / Stopwatch.Frequency;
            text.Append(CultureInfo.InvariantCulture, $"{100.0 * e.Ticks / total,6:F1}% {ms,8:F1} {e.Samples,8}  {e.Name}\n");
        }
        return text.ToString();
    }
}
