/*
 * Exercises the replay view through its three actions: fetching a record into the input field,
 * replaying the field's text through the Lua battle manager, and copying it to the clipboard. Each
 * test starts a headless engine host first, builds the view with Replays, and then adds a
 * ScriptRig, a BattleHostRig or neither, since which of them exists decides where a record comes
 * from. Answers from the battle host reach the field only after a frame is stepped, while script
 * calls take effect at once.
 */
using Battle.Com.Context.Command.Responds;
using Game.Base.Console.Battle;
using Game.Base.Console.Logs;
using Quarn.Testing;
using RunaEngine;
using RunaEngine.Testing;
using RunaEngine.UI;

namespace Game.Base.Tests;

/// <summary>The replay view: the record from a battle host or, without one, from the scripts' battle manager.</summary>
[Collection(DevToolsCollection.Name)]
public class BattleReplayTests
{
    /// <summary>"qv.facade" with a battle manager that hands out <c>last</c> and keeps what it was asked to replay.</summary>
    private const string Facade = """
        manager = { last = "", replayed = {} }
        function manager:GetLastRecord() return self.last end
        function manager:CoReplay(record) table.insert(self.replayed, record) end
        qv = { facade = {} }
        function qv.facade:GetBattleManager() return manager end
        """;

    /// <summary>
    /// The root stays inactive until the field is assigned, so the view is already wired when it
    /// first becomes active. Activating it earlier would let it wake without a field.
    /// </summary>
    private static (BattleReplays View, InputField Field) Replays()
    {
        RectTransform root = Consoles.Rect("replays", Consoles.Canvas().Transform);
        root.GameObject.SetActive(false);
        InputField field = Consoles.Rect("record", root).GameObject.AddComponent<InputField>();
        BattleReplays view = root.GameObject.AddComponent<BattleReplays>();
        view.Assign(field);
        root.GameObject.SetActive(true);
        return (view, field);
    }

    [Theory]
    [InlineData("UEJSZWNvcmQ=", "UEJSZWNvcmQ=")]
    [InlineData("", "kept")]
    public void Without_a_host_the_scripts_last_record_fills_the_field_unless_it_is_empty(string last, string shown)
    {
        using EngineTestHost host = EngineTestHost.Start();
        (BattleReplays view, InputField field) = Replays();
        // With neither host nor scripts there is no source at all, and the fetch must leave the
        // existing text as it is.
        field.Text = "kept";
        view.FetchRecord();
        Assert.Equal("kept", field.Text);

        using var scripts = new ScriptRig(Facade);
        // The record goes in as a Lua global instead of being spliced into the chunk, so its
        // characters need no quoting.
        scripts.State["lastRecord"] = last;
        scripts.State.DoString("manager.last = lastRecord");
        view.FetchRecord();
        Assert.Equal(shown, field.Text);
    }

    [Fact]
    public void A_host_exports_the_running_battles_record_when_it_answers_and_gives_the_result_after_the_end()
    {
        using EngineTestHost host = EngineTestHost.Start();
        (BattleReplays view, InputField field) = Replays();
        // The scripts offer a record too. The field staying empty while the host's answer is
        // pending shows that a present host wins and that the fetch does not fall back to the
        // scripts.
        using var scripts = new ScriptRig(Facade + "\nmanager.last = 'from scripts'");
        using var battle = new BattleHostRig();

        view.FetchRecord();
        host.Frames(2);
        Assert.Equal("", field.Text);
        battle.Answer<GMExportBattleCommandsRespond>(r => r.Records = "running");
        host.Step();
        Assert.Equal("running", field.Text);

        using (var log = new EngineLines())
        {
            view.FetchRecord();
            // A refused export keeps the text fetched before and only logs the host's error.
            battle.Answer<GMExportBattleCommandsRespond>(_ => { }, result: false, error: "refused");
            host.Step();
            Assert.Equal("running", field.Text);
            Assert.Contains("refused", log.Lines);
        }

        // Once the battle has ended its result is at hand: the field fills without a stepped
        // frame, and no export request is left in the list.
        battle.Logic.End("ended");
        view.FetchRecord();
        Assert.Equal("ended", field.Text);
        Assert.Empty(battle.Logic.Requests);
    }

    [Fact]
    public void Replay_hands_the_field_to_the_scripts_and_closes_the_console_but_not_without_a_record_or_scripts()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Console.Console window = Consoles.Build(Consoles.Canvas(), Consoles.Panel<RecordingPanel>("logs"));
        (BattleReplays view, InputField field) = Replays();
        Console.Console.Open(0);

        // There is a record here but no scripts to replay it, so the console has to stay open.
        field.Text = "record";
        view.Replay();
        Assert.True(window.GameObject.ActiveSelf);

        using var scripts = new ScriptRig(Facade);
        field.Text = "";
        view.Replay();
        Assert.True(window.GameObject.ActiveSelf);
        // Lua numbers arrive as doubles, hence 0.0 and 1.0 in the comparisons; an int would not
        // equal the boxed value.
        scripts.State.DoString("count = #manager.replayed");
        Assert.Equal(0.0, scripts.State["count"]);

        field.Text = "record";
        view.Replay();
        Assert.False(window.GameObject.ActiveSelf);
        scripts.State.DoString("count, first = #manager.replayed, manager.replayed[1]");
        Assert.Equal((1.0, "record"), (scripts.State["count"], scripts.State["first"]));

        view.CopyToClipboard();
        Assert.Equal("record", Clipboard.Text);
    }

    // The battle manager's reasons for the texts it cannot replay, as it raises them: a truncated record, text that
    // is not Base64 (random text too), blank text; "{0}" stands for braces in a reason.
    [Theory]
    [InlineData("KgA", "busy", null)]
    [InlineData("CAEQAh", "error", "The text is no battle record: While parsing a protocol message, the input ended unexpectedly in the middle of a field.")]
    [InlineData("not a record!", "error", "The text is no battle record: The input is not a valid Base-64 string {0}.")]
    [InlineData("  \t ", "error", "There is no battle record to read.")]
    public void A_replay_the_battle_manager_refuses_keeps_the_console_open_on_its_log_and_says_why(string record, string answer, string? reason)
    {
        using EngineTestHost host = EngineTestHost.Start();
        Canvas canvas = Consoles.Canvas();
        LogPanel logs = Consoles.LogPanel(canvas);
        // The log panel is tab 0 and the battle panel tab 1. Starting on tab 1 makes the later
        // check for tab 0 prove that the refusal switched tabs.
        Console.Console window = Consoles.Build(canvas, logs, Consoles.Panel<RecordingPanel>("battle"));
        (BattleReplays view, InputField field) = Replays();
        // This definition replaces the recording CoReplay from Facade. A null reason becomes nil,
        // so the function returns false, the busy case; otherwise it raises the reason. Level 2
        // keeps this function's own position out of the message, which must follow the warning
        // text directly.
        using var scripts = new ScriptRig(Facade + "\nfunction manager:CoReplay(record) if reason then error(reason, 2) end return false end");
        scripts.State["reason"] = reason;
        using var capture = new LogCapture(nLoom.Core.Loggers.LogLevelDef.Debug);
        // The replay view is on the battle tab.
        Console.Console.Open(1);

        field.Text = record;
        view.Replay();
        // Open, turned to the log tab, the warning its newest line; the record stays in the field.
        Assert.True(window.GameObject.ActiveSelf);
        Assert.Equal(0, window.SelectedTab);
        string shown = logs.Shown[0].Content;
        // The busy warning ends its line, whereas a raised reason is followed by a Lua traceback,
        // so that case can only be matched inside the text.
        if (answer == "busy") Assert.EndsWith("[BattleReplays::Replay] " + BattleReplays.BusyWarning, shown, StringComparison.Ordinal);
        else Assert.Contains("[BattleReplays::Replay] " + BattleReplays.BadRecordWarning + reason + "\nstack traceback:", shown, StringComparison.Ordinal);
        Assert.Equal(record, field.Text);
    }
}
