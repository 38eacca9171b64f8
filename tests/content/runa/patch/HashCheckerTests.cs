/*
 * Runs HashChecker over real files and steps the engine host until the checker says it has
 * finished. The checker made by the helper writes its three events as text into one shared list,
 * so a test compares order, match result and running number in a single assertion. Files and early
 * digests have to be in place before Check is called, and the counters are read only once the
 * finished event has arrived.
 */
using nLoom.Core.Patch;
using Quarn.Testing;
using RunaEngine.Testing;

namespace nLoom.Core.Runa.Tests.Patch;

[Collection(ContentRootCollection.Name)]
public sealed class HashCheckerTests(ContentRootFixture fixture) : IDisposable
{
    private readonly EngineTestHost _host = fixture.Start();
    /// <summary>
    /// xUnit builds a new instance for each test, so the GUID keeps the files of one test away from
    /// the next. The trailing slash lets names be appended as they are.
    /// </summary>
    private readonly string _folder = fixture.PersistentPath + "/hash-" + Guid.NewGuid().ToString("N") + "/";
    private readonly List<string> _events = new();

    public void Dispose() => _host.Dispose();

    private HashChecker Checker()
    {
        HashChecker checker = HashChecker.Create(_folder);
        checker.OnCheckStarted += () => _events.Add("started");
        // HashNum is read while the event runs, so the text keeps the number of that moment and
        // not the final one.
        checker.OnCheckProgress += (asset, matched) => _events.Add($"{asset.fileName} {matched} {checker.HashNum}");
        checker.OnCheckFinished += () => _events.Add("finished");
        return checker;
    }

    [Fact]
    public void An_empty_check_starts_and_finishes_valid()
    {
        HashChecker checker = Checker();
        checker.Check(new List<AssetInfo>());
        Assert.True(_host.WaitFor(() => _events.Contains("finished"), 10));
        Assert.Equal(["started", "finished"], _events);
        Assert.True(checker.Valid);
        // HashNum stands one past the entries handled: 1 after none, 5 after the four entries of
        // the next test.
        Assert.Equal(1, checker.HashNum);
        Assert.Equal(0, checker.HashTotal);
    }

    [Fact]
    public void Digests_match_in_any_letter_case_and_a_missing_file_fails_without_a_progress_event()
    {
        Directory.CreateDirectory(_folder + "d");
        File.WriteAllText(_folder + "a.txt", "alpha");
        File.WriteAllText(_folder + "d/b.txt", "beta");
        using var log = new LogCapture();
        var assets = new List<AssetInfo>
        {
            // md5("alpha") and md5("beta"), the first in lower case, the second in upper case.
            new() { fileName = "a.txt", md5 = "2c1743a391305fbf367df8e4f069f9f9" },
            new() { fileName = "gone.txt", md5 = "00000000000000000000000000000000" },
            new() { fileName = "d/b.txt", md5 = "987BCAB01B929EB2C07877B224215C92" },
            new() { fileName = "a.txt", md5 = "ffffffffffffffffffffffffffffffff" },
        };

        HashChecker checker = Checker();
        checker.Check(assets);
        Assert.True(_host.WaitFor(() => _events.Contains("finished"), 10));

        // The number jumps from 1 to 3 because gone.txt uses up number 2 without an event. The two
        // failures are gone.txt and the second a.txt entry, whose digest is wrong.
        Assert.Equal(["started", "a.txt True 1", "d/b.txt True 3", "a.txt False 4", "finished"], _events);
        Assert.False(checker.Valid);
        Assert.Equal(2, checker.HashFailedNum);
        Assert.Equal(5, checker.HashNum);
        Assert.Contains(log.Errors("Patch"), e => e.Contains("Hash file failed: " + _folder + "gone.txt", StringComparison.Ordinal));
        Assert.Equal("2C1743A391305FBF367DF8E4F069F9F9", HashChecker.HashProcess.CalculateMd5(new MemoryStream("alpha"u8.ToArray())));
    }

    /// <summary>
    /// Digests taken as files arrive serve the check only while the file is the one hashed: a file rewritten (or
    /// removed) after its early digest is hashed again as it is now, and one left alone uses the early digest.
    /// </summary>
    [Fact]
    public void An_early_digest_counts_only_while_its_file_is_unchanged()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(_folder + "kept.txt", "alpha");
        File.WriteAllText(_folder + "changed.txt", "alpha");
        File.WriteAllText(_folder + "removed.txt", "alpha");
        HashChecker checker = Checker();
        foreach (string name in new[] { "kept.txt", "changed.txt", "removed.txt" })
        {
            checker.Prefetch(_folder + name);
        }

        // Let the early jobs finish, then change two of the files behind them.
        Thread.Sleep(200);
        // "beta!" is five bytes long like "alpha", so the size cannot give the change away. The
        // write time is moved a minute ahead to make it differ even where timestamps are coarse.
        File.WriteAllText(_folder + "changed.txt", "beta!");
        File.SetLastWriteTimeUtc(_folder + "changed.txt", DateTime.UtcNow.AddMinutes(1));
        File.Delete(_folder + "removed.txt");
        const string Alpha = "2c1743a391305fbf367df8e4f069f9f9";
        checker.Check(new List<AssetInfo>
        {
            new() { fileName = "kept.txt", md5 = Alpha },
            new() { fileName = "changed.txt", md5 = Alpha },
            new() { fileName = "removed.txt", md5 = Alpha },
        });
        Assert.True(_host.WaitFor(() => _events.Contains("finished"), 10));

        // removed.txt had a matching early digest, yet it counts as missing: it raises no progress
        // event and is the second failure beside changed.txt.
        Assert.Equal(["started", "kept.txt True 1", "changed.txt False 2", "finished"], _events);
        Assert.Equal(2, checker.HashFailedNum);
    }
}
