using BenchmarkDotNet.Attributes;
using nLoom.Lockstep.Core;
using nLoom.Lockstep.Core.Physics2D;

namespace Quarn.Bench.Lockstep;

/// <summary>
/// 200 bodies (boxes and circles, seeded) bouncing without loss in a closed box without gravity, so every step
/// keeps solving contacts. <see cref="Steps600"/> runs a fresh world for 600 steps of 1/60 s (its allocations are
/// the world warming up: contact pool, island and tree arrays); <see cref="Steps60Warm"/> goes on stepping one
/// long-running world, whose steps should allocate nothing. <see cref="Pile600"/> drops the 200 bodies into a bin
/// under gravity: a pile with hundreds of resting contacts that settles and falls asleep. Each runs on the dynamic-tree
/// broad phase and on the quad tree over the scene's box (<see cref="BroadPhase"/>).
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    public enum BroadPhaseKind
    {
        DynamicTree,
        QuadTree,
    }

    [Params(BroadPhaseKind.DynamicTree, BroadPhaseKind.QuadTree)]
    public BroadPhaseKind BroadPhase { get; set; }

    private const int BodyCount = 200;
    private static readonly FixedPoint Dt = FixedPoint.FromFloat(1f / 60f);

    private World _fresh = null!;
    private World _warm = null!;
    private World _pile = null!;

    private static World NewWorld(FixedVector2 gravity, BroadPhaseKind broadPhase, AABB span) =>
        broadPhase == BroadPhaseKind.QuadTree ? new World(gravity, span) : new World(gravity);

    internal static World PileScene(BroadPhaseKind broadPhase = BroadPhaseKind.DynamicTree)
    {
        var world = NewWorld(new FixedVector2(0, -10), broadPhase, new AABB(new FixedVector2(-13, -1), new FixedVector2(13, 41)));
        var random = new FixedRandom(7);
        BodyFactory.CreateRectangle(world, 24, 1, 1, new FixedVector2(0, FixedPoint.Zero - FixedPoint.Half));
        BodyFactory.CreateRectangle(world, 1, 40, 1, new FixedVector2(-12, 20));
        BodyFactory.CreateRectangle(world, 1, 40, 1, new FixedVector2(12, 20));
        for (int i = 0; i < BodyCount; i++)
        {
            var position = new FixedVector2(-10 + (i % 20) + random.NextFP() / 4, 1 + (i / 20) * 2);
            if (i % 2 == 0) BodyFactory.CreateRectangle(world, FixedPoint.FromFloat(0.8f), FixedPoint.FromFloat(0.8f), 1, position, random.NextFP(), BodyType.Dynamic);
            else BodyFactory.CreateCircle(world, FixedPoint.FromFloat(0.4f), 1, position, BodyType.Dynamic);
        }
        world.Step(FixedPoint.Zero);
        return world;
    }

    internal static World Scene(BroadPhaseKind broadPhase = BroadPhaseKind.DynamicTree)
    {
        var world = NewWorld(FixedVector2.zero, broadPhase, new AABB(new FixedVector2(-16, -16), new FixedVector2(16, 16)));
        var random = new FixedRandom(2024);
        FixedPoint half = 15;
        BodyFactory.CreateRectangle(world, 32, 1, 1, new FixedVector2(0, -half));
        BodyFactory.CreateRectangle(world, 32, 1, 1, new FixedVector2(0, half));
        BodyFactory.CreateRectangle(world, 1, 32, 1, new FixedVector2(-half, 0));
        BodyFactory.CreateRectangle(world, 1, 32, 1, new FixedVector2(half, 0));

        for (int i = 0; i < BodyCount; i++)
        {
            var position = new FixedVector2(-13 + (i % 20) * FixedPoint.FromFloat(1.35f), -13 + (i / 20) * FixedPoint.FromFloat(2.6f));
            Body body = i % 2 == 0
                ? BodyFactory.CreateRectangle(world, FixedPoint.FromFloat(0.8f), FixedPoint.FromFloat(0.8f), 1, position, random.NextFP(), BodyType.Dynamic)
                : BodyFactory.CreateCircle(world, FixedPoint.FromFloat(0.4f), 1, position, BodyType.Dynamic);
            body.Restitution = 1;
            body.Friction = FixedPoint.Zero;
            body.LinearVelocity = new FixedVector2(random.Next(-5, 6), random.Next(-5, 6));
        }
        world.Step(FixedPoint.Zero);
        return world;
    }

    [GlobalSetup(Target = nameof(Steps60Warm))]
    public void SetupWarm()
    {
        _warm = Scene(BroadPhase);
        for (int i = 0; i < 600; i++) _warm.Step(Dt);
    }

    [IterationSetup(Target = nameof(Steps600))]
    public void SetupFresh() => _fresh = Scene(BroadPhase);

    [IterationSetup(Target = nameof(Pile600))]
    public void SetupPile() => _pile = PileScene(BroadPhase);

    [Benchmark]
    public int Pile600()
    {
        for (int i = 0; i < 600; i++) _pile.Step(Dt);
        return _pile.ContactCount;
    }

    [Benchmark]
    public int Steps600()
    {
        for (int i = 0; i < 600; i++) _fresh.Step(Dt);
        return _fresh.ContactCount;
    }

    [Benchmark]
    public int Steps60Warm()
    {
        for (int i = 0; i < 60; i++) _warm.Step(Dt);
        return _warm.ContactCount;
    }
}
