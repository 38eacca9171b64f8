using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Game.Tests.Network;

/// <summary>Tests that use real sockets and the static logger run one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NetworkCollection
{
    public const string Name = "Network";
}

/// <summary>
/// The server side of one loopback connection: a listener on an ephemeral port of 127.0.0.1 (or ::1), and
/// the accepted socket. Every wait is bounded, so a fault fails the test instead of hanging it.
/// </summary>
internal sealed class LoopbackPeer : IDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    private readonly TcpListener _listener;
    private Socket? _socket;

    public LoopbackPeer(IPAddress? address = null)
    {
        _listener = new TcpListener(address ?? IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
    }

    public int Port { get; }

    private Socket Socket => _socket ?? throw new InvalidOperationException("no client accepted yet");

    public void Accept()
    {
        Task<Socket> accept = _listener.AcceptSocketAsync();
        if (!accept.Wait(Timeout))
        {
            throw new TimeoutException("the client did not connect to the peer");
        }

        _socket?.Dispose();
        _socket = accept.Result;
        _socket.NoDelay = true;
        _socket.ReceiveTimeout = (int)Timeout.TotalMilliseconds;
    }

    /// <summary>Writes the chunks one after another; how the client's reads cut them is up to the network.</summary>
    public void Write(params byte[][] chunks)
    {
        foreach (byte[] chunk in chunks)
        {
            Socket.Send(chunk);
        }
    }

    public byte[] Read(int count)
    {
        var bytes = new byte[count];
        int read = 0;
        while (read < count)
        {
            int n = Socket.Receive(bytes, read, count - read, SocketFlags.None);
            if (n == 0)
            {
                throw new IOException($"the client closed after {read} of {count} bytes");
            }

            read += n;
        }

        return bytes;
    }

    /// <summary>Ends the stream from the server side.</summary>
    public void CloseConnection() => Socket.Close();

    public void Dispose()
    {
        _socket?.Dispose();
        _listener.Stop();
    }

    /// <summary>A bare 16-byte header whose size field says <paramref name="size"/>, whatever that is.</summary>
    public static byte[] Header(int size) => Frame(size, 1, 0, 0, []);

    /// <summary>A frame whose size field says <paramref name="size"/>, followed by <paramref name="body"/>.</summary>
    public static byte[] Frame(int size, uint cmd, uint ret, uint sid, byte[] body)
    {
        var frame = new byte[16 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, size);
        BinaryPrimitives.WriteUInt32BigEndian(frame.AsSpan(4), cmd);
        BinaryPrimitives.WriteUInt32BigEndian(frame.AsSpan(8), ret);
        BinaryPrimitives.WriteUInt32BigEndian(frame.AsSpan(12), sid);
        body.CopyTo(frame, 16);
        return frame;
    }

    /// <summary>A well-formed frame of <paramref name="size"/> bytes whose body counts up from <paramref name="cmd"/>.</summary>
    public static byte[] Frame(int size, uint cmd)
    {
        var body = new byte[size - 16];
        for (int i = 0; i < body.Length; i++)
        {
            body[i] = (byte)(cmd + i);
        }

        return Frame(size, cmd, 10 + cmd, 20 + cmd, body);
    }

    /// <summary>Waits until <paramref name="condition"/> holds, at most <see cref="Timeout"/>.</summary>
    public static void WaitFor(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > Timeout)
            {
                Assert.Fail("timed out waiting for " + what);
            }

            Thread.Sleep(2);
        }
    }
}

/// <summary>A stream over fixed bytes whose reads return at most <c>cap</c> bytes each, as a slow network would.</summary>
internal sealed class CappedReadStream(byte[] bytes, int cap) : MemoryStream(bytes, writable: false)
{
    public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, cap));

    public override int Read(Span<byte> buffer) => base.Read(buffer[..Math.Min(buffer.Length, cap)]);
}
