/*
 * Runs the coroutine scene and the harness log on a real engine host and judges both by the text
 * of the log file they leave. Both tests create a HarnessContent first, which fixes the clock and
 * therefore the file name, and then start the host on its folders. The file is read after its
 * writer has been destroyed or disposed, because HarnessContent.Lines expects a closed file.
 */
using RunaEngine;
using RunaEngine.Testing;
using Test.Scripts;

namespace Game.Base.Tests;

[Collection(DevToolsCollection.Name)]
public class HarnessTests
{
    [Fact]
    public void Four_runners_start_cases_4_to_8_in_order_and_case_6_ends_in_its_first_frame()
    {
        using var content = new HarnessContent();
        string[] lines;
        using (EngineTestHost host = content.Start())
        {
            CoroutinePoolTest.Count(0);
            CoroutinePoolTest scene = new GameObject("scene").AddComponent<CoroutinePoolTest>();
            host.Advance(5f);
            Assert.Equal(0, CoroutinePoolTest.Counter);
            // The scene has to let go of its log before the file can be read, so the destruction
            // gets one more frame to run.
            EngineObject.Destroy(scene.GameObject);
            host.Step();
            Assert.Equal(Path.Combine(content.DataFolder, CoroutinePoolTest.LogFolder, HarnessContent.LogName), scene.LogFile);
            lines = HarnessContent.Lines(scene.LogFile);
        }
        // Every line is "{frame} {message}", and the frame the message carries is the frame it was logged in.
        Assert.All(lines, l => Assert.Matches(@"^(\d+) .*", l));
        // The filter keeps lines whose last word is a frame number: "12 Test1 1: 12" splits so
        // that its first and last parts are both "12".
        Assert.All(lines.Where(l => l.Contains(": ") && !l.Contains("Count")), l =>
        {
            string[] parts = l.Split(' ');
            Assert.Equal(parts[0], parts[^1]);
        });
        // Cuts the leading frame number; the assertion below also cuts the trailing one, so "1
        // Test1 1: 1" ends up as "Test1 1:" and the order can be compared without frame numbers.
        string[] messages = lines.Select(l => l[(l.IndexOf(' ') + 1)..]).ToArray();
        Assert.Equal(["Test1 1:", "TestCase1 1:", "Test1 2:", "Test2 1:", "TestCase1 1:", "TestCase2 1:", "TestCase3 1:", "Test2 2:"],
            messages.Take(8).Select(l => l[..l.LastIndexOf(' ')]));
        // The search starts at index 8, past the eight lines just checked. A case that never
        // started gives -1, which the next assertion catches before the order is compared.
        int[] starts = new[] { 4, 5, 6, 7, 8 }.Select(n => Array.FindIndex(lines, 8, l => l.Contains("TestCase" + n + " 1:"))).ToArray();
        Assert.All(starts, s => Assert.True(s > 0));
        Assert.Equal(starts.Order(), starts);
        Assert.DoesNotContain(lines, l => l.Contains("TestCase6 2:"));
        // Case 6 frees its runner in the frame it starts: case 7 takes it in that same frame.
        Assert.Equal(lines[starts[2]].Split(' ')[0], lines[starts[3]].Split(' ')[0]);
        Assert.Contains(lines, l => l.Contains("AnotherCustomEnumerator 3:"));
    }

    [Fact]
    public void The_log_file_is_emptied_and_holds_one_frame_numbered_line_per_message_from_any_thread()
    {
        using var content = new HarnessContent();
        string file = Path.Combine(content.DataFolder, "ABLogs", HarnessContent.LogName);
        // The clock is fixed, so this older file has exactly the name the log will open; its text
        // would show up in the last assertion if opening appended.
        HarnessContent.Write(content.DataFolder, "ABLogs/" + HarnessContent.LogName, "an older run\n");
        using EngineTestHost host = content.Start();
        var log = new HarnessLog();
        EngineLog.Info("before the file is open");
        log.Open(HarnessLog.DatedFile("ABLogs"));
        log.Subscribe();
        // Three frames bring the frame counter to the 3 that both expected lines begin with.
        host.Frames(3);
        EngineLog.Warning("main");
        // Off the main thread the frame counter cannot be read: the line carries the last frame seen.
        var worker = new Thread(() => EngineLog.Error("worker"));
        worker.Start();
        // The join makes sure the worker's message has been raised before the log is closed.
        worker.Join();
        log.Dispose();
        EngineLog.Info("after the file is closed");
        Assert.Equal(file, log.FilePath);
        Assert.Equal(["3 main", "3 worker"], HarnessContent.Lines(file));
    }
}
