using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text;
using nLoom.Core.ObjectPools.Builtin;

namespace nLoom.Core.Loggers;

/// <summary>
/// The one logging facility: a level threshold, a mask of line parts, a tag format, an in-memory store of the last
/// entries, an optional background file writer and an event raised for every stored entry. Any thread may log.
/// </summary>
public static class Logger
{
    /// <summary>One stored log entry.</summary>
    public readonly struct LogContext
    {
        public readonly LogLevelDef Level;
        public readonly string Content;
        public readonly LogTag Tag;
        public readonly Exception? Exception;

        // The stack text, or the captured stack it is rendered from when it is first read.
        private readonly object? _stack;

        public LogContext(LogLevelDef level, LogTag tag, string content, string? stackTrace, Exception? exception)
        {
            Level = level;
            Content = content;
            Tag = tag;
            _stack = stackTrace;
            Exception = exception;
        }

        internal LogContext(LogLevelDef level, LogTag tag, string content, CapturedStack stack)
        {
            Level = level;
            Content = content;
            Tag = tag;
            _stack = stack;
            Exception = null;
        }

        /// <summary>The call-stack text of the entry, one frame per line from the attributed frame outward.</summary>
        public string? StackTrace => _stack is CapturedStack captured ? captured.Text : (string?)_stack;
    }

    public const int DefaultLogFormatMask = 15;
    public const string DefaultTagFormatter = "{0}";
    public const int DefaultCapacity = 1000;

    public static readonly LogTag EmptyLogTag = new("__EMPTY__");

    private static LogLevelDef _level = LogLevelDef.Error;
    private static int _logFormatMask = DefaultLogFormatMask;
    private static string? _tagFormatter = DefaultTagFormatter;
    private static int _capacity = DefaultCapacity;
    private static readonly Queue<LogContext> _logQueue = new(DefaultCapacity);
    private static readonly object _queueLock = new();
    private static string? _logFilePath;
    private static LogToFile? _logFile;

    /// <summary>Raised once for every stored entry, on the logging thread, outside the store's lock.</summary>
    public static event Action<LogContext>? OnLogReceived;

    public static LogLevelDef LogLevel
    {
        get => _level;
        set => _level = value;
    }

    /// <summary>Whether a line of the level is kept; callers test it before building a line that costs to build.</summary>
    public static bool IsEnabled(LogLevelDef level) => level >= _level;

    public static int LogFormatMask
    {
        get => _logFormatMask;
        set => _logFormatMask = value;
    }

    public static string? LogTagFormatter
    {
        get => _tagFormatter;
        set => _tagFormatter = value;
    }

    public static int LogCapacity
    {
        get => _capacity;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            _capacity = value;
        }
    }

    /// <summary>Sets the log file; the previous writer is destroyed (its pending lines written) first.</summary>
    public static string? LogFilePath
    {
        set
        {
            _logFilePath = value;
            RecreateLogFile();
        }
    }

    public static void Debug(LogTag tag, string text, params object?[]? args) => LogText(0, LogLevelDef.Debug, tag, text, args);

    public static void Info(LogTag tag, string text, params object?[]? args) => LogText(0, LogLevelDef.Info, tag, text, args);

    public static void Warning(LogTag tag, string text, params object?[]? args) => LogText(0, LogLevelDef.Warning, tag, text, args);

    public static void Error(LogTag tag, string text, params object?[]? args) => LogText(0, LogLevelDef.Error, tag, text, args);

    public static void Fatal(LogTag tag, string text, params object?[]? args) => LogText(0, LogLevelDef.Fatal, tag, text, args);

    public static void Debug(string text, params object?[]? args) => LogText(0, LogLevelDef.Debug, EmptyLogTag, text, args);

    public static void Info(string text, params object?[]? args) => LogText(0, LogLevelDef.Info, EmptyLogTag, text, args);

    public static void Warning(string text, params object?[]? args) => LogText(0, LogLevelDef.Warning, EmptyLogTag, text, args);

    public static void Error(string text, params object?[]? args) => LogText(0, LogLevelDef.Error, EmptyLogTag, text, args);

    // Lines with one to three arguments: the arguments are formatted into the line as they are, never boxed, and
    // only once the level is kept, so a line that is not written allocates nothing.
    public static void Debug<T0>(LogTag tag, string text, T0 arg0) => LogArgs(LogLevelDef.Debug, tag, text, arg0);
    public static void Info<T0>(LogTag tag, string text, T0 arg0) => LogArgs(LogLevelDef.Info, tag, text, arg0);
    public static void Warning<T0>(LogTag tag, string text, T0 arg0) => LogArgs(LogLevelDef.Warning, tag, text, arg0);
    public static void Error<T0>(LogTag tag, string text, T0 arg0) => LogArgs(LogLevelDef.Error, tag, text, arg0);
    public static void Fatal<T0>(LogTag tag, string text, T0 arg0) => LogArgs(LogLevelDef.Fatal, tag, text, arg0);
    public static void Debug<T0>(string text, T0 arg0) => LogArgs(LogLevelDef.Debug, EmptyLogTag, text, arg0);
    public static void Info<T0>(string text, T0 arg0) => LogArgs(LogLevelDef.Info, EmptyLogTag, text, arg0);
    public static void Warning<T0>(string text, T0 arg0) => LogArgs(LogLevelDef.Warning, EmptyLogTag, text, arg0);
    public static void Error<T0>(string text, T0 arg0) => LogArgs(LogLevelDef.Error, EmptyLogTag, text, arg0);

    public static void Debug<T0, T1>(LogTag tag, string text, T0 arg0, T1 arg1) => LogArgs(LogLevelDef.Debug, tag, text, arg0, arg1);
    public static void Info<T0, T1>(LogTag tag, string text, T0 arg0, T1 arg1) => LogArgs(LogLevelDef.Info, tag, text, arg0, arg1);
    public static void Warning<T0, T1>(LogTag tag, string text, T0 arg0, T1 arg1) => LogArgs(LogLevelDef.Warning, tag, text, arg0, arg1);
    public static void Error<T0, T1>(LogTag tag, string text, T0 arg0, T1 arg1) => LogArgs(LogLevelDef.Error, tag, text, arg0, arg1);
    public static void Fatal<T0, T1>(LogTag tag, string text, T0 arg0, T1 arg1) => LogArgs(LogLevelDef.Fatal, tag, text, arg0, arg1);
    public static void Debug<T0, T1>(string text, T0 arg0, T1 arg1) => LogArgs(LogLevelDef.Debug, EmptyLogTag, text, arg0, arg1);
    public static void Info<T0, T1>(string text, T0 arg0, T1 arg1) => LogArgs(LogLevelDef.Info, EmptyLogTag, text, arg0, arg1);
    public static void Warning<T0, T1>(string text, T0 arg0, T1 arg1) => LogArgs(LogLevelDef.Warning, EmptyLogTag, text, arg0, arg1);
    public static void Error<T0, T1>(string text, T0 arg0, T1 arg1) => LogArgs(LogLevelDef.Error, EmptyLogTag, text, arg0, arg1);

    public static void Debug<T0, T1, T2>(LogTag tag, string text, T0 arg0, T1 arg1, T2 arg2) => LogArgs(LogLevelDef.Debug, tag, text, arg0, arg1, arg2);
    public static void Info<T0, T1, T2>(LogTag tag, string text, T0 arg0, T1 arg1, T2 arg2) => LogArgs(LogLevelDef.Info, tag, text, arg0, arg1, arg2);
    public static void Warning<T0, T1, T2>(LogTag tag, string text, T0 arg0, T1 arg1, T2 arg2) => LogArgs(LogLevelDef.Warning, tag, text, arg0, arg1, arg2);
    public static void Error<T0, T1, T2>(LogTag tag, string text, T0 arg0, T1 arg1, T2 arg2) => LogArgs(LogLevelDef.Error, tag, text, arg0, arg1, arg2);
    public static void Fatal<T0, T1, T2>(LogTag tag, string text, T0 arg0, T1 arg1, T2 arg2) => LogArgs(LogLevelDef.Fatal, tag, text, arg0, arg1, arg2);
    public static void Debug<T0, T1, T2>(string text, T0 arg0, T1 arg1, T2 arg2) => LogArgs(LogLevelDef.Debug, EmptyLogTag, text, arg0, arg1, arg2);
    public static void Info<T0, T1, T2>(string text, T0 arg0, T1 arg1, T2 arg2) => LogArgs(LogLevelDef.Info, EmptyLogTag, text, arg0, arg1, arg2);
    public static void Warning<T0, T1, T2>(string text, T0 arg0, T1 arg1, T2 arg2) => LogArgs(LogLevelDef.Warning, EmptyLogTag, text, arg0, arg1, arg2);
    public static void Error<T0, T1, T2>(string text, T0 arg0, T1 arg1, T2 arg2) => LogArgs(LogLevelDef.Error, EmptyLogTag, text, arg0, arg1, arg2);

    /// <summary>Logs a line attributed to the code <paramref name="skip"/> frames beyond the direct caller.</summary>
    public static void Debug(int skip, LogTag tag, string text, params object?[]? args) => LogText(skip, LogLevelDef.Debug, tag, text, args);

    public static void Info(int skip, LogTag tag, string text, params object?[]? args) => LogText(skip, LogLevelDef.Info, tag, text, args);

    public static void Warning(int skip, LogTag tag, string text, params object?[]? args) => LogText(skip, LogLevelDef.Warning, tag, text, args);

    public static void Error(int skip, LogTag tag, string text, params object?[]? args) => LogText(skip, LogLevelDef.Error, tag, text, args);

    public static void Fatal(int skip, LogTag tag, string text, params object?[]? args) => LogText(skip, LogLevelDef.Fatal, tag, text, args);

    public static void Fatal(LogTag tag, Exception exception) => Log(LogLevelDef.Fatal, tag, exception);

    /// <summary>
    /// Logs a text entry. The frame arithmetic is that of the level operations, which pass through here: a direct
    /// caller of this overload has its own caller named in the line.
    /// </summary>
    public static void Log(LogLevelDef level, LogTag tag, string text, params object?[]? args) => LogText(1, level, tag, text, args);

    /// <summary>
    /// The common path of text entries. Called directly, <paramref name="skip"/> 0 names the caller's caller, so
    /// that a wrapper passing 0 has its own caller named; each unit more goes one caller further out.
    /// </summary>
    public static void Log(int skip, LogLevelDef level, LogTag tag, string text, params object?[]? args) => LogText(skip + 1, level, tag, text, args);

    /// <summary>
    /// The common path with a format mask of this line's own instead of <see cref="LogFormatMask"/>, so a caller
    /// that formats its lines differently never changes how lines of other threads are written.
    /// </summary>
    public static void Log(int skip, LogLevelDef level, LogTag tag, int formatMask, string text, params object?[]? args) =>
        LogText(skip + 1, level, tag, formatMask, text, args);

    /// <summary>The path of exception entries: the content is the bare message, the stack the exception's own.</summary>
    public static void Log(LogLevelDef level, LogTag tag, Exception exception)
    {
        if (level < _level)
        {
            return;
        }

        ArgumentNullException.ThrowIfNull(exception);
        var context = new LogContext(level, tag, exception.Message, exception.StackTrace, exception);
        Store(context);
        _logFile?.AppendText(exception.ToString());
        OnLogReceived?.Invoke(context);
    }

    /// <summary>
    /// Builds a line attributed to the frame <paramref name="skip"/> + 3 levels above this operation: called
    /// directly, <paramref name="skip"/> 0 names the caller's caller's caller.
    /// </summary>
    public static string GetFormattedLogText(int skip, LogTag tag, string log)
    {
        int mask = _logFormatMask;
        MethodBase? method = NamesCaller(mask) ? AttributedMethod(new StackTrace(false), skip + 2) : null;
        return FormatLine(method, tag, new ListText(log, null), mask);
    }

    /// <summary>The call-stack text from the frame <paramref name="skip"/> + 3 levels above this operation outward.</summary>
    public static string GetLogStack(int skip)
    {
        var trace = new StackTrace(true);
        return StackTraceUtility.ExtractFormattedStackTrace(trace.GetFrames(), AttributedFrameIndex(trace, skip + 2));
    }

    /// <summary>A copy, oldest first, of the stored entries whose level bit is set in <paramref name="logMask"/>.</summary>
    public static IReadOnlyCollection<LogContext> Logs(int logMask)
    {
        lock (_queueLock)
        {
            var result = new Queue<LogContext>(_logQueue.Count);
            foreach (LogContext context in _logQueue)
            {
                if ((logMask & (int)context.Level) != 0)
                {
                    result.Enqueue(context);
                }
            }

            return result;
        }
    }

    public static void RecreateLogFile()
    {
        Close();
        if (string.IsNullOrEmpty(_logFilePath))
        {
            return;
        }

        var logFile = new LogToFile();
        logFile.Create(_logFilePath);
        logFile.AppendTimestamp = true;
        _logFile = logFile;
    }

    /// <summary>Ends file logging; pending lines are written first.</summary>
    public static void Close()
    {
        LogToFile? logFile = _logFile;
        if (logFile != null)
        {
            _logFile = null;
            logFile.Destroy();
        }
    }

    // skip counts frames beyond the first frame outside the logger.
    private static void LogText(int skip, LogLevelDef level, LogTag tag, string text, object?[]? args) =>
        LogText(skip, level, tag, _logFormatMask, text, args);

    private static void LogText(int skip, LogLevelDef level, LogTag tag, int formatMask, string text, object?[]? args) =>
        LogText(skip, level, tag, formatMask, new ListText(text, args));

    private static void LogArgs<T0>(LogLevelDef level, LogTag tag, string text, T0 arg0)
    {
        if (IsEnabled(level))
        {
            LogText(0, level, tag, _logFormatMask, new ArgumentText<T0, object?, object?>(text, 1, arg0, null, null));
        }
    }

    private static void LogArgs<T0, T1>(LogLevelDef level, LogTag tag, string text, T0 arg0, T1 arg1)
    {
        if (IsEnabled(level))
        {
            LogText(0, level, tag, _logFormatMask, new ArgumentText<T0, T1, object?>(text, 2, arg0, arg1, null));
        }
    }

    private static void LogArgs<T0, T1, T2>(LogLevelDef level, LogTag tag, string text, T0 arg0, T1 arg1, T2 arg2)
    {
        if (IsEnabled(level))
        {
            LogText(0, level, tag, _logFormatMask, new ArgumentText<T0, T1, T2>(text, 3, arg0, arg1, arg2));
        }
    }

    /// <summary>The text part of a line, written into the line's buffer.</summary>
    private interface ILineText
    {
        void AppendTo(StringBuilder builder);
    }

    /// <summary>A text with an argument list: formatted when the list has arguments, else taken verbatim.</summary>
    private readonly struct ListText(string text, object?[]? args) : ILineText
    {
        public void AppendTo(StringBuilder builder)
        {
            if (args != null && args.Length > 0)
            {
                builder.AppendFormat(CultureInfo.InvariantCulture, text, args);
            }
            else
            {
                builder.Append(text);
            }
        }
    }

    /// <summary>
    /// A text with one to three typed arguments (<paramref name="count"/>), formatted without boxing them through
    /// the text's parsed form; the overload for exactly that many arguments checks that the text refers to no more.
    /// </summary>
    private readonly struct ArgumentText<T0, T1, T2>(string text, int count, T0 arg0, T1 arg1, T2 arg2) : ILineText
    {
        public void AppendTo(StringBuilder builder)
        {
            CompositeFormat format = ParsedFormats.Of(text);
            switch (count)
            {
                case 1:
                    builder.AppendFormat(CultureInfo.InvariantCulture, format, arg0);
                    break;
                case 2:
                    builder.AppendFormat(CultureInfo.InvariantCulture, format, arg0, arg1);
                    break;
                default:
                    builder.AppendFormat(CultureInfo.InvariantCulture, format, arg0, arg1, arg2);
                    break;
            }
        }
    }

    private static void LogText<TText>(int skip, LogLevelDef level, LogTag tag, int formatMask, in TText text)
        where TText : struct, ILineText
    {
        if (!IsEnabled(level))
        {
            return;
        }

        // The call stack is captured only for a line that names its caller; it is by far the dearest part of a
        // line, and a line without class and method stores an empty stack text. The walk reads no source
        // positions: looking them up in the symbol files would cost a line as much again as the walk itself. The
        // line keeps its stack as methods and offsets, shared with earlier lines from the same place, and the
        // text with its positions is rendered when first read.
        LogContext context;
        if (NamesCaller(formatMask))
        {
            var trace = new StackTrace(false);
            int attributed = AttributedFrameIndex(trace, skip);
            context = new LogContext(level, tag, FormatLine(MethodAt(trace, attributed), tag, text, formatMask), StackTexts.Of(trace, attributed));
        }
        else
        {
            context = new LogContext(level, tag, FormatLine(null, tag, text, formatMask), string.Empty, null);
        }

        string line = context.Content;
        Store(context);
        _logFile?.AppendText(line);
        OnLogReceived?.Invoke(context);
    }

    private static bool NamesCaller(int mask) => (mask & (LogFormatType.Class | LogFormatType.Function)) != 0;

    private static void Store(in LogContext context)
    {
        lock (_queueLock)
        {
            if (_logQueue.Count >= _capacity)
            {
                _logQueue.Dequeue();
            }

            _logQueue.Enqueue(context);
        }
    }

    // The first frame outside the logger is the direct caller; each unit of skip goes one caller further out.
    private static int AttributedFrameIndex(StackTrace trace, int skip)
    {
        int index = 0;
        while (index < trace.FrameCount && trace.GetFrame(index)!.GetMethod()?.DeclaringType == typeof(Logger))
        {
            index++;
        }

        return index + Math.Max(skip, 0);
    }

    private static MethodBase? MethodAt(StackTrace trace, int index) => index < trace.FrameCount ? trace.GetFrame(index)!.GetMethod() : null;

    private static MethodBase? AttributedMethod(StackTrace trace, int skip) => MethodAt(trace, AttributedFrameIndex(trace, skip));

    /// <summary>
    /// The line: tag, time, class and method as the mask asks, then the text, formatted with its arguments when
    /// there are any. Everything is written into one pooled buffer, so the line is the only text made; a
    /// malformed text format raises before anything is stored.
    /// </summary>
    private static string FormatLine<TText>(MethodBase? method, LogTag tag, in TText text, int mask)
        where TText : struct, ILineText
    {
        StringBuilder builder = StringBuilderPool.Shared.Get();
        try
        {
            string? tagFormatter = _tagFormatter;
            if ((mask & LogFormatType.Tag) != 0 && !string.IsNullOrEmpty(tagFormatter) && !tag.Equals(EmptyLogTag))
            {
                // A malformed tag format loses only the tag text.
                builder.Append(TagTexts.Of(tagFormatter, tag.ToString())).Append(' ');
            }

            if ((mask & LogFormatType.Time) != 0)
            {
                Span<char> time = stackalloc char[16];
#pragma warning disable RS0030 // the time part of a written line; the battle never reads a line back
                DateTime.Now.TryFormat(time, out int written, "[HH:mm:ss:fff]", CultureInfo.InvariantCulture);
#pragma warning restore RS0030
                builder.Append(time[..written]).Append(' ');
            }

            if (method != null)
            {
                bool withClass = (mask & LogFormatType.Class) != 0;
                bool withFunction = (mask & LogFormatType.Function) != 0;
                if (withClass)
                {
                    builder.Append('[').Append(method.DeclaringType?.Name ?? "<Unknown>");
                    if (withFunction)
                    {
                        builder.Append("::").Append(method.Name);
                    }

                    builder.Append(']');
                }
                else if (withFunction)
                {
                    builder.Append('[').Append(method.Name).Append(']');
                }
            }

            builder.Append(' ');
            text.AppendTo(builder);
            return builder.ToString();
        }
        finally
        {
            StringBuilderPool.Shared.Return(builder);
        }
    }
}
