/*
 * Checks the host's find, match, gmatch and gsub by comparison with the Lua library's own, so
 * hardly any expected results are written down here. Differences builds a limited state, publishes
 * the library's functions as a global and loads the Compare script, whose check function renders
 * each outcome as text and records the pairs that are unequal. The theory feeds it hand-picked Lua
 * chunks and the random test feeds it generated patterns; both pass when the returned list is
 * empty. A separate test covers a state with no limit, where the script-visible functions must be
 * the library's own.
 */
using Platform.Lua.Native;
using static Platform.Lua.Native.LuaNative;

namespace Platform.Lua.Tests;

/// <summary>The host's pattern functions give what the library's own give, and their searches count against the instruction limit.</summary>
[Collection("lua")]
public sealed class LuaPatternTests
{
    // Runs every case through the sandbox's function and the library's own (the global "library"), both
    // called from the same line, and lists the cases whose results, errors or replacement calls differ.
    private const string Compare = """
        local function pack(...) return { n = select('#', ...), ... } end
        local function show(t, from)
          local parts = {}
          for i = from or 1, t.n do parts[#parts + 1] = type(t[i]) .. ':' .. tostring(t[i]) end
          return table.concat(parts, '|')
        end
        local function run(fns, name, s, p, a, b)
          local f, log = fns[name], {}
          if name == 'gmatch' then
            local ok, it = pcall(function() local it = f(s, p) return it end)
            if not ok then return 'E' .. it end
            local out = {}
            for i = 1, 40 do
              local r = pack(pcall(function() local r = pack(it()) return r end))
              if not r[1] then out[#out + 1] = 'E' .. tostring(r[2]) break end
              if r[2][1] == nil then break end
              out[#out + 1] = show(r[2])
            end
            return table.concat(out, ';')
          end
          local repl = a
          if name == 'gsub' and a == 'F' then
            repl = function(...)
              log[#log + 1] = show(pack(...))
              local x = ...
              if x == 'a' then return nil elseif x == 'b' then return false elseif x == 'c' then return {} elseif x == 1 then return 2.5
              elseif x == 'e' then error('raised at the caller', 2) end
              return '<' .. tostring(x) .. '>'
            end
          elseif name == 'gsub' and a == 'T' then
            repl = setmetatable({ a = 'A', b = false, c = 1.5, d = {} }, { __index = function(t, k)
              log[#log + 1] = tostring(k)
              if k == 'e' then error('raised at the caller', 2) end
            end })
          end
          local r = pack(pcall(function() local r = pack(f(s, p, repl, b)) return r end))
          if not r[1] then return 'E' .. tostring(r[2]) .. '#' .. table.concat(log, ',') end
          return show(r[2]) .. '#' .. table.concat(log, ',')
        end
        local mine = { find = string.find, match = string.match, gmatch = string.gmatch, gsub = string.gsub }
        local differ = {}
        local function check(name, s, p, a, b)
          local want, got = run(library, name, s, p, a, b), run(mine, name, s, p, a, b)
          if want ~= got and #differ < 20 then
            differ[#differ + 1] = string.format('%s(%q, %q, %s, %s): library %q, host %q', name, tostring(s), tostring(p), tostring(a), tostring(b), want, got)
          end
        end
        return check, differ
        """;

    /// <summary>
    /// Gives the callback a fresh state in which check(name, s, p, a, b) is ready to call, and
    /// returns descriptions of the mismatches, empty when there are none. Recording stops at twenty
    /// entries, so a list of twenty may stand for many more. The state is disposed on return, which
    /// is why the entries are copied out as .NET strings first.
    /// </summary>
    private static List<string> Differences(Action<LuaState> cases)
    {
        // Under a limit, which is what puts the host's functions in place, and one that no case reaches.
        using var lua = new LuaState(new LuaStateOptions { InstructionLimit = long.MaxValue / 2 });
        // The get leaves the registry value on the Lua stack and the set below takes it from
        // there, so the two calls belong together. Without the global, check would raise an error
        // on indexing nil, outside the pcalls in run.
        LuaStrings.RawGetField(lua.L, LUA_REGISTRYINDEX, LuaState.LibraryPatternsKey);
        LuaStrings.RawSetField(lua.L, LUA_GLOBALSINDEX, "library");
        // Compare ends in a return statement, so wrapping it in a function and calling that yields
        // check and differ. They have to become globals because locals of one chunk are not
        // visible to the next DoString. Inside Compare, each call's result goes into a local
        // before it is returned: a direct return would be a tail call, which can drop the calling
        // frame that error positions refer to.
        lua.DoString("check, differ = (function() " + Compare + " end)()", "cmp.lua");
        cases(lua);
        // Flattens the Lua table into globals that the indexer can read by name: two mismatches
        // become n_differ = 2, differ1 and differ2.
        lua.DoString("n_differ = #differ for i = 1, #differ do _G['differ' .. i] = differ[i] end");
        var list = new List<string>();
        // Lua numbers arrive as boxed doubles, so the cast must be to double; unboxing straight to
        // int would throw. The loop counts from 1 as Lua does, and a count of 0 skips it.
        for (int i = 1; i <= (double)lua["n_differ"]!; i++) list.Add((string)lua["differ" + i]!);
        return list;
    }

    // name, subject, pattern, third and fourth arguments (Lua expressions)
    public static TheoryData<string> Cases => new()
    {
        // items, classes and their complements, sets, ranges, '.', the zero byte
        "for _, c in ipairs { 'a','c','d','g','l','p','s','u','w','x','z','A','C','D','G','L','P','S','U','W','X','Z','.','%','q' } do local s = 'aZ 9_\\t\\0\\127\\200!~x' check('find', s, '%' .. c .. '+') check('gsub', s, '[%' .. c .. ']', '') end",
        "for _, p in ipairs { '[a-c]+', '[^a-c]+', '[]]', '[^]]', '[a-]', '[-a]', '[%a-]', '[a%-z]', '[%]]', '[^%d%s]', '.\\0b', '\\0b', 'a\\0(', '[\\0-\\31]' } do check('find', 'x]a-b\\0bc d9', p) check('match', 'x]a-b\\0bc d9', p) end",
        // anchors, quantifiers, %b, %f
        "for _, p in ipairs { '^a', '^a*', 'a$', '^$', '$a', 'a^', 'b*$', 'a-b', 'a-$', '.-b', 'a?a?b', 'a+b', '^(a*)(.-)$', '%b()', '%b((', '%bxy', '%f[%w]%w+', '%f[%W]', '%f[^\\0]', '%f[\\0]' } do for _, s in ipairs { '', 'b', 'aab', '(a(b)c)d)', 'ab cd', 'xyxxyy' } do check('find', s, p) check('match', s, p) check('gmatch', s, p) check('gsub', s, p, '<%0>') end end",
        // captures, positions, back references
        "for _, p in ipairs { '(a)(b)', '()a()', '((a)(b))', '(a)%1', '(a*)%1', '()%1', '(%w+) %1', '(a(b)%2)' } do for _, s in ipairs { 'ab', 'aab', 'aabb', 'abab', 'x x', 'abb' } do check('find', s, p) check('match', s, p) check('gmatch', s, p) check('gsub', s, p, '%2-%1', 1) end end",
        // init and plain
        "for _, i in ipairs { 'nil', '1', '0', '-1', '-2', '-10', '3', '4', '10', '2.7', '-1.5', '\"2\"', '2^31', '2^32+2', '\"4294967298\"', '-2^31-1', '2^31-1', '1e300', '0/0', '-2^63' } do local init = loadstring('return ' .. i)() check('find', 'abcabc', 'b', init) check('find', 'abcabc', '', init) check('find', 'abcabc', '.?c', init) check('find', 'abcabc', '()', init) check('match', 'abcabc', '(b)', init) check('find', 'a.c', '.', init, true) end",
        // gsub's replacement forms and counts
        "for _, r in ipairs { '%0%0', '[%1]', '%2', '%', '%%', '%x', 'x', '', 7, 'F', 'T' } do for _, n in ipairs { 'nil', '0', '1', '2', '-1', '1.9', '2^31' } do local max = loadstring('return ' .. n)() check('gsub', 'abcd 1', '%w', r, max) check('gsub', 'abcd 1', '(%w)(%w?)', r, max) check('gsub', 'abcd', '', r, max) check('gsub', 'abcd', '^.', r, max) check('gsub', 'abd', '()', r, max) check('gsub', 'de', '%w', r, max) end end",
        // errors
        "for _, p in ipairs { '%', '[a', '[a%', '[', '[^', '%b', '%ba', '%f', '%fa', '(a', 'a)', '(()', '%1', '(a)%2', '(a)%0', ('(a)'):rep(33), ('a?'):rep(199), ('a?'):rep(200), ('(a*)'):rep(20), ('a-'):rep(250) } do check('find', ('a'):rep(250), p) check('match', 'aaa', p) check('gmatch', 'aaa', p) check('gsub', 'aaa', p, 'x') check('gsub', 'aaa', p, 'F') end",
        // arguments: numbers as strings, and what the library refuses
        "check('find', 12345, 34) check('find', 12.5, '%.') check('match', 2^53, '%d+') check('gsub', 1e100, 'e', 7) check('gmatch', 123, '%d') check('find', nil, 'a') check('find', 'a', nil) check('find', 'a', 'a', {}) check('find', 'a', 'a', 'x') check('gsub', 'a', '.', nil) check('gsub', 'a', '.', true) check('gsub', 'a', '.', 'x', 'n') check('gmatch', {}, 'a') check('match', 'a', 'a', false)",
        // long subjects and patterns the library's plain search would take without the host
        "local s = ('ab'):rep(5000) .. 'abc' .. ('ab'):rep(10) local p = ('ab'):rep(9) .. 'c' check('find', s, p) check('find', s, p, -30) check('find', s, p, 1, true) check('find', s, ('.b'):rep(9) .. 'c', 1, true) check('match', s, p) check('gsub', s, p, '!') check('gmatch', s, p) check('gsub', s, ('ab'):rep(9), 'F')",
    };

    /// <summary>
    /// Each row is a whole Lua chunk that may make hundreds of comparisons. Values sit on edges:
    /// init 2^32+2 is 4294967298, which would turn into 2 if cut to 32 bits, and 33 copies of '(a)'
    /// are one more than Lua's usual 32 captures.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_pattern_functions_give_what_the_library_gives(string cases)
    {
        // Replacement calls are compared as well as results. For gsub('de', '%w') with 'F' and no
        // maximum, 'd' gives '<d>', then 'e' raises an error, so the text is 'E', the message, '#'
        // and the log 'string:d,string:e'. gmatch is followed for at most 40 steps, which ends
        // even an iterator that never finishes.
        Assert.Empty(Differences(lua => lua.DoString(cases, "cases.lua")));
    }

    [Fact]
    public void Without_an_instruction_limit_the_library_functions_serve()
    {
        // Nothing is counted, so nothing is put between scripts and the library's own searches.
        using var lua = new LuaState(new LuaStateOptions { InstructionLimit = 0 });
        // The library's functions must be stored under this key even with the limit at 0, or the
        // script below would fail on indexing nil.
        LuaStrings.RawGetField(lua.L, LUA_REGISTRYINDEX, LuaState.LibraryPatternsKey);
        LuaStrings.RawSetField(lua.L, LUA_GLOBALSINDEX, "library");
        // Lua compares functions by identity, so a wrapper that behaves the same would still make
        // this false.
        lua.DoString("own = string.find == library.find and string.match == library.match and string.gmatch == library.gmatch");
        Assert.Equal(true, lua["own"]);
    }

    [Fact]
    public void Random_patterns_give_what_the_library_gives()
    {
        // The generator starts from a fixed seed, so a failure repeats on the next run; changing a
        // list's length or adding a random call changes the cases that follow. random(n) yields 1
        // to n, matching Lua's indexes, and random(13) - 1 allows empty subjects. Lone pieces such
        // as '%', '[' and '(' often make malformed patterns, so error messages get compared too.
        // The 6000 rounds make four checks each, 24000 in all.
        Assert.Empty(Differences(lua => lua.DoString("""
            local pieces = { 'a', 'b', '.', '%a', '%d', '%s', '%w', '%p', '%A', '%z', '[ab]', '[^a]', '[a-c]', '[]]', '*', '+', '-', '?',
              '^', '$', '(', ')', '()', '%1', '%2', '%b()', '%f[%w]', '%f[^a]', '%', '[', '\0', '.-', '%%', '(a*)', 'x' }
            local letters = { 'a', 'b', 'c', '(', ')', ' ', '1', '_', '\0', 'A', '.', '%', 'x', '\233' }
            local rnd = 12345
            local function random(n) rnd = (rnd * 1103515245 + 12345) % 2147483648 return rnd % n + 1 end
            local repls = { '%0-', '<%1>', '%2', 'x', 'F', 'T', 7 }
            for i = 1, 6000 do
              local p, s = {}, {}
              for j = 1, random(6) do p[j] = pieces[random(#pieces)] end
              for j = 1, random(13) - 1 do s[j] = letters[random(#letters)] end
              p, s = table.concat(p), table.concat(s)
              local init = ({ nil, 1, 2, -2, 5 })[random(5)]
              check('find', s, p, init, random(4) == 1 or nil)
              check('match', s, p, init)
              check('gmatch', s, p)
              check('gsub', s, p, repls[random(#repls)], ({ nil, 1, 2 })[random(3)])
            end
            """, "random.lua")));
    }
}
