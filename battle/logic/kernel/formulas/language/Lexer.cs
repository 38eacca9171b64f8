using System.Collections.Immutable;
using System.Globalization;
using System.Text.RegularExpressions;
using nLoom.Lockstep.Core;

namespace Battle.Logic.Base.ShuntingYardAlgorithm;

/// <summary>
/// Splits a formula text into its infix tokens. Every distinct text is split once per process: the token
/// sequence is kept in a process-wide cache and handed out to every later caller, in every battle. It is
/// immutable, and so are its tokens outside this assembly, so no caller can change what another one reads.
/// </summary>
public static class Lexer
{
    public const string Pattern = @"(\+|-|\*|/|\^|\(|\)|,|\&|\|)";

    private static readonly object LockObject = new();

    private static readonly Regex Splitter = new(Pattern, RegexOptions.CultureInvariant);

    // The double pi as decimal text; read back as a single-precision float it is 3.14159274.
    private static readonly string PiText = Math.PI.ToString("R", CultureInfo.InvariantCulture);

    private static readonly Dictionary<string, ImmutableArray<Token>> InfixTokenCache = new(128, StringComparer.Ordinal);

    /// <summary>The infix tokens of a text, cached under the text as received.</summary>
    public static ImmutableArray<Token> Tokenize(LogicContexts contexts, string expression)
    {
        ArgumentNullException.ThrowIfNull(expression);
        lock (LockObject)
        {
            if (InfixTokenCache.TryGetValue(expression, out ImmutableArray<Token> cached))
            {
                return cached;
            }

            ImmutableArray<Token> sequence = Split(expression);
            InfixTokenCache.Add(expression, sequence);
            return sequence;
        }
    }

    /// <summary>The infix tokens of a text, split anew and not cached.</summary>
    internal static ImmutableArray<Token> Split(string expression)
    {
        string text = expression.Replace("pi", PiText, StringComparison.Ordinal).Replace(" ", string.Empty, StringComparison.Ordinal);
        ImmutableArray<Token>.Builder tokens = ImmutableArray.CreateBuilder<Token>();
        foreach (string piece in Splitter.Split(text))
        {
            if (piece.Length == 0)
            {
                continue;
            }

            if (TryReadNumber(piece, out float number))
            {
                tokens.Add(new Token<FixedPoint>(FixedPoint.FromFloat(number)));
            }
            else
            {
                tokens.Add(new Token<string>(piece));
            }
        }

        return tokens.ToImmutable();
    }

    // The white space a number's text may carry around it: tab, line feed, vertical tab, form feed, carriage
    // return and space. Other white space (a no-break space, for one) makes the piece a word.
    private const string NumberWhiteSpace = " \t\n\v\f\r";

    /// <summary>
    /// Reads a decimal literal as a single-precision float: digits with an optional "." part, or "." and digits,
    /// then an optional unsigned exponent; white space around it is ignored. Signs, "Infinity" and "NaN" are words.
    /// </summary>
    internal static bool TryReadNumber(string piece, out float value)
    {
        value = 0f;
        ReadOnlySpan<char> text = piece.AsSpan().Trim(NumberWhiteSpace);
        int i = 0;
        int integerDigits = CountDigits(text, ref i);
        int fractionDigits = 0;
        if (i < text.Length && text[i] == '.')
        {
            i++;
            fractionDigits = CountDigits(text, ref i);
        }

        if (integerDigits + fractionDigits == 0)
        {
            return false;
        }

        if (i < text.Length && (text[i] == 'e' || text[i] == 'E'))
        {
            i++;
            if (CountDigits(text, ref i) == 0)
            {
                return false;
            }
        }

        return i == text.Length && float.TryParse(text, NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out value);
    }

    private static int CountDigits(ReadOnlySpan<char> text, ref int index)
    {
        int start = index;
        while (index < text.Length && char.IsAsciiDigit(text[index]))
        {
            index++;
        }

        return index - start;
    }
}
