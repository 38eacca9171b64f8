/*
 * Moves strings and string-keyed fields between C# and the Lua stack. Text is encoded into a stack
 * or pooled buffer, which can be released after the call because Lua keeps its own copy. Reading
 * offers decoded text, a byte copy, or a view into Lua's memory, and the field helpers encode
 * their key the same way before they call the C API.
 */
using System.Buffers;
using System.Text;
using static Platform.Lua.Native.LuaNative;

namespace Platform.Lua.Native;

/// <summary>UTF-8 text across the C API without a managed allocation for short strings.</summary>
internal static unsafe class LuaStrings
{
    private const int StackLimit = 256;

    public static void Push(IntPtr L, string? s)
    {
        if (s == null)
        {
            lua_pushnil(L);
            return;
        }
        // The worst case, 3 * (length + 1): 84 characters give 255 and use the stack, 85 give 258
        // and use the pool.
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= StackLimit)
        {
            byte* buf = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        byte[] rented = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            int n = Encoding.UTF8.GetBytes(s, rented);
            // The rented array can be longer than asked for and holds old data, so only the n
            // encoded bytes are passed.
            fixed (byte* p = rented) lua_pushlstring(L, p, (nuint)n);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public static void Push(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>The string at the index (numbers are converted, as the C API does); null for other values.</summary>
    public static string? ToString(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t != LUA_TSTRING && t != LUA_TNUMBER) return null;
        // A number is copied first: lua_tolstring would turn the slot itself into a string.
        if (t == LUA_TNUMBER) lua_pushvalue(L, idx);
        byte* p = lua_tolstring(L, t == LUA_TNUMBER ? -1 : idx, out nuint len);
        // Must come before the pop, as the pointer is valid only while the value is on the stack.
        // Invalid UTF-8 is replaced here; use ToBytes for binary data.
        string s = Encoding.UTF8.GetString(p, (int)len);
        if (t == LUA_TNUMBER) lua_pop(L, 1);
        return s;
    }

    /// <summary>
    /// Unlike ToString, returns null for a number.
    /// </summary>
    public static byte[]? ToBytes(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TSTRING) return null;
        byte* p = lua_tolstring(L, idx, out nuint len);
        return new ReadOnlySpan<byte>(p, (int)len).ToArray();
    }

    /// <summary>
    /// A view of Lua's own memory, without a copy: use it only while the string stays on the stack.
    /// A number in the slot is turned into a string in place.
    /// </summary>
    public static ReadOnlySpan<byte> ToSpan(IntPtr L, int idx)
    {
        byte* p = lua_tolstring(L, idx, out nuint len);
        return p == null ? default : new ReadOnlySpan<byte>(p, (int)len);
    }

    public static void GetField(IntPtr L, int idx, string key)
    {
        int max = Encoding.UTF8.GetMaxByteCount(key.Length);
        // One extra byte for the terminator that the C API needs.
        byte* k = stackalloc byte[max + 1];
        int n = Encoding.UTF8.GetBytes(key, new Span<byte>(k, max));
        k[n] = 0;
        lua_getfield(L, idx, k);
    }

    public static void SetField(IntPtr L, int idx, string key)
    {
        int max = Encoding.UTF8.GetMaxByteCount(key.Length);
        byte* k = stackalloc byte[max + 1];
        int n = Encoding.UTF8.GetBytes(key, new Span<byte>(k, max));
        k[n] = 0;
        lua_setfield(L, idx, k);
    }

    /// <summary>t[key] without metamethods, t at <paramref name="idx"/> (an absolute or negative index).</summary>
    public static void RawGetField(IntPtr L, int idx, string key)
    {
        // Made absolute first, because pushing the key shifts relative indices: with 3 values, -1
        // becomes 3. Pseudo-indices stay as they are.
        if (idx < 0 && idx > LUA_REGISTRYINDEX) idx = lua_gettop(L) + idx + 1;
        Push(L, key);
        lua_rawget(L, idx);
    }

    /// <summary>
    /// Expects the value on top of the stack and pops it.
    /// </summary>
    public static void RawSetField(IntPtr L, int idx, string key)
    {
        // value on top
        if (idx < 0 && idx > LUA_REGISTRYINDEX) idx = lua_gettop(L) + idx + 1;
        Push(L, key);
        // lua_rawset wants the key below the value, so the key just pushed is moved under it.
        lua_insert(L, -2);
        lua_rawset(L, idx);
    }

    public static string TypeName(int t) => t switch
    {
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread",
        _ => "no value",
    };
}
