using System.Runtime.InteropServices;
using Raylib_cs;

namespace RunaEngine.Backend;

/// <summary>
/// Sound through Raylib's device. The engine's clock stays the truth (each source keeps its own position):
/// the device mirrors what the sources do, with one music stream per playing source, made from a 16-bit
/// WAV copy of its clip's samples, and brought back to the source's position when the two drift apart by
/// more than a tenth of a second. A stream never ends by itself (the device loops it): the source's clock
/// ends it, looping or not, so a device that plays faster or slower than the clock never cuts a sound short
/// or ends it late.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    private const float Drift = 0.1f;

    private sealed class Stream
    {
        public required AudioSource Source;
        public required AudioClip Clip;
        public Music Music;
        public bool Paused;
    }

    private sealed class ClipCopy
    {
        public byte* Wav;
        public int Size;
        public int Version;
        public int Users;
    }

    private readonly Dictionary<AudioSource, Stream> _streams = new(ReferenceEqualityComparer.Instance);
    private readonly List<Stream> _playing = new();
    private readonly Dictionary<AudioClip, ClipCopy> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioClip> _clipOwners = new();
    private bool _paused;

    private RaylibAudioOutput()
    {
    }

    /// <summary>How many sources have a stream open on the device.</summary>
    public int StreamCount => _playing.Count;

    /// <summary>Whether the device is playing the source's stream now (false without one).</summary>
    public bool IsStreamPlaying(AudioSource source) => _streams.TryGetValue(source, out Stream? s) && Raylib.IsMusicStreamPlaying(s.Music);

    /// <summary>Opens the sound device; without one, a line in the log says so and the null device keeps the clocks alone.</summary>
    public static IAudioOutput Open()
    {
        string? why = WhyNoDevice();
        if (why == null)
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioOutput();
            why = "the sound device could not be opened";
        }
        EngineLog.Warning($"no sound: {why}; the audio sources keep their time without playing");
        return NullAudioOutput.Instance;
    }

    /// <summary>
    /// Why there is plainly no sound device (on Linux: no sound card, no sound server and no sound-library
    /// configuration), so that the sound library is not asked and does not fill the console with its complaints.
    /// </summary>
    private static string? WhyNoDevice()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        bool any = Directory.Exists("/dev/snd")
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH"))
            || File.Exists("/etc/asound.conf")
            || (home.Length > 0 && File.Exists(Path.Combine(home, ".asoundrc")))
            || (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))));
        return any ? null : "no sound card or sound server was found";
    }

    public void Play(AudioSource source, float position)
    {
        AudioClip? clip = source.Clip;
        if ((object?)clip == null) return;
        if (_streams.TryGetValue(source, out Stream? s) && (!ReferenceEquals(s.Clip, clip) || _clips[s.Clip].Version != clip.Version)) Close(s);
        if (!_streams.TryGetValue(source, out s))
        {
            s = OpenStream(source, clip);
            if (s == null) return;
            Raylib.PlayMusicStream(s.Music);
        }
        else if (s.Paused)
        {
            Raylib.ResumeMusicStream(s.Music);
        }
        else
        {
            // Playing again from the start.
            Raylib.StopMusicStream(s.Music);
            Raylib.PlayMusicStream(s.Music);
        }
        s.Paused = false;
        // A start from a set time, or a resume: the device goes to the engine's position.
        if (position > 0) Raylib.SeekMusicStream(s.Music, position);
        if (_paused) Raylib.PauseMusicStream(s.Music);
    }

    public void Pause(AudioSource source)
    {
        if (!_streams.TryGetValue(source, out Stream? s)) return;
        Raylib.PauseMusicStream(s.Music);
        s.Paused = true;
    }

    public void Stop(AudioSource source)
    {
        if (_streams.TryGetValue(source, out Stream? s)) Close(s);
    }

    public void Seek(AudioSource source, float position)
    {
        if (_streams.TryGetValue(source, out Stream? s)) Raylib.SeekMusicStream(s.Music, position);
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (_streams.TryGetValue(source, out Stream? s)) Raylib.SetMusicVolume(s.Music, volume);
    }

    public void SetPitch(AudioSource source, float pitch)
    {
        if (_streams.TryGetValue(source, out Stream? s)) Raylib.SetMusicPitch(s.Music, DevicePitch(pitch));
    }

    /// <summary>The device plays forwards only; a zero or negative pitch plays as slowly as it can while the clock runs as set.</summary>
    private static float DevicePitch(float pitch) => MathF.Max(pitch, 0.01f);

    public void Update()
    {
        bool paused = EngineRuntime.Current.Presentation.AudioPaused;
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            Stream s = _playing[i];
            AudioSource source = s.Source;
            if (source._state != ObjectState.Alive)
            {
                Close(s);
                continue;
            }
            if (paused != _paused)
            {
                if (paused) Raylib.PauseMusicStream(s.Music);
                else if (!s.Paused) Raylib.ResumeMusicStream(s.Music);
            }
            Raylib.UpdateMusicStream(s.Music);
            if (paused || s.Paused || !source.IsPlaying) continue;
            float engine = source.Time, device = Raylib.GetMusicTimePlayed(s.Music);
            if (MathF.Abs(device - engine) > Drift) Raylib.SeekMusicStream(s.Music, engine);
        }
        _paused = paused;
        ReleaseDeadClips();
    }

    private Stream? OpenStream(AudioSource source, AudioClip clip)
    {
        ClipCopy? copy = Copy(clip);
        if (copy == null) return null;
        Music music;
        fixed (byte* type = ".wav"u8) music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, copy.Wav, copy.Size);
        if (!Raylib.IsMusicValid(music))
        {
            EngineLog.Warning($"the clip '{clip.Name}' could not be given to the sound device; it plays silently");
            return null;
        }
        music.Looping = true;
        Raylib.SetMusicVolume(music, source.EffectiveVolume);
        Raylib.SetMusicPitch(music, DevicePitch(source.Pitch));
        var s = new Stream { Source = source, Clip = clip, Music = music };
        copy.Users++;
        _streams[source] = s;
        _playing.Add(s);
        return s;
    }

    private void Close(Stream s)
    {
        Raylib.StopMusicStream(s.Music);
        Raylib.UnloadMusicStream(s.Music);
        _streams.Remove(s.Source);
        _playing.Remove(s);
        if (_clips.TryGetValue(s.Clip, out ClipCopy? copy)) copy.Users--;
    }

    /// <summary>The clip as a 16-bit PCM WAV file in unmanaged memory (the stream reads it while it plays); null for an empty clip.</summary>
    private ClipCopy? Copy(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out ClipCopy? copy))
        {
            if (copy.Version == clip.Version || copy.Users > 0) return copy;
            NativeMemory.Free(copy.Wav);
            _clips.Remove(clip);
            _clipOwners.Remove(clip);
        }
        if (clip.Samples == 0) return null;
        int channels = clip.Channels, rate = clip.Frequency;
        long samples = (long)clip.Samples * channels;
        long size = 44 + samples * 2;
        if (size > int.MaxValue)
        {
            EngineLog.Warning($"the clip '{clip.Name}' is too long for the sound device; it plays silently");
            return null;
        }
        byte* wav = (byte*)NativeMemory.AllocZeroed((nuint)size);
        var header = new Span<byte>(wav, 44);
        "RIFF"u8.CopyTo(header);
        BitConverter.TryWriteBytes(header[4..], (int)(size - 8));
        "WAVEfmt "u8.CopyTo(header[8..]);
        BitConverter.TryWriteBytes(header[16..], 16);
        BitConverter.TryWriteBytes(header[20..], (short)1);
        BitConverter.TryWriteBytes(header[22..], (short)channels);
        BitConverter.TryWriteBytes(header[24..], rate);
        BitConverter.TryWriteBytes(header[28..], rate * channels * 2);
        BitConverter.TryWriteBytes(header[32..], (short)(channels * 2));
        BitConverter.TryWriteBytes(header[34..], (short)16);
        "data"u8.CopyTo(header[36..]);
        BitConverter.TryWriteBytes(header[40..], (int)(samples * 2));
        float[]? data = clip.RawData;
        if (data != null)
        {
            short* pcm = (short*)(wav + 44);
            for (long i = 0; i < samples; i++) pcm[i] = (short)(Math.Clamp(data[i], -1f, 1f) * short.MaxValue);
        }
        copy = new ClipCopy { Wav = wav, Size = (int)size, Version = clip.Version };
        _clips[clip] = copy;
        _clipOwners.Add(clip);
        return copy;
    }

    private void ReleaseDeadClips()
    {
        for (int i = _clipOwners.Count - 1; i >= 0; i--)
        {
            AudioClip clip = _clipOwners[i];
            ClipCopy copy = _clips[clip];
            if (clip._state == ObjectState.Alive || copy.Users > 0) continue;
            NativeMemory.Free(copy.Wav);
            _clips.Remove(clip);
            _clipOwners.RemoveAt(i);
        }
    }

    public void Close()
    {
        for (int i = _playing.Count - 1; i >= 0; i--) Close(_playing[i]);
        foreach (ClipCopy copy in _clips.Values) NativeMemory.Free(copy.Wav);
        _clips.Clear();
        _clipOwners.Clear();
        Raylib.CloseAudioDevice();
    }
}
