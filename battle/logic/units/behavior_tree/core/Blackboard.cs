using System.Runtime.CompilerServices;

namespace Battle.Logic.Base.AI.core;

/// <summary>
/// Typed key-to-value memory in three scopes: global, per tree scope, and per tree scope and node scope. An empty or
/// absent tree scope means global memory (whatever the node scope); a tree scope without a node scope means that
/// tree's memory. Memories are created when first resolved, by a read too, and live as long as the blackboard.
/// </summary>
public sealed class Blackboard
{
    private readonly Memory _globalMemory = new();
    private readonly Dictionary<string, TreeMemory> _treeMemories = new(StringComparer.Ordinal);

    // Every tree and node memory made, for clearing.
    private readonly List<Memory> _scopedMemories = [];

    /// <summary>Writes <paramref name="value"/>; an absent key gets an item of type <typeparamref name="T"/>.</summary>
    /// <exception cref="ArgumentException">The key's item holds another type.</exception>
    public void Set<T>(string key, T value, string? treeScope = null, string? nodeScope = null) =>
        GetMemory(treeScope, nodeScope).Set(key, value);

    /// <summary>The key's value, or <paramref name="defaultValue"/> (creating no item) when the key is absent.</summary>
    /// <exception cref="ArgumentException">The key's item holds another type.</exception>
    /// <remarks>
    /// Inlined, with the memory's read, so that a caller naming the type tests the item's type directly: the shared
    /// code of a generic method looks that type up at run time, and the unit's nodes read their unit and battle so
    /// at every tick.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T Get<T>(string key, string? treeScope = null, string? nodeScope = null, T defaultValue = default!) =>
        (string.IsNullOrEmpty(treeScope) ? _globalMemory : GetMemory(treeScope, nodeScope)).Get(key, defaultValue);

    /// <summary>
    /// Reads the global memory's first remembered items (a unit's tree reads its unit and its battle there at every
    /// tick) and changes nothing. Gives a number made of what it read.
    /// </summary>
    internal long Ready() => _globalMemory.Ready();

    /// <summary>Writes an object reference into the tree memory of <paramref name="treeScope"/>.</summary>
    public void SetTree(string key, object? value, string? treeScope) => Set(key, value, treeScope);

    /// <summary>The memory the two scopes resolve to, created on first use.</summary>
    public Memory GetMemory(string? treeScope, string? nodeScope)
    {
        if (string.IsNullOrEmpty(treeScope))
        {
            return _globalMemory;
        }

        if (!_treeMemories.TryGetValue(treeScope, out TreeMemory? tree))
        {
            tree = new TreeMemory();
            _treeMemories.Add(treeScope, tree);
            _scopedMemories.Add(tree.Memory);
        }

        if (string.IsNullOrEmpty(nodeScope))
        {
            return tree.Memory;
        }

        if (!tree.NodeMemories.TryGetValue(nodeScope, out Memory? node))
        {
            node = new Memory();
            tree.NodeMemories.Add(nodeScope, node);
            _scopedMemories.Add(node);
        }

        return node;
    }

    /// <summary>
    /// Forgets every value, as a new blackboard would hold none. The memories and their items stay for reuse (an
    /// emptied memory answers as an absent one), so a cleared blackboard fills again without allocating.
    /// </summary>
    public void Clear()
    {
        _globalMemory.Clear();
        foreach (Memory memory in _scopedMemories)
        {
            memory.Clear();
        }
    }

    private sealed class TreeMemory
    {
        public Memory Memory { get; } = new();

        public Dictionary<string, Memory> NodeMemories { get; } = new(StringComparer.Ordinal);
    }
}

/// <summary>
/// One scope of a blackboard. Each key's item holds a value of the type it was first written with; reading or
/// writing it as another type is an error (a <c>string</c> item is not an <c>object</c> item).
/// </summary>
public sealed class Memory
{
    private readonly Dictionary<string, Item> _items = new(StringComparer.Ordinal);

    // Every item made, for clearing.
    private readonly List<Item> _made = [];

    // The first two keys given, as the very strings given, beside their items, in the memory itself: nodes name
    // their keys with the same literals at every tick (a unit's tree reads its unit and its battle), and a reference
    // test spares hashing the text and reading the map. A key's item only changes through Replace, which updates
    // these too.
    private string? _firstKey;
    private Item? _firstItem;
    private string? _secondKey;
    private Item? _secondItem;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T Get<T>(string key, T defaultValue) =>
        Find(key) is { IsSet: true } item ? Typed<T>(key, item).Value : defaultValue;

    public void Set<T>(string key, T value)
    {
        Item? item = Find(key);
        if (item == null)
        {
            Item made = Made(new Item<T> { Value = value, IsSet = true });
            _items.Add(key, made);
            Remember(key, made);
        }
        else if (item.IsSet)
        {
            Typed<T>(key, item).Value = value;
        }
        else if (item is Item<T> kept)
        {
            // A cleared item is as absent: it takes a value of its own type again...
            kept.Value = value;
            kept.IsSet = true;
        }
        else
        {
            // ...and gives way to one of another type, as an absent key would.
            Replace(key, Made(new Item<T> { Value = value, IsSet = true }));
        }
    }

    /// <summary>Reads the items of the first two keys remembered, and changes nothing; a number made of what it read.</summary>
    internal long Ready() => (_firstItem is { IsSet: true } ? 1 : 0) + (_secondItem is { IsSet: true } ? 2 : 0);

    /// <summary>Forgets every value (dropping what they refer to); the items stay for the next values of their keys.</summary>
    internal void Clear()
    {
        foreach (Item item in _made)
        {
            item.Forget();
        }
    }

    /// <summary>The key's item (set or cleared), or none for a key never written.</summary>
    private Item? Find(string key)
    {
        // A free slot of the remembered keys holds null: a null key must fail as the map's look-up does.
        ArgumentNullException.ThrowIfNull(key);
        if (ReferenceEquals(_firstKey, key))
        {
            return _firstItem;
        }

        if (ReferenceEquals(_secondKey, key))
        {
            return _secondItem;
        }

        if (!_items.TryGetValue(key, out Item? item))
        {
            return null;
        }

        Remember(key, item);
        return item;
    }

    private void Remember(string key, Item item)
    {
        if (_firstKey == null)
        {
            _firstKey = key;
            _firstItem = item;
        }
        else if (_secondKey == null)
        {
            _secondKey = key;
            _secondItem = item;
        }
    }

    private void Replace(string key, Item item)
    {
        _items[key] = item;

        // Every string equal to the key, as the map compares: each names the same item.
        if (string.Equals(_firstKey, key, StringComparison.Ordinal))
        {
            _firstItem = item;
        }

        if (string.Equals(_secondKey, key, StringComparison.Ordinal))
        {
            _secondItem = item;
        }
    }

    private Item Made(Item item)
    {
        _made.Add(item);
        return item;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Item<T> Typed<T>(string key, Item item) => item as Item<T> ?? throw TypeMismatch(key);

    private static ArgumentException TypeMismatch(string key) => new("Type of memory item not match, key: " + key);

    private abstract class Item
    {
        /// <summary>False once cleared: the key then reads as absent.</summary>
        public bool IsSet;

        public abstract void Forget();
    }

    // One item class per value type, so booleans and integers are held unboxed.
    private sealed class Item<T> : Item
    {
        public T Value = default!;

        public override void Forget()
        {
            Value = default!;
            IsSet = false;
        }
    }
}
