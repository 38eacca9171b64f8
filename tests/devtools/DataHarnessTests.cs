/*
 * Runs the data loading scenes against temporary folders and checks their widgets, their state and
 * the log file they write. HarnessContent supplies a working folder, from which files are listed,
 * and a content folder and a pack, from which they are read, so a file can be listed and yet be
 * unreadable. A test fills these first, then starts the host, makes the scene with Scene and steps
 * one frame before using it. RunToEnd steps until a run is over, and the log lines are parsed with
 * LogLine after the application has quit.
 */
using System.Text.RegularExpressions;
using nLoom.Core.FileSystems;
using nLoom.UI;
using RunaEngine;
using RunaEngine.Testing;
using RunaEngine.UI;
using Test.Scripts;

namespace Game.Base.Tests;

[Collection(DevToolsCollection.Name)]
public class DataHarnessTests
{
    private sealed record Widgets(UIButton Button, Text Caption, UIText Count, UIText Log);

    /// <summary>
    /// The caption sits under the button as a child named "Text", while the count and the log are
    /// separate children of the canvas.
    /// </summary>
    private static Widgets MakeWidgets()
    {
        RectTransform canvas = Consoles.Rect("canvas", null, 1280, 720);
        canvas.GameObject.AddComponent<Canvas>();
        UIButton button = Consoles.Rect("confirm", canvas).GameObject.AddComponent<UIButton>();
        Text caption = Consoles.Rect("Text", button.Transform).GameObject.AddComponent<Text>();
        return new Widgets(button, caption, Consoles.Rect("count", canvas).GameObject.AddComponent<UIText>(),
            Consoles.Rect("log", canvas, 1280, 600).GameObject.AddComponent<UIText>());
    }

    /// <summary>
    /// Wires the widgets into the scene and points it at the test's own working folder. The fixed
    /// seed gives the scene the same sequence of random numbers on every run.
    /// </summary>
    private static T Scene<T>(HarnessContent content, Widgets widgets, bool autoRestart = false) where T : DataLoadHarness =>
        HarnessScenes.Make<T>(s =>
        {
            (s._confirmButton, s._loadCount, s._logText, s._autoRestart) = (widgets.Button, widgets.Count, widgets.Log, autoRestart);
            s.WorkingFolder = content.WorkFolder;
            s.Random = new Random(7);
        });

    /// <summary>A file system that claims every path under "Assets/Lua/broken" and fails to open it.</summary>
    private sealed class FailingFileSystem : VirtualFileSystem
    {
        /// <summary>
        /// The accessors are empty: subscribers are accepted and dropped, and the event is never
        /// raised.
        /// </summary>
        public override event OnGetStreamEventHandler? OnGetStream
        {
            add { }
            remove { }
        }

        public override void Open(VFSPath fsPath)
        {
        }

        public override void Close()
        {
        }

        /// <summary>
        /// The test is for a substring, so "Assets/Lua/broken.lua" is claimed here while
        /// "Assets/Lua/c.lua" is left to the other file systems.
        /// </summary>
        public override bool Exist(VFSPath filePath) => filePath.ToString().Contains("Assets/Lua/broken", StringComparison.Ordinal);

        /// <summary>
        /// The synchronous and the asynchronous read throw the same error, so the outcome does not
        /// depend on which one the scene picks for the file.
        /// </summary>
        public override IVirtualFileStream GetStream(VFSPath filePath, FileMode mode, FileAccess access, FileShare share) => throw new IOException("disk on fire");

        public override IReadonlyVirtualFileStreamRequest GetReadonlyStreamAsync(VFSPath filePath) => throw new IOException("disk on fire");

        public override List<VFSPath> List(List<VFSPath> refs) => refs;
    }

    /// <summary>
    /// Steps until the run has ended. Headless frames take no time while reads and parses run on workers, so each
    /// frame also gives the workers a moment; false when the run is still going after ten seconds.
    /// </summary>
    private static bool RunToEnd(EngineTestHost host, DataLoadHarness scene)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (scene.Testing)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) return false;
            host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>
    /// Groups: 1 the colour, 2 the mode, 3 the stage, 4 the path up to the closing tag, 5 what
    /// follows the tag, which holds the exception when a read fails. The leading number is the
    /// frame in which the line was logged.
    /// </summary>
    private static readonly Regex LogLine = new(@"^\d+ <color=#([0-9A-F]{6})>\[(SYNC|ASYNC)\](Start|Finished|Error) loading: ([^<]+)</color>(.*)$");

    [Fact]
    public void A_run_reads_every_listed_file_sync_or_async_and_reports_each_read_error_while_counting_the_file()
    {
        using var content = new HarnessContent();
        // Five files are written but "skip.txt" is not listed, which gives the total of 4. Of
        // those, a.json is read from the content folder, b.json.bytes and c.lua from the pack, and
        // broken.lua is claimed by the failing file system.
        foreach (string file in new[] { "Assets/Bundles/a.json", "Assets/Bundles/sub/b.json.bytes", "Assets/Bundles/skip.txt", "Assets/Lua/c.lua", "Assets/Lua/broken.lua" })
            HarnessContent.Write(content.WorkFolder, file, "{}");
        HarnessContent.Write(content.ContentFolder, "Assets/Bundles/a.json", "{\"a\":1}");
        string packed = Path.Combine(content.WorkFolder, "..", "packed");
        HarnessContent.Write(packed, "Assets/Bundles/sub/b.json.bytes", "{}");
        HarnessContent.Write(packed, "Assets/Lua/c.lua", "return 1");
        content.Pack(packed, DataLoadHarness.DataVPK);
        string[] lines;
        using (EngineTestHost host = content.Start())
        {
            Widgets widgets = MakeWidgets();
            FileSystemTest scene = Scene<FileSystemTest>(content, widgets);
            host.Step();
            scene.Files!.AddFileSystem(new FailingFileSystem());

            // The second run starts from the button again and must end with the same count, so
            // nothing may carry over from the first.
            for (int run = 0; run < 2; run++)
            {
                widgets.Button.OnClick.Invoke();
                host.Step();
                Assert.Equal((false, DataLoadHarness.CaptionTesting), (widgets.Button.Interactable, widgets.Caption.Value));
                Assert.True(RunToEnd(host, scene));
                Assert.Equal((true, DataLoadHarness.CaptionIdle, "Loaded count: 4/4"), (widgets.Button.Interactable, widgets.Caption.Value, widgets.Count.text));
                Assert.Null(scene.Pool);
            }
            // Bundle files come before Lua files, but the order within a folder is not fixed, so
            // each pair is sorted before it is compared.
            Assert.Equal(["Assets/Bundles/a.json", "Assets/Bundles/sub/b.json.bytes"], scene.DataFiles!.Take(2).Order(StringComparer.Ordinal));
            Assert.Equal(["Assets/Lua/broken.lua", "Assets/Lua/c.lua"], scene.DataFiles!.Skip(2).Order(StringComparer.Ordinal));
            Application.Quit();
            host.Step();
            Assert.Equal(Path.Combine(content.DataFolder, DataLoadHarness.LogDir, HarnessContent.LogName), scene.LogFile);
            lines = HarnessContent.Lines(scene.LogFile);
        }

        // Each read logs its start and its end (finished, or the error) in one colour; the broken file only fails.
        var reads = lines.Select(l => LogLine.Match(l)).Where(m => m.Success).ToList();
        // Four files with two lines each, over two runs, make 16. The count also shows that the
        // broken file logs one end only.
        Assert.Equal(16, reads.Count);
        Assert.Contains(reads, m => m.Groups[2].Value == "SYNC");
        Assert.Contains(reads, m => m.Groups[2].Value == "ASYNC");
        foreach (Match start in reads.Where(m => m.Groups[3].Value == "Start"))
        {
            string path = start.Groups[4].Value;
            // Lines of different files interleave, so the end of a read is the next line with the
            // same path. A file is read once per run, so that line belongs to the same run; it
            // must repeat the colour and the mode of its start.
            Match end = reads.Skip(reads.IndexOf(start) + 1).First(m => m.Groups[4].Value == path);
            Assert.Equal((start.Groups[1].Value, start.Groups[2].Value), (end.Groups[1].Value, end.Groups[2].Value));
            Assert.Equal(path == "Assets/Lua/broken.lua" ? "Error" : "Finished", end.Groups[3].Value);
            if (path == "Assets/Lua/broken.lua") Assert.StartsWith(", exception: System.IO.IOException: disk on fire", end.Groups[5].Value, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_data_folder_that_is_missing_fails_the_listing_and_the_run_ends_in_the_next_frame()
    {
        using var content = new HarnessContent();
        // Only the bundle folder exists in the working folder. The missing "Assets/Lua" makes the
        // whole listing fail, so even a.json is not counted.
        HarnessContent.Write(content.WorkFolder, "Assets/Bundles/a.json", "{}");
        content.Pack(Path.Combine(content.WorkFolder, "empty"), DataLoadHarness.DataVPK);
        using EngineTestHost host = content.Start();
        Widgets widgets = MakeWidgets();
        FileSystemTest scene = Scene<FileSystemTest>(content, widgets);
        host.Step();
        using var log = new EngineLines();
        scene.StartLoadTest();
        // A failed listing still starts a run, with nothing to load; it takes the next frame to
        // end it and bring the caption back.
        Assert.Equal((true, 0), (scene.Testing, scene.Total));
        Assert.Contains(log.Lines, l => l.StartsWith("List data files failed: ", StringComparison.Ordinal) && l.Contains("Assets/Lua", StringComparison.Ordinal));
        host.Step();
        Assert.False(scene.Testing);
        Assert.Equal(DataLoadHarness.CaptionIdle, widgets.Caption.Value);
        // A listing that failed is not kept: the next run lists again.
        Assert.Null(scene.DataFiles);
        Application.Quit();
        host.Step();
    }

    [Fact]
    public void With_64_runners_the_65th_read_starts_only_when_one_of_the_first_64_has_finished()
    {
        using var content = new HarnessContent();
        for (int i = 0; i < 70; i++) HarnessContent.Write(content.WorkFolder, $"Assets/Bundles/f{i:D2}.json", "{}");
        // The folder has to exist even though it is empty, or the listing would fail and no file
        // would be read.
        Directory.CreateDirectory(Path.Combine(content.WorkFolder, "Assets/Lua"));
        content.Pack(Path.Combine(content.WorkFolder, "empty"), DataLoadHarness.DataVPK);
        string[] lines;
        using (EngineTestHost host = content.Start())
        {
            FileSystemTest scene = Scene<FileSystemTest>(content, MakeWidgets());
            host.Step();
            scene.StartLoadTest();
            // Checked before any frame is stepped: of the 70 reads 64 are running at once and the
            // other 6 wait in the pool.
            Assert.Equal(DataLoadHarness.Runners, scene.Pool!.RunnerList.Count(r => r.IsRunning));
            Assert.Equal(6, scene.Pool.TasksWaiting.Count);
            Assert.True(RunToEnd(host, scene));
            Application.Quit();
            host.Step();
            lines = HarnessContent.Lines(scene.LogFile);
            Assert.Equal(70, scene.Loaded);
        }
        // Distinct keeps the order of first appearance, and a file first appears with its start.
        // Skipping 64 paths therefore leaves the six files that started last.
        string[] lastSix = lines.Select(l => LogLine.Match(l)).Where(m => m.Success).Select(m => m.Groups[4].Value).Distinct().Skip(64).ToArray();
        Assert.Equal(6, lastSix.Length);
        int firstEnd = Array.FindIndex(lines, l => l.Contains("]Finished loading: ", StringComparison.Ordinal));
        int firstLateStart = Array.FindIndex(lines, l => lastSix.Any(p => l.Contains("]Start loading: " + p + "<", StringComparison.Ordinal)));
        // Both indexes count lines of the same log, so a larger one means later. A missing finish
        // gives -1 and is ruled out first.
        Assert.True(firstEnd >= 0 && firstLateStart > firstEnd);
    }

    [Fact]
    public void The_screen_shows_the_last_50_lines_and_nothing_logged_before_the_file_opened()
    {
        using var content = new HarnessContent();
        content.Pack(Path.Combine(content.WorkFolder, "empty"), DataLoadHarness.DataVPK);
        using EngineTestHost host = content.Start();
        Widgets widgets = MakeWidgets();
        FileSystemTest scene = Scene<FileSystemTest>(content, widgets);
        // Logged before the scene's first frame, when its log file is not open yet; the text may
        // reach neither the screen nor the file.
        EngineLog.Info("too early");
        host.Step();
        // Taken before the step, because a line carries the number of the frame it was logged in,
        // not of the one that shows it.
        int frame = Time.FrameCount;
        for (int i = 1; i <= 3; i++) EngineLog.Info("m" + i);
        host.Step();
        string[] shown = widgets.Log.text.Split('\n');
        // The text has LogMax lines from the beginning: three messages at the top and empty lines
        // below them.
        Assert.Equal(DataLoadHarness.LogMax, shown.Length);
        Assert.Equal([$"{frame} m1", $"{frame} m2", $"{frame} m3"], shown.Take(3));
        Assert.All(shown.Skip(3), l => Assert.Equal("", l));

        for (int i = 4; i <= 60; i++) EngineLog.Info("m" + i);
        var worker = new Thread(() => EngineLog.Info("m61"));
        worker.Start();
        worker.Join();
        host.Step();
        // Of 61 messages the newest 50 remain, m12 to m61. The last comes from another thread,
        // joined before the step so that its place is certain. The step has moved the frame count
        // on by one, hence the subtraction.
        Assert.Equal(Enumerable.Range(12, 50).Select(i => $"{Time.FrameCount - 1} m{i}"), widgets.Log.text.Split('\n'));
        Application.Quit();
        host.Step();
        Assert.DoesNotContain(HarnessContent.Lines(scene.LogFile), l => l.Contains("too early", StringComparison.Ordinal));
    }

    [Fact]
    public void The_battle_data_scene_with_no_data_folders_ends_each_run_in_the_next_frame_and_restarts_every_frame()
    {
        using var content = new HarnessContent();
        content.Pack(Path.Combine(content.WorkFolder, "empty"), DataLoadHarness.DataVPK);
        using EngineTestHost host = content.Start();
        Widgets widgets = MakeWidgets();
        BattleDataReaderTest scene = Scene<BattleDataReaderTest>(content, widgets, autoRestart: true);
        host.Step();
        widgets.Button.OnClick.Invoke();
        // Each restart has to make a new reader. One that was kept would be added to the set only
        // once, and the count would stay below 3.
        var readers = new HashSet<object>();
        for (int frame = 0; frame < 3; frame++)
        {
            // With nothing to load, a run ends in the next frame and automatic restart begins
            // another in that same frame, so Testing is true again at each check.
            Assert.Equal((true, 0), (scene.Testing, scene.Total));
            readers.Add(scene.Reader!);
            host.Step();
        }
        Assert.Empty(scene.DataFiles!);
        Assert.Equal(3, readers.Count);
        Application.Quit();
        host.Step();
        Assert.Null(scene.Reader);
    }

    [Fact]
    public void The_battle_data_scene_preloads_the_files_of_a_data_folder_through_the_reader()
    {
        using var content = new HarnessContent();
        HarnessContent.Write(content.WorkFolder, "Assets/Data/grid.json", "{}");
        // This file is written to the working folder only: it is listed, but there is no content
        // to read. It still counts as loaded and logs a finish, since the reader reports the
        // failure itself.
        HarnessContent.Write(content.WorkFolder, "Assets/Data/gone.json.bytes", "{}");
        HarnessContent.Write(content.ContentFolder, "Assets/Data/grid.json", "{\"a\":1}");
        content.Pack(Path.Combine(content.WorkFolder, "empty"), DataLoadHarness.DataVPK);
        string[] lines;
        using (EngineTestHost host = content.Start())
        {
            BattleDataReaderTest scene = Scene<BattleDataReaderTest>(content, MakeWidgets());
            scene.DataDirs.Add(("Assets/Data", typeof(Dictionary<string, object>)));
            host.Step();
            scene.StartLoadTest();
            Assert.True(RunToEnd(host, scene));
            Assert.Equal(2, scene.Loaded);
            Application.Quit();
            host.Step();
            lines = HarnessContent.Lines(scene.LogFile);
        }
        foreach (string path in new[] { "Assets/Data/grid.json", "Assets/Data/gone.json.bytes" })
        {
            Assert.Single(lines, l => LogLine.Match(l) is { Success: true } m && m.Groups[3].Value == "Start" && m.Groups[4].Value == path);
            Assert.Single(lines, l => LogLine.Match(l) is { Success: true } m && m.Groups[3].Value == "Finished" && m.Groups[4].Value == path);
        }
        // The reader's own messages reach the file through the framework log sink the scene opened.
        Assert.Contains(lines, l => l.Contains("Read text failed: Assets/Data/gone.json.bytes", StringComparison.Ordinal));
    }
}
