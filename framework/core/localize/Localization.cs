using System.Text.Json;
using System.Text.Json.Nodes;
using nLoom.Core.Base;
using nLoom.Core.Loggers;

namespace nLoom.Core.Localize;

public interface ILocalizationReader
{
    /// <summary>The language's texts as one JSON object, or null or empty when there are none.</summary>
    string? ReadData(string langCode);
}

public interface ILocalization
{
    string Language { get; set; }

    string GetText(string textId);

    event Action<string>? OnLocalize;
}

/// <summary>
/// Looks up texts by id in the current language. Each language is read once, through the reader, when one of its
/// texts is first asked for; listeners hear of language changes.
/// </summary>
public class Localization : BaseObject<ILocalizationReader>, ILocalization
{
    public static readonly LogTag LogTag = new("Localization");

    private string _langCode = "zh_CN";
    private Dictionary<string, JsonObject>? _langTextIdMap;
    private ILocalizationReader? _reader;

    public event Action<string>? OnLocalize;

    protected override void OnCreate(ILocalizationReader reader)
    {
        _langTextIdMap = new Dictionary<string, JsonObject>(StringComparer.Ordinal);
        _reader = reader;
    }

    protected override void OnDestroy()
    {
        _reader = null;
        _langTextIdMap = null;
    }

    /// <summary>The current language code; setting a new one raises OnLocalize and loads nothing.</summary>
    public string Language
    {
        get => _langCode;
        set
        {
            string old = _langCode;
            _langCode = value;
            if (!string.Equals(old, value, StringComparison.Ordinal))
            {
                OnLocalize?.Invoke(value);
            }
        }
    }

    /// <summary>The text of <paramref name="textId"/> in the current language, or the empty string (logged).</summary>
    public string GetText(string textId)
    {
        Dictionary<string, JsonObject> map = _langTextIdMap
            ?? throw new InvalidOperationException("The localization is not created.");
        if (!map.TryGetValue(_langCode, out JsonObject? texts))
        {
            texts = Load(map, _langCode);
            if (texts == null)
            {
                return string.Empty;
            }
        }

        if (texts.TryGetPropertyValue(textId, out JsonNode? node))
        {
            return node is JsonValue value && value.TryGetValue(out string? text) ? text : node?.ToJsonString() ?? string.Empty;
        }

        Logger.Error(LogTag, "No text Id defined in dict: {0}", textId);
        return string.Empty;
    }

    private JsonObject? Load(Dictionary<string, JsonObject> map, string lang)
    {
        string? data = _reader?.ReadData(lang);
        if (string.IsNullOrEmpty(data))
        {
            Logger.Error(LogTag, "Read localization data failed: " + lang);
            return null;
        }

        if (JsonNode.Parse(data) is not JsonObject texts)
        {
            throw new JsonException("Localization data of " + lang + " is not a JSON object.");
        }

        map[lang] = texts;
        return texts;
    }
}
