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
    private readonly Dictionary<string, Func<BaseNode>> _classes = new(StringComparer.Ordinal);
    private int _loadedTrees;

    public BehaviorNodeFactory(INodeClock clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        Register("Error", () => new Error());
        Register("Failer", () => new Failer());
        Register("Runner", () => new Runner());
        Register("Succeeder", () => new Succeeder());
        Register("Wait", () => new Wait(clock));
        Register("Log", () => new LogAction());
        Register("MemPriority", () => new MemPriority());
        Register("MemSequence", () => new MemSequence());
        Register("Priority", () => new Priority());
        Register("Sequence", () => new Sequence());
        Register("Inverter", () => new Inverter());
        Register("Limiter", () => new Limiter());
        Register("MaxTime", () => new MaxTime(clock));
        Register("Repeater", () => new Repeater());
        Register("RepeatUntilFailure", () => new RepeatUntilFailure());
        Register("RepeatUntilSuccess", () => new RepeatUntilSuccess());
        Register("Idle", () => new Idle());
        Register("RemoveTarget", () => new RemoveTarget());
        Register("SetContinueAttacking", () => new SetContinueAttacking());
        Register("SetContinueMoving", () => new SetContinueMoving());
        Register("StartMoveToTarget", () => new StartMoveToTarget());
        Register("TryAutoCast", () => new TryAutoCast());
        Register("FightToEnd", () => new FightToEnd());
        Register("CanAutoCastToTarget", () => new CanAutoCastToTarget());
        Register("HasTarget", () => new HasTarget());
        Register("IsBlocked", () => new IsBlocked());
    }

    /// <summary>A new, uninitialised node of the class registered for <paramref name="classname"/>, or none.</summary>
    public BaseNode? CreateNodeInstance(string? classname) =>
        classname is not null && _classes.TryGetValue(classname, out Func<BaseNode>? create) ? create() : null;

    /// <summary>The memory scope of the next tree loaded: "bt-1", "bt-2", … in loading order.</summary>
    internal string NextTreeId() => "bt-" + (_loadedTrees = checked(_loadedTrees + 1)).ToString(CultureInfo.InvariantCulture);

    /// <summary>Adds a node class under a name not taken yet.</summary>
    internal void Register(string name, Func<BaseNode> create) => _classes.Add(name, create);
}
