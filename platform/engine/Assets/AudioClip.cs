namespace RunaEngine;

/// <summary>
/// Sound as sample data: a length in samples per channel, a channel count and a sample rate. Synthetic clips
/// hold silence until data is set, so long clips cost nothing until they are filled.
/// </summary>
public sealed class AudioClip : EngineAsset
{
    private float[]? _data;

    private AudioClip(int samples, int channels, int frequency)
    {
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        MainThread.Check();
        if (lengthSamples < 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples), lengthSamples, "a clip cannot have a negative length");
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip needs at least one channel");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "a clip needs a positive sample rate");
        return new AudioClip(lengthSamples, channels, frequency) { Name = name };
    }

    /// <summary>Samples per channel.</summary>
    public int Samples { get; }

    public int Channels { get; }

    /// <summary>Samples per second.</summary>
    public int Frequency { get; }

    /// <summary>The length in seconds.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>Fills <paramref name="data"/> with interleaved samples from <paramref name="offsetSamples"/> on (silence past the end).</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        ThrowIfDead();
        if (offsetSamples < 0 || offsetSamples > Samples) return false;
        long start = (long)offsetSamples * Channels;
        long available = (long)Samples * Channels - start;
        int n = (int)Math.Min(available, data.Length);
        if (_data != null) Array.Copy(_data, start, data, 0, n);
        else Array.Clear(data, 0, n);
        Array.Clear(data, n, data.Length - n);
        return true;
    }

    /// <summary>Writes interleaved samples from <paramref name="offsetSamples"/> on (what passes the end is dropped).</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        ThrowIfDead();
        if (offsetSamples < 0 || offsetSamples > Samples) return false;
        _data ??= new float[(long)Samples * Channels];
        long start = (long)offsetSamples * Channels;
        int n = (int)Math.Min(_data.LongLength - start, data.Length);
        Array.Copy(data, 0, _data, start, n);
        Version++;
        return true;
    }

    /// <summary>Grows with every change of the samples: an audio device makes its copy again when it differs.</summary>
    internal int Version { get; private set; }

    /// <summary>The interleaved samples, or null while the clip is silent.</summary>
    internal float[]? RawData
    {
        get => _data;
        set
        {
            _data = value;
            Version++;
        }
    }

    internal override EngineAsset CloneAsset() => new AudioClip(Samples, Channels, Frequency) { _data = (float[]?)_data?.Clone() };
}
