using System.Runtime.InteropServices;

namespace Battle.Logic.Utils;

/// <summary>
/// The one sort of the battle logic for lists ordered by a comparer: an unstable introspective sort in place over
/// the list's entries. Several of the battle's comparers leave ties or answer −1 both ways, so which skill is tried
/// first or which unit is targeted depends on the exact steps below, and they must be the same on every device;
/// the runtime's own sort takes its depth limit from the count and its steps may change between versions.
/// </summary>
/// <remarks>
/// The depth limit follows the list's storage (its capacity), not its count: the same contents sorted in a list
/// with storage 64 and in one with storage 128 can come out in different orders once the limit is reached. Lists
/// that are sorted are filled with <c>Add</c> only, so their storage grows as the pools and the game expect
/// (4 when empty, then doubling).
/// </remarks>
public static class ListSortUtils
{
    /// <summary>Ranges of this size or smaller are finished by insertion sort (or the two- and three-entry exchanges).</summary>
    private const int IntrosortSizeThreshold = 16;

    /// <summary>Sorts the list in place; a list of fewer than two entries is left alone and the comparer is not called.</summary>
    /// <exception cref="ArgumentException">
    /// The comparer's answers contradict each other so that a partition scan would run off either end of the list.
    /// </exception>
    public static void Sort<T>(List<T> list, IComparer<T> comparer)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(comparer);
        if (list.Count < 2)
        {
            return;
        }

        var sorter = new Sorter<T>(CollectionsMarshal.AsSpan(list), comparer);
        sorter.IntroSort(0, list.Count - 1, DepthLimit(list.Capacity));
    }

    /// <summary>2 × the number of halvings that bring the storage size to 0: 14 for 64 entries, 16 for 128.</summary>
    internal static int DepthLimit(int capacity)
    {
        int halvings = 0;
        while (capacity >= 1)
        {
            halvings++;
            capacity /= 2;
        }

        return 2 * halvings;
    }

    private readonly ref struct Sorter<T>
    {
        private readonly Span<T> _e;
        private readonly IComparer<T> _comparer;

        public Sorter(Span<T> entries, IComparer<T> comparer)
        {
            _e = entries;
            _comparer = comparer;
        }

        public void IntroSort(int lo, int hi, int depthLimit)
        {
            while (hi > lo)
            {
                int size = hi - lo + 1;
                if (size <= IntrosortSizeThreshold)
                {
                    if (size == 2)
                    {
                        SwapIfGreater(lo, hi);
                    }
                    else if (size == 3)
                    {
                        SwapIfGreater(lo, hi - 1);
                        SwapIfGreater(lo, hi);
                        SwapIfGreater(hi - 1, hi);
                    }
                    else
                    {
                        InsertionSort(lo, hi);
                    }

                    return;
                }

                if (depthLimit == 0)
                {
                    HeapSort(lo, hi);
                    return;
                }

                depthLimit--;
                int p = Partition(lo, hi);
                IntroSort(p + 1, hi, depthLimit);
                hi = p - 1;
            }
        }

        private void SwapIfGreater(int a, int b)
        {
            if (a != b && _comparer.Compare(_e[a], _e[b]) > 0)
            {
                Swap(a, b);
            }
        }

        private void Swap(int a, int b) => (_e[a], _e[b]) = (_e[b], _e[a]);

        /// <summary>
        /// Median of three, pivot parked at hi − 1, then the two scans. With a comparer that gives 0 for an entry
        /// against itself the upward scan stops at the pivot; the downward scan can leave the range only when the
        /// comparer contradicts itself, and then reads the entries before the range without moving them. Either
        /// scan that would run off the list ends the sort with the comparer's error, so nothing outside the list's
        /// entries (such as the stale slots of its storage) is ever read or moved.
        /// </summary>
        private int Partition(int lo, int hi)
        {
            int mid = lo + (hi - lo) / 2;
            SwapIfGreater(lo, mid);
            SwapIfGreater(lo, hi);
            SwapIfGreater(mid, hi);
            T pivot = _e[mid];
            Swap(mid, hi - 1);
            int left = lo;
            int right = hi - 1;
            int last = _e.Length - 1;
            while (left < right)
            {
                do
                {
                    if (left == last)
                    {
                        throw InconsistentComparer();
                    }

                    left++;
                }
                while (_comparer.Compare(_e[left], pivot) < 0);

                do
                {
                    if (right == 0)
                    {
                        throw InconsistentComparer();
                    }

                    right--;
                }
                while (_comparer.Compare(pivot, _e[right]) < 0);

                if (left >= right)
                {
                    break;
                }

                Swap(left, right);
            }

            Swap(left, hi - 1);
            return left;
        }

        private void InsertionSort(int lo, int hi)
        {
            for (int i = lo; i < hi; i++)
            {
                T t = _e[i + 1];
                int j = i;
                while (j >= lo && _comparer.Compare(t, _e[j]) < 0)
                {
                    _e[j + 1] = _e[j];
                    j--;
                }

                _e[j + 1] = t;
            }
        }

        private void HeapSort(int lo, int hi)
        {
            int n = hi - lo + 1;
            for (int i = n / 2; i >= 1; i--)
            {
                DownHeap(i, n, lo);
            }

            for (int i = n; i > 1; i--)
            {
                Swap(lo, lo + i - 1);
                DownHeap(1, i - 1, lo);
            }
        }

        private void DownHeap(int i, int n, int lo)
        {
            T d = _e[lo + i - 1];
            while (i <= n / 2)
            {
                int child = 2 * i;
                if (child < n && _comparer.Compare(_e[lo + child - 1], _e[lo + child]) < 0)
                {
                    child++;
                }

                if (!(_comparer.Compare(d, _e[lo + child - 1]) < 0))
                {
                    break;
                }

                _e[lo + i - 1] = _e[lo + child - 1];
                i = child;
            }

            _e[lo + i - 1] = d;
        }

        private ArgumentException InconsistentComparer() => new(
            "Unable to sort: the comparer " + _comparer.GetType().Name + " returned inconsistent results; an entry does not "
            + "compare equal to itself, or two entries compared both ways give contradicting answers.", "comparer");
    }
}
