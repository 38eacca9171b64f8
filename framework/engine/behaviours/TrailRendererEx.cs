using System.Collections;
using RunaEngine;

namespace nLoom.Core.Behaviours;

/// <summary>
/// Pause, time scale and clearing for the object's trail. A paused trail keeps every point; on resume the
/// points laid before the pause fade as if the paused span had not passed, and the lifetime returns to the
/// authored lifetime ÷ <see cref="TimeScale"/> once they have. A time scale of 0 keeps the points for ever.
/// </summary>
public sealed class TrailRendererEx : ScriptBehaviour
{
    private TrailRenderer? _trailRender;
    private float _pauseTime;
    private float _trailTime;
    private bool _paused;
    [Persist] private float _timeScale = 1;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            _timeScale = value;
            Pause();
            UnPause();
        }
    }

    protected override void OnWake()
    {
        _trailRender = GetComponent<TrailRenderer>();
        if (_trailRender != null) _trailTime = _trailRender.Time;
    }

    public bool IsPaused() => _paused;

    public void Pause()
    {
        _pauseTime = Time.GameTime;
        SetLifetime(float.PositiveInfinity);
        _paused = true;
    }

    public void UnPause()
    {
        float scaled = ScaledLifetime;
        SetLifetime(Time.GameTime - _pauseTime + scaled);
        _paused = false;
        Invoke(nameof(DelayResetFromPause), scaled);
    }

    /// <summary>Erases the trail at once; it grows again from the next frame with its scaled lifetime.</summary>
    public void Clear()
    {
        SetLifetime(0);
        if (IsActiveAndEnabled) StartRoutine(RestoreNextFrame());
        // A routine cannot run here; an inactive trail lays no points, so the lifetime can come back at once.
        else SetLifetime(ScaledLifetime);
    }

    private void DelayResetFromPause()
    {
        if (!_paused) SetLifetime(ScaledLifetime);
    }

    private IEnumerator RestoreNextFrame()
    {
        yield return null;
        SetLifetime(ScaledLifetime);
    }

    // A trail that keeps no points keeps none at any time scale (0 / 0 would be no lifetime at all).
    private float ScaledLifetime => _trailTime == 0 ? 0 : _trailTime / _timeScale;

    private void SetLifetime(float seconds)
    {
        if (_trailRender != null) _trailRender.Time = seconds;
    }
}
