namespace Battle.Logic;

/// <summary>
/// Objects their holder has given up, kept until nothing can read them any more and then handed back to the battle's
/// pools. An object given up in frame f is read at the latest by an event sent in f, which lives until the cleanup of
/// frame f + 1; so from frame f + 2 on it is handed back, oldest first. Each kind says how it is emptied.
/// </summary>
/// <remarks>
/// The queue is taken when the first object is given up and handed on, emptied, once everything left has gone
/// (<see cref="ReleaseAll"/>, <see cref="DropAll"/>: the tear-down): a new queue each battle grew anew to the
/// battle's largest backlog. Only the queue's order reaches a result, never its storage. A queue has one holder at
/// a time, and one given up later takes a queue again.
/// </remarks>
internal abstract class SpentObjects<T> where T : class
{
    private const int ReuseDelay = 2;

    // Oldest first, with the frame each was given up in; null until the first object is given up and after the
    // queue was handed on.
    private Queue<(T Item, int Frame)>? _spent;

    public void Add(T item, int frame) => (_spent ??= KeptQueues.Take()).Enqueue((item, frame));

    /// <summary>Hands back every object given up two frames or more before <paramref name="frame"/>.</summary>
    public void ReleaseReadOnes(LogicContextsBridge pools, int frame)
    {
        Queue<(T Item, int Frame)>? spent = _spent;
        if (spent == null)
        {
            return;
        }

        while (spent.TryPeek(out (T Item, int Frame) oldest) && frame - oldest.Frame >= ReuseDelay)
        {
            spent.Dequeue();
            Release(pools, oldest.Item);
        }
    }

    /// <summary>
    /// Hands back every object still waiting, whenever it was given up, and then the emptied queue: for the
    /// tear-down, after which nothing reads them.
    /// </summary>
    public void ReleaseAll(LogicContextsBridge pools)
    {
        Queue<(T Item, int Frame)>? spent = _spent;
        if (spent == null)
        {
            return;
        }

        while (spent.TryDequeue(out (T Item, int Frame) waiting))
        {
            Release(pools, waiting.Item);
        }

        HandOn(spent);
    }

    /// <summary>
    /// Lets go of every object still waiting without handing it back, as a battle that is dropped would, and hands
    /// on the emptied queue: for a tear-down that leaves its objects to the collector.
    /// </summary>
    public void DropAll()
    {
        Queue<(T Item, int Frame)>? spent = _spent;
        if (spent != null)
        {
            spent.Clear();
            HandOn(spent);
        }
    }

    /// <summary>Empties <paramref name="item"/> so that it is as new and returns it to its pool.</summary>
    protected abstract void Release(LogicContextsBridge pools, T item);

    private void HandOn(Queue<(T Item, int Frame)> spent)
    {
        _spent = null;
        KeptQueues.Return(spent);
    }

    // Emptied queues of ended battles, handed to the next holder that gives something up, on any thread: taken and
    // given back under the lock, so a queue has one holder at a time. A cleared queue holds no entry (its slots are
    // wiped), so nothing of a battle is carried into the next.
    private static class KeptQueues
    {
        private const int ReserveLimit = 16;

        // Queues whose storage grew beyond this are let go rather than kept.
        private const int KeptCapacityLimit = 4096;

        private static readonly Lock ReserveLock = new();
        private static readonly Stack<Queue<(T Item, int Frame)>> Reserve = new();

        public static Queue<(T Item, int Frame)> Take()
        {
            lock (ReserveLock)
            {
                if (Reserve.TryPop(out Queue<(T Item, int Frame)>? queue))
                {
                    return queue;
                }
            }

            return new Queue<(T Item, int Frame)>();
        }

        public static void Return(Queue<(T Item, int Frame)> queue)
        {
            if (queue.Count != 0 || queue.Capacity > KeptCapacityLimit)
            {
                return;
            }

            lock (ReserveLock)
            {
                if (Reserve.Count < ReserveLimit && !Reserve.Contains(queue))
                {
                    Reserve.Push(queue);
                }
            }
        }
    }
}
