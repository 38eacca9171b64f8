using System.Collections.Concurrent;
using System.Numerics;

namespace nLoom.Core.Compress.BlockBasedCompression;

/// <summary>
/// The block buffers of one engine. A rent of n bytes gets the block buffer capacity for n: the next power of two
/// of at least n and 16 up to 1 MiB, exactly n above. At most 50 idle buffers of each capacity are kept.
/// </summary>
internal sealed class BlockBufferPool
{
    public const int MaxIdlePerCapacity = 50;
    private const int PowerOfTwoLimit = 1024 * 1024;
    private const int MinimumCapacity = 16;

    private readonly ConcurrentDictionary<int, Shelf> _shelves = new();

    public static int CapacityFor(int size)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        if (size > PowerOfTwoLimit)
        {
            return size;
        }

        return (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(size, MinimumCapacity));
    }

    public byte[] Rent(int size)
    {
        int capacity = CapacityFor(size);
        return _shelves.GetOrAdd(capacity, static c => new Shelf(c)).Take();
    }

    public void Return(byte[] buffer)
    {
        if (_shelves.TryGetValue(buffer.Length, out Shelf? shelf))
        {
            shelf.Put(buffer);
        }
    }

    private sealed class Shelf(int capacity)
    {
        private readonly Stack<byte[]> _idle = new();

        public byte[] Take()
        {
            lock (_idle)
            {
                if (_idle.TryPop(out byte[]? buffer))
                {
                    return buffer;
                }
            }

            // Every user writes a block's bytes before it reads them, so the buffer needs no clearing.
            return GC.AllocateUninitializedArray<byte>(capacity);
        }

        public void Put(byte[] buffer)
        {
            lock (_idle)
            {
                if (_idle.Count < MaxIdlePerCapacity)
                {
                    _idle.Push(buffer);
                }
            }
        }
    }
}

/// <summary>
/// A write-only stream over a fixed buffer that never fails for lack of room: once more is written than fits, it
/// keeps only the count and reports <see cref="Overflowed"/>, so a codec whose output outgrows its block is
/// finished cheaply and the block is stored as it was.
/// </summary>
internal sealed class BoundedBufferStream(byte[] buffer) : Stream
{
    public long Written { get; private set; }

    public bool Overflowed => Written > buffer.Length;

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => Written;

    public override long Position
    {
        get => Written;
        set => throw new NotSupportedException();
    }

    public override void Flush()
    {
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] source, int offset, int count) => Write(source.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> source)
    {
        if (!Overflowed && Written + source.Length <= buffer.Length)
        {
            source.CopyTo(buffer.AsSpan((int)Written));
        }

        Written += source.Length;
    }

    public override void WriteByte(byte value) => Write([value]);
}
