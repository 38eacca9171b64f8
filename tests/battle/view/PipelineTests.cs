/*
 * Pins down how the view takes battle messages from its queue, hands them to processors and
 * returns them to the pools. Most tests go through PipelineRun, which swaps in RecordingPools and
 * registers ProbeProcessor. A test queues messages, runs EnterFrame, and then compares the
 * processed tags in ProbeProcessor.Seen with the objects in RecordingPools.Returned. The other two
 * tests look at the processor table and at the parsing of a function parameter, and use a plain
 * ViewWorld. Seen is static, so PipelineRun.Open clears it for each run.
 */
using System.Globalization;
using Battle.Com.Configs;
using Battle.Com.Context.Message;
using Battle.Com.Context.Message.Service;
using Battle.Com.Context.Message.State;
using Battle.Com.Context.Message.Things;
using Battle.Com.Context.Message.Things.General;
using Battle.Interface;
using Battle.View.Constants;
using Battle.View.Input.System;
using Battle.View.Input.System.Processors;
using nLoom.Core.Loggers;
using nLoom.Core.ObjectPools;
using Quarn.Battle.View;
using Quarn.Testing;
using RunaEngine;
using XlsxConvert.Auto.FunctionConf;

namespace Battle.View.Tests;

/// <summary>
/// Keeps these tests from running beside others of the collection, since the static Seen list would
/// mix the tags of two runs.
/// </summary>
[Collection(SerialCollection.Name)]
public class PipelineTests
{
    /// <summary>
    /// A view frame drains the queue in order until it has handled the battle end, then stops. The
    /// end message itself is still processed and returned, while c behind it stays queued.
    /// </summary>
    [Fact]
    public void Messages_up_to_the_battle_end_are_processed_and_returned_in_order_and_none_after_it_ever()
    {
        using var run = PipelineRun.Open();
        Probe a = run.Probe("A"), b = run.Probe("B"), c = run.Probe("C");
        var frame = new LogicFrameMessage();
        var ended = new BattleEndedMessage();
        run.Controller.EnterFrame();
        foreach (IBattleMessage message in new IBattleMessage[] { frame, a, b, ended, c })
        {
            run.Controller.EnqueueMessage(message);
        }

        // Two steps of 0.125 seconds give the 0.25 expected as the battle end time.
        run.World.Host.Frames(2);
        run.Controller.EnterFrame();
        Assert.Equal(["A", "B"], ProbeProcessor.Seen);
        // The logic frame message has no processor, yet it is returned in its place in the queue
        // like the others.
        Assert.Equal(new IBattleMessage[] { frame, a, b, ended }, run.Pools.Returned);
        ViewBattleStateContext state = run.World.Contexts.viewBattleState;
        Assert.True(state.isBattleEnded);
        Assert.Equal(0.25f, state.battleEndTime.Value);

        // The message after the battle end, and any later one, stays in the queue.
        run.Controller.EnqueueMessage(run.Probe("D"));
        // Later frames must not pick the queue up again, even though time moves on and another
        // message has arrived.
        for (int i = 0; i < 3; i++)
        {
            run.World.Host.Step();
            run.Controller.EnterFrame();
        }

        Assert.Equal(["A", "B"], ProbeProcessor.Seen);
        Assert.Equal(4, run.Pools.Returned.Count);
        // The message at the front is still c, the very object that was queued, so it was neither
        // dropped nor overtaken by D.
        Assert.True(run.Controller.TryDequeueMessage(out IBattleMessage? left) && ReferenceEquals(c, left));
    }

    [Fact]
    public void A_message_without_a_processor_is_only_returned()
    {
        using var run = PipelineRun.Open();
        var frame = new LogicFrameMessage { FrameDelta = 33 };
        run.Controller.EnqueueMessage(frame);
        run.Controller.EnterFrame();
        Assert.Equal([frame], run.Pools.Returned);
        Contexts contexts = run.World.Contexts;
        // No entity was made in any context, so the message left no trace in the view state.
        Assert.All(contexts.allContexts, context => Assert.Equal(0, context.count));
        Assert.Equal(33, frame.FrameDelta);
    }

    /// <summary>
    /// The exception leaves EnterFrame after B has been taken off the queue. B is therefore neither
    /// returned nor tried again, while C waits for the next frame.
    /// </summary>
    [Fact]
    public void A_throwing_processor_leaves_its_message_unreturned_and_the_rest_for_the_next_frame()
    {
        using var run = PipelineRun.Open();
        Probe a = run.Probe("A"), b = run.Probe("B", fails: true), c = run.Probe("C");
        run.Controller.EnqueueMessage(a);
        run.Controller.EnqueueMessage(b);
        run.Controller.EnqueueMessage(c);

        var error = Assert.Throws<InvalidOperationException>(run.Controller.EnterFrame);
        Assert.Equal("probe failed on B", error.Message);
        // B is listed although it failed, because the probe notes the tag before it throws.
        Assert.Equal(["A", "B"], ProbeProcessor.Seen);
        Assert.Equal([a], run.Pools.Returned);

        run.Controller.EnterFrame();
        Assert.Equal(["A", "B", "C"], ProbeProcessor.Seen);
        Assert.Equal([a, c], run.Pools.Returned);
    }

    /// <summary>
    /// Destroy drops the queue without a last pass over it: A reaches neither the processor nor the
    /// pools.
    /// </summary>
    [Fact]
    public void Messages_still_queued_at_destruction_are_neither_processed_nor_returned()
    {
        using var run = PipelineRun.Open();
        run.Controller.EnqueueMessage(run.Probe("A"));
        run.Controller.Destroy();
        Assert.Empty(ProbeProcessor.Seen);
        Assert.Empty(run.Pools.Returned);
    }

    [Fact]
    public void The_processors_are_registered_in_the_table_order_and_a_subclass_message_reaches_its_base_processor()
    {
        using ViewWorld world = ViewWorld.Open();
        MessageSystem system = world.Controller.Systems!.Input.MessageSystem;
        // Both the set of processors and their order are compared, so a processor that is added,
        // removed or moved must be changed here at the same position.
        Assert.Equal(
        [
            "OnCreateThing", "OnDestroyThing", "OnCardRevoked", "OnExitTunnel", "OnPosition", "OnRotation", "OnEnterAppear",
            "OnEnterMove", "OnEnterIdle", "OnEnterCast", "OnEnterDead", "OnEnterStealth", "OnExitCast", "OnExitStealth",
            "OnEnterOutOfControl", "OnExitOutOfControl", "OnHpUpdate", "OnAngerUpdate", "OnCombatValuesUpdate",
            "OnChangeFocusTarget", "OnChargeCountUpdate", "OnReplaceDefaultCastAbility", "OnReplaceUltimateCastAbility",
            "OnStayAtTileChanged", "OnUpdateBulletMotion", "OnEnterDisappear", "OnPowerLevelUp",
            "OnDeploymentCostAvailableUpdate", "OnGeneralSelectAndUnselect", "OnCardPlace", "OnEnterTunnel", "OnSkillJudgeHit",
            "OnSkillJudgeMiss", "OnSkillShoot", "OnSkillEffectStarted", "OnSkillEffectFinished", "OnSkillEffectAborted",
            "OnBuffAdded", "OnBuffRemoved", "OnBuffLayerUpdate", "OnBuffTriggered", "OnEffectPropertiesModified",
            "OnEffectDeploymentCostAdded", "OnEffectBeforeDeadAbilityAdded", "OnEffectBeforeDeadAbilityRemoved",
            "OnBattleStarted", "OnBattleEnded", "OnPVETimeScaled", "OnFieldCreated", "OnCampHPUpdate",
            "OnTimelineNodeStarted", "OnTLShowPathHint", "OnTLBuffOptionSelected",
        ],
            system.Processors.Values.Select(p => p.GetType().Name));
        // Each key has to be the message type its processor reports, or a message would be led to
        // the wrong processor.
        Assert.All(system.Processors, entry => Assert.Equal(entry.Key, entry.Value.GetMessageType()));

        // The general's own destroy and dead messages carry the same id as the base message, so
        // the lookup by id ends at the base processor.
        Assert.IsType<OnDestroyThing>(system.Processors[new GeneralDestroyMessage().GetMessageId()]);
        Assert.IsType<OnEnterDead>(system.Processors[new GeneralEnterDeadMessage().GetMessageId()]);
        // A message type takes one processor; registering a second for it throws instead of
        // replacing the first.
        Assert.Throws<ArgumentException>(system.RegisterProcessor<OnCreateThing>);
        // The processor checks the class of the message itself, even when it is called past the
        // table. Only the start of the text is compared, as ArgumentException may append the
        // parameter name.
        var wrongClass = Assert.Throws<ArgumentException>(() => system.Processors[ThingPositionMessage.MessageId].Process(new ThingRotationMessage()));
        Assert.StartsWith("OnPosition handles ThingPositionMessage, not ThingRotationMessage.", wrongClass.Message);
    }

    /// <summary>
    /// Culture, text, expected value and whether an error is logged. Read by German rules "30.7"
    /// would become 307, so the 30 shows the invariant culture at work. "-1.9" gives -1 where
    /// rounding down would give -2, and "30,7" is refused because a comma is accepted neither as a
    /// decimal nor as a group separator.
    /// </summary>
    public static TheoryData<string, string, int, bool> FunctionParameters => new()
    {
        { "en-US", "30.7", 30, false },
        { "de-DE", "30.7", 30, false },
        { "en-US", "-1.9", -1, false },
        { "de-DE", "-1.9", -1, false },
        { "de-DE", "1e2", 100, false },
        { "en-US", "abc", 0, true },
        { "de-DE", "abc", 0, true },
        { "de-DE", "30,7", 0, true },
    };

    [Theory]
    [MemberData(nameof(FunctionParameters))]
    public void A_function_parameter_is_a_number_text_in_the_invariant_culture_truncated_towards_zero(string culture, string text, int expected, bool logged)
    {
        ConfigSheetFiles functions = ConfigSheetWriter.Build(ConfigSheets.FunctionConfFunction,
            [new FunctionConf_Function_Record { FunctionId = 30101, FunctionParameter = text }]);
        using ViewWorld world = ViewWorld.Open("{}", functions);
        // Created by hand on the world's contexts, so the parser can be called directly without
        // sending a message.
        var processor = new OnDeploymentCostAvailableUpdate();
        processor.Create(world.Contexts);
        // The culture is switched only around the call and put back in the finally block, so a
        // failed assertion cannot leave it changed for code that runs later.
        CultureInfo saved = CultureInfo.CurrentCulture;
        using var capture = new LogCapture();
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            Assert.Equal(expected, processor.GetFunctionParam(30101));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }

        // Only errors under the input tag count. Unreadable text gives 0 and exactly one error
        // that names the function id and the text.
        string[] errors = capture.Errors(LogTagDef.InputLogTag.ToString());
        if (logged)
        {
            Assert.EndsWith("]</color> Function param parse error, functionId: 30101, value: " + text, Assert.Single(errors));
        }
        else
        {
            Assert.Empty(errors);
        }

        // A missing row is treated differently from unreadable text: it throws instead of falling
        // back to 0.
        Assert.Throws<KeyNotFoundException>(() => processor.GetFunctionParam(1));
    }

    /// <summary>A view whose pools record what comes back, with a probe processor registered.</summary>
    private sealed class PipelineRun : IDisposable
    {
        private PipelineRun(ViewWorld world, RecordingPools pools)
        {
            World = world;
            Pools = pools;
        }

        public ViewWorld World { get; }

        public RecordingPools Pools { get; }

        public ViewController Controller => World.Controller;

        /// <summary>
        /// The order matters. The pools are swapped before Create so that the controller works with
        /// the recording ones, and the probe is registered after it because the message system
        /// belongs to the created controller.
        /// </summary>
        public static PipelineRun Open()
        {
            ViewWorld world = ViewWorld.Start();
            var pools = new RecordingPools(world.Context.ObjectPoolManager);
            world.Context.ObjectPoolManager = pools;
            world.Create();
            world.Controller.Systems!.Input.MessageSystem.RegisterProcessor<ProbeProcessor>();
            // Removes the tags that an earlier test left in the static list.
            ProbeProcessor.Seen.Clear();
            return new PipelineRun(world, pools);
        }

        /// <summary>
        /// Probes are made with new and not taken from a pool, so Returned can be compared with the
        /// very objects a test queued.
        /// </summary>
        public Probe Probe(string tag, bool fails = false) => new() { Tag = tag, Fails = fails };

        public void Dispose() => World.Dispose();
    }

    private sealed class Probe : BattleMessage<Probe>
    {
        public string Tag = "";

        public bool Fails;
    }

    private sealed class ProbeProcessor : MessageProcessor<Probe>
    {
        /// <summary>
        /// Static because RegisterProcessor takes only the type, which leaves the test without an
        /// instance to ask.
        /// </summary>
        public static readonly List<string> Seen = new();

        protected override void OnProcess(Probe message)
        {
            // Comes before the throw so that a failing message still counts as seen.
            Seen.Add(message.Tag);
            if (message.Fails)
            {
                throw new InvalidOperationException("probe failed on " + message.Tag);
            }
        }
    }

    /// <summary>The battle's pool manager, recording every object handed back to it.</summary>
    private sealed class RecordingPools(IObjectPoolManager inner) : IObjectPoolManager
    {
        /// <summary>
        /// Filled by TryReturn in call order. Return passes straight to the inner manager and adds
        /// nothing.
        /// </summary>
        public List<object> Returned { get; } = new();

        public T Get<T>() where T : class, new() => inner.Get<T>();

        public object Get(Type type) => inner.Get(type);

        public void Return<T>(T obj) where T : class => inner.Return(obj);

        public void Return(object obj) => inner.Return(obj);

        /// <summary>
        /// The cast selects the object overload, where the recording happens. Without it the call
        /// would bind to this generic method again and never end.
        /// </summary>
        public void TryReturn<T>(T obj) where T : class => TryReturn((object)obj);

        public void TryReturn(object obj)
        {
            // Recorded before the inner call, so the entry does not depend on what the inner
            // manager does with the object.
            Returned.Add(obj);
            inner.TryReturn(obj);
        }

        public IObjectPool<T> GetObjectPool<T>() where T : class, new() => inner.GetObjectPool<T>();

        public IObjectPool GetObjectPool(Type type) => inner.GetObjectPool(type);

        public IObjectPool<TClass> GetObjectPool<TClass, TAllocator>()
            where TClass : class
            where TAllocator : IPoolObjectAllocator<TClass>, new() => inner.GetObjectPool<TClass, TAllocator>();

        public IObjectPool<TClass> GetAllocatorObjectPool<TClass, TAllocator>()
            where TClass : class
            where TAllocator : IPoolObjectAllocator<TClass>, new() => inner.GetAllocatorObjectPool<TClass, TAllocator>();
    }
}
