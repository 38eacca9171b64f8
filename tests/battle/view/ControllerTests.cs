/*
 * Tests a ViewController from creation to destruction, and the reading of its settings text.
 * ViewWorld.Open gives a world whose controller is already created, while ViewWorld.Start leaves
 * that to world.Create, so a test can change the context first. ViewController.Instance is static
 * state that the tests read and change, which is why the class belongs to the serial collection.
 * HealthWatch and TearDownProbe are added to a running controller to observe the order of its
 * destruction. The settings test needs no world and calls BattleViewConfigs.FromJson directly.
 */
using Battle.View.Effect.System;
using System.Globalization;
using System.Reflection;
using Battle.Com.Configs;
using Battle.Com.Exceptions;
using Battle.View.Base;
using Battle.View.Base.ECS;
using Game.Battle.Toolset;
using Newtonsoft.Json;
using nLoom.Dorvi.Runtime;
using nLoom.Dorvi.Runtime.Adapter.Audios;
using nLoom.Dorvi.Runtime.Adapter.Loaders;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.View;
using Quarn.Testing;
using RunaEngine;
using XlsxConvert.Auto.BattleConf;

namespace Battle.View.Tests;

[Collection(SerialCollection.Name)]
public class ControllerTests
{
    /// <summary>
    /// Each name needs a matching case in the switch below. A name without one would leave the
    /// context intact, and the test would then call Create on a sound context while expecting an
    /// error.
    /// </summary>
    public static TheoryData<string> FailedCreations =>
    [
        "no data", "null", "another type", "camera root without battle camera", "battle camera without levels",
        "no camera root", "no config reader", "no data reader", "no battle row", "unreadable level", "level path outside the folder",
        "no settings text", "broken settings text",
    ];

    [Theory]
    [MemberData(nameof(FailedCreations))]
    public void A_failed_creation_raises_its_error_keeps_the_instance_and_can_still_be_destroyed(string failure)
    {
        using ViewWorld world = ViewWorld.Open();
        ViewController shown = world.Controller;
        // The cases spoil fields of a copy, so the context used by the controller already shown
        // stays whole.
        BattleContext context = Copy(world.Context);
        // Opening the world has already requested files. Clearing the list leaves only what the
        // failing creation asks for.
        world.Files.Requested.Clear();
        // This first expectation serves the three cases that replace only the call: no data, null
        // and another type. The cases that spoil the context set their own.
        var failing = new ViewController();
        (Type type, string message) expected = (typeof(ArgumentException), "Data must be an instance of BattleContext!");
        // The lambda runs only after the switch, so it passes the context with whatever field the
        // case has changed by then.
        Action create = () => failing.Create(context);
        switch (failure)
        {
            case "no data":
                create = failing.Create;
                break;
            case "null":
                create = () => failing.Create(null!);
                break;
            case "another type":
                create = () => failing.Create("battle 7");
                break;
            case "camera root without battle camera":
                context.CameraRoot = new GameObject("Bare");
                expected = (typeof(ArgumentException), "Camera root does not has 'BattleCameraBehaviour' component!");
                break;
            // The behaviour is attached but its Levels list is empty. At least one level is needed
            // because the first becomes the camera root of the sequences.
            case "battle camera without levels":
                context.CameraRoot = new GameObject("Empty rig");
                context.CameraRoot.AddComponent<BattleCameraBehaviour>();
                expected = (typeof(ArgumentException), "'BattleCameraBehaviour' Levels <= 0!");
                break;
            case "no camera root":
                context.CameraRoot = null!;
                expected = (typeof(ArgumentException), "The battle context has no CameraRoot.");
                break;
            case "no config reader":
                context.ConfigReader = null!;
                expected = (typeof(ArgumentException), "The battle context has no ConfigReader.");
                break;
            case "no data reader":
                context.DataReader = null!;
                expected = (typeof(ArgumentException), "The battle context has no DataReader.");
                break;
            // The sheet is valid but holds only battle 8, while the context asks for battle 7.
            case "no battle row":
                context.ConfigReader = MemorySheets.Load(ConfigSheetWriter.Build(ConfigSheets.BattleConfBattle,
                    [new BattleConf_Battle_Record { BattleId = 8, LevelConfPath = "Test/Level.json" }]));
                expected = (typeof(KeyNotFoundException), "No battle configuration for battle id: 7");
                break;
            case "unreadable level":
                context.ConfigReader = MemorySheets.Load(ViewWorld.BattleSheet("Test/Missing.json"));
                expected = (typeof(LevelDataLoadFailedException), "Cannot load level at path: Assets/Bundles/Data/Levels/Test/Missing.json");
                break;
            // The path climbs two folders up and must be refused before any read. The check on the
            // requested files further down proves that nothing under that folder was asked for.
            case "level path outside the folder":
                context.ConfigReader = MemorySheets.Load(ViewWorld.BattleSheet("../../Secrets/Level.json"));
                expected = (typeof(ArgumentException), "Content path must be relative and stay inside the content folders: ../../Secrets/Level.json (Parameter 'path')");
                break;
            case "no settings text":
                context.ViewConfigsData = null;
                expected = (typeof(ArgumentException), "The view settings text is empty. (Parameter 'json')");
                break;
            // The text stops right after the colon and blank. The brace, the 14 characters of the
            // quoted name, the colon and the blank make the 17 positions named in the message.
            case "broken settings text":
                context.ViewConfigsData = """{"AvatarFolder": """;
                expected = (typeof(JsonSerializationException), "Unexpected end when setting AvatarFolder's value. Path 'AvatarFolder', line 1, position 17.");
                break;
        }

        Exception error = Assert.ThrowsAny<Exception>(create);
        // ThrowsAny also accepts derived exceptions, so the exact type is compared separately.
        Assert.Equal(expected.type, error.GetType());
        Assert.Equal(expected.message, error.Message);
        Assert.Same(shown, ViewController.Instance);
        Assert.DoesNotContain(world.Files.Requested, path => path.Contains("Secrets", StringComparison.Ordinal));

        // Destroying a controller whose creation failed must not throw, and must not clear an
        // Instance that belongs to another controller. Afterwards it refuses frames.
        failing.Destroy();
        Assert.Same(shown, ViewController.Instance);
        Assert.Throws<InvalidOperationException>(failing.EnterFrame);
    }

    [Fact]
    public void The_host_reaches_the_view_by_its_assembly_type_and_field_names()
    {
        // The assembly, types and fields are looked up by string, so a rename that the compiler
        // accepts everywhere else fails here.
        Assembly assembly = Assembly.Load("Quarn.Battle.View");
        Type contextType = assembly.GetType("Battle.View.Base.BattleContext", throwOnError: true)!;
        Type controllerType = assembly.GetType("Battle.View.ViewController", throwOnError: true)!;
        // The comparison is ordered and complete: adding, removing, renaming or moving a public
        // field of the context breaks it.
        Assert.Equal(
        [
            "BattleType", "BattleSubType", "FrameDeltaInMilliseconds", "SceneId", "BattleId", "Seed", "UserData",
            "ViewConfigsData", "Bundler", "AudioPlayer", "SpawnPools", "DataReader", "ConfigReader", "DorviAudioPlayerFactory",
            "DorviResourceLoader", "ResourceMapper", "ObjectPoolManager", "DebugGizmos", "DorviObjectRootName", "HUDRoot",
            "CameraRoot", "HUDCamera", "SceneCamera", "SceneRoot",
        ],
            contextType.GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => f.Name));
        // Activator.CreateInstance with only a type needs a public parameterless constructor, so
        // both types must keep one.
        Assert.NotNull(Activator.CreateInstance(contextType));
        Assert.IsAssignableFrom<Battle.Interface.IBattleView>(Activator.CreateInstance(controllerType));
    }

    [Fact]
    public void A_created_view_holds_its_level_and_gives_its_sequences_the_first_camera_level()
    {
        using ViewWorld world = ViewWorld.Start();
        // With a second level present, the check on Levels[0] below can tell the first level from
        // the last.
        world.Camera.Levels.Add(new GameObject("Level2"));
        world.Context.DorviAudioPlayerFactory = new DefaultAudioPlayerFactory();
        world.Context.DorviResourceLoader = new DefaultResourceLoader();
        Assert.Null(ViewController.Instance);

        ViewController controller = world.Create();
        ViewContexts contexts = world.Contexts;
        Assert.Same(controller, ViewController.Instance);
        // Creation reads two files in this order: the level, then the formula table. An extra or
        // repeated read fails the check.
        Assert.Equal([ViewWorld.LevelPath, InitFormulaDataSystem.FormulaConfPath], world.Files.Requested);
        Assert.Same(world.Files.Json[ViewWorld.LevelPath], contexts.GetLevelData());
        Assert.Same(controller, contexts.GetController());
        Assert.Same(world.Context, contexts.GetBattleContext());

        FRuntimeSetting setting = contexts.GetDorviRuntimeSetting();
        Assert.Same(world.Camera.Levels[0], setting.CameraRoot);
        Assert.Same(world.Context.SceneCamera, setting.MainCamera);
        Assert.Same(world.Context.DorviAudioPlayerFactory, setting.AudioPlayerFactory);
        Assert.Same(world.Context.DorviResourceLoader, setting.ResourceLoader);
        Assert.Equal("SequenceObjects", setting.InstantiatedObjectRootName);
        Assert.True(setting.ControlAnimator);
        Assert.False(setting.ControlMovePath);
        Assert.Null(setting.BackgroundMusicPlayer);
        // The view fills a settings object of its own, so its cameras and loaders do not end up in
        // the one returned by DefaultRuntimeSetting.Get.
        Assert.NotSame(DefaultRuntimeSetting.Get(), setting);

        // Contexts and controller draw from one counter that runs downwards from the top of the
        // range, so the second call, made through the controller, gives the next lower number.
        Assert.Equal(ulong.MaxValue - 1, contexts.GetIndependentId());
        Assert.Equal(ulong.MaxValue - 2, controller.GetIndependentId());

        // The view's own generator is offered but never drawn from: its next number is the seed's first.
        for (int i = 0; i < 3; i++)
        {
            world.Host.Step();
            controller.EnterFrame();
        }

        // A fresh generator with seed 12345 gives the expected value. A single draw during
        // creation or the three frames would shift the sequence and make the two differ.
        Assert.Equal(FixedRandom.New(12345).Next(), contexts.GetRandom().Next());
    }

    [Fact]
    public void Of_two_controllers_the_later_is_shown_until_it_is_destroyed_whatever_happens_to_the_first()
    {
        using ViewWorld world = ViewWorld.Open();
        ViewController first = world.Controller;
        ViewController second = world.Create();
        Assert.Same(second, ViewController.Instance);

        // Only the controller that Instance points to clears it. Destroying the first leaves the
        // second shown, and destroying the second sets it to null.
        first.Destroy();
        Assert.Same(second, ViewController.Instance);
        second.Destroy();
        Assert.Null(ViewController.Instance);
        Assert.Throws<InvalidOperationException>(second.EnterFrame);
        Assert.Throws<InvalidOperationException>(() => second.EnqueueMessage(new Battle.Com.Context.Message.Service.LogicFrameMessage()));
    }

    [Fact]
    public void Destruction_switches_the_reactive_systems_off_before_the_tear_down_steps_run()
    {
        using ViewWorld world = ViewWorld.Open();
        var reactive = new HealthWatch(world.Contexts);
        var probe = new TearDownProbe(world.Contexts, reactive);
        // The watch is added before the probe, each in a feature of its own, so destruction has to
        // reach both through the nested features.
        world.Controller.Systems!.Add(new Feature().Add(reactive)).Add(new Feature().Add(probe));
        world.Contexts.viewThing.CreateEntity().AddHealthPoint(1, 2);
        // No frame has run since the entity was made, so it is still waiting in the collector.
        // This shows that the collector was active before destruction.
        Assert.Equal(1, reactive.Collected);

        world.Controller.Destroy();
        // Zero means that neither the entity waiting from before nor the one made during the
        // tear-down is in the collector. If tear-down ran before the switch-off, the count would
        // not be zero.
        Assert.Equal((true, 0), (probe.Ran, probe.CollectedAtTearDown));
    }

    [Fact]
    public void View_settings_read_their_members_by_field_name_and_leave_missing_ones_zero_under_any_culture()
    {
        // The text mixes ordinary values with awkward ones: a number written as a string, a vector
        // with an extra w, a colour without b, null for a vector, an unknown nested member and a
        // $type entry. None of them may stop the reading.
        const string json = """
            {
              "AvatarFolder": "Avatars/", "PathHintIntervalInMilliseconds": 250, "LerpSpeed": 7.5, "ModelDyingDuration": "0.75",
              "HUDDamageOffset": { "x": 1, "y": -0.5, "z": 2, "w": 9 }, "AvatarColorOnHurt": { "r": 1, "g": 0.25, "a": 0.5 },
              "AvatarTop": null, "Unknown": { "nested": [1, 2] }, "ThingsTag": null, "$type": "System.IO.File, System.IO"
            }
            """;
        // The culture belongs to the running thread, so it is saved here and put back in the
        // finally block even when an assertion fails.
        CultureInfo saved = CultureInfo.CurrentCulture;
        try
        {
            // German uses a comma for decimals and a point between groups, so "0.75" would read as
            // 75 if the current culture were used.
            foreach (string culture in new[] { "en-US", "de-DE" })
            {
                CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
                BattleViewConfigs configs = BattleViewConfigs.FromJson(json);
                Assert.Equal("Avatars/", configs.AvatarFolder);
                Assert.Equal(250, configs.PathHintIntervalInMilliseconds);
                Assert.Equal((7.5f, 0.75f), (configs.LerpSpeed, configs.ModelDyingDuration));
                Assert.Equal(new Vector3(1, -0.5f, 2), configs.HUDDamageOffset);
                // The missing b becomes 0, while r, g and a keep their given values.
                Assert.Equal(new Color(1, 0.25f, 0, 0.5f), configs.AvatarColorOnHurt);
                // A null for a vector and a colour that is absent altogether both end as the zero
                // value.
                Assert.Equal((default(Vector3), default(Color)), (configs.AvatarTop, configs.AvatarColorDefault));
                Assert.Equal((null, null, 0f), (configs.ThingsTag, configs.SkillFolder, configs.BattleEndDelayClearTime));
            }
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }

        // Valid JSON of the wrong shape is a serialization error, both at the top and inside a
        // member. The text "null" parses but yields no settings, so it raises an ArgumentException
        // instead.
        Assert.Throws<JsonSerializationException>(() => BattleViewConfigs.FromJson("[]"));
        Assert.Throws<JsonSerializationException>(() => BattleViewConfigs.FromJson("""{"HUDHPOffset": [1, 2, 3]}"""));
        Assert.Throws<ArgumentException>(() => BattleViewConfigs.FromJson("null"));
    }

    /// <summary>A new context with the same field values.</summary>
    private static BattleContext Copy(BattleContext context)
    {
        var copy = new BattleContext();
        // Reflection copies the public instance fields, so one added later is included without a
        // change here. The copy is shallow: both contexts refer to the same readers, cameras and
        // services.
        foreach (FieldInfo field in typeof(BattleContext).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            field.SetValue(copy, field.GetValue(context));
        }

        return copy;
    }

    /// <summary>
    /// A reactive system whose pending count can be read from outside. It does nothing with what it
    /// collects, as the tests look only at the collector.
    /// </summary>
    private sealed class HealthWatch(ViewContexts contexts) : ViewReactiveSystem<ViewThingEntity>(contexts, contexts.viewThing)
    {
        /// <summary>
        /// Set when the base class asks for the trigger, so Collected may only be read after that.
        /// </summary>
        private Collector<ViewThingEntity>? _collector;

        public int Collected => _collector!.count;

        protected override Collector<ViewThingEntity> GetTrigger(Context<ViewThingEntity> context) =>
            _collector = context.CreateCollector(ViewThingMatcher.HealthPoint);

        protected override bool Filter(ViewThingEntity entity) => true;

        protected override void OnExecute(List<ViewThingEntity> entities)
        {
        }
    }

    /// <summary>
    /// Runs as an ordinary tear-down step and makes a change that the watch would collect if it
    /// were still switched on.
    /// </summary>
    private sealed class TearDownProbe(ViewContexts contexts, HealthWatch watch) : ViewTearDownSystem(contexts)
    {
        public bool Ran { get; private set; }

        /// <summary>
        /// Starts at -1 so that a probe that never ran cannot be mistaken for one that found an
        /// empty collector.
        /// </summary>
        public int CollectedAtTearDown { get; private set; } = -1;

        public override void TearDown()
        {
            // A change made while tearing down is not collected any more.
            Contexts.viewThing.CreateEntity().AddHealthPoint(3, 4);
            // Read straight after the change above, while the tear-down is still under way. A
            // reading taken after Destroy would not prove the order.
            CollectedAtTearDown = watch.Collected;
            Ran = true;
        }
    }
}
