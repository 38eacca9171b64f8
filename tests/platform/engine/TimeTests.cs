/*
 * Checks the engine's frame clocks, timed waits, named invokes and fixed steps, one frame at a
 * time. Each test starts its own host and disposes it at the end; where times matter it sets the
 * length of a frame through FrameStep. Probe behaviours and driver callbacks note the values of
 * Time from inside the frame, and the test compares those notes once the frames have run. The
 * steps are sums of powers of two, which floats hold exactly, so times are compared without a
 * tolerance.
 */
using System.Collections;
using RunaEngine.Testing;

namespace RunaEngine.Tests;

/// <summary>
/// Time and Engine are static, so tests running at once would move each other's clocks; xUnit runs
/// the tests of one collection one after another.
/// </summary>
[Collection(EngineCollection.Name)]
public class TimeTests
{
    private sealed class Clocks : ScriptBehaviour
    {
        public readonly List<string> Seen = new();

        /// <summary>
        /// An entry holds the frame, the phase and three clock values, so comparing the lists
        /// checks the order of the phases as well as the times. Invariant formatting keeps the
        /// decimal point in any culture.
        /// </summary>
        private void Note(string phase) => Seen.Add(FormattableString.Invariant($"{Time.FrameCount} {phase} {Time.GameTime} {Time.DeltaTime} {Time.UnscaledDeltaTime}"));

        protected override void OnWake() => StartRoutine(Phases());
        protected override void OnFrame() => Note("frame");
        protected override void OnLateFrame() => Note("late");

        /// <summary>
        /// Waits before each note: the null wait resumes between OnFrame and OnLateFrame, the
        /// end-of-frame wait after OnLateFrame. Started on waking, before frame 1, it has both its
        /// notes in that frame too.
        /// </summary>
        private IEnumerator Phases()
        {
            while (true)
            {
                yield return null;
                Note("routine");
                yield return WaitEndOfFrame.Instance;
                Note("end");
            }
        }
    }

    /// <summary>
    /// At scale 2 a frame adds 0.125 * 2 = 0.25, so game time reads 0.25, 0.5, 0.75. At scale 0 it
    /// stays 0 while the frame count goes on.
    /// </summary>
    [Theory]
    [InlineData(1f, new[] { 0.125f, 0.25f, 0.375f })]
    [InlineData(2f, new[] { 0.25f, 0.5f, 0.75f })]
    [InlineData(0f, new[] { 0f, 0f, 0f })]
    public void Game_time_is_the_sum_of_scaled_deltas_and_constant_within_a_frame(float scale, float[] gameTimes)
    {
        using EngineTestHost host = EngineTestHost.Start(new EngineOptions { FrameStep = 0.125f, TimeScale = scale });
        Clocks clocks = new GameObject("clocks").AddComponent<Clocks>();
        host.Frames(3);

        var expected = new List<string>();
        for (int f = 1; f <= 3; f++)
        {
            // The four phases of a frame expect the same game time; a clock that moved between
            // callbacks would fail here.
            foreach (string phase in new[] { "frame", "routine", "late", "end" })
                expected.Add(FormattableString.Invariant($"{f} {phase} {gameTimes[f - 1]} {0.125f * scale} 0.125"));
        }
        Assert.Equal(expected, clocks.Seen);
        Assert.Equal(0.375f, Time.UnscaledTime);
    }

    [Fact]
    public void A_new_time_scale_applies_from_the_next_frame_and_bad_scales_are_refused()
    {
        using EngineTestHost host = EngineTestHost.Start(new EngineOptions { FrameStep = 0.125f });
        Driver driver = Driver.Make();
        var deltas = new List<float>();
        driver.Frame = f =>
        {
            deltas.Add(Time.DeltaTime);
            // Set after this frame's delta was noted, so frame 1 gives 0.125 and frame 2 gives
            // 0.125 * 2 = 0.25.
            if (f == 1) Time.TimeScale = 2;
        };
        host.Frames(2);
        Assert.Equal([0.125f, 0.25f], deltas);
        // The setter throws for a negative scale and for NaN; zero is accepted and pauses game
        // time.
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = -1);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = float.NaN);
    }

    [Fact]
    public void A_frame_can_be_given_its_own_delta_and_the_host_advances_by_seconds()
    {
        using EngineTestHost host = EngineTestHost.Start(new EngineOptions { FrameStep = 0.125f, TimeScale = 2 });
        // The given delta replaces FrameStep for this one frame and is still scaled: 0.5 s
        // unscaled, 1 s of game time.
        Engine.Step(0.5f);
        Assert.Equal((1, 0.5f, 1f), (Time.FrameCount, Time.UnscaledDeltaTime, Time.DeltaTime));
        // 0.5 s at 0.125 s a frame is four frames: the count goes from 1 to 5, unscaled time from
        // 0.5 to 1, game time from 1 to 2.
        host.Advance(0.5f);
        Assert.Equal((5, 1f, 2f), (Time.FrameCount, Time.UnscaledTime, Time.GameTime));
        Assert.Throws<ArgumentOutOfRangeException>(() => Engine.Step(-0.1f));
        // Frame 9 is exactly four frames on, so the condition may come true on the last frame
        // allowed; when the frames run out first, the result is false.
        Assert.True(host.Until(() => Time.FrameCount == 9, maxFrames: 4));
        Assert.False(host.Until(() => false, maxFrames: 2));
    }

    private sealed class Invoked : ScriptBehaviour
    {
        public readonly List<int> Calls = new();

        /// <summary>
        /// Called by its name in a string, so renaming it would break the tests without a compile
        /// error.
        /// </summary>
        private void Ping() => Calls.Add(Time.FrameCount);

        public int Pong() => Calls.Count;
    }

    /// <summary>A 0.5 s wait or invoke started in frame 1, by time scale: the frames it happens in (0.125 s steps).</summary>
    [Theory]
    [InlineData(1f, new[] { 5 })]
    [InlineData(2f, new[] { 3 })]
    [InlineData(0f, new int[0])]
    public void Timed_waits_and_invokes_run_on_game_time_and_real_waits_on_unscaled_time(float scale, int[] frames)
    {
        using EngineTestHost host = EngineTestHost.Start(new EngineOptions { FrameStep = 0.125f, TimeScale = scale });
        Invoked invoked = new GameObject("invoked").AddComponent<Invoked>();
        var waited = new List<int>();
        var real = new List<int>();
        Runner runner = Runner.Make();
        Driver driver = Driver.Make();

        IEnumerator Scaled()
        {
            yield return new WaitSeconds(0.5f);
            waited.Add(Time.FrameCount);
        }

        IEnumerator Real()
        {
            yield return new WaitRealSeconds(0.5f);
            real.Add(Time.FrameCount);
        }

        // All three start in frame 1, when 0.125 s of unscaled time has passed. At scale 1 they
        // are due at 0.125 + 0.5 = 0.625, frame 5. At scale 2 game time is 0.25 and the due time
        // 0.75, frame 3. At scale 0 game time never gets there, but the real wait still ends in
        // frame 5.
        driver.Frame = f =>
        {
            if (f != 1) return;
            runner.Run(Scaled());
            runner.Run(Real());
            invoked.Invoke("Ping", 0.5f);
        };
        // Runs past frame 5, so a second call of an invoke would show up in the lists.
        host.Frames(8);

        Assert.Equal(frames, waited);
        Assert.Equal(frames, invoked.Calls);
        Assert.Equal([5], real);
    }

    [Fact]
    public void Destroying_cancels_an_invoke_and_disabling_does_not()
    {
        using EngineTestHost host = EngineTestHost.Start(new EngineOptions { FrameStep = 0.125f });
        Invoked disabled = new GameObject("disabled").AddComponent<Invoked>();
        Invoked destroyed = new GameObject("destroyed").AddComponent<Invoked>();
        Invoked cancelled = new GameObject("cancelled").AddComponent<Invoked>();
        // Asked for at time 0, before any frame, so 0.25 s is due in frame 2.
        foreach (Invoked i in new[] { disabled, destroyed, cancelled }) i.Invoke("Ping", 0.25f);
        cancelled.Invoke("Pong", 0.25f);
        Assert.True(cancelled.IsInvoking("Pong"));

        disabled.Enabled = false;
        EngineObject.Destroy(destroyed);
        cancelled.CancelInvoke("Ping");
        Assert.False(cancelled.IsInvoking("Ping"));
        host.Frames(4);

        Assert.Equal([2], disabled.Calls);
        Assert.Empty(cancelled.Calls);
        // Without a name this asks about any pending call: Ping was cancelled, and Pong was due in
        // frame 2.
        Assert.False(cancelled.IsInvoking());
    }

    [Fact]
    public void Invoking_an_unknown_method_logs_an_error()
    {
        using EngineTestHost host = EngineTestHost.Start();
        var errors = new List<string>();
        EngineLog.MessageReceived += (m, _, t) => { if (t == EngineLogType.Error) errors.Add(m); };
        Invoked invoked = new GameObject("invoked").AddComponent<Invoked>();
        // The error comes from the call itself, with no frame run, and nothing is left pending.
        invoked.Invoke("Missing", 0);
        Assert.False(invoked.IsInvoking());
        Assert.Contains("'Missing'", Assert.Single(errors));
    }

    private sealed class Fixed : ScriptBehaviour
    {
        public readonly List<string> Steps = new();

        protected override void OnWake() => StartRoutine(WaitSteps());

        /// <summary>
        /// Several steps can share a frame count, so the fixed time tells them apart.
        /// </summary>
        protected override void OnFixedStep() => Steps.Add(FormattableString.Invariant($"{Time.FrameCount} step {Time.FixedTime}"));

        private IEnumerator WaitSteps()
        {
            while (true)
            {
                yield return WaitFixedStep.Instance;
                Steps.Add($"{Time.FrameCount} resumed");
            }
        }
    }

    /// <summary>
    /// With steps of 0.25 s, two frames of 0.125 s make one step. A frame of 1 s holds eight steps
    /// of 0.125 s but runs five, so frame 1 ends at 0.625 and frame 2 goes on from there with 0.75
    /// to 1.25.
    /// </summary>
    [Theory]
    // Fixed steps come before the first-frame calls, so a behaviour woken before frame 1 gets its first
    // fixed-step call in frame 2; a routine waiting for a fixed step does not need a first frame.
    [InlineData(0.125f, 0.25f, 4, "2 step 0.25|2 resumed|4 step 0.5|4 resumed")]
    [InlineData(0.125f, 0.0625f, 2, "1 resumed|1 resumed|2 step 0.1875|2 resumed|2 step 0.25|2 resumed")]
    [InlineData(1f, 0.125f, 2, "1 resumed|1 resumed|1 resumed|1 resumed|1 resumed|2 step 0.75|2 resumed|2 step 0.875|2 resumed|2 step 1|2 resumed|2 step 1.125|2 resumed|2 step 1.25|2 resumed")]
    public void Fixed_steps_take_what_game_time_accumulated_at_most_five_a_frame(float frameStep, float fixedStep, int frames, string expected)
    {
        using EngineTestHost host = EngineTestHost.Start(new EngineOptions { FrameStep = frameStep, FixedStep = fixedStep });
        Fixed f = new GameObject("fixed").AddComponent<Fixed>();
        host.Frames(frames);
        // The joined text also fixes the order: within a step, OnFixedStep comes before the
        // waiting routine resumes.
        Assert.Equal(expected, string.Join("|", f.Steps));
    }
}
