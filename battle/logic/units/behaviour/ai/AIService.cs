using Battle.Interface;
using Battle.Logic.Base.AI.config;
using Battle.Logic.Base.AI.core;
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

    // An empty answer is kept too, so a missing file is asked for once per battle.
    private readonly Dictionary<string, BehaviorTreeCfg?> _cache = new(StringComparer.Ordinal);

    // The agents of destroyed units, for the next units of this battle (see AIAgent.Release).
    private readonly Stack<AIAgent> _spareAgents = new();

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
    public void Cleanup()
    {
        _trees.Retire();
        while (_spareAgents.TryPop(out AIAgent? spare))
        {
            spare.Keep();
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

    private AIAgent(BehaviorTreePool pool, Stack<AIAgent>? spares)
    {
        _pool = pool;
        _spares = spares;
    }

    /// <summary>The agent's blackboard; its global memory holds the battle and the unit.</summary>
    /// <exception cref="InvalidOperationException">The agent was released.</exception>
    public Blackboard Blackboard => _blackboard ?? throw Released();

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
        return this;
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
    public void Think()
    {
        if (_tree == null)
        {
            throw Released();
        }

        _tree.Tick(_blackboard!);
    }

    /// <summary>
    /// Reads what a think reads first of the agent's tree and blackboard, and changes nothing: a caller readying many
    /// agents before they think has those reads overlap. 0 for a released agent; else a number made of what it read.
    /// </summary>
    internal long Ready() => (_tree?.Ready() ?? 0) ^ (_blackboard?.Ready() ?? 0);

    private static InvalidOperationException Released() => new("The agent was released: its tree may serve another unit now.");
}
