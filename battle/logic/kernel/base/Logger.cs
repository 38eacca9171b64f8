using System.Globalization;
using System.Text;
using Battle.Logic.Constants;
using nLoom.Core.Base;
using nLoom.Core.Loggers;
using nLoom.Core.ObjectPools.Builtin;
using CoreLogger = nLoom.Core.Loggers.Logger;

namespace Battle.Logic.Base;

/// <summary>
/// The battle logger: prefixes every line with the logic frame index and writes it through the framework logger
/// with tag, class and function but no time, so that lines of two runs of one battle compare equal.
/// </summary>
public sealed class Logger : BaseObject<LogicController>
{
    /// <summary>Format mask of battle lines: tag, class and function, without time.</summary>
    public static readonly int BattleLogFormatter = LogFormatType.Tag | LogFormatType.Class | LogFormatType.Function;

    private LogicController? _controller;

    public bool Enabled { get; set; } = true;

    protected override void OnCreate(LogicController controller) => _controller = controller;

    protected override void OnDestroy() => _controller = null;

    public void LogDebug(LogTag tag, string content, int skip, params object?[]? args) =>
        Write(LogLevelDef.Debug, tag, content, skip, args);

    public void LogInfo(LogTag tag, string content, int skip, params object?[]? args) =>
        Write(LogLevelDef.Info, tag, content, skip, args);

    public void LogWarning(LogTag tag, string content, int skip, params object?[]? args) =>
        Write(LogLevelDef.Warning, tag, content, skip, args);

    public void LogError(LogTag tag, string content, int skip, params object?[]? args) =>
        Write(LogLevelDef.Error, tag, content, skip, args);

    /// <summary>
    /// Whether a line of the level and tag is written: the battle logger is on, debug and info lines carry an
    /// enabled tag, and the framework logger keeps the level. Nothing is formatted for a line that is not.
    /// </summary>
    public bool Writes(LogLevelDef level, LogTag tag)
    {
        if (!Enabled || !CoreLogger.IsEnabled(level))
        {
            return false;
        }

        bool isLowLevel = level is LogLevelDef.Debug or LogLevelDef.Info;
        return !isLowLevel || LogTagDef.LogTagEnabled.Contains(tag);
    }

    private void Write(LogLevelDef level, LogTag tag, string content, int skip, object?[]? args)
    {
        if (!Writes(level, tag))
        {
            return;
        }

        int frameIndex = _controller?.GetFrameCounter()?.FrameIndex ?? 0;
        StringBuilder builder = StringBuilderPool.Shared.Get();
        try
        {
            string frame = frameIndex.ToString(CultureInfo.InvariantCulture);
            switch (level)
            {
                case LogLevelDef.Warning:
                    builder.Append("<color=yellow>[LOGIC-").Append(frame).Append(']').Append(content).Append("</color> ");
                    break;
                case LogLevelDef.Error:
                    builder.Append("<color=red>[LOGIC-").Append(frame).Append(']').Append(content).Append("</color> ");
                    break;
                default:
                    builder.Append("<color=green>[LOGIC-").Append(frame).Append("]</color> ").Append(content);
                    break;
            }

            // The framework's common path already counts this method as the wrapper it was called from; the mask
            // travels with the line, so lines other threads write at the same moment keep their own format.
            CoreLogger.Log(skip, level, tag, BattleLogFormatter, builder.ToString(), args);
        }
        finally
        {
            StringBuilderPool.Shared.Return(builder);
        }
    }
}
