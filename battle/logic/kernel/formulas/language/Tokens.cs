using Battle.Logic.Common.Formulas.PresetFunctions;
using nLoom.Lockstep.Core;

namespace Battle.Logic.Base.ShuntingYardAlgorithm;

/// <summary>What a token is to the infix-to-postfix converter.</summary>
public enum TokenType
{
    None = 0,
    Number = 1,
    Function = 2,
    FunctionArgSeparator = 3,
    Operator = 4,
    LeftParen = 5,
    RightParen = 6,
}

/// <summary>
/// Base of the formula tokens. Holds the process-wide word table that types word tokens; entries are only ever
/// added, never removed or changed.
/// </summary>
public abstract class Token
{
    private static readonly object _lock = new();

    // The preset function names of the formula computer are words of the language from the start, so that how a
    // text is read never depends on whether a formula computer was created earlier in the process.
    private static readonly Dictionary<string, TokenType> validTokens = CreateValidTokens();

    public abstract TokenType GetTokenType();

    /// <summary>Adds a word; a word already present keeps its type.</summary>
    public static void AddCustomToken(string name, TokenType type)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_lock)
        {
            validTokens.TryAdd(name, type);
        }
    }

    /// <summary>The type of a word; an unlisted word is a number (it fails when it is read as one).</summary>
    internal static TokenType TypeOfWord(string word)
    {
        lock (_lock)
        {
            return validTokens.TryGetValue(word, out TokenType type) ? type : TokenType.Number;
        }
    }

    private static Dictionary<string, TokenType> CreateValidTokens()
    {
        var tokens = new Dictionary<string, TokenType>(StringComparer.Ordinal);
        foreach (string op in new[] { "^", "*", "/", "+", "-", "#", "@", "&", "|" })
        {
            tokens.Add(op, TokenType.Operator);
        }

        tokens.Add("(", TokenType.LeftParen);
        tokens.Add(")", TokenType.RightParen);
        tokens.Add(",", TokenType.FunctionArgSeparator);
        foreach (string function in Function.BuiltInNames)
        {
            tokens.Add(function, TokenType.Function);
        }

        foreach (string preset in PresetFunctionNames.All)
        {
            tokens.Add(preset, TokenType.Function);
        }

        return tokens;
    }
}

/// <summary>A token holding one value: a number (<see cref="FixedPoint"/>) or a word (<see cref="string"/>).</summary>
public class Token<T> : Token
{
    public Token()
    {
    }

    public Token(T value) => Value = value;

    public T Value { get; set; } = default!;

    /// <summary>A number token is a number; a word token is what the word table says.</summary>
    public override TokenType GetTokenType() =>
        typeof(T) == typeof(string) ? TypeOfWord((string)(object)Value!) : TokenType.Number;

    public override string ToString() => Value?.ToString() ?? string.Empty;
}
