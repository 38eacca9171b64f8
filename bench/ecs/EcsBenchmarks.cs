using BenchmarkDotNet.Attributes;

namespace Quarn.Bench.Ecs;

/// <summary>Entity churn, group walks and watched replacements on 10,000 entities of one context.</summary>
[MemoryDiagnoser]
public class EcsBenchmarks
{
    private const int Count = 10_000;
    private readonly BenchEntity[] _churn = new BenchEntity[Count];
    private BenchContext _churnContext = null!;
    private BenchContext _context = null!;
    private Platform.Ecs.Group<BenchEntity> _group = null!;
    private Platform.Ecs.Collector<BenchEntity> _collector = null!;
    private BenchEntity[] _members = null!;

    [GlobalSetup]
    public void Setup()
    {
        _churnContext = new Contexts().bench;
        _churnContext.GetGroup(BenchMatcher.Position);
        CreateFillDestroy();

        _context = new Contexts().bench;
        _group = _context.GetGroup(BenchMatcher.Health);
        _collector = _context.CreateCollector(BenchMatcher.Health);
        for (var i = 0; i < Count; i++)
        {
            var entity = _context.CreateEntity();
            entity.AddHealth(i);
            entity.AddPosition(i, i);
        }

        _members = _group.GetEntities();
        _collector.ClearCollectedEntities();
        ReplaceWatched();
    }

    /// <summary>Create 10,000 entities, give each three components, destroy them all.</summary>
    [Benchmark]
    public void CreateFillDestroy()
    {
        for (var i = 0; i < Count; i++)
        {
            var entity = _churnContext.CreateEntity();
            entity.AddHealth(i);
            entity.AddPosition(i, -i);
            entity.isReady = true;
            _churn[i] = entity;
        }

        for (var i = 0; i < Count; i++)
        {
            _churn[i].Destroy();
        }
    }

    /// <summary>Walk a group of 10,000 through its cached snapshot.</summary>
    [Benchmark]
    public long WalkGroupSnapshot()
    {
        long sum = 0;
        foreach (var entity in _group.GetEntities())
        {
            sum += entity.creationIndex;
        }

        return sum;
    }

    /// <summary>Walk a group of 10,000 through its snapshot and read one component of each.</summary>
    [Benchmark]
    public long WalkGroupReadingComponent()
    {
        long sum = 0;
        foreach (var entity in _group.GetEntities())
        {
            sum += entity.health.Value;
        }

        return sum;
    }

    /// <summary>Walk a group of 10,000 live, in place order.</summary>
    [Benchmark]
    public long WalkGroupLive()
    {
        long sum = 0;
        foreach (var entity in _group)
        {
            sum += entity.creationIndex;
        }

        return sum;
    }

    /// <summary>Replace one component on 10,000 entities while a collector watches, then clear it.</summary>
    [Benchmark]
    public void ReplaceWatched()
    {
        foreach (var entity in _members)
        {
            entity.ReplaceHealth(entity.health.Value + 1);
        }

        _collector.ClearCollectedEntities();
    }
}
