using System.Runtime.CompilerServices;
using System.Text;

namespace nLoom.Core.Loggers;

/// <summary>
/// The parsed form of the texts of lines with arguments, looked up by the text object: a call site passes one
/// literal, so its text is parsed once and not again for every line. A small table of slots, each holding the
/// last text parsed into it; a text that meets another in its slot is parsed again. Thread-safe: a slot holds a
/// finished object or none.
/// </summary>
internal static class ParsedFormats
{
    private const int Slots = 256;
    private static readonly CompositeFormat?[] Table = new CompositeFormat?[Slots];

    /// <summary>The parsed <paramref name="text"/>; a malformed text raises the platform's format error.</summary>
    public static CompositeFormat Of(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
#pragma warning disable RS0030 // a slot of the text object within this process; nothing orders by it
        int slot = RuntimeHelpers.GetHashCode(text) & (Slots - 1);
#pragma warning restore RS0030
        CompositeFormat? format = Table[slot];
        if (format == null || !ReferenceEquals(format.Format, text))
        {
            format = CompositeFormat.Parse(text);
            Table[slot] = format;
        }

        return format;
    }
}
