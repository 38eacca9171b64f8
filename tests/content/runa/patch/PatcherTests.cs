/*
 * Drives PatcherV1 from its version check to a committed update, against the loopback server and
 * storage folder of PatchRig. A typical test caches generation 1 of the files, publishes
 * generation 2, starts the patcher, checks, starts the update and waits for an event. It then
 * compares storage, files under temporary names and the server's request counts with what should
 * have happened. Faults come from withheld, altered, slowed or stalled files and are lifted before
 * a retry, which continues with the same patcher or with a new one on the same storage.
 */
using System.Net;
using System.Text;
using nLoom.Core.Loggers;
using nLoom.Core.Patch;
using Quarn.Testing;
using RunaEngine.Testing;
using Code = nLoom.Core.Patch.UpdateEvent.EventCode;

namespace nLoom.Core.Runa.Tests.Patch;

[Collection(ContentRootCollection.Name)]
public sealed class PatcherTests : IDisposable
{
    /// <summary>
    /// Expected transfer counts such as [1, 2, 1, 2, 1] follow this order. It is also ordinal
    /// order, which sorted results are compared in.
    /// </summary>
    private static readonly string[] Five = ["a.txt", "b.txt", "dir/c.txt", "dir/d.txt", "e.txt"];

    private readonly EngineTestHost _host;
    private readonly PatchRig _rig;

    public PatcherTests(ContentRootFixture fixture)
    {
        // The stalled download depends on this limit: a body that stops part way has to fail
        // within the 20 seconds that WaitFor allows.
        _host = fixture.Start(noProgressTimeout: 1f);
        _rig = new PatchRig(fixture, _host);
    }

    public void Dispose()
    {
        // The host goes first, so the engine is down before the server and the served files it may
        // still be using are taken away.
        _host.Dispose();
        _rig.Dispose();
    }

    /// <summary>
    /// Counts generation 2, the served one. A text is its name plus 16 bytes, so b.txt has 21,
    /// dir/d.txt has 25, and both together give 46.
    /// </summary>
    private static ulong SizeOf(params string[] names) => (ulong)names.Sum(n => PatchRig.Content(n, 2).Length);

    /// <summary>
    /// Progress and per-file events are left out because their number or order can depend on
    /// timing. What remains is a fixed sequence that can be compared as a whole.
    /// </summary>
    private Code[] CodesFrom(int from) =>
        _rig.Events.Skip(from).Select(e => e.Code).Where(c => c is not (Code.UPDATE_PROGRESSION or Code.HASH_PROGRESSION or Code.ASSET_UPDATED)).ToArray();

    /// <summary>Local files at 1.0.0/1.0.4, the server's at 1.0.0/1.0.5 in a later generation; the update is started.</summary>
    /// <summary>
    /// Caches the local files, publishes the served ones, runs <paramref name="beforeStart"/> (a change no fetch may
    /// see the state before of), then starts the patcher and its update.
    /// </summary>
    private PatcherV1 UpdateFrom(string[] local, string[] served, Action? beforeStart = null)
    {
        _rig.CachedLocal("1.0.0", "1.0.4", local, 1);
        // Only the assets version rises and the engine version stays equal, so the check has to
        // answer with the assets event and not the game version one.
        _rig.Publish("1.0.0", "1.0.5", served, 2);
        beforeStart?.Invoke();
        PatcherV1 patcher = _rig.Start();
        _rig.Check(Code.NEW_ASSETS_VERSION_FOUND);
        patcher.StartUpdate();
        return patcher;
    }

    [Fact]
    public void Two_missing_files_fail_the_update_and_the_retry_fetches_just_those_then_commits_everything()
    {
        _rig.CachedLocal("1.0.0", "1.0.4", Five, 1);
        // The last two names are listed in the manifest but answer 404, so three files arrive and
        // two fail.
        string manifest = _rig.Publish("1.0.0", "1.0.5", Five, 2, "b.txt", "dir/d.txt");
        PatcherV1 patcher = _rig.Start();
        _rig.Check(Code.NEW_ASSETS_VERSION_FOUND);
        Assert.Equal(UpdateState.NEED_UPDATE, patcher.UpdateState);
        Assert.Equal("1.0.5", patcher.RemoteAssetsVersion);

        patcher.StartUpdate();
        _rig.WaitFor(Code.ERROR_DOWNLOAD_FAILED);
        Assert.Equal(UpdateState.FAIL_TO_UPDATE, patcher.UpdateState);
        // One question for the whole update: 21 + 21 + 25 + 25 + 21 = 113 bytes.
        Assert.Equal([SizeOf(Five)], _rig.Confirmations);
        // The three files that arrived wait under their temporary names, which StoredContent
        // leaves out. Nothing replaces the old files until the whole set has arrived and been
        // verified.
        Assert.Equal(PatchRig.Expected(Five, 1), _rig.StoredContent());
        Assert.Equal(3, _rig.Events.Count(e => e.Code == Code.ASSET_UPDATED));

        _rig.Served.Write("patch/b.txt", PatchRig.Content("b.txt", 2));
        _rig.Served.Write("patch/dir/d.txt", PatchRig.Content("dir/d.txt", 2));
        // Events are not cleared between runs, so the retry is judged from this index on. Without
        // it, its checks would also see events of the failed run.
        int from = _rig.Events.Count;
        patcher.StartUpdate();
        // Read before the host takes another step, so StartUpdate must have set the remaining size
        // by the time it returns: 21 + 25 = 46.
        Assert.Equal(SizeOf("b.txt", "dir/d.txt"), patcher.TotalSize);
        _rig.WaitFor(Code.UPDATE_FINISHED, from);

        Assert.Equal([Code.HASH_START, Code.UPDATE_FINISHED], CodesFrom(from));
        Assert.Equal(["b.txt", "dir/d.txt"], _rig.Events.Skip(from).Where(e => e.Code == Code.ASSET_UPDATED).Select(e => e.AssetName).Order(StringComparer.Ordinal));
        // The retry goes on under the confirmation already given and does not ask a second time.
        Assert.Single(_rig.Confirmations);
        // The files kept from the failed run are verified again together with the two new ones.
        Assert.Equal(5, patcher.HashTotal);
        // b.txt and dir/d.txt count two requests each, the first being the one answered with 404.
        Assert.Equal([1, 2, 1, 2, 1], Five.Select(_rig.Transfers));
        _rig.Check(Code.ALREADY_UP_TO_DATE);
        Assert.Equal(UpdateState.UP_TO_DATE, patcher.UpdateState);
        Assert.Equal("1.0.5", patcher.AssetsVersion);
        Assert.Equal(PatchRig.Expected(Five, 2), _rig.StoredContent());
        Assert.Empty(_rig.Staged());
        Assert.False(File.Exists(_rig.Storage + _rig.Options.manifestFilename + ".tmp"));
        byte[] cached = File.ReadAllBytes(_rig.Storage + _rig.Options.manifestFilename);
        Assert.Equal(Encoding.UTF8.GetPreamble(), cached[..3]);
        // The cached manifest is the server's text with each state turned from 0 to 3, written
        // with a byte order mark as a manifest save does.
        Assert.Equal(manifest.Replace("\"downloadState\":0", "\"downloadState\":3", StringComparison.Ordinal), Encoding.UTF8.GetString(cached, 3, cached.Length - 3));
    }

    /// <summary>
    /// The engine version is compared first and outranks the assets version: 1.1.0 with assets
    /// 1.0.0 still forces an update over 1.0.0 with 1.0.4, and a higher local engine ignores newer
    /// assets. Lower remote assets are not taken as an update. On a first run there is no local
    /// manifest at all, so any engine version is a new one.
    /// </summary>
    [Theory]
    [InlineData("first run", null, null, "1.0.0", "1.0.5", Code.NEW_GAME_VERSION_FOUND, UpdateState.NEED_FORCE_UPDATE)]
    [InlineData("up to date", "1.0.0", "1.0.5", "1.0.0", "1.0.5", Code.ALREADY_UP_TO_DATE, UpdateState.UP_TO_DATE)]
    [InlineData("lower remote assets", "1.0.0", "1.0.5", "1.0.0", "1.0.4", Code.ALREADY_UP_TO_DATE, UpdateState.UP_TO_DATE)]
    [InlineData("newer engine", "1.0.0", "1.0.4", "1.1.0", "1.0.0", Code.NEW_GAME_VERSION_FOUND, UpdateState.NEED_FORCE_UPDATE)]
    [InlineData("local engine higher", "1.1.0", "1.0.0", "1.0.0", "1.0.9", Code.ALREADY_UP_TO_DATE, UpdateState.UP_TO_DATE)]
    [InlineData("equal digests", "1.0.0", "1.0.4", "1.0.0", "1.0.5", Code.NEW_ASSETS_VERSION_FOUND, UpdateState.NEED_UPDATE)]
    [InlineData("deletions only", "1.0.0", "1.0.4", "1.0.0", "1.0.5", Code.NEW_ASSETS_VERSION_FOUND, UpdateState.NEED_UPDATE)]
    [InlineData("shipped", "1.0.0", "1.0.4", "1.0.0", "1.0.5", Code.NEW_ASSETS_VERSION_FOUND, UpdateState.NEED_UPDATE)]
    public void The_check_compares_versions_and_the_update_applies_the_difference(
        string scenario, string? localEngine, string? localAssets, string serverEngine, string serverAssets, Code found, UpdateState state)
    {
        // Leaving dir/d.txt and e.txt out of the served list turns them into deletions.
        string[] served = scenario == "deletions only" ? Five[..3] : Five;
        // Generation 1 on both sides gives equal digests, so nothing has to be fetched although
        // the version number rises.
        int generation = scenario is "equal digests" or "deletions only" ? 1 : 2;
        if (scenario == "shipped")
        {
            _rig.ShippedLocal(localEngine!, localAssets!, Five, 1);
        }
        else if (localEngine != null)
        {
            _rig.CachedLocal(localEngine, localAssets!, Five, 1);
        }

        _rig.Publish(serverEngine, serverAssets, served, generation);
        using var log = new LogCapture(LogLevelDef.Info);
        PatcherV1 patcher = _rig.Start();
        _rig.Check(found);
        Assert.Equal(state, patcher.UpdateState);
        // A finished check is announced again, not repeated.
        _rig.Check(found);
        // This one request is for the version file. The manifest is not fetched before
        // StartUpdate.
        Assert.Single(_rig.Server.Received, r => r.Method == "GET");
        if (scenario == "local engine higher")
        {
            Assert.True(log.Contains("Local Game Version(1.1.0) > Remote Game Version(1.0.0)"));
        }

        if (state == UpdateState.UP_TO_DATE)
        {
            return;
        }

        patcher.StartUpdate();
        _rig.WaitFor(Code.UPDATE_FINISHED);
        // In the first-run and shipped cases storage holds no content files beforehand, so this
        // also shows that a full set can be built from nothing.
        Assert.Equal(PatchRig.Expected(served, generation), _rig.StoredContent());
        Assert.Equal(serverAssets, patcher.AssetsVersion);
        switch (scenario)
        {
            case "equal digests":
                Assert.True(log.Contains("No different files detected, update skip."));
                // The two checks above raised one event each, so skipping two leaves the events of
                // the update alone. With no difference there is neither hashing nor a
                // confirmation.
                Assert.Equal([Code.UPDATE_FINISHED], CodesFrom(2));
                Assert.Empty(_rig.Confirmations);
                break;
            case "deletions only":
                // There is nothing to download, yet the total is 1 and not 0, and the confirmation
                // is asked with that figure.
                Assert.Equal(1ul, patcher.TotalSize);
                Assert.Equal([1ul], _rig.Confirmations);
                UpdateEvent progression = Assert.Single(_rig.Events, e => e.Code == Code.UPDATE_PROGRESSION);
                Assert.Equal((0f, 0f), (progression.Percent, progression.PercentByFile));
                Assert.Equal([Code.HASH_START, Code.UPDATE_FINISHED], CodesFrom(2));
                break;
            default:
                Assert.Equal(Five.Length, _rig.Events.Count(e => e.Code == Code.ASSET_UPDATED));
                break;
        }

        // For generation 1 this counts requests for files that were already present and expects
        // none. For generation 2 the terms are 0.
        Assert.Equal(0, Five.Sum(n => served.Contains(n) && generation == 1 ? _rig.Transfers(n) : 0));
    }

    /// <summary>
    /// With restart, a new patcher has to find out from storage what already arrived. Without it,
    /// the stopped patcher goes on from its own state.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_update_cut_after_three_files_resumes_with_the_other_two(bool restart)
    {
        _rig.CachedLocal("1.0.0", "1.0.4", Five, 1);
        _rig.Publish("1.0.0", "1.0.5", Five, 2);
        // Slowed so that these two are still on their way when the other three have arrived, which
        // makes the cut fall at a known point.
        _rig.Server.Serve("patch/dir/d.txt", ServeMode.Throttle(1, TimeSpan.FromMilliseconds(100)));
        _rig.Server.Serve("patch/e.txt", ServeMode.Throttle(1, TimeSpan.FromMilliseconds(100)));
        PatcherV1 patcher = _rig.Start();
        _rig.Check(Code.NEW_ASSETS_VERSION_FOUND);
        patcher.StartUpdate();
        Assert.True(_host.WaitFor(() => _rig.Events.Count(e => e.Code == Code.ASSET_UPDATED) == 3, 20));

        // Capturing starts only here, so the resume message can come only from what follows the
        // cut.
        using var log = new LogCapture(LogLevelDef.Info);
        if (restart)
        {
            // Releasing and stepping once lets the old patcher end before a new one works on the
            // same storage.
            patcher.Release();
            _host.Step();
            patcher = _rig.Start();
            _rig.Check(Code.NEW_ASSETS_VERSION_FOUND);
        }
        else
        {
            patcher.Stop();
            Assert.Equal(UpdateState.FAIL_TO_UPDATE, patcher.UpdateState);
        }

        // Time passes so that a late write from a cut transfer would show up in the comparison.
        _host.Run(0.2);
        // Nothing of the cut files was moved into storage.
        Assert.Equal(PatchRig.Expected(Five, 1), _rig.StoredContent());
        _rig.Server.Serve("patch/dir/d.txt", ServeMode.Normal);
        _rig.Server.Serve("patch/e.txt", ServeMode.Normal);
        // The server's request list goes on growing, so this count separates the resumed run from
        // the first one.
        int before = _rig.Server.Received.Count;
        int from = _rig.Events.Count;
        patcher.StartUpdate();
        _rig.WaitFor(Code.UPDATE_FINISHED, from);

        // Requests for the version file and the manifest have json in their path and are filtered
        // out. The rest is sorted because the order of downloads is not fixed.
        Assert.Equal(["/patch/dir/d.txt", "/patch/e.txt"], _rig.Server.Received.Skip(before).Where(r => r.Method == "GET" && !r.Path.Contains("json", StringComparison.Ordinal)).Select(r => r.Path).Order(StringComparer.Ordinal));
        // Only a new patcher that picks up the record on disk logs this message.
        Assert.Equal(restart, log.Contains("Resuming from previous update, 2 assets remains to update."));
        // The three files kept from the cut run are hashed along with the two fetched now.
        Assert.Equal(5, patcher.HashTotal);
        Assert.Equal(PatchRig.Expected(Five, 2), _rig.StoredContent());
        Assert.Empty(_rig.Staged());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Download_states_in_the_server_manifest_do_not_count_as_arrived_files(bool restart)
    {
        // A server manifest written by the same tools as the cached one may carry every file as verified.
        _rig.CachedLocal("1.0.0", "1.0.4", Five, 1);
        // Cut by a restart: two files missing; cut by Stop: one missing, one stalled.
        string manifest = _rig.Publish("1.0.0", "1.0.5", Five, 2, restart ? ["b.txt", "dir/d.txt"] : ["dir/d.txt"]);
        // Each entry claims state 3, the value a finished and verified file has in the cached
        // manifest.
        _rig.Served.Write("patch/" + _rig.Options.manifestFilename, Encoding.UTF8.GetBytes(manifest.Replace("\"downloadState\":0", "\"downloadState\":3", StringComparison.Ordinal)));
        PatcherV1 patcher = _rig.Start();
        _rig.Check(Code.NEW_ASSETS_VERSION_FOUND);
        if (restart)
        {
            patcher.StartUpdate();
            _rig.WaitFor(Code.ERROR_DOWNLOAD_FAILED);
            patcher.Release();
            _host.Step();
            patcher = _rig.Start();
            _rig.Check(Code.NEW_ASSETS_VERSION_FOUND);
        }
        else
        {
            // b.txt hangs after its first few bytes and dir/d.txt answers 404, so three updated
            // files are the most this run can reach before it is stopped.
            _rig.Server.Serve("patch/b.txt", ServeMode.StallAfter(3));
            patcher.StartUpdate();
            Assert.True(_host.WaitFor(() => _rig.Events.Count(e => e.Code == Code.ASSET_UPDATED) == 3, 20));
            patcher.Stop();
            _rig.Server.Serve("patch/b.txt", ServeMode.Normal);
        }

        _rig.Served.Write("patch/b.txt", PatchRig.Content("b.txt", 2));
        _rig.Served.Write("patch/dir/d.txt", PatchRig.Content("dir/d.txt", 2));
        int from = _rig.Events.Count;
        patcher.StartUpdate();
        _rig.WaitFor(Code.UPDATE_FINISHED, from);

        // Had the server's states been believed, the missing files would have been passed over and
        // their generation 1 text would still be here.
        Assert.Equal(PatchRig.Expected(Five, 2), _rig.StoredContent());
    }

    [Fact]
    public void A_run_cut_right_after_the_manifest_arrived_does_not_take_its_states_for_arrived_files()
    {
        _rig.CachedLocal("1.0.0", "1.0.4", Five, 1);
        string manifest = _rig.Publish("1.0.0", "1.0.5", Five, 2).Replace("\"downloadState\":0", "\"downloadState\":3", StringComparison.Ordinal);
        _rig.Served.Write("patch/" + _rig.Options.manifestFilename, Encoding.UTF8.GetBytes(manifest));
        // The server's text lies where the record of the update goes, as the download left it.
        File.WriteAllText(_rig.Storage + _rig.Options.manifestFilename + ".tmp", manifest);
        PatcherV1 patcher = _rig.Start();
        _rig.Check(Code.NEW_ASSETS_VERSION_FOUND);
        patcher.StartUpdate();
        _rig.WaitFor(Code.UPDATE_FINISHED);

        // A file taken as arrived would not be fetched, and its new text could not have reached
        // storage.
        Assert.Equal(PatchRig.Expected(Five, 2), _rig.StoredContent());
    }

    [Fact]
    public void Files_left_under_their_temporary_names_by_another_version_are_never_installed_on_the_servers_word()
    {
        // e.txt stays as the cache has it; the others change. An update of some other version was cut with its
        // downloads of a.txt and e.txt still under their temporary names.
        _rig.CachedLocal("1.0.0", "1.0.4", Five, 1);
        // The manifest now gives e.txt the digest it has in the cache. Its size needs no change,
        // since both generations are 21 bytes long.
        string manifest = _rig.Publish("1.0.0", "1.0.5", Five, 2)
            .Replace(PatchRig.Md5(PatchRig.Content("e.txt", 2)), PatchRig.Md5(PatchRig.Content("e.txt", 1)), StringComparison.Ordinal)
            .Replace("\"downloadState\":0", "\"downloadState\":3", StringComparison.Ordinal);
        _rig.Served.Write("patch/" + _rig.Options.manifestFilename, Encoding.UTF8.GetBytes(manifest));
        // Served to match the manifest, so that only the request count below can tell whether
        // e.txt was fetched needlessly.
        _rig.Served.Write("patch/e.txt", PatchRig.Content("e.txt", 1));
        // Generation 3 matches neither the cache nor the server, so an installed stale copy would
        // be recognised by its text. It has the expected length, which leaves the digest as the
        // only difference.
        foreach (string name in new[] { "a.txt", "e.txt" }) File.WriteAllBytes(_rig.Storage + name + PatcherV1.StagingSuffix, PatchRig.Content(name, 3));
        // The run after it was cut right after the manifest arrived: the server's text, which calls every file
        // verified, lies where the record of the update goes.
        File.WriteAllText(_rig.Storage + _rig.Options.manifestFilename + ".tmp", manifest);
        PatcherV1 patcher = _rig.Start();
        _rig.Check(Code.NEW_ASSETS_VERSION_FOUND);
        patcher.StartUpdate();
        // The stale a.txt is verified like any arrived file and fails; the retry fetches it. The stale copy of the
        // unchanged e.txt is dropped unseen.
        _rig.WaitFor(Code.ERROR_HASH_VALIDATION_FAILED);
        int from = _rig.Events.Count;
        patcher.StartUpdate();
        _rig.WaitFor(Code.UPDATE_FINISHED, from);

        // The one request for a.txt comes from the retry: the first run took the stale copy as
        // arrived and only hashed it.
        Assert.Equal((1, 0), (_rig.Transfers("a.txt"), _rig.Transfers("e.txt")));
        SortedDictionary<string, string> expected = PatchRig.Expected(Five, 2);
        expected["e.txt"] = Encoding.UTF8.GetString(PatchRig.Content("e.txt", 1));
        Assert.Equal(expected, _rig.StoredContent());
        Assert.Empty(_rig.Staged());
    }

    [Fact]
    public void A_dropped_file_standing_where_a_new_folder_goes_makes_way_for_it()
    {
        string[] next = ["a.txt", "x/y.txt"];
        // x is a file in the old set and a folder in the new one. It has to be removed before
        // x/y.txt is moved into place, or the folder cannot be created.
        UpdateFrom(["a.txt", "x"], next);
        _rig.WaitFor(Code.UPDATE_FINISHED, seconds: 5);

        Assert.Equal(PatchRig.Expected(next, 2), _rig.StoredContent());
    }

    [Fact]
    public void A_verified_file_that_cannot_be_moved_into_place_fails_the_update_with_a_code_callers_retry()
    {
        _rig.CachedLocal("1.0.0", "1.0.4", Five, 1);
        _rig.Publish("1.0.0", "1.0.5", Five, 2);
        // Something the patcher cannot replace stands at e.txt.
        File.Delete(_rig.Storage + "e.txt");
        // A folder that is not empty takes the name of the file. Download and hashing do not touch
        // that name, so the failure comes only when files are moved into place.
        Directory.CreateDirectory(_rig.Storage + "e.txt/held");
        PatcherV1 patcher = _rig.Start();
        _rig.Check(Code.NEW_ASSETS_VERSION_FOUND);
        patcher.StartUpdate();
        // Seeing the hash start first shows that all downloads went through. Then the state is
        // polled, because the failure comes later.
        _rig.WaitFor(Code.HASH_START);
        Assert.True(_host.WaitFor(() => patcher.UpdateState != UpdateState.UPDATING, 10));

        Assert.Equal(UpdateState.FAIL_TO_UPDATE, patcher.UpdateState);
        Assert.Equal(Code.ERROR_DOWNLOAD_FAILED, CodesFrom(0)[^1]);
        // The record a later run resumes from holds the failure, not the new manifest written while files moved.
        var record = new Manifest();
        record.Parse(_rig.Storage + _rig.Options.manifestFilename + ".tmp");
        // The file that could not be placed is marked as not started, so a later run fetches it
        // again, while a.txt keeps its verified state.
        Assert.Equal(DownloadState.UNSTARTED, record.GetAssets()["e.txt"].downloadState);
        Assert.Equal(DownloadState.SUCCEED, record.GetAssets()["a.txt"].downloadState);
    }

    [Fact]
    public void An_update_stopped_before_its_confirmation_asks_again()
    {
        _rig.CachedLocal("1.0.0", "1.0.4", Five, 1);
        _rig.Publish("1.0.0", "1.0.5", Five, 2);
        PatcherV1 patcher = _rig.Start();
        var asked = new List<Action>();
        // Replaces the rig's handler, which proceeds at once, so it must be set after Start. The
        // update now waits until the test calls a stored action.
        patcher.OnUpdateConfirm = (_, proceed) => asked.Add(proceed);
        _rig.Check(Code.NEW_ASSETS_VERSION_FOUND);
        patcher.StartUpdate();
        Assert.True(_host.WaitFor(() => asked.Count == 1, 10));

        patcher.Stop();
        patcher.StartUpdate();
        Assert.True(_host.WaitFor(() => asked.Count == 2, 10));
        // The second question is left open for a while to show that no file is requested without
        // an answer.
        _host.Run(0.2);
        Assert.Equal(0, Five.Sum(_rig.Transfers));

        // Only the second action is called. The first belongs to the run that was stopped.
        asked[1]();
        _rig.WaitFor(Code.UPDATE_FINISHED);
        Assert.Equal(PatchRig.Expected(Five, 2), _rig.StoredContent());
    }

    [Theory]
    [InlineData("digest mismatch", Code.ERROR_HASH_VALIDATION_FAILED)]
    [InlineData("stall", Code.ERROR_DOWNLOAD_FAILED)]
    public void A_bad_file_fails_the_update_without_touching_storage_and_is_fetched_again(string fault, Code error)
    {
        _rig.CachedLocal("1.0.0", "1.0.4", Five, 1);
        _rig.Publish("1.0.0", "1.0.5", Five, 2);
        if (fault == "stall")
        {
            // The body stops after a few bytes and the connection stays open, so the failure has
            // to come from the lack of progress.
            _rig.Server.Serve("patch/e.txt", ServeMode.StallAfter(3));
        }
        else
        {
            // Of the manifest's length, so that only its digest tells it apart.
            byte[] tampered = PatchRig.Content("e.txt", 2);
            // Flips the case of the first letter, 0x65 to 0x45, which turns e into E and leaves
            // the length at 21 bytes.
            tampered[0] ^= 0x20;
            _rig.Served.Write("patch/e.txt", tampered);
        }

        PatcherV1 patcher = _rig.Start();
        _rig.Check(Code.NEW_ASSETS_VERSION_FOUND);
        patcher.StartUpdate();
        _rig.WaitFor(error);

        Assert.Equal(UpdateState.FAIL_TO_UPDATE, patcher.UpdateState);
        Assert.Equal(PatchRig.Expected(Five, 1), _rig.StoredContent());
        // The bad copy must not stay under its temporary name, or the retry could take it for an
        // arrived file.
        Assert.DoesNotContain("e.txt" + PatcherV1.StagingSuffix, _rig.Staged());

        // Both faults are lifted here whichever one was set, so the retry is the same for both
        // cases.
        _rig.Server.Serve("patch/e.txt", ServeMode.Normal);
        _rig.Served.Write("patch/e.txt", PatchRig.Content("e.txt", 2));
        int from = _rig.Events.Count;
        patcher.StartUpdate();
        _rig.WaitFor(Code.UPDATE_FINISHED, from);
        Assert.Equal(PatchRig.Expected(Five, 2), _rig.StoredContent());
        // The four good files are kept from the failed run, and only e.txt is requested again.
        Assert.Equal([1, 1, 1, 1, 2], Five.Select(_rig.Transfers));
    }

    [Theory]
    [InlineData("../../x")]
    [InlineData("/etc/x")]
    [InlineData("a\\b")]
    public void A_manifest_naming_a_file_outside_storage_is_refused(string name)
    {
        _rig.CachedLocal("1.0.0", "1.0.4", Five, 1);
        _rig.Publish("1.0.0", "1.0.5", [.. Five, name], 2);
        PatcherV1 patcher = _rig.Start();
        _rig.Check(Code.NEW_ASSETS_VERSION_FOUND);
        patcher.StartUpdate();
        _rig.WaitFor(Code.ERROR_PARSE_MANIFEST);

        // A refused manifest leads back to NEED_UPDATE and not to FAIL_TO_UPDATE: the patcher
        // stands where it was after the check, and no file has been requested.
        Assert.Equal(UpdateState.NEED_UPDATE, patcher.UpdateState);
        Assert.Equal(PatchRig.Expected(Five, 1), _rig.StoredContent());
        Assert.Empty(_rig.Staged());
        Assert.Equal(0, Five.Sum(_rig.Transfers));
    }

    /// <summary>
    /// "dir" in storage is a symbolic link: to a folder outside storage, the update refuses to write through it
    /// (the two files below it fail, nothing reaches the outside folder, the rest stays uncommitted); to a folder
    /// inside storage, the update goes through it as through any folder.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_folder_linked_out_of_storage_is_never_written_through(bool outside)
    {
        // Linked before the patcher starts, so that no file is fetched into the plain folder first.
        string linked = outside ? Path.Combine(Path.GetTempPath(), "patch-outside-" + Guid.NewGuid().ToString("N")) : _rig.Storage + "real";
        // Filled inside the callback, after the move and before the patcher starts, so it lists
        // the linked folder as it was before the update.
        string[] before = [];
        PatcherV1 patcher = UpdateFrom(Five, Five, () =>
        {
            // The real folder moves away with its generation 1 files and a link takes its name, so
            // paths below dir/ now lead to the other place.
            Directory.Move(_rig.Storage + "dir", linked);
            Directory.CreateSymbolicLink(_rig.Storage + "dir", linked);
            before = Directory.GetFiles(linked).Order(StringComparer.Ordinal).ToArray();
        });
        try
        {
            _rig.WaitFor(outside ? Code.ERROR_DOWNLOAD_FAILED : Code.UPDATE_FINISHED);

            if (outside)
            {
                Assert.Equal(UpdateState.FAIL_TO_UPDATE, patcher.UpdateState);
                Assert.Equal(before, Directory.GetFiles(linked).Order(StringComparer.Ordinal).ToArray());
                // The texts contain the path they were made for, so the name is put together again
                // with dir/ in front before comparing.
                Assert.All(before, f => Assert.Equal(PatchRig.Content("dir/" + Path.GetFileName(f), 1), File.ReadAllBytes(f)));
                // The two files below the link are refused before any request is sent, while the
                // other three are downloaded as usual.
                Assert.Equal([1, 1, 0, 0, 1], Five.Select(_rig.Transfers));
                // a.txt arrived but stays uncommitted, because the update as a whole failed.
                Assert.Equal(Encoding.UTF8.GetString(PatchRig.Content("a.txt", 1)), File.ReadAllText(_rig.Storage + "a.txt"));
            }
            else
            {
                Assert.Equal(UpdateState.UP_TO_DATE, patcher.UpdateState);
                // The same files are found both below dir/ through the link and below real/, so
                // the second listing is taken out.
                Assert.Equal(PatchRig.Expected(Five, 2), _rig.StoredContent().Where(f => !f.Key.StartsWith("real/", StringComparison.Ordinal)));
                Assert.Equal(PatchRig.Content("dir/c.txt", 2), File.ReadAllBytes(linked + "/c.txt"));
            }
        }
        finally
        {
            // The outside folder lies in the system's temporary directory, so the test removes it
            // itself, even after a failed assertion.
            if (outside)
            {
                Directory.Delete(linked, recursive: true);
            }
        }
    }

    /// <summary>
    /// A body of another length than the manifest's entry: one byte short of it, one byte over it, or far over it
    /// (cut off as it arrives). The file fails like a download, nothing of it is committed or left staged, and the
    /// retry fetches it again.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    [InlineData(4 << 20)]
    public void A_body_whose_length_differs_from_the_manifest_fails_the_file(int extra)
    {
        // Replaced once the manifest is published with the right length, before the patcher starts.
        byte[] body = PatchRig.Content("b.txt", 2);
        // The manifest says 21 bytes. The bodies served instead have 20, 22 and 4194325 bytes, the
        // last being 21 plus 4 << 20.
        PatcherV1 patcher = UpdateFrom(Five, Five, () => _rig.Served.Write("patch/b.txt", extra < 0 ? body[..^1] : [.. body, .. new byte[extra]]));
        _rig.WaitFor(Code.ERROR_DOWNLOAD_FAILED);

        Assert.Equal(UpdateState.FAIL_TO_UPDATE, patcher.UpdateState);
        Assert.Equal(PatchRig.Expected(Five, 1), _rig.StoredContent());
        Assert.DoesNotContain("b.txt" + PatcherV1.StagingSuffix, _rig.Staged());
        // The file must not be announced as updated before its length has been found wrong.
        Assert.DoesNotContain(_rig.Events, e => e.Code == Code.ASSET_UPDATED && e.AssetName == "b.txt");

        _rig.Served.Write("patch/b.txt", body);
        int from = _rig.Events.Count;
        patcher.StartUpdate();
        _rig.WaitFor(Code.UPDATE_FINISHED, from);
        Assert.Equal(PatchRig.Expected(Five, 2), _rig.StoredContent());
    }

    [Fact]
    public void A_manifest_naming_a_file_and_its_temporary_download_name_is_refused()
    {
        // Each name would be valid alone. Together they clash, because the download of x would be
        // written under the very name of the other entry.
        string[] names = ["x" + PatcherV1.StagingSuffix, "x"];
        PatcherV1 patcher = UpdateFrom(names, names);
        _rig.WaitFor(Code.ERROR_PARSE_MANIFEST, seconds: 5);

        Assert.Equal(UpdateState.NEED_UPDATE, patcher.UpdateState);
        Assert.Equal(0, names.Sum(_rig.Transfers));
        // Nor is it left where a later run would resume from it.
        Assert.False(File.Exists(_rig.Storage + _rig.Options.manifestFilename + ".tmp"));
        // Read directly, since StoredContent leaves out names with this suffix. The text is still
        // generation 1, so the refused update did not touch the file.
        Assert.Equal(Encoding.UTF8.GetString(PatchRig.Content(names[0], 1)), File.ReadAllText(_rig.Storage + names[0]));
    }

    [Fact]
    public void Plain_http_addresses_other_than_loopback_are_refused()
    {
        _rig.CachedLocal("1.0.0", "1.0.4", Five, 1);
        // A version address set here takes the place of the one derived from cdnUrl, which is why
        // the loopback server sees no request at all.
        _rig.Options.versionUrl = "http://example.com/version.json";
        using var log = new LogCapture();
        PatcherV1 patcher = _rig.Start();
        _rig.Check(Code.ERROR_DOWNLOAD_VERSION);
        Assert.Equal(UpdateState.UNCHECKED, patcher.UpdateState);
        Assert.Contains(log.Errors("Patch"), e => e.Contains("Address refused", StringComparison.Ordinal) && e.Contains("http://example.com/version.json", StringComparison.Ordinal));
        Assert.Empty(_rig.Server.Received);

        // A version file may name the content address, which must then pass the same rule.
        _rig.Options.versionUrl = string.Empty;
        _rig.Publish("1.0.0", "1.0.5", Five, 2);
        // Replaces the version file just published. The versions stay the same, but its content
        // address now names a remote host over plain http.
        _rig.Served.Write("patch/" + _rig.Options.versionFilename, Encoding.UTF8.GetBytes(
            PatchRig.ManifestText("1.0.0", "1.0.5", [], 2, cdnUrl: "http://cdn.example.com/patch")));
        // The same patcher can check again because the refused check left it UNCHECKED, and it
        // reads the changed options.
        _rig.Check(Code.NEW_ASSETS_VERSION_FOUND);
        int from = _rig.Events.Count;
        patcher.StartUpdate();
        // Compared without stepping the host: the refusal is raised inside StartUpdate, before it
        // returns.
        Assert.Equal([Code.ERROR_DOWNLOAD_MANIFEST], CodesFrom(from));
        Assert.Equal(UpdateState.NEED_UPDATE, patcher.UpdateState);
        Assert.Contains(log.Errors("Patch"), e => e.Contains("Address refused", StringComparison.Ordinal) && e.Contains("http://cdn.example.com/patch", StringComparison.Ordinal));
        Assert.DoesNotContain(_rig.Server.Received, r => r.Path.Contains("manifest", StringComparison.Ordinal));
        // Reading the address itself still says why it is refused.
        Assert.Contains("http://cdn.example.com/patch", Assert.Throws<WebException>(() => patcher.CdnUrl).Message);
        // The rule passes https to a remote host, plain http to this machine, and file addresses.
        Assert.True(PatcherV1.IsAllowedAddress("https://cdn.example.com/patch"));
        Assert.True(PatcherV1.IsAllowedAddress("http://localhost:8080/patch"));
        Assert.True(PatcherV1.IsAllowedAddress("file:///srv/patch"));
    }

    /// <summary>
    /// The cache holds 1.0.0 with assets 1.0.5. It gives way only if deletion is allowed and the
    /// shipped manifest is newer. Engine 1.1.0 counts as newer even with assets 1.0.0, whereas
    /// shipped assets 1.0.4 leave the cache in place although deletion is allowed.
    /// </summary>
    [Theory]
    [InlineData(false, "1.0.0", "1.0.6", "1.0.5", true)]
    [InlineData(true, "1.0.0", "1.0.6", "1.0.6", false)]
    [InlineData(true, "1.1.0", "1.0.0", "1.0.0", false)]
    [InlineData(true, "1.0.0", "1.0.4", "1.0.5", true)]
    public void Initialisation_prefers_the_cache_unless_it_is_out_of_date_and_may_be_deleted(
        bool deleteCacheOutOfDate, string shippedEngine, string shippedAssets, string chosenAssets, bool cacheKept)
    {
        _rig.CachedLocal("1.0.0", "1.0.5", Five, 1);
        _rig.ShippedLocal(shippedEngine, shippedAssets, Five, 2);
        _rig.Options.deleteCacheOutOfDate = deleteCacheOutOfDate;

        // Nothing is published, so the choice is made during initialisation, without the server.
        PatcherV1 patcher = _rig.Start();

        Assert.Equal(chosenAssets, patcher.AssetsVersion);
        // Dropping the cache removes its content files as well as its manifest. Otherwise
        // generation 1 files would remain beside a manifest that lists generation 2.
        Assert.Equal(cacheKept ? PatchRig.Expected(Five, 1) : [], _rig.StoredContent());
    }
}
