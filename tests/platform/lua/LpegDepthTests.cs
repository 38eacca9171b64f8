namespace Platform.Lua.Tests;

/// <summary>lpeg patterns too large for the machine stack end in a catchable error; ordinary patterns work as before.</summary>
[Collection("lua")]
public sealed class LpegDepthTests
{
    public static TheoryData<string, string> DeepPatterns => new()
    {
        { "nested captures", "local p = lpeg.P'a' for i = 1, 100000 do p = lpeg.C(p) end lpeg.match(p, 'a')" },
        { "left-deep choice", "local p = lpeg.P'a' for i = 1, 100000 do p = p + lpeg.P'bc' end p:match('a')" },
        { "nested predicates", "local p = lpeg.P'a' for i = 1, 100000 do p = #p end lpeg.match(p, 'a')" },
        { "substitutions in substitutions", "local p = lpeg.P'a' for i = 1, 30000 do p = lpeg.Cs(p / '%0') end lpeg.match(p, 'a')" },
        // lpeg bounds the nesting of most captures, not of substitutions nested by a rule's recursion
        { "recursive substitution", "lpeg.setmaxstack(1e7) local g = lpeg.P{ lpeg.Cs('a' * lpeg.V(1)) + 'b' } g:match(string.rep('a', 100000) .. 'b')" },
        { "grammar of deep rules", "local p = lpeg.P'a' for i = 1, 100000 do p = lpeg.B(p) end lpeg.match({ p * lpeg.V(2), lpeg.P'x' }, 'a')" },
        // lpeg reads a numeric string as the count
        { "optionals counted by a string", "lpeg.match(lpeg.P'a' ^ '-100000', 'a')" },
        // a limit below the backtrack stack's starting room still lets 400 calls nest
        { "recursion under a small stack limit", "lpeg.setmaxstack(1) local p = 'b' + 'a' * lpeg.V(1) for i = 1, 300 do p = lpeg.Cs(p) end lpeg.match(lpeg.P{ p }, string.rep('a', 390) .. 'b')" },
    };

    public static TheoryData<string, string> Steps => new()
    {
        { "nested grammars", "lpeg.P{ p }" },
        { "left-deep choice", "p + 'bc'" },
        { "optionals", "p^-1" },
        { "substitutions in substitutions", "lpeg.Cs(p / '%0')" },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void The_deepest_pattern_let_through_matches_without_ending_the_process(string name, string step)
    {
        // Nest as deep as the constructors allow, then match: whatever the outcome, it must be a Lua one.
        foreach (int stackKib in new[] { 8192, 1024 })
        {
            (int exitCode, string output) = ScriptChild.Run($"local lpeg = require 'lpeg' local p = lpeg.P'a' while true do local ok, q = pcall(function() return {step} end) if not ok then break end p = q end pcall(lpeg.match, p, 'a')", stackKib);
            Assert.True(exitCode == 0 && output == "ok", $"{name} on {stackKib} KiB: exit {exitCode}, {output}");
        }
    }

    [Theory]
    [MemberData(nameof(DeepPatterns))]
    public void A_pattern_too_deep_for_the_stack_ends_in_a_catchable_error(string name, string script)
    {
        // Run in a child process: before the check, these ended the process with a machine stack overflow.
        foreach (int stackKib in new[] { 8192, 1024 })
        {
            (int exitCode, string output) = ScriptChild.Run($"local lpeg = require 'lpeg' local ok, err = pcall(function() {script} end) assert(not ok) error(err, 0)", stackKib);
            Assert.True(exitCode == 0 && output.StartsWith("error: child.lua:1: stack overflow", StringComparison.Ordinal), $"{name} on {stackKib} KiB: exit {exitCode}, {output}");
        }
    }

    public static TheoryData<string, object> Patterns => new()
    {
        { "return lpeg.match(lpeg.C(lpeg.R'az'^1) * ' ' * lpeg.C(lpeg.R'09'^1), 'abc 42') .. '|' .. select(2, lpeg.match(lpeg.C(lpeg.R'az'^1) * ' ' * lpeg.C(lpeg.R'09'^1), 'abc 42'))", "abc|42" },
        { "return lpeg.match(lpeg.P{ 'S', S = '(' * lpeg.V'S' * ')' + '' } * -1, '((()))')", 7.0 },
        { "local t = lpeg.match(lpeg.Ct((lpeg.C(lpeg.S'xyz') + 1)^0), 'axbyc') return table.concat(t)", "xy" },
        { "return lpeg.match(lpeg.Cs((lpeg.P'a' / 'b' + 1)^0), 'banana')", "bbnbnb" },
        { "return lpeg.match(lpeg.Cf(lpeg.C(lpeg.R'09') * (',' * lpeg.C(lpeg.R'09'))^0, function(a, b) return a + b end), '1,2,3')", 6.0 },
        { "return lpeg.match(lpeg.Cg(lpeg.C'x', 'k') * lpeg.Cb'k', 'x') .. lpeg.match(lpeg.Cmt(1, function(s, i) return i end) * lpeg.Cp(), 'ab')", "x2" },
        { "return lpeg.match(-lpeg.P'a' * 1, 'b') + lpeg.match(#lpeg.P'a' * 1, 'a') + lpeg.match(lpeg.P'a'^-2 * lpeg.B'a', 'aaa')", 7.0 },
        { "local l = lpeg.locale() return lpeg.match(l.digit^1 * lpeg.Cc('n') * lpeg.Carg(1), '12', 1, 'arg')", "n" },
        { "return lpeg.type(lpeg.P'a' - 'b') .. tostring(lpeg.match({ lpeg.P'a' * lpeg.V(1) + 'b' }, 'aab'))", "pattern4" },
        { "lpeg.setmaxstack(1000) return lpeg.match(lpeg.P{ lpeg.C('a' * lpeg.V(1)) + 'b' }, string.rep('a', 150) .. 'b'):len()", 151.0 },
    };

    [Theory]
    [MemberData(nameof(Patterns))]
    public void Ordinary_patterns_match_as_the_library_does(string script, object expected)
    {
        // A thread with the scripts' 8 MiB stack, as the shell's main thread has.
        object? result = null;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                using var lua = new LuaState();
                lua.OpenCModule("lpeg");
                lua.DoString("local lpeg = require 'lpeg' result = (function() " + script + " end)()", "patterns.lua");
                result = lua["result"];
            }
            catch (Exception e)
            {
                failure = e;
            }
        }, 8 * 1024 * 1024);
        thread.Start();
        thread.Join();
        Assert.Null(failure);
        Assert.Equal(expected, result);
    }
}
