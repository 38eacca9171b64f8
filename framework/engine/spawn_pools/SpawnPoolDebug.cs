using nLoom.Core.Loggers;

namespace nLoom.Core.SpawnPools;

/// <summary>The spawn pools' log lines, under <see cref="SpawnPoolsSetting.LogTag"/>, naming the caller of these operations. Errors are logged as warnings.</summary>
public static class SpawnPoolDebug
{
    private static readonly LogTag Tag = new(SpawnPoolsSetting.LogTag);

    public static void Log(string message, params object?[]? args) => Logger.Info(0, Tag, message, args);

    public static void Warning(string message, params object?[]? args) => Logger.Warning(0, Tag, message, args);

    public static void Error(string message, params object?[]? args) => Logger.Warning(0, Tag, message, args);
}
