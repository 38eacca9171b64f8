using BenchmarkDotNet.Attributes;
using nLoom.UI.DynamicAtlas;
using RunaEngine;
using RunaEngine.Testing;

namespace Quarn.Bench.UI;

/// <summary>
/// 500 textures of 16 to 128 pixels a side (seeded) are packed into one atlas in order, each with its pixel
/// copy; those that find no room are refused (191 fit in the 1024 atlas, 391 in the 2048 one). Then every
/// texture is released in a shuffled order (the refused ones answer false at once). One invocation is 1000
/// operations: 500 placements or refusals and 500 releases. The atlas and the record pools are warm after the
/// first invocation. Goal: under 5 µs per operation and no allocation.
/// </summary>
[MemoryDiagnoser]
public class AtlasBenchmarks
{
    private const int Count = 500;

    private EngineTestHost _host = null!;
    private DynamicAtlas _atlas = null!;
    private Texture2D[] _textures = null!;
    private int[] _releaseOrder = null!;

    [Params(DynamicAtlasSize.Size_1024, DynamicAtlasSize.Size_2048)]
    public DynamicAtlasSize Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineTestHost.Start();
        var random = new Random(57);
        _textures = new Texture2D[Count];
        for (int i = 0; i < Count; i++) _textures[i] = new Texture2D(random.Next(16, 129), random.Next(16, 129));
        _releaseOrder = Enumerable.Range(0, Count).OrderBy(_ => random.Next()).ToArray();
        _atlas = new DynamicAtlas(Size, "bench");
        PackAndRelease();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(OperationsPerInvoke = 2 * Count)]
    public int PackAndRelease()
    {
        int placed = 0;
        foreach (Texture2D texture in _textures)
        {
            if (_atlas.OnRenderTexture(texture.InstanceId, texture)) placed++;
        }
        foreach (int i in _releaseOrder) _atlas.RemoveTexture(_textures[i].InstanceId);
        return placed;
    }
}
