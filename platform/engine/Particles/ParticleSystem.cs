namespace RunaEngine;

/// <summary>
/// Emits and moves particles. The system plays in cycles of <see cref="MainModule.Duration"/> seconds,
/// emitting at its rate and in bursts while it emits, and moves its particles on in every frame's animation
/// phase by the frame's delta times the simulation speed while its object is active. Stopping with
/// <see cref="ParticleSystemStopBehavior.StopEmitting"/> lets living particles finish (the system counts as
/// playing until the last is gone); stopping with <see cref="ParticleSystemStopBehavior.StopEmittingAndClear"/>
/// removes them; <see cref="Clear"/> removes them and goes on emitting. Every random draw comes from the system's
/// own generator, seeded at each start from <see cref="RandomSeed"/> (or a fresh seed with
/// <see cref="UseAutoRandomSeed"/>), so <see cref="Simulate"/> from one seed gives the same particles every
/// time. The look (colour and size over life, shapes other than the cone) is not simulated. "With children"
/// means the particle systems on the object and everything below it, inactive ones included.
/// </summary>
public sealed class ParticleSystem : Component
{
    [Persist] private MainModule m_Main = new();
    [Persist] private EmissionModule m_Emission = new();
    [Persist] private ShapeModule m_Shape = new();
    [Persist] private TextureSheetAnimationModule m_TextureSheetAnimation = new();
    [Persist] private uint m_RandomSeed;
    [Persist] private bool m_AutoRandomSeed = true;

    private Particle[] _particles = [];
    private int _count;
    private float _time;
    private bool _playing;
    private bool _paused;
    private bool _emitting;
    private float _emitCarry;
    private uint _random = 1;

    public MainModule Main => m_Main;

    public EmissionModule Emission => m_Emission;

    public ShapeModule Shape => m_Shape;

    public TextureSheetAnimationModule TextureSheetAnimation => m_TextureSheetAnimation;

    /// <summary>The seed each start of the system draws from (unless <see cref="UseAutoRandomSeed"/>).</summary>
    public uint RandomSeed
    {
        get => m_RandomSeed;
        set => m_RandomSeed = value;
    }

    /// <summary>Each start draws from a fresh seed (the default); off, every start repeats <see cref="RandomSeed"/>.</summary>
    public bool UseAutoRandomSeed
    {
        get => m_AutoRandomSeed;
        set => m_AutoRandomSeed = value;
    }

    /// <summary>Seconds into the current cycle.</summary>
    public float Time
    {
        get => _time;
        set => _time = MathF.Max(0, value);
    }

    /// <summary>Playing and not paused (after a stop that lets particles finish, until the last one is gone).</summary>
    public bool IsPlaying => _playing && !_paused;

    public bool IsEmitting => _playing && _emitting && !_paused;

    public bool IsPaused => _paused;

    public bool IsStopped => !_playing && !_paused;

    /// <summary>Whether the system is alive: playing or with living particles.</summary>
    public bool IsAlive() => _playing || _count > 0;

    public int ParticleCount => _count;

    // ---- control ----

    /// <summary>Starts (a stopped system starts a new cycle from a new seed) or resumes (a paused one).</summary>
    public void Play(bool withChildren = true) => ForEach(withChildren, s => s.PlayOne());

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting) =>
        ForEach(withChildren, s => s.StopOne(stopBehavior));

    /// <summary>Removes the living particles; emission goes on.</summary>
    public void Clear(bool withChildren = true) => ForEach(withChildren, s => s._count = 0);

    public void Pause(bool withChildren = true) => ForEach(withChildren, s =>
    {
        if (s._playing) s._paused = true;
    });

    /// <summary>
    /// Moves the system on by <paramref name="t"/> seconds (times the simulation speed) now, from a fresh start
    /// when <paramref name="restart"/>, in steps of the fixed step when <paramref name="fixedTimeStep"/>; the
    /// system is then paused, so frames do not move it further until it plays again.
    /// </summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true, bool fixedTimeStep = true)
    {
        MainThread.Check();
        if (!(t >= 0) || float.IsInfinity(t)) throw new ArgumentOutOfRangeException(nameof(t), t, "the time to simulate must be zero or a positive number of seconds");
        float step = fixedTimeStep ? RunaEngine.Time.FixedDeltaTime : 0;
        ForEach(withChildren, s => s.SimulateOne(t, restart, step));
    }

    /// <summary>Emits <paramref name="count"/> particles now.</summary>
    public void Emit(int count)
    {
        MainThread.Check();
        for (int i = 0; i < count; i++) EmitOne();
    }

    /// <summary>Copies the living particles into <paramref name="particles"/> (as many as fit); returns how many.</summary>
    public int GetParticles(Particle[] particles)
    {
        ArgumentNullException.ThrowIfNull(particles);
        int n = Math.Min(_count, particles.Length);
        Array.Copy(_particles, particles, n);
        return n;
    }

    /// <summary>Makes the first <paramref name="size"/> entries the living particles (at most the maximum count).</summary>
    public void SetParticles(Particle[] particles, int size)
    {
        ArgumentNullException.ThrowIfNull(particles);
        int n = Math.Clamp(Math.Min(size, particles.Length), 0, Math.Max(0, m_Main.MaxParticles));
        if (_particles.Length < n) _particles = new Particle[Math.Max(n, _particles.Length * 2)];
        Array.Copy(particles, _particles, n);
        _count = n;
    }

    private void ForEach(bool withChildren, Action<ParticleSystem> action)
    {
        MainThread.Check();
        ThrowIfDead();
        if (!withChildren)
        {
            action(this);
            return;
        }
        foreach (ParticleSystem s in _gameObject.GetComponentsInChildren<ParticleSystem>(true)) action(s);
    }

    private void PlayOne()
    {
        if (_paused)
        {
            _paused = false;
            return;
        }
        if (_playing && _emitting) return;
        Restart();
    }

    private void Restart()
    {
        _time = 0;
        _emitCarry = 0;
        _playing = true;
        _emitting = true;
        _paused = false;
        uint seed = m_AutoRandomSeed ? (uint)EngineRandom.Range(1, int.MaxValue) : m_RandomSeed;
        // The generator's state must not be 0; the seed is mixed so that near seeds give unrelated sequences.
        _random = Mix(seed) | 1;
    }

    private void StopOne(ParticleSystemStopBehavior behavior)
    {
        _emitting = false;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear || _count == 0)
        {
            _count = 0;
            _playing = false;
            _paused = false;
            _time = 0;
        }
    }

    private void SimulateOne(float t, bool restart, float step)
    {
        if (restart)
        {
            _count = 0;
            Restart();
        }
        else if (!_playing)
        {
            Restart();
        }
        _paused = false;
        float remaining = t * m_Main.SimulationSpeed;
        if (step > 0)
        {
            // Fixed steps give the same particles whatever the caller's frame rate; very long spans are capped.
            int steps = 0;
            while (remaining > step && steps++ < 100_000)
            {
                Step(step);
                remaining -= step;
            }
        }
        if (remaining > 0) Step(remaining);
        if (_playing) _paused = true;
    }

    // ---- simulation ----

    /// <summary>The animation phase: a playing system on an active object moves on.</summary>
    internal void Advance(float delta)
    {
        if (!_playing || _paused || !_gameObject._activeInHierarchy) return;
        Step(delta * m_Main.SimulationSpeed);
    }

    private void Step(float dt)
    {
        if (dt <= 0) return;
        // Living particles age and move first; particles emitted in this step start at age 0.
        float gravity = -9.81f * m_Main.GravityModifier * dt;
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            ref Particle p = ref _particles[i];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0) continue;
            p.Velocity.Y += gravity;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            _particles[w++] = p;
        }
        _count = w;

        if (_emitting)
        {
            float duration = MathF.Max(m_Main.Duration, 0.0001f);
            float from = _time, to = _time + dt;
            while (true)
            {
                float end = MathF.Min(to, duration);
                EmitBetween(from, end, duration);
                if (to < duration) break;
                if (!m_Main.Loop)
                {
                    _emitting = false;
                    to = duration;
                    break;
                }
                to -= duration;
                from = 0;
            }
            _time = to;
        }
        if (!_emitting && _count == 0)
        {
            _playing = false;
            _time = 0;
        }
    }

    private void EmitBetween(float from, float to, float duration)
    {
        if (!m_Emission.Enabled) return;
        foreach (Burst b in m_Emission.Bursts)
        {
            if (b.Time >= from && b.Time < to)
            {
                for (int i = 0; i < b.Count; i++) EmitOne();
            }
        }
        _emitCarry += m_Emission.RateOverTime.Evaluate(from / duration, NextFloat()) * (to - from);
        while (_emitCarry >= 1)
        {
            _emitCarry -= 1;
            EmitOne();
        }
    }

    private void EmitOne()
    {
        int max = Math.Max(0, m_Main.MaxParticles);
        if (_count >= max) return;
        if (_particles.Length <= _count) Array.Resize(ref _particles, Math.Min(max, Math.Max(16, _particles.Length * 2)));
        float t = _time / MathF.Max(m_Main.Duration, 0.0001f);
        Vector3 position = Vector3.Zero, direction = Vector3.Forward;
        if (m_Shape.Enabled)
        {
            // A random point on the disc, moving out along a cone of the shape's angle.
            float angle = NextFloat() * 2 * MathF.PI, r = MathF.Sqrt(NextFloat());
            var disc = new Vector3(MathF.Cos(angle) * r, MathF.Sin(angle) * r, 0);
            position = disc * m_Shape.Radius;
            float spread = MathF.Tan(EngineMath.Clamp(m_Shape.Angle, 0, 89.9f) * (MathF.PI / 180f));
            direction = (Vector3.Forward + disc * spread).Normalized;
        }
        Vector3 velocity = direction * m_Main.StartSpeed.Evaluate(t, NextFloat());
        if (m_Main.SimulationSpace == ParticleSystemSimulationSpace.World)
        {
            position = Transform.TransformPoint(position);
            velocity = Transform.TransformDirection(velocity);
        }
        float lifetime = m_Main.StartLifetime.Evaluate(t, NextFloat());
        _particles[_count++] = new Particle
        {
            Position = position,
            Velocity = velocity,
            Rotation3D = new Vector3(0, 0, m_Main.StartRotation.Evaluate(t, NextFloat())),
            StartLifetime = lifetime,
            RemainingLifetime = lifetime,
            StartSize = m_Main.StartSize.Evaluate(t, NextFloat()),
            StartColor = m_Main.StartColor.ToColor32(),
            RandomSeed = NextUInt(),
        };
    }

    private uint NextUInt()
    {
        // xorshift32: small, fast and the same on every platform.
        uint x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return x;
    }

    private float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    private static uint Mix(uint seed)
    {
        seed ^= seed >> 16;
        seed *= 0x7feb352d;
        seed ^= seed >> 15;
        seed *= 0x846ca68b;
        seed ^= seed >> 16;
        return seed;
    }

    /// <summary>The living particles, for drawing.</summary>
    internal ReadOnlySpan<Particle> LiveParticles => _particles.AsSpan(0, _count);

    internal bool TryGetParticleBounds(out Bounds bounds)
    {
        bounds = default;
        if (_count == 0) return false;
        Vector3 min = _particles[0].Position, max = min;
        float size = 0;
        for (int i = 0; i < _count; i++)
        {
            min = Vector3.Min(min, _particles[i].Position);
            max = Vector3.Max(max, _particles[i].Position);
            size = MathF.Max(size, _particles[i].StartSize);
        }
        bounds = new Bounds((min + max) * 0.5f, max - min + new Vector3(size, size, size));
        return true;
    }

    // ---- life ----

    internal override void EngineWake() => EngineRuntime.Current.Presentation.ParticleSystems.Add(this);

    /// <summary>An object coming into the active hierarchy starts a system that plays on awake.</summary>
    internal override void EngineActivated()
    {
        if (m_Main.PlayOnAwake) PlayOne();
    }

    /// <summary>An object leaving the active hierarchy stops its systems and their particles.</summary>
    internal override void EngineDeactivated() => StopOne(ParticleSystemStopBehavior.StopEmittingAndClear);

    internal override void EngineDied(EngineRuntime rt)
    {
        if (_woken) rt.Presentation.ParticleSystems.Remove(this);
    }
}

/// <summary>Draws the particles of the <see cref="ParticleSystem"/> on the same object as camera-facing quads.</summary>
public sealed class ParticleSystemRenderer : Renderer
{
    internal override bool TryGetLocalBounds(out Bounds bounds)
    {
        ParticleSystem? system = _gameObject.GetComponent<ParticleSystem>();
        if ((object?)system == null || system.Main.SimulationSpace == ParticleSystemSimulationSpace.World)
        {
            bounds = default;
            return false;
        }
        return system.TryGetParticleBounds(out bounds);
    }

    internal override bool TryGetWorldBounds(out Bounds bounds)
    {
        ParticleSystem? system = _gameObject.GetComponent<ParticleSystem>();
        if ((object?)system != null && system.Main.SimulationSpace == ParticleSystemSimulationSpace.World) return system.TryGetParticleBounds(out bounds);
        return base.TryGetWorldBounds(out bounds);
    }
}
