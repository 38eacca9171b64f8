using System.Collections.Generic;
using System.Threading;

namespace nLoom.Core.ObjectPools;

/// <summary>
/// The locks of pools taken up again after they became unreachable. A lock a thread once waited for keeps a wait
/// event, whose handle the collector finalizes with a dropped pool that is the lock's only holder: waiting for that
/// lock again would throw. A pool taken up again therefore gets a lock held here as well, which nothing finalizes,
/// and keeps it from then on; its lock is let go when the pool is dropped for good.
/// </summary>
internal static class HeldPoolLocks
{
    private static readonly Lock Guard = new();
    private static readonly HashSet<Lock> Held = new(ReferenceEqualityComparer.Instance);

    /// <summary>A new lock, held here until <see cref="Release"/>.</summary>
    internal static Lock Take()
    {
        var made = new Lock();
        lock (Guard)
        {
            Held.Add(made);
        }

        return made;
    }

    /// <summary>Lets a lock from <see cref="Take"/> go with its pool.</summary>
    internal static void Release(Lock held)
    {
        lock (Guard)
        {
            Held.Remove(held);
        }
    }
}
