namespace nLoom.Lockstep.Core.PathFinding;

/// <summary>A directed connection between two nodes of a graph, with a fixed-point cost.</summary>
public interface IConnection<TNode>
{
    FixedPoint GetCost();
    TNode GetFromNode();
    TNode GetToNode();
}

public interface IGraph<TNode>
{
    /// <summary>The node's outgoing connections in a fixed order; the search visits them in that order.</summary>
    List<IConnection<TNode>> GetConnections(TNode fromNode);
}

/// <summary>A graph whose nodes are numbered 0 to <see cref="GetNodeCount"/> - 1; the count never grows.</summary>
public interface IIndexedGraph<TNode> : IGraph<TNode>
{
    int GetIndex(TNode node);
    int GetNodeCount();
}

public interface IGraphPath<TNode>
{
    int GetCount();
    TNode Get(int index);
    void Add(TNode node);
    void Clear();
    void Reverse();
}

public interface IHeuristic<TNode>
{
    FixedPoint Estimate(TNode node, TNode endNode);
}

public interface IPathFinder<N>
{
    bool SearchPath(N startNode, N endNode, IHeuristic<N> heuristic, IGraphPath<IConnection<N>> outPath);
    bool SearchNodePath(N startNode, N endNode, IHeuristic<N> heuristic, IGraphPath<N> outPath);
}
