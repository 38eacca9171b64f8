/*
 * Checks the way from SDK threads to the engine's frame: tasks and callbacks queued on any thread
 * wait in the RunaDispatcher until the host steps, then run in the order they were queued. The
 * tests start and join one worker after another, which makes that order certain. They also cover a
 * failing task, a dispatcher destroyed with work pending, and the masking of tokens in logged
 * messages.
 */
using RunaEngine;
using RunaEngine.Testing;

namespace Orbi.Tests;

[Collection(EngineCollection.Name)]
public sealed class DispatchTests
{
    [Fact]
    public void Tasks_posted_from_two_threads_run_next_frame_in_posting_order_and_a_failure_stops_none()
    {
        using var rig = new SdkRig();
        // With rethrowing on, the failure has to be caught and logged around the single task; "b"
        // running after it shows the queue went on.
        rig.Host.RethrowExceptions = true;
        Assert.NotNull(RunaDispatcher.Instance);
        var ran = new List<string>();

        var first = new Thread(() =>
        {
            RunaDispatcher.PostTask(() => ran.Add("a"));
            RunaDispatcher.PostTask(() => throw new InvalidOperationException("task failed"));
        });
        first.Start();
        first.Join();
        var second = new Thread(() => RunaDispatcher.PostTask(() => ran.Add("b")));
        second.Start();
        second.Join();
        Assert.Empty(ran);

        rig.Host.Step();
        Assert.Equal(["a", "b"], ran);
        Assert.Contains(rig.Lines(EngineLogType.Error), l => l.Contains("task failed", StringComparison.Ordinal));

        // A task posted by a running task waits for the frame after.
        RunaDispatcher.PostTask(() => RunaDispatcher.PostTask(() => ran.Add("later")));
        // This step runs only the outer task; the one it posts needs the second step.
        rig.Host.Step();
        Assert.Equal(["a", "b"], ran);
        rig.Host.Step();
        Assert.Equal(["a", "b", "later"], ran);
    }

    [Fact]
    public void Callbacks_from_sdk_threads_arrive_in_order_and_are_dropped_with_the_dispatcher()
    {
        using var rig = new SdkRig();
        RunaDispatcher dispatcher = RunaDispatcher.Instance!;
        var listener = new OrbiCallBackListener(new OrbiCallBack(OrbiApi.OnCallback));

        var sdk1 = new Thread(() => listener.OnCallBack("InitSuccess", null));
        sdk1.Start();
        sdk1.Join();
        var sdk2 = new Thread(() => listener.OnCallBack("LogoutFinish", "{}"));
        sdk2.Start();
        sdk2.Join();
        rig.Host.Step();
        Assert.Equal(["InitSuccess:", "LogoutFinish:{}"], rig.Callbacks);

        // This callback is still queued when its dispatcher is destroyed. The new instance must
        // not inherit it, so the count stays at 2 even after another frame.
        listener.OnCallBack("LoginFail", null);
        EngineObject.Destroy(dispatcher.GameObject);
        rig.Host.Step();
        Assert.NotSame(dispatcher, RunaDispatcher.Instance);
        rig.Host.Step();
        Assert.Equal(2, rig.Callbacks.Count);
    }

    /// <summary>
    /// The key matches in either case, a number is replaced by a quoted mask, and an escaped quote
    /// does not end the value: q\"uote is masked whole.
    /// </summary>
    [Theory]
    [InlineData("""{"userId":"1","token":"abc+/="}""", """{"userId":"1","token":"***"}""")]
    [InlineData("""{"Token" : 12345, "x":1}""", """{"Token" : "***", "x":1}""")]
    [InlineData("""{"a":{"token":"q\"uote"}}""", """{"a":{"token":"***"}}""")]
    [InlineData("no json", "no json")]
    public void Logged_messages_mask_login_tokens(string message, string logged) =>
        Assert.Equal(logged, OrbiCallBackListener.MaskToken(message));
}
