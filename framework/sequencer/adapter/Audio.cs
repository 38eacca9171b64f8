using RunaEngine;

namespace nLoom.Dorvi.Runtime.Adapter.Audios;

/// <summary>
/// A sound the events play on an object, made by an <see cref="IAudioPlayerFactory"/>. It is hidden and never
/// stored with the object.
/// </summary>
public abstract class AbstractAudioPlayer : ScriptBehaviour
{
    /// <summary>Hidden in the hierarchy and inspector, not saved, not editable.</summary>
    private const HideFlags PlayerHideFlags = (HideFlags)55;

    protected override void OnWake() => HideFlags = PlayerHideFlags;

    public abstract void Create(string clipPath, bool background);

    public abstract void Create(AudioClip clip, bool background);

    /// <summary>With <paramref name="stop"/>, stops the sound and removes the player; otherwise leaves it.</summary>
    public abstract void Destroy(bool stop);

    public abstract void Play(float volume, bool loop);

    public abstract void Stop();

    public abstract void Pause();

    public abstract void Resume();

    public abstract bool IsPlaying();

    /// <summary>Moves the play position to <paramref name="value"/> seconds.</summary>
    public abstract void SetTime(float value);

    public abstract void SetPitch(float value);

    public abstract void SetVolume(float value);
}

/// <summary>Plays a clip through an audio source on its own object, added (and never saved) when the object has none.</summary>
public class DefaultAudioPlayer : AbstractAudioPlayer
{
    private AudioSource? _source;

    public AudioSource? Source => _source;

    public override void Create(AudioClip clip, bool background)
    {
        _source = GetComponent<AudioSource>();
        if (_source == null)
        {
            _source = GameObject.AddComponent<AudioSource>();
            _source.HideFlags = HideFlags.DontSave;
        }
        _source.Clip = clip;
    }

    /// <summary>Does nothing: the factory loads clips by path.</summary>
    public override void Create(string clipPath, bool background)
    {
    }

    public override void Play(float volume, bool loop)
    {
        if (_source == null) return;
        _source.Volume = volume;
        _source.Loop = loop;
        _source.Play();
    }

    public override void Stop()
    {
        if (_source != null) _source.Stop();
    }

    public override void Pause()
    {
        if (_source != null) _source.Pause();
    }

    public override void Resume()
    {
        if (_source != null) _source.UnPause();
    }

    public override bool IsPlaying() => _source != null && _source.IsPlaying;

    /// <summary>Moves to <paramref name="value"/> seconds, at most to the clip's end.</summary>
    public override void SetTime(float value)
    {
        if (_source == null) return;
        AudioClip? clip = _source.Clip;
        if (clip == null) return;
        _source.Time = MathF.Min(value, clip.Length);
    }

    public override void SetPitch(float value)
    {
        if (_source != null) _source.Pitch = value;
    }

    public override void SetVolume(float value)
    {
        if (_source != null) _source.Volume = value;
    }

    public override void Destroy(bool stop)
    {
        if (!stop) return;
        Stop();
        Tracks.FTransformExtension.DestroyInternal(_source);
        Tracks.FTransformExtension.DestroyInternal(this);
    }

    /// <summary>Does nothing: the engine's listener is set up by the scene.</summary>
    public void EnsureAudioListener()
    {
    }
}

/// <summary>Adds a <see cref="DefaultAudioPlayer"/> for a clip, or for a clip path loaded from the built-in resources.</summary>
public class DefaultAudioPlayerFactory : IAudioPlayerFactory
{
    public AbstractAudioPlayer? CreatePlayer(GameObject obj, AudioClip clip, bool background)
    {
        ArgumentNullException.ThrowIfNull(obj);
        DefaultAudioPlayer player = obj.AddComponent<DefaultAudioPlayer>();
        player.Create(clip, background);
        return player;
    }

    /// <summary>Null (and an error) when no built-in clip is at the path; a leading "Assets/" is dropped.</summary>
    public AbstractAudioPlayer? CreatePlayer(GameObject obj, string clipPath, bool background)
    {
        ArgumentNullException.ThrowIfNull(clipPath);
        AudioClip? clip = BuiltinResources.Load<AudioClip>(Loaders.DefaultResourceLoader.ResourcePath(clipPath));
        if (clip == null)
        {
            EngineLog.Error("Load asset at path failed: " + clipPath);
            return null;
        }
        return CreatePlayer(obj, clip, background);
    }
}
