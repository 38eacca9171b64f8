using RunaEngine;

namespace Platform.Sdk;

/// <summary>
/// The calls one stand-in SDK received, in order, as "Method(arg, arg)" lines; each is also written to the
/// engine log. Thread-safe: a crash handler may record from any thread.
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

    internal void Record(string method, params object?[] args)
    {
        string line = method + "(" + string.Join(", ", args.Select(Show)) + ")";
        lock (_calls) _calls.Add(line);
        EngineLog.Info("[" + sdkName + "] " + line);
    }

    private static string Show(object? value) => value switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "null",
    };
}
