using System.Buffers;
using System.Buffers.Text;
using System.Numerics;
using System.Text;

namespace Battle.Com.Context.Records;

/// <summary>
/// The bytes of a command list (<see cref="PBCommandRecords"/>) written straight from the records, and read in
/// place in the one form that serialising such a list writes: field 1 once per record, each record holding its type name (field 1), request text
/// (field 2) and frame (field 3) in that order, each at most once, every text in ASCII. Reading a replay this
/// way makes no message objects and no type-name or request texts. Bytes in any other form, valid or not, are
/// reported as not read, and the generated parser reads them as before.
/// </summary>
internal ref struct CommandRecordsWire
{
    private const byte RecordTag = 1 << 3 | 2;
    private const byte TypeNameTag = 1 << 3 | 2;
    private const byte RequestDataTag = 2 << 3 | 2;
    private const byte FrameIndexTag = 3 << 3 | 0;

    private readonly ReadOnlySpan<byte> _bytes;
    private int _position;

    public CommandRecordsWire(ReadOnlySpan<byte> bytes)
    {
        _bytes = bytes;
        _position = 0;
    }

    /// <summary>One record's fields; absent ones are empty or 0, as in the message.</summary>
    public ref struct Entry
    {
        public ReadOnlySpan<byte> TypeName;
        public ReadOnlySpan<byte> RequestData;
        public int FrameIndex;
    }

    /// <summary>
    /// Standard Base64 of the command list message of <paramref name="records"/>, byte for byte what
    /// serialising their messages writes (a missing text as an empty one, empty texts and frame 0 left out),
    /// written straight from the records into one pooled buffer.
    /// </summary>
    public static string ToBase64(List<Record> records)
    {
        // Per record its two texts' UTF-8 lengths and its body's length, kept from the sizing for the writing.
        int[] lengths = ArrayPool<int>.Shared.Rent(records.Count * 3);
        byte[]? buffer = null;
        try
        {
            int total = 0;
            for (int i = 0; i < records.Count; i++)
            {
                Record record = records[i];
                int typeName = lengths[3 * i] = Encoding.UTF8.GetByteCount(record.TypeName ?? string.Empty);
                int requestData = lengths[3 * i + 1] = Encoding.UTF8.GetByteCount(record.RequestData ?? string.Empty);
                int body = lengths[3 * i + 2] = TextSize(typeName) + TextSize(requestData)
                    + (record.FrameIndex != 0 ? 1 + VarintSize(unchecked((ulong)(long)record.FrameIndex)) : 0);
                total += 1 + VarintSize((ulong)body) + body;
            }

            buffer = ArrayPool<byte>.Shared.Rent(total);
            Span<byte> output = buffer.AsSpan(0, total);
            int at = 0;
            for (int i = 0; i < records.Count; i++)
            {
                Record record = records[i];
                output[at++] = RecordTag;
                at += WriteVarint(output[at..], (ulong)lengths[3 * i + 2]);
                at += WriteText(output[at..], TypeNameTag, record.TypeName, lengths[3 * i]);
                at += WriteText(output[at..], RequestDataTag, record.RequestData, lengths[3 * i + 1]);
                if (record.FrameIndex != 0)
                {
                    output[at++] = FrameIndexTag;
                    at += WriteVarint(output[at..], unchecked((ulong)(long)record.FrameIndex));
                }
            }

            return Convert.ToBase64String(output);
        }
        finally
        {
            ArrayPool<int>.Shared.Return(lengths);
            if (buffer != null)
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
    }

    private static int TextSize(int length) => length == 0 ? 0 : 1 + VarintSize((ulong)length) + length;

    private static int VarintSize(ulong value) => value == 0 ? 1 : (BitOperations.Log2(value) / 7) + 1;

    private static int WriteVarint(Span<byte> output, ulong value)
    {
        int i = 0;
        while (value >= 0x80)
        {
            output[i++] = (byte)(value | 0x80);
            value >>= 7;
        }

        output[i++] = (byte)value;
        return i;
    }

    private static int WriteText(Span<byte> output, byte tag, string? text, int length)
    {
        if (length == 0)
        {
            return 0;
        }

        output[0] = tag;
        int at = 1 + WriteVarint(output[1..], (ulong)length);
        return at + Encoding.UTF8.GetBytes(text, output[at..]);
    }

    /// <summary>Whether every byte is in the form read here.</summary>
    public static bool IsReadable(ReadOnlySpan<byte> bytes)
    {
        var wire = new CommandRecordsWire(bytes);
        bool readable;
        while (wire.Next(out _, out readable))
        {
        }

        return readable;
    }

    /// <summary>The next record; false at the end, or at the first byte out of form with <paramref name="readable"/> false.</summary>
    public bool Next(out Entry entry, out bool readable)
    {
        entry = default;
        readable = _position == _bytes.Length;
        if (readable)
        {
            return false;
        }

        if (_bytes[_position] != RecordTag || !TryReadLength(ref _position, out int length))
        {
            return false;
        }

        int end = _position + length;
        int at = _position;
        if (at < end && _bytes[at] == TypeNameTag && !TryReadText(ref at, end, out entry.TypeName))
        {
            return false;
        }

        if (at < end && _bytes[at] == RequestDataTag && !TryReadText(ref at, end, out entry.RequestData))
        {
            return false;
        }

        if (at < end && _bytes[at] == FrameIndexTag)
        {
            at++;
            if (!TryReadVarint(ref at, end, out ulong frame))
            {
                return false;
            }

            // An int32 field keeps the low 32 bits of its varint.
            entry.FrameIndex = unchecked((int)frame);
        }

        if (at != end)
        {
            return false;
        }

        _position = end;
        readable = true;
        return true;
    }

    // A length-delimited field's length after its tag byte at position: it must fit in the bytes left.
    private readonly bool TryReadLength(scoped ref int position, out int length)
    {
        int at = position + 1;
        if (!TryReadVarint(ref at, _bytes.Length, out ulong value) || value > (ulong)(_bytes.Length - at))
        {
            length = 0;
            return false;
        }

        length = (int)value;
        position = at;
        return true;
    }

    private readonly bool TryReadText(scoped ref int position, int end, out ReadOnlySpan<byte> text)
    {
        int at = position + 1;
        if (!TryReadVarint(ref at, end, out ulong length) || length > (ulong)(end - at))
        {
            text = default;
            return false;
        }

        text = _bytes.Slice(at, (int)length);
        if (!Ascii.IsValid(text))
        {
            return false;
        }

        position = at + (int)length;
        return true;
    }

    // A varint of at most ten bytes ending before end.
    private readonly bool TryReadVarint(scoped ref int position, int end, out ulong value)
    {
        value = 0;
        for (int shift = 0, at = position; shift < 70 && at < end; shift += 7, at++)
        {
            byte b = _bytes[at];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                position = at + 1;
                return true;
            }
        }

        return false;
    }
}

/// <summary>Base64 text decoded into a pooled buffer; disposing returns the buffer.</summary>
internal readonly struct PooledBase64 : IDisposable
{
    private readonly byte[] _buffer;
    private readonly bool _pooled;

    private PooledBase64(byte[] buffer, bool pooled, int offset, int length)
    {
        _buffer = buffer;
        _pooled = pooled;
        Offset = offset;
        Length = length;
    }

    public byte[] Array => _buffer;

    public int Offset { get; }

    public int Length { get; }

    public ReadOnlySpan<byte> Bytes => _buffer.AsSpan(Offset, Length);

    /// <summary>
    /// The bytes of standard Base64 text, white space ignored. ASCII text goes through the vectorised decoder;
    /// what that one does not take (other characters, trailing bits that are not zero) goes through the
    /// platform's text decoder, and text that one does not take either fails with its usual error.
    /// </summary>
    /// <exception cref="FormatException">The text is not valid Base64.</exception>
    public static PooledBase64 Decode(string text)
    {
        // Four characters carry three bytes; white space only makes the bytes fewer.
        int capacity = text.Length / 4 * 3 + 3;
        byte[] buffer = ArrayPool<byte>.Shared.Rent(text.Length + capacity);
        Span<byte> ascii = buffer.AsSpan(0, text.Length);
        Span<byte> bytes = buffer.AsSpan(text.Length, capacity);
        if (Ascii.FromUtf16(text, ascii, out int chars) == OperationStatus.Done
            && Base64.DecodeFromUtf8(ascii[..chars], bytes, out _, out int written) == OperationStatus.Done)
        {
            return new PooledBase64(buffer, true, text.Length, written);
        }

        if (Convert.TryFromBase64String(text, bytes, out written))
        {
            return new PooledBase64(buffer, true, text.Length, written);
        }

        ArrayPool<byte>.Shared.Return(buffer);
        byte[] decoded = Convert.FromBase64String(text);
        return new PooledBase64(decoded, false, 0, decoded.Length);
    }

    public void Dispose()
    {
        if (_pooled)
        {
            ArrayPool<byte>.Shared.Return(_buffer);
        }
    }
}
