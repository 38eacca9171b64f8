/*
 * Checks how the battle view handles engine objects and battle data: pooling, tween tracking,
 * scene roots, skill level files, tile lookup, animator states, material overrides and fixed-point
 * conversion. Each test but the last opens its own ViewWorld, prepares its context or objects,
 * steps frames through world.Host and compares the resulting state. Tests that need pools put them
 * into the context, call Create and then ask the controller for its resource loader. The nested
 * classes at the end supply the probes, loaders and mapper that the tests plug in.
 */
using Battle.Com.Configs;
using Battle.Com.Context.Combat;
using Battle.Com.Exceptions;
using Battle.View.Base;
using Battle.View.Constants;
using Battle.View.Field.Utils;
using Battle.View.Utils;
using nLoom.Core.Base;
using nLoom.Core.Behaviours;
using nLoom.Core.Behaviours.Snapshots;
using nLoom.Core.SpawnPools;
using nLoom.Core.SpawnPools.Loaders;
using nLoom.Lockstep.Core;
using Platform.Tween;
using Quarn.SkillEditor.Runtime.Skills;
using Quarn.Testing;
using Quarn.Battle.View;
using RunaEngine;
using LevelData = Battle.Com.Context.Fields.LevelData;
using LevelTileInfo = Battle.Com.Context.Fields.LevelTileInfo;
using Vector3 = RunaEngine.Vector3;
using XlsxConvert.Auto.SkillConf;

namespace Battle.View.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another. These tests need that because they
/// touch static state: GameObjectRoots, Tweens and the EngineLog.MessageReceived event, where
/// parallel tests would see each other's warnings.
/// </summary>
[Collection(SerialCollection.Name)]
public class ResourceTests
{
    [Fact]
    public void Recycling_cleans_a_spawned_object_in_full_and_gives_it_back_to_its_pool()
    {
        using ViewWorld world = ViewWorld.Start();
        var spawnPools = new SpawnPools();
        spawnPools.Create(new AvatarLoaders(), new SpawnPoolsSetting());
        world.Context.SpawnPools = spawnPools;
        world.Create();
        BattleResourceLoader loader = world.Controller.GetResourceLoader();

        GameObject avatar = loader.Spawn("Avatars/Hero")!;
        // Moving the avatar and stepping a frame makes the trail record points. The PositionCount
        // check before Recycle proves there was something to clear.
        avatar.Transform.LocalPosition = new Vector3(1, 2, 3);
        world.Host.Step();
        TrailRenderer trail = avatar.GetComponentInChildren<TrailRenderer>()!;
        ParticleSystem particles = avatar.GetComponent<ParticleSystem>()!;
        particles.Emit(5);
        bool delayedCallRan = false;
        avatar.GetComponent<MethodInvoker>()!.DelayInvoke(0.25f, () => delayedCallRan = true);
        RunningTweensBehaviour tracker = avatar.GetComponent<RunningTweensBehaviour>()!;
        // The two tweens are reachable by different routes: this one has no Target and is known to
        // the tracker, the other was never given to the tracker and is tied to the avatar by its
        // Target. Recycling has to end both.
        TweenProbe tracked = Tweens.Play(new TweenProbe(1f));
        tracker.AddTween(tracked);
        TweenProbe onTransform = Tweens.Play(new TweenProbe(1f) { Target = avatar.Transform });
        Assert.True(trail.PositionCount > 0);

        loader.Recycle(avatar);
        Assert.Equal((0, 0), (trail.PositionCount, particles.ParticleCount));
        // Finished with zero Completions means killed, not run to the end, so recycling fired no
        // OnComplete callback.
        Assert.True(tracked.IsFinished && onTransform.IsFinished);
        Assert.Equal((0, 0, 0), (tracked.Completions, onTransform.Completions, tracker.Count));
        Assert.Equal(Vector3.Zero, avatar.Transform.LocalPosition);
        Assert.Equal(1, spawnPools["Avatars/Hero"]!.Count);
        Assert.False(avatar.ActiveSelf);

        // Four frames of 0.125 s make 0.5 s, twice the delay of 0.25 s, so the call would have run
        // by now had recycling not cancelled it.
        world.Host.Frames(4);
        Assert.False(delayedCallRan);
        Assert.Same(avatar, loader.Spawn("Avatars/Hero"));
    }

    /// <summary>
    /// The stray object gets a parent so that the warning must show the hierarchy path,
    /// Effects/Stray. The step gives the destruction a frame to take effect; the variable still
    /// holds a reference then, and equals null only through the engine type's own equality
    /// operator.
    /// </summary>
    [Fact]
    public void Recycling_an_object_that_no_spawn_pool_made_destroys_it_with_a_warning()
    {
        using ViewWorld world = ViewWorld.Open();
        using var warnings = new EngineWarnings();
        var effects = new GameObject("Effects");
        var stray = new GameObject("Stray");
        stray.Transform.SetParent(effects.Transform);
        world.Controller.GetResourceLoader().Recycle(stray);
        world.Host.Step();
        Assert.True(stray == null);
        Assert.Equal(["Not spawnPool object, force destroy: Effects/Stray"], warnings.Texts);
    }

    /// <summary>
    /// The mapper answers an unknown id with an empty path, which the loader turns into null. This
    /// context has no asset loader, as the direct Load call shows by throwing, so a null from
    /// LoadById("unknown") proves that it stops before it needs one.
    /// </summary>
    [Fact]
    public void Ids_the_mapper_does_not_know_spawn_and_load_nothing()
    {
        using ViewWorld world = ViewWorld.Start();
        var spawnPools = new SpawnPools();
        spawnPools.Create(new AvatarLoaders(), new SpawnPoolsSetting());
        world.Context.SpawnPools = spawnPools;
        world.Context.ResourceMapper = new Mapper();
        world.Create();
        BattleResourceLoader loader = world.Controller.GetResourceLoader();

        Assert.Null(loader.SpawnById("unknown"));
        Assert.Null(loader.LoadById("unknown"));
        Assert.Equal("Avatars/Hero", loader.SpawnById("hero")!.Name);
        Assert.Equal("The battle context gave the view no asset loader (Bundler).", Assert.Throws<InvalidOperationException>(() => loader.Load("x")).Message);
    }

    [Fact]
    public void A_tracked_tween_leaves_the_tracker_before_its_own_callback_runs_once()
    {
        using ViewWorld world = ViewWorld.Open();
        var model = new GameObject("Model");
        RunningTweensBehaviour tracker = model.AddComponent<RunningTweensBehaviour>();
        Assert.Equal(HideFlags.HideAndDontSave, tracker.HideFlags);
        var quick = new TweenProbe(0.25f);
        bool? trackedInCallback = null;
        // Subscribed before the tracker gets the tween, so this callback would still find it
        // tracked if the tracker merely appended its removal to OnComplete. The += keeps the
        // completion counter that the probe's constructor put there.
        quick.OnComplete += () => trackedInCallback = tracker.Contains(quick);
        TweenProbe slow = Tweens.Play(new TweenProbe(1f));
        tracker.AddTween(Tweens.Play(quick));
        tracker.AddTween(slow);

        // Half speed turns each 0.125 s frame into 0.0625 s of tween time. Four frames make 0.25
        // s, which ends quick exactly and leaves the one-second slow at a quarter. The steps are
        // exact binary fractions, so they compare without a tolerance.
        tracker.SetTimeScale(0.5f);
        world.Host.Frames(4);
        Assert.Equal((1, false), (quick.Completions, trackedInCallback));
        Assert.Equal([0.0625f, 0.125f, 0.1875f, 0.25f], slow.Progress);
        Assert.Equal(1, tracker.Count);

        model.KillTween(slow);
        model.KillTween(null);
        Assert.True(slow.IsFinished && !slow.IsComplete);
        Assert.Equal(0, tracker.Count);

        // Without a tracker, the tweens on the object's transform are still killed.
        var bare = new GameObject("Bare");
        TweenProbe moving = Tweens.Play(new TweenProbe(1f) { Target = bare.Transform });
        bare.KillAllTweens(false);
        Assert.True(moving.IsFinished);
        Assert.Equal(0, moving.Completions);
    }

    /// <summary>
    /// Repeated lookups return the same object, yet destroyed ones must not be handed out again;
    /// this is checked for one root and then for the whole parent. Each Destroy is followed by a
    /// step, so the object is gone before the next lookup.
    /// </summary>
    [Fact]
    public void Roots_are_found_once_and_again_after_their_parent_or_themselves_were_destroyed()
    {
        using ViewWorld world = ViewWorld.Start();
        GameObject skills = GameObjectRoots.GetRoot("Skills");
        Assert.Same(skills, GameObjectRoots.GetRoot("Skills"));
        GameObject parent = GameObjectRoots.Parent!;
        Assert.Equal(GameObjectRoots.RootParentName, parent.Name);
        Assert.Same(parent.Transform, skills.Transform.Parent);

        // A root destroyed while cached is made again under the same parent.
        EngineObject.Destroy(skills);
        world.Host.Step();
        GameObject remade = GameObjectRoots.GetRoot("Skills");
        Assert.NotSame(skills, remade);
        Assert.Same(parent.Transform, remade.Transform.Parent);

        // A new scene brings its own parent, whose child is found with its placement kept.
        EngineObject.Destroy(parent);
        world.Host.Step();
        var sceneParent = new GameObject(GameObjectRoots.RootParentName);
        // The offset parent tells local placement from world placement: the authored child keeps
        // its local (0, 1, 0), while the new root Bullets sits exactly on its parent at world (5,
        // 0, 0).
        sceneParent.Transform.Position = new Vector3(5, 0, 0);
        var authored = new GameObject("Skills");
        authored.Transform.SetParent(sceneParent.Transform, false);
        authored.Transform.LocalPosition = new Vector3(0, 1, 0);
        Assert.Same(authored, GameObjectRoots.GetRoot("Skills"));
        Assert.Same(sceneParent, GameObjectRoots.Parent);
        Assert.Equal(new Vector3(0, 1, 0), authored.Transform.LocalPosition);

        GameObject bullets = GameObjectRoots.GetRoot("Bullets");
        Assert.Same(sceneParent.Transform, bullets.Transform.Parent);
        Assert.Equal(new Vector3(5, 0, 0), bullets.Transform.Position);
    }

    /// <summary>
    /// The file name comes from the path in the skill's level 1 row: for level 3, x/y.json becomes
    /// x/y_3.pb, and the level 3 row's own other/z.json is ignored. Level 4 has no row but still
    /// leads to x/y_4.pb; as that file does not exist, the read logs one error and throws.
    /// </summary>
    [Fact]
    public void A_skill_level_file_is_named_by_the_level_1_row_and_a_missing_one_is_an_error()
    {
        ConfigSheetFiles levels = ConfigSheetWriter.Build(ConfigSheets.SkillConfSkillLevel,
        [
            new SkillConf_SkillLevel_Record { SkillId = 5, SkillLevel = 1, SkillConfPath = "x/y.json" },
            new SkillConf_SkillLevel_Record { SkillId = 5, SkillLevel = 3, SkillConfPath = "other/z.json" },
            new SkillConf_SkillLevel_Record { SkillId = 6, SkillLevel = 1, SkillConfPath = "../../y.json" },
        ]);
        using ViewWorld world = ViewWorld.Open("{}", levels);
        world.Files.AddProto<AbstractSkillData>("Assets/Bundles/Data/SkillLevels/x/y_3.pb", new ActiveSkillData { Guid = "strike" });
        ViewContexts contexts = world.Contexts;

        SkillConfData skill = ConfigUtils.ReadSkillConfData(contexts, 5, 3);
        Assert.Equal((5, 3, "strike"), (skill.Id, skill.Level, skill.Guid));
        // Read by path, the same file gives the same Guid, but Id and Level are 0 even though
        // level 3 was passed in.
        SkillConfData byPath = ConfigUtils.ReadSkillConfData(contexts, "x/y.json", 3)!;
        Assert.Equal((0, 0, "strike"), (byPath.Id, byPath.Level, byPath.Guid));

        using var capture = new LogCapture();
        var missing = Assert.Throws<BattleException>(() => ConfigUtils.ReadSkillConfData(contexts, 5, 4));
        Assert.Equal("Read skill data failed, skillId: 5, level: 4", missing.Message);
        Assert.EndsWith("]</color> Skill conf data read failed: Assets/Bundles/Data/SkillLevels/x/y_4.pb",
            Assert.Single(capture.Errors(LogTagDef.SkillLogTag.ToString())));
        Assert.Equal("Read skill data failed, skillId: 9, level: 1", Assert.Throws<BattleException>(() => ConfigUtils.ReadSkillConfData(contexts, 9, 1)).Message);
        // Skill 6 has ../../y.json in its level 1 row. That raises an ArgumentException, and the
        // list of requested files shows that no path with .. was asked for.
        Assert.Throws<ArgumentException>(() => ConfigUtils.ReadSkillConfData(contexts, 6, 1));
        Assert.DoesNotContain(world.Files.Requested, path => path.Contains("..", StringComparison.Ordinal));
    }

    /// <summary>
    /// Takes the lookup through the ways it can come up empty: no field entity, a position beyond
    /// the grid along x or z, a null grid and a grid that cannot be used. Each gives null, but just
    /// the last is reported.
    /// </summary>
    [Fact]
    public void The_tile_under_a_position_is_looked_up_without_ever_throwing()
    {
        using ViewWorld world = ViewWorld.Open();
        ViewContexts contexts = world.Contexts;
        FixedVector inside = FixedVector.FromFloat(-2, 0, -5);
        Assert.Null(FieldTileUtils.GetTileDataByPosition(contexts, inside));

        ViewBattleStateEntity field = contexts.viewBattleState.CreateEntity();
        field.AddFieldData(new LevelData(), TileGrids.SixByTen());
        Assert.Same(field, FieldTileUtils.GetFieldTileDataEntity(contexts));
        using var capture = new LogCapture();
        Assert.Equal(6, FieldTileUtils.GetTileDataByPosition(contexts, inside)!.Index);
        Assert.Null(FieldTileUtils.GetTileDataByPosition(contexts, FixedVector.FromFloat(100, 0, 0)));
        Assert.Null(FieldTileUtils.GetTileDataByPosition(contexts, FixedVector.FromFloat(-2, 0, -9)));
        Assert.Empty(capture.Errors());

        // A null grid gives no tile and adds no entry under the state tag, since the single error
        // expected at the end belongs to the broken grid.
        field.ReplaceFieldData(new LevelData(), null!);
        Assert.Null(FieldTileUtils.GetTileDataByPosition(contexts, inside));

        // A grid without a start position is broken: no tile, and the fault is reported.
        field.ReplaceFieldData(new LevelData(), new LevelTileInfo());
        Assert.Null(FieldTileUtils.GetTileDataByPosition(contexts, inside));
        Assert.Contains("Tile lookup failed", Assert.Single(capture.Errors(LogTagDef.StateLogTag.ToString())), StringComparison.Ordinal);
    }

    /// <summary>
    /// Attack is played first so that the ignored calls have a state to disturb. Playing Idle at
    /// the end shows that the animator still responds, and the empty warning list that unknown
    /// names reach the engine without a complaint.
    /// </summary>
    [Fact]
    public void An_animator_plays_a_base_layer_state_by_name_and_ignores_names_it_lacks()
    {
        using ViewWorld world = ViewWorld.Start();
        var controller = new AnimatorController();
        AnimatorControllerLayer layer = controller.AddLayer("Base Layer");
        layer.AddState("Idle");
        layer.AddState("Attack");
        var go = new GameObject("Model");
        Animator animator = go.AddComponent<Animator>();
        animator.Controller = controller;
        using var warnings = new EngineWarnings();
        go.PlayAnimatorByName("Attack");
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Attack"));
        ViewAnimationUtils.PlayAnimationByName(go, "Jump");
        go.PlayAnimatorByName("");
        go.PlayAnimatorByName(null);
        new GameObject("No animator").PlayAnimatorByName("Attack");
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Attack"));
        ViewAnimationUtils.PlayAnimationByName(go, "Idle");
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Empty(warnings.Texts);
    }

    /// <summary>
    /// MaterialChanger writes 1 in OnFrame while the syncer holds 0.5 for the same property, so
    /// finding 0.5 after the step means the syncer wrote later in the frame. The writes go to the
    /// renderer's own instance: the shared material keeps its Standard shader and 0.
    /// </summary>
    [Fact]
    public void A_material_syncer_overwrites_changes_made_during_the_frame_before_it_is_drawn()
    {
        using ViewWorld world = ViewWorld.Start();
        int alpha = Shader.PropertyToId("_AlphaScale");
        var go = new GameObject("Model");
        MeshRenderer renderer = go.AddComponent<MeshRenderer>();
        var shared = new Material(Shader.Find("Standard")!);
        renderer.SharedMaterial = shared;
        go.AddComponent<MaterialChanger>().Property = alpha;
        MaterialSyncer syncer = go.AddComponent<MaterialSyncer>();
        Assert.Equal(HideFlags.HideInHierarchy | HideFlags.DontSave, syncer.HideFlags);
        syncer.FloatValues[alpha] = 0.5f;
        syncer.Shader = Shader.Find("Unlit/Color");

        world.Host.Step();
        Assert.Equal(0.5f, renderer.Material!.GetFloat(alpha));
        Assert.Equal("Unlit/Color", renderer.Material.Shader.Name);
        Assert.NotSame(shared, renderer.Material);
        Assert.Equal(("Standard", 0f), (shared.Shader.Name, shared.GetFloat(alpha)));
    }

    [Fact]
    public void Fixed_point_geometry_converts_to_floats_and_back_component_by_component()
    {
        var fixedVector = new FixedVector(FixedPoint.FromFloat(1.5f), FixedPoint.FromFloat(-0.25f), FixedPoint.FromFloat(3f));
        Assert.Equal(new Vector3(1.5f, -0.25f, 3f), fixedVector.ToRunaVector3());
        Assert.Equal(fixedVector, new Vector3(1.5f, -0.25f, 3f).ToFixedVector3());
        Assert.Equal(new Vector2(2f, -1f), new FixedVector2(2, -1).ToRunaVector2());
        // A quarter turn about y. Unlike 1.5 or -0.25, 0.70710677 needs many fractional bits, so
        // this checks the precision of the round trip too.
        var rotation = new Quaternion(0f, 0.70710677f, 0f, 0.70710677f);
        FixedQuaternion fixedRotation = rotation.ToFixedQuaternion();
        Assert.Equal(FixedPoint.FromFloat(0.70710677f), fixedRotation.y);
        Assert.Equal(rotation, fixedRotation.ToRunaQuaternion());
    }

    /// <summary>Collects the engine's warnings while it lives.</summary>
    private sealed class EngineWarnings : IDisposable
    {
        /// <summary>
        /// The event is static, so a handler left subscribed would stay alive and collect the
        /// warnings of later tests; hence the using declarations.
        /// </summary>
        public EngineWarnings() => EngineLog.MessageReceived += OnLog;

        public List<string> Texts { get; } = new();

        public void Dispose() => EngineLog.MessageReceived -= OnLog;

        private void OnLog(string text, string stackTrace, EngineLogType type)
        {
            if (type == EngineLogType.Warning)
            {
                Texts.Add(text);
            }
        }
    }

    /// <summary>Records each step's progress and counts completions.</summary>
    private sealed class TweenProbe : Tween
    {
        /// <summary>
        /// The counter is assigned first and tests add theirs with +=, so Completions is already
        /// raised when their callbacks run.
        /// </summary>
        public TweenProbe(float duration)
            : base(duration)
        {
            OnComplete = () => Completions++;
        }

        public List<float> Progress { get; } = [];

        public int Completions { get; private set; }

        protected override void Apply(float progress) => Progress.Add(progress);
    }

    /// <summary>Changes a float of its renderer's material in every frame update, as other presentation code may.</summary>
    private sealed class MaterialChanger : ScriptBehaviour
    {
        public int Property { get; set; }

        /// <summary>
        /// Goes through Material, not SharedMaterial, so the change lands on the renderer's own
        /// instance.
        /// </summary>
        protected override void OnFrame() => GetComponent<Renderer>()!.Material!.SetFloat(Property, 1f);
    }

    private sealed class Mapper : Battle.Interface.IResourceMapper
    {
        public string GetAssetPath(string assetId) => assetId == "hero" ? "Avatars/Hero" : string.Empty;
    }

    private sealed class Snapshots : GameObjectSnapshotSettings
    {
        /// <summary>
        /// Just transforms are recorded, so the trail points and particles that recycling removes
        /// are not cleared by restoring this snapshot.
        /// </summary>
        public override IReadOnlyList<Type?>? SnapshotTypes { get; } = [typeof(TransformSnapshot)];
    }

    /// <summary>
    /// Makes an avatar named after its path: a particle system, a method invoker, a tween tracker and a child with
    /// a trail, its transform recorded by a recursive snapshot.
    /// </summary>
    private sealed class AvatarLoaders : IGameObjectLoaderFactory
    {
        public IGameObjectLoader CreateLoader() => new Loader();

        private sealed class Loader : BaseObject<string>, IGameObjectLoaderFromPath
        {
            private string _path = "";

            /// <summary>
            /// Load takes no argument, so the path has to arrive here before Load is called.
            /// </summary>
            protected override void OnCreate(string path) => _path = path;

            protected override void OnDestroy()
            {
            }

            public GameObject Load()
            {
                var avatar = new GameObject(_path);
                avatar.AddComponent<ParticleSystem>();
                avatar.AddComponent<MethodInvoker>();
                avatar.AddComponent<RunningTweensBehaviour>();
                var trail = new GameObject("Trail");
                trail.AddComponent<TrailRenderer>();
                trail.Transform.SetParent(avatar.Transform, false);
                // Taken last because the snapshot is recursive: the trail child must already be
                // attached, and the settings must already name what to record. The avatar is still
                // at local zero, the position recycling returns it to.
                GameObjectSnapshotRecursiveBehaviour snapshot = avatar.AddComponent<GameObjectSnapshotRecursiveBehaviour>();
                snapshot.SnapshotSettings = DataAsset.Create<Snapshots>();
                snapshot.Take();
                return avatar;
            }

            public LoadAsyncRequest LoadAsync() => throw new NotSupportedException();
        }
    }
}
