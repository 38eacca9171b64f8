/*
 * Decodes a whole GIF held in memory into frames for the tests to compare. Read walks the blocks
 * with one cursor, carrying the latest delay and repeat count along, and joins each image's data
 * sub-blocks before Decode turns them into palette indexes by LZW. Each index is then looked up in
 * the colour table that follows that image's descriptor.
 */
using RunaEngine;

namespace Quarn.Testing;

/// <summary>
/// A small GIF89a reader for the tests, written apart from any encoder: the frames' delays and their pixels, top
/// row first. A malformed file throws <see cref="InvalidDataException"/>.
/// </summary>
public static class GifReader
{
    private static void Check(bool condition, string what)
    {
        if (!condition) throw new InvalidDataException("not a well-formed GIF: " + what);
    }

    public sealed record Frame(int Width, int Height, int Delay, Color32[] Pixels);

    public static (int Width, int Height, int Repeat, List<Frame> Frames) Read(byte[] gif)
    {
        Check(System.Text.Encoding.ASCII.GetString(gif, 0, 6) == "GIF89a", "the file does not start with GIF89a");
        int width = gif[6] | gif[7] << 8, height = gif[8] | gif[9] << 8;
        // Skips the 6-byte signature, the 7-byte screen descriptor and the global colour table if
        // flagged: with size bits 7 that is 3 << 8 = 768 bytes, so p starts at 781.
        int p = 13 + ((gif[10] & 0x80) != 0 ? 3 << ((gif[10] & 7) + 1) : 0);
        // The delay stays in force for later frames until another control block replaces it;
        // repeat stays -1 when no looping block is found.
        int delay = 0, repeat = -1;
        var frames = new List<Frame>();
        while (true)
        {
            byte b = gif[p++];
            if (b == 0x3B) break;
            if (b == 0x21)
            {
                byte label = gif[p++];
                if (label == 0xF9) delay = gif[p + 2] | gif[p + 3] << 8;
                // Here p is at the length byte of the 11-byte application name, so the loop count
                // lies at p + 14, past the name, the sub-block's length and its id.
                if (label == 0xFF && gif[p + 1] == (byte)'N') repeat = gif[p + 14] | gif[p + 15] << 8;
                while (gif[p] != 0) p += gif[p] + 1;
                p++;
                continue;
            }
            Check(b == 0x2C, $"a block starts with 0x{b:X2}, not an image separator");
            int w = gif[p + 4] | gif[p + 5] << 8, h = gif[p + 6] | gif[p + 7] << 8;
            byte packed = gif[p + 8];
            p += 9;
            int tableSize = 2 << (packed & 7);
            var palette = new Color32[tableSize];
            for (int i = 0; i < tableSize; i++) palette[i] = new Color32(gif[p + i * 3], gif[p + i * 3 + 1], gif[p + i * 3 + 2], 255);
            p += tableSize * 3;
            int minSize = gif[p++];
            var data = new List<byte>();
            while (gif[p] != 0)
            {
                data.AddRange(gif.AsSpan(p + 1, gif[p]).ToArray());
                p += gif[p] + 1;
            }
            p++;
            List<byte> indexes = Decode(data.ToArray(), minSize);
            Check(indexes.Count == w * h, $"a {w} × {h} frame decodes to {indexes.Count} pixels");
            frames.Add(new Frame(w, h, delay, indexes.Select(i => palette[i]).ToArray()));
        }
        return (width, height, repeat, frames);
    }

    private static List<byte> Decode(byte[] data, int minSize)
    {
        int clear = 1 << minSize, end = clear + 1;
        var table = new List<byte[]>();
        void Reset()
        {
            table.Clear();
            for (int i = 0; i < clear; i++) table.Add([(byte)i]);
            // Two empty entries hold the places of the clear and end codes, so a list position
            // equals its code and new strings start at clear + 2.
            table.Add([]);
            table.Add([]);
        }
        Reset();
        int size = minSize + 1, bit = 0;
        byte[]? previous = null;
        var output = new List<byte>();
        while (true)
        {
            int code = 0;
            // Codes are packed lowest bit first and may straddle bytes.
            for (int i = 0; i < size; i++, bit++) code |= (data[bit >> 3] >> (bit & 7) & 1) << i;
            if (code == clear)
            {
                Reset();
                size = minSize + 1;
                previous = null;
                continue;
            }
            if (code == end) return output;
            byte[] entry;
            if (code < table.Count) entry = table[code];
            else
            {
                Check(code == table.Count, $"the code {code} is beyond the table's {table.Count} entries");
                // The code names the entry about to be added: after [5, 7] it stands for [5, 7,
                // 5].
                entry = [.. previous!, previous![0]];
            }
            if (previous != null && table.Count < 4096) table.Add([.. previous, entry[0]]);
            // Must follow the add, since the next code is already read at the new width: 9 bits
            // become 10 when the table reaches 512 entries.
            if (table.Count == 1 << size && size < 12) size++;
            output.AddRange(entry);
            previous = entry;
        }
    }
}
