/*
 * Checks the text that a battle's contexts write to the log: the frame number in the prefix, the
 * colour for each level, and which lines are dropped. Each test logs through the contexts while a
 * LogCapture collects the entries, then compares the line endings.
 */
using Battle.Logic.Constants;
using nLoom.Core.Loggers;
using CoreLogger = nLoom.Core.Loggers.Logger;
using Quarn.Testing;

namespace Battle.Logic.Kernel.Tests;

public class LoggerTests
{
    [Fact]
    public void Lines_carry_the_frame_prefix_and_colour_by_level()
    {
        LogicController controller = TestBattle.Create();
        // Twelve frames make the expected prefix [LOGIC-12].
        for (int i = 0; i < 12; i++)
        {
            controller.EnterFrame();
        }

        LogicContexts contexts = controller.Contexts;
        using var capture = new LogCapture(LogLevelDef.Debug);
        // Read before logging and compared at the end, so logging must leave this shared setting
        // as it found it.
        int maskBefore = CoreLogger.LogFormatMask;
        contexts.LogInfo(LogTagDef.MoveLogTag, "moving");
        contexts.LogDebug(LogTagDef.ThingLogTag, "debug");
        contexts.LogInfo(LogTagDef.ThingLogTag, "count {0}", 5);
        contexts.LogWarning(LogTagDef.MoveLogTag, "blocked");
        contexts.LogError(LogTagDef.InputLogTag, "broken");

        IReadOnlyList<CoreLogger.LogContext> lines = capture.Entries;
        // Five calls give three lines: the info line tagged MoveLogTag and the debug line are
        // missing, although the capture accepts the Debug level.
        Assert.Equal(3, lines.Count);
        Assert.EndsWith("<color=green>[LOGIC-12]</color> count 5", lines[0].Content);
        Assert.Equal(LogLevelDef.Info, lines[0].Level);
        // Warnings and errors colour the message along with the prefix and end in a space; the
        // info line colours the prefix only.
        Assert.EndsWith("<color=yellow>[LOGIC-12]blocked</color> ", lines[1].Content);
        Assert.Equal(LogTagDef.MoveLogTag, lines[1].Tag);
        Assert.EndsWith("<color=red>[LOGIC-12]broken</color> ", lines[2].Content);
        Assert.Equal(maskBefore, CoreLogger.LogFormatMask);

        // Tag, class and function, no time: the line names the method that called the contexts' logger.
        Assert.Contains("[LoggerTests::Lines_carry_the_frame_prefix_and_colour_by_level]", lines[0].Content);
    }

    [Fact]
    public void A_disabled_logger_writes_nothing_and_lines_before_the_first_frame_carry_zero()
    {
        var context = TestBattle.Context();
        context.LogEnabled = false;
        LogicController silent = TestBattle.Create(context);
        LogicController loud = TestBattle.Create();
        // One capture covers both battles, so the single entry shows that LogEnabled silences its
        // own battle and not the other.
        using var capture = new LogCapture(LogLevelDef.Debug);
        silent.Contexts.LogError(LogTagDef.InputLogTag, "silent");
        loud.Contexts.LogError(LogTagDef.InputLogTag, "loud");
        Assert.EndsWith("<color=red>[LOGIC-0]loud</color> ", Assert.Single(capture.Entries).Content);
    }
}
