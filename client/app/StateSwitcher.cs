using System.Collections;
using nLoom.Core.Loggers;
using RunaEngine;

namespace Game;

/// <summary>What the switch back to the updater needs of the application object.</summary>
public interface IUnloadableGame
{
    void Destroy();

    GameSettings GetGameSettings();
}

/// <summary>
/// Orders the game scene's start-up against a switch back to the updater: <see cref="Starting"/> is set while
/// the start-up runs, <see cref="Unloading"/> while a switch is under way. Lives on a scene object of its own
/// that survives scene loads. Main thread only.
/// </summary>
public sealed class StateSwitcher : ScriptBehaviour
{
    private static StateSwitcher? _shared;

    /// <summary>The one instance, made at once when there is none or it was destroyed.</summary>
    public static StateSwitcher Shared
    {
        get
        {
            if (_shared == null)
            {
                var go = new GameObject("StateSwitcher");
                KeepAcrossSceneLoads(go);
                _shared = go.AddComponent<StateSwitcher>();
            }

            return _shared;
        }
    }

    public bool Unloading { get; set; }

    public bool Starting { get; set; }

    /// <summary>Finishes at once when no switch is under way, else waits frame by frame until it has ended.</summary>
    public IEnumerator WaitForUnloadFinished()
    {
        if (!Unloading)
        {
            Logger.Info(LogTagDef.Game, "Game scene not unloading..");
            yield break;
        }

        Logger.Info(LogTagDef.Game, "Waiting game scene unload finished..");
        while (Unloading) yield return null;
    }

    /// <summary>Starts the return to the updater and returns at once.</summary>
    public static void SwitchToHotfix(IUnloadableGame game, bool clearCache)
    {
        ArgumentNullException.ThrowIfNull(game);
        Logger.Warning(LogTagDef.Game, "Switch to hotfix requested (clear cache: {0}); the return to the updater is not available in this build.", clearCache);
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_shared, this)) _shared = null;
    }
}
