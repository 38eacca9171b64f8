using Battle.Logic.Base.AI.config;

namespace Battle.Logic.Base.AI.core;

/// <summary>
/// Tree instances of one factory with their blackboards, kept per tree description for reuse: a unit's tree and
/// memory go back when the unit is gone, and the next unit running the same description takes them instead of
/// loading its nodes again. Nodes keep no state of their own between ticks (it lives in the blackboard), and a
/// returned blackboard is cleared, so a reused pair behaves exactly as a newly loaded one. A reused tree keeps the
/// memory scope it was given at loading; that scope is unique within its blackboard, which is all it is for.
/// </summary>
/// <remarks>
/// Once the battle ends (<see cref="Retire"/>) the cleared blackboards go to a process-wide reserve, from which the
/// trees later battles load take theirs: a cleared blackboard answers every key as absent, as a new one does, and its
/// memories and items stay made, so the next battle's first ticks need not make them again. The trees stay with
/// their battle (their Wait and MaxTime nodes read its clock).
/// </remarks>
public sealed class BehaviorTreePool
{
    private readonly BehaviorNodeFactory _factory;
    private readonly Dictionary<BehaviorTreeCfg, Stack<(BehaviorTree Tree, Blackboard Blackboard)>> _free =
        new(ReferenceEqualityComparer.Instance);

    // Set by Retire: blackboards handed back from then on go to the reserve at once.
    private bool _retired;

    /// <summary>Whether the pool's battle ended (see <see cref="Retire"/>).</summary>
    public bool IsRetired => _retired;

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
        return (tree, BlackboardReserve.TryTake(tree.Id) ?? new Blackboard());
    }

    /// <summary>Takes back a tree rented from this pool and its blackboard, which is cleared now.</summary>
    public void Return(BehaviorTree tree, Blackboard blackboard)
    {
        ArgumentNullException.ThrowIfNull(tree);
        ArgumentNullException.ThrowIfNull(blackboard);
        BehaviorTreeCfg cfg = tree.Dump() ?? throw new ArgumentException("Only a loaded tree can be returned.", nameof(tree));
        blackboard.Clear();
        if (_retired)
        {
            BlackboardReserve.Put(tree.Id, blackboard);
            return;
        }

        if (!_free.TryGetValue(cfg, out Stack<(BehaviorTree, Blackboard)>? free))
        {
            free = new Stack<(BehaviorTree, Blackboard)>();
            _free.Add(cfg, free);
        }

        free.Push((tree, blackboard));
    }

    /// <summary>
    /// Ends the pool with its battle: the blackboards it holds, and those handed back later (the units still alive at
    /// the end release theirs after the service ends), go to the reserve; their trees are dropped with the battle.
    /// </summary>
    public void Retire()
    {
        _retired = true;
#pragma warning disable RS0030 // Which blackboard goes first does not matter: all are cleared and as new.
        foreach (Stack<(BehaviorTree Tree, Blackboard Blackboard)> free in _free.Values)
#pragma warning restore RS0030
        {
            while (free.TryPop(out (BehaviorTree Tree, Blackboard Blackboard) pair))
            {
                BlackboardReserve.Put(pair.Tree.Id, pair.Blackboard);
            }
        }
    }

    /// <summary>
    /// Cleared blackboards of ended battles, by the scope of the tree each last served, shared by the battles of the
    /// process (on any thread, under a lock). A blackboard keeps the memories of every tree scope it served, so it is
    /// handed to a tree of the same scope: battles load their trees in the same order and draw the same scopes, and
    /// a blackboard's memories stay as few as one battle's. A blackboard is held here once at most and belongs to one
    /// battle once taken.
    /// </summary>
    private static class BlackboardReserve
    {
        private const int Limit = 512;
        private static readonly Lock Gate = new();
        private static readonly Dictionary<string, Stack<Blackboard>> ByScope = new(StringComparer.Ordinal);
        private static readonly HashSet<Blackboard> Held = new(ReferenceEqualityComparer.Instance);

        public static Blackboard? TryTake(string scope)
        {
            lock (Gate)
            {
                if (!ByScope.TryGetValue(scope, out Stack<Blackboard>? kept) || !kept.TryPop(out Blackboard? blackboard))
                {
                    return null;
                }

                Held.Remove(blackboard);
                return blackboard;
            }
        }

        // The blackboard is cleared: it refers to no object of its battle.
        public static void Put(string scope, Blackboard blackboard)
        {
            lock (Gate)
            {
                if (Held.Count >= Limit || !Held.Add(blackboard))
                {
                    return;
                }

                if (!ByScope.TryGetValue(scope, out Stack<Blackboard>? kept))
                {
                    kept = new Stack<Blackboard>();
                    ByScope.Add(scope, kept);
                }

                kept.Push(blackboard);
            }
        }
    }
}
