using nLoom.Core.Base;
using nLoom.Lockstep.Core;

namespace Battle.Logic.Base.ShuntingYardAlgorithm;

/// <summary>The operation of an operator on its left operand x and right operand y.</summary>
public delegate FixedPoint EvaluationDelegate(FixedPoint x, FixedPoint y);

/// <summary>
/// A short-lived view of one operator word token, taken from the logic's pool: its precedence, associativity and
/// operation come from the process-wide operator table.
/// </summary>
public class Operator : BaseObject<Token>
{
    public const string Left = "left";
    public const string Right = "right";

    private static readonly object LockObject = new();

    // Text to (precedence, associativity, operation); built once, never changed.
    private static readonly Dictionary<string, OperatorInfoEntry> OperatorInfo = CreateOperatorInfo();

    private OperatorInfoEntry? _info;

    public Token? Op { get; private set; }

    public int Precedence => Info.Precedence;

    public string Associativity => Info.Associativity;

    public EvaluationDelegate Operation => Info.Operation;

    private OperatorInfoEntry Info => _info ?? throw new InvalidOperationException("The operator view holds no operator.");

    protected override void OnCreate(Token token)
    {
        Op = token;
        _info = Lookup(token);
    }

    protected override void OnDestroy()
    {
        Op = null;
        _info = null;
    }

    /// <summary>The table entry of an operator token; a word typed as an operator but absent from the table is refused.</summary>
    internal static OperatorInfoEntry Lookup(Token token)
    {
        OperatorInfoEntry? known = token._operatorInfo;
        if (known != null)
        {
            return known;
        }

        string text = (token is Token<string> word ? word.Value : token.ToString()) ?? string.Empty;
        lock (LockObject)
        {
            if (OperatorInfo.TryGetValue(text, out OperatorInfoEntry? entry))
            {
                token._operatorInfo = entry;
                return entry;
            }
        }

        throw new FormulaSyntaxException("Invalid operator, " + text);
    }

    private static Dictionary<string, OperatorInfoEntry> CreateOperatorInfo() => new(StringComparer.Ordinal)
    {
        ["#"] = new(5, Right, static (x, _) => -x, IsUnary: true),
        ["@"] = new(5, Right, static (x, _) => x, IsUnary: true),
        ["^"] = new(4, Right, static (x, y) => FixedMath.Pow(x, y)),
        ["*"] = new(3, Left, static (x, y) => x * y),
        ["/"] = new(3, Left, static (x, y) => x / y),
        ["+"] = new(2, Left, static (x, y) => x + y),
        ["-"] = new(2, Left, static (x, y) => x - y),
        ["&"] = new(2, Left, static (x, y) => FixedPoint.FromRaw(x.RawValue & y.RawValue)),
        ["|"] = new(2, Left, static (x, y) => FixedPoint.FromRaw(x.RawValue | y.RawValue)),
    };
}

/// <summary>One row of the operator table.</summary>
internal sealed record OperatorInfoEntry(int Precedence, string Associativity, EvaluationDelegate Operation, bool IsUnary = false);
