using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Battle.Logic.Base.ShuntingYardAlgorithm;
using nLoom.Lockstep.Core;

namespace Battle.Logic.Common.Formulas;

/// <summary>
/// The level script's condition expressions: "{n}" stands for the result (1 or 0) of the n-th condition, and the
/// filled text is evaluated by the formula language with an empty function table.
/// </summary>
public static class ConditionExpression
{
    private static readonly Func<IReadOnlyList<bool>, int, string> ResultText = static (results, index) => results[index] ? "1" : "0";

    /// <summary>
    /// Replaces each "{n}" by the n-th result. False, with the reason, when a placeholder names a condition that
    /// does not exist or a brace stands alone: the text cannot be filled.
    /// </summary>
    public static bool TryFill(string expression, IReadOnlyList<bool> results, [NotNullWhen(true)] out string? filled, [NotNullWhen(false)] out string? error)
    {
        ArgumentNullException.ThrowIfNull(expression);
        ArgumentNullException.ThrowIfNull(results);
        for (int i = 0; i < expression.Length; i++)
        {
            char c = expression[i];
            if (c == '}')
            {
                return Refuse("a \"}\" at position " + i.ToString(CultureInfo.InvariantCulture) + " closes no placeholder", out filled, out error);
            }

            if (c != '{')
            {
                continue;
            }

            if (!PlaceholderText.TryReadPlaceholder(expression, i, out int index, out int end))
            {
                return Refuse("a \"{\" at position " + i.ToString(CultureInfo.InvariantCulture) + " opens no placeholder", out filled, out error);
            }

            if (index >= results.Count)
            {
                return Refuse("placeholder {" + index.ToString(CultureInfo.InvariantCulture) + "} names no condition", out filled, out error);
            }

            i = end - 1;
        }

        filled = PlaceholderText.Fill(expression, results.Count, results, ResultText);
        error = null;
        return true;
    }

    /// <summary>The value of a filled expression; errors of the language are raised as it raises them.</summary>
    public static FixedPoint Evaluate(LogicContexts contexts, string filled)
    {
        var pool = contexts.ObjectPool<Function>();
        Function functions = pool.Get();
        functions.Reset();
        try
        {
            return Evaluator.EvaluateText(contexts, filled, functions);
        }
        finally
        {
            pool.Return(functions);
        }
    }

    private static bool Refuse(string reason, out string? filled, out string? error)
    {
        filled = null;
        error = reason;
        return false;
    }
}
