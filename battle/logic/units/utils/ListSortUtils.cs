namespace Battle.Logic.Utils;

/// <summary>
/// The one sort of the battle logic for lists ordered by a comparer, in place. Lists of up to sixteen entries are
/// sorted by insertion, each new entry moving in front of every entry it compares below; the introspective steps
/// for longer lists take this file's place with the rest of the sort.
/// </summary>
public static class ListSortUtils
{
    public static void Sort<T>(List<T> list, IComparer<T> comparer)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(comparer);
        for (int i = 0; i < list.Count - 1; i++)
        {
            T entry = list[i + 1];
            int j = i;
            while (j >= 0 && comparer.Compare(entry, list[j]) < 0)
            {
                list[j + 1] = list[j];
                j--;
            }

            list[j + 1] = entry;
        }
    }
}
