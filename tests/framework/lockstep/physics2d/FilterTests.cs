/*
 * Drops or rests unit boxes on a static floor to see which fixture settings prevent contact, and
 * separately asks a filter object about single bodies. The theory passes pairs of fixture edits
 * from the case table to a helper that builds a new world, applies both edits, steps it and judges
 * by the box's final height. No world is shared, so a case depends only on its own edits.
 */
using nLoom.Lockstep.Core;
using nLoom.Lockstep.Core.Physics2D;
using static nLoom.Lockstep.Tests.Physics2D.PhysicsFixtures;

namespace nLoom.Lockstep.Tests.Physics2D;

public class FilterTests
{
    /// <summary>Whether a falling box with the first filter lands on a floor with the second.</summary>
    private static bool Collides(Action<Fixture> box, Action<Fixture> floor)
    {
        var world = new World(Gravity);
        Body ground = Ground(world);
        floor(ground.FixtureList[0]);
        Body falling = BodyFactory.CreateRectangle(world, 1, 1, 1, V(0, 2), null, BodyType.Dynamic);
        box(falling.FixtureList[0]);
        // Two seconds of falling: a box that passes the floor drops about 20 units, to y near -18,
        // while one that lands rests near y = 0.5. The sign of y therefore settles it.
        for (int i = 0; i < 120; i++) world.Step(Dt);
        return falling.Position.y > 0;
    }

    /// <summary>
    /// Sharing group 3 prevents contact even where the categories match, whereas groups 3 and 4
    /// leave the decision to the categories.
    /// </summary>
    public static TheoryData<string, Action<Fixture>, Action<Fixture>, bool> Cases => new()
    {
        { "defaults", _ => { }, _ => { }, true },
        { "same group 3, all categories", f => f.CollisionGroup = 3, f => f.CollisionGroup = 3, false },
        { "same group 3, otherwise matching", f => { f.CollisionGroup = 3; f.CollisionCategories = Category.Cat2; },
            f => { f.CollisionGroup = 3; f.CollidesWith = Category.Cat2; }, false },
        { "different groups", f => f.CollisionGroup = 3, f => f.CollisionGroup = 4, true },
        // Cat1 colliding with all against Cat2 colliding only with Cat2: one direction of the test is enough.
        { "one direction suffices", _ => { }, f => { f.CollisionCategories = Category.Cat2; f.CollidesWith = Category.Cat2; }, true },
        { "neither direction", f => f.CollidesWith = Category.Cat3, f => { f.CollisionCategories = Category.Cat2; f.CollidesWith = Category.Cat3; }, false },
        { "nothing to collide with, both ways", f => f.CollidesWith = Category.None, f => f.CollidesWith = Category.None, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void CategoryFilter(string name, Action<Fixture> box, Action<Fixture> floor, bool lands)
    {
        Assert.True(lands == Collides(box, floor), name);
    }

    [Fact]
    public void IgnoredFixtureAndLaterRefilter()
    {
        var world = new World(Gravity);
        Body ground = Ground(world);
        // The box's bottom starts exactly at the floor's top, y = 0, so a single step is enough to
        // make the contact.
        Body box = BodyFactory.CreateRectangle(world, 1, 1, 1, V(0, 0.5), null, BodyType.Dynamic);
        world.Step(Dt);
        Assert.Equal(1, world.ContactCount);

        // A filter change takes effect at the next step: the contact is dropped and the box falls through.
        box.FixtureList[0].IgnoreCollisionWith(ground.FixtureList[0]);
        world.Step(Dt);
        Assert.Equal(0, world.ContactCount);
        for (int i = 0; i < 60; i++) world.Step(Dt);
        Assert.True(box.Position.y < 0);
    }

    /// <summary>
    /// No step is run here: the answers follow the body's state at the moment of each call.
    /// </summary>
    [Fact]
    public void FilterDataDecidesPerBody()
    {
        var world = new World(Gravity);
        Body dynamicBody = BodyFactory.CreateCircle(world, 1, 1, V(0, 0), BodyType.Dynamic);
        Body staticBody = BodyFactory.CreateCircle(world, 1, 1, V(5, 0));
        var empty = new Body(world, bodyType: BodyType.Dynamic);
        var filter = new TestFilter();

        Assert.True(filter.IsActiveOn(dynamicBody));
        Assert.False(filter.IsActiveOn(staticBody));
        Assert.False(filter.IsActiveOn(empty));
        Assert.False(filter.IsActiveOn(null));

        dynamicBody.Enabled = false;
        Assert.False(filter.IsActiveOn(dynamicBody));
        dynamicBody.Enabled = true;

        filter.DisabledOnCategories = Category.Cat1;
        Assert.False(filter.IsActiveOn(dynamicBody));
        // Cleared first, so that the next refusal can come only from the body not being in Cat2.
        filter.DisabledOnCategories = Category.None;
        filter.EnabledOnCategories = Category.Cat2;
        Assert.False(filter.IsActiveOn(dynamicBody));
        dynamicBody.CollisionCategories = Category.Cat2;
        Assert.True(filter.IsActiveOn(dynamicBody));
    }

    private sealed class TestFilter : FilterData
    {
    }
}
