/*
 * Tests the view's entity contexts directly: unique components and flags, index lookups, groups
 * and matchers. Each test builds its own Contexts with no engine or controller, so the roots share
 * nothing but their matchers. Members are set through the context and read back through the entity
 * that holds them, or the other way round, because many of the checks turn on which entity object
 * comes back.
 */
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.View;

namespace Battle.View.Tests;

public class ContextTests
{
    [Fact]
    public void A_unique_component_is_set_once_replaced_in_place_and_removed_with_its_entity()
    {
        ViewBattleStateContext state = new Contexts().viewBattleState;
        ViewBattleStateEntity entity = state.SetTimeScale(FixedPoint.One);

        // A second Set throws although the value differs. Set only accepts an absent component,
        // and Replace is the call for changing one.
        var error = Assert.ThrowsAny<EcsException>(() => state.SetTimeScale(FixedPoint.Half));
        Assert.Equal(
            "Could not set TimeScale!\nViewBattleState already has an entity with Battle.View.BattleState.Component.TimeScaleComponent!",
            error.message);
        Assert.Equal("You should check if the context already has a timeScaleEntity before setting it or use context.ReplaceTimeScale().", error.hint);
        // The two lower-case members hold the halves of the text, and the standard Message joins
        // them with a newline.
        Assert.Equal(error.message + "\n" + error.hint, error.Message);

        // Replace writes to the entity already there, so a reference held from the first Set stays
        // valid and the context still has one entity.
        state.ReplaceTimeScale(FixedPoint.Half);
        Assert.Same(entity, state.timeScaleEntity);
        Assert.Equal(FixedPoint.Half, state.timeScale.Scale);
        Assert.Single(state.GetEntities());

        // Paused lives on the time-scale entity, set through the entity's own accessor.
        entity.isPaused = true;
        Assert.Same(entity, state.pausedEntity);
        // Removing a unique component destroys its whole entity. Paused sits on that same entity
        // and so is lost with it.
        state.RemoveTimeScale();
        Assert.False(entity.isEnabled);
        Assert.False(state.isPaused);
        Assert.Throws<SingleEntityException>(() => state.RemoveTimeScale());

        // A first Replace makes the entity.
        state.ReplaceTimeScale(FixedPoint.Zero);
        Assert.True(state.hasTimeScale);
    }

    [Fact]
    public void A_unique_flag_makes_one_entity_and_false_destroys_it_with_all_it_holds()
    {
        ViewBattleStateContext state = new Contexts().viewBattleState;
        state.isBattleEnded = true;
        ViewBattleStateEntity ended = state.battleEndedEntity!;
        // Setting a flag that is already true is a no-op. A second entity here would break the
        // Single check below.
        state.isBattleEnded = true;
        Assert.Same(ended, Assert.Single(state.GetEntities()));

        // BattleEnded and BattleEndTime are two entities, each made by its own member.
        state.SetBattleEndTime(12.5f);
        Assert.NotSame(ended, state.battleEndTimeEntity);

        // The tween is put on the flag's entity so that its group, empty after the flag goes
        // false, shows that other components die with it.
        ended.AddTween(7);
        state.isBattleEnded = false;
        Assert.False(ended.isEnabled);
        Assert.Empty(state.GetGroup(ViewBattleStateMatcher.Tween).GetEntities());
        Assert.Null(state.battleEndedEntity);
        Assert.Equal(12.5f, state.battleEndTime.Value);
    }

    [Fact]
    public void Index_lookups_follow_their_components_within_one_context()
    {
        var root = new Contexts();
        ViewHUDContext hud = root.viewHUD;

        // Asking for an owner nobody has yet gives an empty set, not null. The set is live: the
        // same object later contains the bar, so callers may keep it.
        IReadOnlyEntitySet<ViewHUDEntity> displays = hud.GetEntitiesWithHUDOwner(42);
        Assert.Equal(0, displays.count);
        ViewHUDEntity bar = hud.CreateEntity();
        bar.AddHUDOwner(42);
        Assert.Same(displays, hud.GetEntitiesWithHUDOwner(42));
        Assert.True(displays.Contains(bar));

        Assert.Null(root.viewThing.GetEntityWithId(5));
        ViewThingEntity thing = root.viewThing.CreateEntity();
        thing.AddId(5);
        Assert.Same(thing, root.viewThing.GetEntityWithId(5));
        // This index allows one entity per key, so the second AddId(5) throws as the component is
        // added.
        Assert.Throws<DuplicateKeyException>(() => root.viewThing.CreateEntity().AddId(5));

        // The same id in another context is another key space.
        bar.AddId(5);
        Assert.Same(bar, hud.GetEntityWithId(5));

        thing.Destroy();
        Assert.Null(root.viewThing.GetEntityWithId(5));
    }

    [Fact]
    public void A_second_root_is_independent_but_shares_the_matchers()
    {
        var first = new Contexts();
        var second = new Contexts();
        first.viewThing.CreateEntity().AddGeneralId(7);
        Assert.Null(second.viewThing.GetEntityWithGeneralId(7));
        Assert.NotSame(first.viewThing, second.viewThing);

        // Matchers are cached per component and not per root, which is why groups of two separate
        // roots hold the same matcher object.
        Assert.Same(ViewThingMatcher.Position, ViewThingMatcher.Position);
        Assert.Same(first.viewThing.GetGroup(ViewThingMatcher.Position).matcher, second.viewThing.GetGroup(ViewThingMatcher.Position).matcher);
        Assert.Same(ViewThingComponentsLookup.componentNames, ViewThingMatcher.Position.componentNames);
    }

    [Fact]
    public void Replace_adds_when_absent_and_a_flag_set_twice_is_added_once()
    {
        ViewThingContext things = new Contexts().viewThing;
        Group<ViewThingEntity> positioned = things.GetGroup(ViewThingMatcher.Position);
        Group<ViewThingEntity> destroyed = things.GetGroup(ViewThingMatcher.Destroyed);
        int added = 0;
        // Counts entries into the group and not assignments, so it must be subscribed before the
        // flag is first set.
        destroyed.OnEntityAdded += (_, _, _, _) => added++;

        ViewThingEntity thing = things.CreateEntity();
        thing.ReplacePosition(FixedVector.zero);
        Assert.True(positioned.ContainsEntity(thing));

        thing.isDestroyed = true;
        thing.isDestroyed = true;
        Assert.Equal(1, added);
        ViewThingEntity other = things.CreateEntity();
        // Clearing a flag that was never set is accepted and leaves the entity as it was.
        other.isDestroyed = false;
        Assert.False(other.isDestroyed);
    }
}
