using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using nLoom.Core.Loggers;

namespace Game.Network;

/// <summary>
/// One TCP connection to the game server. Outgoing messages are framed with a 16-byte big-endian header (total
/// size including the header, command, result code, session id); incoming bytes are reassembled into whole
/// frames in a <see cref="DataCache"/> and handed to <see cref="OnMessage"/>. Connecting tries IPv4 first and
/// then IPv6 once. All socket work is asynchronous, so <see cref="OnMessage"/>, <see cref="OnClose"/> and
/// <see cref="OnServerClose"/> are raised on I/O threads. The link carries no encryption of its own.
/// </summary>
/// <remarks>
/// <see cref="Connect"/>, <see cref="SendMessage"/> and <see cref="Close"/> are called from the main thread;
/// completions run on I/O threads. The status and the current socket change together, under one lock, and
/// are read without it. Whichever path moves the status from <see cref="ConnectStatus.CONNECTED"/> to
/// <see cref="ConnectStatus.CLOSED"/> first decides the one notice of a connection (none for
/// <see cref="Close"/>), so a read and a send failing together still give one. Every completion checks that
/// its socket is still the current one; a completion of a connection closed meanwhile does nothing. Each
/// frame is handed to <see cref="OnMessage"/>, and each notice raised, under the same lock, after the check:
/// so once <see cref="Close"/> has returned, nothing of the closed connection is raised any more (a frame or
/// notice on its way when it was called has been raised by then). Subscribers therefore run holding the lock:
/// they may call this client's methods, but must not wait for another thread that does.
/// </remarks>
public sealed class TcpClient
{
    private readonly byte[] _recvBuffer = new byte[NetworkDef.STREAM_BUFF_SIZE];
    // Taken for every change of the status or the socket, and around every frame handed out and notice raised.
    // It is held for a few steps only (or a subscriber's call), so the main thread waits on it at most that long.
    private readonly Lock _gate = new();
    // Volatile: every read and write is a full fence; changes go through the two atomic helpers below.
    private volatile ConnectStatus _status;
    private Socket? _socket;
    private DataCache _dataCache = new();
    private int _maxFrameSize = NetworkDef.MAX_FRAME_SIZE;
    private long _maxSendBacklog = NetworkDef.MAX_SEND_BACKLOG;
    private int _partialFrameTimeoutMs = NetworkDef.PARTIAL_FRAME_TIMEOUT_MS;

    // Bytes handed to the socket whose sends have not completed: what a peer that does not read makes pile up.
    // Each connection counts its own, so the late ends of a closed connection's sends change nothing of the next.
    private SendCount _sends = new();

    // The half frame of the current connection: when its last bytes came (0 while no half frame waits), and
    // the timer that closes the connection once it has waited too long.
    private long _partialSince;
    private Timer? _partialTimer;
    private int _readsEnded;

    /// <summary>Raised once when the connection ends by a read or send failure, a framing error or a failing subscriber.</summary>
    public event Action? OnClose;

    /// <summary>Raised once when the server ends the stream.</summary>
    public event Action? OnServerClose;

    /// <summary>
    /// One whole frame: the buffer, the frame's start index and its total size. The bytes are valid only during
    /// the call; a subscriber copies what it keeps. An exception thrown here closes the connection.
    /// </summary>
    public event Action<byte[], int, int>? OnMessage;

    public ConnectStatus Status => _status;

    public bool Connected => Status == ConnectStatus.CONNECTED;

    /// <summary>
    /// Largest total size accepted in a received frame's size field (64 MiB unless set). A larger one closes
    /// the connection with <see cref="OnClose"/> before any buffer grows for it.
    /// </summary>
    public int MaxFrameSize
    {
        get => Volatile.Read(ref _maxFrameSize);
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, NetworkDef.HEAD_SIZE);
            Volatile.Write(ref _maxFrameSize, value);
        }
    }

    /// <summary>
    /// Largest number of bytes of sends the peer has not taken yet (16 MiB unless set). A send that would pass it
    /// closes the connection with <see cref="OnClose"/> instead of queueing; one frame alone may be larger.
    /// </summary>
    public long MaxSendBacklog
    {
        get => Interlocked.Read(ref _maxSendBacklog);
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, NetworkDef.HEAD_SIZE);
            Interlocked.Exchange(ref _maxSendBacklog, value);
        }
    }

    /// <summary>Bytes of sends in flight.</summary>
    public long SendBacklog => Interlocked.Read(ref Volatile.Read(ref _sends).Bytes);

    /// <summary>
    /// How long (milliseconds, 30 s unless set) a half frame may wait for more bytes before the connection closes
    /// with <see cref="OnClose"/>. A change takes effect with the next connection.
    /// </summary>
    public int PartialFrameTimeout
    {
        get => Volatile.Read(ref _partialFrameTimeoutMs);
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            Volatile.Write(ref _partialFrameTimeoutMs, value);
        }
    }

    /// <summary>The receive buffer of the current or last connection.</summary>
    internal DataCache Cache => _dataCache;

    internal Socket? CurrentSocket => Volatile.Read(ref _socket);

    /// <summary>
    /// How many connections' read loops have ended. A loop raises nothing after it ends, so once this counts a
    /// connection, whatever that connection was going to raise has been raised.
    /// </summary>
    internal int ReadsEnded => Volatile.Read(ref _readsEnded);

    /// <summary>
    /// Starts connecting to a host name or address. Only from <see cref="ConnectStatus.CLOSED"/>; a failed
    /// connect raises no event, the status just returns to <see cref="ConnectStatus.CLOSED"/>.
    /// </summary>
    public void Connect(string host, int port)
    {
        Socket? socket = null;
        Socket? replaced = null;
        Exception? failed = null;
        lock (_gate)
        {
            if (CompareExchangeStatus(ConnectStatus.CONNECTING, ConnectStatus.CLOSED) != ConnectStatus.CLOSED)
            {
                Logger.Warning(LogTagDef.Network, "_status != ConnectStatus.CLOSED");
                return;
            }

            _dataCache = new DataCache();
            try
            {
                socket = NewSocket(AddressFamily.InterNetwork);
                // The status and the socket change together, so no earlier socket is left here; one that were is replaced.
                replaced = Interlocked.Exchange(ref _socket, socket);
            }
            catch (Exception e)
            {
                failed = e;
            }
        }

        replaced?.Dispose();
        if (socket == null)
        {
            ConnectFailed(AddressFamily.InterNetwork, host, port, null, failed!);
            return;
        }

        BeginConnect(AddressFamily.InterNetwork, host, port, socket);
    }

    /// <summary>
    /// Sends one frame of command <paramref name="cmd"/> with the first <paramref name="dataSize"/> bytes of
    /// <paramref name="data"/> as its body. While not connected it logs "Not connected" and sends nothing.
    /// </summary>
    public void SendMessage(uint cmd, byte[]? data, int dataSize)
    {
        // The size field counts dataSize whether or not a body follows, so a size the data cannot fill would
        // put the peer's framing out of step; it is refused before anything is written.
        ArgumentOutOfRangeException.ThrowIfNegative(dataSize);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(dataSize, data?.Length ?? 0);
        if (Status != ConnectStatus.CONNECTED)
        {
            Logger.Warning(LogTagDef.Network, "Not connected");
            return;
        }

        Socket? socket = Volatile.Read(ref _socket);
        SendCount sends = Volatile.Read(ref _sends);
        SocketAsyncEventArgs? send = null;
        try
        {
            // Each send owns its bytes, so the caller's array can change as soon as this returns.
            byte[] frame = new byte[NetworkDef.HEAD_SIZE + dataSize];
            BinaryPrimitives.WriteInt32BigEndian(frame, frame.Length);
            BinaryPrimitives.WriteUInt32BigEndian(frame.AsSpan(NetworkDef.CMD_INDEX), cmd);
            if (dataSize > 0)
            {
                Buffer.BlockCopy(data!, 0, frame, NetworkDef.HEAD_SIZE, dataSize);
            }

            Logger.Debug(LogTagDef.Network, "Send message, length: {0}", frame.Length);
            long backlog = Interlocked.Add(ref sends.Bytes, frame.Length);
            if (backlog > frame.Length && backlog > MaxSendBacklog)
            {
                Interlocked.Add(ref sends.Bytes, -frame.Length);
                Logger.Warning(LogTagDef.Network, "TcpClient:SendMessage: the peer has not taken {0} bytes of earlier sends; {1} more would pass the bound of {2}", backlog - frame.Length, frame.Length, MaxSendBacklog);
                NotifyClose(socket);
                return;
            }

            send = new SocketAsyncEventArgs { UserToken = (socket, sends) };
            send.SetBuffer(frame);
            send.Completed += OnSendCompleted;
            if (!socket!.SendAsync(send))
            {
                EndSend(send);
            }
        }
        catch (Exception e)
        {
            Logger.Warning(LogTagDef.Network, "TcpClient:SendMessage exception: {0}", e);
            send?.Dispose();
            NotifyClose(socket);
        }
    }

    /// <summary>Closes the connection without raising an event.</summary>
    public void Close()
    {
        Socket? socket;
        lock (_gate)
        {
            if (ExchangeStatus(ConnectStatus.CLOSED) == ConnectStatus.CLOSED)
            {
                return;
            }

            socket = Interlocked.Exchange(ref _socket, null);
            StopPartialTimer();
        }

        socket?.Dispose();
    }

    private void StopPartialTimer()
    {
        Interlocked.Exchange(ref _partialTimer, null)?.Dispose();
        Volatile.Write(ref _partialSince, 0);
    }

    /// <summary>
    /// Appends received bytes to <paramref name="cache"/> and raises <see cref="OnMessage"/> for every whole
    /// frame, in order. False when the connection ended: a size field below the header's own length or above
    /// <see cref="MaxFrameSize"/> (the stream can no longer be framed, so the buffered bytes go with the
    /// connection), or a close meanwhile. <paramref name="socket"/> is the socket the bytes came from; null
    /// stands for bytes handed in without one, which nothing closes.
    /// </summary>
    internal bool ProcessReceivedBytes(Socket? socket, DataCache cache, byte[] buffer, int bytesRead)
    {
        cache.AppendData(buffer, bytesRead);
        int maxFrameSize = MaxFrameSize;
        while (cache.DataSize >= NetworkDef.DATA_BODY_FLAG_SIZE)
        {
            int size = BinaryPrimitives.ReadInt32BigEndian(cache.Buffer.AsSpan(cache.Head, NetworkDef.DATA_BODY_FLAG_SIZE));
            if (size < NetworkDef.HEAD_SIZE)
            {
                Logger.Error(LogTagDef.Network, "Invalid total size: " + size);
                NotifyClose(socket);
                return false;
            }

            if (size > maxFrameSize)
            {
                Logger.Error(LogTagDef.Network, "Total size {0} is above the maximum frame size {1}", size, maxFrameSize);
                NotifyClose(socket);
                return false;
            }

            if (cache.DataSize < size)
            {
                break;
            }

            // Checked and handed out under the lock, so a Close from the main thread cannot come between: a frame
            // is either delivered before Close returns or not at all. A subscriber may have closed the connection;
            // later frames of this read are not delivered then.
            lock (_gate)
            {
                if (!IsLive(socket))
                {
                    return false;
                }

                OnMessage?.Invoke(cache.Buffer, cache.Head, size);
            }

            cache.Skip(size);
        }

        return true;
    }

    // The interlocked operations fence on their own, so passing the volatile field by reference loses nothing.
#pragma warning disable CS0420
    private ConnectStatus CompareExchangeStatus(ConnectStatus value, ConnectStatus comparand) =>
        Interlocked.CompareExchange(ref _status, value, comparand);

    private ConnectStatus ExchangeStatus(ConnectStatus value) => Interlocked.Exchange(ref _status, value);
#pragma warning restore CS0420

    private static Socket NewSocket(AddressFamily family) =>
        new(family, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };

    private bool IsCurrent(Socket? socket) => ReferenceEquals(Volatile.Read(ref _socket), socket);

    private bool IsLive(Socket? socket) => socket == null || (IsCurrent(socket) && Status == ConnectStatus.CONNECTED);

    private void BeginConnect(AddressFamily family, string host, int port, Socket socket)
    {
        ConnectStateObject? state = null;
        try
        {
            state = new ConnectStateObject(host, port, family, socket) { RemoteEndPoint = new DnsEndPoint(host, port, family) };
            state.Completed += OnConnectCompleted;
            if (!socket.ConnectAsync(state))
            {
                // Finished at once: complete on a pool thread like any other completion, so the caller never
                // ends up running the read loop.
                ConnectStateObject done = state;
                ThreadPool.UnsafeQueueUserWorkItem(_ => EndConnect(done), null);
            }
        }
        catch (Exception e)
        {
            state?.Dispose();
            ConnectFailed(family, host, port, socket, e);
        }
    }

    private void ConnectFailed(AddressFamily family, string host, int port, Socket? socket, Exception e)
    {
        if (IsCurrent(socket))
        {
            Logger.Warning(LogTagDef.Network, "Trying connect with network type: {0}, host: {1}:{2} failed: {3}", family, host, port, e);
        }

        ReleaseAttempt(socket);
    }

    /// <summary>Ends a connect attempt that failed for good: the status returns to CLOSED if the attempt is still current.</summary>
    private void ReleaseAttempt(Socket? socket)
    {
        lock (_gate)
        {
            if (ReferenceEquals(Interlocked.CompareExchange(ref _socket, null, socket), socket))
            {
                CompareExchangeStatus(ConnectStatus.CLOSED, ConnectStatus.CONNECTING);
            }
        }

        socket?.Dispose();
    }

    private void OnConnectCompleted(object? sender, SocketAsyncEventArgs e) => EndConnect((ConnectStateObject)e);

    private void EndConnect(ConnectStateObject state)
    {
        Socket socket = state.Socket;
        SocketError error = state.SocketError;
        Exception? byName = state.ConnectByNameError;
        state.Dispose();
        if (!IsCurrent(socket))
        {
            socket.Dispose();
            return;
        }

        if (error == SocketError.Success)
        {
            // The attempt is checked to be current and made the connection in one step: a Close and a new
            // Connect cannot come between and have this attempt taken for theirs.
            lock (_gate)
            {
                if (!IsCurrent(socket)
                    || CompareExchangeStatus(ConnectStatus.CONNECTED, ConnectStatus.CONNECTING) != ConnectStatus.CONNECTING)
                {
                    socket.Dispose();
                    return;
                }

                Volatile.Write(ref _sends, new SendCount());
                Volatile.Write(ref _partialSince, 0);
                int timeout = PartialFrameTimeout;
                int period = Math.Max(10, timeout / 4);
                var timer = new Timer(_ => CheckPartialFrame(socket, timeout), null, period, period);
                Interlocked.Exchange(ref _partialTimer, timer)?.Dispose();
            }

            var read = new RecvStateObject(_recvBuffer, socket, _dataCache);
            read.Completed += OnReceiveCompleted;
            Receive(read);
            return;
        }

        Logger.Warning(LogTagDef.Network, "TcpClient:EndConnect exception: {0}", byName ?? new SocketException((int)error));
        if (state.Family != AddressFamily.InterNetwork)
        {
            ReleaseAttempt(socket);
            return;
        }

        Socket next;
        try
        {
            next = NewSocket(AddressFamily.InterNetworkV6);
        }
        catch (Exception e)
        {
            ConnectFailed(AddressFamily.InterNetworkV6, state.Host, state.Port, socket, e);
            return;
        }

        // The IPv6 socket takes the place of the failed one unless the connect was closed meanwhile.
        bool current;
        lock (_gate)
        {
            current = ReferenceEquals(Interlocked.CompareExchange(ref _socket, next, socket), socket);
        }

        socket.Dispose();
        if (!current)
        {
            next.Dispose();
            return;
        }

        BeginConnect(AddressFamily.InterNetworkV6, state.Host, state.Port, next);
    }

    /// <summary>
    /// Keeps one read in flight. A read that finishes at once is processed here, in a loop, so a fast stream
    /// never deepens the stack; one still pending continues in <see cref="OnReceiveCompleted"/>.
    /// </summary>
    private void Receive(RecvStateObject read)
    {
        while (IsLive(read.socket))
        {
            bool pending;
            try
            {
                pending = read.socket.ReceiveAsync(read);
            }
            catch (Exception e)
            {
                Logger.Warning(LogTagDef.Network, "TcpClient:Receive exception: {0}", e);
                NotifyClose(read.socket);
                break;
            }

            if (pending)
            {
                return;
            }

            if (!EndReceive(read))
            {
                break;
            }
        }

        EndRead(read);
    }

    private void OnReceiveCompleted(object? sender, SocketAsyncEventArgs e)
    {
        var read = (RecvStateObject)e;
        if (EndReceive(read))
        {
            Receive(read);
        }
        else
        {
            EndRead(read);
        }
    }

    private void EndRead(RecvStateObject read)
    {
        read.Dispose();
        Interlocked.Increment(ref _readsEnded);
    }

    /// <summary>Handles one finished read; true when the next read should begin.</summary>
    private bool EndReceive(RecvStateObject read)
    {
        Socket socket = read.socket;
        if (!IsCurrent(socket))
        {
            return false;
        }

        try
        {
            if (read.SocketError != SocketError.Success)
            {
                throw new SocketException((int)read.SocketError);
            }

            int bytesRead = read.BytesTransferred;
            if (bytesRead <= 0)
            {
                Logger.Warning(LogTagDef.Network, "Receive data length: 0, disconnect by server.");
                NotifyServerClose(socket);
                return false;
            }

            bool go = ProcessReceivedBytes(socket, read.cache, read.buffer, bytesRead);
            // A half frame waits from its last bytes on; none waits once the buffer holds no pending bytes.
            Volatile.Write(ref _partialSince, read.cache.DataSize > 0 ? Math.Max(1, Environment.TickCount64) : 0);
            return go;
        }
        catch (Exception e)
        {
            Logger.Warning(LogTagDef.Network, "TcpClient:EndReceive exception: {0}", e);
            NotifyClose(socket);
            return false;
        }
    }

    private void OnSendCompleted(object? sender, SocketAsyncEventArgs e) => EndSend(e);

    private void EndSend(SocketAsyncEventArgs send)
    {
        var (socket, sends) = ((Socket?, SendCount))send.UserToken!;
        SocketError error = send.SocketError;
        Interlocked.Add(ref sends.Bytes, -send.Count);
        send.Dispose();
        if (error != SocketError.Success && IsLive(socket))
        {
            Logger.Warning(LogTagDef.Network, "TcpClient:EndSend exception: {0}", new SocketException((int)error));
            NotifyClose(socket);
        }
    }

    private void CheckPartialFrame(Socket socket, int timeout)
    {
        if (!IsCurrent(socket))
        {
            return;
        }

        long since = Volatile.Read(ref _partialSince);
        if (since == 0 || Environment.TickCount64 - since < timeout)
        {
            return;
        }

        Logger.Warning(LogTagDef.Network, "TcpClient: a half frame of {0} bytes waited {1} ms for its rest, disconnect.", _dataCache.DataSize, timeout);
        NotifyClose(socket);
    }

    internal void NotifyClose(Socket? socket) => Notify(socket, server: false);

    internal void NotifyServerClose(Socket? socket) => Notify(socket, server: true);

    // The notice is raised under the lock that Close takes: a Close called while it is on its way returns after
    // it, so what the notice sets is what Close then clears.
    private void Notify(Socket? socket, bool server)
    {
        lock (_gate)
        {
            if (CloseConnection(socket))
            {
                if (server) Raise(OnServerClose, nameof(OnServerClose));
                else Raise(OnClose, nameof(OnClose));
            }
        }
    }

    /// <summary>Closes the connection of <paramref name="socket"/> (under the lock); true only for the one caller that moved the status to CLOSED.</summary>
    private bool CloseConnection(Socket? socket)
    {
        if (!IsCurrent(socket)
            || CompareExchangeStatus(ConnectStatus.CLOSED, ConnectStatus.CONNECTED) != ConnectStatus.CONNECTED)
        {
            return false;
        }

        if (socket != null)
        {
            Interlocked.CompareExchange(ref _socket, null, socket);
            socket.Dispose();
        }

        StopPartialTimer();
        return true;
    }

    // A notice is raised on an I/O thread, where an escaping exception would end the process.
    private static void Raise(Action? handler, string name)
    {
        try
        {
            handler?.Invoke();
        }
        catch (Exception e)
        {
            Logger.Error(LogTagDef.Network, "TcpClient:{0} subscriber exception: {1}", name, e);
        }
    }
}

/// <summary>The bytes of one connection's sends that have not completed.</summary>
internal sealed class SendCount
{
    public long Bytes;
}

/// <summary>State of a connect attempt.</summary>
internal sealed class ConnectStateObject : SocketAsyncEventArgs
{
    public ConnectStateObject(string host, int port, AddressFamily family, Socket socket)
    {
        Host = host;
        Port = port;
        Family = family;
        Socket = socket;
    }

    public string Host { get; }

    public int Port { get; }

    public AddressFamily Family { get; }

    public Socket Socket { get; }
}

/// <summary>The read of one connection: the client's read buffer, the socket and the connection's receive buffer.</summary>
internal sealed class RecvStateObject : SocketAsyncEventArgs
{
    public readonly byte[] buffer;
    public readonly Socket socket;
    public readonly DataCache cache;

    public RecvStateObject(byte[] buffer, Socket socket, DataCache cache)
    {
        this.buffer = buffer;
        this.socket = socket;
        this.cache = cache;
        SetBuffer(buffer, 0, buffer.Length);
    }
}
