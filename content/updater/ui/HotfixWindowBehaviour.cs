using RunaEngine;

namespace Hotfix.UI;

/// <summary>The authored part of the updater window's template: its background pictures and how often they change.</summary>
public sealed class HotfixWindowBehaviour : ScriptBehaviour
{
    [Persist] private string[]? _backgrounds;
    [Persist] private float _changeBackgroundInterval = 5f;
    [Persist] private int _tipsCount = 2;

    /// <summary>The asset paths of the background pictures.</summary>
    public string[]? Backgrounds
    {
        get => _backgrounds;
        set => _backgrounds = value;
    }

    /// <summary>Seconds between background changes.</summary>
    public float ChangeBackgroundInterval
    {
        get => _changeBackgroundInterval;
        set => _changeBackgroundInterval = value;
    }

    public int TipsCount
    {
        get => _tipsCount;
        set => _tipsCount = value;
    }
}
