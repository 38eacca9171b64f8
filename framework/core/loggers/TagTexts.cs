using System.Globalization;

namespace nLoom.Core.Loggers;

/// <summary>
/// The tag part of lines: the tag format applied to a tag name, made once per name and format instead of for every
/// line. A small table of slots, each holding the last name formatted into it; a name that meets another in its
/// slot is formatted again. A format the platform rejects gives an empty text. Thread-safe: a slot holds a
/// finished entry or none.
/// </summary>
internal static class TagTexts
{
    private const int Slots = 64;
    private static readonly Entry?[] Table = new Entry?[Slots];

    /// <summary>The text of tag <paramref name="name"/> under tag format <paramref name="format"/>.</summary>
    public static string Of(string format, string? name)
    {
        int slot = name == null || name.Length == 0 ? 0 : ((name.Length * 31) + (name[0] * 7) + name[^1]) & (Slots - 1);
        Entry? entry = Table[slot];
        if (entry == null || !ReferenceEquals(entry.Format, format) || !string.Equals(entry.Name, name, StringComparison.Ordinal))
        {
            entry = new Entry(format, name, Apply(format, name));
            Table[slot] = entry;
        }

        return entry.Text;
    }

    private static string Apply(string format, string? name)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, name);
        }
        catch (FormatException)
        {
            return string.Empty;
        }
    }

    private sealed class Entry(string format, string? name, string text)
    {
        public readonly string Format = format;
        public readonly string? Name = name;
        public readonly string Text = text;
    }
}
