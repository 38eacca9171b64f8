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

    /// <summary>
    /// Default bound on the bytes of sends the peer has not taken yet (16 MiB). A send past it closes the
    /// connection with <see cref="TcpClient.OnClose"/>: a peer that never reads cannot make them pile up.
    /// </summary>
    public const int MAX_SEND_BACKLOG = 16 * 1024 * 1024;

    /// <summary>
    /// Default time (30 s) a half frame may wait for its next bytes; then the connection closes with
    /// <see cref="TcpClient.OnClose"/>, so a stalled peer does not hold the receive buffer for ever.
    /// </summary>
    public const int PARTIAL_FRAME_TIMEOUT_MS = 30_000;

    /// <summary>
    /// Default bound on the bytes of received messages the scripts have not read yet (64 MiB). A frame past it
    /// closes the connection with the notice, unless it is the only unread one: a frame of
    /// <see cref="MAX_FRAME_SIZE"/> costs a little more than that with its message's overhead.
    /// </summary>
    public const long MAX_QUEUED_BYTES = 64L * 1024 * 1024;

    /// <summary>
    /// Largest slot whose messages are pooled (64 KiB). A larger frame gets a body of just its payload, which
    /// goes back to the runtime once the message is disposed.
    /// </summary>
    public const int MAX_POOLED_SLOT = 64 * 1024;

    /// <summary>
    /// Largest number of bytes the free list of one slot size holds (1 MiB; the 13 slots of 16 bytes to 64 KiB
    /// hold 13 MiB at most). A message given back past it is left to the runtime: a burst the scripts have
    /// read does not stay held until the queue is disposed, and a steady stream of any size is still pooled.
    /// </summary>
    public const long MAX_POOLED_BYTES_PER_SLOT = 1024 * 1024;

    /// <summary>
    /// Bytes a received message holds besides its body's bytes: the message object, the body array's header and
    /// its place in the queue (measured: 128 bytes for an empty frame, whose body is 32). The queue and pool
    /// bounds count it, so a flood of empty frames is measured by what it holds.
    /// </summary>
    public const int MESSAGE_OVERHEAD = 96;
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
