using Battle.Logic.Base.AI.config;

namespace Battle.Logic.Base.AI.core;

/// <summary>
/// Tree instances of one factory with their blackboards, kept per tree description for reuse: a unit's tree and
/// memory go back when the unit is gone, and the next unit running the same description takes them instead of
/// loading its nodes again. Nodes keep no state of their own between ticks (it lives in the blackboard), and a
/// returned blackboard is cleared, so a reused pair behaves exactly as a newly loaded one. A reused tree keeps the
/// memory scope it was given at loading; that scope is unique within its blackboard, which is all it is for.
/// </summary>
public sealed class BehaviorTreePool
{
    private readonly BehaviorNodeFactory _factory;
    private readonly Dictionary<BehaviorTreeCfg, Stack<(BehaviorTree Tree, Blackboard Blackboard)>> _free =
        new(ReferenceEqualityComparer.Instance);

    public BehaviorTreePool(BehaviorNodeFactory factory)
    {
        _factory = factory ?? throw new ArgumentNullException(nameof(factory));
    }

    /// <summary>A tree of <paramref name="cfg"/> and an empty blackboard: a returned pair when there is one, else newly made.</summary>
    /// <exception cref="InvalidDataException">A node name the factory does not know (see <see cref="BehaviorTree.Load"/>).</exception>
    public (BehaviorTree Tree, Blackboard Blackboard) Rent(BehaviorTreeCfg cfg)
    {
        ArgumentNullException.ThrowIfNull(cfg);
        if (_free.TryGetValue(cfg, out Stack<(BehaviorTree, Blackboard)>? free) && free.TryPop(out (BehaviorTree, Blackboard) kept))
        {
            return kept;
        }

        var tree = new BehaviorTree();
        tree.Initialize();
        tree.Load(_factory, cfg);
        return (tree, new Blackboard());
    }

    /// <summary>Takes back a tree rented from this pool and its blackboard, which is cleared now.</summary>
    public void Return(BehaviorTree tree, Blackboard blackboard)
    {
        ArgumentNullException.ThrowIfNull(tree);
        ArgumentNullException.ThrowIfNull(blackboard);
        BehaviorTreeCfg cfg = tree.Dump() ?? throw new ArgumentException("Only a loaded tree can be returned.", nameof(tree));
        blackboard.Clear();
        if (!_free.TryGetValue(cfg, out Stack<(BehaviorTree, Blackboard)>? free))
        {
            free = new Stack<(BehaviorTree, Blackboard)>();
            _free.Add(cfg, free);
        }

        free.Push((tree, blackboard));
    }
}
