/*
 * Covers loading, replacing and unloading scenes by name, path and build index, both at once and
 * over frames. The tests write small scenes into a bundle in a temporary folder, load them in a
 * running host, and compare the trace that SceneProbe components and the scene events leave. That
 * trace is static and outlives a test, so each test clears it right before the part it compares.
 * The order of its entries is the main check.
 */
using RunaEngine.Authoring;
using RunaEngine.Testing;

namespace RunaEngine.Tests;

/// <summary>Writes its wake, first-frame and destroyed calls (with the object's scene) into one shared trace.</summary>
public sealed class SceneProbe : ScriptBehaviour
{
    /// <summary>
    /// Shared by all probes and by the event handlers, so calls from different objects end up in
    /// one sequence. Clear it before relying on its full content.
    /// </summary>
    public static readonly List<string> Trace = new();

    protected override void OnWake() => Trace.Add($"wake {Name} in {GameObject.Scene.Name}");
    protected override void OnFirstFrame() => Trace.Add($"first {Name}");
    protected override void OnDestroyed() => Trace.Add($"destroyed {Name}");
}

[Collection(EngineCollection.Name)]
public class SceneTests
{
    /// <summary>
    /// Runs once, before the first test of this class, so the probe type is registered by the time
    /// scenes holding it are written and loaded.
    /// </summary>
    static SceneTests() => TypeRegistry.Register<SceneProbe>();

    /// <summary>A bundle with the scenes "Battle/Field" (two roots, one with a child) and "UI/Hud".</summary>
    private static string WriteScenes(TempFolder folder)
    {
        GameObject ground = PrefabBuilder.Template("ground", typeof(SceneProbe));
        PrefabBuilder.Child(ground, "tile", typeof(SceneProbe));
        GameObject sky = PrefabBuilder.Template("sky", typeof(SceneProbe));
        GameObject hud = PrefabBuilder.Template("hud", typeof(SceneProbe));
        string path = folder.File("scenes.ab");
        new BundleBuilder("scenes")
            .AddScene("Assets/Scenes/Battle/Field.scene", ground, sky)
            .AddScene("Assets/Scenes/UI/Hud.scene", hud)
            .WriteTo(path);
        return path;
    }

    private static void Trace(Scene scene, LoadSceneMode mode) => SceneProbe.Trace.Add($"loaded {scene.Name} {mode}");

    [Fact]
    public void A_synchronous_single_load_replaces_the_loaded_scenes_but_not_the_kept_objects()
    {
        // Using declarations are disposed in reverse order, so the host shuts down before the
        // folder with the loaded bundle is deleted. Keep the folder first.
        using var folder = new TempFolder();
        using EngineTestHost host = EngineTestHost.Start();
        AssetBundle.LoadFromFile(WriteScenes(folder));
        var kept = new GameObject("kept", typeof(SceneProbe));
        EngineObject.KeepAcrossSceneLoads(kept);
        var dropped = new GameObject("dropped", typeof(SceneProbe));
        // Drops the wake entries of the two objects just made, so the trace starts with the load.
        SceneProbe.Trace.Clear();
        Scenes.SceneLoaded += Trace;

        Scenes.LoadScene("Field");

        Scene field = Scenes.GetActiveScene();
        Assert.Equal(("Field", "Assets/Scenes/Battle/Field.scene", true), (field.Name, field.Path, field.IsLoaded));
        Assert.Equal(["ground", "sky"], field.GetRootGameObjects().Select(g => g.Name));
        // The old scene's objects go first, then the new ones wake, parent before child and root
        // by root, and the event comes last. All of it happens inside LoadScene, before a frame is
        // stepped.
        Assert.Equal(["destroyed dropped", "wake ground in Field", "wake tile in Field", "wake sky in Field", "loaded Field Single"], SceneProbe.Trace);
        // The engine's equality reports a destroyed object as null although the variable still
        // holds a reference.
        Assert.True(dropped == null && kept != null);
        Assert.Equal("KeepAcrossLoads", kept.Scene.Name);
        Assert.Same(kept, GameObject.Find("kept"));
        Assert.Equal(1, Scenes.SceneCount);

        host.Step();
        // The kept object has not had a frame yet either, so only the last three entries are
        // compared.
        Assert.Equal(["first ground", "first tile", "first sky"], SceneProbe.Trace[^3..]);

        // By asset path too, and a scene nobody has is an error line, not an exception.
        using var log = new LogCapture(EngineLogType.Error);
        Scenes.LoadScene("Assets/Scenes/UI/Hud.scene");
        Assert.Equal("Hud", Scenes.GetActiveScene().Name);
        Assert.True(GameObject.Find("ground") == null);
        Scenes.LoadScene("Nowhere");
        // Checked before the asynchronous call, so the single line belongs to the synchronous
        // load. The asynchronous one reports an unknown scene by returning null.
        Assert.Single(log.Lines);
        Assert.Null(Scenes.LoadSceneAsync("Nowhere"));
    }

    [Fact]
    public void Asynchronous_additive_loads_and_unloads_complete_in_a_later_operation_phase()
    {
        using var folder = new TempFolder();
        using EngineTestHost host = EngineTestHost.Start();
        AssetBundle.LoadFromFile(WriteScenes(folder));
        Scenes.LoadScene("Scenes/Battle/Field");
        host.Step();
        SceneProbe.Trace.Clear();
        Scenes.SceneLoaded += Trace;
        Scenes.SceneUnloaded += s => SceneProbe.Trace.Add($"unloaded {s.Name}");

        SceneOperation load = Scenes.LoadSceneAsync("Scenes/UI/Hud", LoadSceneMode.Additive)!;
        // Holds the load just before activation: progress stops at 0.9, and the scene can be found
        // and is valid but does not count as loaded.
        load.AllowActivation = false;
        host.Frames(2);
        Assert.Equal((false, 0.9f), (load.IsDone, load.Progress));
        Assert.False(Scenes.GetSceneByName("Hud").IsLoaded);
        Assert.True(Scenes.GetSceneByName("Hud").IsValid);
        load.AllowActivation = true;
        host.Step();

        // Completed in the operation phase: woken and announced before the same frame's first-frame calls.
        Assert.True(load.IsDone);
        Assert.Equal(["wake hud in Hud", "loaded Hud Additive", "first hud"], SceneProbe.Trace);
        Assert.Equal("Field", Scenes.GetActiveScene().Name);
        Assert.Equal(2, Scenes.SceneCount);
        // The full asset path and the short form without "Assets/" and the extension must lead to
        // the same scene. The handles are compared through the data object they share.
        Assert.Same(Scenes.GetSceneByPath("Assets/Scenes/UI/Hud.scene")._data, Scenes.GetSceneByPath("Scenes/UI/Hud")._data);

        SceneProbe.Trace.Clear();
        GameObject hud = GameObject.Find("hud")!;
        SceneOperation unload = Scenes.UnloadSceneAsync("Hud")!;
        // The call only requests the unload; the object and its scene stay usable until the
        // operation completes in the next step.
        Assert.True(hud != null && Scenes.GetSceneByName("Hud").IsLoaded);
        host.Step();
        Assert.True(unload.IsDone);
        Assert.True(hud == null);
        Assert.Equal(["destroyed hud", "unloaded Hud"], SceneProbe.Trace);
        Assert.False(unload.Scene.IsValid);

        // The last loaded scene stays; a single asynchronous load replaces it.
        Assert.Null(Scenes.UnloadSceneAsync(Scenes.GetActiveScene()));
        // With no mode given the load is single, so afterwards Hud is the only entry left in the
        // scene list.
        SceneOperation replace = Scenes.LoadSceneAsync("Hud")!;
        host.Step();
        Assert.True(replace.IsDone);
        Assert.Equal(["Hud"], Enumerable.Range(0, Scenes.SceneCount).Select(i => Scenes.GetSceneAt(i).Name));
    }

    [Fact]
    public void The_first_build_scene_loads_at_start_and_build_scenes_load_by_index()
    {
        using var data = new TempFolder();
        // This host lives only while the builtin data is written. It is disposed at the end of the
        // block, before the second host starts on that folder.
        using (EngineTestHost.Start())
        {
            BundleBuilder.WriteBuiltin(data.Path, new BundleBuilder("builtin")
                .AddScene("Assets/Scenes/Hotfix.scene", PrefabBuilder.Template("hotfix", typeof(SceneProbe)))
                .AddScene("Assets/Scenes/Main.scene", PrefabBuilder.Template("main", typeof(SceneProbe))));
        }
        SceneProbe.Trace.Clear();

        using EngineTestHost host = EngineTestHost.Start(new EngineOptions { DataPath = data.Path });

        // No frame has been stepped, so the first build scene was loaded during Start itself.
        // Build indices follow the order of the AddScene calls: Hotfix is 0 and Main is 1.
        Assert.Equal(["wake hotfix in Hotfix"], SceneProbe.Trace);
        Assert.Equal((0, 2, "Assets/Scenes/Main.scene"), (Scenes.GetActiveScene().BuildIndex, Scenes.BuildSceneCount, Scenes.GetBuildScenePath(1)));
        Scenes.LoadScene(1);
        Assert.Equal(("Main", 1), (Scenes.GetActiveScene().Name, Scenes.GetActiveScene().BuildIndex));
        Assert.True(GameObject.Find("hotfix") == null);
    }
}
