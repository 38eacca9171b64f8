/*
 * Drives a rule battle through its three states, preparing (0), fighting (1) and ended (2), and
 * checks what is visible at each change. Creating the battle leaves it preparing, the first
 * EnterFrame starts the fight, and a camp without hit points ends it one frame later. The tests
 * read the flags on the battle state entity, the messages drained from the controller and the
 * OnBattleEnded event, which must agree with one another. The assembly attribute turns off
 * parallel test collections, so tests of this assembly do not overlap.
 */
using Battle.Com.Constants;
using Battle.Com.Context.Message.State;
using Battle.Interface;
using Battle.Logic.BattleState.Component;
using Platform.Ecs;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Timeline.Logical;
using Quarn.Testing;
using AdditionalSettings = Battle.Com.Context.AdditionalSettings.AdditionalSettings;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Battle.Logic.BattleState.Tests;

public class BattleStateMachineTests
{
    [Theory]
    [InlineData("PVE")]
    [InlineData("PVP")]
    public void The_battle_prepares_at_creation_and_fights_from_the_first_frame(string battleType)
    {
        var battle = new RuleBattle { BattleType = battleType };
        var root = new SequenceLogicNode { Guid = "root" };
        battle.Level.TimelineData.TimelineRoot = root;
        LogicController controller = battle.Create();
        LogicContexts contexts = controller.Contexts;

        LogicBattleStateEntity state = RuleBattle.State(contexts);
        Assert.Equal((battleType == "PVE", battleType == "PVP"), (state.isPVE, state.isPVP));
        Assert.Equal(0, state.GetCurrentStateId());
        Assert.Equal((true, true, false), (state.isPreparingState, state.isPrepareFinished, state.isFightingState));
        // The script root is set on the level before creation, yet no timeline entity exists until
        // the fight begins.
        Assert.Empty(contexts.logicTimeline.GetGroup(LogicTimelineMatcher.Timeline).GetEntities());

        controller.EnterFrame();

        Assert.Equal(1, state.GetCurrentStateId());
        // isPrepareFinished stays true after preparing ends, so it cannot be used to tell the two
        // states apart.
        Assert.Equal((false, true, true), (state.isPreparingState, state.isPrepareFinished, state.isFightingState));
        Assert.Equal(contexts.GetClock().GetTime(), state.fightingStateStartTime.Value);
        Assert.Same(root, contexts.logicTimeline.GetGroup(LogicTimelineMatcher.Timeline).GetSingleEntity()!.timeline.Value);
        Assert.Single(LogicBattles.Drain(controller).OfType<BattleStartedMessage>());

        // Drain has already removed the first message, so a second one could come only from this
        // frame.
        controller.EnterFrame();
        Assert.Empty(LogicBattles.Drain(controller).OfType<BattleStartedMessage>());
    }

    /// <summary>
    /// The name is matched by case, so "pve" fails although "PVE" works. For null the concatenation
    /// adds nothing and the expected text ends after the comma and space.
    /// </summary>
    [Theory]
    [InlineData("pve")]
    [InlineData("")]
    [InlineData(null)]
    public void A_battle_type_that_names_no_type_fails_the_creation(string? battleType)
    {
        var battle = new RuleBattle { BattleType = battleType };
        var error = Assert.Throws<InvalidOperationException>(() => battle.Create());
        Assert.Equal("No enum value defined in type: BattleType, " + battleType, error.Message);
    }

    [Fact]
    public void The_end_is_reported_once_with_the_first_result_and_the_ended_event_gets_the_queued_message()
    {
        LogicController controller = new RuleBattle { Settings = new AdditionalSettings { CampHp = 10 } }.Create();
        LogicContexts contexts = controller.Contexts;
        var ended = new List<object>();
        int frameAtEvent = -1;
        controller.OnBattleEnded += message =>
        {
            ended.Add(message);
            // The index is copied while the event runs; reading it from the stored message later
            // would also pass if it were filled in after the event.
            frameAtEvent = ((BattleEndedMessage)message).FrameIndex;
        };
        controller.EnterFrame();
        LogicBattles.Drain(controller);

        // Zero hit points do not end the battle here. The next EnterFrame sees them and changes
        // the state.
        BattleStateUtils.UpdatePVECampHp(contexts, 0, 10);
        controller.EnterFrame();
        LogicBattleStateEntity state = RuleBattle.State(contexts);
        EndedStateContext first = state.endedStateContext.Value;

        // A later win finds the battle ended; its context goes back to the pool, the first one stays.
        var win = new EndedStateContext { result = BattleResultDef.Win, reason = BattleEndedReasonDef.Finished };
        state.ChangeState((int)BattleStateDef.Ended, win);
        // Getting the very same object from the pool proves that the refused context was handed
        // back.
        Assert.Same(win, contexts.ObjectPool<EndedStateContext>().Get());

        BattleEndedMessage message = Assert.IsType<BattleEndedMessage>(Assert.Single(ended));
        Assert.Same(message, Assert.Single(LogicBattles.Drain(controller).OfType<BattleEndedMessage>()));

        // The host keeps a clone taken inside the event: it must already carry the frame the battle ended in.
        Assert.Equal((2, 2), (frameAtEvent, message.FrameIndex));
        Assert.Equal((BattleResultDef.Lose, BattleEndedReasonDef.Finished), (message.result, message.reason));
        Assert.Same(first, state.endedStateContext.Value);
        // The component and the state machine share one context object, so returning it to the
        // pool while the battle is ended would corrupt both.
        Assert.Same(first, state.GetCurrentState()!.StateContext);
        Assert.Equal((BattleResultDef.Lose, BattleEndedReasonDef.Finished), (first.result, first.reason));
        Assert.Equal((2, true, false), (state.GetCurrentStateId(), state.isEndedState, state.isFightingState));
        Assert.False(state.hasFightingStateStartTime);
    }

    [Fact]
    public void Entities_without_a_machine_are_in_no_state_and_teardown_empties_the_context()
    {
        LogicController controller = new RuleBattle().Create();
        LogicContexts contexts = controller.Contexts;
        LogicBattleStateEntity plain = contexts.logicBattleState.CreateEntity();
        // Without a machine the change is ignored, not thrown: the id stays -1, and the context
        // passed in has no effect on the state.
        plain.ChangeState((int)BattleStateDef.Ended, new EndedStateContext());
        Assert.Equal(-1, plain.GetCurrentStateId());
        Assert.Null(plain.GetCurrentState());
        Assert.Single(contexts.logicBattleState.GetGroup(LogicBattleStateMatcher.BattleState).GetEntities());

        controller.Destroy();
        Assert.Empty(contexts.logicBattleState.GetEntities());
    }
}
