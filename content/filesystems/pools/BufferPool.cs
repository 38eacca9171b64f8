using System.Buffers;
using System.Collections.Concurrent;
using nLoom.Core.FileSystems.Constants;
using nLoom.Core.FileSystems.Exceptions;
using nLoom.Core.Loggers;
using nLoom.Core.ObjectPools.ArrayPools;

namespace nLoom.Core.FileSystems.Pools;

/// <summary>
/// The pool of the large buffers that decoded package files live in: four buckets of fixed lengths from 128 KiB
/// to 4 MiB. A request is served by the first bucket whose buffers are long enough; a longer request, or one
/// whose bucket is empty, gets a fresh array of exactly the asked length. A returned array goes back only to the
/// bucket of its exact length, otherwise it is dropped. Safe from any thread: each bucket takes its own spin lock.
/// </summary>
public class BufferPool : ArrayPool<byte>
{
    public const int BucketCount = 4;

    /// <summary>(buffer length, number of buffers) of each bucket, in rising length.</summary>
    public static readonly (int Length, int Count)[] BucketSizes =
    [
        (131072, 8),
        (524288, 6),
        (1048576, 4),
        (4194304, 2),
    ];

    private static BufferPool? s_sharedInstance;

    private readonly ConcurrentDictionary<int, Bucket<byte>> _buckets = new();
    private readonly bool _logMissing;

    public BufferPool(bool logMissing = false)
    {
        _logMissing = logMissing;
        for (int i = 0; i < BucketCount; i++)
        {
            if (!_buckets.TryAdd(i, new Bucket<byte>(BucketSizes[i].Length, BucketSizes[i].Count)))
            {
                throw new FileSystemBufferPoolInitFailedException("Bucket add failed, index: " + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        }
    }

    /// <summary>The pool every package stream shares; concurrent first uses all get the same instance.</summary>
    public static new BufferPool Shared
    {
        get
        {
            BufferPool? pool = Volatile.Read(ref s_sharedInstance);
            if (pool != null)
            {
                return pool;
            }

            Interlocked.CompareExchange(ref s_sharedInstance, new BufferPool(), null);
            return s_sharedInstance!;
        }
    }

    /// <summary>The largest length a bucket lends; longer requests are always fresh arrays.</summary>
    public static int MaxPooledLength => BucketSizes[BucketCount - 1].Length;

    public override byte[] Rent(int minimumLength)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(minimumLength);
        int index = SelectBucket(minimumLength);
        if (index < 0)
        {
            return new byte[minimumLength];
        }

        byte[]? buffer = _buckets[index].Rent();
        if (buffer != null)
        {
            return buffer;
        }

        if (_logMissing)
        {
            Logger.Warning(FileSystemConst.LogTag, "Rent from buffer pool failed, size: {0}, force create new buffer..", minimumLength);
        }

        return new byte[minimumLength];
    }

    public override void Return(byte[] array, bool clearArray = false)
    {
        ArgumentNullException.ThrowIfNull(array);
        int index = -1;
        for (int i = 0; i < BucketCount && index < 0; i++)
        {
            index = BucketSizes[i].Length == array.Length ? i : -1;
        }

        if (index < 0)
        {
            return;
        }

        if (clearArray)
        {
            Array.Clear(array);
        }

        _buckets[index].Return(array);
    }

    /// <summary>
    /// Returns an array whose first <paramref name="written"/> bytes are the only ones its user wrote, clearing
    /// just those: the pool's arrays stay zero-filled without clearing the unused rest of a long buffer.
    /// </summary>
    internal void ReturnWritten(byte[] array, int written)
    {
        Array.Clear(array, 0, Math.Min(written, array.Length));
        Return(array);
    }

    private static int SelectBucket(int minimumLength)
    {
        for (int i = 0; i < BucketCount; i++)
        {
            if (BucketSizes[i].Length >= minimumLength)
            {
                return i;
            }
        }

        return -1;
    }
}
