using System.Buffers;
using System.Text;
using System.Text.Json;

namespace RunaEngine.Authoring;

/// <summary>
/// Writes asset bundles: the content build's bundle writer, also used by tests to make fixtures. Assets are
/// added under their asset paths ("Assets/Bundles/UI/Bg/bg1.png"); their name inside the bundle is the file
/// name without directory and extension, unique per kind. A texture takes its sprites as sub-assets. Scenes are
/// added as root objects (templates or scene objects) under a path ending in ".scene". References from the
/// stored objects to assets of this bundle, of its dependencies or of loaded content are written by name; any
/// other reference leaving the stored objects is an error. What is stored is taken when the bundle is written.
/// </summary>
public sealed class BundleBuilder
{
    private readonly List<(string Path, string Name, EngineObject Main, EngineObject[] Subs)> _assets = new();
    private readonly List<(string Path, GameObject[] Roots)> _scenes = new();
    private readonly BundleBuilder[] _dependencies;

    /// <summary>A bundle named <paramref name="name"/> (its path relative to a search path, "ui/hotfix"), whose stored objects may refer to the assets of <paramref name="dependencies"/>.</summary>
    public BundleBuilder(string name, params BundleBuilder[] dependencies)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(dependencies);
        Name = name;
        _dependencies = dependencies;
    }

    public string Name { get; }

    /// <summary>Adds an asset (a template, texture, text, material, clip or data asset) and, for a texture, its sprites.</summary>
    public BundleBuilder Add(string assetPath, EngineObject asset, params EngineObject[] subAssets)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetPath);
        ArgumentNullException.ThrowIfNull(subAssets);
        if (!EngineObject.IsAlive(asset)) throw new ArgumentException("the asset is null or destroyed", nameof(asset));
        if (asset is Component) throw new ArgumentException("add the component's scene object, not the component", nameof(asset));
        string name = Path.GetFileNameWithoutExtension(assetPath);
        if (name.Length == 0) throw new ArgumentException($"the asset path '{assetPath}' has no file name", nameof(assetPath));
        Type kind = asset is GameObject ? typeof(GameObject) : asset.GetType();
        AssetKinds.NameOf(kind);
        foreach ((string path, string n, EngineObject main, _) in _assets)
        {
            if (path == assetPath) throw new ArgumentException($"the bundle '{Name}' holds '{assetPath}' already", nameof(assetPath));
            if (n == name && main.GetType() == asset.GetType()) throw new ArgumentException($"the bundle '{Name}' holds a {kind.Name} named '{name}' already ({path})", nameof(assetPath));
        }
        var subNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (EngineObject sub in subAssets)
        {
            if (!EngineObject.IsAlive(sub)) throw new ArgumentException("a sub-asset is null or destroyed", nameof(subAssets));
            if (!subNames.Add(sub.Name)) throw new ArgumentException($"'{assetPath}' has two sub-assets named '{sub.Name}'", nameof(subAssets));
        }
        _assets.Add((assetPath, name, asset, subAssets.ToArray()));
        return this;
    }

    /// <summary>Adds a scene made of the given root objects and what is below them.</summary>
    public BundleBuilder AddScene(string assetPath, params GameObject[] roots)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetPath);
        ArgumentNullException.ThrowIfNull(roots);
        if (!assetPath.EndsWith(".scene", StringComparison.Ordinal)) throw new ArgumentException($"a scene's asset path ends in \".scene\": '{assetPath}'", nameof(assetPath));
        if (_scenes.Any(s => s.Path == assetPath)) throw new ArgumentException($"the bundle '{Name}' holds the scene '{assetPath}' already", nameof(assetPath));
        foreach (GameObject r in roots)
        {
            if (!EngineObject.IsAlive(r)) throw new ArgumentException("a scene root is null or destroyed", nameof(roots));
        }
        _scenes.Add((assetPath, roots.ToArray()));
        return this;
    }

    /// <summary>The asset paths of the scenes, in the order they were added.</summary>
    public IReadOnlyList<string> ScenePaths => _scenes.Select(s => s.Path).ToArray();

    /// <summary>The bundle's bytes.</summary>
    public byte[] ToArray()
    {
        MainThread.Check();
        var refs = new Locations(this);
        var payload = new MemoryStream();
        long at = BundleFile.HeaderSize;
        var entries = new List<BundleEntry>();
        foreach ((string path, string name, EngineObject main, EngineObject[] subs) in _assets)
        {
            (string kind, byte[] data, string[] subKinds) = AssetCodec.Encode(main, subs, refs, $"'{path}'");
            SubEntry[] subEntries = subs.Select((s, i) => new SubEntry(s.Name, subKinds[i], null, i)).ToArray();
            entries.Add(new BundleEntry(name, kind, null, path, at, data.Length, subEntries));
            payload.Write(data);
            at += data.Length;
        }
        var scenes = new List<SceneEntry>();
        foreach ((string path, GameObject[] roots) in _scenes)
        {
            byte[] data = Encoding.UTF8.GetBytes(ObjectDocument.Write(roots, ObjectDocument.SceneFormat, refs));
            scenes.Add(new SceneEntry(path, at, data.Length));
            payload.Write(data);
            at += data.Length;
        }
        byte[] toc = Encoding.UTF8.GetBytes(new BundleToc(Name, _dependencies.Select(d => d.Name).ToArray(), entries.ToArray(), scenes.ToArray()).Write());
        var bundle = new MemoryStream((int)at + toc.Length);
        bundle.Write(BundleFile.Header(at, toc.Length));
        payload.Position = 0;
        payload.CopyTo(bundle);
        bundle.Write(toc);
        return bundle.ToArray();
    }

    /// <summary>Writes the bundle at the stream's position (all its offsets count from its first byte, so any position works).</summary>
    public void WriteTo(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Write(ToArray());
    }

    /// <summary>Writes the bundle as a file (replaced when it exists).</summary>
    public void WriteTo(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] bytes = ToArray();
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != null) Directory.CreateDirectory(folder);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Writes the built-in content into a data folder: the bundle as "builtin.ab" (its assets under
    /// "Assets/Resources/" are the built-in resources) and "scenes.json", the build-scene list of its scenes in
    /// the order they were added (the first one is loaded at start).
    /// </summary>
    public static void WriteBuiltin(string dataPath, BundleBuilder builtin)
    {
        ArgumentNullException.ThrowIfNull(dataPath);
        ArgumentNullException.ThrowIfNull(builtin);
        Directory.CreateDirectory(dataPath);
        builtin.WriteTo(Path.Combine(dataPath, "builtin.ab"));
        var output = new ArrayBufferWriter<byte>();
        using Utf8JsonWriter json = EngineJsonWriter.Create(output);
        json.WriteStartObject();
        json.WritePropertyName("scenes");
        json.WriteStartArray();
        foreach (string s in builtin.ScenePaths) json.WriteStringValue(s);
        json.WriteEndArray();
        json.WriteEndObject();
        File.WriteAllText(Path.Combine(dataPath, "scenes.json"), json.ToText(output), new UTF8Encoding(false));
    }

    /// <summary>Where each asset this bundle may refer to lives: its own, its dependencies', or loaded content.</summary>
    private sealed class Locations : IReferenceWriter
    {
        private readonly Dictionary<EngineObject, (string Bundle, string Name, string Kind, string? Sub)> _where = new(ReferenceEqualityComparer.Instance);

        public Locations(BundleBuilder builder)
        {
            var seen = new HashSet<BundleBuilder>();
            Add(builder, seen);
        }

        private void Add(BundleBuilder b, HashSet<BundleBuilder> seen)
        {
            if (!seen.Add(b)) return;
            foreach ((_, string name, EngineObject main, EngineObject[] subs) in b._assets)
            {
                string kind = AssetKinds.NameOf(main is GameObject ? typeof(GameObject) : main.GetType());
                _where.TryAdd(main, (b.Name, name, kind, null));
                foreach (EngineObject s in subs) _where.TryAdd(s, (b.Name, name, AssetKinds.NameOf(s.GetType()), s.Name));
            }
            foreach (BundleBuilder d in b._dependencies) Add(d, seen);
        }

        public void Write(Utf8JsonWriter json, EngineObject? value, string where)
        {
            if (!EngineObject.IsAlive(value))
            {
                json.WriteNullValue();
                return;
            }
            if (_where.TryGetValue(value!, out var at))
            {
                json.WriteStartObject();
                json.WritePropertyName("asset");
                ObjectDocument.WriteAssetRef(json, at.Bundle, at.Name, at.Kind, at.Sub);
                json.WriteEndObject();
                return;
            }
            if (ObjectDocument.TryWriteOrigin(json, value!)) return;
            throw new InvalidOperationException($"{where} refers to {value}, which is in no bundle: add it to this bundle or to one of its dependencies");
        }
    }
}
