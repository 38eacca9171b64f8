using System.Runtime.InteropServices;

namespace Battle.Logic.Base;

/// <summary>
/// Finds an object in a list by reference, from the list alone: the objects passed over are not read (an entity's
/// or a record's own equality would read each one), and the callers ask whether this very object is there.
/// </summary>
internal static class ByReference
{
    /// <summary>The place of <paramref name="item"/> in <paramref name="list"/>; -1 when it is not there.</summary>
    public static int IndexOf<T>(List<T> list, T item)
        where T : class
    {
        ReadOnlySpan<T> span = CollectionsMarshal.AsSpan(list);
        for (int i = 0; i < span.Length; i++)
        {
            if (ReferenceEquals(span[i], item))
            {
                return i;
            }
        }

        return -1;
    }
}
