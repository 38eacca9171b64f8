using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;
using Quarn.SkillEditor.Runtime.Serialization;

namespace Battle.Com.Json;

/// <summary>The JSON settings of the battle model's texts.</summary>
public static class BattleJson
{
    /// <summary>
    /// Compact JSON without type tags, every member written; reading ignores unknown members and treats "$" members
    /// as ordinary (unknown) ones, so no metadata in the text is acted on. Single-precision members (positions and
    /// sizes of the tile grid, skill timing data) are read from the number's text in one rounding.
    /// </summary>
    public static JsonSerializerSettings PlainSettings() => new()
    {
        Formatting = Formatting.None,
        TypeNameHandling = TypeNameHandling.None,
        MetadataPropertyHandling = MetadataPropertyHandling.Ignore,
        NullValueHandling = NullValueHandling.Include,
        DefaultValueHandling = DefaultValueHandling.Include,
        DateParseHandling = DateParseHandling.None,
        CheckAdditionalContent = true,
        Culture = CultureInfo.InvariantCulture,
        FloatParseHandling = FloatParseHandling.Decimal,
        Converters = { SingleTextConverter.Instance },
    };

    /// <summary>Compact JSON whose objects carry a "$type" tag resolved through the given allow-list binder.</summary>
    public static JsonSerializerSettings TaggedSettings(ISerializationBinder binder)
    {
        var settings = PlainSettings();
        settings.TypeNameHandling = TypeNameHandling.Objects;
        settings.MetadataPropertyHandling = MetadataPropertyHandling.Default;
        settings.SerializationBinder = binder;
        return settings;
    }
}

/// <summary>
/// Writes a list of 32-bit integers as {"$type": list tag, "$values": [...]} and reads that form or a plain array.
/// The tag is never used to choose a type.
/// </summary>
public sealed class TaggedIntListConverter : JsonConverter<List<int>>
{
    /// <summary>The tag that stored records carry for a list of 32-bit integers.</summary>
    public const string ListTypeTag = "System.Collections.Generic.List`1[[System.Int32, mscorlib]], mscorlib";

    public override void WriteJson(JsonWriter writer, List<int>? value, JsonSerializer serializer)
    {
        if (value is null)
        {
            writer.WriteNull();
            return;
        }

        writer.WriteStartObject();
        writer.WritePropertyName("$type");
        writer.WriteValue(ListTypeTag);
        writer.WritePropertyName("$values");
        writer.WriteStartArray();
        foreach (var item in value)
        {
            writer.WriteValue(item);
        }

        writer.WriteEndArray();
        writer.WriteEndObject();
    }

    public override List<int>? ReadJson(JsonReader reader, Type objectType, List<int>? existingValue, bool hasExistingValue,
        JsonSerializer serializer)
    {
        var result = existingValue ?? new List<int>();
        switch (reader.TokenType)
        {
            case JsonToken.Null:
                return result;
            case JsonToken.StartArray:
                ReadValues(reader, result);
                return result;
            case JsonToken.StartObject:
                var found = false;
                while (reader.Read() && reader.TokenType == JsonToken.PropertyName)
                {
                    var name = (string)reader.Value!;
                    reader.Read();
                    if (name == "$values")
                    {
                        ExpectArray(reader);
                        ReadValues(reader, result);
                        found = true;
                    }
                    else
                    {
                        reader.Skip();
                    }
                }

                return found ? result : throw new JsonSerializationException("Integer list object without $values.");
            default:
                throw new JsonSerializationException("Unexpected token for an integer list: " + reader.TokenType);
        }
    }

    private static void ExpectArray(JsonReader reader)
    {
        if (reader.TokenType != JsonToken.StartArray)
        {
            throw new JsonSerializationException("$values must be an array.");
        }
    }

    private static void ReadValues(JsonReader reader, List<int> result)
    {
        while (reader.Read() && reader.TokenType != JsonToken.EndArray)
        {
            if (reader.TokenType != JsonToken.Integer)
            {
                throw new JsonSerializationException("Integer list holds a non-integer: " + reader.TokenType);
            }

            result.Add(Convert.ToInt32(reader.Value, CultureInfo.InvariantCulture));
        }
    }
}
