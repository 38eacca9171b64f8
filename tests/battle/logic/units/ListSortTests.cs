using Battle.Logic;
using nLoom.Core.ObjectPools;
using nLoom.Core.ObjectPools.Builtin;
using Battle.Logic.Utils;

namespace Battle.Logic.Units.Tests;

/// <summary>The battle's list sort: its exact order on ties, its depth limit from the storage, and contradicting comparers.</summary>
public class ListSortTests
{
    /// <summary>An entry with a sort key and its position before the sort.</summary>
    private sealed record Entry(int Key, int Index);

    /// <summary>Compares keys only, so equal keys are left where the sort's steps put them.</summary>
    private sealed class ByKey : IComparer<Entry>
    {
        public int Compare(Entry? x, Entry? y) => x!.Key.CompareTo(y!.Key);
    }

    /// <summary>Answers by a rule and checks that every entry it is shown is one of the list's own.</summary>
    private sealed class Watching(List<Entry> entries, Func<Entry, Entry, int> rule) : IComparer<Entry>
    {
        private readonly HashSet<Entry> _own = [.. entries];

        public int Calls { get; private set; }

        public int Compare(Entry? x, Entry? y)
        {
            Assert.True(x != null && _own.Contains(x) && y != null && _own.Contains(y), "the comparer was shown an entry from outside the list");
            Calls++;
            return rule(x, y);
        }
    }

    private static readonly int[] Keys =
    [
        1, 13, 2, 18, 3, 14, 4, 18, 5, 15, 6, 19, 7, 23, 8, 23, 9, 16, 10, 16, 11, 17, 12, 0,
        1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 19, 20, 20, 21, 21, 22, 22, 17, 0,
    ];

    private static List<Entry> Entries(int count, int capacity)
    {
        var list = new List<Entry>(capacity);
        for (int i = 0; i < count; i++)
        {
            list.Add(new Entry(i < Keys.Length ? Keys[i] : i, i));
        }

        return list;
    }

    private static int[] SortedIndexes(int capacity)
    {
        List<Entry> list = Entries(Keys.Length, capacity);
        ListSortUtils.Sort(list, new ByKey());
        return list.Select(e => e.Index).ToArray();
    }

    [Fact]
    public void Equal_keys_end_where_the_steps_leave_them_and_the_storage_size_sets_the_depth_limit()
    {
        int[] inStorage64 = SortedIndexes(64);
        Assert.Equal(
            [23, 47, 24, 0, 25, 2, 26, 4, 27, 6, 28, 8, 29, 10, 30, 12, 31, 14, 32, 16, 33, 18, 34, 20, 35, 22, 36, 1, 5, 37, 38, 9, 19, 17, 21, 46, 3, 7, 39, 11, 41, 40, 42, 43, 45, 44, 13, 15],
            inStorage64);

        // The same contents in a larger storage reach the heap sort later and come out otherwise from position 28 on.
        int[] inStorage128 = SortedIndexes(128);
        Assert.Equal(inStorage64.Take(28), inStorage128.Take(28));
        Assert.NotEqual(inStorage64[28], inStorage128[28]);
        Assert.Equal(Keys.Order(), inStorage128.Select(i => Keys[i]));
    }

    [Fact]
    public void A_list_the_view_grew_and_gave_back_never_reaches_the_logics_sort()
    {
        // The view and the logic share the battle's pool manager. A view-side list grown to storage 128 and handed
        // back, to the shared list pool and by its type, is never what the logic's list pool hands out.
        LogicController controller = Quarn.Testing.LogicBattles.Create(grid: null);
        IObjectPoolManager manager = controller.Contexts.ObjectPoolManager();
        IObjectPool<List<Entry>> shared = manager.GetObjectPool<List<Entry>, ListAllocator<Entry>>();
        List<Entry> grown = shared.Get();
        grown.AddRange(Entries(100, 0));
        Assert.Equal(128, grown.Capacity);
        shared.Return(grown);
        manager.Return(Entries(100, 128));

        List<Entry> list = controller.Contexts.ListPool<Entry>().Get();
        Assert.NotSame(grown, list);
        Assert.Equal(64, list.Capacity);
        foreach (Entry entry in Entries(Keys.Length, 0))
        {
            list.Add(entry);
        }

        ListSortUtils.Sort(list, new ByKey());
        Assert.Equal(SortedIndexes(64), list.Select(e => e.Index));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 2)]
    [InlineData(4, 6)]
    [InlineData(48, 12)]
    [InlineData(64, 14)]
    [InlineData(127, 14)]
    [InlineData(128, 16)]
    public void The_depth_limit_is_twice_the_halvings_of_the_storage(int capacity, int limit)
    {
        Assert.Equal(limit, ListSortUtils.DepthLimit(capacity));
    }

    [Fact]
    public void Short_lists_never_partition_so_a_comparer_that_always_says_less_keeps_two_or_three_and_reverses_four_to_sixteen()
    {
        for (int count = 0; count <= 16; count++)
        {
            List<Entry> list = Entries(count, 64);
            var lessUnlessSame = new Watching(list, static (x, y) => ReferenceEquals(x, y) ? 0 : -1);
            ListSortUtils.Sort(list, lessUnlessSame);

            int[] expected = count <= 3 ? [.. Enumerable.Range(0, count)] : [.. Enumerable.Range(0, count).Reverse()];
            Assert.Equal(expected, list.Select(e => e.Index));
            if (count < 2)
            {
                Assert.Equal(0, lessUnlessSame.Calls);
            }
        }
    }

    [Theory]
    [InlineData(false)] // −1 both ways, 0 against itself: the downward scan runs past the first entry
    [InlineData(true)] // −1 even against itself: the upward scan runs past the last entry
    public void A_contradicting_comparer_on_seventeen_entries_fails_without_reading_outside_the_list(bool lessThanItself)
    {
        // Storage 64 with 47 stale, cleared slots behind the 17 entries.
        List<Entry> list = Entries(17, 64);
        var contradicting = new Watching(list, (x, y) => !lessThanItself && ReferenceEquals(x, y) ? 0 : -1);

        ArgumentException error = Assert.Throws<ArgumentException>(() => ListSortUtils.Sort(list, contradicting));
        Assert.Contains("inconsistent results", error.Message, StringComparison.Ordinal);
        Assert.Equal(17, list.Count);
        Assert.Equal(Enumerable.Range(0, 17), list.Select(e => e.Index).Order());
    }
}
