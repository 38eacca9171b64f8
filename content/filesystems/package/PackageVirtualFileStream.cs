using System.Buffers;
using System.Buffers.Binary;
using Microsoft.Win32.SafeHandles;
using nLoom.Core.Compress.Services;
using nLoom.Core.Crypto;
using nLoom.Core.FileSystems.Constants;
using nLoom.Core.FileSystems.Exceptions;
using nLoom.Core.FileSystems.Pools;
using nLoom.Core.Loggers;

namespace nLoom.Core.FileSystems.Package;

/// <summary>
/// The way from one file stream to the package bytes: either a handle of its own on the package file, closed
/// with the wrapper, or the package's one shared stream, left open. <see cref="ReadAt"/> copies a block's stored
/// bytes out: with positioned reads on the file handle when there is one, which share no file position and so
/// need no lock, otherwise by a seek and reads under the owning package's lock (<see cref="Lock"/>,
/// <see cref="Unlock"/>) when the stream is shared.
/// </summary>
public class PackageVirtualFileSystemStream : Stream
{
    private Stream? _origin;
    private readonly bool _leaveOpen;
    private PackageVirtualFileSystem? _fileSystem;
    private SafeFileHandle? _handle;

    public PackageVirtualFileSystemStream(Stream other, PackageVirtualFileSystem fileSystem, bool leaveOpen)
        : this(other, fileSystem, leaveOpen, null)
    {
    }

    /// <summary>A wrapper whose block copies read <paramref name="handle"/>, the file of <paramref name="other"/>, at their offsets.</summary>
    internal PackageVirtualFileSystemStream(Stream other, PackageVirtualFileSystem fileSystem, bool leaveOpen, SafeFileHandle? handle)
    {
        _origin = other;
        _fileSystem = fileSystem;
        _leaveOpen = leaveOpen;
        _handle = handle;
    }

    public override bool CanRead => _origin?.CanRead ?? false;

    public override bool CanSeek => _origin?.CanSeek ?? false;

    public override bool CanWrite => _origin?.CanWrite ?? false;

    public override long Length => _origin?.Length ?? 0;

    public override long Position
    {
        get => Origin.Position;
        set => Origin.Position = value;
    }

    private Stream Origin => _origin ?? throw new ObjectDisposedException(nameof(PackageVirtualFileSystemStream));

    /// <summary>
    /// Enters the package's lock when the package stream is shared, so that one copy's seek and reads never
    /// interleave with another's; a handle of its own has no position to share, and needs no lock.
    /// </summary>
    public void Lock()
    {
        if (_leaveOpen)
        {
            _fileSystem!.Lock();
        }
    }

    public void Unlock()
    {
        if (_leaveOpen)
        {
            _fileSystem!.Unlock();
        }
    }

    /// <summary>
    /// Copies <paramref name="count"/> bytes from <paramref name="offset"/> of the package into the buffer, at most
    /// <see cref="PackageVirtualFileStream.CopyBufferSize"/> per read; fewer when the package ends early.
    /// </summary>
    internal int ReadAt(long offset, byte[] to, int count)
    {
        if (count <= 0)
        {
            return 0;
        }

        ObjectDisposedException.ThrowIf(_origin == null, this);
        SafeFileHandle? handle = _handle;
        // Reads through the stream's one position take turns; positioned reads on the handle need no lock.
        bool throughStream = handle == null;
        if (throughStream)
        {
            Lock();
        }

        try
        {
            if (throughStream)
            {
                Origin.Seek(offset, SeekOrigin.Begin);
            }

            int copied = 0;
            while (copied < count)
            {
                int chunk = Math.Min(count - copied, PackageVirtualFileStream.CopyBufferSize);
                int read = handle != null
                    ? RandomAccess.Read(handle, to.AsSpan(copied, chunk), offset + copied)
                    : Origin.Read(to, copied, chunk);
                if (read == 0)
                {
                    break;
                }

                copied += read;
            }

            return copied;
        }
        finally
        {
            if (throughStream)
            {
                Unlock();
            }
        }
    }

    public override int Read(byte[] buffer, int offset, int count) => Origin.Read(buffer, offset, count);

    public override int Read(Span<byte> buffer) => Origin.Read(buffer);

    public override void Write(byte[] buffer, int offset, int count) => Origin.Write(buffer, offset, count);

    public override long Seek(long offset, SeekOrigin origin) => Origin.Seek(offset, origin);

    public override void SetLength(long value) => Origin.SetLength(value);

    public override void Flush() => _origin?.Flush();

    protected override void Dispose(bool disposing)
    {
        if (disposing && _origin != null && !_leaveOpen)
        {
            _origin.Dispose();
        }

        _origin = null;
        _fileSystem = null;
        _handle = null;
        base.Dispose(disposing);
    }
}

/// <summary>
/// One file of a package, decoded whole into a pooled buffer when it opens and served from memory afterwards.
/// Opening copies the block's stored bytes out (by positioned reads, or under the package lock from a shared
/// stream without a file handle), then decompresses and decrypts them outside any lock. No buffer is sized from the entry's claims alone: the stored bytes must lie inside the package,
/// a decompressed block grows its buffer with the bytes the codec really produces, and no codec may write past
/// the entry's original size.
/// </summary>
public class PackageVirtualFileStream : VirtualFileStream
{
    /// <summary>The largest block copy; the copy loop moves at most this many bytes per read.</summary>
    public const int CopyBufferSize = 131072;

    /// <summary>
    /// The first buffer of a decompressed block holds at most this many times its stored size (and never less
    /// than the smallest pooled buffer); content that expands further grows the buffer as it is produced.
    /// </summary>
    public const int InitialExpansion = 16;

    private readonly PackageBlockInfo _blockInfo;
    private readonly PackageVirtualFileSystemStream _vpkStream;
    private byte[]? _dataBuffer;
    private int _contentLength;
    private int _written;
    private MemoryStream? _memoryStream;
    private bool _opened;
    private bool _closed;

    public PackageVirtualFileStream(PackageVirtualFileSystemStream vpkStream, PackageBlockInfo blockInfo)
    {
        _vpkStream = vpkStream;
        _blockInfo = blockInfo;
    }

    public override bool CanRead => _opened && !_closed;

    public override bool CanSeek => _opened && !_closed;

    public override bool CanWrite => false;

    public override long Length => _blockInfo.OriginalSize;

    public override long Position
    {
        get => _memoryStream!.Position;
        set => _memoryStream!.Position = value;
    }

    /// <summary>A stream over the block, opened; when opening fails the stream and its package stream are disposed.</summary>
    internal static PackageVirtualFileStream Opened(PackageVirtualFileSystemStream vpkStream, PackageBlockInfo blockInfo)
    {
        var stream = new PackageVirtualFileStream(vpkStream, blockInfo);
        try
        {
            stream.Open();
            return stream;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>Decodes the whole block; errors of the entry, the codec or the transform propagate.</summary>
    public bool Open()
    {
        (byte[] data, int length, _) = DecodeWhole(_vpkStream, _blockInfo, exact: false);
        _dataBuffer = data;
        _contentLength = length;
        _memoryStream = new MemoryStream(data, 0, data.Length, writable: true, publiclyVisible: true);
        _memoryStream.SetLength(length);
        _opened = true;
        _closed = false;
        return true;
    }

    /// <summary>
    /// The block's whole content in a new array of its exact length, read and decoded straight into it: no pooled
    /// buffer, no copy out of one and no clearing of it, which is what a whole-file read would otherwise cost on
    /// top of the codec. The package stream is disposed. Content that expands beyond the first-buffer bound still
    /// grows in pooled buffers (see <see cref="InitialExpansion"/>) and is copied out at the end.
    /// </summary>
    internal static byte[] ReadAll(PackageVirtualFileSystemStream vpkStream, PackageBlockInfo block)
    {
        using (vpkStream)
        {
            (byte[] data, int length, bool pooled) = DecodeWhole(vpkStream, block, exact: true);
            if (!pooled)
            {
                return data;
            }

            byte[] bytes = GC.AllocateUninitializedArray<byte>(length);
            data.AsSpan(0, length).CopyTo(bytes);
            BufferPool.Shared.ReturnWritten(data, length);
            return bytes;
        }
    }

    /// <summary>
    /// The decoded and decrypted content and its length, checked against the entry; <c>Pooled</c> tells whether
    /// the array belongs to the shared pool. With <paramref name="exact"/> the content goes into an array of exactly
    /// its length whenever the entry's size lies within the first-buffer bound (never beyond what the stored
    /// bytes can claim).
    /// </summary>
    private static (byte[] Data, int Length, bool Pooled) DecodeWhole(PackageVirtualFileSystemStream vpkStream, PackageBlockInfo block, bool exact)
    {
        CheckEntry(block, vpkStream.Length);
        ICompressService? codec = null;
        ICryptoService? crypto = null;
        try
        {
            // Unknown codec or transform numbers fail here, before any buffer is rented.
            int compressType = BlockFlags.CompressType(block.Flags);
            int encryptType = BlockFlags.EncryptType(block.Flags);
            codec = compressType != 0 ? CompressService.CreateCompressService((CompressType)compressType) : null;
            crypto = encryptType != 0 ? CryptoService.CreateCryptoService((CryptoType)encryptType) : null;
            (byte[] data, int length, bool pooled) = Decode(vpkStream, block, codec, exact);
            try
            {
                if (crypto != null)
                {
                    Span<byte> key = stackalloc byte[8];
                    BinaryPrimitives.WriteInt64LittleEndian(key, block.EncryptKey);
                    // The transform reads each chunk before it writes it back, so it can work in place.
                    crypto.Decrypt(new MemoryStream(data, 0, length, writable: false), new MemoryStream(data, 0, length, writable: true), key.ToArray(), 8);
                }

                if (length != block.OriginalSize)
                {
                    throw new PackageStreamDataLengthMismatchException(length, block.OriginalSize);
                }
            }
            catch
            {
                if (pooled)
                {
                    BufferPool.Shared.ReturnWritten(data, length);
                }

                throw;
            }

            return (data, length, pooled);
        }
        finally
        {
            if (codec != null)
            {
                CompressService.DestroyCompressService(codec);
            }

            if (crypto != null)
            {
                CryptoService.DestroyCryptoService(crypto);
            }
        }
    }

    /// <summary>The entry must exist, start after the header, keep its stored bytes inside the package and fit one array.</summary>
    private static void CheckEntry(PackageBlockInfo block, long packageLength)
    {
        if (!block.IsStored)
        {
            throw new PackageBlockDisposedException();
        }

        if (block.Offset < PackageHeader.Size)
        {
            throw new PackageBlockOffsetErrorException(block.Offset, PackageHeader.Size);
        }

        if (block.OriginalSize < 0 || block.CompressedSize < 0)
        {
            throw new PackageStreamDataErrorException(Math.Min(block.OriginalSize, block.CompressedSize), 0);
        }

        long stored = block.StoredSize;
        if (stored > packageLength - block.Offset)
        {
            Int128 end = (Int128)block.Offset + stored;
            throw new PackageStreamDataErrorException(packageLength, end > long.MaxValue ? long.MaxValue : (long)end);
        }

        long size = Math.Max(block.OriginalSize, block.CompressedSize);
        if (size > int.MaxValue)
        {
            throw new PackageBlockDataSizeTooLargeException(size);
        }

        // The format allows 2^31 - 1 bytes, but one array holds at most Array.MaxLength (56 bytes fewer); the
        // stored bytes are copied into one, and decoded content that outgrows one fails as it is produced.
        if (stored > Array.MaxLength)
        {
            throw new PackageBlockDataSizeTooLargeException(stored);
        }
    }

    /// <summary>
    /// The decompressed (or plainly stored) content and its length: in a pooled buffer, or with
    /// <paramref name="exact"/> in an array of the content's length when the entry's size is within bound.
    /// </summary>
    private static (byte[] Data, int Length, bool Pooled) Decode(PackageVirtualFileSystemStream vpkStream, PackageBlockInfo block, ICompressService? codec, bool exact)
    {
        BufferPool pool = BufferPool.Shared;
        int stored = (int)block.StoredSize;
        // Stored bytes that are decompressed only pass through, so they take a buffer of the platform's pool,
        // which serves many threads better; plain content stays in its buffer and is handed out. Every byte of an
        // exact array is written before it is read (a short copy fails the length check), so it need not be zeroed.
        bool plainExact = codec == null && exact;
        byte[] storedBuffer = codec != null ? ArrayPool<byte>.Shared.Rent(stored) : plainExact ? GC.AllocateUninitializedArray<byte>(stored) : pool.Rent(stored);
        int copied;
        try
        {
            copied = vpkStream.ReadAt(block.Offset, storedBuffer, stored);
        }
        catch
        {
            if (!plainExact)
            {
                ReturnStored(storedBuffer, stored, codec != null);
            }

            throw;
        }

        if (codec == null)
        {
            return (storedBuffer, copied, !plainExact);
        }

        try
        {
            if (codec is CompressService service)
            {
                service.OutputLimit = block.OriginalSize;
            }

            long bound = Math.Max((long)copied * InitialExpansion, BufferPool.BucketSizes[0].Length);
            // Within the bound an exact array is the first buffer, and the limit keeps the codec from ever
            // growing it; a shorter result fails the length check.
            using PooledBufferStream output = exact && block.OriginalSize <= bound
                ? new PooledBufferStream(pool, GC.AllocateUninitializedArray<byte>((int)block.OriginalSize), block.OriginalSize)
                : new PooledBufferStream(pool, (int)Math.Min(bound, int.MaxValue), block.OriginalSize);
            codec.Decompress(new MemoryStream(storedBuffer, 0, copied, writable: false), output);
            int length = (int)output.Length;
            byte[] data = output.Detach();
            return (data, length, output.IsPooled);
        }
        finally
        {
            ReturnStored(storedBuffer, copied, passedThrough: true);
        }
    }

    private static void ReturnStored(byte[] buffer, int written, bool passedThrough)
    {
        if (passedThrough)
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        else
        {
            BufferPool.Shared.ReturnWritten(buffer, written);
        }
    }

    private MemoryStream Checked()
    {
        if (_closed)
        {
            throw new PackageStreamClosedException();
        }

        if (!_opened)
        {
            throw new PackageStreamNotOpenedException();
        }

        return _memoryStream!;
    }

    public override int Read(byte[] buffer, int offset, int count) => Checked().Read(buffer, offset, count);

    public override int Read(Span<byte> buffer) => Checked().Read(buffer);

    public override long Seek(long offset, SeekOrigin origin) => Checked().Seek(offset, origin);

    /// <summary>Changes only the copy in memory, and never beyond the buffer's length.</summary>
    public override void SetLength(long value)
    {
        MemoryStream memory = Checked();
        memory.SetLength(value);
        _written = Math.Max(_written, (int)memory.Length);
    }

    /// <summary>Changes only the copy in memory, and never beyond the buffer's length.</summary>
    public override void Write(byte[] buffer, int offset, int count)
    {
        MemoryStream memory = Checked();
        memory.Write(buffer, offset, count);
        _written = Math.Max(_written, (int)memory.Position);
    }

    public override void Flush() => Checked().Flush();

    /// <summary>A copy of the content.</summary>
    public byte[] ToArray() => Checked().ToArray();

    /// <summary>The pooled buffer itself, usually longer than the content.</summary>
    public byte[] GetBuffer() => Checked().GetBuffer();

    /// <summary>A copy of the whole content; the stream ends up at its end.</summary>
    public override byte[] ReadAllBytes()
    {
        MemoryStream memory = Checked();
        int length = (int)memory.Length;
        // Every byte is overwritten by the copy, so the array need not be zeroed first.
        byte[] bytes = GC.AllocateUninitializedArray<byte>(length);
        memory.GetBuffer().AsSpan(0, length).CopyTo(bytes);
        memory.Position = length;
        return bytes;
    }

    protected override void Dispose(bool disposing)
    {
        if (!_closed)
        {
            _closed = true;
            _vpkStream.Dispose();
            if (_dataBuffer != null)
            {
                // Pooled buffers stay zero-filled: clearing the bytes this stream wrote (its content, and what a
                // caller wrote past it) is enough, and costs far less than clearing all of a long buffer.
                int written = Math.Max(_contentLength, _written);
                BufferPool.Shared.ReturnWritten(_dataBuffer, written);
                _dataBuffer = null;
            }

            _memoryStream?.Dispose();
        }

        base.Dispose(disposing);
    }
}

/// <summary>The work item of a stream request: the package stream and the entry to decode.</summary>
public class PackageStreamContext
{
    public PackageVirtualFileSystemStream Stream = null!;

    public PackageBlockInfo BlockInfo;
}

/// <summary>Decodes one package file on a thread-pool worker; <see cref="ReadonlyVirtualFileStreamRequest.Stream"/> is null when that failed.</summary>
public class PackageReadonlyVirtualFileStreamRequest : ThreadedReadonlyVirtualFileStreamRequest<PackageStreamContext>
{
    public PackageReadonlyVirtualFileStreamRequest(PackageVirtualFileSystemStream vpkStream, PackageBlockInfo blockInfo)
        : base(new PackageStreamContext { Stream = vpkStream, BlockInfo = blockInfo })
    {
    }

    protected override IVirtualFileStream OpenStream(PackageStreamContext context) =>
        PackageVirtualFileStream.Opened(context.Stream, context.BlockInfo);

    protected override void OnError(PackageStreamContext context, Exception e) =>
        Logger.Error(FileSystemConst.LogTag, "Error occurred while reading package: {0}", e);
}
