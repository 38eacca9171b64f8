namespace Battle.Logic.Thing.Behaviour.AI;

// The behaviour-tree agent and its service are the unit behaviour's. The thing catalogue holds them by these
// faces; their operations arrive with the behaviour trees.

/// <summary>A thing's behaviour-tree agent.</summary>
public interface IAIAgent
{
}

/// <summary>The battle's behaviour-tree service, which makes the agents.</summary>
public interface IAIService
{
}
