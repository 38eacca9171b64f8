/*
 * Builds documents from fixed data, hashes what the engine writes and compares the result with
 * stored digests. Filled turns the static arrays into a Corpus for the JSON test, and Bundle puts
 * that same corpus into a prefab beside one sample of each other asset kind. Both Digest overloads
 * end in the same SHA-256 step. The stored digests depend on the test data as much as on the
 * writers, so an edit to any sample value changes them too.
 */
using System.Security.Cryptography;
using System.Text;
using RunaEngine.Authoring;
using RunaEngine.Testing;
using RunaEngine.UI;

namespace RunaEngine.Tests;

/// <summary>
/// The bytes of every kind of document the engine writes, pinned by their SHA-256: engine JSON (which trace reports
/// sign), stored objects and prefabs, every asset kind of a bundle, and the built-in scene list. The texts hold the
/// characters and numbers where JSON writers differ: every control and ASCII character, characters outside ASCII
/// that some writers escape, surrogate pairs and lone surrogates, and floats at the edges of their text forms.
/// </summary>
[Collection(EngineCollection.Name)]
public class DocumentBytesTests
{
    /// <summary>
    /// Registers the two component types before any test here runs, because the bundle's prefab
    /// stores both of them.
    /// </summary>
    static DocumentBytesTests()
    {
        TypeRegistry.Register<Keeper>();
        TypeRegistry.Register<Holder>();
    }

    /// <summary>
    /// Tests pick entries by index: 0 holds U+0000 to U+007F, 1 the characters outside ASCII, 2 the
    /// surrogates, 3 the markup. Inserting or reordering entries changes which text goes where, and
    /// with it the digests.
    /// </summary>
    private static readonly string[] Texts =
    [
        string.Concat(Enumerable.Range(0, 0x80).Select(c => (char)c)),
        "é中\u2028\u2029\uFEFF\u00A0\u0085\u0378\uFFFD\uFFFF",
        "pair 😀, high \uD83D alone, low \uDE00 alone, reversed \uDE00\uD83D",
        "<script>&'+`</script>",
        "",
    ];

    /// <summary>
    /// Some values are chosen for how they round: 16777217 is 2^24 + 1, which a float cannot hold,
    /// so it is stored as 16777216. Negative zero, the smallest subnormal and the non-finite values
    /// each test a special text form.
    /// </summary>
    private static readonly float[] Floats =
    [
        0f, -0f, 1f, -1f, 0.1f, 0.3f, 2.5f, 1e7f, 12345678f, 16777217f, 1e15f, 1e16f, 1e20f, 1e-7f, -1.5e-7f, 123456.7f,
        float.MaxValue, float.MinValue, float.Epsilon, 1.17549435e-38f, float.NaN, float.PositiveInfinity, float.NegativeInfinity,
    ];

    /// <summary>
    /// 123456789012345678 lies above 2^53, so the nearest double is 123456789012345680 and a writer
    /// has to choose how many digits to show.
    /// </summary>
    private static readonly double[] Doubles =
    [
        0d, -0d, 0.1, 1.0 / 3, 1e15, 1e16, 1e20, 1e21, 1e-7, 123456789012345678d, double.MaxValue, double.Epsilon,
        double.NaN, double.PositiveInfinity, double.NegativeInfinity,
    ];

    /// <summary>
    /// Filled sets only the three sample lists and Nested. The other fields keep the values given
    /// here, so changing a default changes the digests as well.
    /// </summary>
    [Persistable]
    public sealed class Corpus
    {
        public List<string> Texts = new();
        public List<float> Floats = new();
        public List<double> Doubles = new();
        /// <summary>
        /// The integer limits lie beyond 2^53, so a writer that passed them through a double would
        /// lose digits.
        /// </summary>
        public long Low = long.MinValue;
        public long High = long.MaxValue;
        public ulong Top = ulong.MaxValue;
        public int Negative = int.MinValue;
        public bool Flag = true;
        /// <summary>
        /// Stays null, which pins how a missing string is written, next to the empty list below.
        /// </summary>
        public string? None;
        public List<int> Empty = new();
        public Vector3 Point = new(float.NaN, -0f, 1e-7f);
        public Color Tint = new(0.1f, 0.2f, 0.3f, 1);
        public List<Corpus> Nested = new();
    }

    /// <summary>A component holding the corpus, stored in a prefab.</summary>
    public sealed class Holder : ScriptBehaviour
    {
        public Corpus Values = new();
        public string Name2 = "";
    }

    /// <summary>
    /// The spreads copy the arrays into new lists, so a document never shares storage with the
    /// static samples. The inner corpus leaves its own Nested list empty, which ends the nesting
    /// after one level.
    /// </summary>
    private static Corpus Filled() => new()
    {
        Texts = [.. Texts],
        Floats = [.. Floats],
        Doubles = [.. Doubles],
        Nested = [new Corpus { Texts = ["inner \"quoted\" \\ back"], Floats = [0.5f] }],
    };

    [Fact]
    public void Engine_json_keeps_its_bytes()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Assert.Equal(
            "08c345c6b104e44338e1dab6cf838e09b234277306eca117bdac56d088bb06ee",
            Digest(EngineJson.ToJson(Filled())));
        Assert.Equal(
            "c6e4fe6a3129979dbe8edcffff9ad6c581ff6db78c416b637f814ea81e30858a",
            Digest(EngineJson.ToJson(new Entry { Key = Texts[2], Weight = float.NaN })));
    }

    [Fact]
    public void Bundles_with_every_asset_kind_keep_their_bytes()
    {
        using EngineTestHost host = EngineTestHost.Start();
        // Two builds in one run must agree before the stored digest is consulted. A failure here
        // means that the output varies from build to build, while a failure only below means that
        // it differs from the pinned bytes.
        Assert.Equal(Digest(Bundle().ToArray()), Digest(Bundle().ToArray()));
        Assert.Equal(
            "ecc868e72f840323dd801b1f16051cc507e6be2573680b9c77253bab71124223",
            Digest(Bundle().ToArray()));
    }

    [Fact]
    public void The_built_in_scene_list_keeps_its_bytes()
    {
        using EngineTestHost host = EngineTestHost.Start();
        using var folder = new TempFolder();
        var builtin = new BundleBuilder("builtin")
            .AddScene("Assets/Scenes/Hotfix.scene", PrefabBuilder.Template("root"))
            .AddScene("Assets/Scenes/" + Texts[1] + ".scene", PrefabBuilder.Template("other"));
        BundleBuilder.WriteBuiltin(folder.Path, builtin);
        Assert.Equal(
            "e1feb3f26e9b2969d78f86d8b072fddd21bf4bd311ececf61995f18ea083027b",
            Digest(File.ReadAllBytes(Path.Combine(folder.Path, "scenes.json"))));
    }

    private static BundleBuilder Bundle()
    {
        var atlas = new Texture2D(4, 2) { Name = Texts[1], FilterMode = FilterMode.Point };
        atlas.SetPixel(1, 1, new Color(1, 0, 0, 1));
        Sprite icon = Sprite.Create(atlas, new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.25f), 32, border: new Vector4(1, 1, 1, 1));
        icon.Name = Texts[2];
        var clip = new AnimationClip { Name = "open", WrapMode = WrapMode.Loop, FrameRate = 30 };
        clip.SetCurve("Bar", typeof(Image), "FillAmount", AnimationCurve.Linear(0, 0, 2, 1));
        // The infinite value on the first key takes a non-finite float through the curve writer.
        clip.SetCurve("", typeof(GameObject), "Active", new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(2, 1)));
        // One event combines control characters, markup, NaN and a reference to the sprite, which
        // the same bundle also contains.
        clip.AddEvent(new AnimationEvent { Time = 0.1f, FunctionName = Texts[0], StringParameter = Texts[3], FloatParameter = float.NaN, ObjectReferenceParameter = icon });
        var controller = new AnimatorController { Name = "unit" };
        controller.AddParameter("show", AnimatorControllerParameterType.Bool).DefaultBool = true;
        controller.AddParameter("speed", AnimatorControllerParameterType.Float);
        AnimatorControllerLayer layer = controller.AddLayer("Base Layer");
        AnimatorState idle = layer.AddState("Idle", clip);
        idle.Speed = 1e-7f;
        // The target state is created inline with a name outside ASCII. The condition refers to
        // the "speed" parameter declared above.
        idle.AddTransition(layer.AddState(Texts[1])).AddCondition(AnimatorConditionMode.Greater, 0.3f, "speed");
        var mesh = new Mesh { Name = "blade", Vertices = [Vector3.Zero, Vector3.Right, new Vector3(0.1f, 1e20f, -0f)] };
        mesh.Triangles = [0, 2, 1];
        // Comes after the vertices are set, because the bounds are computed from them. The 1e20
        // coordinate therefore reaches the bounds too.
        mesh.RecalculateBounds();
        var material = new Material(Shader.Find("UI/Default")!) { Name = Texts[3], MainTexture = atlas, Color = new Color(0.1f, 1, 1, 1) };
        material.EnableKeyword("GRAY");
        AudioClip sound = AudioClip.Create(Texts[1], 3, 1, 8000);
        // Three values fill the clip exactly: three samples on one channel.
        sound.SetData([0.1f, -0.5f, 1e-7f], 0);

        var prefab = new PrefabBuilder(Texts[3], typeof(Holder), typeof(Keeper));
        Holder holder = prefab.Root.GetComponent<Holder>()!;
        holder.Values = Filled();
        holder.Name2 = Texts[0];
        Keeper keeper = prefab.Root.GetComponent<Keeper>()!;
        keeper.Label = Texts[2];
        keeper.Icon = icon;
        keeper.Items = [int.MinValue, 0, int.MaxValue];
        // Points at a component on a child, so the prefab stores a reference between two of its
        // own objects.
        keeper.Partner = prefab.Child(Texts[1], typeof(Keeper)).GetComponent<Keeper>();
        // The owner is the prefab's own root, which makes a reference back to the object that
        // holds the entry.
        keeper.Entries = [new Entry { Key = Texts[0], Weight = -0f, Owner = prefab.Root }];
        // The quote inside the key forces escaping in a map key as well as in values.
        keeper.Map["k\"ey"] = 7;

        // The atlas entry carries two assets, the texture and its sprite. The clip used by the
        // controller and the texture used by the material are added as well, so those references
        // have targets inside the bundle.
        return new BundleBuilder("docs/all")
            .Add("Assets/atlas.png", atlas, icon)
            .Add("Assets/open.anim", clip)
            .Add("Assets/unit.controller", controller)
            .Add("Assets/blade.mesh", mesh)
            .Add("Assets/ui.mat", material)
            .Add("Assets/sound.wav", sound)
            .Add("Assets/notes.txt", new TextAsset(Texts[0] + Texts[2]))
            .Add("Assets/" + Texts[1] + ".prefab", prefab.Root)
            .AddScene("Assets/Scenes/Main.scene", PrefabBuilder.Template("ground"));
    }

    /// <summary>
    /// Hashes the UTF-8 bytes of the text, without a byte order mark. The encoder replaces a lone
    /// surrogate with the bytes of U+FFFD, so the digest covers the encoded form and not the
    /// string's own characters.
    /// </summary>
    private static string Digest(string text) => Digest(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Gives 64 lower-case hex digits, the form in which the expected digests are written.
    /// </summary>
    private static string Digest(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));
}
