using Platform.Ecs;

namespace Battle.Logic.Thing.Behaviour.AI;

// The behaviour-tree agent and its service are the unit behaviour's: the service reads tree files and makes one
// agent per intelligent thing; the think system ticks the agents.

/// <summary>A thing's behaviour-tree agent.</summary>
public interface IAIAgent
{
    /// <summary>One tick of the agent's tree.</summary>
    void Think();
}

/// <summary>The battle's behaviour-tree service, which makes the agents.</summary>
public interface IAIService
{
    /// <summary>
    /// A new agent running the tree file <paramref name="strategy"/> (a file name such as "AttackFirst.json") for
    /// <paramref name="entity"/> in the battle <paramref name="contexts"/>.
    /// </summary>
    IAIAgent CreateAIAgent(string strategy, IContexts contexts, Entity entity);

    void Cleanup();
}
