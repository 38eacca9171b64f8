/*
 * Tests the download manager, its speed counter and the web client agent with real transfers from
 * a loopback HTTP server. Files written to _served are offered by the server and fetched into
 * _target, while the constructor's handlers log manager events into _events. Nothing advances by
 * itself: transfers and events move only as the host steps frames, so tests wait with WaitFor
 * under a real-time limit. The agent test bypasses the manager and calls Update on its own agent.
 */
using System.Globalization;
using nLoom.Core.Content.Tests;
using nLoom.Core.Content.Tests.FileSystems;
using nLoom.Core.Download;
using nLoom.Core.Loggers;
using Quarn.Testing;
using RunaEngine.Testing;

namespace nLoom.Core.Runa.Tests.Download;

[Collection(ContentRootCollection.Name)]
public sealed class DownloadManagerTests : IDisposable
{
    private readonly EngineTestHost _host;
    private readonly Workspace _served = new();
    private readonly LoopbackHttpServer _server;
    private readonly string _target;
    private readonly DownloadManager _manager;
    private readonly List<string> _events = new();
    /// <summary>
    /// This and the next map hold the frame of each start and success, keyed by the task's user
    /// data, which Add sets to the file name.
    /// </summary>
    private readonly Dictionary<string, int> _startFrames = new();
    private readonly Dictionary<string, int> _successFrames = new();

    public DownloadManagerTests(ContentRootFixture fixture)
    {
        // Half a second without data fails a transfer, so the stalled download ends quickly
        // instead of after the fixture's default of 60 seconds.
        _host = fixture.Start(noProgressTimeout: 0.5f);
        _server = new LoopbackHttpServer(_served.Root);
        // The persistent folder is shared by the whole collection, so a unique subfolder keeps
        // directory listings to this test's files.
        _target = fixture.PersistentPath + "/downloads-" + Guid.NewGuid().ToString("N") + "/";
        _manager = DownloadManager.Create("Test Download Manager");
        _manager.DownloadStart += e =>
        {
            _events.Add("start " + e.UserData);
            _startFrames[(string)e.UserData!] = RunaEngine.Time.FrameCount;
        };
        _manager.DownloadSuccess += e =>
        {
            // The invariant culture fixes the number format, since tests compare these event
            // strings exactly.
            _events.Add(string.Create(CultureInfo.InvariantCulture, $"success {e.UserData} {e.TotalSize} {e.Progress}"));
            _successFrames[(string)e.UserData!] = RunaEngine.Time.FrameCount;
        };
        _manager.DownloadFailure += e => _events.Add("failure " + e.UserData + " " + e.Error);
    }

    public void Dispose()
    {
        // The host goes first so no transfer is still being driven, then the server, and last the
        // folder it serves from.
        _host.Dispose();
        _server.Dispose();
        _served.Dispose();
    }

    /// <summary>
    /// One name acts as target file, URL path and user data, so an event string identifies its
    /// file.
    /// </summary>
    private DownloadTask Add(string name) => _manager.AddDownload(_target + name, _server.Url(name), name);

    [Fact]
    public void Four_tasks_run_three_at_a_time_in_queue_order_and_each_reports_once()
    {
        for (int i = 0; i < 4; i++)
        {
            // Lengths run from 1000 to 1003, so content saved under the wrong name would not match
            // below.
            _served.Write($"f{i}.bin", TestData.Random(1000 + i, i));
        }

        DownloadTask[] tasks = Enumerable.Range(0, 4).Select(i => Add($"f{i}.bin")).ToArray();
        var own = new List<string>();
        tasks[3].DownloadStart += _ => own.Add("start");
        tasks[3].DownloadSuccess += _ => own.Add("success");
        // A single step fills the three slots. The fourth task has not started, yet it can already
        // be found by its serial id.
        _host.Step();
        Assert.Equal(["start f0.bin", "start f1.bin", "start f2.bin"], _events);
        Assert.Same(tasks[3], _manager.GetDownload(tasks[3].SerialId));

        Assert.True(_host.WaitFor(() => _events.Count(e => e.StartsWith("success", StringComparison.Ordinal)) == 4, 20));
        // The fourth starts on the first agent found done, in the step in which it is stopped.
        Assert.Equal(_successFrames.Values.Min() + 1, _startFrames["f3.bin"]);
        // The task's own events fire besides the manager's, once each and in the same order.
        Assert.Equal(["start", "success"], own);
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(File.ReadAllBytes(_served[$"f{i}.bin"]), File.ReadAllBytes(_target + $"f{i}.bin"));
        }

        // The manager disables itself once it has no work; by then the finished task can no longer
        // be looked up and the speed is back to zero.
        Assert.True(_host.WaitFor(() => !_manager.Enabled, 5));
        Assert.Null(_manager.GetDownload(tasks[3].SerialId));
        Assert.Equal(0f, _manager.Speed);
    }

    [Fact]
    public void A_file_without_a_length_is_fetched_whole_with_a_total_size_of_1()
    {
        byte[] body = TestData.Random(300_000);
        _served.Write("chunked.bin", body);
        _server.Serve("chunked.bin", ServeMode.OmitLength);
        using var log = new LogCapture(LogLevelDef.Info);

        Add("chunked.bin");
        Assert.True(_host.WaitFor(() => _events.Count == 2, 20));

        // Without a length the total is reported as 1 and the progress ends at 1, so TotalSize
        // must not be read as a byte count here. The 300,000 bytes still arrive complete.
        Assert.Equal("success chunked.bin 1 1", _events[1]);
        Assert.Equal(body, File.ReadAllBytes(_target + "chunked.bin"));
        Assert.True(log.Contains("Retrieve file size failed, uri: " + _server.Url("chunked.bin")));
    }

    [Fact]
    public void Missing_stalled_and_removed_transfers_leave_no_file_behind()
    {
        _served.Write("stall.bin", TestData.Random(200_000));
        _server.Serve("stall.bin", ServeMode.StallAfter(1000));
        _served.Write("slow.bin", TestData.Random(100_000));
        _server.Serve("slow.bin", ServeMode.Throttle(1000, TimeSpan.FromMilliseconds(20)));
        Directory.CreateDirectory(_target);
        // An older file already sits at the target, so the empty folder asserted at the end shows
        // that a failed download removes it as well.
        File.WriteAllText(_target + "missing.bin", "old");

        Add("missing.bin");
        Add("stall.bin");
        DownloadTask slow = Add("slow.bin");
        bool slowReported = false;
        slow.DownloadUpdate += _ => slowReported = true;
        // Waiting for a progress update makes sure the transfer is under way when it is removed,
        // not merely queued.
        Assert.True(_host.WaitFor(() => slowReported, 20));
        _manager.RemoveDownload(slow.SerialId);
        Assert.True(_host.WaitFor(() => _events.Count(e => e.StartsWith("failure", StringComparison.Ordinal)) == 2, 20));
        // The extra frames give a late event or a leftover file from the removed transfer time to
        // show up before the checks.
        _host.Run(0.3);

        Assert.Contains("failure missing.bin 404 Not Found", _events);
        Assert.Contains("failure stall.bin timeout", _events);
        // Removal is silent: the removed task may have reported its start, but neither success nor
        // failure.
        Assert.DoesNotContain(_events, e => e.Contains("slow.bin", StringComparison.Ordinal) && !e.StartsWith("start", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(_target));
    }

    /// <summary>
    /// The unit is chosen before rounding. 1048575 is below 1024 * 1024, so it stays in kilobytes
    /// and 1023.999 rounds to 1024.0; one more byte per second switches to 1.0MB/s. In the same way
    /// 1536 / 1024 gives 1.5.
    /// </summary>
    [Theory]
    [InlineData(1048575f, "1024.0KB/s")]
    [InlineData(1048576f, "1.0MB/s")]
    [InlineData(0f, "0.0KB/s")]
    [InlineData(1536f, "1.5KB/s")]
    public void Speed_is_formatted_in_kilobytes_below_a_megabyte_per_second(float speed, string text) =>
        Assert.Equal(text, DownloadManager.FormatSpeed(speed));

    [Fact]
    public void Timeouts_below_one_second_are_ignored_and_paused_managers_report_no_speed()
    {
        _manager.Timeout = 0;
        _manager.Timeout = -5;
        // Both values above are dropped without an exception, so the default of 300 remains.
        Assert.Equal(300, _manager.Timeout);
        _manager.Timeout = 7;
        Assert.Equal(7, _manager.Timeout);

        var counter = new DownloadSpeedCounter();
        counter.AddDownloadSize(3000);
        // The speed is published only after a full second has been counted: 0.5 still shows 0, and
        // the second 0.5 gives 3000 bytes over 1 second.
        counter.Update(0.5f);
        Assert.Equal(0f, counter.Speed);
        counter.Update(0.5f);
        Assert.Equal(3000f, counter.Speed);

        _manager.Pause();
        Assert.True(_manager.IsPaused);
        Assert.Equal(0f, _manager.Speed);
        _manager.Resume();
        Assert.False(_manager.IsPaused);
    }

    [Fact]
    public void The_web_client_agent_fetches_a_file_and_fails_a_stalled_one_after_its_timeout()
    {
        byte[] body = TestData.Random(200_000);
        _served.Write("w.bin", body);
        _served.Write("stuck.bin", TestData.Random(200_000));
        _server.Serve("stuck.bin", ServeMode.StallAfter(10));
        var outcomes = new List<string>();
        // The whole file is fetched under a generous limit: the limit counts the frame time passed in, and on a
        // busy machine a real second without progress can pass while the body is still arriving.
        var agent = new DownloadAgentWebClient { Timeout = 60, ProgressUpdateInterval = 0.1f };
        agent.DownloadAgentSuccess += a => outcomes.Add("success " + a.DownloadedSize);
        agent.DownloadAgentFailure += (_, error) => outcomes.Add("failure " + error);

        agent.Start(new DownloadTask(_target + "w.bin", _server.Url("w.bin"), null));
        // No manager drives this agent, so the condition itself passes the frame time to Update
        // before testing TaskDone.
        Assert.True(_host.WaitFor(() => { agent.Update(RunaEngine.Time.UnscaledDeltaTime); return agent.TaskDone; }, 20));
        // The finished task is stopped before the same agent takes the next one.
        agent.Stop();
        // At 0.05 seconds per Update, this limit is reached after about 20 calls without progress,
        // however long the frames really take.
        agent.Timeout = 1;
        agent.Start(new DownloadTask(_target + "stuck.bin", _server.Url("stuck.bin"), null));
        // Real seconds pass between frames here, and the timeout counts frame time.
        Assert.True(_host.WaitFor(() => { agent.Update(0.05f); return agent.TaskDone; }, 20));
        agent.Stop();
        // These frames leave time for the stalled transfer's partial file to go, as the final
        // listing expects only w.bin.
        _host.Run(0.2);

        Assert.Equal(["success 200000", "failure Download file Timeout."], outcomes);
        Assert.Equal(body, File.ReadAllBytes(_target + "w.bin"));
        Assert.Equal(["w.bin"], Directory.GetFiles(_target).Select(Path.GetFileName));
    }
}
