namespace Battle.Logic;

/// <summary>
/// Objects their holder has given up, kept until nothing can read them any more and then handed back to the battle's
/// pools. An object given up in frame f is read at the latest by an event sent in f, which lives until the cleanup of
/// frame f + 1; so from frame f + 2 on it is handed back, oldest first. Each kind says how it is emptied.
/// </summary>
internal abstract class SpentObjects<T> where T : class
{
    private const int ReuseDelay = 2;

    // Oldest first, with the frame each was given up in.
    private readonly Queue<(T Item, int Frame)> _spent = new();

    public void Add(T item, int frame) => _spent.Enqueue((item, frame));

    /// <summary>Hands back every object given up two frames or more before <paramref name="frame"/>.</summary>
    public void ReleaseReadOnes(LogicContextsBridge pools, int frame)
    {
        while (_spent.TryPeek(out (T Item, int Frame) spent) && frame - spent.Frame >= ReuseDelay)
        {
            _spent.Dequeue();
            Release(pools, spent.Item);
        }
    }

    /// <summary>Hands back every object still waiting, whenever it was given up: for the tear-down, after which nothing reads them.</summary>
    public void ReleaseAll(LogicContextsBridge pools)
    {
        while (_spent.TryDequeue(out (T Item, int Frame) spent))
        {
            Release(pools, spent.Item);
        }
    }

    /// <summary>Empties <paramref name="item"/> so that it is as new and returns it to its pool.</summary>
    protected abstract void Release(LogicContextsBridge pools, T item);
}
