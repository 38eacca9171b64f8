using RunaEngine;

namespace Game.Base.Console;

/// <summary>
/// The contract of the console window and its panels: <see cref="Refresh"/> builds the panel's whole view right
/// after it was shown as the selected tab, <see cref="Reset"/> drops it again before it is hidden. The
/// configuration and settings are set once, before the first refresh.
/// </summary>
public abstract class ConsoleBasePanel : ScriptBehaviour
{
    private GameConfig? _gameConfig;
    private GameSettings? _gameSettings;

    public virtual GameConfig? GameConfig
    {
        get => _gameConfig;
        set => _gameConfig = value;
    }

    public virtual GameSettings? GameSettings
    {
        get => _gameSettings;
        set => _gameSettings = value;
    }

    public abstract void Reset();

    public abstract void Refresh();

    public void Show() => SetVisible(true);

    public void Hide() => SetVisible(false);

    /// <summary>Changes the panel object's active state, only when it differs.</summary>
    public void SetVisible(bool visible)
    {
        if (GameObject.ActiveSelf != visible) GameObject.SetActive(visible);
    }
}
