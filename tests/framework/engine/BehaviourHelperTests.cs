/*
 * Checks the audio player, the trail and animator wrappers and the named animation list against
 * frame counts worked out by hand. Each test builds a game object with the engine component that
 * the helper drives, steps the host, and compares the component's state or the frames noted by
 * callbacks and routines. Until records the frame in which a nested routine ended. At 0.125 s a
 * frame, a length of one second is eight frames and two seconds are sixteen.
 */
using System.Collections;
using nLoom.Core.Behaviours;
using nLoom.Core.Extensions.RunaEngine;
using RunaEngine;
using RunaEngine.Testing;

namespace nLoom.Engine.Tests;

/// <summary>The audio player and the animation helpers, at 0.125 s a frame.</summary>
[Collection(EngineCollection.Name)]
public sealed class BehaviourHelperTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each one gets a fresh host. The step of 0.125
    /// is exact in binary, so summed frame times carry no rounding error.
    /// </summary>
    private readonly EngineTestHost _host = EngineTestHost.Start(new EngineOptions { FrameStep = 0.125f });

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_finish_callback_runs_once_in_the_frame_update_after_the_clip_ended_never_after_stop_and_not_while_paused()
    {
        var go = new GameObject("player", typeof(AudioSource));
        var player = go.AddComponent<AudioPlayer>();
        AudioSource source = player.Source!;
        // 1000 samples at 1000 Hz make one second, or eight frames.
        source.Clip = AudioClip.Create("one second", 1000, 1, 1000);
        var calls = new List<int>();
        void Finished() => calls.Add(Time.FrameCount);

        // The source's clock reaches the clip's end in the eighth frame, whose frame update sees it.
        int start = Time.FrameCount;
        player.Play(false, 0.5f, Finished);
        Assert.Equal((0.5f, false, true), (source.Volume, source.Loop, player.IsPlaying));
        _host.Frames(12);
        Assert.Equal([start + 8], calls);
        Assert.False(player.IsPlaying);

        calls.Clear();
        player.Play(false, 1, Finished);
        _host.Frames(2);
        // Stopped after two of the eight frames. The twelve that follow would be enough for the
        // end to be reported if Stop did not drop the callback.
        player.Stop();
        _host.Frames(12);
        Assert.Empty(calls);

        player.Play(false, 1, Finished);
        // Paused before a frame has passed, so the whole second is still to play, and the callback
        // comes eight frames after UnPause, however long the pause was.
        player.Pause();
        _host.Frames(12);
        Assert.Empty(calls);
        start = Time.FrameCount;
        player.UnPause();
        _host.Frames(12);
        Assert.Equal([start + 8], calls);

        calls.Clear();
        player.Play(true, 1, Finished);
        // Twenty frames are two and a half turns of the clip. A looping clip has no end to report.
        _host.Frames(20);
        Assert.Empty(calls);
        Assert.True(player.IsPlaying);

        player.Play(false, 1, destroyWhenFinished: true);
        _host.Frames(9);
        // A destroyed engine object compares equal to null although the reference is still set, so
        // the operator is used here and not Assert.Null.
        Assert.True(go == null);
    }

    [Fact]
    public void Playing_without_a_clip_logs_and_an_object_without_a_source_stays_silent()
    {
        using var log = new FrameworkLog();
        var withSource = new GameObject("clipless", typeof(AudioSource)).AddComponent<AudioPlayer>();
        withSource.Play();
        withSource.Play(false, 1, () => { });
        // Each of the two Play calls logs one line. Take also empties the log for the second half
        // of the test.
        Assert.Equal(["Error AudioClip not set.", "Error AudioClip not set."], log.Take());
        Assert.False(withSource.IsPlaying);

        var bare = new GameObject("bare").AddComponent<AudioPlayer>();
        bare.Play(AudioClip.Create("c", 10, 1, 10), false, 1);
        bare.Volume = 0.5f;
        // Without a source the volume that was set is not kept: it reads back as 0, and nothing is
        // logged.
        Assert.Equal((0f, false), (bare.Volume, bare.IsPlaying));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_paused_trail_keeps_its_points_and_fades_them_afterwards_as_if_the_pause_had_not_passed()
    {
        var go = new GameObject("trail", typeof(TrailRenderer));
        TrailRenderer trail = go.GetComponent<TrailRenderer>()!;
        trail.Time = 1;
        var ex = go.AddComponent<TrailRendererEx>();

        ex.Pause();
        // With an infinite lifetime no point grows old enough to vanish while the trail is paused.
        Assert.Equal((float.PositiveInfinity, true), (trail.Time, ex.IsPaused()));
        _host.Frames(24);
        ex.UnPause();
        // The 24 paused frames last 3 s. Added to the lifetime of 1 s they give 4 s, so points
        // laid before the pause do not expire at once.
        Assert.Equal((4f, false), (trail.Time, ex.IsPaused()));
        // After one normal lifetime, 8 frames, the points from before the pause are gone, and the
        // lifetime can drop back to 1.
        _host.Frames(8);
        Assert.Equal(1f, trail.Time);

        ex.TimeScale = 2;
        // The lifetime is divided by the time scale: 1 / 2 = 0.5, and a scale of 0 gives infinity,
        // the same as a pause.
        Assert.Equal(0.5f, trail.Time);
        ex.TimeScale = 0;
        Assert.Equal(float.PositiveInfinity, trail.Time);

        ex.TimeScale = 1;
        ex.Clear();
        // A lifetime of 0 removes the points that are there. It has to last until the next frame
        // to take effect, and is then restored.
        Assert.Equal(0f, trail.Time);
        _host.Step();
        Assert.Equal(1f, trail.Time);
        // An inactive trail cannot wait a frame; it lays no points, so its lifetime comes back at once.
        go.SetActive(false);
        ex.Clear();
        Assert.Equal(1f, trail.Time);
    }

    [Fact]
    public void The_animator_runs_at_speed_times_time_scale()
    {
        var go = new GameObject("animated", typeof(Animator));
        var ex = go.AddComponent<AnimatorEx>();
        Animator animator = go.GetComponent<Animator>()!;
        ex.Speed = 1.5f;
        ex.TimeScale = 0.5f;
        Assert.Equal(0.75f, animator.Speed);
        ex.TimeScale = 0;
        Assert.Equal(0f, animator.Speed);
    }

    [Fact]
    public void A_named_clip_plays_from_its_first_frame_and_its_routine_lasts_the_clips_length()
    {
        var clip = new AnimationClip { Name = "open", Legacy = true };
        // The curve rises from 0 to 2 in two seconds, so X equals the clip's time in seconds: 1
        // after eight frames.
        clip.SetCurve("", typeof(Transform), "LocalPosition.X", AnimationCurve.Linear(0, 0, 2, 2));
        var go = new GameObject("door", typeof(Animation));
        var list = go.AddComponent<AnimationList>();
        list.Animations.Add(new AnimationSet { name = "open", clip = clip });
        Animation animation = go.GetComponent<Animation>()!;

        Assert.True(list.Play("open"));
        _host.Frames(8);
        Assert.Equal(1f, go.Transform.LocalPosition.X, 3);
        Assert.True(list.Play("open"));
        // Checked without stepping a frame: Play itself rewinds the clip and samples its start, so
        // the object does not show the old pose.
        Assert.Equal((0f, true, 0f), (go.Transform.LocalPosition.X, animation.IsPlaying, animation["open"]!.Time));
        // An unknown name returns false and leaves the current clip playing.
        Assert.False(list.Play("missing"));
        Assert.True(animation.IsPlaying);
        Assert.Null(list.GetAnimation("Open"));

        var ended = new List<int>();
        Driver driver = Driver.Make(_ => { });
        int start = Time.FrameCount;
        driver.StartRoutine(Until(list.PlayUntilFinished("open"), ended));
        driver.StartRoutine(Until(list.PlayUntilFinished("missing"), ended));
        // The routine for the missing clip ended within the call that started it, without waiting
        // a frame.
        Assert.Equal([start], ended);
        _host.Frames(20);
        Assert.Equal([start, start + 16], ended);

        animation.Reset();
        Assert.Equal((0f, false), (go.Transform.LocalPosition.X, animation.IsPlaying));
    }

    [Fact]
    public void A_cross_fade_switches_clips_from_where_the_object_stands_and_its_routine_lasts_the_new_clips_length()
    {
        var open = new AnimationClip { Name = "open", Legacy = true };
        open.SetCurve("", typeof(Transform), "LocalPosition.X", AnimationCurve.Linear(0, 0, 2, 2));
        var close = new AnimationClip { Name = "close", Legacy = true };
        // X falls from 4 to 3 in one second, values the first clip never reaches, so the position
        // shows which clip was sampled.
        close.SetCurve("", typeof(Transform), "LocalPosition.X", AnimationCurve.Linear(0, 4, 1, 3));
        var go = new GameObject("door", typeof(Animation));
        var list = go.AddComponent<AnimationList>();
        list.Animations.Add(new AnimationSet { name = "open", clip = open });
        list.Animations.Add(new AnimationSet { name = "close", clip = close });
        Animation animation = go.GetComponent<Animation>()!;
        Assert.True(list.Play("open"));
        _host.Frames(8);

        // No reset: the object stays where the first clip left it until the next frame samples the new one.
        list.CrossFade("close");
        Assert.Equal((1f, "close"), (go.Transform.LocalPosition.X, animation.Clip!.Name));
        Assert.Equal((false, true), (animation.IsPlayingState("open"), animation.IsPlayingState("close")));
        _host.Frames(4);
        // Four frames are 0.5 s, halfway from 4 to 3. The old clip adds nothing to the value.
        Assert.Equal(3.5f, go.Transform.LocalPosition.X, 3);
        list.CrossFade("missing");
        Assert.Equal("close", animation.Clip!.Name);

        var ended = new List<int>();
        Driver driver = Driver.Make(_ => { });
        int start = Time.FrameCount;
        driver.StartRoutine(Until(list.CrossFadeUntilFinished("open"), ended));
        driver.StartRoutine(Until(list.CrossFadeUntilFinished("missing"), ended));
        Assert.Equal([start], ended);
        Assert.Equal("open", animation.Clip!.Name);
        _host.Frames(20);
        Assert.Equal([start, start + 16], ended);

        // Called on the Animation itself, an unknown name throws, where the list just ends its
        // routine. MoveNext is needed because the body of an iterator does not run before its
        // first step.
        Assert.Throws<ArgumentException>(() => animation.CrossFadeUntilFinished("missing").MoveNext());
    }

    /// <summary>
    /// The routine must be started on a driver, which steps the nested one to its end before the
    /// frame is noted.
    /// </summary>
    private static IEnumerator Until(IEnumerator routine, List<int> ended)
    {
        yield return routine;
        ended.Add(Time.FrameCount);
    }
}
