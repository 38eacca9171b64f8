using System.Collections;
using Game.Files;
using Game.Lua;
using Game.Resource;
using nLoom.Core.Base;
using nLoom.Core.Events;
using RunaEngine;

namespace Game;

/// <summary>
/// The application contract, through which the managers, the shell's windows and the scripts reach the
/// application object: its two configuration texts, its event dispatcher and managers, its scene object, the
/// Lua file list, the installed versions, the start-up progress report and the way to quit.
/// </summary>
public interface IGame
{
    GameConfig GetGameConfig();

    GameSettings GetGameSettings();

    IEventDispatcher GetEventDispatcher();

    IFileManager GetFileManager();

    ILuaManager GetLuaManager();

    IResourceManager GetResourceManager();

    /// <summary>The scene object that carries the application.</summary>
    GameObject GetGameObject();

    LuaFileList? LuaFileList { get; }

    /// <summary>The installed engine version; null until start-up has read it.</summary>
    string? EngineVersion { get; }

    /// <summary>The installed assets version; null until start-up has read it.</summary>
    string? AssetsVersion { get; }

    /// <summary>Reports start-up progress (0 to 1); a routine the caller may wait for.</summary>
    IEnumerator NotifyStartupProgress(float value);

    /// <summary>Asks the engine to quit the application.</summary>
    void QuitGame();
}

/// <summary>A manager of the application: created with the game, activated by a routine the caller waits for.</summary>
public interface IClientManager : IBaseObject
{
    /// <summary>The activation, a routine the caller waits on; it may end with an exception that stops start-up.</summary>
    IEnumerator Activate();

    void Deactivate();

    IGame? GameApp { get; }
}

/// <summary>
/// The base of the application's managers: <see cref="BaseObject{T1}.Create"/> keeps the game, and destroying a
/// manager deactivates it before it forgets the game.
/// </summary>
public abstract class ClientManager : BaseObject<IGame>, IClientManager
{
    protected IGame? GameImpl;

    public IGame? GameApp => GameImpl;

    protected override void OnCreate(IGame game) => GameImpl = game;

    protected override void OnDestroy()
    {
        Deactivate();
        GameImpl = null;
    }

    public abstract IEnumerator Activate();

    public abstract void Deactivate();
}
