using nLoom.Lockstep.Core;

namespace Battle.Logic.Base.ShuntingYardAlgorithm;

/// <summary>
/// Evaluates one postfix token queue with one function table. A value made for one evaluation; the queue is read,
/// not consumed, and its tokens (some may belong to the lexer's cache) are never handed to a pool.
/// </summary>
public readonly struct Evaluator
{
    private readonly LogicContexts _contexts;
    private readonly Queue<Token> _postfixExpression;
    private readonly Function _functions;

    public Evaluator(LogicContexts contexts, Queue<Token> postfixExpression, Function functions)
    {
        _contexts = contexts;
        _postfixExpression = postfixExpression ?? throw new ArgumentNullException(nameof(postfixExpression));
        _functions = functions ?? throw new ArgumentNullException(nameof(functions));
    }

    /// <summary>Runs the three stages on a text: tokenize (cached), convert to postfix, evaluate.</summary>
    public static FixedPoint EvaluateText(LogicContexts contexts, string text, Function functions)
    {
        Queue<Token> postfix = new ShuntingYard(contexts, Lexer.Tokenize(contexts, text)).PostfixTokens;
        try
        {
            return new Evaluator(contexts, postfix, functions).Evaluate();
        }
        finally
        {
            contexts.QueuePool<Token>().Return(postfix);
        }
    }

    public FixedPoint Evaluate()
    {
        var scratchPool = _contexts.ObjectPool<EvaluationScratch>();
        EvaluationScratch scratch = scratchPool.Get();
        Stack<Token> stack = scratch.Stack;
        try
        {
            foreach (Token token in _postfixExpression)
            {
                switch (token.GetTokenType())
                {
                    case TokenType.Number:
                        stack.Push(token);
                        break;
                    case TokenType.Function:
                        FixedPoint result = _functions.Call(((Token<string>)token).Value, stack);
                        stack.Push(scratch.Result(result));
                        break;
                    case TokenType.Operator:
                        OperatorInfoEntry op = Operator.Lookup(token);
                        FixedPoint value;
                        if (op.IsUnary)
                        {
                            value = op.Operation(AsNumber(PopOperand(stack)), FixedPoint.Zero);
                        }
                        else
                        {
                            // Both operands are taken before either is read: a missing operand is reported before a
                            // word standing in for a number.
                            Token right = PopOperand(stack);
                            Token left = PopOperand(stack);
                            value = op.Operation(AsNumber(left), AsNumber(right));
                        }

                        stack.Push(scratch.Result(value));
                        break;
                }
            }

            if (stack.Count == 0)
            {
                throw new FormulaSyntaxException("The formula yields no value.");
            }

            return AsNumber(PopOperand(stack));
        }
        finally
        {
            scratch.Clear();
            scratchPool.Return(scratch);
        }
    }

    private static Token PopOperand(Stack<Token> stack) =>
        stack.TryPop(out Token? token) ? token : throw new FormulaSyntaxException("Too few operands for an operator.");

    // An operand or the result must be a number; a word that names nothing reads as an invalid cast.
    private static FixedPoint AsNumber(Token token) =>
        token is Token<FixedPoint> number
            ? number.Value
            : throw new InvalidCastException("Not a number: \"" + token + "\".");
}

/// <summary>
/// The working state of one evaluation, pooled as a whole: the argument stack and the result tokens made so far.
/// Result tokens belong to the scratch and are reused by its next evaluation; no cached token ever enters it.
/// </summary>
internal sealed class EvaluationScratch
{
    private readonly List<Token<FixedPoint>> _results = new();
    private int _used;

    public Stack<Token> Stack { get; } = new();

    /// <summary>A result token holding the value, valid until <see cref="Clear"/>.</summary>
    public Token<FixedPoint> Result(FixedPoint value)
    {
        if (_used == _results.Count)
        {
            _results.Add(new Token<FixedPoint>());
        }

        Token<FixedPoint> token = _results[_used++];
        token.Value = value;
        return token;
    }

    public void Clear()
    {
        Stack.Clear();
        _used = 0;
    }
}
