namespace Battle.Logic.Base.ShuntingYardAlgorithm;

/// <summary>A second registration of a function name in one arity table.</summary>
public class FunctionAlreadyRegisteredException : Exception
{
    public FunctionAlreadyRegisteredException(string name) : base("Function already register: " + name)
    {
    }
}

/// <summary>
/// A formula text whose structure the converter or evaluator cannot use: too few operands, an empty text, a ","
/// or ")" without its "(", or an unknown operator word.
/// </summary>
public class FormulaSyntaxException : InvalidOperationException
{
    public FormulaSyntaxException(string message) : base(message)
    {
    }
}

/// <summary>A word in function position that names no function of the evaluation's table.</summary>
public class InvalidFunctionException : ArgumentException
{
    public InvalidFunctionException(string name) : base("Invalid function, " + name)
    {
    }
}
