/*
 * Builds font collections byte by byte and checks what FontFile.FirstFont makes of them.
 * Collection writes a well-formed collection by default, and its parameters bend one offset or
 * length at a time for the refused cases. The good case reads the result back field by field, and
 * the theory matches each broken case to a part of its error message.
 */
using System.Buffers.Binary;

namespace Quarn.Tools.Pack.Tests;

/// <summary>A font collection is cut to its first font; a collection whose offsets lie outside its data is refused.</summary>
public sealed class FontFileTests
{
    /// <summary>
    /// A collection of one font after 8 bytes of padding: its offset table names <paramref name="tables"/> tables, the
    /// first ("hhea", 8 bytes) at its true place, the others as <paramref name="extra"/> gives them (offset, length).
    /// </summary>
    private static byte[] Collection(uint? firstFont = null, ushort tables = 1, (uint Offset, uint Length)? extra = null)
    {
        // A 12-byte collection header, one 4-byte font offset and 8 bytes of padding put the font
        // at 24. With one table the directory takes 28 bytes, so hhea starts at 52 and the data is
        // 60 bytes long.
        const int font = 12 + 4 + 8;
        int directory = 12 + 16 * tables;
        int hhea = font + directory;
        byte[] data = new byte[hhea + 8];
        "ttcf"u8.CopyTo(data);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(8), 1);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(12), firstFont ?? font);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(font), 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(font + 4), tables);
        for (int i = 0; i < tables; i++)
        {
            // A table record is 16 bytes: tag, checksum (left at zero), offset and length. In a
            // collection the offsets count from the start of the whole data, not from the font.
            Span<byte> record = data.AsSpan(font + 12 + 16 * i, 16);
            (i == 0 ? "hhea"u8 : "xtra"u8).CopyTo(record);
            (uint offset, uint length) = i == 0 ? ((uint)hhea, 8u) : extra ?? ((uint)hhea, 8u);
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], offset);
            BinaryPrimitives.WriteUInt32BigEndian(record[12..], length);
        }

        // Ascender and descender, at bytes 4 and 6 of hhea; the test finds them again to prove
        // that the table's content moved with its record.
        BinaryPrimitives.WriteInt16BigEndian(data.AsSpan(hhea + 4), 800);
        BinaryPrimitives.WriteInt16BigEndian(data.AsSpan(hhea + 6), -200);
        return data;
    }

    [Fact]
    public void The_first_font_of_a_collection_becomes_a_font_file_whose_tables_follow_its_directory()
    {
        byte[] font = FontFile.FirstFont(Collection());

        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(font));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4)));
        // The record's offset must be rewritten from 52 to 28, right behind the directory of 12 +
        // 16 bytes.
        Assert.Equal(28u, BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(12 + 8)));
        Assert.Equal((800, -200), (BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(28 + 4)), BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(28 + 6))));
        // Data that does not start with ttcf is returned as the same array, not as a copy.
        byte[] plain = [0, 1, 0, 0, 1, 2, 3];
        Assert.Same(plain, FontFile.FirstFont(plain));
    }

    /// <summary>
    /// The large values aim at integer overflow. An offset of int.MaxValue - 4 passes the signed
    /// range once 12 header bytes are added, and 0x90000000 is negative as an int. 0xFFFFFFF0 +
    /// 0x20 wraps to 0x10 in 32 bits, which would seem to lie inside the data. The cut to 40 bytes
    /// keeps the font's header (24 to 36) but only 4 bytes of its table record.
    /// </summary>
    public static TheoryData<string, byte[], string> BrokenCollections => new()
    {
        { "first font beyond the data", Collection(firstFont: 4096), "cut short" },
        { "first font near 2^31", Collection(firstFont: int.MaxValue - 4), "cut short" },
        { "first font past 2^31", Collection(firstFont: 0x90000000), "cut short" },
        { "more tables than the data holds", Collection(tables: 1)[..40], "table directory is cut short" },
        { "a table beyond the end", Collection(tables: 2, extra: (16, 4096)), "lies beyond its end" },
        { "a table at an offset past 2^32 with its length", Collection(tables: 2, extra: (0xFFFFFFF0, 0x20)), "lies beyond its end" },
    };

    [Theory]
    [MemberData(nameof(BrokenCollections))]
    public void A_collection_whose_offsets_lie_outside_its_data_is_refused(string why, byte[] data, string message)
    {
        InvalidDataException error = Assert.Throws<InvalidDataException>(() => FontFile.FirstFont(data));
        Assert.True(error.Message.Contains(message, StringComparison.Ordinal), why + ": " + error.Message);
    }
}
