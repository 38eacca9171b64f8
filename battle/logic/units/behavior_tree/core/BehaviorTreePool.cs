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
/// Once the battle ends (<see cref="Retire"/>) its trees and cleared blackboards go to process-wide reserves, from
/// which later battles take theirs instead of loading trees and making blackboards again. A reserved tree is kept
/// under its description object (the data readers hand every battle the same object for one file, and nobody changes
/// it) and is taken by one battle at a time; the taking battle binds it as if it had just loaded it (its own next
/// tree id, its clock, nodes as initialised: see <see cref="BehaviorTree.Rebind"/>). Only trees of factories that make
/// the standard nodes alone take part: a factory with added node classes could make other nodes of the same names.
/// A cleared blackboard answers every key as absent, as a new one does, and its memories and items stay made, so the
/// next battle's first ticks need not make them again.
/// </remarks>
public sealed class BehaviorTreePool
{
    private readonly BehaviorNodeFactory _factory;

    // The returned pairs by description. Its storage (the table and its stacks) is an ended pool's when there is one
    // (see FreeListReserve): each battle's grew anew in the frames of its first releases. None once retired: Retire
    // hands the emptied table on, so nothing of this pool reads or writes it again.
    private Dictionary<BehaviorTreeCfg, Stack<(BehaviorTree Tree, Blackboard Blackboard)>>? _free = FreeListReserve.TakeTable();

    // Set by Retire: trees and blackboards handed back from then on go to the reserves at once.
    private bool _retired;

    /// <summary>Whether the pool's battle ended (see <see cref="Retire"/>).</summary>
    public bool IsRetired => _retired;

    public BehaviorTreePool(BehaviorNodeFactory factory)
    {
        _factory = factory ?? throw new ArgumentNullException(nameof(factory));
    }

    /// <summary>
    /// A tree of <paramref name="cfg"/> and an empty blackboard: a returned pair when there is one, else a tree an
    /// ended battle left (bound to this battle as newly loaded) or a newly loaded one, with a kept or new blackboard.
    /// </summary>
    /// <exception cref="InvalidDataException">A node name the factory does not know (see <see cref="BehaviorTree.Load"/>).</exception>
    public (BehaviorTree Tree, Blackboard Blackboard) Rent(BehaviorTreeCfg cfg)
    {
        ArgumentNullException.ThrowIfNull(cfg);
        if (_free is { } table && table.TryGetValue(cfg, out Stack<(BehaviorTree, Blackboard)>? free) && free.TryPop(out (BehaviorTree, Blackboard) kept))
        {
            return kept;
        }

        BehaviorTree? tree = _factory.MakesStandardNodesOnly ? TreeReserve.TryTake(cfg, this) : null;
        if (tree is not null)
        {
            tree.Rebind(_factory);
        }
        else
        {
            tree = new BehaviorTree();
            tree.Initialize();
            tree.Load(_factory, cfg);
            tree.Owner = this;
        }

        return (tree, BlackboardReserve.TryTake(tree.Id) ?? new Blackboard());
    }

    /// <summary>
    /// Takes back a tree rented from this pool and its blackboard, which is cleared now. A tree this pool no longer
    /// owns (it went back once and may serve another battle now) is left alone, with its blackboard.
    /// </summary>
    public void Return(BehaviorTree tree, Blackboard blackboard)
    {
        ArgumentNullException.ThrowIfNull(tree);
        ArgumentNullException.ThrowIfNull(blackboard);
        BehaviorTreeCfg cfg = tree.Dump() ?? throw new ArgumentException("Only a loaded tree can be returned.", nameof(tree));
        if (tree.Owner is { } owner && owner != this)
        {
            return;
        }

        blackboard.Clear();
        if (_retired)
        {
            // A tree handed back from inside its own tick is still in use on this thread: it is not given away.
            // The blackboard goes first: once the tree is in the reserve, another battle may take it and give it an
            // id of its own, so this battle reads nothing of the tree after handing it on.
            if (!tree.IsTicking)
            {
                BlackboardReserve.Put(tree.Id, blackboard);
                Reserve(tree, this);
            }

            return;
        }

        // Not retired, so the pool still has its table.
        Dictionary<BehaviorTreeCfg, Stack<(BehaviorTree, Blackboard)>> table = _free!;
        if (!table.TryGetValue(cfg, out Stack<(BehaviorTree, Blackboard)>? free))
        {
            free = FreeListReserve.TakeStack();
            table.Add(cfg, free);
        }

        free.Push((tree, blackboard));
    }

    /// <summary>
    /// Ends the pool with its battle: the trees and blackboards it holds, and those handed back later (the units
    /// still alive at the end release theirs after the service ends), go to the reserves.
    /// </summary>
    public void Retire()
    {
        _retired = true;
        if (_free is not { } table)
        {
            return;
        }

        _free = null;
#pragma warning disable RS0030 // Which pair goes first does not matter: trees of one description are alike, blackboards as new.
        foreach (Stack<(BehaviorTree Tree, Blackboard Blackboard)> free in table.Values)
#pragma warning restore RS0030
        {
            while (free.TryPop(out (BehaviorTree Tree, Blackboard Blackboard) pair))
            {
                // The blackboard first, under the tree's id: the tree handed on may get another battle's id at once.
                BlackboardReserve.Put(pair.Tree.Id, pair.Blackboard);
                Reserve(pair.Tree, this);
            }
        }

        FreeListReserve.Put(table);
    }

    // A tree of this ended battle goes to the reserve when other battles may use it; else it is dropped.
    private static void Reserve(BehaviorTree tree, BehaviorTreePool from)
    {
        if (tree.MadeOfStandardNodes)
        {
            TreeReserve.Put(tree, from);
        }
    }

    /// <summary>
    /// Trees of ended battles, by their description object, shared by the battles of the process (on any thread,
    /// under a lock). A tree here serves no battle: it has no owner, no clock and no debug object, and it is held
    /// once at most. A data reader that reads a file again gives a new description, for which trees are loaded anew;
    /// so that descriptions let go of do not stay for ever, the reserve keeps a bounded number of descriptions and,
    /// to make room, drops the one whose trees were put or taken longest ago, with its trees.
    /// </summary>
    private static class TreeReserve
    {
        // At most this many trees of one description, and this many descriptions, are kept.
        private const int LimitPerDescription = 256;
        private const int DescriptionLimit = 32;
        private static readonly Lock Gate = new();
        private static readonly Dictionary<BehaviorTreeCfg, Kept> ByCfg = new(ReferenceEqualityComparer.Instance);
        private static long s_uses;

        /// <summary>A tree of <paramref name="cfg"/>, now owned by <paramref name="owner"/>, or none.</summary>
        public static BehaviorTree? TryTake(BehaviorTreeCfg cfg, BehaviorTreePool owner)
        {
            lock (Gate)
            {
                if (!ByCfg.TryGetValue(cfg, out Kept? kept) || !kept.Trees.TryPop(out BehaviorTree? tree))
                {
                    return null;
                }

                kept.LastUse = ++s_uses;
                tree.Reserved = false;
                tree.Owner = owner;
                return tree;
            }
        }

        /// <summary>
        /// Keeps a tree <paramref name="from"/> handed back; a tree held here already, or owned by another pool
        /// (a late second return after another battle took it), is left alone.
        /// </summary>
        public static void Put(BehaviorTree tree, BehaviorTreePool from)
        {
            BehaviorTreeCfg cfg = tree.Dump()!;
            lock (Gate)
            {
                if (tree.Reserved || (tree.Owner is { } owner && owner != from))
                {
                    return;
                }

                if (!ByCfg.TryGetValue(cfg, out Kept? kept))
                {
                    if (ByCfg.Count >= DescriptionLimit)
                    {
                        DropLeastUsed();
                    }

                    kept = new Kept();
                    ByCfg.Add(cfg, kept);
                }

                kept.LastUse = ++s_uses;
                if (kept.Trees.Count >= LimitPerDescription)
                {
                    return;
                }

                tree.Owner = null;
                tree.Unbind();
                tree.Reserved = true;
                kept.Trees.Push(tree);
            }
        }

        private static void DropLeastUsed()
        {
            BehaviorTreeCfg? oldest = null;
            long oldestUse = long.MaxValue;
#pragma warning disable RS0030 // The least used entry is one entry whatever the order: the use stamps differ.
            foreach (KeyValuePair<BehaviorTreeCfg, Kept> entry in ByCfg)
#pragma warning restore RS0030
            {
                if (entry.Value.LastUse < oldestUse)
                {
                    (oldest, oldestUse) = (entry.Key, entry.Value.LastUse);
                }
            }

            ByCfg.Remove(oldest!);
        }

        private sealed class Kept
        {
            public readonly Stack<BehaviorTree> Trees = new();
            public long LastUse;
        }
    }

    /// <summary>
    /// The emptied tables of returned pairs of ended pools, and their stacks, for the pools of later battles (on any
    /// thread, under a lock). Storage only: a table is cleared and its stacks emptied before they are kept, so they
    /// hold no tree, blackboard or description of their battle, and each is handed to one pool at most.
    /// </summary>
    private static class FreeListReserve
    {
        private const int TableLimit = 8;
        private const int StackLimit = 64;
        private static readonly Lock Gate = new();
        private static readonly Stack<Dictionary<BehaviorTreeCfg, Stack<(BehaviorTree, Blackboard)>>> Tables = new();
        private static readonly Stack<Stack<(BehaviorTree, Blackboard)>> Stacks = new();

        public static Dictionary<BehaviorTreeCfg, Stack<(BehaviorTree, Blackboard)>> TakeTable()
        {
            lock (Gate)
            {
                if (Tables.TryPop(out Dictionary<BehaviorTreeCfg, Stack<(BehaviorTree, Blackboard)>>? table))
                {
                    return table;
                }
            }

            return new Dictionary<BehaviorTreeCfg, Stack<(BehaviorTree, Blackboard)>>(ReferenceEqualityComparer.Instance);
        }

        public static Stack<(BehaviorTree, Blackboard)> TakeStack()
        {
            lock (Gate)
            {
                if (Stacks.TryPop(out Stack<(BehaviorTree, Blackboard)>? stack))
                {
                    return stack;
                }
            }

            return new Stack<(BehaviorTree, Blackboard)>();
        }

        // The stacks are empty: the retiring pool popped every pair.
        public static void Put(Dictionary<BehaviorTreeCfg, Stack<(BehaviorTree, Blackboard)>> table)
        {
            lock (Gate)
            {
#pragma warning disable RS0030 // Which emptied stack is kept first does not matter: they hold nothing.
                foreach (Stack<(BehaviorTree, Blackboard)> stack in table.Values)
#pragma warning restore RS0030
                {
                    if (Stacks.Count < StackLimit)
                    {
                        Stacks.Push(stack);
                    }
                }

                table.Clear();
                if (Tables.Count < TableLimit)
                {
                    Tables.Push(table);
                }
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
