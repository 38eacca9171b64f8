using Battle.Com.Context.Combat;
using Battle.Com.Context.Create;
using Battle.Com.Context.Message.Things.Cards;
using Battle.Logic.BattleState;
using Battle.Logic.Constants;
using Battle.Logic.Thing.Things;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;
using CardType = Battle.Com.Constants.CardType;

namespace Battle.Logic.Thing.Cards;

// What happens to a card once its unit is on the field: a general card shows its general as deployed while it lives
// and rests for its interval, at its again-cost, once the general dies or is revoked; a device card loses a
// placement per device and leaves the hand when none is left. The systems edit only card entities and the hand's id
// list, and tell the view of every change with card and hand messages.

/// <summary>
/// Starts the rest of a general's card at the moment the general enters its dead state: rest time now, the card's
/// interval as rest duration, and the again-cost as the next cost.
/// </summary>
public sealed class RevokeCardWhenGeneralDeadSystem(LogicContexts contexts)
    : LogicGroupListenerSystem<LogicThingEntity>(contexts, contexts.logicThing.GetGroup(DeadGeneralMatcher))
{
    private static readonly Matcher<LogicThingEntity> DeadGeneralMatcher = LogicThingMatcher.AllOf(LogicThingMatcher.General,
        LogicThingMatcher.DeadState, LogicThingMatcher.ThingCreateContext);

    protected override void OnEntityAdded(Group<LogicThingEntity> group, LogicThingEntity general, int index, IComponent component)
    {
        int generalId = general.thingCreateContext.Value is GeneralCreateContext create ? create.GeneralId : 0;
        LogicThingEntity? card = Contexts.logicThing.GetEntityWithCardGeneralId(generalId);
        if (card == null)
        {
            LogError(LogTagDef.ThingLogTag, "General dead, but card entity not found, general id: {0}", generalId);
            return;
        }

        if (!card.hasCardDeploymentAgainCost || !card.hasCardDeploymentInterval)
        {
            LogError(LogTagDef.ThingLogTag,
                "Card entity component error, no 'DeploymentAgainCost' or 'DeploymentInterval' component, general Id: {0}", generalId);
            return;
        }

        card.ReplaceCardRestTime(Contexts.GetClock().GetTime());
        card.ReplaceCardRestDuration(card.cardDeploymentInterval.Value);
        card.ReplaceCardDeploymentCost(card.cardDeploymentAgainCost.Value);
    }
}

/// <summary>A general card whose rest began is no longer deployed and is (back) in the hand, which is sent again.</summary>
public sealed class UpdateCardGroupOnGeneralRestedSystem(LogicContexts contexts)
    : LogicReactiveSystem<LogicThingEntity>(contexts, contexts.logicThing)
{
    protected override Collector<LogicThingEntity> GetTrigger(Context<LogicThingEntity> context) =>
        context.CreateCollector(LogicThingMatcher.CardRestTime);

    protected override bool Filter(LogicThingEntity entity) =>
        entity is { hasId: true, hasCardRestDuration: true, hasCardGeneralId: true, hasCardType: true };

    protected override void Execute(List<LogicThingEntity> entities)
    {
        LogicThingEntity? cardGroup = ThingCardUtils.GetCardGroupEntity(Contexts);
        if (cardGroup is not { hasCardIdsInCardGroup: true })
        {
            return;
        }

        List<ulong> hand = cardGroup.cardIdsInCardGroup.Value;
        for (int i = 0; i < entities.Count; i++)
        {
            LogicThingEntity card = entities[i];
            if (card.cardType.Value == CardType.General)
            {
                card.isCardGeneralDeployed = false;
            }

            if (!hand.Contains(card.id.Value))
            {
                hand.Add(card.id.Value);
            }
        }

        cardGroup.ReplaceCardIdsInCardGroup(hand);
    }
}

/// <summary>
/// Updates the cards of the generals and devices created since the last frame, whatever created them: a general's
/// card ends its rest and shows the general deployed; a device's card loses a placement, and rests at its
/// again-cost while placements are left, or leaves the hand without rest at the last one. The hand is sent again
/// when a card left it, or when the last general or device handled had a card.
/// </summary>
public sealed class UpdateCardGroupOnThingCreatedSystem(LogicContexts contexts)
    : LogicReactiveSystem<LogicThingEntity>(contexts, contexts.logicThing)
{
    protected override Collector<LogicThingEntity> GetTrigger(Context<LogicThingEntity> context) =>
        context.CreateCollector(LogicThingMatcher.Thing);

    protected override bool Filter(LogicThingEntity entity) => entity.hasThingCreateContext;

    protected override void Execute(List<LogicThingEntity> entities)
    {
        LogicThingEntity? cardGroup = ThingCardUtils.GetCardGroupEntity(Contexts);
        if (cardGroup is not { hasCardIdsInCardGroup: true })
        {
            return;
        }

        var pool = ListPool<ulong>();
        List<ulong> removed = pool.Get();
        try
        {
            // Holds the outcome of the last general or device handled, as the hand message has always followed it.
            bool found = false;
            for (int i = 0; i < entities.Count; i++)
            {
                switch (entities[i].thingCreateContext.Value)
                {
                    case GeneralCreateContext general:
                        found = OnGeneralCreated(general.GeneralId);
                        break;
                    case DeviceCreateContext device:
                        found = OnDeviceCreated(device.DeviceId, removed);
                        break;
                }
            }

            List<ulong> hand = cardGroup.cardIdsInCardGroup.Value;
            if (removed.Count > 0)
            {
                for (int i = 0; i < removed.Count; i++)
                {
                    hand.Remove(removed[i]);
                }

                cardGroup.ReplaceCardIdsInCardGroup(hand);
            }
            else if (found)
            {
                cardGroup.ReplaceCardIdsInCardGroup(hand);
            }
        }
        finally
        {
            pool.Return(removed);
        }
    }

    private bool OnGeneralCreated(int generalId)
    {
        LogicThingEntity? card = Contexts.logicThing.GetEntityWithCardGeneralId(generalId);
        if (card == null)
        {
            return false;
        }

        EndRest(card);
        card.isCardGeneralDeployed = true;
        return true;
    }

    private bool OnDeviceCreated(int deviceId, List<ulong> removed)
    {
        LogicThingEntity? card = Contexts.logicThing.GetEntityWithCardDeviceId(deviceId);
        if (card == null)
        {
            return false;
        }

        if (card.hasCardDeviceCountLeft)
        {
            // Written in place first: the replace below announces only a count that keeps the card in the hand.
            int count = checked(card.cardDeviceCountLeft.Value - 1);
            card.cardDeviceCountLeft.Value = count;
            if (count >= 1)
            {
                card.ReplaceCardDeviceCountLeft(count);
                if (card.hasCardDeploymentAgainCost)
                {
                    card.ReplaceCardDeploymentCost(card.cardDeploymentAgainCost.Value);
                }

                if (card.hasCardDeploymentInterval)
                {
                    card.ReplaceCardRestDuration(card.cardDeploymentInterval.Value);
                }

                card.ReplaceCardRestTime(Contexts.GetClock().GetTime());
                return true;
            }
        }

        EndRest(card);
        if (card.hasId)
        {
            removed.Add(card.id.Value);
        }

        return true;
    }

    private static void EndRest(LogicThingEntity card)
    {
        if (card.hasCardRestTime)
        {
            card.RemoveCardRestTime();
        }

        if (card.hasCardRestDuration)
        {
            card.RemoveCardRestDuration();
        }
    }
}

/// <summary>Sends the hand, in hand order, whenever its id list was added or replaced.</summary>
public sealed class NotifyCardGroupUpdateSystem(LogicContexts contexts)
    : LogicReactiveSystem<LogicThingEntity>(contexts, contexts.logicThing)
{
    protected override Collector<LogicThingEntity> GetTrigger(Context<LogicThingEntity> context) =>
        context.CreateCollector(LogicThingMatcher.CardIdsInCardGroup);

    protected override bool Filter(LogicThingEntity entity) => entity.hasCardIdsInCardGroup;

    protected override void Execute(List<LogicThingEntity> entities)
    {
        LogicThingEntity cardGroup = entities.SingleEntity();
        CardGroupUpdateMessage message = ObjectPool<CardGroupUpdateMessage>().Get();
        message.CardGroup = cardGroup.FillRealTimeCardGroup(Contexts, message.OwnHand());
        SendMessage(message);
    }
}

/// <summary>
/// Sends the card record of each card in the hand whose count, cost, rest or power level changed, or whose
/// general was placed or left; a card out of the hand is not sent.
/// </summary>
public sealed class NotifyCardUpdateSystem(LogicContexts contexts)
    : LogicReactiveSystem<LogicThingEntity>(contexts, contexts.logicThing)
{
    protected override Collector<LogicThingEntity> GetTrigger(Context<LogicThingEntity> context) =>
        context.CreateCollector(
            LogicThingMatcher.CardDeviceCountLeft.Added(),
            LogicThingMatcher.CardDeploymentCost.Added(),
            LogicThingMatcher.CardRestDuration.Added(),
            LogicThingMatcher.CardRestTime.Added(),
            LogicThingMatcher.CardGeneralPowerLevel.Added(),
            LogicThingMatcher.CardGeneralDeployed.AddedOrRemoved());

    protected override bool Filter(LogicThingEntity entity) => entity is { isCard: true, hasId: true };

    protected override void Execute(List<LogicThingEntity> entities)
    {
        for (int i = 0; i < entities.Count; i++)
        {
            CardUpdates.SendIfInHand(Contexts, this, entities[i]);
        }
    }
}

/// <summary>
/// Gives a revoked unit's card a new rest at its again-cost, gives the card's cost return back (up to the maximum),
/// and destroys the unit without a death, at the moment the unit is flagged revoked. A revoked device's card rests
/// but does not come back into the hand and gets no placement back.
/// </summary>
public sealed class RevokeCardSystem(LogicContexts contexts)
    : LogicGroupListenerSystem<LogicThingEntity>(contexts, contexts.logicThing.GetGroup(LogicThingMatcher.Revoked))
{
    /// <exception cref="IndexOutOfRangeException">The unit was created neither as a general nor as a device.</exception>
    protected override void OnEntityAdded(Group<LogicThingEntity> group, LogicThingEntity thing, int index, IComponent component)
    {
        LogicThingEntity? card = (thing.hasThingCreateContext ? thing.thingCreateContext.Value : null) switch
        {
            GeneralCreateContext general => Contexts.logicThing.GetEntityWithCardGeneralId(general.GeneralId),
            DeviceCreateContext device => Contexts.logicThing.GetEntityWithCardDeviceId(device.DeviceId),
            _ => throw new IndexOutOfRangeException("Unhandled thing type: " + thing.GetThingType()),
        };
        if (card != null)
        {
            if (card.hasCardDeploymentAgainCost)
            {
                card.ReplaceCardDeploymentCost(card.cardDeploymentAgainCost.Value);
            }

            if (card.hasCardDeploymentInterval)
            {
                card.ReplaceCardRestDuration(card.cardDeploymentInterval.Value);
            }

            card.ReplaceCardRestTime(Contexts.GetClock().GetTime());
            if (card.hasCardDeploymentCostReturn)
            {
                BattleStateUtils.AddDeploymentCostUpToMaximum(Contexts, FixedPoint.FromInt(card.cardDeploymentCostReturn.Value));
            }
        }
        else
        {
            // The unit leaves all the same; only the card's rest and refund have nothing to act on.
            LogError(LogTagDef.ThingLogTag, "Thing revoked, but card entity not found, thing: {0}", thing.GetThingSummary());
        }

        thing.isDestroyed = true;
        CardRevokedMessage message = ObjectPool<CardRevokedMessage>().Get().About(thing);
        SendMessage(message);
    }
}

/// <summary>
/// Collects a card's combat values again from its property components when a buff or an effect changed one of
/// them, and sends the card record when the card is in the hand; a general placed afterwards takes these values.
/// </summary>
public sealed class CardCombatValueUpdateSystem(LogicContexts contexts)
    : LogicReactiveSystem<LogicThingEntity>(contexts, contexts.logicThing)
{
    protected override Collector<LogicThingEntity> GetTrigger(Context<LogicThingEntity> context) =>
        context.CreateCollector(ThingExtensions.CombatPropertiesChangedMatcher);

    protected override bool Filter(LogicThingEntity entity) => entity is { isCard: true, hasId: true, hasCardCombatValues: true };

    protected override void Execute(List<LogicThingEntity> entities)
    {
        for (int i = 0; i < entities.Count; i++)
        {
            LogicThingEntity card = entities[i];

            // A new record from the pool; the one replaced goes back to it unless it is the deck card's own.
            CombatValues replaced = card.cardCombatValues.Value;
            CombatValues combatValues = card.CollectCombatValues(Contexts);
            card.ReplaceCardCombatValues(combatValues);
            CardRecords.HandBack(Contexts, card, replaced);

            CardUpdates.SendIfInHand(Contexts, this, card);
        }
    }
}

/// <summary>
/// Who may hand a card's combat values record back to the battle's pool. A card entity is the only holder of its
/// record, except the deck card's record a general card starts with: card records and card messages carry copies of
/// the values (ThingExtensions.FillCardInfo), and a general placed from the card keeps the record it was given while
/// the card goes on with a copy (ThingCardUtils.CreateThingFromCard). So a record the card no longer holds, and
/// every card's record once the battle is torn down, can go back to the pool.
/// </summary>
internal static class CardRecords
{
    /// <summary>Hands <paramref name="record"/>, which the card held, back to the pool unless it is the deck card's.</summary>
    public static void HandBack(LogicContexts contexts, LogicThingEntity card, CombatValues record)
    {
        if (!(card.hasCardInfo && ReferenceEquals(record, card.cardInfo.Value.CombatValues)))
        {
            contexts.ObjectPool<CombatValues>().Return(record);
        }
    }
}

/// <summary>The card message both card notifiers send.</summary>
internal static class CardUpdates
{
    /// <summary>Sends the card's record when there is one and the card is in the hand.</summary>
    public static void SendIfInHand(LogicContexts contexts, LogicContextsBridge sender, LogicThingEntity card)
    {
        // The record is the message's own, filled again each time the message is sent; one taken for a card that
        // is not shown goes back unsent.
        CardUpdateMessage message = sender.ObjectPool<CardUpdateMessage>().Get();
        Com.Context.CardGroups.Card record = message.OwnCard(sender.ObjectPool<Com.Context.CardGroups.Card>());
        if (!ThingExtensions.FillCardInfo(contexts, card, record) || !card.IsInCardGroup(contexts))
        {
            sender.ObjectPool<CardUpdateMessage>().Return(message);
            return;
        }

        message.Card = record;
        sender.SendMessage(message);
    }
}
