using System.Buffers.Binary;
using System.Net;
using Game.Network;
using nLoom.Core.Loggers;
using Quarn.Testing;
using TcpClient = Game.Network.TcpClient;

namespace Game.Tests.Network;

[Collection(NetworkCollection.Name)]
public class TcpClientTests
{
    /// <summary>Records what a client raises, from whichever thread raises it.</summary>
    private sealed class Probe
    {
        private readonly List<byte[]> _messages = new();
        private int _closes;
        private int _serverCloses;

        public Probe(TcpClient client)
        {
            client.OnMessage += (buffer, start, size) =>
            {
                lock (_messages)
                {
                    _messages.Add(buffer.AsSpan(start, size).ToArray());
                }
            };
            client.OnClose += () => Interlocked.Increment(ref _closes);
            client.OnServerClose += () => Interlocked.Increment(ref _serverCloses);
        }

        public int Closes => Volatile.Read(ref _closes);

        public int ServerCloses => Volatile.Read(ref _serverCloses);

        public byte[][] Messages
        {
            get
            {
                lock (_messages)
                {
                    return _messages.ToArray();
                }
            }
        }
    }

    /// <summary>
    /// What the peer writes (in chunks, which the capped-read test hands over in reads of every size) and
    /// whether it then ends the stream, and what the client must raise: the frames, whole and in order, and the
    /// close notices.
    /// </summary>
    public sealed record PeerCase(
        byte[][] Writes,
        byte[][] Frames,
        int Closes,
        int ServerCloses,
        bool PeerCloses = false,
        string? Error = null,
        int BufferLength = NetworkDef.DATA_CACHE_INIT_SIZE,
        int? MaxFrameSize = null,
        bool SubscriberThrows = false);

    private static readonly byte[] Big = LoopbackPeer.Frame(30000, 1);
    private static readonly byte[] Small = LoopbackPeer.Frame(20, 2);
    private static readonly byte[] Medium = LoopbackPeer.Frame(40, 3);
    private static readonly byte[] Empty = LoopbackPeer.Frame(16, 4);
    private static readonly byte[] Marker = LoopbackPeer.Frame(24, 99);

    private static readonly Dictionary<string, PeerCase> Cases = new()
    {
        // 30000 bytes cut after 3 bytes (not even a size field) and inside the body, then two frames in one
        // write, then a frame with an empty body; the buffer has doubled from 10240 to hold the big one.
        ["split, joined and empty frames"] = new(
            [Big[..3], Big[3..20000], Big[20000..], [.. Small, .. Medium], Empty],
            [Big, Small, Medium, Empty], Closes: 0, ServerCloses: 0, BufferLength: 40960),
        ["size 15"] = new([LoopbackPeer.Header(15)], [], 1, 0, Error: "Invalid total size: 15"),
        ["size 0"] = new([LoopbackPeer.Header(0)], [], 1, 0, Error: "Invalid total size: 0"),
        ["size -1"] = new([LoopbackPeer.Header(-1)], [], 1, 0, Error: "Invalid total size: -1"),
        // A hostile size closes at once; nothing grows for it.
        ["size 2^31 - 1"] = new([LoopbackPeer.Header(int.MaxValue)], [], 1, 0, Error: "Total size 2147483647 is above the maximum frame size 67108864"),
        ["frame at and above a lowered maximum"] = new(
            [[.. LoopbackPeer.Frame(64, 5), .. LoopbackPeer.Frame(65, 6)]], [LoopbackPeer.Frame(64, 5)], 1, 0,
            Error: "Total size 65 is above the maximum frame size 64", MaxFrameSize: 64),
        ["peer ends the stream"] = new([Small], [Small], 0, 1, PeerCloses: true),
        // The half frame goes with the connection; what came whole before it is delivered.
        ["peer ends the stream mid-frame"] = new([Small, Medium[..30]], [Small], 0, 1, PeerCloses: true),
        // The frame behind the one whose subscriber failed is not delivered: the connection is gone.
        ["throwing subscriber"] = new([[.. Small, .. Medium]], [Small], 1, 0, SubscriberThrows: true),
    };

    public static TheoryData<string> CaseNames => new(Cases.Keys);

    /// <summary>A client set up as the case asks (a lowered maximum, a failing subscriber), with its probe.</summary>
    private static (TcpClient Client, Probe Probe) ClientFor(PeerCase c)
    {
        var client = new TcpClient();
        if (c.MaxFrameSize is int max)
        {
            client.MaxFrameSize = max;
        }

        var probe = new Probe(client);
        if (c.SubscriberThrows)
        {
            client.OnMessage += (_, _, _) => throw new InvalidOperationException("subscriber failed");
        }

        return (client, probe);
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_loopback_peer_is_framed_and_closes_are_noticed_once(string name)
    {
        PeerCase c = Cases[name];
        using var log = new LogCapture(LogLevelDef.Warning);
        using var peer = new LoopbackPeer();
        (TcpClient client, Probe probe) = ClientFor(c);

        client.Connect("127.0.0.1", peer.Port);
        peer.Accept();
        LoopbackPeer.WaitFor(() => client.Connected, "the connection");
        peer.Write(c.Writes);
        if (c.PeerCloses)
        {
            peer.CloseConnection();
        }

        if (c.Closes + c.ServerCloses > 0)
        {
            // The read loop raises the notice and ends: after that, nothing of this connection can come.
            LoopbackPeer.WaitFor(() => client.ReadsEnded == 1, "the read loop to end");
        }
        else
        {
            // A frame written last arrives after everything the earlier bytes can raise.
            peer.Write(Marker);
            LoopbackPeer.WaitFor(() => probe.Messages.LastOrDefault() is { } last && last.SequenceEqual(Marker), "the marker frame");
            Assert.Equal(0, client.ReadsEnded);
        }

        Assert.Equal(c.Frames, c.Closes + c.ServerCloses > 0 ? probe.Messages : probe.Messages[..^1]);
        Assert.Equal((c.Closes, c.ServerCloses), (probe.Closes, probe.ServerCloses));
        Assert.Equal(c.Closes + c.ServerCloses > 0 ? ConnectStatus.CLOSED : ConnectStatus.CONNECTED, client.Status);
        Assert.Equal(c.BufferLength, client.Cache.Buffer.Length);
        if (c.Error != null)
        {
            Assert.Contains(log.Errors("Network"), line => line.EndsWith(" " + c.Error, StringComparison.Ordinal));
        }

        client.Close();
    }

    public static TheoryData<string, int> CappedReads()
    {
        var data = new TheoryData<string, int>();
        foreach (string name in Cases.Keys)
        {
            foreach (int cap in new[] { 1, 3, 17, NetworkDef.STREAM_BUFF_SIZE })
            {
                data.Add(name, cap);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(CappedReads))]
    public void Frames_come_out_whole_and_in_order_whatever_size_each_read_has(string name, int cap)
    {
        PeerCase c = Cases[name];
        using var log = new LogCapture(LogLevelDef.Warning);
        (TcpClient client, Probe probe) = ClientFor(c);

        // The read loop's part without a socket: each read's bytes go to the framing, until it gives up.
        using var stream = new CappedReadStream(c.Writes.SelectMany(w => w).ToArray(), cap);
        var cache = new DataCache();
        var buffer = new byte[NetworkDef.STREAM_BUFF_SIZE];
        bool framed = true;
        int read;
        while (framed && (read = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            try
            {
                framed = client.ProcessReceivedBytes(null, cache, buffer, read);
            }
            catch (InvalidOperationException)
            {
                framed = false;
            }
        }

        Assert.Equal(c.Frames, probe.Messages);
        Assert.Equal(c.Closes == 0, framed);
        Assert.Equal(c.BufferLength, cache.Buffer.Length);
        if (c.Error != null)
        {
            Assert.Contains(log.Errors("Network"), line => line.EndsWith(" " + c.Error, StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData(7u, null, 0, new byte[] { 0, 0, 0, 16, 0, 0, 0, 7, 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData(9u, new byte[] { 1, 2, 3 }, 2, new byte[] { 0, 0, 0, 18, 0, 0, 0, 9, 0, 0, 0, 0, 0, 0, 0, 0, 1, 2 })]
    public void SendMessage_frames_the_body_with_a_big_endian_header(uint cmd, byte[]? data, int dataSize, byte[] expected)
    {
        using var peer = new LoopbackPeer();
        var client = new TcpClient();
        client.Connect("127.0.0.1", peer.Port);
        peer.Accept();
        LoopbackPeer.WaitFor(() => client.Connected, "the connection");

        client.SendMessage(cmd, data, dataSize);

        Assert.Equal(expected, peer.Read(expected.Length));
        client.Close();
    }

    [Theory]
    [InlineData(null, 1)]
    [InlineData(new byte[] { 1, 2, 3, 4 }, 5)]
    [InlineData(new byte[] { 1 }, -1)]
    public void A_size_the_data_cannot_fill_is_refused_and_the_connection_stays(byte[]? data, int dataSize)
    {
        using var peer = new LoopbackPeer();
        var client = new TcpClient();
        client.Connect("127.0.0.1", peer.Port);
        peer.Accept();
        LoopbackPeer.WaitFor(() => client.Connected, "the connection");

        Assert.Throws<ArgumentOutOfRangeException>(() => client.SendMessage(3, data, dataSize));
        client.SendMessage(4, null, 0);

        Assert.Equal(4u, BinaryPrimitives.ReadUInt32BigEndian(peer.Read(16).AsSpan(4)));
        Assert.True(client.Connected);
        client.Close();
    }

    [Fact]
    public void A_peer_listening_on_IPv6_only_is_reached_by_the_second_attempt()
    {
        using var log = new LogCapture(LogLevelDef.Warning);
        using var peer = new LoopbackPeer(IPAddress.IPv6Loopback);
        var client = new TcpClient();

        client.Connect("::1", peer.Port);
        peer.Accept();
        LoopbackPeer.WaitFor(() => client.Connected, "the IPv6 connection");

        Assert.Contains(log.Entries, e => e.Level == LogLevelDef.Warning && e.Content.Contains("TcpClient:EndConnect exception"));
        client.SendMessage(7, null, 0);
        Assert.Equal(16, BinaryPrimitives.ReadInt32BigEndian(peer.Read(16)));
        client.Close();
    }

    [Theory]
    [InlineData("127.0.0.1", 0, "Connection refused")]
    [InlineData("no-such-host.invalid", 80, "TcpClient:EndConnect exception")]
    [InlineData("", 80, "Trying connect with network type")]
    [InlineData("127.0.0.1", 70000, "Trying connect with network type")]
    public void A_failed_connect_returns_to_closed_without_an_event_and_the_client_can_connect_again(string host, int port, string warning)
    {
        using var log = new LogCapture(LogLevelDef.Warning);
        if (port == 0)
        {
            // A port nothing listens on any more: the connect is refused.
            using var gone = new LoopbackPeer();
            port = gone.Port;
        }

        var client = new TcpClient();
        var probe = new Probe(client);
        // The name look-up and the connect run on I/O threads; the caller only starts them.
        client.Connect(host, port);
        // Both attempts failed before a read loop began, and the status goes back to CLOSED as a failed attempt's
        // last act, so nothing of it is left to raise a notice.
        LoopbackPeer.WaitFor(() => client.Status == ConnectStatus.CLOSED, "the status to return to CLOSED");
        Assert.Equal(0, client.ReadsEnded);
        Assert.Equal((0, 0), (probe.Closes, probe.ServerCloses));
        Assert.Equal(ConnectStatus.CLOSED, client.Status);
        Assert.Contains(log.Entries, e => e.Level == LogLevelDef.Warning && e.Content.Contains(warning));

        using var peer = new LoopbackPeer();
        client.Connect("127.0.0.1", peer.Port);
        peer.Accept();
        LoopbackPeer.WaitFor(() => client.Connected, "the second connection");

        // Connecting again while connected only warns.
        client.Connect("127.0.0.1", peer.Port);
        Assert.True(client.Connected);
        Assert.Contains(log.Entries, e => e.Content.Contains("_status != ConnectStatus.CLOSED"));
        client.Close();
    }

    [Fact]
    public void A_connect_closed_while_it_waits_leaves_nothing_behind_and_the_next_one_works()
    {
        // A listener that never accepts, its backlog filled: a further connect waits as for a host that does not
        // answer, as long as the platform lets it.
        using var stuck = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        stuck.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        stuck.Listen(1);
        int stuckPort = ((IPEndPoint)stuck.LocalEndPoint!).Port;
        TcpClient[] fill = [new(), new(), new()];
        foreach (TcpClient f in fill)
        {
            f.Connect("127.0.0.1", stuckPort);
        }

        LoopbackPeer.WaitFor(() => fill.Count(f => f.Connected) == 2, "the backlog to fill");
        var client = new TcpClient();
        var probe = new Probe(client);
        client.Connect("127.0.0.1", stuckPort);
        Assert.Equal(ConnectStatus.CONNECTING, client.Status);

        client.Close();
        Assert.Equal(ConnectStatus.CLOSED, client.Status);

        using var peer = new LoopbackPeer();
        client.Connect("127.0.0.1", peer.Port);
        peer.Accept();
        LoopbackPeer.WaitFor(() => client.Connected, "the next connection");

        // The given-up attempt's end (the listener goes, refusing or resetting what waited) changes nothing.
        stuck.Close();
        foreach (TcpClient f in fill)
        {
            f.Close();
        }

        peer.Write(Small);
        LoopbackPeer.WaitFor(() => probe.Messages.Length == 1, "the frame of the next connection");
        Assert.Equal(Small, probe.Messages[0]);
        Assert.Equal((ConnectStatus.CONNECTED, 0, 0, 0), (client.Status, client.ReadsEnded, probe.Closes, probe.ServerCloses));
        client.Close();
    }

    [Fact]
    public void A_subscriber_may_close_the_client_from_a_frame_and_no_later_frame_comes()
    {
        using var peer = new LoopbackPeer();
        var client = new TcpClient();
        var probe = new Probe(client);
        client.OnMessage += (_, _, _) => client.Close();
        client.Connect("127.0.0.1", peer.Port);
        peer.Accept();
        LoopbackPeer.WaitFor(() => client.Connected, "the connection");

        peer.Write([.. Small, .. Medium]);

        LoopbackPeer.WaitFor(() => client.ReadsEnded == 1, "the read loop to end");
        Assert.Equal([Small], probe.Messages);
        Assert.Equal((ConnectStatus.CLOSED, 0, 0), (client.Status, probe.Closes, probe.ServerCloses));
    }

    [Fact]
    public void Close_raises_nothing_and_what_the_peer_does_afterwards_is_ignored()
    {
        using var peer = new LoopbackPeer();
        var client = new TcpClient();
        var probe = new Probe(client);
        client.Connect("127.0.0.1", peer.Port);
        peer.Accept();
        LoopbackPeer.WaitFor(() => client.Connected, "the connection");

        client.Close();
        client.Close();
        try
        {
            peer.Write(Small);
            peer.CloseConnection();
        }
        catch (System.Net.Sockets.SocketException)
        {
            // The client's close may already have reset the connection.
        }

        // The closed socket ends the pending read; once the loop has ended nothing of it can come.
        LoopbackPeer.WaitFor(() => client.ReadsEnded == 1, "the read loop to end");
        Assert.Equal(ConnectStatus.CLOSED, client.Status);
        Assert.Equal((0, 0, 0), (probe.Messages.Length, probe.Closes, probe.ServerCloses));
    }

    [Fact]
    public void Failures_noticed_on_several_threads_at_once_give_one_notice()
    {
        using var peer = new LoopbackPeer();
        for (int round = 0; round < 20; round++)
        {
            var client = new TcpClient();
            var probe = new Probe(client);
            client.Connect("127.0.0.1", peer.Port);
            peer.Accept();
            LoopbackPeer.WaitFor(() => client.Connected, "the connection");
            System.Net.Sockets.Socket socket = client.CurrentSocket!;

            using var start = new Barrier(4);
            Thread[] threads = Enumerable.Range(0, 4).Select(i => new Thread(() =>
            {
                start.SignalAndWait();
                if (i % 2 == 0)
                {
                    client.NotifyClose(socket);
                }
                else
                {
                    client.NotifyServerClose(socket);
                }
            })).ToArray();
            foreach (Thread t in threads)
            {
                t.Start();
            }

            foreach (Thread t in threads)
            {
                Assert.True(t.Join(LoopbackPeer.Timeout));
            }

            Assert.Equal(1, probe.Closes + probe.ServerCloses);
            Assert.Equal(ConnectStatus.CLOSED, client.Status);
        }
    }

    [Fact]
    public void The_receive_buffer_compacts_before_it_grows()
    {
        var cache = new DataCache();
        cache.AppendData(new byte[10000], 10000);
        cache.Skip(6000);
        var more = new byte[6000];
        more[0] = 0xAB;

        cache.AppendData(more, more.Length);

        Assert.Equal((0, 10000, 10240), (cache.Head, cache.Tail, cache.Buffer.Length));
        Assert.Equal(0xAB, cache.Buffer[4000]);

        // Still too small after compacting: it doubles and keeps the pending bytes.
        cache.Skip(100);
        cache.AppendData(new byte[20000], 20000);
        Assert.Equal((0, 29900, 40960), (cache.Head, cache.Tail, cache.Buffer.Length));
        Assert.Equal(0xAB, cache.Buffer[3900]);
    }
}
