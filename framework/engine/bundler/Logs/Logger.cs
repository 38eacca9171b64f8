using System.Globalization;
using RunaEngine;

namespace nLoom.Bundler.Logs;

/// <summary>
/// The asset loader's own log, written straight to the engine's console and independent of the framework's
/// logger. One process-wide level: 1 lets everything through, 2 info and errors, 3 (the default) errors only.
/// Lines are composite format strings filled in the invariant culture; a line below the level is dropped before
/// anything is formatted, so the generic overloads cost nothing (no boxing) on the loader's frequent paths.
/// </summary>
public static class Logger
{
    /// <summary>The levels.</summary>
    public static class LogLevel
    {
        public const int LOG_LEVEL_MIN = 1;
        public const int VERBOSE = 1;
        public const int INFO = 2;
        public const int ERROR = 3;
        public const int LOG_LEVEL_MAX = 3;
    }

    private static int _level = LogLevel.ERROR;

    /// <summary>The current level.</summary>
    public static int Level => _level;

    /// <exception cref="ArgumentException">The level lies outside 1 to 3; the level stays as it was.</exception>
    public static void SetLogLevel(int level)
    {
        if (level < LogLevel.LOG_LEVEL_MIN || level > LogLevel.LOG_LEVEL_MAX)
            throw new ArgumentException("Invalid log level: " + level.ToString(CultureInfo.InvariantCulture));
        _level = level;
    }

    /// <summary>Whether lines of <paramref name="level"/> are written.</summary>
    public static bool IsEnabled(int level) => level >= _level;

    public static void LogVerbose(string text) => Write(LogLevel.VERBOSE, text);

    public static void LogVerbose<T0>(string text, T0 a0)
    {
        if (IsEnabled(LogLevel.VERBOSE)) Write(LogLevel.VERBOSE, Format(text, a0));
    }

    public static void LogVerbose<T0, T1>(string text, T0 a0, T1 a1)
    {
        if (IsEnabled(LogLevel.VERBOSE)) Write(LogLevel.VERBOSE, Format(text, a0, a1));
    }

    public static void LogVerbose<T0, T1, T2>(string text, T0 a0, T1 a1, T2 a2)
    {
        if (IsEnabled(LogLevel.VERBOSE)) Write(LogLevel.VERBOSE, Format(text, a0, a1, a2));
    }

    public static void LogVerbose(string text, params object?[] args)
    {
        if (IsEnabled(LogLevel.VERBOSE)) Write(LogLevel.VERBOSE, Format(text, args));
    }

    public static void LogInfo(string text) => Write(LogLevel.INFO, text);

    public static void LogInfo<T0>(string text, T0 a0)
    {
        if (IsEnabled(LogLevel.INFO)) Write(LogLevel.INFO, Format(text, a0));
    }

    public static void LogInfo<T0, T1>(string text, T0 a0, T1 a1)
    {
        if (IsEnabled(LogLevel.INFO)) Write(LogLevel.INFO, Format(text, a0, a1));
    }

    public static void LogInfo(string text, params object?[] args)
    {
        if (IsEnabled(LogLevel.INFO)) Write(LogLevel.INFO, Format(text, args));
    }

    public static void LogError(string text) => Write(LogLevel.ERROR, text);

    public static void LogError<T0>(string text, T0 a0) => Write(LogLevel.ERROR, Format(text, a0));

    public static void LogError<T0, T1>(string text, T0 a0, T1 a1) => Write(LogLevel.ERROR, Format(text, a0, a1));

    public static void LogError(string text, params object?[] args) => Write(LogLevel.ERROR, Format(text, args));

    private static string Format<T0>(string text, T0 a0) => string.Format(CultureInfo.InvariantCulture, text, a0);

    private static string Format<T0, T1>(string text, T0 a0, T1 a1) => string.Format(CultureInfo.InvariantCulture, text, a0, a1);

    private static string Format<T0, T1, T2>(string text, T0 a0, T1 a1, T2 a2) => string.Format(CultureInfo.InvariantCulture, text, a0, a1, a2);

    // Without arguments the text is written as it stands (it may hold braces of its own).
    private static string Format(string text, object?[] args) => args.Length == 0 ? text : string.Format(CultureInfo.InvariantCulture, text, args);

    private static void Write(int level, string line)
    {
        if (!IsEnabled(level)) return;
        if (level == LogLevel.ERROR) EngineLog.Error(line);
        else EngineLog.Info(line);
    }
}
