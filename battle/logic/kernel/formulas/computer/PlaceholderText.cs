using System.Globalization;
using System.Text;
using nLoom.Core.ObjectPools;
using nLoom.Core.ObjectPools.Builtin;

namespace Battle.Logic.Common.Formulas;

/// <summary>
/// Fills the "{n}" placeholders of a content text: an opening brace, a decimal index, a closing brace. Only
/// placeholders whose index is below the count are replaced; everything else, other braces included, is kept as
/// written. The text is never used as a format string.
/// </summary>
public static class PlaceholderText
{
    /// <summary>The text with each "{i}", i below <paramref name="count"/>, replaced by <paramref name="valueText"/>(state, i).</summary>
    public static string Fill<TState>(string text, int count, TState state, Func<TState, int, string> valueText)
    {
        ArgumentNullException.ThrowIfNull(text);
        StringBuilder? builder = null;
        int copied = 0;
        int search = 0;
        while (search < text.Length)
        {
            int open = text.IndexOf('{', search);
            if (open < 0)
            {
                break;
            }

            if (TryReadPlaceholder(text, open, out int index, out int end) && index < count)
            {
                builder ??= ObjectPool<StringBuilder, StringBuilderAllocator>.Shared.Get();
                builder.Append(text, copied, open - copied).Append(valueText(state, index));
                copied = end;
                search = end;
            }
            else
            {
                search = open + 1;
            }
        }

        if (builder == null)
        {
            return text;
        }

        builder.Append(text, copied, text.Length - copied);
        string filled = builder.ToString();
        ObjectPool<StringBuilder, StringBuilderAllocator>.Shared.Return(builder);
        return filled;
    }

    /// <summary>Reads "{digits}" at <paramref name="open"/>; <paramref name="end"/> is the position after the "}".</summary>
    internal static bool TryReadPlaceholder(string text, int open, out int index, out int end)
    {
        index = 0;
        end = open + 1;
        while (end < text.Length && char.IsAsciiDigit(text[end]))
        {
            end++;
        }

        int digits = end - open - 1;
        // "{7}" is a placeholder; "{07}" is not, as no index is written with a leading zero.
        if (digits == 0 || digits > 9 || (digits > 1 && text[open + 1] == '0') || end >= text.Length || text[end] != '}')
        {
            return false;
        }

        index = int.Parse(text.AsSpan(open + 1, digits), NumberStyles.None, CultureInfo.InvariantCulture);
        end++;
        return true;
    }
}
