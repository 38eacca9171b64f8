using nLoom.Core.Compress.Services;

namespace nLoom.Core.Compress.BlockBasedCompression;

public static class BlockBasedCompressionConst
{
    /// <summary>The magic: on disk the bytes "kivnet" and two zero bytes.</summary>
    public const long Id = 0x74656E76696B;

    public const long Version = 2;
}

/// <summary>
/// The 68-byte header: Id, Version (int64), CompressType, BlockSize, BlockCount (int32), BlockTableOffset (int64),
/// then the input's MD5 as 32 lower-case hexadecimal characters. All integers little-endian, no padding.
/// </summary>
public class BlockBasedCompressionHeader
{
    public const int MarshalSize = 68;

    /// <summary>The size of the fields before <see cref="Md5"/>.</summary>
    public const int FixedFieldsSize = 36;

    public const int Md5Size = 32;

    public long Id;
    public long Version;
    public CompressType CompressType = CompressType.LZMA;
    public int BlockSize = 1024;
    public int BlockCount;
    public long BlockTableOffset;
    public string Md5 = string.Empty;

    public int GetMarshalSize() => MarshalSize;
}

/// <summary>
/// One 21-byte table entry: BlockIndex (int32), BlockOffset (int64), OriginSize (int32), CompressedSize (int32)
/// and Compressed (one byte: codec output when set, the block's own bytes when 0).
/// </summary>
public class BlockBasedCompressionBlockInfo
{
    public const int MarshalSize = 21;

    public int BlockIndex;
    public long BlockOffset;
    public int OriginSize;
    public int CompressedSize;
    public bool Compressed;
}

/// <summary>
/// The entries in the order they were recorded, one slot per block. Entries need not follow their block index:
/// the multi-thread engine records blocks as its workers finish them.
/// </summary>
public class BlockBasedCompressionBlockTable
{
    public readonly BlockBasedCompressionBlockInfo?[]? BlockInfos;

    private int _blockIterator;

    // Slot + 1 of the first entry recorded for each block index (0: none), so a lookup does not scan the table.
    private readonly int[]? _firstSlots;

    /// <summary>A table without slots, which ignores every entry.</summary>
    public BlockBasedCompressionBlockTable()
    {
    }

    public BlockBasedCompressionBlockTable(int blockCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(blockCount);
        BlockInfos = new BlockBasedCompressionBlockInfo?[blockCount];
        _firstSlots = new int[blockCount];
    }

    /// <summary>The number of entries recorded so far.</summary>
    public int Count => _blockIterator;

    /// <summary>Records an entry in the next free slot; a full table raises.</summary>
    public void AddBlock(BlockBasedCompressionBlockInfo info)
    {
        if (BlockInfos == null)
        {
            return;
        }

        if (_blockIterator < 0 || _blockIterator >= BlockInfos.Length)
        {
            throw new BlockBasedCompressionIndexOutOfRangeException();
        }

        int slot = _blockIterator++;
        BlockInfos[slot] = info;
        if ((uint)info.BlockIndex < (uint)_firstSlots!.Length && _firstSlots[info.BlockIndex] == 0)
        {
            _firstSlots[info.BlockIndex] = slot + 1;
        }
    }

    /// <summary>The first entry recorded for the block index, or null; an index outside the slots raises.</summary>
    public BlockBasedCompressionBlockInfo? FindBlock(int blockIndex)
    {
        int slots = BlockInfos?.Length ?? 0;
        if (blockIndex < 0 || blockIndex >= slots)
        {
            throw new BlockBasedCompressionIndexOutOfRangeException();
        }

        int slot = _firstSlots![blockIndex];
        return slot == 0 ? null : BlockInfos![slot - 1];
    }
}

/// <summary>The caller's settings for compressing into a container.</summary>
public class BlockBasedCompressionOptions
{
    public CompressType CompressType = CompressType.LZMA;

    /// <summary>Handed to the codec; none gives the codec's defaults.</summary>
    public CompressServiceOptions? CompressOptions;

    /// <summary>Input bytes per block.</summary>
    public int BlockSize = 1024;
}
