/*
 * Times a battle scene whose entities are written straight into the view's contexts. Setup creates
 * the units, runs one view frame so that they get their avatars, attaches widgets, casts and
 * buffs, and plays 60 engine frames before anything is measured. From then on a callback inside
 * the engine's frame moves the units and runs the controller's frame, which is the path
 * Window_frame takes; the other benchmark calls Move and the picked groups itself. The nested
 * loader factory feeds the spawn pools: it builds HUD widgets in code and passes other paths on to
 * the shape loaders.
 */
using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Create;
using Battle.View;
using Battle.View.Base;
using Battle.View.Buff;
using Battle.View.Constants;
using Battle.View.HUD;
using Battle.View.Skill;
using BenchmarkDotNet.Attributes;
using Quarn.Bench.Engine;
using nLoom.Core.Base;
using nLoom.Core.SpawnPools;
using nLoom.Core.SpawnPools.Loaders;
using nLoom.Dorvi.Runtime;
using nLoom.Lockstep.Core;
using Quarn.Battle.View;
using Quarn.SkillEditor.Runtime.Buffs;
using Quarn.SkillEditor.Runtime.Skills;
using Quarn.Testing;
using RunaEngine;
using RunaEngine.UI;
using Vector3 = RunaEngine.Vector3;

namespace Quarn.Bench.View;

/// <summary>
/// 200 monsters walking in circles, each with a health bar following it through the scene and HUD cameras; 40 of
/// them cast a looping skill sequence, 60 carry a buff effect, 20 show a skill-effect bar counting down, and 30
/// damage numbers play over them, in a hidden 1280 × 720 window. <see cref="Window_frame"/> is a whole engine frame (the view frame, the sequences, drawing,
/// present, unpaced); <see cref="Skill_HUD_and_buff_systems"/> is one execute and cleanup of those three groups.
/// Goals: 16.7 ms per window frame, 2 ms for the three groups, nothing allocated once the pools have grown.
/// Needs a display (run under xvfb-run).
/// </summary>
[MemoryDiagnoser]
public class PresentationFrameBenchmarks
{
    /// <summary>
    /// The counts below must not exceed Units, because owners are derived from the loop index: a
    /// widget with index 200 would read past the end of _units, and a buff with index 200 would
    /// name owner id 0.
    /// </summary>
    private const int Units = 200;
    private const int Casts = 40;
    private const int Buffs = 60;
    private const int Numbers = 30;
    private const int EffectBars = 20;

    private ViewController _controller = null!;
    private ViewContexts _contexts = null!;
    private Feature[] _groups = null!;
    private readonly ViewThingEntity[] _units = new ViewThingEntity[Units];
    /// <summary>
    /// Lets the engine's frame callback drive the view. It stays false while Setup creates entities
    /// and calls EnterFrame by hand, and is true from the warm-up on.
    /// </summary>
    private bool _inFrame;
    private readonly WindowFrameSplit _split = new();

    [GlobalSetup]
    public void Setup()
    {
        _controller = WindowViewBench.Open(
            "presentation benchmark",
            """{ "AvatarTop": { "x": 0, "y": 1.2, "z": 0 }, "HUDFolder": "hud/", "HUDHPPath": "HP", "HUDDamagePath": "Number" }""",
            new WidgetLoaderFactory(),
            context =>
            {
                // Open has already put a bare HUDRoot into the context; this one replaces it
                // before the controller is created, so that the widgets get a canvas to be drawn
                // on.
                context.HUDRoot = new GameObject("HUDRoot", typeof(RectTransform), typeof(Canvas));
                context.HUDRoot.GetComponent<Canvas>()!.RenderMode = RenderMode.ScreenSpaceOverlay;
                context.Bundler = SequenceAssets();
            });
        _contexts = (ViewContexts)_controller.GetContexts();
        // Picked once into an array, in the order the controller holds its members, so the
        // measured method loops over the groups without running a query.
        _groups = _controller.Systems!.Members.OfType<Feature>().Where(g => g is SkillSystems or HUDSystems or BuffSystems).ToArray();

        for (int i = 0; i < Units; i++)
        {
            ViewThingEntity unit = _contexts.viewThing.CreateEntity();
            // Ids start at 1, so unit i has id i + 1; the widgets, casts and buffs below name
            // their owners by that rule.
            unit.AddId((ulong)(i + 1));
            unit.AddThingType(ThingType.Monster);
            unit.AddCreateContext(new MonsterCreateContext());
            unit.AddPosition(ThingFrameBenchmarks.Place(i, 0));
            unit.AddRotation(FixedQuaternion.identity);
            unit.AddAvatarAsset("avatars/Monster");
            unit.AddThingMoveType(ThingMoveType.Land);
            _units[i] = unit;
        }

        // Nothing in Setup adds avatarView, yet Widget reads it from the owner, so this frame has
        // to run before the first widget is made.
        _controller.EnterFrame();
        BattleViewConfigs configs = _controller.GetViewConfigs();
        for (int i = 0; i < Units; i++)
        {
            ViewHUDEntity bar = Widget("hud/HP", i, configs);
            // Health runs from 60 to 99 of 100 and repeats after 40 units: unit 0 gets 60, unit 39
            // gets 99, unit 40 gets 60 again. No bar starts full or empty.
            bar.AddHUDHP(60 + (i % 40), 100);
            bar.isHUDAutoDestroyWithOwner = true;
            bar.isHUDPositionSyncWithOwner = true;
        }

        for (int i = 0; i < Numbers; i++)
        {
            ViewHUDEntity number = Widget("hud/Number", i, configs);
            number.AddHUDDamageValue(-10 - i);
            number.isHUDAutoDestroyWhenPlayFinished = true;
        }

        // Skill-effect bars count down and look their fill up on every frame.
        for (int i = 0; i < EffectBars; i++)
        {
            ViewHUDEntity bar = Widget("hud/Effect", i, configs);
            // A countdown of a million is far longer than the warm-up needs, so the bars are still
            // there when they are counted.
            bar.AddHUDSkillEffectDuration(1e6f, 1e6f);
            bar.isHUDAutoDestroyWithOwner = true;
            bar.isHUDPositionSyncWithOwner = true;
        }

        var skill = new SkillConfData { RawSkillData = new ActiveSkillData { Guid = "bench" } };
        for (int i = 0; i < Casts; i++)
        {
            ViewSkillEntity cast = _contexts.viewSkill.CreateEntity();
            cast.AddSkillCastContext((ulong)(i + 1), 0, skill);
            cast.AddSkillCastSpeedScale(FixedPoint.One);
            // Cast i belongs to the unit with id i + 1, so ids 1 to 40 cast, and they all share
            // the one skill object made above.
            cast.AddSkillCasterId((ulong)(i + 1));
            cast.AddSkillContinuousSequence("skills/Loop", 1e6f, true);
        }

        for (int i = 0; i < Buffs; i++)
        {
            ViewBuffEntity buff = _contexts.viewBuff.CreateEntity();
            buff.AddId((ulong)(i + 1));
            // Owners are counted from the end: buff 0 goes to id 200 and buff 59 to id 141. With
            // casters at 1 to 40, no unit carries both a cast and a buff.
            buff.AddBuffOwnerId((ulong)(Units - i));
            buff.AddBuffEffect("fx/Buff", BuffEffectBindPoint.Top, new Vector3(0, 0.3f, 0), null, null, null);
        }

        RunaEngine.Engine.AddFrameCallback(() =>
        {
            if (_inFrame)
            {
                // Positions are replaced before EnterFrame, so the view works on the new places
                // within the same engine frame.
                Move();
                _controller.EnterFrame();
            }
        });

        // The first frames spawn the objects, upload meshes and shaders and grow every list to its size.
        _inFrame = true;
        for (int i = 0; i < 60; i++)
        {
            RunaEngine.Engine.Frame();
        }

        // An entity counts when its view exists as well as its data, so the printed line shows
        // what was spawned, not what was asked for.
        int bars = 0, numbers = 0, sequences = 0, effects = 0, effectBars = 0;
        foreach (ViewHUDEntity e in _contexts.viewHUD.GetEntities())
        {
            bars += e.hasHUDHP && e.hasHUDView ? 1 : 0;
            effectBars += e.hasHUDSkillEffectDuration && e.hasHUDView ? 1 : 0;
            numbers += e.hasHUDDamageValue && e.hasHUDView ? 1 : 0;
        }

        foreach (ViewSkillEntity e in _contexts.viewSkill.GetEntities())
        {
            // The view is tested first because a cast without one has no sequence to ask; a
            // sequence that has stopped counts as 0.
            sequences += e.hasSkillView && e.skillView.Value.GetComponent<FSequence>()!.IsPlaying ? 1 : 0;
        }

        foreach (ViewBuffEntity e in _contexts.viewBuff.GetEntities())
        {
            effects += e.hasBuffView ? 1 : 0;
        }

        Console.WriteLine($"// health bars {bars}, skill-effect bars {effectBars}, damage numbers {numbers}, running sequences {sequences}, buff effects {effects}, draw calls per frame: {RunaEngine.Engine.Window!.LastFrameBatches}");
    }

    /// <summary>Sequence assets made in code: every path is an empty sequence of one second.</summary>
    private static PrototypeBundler SequenceAssets()
    {
        // The parent is switched off before the prototype goes under it, so the prototype is
        // inactive in the scene while its own active flag stays on.
        var shelf = new GameObject("Prototypes");
        shelf.SetActive(false);
        var prototype = new GameObject("sequence");
        prototype.Transform.SetParent(shelf.Transform, false);
        FSequence.CreateSequence(prototype).Length = 60;
        return new PrototypeBundler { Fallback = prototype };
    }

    /// <summary>
    /// Creates what all widgets share; the caller then adds the value and flags that make it a bar
    /// or a number. The unit's index becomes the owner id (0 gives 1), and the start position is
    /// read from the owner's avatar container, which must exist by now.
    /// </summary>
    private ViewHUDEntity Widget(string asset, int unit, BattleViewConfigs configs)
    {
        ViewHUDEntity widget = _contexts.viewHUD.CreateEntity();
        widget.AddHUDAsset(asset);
        widget.AddHUDOwner((ulong)(unit + 1));
        widget.AddHUDPosition(_units[unit].avatarView.Container.Transform.Position);
        widget.AddHUDBindPoint(AvatarBindPointType.Top);
        widget.AddHUDOffset(new Vector3(0, 12, 0));
        return widget;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine(_split.Report());
        // The controller goes while the engine is still running, since the objects it tears down
        // belong to the engine.
        _controller.Destroy();
        RunaEngine.Engine.Shutdown();
    }

    /// <summary>
    /// Move is not called here: the callback registered in Setup does it inside the engine's frame.
    /// </summary>
    [Benchmark]
    public bool Window_frame() => _split.Frame();

    [Benchmark]
    public void Skill_HUD_and_buff_systems()
    {
        Move();
        foreach (Feature group in _groups)
        {
            group.Execute();
        }

        // Cleanup waits until all the groups have executed, so what one group leaves for the
        // cleanup phase can still be read by those after it.
        foreach (Feature group in _groups)
        {
            group.Cleanup();
        }
    }

    /// <summary>
    /// Places each unit by the engine's frame count. Place repeats after 240 frames, so frame 250
    /// gives the same points as frame 10 and a growing count never carries a unit off its circle.
    /// </summary>
    private void Move()
    {
        int frame = Time.FrameCount;
        for (int i = 0; i < Units; i++)
        {
            _units[i].ReplacePosition(ThingFrameBenchmarks.Place(i, frame));
        }
    }

    /// <summary>A health bar (two fill images), a damage number (a text with a long animation) and, for every other path, the thing benchmark's shapes.</summary>
    private sealed class WidgetLoaderFactory : IGameObjectLoaderFactory
    {
        private readonly ShapeLoaderFactory _shapes = new("avatars/");

        public IGameObjectLoader CreateLoader() => new Loader(_shapes);

        private sealed class Loader(ShapeLoaderFactory shapes) : BaseObject<string>, IGameObjectLoaderFromPath
        {
            private string _path = "";
            private IGameObjectLoaderFromPath? _shape;

            protected override void OnCreate(string path)
            {
                _path = path;
                // For a path such as avatars/Monster or fx/Buff an inner loader is created with
                // the same path, and Load hands over to it because _shape is set. For hud/HP
                // _shape stays null and Load builds the widget itself.
                if (!path.StartsWith("hud/", StringComparison.Ordinal))
                {
                    _shape = (IGameObjectLoaderFromPath)shapes.CreateLoader();
                    ((BaseObject<string>)_shape).Create(path);
                }
            }

            protected override void OnDestroy()
            {
            }

            public GameObject? Load()
            {
                if (_shape != null)
                {
                    return _shape.Load();
                }

                var widget = new GameObject(_path, typeof(RectTransform));
                if (_path is "hud/HP" or "hud/Effect")
                {
                    // A health bar gets midHp first, so that hp, the later sibling, is drawn over
                    // it; a skill-effect bar gets the single image Value.
                    foreach (string name in _path == "hud/HP" ? new[] { "midHp", "hp" } : new[] { "Value" })
                    {
                        var fill = new GameObject(name, typeof(RectTransform), typeof(Image));
                        fill.Transform.SetParent(widget.Transform, false);
                        ((RectTransform)fill.Transform).SizeDelta = new Vector2(40, 5);
                        Image image = fill.GetComponent<Image>()!;
                        image.Type = ImageType.Filled;
                        image.Color = name == "midHp" ? Color.Red : Color.Green;
                    }
                }
                else
                {
                    var label = new GameObject("Label", typeof(RectTransform), typeof(Text));
                    label.Transform.SetParent(widget.Transform, false);
                    var clip = new AnimationClip { Name = "float" };
                    // The curve's path must equal the child's name, as it is resolved from the
                    // object that holds the Animation. The label rises from 0 to 30 by time 1000,
                    // so at time 100 it is 3 up; the long clip puts off the end of play, at which
                    // the numbers are destroyed.
                    clip.SetCurve("Label", typeof(Transform), "LocalPosition.Y", AnimationCurve.Linear(0, 0, 1000, 30));
                    widget.AddComponent<Animation>().Clip = clip;
                }

                return widget;
            }

            public LoadAsyncRequest LoadAsync() => throw new NotSupportedException("the benchmark loads synchronously");
        }
    }
}
