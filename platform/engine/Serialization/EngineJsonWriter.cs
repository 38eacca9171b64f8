using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace RunaEngine;

/// <summary>
/// The engine's documents are written by <see cref="Utf8JsonWriter"/> with bytes that never change: no spaces,
/// members in the order they are written, numbers in their shortest round-trip form, NaN and the infinities as
/// the strings "NaN", "Infinity" and "-Infinity", and only the characters JSON requires escaped. Signatures are
/// computed over these bytes, so the rules are pinned by tests over every kind of document.
/// </summary>
internal static class EngineJsonWriter
{
    private static readonly JsonWriterOptions Options = new() { Encoder = RequiredEscapes.Instance };

    /// <summary>A writer of one document into <paramref name="output"/>.</summary>
    public static Utf8JsonWriter Create(ArrayBufferWriter<byte> output) => new(output, Options);

    /// <summary>The document written so far (the writer is flushed first).</summary>
    public static ReadOnlySpan<byte> Written(this Utf8JsonWriter json, ArrayBufferWriter<byte> output)
    {
        json.Flush();
        return output.WrittenSpan;
    }

    public static byte[] ToBytes(this Utf8JsonWriter json, ArrayBufferWriter<byte> output) => json.Written(output).ToArray();

    public static string ToText(this Utf8JsonWriter json, ArrayBufferWriter<byte> output) => Encoding.UTF8.GetString(json.Written(output));

    public static void WriteFloatValue(this Utf8JsonWriter json, float value)
    {
        if (float.IsFinite(value)) json.WriteNumberValue(value);
        else json.WriteStringValue(NonFinite(value));
    }

    public static void WriteFloatValue(this Utf8JsonWriter json, double value)
    {
        if (double.IsFinite(value)) json.WriteNumberValue(value);
        else json.WriteStringValue(NonFinite(value));
    }

    public static void WriteFloat(this Utf8JsonWriter json, string name, float value)
    {
        json.WritePropertyName(name);
        json.WriteFloatValue(value);
    }

    /// <summary>An object of float members, in the order given.</summary>
    public static void WriteFloats(this Utf8JsonWriter json, params ReadOnlySpan<(string Name, float Value)> members)
    {
        json.WriteStartObject();
        foreach ((string name, float value) in members) json.WriteFloat(name, value);
        json.WriteEndObject();
    }

    private static string NonFinite(double value) => double.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity";

    /// <summary>
    /// Escapes only the quote, the backslash and the control characters (the short forms where JSON has them, else
    /// "\u" and four lower-case hex digits); every other character is written as it is, in UTF-8. The writer puts
    /// U+FFFD in place of a lone surrogate, as an UTF-8 encoder does.
    /// </summary>
    private sealed class RequiredEscapes : JavaScriptEncoder
    {
        public static readonly RequiredEscapes Instance = new();

        public override int MaxOutputCharactersPerInputCharacter => 6;

        public override bool WillEncode(int unicodeScalar) => unicodeScalar < 0x20 || unicodeScalar == '"' || unicodeScalar == '\\';

        // The first character to escape, or the first lone surrogate (for the writer to replace).
        public override unsafe int FindFirstCharacterToEncode(char* text, int textLength)
        {
            for (int i = 0; i < textLength; i++)
            {
                char c = text[i];
                if (c < 0x20 || c == '"' || c == '\\') return i;
                if (!char.IsSurrogate(c)) continue;
                if (!char.IsHighSurrogate(c) || i + 1 == textLength || !char.IsLowSurrogate(text[i + 1])) return i;
                i++;
            }

            return -1;
        }

        public override unsafe bool TryEncodeUnicodeScalar(int unicodeScalar, char* buffer, int bufferLength, out int numberOfCharactersWritten)
        {
            ReadOnlySpan<char> text = unicodeScalar switch
            {
                '"' => "\\\"",
                '\\' => "\\\\",
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                '\b' => "\\b",
                '\f' => "\\f",
                < 0x20 => "\\u" + unicodeScalar.ToString("x4", CultureInfo.InvariantCulture),
                _ => char.ConvertFromUtf32(unicodeScalar),
            };
            numberOfCharactersWritten = 0;
            if (text.Length > bufferLength) return false;
            text.CopyTo(new Span<char>(buffer, bufferLength));
            numberOfCharactersWritten = text.Length;
            return true;
        }
    }
}
