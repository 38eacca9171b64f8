namespace Battle.Logic.Field.Utils;

/// <summary>The sizes of the lists the field's and the walkers' systems copy their groups into each frame.</summary>
public static class ThingWalks
{
    /// <summary>
    /// Room for the things of a usual battle: each copy list is made with it when its system is made, at set-up, so
    /// that it does not grow step by step in the battle's first frames (a list's storage reaches no result: it is only
    /// filled from its group, read in order and refilled).
    /// </summary>
    public const int UsualThings = 128;

    /// <summary>
    /// A walk over more things than this that readies them (the path walk, the overlap refresh) reads each run of
    /// <see cref="ReadyRun"/> things ahead of their steps; a smaller crowd's objects mostly stay in the nearest caches
    /// from frame to frame, and readying them would only add reads (measured on the path walk: a loss at 100 walkers,
    /// neutral at 200, a gain from 300).
    /// </summary>
    public const int ReadyCrowd = 256;

    /// <summary>How many things such a walk readies ahead of their steps at a time: a run's objects stay in the nearest caches.</summary>
    public const int ReadyRun = 16;
}
