/*
 * Exercises threaded requests, the parallel task runner and the array bucket. Answer and Chore are
 * small requests whose gate, delay and counters let a test hold the work back or see which
 * callbacks ran. Requests are polled through MoveNext until they stop running, while runners are
 * awaited through Wait, whose result is the error or null. Both waits are limited to thirty
 * seconds, so a lost completion fails the test instead of hanging it.
 */
using nLoom.Core.MultiThreading;
using nLoom.Core.ObjectPools.ArrayPools;

namespace nLoom.Core.Tests;

public sealed class Answer : ThreadedAsyncRequest<int, int>
{
    /// <summary>
    /// Open from the start, so work runs straight through unless a test calls Reset before Create.
    /// </summary>
    public readonly ManualResetEventSlim Gate = new(true);
    public int Handled;
    public Exception? Received;
    public int HandlerDelayMilliseconds;

    protected override int OnThreadedHandle(int arg)
    {
        Gate.Wait();
        Interlocked.Increment(ref Handled);
        // Zero is the failing input; any other argument comes back as the result, so 42 yields 42.
        return arg == 0 ? throw new InvalidOperationException("work failed") : arg;
    }

    protected override void ErrorHandler(Exception e)
    {
        // The sleep comes before the store: a request that stopped running too early would be seen
        // with Received still null.
        Thread.Sleep(HandlerDelayMilliseconds);
        Received = e;
    }
}

public sealed class Chore : ThreadedAsyncRequest<string>
{
    public int Destroys;

    protected override void OnThreadedHandle(string arg)
    {
    }

    protected override void OnDestroy()
    {
        Destroys++;
        base.OnDestroy();
    }
}

public class AsyncRequestTests
{
    /// <summary>
    /// Steps the request as a coroutine host would, one MoveNext per tick, and returns once it
    /// reports false, whether the work succeeded or failed.
    /// </summary>
    private static async Task WaitWhileRunning(System.Collections.IEnumerator request)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (request.MoveNext())
        {
            Assert.True(DateTime.UtcNow < deadline, "request never ended");
            await Task.Delay(1);
        }
    }

    [Fact]
    public async Task ThreadedRequestDeliversValue()
    {
        var request = new Answer();
        // Closing the gate before Create keeps the work from finishing, so the first MoveNext must
        // report a running request and Current must still be the default 0.
        request.Gate.Reset();
        request.Create(42);
        Assert.True(request.MoveNext());
        Assert.Equal(0, request.Current);
        request.Gate.Set();
        await WaitWhileRunning(request);
        Assert.True(request.IsDone);
        Assert.Equal(1f, request.Progress);
        Assert.Equal(42, request.Value);
        Assert.Equal(42, request.Current);
        Assert.Null(request.Error);
        request.Dispose();
        Assert.True(request.IsDestroyed);
        // Dispose also drops the result: Value goes from 42 back to 0.
        Assert.Equal(0, request.Value);
    }

    [Fact]
    public async Task FailedWorkEndsTheWaitWithoutDone()
    {
        // A slow handler: the wait must not end before the handler has had the error.
        var request = new Answer { HandlerDelayMilliseconds = 50 };
        request.Create(0);
        await WaitWhileRunning(request);
        // A failed request stops running without being done, so callers have to check Error or
        // IsDone after the wait.
        Assert.False(request.IsDone);
        Assert.Equal(0f, request.Progress);
        Assert.IsType<InvalidOperationException>(request.Error);
        Assert.Same(request.Error, request.Received);
    }

    [Fact]
    public void DisposeAfterDestroyDestroysOnce()
    {
        var chore = new Chore();
        chore.Create("x");
        chore.Destroy();
        chore.Dispose();
        // Destroy has already run OnDestroy, so the Dispose that follows must not run it again.
        Assert.Equal(1, chore.Destroys);
        Assert.True(chore.IsDestroyed);
    }
}

public class ParallelTaskRunnerTests
{
    /// <summary>
    /// WaitAsync throws a TimeoutException after thirty seconds. Otherwise the task yields the
    /// run's error as a value, null meaning none.
    /// </summary>
    private static Task<Exception?> Bounded(ParallelTaskRunner<int> runner) => runner.Wait().WaitAsync(TimeSpan.FromSeconds(30));

    [Fact]
    public async Task AllContextsHandledAndCompletionOnce()
    {
        int handled = 0, completed = 0;
        // Spawn without an argument gives four workers. The callbacks count with Interlocked
        // because several workers may call them at once.
        ParallelTaskRunner<int> runner = ParallelTaskRunner<int>.Spawn()
            .OnHandle(_ => Interlocked.Increment(ref handled))
            .OnComplete(() => Interlocked.Increment(ref completed))
            .Run(Enumerable.Range(0, 10));
        Assert.Null(await Bounded(runner));
        Assert.Equal((10, 1), (handled, completed));
        Assert.True(runner.IsComplete());
        Assert.Equal(4, runner.ThreadCount);
        // A request for 100 threads is cut to 32.
        Assert.Equal(32, ParallelTaskRunner<int>.Spawn(100).ThreadCount);

        // Without a handler the contexts are still used up and completion is reported, taking the
        // shared counter from 1 to 2.
        ParallelTaskRunner<int> bare = ParallelTaskRunner<int>.Spawn(2).OnComplete(() => Interlocked.Increment(ref completed)).Run(new[] { 1, 2, 3 });
        Assert.Null(await Bounded(bare));
        Assert.Equal(2, completed);
    }

    [Fact]
    public async Task OneWorkerKeepsInputOrderAndEmptyListCompletesSilently()
    {
        var order = new List<int>();
        int completed = 0;
        // List.Add is not safe for concurrent calls and several workers would mix the order, so
        // this handler relies on there being exactly one.
        ParallelTaskRunner<int> runner = ParallelTaskRunner<int>.Spawn(1).OnHandle(order.Add).Run(new[] { 3, 1, 2 });
        await Bounded(runner);
        Assert.Equal(new[] { 3, 1, 2 }, order);

        ParallelTaskRunner<int> notRun = ParallelTaskRunner<int>.Spawn(2);
        Assert.True(notRun.IsComplete());
        Assert.Null(await Bounded(notRun));

        // With nothing to handle, the runner counts as complete at once and the wait yields null,
        // but the completion callback is not called.
        ParallelTaskRunner<int> empty = ParallelTaskRunner<int>.Spawn(2).OnComplete(() => completed++).Run(Array.Empty<int>());
        Assert.True(empty.IsComplete());
        Assert.Null(await Bounded(empty));
        Assert.Equal(0, completed);
    }

    [Fact]
    public async Task AbortOnErrorStopsAndWaitYieldsTheError()
    {
        int handled = 0, errors = 0, completed = 0;
        var failure = new InvalidOperationException("third failed");
        ParallelTaskRunner<int> runner = ParallelTaskRunner<int>.Spawn(1)
            .OnHandle(i =>
            {
                Interlocked.Increment(ref handled);
                if (i == 2)
                {
                    throw failure;
                }
            })
            .OnError(_ => Interlocked.Increment(ref errors))
            .OnComplete(() => completed++)
            .Run(Enumerable.Range(0, 10));
        Assert.Same(failure, await Bounded(runner));
        // Once its one worker has left its loop, nothing more can be handled.
        Assert.True(SpinWait.SpinUntil(() => runner.WorkersEnded == 1, TimeSpan.FromSeconds(30)));
        // Contexts 0 and 1 pass and 2 throws, which makes three handled and one error. Contexts 3
        // to 9 are left alone and completion is not reported, since aborting is the default.
        Assert.Equal((3, 1, 0), (handled, errors, completed));
    }

    [Fact]
    public async Task FailureWithoutAbortStillEndsAndTheNextRunKeepsTheError()
    {
        int completed = 0;
        ParallelTaskRunner<int> runner = ParallelTaskRunner<int>.Spawn(3)
            .AbortOnError(false)
            .OnHandle(i =>
            {
                if (i == 4)
                {
                    throw new FormatException("bad item");
                }
            })
            .OnComplete(() => Interlocked.Increment(ref completed));
        runner.Run(Enumerable.Range(0, 8));
        Exception? first = await Bounded(runner);
        Assert.IsType<FormatException>(first);
        // The wait ends with the error even though aborting is off, yet the runner does not count
        // as complete and the callback stays silent.
        Assert.False(runner.IsComplete());
        Assert.Equal(0, completed);

        // A runner serves one run: a second one handles its contexts but keeps the first one's error, so it never
        // reports completion.
        runner.Run(new[] { 1, 2 });
        Assert.Same(first, await Bounded(runner));
        Assert.True(runner.IsComplete());
        Assert.Equal(0, completed);
    }

    [Fact]
    public async Task NoWorkersLeaveTheContextsWaitingAndDestroyEndsTheWait()
    {
        int handled = 0;
        // Zero, a negative count and the plain constructor all give a runner without workers.
        foreach (ParallelTaskRunner<int> none in new[] { ParallelTaskRunner<int>.Spawn(0), ParallelTaskRunner<int>.Spawn(-3), new ParallelTaskRunner<int>() })
        {
            Assert.Equal(0, none.ThreadCount);
            Task<Exception?> waiting = none.OnHandle(_ => handled++).Run(new[] { 1, 2 }).Wait();
            // Gives a worker that should not exist time to take a context before the checks that
            // nothing moved.
            await Task.Delay(20);
            Assert.False(none.IsComplete());
            Assert.False(waiting.IsCompleted);
            none.Destroy();
            // Destroy ends a pending wait by yielding the cancellation as its result; the await
            // itself does not throw it.
            Assert.IsType<OperationCanceledException>(await waiting.WaitAsync(TimeSpan.FromSeconds(30)));
        }

        Assert.Equal(0, handled);
        Assert.True(ParallelTaskRunner<int>.Spawn(0).Run(Array.Empty<int>()).IsComplete());

        using var gate = new ManualResetEventSlim(false);
        // The closed gate keeps the run from finishing before Destroy. It opens only afterwards,
        // so the worker can leave, and the wait must still report the cancellation.
        ParallelTaskRunner<int> runner = ParallelTaskRunner<int>.Spawn(1).OnHandle(_ => gate.Wait()).Run(new[] { 1, 2 });
        runner.Destroy();
        gate.Set();
        Assert.IsType<OperationCanceledException>(await Bounded(runner));
    }

    /// <summary>
    /// Every worker failing on its first context while later workers are still being queued, and an error
    /// callback that itself throws: an exception escaping a pool thread would end this test process.
    /// </summary>
    [Fact]
    public async Task FailuresAsTheRunStartsNeverThrowOnAPoolThread()
    {
        // The failure depends on how worker start and first error interleave, so one round would
        // prove little; many rounds give it chances to show.
        for (int round = 0; round < 200; round++)
        {
            int handled = 0;
            ParallelTaskRunner<int> runner = ParallelTaskRunner<int>.Spawn(ParallelTaskRunner<int>.MaxThreadCount)
                .OnHandle(_ =>
                {
                    Interlocked.Increment(ref handled);
                    throw new InvalidDataException("corrupt");
                })
                .OnError(_ => throw new InvalidOperationException("the error callback fails too"))
                .Run(Enumerable.Range(0, 64));
            // The handler's exception is the one kept; the one thrown by the error callback does
            // not replace it.
            Assert.IsType<InvalidDataException>(await Bounded(runner));
            // Workers stop before their next context once any has failed: each takes at most one.
            await Task.Delay(2);
            Assert.InRange(Volatile.Read(ref handled), 1, ParallelTaskRunner<int>.MaxThreadCount);
        }
    }
}

public class BucketTests
{
    [Fact]
    public void LendsAtMostItsCountMostRecentFirst()
    {
        var bucket = new Bucket<byte>(16, 2);
        byte[] a = bucket.Rent()!, b = bucket.Rent()!;
        Assert.Equal(16, a.Length);
        Assert.NotSame(a, b);
        Assert.Null(bucket.Rent());
        bucket.Return(a);
        Assert.Same(a, bucket.Rent());
        bucket.Return(a);
        bucket.Return(b);
        // The array returned last is lent first: a then b went back, so b comes out before a. Once
        // both are out again, Rent gives null.
        Assert.Same(b, bucket.Rent());
        Assert.Same(a, bucket.Rent());
        Assert.Null(bucket.Rent());
    }

    [Theory]
    [InlineData(15)]
    [InlineData(17)]
    public void ForeignLengthIsRefused(int length)
    {
        var bucket = new Bucket<byte>(16, 2);
        // The length is checked even though nothing has been lent, so a wrong length throws, while
        // a right one with nothing lent is dropped silently, as the next test shows.
        var error = Assert.Throws<ArgumentException>(() => bucket.Return(new byte[length]));
        Assert.StartsWith("Buffer not from pool", error.Message);
        Assert.Equal("array", error.ParamName);
        Assert.Throws<ArgumentNullException>(() => bucket.Return(null!));
    }

    [Fact]
    public void ReturnWithNothingLentIsDropped()
    {
        var bucket = new Bucket<int>(4, 1);
        var stranger = new int[4];
        bucket.Return(stranger);
        Assert.NotSame(stranger, bucket.Rent());
    }
}
