using RunaEngine;

namespace Game;

/// <summary>
/// Stands in for the game's start-up until the shell's own exists: when scene "Game" loads it reports, over
/// <see cref="Duration"/> seconds, a rising start-up progress to the start-up updater (the object "Hotfix",
/// messages by name, as the shell will send them) and then the end of its start-up.
/// </summary>
internal sealed class GameStandIn : ScriptBehaviour
{
    public const string SceneName = "Game";
    public const float Duration = 3f;

    private float _elapsed;
    private bool _finished;

    /// <summary>Puts the stand-in on the root object "Game" of every scene "Game" that loads.</summary>
    public static void AttachOnLoad() => Scenes.SceneLoaded += OnSceneLoaded;

    private static void OnSceneLoaded(RunaEngine.Scene scene, LoadSceneMode mode)
    {
        if (scene.Name != SceneName) return;
        foreach (GameObject root in scene.GetRootGameObjects())
        {
            if (root.Name == SceneName && root.GetComponent<GameStandIn>() == null) root.AddComponent<GameStandIn>();
        }
    }

    protected override void OnFrame()
    {
        if (_finished) return;
        _elapsed += Time.DeltaTime;
        float progress = Math.Min(1f, _elapsed / Duration);
        GameObject? hotfix = GameObject.Find("Hotfix");
        if (hotfix == null) return;
        hotfix.SendMessage("OnGameStartupProgress", progress, SendMessageOptions.DontRequireReceiver);
        if (progress < 1f) return;
        hotfix.SendMessage("OnGameStartupFinished", SendMessageOptions.DontRequireReceiver);
        _finished = true;
    }
}
