using System.Collections.Immutable;
using nLoom.Core.ObjectPools;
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

    /// <summary>
    /// Runs the three stages on a text: tokenize (cached), convert to postfix, evaluate. The postfix form of a text
    /// is kept too, once every word of it is in the word table: the conversion depends only on the text's tokens and
    /// on their types, and a listed word's type never changes, so the kept form is the one a new conversion would
    /// give. A text with an unlisted word (typed as a number until a later entry names it) is converted every time.
    /// </summary>
    public static FixedPoint EvaluateText(LogicContexts contexts, string text, Function functions)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (PostfixCache.TryGet(text, out ImmutableArray<Token> kept))
        {
            return Evaluate(contexts, kept, functions);
        }

        ImmutableArray<Token> infix = Lexer.Tokenize(contexts, text);
        Queue<Token> postfix = new ShuntingYard(contexts, infix).PostfixTokens;
        try
        {
            if (PostfixCache.AllWordsListed(infix))
            {
                PostfixCache.Add(text, [.. postfix]);
            }

            return new Evaluator(contexts, postfix, functions).Evaluate();
        }
        finally
        {
            contexts.QueuePool<Token>().Return(postfix);
        }
    }

    public FixedPoint Evaluate() => Walk(_contexts, _postfixExpression, default, _functions);

    /// <summary>
    /// The kept postfix form of a text, when <see cref="EvaluateText"/> has kept one: once kept it never changes,
    /// so a caller may hold it and evaluate it with <see cref="EvaluateKept"/> as <see cref="EvaluateText"/> would.
    /// </summary>
    internal static bool TryGetKept(string text, out ImmutableArray<Token> postfix) => PostfixCache.TryGet(text, out postfix);

    /// <summary>Evaluates a form <see cref="TryGetKept"/> gave, as <see cref="EvaluateText"/> does its text.</summary>
    internal static FixedPoint EvaluateKept(LogicContexts contexts, ImmutableArray<Token> postfix, Function functions) =>
        Evaluate(contexts, postfix, functions);

    /// <summary>The same walk over a kept postfix form.</summary>
    private static FixedPoint Evaluate(LogicContexts contexts, ImmutableArray<Token> postfix, Function functions) =>
        Walk(contexts, null, postfix, functions);

    /// <summary>Steps through the queue when there is one, else through the kept form, on pooled scratch.</summary>
    private static FixedPoint Walk(LogicContexts contexts, Queue<Token>? queue, ImmutableArray<Token> kept, Function functions)
    {
        var scratchPool = contexts.ObjectPool<EvaluationScratch>();
        EvaluationScratch scratch = scratchPool.Get();
        try
        {
            if (queue != null)
            {
                foreach (Token token in queue)
                {
                    Step(token, scratch, functions);
                }
            }
            else
            {
                foreach (Token token in kept)
                {
                    Step(token, scratch, functions);
                }
            }

            return Result(scratch.Stack);
        }
        finally
        {
            scratch.Clear();
            scratchPool.Return(scratch);
        }
    }

    private static FixedPoint Result(Stack<Token> stack)
    {
        if (stack.Count == 0)
        {
            throw new FormulaSyntaxException("The formula yields no value.");
        }

        return AsNumber(PopOperand(stack));
    }

    private static void Step(Token token, EvaluationScratch scratch, Function functions)
    {
        Stack<Token> stack = scratch.Stack;
        switch (token.GetTokenType())
        {
            case TokenType.Number:
                stack.Push(token);
                break;
            case TokenType.Function:
                FixedPoint result = functions.Call(((Token<string>)token).Value, stack);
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
    // The scratch's own, only indexed and appended to: emptied (its tokens let go), a scratch is as a new one.
    [PoolOwned(StorageUnseen = true)]
    private readonly List<Token<FixedPoint>> _results = new();
    private int _used;

    [field: PoolOwned]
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

/// <summary>
/// The postfix forms of the texts already converted, process-wide like the lexer's cache and, like it, never
/// emptied. Its tokens are the lexer's own (immutable) and the converter's shared unary forms; evaluation reads
/// them and never hands them to a pool.
/// </summary>
internal static class PostfixCache
{
    private static readonly object LockObject = new();
    private static readonly Dictionary<string, ImmutableArray<Token>> Forms = new(128, StringComparer.Ordinal);

    public static bool TryGet(string text, out ImmutableArray<Token> postfix)
    {
        lock (LockObject)
        {
            return Forms.TryGetValue(text, out postfix);
        }
    }

    public static void Add(string text, ImmutableArray<Token> postfix)
    {
        lock (LockObject)
        {
            Forms.TryAdd(text, postfix);
        }
    }

    /// <summary>Whether every word token names a table entry, so that no later entry can change how it reads.</summary>
    public static bool AllWordsListed(ImmutableArray<Token> infix)
    {
        foreach (Token token in infix)
        {
            if (token is Token<string> word && !Token.TryGetWordType(word.Value, out _))
            {
                return false;
            }
        }

        return true;
    }
}
