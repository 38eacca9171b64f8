/*
 * Checks which bundles stay referenced, and for how long, as assets are loaded, instantiated and
 * put into components. Content supplies the host and the sample bundles, and its Counts string
 * gives each loaded bundle with its reference count. Here x depends on y and z, and y on z: a
 * loaded bundle holds its dependencies, and a held asset adds one to its own bundle and to each of
 * those. References of scene objects go through a BundlerMessenger on the object, which gives them
 * back when the object is destroyed. Most expectations are therefore a baseline from loading plus
 * one share per holder.
 */
using nLoom.Bundler.Assets;
using nLoom.Bundler.Extension;
using nLoom.Bundler.Extension.UI;
using nLoom.Bundler.Interface;
using nLoom.Bundler.Logs;
using nLoom.Bundler.Messengers;
using RunaEngine;
using RunaEngine.Authoring;
using RunaEngine.UI;

namespace nLoom.Bundler.Tests;

[Collection(BundlerCollection.Name)]
public class AssetTests
{
    [Fact]
    public void A_sync_asset_is_cached_per_request_and_type_and_a_type_only_sub_assets_have_gives_the_first_of_them()
    {
        using var content = new Content();
        Bundler bundler = content.NewBundler();
        ILoadRequest icons = bundler.Load(Content.Icons);
        IAsset sprite = icons.GetAsset<Sprite>();
        // The main asset at this path is a texture, so asking for Sprite falls through to the
        // sub-assets and gives the first. Asking for Texture2D below gives the main one.
        Assert.Equal("icons-sprite", sprite.GetAsset()!.Name);
        Assert.Same(sprite, icons.GetAsset<Sprite>());
        Assert.IsType<Texture2D>(icons.GetAsset<Texture2D>().GetAsset());
        Assert.Equal("cube", ((AssetBase)bundler.Load(Content.Cube).GetAsset<GameObject>()).GetAssetName());
    }

    [Fact]
    public void An_async_asset_holds_its_loader_while_it_loads_and_asked_early_it_finishes_at_once_with_an_error_line()
    {
        using var content = new Content();
        Bundler bundler = content.NewBundler();
        ILoadRequestAsync request = bundler.LoadAsync(Content.Readme);
        Assert.True(content.Host.Until(() => request.IsDone, 10));
        IAssetAsync asset = request.GetAssetAsync<TextAsset>();
        // The finished request covers the bundle only. The asset has its own load, which keeps z
        // at 1 until it ends.
        Assert.False(asset.IsDone);
        Assert.Equal("z1", Content.Counts(bundler));
        Assert.Equal("z", ((TextAsset)asset.GetAsset()!).Text);
        Assert.Equal("Asset not loaded, force load complete: " + Content.Readme, content.Line("Asset not loaded"));
        // The forced load returns the content at once, but the asset turns done, and gives its
        // reference back, only in the next step.
        Assert.False(asset.IsDone);
        content.Host.Step();
        Assert.True(asset.IsDone);
        Assert.Equal("z0", Content.Counts(bundler));
    }

    [Fact]
    public void Every_instance_holds_its_bundle_through_its_messenger_and_an_engine_copy_takes_one_more_reference()
    {
        using var content = new Content();
        Bundler bundler = content.NewBundler();
        IAsset cube = bundler.Load(Content.Cube).GetAsset<GameObject>();
        var parent = new GameObject("parent");
        GameObject one = cube.InstantiateGameObject(parent.Transform, false);
        GameObject two = cube.InstantiateGameObject(parent.Transform, false);
        // The asset object itself holds nothing; the count of 2 comes from the two instances.
        Assert.Equal(2, Content.Refs(bundler, "x.ab"));
        cube.DestroyGameObject(one);
        // Released at the call, before the object is gone. The check after the step shows that the
        // real destroy does not release a second time.
        Assert.Equal(1, Content.Refs(bundler, "x.ab"));
        content.Host.Step();
        Assert.False(one);
        Assert.Equal(1, Content.Refs(bundler, "x.ab"));

        GameObject copy = EngineObject.Instantiate(two);
        // The engine made this copy without the bundler. The copied messenger takes its own
        // reference to the same asset as it wakes, so the source can be destroyed without
        // unloading what the copy uses.
        Assert.Equal(2, Content.Refs(bundler, "x.ab"));
        Assert.Same(cube, Assert.Single(copy.GetComponent<BundlerMessenger>()!.GetAssets()));
        EngineObject.Destroy(two);
        // A plain engine destroy releases only when it goes through, so the count is right after
        // the step and not before.
        content.Host.Step();
        Assert.Equal(1, Content.Refs(bundler, "x.ab"));
        EngineObject.Destroy(copy);
        content.Host.Step();
        Assert.Equal(0, Content.Refs(bundler, "x.ab"));
        Assert.Empty(BundlerMessenger.Messengers);
    }

    [Fact]
    public void Destroying_an_instance_through_its_asset_releases_every_messenger_below_it_once()
    {
        using var content = new Content();
        Bundler bundler = content.NewBundler();
        IAsset cube = bundler.Load(Content.Cube).GetAsset<GameObject>();
        GameObject root = cube.InstantiateGameObject(null, false);
        GameObject child = cube.InstantiateGameObject(root.Transform, false);
        // An inactive child must be found too, or its reference would stay behind when the root is
        // destroyed.
        child.SetActive(false);
        // Loading alone gives x0, y1, z2: x holds y and z, and y holds z. Two instances add 2 to
        // each bundle.
        Assert.Equal("x2, y3, z4", Content.Counts(bundler));
        cube.DestroyGameObject(root);
        Assert.Equal("x0, y1, z2", Content.Counts(bundler));
        content.Host.Step();
        Assert.Equal("x0, y1, z2", Content.Counts(bundler));
    }

    [Fact]
    public void A_setter_slot_holds_the_asset_last_put_through_it_and_gives_back_the_one_before()
    {
        using var content = new Content();
        Bundler bundler = content.NewBundler();
        IAsset a = bundler.Load(Content.Icons).GetAsset<Sprite>();
        IAsset b = bundler.Load(Content.Badge).GetAsset<Sprite>();
        Image image = new GameObject("image").AddComponent<Image>();
        // Both sprites are loaded but not used: y has no holder, and z is held once by y.
        Assert.Equal("y0, z1", Content.Counts(bundler));

        image.SetSprite(a);
        Assert.Same(a.GetAsset(), image.Sprite);
        // The icons sprite lies in y, so the slot holds y and its dependency z.
        Assert.Equal("y1, z2", Content.Counts(bundler));
        image.SetSprite(b);
        Assert.Same(b.GetAsset(), image.Sprite);
        // The old sprite gives back y and z, and the badge, which lies in z, takes z: 2 - 1 + 1 =
        // 2.
        Assert.Equal("y0, z2", Content.Counts(bundler));
        image.SetSprite(b);
        // Putting the same asset in again must leave the count alone: one taken, one given back.
        Assert.Equal("y0, z2", Content.Counts(bundler));
        // Another setter is another slot on the same image.
        image.SetOverrideSprite(a);
        Assert.Same(a.GetAsset(), image.OverrideSprite);
        Assert.Equal("y1, z3", Content.Counts(bundler));
        IAsset glow = bundler.Load(Content.Glow).GetAsset<Material>();
        image.SetMaterial(glow);
        Assert.Same(glow.GetAsset(), image.Material);
        Assert.Equal("y1, z4", Content.Counts(bundler));
        // An asset of another kind clears the property and still holds its reference.
        IAsset notes = bundler.Load(Content.Notes).GetAsset<TextAsset>();
        image.SetSprite(notes);
        Assert.True(image.Sprite == null);
        // Loading x adds one to y and z, giving y2, z5. Holding the notes adds one to each bundle,
        // giving x1, y3, z6, and the badge that leaves the slot gives back z, down to 5.
        Assert.Equal("x1, y3, z5", Content.Counts(bundler));

        EngineObject.Destroy(image.GameObject);
        content.Host.Step();
        // Destroying the object empties its three slots: the notes give back x, y and z, the icons
        // y and z, and the material z. What remains is what the loaded bundles hold of each other.
        Assert.Equal("x0, y1, z2", Content.Counts(bundler));
    }

    [Fact]
    public void Renderer_projector_and_audio_setters_hold_one_slot_per_setter_per_scene_object()
    {
        using var content = new Content();
        Bundler bundler = content.NewBundler();
        IAsset glow = bundler.Load(Content.Glow).GetAsset<Material>();
        IAsset click = bundler.Load(Content.Click).GetAsset<AudioClip>();
        IAsset bell = bundler.Load(Content.Bell).GetAsset<AudioClip>();
        IAsset badge = bundler.Load(Content.Badge).GetAsset<Sprite>();
        Assert.Equal("y0, z1", Content.Counts(bundler));

        MeshRenderer renderer = new GameObject("renderer").AddComponent<MeshRenderer>();
        renderer.SetMaterial(glow);
        renderer.SetSharedMaterial(glow);
        Assert.Same(glow.GetAsset(), renderer.SharedMaterial);
        // The same material through two setters fills two slots, so z rises by 2.
        Assert.Equal("y0, z3", Content.Counts(bundler));

        // Two audio sources of one object share the clip slot: the second clip gives the first one back.
        var speaker = new GameObject("speaker");
        AudioSource first = speaker.AddComponent<AudioSource>(), second = speaker.AddComponent<AudioSource>();
        first.SetClip(click);
        Assert.Equal("y0, z4", Content.Counts(bundler));
        second.SetClip(bell);
        Assert.Same(click.GetAsset(), first.Clip);
        Assert.Same(bell.GetAsset(), second.Clip);
        // The first clip gives back z, from 4 to 3; the bell lies in y and takes y and z, which
        // brings z to 4 again.
        Assert.Equal("y1, z4", Content.Counts(bundler));

        SpriteRenderer sprite = new GameObject("sprite").AddComponent<SpriteRenderer>();
        sprite.SetSprite(badge);
        Projector projector = new GameObject("projector").AddComponent<Projector>();
        projector.SetMaterial(glow);
        Assert.Same(badge.GetAsset(), sprite.Sprite);
        Assert.Same(glow.GetAsset(), projector.Material);
        Assert.Equal("y1, z6", Content.Counts(bundler));

        foreach (GameObject dressed in new[] { renderer.GameObject, speaker, sprite.GameObject, projector.GameObject }) EngineObject.Destroy(dressed);
        // Destruction goes through in the step, and each messenger then empties its slots, back to
        // the baseline.
        content.Host.Step();
        Assert.Equal("y0, z1", Content.Counts(bundler));
    }

    [Fact]
    public void A_deep_collection_first_releases_the_messengers_whose_objects_are_gone()
    {
        using var content = new Content(Logger.LogLevel.VERBOSE);
        Bundler bundler = content.NewBundler();
        IAsset cube = bundler.Load(Content.Cube).GetAsset<GameObject>();
        // Under an inactive parent the instance never wakes, so its messenger gets no destroy step.
        var hidden = new GameObject("hidden");
        hidden.SetActive(false);
        BundlerMessenger messenger = cube.InstantiateGameObject(hidden.Transform, false).GetComponent<BundlerMessenger>()!;
        // Destroys the objects at once, yet the messenger stays registered and keeps its
        // references, because an object that never woke gets no destroy callback.
        EngineObject.DestroyImmediate(hidden);
        Assert.Contains(messenger, BundlerMessenger.Messengers);
        Assert.Equal("x1, y2, z3", Content.Counts(bundler));

        // An ordinary collection does not look for dead messengers, so the counts stay as they
        // are.
        bundler.Collect();
        Assert.Equal("x1, y2, z3", Content.Counts(bundler));
        bundler.DeepCollect();
        Assert.Equal("Messenger has ben dead: " + messenger, content.Line("Messenger has ben dead"));
        Assert.EndsWith("Target GameObject: (null)]", messenger.ToString());
        Assert.Empty(BundlerMessenger.Messengers);
        // With the dead messenger released, x falls to 0 and is unloaded in the same call. That
        // also gives back its hold on y and z, from y1, z2 to y0, z1.
        Assert.Equal("y0, z1", Content.Counts(bundler));
    }

    [Fact]
    public void A_copy_whose_source_messenger_is_gone_logs_both_errors_and_holds_nothing()
    {
        using var content = new Content();
        Bundler bundler = content.NewBundler();
        GameObject instance = bundler.Load(Content.Cube).GetAsset<GameObject>().InstantiateGameObject(null, false);
        // The template carries the messenger's data along. With the instance destroyed next, the
        // id it refers to leads to no living messenger.
        GameObject template = PrefabBuilder.FromObject(instance);
        EngineObject.DestroyImmediate(instance);
        // This instance was awake, so an immediate destroy releases its reference without a step.
        Assert.Equal(0, Content.Refs(bundler, "x.ab"));

        GameObject copy = EngineObject.Instantiate(template);
        BundlerMessenger messenger = copy.GetComponent<BundlerMessenger>()!;
        Assert.StartsWith("BundlerMessenger::RecoverRefs: Messenger not found, instance id: ", content.Line("BundlerMessenger::RecoverRefs"));
        Assert.Contains("BundlerMessenger:Awake - Recover refs failed, see console output!", content.Log);
        // A failed recovery leaves the copy in the scene with an empty messenger, so destroying it
        // later has nothing to give back.
        Assert.Empty(messenger.GetAssets());
        Assert.Equal(0, Content.Refs(bundler, "x.ab"));
    }
}
