using nLoom.Core.Loggers;

namespace Game.Network;

/// <summary>The game server protocol's constants.</summary>
public static class NetworkDef
{
    /// <summary>Bytes asked for per socket read.</summary>
    public const int STREAM_BUFF_SIZE = 204800;

    /// <summary>Initial capacity of the send buffer.</summary>
    public const int SEND_STREAM_BUFF_SIZE = 1024;

    /// <summary>Initial size of the receive buffer.</summary>
    public const int DATA_CACHE_INIT_SIZE = 10240;

    /// <summary>Width of the header's size field.</summary>
    public const int DATA_BODY_FLAG_SIZE = 4;

    public const int CMD_INDEX = 4;
    public const int RET_INDEX = 8;
    public const int SID_INDEX = 12;
    public const int HEAD_SIZE = 16;

    /// <summary>
    /// Default bound on a received frame's total size (64 MiB), far above any frame the game server sends. A
    /// larger size field closes the connection, so a hostile peer cannot make the receive buffer grow without end.
    /// </summary>
    public const int MAX_FRAME_SIZE = 64 * 1024 * 1024;
}

/// <summary>State of a <see cref="TcpClient"/>.</summary>
public enum ConnectStatus
{
    CLOSED = 0,
    CONNECTING = 1,
    CONNECTED = 2,
}

/// <summary>
/// The receive path logs a debug line at every step; building their arguments (an array and boxed numbers)
/// would allocate per frame even when the logger drops them, so each is guarded by this test first.
/// </summary>
internal static class NetLog
{
    public static bool Debug => Logger.LogLevel <= LogLevelDef.Debug;
}
