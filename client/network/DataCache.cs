using nLoom.Core.Loggers;

namespace Game.Network;

/// <summary>
/// The receive buffer of one connection: bytes are appended at <see cref="Tail"/> and consumed from
/// <see cref="Head"/>. Consumed bytes are reclaimed only when an append would not fit (the pending bytes move
/// to the start), and the buffer doubles only when that is still not enough. It never shrinks. Used by one
/// thread at a time, so it takes no lock. Sizes are computed in 64 bits, so a large append cannot overflow.
/// </summary>
public sealed class DataCache
{
    private byte[] _buffer;
    private int _buffSize;

    public DataCache()
    {
        _buffSize = NetworkDef.DATA_CACHE_INIT_SIZE;
        _buffer = new byte[_buffSize];
    }

    /// <summary>Index of the first unconsumed byte.</summary>
    public int Head { get; private set; }

    /// <summary>Index after the last received byte.</summary>
    internal int Tail { get; private set; }

    public byte[] Buffer => _buffer;

    /// <summary>Number of unconsumed bytes.</summary>
    public int DataSize => Tail - Head;

    /// <summary>Appends the first <paramref name="len"/> bytes of <paramref name="data"/>.</summary>
    public void AppendData(byte[] data, int len)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfNegative(len);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(len, data.Length);

        long required = (long)Tail + len;
        if (required > _buffSize)
        {
            Rearrange();
            required = (long)Tail + len;
            if (required > _buffSize)
            {
                Resize(required);
            }
        }

        System.Buffer.BlockCopy(data, 0, _buffer, Tail, len);
        Tail += len;
        if (NetLog.Debug)
        {
            Logger.Debug(LogTagDef.Network, "DataCache appendData, size: {0}, total: {1}", len, DataSize);
        }
    }

    /// <summary>Consumes <paramref name="size"/> bytes at <see cref="Head"/>.</summary>
    public void Skip(int size)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, DataSize);
        Head += size;
        if (NetLog.Debug)
        {
            Logger.Debug(LogTagDef.Network, "DataCache skip: {0}, total left: {1}", size, DataSize);
        }
    }

    /// <summary>Moves the pending bytes to the start of the buffer.</summary>
    internal void Rearrange()
    {
        if (Head < 1)
        {
            return;
        }

        System.Buffer.BlockCopy(_buffer, Head, _buffer, 0, DataSize);
        Tail -= Head;
        Head = 0;
        if (NetLog.Debug)
        {
            Logger.Debug(LogTagDef.Network, "Buffer rearrange, new tail: {0}", Tail);
        }
    }

    /// <summary>Doubles the buffer until it holds <paramref name="sizeRequired"/> bytes, keeping its content.</summary>
    internal void Resize(long sizeRequired)
    {
        long newSize = _buffSize;
        while (newSize < sizeRequired)
        {
            newSize *= 2;
        }

        byte[] buffer;
        try
        {
            if (newSize > Array.MaxLength)
            {
                if (sizeRequired > Array.MaxLength)
                {
                    throw new OutOfMemoryException($"{sizeRequired} bytes exceed the largest possible buffer");
                }

                newSize = Array.MaxLength;
            }

            buffer = new byte[newSize];
        }
        catch (OutOfMemoryException e)
        {
            Logger.Fatal(LogTagDef.Network, "Resize data cache buffer failed, new size: {0}, exception: {1}", newSize, e);
            throw;
        }

        System.Buffer.BlockCopy(_buffer, 0, buffer, 0, Tail);
        if (NetLog.Debug)
        {
            Logger.Debug(LogTagDef.Network, "Buffer resize, old size: {0}, new size: {1}", _buffSize, newSize);
        }

        _buffer = buffer;
        _buffSize = (int)newSize;
    }
}
