namespace nLoom.Core.Compress.Services;

/// <summary>
/// A write-only pass-through that counts the bytes written to the stream below it. With a limit, a write that
/// would carry the count past it fails with the codec's output-limit error before any of its bytes are passed on.
/// </summary>
internal sealed class CountingStream(Stream inner, long limit = long.MaxValue) : Stream
{
    public long Count { get; private set; }

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override void Flush() => inner.Flush();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count)
    {
        CheckRoom(count);
        inner.Write(buffer, offset, count);
        Count += count;
    }

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        CheckRoom(buffer.Length);
        inner.Write(buffer);
        Count += buffer.Length;
    }

    public override void WriteByte(byte value)
    {
        CheckRoom(1);
        inner.WriteByte(value);
        Count++;
    }

    private void CheckRoom(int count)
    {
        if (count > limit - Count)
        {
            throw CompressService.OutputLimitExceeded(limit);
        }
    }
}
