using System.Collections.Frozen;
using Battle.Com.Exceptions;
using nLoom.Core.ObjectPools;
using nLoom.Lockstep.Core;

namespace Battle.Logic.Base.ShuntingYardAlgorithm;

public delegate FixedPoint ZeroArgFunctionDelegate();

public delegate FixedPoint OneArgFunctionDelegate(FixedPoint x);

public delegate FixedPoint TwoArgsFunctionDelegate(FixedPoint x, FixedPoint y);

/// <summary>
/// The function table of one evaluation context: the built-in functions, then the functions registered by name
/// per arity. Arguments are popped from the argument stack, so the last written argument comes first.
/// </summary>
public class Function
{
    /// <summary>The built-in function names, in the order of the word table.</summary>
    public static readonly IReadOnlyList<string> BuiltInNames =
        ["sin", "cos", "tan", "abs", "max", "min", "neg", "avg", "sqrt", "vavg", "lt", "gt", "le", "ge"];

    private static readonly FixedPoint Two = FixedPoint.FromInt(2);

    // The function's own tables, never handed out: emptied, a pooled function is as a new one (see PoolOwned).
    [PoolOwned]
    private readonly Dictionary<string, ZeroArgFunctionDelegate> _registeredZeroArgFunctionDelegates = new(StringComparer.Ordinal);
    [PoolOwned]
    private readonly Dictionary<string, OneArgFunctionDelegate> _registeredOneArgFunctionDelegates = new(StringComparer.Ordinal);
    [PoolOwned]
    private readonly Dictionary<string, TwoArgsFunctionDelegate> _registeredTwoArgsFunctionDelegates = new(StringComparer.Ordinal);

    public void Reset()
    {
        _registeredZeroArgFunctionDelegates.Clear();
        _registeredOneArgFunctionDelegates.Clear();
        _registeredTwoArgsFunctionDelegates.Clear();
    }

    public void RegisterZeroArgFunctionDelegate(string name, ZeroArgFunctionDelegate function) =>
        Register(_registeredZeroArgFunctionDelegates, name, function);

    public void RegisterOneArgFunctionDelegate(string name, OneArgFunctionDelegate function) =>
        Register(_registeredOneArgFunctionDelegates, name, function);

    public void RegisterTwoArgsFunctionDelegate(string name, TwoArgsFunctionDelegate function) =>
        Register(_registeredTwoArgsFunctionDelegates, name, function);

    public void UnregisterZeroArgFunctionDelegate(string name, ZeroArgFunctionDelegate? function) =>
        _registeredZeroArgFunctionDelegates.Remove(name);

    public void UnregisterOneArgFunctionDelegate(string name, OneArgFunctionDelegate? function) =>
        _registeredOneArgFunctionDelegates.Remove(name);

    public void UnregisterTwoArgsFunctionDelegate(string name, TwoArgsFunctionDelegate? function) =>
        _registeredTwoArgsFunctionDelegates.Remove(name);

    /// <summary>The built-in functions of one argument, for the walk and for kept programs alike.</summary>
    internal static readonly FrozenDictionary<string, OneArgFunctionDelegate> BuiltInOneArg =
        new Dictionary<string, OneArgFunctionDelegate>(StringComparer.Ordinal)
        {
            ["sin"] = FixedMath.Sin,
            ["cos"] = FixedMath.Cos,
            ["tan"] = FixedMath.Tan,
            ["abs"] = FixedMath.Abs,
            ["sqrt"] = FixedMath.Sqrt,
            ["neg"] = static x => -x,
        }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>
    /// The built-in functions of two arguments, for the walk and for kept programs alike: x is the first popped (the
    /// last written) argument, y the one written before it; so lt(a, b) is y &lt; x.
    /// </summary>
    internal static readonly FrozenDictionary<string, TwoArgsFunctionDelegate> BuiltInTwoArgs =
        new Dictionary<string, TwoArgsFunctionDelegate>(StringComparer.Ordinal)
        {
            ["max"] = static (x, y) => FixedMath.Max(x, y),
            ["min"] = static (x, y) => FixedMath.Min(x, y),
            ["avg"] = static (x, y) => (x + y) / Two,
            ["lt"] = static (x, y) => y < x ? FixedPoint.One : FixedPoint.Zero,
            ["gt"] = static (x, y) => y > x ? FixedPoint.One : FixedPoint.Zero,
            ["le"] = static (x, y) => y <= x ? FixedPoint.One : FixedPoint.Zero,
            ["ge"] = static (x, y) => y >= x ? FixedPoint.One : FixedPoint.Zero,
        }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>Calls a function on the arguments at the top of the stack; built-in names are tried first.</summary>
    public FixedPoint Call(string function, Stack<Token> argumentStack)
    {
        if (BuiltInOneArg.TryGetValue(function, out OneArgFunctionDelegate? builtInOneArg))
        {
            return builtInOneArg(GetArg(argumentStack));
        }

        if (BuiltInTwoArgs.TryGetValue(function, out TwoArgsFunctionDelegate? builtInTwoArgs))
        {
            FixedPoint x = GetArg(argumentStack);
            FixedPoint y = GetArg(argumentStack);
            return builtInTwoArgs(x, y);
        }

        if (function == "vavg")
        {
            return VariableAverage(argumentStack);
        }

        if (_registeredZeroArgFunctionDelegates.TryGetValue(function, out ZeroArgFunctionDelegate? zeroArg))
        {
            return zeroArg();
        }

        if (_registeredOneArgFunctionDelegates.TryGetValue(function, out OneArgFunctionDelegate? oneArg))
        {
            return oneArg(GetArg(argumentStack));
        }

        if (_registeredTwoArgsFunctionDelegates.TryGetValue(function, out TwoArgsFunctionDelegate? twoArgs))
        {
            // The first popped (last written) argument is x.
            FixedPoint x = GetArg(argumentStack);
            FixedPoint y = GetArg(argumentStack);
            return twoArgs(x, y);
        }

        throw new InvalidFunctionException(function);
    }

    /// <summary>Pops one argument; it must be a number token.</summary>
    public static FixedPoint GetArg(Stack<Token> argumentStack)
    {
        if (!argumentStack.TryPop(out Token? token))
        {
            throw new FormulaSyntaxException("Too few arguments for a function.");
        }

        if (token is Token<FixedPoint> number)
        {
            return number.Value;
        }

        throw new TypeMismatchException(typeof(Token<FixedPoint>), token.GetType());
    }

    private static void Register<TDelegate>(Dictionary<string, TDelegate> table, string name, TDelegate function)
    {
        if (!table.TryAdd(name, function))
        {
            throw new FunctionAlreadyRegisteredException(name);
        }
    }

    // vavg(x1, ..., xk, k): the mean of the k arguments written before k; nothing is popped for k below 1.
    private static FixedPoint VariableAverage(Stack<Token> argumentStack)
    {
        long count = (long)GetArg(argumentStack);
        FixedPoint sum = FixedPoint.Zero;
        for (long i = 0; i < count; i++)
        {
            sum += GetArg(argumentStack);
        }

        return sum / FixedPoint.FromRaw(unchecked(count << 32));
    }
}
