using System.Security.Cryptography;
using System.Text;
using Hotfix.UI;
using Platform.Sdk;
using Quarn.Testing;
using RunaEngine;
using RunaEngine.Authoring;
using RunaEngine.UI;

namespace Hotfix.Tests;

/// <summary>The game's stand-in: reports half its start-up in its first frame and the end in the next.</summary>
public sealed class GameStandIn : ScriptBehaviour
{
    private int _frames;

    protected override void OnFrame()
    {
        GameObject? hotfix = GameObject.Find("Hotfix");
        if (hotfix == null) return;
        // Frames count from the first one in which "Hotfix" is found. The first sends the progress
        // and leaves the counter at 1, the second leaves it at 2, and the third raises it to 3 and
        // sends the finish.
        if (_frames++ == 0) hotfix.SendMessage("OnGameStartupProgress", 0.5f);
        else if (_frames == 3) hotfix.SendMessage("OnGameStartupFinished");
    }
}

/// <summary>The game's stand-in whose start-up fails in its second frame: it says so, and never finishes.</summary>
public sealed class FailingGameStandIn : ScriptBehaviour
{
    private int _frames;

    protected override void OnFrame()
    {
        GameObject? hotfix = GameObject.Find("Hotfix");
        // The null check comes first, so the counter moves only while the updater's object exists.
        // It is 0 in the first such frame and 1 in the second, which sends the failure; later
        // frames send nothing.
        if (hotfix != null && _frames++ == 1) hotfix.SendMessage("OnGameStartupFailed");
    }
}

/// <summary>The game's stand-in whose start-up finishes once the test lets it.</summary>
public sealed class HeldGameStandIn : ScriptBehaviour
{
    /// <summary>
    /// Static, so a value left by an earlier test survives: set it to false before the scene is
    /// arranged. While it is true, the finish message is repeated each frame for as long as
    /// "Hotfix" can be found.
    /// </summary>
    public static volatile bool Release;

    protected override void OnFrame()
    {
        GameObject? hotfix = GameObject.Find("Hotfix");
        if (Release && hotfix != null) hotfix.SendMessage("OnGameStartupFinished");
    }
}

/// <summary>
/// A game whose start-up reads the expanded content every frame (as the game's file manager reads its packages)
/// and never ends; asked to stop before the caches are cleared, it reads no more and answers three frames later.
/// </summary>
public sealed class ReadingGameStandIn : ScriptBehaviour
{
    /// <summary>
    /// Static because the scene creates the behaviour and the test has no reference to it. Path
    /// must be set before scene "Game" runs, since OnFrame reads it without a check; the count and
    /// the list must be reset by the test.
    /// </summary>
    public static string? Path;
    public static int Reads;
    public static readonly List<string> Failures = new();
    /// <summary>
    /// -1 means no stop was requested, a positive value counts the frames left before the answer,
    /// and 0 means stopped for good.
    /// </summary>
    private int _stopIn = -1;

    protected override void OnFrame()
    {
        if (_stopIn == 0) return;
        if (_stopIn > 0)
        {
            // With 3 set by the request, the next frames make it 2, 1 and 0, and the answer goes
            // out in the third. Reading has already ended in the first of them.
            if (--_stopIn == 0) GameObject.Find("Hotfix")!.SendMessage("OnGameStartupStopped");
            return;
        }
        try
        {
            File.ReadAllBytes(Path!);
            Reads++;
        }
        catch (IOException e)
        {
            // A missing file or folder also arrives here, as both exceptions derive from
            // IOException. A deletion under the running game therefore shows up as an entry in
            // this list.
            Failures.Add(e.Message);
        }
    }

    /// <summary>
    /// Reached by name through a message, which is why nothing here calls it. It only starts the
    /// countdown; the answer comes from OnFrame.
    /// </summary>
    public void OnClearCacheRequested() => _stopIn = 3;
}

/// <summary>
/// The whole start sequence on a headless engine: scenes "Hotfix" and "Game" from a bundle, one shipped
/// container, the loopback server as version service and content server.
/// </summary>
[Collection(HotfixCollection.Name)]
public sealed class StartSequenceTests : IDisposable
{
    static StartSequenceTests()
    {
        TypeRegistry.Register<GameStandIn>();
        TypeRegistry.Register<ReadingGameStandIn>();
        TypeRegistry.Register<FailingGameStandIn>();
        TypeRegistry.Register<HeldGameStandIn>();
    }

    private readonly HotfixFixture _fixture;
    private readonly HotfixRig _rig;
    private readonly LoopbackHttpServer _server;
    /// <summary>
    /// Eight hex digits that go into the shipped, served and expanded names, so that tests sharing
    /// the fixture's folder do not meet each other's files.
    /// </summary>
    private readonly string _id = Guid.NewGuid().ToString("N")[..8];
    private readonly List<string> _shipped = new();

    public StartSequenceTests(HotfixFixture fixture)
    {
        _fixture = fixture;
        _rig = new HotfixRig(fixture);
        _rig.App.Name = "RigApp";
        _server = new LoopbackHttpServer(Directory.CreateTempSubdirectory().FullName);
    }

    private string Version => "version-" + _id + ".json";
    private string Manifest => "manifest-" + _id + ".json";
    private string Vpk => "content-" + _id + ".vpk";

    /// <summary>
    /// Writes into the content root shared by the whole collection and remembers the path, so that
    /// Dispose can delete it before the next test.
    /// </summary>
    private void Ship(string name, byte[] bytes)
    {
        File.WriteAllBytes(_fixture.ContentRoot + "/" + name, bytes);
        _shipped.Add(_fixture.ContentRoot + "/" + name);
    }

    /// <summary>
    /// Used for version files and manifests alike. The assets2 text goes between the brackets as it
    /// is, so it must be empty or finished JSON objects; nothing is escaped.
    /// </summary>
    private static string Json(string engine, string assets, string cdnUrl = "", string assets2 = "") =>
        $"{{\"buildNumber\":\"1\",\"engineVersion\":\"{engine}\",\"assetsVersion\":\"{assets}\",\"cdnUrl\":\"{cdnUrl}\",\"downloadUrl\":\"\",\"assets\":[{assets2}]}}";

    /// <summary>
    /// The path is relative to the server's folder and becomes the request path. Serving the same
    /// path again overwrites the file, which tests use to change an answer after Arrange.
    /// </summary>
    private void Serve(string path, byte[] bytes)
    {
        string file = Path.Combine(_server.Folder, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    /// <summary>Ships 1.0.0/1.0.0 and one container; the server answers <paramref name="engine"/>/1.0.1 with one new file.</summary>
    private (Hotfix App, byte[] Payload) Arrange(string engine, bool decompress = true, bool completed = false, bool corrupt = false, string crashReportAppId = "", Type? game = null)
    {
        byte[] payload = new byte[30_000];
        // The first 10,000 bytes are random with a fixed seed and the other 20,000 stay zero. In
        // blocks of 4096 that makes eight: two random, one mixed with 1808 random bytes, and five
        // of zeros, so the container holds data that compresses badly as well as data that
        // compresses well.
        new Random(4).NextBytes(payload.AsSpan(0, 10_000));
        Ship(Version, Encoding.UTF8.GetBytes(Json("1.0.0", "1.0.0")));
        Ship(Manifest, Encoding.UTF8.GetBytes(Json("1.0.0", "1.0.0")));
        byte[] container = HotfixRig.Container(payload);
        // Half a container is what makes the expansion fail in the corrupt case.
        Ship(Vpk, corrupt ? container.AsSpan(0, container.Length / 2).ToArray() : container);
        byte[] file = Encoding.UTF8.GetBytes("new content");
        string asset = $"{{\"md5\":\"{Convert.ToHexStringLower(MD5.HashData(file))}\",\"fileName\":\"a.txt\",\"size\":{file.Length},\"downloadState\":0}}";
        // The version answers carry an empty asset list; the manifest alone names a.txt, with its
        // MD5 and its 11 bytes. The size matters to the tests: the download question reads "new
        // assets 11B".
        Serve("ver-" + _id, Encoding.UTF8.GetBytes(Json(engine, "1.0.1", _server.BaseUrl)));
        Serve("hotfix/1.0.1/" + Manifest, Encoding.UTF8.GetBytes(Json(engine, "1.0.1", _server.BaseUrl, asset)));
        Serve("hotfix/1.0.1/" + Version, Encoding.UTF8.GetBytes(Json(engine, "1.0.1", _server.BaseUrl)));
        Serve("hotfix/1.0.1/a.txt", file);

        string bundle = _fixture.DataPath + "/scenes-" + _id + ".ab";
        // Without a game type the root of scene "Game" is called "GameRoot" and carries
        // GameStandIn; with one it is called "Game" and carries that type.
        new BundleBuilder("scenes-" + _id)
            .AddScene("Assets/Scenes/Hotfix.scene", PrefabBuilder.Template("HotfixRootStandIn"))
            .AddScene("Assets/Scenes/Game.scene", PrefabBuilder.Template(game == null ? "GameRoot" : "Game", game ?? typeof(GameStandIn)))
            .WriteTo(bundle);
        _shipped.Add(bundle);
        // Both scenes live in this bundle, so it has to be loaded before "Hotfix" can be loaded by
        // name.
        AssetBundle.LoadFromFile(bundle);
        Scenes.LoadScene("Hotfix");

        string config = $$"""
            {"platformUrl":"{{_server.BaseUrl}}","traceReportSalt":"{{HotfixRig.Salt}}","os":1,"channel":"a b",
             "enableDecompress":{{(decompress ? "true" : "false")}},"enableCompletedExternalVpk":{{(completed ? "true" : "false")}},"language":"en",
             "crashReportAppId":"{{crashReportAppId}}"}
            """;
        string settings = $$"""
            {"clientVersionCmd":"ver-{{_id}}","cdnHotfixDir":"hotfix","persistentHotfixDir":"hotfix","persistentLogsDir":"logs",
             "versionManifest":"{{Version}}","assetsManifest":"{{Manifest}}","vpkFiles":["{{Vpk}}"],
             "decompressPersistentDir":"decompress-{{_id}}","completedExternalVpkPersistentDir":"completed-{{_id}}",
             "completedExternalVpkCdnDir":"full","completedExternalVpkVersionFile":"cv-{{_id}}.json","completedExternalVpkManifestFile":"cm-{{_id}}.json"}
            """;
        (_config, _settings) = (config, settings);
        // Starting comes last: the shipped files, the server's answers and the scenes are in place
        // by then. Whatever a test wants to change after this must be changed before it steps
        // frames.
        return (StartUpdater(), payload);
    }

    /// <summary>
    /// Kept by Arrange so that a test can call StartUpdater again and get a second start with the
    /// same settings and folders.
    /// </summary>
    private string _config = "", _settings = "";

    /// <summary>The updater's object "Hotfix" with the arranged configuration, as a start of the client makes it.</summary>
    private Hotfix StartUpdater()
    {
        var go = new GameObject("Hotfix");
        // Inactive until the configuration, the settings and the UI root are assigned; a component
        // added to an active object would wake without them. The localisation slot is filled after
        // the activation, so waking cannot replace it.
        go.SetActive(false);
        Hotfix app = go.AddComponent<Hotfix>();
        app._configAsset = new TextAsset(_config);
        app._settingAsset = new TextAsset(_settings);
        // The windows' parent lives in scene "Hotfix", as in the client, so that unloading scene "Game" leaves them.
        app._uiRoot = new GameObject("UiRoot", typeof(RectTransform)).Transform;
        go.SetActive(true);
        Hotfix.Localize = new IdLocalization();
        return app;
    }

    /// <summary>
    /// Written to serve as a WaitFor condition: it answers false while no question is open, and the
    /// first time one is, it presses the confirm button and answers true, which ends the wait. It
    /// does not look at the text, so a test that cares which question it is checks that first.
    /// </summary>
    private bool Confirm()
    {
        if (!ConfirmWindow.IsActiveAndOpened()) return false;
        ConfirmWindow.GetPanel()!.ConfirmButton!.OnClick.Invoke();
        return true;
    }

    [Fact]
    public void Newer_assets_are_expanded_downloaded_and_handed_over_to_the_game()
    {
        // The log is shared by the whole process, so entries of earlier tests have to go before
        // the exact list of calls is compared.
        CrashReport.Log.Clear();
        (Hotfix app, byte[] payload) = Arrange("1.0.0", crashReportAppId: "app-7");

        // The download question comes while the patcher updates: a clear-cache click then does nothing.
        Assert.True(_rig.WaitFor(() => ConfirmWindow.IsActiveAndOpened(), 20), "no download confirmation");
        Assert.True(app.HotfixUpdaterInstance!.IsUpdating);
        // The text below is still the download question, which shows that the click did not put
        // the clear-cache question over it.
        app.OnBtnClearCacheClicked();
        Assert.Equal("new assets 11B", ConfirmWindow.GetPanel()!.ContentText);
        Assert.True(_rig.WaitFor(Confirm, 20), "no download confirmation");
        Assert.True(_rig.WaitFor(() => Scenes.GetActiveScene().Name == "Game", 20), "scene Game did not become active");
        Assert.True(_rig.WaitFor(() => !Scenes.GetSceneByName("Hotfix").IsLoaded, 20), "scene Hotfix stayed loaded");

        Assert.Equal(
            [TraceReporter.ASTCNotSupported, TraceReporter.StartApp, TraceReporter.DecompressBundleStart, TraceReporter.DecompressBundleFinished,
             TraceReporter.CheckVersion, TraceReporter.DownloadHotfix, TraceReporter.ValidateResource, TraceReporter.HotfixFinished],
            _rig.Marks);
        // The local still refers to the object used above, so this holds only because the engine's
        // comparison treats a destroyed object as null. Assert.Null would look at the reference
        // itself and fail.
        Assert.True(app == null);
        Assert.Equal(payload, File.ReadAllBytes(_fixture.PersistentPath + "/decompress-" + _id + "/" + Vpk));
        Assert.Equal("new content", File.ReadAllText(_rig.HotfixStorage + "/a.txt"));
        Assert.Contains(_server.Received, r => r.Path == "/ver-" + _id);
        // Started once the shipped content is expanded, with the installed engine version; release 0 is debug mode.
        Assert.Equal(["ConfigDefault(\"a b\", \"1.0.0\", \"\", 0)", "Init(\"app-7\")", "SetDebugMode(true)", "EnableExceptionHandler()"], CrashReport.Log.Calls);
    }

    [Fact]
    public void A_downloaded_file_with_another_digest_is_counted_as_failed_and_asked_for_again()
    {
        (Hotfix app, _) = Arrange("1.0.0", decompress: false);
        // The same length as the manifest says, other bytes.
        Serve("hotfix/1.0.1/a.txt", Encoding.UTF8.GetBytes("bad content"));

        // The first question agrees to the download. The second wait compares the text as well,
        // because the same window class asks both questions.
        Assert.True(_rig.WaitFor(Confirm, 20), "no download confirmation");
        Assert.True(_rig.WaitFor(() => ConfirmWindow.IsActiveAndOpened() && ConfirmWindow.GetPanel()!.ContentText == "ID_HOTFIX_ERROR_REDOWNLOAD_CONFIRM_AFTER_VALIDATION_FAILED", 20),
            "no question after the failed check");
        // One file failed out of one, in the short format that IdLocalization gives for this id.
        Assert.Equal("hash failed 1/1", app.Window!.StatusText);
    }

    [Fact]
    public void The_completed_package_is_read_below_the_hotfix_content_address_and_a_newer_engine_there_still_downloads()
    {
        // Shipped assets 1.0.0, so the package lives below {hotfix cdnUrl}/full/1.0.0; its server says engine 2.0.0.
        Ship("cm-" + _id + ".json", Encoding.UTF8.GetBytes(Json("1.0.0", "1.0.0")));
        // The names depend only on the test's id, so the package can be prepared before Arrange.
        // It has to be, because Arrange starts the updater.
        byte[] file = Encoding.UTF8.GetBytes("completed");
        string asset = $"{{\"md5\":\"{Convert.ToHexStringLower(MD5.HashData(file))}\",\"fileName\":\"b.txt\",\"size\":{file.Length},\"downloadState\":0}}";
        Serve("full/1.0.0/cv-" + _id + ".json", Encoding.UTF8.GetBytes(Json("2.0.0", "1.0.1")));
        Serve("full/1.0.0/cm-" + _id + ".json", Encoding.UTF8.GetBytes(Json("2.0.0", "1.0.1", "", asset)));
        Serve("full/1.0.0/b.txt", file);
        Arrange("1.0.0", decompress: false, completed: true);

        Assert.True(_rig.WaitFor(Confirm, 20), "no hotfix download confirmation");
        Assert.True(_rig.WaitFor(() => ConfirmWindow.IsActiveAndOpened() && ConfirmWindow.GetPanel()!.ContentText == "ID_HOTFIX_MSG_NEW_COMPLETED_ASSETS_VERSION_FOUND", 20),
            "no completed-package download confirmation");
        // Engine 2.0.0 in the package's version file does not stop the start; the same number in
        // the hotfix version answer does, as the next test shows.
        Assert.False(MessageWindow.IsActiveAndOpened());
        Assert.True(Confirm());
        Assert.True(_rig.WaitFor(() => Scenes.GetActiveScene().Name == "Game", 20), "scene Game did not become active");

        // No expansion marks, as it is switched off here. ValidateResource appears twice, once
        // after the hotfix download and once after the package download.
        Assert.Equal(
            [TraceReporter.ASTCNotSupported, TraceReporter.StartApp, TraceReporter.CheckVersion, TraceReporter.DownloadHotfix, TraceReporter.ValidateResource,
             TraceReporter.HotfixFinished, TraceReporter.CheckCompletedPackageVersion, TraceReporter.DownloadCompletedPackageStart, TraceReporter.ValidateResource,
             TraceReporter.DownloadCompletedPackageFinished],
            _rig.Marks);
        Assert.Equal("completed", File.ReadAllText(_fixture.PersistentPath + "/completed-" + _id + "/b.txt"));
        Assert.Contains(_server.Received, r => r.Path == "/full/1.0.0/cv-" + _id + ".json");
    }

    [Fact]
    public void A_newer_engine_shows_the_download_message_and_stops()
    {
        // Without an application id the crash reporter is not started.
        CrashReport.Log.Clear();
        Arrange("2.0.0", decompress: false, completed: true);

        Assert.True(_rig.WaitFor(() => MessageWindow.IsActiveAndOpened(), 20), "no message");
        // Ten more frames give a sequence that wrongly went on the time to leave its marks. The
        // completed package is switched on for the same reason: its version check would be the
        // next sign.
        for (int i = 0; i < 10; i++) _rig.Host.Step();

        Assert.Equal("ID_HOTFIX_MSG_NEW_GAME_VERSION_FOUND", MessageWindow.GetPanel()!.ContentText);
        Assert.DoesNotContain(TraceReporter.CheckCompletedPackageVersion, _rig.Marks);
        Assert.DoesNotContain(TraceReporter.DecompressBundleStart, _rig.Marks);
        Assert.Equal("Hotfix", Scenes.GetActiveScene().Name);
        Assert.Empty(CrashReport.Log.Calls);
    }

    [Fact]
    public void An_error_in_a_step_ends_the_sequence_with_a_message_that_quits()
    {
        // The expansion stays switched on, so the truncated container is met before the version
        // check, and the absence of CheckVersion shows that the sequence ended there.
        Arrange("1.0.0", corrupt: true);

        Assert.True(_rig.WaitFor(() => MessageWindow.IsActiveAndOpened(), 20), "no message");
        Assert.Equal("ID_DECOMPRESS_FAILED", HotfixWindow.GetPanel()!.StatusText);
        Assert.DoesNotContain(TraceReporter.CheckVersion, _rig.Marks);
        MessageWindow.GetPanel()!.ConfirmButton!.OnClick.Invoke();
        // The rig's quitter only counts, so the test goes on after a quit and can look at what is
        // left on disk.
        Assert.Equal(1, _rig.Quits);
        Assert.False(File.Exists(_fixture.PersistentPath + "/decompress-" + _id + "/" + Version));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_game_whose_start_up_fails_gets_the_failure_message_that_leads_to_the_clear_cache_question(bool clear)
    {
        Arrange("1.0.0", decompress: false, game: typeof(FailingGameStandIn));
        Assert.True(_rig.WaitFor(Confirm, 20), "no download confirmation");
        Assert.True(_rig.WaitFor(() => Scenes.GetActiveScene().Name == "Game", 20), "scene Game did not become active");

        Assert.True(_rig.WaitFor(() => MessageWindow.IsActiveAndOpened(), 20), "no message");
        Assert.Equal("ID_GAME_INIT_FAILED", MessageWindow.GetPanel()!.ContentText);
        // A failed start-up must not be handed over: the updater's scene stays loaded and can
        // still show windows.
        Assert.True(Scenes.GetSceneByName("Hotfix").IsLoaded);
        MessageWindow.GetPanel()!.ConfirmButton!.OnClick.Invoke();
        Assert.Equal("ID_HOTFIX_CLEAR_CACHE_CONFIRM", ConfirmWindow.GetPanel()!.ContentText);
        // Confirming the failure message does not quit by itself; the application ends only after
        // the clear-cache question is answered.
        Assert.Equal(0, _rig.Quits);

        if (!clear)
        {
            // Declining quits at once and keeps the downloaded file, so the content is still there
            // for another start.
            ConfirmWindow.GetPanel()!.CancelButton!.OnClick.Invoke();
            Assert.Equal(1, _rig.Quits);
            Assert.True(File.Exists(_rig.HotfixStorage + "/a.txt"));
            return;
        }

        ConfirmWindow.GetPanel()!.ConfirmButton!.OnClick.Invoke();
        // The failure message used the same window class, so the text is compared to be sure that
        // this is the restart message.
        Assert.True(_rig.WaitFor(() => MessageWindow.IsActiveAndOpened() && MessageWindow.GetPanel()!.ContentText == "ID_HOTFIX_RESTART_AFTER_CLEAR_CONFIRM", 20),
            "no restart message");
        Assert.False(Directory.Exists(_rig.HotfixStorage));
        Assert.Equal(0, _rig.Quits);
        MessageWindow.GetPanel()!.ConfirmButton!.OnClick.Invoke();
        Assert.Equal(1, _rig.Quits);
    }

    [Fact]
    public void A_second_client_on_the_same_folder_waits_for_the_first_and_says_so_and_then_starts()
    {
        // The first client holds the stored content while it expands and patches it.
        ContentLock first = ContentLock.TryTake(_fixture.PersistentPath)!;
        try
        {
            (Hotfix app, byte[] payload) = Arrange("1.0.0");
            Assert.True(_rig.WaitFor(() => HotfixWindow.GetPanel()?.StatusText == Hotfix.WaitForOtherClientText, 20), "the window does not say that it waits");
            // Thirty frames in which the updater could go wrong: it must neither take the hold,
            // nor give up with a message, nor begin to expand.
            for (int i = 0; i < 30; i++) _rig.Host.Step();
            Assert.False(app.HoldsContent);
            Assert.False(MessageWindow.IsActiveAndOpened());
            Assert.DoesNotContain(TraceReporter.DecompressBundleStart, _rig.Marks);
            Assert.False(File.Exists(_fixture.PersistentPath + "/decompress-" + _id + "/" + Vpk));

            first.Dispose();
            Assert.True(_rig.WaitFor(Confirm, 20), "no download confirmation after the first client was done");
            Assert.True(app.HoldsContent);
            Assert.True(_rig.WaitFor(() => Scenes.GetActiveScene().Name == "Game", 20), "scene Game did not become active");
            Assert.Equal(payload, File.ReadAllBytes(_fixture.PersistentPath + "/decompress-" + _id + "/" + Vpk));
            // The hold goes before the hand-over: a third client is not kept waiting by a running game.
            Assert.False(app.HoldsContent);
            using ContentLock? third = ContentLock.TryTake(_fixture.PersistentPath);
            Assert.NotNull(third);
        }
        finally
        {
            // After a pass this is a second Dispose. After a failed assertion it is the one that
            // frees the folder, which the following tests share.
            first.Dispose();
        }
    }

    [Fact]
    public void Clear_cache_during_the_games_start_up_stops_it_unloads_it_and_only_then_deletes_and_the_next_start_works()
    {
        (Hotfix app, byte[] payload) = Arrange("1.0.0", game: typeof(ReadingGameStandIn));
        string expanded = _fixture.PersistentPath + "/decompress-" + _id;
        ReadingGameStandIn.Path = expanded + "/" + Vpk;
        ReadingGameStandIn.Reads = 0;
        ReadingGameStandIn.Failures.Clear();
        Assert.True(_rig.WaitFor(Confirm, 20), "no download confirmation");
        Assert.True(_rig.WaitFor(() => ReadingGameStandIn.Reads >= 5, 20), "the game does not read its content");

        app.OnBtnClearCacheClicked();
        Assert.Equal("ID_HOTFIX_CLEAR_CACHE_CONFIRM", ConfirmWindow.GetPanel()!.ContentText);
        Assert.True(Confirm());
        Assert.True(_rig.WaitFor(() => MessageWindow.IsActiveAndOpened(), 20), "no restart message");
        Assert.Equal("ID_HOTFIX_RESTART_AFTER_CLEAR_CONFIRM", MessageWindow.GetPanel()!.ContentText);
        // An empty list shows that reading had stopped before the expanded folder was deleted; a
        // read after the deletion would have raised and been recorded.
        Assert.Empty(ReadingGameStandIn.Failures);
        Assert.False(Scenes.GetSceneByName("Game").IsLoaded);
        Assert.False(Directory.Exists(expanded));
        Assert.False(Directory.Exists(_rig.HotfixStorage));
        for (int i = 0; i < 10; i++) _rig.Host.Step();
        Assert.False(Scenes.GetSceneByName("Game").IsLoaded, "the stopped start sequence went on");
        MessageWindow.GetPanel()!.ConfirmButton!.OnClick.Invoke();
        Assert.Equal(1, _rig.Quits);

        // The next start finds nothing stored and builds it all again.
        EngineObject.Destroy(app.GameObject);
        global::Hotfix.UI.Base.SinglePanel.DestroyAll();
        _rig.Host.Step();
        // Cleared so that the DecompressBundleStart found below can only come from the second
        // start.
        _rig.Marks.Clear();
        StartUpdater();
        Assert.True(_rig.WaitFor(Confirm, 20), "no download confirmation at the next start");
        Assert.True(_rig.WaitFor(() => Scenes.GetActiveScene().Name == "Game", 20), "the next start did not reach scene Game");
        Assert.Contains(TraceReporter.DecompressBundleStart, _rig.Marks);
        // The folder was gone a moment ago, so equal bytes mean that the container was expanded
        // anew.
        Assert.Equal(payload, File.ReadAllBytes(expanded + "/" + Vpk));
        Assert.Empty(ReadingGameStandIn.Failures);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Clear_cache_during_the_expansion_keeps_the_frames_going_until_the_container_under_way_is_written(bool updaterGoesMeanwhile)
    {
        using var writing = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // The worker stays inside its container until the test lets it go (at most five seconds).
        Decompressor.ContainerWritten = _ =>
        {
            writing.Set();
            release.Wait(TimeSpan.FromSeconds(5));
        };
        try
        {
            (Hotfix app, _) = Arrange("1.0.0");
            string expanded = _fixture.PersistentPath + "/decompress-" + _id;
            Assert.True(_rig.WaitFor(() => writing.IsSet, 20), "the expansion did not start");
            // Fetched now because in one of the two cases the updater object is destroyed before
            // the decompressor is looked at.
            Decompressor decompressor = app.DecompressorInstance!;

            app.OnBtnClearCacheClicked();
            Assert.True(Confirm());
            // Three frames must raise the counter by exactly three. If the updater waited for the
            // worker by blocking, Frames would not return until the hook's time limit had passed.
            int frame = Time.FrameCount;
            _rig.Host.Frames(3);
            // The frames go on while the container is written; nothing is deleted under the worker.
            Assert.Equal(frame + 3, Time.FrameCount);
            Assert.False(release.IsSet);
            Assert.False(MessageWindow.IsActiveAndOpened());
            // The expansion writes to the staging folder, so its presence shows that the clearing
            // has not begun.
            Assert.True(Directory.Exists(expanded + Decompressor.StagingSuffix));

            if (updaterGoesMeanwhile)
            {
                // The updater object destroyed during the wait still destroys the decompressor's file systems.
                release.Set();
                EngineObject.Destroy(app.GameObject);
                _rig.Host.Step();
                // Once its file systems are destroyed the decompressor can no longer answer, so
                // the raise is the visible sign that the cleanup took place although the updater
                // went away during the wait.
                Assert.Throws<InvalidOperationException>(() => decompressor.IsDecompressedAlready());
                return;
            }

            release.Set();
            Assert.True(_rig.WaitFor(() => MessageWindow.IsActiveAndOpened(), 20), "no restart message");
            Assert.False(Directory.Exists(expanded));
            Assert.False(Directory.Exists(expanded + Decompressor.StagingSuffix));
            // The sequence did not continue to the version check once the worker was let go.
            Assert.DoesNotContain(TraceReporter.CheckVersion, _rig.Marks);
        }
        finally
        {
            // The hook would otherwise run in the expansions of later tests. Setting the event
            // frees a worker that still waits after a failed assertion, and does so before the
            // events are disposed.
            Decompressor.ContainerWritten = null;
            release.Set();
        }
    }

    [Fact]
    public void Clear_cache_while_another_client_prepares_the_folder_stops_this_start_and_deletes_once_that_client_is_done()
    {
        ContentLock other = ContentLock.TryTake(_fixture.PersistentPath)!;
        try
        {
            (Hotfix app, _) = Arrange("1.0.0");
            // Nothing has been downloaded yet, so the folder is made by hand; without it, its
            // absence at the end would prove nothing.
            Directory.CreateDirectory(_rig.HotfixStorage);
            Assert.True(_rig.WaitFor(() => HotfixWindow.GetPanel()?.StatusText == Hotfix.WaitForOtherClientText, 20), "the window does not say that it waits");
            app.OnBtnClearCacheClicked();
            Assert.True(Confirm());
            for (int i = 0; i < 30; i++) _rig.Host.Step();
            // Nothing is deleted under the other client's feet.
            Assert.True(Directory.Exists(_rig.HotfixStorage));
            Assert.False(MessageWindow.IsActiveAndOpened());

            other.Dispose();
            Assert.True(_rig.WaitFor(() => MessageWindow.IsActiveAndOpened(), 20), "no restart message after the other client was done");
            Assert.False(Directory.Exists(_rig.HotfixStorage));
            // The stopped start sequence made nothing of its own meanwhile.
            Assert.DoesNotContain(TraceReporter.DecompressBundleStart, _rig.Marks);
            Assert.DoesNotContain(TraceReporter.CheckVersion, _rig.Marks);
            // The hold needed for the deletion is given back too, so a waiting client could take
            // the folder.
            Assert.False(app.HoldsContent);
        }
        finally
        {
            other.Dispose();
        }
    }

    [Theory]
    [InlineData("clear", false)]
    [InlineData("clear", true)]
    [InlineData("quit", false)]
    [InlineData("quit", true)]
    public void A_question_open_when_the_games_start_up_finishes_holds_the_hand_over_until_it_is_answered(string question, bool yes)
    {
        // Of the four cases only "clear" answered with yes deletes and ends in the restart
        // message. The other three go on to the hand-over, "quit" with yes included, because the
        // rig's quitter merely counts.
        bool clear = question == "clear" && yes;
        // An earlier case leaves this true, and the game would then finish before the question is
        // opened.
        HeldGameStandIn.Release = false;
        (Hotfix app, byte[] payload) = Arrange("1.0.0", game: typeof(HeldGameStandIn));
        string expanded = _fixture.PersistentPath + "/decompress-" + _id;
        Assert.True(_rig.WaitFor(Confirm, 20), "no download confirmation");
        Assert.True(_rig.WaitFor(() => Scenes.GetActiveScene().Name == "Game", 20), "scene Game did not become active");
        // What an expansion stopped part way leaves beside the expanded folder.
        Directory.CreateDirectory(expanded + Decompressor.StagingSuffix);
        File.WriteAllBytes(expanded + Decompressor.StagingSuffix + "/" + Vpk, payload);

        if (question == "clear")
        {
            app.OnBtnClearCacheClicked();
            Assert.Equal("ID_HOTFIX_CLEAR_CACHE_CONFIRM", ConfirmWindow.GetPanel()!.ContentText);
        }
        else
        {
            // The back key asks whether to quit; the key is down in the next frame and up in the one after.
            _rig.Host.Keys.Press(KeyCode.Escape);
            _rig.Host.Frames(2);
            Assert.Equal("ID_QUIT_GAME_CONFIRM", ConfirmWindow.GetPanel()!.ContentText);
        }

        HeldGameStandIn.Release = true;
        // The wait is expected to run out: for two seconds, with the finish message arriving each
        // frame, neither the question may close nor scene "Hotfix" be unloaded.
        Assert.False(_rig.WaitFor(() => !ConfirmWindow.IsActiveAndOpened() || !Scenes.GetSceneByName("Hotfix").IsLoaded, 2),
            "the hand-over took the unanswered question away");
        Assert.True(HotfixWindow.IsActiveAndOpened());
        if (question == "clear")
        {
            // A second click while it is asked changes nothing.
            app.OnBtnClearCacheClicked();
        }

        Button answer = yes ? ConfirmWindow.GetPanel()!.ConfirmButton! : ConfirmWindow.GetPanel()!.CancelButton!;
        answer.OnClick.Invoke();
        if (clear)
        {
            Assert.True(_rig.WaitFor(() => MessageWindow.IsActiveAndOpened(), 20), "no restart message");
            Assert.Equal("ID_HOTFIX_RESTART_AFTER_CLEAR_CONFIRM", MessageWindow.GetPanel()!.ContentText);
            Assert.False(Scenes.GetSceneByName("Game").IsLoaded);
            Assert.False(Directory.Exists(expanded));
            Assert.False(Directory.Exists(expanded + Decompressor.StagingSuffix));
            Assert.False(Directory.Exists(_rig.HotfixStorage));
        }
        else
        {
            Assert.True(_rig.WaitFor(() => !Scenes.GetSceneByName("Hotfix").IsLoaded, 20), "the hand-over did not go on after the cancel");
            Assert.Equal("Game", Scenes.GetActiveScene().Name);
            // After a cancel or a quit answer both the expanded and the downloaded content must be
            // untouched.
            Assert.Equal(payload, File.ReadAllBytes(expanded + "/" + Vpk));
            Assert.Equal("new content", File.ReadAllText(_rig.HotfixStorage + "/a.txt"));
        }
        // Only a yes to the quit question ends the application (the stand-in quitter lets the hand-over go on).
        Assert.Equal(question == "quit" && yes ? 1 : 0, _rig.Quits);
    }

    /// <summary>
    /// The hold lasts only while the question can be answered: a question whose window object is gone (destroyed
    /// with the scene it was in, while the window class still marks it open) holds nothing, and the hand-over goes on.
    /// </summary>
    [Fact]
    public void A_question_whose_window_is_gone_does_not_hold_the_hand_over()
    {
        HeldGameStandIn.Release = false;
        (Hotfix app, _) = Arrange("1.0.0", game: typeof(HeldGameStandIn));
        Assert.True(_rig.WaitFor(Confirm, 20), "no download confirmation");
        Assert.True(_rig.WaitFor(() => Scenes.GetActiveScene().Name == "Game", 20), "scene Game did not become active");
        app.OnBtnClearCacheClicked();
        ConfirmWindow question = ConfirmWindow.GetPanel()!;
        EngineObject.Destroy(question.GameObject);
        _rig.Host.Frames(1);
        // Guards the premise of the test: if destroying the object also reset IsOpened, the
        // hand-over below would pass without covering the case.
        Assert.True(question.IsOpened);

        HeldGameStandIn.Release = true;
        Assert.True(_rig.WaitFor(() => !Scenes.GetSceneByName("Hotfix").IsLoaded, 20), "the hand-over waited for a question no one can answer");
        Assert.Equal("Game", Scenes.GetActiveScene().Name);
    }

    [Fact]
    public void A_cancelled_clear_cache_question_gives_back_the_retry_question_it_covered()
    {
        (Hotfix app, _) = Arrange("1.0.0", decompress: false);
        string served = Path.Combine(_server.Folder, "hotfix/1.0.1/a.txt");
        byte[] file = File.ReadAllBytes(served);
        // Removed before frames are stepped, so the manifest lists a file that the server cannot
        // deliver and the download fails.
        File.Delete(served);
        Assert.True(_rig.WaitFor(Confirm, 20), "no download confirmation");
        const string retry = "ID_HOTFIX_ERROR_REDOWNLOAD_CONFIRM_AFTER_DOWNLOAD_FAILED";
        Assert.True(_rig.WaitFor(() => ConfirmWindow.IsActiveAndOpened() && ConfirmWindow.GetPanel()!.ContentText == retry, 20), "no retry question");

        app.OnBtnClearCacheClicked();
        Assert.Equal("ID_HOTFIX_CLEAR_CACHE_CONFIRM", ConfirmWindow.GetPanel()!.ContentText);
        ConfirmWindow.GetPanel()!.CancelButton!.OnClick.Invoke();
        // No frame is stepped between the cancel and these checks, so the covered question has to
        // come back within the click itself.
        Assert.True(ConfirmWindow.IsActiveAndOpened());
        Assert.Equal(retry, ConfirmWindow.GetPanel()!.ContentText);

        File.WriteAllBytes(served, file);
        // Putting the file back first lets the returned question's confirm button succeed, which
        // shows that it still has its action and not just its text.
        Assert.True(Confirm());
        Assert.True(_rig.WaitFor(() => Scenes.GetActiveScene().Name == "Game", 20), "the retry did not reach scene Game");
        Assert.Equal("new content", File.ReadAllText(_rig.HotfixStorage + "/a.txt"));
    }

    public void Dispose()
    {
        // Runs after each test, passed or failed. The scene's objects go first, and the frame that
        // follows needs the engine, which the rig's Dispose shuts down.
        foreach (GameObject root in Scenes.GetActiveScene().GetRootGameObjects()) EngineObject.Destroy(root);
        _rig.Host.Step();
        _rig.Dispose();
        _server.Dispose();
        foreach (string path in _shipped) File.Delete(path);
        // The rig deletes the hotfix storage itself; these are the other folders a start can
        // leave. Which of them exist depends on the test, and Directory.Delete raises on a missing
        // folder, hence the check.
        foreach (string dir in new[] { "decompress-" + _id, "decompress-" + _id + Decompressor.StagingSuffix, "completed-" + _id, "logs" })
        {
            if (Directory.Exists(_fixture.PersistentPath + "/" + dir)) Directory.Delete(_fixture.PersistentPath + "/" + dir, recursive: true);
        }
    }
}
