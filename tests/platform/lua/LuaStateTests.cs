/*
 * Runs script text through a LuaState and checks what comes back, either by reading globals
 * through the state's indexer or by inspecting the LuaException raised. The public types at the
 * top are fixtures that scripts reach by full name once a state lists them as bound. Shelf, Ticker
 * and Closer hold static values, so what a test leaves there outlives the state that set it.
 * LuaStateTests gets a fresh shared-setup state per test case, while tests about closing, threads
 * or several states build their own. Both test classes sit in the "lua" collection, so xUnit does
 * not run them in parallel with each other over those statics.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using RunaEngine;
using RunaEngine.Testing;

namespace Platform.Lua.Tests;

/// <summary>A class scripts may reach, for the binding tests.</summary>
public class Counter
{
    public static int Created;

    public Counter()
    {
        Created++;
    }

    /// <summary>
    /// Chains to the parameterless constructor, so Created rises by one whichever overload a
    /// script's New picks.
    /// </summary>
    public Counter(int start)
        : this()
    {
        Value = start;
    }

    public int Value { get; set; }

    /// <summary>
    /// A plain field rather than a property, so that reading c.Label exercises field binding.
    /// </summary>
    public string Label = "c";

    public event Action<int>? Changed;

    /// <summary>
    /// Stores the sum as well as returning it, so a script can check the result and the changed
    /// property: after c:Add(2, 3) both give 5.
    /// </summary>
    public int Add(int a, int b) => Value = a + b;

    /// <summary>
    /// The prefix of the result shows which overload the binder picked: Describe(1) gives "int 1"
    /// and Describe("x") gives "string x".
    /// </summary>
    public string Describe(int n) => "int " + n;

    public string Describe(string s) => "string " + s;

    /// <summary>
    /// A script that leaves out the second argument must get the declared default: c:Greet("bo")
    /// gives "hello bo".
    /// </summary>
    public string Greet(string name, string greeting = "hello") => greeting + " " + name;

    /// <summary>
    /// Handlers run synchronously on the calling thread, and with none subscribed the call does
    /// nothing.
    /// </summary>
    public void Raise(int v) => Changed?.Invoke(v);

    /// <summary>
    /// The Lua function arrives as a delegate, and what it returns must convert to int before this
    /// method can return it.
    /// </summary>
    public int Apply(Func<int, int> f, int x) => f(x);

    /// <summary>
    /// Returns the same reference so that a script can check, with rawequal, that one object keeps
    /// one userdata.
    /// </summary>
    public Counter Self() => this;

    /// <summary>
    /// Declared as object and returning a type no state here binds, so Lua receives a value whose
    /// members it cannot look up.
    /// </summary>
    public object Hidden() => new HiddenThing();

    public static string Version => "1.0";

    public override string ToString() => "Counter(" + Value + ")";
}

/// <summary>A place that every state reaches.</summary>
public static class Shelf
{
    public static object? Item { get; set; }

    public static Func<int, int>? Function { get; set; }

    /// <summary>
    /// Needs Function to be set first; the "!" only quiets the compiler, and a null delegate would
    /// throw. Calling it from one state runs a function that another state may have stored.
    /// </summary>
    public static int Run(int x) => Function!(x);
}

/// <summary>A static event, which outlives every state.</summary>
public static class Ticker
{
    public static event Action<int>? Ticked;

    /// <summary>
    /// An event without subscribers is null, hence the fallback to 0; otherwise each subscribed
    /// delegate counts once.
    /// </summary>
    public static int HandlerCount => Ticked?.GetInvocationList().Length ?? 0;

    public static void Raise(int n) => Ticked?.Invoke(n);
}

/// <summary>Closes the state a test names, from a script's call.</summary>
public static class Closer
{
    /// <summary>
    /// Must be set before a script calls Close, and is shared by all states, so each round of the
    /// closing test replaces it.
    /// </summary>
    public static LuaState? Target;

    /// <summary>
    /// Called from a script, this disposes the state while that script's own frames are still on
    /// its stack.
    /// </summary>
    public static void Close() => Target!.Dispose();
}

/// <summary>
/// Twice reads the inherited Value, so a new SubCounter gives 0 through a member of its own that
/// depends on its base class.
/// </summary>
public class SubCounter : Counter
{
    public int Twice() => Value * 2;
}

/// <summary>
/// Left out of the bound types on purpose: a script can get its text through tostring, but h.Secret
/// reads as nil.
/// </summary>
public sealed class HiddenThing
{
    public int Secret() => 42;

    public override string ToString() => "hidden";
}

public enum Mode
{
    Off = 0,
    /// <summary>
    /// The value 3 differs from the member's position, 1, so a test that reads 3 knows it got the
    /// underlying value.
    /// </summary>
    On = 3,
}

public static class CounterExtensions
{
    /// <summary>
    /// Reached as c:Triple() because the state lists this class under ExtensionTypes; with Value at
    /// 9 it gives 27.
    /// </summary>
    public static int Triple(this Counter c) => c.Value * 3;
}

[Collection("lua")]
public sealed class LuaStateTests : IDisposable
{
    /// <summary>
    /// A field initializer runs for every test case, since xUnit makes a new instance each time, so
    /// globals set by one test are not seen by another. GameObject is listed for the
    /// destroyed-object test.
    /// </summary>
    private readonly LuaState _lua = new(new LuaStateOptions
    {
        BoundTypes = [typeof(Counter), typeof(SubCounter), typeof(Mode), typeof(GameObject)],
        ExtensionTypes = [typeof(CounterExtensions)],
    });

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Wraps the expression in an assignment to the global "result", which it overwrites on each
    /// call. The assignment keeps only the first value, so the count that gsub also returns, or the
    /// message after a nil, is dropped.
    /// </summary>
    private object? Eval(string expression)
    {
        _lua.DoString("result = " + expression);
        return _lua["result"];
    }

    [Fact]
    public void Globals_are_found_by_dotted_path()
    {
        _lua.DoString("qv = { facade = { answer = 42, name = 'f', get = function() return 7 end } }");

        Assert.Equal(42.0, _lua["qv.facade.answer"]);
        Assert.Equal("f", _lua["qv.facade.name"]);
        using (LuaTable? facade = _lua.GetTable("qv.facade")) Assert.NotNull(facade);
        using (LuaFunction? get = _lua.GetFunction("qv.facade.get")) Assert.NotNull(get);
        // The missing step is in the middle of the path, so the lookup has to stop at nil instead
        // of raising an index error.
        Assert.Null(_lua["qv.missing.answer"]);
        // The path exists but holds a number; asking for it as a table gives null, not an
        // exception.
        Assert.Null(_lua.GetTable("qv.facade.answer"));
    }

    /// <summary>
    /// A dotted case also shows that the library table itself remains, because indexing a nil "os"
    /// would raise an error instead of giving null.
    /// </summary>
    [Theory]
    [InlineData("io")]
    [InlineData("os.execute")]
    [InlineData("os.getenv")]
    [InlineData("package.loadlib")]
    [InlineData("debug.getupvalue")]
    [InlineData("debug.getregistry")]
    [InlineData("ffi")]
    public void Sandbox_leaves_out_native_reach(string global)
    {
        Assert.Null(Eval(global));
    }

    [Fact]
    public void Sandbox_keeps_clock_and_date_and_refuses_ffi_bytecode_and_a_changed_cpath()
    {
        Assert.IsType<double>(Eval("os.clock()"));
        Assert.IsType<string>(Eval("os.date('%Y')"));
        Assert.Contains("module 'ffi' not found", Assert.Throws<LuaException>(() => _lua.DoString("require 'ffi'")).Message);
        // For a refused chunk, load returns nil and a message instead of raising, and tostring
        // turns the first of these into "nil".
        Assert.Equal("nil", Eval("tostring(load(string.dump(function() end)))"));
        // A script that points package.cpath elsewhere still loads C modules only from the module directory.
        Directory.CreateDirectory("/tmp/lua-cpath-probe");
        // The file has to exist, so that a loader which followed the changed path would find it
        // and name the directory in its error.
        File.WriteAllText("/tmp/lua-cpath-probe/evil.so", "not a library");
        var e = Assert.Throws<LuaException>(() => _lua.DoString("package.cpath = '/tmp/lua-cpath-probe/?.so'; require 'evil'"));
        Assert.DoesNotContain("lua-cpath-probe", e.Message);
        // With the raw field gone, reading package.cpath goes through __index and yields the probe
        // directory, while __newindex swallows any attempt to write the field back. This covers a
        // loader that reads or resets the path with metamethods in play.
        e = Assert.Throws<LuaException>(() => _lua.DoString("""
            package.cpath = nil
            setmetatable(package, { __newindex = function() end, __index = function(t, k) if k == "cpath" then return "/tmp/lua-cpath-probe/?.so" end end })
            require "evil"
            """));
        Assert.DoesNotContain("lua-cpath-probe", e.Message);
    }

    [Fact]
    public void Require_from_CSharp_reads_the_globals_in_protected_mode()
    {
        // Removing the global makes the lookup of "require" itself run the failing __index. Level
        // 0 keeps position text off the message, so it starts with "no global require". Outside a
        // protected call, such an error would reach Lua's panic handler and not become a
        // LuaException.
        _lua.DoString("require = nil setmetatable(_G, { __index = function(t, k) error('no global ' .. tostring(k), 0) end })");
        Assert.StartsWith("no global require", Assert.Throws<LuaException>(() => _lua.Require("m")).Message);
    }

    [Fact]
    public void A_load_reader_cannot_reach_the_compiler_and_feed_it_bytecode()
    {
        // Load calls the reader until it returns nil, joining the pieces into "return 6 * 7".
        // Inside the reader, level 1 is the reader itself and level 2 is whatever called it. If
        // that is some function other than load, the script feeds it dumped bytecode, and
        // "escaped" is set only if that bytecode runs.
        _lua.DoString("""
            local inner
            local parts = { "return ", "6 * 7" }
            local f = load(function()
              inner = inner or debug.getinfo(2, "f").func
              return table.remove(parts, 1)
            end)
            answer = f()
            if inner and inner ~= load then
              local g = inner(string.dump(function() return "bytecode ran" end))
              escaped = g and g()
            end
            """);
        Assert.Equal(42.0, _lua["answer"]);
        Assert.Null(_lua["escaped"]);
    }

    [Fact]
    public void Scripts_cannot_give_a_userdata_a_finalizer_of_their_own()
    {
        // A failing finalizer run while a C# function allocates would end the process.
        Assert.Equal(true, Eval("getmetatable(Platform.Lua.Tests.Counter.New()) == nil and getmetatable(require('lpeg').P(1)) == nil"));
        // With true, newproxy would hand the script a userdata with a metatable it could edit, and
        // so a place for __gc. The plain form, checked next, stays available.
        Assert.Contains("not available", Assert.Throws<LuaException>(() => _lua.DoString("newproxy(true)")).Message);
        Assert.Equal("userdata", Eval("type(newproxy())"));
        // The string metatable stays visible, so getmetatable hides userdata metatables without
        // being disabled altogether.
        Assert.Equal(true, Eval("getmetatable('').__index == string"));
    }

    [Fact]
    public void Debian_C_modules_load_into_the_state()
    {
        Assert.Equal("[1,2]", Eval("require('cjson').encode({1, 2})"));
        // The safe variant returns nil for malformed JSON where the plain module would raise an
        // error.
        Assert.Equal(true, Eval("require('cjson.safe').decode('{') == nil"));
        // A successful match gives the position after the matched text: three characters from
        // position 1 end at 4.
        Assert.Equal(4.0, Eval("require('lpeg').match(require('lpeg').P('abc'), 'abc')"));
        Assert.IsType<LuaTable>(Eval("require('socket.core')"));
        Assert.IsType<LuaTable>(Eval("require('mime.core')"));
    }

    [Theory]
    [InlineData("socket.serial")]
    [InlineData("socket.unix")]
    public void C_modules_outside_the_offered_ones_do_not_load(string module)
    {
        var e = Assert.Throws<LuaException>(() => _lua.DoString("require '" + module + "'"));
        // This wording tells a refusal by name apart from a module that merely could not be found.
        Assert.Contains("not offered to scripts", e.Message);
    }

    /// <summary>The bytes of a Lua string expression, as hex digits.</summary>
    private string Hex(string expression) =>
        (string)Eval("(" + expression + "):gsub('.', function(c) return string.format('%02X', c:byte()) end)")!;

    [Fact]
    public void Struct_packs_and_unpacks_by_format()
    {
        _lua.DoString("struct = require 'struct'");
        Assert.Equal("00000010", Hex("struct.pack('>I4', 16)"));
        // In little-endian order, -2 as a 16-bit value is FE FF, followed by the single byte 01.
        Assert.Equal("FEFF01", Hex("struct.pack('<h B', -2, 1)"));
        // "!4" aligns the four-byte integer to offset 4, so three zero bytes follow the first
        // byte.
        Assert.Equal("0100000002000000", Hex("struct.pack('<!4 b i4', 1, 2)"));
        // The packed data takes 2 bytes for i2, 3 for "hi" with its terminating zero and 8 for the
        // double, 13 in all, so the next position is 14. The trailing "t" is the chunk name.
        _lua.DoString("a, b, c, nextpos = struct.unpack('>i2 s d', struct.pack('>i2 s d', -7, 'hi', 1.5))", "t");
        Assert.Equal((-7.0, "hi", 1.5, 14.0), ((double)_lua["a"]!, (string)_lua["b"]!, (double)_lua["c"]!, (double)_lua["nextpos"]!));
        // One byte, three of padding, four for the integer and two for the short make 10.
        Assert.Equal(10.0, Eval("struct.size('!4 b i4 h')"));
        Assert.Contains("invalid format option", Assert.Throws<LuaException>(() => _lua.DoString("struct.pack('q', 1)")).Message);
    }

    /// <summary>
    /// Each format letter yields one result, so 9000 are asked for. The struct module and the pb
    /// slice are both covered because each has its own unpack.
    /// </summary>
    [Theory]
    [InlineData("require('struct').unpack(string.rep('b', 9000), string.rep('\\1', 9000))")]
    [InlineData("require('pb.slice').new(string.rep('\\1', 9000)):unpack(string.rep('v', 9000))")]
    public void More_results_than_the_Lua_stack_holds_are_a_Lua_error(string call)
    {
        // Pushing past the stack's end would write over the state's memory.
        Assert.Contains("too many values", Assert.Throws<LuaException>(() => _lua.DoString("return " + call)).Message);
    }

    [Fact]
    public void Pb_encodes_and_decodes_a_message_round_trip()
    {
        var file = new FileDescriptorProto { Name = "t.proto", Package = "demo", Syntax = "proto3" };
        file.EnumType.Add(new EnumDescriptorProto { Name = "Kind", Value = { new EnumValueDescriptorProto { Name = "NONE", Number = 0 }, new EnumValueDescriptorProto { Name = "HERO", Number = 2 } } });
        var inner = new DescriptorProto { Name = "Item", Field = { Field("id", 1, FieldDescriptorProto.Types.Type.Int32) } };
        // On the wire a map field is a repeated message with the key as field 1 and the value as
        // field 2. The MapEntry option is what marks it as a map, so that Lua sees tags as a keyed
        // table.
        var entry = new DescriptorProto { Name = "TagsEntry", Options = new MessageOptions { MapEntry = true }, Field = { Field("key", 1, FieldDescriptorProto.Types.Type.String), Field("value", 2, FieldDescriptorProto.Types.Type.Sint64) } };
        var player = new DescriptorProto { Name = "Player", NestedType = { entry } };
        player.Field.Add(Field("name", 1, FieldDescriptorProto.Types.Type.String));
        player.Field.Add(Field("level", 2, FieldDescriptorProto.Types.Type.Int32));
        player.Field.Add(Field("scores", 3, FieldDescriptorProto.Types.Type.Uint32, repeated: true));
        player.Field.Add(Field("items", 4, FieldDescriptorProto.Types.Type.Message, ".demo.Item", repeated: true));
        player.Field.Add(Field("kind", 5, FieldDescriptorProto.Types.Type.Enum, ".demo.Kind"));
        player.Field.Add(Field("ratio", 6, FieldDescriptorProto.Types.Type.Double));
        player.Field.Add(Field("tags", 7, FieldDescriptorProto.Types.Type.Message, ".demo.Player.TagsEntry", repeated: true));
        file.MessageType.Add(inner);
        file.MessageType.Add(player);
        _lua["schema"] = new FileDescriptorSet { File = { file } }.ToByteArray();
        _lua.DoString("""
            local pb = require "pb"
            assert(pb.load(schema))
            local bytes = pb.encode("demo.Player", { name = "ann", level = -3, scores = { 1, 300 }, items = { { id = 7 }, { id = 8 } }, kind = "HERO", ratio = 0.25, tags = { x = -5 } })
            encoded = bytes
            local p = pb.decode("demo.Player", bytes)
            result = table.concat({ p.name, p.level, p.scores[1], p.scores[2], p.items[2].id, p.kind, p.ratio, p.tags.x }, ",")
            """);
        Assert.Equal("ann,-3,1,300,8,HERO,0.25,-5", _lua["result"]);
        // The first 16 bytes hold two fields: 0A 03 and "ann", then tag 10 and -3. A negative
        // int32 is sign-extended to 64 bits, which makes its varint ten bytes long.
        Assert.Equal("0A03616E6E10FDFFFFFFFFFFFFFFFF01", Hex("encoded")[..32]);
        // 300 does not fit in seven bits: its low seven go out first with the continuation bit as
        // AC, then the remaining 2 as 02.
        Assert.Equal("01 AC 02", Eval("require('pb.buffer').new():pack('v v', 1, 300):tohex()"));
        Assert.Equal(300.0, Eval("select(2, require('pb.slice').new(require('pb.buffer').new():pack('vv', 1, 300):result()):unpack('vv'))"));
        // Zig-zag interleaves the signs, 0, -1, 1, -2 becoming 0, 1, 2, 3, so -2 encodes as 3.
        Assert.Equal(3.0, Eval("require('pb.conv').encode_sint32(-2)"));
    }

    /// <summary>
    /// Scalar fields leave typeName empty; message and enum fields need the fully qualified name
    /// with its leading dot, such as ".demo.Item".
    /// </summary>
    private static FieldDescriptorProto Field(string name, int number, FieldDescriptorProto.Types.Type type, string typeName = "", bool repeated = false) => new()
    {
        Name = name,
        Number = number,
        Type = type,
        TypeName = typeName,
        Label = repeated ? FieldDescriptorProto.Types.Label.Repeated : FieldDescriptorProto.Types.Label.Optional,
    };

    [Fact]
    public void Bound_classes_offer_members_overloads_and_constructors_by_full_name()
    {
        // The order matters: Value is set to 9 after Add, and r6 and r11 later depend on it,
        // giving "Counter(9)" and 27. r9 uses both == and rawequal, so an __eq metamethod alone
        // could not satisfy it.
        _lua.DoString("""
            local C = Platform.Lua.Tests.Counter
            local c = C.New(5)
            r1 = c:Add(2, 3)
            r2 = c.Value
            c.Value = 9
            r3 = c.Value
            r4 = c:Describe(1) .. "|" .. c:Describe("x")
            r5 = c:Greet("bo") .. "|" .. c:Greet("bo", "hi")
            r6 = tostring(c)
            r7 = c.Label
            r8 = C.Version
            r9 = c:Self() == c and rawequal(c:Self(), c)
            r10 = Platform.Lua.Tests.SubCounter.New():Twice()
            r11 = c:Triple()
            r12 = Platform.Lua.Tests.Mode.On
            r13 = c:Apply(function(x) return x * 10 end, 4)
            """);
        // Numbers, including ints and the enum value, come back from Lua as doubles, hence 5.0 and
        // 3.0.
        Assert.Equal(new object?[] { 5.0, 5.0, 9.0, "int 1|string x", "hello bo|hi bo", "Counter(9)", "c", "1.0", true, 0.0, 27.0, 3.0, 40.0 },
            Enumerable.Range(1, 13).Select(i => _lua["r" + i]).ToArray());
    }

    [Fact]
    public void Objects_outside_the_list_are_opaque_and_misuse_is_a_Lua_error()
    {
        _lua.DoString("h = Platform.Lua.Tests.Counter.New():Hidden()");
        Assert.Equal("hidden", Eval("tostring(h)"));
        Assert.Null(Eval("h.Secret"));
        Assert.Contains("argument", Assert.Throws<LuaException>(() => _lua.DoString("Platform.Lua.Tests.Counter.New():Add('x', 1)")).Message);
        Assert.Contains("cannot set 'Nope'", Assert.Throws<LuaException>(() => _lua.DoString("Platform.Lua.Tests.Counter.New().Nope = 1")).Message);
        // With a dot in place of a colon, the 1 lands in the self position and is not a Counter.
        Assert.Contains("self", Assert.Throws<LuaException>(() => _lua.DoString("local c = Platform.Lua.Tests.Counter.New(); c.Add(1, 2, 3)")).Message);
        // Here nothing is passed at all, so the missing self must be noticed before any argument
        // is read.
        Assert.Contains("'Self' needs its object as self", Assert.Throws<LuaException>(() => _lua.DoString("local c = Platform.Lua.Tests.Counter.New(); c.Self()")).Message);
    }

    /// <summary>
    /// The cases cover arguments, a property set, a Lua callback's return value and an overloaded
    /// method. 2^31 is one past the largest Int32, and 0/0 is NaN, which no range comparison
    /// accepts.
    /// </summary>
    [Theory]
    [InlineData("c:Add(2^40, 1)", "number 1099511627776 is out of range for Int32")]
    [InlineData("c:Add(1, 0/0)", "out of range for Int32")]
    [InlineData("c:Add(-math.huge, 1)", "number -Infinity is out of range for Int32")]
    [InlineData("c.Value = 2^31", "number 2147483648 is out of range for Int32")]
    [InlineData("c:Apply(function(x) return 2^40 end, 1)", "out of range for Int32")]
    [InlineData("c:Describe(0/0)", "out of range for Int32")]
    public void Numbers_an_integer_parameter_cannot_hold_are_refused_rather_than_clamped(string call, string message)
    {
        var e = Assert.Throws<LuaException>(() => _lua.DoString("local c = Platform.Lua.Tests.Counter.New()\n" + call, "probe"));
        Assert.Contains(message, e.Message);
        Assert.Contains("probe:2", e.Message);
        // Fractions still truncate toward zero and the limits themselves pass.
        Assert.Equal(new object?[] { 2.0, -1.0, 2147483647.0 },
            new[] { "c:Add(1.9, 1)", "c:Add(-1.9, 0)", "c:Add(2^31 - 1, 0)" }.Select(x => Eval("(function() local c = Platform.Lua.Tests.Counter.New() return " + x + " end)()")).ToArray());
    }

    [Fact]
    public void Events_take_Lua_functions_and_Remove_finds_the_one_added()
    {
        // Remove has to resolve f to the same subscription that Add made. If it did not, the
        // second Raise would bring "got" to 104 in place of 4.
        _lua.DoString("""
            got = 0
            c = Platform.Lua.Tests.Counter.New()
            f = function(v) got = got + v end
            c.Changed:Add(f)
            c:Raise(4)
            c.Changed:Remove(f)
            c:Raise(100)
            """);
        Assert.Equal(4.0, _lua["got"]);
    }

    [Fact]
    public void A_handler_raised_off_the_state_thread_or_after_it_closed_is_left_out()
    {
        // The logger raises its event on whatever thread logs, and keeps its handlers after a state closes:
        // a handler failing there would fail inside the worker (ending the process) or inside every later log.
        var lua = new LuaState(new LuaStateOptions { BoundTypes = [typeof(Counter)] });
        lua.DoString("got = 0 c = Platform.Lua.Tests.Counter.New() c.Changed:Add(function(v) got = got + v end)");
        var counter = (Counter)lua["c"]!;
        Exception? onWorker = null;
        var worker = new Thread(() =>
        {
            // An exception left uncaught on a thread would end the test process, so it is kept and
            // checked after the join.
            try
            {
                counter.Raise(1000);
            }
            catch (Exception e)
            {
                onWorker = e;
            }
        });
        worker.Start();
        worker.Join();
        Assert.Null(onWorker);
        counter.Raise(4);
        // Only the 4 was added; the 1000 raised on the worker was dropped, not queued for later.
        Assert.Equal(4.0, lua["got"]);
        lua.Dispose();
        // The counter still holds its handler now that the state is closed; the check is simply
        // that raising does not throw.
        counter.Raise(5);
    }

    [Fact]
    public void A_static_property_set_from_Lua_takes_the_value_given()
    {
        // The class table's __newindex hands the setter the class table and the value; a static setter read
        // the class table.
        using var lua = new LuaState(new LuaStateOptions { BoundTypes = [typeof(Shelf)] });
        lua.DoString("local S = Platform.Lua.Tests.Shelf S.Item = 5 S.Function = function(x) return x * 2 end");
        Assert.Equal(5.0, Shelf.Item);
        Assert.Equal(6, Shelf.Run(3));
        // Nil must reach both an object property and a delegate property as null, which also
        // empties the statics for later tests.
        lua.DoString("Platform.Lua.Tests.Shelf.Item = nil Platform.Lua.Tests.Shelf.Function = nil");
        Assert.Null(Shelf.Item);
        Assert.Null(Shelf.Function);
    }

    [Fact]
    public void A_value_of_one_state_reaches_another_only_as_a_catchable_error_or_a_call_in_its_own_state()
    {
        using var a = new LuaState(new LuaStateOptions { BoundTypes = [typeof(Shelf)] });
        using var b = new LuaState(new LuaStateOptions { BoundTypes = [typeof(Shelf)] });
        // Storing a table works, but a coroutine cannot cross to C# and fails inside the pcall.
        a.DoString("""
            local S = Platform.Lua.Tests.Shelf
            S.Item = { 1 }
            ok, err = pcall(function() S.Item = coroutine.create(function() end) end)
            S.Function = function(x) where = 'a' return coroutine.yield(x) end
            """);
        Assert.Equal(false, a["ok"]);
        // Reading the item fails because the table belongs to the first state. S.Run does enter
        // the first state's function, which sets "where" there and then fails at the yield; that
        // error has to come back through C# into this pcall.
        b.DoString("""
            local S = Platform.Lua.Tests.Shelf
            ok, err = pcall(function() return S.Item end)
            ran, why = pcall(S.Run, 5)
            """);
        Assert.Equal(false, b["ok"]);
        Assert.Contains("another state", (string)b["err"]!);
        // The function runs in its own state, where the yield has no coroutine to leave.
        Assert.Equal((false, "a"), ((bool)b["ran"]!, (string)a["where"]!));
        Assert.Contains("yield", (string)b["why"]!);
        // The second state must still run scripts after both failures.
        b.DoString("after = 1 + 1");
        Assert.Equal(2.0, b["after"]);
        Shelf.Item = null;
        Shelf.Function = null;
    }

    [Fact]
    public void The_handlers_of_closed_states_leave_a_static_event_when_the_next_is_added()
    {
        // The client makes a new state on every return to the updater; the handlers of the old ones stayed.
        for (int i = 0; i < 3; i++)
        {
            // The using closes the state at the end of each round but leaves its handler on the
            // static event. The next round's Add removes it, so the count stays at 1 instead of
            // growing to 2 and 3.
            using var lua = new LuaState(new LuaStateOptions { BoundTypes = [typeof(Ticker)] });
            lua.DoString("Platform.Lua.Tests.Ticker.Ticked:Add(function(n) got = n end)");
            Ticker.Raise(i);
            Assert.Equal((double)i, lua["got"]);
            Assert.Equal(1, Ticker.HandlerCount);
        }
    }

    [Fact]
    public void A_state_closed_from_inside_its_own_call_stops_the_call_and_closes_after_it()
    {
        // The script client closes its state when it is destroyed, which a script can ask for: closing at
        // once freed the stack and the code that ran, and the process ended.
        foreach ((string entry, string script) in new[]
        {
            ("DoString", "Platform.Lua.Tests.Closer.Close() after = 1 for i = 1, 1000 do local t = {} end"),
            ("a caught stop", "pcall(Platform.Lua.Tests.Closer.Close) after = 1"),
            ("a function", "function f() local ok = pcall(Platform.Lua.Tests.Closer.Close) after = 1 end"),
            ("a delegate", "c = Platform.Lua.Tests.Counter.New() function f() return c:Apply(function(x) Platform.Lua.Tests.Closer.Close() after = 1 return x end, 1) end"),
        })
        {
            var lua = new LuaState(new LuaStateOptions { BoundTypes = [typeof(Closer), typeof(Counter)] });
            Closer.Target = lua;
            LuaException e;
            // The first two scripts close the state while they load. The other two only define f,
            // so loading must succeed and the stop comes from calling it. The pcall cases show
            // that a script cannot catch the stop and carry on to a normal return.
            if (entry == "DoString" || entry == "a caught stop") e = Assert.Throws<LuaException>(() => lua.DoString(script, "closer.lua"));
            else
            {
                lua.DoString(script, "closer.lua");
                LuaFunction f = lua.GetFunction("f")!;
                e = Assert.Throws<LuaException>(() => f.Call());
            }
            Assert.True(e.Message.Contains("the script was stopped: its Lua state was closed", StringComparison.Ordinal), entry + ": " + e.Message);
            Assert.True(lua.IsClosed, entry);
            Assert.Throws<ObjectDisposedException>(() => lua.DoString("after = 2"));
            // The script has already disposed this state, so this also checks that a second
            // Dispose is accepted.
            lua.Dispose();
        }
    }

    [Fact]
    public void Lua_errors_carry_their_traceback_and_C_sharp_errors_become_Lua_errors()
    {
        var e = Assert.Throws<LuaException>(() => _lua.DoString("local function inner() error('boom') end\ninner()", "fixture"));
        Assert.Contains("fixture:1: boom", e.Message);
        Assert.Contains("stack traceback", e.Message);
        Assert.Contains("in function 'inner'", e.Message);
        _lua.DoString("function twice(x) return x * 2 end");
        using LuaFunction twice = _lua.GetFunction("twice")!;
        Assert.Equal(14, twice.Invoke<int, int>(7));
        // Lua cannot do arithmetic on "a", so the failure arises in the script and surfaces as a
        // LuaException.
        Assert.Throws<LuaException>(() => twice.Invoke<string, int>("a"));
    }

    [Fact]
    public void A_call_with_more_arguments_than_the_stack_holds_is_refused_and_a_large_one_goes_through()
    {
        _lua.DoString("function count(...) return select('#', ...) end");
        using LuaFunction count = _lua.GetFunction("count")!;
        // The array becomes the argument list itself: 300 nulls arrive as 300 nils, and
        // select('#') counts trailing nils too.
        Assert.Equal(new object?[] { 300.0 }, count.CallAll(new object?[300]));
        // Without room the pushes would run past the stack's end and take the process down.
        Assert.Contains("too many", Assert.Throws<LuaException>(() => count.CallAll(new object?[100_000])).Message);
        Assert.Equal(new object?[] { 1.0 }, count.CallAll(1));
    }

    [Fact]
    public void A_destroyed_engine_object_reaches_Lua_as_nil_and_equals_another_destroyed_one()
    {
        using EngineTestHost host = EngineTestHost.Start();
        var live = new GameObject("live");
        var dead = new GameObject("dead");
        _lua["live"] = live;
        // Stored while still alive, so Lua keeps a userdata here, whereas the same object assigned
        // after its destruction becomes nil. The last check then compares two such userdata whose
        // objects were destroyed while Lua held them.
        _lua["held"] = dead;
        EngineObject.DestroyImmediate(dead);
        _lua["dead"] = dead;
        Assert.Equal(true, Eval("dead == nil and live ~= nil"));
        _lua["other"] = new GameObject("other");
        EngineObject.DestroyImmediate((GameObject)_lua["other"]!);
        Assert.Equal(true, Eval("held == other"));
    }

    [Fact]
    public void Script_files_come_only_through_the_reader_and_names_may_not_leave_its_directory()
    {
        string root = Path.Combine(Path.GetTempPath(), "lua-reader-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "ui"));
        File.WriteAllText(Path.Combine(root, "ui", "main.lua"), "return { name = 'main' }");
        // Placed directly above the reader's root, so "../outside.lua" points at a real file;
        // "escaped" would be set if any of the attempts ran it.
        File.WriteAllText(Path.Combine(Path.GetTempPath(), "outside.lua"), "escaped = true");
        try
        {
            _lua.FileReader = new LuaFileReader(root);
            Assert.Equal("main", Eval("require('ui.main').name"));
            Assert.Contains("refused", Assert.Throws<LuaException>(() => _lua.DoString("dofile('../outside.lua')")).Message);
            Assert.Contains("refused", Assert.Throws<LuaException>(() => _lua.DoString("dofile('" + Path.Combine(Path.GetTempPath(), "outside.lua") + "')")).Message);
            Assert.Throws<LuaException>(() => _lua.DoString("require '..outside'"));
            Assert.Null(_lua["escaped"]);

            // A file that is not script text is refused with its name, by each way of loading it; a syntax error names it once.
            File.WriteAllBytes(Path.Combine(root, "ui", "dumped.lua"), [0x1B, (byte)'L', (byte)'J', 2, 0, 0]);
            File.WriteAllBytes(Path.Combine(root, "ui", "broken.lua"), [0xFF, 0xFE, 0, (byte)'A']);
            // DoFile reports the name as the caller gave it, without an extension, while require
            // and loadfile report the path ending in ".lua".
            Assert.Equal("ui/dumped: attempt to load chunk with wrong mode", Assert.Throws<LuaException>(() => _lua.DoFile("ui/dumped")).Message);
            Assert.Contains("ui/dumped.lua: attempt to load chunk with wrong mode", Assert.Throws<LuaException>(() => _lua.DoString("require 'ui.dumped'")).Message);
            Assert.Equal("ui/dumped.lua: attempt to load chunk with wrong mode", Eval("select(2, loadfile('ui/dumped.lua'))"));
            Assert.StartsWith("ui/broken:1: ", Assert.Throws<LuaException>(() => _lua.DoFile("ui/broken")).Message);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}

[Collection("lua")]
public sealed class LuaStateLifetimeTests
{
    [Fact]
    public void Objects_are_released_when_Lua_collects_them_and_one_object_keeps_one_userdata()
    {
        using var lua = new LuaState(new LuaStateOptions { BoundTypes = [typeof(Counter)] });
        var kept = new Counter();
        lua["a"] = kept;
        lua["b"] = kept;
        // Each of the 200 counters goes out of scope with its loop pass, leaving them for the
        // collector, while the globals a and b still hold the first one.
        lua.DoString("same = rawequal(a, b); for i = 1, 200 do local c = Platform.Lua.Tests.Counter.New() end");
        Assert.Equal(true, lua["same"]);
        // Lua frees a userdata only in the cycle after the one that runs its finalizer, so one
        // full collection may not finish the job.
        lua.Collect();
        lua.Collect();
        Assert.Equal(1, lua.HeldObjectCount);
    }

    [Fact]
    public void A_state_handed_to_one_thread_refuses_calls_from_another()
    {
        LuaState? lua = null;
        Exception? fromOther = null;
        // The state belongs to the thread that made it, which has ended by the time this returns,
        // so the current thread is refused until it binds itself.
        RunOnThread(() => lua = new LuaState());
        using (lua!)
        {
            Assert.Throws<InvalidOperationException>(() => lua!.DoString("x = 1"));
            lua!.BindToCurrentThread();
            lua.DoString("x = 1");
            // Recording the exception on the other thread keeps it from ending the process and
            // lets this thread check its type.
            RunOnThread(() => fromOther = Record.Exception(() => lua.DoString("x = 2")));
            Assert.IsType<InvalidOperationException>(fromOther);
        }
    }

    /// <summary>
    /// Joins before returning, so whatever the action assigned can be read at once. The action must
    /// not throw, as nothing here catches it.
    /// </summary>
    private static void RunOnThread(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        thread.Join();
    }
}
