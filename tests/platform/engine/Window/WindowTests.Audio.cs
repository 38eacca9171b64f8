/*
 * Plays the shared clip scenario on the window session's audio output and notes, for each line the
 * scenario reports, how many streams the device holds and whether the source sounds.
 */
using Quarn.Testing;
using RunaEngine.Backend;

namespace RunaEngine.Tests;

public sealed partial class WindowTests
{
    [WindowFact]
    public void On_the_sound_device_a_half_second_clip_ends_in_the_same_frame_with_one_stream_while_it_plays()
    {
        // IsType accepts this exact class only, so another audio output fails here, before the
        // scenario starts.
        var device = Assert.IsType<RaylibAudioOutput>(EngineRuntime.Current.Presentation.Audio);
        AudioSource source = ClipScenario.MakeSource();
        var streams = new List<string>();

        List<string> trace = ClipScenario.Run(source, () => Engine.Step(ClipScenario.Step), line =>
            streams.Add($"{line}: {device.StreamCount} {(device.IsStreamPlaying(source) ? "sounding" : "silent")}"));

        Assert.Equal(ClipScenario.Expected, trace);
        // The device mirrors the clock: a stream while the clip plays, held while paused, closed at the end.
        Assert.Equal("0.25 playing: 1 sounding", streams[7]);
        Assert.Equal("0.25 stopped: 1 silent", streams[9]);
        Assert.Equal("0.375 playing: 1 sounding", streams[13]);
        Assert.Equal("0 stopped: 0 silent", streams[^1]);
    }
}
