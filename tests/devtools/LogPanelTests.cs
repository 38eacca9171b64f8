/*
 * Covers the log panel at two levels: RowTexts, which turns one log entry into a collapsed and an
 * expanded text, and the whole panel on a running host. The panel tests log entries first, then
 * build the panel and call Refresh, after which Shown holds the entries that pass the filters,
 * newest first. Rows are requested and released directly, so the list's part in the exchange is
 * played by the test except where ExpandFirstLog makes the list ask.
 */
using Game.Base.Console.Logs;
using nLoom.Core.Loggers;
using Quarn.Testing;
using RunaEngine;
using RunaEngine.Testing;
using RunaEngine.UI;

namespace Game.Base.Tests;

[Collection(DevToolsCollection.Name)]
public class LogPanelTests
{
    private static readonly LogTag Tag = new("panel-test");

    [Fact]
    public void Row_texts_cut_long_messages_and_fold_script_stacks()
    {
        string longText = new string('a', 2000);
        var plain = new Logger.LogContext(LogLevelDef.Error, Tag, longText, "at A()\nat B()", null);
        (string collapsed, string expanded) = LogPanel.RowTexts(plain);
        // Of the 2000 characters the first 1024 stay, followed by the marker; the expanded text
        // below uses the same cut message, not the full one.
        string cut = new string('a', 1024) + " <<message truncated>>";
        Assert.Equal(cut, collapsed);
        Assert.Equal("<b>" + cut + "\n>>>> at A()\nat B()</b>\n\n", expanded);

        // A script error carries its stack inside the message. The text is split where the
        // traceback begins and the line break before it is dropped, leaving "x" as the message.
        // The expanded form marks a script stack with three chevrons, where a separate stack gets
        // four.
        string traceback = "stack traceback:\n\t[C]: in function 'error'\n\tmain.lua:3: in main chunk";
        var script = new Logger.LogContext(LogLevelDef.Error, Tag, "x\n" + traceback, null, null);
        (collapsed, expanded) = LogPanel.RowTexts(script);
        Assert.Equal("x    <b><Lua Stack ...></b>", collapsed);
        Assert.Equal("<b>x\n>>> " + traceback + "</b>\n\n", expanded);

        // With nothing in front of the traceback, the collapsed text is the fold marker with its
        // four leading spaces.
        var bare = new Logger.LogContext(LogLevelDef.Error, Tag, "stack traceback: only", null, null);
        Assert.Equal("    <b><Lua Stack ...></b>", LogPanel.RowTexts(bare).Collapsed);

        Exception thrown;
        // An exception has no stack trace until it is thrown, so it is thrown and caught here.
        try { throw new InvalidOperationException("boom"); }
        catch (InvalidOperationException e) { thrown = e; }
        // A null message counts as empty, and the exception's own stack trace takes precedence
        // over the stack string passed beside it.
        var withException = new Logger.LogContext(LogLevelDef.Fatal, Tag, null!, "ignored", thrown);
        (collapsed, expanded) = LogPanel.RowTexts(withException);
        Assert.Equal("", collapsed);
        Assert.Equal("<b>\n>>>> " + thrown.StackTrace + "</b>\n\n", expanded);
    }

    [Fact]
    public void The_list_supplies_newest_first_and_expands_only_the_first_row_after_ExpandFirstLog()
    {
        using EngineTestHost host = EngineTestHost.Start();
        using var capture = new LogCapture(LogLevelDef.Debug);
        int previousMask = Logger.LogFormatMask;
        // The mask is static and would leak into other tests, hence the restore in the finally
        // block.
        Logger.LogFormatMask = 0;
        try
        {
            Logger.Info(Tag, "older");
            Logger.Error(Tag, new string('b', 2000));
            LogPanel panel = Consoles.LogPanel(Consoles.Canvas());
            panel.Refresh();
            host.Step();
            // The error was logged last and so comes first, which also makes index 0 the long
            // message used below.
            Assert.Equal(LogLevelDef.Error, panel.Shown[0].Level);
            Assert.EndsWith("older", panel.Shown[1].Content);

            RectTransform? first = panel.OnLogItemRequest(0);
            Assert.NotNull(first);
            Assert.Equal(LogPanel.LogErrorItemName, first.GameObject.Name);
            Text text = first.GameObject.GetComponentInChildren<Text>(true)!;
            Assert.EndsWith(" <<message truncated>>", text.Value);
            // The marker is 22 characters long, so the row text has 1046 in all: whatever the row
            // shows before the marker counts towards the 1024.
            Assert.Equal(1024 + " <<message truncated>>".Length, text.Value.Length);
            // Indexes just outside the list, Count and -1, yield null instead of an exception.
            Assert.Null(panel.OnLogItemRequest(panel.Shown.Count));
            Assert.Null(panel.OnLogItemRequest(-1));

            // A click flips the row to its expanded text.
            first.GameObject.GetComponentInChildren<Button>(true)!.OnClick.Invoke();
            Assert.StartsWith("<b>", text.Value);
            Assert.Contains("\n>>>> ", text.Value);

            // Releasing a row deactivates it, and the click that expanded it must not affect later
            // requests.
            panel.OnLogItemRelease(0, first);
            Assert.False(first.GameObject.ActiveSelf);
            panel.ExpandFirstLog();
            // The list asked for row 0 first: only it starts expanded, and supplied again it is collapsed.
            RectTransform expandedRow = panel.Content!.GetItemAtIndex(0)!;
            Assert.StartsWith("<b>", expandedRow.GameObject.GetComponentInChildren<Text>(true)!.Value);
            // The expansion was used up by the list's own request, so asking for index 0 again
            // gives the collapsed text.
            RectTransform again = panel.OnLogItemRequest(0)!;
            Assert.DoesNotContain("<b>", again.GameObject.GetComponentInChildren<Text>(true)!.Value);
        }
        finally
        {
            Logger.LogFormatMask = previousMask;
        }
    }

    [Fact]
    public void A_tag_switched_off_hides_its_entries_and_keeps_its_toggle()
    {
        using EngineTestHost host = EngineTestHost.Start();
        using var capture = new LogCapture(LogLevelDef.Debug);
        Logger.Info(new LogTag("zeta"), "z");
        Logger.Info(new LogTag("alpha"), "a");
        Canvas canvas = Consoles.Canvas();
        LogPanel panel = Consoles.LogPanel(canvas);
        var prototype = Consoles.Rect("tag", canvas.Transform, 80, 30);
        Consoles.Rect("Label", prototype, 80, 30).GameObject.AddComponent<Text>();
        Toggle tagPrototype = prototype.GameObject.AddComponent<Toggle>();
        prototype.GameObject.SetActive(false);
        // The inactive prototype is handed over before Refresh, since the tag toggles are expected
        // to exist once Refresh returns.
        panel.SetTagPrototype(tagPrototype);
        panel.Refresh();
        string[] names = panel.TagToggles.Select(t => t.GameObject.Name).ToArray();
        // Toggles are sorted by ordinal name: "alpha" stands before "zeta" although "zeta" was
        // logged first.
        Assert.Equal(names.OrderBy(n => n, StringComparer.Ordinal), names);
        Toggle zeta = panel.TagToggles.Single(t => t.GameObject.Name == "zeta");

        // Changing the toggle is enough to filter Shown; no Refresh is called in between.
        zeta.IsOn = false;
        Assert.DoesNotContain(panel.Shown, e => e.Tag.ToString() == "zeta");
        Assert.Contains(panel.TagToggles, t => t.GameObject.Name == "zeta" && !t.IsOn);
        Assert.Contains(panel.Shown, e => e.Tag.ToString() == "alpha");
        // The choice outlives a Reset and a Refresh, so reopening the panel does not bring the
        // hidden tag back.
        panel.Reset();
        panel.Refresh();
        Assert.DoesNotContain(panel.Shown, e => e.Tag.ToString() == "zeta");
    }
}
