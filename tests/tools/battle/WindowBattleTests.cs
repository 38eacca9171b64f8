using System.Globalization;
using Battle.Com.Context.Command.Requests;
using Battle.Interface;
using nLoom.Lockstep.Core;
using Battle.Logic;
using Quarn.Battle.Logic;
using Battle.View;
using Battle.View.Base;
using Battle.View.Constants;
using Game.Battle.Toolset;
using nLoom.Core.Loggers;
using nLoom.Core.SpawnPools;
using Quarn.Battle.View;
using Quarn.Testing;
using RunaEngine;
using LogicBattleContext = Battle.Logic.Base.BattleContext;
using ViewBattleContext = Battle.View.Base.BattleContext;

namespace Quarn.Tools.Battle.Tests;

/// <summary>
/// The window battle runs alone: it reads the warnings of the process-wide logger, whose level the runner's and the
/// harness's tests set for their own runs.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowBattleCollection
{
    public const string Name = "window battle";
}

/// <summary>
/// The one-lane sample battle played by the logic and drawn by the view in a hidden window, as the game's host
/// routes it: every rendered frame enters the owed logic frames, hands their messages to the view and runs the view
/// frame before drawing. Avatars are the test shapes. When QUARN_BATTLE_FRAMES names a folder, every 30th frame is
/// written there as raw RGBA (width × height × 4 bytes, the bottom row first) for a person to look at.
/// </summary>
[Collection(WindowBattleCollection.Name)]
public class WindowBattleTests
{
    private const int Width = 1280, Height = 720;

    [WindowFact]
    public void The_one_lane_battle_shows_its_units_following_turning_and_dying_in_the_window()
    {
        var content = ContentDataReader.Open(ContentFolders.Default);
        BattleFile battle = BattleFile.Load(RunnerTests.Battle("one-lane.json"));
        LogicBattleContext logicContext = battle.Context(content);
        string? frames = Environment.GetEnvironmentVariable("QUARN_BATTLE_FRAMES");
        using var log = new LogCapture(LogLevelDef.Warning);

        Engine.Initialize(new EngineOptions
        {
            Window = new WindowOptions { Width = Width, Height = Height, Hidden = true, TargetFrameRate = 0, Title = "sample battle" },
            StartScene = "",
            Audio = false,
            LayerTablePath = Path.Combine(AppContext.BaseDirectory, "settings", "layers.json"),
        });
        try
        {
            var shapes = new ShapeViewSet();
            shapes.Camera.Transform.SetPositionAndRotation(new Vector3(0, 17, -19), Quaternion.Euler(48, 0, 0));
            new GameObject("sun", typeof(Light)).GetComponent<Light>()!.Type = LightType.Directional;

            var logic = new LogicController();
            logic.Create(logicContext);
            var view = new ViewController();
            view.Create(new ViewBattleContext
            {
                BattleId = logicContext.BattleId,
                FrameDeltaInMilliseconds = logicContext.FrameDeltaInMilliseconds,
                ViewConfigsData = ShapeViewSet.Settings,
                DataReader = content,
                ConfigReader = content.Config,
                ObjectPoolManager = logicContext.ObjectPoolManager,
                CameraRoot = shapes.CameraRoot,
                HUDRoot = shapes.HUDRoot,
                SpawnPools = shapes.SpawnPools,
                SceneCamera = shapes.Camera,
                AudioPlayer = shapes.AudioPlayer,
                Bundler = shapes.Bundler,
            });
            var contexts = (ViewContexts)view.GetContexts();

            bool ended = false;
            logic.OnBattleEnded += _ => ended = true;
            var units = new Dictionary<ulong, Seen>();
            Engine.AddFrameCallback(() =>
            {
                // Two logic frames of 33 ms per rendered frame: the battle plays at about four times real time
                // against the window's fixed 60 steps a second, so the test stays short.
                for (int i = 0; i < 2 && !ended; i++)
                {
                    SampleShowTests.EnterFrame(logic, battle);
                }

                while (logic.TryDequeueMessage(out IBattleMessage? message) && message != null)
                {
                    view.EnqueueMessage(message);
                }

                view.EnterFrame();
                foreach (ViewThingEntity thing in contexts.viewThing.GetEntities())
                {
                    if (thing.hasAvatarView && thing.hasId && (thing.isMonster || thing.isGeneral))
                    {
                        Watch(units, thing);
                    }
                }
            });

            // After the end the view runs on for one and a half seconds, so the last deaths finish showing.
            int afterEnd = 0;
            for (int frame = 0; frame < 3000 && afterEnd < 90; frame++)
            {
                if (ended)
                {
                    afterEnd++;
                }

                if (frames != null && frame % 30 == 0)
                {
                    void Save(FrameInfo _) => File.WriteAllBytes(Path.Combine(frames, frame.ToString("D5", CultureInfo.InvariantCulture) + ".rgba"),
                        Engine.Window!.ReadFrameBuffer().Rgba);
                    Engine.Window!.Drawing += Save;
                    Engine.Step(1f / 60f);
                    Engine.Window.Drawing -= Save;
                }
                else
                {
                    Engine.Step(1f / 60f);
                }
            }

            Assert.True(ended, "the battle did not end in the window");
            Seen[] monsters = units.Values.Where(u => u.Monster).ToArray();
            Assert.Equal(2, units.Values.Count(u => !u.Monster));
            Assert.True(monsters.Length >= 20, $"only {monsters.Length} monsters were shown");
            // Following: monster containers walk down the lane after their logic positions.
            Assert.Contains(monsters, u => u.Moved);
            // Turning: the generals' models face the monsters they shoot at.
            Assert.Contains(units.Values, u => !u.Monster && u.Turned);
            // Fading and dying: dying monsters fade out and their containers go when the countdown ends.
            Assert.Contains(monsters, u => u.Faded);
            Seen[] died = monsters.Where(u => u.Dying).ToArray();
            Assert.NotEmpty(died);
            Assert.All(died, u => Assert.False(u.Container, $"the container of monster {u.Id} stayed after its death"));
            // Two thing warnings belong to this set-up, not to a fault: the shape models carry no animator, so every
            // motion request says so, and a hit that reaches the view in the frame its target starts dying is skipped
            // with a warning of its own (how often depends on how the real-time frames fall). Any other fails.
            Assert.Empty(log.Entries
                .Where(e => e.Level >= LogLevelDef.Warning && e.Tag.ToString() == LogTagDef.ThingLogTag.ToString()
                    && !e.Content.Contains("No animator component in view object: Avatars/", StringComparison.Ordinal)
                    && !e.Content.Contains("Avatar is dying, skip changing color on hurt", StringComparison.Ordinal))
                .Select(e => e.Content));
            view.Destroy();
            logic.Destroy();
        }
        finally
        {
            Engine.Shutdown();
        }
    }

    /// <summary>What the window showed of one unit: where its container and model started, and what happened to them.</summary>
    private sealed class Seen(ulong id, bool monster, GameObject container, Vector3 place, Quaternion facing)
    {
        public ulong Id { get; } = id;
        public bool Monster { get; } = monster;
        public GameObject Container { get; } = container;
        public Vector3 Place { get; } = place;
        public Quaternion Facing { get; } = facing;
        public bool Moved { get; set; }
        public bool Turned { get; set; }
        public bool Faded { get; set; }
        public bool Dying { get; set; }
    }

    private static void Watch(Dictionary<ulong, Seen> units, ViewThingEntity thing)
    {
        GameObject container = thing.avatarView.Container;
        Transform model = thing.avatarView.ViewObject.Transform;
        if (!units.TryGetValue(thing.id.Value, out Seen? seen))
        {
            units.Add(thing.id.Value, new Seen(thing.id.Value, thing.isMonster, container, container.Transform.Position, model.Rotation));
            return;
        }

        seen.Moved |= Vector3.Distance(seen.Place, container.Transform.Position) > 1f;
        seen.Turned |= Quaternion.Angle(seen.Facing, model.Rotation) > 10f;
        seen.Dying |= thing.isAvatarDying;
        AvatarMaterials? materials = model.GetComponentInChildren<AvatarMaterials>();
        float alpha = materials != null ? materials.GetAlpha() : 1f;
        seen.Faded |= thing.isAvatarDying && alpha > 0f && alpha < 0.9f;
    }
}
