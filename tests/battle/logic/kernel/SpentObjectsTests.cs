using Battle.Logic;
using Xunit;

namespace Battle.Logic.Kernel.Tests;

public class SpentObjectsTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_holder_that_let_its_queue_go_at_the_end_never_shares_it_with_the_next_holder(bool releaseAll)
    {
        var ended = new Spent();
        ended.Add(new Item("old 1"), 1);
        ended.Add(new Item("old 2"), 1);
        if (releaseAll)
        {
            ended.ReleaseAll(null!);
            Assert.Equal(["old 1", "old 2"], ended.Released);
        }
        else
        {
            ended.DropAll();
            Assert.Empty(ended.Released);
        }

        // The next holder takes a queue (the one let go, if no other holder took it first) and sees only its own
        // objects, oldest first, each from its second frame on.
        var next = new Spent();
        next.Add(new Item("new 1"), 10);
        next.Add(new Item("new 2"), 11);

        // The ended holder giving something up late takes a queue of its own.
        ended.Add(new Item("late"), 10);

        next.ReleaseReadOnes(null!, 12);
        Assert.Equal(["new 1"], next.Released);
        next.ReleaseAll(null!);
        Assert.Equal(["new 1", "new 2"], next.Released);

        ended.ReleaseReadOnes(null!, 12);
        Assert.Equal(releaseAll ? ["old 1", "old 2", "late"] : ["late"], ended.Released);
    }

    private sealed record Item(string Name);

    private sealed class Spent : SpentObjects<Item>
    {
        public List<string> Released { get; } = [];

        protected override void Release(LogicContextsBridge pools, Item item) => Released.Add(item.Name);
    }
}
