namespace Platform.Lua.Tests;

/// <summary>Hostile scripts end with a catchable error naming the script: deep recursion through C, endless loops, endless allocation.</summary>
[Collection("lua")]
public sealed class LuaLimitsTests
{
    // Runs on a thread with a small stack, as a worker's would be, so a recursion that would overflow the
    // machine stack does so long before the Lua stack's own limit.
    private static void OnSmallStack(Action body)
    {
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                body();
            }
            catch (Exception e)
            {
                failure = e;
            }
        }, 1024 * 1024);
        thread.Start();
        thread.Join();
        if (failure != null) throw new Xunit.Sdk.XunitException(failure.ToString());
    }

    public static TheoryData<string, string> RecursionThroughC => new()
    {
        { "gsub callback", "local function f(s) return (s:gsub('.', f)) end f('x')" },
        { "gsub table", "local t; t = setmetatable({}, { __index = function() return (string.gsub('a', 'a', t)) end }) string.gsub('a', 'a', t)" },
        { "format __tostring", "local mt = {} mt.__tostring = function() return string.format('%s', setmetatable({}, mt)) end tostring(setmetatable({}, mt))" },
        { "coroutine.resume", "local function f() local co = coroutine.create(f) local ok, err = coroutine.resume(co) if not ok then error(err, 0) end end f()" },
        { "coroutine.wrap", "local function f() return coroutine.wrap(f)() end f()" },
        { "table.sort", "local function cmp(a, b) table.sort({ 3, 2, 1 }, cmp) return a < b end table.sort({ 3, 2, 1 }, cmp)" },
        { "lpeg match-time capture", "local lpeg = require 'lpeg' local p; p = lpeg.Cmt(lpeg.P(1), function(s, i) return p:match(s) ~= nil end) p:match('x')" },
        { "bound method with a callback", "local c = Platform.Lua.Tests.Counter.New() local function f(x) return c:Apply(f, x) end f(1)" },
        // A require that fails leaves its names marked as being loaded, so each run of the script takes names of its
        // own from a counter (a table's address, used before, could come again once the first table was collected,
        // and the second run then failed with "loop or previous error loading module").
        { "require of a preloaded module", "local function f(n) package.preload[n .. 'y'] = f return require(n .. 'y') end runs = (runs or 0) + 1 local base = 'm' .. runs package.preload[base] = f require(base)" },
        { "socket.select through getfd", "local s = require 'socket.core' local o; o = setmetatable({}, { __index = { getfd = function() s.select({ o }, nil, 0) return 1 end, dirty = function() return false end } }) s.select({ o }, nil, 0)" },
        // The library's own function below a guard, taken off the stack, would recurse unguarded.
        { "gsub taken off the stack", "local raw = string.gsub string.gsub('a', 'a', function() raw = debug.getinfo(2, 'f').func or raw end) local function f(s) return (raw(s, '.', f)) end f('x')" },
        { "lpeg opened again", "package.loaded.lpeg = nil local lpeg = require 'lpeg' local p; p = lpeg.Cmt(lpeg.P(1), function(s) return p:match(s) ~= nil end) p:match('x')" },
    };

    [Fact]
    public void A_recursion_through_CSharp_on_a_full_size_stack_fails_with_one_short_message()
    {
        // Each level of the recursion passed the failure of the level below up with its own position and
        // traceback added: on the main thread's 8 MiB stack the message grew to 2 MB and took 30 s to build.
        string? message = null;
        var thread = new Thread(() =>
        {
            using var lua = new LuaState(new LuaStateOptions { BoundTypes = [typeof(Counter)] });
            try
            {
                lua.DoString("local c = Platform.Lua.Tests.Counter.New() local function f(x) return c:Apply(f, x) end f(1)", "deep.lua");
            }
            catch (LuaException e)
            {
                message = e.Message;
            }
        }, 8 * 1024 * 1024);
        thread.Start();
        thread.Join();
        Assert.NotNull(message);
        Assert.Contains("stack overflow", message);
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(message, "stack traceback:"));
        Assert.InRange(message.Length, 1, 4096);

        // A failure inside a C# function's callback keeps its own position and traceback, and only those.
        using var lua = new LuaState(new LuaStateOptions { BoundTypes = [typeof(Counter)] });
        var e = Assert.Throws<LuaException>(() => lua.DoString("local c = Platform.Lua.Tests.Counter.New()\nc:Apply(function(x) error('boom') end, 1)", "inner.lua"));
        Assert.StartsWith("inner.lua:2: boom\nstack traceback:", e.Message);
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(e.Message, "stack traceback:"));
    }

    [Theory]
    [MemberData(nameof(RecursionThroughC))]
    public void A_recursion_through_C_ends_in_a_catchable_stack_overflow(string name, string script)
    {
        OnSmallStack(() =>
        {
            using var lua = new LuaState(new LuaStateOptions { BoundTypes = [typeof(Counter)] });
            lua.OpenCModule("lpeg");
            var e = Assert.Throws<LuaException>(() => lua.DoString(script, "deep"));
            Assert.True(e.Message.Contains("stack overflow", StringComparison.Ordinal), name + ": " + e.Message);
            // Inside the script the same error is an ordinary one that pcall catches.
            lua.DoString($"ok, err = pcall(function() {script} end)", "deep");
            Assert.Equal(false, lua["ok"]);
            Assert.Contains("stack overflow", (string)lua["err"]!);
            lua.DoString("after = 1 + 1");
            Assert.Equal(2.0, lua["after"]);
        });
    }

    [Theory]
    [InlineData(18)]
    [InlineData(300)]
    public void A_CSharp_function_called_on_a_nearly_full_Lua_stack_fails_with_a_catchable_error(int values)
    {
        // Each level recurses with a wide frame and calls a C# function that pushes many values; near the Lua
        // stack's maximum, growing it from C# raised "stack overflow" through the C# frames and ended the process.
        using var lua = new LuaState();
        lua.DoString($$"""
            local unpack = require('struct').unpack
            local format, data = string.rep('b', {{values}}), string.rep('\1', {{values}})
            local function f(n)
              local a1, a2, a3, a4, a5, a6, a7, a8, a9, a10, a11, a12, a13, a14, a15, a16, a17, a18, a19, a20
              local ok, first = pcall(unpack, format, data)
              assert(not ok or first == 1)
              return f(n + 1) + 1
            end
            ok, err = pcall(f, 0)
            """, "brink");
        Assert.Equal(false, lua["ok"]);
        Assert.Contains("stack overflow", (string)lua["err"]!);
    }

    public static TheoryData<string> EndlessLoops => new()
    {
        "while true do end",
        "local i = 0 while true do i = i + 1 end",
        // A script cannot swallow the stop with pcall and go on.
        "while true do pcall(function() while true do end end) end",
        "while true do local ok = pcall(function() while true do pcall(error) end end) end",
        "local co = coroutine.wrap(function() while true do end end) co()",
        "local t = {} for i = 1, 1e15 do t[i % 8] = i end",
        // Searches inside one pattern call count as well, and pcall cannot swallow their stop either.
        "string.rep('a', 1e5):find(('.-'):rep(8) .. 'b')",
        "while true do pcall(string.gsub, string.rep('a', 1e5), ('.-'):rep(8) .. 'b', 'x') end",
        "for w in string.rep('a', 1e5):gmatch(('a-'):rep(8) .. 'b') do end",
        "string.rep('a', 1e5):gsub(('.-'):rep(8) .. 'b', function() end)",
        // A long set or replacement counts by its length: each of these takes few steps, but reads the set
        // or the replacement again at every one.
        "string.rep('a', 200):find('a*[' .. string.rep('b', 1e5) .. ']')",
        "string.rep('b', 200):find('[^' .. string.rep('a', 1e6) .. ']*')",
        "string.rep('a', 200):gsub('(x?)', string.rep('%1', 5e5))",
        // An error value whose text recurses through tostring (a chain of tail calls) runs into the limit in the message handler.
        "local mt = {} mt.__tostring = function() return tostring(setmetatable({}, mt)) end error(setmetatable({}, mt))",
    };

    [Theory]
    [MemberData(nameof(EndlessLoops))]
    public void An_endless_loop_is_stopped_with_an_error_naming_the_script(string script)
    {
        using var lua = new LuaState(new LuaStateOptions { InstructionLimit = 2_000_000 });
        var e = Assert.Throws<LuaException>(() => lua.DoString(script, "endless.lua"));
        Assert.Contains("endless.lua:1: the script was stopped", e.Message);
        Assert.Contains("instruction limit", e.Message);
        // The limit is per call: the next call runs with a fresh budget, and a long loop below the limit finishes.
        lua.DoString("n = 0 for i = 1, 100000 do n = n + 1 end");
        Assert.Equal(100000.0, lua["n"]);
    }

    [Fact]
    public void The_limit_covers_calls_from_CSharp_and_what_they_call_back()
    {
        using var lua = new LuaState(new LuaStateOptions { InstructionLimit = 2_000_000, BoundTypes = [typeof(Counter)] });
        lua.DoString("""
            function spin() while true do end end
            function through_csharp() return Platform.Lua.Tests.Counter.New():Apply(function(x) spin() return x end, 1) end
            """, "loops.lua");
        using (LuaFunction spin = lua.GetFunction("spin")!)
        {
            Assert.Contains("loops.lua:1: the script was stopped", Assert.Throws<LuaException>(() => spin.Call()).Message);
        }
        using LuaFunction through = lua.GetFunction("through_csharp")!;
        Assert.Contains("loops.lua:1: the script was stopped", Assert.Throws<LuaException>(() => through.Call()).Message);
        // The scripts cannot switch the compiler back on, under which loops would not see the limit.
        lua.DoString("on = jit.on or jit.off or jit.flush");
        Assert.Null(lua["on"]);
    }

    [Fact]
    public void Endless_allocation_is_stopped_at_the_memory_limit_and_the_state_goes_on()
    {
        const long limit = 48L << 20;
        using var lua = new LuaState(new LuaStateOptions { MemoryLimit = limit });
        var e = Assert.Throws<LuaException>(() => lua.DoString("local t = {} while true do t[#t + 1] = string.rep('x', 100000) .. #t end", "hoard.lua"));
        Assert.Equal("hoard.lua: the script was stopped: its Lua state passed the memory limit of 48 MiB", e.Message);
        Assert.InRange(lua.MemoryUsed, 1, limit / 2);

        // A script may catch the failure itself; what it built is collected after the call.
        lua.DoString("ok, err = pcall(function() local s = 'x' while true do s = s .. s end end)");
        Assert.Equal(false, lua["ok"]);
        Assert.Equal("not enough memory", lua["err"]);
        Assert.InRange(lua.MemoryUsed, 1, limit / 2);

        // So is a substitution whose result the limit cannot hold, which the host builds outside the state.
        lua.DoString("ok, err = pcall(string.gsub, string.rep('a', 1e6), '%w', string.rep('x', 1e4))");
        Assert.Equal("not enough memory", lua["err"]);

        // One string larger than the whole limit is refused at once.
        Assert.Contains("memory limit", Assert.Throws<LuaException>(() => lua.DoString("local s = string.rep('x', 64 * 1024 * 1024)", "big")).Message);
        lua.DoString("after = #string.rep('y', 1000)");
        Assert.Equal(1000.0, lua["after"]);
    }

    [Theory]
    [InlineData(LuaLimits.DefaultInstructionLimit)]
    [InlineData(0L)]
    public void Lua_garbage_is_collected_before_the_memory_limit_refuses(long instructionLimit)
    {
        // LuaJIT's incremental collector lags far behind large strings made and dropped in a loop: each of these
        // holds s and the last u at a time (16 MiB, and 24 MiB with a u of 16 MiB) besides the string buffer that
        // builds the next u, and they were stopped at the limit by garbage alone. The interpreter (under an
        // instruction limit) and the compiler both.
        const long limit = 64L << 20;
        using var lua = new LuaState(new LuaStateOptions { MemoryLimit = limit, InstructionLimit = instructionLimit });
        lua.DoString("kept = {} for i = 1, 1000 do kept[i] = 'k' .. i end collectgarbage()", "kept.lua");
        long before = lua.MemoryUsed;
        const string churn = "local s = string.rep('x', 2 ^ 23) for i = 1, 40 do local u = s .. i end for i = 1, 10 do local u = s .. s end";
        lua.DoString(churn, "churn.lua");

        // What a script really holds past the limit is still stopped with the limit's own error, or refused with
        // the usual one where the script catches it.
        const string hoard = "local s = string.rep('x', 2 ^ 23) local t = {} for i = 1, 100 do t[i] = s .. i end";
        var e = Assert.Throws<LuaException>(() => lua.DoString(hoard, "hoard.lua"));
        Assert.Equal("hoard.lua: the script was stopped: its Lua state passed the memory limit of 64 MiB", e.Message);
        lua.DoString($"ok, err = pcall(function() {hoard} end) {churn}", "caught.lua");
        Assert.Equal((false, "not enough memory"), ((bool)lua["ok"]!, (string)lua["err"]!));

        // The state is whole after the refusals: its data, its collector and the same work again.
        lua.DoString("collectgarbage() n = 0 for i = 1, 1000 do assert(kept[i] == 'k' .. i) n = n + 1 end", "check.lua");
        Assert.Equal(1000.0, lua["n"]);
        lua.DoString(churn, "churn.lua");
        // Its count too: once the string buffer has shrunk back (by half at each collection), it holds what it
        // held before, besides the few globals set since (a refused request left in the count would be MiBs).
        lua.DoString("for i = 1, 16 do collectgarbage() end");
        Assert.InRange(lua.MemoryUsed, before, before + (64 << 10));
    }

    [Fact]
    public void The_instruction_limit_counts_a_loop_whose_garbage_is_collected_at_every_few_instructions()
    {
        // A collection the allocator asks for takes the count hook for one instruction; the limit's count of the
        // instructions before was lost with it, and a loop making a collection every few dozen instructions ran
        // past the limit (here to its end).
        using var lua = new LuaState(new LuaStateOptions { MemoryLimit = 8L << 20, InstructionLimit = 200_000 });
        var e = Assert.Throws<LuaException>(() => lua.DoString("local s = string.rep('x', 2 ^ 18) for i = 1, 1e5 do local u = s .. i end", "churn.lua"));
        Assert.Contains("churn.lua:1: the script was stopped: one call ran more than 200000 Lua instructions", e.Message);
    }

    [Fact]
    public void What_CSharp_functions_make_counts_against_the_memory_limit()
    {
        const long limit = 48L << 20;
        using var lua = new LuaState(new LuaStateOptions { MemoryLimit = limit });
        // The table is sized beforehand, so keeping the values allocates nothing in Lua code: only the C#
        // function (struct.pack) makes memory, 8 MiB a call, which its own allocator never refuses.
        lua.DoString("count = 0 kept = {} for i = 1, 64 do kept[i] = false end big = string.rep('x', 8 * 1024 * 1024)");
        const string hoard = "local pack = require('struct').pack for i = 1, 64 do kept[i] = pack('c0i4', big, i) count = i end";
        var e = Assert.Throws<LuaException>(() => lua.DoString(hoard, "hoard.lua"));
        Assert.Equal("hoard.lua: the script was stopped: its Lua state passed the memory limit of 48 MiB", e.Message);
        Assert.InRange((double)lua["count"]!, 1, 5);

        // The script catches it as any refused allocation; garbage is collected before a call is refused.
        lua.DoString($"kept = {{}} for i = 1, 64 do kept[i] = false end ok, err = pcall(function() {hoard} end)");
        Assert.Equal((false, "not enough memory"), ((bool)lua["ok"]!, (string)lua["err"]!));
        lua.DoString("kept = nil local pack = require('struct').pack for i = 1, 64 do local dropped = pack('c0i4', big, i) end");
        Assert.InRange(lua.MemoryUsed, 1, limit);
    }

    [Fact]
    public void A_state_within_a_sixteenth_of_its_limit_is_stopped_by_the_garbage_of_CSharp_calls_without_collecting_at_each()
    {
        const long limit = 48L << 20;
        using var lua = new LuaState(new LuaStateOptions { MemoryLimit = limit });
        // Live data within a sixteenth of the limit (46 MiB and the state's own), built with little garbage; then each struct.pack makes half a MiB that is dropped.
        lua.DoString("local big = string.rep('x', 256 * 1024 - 64) kept = {} for i = 1, 184 do kept[i] = big .. i end half = string.rep('y', 512 * 1024) count = 0");
        Assert.InRange(lua.MemoryUsed, limit - limit / 16, limit);
        const string churn = "local pack = require('struct').pack for i = 1, 1000 do local dropped = pack('c0i4', half, i) count = i end";
        lua.DoString($"ok, err = pcall(function() {churn} end)");
        // A full collection of the whole state at every call would let this run on; the state is stopped at the
        // first call past the limit after one collection instead.
        Assert.Equal((false, "not enough memory"), ((bool)lua["ok"]!, (string)lua["err"]!));
        Assert.InRange((double)lua["count"]!, 1, 16);

        // Well below the limit the same garbage is collected and the loop runs to its end.
        lua.DoString("kept = nil count = 0");
        lua.DoString(churn, "churn.lua");
        Assert.Equal(1000.0, lua["count"]);
        Assert.InRange(lua.MemoryUsed, 1, limit);
    }

    [Fact]
    public void A_function_called_from_CSharp_is_named_by_its_definition_when_it_runs_out_of_memory()
    {
        using var lua = new LuaState(new LuaStateOptions { MemoryLimit = 32L << 20 });
        lua.DoString("""
            function hoard()
              local t = {}
              while true do t[#t + 1] = {} end
            end
            """, "hoard.lua");
        using LuaFunction hoard = lua.GetFunction("hoard")!;
        Assert.StartsWith("hoard.lua:1: the script was stopped: its Lua state passed the memory limit of 32 MiB", Assert.Throws<LuaException>(() => hoard.Call()).Message);
    }

    [Fact]
    public void What_the_objects_Lua_holds_keep_in_CSharp_counts_against_the_memory_limit()
    {
        const long limit = 32L << 20;
        using var lua = new LuaState(new LuaStateOptions { MemoryLimit = limit, BoundTypes = [typeof(List<int>)] });
        // Each list holds 64 MiB of C# memory behind one small userdata: made by its constructor, by a capacity
        // set, and grown by its calls.
        lua.DoString("List = System.Collections.Generic.List_Int32 kept = {} count = 0");
        foreach (string hoard in new[]
        {
            "for i = 1, 4 do kept[i] = List.New(2 ^ 24) count = i end",
            "for i = 1, 4 do local l = List.New() l.Capacity = 2 ^ 24 kept[i] = l count = i end",
            "for i = 1, 4 do local l = List.New() kept[i] = l for j = 1, 2 ^ 22 + 1 do l:Add(j) end count = i end",
        })
        {
            lua.DoString("kept = {} count = 0 collectgarbage()");
            var e = Assert.Throws<LuaException>(() => lua.DoString(hoard, "hoard.lua"));
            Assert.StartsWith("hoard.lua", e.Message);
            Assert.EndsWith("the script was stopped: its Lua state passed the memory limit of 32 MiB", e.Message);
            Assert.Equal(0.0, lua["count"]);
        }

        // Under the limit the lists work as before, and their charge leaves with them.
        lua.DoString("kept = nil collectgarbage()");
        long before = lua.MemoryUsed;
        lua.DoString("kept = {} for i = 1, 8 do local l = List.New(2 ^ 18) l:Add(i) kept[i] = l end total = 0 for i = 1, 8 do total = total + kept[i].Count end");
        Assert.Equal(8.0, lua["total"]);
        Assert.InRange(lua.MemoryUsed - before, 8L << 20, limit);
        lua.DoString("kept = nil collectgarbage()");
        Assert.InRange(lua.MemoryUsed, 1, before + (1L << 20));
    }

    public static TheoryData<string> CSharpHoards => new()
    {
        // Each Add is given a C# string made from the Lua string (32 MiB of the same one, or 2 MiB of a new one).
        "local l = System.Collections.Generic.List_String.New() local s = string.rep('x', 2 ^ 24) for i = 1, 200 do l:Add(s) end",
        "local l = System.Collections.Generic.List_String.New() local s = string.rep('x', 2 ^ 20) for i = 1, 2000 do l:Add(s .. i) end",
        // Strings too short to be charged one by one count with the list's slots.
        "local l = System.Collections.Generic.List_String.New() local s = string.rep('x', 245) for i = 1, 1e7 do l:Add(s .. i) end",
        // Textures hold their pixels (4 bytes each) behind a small handle, and the engine keeps them after the
        // script has let go of them.
        "local t = {} for i = 1, 8 do t[i] = RunaEngine.Texture2D.New(16384, 16384) end",
        "for i = 1, 200 do local t = RunaEngine.Texture2D.New(2048, 2048) end",
        // A pb buffer keeps what is packed into it in C#.
        "local b = require('pb.buffer').new() local s = string.rep('x', 2 ^ 20) for i = 1, 4000 do b:pack('c', s) end",
    };

    [Theory]
    [MemberData(nameof(CSharpHoards))]
    public void What_scripts_make_CSharp_hold_past_their_calls_is_stopped_at_the_memory_limit(string script)
    {
        // In a child with a capped C# heap: before the charge these ended in an out-of-memory there.
        (int exitCode, string output) = ScriptChild.Run(script, 8 * 1024, memoryLimitMiB: 64);
        Assert.Equal(0, exitCode);
        Assert.Equal("error: child.lua: the script was stopped: its Lua state passed the memory limit of 64 MiB", output);
    }

    [Fact]
    public void Large_strings_and_textures_that_CSharp_lets_go_are_not_stopped_by_the_memory_limit()
    {
        // Calls that make a C# string of 16 MiB 200 times and one of 2 MiB 1000 times, and 200 textures of 4 MiB
        // that are destroyed; then a list of C# strings (32 MiB), and Lua data (36 MiB) once the list is collected.
        // Run in a child: were the held memory not released, the first parts would stop at the limit, and a
        // release that did not collect the C# heap would stop the last.
        (int exitCode, string output) = ScriptChild.Run("""
            local L = System.Collections.Generic.List_String
            local l, s = L.New(), string.rep('x', 2 ^ 23)
            for i = 1, 200 do assert(not l:Contains(s)) end
            local m = string.rep('x', 2 ^ 20) for i = 1, 1000 do assert(not l:Contains(m .. i)) end
            collectgarbage()
            for i = 1, 200 do RunaEngine.EngineObject.DestroyImmediate(RunaEngine.Texture2D.New(1024, 1024)) end
            collectgarbage()
            s = string.rep('x', 2 ^ 22) for i = 1, 4 do l:Add(s) end assert(l.Count == 4)
            l, s = nil, nil collectgarbage()
            local t = {} for i = 1, 36 do t[i] = string.rep('y', 2 ^ 20) .. i end
            """, 8 * 1024, memoryLimitMiB: 64);
        Assert.Equal((0, "ok"), (exitCode, output));
    }

    [Fact]
    public void Strings_that_CSharp_code_lets_go_after_a_collection_are_released_before_the_state_is_refused()
    {
        // The list keeps 40 MiB of C# strings through a collection (a conversion of 16 MiB over the limit,
        // released after its call); then the list lets go of them by itself (Clear: no new charge, no object
        // released by Lua), and Lua data needs the room. The C# heap must be collected before refusing even then.
        (int exitCode, string output) = ScriptChild.Run("""
            local l, s = System.Collections.Generic.List_String.New(), string.rep('x', 2 ^ 22)
            for i = 1, 5 do l:Add(s) end
            local d = s .. s assert(not l:Contains(d))
            l:Clear() s, d = nil, nil
            local t = {} for i = 1, 36 do t[i] = string.rep('y', 2 ^ 20) .. i end
            """, 8 * 1024, memoryLimitMiB: 64);
        Assert.Equal((0, "ok"), (exitCode, output));
    }

    // A connected pair on the loopback address, with the server's side as a; nothing is sent.
    private const string SocketPair = "local s = require 'socket.core' local srv = s.tcp() assert(srv:bind('127.0.0.1', 0)) assert(srv:listen()) local _, port = srv:getsockname() local c = s.tcp() assert(c:connect('127.0.0.1', port)) local a = assert(srv:accept()) ";

    // A listener whose queue is full (a backlog of none, filled by connects that do not wait): the system drops
    // further connects' handshakes, so they are never answered.
    private const string FullListener = "local s = require 'socket.core' local srv = s.tcp() assert(srv:bind('127.0.0.1', 0)) assert(srv:listen(0)) local _, port = srv:getsockname() local fill = {} for i = 1, 8 do fill[i] = s.tcp() fill[i]:settimeout(0) fill[i]:connect('127.0.0.1', port) end ";

    public static TheoryData<string> EndlessWaits => new()
    {
        "local s = require 'socket.core' s.sleep(1e9)",
        "local s = require 'socket.core' s.select({}, nil)",
        SocketPair + "c:receive()",
        SocketPair + "c:settimeout(1e9, 't') c:receive('*a')",
        "local s = require 'socket.core' local srv = s.tcp() srv:bind('127.0.0.1', 0) srv:listen() srv:accept()",
        // The waits of one call share the limit, and pcall cannot swallow its stop.
        "local s = require 'socket.core' while true do pcall(s.sleep, 0.25) end",
        SocketPair + "c:settimeout(0.25) while true do c:receive() end",
        // An operation's timeout past what is left is cut as well.
        SocketPair + "c:settimeout(5) c:receive()",
        // A connect that is never answered: the module's function (which gives its socket no timeout) waited
        // until the system gave up, about two minutes; the method and the function with a local address too.
        FullListener + "s.connect('127.0.0.1', port)",
        FullListener + "s.connect('127.0.0.1', port, '127.0.0.1', 0, 'inet')",
        FullListener + "s.tcp():connect('127.0.0.1', port)",
    };

    [Theory]
    [MemberData(nameof(EndlessWaits))]
    public void A_socket_wait_without_end_is_stopped_at_the_wait_limit(string script)
    {
        // In a child: before the limit these waited for ever, and the test with them.
        (int exitCode, string output) = ScriptChild.Run(script, 8 * 1024, waitLimitSeconds: 0.5);
        Assert.Equal(0, exitCode);
        Assert.StartsWith("error: child.lua:1: the script was stopped: one call waited more than 0.5 s in the socket module (the socket wait limit)", output);
    }

    // The module's connect function over its argument forms: each line names the form and gives what the call
    // returned (the socket's class and local address, or the error).
    private const string ConnectForms = """
        local s = require 'socket.core'
        local srv = s.tcp() assert(srv:bind('127.0.0.1', 0)) assert(srv:listen(32)) srv:settimeout(0)
        local _, port = srv:getsockname()
        local srv6 = s.tcp6() local port6 = srv6:bind('::1', 0) and srv6:listen(32) and select(2, srv6:getsockname()) or 1
        srv6:settimeout(0)
        local closed = s.tcp() assert(closed:bind('127.0.0.1', 0)) local _, free = closed:getsockname() closed:close()
        local forms = {
          { 'name', 'localhost', port }, { 'number port', '127.0.0.1', tonumber(port) }, { 'ipv6', '::1', port6 },
          { 'local address', '127.0.0.1', port, '127.0.0.1', 0 }, { 'local port left out', '127.0.0.1', port, '127.0.0.1' },
          { 'any local address', '127.0.0.1', port, '*' }, { 'inet', '127.0.0.1', port, '127.0.0.1', 0, 'inet' },
          { 'inet6', '::1', port6, '::1', 0, 'inet6' }, { 'family without a local address', '::1', port6, nil, nil, 'inet' },
          { 'local address of the other family', '::1', port6, '127.0.0.1' }, { 'family mismatch', '127.0.0.1', port, '::1', 0, 'inet' },
          { 'local port in use', '127.0.0.1', port, '127.0.0.1', port }, { 'local address not here', '127.0.0.1', port, '192.0.2.1', 0 },
          { 'refused', '127.0.0.1', free }, { 'unknown service', '127.0.0.1', 'nosuchservice' }, { 'empty address', '', port },
          { 'bad family', '127.0.0.1', port, nil, nil, 'bogus' }, { 'no address' }, { 'no port', '127.0.0.1' },
          { 'table local address', '127.0.0.1', port, {} }, { 'false local address', '127.0.0.1', port, false },
          { 'table local port', '127.0.0.1', port, nil, {} },
        }
        local lines = {}
        for i, f in ipairs(forms) do
          local ok, c, err = pcall(s.connect, f[2], f[3], f[4], f[5], f[6])
          local got = tostring(c):match('^[^:]*') .. ' ' .. tostring(err)
          if ok and c then
            local host, _, family = c:getsockname()
            got = got .. ' ' .. host .. ' ' .. family .. ' ' .. tostring(c:gettimeout())
            c:close() srv:accept() srv6:accept()
          end
          lines[i] = f[1] .. ': ' .. tostring(ok) .. ' ' .. got
        end
        result = table.concat(lines, '\n')
        """;

    [Fact]
    public void The_module_connect_under_a_wait_limit_gives_what_it_gives_without_one()
    {
        string Run(TimeSpan waitLimit)
        {
            using var lua = new LuaState(new LuaStateOptions { SocketWaitLimit = waitLimit });
            lua.DoString(ConnectForms, "forms.lua");
            return (string)lua["result"]!;
        }
        string unlimited = Run(TimeSpan.Zero);
        Assert.Contains("local address: true tcp{client} nil 127.0.0.1 inet -1", unlimited);
        Assert.Equal(unlimited, Run(TimeSpan.FromSeconds(2)));
    }

    [Fact]
    public void Socket_waits_within_the_wait_limit_work_as_before()
    {
        using var lua = new LuaState(new LuaStateOptions { SocketWaitLimit = TimeSpan.FromSeconds(0.5) });
        lua.DoString(SocketPair + """
            pair = { c = c, a = a }
            local started = s.gettime() s.sleep(0.05) s.sleep(-1) slept = s.gettime() - started
            assert(a:send('hello\n')) line = c:receive()
            c:settimeout(0.05) local r, err = c:receive() short = err
            ready = #s.select({ c }, nil, 0)
            c:settimeout(nil) assert(a:send('more\n')) after = c:receive()
            local d = assert(s.connect('127.0.0.1', port, '127.0.0.1', 0, 'inet')) local b = assert(srv:accept())
            assert(b:send('direct\n')) direct = d:receive()
            local closed = s.tcp() assert(closed:bind('127.0.0.1', 0)) local _, free = closed:getsockname() closed:close()
            refused = select(2, s.connect('127.0.0.1', free))
            bad = select(2, pcall(s.connect))
            """, "wait.lua");
        // The module's connect function still connects, with a local address too, and keeps its errors.
        Assert.Equal(("direct", "connection refused"), ((string)lua["direct"]!, (string)lua["refused"]!));
        Assert.Contains("bad argument #1", (string)lua["bad"]!);
        Assert.InRange((double)lua["slept"]!, 0.04, 0.5);
        Assert.Equal(("hello", "timeout", 0.0, "more"), ((string)lua["line"]!, (string)lua["short"]!, (double)lua["ready"]!, (string)lua["after"]!));
        // Each call from C# has the whole limit again: these two wait 0.8 s between them.
        lua.DoString("require('socket.core').sleep(0.4)");
        lua.DoString("pair.c:settimeout(0.4) local r, err = pair.c:receive() assert(err == 'timeout')", "again.lua");
        // A wait the script bounds by what is left ends in its own timeout, not in a stop.
        lua.DoString("pair.c:settimeout(0.5) local r, err = pair.c:receive() assert(err == 'timeout')", "bounded.lua");
        // Arguments the library refuses keep its errors.
        lua.DoString("ok, err = pcall(require('socket.core').sleep, 'x')");
        Assert.Contains("number expected", (string)lua["err"]!);
    }
}
