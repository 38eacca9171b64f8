/*
 * Checks how assets are found through the bundle manifest and loaded from bundles inside package
 * files, and how failures surface. Most tests go through Start, which writes packages and
 * manifest, creates the file side, then the resource side, and drives activation to its end; the
 * tests of a broken manifest do these steps by hand because activation must throw. Synchronous
 * loads return or throw directly, while asynchronous ones are routines that need frames to finish.
 * The rig is made per test and disposed after it, so mounted packages and settings belong to one
 * test.
 */
using Game.Resource;
using Game.Resource.Exceptions;
using Game.UI.Base;
using nLoom.Bundler.Exception;
using nLoom.Bundler.Interface;
using RunaEngine;

namespace Game.Tests.Resources;

[Collection(ShellCollection.Name)]
public sealed class ResourceManagerTests(ShellFixture fixture) : IDisposable
{
    private const string AssetA = "Assets/Bundles/Data/a.txt";
    private const string AssetBad = "Assets/Bundles/Data/bad.txt";

    private readonly ShellRig _rig = new(fixture);

    public void Dispose() => _rig.Dispose();

    /// <summary>Ships the packages (mounted in this order), the bundle manifest in the hotfix folder, and activates both managers.</summary>
    private ResourceManager Start(string manifest, params (string Package, (string, byte[])[] Files)[] packages) => Start(manifest, true, packages);

    /// <summary>
    /// The order matters: packages are written and listed in the settings before CreateFiles runs,
    /// and the manifest exists before activation reads it. With raw false the package blocks are
    /// stored compressed, which only the in-place test wants.
    /// </summary>
    private ResourceManager Start(string manifest, bool raw, params (string Package, (string, byte[])[] Files)[] packages)
    {
        foreach ((string package, (string, byte[])[] files) in packages)
        {
            ShellRig.Package(fixture.StreamingAssets + "/" + package, raw, files);
            // The list takes the bare name, while the file itself is written below the streaming
            // assets folder. The order of this list is the mount order that decides between
            // duplicates.
            _rig.Settings.vpkFiles!.Add(package);
        }
        _rig.Persistent("hotfix/bundles.json", manifest);
        _rig.CreateFiles();
        ResourceManager resources = _rig.CreateResources();
        // Drives the activation routine to completion, so callers get a manager that is ready to
        // load. An exception from the routine comes out of this call.
        _rig.Drive(resources.Activate());
        return resources;
    }

    [Fact]
    public void An_empty_manifest_stops_activation()
    {
        // The file exists but has no content, and that is reported as a manifest that cannot be
        // read, not as one that cannot be parsed.
        _rig.Persistent("hotfix/bundles.json", "");
        _rig.CreateFiles();
        ResourceManager resources = _rig.CreateResources();

        var e = Assert.Throws<BundleManifestLoadFailedException>(() => _rig.Drive(resources.Activate()));
        Assert.Equal("Cannot read bundle manifest from persistent data path or streaming asset!", e.Message);
        // A failed activation leaves no bundler behind.
        Assert.Null(resources.GetBundler());
    }

    [Fact]
    public void A_manifest_that_does_not_parse_ends_activation_instead_of_waiting()
    {
        _rig.Persistent("hotfix/bundles.json", "{\"assets\": [");
        _rig.CreateFiles();
        ResourceManager resources = _rig.CreateResources();

        // The frame limit keeps an activation that never ends from running on: the parse error has
        // to arrive within 2000 frames.
        var e = Assert.Throws<BundleManifestLoadFailedException>(() => _rig.Drive(resources.Activate(), maxFrames: 2000));
        Assert.StartsWith("Cannot parse bundle manifest: ", e.Message);
    }

    [Fact]
    public void A_bundle_in_no_package_fails_with_the_path_the_loader_asked_for()
    {
        // The manifest names the bundle but no package is shipped, so activation succeeds and the
        // failure comes only with the load.
        ResourceManager resources = Start(ShellContent.Manifest((AssetA, "data/a.ab")));

        var e = Assert.Throws<BundleLoadFailedException>(() => resources.LoadAsset(AssetA, typeof(TextAsset)));
        Assert.Equal("Bundle not found in file system: " + Application.DataPath + "/data/a.ab", e.Message);
    }

    [Fact]
    public void A_bundle_in_two_packages_opens_from_the_one_mounted_first_in_place()
    {
        // A loose copy in a directory mounted before both is not used: bundles come from packages only.
        string loose = _rig.Persistent("hotfix/data/a.ab");
        // WriteAllBytes does not create missing folders, so the folder has to be made first.
        Directory.CreateDirectory(Path.GetDirectoryName(loose)!);
        // The three copies share bundle name and asset path and differ only in their text, which
        // therefore tells which one was opened.
        File.WriteAllBytes(loose, ShellContent.Text("data/a.ab", AssetA, "loose"));
        ResourceManager resources = Start(ShellContent.Manifest((AssetA, "data/a.ab")),
            ("first.vpk", [("data/a.ab", ShellContent.Text("data/a.ab", AssetA, "first"))]),
            ("second.vpk", [("data/a.ab", ShellContent.Text("data/a.ab", AssetA, "second"))]));

        IAsset asset = resources.LoadAsset(AssetA, typeof(TextAsset));

        Assert.Equal("first", ((TextAsset)asset.GetAsset()!).Text);
        // One loaded bundle shows that the second package's copy was not opened as well.
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void An_asynchronous_load_calls_back_with_the_loaded_asset()
    {
        ResourceManager resources = Start(ShellContent.Manifest((AssetA, "data/a.ab")),
            ("main.vpk", [("data/a.ab", ShellContent.Text("data/a.ab", AssetA, "async"))]));
        IAsset? loaded = null;

        // The callback has run by the time Drive returns, so the result can be read right after
        // it.
        _rig.Drive(resources.LoadAssetAsync(AssetA, typeof(TextAsset), a => loaded = a));

        Assert.Equal("async", ((TextAsset)loaded!.GetAsset()!).Text);
    }

    [Fact]
    public void Two_asynchronous_loads_of_one_path_share_its_request_and_give_it_back()
    {
        ResourceManager resources = Start(ShellContent.Manifest((AssetA, "data/a.ab")),
            ("main.vpk", [("data/a.ab", ShellContent.Text("data/a.ab", AssetA, "shared"))]));
        var loaded = new List<IAsset>();
        // Fetched before the loads only to watch the counter. Holding it adds no reference, as the
        // count below is exactly the two loads.
        ILoadRequestAsync request = resources.GetBundler()!.LoadAsync(AssetA);
        var references = new List<int>();

        // Each callback notes the counter at the moment it is called. A load gives its reference
        // back before calling back, so the first sees 1 and the second 0.
        _rig.App.StartRoutine(resources.LoadAssetAsync(AssetA, typeof(TextAsset), a => { loaded.Add(a); references.Add(request.GetReferences()); }));
        _rig.App.StartRoutine(resources.LoadAssetAsync(AssetA, typeof(TextAsset), a => { loaded.Add(a); references.Add(request.GetReferences()); }));
        // No frame has run yet: starting a routine already takes its reference.
        Assert.Equal(2, request.GetReferences());
        Assert.True(_rig.Host.Until(() => loaded.Count == 2));

        // Even with no references left, the bundler hands out the same request for this path.
        Assert.Same(request, resources.GetBundler()!.LoadAsync(AssetA));
        Assert.Equal([1, 0], references);
        Assert.Same(loaded[0].GetAsset(), loaded[1].GetAsset());
    }

    [Fact]
    public void A_bundle_that_cannot_be_opened_shows_the_message_window_whose_confirm_quits()
    {
        _rig.AddRootGroup();
        // The window's own assets ship in the same package as the broken bundle, so the window can
        // still be loaded after the failure.
        ResourceManager resources = Start(ShellContent.Manifest([.. ShellContent.WindowAssets, (AssetBad, "data/bad.ab")]),
            ("main.vpk", [(ShellContent.WindowsBundle, ShellContent.Windows()), ("data/bad.ab", "not a bundle"u8.ToArray())]));

        // The caller still gets the exception; the window is shown in addition to it.
        var e = Assert.Throws<BundleLoadFailedException>(() => resources.LoadAsset(AssetBad, typeof(TextAsset)));
        Assert.StartsWith("Bundle sync load failed from vpk: " + fixture.StreamingAssets + "/main.vpk, path: data/bad.ab", e.Message);

        MessageWindow window = Assert.IsType<MessageWindow>(MessageWindow.GetPanel());
        Assert.True(window.GameObject!.ActiveSelf);
        Assert.Equal(ResourceManager.LoadFailedTextId, window.Content!.LocalizeId);
        // Showing the window does not quit by itself. Only the confirm button does, once, and it
        // hides the window too.
        Assert.Equal(0, _rig.App.Quits);
        window.ConfirmButton!.OnClick.Invoke();
        Assert.Equal(1, _rig.App.Quits);
        Assert.False(window.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_bundle_whose_block_is_compressed_cannot_be_opened_in_place()
    {
        // Opening in place reads the bundle straight out of the package file, which works only if
        // its bytes are stored uncompressed.
        ResourceManager resources = Start(ShellContent.Manifest((AssetA, "data/a.ab")), raw: false,
            ("main.vpk", [("data/a.ab", ShellContent.Text("data/a.ab", AssetA, "packed"))]));

        var e = Assert.Throws<BundleLoadFailedException>(() => resources.LoadAsset(AssetA, typeof(TextAsset)));
        Assert.StartsWith("Bundle sync load failed from vpk: ", e.Message);
        // The failed attempt must leave no bundle registered with the engine.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void Deactivating_twice_only_clears_the_fields()
    {
        ResourceManager resources = Start(ShellContent.Manifest((AssetA, "data/a.ab")));
        Assert.NotNull(resources.GetBundlerManifest());

        resources.Deactivate();
        // The second call meets fields that are already null and must not throw.
        resources.Deactivate();

        Assert.Null(resources.GetBundler());
        Assert.Null(resources.GetBundlerManifest());
    }
}
