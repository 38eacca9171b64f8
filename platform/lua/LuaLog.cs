using System.Globalization;
using RunaEngine;

namespace Platform.Lua;

/// <summary>The kinds of line the binding layer logs, in the order of the engine's log types.</summary>
public enum LuaLogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>Receives every line the binding layer and the scripts log.</summary>
public interface ILuaLogSink
{
    void Log(string message, string stack, LuaLogType type);
}

/// <summary>
/// The binding layer's log: lines start with the time of day and the frame count ("12:34:56.789-42: "); they go to
/// the installed sink, else to the engine's log. The debug switch governs only the layer's own diagnostic lines.
/// </summary>
public static class LuaLog
{
    private static volatile ILuaLogSink? _sink;

    public static bool DebugEnabled { get; set; } = true;

    public static ILuaLogSink? Sink
    {
        get => _sink;
        set => _sink = value;
    }

    public static void Debug(string message)
    {
        if (DebugEnabled) Write(message, string.Empty, LuaLogType.Log);
    }

    public static void Write(string message, string stack, LuaLogType type)
    {
        string line = Prefix() + message;
        ILuaLogSink? sink = _sink;
        if (sink != null)
        {
            sink.Log(line, stack, type);
            return;
        }
        if (type is LuaLogType.Log) EngineLog.Info(line);
        else if (type is LuaLogType.Warning) EngineLog.Warning(line);
        else EngineLog.Error(line);
    }

    private static string Prefix() =>
        DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + "-" +
        Time.FrameCount.ToString(CultureInfo.InvariantCulture) + ": ";
}
