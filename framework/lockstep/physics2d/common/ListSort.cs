namespace nLoom.Lockstep.Core.Physics2D.Common;

/// <summary>
/// A stable merge sort for the engine's own lists. The platform's list sort is not stable, so equal keys could come
/// out in a different order on another runtime; this one keeps them in list order everywhere.
/// </summary>
internal static class ListSort
{
    private const int InsertionLimit = 16;

    public static void Sort<T>(IList<T> list, Comparison<T> comparison) => Sort(list, 0, list.Count, comparison, null);

    /// <summary>Sorts list[index, index + count) with a scratch array that is grown when needed and may be kept.</summary>
    public static void Sort<T>(IList<T> list, int index, int count, Comparison<T> comparison, T[]? scratch)
    {
        if (count < 2) return;
        if (count <= InsertionLimit)
        {
            InsertionSort(list, index, count, comparison);
            return;
        }
        if (scratch == null || scratch.Length < count) scratch = new T[count];
        MergeSort(list, index, count, comparison, scratch);
    }

    private static void InsertionSort<T>(IList<T> list, int index, int count, Comparison<T> comparison)
    {
        for (int i = index + 1; i < index + count; i++)
        {
            T item = list[i];
            int j = i - 1;
            while (j >= index && comparison(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    private static void MergeSort<T>(IList<T> list, int index, int count, Comparison<T> comparison, T[] scratch)
    {
        if (count <= InsertionLimit)
        {
            InsertionSort(list, index, count, comparison);
            return;
        }
        int half = count / 2;
        MergeSort(list, index, half, comparison, scratch);
        MergeSort(list, index + half, count - half, comparison, scratch);

        for (int i = 0; i < half; i++) scratch[i] = list[index + i];
        int left = 0, right = index + half, end = index + count, target = index;
        while (left < half && right < end)
        {
            // Take from the right run only when strictly smaller: equal keys keep their order.
            if (comparison(list[right], scratch[left]) < 0) list[target++] = list[right++];
            else list[target++] = scratch[left++];
        }
        while (left < half) list[target++] = scratch[left++];
    }
}
