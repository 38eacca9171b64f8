/*
 * Checks the synchronous and the background file reader against real files under the fixture's
 * persistent root and its content root. The host is started for each test and disposed after it,
 * while the tests write their own files through one helper. Together they fix where a path is
 * looked up, when the cipher is applied and how a read that fails is reported.
 */
using nLoom.Core.Crypto;
using nLoom.Core.FileReaders;
using nLoom.Core.Loggers;
using Quarn.Testing;
using RunaEngine;
using RunaEngine.Testing;

namespace nLoom.Core.Runa.Tests.Readers;

[Collection(ContentRootCollection.Name)]
public sealed class FileReaderTests(ContentRootFixture fixture) : IDisposable
{
    private static readonly byte[] Key = [0x5A, 0x01, 0x02, 0x03, 0x04, 0x05, 0x06, 0x07];

    private readonly EngineTestHost _host = fixture.Start();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Creates the folder first because WriteAllBytes does not. A second call with the same name
    /// overwrites the file.
    /// </summary>
    private string Persistent(string name, byte[] bytes)
    {
        string path = fixture.PersistentPath + "/reader/" + name;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void Paths_below_the_persistent_root_come_from_disk_and_all_others_from_the_package()
    {
        var reader = new FileReader();
        string persistent = Persistent("a.txt", "disk"u8.ToArray());
        string packaged = ContentRoot.Path + "/Lua/main.lua";

        Assert.True(FileReader.Exist(persistent));
        Assert.Equal("disk", reader.ReadAllText(persistent));
        Assert.True(reader.FileExist(packaged));
        Assert.Equal(ContentRootFixture.Main, reader.ReadAllBytes(packaged));
        // Outside both roots a path is looked up inside the package, where it names nothing.
        Assert.False(reader.IsFileExist("/nowhere/Lua/main.lua"));
        // Starting with the content root is not enough: a path that climbs out of it through ".."
        // must count as absent.
        Assert.False(reader.IsFileExist(ContentRoot.Path + "/../Data/StreamingAssets/Lua/main.lua"));
        Assert.Throws<FileNotFoundException>(() => reader.ReadAllBytes(ContentRoot.Path + "/missing.lua"));
    }

    [Fact]
    public void Byte_reads_are_decrypted_into_a_new_array_and_text_reads_never_are()
    {
        byte[] plain = "secret text"u8.ToArray();
        byte[] stored = new byte[plain.Length];
        ICryptoService xor = CryptoService.CreateCryptoService(CryptoType.Xor);
        xor.Encrypt(plain, stored, Key, Key.Length);
        string path = Persistent("x.bin", stored);

        Assert.Equal(plain, new FileReader(xor, Key, Key.Length).ReadAllBytes(path));
        // Compared with the stored, still encrypted bytes read as text, so a text read that
        // applied the cipher would fail here.
        Assert.Equal(File.ReadAllText(path), new FileReader(xor, Key, Key.Length).ReadAllText(path));
        byte[] copy = new FileReader(CryptoService.CreateCryptoService(CryptoType.Plain), Key, Key.Length).ReadAllBytes(path);
        Assert.Equal(stored, copy);
    }

    [Fact]
    public void A_request_is_done_once_its_worker_has_read_and_a_failed_read_ends_with_no_bytes()
    {
        string path = Persistent("big.bin", new byte[1 << 20]);
        IFileReaderRequest request = new FileReaderAsync().ReadAllBytesAsync(path);
        // The time limit turns a worker that never finishes into a failed test instead of a hang.
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Equal(1f, request.Progress);
        Assert.False(request.MoveNext());
        Assert.Equal(1 << 20, request.GetBytes()!.Length);

        // A missing file is thrown by the call itself, before there is a request to poll, and the
        // message is just the path.
        Assert.Equal(path + ".missing", Assert.Throws<FileNotFoundException>(() => new FileReaderAsync().ReadAllBytesAsync(path + ".missing")).Message);

        using var log = new LogCapture(LogLevelDef.Info);
        // A key length of 0 makes the decryption fail on the worker.
        var failing = new FileReaderRequest(path, CryptoService.CreateCryptoService(CryptoType.Xor), Key, 0);
        Assert.True(SpinWait.SpinUntil(() => failing.IsDone, TimeSpan.FromSeconds(10)));
        // IsDone also turns true after a failure, so callers must check for null bytes.
        Assert.Null(failing.GetBytes());
        Assert.True(log.Contains("!!! Read file failed: " + path));
    }
}
