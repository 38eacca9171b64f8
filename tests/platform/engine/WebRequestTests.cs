/*
 * Drives WebRequest end to end against an HTTP server on the loopback address and checks results,
 * headers, target files and logs. The test class is constructed anew for each test case, so each
 * case has its own server, a folder of files to serve and an empty local folder for downloads. A
 * test chooses how the server treats a file, sends the request, then steps engine frames through
 * Pump until the request is done, because a request's reported state moves on only between frames.
 * Assertions on the outcome come after that.
 */
using System.Diagnostics;
using System.Text;
using Quarn.Testing;
using RunaEngine.Authoring;
using RunaEngine.Testing;

namespace RunaEngine.Tests;

[Collection(EngineCollection.Name)]
public sealed class WebRequestTests : IDisposable
{
    private readonly TempFolder _served = new();
    private readonly TempFolder _local = new();
    private readonly LoopbackHttpServer _server;
    /// <summary>
    /// Fixed seeds give the same bytes in each run. The sizes matter to the tests: 1234 is the
    /// Content-Length expected as text, and 300,000 lies well beyond the 100,000 bytes after which
    /// the failure cases cut or stall the body.
    /// </summary>
    private readonly byte[] _small = Bytes(1234, seed: 1);
    private readonly byte[] _large = Bytes(300_000, seed: 2);

    public WebRequestTests()
    {
        File.WriteAllBytes(_served.File("small.bin"), _small);
        File.WriteAllBytes(_served.File("large.bin"), _large);
        _server = new LoopbackHttpServer(_served.Path);
    }

    public void Dispose()
    {
        // The server goes first, as it serves out of the folder that is removed next.
        _server.Dispose();
        _served.Dispose();
        _local.Dispose();
    }

    private static byte[] Bytes(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Runs frames (real time passes between them) until the request is done.</summary>
    private static void Pump(EngineTestHost host, WebRequest request, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!request.IsDone)
        {
            // The limit is real time, not frame time, and turns a request that hangs into a failed
            // test instead of an endless loop.
            Assert.True(clock.Elapsed.TotalSeconds < seconds, $"the request to {request.Url} did not end within {seconds} s");
            host.Step();
            Thread.Sleep(1);
        }
    }

    private static WebRequest FileGet(string url, string target, bool removeFileOnAbort = false) =>
        new(url, WebRequest.MethodGet, new DownloadHandlerFile(target) { RemoveFileOnAbort = removeFileOnAbort });

    [Fact]
    public void Head_get_and_a_missing_file_report_what_the_server_answered()
    {
        using EngineTestHost host = EngineTestHost.Start();

        using WebRequest head = WebRequest.Head(_server.Url("small.bin"));
        head.Send();
        Pump(host, head);
        Assert.Equal((WebRequestResult.Success, 200L, "1234"), (head.Result, head.ResponseCode, head.GetResponseHeader("Content-Length")));
        // Header names are looked up without regard to case.
        Assert.Equal("1234", head.GetResponseHeader("content-length"));

        string target = _local.File("small.bin");
        using WebRequest get = FileGet(_server.Url("small.bin"), target);
        get.Send();
        Pump(host, get);
        Assert.Equal((WebRequestResult.Success, null, 1234UL, 1f), (get.Result, get.Error, get.DownloadedBytes, get.DownloadProgress));
        Assert.Equal(_small, File.ReadAllBytes(target));
        // The target must be the only file left, so a temporary file that remained after the
        // download would fail here.
        Assert.Equal([target], Directory.GetFiles(_local.Path));

        // Without a length the body still arrives whole.
        _server.Serve("large.bin", ServeMode.OmitLength);
        using WebRequest unsized = WebRequest.Get(_server.Url("large.bin"));
        unsized.Send();
        Pump(host, unsized);
        // Progress has to end at 1 even though no total was known to measure it against.
        Assert.Equal((WebRequestResult.Success, null, 1f), (unsized.Result, unsized.GetResponseHeader("Content-Length"), unsized.DownloadProgress));
        Assert.Equal(_large, unsized.DownloadHandler!.Data);

        using WebRequest missing = FileGet(_server.Url("missing.bin"), _local.File("missing.bin"));
        missing.Send();
        Pump(host, missing);
        Assert.Equal((WebRequestResult.HttpError, "404 Not Found", 404L), (missing.Result, missing.Error, missing.ResponseCode));
        // The 404 answer may carry a body of its own, which must not end up as the target file.
        Assert.False(File.Exists(_local.File("missing.bin")));
    }

    public enum Failure
    {
        Cut,
        Abort,
        Stall,
        Refused,
        NotFound,
    }

    /// <summary>
    /// The last value is the target's content before the request, or null for no file. An old file
    /// survives a failure unless removeFileOnAbort is set: (Abort, false, "old") ends with
    /// large.bin still holding "old", while (Cut, true, "old") ends with an empty folder.
    /// </summary>
    [Theory]
    [InlineData(Failure.Cut, false, null)]
    [InlineData(Failure.Cut, true, "old")]
    [InlineData(Failure.Abort, false, null)]
    [InlineData(Failure.Abort, false, "old")]
    [InlineData(Failure.Stall, false, null)]
    [InlineData(Failure.Refused, false, null)]
    [InlineData(Failure.NotFound, true, "old")]
    public void A_failed_transfer_leaves_no_partial_target_and_no_temporary_file(Failure failure, bool removeFileOnAbort, string? before)
    {
        using EngineTestHost host = EngineTestHost.Start(new EngineOptions { WebNoProgressTimeout = 1 });
        string target = _local.File("large.bin");
        if (before != null) File.WriteAllText(target, before);
        string url = _server.Url("large.bin");
        switch (failure)
        {
            case Failure.Cut:
                _server.Serve("large.bin", ServeMode.CutAfter(100_000));
                break;
            case Failure.Abort:
            case Failure.Stall:
                // Both cases get 100,000 of the 300,000 bytes and then silence. Abort is ended by
                // the test's own call, Stall by the no-progress timeout of 1 s set in the engine
                // options.
                _server.Serve("large.bin", ServeMode.StallAfter(100_000));
                break;
            case Failure.Refused:
                // Relies on nothing listening on port 1 of this machine, so that the connection
                // itself fails.
                url = "http://127.0.0.1:1/large.bin";
                break;
            case Failure.NotFound:
                url = _server.Url("missing.bin");
                break;
        }
        using WebRequest request = FileGet(url, target, removeFileOnAbort);
        var clock = Stopwatch.StartNew();
        request.Send();
        if (failure == Failure.Abort)
        {
            // Waiting for the first part makes sure that the abort hits a transfer with data
            // already on disk. The abort must follow within the 1 s timeout, or the error would
            // read "timeout".
            Assert.True(SpinUntil(host, () => request.DownloadedBytes >= 100_000), "the first part never arrived");
            Assert.True(Directory.GetFiles(_local.Path, "*.part").Length == 1, "the body is written to a temporary file");
            request.Abort();
        }
        Pump(host, request);

        (WebRequestResult, string?) expected = failure switch
        {
            Failure.Abort => (WebRequestResult.NetworkError, "aborted"),
            Failure.Stall => (WebRequestResult.NetworkError, "timeout"),
            Failure.NotFound => (WebRequestResult.HttpError, "404 Not Found"),
            _ => (WebRequestResult.NetworkError, request.Error),
        };
        // For Cut and Refused the expected text is the request's own error, so only the result is
        // compared; the next line requires that some text is there.
        Assert.Equal(expected, (request.Result, request.Error));
        Assert.False(string.IsNullOrEmpty(request.Error));
        // The lower bound is the timeout itself; the upper one leaves room for connecting and for
        // slow frames.
        if (failure == Failure.Stall) Assert.InRange(clock.Elapsed.TotalSeconds, 1.0, 4.0);
        string[] left = Directory.GetFiles(_local.Path);
        if (before == null || removeFileOnAbort) Assert.Empty(left);
        else
        {
            Assert.Equal([target], left);
            Assert.Equal(before, File.ReadAllText(target));
        }
    }

    /// <summary>
    /// Unlike Pump it returns false when time runs out, so the caller can fail with its own
    /// message. A condition that already holds costs no frame.
    /// </summary>
    private static bool SpinUntil(EngineTestHost host, Func<bool> condition, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    [Fact]
    public void What_a_request_reports_changes_only_between_frames()
    {
        using EngineTestHost host = EngineTestHost.Start();
        // At 16 KiB per 15 ms the 300,000 bytes need 19 portions, roughly 0.28 s, so many frames
        // pass while the body is incomplete.
        _server.Serve("large.bin", ServeMode.Throttle(16 * 1024, TimeSpan.FromMilliseconds(15)));
        using WebRequest request = WebRequest.Get(_server.Url("large.bin"));
        var seen = new List<(int Frame, string Where, bool Done, ulong Bytes, float Progress)>();
        void Look(string where) => seen.Add((Time.FrameCount, where, request.IsDone, request.DownloadedBytes, request.DownloadProgress));
        Driver driver = Driver.Make();
        driver.Frame = _ => Look("frame");
        driver.LateFrame = _ =>
        {
            // Real time passes inside the frame, and the transfer goes on meanwhile.
            Thread.Sleep(2);
            Look("late");
        };
        request.Send();
        Look("sent");
        Pump(host, request);
        // Pump stops as soon as the request is done, which may be after that frame's callbacks
        // ran. One more frame makes the last sample show the finished state.
        host.Step();

        // All samples of one frame must collapse into a single triple. A value read live from the
        // transfer could change during the sleep before the late sample and give two.
        Assert.All(seen.GroupBy(s => s.Frame), frame => Assert.Single(frame.Select(s => (s.Done, s.Bytes, s.Progress)).Distinct()));
        Assert.False(seen[0].Done);
        Assert.True(seen.Select(s => s.Bytes).Distinct().Count() >= 3, "progress is sampled while the body arrives");
        Assert.Equal(300_000UL, seen[^1].Bytes);
        Assert.Equal(1f, seen[^1].Progress);
        Assert.Equal(_large, request.DownloadHandler!.Data);
    }

    [Fact]
    public void A_form_post_sends_its_fields_url_encoded_in_order()
    {
        using EngineTestHost host = EngineTestHost.Start();
        var form = new WebForm();
        form.AddField("Content", "{\"DeviceId\":\"a b\",\"TraceType\":\"1-StartApp\",\"UserData\":\"\"}");
        form.AddField("Md5sum", "0123abcd");
        // Covers the characters that would break the encoding: é becomes its two UTF-8 bytes
        // %C3%A9, and the literal &, = and + become %26, %3D and %2B, so they are not read as
        // separators or as a space.
        form.AddField("x", "é&=+");
        using WebRequest post = WebRequest.Post(_server.Url("report"), form);
        post.Send();
        Pump(host, post);

        Assert.Equal((WebRequestResult.Success, "ok"), (post.Result, post.DownloadHandler!.Text));
        ReceivedRequest received = Assert.Single(_server.Received);
        Assert.Equal(("POST", "/report", WebForm.ContentType), (received.Method, received.Path, received.ContentType));
        Assert.Equal(
            "Content=%7B%22DeviceId%22%3A%22a+b%22%2C%22TraceType%22%3A%221-StartApp%22%2C%22UserData%22%3A%22%22%7D&Md5sum=0123abcd&x=%C3%A9%26%3D%2B",
            Encoding.ASCII.GetString(received.Body));
    }

    [Fact]
    public void A_bundle_request_opens_the_body_as_a_bundle_or_reports_that_it_is_none()
    {
        using EngineTestHost host = EngineTestHost.Start();
        File.WriteAllBytes(_served.File("ui.ab"), new BundleBuilder("ui/hotfix").Add("Assets/Hotfix/tips.txt", new TextAsset("hello")).ToArray());
        using var log = new LogCapture(EngineLogType.Error);

        using WebRequest good = WebRequest.GetAssetBundle(_server.Url("ui.ab"));
        using WebRequest bad = WebRequest.GetAssetBundle(_server.Url("small.bin"));
        good.Send();
        bad.Send();
        Pump(host, good);
        // Both requests are under way together, so the frames stepped for the first also advance
        // this one.
        Pump(host, bad);

        AssetBundle? bundle = ((DownloadHandlerAssetBundle)good.DownloadHandler!).AssetBundle;
        Assert.True(bundle);
        // The asset is found by its file name alone, without folder or extension.
        Assert.Equal("hello", bundle!.LoadAsset<TextAsset>("tips")!.Text);
        // The result speaks only of the transfer: the 1234 random bytes arrive whole, so it is
        // Success, and the failure to open them shows as a null bundle and a logged error.
        Assert.Equal(WebRequestResult.Success, bad.Result);
        Assert.Null(((DownloadHandlerAssetBundle)bad.DownloadHandler!).AssetBundle);
        Assert.Contains(log.Lines, l => l.Contains("cannot be opened as a bundle"));
    }
}
