using System.Text;

namespace Platform.Ecs;

/// <summary>
/// An immutable condition on an entity's components: all of, any of and none of three index sets. Matchers with
/// equal sets are equal, so a context hands out one group for them.
/// </summary>
public sealed class Matcher<TEntity> : IEquatable<Matcher<TEntity>>
    where TEntity : Entity
{
    private readonly int _hash;

    // The three index sets as presence-bit masks, word by word (see Entity.presentComponents), each held in the
    // matcher's object where it touches three words or fewer (see Bits).
    private readonly Bits _allOf;
    private readonly Bits _anyOf;
    private readonly Bits _noneOf;

    // When each part touches at most one presence word (every part does while a context has 64 components or
    // fewer; in wider contexts a part naming components far apart does not), the part's word and mask held here, so
    // that a test reads the matcher and the entity's words and nothing else; an empty part has mask 0, which every
    // word passes. Unset for a matcher that names no index at all, or one part of which spans words: those take the
    // walk over the parts.
    private readonly bool _oneWordEach;
    private readonly int _allOfWord;
    private readonly ulong _allOfMask;
    private readonly int _anyOfWord;
    private readonly ulong _anyOfMask;
    private readonly int _noneOfWord;
    private readonly ulong _noneOfMask;

    // The group a context last handed out for this matcher object, so that asking the same context again with the
    // same object skips the hashing and the comparing of index sets. One reference, written whole, so that a
    // matcher shared by contexts on several threads never pairs one context with another's group.
    private Group<TEntity>? _lastGroup;

    private Matcher(int[] allOf, int[] anyOf, int[] noneOf, string[]? componentNames)
    {
        allOfIndices = allOf;
        anyOfIndices = anyOf;
        noneOfIndices = noneOf;
        indices = Distinct(allOf, anyOf, noneOf);
        this.componentNames = componentNames;
        _allOf = new Bits(allOf);
        _anyOf = new Bits(anyOf);
        _noneOf = new Bits(noneOf);
        _oneWordEach = indices.Length != 0
            && _allOf.OneWord(out _allOfWord, out _allOfMask)
            && _anyOf.OneWord(out _anyOfWord, out _anyOfMask)
            && _noneOf.OneWord(out _noneOfWord, out _noneOfMask);
        _hash = Hash(allOf, Hash(anyOf, Hash(noneOf, 17)));
    }

    public int[] allOfIndices { get; }

    public int[] anyOfIndices { get; }

    public int[] noneOfIndices { get; }

    /// <summary>Every index the matcher looks at, sorted and distinct.</summary>
    public int[] indices { get; }

    /// <summary>The context's component names for the text form; only the cached one-component matchers carry them.</summary>
    public string[]? componentNames { get; }

    public static Matcher<TEntity> AllOf(params int[] indices) => new(Distinct(indices), [], [], null);

    public static Matcher<TEntity> AllOf(params Matcher<TEntity>[] matchers) => AllOf(Merge(matchers));

    public static Matcher<TEntity> AnyOf(params int[] indices) => new([], Distinct(indices), [], null);

    public static Matcher<TEntity> AnyOf(params Matcher<TEntity>[] matchers) => AnyOf(Merge(matchers));

    /// <summary>
    /// The one-component matcher cached in <paramref name="slot"/>. Two threads may race on first use; the
    /// first published object wins, with its names set before publication.
    /// </summary>
    public static Matcher<TEntity> Cached(ref Matcher<TEntity>? slot, int index, string[] componentNames)
    {
        var matcher = Volatile.Read(ref slot);
        if (matcher != null)
        {
            return matcher;
        }

        var created = new Matcher<TEntity>([index], [], [], componentNames);
        return Interlocked.CompareExchange(ref slot, created, null) ?? created;
    }

    /// <summary>The group <paramref name="owner"/> last handed out for this object, if any.</summary>
    internal Group<TEntity>? LastGroupOf(Context<TEntity> owner)
    {
        var group = Volatile.Read(ref _lastGroup);
        return group != null && group.IsOf(owner) ? group : null;
    }

    internal void RememberGroup(Group<TEntity> group) => Volatile.Write(ref _lastGroup, group);

    /// <summary>A new matcher with this matcher's all-of and none-of parts and the given any-of part.</summary>
    internal Matcher<TEntity> WithAnyOf(int[] anyOf) => new(allOfIndices, Distinct(anyOf), noneOfIndices, null);

    /// <summary>A new matcher with this matcher's all-of and any-of parts and the given none-of part.</summary>
    internal Matcher<TEntity> WithNoneOf(int[] noneOf) => new(allOfIndices, anyOfIndices, Distinct(noneOf), null);

    internal static int[] Merge(Matcher<TEntity>[] matchers)
    {
        var all = new List<int>();
        foreach (var matcher in matchers)
        {
            all.AddRange(matcher.indices);
        }

        return all.ToArray();
    }

    public TriggerOnEvent<TEntity> Added() => new(this, GroupEvent.Added);

    public TriggerOnEvent<TEntity> Removed() => new(this, GroupEvent.Removed);

    public TriggerOnEvent<TEntity> AddedOrRemoved() => new(this, GroupEvent.AddedOrRemoved);

    // Small enough to be inlined into the context's membership tests; the walk over the parts is a call of its own.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public bool Matches(TEntity entity)
    {
        var present = entity.presentComponents;
        return _oneWordEach
            ? (present[_allOfWord] & _allOfMask) == _allOfMask
                && (_anyOfMask == 0 || (present[_anyOfWord] & _anyOfMask) != 0)
                && (present[_noneOfWord] & _noneOfMask) == 0
            : MatchesByParts(present);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private bool MatchesByParts(ulong[] present) =>
        _allOf.AllIn(present)
            && (_anyOf.isEmpty || _anyOf.AnyIn(present))
            && !_noneOf.AnyIn(present);

    public bool Equals(Matcher<TEntity>? other) =>
        ReferenceEquals(this, other)
        || (other != null
        && _hash == other._hash
        && allOfIndices.AsSpan().SequenceEqual(other.allOfIndices)
        && anyOfIndices.AsSpan().SequenceEqual(other.anyOfIndices)
        && noneOfIndices.AsSpan().SequenceEqual(other.noneOfIndices));

    public override bool Equals(object? obj) => Equals(obj as Matcher<TEntity>);

    public override int GetHashCode() => _hash;

    public override string ToString()
    {
        var text = new StringBuilder();
        Append(text, "AllOf", allOfIndices);
        Append(text, "AnyOf", anyOfIndices);
        Append(text, "NoneOf", noneOfIndices);
        return text.ToString();
    }

    private void Append(StringBuilder text, string part, int[] set)
    {
        if (set.Length == 0)
        {
            return;
        }

        text.Append(text.Length == 0 ? string.Empty : ".").Append(part).Append('(');
        for (var i = 0; i < set.Length; i++)
        {
            text.Append(i == 0 ? string.Empty : ", ");
            var index = set[i];
            text.Append(componentNames != null && index < componentNames.Length
                ? componentNames[index]
                : Invariant.Text(index));
        }

        text.Append(')');
    }

    private static int[] Distinct(params int[][] sets)
    {
        var all = new SortedSet<int>();
        foreach (var set in sets)
        {
            all.UnionWith(set);
        }

        return [.. all];
    }

    private static int Hash(int[] set, int seed)
    {
        var hash = seed;
        foreach (var index in set)
        {
            hash = unchecked((hash * 31) + index);
        }

        return unchecked((hash * 31) + set.Length);
    }
}

/// <summary>A set of component indices as masks of the presence words it touches, in ascending word order.</summary>
internal readonly struct Bits
{
    // The parts most sets have (up to three words: every set of a context of 192 components or fewer) are held in
    // the struct itself, and so in the matcher's own object, so that a test reads no array of its own; a set of more
    // words is walked in the array. One record per word the set touches: the word's place and the set's bits in it.
    private const int Inline = 3;

    private readonly Part[] _parts;
    private readonly int _count;
    private readonly Part _first;
    private readonly Part _second;
    private readonly Part _third;

    public Bits(int[] indices)
    {
        var parts = new List<Part>();
        foreach (var index in indices)
        {
            var word = index >> 6;
            if (parts.Count == 0 || parts[^1].Word != word)
            {
                parts.Add(new Part(word, 0));
            }

            parts[^1] = new Part(word, parts[^1].Mask | (1UL << index));
        }

        _parts = [.. parts];
        _count = _parts.Length;
        _first = _count > 0 ? _parts[0] : default;
        _second = _count > 1 ? _parts[1] : default;
        _third = _count > 2 ? _parts[2] : default;
    }

    public bool isEmpty => _count == 0;

    /// <summary>
    /// The one presence word the set touches and its mask there, (0, 0) for an empty set; false when the set spans
    /// words.
    /// </summary>
    public bool OneWord(out int word, out ulong mask)
    {
        (word, mask) = (_first.Word, _first.Mask);
        return _count <= 1;
    }

    /// <summary>Whether every index of the set is present.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public bool AllIn(ulong[] present)
    {
        switch (_count)
        {
            case 0:
                return true;
            case 1:
                return _first.AllIn(present);
            case 2:
                return _first.AllIn(present) && _second.AllIn(present);
            case Inline:
                return _first.AllIn(present) && _second.AllIn(present) && _third.AllIn(present);
            default:
                foreach (var part in _parts)
                {
                    if (!part.AllIn(present))
                    {
                        return false;
                    }
                }

                return true;
        }
    }

    /// <summary>Whether any index of the set is present.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public bool AnyIn(ulong[] present)
    {
        switch (_count)
        {
            case 0:
                return false;
            case 1:
                return _first.AnyIn(present);
            case 2:
                return _first.AnyIn(present) || _second.AnyIn(present);
            case Inline:
                return _first.AnyIn(present) || _second.AnyIn(present) || _third.AnyIn(present);
            default:
                foreach (var part in _parts)
                {
                    if (part.AnyIn(present))
                    {
                        return true;
                    }
                }

                return false;
        }
    }

    private readonly record struct Part(int Word, ulong Mask)
    {
        public bool AllIn(ulong[] present) => (present[Word] & Mask) == Mask;

        public bool AnyIn(ulong[] present) => (present[Word] & Mask) != 0;
    }
}

/// <summary>
/// The composing forms called on a matcher: each returns a new matcher and leaves the original unchanged.
/// </summary>
public static class MatcherExtensions
{
    public static Matcher<TEntity> AnyOf<TEntity>(this Matcher<TEntity> matcher, params int[] indices)
        where TEntity : Entity => matcher.WithAnyOf(indices);

    public static Matcher<TEntity> AnyOf<TEntity>(this Matcher<TEntity> matcher, params Matcher<TEntity>[] matchers)
        where TEntity : Entity => matcher.WithAnyOf(Matcher<TEntity>.Merge(matchers));

    public static Matcher<TEntity> NoneOf<TEntity>(this Matcher<TEntity> matcher, params int[] indices)
        where TEntity : Entity => matcher.WithNoneOf(indices);

    public static Matcher<TEntity> NoneOf<TEntity>(this Matcher<TEntity> matcher, params Matcher<TEntity>[] matchers)
        where TEntity : Entity => matcher.WithNoneOf(Matcher<TEntity>.Merge(matchers));
}

/// <summary>Which change of a group's membership a collector collects on.</summary>
public enum GroupEvent
{
    Added,
    Removed,
    AddedOrRemoved,
}

/// <summary>A matcher paired with the group event a collector watches for.</summary>
public readonly record struct TriggerOnEvent<TEntity>(Matcher<TEntity> matcher, GroupEvent groupEvent)
    where TEntity : Entity;
