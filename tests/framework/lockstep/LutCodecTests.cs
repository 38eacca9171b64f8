using System.IO.Compression;
using nLoom.Lockstep.Core;

namespace nLoom.Lockstep.Tests;

/// <summary>The stored form of the lookup tables, against the three table files the library ships.</summary>
public class LutCodecTests
{
    /// <summary>
    /// Each shipped file inflates to exactly the numbers the encoder writes for the table it decodes to, so the
    /// files written before the encoder moved to the platform's 7-bit encoding read the same and would be written
    /// the same.
    /// </summary>
    [Theory]
    [InlineData("sin")]
    [InlineData("tan")]
    [InlineData("acos")]
    public void The_shipped_tables_are_the_numbers_the_encoder_writes(string name)
    {
        byte[] file = ShippedFile(name);
        long[] table = LutCodec.Decode(new MemoryStream(file));
        Assert.Equal(FixedPoint.LUT_SIZE, table.Length);

        var inflated = new MemoryStream();
        using (var deflate = new DeflateStream(new MemoryStream(file), CompressionMode.Decompress))
        {
            deflate.CopyTo(inflated);
        }

        var written = new MemoryStream();
        LutCodec.WriteEntries(written, table);
        Assert.Equal(inflated.ToArray(), written.ToArray());
        Assert.Equal(table, LutCodec.Decode(new MemoryStream(LutCodec.Encode(table))));
    }

    [Fact]
    public void Wrapping_differences_and_broken_data_are_handled()
    {
        long[] extremes = [long.MaxValue, long.MinValue, 0, -1, long.MaxValue, 1];
        Assert.Equal(extremes, LutCodec.Decode(new MemoryStream(LutCodec.Encode(extremes))));

        byte[] file = LutCodec.Encode([1, 2, 3]);
        byte[] cut = Deflated([3, 2]);
        byte[] overLong = Deflated([1, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F]);
        Assert.Equal([1L, 2L, 3L], LutCodec.Decode(new MemoryStream(file)));
        Assert.Equal("Lookup table data ends early.", Assert.Throws<InvalidDataException>(() => LutCodec.Decode(new MemoryStream(cut))).Message);
        Assert.Equal("Lookup table data holds an over-long number.", Assert.Throws<InvalidDataException>(() => LutCodec.Decode(new MemoryStream(overLong))).Message);
        // Entry counts of -1 and 2^40: no table has them.
        foreach (byte[] count in new[] { new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01 }, [0x80, 0x80, 0x80, 0x80, 0x80, 0x20] })
        {
            Assert.Equal("Lookup table data holds an impossible entry count.", Assert.Throws<InvalidDataException>(() => LutCodec.Decode(new MemoryStream(Deflated(count)))).Message);
        }
    }

    private static byte[] ShippedFile(string name)
    {
        using Stream stream = typeof(FixedPoint).Assembly.GetManifestResourceStream("nLoom.Lockstep." + name + ".lut")!;
        var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        return bytes.ToArray();
    }

    private static byte[] Deflated(byte[] raw)
    {
        var buffer = new MemoryStream();
        using (var deflate = new DeflateStream(buffer, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            deflate.Write(raw);
        }

        return buffer.ToArray();
    }
}
