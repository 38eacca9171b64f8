using System.Buffers;
using Platform.Lua.Native;
using static Platform.Lua.Native.LuaNative;

namespace Platform.Lua;

/// <summary>
/// The string library's pattern matcher, run by the host so that its steps count against the instruction limit:
/// inside the library a search that backtracks without end ran on unseen by the count hook. It gives what the
/// library gives for every pattern, argument and error (the same algorithm: items, classes, sets, anchors,
/// quantifiers, %b, %f, captures and back references, a pattern's end at its first zero byte, 200 nested
/// steps at most). Subjects and patterns are Lua strings on the stack, which do not move and end in a zero byte.
/// </summary>
internal sealed unsafe class LuaPatternMatcher
{
    private const int MaxCaptures = 32;
    private const int MaxDepth = 200;
    private const long Unfinished = -1;
    private const long Position = -2;
    // Steps charged to the budget at once, so the budget's field is written once per batch, not per step.
    private const int Batch = 4096;

    private readonly LuaState _state;
    private IntPtr _L;
    private int _callerLevel;
    private byte* _srcInit;
    private byte* _srcEnd;
    private int _level;
    private int _depth;
    private int _steps;
    private readonly nint[] _captureInit = new nint[MaxCaptures];
    private readonly long[] _captureLen = new long[MaxCaptures];

    public LuaPatternMatcher(LuaState state) => _state = state;

    /// <summary>An error of the library's (its message without a position).</summary>
    private sealed class PatternError(string message) : Exception(message);

    // ---- the functions scripts call (through the sandbox's wrappers, which leave argument errors to the library) ----

    /// <summary>string.find (find) and string.match: (s, p, init, plain).</summary>
    public int Find(IntPtr L, bool find, int level)
    {
        try
        {
            Enter(L, level);
            byte* s = lua_tolstring(L, 1, out nuint ls);
            byte* p = lua_tolstring(L, 2, out nuint lp);
            long init = RelativePosition(OptInt32(L, 3, 1), (long)ls) - 1;
            if (init < 0) init = 0;
            else if (init > (long)ls) init = (long)ls;
            if (find && (lua_toboolean(L, 4) != 0 || !HasSpecials(p, (long)lp)))
            {
                long at = PlainFind(s + init, (long)ls - init, p, (long)lp);
                if (at < 0)
                {
                    lua_pushnil(L);
                    return 1;
                }
                lua_pushinteger(L, (nint)(init + at + 1));
                lua_pushinteger(L, (nint)(init + at + (long)lp));
                return 2;
            }
            Begin(s, (long)ls);
            bool anchor = *p == '^';
            if (anchor) p++;
            byte* s1 = s + init;
            do
            {
                byte* e = MatchFrom(s1, p);
                if (e != null)
                {
                    if (!find) return PushCaptures(L, s1, e, false);
                    lua_pushinteger(L, (nint)(s1 - s + 1));
                    lua_pushinteger(L, (nint)(e - s));
                    return PushCaptures(L, null, null, false) + 2;
                }
                Charge();
            } while (s1++ < _srcEnd && !anchor);
            lua_pushnil(L);
            return 1;
        }
        catch (PatternError e)
        {
            throw Raise(L, level, e.Message);
        }
        finally
        {
            End();
        }
    }

    /// <summary>
    /// One step of a gmatch iterator or of gsub with a function or table: (s, p, from, once, first). Looks for a
    /// match from the 0-based offset <c>from</c> on (at <c>from</c> only when <c>once</c>: gsub's anchor, taken
    /// off the pattern by the caller) and gives its start and end offsets and its captures (the first only,
    /// for a table, when <c>first</c>), or nothing.
    /// </summary>
    public int Step(IntPtr L, int level)
    {
        try
        {
            Enter(L, level);
            byte* s = lua_tolstring(L, 1, out nuint ls);
            byte* p = lua_tolstring(L, 2, out _);
            long from = (long)lua_tonumber(L, 3);
            bool once = lua_toboolean(L, 4) != 0;
            bool first = lua_toboolean(L, 5) != 0;
            Begin(s, (long)ls);
            for (byte* src = s + from; src <= _srcEnd; src++)
            {
                byte* e = MatchFrom(src, p);
                if (e != null)
                {
                    lua_pushinteger(L, (nint)(src - s));
                    lua_pushinteger(L, (nint)(e - s));
                    return PushCaptures(L, src, e, first) + 2;
                }
                if (once) break;
                Charge();
            }
            return 0;
        }
        catch (PatternError e)
        {
            throw Raise(L, level, e.Message);
        }
        finally
        {
            End();
        }
    }

    /// <summary>An integer argument (gsub's count) as the library reads it.</summary>
    public static int Integer(IntPtr L)
    {
        lua_pushinteger(L, (nint)OptInt(L, 1, 0));
        return 1;
    }

    /// <summary>string.gsub with a string (or number) replacement: (s, p, repl, n).</summary>
    public int Gsub(IntPtr L, int level)
    {
        byte[]? buffer = null;
        try
        {
            Enter(L, level);
            byte* src = lua_tolstring(L, 1, out nuint ls);
            byte* p = lua_tolstring(L, 2, out _);
            byte* repl = lua_tolstring(L, 3, out nuint lr);
            long maxN = OptInt(L, 4, (long)ls + 1);
            Begin(src, (long)ls);
            bool anchor = *p == '^';
            if (anchor) p++;
            buffer = ArrayPool<byte>.Shared.Rent(Math.Max(64, (int)Math.Min((long)ls + 16, 1 << 20)));
            int length = 0;
            long n = 0;
            while (n < maxN)
            {
                byte* e = MatchFrom(src, p);
                if (e != null)
                {
                    n++;
                    AddString(ref buffer, ref length, src, e, repl, (long)lr);
                }
                if (e != null && e > src) src = e;
                else if (src < _srcEnd) Append(ref buffer, ref length, src++, 1);
                else break;
                Charge();
                if (anchor) break;
            }
            Append(ref buffer, ref length, src, _srcEnd - src);
            LuaStrings.Push(L, buffer.AsSpan(0, length));
            lua_pushinteger(L, (nint)n);
            return 2;
        }
        catch (PatternError e)
        {
            throw Raise(L, level, e.Message);
        }
        finally
        {
            if (buffer != null) ArrayPool<byte>.Shared.Return(buffer);
            End();
        }
    }

    // ---- the matcher ----

    private void Enter(IntPtr L, int level)
    {
        _L = L;
        _callerLevel = level;
    }

    private void Begin(byte* s, long length)
    {
        _srcInit = s;
        _srcEnd = s + length;
        _steps = 0;
    }

    private void End()
    {
        if (_steps > 0) _state.ChargeSteps(_steps);
        _steps = 0;
    }

    // One step; a batch of them goes to the budget, and a spent budget stops the call as the count hook does.
    private void Charge()
    {
        if (++_steps < Batch) return;
        int steps = _steps;
        _steps = 0;
        if (_state.ChargeSteps(steps)) throw new LuaException(_state.StopFromHost(LuaState.Where(_L, _callerLevel, firstLua: true))) { FromFailedCall = true };
    }

    // A match tried afresh at s: no capture open, the whole nesting depth left.
    private byte* MatchFrom(byte* s, byte* p)
    {
        _level = 0;
        _depth = MaxDepth;
        return Match(s, p);
    }

    private byte* Match(byte* s, byte* p)
    {
        if (_depth-- == 0) throw new PatternError("pattern too complex");
        try
        {
            while (true)
            {
                Charge();
                switch (*p)
                {
                    case (byte)'(':
                        return p[1] == ')' ? StartCapture(s, p + 2, Position) : StartCapture(s, p + 1, Unfinished);
                    case (byte)')':
                        return EndCapture(s, p + 1);
                    case (byte)'$' when p[1] == 0:
                        return s == _srcEnd ? s : null;
                    case 0:
                        return s;
                    case (byte)'%' when p[1] == 'b':
                        s = MatchBalance(s, p + 2);
                        if (s == null) return null;
                        p += 4;
                        continue;
                    case (byte)'%' when p[1] == 'f':
                    {
                        p += 2;
                        if (*p != '[') throw new PatternError("missing '[' after '%f' in pattern");
                        byte* ep = ClassEnd(p);
                        byte previous = s == _srcInit ? (byte)0 : s[-1];
                        if (MatchBracketClass(previous, p, ep - 1) || !MatchBracketClass(*s, p, ep - 1)) return null;
                        p = ep;
                        continue;
                    }
                    case (byte)'%' when p[1] >= '0' && p[1] <= '9':
                        s = MatchCapture(s, p[1]);
                        if (s == null) return null;
                        p += 2;
                        continue;
                    default:
                    {
                        byte* ep = ClassEnd(p);
                        bool m = s < _srcEnd && SingleMatch(*s, p, ep);
                        switch (*ep)
                        {
                            case (byte)'?':
                            {
                                byte* res;
                                if (m && (res = Match(s + 1, ep + 1)) != null) return res;
                                p = ep + 1;
                                continue;
                            }
                            case (byte)'*':
                                return MaxExpand(s, p, ep);
                            case (byte)'+':
                                return m ? MaxExpand(s + 1, p, ep) : null;
                            case (byte)'-':
                                return MinExpand(s, p, ep);
                            default:
                                if (!m) return null;
                                s++;
                                p = ep;
                                continue;
                        }
                    }
                }
            }
        }
        finally
        {
            _depth++;
        }
    }

    private byte* MaxExpand(byte* s, byte* p, byte* ep)
    {
        long i = 0;
        while (s + i < _srcEnd && SingleMatch(s[i], p, ep))
        {
            i++;
            Charge();
        }
        while (i >= 0)
        {
            byte* res = Match(s + i, ep + 1);
            if (res != null) return res;
            i--;
        }
        return null;
    }

    private byte* MinExpand(byte* s, byte* p, byte* ep)
    {
        while (true)
        {
            byte* res = Match(s, ep + 1);
            if (res != null) return res;
            if (s < _srcEnd && SingleMatch(*s, p, ep)) s++;
            else return null;
        }
    }

    private byte* StartCapture(byte* s, byte* p, long what)
    {
        if (_level >= MaxCaptures) throw new PatternError("too many captures");
        _captureInit[_level] = (nint)s;
        _captureLen[_level] = what;
        _level++;
        byte* res = Match(s, p);
        if (res == null) _level--;
        return res;
    }

    private byte* EndCapture(byte* s, byte* p)
    {
        int l = CaptureToClose();
        _captureLen[l] = s - (byte*)_captureInit[l];
        byte* res = Match(s, p);
        if (res == null) _captureLen[l] = Unfinished;
        return res;
    }

    private int CaptureToClose()
    {
        for (int level = _level - 1; level >= 0; level--)
        {
            if (_captureLen[level] == Unfinished) return level;
        }
        throw new PatternError("invalid pattern capture");
    }

    private byte* MatchCapture(byte* s, byte c)
    {
        int l = CheckCapture(c);
        long len = _captureLen[l];
        // A position capture's length is negative: as the library's unsigned length, it fits nowhere.
        if (len >= 0 && _srcEnd - s >= len && new ReadOnlySpan<byte>((byte*)_captureInit[l], (int)len).SequenceEqual(new ReadOnlySpan<byte>(s, (int)len)))
        {
            _steps += (int)Math.Min(len / 16, Batch);
            return s + len;
        }
        return null;
    }

    private int CheckCapture(byte c)
    {
        int l = c - '1';
        if (l < 0 || l >= _level || _captureLen[l] == Unfinished) throw new PatternError("invalid capture index");
        return l;
    }

    private byte* MatchBalance(byte* s, byte* p)
    {
        if (*p == 0 || p[1] == 0) throw new PatternError("unbalanced pattern");
        if (*s != *p) return null;
        byte b = *p, e = p[1];
        int cont = 1;
        while (++s < _srcEnd)
        {
            Charge();
            if (*s == e)
            {
                if (--cont == 0) return s + 1;
            }
            else if (*s == b) cont++;
        }
        return null;
    }

    // A set's end and each test against a set scan its bytes: a long set is charged by its length, so that
    // a search repeating it stays in proportion to its steps.
    private byte* ClassEnd(byte* p)
    {
        switch (*p++)
        {
            case (byte)'%':
                if (*p == 0) throw new PatternError("malformed pattern (ends with '%')");
                return p + 1;
            case (byte)'[':
                byte* start = p;
                if (*p == '^') p++;
                // The first character is part of the set, even a ']'.
                do
                {
                    if (*p == 0) throw new PatternError("malformed pattern (missing ']')");
                    if (*p++ == '%' && *p != 0) p++;
                } while (*p != ']');
                _steps += (int)((p - start) >> 5);
                return p + 1;
            default:
                return p;
        }
    }

    private bool SingleMatch(byte c, byte* p, byte* ep) => *p switch
    {
        (byte)'.' => true,
        (byte)'%' => MatchClass(c, p[1]),
        (byte)'[' => MatchBracketClass(c, p, ep - 1),
        _ => *p == c,
    };

    private bool MatchBracketClass(byte c, byte* p, byte* ec)
    {
        _steps += (int)((ec - p) >> 5);
        bool sig = true;
        if (p[1] == '^')
        {
            sig = false;
            p++;
        }
        while (++p < ec)
        {
            if (*p == '%')
            {
                p++;
                if (MatchClass(c, *p)) return sig;
            }
            else if (p[1] == '-' && p + 2 < ec)
            {
                p += 2;
                if (p[-2] <= c && c <= *p) return sig;
            }
            else if (*p == c) return sig;
        }
        return !sig;
    }

    // The C locale's classes: ASCII only.
    private static bool MatchClass(byte c, byte cl)
    {
        bool res;
        switch (cl | 0x20)
        {
            case 'a': res = IsAlpha(c); break;
            case 'c': res = c < 32 || c == 127; break;
            case 'd': res = c is >= (byte)'0' and <= (byte)'9'; break;
            case 'g': res = c is > 32 and < 127; break;
            case 'l': res = c is >= (byte)'a' and <= (byte)'z'; break;
            case 'p': res = c is > 32 and < 127 && !IsAlpha(c) && !(c is >= (byte)'0' and <= (byte)'9'); break;
            case 's': res = c == ' ' || c is >= 9 and <= 13; break;
            case 'u': res = c is >= (byte)'A' and <= (byte)'Z'; break;
            case 'w': res = IsAlpha(c) || c is >= (byte)'0' and <= (byte)'9'; break;
            case 'x': res = c is >= (byte)'0' and <= (byte)'9' || (c | 0x20) is >= 'a' and <= 'f'; break;
            case 'z': res = c == 0; break;
            default: return cl == c;
        }
        // Only a letter reaches here: its capital gives the complement.
        return cl is >= (byte)'A' and <= (byte)'Z' ? !res : res;
    }

    private static bool IsAlpha(byte c) => (c | 0x20) is >= 'a' and <= 'z';

    // ---- captures and replacements ----

    // The captures of a match; without any, the whole match when asked for (string.match, gmatch, gsub).
    // (At most 32 and the positions: within the room the C# functions' wrapper keeps on the stack.)
    private int PushCaptures(IntPtr L, byte* s, byte* e, bool onlyFirst)
    {
        int n = _level == 0 && s != null ? 1 : _level;
        if (onlyFirst && n > 1) n = 1;
        for (int i = 0; i < n; i++) PushCapture(L, i, s, e);
        return n;
    }

    private void PushCapture(IntPtr L, int i, byte* s, byte* e)
    {
        if (i >= _level)
        {
            if (i != 0) throw new PatternError("invalid capture index");
            lua_pushlstring(L, s, (nuint)(e - s));
            return;
        }
        long l = _captureLen[i];
        if (l == Unfinished) throw new PatternError("unfinished capture");
        if (l == Position) lua_pushinteger(L, (nint)((byte*)_captureInit[i] - _srcInit + 1));
        else lua_pushlstring(L, (byte*)_captureInit[i], (nuint)l);
    }

    private void AddString(ref byte[] buffer, ref int length, byte* s, byte* e, byte* news, long l)
    {
        // Each match reads the whole replacement, whatever it adds.
        _steps += (int)(l >> 4);
        for (long i = 0; i < l; i++)
        {
            if (news[i] != '%')
            {
                Append(ref buffer, ref length, news + i, 1);
                continue;
            }
            // A '%' last takes the string's ending zero byte, as the library does.
            i++;
            byte c = news[i];
            if (c < '0' || c > '9') Append(ref buffer, ref length, news + i, 1);
            else if (c == '0') Append(ref buffer, ref length, s, e - s);
            else
            {
                int k = c - '1';
                if (k >= _level)
                {
                    if (k != 0) throw new PatternError("invalid capture index");
                    Append(ref buffer, ref length, s, e - s);
                    continue;
                }
                long cl = _captureLen[k];
                if (cl == Unfinished) throw new PatternError("unfinished capture");
                if (cl == Position)
                {
                    // A position is added as the library writes a number.
                    string text = ((long)((byte*)_captureInit[k] - _srcInit + 1)).ToString(System.Globalization.CultureInfo.InvariantCulture);
                    foreach (char ch in text)
                    {
                        byte b = (byte)ch;
                        Append(ref buffer, ref length, &b, 1);
                    }
                }
                else Append(ref buffer, ref length, (byte*)_captureInit[k], cl);
            }
        }
        Charge();
    }

    // Adds to the result, which may not pass what the state's memory limit leaves: it is built outside the state.
    private void Append(ref byte[] buffer, ref int length, byte* bytes, long count)
    {
        if (count <= 0) return;
        long needed = length + count;
        if (needed > buffer.Length)
        {
            if (needed > Array.MaxLength || !_state.MemoryLeaves(needed)) throw new LuaException("not enough memory") { FromFailedCall = true };
            byte[] next = ArrayPool<byte>.Shared.Rent((int)Math.Min(Array.MaxLength, Math.Max(needed, 2L * buffer.Length)));
            buffer.AsSpan(0, length).CopyTo(next);
            ArrayPool<byte>.Shared.Return(buffer);
            buffer = next;
        }
        new ReadOnlySpan<byte>(bytes, (int)count).CopyTo(buffer.AsSpan(length));
        length += (int)count;
        if (count > 64) _steps += (int)Math.Min(count / 64, Batch);
    }

    // ---- arguments and plain search ----

    // An optional integer argument as the library reads gsub's count: a number (a numeric string too) cut to
    // 32 bits through a 64-bit truncation, whose out-of-range result is the lowest 64-bit value.
    private static long OptInt(IntPtr L, int idx, long fallback)
    {
        if (lua_type(L, idx) <= LUA_TNIL) return fallback;
        double d = lua_tonumber(L, idx);
        long t = d >= -9.2233720368547758e18 && d < 9.2233720368547758e18 ? (long)d : long.MinValue;
        return (int)t;
    }

    // An optional integer argument as the library reads find's and match's start: truncated to 32 bits
    // directly, so a value out of their range (NaN too) is the lowest 32-bit value, not its low 32 bits.
    private static long OptInt32(IntPtr L, int idx, long fallback)
    {
        if (lua_type(L, idx) <= LUA_TNIL) return fallback;
        double d = lua_tonumber(L, idx);
        return d > -2147483649.0 && d < 2147483648.0 ? (int)d : int.MinValue;
    }

    private static long RelativePosition(long pos, long length)
    {
        if (pos < 0) pos += length + 1;
        return pos >= 0 ? pos : 0;
    }

    private static bool HasSpecials(byte* p, long length)
    {
        return new ReadOnlySpan<byte>(p, (int)length).IndexOfAny("^$*+?.([%-"u8) >= 0;
    }

    // The first place of p in s (offsets), charging the bytes compared.
    private long PlainFind(byte* s, long ls, byte* p, long lp)
    {
        if (lp == 0) return 0;
        if (lp > ls) return -1;
        var subject = new ReadOnlySpan<byte>(s, (int)ls);
        var pattern = new ReadOnlySpan<byte>(p, (int)lp);
        long from = 0;
        long last = ls - lp;
        while (from <= last)
        {
            int at = subject.Slice((int)from, (int)(last - from + 1)).IndexOf(pattern[0]);
            if (at < 0) return -1;
            from += at;
            _steps += (int)Math.Min(lp / 16 + 1, Batch);
            Charge();
            if (subject.Slice((int)from, (int)lp).SequenceEqual(pattern)) return from;
            from++;
        }
        return -1;
    }

    // An error at the script's call: the library names the line of the Lua function <paramref name="level"/>
    // levels above this C function.
    private static LuaException Raise(IntPtr L, int level, string message) =>
        new(LuaState.Where(L, level) + message) { FromFailedCall = true };
}
