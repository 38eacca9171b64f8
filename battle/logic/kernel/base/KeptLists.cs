namespace Battle.Logic.Base;

/// <summary>
/// Lists that a battle holds for its whole length, kept from one battle to the next: such a list grows with the
/// battle (the monsters of a script group, the completed nodes, a node pass's snapshot, the expired events' picks),
/// and a new list each battle grew anew to the battle's count. Only their entries reach a result, never their storage. A holder takes its list
/// when it is made (a pass, on its first visit), and the battle's tear-down gives it back once nothing can read it
/// any more (after the entity holding it is destroyed); a list comes back emptied, so it carries nothing into the
/// next battle, and it has one holder at a time. A battle that is not torn down leaves its lists to the collector.
/// </summary>
public static class KeptLists<T>
{
    private const int ReserveLimit = 64;

    // Lists whose storage grew beyond this are let go rather than kept.
    private const int KeptCapacityLimit = 4096;

    private static readonly Lock ReserveLock = new();
    private static readonly Stack<List<T>> Reserve = new();

    /// <summary>An empty list: one an ended battle gave back when there is one.</summary>
    public static List<T> Take()
    {
        lock (ReserveLock)
        {
            if (Reserve.TryPop(out List<T>? list))
            {
                return list;
            }
        }

        return [];
    }

    /// <summary>
    /// Gives back the list a holder had, if any (see <see cref="Return"/>), and lets go of it, so that the holder names
    /// nothing a later battle takes.
    /// </summary>
    public static void GiveBack(ref List<T>? held)
    {
        if (held != null)
        {
            Return(held);
            held = null;
        }
    }

    /// <summary>Empties the list of a record that is gone and keeps it for a later one; a list already kept is left.</summary>
    public static void Return(List<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (list.Capacity > KeptCapacityLimit)
        {
            return;
        }

        list.Clear();
        lock (ReserveLock)
        {
            if (Reserve.Count < ReserveLimit && !Reserve.Contains(list))
            {
                Reserve.Push(list);
            }
        }
    }
}
