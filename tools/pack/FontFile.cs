using System.Buffers.Binary;
using RunaEngine.UI;

namespace Quarn.Tools.Pack;

/// <summary>
/// Reads a font file for the content. A font collection (".ttc") is cut down to its first font as a plain
/// TrueType file: the glyph rasteriser reads a font from the start of its data, where a collection has its
/// own header instead.
/// </summary>
public static class FontFile
{
    /// <exception cref="InvalidDataException">The file is no font the rasteriser can read; the message names the file.</exception>
    public static Font Load(string path)
    {
        try
        {
            return Font.FromTrueType(FirstFont(File.ReadAllBytes(path)), Path.GetFileNameWithoutExtension(path));
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException(path + ": " + e.Message, e);
        }
    }

    /// <summary>The data itself when it is one font; else the first font of the collection with its tables moved behind a directory of its own.</summary>
    internal static byte[] FirstFont(byte[] data)
    {
        ReadOnlySpan<byte> d = data;
        if (d.Length < 16 || !d[..4].SequenceEqual("ttcf"u8)) return data;
        // The offsets are unsigned 32-bit numbers: compared in 64 bits, an offset near or past 2^31 is refused as
        // lying beyond the data instead of wrapping round.
        long first = BinaryPrimitives.ReadUInt32BigEndian(d[12..]);
        if (d.Length < first + 12) throw new InvalidDataException("the font collection is cut short");
        int font = (int)first;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(d[(font + 4)..]);
        int directory = 12 + 16 * tables;
        if (d.Length < (long)font + directory) throw new InvalidDataException("the font collection's table directory is cut short");

        var output = new MemoryStream();
        output.Write(d.Slice(font, directory));
        byte[] result;
        var placed = new int[tables];
        for (int i = 0; i < tables; i++)
        {
            int record = font + 12 + 16 * i;
            long offset = BinaryPrimitives.ReadUInt32BigEndian(d[(record + 8)..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(d[(record + 12)..]);
            if (offset + length > d.Length) throw new InvalidDataException("a table of the font collection lies beyond its end");
            placed[i] = (int)output.Position;
            output.Write(d.Slice((int)offset, (int)length));
            while (output.Position % 4 != 0) output.WriteByte(0);
        }
        result = output.ToArray();
        for (int i = 0; i < tables; i++) BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(12 + 16 * i + 8), (uint)placed[i]);
        return result;
    }
}
