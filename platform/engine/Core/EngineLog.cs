using System.Diagnostics;
using System.Globalization;

namespace RunaEngine;

/// <summary>The kinds of entries in the engine log.</summary>
public enum EngineLogType
{
    Log,
    Warning,
    Assert,
    Error,
    Exception,
}

/// <summary>Receives every entry the log lets through: its text, its stack trace (may be empty) and its kind.</summary>
public delegate void EngineLogHandler(string message, string stackTrace, EngineLogType type);

/// <summary>
/// The engine's console. Entries below <see cref="Filter"/> are dropped; the others are written to the console
/// writer chosen at start-up (none in tests) and raised through <see cref="MessageReceived"/>.
/// Safe from any thread: the notification runs on the thread that logged.
/// </summary>
public static class EngineLog
{
    private static readonly object s_writeLock = new();
    private static volatile EngineLogType s_filter = EngineLogType.Log;
    private static TextWriter? s_writer;

    /// <summary>
    /// The least severe kind that is let through. Severity grows Log → Warning → Error (Assert ranks with
    /// Error) → Exception, so Log lets everything through, Assert lets errors and exceptions through and
    /// Exception only exceptions.
    /// </summary>
    public static EngineLogType Filter
    {
        get => s_filter;
        set
        {
            if (!Enum.IsDefined(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "not a log type");
            s_filter = value;
        }
    }

    /// <summary>Raised for every entry let through, on the thread that logged.</summary>
    public static event EngineLogHandler? MessageReceived;

    /// <summary>Raised with the exception object of every exception entry let through (used by the test host).</summary>
    internal static event Action<Exception>? ExceptionLogged;

    public static void Info(object? message) => Write(EngineLogType.Log, Text(message), "");

    public static void Warning(object? message) => Write(EngineLogType.Warning, Text(message), "");

    public static void Error(object? message)
    {
        if (!IsShown(EngineLogType.Error)) return;
        Write(EngineLogType.Error, Text(message), new StackTrace(1, false).ToString());
    }

    /// <summary>Logs an exception entry: the exception's type and message, with its own stack trace.</summary>
    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        if (!IsShown(EngineLogType.Exception)) return;
        Write(EngineLogType.Exception, exception.GetType().FullName + ": " + exception.Message, exception.StackTrace ?? "");
        ExceptionLogged?.Invoke(exception);
    }

    /// <summary>Whether an entry of this kind passes the filter.</summary>
    public static bool IsShown(EngineLogType type) => Rank(type) >= Rank(s_filter);

    private static int Rank(EngineLogType type) => type switch
    {
        EngineLogType.Log => 0,
        EngineLogType.Warning => 1,
        EngineLogType.Assert or EngineLogType.Error => 2,
        _ => 3,
    };

    private static string Text(object? message) => message switch
    {
        null => "null",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => message.ToString() ?? "",
    };

    private static void Write(EngineLogType type, string message, string stackTrace)
    {
        if (!IsShown(type)) return;
        TextWriter? writer = s_writer;
        if (writer != null)
        {
            string prefix = type switch
            {
                EngineLogType.Log => "",
                EngineLogType.Warning => "warning: ",
                EngineLogType.Assert => "assert: ",
                EngineLogType.Error => "error: ",
                _ => "exception: ",
            };
            lock (s_writeLock)
            {
                writer.WriteLine(prefix + message);
                if (type == EngineLogType.Exception && stackTrace.Length > 0) writer.WriteLine(stackTrace);
                writer.Flush();
            }
        }
        MessageReceived?.Invoke(message, stackTrace, type);
    }

    /// <summary>Sets where entries are written (start-up) and clears everything else (shutdown).</summary>
    internal static void Reset(TextWriter? writer)
    {
        s_writer = writer;
        s_filter = EngineLogType.Log;
        MessageReceived = null;
        ExceptionLogged = null;
    }
}
