using nLoom.Core.Content.Tests;
using nLoom.Core.Content.Tests.FileSystems;
using nLoom.Core.FileSystems.Package;
using RunaEngine;
using RunaEngine.Testing;

namespace nLoom.Core.Runa.Tests;

/// <summary>
/// One application folder for every test of this assembly: the engine's roots are read once and cached by the
/// path helpers, so all tests start the engine on the same data and persistent folders. The content root holds
/// Lua/main.lua, sub/x.txt and the package Main.VPK; the persistent folder holds the same package as x.VPK and y.vpk.
/// </summary>
public sealed class ContentRootFixture : IDisposable
{
    public static readonly byte[] Main = "print('main')"u8.ToArray();

    public static readonly byte[] Config = TestData.Text(5000);

    private readonly Workspace _work = new();

    public ContentRootFixture()
    {
        _work.Write("Data/StreamingAssets/Lua/main.lua", Main);
        _work.Write("Data/StreamingAssets/sub/x.txt", "x"u8.ToArray());
        _work.Write("Data/StreamingAssetsOld/old.txt", "old"u8.ToArray());
        string source = _work.Directory("source", ("Config/game.json", Config), ("Lua/main.lua", "print('packed')"u8.ToArray()));
        PackageVirtualFileOperator.CreatePackage(source, _work["Data/StreamingAssets/Main.VPK"], false, null);
        Directory.CreateDirectory(_work["Persistent"]);
        File.Copy(_work["Data/StreamingAssets/Main.VPK"], _work["Persistent/x.VPK"]);
        File.Copy(_work["Data/StreamingAssets/Main.VPK"], _work["Persistent/y.vpk"]);
    }

    public string DataPath => _work["Data"];

    public string PersistentPath => _work["Persistent"];

    /// <param name="noProgressTimeout">Seconds after which a web transfer that receives nothing fails.</param>
    public EngineTestHost Start(float noProgressTimeout = 60f) =>
        EngineTestHost.Start(new EngineOptions { DataPath = DataPath, PersistentDataPath = PersistentPath, WebNoProgressTimeout = noProgressTimeout });

    /// <summary>The content root's folder, to which a test may add shipped files of its own.</summary>
    public string ContentRootPath => _work["Data/StreamingAssets"];

    public void Dispose() => _work.Dispose();
}

/// <summary>The engine is process-wide: the tests that start it run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ContentRootCollection : ICollectionFixture<ContentRootFixture>
{
    public const string Name = "content root";
}
