/*
 * Reorders infix formula tokens into postfix with an output queue and a stack of waiting
 * operators, functions and parentheses, both taken from the contexts' pools. InfixToPostfix makes
 * one pass over the tokens and chooses by token type. PushOperator settles precedence,
 * PopUntilLeftParen closes a group, Peek guards the comma loop, and Unary swaps in the sign
 * tokens. The token array is only read, so conversions can share it.
 */
using System.Collections.Immutable;

namespace Battle.Logic.Base.ShuntingYardAlgorithm;

/// <summary>
/// Converts one infix token sequence (the lexer's, shared by every battle) to a postfix queue of its own. A value
/// made for one conversion.
/// </summary>
public readonly struct ShuntingYard
{
    // The unary forms of "-" and "+"; shared, never pooled.
    private static readonly Token<string> UnaryMinus = new("#");
    /// <summary>
    /// Both words are listed as operators in the token word table, so the stack scan in
    /// PushOperator treats them like other operators.
    /// </summary>
    private static readonly Token<string> UnaryPlus = new("@");

    private readonly LogicContexts _contexts;
    private readonly ImmutableArray<Token> _infixTokens;

    public ShuntingYard(LogicContexts contexts, ImmutableArray<Token> infixTokens)
    {
        // A default array has no storage and could not be enumerated below. An empty one passes
        // and gives an empty queue.
        if (infixTokens.IsDefault)
        {
            throw new ArgumentNullException(nameof(infixTokens));
        }

        _contexts = contexts;
        _infixTokens = infixTokens;
    }

    /// <summary>A new postfix queue from the logic's queue pool, converted afresh on every read.</summary>
    public Queue<Token> PostfixTokens => InfixToPostfix();

    /// <summary>
    /// On success the queue is not returned to its pool here; it belongs to the caller from then
    /// on.
    /// </summary>
    public Queue<Token> InfixToPostfix()
    {
        var queuePool = _contexts.QueuePool<Token>();
        var stackPool = _contexts.StackPool<Token>();
        Queue<Token> output = queuePool.Get();
        Stack<Token> stack = stackPool.Get();
        try
        {
            TokenType previous = TokenType.None;
            foreach (Token token in _infixTokens)
            {
                TokenType type = token.GetTokenType();
                switch (type)
                {
                    case TokenType.Number:
                        // Words missing from the word table also report Number, so they pass
                        // through as operands.
                        output.Enqueue(token);
                        break;
                    case TokenType.Function:
                    case TokenType.LeftParen:
                        // A function lies directly beneath its "(", which is how the closing ")"
                        // finds it.
                        stack.Push(token);
                        break;
                    case TokenType.FunctionArgSeparator:
                        // Finishes the current argument but leaves the "(" for later arguments:
                        // f(1+2,3) becomes 1 2 + 3 f.
                        while (Peek(stack, ",").GetTokenType() != TokenType.LeftParen)
                        {
                            output.Enqueue(stack.Pop());
                        }

                        break;
                    case TokenType.RightParen:
                        PopUntilLeftParen(stack, output);
                        if (stack.TryPeek(out Token? function) && function.GetTokenType() == TokenType.Function)
                        {
                            output.Enqueue(stack.Pop());
                        }

                        break;
                    case TokenType.Operator:
                        Token op = token;
                        // A sign is unary at the very start or after a comma, an operator or "(":
                        // "-" in 2*-3 becomes "#", but in (2)-3 it stays binary.
                        if (previous is TokenType.FunctionArgSeparator or TokenType.Operator or TokenType.LeftParen
                            || (stack.Count == 0 && output.Count == 0))
                        {
                            op = Unary(token);
                        }

                        PushOperator(op, stack, output);
                        type = TokenType.Operator;
                        break;
                }

                previous = type;
            }

            while (stack.TryPop(out Token? rest))
            {
                output.Enqueue(rest);
            }

            return output;
        }
        catch
        {
            // Only a failed conversion returns the queue, since the caller never receives it.
            queuePool.Return(output);
            throw;
        }
        finally
        {
            stackPool.Return(stack);
        }
    }

    private static Token Unary(Token token)
    {
        if (token is Token<string> word)
        {
            if (word.Value == "-")
            {
                return UnaryMinus;
            }

            if (word.Value == "+")
            {
                return UnaryPlus;
            }
        }

        return token;
    }

    // Pops the operators that bind at least as tightly (left-associative) or more tightly (right-associative), then pushes.
    private static void PushOperator(Token op, Stack<Token> stack, Queue<Token> output)
    {
        OperatorInfoEntry current = Operator.Lookup(op);
        bool left = current.Associativity == Operator.Left;
        // The scan stops at a "(" or function, so operators outside the current group stay put.
        while (stack.TryPeek(out Token? candidate) && candidate.GetTokenType() == TokenType.Operator)
        {
            int topPrecedence = Operator.Lookup(candidate).Precedence;
            // Equal precedence decides grouping: with a left-associative "-", 8-3-2 gives 8 3 - 2
            // -, while right-associative operators stay stacked and apply last-first.
            bool pop = left ? current.Precedence <= topPrecedence : current.Precedence < topPrecedence;
            if (!pop)
            {
                break;
            }

            output.Enqueue(stack.Pop());
        }

        stack.Push(op);
    }

    /// <summary>
    /// Drops the "(" itself, as postfix needs no parentheses.
    /// </summary>
    private static void PopUntilLeftParen(Stack<Token> stack, Queue<Token> output)
    {
        while (true)
        {
            if (!stack.TryPop(out Token? token))
            {
                throw new FormulaSyntaxException("A \")\" has no matching \"(\".");
            }

            if (token.GetTokenType() == TokenType.LeftParen)
            {
                return;
            }

            output.Enqueue(token);
        }
    }

    private static Token Peek(Stack<Token> stack, string separator) =>
        stack.TryPeek(out Token? token) ? token : throw new FormulaSyntaxException("A \"" + separator + "\" stands outside any \"(\".");
}
