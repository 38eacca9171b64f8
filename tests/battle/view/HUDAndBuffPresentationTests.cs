/*
 * Checks what the view shows above battle things: health bars, layer counts, damage numbers, skill
 * effect bars and buff effects. The tests open a world, build entities by hand with
 * ThingWithModel, Display and Buff, run frames, and then read widget transforms, fill amounts,
 * entity flags and pool counters. Controller.EnterFrame runs a view frame, Host.Frames advances
 * only the engine, and Frame does one engine step followed by one view frame. The expected counts
 * rest on an engine step of 0.125 seconds. Widgets and effects can be read only after a view frame
 * has followed the creation of their entity.
 */
using Battle.View.Constants;
using Battle.View.HUD.Views;
using nLoom.Lockstep.Core;
using Quarn.Battle.View;
using Quarn.SkillEditor.Runtime.Buffs;
using RunaEngine;
using static Battle.View.Tests.PresentationFixtures;
using RunaEngine.UI;

namespace Battle.View.Tests;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other. That matters here
/// because a test reads scene roots through the static Base.GameObjectRoots.
/// </summary>
[Collection(SerialCollection.Name)]
public class HUDAndBuffPresentationTests
{
    /// <summary>
    /// Puts the top bind point 2 above the container, so an owner at (1, 0, 2) has its bar expected
    /// over (1, 2, 2).
    /// </summary>
    private const string Configs = """{ "AvatarTop": { "x": 0, "y": 2, "z": 0 } }""";

    /// <summary>
    /// A view with a HUD canvas at the origin seen by its own camera, a scene camera looking down at the field, and
    /// widget prototypes: "hud/HP" (fill images "hp" and "midHp"), "hud/Bar" (fill image "Value") and "hud/Number"
    /// (a text, and a legacy animation of half a second).
    /// </summary>
    private static ViewWorld Open()
    {
        // The cameras, the HUD root and the prototypes are put in place between Start and Create,
        // so that they are there when the controller is made.
        ViewWorld world = ViewWorld.Start(Configs);
        // From (0, 10, -10) with a pitch of 45 degrees the camera looks straight at the origin,
        // which keeps the small coordinates used by the tests in front of it.
        world.Context.SceneCamera!.Transform.SetPositionAndRotation(new Vector3(0, 10, -10), Quaternion.Euler(45, 0, 0));
        var hudCamera = new GameObject("HUDCamera").AddComponent<Camera>();
        // Widgets lie in the plane z = 0, so this camera sees them from 500 units away.
        hudCamera.Transform.Position = new Vector3(0, 0, -500);
        world.Context.HUDCamera = hudCamera;
        world.Context.HUDRoot = new GameObject("HUDRoot", typeof(RectTransform), typeof(Canvas));

        var shelf = new GameObject("Prototypes");
        // The prototypes hang under an inactive parent, so they are not active in the scene
        // themselves.
        shelf.SetActive(false);
        world.Pools.Prototypes["hud/HP"] = Widget(shelf, "hud/HP", "hp", "midHp");
        world.Pools.Prototypes["hud/Bar"] = Widget(shelf, "hud/Bar", "Value");
        GameObject number = Widget(shelf, "hud/Number");
        new GameObject("Label", typeof(RectTransform), typeof(Text)).Transform.SetParent(number.Transform, false);
        var clip = new AnimationClip { Name = "pop" };
        // The curve ends at 0.5 seconds, which is four engine steps, and that length decides how
        // long a damage number lives.
        clip.SetCurve("", typeof(Transform), "LocalPosition.X", AnimationCurve.Linear(0, 0, 0.5f, 1));
        number.AddComponent<Animation>().Clip = clip;
        world.Pools.Prototypes["hud/Number"] = number;
        world.Create();
        return world;
    }

    /// <summary>
    /// The image names become child names, and Fill later finds the images by those same names.
    /// </summary>
    private static GameObject Widget(GameObject shelf, string name, params string[] images)
    {
        var widget = new GameObject(name, typeof(RectTransform));
        widget.Transform.SetParent(shelf.Transform, false);
        foreach (string image in images)
        {
            new GameObject(image, typeof(RectTransform), typeof(Image)).Transform.SetParent(widget.Transform, false);
        }

        return widget;
    }



    /// <summary>
    /// The owner is given by id only, and the entity gets no widget here; the next view frame
    /// supplies it. With follows the display tracks its owner's container, and with withOwner it
    /// ends when the owner does.
    /// </summary>
    private static ViewHUDEntity Display(ViewContexts contexts, string asset, ulong owner, Vector3 position, bool follows, bool withOwner)
    {
        ViewHUDEntity entity = contexts.viewHUD.CreateEntity();
        entity.AddHUDAsset(asset);
        entity.AddHUDOwner(owner);
        entity.AddHUDPosition(position);
        entity.AddHUDBindPoint(AvatarBindPointType.Top);
        entity.AddHUDOffset(new Vector3(0, 30, 0));
        entity.isHUDPositionSyncWithOwner = follows;
        entity.isHUDAutoDestroyWithOwner = withOwner;
        return entity;
    }

    /// <summary>Where the HUD camera sees the widget, less its offset, and where the scene camera sees the world point: one screen point.</summary>
    private static void AssertOver(ViewWorld world, ViewHUDEntity display, Vector3 world_point)
    {
        // The offset is applied in HUD space, after the projection, so it has to come off before
        // the two screen points can be compared.
        Vector3 widget = display.hUDView.Value.Transform.Position - display.hUDOffset.Value;
        Vector3 seen = world.Context.HUDCamera!.WorldToScreenPoint(widget);
        Vector3 expected = world.Context.SceneCamera!.WorldToScreenPoint(world_point);
        // The two points come out of different camera projections, so they are compared within a
        // hundredth of a pixel and not for equality.
        Assert.True(MathF.Abs(seen.X - expected.X) < 0.01f && MathF.Abs(seen.Y - expected.Y) < 0.01f, $"{seen} over {expected}");
        Assert.Equal(0f, widget.Z, 3);
    }

    /// <summary>
    /// Needs a display that already has its view, and a child with exactly this name; otherwise the
    /// lookup ends in a null reference.
    /// </summary>
    private static Image Fill(ViewHUDEntity display, string name) => display.hUDView.Value.Transform.Find(name)!.GetComponent<Image>()!;

    [Fact]
    public void A_health_bar_sits_over_its_owners_top_through_both_cameras_and_follows_the_container_while_a_layer_count_stays_put()
    {
        using ViewWorld world = Open();
        ViewContexts contexts = world.Contexts;
        ViewThingEntity owner = ThingWithModel(contexts, 1, new Vector3(1, 0, 2));
        ViewHUDEntity bar = Display(contexts, "hud/HP", 1, new Vector3(1, 0, 2), follows: true, withOwner: true);
        bar.AddHUDHP(80, 100);
        ViewHUDEntity layers = Display(contexts, "hud/Bar", 1, new Vector3(1, 0, 2), follows: false, withOwner: true);
        layers.AddHUDBuffLayerCount(2);
        world.Controller.EnterFrame();

        Assert.Same(world.Context.HUDRoot!.Transform, bar.hUDView.Value.Transform.Parent);
        AssertOver(world, bar, new Vector3(1, 2, 2));
        // Taken before the owner moves, as the reference for the display that does not follow.
        Vector3 stays = layers.hUDView.Value.Transform.Position;

        // Only the container's transform moves and the position stored on the bar entity is left
        // alone, so the bar can reach (-3, 2, 4) only by reading the container.
        owner.avatarView.Container.Transform.Position = new Vector3(-3, 0, 4);
        world.Controller.EnterFrame();
        AssertOver(world, bar, new Vector3(-3, 2, 4));
        Assert.Equal(stays, layers.hUDView.Value.Transform.Position);
    }

    [Fact]
    public void An_owners_destruction_ends_its_bars_that_frame_while_its_damage_number_plays_out()
    {
        using ViewWorld world = Open();
        ViewContexts contexts = world.Contexts;
        ViewThingEntity owner = ThingWithModel(contexts, 1, Vector3.Zero);
        ViewHUDEntity bar = Display(contexts, "hud/HP", 1, Vector3.Zero, follows: true, withOwner: true);
        ViewHUDEntity number = Display(contexts, "hud/Number", 1, Vector3.Zero, follows: false, withOwner: false);
        // This number is not tied to its owner, so the end of its animation is what has to remove
        // it.
        number.isHUDAutoDestroyWhenPlayFinished = true;
        number.AddHUDDamageValue(-35);
        world.Controller.EnterFrame();
        Assert.Equal("-35", number.hUDView.Value.GetComponentInChildren<Text>()!.Value);
        // Fetched while the bar is alive, because the checks after its destruction still need the
        // widget.
        GameObject widget = bar.hUDView.Value.GameObject;

        owner.isDestroyed = true;
        world.Controller.EnterFrame();
        Assert.False(bar.isEnabled);
        // The widget goes back to its pool in the same frame that ends the entity, and its HUDView
        // component is switched off there.
        Assert.Equal(1, world.Pools.Pool("hud/HP").Recycled);
        Assert.False(widget.GetComponent<HUDView>()!.Enabled);
        Assert.True(number.isEnabled);

        // The half-second clip needs about four steps. Eight is an upper bound that keeps a number
        // which never finishes from looping forever.
        for (int i = 0; i < 8 && number.isEnabled; i++)
        {
            Frame(world);
        }

        Assert.False(number.isEnabled);
    }

    [Fact]
    public void A_skill_effect_bar_holds_at_time_scale_zero_and_empties_in_half_its_time_at_scale_two()
    {
        using ViewWorld world = Open();
        ViewContexts contexts = world.Contexts;
        ThingWithModel(contexts, 1, Vector3.Zero);
        ViewHUDEntity bar = Display(contexts, "hud/Bar", 1, Vector3.Zero, follows: true, withOwner: true);
        bar.AddHUDSkillEffectDuration(3f, 3f);
        // The scale is zero before the first frame, so none of the four frames may take time off
        // the bar: 3 of 3 seconds remain and the fill stays 1.
        contexts.viewBattleState.ReplaceTimeScale(FixedPoint.Zero);
        for (int i = 0; i < 4; i++)
        {
            Frame(world);
        }

        Assert.Equal((3f, 1f), (bar.hUDSkillEffectDuration.Current, Fill(bar, "Value").FillAmount));
        // Held now because the entity has lost its bar by the time the final fill is checked.
        Image fill = Fill(bar, "Value");
        contexts.viewBattleState.ReplaceTimeScale(FixedPoint.FromInt(2));
        // At scale two a step takes 0.125 * 2 = 0.25 seconds, so eleven steps take 2.75 and leave
        // 0.25 of the 3 seconds.
        for (int i = 0; i < 11; i++)
        {
            Frame(world);
        }

        Assert.Equal(0.25f, bar.hUDSkillEffectDuration.Current, 5);
        // The twelfth step uses up the rest. Twelve steps are 1.5 seconds of engine time, half of
        // the bar's 3 seconds.
        Frame(world);
        Assert.False(bar.isEnabled);
        Assert.Equal(0f, fill.FillAmount);
    }

    [Fact]
    public void A_health_update_fills_the_bar_at_once_and_restarts_the_delayed_bar_and_an_empty_maximum_reads_zero()
    {
        using ViewWorld world = Open();
        ViewContexts contexts = world.Contexts;
        ThingWithModel(contexts, 1, Vector3.Zero);
        ViewHUDEntity bar = Display(contexts, "hud/HP", 1, Vector3.Zero, follows: true, withOwner: true);
        bar.AddHUDHP(100, 100);
        world.Controller.EnterFrame();
        Image hp = Fill(bar, "hp"), mid = Fill(bar, "midHp");
        Frame(world);

        bar.ReplaceHUDHP(50, 100);
        world.Controller.EnterFrame();
        Assert.Equal(0.5f, hp.FillAmount);
        // Only the engine advances here, so the delayed bar must move without a view frame. Two
        // steps are half of its half second, which leaves it strictly between 1 and 0.5.
        world.Host.Frames(2);
        float between = mid.FillAmount;
        Assert.InRange(between, 0.5f + 1e-3f, 1f - 1e-3f);

        // The second update starts a new half second from where the delayed bar stands.
        bar.ReplaceHUDHP(25, 100);
        world.Controller.EnterFrame();
        Assert.Equal(0.25f, hp.FillAmount);
        // One of the four steps of the new run: the bar has left its old value and not yet reached
        // 0.25.
        world.Host.Frames(1);
        Assert.InRange(mid.FillAmount, 0.25f + 1e-3f, between - 1e-3f);
        // Three steps after the second update. The first run would have ended after two of them,
        // so a bar still short of 0.25 shows that the time was restarted.
        world.Host.Frames(2);
        Assert.NotEqual(0.25f, mid.FillAmount);
        // The fourth step completes the half second, and the bar must land on exactly 0.25.
        world.Host.Frames(1);
        Assert.Equal(0.25f, mid.FillAmount);

        // A plain division would give 0 / 0, which is not a number, so the zero maximum needs its
        // own result.
        bar.ReplaceHUDHP(0, 0);
        world.Controller.EnterFrame();
        Assert.Equal(0f, hp.FillAmount);
    }

    [Fact]
    public void A_top_effect_sits_over_the_models_bounds_and_keeps_its_world_offset_while_the_model_walks_and_turns()
    {
        using ViewWorld world = Open();
        ViewContexts contexts = world.Contexts;
        GameObject cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
        ViewThingEntity carrier = ThingWithModel(contexts, 1, new Vector3(2, 0, 3), cube);
        ViewBuffEntity buff = Buff(contexts, 10, "fx/Shield", BuffEffectBindPoint.Top);
        world.Controller.EnterFrame();
        Transform effect = buff.buffView.Value.Transform;
        Assert.Same(Base.GameObjectRoots.GetRoot(ViewConst.BuffsRootName).Transform, effect.Parent);
        // The unit cube is centred on the container, so its top is at 0.5. The buff's own offset
        // adds 0.5, which gives a height of 1 at x = 2, z = 3.
        Assert.Equal(new Vector3(2, 1, 3), effect.Position);

        carrier.avatarView.Container.Transform.Position = new Vector3(-1, 0, 5);
        // A turn about the vertical axis widens the cube's bounds but moves neither their centre
        // nor their top, so the expected height stays 1.
        cube.Transform.LocalRotation = Quaternion.Euler(0, 45, 0);
        Frame(world);
        Assert.Equal(new Vector3(-1, 1, 5), effect.Position);
    }

    /// <summary>
    /// The owner id is fixed at 1, so a test has to create thing 1 for the effect to attach to. The
    /// offset lifts the effect by 0.5.
    /// </summary>
    private static ViewBuffEntity Buff(ViewContexts contexts, ulong id, string path, BuffEffectBindPoint bind)
    {
        ViewBuffEntity buff = contexts.viewBuff.CreateEntity();
        buff.AddId(id);
        buff.AddBuffOwnerId(1);
        buff.AddBuffEffect(path, bind, new Vector3(0, 0.5f, 0), null, null, null);
        return buff;
    }

    [Fact]
    public void A_buff_without_an_effect_path_shows_nothing_and_tear_down_returns_every_effect_to_its_pool()
    {
        using ViewWorld world = Open();
        ViewContexts contexts = world.Contexts;
        ThingWithModel(contexts, 1, Vector3.Zero);
        // Two buffs with the same path and different bind points draw from one pool, which is why
        // the counts at the end are 2 and 2.
        Buff(contexts, 10, "fx/Shield", BuffEffectBindPoint.Bottom);
        Buff(contexts, 11, "fx/Shield", BuffEffectBindPoint.Center);
        ViewBuffEntity bare = Buff(contexts, 12, "", BuffEffectBindPoint.Top);
        world.Controller.EnterFrame();
        Assert.False(bare.hasBuffView);
        // A buff that never got a view must still leave its context through the destroyed flag.
        bare.isDestroyed = true;
        world.Controller.EnterFrame();
        Assert.False(bare.isEnabled);

        // The two remaining buffs were never flagged as destroyed, so tear-down alone has to
        // return their effects and empty the context.
        world.Controller.Destroy();
        Assert.Equal((2, 2), (world.Pools.Pool("fx/Shield").Spawned, world.Pools.Pool("fx/Shield").Recycled));
        Assert.Empty(contexts.viewBuff.GetEntities());
    }
}
