namespace Platform.Tween;

/// <summary>
/// Tweens and callbacks placed on one timeline and played as one tween: an appended item starts where the
/// sequence ends so far, a joined one with the item appended last, an inserted one at a given time. The items are
/// driven by the sequence's own time (its time scale, delay and kill apply to all of them) and are never played on
/// their own. Each item takes its starting point when the sequence's time first reaches it.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Item> _items = new();
    private float _lastAppendStart;

    public Sequence()
        : base(0f)
    {
    }

    /// <summary>Places <paramref name="tween"/> at the current end of the sequence.</summary>
    public Sequence Append(Tween tween)
    {
        _lastAppendStart = Duration;
        return Insert(Duration, tween);
    }

    /// <summary>Places <paramref name="tween"/> at the start of the item appended last (at 0 when none was).</summary>
    public Sequence Join(Tween tween) => Insert(_lastAppendStart, tween);

    /// <summary>Places <paramref name="tween"/> at <paramref name="time"/> seconds from the start.</summary>
    public Sequence Insert(float time, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        CheckTime(time);
        if (ReferenceEquals(tween, this))
        {
            throw new ArgumentException("a sequence cannot hold itself", nameof(tween));
        }

        EnsureBuilding();
        // Taken out of the created state, so it can be played neither alone nor in a second sequence.
        tween.Start();
        _items.Add(new Item(time, tween, null));
        Duration = MathF.Max(Duration, time + tween.Delay + tween.Duration);
        return this;
    }

    /// <summary>Lengthens the sequence by <paramref name="seconds"/> of nothing.</summary>
    public Sequence AppendInterval(float seconds)
    {
        CheckTime(seconds);
        EnsureBuilding();
        _lastAppendStart = Duration;
        Duration += seconds;
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the sequence reaches its current end.</summary>
    public Sequence AppendCallback(Action callback)
    {
        _lastAppendStart = Duration;
        return InsertCallback(Duration, callback);
    }

    /// <summary>Calls <paramref name="callback"/> once when the sequence's time reaches <paramref name="time"/>.</summary>
    public Sequence InsertCallback(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckTime(time);
        EnsureBuilding();
        _items.Add(new Item(time, null, callback));
        Duration = MathF.Max(Duration, time);
        return this;
    }

    protected override void Apply(float progress)
    {
    }

    private protected override void Goto(float elapsed)
    {
        // By index: a callback may kill the sequence, after which nothing more of it runs.
        for (int i = 0; i < _items.Count && !IsKilled; i++)
        {
            Item item = _items[i];
            if (item.Done || elapsed < item.Start)
            {
                continue;
            }

            if (item.Callback is not null)
            {
                item.Done = true;
                item.Callback();
                continue;
            }

            Tween tween = item.Tween!;
            float local = elapsed - item.Start - tween.Delay;
            if (local < 0 || !tween.IsPlaying)
            {
                item.Done = !tween.IsPlaying;
                continue;
            }

            tween.StepTo(local);
            item.Done = !tween.IsPlaying;
        }
    }

    private protected override void OnKilled()
    {
        foreach (Item item in _items)
        {
            item.Tween?.Kill();
        }
    }

    private void EnsureBuilding()
    {
        if (!IsCreated)
        {
            throw new InvalidOperationException("A sequence is built before it is played.");
        }
    }

    private static void CheckTime(float time)
    {
        if (!(time >= 0) || float.IsInfinity(time))
        {
            throw new ArgumentOutOfRangeException(nameof(time), time, "a time in a sequence is zero or a positive number of seconds");
        }
    }

    private sealed class Item(float start, Tween? tween, Action? callback)
    {
        public readonly float Start = start;
        public readonly Tween? Tween = tween;
        public readonly Action? Callback = callback;
        public bool Done;
    }
}
