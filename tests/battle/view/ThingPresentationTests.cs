/*
 * Checks how things look in the view: avatars and their fades, rotation, decorations, shadows,
 * hurt colour and the ways of dying. Thing builds an entity with the components a view needs, and
 * its container and model appear with the next EnterFrame. Two clocks are driven separately:
 * EnterFrame runs the view systems and their countdowns, which follow the battle's time scale,
 * while Host.Step moves engine time by 0.125 s and with it fades, tweens and follow behaviours. A
 * test therefore picks the call that advances what it measures, and the frame counts in the loops
 * follow from the eighth of a second.
 */
using Battle.Com.Constants;
using Battle.Com.Context.Create;
using Battle.Com.Exceptions;
using Battle.View.Thing;
using Game.Battle.Toolset;
using Game.Battle.Toolset.AvatarData;
using nLoom.Lockstep.Core;
using Quarn.Battle.View;
using Battle.Com.Context.Message;
using Battle.View.Base;
using nLoom.Core.Loggers;
using Quarn.LevelEditor.Runtime;
using Quarn.Testing;
using RunaEngine;

namespace Battle.View.Tests;

/// <summary>
/// One test listens to the static log event and the worlds share static state, so the tests must
/// run one at a time.
/// </summary>
[Collection(SerialCollection.Name)]
public class ThingPresentationTests
{
    /// <summary>
    /// The controller is added last, so the child's renderer and materials exist by the time it
    /// starts up. Both are returned because the controller gives the orders and the materials hold
    /// the resulting alpha.
    /// </summary>
    private static (AvatarRenderStateCtrl Ctrl, AvatarMaterials Materials) Avatar()
    {
        var model = new GameObject("model");
        var body = new GameObject("body");
        body.Transform.SetParent(model.Transform, false);
        body.AddComponent<SpriteRenderer>();
        AvatarMaterials materials = body.AddComponent<AvatarMaterials>();
        return (model.AddComponent<AvatarRenderStateCtrl>(), materials);
    }

    /// <summary>
    /// Covers the controller's guard as well as the fade. Outside the alpha state both calls only
    /// warn and change nothing; inside it, alpha falls from 1 by the share of the duration that has
    /// passed.
    /// </summary>
    [Fact]
    public void A_fade_from_full_alpha_runs_linearly_to_zero_and_stays_there_and_only_works_in_the_alpha_state()
    {
        using ViewWorld world = ViewWorld.Open();
        (AvatarRenderStateCtrl ctrl, AvatarMaterials materials) = Avatar();

        var warnings = new List<string>();
        EngineLogHandler onLog = (message, _, type) =>
        {
            if (type == EngineLogType.Warning)
            {
                warnings.Add(message);
            }
        };
        // The event is static and outlives the test, so the handler is taken off in the finally
        // block even when a call throws.
        EngineLog.MessageReceived += onLog;
        try
        {
            ctrl.SetRendererAlpha(0.5f);
            ctrl.FadeOut(1.0f);
        }
        finally
        {
            EngineLog.MessageReceived -= onLog;
        }

        Assert.Equal(["SetRendererAlpha is only enabled in state 'RenderState.Alpha'!", "FadeOut is only enabled in state 'RenderState.Alpha'!"], warnings);
        Assert.Equal((0f, false), (materials.GetAlpha(), materials.IsFadingOut));

        ctrl.SetRenderState(AvatarRenderStateCtrl.RenderState.Alpha);
        ctrl.SetRendererAlpha(1f);
        ctrl.FadeOut(1.0f);
        materials.StepFade(0.25f);
        Assert.Equal(0.75f, materials.GetAlpha());
        // The steps now add up to the full second, and the next one goes past it. Alpha must stop
        // at 0, not go negative, and the fade still counts as running until StopFadingOut.
        materials.StepFade(0.75f);
        materials.StepFade(0.5f);
        Assert.Equal((0f, true), (materials.GetAlpha(), materials.IsFadingOut));

        ctrl.StopFadingOut();
        ctrl.SetRendererAlpha(1f);
        // A zero duration with a zero step must give alpha 0 at once, where a plain division of
        // elapsed time by duration would be 0 / 0.
        ctrl.FadeOut(0f);
        materials.StepFade(0f);
        Assert.Equal(0f, materials.GetAlpha());
        // A value outside the enum is refused with an exception, not ignored.
        Assert.Throws<IndexOutOfRangeException>(() => ctrl.SetRenderState((AvatarRenderStateCtrl.RenderState)5));
    }

    /// <summary>
    /// The don't-save flag belongs on the behaviours alone; on the objects it would keep those from
    /// being saved too. The position offset is added to the target: (1, 2, 3) and (0, 1, 0) give
    /// (1, 3, 3).
    /// </summary>
    [Fact]
    public void Follow_behaviours_mark_only_themselves_unsaved_and_stop_when_their_target_goes()
    {
        using ViewWorld world = ViewWorld.Open();
        var target = new GameObject("target");
        target.Transform.Position = new Vector3(1, 2, 3);
        target.Transform.Rotation = Quaternion.Euler(0, 30, 0);
        var mover = new GameObject("mover");
        var turner = new GameObject("turner");
        SyncPosition position = mover.AddComponent<SyncPosition>();
        SyncRelativeRotation rotation = turner.AddComponent<SyncRelativeRotation>();
        position.SyncWith(target.Transform, new Vector3(0, 1, 0));
        rotation.SyncWith(target.Transform, Quaternion.Identity);
        world.Host.Step();

        Assert.Equal((HideFlags.DontSave, HideFlags.DontSave), (position.HideFlags, rotation.HideFlags));
        Assert.Equal((HideFlags.None, HideFlags.None), (mover.HideFlags, turner.HideFlags));
        Assert.Equal(new Vector3(1, 3, 3), mover.Transform.Position);
        Assert.Equal(target.Transform.Rotation, turner.Transform.Rotation);

        // Destroyed at once, so the next step already runs without a target. The mover must stay
        // where it is and not throw.
        EngineObject.DestroyImmediate(target);
        world.Host.Step();
        Assert.Equal(new Vector3(1, 3, 3), mover.Transform.Position);
    }

    /// <summary>
    /// int.MinValue has bit 31 set and no other, which is the whole mask for a thing that neither
    /// walks nor flies.
    /// </summary>
    [Theory]
    [InlineData(ThingMoveType.None, int.MinValue)]
    public void A_thing_without_land_or_air_movement_ignores_only_the_top_layer_bit(ThingMoveType move, int mask)
    {
        using ViewWorld world = ViewWorld.Open();
        ViewThingEntity thing = world.Contexts.viewThing.CreateEntity();
        thing.AddThingMoveType(move);
        Assert.Equal(mask, ShowAndHideShadowSystem.GetLayerIgnoreMask(thing));
    }

    /// <summary>
    /// The general stands at (1, 0, 2), which is tile 5 × 6 + 2 = 32 of the grid. Tile 0 is also
    /// the answer when there is no field or the position lies off the grid, so a 0 in the tag does
    /// not prove that the thing stands on the first tile.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, UnitTile)]
    public void A_general_gets_its_tag_with_the_tile_under_it_a_monster_off_the_grid_tile_0_and_a_bullet_none(bool field, int tile)
    {
        using ViewWorld world = ViewWorld.Open();
        ViewContexts contexts = world.Contexts;
        if (field)
        {
            contexts.viewBattleState.CreateEntity().AddFieldData(new LevelData(), TileGrids.SixByTen());
        }

        ViewThingEntity general = Thing(contexts, 5, ThingType.General, new GeneralCreateContext { GeneralId = 31 });
        ViewThingEntity monster = Thing(contexts, 7, ThingType.Monster, new MonsterCreateContext { MonsterId = 12 });
        // Moved before the first frame, so the tag is already made from the position off the grid.
        monster.ReplacePosition(new FixedVector(50, 0, 50));
        ViewThingEntity bullet = Thing(contexts, 6, ThingType.Bullet, new ThingCreateContext());
        world.Controller.EnterFrame();

        Assert.Equal("General(5)", general.avatarView.Container.Name);
        var tag = general.avatarView.Container.GetComponent<GeneralAvatarData>()!;
        Assert.Equal((5UL, 31, tile), (tag.EntityId, tag.GeneralId, tag.TileIndex));
        var offGrid = monster.avatarView.Container.GetComponent<MonsterAvatarData>()!;
        Assert.Equal((7UL, 12, 0), (offGrid.EntityId, offGrid.MonsterId, offGrid.TileIndex));
        Assert.Null(bullet.avatarView.Container.GetComponent<AvatarData>());
    }

    /// <summary>
    /// The systems look for the camera behaviour while being built, so a bare camera root fails in
    /// the constructor, before any frame.
    /// </summary>
    [Fact]
    public void Building_the_thing_systems_without_a_camera_behaviour_fails_naming_the_scene()
    {
        using ViewWorld world = ViewWorld.Open();
        world.Context.CameraRoot = new GameObject("Bare");
        var error = Assert.Throws<BattleException>(() => new ThingSystems(world.Contexts));
        Assert.Equal("No camera behaviour in scene: " + Scenes.GetActiveScene().Name, error.Message);
        Assert.Equal("Untitled", Scenes.GetActiveScene().Name);
    }

    /// <summary>
    /// The dying time is 0.5 s. A delay of 0.25 s falls within it and the effect shows; one of 0.75
    /// s would come after the device is gone, so it is warned about and never shown. The count of 1
    /// makes sure the warning does not repeat in each frame.
    /// </summary>
    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0.75f, false)]
    public void A_device_death_effect_shows_after_its_delay_and_one_delayed_past_the_dying_duration_is_warned_once(float delay, bool shows)
    {
        using ViewWorld world = ViewWorld.Open();
        ViewContexts contexts = world.Contexts;
        ViewThingEntity device = Thing(contexts, 9, ThingType.Device, new DeviceCreateContext());
        // After this one engine step, each EnterFrame below takes an eighth of a second off the
        // countdowns without further steps.
        world.Host.Step();
        world.Controller.EnterFrame();
        contexts.viewBattleState.ReplaceTimeScale(FixedPoint.One);
        using var capture = new LogCapture(LogLevelDef.Debug);

        // Half a second of dying: four frames of an eighth.
        device.isAvatarDying = true;
        device.AddAvatarDyingCountingDown(0.5f);
        device.AddDelayPlayDeviceDeadEffect("fx/DeviceDeath", 9, FixedPoint.FromFloat(delay));
        bool shown = false;
        int frames = 0;
        // The flag gathers over the frames because the effect only has to be there in one of them.
        // The limit of ten stops the loop if the device is never removed; four is the expected
        // count.
        while (device.isEnabled && frames < 10)
        {
            world.Controller.EnterFrame();
            frames++;
            shown |= contexts.viewThing.GetEntities().Any(e => e.hasDecorationView && e.decorationAsset.Path == "fx/DeviceDeath");
        }

        const string warning = "Device death effect delayed past the dying duration never shows, id: 9, effect: fx/DeviceDeath";
        Assert.Equal((4, shows), (frames, shown));
        Assert.Equal(shows ? 0 : 1, capture.Entries.Count(e => e.Content.Contains(warning, StringComparison.Ordinal)));
    }

    /// <summary>
    /// The link leads from a scene object back to its entity. It must go with the entity, or the
    /// object would still point at one that has been removed.
    /// </summary>
    [Fact]
    public void Containers_and_decoration_objects_are_linked_to_their_entities_while_shown()
    {
        using ViewWorld world = ViewWorld.Open();
        ViewContexts contexts = world.Contexts;
        ViewThingEntity monster = Thing(contexts, 8, ThingType.Monster, new MonsterCreateContext());
        ViewThingEntity decoration = contexts.viewThing.CreateEntity();
        decoration.AddDecorationOwner(8);
        decoration.AddDecorationAsset("fx/Ring");
        world.Controller.EnterFrame();

        // Kept in a local because the entity is cleaned up before the last check.
        GameObject ring = decoration.decorationView.Value;
        Assert.Same(monster, monster.avatarView.Container.GetLinkedEntity());
        Assert.Same(decoration, ring.GetLinkedEntity());

        decoration.isDestroyed = true;
        world.Controller.EnterFrame();
        Assert.Null(ring.GetLinkedEntity());
    }

    /// <summary>
    /// The decoration is the only entity in the world, so an empty context after one frame shows
    /// that it was removed and not left waiting for its owner.
    /// </summary>
    [Fact]
    public void A_decoration_without_its_owner_is_destroyed()
    {
        using ViewWorld world = ViewWorld.Open();
        ViewThingEntity decoration = world.Contexts.viewThing.CreateEntity();
        decoration.AddDecorationOwner(99);
        decoration.AddDecorationAsset("fx/Ring");
        world.Controller.EnterFrame();
        Assert.Empty(world.Contexts.viewThing.GetEntities());
    }

    /// <summary>
    /// Losing the target starts a countdown of scaled time, after which the general turns to its
    /// stand rotation through a tween. A bullet takes a new rotation directly.
    /// </summary>
    [Fact]
    public void A_general_that_loses_its_target_turns_back_after_two_seconds_of_scaled_time_and_bullets_turn_at_once()
    {
        using ViewWorld world = ViewWorld.Open("""{ "AvatarRotateTime": 0.5, "AnimationTweenDuration": 0.25 }""");
        ViewContexts contexts = world.Contexts;
        ViewThingEntity general = Thing(contexts, 5, ThingType.General, new GeneralCreateContext { StandRotation = 90 });
        general.AddRestoreRotationTime(2);
        general.AddTarget(3);
        ViewThingEntity bullet = Thing(contexts, 6, ThingType.Bullet, new ThingCreateContext());
        world.Host.Step();
        world.Controller.EnterFrame();

        // Stopping time before the target is removed means the countdown starts frozen: after 20
        // frames it must still hold the full 2 s.
        contexts.viewBattleState.ReplaceTimeScale(FixedPoint.Zero);
        general.RemoveTarget();
        for (int i = 0; i < 20; i++)
        {
            world.Controller.EnterFrame();
        }

        Assert.Equal(2f, general.restoreRotationCountingDown.Time.AsFloat());
        contexts.viewBattleState.ReplaceTimeScale(FixedPoint.One);
        // Two seconds are 16 frames of an eighth. After 15 the countdown still exists with 0.125 s
        // left, and the next frame ends it and sets the rotation to 90°.
        for (int i = 0; i < 15; i++)
        {
            world.Controller.EnterFrame();
        }

        Assert.True(general.hasRestoreRotationCountingDown);
        world.Controller.EnterFrame();
        Assert.False(general.hasRestoreRotationCountingDown);
        Assert.Equal(FixedQuaternion.Euler(FixedPoint.Zero, 90, FixedPoint.Zero), general.rotation.Value);
        Assert.Equal(0.5f, general.avatarRotateTime.Value);
        world.Controller.EnterFrame();
        // A new rotation arriving while the model is still turning must replace the running tween,
        // which shows as a different id.
        ulong first = general.avatarRotateTween.TweenId;
        general.ReplaceRotation(FixedQuaternion.identity);
        world.Controller.EnterFrame();
        Assert.NotEqual(first, general.avatarRotateTween.TweenId);

        Quaternion turned = Quaternion.Euler(0, 45, 0);
        bullet.ReplaceRotation(FixedQuaternion.Euler(FixedPoint.Zero, 45, FixedPoint.Zero));
        world.Controller.EnterFrame();
        Assert.False(bullet.hasAvatarRotateTween);
        // Compared by angle, since converting from fixed point to float can leave a tiny
        // difference.
        Assert.True(Quaternion.Angle(turned, bullet.avatarView.ViewObject.Transform.LocalRotation) < 0.01f);
    }

    /// <summary>
    /// The countdown of 0.25 s is two frames at scale one. The frame at scale zero takes nothing
    /// off it, and the thing is removed in the same frame in which the countdown ends.
    /// </summary>
    [Fact]
    public void A_dying_thing_waits_at_time_scale_zero_and_is_removed_when_its_countdown_ends()
    {
        using ViewWorld world = ViewWorld.Open();
        ViewContexts contexts = world.Contexts;
        ViewThingEntity monster = Thing(contexts, 8, ThingType.Monster, new MonsterCreateContext());
        world.Host.Step();
        world.Controller.EnterFrame();
        contexts.viewBattleState.ReplaceTimeScale(FixedPoint.Zero);
        monster.isAvatarDying = true;
        monster.AddAvatarDyingCountingDown(0.25f);
        world.Controller.EnterFrame();
        Assert.True(monster.isEnabled);

        contexts.viewBattleState.ReplaceTimeScale(FixedPoint.One);
        world.Controller.EnterFrame();
        Assert.True(monster.isEnabled);
        world.Controller.EnterFrame();
        Assert.Empty(contexts.viewThing.GetEntities());
    }

    [Fact]
    public void A_decoration_at_a_mount_point_keeps_its_distance_from_the_owner_while_following()
    {
        using ViewWorld world = ViewWorld.Open();
        ViewContexts contexts = world.Contexts;
        ViewThingEntity monster = Thing(contexts, 8, ThingType.Monster, new MonsterCreateContext());
        world.Controller.EnterFrame();
        // Added after the first frame because the model it hangs on does not exist before that.
        var mount = new GameObject("Head");
        mount.Transform.SetParent(monster.avatarView.ViewObject.Transform, false);
        mount.Transform.LocalPosition = new Vector3(0, 2, 0);

        ViewThingEntity decoration = contexts.viewThing.CreateEntity();
        decoration.AddDecorationOwner(8);
        decoration.AddDecorationMountPoint("Head");
        decoration.AddDecorationAsset("fx/Stun");
        world.Controller.EnterFrame();
        // The second frame checks that following keeps the 2 units of height above the owner and
        // does not pull the decoration down to the owner's own position.
        world.Controller.EnterFrame();

        Vector3 expected = monster.avatarView.Container.Transform.Position + new Vector3(0, 2, 0);
        Assert.Equal(expected, decoration.decorationView.Value.Transform.Position);
    }

    /// <summary>
    /// The two systems last 1.5 s and 3 s and play side by side, so the length is the larger of
    /// them, not their sum of 4.5.
    /// </summary>
    [Fact]
    public void An_effects_length_is_its_longest_particle_system()
    {
        using ViewWorld world = ViewWorld.Open();
        GameObject effect = ParticleEffect();
        Assert.Equal(3f, new AddDecorationViewSystem(world.Contexts).GetEffectLength(effect.Transform));
    }

    /// <summary>
    /// NaN in a row means that no shadow is expected. It must be tested with IsNaN, because NaN
    /// compares unequal to everything, itself included.
    /// </summary>
    [Theory]
    [InlineData((int)FieldDef.TileType.Land, 0.02f)]
    [InlineData((int)FieldDef.TileType.Tower, 0.34f)]
    [InlineData((int)FieldDef.TileType.Blocked, 0.34f)]
    [InlineData((int)FieldDef.TileType.Hole, float.NaN)]
    public void A_shadow_sits_low_on_land_raised_over_tower_and_blocked_tiles_and_is_absent_over_holes(int flag, float height)
    {
        using ViewWorld world = ViewWorld.Open("""{ "ShadowPath": "fx/Shadow" }""");
        ViewContexts contexts = world.Contexts;
        // Only the tile under the general gets the type being tested, so the height can come from
        // no other tile.
        ViewThingEntity general = ShadowCaster(contexts, TileGrids.SixByTen(i => i == UnitTile ? flag : 1));
        for (int i = 0; i < 3; i++)
        {
            world.Controller.EnterFrame();
        }

        // Throws if there is more than one shadow, so the frames run above also prove that the
        // shadow is not made again each frame.
        ViewThingEntity? shadow = contexts.viewThing.GetEntities().SingleOrDefault(e => e.isDecorationShadow);
        if (float.IsNaN(height))
        {
            Assert.Equal((null, false), (shadow, general.hasShadowId));
            return;
        }

        Vector3 position = shadow!.decorationView.Value.Transform.Position;
        Vector3 owner = general.avatarView.Container.Transform.Position;
        // The height is compared as a world height, while x and z must match the owner's
        // container.
        Assert.Equal((owner.X, height, owner.Z), (position.X, position.Y, position.Z));
    }

    /// <summary>
    /// One second is eight engine steps. After seven the sprite must still be faintly visible, and
    /// after the eighth its alpha is exactly 0.
    /// </summary>
    [Fact]
    public void A_dying_generals_shadow_fades_out_over_one_second()
    {
        using ViewWorld world = ViewWorld.Open("""{ "ShadowPath": "fx/Shadow" }""");
        // Registered before the shadow is spawned, since a fade can only be read from a shadow
        // that has a sprite.
        var prototype = new GameObject("shadow");
        prototype.AddComponent<SpriteRenderer>();
        world.Pools.Prototypes["fx/Shadow"] = prototype;
        ViewContexts contexts = world.Contexts;
        ViewThingEntity general = ShadowCaster(contexts, TileGrids.SixByTen());
        world.Controller.EnterFrame();
        world.Controller.EnterFrame();
        SpriteRenderer sprite = contexts.viewThing.GetEntities().Single(e => e.isDecorationShadow)
            .decorationView.Value.GetComponentInChildren<SpriteRenderer>()!;

        general.isAvatarDying = true;
        world.Controller.EnterFrame();
        for (int i = 0; i < 7; i++)
        {
            world.Host.Step();
        }

        Assert.InRange(sprite.Color.A, 0.0001f, 0.5f);
        world.Host.Step();
        Assert.Equal(0f, sprite.Color.A);
    }

    /// <summary>
    /// The hurt colour lasts 0.5 s, four steps, and the second hit comes after two. Two steps later
    /// the colour must be gone; had that hit restarted it, only 0.25 s would have passed and both
    /// flags would still be set.
    /// </summary>
    [Fact]
    public void A_second_hit_while_the_hurt_colour_shows_does_not_restart_it()
    {
        using ViewWorld world = ViewWorld.Open("""{ "AvatarHurtDuration": 0.5 }""");
        ViewContexts contexts = world.Contexts;
        ViewThingEntity monster = Thing(contexts, 8, ThingType.Monster, new MonsterCreateContext());
        world.Controller.EnterFrame();

        monster.isAvatarHurting = true;
        world.Controller.EnterFrame();
        float started = monster.avatarHurtingStartTime.Value;
        world.Host.Step();
        world.Host.Step();
        monster.isAvatarHurting = true;
        world.Controller.EnterFrame();
        Assert.Equal((started, true), (monster.avatarHurtingStartTime.Value, monster.isAvatarColorChanged));

        world.Host.Step();
        world.Host.Step();
        world.Controller.EnterFrame();
        Assert.Equal((false, false), (monster.isAvatarHurting, monster.isAvatarColorChanged));
    }

    /// <summary>
    /// The fall lasts 0.5 s, four engine steps: after one the model is partly shrunk, after four
    /// its scale is zero.
    /// </summary>
    [Fact]
    public void A_thing_dropping_into_a_hole_moves_to_the_tile_centre_and_shrinks_to_nothing()
    {
        using ViewWorld world = ViewWorld.Open("""{ "ModelDyingDuration": 0.5 }""");
        ViewContexts contexts = world.Contexts;
        var grid = TileGrids.SixByTen();
        contexts.viewBattleState.CreateEntity().AddFieldData(new LevelData(), grid);
        ViewThingEntity monster = Thing(contexts, 8, ThingType.Monster, new MonsterCreateContext());
        world.Controller.EnterFrame();

        // Tile 4 is not the tile the monster stands on, so the model has to move, and its goal
        // must come from the dying reason and not from its position.
        monster.AddAvatarDyingReason(DeadReason.DropHole, new DropHoleReasonContext { TileIndex = 4 });
        monster.isAvatarDying = true;
        world.Controller.EnterFrame();
        Transform model = monster.avatarView.ViewObject.Transform;
        world.Host.Step();
        Assert.InRange(model.LocalScale.X, 0.0001f, 0.9999f);
        for (int i = 0; i < 3; i++)
        {
            world.Host.Step();
        }

        Assert.Equal(Vector3.Zero, model.LocalScale);
        Assert.True(Vector3.Distance(grid.Tiles[4].FixedCenter.ToRunaVector3(), model.Position) < 1e-4f);
    }

    /// <summary>
    /// A restore time of zero must turn the monster within the frame and leave no countdown behind.
    /// At scale zero such a countdown would gain no time, so one that waited for time to pass would
    /// never end.
    /// </summary>
    [Fact]
    public void A_monster_reaching_a_stay_tile_turns_that_frame_even_at_time_scale_zero()
    {
        using ViewWorld world = ViewWorld.Open();
        ViewContexts contexts = world.Contexts;
        ViewThingEntity monster = Thing(contexts, 8, ThingType.Monster, new MonsterCreateContext());
        monster.AddRestoreRotationTime(FixedPoint.Zero);
        world.Controller.EnterFrame();
        contexts.viewBattleState.ReplaceTimeScale(FixedPoint.Zero);

        monster.AddStayAtTile(3, 90);
        world.Controller.EnterFrame();
        Assert.False(monster.hasRestoreRotationCountingDown);
        Assert.Equal(FixedQuaternion.Euler(FixedPoint.Zero, 90, FixedPoint.Zero), monster.rotation.Value);
    }

    /// <summary>
    /// The clip runs 2 s and the particle systems 1.5 s and 3 s, so the effect lives for 3 s.
    /// </summary>
    [Fact]
    public void An_effect_that_destroys_itself_ends_after_its_longest_particle_system_or_clip()
    {
        using ViewWorld world = ViewWorld.Open();
        GameObject effect = ParticleEffect();
        var clip = new AnimationClip();
        clip.SetCurve("", typeof(Transform), "LocalPosition.X", AnimationCurve.Linear(0, 0, 2, 1));
        effect.AddComponent<Animation>().Clip = clip;
        world.Pools.Prototypes["fx/Burst"] = effect;
        ViewContexts contexts = world.Contexts;
        Thing(contexts, 8, ThingType.Monster, new MonsterCreateContext());
        world.Controller.EnterFrame();

        ViewThingEntity decoration = contexts.viewThing.CreateEntity();
        decoration.AddDecorationOwner(8);
        decoration.AddDecorationAsset("fx/Burst");
        decoration.isAutoDestroyWhenPlayFinished = true;
        world.Controller.EnterFrame();

        // Alive through 3 s of steps (24 eighths), gone in the first frame after: the longest part sets the length.
        for (int i = 0; i < 24; i++)
        {
            world.Host.Step();
        }

        Assert.True(decoration.isEnabled && !decoration.isDestroyed);
        world.Host.Step();
        // Accepts either state, because the entity may be marked as destroyed or already removed
        // at this point.
        Assert.True(!decoration.isEnabled || decoration.isDestroyed);
    }

    /// <summary>
    /// Both decorations fail in the same frame, one for an unknown owner and one for a mount point
    /// its owner's model lacks. Each message must carry the name or id needed to find the faulty
    /// data.
    /// </summary>
    [Fact]
    public void A_missing_owner_or_mount_point_is_logged_with_its_name()
    {
        using ViewWorld world = ViewWorld.Open();
        ViewContexts contexts = world.Contexts;
        Thing(contexts, 8, ThingType.Monster, new MonsterCreateContext());
        world.Controller.EnterFrame();
        using var capture = new LogCapture(LogLevelDef.Debug);

        ViewThingEntity orphan = contexts.viewThing.CreateEntity();
        orphan.AddDecorationOwner(99);
        orphan.AddDecorationAsset("fx/Ring");
        ViewThingEntity mounted = contexts.viewThing.CreateEntity();
        mounted.AddDecorationOwner(8);
        mounted.AddDecorationMountPoint("Hand");
        mounted.AddDecorationAsset("fx/Ring");
        world.Controller.EnterFrame();

        Assert.True(capture.Contains("Decoration owner not found, Id: 99"));
        Assert.True(capture.Contains("Mount point not found: Hand, avatar: " + contexts.viewThing.GetEntityWithId(8)!.avatarView.ViewObject.Name));
    }

    /// <summary>An effect of two particle systems, 1.5 s on the root and 3 s on a child.</summary>
    private static GameObject ParticleEffect()
    {
        var effect = new GameObject("fx");
        effect.AddComponent<ParticleSystem>().Main.Duration = 1.5f;
        var child = new GameObject("child");
        child.Transform.SetParent(effect.Transform, false);
        child.AddComponent<ParticleSystem>().Main.Duration = 3f;
        return effect;
    }

    // The tile the shadow casters stand on: (1, 0, 2) lies in column 2, row 5 of the 6 × 10 grid.
    private const int UnitTile = 32;

    /// <summary>
    /// Sets up the field as well, so callers must not add one of their own. Without the move type
    /// or the shadow flag this would be an ordinary general.
    /// </summary>
    private static ViewThingEntity ShadowCaster(ViewContexts contexts, Battle.Com.Context.Fields.LevelTileInfo grid)
    {
        contexts.viewBattleState.CreateEntity().AddFieldData(new LevelData(), grid);
        ViewThingEntity general = Thing(contexts, 5, ThingType.General, new GeneralCreateContext());
        general.AddThingMoveType(ThingMoveType.Land);
        general.isCastShadow = true;
        return general;
    }

    /// <summary>
    /// Gives each thing the same place, (1, 0, 2), with no rotation; a test that needs another
    /// replaces it before the next frame. Everything but a general uses the monster's asset,
    /// bullets and devices included. The id is what decorations name as their owner, so it must be
    /// unique within a test.
    /// </summary>
    private static ViewThingEntity Thing(ViewContexts contexts, ulong id, ThingType type, ThingCreateContext create)
    {
        ViewThingEntity thing = contexts.viewThing.CreateEntity();
        thing.AddId(id);
        thing.AddThingType(type);
        thing.AddCreateContext(create);
        thing.AddPosition(new FixedVector(1, 0, 2));
        thing.AddRotation(FixedQuaternion.identity);
        thing.AddAvatarAsset(type == ThingType.General ? "avatars/General" : "avatars/Monster");
        return thing;
    }
}
