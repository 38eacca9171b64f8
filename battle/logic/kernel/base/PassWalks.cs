using Platform.Ecs;

namespace Battle.Logic.Base;

/// <summary>
/// The lists the systems walk their groups from (a copy in group order: a snapshot array would be new after every
/// change), taken for each pass from a per-thread stack of emptied lists and put back emptied when the pass ends.
/// A list of a system's own grew anew in every battle, as each battle makes its systems anew. A pass started inside
/// another one takes a list of its own, two threads never share one, and an emptied list holds no entity; only
/// storage goes on to later passes and battles, and the order of the walk is the group's. The stacks are the ones
/// the reactive and destroy passes of the same entity type take their lists from.
/// </summary>
internal static class PassWalks<TEntity>
{
    /// <summary>An empty list for one pass.</summary>
    public static List<TEntity> Take() => PassLists<TEntity>.Take();

    /// <summary>Empties the list of a pass that ended and keeps it for this thread's next pass.</summary>
    public static void Give(List<TEntity> list) => PassLists<TEntity>.Give(list);
}
