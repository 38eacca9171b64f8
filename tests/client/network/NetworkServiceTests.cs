/*
 * Tests how NetworkService and its MessageQueue hand received frames to a polling reader, and what
 * is left after a loss or a close. Socket tests connect a service to a LoopbackPeer, write frames
 * from the peer and poll ReadMessage; the queue tests push frames straight into a MessageQueue and
 * need no socket. Reading runs on another thread, so a test waits for an observable state before
 * it asserts. Client.ReadsEnded is the main such state: once it has risen for a connection, that
 * connection's read loop can no longer change the queue or the flags.
 */
using Game.Network;

namespace Game.Tests.Network;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other.
/// </summary>
[Collection(NetworkCollection.Name)]
public class NetworkServiceTests
{
    /// <summary>
    /// Connect only starts the attempt, so the peer accepts and the status is then polled. The
    /// caller must dispose the peer and close the service.
    /// </summary>
    private static (NetworkService Service, LoopbackPeer Peer) Connected()
    {
        var peer = new LoopbackPeer();
        var service = new NetworkService();
        service.Connect("127.0.0.1", peer.Port);
        peer.Accept();
        LoopbackPeer.WaitFor(() => service.Connected, "the connection");
        return (service, peer);
    }

    /// <summary>
    /// ReadMessage returns null while nothing is queued and removes the message when it succeeds,
    /// so the condition ends on the first hit and the captured variable keeps it. The caller owns
    /// the result; without a Dispose it does not return to the pool.
    /// </summary>
    private static MessageQueue.STMessage Next(NetworkService service)
    {
        MessageQueue.STMessage? message = null;
        LoopbackPeer.WaitFor(() => (message = service.ReadMessage()) != null, "a message");
        return message!;
    }

    /// <summary>
    /// Frame sizes include the 16-byte header: a frame of 17 carries one body byte.
    /// </summary>
    [Fact]
    public void Messages_are_pooled_by_slot_and_their_bodies_reused()
    {
        var (service, peer) = Connected();
        using (peer)
        {
            Assert.Null(service.ReadMessage());

            peer.Write(LoopbackPeer.Frame(17, 5));
            MessageQueue.STMessage first = Next(service);
            Assert.Equal((17, 5u, 15u, 25u), (first.Size, first.Cmd, first.Ret, first.Sid));
            Assert.Equal(5, first.Body[0]);
            first.Dispose();

            // 17 and 32 share slot 32: the message comes back with its 64-byte body.
            peer.Write(LoopbackPeer.Frame(32, 6));
            MessageQueue.STMessage second = Next(service);
            Assert.Same(first, second);
            Assert.Equal((32, 64), (second.Size, second.Body.Length));
            // Only Size - 16 bytes of a pooled body belong to the frame, here 32 - 16 = 16 of 64,
            // so Body.Length must not be taken for the payload's length.
            Assert.Equal(LoopbackPeer.Frame(32, 6)[16..], second.Body[..16]);

            // An empty body still takes slot 16.
            peer.Write(LoopbackPeer.Frame(16, 7));
            MessageQueue.STMessage empty = Next(service);
            Assert.NotSame(second, empty);
            Assert.Equal((16, 7u, 32), (empty.Size, empty.Cmd, empty.Body.Length));
            Assert.Null(service.ReadMessage());
            service.Close();
        }
    }

    /// <summary>
    /// Sizes 20 and 24 fall in the same slot. Were the message put in the free list twice, both
    /// pushes would take the same object and the second would overwrite the first one's Cmd.
    /// </summary>
    [Fact]
    public void A_second_dispose_does_not_hand_one_message_to_two_frames()
    {
        var queue = new MessageQueue();
        queue.PushMessage(LoopbackPeer.Frame(20, 1), 0, 20);
        MessageQueue.STMessage message = queue.PopMessage()!;
        message.Dispose();
        message.Dispose();

        queue.PushMessage(LoopbackPeer.Frame(20, 2), 0, 20);
        queue.PushMessage(LoopbackPeer.Frame(24, 3), 0, 24);

        MessageQueue.STMessage a = queue.PopMessage()!;
        MessageQueue.STMessage b = queue.PopMessage()!;
        Assert.NotSame(a, b);
        Assert.Equal((2u, 3u), (a.Cmd, b.Cmd));
    }

    /// <summary>
    /// Pushes and pops alternate so that new messages arrive while older ones still wait, as 2 does
    /// when 3 comes. Message 6 is still queued when Dispose runs.
    /// </summary>
    [Fact]
    public void Messages_are_read_in_arrival_order_and_Dispose_drops_those_not_read()
    {
        var queue = new MessageQueue();
        queue.PushMessage(LoopbackPeer.Frame(20, 1), 0, 20);
        queue.PushMessage(LoopbackPeer.Frame(20, 2), 0, 20);
        Assert.Equal(1u, queue.PopMessage()!.Cmd);
        queue.PushMessage(LoopbackPeer.Frame(20, 3), 0, 20);
        Assert.Equal(2u, queue.PopMessage()!.Cmd);
        queue.PushMessage(LoopbackPeer.Frame(20, 4), 0, 20);
        Assert.Equal(3u, queue.PopMessage()!.Cmd);
        Assert.Equal(4u, queue.PopMessage()!.Cmd);
        Assert.Null(queue.PopMessage());

        queue.PushMessage(LoopbackPeer.Frame(20, 5), 0, 20);
        queue.PushMessage(LoopbackPeer.Frame(20, 6), 0, 20);
        Assert.Equal(5u, queue.PopMessage()!.Cmd);
        queue.Dispose();
        Assert.Null(queue.PopMessage());
    }

    /// <summary>
    /// DetectSocketClosed is set by either kind of loss; DetectServerClosed only when the peer ends
    /// the stream, not when the client gives up over a bad header.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_lost_connection_sets_the_flags_and_Close_clears_them(bool serverEndsStream, bool serverClosedFlag)
    {
        var (service, peer) = Connected();
        using (peer)
        {
            // One frame arrives before the loss; it stays readable after it.
            peer.Write(LoopbackPeer.Frame(20, 1), LoopbackPeer.Frame(20, 2));
            Assert.Equal(1u, Next(service).Cmd);
            if (serverEndsStream)
            {
                peer.CloseConnection();
            }
            else
            {
                // A total size of 15 is smaller than the 16-byte header itself, so the framing
                // refuses it and the client closes from its side.
                peer.Write(LoopbackPeer.Header(15));
            }

            // The notice is the read loop's last act: once the loop has ended, both flags are as the loss left them.
            LoopbackPeer.WaitFor(() => service.Client.ReadsEnded == 1, "the loss to be noticed");
            Assert.True(service.DetectSocketClosed);
            Assert.Equal(serverClosedFlag, service.DetectServerClosed);
            Assert.Equal(ConnectStatus.CLOSED, service.Status);
            // A loss keeps what was already queued; here frame 2 is read after the status has
            // become CLOSED.
            Assert.Equal(2u, Next(service).Cmd);

            service.Close();
            Assert.False(service.DetectSocketClosed);
            Assert.False(service.DetectServerClosed);
        }
    }

    [Fact]
    public void Close_drops_the_undelivered_messages()
    {
        var (service, peer) = Connected();
        using (peer)
        {
            // Arrivals are counted by a second subscriber because polling ReadMessage would take
            // out the very message that Close must drop. The handler runs on the reading thread,
            // hence the interlocked count.
            int received = 0;
            service.Client.OnMessage += (_, _, _) => Interlocked.Increment(ref received);
            peer.Write(LoopbackPeer.Frame(20, 1));
            Next(service).Dispose();
            peer.Write(LoopbackPeer.Frame(20, 2));
            LoopbackPeer.WaitFor(() => Volatile.Read(ref received) == 2, "the second message to be queued");

            service.Close();

            Assert.Null(service.ReadMessage());
            Assert.False(service.Connected);
        }
    }

    [Fact]
    public void After_Close_no_message_of_the_closed_connection_is_queued()
    {
        using var peer = new LoopbackPeer();
        var service = new NetworkService();
        // Frames too large to be pooled: each takes a while to copy, which is when a close can come.
        byte[] burst = [.. LoopbackPeer.Frame(300_000, 1), .. LoopbackPeer.Frame(20, 2)];
        for (int round = 0; round < 30; round++)
        {
            // ReadsEnded keeps counting across the connections of one client, so each round waits
            // for its own starting value plus one.
            int ended = service.Client.ReadsEnded;
            service.Connect("127.0.0.1", peer.Port);
            peer.Accept();
            LoopbackPeer.WaitFor(() => service.Connected, "the connection");

            // The peer keeps the client's read loop busy delivering frames while the scripts close.
            using var stop = new CancellationTokenSource();
            // Write can block once the client stops reading, so the flood has its own thread, and
            // as a background thread it cannot keep the process alive if it hangs.
            var flood = new Thread(() =>
            {
                try
                {
                    while (!stop.IsCancellationRequested) peer.Write(burst);
                }
                catch (System.Net.Sockets.SocketException)
                {
                    // The client's close resets the connection.
                }
            }) { IsBackground = true };
            flood.Start();
            // Closing before any frame has arrived would miss the case under test: a close while
            // the read loop is delivering.
            LoopbackPeer.WaitFor(() => service.MessageQueue.QueuedBytes > 0, "the first frames");
            service.Close();

            // Once the closed connection's read loop has ended, nothing of it can come any more.
            LoopbackPeer.WaitFor(() => service.Client.ReadsEnded == ended + 1, "the read loop to end");
            // The flood is stopped only after the read loop has ended, so frames keep coming
            // throughout the close. It is joined before the next round because both use the same
            // peer.
            stop.Cancel();
            Assert.True(flood.Join(LoopbackPeer.Timeout));
            Assert.Null(service.ReadMessage());
            Assert.Equal(0, service.MessageQueue.QueuedBytes);
            Assert.False(service.DetectSocketClosed);
        }
    }

    /// <summary>
    /// The outcome depends on how two threads interleave, so the race is repeated 50 times and a
    /// failure names its round.
    /// </summary>
    [Fact]
    public void A_Close_that_meets_a_loss_on_its_way_leaves_both_flags_clear()
    {
        using var peer = new LoopbackPeer();
        var service = new NetworkService();
        for (int round = 0; round < 50; round++)
        {
            int ended = service.Client.ReadsEnded;
            service.Connect("127.0.0.1", peer.Port);
            peer.Accept();
            LoopbackPeer.WaitFor(() => service.Connected, "the connection");

            // The scripts close the moment the status shows the server's close, while its notice may be on its way.
            peer.CloseConnection();
            var spin = new SpinWait();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (service.Status == ConnectStatus.CONNECTED && clock.Elapsed < LoopbackPeer.Timeout)
            {
                // The -1 keeps SpinWait from ever sleeping for a millisecond, which could let the
                // notice finish before Close is called.
                spin.SpinOnce(-1);
            }

            service.Close();
            // The flags are checked only now, since a notice still on its way could set them after
            // Close had cleared them.
            LoopbackPeer.WaitFor(() => service.Client.ReadsEnded == ended + 1, "the read loop to end");
            Assert.False(service.DetectSocketClosed, $"round {round}");
            Assert.False(service.DetectServerClosed, $"round {round}");
        }
    }
}
