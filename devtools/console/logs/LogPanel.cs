/*
 * Turns the logger's entries into a scrolling list in two steps. Refresh empties the list and the
 * tag toggles, reads the entries for the switched-on levels, rebuilds the toggles from them and
 * fills _logs with what the tag filter lets through. The optimized list then pulls rows by index
 * through OnLogItemRequest and gives them back through OnLogItemRelease, so _logs and
 * _collapsedTexts must be ready before it is told to rebuild. Level toggles, tag toggles and
 * ExpandFirstLog all work by running Refresh again. OnWake has to run first, because it sets the
 * list's callbacks and the level-to-prototype map.
 */
using nLoom.Core.Loggers;
using nLoom.UI;
using nLoom.UI.Layout.Optimized;
using RunaEngine;
using RunaEngine.UI;

namespace Game.Base.Console.Logs;

/// <summary>
/// Tab 0 of the console: the logger's stored entries, newest first, filtered by level and by tag, each short and
/// expandable to its full text with its stack. Only visible rows exist; the optimized list asks for them and
/// hands them back, and released rows and tag toggles are reused.
/// </summary>
public class LogPanel : ConsoleBasePanel
{
    public const string LogDebugItemName = "LogDebugItem";
    public const string LogInfoItemName = "LogInfoItem";
    public const string LogWarningItemName = "LogWarningItem";
    public const string LogErrorItemName = "LogErrorItem";
    public const string LogFatalItemName = "LogFatalItem";

    /// <summary>
    /// Counted in characters and without the note: a text of 1024 stays as it is, one of 1025
    /// becomes its first 1024 plus the note.
    /// </summary>
    internal const int MaxShortLength = 1024;
    private const string Truncated = " <<message truncated>>";
    private const string ScriptStackMark = "stack traceback";

    [Persist] private Toggle? _logLevelDebug;
    [Persist] private Toggle? _logLevelInfo;
    [Persist] private Toggle? _logLevelWarning;
    [Persist] private Toggle? _logLevelError;
    [Persist] private Toggle? _logLevelFatal;
    [Persist] private GameObject? _logPrototypeDebug;
    [Persist] private GameObject? _logPrototypeInfo;
    [Persist] private GameObject? _logPrototypeWarning;
    [Persist] private GameObject? _logPrototypeError;
    [Persist] private GameObject? _logPrototypeFatal;
    [Persist] private Toggle? _logTagPrototype;
    [Persist] private UIOptimizedVerticalLayoutGroup? _logContent;

    /// <summary>
    /// Filled once in OnWake from the prototype fields, so a row prototype assigned after that is
    /// not picked up.
    /// </summary>
    private readonly Dictionary<LogLevelDef, (string Name, GameObject? Prototype)> _itemInfoMap = new();
    /// <summary>
    /// Released rows by item name. The names differ per level, so a row made from one level's
    /// prototype is not reused for another level.
    /// </summary>
    private readonly Dictionary<string, Stack<GameObject>> _logItemCache = new(5);
    private readonly List<Toggle> _logTagsItems = new(64);
    private readonly Stack<Toggle> _logTagItemCache = new(64);
    /// <summary>
    /// Survives Reset and Refresh, so a tag stays switched off even while no entry carries it and
    /// its toggle is gone.
    /// </summary>
    private readonly HashSet<string> _logTagsDisabled = new(StringComparer.Ordinal);
    private readonly List<Logger.LogContext> _logs = new();
    /// <summary>
    /// Keyed by row object and kept while the row waits in _logItemCache, so a reused row finds its
    /// state and its click binding again.
    /// </summary>
    private readonly Dictionary<GameObject, RowState> _rowStates = new();
    /// <summary>
    /// Runs parallel to _logs: slot i holds the collapsed text of _logs[i], or null until that row
    /// is first requested. It may be longer than _logs.
    /// </summary>
    private string?[] _collapsedTexts = [];
    private bool _expandFirstLog;

    /// <summary>Wires a panel built in code (its template); call before it wakes.</summary>
    internal void Assign(Toggle?[] levels, GameObject?[] prototypes, Toggle? tagPrototype, UIOptimizedVerticalLayoutGroup content)
    {
        (_logLevelDebug, _logLevelInfo, _logLevelWarning, _logLevelError, _logLevelFatal) = (levels[0], levels[1], levels[2], levels[3], levels[4]);
        (_logPrototypeDebug, _logPrototypeInfo, _logPrototypeWarning, _logPrototypeError, _logPrototypeFatal) =
            (prototypes[0], prototypes[1], prototypes[2], prototypes[3], prototypes[4]);
        _logTagPrototype = tagPrototype;
        _logContent = content;
    }

    /// <summary>
    /// Read each time a new toggle has to be made, so setting it after waking still works; toggles
    /// already made are kept.
    /// </summary>
    internal void SetTagPrototype(Toggle prototype) => _logTagPrototype = prototype;

    /// <summary>The entries shown, newest first.</summary>
    internal IReadOnlyList<Logger.LogContext> Shown => _logs;

    internal IReadOnlyList<Toggle> TagToggles => _logTagsItems;

    internal UIOptimizedVerticalLayoutGroup? Content => _logContent;

    protected override void OnWake()
    {
        foreach (Toggle? level in new[] { _logLevelDebug, _logLevelInfo, _logLevelWarning, _logLevelError, _logLevelFatal })
        {
            if (level == null) continue;
            level.OnValueChanged.AddListener(_ => Refresh());
            BindLabel(level);
        }
        if (_logContent != null)
        {
            _logContent.onItemRequest = OnLogItemRequest;
            _logContent.onItemRelease = OnLogItemRelease;
        }
        _itemInfoMap[LogLevelDef.Debug] = (LogDebugItemName, _logPrototypeDebug);
        _itemInfoMap[LogLevelDef.Info] = (LogInfoItemName, _logPrototypeInfo);
        _itemInfoMap[LogLevelDef.Warning] = (LogWarningItemName, _logPrototypeWarning);
        _itemInfoMap[LogLevelDef.Error] = (LogErrorItemName, _logPrototypeError);
        _itemInfoMap[LogLevelDef.Fatal] = (LogFatalItemName, _logPrototypeFatal);
    }

    /// <summary>A click on the toggle's "Label" button flips the toggle.</summary>
    private static void BindLabel(Toggle toggle)
    {
        Transform? child = toggle.Transform.Find("Label");
        Button? label = child != null ? child.GameObject.GetComponent<Button>() : null;
        if (label == null) return;
        // Tag toggles pass through here again on every refresh. With two listeners left on the
        // label, one click would flip the toggle twice and change nothing.
        label.OnClick.RemoveAllListeners();
        label.OnClick.AddListener(() => toggle.IsOn = !toggle.IsOn);
    }

    public override void Refresh()
    {
        Reset();
        RefreshLogs();
    }

    public override void Reset()
    {
        if (_logContent != null)
        {
            _logContent.ClearItems();
            _logContent.ItemCount = 0;
        }
        foreach (Toggle toggle in _logTagsItems)
        {
            // Toggles are hidden and kept for RebuildTags to take again; they still carry their
            // old name and listener until then.
            toggle.GameObject.SetActive(false);
            _logTagItemCache.Push(toggle);
        }
        _logTagsItems.Clear();
    }

    public void ExpandFirstLog()
    {
        // Must be set before Refresh, since the rows requested during the rebuild read it.
        _expandFirstLog = true;
        Refresh();
    }

    /// <summary>
    /// A level without a toggle counts as on, so its entries are not filtered out.
    /// </summary>
    private static bool IsOn(Toggle? toggle) => toggle == null || toggle.IsOn;

    private void RefreshLogs()
    {
        // One bit per level, from 1 for debug to 16 for fatal. With debug and warning off the mask
        // is 2 + 8 + 16 = 26.
        int mask = (IsOn(_logLevelDebug) ? 1 : 0) | (IsOn(_logLevelInfo) ? 2 : 0) | (IsOn(_logLevelWarning) ? 4 : 0)
                   | (IsOn(_logLevelError) ? 8 : 0) | (IsOn(_logLevelFatal) ? 16 : 0);
        var entries = Logger.Logs(mask).ToArray();
        // Gets the entries before the tag filter is applied; otherwise a disabled tag would lose
        // its toggle and could not be switched on again.
        RebuildTags(entries);
        _logs.Clear();
        // Walks backwards so that index 0 of _logs is the last entry the logger returned.
        for (int i = entries.Length - 1; i >= 0; i--)
        {
            if (!_logTagsDisabled.Contains(TagName(entries[i]))) _logs.Add(entries[i]);
        }
        // Texts belong to positions, and positions have just changed, so old ones must go. A new
        // array starts out null; a large enough one is cleared and reused.
        if (_collapsedTexts.Length < _logs.Count) _collapsedTexts = new string?[_logs.Count];
        else Array.Clear(_collapsedTexts);
        if (_logContent == null) return;
        if (_logs.Count == 0)
        {
            _logContent.ClearItems();
        }
        else
        {
            _logContent.ItemCount = _logs.Count;
            _logContent.ForceRebuildItems();
        }
        ReLayout();
        ReLayout();
    }

    private static string TagName(in Logger.LogContext entry) => entry.Tag.ToString() ?? "";

    private void RebuildTags(Logger.LogContext[] entries)
    {
        foreach (Logger.LogContext entry in entries)
        {
            string tag = TagName(entry);
            // The object's name serves as the tag's key, so a tag gets one toggle however many
            // entries carry it. Renaming a toggle elsewhere would break this check.
            if (_logTagsItems.Exists(t => t.GameObject.Name == tag)) continue;
            Toggle? toggle = _logTagItemCache.Count > 0 ? _logTagItemCache.Pop() : NewTagToggle();
            if (toggle == null) return;
            toggle.GameObject.SetActive(true);
            Transform? child = toggle.Transform.Find("Label");
            Text? label = child != null ? child.GameObject.GetComponentInChildren<Text>(true) : null;
            if (label != null) label.Value = tag;
            toggle.GameObject.Name = tag;
            _logTagsItems.Add(toggle);
        }
        // Ordinal order puts capitals before small letters. The loop below moves each toggle to
        // the end in turn, which gives the siblings this same order.
        _logTagsItems.Sort((a, b) => string.CompareOrdinal(a.GameObject.Name, b.GameObject.Name));
        foreach (Toggle toggle in _logTagsItems)
        {
            string name = toggle.GameObject.Name;
            // A reused toggle still has the listener of its former tag, which would enable or
            // disable the wrong name.
            toggle.OnValueChanged.RemoveAllListeners();
            // Sets the state without raising the change event, whose listener would start another
            // Refresh.
            toggle.SetIsOnWithoutNotify(!_logTagsDisabled.Contains(name));
            toggle.OnValueChanged.AddListener(on =>
            {
                if (on) _logTagsDisabled.Remove(name);
                else _logTagsDisabled.Add(name);
                Refresh();
            });
            BindLabel(toggle);
            toggle.Transform.SetAsLastSibling();
        }
    }

    private Toggle? NewTagToggle()
    {
        if (_logTagPrototype == null) return null;
        GameObject copy = EngineObject.Instantiate(_logTagPrototype.GameObject, _logTagPrototype.Transform.Parent, false);
        return copy.GetComponent<Toggle>();
    }

    /// <summary>The collapsed and the expanded text of an entry's row.</summary>
    internal static (string Collapsed, string Expanded) RowTexts(in Logger.LogContext entry)
    {
        string content = entry.Content ?? "";
        int mark = content.IndexOf(ScriptStackMark, StringComparison.Ordinal);
        if (mark < 0)
        {
            // An entry with an exception uses that exception's stack, and an empty one if it has
            // none; the entry's own stack serves only entries without an exception. The stack is
            // not shortened.
            string stack = (entry.Exception != null ? entry.Exception.StackTrace : entry.StackTrace) ?? "";
            return (Cut(content), "<b>" + Cut(content) + "\n>>>> " + stack + "</b>" + "\n\n");
        }
        return (CollapsedText(entry), "<b>" + ScriptMessage(content, mark) + "\n>>> " + content[mark..] + "</b>" + "\n\n");
    }

    /// <summary>The collapsed text alone: a short message is shown as it stands, so this makes no new text for it.</summary>
    internal static string CollapsedText(in Logger.LogContext entry)
    {
        string content = entry.Content ?? "";
        // A script error carries its traceback inside the content. For "boom\nstack traceback:
        // ..." the mark is 5, the message is content[..4], "boom", and the rest is left to the
        // expanded text.
        int mark = content.IndexOf(ScriptStackMark, StringComparison.Ordinal);
        return mark < 0 ? Cut(content) : ScriptMessage(content, mark) + "    <b><Lua Stack ...></b>";
    }

    // The message ends before the character that precedes the traceback (its line break).
    private static string ScriptMessage(string content, int mark) => Cut(mark > 0 ? content[..(mark - 1)] : "");

    private static string Cut(string text) => text.Length > MaxShortLength ? text[..MaxShortLength] + Truncated : text;

    internal RectTransform? OnLogItemRequest(int index)
    {
        if (index < 0 || index >= _logs.Count) return null;
        Logger.LogContext entry = _logs[index];
        // Rows come and go as the list scrolls: an entry's collapsed text is made once per refresh, the
        // expanded one only when it is shown.
        string collapsed = _collapsedTexts[index] ??= CollapsedText(entry);
        // The first request with a valid index uses up the flag, so one row at most opens
        // expanded. Other rows start collapsed, including one that was expanded, scrolled away and
        // requested again.
        bool isExpanded = _expandFirstLog;
        _expandFirstLog = false;
        // A level without a prototype yields no row.
        if (!_itemInfoMap.TryGetValue(entry.Level, out var info) || info.Prototype == null) return null;
        GameObject row = TakeRow(info.Name, info.Prototype);
        var rect = (RectTransform)row.Transform;
        RowState state = StateOf(row);
        (state.Entry, state.Collapsed, state.Expanded) = (entry, collapsed, isExpanded);
        state.Show();
        // The new text can change the row's height, so the row is laid out before the list
        // receives it.
        LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        return rect;
    }

    /// <summary>The state of a row object, made with the object: its click is bound once, to whatever entry the row shows.</summary>
    private RowState StateOf(GameObject row)
    {
        if (_rowStates.TryGetValue(row, out RowState? state)) return state;
        state = new RowState(this, row.GetComponentInChildren<Text>(true));
        Button? button = row.GetComponentInChildren<Button>(true);
        if (button != null)
        {
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(state.OnClick);
        }
        _rowStates[row] = state;
        return state;
    }

    /// <summary>What one row object shows now; a click flips it between the collapsed and the expanded text.</summary>
    private sealed class RowState(LogPanel panel, Text? text)
    {
        public Logger.LogContext Entry;
        public string Collapsed = "";
        public bool Expanded;

        public void Show()
        {
            // The expanded text is built anew on each showing and not stored, while the collapsed
            // one comes from the panel's per-refresh texts.
            if (text != null) text.Value = Expanded ? RowTexts(Entry).Expanded : Collapsed;
        }

        public void OnClick()
        {
            Expanded = !Expanded;
            Show();
            panel.DelayRefreshContentLayout();
        }
    }

    private GameObject TakeRow(string name, GameObject prototype)
    {
        GameObject row = _logItemCache.TryGetValue(name, out Stack<GameObject>? cached) && cached.Count > 0
            ? cached.Pop()
            : EngineObject.Instantiate(prototype, prototype.Transform.Parent, false);
        // OnLogItemRelease files the row under this name, so it must equal the key looked up here;
        // a clone's default name would send it to a stack that is not searched.
        row.Name = name;
        row.SetActive(true);
        return row;
    }

    internal void OnLogItemRelease(int index, RectTransform row)
    {
        row.GameObject.SetActive(false);
        if (!_logItemCache.TryGetValue(row.GameObject.Name, out Stack<GameObject>? stack))
        {
            stack = new Stack<GameObject>();
            _logItemCache[row.GameObject.Name] = stack;
        }
        stack.Push(row.GameObject);
    }

    public void ReLayout()
    {
        if (_logContent != null) LayoutRebuilder.ForceRebuildLayoutImmediate((RectTransform)_logContent.Transform);
    }

    public void DelayRefreshContentLayout()
    {
        // A routine needs an active object, so a hidden panel skips the layout.
        if (GameObject.ActiveInHierarchy) StartRoutine(RelayoutNextFrame());
    }

    private System.Collections.IEnumerator RelayoutNextFrame()
    {
        // Waits one frame, so the content is laid out after the click that changed the row's text
        // has been handled.
        yield return null;
        ReLayout();
    }
}
