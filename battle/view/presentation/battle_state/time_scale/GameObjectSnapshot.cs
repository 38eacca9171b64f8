using Battle.View.Base;
using nLoom.Core.Base;
using nLoom.Core.Behaviours;
using nLoom.Core.ObjectPools;
using nLoom.Core.ObjectPools.Builtin;
using nLoom.Dorvi.Runtime;
using RunaEngine;

namespace Battle.View.BattleState.Component;

/// <summary>
/// The playback speeds an object had before it was scaled, taken from the components on the object itself: a
/// scale is then applied relative to them, and applying 1.0 puts them back. Pooled; the dictionary of animation
/// speeds and the behaviour list of a pause come from the battle's pools.
/// </summary>
public sealed class GameObjectSnapshot : BaseObject<IObjectPoolManager, GameObject>
{
    private Dictionary<string, float>? _animationSpeed;
    private float _animatorSpeed = 1f;
    private float _particleSpeed = 1f;
    private float _sequenceSpeed = 1f;
    private float _invokerSpeed = 1f;
    // 1, not 0: a trail added after the snapshot was taken runs at the scale applied, not frozen.
    private float _trailScale = 1f;
    private GameObject? _obj;
    private IObjectPoolManager? _objectPoolManager;

    /// <summary>The speed of each legacy animation state by name, taken from the pool on first use.</summary>
    public Dictionary<string, float> AnimationSpeed =>
        _animationSpeed ??= Pools.GetObjectPool<Dictionary<string, float>, DictionaryAllocator<string, float>>().Get();

    private IObjectPoolManager Pools => _objectPoolManager ?? throw new InvalidOperationException("The snapshot is not created.");

    protected override void OnCreate(IObjectPoolManager objectPoolManager, GameObject obj)
    {
        _objectPoolManager = objectPoolManager;
        _obj = obj;
    }

    protected override void OnDestroy()
    {
        if (_animationSpeed != null)
        {
            Pools.GetObjectPool<Dictionary<string, float>, DictionaryAllocator<string, float>>().Return(_animationSpeed);
        }

        _animationSpeed = null;
        _obj = null;
        _objectPoolManager = null;
        _animatorSpeed = _particleSpeed = _sequenceSpeed = _invokerSpeed = _trailScale = 1f;
    }

    /// <summary>Records the speeds of the first component of each kind on the object; a missing kind keeps 1.</summary>
    public void Take()
    {
        GameObject? obj = _obj;
        if (obj == null)
        {
            throw new InvalidOperationException("The snapshot is not created.");
        }

        Animation? animation = obj.GetComponent<Animation>();
        if (animation != null)
        {
            foreach (AnimationState state in animation)
            {
                AnimationSpeed.Add(state.Name, state.Speed);
            }
        }

        Animator? animator = obj.GetComponent<Animator>();
        if (animator != null)
        {
            _animatorSpeed = animator.Speed;
        }

        ParticleSystem? particles = obj.GetComponent<ParticleSystem>();
        if (particles != null)
        {
            _particleSpeed = particles.Main.SimulationSpeed;
        }

        FSequence? sequence = obj.GetComponent<FSequence>();
        if (sequence != null)
        {
            _sequenceSpeed = sequence.Speed;
        }

        TrailRendererEx? trail = obj.GetComponent<TrailRendererEx>();
        if (trail != null)
        {
            _trailScale = trail.TimeScale;
        }

        MethodInvoker? invoker = obj.GetComponent<MethodInvoker>();
        if (invoker != null)
        {
            _invokerSpeed = invoker.TimeScale;
        }
    }

    /// <summary>Every recorded speed times <paramref name="scale"/>, on the kinds the object has now; nothing once the object is gone.</summary>
    public void Apply(float scale)
    {
        GameObject? obj = _obj;
        if (obj == null)
        {
            return;
        }

        Animation? animation = obj.GetComponent<Animation>();
        if (animation != null && _animationSpeed != null)
        {
            foreach (KeyValuePair<string, float> recorded in _animationSpeed)
            {
                AnimationState? state = animation[recorded.Key];
                if (state != null)
                {
                    state.Speed = recorded.Value * scale;
                }
            }
        }

        Animator? animator = obj.GetComponent<Animator>();
        if (animator != null)
        {
            animator.Speed = _animatorSpeed * scale;
        }

        ParticleSystem? particles = obj.GetComponent<ParticleSystem>();
        if (particles != null)
        {
            particles.Main.SimulationSpeed = _particleSpeed * scale;
        }

        FSequence? sequence = obj.GetComponent<FSequence>();
        if (sequence != null)
        {
            sequence.Speed = _sequenceSpeed * scale;
        }

        TrailRendererEx? trail = obj.GetComponent<TrailRendererEx>();
        if (trail != null)
        {
            trail.TimeScale = _trailScale * scale;
        }

        MethodInvoker? invoker = obj.GetComponent<MethodInvoker>();
        if (invoker != null)
        {
            invoker.TimeScale = _invokerSpeed * scale;
        }
    }

    /// <summary>Pauses the object's sequence and trail and disables the view behaviours on the object itself.</summary>
    public void Pause() => SetPaused(true);

    /// <summary>Resumes the object's sequence and trail and enables the view behaviours on the object itself.</summary>
    public void UnPause() => SetPaused(false);

    private void SetPaused(bool paused)
    {
        GameObject? obj = _obj;
        if (obj == null)
        {
            return;
        }

        FSequence? sequence = obj.GetComponent<FSequence>();
        if (sequence != null)
        {
            if (paused)
            {
                sequence.Pause();
            }
            else
            {
                sequence.Resume();
            }
        }

        TrailRendererEx? trail = obj.GetComponent<TrailRendererEx>();
        if (trail != null)
        {
            if (paused)
            {
                trail.Pause();
            }
            else
            {
                trail.UnPause();
            }
        }

        IObjectPool<List<BattleViewBehaviour>> pool = Pools.GetObjectPool<List<BattleViewBehaviour>, ListAllocator<BattleViewBehaviour>>();
        List<BattleViewBehaviour> behaviours = pool.Get();
        try
        {
            obj.GetComponents(behaviours);
            foreach (BattleViewBehaviour behaviour in behaviours)
            {
                behaviour.Enabled = !paused;
            }
        }
        finally
        {
            behaviours.Clear();
            pool.Return(behaviours);
        }
    }
}
