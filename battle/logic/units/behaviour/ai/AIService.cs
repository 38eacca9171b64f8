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
            cfg = _dataReader.ReadJsonData<BehaviorTreeCfg>(BehaviorTreesDir + name);
            _cache.Add(name, cfg);
        }

        return cfg;
    }

    /// <summary>
    /// A new agent running the tree file <paramref name="strategy"/> for <paramref name="entity"/>; a world or an
    /// entity of another kind is handed to the nodes as none.
    /// </summary>
    /// <exception cref="ArgumentException">The name is not a plain file name.</exception>
    /// <exception cref="FileNotFoundException">The tree file is missing or empty.</exception>
    public IAIAgent CreateAIAgent(string strategy, IContexts contexts, Entity entity)
    {
        BehaviorTreeCfg cfg = GetTreeConfig(strategy) ?? throw new FileNotFoundException(
            "The behavior tree file is missing or empty: " + BehaviorTreesDir + strategy, BehaviorTreesDir + strategy);
        return AIAgent.Create(_trees, cfg, contexts as LogicContexts, entity as LogicThingEntity);
    }

    public void Cleanup()
    {
    }
}

/// <summary>One unit's decisions: its own tree instance and blackboard, ticked once per think.</summary>
public sealed class AIAgent : IAIAgent
{
    public const string ContextsKey = "contexts";
    public const string EntityKey = "entity";

    private readonly BehaviorTreePool _pool;
    private readonly BehaviorTree _tree;
    private readonly Blackboard _blackboard;

    private AIAgent(BehaviorTreePool pool, BehaviorTree tree, Blackboard blackboard)
    {
        _pool = pool;
        _tree = tree;
        _blackboard = blackboard;
    }

    /// <summary>The agent's blackboard; its global memory holds the battle and the unit.</summary>
    public Blackboard Blackboard => _blackboard;

    /// <summary>Takes a tree of <paramref name="cfg"/> from <paramref name="trees"/> and a blackboard knowing the battle and the unit.</summary>
    public static AIAgent Create(BehaviorTreePool trees, BehaviorTreeCfg cfg, LogicContexts? contexts, LogicThingEntity? entity)
    {
        ArgumentNullException.ThrowIfNull(trees);
        (BehaviorTree tree, Blackboard blackboard) = trees.Rent(cfg);
        blackboard.Set(ContextsKey, contexts);
        blackboard.Set(EntityKey, entity);
        return new AIAgent(trees, tree, blackboard);
    }

    /// <summary>Hands the tree and the blackboard back for the next unit; the agent is not used again.</summary>
    public void Release() => _pool.Return(_tree, _blackboard);

    /// <summary>One tick of the tree; its status is not used.</summary>
    public void Think() => _tree.Tick(_blackboard);
}
