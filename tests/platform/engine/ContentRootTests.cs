/*
 * Checks how content paths and local web requests resolve against a real folder on disk. The
 * constructor lays out files inside and just outside StreamingAssets, Start points an engine host
 * at that folder, and each test then reads through ContentRoot or WebRequest. xUnit builds a new
 * instance for each test case, so no files carry over from one case to the next. A test's host is
 * disposed when its method returns, before Dispose releases the folder.
 */
using RunaEngine.Testing;

namespace RunaEngine.Tests;

[Collection(EngineCollection.Name)]
public sealed class ContentRootTests : IDisposable
{
    private readonly TempFolder _data = new();

    public ContentRootTests()
    {
        // The content root, and files just outside it that escaping paths would reach.
        Directory.CreateDirectory(_data.File("StreamingAssets/Lua"));
        // A real file below a folder named like a drive makes the "C:/x" case meaningful: the
        // lookup has to refuse the path, since the file itself exists.
        Directory.CreateDirectory(_data.File("StreamingAssets/C:"));
        // The leading U+FEFF is written as three UTF-8 bytes, so the file is 3 + 13 = 16 bytes
        // long while its text reads back as 13 characters.
        File.WriteAllText(_data.File("StreamingAssets/Lua/main.lua"), "\uFEFFprint('main')");
        File.WriteAllText(_data.File("StreamingAssets/C:/x"), "drive");
        File.WriteAllText(_data.File("x"), "outside");
    }

    public void Dispose() => _data.Dispose();

    private EngineTestHost Start() => EngineTestHost.Start(new EngineOptions { DataPath = _data.Path });

    [Theory]
    [InlineData("Lua/main.lua", true)]
    [InlineData("/Lua/main.lua", true)]
    [InlineData("Lua\\main.lua", true)]
    [InlineData("./Lua/../Lua/main.lua", true)]
    [InlineData("../x", false)]
    [InlineData("a/../../x", false)]
    [InlineData("/../x", false)]
    [InlineData("C:/x", false)]
    [InlineData("Lua", false)]
    [InlineData("Lua/missing.lua", false)]
    public void Paths_name_files_below_the_root_and_nothing_outside_it(string path, bool found)
    {
        using EngineTestHost host = Start();
        Assert.Equal(found, ContentRoot.FileExists(path));
        if (found)
        {
            Assert.Equal("print('main')", ContentRoot.ReadAllText(path));
            using Stream stream = ContentRoot.OpenRead(path);
            // Six bytes before the end of print('main') is the m of main'), which shows that the
            // stream can seek from its end.
            stream.Seek(-6, SeekOrigin.End);
            Assert.Equal((byte)'m', (byte)stream.ReadByte());
        }
        else
        {
            // Refused paths, folders and missing files all surface as the same exception.
            Assert.Throws<FileNotFoundException>(() => ContentRoot.ReadAllBytes(path));
        }
    }

    [Fact]
    public void Folders_are_found_by_relative_or_full_path_and_the_root_is_one()
    {
        using EngineTestHost host = Start();
        string root = ContentRoot.Path;
        Assert.Equal(Application.StreamingAssetsPath, root);
        // The empty path, a lone slash and the full path all name the root itself.
        Assert.True(ContentRoot.DirectoryExists("") && ContentRoot.DirectoryExists("/") && ContentRoot.DirectoryExists(root));
        Assert.True(ContentRoot.DirectoryExists(root + "/Lua") && ContentRoot.DirectoryExists("Lua/"));
        Assert.True(ContentRoot.FileExists(root + "/Lua/main.lua"));
        Assert.False(ContentRoot.DirectoryExists(".."));
        // This path resolves back to the root, yet it is refused because it climbs out on the way.
        Assert.False(ContentRoot.DirectoryExists(root + "/../StreamingAssets"));
    }

    [Fact]
    public void Threads_reading_one_file_at_once_get_the_same_bytes()
    {
        var bytes = new byte[1 << 20];
        // The fixed seed gives the same megabyte on each run, so a failure can be repeated.
        new Random(7).NextBytes(bytes);
        File.WriteAllBytes(_data.File("StreamingAssets/Lua/big.bin"), bytes);
        using EngineTestHost host = Start();
        ContentRoot.Initialize();

        // Each thread writes only its own slot, so no lock is needed, and the joins below make the
        // results visible here.
        byte[][] read = new byte[8][];
        Thread[] threads = Enumerable.Range(0, 8).Select(i => new Thread(() =>
        {
            if (i % 2 == 0)
            {
                read[i] = ContentRoot.ReadAllBytes("/Lua/big.bin");
                return;
            }
            // Seek to the middle first: each stream has its own position.
            using Stream s = ContentRoot.OpenRead("Lua/big.bin");
            var copy = new byte[s.Length];
            // The second half is read before the first. A position shared between streams would
            // put wrong bytes into the copy.
            s.Position = s.Length / 2;
            s.ReadExactly(copy, copy.Length / 2, copy.Length - copy.Length / 2);
            s.Position = 0;
            s.ReadExactly(copy, 0, copy.Length / 2);
            read[i] = copy;
        })).ToArray();
        foreach (Thread t in threads) t.Start();
        foreach (Thread t in threads) t.Join();

        Assert.All(read, r => Assert.Equal(bytes, r));
    }

    [Fact]
    public void Local_requests_complete_in_the_next_frame_in_the_order_they_were_sent()
    {
        using EngineTestHost host = Start();
        string root = Application.StreamingAssetsPath;
        var completed = new List<(int Frame, string Url)>();
        var requests = new[]
        {
            WebRequest.Get(root + "/Lua/main.lua"),
            WebRequest.Get("file://" + root + "/Lua/main.lua?v=3"),
            WebRequest.Get(_data.File("x")),
            WebRequest.Get(root + "/../x"),
            WebRequest.Head(root + "/Lua/main.lua"),
        };
        Driver driver = Driver.Make();
        driver.Frame = frame =>
        {
            if (frame != 2) return;
            // Sending in frame 2 and recording the frame of completion shows the one-frame delay:
            // each entry must read 3, in sending order, with the failed request included.
            foreach (WebRequest r in requests) r.Send().Completed += _ => completed.Add((Time.FrameCount, r.Url));
        };
        driver.LateFrame = frame =>
        {
            if (frame == 2) Assert.All(requests, r => Assert.False(r.IsDone));
        };
        host.Frames(3);

        Assert.Equal(requests.Select(r => (3, r.Url)), completed);
        Assert.Equal("print('main')", requests[0].DownloadHandler!.Text);
        Assert.Equal("print('main')", requests[1].DownloadHandler!.Text);
        // A full path outside the content root is still served, while the next request, which
        // climbs out of the root with "..", fails and has no data.
        Assert.Equal("outside", requests[2].DownloadHandler!.Text);
        Assert.Equal((WebRequestResult.NetworkError, null), (requests[3].Result, requests[3].DownloadHandler!.Data));
        // Content-Length counts the bytes on disk, byte order mark included: 3 + 13 = 16.
        Assert.Equal((WebRequestResult.Success, "16"), (requests[4].Result, requests[4].GetResponseHeader("Content-Length")));
        foreach (WebRequest r in requests) r.Dispose();
    }
}
