using System.Buffers;
using System.Buffers.Text;
using System.Text;
using Google.Protobuf;

namespace Battle.Com.Context.Records;

/// <summary>
/// The bytes of a command list (<see cref="PBCommandRecords"/>) written straight from the records through
/// Google.Protobuf's coded output, byte for byte what serialising their messages writes, without making the
/// messages: field 1 once per record, each record holding its type name (field 1), request text (field 2) and
/// frame (field 3), empty texts and frame 0 left out.
/// </summary>
internal static class CommandRecordsWire
{
    private const byte RecordTag = 1 << 3 | 2;
    private const byte TypeNameTag = 1 << 3 | 2;
    private const byte RequestDataTag = 2 << 3 | 2;
    private const byte FrameIndexTag = 3 << 3 | 0;

    /// <summary>
    /// Standard Base64 of the command list message of <paramref name="records"/> (a missing text as an empty
    /// one), written into one pooled buffer: the only new object is the text.
    /// </summary>
    public static string ToBase64(List<Record> records)
    {
        byte[] buffer = Write(records, out int total);
        try
        {
            return Convert.ToBase64String(buffer.AsSpan(0, total));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// The bytes of the command list message of <paramref name="records"/> in a buffer rented from the shared
    /// pool, which the caller returns; <paramref name="total"/> is their count.
    /// </summary>
    /// <remarks>
    /// Each text is measured once and then encoded once, straight into the buffer: the sizing keeps the UTF-8
    /// lengths for the writing, which a coded output stream would measure again.
    /// </remarks>
    public static byte[] Write(List<Record> records, out int total)
    {
        // Per record the UTF-8 lengths of its type name and its request text, kept from the sizing for the writing.
        int[] lengths = ArrayPool<int>.Shared.Rent(2 * records.Count);
        try
        {
            total = 0;
            for (int i = 0; i < records.Count; i++)
            {
                Record record = records[i];
                int typeName = lengths[2 * i] = Utf8Length(record.TypeName);
                int requestData = lengths[(2 * i) + 1] = Utf8Length(record.RequestData);
                int body = BodySize(typeName, requestData, record.FrameIndex);
                total += 1 + CodedOutputStream.ComputeLengthSize(body) + body;
            }

            byte[] buffer = ArrayPool<byte>.Shared.Rent(total);
            Span<byte> bytes = buffer.AsSpan(0, total);
            int at = 0;
            for (int i = 0; i < records.Count; i++)
            {
                Record record = records[i];
                int typeName = lengths[2 * i];
                int requestData = lengths[(2 * i) + 1];
                int frame = record.FrameIndex;
                bytes[at++] = RecordTag;
                at = WriteVarint(bytes, at, (uint)BodySize(typeName, requestData, frame));
                at = WriteText(bytes, at, TypeNameTag, record.TypeName, typeName);
                at = WriteText(bytes, at, RequestDataTag, record.RequestData, requestData);
                if (frame != 0)
                {
                    bytes[at++] = FrameIndexTag;

                    // A negative int32 is written as its 64-bit sign extension, ten bytes.
                    at = WriteVarint(bytes, at, unchecked((ulong)(long)frame));
                }
            }

            if (at != total)
            {
                ArrayPool<byte>.Shared.Return(buffer);
                throw new InvalidOperationException("The command records changed while they were written.");
            }

            return buffer;
        }
        finally
        {
            ArrayPool<int>.Shared.Return(lengths);
        }
    }

    // The encoding protobuf writes texts with: a lone surrogate becomes the replacement character.
    private static readonly Encoding Utf8 = Encoding.UTF8;

    private static int Utf8Length(string? text) => string.IsNullOrEmpty(text) ? 0 : Utf8.GetByteCount(text);

    /// <summary>The bytes of one record's body: its non-empty texts, and its frame when not 0.</summary>
    private static int BodySize(int typeName, int requestData, int frame) =>
        FieldSize(typeName) + FieldSize(requestData) + (frame != 0 ? 1 + CodedOutputStream.ComputeInt32Size(frame) : 0);

    private static int FieldSize(int length) => length == 0 ? 0 : 1 + CodedOutputStream.ComputeLengthSize(length) + length;

    private static int WriteText(Span<byte> bytes, int at, byte tag, string? text, int length)
    {
        if (length == 0)
        {
            return at;
        }

        bytes[at++] = tag;
        at = WriteVarint(bytes, at, (uint)length);
        if (Utf8.GetBytes(text.AsSpan(), bytes.Slice(at, length)) != length)
        {
            throw new InvalidOperationException("The command records changed while they were written.");
        }

        return at + length;
    }

    private static int WriteVarint(Span<byte> bytes, int at, ulong value)
    {
        while (value >= 0x80)
        {
            bytes[at++] = (byte)(value | 0x80);
            value >>= 7;
        }

        bytes[at++] = (byte)value;
        return at;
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
