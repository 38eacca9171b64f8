using Game.Base.Adapter.Audio;
using nLoom.Core.Loggers;
using Platform.Lua;

namespace Game.Base.LuaBridge;

/// <summary>
/// A C# stand-in for one Lua object (a table whose functions take the table first): calls its functions by name
/// with typed arguments and a typed result. A missing object is a silent no-op, a missing function an error
/// line, a result of the wrong kind the type's default; an error raised by the Lua function reaches the caller
/// as <see cref="LuaException"/> with its traceback.
/// </summary>
public abstract class LuaBridge : ILuaObjectCaller
{
    protected readonly LuaState? _luaState;
    protected readonly string? _classPath;
    protected LuaTable? _luaInstance;

    protected LuaBridge()
    {
    }

    protected LuaBridge(LuaState luaState, string classPath)
    {
        _luaState = luaState;
        _classPath = classPath;
    }

    /// <summary>The object whose functions are called.</summary>
    public abstract LuaTable? GetLuaInstance();

    // Every LuaCall runs here: instance[funcName] is looked up and called in one protected call with the
    // instance first and then the arguments, whose pushes the JIT specialises per argument list (a struct chain,
    // so nothing is boxed or allocated for numbers, booleans and strings).
    private bool Call<TArgs>(string funcName, in TArgs args, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out LuaTable? function)
        where TArgs : struct, ILuaArgs
    {
        function = GetLuaInstance();
        if (function == null) return false;
        function.BeginPCall(funcName);
        try
        {
            args.Push(function);
            function.PCall();
            if (!function.FunctionWasMissing()) return true;
            Logger.Error(Logger.EmptyLogTag, "No lua function in table: {0}", funcName);
        }
        catch
        {
            function.EndPCall();
            throw;
        }
        function.EndPCall();
        return false;
    }

    private void CallVoid<TArgs>(string funcName, in TArgs args)
        where TArgs : struct, ILuaArgs
    {
        if (Call(funcName, args, out LuaTable? function)) function.EndPCall();
    }

    // The first result as TRet, or TRet's default when it does not convert.
    private TRet? CallResult<TRet, TArgs>(string funcName, in TArgs args)
        where TArgs : struct, ILuaArgs
    {
        if (!Call(funcName, args, out LuaTable? function)) return default;
        try
        {
            return function.CheckValue<TRet>();
        }
        catch (LuaException)
        {
            return default;
        }
        finally
        {
            function.EndPCall();
        }
    }

    public void LuaCall(string funcName) => CallVoid<NoArgs>(funcName, default);

    public TRet? LuaCall<TRet>(string funcName) => CallResult<TRet, NoArgs>(funcName, default);

    public void LuaCall<T1>(string funcName, T1 arg1) => CallVoid<Args<T1, NoArgs>>(funcName, new(arg1, default));

    public TRet? LuaCall<TRet, T1>(string funcName, T1 arg1) => CallResult<TRet, Args<T1, NoArgs>>(funcName, new(arg1, default));

    public void LuaCall<T1, T2>(string funcName, T1 arg1, T2 arg2) => CallVoid<Args<T1, Args<T2, NoArgs>>>(funcName, new(arg1, new(arg2, default)));

    public TRet? LuaCall<TRet, T1, T2>(string funcName, T1 arg1, T2 arg2) => CallResult<TRet, Args<T1, Args<T2, NoArgs>>>(funcName, new(arg1, new(arg2, default)));

    public void LuaCall<T1, T2, T3>(string funcName, T1 arg1, T2 arg2, T3 arg3) => CallVoid<Args<T1, Args<T2, Args<T3, NoArgs>>>>(funcName, new(arg1, new(arg2, new(arg3, default))));

    public TRet? LuaCall<TRet, T1, T2, T3>(string funcName, T1 arg1, T2 arg2, T3 arg3) => CallResult<TRet, Args<T1, Args<T2, Args<T3, NoArgs>>>>(funcName, new(arg1, new(arg2, new(arg3, default))));

    public void LuaCall<T1, T2, T3, T4>(string funcName, T1 arg1, T2 arg2, T3 arg3, T4 arg4) => CallVoid<Args<T1, Args<T2, Args<T3, Args<T4, NoArgs>>>>>(funcName, new(arg1, new(arg2, new(arg3, new(arg4, default)))));

    public TRet? LuaCall<TRet, T1, T2, T3, T4>(string funcName, T1 arg1, T2 arg2, T3 arg3, T4 arg4) => CallResult<TRet, Args<T1, Args<T2, Args<T3, Args<T4, NoArgs>>>>>(funcName, new(arg1, new(arg2, new(arg3, new(arg4, default)))));

    public void LuaCall<T1, T2, T3, T4, T5>(string funcName, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5) => CallVoid<Args<T1, Args<T2, Args<T3, Args<T4, Args<T5, NoArgs>>>>>>(funcName, new(arg1, new(arg2, new(arg3, new(arg4, new(arg5, default))))));

    public TRet? LuaCall<TRet, T1, T2, T3, T4, T5>(string funcName, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5) => CallResult<TRet, Args<T1, Args<T2, Args<T3, Args<T4, Args<T5, NoArgs>>>>>>(funcName, new(arg1, new(arg2, new(arg3, new(arg4, new(arg5, default))))));

    public void LuaCall<T1, T2, T3, T4, T5, T6>(string funcName, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5, T6 arg6) => CallVoid<Args<T1, Args<T2, Args<T3, Args<T4, Args<T5, Args<T6, NoArgs>>>>>>>(funcName, new(arg1, new(arg2, new(arg3, new(arg4, new(arg5, new(arg6, default)))))));

    public TRet? LuaCall<TRet, T1, T2, T3, T4, T5, T6>(string funcName, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5, T6 arg6) => CallResult<TRet, Args<T1, Args<T2, Args<T3, Args<T4, Args<T5, Args<T6, NoArgs>>>>>>>(funcName, new(arg1, new(arg2, new(arg3, new(arg4, new(arg5, new(arg6, default)))))));

    public void LuaCall<T1, T2, T3, T4, T5, T6, T7>(string funcName, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5, T6 arg6, T7 arg7) => CallVoid<Args<T1, Args<T2, Args<T3, Args<T4, Args<T5, Args<T6, Args<T7, NoArgs>>>>>>>>(funcName, new(arg1, new(arg2, new(arg3, new(arg4, new(arg5, new(arg6, new(arg7, default))))))));

    public TRet? LuaCall<TRet, T1, T2, T3, T4, T5, T6, T7>(string funcName, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5, T6 arg6, T7 arg7) => CallResult<TRet, Args<T1, Args<T2, Args<T3, Args<T4, Args<T5, Args<T6, Args<T7, NoArgs>>>>>>>>(funcName, new(arg1, new(arg2, new(arg3, new(arg4, new(arg5, new(arg6, new(arg7, default))))))));

    /// <summary>Calls the object's function through the scripts' global "handler" (which binds it to the object).</summary>
    public void LuaCallInCoroutine(string funcName, params object?[] args)
    {
        LuaTable? instance = GetLuaInstance();
        LuaState state = instance?.State ?? _luaState ?? throw new InvalidOperationException("the bridge has no Lua state");
        using LuaFunction handler = GetCoroutineHandler(state) ?? throw new LuaException("Coroutine handler function not found.");
        using LuaFunction? target = instance?.GetLuaFunction(funcName);
        object?[] bound = handler.CallAll(instance, target);
        if (bound.Length == 0 || bound[0] is not LuaFunction call) return;
        using (call) call.CallAll(args);
    }

    /// <summary>
    /// The shell's untyped call (the audio adapter's): the object's function with the object first, giving its first
    /// result; null without the object, the function or a result.
    /// </summary>
    object? ILuaObjectCaller.LuaCall(string functionName, params object?[] args)
    {
        LuaTable? instance = GetLuaInstance();
        if (instance == null) return null;
        using LuaFunction? function = instance.GetLuaFunction(functionName);
        if (function == null) return null;
        object?[] results = function.CallAll([instance, .. args]);
        return results.Length > 0 ? results[0] : null;
    }

    public LuaFunction? GetCoroutineHandler() => GetCoroutineHandler(_luaState ?? GetLuaInstance()?.State);

    private static LuaFunction? GetCoroutineHandler(LuaState? state) => state?.GetFunction("handler");

    /// <summary>Tells the Lua singleton object to destroy itself; an instance bridge leaves its object alone.</summary>
    public void Destroy()
    {
        if (_luaInstance == null) return;
        LuaCall("Destroy");
        _luaInstance.Dispose();
        _luaInstance = null;
    }
}

/// <summary>A bridge over a Lua object that the scripts hand over.</summary>
public class LuaInstanceBridge : LuaBridge
{
    private readonly LuaTable? _instance;

    public LuaInstanceBridge(LuaTable? instance)
    {
        _instance = instance;
    }

    public override LuaTable? GetLuaInstance() => _instance;
}

/// <summary>A bridge over the object a Lua class's "Instance" function returns, the class found by its module path.</summary>
public abstract class LuaSingletonBridge<T> : LuaBridge where T : LuaSingletonBridge<T>
{
    protected LuaSingletonBridge(LuaState luaState, string classPath)
        : base(luaState, classPath)
    {
        Instance = this as T;
    }

    /// <summary>The most recently made bridge of this class.</summary>
    public static T? Instance { get; private set; }

    public override LuaTable? GetLuaInstance()
    {
        if (_luaInstance != null) return _luaInstance;
        using LuaTable? cls = _luaState!.Require(_classPath!);
        using LuaFunction? getInstance = cls?.GetLuaFunction("Instance");
        if (getInstance == null) return null;
        getInstance.BeginPCall();
        try
        {
            getInstance.Push(cls);
            getInstance.PCall();
            _luaInstance = getInstance.CheckValue<LuaTable?>();
        }
        finally
        {
            getInstance.EndPCall();
        }
        return _luaInstance;
    }
}

/// <summary>The arguments of one <see cref="LuaBridge"/> call, pushed in order.</summary>
internal interface ILuaArgs
{
    void Push(LuaTable function);
}

/// <summary>No arguments.</summary>
internal readonly struct NoArgs : ILuaArgs
{
    public void Push(LuaTable function)
    {
    }
}

/// <summary>One argument followed by the rest.</summary>
internal readonly struct Args<T, TRest>(T head, TRest rest) : ILuaArgs
    where TRest : struct, ILuaArgs
{
    private readonly T _head = head;
    private readonly TRest _rest = rest;

    public void Push(LuaTable function)
    {
        function.Push(_head);
        _rest.Push(function);
    }
}
