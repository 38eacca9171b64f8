using System.Collections;
using Game.Files;
using Game.Resource;
using nLoom.Core.Base;

namespace Game;

/// <summary>
/// What the managers and the shell's windows need of the application object: its two configuration texts, the
/// file and resource managers, and the way to quit.
/// </summary>
public interface IGame
{
    GameConfig GetGameConfig();

    GameSettings GetGameSettings();

    IFileManager GetFileManager();

    IResourceManager GetResourceManager();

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
