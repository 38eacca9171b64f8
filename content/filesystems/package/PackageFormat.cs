using System.Buffers.Binary;
using System.Runtime.InteropServices;
using static System.FormattableString;

namespace nLoom.Core.FileSystems.Package;

public static class PackageFileSystemConst
{
    public const string Ext = ".vpk";

    /// <summary>The magic: on storage the bytes read "kivnet" and two zero bytes.</summary>
    public const long Id = 0x74656E76696B;

    public const long Version = 2;

    /// <summary>The name of the last block, which lists the paths of the others; no list names it.</summary>
    public const string FileListFileName = "//__VPK_FILE_LIST__//";

    public const long FileListCompressType = BlockFlags.BlockCompressLZMA;
}

/// <summary>The bits of a block's stored <see cref="PackageBlockInfo.Flags"/>.</summary>
public static class BlockFlags
{
    public const long BlockExists = 0x1;
    public const long BlockDeleted = 0x2;
    public const long BlockCompressed = 0xF00;
    public const long BlockCompressLZMA = 0x100;
    public const long BlockCompressLZ4 = 0x200;
    public const long BlockCompressZSTD = 0x300;
    public const long BlockCompressZLIB = 0x400;
    public const long BlockEncrypted = 0xF000;
    public const long BlockEncryptXor = 0x1000;
    public const long BlockEncryptAes = 0x2000;
    public const long BlockVerMajor = 0xFF000000;
    public const long BlockVerMinor = 0x00FF0000;
    public const long BlockInitVer = 0x01000000;

    /// <summary>The compression type number of the flags, 0 for none.</summary>
    public static int CompressType(long flags) => (int)((flags >> 8) & 0xF);

    /// <summary>The encryption type number of the flags, 0 for none.</summary>
    public static int EncryptType(long flags) => (int)((flags >> 12) & 0xF);
}

/// <summary>The pending operation of an entry in memory; never stored.</summary>
public static class BlockOpFlags
{
    public const long New = 1;
    public const long Deleted = 2;
}

/// <summary>The 80 bytes at the start of a package: ten little-endian 64-bit integers.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct PackageHeader
{
    public const int Size = 80;

    public long Id;
    public long Version;
    public long TotalSize;
    public long BlockTableOffset;
    public long BlockTableSize;
    public long BlockOffset;
    public long BlockSize;
    public long Reserved1;
    public long Reserved2;
    public long Reserved3;

    /// <summary>The header of a package with no blocks yet.</summary>
    public static PackageHeader Empty => new()
    {
        Id = PackageFileSystemConst.Id,
        Version = PackageFileSystemConst.Version,
        TotalSize = Size,
        BlockTableOffset = Size,
        BlockOffset = Size,
    };

    public static PackageHeader Read(ReadOnlySpan<byte> bytes) => new()
    {
        Id = BinaryPrimitives.ReadInt64LittleEndian(bytes),
        Version = BinaryPrimitives.ReadInt64LittleEndian(bytes[8..]),
        TotalSize = BinaryPrimitives.ReadInt64LittleEndian(bytes[16..]),
        BlockTableOffset = BinaryPrimitives.ReadInt64LittleEndian(bytes[24..]),
        BlockTableSize = BinaryPrimitives.ReadInt64LittleEndian(bytes[32..]),
        BlockOffset = BinaryPrimitives.ReadInt64LittleEndian(bytes[40..]),
        BlockSize = BinaryPrimitives.ReadInt64LittleEndian(bytes[48..]),
        Reserved1 = BinaryPrimitives.ReadInt64LittleEndian(bytes[56..]),
        Reserved2 = BinaryPrimitives.ReadInt64LittleEndian(bytes[64..]),
        Reserved3 = BinaryPrimitives.ReadInt64LittleEndian(bytes[72..]),
    };

    public readonly void Write(Span<byte> bytes)
    {
        BinaryPrimitives.WriteInt64LittleEndian(bytes, Id);
        BinaryPrimitives.WriteInt64LittleEndian(bytes[8..], Version);
        BinaryPrimitives.WriteInt64LittleEndian(bytes[16..], TotalSize);
        BinaryPrimitives.WriteInt64LittleEndian(bytes[24..], BlockTableOffset);
        BinaryPrimitives.WriteInt64LittleEndian(bytes[32..], BlockTableSize);
        BinaryPrimitives.WriteInt64LittleEndian(bytes[40..], BlockOffset);
        BinaryPrimitives.WriteInt64LittleEndian(bytes[48..], BlockSize);
        BinaryPrimitives.WriteInt64LittleEndian(bytes[56..], Reserved1);
        BinaryPrimitives.WriteInt64LittleEndian(bytes[64..], Reserved2);
        BinaryPrimitives.WriteInt64LittleEndian(bytes[72..], Reserved3);
    }

    /// <summary>
    /// The rule a header breaks for a file of <paramref name="fileLength"/> bytes, or null when it breaks none. The
    /// total size is not compared with the file's length and the reserved words are not looked at.
    /// </summary>
    public readonly string? Problem(long fileLength)
    {
        if (Id != PackageFileSystemConst.Id)
        {
            return Invariant($"not a package (id {Id:X})");
        }

        if (Version != PackageFileSystemConst.Version)
        {
            return Invariant($"version {Version}, expected {PackageFileSystemConst.Version}");
        }

        if (TotalSize <= Size)
        {
            return Invariant($"total size {TotalSize} is not above {Size}");
        }

        if (BlockOffset < Size || BlockSize < 0 || (Int128)BlockTableOffset < (Int128)BlockOffset + BlockSize)
        {
            return Invariant($"block data at {BlockOffset} of {BlockSize} bytes does not fit before the table at {BlockTableOffset}");
        }

        if (BlockTableSize < 0 || BlockTableSize % PackageBlockInfo.Size != 0)
        {
            return Invariant($"table size {BlockTableSize} is not a multiple of {PackageBlockInfo.Size}");
        }

        return null;
    }
}

/// <summary>
/// One entry of the block table: five little-endian 64-bit integers on storage, plus the pending operation and
/// the encoded bytes of a block still to be written, which live only in memory.
/// </summary>
public struct PackageBlockInfo
{
    public const int Size = 40;

    public long Flags;
    public long Offset;
    public long OriginalSize;
    public long CompressedSize;
    public long EncryptKey;
    public long OpFlags;
    public byte[]? RawData;

    /// <summary>Deleted on storage or pending deletion.</summary>
    public readonly bool IsDeleted => ((Flags | OpFlags) & BlockFlags.BlockDeleted) != 0;

    /// <summary>Its bytes are in the package file.</summary>
    public readonly bool IsStored => (Flags & BlockFlags.BlockExists) != 0;

    public readonly bool IsCompressed => (Flags & BlockFlags.BlockCompressed) != 0;

    /// <summary>The number of bytes the block takes in the file.</summary>
    public readonly long StoredSize => IsCompressed ? CompressedSize : OriginalSize;

    public static PackageBlockInfo Read(ReadOnlySpan<byte> bytes) => new()
    {
        Flags = BinaryPrimitives.ReadInt64LittleEndian(bytes),
        Offset = BinaryPrimitives.ReadInt64LittleEndian(bytes[8..]),
        OriginalSize = BinaryPrimitives.ReadInt64LittleEndian(bytes[16..]),
        CompressedSize = BinaryPrimitives.ReadInt64LittleEndian(bytes[24..]),
        EncryptKey = BinaryPrimitives.ReadInt64LittleEndian(bytes[32..]),
    };

    public readonly void Write(Span<byte> bytes)
    {
        BinaryPrimitives.WriteInt64LittleEndian(bytes, Flags);
        BinaryPrimitives.WriteInt64LittleEndian(bytes[8..], Offset);
        BinaryPrimitives.WriteInt64LittleEndian(bytes[16..], OriginalSize);
        BinaryPrimitives.WriteInt64LittleEndian(bytes[24..], CompressedSize);
        BinaryPrimitives.WriteInt64LittleEndian(bytes[32..], EncryptKey);
    }
}
