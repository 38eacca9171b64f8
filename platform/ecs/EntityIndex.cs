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
/// The key table of an index: 64-bit keys (ids, looked up many times a frame) go to an IdTable, other keys to a
/// dictionary taken from the spares of its kind. Exactly one of the two is set, fixed by the key type, which the
/// compiler folds for every value-type key. A mutable struct, held in a field of its index and never copied, so
/// that a look-up reads no object of its own.
/// </summary>
internal struct KeyTable<TKey, TValue>
    where TKey : notnull
    where TValue : class
{
    private Dictionary<TKey, TValue>? _dictionary;
    private readonly IdTable<TValue>? _ids;

    public KeyTable()
    {
        _dictionary = typeof(TKey) == typeof(ulong) ? null : KeyTables<TKey, TValue>.Take();
        _ids = typeof(TKey) == typeof(ulong) ? new IdTable<TValue>() : null;
    }

    /// <summary>The dictionary of a table whose keys are not 64-bit; null for one that holds ids.</summary>
    public readonly Dictionary<TKey, TValue>? dictionary => typeof(TKey) == typeof(ulong) ? null : _dictionary;

    /// <summary>The value under the key, or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly TValue? Get(TKey key) =>
        typeof(TKey) == typeof(ulong)
            ? _ids!.Get(Unsafe.As<TKey, ulong>(ref key))
            : _dictionary!.GetValueOrDefault(key);

    /// <summary>Asks the processor for the record of the key in a table of ids; nothing for other keys.</summary>
    public readonly void Prefetch(TKey key)
    {
        if (typeof(TKey) == typeof(ulong))
        {
            _ids!.Prefetch(Unsafe.As<TKey, ulong>(ref key));
        }
    }

    /// <summary>Files the value under the key; false, and nothing changed, when the key is taken.</summary>
    public readonly bool TryAdd(TKey key, TValue value) =>
        typeof(TKey) == typeof(ulong)
            ? _ids!.TryAdd(Unsafe.As<TKey, ulong>(ref key), value)
            : _dictionary!.TryAdd(key, value);

    public readonly void Remove(TKey key)
    {
        if (typeof(TKey) == typeof(ulong))
        {
            _ids!.Remove(Unsafe.As<TKey, ulong>(ref key));
        }
        else
        {
            _dictionary!.Remove(key);
        }
    }

    /// <summary>Adds every value the table holds to <paramref name="values"/>, in the table's own order.</summary>
    public readonly void CopyValuesTo(List<TValue> values)
    {
        if (typeof(TKey) == typeof(ulong))
        {
            _ids!.CopyValuesTo(values);
            return;
        }

        // The order only decides which reserve place an emptied set takes; they are all alike.
#pragma warning disable RS0030
        values.AddRange(_dictionary!.Values);
#pragma warning restore RS0030
    }

    /// <summary>Empties the table and gives its storage to the next table of its kind.</summary>
    public void GiveStorage()
    {
        if (typeof(TKey) == typeof(ulong))
        {
            _ids!.GiveStorage();
            return;
        }

        KeyTables<TKey, TValue>.Give(_dictionary!);
        _dictionary = [];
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
    // Set by a field initialiser, so before the base constructor files the group's entities.
    private KeyTable<TKey, TEntity> _entities = new();

    void IStorageGiver.GiveStorage() => _entities.GiveStorage();

    /// <summary>The entity filed under the key, or null.</summary>
    public TEntity? GetEntity(TKey key) => _entities.Get(key);

    protected override void Add(TEntity entity, TKey key)
    {
        if (!_entities.TryAdd(key, entity))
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
        if (ReferenceEquals(GetEntity(key), entity))
        {
            _entities.Remove(key);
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

    // Set by a field initialiser, so before the base constructor files the group's entities.
    private KeyTable<TKey, EntitySet<TEntity>> _sets = new();
    // The stack storage of a retired index of this entity type when there is one (see SpareStacks); a field
    // initialiser too, for the same reason.
    private Stack<EntitySet<TEntity>> _spares = SpareStacks.TryTake(out var stack) ? stack : new();

    // Key sets of retired indexes of this entity type, empty and without storage, for the next indexes' new keys: a
    // battle files a few hundred keys, and made a set for each anew. Any index of the type may take any of them, as
    // they are all alike (by identity, no storage, not kept, watched by nobody). Locked and bounded.
    private static readonly Reserve<EntitySet<TEntity>> SpareSets = new(1024);

    // The emptied spare stacks of retired indexes of this entity type, for the next indexes: a battle's index grew
    // its stack anew, step by step, in the frames that destroyed entities filed under keys of their own. Storage
    // only (a stack is emptied before it is kept, and the retired index takes a new empty one of its own, so
    // nothing of the ended battle stays reachable through it); locked and bounded.
    private static readonly Reserve<Stack<EntitySet<TEntity>>> SpareStacks = new(64);

    // The kept sets stay with their keys, which a caller may hold. The spares and the filed sets that were never
    // handed out as a key's own (a caller of Find uses one only before the index next changes, and a retired
    // context's index changes no more) are only the index's: they go on, emptied, to the sets' reserve.
    void IStorageGiver.GiveStorage()
    {
        foreach (var spare in _spares)
        {
            GiveOn(spare);
        }

        _spares.Clear();
        SpareStacks.Put(_spares);
        _spares = new Stack<EntitySet<TEntity>>(0);
        var filed = new List<EntitySet<TEntity>>();
        _sets.CopyValuesTo(filed);
        foreach (var set in filed)
        {
            if (!set.kept)
            {
                GiveOn(set);
            }
        }

        _sets.GiveStorage();
    }

    private static void GiveOn(EntitySet<TEntity> set)
    {
        set.GiveStorage();
        SpareSets.Put(set);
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

    /// <summary>
    /// Asks the processor for the place where the key's set is filed (see <see cref="MemoryHint"/>), ahead of a
    /// <see cref="Find"/> of the key; for 64-bit keys only. Changes nothing.
    /// </summary>
    public void PrefetchFind(TKey key) => _sets.Prefetch(key);

    /// <summary>
    /// Asks the processor for the set filed under the key, ahead of a <see cref="Find"/> of it; best after
    /// <see cref="PrefetchFind"/> of the key has brought its filing place in. Changes nothing.
    /// </summary>
    public void PrefetchFound(TKey key) => MemoryHint.Prefetch(_sets.Get(key));

    protected override void Add(TEntity entity, TKey key) => FiledUnder(key).Add(entity);

    protected override void Remove(TEntity entity, TKey key)
    {
        if (Filed(key) is not { } set || !set.Remove(entity) || set.count != 0 || set.kept)
        {
            return;
        }

        _spares.Push(set);
        _sets.Remove(key);
    }

    /// <summary>The set filed under the key, or null.</summary>
    private EntitySet<TEntity>? Filed(TKey key) => _sets.Get(key);

    private EntitySet<TEntity> FiledUnder(TKey key)
    {
        // Other keys than ids file a new key with the dictionary's single probe.
        if (_sets.dictionary is { } dictionary)
        {
            ref var set = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(dictionary, key, out var exists);
            if (!exists)
            {
                set = TakeSpare();
            }

            return set!;
        }

        if (_sets.Get(key) is { } filed)
        {
            return filed;
        }

        var made = TakeSpare();
        _sets.TryAdd(key, made);
        return made;
    }

    // An emptied set starts again at its first place, so a spare lists its members as a new set would.
    private EntitySet<TEntity> TakeSpare() =>
        _spares.TryPop(out var spare) || SpareSets.TryTake(out spare) ? spare : new EntitySet<TEntity>(ReferenceEqualityComparer.Instance);
}
