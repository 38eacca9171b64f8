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

    // The filled texts by transferred text, one per combination of parameter values met so far, at most
    // MaxFilledPerText of them (parameters changed in a battle, by skill-data changes, could otherwise add
    // combinations for the life of the process, each looked through on every fill); never emptied, like the
    // language's cache of texts. Guarded by LockObject.
    private static readonly Dictionary<string, List<FilledText>> Filled = new(StringComparer.Ordinal);

    private const int MaxFilledPerText = 64;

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

        // The filled text depends only on the transferred text and the values of the positions it may fill, so
        // each combination is filled once and kept: an effect applied again with the same parameters builds no text.
        ReadOnlySpan<FixedPoint> used = args[..Math.Min(args.Length, MaxFormulaParamCount)];
        lock (LockObject)
        {
            if (Filled.TryGetValue(text, out List<FilledText>? variants))
            {
                foreach (FilledText variant in variants)
                {
                    if (used.SequenceEqual(variant.Args))
                    {
                        return variant.Text;
                    }
                }
            }
        }

        string filled = Fill(text, used);
        lock (LockObject)
        {
            if (!Filled.TryGetValue(text, out List<FilledText>? variants))
            {
                variants = [];
                Filled.Add(text, variants);
            }

            if (variants.Count < MaxFilledPerText)
            {
                variants.Add(new FilledText(used.ToArray(), filled));
            }
        }

        return filled;
    }

    private static string Fill(string text, ReadOnlySpan<FixedPoint> args)
    {
        // One placeholder after the other over the whole text, so that a value completing a placeholder of a later
        // index ("{{0}}" with 1 in position 0 gives "{1}") is filled in its turn.
        int count = args.Length;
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

    private sealed record FilledText(FixedPoint[] Args, string Text);
}
