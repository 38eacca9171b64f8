/*
 * Checks the quad-tree broad phase against the dynamic tree, then at work inside whole worlds. The
 * first test feeds both structures the same seeded boxes and compares them through Pairs and
 * Query, which reduce each answer to sorted child indices, because ids and reporting order may
 * differ between the two. The ray-cast test holds two worlds to the same hit counts, and the pile
 * test compares raw state between runs. Random values come from fixed seeds, so adding or
 * reordering draws changes the data that follows.
 */
using nLoom.Lockstep.Core;
using nLoom.Lockstep.Core.Physics2D;
using nLoom.Lockstep.Core.Physics2D.Common;
using static nLoom.Lockstep.Tests.Physics2D.PhysicsFixtures;

namespace nLoom.Lockstep.Tests.Physics2D;

public class QuadTreeTests
{
    private static readonly AABB Span = new(V(-16, -16), V(16, 16));

    /// <summary>Seeded boxes: small ones inside the span, some across its dividing lines, some outside it.</summary>
    private static List<AABB> Boxes(FixedRandom random, int count)
    {
        var boxes = new List<AABB>();
        for (int i = 0; i < count; i++)
        {
            // Centres reach 4 units past Span on each side, so some boxes start outside the tree's
            // area.
            var center = new FixedVector2(random.NextFixed(-20, 20), random.NextFixed(-20, 20));
            // Every seventh box (i = 0, 7, 14 and so on) may be up to 12 wide instead of 2, to
            // cross dividing lines. The lower bound of 0.1 keeps a box from having no extent.
            var half = new FixedVector2(random.NextFixed(F(0.1), i % 7 == 0 ? 6 : 1), random.NextFixed(F(0.1), 1));
            boxes.Add(new AABB(center - half, center + half));
        }
        return boxes;
    }

    /// <summary>The labels (child indices) of the proxies a query reports, sorted.</summary>
    private static List<int> Query(IBroadPhase broadPhase, AABB box)
    {
        var found = new List<int>();
        // Returning true asks for further proxies, so the list is complete rather than stopping at
        // the first.
        broadPhase.Query(id =>
        {
            found.Add(broadPhase.GetProxy(id).ChildIndex);
            return true;
        }, ref box);
        found.Sort();
        return found;
    }

    private static List<(int, int)> Pairs(IBroadPhase broadPhase)
    {
        var pairs = new List<(int, int)>();
        // The smaller index goes first: a report of (7, 3) and one of (3, 7) both become (3, 7),
        // and Distinct then keeps one.
        broadPhase.UpdatePairs((ref FixtureProxy a, ref FixtureProxy b) =>
            pairs.Add((Math.Min(a.ChildIndex, b.ChildIndex), Math.Max(a.ChildIndex, b.ChildIndex))));
        return pairs.Distinct().OrderBy(p => p).ToList();
    }

    [Fact]
    public void FindsTheSamePairsAndBoxesAsTheDynamicTree()
    {
        var random = new FixedRandom(5);
        List<AABB> boxes = Boxes(random, 300);
        var quad = new QuadTreeBroadPhase(Span);
        var tree = new DynamicTreeBroadPhase();
        var quadIds = new int[boxes.Count];
        var treeIds = new int[boxes.Count];
        for (int i = 0; i < boxes.Count; i++)
        {
            var proxy = new FixtureProxy { AABB = boxes[i], ChildIndex = i };
            quadIds[i] = quad.AddProxy(ref proxy);
            // A fresh proxy, since AddProxy takes it by reference and the tree must not start from
            // anything written into the first.
            proxy = new FixtureProxy { AABB = boxes[i], ChildIndex = i };
            treeIds[i] = tree.AddProxy(ref proxy);
        }
        // With a single node the comparisons below would say nothing about boxes spread over child
        // nodes.
        Assert.True(quad.NodeCount > 1, "the tree never split");

        List<(int, int)> first = Pairs(quad);
        Assert.NotEmpty(first);
        Assert.Equal(Pairs(tree), first);

        // Move a third of the boxes (some out of the span, some far), remove a few, and compare again.
        var removed = new HashSet<int>();
        for (int round = 0; round < 3; round++)
        {
            // Round 0 moves 0, 3, 6 and so on, round 1 moves 1, 4, 7, round 2 the rest, so no box
            // moves twice. Boxes already removed are skipped: 1 and 4 in round 1, then 2, 11 and
            // 14 in round 2.
            for (int i = round; i < boxes.Count; i += 3)
            {
                if (removed.Contains(i)) continue;
                var shift = new FixedVector2(random.NextFixed(-3, 3), random.NextFixed(-3, 3));
                AABB moved = new(boxes[i].LowerBound + shift, boxes[i].UpperBound + shift);
                boxes[i] = moved;
                quad.MoveProxy(quadIds[i], ref moved, shift);
                tree.MoveProxy(treeIds[i], ref moved, shift);
            }
            // Removes 0 to 4, 10 to 14 and 20 to 24, in both structures alike; 300 − 15 leaves 285
            // proxies in each.
            for (int i = 10 * round; i < 10 * round + 5; i++)
            {
                removed.Add(i);
                quad.RemoveProxy(quadIds[i]);
                tree.RemoveProxy(treeIds[i]);
            }
            Assert.Equal(Pairs(tree), Pairs(quad));
        }
        Assert.Equal(tree.ProxyCount, quad.ProxyCount);

        foreach (AABB box in Boxes(random, 40)) Assert.Equal(Query(tree, box), Query(quad, box));
        // This span is 5 high but has no width, which the constructor must refuse.
        Assert.Throws<ArgumentException>(() => new QuadTreeBroadPhase(new AABB(V(0, 0), V(0, 5))));
    }

    [Fact]
    public void RayCastsAnswerAsTheDynamicTreeDoes()
    {
        World[] worlds = [new World(FixedVector2.zero), new World(FixedVector2.zero, Span)];
        foreach (World world in worlds)
        {
            for (int i = 0; i < 12; i++) BodyFactory.CreateCircle(world, F(0.4), 1, V(-11 + 2 * i, 0.1 * i));
            // A box outside the span, on the ray's line.
            BodyFactory.CreateRectangle(world, 1, 1, 1, V(30, 0));
            // A step of zero length takes in the newly created bodies without moving them.
            world.Step(FixedPoint.Zero);
        }

        foreach (World world in worlds)
        {
            var all = new List<FixedPoint>();
            world.RayCast((_, _, _, fraction) =>
            {
                // A result of −1 passes over the hit and leaves the ray at full length, so the
                // hits behind it are reported too.
                all.Add(fraction);
                return -1;
            }, V(-20, 0.5), V(40, 0.5));
            // Circles of radius 0.4 at y = 0.1 i reach y = 0.5 for i from 1 to 9; and the box.
            Assert.Equal(10, all.Count);

            int seen = 0;
            world.RayCast((_, _, _, _) =>
            {
                // Zero ends the cast at the first report, which need not be the nearest hit.
                seen++;
                return FixedPoint.Zero;
            }, V(-20, 0.5), V(40, 0.5));
            Assert.Equal(1, seen);

            // Clipping to each hit leaves the nearest.
            FixedPoint nearest = FixedPoint.MaxValue;
            world.RayCast((_, _, _, fraction) =>
            {
                // Returning the fraction shortens the ray to this hit. Min keeps the result
                // independent of the order in which hits arrive.
                nearest = FixedMath.Min(nearest, fraction);
                return fraction;
            }, V(-20, 0.5), V(40, 0.5));
            Assert.Equal(all.Min(), nearest);
        }
    }

    [Fact]
    public async Task AWorldOnAQuadTreeIsBitIdenticalAndKeepsItsPile()
    {
        // The pile of the determinism test on a quad tree over the bin: bodies stay inside, and the same world
        // stepped again, or on other threads at once, gives the same raw state.
        static long[] Pile()
        {
            var world = new World(Gravity, new AABB(V(-8, -1), V(8, 15)));
            BodyFactory.CreateChainShape(world, new Vertices(new[] { V(-8, 12), V(-8, 0), V(8, 0), V(8, 12) }));
            var random = new FixedRandom(77);
            for (int i = 0; i < 60; i++)
            {
                // Integer division puts six bodies in each row, at heights 1 to 10.
                FixedVector2 at = new(random.NextFixed(-7, 7), 1 + FixedPoint.FromInt(i / 6));
                Body body = i % 2 == 0
                    ? BodyFactory.CreateRectangle(world, F(0.8), F(0.6), 1, at, random.NextFP(), BodyType.Dynamic)
                    : BodyFactory.CreateCircle(world, F(0.35), 1, at, BodyType.Dynamic);
                body.Friction = F(0.4);
            }
            for (int i = 0; i < 300; i++) world.Step(Dt);
            // The bin was created first, so Skip(1) leaves only the 60 dynamic bodies.
            foreach (Body body in world.BodyList.Skip(1))
            {
                Assert.True(body.Position.y > 0 && body.Position.y < 12, body.Position.ToString());
                Assert.True(body.Position.x > -8 && body.Position.x < 8, body.Position.ToString());
            }
            return RawState(world);
        }

        long[] first = Pile();
        Assert.Equal(first, Pile());
        // Each run builds its own world and random source, so equal results also show that
        // simultaneous worlds do not disturb one another.
        long[][] parallel = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => Task.Run(Pile)));
        foreach (long[] run in parallel) Assert.Equal(first, run);
        // Pinned raw values catch a change that shifts all runs equally, which the comparisons
        // above cannot see.
        Assert.Equal((26088044316L, 1352914684L), (first[6], first[7]));
    }
}
