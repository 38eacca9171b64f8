/*
 * Turns a layer table into an array of 32 names indexed by layer number, and looks layers up by
 * name or by number. Load parses the JSON into number and name pairs and hands them to Build,
 * which adds the built-in names, checks each pair and returns the array. The two public lookups
 * hold no table themselves: each call reads the array from the current EngineRuntime. Throughout,
 * an empty string marks a number without a name.
 */
using System.Text.Json;

namespace RunaEngine;

/// <summary>
/// Layer numbers by name. 0 is "Default" and 5 is "UI"; the project's own layers come from its layer table
/// (numbers 8 to 31), loaded at start-up. Unknown names give −1, unused numbers the empty name.
/// </summary>
public static class Layers
{
    public const int Count = 32;
    public const int Default = 0;
    public const int UI = 5;

    /// <summary>The first number a project layer may take.</summary>
    public const int FirstProjectLayer = 8;

    public static int NameToLayer(string name)
    {
        MainThread.Check();
        ArgumentNullException.ThrowIfNull(name);
        string[] names = EngineRuntime.Current.LayerNames;
        for (int i = 0; i < names.Length; i++)
        {
            // Unused slots hold "", so the length test keeps an empty name from matching the first
            // of them, number 1. The comparison is case-sensitive: "ui" does not find "UI".
            if (names[i].Length > 0 && string.Equals(names[i], name, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    public static string LayerToName(int layer)
    {
        MainThread.Check();
        string[] names = EngineRuntime.Current.LayerNames;
        // The unsigned cast covers both bounds with one test: −1 becomes 4294967295, which is past
        // the end and gives "".
        return (uint)layer < (uint)names.Length ? names[layer] : "";
    }

    /// <summary>The built-in names plus the table's, by number.</summary>
    internal static string[] Build(IEnumerable<(int Number, string Name)> projectLayers, string source)
    {
        var names = new string[Count];
        // A new string array holds nulls, on which the Length tests here and in NameToLayer would
        // throw.
        Array.Fill(names, "");
        names[Default] = "Default";
        names[UI] = "UI";
        foreach ((int number, string name) in projectLayers)
        {
            if (number < FirstProjectLayer || number >= Count)
                throw new InvalidDataException($"{source}: layer '{name}' has the number {number}; project layers take the numbers {FirstProjectLayer} to {Count - 1}");
            // An empty name would leave the slot looking unused, so a second entry with the same
            // number would go unnoticed.
            if (string.IsNullOrWhiteSpace(name))
                throw new InvalidDataException($"{source}: layer {number} has no name");
            if (names[number].Length > 0)
                throw new InvalidDataException($"{source}: layer number {number} is given twice");
            // The search includes the built-in names, so a project layer 9 called "UI" is refused
            // too.
            if (Array.IndexOf(names, name) >= 0)
                throw new InvalidDataException($"{source}: the layer name '{name}' is given twice");
            names[number] = name;
        }
        return names;
    }

    /// <summary>
    /// Reads a layer table: <c>{ "layers": [ { "number": 8, "name": "TerrainGround" }, … ] }</c>.
    /// Without a path only the built-in layers exist.
    /// </summary>
    internal static string[] Load(string? path)
    {
        if (path == null) return Build([], "built-in layers");
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"the layer table '{path}' cannot be read: {e.Message}", e);
        }
        var layers = new List<(int, string)>();
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json);
            if (!doc.RootElement.TryGetProperty("layers", out JsonElement list) || list.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException($"{path}: the layer table has no \"layers\" list");
            foreach (JsonElement entry in list.EnumerateArray())
            {
                // The object test comes first because TryGetProperty throws on any other kind of
                // element. TryGetInt32 turns down fractions and numbers beyond the int range, such
                // as 8.5; the 8 to 31 range is left to Build.
                if (entry.ValueKind != JsonValueKind.Object
                    || !entry.TryGetProperty("number", out JsonElement number) || number.ValueKind != JsonValueKind.Number || !number.TryGetInt32(out int n)
                    || !entry.TryGetProperty("name", out JsonElement name) || name.ValueKind != JsonValueKind.String)
                    throw new InvalidDataException($"{path}: every layer needs a whole \"number\" and a \"name\" text");
                layers.Add((n, name.GetString()!));
            }
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: the layer table is not valid JSON ({e.Message})", e);
        }
        return Build(layers, path);
    }
}
