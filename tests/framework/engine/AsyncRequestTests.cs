/*
 * Follows an AsyncRequest through its life: Create, Setup on a coroutine pool, work stepped by a
 * runner, then finish, failure or Destroy, after which it can be set up again. Each test starts
 * its own engine host and steps frames by hand. The pools hold a single runner, so a second task
 * has to wait and the frame in which it starts can be predicted. FrameWork and Pair are the
 * requests under test, and Await records when a routine that yields a request goes on.
 */
using System.Collections;
using nLoom.Core.Asynchronous;
using nLoom.Core.Coroutine;
using RunaEngine;
using RunaEngine.Testing;

namespace nLoom.Engine.Tests;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters because they use static
/// engine state such as Time.FrameCount.
/// </summary>
[Collection(EngineCollection.Name)]
public class AsyncRequestTests
{
    /// <summary>Work that waits <see cref="Frames"/> frames, counting its steps, then ends or throws.</summary>
    private sealed class FrameWork : AsyncRequest
    {
        /// <summary>
        /// With 0 the work ends, or throws, in its first step.
        /// </summary>
        public int Frames = 1;
        public bool Throws;
        /// <summary>
        /// Raised before each yield, so the last step, which ends the work, is not counted.
        /// </summary>
        public int Steps;

        protected override void OnCreate()
        {
        }

        protected override IEnumerator OnProcess()
        {
            for (int i = 0; i < Frames; i++)
            {
                Steps++;
                yield return null;
            }
            if (Throws) throw new InvalidOperationException("work failed");
        }
    }

    private sealed class Pair : AsyncRequest<string, int>
    {
        /// <summary>
        /// Holds the values handed to OnProcess, not the properties, so the test can tell a copy
        /// taken at setup from a later read.
        /// </summary>
        public readonly List<string> Seen = new();

        /// <summary>
        /// Lets a test alter the argument between Setup and the first step of the work.
        /// </summary>
        public void Change(string arg1) => Arg1 = arg1;

        protected override IEnumerator OnProcess(string arg1, int arg2)
        {
            Seen.Add($"{arg1} {arg2}");
            yield return null;
        }
    }

    /// <summary>
    /// Create has to come before Setup. If the pool has an idle runner, the first step of the work
    /// runs inside Setup.
    /// </summary>
    private static T SetUp<T>(T request, CoroutinePool pool) where T : AsyncRequest
    {
        request.Create();
        request.Setup(pool);
        return request;
    }

    private static IEnumerator Frames(int n)
    {
        // The routine yields n times and ends in step n + 1, so Frames(2) started in frame 1 ends
        // in frame 3.
        for (int i = 0; i < n; i++) yield return null;
    }

    /// <summary>A routine that waits for the request by yielding it and notes the frame it went on in.</summary>
    private static IEnumerator Await(IEnumerator request, List<string> trace)
    {
        // Yielding the request as an enumerator holds this routine until the request's MoveNext
        // returns false, whether it finished or failed.
        yield return request;
        trace.Add($"{Time.FrameCount}:resumed");
    }

    [Fact]
    public void Setup_is_refused_a_second_time_and_without_a_pool()
    {
        using EngineTestHost host = EngineTestHost.Start();
        var pool = new CoroutinePool("p", 1);
        FrameWork request = SetUp(new FrameWork(), pool);
        Assert.Throws<AsyncRequestAlreadySetupException>(() => request.Setup(pool));

        var orphan = new FrameWork();
        orphan.Create();
        Assert.Equal("pool", Assert.Throws<ArgumentNullException>(() => orphan.Setup(null!)).ParamName);
        // The attempt with a null pool has already marked the request as set up, so a valid pool
        // is refused too.
        Assert.Throws<AsyncRequestAlreadySetupException>(() => orphan.Setup(pool));
    }

    [Fact]
    public void On_a_busy_pool_a_request_finishes_after_a_later_drain_and_its_waiter_goes_on_then()
    {
        using EngineTestHost host = EngineTestHost.Start();
        var trace = new List<string>();
        var pool = new CoroutinePool("p", 1);
        var request = new FrameWork();
        Driver.Make(frame =>
        {
            trace.Add($"{frame}:{(request.IsFinished ? "finished" : "pending")}");
            if (frame != 1) return;
            // The blocker takes the only runner first, which forces the request into the waiting
            // queue.
            pool.StartCoroutine(Frames(2));
            request.Create();
            request.Setup(pool);
        });
        var waiter = new GameObject("waiter").AddComponent<Driver>();
        host.Step();
        // The wait begins after frame 1, in which the driver has created the request and set it
        // up.
        waiter.StartRoutine(Await(request, trace));
        host.Frames(5);

        // The blocker ends in frame 3; the drain of frame 4 starts the work, which ends in frame 5.
        Assert.Equal("1:pending 2:pending 3:pending 4:pending 5:pending 5:resumed 6:finished", string.Join(" ", trace));
        Assert.Equal(1, request.Steps);
        // A finished request stays finished: stepping it reports the end again, and Reset does not
        // rewind it.
        Assert.False(request.MoveNext());
        request.Reset();
        Assert.True(request.IsFinished);
        Assert.Null(request.Current);
    }

    [Fact]
    public void Destroying_a_request_takes_its_work_off_the_pool_and_it_reads_unfinished()
    {
        using EngineTestHost host = EngineTestHost.Start();
        var pool = new CoroutinePool("p", 1);
        FrameWork running = SetUp(new FrameWork { Frames = 3 }, pool);
        FrameWork queued = SetUp(new FrameWork(), pool);
        Assert.Single(pool.TasksWaiting);

        queued.Destroy();
        Assert.Empty(pool.TasksWaiting);
        host.Step();
        running.Destroy();
        host.Frames(4);
        // The running work made one step inside Setup and one in host.Step. Its third never came,
        // and the queued work never began.
        Assert.Equal((2, 0), (running.Steps, queued.Steps));
        Assert.False(running.IsFinished);
        Assert.False(queued.IsFinished);
        Assert.True(pool.RunnerList[0].IsStopped);

        // A destroyed request can be set up again.
        SetUp(queued, pool);
        host.Frames(2);
        Assert.True(queued.IsFinished);
    }

    [Fact]
    public void A_request_whose_work_throws_ends_failed_and_its_waiter_goes_on()
    {
        using EngineTestHost host = EngineTestHost.Start();
        // Keeps the exception thrown by the work from coming out of host.Frames and ending the
        // test.
        host.RethrowExceptions = false;
        var trace = new List<string>();
        var pool = new CoroutinePool("p", 1);
        FrameWork request = SetUp(new FrameWork { Throws = true }, pool);
        new GameObject("waiter").AddComponent<Driver>().StartRoutine(Await(request, trace));
        // Queued behind the failing work, so it can finish only if the failure gives the runner
        // back.
        FrameWork next = SetUp(new FrameWork(), pool);
        host.Frames(4);

        // Failed and finished exclude each other, yet MoveNext returns false in both cases, so a
        // waiter is not left hanging.
        Assert.True(request.IsFailed);
        Assert.False(request.IsFinished);
        Assert.False(request.MoveNext());
        // The work throws in frame 1; the drain of frame 2 finds its runner lost, and the waiter goes on then.
        Assert.Equal(["2:resumed"], trace);
        Assert.True(next.IsFinished);

        // Destroying forgets the failure; the request runs afresh.
        request.Destroy();
        Assert.False(request.IsFailed);
        request.Throws = false;
        SetUp(request, pool);
        host.Frames(2);
        Assert.True(request.IsFinished);
    }

    [Fact]
    public void A_generic_request_runs_with_its_arguments_as_they_were_at_setup_and_forgets_them_when_destroyed()
    {
        using EngineTestHost host = EngineTestHost.Start();
        var pool = new CoroutinePool("p", 1);
        // Holds the runner for a frame, so the request is still waiting when its argument is
        // changed.
        pool.StartCoroutine(Frames(1));
        var request = new Pair();
        request.Create("a", 1);
        request.Setup(pool);
        request.Change("changed");
        host.Frames(4);
        Assert.Equal(["a 1"], request.Seen);
        Assert.True(request.IsFinished);

        request.Destroy();
        // Destroy puts the arguments back to their defaults and clears the finished state.
        Assert.Equal((null, 0, false), (request.Arg1, request.Arg2, request.IsFinished));
        request.Create("b", 2);
        request.Setup(pool);
        // No frame is stepped here: the runner is idle, so Setup itself runs the first step with
        // the new arguments.
        Assert.Equal(["a 1", "b 2"], request.Seen);
    }
}
