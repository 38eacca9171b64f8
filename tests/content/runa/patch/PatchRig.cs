using System.Collections;
using System.Security.Cryptography;
using System.Text;
using nLoom.Core.Content.Tests.FileSystems;
using nLoom.Core.Patch;
using Quarn.Testing;
using RunaEngine;
using RunaEngine.Testing;

namespace nLoom.Core.Runa.Tests.Patch;

/// <summary>Runs routines for tests.</summary>
public sealed class RoutineHost : ScriptBehaviour
{
}

/// <summary>
/// A content server on the loopback fixture and a storage folder for one patcher. The server offers
/// "patch/{version file}", "patch/{manifest}" and the files below "patch/"; the local side is a cached manifest
/// with its files in storage, or a manifest shipped in the content root.
/// </summary>
internal sealed class PatchRig : IDisposable
{
    private readonly ContentRootFixture _fixture;
    private readonly string _id = Guid.NewGuid().ToString("N")[..8];

    public PatchRig(ContentRootFixture fixture, EngineTestHost host)
    {
        _fixture = fixture;
        Host = host;
        Server = new LoopbackHttpServer(Served.Root);
        Storage = fixture.PersistentPath + "/storage-" + _id + "/";
        Options = new PatchOptions
        {
            cdnUrl = Server.Url("patch"),
            storagePath = Storage,
            versionFilename = "version-" + _id + ".json",
            manifestFilename = "manifest-" + _id + ".json",
        };
    }

    public EngineTestHost Host { get; }

    public Workspace Served { get; } = new();

    public LoopbackHttpServer Server { get; }

    public string Storage { get; }

    public PatchOptions Options { get; }

    public PatcherV1 Patcher { get; private set; } = null!;

    public List<UpdateEvent> Events { get; } = new();

    public List<ulong> Confirmations { get; } = new();

    public IEnumerable<UpdateEvent.EventCode> Codes => Events.Select(e => e.Code).Where(c => c != UpdateEvent.EventCode.UPDATE_PROGRESSION);

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public static byte[] Content(string name, int generation) => Encoding.UTF8.GetBytes($"{name} of generation {generation}");

    /// <summary>The manifest text of these files at this generation of content.</summary>
    public static string ManifestText(string engine, string assets, IEnumerable<string> names, int generation, string? cdnUrl = null) =>
        ManifestTests.Json(engine, assets, names.Select(n => ManifestTests.Asset(n, Md5(Content(n, generation)), Content(n, generation).Length)).ToArray())
            .Replace("\"cdnUrl\":\"\"", $"\"cdnUrl\":\"{cdnUrl}\"", StringComparison.Ordinal);

    /// <summary>The local side: a cached manifest in storage and its files there.</summary>
    public void CachedLocal(string engine, string assets, string[] names, int generation)
    {
        Directory.CreateDirectory(Storage);
        File.WriteAllText(Storage + Options.manifestFilename, ManifestText(engine, assets, names, generation));
        foreach (string name in names)
        {
            WriteFile(Storage + name, Content(name, generation));
        }
    }

    public void ShippedLocal(string engine, string assets, string[] names, int generation) =>
        File.WriteAllText(_fixture.ContentRootPath + "/" + Options.manifestFilename, ManifestText(engine, assets, names, generation));

    /// <summary>The server side; <paramref name="withheld"/> files are listed but not served (404).</summary>
    public string Publish(string engine, string assets, string[] names, int generation, params string[] withheld)
    {
        string manifest = ManifestText(engine, assets, names, generation);
        Served.Write("patch/" + Options.manifestFilename, Encoding.UTF8.GetBytes(manifest));
        Served.Write("patch/" + Options.versionFilename, Encoding.UTF8.GetBytes(ManifestTests.Json(engine, assets)));
        foreach (string name in names.Except(withheld))
        {
            Served.Write("patch/" + name, Content(name, generation));
        }

        return manifest;
    }

    public PatcherV1 Start()
    {
        Patcher = new PatcherV1(Options);
        Patcher.OnUpdateEvent += Events.Add;
        Patcher.OnUpdateConfirm = (size, proceed) =>
        {
            Confirmations.Add(size);
            proceed();
        };
        Run(Patcher.Initialize());
        return Patcher;
    }

    public void Run(IEnumerator routine)
    {
        bool done = false;
        var holder = new GameObject("routines");
        holder.AddComponent<RoutineHost>().StartRoutine(Wrap());
        Assert.True(Host.WaitFor(() => done, 10));
        EngineObject.Destroy(holder);

        IEnumerator Wrap()
        {
            yield return routine;
            done = true;
        }
    }

    /// <summary>Steps until an event with the code arrives (counting from <paramref name="from"/>).</summary>
    public void WaitFor(UpdateEvent.EventCode code, int from = 0, double seconds = 20) =>
        Assert.True(Host.WaitFor(() => Events.Skip(from).Any(e => e.Code == code), seconds), $"no {code}; events: {string.Join(", ", Codes)}");

    public void Check(UpdateEvent.EventCode expected)
    {
        int from = Events.Count;
        Patcher.CheckUpdate();
        WaitFor(expected, from);
    }

    /// <summary>The content files in storage (manifests, the version file and temporary files left out).</summary>
    public SortedDictionary<string, string> StoredContent()
    {
        // A download the patcher gave up on (a body that ran over its length) ends on its transfer thread: its
        // temporary file may still be open, and is deleted, just after the failure reaches the patcher.
        Host.WaitFor(() => !Directory.EnumerateFiles(Storage, "*.part", SearchOption.AllDirectories).Any(), 10);
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (string path in Directory.GetFiles(Storage, "*", SearchOption.AllDirectories))
        {
            string name = Path.GetRelativePath(Storage, path).Replace('\\', '/');
            if (!name.Contains(_id, StringComparison.Ordinal) && !name.EndsWith(PatcherV1.StagingSuffix, StringComparison.Ordinal))
            {
                files[name] = File.ReadAllText(path);
            }
        }

        return files;
    }

    public string[] Staged() =>
        Directory.GetFiles(Storage, "*" + PatcherV1.StagingSuffix, SearchOption.AllDirectories).Select(p => Path.GetRelativePath(Storage, p)).Order(StringComparer.Ordinal).ToArray();

    public int Transfers(string name) => Server.Received.Count(r => r.Method == "GET" && r.Path == "/patch/" + name);

    public static SortedDictionary<string, string> Expected(string[] names, int generation) =>
        new(names.ToDictionary(n => n, n => Encoding.UTF8.GetString(Content(n, generation))), StringComparer.Ordinal);

    private static void WriteFile(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void Dispose()
    {
        Server.Dispose();
        Served.Dispose();
        File.Delete(_fixture.ContentRootPath + "/" + Options.manifestFilename);
    }
}
