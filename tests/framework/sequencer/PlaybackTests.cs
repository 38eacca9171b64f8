/*
 * Drives a sequence through its playback states and checks the frame, flags and event trace that
 * result. Tests build a sequence with helpers inherited from EngineTest, then advance it in one of
 * two ways: Host.Frames runs whole engine frames and so exercises the update hooks, while
 * InternalUpdate passes a clock reading straight to the sequence. The expected numbers rest on 60
 * frames per second, so 0.1 s is 6 frames. Where the order of events matters, probe events and
 * listeners write into the shared Trace, which is cleared after the setup so that only the step
 * under test is compared.
 */
using RunaEngine;

namespace nLoom.Dorvi.Runtime.Tests;

/// <summary>Play, pause, resume, stop, direction, the end of a sequence, looping and the clocks.</summary>
[Collection(EngineCollection.Name)]
public sealed class PlaybackTests : EngineTest
{
    /// <summary>
    /// Forward play rounds down after adding the tolerance: 0.99999 frames counts as 1, but 0.0166
    /// s is 0.996 frames and stays 0. Backward play rounds up after subtracting it: 2.0005 becomes
    /// 2, and 1.5 also becomes 2. A negative time gives frame -1, the stopped position.
    /// </summary>
    [Theory]
    [InlineData(0.99999f / 60, 1f, 1)]
    [InlineData(0.0166f, 1f, 0)]
    [InlineData(1f / 60, 1f, 1)]
    [InlineData(2.0005f / 60, -1f, 2)]
    [InlineData(1.9995f / 60, -1f, 2)]
    [InlineData(1.5f / 60, -1f, 2)]
    [InlineData(-0.5f, 1f, -1)]
    public void Time_becomes_a_frame_with_a_thousandth_of_a_frame_of_tolerance_in_the_direction_of_play(float time, float speed, int frame)
    {
        FSequence sequence = NewSequence();
        sequence.Speed = speed;

        sequence.CurrentTime = time;

        Assert.Equal(frame, sequence.CurrentFrame);
    }

    [Fact]
    public void Play_starts_at_a_clamped_time_does_not_restart_while_playing_and_finishes_at_the_end()
    {
        FSequence sequence = NewSequence(120);
        var finished = new List<FSequence>();
        sequence.OnFinishedCallback.AddListener(finished.Add);

        // The sequence lasts 120 / 60 = 2 s, so a start at 5 s is clamped to 2 s. Standing on the
        // last frame does not finish it; that takes the next update, which is why the finished
        // list is still empty before InternalUpdate.
        sequence.Play(5f);
        Assert.Equal(sequence.LengthTime, sequence.CurrentTime);
        Assert.Equal(120, sequence.CurrentFrame);
        sequence.Play(0f);
        Assert.Equal(120, sequence.CurrentFrame);
        Assert.Empty(finished);

        sequence.InternalUpdate(Time.GameTime + 0.01f);

        Assert.Equal([sequence], finished);
        Assert.True(sequence.IsPaused);
        Assert.True(sequence.IsFinished);
    }

    /// <summary>
    /// Play without a time picks its start from the direction, so the negative speed must be set
    /// before the call. The 30 and 31 host frames make 61 steps for 60 frames, which carries the
    /// sequence past zero and shows that the time stops at 0 and the event is raised once.
    /// </summary>
    [Fact]
    public void With_speed_minus_one_play_runs_from_the_end_down_to_zero()
    {
        (FSequence sequence, _, _) = SequenceWithEvents(60, (0, 10), (50, 60));
        var finished = 0;
        sequence.OnFinishedCallback.AddListener(_ => finished++);
        sequence.Speed = -1;

        sequence.Play();
        Assert.Equal(60, sequence.CurrentFrame);
        Host.Frames(30);
        Assert.Equal(30, sequence.CurrentFrame);
        Host.Frames(31);

        Assert.Equal(0f, sequence.CurrentTime);
        Assert.Equal(1, finished);
        Assert.True(sequence.IsFinished);
        Assert.False(sequence.IsPlayingForward);
    }

    [Fact]
    public void At_the_end_a_looping_sequence_raises_the_finished_event_resets_its_events_and_is_at_frame_zero_in_the_same_update()
    {
        (FSequence sequence, _, _) = SequenceWithEvents(10, (0, 10));
        sequence.Loop = true;
        sequence.OnFinishedCallback.AddListener(_ => Trace.Add("finished"));
        sequence.Play();
        // Drops the entries Play wrote, so the trace holds the wrap-around alone.
        Trace.Clear();

        sequence.InternalUpdate(Time.GameTime + 1);

        // The order is the contract: the old pass shows its last frame and finishes, listeners
        // run, and only then are the events stopped and triggered again at frame 0. A listener
        // therefore runs before the events are reset.
        Assert.Equal(["A frames 10", "A finish", "finished", "A stop", "A trigger", "A frames 0"], Trace);
        Assert.Equal(0, sequence.CurrentFrame);
        Assert.True(sequence.IsPlaying);
    }

    [Fact]
    public void A_finished_sequence_is_paused_and_a_resume_only_raises_the_finished_event_again()
    {
        FSequence sequence = NewSequence(10);
        var finished = 0;
        sequence.OnFinishedCallback.AddListener(_ => finished++);
        sequence.Play();
        sequence.InternalUpdate(Time.GameTime + 1);
        Assert.True(sequence.IsPaused && sequence.IsFinished);

        // Resuming does not rewind: the time still stands at the end, so the next update finishes
        // again and the listener count goes from 1 to 2.
        sequence.Resume();
        sequence.InternalUpdate(Time.GameTime + 2);

        Assert.Equal(2, finished);
        Assert.Equal(10, sequence.CurrentFrame);
        Assert.True(sequence.IsPaused && sequence.IsFinished);
    }

    [Fact]
    public void Resume_on_a_stopped_sequence_does_nothing_so_a_following_play_plays()
    {
        FSequence sequence = NewSequence();

        // Resume must not mark a stopped sequence as playing, because Play ignores a sequence that
        // already plays and the three frames would then be lost.
        sequence.Resume();
        Assert.False(sequence.IsPlaying);
        sequence.Play();
        Host.Frames(3);

        Assert.True(sequence.IsPlaying);
        Assert.Equal(3, sequence.CurrentFrame);
    }

    [Fact]
    public void Time_spent_paused_is_not_played()
    {
        FSequence sequence = NewSequence();
        sequence.Play();
        Host.Frames(2);
        sequence.Pause();
        // Ten frames pass on the engine clock while paused. One frame after Resume must give 3,
        // not 13, so the pause may not be counted into the next delta.
        Host.Frames(10);
        Assert.Equal(2, sequence.CurrentFrame);

        sequence.Resume();
        Host.Frames(1);

        Assert.Equal(3, sequence.CurrentFrame);
    }

    [Fact]
    public void Stop_leaves_a_stopped_sequence_alone_unless_reset_which_forces_a_new_init()
    {
        (FSequence sequence, _, _) = SequenceWithEvents(60, (0, 10));
        sequence.Play();
        sequence.Stop();
        Assert.True(sequence.IsStopped);
        Assert.Equal(-1f, sequence.CurrentTime);
        Trace.Clear();

        // A plain Stop on a stopped sequence keeps the initialisation. Stop(true) clears it even
        // though nothing is playing, so the following Play begins its trace with "A init".
        sequence.Stop();
        Assert.True(sequence.IsInit);
        sequence.Stop(true);
        Assert.False(sequence.IsInit);
        sequence.Play();

        Assert.Equal(["A init", "A trigger", "A frames 0"], Trace);
    }

    /// <summary>
    /// The advance is the difference between clock readings. The first update covers 0.1 s, or 6
    /// frames; the second has a difference of zero, so the frame stays and the delta is 0.
    /// </summary>
    [Fact]
    public void Two_updates_at_one_clock_reading_advance_nothing()
    {
        FSequence sequence = NewSequence();
        sequence.Play();
        float now = Time.GameTime + 0.1f;
        sequence.InternalUpdate(now);
        Assert.Equal(6, sequence.CurrentFrame);

        sequence.InternalUpdate(now);

        Assert.Equal(6, sequence.CurrentFrame);
        Assert.Equal(0f, sequence.GetFrameDeltaTime());
    }

    /// <summary>
    /// Each host frame advances speed × time scale: 2 × 1.5 × 2 frames = 6, then 2 × -0.5 = -1
    /// gives 5. Direction follows the sign of Speed alone, so IsPlayingForward stays true while
    /// time runs back.
    /// </summary>
    [Fact]
    public void Speed_and_time_scale_multiply_the_advance_and_a_negative_time_scale_runs_time_back_with_forward_rounding()
    {
        FSequence sequence = NewSequence();
        sequence.Speed = 2;
        sequence.TimeScale = 1.5f;
        sequence.Play();
        Host.Frames(2);
        Assert.Equal(6, sequence.CurrentFrame);

        sequence.TimeScale = -0.5f;
        Host.Frames(1);

        Assert.Equal(5, sequence.CurrentFrame);
        Assert.True(sequence.IsPlayingForward);
    }

    /// <summary>Which clock and hook advance a sequence, with the engine's time scale at 0 for the last cases; no hook advances the unscaled mode.</summary>
    [Theory]
    [InlineData(FUpdateMode.Normal, false, 1f, 4)]
    [InlineData(FUpdateMode.Normal, true, 1f, 4)]
    [InlineData(FUpdateMode.Physics, false, 1f, 4)]
    [InlineData(FUpdateMode.Normal, false, 0f, 0)]
    [InlineData(FUpdateMode.UnscaledTime, false, 1f, 0)]
    public void Each_update_mode_advances_on_its_own_clock(FUpdateMode mode, bool late, float engineTimeScale, int frameAfterFourFrames)
    {
        // A fixed step as long as one frame lets the physics case expect the same 4 frames as the
        // normal ones.
        Time.FixedDeltaTime = 1f / 60;
        Time.TimeScale = engineTimeScale;
        FSequence sequence = NewSequence();
        sequence.UpdateMode = mode;
        sequence.LateUpdateInNormal = late;
        Host.Frames(1);
        sequence.Play();

        Host.Frames(4);

        Assert.Equal(frameAfterFourFrames, sequence.CurrentFrame);
    }

    [Fact]
    public void The_unscaled_mode_plays_on_the_unscaled_clock_when_its_owner_advances_it()
    {
        // With the engine scale at 0 the game clock stands still, so the 4 frames reached at the
        // end can come only from the unscaled clock.
        Time.TimeScale = 0;
        FSequence sequence = NewSequence();
        sequence.UpdateMode = FUpdateMode.UnscaledTime;
        Host.Frames(1);
        sequence.Play();
        Host.Frames(4);
        Assert.Equal(0, sequence.CurrentFrame);

        // Play read the unscaled clock: four frames of real time have passed since.
        sequence.InternalUpdate(Time.UnscaledTime);

        Assert.Equal(4, sequence.CurrentFrame);
    }

    [Fact]
    public void An_unsupported_update_mode_is_an_error_on_play_and_no_hook_advances_it()
    {
        // Collects logged errors for comparison. The single line shows that Play reports the mode
        // once and the three frames after it add nothing.
        using var errors = new EngineErrors();
        FSequence sequence = NewSequence();
        sequence.UpdateMode = (FUpdateMode)7;

        sequence.Play();
        Host.Frames(3);

        Assert.Equal(["Unsupported Update Mode"], errors.Lines);
        Assert.Equal(0, sequence.CurrentFrame);
    }

    [Fact]
    public void ActionOnStart_plays_or_initialises_a_sequence_when_its_component_starts()
    {
        FSequence playing = NewSequence();
        playing.ActionOnStart = ActionOnStart.Play;
        FSequence initialised = NewSequence();
        initialised.ActionOnStart = ActionOnStart.Initialize;

        // Of the two host frames only one advances the playing sequence, since it has to be
        // started first; hence frame 1. Initialize stops short of playing, so the other sequence
        // is ready but stopped.
        Host.Frames(2);

        Assert.True(playing.IsPlaying);
        Assert.Equal(1, playing.CurrentFrame);
        Assert.True(initialised.IsInit);
        Assert.True(initialised.IsStopped);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_sequence_still_pauses_at_its_end()
    {
        // The first listener throws on purpose, so the host must log the exception instead of
        // passing it on to the test. The second listener still has to run, and the sequence still
        // has to reach its finished state.
        Host.RethrowExceptions = false;
        FSequence sequence = NewSequence(10);
        var after = 0;
        sequence.OnFinishedCallback.AddListener(_ => throw new InvalidOperationException("listener"));
        sequence.OnFinishedCallback.AddListener(_ => after++);
        sequence.Play();

        sequence.InternalUpdate(Time.GameTime + 1);

        Assert.Equal(1, after);
        Assert.True(sequence.IsFinished);
    }
}
