namespace nLoom.Dorvi.Runtime;

/// <summary>What a sequence does when its component starts.</summary>
public enum ActionOnStart
{
    None = 0,
    Initialize = 1,
    Play = 2,
}

/// <summary>The clock a sequence runs on.</summary>
public enum FUpdateMode
{
    /// <summary>Game time, advanced in the frame update (or after it, see <see cref="FSequence.LateUpdateInNormal"/>).</summary>
    Normal = 0,

    /// <summary>Fixed time, advanced on every physics step.</summary>
    Physics = 1,

    /// <summary>Unscaled real time, advanced in the frame update.</summary>
    UnscaledTime = 2,
}

/// <summary>Which caches a track keeps: none (0), one for the authoring preview, one for forward or backward play.</summary>
[Flags]
public enum CacheMode
{
    Editor = 1,
    RuntimeForward = 2,
    RuntimeBackwards = 4,
}

/// <summary>Kinds of track caches (declared for the authoring tool; the run time does not read it).</summary>
[Flags]
public enum FTrackCacheType
{
    None = 0,
    Editor = 1,
    Runtime = 2,
}
