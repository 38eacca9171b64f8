namespace RunaEngine.Tests;

/// <summary>
/// One scenario of a 0.5 s clip on the engine's clock, frame by frame at 0.125 s: played through to its end,
/// then played, paused for three frames and resumed. The same trace is expected on every device.
/// </summary>
public static class ClipScenario
{
    public const float Step = 0.125f;

    public static readonly string[] Expected =
    [
        "play", "0.125 playing", "0.25 playing", "0.375 playing", "0 stopped",
        "play", "0.125 playing", "0.25 playing", "pause", "0.25 stopped", "0.25 stopped", "0.25 stopped",
        "resume", "0.375 playing", "0 stopped",
    ];

    public static AudioSource MakeSource()
    {
        AudioSource source = new GameObject("voice").AddComponent<AudioSource>();
        var clip = AudioClip.Create("tone", 4000, 1, 8000);
        var samples = new float[4000];
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.1f * MathF.Sin(i * 0.2f);
        clip.SetData(samples, 0);
        source.PlayOnAwake = false;
        source.Clip = clip;
        return source;
    }

    /// <summary>Runs the scenario with <paramref name="frame"/> advancing one frame of <see cref="Step"/>; <paramref name="check"/> sees every state.</summary>
    public static List<string> Run(AudioSource source, Action frame, Action<string>? check = null)
    {
        var trace = new List<string>();
        void Note(string line)
        {
            trace.Add(line);
            check?.Invoke(line);
        }
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                frame();
                Note($"{source.Time.ToString(System.Globalization.CultureInfo.InvariantCulture)} {(source.IsPlaying ? "playing" : "stopped")}");
            }
        }
        source.Play();
        Note("play");
        Frames(4);
        source.Play();
        Note("play");
        Frames(2);
        source.Pause();
        Note("pause");
        Frames(3);
        source.UnPause();
        Note("resume");
        Frames(2);
        return trace;
    }
}
