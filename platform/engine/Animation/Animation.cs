using System.Collections;

namespace RunaEngine;

/// <summary>
/// One clip of an <see cref="Animation"/> with its playback: time in seconds, speed, whether it plays, and how
/// it wraps at its end.
/// </summary>
public sealed class AnimationState
{
    internal AnimationState(Animation owner, AnimationClip clip, string name)
    {
        Owner = owner;
        Clip = clip;
        Name = name;
    }

    internal Animation Owner { get; }

    public AnimationClip Clip { get; }

    public string Name { get; }

    /// <summary>Playing: the state advances in frames and its pose is applied.</summary>
    public bool Enabled { get; set; }

    public float Weight { get; set; } = 1;

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; set; }

    public float Speed { get; set; } = 1;

    /// <summary>The state's own wrap mode; while it is the default the clip's applies, else its animation's.</summary>
    public WrapMode WrapMode { get; set; }

    public float Length => Clip.Length;

    /// <summary>The time as a fraction of the length.</summary>
    public float NormalizedTime
    {
        get => Length > 0 ? Time / Length : 0;
        set => Time = value * Length;
    }

    public float NormalizedSpeed
    {
        get => Length > 0 ? Speed / Length : 0;
        set => Speed = value * Length;
    }

    internal WrapMode EffectiveWrap => WrapMode != WrapMode.Default ? WrapMode : Clip.WrapMode != WrapMode.Default ? Clip.WrapMode : Owner.WrapMode;

    /// <summary>The clip time the pose is taken at: repeated for loops, mirrored for ping-pong, held at the ends otherwise.</summary>
    internal float SampleTime
    {
        get
        {
            float length = Length;
            if (length <= 0) return 0;
            return EffectiveWrap switch
            {
                WrapMode.Loop => EngineMath.Repeat(Time, length),
                WrapMode.PingPong => EngineMath.PingPong(Time, length),
                _ => EngineMath.Clamp(Time, 0, length),
            };
        }
    }
}

/// <summary>
/// Clip-based animation: named clips played by name. <see cref="Play(string)"/> starts a state from its time
/// (0 unless set) and stops the others; in every frame's animation phase the playing states of an enabled
/// component on an active object move on by the frame's delta times their speed, fire the events they pass and
/// apply their pose. A state that neither loops, ping-pongs nor clamps forever stops once its time passes the
/// end (its end pose applied), so <see cref="IsPlaying"/> turns false. <see cref="Sample"/> applies the playing
/// states' poses at once, enabled or not; <see cref="Stop()"/> and <see cref="Rewind()"/> put times back to 0
/// and leave the pose as it is.
/// </summary>
public sealed class Animation : Behaviour, IEnumerable<AnimationState>
{
    [Persist] private AnimationClip? m_Animation;
    [Persist] private AnimationClip?[] m_Animations = [];
    [Persist] private WrapMode m_WrapMode;
    [Persist] private bool m_PlayAutomatically = true;

    private List<AnimationState>? _states;
    private List<AnimationState>? _walk;

    /// <summary>The default clip (played by <see cref="Play()"/>); setting it adds a state for it when it has none.</summary>
    public AnimationClip? Clip
    {
        get
        {
            MainThread.Check();
            return IsAlive(m_Animation) ? m_Animation : null;
        }
        set
        {
            MainThread.Check();
            m_Animation = value;
            if ((object?)value != null && States.All(s => !ReferenceEquals(s.Clip, value))) States.Add(new AnimationState(this, value, value.Name));
        }
    }

    public WrapMode WrapMode
    {
        get => m_WrapMode;
        set => m_WrapMode = value;
    }

    public bool PlayAutomatically
    {
        get => m_PlayAutomatically;
        set => m_PlayAutomatically = value;
    }

    private List<AnimationState> States
    {
        get
        {
            if (_states != null) return _states;
            _states = new List<AnimationState>();
            foreach (AnimationClip? clip in m_Animations)
            {
                if (IsAlive(clip) && _states.All(s => s.Name != clip!.Name)) _states.Add(new AnimationState(this, clip!, clip!.Name));
            }
            if (IsAlive(m_Animation) && _states.All(s => !ReferenceEquals(s.Clip, m_Animation))) _states.Add(new AnimationState(this, m_Animation!, m_Animation!.Name));
            return _states;
        }
    }

    /// <summary>The state of that name; null when the component has no such clip.</summary>
    public AnimationState? this[string name]
    {
        get
        {
            MainThread.Check();
            ArgumentNullException.ThrowIfNull(name);
            foreach (AnimationState s in States)
            {
                if (s.Name == name && IsAlive(s.Clip)) return s;
            }
            return null;
        }
    }

    public int GetClipCount() => States.Count;

    public AnimationClip? GetClip(string name) => this[name]?.Clip;

    /// <summary>Adds <paramref name="clip"/> under <paramref name="newName"/>, replacing a state of that name.</summary>
    public void AddClip(AnimationClip clip, string newName)
    {
        MainThread.Check();
        if (!IsAlive(clip)) throw new ArgumentException("the clip is null or destroyed", nameof(clip));
        ArgumentNullException.ThrowIfNull(newName);
        States.RemoveAll(s => s.Name == newName);
        States.Add(new AnimationState(this, clip, newName));
        if (Array.IndexOf(m_Animations, clip) < 0) m_Animations = [.. m_Animations, clip];
    }

    public void RemoveClip(string name)
    {
        MainThread.Check();
        States.RemoveAll(s => s.Name == name);
    }

    /// <summary>Any state is playing.</summary>
    public bool IsPlaying
    {
        get
        {
            MainThread.Check();
            return States.Any(s => s.Enabled);
        }
    }

    public bool IsPlayingState(string name) => this[name]?.Enabled ?? false;

    /// <summary>Plays the default clip; false without one.</summary>
    public bool Play()
    {
        AnimationClip? clip = Clip;
        return (object?)clip != null && Play(StateOf(clip).Name);
    }

    /// <summary>Plays the state of that name from its current time and stops the others; false (and no change) for an unknown name.</summary>
    public bool Play(string name)
    {
        MainThread.Check();
        ThrowIfDead();
        AnimationState? state = this[name];
        if (state == null) return false;
        foreach (AnimationState s in States)
        {
            if (ReferenceEquals(s, state)) continue;
            s.Enabled = false;
            s.Time = 0;
        }
        state.Enabled = true;
        state.Weight = 1;
        return true;
    }

    /// <summary>Plays the state of that name; the fade itself is a look and is not blended.</summary>
    public void CrossFade(string name, float fadeLength = 0.3f) => Play(name);

    /// <summary>Stops every state and rewinds it.</summary>
    public void Stop()
    {
        MainThread.Check();
        foreach (AnimationState s in States)
        {
            s.Enabled = false;
            s.Time = 0;
        }
    }

    public void Stop(string name)
    {
        AnimationState? s = this[name];
        if (s == null) return;
        s.Enabled = false;
        s.Time = 0;
    }

    public void Rewind()
    {
        MainThread.Check();
        foreach (AnimationState s in States) s.Time = 0;
    }

    public void Rewind(string name)
    {
        AnimationState? s = this[name];
        if (s != null) s.Time = 0;
    }

    /// <summary>Applies the poses of the playing states at their current times, now.</summary>
    public void Sample()
    {
        MainThread.Check();
        ThrowIfDead();
        foreach (AnimationState s in States.ToArray())
        {
            if (s.Enabled && IsAlive(s.Clip)) s.Clip.Apply(_gameObject, s.SampleTime, s.Weight);
        }
    }

    private AnimationState StateOf(AnimationClip clip) => States.First(s => ReferenceEquals(s.Clip, clip));

    public IEnumerator<AnimationState> GetEnumerator() => States.ToList().GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>The animation phase: playing states move on, fire their events, wrap or end, and pose the object.</summary>
    internal void Advance(float delta)
    {
        // Events may add or remove states: the walk covers the states present now, in a list kept for it.
        List<AnimationState> walk = _walk ??= new List<AnimationState>();
        walk.AddRange(States);
        try
        {
            Advance(walk, delta);
        }
        finally
        {
            walk.Clear();
        }
    }

    private void Advance(List<AnimationState> states, float delta)
    {
        foreach (AnimationState s in states)
        {
            if (!s.Enabled || !IsAlive(s.Clip)) continue;
            float previous = s.Time;
            s.Time += delta * s.Speed;
            WrapMode wrap = s.EffectiveWrap;
            float length = s.Length;
            s.Clip.FireEventsBetween(_gameObject, previous, s.Time, wrap is WrapMode.Loop);
            if (_state != ObjectState.Alive) return;
            if (!s.Enabled) continue;
            if (wrap is WrapMode.Loop or WrapMode.PingPong or WrapMode.ClampForever || s.Time < length)
            {
                s.Clip.Apply(_gameObject, s.SampleTime, s.Weight);
                continue;
            }
            // Played once to its end: the end pose stays, the state stops and rewinds.
            s.Clip.Apply(_gameObject, length, s.Weight);
            s.Enabled = false;
            s.Time = 0;
        }
    }

    internal override void EngineEnabled()
    {
        EngineRuntime.Current.Presentation.Animations.Add(this);
        if (m_PlayAutomatically) Play();
    }

    internal override void EngineDisabled() => EngineRuntime.Current.Presentation.Animations.Remove(this);
}
