/*
 * Plugs into the serializer settings that BattleViewConfigs builds: the serializer calls
 * CanConvert with a field's type and hands vector and colour values to ReadJson, which collects
 * the members by letter in a small buffer and builds the value from it.
 */
using Newtonsoft.Json;
using Quarn.SkillEditor.Runtime.Serialization;
using RunaEngine;

namespace Battle.View.Base;

/// <summary>
/// Reads an engine vector from {"x", "y", "z"} and a colour from {"r", "g", "b", "a"}: each member a number,
/// a missing member 0, any other member skipped. Reading only: the view never writes its settings.
/// </summary>
internal sealed class EngineValueJsonConverter : JsonConverter
{
    public static readonly EngineValueJsonConverter Instance = new();

    public override bool CanWrite => false;

    public override bool CanConvert(Type objectType) => objectType == typeof(Vector3) || objectType == typeof(Color);

    public override object ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        bool vector = objectType == typeof(Vector3);
        if (reader.TokenType == JsonToken.Null)
        {
            // An explicit null gives the zero value, the same as a setting the text lacks.
            return vector ? default(Vector3) : default(Color);
        }

        if (reader.TokenType != JsonToken.StartObject)
        {
            throw new JsonSerializationException(
                "Expected an object for " + (vector ? "a vector" : "a colour") + ", got " + reader.TokenType + ". Path '" + reader.Path + "'.");
        }

        Span<float> parts = stackalloc float[4];
        string names = vector ? "xyz" : "rgba";
        while (reader.Read() && reader.TokenType == JsonToken.PropertyName)
        {
            string name = (string)reader.Value!;
            // The letter's position is its slot in the buffer, in either case: "G" gives 1 for a
            // colour, while "g" in a vector or "red" gives -1.
            int at = name.Length == 1 ? names.IndexOf(char.ToLowerInvariant(name[0])) : -1;
            reader.Read();
            if (at < 0)
            {
                // Skip passes over a nested object or array whole, so the loop's next read lands
                // on a member name or the closing brace.
                reader.Skip();
                continue;
            }

            // A repeated member overwrites its slot, so the last one wins.
            parts[at] = SingleTextConverter.Instance.ReadJson(reader, typeof(float), 0f, false, serializer);
        }

        return vector ? new Vector3(parts[0], parts[1], parts[2]) : new Color(parts[0], parts[1], parts[2], parts[3]);
    }

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) => throw new NotSupportedException();
}
