namespace Battle.Logic.Base;

/// <summary>Index of the current logic frame: 0 before the first frame, n during frame n.</summary>
public sealed class FrameCounter
{
    public int FrameIndex { get; set; }

    /// <summary>Starts the next frame; raises an overflow error past the largest 32-bit index.</summary>
    public void EnterFrame() => FrameIndex = checked(FrameIndex + 1);
}
