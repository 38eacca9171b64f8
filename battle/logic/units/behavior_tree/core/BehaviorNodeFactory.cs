using System.Globalization;
using Battle.Logic.Base.AI.actions;
using Battle.Logic.Base.AI.composites;
using Battle.Logic.Base.AI.decorators;
using Battle.Logic.Thing.Behaviour.AI.Nodes;

namespace Battle.Logic.Base.AI.core;

/// <summary>
/// Makes nodes by the names the tree files use (matched exactly, letter case included): the runtime's own nodes,
/// then the game's. One factory serves the trees of one battle: it hands the battle's node clock to Wait and
/// MaxTime, and gives each tree it loads its id.
/// </summary>
public sealed class BehaviorNodeFactory
{
    // The node classes every factory makes, by name. Shared by all factories and never changed after the type is
    // set up, so readers on any thread need no lock. Wait and MaxTime get the clock of the tree they are made for.
    private static readonly Dictionary<string, Func<INodeClock, BaseNode>> Standard = new(StringComparer.Ordinal)
    {
        ["Error"] = static _ => new Error(),
        ["Failer"] = static _ => new Failer(),
        ["Runner"] = static _ => new Runner(),
        ["Succeeder"] = static _ => new Succeeder(),
        ["Wait"] = static clock => new Wait(clock),
        ["Log"] = static _ => new LogAction(),
        ["MemPriority"] = static _ => new MemPriority(),
        ["MemSequence"] = static _ => new MemSequence(),
        ["Priority"] = static _ => new Priority(),
        ["Sequence"] = static _ => new Sequence(),
        ["Inverter"] = static _ => new Inverter(),
        ["Limiter"] = static _ => new Limiter(),
        ["MaxTime"] = static clock => new MaxTime(clock),
        ["Repeater"] = static _ => new Repeater(),
        ["RepeatUntilFailure"] = static _ => new RepeatUntilFailure(),
        ["RepeatUntilSuccess"] = static _ => new RepeatUntilSuccess(),
        ["Idle"] = static _ => new Idle(),
        ["RemoveTarget"] = static _ => new RemoveTarget(),
        ["SetContinueAttacking"] = static _ => new SetContinueAttacking(),
        ["SetContinueMoving"] = static _ => new SetContinueMoving(),
        ["StartMoveToTarget"] = static _ => new StartMoveToTarget(),
        ["TryAutoCast"] = static _ => new TryAutoCast(),
        ["FightToEnd"] = static _ => new FightToEnd(),
        ["CanAutoCastToTarget"] = static _ => new CanAutoCastToTarget(),
        ["HasTarget"] = static _ => new HasTarget(),
        ["IsBlocked"] = static _ => new IsBlocked(),
    };

    // Tree ids by number ("bt-1" at 1): the same texts in every battle, made once for the process (texts are
    // immutable, so sharing them carries nothing of a battle). Grown under the lock, read without it.
    private const int CachedTreeIds = 4096;
    private static readonly Lock TreeIdsGate = new();
    private static string[] s_treeIds = [];

    private readonly INodeClock _clock;

    // The classes added to this factory alone; none for a factory that makes the standard nodes only.
    private Dictionary<string, Func<BaseNode>>? _added;
    private int _loadedTrees;

    public BehaviorNodeFactory(INodeClock clock)
    {
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
    }

    /// <summary>The clock this factory's battle gives its Wait and MaxTime nodes.</summary>
    internal INodeClock Clock => _clock;

    /// <summary>
    /// Whether the factory makes the standard nodes only (no class was added): trees it loads are made of nodes any
    /// such factory would make from the same description, so they may serve another battle's factory.
    /// </summary>
    internal bool MakesStandardNodesOnly => _added is null;

    /// <summary>A new, uninitialised node of the class registered for <paramref name="classname"/>, or none.</summary>
    public BaseNode? CreateNodeInstance(string? classname) => CreateNodeInstance(classname, _clock);

    /// <summary>As <see cref="CreateNodeInstance(string?)"/>, a Wait or MaxTime reading <paramref name="clock"/>.</summary>
    internal BaseNode? CreateNodeInstance(string? classname, INodeClock clock)
    {
        if (classname is null)
        {
            return null;
        }

        if (Standard.TryGetValue(classname, out Func<INodeClock, BaseNode>? standard))
        {
            return standard(clock);
        }

        return _added is not null && _added.TryGetValue(classname, out Func<BaseNode>? create) ? create() : null;
    }

    /// <summary>The memory scope of the next tree loaded: "bt-1", "bt-2", … in loading order.</summary>
    internal string NextTreeId() => TreeId(_loadedTrees = checked(_loadedTrees + 1));

    /// <summary>Adds a node class under a name not taken yet.</summary>
    /// <exception cref="ArgumentException">The name is taken.</exception>
    internal void Register(string name, Func<BaseNode> create)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Standard.ContainsKey(name))
        {
            throw new ArgumentException("A node class is registered under the name already: " + name, nameof(name));
        }

        (_added ??= new Dictionary<string, Func<BaseNode>>(StringComparer.Ordinal)).Add(name, create);
    }

    private static string TreeId(int number)
    {
        string[] ids = Volatile.Read(ref s_treeIds);
        if (number < ids.Length)
        {
            return ids[number];
        }

        if (number >= CachedTreeIds)
        {
            return MakeTreeId(number);
        }

        lock (TreeIdsGate)
        {
            ids = s_treeIds;
            if (number >= ids.Length)
            {
                var grown = new string[Math.Min(CachedTreeIds, Math.Max(64, Math.Max(number + 1, ids.Length * 2)))];
                ids.CopyTo(grown, 0);
                for (int i = Math.Max(1, ids.Length); i < grown.Length; i++)
                {
                    grown[i] = MakeTreeId(i);
                }

                // Filled before it is published, so a reader that sees the new array sees its texts.
                Volatile.Write(ref s_treeIds, grown);
                ids = grown;
            }

            return ids[number];
        }
    }

    private static string MakeTreeId(int number) => "bt-" + number.ToString(CultureInfo.InvariantCulture);
}
