using System.Collections;
using Game.Files;
using Game.Lua;
using Game.Resource;
using Game.UI.Base;
using nLoom.Core.Events;
using nLoom.Core.Loggers.Runa;
using nLoom.Core.Patch;
using RunaEngine;

namespace Game;

/// <summary>
/// The application object: the behaviour on the root object "Game" of the scene "Game", which the start-up
/// updater loads beside its own scene once the content is current. Its start-up (<see cref="OnFirstFrame"/>)
/// reads the configuration, starts logging, the console, the device SDKs and the managers, and reports its
/// progress to the updater's object "Hotfix"; <see cref="Destroy"/> ends the managers again. Every manager and
/// the scripts reach the application through <see cref="IGame"/>. Main thread only.
/// </summary>
public sealed partial class Game : ScriptBehaviour, IGame, ILuaGame, IUnloadableGame
{
    public const string GameObjectName = "Game";
    public const string HotfixObjectName = "Hotfix";
    public const string HotfixNotFound = "Hotfix gameObject not found!";

    /// <summary>The pause after each progress report, so that the updater's bar can show it.</summary>
    public const float ProgressReportPause = 0.2f;

    // The fields the scene sets: the two configuration texts, the script files to read ahead and the console.
    public TextAsset? _configAsset;
    public TextAsset? _settingAsset;
    public string[] _luaFileList = [];
    public GameObject? _consoleTemplate;

    private IGameConsole? _console;
    private GameObject? _consoleObj;
    private GameConfig? _config;
    private GameSettings? _settings;
    private EventDispatcher? _dispatcher;
    private IFileManager? _fileManager;
    private IUIManager? _uiManager;
    private LuaManager? _luaManager;
    private IResourceManager? _resourceManager;
    private PatcherV1? _patcher;
    private int _profileId;
    private LuaFileList? _luaFiles;

    static Game() => FixedPointProtobuf.Register();

    /// <summary>A start-up window the scripts may show; <see cref="CloseStartupWindow"/> destroys it.</summary>
    public StartupWindow? StartupWindow { get; set; }

    /// <summary>What start-up makes the managers with; tests put fakes here before the object starts.</summary>
    internal GameParts Parts { get; set; } = new();

    public GameConfig GetGameConfig() => _config ?? throw new InvalidOperationException("The configuration is read in the start-up; it has not run yet.");

    public GameSettings GetGameSettings() => _settings ?? throw new InvalidOperationException("The settings are read in the start-up; it has not run yet.");

    public IEventDispatcher GetEventDispatcher() => _dispatcher ?? throw new InvalidOperationException("The event dispatcher does not exist (start-up has not made it, or it was destroyed).");

    public IFileManager GetFileManager() => _fileManager ?? throw new InvalidOperationException("The file manager does not exist (start-up has not made it, or it was destroyed).");

    public ILuaManager GetLuaManager() => _luaManager ?? throw new InvalidOperationException("The Lua manager does not exist (start-up has not made it, or it was destroyed).");

    public IResourceManager GetResourceManager() => _resourceManager ?? throw new InvalidOperationException("The resource manager does not exist (start-up has not made it, or it was destroyed).");

    /// <summary>The scene object that carries the application (the script client is attached to it).</summary>
    public GameObject GetGameObject() => GameObject;

    public LuaFileList? LuaFileList => _luaFiles ??= new LuaFileList { Value = _luaFileList };

    /// <summary>The installed engine version; null until the start-up has read the installed versions.</summary>
    public string? EngineVersion => _patcher?.EngineVersion;

    /// <summary>The installed assets version; null until the start-up has read the installed versions.</summary>
    public string? AssetsVersion => _patcher?.AssetsVersion;

    public ILuaFileSource GetLuaFileSource() => new FileManagerLuaSource(GetFileManager());

    /// <summary>The UI manager, while it exists.</summary>
    internal IUIManager? UIManager => _uiManager;

    /// <summary>The console start-up made, when the developer tools are present.</summary>
    internal IGameConsole? GameConsole => _console;

    internal GameObject? ConsoleObject => _consoleObj;

    /// <summary>
    /// Tells the updater's object "Hotfix" how far start-up has come (0 to 1) and then pauses 0.2 seconds;
    /// without that object it logs an error and ends at once.
    /// </summary>
    public IEnumerator NotifyStartupProgress(float value)
    {
        GameObject? hotfix = FindHotfix();
        if (hotfix == null) yield break;
        hotfix.SendMessage("OnGameStartupProgress", value);
        yield return new WaitSeconds(ProgressReportPause);
    }

    /// <summary>The updater's object "Hotfix", which the start-up reports to; its absence is logged.</summary>
    private static GameObject? FindHotfix()
    {
        GameObject? hotfix = GameObject.Find(HotfixObjectName);
        if (hotfix == null) nLoom.Core.Loggers.Logger.Error(LogTagDef.Game, HotfixNotFound);
        return hotfix;
    }

    public void QuitGame() => Application.Quit();

    /// <summary>Destroys the start-up window, when one is set.</summary>
    public void CloseStartupWindow()
    {
        if (StartupWindow == null) return;
        StartupWindow.Destroy();
        StartupWindow = null;
    }

    public void SwitchToHotfix() => SwitchToHotfix(false);

    /// <summary>Starts the return to the updater's scene (optionally emptying the content caches) and returns at once.</summary>
    public void SwitchToHotfix(bool clearCache) => StateSwitcher.SwitchToHotfix(this, clearCache);

    /// <summary>
    /// Ends the event dispatcher, the Lua manager, the UI manager, the file manager and the resource manager,
    /// in this order; what is already gone is skipped, so a second call does nothing.
    /// </summary>
    public void Destroy()
    {
        if (_dispatcher != null)
        {
            _dispatcher.Destroy();
            _dispatcher = null;
        }

        if (_luaManager != null)
        {
            _luaManager.Destroy();
            _luaManager = null;
        }

        if (_uiManager != null)
        {
            _uiManager.Destroy();
            _uiManager = null;
        }

        if (_fileManager != null)
        {
            _fileManager.Destroy();
            _fileManager = null;
        }

        if (_resourceManager != null)
        {
            _resourceManager.Destroy();
            _resourceManager = null;
        }
    }

    protected override void OnFirstFrame() => StartRoutine(Startup());

    protected override void OnDestroyed() => Destroy();

    protected override void OnApplicationQuitting() => RunaLogger.Close();
}

/// <summary>The managers start-up makes, each created over the game; tests replace them.</summary>
internal class GameParts
{
    public virtual EventDispatcher CreateDispatcher()
    {
        var dispatcher = new EventDispatcher();
        dispatcher.Create();
        return dispatcher;
    }

    public virtual IFileManager CreateFileManager(IGame game)
    {
        var files = new FileManager();
        files.Create(game);
        return files;
    }

    public virtual IResourceManager CreateResourceManager(IGame game)
    {
        var resources = new ResourceManager();
        resources.Create(game);
        return resources;
    }

    public virtual IUIManager CreateUIManager(IGame game)
    {
        var ui = new UIManager();
        ui.Create(game);
        return ui;
    }
}
