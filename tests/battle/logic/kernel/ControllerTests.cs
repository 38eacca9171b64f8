/*
 * Tests the life of a LogicController from creation to Destroy: clock choice and step size, frame
 * counting, message stamping, start-up errors, battle-end listeners, ids and the formula table.
 * Tests drive time by calling EnterFrame and observe it through the clock, the drained messages or
 * small systems added to the controller. Several expected numbers are raw fixed-point values with
 * 32 fractional bits, so they are exact and depend on the float a value was converted from.
 */
using Battle.Com.Context.Message.Service;
using Battle.Com.Exceptions;
using Battle.Interface;
using Battle.Logic.Base;
using Battle.Logic.Base.Clocks;
using Battle.Logic.BattleState.Component;
using Battle.Logic.Constants;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;
using Quarn.Testing;

namespace Battle.Logic.Kernel.Tests;

public class ControllerTests
{
    /// <summary>
    /// The expected values follow from flooring a step held as a converted float. The float nearest
    /// 0.033 lies just below it, so 33 ms reports 32, and at scale 2 reports 65 instead of 66. The
    /// float nearest 0.05 lies just above, so 50 stays 50. At scale 0 the delta is 0, yet the frame
    /// index still advances.
    /// </summary>
    [Theory]
    [InlineData("PVP", 33, 1, 32)]
    [InlineData("PVP", 50, 1, 50)]
    [InlineData("PVP", 20, 1, 19)]
    [InlineData("PVP", 66, 1, 65)]
    [InlineData("PVE", 33, 1, 32)]
    [InlineData("PVE", 33, 2, 65)]
    [InlineData("PVE", 33, 0, 0)]
    public void Frame_messages_report_the_floored_scaled_step(string battleType, int frameDelta, int timeScale, int expected)
    {
        LogicController controller = TestBattle.Create(battleType, frameDelta);
        if (controller.GetClock() is ScalableClock)
        {
            // The battle's time-scale requests set the scale; the first frame applies the one asked for here.
            LogicBattleStateEntity state = controller.Contexts.logicBattleState.GetGroup(LogicBattleStateMatcher.PVETimeScaleSnaps).GetSingleEntity()!;
            state.ReplacePVETimeScaleSnaps([new PVETimeScaleSnap { Number = 0, Value = FixedPoint.FromInt(timeScale) }]);
        }

        for (int frame = 1; frame <= 3; frame++)
        {
            controller.EnterFrame();
            // The queue is drained in every pass and the last message taken, because the frame
            // message follows whatever else the frame sent.
            var frameMessage = Assert.IsType<LogicFrameMessage>(TestBattle.DrainMessages(controller).Last());
            Assert.Equal(expected, frameMessage.FrameDelta);
            Assert.Equal(frame, frameMessage.FrameIndex);
        }
    }

    [Fact]
    public void Step_of_33_ms_is_the_float_nearest_0_033_and_time_is_n_steps()
    {
        LogicController controller = TestBattle.Create("PVP", 33);
        var clock = Assert.IsType<FixedClock>(controller.GetClock());
        // 0.033 times 2^32 is about 141733920.77. Floats of this size are 16 raw units apart, and
        // the nearest one is 141733920.
        Assert.Equal(141733920L, clock.StepDelta.RawValue);
        for (int i = 0; i < 5; i++)
        {
            controller.EnterFrame();
        }

        // Time must equal the step times the frame count exactly, here 708669600, with no rounding
        // gathered along the way.
        Assert.Equal(141733920L * 5, clock.GetTime().RawValue);
    }

    [Theory]
    [InlineData("PVE", true)]
    [InlineData("PVP", false)]
    public void Only_PVE_gets_the_scalable_clock_at_scale_one(string? battleType, bool scalable)
    {
        IClock clock = TestBattle.Create(battleType).GetClock();
        if (scalable)
        {
            Assert.Equal(FixedPoint.One, Assert.IsType<ScalableClock>(clock).TimeScale);
        }
        else
        {
            Assert.IsType<FixedClock>(clock);
        }
    }

    /// <summary>
    /// The counter and the clock both have to advance before systems execute; otherwise the probe
    /// would read index 0 and no elapsed time in the first frame.
    /// </summary>
    [Fact]
    public void Systems_of_frame_one_see_index_one_and_one_step_of_time()
    {
        LogicController controller = TestBattle.Create();
        var probe = new ProbeSystem(controller.Contexts);
        TestBattle.AddSystems(controller, probe);
        controller.EnterFrame();
        Assert.Equal(1, probe.FrameIndex);
        Assert.Equal(((Clock)controller.GetClock()).StepDelta, probe.Time);
    }

    [Fact]
    public void Messages_sent_before_the_first_frame_carry_index_zero_and_the_frame_message_comes_last()
    {
        LogicController controller = TestBattle.Create();
        controller.Contexts.SendMessage(new LogicFrameMessage());
        Assert.Equal(0, TestBattle.DrainMessages(controller).Single().FrameIndex);
        TestBattle.AddSystems(controller, new SendingSystem(controller.Contexts));
        controller.EnterFrame();
        List<IBattleMessage> messages = TestBattle.DrainMessages(controller);
        Assert.All(messages, message => Assert.Equal(1, message.FrameIndex));
        // The system sends a LogicFrameMessage too, so type alone cannot tell it from the
        // controller's own. Comparing by reference shows that the system's message comes directly
        // before the closing one.
        Assert.Same(SendingSystem.Sent, messages[^2]);
        Assert.IsType<LogicFrameMessage>(messages[^1]);
    }

    [Fact]
    public void Creation_fails_with_clear_errors()
    {
        Assert.Equal("Data must be an instance of BattleContext!",
            Assert.Throws<ArgumentException>(() => new LogicController().Create(new object())).Message);
        // Assert.Throws demands the exact type, so null has to give a plain ArgumentException and
        // not the derived ArgumentNullException.
        Assert.Throws<ArgumentException>(() => new LogicController().Create(null!));

        BattleContext missingBattle = TestBattle.Context();
        missingBattle.BattleId = 8;
        Assert.Throws<KeyNotFoundException>(() => TestBattle.Create(missingBattle));

        BattleContext missingLevel = TestBattle.Context();
        ((MemoryDataReader)missingLevel.DataReader!).Json.Clear();
        var error = Assert.Throws<LevelDataLoadFailedException>(() => TestBattle.Create(missingLevel));
        Assert.Equal("Cannot load level at path: " + TestBattle.LevelPath, error.Message);
    }

    /// <summary>
    /// The increment has to be checked: wrapping around would silently continue with a negative
    /// frame index.
    /// </summary>
    [Fact]
    public void Frame_counter_raises_past_the_largest_index()
    {
        var counter = new FrameCounter { FrameIndex = int.MaxValue };
        Assert.Throws<OverflowException>(counter.EnterFrame);
    }

    /// <summary>
    /// Two threads add 500 listeners each, so a subscription lost to a race would leave the count
    /// under 1000. The joins ensure that all are in place before the notification. The earlier call
    /// shows that notifying without listeners does not throw.
    /// </summary>
    [Fact]
    public void Battle_end_listeners_subscribed_from_two_threads_all_run()
    {
        LogicController controller = TestBattle.Create();
        controller.NotifyBattleEnded("no listener yet");
        int calls = 0;
        var threads = Enumerable.Range(0, 2).Select(_ => new Thread(() =>
        {
            for (int i = 0; i < 500; i++)
            {
                controller.OnBattleEnded += _ => Interlocked.Increment(ref calls);
            }
        })).ToList();
        threads.ForEach(thread => thread.Start());
        threads.ForEach(thread => thread.Join());
        controller.NotifyBattleEnded("ended");
        Assert.Equal(1000, calls);
    }

    [Fact]
    public void The_formula_table_is_loaded_into_the_effect_context_at_battle_start()
    {
        BattleContext context = TestBattle.Context();
        var formulas = new Battle.Com.Context.Combat.FormulaDataList
        {
            new Quarn.SkillEditor.Runtime.Formulas.FormulaData { Guid = "F1", Formula = "1+2" },
        };
        ((MemoryDataReader)context.DataReader!).Json[Battle.Logic.Effect.System.LoadFormulaDataSystem.FormulaConfPath] = formulas;

        // The table has to be in the reader before this call, because it is loaded during
        // creation.
        LogicController controller = TestBattle.Create(context);

        LogicEffectEntity? entity = controller.Contexts.logicEffect.GetEntityWithFormulaId("F1");
        Assert.NotNull(entity);
        Assert.Same(formulas[0], entity!.formulaData.Value);
    }

    /// <summary>
    /// Ids 1 to 7 are drawn first, so the guid takes 8 and the next id is 9. This also requires
    /// that creating the battle draws nothing from the counter.
    /// </summary>
    [Fact]
    public void Ids_and_guids_share_one_counter_from_one()
    {
        LogicController controller = TestBattle.Create();
        LogicContexts contexts = controller.Contexts;
        for (ulong expected = 1; expected <= 7; expected++)
        {
            Assert.Equal(expected, contexts.GetIndependentId());
        }

        Assert.Equal("__LOGIC_GUID_8__", contexts.GetGUID());
        Assert.Equal(9UL, contexts.GetIndependentId());
    }

    [Fact]
    public void Appear_duration_holds_the_float_of_1_067()
    {
        // 1.067 times 2^32 is about 4582730105, but floats just above 1 are 512 raw units apart,
        // and the nearest is 4582730240. Converting from a decimal or a double would give another
        // raw value.
        Assert.Equal(4582730240L, LogicThingDef.AppearDuration.RawValue);
    }

    [Fact]
    public void Destroy_tears_the_tree_down()
    {
        LogicController controller = TestBattle.Create();
        // Gives Destroy something to clear, so that the count of zero below means the entity was
        // removed.
        controller.Contexts.logicEvent.CreateEntity();
        controller.Destroy();
        Assert.Equal(0, controller.Contexts.logicEvent.count);
        Assert.Null(controller.Systems);
    }

    private sealed class ProbeSystem(LogicContexts contexts) : LogicExecuteSystem(contexts)
    {
        /// <summary>
        /// Starts at -1, a value no frame has, so a probe that was not executed cannot be mistaken
        /// for one that saw index 0.
        /// </summary>
        public int FrameIndex { get; private set; } = -1;

        public FixedPoint Time { get; private set; }

        public override void Execute()
        {
            FrameIndex = Contexts.GetFrameCounter().FrameIndex;
            Time = Contexts.GetClock().GetTime();
        }
    }

    private sealed class SendingSystem(LogicContexts contexts) : LogicExecuteSystem(contexts)
    {
        /// <summary>
        /// Kept as one shared instance so the test can find this very object among the drained
        /// messages.
        /// </summary>
        public static readonly LogicFrameMessage Sent = new();

        public override void Execute() => SendMessage(Sent);
    }
}
