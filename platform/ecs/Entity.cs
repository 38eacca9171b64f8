using System.Runtime.CompilerServices;
using System.Text;

namespace Platform.Ecs;

/// <summary>
/// What an entity tells the context that owns it. A class rather than an interface: every entity of every context
/// calls through the same few sites, and a virtual call there costs a table load where an interface call would pay
/// the runtime's polymorphic lookup. Only <see cref="Context{TEntity}"/> derives from it.
/// </summary>
public abstract class EntityOwner
{
    private protected EntityOwner()
    {
    }

    internal abstract void ComponentAdded(Entity entity, int index, IComponent component);

    internal abstract void ComponentRemoved(Entity entity, int index, IComponent component);

    internal abstract void ComponentReplaced(Entity entity, int index, IComponent previousComponent, IComponent newComponent);

    internal abstract void DestroyEntity(Entity entity);

    internal abstract void EntityReleased(Entity entity);
}

/// <summary>
/// An entity: one component slot per component index of its context. Entities are made and reused by their
/// context; every change notifies the context's groups synchronously, inside the call.
/// </summary>
public class Entity
{
    private EntityOwner? _owner;
    // In struct slots, so that writing a component skips the covariant store check (see Slot).
    private Slot<IComponent?>[] _components = [];
    private ComponentPool[] _pools = [];
    private ContextInfo? _info;
    private IRefCount? _refCount;
    // The contexts' own counter, called directly: holds are taken and given back for every collected entity.
    private OwnerCheckedRefCount? _ownerChecked;
    // The factory that made the counter, so that a context with another factory makes its own.
    private Func<Entity, IRefCount>? _refCountSource;
    // Two runs of bit words in one array, so that an entity's bits cost one allocation. First one bit per component
    // index: whether the slot holds a component. Matchers test these words, which sit in a cache line or two, instead
    // of reading a slot per index they name (see Matcher.Matches). Then, from word _groupWords on, one bit per group
    // of the owning context (by the group's number): whether the entity is a member now. Kept by the groups beside
    // their own sets, so that a change that leaves a membership as it was, and the test of a replacement's groups,
    // need no look-up in the set. The membership run has room for the groups the context had when the entity was
    // made and grows when a later group takes the entity in.
    private ulong[] _bits = [];
    private int _groupWords;
    // Where each component index is stored: _components[_slotOf[index]]. The index itself is what everything else
    // goes by (presence bits, matchers, the order of removals, of names and of GetComponents); only the storage is
    // ordered otherwise, so that the components a frame reads most share a few cache lines at the start of the
    // array. Fixed for the entity class (see the constructor); the identity where the class gives none.
    private int[] _slotOf = [];
    private readonly bool _ordered;

    /// <summary>An entity that stores each component index in the slot of the same number.</summary>
    public Entity()
    {
    }

    /// <summary>
    /// An entity that stores component index i in slot <paramref name="componentSlots"/>[i]: a permutation of
    /// 0 … n−1 for a context of n components. The generated entity classes pass their context's order, which their
    /// getters are compiled against (see <see cref="ComponentInSlot"/>).
    /// </summary>
    protected Entity(int[] componentSlots)
    {
        ArgumentNullException.ThrowIfNull(componentSlots);
        Span<bool> taken = componentSlots.Length <= 1024 ? stackalloc bool[componentSlots.Length] : new bool[componentSlots.Length];
        foreach (var slot in componentSlots)
        {
            if ((uint)slot >= (uint)componentSlots.Length || taken[slot])
            {
                throw new ArgumentException("The component slots must be an order of 0 to " + Invariant.Text(componentSlots.Length - 1) + ", each once.", nameof(componentSlots));
            }

            taken[slot] = true;
        }

        _slotOf = componentSlots;
        _ordered = true;
    }

    /// <summary>The context's own numbering of the entities it hands out; a reused object gets a new one.</summary>
    public int creationIndex { get; private set; }

    /// <summary>False once the entity has been destroyed.</summary>
    public bool isEnabled { get; internal set; }

    public int totalComponents => _components.Length;

    public ContextInfo contextInfo => _info ?? throw NotAttached();

    public int retainCount => _refCount?.retainCount ?? 0;

    internal void Attach(EntityOwner owner, ContextInfo info, ComponentPool[] pools, Func<Entity, IRefCount> refCountFactory, int groups)
    {
        // A class that orders its slots was generated for one context: its getters' slots are wrong in any other.
        if (_ordered && _slotOf.Length != pools.Length)
        {
            throw new ArgumentException(GetType().Name + " is laid out for " + Invariant.Text(_slotOf.Length) + " components, " + info.name + " has " + Invariant.Text(pools.Length) + ".", nameof(pools));
        }

        _owner = owner;
        _info = info;
        _pools = pools;
        // A reserved object comes with its slots and bit words cleared; they are kept where they are large enough.
        if (_components.Length != pools.Length)
        {
            _components = new Slot<IComponent?>[pools.Length];
        }

        _slotOf = _ordered ? _slotOf : IdentitySlots(pools.Length);

        _groupWords = (pools.Length + 63) >> 6;
        var words = _groupWords + ((groups + 63) >> 6);
        if (_bits.Length < words)
        {
            _bits = new ulong[words];
        }

        // A reserved object's own counter, emptied, serves a context whose factory would make the same kind.
        if (_ownerChecked == null || !ReferenceEquals(_refCountSource, refCountFactory))
        {
            _refCount = refCountFactory(this);
            _ownerChecked = _refCount as OwnerCheckedRefCount;
            _refCountSource = refCountFactory;
        }
    }

    /// <summary>
    /// Brings the object back to a new one's state for the reserve, whatever its context left in it: no owner, no
    /// components, no bits, no holders, creation index 0, destroyed. False when its counter is not the contexts' own,
    /// which cannot be emptied, or its class's own fields could not be reset: then the object is not reused.
    /// </summary>
    internal bool StripForReserve()
    {
        if (_ownerChecked == null || _owner == null)
        {
            return false;
        }

        Array.Clear(_components);
        Array.Clear(_bits);
        _ownerChecked.Clear();
        _owner = null;
        _info = null;
        _pools = [];
        creationIndex = 0;
        isEnabled = false;
        ResetForReuse();
        return true;
    }

    /// <summary>
    /// Resets what a class derived from this one keeps in fields of its own to the state of a new object, when the
    /// object goes to the reserve of entity objects that later contexts take from. A derived class with fields of its
    /// own is reused across contexts only if it declares this.
    /// </summary>
    protected internal virtual void ResetForReuse()
    {
    }

    internal void Reactivate(int index)
    {
        creationIndex = index;
        isEnabled = true;
    }

    public bool HasComponent(int index) => Stored(index).Value != null;

    /// <summary>
    /// Whether storage slot <paramref name="slot"/> holds a component. For the generated accessors, which are
    /// compiled with their component's slot in the entity class's order (see the constructor).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected bool HasComponentInSlot(int slot) => _components[slot].Value != null;

    /// <summary>
    /// Asks the processor for the cache lines of the entity's own fields, which lead to its components (the slot
    /// array, the slot order), ahead of a walk's reading of them (see <see cref="MemoryHint"/>); changes nothing.
    /// Static: a call on the entity would read it for its null check, the wait the hint is to spare.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PrefetchFields(Entity? entity) => MemoryHint.Prefetch(entity, FieldBytes);

    // The span of this class's fields from the type word: nine references, then the small values.
    private const int FieldBytes = 96;

    /// <summary>
    /// Asks the processor for the cache lines of storage slots 0 to <paramref name="slots"/> − 1 (the entity class's
    /// order puts the components a frame reads most there, see the constructor) and of the slot array's length. Reads
    /// only the reference to the slot array (see <see cref="PrefetchFields"/>); changes nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PrefetchFirstSlots(int slots) => MemoryHint.PrefetchFirst(_components, slots);

    /// <summary>
    /// Asks the processor for the presence words and the first membership words, which adds, removals and
    /// replacements test; reads only the reference to them (see <see cref="PrefetchFields"/>).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PrefetchBits() => MemoryHint.PrefetchFirst(_bits, 8);

    /// <summary>
    /// Asks the processor for the cache line of the slot of component index <paramref name="index"/>, for a component
    /// stored past the first slots (see <see cref="PrefetchFirstSlots"/>); reads only the slot order. An index the
    /// entity class does not have hints nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PrefetchSlot(int index)
    {
        if ((uint)index < (uint)_slotOf.Length)
        {
            MemoryHint.Prefetch(_components, _slotOf[index]);
        }
    }

    /// <summary>
    /// Asks the processor for the first cache line of the component of index <paramref name="index"/>, when the entity
    /// holds one, reading only its slot (not the component, as a typed getter's check of its class would). An index
    /// the entity class does not have hints nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PrefetchComponent(int index)
    {
        Slot<IComponent?>[] components = _components;
        if ((uint)index < (uint)_slotOf.Length && _slotOf[index] is var slot && (uint)slot < (uint)components.Length)
        {
            MemoryHint.Prefetch(components[slot].Value);
        }
    }

    /// <summary>The presence bits by component index, 64 to a word (the membership words follow them).</summary>
    internal ulong[] presentComponents => _bits;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool IsMemberOf(int groupNumber)
    {
        var word = _groupWords + (groupNumber >> 6);
        return word < _bits.Length && (_bits[word] & (1UL << groupNumber)) != 0;
    }

    internal void SetMemberOf(int groupNumber, bool member)
    {
        var word = _groupWords + (groupNumber >> 6);
        if (word >= _bits.Length)
        {
            if (!member)
            {
                return;
            }

            Array.Resize(ref _bits, word + 1);
        }

        if (member)
        {
            _bits[word] |= 1UL << groupNumber;
        }
        else
        {
            _bits[word] &= ~(1UL << groupNumber);
        }
    }

    /// <summary>Whether this entity was made by the given owner (the group's context).</summary>
    internal bool IsOwnedBy(object owner) => ReferenceEquals(_owner, owner);

    public IComponent GetComponent(int index) => Stored(index).Value ?? MissingComponent(index);

    /// <summary>
    /// The component in storage slot <paramref name="slot"/> (see the constructor), or null. For the generated
    /// getters: small enough to be inlined into them, where <see cref="GetComponent"/>, with its error path, is a
    /// call of its own.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected IComponent? ComponentInSlot(int slot) => _components[slot].Value;

    /// <summary>Raises the error of a getter whose component is absent; returns nothing.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    protected IComponent MissingComponent(int index) => throw MissingError("get", index);

    /// <summary>The components present, in ascending index.</summary>
    public IComponent[] GetComponents()
    {
        var list = new List<IComponent>();
        for (var i = 0; i < _components.Length; i++)
        {
            if (Stored(i).Value is { } component)
            {
                list.Add(component);
            }
        }

        return list.ToArray();
    }

    public ComponentPool GetComponentPool(int index) => _pools[index];

    public void AddComponent(int index, IComponent component)
    {
        ArgumentNullException.ThrowIfNull(component);
        CheckCanAdd(index);
        Stored(index).Value = component;
        _bits[index >> 6] |= 1UL << index;
        _owner!.ComponentAdded(this, index, component);
    }

    /// <summary>Replaces the component, or adds it when absent. Always notifies, even with an equal value.</summary>
    public void ReplaceComponent(int index, IComponent component)
    {
        ArgumentNullException.ThrowIfNull(component);
        CheckEnabled("replace", index);
        ref var slot = ref Stored(index);
        var previous = slot.Value;
        if (previous == null)
        {
            slot.Value = component;
            _bits[index >> 6] |= 1UL << index;
            _owner!.ComponentAdded(this, index, component);
            return;
        }

        slot.Value = component;
        _owner!.ComponentReplaced(this, index, previous, component);
        if (!ReferenceEquals(previous, component))
        {
            _pools[index].Push(previous);
        }
    }

    public void RemoveComponent(int index)
    {
        CheckEnabled("remove", index);
        if (Stored(index).Value == null)
        {
            throw MissingError("remove", index);
        }

        RemoveSlot(index);
    }

    /// <summary>The instance an Add accessor fills: the top of the pool, or a new one. Checks before it pops.</summary>
    public T CreateComponentForAdd<T>(int index)
        where T : class, IComponent, new()
    {
        CheckCanAdd(index);
        return _pools[index].TryPop(out var pooled) ? (T)pooled : new T();
    }

    /// <summary>The instance a Replace accessor fills: the top of the pool, or a new one.</summary>
    public T CreateComponent<T>(int index)
        where T : class, IComponent, new()
    {
        CheckEnabled("replace", index);
        return _pools[index].TryPop(out var pooled) ? (T)pooled : new T();
    }

    /// <summary>
    /// What <see cref="CreateComponentForAdd{T}"/> takes from the pool, with the same checks first, or null when the
    /// pool is empty. The generated Add accessors cast it and make the new instance themselves: there the component
    /// class is known, where the shared code of the generic method looks the class up at run time for both.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected IComponent? TakePooledForAdd(int index)
    {
        CheckCanAdd(index);
        return _pools[index].TryPop(out var pooled) ? pooled : null;
    }

    /// <summary>What <see cref="CreateComponent{T}"/> takes from the pool, with the same check first, or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected IComponent? TakePooledForReplace(int index)
    {
        CheckEnabled("replace", index);
        return _pools[index].TryPop(out var pooled) ? pooled : null;
    }

    /// <summary>Sets or clears a flag. Writing the present state does nothing; setting takes the pool's top first.</summary>
    public void SetFlag(int index, bool value, IComponent sharedInstance)
    {
        if (value == (Stored(index).Value != null))
        {
            return;
        }

        if (value)
        {
            CheckCanAdd(index);
            AddComponent(index, _pools[index].TryPop(out var pooled) ? pooled : sharedInstance);
        }
        else
        {
            RemoveComponent(index);
        }
    }

    public void Destroy()
    {
        if (_owner == null)
        {
            throw NotAttached();
        }

        _owner.DestroyEntity(this);
    }

    public void Retain(object owner)
    {
        if (_ownerChecked != null)
        {
            _ownerChecked.Retain(owner);
            return;
        }

        (_refCount ?? throw NotAttached()).Retain(owner);
    }

    public void Release(object owner)
    {
        int left;
        if (_ownerChecked != null)
        {
            _ownerChecked.Release(owner);
            left = _ownerChecked.retainCount;
        }
        else
        {
            var refCount = _refCount ?? throw NotAttached();
            refCount.Release(owner);
            left = refCount.retainCount;
        }

        if (left == 0)
        {
            _owner!.EntityReleased(this);
        }
    }

    /// <summary>How many presence words lead the bit words (see <see cref="presentComponents"/>).</summary>
    internal int componentWords => _groupWords;

    /// <summary>
    /// Empties the slot of a present component and clears its presence bit, announcing nothing: for the context's
    /// destroy walk, which announces the removal and pools the instance itself, as <see cref="RemoveSlot"/> does.
    /// </summary>
    internal IComponent TakeOut(int index)
    {
        ref var slot = ref Stored(index);
        var previous = slot.Value!;
        slot.Value = null;
        _bits[index >> 6] &= ~(1UL << index);
        return previous;
    }

    internal EntityDestroyedException DestroyedError(string action) =>
        new("Cannot " + action + " " + this + ": the entity is destroyed.");

    public override string ToString()
    {
        if (_info == null)
        {
            return GetType().Name;
        }

        var text = new StringBuilder();
        text.Append(_info.name).Append('#').Append(Invariant.Text(creationIndex)).Append('(');
        var first = true;
        for (var i = 0; i < _components.Length; i++)
        {
            if (Stored(i).Value != null)
            {
                text.Append(first ? string.Empty : ", ").Append(_info.componentNames[i]);
                first = false;
            }
        }

        return text.Append(')').ToString();
    }

    private void RemoveSlot(int index)
    {
        var previous = TakeOut(index);
        _owner!.ComponentRemoved(this, index, previous);
        _pools[index].Push(previous);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void CheckCanAdd(int index)
    {
        CheckEnabled("add", index);
        if (Stored(index).Value != null)
        {
            ThrowAlreadyPresent(index);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ThrowAlreadyPresent(int index) =>
        throw new ComponentAlreadyPresentException("Cannot add " + ComponentName(index) + " to " + this + ": it is already present.");

    // Inlined into every add, replace and remove: the usual case is two tests, the errors are built out of line.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void CheckEnabled(string action, int index)
    {
        if (_owner == null || !isEnabled)
        {
            ThrowNotEnabled(action, index);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ThrowNotEnabled(string action, int index)
    {
        if (_owner == null)
        {
            throw NotAttached();
        }

        throw DestroyedError(action + " " + ComponentName(index) + " on");
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private ComponentMissingException MissingError(string action, int index) =>
        new("Cannot " + action + " " + ComponentName(index) + " from " + this + ": it is not present.");

    private string ComponentName(int index) => _info!.componentNames[index];

    // The one place that maps a component index to where it is stored (see _slotOf).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref Slot<IComponent?> Stored(int index) => ref _components[_slotOf[index]];

    // The identity order, shared by the entities of every class that gives none (it holds numbers only, so sharing
    // it across contexts and battles carries nothing over): a prefix serves every smaller context, as a slot beyond
    // the context's count is out of its slot array. Filled before it is published. Two threads that grow it at once
    // may leave the shorter of their two arrays published: each entity keeps the array it took, and a later, wider
    // context grows it again, so a race costs an array, never a wrong slot.
    private static int[] _identity = [];

    private static int[] IdentitySlots(int count)
    {
        var identity = Volatile.Read(ref _identity);
        if (identity.Length < count)
        {
            identity = new int[Math.Max(count, identity.Length * 2)];
            for (var i = 0; i < identity.Length; i++)
            {
                identity[i] = i;
            }

            Volatile.Write(ref _identity, identity);
        }

        return identity;
    }

    private static InvalidOperationException NotAttached() =>
        new("The entity was not created by a context.");
}
