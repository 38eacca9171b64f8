using System.Globalization;
using System.Text.Json;

namespace RunaEngine;

/// <summary>
/// Stored preferences: small integers, floats and texts under string keys that survive the process. They live
/// in "prefs.json" in <see cref="Application.PersistentDataPath"/>, read on first use, and are written by
/// <see cref="Save"/> and when the application quits (after the quitting hooks, so what those set is kept);
/// a run that ends without quitting keeps only what was saved. A key holds one kind of value: setting another
/// kind replaces it, and reading it as another kind gives the default.
/// </summary>
public static class Prefs
{
    private static PrefsStore Store
    {
        get
        {
            MainThread.Check();
            EngineRuntime rt = EngineRuntime.Current;
            return rt.Platform.Prefs ??= PrefsStore.Load(rt.PersistentDataPath + "/" + PrefsStore.FileName);
        }
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.Get(key, out PrefValue v) && v.Kind == PrefKind.Int ? v.Int : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) => Store.Get(key, out PrefValue v) && v.Kind == PrefKind.Float ? v.Float : defaultValue;

    public static string GetString(string key, string defaultValue = "") => Store.Get(key, out PrefValue v) && v.Kind == PrefKind.String ? v.Text! : defaultValue;

    public static void SetInt(string key, int value) => Store.Set(key, new PrefValue(PrefKind.Int, value, 0, null));

    public static void SetFloat(string key, float value) => Store.Set(key, new PrefValue(PrefKind.Float, 0, value, null));

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Store.Set(key, new PrefValue(PrefKind.String, 0, 0, value));
    }

    public static bool HasKey(string key) => Store.Get(key, out _);

    public static void DeleteKey(string key) => Store.Delete(key);

    public static void DeleteAll() => Store.Clear();

    /// <summary>Writes the preferences now (a failure is logged and they stay in memory, to be written at the next try).</summary>
    public static void Save() => Store.SaveIfChanged();
}

internal enum PrefKind
{
    Int,
    Float,
    String,
}

internal readonly record struct PrefValue(PrefKind Kind, int Int, float Float, string? Text);

/// <summary>
/// The preferences of one run and their file. The file is one JSON object:
/// {"format":"runa.prefs/1","int":{key: n},"float":{key: x},"string":{key: "text"}}; floats that JSON cannot
/// hold (NaN, infinities) are written as their invariant text. It is replaced whole (a temporary file renamed
/// over it), so a write that is cut short leaves the previous file.
/// </summary>
internal sealed class PrefsStore
{
    public const string FileName = "prefs.json";
    private const string Format = "runa.prefs/1";

    private readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);
    private readonly string _path;
    private bool _changed;

    private PrefsStore(string path) => _path = path;

    public bool Get(string key, out PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out value);
    }

    public void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out PrefValue old) && old.Equals(value)) return;
        _values[key] = value;
        _changed = true;
    }

    public void Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.Remove(key)) _changed = true;
    }

    public void Clear()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        _changed = true;
    }

    /// <summary>Reads the file; an absent one gives no preferences, an unreadable or malformed one none with one warning.</summary>
    public static PrefsStore Load(string path)
    {
        var store = new PrefsStore(path);
        if (!File.Exists(path)) return store;
        try
        {
            store.Read(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            store._values.Clear();
            EngineLog.Warning($"the stored preferences '{path}' cannot be read ({e.Message}); starting without any");
        }
        return store;
    }

    private void Read(byte[] utf8)
    {
        using JsonDocument doc = JsonDocument.Parse(utf8);
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out JsonElement format) || format.ValueKind != JsonValueKind.String || format.GetString() != Format)
            throw new InvalidDataException($"it is not a \"{Format}\" document");
        foreach (JsonProperty section in root.EnumerateObject())
        {
            PrefKind kind = section.Name switch
            {
                "format" => (PrefKind)(-1),
                "int" => PrefKind.Int,
                "float" => PrefKind.Float,
                "string" => PrefKind.String,
                _ => throw new InvalidDataException($"it has an unknown member \"{section.Name}\""),
            };
            if ((int)kind < 0) continue;
            if (section.Value.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"its member \"{section.Name}\" is not an object");
            foreach (JsonProperty entry in section.Value.EnumerateObject()) _values[entry.Name] = ReadValue(kind, entry);
        }
    }

    private static PrefValue ReadValue(PrefKind kind, JsonProperty entry)
    {
        JsonElement v = entry.Value;
        switch (kind)
        {
            case PrefKind.Int when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i):
                return new PrefValue(kind, i, 0, null);
            case PrefKind.Float when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float n):
                return new PrefValue(kind, 0, n, null);
            case PrefKind.Float when v.ValueKind == JsonValueKind.String && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f):
                return new PrefValue(kind, 0, f, null);
            case PrefKind.String when v.ValueKind == JsonValueKind.String:
                return new PrefValue(kind, 0, 0, v.GetString());
            default:
                throw new InvalidDataException($"the {kind.ToString().ToLowerInvariant()} preference \"{entry.Name}\" holds {v.ValueKind}");
        }
    }

    /// <summary>Writes the file when anything changed since it was read or last written.</summary>
    public void SaveIfChanged()
    {
        if (!_changed) return;
        string temp = _path + ".tmp";
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(_path)!);
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var json = new Utf8JsonWriter(file))
                {
                    Write(json);
                }
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, _path, overwrite: true);
            _changed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"the stored preferences cannot be written to '{_path}': {e.Message}");
            LocalFiles.TryDelete(temp);
        }
    }

    private void Write(Utf8JsonWriter json)
    {
        json.WriteStartObject();
        json.WriteString("format", Format);
        foreach (PrefKind kind in (PrefKind[])[PrefKind.Int, PrefKind.Float, PrefKind.String])
        {
            json.WriteStartObject(kind.ToString().ToLowerInvariant());
            foreach ((string key, PrefValue v) in _values)
            {
                if (v.Kind != kind) continue;
                switch (kind)
                {
                    case PrefKind.Int:
                        json.WriteNumber(key, v.Int);
                        break;
                    case PrefKind.Float when float.IsFinite(v.Float):
                        json.WriteNumber(key, v.Float);
                        break;
                    case PrefKind.Float:
                        json.WriteString(key, v.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        json.WriteString(key, v.Text);
                        break;
                }
            }
            json.WriteEndObject();
        }
        json.WriteEndObject();
    }
}
