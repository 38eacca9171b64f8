using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using nLoom.Core.Base;
using nLoom.Core.Compress.Services;
using nLoom.Core.FileSystems.Exceptions;
using nLoom.Core.FileSystems.Pools;
using nLoom.Core.Utils;

namespace nLoom.Core.Compress.BlockBasedCompression;

/// <summary>
/// Writes and reads the block-based container: a 68-byte header with the input's MD5, each block compressed on
/// its own, and a table of 21-byte entries after the block data. Every stream access happens under a lock (input,
/// output, table; nested only as table then output) and codec work outside them, so the per-block steps run on
/// any number of threads at once. Offsets are positions in the container's stream, counted from its start.
/// </summary>
public abstract class BlockBasedCompression : BaseObject
{
    /// <summary>The largest block size a container may declare before its buffers are rented: 64 MiB.</summary>
    public const int DefaultMaxBlockSize = 64 * 1024 * 1024;

    protected readonly object _inputLock = new();
    protected readonly object _outputLock = new();
    protected readonly object _tableLock = new();

    private BlockBufferPool? _buffers;
    protected BlockBasedCompressionHeader? _header;
    protected BlockBasedCompressionBlockTable? _blockTable;
    protected long _inputStart;
    protected long _outputStart;

    /// <summary>When set, the MD5 check at the end of decompression is skipped.</summary>
    public bool SkipValidation { get; set; }

    /// <summary>
    /// The largest block size accepted from a container's header: each worker rents two buffers of that size,
    /// so a header is refused above it before anything is rented.
    /// </summary>
    public int MaxBlockSize { get; set; } = DefaultMaxBlockSize;

    /// <summary>The current header's block count, 0 before a header exists.</summary>
    public int BlockCount => _header?.BlockCount ?? 0;

    /// <summary>The room a block of <paramref name="blockSize"/> input bytes gets: its stored bytes never exceed it.</summary>
    public static int BlockBufferCapacity(int blockSize) => BlockBufferPool.CapacityFor(blockSize);

    protected override void OnCreate()
    {
        _buffers = new BlockBufferPool();
    }

    protected override void OnDestroy()
    {
        _buffers = null;
    }

    /// <summary>Makes the header (reading the input once for its MD5) and an empty table; leaves room for the header.</summary>
    protected void BeginCompress(Stream input, Stream output, BlockBasedCompressionOptions options)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentOutOfRangeException.ThrowIfLessThan(options.BlockSize, 1, nameof(options.BlockSize));
        // A container whose type is not a codec could not be read back, even one without blocks.
        if (options.CompressType is < CompressType.LZMA or > CompressType.Zlib)
        {
            throw new ArgumentOutOfRangeException(nameof(options.CompressType), options.CompressType, "Unknown compress type.");
        }

        lock (_inputLock)
        {
            _inputStart = input.Position;
            _header = CreateHeader(input, options);
            _blockTable = CreateBlockTable(_header.BlockCount);
        }

        lock (_outputLock)
        {
            _outputStart = output.Position;
            output.Seek(_outputStart + BlockBasedCompressionHeader.MarshalSize, SeekOrigin.Begin);
        }
    }

    protected BlockBasedCompressionHeader CreateHeader(Stream input, BlockBasedCompressionOptions options)
    {
        long blockCount = CalculateBlockCount(input.Length - _inputStart, options.BlockSize);
        if (blockCount > int.MaxValue)
        {
            throw new ArgumentException("The input needs more blocks than a container holds: " + blockCount, nameof(input));
        }

        string md5 = MessageDigestUtils.MD5(input);
        return new BlockBasedCompressionHeader
        {
            Id = BlockBasedCompressionConst.Id,
            Version = BlockBasedCompressionConst.Version,
            CompressType = options.CompressType,
            BlockSize = options.BlockSize,
            BlockCount = (int)blockCount,
            Md5 = md5,
        };
    }

    protected static long CalculateBlockCount(long length, int blockSize) => (long)Math.Ceiling(length / (double)blockSize);

    protected static BlockBasedCompressionBlockTable CreateBlockTable(int blockCount) => new(blockCount);

    /// <summary>Reads, compresses and appends one block, then records its entry.</summary>
    protected void SafeCompress(Stream input, Stream output, BlockBasedCompressionOptions options, int blockIndex)
    {
        BlockBufferPool buffers = BuffersOrThrow();
        byte[] raw = buffers.Rent(options.BlockSize);
        byte[] packed = buffers.Rent(options.BlockSize);
        try
        {
            int originSize = SafeReadRawBlockData(input, raw, options.BlockSize, blockIndex);
            int packedSize = SafeBufferedCompress(raw, originSize, packed, options);
            bool compressed = packedSize >= 0;
            int storedSize = compressed ? packedSize : originSize;
            long offset = SafeWriteCompressedDataToOutput(output, compressed ? packed : raw, storedSize);
            SafeSaveBlockInfo(new BlockBasedCompressionBlockInfo
            {
                BlockIndex = blockIndex,
                BlockOffset = offset,
                OriginSize = originSize,
                CompressedSize = storedSize,
                Compressed = compressed,
            });
        }
        finally
        {
            buffers.Return(raw);
            buffers.Return(packed);
        }
    }

    private int SafeReadRawBlockData(Stream input, byte[] raw, int blockSize, int blockIndex)
    {
        lock (_inputLock)
        {
            long position = _inputStart + (long)blockSize * blockIndex;
            if (position >= input.Length)
            {
                throw new BlockBasedCompressionDataNotEnoughException();
            }

            input.Seek(position, SeekOrigin.Begin);
            return input.ReadAtLeast(raw.AsSpan(0, blockSize), blockSize, throwOnEndOfStream: false);
        }
    }

    /// <summary>The codec output's length in <paramref name="packed"/>, or -1 when it does not fit there.</summary>
    private static int SafeBufferedCompress(byte[] raw, int originSize, byte[] packed, BlockBasedCompressionOptions options)
    {
        ICompressService service = CompressService.CreateCompressService(options.CompressType, options.CompressOptions);
        try
        {
            using var source = new MemoryStream(raw, 0, originSize, writable: false);
            using var target = new BoundedBufferStream(packed);
            service.Compress(source, target);
            return target.Overflowed ? -1 : (int)target.Written;
        }
        finally
        {
            CompressService.DestroyCompressService(service);
        }
    }

    private long SafeWriteCompressedDataToOutput(Stream output, byte[] data, int size)
    {
        lock (_outputLock)
        {
            long offset = output.Position;
            output.Write(data, 0, size);
            return offset;
        }
    }

    private void SafeSaveBlockInfo(BlockBasedCompressionBlockInfo info)
    {
        lock (_tableLock)
        {
            if (info.BlockIndex < 0 || info.BlockIndex >= _header!.BlockCount)
            {
                throw new BlockBasedCompressionIndexOutOfRangeException();
            }

            _blockTable!.AddBlock(info);
        }
    }

    /// <summary>
    /// Sets the table offset to the end of the block data (the furthest block end, since entries are recorded in
    /// completion order), then writes the header at the start and the table after the data.
    /// </summary>
    protected void EndCompress(Stream output)
    {
        lock (_tableLock)
        {
            BlockBasedCompressionHeader header = _header!;
            long end = _outputStart + BlockBasedCompressionHeader.MarshalSize;
            BlockBasedCompressionBlockInfo?[] infos = _blockTable!.BlockInfos!;
            for (int i = 0; i < _blockTable.Count; i++)
            {
                end = Math.Max(end, infos[i]!.BlockOffset + infos[i]!.CompressedSize);
            }

            header.BlockTableOffset = end;
            lock (_outputLock)
            {
                WriteHeader(output, header, _outputStart);
            }

            lock (_outputLock)
            {
                WriteBlockTable(output, _blockTable, header.BlockTableOffset);
            }
        }
    }

    protected static void WriteHeader(Stream output, BlockBasedCompressionHeader header, long position)
    {
        Span<byte> bytes = stackalloc byte[BlockBasedCompressionHeader.MarshalSize];
        BinaryPrimitives.WriteInt64LittleEndian(bytes, header.Id);
        BinaryPrimitives.WriteInt64LittleEndian(bytes[8..], header.Version);
        BinaryPrimitives.WriteInt32LittleEndian(bytes[16..], (int)header.CompressType);
        BinaryPrimitives.WriteInt32LittleEndian(bytes[20..], header.BlockSize);
        BinaryPrimitives.WriteInt32LittleEndian(bytes[24..], header.BlockCount);
        BinaryPrimitives.WriteInt64LittleEndian(bytes[28..], header.BlockTableOffset);
        int md5Length = Encoding.UTF8.GetBytes(header.Md5, bytes[BlockBasedCompressionHeader.FixedFieldsSize..]);
        output.Seek(position, SeekOrigin.Begin);
        output.Write(bytes[..(BlockBasedCompressionHeader.FixedFieldsSize + md5Length)]);
    }

    protected static void WriteBlockTable(Stream output, BlockBasedCompressionBlockTable table, long position)
    {
        output.Seek(position, SeekOrigin.Begin);
        var entries = new byte[table.Count * BlockBasedCompressionBlockInfo.MarshalSize];
        for (int i = 0; i < table.Count; i++)
        {
            BlockBasedCompressionBlockInfo info = table.BlockInfos![i]!;
            Span<byte> entry = entries.AsSpan(i * BlockBasedCompressionBlockInfo.MarshalSize);
            BinaryPrimitives.WriteInt32LittleEndian(entry, info.BlockIndex);
            BinaryPrimitives.WriteInt64LittleEndian(entry[4..], info.BlockOffset);
            BinaryPrimitives.WriteInt32LittleEndian(entry[12..], info.OriginSize);
            BinaryPrimitives.WriteInt32LittleEndian(entry[16..], info.CompressedSize);
            entry[20] = info.Compressed ? (byte)1 : (byte)0;
        }

        output.Write(entries);
    }

    /// <summary>Reads and checks the header at the input's position and the table it points to.</summary>
    protected void BeginDecompress(Stream input, Stream output)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(output);
        lock (_inputLock)
        {
            _inputStart = input.Position;
            _header = ReadHeader(input);
            _blockTable = ReadBlockTable(input, _header);
        }

        lock (_outputLock)
        {
            _outputStart = output.Position;
        }
    }

    /// <summary>Reads the header at the input's current position and validates it.</summary>
    protected BlockBasedCompressionHeader ReadHeader(Stream input)
    {
        Span<byte> bytes = stackalloc byte[BlockBasedCompressionHeader.MarshalSize];
        int read = input.ReadAtLeast(bytes, BlockBasedCompressionHeader.MarshalSize, throwOnEndOfStream: false);
        if (read < BlockBasedCompressionHeader.FixedFieldsSize)
        {
            throw new InvalidBlockBasedCompressionFormatException("The header is cut short.");
        }

        var header = new BlockBasedCompressionHeader
        {
            Id = BinaryPrimitives.ReadInt64LittleEndian(bytes),
            Version = BinaryPrimitives.ReadInt64LittleEndian(bytes[8..]),
            CompressType = (CompressType)BinaryPrimitives.ReadInt32LittleEndian(bytes[16..]),
            BlockSize = BinaryPrimitives.ReadInt32LittleEndian(bytes[20..]),
            BlockCount = BinaryPrimitives.ReadInt32LittleEndian(bytes[24..]),
            BlockTableOffset = BinaryPrimitives.ReadInt64LittleEndian(bytes[28..]),
            Md5 = Encoding.UTF8.GetString(bytes[BlockBasedCompressionHeader.FixedFieldsSize..read]),
        };
        ValidateHeader(header, input.Length);
        return header;
    }

    /// <summary>
    /// A header is valid with the magic, version 2, a codec type and an MD5; beyond that its block size must lie
    /// within <see cref="MaxBlockSize"/> and its table within the stream, so that nothing is rented or allocated
    /// for sizes the stream cannot back.
    /// </summary>
    protected void ValidateHeader(BlockBasedCompressionHeader header, long streamLength)
    {
        if (header.Id != BlockBasedCompressionConst.Id || header.Version != BlockBasedCompressionConst.Version
            || header.CompressType == CompressType.Invalid || header.Md5.Length == 0)
        {
            throw new InvalidBlockBasedCompressionFormatException();
        }

        if (header.BlockSize < 1 || header.BlockSize > MaxBlockSize)
        {
            throw new InvalidBlockBasedCompressionFormatException(Format("Block size {0} outside 1 to {1}.", header.BlockSize, MaxBlockSize));
        }

        // Summed wide: an offset near the top of the range must not wrap round to a table end inside the stream.
        Int128 tableEnd = (Int128)header.BlockTableOffset + ((long)header.BlockCount * BlockBasedCompressionBlockInfo.MarshalSize);
        if (header.BlockCount < 0 || header.BlockTableOffset < _inputStart + BlockBasedCompressionHeader.MarshalSize || tableEnd > streamLength)
        {
            throw new InvalidBlockBasedCompressionFormatException(Format("A table of {0} blocks at {1} does not fit a stream of {2} bytes.",
                header.BlockCount, header.BlockTableOffset, streamLength));
        }
    }

    /// <summary>Reads the table's entries, in file order, into its slots.</summary>
    protected static BlockBasedCompressionBlockTable ReadBlockTable(Stream input, BlockBasedCompressionHeader header)
    {
        const int EntriesPerRead = 4096;
        var table = new BlockBasedCompressionBlockTable(header.BlockCount);
        input.Seek(header.BlockTableOffset, SeekOrigin.Begin);
        var chunk = new byte[Math.Min(header.BlockCount, EntriesPerRead) * BlockBasedCompressionBlockInfo.MarshalSize];
        for (int done = 0; done < header.BlockCount;)
        {
            int count = Math.Min(header.BlockCount - done, EntriesPerRead);
            Span<byte> entries = chunk.AsSpan(0, count * BlockBasedCompressionBlockInfo.MarshalSize);
            input.ReadExactly(entries);
            for (int i = 0; i < count; i++)
            {
                Span<byte> entry = entries[(i * BlockBasedCompressionBlockInfo.MarshalSize)..];
                table.AddBlock(new BlockBasedCompressionBlockInfo
                {
                    BlockIndex = BinaryPrimitives.ReadInt32LittleEndian(entry),
                    BlockOffset = BinaryPrimitives.ReadInt64LittleEndian(entry[4..]),
                    OriginSize = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]),
                    CompressedSize = BinaryPrimitives.ReadInt32LittleEndian(entry[16..]),
                    Compressed = entry[20] != 0,
                });
            }

            done += count;
        }

        return table;
    }

    /// <summary>Reads one block's stored bytes, decodes them and writes them at the block's place in the output.</summary>
    protected void SafeDecompress(Stream input, Stream output, int blockIndex)
    {
        BlockBufferPool buffers = BuffersOrThrow();
        int blockSize = _header!.BlockSize;
        byte[] stored = buffers.Rent(blockSize);
        byte[] raw = buffers.Rent(blockSize);
        try
        {
            BlockBasedCompressionBlockInfo info = SafeReadCompressedBlockData(input, stored, blockIndex);
            byte[] data = stored;
            int size = info.CompressedSize;
            if (info.Compressed)
            {
                size = SafeBufferedDecompress(stored, info.CompressedSize, raw, _header.CompressType);
                data = raw;
            }

            CheckBlockLength(info, size, blockIndex);
            SafeWriteRawDataToOutput(output, data, size, blockIndex);
        }
        finally
        {
            buffers.Return(stored);
            buffers.Return(raw);
        }
    }

    /// <summary>
    /// Every block but the last holds the header's block size and the last at most that; a block decodes to its
    /// entry's size. Blocks are placed by index times the block size, so a block of any other length would leave a
    /// gap or an overlap in the output that only the digest could tell, and a caller that skips the digest would
    /// take the damaged output for the container's.
    /// </summary>
    private void CheckBlockLength(BlockBasedCompressionBlockInfo info, int decoded, int blockIndex)
    {
        BlockBasedCompressionHeader header = _header!;
        bool last = blockIndex == header.BlockCount - 1;
        if (info.OriginSize < 1 || info.OriginSize > header.BlockSize || (!last && info.OriginSize != header.BlockSize) || decoded != info.OriginSize)
        {
            throw new InvalidBlockBasedCompressionFormatException(Format(
                "Block {0} of {1} holds {2} bytes and decodes to {3}, but its length must be {4}.", blockIndex, header.BlockCount,
                info.OriginSize, decoded, last ? Format("1 to {0}", header.BlockSize) : Format("{0}", header.BlockSize)));
        }
    }

    private BlockBasedCompressionBlockInfo SafeReadCompressedBlockData(Stream input, byte[] stored, int blockIndex)
    {
        BlockBasedCompressionBlockInfo info = _blockTable!.FindBlock(blockIndex) ?? throw new PackageFileSystemBlockTableDataErrorException();
        lock (_inputLock)
        {
            // The table follows the block data, so no block's bytes reach the end of the stream.
            if (info.BlockOffset < 0 || info.CompressedSize < 0 || info.BlockOffset >= input.Length - info.CompressedSize)
            {
                throw new BlockBasedCompressionDataNotEnoughException();
            }

            input.Seek(info.BlockOffset, SeekOrigin.Begin);
            if (stored.Length < info.CompressedSize)
            {
                throw new BlockBasedCompressionBufferTooSmallException(stored.Length, info.CompressedSize);
            }

            if (input.ReadAtLeast(stored.AsSpan(0, info.CompressedSize), info.CompressedSize, throwOnEndOfStream: false) < info.CompressedSize)
            {
                throw new BlockBasedCompressionDataNotEnoughException();
            }
        }

        return info;
    }

    /// <summary>
    /// Decodes into the fixed block buffer; a block that decodes to more than it holds fails. The buffer is the
    /// codec's own output (a buffer writer that cannot grow past it), so no copy goes between the two.
    /// </summary>
    private static int SafeBufferedDecompress(byte[] stored, int storedSize, byte[] raw, CompressType type)
    {
        ICompressService service = CompressService.CreateCompressService(type);
        try
        {
            ((CompressService)service).OutputLimit = raw.Length;
            using var source = new MemoryStream(stored, 0, storedSize, writable: false);
            using var target = new PooledBufferStream(BufferPool.Shared, raw, raw.Length);
            service.Decompress(source, target);
            return (int)target.Length;
        }
        finally
        {
            CompressService.DestroyCompressService(service);
        }
    }

    private void SafeWriteRawDataToOutput(Stream output, byte[] data, int size, int blockIndex)
    {
        lock (_outputLock)
        {
            output.Seek(_outputStart + (long)_header!.BlockSize * blockIndex, SeekOrigin.Begin);
            output.Write(data, 0, size);
        }
    }

    /// <summary>Rewinds the output to its start and, unless validation is skipped, checks its MD5 against the header's.</summary>
    protected void EndDecompress(Stream output)
    {
        lock (_outputLock)
        {
            output.Seek(_outputStart, SeekOrigin.Begin);
            if (SkipValidation)
            {
                return;
            }

            string md5 = MessageDigestUtils.MD5(output);
            if (!string.Equals(md5, _header!.Md5, StringComparison.Ordinal))
            {
                throw new BlockBasedCompressionHashNotMatchException();
            }
        }
    }

    private BlockBufferPool BuffersOrThrow() => _buffers ?? throw new InvalidOperationException("The engine is not created.");

    private static string Format(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
