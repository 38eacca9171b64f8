using nLoom.Core.Loggers;
using RunaEngine;

namespace nLoom.Core.Behaviours;

/// <summary>
/// Plays the audio source of its object and calls a finish callback once, in the first frame update after a
/// play ended by itself; never after <see cref="Stop"/>, and not while paused. The volume given is set on the
/// source as it is. Without an audio source the operations change only the player's own flags.
/// </summary>
public sealed class AudioPlayer : ScriptBehaviour
{
    private AudioSource? _audioSource;
    private bool _isPause;
    private Action? _onPlayFinished;
    private bool _isDirty;

    public bool IsPause => _isPause;

    public AudioSource? Source => _audioSource;

    public float Volume
    {
        get => _audioSource != null ? _audioSource.Volume : 0;
        set
        {
            if (_audioSource != null) _audioSource.Volume = value;
        }
    }

    public bool IsPlaying => _audioSource != null && _audioSource.IsPlaying;

    protected override void OnWake() => _audioSource = GetComponent<AudioSource>();

    public void ResetAudioSource()
    {
        if (_audioSource == null) return;
        _audioSource.Time = 0;
        _audioSource.Pitch = 1;
    }

    public void Pause()
    {
        _isPause = true;
        if (_audioSource != null) _audioSource.Pause();
    }

    public void UnPause()
    {
        _isPause = false;
        if (_audioSource != null) _audioSource.UnPause();
    }

    public void Mute()
    {
        if (_audioSource != null) _audioSource.Mute = true;
    }

    public void UnMute()
    {
        if (_audioSource != null) _audioSource.Mute = false;
    }

    public void SetClip(AudioClip? clip)
    {
        if (_audioSource != null) _audioSource.Clip = clip;
    }

    /// <summary>Stops the source and ends the watched play without calling its callback.</summary>
    public void Stop()
    {
        if (_audioSource != null) _audioSource.Stop();
        _isDirty = false;
        _isPause = false;
        _onPlayFinished = null;
    }

    /// <summary>Plays the clip already on the source, without watching for its end.</summary>
    public void Play()
    {
        if (!PrepareSourceClip()) return;
        _audioSource!.Play();
    }

    /// <summary>Plays the clip already on the source; <paramref name="onPlayFinished"/> runs once when the play ends by itself.</summary>
    public void Play(bool loop, float volume, Action? onPlayFinished = null)
    {
        if (!PrepareSourceClip()) return;
        _onPlayFinished = onPlayFinished;
        StartWatched(loop, volume);
    }

    /// <summary>Plays the clip already on the source; with <paramref name="destroyWhenFinished"/> the player's object is destroyed when the play ends by itself.</summary>
    public void Play(bool loop, float volume, bool destroyWhenFinished)
    {
        if (!PrepareSourceClip()) return;
        if (destroyWhenFinished) _onPlayFinished = DestroyObject;
        StartWatched(loop, volume);
    }

    /// <summary>Puts <paramref name="clip"/> on the source and plays it; without a source nothing happens.</summary>
    public void Play(AudioClip? clip, bool loop, float volume, Action? onPlayFinished = null)
    {
        if (_audioSource == null) return;
        if (_audioSource.IsPlaying) Stop();
        _onPlayFinished = onPlayFinished;
        _audioSource.Clip = clip;
        StartWatched(loop, volume);
    }

    // The end watch: a watched play that is neither paused nor playing any more has ended by itself.
    protected override void OnFrame()
    {
        if (!_isDirty || _isPause || _audioSource == null || _audioSource.IsPlaying) return;
        Action? finished = _onPlayFinished;
        // Forgotten before the call, so that a callback that starts a new play keeps that play's callback.
        _onPlayFinished = null;
        _isDirty = false;
        finished?.Invoke();
    }

    /// <summary>False, with the error logged, when there is no source or it has no clip; stops a source that plays.</summary>
    private bool PrepareSourceClip()
    {
        if (_audioSource == null || _audioSource.Clip == null)
        {
            Logger.Error("AudioClip not set.");
            return false;
        }
        if (_audioSource.IsPlaying) Stop();
        return true;
    }

    private void StartWatched(bool loop, float volume)
    {
        _audioSource!.Loop = loop;
        _audioSource.Volume = volume;
        _audioSource.Play();
        _isDirty = true;
    }

    private void DestroyObject() => Destroy(GameObject);
}
