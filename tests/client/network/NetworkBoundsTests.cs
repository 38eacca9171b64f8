using Game.Network;
using TcpClient = Game.Network.TcpClient;

namespace Game.Tests.Network;

/// <summary>A hostile or stalled peer cannot make the client hold memory without bound.</summary>
[Collection(NetworkCollection.Name)]
public class NetworkBoundsTests
{
    private static (NetworkService Service, LoopbackPeer Peer) Connected(Action<NetworkService>? configure = null)
    {
        var peer = new LoopbackPeer();
        var service = new NetworkService();
        configure?.Invoke(service);
        service.Connect("127.0.0.1", peer.Port);
        peer.Accept();
        LoopbackPeer.WaitFor(() => service.Connected, "the connection");
        return (service, peer);
    }

    [Fact]
    public void Frames_the_scripts_do_not_drain_close_the_connection_at_the_queue_bound()
    {
        const long bound = 1 << 20;
        var (service, peer) = Connected(s => s.MessageQueue.MaxQueuedBytes = bound);
        using (peer)
        {
            // 64 frames of 40 000 bytes: each costs its 64 KiB slot twice, so the bound is passed after a dozen.
            byte[] frame = LoopbackPeer.Frame(40_000, 3);
            for (int i = 0; i < 64 && service.Connected; i++)
            {
                peer.Write(frame);
            }

            LoopbackPeer.WaitFor(() => service.DetectSocketClosed, "the close at the queue bound");
            Assert.False(service.DetectServerClosed);
            Assert.InRange(service.MessageQueue.QueuedBytes, 1, bound);

            // What was queued before the bound is still read, in order and whole.
            int read = 0;
            while (service.ReadMessage() is { } message)
            {
                Assert.Equal((40_000, 3u), (message.Size, message.Cmd));
                message.Dispose();
                read++;
            }

            Assert.InRange(read, 1, (int)(bound / (2 * 65536)));
            Assert.Equal(0, service.MessageQueue.QueuedBytes);
            service.Close();
        }
    }

    [Fact]
    public void A_frame_of_the_largest_size_the_framing_accepts_is_queued_when_nothing_else_waits()
    {
        var queue = new MessageQueue();
        byte[] frame = LoopbackPeer.Frame(NetworkDef.MAX_FRAME_SIZE, 5);
        queue.PushMessage(frame, 0, frame.Length);
        Assert.True(queue.QueuedBytes > queue.MaxQueuedBytes);

        // Alone it may pass the bound; nothing more is let in while it waits.
        Assert.Throws<InvalidOperationException>(() => queue.PushMessage(LoopbackPeer.Frame(16, 6), 0, 16));
        MessageQueue.STMessage message = queue.PopMessage()!;
        Assert.Equal((NetworkDef.MAX_FRAME_SIZE, 5u, frame[^1]), (message.Size, message.Cmd, message.Body[^1]));
        message.Dispose();
        Assert.Equal(0, queue.QueuedBytes);
        queue.PushMessage(LoopbackPeer.Frame(16, 6), 0, 16);
    }

    [Fact]
    public void A_large_frame_costs_its_payload_and_its_buffer_is_given_back()
    {
        var queue = new MessageQueue();
        const int size = NetworkDef.MAX_POOLED_SLOT * 4 + 100;
        byte[] frame = LoopbackPeer.Frame(size, 9);
        queue.PushMessage(frame, 0, size);
        Assert.Equal(size - 16 + NetworkDef.MESSAGE_OVERHEAD, queue.QueuedBytes);
        MessageQueue.STMessage first = queue.PopMessage()!;
        Assert.Equal((size, size - 16), (first.Size, first.Body.Length));
        Assert.Equal(frame[16..], first.Body);
        first.Dispose();

        // Not pooled: the next frame of that size gets a fresh message, and the old body is the runtime's again.
        queue.PushMessage(frame, 0, size);
        Assert.NotSame(first, queue.PopMessage());

        // Small frames keep their pooled slot bodies of twice the slot.
        queue.PushMessage(LoopbackPeer.Frame(17, 1), 0, 17);
        Assert.Equal(64 + NetworkDef.MESSAGE_OVERHEAD, queue.QueuedBytes);
    }

    [Fact]
    public void A_flood_of_empty_frames_and_bursts_the_scripts_have_read_are_held_within_the_bounds()
    {
        // Empty frames: the bound counts what each message holds (128 bytes for its 32-byte body), not its body.
        var queue = new MessageQueue { MaxQueuedBytes = 1 << 20 };
        byte[] empty = LoopbackPeer.Frame(16, 1);
        int queued = 0;
        while (queued <= 1 << 20)
        {
            try
            {
                queue.PushMessage(empty, 0, 16);
                queued++;
            }
            catch (InvalidOperationException)
            {
                break;
            }
        }

        Assert.Equal((1 << 20) / (32 + NetworkDef.MESSAGE_OVERHEAD), queued);

        // Bursts of frames of many slot sizes, each read and disposed: each slot's free list keeps its bound at most.
        queue.MaxQueuedBytes = NetworkDef.MAX_QUEUED_BYTES;
        int[] sizes = [16, 40_000, 20_000, 10_000, 5_000, 2_500, 1_200, 600, 300, 150, 70];
        foreach (int size in sizes)
        {
            byte[] frame = LoopbackPeer.Frame(size, 2);
            for (int i = 0; i < 400; i++) queue.PushMessage(frame, 0, size);
            while (queue.PopMessage() is { } message) message.Dispose();
        }

        Assert.InRange(queue.PooledBytes, 1, sizes.Length * NetworkDef.MAX_POOLED_BYTES_PER_SLOT);

        // A steady stream of similar frames is still served from the pool.
        byte[] steady = LoopbackPeer.Frame(600, 3);
        queue.PushMessage(steady, 0, 600);
        MessageQueue.STMessage first = queue.PopMessage()!;
        first.Dispose();
        queue.PushMessage(steady, 0, 600);
        Assert.Same(first, queue.PopMessage());
    }

    [Fact]
    public void Sends_to_a_peer_that_never_reads_close_the_connection_at_the_backlog_bound()
    {
        const long bound = 4 << 20;
        var (service, peer) = Connected(s => s.Client.MaxSendBacklog = bound);
        using (peer)
        {
            // The peer reads nothing: past the socket buffers the sends stay in flight until the bound closes.
            var body = new byte[1 << 20];
            for (int i = 0; i < 256 && service.Connected; i++)
            {
                service.SendMessage(7, body);
            }

            LoopbackPeer.WaitFor(() => service.DetectSocketClosed, "the close at the backlog bound");
            Assert.False(service.Connected);
            Assert.InRange(service.Client.SendBacklog, 0, bound);
            service.Close();
        }
    }

    [Fact]
    public void Sends_of_a_closed_connection_that_end_late_leave_the_next_connections_backlog_alone()
    {
        using var stalled = new LoopbackPeer();
        using var next = new LoopbackPeer();
        var client = new TcpClient();
        var body = new byte[4 << 10];
        for (int round = 0; round < 10; round++)
        {
            // Thousands of small sends wait in flight to a peer that reads nothing; closing aborts them all.
            client.Connect("127.0.0.1", stalled.Port);
            stalled.Accept();
            LoopbackPeer.WaitFor(() => client.Connected, "the first connection");
            for (int i = 0; i < 4000; i++) client.SendMessage(7, body, body.Length);
            Assert.True(client.SendBacklog > 0);
            client.Close();

            // Their ends come while, or after, the next connection starts; none of them is counted against it.
            client.Connect("127.0.0.1", next.Port);
            next.Accept();
            LoopbackPeer.WaitFor(() => client.Connected, "the next connection");
            Thread.Sleep(50);
            Assert.Equal(0, client.SendBacklog);
            client.Close();
        }
    }

    [Fact]
    public void A_half_frame_that_waits_past_its_time_out_closes_the_connection()
    {
        var (service, peer) = Connected(s => s.Client.PartialFrameTimeout = 200);
        using (peer)
        {
            // A whole frame, then the first 20 bytes of one announced as 100.
            byte[] whole = LoopbackPeer.Frame(20, 1);
            byte[] half = LoopbackPeer.Frame(100, 2)[..20];
            peer.Write([.. whole, .. half]);
            LoopbackPeer.WaitFor(() => service.DetectSocketClosed, "the time-out of the half frame");
            Assert.False(service.DetectServerClosed);
            MessageQueue.STMessage? delivered = service.ReadMessage();
            Assert.Equal(1u, delivered?.Cmd);
            Assert.Null(service.ReadMessage());
            service.Close();
        }
    }
}
