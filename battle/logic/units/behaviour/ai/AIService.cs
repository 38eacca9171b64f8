using Battle.Interface;
using Battle.Logic.Base.AI.composites;
using Battle.Logic.Base.AI.config;
using Battle.Logic.Base.AI.core;
using Battle.Logic.Thing.Behaviour.AI.Nodes;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Behaviour.AI;

/// <summary>
/// The battle's behaviour-tree service: reads tree files by name from the tree folder, keeps each description for
/// the rest of the battle, and builds one agent per unit from them with the battle's node factory.
/// </summary>
public sealed class AIService : IAIService
{
    public const string BehaviorTreesDir = "Assets/Bundles/Data/BehaviorTrees/";

    private readonly IDataReader _dataReader;
    private readonly BehaviorTreePool _trees;

    // An empty answer is kept too, so a missing file is asked for once per battle. Made with room for the trees of a
    // usual battle (one per kind of unit, a handful): the service is made at set-up, and an empty table grew its
    // storage at the first unit's tree, inside that frame. Only looked up and added to, never walked.
    private const int UsualTrees = 8;
    private readonly Dictionary<string, BehaviorTreeCfg?> _cache = new(UsualTrees, StringComparer.Ordinal);

    // The agents of destroyed units, for the next units of this battle (see AIAgent.Release). The stack is an ended
    // service's emptied one when there is one (see Cleanup): each battle's stack grew anew, in the frames where its
    // first units were destroyed.
    private Stack<AIAgent> _spareAgents = TakeSpareStack();
    private bool _ended;

    // The emptied agent stacks of ended services, for the services of later battles (on any thread, under the lock).
    // Storage only: a stack is empty when kept, and one service holds it at a time.
    private const int SpareStackLimit = 4;
    private static readonly Lock SpareStacksGate = new();
    private static readonly Stack<Stack<AIAgent>> SpareStacks = new();

    /// <param name="dataReader">The battle's data reader.</param>
    /// <param name="clock">The clock of the Wait and MaxTime nodes: the battle's logic clock, so trees replay alike.</param>
    public AIService(IDataReader dataReader, INodeClock clock)
    {
        _dataReader = dataReader ?? throw new ArgumentNullException(nameof(dataReader));
        _trees = new BehaviorTreePool(new BehaviorNodeFactory(clock));
    }

    /// <summary>The description of the tree file <paramref name="name"/>, or none when the file is missing or empty.</summary>
    /// <exception cref="ArgumentException">The name is not a plain file name.</exception>
    public BehaviorTreeCfg? GetTreeConfig(string name)
    {
        // The names come from downloaded records; only a plain name may reach the reader.
        BehaviorTreeFiles.EnsurePlainFileName(name);
        if (!_cache.TryGetValue(name, out BehaviorTreeCfg? cfg))
        {
            cfg = _dataReader.ReadJsonData<BehaviorTreeCfg>(PathOf(name));
            _cache.Add(name, cfg);
        }

        return cfg;
    }

    // The tree files' paths by name, for every battle of the process: each battle asked for its trees anew and made
    // the same path texts again. Texts only, equal to the joined ones, so no battle can tell; bounded, since names
    // come from records (past the bound a path is joined as before).
    private const int PathLimit = 1024;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> Paths = new(StringComparer.Ordinal);

    private static string PathOf(string name)
    {
        if (Paths.TryGetValue(name, out string? path))
        {
            return path;
        }

        path = BehaviorTreesDir + name;
        if (Paths.Count < PathLimit)
        {
            Paths.TryAdd(name, path);
        }

        return path;
    }

    /// <summary>
    /// A new agent running the tree file <paramref name="strategy"/> for <paramref name="entity"/>; a world or an
    /// entity of another kind is handed to the nodes as none. The agent object may be one a destroyed unit of this
    /// battle released: it is bound exactly as a new one is, so only its identity differs.
    /// </summary>
    /// <exception cref="ArgumentException">The name is not a plain file name.</exception>
    /// <exception cref="FileNotFoundException">The tree file is missing or empty.</exception>
    public IAIAgent CreateAIAgent(string strategy, IContexts contexts, Entity entity)
    {
        BehaviorTreeCfg cfg = GetTreeConfig(strategy) ?? throw new FileNotFoundException(
            "The behavior tree file is missing or empty: " + BehaviorTreesDir + strategy, BehaviorTreesDir + strategy);
        if (_spareAgents.TryPop(out AIAgent? spare))
        {
            return spare.Bind(cfg, contexts as LogicContexts, entity as LogicThingEntity);
        }

        return AIAgent.TakeKept(_trees, _spareAgents) is { } kept
            ? kept.Bind(cfg, contexts as LogicContexts, entity as LogicThingEntity)
            : AIAgent.Create(_trees, cfg, contexts as LogicContexts, entity as LogicThingEntity, _spareAgents);
    }

    /// <summary>
    /// Ends the service with its battle: the tree pool hands its blackboards on to later battles, and the released
    /// agents go to the agents' reserve (those of the units still alive at the end follow as they are released).
    /// </summary>
    /// <remarks>
    /// The emptied stack of released agents goes on to a later service. Nothing of this battle pushes to it again:
    /// every agent this service made or took holds this service's tree pool with the stack, and once that pool is
    /// retired (first, here) a release keeps the agent for other battles instead (see AIAgent.Release). The service
    /// itself takes an empty stack of its own.
    /// </remarks>
    public void Cleanup()
    {
        _trees.Retire();
        while (_spareAgents.TryPop(out AIAgent? spare))
        {
            spare.Keep();
        }

        if (!_ended)
        {
            _ended = true;
            Stack<AIAgent> given = _spareAgents;
            _spareAgents = new Stack<AIAgent>(0);
            lock (SpareStacksGate)
            {
                if (SpareStacks.Count < SpareStackLimit)
                {
                    SpareStacks.Push(given);
                }
            }
        }
    }

    private static Stack<AIAgent> TakeSpareStack()
    {
        lock (SpareStacksGate)
        {
            return SpareStacks.TryPop(out Stack<AIAgent>? spare) ? spare : new Stack<AIAgent>();
        }
    }
}

/// <summary>One unit's decisions: its own tree instance and blackboard, ticked once per think.</summary>
public sealed class AIAgent : IAIAgent
{
    public const string ContextsKey = "contexts";
    public const string EntityKey = "entity";

    // The battle's tree pool, and where the agent goes once released, for its service to bind to a later unit (none
    // for an agent made alone). Both are none while the agent waits in the reserve for another battle.
    private BehaviorTreePool? _pool;
    private Stack<AIAgent>? _spares;

    // Released agents of ended battles, for the services of later battles (on any thread, under the lock): an agent
    // there holds nothing of its battle, and is held there once at most.
    private const int KeptLimit = 512;
    private static readonly Lock KeptGate = new();
    private static readonly Stack<AIAgent> Kept = new();

    // Both null once released, until the agent is bound again.
    private BehaviorTree? _tree;
    private Blackboard? _blackboard;

    // What the agent wrote into the blackboard's global memory when bound, none once released.
    private LogicContexts? _contexts;
    private LogicThingEntity? _entity;

    // For a tree whose root runs up to DirectLimit game-node children in order (see Direct): those children in the
    // agent itself (no object of its own to reach), how many, and the status on which the root goes on to the next
    // child. A count of 0 otherwise, and once the blackboard was handed out.
    private const int DirectLimit = 4;
    private DirectNodes _direct;
    private int _directCount;
    private BtStatus _goOn;

    /// <summary>One child run directly: the node as the one of its two classes it is, the other none.</summary>
    private struct DirectNode
    {
        public UnitAction? Action;
        public UnitCondition? Condition;
    }

    [System.Runtime.CompilerServices.InlineArray(DirectLimit)]
    private struct DirectNodes
    {
        private DirectNode _element;
    }

    private AIAgent(BehaviorTreePool pool, Stack<AIAgent>? spares)
    {
        _pool = pool;
        _spares = spares;
    }

    /// <summary>
    /// The agent's blackboard; its global memory holds the battle and the unit. Its holder may write them anew, so
    /// from then on until the agent is bound again it thinks through the tree's tick, whose nodes read them there.
    /// </summary>
    /// <exception cref="InvalidOperationException">The agent was released.</exception>
    public Blackboard Blackboard
    {
        get
        {
            Blackboard blackboard = _blackboard ?? throw Released();
            _directCount = 0;
            return blackboard;
        }
    }

    /// <summary>
    /// Takes a tree of <paramref name="cfg"/> from <paramref name="trees"/> and a blackboard knowing the battle and the
    /// unit. An agent given <paramref name="spares"/> goes there when released.
    /// </summary>
    public static AIAgent Create(BehaviorTreePool trees, BehaviorTreeCfg cfg, LogicContexts? contexts, LogicThingEntity? entity,
        Stack<AIAgent>? spares = null)
    {
        ArgumentNullException.ThrowIfNull(trees);
        return new AIAgent(trees, spares).Bind(cfg, contexts, entity);
    }

    /// <summary>
    /// A released agent of an ended battle, made the agent of <paramref name="trees"/>'s battle (it goes to
    /// <paramref name="spares"/> when released), or none when the reserve is empty.
    /// </summary>
    internal static AIAgent? TakeKept(BehaviorTreePool trees, Stack<AIAgent> spares)
    {
        AIAgent? kept;
        lock (KeptGate)
        {
            if (!Kept.TryPop(out kept))
            {
                return null;
            }
        }

        (kept._pool, kept._spares) = (trees, spares);
        return kept;
    }

    /// <summary>Moves a released agent of a service's spares to the reserve, letting go of its battle.</summary>
    internal void Keep()
    {
        (_pool, _spares) = (null, null);
        lock (KeptGate)
        {
            if (Kept.Count < KeptLimit)
            {
                Kept.Push(this);
            }
        }
    }

    /// <summary>Gives a new or released agent a tree of <paramref name="cfg"/> and a blackboard knowing the battle and the unit.</summary>
    internal AIAgent Bind(BehaviorTreeCfg cfg, LogicContexts? contexts, LogicThingEntity? entity)
    {
        BehaviorTreePool pool = _pool ?? throw new InvalidOperationException("The agent waits for another battle.");
        (BehaviorTree tree, Blackboard blackboard) = pool.Rent(cfg);
        blackboard.Set(ContextsKey, contexts);
        blackboard.Set(EntityKey, entity);
        (_tree, _blackboard) = (tree, blackboard);
        (_contexts, _entity) = (contexts, entity);
        _directCount = contexts != null && entity != null ? Direct(tree) : 0;
        return this;
    }

    /// <summary>
    /// Takes the children of the tree's root into <see cref="_direct"/> when a think may run them without a tick, and
    /// gives how many (0 when it may not): the root is a Sequence or a Priority running its tick alone, with 1 to
    /// <see cref="DirectLimit"/> children, each a unit action or condition running its tick alone. The wiring is made
    /// by the tree's load alone and never changed afterwards, so what is taken here holds while the agent has the tree.
    /// </summary>
    private int Direct(BehaviorTree tree)
    {
        _direct = default;
        if (tree.Root is not Composite { RunsTickOnly: true } root || (root is not Sequence && root is not Priority)
            || root.Children is not { Count: > 0 and <= DirectLimit } children)
        {
            return 0;
        }

        for (int i = 0; i < children.Count; i++)
        {
            BaseNode child = children[i];
            if (!child.RunsTickOnly)
            {
                _direct = default;
                return 0;
            }

            switch (child)
            {
                case UnitAction action:
                    _direct[i].Action = action;
                    break;
                case UnitCondition condition:
                    _direct[i].Condition = condition;
                    break;
                default:
                    _direct = default;
                    return 0;
            }
        }

        _goOn = root is Sequence ? BtStatus.SUCCESS : BtStatus.FAILURE;
        return children.Count;
    }

    /// <summary>
    /// Hands the tree and the blackboard back for the next unit, and the agent to its service's spares. The destroyed
    /// unit's component was its only holder (no event, message or record carries an agent), so a later unit may be
    /// given it at once. A second release does nothing: the pair went back once and may already serve another unit.
    /// </summary>
    public void Release()
    {
        if (_tree == null)
        {
            return;
        }

        BehaviorTree tree = _tree;
        Blackboard blackboard = _blackboard!;
        (_tree, _blackboard) = (null, null);
        (_contexts, _entity) = (null, null);
        (_direct, _directCount) = (default, 0);
        BehaviorTreePool pool = _pool!;
        pool.Return(tree, blackboard);
        if (_spares == null)
        {
            return;
        }

        // Once the battle's service ended, no unit of that battle is made any more: the agent waits for another battle.
        if (pool.IsRetired)
        {
            Keep();
        }
        else
        {
            _spares.Push(this);
        }
    }

    /// <summary>One tick of the tree; its status is not used.</summary>
    /// <exception cref="InvalidOperationException">The agent was released.</exception>
    /// <remarks>
    /// A tree whose root runs game nodes that need only the unit and the battle (see <see cref="Direct"/>) is run
    /// here without its tick while the global memory surely holds what binding wrote (the blackboard was not handed
    /// out since, see <see cref="Blackboard"/>): each child is run in order with the unit and the battle the agent wrote there, until one gives another status than the
    /// root goes on with, as the root's tick runs them; the nodes' own state lives in the nodes, as with a tick. No
    /// node is handed the tick, so none can write the memory meanwhile. A child finding the agent released or bound
    /// to another tree (its unit destroyed meanwhile) ends the run, as the tick's later nodes would fail on the
    /// cleared memory. This spares each think the tick, the root, its child list and the memory's items, each an
    /// object of its own that in a battle is far in memory, and the blackboard and its global memory too.
    /// </remarks>
    public void Think()
    {
        if (_tree == null)
        {
            throw Released();
        }

        BehaviorTree tree = _tree;
        int count = _directCount;
        if (count > 0)
        {
            BtStatus goOn = _goOn;
            for (int i = 0; i < count; i++)
            {
                if (!ReferenceEquals(_tree, tree) || _contexts is not { } contexts || _entity is not { } entity)
                {
                    return;
                }

                ref DirectNode child = ref _direct[i];
                BtStatus status = child.Action is { } action ? action.Run(contexts, entity) : child.Condition!.Run(contexts, entity);
                if (status != goOn)
                {
                    return;
                }
            }

            return;
        }

        tree.Tick(_blackboard!);
    }

    /// <summary>
    /// Reads what a think reads first (the nodes it runs directly, else its tree and blackboard), and changes
    /// nothing: a caller readying many agents before they think has those reads overlap. 0 for a released agent;
    /// else a number made of what it read.
    /// </summary>
    internal long Ready()
    {
        // A direct run reads the nodes alone, not the tick, the root or the blackboard.
        if (_directCount == 0)
        {
            return (_tree?.Ready() ?? 0) ^ (_blackboard?.Ready() ?? 0);
        }

        long read = 0;
        for (int i = 0; i < _directCount; i++)
        {
            BaseNode? child = (BaseNode?)_direct[i].Action ?? _direct[i].Condition;
            read += child is { RunsTickOnly: true } ? 2 : 4;
        }

        return read;
    }

    /// <summary>
    /// Hints the agent's own fields that a think reads (its tree, its direct count and the run of direct nodes),
    /// without reading the agent: the caller need not know the agent's class, whose test would read it.
    /// </summary>
    internal static void PrefetchFields(IAIAgent? agent) => MemoryHint.Prefetch(agent, FieldBytes);

    // The span of the agent's fields from the type word: six references, the count and status, the direct nodes.
    private const int FieldBytes = 128;

    /// <summary>
    /// Hints what a think reads next, as <see cref="Ready"/> reads it: the nodes it runs directly, else its tree and
    /// blackboard. Reads only the agent's own fields.
    /// </summary>
    internal void PrefetchNodes()
    {
        int count = _directCount;
        if (count == 0)
        {
            MemoryHint.Prefetch(_tree);
            MemoryHint.Prefetch(_blackboard);
            return;
        }

        for (int i = 0; i < count; i++)
        {
            BaseNode.Prefetch((BaseNode?)_direct[i].Action ?? _direct[i].Condition);
        }
    }

    private static InvalidOperationException Released() => new("The agent was released: its tree may serve another unit now.");
}
