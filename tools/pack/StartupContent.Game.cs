using System.Reflection;
using RunaEngine;
using RunaEngine.Authoring;
using RunaEngine.UI;
using Quarn.Sample.Hotfix;

namespace Quarn.Tools.Pack;

public static partial class StartupContent
{
    public const string GameConfigAsset = "Assets/Game/GameConfig.json";
    public const string GameSettingsAsset = "Assets/Game/GameSettings.json";
    public const string ConsoleTemplate = "Assets/Game/Console/Console.prefab";

    /// <summary>The bundle manifest the shell's resource manager reads; the content brings it.</summary>
    public const string BundleManifestFile = "bundles.json";

    // The components of scene "Game", named as content names them: they live in assemblies the pack tool
    // loads by file (the client's and the developer tools'), which cannot be references of a tool that the
    // client's own build runs.
    private const string GameType = "Game.Game";
    private const string GameEventDispatcherType = "Game.GameEventDispatcher";
    private const string ConsoleType = "Game.Base.Console.Console";
    private const string ConsoleTemplateType = "Game.Base.Console.ConsoleTemplate";

    /// <summary>The Lua files the start-up reads ahead; the lobby content adds its own here.</summary>
    static partial void CollectLuaFiles(PackOptions options, List<string> luaFiles);

    private sealed record GameSceneParts(TextAsset Config, TextAsset Settings, GameObject Console, GameObject[] Roots);

    /// <summary>
    /// The game's configuration: a development build (release 0: error notice and debug gestures on) without
    /// crash reporting or push, against the sample platform service.
    /// </summary>
    private static string GameConfig(string serverUrl) => Json(w =>
    {
        w.WriteNumber("verbose", 2);
        w.WriteNumber("release", 0);
        w.WriteNumber("os", 1);
        w.WriteString("language", "en");
        w.WriteNumber("environment", 0);
        w.WriteString("platformUrl", serverUrl);
        w.WriteString("platformUrlPreRelease", serverUrl);
        w.WriteBoolean("enableExternalVpk", false);
        w.WriteBoolean("enableCompletedExternalVpk", false);
        w.WriteBoolean("enableDecompress", true);
        w.WriteBoolean("enablePush", false);
        w.WriteString("crashReportAppId", string.Empty);
        w.WriteBoolean("useLoginSDK", false);
        w.WriteString("channel", "desktop");
        w.WriteString("traceReportSalt", SampleTraceReportSalt);
    });

    /// <summary>The game's settings: the updater's directories and files, the shipped packages, its own external packages and the bundle manifest.</summary>
    private static string GameSettings(IEnumerable<string> containers) => Json(w =>
    {
        SharedSettings(w, containers);
        w.WriteString("bundleManifest", BundleManifestFile);
        w.WriteString("externalVpkCdnDir", "external");
        w.WriteString("externalVpkVersionFile", VersionFile);
        w.WriteString("externalVpkManifestFile", ManifestFile);
    });

    /// <summary>
    /// Scene "Game": the root "Game" with the application object (its texts, Lua file list and console
    /// template), the object that raises the application's pause and focus events, a plain background and the
    /// UI root group the shell's windows open under.
    /// </summary>
    private static GameSceneParts BuildGameScene(string config, string settings, string[] luaFiles, Font? consoleFont)
    {
        var configAsset = new TextAsset(config) { Name = "GameConfig" };
        var settingsAsset = new TextAsset(settings) { Name = "GameSettings" };
        GameObject console = BuildConsoleTemplate(consoleFont);

        GameObject game = PrefabBuilder.Template("Game", ContentType(GameType));
        Component app = game.GetComponent(ContentType(GameType))!;
        SetField(app, "_configAsset", configAsset);
        SetField(app, "_settingAsset", settingsAsset);
        SetField(app, "_luaFileList", luaFiles);
        SetField(app, "_consoleTemplate", console);

        GameObject events = PrefabBuilder.Template("GameEventDispatcher", ContentType(GameEventDispatcherType));
        GameObject background = PrefabBuilder.Template("Background", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler));
        HotfixSample.Stretch(Child(background, "Color", typeof(Image))).GetComponent<Image>()!.Color = new Color(0.12f, 0.2f, 0.16f);
        // The game's own event system: the updater's goes with its scene.
        GameObject eventSystem = PrefabBuilder.Template("EventSystem", typeof(RunaEngine.EventSystems.EventSystem));
        return new GameSceneParts(configAsset, settingsAsset, console, [game, events, background, eventSystem, BuildUiRootGroup()]);
    }

    /// <summary>
    /// The debug console's template: the developer tools build it (their own types, wired as their code
    /// expects); the tool only calls that by name, since it loads those tools by file.
    /// </summary>
    internal static GameObject BuildConsoleTemplate(Font? font)
    {
        Type console = ContentType(ConsoleType);
        MethodInfo build = console.Assembly.GetType(ConsoleTemplateType)?.GetMethod("Build", [typeof(Font)])
            ?? throw new InvalidDataException($"{console.Assembly.GetName().Name} has no {ConsoleTemplateType}.Build(Font): the pack tool and the developer tools are out of step");
        return (GameObject)build.Invoke(null, [font])!;
    }

    /// <summary>A component type that content names; it must have been registered (the pack tool's "--game").</summary>
    private static Type ContentType(string name) =>
        TypeRegistry.Resolve(name)
        ?? throw new InvalidDataException($"the component type {name} of scene \"Game\" is not registered: load the client's and the developer tools' assemblies first (the pack tool's --game folder)");

    /// <summary>Sets a stored field of a component whose type the tool knows only by name.</summary>
    private static void SetField(Component component, string name, object? value)
    {
        FieldInfo field = component.GetType().GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            ?? throw new InvalidDataException($"{component.GetType().FullName} has no field {name}: the pack tool and the client are out of step");
        field.SetValue(component, value);
    }
}
