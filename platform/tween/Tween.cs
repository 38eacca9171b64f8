namespace Platform.Tween;

/// <summary>
/// A change of some value over <see cref="Duration"/> seconds of game time, started by <see cref="Tweens.Play{T}"/>
/// and stepped once per engine frame until it completes or is killed. A subclass says what a point of the change
/// looks like (<see cref="Apply"/>); the tween itself only keeps time.
/// </summary>
public abstract class Tween
{
    private TweenState _state;
    private float _timeScale = 1f;
    private float _delay;
    private float _delayLeft;
    private bool _begun;

    /// <param name="duration">Seconds of game time, zero or more; a zero-length tween completes on its first step.</param>
    protected Tween(float duration)
    {
        if (!(duration >= 0) || float.IsInfinity(duration))
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "a tween lasts zero or a positive number of seconds");
        }

        Duration = duration;
    }

    /// <summary>What the tween changes, for <see cref="Tweens.Kill(object, bool)"/>; may stay empty.</summary>
    public object? Target { get; set; }

    /// <summary>The caller's handle for <see cref="Tweens.KillById"/>; 0 is no id.</summary>
    public ulong Id { get; set; }

    /// <summary>The curve from time to progress; a plain tween runs linearly, the transform moves start with <see cref="Tweens.DefaultEase"/>.</summary>
    public Ease Ease { get; set; } = Ease.Linear;

    /// <summary>Seconds of the tween's own time that pass before it starts, zero or more; set before it is played.</summary>
    public float Delay
    {
        get => _delay;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "a delay is zero or a positive number of seconds");
            }

            _delay = value;
            _delayLeft = value;
        }
    }

    /// <summary>Seconds of the tween's own time from its start to its end, the delay not counted; a sequence's grows as items are added.</summary>
    public float Duration { get; private protected set; }

    /// <summary>Seconds of the tween's own time run so far, at most <see cref="Duration"/>.</summary>
    public float Elapsed { get; private set; }

    /// <summary>The factor applied to the frame's game time before it reaches the tween: 1 normal speed, 0 standing still.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "a tween's time scale is zero or a positive number");
            }

            _timeScale = value;
        }
    }

    /// <summary>Runs once when the tween reaches its end, or when it is killed with completion; never after a plain kill.</summary>
    public Action? OnComplete { get; set; }

    /// <summary>Runs once when the tween is killed without completion (a kill with completion runs <see cref="OnComplete"/>).</summary>
    public Action? OnKill { get; set; }

    /// <summary>Started and neither completed nor killed.</summary>
    public bool IsPlaying => _state == TweenState.Playing;

    public bool IsComplete => _state == TweenState.Completed;

    /// <summary>Completed or killed: the tween will not change anything again.</summary>
    public bool IsFinished => _state is TweenState.Completed or TweenState.Killed;

    /// <summary>
    /// Ends the tween where it stands; with <paramref name="complete"/>, first moves it to its end and runs
    /// <see cref="OnComplete"/>. A finished tween is left as it is.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (IsFinished)
        {
            return;
        }

        if (complete)
        {
            Finish();
            return;
        }

        _state = TweenState.Killed;
        OnKilled();
        OnKill?.Invoke();
    }

    /// <summary>Runs when the tween is killed without completion.</summary>
    private protected virtual void OnKilled()
    {
    }

    internal bool IsKilled => _state == TweenState.Killed;

    /// <summary>Puts the changed value at <paramref name="progress"/> (0 at the start, 1 at the end, eased) of the change.</summary>
    protected abstract void Apply(float progress);

    /// <summary>Runs once, when the delay has passed and before the first change: where a move takes its starting point.</summary>
    protected virtual void OnBegin()
    {
    }

    /// <summary>Puts the tween at <paramref name="elapsed"/> seconds of its own time (0 to <see cref="Duration"/>).</summary>
    private protected virtual void Goto(float elapsed)
    {
        float linear = Duration > 0 ? elapsed / Duration : 1f;
        Apply(linear >= 1f ? 1f : Eases.Evaluate(Ease, linear));
    }

    internal bool IsCreated => _state == TweenState.Created;

    internal void Start()
    {
        if (_state != TweenState.Created)
        {
            throw new InvalidOperationException("A tween is played once; this one was played, killed or put into a sequence already.");
        }

        _state = TweenState.Playing;
    }

    /// <summary>Advances by <paramref name="delta"/> seconds of game time, scaled by <see cref="TimeScale"/>.</summary>
    internal void Step(float delta)
    {
        float scaled = delta * _timeScale;
        if (_delayLeft > 0)
        {
            _delayLeft -= scaled;
            if (_delayLeft > 0)
            {
                return;
            }

            // What the frame had left after the delay already counts towards the tween.
            scaled = -_delayLeft;
            _delayLeft = 0;
        }

        StepTo(Elapsed + scaled);
    }

    /// <summary>Moves a started tween to <paramref name="elapsed"/> of its own time (a sequence drives its items so); completes it at its end.</summary>
    internal void StepTo(float elapsed)
    {
        Begin();
        if (elapsed >= Duration)
        {
            Finish();
            return;
        }

        Elapsed = elapsed;
        Goto(elapsed);
    }

    private void Begin()
    {
        if (_begun)
        {
            return;
        }

        _begun = true;
        OnBegin();
    }

    private void Finish()
    {
        Begin();
        Elapsed = Duration;
        // Marked complete before the callback runs, so that a callback which kills or inspects the tween sees it ended.
        _state = TweenState.Completed;
        Goto(Duration);
        OnComplete?.Invoke();
    }

    private enum TweenState
    {
        Created,
        Playing,
        Completed,
        Killed,
    }
}
