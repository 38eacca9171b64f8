using RunaEngine;
using RunaEngine.UI;

namespace Game.Base.Console.Settings;

/// <summary>
/// Chooses, for the next start, the platform service's pre-release address and the application environment;
/// both are stored preferences under the names the client settings give.
/// </summary>
public class SettingPanel : ConsoleBasePanel
{
    public enum EnvironmentType
    {
        Invalid = -1,
        Develop = 0,
        Test = 1,
        Production = 2,
    }

    [Persist] private List<Toggle> _environmentToggles = new();
    [Persist] private Toggle? _platformPreRelease;
    [Persist] private Text? _platformUrl;
    [Persist] private Text? _platformPreReleaseUrl;
    [Persist] private Text? _curPlatformUrl;

    internal void Assign(List<Toggle> environments, Toggle preRelease, Text url, Text preReleaseUrl, Text current)
    {
        _environmentToggles = environments;
        _platformPreRelease = preRelease;
        _platformUrl = url;
        _platformPreReleaseUrl = preReleaseUrl;
        _curPlatformUrl = current;
    }

    public bool PlatformPreReleaseEnabled
    {
        get => Key(GameSettings?.platformServerPreReleasePrefKey) is { } key && Prefs.GetInt(key) > 0;
        set
        {
            if (Key(GameSettings?.platformServerPreReleasePrefKey) is not { } key) return;
            Prefs.SetInt(key, value ? 1 : 0);
            Prefs.Save();
        }
    }

    public int ApplicationEnvironment
    {
        get
        {
            if (Key(GameSettings?.applicationEnvironmentKey) is { } key && Prefs.HasKey(key)) return Prefs.GetInt(key);
            return GameConfig?.environment ?? (int)EnvironmentType.Invalid;
        }
        set
        {
            if (Key(GameSettings?.applicationEnvironmentKey) is not { } key) return;
            Prefs.SetInt(key, value);
            Prefs.Save();
        }
    }

    /// <summary>A preference name, or null when the settings name none (nothing is stored then).</summary>
    private static string? Key(string? name) => string.IsNullOrEmpty(name) ? null : name;

    protected override void OnWake()
    {
        if (_platformPreRelease != null) _platformPreRelease.OnValueChanged.AddListener(OnPlatformPreReleaseClicked);
        for (int i = 0; i < _environmentToggles.Count; i++)
        {
            int index = i;
            _environmentToggles[i].OnValueChanged.AddListener(on => OnEnvironmentClicked(index, on));
        }
    }

    public override void Reset()
    {
    }

    public override void Refresh()
    {
        bool preRelease = PlatformPreReleaseEnabled;
        if (_platformPreRelease != null) _platformPreRelease.SetIsOnWithoutNotify(preRelease);
        if (GameConfig is { } config)
        {
            if (_platformUrl != null) _platformUrl.Value = config.platformUrl ?? "";
            if (_platformPreReleaseUrl != null) _platformPreReleaseUrl.Value = config.platformUrlPreRelease ?? "";
            if (_curPlatformUrl != null) _curPlatformUrl.Value = (preRelease ? config.platformUrlPreRelease : config.platformUrl) ?? "";
        }
        int environment = ApplicationEnvironment;
        for (int i = 0; i < _environmentToggles.Count; i++) _environmentToggles[i].SetIsOnWithoutNotify(i == environment);
    }

    public void OnPlatformPreReleaseClicked(bool value)
    {
        PlatformPreReleaseEnabled = value;
        Refresh();
    }

    /// <summary>
    /// A toggle switched on stores its environment. The toggle switched off in the same change reports false
    /// and stores nothing, so the choice never depends on the order the toggles report in.
    /// </summary>
    public void OnEnvironmentClicked(int index, bool value)
    {
        if (value && index != ApplicationEnvironment) ApplicationEnvironment = index;
    }
}
