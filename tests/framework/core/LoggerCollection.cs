using nLoom.Core.Loggers;

namespace nLoom.Core.Tests;

/// <summary>Tests that read or change the static logger run one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LoggerCollection
{
    public const string Name = "Logger";
}

/// <summary>Restores the logger's default set-up around a test and captures the entries raised meanwhile.</summary>
public sealed class LoggerScope : IDisposable
{
    public readonly List<Logger.LogContext> Entries = new();

    public LoggerScope(LogLevelDef level = LogLevelDef.Error, int mask = Logger.DefaultLogFormatMask, string format = Logger.DefaultTagFormatter)
    {
        Logger.LogLevel = level;
        Logger.LogFormatMask = mask;
        Logger.LogTagFormatter = format;
        Logger.OnLogReceived += Capture;
    }

    private void Capture(Logger.LogContext context)
    {
        lock (Entries)
        {
            Entries.Add(context);
        }
    }

    public void Dispose()
    {
        Logger.OnLogReceived -= Capture;
        Logger.LogFilePath = null;
        Logger.LogLevel = LogLevelDef.Error;
        Logger.LogFormatMask = Logger.DefaultLogFormatMask;
        Logger.LogTagFormatter = Logger.DefaultTagFormatter;
        Logger.LogCapacity = Logger.DefaultCapacity;
    }
}
