using System.Diagnostics.CodeAnalysis;
using Battle.Com.Exceptions;
using Battle.Logic.Constants;
using Battle.Logic.Thing.Cards;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Timeline.Events;

namespace Battle.Logic.Timeline.System;

/// <summary>
/// Base of the nodes that change the hand: the card-group entity is looked up at each use, and a changed id list is
/// stored back by replacing the component, which makes the card systems send the new hand to the client.
/// </summary>
public abstract class CardGroupEventNodeSystem(LogicContexts contexts, Matcher<LogicTimelineEntity> matcher)
    : TimelineNodeProcessSystem(contexts, matcher)
{
    private static readonly Matcher<LogicThingEntity> CardGroupMatcher = LogicThingMatcher.AllOf(LogicThingMatcher.CardIdsInCardGroup);

    /// <summary>The card-group entity, when the card exists with an id and the hand exists.</summary>
    protected bool TryGetCardGroup([NotNullWhen(true)] LogicThingEntity? card, [NotNullWhen(true)] out LogicThingEntity? cardGroup)
    {
        cardGroup = card is { hasId: true } ? Contexts.logicThing.GetGroup(CardGroupMatcher).GetSingleEntity() : null;
        return cardGroup != null;
    }

    /// <summary>
    /// Appends the card's id to the hand. False without the card, its id or a hand; false with <paramref name="duplicate"/>
    /// logged (its {0} the <paramref name="ownerId"/>) when the id is in the hand already.
    /// </summary>
    protected bool AppendToHand(LogicThingEntity? card, string duplicate, int ownerId)
    {
        if (!TryGetCardGroup(card, out LogicThingEntity? cardGroup))
        {
            return false;
        }

        List<ulong> hand = cardGroup.cardIdsInCardGroup.Value;
        ulong cardId = card.id.Value;
        if (hand.Contains(cardId))
        {
            Contexts.LogError(LogTagDef.TimelineTag, duplicate, ownerId);
            return false;
        }

        hand.Add(cardId);
        cardGroup.ReplaceCardIdsInCardGroup(hand);
        return true;
    }
}

/// <summary>Takes the general's card out of the hand; the node fails when the card is not in it.</summary>
public sealed class ProcessDisableGeneralCardEventNodeSystem(LogicContexts contexts)
    : CardGroupEventNodeSystem(contexts, EventNodeMatcher(LogicTimelineMatcher.DisableGeneralCardEventNode))
{
    protected override void Process(LogicTimelineEntity node) => Finish(node, RemoveCardFromGroup(node.disableGeneralCardEventNode.NodeData));

    /// <summary>False, silently, without the card, its id or a hand; false with an error line when the card is not in the hand.</summary>
    public bool RemoveCardFromGroup(DisableGeneralCardEventNode nodeData)
    {
        ArgumentNullException.ThrowIfNull(nodeData);
        LogicThingEntity? card = Contexts.logicThing.GetEntityWithCardGeneralId(nodeData.GeneralId);
        if (!TryGetCardGroup(card, out LogicThingEntity? cardGroup))
        {
            return false;
        }

        List<ulong> hand = cardGroup.cardIdsInCardGroup.Value;
        if (!hand.Remove(card.id.Value))
        {
            Contexts.LogError(LogTagDef.TimelineTag, "No card data with general id: {0}", nodeData.GeneralId);
            return false;
        }

        cardGroup.ReplaceCardIdsInCardGroup(hand);
        return true;
    }
}

/// <summary>Puts the general's card at the end of the hand; the node fails when it is there already.</summary>
public sealed class ProcessEnableGeneralCardEventNodeSystem(LogicContexts contexts)
    : CardGroupEventNodeSystem(contexts, EventNodeMatcher(LogicTimelineMatcher.EnableGeneralCardEventNode))
{
    protected override void Process(LogicTimelineEntity node) => Finish(node, AddCardToGroup(node.enableGeneralCardEventNode.NodeData));

    public bool AddCardToGroup(EnableGeneralCardEventNode nodeData)
    {
        ArgumentNullException.ThrowIfNull(nodeData);
        return AppendToHand(Contexts.logicThing.GetEntityWithCardGeneralId(nodeData.GeneralId), "Card with general id: {0} already exist.",
            nodeData.GeneralId);
    }
}

/// <summary>Puts the device's card at the end of the hand; the node fails when it is there already.</summary>
public sealed class ProcessEnableDeviceCardEventNodeSystem(LogicContexts contexts)
    : CardGroupEventNodeSystem(contexts, EventNodeMatcher(LogicTimelineMatcher.EnableDeviceCardEventNode))
{
    protected override void Process(LogicTimelineEntity node) => Finish(node, AddCardToGroup(node.enableDeviceCardEventNode.NodeData));

    public bool AddCardToGroup(EnableDeviceCardEventNode nodeData)
    {
        ArgumentNullException.ThrowIfNull(nodeData);
        return AppendToHand(Contexts.logicThing.GetEntityWithCardDeviceId(nodeData.DeviceId), "Card with device id: {0} already exist.",
            nodeData.DeviceId);
    }
}

/// <summary>
/// Base of the nodes the battle logic only passes on: the client unlocks or shows something when it sees the node's
/// start and completion messages, and the node completes in its first pass.
/// </summary>
public abstract class ClientOnlyEventNodeSystem(LogicContexts contexts, Matcher<LogicTimelineEntity> kind)
    : TimelineNodeProcessSystem(contexts, EventNodeMatcher(kind))
{
    protected sealed override void Process(LogicTimelineEntity node) => node.Complete(Contexts);
}

/// <summary>The client enables its settings button.</summary>
public sealed class ProcessEnableSettingEventNodeSystem(LogicContexts contexts)
    : ClientOnlyEventNodeSystem(contexts, LogicTimelineMatcher.EnableSettingEventNode);

/// <summary>The client enables its pause button.</summary>
public sealed class ProcessEnablePauseEventNodeSystem(LogicContexts contexts)
    : ClientOnlyEventNodeSystem(contexts, LogicTimelineMatcher.EnablePauseEventNode);

/// <summary>The client enables its speed button.</summary>
public sealed class ProcessEnableTimeScaleEventNodeSystem(LogicContexts contexts)
    : ClientOnlyEventNodeSystem(contexts, LogicTimelineMatcher.EnableTimeScaleEventNode);

/// <summary>
/// Lets the player revoke the node's general even where the level forbids it: the id joins the list the revoke
/// request reads. The list only grows and keeps duplicates.
/// </summary>
public sealed class ProcessEnableGeneralCancelEventNodeSystem : TimelineNodeProcessSystem
{
    private readonly Group<LogicTimelineEntity> _cancelList;

    public ProcessEnableGeneralCancelEventNodeSystem(LogicContexts contexts)
        : base(contexts, EventNodeMatcher(LogicTimelineMatcher.EnableGeneralCancelEventNode))
    {
        _cancelList = contexts.logicTimeline.GetGroup(LogicTimelineMatcher.AllOf(LogicTimelineMatcher.TimelineCanCancelGeneralGroup));
    }

    protected override void Process(LogicTimelineEntity node)
    {
        LogicTimelineEntity? cancelList = _cancelList.GetSingleEntity();
        if (cancelList == null)
        {
            cancelList = Contexts.logicTimeline.CreateEntity();
            cancelList.AddTimelineCanCancelGeneralGroup(Contexts.ListPool<int>().Get());
        }

        // Changed in place: nothing reacts to the list, the revoke request reads it when it comes.
        cancelList.timelineCanCancelGeneralGroup.GeneralIds.Add(node.enableGeneralCancelEventNode.NodeData.GeneralId);
        node.Complete(Contexts);
    }
}

/// <summary>
/// Base of the power level-up switches: in a level whose base settings have the feature, sets the level-up state's
/// flag (when that state exists) and completes; otherwise fails the node with an error line.
/// </summary>
public abstract class PowerLevelUpSwitchSystem : TimelineNodeProcessSystem
{
    private readonly bool _enable;
    private readonly Group<LogicBattleStateEntity> _levelUpState;
    private bool _featureInLevel;
    private LogicBattleStateEntity? _state;

    protected PowerLevelUpSwitchSystem(LogicContexts contexts, Matcher<LogicTimelineEntity> kind, bool enable)
        : base(contexts, EventNodeMatcher(kind))
    {
        _enable = enable;
        _levelUpState = contexts.logicBattleState.GetGroup(
            LogicBattleStateMatcher.AllOf(LogicBattleStateMatcher.GeneralLevelUpGroupId, LogicBattleStateMatcher.GeneralLevelUpBuffId));
    }

    protected sealed override bool BeginPass()
    {
        _featureInLevel = Contexts.GetLevelData().BaseData is { EnableGeneralUpgrade: true };
        _state = _levelUpState.GetSingleEntity();
        return true;
    }

    protected sealed override void Process(LogicTimelineEntity node)
    {
        if (!_featureInLevel)
        {
            Contexts.LogError(LogTagDef.TimelineTag, "Power level-up feature not enabled in level base settings.");
            node.Error(Contexts);
            return;
        }

        if (_state != null)
        {
            _state.isGeneralLevelUpEnabled = _enable;
        }

        node.Complete(Contexts);
    }
}

/// <summary>Switches power level-up on.</summary>
public sealed class ProcessEnablePowerLevelUpEventNodeSystem(LogicContexts contexts)
    : PowerLevelUpSwitchSystem(contexts, LogicTimelineMatcher.EnablePowerLevelUpEventNode, enable: true);

/// <summary>Switches power level-up off.</summary>
public sealed class ProcessDisablePowerLevelUpEventNodeSystem(LogicContexts contexts)
    : PowerLevelUpSwitchSystem(contexts, LogicTimelineMatcher.DisablePowerLevelUpEventNode, enable: false);

/// <summary>
/// Places a card on a tile through the player's placing checks. The placement is no request and is not recorded: a
/// replay places the card again by running the same script. A refused placement fails the node without a line.
/// </summary>
public sealed class ProcessPlaceCardEventNodeSystem(LogicContexts contexts)
    : TimelineNodeProcessSystem(contexts, EventNodeMatcher(LogicTimelineMatcher.PlaceCardEventNode))
{
    protected override void Process(LogicTimelineEntity node) => ProcessPlaceCard(node);

    /// <exception cref="EnumValueUnhandledException{CardType}">The node's card type is neither General nor Device.</exception>
    public void ProcessPlaceCard(LogicTimelineEntity timelineEntity)
    {
        ArgumentNullException.ThrowIfNull(timelineEntity);
        PlaceCardEventNode data = timelineEntity.placeCardEventNode.NodeData;
        LogicThingEntity? card = data.CardTypeToPlace switch
        {
            PlaceCardEventNode.CardType.General => Contexts.logicThing.GetEntityWithCardGeneralId(data.GeneralId),
            PlaceCardEventNode.CardType.Device => Contexts.logicThing.GetEntityWithCardDeviceId(data.DeviceId),
            _ => throw new EnumValueUnhandledException<PlaceCardEventNode.CardType>(data.CardTypeToPlace),
        };

        if (card is not { hasId: true })
        {
            Contexts.LogError(LogTagDef.TimelineTag, "Card entity not found, node guid: {0}, cardType: {1}, generalId: {2}, deviceId: {3}",
                data.Guid, data.CardTypeToPlace, data.GeneralId, data.DeviceId);
            timelineEntity.Error(Contexts);
            return;
        }

        Finish(timelineEntity, ThingCardUtils.PlaceCard(Contexts, card.id.Value, data.TileIndex, FixedPoint.FromInt(data.Rotation), out _, out _));
    }
}
