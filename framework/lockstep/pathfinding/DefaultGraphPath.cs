using nLoom.Core.ObjectPools;

namespace nLoom.Lockstep.Core.PathFinding;

/// <summary>A path kept in a plain list.</summary>
public class DefaultGraphPath<TNode> : IGraphPath<TNode>
{
    // Filled, reversed, read and emptied, never sorted: a pooled path whose list is empty is as a new one.
    [PoolOwned(StorageUnseen = true)]
    public List<TNode> Nodes;

    public DefaultGraphPath() => Nodes = new List<TNode>();

    public DefaultGraphPath(int capacity) => Nodes = new List<TNode>(capacity);

    /// <summary>Keeps the given list itself (no copy).</summary>
    public DefaultGraphPath(List<TNode> nodes) => Nodes = nodes;

    public virtual int GetCount() => Nodes.Count;
    public virtual TNode Get(int index) => Nodes[index];
    public virtual void Add(TNode node) => Nodes.Add(node);
    public virtual void Clear() => Nodes.Clear();
    public virtual void Reverse() => Nodes.Reverse();
}
