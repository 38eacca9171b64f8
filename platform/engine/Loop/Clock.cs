namespace RunaEngine;

/// <summary>The engine's clocks. Sums are kept in double so that long runs add their float deltas exactly.</summary>
internal sealed class Clock
{
    public int Frame;
    public float Delta;
    public float UnscaledDelta;
    public double GameTime;
    public double UnscaledTime;
    public double FixedTime;
    public double FixedAccumulator;
    public float TimeScale = 1;
    public float FixedDelta = 0.02f;

    /// <summary>Phase 1 of a frame: the frame counter and every clock move on.</summary>
    public void Begin(float unscaledDelta)
    {
        Frame++;
        UnscaledDelta = unscaledDelta;
        Delta = unscaledDelta * TimeScale;
        UnscaledTime += unscaledDelta;
        GameTime += Delta;
        FixedAccumulator += Delta;
    }
}
