using System.Runtime.CompilerServices;

namespace Platform.Ecs;

/// <summary>An index a context registers by name.</summary>
public interface IEntityIndex
{
    string name { get; }
}

/// <summary>An index that can hand its storage on when its context retires (see Context.Retire).</summary>
internal interface IStorageGiver
{
    /// <summary>Empties the index and gives its storage to the next indexes of its kind; nothing is notified.</summary>
    void GiveStorage();
}

/// <summary>
/// Spare key tables of one kind of index, emptied, for the next index of the kind to start with: a dictionary that
/// is only looked up, never walked, behaves alike whatever its capacity. Locked and bounded.
/// </summary>
internal static class KeyTables<TKey, TValue>
    where TKey : notnull
{
    private static readonly Reserve<Dictionary<TKey, TValue>> Spare = new(8);

    public static Dictionary<TKey, TValue> Take() => Spare.TryTake(out var table) ? table : [];

    public static void Give(Dictionary<TKey, TValue> table)
    {
        table.Clear();
        Spare.Put(table);
    }
}

/// <summary>
/// Follows the group of its key component: an entity is filed under its key when it joins and taken out when it
/// leaves; a replacement leaves with the old key and joins with the new one. The key getter reads the component
/// passed with the event, or the entity's own component when given null.
/// </summary>
public abstract class EntityIndexBase<TEntity, TKey> : IEntityIndex
    where TEntity : Entity
    where TKey : notnull
{
    private readonly Func<TEntity, IComponent?, TKey> _getKey;

    protected EntityIndexBase(string name, Group<TEntity> group, Func<TEntity, IComponent?, TKey> getKey)
    {
        this.name = name;
        _getKey = getKey;
        group.OnEntityAdded += (_, entity, _, component) => Add(entity, getKey(entity, component));
        group.OnEntityRemoved += (_, entity, _, component) => Remove(entity, getKey(entity, component));
        foreach (var entity in group.GetEntities())
        {
            Add(entity, getKey(entity, null));
        }
    }

    public string name { get; }

    public override string ToString() => name;

    protected abstract void Add(TEntity entity, TKey key);

    protected abstract void Remove(TEntity entity, TKey key);
}

/// <summary>Maps a key to at most one entity; a second entity under a held key raises.</summary>
public sealed class PrimaryEntityIndex<TEntity, TKey>(string name, Group<TEntity> group, Func<TEntity, IComponent?, TKey> getKey)
    : EntityIndexBase<TEntity, TKey>(name, group, getKey), IStorageGiver
    where TEntity : Entity
    where TKey : notnull
{
    // 64-bit keys (the ids, looked up many times a frame) go to a table of their own; other keys to a dictionary.
    // Exactly one of the two is set, fixed by the key type, which the compiler folds for every value-type key.
    private Dictionary<TKey, TEntity>? _entities = typeof(TKey) == typeof(ulong) ? null : KeyTables<TKey, TEntity>.Take();
    private readonly IdTable<TEntity>? _ids = typeof(TKey) == typeof(ulong) ? new IdTable<TEntity>() : null;

    void IStorageGiver.GiveStorage()
    {
        if (typeof(TKey) == typeof(ulong))
        {
            _ids!.GiveStorage();
            return;
        }

        KeyTables<TKey, TEntity>.Give(_entities!);
        _entities = [];
    }

    /// <summary>The entity filed under the key, or null.</summary>
    public TEntity? GetEntity(TKey key) =>
        typeof(TKey) == typeof(ulong)
            ? _ids!.Get(Unsafe.As<TKey, ulong>(ref key))
            : _entities!.GetValueOrDefault(key);

    protected override void Add(TEntity entity, TKey key)
    {
        var added = typeof(TKey) == typeof(ulong)
            ? _ids!.TryAdd(Unsafe.As<TKey, ulong>(ref key), entity)
            : _entities!.TryAdd(key, entity);
        if (!added)
        {
            throw new DuplicateKeyException("The entity index '" + name + "' already holds key '" + Convert.ToString(key, System.Globalization.CultureInfo.InvariantCulture) + "' (" + GetEntity(key) + "); cannot file " + entity + " under it.");
        }
    }

    /// <summary>
    /// Unfiles the key only when this entity holds it: an entity whose key was refused as a duplicate still
    /// carries the key component, and its later removal must not unfile the entity that holds the key.
    /// </summary>
    protected override void Remove(TEntity entity, TKey key)
    {
        if (!ReferenceEquals(GetEntity(key), entity))
        {
            return;
        }

        if (typeof(TKey) == typeof(ulong))
        {
            _ids!.Remove(Unsafe.As<TKey, ulong>(ref key));
        }
        else
        {
            _entities!.Remove(key);
        }
    }
}

/// <summary>
/// Maps a key to a live set of entities; the set of a key is kept once asked for. A set only the index itself has
/// seen goes back to the index's spares when its last entity leaves and serves the next new key, so keys that come
/// and go cost no new set each.
/// </summary>
public sealed class EntityIndex<TEntity, TKey>(string name, Group<TEntity> group, Func<TEntity, IComponent?, TKey> getKey)
    : EntityIndexBase<TEntity, TKey>(name, group, getKey), IStorageGiver
    where TEntity : Entity
    where TKey : notnull
{
    // The one empty set handed out by a look-up that files nothing; nothing is ever added to it.
    private static readonly EntitySet<TEntity> None = new(ReferenceEqualityComparer.Instance);

    // 64-bit keys (ids of the entities the members point at) go to a table of their own, other keys to a
    // dictionary, as in the primary index: exactly one of the two is set, fixed by the key type.
    private Dictionary<TKey, EntitySet<TEntity>>? _sets = typeof(TKey) == typeof(ulong) ? null : KeyTables<TKey, EntitySet<TEntity>>.Take();
    private readonly IdTable<EntitySet<TEntity>>? _ids = typeof(TKey) == typeof(ulong) ? new IdTable<EntitySet<TEntity>>() : null;
    private readonly Stack<EntitySet<TEntity>> _spares = new();

    // The sets still filed stay with their keys, which a caller may hold; the spares' storage goes on.
    void IStorageGiver.GiveStorage()
    {
        foreach (var spare in _spares)
        {
            spare.GiveStorage();
        }

        if (typeof(TKey) == typeof(ulong))
        {
            _ids!.GiveStorage();
            return;
        }

        KeyTables<TKey, EntitySet<TEntity>>.Give(_sets!);
        _sets = [];
    }

    /// <summary>The index's own live set for the key; an unknown key gets an empty set that later fills.</summary>
    public IReadOnlyEntitySet<TEntity> GetEntities(TKey key)
    {
        var set = FiledUnder(key);
        set.kept = true;
        return set;
    }

    /// <summary>
    /// The entities filed under the key now, for use before the index next changes: the live set when the key has
    /// one, else an empty set that is not filed (the key gets no set of its own for having been asked).
    /// </summary>
    public IReadOnlyEntitySet<TEntity> Find(TKey key) => Filed(key) ?? None;

    protected override void Add(TEntity entity, TKey key) => FiledUnder(key).Add(entity);

    protected override void Remove(TEntity entity, TKey key)
    {
        if (Filed(key) is not { } set || !set.Remove(entity) || set.count != 0 || set.kept)
        {
            return;
        }

        _spares.Push(set);
        if (typeof(TKey) == typeof(ulong))
        {
            _ids!.Remove(Unsafe.As<TKey, ulong>(ref key));
        }
        else
        {
            _sets!.Remove(key);
        }
    }

    /// <summary>The set filed under the key, or null.</summary>
    private EntitySet<TEntity>? Filed(TKey key) =>
        typeof(TKey) == typeof(ulong)
            ? _ids!.Get(Unsafe.As<TKey, ulong>(ref key))
            : _sets!.GetValueOrDefault(key);

    private EntitySet<TEntity> FiledUnder(TKey key)
    {
        if (typeof(TKey) == typeof(ulong))
        {
            var id = Unsafe.As<TKey, ulong>(ref key);
            if (_ids!.Get(id) is { } filed)
            {
                return filed;
            }

            // An emptied set starts again at its first place, so a spare lists its members as a new set would.
            var made = _spares.TryPop(out var spare) ? spare : new EntitySet<TEntity>(ReferenceEqualityComparer.Instance);
            _ids.TryAdd(id, made);
            return made;
        }

        ref var set = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_sets!, key, out var exists);
        if (!exists)
        {
            // An emptied set starts again at its first place, so a spare lists its members as a new set would.
            set = _spares.TryPop(out var spare) ? spare : new EntitySet<TEntity>(ReferenceEqualityComparer.Instance);
        }

        return set!;
    }
}
