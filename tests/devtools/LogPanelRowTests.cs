/*
 * Drives a LogPanel's row requests by hand, in the way its list would, to show that a row object
 * carries nothing over from the entry it showed before. The log format and the logger are
 * process-wide, so the format mask is put back in a finally block.
 */
using Game.Base.Console.Logs;
using nLoom.Core.Loggers;
using Quarn.Testing;
using RunaEngine;
using RunaEngine.Testing;
using RunaEngine.UI;

namespace Game.Base.Tests;

[Collection(DevToolsCollection.Name)]
public class LogPanelRowTests
{
    [Fact]
    public void A_reused_row_shows_and_expands_the_entry_it_was_last_given()
    {
        using EngineTestHost host = EngineTestHost.Start();
        using var capture = new LogCapture(LogLevelDef.Debug);
        int previousMask = Logger.LogFormatMask;
        Logger.LogFormatMask = 0;
        try
        {
            var tag = new LogTag("row-test");
            Logger.Info(tag, "first");
            Logger.Info(tag, "second");
            LogPanel panel = Consoles.LogPanel(Consoles.Canvas());
            panel.Refresh();
            host.Step();
            panel.Reset();
            RectTransform row = panel.OnLogItemRequest(0)!;
            Text text = row.GameObject.GetComponentInChildren<Text>(true)!;
            Assert.EndsWith("second", text.Value);
            // The released row returns for reuse, so the next request must hand out the same
            // object, now filled for index 1.
            panel.OnLogItemRelease(0, row);

            Assert.Same(row, panel.OnLogItemRequest(1));
            Assert.EndsWith("first", text.Value);
            Button button = row.GameObject.GetComponentInChildren<Button>(true)!;
            // A click handler left from the first use would expand "second" here.
            button.OnClick.Invoke();
            // The dot does not match a line break, so "first" has to end the first line, directly
            // before the stack.
            Assert.Matches(@"^<b>.*first\n>>>> ", text.Value);
            button.OnClick.Invoke();
            Assert.EndsWith("first", text.Value);
        }
        finally
        {
            Logger.LogFormatMask = previousMask;
        }
    }
}
