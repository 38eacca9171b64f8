using nLoom.Core.Loggers;

namespace Game.Network;

/// <summary>
/// What the scripts use to talk to the game server: one <see cref="TcpClient"/> whose frames are copied into
/// a <see cref="Network.MessageQueue"/>. The scripts poll it on the main thread once per frame: read messages
/// until <see cref="ReadMessage"/> returns null, dispose each, then look at the two flags. A lost connection
/// is reported only through the flags, so no script code ever runs on an I/O thread.
/// </summary>
public sealed class NetworkService
{
    private readonly TcpClient _tcpClient;
    private readonly MessageQueue _msgQueue;

    // Written on I/O threads, read by the main thread once per frame.
    private volatile bool _detectSocketClosed;
    private volatile bool _detectServerClosed;

    public NetworkService()
    {
        _msgQueue = new MessageQueue();
        _tcpClient = new TcpClient();
        _tcpClient.OnMessage += OnMessage;
        _tcpClient.OnClose += OnSocketClosed;
        _tcpClient.OnServerClose += OnServerClosed;
    }

    public bool Connected => _tcpClient.Connected;

    public ConnectStatus Status => _tcpClient.Status;

    public MessageQueue MessageQueue => _msgQueue;

    /// <summary>The connection was closed by a failure or by the server.</summary>
    public bool DetectSocketClosed => _detectSocketClosed;

    /// <summary>The server ended the stream.</summary>
    public bool DetectServerClosed => _detectServerClosed;

    internal TcpClient Client => _tcpClient;

    /// <summary>Starts connecting; the flags keep their values until <see cref="Close"/>.</summary>
    public void Connect(string hostName, int port)
    {
        Logger.Info(LogTagDef.Network, "Connecting: {0}:{1}", hostName, port);
        _tcpClient.Connect(hostName, port);
    }

    /// <summary>Sends one frame with <paramref name="data"/> (may be null) as its body.</summary>
    public void SendMessage(uint cmd, byte[]? data)
    {
        int dataSize = data?.Length ?? 0;
        Logger.Debug(LogTagDef.Network, "Send data cmd:{0} length:{1}", cmd, dataSize);
        _tcpClient.SendMessage(cmd, data, dataSize);
    }

    /// <summary>The oldest received message, or null; the caller disposes it once it is done with it.</summary>
    public MessageQueue.STMessage? ReadMessage() => _msgQueue.PopMessage();

    /// <summary>Closes without a notice, clears both flags and drops the queued and pooled messages.</summary>
    public void Close()
    {
        // The client first: once its Close has returned, a frame or notice of this connection that was on its way
        // has been handed over, and none comes after, so the flags and the queue cleared here stay clear.
        _tcpClient.Close();
        _detectSocketClosed = false;
        _detectServerClosed = false;
        _msgQueue.Dispose();
    }

    private void OnMessage(byte[] buffer, int startIndex, int size) => _msgQueue.PushMessage(buffer, startIndex, size);

    private void OnSocketClosed() => _detectSocketClosed = true;

    private void OnServerClosed()
    {
        _detectSocketClosed = true;
        _detectServerClosed = true;
    }
}
