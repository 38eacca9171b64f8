using Platform.Lua.Native;
using static Platform.Lua.Native.LuaNative;

namespace Platform.Lua;

/// <summary>A Lua value held from C# through a registry reference; disposing (or the finalizer) releases it.</summary>
public abstract class LuaRef : IDisposable
{
    private int _reference;

    internal LuaRef(LuaState state, int reference)
    {
        State = state;
        _reference = reference;
    }

    ~LuaRef()
    {
        State.Unref(_reference);
    }

    public LuaState State { get; }

    internal int Reference => _reference > 0 ? _reference : throw new ObjectDisposedException(GetType().Name);

    public bool IsDisposed => _reference <= 0;

    public void Dispose()
    {
        if (_reference > 0)
        {
            State.Unref(_reference);
            _reference = LUA_NOREF;
        }
        GC.SuppressFinalize(this);
    }

    /// <summary>Whether both hold the same Lua value (raw equality).</summary>
    public bool RawEquals(LuaRef? other)
    {
        if (other == null || !ReferenceEquals(other.State, State)) return false;
        State.CheckThread();
        IntPtr L = State.L;
        State.PushRef(Reference);
        State.PushRef(other.Reference);
        bool equal = lua_rawequal(L, -1, -2) != 0;
        lua_pop(L, 2);
        return equal;
    }
}

/// <summary>A Lua table.</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, int reference)
        : base(state, reference)
    {
    }

    /// <summary>table[key] with metamethods (so methods inherited through __index are found), as a C# value.</summary>
    public object? this[string key]
    {
        get
        {
            State.CheckThread();
            IntPtr L = State.L;
            int top = lua_gettop(L);
            try
            {
                State.PushRef(Reference);
                State.GetProtected(key);
                return State.ReadAs(L, -1, typeof(object));
            }
            finally
            {
                State.Leave(top);
            }
        }
        set
        {
            State.CheckThread();
            IntPtr L = State.L;
            int top = lua_gettop(L);
            State.PushRef(Reference);
            State.PushAny(L, value);
            LuaStrings.RawSetField(L, -2, key);
            lua_settop(L, top);
        }
    }

    // A call of one of the table's functions with the table as self, without a reference to the function:
    // BeginPCall(name), Push each further argument, PCall, FunctionWasMissing, CheckValue for each result,
    // EndPCall. Nothing is allocated for numbers, booleans and strings.
    public void BeginPCall(string funcName) => State.BeginPCallMethod(Reference, funcName);

    /// <summary>After <see cref="PCall"/>: the table had no function of that name (nothing was called).</summary>
    public bool FunctionWasMissing() => State.ResultIsMissing();

    public void Push<T>(T value) => LuaConv.Push(State, State.L, value);

    public void PCall() => State.PCall();

    public T CheckValue<T>(int n = 0) => State.Result<T>(n);

    public void EndPCall() => State.EndPCall();

    /// <summary>The function under <paramref name="key"/>, or null when the field holds no function.</summary>
    public LuaFunction? GetLuaFunction(string key) => this[key] as LuaFunction;

    /// <summary>The length operator's value for the array part.</summary>
    public int Length
    {
        get
        {
            State.CheckThread();
            State.PushRef(Reference);
            int n = (int)lua_objlen(State.L, -1);
            lua_pop(State.L, 1);
            return n;
        }
    }
}

/// <summary>
/// A Lua function. Calls run in protected mode with the traceback handler; a Lua error raises
/// <see cref="LuaException"/>. The generic forms push numbers, booleans and strings without allocating.
/// </summary>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaState state, int reference)
        : base(state, reference)
    {
    }

    // The step-by-step form: BeginPCall, Push each argument, PCall, CheckValue for each result, EndPCall.
    public void BeginPCall() => State.BeginPCall(Reference);

    public void Push<T>(T value) => LuaConv.Push(State, State.L, value);

    public void PCall() => State.PCall();

    /// <summary>Result <paramref name="n"/> (from 0) converted to T; a value of another kind raises <see cref="LuaException"/>.</summary>
    public T CheckValue<T>(int n = 0) => State.Result<T>(n);

    public void EndPCall() => State.EndPCall();

    public void Call()
    {
        BeginPCall();
        try
        {
            PCall();
        }
        finally
        {
            EndPCall();
        }
    }

    public void Call<T1>(T1 a1)
    {
        BeginPCall();
        try
        {
            Push(a1);
            PCall();
        }
        finally
        {
            EndPCall();
        }
    }

    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        BeginPCall();
        try
        {
            Push(a1);
            Push(a2);
            PCall();
        }
        finally
        {
            EndPCall();
        }
    }

    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        BeginPCall();
        try
        {
            Push(a1);
            Push(a2);
            Push(a3);
            PCall();
        }
        finally
        {
            EndPCall();
        }
    }

    public TRet Invoke<TRet>()
    {
        BeginPCall();
        try
        {
            PCall();
            return CheckValue<TRet>();
        }
        finally
        {
            EndPCall();
        }
    }

    public TRet Invoke<T1, TRet>(T1 a1)
    {
        BeginPCall();
        try
        {
            Push(a1);
            PCall();
            return CheckValue<TRet>();
        }
        finally
        {
            EndPCall();
        }
    }

    public TRet Invoke<T1, T2, TRet>(T1 a1, T2 a2)
    {
        BeginPCall();
        try
        {
            Push(a1);
            Push(a2);
            PCall();
            return CheckValue<TRet>();
        }
        finally
        {
            EndPCall();
        }
    }

    /// <summary>Calls with any arguments and returns every result as C# values.</summary>
    public object?[] CallAll(params object?[] args)
    {
        BeginPCall();
        try
        {
            IntPtr L = State.L;
            int before = lua_gettop(L);
            LuaConv.EnsureStack(L, args.Length);
            foreach (object? a in args) State.PushAny(L, a);
            PCall();
            int count = lua_gettop(L) - (before - 1);
            var results = new object?[count];
            for (int i = 0; i < count; i++) results[i] = State.ReadAs(L, before + i, typeof(object));
            return results;
        }
        finally
        {
            EndPCall();
        }
    }
}
