/*
 * Switches two views by the tab group's selected index: its change event and a panel refresh both
 * lead to ShowTab, which activates one object and deactivates the other.
 */
using nLoom.UI;
using RunaEngine;

namespace Game.Base.Console.Battle;

/// <summary>The console's battle tab: tab 0 the inspector, tab 1 the replay view.</summary>
public class BattlePanel : ConsoleBasePanel
{
    [Persist] private UIButtonGroup? _tabGroup;
    [Persist] private GameObject? _battleInfo;
    [Persist] private GameObject? _battleReplays;

    internal void Assign(UIButtonGroup tabs, GameObject info, GameObject replays) => (_tabGroup, _battleInfo, _battleReplays) = (tabs, info, replays);

    protected override void OnWake()
    {
        if (_tabGroup == null) return;
        // Added before tab 0 is selected, so that a change event raised by that selection reaches
        // ShowTab.
        _tabGroup.onSelectedChanged.AddListener(ShowTab);
        _tabGroup.SelectIndex(0);
    }

    public override void Reset()
    {
    }

    public override void Refresh()
    {
        if (_tabGroup != null) ShowTab(_tabGroup.SelectedIndex);
    }

    private void ShowTab(int index)
    {
        // Any other index, such as -1, leaves both views as they were.
        if (index is not (0 or 1)) return;
        if (_battleInfo != null) _battleInfo.SetActive(index == 0);
        if (_battleReplays != null) _battleReplays.SetActive(index == 1);
    }
}
