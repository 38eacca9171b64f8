/*
 * Checks the notice that pops up when an error is logged: which errors it shows, for how long, how
 * its text is built and what a tap does. The notifier looks for new errors at intervals, so tests
 * log first and then advance the host's clock before looking at the notice's root object.
 * LogCapture is in place before anything is logged, and logger settings changed by a test are put
 * back in a finally block.
 */
using Game.Base.Console;
using Game.Base.Console.Logs;
using nLoom.Core.Loggers;
using Quarn.Testing;
using RunaEngine;
using RunaEngine.Testing;
using RunaEngine.UI;

namespace Game.Base.Tests;

[Collection(DevToolsCollection.Name)]
public class ErrorNotifierTests
{
    private static readonly LogTag Tag = new("notice");

    /// <summary>
    /// The holder is inactive while the notifier is added and given its parts, and is activated
    /// last. The inner root starts inactive, so no notice shows until an error arrives.
    /// </summary>
    private static (ErrorNotifier Notifier, GameObject Root, Text Text) Notice(Canvas canvas)
    {
        RectTransform holder = Consoles.Rect("notifier", canvas.Transform);
        holder.GameObject.SetActive(false);
        RectTransform root = Consoles.Rect("root", holder);
        Text text = Consoles.Rect("text", root).GameObject.AddComponent<Text>();
        root.GameObject.SetActive(false);
        ErrorNotifier notifier = holder.GameObject.AddComponent<ErrorNotifier>();
        notifier.Assign(root.GameObject, text);
        holder.GameObject.SetActive(true);
        return (notifier, root.GameObject, text);
    }

    [Fact]
    public void Only_the_last_error_of_a_check_shows_for_three_seconds_and_later_ones_are_dropped()
    {
        using EngineTestHost host = EngineTestHost.Start();
        using var capture = new LogCapture(LogLevelDef.Debug);
        // The mask is static and outlives the test, so it is saved here and restored even when an
        // assertion fails.
        int mask = Logger.LogFormatMask;
        Logger.LogFormatMask = 0;
        try
        {
            (ErrorNotifier notifier, GameObject root, Text text) = Notice(Consoles.Canvas());
            Logger.Error(Tag, "before enabling");
            notifier.EnableNotifier = true;
            Assert.True(notifier.EnableNotifier);
            host.Step();
            // Neither this warning nor the error logged before enabling may bring up the notice.
            Logger.Warning(Tag, "a warning");
            host.Advance(0.3f);
            Assert.False(root.ActiveSelf);

            // All three fall between two checks, so only the last one is shown; a fatal entry
            // counts as an error.
            Logger.Error(Tag, "first");
            Logger.Error(Tag, "second");
            Logger.Fatal(Tag, "third");
            host.Advance(0.25f);
            Assert.True(root.ActiveSelf);
            Assert.StartsWith("[notice] ", text.Value);
            Assert.EndsWith("third", text.Value);

            // The notice is still up 2.85 s after the errors (0.25 + 2.6) and gone at 3.15 s. The
            // further second shows that the error logged meanwhile was dropped and not queued.
            Logger.Error(Tag, "while showing");
            host.Advance(2.6f);
            Assert.True(root.ActiveSelf);
            host.Advance(0.3f);
            Assert.False(root.ActiveSelf);
            host.Advance(1f);
            Assert.False(root.ActiveSelf);

            // An error logged while the notifier is off must not turn up after it is switched on
            // again.
            notifier.EnableNotifier = false;
            Logger.Error(Tag, "disabled");
            notifier.EnableNotifier = true;
            host.Advance(0.5f);
            Assert.False(root.ActiveSelf);
        }
        finally
        {
            Logger.LogFormatMask = mask;
        }
    }

    /// <summary>
    /// The formats include an empty one, which loses the tag, and a malformed one; the notice has
    /// to start with the bracketed tag in each case.
    /// </summary>
    [Theory]
    [InlineData("#{0}#")]
    [InlineData("[{0}]")]
    [InlineData("")]
    [InlineData("{bad")]
    public void The_notice_shows_the_tag_once_whatever_the_tag_format(string tagFormat)
    {
        (string? format, int mask) = (Logger.LogTagFormatter, Logger.LogFormatMask);
        Logger.LogTagFormatter = tagFormat;
        Logger.LogFormatMask = LogFormatType.Tag | LogFormatType.Class | LogFormatType.Function;
        try
        {
            using var capture = new LogCapture(LogLevelDef.Debug);
            Logger.Error(new LogTag("ConfigLoader"), "Get config record failed");
            string notice = ErrorNotifier.Notice(capture.Entries.Single());
            Assert.StartsWith("[ConfigLoader] ", notice);
            // Splitting at the tag gives one piece more than there are occurrences. Dropping the
            // first leaves one piece per occurrence, so a single piece means the tag appears
            // exactly once.
            Assert.Single(notice.Split("ConfigLoader")[1..]);
            Assert.Contains("[ErrorNotifierTests::", notice);
            Assert.EndsWith("Get config record failed", notice);
        }
        finally
        {
            (Logger.LogTagFormatter, Logger.LogFormatMask) = (format, mask);
        }
    }

    [Fact]
    public void A_tap_opens_the_log_tab_with_the_newest_entry_expanded()
    {
        using EngineTestHost host = EngineTestHost.Start();
        using var capture = new LogCapture(LogLevelDef.Debug);
        Canvas canvas = Consoles.Canvas();
        LogPanel logs = Consoles.LogPanel(canvas);
        Console.Console window = Consoles.Build(canvas, logs, Consoles.Panel<RecordingPanel>("other"));
        // The window starts on the other tab, so ending on tab 0 is the work of OpenConsole.
        window.SetSelectedTab(1);
        (ErrorNotifier notifier, GameObject root, _) = Notice(canvas);
        notifier.EnableNotifier = true;
        Logger.Error(Tag, "newest");
        host.Advance(0.3f);
        Assert.True(root.ActiveSelf);

        notifier.OpenConsole();
        Assert.False(root.ActiveSelf);
        Assert.True(window.GameObject.ActiveSelf);
        Assert.Equal(0, window.SelectedTab);
        // Item 0 is the newest entry, and the bold tag at its start is what tells the expanded
        // form here.
        Text first = logs.Content!.GetItemAtIndex(0)!.GameObject.GetComponentInChildren<Text>(true)!;
        Assert.StartsWith("<b>", first.Value);
        Assert.Contains("newest", first.Value);
    }
}
