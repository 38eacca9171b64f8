/*
 * Checks that a battle is deterministic: replaying its record gives the same command records and
 * the same state sample, on another thread or under another culture. Play runs a battle for a
 * fixed number of frames and collects the results in a Run; ReplayContext turns a Run's record
 * text into the context for the repeat. SpawnSystem makes the state depend on both random draws
 * and recorded commands, so a difference in either shows in the sample.
 */
using System.Globalization;
using Battle.Com.Context.Command.Requests;
using Battle.Logic.Base;
using Battle.Logic.Input;
using Quarn.Battle.Logic;

namespace Battle.Logic.Kernel.Tests;

public class ReplayTests
{
    private const int Frames = 20;

    /// <summary>
    /// What two runs are compared by: the final state sample, the command records as value tuples,
    /// and the exported record text that a replay starts from.
    /// </summary>
    private sealed record Run(string Sample, List<(string?, string?, int)> Records, string RecordText);

    private static Run Play(BattleContext context, bool live)
    {
        LogicController controller = TestBattle.Create(context);
        TestBattle.AddSystems(controller, new SpawnSystem(controller.Contexts));
        for (int frame = 1; frame <= Frames; frame++)
        {
            // Read before EnterFrame, so it is one behind the loop variable: index 3 is seen when
            // frame is 4.
            int index = controller.GetFrameCounter().FrameIndex;
            // The pattern groups as index is (3 or 12), so `live` guards both values and a replay
            // enqueues nothing itself.
            if (live && index is 3 or 12)
            {
                // Gives GuideId 6 at index 3 and 24 at index 12, which is how many things
                // SpawnSystem then creates.
                controller.EnqueueRequest(new MarkGuideAsFinishedRequest { GuideGroupId = index, GuideId = index * 2 });
            }

            controller.Poll();
            controller.EnterFrame();
            TestBattle.DrainMessages(controller);
        }

        var records = InputUtils.GetCommandRecords(controller.Contexts).Records
            .Select(record => (record.TypeName, record.RequestData, record.FrameIndex)).ToList();
        return new Run(controller.TakeSample(), records, InputExtensions.GetBattleRecordData(controller.Contexts));
    }

    private static BattleContext ReplayContext(string recordText)
    {
        var record = new BattleRecordContext();
        record.CreateFromPbStringData(recordText);
        BattleContext context = TestBattle.Context(record.BattleType, record.FrameDeltaInMilliseconds, record.Seed);
        context.AutoMode = true;
        // The recorded commands take the place of live requests. Battle type, frame length and
        // seed also come from the record, as the draws must repeat too.
        context.AutoModeCommandsData = record.CommandsData;
        return context;
    }

    [Fact]
    public void A_replay_in_auto_mode_repeats_the_records_and_the_sample_on_this_thread_and_on_a_worker()
    {
        Run live = Play(TestBattle.Context(seed: 2024), live: true);
        Assert.Equal([3, 12], live.Records.Select(record => record.Item3));

        Run replay = Play(ReplayContext(live.RecordText), live: false);
        Assert.Equal(live.Records, replay.Records);
        Assert.Equal(live.Sample, replay.Sample);

        Run? threaded = null;
        // A new thread starts without any per-thread state the earlier runs left behind, so a
        // dependence on such state would change the sample.
        var worker = new Thread(() => threaded = Play(ReplayContext(live.RecordText), live: false));
        worker.Start();
        worker.Join();
        Assert.Equal(live.Sample, threaded!.Sample);
        Assert.Equal(live.Records, threaded.Records);

        // This and the next check show that the sample reacts to the seed and to the requests.
        // Without them, the equalities above could hold for a sample that never changes.
        Assert.NotEqual(live.Sample, Play(TestBattle.Context(seed: 2025), live: true).Sample);
        Assert.NotEqual(live.Sample, Play(TestBattle.Context(seed: 2024), live: false).Sample);
    }

    /// <summary>
    /// These cultures format numbers differently from the invariant one, and Turkish also has its
    /// own casing of the letter i, so culture-dependent formatting or parsing could alter the
    /// record or the sample.
    /// </summary>
    [Theory]
    [InlineData("sv-SE")]
    [InlineData("de-DE")]
    [InlineData("tr-TR")]
    public void A_battle_and_its_replay_under_another_culture_give_the_same_records_and_sample(string culture)
    {
        Run reference = Play(TestBattle.Context(seed: 2024), live: true);
        // The culture belongs to the thread, which may run other tests later, so it is put back in
        // the finally block even when an assertion fails.
        CultureInfo savedCulture = CultureInfo.CurrentCulture;
        CultureInfo savedUiCulture = CultureInfo.CurrentUICulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(culture);
            Run live = Play(TestBattle.Context(seed: 2024), live: true);
            // Replays the record made under the original culture, so reading is tested across
            // cultures as well as writing.
            Run replay = Play(ReplayContext(reference.RecordText), live: false);
            Assert.Equal(reference.RecordText, live.RecordText);
            Assert.Equal(reference.Sample, live.Sample);
            Assert.Equal(reference.Records, replay.Records);
            Assert.Equal(reference.Sample, replay.Sample);
        }
        finally
        {
            CultureInfo.CurrentCulture = savedCulture;
            CultureInfo.CurrentUICulture = savedUiCulture;
        }
    }

    [Fact]
    public void A_sample_before_the_first_frame_holds_the_AI_service_the_empty_hand_and_the_control_listener()
    {
        // The behaviour-tree service's entity, the hand, then the entity on which the out-of-control exit hears of
        // removed controls.
        Assert.Equal("{\"FrameCount\":0,\"_time\":0,\"BattleResult\":0,\"EntitiesData\":[{\"Id\":0,\"ThingType\":0},{\"Id\":0,\"ThingType\":0},{\"Id\":0,\"ThingType\":0}]}",
            TestBattle.Create().TakeSample());
    }

    /// <summary>
    /// Draws every frame and spawns a thing on some draws. For each guide step marked finished by a request it destroys
    /// a thing chosen by a draw and spawns as many as the step's number, so the recorded command changes the outcome.
    /// </summary>
    private sealed class SpawnSystem(LogicContexts contexts) : LogicExecuteSystem(contexts)
    {
        public override void Execute()
        {
            foreach (LogicTimelineEntity flag in Contexts.logicTimeline.GetGroup(LogicTimelineMatcher.TLGuideFinished).GetEntities())
            {
                LogicThingEntity[] things = Contexts.logicThing.GetEntities();
                // With no things there is nothing to destroy and no draw is taken, so the number
                // of draws depends on the state, and a divergence carries on into later frames.
                if (things.Length > 0)
                {
                    things[Contexts.GetRandom().Next(0, things.Length)].Destroy();
                }

                for (int i = 0; i < flag.tLGuideData.GuideId; i++)
                {
                    Contexts.logicThing.CreateEntity().AddId(Contexts.GetIndependentId());
                }

                // Removes the handled flag, otherwise the next frame would destroy and spawn for
                // it again.
                flag.Destroy();
            }

            // Drawn in each frame whether or not a request came; values 0 to 39 spawn one thing.
            if (Contexts.GetRandom().Next(0, 100) < 40)
            {
                Contexts.logicThing.CreateEntity().AddId(Contexts.GetIndependentId());
            }
        }
    }
}
