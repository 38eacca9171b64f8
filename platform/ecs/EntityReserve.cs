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

    private static readonly Reserve<(TEntity Entity, Func<TEntity> Factory)> Entities = new(Limit);

    /// <summary>
    /// Whether objects of exactly this class can be brought back to a new one's state: every class between it and
    /// <see cref="Entity"/> that declares fields of its own also declares how they are reset (see
    /// <see cref="Entity.ResetForReuse"/>).
    /// </summary>
    internal static readonly bool Accepted = Resettable(typeof(TEntity));

    internal static int count => Entities.count;

    /// <summary>Keeps a stripped entity object that <paramref name="factory"/> made, unless the reserve is full.</summary>
    internal static void Put(TEntity entity, Func<TEntity> factory) => Entities.Put((entity, factory));

    /// <summary>Takes the last object kept, if it was made by the same factory as the taker's.</summary>
    internal static bool TryTake(Func<TEntity> factory, out TEntity entity)
    {
        bool taken = Entities.TryTake(factory, static (top, wanted) => ReferenceEquals(top.Factory, wanted), out var kept);
        entity = kept.Entity;
        return taken;
    }

    /// <summary>Empties the reserve (tests).</summary>
    internal static void Clear() => Entities.Clear();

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
