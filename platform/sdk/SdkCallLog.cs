using RunaEngine;

namespace Platform.Sdk;

/// <summary>
/// The calls one stand-in SDK received, in order, as "Method(arg, arg)" lines; each is also written to the
/// engine log, where values that identify the device are left out. Thread-safe: a crash handler may record
/// from any thread.
/// </summary>
public sealed class SdkCallLog(string sdkName)
{
    private readonly List<string> _calls = new();

    /// <summary>A copy of the calls so far.</summary>
    public IReadOnlyList<string> Calls
    {
        get
        {
            lock (_calls) return _calls.ToArray();
        }
    }

    public void Clear()
    {
        lock (_calls) _calls.Clear();
    }

    internal void Record(string method, params object?[] args) => Record(method, args, args);

    /// <summary>Records the call with <paramref name="args"/>; the log line shows <paramref name="logged"/> instead.</summary>
    internal void Record(string method, object?[] args, object?[] logged)
    {
        lock (_calls) _calls.Add(Line(method, args));
        EngineLog.Info("[" + sdkName + "] " + Line(method, logged));
    }

    private static string Line(string method, object?[] args) => method + "(" + string.Join(", ", args.Select(Show)) + ")";

    private static string Show(object? value) => value switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "null",
    };
}
