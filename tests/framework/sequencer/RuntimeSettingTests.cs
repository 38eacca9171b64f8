/*
 * Checks where a sequence gets its loader and audio services from: the shared default setting,
 * whose adapters read built-in resources, or a setting of its own that points at game adapters.
 * The built-in resources are written once to a temporary folder, and each test's engine starts
 * with that folder as its data path. The default adapters are then called directly, while the game
 * adapters are reached from inside a running event, with FakeShell recording the calls.
 */
using nLoom.Dorvi.Runtime.Adapter.Audios;
using nLoom.Dorvi.Runtime.Adapter.Loaders;
using RunaEngine;
using RunaEngine.Authoring;

namespace nLoom.Dorvi.Runtime.Tests;

/// <summary>A sequence's setting and arguments, the default adapters over the built-in resources, and game adapters.</summary>
[Collection(EngineCollection.Name)]
public sealed class RuntimeSettingTests : EngineTest
{
    /// <summary>
    /// The constructor hands this path to the base class, so the static initialiser has written the
    /// resources before the test's engine starts. The tests of this class share the one folder.
    /// </summary>
    private static readonly string s_data = WriteBuiltin();

    public RuntimeSettingTests() : base(new EngineOptions { DataPath = s_data })
    {
    }

    /// <summary>Built-in resources with an effect template and a three-second clip.</summary>
    private static string WriteBuiltin()
    {
        // The random suffix keeps parallel or repeated runs from sharing a folder.
        string data = Path.Combine(Path.GetTempPath(), "dorvi-builtin-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        // Building prefabs and clips needs a running engine, so a temporary host is started here
        // and disposed before the path is returned and the test's own host starts.
        using (RunaEngine.Testing.EngineTestHost.Start())
        {
            BundleBuilder.WriteBuiltin(data, new BundleBuilder("builtin")
                .Add("Assets/Resources/Fx/boom.prefab", new PrefabBuilder("boom").Root)
                .Add("Assets/Resources/Sfx/hit.wav", AudioClip.Create("hit", 3 * 8000, 1, 8000)));
        }
        return data;
    }

    [Fact]
    public void A_new_sequence_uses_the_one_shared_default_setting_and_new_arguments_lock_nothing_at_positive_infinity()
    {
        FRuntimeSetting shared = DefaultRuntimeSetting.Get();
        FSequence a = NewSequence();
        FSequence b = NewSequence();

        Assert.Same(shared, a.RuntimeSetting);
        Assert.Same(shared, b.RuntimeSetting);
        Assert.IsType<DefaultAudioPlayerFactory>(shared.AudioPlayerFactory);
        Assert.IsType<DefaultResourceLoader>(shared.ResourceLoader);
        Assert.Equal(("/", true, false, false), (shared.InstantiatedObjectRootName, shared.ControlMovePath, shared.ControlAnimator, shared.IsPreviewMode));
        // The default root name "/" yields no root object, whereas a name such as "Effects" is
        // looked up in the scene, as the end of this test shows.
        Assert.Null(shared.GeInstantiatedObjectRoot());
        Assert.Null(a.RuntimeArgs);

        // Positive infinity on each axis means no lock. The comparison with negative infinity
        // makes sure that the sign counts.
        var args = new FRuntimeArgs();
        Assert.Equal(new Vector3(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity), args.LockedPosition);
        Assert.NotEqual(new Vector3(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity), args.LockedPosition);

        var root = new GameObject("Effects");
        var own = new FRuntimeSetting { InstantiatedObjectRootName = "Effects" };
        Assert.Same(root.Transform, own.GeInstantiatedObjectRoot());
    }

    /// <summary>
    /// Both spellings lead to the resource stored as Assets/Resources/Fx/boom.prefab, and each call
    /// makes a new copy. An unknown path returns null.
    /// </summary>
    [Fact]
    public void The_default_loader_instantiates_built_in_templates_with_or_without_the_assets_prefix()
    {
        var loader = new DefaultResourceLoaderFactory().CreateLoader();

        GameObject? withPrefix = loader.InstantiateGameObject("Assets/Fx/boom");
        GameObject? without = loader.InstantiateGameObject("Fx/boom");

        Assert.Equal("boom(Copy)", withPrefix!.Name);
        Assert.Equal("boom(Copy)", without!.Name);
        Assert.NotSame(withPrefix, without);
        Assert.Null(loader.InstantiateGameObject("Fx/none"));
        loader.DestroyGameObject(without);
        // Destruction takes effect in the next step. The variable still holds a reference, so the
        // check uses the engine's == operator, which treats a destroyed object as null.
        Host.Step();
        Assert.True(without == null);
    }

    /// <summary>
    /// A missing clip gives a null player and one logged error. The existing clip has 3 × 8000
    /// samples at 8000 Hz, so a time of 100 s is clamped to 3 s.
    /// </summary>
    [Fact]
    public void The_default_audio_player_plays_through_a_hidden_source_and_clamps_its_time_to_the_clip()
    {
        using var errors = new EngineErrors();
        var factory = new DefaultAudioPlayerFactory();
        var obj = new GameObject("speaker");

        Assert.Null(factory.CreatePlayer(obj, "Assets/Sfx/none", false));
        Assert.Equal(["Load asset at path failed: Assets/Sfx/none"], errors.Lines);

        var player = (DefaultAudioPlayer)factory.CreatePlayer(obj, "Assets/Sfx/hit", false)!;
        Assert.Equal((HideFlags)55, player.HideFlags);
        Assert.Equal(HideFlags.DontSave, player.Source!.HideFlags);
        player.Play(0.5f, true);
        Assert.True(player.IsPlaying());
        Assert.Equal((0.5f, true), (player.Source.Volume, player.Source.Loop));
        player.SetTime(100);
        Assert.Equal(3f, player.Source.Time, 3);

        // Destroy(false) leaves the component alive and its sound playing; Destroy(true) removes
        // the player and also the AudioSource it had added to the object.
        player.Destroy(false);
        Host.Step();
        Assert.True(player != null && player.IsPlaying());
        player.Destroy(true);
        Host.Step();
        Assert.True(player == null);
        Assert.Null(obj.GetComponent<AudioSource>());
    }

    [Fact]
    public void Events_reach_the_game_adapters_through_their_sequences_own_setting()
    {
        var shell = new FakeShell();
        (FSequence sequence, _, ProbeEvent[] e) = SequenceWithEvents(60, (0, 10));
        sequence.RuntimeSetting = shell.Setting();
        sequence.RuntimeArgs = new FRuntimeArgs();
        GameObject? spawned = null;
        e[0].OnUpdate = (ev, f) =>
        {
            // Acts on frame 0 only, so each service is called once, during Play.
            if (f != 0) return;
            FRuntimeSetting setting = ev.Sequence.RuntimeSetting;
            spawned = setting.ResourceLoader!.InstantiateGameObject("Fx/boom");
            setting.AudioPlayerFactory!.CreatePlayer(ev.Owner!.GameObject, "Sfx/hit", false)!.Play(1, false);
            setting.BackgroundMusicPlayer!.Play(7);
        };

        sequence.Play();
        // The fake loader names the object after its path, which is why the recycle entry repeats
        // "Fx/boom".
        sequence.RuntimeSetting.ResourceLoader!.DestroyGameObject(spawned!);

        Assert.True(e[0].IsRuntime());
        Assert.Equal(["spawn Fx/boom", "play Sfx/hit 1", "music 7", "recycle Fx/boom"], shell.Calls);
        // Giving one sequence its own setting must not change the shared default that new
        // sequences receive.
        Assert.Same(DefaultRuntimeSetting.Get(), NewSequence().RuntimeSetting);
    }
}
