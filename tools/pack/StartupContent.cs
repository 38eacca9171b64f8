using System.Text;
using System.Text.Json;
using Hotfix.Adapter.Localize;
using Quarn.Sample.Hotfix;
using RunaEngine;
using RunaEngine.Authoring;
using RunaEngine.EventSystems;
using RunaEngine.UI;

namespace Quarn.Tools.Pack;

/// <summary>What to pack and where: the data folder to write, the repository's sample folder and an optional folder of built content.</summary>
/// <param name="FontPath">A TrueType font file the texts draw in; none leaves them in the engine's built-in font.</param>
/// <param name="ConsoleFontPath">
/// A TrueType font (or collection) the debug console's texts draw in; it needs the CJK glyphs of the battle
/// inspector's labels. None: the console takes <paramref name="FontPath"/>.
/// </param>
public sealed record PackOptions(string DataPath, string SamplePath, string? ContentPath = null, string? FontPath = null, string? ConsoleFontPath = null);

/// <summary>
/// Writes the data folder the client starts from: the built-in scenes "Hotfix" (the start-up updater with its
/// configuration, settings and texts) and "Game" (the application object with its configuration, settings and
/// console), the updater's bundle, the shipped version
/// files and containers in the content root, and a sample server folder that the configuration reaches by
/// "file:" addresses, so a machine without a server starts all the same. Scene "Game" is made of the client's
/// and the developer tools' components, which must be registered with the engine first (the pack tool loads
/// them by file, see its "--game" argument). Main thread of a running engine.
/// </summary>
public static partial class StartupContent
{
    public const string EngineVersion = "1.0.0";
    public const string AssetsVersion = "1.0.0";
    public const string VersionFile = "version.json";
    public const string ManifestFile = "manifest.json";
    public const string SampleContainer = "sample.vpk";
    public const string ContentContainer = "content.vpk";
    public const string ServerFolder = "server";
    public const string VersionCommand = "version";
    public const string HotfixScene = "Assets/Scenes/Hotfix.scene";
    public const string GameScene = "Assets/Scenes/Game.scene";

    /// <summary>The updater's canvas draws over the game's, which loads beneath it while the updater fades out.</summary>
    public const int UpdaterSortingOrder = 100;

    /// <summary>The salt the sample platform service would check trace reports with (a shared setting, no secret).</summary>
    public const string SampleTraceReportSalt = "quarn-sample-trace-001";

    /// <summary>Writes everything; the content root and the server folder are replaced, not merged.</summary>
    public static void Write(PackOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        string data = Path.GetFullPath(options.DataPath);
        string sample = Path.GetFullPath(options.SamplePath);
        string contentRoot = Path.Combine(data, "StreamingAssets");
        string server = Path.Combine(data, ServerFolder);
        foreach (string dir in new[] { contentRoot, server })
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
            Directory.CreateDirectory(dir);
        }

        Font? Font() => options.FontPath != null ? FontFile.Load(options.FontPath) : null;
        var containers = new List<string>();
        // The sample lobby's scripts and templates ship in the sample's container, its bundle manifest beside it.
        string lobby = Path.Combine(data, "lobby.partial");
        if (Directory.Exists(lobby)) Directory.Delete(lobby, recursive: true);
        try
        {
            LobbyContent.Write(lobby, Path.Combine(contentRoot, BundleManifestFile), sample, Font(), options.ContentPath);
            WriteWindows(lobby, Path.Combine(contentRoot, BundleManifestFile), Font());
            ContainerPacker.Pack([new PackSource(Path.Combine(sample, "settings"), "settings/"), new PackSource(lobby, "")], Path.Combine(contentRoot, SampleContainer));
        }
        finally
        {
            // A failure before the lobby's folder was made (a font that does not read, a missing sample) has
            // nothing to remove here, and must reach the caller as it is.
            if (Directory.Exists(lobby)) Directory.Delete(lobby, recursive: true);
        }
        containers.Add(SampleContainer);
        if (!string.IsNullOrEmpty(options.ContentPath))
        {
            ContainerPacker.Pack([new PackSource(Path.GetFullPath(options.ContentPath), "")], Path.Combine(contentRoot, ContentContainer));
            containers.Add(ContentContainer);
        }

        HotfixSample.Write(Path.Combine(contentRoot, Hotfix.Resource.ResourceManager.BundleFolder, HotfixSample.BundleName), Font());
        string shippedVersion = VersionJson(string.Empty);
        File.WriteAllText(Path.Combine(contentRoot, VersionFile), shippedVersion);
        File.WriteAllText(Path.Combine(contentRoot, ManifestFile), shippedVersion);

        string serverUrl = new Uri(server + "/").AbsoluteUri.TrimEnd('/');
        WriteServer(server, serverUrl);

        var luaFiles = new List<string>();
        CollectLuaFiles(options, luaFiles);
        Font? font = Font();
        Font? consoleFont = options.ConsoleFontPath != null ? FontFile.Load(options.ConsoleFontPath) : font;
        BundleBuilder builtin = Scenes(Config(serverUrl), Settings(containers), GameConfig(serverUrl), GameSettings(containers), luaFiles.ToArray(), font, consoleFont);
        BundleBuilder.WriteBuiltin(data, builtin);
    }

    /// <summary>
    /// The sample platform service and content server: the version answer (the shipped versions, so nothing is
    /// downloaded) and the current assets' version and manifest below the patch directory. Trace reports are
    /// posts, which a folder cannot answer: they fail and are logged, as they do without a network.
    /// </summary>
    private static void WriteServer(string server, string serverUrl)
    {
        File.WriteAllText(Path.Combine(server, VersionCommand), VersionJson(serverUrl));
        string assets = Path.Combine(server, "hotfix", AssetsVersion);
        Directory.CreateDirectory(assets);
        File.WriteAllText(Path.Combine(assets, VersionFile), VersionJson(serverUrl));
        File.WriteAllText(Path.Combine(assets, ManifestFile), VersionJson(serverUrl));
    }

    private static string VersionJson(string cdnUrl) => Json(w =>
    {
        w.WriteString("buildNumber", "1");
        w.WriteString("engineVersion", EngineVersion);
        w.WriteString("assetsVersion", AssetsVersion);
        w.WriteString("cdnUrl", cdnUrl);
        w.WriteString("downloadUrl", string.Empty);
        w.WriteStartArray("assets");
        w.WriteEndArray();
    });

    private static string Config(string serverUrl) => Json(w =>
    {
        w.WriteNumber("release", 1);
        w.WriteNumber("os", 1);
        w.WriteString("channel", "desktop");
        w.WriteString("language", "en");
        w.WriteString("platformUrl", serverUrl);
        w.WriteString("platformUrlPreRelease", serverUrl);
        w.WriteBoolean("enableDecompress", true);
        w.WriteBoolean("enableCompletedExternalVpk", false);
        w.WriteString("traceReportSalt", SampleTraceReportSalt);
        w.WriteStartArray("downloadPageHosts");
        w.WriteEndArray();
    });

    private static string Settings(IEnumerable<string> containers) => Json(w =>
    {
        SharedSettings(w, containers);
        w.WriteString("completedExternalVpkCdnDir", "completed");
    });

    /// <summary>
    /// The settings the updater and the game both read: the frame rate, the version command, the stored folders
    /// and files and the shipped packages. One writer, so the game finds what the updater stored.
    /// </summary>
    private static void SharedSettings(Utf8JsonWriter w, IEnumerable<string> containers)
    {
        w.WriteNumber("frameRate", 60);
        w.WriteString("clientVersionCmd", VersionCommand);
        w.WriteString("cdnHotfixDir", "hotfix");
        w.WriteString("persistentHotfixDir", "hotfix");
        w.WriteString("persistentLogsDir", "logs");
        w.WriteString("versionManifest", VersionFile);
        w.WriteString("assetsManifest", ManifestFile);
        w.WriteStartArray("vpkFiles");
        foreach (string name in containers) w.WriteStringValue(name);
        w.WriteEndArray();
        w.WriteString("externalVpkPersistentDir", "external");
        w.WriteString("completedExternalVpkPersistentDir", "completed");
        w.WriteString("completedExternalVpkVersionFile", VersionFile);
        w.WriteString("completedExternalVpkManifestFile", ManifestFile);
        w.WriteString("decompressPersistentDir", "decompress");
        w.WriteString("applicationEnvironmentKey", "desktop");
        w.WriteString("platformServerPreReleasePrefKey", Hotfix.Hotfix.HotfixServerPreReleasePrefKey);
    }

    internal static string Json(Action<Utf8JsonWriter> body)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The built-in bundle: the two scenes, the text assets they refer to and the console template.</summary>
    private static BundleBuilder Scenes(string config, string settings, string gameConfig, string gameSettings, string[] luaFiles, Font? font, Font? consoleFont)
    {
        Hotfix.Resource.ResourceManager.RegisterTypes();
        var configAsset = new TextAsset(config) { Name = "HotfixConfig" };
        var settingsAsset = new TextAsset(settings) { Name = "HotfixSettings" };
        var english = new TextAsset(HotfixSample.Localization("en") ?? throw new InvalidDataException("the updater's English texts are missing")) { Name = "en" };

        var hotfix = new PrefabBuilder("Hotfix", typeof(Hotfix.Hotfix), typeof(LocalizationReader));
        GameObject ui = UiRoot(hotfix.Root, "UIRoot", UpdaterSortingOrder);
        Hotfix.Hotfix app = hotfix.Root.GetComponent<Hotfix.Hotfix>()!;
        app._configAsset = configAsset;
        app._settingAsset = settingsAsset;
        app._uiRoot = ui.Transform;
        hotfix.Root.GetComponent<LocalizationReader>()!.localization.Add(new LocalizationReader.LocalizationData { code = "en", data = english });
        GameObject events = PrefabBuilder.Template("EventSystem", typeof(EventSystem));

        GameSceneParts gameScene = BuildGameScene(gameConfig, gameSettings, luaFiles, consoleFont);

        var builtin = new BundleBuilder("builtin");
        if (font != null) builtin.Add("Assets/Fonts/Text.ttf", font);
        if (consoleFont != null && !ReferenceEquals(consoleFont, font)) builtin.Add("Assets/Fonts/Console.ttf", consoleFont);
        return builtin
            .Add("Assets/Hotfix/HotfixConfig.json", configAsset)
            .Add("Assets/Hotfix/HotfixSettings.json", settingsAsset)
            .Add("Assets/Hotfix/Localization/en.json", english)
            .Add(GameConfigAsset, gameScene.Config)
            .Add(GameSettingsAsset, gameScene.Settings)
            .Add(ConsoleTemplate, gameScene.Console)
            .AddScene(HotfixScene, hotfix.Root, events)
            .AddScene(GameScene, gameScene.Roots);
    }

    // A full-screen overlay canvas on a 1280 × 720 layout that takes pointer events.
    private static GameObject UiRoot(GameObject parent, string name, int sortingOrder) =>
        UiCanvas(Child(parent, name, typeof(Canvas), typeof(CanvasScaler), typeof(CanvasRaycaster)), sortingOrder);

    /// <summary>Sets up the canvas of <paramref name="root"/> (which has a canvas, scaler and raycaster) as <see cref="UiRoot"/> does.</summary>
    internal static GameObject UiCanvas(GameObject root, int sortingOrder)
    {
        root.GetComponent<Canvas>()!.SortingOrder = sortingOrder;
        CanvasScaler scaler = root.GetComponent<CanvasScaler>()!;
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        return root;
    }

    internal static GameObject Child(GameObject parent, string name, params Type[] components) =>
        PrefabBuilder.Child(parent, name, [typeof(RectTransform), .. components]);
}
