using System.Collections;
using System.Globalization;
using Hotfix.UI.Base;
using Hotfix.Updater;
using nLoom.Core.Localize;
using nLoom.Core.Utils;
using Orbi;
using Quarn.Sample.Hotfix;
using RunaEngine;
using RunaEngine.Testing;
using Quarn.Testing;

namespace Hotfix.Tests;

/// <summary>
/// One application folder for every test of this assembly (the path helpers cache the engine's folders): the
/// content root holds the sample "Android/hotfix.ab"; the persistent folder starts empty.
/// </summary>
public sealed class HotfixFixture : IDisposable
{
    public HotfixFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "hotfix-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(ContentRoot + "/Android");
        Directory.CreateDirectory(PersistentPath);
        using (EngineTestHost.Start(Options))
        {
            HotfixSample.Write(ShippedBundle);
            // Built-in resources: one picture, "Assets/Resources/UI/Icon.png".
            var icon = new Texture2D(2, 2) { Name = "Icon" };
            Sprite sprite = Sprite.Create(icon, new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
            sprite.Name = "Icon";
            new RunaEngine.Authoring.BundleBuilder("builtin").Add("Assets/Resources/UI/Icon.png", icon, sprite).WriteTo(DataPath + "/builtin.ab");
        }
    }

    public string Root { get; }

    public string DataPath => Root + "/Data";

    public string ContentRoot => DataPath + "/StreamingAssets";

    public string PersistentPath => Root + "/Persistent";

    public string ShippedBundle => ContentRoot + "/Android/hotfix.ab";

    public EngineOptions Options => new() { DataPath = DataPath, PersistentDataPath = PersistentPath };

    public void Dispose() => Directory.Delete(Root, recursive: true);
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HotfixCollection : ICollectionFixture<HotfixFixture>
{
    public const string Name = "Hotfix";
}

/// <summary>
/// A running engine with the updater's object "Hotfix", its UI root, a localisation that answers each id with
/// itself (or a format for the formatted ones), the SDK answering device "dev-1", and recorded quits and opened
/// addresses. Disposing destroys the windows and resets every process-wide slot.
/// </summary>
public sealed class HotfixRig : IDisposable
{
    public const string Salt = "0123456789abcdefghijkl";

    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public HotfixRig(HotfixFixture fixture)
    {
        // The window texts show sizes in the user's culture; the expected texts are written with '.' as the
        // decimal separator, so the rig runs under a culture that has it, whatever the machine's language.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        Fixture = fixture;
        Host = EngineTestHost.Start(fixture.Options);
        OrbiApi.API = Sdk;
        App = new GameObject("Hotfix").AddComponent<Hotfix>();
        App.Settings = new HotfixSettings
        {
            persistentHotfixDir = "hotfix",
            assetsManifest = "manifest.json",
            versionManifest = "version.json",
            platformServerPreReleasePrefKey = Hotfix.HotfixServerPreReleasePrefKey,
        };
        App.Config = new HotfixConfig { traceReportSalt = Salt, downloadPageHosts = ["downloads.example.com"] };
        Hotfix.UiRoot = new GameObject("UiRoot", typeof(RectTransform)).Transform;
        Hotfix.Localize = new IdLocalization();
        Hotfix.Quitter = () => Quits++;
        UpdaterBase.UrlOpener = url =>
        {
            Opened.Add(url);
            return true;
        };
        TraceReporter.Added = d => Marks.Add(d.TraceType!);
        Resources = new Resource.ResourceManager();
        Resources.Create(App);
        Hotfix.ResourceManager = Resources;
    }

    public HotfixFixture Fixture { get; }

    public EngineTestHost Host { get; }

    public FakeSdk Sdk { get; } = new();

    public Hotfix App { get; }

    public Resource.ResourceManager Resources { get; }

    public int Quits { get; private set; }

    public List<string> Opened { get; } = new();

    public string HotfixStorage => Fixture.PersistentPath + "/hotfix";

    /// <summary>Runs a step sequence on the updater's object until it ends (a bounded number of frames).</summary>
    public void Run(IEnumerator sequence, int maxFrames = 600)
    {
        bool done = false;
        App.StartRoutine(Wrap(sequence, () => done = true));
        Assert.True(Host.Until(() => done, maxFrames), "the step sequence did not end");
    }

    public void LoadBundle() => Run(Resources.Start());

    /// <summary>Every trace mark queued while the rig lives, in order.</summary>
    public List<string> Marks { get; } = new();

    /// <summary>Steps frames, giving workers and sockets real time between them, until the condition holds; false after <paramref name="seconds"/>.</summary>
    public bool WaitFor(Func<bool> condition, double seconds = 10)
    {
        DateTime end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) return false;
            Host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>
    /// Steps a sequence itself, frame by frame with real time between frames, so that what it raises reaches the
    /// caller (a routine would swallow it into the frame's error list).
    /// </summary>
    public void Drive(IEnumerator sequence, int maxFrames = 100_000) => RoutineDriver.Drive(sequence, () =>
    {
        Host.Step();
        Thread.Sleep(1);
    }, maxFrames);

    /// <summary>A block container of <paramref name="payload"/> in 4 KiB blocks.</summary>
    public static byte[] Container(byte[] payload)
    {
        using var input = new MemoryStream(payload);
        using var output = new MemoryStream();
        var engine = new nLoom.Core.Compress.BlockBasedCompression.SingleThreadBlockBasedCompression();
        engine.Create();
        engine.Compress(input, output, new nLoom.Core.Compress.BlockBasedCompression.BlockBasedCompressionOptions { BlockSize = 4096 });
        engine.Destroy();
        return output.ToArray();
    }

    private static IEnumerator Wrap(IEnumerator sequence, Action done)
    {
        yield return sequence;
        done();
    }

    public void Dispose()
    {
        TraceReporter.Added = null;
        SinglePanel.DestroyAll();
        Resources.Destroy();
        Hotfix.ResourceManager = null;
        Hotfix.Localize = null;
        Hotfix.UiRoot = null;
        Hotfix.Quitter = Application.Quit;
        UpdaterBase.UrlOpener = Application.OpenUrl;
        OrbiApi.API = new OrbiWindowsApi();
        Host.Dispose();
        CultureInfo.CurrentCulture = _culture;
        if (Directory.Exists(HotfixStorage)) Directory.Delete(HotfixStorage, recursive: true);
    }
}

/// <summary>Answers every id with itself, the formatted ones with a short format of their arguments.</summary>
public sealed class IdLocalization : ILocalization
{
    private static readonly Dictionary<string, string> Formats = new(StringComparer.Ordinal)
    {
        ["ID_HOTFIX_MSG_UPDATING"] = "updating {0}/{1}",
        ["ID_HOTFIX_MSG_VALIDATING_ASSETS"] = "validating {0}/{1}",
        ["ID_HOTFIX_MSG_HASH_VALIDATION_FAILED"] = "hash failed {0}/{1}",
        ["ID_HOTFIX_MSG_NEW_ASSETS_VERSION_FOUND"] = "new assets {0}",
    };

    public string Language { get; set; } = "en";

    public string GetText(string textId) => Formats.GetValueOrDefault(textId, textId);

    public event Action<string>? OnLocalize
    {
        add { }
        remove { }
    }
}

/// <summary>The SDK: device "dev-1", every call recorded.</summary>
public sealed class FakeSdk : IOrbiApi
{
    public string? DeviceId { get; set; } = "dev-1";

    public List<string> Calls { get; } = new();

    public void CallPlugin(string pluginName, string methodName, object?[] parameters) => Calls.Add(pluginName + "." + methodName);

    public T? CallPlugin<T>(string pluginName, string methodName, object?[] parameters)
    {
        Calls.Add(pluginName + "." + methodName);
        return methodName == "getDeviceId" && DeviceId is T id ? id : default;
    }

    public bool IsExistPlugin(string pluginName) => true;

    public bool IsExistField(string pluginName, string fieldName) => false;

    public bool IsExistMethod(string pluginName, string methodName) => true;

    public void SetCallBack(OrbiCallBackListener callback)
    {
    }
}
