using BenchmarkDotNet.Attributes;
using nLoom.Lockstep.Core;
using nLoom.Lockstep.Core.Crowd;

namespace Quarn.Bench.Lockstep;

/// <summary>
/// 200 agents on a circle of radius 20 walking to the opposite point, so that they all meet in the middle, with
/// the battle's agent settings (neighbour distance 3, 10 neighbours, time horizons 10, radius 0.5, speed 1).
/// Each step first points every agent's preferred velocity at its goal. <see cref="Steps600"/> runs a fresh crowd
/// for 600 steps of 0.1 s; <see cref="Steps60Warm"/> goes on stepping one crowd that is already mixing.
/// </summary>
[MemoryDiagnoser]
public class CrowdBenchmarks
{
    private const int AgentCount = 200;

    private Crowd _fresh = null!;
    private Crowd _warm = null!;

    internal sealed class Crowd
    {
        public readonly Simulator Simulator = new();
        public readonly int[] Ids = new int[AgentCount];
        public readonly FixedVector2[] Goals = new FixedVector2[AgentCount];

        public Crowd()
        {
            FixedPoint radius = 20;
            for (int i = 0; i < AgentCount; i++)
            {
                FixedPoint angle = FixedPoint.PiTimes2 * i / AgentCount;
                var at = new FixedVector2(radius * FixedMath.Cos(angle), radius * FixedMath.Sin(angle));
                Ids[i] = Simulator.addAgent(at, 3, 10, 10, 10, FixedPoint.Half, FixedPoint.One, FixedVector2.zero);
                Goals[i] = -at;
            }
        }

        public void Step()
        {
            for (int i = 0; i < AgentCount; i++)
            {
                FixedVector2 toGoal = Goals[i] - Simulator.getAgentPosition(Ids[i]);
                FixedPoint distance = toGoal.magnitude;
                Simulator.setAgentPrefVelocity(Ids[i], distance > FixedPoint.One ? toGoal / distance : toGoal);
            }
            Simulator.doStep();
        }
    }

    [GlobalSetup(Target = nameof(Steps60Warm))]
    public void SetupWarm()
    {
        _warm = new Crowd();
        for (int i = 0; i < 200; i++) _warm.Step();
    }

    [IterationSetup(Target = nameof(Steps600))]
    public void SetupFresh() => _fresh = new Crowd();

    [Benchmark]
    public FixedPoint Steps600()
    {
        for (int i = 0; i < 600; i++) _fresh.Step();
        return _fresh.Simulator.getGlobalTime();
    }

    [Benchmark]
    public FixedPoint Steps60Warm()
    {
        for (int i = 0; i < 60; i++) _warm.Step();
        return _warm.Simulator.getGlobalTime();
    }
}
