using BenchmarkDotNet.Attributes;
using RunaEngine;
using RunaEngine.Authoring;
using RunaEngine.Testing;

namespace Quarn.Bench.Engine;

/// <summary>A behaviour with the usual mix of persistent fields: numbers, text, a list, a vector and references.</summary>
public sealed class Part : ScriptBehaviour
{
    public int Level = 3;
    public float Speed = 1.5f;
    public string Label = "part";
    public List<int> Slots = [1, 2, 3];
    public Vector3 Offset = new(0, 1, 0);
    public Part? Next;
    public GameObject? Owner;
    public Sprite? Icon;
}

/// <summary>
/// Opening a bundle that lists 500 assets (header and table only: no asset is decoded), and copying a
/// 50-object template (a root, 7 children with 6 children each, one behaviour per object whose references
/// point inside the copy and to an outside sprite). Goals: the open under 1 ms, the copy under 100 µs. The copy
/// is measured together with its destruction, so that the scene does not grow.
/// </summary>
[MemoryDiagnoser]
public class ContentBenchmarks
{
    private EngineTestHost _host = null!;
    private string _folder = null!;
    private string _bundlePath = null!;
    private GameObject _template = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineTestHost.Start();
        TypeRegistry.Register<Part>();
        _folder = Path.Combine(Path.GetTempPath(), "runa-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        var bundle = new BundleBuilder("bench/many");
        for (int i = 0; i < 500; i++) bundle.Add($"Assets/Bundles/Bench/Text/item{i:D3}.txt", new TextAsset("text " + i));
        _bundlePath = Path.Combine(_folder, "many.ab");
        bundle.WriteTo(_bundlePath);

        Sprite icon = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        var prefab = new PrefabBuilder("root", typeof(Part));
        Part previous = prefab.Root.GetComponent<Part>()!;
        for (int c = 0; c < 7; c++)
        {
            GameObject child = prefab.Child("child" + c, typeof(Part));
            for (int g = 0; g < 6; g++)
            {
                GameObject grandchild = PrefabBuilder.Child(child, "grandchild" + g, typeof(Part));
                Part part = grandchild.GetComponent<Part>()!;
                part.Next = previous;
                part.Owner = child;
                part.Icon = icon;
                previous = part;
            }
        }
        _template = prefab.Root;
    }

    [Benchmark]
    public void OpenBundleOf500Assets() => AssetBundle.LoadFromFile(_bundlePath)!.Unload(false);

    [Benchmark]
    public void InstantiateAndDestroy50Objects() => EngineObject.DestroyImmediate(EngineObject.Instantiate(_template));

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_folder, true);
    }
}
