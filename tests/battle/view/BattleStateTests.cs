/*
 * Checks how the battle view handles battle-level state: the clean-up after a battle ends, path
 * hints, tile effects and deployment cost effects. Each test starts a ViewWorld with a small JSON
 * configuration, puts messages or entities into it and then drives two clocks by hand. The host's
 * Step and Frames advance engine time and the tweens with it, while Controller.EnterFrame runs one
 * frame of the view itself. Results show in the contexts, the object pools and the captured log,
 * so the order of host and controller calls is part of what a test checks.
 */
using Battle.Com.Constants;
using Battle.Com.Context.Message.State;
using Battle.View.Base;
using Battle.View.Constants;
using nLoom.Lockstep.Core;
using Platform.Tween;
using Quarn.Battle.View;
using Quarn.LevelEditor.Runtime;
using Quarn.LevelEditor.Runtime.Effect;
using Quarn.Testing;
using RunaEngine;

namespace Battle.View.Tests;

/// <summary>
/// The tests work on static state such as Time, Tweens and GameObjectRoots. xUnit does not run
/// classes of one collection in parallel, so no other class in it can move the clock or the roots
/// in the middle of a test.
/// </summary>
[Collection(SerialCollection.Name)]
public class BattleStateTests
{
    [Fact]
    public void With_no_delay_the_end_reset_runs_in_the_ended_messages_frame_and_only_once()
    {
        using ViewWorld world = ViewWorld.Open("""{"BattleEndDelayClearTime": 0}""");
        ViewContexts contexts = world.Contexts;
        ViewSkillEntity skill = contexts.viewSkill.CreateEntity();
        ViewBuffEntity buff = contexts.viewBuff.CreateEntity();
        ViewThingEntity bullet = Thing(contexts, 1, ThingType.Bullet);
        ViewThingEntity monster = Thing(contexts, 2, ThingType.Monster);
        monster.AddAvatarMotion("Run");
        // The component stores only a tween's id, so a real ten-second tween gets id 77 to match,
        // and the reset has to find it by that id.
        Tween turn = Tweens.Play(TransformTweens.MoveTo(new GameObject("model").Transform, Vector3.One, 10f));
        turn.Id = 77;
        monster.AddAvatarRotateTween(77);

        world.Controller.EnqueueMessage(new BattleEndedMessage());
        world.Controller.EnterFrame();
        Assert.True(contexts.viewBattleState.isBattleReset);
        // Marked destroyed, and removed by their groups' cleanup of the same frame.
        Assert.False(skill.isEnabled || buff.isEnabled);
        Assert.Null(contexts.viewThing.GetEntityWithId(1));
        Assert.Equal("BattleIdle", monster.avatarMotion.Value);
        Assert.False(monster.hasAvatarRotateTween);
        // Finished but not complete means killed on the way: no host frame has passed, so the ten
        // seconds cannot have run out.
        Assert.True(turn.IsFinished && !turn.IsComplete);

        // Puts back what the reset cleared. If the reset ran in each frame while the battle stays
        // ended, Run would become BattleIdle again and id 78 would be removed.
        monster.ReplaceAvatarMotion("Run");
        monster.AddAvatarRotateTween(78);
        world.Controller.EnterFrame();
        Assert.Equal("Run", monster.avatarMotion.Value);
        Assert.True(monster.hasAvatarRotateTween);
    }

    [Fact]
    public void During_the_delay_rotation_tweens_are_killed_every_frame_and_the_reset_waits_for_engine_time()
    {
        using ViewWorld world = ViewWorld.Open("""{"BattleEndDelayClearTime": 0.25}""");
        ViewContexts contexts = world.Contexts;
        ViewThingEntity monster = Thing(contexts, 2, ThingType.Monster);
        monster.AddAvatarMotion("Run");
        world.Controller.EnqueueMessage(new BattleEndedMessage());
        // This frame takes in the message, but no engine time has passed since, so the reset still
        // has to wait for the whole 0.25 s.
        world.Controller.EnterFrame();
        Assert.False(contexts.viewBattleState.isBattleReset);

        // A rotation that begins after the end message has to go too. A clean-up done once, when
        // the message arrives, would miss this one.
        monster.AddAvatarRotateTween(5);
        world.Host.Step();
        world.Controller.EnterFrame();
        Assert.False(monster.hasAvatarRotateTween);
        Assert.False(contexts.viewBattleState.isBattleReset);
        // The host steps 0.125 s at a time, as the hint timings below show, so the second step
        // brings the wait to exactly 0.25 s, which is enough. Controller frames alone would not
        // shorten it.
        world.Host.Step();
        world.Controller.EnterFrame();
        Assert.True(contexts.viewBattleState.isBattleReset);
        Assert.Equal("BattleIdle", monster.avatarMotion.Value);
    }

    [Fact]
    public void Hints_run_their_legs_at_the_configured_speed_whatever_the_scale_and_go_back_to_their_pool()
    {
        using ViewWorld world = ViewWorld.Open("""{"PathHintMoveSpeed": 2}""");
        ViewContexts contexts = world.Contexts;
        // A scale of zero would freeze a hint whose speed was multiplied by it, so any movement
        // below shows that the scale is left out.
        contexts.viewBattleState.ReplaceTimeScale(FixedPoint.Zero);
        // At 2 units a second the legs of 2 and 4 units take 1 s and 2 s, which is 8 and 16 host
        // frames of 0.125 s, 24 in all.
        FixedVector[] points = [new(0, 0, 0), new(2, 0, 0), new(2, 0, 4)];
        ViewBattleStateEntity first = Hint(contexts, points, 0);
        ViewBattleStateEntity twin = Hint(contexts, points, 250);
        ViewBattleStateEntity empty = Hint(contexts, [], 0);
        world.Controller.EnterFrame();
        // The twin still waits for its 250 ms, and a hint without points has no path to run, so it
        // stays unlaunched to the end.
        Assert.True(first.isPathHintLaunched && !twin.isPathHintLaunched && !empty.isPathHintLaunched);
        GameObject view = first.pathHintView.Value;
        Assert.Equal(Vector3.Zero, view.Transform.Position);
        Assert.Same(GameObjectRoots.GetRoot("Objects").Transform, view.Transform.Parent);

        // Two frames make up the twin's 0.25 s delay, but its launch needs the controller frame
        // that follows them.
        world.Host.Frames(2);
        world.Controller.EnterFrame();
        Assert.True(twin.isPathHintLaunched);
        Assert.NotEqual(first.tween.Value, twin.tween.Value);
        // These six frames complete the first leg's 8. The next 8 cover 2 of the second leg's 4
        // units, and the last 8 the rest.
        world.Host.Frames(6);
        Assert.Equal(new Vector3(2, 0, 0), view.Transform.Position);
        world.Host.Frames(8);
        Assert.Equal(new Vector3(2, 0, 2), view.Transform.Position);
        world.Host.Frames(8);
        // The end of the tween marks the entity destroyed during the host's frame; hiding the
        // object and returning it to the pool wait for the next EnterFrame.
        Assert.True(first.isDestroyed);
        world.Controller.EnterFrame();
        Assert.False(view.ActiveSelf);
        Assert.Equal(1, world.Pools.Pool("hint").Recycled);
        Assert.False(empty.isPathHintLaunched);

        // Cleared in mid-flight: the twin's object goes back to the pool and its sequence stops moving it.
        GameObject twinView = twin.pathHintView.Value;
        // The twin has run 22 of its 24 frames here, so a sequence that was still alive would move
        // it on during the eight frames below.
        world.Controller.Destroy();
        Vector3 stopped = twinView.Transform.Position;
        world.Host.Frames(8);
        Assert.Equal(stopped, twinView.Transform.Position);
        Assert.Equal(2, world.Pools.Pool("hint").Recycled);
    }

    [Fact]
    public void Tile_effects_sit_on_their_tiles_a_bad_entry_is_skipped_and_a_card_clears_only_its_tiles_effects()
    {
        using ViewWorld world = ViewWorld.Start("""{"TileWeakGuideEffectPath": "fx/Guide"}""");
        var level = new Battle.Com.Context.Fields.LevelData();
        // The grid below has 6 by 10 tiles, so 999 is out of range. It stands between two good
        // entries, and the effect on tile 8 proves that the loop goes on after it.
        level.SceneData.TileEffects.AddRange([
            new TileEffect { TileIndex = 7 }, new TileEffect { TileIndex = 999 }, new TileEffect { TileIndex = 8 }]);
        // The level has to be under its path before Create builds the view, which is why this test
        // calls Start and Create separately instead of Open.
        world.Files.Json[ViewWorld.LevelPath] = level;
        world.Create();
        ViewContexts contexts = world.Contexts;
        // Tile 7 is a tower and tile 8 is not, so the two effects cover both height rules:
        // TowerHeight alone, and the tile's centre plus LandOffset.
        var grid = TileGrids.SixByTen(i => i == 7 ? (int)FieldDef.TileType.Tower : 1);
        using var capture = new LogCapture();
        contexts.viewBattleState.CreateEntity().AddFieldData(level, grid);
        world.Controller.EnterFrame();

        ViewThingEntity[] effects = contexts.viewThing.GetEntities().Where(e => e.hasTileIndex).OrderBy(e => e.tileIndex.TileIndex).ToArray();
        Assert.Equal([7, 8], effects.Select(e => e.tileIndex.TileIndex));
        Assert.Equal(FieldDef.TowerHeight, effects[0].position.Value.y);
        Assert.Equal(grid.Tiles[8].FixedCenter.y + FieldDef.LandOffset, effects[1].position.Value.y);
        Assert.Equal(grid.Tiles[8].FixedCenter.x, effects[1].position.Value.x);
        Assert.All(effects, e => Assert.Equal("fx/Guide", e.avatarAsset.Value));
        Assert.All(effects, e => Assert.True(e.hasAvatarView));
        Assert.Contains(capture.Entries, e => e.Content.Contains("tile index out of range, tile index: 999"));

        ViewBattleStateEntity place = contexts.viewBattleState.CreateEntity();
        place.AddPlaceCardPosition(new FixedVector(500, 0, 500));
        world.Controller.EnterFrame();
        Assert.Contains(capture.Entries, e => e.Content.Contains("Get tile data by position failed"));
        // Moves the same card from a point that matches no tile to the centre of tile 8. The
        // effect there goes back to its pool and the one on tile 7 stays.
        place.ReplacePlaceCardPosition(grid.Tiles[8].FixedCenter);
        world.Controller.EnterFrame();
        Assert.Equal([7], contexts.viewThing.GetEntities().Where(e => e.hasTileIndex).Select(e => e.tileIndex.TileIndex));
        Assert.Equal(1, world.Pools.Pool("fx/Guide").Recycled);
    }

    /// <summary>
    /// The two requests fail at different steps: 99 names no thing, while thing 3 exists but the
    /// configured path leads to no object. Both must be gone after one frame.
    /// </summary>
    [Fact]
    public void A_cost_effect_without_its_thing_or_its_interface_object_is_dropped()
    {
        using ViewWorld world = ViewWorld.Open("""{"DeploymentCostEffectDestinationUIPath": "Nowhere/Cost"}""");
        ViewContexts contexts = world.Contexts;
        using var capture = new LogCapture();
        Thing(contexts, 3, ThingType.General);
        ViewBattleStateEntity missingThing = contexts.viewBattleState.CreateEntity();
        missingThing.AddDeploymentCostEffect(99);
        ViewBattleStateEntity missingUi = contexts.viewBattleState.CreateEntity();
        missingUi.AddDeploymentCostEffect(3);
        world.Controller.EnterFrame();
        Assert.DoesNotContain(contexts.viewBattleState.GetEntities(), e => e.hasDeploymentCostEffect);
        Assert.Contains(capture.Entries, e => e.Content.Contains("Deployment cost effect ui object not found: Nowhere/Cost"));
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(-10f)]
    public void Cost_requests_fly_copies_of_the_prototype_to_the_interface_object_and_one_that_cannot_be_placed_is_dropped(float canvasZ)
    {
        using ViewWorld world = ViewWorld.Open("""
            {"DeploymentCostEffectPath": "fx/Cost", "DeploymentCostEffectDestinationUIPath": "UIRoot/BattleUI/Cost",
             "DeploymentCostEffectMoveDuration": 0.5, "AvatarCenter": {"x": 0, "y": 0, "z": 0}}
            """);
        ViewContexts contexts = world.Contexts;
        // The names of the nested objects spell out the configured path UIRoot/BattleUI/Cost, so a
        // name and the path have to change together.
        var uiCamera = new GameObject("UIRoot");
        uiCamera.AddComponent<Camera>();
        var ui = new GameObject("BattleUI", typeof(RectTransform));
        ui.Transform.SetParent(uiCamera.Transform, false);
        ui.AddComponent<RunaEngine.UI.Canvas>().RenderMode = RunaEngine.UI.RenderMode.WorldSpace;
        // Behind the interface camera no screen point meets the canvas.
        ui.Transform.Position = new Vector3(0, 0, canvasZ);
        new GameObject("Cost", typeof(RectTransform)).Transform.SetParent(ui.Transform, false);
        ViewThingEntity thing = Thing(contexts, 3, ThingType.General);
        // Thing has already added a position, hence the replace. With x and y at 0 the thing
        // projects to (640, 360), the point named in the failure text below.
        thing.ReplacePosition(new FixedVector(0, 0, 5));
        foreach (ViewBattleStateEntity request in (ViewBattleStateEntity[])[contexts.viewBattleState.CreateEntity(), contexts.viewBattleState.CreateEntity()])
        {
            request.AddDeploymentCostEffect(3);
        }

        using var capture = new LogCapture();
        world.Controller.EnterFrame();
        if (canvasZ < 0)
        {
            Assert.Equal(2, capture.Entries.Count(e => e.Content.Contains("Screen point convert failed: (640, 360)")));
            Assert.DoesNotContain(contexts.viewBattleState.GetEntities(), e => e.hasDeploymentCostEffect);
            return;
        }

        Assert.Empty(capture.Entries);
        ViewBattleStateEntity[] flights = contexts.viewBattleState.GetEntities().Where(e => e.hasDeploymentCostEffectView).ToArray();
        Assert.Equal(2, flights.Length);
        Assert.NotEqual(flights[0].tween.Value, flights[1].tween.Value);
        Assert.All(flights, f => Assert.Same(ui.Transform, f.deploymentCostEffectView.Value.Transform.Parent));
        // One spawn for two flights: the pool supplies only the prototype, and the second flight
        // cannot be a pool object of its own.
        Assert.Equal(1, world.Pools.Pool("fx/Cost").Spawned);

        // The configured 0.5 s is 4 frames, so 6 leave a margin. The entities are only marked here
        // and leave the context in the next EnterFrame.
        world.Host.Frames(6);
        Assert.All(flights, f => Assert.True(f.isDestroyed));
        world.Controller.EnterFrame();
        Assert.DoesNotContain(contexts.viewBattleState.GetEntities(), e => e.hasDeploymentCostEffect);
    }

    /// <summary>
    /// The id is the key of a primary index in viewThing, so a test must give each thing a
    /// different one.
    /// </summary>
    private static ViewThingEntity Thing(ViewContexts contexts, ulong id, ThingType type)
    {
        ViewThingEntity thing = contexts.viewThing.CreateEntity();
        thing.AddId(id);
        thing.AddThingType(type);
        thing.AddPosition(FixedVector.zero);
        return thing;
    }

    /// <summary>
    /// The delay counts in milliseconds from the current engine time, so 250 falls due 0.25 s
    /// later. ToList gives each hint its own list, even when two are built from one array.
    /// </summary>
    private static ViewBattleStateEntity Hint(ViewContexts contexts, FixedVector[] points, float delay)
    {
        ViewBattleStateEntity hint = contexts.viewBattleState.CreateEntity();
        hint.AddPathHintAssetPath("hint");
        hint.AddPathHintPoints(points.ToList());
        hint.AddPathHintCreateTime(Time.GameTime);
        hint.AddPathHintDelayTime(delay);
        return hint;
    }
}
