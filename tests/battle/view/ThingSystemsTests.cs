/*
 * Follows things of the view from entity to avatar. Each test builds entities in the viewThing
 * context by hand, runs the controller's systems with one EnterFrame, then reads the outcome from
 * the counting spawn pools, the entity's avatarView or the engine's objects. Nothing is spawned
 * while the components are being added, so whatever a test wants in the first spawn has to be set
 * before EnterFrame.
 */
using Battle.Com.Constants;
using Battle.View.Base;
using Battle.View.Thing;
using nLoom.Lockstep.Core;
using Quarn.Battle.View;
using RunaEngine;

namespace Battle.View.Tests;

[Collection(SerialCollection.Name)]
public class ThingSystemsTests
{
    [Fact]
    public void A_thing_made_and_destroyed_in_one_frame_is_spawned_and_recycled_in_it_with_its_decorations()
    {
        using ViewWorld world = ViewWorld.Open();
        ViewContexts contexts = world.Contexts;
        ViewThingEntity thing = Thing(contexts, 5, "avatars/General");
        ViewThingEntity decoration = contexts.viewThing.CreateEntity();
        decoration.AddDecorationOwner(5);
        decoration.AddDecorationAsset("fx/Ring");
        thing.isDestroyed = true;
        // The decoration is found by its owner id, 5, and is marked at once: no frame has run
        // since the thing was flagged.
        Assert.True(decoration.isDestroyed);
        world.Controller.EnterFrame();

        TestSpawnPools.TestPool pool = world.Pools.Pool("avatars/General");
        // The thing was already flagged before its first frame, yet it still goes through both
        // halves: one spawn and one recycle in a single EnterFrame.
        Assert.Equal((1, 1), (pool.Spawned, pool.Recycled));
        Assert.Empty(contexts.viewThing.GetEntities());
        world.Host.Step();
        Assert.Null(GameObject.Find("DynamicRoots/Things/General(5)"));
    }

    [Fact]
    public void A_spawned_avatar_carries_the_things_name_identity_and_placement_and_tear_down_recycles_what_is_left()
    {
        using ViewWorld world = ViewWorld.Open();
        ViewContexts contexts = world.Contexts;
        ViewThingEntity thing = Thing(contexts, 8, "avatars/Monster");
        thing.AddAvatarContainerOffset(new Vector3(0, 1, 0));
        thing.AddScale(2f);
        world.Controller.EnterFrame();

        GameObject container = thing.avatarView.Container;
        Assert.Equal("Monster(8)", container.Name);
        // The position (1, 0, 2) plus the container offset (0, 1, 0) gives (1, 1, 2); the single
        // scale 2 is used on all three axes.
        Assert.Equal(new Vector3(1, 1, 2), container.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), container.Transform.LocalScale);
        var identity = thing.avatarView.ViewObject.GetComponent<ThingIdentity>()!;
        Assert.Equal((8UL, ThingType.Monster), (identity.Id, identity.ThingType));
        // An entity without a thing type gets this fallback name instead of an exception.
        Assert.Equal("Not A Thing", contexts.viewThing.CreateEntity().GetThingTypeName());

        // The thing is still alive here, so the recycle counted below can only come from the
        // tear-down.
        world.Controller.Destroy();
        Assert.Equal(1, world.Pools.Pool("avatars/Monster").Recycled);
    }

    private static ViewThingEntity Thing(ViewContexts contexts, ulong id, string asset)
    {
        ViewThingEntity thing = contexts.viewThing.CreateEntity();
        thing.AddId(id);
        // The type follows the end of the asset path: "avatars/General" makes a General, any other
        // path a Monster.
        thing.AddThingType(asset.EndsWith("General", StringComparison.Ordinal) ? ThingType.General : ThingType.Monster);
        thing.AddPosition(new FixedVector(1, 0, 2));
        thing.AddRotation(FixedQuaternion.identity);
        thing.AddAvatarAsset(asset);
        return thing;
    }
}
