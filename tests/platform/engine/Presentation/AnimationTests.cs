/*
 * Checks curves, clip animations, animators and the animator's recorder against worked-out
 * numbers. A test starts an engine host, builds an object, then lets time pass through host.Frames
 * or, on a disabled component, through explicit Sample or Update calls, and reads the pose back
 * from LocalPosition.X. MoveX supplies clips whose x equals their time in seconds, so a position
 * doubles as a clock reading. Controller supplies a two-state machine switched by "show", and
 * EventSink notes the frame in which a clip event reached its object.
 */
using RunaEngine.Testing;

namespace RunaEngine.Tests;

/// <summary>Counts the animation events it receives, by name and parameter.</summary>
public sealed class EventSink : ScriptBehaviour
{
    /// <summary>
    /// Entries read "frame:what" in order of arrival, so one list comparison checks the frame, the
    /// order and the number of calls.
    /// </summary>
    public readonly List<string> Calls = new();

    /// <summary>
    /// No code calls this directly: an event finds it through its FunctionName although it is
    /// private, and the event's IntParameter arrives as key.
    /// </summary>
    private void OnKeyEvent(int key) => Calls.Add($"{Time.FrameCount}:key {key}");

    private void OnComplete() => Calls.Add($"{Time.FrameCount}:complete");
}

[Collection(EngineCollection.Name)]
public class AnimationTests
{
    /// <summary>
    /// An eighth of a second is exact in binary, so sums of steps carry no rounding error and the
    /// tests can compare floats for equality.
    /// </summary>
    private static readonly EngineOptions Step8 = new() { FrameStep = 0.125f };

    /// <summary>A clip that moves x from 0 to <paramref name="length"/> over <paramref name="length"/> seconds.</summary>
    private static AnimationClip MoveX(string name, float length, WrapMode wrap = WrapMode.Once)
    {
        var clip = new AnimationClip { Name = name, WrapMode = wrap, Legacy = true };
        // The line runs from (0, 0) to (length, length), a slope of 1. A clip of length 2 at
        // normalised time 0.25 therefore stands at 0.5 s and gives x = 0.5.
        clip.SetCurve("", typeof(Transform), "LocalPosition.X", AnimationCurve.Linear(0, 0, length, length));
        return clip;
    }

    /// <summary>
    /// The hash is an unsigned 32-bit number reinterpreted as int, hence the negative values. The ö
    /// and ß take two bytes each in UTF-8, so the last row would fail if UTF-16 units were hashed
    /// instead.
    /// </summary>
    [Theory]
    [InlineData("Base Layer.Run", -1785057002)]
    [InlineData("", -2128831035)]
    [InlineData("a", -468965076)]
    [InlineData("Base Layer.Größe", 2123628182)]
    public void The_string_hash_is_fnv1a_over_utf8_as_a_signed_int(string text, int hash) =>
        Assert.Equal(hash, Animator.StringToHash(text));

    [Fact]
    public void Curves_follow_their_keys_with_hermite_steps_and_wraps_and_keys_move_in_time_order()
    {
        using EngineTestHost host = EngineTestHost.Start();
        AnimationCurve line = AnimationCurve.Linear(0, 0, 2, 4);
        // The slope is 2, so time 0.5 gives 1. Times outside the keys take the nearest end value:
        // 9 gives 4 and -1 gives 0.
        Assert.Equal((0f, 1f, 4f, 4f, 0f), (line.Evaluate(0), line.Evaluate(0.5f), line.Evaluate(2), line.Evaluate(9), line.Evaluate(-1)));
        // Looping folds 2.5 back by the 2 s length to 0.5, which again gives 1.
        line.PostWrapMode = WrapMode.Loop;
        Assert.Equal(1f, line.Evaluate(2.5f), 5);

        // An infinite tangent turns the segment into a step: the value stays 1 right up to the
        // second key and jumps to 5 exactly on it.
        var step = new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 5));
        Assert.Equal((1f, 5f), (step.Evaluate(0.99f), step.Evaluate(1)));
        Assert.Equal(0.5f, AnimationCurve.EaseInOut(0, 0, 1, 1).Evaluate(0.5f), 5);

        var curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1));
        // AddKey returns the new key's index, or -1 when a key already has that time. Time 1 is
        // taken; 0.5 lands between 0 and 1, at index 1.
        Assert.Equal((-1, 1), (curve.AddKey(1, 7), curve.AddKey(0.5f, 3)));
        // The keys are at 0, 0.5 and 1 here. Moving the first to time 2 re-sorts it to the end, so
        // the returned index is 2, not the 0 passed in.
        Assert.Equal(2, curve.MoveKey(0, new Keyframe(2, 9)));
        Assert.Equal([0.5f, 1f, 2f], curve.Keys.Select(k => k.Time));
        // A key moved onto the time of another keeps its own time.
        Assert.Equal(1, curve.MoveKey(1, new Keyframe(2, 8)));
        Assert.Equal([(0.5f, 3f), (1f, 8f), (2f, 9f)], curve.Keys.Select(k => (k.Time, k.Value)));
    }

    [Fact]
    public void Clip_animation_plays_by_name_samples_the_asked_pose_and_stops_after_a_clip_that_does_not_loop()
    {
        using EngineTestHost host = EngineTestHost.Start(Step8);
        var go = new GameObject("hud");
        Animation animation = go.AddComponent<Animation>();
        animation.PlayAutomatically = false;
        animation.AddClip(MoveX("open", 1), "open");
        animation.AddClip(MoveX("spin", 1, WrapMode.Loop), "spin");

        Assert.False(animation.Play("missing"));
        Assert.False(animation.IsPlaying);

        // Sampling at a normalised time, the way a sequence shows one pose without running the component.
        animation.Enabled = false;
        // The time is set before Play because Play continues from the state's current time, and
        // 0.25 of the 1 s clip gives x = 0.25.
        animation["open"]!.NormalizedTime = 0.25f;
        Assert.True(animation.Play("open"));
        animation.Sample();
        // Stop puts the state's time back to 0 but leaves the transform as Sample wrote it, which
        // is why x is still 0.25 below.
        animation.Stop();
        Assert.Equal((0.25f, 0f, false), (go.Transform.LocalPosition.X, animation["open"]!.Time, animation.IsPlaying));
        animation.Rewind();
        animation.Play("open");
        animation.Sample();
        animation.Stop();
        Assert.Equal(0f, go.Transform.LocalPosition.X);

        animation.Enabled = true;
        animation.Play("open");
        host.Frames(1);
        Assert.Equal(0.125f, animation["open"]!.Time);
        host.Frames(3);
        Assert.Equal((0.5f, true), (go.Transform.LocalPosition.X, animation.IsPlaying));
        // Speed scales the step: 0.125 s becomes 0.25 s of clip time, so the next two frames go
        // from 0.5 to 0.75 and then to the end at 1.
        animation["open"]!.Speed = 2;
        host.Frames(1);
        Assert.Equal(0.75f, go.Transform.LocalPosition.X);
        host.Frames(1);
        // On ending, the last pose stays on the object while the state's time returns to 0, so x
        // and Time differ here.
        Assert.Equal((1f, false, 0f), (go.Transform.LocalPosition.X, animation.IsPlaying, animation["open"]!.Time));

        animation.Play("spin");
        // Ten frames make 1.25 s, which the 1 s loop folds to 0.25.
        host.Frames(10);
        Assert.Equal((0.25f, true), (go.Transform.LocalPosition.X, animation.IsPlaying));
        Assert.False(animation["open"]!.Enabled);
    }

    [Fact]
    public void Animation_events_call_methods_by_name_in_the_frame_their_time_is_passed()
    {
        using EngineTestHost host = EngineTestHost.Start(Step8);
        var go = new GameObject("dial");
        EventSink sink = go.AddComponent<EventSink>();
        AnimationClip clip = MoveX("turn", 1);
        // The events are added out of time order on purpose of the check below: they must still
        // arrive by time, 0.3 before 1.
        clip.AddEvent(new AnimationEvent { Time = 1, FunctionName = "OnComplete" });
        clip.AddEvent(new AnimationEvent { Time = 0.3f, FunctionName = "OnKeyEvent", IntParameter = 7 });
        clip.AddEvent(new AnimationEvent { Time = 0.5f, FunctionName = "Nobody" });
        Animation animation = go.AddComponent<Animation>();
        // The capture has to exist before frames run, since the missing receiver is logged when
        // playback gets to 0.5.
        using var log = new LogCapture(EngineLogType.Error);
        animation.Clip = clip;
        Assert.True(animation.Play());

        // In frame 3 the clock goes from 0.25 to 0.375 and passes 0.3; in frame 8 it reaches the
        // clip's end at 1. The ninth frame shows that a finished clip raises nothing more, and the
        // event without a receiver did not stop the later one.
        host.Frames(9);
        Assert.Equal(["3:key 7", "8:complete"], sink.Calls);
        Assert.Single(log.Lines, l => l.Contains("'Nobody'") && l.Contains("no receiver"));
    }

    /// <summary>
    /// Builds Idle and Run with "show" moving Idle to Run when true and Run to Idle when false. A
    /// test that plays a state must therefore set "show" to match, or the next update leaves that
    /// state again.
    /// </summary>
    private static AnimatorController Controller(AnimationClip? run = null, AnimationClip? idle = null)
    {
        var controller = new AnimatorController { Name = "tile" };
        controller.AddParameter("show", AnimatorControllerParameterType.Bool);
        AnimatorControllerLayer layer = controller.AddLayer("Base Layer");
        AnimatorState idleState = layer.AddState("Idle", idle);
        AnimatorState runState = layer.AddState("Run", run);
        idleState.AddTransition(runState).AddCondition(AnimatorConditionMode.If, 0, "show");
        runState.AddTransition(idleState).AddCondition(AnimatorConditionMode.IfNot, 0, "show");
        // This layer has no states; it serves the checks of layer index, default weight and state
        // lookup per layer.
        controller.AddLayer("Upper");
        return controller;
    }

    [Fact]
    public void The_animator_names_states_by_full_path_shows_a_played_pose_at_once_and_follows_its_parameters()
    {
        using EngineTestHost host = EngineTestHost.Start(Step8);
        var go = new GameObject("unit");
        Animator animator = go.AddComponent<Animator>();
        animator.Controller = Controller(MoveX("Run", 2, WrapMode.Loop), MoveX("Idle", 1));

        // The lookup takes the hash of the path with its layer name, so the bare "Run" is not
        // found, nor is the full path when asked of another layer.
        Assert.True(animator.HasState(0, Animator.StringToHash("Base Layer.Run")));
        Assert.False(animator.HasState(0, Animator.StringToHash("Run")));
        Assert.False(animator.HasState(1, Animator.StringToHash("Base Layer.Run")));
        Assert.Equal((0, 1, -1), (animator.GetLayerIndex("Base Layer"), animator.GetLayerIndex("Upper"), animator.GetLayerIndex("Lower")));
        Assert.Equal((1f, 0f), (animator.GetLayerWeight(0), animator.GetLayerWeight(1)));

        // Disabled, played at a normalised time and advanced by 0: the pose shows at once.
        animator.SetBool("show", true);
        animator.Enabled = false;
        // Run lasts 2 s, so normalised 0.25 is 0.5 s and x = 0.5. "show" is already true, which
        // keeps Update(0) from moving on to Idle.
        animator.Play("Base Layer.Run", 0, 0.25f);
        animator.Update(0);
        Assert.Equal(0.5f, go.Transform.LocalPosition.X);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.Run"));
        host.Frames(2);
        Assert.Equal(0.5f, go.Transform.LocalPosition.X);

        animator.Enabled = true;
        // Two frames add 0.25 s to the held 0.5, which shows that the frames spent disabled did
        // not count.
        host.Frames(2);
        Assert.Equal(0.75f, go.Transform.LocalPosition.X);
        animator.Speed = 0;
        host.Frames(1);
        Assert.Equal(0.75f, go.Transform.LocalPosition.X);
        animator.Speed = 1;

        animator.SetBool("show", false);
        // At half weight the layer blends its pose with what the object already shows: halfway
        // from 0.75 to Idle's starting 0 is 0.375.
        animator.SetLayerWeight(0, 0.5f);
        animator.Play("Idle");
        animator.Update(0);
        Assert.Equal(0.375f, go.Transform.LocalPosition.X);
        animator.SetLayerWeight(0, 1);

        // "show" set moves Idle to Run in the next update; cleared, back to Idle.
        animator.SetBool("show", true);
        Assert.True(animator.GetBool(Animator.StringToHash("show")));
        host.Frames(1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Run"));
        animator.SetBool("show", false);
        host.Frames(1);
        Assert.Equal(Animator.StringToHash("Base Layer.Idle"), animator.GetCurrentAnimatorStateInfo(0).FullPathHash);
    }

    [Fact]
    public void The_recorder_keeps_each_advance_at_its_own_clock_and_playback_shows_any_time_of_it()
    {
        using EngineTestHost host = EngineTestHost.Start(Step8);
        var go = new GameObject("unit");
        Animator animator = go.AddComponent<Animator>();
        animator.Controller = Controller(MoveX("Run", 2), MoveX("Idle", 1));
        animator.Enabled = false;
        Assert.Equal((-1f, -1f), (animator.RecorderStartTime, animator.RecorderStopTime));

        animator.StartRecording(-1);
        Assert.Equal(AnimatorRecorderMode.Record, animator.RecorderMode);
        animator.SetBool("show", true);
        // Starts Run at 0.5 s. The recording then holds x = 0.5 at clock 0, 0.75 at 0.25, 1 at 0.5
        // and, after the switch to Idle, 0.5 at 1.
        animator.Play("Run", 0, 0.25f);
        // An advance of 0 records the played pose at the clock's start; each further advance moves the clock on.
        animator.Update(0);
        animator.Update(0.25f);
        animator.Update(0.25f);
        animator.SetBool("show", false);
        animator.Play("Idle", 0, 0);
        animator.Update(0.5f);
        animator.StopRecording();
        Assert.Equal((0f, 1f), (animator.RecorderStartTime, animator.RecorderStopTime));
        Assert.Equal(0.5f, go.Transform.LocalPosition.X);

        animator.StartPlayback();
        Assert.Equal(AnimatorRecorderMode.Playback, animator.RecorderMode);
        // (recorder time, x): on a recorded frame, between two frames of one state, and after a change of state
        // (the earlier frame holds until the next one).
        foreach ((float time, float x) in new[] { (0f, 0.5f), (0.125f, 0.625f), (0.5f, 1f), (0.75f, 1f), (1f, 0.5f), (5f, 0.5f), (0.25f, 0.75f) })
        {
            // Time 0.125 lies midway between 0.5 and 0.75, giving 0.625. Time 0.75 lies between a
            // Run and an Idle frame, so the Run pose of 1 holds; 5 is past the end and shows the
            // last frame. The closing 0.25 goes backwards and leaves the 0.75 checked next.
            animator.PlaybackTime = time;
            animator.Update(0);
            Assert.Equal(x, go.Transform.LocalPosition.X);
        }
        // In playback the animation phase shows the recording too, however long the frame.
        animator.Enabled = true;
        host.Frames(3);
        Assert.Equal(0.75f, go.Transform.LocalPosition.X);

        animator.StopPlayback();
        Assert.Equal((AnimatorRecorderMode.Offline, -1f), (animator.RecorderMode, animator.PlaybackTime));
    }

    [Fact]
    public void An_idle_clip_animation_and_an_animator_checking_its_transitions_allocate_nothing_per_frame()
    {
        using EngineTestHost host = EngineTestHost.Start(Step8);
        Animation animation = new GameObject("idle").AddComponent<Animation>();
        animation.AddClip(MoveX("open", 1), "open");
        Animator animator = new GameObject("unit").AddComponent<Animator>();
        // States without clips: what is measured is the state machine, not the writing of poses.
        animator.Controller = Controller();
        animator.SetBool("show", true);
        animator.Play("Base Layer.Run");
        // Warm-up frames take the one-time allocations of first use, so the count below sees the
        // steady state.
        host.Frames(3);

        // This counter covers the calling thread alone, so the frames have to run on it for the
        // difference to mean anything.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Frames(10);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Run"));
    }
}
