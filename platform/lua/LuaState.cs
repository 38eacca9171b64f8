using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Platform.Lua.Binding;
using Platform.Lua.Modules;
using Platform.Lua.Native;
using RunaEngine;
using static Platform.Lua.Native.LuaNative;

namespace Platform.Lua;

/// <summary>What a new state is built with.</summary>
public sealed record LuaStateOptions
{
    /// <summary>The one directory C modules load from (Debian's Lua 5.1 module directory when null).</summary>
    public string? CModuleDirectory { get; init; }

    /// <summary>The classes scripts may reach, in registration order; nothing else is bound.</summary>
    public IReadOnlyList<Type> BoundTypes { get; init; } = [];

    /// <summary>Static classes whose extension methods become methods of their target classes.</summary>
    public IReadOnlyList<Type> ExtensionTypes { get; init; } = [];

    /// <summary>Members left out of the binding or whose text arguments are guarded.</summary>
    public LuaMemberRules MemberRules { get; init; } = LuaMemberRules.None;

    /// <summary>
    /// Lua instructions one call from C# may run, the calls it makes back into Lua included; 0 for no limit. A
    /// limited state runs on LuaJIT's interpreter: compiled loops do not see the count hook that enforces it.
    /// </summary>
    public long InstructionLimit { get; init; } = LuaLimits.DefaultInstructionLimit;

    /// <summary>Bytes the state may hold (its allocator refuses more while Lua code runs); 0 for no limit.</summary>
    public long MemoryLimit { get; init; } = LuaLimits.DefaultMemoryLimit;

    /// <summary>
    /// Time one call from C# may spend waiting in the socket module (sleep, select, a socket's blocking calls), all
    /// its waits together; each wait is cut to what is left, so past it they end at once as timeouts do. Zero for
    /// no limit.
    /// </summary>
    public TimeSpan SocketWaitLimit { get; init; } = LuaLimits.DefaultSocketWaitLimit;
}

/// <summary>
/// One LuaJIT state with the system's libraries and sandbox. Scripts get the standard libraries without io,
/// with os reduced to clock and date and debug to traceback and getinfo (without the function of a level), no ffi
/// and no package.loadlib; Lua files come only through the installed <see cref="LuaFileReader"/> (never from
/// package.path), C modules only from the one module directory; chunks are text only, since crafted bytecode can
/// corrupt the VM's memory.
/// A state may be built on any thread; after <see cref="BindToCurrentThread"/> only that thread may use it.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    private static readonly string[] ModuleDirs = ["/usr/lib/x86_64-linux-gnu/lua/5.1", "/usr/lib/aarch64-linux-gnu/lua/5.1", "/usr/lib/lua/5.1"];

    internal IntPtr L;
    internal readonly ObjectTranslator Translator;
    internal readonly LuaBinder Binder;
    internal int TracebackRef;
    internal int WrapRef;
    internal int IndexRef;
    internal int ResumeRef;
    internal int CallMethodRef;
    internal int MissingRef;
    private readonly List<int> _callableIds = new();
    private readonly ConcurrentQueue<int> _pendingUnrefs = new();
    private readonly Stack<int> _callTops = new();
    // What each call in progress runs, for the message of a call stopped by the memory limit: the function's
    // reference, or the method's name.
    private readonly Stack<(int FunctionRef, string? Method)> _callEntries = new();
    private int _ownerThread;

    public LuaState(LuaStateOptions? options = null)
    {
        options ??= new LuaStateOptions();
        // Opens the library (with its resolver) before the first call into it.
        _ = Handle;
        L = luaL_newstate();
        if (L == IntPtr.Zero) throw new LuaException("could not create a Lua state (out of memory)");
        _ownerThread = Environment.CurrentManagedThreadId;
        Translator = new ObjectTranslator(options.MemoryLimit > 0 ? ChargeHost : null);
        Binder = new LuaBinder(this, options.MemberRules);
        try
        {
            ArgumentOutOfRangeException.ThrowIfNegative(options.InstructionLimit);
            ArgumentOutOfRangeException.ThrowIfNegative(options.MemoryLimit);
            if (options.MemoryLimit > 0) InstallAllocator(options.MemoryLimit);
            _instructionLimit = options.InstructionLimit;
            ArgumentOutOfRangeException.ThrowIfLessThan(options.SocketWaitLimit, TimeSpan.Zero);
            _waitLimit = options.SocketWaitLimit.TotalSeconds;
            OpenLibraries();
            Translator.Open(L);
            Sandbox(options.CModuleDirectory ?? DefaultModuleDirectory(), interpreterOnly: _instructionLimit > 0);
            UpdateHook();
            StructModule.Register(this);
            PbModule.Register(this);
            Binder.Bind(options.BoundTypes, options.ExtensionTypes);
            lua_settop(L, 0);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The adapter the script-side wait functions start their waiting tasks on.</summary>
    public LuaCoroutineAdapter? CoroutineAdapter { get; set; }

    /// <summary>The reader of script files for require, dofile and loadfile; the installed reader when null.</summary>
    public LuaFileReader? FileReader { get; set; }

    public bool IsClosed => L == IntPtr.Zero || _closePending;

    /// <summary>Objects Lua currently holds (for diagnostics and tests).</summary>
    public int HeldObjectCount => Translator.Count;

    /// <summary>Whether the calling thread may run the state's code now: the state is open and the thread is its own.</summary>
    internal bool RunsHere => !IsClosed && Environment.CurrentManagedThreadId == _ownerThread;

    /// <summary>Hands the state to the calling thread: from now on only it may use the state.</summary>
    public void BindToCurrentThread() => _ownerThread = Environment.CurrentManagedThreadId;

    internal void CheckThread()
    {
        if (_closePending) ClosePending();
        if (IsClosed) throw new ObjectDisposedException(nameof(LuaState), "the Lua state has been closed");
        if (Environment.CurrentManagedThreadId != _ownerThread)
            throw new InvalidOperationException("the Lua state is used from a thread it was not handed to");
        while (_pendingUnrefs.TryDequeue(out int r)) luaL_unref(L, LUA_REGISTRYINDEX, r);
    }

    /// <summary>Debian's C module directory for this machine.</summary>
    public static string DefaultModuleDirectory()
    {
        foreach (string dir in ModuleDirs)
        {
            if (Directory.Exists(dir)) return dir;
        }
        return ModuleDirs[0];
    }

    // ---- running code ----

    /// <summary>Runs a chunk of text; a Lua error raises <see cref="LuaException"/> with the traceback.</summary>
    public void DoString(string chunk, string chunkName = "chunk")
    {
        CheckThread();
        int top = lua_gettop(L);
        try
        {
            Load(Encoding.UTF8.GetBytes(chunk), "=" + chunkName);
            Call(0, 0, chunkName);
        }
        finally
        {
            Leave(top);
        }
    }

    /// <summary>Runs a script file by name, read through the file reader.</summary>
    public void DoFile(string fileName)
    {
        CheckThread();
        int top = lua_gettop(L);
        try
        {
            LoadFile(fileName);
            Call(0, 0, fileName);
        }
        finally
        {
            Leave(top);
        }
    }

    /// <summary>require(module) in protected mode; the module's value as a table, or null when it is not one.</summary>
    public LuaTable? Require(string module)
    {
        CheckThread();
        int top = lua_gettop(L);
        try
        {
            // Read in protected mode: the globals may have a metatable of a script's, whose error here would
            // leave no protected call to catch it and end the process.
            lua_pushvalue(L, LUA_GLOBALSINDEX);
            GetProtected("require");
            LuaStrings.Push(L, module);
            Call(1, 1, module);
            return lua_type(L, -1) == LUA_TTABLE ? new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX)) : null;
        }
        finally
        {
            Leave(top);
        }
    }

    /// <summary>The global function of that name (dots walk into tables), or null.</summary>
    public LuaFunction? GetFunction(string name) => GetGlobalRef<LuaFunction>(name, LUA_TFUNCTION);

    /// <summary>The global table of that name (dots walk into tables), or null.</summary>
    public LuaTable? GetTable(string name) => GetGlobalRef<LuaTable>(name, LUA_TTABLE);

    private T? GetGlobalRef<T>(string name, int luaType) where T : LuaRef
    {
        CheckThread();
        int top = lua_gettop(L);
        try
        {
            return PushPath(name) && lua_type(L, -1) == luaType ? NewRef<T>(L, -1) : null;
        }
        finally
        {
            Leave(top);
        }
    }

    /// <summary>A global value, converted to a C# value (numbers as double, tables and functions as references).</summary>
    public object? this[string name]
    {
        get
        {
            CheckThread();
            int top = lua_gettop(L);
            try
            {
                return PushPath(name) ? ReadAs(L, -1, typeof(object)) : null;
            }
            finally
            {
                Leave(top);
            }
        }
        set
        {
            CheckThread();
            PushAny(L, value);
            LuaStrings.RawSetField(L, LUA_GLOBALSINDEX, name);
        }
    }

    /// <summary>Runs a full collection (tests and diagnostics).</summary>
    public void Collect()
    {
        CheckThread();
        lua_gc(L, 2, 0);
    }

    /// <summary>
    /// Calls the global function <paramref name="name"/> with two numbers when the scripts define one (the per-frame
    /// events); an error is logged, not raised, so one failing frame does not stop the next.
    /// </summary>
    internal void CallGlobal(string name, float a, float b)
    {
        if (IsClosed)
        {
            ClosePending();
            return;
        }
        CheckThread();
        int top = lua_gettop(L);
        try
        {
            LuaStrings.RawGetField(L, LUA_GLOBALSINDEX, name);
            if (lua_type(L, -1) != LUA_TFUNCTION) return;
            lua_pushnumber(L, a);
            lua_pushnumber(L, b);
            Call(2, 0, name);
        }
        catch (LuaException e)
        {
            LuaLog.Write(e.Message, string.Empty, LuaLogType.Exception);
        }
        finally
        {
            Leave(top);
        }
    }

    private bool PushPath(string name)
    {
        string[] parts = name.Split('.');
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        foreach (string part in parts)
        {
            if (lua_type(L, -1) != LUA_TTABLE) return false;
            // Replaces the table on top with its field, so the stack keeps one slot per step.
            GetProtected(part);
        }
        return true;
    }

    /// <summary>Replaces the table on top with table[key], metamethods included, in protected mode.</summary>
    internal void GetProtected(string key)
    {
        // stack: t
        lua_rawgeti(L, LUA_REGISTRYINDEX, IndexRef);
        lua_insert(L, -2);
        LuaStrings.Push(L, key);
        Call(2, 1);
    }

    /// <summary>Compiles a text chunk onto the stack.</summary>
    internal void Load(ReadOnlySpan<byte> code, string chunkName)
    {
        byte[] name = NulTerminated(chunkName);
        byte* mode = stackalloc byte[] { (byte)'t', 0 };
        int status;
        fixed (byte* c = code)
        fixed (byte* n = name)
            status = luaL_loadbufferx(L, c, (nuint)code.Length, n, mode);
        if (status != LUA_OK)
        {
            string message = LuaStrings.ToString(L, -1) ?? "load error";
            lua_pop(L, 1);
            // The compiler names a file in its syntax errors ("name:line: ..." or, for a long name, "...end of name:line:
            // ..."), but not when it refuses a chunk that is not text, such as bytecode, or runs out of memory.
            if (chunkName.StartsWith('@') && !message.StartsWith(chunkName[1..] + ":", StringComparison.Ordinal) && !message.StartsWith("...", StringComparison.Ordinal))
                message = chunkName[1..] + ": " + message;
            throw new LuaException(message);
        }
    }

    /// <summary>Reads a script file through the file reader and compiles it onto the stack.</summary>
    internal void LoadFile(string fileName)
    {
        byte[]? bytes = ReadScript(fileName);
        if (bytes == null) throw new LuaException($"cannot open {fileName}: no such script file");
        Load(StripBom(bytes), "@" + fileName);
    }

    internal byte[]? ReadScript(string fileName)
    {
        LuaFileNames.Check(fileName);
        LuaFileReader reader = FileReader ?? LuaFileReader.Current;
        return reader.ReadFile(fileName);
    }

    private static ReadOnlySpan<byte> StripBom(byte[] bytes) =>
        bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? bytes.AsSpan(3) : bytes;

    /// <summary>
    /// Calls the function below its <paramref name="nargs"/> arguments with the traceback handler; errors raise.
    /// <paramref name="entry"/> names what runs, for the message of a call stopped by the memory limit.
    /// </summary>
    internal void Call(int nargs, int nresults, string? entry = null)
    {
        int fn = lua_gettop(L) - nargs;
        lua_rawgeti(L, LUA_REGISTRYINDEX, TracebackRef);
        lua_insert(L, fn);
        // Without a name, a copy of the function stays below the call, to name it if the call fails.
        bool named = entry != null || _alloc == null;
        if (!named)
        {
            lua_pushvalue(L, fn + 1);
            lua_insert(L, fn);
            fn++;
        }
        int status = Run(nargs, nresults, fn);
        if (status != LUA_OK)
        {
            string message = Failure(status, -1, entry ?? (named ? null : FunctionSource(fn - 1)));
            lua_settop(L, named ? fn - 1 : fn - 2);
            throw new LuaException(message) { FromFailedCall = true };
        }
        lua_remove(L, fn);
        if (!named) lua_remove(L, fn - 1);
    }

    internal static string ErrorText(IntPtr L, int idx) =>
        LuaStrings.ToString(L, idx) ?? ("(error object is a " + LuaStrings.TypeName(lua_type(L, idx)) + " value)");

    internal static byte[] NulTerminated(string s)
    {
        byte[] b = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, b);
        return b;
    }

    // ---- protected calls as a sequence: begin, push arguments, call, read results, end ----

    internal void BeginPCall(int functionRef)
    {
        CheckThread();
        _callTops.Push(lua_gettop(L));
        _callEntries.Push((functionRef, null));
        lua_rawgeti(L, LUA_REGISTRYINDEX, TracebackRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, functionRef);
    }

    /// <summary>
    /// Begins a protected call of table[key](table, …), the function found through metamethods inside the same
    /// protected call; after <see cref="PCall"/>, <see cref="ResultIsMissing"/> tells whether there was none.
    /// </summary>
    internal void BeginPCallMethod(int tableRef, string key)
    {
        CheckThread();
        _callTops.Push(lua_gettop(L));
        _callEntries.Push((0, key));
        lua_rawgeti(L, LUA_REGISTRYINDEX, TracebackRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, CallMethodRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, tableRef);
        LuaStrings.Push(L, key);
    }

    /// <summary>Whether the method call in progress found no function.</summary>
    internal bool ResultIsMissing()
    {
        int idx = _callTops.Peek() + 2;
        if (idx > lua_gettop(L)) return false;
        lua_rawgeti(L, LUA_REGISTRYINDEX, MissingRef);
        bool missing = lua_rawequal(L, idx, -1) != 0;
        lua_pop(L, 1);
        return missing;
    }

    internal void PCall()
    {
        int top = _callTops.Peek();
        int nargs = lua_gettop(L) - top - 2;
        int status = Run(nargs, LUA_MULTRET, top + 1);
        if (status != LUA_OK)
        {
            (int functionRef, string? method) = _callEntries.Peek();
            string message = Failure(status, -1, method ?? (functionRef > 0 && _alloc != null ? RefSource(functionRef) : null));
            // The call's entry stays until EndPCall, which the caller runs in every case.
            lua_settop(L, top);
            throw new LuaException(message) { FromFailedCall = true };
        }
    }

    /// <summary>Result <paramref name="n"/> (from 0) of the call in progress.</summary>
    internal T Result<T>(int n)
    {
        int idx = _callTops.Peek() + 2 + n;
        if (idx > lua_gettop(L))
        {
            lua_pushnil(L);
            try
            {
                return LuaConv.Read<T>(this, L, -1);
            }
            finally
            {
                lua_pop(L, 1);
            }
        }
        return LuaConv.Read<T>(this, L, idx);
    }

    /// <summary>Result 0 of the call in progress as an instance of <paramref name="type"/>.</summary>
    internal object? ReadResult(Type type)
    {
        int idx = _callTops.Peek() + 2;
        if (idx <= lua_gettop(L)) return ReadAs(L, idx, type);
        lua_pushnil(L);
        try
        {
            return ReadAs(L, -1, type);
        }
        finally
        {
            lua_pop(L, 1);
        }
    }

    internal void EndPCall()
    {
        if (_callTops.Count == 0) return;
        _callEntries.Pop();
        Leave(_callTops.Pop());
    }

    // ---- references ----

    internal void PushRef(int reference) => lua_rawgeti(L, LUA_REGISTRYINDEX, reference);

    /// <summary>Releases a registry reference; from another thread (a finalizer) it is released at the next use.</summary>
    internal void Unref(int reference)
    {
        if (L == IntPtr.Zero || reference <= 0) return;
        if (Environment.CurrentManagedThreadId == _ownerThread) luaL_unref(L, LUA_REGISTRYINDEX, reference);
        else _pendingUnrefs.Enqueue(reference);
    }

    // ---- values ----

    /// <summary>Pushes any C# value: primitives as Lua values, a destroyed engine object as nil, references as themselves.</summary>
    internal void PushAny(IntPtr L, object? o)
    {
        switch (o)
        {
            case null:
                lua_pushnil(L);
                return;
            case string s:
                LuaStrings.Push(L, s);
                return;
            case bool b:
                lua_pushboolean(L, b ? 1 : 0);
                return;
            case int i:
                lua_pushinteger(L, i);
                return;
            case double d:
                lua_pushnumber(L, d);
                return;
            case float f:
                lua_pushnumber(L, f);
                return;
            case long l:
                LuaConv.PushInt64(L, l);
                return;
            case ulong ul:
                LuaConv.PushUInt64(L, ul);
                return;
            case uint ui:
                lua_pushnumber(L, ui);
                return;
            case short or ushort or byte or sbyte:
                lua_pushinteger(L, (nint)Convert.ToInt64(o, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case decimal m:
                lua_pushnumber(L, (double)m);
                return;
            case Enum e:
                lua_pushnumber(L, Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case byte[] bytes:
                LuaStrings.Push(L, (ReadOnlySpan<byte>)bytes);
                return;
            case LuaRef r:
                if (!ReferenceEquals(r.State, this)) throw new LuaException("a Lua value of another state cannot be passed here");
                PushRef(r.Reference);
                return;
            case EngineObject eo when eo == null:
                // A destroyed engine object is nil to scripts, as it is null to C#.
                lua_pushnil(L);
                return;
            default:
                Translator.Push(L, o, Binder.MetatableFor(o.GetType()));
                if (_holdings != null && o is Texture texture) HoldTexture(texture);
                return;
        }
    }

    /// <summary>The value at <paramref name="idx"/> as an instance of <paramref name="type"/>; raises <see cref="LuaException"/> when it is not one.</summary>
    internal object? ReadAs(IntPtr L, int idx, Type type)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNIL || t == LUA_TNONE)
        {
            if (type.IsValueType && Nullable.GetUnderlyingType(type) == null) throw LuaConv.Mismatch(L, idx, TypeLabel(type));
            return null;
        }
        if (type == typeof(object))
        {
            return t switch
            {
                LUA_TBOOLEAN => lua_toboolean(L, idx) != 0,
                LUA_TNUMBER => lua_tonumber(L, idx),
                LUA_TSTRING => Held(LuaStrings.ToString(L, idx)),
                LUA_TTABLE => NewRef<LuaTable>(L, idx),
                LUA_TFUNCTION => NewRef<LuaFunction>(L, idx),
                LUA_TUSERDATA when Translator.TryGet(L, idx, out object? o) => o,
                _ => throw LuaConv.Mismatch(L, idx, "object"),
            };
        }
        Type target = Nullable.GetUnderlyingType(type) ?? type;
        if (t == LUA_TNUMBER && (target.IsPrimitive || target == typeof(decimal) || target.IsEnum) && target != typeof(bool) && target != typeof(char))
        {
            double d = lua_tonumber(L, idx);
            if (target.IsEnum) return Enum.ToObject(target, (long)d);
            return target == typeof(decimal) ? (decimal)d : Convert.ChangeType(target == typeof(double) || target == typeof(float) ? d : Math.Truncate(d), target, System.Globalization.CultureInfo.InvariantCulture);
        }
        if (t == LUA_TBOOLEAN && target == typeof(bool)) return lua_toboolean(L, idx) != 0;
        if (t == LUA_TSTRING && (target == typeof(long) || target == typeof(ulong)) && LuaConv.IsInt64Text(L, idx, target))
            return target == typeof(long) ? LuaConv.ReadInt64(L, idx) : LuaConv.ReadUInt64(L, idx);
        if (t == LUA_TSTRING)
        {
            if (target == typeof(string)) return Held(LuaStrings.ToString(L, idx));
            if (target == typeof(byte[])) return Held(LuaStrings.ToBytes(L, idx));
        }
        if (t == LUA_TTABLE && target == typeof(LuaTable)) return NewRef<LuaTable>(L, idx);
        if (t == LUA_TFUNCTION)
        {
            if (target == typeof(LuaFunction)) return NewRef<LuaFunction>(L, idx);
            if (typeof(Delegate).IsAssignableFrom(target)) return DelegateFactory.Create(target, NewRef<LuaFunction>(L, idx));
        }
        if (t == LUA_TUSERDATA && Translator.TryGet(L, idx, out object? obj) && (obj == null || target.IsInstanceOfType(obj))) return obj;
        throw LuaConv.Mismatch(L, idx, TypeLabel(type));
    }

    /// <summary>
    /// Whether the value at <paramref name="idx"/> converts to <paramref name="type"/> (overload choice). An
    /// <paramref name="exact"/> fit takes a number for an integer or enumeration type only when it is a whole
    /// number in the type's range, so 1.5 finds the float overload and 3 the int one.
    /// </summary>
    internal bool Accepts(IntPtr L, int idx, Type type, bool exact = false)
    {
        int t = lua_type(L, idx);
        Type target = Nullable.GetUnderlyingType(type) ?? type;
        if (target == typeof(object)) return true;
        return t switch
        {
            LUA_TNIL or LUA_TNONE => !type.IsValueType || Nullable.GetUnderlyingType(type) != null,
            LUA_TNUMBER when exact => LuaConv.IsNumeric(target) && LuaConv.HoldsExactly(target, lua_tonumber(L, idx)),
            LUA_TNUMBER => LuaConv.IsNumeric(target),
            LUA_TBOOLEAN => target == typeof(bool),
            LUA_TSTRING => target == typeof(string) || target == typeof(byte[]) || (target == typeof(long) || target == typeof(ulong)) && LuaConv.IsInt64Text(L, idx, target),
            LUA_TTABLE => target == typeof(LuaTable),
            LUA_TFUNCTION => target == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(target),
            LUA_TUSERDATA => Translator.TryGet(L, idx, out object? o) && (o == null || target.IsInstanceOfType(o)),
            _ => false,
        };
    }

    private static string TypeLabel(Type type) => LuaConv.IsNumeric(type) ? "number" : type == typeof(bool) ? "boolean" : type.Name;

    private T NewRef<T>(IntPtr L, int idx) where T : LuaRef
    {
        lua_pushvalue(L, idx);
        int r = luaL_ref(L, LUA_REGISTRYINDEX);
        return typeof(T) == typeof(LuaTable) ? (T)(LuaRef)new LuaTable(this, r) : (T)(LuaRef)new LuaFunction(this, r);
    }

    /// <summary>
    /// Closes the state. Called from inside one of the state's own calls (a C# function that a script called
    /// destroys the script client), the state cannot close at once: that would free the stack and the code
    /// that runs. The running code is stopped instead (every further instruction raises the stop, as at the
    /// instruction limit), the state counts as closed, and it closes once the outermost call has returned.
    /// </summary>
    public void Dispose()
    {
        if (L == IntPtr.Zero || _closePending) return;
        if (_depth > 0 || _callTops.Count > 0)
        {
            _closePending = true;
            _stopMessage = "the script was stopped: its Lua state was closed";
            lua_sethook(L, _stopHook, LUA_MASKCOUNT, 1);
            return;
        }
        Close();
    }

    private void Close()
    {
        _closePending = false;
        IntPtr l = L;
        lua_close(l);
        L = IntPtr.Zero;
        ReleaseAllocator();
        Callables.Release(_callableIds);
        _callableIds.Clear();
    }

    // Set when Dispose came during one of the state's calls: it closes when they have all returned.
    private bool _closePending;

    private void ClosePending()
    {
        if (_closePending && _depth == 0 && _callTops.Count == 0) Close();
    }

    /// <summary>Ends a call of the host's into the state: the stack back to <paramref name="top"/>, and a close asked for during it done.</summary>
    internal void Leave(int top)
    {
        lua_settop(L, top);
        ClosePending();
    }

    // ---- C# functions callable from Lua ----

    /// <summary>Pushes a Lua function that runs <paramref name="callable"/>; its C# exceptions become Lua errors.</summary>
    internal void PushFunction(LuaCallable callable)
    {
        int id = Callables.Add(callable);
        _callableIds.Add(id);
        lua_rawgeti(L, LUA_REGISTRYINDEX, WrapRef);
        lua_pushinteger(L, id);
        lua_pushcclosure(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Callables.Dispatch, 1);
        Call(1, 1);
    }

    internal void PushFunction(Func<LuaState, IntPtr, int, int> fn) => PushFunction(new LuaCallable(this, fn));

    /// <summary>A raw C function for finalizers: no error protocol, exceptions are logged and dropped.</summary>
    internal void PushRawFunction(Func<LuaState, IntPtr, int, int> fn)
    {
        int id = Callables.Add(new LuaCallable(this, fn));
        _callableIds.Add(id);
        lua_pushinteger(L, id);
        lua_pushcclosure(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Callables.DispatchRaw, 1);
    }

    /// <summary>Sets global or nested field <paramref name="path"/> (tables made as needed) to a C# function.</summary>
    internal void RegisterFunction(string path, Func<LuaState, IntPtr, int, int> fn)
    {
        int top = lua_gettop(L);
        string[] parts = path.Split('.');
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        for (int i = 0; i < parts.Length - 1; i++)
        {
            LuaStrings.RawGetField(L, -1, parts[i]);
            if (lua_type(L, -1) != LUA_TTABLE)
            {
                lua_pop(L, 1);
                lua_newtable(L);
                lua_pushvalue(L, -1);
                LuaStrings.RawSetField(L, -3, parts[i]);
            }
            lua_remove(L, -2);
        }
        PushFunction(fn);
        LuaStrings.RawSetField(L, -2, parts[^1]);
        lua_settop(L, top);
    }
}

/// <summary>A C# function that Lua calls: reads its arguments from the stack, pushes its results, returns their count.</summary>
internal sealed class LuaCallable(LuaState state, Func<LuaState, IntPtr, int, int> fn)
{
    public readonly LuaState State = state;
    public readonly Func<LuaState, IntPtr, int, int> Fn = fn;
}

/// <summary>
/// Every C# function of every state, by id (the C closure's upvalue). Lua errors are never raised across C#
/// frames: the function returns false and the message, and a small Lua wrapper raises the error in Lua; nil
/// and a message when it left the state above its memory limit, for which the wrapper raises the memory error.
/// </summary>
internal static unsafe class Callables
{
    private static LuaCallable?[] _table = new LuaCallable?[256];
    private static int _count = 1;
    private static readonly Stack<int> Free = new();
    private static readonly object Lock = new();

    public static int Add(LuaCallable c)
    {
        lock (Lock)
        {
            int id;
            if (Free.Count > 0) id = Free.Pop();
            else
            {
                id = _count++;
                if (id >= _table.Length)
                {
                    var next = new LuaCallable?[_table.Length * 2];
                    _table.CopyTo(next, 0);
                    Volatile.Write(ref _table, next);
                }
            }
            _table[id] = c;
            return id;
        }
    }

    public static void Release(List<int> ids)
    {
        lock (Lock)
        {
            foreach (int id in ids)
            {
                _table[id] = null;
                Free.Push(id);
            }
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Dispatch(IntPtr L)
    {
        int nargs = lua_gettop(L);
        int id = (int)lua_tointeger(L, UpValueIndex(1));
        LuaCallable? c = Volatile.Read(ref _table)[id];
        int* mayRefuse = c?.State.AllocatorGate;
        int gate = HoldRefusals(mayRefuse);
        lua_pushboolean(L, 1);
        try
        {
            if (c == null) throw new LuaException("the C# function belongs to a closed state");
            int results = c.Fn(c.State, L, nargs);
            // A call on a list or an array (its first argument) may have grown what it holds.
            if (nargs > 0) c.State.Translator.Recharge(L, 1);
            if (gate != 0 && c.State.OverMemoryLimit(L))
            {
                // What the function made is dropped, and the Lua wrapper raises the memory error: values made
                // in C# would otherwise pile up in the state past its limit, unrefused.
                lua_settop(L, nargs);
                lua_pushnil(L);
                LuaStrings.Push(L, "not enough memory");
                return 2;
            }
            return results + 1;
        }
        catch (Exception e)
        {
            lua_pushboolean(L, 0);
            LuaStrings.Push(L, Describe(e));
            if (Unwrap(e) is not LuaException { FromFailedCall: true }) return 2;
            lua_pushboolean(L, 1);
            return 3;
        }
        finally
        {
            if (mayRefuse != null) *mayRefuse = gate;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int DispatchRaw(IntPtr L)
    {
        int nargs = lua_gettop(L);
        int id = (int)lua_tointeger(L, UpValueIndex(1));
        LuaCallable? c = Volatile.Read(ref _table)[id];
        int* mayRefuse = c?.State.AllocatorGate;
        int gate = HoldRefusals(mayRefuse);
        try
        {
            return c == null ? 0 : c.Fn(c.State, L, nargs);
        }
        catch (Exception e)
        {
            LuaLog.Write(Describe(e), e.StackTrace ?? string.Empty, LuaLogType.Exception);
            return 0;
        }
        finally
        {
            if (mayRefuse != null) *mayRefuse = gate;
        }
    }

    // Turns the allocator's refusals off while a C# function runs (a refused allocation there would raise the
    // memory error through the function's frames); gives the switch's value, which the caller puts back.
    private static int HoldRefusals(int* mayRefuse)
    {
        if (mayRefuse == null) return 0;
        int gate = *mayRefuse;
        *mayRefuse = 0;
        return gate;
    }

    public static string Describe(Exception e)
    {
        e = Unwrap(e);
        return e is LuaException ? e.Message : e.GetType().Name + ": " + e.Message;
    }

    private static Exception Unwrap(Exception e)
    {
        while (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        return e;
    }
}
