using nLoom.Core.Localize;
using nLoom.Core.Loggers;
using RunaEngine;

namespace Hotfix.Adapter.Localize;

/// <summary>The localisation data of each language of the updater, as the scene editor lists them.</summary>
public sealed class LocalizationReader : ScriptBehaviour, ILocalizationReader
{
    public static readonly LogTag LogTag = new("Localization");

    /// <summary>One language: its code (as in the configuration's language) and its texts (one JSON object of id to text).</summary>
    [Persistable]
    public sealed class LocalizationData
    {
        public string code = string.Empty;
        public TextAsset? data;
    }

    public List<LocalizationData> localization = new();

    private Dictionary<string, TextAsset?> _data = new(StringComparer.Ordinal);

    protected override void OnWake() => ParseData();

    /// <summary>Builds the map in list order; a repeated code raises, and the entries after it are not added.</summary>
    private void ParseData()
    {
        _data = new Dictionary<string, TextAsset?>(StringComparer.Ordinal);
        foreach (LocalizationData entry in localization) _data.Add(entry.code, entry.data);
    }

    public string? ReadData(string langCode)
    {
        if (_data.TryGetValue(langCode, out TextAsset? asset)) return asset != null ? asset.Text : string.Empty;
        Logger.Error(LogTag, "Localization data does not contain lang: {0}", langCode);
        return string.Empty;
    }
}
