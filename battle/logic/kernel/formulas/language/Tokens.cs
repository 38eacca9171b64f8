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

    // Caches of what the process-wide tables said about this token. Table entries never change once present, so
    // a found answer stays true; a word that was absent is looked up again every time.
    private protected TokenType _foundType;
    internal OperatorInfoEntry? _operatorInfo;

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

    /// <summary>Looks a word up in the word table.</summary>
    internal static bool TryGetWordType(string word, out TokenType type)
    {
        lock (_lock)
        {
            return validTokens.TryGetValue(word, out type);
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
    private T _value = default!;

    public Token()
    {
    }

    public Token(T value) => _value = value;

    /// <summary>
    /// The token's value. Only the evaluation's own result tokens are ever written, inside this assembly; a token
    /// of the lexer's cache keeps the value it was made with.
    /// </summary>
    public T Value
    {
        get => _value;
        internal set
        {
            _value = value;
            _foundType = TokenType.None;
            _operatorInfo = null;
        }
    }

    /// <summary>A number token is a number; a word token is what the word table says, or a number when it is unlisted.</summary>
    public override TokenType GetTokenType()
    {
        if (typeof(T) != typeof(string))
        {
            return TokenType.Number;
        }

        if (_foundType != TokenType.None)
        {
            return _foundType;
        }

        if (TryGetWordType((string)(object)Value!, out TokenType type))
        {
            _foundType = type;
            return type;
        }

        return TokenType.Number;
    }

    public override string ToString() => Value?.ToString() ?? string.Empty;
}
