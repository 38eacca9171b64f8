/*
 * Checks a bundler that is built without a manifest, so its loads are answered from the engine's
 * built-in resources. A first engine host writes the content into a temporary data folder and is
 * shut down; a second host then starts on that folder and serves the loads. The test follows
 * synchronous loads, an instantiated prefab and asynchronous loads, and Dispose removes the folder
 * afterwards.
 */
using nLoom.Bundler.Interface;
using nLoom.Bundler.Messengers;
using RunaEngine;
using RunaEngine.Authoring;
using RunaEngine.Testing;

namespace nLoom.Bundler.Tests;

[Collection(BundlerCollection.Name)]
public sealed class ResourceModeTests : IDisposable
{
    /// <summary>
    /// The fresh GUID gives every test instance its own folder, so leftovers or parallel runs
    /// cannot mix with its content.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "bundler-data-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(_data, true);

    [Fact]
    public void Resource_assets_come_from_the_built_in_resources_by_their_path_below_the_resources_folder_and_count_nothing()
    {
        // The block ends this host before the next one starts, so the later loads can find the
        // assets only through the written data, not through live objects.
        using (EngineTestHost.Start())
        {
            var texture = new Texture2D(2, 2) { Name = "Loading" };
            Sprite sprite = Sprite.Create(texture, new Rect(0, 0, 2, 2), default);
            sprite.Name = "loading";
            BundleBuilder.WriteBuiltin(_data, new BundleBuilder("builtin")
                .Add("Assets/Resources/Loading.png", texture, sprite)
                .Add("Assets/Resources/UI/Panel.prefab", new PrefabBuilder("Panel").Root));
        }

        using EngineTestHost host = EngineTestHost.Start(new EngineOptions { DataPath = _data });
        var bundler = new Bundler((BundlerManifest?)null, null);
        ILoadRequest panel = bundler.Load("Assets/Resources/UI/Panel.prefab");
        IAsset asset = panel.GetAsset<GameObject>();
        // Two calls on one request give two distinct asset objects; the first is kept for both
        // instantiating and destroying.
        Assert.NotSame(asset, panel.GetAsset<GameObject>());
        GameObject instance = asset.InstantiateGameObject(null, false);
        Assert.Equal("Panel(Copy)", instance.Name);
        // Held by the messenger although it has no loader to count on.
        Assert.Contains(instance.GetComponent<BundlerMessenger>()!, BundlerMessenger.Messengers);
        // The messenger is gone from the set right after this call, with no frame run in between.
        asset.DestroyGameObject(instance);
        Assert.Empty(BundlerMessenger.Messengers);

        // A file directly in the folder is asked for as "/" and its name.
        Assert.Equal("loading", bundler.Load("Assets/Resources/Loading.png").GetAsset<Sprite>().GetAsset()!.Name);
        IAssetAsync pending = bundler.LoadAsync("Assets/Resources/Loading.png").GetAssetAsync<Texture2D>();
        // Still pending right after the call although the asset exists; it completes only while
        // Until runs the host.
        Assert.False(pending.IsDone);
        Assert.True(host.Until(() => pending.IsDone, 10));
        Assert.Equal("Loading", pending.GetAsset()!.Name);
        // An asynchronous load that finds nothing ends done, with nothing.
        IAssetAsync nothing = bundler.LoadAsync("Assets/Resources/None.png").GetAssetAsync<Texture2D>();
        Assert.True(host.Until(() => nothing.IsDone, 10));
        Assert.True(nothing.GetAsset() == null);
    }
}
