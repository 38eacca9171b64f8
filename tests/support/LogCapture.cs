using nLoom.Core.Loggers;

namespace Quarn.Testing;

/// <summary>
/// Collects the entries the framework logger raises while it lives. Given a level, it also lowers (or raises)
/// the logger's threshold for its lifetime and restores the previous one when disposed.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<Logger.LogContext> _entries = new();
    private readonly LogLevelDef? _previousLevel;

    public LogCapture(LogLevelDef? level = null)
    {
        if (level is { } threshold)
        {
            _previousLevel = Logger.LogLevel;
            Logger.LogLevel = threshold;
        }

        Logger.OnLogReceived += OnLog;
    }

    /// <summary>A snapshot of the entries so far, in the order they were raised.</summary>
    public IReadOnlyList<Logger.LogContext> Entries
    {
        get
        {
            lock (_entries)
            {
                return _entries.ToArray();
            }
        }
    }

    /// <summary>The texts of the entries under <paramref name="tag"/>, every level.</summary>
    public string[] Contents(LogTag tag) => Entries.Where(e => e.Tag.Equals(tag)).Select(e => e.Content).ToArray();

    /// <summary>The texts of the error entries under the tag named <paramref name="tag"/>.</summary>
    public string[] Errors(string tag) => Errors().Where(e => e.Tag.Equals(new LogTag(tag))).Select(e => e.Content).ToArray();

    /// <summary>The error entries, with their tags.</summary>
    public (LogTag Tag, string Content)[] Errors() =>
        Entries.Where(e => e.Level == LogLevelDef.Error).Select(e => (e.Tag, e.Content)).ToArray();

    /// <summary>Whether any entry's text contains <paramref name="text"/>.</summary>
    public bool Contains(string text) => Entries.Any(e => e.Content.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        Logger.OnLogReceived -= OnLog;
        if (_previousLevel is { } previous)
        {
            Logger.LogLevel = previous;
        }
    }

    private void OnLog(Logger.LogContext entry)
    {
        lock (_entries)
        {
            _entries.Add(entry);
        }
    }
}
