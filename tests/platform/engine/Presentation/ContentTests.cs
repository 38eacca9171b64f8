/*
 * Sends a HUD and a unit prefab, with the assets they use, through an asset bundle file and checks
 * what comes back. The test builds the assets, attaches them to two prefabs, writes the bundle,
 * loads it and instantiates copies. It then compares stored values and runs the copies, so that
 * the animation, its event and the animator's transition are seen working on loaded data.
 * References shared by several assets must lead to one object again.
 */
using RunaEngine.Authoring;
using RunaEngine.Testing;
using RunaEngine.UI;

namespace RunaEngine.Tests;

[Collection(EngineCollection.Name)]
public class PresentationContentTests
{
    /// <summary>
    /// Runs once, before the first test of the class. EventSink is a script type of the tests
    /// themselves, and the Hud prefab carries it through the bundle.
    /// </summary>
    static PresentationContentTests() => TypeRegistry.Register<EventSink>();

    [Fact]
    public void Presentation_components_and_their_assets_come_back_from_a_bundle()
    {
        // Using declarations are disposed in reverse order, so the host is shut down before the
        // folder that holds the bundle file.
        using var folder = new TempFolder();
        using EngineTestHost host = EngineTestHost.Start(new EngineOptions { FrameStep = 0.125f });

        var atlas = new Texture2D(8, 8) { Name = "atlas" };
        Sprite icon = Sprite.Create(atlas, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        icon.Name = "icon";
        var clip = new AnimationClip { Name = "open", WrapMode = WrapMode.Loop, FrameRate = 30 };
        clip.SetCurve("Bar", typeof(Image), "FillAmount", AnimationCurve.Linear(0, 0, 2, 1));
        // The value stays at 1, so Hud remains active while the clip plays; the curve's purpose
        // here is to put a GameObject property and an infinite tangent into the bundle.
        clip.SetCurve("", typeof(GameObject), "Active", new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(2, 1)));
        clip.AddEvent(new AnimationEvent { Time = 0.5f, FunctionName = "OnKeyEvent", IntParameter = 3, ObjectReferenceParameter = icon });
        var controller = new AnimatorController { Name = "unit" };
        // With the default true, the IfNot transition below holds back, and a loaded animator
        // stays in Idle until the test clears "show".
        controller.AddParameter("show", AnimatorControllerParameterType.Bool).DefaultBool = true;
        AnimatorControllerLayer layer = controller.AddLayer("Base Layer");
        AnimatorState idle = layer.AddState("Idle", clip);
        idle.Speed = 2;
        idle.AddTransition(layer.AddState("Run")).AddCondition(AnimatorConditionMode.IfNot, 0, "show");
        var mesh = new Mesh { Name = "blade", Vertices = [Vector3.Zero, Vector3.Right, Vector3.Up] };
        mesh.Triangles = [0, 2, 1];
        mesh.RecalculateBounds();
        var material = new Material(Shader.Find("Standard")!) { Name = "steel", Color = Color.Red };

        var hud = new PrefabBuilder("Hud", typeof(RectTransform), typeof(Canvas), typeof(Animation), typeof(EventSink));
        hud.Root.GetComponent<Animation>()!.Clip = clip;
        var bar = (RectTransform)hud.Child("Bar", typeof(RectTransform), typeof(Image)).Transform;
        bar.AnchorMax = new Vector2(1, 0);
        bar.SizeDelta = new Vector2(-20, 12);
        Image image = bar.GetComponent<Image>()!;
        image.Sprite = icon;
        image.Type = ImageType.Filled;
        image.FillAmount = 0.5f;
        hud.Child("Label", typeof(RectTransform), typeof(Text)).GetComponent<Text>()!.Value = "HP";

        var unit = new PrefabBuilder("Unit", typeof(MeshFilter), typeof(MeshRenderer), typeof(Animator), typeof(ParticleSystem), typeof(ParticleSystemRenderer));
        unit.Root.GetComponent<MeshFilter>()!.SharedMesh = mesh;
        // The empty second slot must survive as an entry; dropping it would shift the materials of
        // later slots.
        unit.Root.GetComponent<MeshRenderer>()!.SharedMaterials = [material, null];
        unit.Root.GetComponent<Animator>()!.Controller = controller;
        ParticleSystem ps = unit.Root.GetComponent<ParticleSystem>()!;
        ps.Main.Duration = 3;
        // Built from two bounds, 0.5 and 2. Constant reads the upper one, hence the 2 expected
        // after loading.
        ps.Main.StartSize = new MinMaxCurve(0.5f, 2);
        ps.Emission.Bursts = [new Burst(0.25f, 7)];
        ps.TextureSheetAnimation.Enabled = true;
        ps.TextureSheetAnimation.NumTilesX = 4;
        GameObject shadow = unit.Child("Shadow", typeof(SpriteRenderer));
        shadow.GetComponent<SpriteRenderer>()!.Sprite = icon;
        // Uses the engine's built-in cube, which is not added to the bundle. The last assertion
        // expects the loaded reference to lead to that same instance, not to a copy.
        unit.Child("Body", typeof(MeshFilter), typeof(MeshRenderer)).GetComponent<MeshFilter>()!.SharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);

        string path = folder.File("view.ab");
        new BundleBuilder("view")
            .Add("Assets/atlas.png", atlas, icon)
            .Add("Assets/open.anim", clip)
            .Add("Assets/unit.controller", controller)
            .Add("Assets/blade.mesh", mesh)
            .Add("Assets/steel.mat", material)
            .Add("Assets/Hud.prefab", hud.Root)
            .Add("Assets/Unit.prefab", unit.Root)
            .WriteTo(path);
        AssetBundle bundle = AssetBundle.LoadFromFile(path)!;

        GameObject hudCopy = EngineObject.Instantiate(bundle.LoadAsset<GameObject>("Hud")!);
        Image loadedImage = hudCopy.Transform.Find("Bar")!.GetComponent<Image>()!;
        Assert.Equal((ImageType.Filled, 0.5f, "icon"), (loadedImage.Type, loadedImage.FillAmount, loadedImage.Sprite!.Name));
        Assert.Equal("HP", hudCopy.Transform.Find("Label")!.GetComponent<Text>()!.Value);
        var loadedBar = (RectTransform)loadedImage.Transform;
        Assert.Equal((new Vector2(1, 0), new Vector2(-20, 12)), (loadedBar.AnchorMax, loadedBar.SizeDelta));
        Assert.NotNull(hudCopy.GetComponent<Canvas>());

        AnimationClip loadedClip = hudCopy.GetComponent<Animation>()!.Clip!;
        Assert.Equal((2f, WrapMode.Loop, 30f, 1), (loadedClip.Length, loadedClip.WrapMode, loadedClip.FrameRate, loadedClip.Events.Length));
        Assert.Equal((3, "OnKeyEvent"), (loadedClip.Events[0].IntParameter, loadedClip.Events[0].FunctionName));
        // The image and the clip event both referred to icon, so after loading they must share one
        // sprite and not hold two equal ones.
        Assert.Same(loadedImage.Sprite, loadedClip.Events[0].ObjectReferenceParameter);
        host.Frames(5);
        // The clip started without a Play call. Five frames are 0.625 s, and the fill rises from 0
        // to 1 over 2 s: 0.625 / 2 = 0.3125.
        Assert.Equal(0.3125f, loadedImage.FillAmount, 5);
        // The clock stands at exactly 0.5 after frame 4, yet the event arrives in frame 5, when
        // the clock moves past its time.
        Assert.Equal(["5:key 3"], hudCopy.GetComponent<EventSink>()!.Calls);

        GameObject unitCopy = EngineObject.Instantiate(bundle.LoadAsset<GameObject>("Unit")!);
        Assert.Equal([0, 2, 1], unitCopy.GetComponent<MeshFilter>()!.SharedMesh!.Triangles);
        Material?[] materials = unitCopy.GetComponent<MeshRenderer>()!.SharedMaterials;
        Assert.Equal((2, "steel", Color.Red), (materials.Length, materials[0]!.Name, materials[0]!.Color));
        Assert.Null(materials[1]);
        Animator animator = unitCopy.GetComponent<Animator>()!;
        Assert.True(animator.HasState(0, Animator.StringToHash("Base Layer.Run")));
        Assert.True(animator.GetBool("show"));
        animator.SetBool("show", false);
        // An advance of 0 is enough to test the conditions, so the transition to Run is taken
        // without letting time pass.
        animator.Update(0);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.Run"));
        ParticleSystem loadedPs = unitCopy.GetComponent<ParticleSystem>()!;
        Assert.Equal((3f, 2f, 7, 4, true), (loadedPs.Main.Duration, loadedPs.Main.StartSize.Constant, loadedPs.Emission.Bursts[0].Count, loadedPs.TextureSheetAnimation.NumTilesX, loadedPs.TextureSheetAnimation.Enabled));
        // The prefab set no material for the image or the shadow sprite, so the loaded components
        // must fall back to the engine's defaults.
        Assert.Same(Graphic.DefaultGraphicMaterial, loadedImage.Material);
        Assert.Equal("Sprites-Default", unitCopy.Transform.Find("Shadow")!.GetComponent<SpriteRenderer>()!.SharedMaterial!.Name);
        Assert.Same(Mesh.GetPrimitive(PrimitiveType.Cube), unitCopy.Transform.Find("Body")!.GetComponent<MeshFilter>()!.SharedMesh);
    }
}
