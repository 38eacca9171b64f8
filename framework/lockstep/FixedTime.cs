namespace nLoom.Lockstep.Core;

/// <summary>
/// Wall-clock frame timer in fixed-point seconds, for the client's scripts only: it reads the device clock,
/// so nothing that feeds the battle logic may depend on it.
/// </summary>
#pragma warning disable RS0030 // the wall clock is what this type measures
public sealed class FixedTime
{
    private DateTime _initTime;
    private DateTime _lastFrameTime;

    public int frameCount { get; set; }
    public FixedPoint deltaTime { get; set; }
    public FixedPoint timeSinceLevelLoad { get; set; }

    /// <summary>
    /// Starts the clock. The last-frame time starts here too, so the first <see cref="Update"/> measures the
    /// time since <see cref="Init"/> rather than since the platform's minimum date.
    /// </summary>
    public void Init()
    {
        _initTime = DateTime.Now;
        _lastFrameTime = _initTime;
    }

    public void Update()
    {
        DateTime now = DateTime.Now;
        deltaTime = FixedPoint.FromDouble((now - _lastFrameTime).TotalSeconds);
        timeSinceLevelLoad = FixedPoint.FromDouble((now - _initTime).TotalSeconds);
        _lastFrameTime = now;
        frameCount += 1;
    }

    public FixedPoint realtimeSinceStartup => FixedPoint.FromDouble((DateTime.Now - _initTime).TotalSeconds);

    public FixedPoint realtimeSinceStartupMS => FixedPoint.FromDouble((DateTime.Now - _initTime).TotalMilliseconds);
}
#pragma warning restore RS0030
