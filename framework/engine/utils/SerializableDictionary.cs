using RunaEngine;

// This file is compiled twice: here, as the engine-side framework's map in the global namespace (stored in the
// order the map enumerates), and by the asset loader with NLOOM_BUNDLER defined, as its own map in
// nLoom.Bundler.Utils, which stores its keys sorted so that a stored manifest does not depend on the order in
// which its entries were added.
#if NLOOM_BUNDLER
namespace nLoom.Bundler.Utils;
#endif

/// <summary>
/// A map the engine's serialiser can store: maps themselves are not persisted, so the content is kept in the
/// two parallel lists <c>_keys</c> and <c>_values</c> (the value at index i belongs to the key at index i),
/// filled before storing and read back into the map after loading.
/// </summary>
[Persistable]
public class SerializableDictionary<TKey, TValue> : Dictionary<TKey, TValue>, ISerializationHooks
    where TKey : notnull
{
    [Persist]
    private List<TKey>? _keys = new();

    [Persist]
    private List<TValue>? _values = new();

    public SerializableDictionary()
    {
    }

    public SerializableDictionary(SerializableDictionary<TKey, TValue> other)
    {
        ArgumentNullException.ThrowIfNull(other);
        foreach (KeyValuePair<TKey, TValue> pair in other) Add(pair.Key, pair.Value);
    }

    public void BeforeStore()
    {
#if NLOOM_BUNDLER
        _keys = new List<TKey>(Keys);
        _keys.Sort();
        _values = new List<TValue>(_keys.Count);
        foreach (TKey key in _keys) _values.Add(this[key]);
#else
        _keys = new List<TKey>(Count);
        _values = new List<TValue>(Count);
        foreach (KeyValuePair<TKey, TValue> pair in this)
        {
            _keys.Add(pair.Key);
            _values.Add(pair.Value);
        }
#endif
    }

    /// <summary>
    /// Refills the map from the two lists, pair by pair up to the shorter list's length (the surplus of the longer
    /// one is ignored); a key that comes twice raises the map's <see cref="ArgumentException"/>.
    /// </summary>
    public void AfterLoad()
    {
        Clear();
        int count = Math.Min(_keys?.Count ?? 0, _values?.Count ?? 0);
        for (int i = 0; i < count; i++) Add(_keys![i], _values![i]);
    }
}
