/*
 * Follows additive scenes from request to unload and checks how long they keep their bundle loader
 * referenced. Content supplies the engine host, the bundler and the test paths, and Content.Counts
 * gives the reference counts as text, such as "s2" for two references. Scene loads and unloads
 * finish only as the host runs frames, so the checks before and after those frames matter as much
 * as the calls.
 */
using nLoom.Bundler.Interface;
using RunaEngine;

namespace nLoom.Bundler.Tests;

[Collection(BundlerCollection.Name)]
public class SceneTests
{
    [Fact]
    public void A_sync_scene_holds_its_loader_until_its_unload_has_finished_and_a_second_unload_releases_nothing()
    {
        using var content = new Content();
        Bundler bundler = content.NewBundler();
        ILoadRequest request = bundler.Load(Content.Level);
        IScene scene = request.GetScene(LoadSceneMode.Additive);
        IScene again = request.GetScene(LoadSceneMode.Additive);
        // Both calls go through one request, yet each opens its own copy of the scene and holds
        // its own reference, hence 2.
        Assert.Equal("s2", Content.Counts(bundler));
        Assert.Equal(2, Enumerable.Range(0, RunaEngine.Scenes.SceneCount).Count(i => RunaEngine.Scenes.GetSceneAt(i).Path == Content.Level));
        scene.Activate();
        Assert.Equal(Content.Level, RunaEngine.Scenes.GetActiveScene().Path);

        scene.Unload();
        scene.Unload();
        // Neither unload has finished yet, so both references are still held. After the frames the
        // count drops from 2 to 1, not 0, which shows that the repeated Unload gave nothing back.
        Assert.Equal("s2", Content.Counts(bundler));
        content.Host.Frames(3);
        Assert.Equal("s1", Content.Counts(bundler));
        again.Unload();
        content.Host.Frames(3);
        Assert.Equal("s0", Content.Counts(bundler));
        Assert.Equal(0, Enumerable.Range(0, RunaEngine.Scenes.SceneCount).Count(i => RunaEngine.Scenes.GetSceneAt(i).Path == Content.Level));
    }

    [Fact]
    public void An_async_scene_loads_by_its_asset_path_and_is_invalid_until_done()
    {
        using var content = new Content();
        Bundler bundler = content.NewBundler();
        ILoadRequestAsync request = bundler.LoadAsync(Content.Level);
        Assert.True(content.Host.Until(() => request.IsDone, 10));
        ISceneAsync scene = request.GetSceneAsync(LoadSceneMode.Additive);
        // The reference is held while the scene is still loading, so the bundle cannot be
        // collected under it.
        Assert.Equal("s1", Content.Counts(bundler));
        Assert.Equal("Scene invalid: " + Content.Level, Assert.Throws<InvalidOperationException>(scene.Activate).Message);
        Assert.True(content.Host.Until(() => scene.IsDone, 10));
        Assert.Equal(1f, scene.Progress);
        scene.Activate();
        Assert.Equal(Content.Level, RunaEngine.Scenes.GetActiveScene().Path);
        scene.Unload();
        Assert.True(content.Host.Until(() => Content.Counts(bundler) == "s0", 10));
        scene.Dispose();
    }

    [Fact]
    public void A_scene_path_too_short_for_its_folder_and_extension_fails_at_construction_naming_the_path()
    {
        using var content = new Content();
        var resources = new Bundler((BundlerManifest?)null, null);
        // The path has 11 characters, fewer than the 13 that "Assets/" and ".scene" need together,
        // so no scene name is left between them.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => resources.Load("Assets/a.sc").GetScene(LoadSceneMode.Additive));
        Assert.Contains("\"Assets/a.sc\"", e.Message);
    }
}
