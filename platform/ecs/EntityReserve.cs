using System.Reflection;

namespace Platform.Ecs;

/// <summary>
/// The process-wide store of entity objects of one class that ended contexts handed over (see
/// <see cref="Context{TEntity}.Retire"/>), for the next contexts to take before they make new ones: an entity object
/// keeps its component slots, its bit words and its counter of holders, which are storage only. Each object comes in
/// stripped to the state of a new one and is attached to the taking context as a new one would be, so that a context
/// cannot tell a reserved object from one its factory made. Locked, as contexts of different battles may run on
/// different threads, and bounded.
/// </summary>
internal static class EntityReserve<TEntity>
    where TEntity : Entity
{
    internal const int Limit = 4096;

    private static readonly Lock Gate = new();
    private static readonly Stack<(TEntity Entity, Func<TEntity> Factory)> Entities = new();
    private static int _count;

    /// <summary>
    /// Whether objects of exactly this class can be brought back to a new one's state: every class between it and
    /// <see cref="Entity"/> that declares fields of its own also declares how they are reset (see
    /// <see cref="Entity.ResetForReuse"/>).
    /// </summary>
    internal static readonly bool Accepted = Resettable(typeof(TEntity));

    internal static int count => Volatile.Read(ref _count);

    /// <summary>Keeps a stripped entity object that <paramref name="factory"/> made, unless the reserve is full.</summary>
    internal static void Put(TEntity entity, Func<TEntity> factory)
    {
        lock (Gate)
        {
            if (Entities.Count < Limit)
            {
                Entities.Push((entity, factory));
                _count = Entities.Count;
            }
        }
    }

    /// <summary>Takes the last object kept, if it was made by the same factory as the taker's.</summary>
    internal static bool TryTake(Func<TEntity> factory, out TEntity entity)
    {
        entity = null!;
        if (Volatile.Read(ref _count) == 0)
        {
            return false;
        }

        lock (Gate)
        {
            if (!Entities.TryPeek(out var top) || !ReferenceEquals(top.Factory, factory))
            {
                return false;
            }

            Entities.Pop();
            _count = Entities.Count;
            entity = top.Entity;
            return true;
        }
    }

    /// <summary>Empties the reserve (tests).</summary>
    internal static void Clear()
    {
        lock (Gate)
        {
            Entities.Clear();
            _count = 0;
        }
    }

    private static bool Resettable(Type type)
    {
        for (var declaring = type; declaring != null && declaring != typeof(Entity); declaring = declaring.BaseType)
        {
            const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            if (declaring.GetFields(Declared).Length != 0
                && declaring.GetMethod(nameof(Entity.ResetForReuse), Declared, Type.EmptyTypes)?.DeclaringType != declaring)
            {
                return false;
            }
        }

        return true;
    }
}
