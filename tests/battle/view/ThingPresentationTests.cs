using Battle.Com.Constants;
using Battle.Com.Context.Create;
using Battle.View.Thing;
using Game.Battle.Toolset;
using Game.Battle.Toolset.AvatarData;
using nLoom.Lockstep.Core;
using Quarn.Battle.View;
using RunaEngine;

namespace Battle.View.Tests;

[Collection(SerialCollection.Name)]
public class ThingPresentationTests
{
    private static (AvatarRenderStateCtrl Ctrl, AvatarMaterials Materials) Avatar()
    {
        var model = new GameObject("model");
        var body = new GameObject("body");
        body.Transform.SetParent(model.Transform, false);
        body.AddComponent<SpriteRenderer>();
        AvatarMaterials materials = body.AddComponent<AvatarMaterials>();
        return (model.AddComponent<AvatarRenderStateCtrl>(), materials);
    }

    [Fact]
    public void A_fade_from_full_alpha_runs_linearly_to_zero_and_stays_there_and_only_works_in_the_alpha_state()
    {
        using ViewWorld world = ViewWorld.Open();
        (AvatarRenderStateCtrl ctrl, AvatarMaterials materials) = Avatar();

        ctrl.SetRendererAlpha(0.5f);
        Assert.Equal(0f, materials.GetAlpha());

        ctrl.SetRenderState(AvatarRenderStateCtrl.RenderState.Alpha);
        ctrl.SetRendererAlpha(1f);
        ctrl.FadeOut(1.0f);
        materials.StepFade(0.25f);
        Assert.Equal(0.75f, materials.GetAlpha());
        materials.StepFade(0.75f);
        materials.StepFade(0.5f);
        Assert.Equal((0f, true), (materials.GetAlpha(), materials.IsFadingOut));

        ctrl.StopFadingOut();
        ctrl.SetRendererAlpha(1f);
        ctrl.FadeOut(0f);
        materials.StepFade(0f);
        Assert.Equal(0f, materials.GetAlpha());
        Assert.Throws<IndexOutOfRangeException>(() => ctrl.SetRenderState((AvatarRenderStateCtrl.RenderState)5));
    }

    [Theory]
    [InlineData(ThingMoveType.None, int.MinValue)]
    public void A_thing_without_land_or_air_movement_ignores_only_the_top_layer_bit(ThingMoveType move, int mask)
    {
        using ViewWorld world = ViewWorld.Open();
        ViewThingEntity thing = world.Contexts.viewThing.CreateEntity();
        thing.AddThingMoveType(move);
        Assert.Equal(mask, ShowAndHideShadowSystem.GetLayerIgnoreMask(thing));
    }

    [Fact]
    public void A_general_gets_its_tag_and_a_bullet_none()
    {
        using ViewWorld world = ViewWorld.Open();
        ViewContexts contexts = world.Contexts;
        ViewThingEntity general = Thing(contexts, 5, ThingType.General, new GeneralCreateContext { GeneralId = 31 });
        ViewThingEntity bullet = Thing(contexts, 6, ThingType.Bullet, new ThingCreateContext());
        world.Controller.EnterFrame();

        Assert.Equal("General(5)", general.avatarView.Container.Name);
        var tag = general.avatarView.Container.GetComponent<GeneralAvatarData>()!;
        Assert.Equal((5UL, 31, 0), (tag.EntityId, tag.GeneralId, tag.TileIndex));
        Assert.Null(bullet.avatarView.Container.GetComponent<AvatarData>());
    }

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

        contexts.viewBattleState.ReplaceTimeScale(FixedPoint.Zero);
        general.RemoveTarget();
        for (int i = 0; i < 20; i++)
        {
            world.Controller.EnterFrame();
        }

        Assert.Equal(2f, general.restoreRotationCountingDown.Time.AsFloat());
        contexts.viewBattleState.ReplaceTimeScale(FixedPoint.One);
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
        ulong first = general.avatarRotateTween.TweenId;
        general.ReplaceRotation(FixedQuaternion.identity);
        world.Controller.EnterFrame();
        Assert.NotEqual(first, general.avatarRotateTween.TweenId);

        Quaternion turned = Quaternion.Euler(0, 45, 0);
        bullet.ReplaceRotation(FixedQuaternion.Euler(FixedPoint.Zero, 45, FixedPoint.Zero));
        world.Controller.EnterFrame();
        Assert.False(bullet.hasAvatarRotateTween);
        Assert.True(Quaternion.Angle(turned, bullet.avatarView.ViewObject.Transform.LocalRotation) < 0.01f);
    }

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
        var mount = new GameObject("Head");
        mount.Transform.SetParent(monster.avatarView.ViewObject.Transform, false);
        mount.Transform.LocalPosition = new Vector3(0, 2, 0);

        ViewThingEntity decoration = contexts.viewThing.CreateEntity();
        decoration.AddDecorationOwner(8);
        decoration.AddDecorationMountPoint("Head");
        decoration.AddDecorationAsset("fx/Stun");
        world.Controller.EnterFrame();
        world.Controller.EnterFrame();

        Vector3 expected = monster.avatarView.Container.Transform.Position + new Vector3(0, 2, 0);
        Assert.Equal(expected, decoration.decorationView.Value.Transform.Position);
    }

    [Fact]
    public void An_effects_length_is_its_longest_particle_system()
    {
        using ViewWorld world = ViewWorld.Open();
        var effect = new GameObject("fx");
        effect.AddComponent<ParticleSystem>().Main.Duration = 1.5f;
        var child = new GameObject("child");
        child.Transform.SetParent(effect.Transform, false);
        child.AddComponent<ParticleSystem>().Main.Duration = 3f;
        Assert.Equal(3f, new AddDecorationViewSystem(world.Contexts).GetEffectLength(effect.Transform));
    }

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
