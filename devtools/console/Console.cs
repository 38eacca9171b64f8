using nLoom.UI;
using RunaEngine;
using RunaEngine.UI;
using Game.Base.Console.Logs;

namespace Game.Base.Console;

/// <summary>
/// The hidden debug console: a row of tab buttons, one panel per tab (index 0 the log panel) and a close button.
/// Opened by the tap sequence, the error notice or the scripts; opening and closing only change its active state.
/// </summary>
public class Console : ConsoleBasePanel, IGameConsole
{
    private static Console? _instance;

    [Persist] private UIButton? _btnClose;
    [Persist] private UIButtonGroup? _tabGroup;
    [Persist] private List<ConsoleBasePanel> _tabs = new();

    internal static Console? Instance => _instance;

    /// <summary>Wires a window built in code (the template is its own object tree); call before it wakes.</summary>
    internal void Assign(UIButton? close, UIButtonGroup tabGroup, List<ConsoleBasePanel> tabs)
    {
        _btnClose = close;
        _tabGroup = tabGroup;
        _tabs = tabs;
    }

    public IReadOnlyList<ConsoleBasePanel> Tabs => _tabs;

    public int SelectedTab => _tabGroup != null ? _tabGroup.SelectedIndex : -1;

    protected override void OnWake()
    {
        _instance = this;
        if (_btnClose != null) _btnClose.OnClick.AddListener(Close);
        if (_tabGroup != null)
        {
            _tabGroup.onSelectedChanged.AddListener(_ => ShowSelectedPanel());
            // Tab 0 is selected without showing it: the window and its panels come from one template and the
            // window wakes first, so its panels are not awake yet to be refreshed. Nothing of them shows before
            // the first Open, which resets every panel and refreshes the selected one.
            _tabGroup.SelectedIndex = 0;
        }
        GameObject.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
    }

    public override GameConfig? GameConfig
    {
        get => base.GameConfig;
        set
        {
            foreach (ConsoleBasePanel tab in _tabs) tab.GameConfig = value;
            base.GameConfig = value;
        }
    }

    public override GameSettings? GameSettings
    {
        get => base.GameSettings;
        set
        {
            foreach (ConsoleBasePanel tab in _tabs) tab.GameSettings = value;
            base.GameSettings = value;
        }
    }

    /// <summary>Start-up's hand-over of the configuration and settings (before the first refresh).</summary>
    void IGameConsole.SetConfig(GameConfig config, GameSettings settings)
    {
        GameConfig = config;
        GameSettings = settings;
    }

    /// <summary>Shows the window with tab <paramref name="index"/> selected; null when no window exists.</summary>
    public static Console? Open(int index)
    {
        Console? window = _instance;
        if (window == null)
        {
            EngineLog.Error("LoggerConsole instance not exist, please add Resources/Common/Console to your startup scene.");
            return null;
        }
        window.GameObject.SetActive(true);
        window.Refresh();
        window.SetSelectedTab(index);
        return window;
    }

    public static void Close()
    {
        Console? window = _instance;
        if (window == null)
        {
            EngineLog.Error("LoggerConsole instance not exist, please add Logger/Prefab/Logger to your startup scene.");
            return;
        }
        window.GameObject.SetActive(false);
        window.Reset();
    }

    /// <summary>Selects tab <paramref name="index"/>; an index outside the tabs is ignored.</summary>
    public void SetSelectedTab(int index)
    {
        if (index < 0 || index >= _tabs.Count) return;
        if (_tabGroup != null) _tabGroup.SelectIndex(index);
    }

    public override void Reset()
    {
        foreach (ConsoleBasePanel tab in _tabs)
        {
            tab.Reset();
            tab.Hide();
        }
    }

    public override void Refresh()
    {
        Reset();
        ShowSelectedPanel();
    }

    public void ShowSelectedPanel()
    {
        int selected = SelectedTab;
        for (int i = 0; i < _tabs.Count; i++)
        {
            ConsoleBasePanel tab = _tabs[i];
            if (i == selected)
            {
                tab.Show();
                tab.Refresh();
                if (tab.Transform is RectTransform rect) LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
            }
            else
            {
                tab.Reset();
                tab.Hide();
            }
        }
    }

    /// <summary>With the log tab selected, shows its newest entry expanded.</summary>
    public void ExpandFirstLog()
    {
        if (SelectedTab == 0 && _tabs.Count > 0 && _tabs[0] is LogPanel logs) logs.ExpandFirstLog();
    }
}
