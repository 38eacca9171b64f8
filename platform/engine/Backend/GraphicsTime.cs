using System.Diagnostics;

namespace RunaEngine.Backend;

/// <summary>
/// The time the window's frames spend inside the graphics library's drawing calls: clears, draws, flushes of its
/// batch and the present, where a software driver shades and fills every triangle. What a frame takes beyond
/// it is the engine's own work (systems, scene walk, the preparing of draws), which the benchmarks report apart.
/// </summary>
internal static class GraphicsTime
{
    /// <summary>Stopwatch ticks spent inside drawing calls since the process opened its window.</summary>
    public static long Ticks { get; private set; }

    public static long Begin() => Stopwatch.GetTimestamp();

    public static void End(long start) => Ticks += Stopwatch.GetTimestamp() - start;
}
