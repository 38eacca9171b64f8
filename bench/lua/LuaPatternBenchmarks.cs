/*
 * Measures what one pattern call costs by running Lua closures that each repeat the same call.
 * Setup compiles a script whose helper wraps every case in the same loop, then stores the
 * resulting global functions in a dictionary under their Lua names. Each benchmark looks up one
 * function and invokes it once, so the lookup and the crossing into Lua are spread over the whole
 * loop. All cases share one Lua state and one subject line, which keeps paired results comparable.
 */
using BenchmarkDotNet.Attributes;
using Platform.Lua;
using Platform.Lua.Native;
using static Platform.Lua.Native.LuaNative;

namespace Quarn.Bench.Lua;

/// <summary>
/// What scripts pay for patterns under the client's limits (a loop of 1000 in Lua, so one operation is one
/// call): string.find and string.gsub through the sandbox (the host's matcher, or the library's own for a
/// pattern without special characters) beside the library's own functions, and lpeg building a pattern
/// (four constructor calls) and matching one.
/// </summary>
[MemoryDiagnoser]
public class LuaPatternBenchmarks
{
    /// <summary>
    /// Must equal the literal 1000 in the script's loop: BenchmarkDotNet divides the time of one
    /// invocation by this number, so changing only one of them skews the per-call results.
    /// </summary>
    private const int Loop = 1000;

    private LuaState _lua = null!;
    private readonly Dictionary<string, LuaFunction> _loops = new();

    [GlobalSetup]
    public void Setup()
    {
        _lua = new LuaState();
        // Has to come before the script, whose first statement requires lpeg.
        _lua.OpenCModule("lpeg");
        // Leaves the registry value on the Lua stack, where the next call takes it to make the
        // global that the _library loops index.
        LuaStrings.RawGetField(_lua.L, LUA_REGISTRYINDEX, LuaState.LibraryPatternsKey);
        LuaStrings.RawSetField(_lua.L, LUA_GLOBALSINDEX, "library");
        // Each loop drops the pattern result and returns 0, so every function can be invoked for a
        // double.
        _lua.DoString("""
            local lpeg = require 'lpeg'
            local line = 'name = value, other = 42, last = end'
            local function loop(f) return function() local r for i = 1, 1000 do r = f() end return 0 end end
            find_plain = loop(function() return string.find(line, 'other') end)
            find_plain_library = loop(function() return library.find(line, 'other') end)
            find_pattern = loop(function() return string.find(line, '(%w+)%s*=%s*(%d+)') end)
            find_pattern_library = loop(function() return library.find(line, '(%w+)%s*=%s*(%d+)') end)
            gsub_string = loop(function() return string.gsub(line, '%s*=%s*', ':') end)
            gsub_string_library = loop(function() return library.gsub(line, '%s*=%s*', ':') end)
            gsub_function = loop(function() return string.gsub(line, '%w+', string.upper) end)
            gsub_function_library = loop(function() return library.gsub(line, '%w+', string.upper) end)
            local p = lpeg.C(lpeg.R'az'^1) * ' = ' * lpeg.C((1 - lpeg.S', ')^1)
            lpeg_build = loop(function() return lpeg.C(lpeg.R'az'^1) * lpeg.P' = ' end)
            lpeg_match = loop(function() return p:match(line) end)
            """);
        // These names must match the script's globals and the keys used by the benchmarks.
        foreach (string name in new[] { "find_plain", "find_plain_library", "find_pattern", "find_pattern_library", "gsub_string", "gsub_string_library", "gsub_function", "gsub_function_library", "lpeg_build", "lpeg_match" })
            _loops[name] = _lua.GetFunction(name)!;
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    [Benchmark(Description = "string.find, no special characters", OperationsPerInvoke = Loop)]
    public double FindPlain() => _loops["find_plain"].Invoke<double>();

    [Benchmark(Description = "string.find, no special characters (library)", OperationsPerInvoke = Loop)]
    public double FindPlainLibrary() => _loops["find_plain_library"].Invoke<double>();

    /// <summary>
    /// The attempts at 'name = value' fail on the digits, so the match is 'other = 42', from
    /// position 15 to 24.
    /// </summary>
    [Benchmark(Description = "string.find with captures", OperationsPerInvoke = Loop)]
    public double FindPattern() => _loops["find_pattern"].Invoke<double>();

    [Benchmark(Description = "string.find with captures (library)", OperationsPerInvoke = Loop)]
    public double FindPatternLibrary() => _loops["find_pattern_library"].Invoke<double>();

    /// <summary>
    /// Three replacements per call, giving 'name:value, other:42, last:end'.
    /// </summary>
    [Benchmark(Description = "string.gsub, string replacement", OperationsPerInvoke = Loop)]
    public double GsubString() => _loops["gsub_string"].Invoke<double>();

    [Benchmark(Description = "string.gsub, string replacement (library)", OperationsPerInvoke = Loop)]
    public double GsubStringLibrary() => _loops["gsub_string_library"].Invoke<double>();

    /// <summary>
    /// The line holds six words, so each call runs string.upper six times.
    /// </summary>
    [Benchmark(Description = "string.gsub, function replacement", OperationsPerInvoke = Loop)]
    public double GsubFunction() => _loops["gsub_function"].Invoke<double>();

    [Benchmark(Description = "string.gsub, function replacement (library)", OperationsPerInvoke = Loop)]
    public double GsubFunctionLibrary() => _loops["gsub_function_library"].Invoke<double>();

    [Benchmark(Description = "lpeg: build a pattern (four constructor calls)", OperationsPerInvoke = Loop)]
    public double LpegBuild() => _loops["lpeg_build"].Invoke<double>();

    /// <summary>
    /// The pattern is built once in Setup, so only matching is timed; it captures 'name' and
    /// 'value' and stops at the comma.
    /// </summary>
    [Benchmark(Description = "lpeg: match a small pattern", OperationsPerInvoke = Loop)]
    public double LpegMatch() => _loops["lpeg_match"].Invoke<double>();
}
