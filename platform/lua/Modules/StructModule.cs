/*
 * Converts between Lua values and packed binary strings, driven by a small format language. Pack,
 * Unpack and Size each put the format into a Cursor of their own and loop on Next, which handles
 * the mode characters itself and hands back only options that stand for data. For each option they
 * ask Padding how many bytes alignment needs at the current offset, then write, read or count.
 * Offsets are zero-based inside and become one-based only where they meet Lua. Bad formats and
 * data that do not fit end the call with a LuaException.
 */
using System.Buffers.Binary;
using System.Text;
using Platform.Lua.Native;
using static Platform.Lua.Native.LuaNative;

namespace Platform.Lua.Modules;

/// <summary>
/// The "struct" module: <c>struct.pack(fmt, ...)</c>, <c>struct.unpack(fmt, s [, i])</c> and <c>struct.size(fmt)</c>.
/// Format: "&gt;" big-endian, "&lt;" and "=" little-endian, "!n" the largest alignment (n, or 8), "x" a zero byte,
/// "b"/"B" 1-byte, "h"/"H" 2-byte, "i"/"I" 4-byte (or "in" of n bytes), "l"/"L" and "T" 8-byte integers (upper
/// case unsigned), "f" float, "d" double, "s" a zero-terminated string, "cn" n bytes (unpack "c0": the length is
/// the previous value). Blanks are ignored.
/// </summary>
internal static class StructModule
{
    public static void Register(LuaState s) =>
        ModuleTable.Begin(s)
            .Function("pack", Pack)
            .Function("unpack", Unpack)
            .Function("size", Size)
            .End("struct");

    /// <summary>
    /// A mutable struct: Next moves Pos and changes the modes in place, so keep it in one local
    /// variable. A copy would go on from its own position.
    /// </summary>
    private struct Cursor(string format)
    {
        public readonly string Format = format;
        public int Pos;
        public bool BigEndian;
        /// <summary>
        /// At 1, Padding returns 0 for every option, so nothing is aligned until the format has a
        /// "!".
        /// </summary>
        public int MaxAlign = 1;

        /// <summary>The next option and its size; false at the end.</summary>
        public bool Next(out char option, out int size)
        {
            while (Pos < Format.Length)
            {
                char c = Format[Pos++];
                switch (c)
                {
                    case ' ':
                        continue;
                    case '>':
                        BigEndian = true;
                        continue;
                    case '<':
                    case '=':
                        BigEndian = false;
                        continue;
                    case '!':
                        // Applies only to the options after it. "!4" sets 4, a bare "!" sets 8.
                        MaxAlign = Number(8);
                        continue;
                    case 'x' or 'b' or 'B':
                        option = c;
                        size = 1;
                        return true;
                    case 'h' or 'H':
                        option = c;
                        size = 2;
                        return true;
                    case 'l' or 'L' or 'T':
                        option = c;
                        size = 8;
                        return true;
                    case 'i' or 'I':
                        option = c;
                        size = Number(4);
                        // The upper limit keeps an integer within the 64 bits that Pack and Unpack
                        // use to hold it.
                        if (size < 1 || size > 8) throw new LuaException($"struct: integral size {size} is out of limits [1,8]");
                        return true;
                    case 'f':
                        option = c;
                        size = 4;
                        return true;
                    case 'd':
                        option = c;
                        size = 8;
                        return true;
                    case 's':
                        option = c;
                        // The length depends on the data, not on the format, so callers must treat
                        // 's' apart instead of using this size.
                        size = 0;
                        return true;
                    case 'c':
                        option = c;
                        // A bare "c" is one byte. An explicit "c0" yields 0, which the callers
                        // take as a length to be found elsewhere.
                        size = Number(1);
                        return true;
                    default:
                        throw new LuaException($"struct: invalid format option '{c}'");
                }
            }
            option = '\0';
            size = 0;
            return false;
        }

        /// <summary>
        /// Reads the decimal digits at Pos and moves past them. The fallback is used only when
        /// there is no digit, so an explicit 0 is returned as 0.
        /// </summary>
        private int Number(int fallback)
        {
            if (Pos >= Format.Length || !char.IsAsciiDigit(Format[Pos])) return fallback;
            int n = 0;
            while (Pos < Format.Length && char.IsAsciiDigit(Format[Pos])) n = n * 10 + (Format[Pos++] - '0');
            return n;
        }

        /// <summary>
        /// Bytes needed before an option so that its offset becomes a multiple of its alignment.
        /// Strings, 'x' and one-byte values are not aligned.
        /// </summary>
        public readonly int Padding(int offset, char option, int size)
        {
            if (option is 's' or 'c' or 'x' || size <= 1) return 0;
            // The smaller of the two wins: after "!4" a double aligns to 4, after "!8" a 2-byte
            // integer aligns to 2.
            int align = Math.Min(size, MaxAlign);
            // The masks below work only for powers of 2. "!8i3" fails here (3 & 2 is 2), while
            // "i3" without "!" has alignment 1 and passes.
            if ((align & (align - 1)) != 0) throw new LuaException("struct: alignment must be a power of 2");
            // With alignment 4, offset 5 gives 4 - 1 = 3. Offset 8 gives 4 - 0 = 4, which the
            // outer mask turns into 0.
            return (align - (offset & (align - 1))) & (align - 1);
        }
    }

    private static int Pack(LuaState s, IntPtr L, int n)
    {
        var cursor = new Cursor(LuaConv.Read<string>(s, L, 1) ?? throw LuaConv.Mismatch(L, 1, "string"));
        var output = new List<byte>(32);
        // Values start after the format. Options that take a value advance this; 'x' does not.
        int arg = 2;
        while (cursor.Next(out char option, out int size))
        {
            int pad = cursor.Padding(output.Count, option, size);
            for (int i = 0; i < pad; i++) output.Add(0);
            switch (option)
            {
                case 'x':
                    output.Add(0);
                    break;
                case 'b' or 'B' or 'h' or 'H' or 'i' or 'I' or 'l' or 'L' or 'T':
                {
                    // Lua numbers arrive as doubles, so integers beyond 2^53 may already be
                    // rounded.
                    double d = LuaConv.Read<double>(s, L, arg++);
                    // Lower case goes through long to get two's complement, so -2 becomes FF..FE.
                    // Upper case converts directly, which leaves room for values from 2^63 up.
                    ulong bits = char.IsUpper(option) ? (ulong)d : unchecked((ulong)(long)d);
                    for (int i = 0; i < size; i++)
                    {
                        // Picks the byte to write next. For 0x0102 in 2 bytes, big-endian shifts
                        // by 8 then 0 (01 02), little-endian by 0 then 8 (02 01). Higher bits are
                        // dropped: 300 as 'B' is stored as 44.
                        int shift = 8 * (cursor.BigEndian ? size - 1 - i : i);
                        output.Add(shift < 64 ? (byte)(bits >> shift) : (byte)0);
                    }
                    break;
                }
                case 'f':
                {
                    Span<byte> b = stackalloc byte[4];
                    float f = (float)LuaConv.Read<double>(s, L, arg++);
                    if (cursor.BigEndian) BinaryPrimitives.WriteSingleBigEndian(b, f);
                    else BinaryPrimitives.WriteSingleLittleEndian(b, f);
                    output.AddRange(b.ToArray());
                    break;
                }
                case 'd':
                {
                    Span<byte> b = stackalloc byte[8];
                    double f = LuaConv.Read<double>(s, L, arg++);
                    if (cursor.BigEndian) BinaryPrimitives.WriteDoubleBigEndian(b, f);
                    else BinaryPrimitives.WriteDoubleLittleEndian(b, f);
                    output.AddRange(b.ToArray());
                    break;
                }
                case 's':
                {
                    byte[] bytes = Bytes(s, L, arg++);
                    // Unpack stops at the first zero, so an embedded one would cut the string
                    // short when read back.
                    if (Array.IndexOf(bytes, (byte)0) >= 0) throw new LuaException("struct: a string with zeros cannot be packed with 's'");
                    output.AddRange(bytes);
                    output.Add(0);
                    break;
                }
                case 'c':
                {
                    byte[] bytes = Bytes(s, L, arg++);
                    // "c0" writes the whole string and no length. To be readable again it needs
                    // the length packed before it: "Bc0" with 3 and "abc" gives 03 61 62 63.
                    if (size == 0) size = bytes.Length;
                    // A longer string is cut: "c2" with "abc" writes "ab".
                    if (bytes.Length < size) throw new LuaException($"struct: string too short for 'c{size}'");
                    output.AddRange(bytes.AsSpan(0, size).ToArray());
                    break;
                }
            }
        }
        LuaStrings.Push(L, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(output));
        return 1;
    }

    /// <summary>
    /// Strings are taken as raw bytes, so data that is not UTF-8 survives. A number is accepted
    /// too, as its decimal text.
    /// </summary>
    private static byte[] Bytes(LuaState s, IntPtr L, int idx)
    {
        if (lua_type(L, idx) == LUA_TNUMBER) return Encoding.UTF8.GetBytes(LuaStrings.ToString(L, idx)!);
        return LuaStrings.ToBytes(L, idx) ?? throw LuaConv.Mismatch(L, idx, "string");
    }

    private static int Unpack(LuaState s, IntPtr L, int n)
    {
        var cursor = new Cursor(LuaConv.Read<string>(s, L, 1) ?? throw LuaConv.Mismatch(L, 1, "string"));
        byte[] data = LuaStrings.ToBytes(L, 2) ?? throw LuaConv.Mismatch(L, 2, "string");
        // Only a real number counts as the start; a numeric string is ignored and reading begins
        // at the first byte.
        int pos = n >= 3 && lua_type(L, 3) == LUA_TNUMBER ? (int)lua_tonumber(L, 3) - 1 : 0;
        // A start just past the last byte is allowed, as a format that needs no data can still
        // succeed there.
        if (pos < 0 || pos > data.Length) throw new LuaException("struct: offset out of range");
        int results = 0;
        // The last integer read, for a following "c0". Floats and strings leave it unchanged.
        double previous = 0;
        while (cursor.Next(out char option, out int size))
        {
            // Alignment counts from the start of the data, not from the requested start: "!4i"
            // from Lua position 2 skips to offset 4.
            pos += cursor.Padding(pos, option, size);
            // Checked before any fixed-size read. 's' looks for its own end, and the length of
            // "c0" is not known yet.
            if (option != 's' && pos + size > data.Length && !(option == 'c' && size == 0)) throw new LuaException("struct: data string too short");
            // One slot for this option's value and one for the final position.
            LuaConv.EnsureStack(L, 2);
            switch (option)
            {
                case 'x':
                    pos++;
                    // Skips the count below, since 'x' pushes nothing.
                    continue;
                case 'b' or 'B' or 'h' or 'H' or 'i' or 'I' or 'l' or 'L' or 'T':
                {
                    ulong bits = 0;
                    for (int i = 0; i < size; i++)
                    {
                        int shift = 8 * (cursor.BigEndian ? size - 1 - i : i);
                        bits |= (ulong)data[pos + i] << shift;
                    }
                    pos += size;
                    double value;
                    if (char.IsUpper(option)) value = bits;
                    else
                    {
                        // Sign extension: the value is moved to the top of the 64 bits and shifted
                        // back arithmetically. The byte FE is shifted by 56 both ways and becomes
                        // -2. At 8 bytes nothing is unused.
                        int unused = 64 - 8 * size;
                        value = unused > 0 ? (long)(bits << unused) >> unused : (long)bits;
                    }
                    lua_pushnumber(L, value);
                    previous = value;
                    break;
                }
                case 'f':
                {
                    ReadOnlySpan<byte> b = data.AsSpan(pos, 4);
                    lua_pushnumber(L, cursor.BigEndian ? BinaryPrimitives.ReadSingleBigEndian(b) : BinaryPrimitives.ReadSingleLittleEndian(b));
                    pos += 4;
                    break;
                }
                case 'd':
                {
                    ReadOnlySpan<byte> b = data.AsSpan(pos, 8);
                    lua_pushnumber(L, cursor.BigEndian ? BinaryPrimitives.ReadDoubleBigEndian(b) : BinaryPrimitives.ReadDoubleLittleEndian(b));
                    pos += 8;
                    break;
                }
                case 's':
                {
                    int end = Array.IndexOf(data, (byte)0, pos);
                    if (end < 0) throw new LuaException("struct: unfinished string in data");
                    LuaStrings.Push(L, data.AsSpan(pos, end - pos));
                    pos = end + 1;
                    break;
                }
                case 'c':
                {
                    if (size == 0) size = (int)previous;
                    // Repeats the length check now that the size of "c0" is known, and rejects a
                    // negative length.
                    if (size < 0 || pos + size > data.Length) throw new LuaException("struct: data string too short");
                    LuaStrings.Push(L, data.AsSpan(pos, size));
                    pos += size;
                    break;
                }
            }
            results++;
        }
        // The one-based position after the last byte read, ready to be the third argument of the
        // next call. "Bc0" on 03 61 62 63 returns 3, "abc" and 5.
        lua_pushinteger(L, pos + 1);
        return results + 1;
    }

    private static int Size(LuaState s, IntPtr L, int n)
    {
        var cursor = new Cursor(LuaConv.Read<string>(s, L, 1) ?? throw LuaConv.Mismatch(L, 1, "string"));
        int total = 0;
        while (cursor.Next(out char option, out int size))
        {
            if (option == 's' || (option == 'c' && size == 0)) throw new LuaException("struct: options 's' and 'c0' have no fixed size");
            // Padding depends on the running total: "!4bi" is 1 + 3 + 4 = 8, and "bi" is 5. No
            // padding is added at the end, so "!4ib" is 5.
            total += cursor.Padding(total, option, size) + size;
        }
        lua_pushinteger(L, total);
        return 1;
    }
}
