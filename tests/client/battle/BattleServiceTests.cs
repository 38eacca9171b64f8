/*
 * Tests the battle host, BattleService, against a fake logic and a fake view that record what
 * reaches them. A test builds a host through Host, sets switches on the fakes such as EndAtFrame
 * or Throw, moves time on with Step, and then compares the fakes' counters, the dispatched
 * messages and the captured log. The fakes are found through static Last properties, so a test
 * must call Host before it touches Logic or View. Dispose destroys the collected hosts after a
 * test, and this matters because the service also exposes a static Instance.
 */
using System.Collections;
using Battle.Com.Constants;
using Battle.Com.Context.Command.Requests;
using Battle.Com.Context.Message.State;
using Battle.Interface;
using Game.Base.Assemblies;
using Game.Battle;
using nLoom.Core.Loggers;
using nLoom.Core.ObjectPools;
using nLoom.Lockstep.Core;
using Quarn.Testing;

namespace Game.Tests.Battle;

// Not parallel to the shell's tests: these read the process-wide log.
[Collection(ShellCollection.Name)]
public sealed class BattleServiceTests : IDisposable
{
    /// <summary>
    /// Filled by Host and emptied of life by Dispose; a test that builds its service by hand has to
    /// destroy it itself.
    /// </summary>
    private readonly List<BattleService> _hosts = new();

    /// <summary>
    /// Create has to come before Start, and both run here, so a test gets a host that is ready for
    /// Step. The default frame of 125 ms is exactly 0.125 s in binary floating point, which keeps
    /// frame counts free of rounding: one second owes 8 frames.
    /// </summary>
    private BattleService Host(int frameDelta = 125, bool logicThread = false, ModuleRegistry? modules = null)
    {
        var loader = new AssemblyLoader(modules ?? FakeModules.Registry());
        var host = new BattleService();
        // Listed before Create runs, so a host whose creation throws is still destroyed in
        // Dispose.
        _hosts.Add(host);
        host.Create(new BattleContext { FrameDeltaInMilliseconds = frameDelta, Seed = 3, UserData = "u" }, loader, logicThread);
        host.Start(null);
        return host;
    }

    public void Dispose()
    {
        foreach (BattleService host in _hosts) host.Destroy();
    }

    /// <summary>
    /// Looked up at each use instead of being stored, because the fake exists only once a host has
    /// been created.
    /// </summary>
    private static FakeLogic Logic => FakeLogic.Last!;

    private static FakeView View => FakeView.Last!;

    /// <summary>
    /// The last two numbers are the total of logic frames after a step of 1 s and after a further
    /// 0.016 s. With 125 ms frames the extra 16 ms never completes a ninth frame; at scale 2 the
    /// first step owes 2 s, which is 16 frames; paused, nothing is owed.
    /// </summary>
    [Theory]
    [InlineData(125, 1f, false, 8, 8)]
    // 32-bit sums of 0.05 leave a remainder just below one frame after 19 frames; the next rendered frame enters the 20th.
    [InlineData(50, 1f, false, 19, 20)]
    [InlineData(125, 2f, false, 16, 16)]
    [InlineData(125, 1f, true, 0, 0)]
    public void Owed_logic_time_runs_as_whole_frames_each_after_a_poll(int frameDelta, float scale, bool paused, int first, int second)
    {
        BattleService host = Host(frameDelta);
        if (scale != 1f) host.TimeScale = scale;
        // Assigning false to a host that is not paused changes nothing, so the unpaused rows get
        // no extra view frame from this line.
        host.IsPausing = paused;

        host.Step(1.0f);
        Assert.Equal(first, Logic.Frames);
        host.Step(0.016f);
        Assert.Equal(second, Logic.Frames);

        string[] trace = Logic.Trace.ToArray();
        // One poll opens the step, then a poll precedes each frame: poll, poll, frame 1, poll,
        // frame 2 and so on. For 8 frames that makes 1 + 2 * 8 = 17 entries; Take drops what the
        // second step added.
        Assert.Equal(["poll", .. Enumerable.Range(1, first).SelectMany(i => new[] { "poll", "frame " + i })], trace.Take(1 + 2 * first));
        // The two steps draw one view frame each. A changed scale or a pause draws one more at
        // once, without a step, and that one is subtracted here.
        Assert.Equal(2, View.Frames - (scale != 1f || paused ? 1 : 0));
    }

    /// <summary>
    /// The window moves with the last routed frame index. Starting from 0 it covers 1 to 5, and 6,
    /// the first message beyond it, is still handed on; the next pass reaches 6 + 5 + 1 = 12, then
    /// 18, and the fourth stops at 20 because the queue is empty.
    /// </summary>
    [Fact]
    public void A_routing_pass_hands_on_the_messages_up_to_five_frames_past_the_last_routed_one_and_the_first_beyond()
    {
        BattleService host = Host();
        var dispatched = new List<int>();
        int id = new BattlePVETurnMessage().GetMessageId();
        host.GetEventDispatcher().AddEventListener(e => dispatched.Add(((IBattleMessage)e.GetContext()!).FrameIndex), id);
        for (int i = 1; i <= 20; i++) Logic.Messages.Enqueue(new BattlePVETurnMessage { FrameIndex = i });

        // A step of zero seconds owes no logic frame but still routes messages, so the passes can
        // be counted without the logic moving on.
        host.Step(0);
        Assert.Equal([1, 2, 3, 4, 5, 6], dispatched);
        Assert.Equal(dispatched, View.Received.Select(m => m.FrameIndex));
        Assert.Equal(6, host.LastFrameIndex);

        host.Step(0);
        Assert.Equal(12, host.LastFrameIndex);
        host.Step(0);
        host.Step(0);
        Assert.Equal(20, host.LastFrameIndex);
        host.Step(0);
        Assert.Equal(20, host.LastFrameIndex);
    }

    /// <summary>
    /// Scales are compared by raw fixed-point value: 0 is a stop and 4294967296, which is 2 to the
    /// power of 32, is 1.0.
    /// </summary>
    [Fact]
    public void Pause_and_unpause_send_the_time_scale_to_the_view_at_once_and_a_negative_scale_is_refused()
    {
        using var log = new LogCapture(LogLevelDef.Debug);
        BattleService host = Host();
        var dispatched = new List<long>();
        host.GetEventDispatcher().AddEventListener(e => dispatched.Add(((BattlePVETimeScaledMessage)e.GetContext()!).Scale.RawValue),
            new BattlePVETimeScaledMessage().GetMessageId());

        host.Pause();
        // The second call finds the host already paused and must send nothing, hence the single 0
        // below.
        host.Pause();
        Assert.Equal([0L], dispatched);
        Assert.Equal(0L, Assert.IsType<BattlePVETimeScaledMessage>(Assert.Single(View.Received)).Scale.RawValue);
        // No Step has run yet, so this one view frame was drawn by the pause itself.
        Assert.Equal(1, View.Frames);

        host.TimeScale = -1;
        Assert.True(log.Contains("Time scale value must equal or greater than 0, got: -1"));
        Assert.Single(dispatched);
        // The host is still paused here, yet TimeScale reads 1: pausing sends a scale of 0 without
        // overwriting the stored one, and Unpause can therefore send 1.0 again.
        Assert.Equal(1f, host.TimeScale);
        // A script's math.huge or 0/0 would hang the catch-up or freeze the clock: refused the same way.
        host.TimeScale = float.PositiveInfinity;
        host.TimeScale = float.NaN;
        Assert.Single(dispatched);
        Assert.Equal(1f, host.TimeScale);

        host.Unpause();
        Assert.Equal([0L, 4294967296L], dispatched);
        Assert.Equal(2, View.Frames);
        // Already unpaused, so the setter sends no third message.
        host.IsPausing = false;
        Assert.Equal(2, dispatched.Count);
    }

    /// <summary>
    /// The view gets its frame inside Pause, so an exception there could cut the call short. The
    /// host has to catch and log it as fatal, keep the paused state and still dispatch the message
    /// to the listeners.
    /// </summary>
    [Fact]
    public void A_view_that_throws_in_the_immediate_frame_of_a_pause_is_logged_and_the_scripts_still_hear_of_it()
    {
        using var log = new LogCapture(LogLevelDef.Debug);
        BattleService host = Host();
        int dispatched = 0;
        host.GetEventDispatcher().AddEventListener(_ => dispatched++, new BattlePVETimeScaledMessage().GetMessageId());
        View.Throw = true;

        host.Pause();

        Assert.True(host.IsPausing);
        Assert.Equal(1, dispatched);
        Assert.Contains(log.Entries, e => e.Level == LogLevelDef.Fatal && e.Tag.Equals(LogTagDef.Battle) && e.Content.Contains("view failed"));
    }

    [Fact]
    public void The_time_scale_message_the_scripts_hear_is_not_one_the_view_gave_back_to_the_pools()
    {
        BattleService host = Host();
        var pools = (IObjectPoolManager)View.Context!.ObjectPoolManager!;
        // The logic's own time-scale messages come from this pool, so the view hands processed ones back to it.
        pools.GetObjectPool<BattlePVETimeScaledMessage>();
        // Makes the fake view hand its message back during the immediate frame. If the listeners
        // got that same object, later pool users could overwrite it while a script still holds it.
        View.ReturnMessages = true;
        BattlePVETimeScaledMessage? heard = null;
        host.GetEventDispatcher().AddEventListener(e => heard = (BattlePVETimeScaledMessage)e.GetContext()!,
            new BattlePVETimeScaledMessage().GetMessageId());

        host.Pause();

        Assert.Equal(0L, heard!.Scale.RawValue);
        // Taking a message from the pool would return the heard object if it had been given back,
        // so a different object shows that the two are separate.
        Assert.NotSame(heard, pools.Get<BattlePVETimeScaledMessage>());
    }

    /// <summary>
    /// One second owes 8 frames, but the end in frame 3 cancels the other 5, and the second step
    /// adds none. The polls number 4: the opening one and one ahead of each of the 3 frames.
    /// </summary>
    [Fact]
    public void The_end_in_the_middle_of_a_catch_up_stops_the_logic_and_keeps_a_copy_of_the_end_message()
    {
        BattleService host = Host();
        Logic.EndAtFrame = 3;
        BattleEndedMessage? seen = null;
        host.GetEventDispatcher().AddEventListener(e => seen = (BattleEndedMessage)e.GetContext()!, new BattleEndedMessage().GetMessageId());
        Assert.Null(host.GetBattleResult());

        host.Step(1.0f);
        host.Step(1.0f);

        Assert.Equal(3, Logic.Frames);
        Assert.Equal(4, Logic.Polls);
        Assert.True(host.IsBattleEnded());
        var result = Assert.IsType<BattleEndedMessage>(host.GetBattleResult());
        // The stored result must be its own object, so that it keeps its values whatever happens
        // to the dispatched message; the next assertion checks that the fields were copied over.
        Assert.NotSame(seen, result);
        Assert.Equal((seen!.battleId, seen.campHP, seen.recordData, seen.userData, seen.FrameIndex),
            (result.battleId, result.campHP, result.recordData, result.userData, result.FrameIndex));
        // The view is drawn in both steps, the one after the end included.
        Assert.Equal(2, View.Frames);
    }

    /// <summary>
    /// A value of -1 switches that failure off. A failing frame counts as run, so a throw in frame
    /// 2 leaves a count of 2, while a failing poll 3 leaves only frame 1.
    /// </summary>
    [Theory]
    [InlineData(2, -1, false, 2, "frame 2 failed")]
    // Polls 1 and 2 come before frame 1; poll 3, before frame 2, fails.
    [InlineData(-1, 3, false, 1, "poll 3 failed")]
    [InlineData(2, -1, true, 2, "frame 2 failed")]
    public void A_frame_or_poll_that_throws_ends_the_battle_with_an_error_result(int throwAtFrame, int throwAtPoll, bool logicThread, int frames,
        string failure)
    {
        using var log = new LogCapture(LogLevelDef.Debug);
        BattleService host = Host(frameDelta: logicThread ? 10 : 125, logicThread: logicThread);
        Logic.ThrowAtFrame = throwAtFrame;
        Logic.ThrowAtPoll = throwAtPoll;
        // The view fails as well, to show that its exceptions are only logged and neither end the
        // battle nor replace the logic's error as the result.
        View.Throw = true;

        DateTime end = DateTime.UtcNow.AddSeconds(10);
        // With a logic thread the failure happens at a time the test does not control, so it steps
        // until the end has been routed; the deadline turns a hang into a failed test.
        do
        {
            Assert.True(DateTime.UtcNow < end, "the battle did not end");
            host.Step(1.0f);
        }
        while (!host.IsBattleEnded());

        // No frame runs after the failure; routing and the view go on.
        host.Step(1.0f);
        // Stopping first means that the logic thread can no longer change the frame count read
        // below.
        host.Stop();
        Assert.Equal(frames, Logic.Frames);
        var result = Assert.IsType<BattleEndedMessage>(host.GetBattleResult());
        Assert.Equal((BattleResultDef.Error, BattleEndedReasonDef.Failed, "u"), (result.result, result.reason, result.userData));
        Assert.Equal("InvalidOperationException: " + failure, host.GetBattleError());
        Logger.LogContext[] fatal = log.Entries.Where(e => e.Level == LogLevelDef.Fatal && e.Tag.Equals(LogTagDef.Battle)).ToArray();
        // The failure is logged exactly once, although more steps follow it. The view's failure
        // may appear repeatedly, hence the looser check after it.
        Assert.Single(fatal, e => e.Content.Contains(failure, StringComparison.Ordinal));
        Assert.Contains(fatal, e => e.Content.Contains("view failed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_poll_that_ends_the_battle_is_followed_by_no_frame()
    {
        // A quit answered in the poll before frame 2 ends the battle there, though 8 frames are owed.
        BattleService host = Host();
        Logic.EndAtPoll = 3;

        host.Step(1.0f);

        Assert.True(host.IsBattleEnded());
        Assert.Equal(1, Logic.Frames);
        Assert.Equal(3, Logic.Polls);
    }

    /// <summary>
    /// Covers a request that was waiting when the battle ended and one sent afterwards. Both must
    /// be answered, since a script looping on Receive would otherwise wait forever.
    /// </summary>
    [Fact]
    public void Requests_the_ended_battle_will_not_process_are_answered_with_an_error()
    {
        BattleService host = Host();
        Logic.EndAtFrame = 1;
        const string name = "Battle.Com.Context.Command.Requests.GMs.GMBattleStatisticsInfoRequest";
        IBattleRespond queued = host.SendRequest(host.CreateRequest(name)!);
        Assert.True(queued.Receive().MoveNext());

        // 0.2 s owes one frame of 0.125 s, and the battle ends in it.
        host.Step(0.2f);
        IBattleRespond late = host.SendRequest(host.CreateRequest(name)!);

        foreach (IBattleRespond respond in new[] { queued, late })
        {
            Assert.False(respond.Receive().MoveNext());
            Assert.False(respond.Result);
            Assert.Equal(BattleService.BattleEndedError, respond.ErrorMessage);
        }

        // Only the queued request reached the logic; the late one was answered by the host itself.
        Assert.Single(Logic.Requests);
    }

    /// <summary>
    /// SetRequestValue finds the member by name and converts a double to the member's type. A value
    /// that would be cut or wrapped has to throw, with a message that tells the reason.
    /// </summary>
    [Fact]
    public void The_scripts_fill_requests_by_member_name_with_their_numbers_and_wait_on_the_answer()
    {
        BattleService host = Host();
        var place = (PlaceCardRequest)host.CreateRequest("Battle.Com.Context.Command.Requests.PlaceCardRequest")!;
        // The scripts' numbers are doubles: whole ones for integers (a card id beyond 32 bits too), exact for fixed point.
        BattleService.SetRequestValue(place, "Id", 4294967301d);
        BattleService.SetRequestValue(place, "TileIndex", 46d);
        BattleService.SetRequestValue(place, "Rotation", 180d);
        Assert.Equal((4294967301UL, 46, FixedPoint.FromInt(180)), (place.Id, place.TileIndex, place.Rotation));
        var scale = (UpdateTimeScaleRequest)host.CreateRequest("Battle.Com.Context.Command.Requests.UpdateTimeScaleRequest")!;
        BattleService.SetRequestValue(scale, "Scale", 1.5d);
        Assert.Equal(FixedPoint.FromDouble(1.5), scale.Scale);

        // The rows cover a fraction for an integer member, values out of range, not-a-number, an
        // unknown member and a wrong type. 3e9 is too large for the fixed-point member because 32
        // of its 64 bits hold the fraction, leaving whole numbers below about 2.1e9.
        foreach ((string member, object? value, string why) in new (string, object?, string)[]
        {
            ("TileIndex", 4.5d, "whole number"),
            ("TileIndex", 1e12d, "does not fit"),
            ("Id", -1d, "does not fit"),
            ("Rotation", 3e9d, "does not fit"),
            ("Rotation", double.NaN, "does not fit"),
            ("Nope", 1d, "no public settable member"),
            ("Rotation", "x", "Object of type"),
        })
        {
            // The exception is recorded rather than asserted directly, so that a row which wrongly
            // succeeds is reported with its member and value.
            Exception? e = Record.Exception(() => BattleService.SetRequestValue(place, member, value));
            Assert.True(e != null, $"{member} took {value}");
            Assert.Contains(why, e.Message);
        }

        // A refused value must leave the member as it was: these are still the values set at the
        // start.
        Assert.Equal((4294967301UL, 46), (place.Id, place.TileIndex));
        IBattleRespond respond = host.SendRequest(place);
        Assert.False(BattleService.IsAnswered(respond));
        // The fake logic never answers; the end of the battle does.
        Logic.EndAtFrame = 1;
        host.Step(0.2f);
        Assert.True(BattleService.IsAnswered(respond));
    }

    /// <summary>
    /// Besides the unknown class, a request class that CreateRequest does accept also gives -1,
    /// because it is not a message.
    /// </summary>
    [Fact]
    public void Message_ids_are_found_by_class_name()
    {
        BattleService host = Host();
        using var log = new LogCapture(LogLevelDef.Debug);
        Assert.Equal(new BattleStartedMessage().GetMessageId(), host.GetMessageId("Battle.Com.Context.Message.State.BattleStartedMessage"));
        Assert.Equal(-1, host.GetMessageId("Battle.Com.Context.Command.Requests.PlaceCardRequest"));
        Assert.Equal(-1, host.GetMessageId("System.Object"));
        Assert.True(log.Contains("No battle message class: System.Object"));
    }

    /// <summary>
    /// Values are copied from the battle context to the logic's own context by field name. A name
    /// the target lacks, here CardGroup, is logged and skipped and does not fail the creation.
    /// </summary>
    [Fact]
    public void Creation_fills_the_contexts_by_name_and_names_the_missing_classes()
    {
        using var log = new LogCapture(LogLevelDef.Debug);
        Host();
        FakeLogicContext context = Logic.Context!;
        Assert.Equal((125, 3, "u", true, false), (context.FrameDeltaInMilliseconds, context.Seed, context.UserData, context.LogEnabled, context.AutoMode));
        Assert.NotNull(context.ObjectPoolManager);
        Assert.True(log.Contains("No field with name: CardGroup"));
        // Request classes are also looked up by name; one that is not a battle request gives null
        // and a log entry, not an exception.
        Assert.Null(_hosts[0].CreateRequest("System.Diagnostics.Process"));
        Assert.True(log.Contains("Create battle request failed: System.Diagnostics.Process"));

        // Registers a view class where the logic is expected, so the instance cannot serve as
        // logic and creation must throw.
        var broken = FakeModules.Registry(logic: typeof(FakeView));
        var error = Assert.Throws<GameException>(() => Host(modules: broken));
        Assert.Equal("Create battle logic instance failed!", error.Message);
    }

    /// <summary>
    /// Checks that Stop waits for the logic thread to end instead of only signalling it, and that a
    /// second Stop has nothing left to do.
    /// </summary>
    [Fact]
    public void Stop_returns_after_the_logic_thread_exited_and_is_harmless_twice()
    {
        BattleService host = Host(frameDelta: 10, logicThread: true);
        DateTime end = DateTime.UtcNow.AddSeconds(10);
        while (Logic.Frames < 3)
        {
            Assert.True(DateTime.UtcNow < end, "the logic thread ran no frames");
            host.Step(0.01f);
            Thread.Sleep(1);
        }

        // Taken before Stop, so that the thread object is still at hand for the check that it has
        // ended.
        Thread logicThread = Logic.FrameThread!;
        Assert.NotSame(Thread.CurrentThread, logicThread);
        host.Stop();
        // Stop returns only after the thread that ran the frames has ended, so no frame can follow.
        Assert.False(logicThread.IsAlive);
        int frames = Logic.Frames;
        Assert.False(host.HasLogicThread);
        // Without its thread the stopped host must not fall back to running the owed frames inside
        // Step.
        host.Step(1.0f);
        Assert.Equal(frames, Logic.Frames);
        host.Stop();
    }

    /// <summary>
    /// Start is left out on purpose: Stop and Destroy must not wait for a logic thread that was
    /// asked for in Create but never ran. Destroy also has to clear the static Instance.
    /// </summary>
    [Fact]
    public void A_host_with_a_logic_thread_that_never_started_stops_and_is_destroyed()
    {
        var host = new BattleService();
        host.Create(new BattleContext { FrameDeltaInMilliseconds = 10 }, new AssemblyLoader(FakeModules.Registry()), true);

        host.Stop();
        host.Destroy();
        Assert.False(host.HasLogicThread);
        Assert.Null(BattleService.Instance);
    }
}
