using System.Buffers.Binary;
using System.Numerics;
using nLoom.Core.Loggers;

namespace Game.Network;

/// <summary>
/// The queue of received frames between the socket's I/O threads and the main thread. Each frame is copied
/// once into a pooled <see cref="STMessage"/>; messages are pooled per slot size (the smallest power of two
/// that holds the frame), and their bodies are reused by every later frame of the same slot, so a steady
/// stream of similar frames allocates nothing after the first ones.
/// </summary>
/// <remarks>
/// Any thread may push; one thread at a time (the main thread) pops, recycles and disposes. Two locks: one for
/// the free lists, one for the queue. No path holds both, so they need no order.
/// </remarks>
public sealed class MessageQueue : IDisposable
{
    /// <summary>Largest slot size; its body of twice the slot is still an array the runtime can make.</summary>
    private const int MaxSlotSize = 1 << 29;

    // Free lists by slot: index i holds the messages of slot 2^i, each list linked through STMessage._next
    // and used last-in-first-out.
    private readonly STMessage?[] _nodes = new STMessage?[BitOperations.Log2(MaxSlotSize) + 1];
    private Queue<STMessage> _message = new(64);
    private readonly Lock _messageSTLock = new();
    private readonly Lock _messageQueueLock = new();

    // The queue's length as of its last change, written under the queue's lock. Polls that find the queue
    // empty read only this, not the lock the I/O thread takes for every frame.
    private volatile int _queued;

    // Bytes of the messages queued or taken and not yet handed out (their bodies and overhead).
    private long _queuedBytes;
    private long _maxQueuedBytes = NetworkDef.MAX_QUEUED_BYTES;

    // Bytes of the messages in each free list (same index as _nodes), under _messageSTLock.
    private readonly long[] _pooledBytes = new long[BitOperations.Log2(MaxSlotSize) + 1];

    // The messages the reading thread has taken in one go and hands out one by one, oldest first: when it runs
    // empty it trades places with _message under the lock, so the reader takes the lock the I/O thread needs
    // for every frame once per batch, not once per message.
    private Queue<STMessage> _taken = new(64);

    /// <summary>One received frame: its header fields and, in the first <c>Size - 16</c> bytes of <see cref="Body"/>, its payload.</summary>
    public sealed class STMessage : IDisposable
    {
        internal STMessage? _next;
        // Given back by Dispose (into a free list, or to the runtime past the pool's bound) and not handed out since.
        internal bool _givenBack;

        internal STMessage(int slot, MessageQueue queue)
            : this(slot, new byte[2 * slot], queue)
        {
        }

        internal STMessage(int size, byte[] body, MessageQueue queue)
        {
            Size = size;
            Body = body;
            Queue = queue;
        }

        /// <summary>The frame's total size, header included; the payload is <c>Size - 16</c> bytes.</summary>
        public int Size { get; set; }

        public uint Cmd { get; set; }

        public uint Ret { get; set; }

        public uint Sid { get; set; }

        /// <summary>Holds the payload at its start; it is longer than the payload, so never read its length as the payload's.</summary>
        public byte[] Body { get; set; }

        /// <summary>The queue whose pool takes the message back.</summary>
        public MessageQueue Queue { get; set; }

        /// <summary>Gives the message back to its queue's pool; it must not be used afterwards. A second call is ignored.</summary>
        public void Dispose() => Queue.RecycleNode(this);
    }

    /// <summary>
    /// Largest number of bytes the unread messages may hold, their bodies and <see cref="NetworkDef.MESSAGE_OVERHEAD"/>
    /// each (64 MiB unless set). A frame that would pass it is refused with <see cref="InvalidOperationException"/>,
    /// which closes the connection it came from; one message alone may be larger, so that every frame the framing
    /// accepts can be read.
    /// </summary>
    public long MaxQueuedBytes
    {
        get => Interlocked.Read(ref _maxQueuedBytes);
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, NetworkDef.HEAD_SIZE);
            Interlocked.Exchange(ref _maxQueuedBytes, value);
        }
    }

    /// <summary>Bytes the unread messages hold: their bodies and <see cref="NetworkDef.MESSAGE_OVERHEAD"/> each.</summary>
    public long QueuedBytes => Interlocked.Read(ref _queuedBytes);

    /// <summary>Bytes the messages in the free lists hold, at most <see cref="NetworkDef.MAX_POOLED_BYTES_PER_SLOT"/> a slot.</summary>
    internal long PooledBytes
    {
        get
        {
            lock (_messageSTLock)
            {
                return _pooledBytes.Sum();
            }
        }
    }

    private static long Cost(STMessage message) => message.Body.Length + NetworkDef.MESSAGE_OVERHEAD;

    /// <summary>
    /// Copies the frame of <paramref name="size"/> bytes at <paramref name="begin"/> into a pooled message and
    /// queues it. Runs on the I/O thread that received the frame. A frame that would make the unread messages
    /// pass <see cref="MaxQueuedBytes"/> is refused with <see cref="InvalidOperationException"/>, unless nothing
    /// else is unread.
    /// </summary>
    public void PushMessage(byte[] buff, int begin, int size)
    {
        ArgumentNullException.ThrowIfNull(buff);
        ArgumentOutOfRangeException.ThrowIfLessThan(size, NetworkDef.HEAD_SIZE);
        ArgumentOutOfRangeException.ThrowIfNegative(begin);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, buff.Length - begin);

        int slot = GetSlotIndex(size);
        bool pooled = slot <= NetworkDef.MAX_POOLED_SLOT;
        long cost = (pooled ? 2L * slot : size - NetworkDef.HEAD_SIZE) + NetworkDef.MESSAGE_OVERHEAD;
        long queued = Interlocked.Add(ref _queuedBytes, cost);
        if (queued > cost && queued > MaxQueuedBytes)
        {
            Interlocked.Add(ref _queuedBytes, -cost);
            Logger.Error(LogTagDef.Network, "PushMessage, size: {0}: the unread messages would hold {1} bytes, above the bound of {2}", size, queued, MaxQueuedBytes);
            throw new InvalidOperationException($"the received messages the scripts have not read would pass {MaxQueuedBytes} bytes");
        }

        if (!pooled)
        {
            // A large frame gets just its payload and is not pooled: its memory goes back once it is disposed.
            var large = new STMessage(size, new byte[size - NetworkDef.HEAD_SIZE], this);
            InitMessage(large, buff, begin, size);
            Enqueue(large, size, slot);
            return;
        }

        STMessage? message;
        lock (_messageSTLock)
        {
            int list = BitOperations.Log2((uint)slot);
            message = _nodes[list];
            if (message != null)
            {
                _nodes[list] = message._next;
                message._next = null;
                message._givenBack = false;
                _pooledBytes[list] -= Cost(message);
            }
        }

        if (message != null)
        {
            if (NetLog.Debug)
            {
                Logger.Debug(LogTagDef.Network, "PushMessage, size: {0}, slot index: {1}, pop from cache!", size, slot);
            }
        }
        else
        {
            message = new STMessage(slot, this);
            if (NetLog.Debug)
            {
                Logger.Debug(LogTagDef.Network, "PushMessage, size: {0}, slot index: {1}, no struct in cache, generate new one!", size, slot);
            }
        }

        InitMessage(message, buff, begin, size);
        Enqueue(message, size, slot);
    }

    private void Enqueue(STMessage message, int size, int slot)
    {
        int count;
        lock (_messageQueueLock)
        {
            _message.Enqueue(message);
            count = _message.Count;
            _queued = count;
        }

        if (NetLog.Debug)
        {
            Logger.Debug(LogTagDef.Network, "PushMessage, size: {0}, slot index: {1}, total in queue: {2}", size, slot, count);
        }
    }

    /// <summary>The oldest queued message, or null when the queue is empty; never blocks.</summary>
    public STMessage? PopMessage()
    {
        if (_taken.Count == 0)
        {
            if (_queued == 0)
            {
                return null;
            }

            lock (_messageQueueLock)
            {
                (_message, _taken) = (_taken, _message);
                _queued = 0;
            }

            if (_taken.Count == 0)
            {
                return null;
            }
        }

        STMessage message = _taken.Dequeue();
        Interlocked.Add(ref _queuedBytes, -Cost(message));
        int count = _taken.Count + _queued;

        if (NetLog.Debug)
        {
            Logger.Debug(LogTagDef.Network, "PopMessage, size: {0}, total in queue: {1}", message.Size, count);
        }

        return message;
    }

    /// <summary>Drops the pooled messages and the undelivered ones. The queue can be used again afterwards.</summary>
    public void Dispose()
    {
        lock (_messageSTLock)
        {
            Array.Clear(_nodes);
            Array.Clear(_pooledBytes);
        }

        lock (_messageQueueLock)
        {
            _message.Clear();
            _queued = 0;
        }

        _taken.Clear();
        Interlocked.Exchange(ref _queuedBytes, 0);
    }

    /// <summary>The slot size of a frame of <paramref name="n"/> bytes: the smallest power of two of at least n, 1 for n of 1 or less.</summary>
    internal static int GetSlotIndex(int n)
    {
        if (n <= 1)
        {
            return 1;
        }

        ArgumentOutOfRangeException.ThrowIfGreaterThan(n, MaxSlotSize);
        return (int)BitOperations.RoundUpToPowerOf2((uint)n);
    }

    internal static void InitMessage(STMessage message, byte[] buff, int begin, int size)
    {
        message.Size = size;
        message.Cmd = BinaryPrimitives.ReadUInt32BigEndian(buff.AsSpan(begin + NetworkDef.CMD_INDEX));
        message.Ret = BinaryPrimitives.ReadUInt32BigEndian(buff.AsSpan(begin + NetworkDef.RET_INDEX));
        message.Sid = BinaryPrimitives.ReadUInt32BigEndian(buff.AsSpan(begin + NetworkDef.SID_INDEX));
        Buffer.BlockCopy(buff, begin + NetworkDef.HEAD_SIZE, message.Body, 0, size - NetworkDef.HEAD_SIZE);
    }

    /// <summary>
    /// Puts a message back into its slot's free list, unless that holds <see cref="NetworkDef.MAX_POOLED_BYTES_PER_SLOT"/>
    /// already: then it is left to the runtime. A message already given back is left alone: pooling it twice
    /// would hand one object to two later frames.
    /// </summary>
    internal void RecycleNode(STMessage message)
    {
        int slot = GetSlotIndex(message.Size);
        if (slot > NetworkDef.MAX_POOLED_SLOT)
        {
            return;
        }

        bool again;
        lock (_messageSTLock)
        {
            again = message._givenBack;
            message._givenBack = true;
            int list = BitOperations.Log2((uint)slot);
            if (!again && _pooledBytes[list] + Cost(message) <= NetworkDef.MAX_POOLED_BYTES_PER_SLOT)
            {
                message._next = _nodes[list];
                _nodes[list] = message;
                _pooledBytes[list] += Cost(message);
            }
        }

        if (again)
        {
            Logger.Warning(LogTagDef.Network, "Recycle Message, slot index: {0}, already given back: second dispose ignored", slot);
        }
        else if (NetLog.Debug)
        {
            Logger.Debug(LogTagDef.Network, "Recycle Message, slot index: {0}", slot);
        }
    }
}
