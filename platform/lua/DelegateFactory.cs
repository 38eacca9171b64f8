/*
 * Builds C# delegates that run Lua functions, as LuaEventSlot needs to attach a script's handler
 * to an event. Create looks up a maker for the delegate type, which Build works out once by
 * reflection and the cache keeps; the maker then wraps each function in an invoker object and
 * returns a delegate leading to that invoker's Invoke. Whichever invoker is chosen, by parameter
 * count and return type, it tests State.RunsHere before touching the Lua state, and otherwise
 * returns without calling the function.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Platform.Lua;

/// <summary>
/// Turns a Lua function into a delegate of a given type. Signatures of up to four parameters call through typed
/// invokers (no boxing of numbers, booleans or strings); longer ones go through an object array. The function
/// runs only on the thread that uses the state, while the state is open: called on another thread or after the
/// state has closed, the delegate does nothing (a function's result is then the type's default). Events are
/// raised where their source runs (the logger's on any thread that logs, a socket's on its I/O threads), and a
/// handler failing there would fail inside the source, on a worker ending the process.
/// </summary>
public static class DelegateFactory
{
    /// <summary>
    /// Keyed by delegate type and holding makers, not delegates, so no LuaFunction is kept alive
    /// from here.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> Makers = new();

    public static Delegate Create(Type delegateType, LuaFunction function)
    {
        ArgumentNullException.ThrowIfNull(delegateType);
        ArgumentNullException.ThrowIfNull(function);
        // Each call makes a new invoker, so two delegates for the same function are not equal; a
        // caller that must unsubscribe has to keep the one it added, as LuaEventSlot does. When
        // Build throws, nothing is cached and the next call for that type throws again.
        return Makers.GetOrAdd(delegateType, Build)(function);
    }

    public static T Create<T>(LuaFunction function) where T : Delegate => (T)Create(typeof(T), function);

    private static Func<LuaFunction, Delegate> Build(Type delegateType)
    {
        // Delegate and MulticastDelegate are assignable too, but they are abstract and have no
        // Invoke method; refusing them here is what lets the lookup below assume one.
        if (!typeof(Delegate).IsAssignableFrom(delegateType) || delegateType.IsAbstract)
            throw new LuaException($"{delegateType.Name} is not a delegate type");
        MethodInfo invoke = delegateType.GetMethod("Invoke")!;
        ParameterInfo[] ps = invoke.GetParameters();
        // By-ref and pointer types can be neither generic arguments nor boxed into an object
        // array, so both routes below would fail on them.
        if (ps.Any(p => p.ParameterType.IsByRef || p.ParameterType.IsPointer))
            throw new LuaException($"a Lua function cannot stand for {delegateType.Name}: it has ref, out or pointer parameters");
        Type[] types = ps.Select(p => p.ParameterType).ToArray();
        bool returns = invoke.ReturnType != typeof(void);
        if (types.Length <= 4)
        {
            // Func<int, string, bool> has two parameters and a result: FuncInvokers[2] is
            // FuncInvoker<,,>, closed over int, string and bool. Action<int, string> takes
            // ActionInvokers[2], closed over int and string.
            Type open = returns ? FuncInvokers[types.Length] : ActionInvokers[types.Length];
            Type[] args = returns ? [.. types, invoke.ReturnType] : types;
            // Only the invoker for no parameters and no result is not generic, and MakeGenericType
            // would throw on it.
            Type invoker = args.Length == 0 ? open : open.MakeGenericType(args);
            MethodInfo method = invoker.GetMethod("Invoke")!;
            return fn => Delegate.CreateDelegate(delegateType, Activator.CreateInstance(invoker, fn)!, method);
        }
        // (a, b, …) => target.Invoke(new object[] { a, b, … }) converted to the return type
        ParameterExpression[] parameters = types.Select(Expression.Parameter).ToArray();
        ParameterExpression target = Expression.Parameter(typeof(ObjectInvoker), "target");
        Expression call = Expression.Call(target, typeof(ObjectInvoker).GetMethod(nameof(ObjectInvoker.Invoke))!,
            Expression.Constant(invoke.ReturnType),
            Expression.NewArrayInit(typeof(object), parameters.Select(p => Expression.Convert(p, typeof(object)))));
        // The call returns object, so a value type result is unboxed here; a null would throw,
        // which is why ObjectInvoker returns a real default for value types.
        Expression body = returns ? Expression.Convert(call, invoke.ReturnType) : call;
        // The outer lambda takes the invoker and returns the inner one as the delegate, so the
        // costly Compile runs once per type and each function only supplies a new target.
        Delegate make = Expression.Lambda(typeof(Func<,>).MakeGenericType(typeof(ObjectInvoker), delegateType),
            Expression.Lambda(delegateType, body, parameters), target).Compile();
        return fn => (Delegate)make.DynamicInvoke(new ObjectInvoker(fn))!;
    }

    /// <summary>
    /// The index in both arrays is the parameter count, so their length must match the limit of
    /// four tested in Build. The Func forms carry one more type argument, the result, placed last.
    /// </summary>
    private static readonly Type[] ActionInvokers = [typeof(ActionInvoker), typeof(ActionInvoker<>), typeof(ActionInvoker<,>), typeof(ActionInvoker<,,>), typeof(ActionInvoker<,,,>)];
    private static readonly Type[] FuncInvokers = [typeof(FuncInvoker<>), typeof(FuncInvoker<,>), typeof(FuncInvoker<,,>), typeof(FuncInvoker<,,,>), typeof(FuncInvoker<,,,,>)];

    /// <summary>The Lua function behind a delegate made here, or null for any other delegate.</summary>
    public static LuaFunction? FunctionOf(Delegate d) => (d.Target as IInvoker)?.Function;
}

internal interface IInvoker
{
    LuaFunction Function { get; }
}

internal sealed class ActionInvoker(LuaFunction f) : IInvoker
{
    public LuaFunction Function => f;

    public void Invoke()
    {
        if (f.State.RunsHere) f.Call();
    }
}

internal sealed class ActionInvoker<T1>(LuaFunction f) : IInvoker
{
    public LuaFunction Function => f;

    public void Invoke(T1 a1)
    {
        if (f.State.RunsHere) f.Call(a1);
    }
}

internal sealed class ActionInvoker<T1, T2>(LuaFunction f) : IInvoker
{
    public LuaFunction Function => f;

    public void Invoke(T1 a1, T2 a2)
    {
        if (f.State.RunsHere) f.Call(a1, a2);
    }
}

internal sealed class ActionInvoker<T1, T2, T3>(LuaFunction f) : IInvoker
{
    public LuaFunction Function => f;

    public void Invoke(T1 a1, T2 a2, T3 a3)
    {
        if (f.State.RunsHere) f.Call(a1, a2, a3);
    }
}

internal sealed class ActionInvoker<T1, T2, T3, T4>(LuaFunction f) : IInvoker
{
    public LuaFunction Function => f;

    public void Invoke(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (!f.State.RunsHere) return;
        // From here the order is fixed: begin, push the arguments left to right, call, end.
        // EndPCall stands in a finally so that the begun call is also ended when a push or the Lua
        // function throws.
        f.BeginPCall();
        try
        {
            f.Push(a1);
            f.Push(a2);
            f.Push(a3);
            f.Push(a4);
            f.PCall();
        }
        finally
        {
            f.EndPCall();
        }
    }
}

internal sealed class FuncInvoker<TRet>(LuaFunction f) : IInvoker
{
    public LuaFunction Function => f;

    public TRet Invoke() => f.State.RunsHere ? f.Invoke<TRet>() : default!;
}

internal sealed class FuncInvoker<T1, TRet>(LuaFunction f) : IInvoker
{
    public LuaFunction Function => f;

    public TRet Invoke(T1 a1) => f.State.RunsHere ? f.Invoke<T1, TRet>(a1) : default!;
}

internal sealed class FuncInvoker<T1, T2, TRet>(LuaFunction f) : IInvoker
{
    public LuaFunction Function => f;

    public TRet Invoke(T1 a1, T2 a2) => f.State.RunsHere ? f.Invoke<T1, T2, TRet>(a1, a2) : default!;
}

internal sealed class FuncInvoker<T1, T2, T3, TRet>(LuaFunction f) : IInvoker
{
    public LuaFunction Function => f;

    public TRet Invoke(T1 a1, T2 a2, T3 a3)
    {
        if (!f.State.RunsHere) return default!;
        f.BeginPCall();
        try
        {
            f.Push(a1);
            f.Push(a2);
            f.Push(a3);
            f.PCall();
            // The result is read before the finally block runs EndPCall.
            return f.CheckValue<TRet>();
        }
        finally
        {
            f.EndPCall();
        }
    }
}

internal sealed class FuncInvoker<T1, T2, T3, T4, TRet>(LuaFunction f) : IInvoker
{
    public LuaFunction Function => f;

    public TRet Invoke(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (!f.State.RunsHere) return default!;
        f.BeginPCall();
        try
        {
            f.Push(a1);
            f.Push(a2);
            f.Push(a3);
            f.Push(a4);
            f.PCall();
            return f.CheckValue<TRet>();
        }
        finally
        {
            f.EndPCall();
        }
    }
}

/// <summary>
/// Serves signatures of five or more parameters; the delegate compiled in Build passes it the
/// return type and the boxed arguments.
/// </summary>
internal sealed class ObjectInvoker(LuaFunction f) : IInvoker
{
    public LuaFunction Function => f;

    public object? Invoke(Type returnType, object?[] args)
    {
        // Reflection counts void as a value type, yet it cannot be instantiated, hence the extra
        // test. An int result gives a boxed 0, a string result null.
        if (!f.State.RunsHere) return returnType.IsValueType && returnType != typeof(void) ? Activator.CreateInstance(returnType) : null;
        f.BeginPCall();
        try
        {
            // The argument count has no fixed bound here, unlike the typed invokers' four at most,
            // so stack room is made before pushing; a refusal throws inside the try and still
            // reaches EndPCall.
            LuaConv.EnsureStack(f.State.L, args.Length);
            foreach (object? a in args) f.State.PushAny(f.State.L, a);
            f.PCall();
            return returnType == typeof(void) ? null : f.State.ReadResult(returnType);
        }
        finally
        {
            f.EndPCall();
        }
    }
}
