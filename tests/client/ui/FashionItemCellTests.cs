/*
 * Checks that a cell told its scroll position stores it and, when near the middle, moves behind
 * its siblings in child order, while other positions leave that order alone.
 */
using nLoom.UI.AnimatedScrollView;
using RunaEngine;
using RunaEngine.Testing;

namespace Game.Tests.UI;

[Collection(global::Game.Tests.App.EngineCollection.Name)]
public sealed class FashionItemCellTests
{
    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(0.7f, true)]
    [InlineData(0.2f, false)]
    // 0.3f is a little above 0.3 once widened to double, so it already counts as near the middle.
    [InlineData(0.3f, true)]
    [InlineData(0.29f, false)]
    [InlineData(0.8f, false)]
    public void A_cell_near_the_middle_comes_to_the_front_and_the_others_keep_their_place(float position, bool front)
    {
        using EngineTestHost host = EngineTestHost.Start();
        var parent = new GameObject("carousel");
        var first = new GameObject("first");
        first.Transform.SetParent(parent.Transform, false);
        FashionItemCell cell = first.AddComponent<FashionItemCell>();
        // Two later siblings make the move visible: an only child would have index 0 in both
        // cases.
        new GameObject("second").Transform.SetParent(parent.Transform, false);
        new GameObject("third").Transform.SetParent(parent.Transform, false);

        cell.UpdatePosition(position);

        Assert.Equal(position, cell.currentPosition);
        // Of three children, index 2 is last, so 0.5 gives 2 and 0.2 leaves the first-made cell at
        // 0.
        Assert.Equal(front ? 2 : 0, first.Transform.GetSiblingIndex());
    }
}
