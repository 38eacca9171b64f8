/*
 * Checks the tween library through a test engine whose frames last 0.125 seconds: tweens are
 * handed to Tweens.Play, and each host step then moves them forward. TweenTests uses Probe, a
 * tween that records its progress, to check the life cycle: stepping, time scales, kills, failures
 * and engine shutdown. SequenceTests checks real transform and value tweens, alone and on a
 * sequence's timeline, and the easing curves. Each test starts and disposes its own engine, since
 * Tweens accepts nothing while none is running.
 */
using RunaEngine;
using RunaEngine.Testing;

// Every test drives the one process-wide engine.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Platform.Tween.Tests;

public class TweenTests
{
    // An eighth of a second is exact in binary, so the progress values below are exact too.
    private static readonly EngineOptions Eighths = new() { FrameStep = 0.125f };

    [Fact]
    public void A_tween_steps_with_each_frame_after_it_was_played_and_completes_once_at_its_end()
    {
        using EngineTestHost host = EngineTestHost.Start(Eighths);
        var tween = new Probe(0.5f);
        Assert.Same(tween, Tweens.Play(tween));
        Assert.Empty(tween.Progress);

        // Four frames of 0.125 fill the 0.5 seconds. The fifth shows that a finished tween is
        // neither stepped nor completed again.
        host.Frames(5);
        Assert.Equal([0.25f, 0.5f, 0.75f, 1f], tween.Progress);
        Assert.Equal(1, tween.Completions);
        Assert.True(tween.IsComplete && tween.IsFinished && !tween.IsPlaying);
        Assert.Equal(0.5f, tween.Elapsed);
        Assert.Equal(0, Tweens.PlayingCount);
        // A finished tween cannot be played again; a new one has to be made.
        Assert.Throws<InvalidOperationException>(() => Tweens.Play(tween));
    }

    /// <summary>
    /// Progress per frame is 0.125 * own * engine / 0.5. With 0.5 and 1 that is 0.0625 / 0.5 =
    /// 0.125, and with 2 and 0.5 the factors cancel out to 0.25. A scale of zero still steps the
    /// tween each frame, but at progress 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, new[] { 0.25f, 0.5f })]
    [InlineData(0.5f, 1f, new[] { 0.125f, 0.25f })]
    [InlineData(0f, 1f, new[] { 0f, 0f })]
    [InlineData(1f, 0.5f, new[] { 0.125f, 0.25f })]
    [InlineData(2f, 0.5f, new[] { 0.25f, 0.5f })]
    public void Its_own_time_scale_and_the_engine_time_scale_both_scale_its_time(float own, float engine, float[] progress)
    {
        using EngineTestHost host = EngineTestHost.Start(Eighths with { TimeScale = engine });
        var tween = Tweens.Play(new Probe(0.5f) { TimeScale = own });
        host.Frames(2);
        Assert.Equal(progress, tween.Progress);
        // Zero is a valid scale, as the third case shows; negative values and NaN are refused by
        // the setter.
        Assert.Throws<ArgumentOutOfRangeException>(() => tween.TimeScale = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => tween.TimeScale = float.NaN);
    }

    [Fact]
    public void A_kill_ends_the_tween_where_it_stands_and_a_completing_kill_moves_it_to_its_end_first()
    {
        using EngineTestHost host = EngineTestHost.Start(Eighths);
        var killed = Tweens.Play(new Probe(1f));
        var completed = Tweens.Play(new Probe(1f));
        host.Step();

        int kills = 0;
        killed.OnKill = () => kills++;
        // Adding 10 instead of 1 tells the two callbacks apart: a total of 1 means that only the
        // plain kill reported, and only once.
        completed.OnKill = () => kills += 10;
        killed.Kill();
        killed.Kill();
        completed.Kill(complete: true);
        completed.Kill(complete: true);
        host.Frames(3);

        // The kill callback runs once, and never for a kill that completes.
        Assert.Equal(1, kills);

        // A plain kill applies no further step. The completing kill applies progress 1 at once,
        // without waiting for a frame, and then counts one completion.
        Assert.Equal([0.125f], killed.Progress);
        Assert.Equal(0, killed.Completions);
        Assert.True(killed.IsFinished && !killed.IsComplete);
        Assert.Equal([0.125f, 1f], completed.Progress);
        Assert.Equal(1, completed.Completions);
    }

    [Fact]
    public void Killing_by_target_takes_the_playing_tweens_of_that_object_only()
    {
        using EngineTestHost host = EngineTestHost.Start(Eighths);
        var go = new GameObject("mover");
        // Same name, different object: targets are matched by identity, so killing by the first
        // transform must leave this one's tween alone.
        var twin = new GameObject("mover");
        var first = Tweens.Play(new Probe(1f) { Target = go.Transform });
        var second = Tweens.Play(new Probe(1f) { Target = go.Transform });
        var other = Tweens.Play(new Probe(1f) { Target = twin.Transform });
        // A duration of zero completes in the first step, so this tween is no longer playing and
        // is not among the 2 that the kill counts.
        var done = Tweens.Play(new Probe(0f) { Target = go.Transform });
        host.Step();

        Assert.Equal(2, Tweens.Kill(go.Transform));
        Assert.True(first.IsFinished && second.IsFinished && other.IsPlaying);
        Assert.Equal(1, done.Completions);
        Assert.Equal(0, first.Completions);

        Assert.Equal(1, Tweens.Kill(twin.Transform, complete: true));
        Assert.Equal(1, other.Completions);
        Assert.Equal(0, Tweens.Kill(go));
    }

    [Fact]
    public void A_tween_played_from_a_completion_callback_takes_its_first_step_in_the_next_frame()
    {
        using EngineTestHost host = EngineTestHost.Start(Eighths);
        var next = new Probe(0.25f);
        var first = Tweens.Play(new Probe(0.125f));
        // Added with += because Probe's constructor has already put its own counter in OnComplete;
        // a plain assignment would leave Completions at 0.
        first.OnComplete += () => Tweens.Play(next);

        host.Step();
        Assert.Equal(1, first.Completions);
        // The callback runs in the middle of a frame's stepping. The new tween must not be stepped
        // in that same frame; its first step, 0.125 / 0.25 = 0.5, comes with the next one.
        Assert.Empty(next.Progress);
        host.Step();
        Assert.Equal([0.5f], next.Progress);
    }

    [Fact]
    public void A_failing_tween_is_ended_and_logged_while_the_others_go_on()
    {
        using EngineTestHost host = EngineTestHost.Start(Eighths);
        // The failure is expected here and is to be read from the log, so the host must not throw
        // it out of Frames.
        host.RethrowExceptions = false;
        var logged = new List<string>();
        EngineLogHandler onLog = (text, _, type) =>
        {
            if (type == EngineLogType.Exception)
            {
                logged.Add(text);
            }
        };
        EngineLog.MessageReceived += onLog;
        try
        {
            // Progress 0.25 is reached on the second frame. Probe throws before it records that
            // value, so only 0.125 remains in its list.
            var failing = Tweens.Play(new Probe(1f) { FailAt = 0.25f });
            var healthy = Tweens.Play(new Probe(0.25f));
            host.Frames(3);

            Assert.True(failing.IsFinished);
            Assert.Equal([0.125f], failing.Progress);
            Assert.Equal(1, healthy.Completions);
            Assert.Contains(logged, line => line.Contains("probe failed", StringComparison.Ordinal));
        }
        finally
        {
            // The log event is static: a handler left on it would go on collecting lines from
            // later tests.
            EngineLog.MessageReceived -= onLog;
        }
    }

    [Fact]
    public void An_engine_shutdown_drops_the_running_tweens_and_the_next_engine_steps_new_ones()
    {
        Probe stale;
        using (EngineTestHost host = EngineTestHost.Start(Eighths))
        {
            stale = Tweens.Play(new Probe(1f));
            host.Step();
        }

        // Disposing the host ended the tween, although only one of its eight steps had run.
        Assert.True(stale.IsFinished);
        Assert.Equal(0, Tweens.PlayingCount);

        using (EngineTestHost host = EngineTestHost.Start(Eighths))
        {
            var fresh = Tweens.Play(new Probe(0.25f));
            host.Frames(2);
            Assert.Equal([0.5f, 1f], fresh.Progress);
            // The old tween's list has not grown, so the second engine did not pick it up.
            Assert.Equal([0.125f], stale.Progress);
        }
    }

    [Fact]
    public void A_tween_played_while_no_engine_runs_fails_and_stays_unplayed_for_a_later_play()
    {
        var tween = new Probe(0.25f);
        // A refused Play must leave the tween's state untouched. Were it marked as playing or
        // finished, the second Play below would fail as well.
        Assert.Throws<InvalidOperationException>(() => Tweens.Play(tween));
        Assert.False(tween.IsPlaying || tween.IsFinished);

        using EngineTestHost host = EngineTestHost.Start(Eighths);
        Tweens.Play(tween);
        host.Frames(2);
        Assert.Equal([0.5f, 1f], tween.Progress);
    }

    [Fact]
    public void A_duration_must_be_zero_or_a_positive_finite_number()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new Probe(-0.5f));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Probe(float.PositiveInfinity));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Probe(float.NaN));
    }

    /// <summary>Records the progress of every step and counts its completions.</summary>
    private sealed class Probe : Tween
    {
        public Probe(float duration)
            : base(duration)
        {
            // Completions counts through the public callback, so a test that replaces OnComplete
            // on a Probe loses the count.
            OnComplete = () => Completions++;
        }

        public List<float> Progress { get; } = [];

        public int Completions { get; private set; }

        /// <summary>
        /// NaN equals nothing, itself included, so a Probe without this setting does not fail.
        /// </summary>
        public float FailAt { get; init; } = float.NaN;

        protected override void Apply(float progress)
        {
            // The exact comparison works only because progress is a sum of binary fractions; a
            // FailAt such as 0.3 would not be hit with these frames.
            if (progress == FailAt)
            {
                throw new InvalidOperationException("probe failed");
            }

            Progress.Add(progress);
        }
    }
}

public class SequenceTests
{
    // A tenth of a second is not exact in binary; the timings below are checked on either side of a frame.
    private static readonly EngineOptions Eighths = new() { FrameStep = 0.125f };

    [Fact]
    public void Appended_items_follow_one_another_joined_ones_run_together_and_callbacks_fire_once_at_their_time()
    {
        using EngineTestHost host = EngineTestHost.Start(Eighths);
        var go = new GameObject("mover");
        var calls = new List<string>();
        Tween first = TransformTweens.MoveTo(go.Transform, new Vector3(1, 0, 0), 0.25f);
        first.Ease = Ease.Linear;
        Tween turn = TransformTweens.RotateTo(go.Transform, Quaternion.Euler(0, 90, 0), 0.25f);
        Tween second = TransformTweens.MoveTo(go.Transform, new Vector3(1, 0, 2), 0.5f);
        second.Ease = Ease.Linear;
        var sequence = new Sequence { Id = 9 };
        // The timeline: move and turn from 0 to 0.25, a pause to 0.5, the second move from 0.5 to
        // 1. The inserted callback sits at 0.5 without making the sequence longer, and the
        // appended one at its end, so the duration is 1.
        sequence.Append(first).Join(turn).AppendInterval(0.25f).Append(second)
            .InsertCallback(0.5f, () => calls.Add("mid")).AppendCallback(() => calls.Add("end"));
        sequence.OnComplete = () => calls.Add("complete");
        Assert.Equal(1f, sequence.Duration);
        // A tween placed in a sequence is driven by that sequence and can no longer be played by
        // itself.
        Assert.Throws<InvalidOperationException>(() => Tweens.Play(first));
        Tweens.Play(sequence);

        host.Step();
        Assert.Equal(new Vector3(0.5f, 0, 0), go.Transform.Position);
        host.Step();
        Assert.Equal(new Vector3(1, 0, 0), go.Transform.Position);
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, 90, 0), go.Transform.Rotation) < 0.01f);
        host.Frames(2);
        Assert.Equal(["mid"], calls);
        // The second move starts from where the first one left the object.
        host.Step();
        // Fifth frame, at 0.625 seconds: the second move is 0.125 / 0.5 = a quarter done, so z is
        // 0.5 of 2.
        Assert.Equal(new Vector3(1, 0, 0.5f), go.Transform.Position);
        // This runs two frames past the end, so a callback that fired again would show up as an
        // extra entry.
        host.Frames(5);
        Assert.Equal(new Vector3(1, 0, 2), go.Transform.Position);
        Assert.Equal(["mid", "end", "complete"], calls);
        Assert.Throws<InvalidOperationException>(() => sequence.Append(TransformTweens.MoveTo(go.Transform, Vector3.Zero, 1)));
    }

    [Fact]
    public void Killing_by_id_stops_a_sequence_where_it_stands_with_none_of_its_callbacks()
    {
        using EngineTestHost host = EngineTestHost.Start(Eighths);
        var go = new GameObject("mover");
        int called = 0;
        Tween move = TransformTweens.LocalMoveTo(go.Transform, new Vector3(0, 4, 0), 1f);
        move.Ease = Ease.Linear;
        var sequence = new Sequence { Id = 3 };
        sequence.Append(move).AppendCallback(() => called++);
        Tweens.Play(sequence);
        host.Frames(2);

        // Neither id is the sequence's, so nothing is killed, and the result counts what was.
        Assert.Equal(0, Tweens.KillById(0));
        Assert.Equal(0, Tweens.KillById(4));
        Assert.Equal(1, Tweens.KillById(3));
        host.Frames(10);
        // Two frames are a quarter of the second, so y stands at 1 of 4. The ten frames since the
        // kill have not moved it, and the child tween ended along with its sequence.
        Assert.Equal(new Vector3(0, 1, 0), go.Transform.LocalPosition);
        Assert.Equal(0, called);
        Assert.True(move.IsFinished && !move.IsComplete);
    }

    [Fact]
    public void A_delay_holds_the_start_and_a_sequence_of_only_a_callback_completes_on_its_first_step()
    {
        using EngineTestHost host = EngineTestHost.Start(Eighths);
        var go = new GameObject("mover");
        Tween move = TransformTweens.MoveTo(go.Transform, new Vector3(2, 0, 0), 0.25f);
        move.Ease = Ease.Linear;
        move.Delay = 0.25f;
        Tweens.Play(move);
        // Moved after Play but before the delay is over. The start is read when the move begins,
        // so halfway is 1 + 0.5 * (2 - 1) = 1.5; a start taken at Play would give 1.
        go.Transform.Position = new Vector3(1, 0, 0);
        host.Frames(2);
        Assert.Equal(new Vector3(1, 0, 0), go.Transform.Position);
        host.Step();
        Assert.Equal(new Vector3(1.5f, 0, 0), go.Transform.Position);

        int called = 0;
        Tweens.Play(new Sequence().AppendCallback(() => called++));
        host.Step();
        Assert.Equal(1, called);
    }

    [Fact]
    public void A_scale_and_a_read_and_written_value_start_from_where_they_stand_when_they_begin()
    {
        using EngineTestHost host = EngineTestHost.Start(Eighths);
        var go = new GameObject("scaled");
        Tween scale = TransformTweens.LocalScaleTo(go.Transform, new Vector3(3, 3, 3), 0.25f);
        scale.Ease = Ease.Linear;
        float value = 0;
        Tween to = ValueTweens.To(() => value, v => value = v, 2f, 0.25f);
        Vector2 pair = Vector2.Zero;
        Tween toPair = ValueTweens.To(() => pair, v => pair = v, new Vector2(4, -2), 0.25f);
        Tweens.Play(scale);
        Tweens.Play(to);
        Tweens.Play(toPair);
        // Both values change after Play and before the first step, which is when the start is
        // read. Halfway, value is 1 + 0.5 * (2 - 1) = 1.5 and pair lies between (2, 0) and (4,
        // -2), at (3, -1).
        value = 1;
        pair = new Vector2(2, 0);
        host.Step();
        Assert.Equal((new Vector3(2, 2, 2), 1.5f, new Vector2(3, -1)), (go.Transform.LocalScale, value, pair));
        host.Step();
        Assert.Equal((new Vector3(3, 3, 3), 2f, new Vector2(4, -2)), (go.Transform.LocalScale, value, pair));
    }

    /// <summary>
    /// An In curve is t to its power, an Out curve 1 - (1 - t) to that power: InQuad gives 0.25 *
    /// 0.25 = 0.0625 and OutQuad 1 - 0.75 * 0.75 = 0.4375. A quarter keeps these results exact in
    /// binary, so they can be compared without a tolerance.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f)]
    [InlineData(Ease.InQuad, 0.0625f)]
    [InlineData(Ease.OutQuad, 0.4375f)]
    [InlineData(Ease.InCubic, 0.015625f)]
    [InlineData(Ease.OutCubic, 0.578125f)]
    [InlineData(Ease.InQuart, 0.00390625f)]
    [InlineData(Ease.OutQuart, 0.68359375f)]
    [InlineData(Ease.OutQuint, 0.7626953125f)]
    public void The_named_eases_at_a_quarter_and_at_both_ends(Ease ease, float quarter)
    {
        Assert.Equal(quarter, Eases.Evaluate(ease, 0.25f));
        Assert.Equal(0f, Eases.Evaluate(ease, 0f));
        Assert.Equal(1f, Eases.Evaluate(ease, 1f));
    }
}
