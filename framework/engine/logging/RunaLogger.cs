using System.Globalization;
using RunaEngine;

namespace nLoom.Core.Loggers
{
    public static class LogLevelExtension
    {
        /// <summary>The engine console's filter that shows what the framework logger keeps at <paramref name="level"/>.</summary>
        /// <exception cref="ArgumentOutOfRangeException">Not one of the five levels.</exception>
        public static EngineLogType ToRunaLogLevel(this LogLevelDef level) => level switch
        {
            LogLevelDef.Debug or LogLevelDef.Info => EngineLogType.Log,
            LogLevelDef.Warning => EngineLogType.Warning,
            LogLevelDef.Error => EngineLogType.Assert,
            LogLevelDef.Fatal => EngineLogType.Exception,
            _ => throw new ArgumentOutOfRangeException(nameof(level), level, "not a log level"),
        };
    }
}

namespace nLoom.Core.Loggers.Runa
{
    /// <summary>
    /// Opens the framework logger with a level, tag format, format mask and log file, and mirrors every entry it
    /// keeps to the engine console. Open and Close run on the main thread; the mirroring runs on whichever thread
    /// logs (the engine console takes entries from any thread).
    /// </summary>
    public static class RunaLogger
    {
        private static bool _opened;

        /// <summary>Opens the logger; later calls change nothing until <see cref="Close"/>.</summary>
        /// <exception cref="ArgumentOutOfRangeException">Not one of the five levels (nothing is changed then).</exception>
        public static void Open(LogLevelDef level, string? logFile = null, string logTagFormat = "{0}", int logFormatMask = 15)
        {
            if (_opened) return;
            EngineLogType filter = level.ToRunaLogLevel();
            _opened = true;
            Logger.LogLevel = level;
            Logger.LogTagFormatter = logTagFormat;
            Logger.LogFormatMask = logFormatMask;
            Logger.LogFilePath = logFile;
            Logger.OnLogReceived += OnLogReceived;
            EngineLog.Filter = filter;
        }

        /// <summary>Closes the log file and stops mirroring, whether or not the logger was opened here.</summary>
        public static void Close()
        {
            Logger.Close();
            Logger.OnLogReceived -= OnLogReceived;
            _opened = false;
        }

        /// <summary>
        /// Hands one entry to the engine console by its level. An entry of a level the console has no line for
        /// becomes an error line: logging never throws into the code that logged.
        /// </summary>
        public static void OnLogReceived(Logger.LogContext context)
        {
            switch (context.Level)
            {
                case LogLevelDef.Debug:
                case LogLevelDef.Info:
                    EngineLog.Info(context.Content);
                    break;
                case LogLevelDef.Warning:
                    EngineLog.Warning(context.Content);
                    break;
                case LogLevelDef.Error:
                    EngineLog.Error(context.Content);
                    break;
                case LogLevelDef.Fatal when context.Exception != null:
                    EngineLog.Exception(context.Exception);
                    break;
                case LogLevelDef.Fatal:
                    EngineLog.Error(context.Content);
                    break;
                default:
                    EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "[log level {0}] {1}", (int)context.Level, context.Content));
                    break;
            }
        }
    }
}
