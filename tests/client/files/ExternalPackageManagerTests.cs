/*
 * Tests how the external package manager steers a patcher: which addresses it gives it, when it
 * retries, what it reports and when it mounts what was downloaded. The constructor replaces the
 * static PatcherFactory and Trace, so a manager made later by Create gets the one FakePatcher and
 * writes its traces to a list. Tests then act from both sides, calling the manager's commands and
 * raising patcher events through Raise. Dispose puts the static members back, as they outlive the
 * test.
 */
using System.Collections;
using Game.Files;
using nLoom.Core.Patch;
using RunaEngine;

namespace Game.Tests.Files;

[Collection(ShellCollection.Name)]
public sealed class ExternalPackageManagerTests : IDisposable
{
    private readonly ShellRig _rig;
    private readonly FakePatcher _patcher = new();
    private readonly List<string> _traces = new();
    /// <summary>
    /// Field initializers run before the constructor body, so these two hold the real factory and
    /// trace before the constructor replaces them.
    /// </summary>
    private readonly Func<PatchOptions, IExternalPatcher> _realFactory = ExternalPackageManager.PatcherFactory;
    private readonly Action<string> _realTrace = ExternalPackageManager.Trace;

    public ExternalPackageManagerTests(ShellFixture fixture)
    {
        _rig = new ShellRig(fixture);
        // Keeps the options the manager built, so a test can check them, and returns the same fake
        // on each call.
        ExternalPackageManager.PatcherFactory = options =>
        {
            _patcher.Options = options;
            return _patcher;
        };
        ExternalPackageManager.Trace = _traces.Add;
        // The two version files differ on purpose: 1.2.0 for the hotfix and 1.1.0 for the shipped
        // content. An address built from the wrong one is then visible, while the CDN address is
        // given only here.
        _rig.Persistent("hotfix/version.json", "{\"assetsVersion\":\"1.2.0\",\"engineVersion\":\"1.0\",\"cdnUrl\":\"https://cdn.example.com/content\"}");
        ShellRig.Write(fixture.StreamingAssets + "/version.json", "{\"assetsVersion\":\"1.1.0\",\"engineVersion\":\"1.0\"}");
    }

    public void Dispose()
    {
        ExternalPackageManager.PatcherFactory = _realFactory;
        ExternalPackageManager.Trace = _realTrace;
        _rig.Dispose();
    }

    /// <summary>
    /// The switch has to be set before CreateFiles, because the manager is obtained from the files
    /// created there.
    /// </summary>
    private IExternalPackageManager Create(bool enabled)
    {
        _rig.Config.enableExternalVpk = enabled;
        return _rig.CreateFiles().GetExternalPackageManager();
    }

    [Fact]
    public void The_patcher_follows_the_shipped_assets_version_and_starts_initialising()
    {
        Create(enabled: true);

        // The address joins the hotfix file's CDN with "/ext/" and the shipped version, giving
        // ext/1.1.0 and not ext/1.2.0.
        Assert.Equal("https://cdn.example.com/content/ext/1.1.0/ext-version.json", _patcher.Options!.versionUrl);
        Assert.Equal("https://cdn.example.com/content/ext/1.1.0", _patcher.Cdn);
        Assert.Equal(_rig.Persistent("external"), _patcher.Options.storagePath);
        Assert.True(_patcher.Options.deleteCacheOutOfDate);
        Assert.True(_patcher.Initialised);
        bool confirmed = false;
        // Even the largest possible size is confirmed at once, which shows that the manager puts
        // no limit or question in between.
        _patcher.Confirm!(ulong.MaxValue, () => confirmed = true);
        Assert.True(confirmed);
    }

    [Fact]
    public void Four_failed_version_checks_retry_two_seconds_apart_and_the_fifth_failure_raises_its_event()
    {
        IExternalPackageManager manager = Create(enabled: true);
        int failedEvents = 0;
        manager.OnCheckVersionFailed += () => failedEvents++;
        // Fails inside the check itself, so each retry the manager makes fails as well without
        // further help from the test.
        _patcher.OnCheck = () => _patcher.Raise(UpdateEvent.EventCode.ERROR_DOWNLOAD_VERSION);

        manager.CheckUpdate();
        // The checks fall at about 0, 2, 4, 6 and 8 seconds. A sixth would be due at about 10, so
        // advancing by 12 also proves that the manager stops after the fifth.
        _rig.Host.Advance(12f);

        Assert.Equal(5, _patcher.Checks.Count);
        // Pairs each check time with the next one, so five checks give four gaps.
        float[] gaps = _patcher.Checks.Zip(_patcher.Checks.Skip(1), (a, b) => b - a).ToArray();
        // The first delay starts between frames (the test's call), the retries inside a frame.
        Assert.InRange(gaps[0], 2.0f, 2.125f);
        Assert.All(gaps.Skip(1), gap => Assert.Equal(2.0f, gap, 3));
        Assert.Equal(1, failedEvents);
    }

    /// <summary>
    /// With the switch off the fake is never initialised, and the manager answers as if there were
    /// nothing left to fetch: all downloaded, share 1. A null file list sets this apart from a
    /// finished download.
    /// </summary>
    [Fact]
    public void Without_a_patcher_commands_do_nothing_but_pause_and_resume_still_report()
    {
        IExternalPackageManager manager = Create(enabled: false);
        var events = new List<string>();
        manager.OnDownloadPaused += () => events.Add("paused");
        manager.OnDownloadResumed += () => events.Add("resumed");
        manager.OnDownloadStarted += () => events.Add("started");

        manager.StartDownload();
        manager.PauseDownload();
        manager.ResumeDownload();

        Assert.Equal(["paused", "resumed"], events);
        Assert.Equal([TraceReporter.ExternalPackageDownloadPause, TraceReporter.ExternalPackageDownloadResume], _traces);
        Assert.True(manager.IsAllDownloaded());
        Assert.True(manager.IsStarted());
        Assert.Equal(1f, manager.DownloadedPercent);
        Assert.Null(manager.GetDownloadedFiles());
        Assert.False(_patcher.Initialised);
    }

    [Fact]
    public void The_downloaded_share_is_one_until_a_size_is_known()
    {
        IExternalPackageManager manager = Create(enabled: true);
        // The total is still 0 here, so a plain division would give no usable share; 1 is reported
        // instead. With a total of 200 and 50 downloaded it becomes 0.25.
        Assert.Equal(1f, manager.DownloadedPercent);

        _patcher.TotalSize = 200;
        _patcher.Raise(UpdateEvent.EventCode.UPDATE_PROGRESSION, downloaded: 50);

        Assert.Equal(50ul, manager.DownloadedSize);
        Assert.Equal(0.25f, manager.DownloadedPercent);
    }

    [Fact]
    public void A_finished_update_mounts_the_downloaded_packages_after_everything_else()
    {
        IExternalPackageManager manager = Create(enabled: true);
        // The overlaps decide the order: e.txt is in both packages and must come from e1, the
        // first listed, while s.txt is also in the hotfix directory, which must win over e1.
        ShellRig.Package(_rig.Persistent("external/e1.vpk"), ("e.txt", "external"), ("s.txt", "external"));
        ShellRig.Package(_rig.Persistent("external/e2.vpk"), ("e.txt", "second"));
        _patcher.Succeeded.AddRange(["e1.vpk", "e2.vpk"]);
        _rig.Persistent("hotfix/s.txt", "hotfix");
        // Read before the event to show that packages lying in the folder are not mounted yet; a
        // missing file reads as empty text.
        Assert.Equal("", _rig.App.Files!.ReadAllText("e.txt"));
        int finished = 0;
        manager.OnUpdateFinished += () => finished++;

        // The manager now asks the patcher for its local manifest, which the fake builds from
        // Succeeded, so that list has to be filled before this event.
        _patcher.Raise(UpdateEvent.EventCode.UPDATE_FINISHED);

        Assert.Equal(1, finished);
        Assert.True(manager.IsUpToDate && manager.IsAllDownloaded());
        Assert.Equal(["external/e1.vpk", "external/e2.vpk"], manager.GetDownloadedFiles());
        Assert.Equal("external", _rig.App.Files.ReadAllText("e.txt"));
        Assert.Equal("hotfix", _rig.App.Files.ReadAllText("s.txt"));
        Assert.Equal([TraceReporter.ExternalPackageValidationFinished], _traces);
    }

    [Fact]
    public void Starting_an_up_to_date_package_does_nothing()
    {
        IExternalPackageManager manager = Create(enabled: true);
        // Set after creation, so it is the state at the time of the call that keeps StartDownload
        // from reaching the patcher or tracing.
        _patcher.UpdateState = UpdateState.UP_TO_DATE;

        manager.StartDownload();

        Assert.Equal(0, _patcher.Starts);
        Assert.Empty(_traces);
    }

    /// <summary>Records what the manager asks and raises the events a test gives it.</summary>
    private sealed class FakePatcher : IExternalPatcher
    {
        public PatchOptions? Options;
        public string? Cdn;
        public Action<ulong, Action>? Confirm;
        public bool Initialised;
        public int Starts;
        /// <summary>
        /// Game times of the checks, from which the retry test works out the gaps.
        /// </summary>
        public readonly List<float> Checks = new();
        public readonly List<string> Succeeded = new();
        public Action? OnCheck;

        public UpdateState UpdateState { get; set; }

        public ulong TotalSize { get; set; }

        public float DownloadSpeed => 0;

        public bool IsPaused => false;

        public int HashNum => 0;

        public int HashTotal => 0;

        public string EngineVersion => "1.0";

        public string AssetsVersion => "1.1.0";

        public string RemoteEngineVersion => "1.0";

        public string RemoteAssetsVersion => "1.1.0";

        public string CdnUrl
        {
            set => Cdn = value;
        }

        public Action<ulong, Action>? OnUpdateConfirm
        {
            set => Confirm = value;
        }

        public event Action<UpdateEvent>? OnUpdateEvent;

        /// <summary>
        /// Stands in for the patcher's own progress: the handlers run before this returns, so a
        /// test can assert straight after it.
        /// </summary>
        public void Raise(UpdateEvent.EventCode code, ulong downloaded = 0) =>
            OnUpdateEvent?.Invoke(new UpdateEvent { Code = code, DownloadedSize = downloaded });

        /// <summary>
        /// Manifest is filled by parsing a path, so the names in Succeeded go through a short-lived
        /// file. Their order is kept, and the mount order test depends on that.
        /// </summary>
        public Manifest GetLocalManifest()
        {
            string path = Path.Combine(Application.PersistentDataPath, "ext-manifest-test.json");
            File.WriteAllText(path, "{\"assets\":[" + string.Join(",", Succeeded.Select(n => "{\"fileName\":\"" + n + "\",\"downloadState\":3}")) + "]}");
            var manifest = new Manifest();
            manifest.Parse(path);
            File.Delete(path);
            return manifest;
        }

        /// <summary>
        /// An iterator's body does not run until it is first advanced, so Initialised proves that
        /// the manager drove the routine and did not merely call it.
        /// </summary>
        public IEnumerator Initialize()
        {
            Initialised = true;
            yield break;
        }

        public void CheckUpdate()
        {
            // The time is noted before OnCheck runs, because that callback may raise a failure and
            // make the manager plan its next check.
            Checks.Add(Time.GameTime);
            OnCheck?.Invoke();
        }

        public void StartUpdate() => Starts++;

        public void Pause()
        {
        }

        public void Resume()
        {
        }

        public void Stop()
        {
        }

        public void Release()
        {
        }
    }
}
