using System.Buffers.Binary;

namespace RunaEngine.Tests;

/// <summary>Font files built in code: the table directory, the tables every test font shares, and big-endian writers.</summary>
internal static class FontBytes
{
    public const int A = 'A', B = 'B';

    /// <summary>
    /// The character map ("A" and "B" to glyphs 1 and 2), header, horizontal header (ascent 800, descent 200),
    /// metrics and maximum profile of a font of three glyphs: <paramref name="outlines"/> adds the glyphs' outlines.
    /// </summary>
    public static byte[] Font(uint version, params (string Tag, byte[] Data)[] outlines)
    {
        var tables = new List<(string Tag, byte[] Data)>
        {
            ("cmap", Bytes(b =>
            {
                b.U16(0).U16(1).U16(3).U16(1).U32(12);
                // Format 4: "A" to "B" by an offset of −64 (glyphs 1 and 2), and the closing segment at 0xFFFF.
                b.U16(4).U16(32).U16(0).U16(4).U16(4).U16(1).U16(0);
                b.U16(B).U16(0xFFFF).U16(0).U16(A).U16(0xFFFF).U16(unchecked((ushort)-64)).U16(1).U16(0).U16(0);
            })),
            ("head", Bytes(b =>
            {
                b.U32(0x00010000).U32(0).U32(0).U32(0x5F0F3CF5).U16(0).U16(1000);
                b.Zeros(16).U16(0).U16(0).U16(500).U16(500).U16(0).U16(8).U16(2).U16(0).U16(0);
            })),
            ("hhea", Bytes(b => b.U32(0x00010000).U16(800).U16(unchecked((ushort)-200)).Zeros(26).U16(3))),
            ("hmtx", Bytes(b => b.U16(600).U16(0).U16(600).U16(0).U16(600).U16(0))),
            ("maxp", Bytes(b => b.U32(0x00005000).U16(3))),
        };
        tables.AddRange(outlines);
        tables.Sort((x, y) => string.CompareOrdinal(x.Tag, y.Tag));
        var file = new Builder().U32(version).U16(tables.Count).U16(64).U16(2).U16(48);
        int offset = 12 + (16 * tables.Count);
        foreach ((string tag, byte[] data) in tables)
        {
            file.Tag(tag).U32(0).U32((uint)offset).U32((uint)data.Length);
            offset += (data.Length + 3) & ~3;
        }

        foreach ((_, byte[] data) in tables) file.Raw(data).Zeros(((data.Length + 3) & ~3) - data.Length);
        return file.ToArray();
    }

    /// <summary>Where the table <paramref name="tag"/> lies in <paramref name="font"/>.</summary>
    public static int TableAt(byte[] font, string tag)
    {
        for (int record = 12; ; record += 16)
        {
            if (System.Text.Encoding.ASCII.GetString(font, record, 4) == tag) return (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 8));
        }
    }

    public static byte[] Bytes(Action<Builder> write)
    {
        var b = new Builder();
        write(b);
        return b.ToArray();
    }

    public static int U16(byte[] f, int at, int value)
    {
        BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(at), (ushort)value);
        return value;
    }

    public static void U32(byte[] f, int at, uint value) => BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(at), value);

    public sealed class Builder
    {
        private readonly List<byte> _bytes = [];

        public int Length => _bytes.Count;

        public Builder U8(int v) => Raw([(byte)v]);

        public Builder U16(int v) => Raw([(byte)(v >> 8), (byte)v]);

        public Builder U32(uint v) => Raw([(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v]);

        public Builder Tag(string tag) => Raw(System.Text.Encoding.ASCII.GetBytes(tag));

        public Builder Zeros(int n) => Raw(new byte[n]);

        public Builder Raw(byte[] bytes)
        {
            _bytes.AddRange(bytes);
            return this;
        }

        public byte[] ToArray() => [.. _bytes];
    }
}
