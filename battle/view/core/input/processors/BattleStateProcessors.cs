using Battle.Com.Context.Message.Field;
using Battle.Com.Context.Message.State;
using Battle.Com.Context.Message.Things.Cards;
using Battle.Com.Context.Message.Timeline;
using Quarn.Battle.View;
using RunaEngine;

namespace Battle.View.Input.System.Processors;

// The processors of the battle's state, cards, field and level script.
// Each is registered for its message type; those whose work on the view entities is not built yet let their
// messages pass unchanged.

public class OnDeploymentCostAvailableUpdate : MessageProcessor<BattleDeploymentCostAvailableUpdateMessage>
{
    protected override void OnProcess(BattleDeploymentCostAvailableUpdateMessage message)
    {
    }
}

public class OnCardPlace : MessageProcessor<CardPlaceMessage>
{
    protected override void OnProcess(CardPlaceMessage message)
    {
    }
}

public class OnBattleStarted : MessageProcessor<BattleStartedMessage>
{
    protected override void OnProcess(BattleStartedMessage message)
    {
    }
}

/// <summary>Marks the battle ended at the engine's current time; the message system takes no message after this one.</summary>
public class OnBattleEnded : MessageProcessor<BattleEndedMessage>
{
    protected override void OnProcess(BattleEndedMessage message)
    {
        ViewBattleStateContext state = Contexts.viewBattleState;
        state.isBattleEnded = true;
        state.ReplaceBattleEndTime(Time.GameTime);
    }
}

public class OnPVETimeScaled : MessageProcessor<BattlePVETimeScaledMessage>
{
    protected override void OnProcess(BattlePVETimeScaledMessage message)
    {
    }
}

public class OnFieldCreated : MessageProcessor<FieldCreatedMessage>
{
    protected override void OnProcess(FieldCreatedMessage message)
    {
    }
}

public class OnCampHPUpdate : MessageProcessor<BattlePVECampHPUpdateMessage>
{
    protected override void OnProcess(BattlePVECampHPUpdateMessage message)
    {
    }
}

/// <summary>Registered so that the message is taken; a started level-script node changes nothing in the view.</summary>
public class OnTimelineNodeStarted : MessageProcessor<TimelineNodeStartedMessage>
{
    protected override void OnProcess(TimelineNodeStartedMessage message)
    {
    }
}

public class OnTLShowPathHint : MessageProcessor<TLShowPathHintMessage>
{
    protected override void OnProcess(TLShowPathHintMessage message)
    {
    }
}

public class OnTLBuffOptionSelected : MessageProcessor<TLBuffOptionSelectedMessage>
{
    protected override void OnProcess(TLBuffOptionSelectedMessage message)
    {
    }
}
