/*
 * Checks the playback clock of audio sources: where it stands after a number of frames, and when a
 * clip counts as ended. Source makes a silent clip of a given length, and the tests step the host
 * and compare IsPlaying and Time. The last test runs the shared ClipScenario and compares its
 * whole trace.
 */
using RunaEngine.Testing;

namespace RunaEngine.Tests;

[Collection(EngineCollection.Name)]
public class AudioTests
{
    private static readonly EngineOptions Step8 = new() { FrameStep = 0.125f };

    private static AudioSource Source(float seconds)
    {
        AudioSource source = new GameObject("voice").AddComponent<AudioSource>();
        // The length is given in samples: at 8000 a second, one second is 8000 samples. The cast
        // drops any fraction of a sample.
        source.Clip = AudioClip.Create("clip", (int)(seconds * 8000), 1, 8000);
        return source;
    }

    [Fact]
    public void A_clip_ends_in_the_frame_its_position_reaches_the_length_where_a_per_frame_watch_first_sees_it()
    {
        using EngineTestHost host = EngineTestHost.Start(Step8);
        AudioSource source = Source(1);
        var seen = new List<(int Frame, bool Playing, float Time)>();
        Driver driver = Driver.Make();
        driver.Frame = f => seen.Add((f, source.IsPlaying, source.Time));
        host.Step();
        // Play comes after frame 1, so frame 8 is the seventh advance, 0.875 s. Frame 9 reaches 1
        // s, and the watch already sees the source stopped and rewound.
        source.Play();

        host.Frames(9);
        Assert.Equal((8, 0.875f), (seen[7].Frame, seen[7].Time));
        Assert.True(seen[7].Playing);
        Assert.Equal((9, false, 0f), seen[8]);
    }

    [Fact]
    public void Pause_holds_the_position_setting_the_time_moves_it_and_pitch_scales_the_clock()
    {
        using EngineTestHost host = EngineTestHost.Start(Step8);
        AudioSource source = Source(1);
        source.Play();
        host.Frames(2);
        source.Pause();
        host.Frames(20);
        Assert.Equal((false, 0.25f), (source.IsPlaying, source.Time));
        source.UnPause();
        host.Frames(1);
        Assert.Equal((true, 0.375f), (source.IsPlaying, source.Time));

        source.Time = 0.75f;
        Assert.Equal(0.75f, source.Time);
        source.Time = 5;
        Assert.Equal(1f, source.Time);
        // Moves back from the clamped end before a frame runs. At pitch 2 a frame adds 0.25 s:
        // 0.75 after two, the end after three.
        source.Time = 0.25f;
        source.Pitch = 2;
        host.Frames(2);
        Assert.Equal(0.75f, source.Time);
        host.Frames(1);
        Assert.False(source.IsPlaying);

        // Set while stopped, the time is where the next play starts; a loop wraps instead of ending.
        source.Time = 0.5f;
        source.Loop = true;
        source.Play();
        // Pitch is still 2, so 0.5 + 3 × 0.25 = 1.25, which wraps to 0.25.
        host.Frames(3);
        Assert.Equal((true, 0.25f), (source.IsPlaying, source.Time));
        source.Stop();
        Assert.Equal((false, 0f), (source.IsPlaying, source.Time));

        // Disabling stops; enabling plays again when the source plays on awake.
        source.Play();
        source.Enabled = false;
        Assert.False(source.IsPlaying);
        source.Enabled = true;
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void On_the_null_device_a_half_second_clip_ends_in_its_fourth_frame_and_pause_holds_its_position()
    {
        using EngineTestHost host = EngineTestHost.Start(new EngineOptions { FrameStep = ClipScenario.Step });
        Assert.Same(NullAudioOutput.Instance, EngineRuntime.Current.Presentation.Audio);
        Assert.Equal(ClipScenario.Expected, ClipScenario.Run(ClipScenario.MakeSource(), () => host.Step()));
    }
}
