using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Battle.Logic.Base.AI.config;

/// <summary>
/// A tree as a behaviour-tree editor exports it: title, description, root id, properties and nodes. Other members
/// of the export are ignored. Read-only once read, so many trees may be loaded from one description.
/// </summary>
[JsonConverter(typeof(BehaviorTreeCfgConverter))]
public sealed class BehaviorTreeCfg
{
    public string Title { get; init; } = string.Empty;

    public string Description { get; init; } = string.Empty;

    public string Root { get; init; } = string.Empty;

    /// <summary>The tree's properties as read, in file order. Shared by every tree loaded from here: never changed.</summary>
    public IReadOnlyDictionary<string, JToken> Properties { get; init; } = new OrderedDictionary<string, JToken>();

    /// <summary>The members of "nodes" in file order (their keys are not used; each node's own id is).</summary>
    public IReadOnlyList<BehaviorNodeCfg> Nodes { get; init; } = [];

    /// <summary>Reads a tree from JSON text; the empty text gives none.</summary>
    /// <exception cref="JsonException">The text is not such a tree.</exception>
    public static BehaviorTreeCfg? FromJson(string json)
    {
        using var reader = new JsonTextReader(new StringReader(json));
        BehaviorTreeCfg? tree = BehaviorTreeCfgConverter.ReadTree(reader);
        // Reading on to the end makes the reader refuse anything but comments after the tree.
        while (reader.Read())
        {
        }

        return tree;
    }
}

/// <summary>One node of a tree description.</summary>
public sealed class BehaviorNodeCfg
{
    public string Id { get; init; } = string.Empty;

    /// <summary>The node class name, looked up in the node factory.</summary>
    public string Name { get; init; } = string.Empty;

    public string Title { get; init; } = string.Empty;

    public string Description { get; init; } = string.Empty;

    /// <summary>The node's settings as texts: a JSON number or boolean is its text as written in the file.</summary>
    public IReadOnlyDictionary<string, string> Properties { get; init; } = new OrderedDictionary<string, string>();

    /// <summary>Held by the node; read by no node.</summary>
    public IReadOnlyDictionary<string, string> Parameters { get; init; } = new OrderedDictionary<string, string>();

    /// <summary>The id of a decorator's child; empty when absent.</summary>
    public string Child { get; init; } = string.Empty;

    /// <summary>The ids of a composite's children, in order.</summary>
    public IReadOnlyList<string> Children { get; init; } = [];

    /// <summary>The property text, or <paramref name="defaultValue"/> when the key is absent.</summary>
    public string GetString(string key, string defaultValue) =>
        Properties.TryGetValue(key, out string? text) ? text : defaultValue;

    /// <summary>
    /// The property text as a decimal 32-bit signed integer (optional sign, blanks around it allowed), or
    /// <paramref name="defaultValue"/> when the key is absent.
    /// </summary>
    /// <exception cref="FormatException">The text is not such an integer.</exception>
    public int GetInt32(string key, int defaultValue)
    {
        if (!Properties.TryGetValue(key, out string? text))
        {
            return defaultValue;
        }

        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)
            ? value
            : throw new FormatException("Behavior node '" + Id + "': property '" + key + "' is not a 32-bit integer: \"" + text + "\"");
    }
}

/// <summary>
/// Reads tree descriptions token by token, whatever settings the serializer that calls it has: type tags are plain
/// members (ignored, or kept as texts inside properties), node settings keep the exact text of numbers, and texts
/// that look like dates stay texts.
/// </summary>
internal sealed class BehaviorTreeCfgConverter : JsonConverter<BehaviorTreeCfg>
{
    public override bool CanWrite => false;

    public override BehaviorTreeCfg? ReadJson(JsonReader reader, Type objectType, BehaviorTreeCfg? existingValue, bool hasExistingValue, JsonSerializer serializer) =>
        ReadTree(reader);

    public override void WriteJson(JsonWriter writer, BehaviorTreeCfg? value, JsonSerializer serializer) =>
        throw new NotSupportedException();

    internal static BehaviorTreeCfg? ReadTree(JsonReader reader)
    {
        if (reader.TokenType is JsonToken.None or JsonToken.Comment && !Next(reader))
        {
            return null;
        }

        if (reader.TokenType == JsonToken.Null)
        {
            return null;
        }

        string title = string.Empty, description = string.Empty, root = string.Empty;
        OrderedDictionary<string, JToken> properties = new(StringComparer.Ordinal);
        OrderedDictionary<string, BehaviorNodeCfg> nodes = new(StringComparer.Ordinal);
        foreach (string member in Members(reader, "A behavior tree"))
        {
            switch (member)
            {
                case "title": title = ReadText(reader); break;
                case "description": description = ReadText(reader); break;
                case "root": root = ReadText(reader); break;
                case "properties": properties = ReadValues(reader); break;
                case "nodes":
                    nodes = new OrderedDictionary<string, BehaviorNodeCfg>(StringComparer.Ordinal);
                    Next(reader);
                    if (reader.TokenType == JsonToken.Null)
                    {
                        break;
                    }

                    foreach (string key in Members(reader, "\"nodes\""))
                    {
                        // A repeated key replaces the earlier member in its place, as in any JSON object.
                        Next(reader);
                        nodes[key] = ReadNode(reader);
                    }

                    break;
                default: Skip(reader); break;
            }
        }

        return new BehaviorTreeCfg
        {
            Title = title,
            Description = description,
            Root = root,
            Properties = properties,
            Nodes = [.. nodes.Values],
        };
    }

    private static BehaviorNodeCfg ReadNode(JsonReader reader)
    {
        string id = string.Empty, name = string.Empty, title = string.Empty, description = string.Empty, child = string.Empty;
        OrderedDictionary<string, string> properties = new(StringComparer.Ordinal), parameters = new(StringComparer.Ordinal);
        List<string> children = [];
        foreach (string member in Members(reader, "A behavior tree node"))
        {
            switch (member)
            {
                case "id": id = ReadText(reader); break;
                case "name": name = ReadText(reader); break;
                case "title": title = ReadText(reader); break;
                case "description": description = ReadText(reader); break;
                case "child": child = ReadText(reader); break;
                case "properties": properties = ReadTexts(reader); break;
                case "parameters": parameters = ReadTexts(reader); break;
                case "children":
                    children = [];
                    Next(reader);
                    if (reader.TokenType == JsonToken.Null)
                    {
                        break;
                    }

                    if (reader.TokenType != JsonToken.StartArray)
                    {
                        throw Unexpected(reader, "\"children\" is a list of node ids");
                    }

                    while (true)
                    {
                        string? childId = ReadAsText(reader);
                        if (reader.TokenType == JsonToken.EndArray)
                        {
                            break;
                        }

                        // The reader gives no token at the end of the input: a cut-off list ends here, instead of
                        // reading empty ids for ever.
                        if (reader.TokenType == JsonToken.None)
                        {
                            throw Unexpected(reader, "\"children\" ends with ']'");
                        }

                        children.Add(childId ?? string.Empty);
                    }

                    break;
                default: Skip(reader); break;
            }
        }

        return new BehaviorNodeCfg
        {
            Id = id,
            Name = name,
            Title = title,
            Description = description,
            Properties = properties,
            Parameters = parameters,
            Child = child,
            Children = children,
        };
    }

    /// <summary>A name-to-text map; a member whose value is null is left out, like an absent one.</summary>
    private static OrderedDictionary<string, string> ReadTexts(JsonReader reader)
    {
        var texts = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        Next(reader);
        if (reader.TokenType == JsonToken.Null)
        {
            return texts;
        }

        foreach (string key in Members(reader, "A node's \"properties\" or \"parameters\""))
        {
            string? text = ReadAsText(reader);
            if (text is null)
            {
                texts.Remove(key);
            }
            else
            {
                texts[key] = text;
            }
        }

        return texts;
    }

    /// <summary>A name-to-value map of plain JSON values, read as they stand (no dates, numbers as decimal).</summary>
    private static OrderedDictionary<string, JToken> ReadValues(JsonReader reader)
    {
        DateParseHandling dates = reader.DateParseHandling;
        FloatParseHandling floats = reader.FloatParseHandling;
        reader.DateParseHandling = DateParseHandling.None;
        reader.FloatParseHandling = FloatParseHandling.Decimal;
        try
        {
            var values = new OrderedDictionary<string, JToken>(StringComparer.Ordinal);
            Next(reader);
            if (reader.TokenType == JsonToken.Null)
            {
                return values;
            }

            foreach (string key in Members(reader, "The tree's \"properties\""))
            {
                Next(reader);
                values[key] = JToken.ReadFrom(reader);
            }

            return values;
        }
        finally
        {
            reader.DateParseHandling = dates;
            reader.FloatParseHandling = floats;
        }
    }

    /// <summary>
    /// The member names of the object the reader stands at, leaving the reader on each name; the caller reads or
    /// skips the value before asking for the next name.
    /// </summary>
    private static IEnumerable<string> Members(JsonReader reader, string what)
    {
        if (reader.TokenType != JsonToken.StartObject)
        {
            throw Unexpected(reader, what + " is a JSON object");
        }

        while (Next(reader) && reader.TokenType == JsonToken.PropertyName)
        {
            yield return (string)reader.Value!;
        }

        if (reader.TokenType != JsonToken.EndObject)
        {
            throw Unexpected(reader, what + " ends with '}'");
        }
    }

    /// <summary>A text member: strings as they stand, numbers and booleans as written, null as the empty text.</summary>
    private static string ReadText(JsonReader reader) => ReadAsText(reader) ?? string.Empty;

    // The reader's own string read gives a number or a boolean as the text written in the file, and a string
    // without date parsing; objects and lists are refused.
    private static string? ReadAsText(JsonReader reader)
    {
        try
        {
            return reader.ReadAsString();
        }
        catch (JsonReaderException e)
        {
            throw new JsonSerializationException(
                "A behavior tree member must be a text, a number or a boolean, path '" + reader.Path + "': " + e.Message, e);
        }
    }

    private static void Skip(JsonReader reader)
    {
        Next(reader);
        reader.Skip();
    }

    private static bool Next(JsonReader reader)
    {
        while (reader.Read())
        {
            if (reader.TokenType != JsonToken.Comment)
            {
                return true;
            }
        }

        return false;
    }

    private static JsonSerializationException Unexpected(JsonReader reader, string expected) =>
        new(expected + "; found " + reader.TokenType + " at path '" + reader.Path + "'");
}
