using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Game.Network;
using TcpClient = Game.Network.TcpClient;

namespace Quarn.Bench.Client;

/// <summary>Frames of one size laid end to end, as the game server would stream them.</summary>
internal static class FrameStream
{
    public static byte[] Build(int frameSize, int totalBytes)
    {
        var bytes = new byte[totalBytes];
        for (int at = 0, cmd = 0; at < totalBytes; at += frameSize, cmd++)
        {
            BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(at), frameSize);
            BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(at + 4), (uint)cmd);
            bytes.AsSpan(at + NetworkDef.HEAD_SIZE, frameSize - NetworkDef.HEAD_SIZE).Fill((byte)cmd);
        }

        return bytes;
    }

    /// <summary>Reads every queued message as a script would (header and body) and disposes it.</summary>
    public static int Drain(NetworkService service, ref long sink)
    {
        int count = 0;
        while (service.ReadMessage() is { } message)
        {
            sink += message.Cmd + message.Body[message.Size - NetworkDef.HEAD_SIZE - 1];
            message.Dispose();
            count++;
        }

        return count;
    }
}

/// <summary>
/// The receive path without a socket: one full read (204800 bytes) is framed, each frame copied into a pooled
/// message and queued, then every message is read and disposed. Reported per frame.
/// </summary>
[MemoryDiagnoser]
public class ReceivePathBenchmarks
{
    private const int Read = NetworkDef.STREAM_BUFF_SIZE;

    private NetworkService _service = null!;
    private TcpClient _client = null!;
    private DataCache _cache = null!;
    private byte[] _frames64 = null!;
    private byte[] _frames4K = null!;
    private long _sink;

    [GlobalSetup]
    public void Setup()
    {
        _service = new NetworkService();
        _client = _service.Client;
        _cache = new DataCache();
        _frames64 = FrameStream.Build(64, Read);
        _frames4K = FrameStream.Build(4096, Read);

        // The first pass grows the receive buffer and fills the message pools; later ones reuse them.
        Frames64();
        Frames4K();
    }

    [Benchmark(OperationsPerInvoke = Read / 64)]
    public long Frames64() => Receive(_frames64);

    [Benchmark(OperationsPerInvoke = Read / 4096)]
    public long Frames4K() => Receive(_frames4K);

    private long Receive(byte[] read)
    {
        _client.ProcessReceivedBytes(null, _cache, read, read.Length);
        FrameStream.Drain(_service, ref _sink);
        return _sink;
    }
}

/// <summary>
/// The same path through a real loopback connection: a peer thread writes 1 MiB of frames per operation
/// while the benchmark thread, standing in for the main thread, reads and disposes them as they arrive.
/// Reported per frame.
/// </summary>
[MemoryDiagnoser]
public class LoopbackReceiveBenchmarks
{
    private const int Block = 1 << 20;

    private readonly SemaphoreSlim _write = new(0);
    private TcpListener _listener = null!;
    private Socket _peer = null!;
    private NetworkService _service = null!;
    private Thread _writer = null!;
    private byte[] _next = null!;
    private byte[] _frames64 = null!;
    private byte[] _frames4K = null!;
    private volatile bool _stop;
    private long _sink;

    [GlobalSetup]
    public void Setup()
    {
        _frames64 = FrameStream.Build(64, Block);
        _frames4K = FrameStream.Build(4096, Block);
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        _service = new NetworkService();
        _service.Connect("127.0.0.1", ((IPEndPoint)_listener.LocalEndpoint).Port);
        _peer = _listener.AcceptSocket();
        _peer.NoDelay = true;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!_service.Connected)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10))
            {
                throw new TimeoutException("the loopback connection did not come up");
            }

            Thread.Sleep(1);
        }

        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "loopback peer" };
        _writer.Start();
        Frames64();
        Frames4K();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _stop = true;
        _write.Release();
        _writer.Join();
        _service.Close();
        _peer.Dispose();
        _listener.Stop();
    }

    [Benchmark(OperationsPerInvoke = Block / 64)]
    public long Frames64() => Receive(_frames64, Block / 64);

    [Benchmark(OperationsPerInvoke = Block / 4096)]
    public long Frames4K() => Receive(_frames4K, Block / 4096);

    private long Receive(byte[] block, int frames)
    {
        _next = block;
        _write.Release();
        int read = 0;
        var spin = new SpinWait();
        while (read < frames)
        {
            int drained = FrameStream.Drain(_service, ref _sink);
            read += drained;
            if (drained == 0)
            {
                if (!_service.Connected)
                {
                    throw new InvalidOperationException("the loopback connection closed");
                }

                spin.SpinOnce(sleep1Threshold: -1);
            }
        }

        return _sink;
    }

    private void WriteLoop()
    {
        while (true)
        {
            _write.Wait();
            if (_stop)
            {
                return;
            }

            _peer.Send(_next);
        }
    }
}
