/*
 * Tests asset bundles from writing to unloading: content is authored in memory, serialized by
 * BundleBuilder, written to a temporary folder and loaded back through AssetBundle or
 * BuiltinResources. UiBundle and WriteInside supply the common content and file, while Patch
 * damages stored bytes for the tests of unreadable content. A host has to be running before
 * content is authored, since the assets are engine objects. Asynchronous requests finish when the
 * host steps a frame or when their result is read.
 */
using System.Collections;
using System.Text;
using RunaEngine.Authoring;
using RunaEngine.Testing;

namespace RunaEngine.Tests;

/// <summary>A data asset as content carries it: values, a list and a reference to another asset.</summary>
public sealed class PanelSettings : DataAsset
{
    public float Speed;
    public List<string> Names = new();
    /// <summary>
    /// A reference to another asset; UiBundle points it at a sprite of the atlas, so loading the
    /// settings has to yield that same sprite object.
    /// </summary>
    public Sprite? Background;
}

/// <summary>A component that a test renames inside stored bytes, so that content names a type nobody registered.</summary>
public sealed class Marker : ScriptBehaviour
{
    public int Value;
}

/// <summary>
/// Shares its collection with the other engine tests because open bundles are tracked globally: a
/// bundle left open by a test running in parallel would show up in GetAllLoadedAssetBundles.
/// </summary>
[Collection(EngineCollection.Name)]
public class BundleTests
{
    /// <summary>
    /// Content can name only registered types, so the types have to be known before a bundle with
    /// them is built or read. A static constructor runs once, before the first test of the class.
    /// </summary>
    static BundleTests()
    {
        TypeRegistry.Register<Keeper>();
        TypeRegistry.Register<Marker>();
        TypeRegistry.Register<PanelSettings>();
    }

    /// <summary>
    /// Not zero, so that positions inside the bundle have to be taken from its own start and not
    /// from the start of the file.
    /// </summary>
    private const int Before = 100;

    /// <summary>An atlas texture with two sprites, a window template that uses one, and a few other kinds.</summary>
    private static BundleBuilder UiBundle()
    {
        var atlas = new Texture2D(8, 4) { Name = "atlas", FilterMode = FilterMode.Point };
        // Column 5 belongs to the right half of the atlas, the part that the sprite "other"
        // covers.
        atlas.SetPixel(5, 1, new Color(1, 0, 0, 1));
        // The pivot is given as a fraction of the rectangle; for 4 by 4 pixels (0.5, 0.25) becomes
        // the pixel position (2, 1) that the loading test expects.
        Sprite icon = Sprite.Create(atlas, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.25f), 32, border: new Vector4(1, 1, 1, 1));
        icon.Name = "icon";
        Sprite other = Sprite.Create(atlas, new Rect(4, 0, 4, 4), new Vector2(0.5f, 0.5f));
        other.Name = "other";
        var window = new PrefabBuilder("Window", typeof(Keeper));
        Keeper k = window.Root.GetComponent<Keeper>()!;
        k.Count = 42;
        k.Icon = icon;
        k.Authored = new List<string>();
        // A reference from the root to a component on its own child, which has to be restored
        // within the loaded template.
        k.Partner = window.Child("Panel", typeof(Keeper)).GetComponent<Keeper>();
        var material = new Material(Shader.Find("UI/Default")!) { MainTexture = atlas, Color = new Color(0.5f, 1, 1, 1) };
        material.EnableKeyword("GRAY");
        // Four samples at 8000 per second last 0.0005 seconds.
        AudioClip click = AudioClip.Create("click", 4, 1, 8000);
        click.SetData([0.5f, -0.5f, 0.25f, 0], 0);
        var settings = DataAsset.Create<PanelSettings>();
        settings.Speed = 2.5f;
        settings.Names.Add("a");
        settings.Background = other;
        // The first object after a path is the main asset and the others are its sub-assets, whose
        // order is kept when loading. The atlas comes with both sprites, so the window, the
        // material and the settings can refer to objects stored under another path.
        return new BundleBuilder("ui/window")
            .Add("Assets/Bundles/UI/atlas.png", atlas, icon, other)
            .Add("Assets/Bundles/UI/Window.prefab", window.Root)
            .Add("Assets/Bundles/UI/ui.mat", material)
            .Add("Assets/Bundles/UI/click.wav", click)
            .Add("Assets/Bundles/UI/notes.txt", new TextAsset("hello"))
            .Add("Assets/Bundles/UI/panel.asset", settings);
    }

    /// <summary>The bundle inside a larger file: <see cref="Before"/> bytes before it, some after it.</summary>
    private static string WriteInside(TempFolder folder, byte[] bundle)
    {
        // One test opens this file again under a differently spelled path, so the name here and
        // there must agree.
        string path = folder.File("content.vpk");
        using FileStream f = File.Create(path);
        f.Write(new byte[Before]);
        f.Write(bundle);
        // Bytes after the bundle show that the loader does not take the end of the file for the
        // end of the bundle. The stream is closed on return, before a caller opens the file.
        f.Write(Encoding.ASCII.GetBytes("trailing bytes of the package"));
        return path;
    }

    [Fact]
    public void A_bundle_at_an_offset_loads_its_assets_once_and_sub_assets_after_their_main_asset()
    {
        using var folder = new TempFolder();
        using EngineTestHost host = EngineTestHost.Start();
        string path = WriteInside(folder, UiBundle().ToArray());

        AssetBundle bundle = AssetBundle.LoadFromFile(path, Before)!;
        Assert.Equal("ui/window", bundle.Name);
        GameObject window = bundle.LoadAsset<GameObject>("Window")!;
        Keeper k = window.GetComponent<Keeper>()!;
        // Loading again, by short name or by full path, gives the object that already exists
        // instead of a second one.
        Assert.Same(window, bundle.LoadAsset<GameObject>("Window"));
        Assert.Same(window, bundle.LoadAsset("Assets/Bundles/UI/Window.prefab", typeof(GameObject)));
        Assert.Equal((42, "Panel"), (k.Count, k.Partner!.Name));
        // No list and an empty list stay apart through storing (the constructor would give ["default"]).
        Assert.Null(k.Items);
        Assert.Empty(k.Authored);
        // A loaded prefab is a template and not part of a scene, so a search by name does not find
        // it.
        Assert.True(GameObject.Find("Window") == null);

        EngineObject[] all = bundle.LoadAssetWithSubAssets("atlas", typeof(EngineObject));
        Assert.Equal(["atlas (RunaEngine.Texture2D)", "icon (RunaEngine.Sprite)", "other (RunaEngine.Sprite)"], all.Select(o => o.ToString()));
        Assert.Equal(["icon", "other"], bundle.LoadAssetWithSubAssets<Sprite>("atlas").Select(s => s.Name));
        // The main asset at this path is a texture; asking for a Sprite gives the first sub-asset
        // of that type. It is the very object the window refers to, though the window was loaded
        // earlier.
        Sprite icon = bundle.LoadAsset<Sprite>("atlas")!;
        Assert.Same(icon, k.Icon);
        Assert.Same(all[0], icon.Texture);
        Assert.Equal((new Rect(0, 0, 4, 4), new Vector2(2, 1), 32f, new Vector4(1, 1, 1, 1)), (icon.Rect, icon.Pivot, icon.PixelsPerUnit, icon.Border));
        Assert.Equal(new Color32(255, 0, 0, 255), icon.Texture.GetPixel32(5, 1));
        Assert.Equal(FilterMode.Point, icon.Texture.FilterMode);

        var material = bundle.LoadAsset<Material>("ui")!;
        Assert.Equal(("UI/Default", new Color(0.5f, 1, 1, 1), true), (material.Shader.Name, material.Color, material.IsKeywordEnabled("GRAY")));
        Assert.Same(all[0], material.MainTexture);
        var clip = bundle.LoadAsset<AudioClip>("click")!;
        var samples = new float[4];
        clip.GetData(samples, 0);
        Assert.Equal([0.5f, -0.5f, 0.25f, 0], samples);
        Assert.Equal(0.0005f, clip.Length);
        Assert.Equal("hello", bundle.LoadAsset<TextAsset>("notes")!.Text);
        var settings = bundle.LoadAsset<PanelSettings>("panel")!;
        Assert.Equal((2.5f, "a"), (settings.Speed, settings.Names.Single()));
        Assert.Same(bundle.LoadAssetWithSubAssets<Sprite>("atlas")[1], settings.Background);
        // A name that exists under another type gives null, just as an unknown name does.
        Assert.Null(bundle.LoadAsset<Material>("Window"));
        Assert.Null(bundle.LoadAsset("missing"));
    }

    [Fact]
    public void Opening_fails_quietly_for_missing_or_unreadable_files_and_for_a_bundle_that_is_open_already()
    {
        using var folder = new TempFolder();
        using EngineTestHost host = EngineTestHost.Start();
        string path = WriteInside(folder, UiBundle().ToArray());
        // Started after the bundle is written, so that the line counts below cover only the
        // attempts to open.
        using var log = new LogCapture(EngineLogType.Error);

        Assert.True(AssetBundle.LoadFromFile(folder.File("missing.ab")) == null);
        // Without the offset the loader meets the zero bytes in front of the bundle where it needs
        // a header.
        Assert.True(AssetBundle.LoadFromFile(path) == null);
        // A table whose entry has a text where its offset belongs.
        string odd = folder.File("odd.ab");
        byte[] toc = Encoding.UTF8.GetBytes("{\"name\":\"odd\",\"assets\":[{\"name\":\"a\",\"type\":\"TextAsset\",\"offset\":\"32\",\"length\":0}]}");
        // The header is valid and says that the table follows it directly, so opening gets as far
        // as the faulty entry.
        File.WriteAllBytes(odd, [.. BundleFile.Header(BundleFile.HeaderSize, toc.Length), .. toc]);
        Assert.True(AssetBundle.LoadFromFile(odd) == null);
        Assert.Equal(3, log.Lines.Count);
        AssetBundle first = AssetBundle.LoadFromFile(path, Before)!;
        Assert.True(AssetBundle.LoadFromFile(path, Before) == null);
        // The other spelling leads to the same file, so the bundle counts as open already. Reading
        // AssetBundle finishes the request at once, without a frame.
        Assert.True(AssetBundle.LoadFromFileAsync(folder.File("./content.vpk"), Before).AssetBundle == null);
        // Three failures from above plus two refusals; index 3 below is the first of the refusals.
        Assert.Equal(5, log.Lines.Count);
        Assert.Contains("open already", log.Lines[3]);
        Assert.Equal([first], AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void Unloading_with_objects_turns_references_to_its_assets_null_and_the_file_opens_again()
    {
        using var folder = new TempFolder();
        using EngineTestHost host = EngineTestHost.Start();
        string path = WriteInside(folder, UiBundle().ToArray());
        AssetBundle bundle = AssetBundle.LoadFromFile(path, Before)!;
        GameObject template = bundle.LoadAsset<GameObject>("Window")!;
        GameObject instance = EngineObject.Instantiate(template);
        Keeper k = instance.GetComponent<Keeper>()!;
        // Kept in a local so that the sprite can be examined after unloading, apart from the field
        // that refers to it.
        Sprite icon = k.Icon!;

        bundle.Unload(unloadAllLoadedObjects: true);

        // Everything loaded from the bundle is destroyed, so even the field of the surviving
        // instance compares equal to null.
        Assert.True(bundle == null && template == null && icon == null && k.Icon == null);
        // The instance was made from the template and does not belong to the bundle, so unloading
        // leaves it alive.
        Assert.True(instance != null && k != null);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        // Opening works only because unloading released the file; while a bundle is open, a second
        // open is refused.
        AssetBundle again = AssetBundle.LoadFromFile(path, Before)!;
        Assert.True(again.LoadAsset<Sprite>("atlas") != null);

        // Without its objects, what was loaded stays alive after the bundle has gone.
        Sprite kept = again.LoadAsset<Sprite>("atlas")!;
        again.Unload(unloadAllLoadedObjects: false);
        Assert.True(again == null && kept != null);
    }

    [Fact]
    public void Asynchronous_opens_and_loads_finish_in_the_operation_phase_in_start_order_or_at_once_when_read()
    {
        using var folder = new TempFolder();
        using EngineTestHost host = EngineTestHost.Start();
        string path = WriteInside(folder, UiBundle().ToArray());
        var seen = new List<string>();

        AssetBundleCreateRequest open = AssetBundle.LoadFromFileAsync(path, Before);
        Runner runner = Runner.Make();
        // The routine starts now and stops at its yield, as the open is not done. It writes to the
        // same list that the completion handlers use later.
        runner.Run(Wait());

        IEnumerator Wait()
        {
            yield return open;
            seen.Add($"{Time.FrameCount}: resumed, bundle {open.AssetBundle!.Name}");
        }

        // Headless frames wait for the worker, so the open completes in the next frame's operation phase,
        // and the routine waiting for it goes on in that frame's routine phase.
        Assert.False(open.IsDone);
        host.Step();
        Assert.True(open.IsDone);
        AssetBundle bundle = open.AssetBundle!;
        Assert.Equal(["1: resumed, bundle ui/window"], seen);

        // Emptied so that the next comparison sees only the two completion handlers.
        seen.Clear();
        AssetBundleRequest sprites = bundle.LoadAssetWithSubAssetsAsync<Sprite>("atlas");
        AssetBundleRequest window = bundle.LoadAssetAsync<GameObject>("Window");
        // Handlers are attached before the step that completes the requests, so the list records
        // the order of completion, which matches the order of starting.
        sprites.Completed += _ => seen.Add("sprites");
        window.Completed += _ => seen.Add("window");
        Assert.False(sprites.IsDone || window.IsDone);
        host.Step();
        Assert.Equal(["sprites", "window"], seen);
        Assert.Equal(["icon", "other"], sprites.AllAssets.Select(a => a.Name));
        // Synchronous and asynchronous loads share their objects.
        Assert.Same(bundle.LoadAsset<GameObject>("Window"), window.Asset);

        // Reading the result of an unfinished request completes it there and then.
        AssetBundleRequest text = bundle.LoadAssetAsync<TextAsset>("notes");
        Assert.Equal("hello", ((TextAsset)text.Asset!).Text);
        Assert.True(text.IsDone);
        // The bundle must be closed first, or the next open of the same path and offset would be
        // refused.
        bundle.Unload(true);
        AssetBundleCreateRequest reopen = AssetBundle.LoadFromFileAsync(path, Before);
        Assert.Equal("ui/window", reopen.AssetBundle!.Name);
        Assert.True(reopen.IsDone);
    }

    [Fact]
    public void Content_that_names_unregistered_types_loads_without_them_and_says_so()
    {
        using var folder = new TempFolder();
        using EngineTestHost host = EngineTestHost.Start();
        // Marker stands before Keeper, so skipping the unknown component must not disturb the
        // reading of the one after it.
        var prefab = new PrefabBuilder("Window", typeof(Marker), typeof(Keeper));
        prefab.Root.GetComponent<Keeper>()!.Count = 3;
        var bytes = new BundleBuilder("b").Add("Assets/w.prefab", prefab.Root).Add("Assets/panel.asset", DataAsset.Create<PanelSettings>()).ToArray();
        // Same-length renames keep every offset of the bundle valid.
        string path = folder.File("b.ab");
        // The strings repeat the names of the classes in this code; renaming a class means
        // changing them too, otherwise Patch fails because it finds nothing.
        File.WriteAllBytes(path, Patch(Patch(bytes, "Tests.Marker", "Tests.Mxrker"), "Tests.PanelSettings", "Tests.PanelSettingz"));
        using var log = new LogCapture(EngineLogType.Warning);

        AssetBundle bundle = AssetBundle.LoadFromFile(path)!;
        GameObject window = bundle.LoadAsset<GameObject>("w")!;

        Assert.Null(window.GetComponent<Marker>());
        Assert.Equal(3, window.GetComponent<Keeper>()!.Count);
        // An unknown component costs only itself, but a data asset of an unknown type has nothing
        // left to load and gives null.
        Assert.Null(bundle.LoadAsset("panel"));
        Assert.Contains(log.Lines, l => l.Contains("RunaEngine.Tests.PanelSettingz"));
        Assert.Contains(log.Lines, l => l.Contains("'RunaEngine.Tests.Mxrker'") && l.Contains("skipped"));
        // Writing is stricter than reading: an unregistered type raises an exception instead of a
        // warning.
        Assert.Throws<InvalidOperationException>(() => new BundleBuilder("c").Add("Assets/x.prefab", new PrefabBuilder("x", typeof(Unlisted)).Root).ToArray());
    }

    [Fact]
    public void An_asset_whose_stored_values_have_the_wrong_kind_loads_as_null_with_an_error_line_sync_and_async()
    {
        using var folder = new TempFolder();
        using EngineTestHost host = EngineTestHost.Start();
        var material = new Material(Shader.Find("UI/Default")!);
        material.EnableKeyword("GRAY");
        // The second material is a copy with the same keyword, so Patch damages both: one is for
        // the synchronous load and one for the asynchronous load.
        byte[] bytes = new BundleBuilder("m").Add("Assets/ui.mat", material).Add("Assets/other.mat", new Material(material)).ToArray();
        // A keyword that is a number where a text belongs.
        string path = folder.File("m.ab");
        File.WriteAllBytes(path, Patch(bytes, "[\"GRAY\"]", "[123456]"));
        using var log = new LogCapture(EngineLogType.Error);

        AssetBundle bundle = AssetBundle.LoadFromFile(path)!;
        // The bundle itself opens, since its table is intact; the fault appears only when the
        // material is decoded.
        Assert.Null(bundle.LoadAsset<Material>("ui"));
        AssetBundleRequest request = bundle.LoadAssetAsync<Material>("other");
        host.Step();
        Assert.True(request.IsDone);
        Assert.Null(request.Asset);
        // One error line for each of the two loads.
        Assert.Equal(2, log.Lines.Count(l => l.Contains("cannot be loaded")));
    }

    /// <summary>
    /// Floats that are not finite are stored as the texts "NaN", "Infinity" and "-Infinity"; the assets that store
    /// them (a material's float, a clip's event, a controller's parameter and transition) read them back.
    /// </summary>
    [Fact]
    public void Assets_with_floats_that_are_not_finite_load_as_stored()
    {
        using var folder = new TempFolder();
        using EngineTestHost host = EngineTestHost.Start();
        var material = new Material(Shader.Find("UI/Default")!);
        material.SetFloat("_Limit", float.PositiveInfinity);
        material.SetFloat("_Unset", float.NaN);
        var clip = new AnimationClip { FrameRate = 30 };
        clip.Events = [new AnimationEvent { Time = 0.5f, FunctionName = "Hit", FloatParameter = float.NegativeInfinity, StringParameter = "" }];
        var controller = new AnimatorController();
        controller.AddParameter("speed", AnimatorControllerParameterType.Float).DefaultFloat = float.PositiveInfinity;
        AnimatorControllerLayer layer = controller.AddLayer("base");
        AnimatorState idle = layer.AddState("idle", null);
        // The transition leads from the state back to itself; it is there to carry a condition
        // with an infinite threshold.
        idle.AddTransition(idle).AddCondition(AnimatorConditionMode.Less, float.NegativeInfinity, "speed");
        string path = folder.File("f.ab");
        File.WriteAllBytes(path, new BundleBuilder("f").Add("Assets/f.mat", material).Add("Assets/f.anim", clip).Add("Assets/f.controller", controller).ToArray());

        AssetBundle bundle = AssetBundle.LoadFromFile(path)!;
        // Three assets are called f here, and the requested type decides which one is returned.
        Material loaded = bundle.LoadAsset<Material>("f")!;
        // The tuples are compared through float.Equals, which treats NaN as equal to NaN, unlike
        // the == operator.
        Assert.Equal((float.PositiveInfinity, float.NaN), (loaded.GetFloat("_Limit"), loaded.GetFloat("_Unset")));
        Assert.Equal(float.NegativeInfinity, bundle.LoadAsset<AnimationClip>("f")!.Events[0].FloatParameter);
        AnimatorController loadedController = bundle.LoadAsset<AnimatorController>("f")!;
        Assert.Equal(float.PositiveInfinity, loadedController.Parameters[0].DefaultFloat);
        Assert.Equal(float.NegativeInfinity, loadedController.Layers[0].States[0].Transitions[0].Conditions[0].Threshold);
    }

    /// <summary>Replaces every occurrence of a text in stored bytes by another of the same length.</summary>
    private static byte[] Patch(byte[] data, string from, string to)
    {
        // Equal length is the caller's duty and is counted in UTF-8 bytes: a longer text would
        // overwrite the bytes that follow, and a shorter one would leave the tail of the old text.
        byte[] a = Encoding.UTF8.GetBytes(from), b = Encoding.UTF8.GetBytes(to);
        // Works on a copy, so the caller's array stays as it was.
        var result = (byte[])data.Clone();
        int found = 0;
        for (int i = 0; i + a.Length <= result.Length; i++)
        {
            if (!result.AsSpan(i, a.Length).SequenceEqual(a)) continue;
            b.CopyTo(result, i);
            found++;
        }
        // If nothing matched, the bytes would still be valid and the test would no longer check
        // damaged content.
        Assert.True(found > 0);
        return result;
    }

    [Fact]
    public void Built_in_resources_load_by_their_path_below_the_resources_folder_with_or_without_a_leading_slash()
    {
        using var data = new TempFolder();
        // This first host exists only to author the content. It must end before the second one
        // starts, which gets the folder as its DataPath.
        using (EngineTestHost.Start())
        {
            var texture = new Texture2D(2, 2) { Name = "ok" };
            Sprite ok = Sprite.Create(texture, new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
            var builtin = new BundleBuilder("builtin")
                .Add("Assets/Resources/UI/Icons/ok.png", texture, ok)
                .Add("Assets/Resources/Loading.prefab", new PrefabBuilder("Loading", typeof(Keeper)).Root)
                .Add("Assets/Resources/Config/settings.json", new TextAsset("{\"a\":1}"))
                .Add("Assets/Other/outside.txt", new TextAsset("not a resource"));
            BundleBuilder.WriteBuiltin(data.Path, builtin);
        }

        using EngineTestHost host = EngineTestHost.Start(new EngineOptions { DataPath = data.Path });
        // The name is the path below Assets/Resources without its extension, and the requested
        // type picks the sprite or the texture stored there.
        Assert.Equal("ok", BuiltinResources.Load<Sprite>("UI/Icons/ok")!.Name);
        Assert.Same(BuiltinResources.Load<Sprite>("UI/Icons/ok")!.Texture, BuiltinResources.Load<Texture2D>("UI/Icons/ok"));
        GameObject loading = BuiltinResources.Load<GameObject>("/Loading")!;
        Assert.Same(loading, BuiltinResources.Load<GameObject>("Loading"));
        // The prefab exists under this name but is not a text. The next two fail because of the
        // path: one repeats the resources folder, the other lies outside it.
        Assert.Null(BuiltinResources.Load<TextAsset>("Loading"));
        Assert.Null(BuiltinResources.Load("Assets/Resources/Loading"));
        Assert.Null(BuiltinResources.Load("Other/outside"));
        // The built-in content does not count as an open bundle.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());

        ResourceRequest request = BuiltinResources.LoadAsync<TextAsset>("Config/settings");
        Assert.False(request.IsDone);
        host.Step();
        Assert.True(request.IsDone);
        Assert.Equal("{\"a\":1}", ((TextAsset)request.Asset!).Text);
        // Reading Asset finishes the request at once; for an unknown path the result is null.
        Assert.Null(BuiltinResources.LoadAsync<TextAsset>("Config/none").Asset);
    }
}

/// <summary>A component type that is never registered: content cannot name it.</summary>
public sealed class Unlisted : ScriptBehaviour;
