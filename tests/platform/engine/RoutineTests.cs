/*
 * Pins down when routines resume, how they nest and how they end. Each test starts a host with a
 * fixed frame step, runs iterators on a behaviour and advances frames by hand, while the iterators
 * write what they reach, often with the frame number, into a list. A routine's first step runs
 * inside the call that starts it, so entries can appear in frame 0 before any step. The order of
 * the entries is part of what is compared, so moving a start or a yield changes the expected
 * lists.
 */
using System.Collections;
using RunaEngine.Testing;

namespace RunaEngine.Tests;

[Collection(EngineCollection.Name)]
public class RoutineTests
{
    /// <summary>
    /// The step of 0.125 s is exact in binary floating point, so eight frames add up to exactly one
    /// second and timed waits do not slip by a frame.
    /// </summary>
    private static EngineTestHost Start() => EngineTestHost.Start(new EngineOptions { FrameStep = 0.125f });

    /// <summary>
    /// The harness scene's eight waiting cases, started one after another from a first-frame call in frame 1,
    /// with a 0.125 s frame step. Every line carries the frame it was written in.
    /// </summary>
    private sealed class EightCases : ScriptBehaviour
    {
        public readonly List<string> Lines = new();
        /// <summary>
        /// Cases that have started and not yet finished. Case 6 leaves before it is counted, so the
        /// peak is 7 and the first case to finish writes 6.
        /// </summary>
        private int _count;
        private CustomEnumerator? _custom;

        private void Log(string text) => Lines.Add($"{text}: {Time.FrameCount}");

        protected override void OnFirstFrame()
        {
            // Start order matters: routines due in the same phase of a frame resume in the order
            // they began waiting, and the expected lines depend on it.
            for (int n = 1; n <= 8; n++) StartRoutine(Case(n));
        }

        private IEnumerator Case(int n)
        {
            if (n == 6)
            {
                Log("TestCase6 1");
                yield break;
            }
            _count++;
            Log($"TestCase{n} 1");
            // Each arm yields a different kind of value: nothing, a timed wait, a boxed integer, a
            // plain object, or an enumerator to be run as a nested routine. The integer and the
            // plain object carry no meaning to wait on and count as a one-frame wait.
            yield return n switch
            {
                1 => null,
                2 => new WaitSeconds(1),
                3 => 0,
                4 => new object(),
                5 => Enumerable.Range(0, 10).GetEnumerator(),
                7 => Another(),
                _ => AnotherCustom(),
            };
            Log($"TestCase{n} 2");
            _count--;
            Lines.Add("Count: " + _count);
        }

        /// <summary>
        /// Takes two frames in all: the integer resumes it in frame 2, the end-of-frame wait later
        /// in that same frame, and the last null in frame 3.
        /// </summary>
        private IEnumerator Another()
        {
            Log("AnotherEnumerator 1");
            yield return 0;
            Log("AnotherEnumerator 2");
            yield return WaitEndOfFrame.Instance;
            Log("AnotherEnumerator 3");
            yield return null;
            Log("AnotherEnumerator 4");
        }

        private IEnumerator AnotherCustom()
        {
            Log("AnotherCustomEnumerator 1");
            _custom ??= new CustomEnumerator(Log);
            // Await has to start before this routine yields the enumerator. It then resumes first
            // in frame 2 and sets IsFinished just before the enumerator is asked again; the other
            // way round, the wait would last until frame 3.
            StartRoutine(_custom.Await());
            Log("AnotherCustomEnumerator 2");
            yield return _custom;
            Log("AnotherCustomEnumerator 3");
        }
    }

    /// <summary>Goes on while it is not finished, with nothing as its current value.</summary>
    private sealed class CustomEnumerator(Action<string> log) : IEnumerator
    {
        public bool IsStarted;
        public bool IsFinished;

        public object? Current => null;

        /// <summary>
        /// Asking changes nothing, unlike in a compiled iterator; the state moves only when Await
        /// sets IsFinished.
        /// </summary>
        public bool MoveNext() => !IsFinished;

        public void Reset() => throw new NotImplementedException();

        /// <summary>
        /// The first caller becomes the one that finishes the wait, one frame after it started. A
        /// caller that finds IsStarted set polls once a frame until IsFinished is true.
        /// </summary>
        public IEnumerator Await()
        {
            log("CustomEnumerator 1");
            if (!IsStarted)
            {
                log("CustomEnumerator 5");
                IsStarted = true;
                yield return null;
                log("CustomEnumerator 6");
                IsFinished = true;
                yield break;
            }
            log("CustomEnumerator 2");
            while (!IsFinished)
            {
                log("CustomEnumerator 3");
                yield return null;
            }
            log("CustomEnumerator 4");
        }
    }

    [Fact]
    public void The_eight_waiting_cases_resume_in_their_frames()
    {
        using EngineTestHost host = Start();
        EightCases scene = new GameObject("scene").AddComponent<EightCases>();
        host.Frames(12);

        string[] expected =
        [
            // Frame 1: every first step runs inside its start call; case 6 ends there.
            "TestCase1 1: 1", "TestCase2 1: 1", "TestCase3 1: 1", "TestCase4 1: 1", "TestCase5 1: 1", "TestCase6 1: 1",
            "TestCase7 1: 1", "AnotherEnumerator 1: 1",
            "TestCase8 1: 1", "AnotherCustomEnumerator 1: 1", "CustomEnumerator 1: 1", "CustomEnumerator 5: 1", "AnotherCustomEnumerator 2: 1",
            // Frame 2: nothing, an integer and a plain object wait one frame; the custom wait is done once its
            // own routine (which began waiting first) has finished it.
            "TestCase1 2: 2", "Count: 6",
            "TestCase3 2: 2", "Count: 5",
            "TestCase4 2: 2", "Count: 4",
            "AnotherEnumerator 2: 2",
            "CustomEnumerator 6: 2",
            "AnotherCustomEnumerator 3: 2", "TestCase8 2: 2", "Count: 3",
            "AnotherEnumerator 3: 2",
            // Frame 3: the end-of-frame wait of frame 2 was followed by a frame wait.
            "AnotherEnumerator 4: 3", "TestCase7 2: 3", "Count: 2",
            // The 1 s wait began at 0.125 s and ends at 1.125 s, 8 frames later.
            "TestCase2 2: 9", "Count: 1",
            // Ten steps of the nested enumeration, frames 1 to 10; it ends in the step of frame 11.
            "TestCase5 2: 11", "Count: 0",
        ];
        // The comparison covers the full list, so an extra or missing resume fails just as a wrong
        // frame does.
        Assert.Equal(expected, scene.Lines);
    }

    [Fact]
    public void A_nested_enumerator_that_ends_in_its_first_step_lets_its_parent_go_on_in_the_same_step()
    {
        using EngineTestHost host = Start();
        var log = new List<string>();
        Runner runner = Runner.Make();

        IEnumerator Nested()
        {
            log.Add("nested ran");
            yield break;
        }

        IEnumerator Parent()
        {
            log.Add("before");
            yield return Nested();
            log.Add("after");
            yield return null;
            log.Add($"next frame {Time.FrameCount}");
            yield return Nested();
            log.Add($"after again {Time.FrameCount}");
        }

        runner.Run(Parent());
        log.Add("start returned");
        host.Step();

        // An empty nested enumerator costs no frame: "after" is written before Run returns, and on
        // the second use both nested entries fall in frame 1.
        Assert.Equal(["before", "nested ran", "after", "start returned", "next frame 1", "nested ran", "after again 1"], log);
    }

    /// <summary>Ways to end a routine from outside while it and its nested enumerator are waiting.</summary>
    public static TheoryData<string> Enders() => ["stop", "stop all", "disable", "deactivate", "destroy"];

    [Theory]
    [MemberData(nameof(Enders))]
    public void Stopping_disabling_deactivating_or_destroying_ends_a_routine_with_its_nested_ones_for_good(string how)
    {
        using EngineTestHost host = Start();
        var log = new List<string>();
        Runner runner = Runner.Make();

        IEnumerator Inner()
        {
            while (true)
            {
                log.Add($"inner {Time.FrameCount}");
                yield return null;
            }
        }

        IEnumerator Outer()
        {
            yield return Inner();
            log.Add("outer went on");
        }

        // Run returns null only when the behaviour cannot start routines; this one is enabled and
        // active, hence the null-forgiving operator.
        Routine r = runner.Run(Outer())!;
        host.Step();
        switch (how)
        {
            case "stop": runner.StopRoutine(r); break;
            case "stop all": runner.StopAllRoutines(); break;
            case "disable": runner.Enabled = false; break;
            case "deactivate": runner.GameObject.SetActive(false); break;
            default: EngineObject.Destroy(runner.GameObject); break;
        }
        host.Step();
        // Switching the behaviour back on shows that the routine was ended and not merely paused.
        // A destroyed object has nothing to switch back on.
        if (how != "destroy")
        {
            runner.Enabled = true;
            runner.GameObject.SetActive(true);
        }
        host.Frames(2);

        // Inner writes in frame 0 during the start and in frame 1 during the first step. An "inner
        // 2" would mean it outlived the ending, and "outer went on" that the parent took the
        // ending for a normal finish.
        Assert.Equal(["inner 0", "inner 1"], log);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void A_throwing_nested_step_is_logged_and_ends_the_whole_chain_and_its_waiters()
    {
        using EngineTestHost host = Start();
        // The exception has to arrive as a log entry and let the remaining frames run, so the host
        // must not rethrow it.
        host.RethrowExceptions = false;
        var entries = new List<(string, EngineLogType)>();
        EngineLog.MessageReceived += (m, _, t) => entries.Add((m, t));
        var log = new List<string>();
        Runner runner = Runner.Make();

        IEnumerator Failing()
        {
            yield return null;
            throw new FormatException("bad step");
        }

        IEnumerator Outer()
        {
            yield return Failing();
            log.Add("after the failed yield");
        }

        IEnumerator Waiter(Routine on)
        {
            yield return on;
            log.Add("waiter went on");
        }

        Routine r = runner.Run(Outer())!;
        // The waiter starts while r is still waiting, so it depends on a routine that will fail.
        // It is ended together with r instead of being resumed or left waiting.
        Routine waiter = runner.Run(Waiter(r))!;
        host.Frames(3);

        Assert.Equal([("System.FormatException: bad step", EngineLogType.Exception)], entries);
        Assert.Empty(log);
        // IsDone is true after a failure too, so it does not tell whether a routine reached its
        // end.
        Assert.True(r.IsDone);
        Assert.True(waiter.IsDone);
    }

    [Fact]
    public void A_routine_that_yields_another_routine_goes_on_when_that_one_ends()
    {
        using EngineTestHost host = Start();
        var log = new List<string>();
        Runner runner = Runner.Make();

        IEnumerator Frames(int n)
        {
            for (int i = 0; i < n; i++) yield return null;
            log.Add($"inner done {Time.FrameCount}");
        }

        IEnumerator Outer()
        {
            // The inner routine runs on its own and is not nested: it is started first and then
            // yielded by its handle. Started in frame 0, its two waits end in frame 2.
            Routine inner = runner.Run(Frames(2))!;
            yield return inner;
            log.Add($"outer {Time.FrameCount}");
            // The routine is already done here, so yielding it again takes no frame and both outer
            // entries carry frame 2.
            yield return inner;
            log.Add($"again at once {Time.FrameCount}");
        }

        runner.Run(Outer());
        host.Frames(3);

        Assert.Equal(["inner done 2", "outer 2", "again at once 2"], log);
    }

    [Fact]
    public void A_routine_cannot_start_on_a_disabled_or_inactive_behaviour()
    {
        using EngineTestHost host = Start();
        var errors = new List<string>();
        EngineLog.MessageReceived += (m, _, t) => { if (t == EngineLogType.Error) errors.Add(m); };
        Runner disabled = Runner.Make("disabled");
        disabled.Enabled = false;
        Runner inactive = Runner.Make("inactive");
        inactive.GameObject.SetActive(false);
        bool ran = false;

        IEnumerator Mark()
        {
            ran = true;
            yield break;
        }

        // A refused start gives null and an error line, and not even the first step of the
        // iterator runs, which the flag shows.
        Assert.Null(disabled.Run(Mark()));
        Assert.Null(inactive.Run(Mark()));
        Assert.False(ran);
        Assert.Equal(2, errors.Count);
        Assert.Contains("cannot start a routine on disabled", errors[0]);
    }

    [Fact]
    public void Wait_objects_are_asked_once_per_frame_and_operations_resume_in_the_frame_they_complete()
    {
        using EngineTestHost host = Start();
        var log = new List<string>();
        Runner runner = Runner.Make();
        int asked = 0;
        var op = new TestOperation();
        op.Completed += _ => log.Add($"completed {Time.FrameCount}");

        IEnumerator Waiting()
        {
            // The condition counts its own calls: asked in frame 0 at the yield, then in frames 1
            // and 2, it turns true on the third. A second call within a frame would end the wait
            // early.
            yield return new WaitUntil(() => ++asked >= 3);
            log.Add($"wait object done {Time.FrameCount}, asked {asked}");
            yield return op;
            log.Add($"operation {Time.FrameCount}");
        }

        runner.Run(Waiting());
        host.Frames(3);
        // Three frames have passed, so the next step is frame 4. The Completed handler runs before
        // the waiting routine resumes, both in that frame; the further step shows that neither
        // happens twice.
        op.Ready = true;
        host.Step();
        host.Step();

        Assert.Equal(["wait object done 2, asked 3", "completed 4", "operation 4"], log);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
    }

    internal sealed class TestOperation : EngineOperation
    {
        public bool Ready;

        /// <summary>
        /// Begin runs before a caller can subscribe to Completed, but Ready is still false then, so
        /// the work cannot be done before the handler is attached.
        /// </summary>
        public TestOperation() => Begin();

        private protected override bool IsWorkDone => Ready;
    }
}
