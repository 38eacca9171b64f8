using Platform.Ecs;
using Quarn.Battle.Logic;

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
    /// A walk over more things than this that readies them (the overlap refresh, the friction step, others) reads
    /// each run of <see cref="ReadyRun"/> things ahead of their steps, and one that hints them (the path walk, the
    /// position step) asks the processor for the things ahead of each step (see <see cref="HintFirstLinks"/>); a
    /// smaller crowd's objects mostly stay in the nearest caches from frame to frame, and readying them would only add
    /// reads (measured on the path walk's readying: a loss at 100 walkers, neutral at 200, a gain from 300).
    /// </summary>
    public const int ReadyCrowd = 256;

    /// <summary>How many things such a walk readies ahead of their steps at a time: a run's objects stay in the nearest caches.</summary>
    public const int ReadyRun = 16;

    /// <summary>
    /// The first two links of a walk that hints ahead (see <see cref="MemoryHint"/>), right before the step of the
    /// thing at <paramref name="place"/>: asks for the thing <paramref name="links"/> × <paramref name="gap"/> places
    /// ahead, whose first line holds its slot array's reference, and for the component slots 0 to
    /// <paramref name="hotSlots"/> − 1 and the membership bits of the thing one gap nearer, whose first line was asked
    /// for one gap of steps before. Gives the place of the next thing nearer, for the walk's own next link.
    /// </summary>
    public static int HintFirstLinks(List<LogicThingEntity> things, int place, int links, int gap, int hotSlots)
    {
        int ahead = place + links * gap;
        if (ahead < things.Count)
        {
            MemoryHint.Prefetch(things[ahead]);
        }

        if ((ahead -= gap) < things.Count)
        {
            things[ahead].PrefetchFirstSlots(hotSlots);
            things[ahead].PrefetchBits();
        }

        return ahead - gap;
    }
}
