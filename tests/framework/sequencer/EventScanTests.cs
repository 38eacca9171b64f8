/*
 * Drives a track's events by moving the sequence's time and compares the ordered lines that
 * ProbeEvent writes to the static Trace list. PlayTo builds the sequence, plays it, seeks to a
 * starting frame and then empties the trace, so each test sees only what its own step causes.
 * Events are labelled A, B, C in the order of their ranges. The tests seek forward, run backwards
 * through Speed = -1 and InternalUpdate, and call the editor scan, pause and resume directly.
 */
using RunaEngine;

namespace nLoom.Dorvi.Runtime.Tests;

/// <summary>The track's event scan: trigger, update, finish, skip and undo, driven through the sequence's time changes.</summary>
[Collection(EngineCollection.Name)]
public sealed class EventScanTests : EngineTest
{
    /// <summary>Plays a sequence with events over the ranges and seeks it forward to <paramref name="from"/>; the trace starts empty.</summary>
    private (FSequence Sequence, ProbeEvent[] Events) PlayTo(int from, params (int, int)[] ranges)
    {
        (FSequence sequence, _, ProbeEvent[] events) = SequenceWithEvents(600, ranges);
        sequence.Play();
        sequence.SetCurrentFrame(from);
        // Clearing comes last because Play and the seek write init, trigger and update lines of
        // their own.
        Trace.Clear();
        return (sequence, events);
    }

    [Fact]
    public void A_jump_forward_finishes_the_event_it_leaves_and_triggers_the_one_it_lands_in_with_the_elapsed_frames()
    {
        (FSequence sequence, ProbeEvent[] e) = PlayTo(5, (0, 10), (20, 30));
        Assert.True(e[0].HasTriggered);

        sequence.SetCurrentFrame(25);

        // A is brought up to its full length of 10 frames before it finishes; B starts at 20, so
        // landing on 25 gives it 5 elapsed frames.
        Assert.Equal(["A frames 10", "A finish", "B trigger", "B frames 5"], Trace);
        Assert.True(e[0].HasFinished);
        Assert.True(e[1].HasTriggered && !e[1].HasFinished);
        Assert.Equal(1, e[1].Track!.CurrentEvent);
    }

    [Fact]
    public void A_jumped_over_event_triggers_and_finishes_in_one_call_unless_it_does_not_trigger_on_skip()
    {
        (FSequence sequence, ProbeEvent[] e) = PlayTo(5, (0, 10), (12, 15), (16, 18), (20, 30));
        // The flag has to change before the jump, since the scan reads it while passing B. C, with
        // the flag left on, still gets a complete trigger, update and finish.
        e[1].TriggerOnSkip = false;

        sequence.SetCurrentFrame(25);

        Assert.Equal(["A frames 10", "A finish", "C trigger", "C frames 2", "C finish", "D trigger", "D frames 5"], Trace);
        Assert.False(e[1].HasTriggered);
        Assert.False(e[1].HasFinished);
    }

    [Fact]
    public void A_one_frame_event_triggers_and_finishes_on_the_update_that_reaches_it_and_a_second_update_there_does_nothing()
    {
        (FSequence sequence, ProbeEvent[] e) = PlayTo(2, (4, 4));

        sequence.SetCurrentFrame(4);
        Assert.Equal(["A trigger", "A frames 0", "A finish"], Trace);

        Trace.Clear();
        // At 60 frames per second, 4.5 / 60 seconds still lies in frame 4: the time moves but the
        // frame does not, so the finished event must stay silent.
        sequence.SetCurrentTime(4.5f / 60);
        Assert.Equal(4, sequence.CurrentFrame);
        Assert.Empty(Trace);
        Assert.True(e[0].HasFinished);
    }

    [Fact]
    public void Playing_backwards_stops_the_events_above_the_frame_and_re_triggers_a_finished_event_that_holds_it()
    {
        (FSequence sequence, ProbeEvent[] e) = PlayTo(5, (0, 10), (20, 30));
        sequence.SetCurrentFrame(25);
        Trace.Clear();

        sequence.Speed = -1;
        // At speed -1, 20 / 60 of a second takes the sequence 20 frames back, from 25 to 5, which
        // is inside A again.
        sequence.InternalUpdate(Time.GameTime + 20f / 60);

        Assert.Equal(5, sequence.CurrentFrame);
        // Backwards, a finished event's own finish hook does not run.
        Assert.Equal(["B stop", "A stop", "A trigger", "A frames 5"], Trace);
        Assert.False(e[1].HasTriggered);
        Assert.Equal(0, e[0].Track!.CurrentEvent);

        // Reaching 0 backwards is the end: the running event is paused with the sequence.
        Trace.Clear();
        // Only five frames are left, so this step asks for more than there is and the sequence is
        // held at frame 0.
        sequence.InternalUpdate(Time.GameTime + 1);
        Assert.Equal(0, sequence.CurrentFrame);
        Assert.True(sequence.IsFinished);
        Assert.Equal(["A frames 0", "A pause"], Trace);
    }

    [Fact]
    public void Playing_backwards_from_the_end_finishes_the_events_below_at_once_without_their_finish_hook()
    {
        (FSequence sequence, _, ProbeEvent[] e) = SequenceWithEvents(30, (0, 5));
        // The speed is set before Play so that playback begins at the last frame, 30, and not at
        // 0.
        sequence.Speed = -1;

        sequence.Play();

        Assert.Equal(30, sequence.CurrentFrame);
        // The event gets its full 5 frames and counts as finished, yet no "A finish" line is
        // written.
        Assert.Equal(["A init", "A trigger", "A frames 5"], Trace);
        Assert.True(e[0].HasFinished);
    }

    [Fact]
    public void The_editor_scan_rescans_from_the_start_of_the_direction()
    {
        (FSequence sequence, ProbeEvent[] e) = PlayTo(25, (0, 10), (20, 30));
        FTrack track = e[0].Track!;
        // The forward seek left the cursor on B, so the 0 asserted below can come only from the
        // editor scan.
        Assert.Equal(1, track.CurrentEvent);

        track.UpdateEventsEditor(0, 0);

        Assert.Equal(0, track.CurrentEvent);
        Assert.Contains("B stop", Trace);
    }

    [Fact]
    public void Pause_and_resume_reach_only_the_events_that_run()
    {
        (FSequence sequence, _) = PlayTo(5, (0, 4), (3, 10), (20, 30));

        sequence.Pause();
        sequence.Resume();

        // At frame 5, A (0 to 4) has already ended and C (20 to 30) has not begun; only B (3 to
        // 10) is running.
        Assert.Equal(["B pause", "B resume"], Trace);
    }
}
