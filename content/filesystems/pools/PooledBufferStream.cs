using System.Buffers;

namespace nLoom.Core.FileSystems.Pools;

/// <summary>
/// A write-only stream into buffers of a <see cref="BufferPool"/> that grows with the bytes actually written, up
/// to a fixed limit: a decoder writes the content here without its announced size being trusted for the first
/// buffer. Growing rents a longer buffer (at least double, at most the limit), copies and returns the old one
/// with its written bytes cleared.
/// Writing past the limit fails before any byte past it is stored. As a buffer writer it lets a decoder write
/// into the buffer itself. <see cref="Detach"/> hands the buffer over. A caller may give the first buffer: it is
/// never returned to the pool (it need not be zero-filled), and <see cref="IsPooled"/> tells which kind is held.
/// </summary>
internal sealed class PooledBufferStream : Stream, IBufferWriter<byte>
{
    private readonly BufferPool _pool;
    private readonly long _limit;
    private byte[]? _buffer;
    private byte[]? _own;
    private int _length;

    public PooledBufferStream(BufferPool pool, int initialCapacity, long limit)
    {
        _pool = pool;
        _limit = limit;
        _buffer = pool.Rent((int)Math.Min(initialCapacity, limit));
    }

    /// <summary>A stream that writes into <paramref name="first"/> until it outgrows it.</summary>
    public PooledBufferStream(BufferPool pool, byte[] first, long limit)
    {
        _pool = pool;
        _limit = limit;
        _buffer = _own = first;
    }

    /// <summary>Whether the buffer held (or detached last) came from the pool, rather than from the caller.</summary>
    public bool IsPooled { get; private set; } = true;

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => _buffer != null;

    public override long Length => _length;

    public override long Position
    {
        get => _length;
        set => throw new NotSupportedException();
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> source)
    {
        ObjectDisposedException.ThrowIf(_buffer == null, this);
        long end = (long)_length + source.Length;
        if (end > _limit)
        {
            throw new InvalidDataException(FormattableString.Invariant($"Decoded data is longer than the {_limit} bytes announced."));
        }

        if (end > _buffer.Length)
        {
            Grow((int)end);
        }

        source.CopyTo(_buffer.AsSpan(_length));
        _length = (int)end;
    }

    public override void WriteByte(byte value) => Write([value]);

    /// <summary>Room for at least <paramref name="sizeHint"/> bytes (at least one), never past the limit.</summary>
    public Span<byte> GetSpan(int sizeHint = 0)
    {
        ObjectDisposedException.ThrowIf(_buffer == null, this);
        long end = (long)_length + Math.Max(sizeHint, 1);
        if (end > _limit)
        {
            throw new InvalidDataException(FormattableString.Invariant($"Decoded data is longer than the {_limit} bytes announced."));
        }

        if (end > _buffer.Length)
        {
            Grow((int)end);
        }

        return _buffer.AsSpan(_length, (int)Math.Min(_buffer.Length, _limit) - _length);
    }

    public Memory<byte> GetMemory(int sizeHint = 0)
    {
        GetSpan(sizeHint);
        return _buffer.AsMemory(_length, (int)Math.Min(_buffer!.Length, _limit) - _length);
    }

    public void Advance(int count)
    {
        ObjectDisposedException.ThrowIf(_buffer == null, this);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, (int)Math.Min(_buffer.Length, _limit) - _length);
        _length += count;
    }

    /// <summary>The buffer holding the bytes written (usually longer than <see cref="Length"/>); the stream keeps nothing.</summary>
    public byte[] Detach()
    {
        ObjectDisposedException.ThrowIf(_buffer == null, this);
        byte[] buffer = _buffer;
        IsPooled = buffer != _own;
        _buffer = null;
        return buffer;
    }

    private void Grow(int needed)
    {
        long doubled = Math.Max((long)_buffer!.Length * 2, needed);
        byte[] next = _pool.Rent((int)Math.Min(Math.Min(doubled, _limit), Array.MaxLength));
        if (next.Length < needed)
        {
            _pool.Return(next);
            throw new InvalidDataException(FormattableString.Invariant($"Decoded data does not fit in one buffer: {needed} bytes."));
        }

        _buffer.AsSpan(0, _length).CopyTo(next);
        GiveBack(_buffer);
        _buffer = next;
    }

    protected override void Dispose(bool disposing)
    {
        if (_buffer != null)
        {
            GiveBack(_buffer);
            _buffer = null;
        }

        base.Dispose(disposing);
    }

    private void GiveBack(byte[] buffer)
    {
        if (buffer != _own)
        {
            _pool.ReturnWritten(buffer, _length);
        }
    }

    public override void Flush()
    {
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();
}
