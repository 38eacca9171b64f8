/*
 * Gives tests a byte-level view of block-compressed containers: it makes and opens them through
 * the compression engine, and picks apart or rebuilds them by fixed offsets. Reorder lays a
 * container out as a 68-byte header, the block data, and a table of 21-byte entries whose position
 * the header stores. Bytes from Pack can go to the readers or to Reorder, and then to Unpack to
 * see what the engine makes of them. Integers are little-endian throughout, so the offsets in the
 * readers, Encode and Header have to change together.
 */
using System.Buffers.Binary;
using System.Text;
using nLoom.Core.Compress.BlockBasedCompression;
using nLoom.Core.Compress.Services;

namespace nLoom.Core.Content.Tests.Compress;

/// <summary>Builds, reads and rearranges containers as bytes, the way a test needs to look at them.</summary>
public static class ContainerFile
{
    /// <summary>
    /// One table row in stored order: 4 + 8 + 4 + 4 + 1 = 21 bytes. BlockOffset counts from the
    /// start of the container, not from the end of the header.
    /// </summary>
    public record Entry(int BlockIndex, long BlockOffset, int OriginSize, int CompressedSize, byte Compressed);

    public static byte[] Pack(byte[] input, CompressType type = CompressType.LZ4, int blockSize = 1024)
    {
        var engine = new SingleThreadBlockBasedCompression();
        engine.Create();
        var output = new MemoryStream();
        engine.Compress(new MemoryStream(input), output, new BlockBasedCompressionOptions { CompressType = type, BlockSize = blockSize });
        engine.Destroy();
        return output.ToArray();
    }

    public static byte[] Unpack(byte[] container, bool skipValidation = false)
    {
        var engine = new SingleThreadBlockBasedCompression { SkipValidation = skipValidation };
        engine.Create();
        var output = new MemoryStream();
        engine.Decompress(new MemoryStream(container), output);
        engine.Destroy();
        return output.ToArray();
    }

    public static int BlockCount(byte[] container) => BinaryPrimitives.ReadInt32LittleEndian(container.AsSpan(24));

    public static long TableOffset(byte[] container) => BinaryPrimitives.ReadInt64LittleEndian(container.AsSpan(28));

    public static string Md5(byte[] container) => Encoding.ASCII.GetString(container, 36, 32);

    public static Entry[] Entries(byte[] container)
    {
        int count = BlockCount(container);
        long table = TableOffset(container);
        return Enumerable.Range(0, count).Select(i =>
        {
            // Row i starts 21 * i bytes into the table: with the table at 100, row 2 covers bytes
            // 142 to 162. A row that runs past the end of the array makes AsSpan throw.
            ReadOnlySpan<byte> e = container.AsSpan((int)table + i * 21, 21);
            return new Entry(BinaryPrimitives.ReadInt32LittleEndian(e), BinaryPrimitives.ReadInt64LittleEndian(e[4..]),
                BinaryPrimitives.ReadInt32LittleEndian(e[12..]), BinaryPrimitives.ReadInt32LittleEndian(e[16..]), e[20]);
        }).ToArray();
    }

    /// <summary>The same container with its block data and table entries standing in the given block order.</summary>
    public static byte[] Reorder(byte[] container, int[] order)
    {
        Entry[] entries = Entries(container);
        var output = new MemoryStream();
        // The header is copied whole, so the block count and MD5 text stay as they were; the order
        // should therefore name each block once.
        output.Write(container, 0, 68);
        var placed = new List<Entry>();
        foreach (int blockIndex in order)
        {
            // Single throws for a block index that the table lacks or holds twice.
            Entry entry = entries.Single(e => e.BlockIndex == blockIndex);
            // The position has to be taken before the write, as it is where this block's data
            // begins. With blocks 0 and 1 of 10 and 20 bytes and the order 1, 0, block 1 lands at
            // 68, block 0 at 88 and the table at 98.
            placed.Add(entry with { BlockOffset = output.Position });
            output.Write(container, (int)entry.BlockOffset, entry.CompressedSize);
        }

        long table = output.Position;
        foreach (Entry entry in placed)
        {
            output.Write(Encode(entry));
        }

        byte[] bytes = output.ToArray();
        // Bytes between the source blocks are not carried over, so the table can land elsewhere
        // than the copied header says.
        BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(28), table);
        return bytes;
    }

    public static byte[] Encode(Entry entry)
    {
        var bytes = new byte[21];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, entry.BlockIndex);
        BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(4), entry.BlockOffset);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(12), entry.OriginSize);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), entry.CompressedSize);
        bytes[20] = entry.Compressed;
        return bytes;
    }

    /// <summary>A header as a caller might forge it, followed by zero bytes up to <paramref name="length"/>.</summary>
    public static byte[] Header(long id = BlockBasedCompressionConst.Id, long version = 2, int type = 2, int blockSize = 1024,
        int blockCount = 0, long tableOffset = 68, string md5 = "d41d8cd98f00b204e9800998ecf8427e", int length = 68)
    {
        // The array has at least 68 bytes so that each fixed field fits; the slice at the end then
        // cuts it down. With a length of 20 the result stops right before the block size.
        var bytes = new byte[Math.Max(length, 68)];
        BinaryPrimitives.WriteInt64LittleEndian(bytes, id);
        BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(8), version);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), type);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(20), blockSize);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), blockCount);
        BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(28), tableOffset);
        Encoding.ASCII.GetBytes(md5).CopyTo(bytes, 36);
        return bytes[..length];
    }
}
