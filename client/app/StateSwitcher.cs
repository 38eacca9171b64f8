using System.Collections;
using nLoom.Core.FileSystems;
using nLoom.Core.Loggers;
using nLoom.Core.Utils;
using Platform.Tween;
using RunaEngine;
using RunaEngine.UI;

namespace Game;

/// <summary>What the return to the updater needs of the application object: its teardown and its settings.</summary>
public interface IUnloadableGame
{
    /// <summary>Tears the managers down; a second call finds nothing left and does nothing.</summary>
    void Destroy();

    GameSettings GetGameSettings();
}

/// <summary>
/// Orders the two scene changes of the client: the updater's scene "Hotfix" loading the game scene, and the game
/// scene sending the player back to the updater. It carries a flag for each direction (set and cleared by the
/// application object; the switcher only reads them), routines that wait for either to finish, and a full-screen
/// black fader that hides the change. It lives on an object kept across scene loads, so the return routine that
/// runs on it outlives the game scene it unloads.
/// </summary>
public sealed class StateSwitcher : ScriptBehaviour
{
    public const string HotfixSceneName = "Hotfix";

    private static StateSwitcher? s_shared;

    private readonly float _fadeInDuration = 0.3f;
    private readonly float _fadeOutDuration = 0.2f;
    private Canvas? _canvas;
    private Image? _mask;

    // Bumped by every fade; a fade-out hides the canvas only if no fade began after it, so a fade-in that cut a
    // fade-out short is not uncovered when the old fade-out's wait runs out.
    private int _fadeCount;

    /// <summary>The one switcher, made at once when there is none or it was destroyed (main thread, engine running).</summary>
    public static StateSwitcher Shared
    {
        get
        {
            if (!IsAlive(s_shared)) s_shared = Create();
            return s_shared!;
        }
    }

    /// <summary>A switch back to the updater is under way.</summary>
    public bool Unloading { get; set; }

    /// <summary>The game scene's start-up is running.</summary>
    public bool Starting { get; set; }

    private static StateSwitcher Create()
    {
        var root = new GameObject("StateSwitcher");
        KeepAcrossSceneLoads(root);

        var canvasObject = new GameObject("Canvas", typeof(RectTransform));
        Canvas canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvasObject.Transform.SetParent(root.Transform, worldPositionStays: false);
        canvasObject.SetActive(false);

        var maskObject = new GameObject("Mask", typeof(RectTransform));
        Image mask = maskObject.AddComponent<Image>();
        mask.Color = Color.Black;
        var rect = (RectTransform)maskObject.Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.One;
        rect.SetParent(canvasObject.Transform, worldPositionStays: false);

        StateSwitcher switcher = root.AddComponent<StateSwitcher>();
        switcher._canvas = canvas;
        switcher._mask = mask;
        return switcher;
    }

    /// <summary>Finishes in the same frame when no switch back is under way, else once <see cref="Unloading"/> clears.</summary>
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

    /// <summary>Finishes in the same frame when no start-up is running, else once <see cref="Starting"/> clears.</summary>
    public IEnumerator WaitForStartFinished()
    {
        if (!Starting)
        {
            Logger.Info(LogTagDef.Game, "Game scene not starting..");
            yield break;
        }

        Logger.Info(LogTagDef.Game, "Waiting game scene start finished..");
        while (Starting) yield return null;
    }

    /// <summary>Covers the screen: shows the fader and takes it from transparent to opaque black.</summary>
    public IEnumerator DoFadeIn()
    {
        _fadeCount++;
        _canvas!.GameObject.SetActive(true);
        yield return FadeMask(from: 0f, to: 1f, _fadeInDuration);
    }

    /// <summary>Uncovers the screen: takes the fader from opaque black to transparent, then hides it.</summary>
    public IEnumerator DoFadeOut()
    {
        int fade = ++_fadeCount;
        yield return FadeMask(from: 1f, to: 0f, _fadeOutDuration);
        if (fade == _fadeCount) _canvas!.GameObject.SetActive(false);
    }

    // Starts from the given black, drops a fade still running on the mask without taking it to its end (its end
    // value would overwrite the start), tweens the alpha and waits as long as the tween lasts.
    private WaitSeconds FadeMask(float from, float to, float duration)
    {
        Image mask = _mask!;
        mask.Color = new Color(0f, 0f, 0f, from);
        Tweens.Kill(mask, complete: false);
        Tween tween = ValueTweens.To(() => mask.Color.A, alpha => mask.Color = new Color(0f, 0f, 0f, alpha), to, duration);
        tween.Target = mask;
        tween.Ease = Tweens.DefaultEase;
        Tweens.Play(tween);
        return new WaitSeconds(duration);
    }

    /// <summary>
    /// Starts the return to the updater on the shared switcher and returns at once: after a running start-up
    /// has finished the screen fades to black, <paramref name="game"/> is torn down (the cache directories
    /// deleted when <paramref name="clearCache"/>), scene "Hotfix" replaces every loaded scene and the screen
    /// fades back. A call while a switch is under way is ignored.
    /// </summary>
    public static void SwitchToHotfix(IUnloadableGame game, bool clearCache)
    {
        ArgumentNullException.ThrowIfNull(game);
        StateSwitcher switcher = Shared;
        switcher.StartRoutine(switcher.SwitchToHotfixRoutine(game, clearCache));
    }

    private IEnumerator SwitchToHotfixRoutine(IUnloadableGame game, bool clearCache)
    {
        // Runs up to its first wait inside StartRoutine, so a second call in the same frame already sees the flag.
        if (Unloading) yield break;
        Unloading = true;
        yield return WaitForStartFinished();
        yield return null;
        yield return DoFadeIn();

        yield return UnloadGameScene(game, clearCache);

        Logger.Info(LogTagDef.Game, "Switch to hotfix begin..");
        Logger.Info(LogTagDef.Game, "Load hotfix scene begin..");
        SceneOperation? load = Scenes.LoadSceneAsync(HotfixSceneName, LoadSceneMode.Single);
        if (load != null)
        {
            load.AllowActivation = true;
            yield return load;
            Scenes.SetActiveScene(load.Scene);
            Logger.Info(LogTagDef.Game, "Load hotfix scene finished!");
            Logger.Info(LogTagDef.Game, "Switch to hotfix finished!");
        }
        else
        {
            // The engine has written why. The switch still fades back, so the screen is not left black and a
            // later switch is not refused as one already under way.
            Logger.Error(LogTagDef.Game, "Load hotfix scene failed: the scene cannot be loaded");
        }

        yield return DoFadeOut();
        Unloading = false;
    }

    private static IEnumerator UnloadGameScene(IUnloadableGame game, bool clearCache)
    {
        Logger.Info(LogTagDef.Game, "Unload game scene begin..");
        try
        {
            game.Destroy();
        }
        catch (Exception e)
        {
            // The return to the updater is the way out of a broken game scene: a failing teardown must not leave
            // the screen black and the next start-up waiting for a switch that never ends.
            Logger.Error(LogTagDef.Game, "Destroy game failed, exception: {0}", e);
        }

        if (clearCache) ClearCacheFiles(game.GetGameSettings());
        yield return null;
        Logger.Info(LogTagDef.Game, "Unload game scene finished!");
    }

    /// <summary>Deletes the four content cache directories of <paramref name="settings"/> below the persistent data directory.</summary>
    public static void ClearCacheFiles(GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        SafeDeletePersistentDirectory(settings.persistentHotfixDir);
        SafeDeletePersistentDirectory(settings.externalVpkPersistentDir);
        SafeDeletePersistentDirectory(settings.decompressPersistentDir);
        SafeDeletePersistentDirectory(settings.completedExternalVpkPersistentDir);
    }

    /// <summary>
    /// Deletes one directory named relative to the persistent data directory, with everything in it; never
    /// raises. An empty name is skipped; a name that is rooted or climbs out of the persistent data directory
    /// is refused, so a setting can only ever delete something inside that directory.
    /// </summary>
    public static void SafeDeletePersistentDirectory(string? name)
    {
        if (string.IsNullOrEmpty(name)) return;
        string persistent = PathUtils.PersistentDataPath;
        string path = PathUtils.NormalizePath(Path.Join(persistent, name));
        try
        {
            string full = ConfinedPath.ResolveDirectory(ConfinedPath.FullRoot(persistent), name)
                ?? throw new ArgumentException("the directory name must be relative and stay inside the persistent data directory: " + name, nameof(name));
            if (Directory.Exists(full))
            {
                Directory.Delete(full, recursive: true);
                Logger.Info(LogTagDef.Game, "Persistent directory deleted: {0}", path);
            }
            else
            {
                Logger.Info(LogTagDef.Game, "Persistent directory does not exist, skip: {0}", path);
            }
        }
        catch (Exception e)
        {
            Logger.Error(LogTagDef.Game, "Delete persistent directory failed: {0}, exception: {1}", path, e);
        }
    }
}
