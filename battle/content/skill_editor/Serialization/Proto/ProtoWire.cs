using System.Buffers.Binary;
using System.Globalization;

namespace Quarn.SkillEditor.Runtime.Serialization;

/// <summary>Wire types of the Protocol Buffers format.</summary>
public enum ProtoWireType
{
    Varint = 0,
    Fixed64 = 1,
    LengthDelimited = 2,
    StartGroup = 3,
    EndGroup = 4,
    Fixed32 = 5,
}

/// <summary>Appends Protocol Buffers wire values to a growing buffer.</summary>
public sealed class ProtoWriter
{
    /// <summary>Records nested deeper than this are refused on writing and reading (a cycle or a hostile file).</summary>
    public const int MaxDepth = 100;

    private byte[] _buffer = new byte[256];
    private int _length;
    private int _depth;

    public int Length => _length;

    public byte[] ToArray() => _buffer.AsSpan(0, _length).ToArray();

    public void WriteTag(int fieldNumber, ProtoWireType wireType) =>
        WriteVarint(((ulong)(uint)fieldNumber << 3) | (uint)wireType);

    /// <summary>A signed 32-bit value; negative values are sign-extended to 64 bits (ten bytes).</summary>
    public void WriteInt32(int value) => WriteVarint((ulong)(long)value);

    public void WriteBool(bool value) => WriteVarint(value ? 1UL : 0UL);

    public void WriteFloat(float value)
    {
        Ensure(4);
        BinaryPrimitives.WriteSingleLittleEndian(_buffer.AsSpan(_length), value);
        _length += 4;
    }

    public void WriteString(string value)
    {
        var count = System.Text.Encoding.UTF8.GetByteCount(value);
        WriteVarint((uint)count);
        Ensure(count);
        System.Text.Encoding.UTF8.GetBytes(value, _buffer.AsSpan(_length));
        _length += count;
    }

    /// <summary>A length-delimited record holding what <paramref name="writeContent"/> writes.</summary>
    public void WriteRecord<TState>(TState state, Action<TState, ProtoWriter> writeContent)
    {
        if (_depth >= MaxDepth)
        {
            throw new InvalidOperationException("Cannot write records nested deeper than " + MaxDepth.ToString(CultureInfo.InvariantCulture) + " levels.");
        }

        var inner = new ProtoWriter { _depth = _depth + 1 };
        writeContent(state, inner);
        WriteVarint((uint)inner._length);
        Ensure(inner._length);
        inner._buffer.AsSpan(0, inner._length).CopyTo(_buffer.AsSpan(_length));
        _length += inner._length;
    }

    public void WriteVarint(ulong value)
    {
        Ensure(10);
        while (value >= 0x80)
        {
            _buffer[_length++] = (byte)(value | 0x80);
            value >>= 7;
        }

        _buffer[_length++] = (byte)value;
    }

    private void Ensure(int more)
    {
        if (_length + more > _buffer.Length)
        {
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + more));
        }
    }
}

/// <summary>
/// Reads Protocol Buffers wire values from a byte array within the current record's end. Every malformed or
/// truncated value raises <see cref="InvalidDataException"/> naming the offset.
/// </summary>
public sealed class ProtoReader
{
    private readonly byte[] _buffer;
    private int _position;
    private int _end;
    private int _depth;

    public ProtoReader(byte[] buffer)
    {
        _buffer = buffer ?? throw new ArgumentNullException(nameof(buffer));
        _end = buffer.Length;
    }

    public int Position => _position;

    /// <summary>True when the current record (or the file) has no more bytes.</summary>
    public bool AtEnd => _position >= _end;

    /// <summary>Reads the next field header.</summary>
    public (int FieldNumber, ProtoWireType WireType) ReadTag()
    {
        var start = _position;
        var tag = ReadVarint();
        var fieldNumber = tag >> 3;
        var wireType = (int)(tag & 7);
        if (fieldNumber == 0 || fieldNumber > 536870911 || wireType > 5)
        {
            throw Fail(start, "invalid field header " + tag.ToString(CultureInfo.InvariantCulture));
        }

        return ((int)fieldNumber, (ProtoWireType)wireType);
    }

    public int ReadInt32() => unchecked((int)ReadVarint());

    public bool ReadBool() => ReadVarint() != 0;

    public float ReadFloat()
    {
        Need(4);
        var value = BinaryPrimitives.ReadSingleLittleEndian(_buffer.AsSpan(_position));
        _position += 4;
        return value;
    }

    public string ReadString()
    {
        var length = ReadLength();
        var value = System.Text.Encoding.UTF8.GetString(_buffer, _position, length);
        _position += length;
        return value;
    }

    /// <summary>Limits reading to the length-delimited record that starts here; returns the outer end to restore.</summary>
    public int BeginRecord()
    {
        Nest();
        var length = ReadLength();
        var outerEnd = _end;
        _end = _position + length;
        return outerEnd;
    }

    public void EndRecord(int outerEnd)
    {
        _depth--;
        _position = _end;
        _end = outerEnd;
    }

    /// <summary>Finds the first field with the given numbers in the current record without consuming anything.</summary>
    public int PeekFirstField(Func<int, bool> isWanted)
    {
        var saved = _position;
        try
        {
            while (!AtEnd)
            {
                var (number, wireType) = ReadTag();
                if (isWanted(number))
                {
                    return number;
                }

                Skip(number, wireType);
            }

            return 0;
        }
        finally
        {
            _position = saved;
        }
    }

    /// <summary>Skips the value of a field whatever its wire type.</summary>
    public void Skip(int fieldNumber, ProtoWireType wireType)
    {
        switch (wireType)
        {
            case ProtoWireType.Varint:
                ReadVarint();
                break;
            case ProtoWireType.Fixed64:
                Need(8);
                _position += 8;
                break;
            case ProtoWireType.Fixed32:
                Need(4);
                _position += 4;
                break;
            case ProtoWireType.LengthDelimited:
                var length = ReadLength();
                _position += length;
                break;
            case ProtoWireType.StartGroup:
                // A group nests like a record, so it counts against the same depth limit; an unbounded chain of
                // group starts would otherwise exhaust the stack.
                Nest();
                while (true)
                {
                    var start = _position;
                    if (AtEnd)
                    {
                        throw Fail(start, "group of field " + fieldNumber.ToString(CultureInfo.InvariantCulture) + " is not closed");
                    }

                    var (number, type) = ReadTag();
                    if (type == ProtoWireType.EndGroup)
                    {
                        if (number != fieldNumber)
                        {
                            throw Fail(start, "group end does not match its start");
                        }

                        _depth--;
                        return;
                    }

                    Skip(number, type);
                }

            default:
                throw Fail(_position, "unexpected group end of field " + fieldNumber.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Enters one more level of nesting; beyond the limit the file is refused.</summary>
    private void Nest()
    {
        if (_depth >= ProtoWriter.MaxDepth)
        {
            throw Fail(_position, "records are nested deeper than " + ProtoWriter.MaxDepth.ToString(CultureInfo.InvariantCulture) + " levels");
        }

        _depth++;
    }

    public InvalidDataException Fail(int offset, string what) =>
        new("Level file data is malformed at byte " + offset.ToString(CultureInfo.InvariantCulture) + ": " + what + ".");

    private ulong ReadVarint()
    {
        var start = _position;
        ulong value = 0;
        for (var shift = 0; shift < 70; shift += 7)
        {
            if (_position >= _end)
            {
                throw Fail(start, "value is cut short");
            }

            var b = _buffer[_position++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                return value;
            }
        }

        throw Fail(start, "varint is longer than ten bytes");
    }

    private int ReadLength()
    {
        var start = _position;
        var length = ReadVarint();
        if (length > (ulong)(_end - _position))
        {
            throw Fail(start, "record of " + length.ToString(CultureInfo.InvariantCulture) + " bytes is cut short");
        }

        return (int)length;
    }

    private void Need(int count)
    {
        if (_end - _position < count)
        {
            throw Fail(_position, "value is cut short");
        }
    }
}
