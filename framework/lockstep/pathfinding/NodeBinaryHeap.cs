/*
 * Keeps entries in a binary heap laid out in an array; the path finder uses one as its open list
 * and pops the record with the lowest estimated total cost. Adding puts an entry in the last slot
 * and sifts it up, while removing moves the last entry into the gap and sifts it down. Each move
 * also writes the slot back into the entry's index, which is how Remove and SetValue find an entry
 * without searching. An entry can therefore be in just one heap at a time, and while it is there
 * its key must change through SetValue.
 */
using System.Text;

namespace nLoom.Lockstep.Core.PathFinding;

/// <summary>A heap entry: its key and its current position in the heap array.</summary>
public class Node
{
    /// <summary>
    /// Meaningful only while the entry is in a heap: removal and Clear leave the last number
    /// behind.
    /// </summary>
    public int index;
    public FixedPoint value;

    public Node(FixedPoint value) => this.value = value;

    public FixedPoint GetValue() => value;

    public override string ToString() => value.ToString();
}

/// <summary>
/// Binary heap of <see cref="Node"/> entries whose positions are kept in the entries. The tie rules are part
/// of the search's result: sift-up stops below an equal parent, sift-down stops at an equal child and takes
/// the right child between equal children, and removal only sifts down.
/// </summary>
public class NodeBinaryHeap<T> where T : Node
{
    private readonly bool _isMaxHeap;
    private Node?[] _nodes;

    public int Size;

    public NodeBinaryHeap() : this(16, false)
    {
    }

    public NodeBinaryHeap(int capacity, bool isMaxHeap)
    {
        // Growth doubles the length, so an array of length zero could never grow.
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _isMaxHeap = isMaxHeap;
        _nodes = new Node?[capacity];
    }

    private bool Less(FixedPoint a, FixedPoint b) => (a < b) ^ _isMaxHeap;

    private bool Greater(FixedPoint a, FixedPoint b) => (a > b) ^ _isMaxHeap;

    public T Add(T node)
    {
        if (Size == _nodes.Length)
        {
            var grown = new Node?[Size * 2];
            Array.Copy(_nodes, grown, Size);
            _nodes = grown;
        }
        node.index = Size;
        _nodes[Size] = node;
        // SiftUp receives the old Size, the slot just filled; the count rises afterwards.
        SiftUp(Size++);
        return node;
    }

    public T Add(T node, FixedPoint value)
    {
        node.value = value;
        return Add(node);
    }

    public T Peek()
    {
        if (Size == 0) throw new InvalidOperationException("The heap is empty.");
        return (T)_nodes[0]!;
    }

    /// <summary>
    /// Size must be above zero; the search ensures this by queuing the start record first and
    /// looping only while Size &gt; 0.
    /// </summary>
    public T Pop() => Remove(0);

    public T Remove(T node) => Remove(node.index);

    public T Remove(int index)
    {
        var removed = (T)_nodes[index]!;
        Size--;
        // When the last entry itself is removed (index 4 of 5), this copies the slot onto itself,
        // the next line empties it and no sift follows.
        _nodes[index] = _nodes[Size];
        _nodes[Size] = null;
        if (Size > 0 && index < Size) SiftDown(index);
        return removed;
    }

    public void Clear()
    {
        // Slots from Size on are already null, so this drops each held reference; the array keeps
        // its grown length.
        Array.Clear(_nodes, 0, Size);
        Size = 0;
    }

    public void SetValue(T node, FixedPoint value)
    {
        FixedPoint oldValue = node.value;
        node.value = value;
        if (Less(value, oldValue)) SiftUp(node.index);
        else SiftDown(node.index);
    }

    /// <summary>The entry at a position (for inspection).</summary>
    public T this[int position] => (T)_nodes[position]!;

    private void SiftUp(int index)
    {
        Node node = _nodes[index]!;
        FixedPoint value = node.value;
        while (index > 0)
        {
            // Children of slot i sit at 2i + 1 and 2i + 2, so slots 5 and 6 both give parent 2.
            int parentIndex = (index - 1) >> 1;
            Node parent = _nodes[parentIndex]!;
            if (!Less(value, parent.value)) break;
            _nodes[index] = parent;
            parent.index = index;
            index = parentIndex;
        }
        _nodes[index] = node;
        node.index = index;
    }

    private void SiftDown(int index)
    {
        Node node = _nodes[index]!;
        FixedPoint value = node.value;
        while (true)
        {
            int leftIndex = 1 + (index << 1);
            if (leftIndex >= Size) break;
            int rightIndex = leftIndex + 1;

            Node leftNode = _nodes[leftIndex]!;
            FixedPoint leftValue = leftNode.value;
            Node? rightNode = rightIndex < Size ? _nodes[rightIndex] : null;
            FixedPoint rightValue = rightNode?.value ?? (_isMaxHeap ? FixedPoint.MinValue : FixedPoint.MaxValue);

            // A missing right child is never chosen (its stand-in key only decides against it).
            bool chooseLeft = rightNode == null || Less(leftValue, rightValue);
            Node child = chooseLeft ? leftNode : rightNode!;
            FixedPoint childValue = chooseLeft ? leftValue : rightValue;
            if (childValue == value || Greater(childValue, value)) break;

            _nodes[index] = child;
            child.index = index;
            index = chooseLeft ? leftIndex : rightIndex;
        }
        // Needed even when nothing moved, because an entry brought in by Remove still carries its
        // old index.
        _nodes[index] = node;
        node.index = index;
    }

    public override int GetHashCode()
    {
        unchecked
        {
            int h = 1;
            for (int i = 0; i < Size; i++) h = h * 31 + _nodes[i]!.value.AsInt() * 1000;
            return h;
        }
    }

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    /// <summary>
    /// Lists the keys in array order, which is not sorted order beyond the first.
    /// </summary>
    public override string ToString()
    {
        if (Size == 0) return "[]";
        var text = new StringBuilder("[");
        for (int i = 0; i < Size; i++)
        {
            if (i > 0) text.Append(", ");
            text.Append(_nodes[i]!.value.ToString());
        }
        return text.Append(']').ToString();
    }
}
