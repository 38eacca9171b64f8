using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using nLoom.Core.Loggers;
using nLoom.Core.ObjectPools.Builtin;
using RunaEngine;
using CoreLogger = nLoom.Core.Loggers.Logger;

namespace Battle.View.Base;

/// <summary>
/// The view's log lines: a coloured prefix with the engine's frame number before the text, written through the
/// framework logger with all four line parts. The parts travel with each line, so lines other threads write at
/// the same moment keep the process-wide format and the process-wide mask never changes.
/// </summary>
public static class Logger
{
    /// <summary>The line parts of every view line: tag, time, class and function.</summary>
    public static readonly int BattleLogFormatter = LogFormatType.Tag | LogFormatType.Time | LogFormatType.Class | LogFormatType.Function;

    // Frames between the framework logger and the code a line is attributed to: this class's writer, its level
    // operation, then the helper of a system or processor, whose caller the line names.
    private const int Skip = 2;

    /// <summary>The engine's count of rendered frames since the application started.</summary>
    public static int GetFrameIndex() => Time.FrameCount;

    /// <summary>Debug lines are never written.</summary>
    public static void LogDebug(LogTag tag, string content, params object?[]? args)
    {
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LogInfo(LogTag tag, string content, params object?[]? args) =>
        Write(LogLevelDef.Info, "<color=green>[VIEW-", tag, content, args);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LogWarning(LogTag tag, string content, params object?[]? args) =>
        Write(LogLevelDef.Warning, "<color=yellow>[VIEW-", tag, content, args);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LogError(LogTag tag, string content, params object?[]? args) =>
        Write(LogLevelDef.Error, "<color=red>[VIEW-", tag, content, args);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Write(LogLevelDef level, string prefix, LogTag tag, string content, object?[]? args)
    {
        // A line below the framework logger's level is not written: its prefix is not built either.
        if (!CoreLogger.IsEnabled(level))
        {
            return;
        }

        StringBuilder builder = StringBuilderPool.Shared.Get();
        try
        {
            builder.Append(prefix)
                .Append(GetFrameIndex().ToString(CultureInfo.InvariantCulture))
                .Append("]</color> ")
                .Append(content);
            CoreLogger.Log(Skip, level, tag, BattleLogFormatter, builder.ToString(), args);
        }
        finally
        {
            StringBuilderPool.Shared.Return(builder);
        }
    }
}
