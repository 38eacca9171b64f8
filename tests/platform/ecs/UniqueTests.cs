/*
 * Checks the access a context offers to a component that at most one entity may hold: set,
 * replace, remove, flag and getters, on the TestState context. Each test builds its own Contexts,
 * so entity counts start at zero and nothing carries over. A second holder is reported when the
 * component is read through the context, not when it is added.
 */
using Platform.Ecs.Tests.Game;

namespace Platform.Ecs.Tests;

public class UniqueTests
{
    [Fact]
    public void Set_twice_raises_with_the_message_and_hint()
    {
        var context = new Contexts().testState;
        context.SetTimeScale(1f);

        var error = Assert.Throws<EcsException>(() => context.SetTimeScale(2f));

        Assert.Equal("Could not set TimeScale!\nTestState already has an entity with Platform.Ecs.Tests.State.TimeScaleComponent!", error.message);
        Assert.Equal("You should check if the context already has a timeScaleEntity before setting it or use context.ReplaceTimeScale().", error.hint);
        Assert.Equal(1f, context.timeScale.Value);
    }

    [Fact]
    public void Replace_creates_then_changes_and_remove_destroys_the_whole_entity()
    {
        var context = new Contexts().testState;
        // Without a holder the first two getters answer false and null, while reading the value
        // itself raises.
        Assert.False(context.hasTimeScale);
        Assert.Null(context.timeScaleEntity);
        Assert.Throws<SingleEntityException>(() => context.timeScale);

        context.ReplaceTimeScale(0.5f);
        var entity = context.timeScaleEntity!;
        context.ReplaceTimeScale(2f);
        // A second component on the entity shows that RemoveTimeScale destroys the entity itself
        // instead of only detaching TimeScale.
        entity.isMarked = true;

        Assert.Same(entity, context.timeScaleEntity);
        Assert.Equal(2f, context.timeScale.Value);

        context.RemoveTimeScale();
        Assert.False(entity.isEnabled);
        Assert.Equal(0, context.count);
        Assert.Throws<SingleEntityException>(context.RemoveTimeScale);
    }

    [Fact]
    public void The_unique_flag_creates_and_destroys_its_entity()
    {
        var context = new Contexts().testState;
        context.isBattleEnded = false;
        Assert.Equal(0, context.count);

        context.isBattleEnded = true;
        context.isBattleEnded = true;
        var entity = context.battleEndedEntity!;
        Assert.True(entity.isBattleEnded);
        Assert.Equal(1, context.count);

        context.isBattleEnded = false;
        Assert.False(entity.isEnabled);
        Assert.False(context.isBattleEnded);
    }

    [Fact]
    public void Two_holders_make_the_getter_raise()
    {
        var context = new Contexts().testState;
        // Adding through the entities bypasses the check that SetTimeScale makes on the context,
        // so two holders can arise.
        context.CreateEntity().AddTimeScale(1f);
        context.CreateEntity().AddTimeScale(2f);

        Assert.Throws<SingleEntityException>(() => context.timeScaleEntity);
        Assert.Throws<SingleEntityException>(() => context.hasTimeScale);
    }
}
