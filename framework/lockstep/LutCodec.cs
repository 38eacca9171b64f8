using System.IO.Compression;

namespace nLoom.Lockstep.Core;

/// <summary>
/// Compact stored form of the lookup tables: the second differences of the entries as zig-zag varints,
/// deflated. Smooth tables shrink to a fraction of their 1.6 MB raw size and decode in a few milliseconds.
/// </summary>
internal static class LutCodec
{
    public static byte[] Encode(long[] values)
    {
        using var buffer = new MemoryStream();
        using (var deflate = new DeflateStream(buffer, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            WriteVarint(deflate, (ulong)values.Length);
            long previous = 0, previousDelta = 0;
            foreach (long value in values)
            {
                long delta = unchecked(value - previous);
                long second = unchecked(delta - previousDelta);
                WriteVarint(deflate, unchecked((ulong)((second << 1) ^ (second >> 63))));
                previous = value;
                previousDelta = delta;
            }
        }
        return buffer.ToArray();
    }

    public static long[] Decode(Stream compressed)
    {
        using var deflate = new DeflateStream(compressed, CompressionMode.Decompress);
        using var bufferedStream = new BufferedStream(deflate, 1 << 16);
        int length = checked((int)ReadVarint(bufferedStream));
        var values = new long[length];
        long previous = 0, previousDelta = 0;
        for (int i = 0; i < length; i++)
        {
            ulong zigzag = ReadVarint(bufferedStream);
            long second = (long)(zigzag >> 1) ^ -(long)(zigzag & 1);
            long delta = unchecked(previousDelta + second);
            long value = unchecked(previous + delta);
            values[i] = value;
            previous = value;
            previousDelta = delta;
        }
        return values;
    }

    private static void WriteVarint(Stream stream, ulong value)
    {
        while (value >= 0x80)
        {
            stream.WriteByte((byte)(value | 0x80));
            value >>= 7;
        }
        stream.WriteByte((byte)value);
    }

    private static ulong ReadVarint(Stream stream)
    {
        ulong result = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            int b = stream.ReadByte();
            if (b < 0) throw new InvalidDataException("Lookup table data ends early.");
            result |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return result;
        }
        throw new InvalidDataException("Lookup table data holds an over-long number.");
    }
}
