namespace RunaEngine;

/// <summary>
/// The device side of audio. Sources tell it what they do; it never tells them anything back, because the
/// engine's clock (not the device) decides positions and ends. Headless and without a device the null output
/// is used.
/// </summary>
internal interface IAudioOutput
{
    void Play(AudioSource source, float position);

    void Pause(AudioSource source);

    void Stop(AudioSource source);

    void Seek(AudioSource source, float position);

    void SetVolume(AudioSource source, float volume);

    void SetPitch(AudioSource source, float pitch);

    /// <summary>Once a frame, after the sources' clocks moved: the device keeps its streams fed and in step with them.</summary>
    void Update();

    /// <summary>The engine shuts down: every stream and the device are released.</summary>
    void Close();
}

/// <summary>No device: the sources' clocks alone make the sound's state.</summary>
internal sealed class NullAudioOutput : IAudioOutput
{
    public static readonly NullAudioOutput Instance = new();

    public void Play(AudioSource source, float position)
    {
    }

    public void Pause(AudioSource source)
    {
    }

    public void Stop(AudioSource source)
    {
    }

    public void Seek(AudioSource source, float position)
    {
    }

    public void SetVolume(AudioSource source, float volume)
    {
    }

    public void SetPitch(AudioSource source, float pitch)
    {
    }

    public void Update()
    {
    }

    public void Close()
    {
    }
}
