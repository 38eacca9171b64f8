using System.Buffers.Binary;
using System.Text;
using nLoom.Core.FileSystems;
using nLoom.Core.FileSystems.Package;

namespace nLoom.Core.Content.Tests.FileSystems;

/// <summary>
/// Package bytes laid out by hand, so that tests can write what no builder would: blocks with any flags, sizes
/// and offsets, and file lists with any names. Header and table are written as the format fixes them.
/// </summary>
public static class PackageImage
{
    /// <summary>One block: its stored bytes and the entry fields; null sizes and offsets take the laid-out values.</summary>
    public sealed record Block(byte[] Stored, long Flags = BlockFlags.BlockExists, long? OriginalSize = null, long? CompressedSize = null, long? Offset = null, long Key = 0);

    /// <summary>The records of a file list naming <paramref name="names"/>.</summary>
    public static byte[] FileList(params string[] names)
    {
        var list = new MemoryStream();
        foreach (string name in names)
        {
            byte[] bytes = Encoding.UTF8.GetBytes(name);
            list.Write(BitConverter.GetBytes(bytes.Length));
            list.Write(bytes);
        }

        return list.ToArray();
    }

    /// <summary>A package of the blocks followed by an uncompressed file-list block holding <paramref name="list"/>.</summary>
    public static byte[] Build(byte[] list, params Block[] files)
    {
        Block[] blocks = [.. files, new Block(list)];
        var data = new MemoryStream();
        var entries = new List<PackageBlockInfo>();
        foreach (Block block in blocks)
        {
            entries.Add(new PackageBlockInfo
            {
                Flags = block.Flags,
                Offset = block.Offset ?? PackageHeader.Size + data.Length,
                OriginalSize = block.OriginalSize ?? block.Stored.Length,
                CompressedSize = block.CompressedSize ?? block.Stored.Length,
                EncryptKey = block.Key,
            });
            data.Write(block.Stored);
        }

        PackageHeader header = PackageHeader.Empty;
        header.BlockSize = data.Length;
        header.BlockTableOffset = PackageHeader.Size + data.Length;
        header.BlockTableSize = PackageBlockInfo.Size * entries.Count;
        header.TotalSize = header.BlockTableOffset + header.BlockTableSize;
        byte[] image = new byte[header.TotalSize];
        header.Write(image);
        data.ToArray().CopyTo(image, PackageHeader.Size);
        for (int i = 0; i < entries.Count; i++)
        {
            entries[i].Write(image.AsSpan((int)header.BlockTableOffset + (i * PackageBlockInfo.Size)));
        }

        return image;
    }

    /// <summary>A package naming the files "name0", "name1", … in the order of the blocks.</summary>
    public static byte[] Build(params (string Name, Block Block)[] files) =>
        Build(FileList(files.Select(f => f.Name).ToArray()), files.Select(f => f.Block).ToArray());

    public static long Get(byte[] image, int offset) => BinaryPrimitives.ReadInt64LittleEndian(image.AsSpan(offset));

    public static byte[] With(byte[] image, int offset, long value)
    {
        byte[] copy = (byte[])image.Clone();
        BinaryPrimitives.WriteInt64LittleEndian(copy.AsSpan(offset), value);
        return copy;
    }

    /// <summary>The entry at <paramref name="index"/> of the table of a package image.</summary>
    public static PackageBlockInfo Entry(byte[] image, int index) =>
        PackageBlockInfo.Read(image.AsSpan((int)Get(image, 24) + (index * PackageBlockInfo.Size)));

    public static int EntryCount(byte[] image) => (int)(Get(image, 32) / PackageBlockInfo.Size);

    /// <summary>
    /// Reads a stream to its end and closes it. Package streams hold a buffer of the shared pool until they are
    /// closed, so a test that left them open would drain the pool for the tests after it.
    /// </summary>
    public static byte[] ReadAndClose(IVirtualFileStream stream)
    {
        using (stream)
        {
            return stream.ReadAllBytes();
        }
    }
}
