/*
 * Tests how the file system manager picks, lists, removes and closes its mounted file systems, and
 * how asynchronous requests end. Mount builds a manager over in-memory file systems in lookup
 * order, Finish drives a request by polling MoveNext, and Order turns the manager's enumeration
 * into names that can be compared. The in-memory doubles count closes and keep the streams they
 * opened, so tests can check cleanup as well as content. One test changes the mounts while other
 * threads read; another uses a request of its own to control when a stream arrives.
 */
using nLoom.Core.FileSystems;
using nLoom.Core.Loggers;
using Quarn.Testing;

namespace nLoom.Core.Content.Tests.FileSystems;

public class FileSystemManagerTests
{
    /// <summary>
    /// The argument order is the mount order, which decides who serves a path that several file
    /// systems hold. Create runs before the first file system is added.
    /// </summary>
    private static FileSystemManager Mount(params IVirtualFileSystem[] fileSystems)
    {
        var manager = new FileSystemManager();
        manager.Create();
        foreach (IVirtualFileSystem fileSystem in fileSystems)
        {
            manager.AddFileSystem(fileSystem);
        }

        return manager;
    }

    /// <summary>
    /// Polls until MoveNext returns false, then returns the same request with its static type, so
    /// callers can read Value straight away. The delay gives the worker time to run, and the
    /// 30-second deadline turns a request that hangs into a failed assertion.
    /// </summary>
    private static async Task<T> Finish<T>(T request) where T : System.Collections.IEnumerator
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (request.MoveNext())
        {
            Assert.True(DateTime.UtcNow < deadline, "request never ended");
            await Task.Delay(1);
        }

        return request;
    }

    /// <summary>
    /// Relies on MemoryFileSystem.ToString returning its name. The list is one pass over the
    /// enumerator, so under concurrent changes it shows what a single enumeration saw.
    /// </summary>
    private static List<string> Order(FileSystemManager manager)
    {
        var names = new List<string>();
        using IEnumerator<IVirtualFileSystem> enumerator = manager.GetEnumerator();
        while (enumerator.MoveNext())
        {
            names.Add(enumerator.Current.ToString()!);
        }

        return names;
    }

    [Fact]
    public async Task The_first_mounted_file_system_that_has_a_path_serves_it()
    {
        // Both hold y.txt with different text, so the content read tells which one served it.
        var updates = new MemoryFileSystem("updates", ("y.txt", "new"));
        var shipped = new MemoryFileSystem("shipped", ("y.txt", "old"), ("a/x.txt", "x"));
        FileSystemManager manager = Mount(updates, shipped);

        Assert.Equal("new", manager.ReadAllText("y.txt"));
        // The backslash path has to find the entry stored as a/x.txt.
        Assert.Equal("x"u8.ToArray(), manager.ReadAllBytes(@"a\x.txt"));
        // MemoryFileSystem throws from GetReadonlyStreamAsync, so these reads can only get their
        // content through GetStream, which also records the streams checked below.
        Assert.Equal("new", (await Finish(manager.ReadAllTextAsync("y.txt"))).Value);
        Assert.Equal("x"u8.ToArray(), (await Finish(manager.ReadAllBytesAsync("a/x.txt"))).Value);
        // Every stream the manager opened for a whole read was disposed.
        Assert.All(updates.Opened.Concat(shipped.Opened), stream => Assert.True(stream.Disposed));
    }

    [Fact]
    public async Task A_path_that_no_file_system_has_is_no_error()
    {
        FileSystemManager manager = Mount(new MemoryFileSystem("a", ("x", "1")));

        // A missing file reads as empty text but as null bytes, so only the byte form tells
        // missing from empty.
        Assert.Equal("", manager.ReadAllText("missing"));
        Assert.Null(manager.ReadAllBytes("missing"));
        Assert.Null(manager.GetStream("missing"));
        Assert.Null(manager.GetReadonlyStreamAsync("missing"));
        Assert.Null(manager.GetStream(null!));

        ITextAsyncRequest text = await Finish(manager.ReadAllTextAsync("missing"));
        IBytesAsyncRequest bytes = await Finish(manager.ReadAllBytesAsync("missing"));
        // Finding nothing still counts as done, whereas a request that fails keeps IsDone false.
        Assert.True(text.IsDone && bytes.IsDone);
        Assert.Equal("", text.Value);
        Assert.Null(bytes.Value);
    }

    [Fact]
    public void Removing_the_second_of_three_keeps_the_others_in_order_while_eight_threads_read()
    {
        var first = new MemoryFileSystem("first", ("shared", "first"));
        var second = new MemoryFileSystem("second", ("shared", "second"), ("second-only", "2"));
        var third = new MemoryFileSystem("third", ("shared", "third"), ("third-only", "3"));
        FileSystemManager manager = Mount(first, second, third);

        manager.RemoveFileSystem(second);
        Assert.Equal(["first", "third"], Order(manager));
        Assert.Null(manager.ReadAllBytes("second-only"));
        // Adding again appends at the end and does not restore the old middle place, so from here
        // on second is always last or absent.
        manager.AddFileSystem(second);
        Assert.Equal(["first", "third", "second"], Order(manager));

        // Readers run while the middle and last entries come and go: a lookup must never skip the third or see
        // a file system twice.
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var stop = new CancellationTokenSource();
        // ToArray fixes the eight threads, so the loops that start and join them work on the same
        // objects.
        Thread[] readers = Enumerable.Range(0, 8).Select(_ => new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                string order = string.Join(" ", Order(manager));
                // These are the only two valid states: first and third stay mounted throughout,
                // and second only comes and goes behind them.
                if (order != "first third" && order != "first third second")
                {
                    // Failures are queued for the test thread to assert on, because an exception
                    // thrown by an assertion here would go unhandled and end the process.
                    failures.Enqueue(order);
                }

                if (manager.ReadAllText("third-only") != "3" || manager.ReadAllText("shared") != "first")
                {
                    failures.Enqueue("lookup");
                }
            }
        })).ToArray();
        foreach (Thread reader in readers)
        {
            reader.Start();
        }

        for (int i = 0; i < 20000; i++)
        {
            // Each round removes and then adds, so the loop ends with second mounted last, as the
            // final check expects.
            manager.RemoveFileSystem(second);
            manager.AddFileSystem(second);
        }

        // Has to come before the joins, since the readers loop until they see the cancellation.
        stop.Cancel();
        foreach (Thread reader in readers)
        {
            reader.Join();
        }

        Assert.Empty(failures);
        // Removing a file system that was never mounted leaves the list as it is.
        manager.RemoveFileSystem(new MemoryFileSystem("stranger"));
        Assert.Equal(["first", "third", "second"], Order(manager));
    }

    [Fact]
    public void Destroying_closes_each_mounted_file_system_once()
    {
        var once = new MemoryFileSystem("once");
        var twice = new MemoryFileSystem("twice");
        var removed = new MemoryFileSystem("removed");
        // One instance is mounted twice on purpose: Destroy has to close it once per instance, not
        // once per mount.
        FileSystemManager manager = Mount(once, twice, twice, removed);
        manager.RemoveFileSystem(removed);

        manager.Destroy();

        // The zero shows that removal does not close a file system, and that Destroy no longer
        // reaches one that was removed.
        Assert.Equal((1, 1, 0), (once.Closes, twice.Closes, removed.Closes));
        Assert.Empty(Order(manager));
    }

    [Fact]
    public async Task A_request_without_a_manager_logs_the_failure_and_ends_without_a_value()
    {
        // Capturing starts before the request is created, so an early log entry from the worker is
        // not missed.
        using var log = new LogCapture(LogLevelDef.Error);
        var request = new TextAsyncRequest();
        request.Create("x.txt");
        await Finish(request);

        Assert.Null(request.Value);
        Assert.False(request.IsDone);
        Assert.Equal("FileSystemManager cannot be null", Assert.IsType<ArgumentNullException>(request.Error).Message);
        // The failure ends the wait before the worker's error handler has logged it.
        const string Line = "Exception occurred while reading: x.txt, msg: FileSystemManager cannot be null";
        // Waits up to 10 seconds for the entry. Comparing only the end of the line allows for any
        // prefix in front of the message.
        Assert.True(SpinWait.SpinUntil(() => log.Errors("VirtualFileSystem").Any(l => l.EndsWith(Line, StringComparison.Ordinal)), 10_000));
    }

    /// <summary>
    /// A request whose stream arrives when the test says so. MoveNext keeps returning true until
    /// Complete has run the callback that sets the flag.
    /// </summary>
    private sealed class LateRequest : ReadonlyVirtualFileStreamRequest
    {
        private bool _finished;

        public void Arrive(IVirtualFileStream stream) => Complete(stream, () => _finished = true);

        public override bool MoveNext()
        {
            lock (_lockObject)
            {
                return !_finished;
            }
        }
    }

    [Fact]
    public void A_stream_request_disposed_before_its_stream_arrives_disposes_that_stream()
    {
        var request = new LateRequest();
        Assert.True(request.MoveNext());
        Assert.False(request.IsDone);
        // Disposing first is the point: the stream arriving later has no owner left, so the
        // request must dispose it and keep Stream null while still ending as done.
        request.Dispose();

        var stream = new MemoryFileStream("late"u8.ToArray());
        request.Arrive(stream);

        Assert.True(request.IsDone);
        Assert.Null(request.Stream);
        Assert.True(stream.Disposed);
    }

    [Fact]
    public void A_file_stream_reads_its_whole_content_again_after_partial_reads()
    {
        // Three bytes of UTF-8 byte order mark and two letters: the text drops the mark, while the
        // byte read returns all 5.
        using var stream = new MemoryFileStream([0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i']);
        Assert.Equal("hi", stream.ReadAllText());
        // Disturbs the position between whole reads; the next one must still begin at the start of
        // the content.
        stream.ReadByte();
        Assert.Equal("hi", stream.ReadAllText());
        Assert.Equal(5, stream.ReadAllBytes().Length);
    }
}
