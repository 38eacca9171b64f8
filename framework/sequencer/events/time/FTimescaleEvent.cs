namespace nLoom.Dorvi.Runtime.Events.Time;

using RunaEngine;

/// <summary>Drives the engine's global time scale from a curve over the seconds since the trigger, clamped to [0, 100]; a stop (and a finish, unless told otherwise) sets it back to 1.</summary>
[FEvent("Time/Timescale")]
public class FTimescaleEvent : FEvent
{
    private const float MaxTimeScale = 100;

    [Persist] private AnimationCurve _curve = new(new Keyframe(0, 1));
    [Persist] private bool _clearOnFinish = true;

    public AnimationCurve Curve
    {
        get => _curve;
        set => _curve = value;
    }

    public bool ClearOnFinish
    {
        get => _clearOnFinish;
        set => _clearOnFinish = value;
    }

    protected override void OnUpdateEvent(float timeSinceTrigger) =>
        RunaEngine.Time.TimeScale = Math.Clamp(_curve.Evaluate(timeSinceTrigger), 0, MaxTimeScale);

    protected override void OnFinish()
    {
        if (_clearOnFinish) RunaEngine.Time.TimeScale = 1;
    }

    protected override void OnStop() => RunaEngine.Time.TimeScale = 1;

    /// <summary>Stretches the curve to the event's new length.</summary>
    protected override void OnFrameRangeChanged(FrameRange oldFrameRange)
    {
        // Only an event placed in a sequence has a length in seconds.
        if (oldFrameRange.Length == Length || Track == null || Track.Timeline == null || Track.Timeline.Container == null) return;
        FUtility.ResizeAnimationCurve(_curve, LengthTime);
    }
}
