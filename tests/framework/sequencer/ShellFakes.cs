using nLoom.Dorvi.Runtime.Adapter;
using nLoom.Dorvi.Runtime.Adapter.Audios;
using RunaEngine;

namespace nLoom.Dorvi.Runtime.Tests;

/// <summary>
/// Stand-ins for the game shell's adapters: a resource loader over spawn pools, an audio player factory over the
/// scripts' audio service and a background music player. Each writes what it is asked into <see cref="Calls"/>.
/// </summary>
public sealed class FakeShell
{
    public readonly List<string> Calls = new();

    public FakeShell()
    {
        ResourceLoader = new Loader(this);
        AudioPlayerFactory = new AudioFactory(this);
        BackgroundMusicPlayer = new Music(this);
    }

    public IResourceLoader ResourceLoader { get; }

    public IAudioPlayerFactory AudioPlayerFactory { get; }

    public IBackgroundMusicPlayer BackgroundMusicPlayer { get; }

    /// <summary>A setting that routes a sequence's services to this shell.</summary>
    public FRuntimeSetting Setting() => new()
    {
        ResourceLoader = ResourceLoader,
        AudioPlayerFactory = AudioPlayerFactory,
        BackgroundMusicPlayer = BackgroundMusicPlayer,
        ControlAnimator = true,
    };

    /// <summary>Spawns an empty object named after the asset path; "missing/…" paths have no asset.</summary>
    private sealed class Loader(FakeShell shell) : IResourceLoader
    {
        public GameObject? InstantiateGameObject(string path)
        {
            shell.Calls.Add("spawn " + path);
            return path.StartsWith("missing/", StringComparison.Ordinal) ? null : new GameObject(path);
        }

        public void DestroyGameObject(GameObject obj)
        {
            shell.Calls.Add("recycle " + obj.Name);
            EngineObject.Destroy(obj);
        }
    }

    private sealed class AudioFactory(FakeShell shell) : IAudioPlayerFactory
    {
        public AbstractAudioPlayer? CreatePlayer(GameObject obj, AudioClip clip, bool background) => Make(obj, clip.Name);

        public AbstractAudioPlayer? CreatePlayer(GameObject obj, string clipPath, bool background) => Make(obj, clipPath);

        private FakeAudioPlayer Make(GameObject obj, string clip)
        {
            FakeAudioPlayer? player = obj.GetComponent<FakeAudioPlayer>();
            if (player == null) player = obj.AddComponent<FakeAudioPlayer>();
            player.Shell = shell;
            player.Clip = clip;
            return player;
        }
    }

    private sealed class Music(FakeShell shell) : IBackgroundMusicPlayer
    {
        public void Play(int id) => shell.Calls.Add("music " + id);

        public void Stop(int id) => shell.Calls.Add("music stop");

        public void Pause()
        {
        }

        public void Resume()
        {
        }
    }
}

/// <summary>An audio player of the fake shell: it plays nothing and reports what it is told.</summary>
public sealed class FakeAudioPlayer : AbstractAudioPlayer
{
    [Transient] public FakeShell? Shell;
    [Transient] public string Clip = "";
    private bool _playing;

    private void Call(string what)
    {
        if (Shell != null) Shell.Calls.Add(what);
    }

    public override void Create(string clipPath, bool background) => throw new NotImplementedException();

    public override void Create(AudioClip clip, bool background) => throw new NotImplementedException();

    public override void Destroy(bool stop)
    {
        if (stop) Stop();
    }

    public override void Play(float volume, bool loop)
    {
        _playing = true;
        Call(FormattableString.Invariant($"play {Clip} {volume}"));
    }

    public override void Stop()
    {
        _playing = false;
        Call("stop " + Clip);
    }

    public override void Pause() => Call("pause " + Clip);

    public override void Resume() => Call("resume " + Clip);

    public override bool IsPlaying() => _playing;

    public override void SetTime(float value) => Call(FormattableString.Invariant($"time {value}"));

    public override void SetPitch(float value) => Call(FormattableString.Invariant($"pitch {value}"));

    public override void SetVolume(float value) => Call(FormattableString.Invariant($"volume {value}"));
}
