namespace Battle.Logic.Field.Utils;

/// <summary>The sizes of the lists the field's and the walkers' systems copy their groups into each frame.</summary>
internal static class ThingWalks
{
    /// <summary>
    /// Room for the things of a usual battle: each copy list is made with it when its system is made, at set-up, so
    /// that it does not grow step by step in the battle's first frames (a list's storage reaches no result: it is only
    /// filled from its group, read in order and refilled).
    /// </summary>
    public const int UsualThings = 128;
}
