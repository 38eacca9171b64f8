using System.Globalization;
using nLoom.Lockstep.Core;

namespace Battle.Logic.Common.Formulas;

/// <summary>
/// Turns a formula text into the text to evaluate: the fighter words become their selector numbers (cached per
/// raw text, process-wide), then the "{n}" placeholders receive the parameter values.
/// </summary>
public static class FormulaPreprocessor
{
    /// <summary>Placeholders "{0}" to "{29}" are filled; "{30}" and above stay as written.</summary>
    public const int MaxFormulaParamCount = 30;

    private static readonly object LockObject = new();

    /// <summary>The fighter words, replaced by their position in this list.</summary>
    public static readonly IReadOnlyList<string> Placeholders = ["self", "target"];

    private static readonly Dictionary<string, string> Formulas = new(StringComparer.Ordinal);

    // "{0}" to "{29}".
    private static readonly string[] ParameterPlaceholders = CreateParameterPlaceholders();

    public static string Process(string formula, ReadOnlySpan<FixedPoint> args)
    {
        ArgumentNullException.ThrowIfNull(formula);
        string text = TransferPlaceholders(formula);
        if (args.IsEmpty)
        {
            return text;
        }

        // One placeholder after the other over the whole text, so that a value completing a placeholder of a later
        // index ("{{0}}" with 1 in position 0 gives "{1}") is filled in its turn.
        int count = Math.Min(args.Length, MaxFormulaParamCount);
        for (int i = 0; i < count; i++)
        {
            string placeholder = ParameterPlaceholders[i];
            if (text.Contains(placeholder, StringComparison.Ordinal))
            {
                text = text.Replace(placeholder, FormatParameter(args[i]), StringComparison.Ordinal);
            }
        }

        return text;
    }

    /// <summary>
    /// A parameter as the lexer reads it back: the 7-significant-digit text of its single-precision value. Values
    /// that this text writes with an exponent ("1.234568E+07", "1E-05") are written as the same decimal without one,
    /// since the lexer splits at the exponent's sign; the number read back is the same.
    /// </summary>
    public static string FormatParameter(FixedPoint value)
    {
        string text = value.ToString();
        if (text.Contains('E', StringComparison.Ordinal))
        {
            text = decimal.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
        }

        return text;
    }

    private static string[] CreateParameterPlaceholders()
    {
        var placeholders = new string[MaxFormulaParamCount];
        for (int i = 0; i < placeholders.Length; i++)
        {
            placeholders[i] = "{" + i.ToString(CultureInfo.InvariantCulture) + "}";
        }

        return placeholders;
    }

    private static string TransferPlaceholders(string formula)
    {
        lock (LockObject)
        {
            if (Formulas.TryGetValue(formula, out string? transferred))
            {
                return transferred;
            }

            string text = formula;
            for (int i = 0; i < Placeholders.Count; i++)
            {
                text = text.Replace(Placeholders[i], i.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
            }

            Formulas.Add(formula, text);
            return text;
        }
    }
}
