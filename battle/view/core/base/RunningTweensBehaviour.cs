using nLoom.Core.Base;
using nLoom.Core.ObjectPools;
using Platform.Tween;
using RunaEngine;

namespace Battle.View.Base;

/// <summary>
/// Tracks the tweens running on its object, so that they follow the object's time scale and die with its
/// recycling. A tracked tween's completion callback is taken over by a pooled wrap, which first takes the tween
/// off the list and then runs the callback the tween had before.
/// </summary>
public sealed class RunningTweensBehaviour : ScriptBehaviour
{
    // The wraps of the tracked tweens, in the order they were added: each holds its tween, and a wrap goes back to
    // the shared pool whichever way its tween leaves the list.
    private readonly List<TweenCallbackWrap> _tweens = new();
    private readonly Action<TweenCallbackWrap> _onTweenComplete;

    public RunningTweensBehaviour()
    {
        HideFlags = HideFlags.HideAndDontSave;
        _onTweenComplete = OnTweenComplete;
    }

    /// <summary>The number of tracked tweens.</summary>
    public int Count => _tweens.Count;

    /// <summary>Whether <paramref name="tween"/> is tracked.</summary>
    public bool Contains(Tween tween) => IndexOf(tween) >= 0;

    /// <summary>Tracks <paramref name="tween"/>: its completion now first takes it off the list, then runs its previous callback.</summary>
    public void AddTween(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        TweenCallbackWrap wrap = ObjectPool<TweenCallbackWrap>.Shared.Get();
        wrap.Create(tween, _onTweenComplete);
        tween.OnComplete = wrap.TweenCallback;
        _tweens.Add(wrap);
    }

    /// <summary>Kills <paramref name="target"/> without completing it and stops tracking it; an empty target does nothing.</summary>
    public void Kill(Tween? target)
    {
        if (target is null)
        {
            return;
        }

        target.Kill();
        int index = IndexOf(target);
        if (index >= 0)
        {
            Release(index);
        }
    }

    /// <summary>Kills every tracked tween without completing it and empties the list.</summary>
    public void KillAll()
    {
        for (int i = _tweens.Count - 1; i >= 0; i--)
        {
            _tweens[i].Tween?.Kill();
            Release(i);
        }
    }

    /// <summary>Gives every tracked tween the time scale <paramref name="value"/>.</summary>
    public void SetTimeScale(float value)
    {
        foreach (TweenCallbackWrap wrap in _tweens)
        {
            Tween? tween = wrap.Tween;
            if (tween is not null)
            {
                tween.TimeScale = value;
            }
        }
    }

    private void OnTweenComplete(TweenCallbackWrap wrap)
    {
        int index = _tweens.IndexOf(wrap);
        if (index >= 0)
        {
            Release(index);
        }
    }

    private int IndexOf(Tween tween)
    {
        for (int i = 0; i < _tweens.Count; i++)
        {
            if (ReferenceEquals(_tweens[i].Tween, tween))
            {
                return i;
            }
        }

        return -1;
    }

    private void Release(int index)
    {
        TweenCallbackWrap wrap = _tweens[index];
        _tweens.RemoveAt(index);
        wrap.Destroy();
        ObjectPool<TweenCallbackWrap>.Shared.Return(wrap);
    }

    /// <summary>
    /// Stands in as a tracked tween's completion callback: it calls the tracker's handler with itself, then the
    /// callback the tween had when it was tracked.
    /// </summary>
    public sealed class TweenCallbackWrap : BaseObject<Tween, Action<TweenCallbackWrap>>
    {
        private readonly Action _tweenCallback;
        private Tween? _tween;
        private Action<TweenCallbackWrap>? _callback;
        private Action? _originCallback;

        public TweenCallbackWrap()
        {
            _tweenCallback = OnTweenCompleted;
        }

        public Tween? Tween => _tween;

        /// <summary>The callback a tracked tween completes with; one per wrap.</summary>
        public Action TweenCallback => _tweenCallback;

        protected override void OnCreate(Tween tween, Action<TweenCallbackWrap> callback)
        {
            _tween = tween;
            _callback = callback;
            _originCallback = tween.OnComplete;
        }

        protected override void OnDestroy()
        {
            _tween = null;
            _callback = null;
            _originCallback = null;
        }

        private void OnTweenCompleted()
        {
            // The handler destroys this wrap; the previous callback is taken before it does.
            Action? origin = _originCallback;
            _callback?.Invoke(this);
            origin?.Invoke();
        }
    }
}
