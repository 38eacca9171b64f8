/*
 * Tests the parts of the view that depend on a running engine: log lines that carry the frame
 * number, and layer and shader ids found by name. The log tests write through LoggingSystem or the
 * static Logger and read the lines back from a LogCapture, while the world's host supplies the
 * frame count. The format mask is shared by the whole process, so the class belongs to the serial
 * collection and the mask is put back after use.
 */
using System.Text.RegularExpressions;
using Battle.View.Base.ECS;
using Battle.View.Constants;
using nLoom.Core.Loggers;
using Quarn.Testing;
using RunaEngine;
using RunaEngine.Testing;
using CoreLogger = nLoom.Core.Loggers.Logger;

namespace Battle.View.Tests;

[Collection(SerialCollection.Name)]
public class EngineBoundTests
{
    [Fact]
    public void View_lines_carry_the_frame_prefix_and_all_four_parts_while_the_process_wide_mask_stays()
    {
        using ViewWorld world = ViewWorld.Open();
        // The frames run here give the number expected in the prefix, [VIEW-12].
        world.Host.Frames(12);
        var probe = new LoggingSystem(world.Contexts);
        var other = new LogTag("Other");
        int mask = CoreLogger.LogFormatMask;
        using var capture = new LogCapture(LogLevelDef.Debug);
        // With the shared mask at 0, ordinary lines carry no parts. View lines must still carry
        // all of theirs without changing this value.
        CoreLogger.LogFormatMask = 0;
        try
        {
            using var stop = new CancellationTokenSource();
            // The worker logs during the view's own calls. If a view line switched the shared mask
            // even briefly, some of the worker's lines could pick up extra parts.
            var worker = new Thread(() =>
            {
                while (!stop.IsCancellationRequested)
                {
                    CoreLogger.Info(other, "plain");
                }
            });
            worker.Start();
            for (int i = 0; i < 20; i++)
            {
                probe.LogInfo(LogTagDef.ThingLogTag, "count {0}", 5);
                // These calls use the same tag as the info lines but leave no entry: the count
                // checked below is 20, not 40.
                probe.LogDebug(LogTagDef.ThingLogTag, "debug");
            }

            probe.LogWarning(LogTagDef.HUDLogTag, "late");
            probe.LogError(LogTagDef.SkillLogTag, "broken");
            stop.Cancel();
            // The worker must have ended before the mask is restored and the captured lines are
            // read, or it would go on adding lines meanwhile.
            worker.Join();
            Assert.Equal(0, CoreLogger.LogFormatMask);
        }
        finally
        {
            CoreLogger.LogFormatMask = mask;
        }

        // The pattern contains this test's class and method name as the caller, so renaming either
        // means changing the text here too.
        const string parts = @"^BattleView/\w+ \[\d\d:\d\d:\d\d:\d{3}\] \[EngineBoundTests::View_lines_carry_the_frame_prefix_and_all_four_parts_while_the_process_wide_mask_stays\] ";
        string[] info = capture.Contents(LogTagDef.ThingLogTag);
        Assert.Equal(20, info.Length);
        // The prefix is escaped because its square brackets would otherwise be read as a character
        // class. The colour follows the level: green for info, yellow for warning, red for error.
        Assert.All(info, line => Assert.Matches(parts + Regex.Escape("<color=green>[VIEW-12]</color> count 5") + "$", line));
        Assert.Matches(parts + Regex.Escape("<color=yellow>[VIEW-12]</color> late") + "$", Assert.Single(capture.Contents(LogTagDef.HUDLogTag)));
        Assert.Matches(parts + Regex.Escape("<color=red>[VIEW-12]</color> broken") + "$", Assert.Single(capture.Contents(LogTagDef.SkillLogTag)));
        Assert.Equal(LogLevelDef.Warning, capture.Entries.Single(e => e.Tag == LogTagDef.HUDLogTag).Level);

        // The other thread's lines were written with the process-wide mask: no part at all.
        string[] plain = capture.Contents(other);
        Assert.NotEmpty(plain);
        // The blank before the text stays even when no part is written.
        Assert.All(plain, line => Assert.Equal(" plain", line));
    }

    /// <summary>
    /// Below the framework logger's level a view line is dropped before its prefix is built, so it reads no frame
    /// count and needs no started engine; lines at the level and above are written whole, prefix and frame count.
    /// </summary>
    [Fact]
    public void View_lines_below_the_level_are_dropped_unbuilt_and_lines_at_it_are_written_whole()
    {
        using (var dropped = new LogCapture(LogLevelDef.Fatal))
        {
            // The static Logger is called directly, since a LoggingSystem needs contexts and those
            // would come from an opened world.
            Battle.View.Base.Logger.LogInfo(LogTagDef.ThingLogTag, "info {0}", 1);
            Battle.View.Base.Logger.LogWarning(LogTagDef.ThingLogTag, "warning");
            Battle.View.Base.Logger.LogError(LogTagDef.ThingLogTag, "error");
            Assert.Empty(dropped.Entries);
        }

        using ViewWorld world = ViewWorld.Open();
        world.Host.Frames(3);
        var probe = new LoggingSystem(world.Contexts);
        using var capture = new LogCapture(LogLevelDef.Warning);
        probe.LogInfo(LogTagDef.ThingLogTag, "info {0}", 1);
        probe.LogWarning(LogTagDef.ThingLogTag, "warning {0}", 2);
        probe.LogError(LogTagDef.ThingLogTag, "error {0}", 3);

        const string parts = @"^BattleView/\w+ \[\d\d:\d\d:\d\d:\d{3}\] \[EngineBoundTests::View_lines_below_the_level_are_dropped_unbuilt_and_lines_at_it_are_written_whole\] ";
        string[] lines = capture.Contents(LogTagDef.ThingLogTag);
        // Of the three calls the info line is dropped, so the warning is at index 0 and the error
        // at index 1.
        Assert.Equal(2, lines.Length);
        Assert.Matches(parts + Regex.Escape("<color=yellow>[VIEW-3]</color> warning 2") + "$", lines[0]);
        Assert.Matches(parts + Regex.Escape("<color=red>[VIEW-3]</color> error 3") + "$", lines[1]);
        Assert.Equal([LogLevelDef.Warning, LogLevelDef.Error], capture.Entries.Select(e => e.Level));
    }

    [Fact]
    public void Layers_and_shader_properties_are_looked_up_by_name()
    {
        using EngineTestHost host = EngineTestHost.Start(new EngineOptions { LayerTablePath = Path.Combine(AppContext.BaseDirectory, "settings", "layers.json") });
        // The two arrays are matched by position, so a new layer needs its number and its field at
        // the same place in each. The numbers come from the layer table given to the host.
        Assert.Equal(
            [0, 5, 8, 9, 10, 11, 12, 13, 14],
            new[] { LayerDef.Default, LayerDef.UI, LayerDef.TerrainGround, LayerDef.TerrainTower, LayerDef.SceneGround, LayerDef.SceneTower, LayerDef.SceneBlocked, LayerDef.Thing, LayerDef.Skill });
        // Property ids are compared with a fresh lookup of the same name, not with fixed numbers.
        Assert.Equal(Shader.PropertyToId("_AlphaScale"), ViewConst.AvatarAlphaScalePropertyId);
        Assert.Equal(Shader.PropertyToId("_BaseColor"), ViewConst.AvatarBaseColorPropertyId);
        // Guards against a lookup that gives one id for every name, which would pass the two
        // checks above.
        Assert.NotEqual(ViewConst.AvatarAlphaScalePropertyId, ViewConst.AvatarBaseColorPropertyId);
    }

    /// <summary>
    /// An empty system that gives the tests access to the log methods a view system inherits.
    /// </summary>
    private sealed class LoggingSystem(ViewContexts contexts) : ViewExecuteSystem(contexts)
    {
        public override void Execute()
        {
        }
    }
}
