using System.Globalization;
using Newtonsoft.Json;

namespace Quarn.SkillEditor.Runtime.Serialization;

/// <summary>
/// Reads a JSON number into a single-precision member by one correctly rounded conversion of its decimal text.
/// The reader's own path goes through double and then float, which rounds twice: "1.00000005960464478" would
/// become 1.0 instead of the float just above it. Needs a reader that keeps floating numbers as decimals
/// (<see cref="FloatParseHandling.Decimal"/>), whose range (about ±7.9E+28, finer than 1E-28 reads as 0) then
/// bounds the numbers a definition file may hold. Writing is left to the writer (shortest round-trip text).
/// </summary>
public sealed class SingleTextConverter : JsonConverter<float>
{
    public static readonly SingleTextConverter Instance = new();

    public override bool CanWrite => false;

    public override float ReadJson(JsonReader reader, Type objectType, float existingValue, bool hasExistingValue, JsonSerializer serializer)
    {
        switch (reader.TokenType)
        {
            case JsonToken.Float when reader.Value is double number:
                return (float)number;
            case JsonToken.Float:
            case JsonToken.Integer:
                return Parse(Convert.ToString(reader.Value, CultureInfo.InvariantCulture), reader);
            case JsonToken.String:
                return Parse((string?)reader.Value, reader);
            default:
                throw new JsonSerializationException(
                    "Expected a number for a single-precision member, got " + reader.TokenType + ". Path '" + reader.Path + "'.");
        }
    }

    public override void WriteJson(JsonWriter writer, float value, JsonSerializer serializer) => throw new NotSupportedException();

    private static float Parse(string? text, JsonReader reader) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new JsonSerializationException("Not a single-precision number: '" + text + "'. Path '" + reader.Path + "'.");
}
