namespace RunaEngine;

/// <summary>
/// Plays an audio clip. The source keeps its own position on the engine's clock: at the start of every frame
/// a playing source moves on by the frame's unscaled delta times its pitch, whatever the audio device does,
/// so what the game sees (position, end of play) never depends on the device. A play that does not loop ends
/// in the frame in which its position reaches the clip's length: from then on <see cref="IsPlaying"/> is
/// false and the position is back at 0. Disabling the source (or its object) stops it; enabling it plays the
/// clip when <see cref="PlayOnAwake"/> is on.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [Persist] private AudioClip? m_Clip;
    [Persist] private float m_Volume = 1;
    [Persist] private float m_Pitch = 1;
    [Persist] private bool m_Loop;
    [Persist] private bool m_Mute;
    [Persist] private bool m_PlayOnAwake = true;

    private double _position;
    private bool _playing;
    private bool _paused;

    public AudioClip? Clip
    {
        get
        {
            MainThread.Check();
            return IsAlive(m_Clip) ? m_Clip : null;
        }
        set
        {
            MainThread.Check();
            if (ReferenceEquals(value, m_Clip)) return;
            // Another clip ends what was playing, as a device would.
            if (_playing || _paused) Stop();
            m_Clip = value;
            _position = 0;
        }
    }

    /// <summary>The loudness from 0 to 1 (values outside are clamped).</summary>
    public float Volume
    {
        get => m_Volume;
        set
        {
            MainThread.Check();
            m_Volume = EngineMath.Clamp01(value);
            Output.SetVolume(this, EffectiveVolume);
        }
    }

    /// <summary>The speed of play: 1 is normal, 2 twice as fast (and the clock moves twice as fast). Negative plays backwards.</summary>
    public float Pitch
    {
        get => m_Pitch;
        set
        {
            MainThread.Check();
            if (float.IsNaN(value) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "the pitch must be a finite number");
            m_Pitch = value;
            Output.SetPitch(this, value);
        }
    }

    public bool Loop
    {
        get => m_Loop;
        set => m_Loop = value;
    }

    public bool Mute
    {
        get => m_Mute;
        set
        {
            MainThread.Check();
            m_Mute = value;
            Output.SetVolume(this, EffectiveVolume);
        }
    }

    public bool PlayOnAwake
    {
        get => m_PlayOnAwake;
        set => m_PlayOnAwake = value;
    }

    /// <summary>Playing and not paused.</summary>
    public bool IsPlaying
    {
        get
        {
            MainThread.Check();
            return _playing && !_paused;
        }
    }

    /// <summary>The position in the clip in seconds; setting it moves there (clamped to the clip), playing or not.</summary>
    public float Time
    {
        get
        {
            MainThread.Check();
            return (float)_position;
        }
        set
        {
            MainThread.Check();
            AudioClip? clip = Clip;
            float length = (object?)clip != null ? clip.Length : 0;
            _position = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, length);
            Output.Seek(this, (float)_position);
        }
    }

    internal float EffectiveVolume => m_Mute ? 0 : m_Volume * AudioListener.VolumeInternal;

    private static IAudioOutput Output => EngineRuntime.Current.Presentation.Audio;

    /// <summary>
    /// Plays the clip. A stopped or paused source starts from its position (0 after a stop or an end, or
    /// where <see cref="Time"/> put it); a playing one starts again from the beginning. Without a clip
    /// nothing plays. On a disabled source or an inactive object nothing plays and a warning says why.
    /// </summary>
    public void Play()
    {
        MainThread.Check();
        ThrowIfDead();
        if ((object?)Clip == null) return;
        if (!_live)
        {
            EngineLog.Warning($"cannot play {this}: the source is disabled or its object is inactive");
            return;
        }
        if (_playing && !_paused) _position = 0;
        _playing = true;
        _paused = false;
        Output.Play(this, (float)_position);
    }

    /// <summary>Stops and goes back to the start of the clip.</summary>
    public void Stop()
    {
        MainThread.Check();
        bool wasOn = _playing || _paused;
        _playing = false;
        _paused = false;
        _position = 0;
        if (wasOn) Output.Stop(this);
    }

    /// <summary>Holds the position; <see cref="IsPlaying"/> is false until <see cref="UnPause"/>.</summary>
    public void Pause()
    {
        MainThread.Check();
        if (!_playing || _paused) return;
        _paused = true;
        Output.Pause(this);
    }

    /// <summary>Goes on from the held position.</summary>
    public void UnPause()
    {
        MainThread.Check();
        if (!_paused) return;
        _paused = false;
        Output.Play(this, (float)_position);
    }

    /// <summary>Phase 1 of a frame: the position moves on by the unscaled delta times the pitch.</summary>
    internal void Advance(float unscaledDelta)
    {
        if (!_playing || _paused) return;
        AudioClip? clip = Clip;
        if ((object?)clip == null || !(clip.Length > 0))
        {
            End();
            return;
        }
        double length = clip.Length;
        _position += (double)unscaledDelta * m_Pitch;
        if (_position >= length || _position < 0)
        {
            if (!m_Loop)
            {
                End();
                return;
            }
            _position %= length;
            if (_position < 0) _position += length;
        }
    }

    private void End()
    {
        _playing = false;
        _paused = false;
        _position = 0;
        Output.Stop(this);
    }

    internal override void EngineWake() => EngineRuntime.Current.Presentation.AudioSources.Add(this);

    internal override void EngineEnabled()
    {
        if (m_PlayOnAwake && (object?)Clip != null) Play();
    }

    internal override void EngineDisabled() => Stop();

    internal override void EngineDied(EngineRuntime rt)
    {
        if (_woken) rt.Presentation.AudioSources.Remove(this);
    }
}

/// <summary>
/// The ear of the scene. Its static <see cref="Volume"/> scales every source; <see cref="Pause"/> holds every
/// source's clock, as a paused device would.
/// </summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>The master volume from 0 to 1.</summary>
    public static float Volume
    {
        get
        {
            MainThread.Check();
            return EngineRuntime.Current.Presentation.ListenerVolume;
        }
        set
        {
            MainThread.Check();
            Presentation p = EngineRuntime.Current.Presentation;
            p.ListenerVolume = EngineMath.Clamp01(value);
            for (int i = 0; i < p.AudioSources.Count; i++)
            {
                AudioSource? s = p.AudioSources[i];
                if (s != null) p.Audio.SetVolume(s, s.EffectiveVolume);
            }
        }
    }

    /// <summary>Holds the clocks of all sources while true.</summary>
    public static bool Pause
    {
        get
        {
            MainThread.Check();
            return EngineRuntime.Current.Presentation.AudioPaused;
        }
        set
        {
            MainThread.Check();
            EngineRuntime.Current.Presentation.AudioPaused = value;
        }
    }

    internal static float VolumeInternal => EngineRuntime.Current.Presentation.ListenerVolume;
}
