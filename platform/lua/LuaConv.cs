using System.Runtime.CompilerServices;
using Platform.Lua.Native;
using static Platform.Lua.Native.LuaNative;

namespace Platform.Lua;

/// <summary>
/// Conversions between C# values and Lua values. The generic forms are specialised by the JIT per value type,
/// so numbers, booleans and strings cross without boxing; everything else goes through the object path.
/// 64-bit integers travel as Lua numbers while a double holds them exactly (up to 2^53 in magnitude); beyond
/// that as text of their decimal digits after a "#" ("#18446744073709551615"), the form the "pb" module uses, which
/// every 64-bit parameter takes back exactly.
/// </summary>
internal static class LuaConv
{
    public static void Push<T>(LuaState s, IntPtr L, T value)
    {
        if (typeof(T) == typeof(int)) lua_pushinteger(L, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(double)) lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(float)) lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(bool)) lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else if (typeof(T) == typeof(long)) PushInt64(L, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(uint)) lua_pushnumber(L, Unsafe.As<T, uint>(ref value));
        else if (typeof(T) == typeof(ulong)) PushUInt64(L, Unsafe.As<T, ulong>(ref value));
        else if (typeof(T) == typeof(short)) lua_pushinteger(L, Unsafe.As<T, short>(ref value));
        else if (typeof(T) == typeof(ushort)) lua_pushinteger(L, Unsafe.As<T, ushort>(ref value));
        else if (typeof(T) == typeof(byte)) lua_pushinteger(L, Unsafe.As<T, byte>(ref value));
        else if (typeof(T) == typeof(sbyte)) lua_pushinteger(L, Unsafe.As<T, sbyte>(ref value));
        else if (typeof(T) == typeof(string)) LuaStrings.Push(L, Unsafe.As<T, string?>(ref value));
        else s.PushAny(L, value);
    }

    /// <summary>The value at <paramref name="idx"/> as a T; a value of another kind raises <see cref="LuaException"/>.</summary>
    public static T Read<T>(LuaState s, IntPtr L, int idx)
    {
        if (typeof(T) == typeof(int)) { int v = (int)Integer(L, idx, int.MinValue, int.MaxValue + 1.0, "Int32"); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(double)) { double v = Number(L, idx); return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(float)) { float v = (float)Number(L, idx); return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(bool)) { bool v = Boolean(L, idx); return Unsafe.As<bool, T>(ref v); }
        if (typeof(T) == typeof(long)) { long v = ReadInt64(L, idx); return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(uint)) { uint v = (uint)Integer(L, idx, uint.MinValue, uint.MaxValue + 1.0, "UInt32"); return Unsafe.As<uint, T>(ref v); }
        if (typeof(T) == typeof(ulong)) { ulong v = ReadUInt64(L, idx); return Unsafe.As<ulong, T>(ref v); }
        if (typeof(T) == typeof(short)) { short v = (short)Integer(L, idx, short.MinValue, short.MaxValue + 1.0, "Int16"); return Unsafe.As<short, T>(ref v); }
        if (typeof(T) == typeof(ushort)) { ushort v = (ushort)Integer(L, idx, ushort.MinValue, ushort.MaxValue + 1.0, "UInt16"); return Unsafe.As<ushort, T>(ref v); }
        if (typeof(T) == typeof(byte)) { byte v = (byte)Integer(L, idx, byte.MinValue, byte.MaxValue + 1.0, "Byte"); return Unsafe.As<byte, T>(ref v); }
        if (typeof(T) == typeof(sbyte)) { sbyte v = (sbyte)Integer(L, idx, sbyte.MinValue, sbyte.MaxValue + 1.0, "SByte"); return Unsafe.As<sbyte, T>(ref v); }
        if (typeof(T) == typeof(string))
        {
            int t = lua_type(L, idx);
            if (t == LUA_TNIL || t == LUA_TNONE) return default!;
            if (t != LUA_TSTRING) throw Mismatch(L, idx, "string");
            string? v = s.Held(LuaStrings.ToString(L, idx));
            return Unsafe.As<string?, T>(ref v);
        }
        return (T)s.ReadAs(L, idx, typeof(T))!;
    }

    /// <summary>Largest magnitude up to which every integer is a double exactly.</summary>
    public const long ExactInDouble = 1L << 53;

    public static void PushInt64(IntPtr L, long v)
    {
        if (v >= -ExactInDouble && v <= ExactInDouble) lua_pushnumber(L, v);
        else LuaStrings.Push(L, "#" + v.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public static void PushUInt64(IntPtr L, ulong v)
    {
        if (v <= ExactInDouble) lua_pushnumber(L, v);
        else LuaStrings.Push(L, "#" + v.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>A number (truncated) or 64-bit text at <paramref name="idx"/> as a signed 64-bit integer.</summary>
    public static long ReadInt64(IntPtr L, int idx)
    {
        if (lua_type(L, idx) == LUA_TSTRING && TryParseInt64(LuaStrings.ToString(L, idx), out ulong magnitude, out bool negative)
            && (negative ? magnitude <= 1UL << 63 : magnitude <= long.MaxValue))
            return negative ? unchecked(-(long)magnitude) : (long)magnitude;
        return (long)Integer(L, idx, long.MinValue, 9223372036854775808.0, "Int64");
    }

    /// <summary>A number (truncated) or 64-bit text at <paramref name="idx"/> as an unsigned 64-bit integer (negative text wraps).</summary>
    public static ulong ReadUInt64(IntPtr L, int idx)
    {
        if (lua_type(L, idx) == LUA_TSTRING && TryParseInt64(LuaStrings.ToString(L, idx), out ulong magnitude, out bool negative))
            return negative ? unchecked(0UL - magnitude) : magnitude;
        double d = Integer(L, idx, long.MinValue, 18446744073709551616.0, "UInt64");
        return d < 0 ? unchecked((ulong)(long)d) : (ulong)d;
    }

    /// <summary>
    /// Parses 64-bit integer text: an optional "#", an optional sign, then decimal digits or "0x" and hex digits,
    /// nothing else; false on overflow past 64 bits or any other text.
    /// </summary>
    public static bool TryParseInt64(string? text, out ulong magnitude, out bool negative)
    {
        magnitude = 0;
        negative = false;
        if (string.IsNullOrEmpty(text)) return false;
        int i = 0;
        if (text[i] == '#') i++;
        if (i < text.Length && (text[i] == '-' || text[i] == '+')) negative = text[i++] == '-';
        bool hex = i + 1 < text.Length && text[i] == '0' && (text[i + 1] == 'x' || text[i + 1] == 'X');
        if (hex) i += 2;
        if (i >= text.Length) return false;
        for (; i < text.Length; i++)
        {
            int digit = char.IsAsciiDigit(text[i]) ? text[i] - '0' : hex && char.IsAsciiHexDigit(text[i]) ? (text[i] | 0x20) - 'a' + 10 : -1;
            if (digit < 0) return false;
            if (hex)
            {
                if (magnitude > ulong.MaxValue >> 4) return false;
                magnitude = (magnitude << 4) | (uint)digit;
            }
            else
            {
                if (magnitude > (ulong.MaxValue - (uint)digit) / 10) return false;
                magnitude = magnitude * 10 + (uint)digit;
            }
        }
        return true;
    }

    /// <summary>Whether the string at <paramref name="idx"/> is "#"-marked 64-bit text that fits <paramref name="t"/> (long or ulong).</summary>
    public static bool IsInt64Text(IntPtr L, int idx, Type t)
    {
        string? text = LuaStrings.ToString(L, idx);
        if (text == null || text.Length == 0 || text[0] != '#' || !TryParseInt64(text, out ulong magnitude, out bool negative)) return false;
        return t == typeof(ulong) ? !negative : negative ? magnitude <= 1UL << 63 : magnitude <= long.MaxValue;
    }

    private static double Number(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TNUMBER) throw Mismatch(L, idx, "number");
        return lua_tonumber(L, idx);
    }

    /// <summary>
    /// The number at <paramref name="idx"/> truncated toward zero, for an integer parameter of the type named
    /// <paramref name="kind"/>, which holds <paramref name="min"/> up to, not including, <paramref name="limit"/>
    /// (the first whole number past its largest: every one of them is a double, where the 64-bit kinds' largest are
    /// not). NaN, an infinity or a number outside the range is refused: converting it would hand the member a
    /// different number (the nearest limit, or 0 for NaN) without a word.
    /// </summary>
    private static double Integer(IntPtr L, int idx, double min, double limit, string kind)
    {
        double d = Math.Truncate(Number(L, idx));
        if (!(d >= min && d < limit))
            throw new LuaException($"bad argument #{idx} (number {lua_tonumber(L, idx).ToString("R", System.Globalization.CultureInfo.InvariantCulture)} is out of range for {kind})");
        return d;
    }

    private static bool Boolean(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t != LUA_TBOOLEAN && t != LUA_TNIL) throw Mismatch(L, idx, "boolean");
        return lua_toboolean(L, idx) != 0;
    }

    /// <summary>
    /// Makes room for <paramref name="n"/> more values on the stack of a C# function called from Lua. Within the
    /// room every such call starts with (<see cref="LuaState.ReservedSlots"/>) nothing is done; past it the stack
    /// grows inside a protected call: growing it directly near its maximum raises "stack overflow" through the
    /// C# frames, which ends the process.
    /// </summary>
    public static void EnsureStack(IntPtr L, int n)
    {
        // A C function's frame holds at most 8000 values (the library's own bound, as lua_checkstack has it).
        const int MaxFrameValues = 8000;
        int top = lua_gettop(L);
        if (top + n <= LuaState.ReservedSlots) return;
        if (top + n > MaxFrameValues) throw new LuaException("stack overflow (too many values)");
        LuaStrings.RawGetField(L, LUA_REGISTRYINDEX, LuaState.GrowKey);
        // Two more than asked, for the next call's own function and count.
        lua_pushinteger(L, n + 2);
        if (lua_pcall(L, 1, LUA_MULTRET, 0) != LUA_OK)
        {
            string message = LuaStrings.ToString(L, -1) ?? "stack overflow (too many values)";
            lua_settop(L, top);
            throw new LuaException(message);
        }
        lua_settop(L, top);
    }

    public static LuaException Mismatch(IntPtr L, int idx, string expected) =>
        new($"bad argument #{idx} ({expected} expected, got {LuaStrings.TypeName(lua_type(L, idx))})");

    /// <summary>Whether <paramref name="d"/> is a value of the numeric type <paramref name="t"/> without rounding or overflow.</summary>
    public static bool HoldsExactly(Type t, double d)
    {
        if (t == typeof(double) || t == typeof(float) || t == typeof(decimal)) return true;
        if (d != Math.Floor(d)) return false;
        Type integer = t.IsEnum ? Enum.GetUnderlyingType(t) : t;
        (double min, double max) = Type.GetTypeCode(integer) switch
        {
            TypeCode.SByte => (sbyte.MinValue, sbyte.MaxValue),
            TypeCode.Byte => (byte.MinValue, byte.MaxValue),
            TypeCode.Int16 => (short.MinValue, short.MaxValue),
            TypeCode.UInt16 => (ushort.MinValue, ushort.MaxValue),
            TypeCode.Int32 => (int.MinValue, int.MaxValue),
            TypeCode.UInt32 => (uint.MinValue, uint.MaxValue),
            TypeCode.Int64 => (long.MinValue, 9223372036854775807.0),
            _ => (0, 18446744073709551615.0),
        };
        return d >= min && d <= max;
    }

    public static bool IsNumeric(Type t) =>
        t == typeof(int) || t == typeof(double) || t == typeof(float) || t == typeof(long) || t == typeof(uint) ||
        t == typeof(ulong) || t == typeof(short) || t == typeof(ushort) || t == typeof(byte) || t == typeof(sbyte) ||
        t == typeof(decimal) || t.IsEnum;
}
