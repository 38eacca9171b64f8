using RunaEngine;

namespace nLoom.Core.Behaviours;

/// <summary>
/// A time scale for the object's animator on top of its speed: the animator runs at <see cref="Speed"/> ×
/// <see cref="TimeScale"/>. The stored values reach the animator when either is set or <see cref="ApplyState"/> runs.
/// </summary>
public sealed class AnimatorEx : ScriptBehaviour
{
    [Persist] private float _timeScale = 1;
    [Persist] private float _speed = 1;
    private Animator? _animator;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            _timeScale = value;
            ApplyState();
        }
    }

    public float Speed
    {
        get => _speed;
        set
        {
            _speed = value;
            ApplyState();
        }
    }

    protected override void OnWake() => _animator = GetComponent<Animator>();

    public void ApplyState()
    {
        if (_animator != null) _animator.Speed = _speed * _timeScale;
    }
}
