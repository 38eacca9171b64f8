/*
 * Checks that fixed-point results do not depend on the thread that computes them. Digest runs a
 * seeded workload of arithmetic, trigonometry, rotations and a grid search and folds the raw
 * results into one long. The test computes it once on its own thread, then on four threads at
 * once, and expects equal values.
 */
using nLoom.Lockstep.Core;
using nLoom.Lockstep.Core.PathFinding;
using nLoom.Lockstep.Core.PathFinding.Grid;

namespace nLoom.Lockstep.Tests;

public class ThreadConsistencyTests
{
    /// <summary>A mixed workload of the numeric types, the generator and a grid search, folded into one digest.</summary>
    private static long Digest()
    {
        // Each call has its own generator with a fixed seed, and the order of the draws is part of
        // the result.
        var random = new FixedRandom(12345);
        long digest = 17;
        for (int i = 0; i < 3000; i++)
        {
            FixedPoint a = random.Next(-1000, 1000) + random.NextFP();
            FixedPoint b = random.Next(new FixedPoint(-50), new FixedPoint(50));
            FixedPoint r = a * b + a / b - a % b;
            r += FixedMath.Sin(a) + FixedPoint.Sin(b) + FixedMath.Cos(a) + FixedPoint.Tan(b) + FixedMath.Atan2(a, b);
            r += FixedPoint.Sqrt(FixedPoint.Abs(a)) + FixedMath.Acos(b / 50) + FixedPoint.Atan(b);
            FixedVector v = FixedVector.Normalize(new FixedVector(a, b, r % 7));
            FixedQuaternion q = FixedQuaternion.Euler(a % 360, b, 0);
            FixedVector w = q * v;
            // Shifts bind tighter than ^, so w.y and w.z enter shifted by 1 and 2 bits, and
            // swapped components normally change the digest.
            digest = unchecked(digest * 31 + r.RawValue ^ w.x.RawValue ^ w.y.RawValue << 1 ^ w.z.RawValue << 2);
        }

        int[] flags = new int[32 * 32];
        for (int i = 0; i < flags.Length; i++) flags[i] = random.Next(0, 100) < 25 ? 0 : 1;
        // The first and last cells are the search's two ends and must not get a random 0.
        flags[0] = flags[^1] = 1;
        var graph = new GridGraph(new GridData { cols = 32, rows = 32, grids = flags, width = 1 }, 1);
        var path = new GridGraphPath();
        if (new IndexedAStarPathFinder<GridNode>(graph).SearchPath(graph.GetNode(0, 0), graph.GetNode(31, 31), new GridHeuristic(), path))
        {
            foreach (IConnection<GridNode> step in path.Nodes) digest = unchecked(digest * 31 + step.GetToNode().index);
        }
        return digest;
    }

    [Fact]
    public void EveryThreadComputesTheSameDigest()
    {
        long expected = Digest();
        var results = new long[4];
        var threads = new Thread[results.Length];
        for (int i = 0; i < threads.Length; i++)
        {
            // The lambda needs its own copy: a for variable is shared by its closures and could
            // already have moved on, even to 4.
            int slot = i;
            threads[i] = new Thread(() => results[slot] = Digest());
            threads[i].Start();
        }
        // The slots may be read only after the joins, which also make the threads' writes visible
        // here.
        foreach (Thread thread in threads) thread.Join();
        Assert.All(results, value => Assert.Equal(expected, value));
    }
}
