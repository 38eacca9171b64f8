using System.IO.Compression;
using System.Text;

namespace nLoom.Lockstep.Core;

/// <summary>
/// Compact stored form of the lookup tables: the entry count, then the second differences of the entries as
/// zig-zag numbers, each in the platform's 7-bit encoding (<see cref="BinaryWriter.Write7BitEncodedInt64"/>), all
/// deflated. Smooth tables shrink to a fraction of their 1.6 MB raw size and decode in a few milliseconds.
/// </summary>
internal static class LutCodec
{
    public static byte[] Encode(long[] values)
    {
        using var buffer = new MemoryStream();
        using (var deflate = new DeflateStream(buffer, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            WriteEntries(deflate, values);
        }

        return buffer.ToArray();
    }

    /// <summary>The numbers of a table as they stand before deflating.</summary>
    internal static void WriteEntries(Stream stream, long[] values)
    {
        using var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        writer.Write7BitEncodedInt64(values.Length);
        long previous = 0, previousDelta = 0;
        foreach (long value in values)
        {
            long delta = unchecked(value - previous);
            long second = unchecked(delta - previousDelta);
            writer.Write7BitEncodedInt64((second << 1) ^ (second >> 63));
            previous = value;
            previousDelta = delta;
        }
    }

    /// <exception cref="InvalidDataException">The data ends early, holds a number longer than 64 bits or a negative or impossible entry count.</exception>
    public static long[] Decode(Stream compressed)
    {
        using var deflate = new DeflateStream(compressed, CompressionMode.Decompress);
        using var reader = new BinaryReader(new BufferedStream(deflate, 1 << 16));
        try
        {
            long count = reader.Read7BitEncodedInt64();
            if (count < 0 || count > Array.MaxLength)
            {
                throw new InvalidDataException("Lookup table data holds an impossible entry count.");
            }

            var values = new long[count];
            int length = values.Length;
            long previous = 0, previousDelta = 0;
            for (int i = 0; i < length; i++)
            {
                ulong zigzag = unchecked((ulong)reader.Read7BitEncodedInt64());
                long second = (long)(zigzag >> 1) ^ -(long)(zigzag & 1);
                long delta = unchecked(previousDelta + second);
                long value = unchecked(previous + delta);
                values[i] = value;
                previous = value;
                previousDelta = delta;
            }

            return values;
        }
        catch (EndOfStreamException e)
        {
            throw new InvalidDataException("Lookup table data ends early.", e);
        }
        catch (FormatException e)
        {
            throw new InvalidDataException("Lookup table data holds an over-long number.", e);
        }
    }
}
