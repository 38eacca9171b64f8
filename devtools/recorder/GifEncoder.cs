namespace Game.Base.Recorder;

/// <summary>One frame for the encoder: its size and its 32-bit pixels, rows from the bottom up (the engine's order).</summary>
public sealed class GifFrame(int width, int height, RunaEngine.Color32[] pixels)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public RunaEngine.Color32[] Pixels { get; } = pixels;
}

/// <summary>
/// Writes animated GIF89a files: one local palette of up to 256 colours per frame, chosen from the frame's most
/// frequent colours at 15-bit precision, and the image data in variable-length LZW codes.
/// </summary>
public sealed class GifEncoder
{
    private const int MaxCode = 4096;
    private Stream? _out;
    private int _width;
    private int _height;
    private bool _headerWritten;

    /// <param name="repeat">-1: play once (no loop block); 0: loop for ever; n: n repetitions.</param>
    /// <param name="quality">Sampling step over the pixels when choosing the palette (1: every pixel); higher is faster and coarser.</param>
    /// <param name="delayMilliseconds">Time each frame shows; stored in hundredths, rounded.</param>
    public GifEncoder(int repeat, int quality, int delayMilliseconds)
    {
        Repeat = repeat;
        Quality = Math.Max(1, quality);
        DelayHundredths = (int)Math.Round(delayMilliseconds / 10.0, MidpointRounding.AwayFromZero);
    }

    public int Repeat { get; }
    public int Quality { get; }
    public int DelayHundredths { get; }

    public void Start(Stream output)
    {
        _out = output;
        _width = _height = 0;
        _headerWritten = false;
    }

    public void AddFrame(GifFrame frame)
    {
        Stream output = _out ?? throw new InvalidOperationException("Start the file before adding frames");
        if (!_headerWritten)
        {
            _width = frame.Width;
            _height = frame.Height;
            WriteHeader(output);
        }
        Span<byte> palette = stackalloc byte[768];
        byte[] indexes = Quantise(frame, palette);
        // Graphic control: no disposal, the delay, no transparency.
        output.Write([0x21, 0xF9, 0x04, 0x04, (byte)DelayHundredths, (byte)(DelayHundredths >> 8), 0, 0]);
        // Image descriptor with a local table of 256 colours.
        output.WriteByte(0x2C);
        WriteShort(output, 0);
        WriteShort(output, 0);
        WriteShort(output, frame.Width);
        WriteShort(output, frame.Height);
        output.WriteByte(0x87);
        output.Write(palette);
        Lzw(output, indexes);
    }

    public void Finish()
    {
        Stream output = _out ?? throw new InvalidOperationException("Start the file before finishing it");
        // A file without frames still gets its header (an empty 0 × 0 screen), so it is never a bare trailer.
        if (!_headerWritten) WriteHeader(output);
        output.WriteByte(0x3B);
        output.Flush();
        _out = null;
    }

    private void WriteHeader(Stream output)
    {
        _headerWritten = true;
        output.Write("GIF89a"u8);
        WriteShort(output, _width);
        WriteShort(output, _height);
        output.Write([0x00, 0, 0]);
        if (Repeat >= 0)
        {
            output.Write([0x21, 0xFF, 0x0B]);
            output.Write("NETSCAPE2.0"u8);
            output.Write([0x03, 0x01, (byte)Repeat, (byte)(Repeat >> 8), 0x00]);
        }
    }

    private static void WriteShort(Stream output, int value)
    {
        output.WriteByte((byte)value);
        output.WriteByte((byte)(value >> 8));
    }

    private static int Key15(RunaEngine.Color32 c) => (c.R >> 3) << 10 | (c.G >> 3) << 5 | c.B >> 3;

    /// <summary>Picks the palette and maps every pixel to its nearest entry; the result runs top row first.</summary>
    private byte[] Quantise(GifFrame frame, Span<byte> palette)
    {
        RunaEngine.Color32[] pixels = frame.Pixels;
        var counts = new int[1 << 15];
        for (int i = 0; i < pixels.Length; i += Quality) counts[Key15(pixels[i])]++;
        var used = new List<int>();
        for (int k = 0; k < counts.Length; k++) if (counts[k] > 0) used.Add(k);
        used.Sort((a, b) => counts[b] != counts[a] ? counts[b].CompareTo(counts[a]) : a.CompareTo(b));
        int size = Math.Min(256, used.Count);
        var entries = new (int R, int G, int B)[Math.Max(size, 1)];
        for (int i = 0; i < size; i++)
        {
            int k = used[i];
            // The middle of the 15-bit cell, so 0 stays 4 rather than 0 only for the cell's lower edge.
            entries[i] = (Expand(k >> 10 & 31), Expand(k >> 5 & 31), Expand(k & 31));
        }
        palette.Clear();
        for (int i = 0; i < size; i++)
        {
            palette[i * 3] = (byte)entries[i].R;
            palette[i * 3 + 1] = (byte)entries[i].G;
            palette[i * 3 + 2] = (byte)entries[i].B;
        }
        var map = new short[1 << 15];
        Array.Fill(map, (short)-1);
        var indexes = new byte[pixels.Length];
        int w = frame.Width, h = frame.Height;
        for (int y = 0; y < h; y++)
        {
            int source = (h - 1 - y) * w;
            int target = y * w;
            for (int x = 0; x < w; x++)
            {
                int key = Key15(pixels[source + x]);
                short index = map[key];
                if (index < 0) map[key] = index = Nearest(entries, size, Expand(key >> 10 & 31), Expand(key >> 5 & 31), Expand(key & 31));
                indexes[target + x] = (byte)index;
            }
        }
        return indexes;
    }

    private static int Expand(int five) => five << 3 | five >> 2;

    private static short Nearest((int R, int G, int B)[] entries, int size, int r, int g, int b)
    {
        int best = 0, bestDistance = int.MaxValue;
        for (int i = 0; i < size; i++)
        {
            int dr = entries[i].R - r, dg = entries[i].G - g, db = entries[i].B - b;
            int d = dr * dr + dg * dg + db * db;
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
                if (d == 0) break;
            }
        }
        return (short)best;
    }

    /// <summary>The image data: minimum code size 8, LZW codes packed from the low bit, in sub-blocks of up to 255 bytes.</summary>
    private static void Lzw(Stream output, byte[] indexes)
    {
        const int clear = 256, end = 257;
        output.WriteByte(8);
        var writer = new BlockWriter(output);
        var table = new Dictionary<int, int>(MaxCode);
        int codeSize = 9, next = end + 1;
        writer.Write(clear, codeSize);
        if (indexes.Length == 0)
        {
            writer.Write(end, codeSize);
            writer.Flush();
            return;
        }
        int prefix = indexes[0];
        for (int i = 1; i < indexes.Length; i++)
        {
            int symbol = indexes[i];
            int key = prefix << 8 | symbol;
            if (table.TryGetValue(key, out int code))
            {
                prefix = code;
                continue;
            }
            writer.Write(prefix, codeSize);
            if (next < MaxCode)
            {
                // Codes widen as soon as the next free code no longer fits the current width (at most 12 bits).
                table[key] = next++;
                if (next > (1 << codeSize) && codeSize < 12) codeSize++;
            }
            else
            {
                writer.Write(clear, codeSize);
                table.Clear();
                codeSize = 9;
                next = end + 1;
            }
            prefix = symbol;
        }
        writer.Write(prefix, codeSize);
        writer.Write(end, codeSize);
        writer.Flush();
    }

    private sealed class BlockWriter(Stream output)
    {
        private readonly byte[] _block = new byte[255];
        private int _count;
        private int _bits;
        private int _bitCount;

        public void Write(int code, int size)
        {
            _bits |= code << _bitCount;
            _bitCount += size;
            while (_bitCount >= 8)
            {
                Put((byte)_bits);
                _bits >>= 8;
                _bitCount -= 8;
            }
        }

        private void Put(byte b)
        {
            _block[_count++] = b;
            if (_count == 255) Emit();
        }

        private void Emit()
        {
            if (_count == 0) return;
            output.WriteByte((byte)_count);
            output.Write(_block, 0, _count);
            _count = 0;
        }

        public void Flush()
        {
            if (_bitCount > 0) Put((byte)_bits);
            _bits = _bitCount = 0;
            Emit();
            output.WriteByte(0);
        }
    }
}
