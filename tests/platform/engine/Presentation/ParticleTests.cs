/*
 * Tests particle systems, trails and lines by stepping a real engine host a fixed 0.125 s per
 * frame, so that counts can be foretold exactly. At 8 particles per second one frame bears one
 * particle, and a life of 1 s is 8 frames. Burning builds the systems for the particle tests; the
 * trail tests set up their own objects. The shared collection keeps these classes from running in
 * parallel, which matters because the engine is reached through static state.
 */
using RunaEngine.Testing;

namespace RunaEngine.Tests;

[Collection(EngineCollection.Name)]
public class ParticleTests
{
    private static readonly EngineOptions Step8 = new() { FrameStep = 0.125f };

    /// <summary>A system that emits 8 particles per second living 1 s each, playing once for 2 s.</summary>
    private static ParticleSystem Burning(string name)
    {
        var go = new GameObject(name);
        // The object stays inactive while the system is set up, since activating it is what starts
        // the playing: no test calls Play before it expects particles. Configured after
        // activation, the system would begin with its default values.
        go.SetActive(false);
        ParticleSystem ps = go.AddComponent<ParticleSystem>();
        ps.Main.Duration = 2;
        ps.Main.Loop = false;
        ps.Main.StartLifetime = 1;
        ps.Emission.RateOverTime = 8;
        go.SetActive(true);
        return ps;
    }

    [Fact]
    public void Stopping_lets_particles_finish_or_clears_them_and_clearing_goes_on_emitting()
    {
        using EngineTestHost host = EngineTestHost.Start(Step8);
        ParticleSystem finish = Burning("finish"), clear = Burning("clear"), cleared = Burning("cleared");
        host.Frames(4);
        Assert.All(new[] { finish, clear, cleared }, p => Assert.Equal((4, true, true), (p.ParticleCount, p.IsPlaying, p.IsEmitting)));

        // Three ways to end: StopEmitting keeps the 4 living particles and still counts as playing
        // until they die, StopEmittingAndClear stops at once, and Clear removes the particles but
        // leaves emission running.
        finish.Stop(true, ParticleSystemStopBehavior.StopEmitting);
        clear.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        cleared.Clear();
        Assert.Equal((4, true, false), (finish.ParticleCount, finish.IsPlaying, finish.IsEmitting));
        Assert.Equal((0, false, true), (clear.ParticleCount, clear.IsPlaying, clear.IsStopped));
        Assert.Equal((0, true), (cleared.ParticleCount, cleared.IsEmitting));

        host.Frames(4);
        Assert.Equal((4, 0), (cleared.ParticleCount, clear.ParticleCount));
        // The oldest particle was born in frame 1 and lives 1 s: it is gone in frame 9, the last in frame 12.
        Assert.Equal((4, true), (finish.ParticleCount, finish.IsPlaying));
        host.Frames(1);
        Assert.Equal(3, finish.ParticleCount);
        host.Frames(3);
        Assert.Equal((0, false, true), (finish.ParticleCount, finish.IsPlaying, finish.IsStopped));

        // A system that does not loop stops emitting at the end of its duration.
        host.Frames(12);
        Assert.Equal((false, 0), (cleared.IsEmitting, cleared.ParticleCount));
    }

    [Fact]
    public void Simulating_from_one_seed_gives_the_same_particles_twice()
    {
        using EngineTestHost host = EngineTestHost.Start(Step8);
        ParticleSystem ps = Burning("seeded");
        ps.UseAutoRandomSeed = false;
        ps.RandomSeed = 42;
        // A speed drawn between 1 and 3 makes the seed visible in velocities and positions; with a
        // constant speed, different seeds could look alike.
        ps.Main.StartSpeed = new MinMaxCurve(1, 3);
        ps.Emission.Bursts = [new Burst(0, 5)];

        // Returns the state after 0.75 s from the given seed. The buffer holds MaxParticles so
        // that nothing is cut off, and the slice keeps only the filled part.
        Particle[] Run(uint seed)
        {
            ps.RandomSeed = seed;
            ps.Simulate(0.75f);
            var buffer = new Particle[ps.Main.MaxParticles];
            return buffer[..ps.GetParticles(buffer)];
        }

        Particle[] first = Run(42);
        // Simulate leaves the system paused, so these frames do not advance it, and the second run
        // must start over instead of continuing from the first.
        host.Frames(3);
        Assert.True(ps.IsPaused);
        Particle[] second = Run(42);
        // The burst gives 5 and 0.75 s at 8 per second gives 6, so 11, or 10 if the particle due
        // exactly at the end is not born yet. None has died, as they live 1 s.
        Assert.InRange(first.Length, 10, 11);
        Assert.Equal(first.Select(p => (p.Position, p.Velocity, p.RemainingLifetime)), second.Select(p => (p.Position, p.Velocity, p.RemainingLifetime)));
        Assert.NotEqual(first.Select(p => p.Position), Run(43).Select(p => p.Position));

        ps.Play();
        host.Frames(1);
        Assert.True(ps.IsPlaying);
    }

    [Theory]
    [InlineData(1f, 8)]
    [InlineData(0.25f, 2)]
    [InlineData(float.PositiveInfinity, int.MaxValue)]
    [InlineData(0f, 0)]
    public void A_trail_point_lives_exactly_the_trail_time(float lifetime, int frames)
    {
        using EngineTestHost host = EngineTestHost.Start(Step8);
        var go = new GameObject("bullet");
        TrailRenderer trail = go.AddComponent<TrailRenderer>();
        trail.Time = lifetime;
        trail.MinVertexDistance = 0.5f;
        host.Frames(1);
        if (frames == 0)
        {
            Assert.Equal(0, trail.PositionCount);
            return;
        }
        Assert.Equal(new Vector3(0, 0, 0), trail.GetPosition(0));
        // With emitting off no new point can replace the first one, so the count shows that
        // point's life alone.
        trail.Emitting = false;
        // For 1 s the point is seen in frames 1 to 8 and is gone in frame 9. The cap of 40 keeps
        // the infinite case finite; there the point must still exist at the end.
        for (int i = 1; i < Math.Min(frames, 40); i++)
        {
            host.Step();
            Assert.Equal(1, trail.PositionCount);
        }
        host.Step();
        Assert.Equal(frames == int.MaxValue ? 1 : 0, trail.PositionCount);
    }

    [Fact]
    public void A_trail_lays_points_as_its_object_moves_and_clears_them()
    {
        using EngineTestHost host = EngineTestHost.Start(Step8);
        var go = new GameObject("blade");
        TrailRenderer trail = go.AddComponent<TrailRenderer>();
        trail.Time = 10;
        // The x positions are 0, 0.05, 0.10 and 0.15. Points are laid at 0 and 0.10; 0.15 is only
        // 0.05 from the last one.
        for (int i = 0; i < 4; i++)
        {
            go.Transform.Position = new Vector3(i * 0.05f, 0, 0);
            host.Step();
        }
        // Points closer than the minimum distance (0.1) to the last one are not laid.
        Assert.Equal(2, trail.PositionCount);
        trail.Clear();
        Assert.Equal(0, trail.PositionCount);

        LineRenderer line = new GameObject("aim").AddComponent<LineRenderer>();
        // Only index 2 is set below, so the expected (0, 0, 1) at index 1 is a point the new line
        // already had and that growing the count keeps.
        line.PositionCount = 3;
        line.SetPosition(2, new Vector3(1, 2, 3));
        var points = new Vector3[5];
        Assert.Equal(3, line.GetPositions(points));
        Assert.Equal([Vector3.Zero, new Vector3(0, 0, 1), new Vector3(1, 2, 3)], points[..3]);
        Assert.Throws<ArgumentOutOfRangeException>(() => line.GetPosition(3));
    }
}
