using BenchmarkDotNet.Attributes;
using Game.Base.LuaBridge;
using Platform.Lua;

namespace Quarn.Bench.Lua;

/// <summary>A bound class for the calls from Lua.</summary>
public sealed class BenchTarget
{
    public int Value { get; set; } = 3;

    public int Add(int a, int b) => a + b;

    public int Apply(Func<int, int> f, int x) => f(x);

    public int Length(string s) => s.Length;
}

/// <summary>
/// Calls between C# and Lua: a typed call into a Lua object's function, a bound method and a property read from
/// Lua (a loop of 1000 in Lua, so one operation is one call), a property of a bound list (whose size the memory
/// limit counts after each call on it), a bound method given a short and a long string (each made a C# string,
/// which the memory limit counts from a size on), a Lua function called as a delegate, and plain Lua
/// work (arithmetic in a loop, tables made in a loop). <see cref="Limits"/> runs each with the script limits of
/// the client (the instruction budget, which needs the interpreter, and the allocator's limit) or without any.
/// </summary>
[MemoryDiagnoser]
public class LuaCallBenchmarks
{
    private const int Loop = 1000;

    [Params(true, false)]
    public bool Limits { get; set; }

    private LuaState _lua = null!;
    private LuaInstanceBridge _bridge = null!;
    private LuaFunction _methodLoop = null!;
    private LuaFunction _propertyLoop = null!;
    private LuaFunction _listLoop = null!;
    private LuaFunction _shortTextLoop = null!;
    private LuaFunction _longTextLoop = null!;
    private List<int> _list = null!;
    private Func<int, int> _delegate = null!;

    [GlobalSetup]
    public void Setup()
    {
        _lua = new LuaState(Limits
            ? new LuaStateOptions { BoundTypes = [typeof(BenchTarget), typeof(List<int>)] }
            : new LuaStateOptions { BoundTypes = [typeof(BenchTarget), typeof(List<int>)], InstructionLimit = 0, MemoryLimit = 0 });
        _lua.DoString("""
            obj = { n = 0 }
            function obj:Step(x) return x + 1 end
            target = Quarn.Bench.Lua.BenchTarget.New()
            function method_loop(t) local s = 0 for i = 1, 1000 do s = s + t:Add(i, 1) end return s end
            function property_loop(t) local s = 0 for i = 1, 1000 do s = s + t.Value end return s end
            list = System.Collections.Generic.List_Int32.New()
            list:Add(1)
            function list_loop(l) local s = 0 for i = 1, 1000 do s = s + l.Count end return s end
            local short, long = 'a short name', string.rep('x', 4096)
            function short_text_loop(t) local s = 0 for i = 1, 1000 do s = s + t:Length(short) end return s end
            function long_text_loop(t) local s = 0 for i = 1, 1000 do s = s + t:Length(long) end return s end
            function twice(x) return x * 2 end
            function arithmetic() local s = 0 for i = 1, 1000 do s = s + (i * 7) % 13 end return s end
            function tables() local t for i = 1, 1000 do t = { i, i + 1 } end return t[1] end
            """);
        _arithmetic = _lua.GetFunction("arithmetic")!;
        _tables = _lua.GetFunction("tables")!;
        _bridge = new LuaInstanceBridge(_lua.GetTable("obj"));
        _methodLoop = _lua.GetFunction("method_loop")!;
        _propertyLoop = _lua.GetFunction("property_loop")!;
        _listLoop = _lua.GetFunction("list_loop")!;
        _shortTextLoop = _lua.GetFunction("short_text_loop")!;
        _longTextLoop = _lua.GetFunction("long_text_loop")!;
        _list = (List<int>)_lua["list"]!;
        _delegate = DelegateFactory.Create<Func<int, int>>(_lua.GetFunction("twice")!);
        _target = (BenchTarget)_lua["target"]!;
    }

    private BenchTarget _target = null!;
    private LuaFunction _arithmetic = null!;
    private LuaFunction _tables = null!;

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    [Benchmark(Description = "C# -> Lua: LuaCall<int, int>")]
    public int BridgeCall() => _bridge.LuaCall<int, int>("Step", 41);

    [Benchmark(Description = "Lua -> C#: bound method", OperationsPerInvoke = Loop)]
    public int BoundMethod() => _methodLoop.Invoke<BenchTarget, int>(_target);

    [Benchmark(Description = "Lua -> C#: bound property", OperationsPerInvoke = Loop)]
    public int BoundProperty() => _propertyLoop.Invoke<BenchTarget, int>(_target);

    [Benchmark(Description = "Lua -> C#: a list's property", OperationsPerInvoke = Loop)]
    public int ListProperty() => _listLoop.Invoke<List<int>, int>(_list);

    [Benchmark(Description = "Lua -> C#: a short string argument", OperationsPerInvoke = Loop)]
    public int ShortString() => _shortTextLoop.Invoke<BenchTarget, int>(_target);

    [Benchmark(Description = "Lua -> C#: a 4 KiB string argument", OperationsPerInvoke = Loop)]
    public int LongString() => _longTextLoop.Invoke<BenchTarget, int>(_target);

    [Benchmark(Description = "Lua function as delegate")]
    public int Delegate() => _delegate(21);

    [Benchmark(Description = "Lua: arithmetic loop step", OperationsPerInvoke = Loop)]
    public double Arithmetic() => _arithmetic.Invoke<double>();

    [Benchmark(Description = "Lua: table made in a loop", OperationsPerInvoke = Loop)]
    public double Tables() => _tables.Invoke<double>();
}
