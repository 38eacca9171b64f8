/*
 * Checks the battle adapters that pass audio to the scripts' player and map asset ids to paths.
 * FakeLuaPlayer stands in for the scripts: it logs each call as text, answers play calls with
 * rising ids and keeps the finish listeners, so a test can report a sound as finished. The
 * adapters turn those answers into int ids and match callbacks to them. The tests compare the
 * exact call list, which makes both order and arguments part of what is checked.
 */
using System.Globalization;
using Game.Base.Adapter.Audio;
using Game.Battle.Adapter;
using nLoom.Core.Behaviours;
using nLoom.Core.FileSystems;
using nLoom.Core.Loggers;
using Quarn.Testing;
using RunaEngine;
using RunaEngine.Testing;

namespace Game.Tests.Battle;

/// <summary>The scripts' audio player: records every call, gives out ids 1, 2, … and keeps the finish listeners.</summary>
public sealed class FakeLuaPlayer : ILuaObjectCaller
{
    public readonly List<string> Calls = new();
    public readonly List<Action<int>> SoundListeners = new();
    public readonly List<Action<int>> VoiceListeners = new();
    /// <summary>
    /// The answer to GetSoundAudioPlayer; it stays null until a test sets it.
    /// </summary>
    public AudioPlayer? Player;
    /// <summary>
    /// One counter for every kind of play call, so sounds and music share a single run of ids.
    /// </summary>
    private int _nextId;

    public object? LuaCall(string functionName, params object?[] args)
    {
        // Recorded in the invariant culture, so a volume of 0.5 reads the same on every machine.
        Calls.Add(functionName + "(" + string.Join(", ", args.Select(a => a is Delegate ? "callback" : Convert.ToString(a, CultureInfo.InvariantCulture))) + ")");
        switch (functionName)
        {
            case "RegisterSoundPlayFinishedCallback":
                SoundListeners.Add((Action<int>)args[0]!);
                return null;
            case "RegisterVoicePlayFinishedCallback":
                VoiceListeners.Add((Action<int>)args[0]!);
                return null;
            case "GetSoundAudioPlayer":
                return Player;
            // Any name starting with "Play" takes the next id; the rest, such as StopSound, give
            // null and use up no id.
            default:
                // Lua numbers arrive as 64-bit floats.
                return functionName.StartsWith("Play", StringComparison.Ordinal) ? (double)++_nextId : null;
        }
    }

    /// <summary>
    /// Tells the listeners that a sound ended; a test may repeat an id or use a stopped one, as the
    /// fake does not check.
    /// </summary>
    public void SoundFinished(int id) => SoundListeners.ForEach(l => l(id));
}

[Collection(ShellCollection.Name)]
public sealed class AudioAdapterTests
{
    [Fact]
    public void A_finished_sound_runs_its_callback_once_and_a_stopped_one_never()
    {
        var lua = new FakeLuaPlayer();
        var audio = new BattleAudioPlayerAdapter();
        audio.Create(new LuaAudioPlayerAdapter(lua));
        var fired = new List<string>();

        int finished = audio.PlaySound("a.wav", 0.5f, () => fired.Add("a"));
        int stopped = audio.PlaySoundById(7, () => fired.Add("b"));
        int plain = audio.PlaySound("c.wav", 1f, null);
        audio.StopSound(stopped);
        // The first report runs the callback and forgets it, so the second does nothing. Stopping
        // sound 2 dropped its callback beforehand, and sound 3 never had one.
        lua.SoundFinished(finished);
        lua.SoundFinished(finished);
        lua.SoundFinished(stopped);
        lua.SoundFinished(plain);

        Assert.Equal(["a"], fired);
        Assert.Equal((1, 2, 3), (finished, stopped, plain));
        Assert.Equal(["RegisterSoundPlayFinishedCallback(callback)", "RegisterVoicePlayFinishedCallback(callback)",
            "PlaySoundByPath(a.wav, 0.5, False)", "PlaySoundById(7, False)", "PlaySoundByPath(c.wav, 1, False)", "StopSound(2)"], lua.Calls);
        audio.Destroy();
        // A fresh fake counts from 1 again, and its floating-point answer arrives as the int 1.
        Assert.Equal(1, new LuaAudioPlayerAdapter(new FakeLuaPlayer()).PlayMusicById(3));
    }

    [Fact]
    public void The_mapping_pairs_ids_and_paths_up_to_the_shorter_array()
    {
        using var log = new LogCapture(LogLevelDef.Debug);
        string root = Path.Combine(Path.GetTempPath(), "mapper-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            // Three keys but two values: a and b get their paths, while c has no partner, so
            // looking it up logs a failure and gives an empty path.
            File.WriteAllText(Path.Combine(root, "ids.json"), "{\"_keys\":[\"a\",\"b\",\"c\"],\"_values\":[\"A.prefab\",\"B.prefab\"]}");
            var files = new FileSystemManager();
            files.Create();
            files.AddFileSystem((VFSPath)root);
            var mapper = new BattleResourceMapperAdapter();
            mapper.Create(files, "ids.json");

            Assert.Equal(["A.prefab", "B.prefab", ""], new[] { "a", "b", "c" }.Select(mapper.GetAssetPath));
            Assert.True(log.Contains("Get asset path failed, assetId: c"));
            // A mapping file that does not exist leaves the mapper empty instead of making Create
            // throw.
            var empty = new BattleResourceMapperAdapter();
            empty.Create(files, "none.json");
            Assert.Equal("", empty.GetAssetPath("a"));
            files.Destroy();
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }

        // The keys come out sorted and each value moves with its key: z, m becomes m, z with M, Z.
        var written = AssetIdsMapperSerializable.FromMap(new Dictionary<string, string> { ["z"] = "Z", ["m"] = "M" });
        Assert.Equal(["m", "z"], written.Keys);
        Assert.Equal(["M", "Z"], written.Values);
    }

    [Fact]
    public void A_sequence_sound_is_played_stopped_and_sought_through_the_scripts_player()
    {
        using EngineTestHost engine = EngineTestHost.Start();
        var lua = new FakeLuaPlayer();
        var factory = new DorviAudioPlayerFactory();
        factory.Create(new LuaAudioPlayerAdapter(lua));
        var owner = new GameObject("sequence");
        var adapter = (DorviAudioPlayerByClipAdapter)factory.CreatePlayer(owner, AudioClip.Create("c", 44100, 1, 44100), false)!;
        // The factory keeps one clip adapter per owner. Asking again returns it with the new clip,
        // so the calls below play d and not c.
        Assert.Same(adapter, factory.CreatePlayer(owner, AudioClip.Create("d", 100, 1, 100), false));
        Assert.IsNotType<DorviAudioPlayerByClipAdapter>(factory.CreatePlayer(owner, "e.wav", false));

        var holder = new GameObject("player");
        AudioSource source = holder.AddComponent<AudioSource>();
        // 2 * 44100 samples at 44100 Hz last 2 s. Seeking to 5 s is therefore held just short of
        // the end, at 1.99 s.
        source.Clip = AudioClip.Create("long", 2 * 44100, 1, 44100);
        lua.Player = holder.AddComponent<AudioPlayer>();

        adapter.Play(1f, false);
        // Playing again first stops the running sound, so StopSound(1) comes before the second
        // play and only id 2 is left.
        adapter.Play(0.5f, true);
        Assert.Equal(2, adapter.AudioId);
        adapter.SetTime(5f);
        Assert.Equal(2f - 0.01f, source.Time, 5);
        adapter.SetPitch(1.5f);
        Assert.Equal(1.5f, source.Pitch);
        adapter.Stop();
        // Stop has set the id back to 0, so this Pause finds nothing playing and sends no call to
        // the scripts.
        adapter.Pause();
        Assert.Equal(0, adapter.AudioId);
        Assert.Equal(["PlaySoundByClip(d (RunaEngine.AudioClip), 1, False)", "StopSound(1)", "PlaySoundByClip(d (RunaEngine.AudioClip), 0.5, True)", "GetSoundAudioPlayer(2)",
            "GetSoundAudioPlayer(2)", "StopSound(2)"], lua.Calls.Where(c => !c.StartsWith("Register", StringComparison.Ordinal)));
        Assert.Throws<NotImplementedException>(() => adapter.Create("x.wav", false));
    }
}
