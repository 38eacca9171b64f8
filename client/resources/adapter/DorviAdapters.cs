using nLoom.Core.Base;
using nLoom.Core.Behaviours;
using nLoom.Core.Extensions.RunaEngine;
using nLoom.Core.SpawnPools;
using nLoom.Dorvi.Runtime;
using nLoom.Dorvi.Runtime.Adapter;
using nLoom.Dorvi.Runtime.Adapter.Audios;
using RunaEngine;

namespace Game.Base.Adapter.Audio
{
    /// <summary>
    /// A sequence's sound by asset path, played through the scripts' audio player. It remembers the id of the
    /// sound it started (0 for none); the other operations act on that sound's player. Main thread only.
    /// </summary>
    public class DorviAudioPlayerByPathAdapter : AbstractAudioPlayer
    {
        // How far before the clip's end a seek past the end lands, so the sound still plays its last moment.
        private const float EndMargin = 0.01f;

        private string? _clip;
        private protected int _audioId;

        public LuaAudioPlayerAdapter? RealPlayer { get; set; }

        /// <summary>The id of the sound this adapter started; 0 for none.</summary>
        public int AudioId => _audioId;

        public override void Create(string clipPath, bool background) => _clip = clipPath;

        public override void Create(AudioClip clip, bool background) =>
            throw new NotImplementedException("A path audio player is created with a clip path.");

        public override void Destroy(bool stop)
        {
            if (stop) Stop();
            ForgetClip();
        }

        private protected virtual void ForgetClip() => _clip = null;

        public override void Play(float volume, bool loop)
        {
            if (_audioId > 0) Stop();
            _audioId = RealPlayer != null ? StartSound(RealPlayer, volume, loop) : 0;
        }

        private protected virtual int StartSound(LuaAudioPlayerAdapter player, float volume, bool loop) =>
            player.PlaySoundByPath(_clip ?? string.Empty, volume, loop);

        public override void Stop()
        {
            if (_audioId > 0 && RealPlayer != null) RealPlayer.StopSound(_audioId);
            _audioId = 0;
        }

        public override void Pause()
        {
            AudioPlayer? player = Player();
            if (player != null) player.Pause();
        }

        public override void Resume()
        {
            AudioPlayer? player = Player();
            if (player != null) player.UnPause();
        }

        public override bool IsPlaying()
        {
            AudioPlayer? player = Player();
            return player != null && player.IsPlaying;
        }

        public override void SetTime(float value)
        {
            AudioSource? source = Source();
            if (source == null) return;
            AudioClip? clip = source.Clip;
            if (clip == null) return;
            source.Time = Math.Min(value, clip.Length - EndMargin);
        }

        public override void SetPitch(float value)
        {
            AudioSource? source = Source();
            if (source != null) source.Pitch = value;
        }

        public override void SetVolume(float value)
        {
            AudioPlayer? player = Player();
            if (player != null) player.Volume = value;
        }

        private AudioSource? Source()
        {
            AudioPlayer? player = Player();
            return player != null ? player.Source : null;
        }

        private AudioPlayer? Player()
        {
            if (_audioId <= 0 || RealPlayer == null) return null;
            AudioPlayer? player = RealPlayer.GetSoundAudioPlayer(_audioId);
            return player != null ? player : null;
        }
    }

    /// <summary>A sequence's sound given as an engine clip; everything but the start works as for a path.</summary>
    public class DorviAudioPlayerByClipAdapter : DorviAudioPlayerByPathAdapter
    {
        private AudioClip? _clip;

        public override void Create(string clipPath, bool background) =>
            throw new NotImplementedException("A clip audio player is created with a clip.");

        public override void Create(AudioClip clip, bool background) => _clip = clip;

        private protected override void ForgetClip()
        {
            base.ForgetClip();
            _clip = null;
        }

        private protected override int StartSound(LuaAudioPlayerAdapter player, float volume, bool loop) =>
            _clip != null ? player.PlaySoundByClip(_clip, volume, loop) : 0;
    }

    /// <summary>Gives sequence objects their audio players over the scripts' audio player.</summary>
    public sealed class DorviAudioPlayerFactory : BaseObject<LuaAudioPlayerAdapter>, IAudioPlayerFactory
    {
        private LuaAudioPlayerAdapter? _player;

        protected override void OnCreate(LuaAudioPlayerAdapter player) => _player = player;

        protected override void OnDestroy()
        {
            _player?.Destroy();
            _player = null;
        }

        public AbstractAudioPlayer? CreatePlayer(GameObject obj, AudioClip clip, bool background)
        {
            DorviAudioPlayerByClipAdapter adapter = obj.GetOrAddComponent<DorviAudioPlayerByClipAdapter>();
            adapter.Create(clip, background);
            adapter.RealPlayer = _player;
            return adapter;
        }

        public AbstractAudioPlayer? CreatePlayer(GameObject obj, string clipPath, bool background)
        {
            // The clip adapter derives from the path adapter: a clip adapter already there is not taken for one.
            DorviAudioPlayerByPathAdapter? adapter = null;
            foreach (DorviAudioPlayerByPathAdapter candidate in obj.GetComponents<DorviAudioPlayerByPathAdapter>())
            {
                if (candidate.GetType() == typeof(DorviAudioPlayerByPathAdapter))
                {
                    adapter = candidate;
                    break;
                }
            }

            if (adapter == null) adapter = obj.AddComponent<DorviAudioPlayerByPathAdapter>();
            adapter.Create(clipPath, background);
            adapter.RealPlayer = _player;
            return adapter;
        }
    }

    /// <summary>The sequences' background music: play pushes the music, stop pops it.</summary>
    public sealed class DorviBackgroundMusicPlayer : BaseObject<LuaAudioPlayerAdapter>, IBackgroundMusicPlayer
    {
        private LuaAudioPlayerAdapter? _player;

        protected override void OnCreate(LuaAudioPlayerAdapter player) => _player = player;

        protected override void OnDestroy() => _player = null;

        public void Play(int id) => _player?.PushMusicById(id, false);

        public void Stop(int id) => _player?.PopMusic();

        public void Pause()
        {
        }

        public void Resume()
        {
        }
    }
}

namespace Game.Base.Adapter.Resource
{
    /// <summary>The sequences' scene objects, spawned from and recycled into the spawn pools by asset path.</summary>
    public sealed class DorviResourceLoader : BaseObject<ISpawnPools>, IResourceLoader
    {
        private ISpawnPools? _pool;

        protected override void OnCreate(ISpawnPools pools) => _pool = pools;

        protected override void OnDestroy() => _pool = null;

        public GameObject? InstantiateGameObject(string path) => _pool?[path]?.Spawn();

        /// <summary>Recycles into the pool the instance came from; an instance of no pool is destroyed.</summary>
        public void DestroyGameObject(GameObject obj)
        {
            PoolObjectIdentity? identity = obj.GetComponent<PoolObjectIdentity>();
            IPool? pool = identity != null ? _pool?[identity.AssetPath] : null;
            if (pool != null)
            {
                pool.Recycle(obj);
            }
            else
            {
                EngineObject.Destroy(obj);
            }
        }
    }
}

namespace Game.Base
{
    /// <summary>Common base of the behaviours that start and stop sequences when their flag changes.</summary>
    public abstract class DorviLauncher : ScriptBehaviour
    {
    }

    /// <summary>
    /// Plays one sequence when <see cref="Launch"/> turns true and stops it when it turns false, checked once per
    /// frame (a change undone within the frame does nothing). In parallel mode each launch plays a new copy of the
    /// sequence, so runs overlap, and a stop stops every copy.
    /// </summary>
    public sealed class DorviSingleLauncher : DorviLauncher
    {
        private readonly List<FSequence> _launchedSequences = new();
        private bool _launch;
        private bool _wasLaunch;

        public FSequence? Sequence { get; set; }

        public bool Parallel { get; set; }

        public bool Launch
        {
            get => _launch;
            set => _launch = value;
        }

        /// <summary>The copies started in parallel mode, oldest first.</summary>
        public IReadOnlyList<FSequence> LaunchedSequences => _launchedSequences;

        protected override void OnFrame()
        {
            if (Sequence == null) return;
            if (_launch != _wasLaunch)
            {
                if (_launch) LaunchSequence();
                else StopSequence();
            }

            _wasLaunch = _launch;
        }

        public void LaunchSequence()
        {
            FSequence? sequence = Sequence;
            if (sequence == null) return;
            if (!Parallel)
            {
                sequence.Play(0);
                return;
            }

            GameObject copy = Instantiate(sequence.GameObject, sequence.Transform.Parent, true);
            FSequence copied = copy.GetComponent<FSequence>()!;
            copied.RuntimeSetting = sequence.RuntimeSetting;
            copied.RuntimeArgs = sequence.RuntimeArgs;
            copied.Play(0);
            _launchedSequences.Add(copied);
        }

        public void StopSequence()
        {
            if (!Parallel)
            {
                if (Sequence != null) Sequence.Stop(true);
                return;
            }

            foreach (FSequence copy in _launchedSequences)
            {
                if (copy != null) copy.Stop(true);
            }
        }
    }

    /// <summary>Plays every sequence of its list, in order, when <see cref="Launch"/> turns true, and stops each when it turns false.</summary>
    public sealed class DorviMultipleLauncher : DorviLauncher
    {
        private bool _launch;
        private bool _wasLaunch;

        public List<FSequence> Sequences { get; } = new();

        public bool Launch
        {
            get => _launch;
            set => _launch = value;
        }

        protected override void OnFrame()
        {
            if (_launch == _wasLaunch) return;
            foreach (FSequence sequence in Sequences)
            {
                if (sequence == null) continue;
                if (_launch) sequence.Play(0);
                else sequence.Stop(true);
            }

            _wasLaunch = _launch;
        }
    }
}
