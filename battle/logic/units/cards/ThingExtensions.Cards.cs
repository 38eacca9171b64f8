using Battle.Com.Constants;
using Battle.Com.Context.CardGroups;
using Battle.Com.Context.Message.Things.Cards;
using Battle.Com.Exceptions;
using Battle.Logic.BattleState.PowerLevelUp;
using Battle.Logic.Constants;
using Battle.Logic.Thing.Cards;
using Battle.Logic.Utils;
using nLoom.Core.ObjectPools;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Things;

// Cards as the view and the requests see them: the card record made from a card entity, the hand as a sorted card
// group, and where a card stands in the hand.
public static partial class ThingExtensions
{
    private static readonly FixedPoint Hundred = FixedPoint.FromInt(100);

    /// <summary>The card record of the card entity with that id; null, with an error line, when there is none.</summary>
    public static Card? GetCardInfo(LogicContexts contexts, ulong cardId)
    {
        var card = new Card();
        return FillCardInfo(contexts, cardId, card) ? card : null;
    }

    /// <summary>
    /// A new card record of the card entity as it stands now: its costs, rest, remaining count and skills. Null, with
    /// an error line, for an entity that is not a complete card.
    /// </summary>
    /// <exception cref="EnumValueUnhandledException{CardType}">The card is neither a general nor a device card.</exception>
    public static Card? GetCardInfo(LogicContexts contexts, LogicThingEntity cardEntity)
    {
        var card = new Card();
        return FillCardInfo(contexts, cardEntity, card) ? card : null;
    }

    /// <summary>
    /// <see cref="GetCardInfo(LogicContexts, ulong)"/> into <paramref name="card"/>, a record of the caller's that
    /// is filled again: false, with the same error line, where there is no card record to give.
    /// </summary>
    public static bool FillCardInfo(LogicContexts contexts, ulong cardId, Card card)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        LogicThingEntity? cardEntity = contexts.logicThing.GetEntityWithId(cardId);
        if (cardEntity == null)
        {
            contexts.LogError(LogTagDef.ThingLogTag, "No card entity, id: {0}", cardId);
            return false;
        }

        return FillCardInfo(contexts, cardEntity, card);
    }

    /// <summary>
    /// <see cref="GetCardInfo(LogicContexts, LogicThingEntity)"/> into <paramref name="card"/>, a record of the
    /// caller's that is filled again: every value is set as on a new card. False, with the same error line, for an
    /// entity that is not a complete card; the record may then hold part of a fill.
    /// </summary>
    /// <exception cref="EnumValueUnhandledException{CardType}">The card is neither a general nor a device card.</exception>
    public static bool FillCardInfo(LogicContexts contexts, LogicThingEntity cardEntity, Card card)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(cardEntity);
        ArgumentNullException.ThrowIfNull(card);
        ulong id = cardEntity.hasId ? cardEntity.id.Value : 0UL;
        if (!cardEntity.isCard)
        {
            contexts.LogError(LogTagDef.ThingLogTag, "Entity not card, id: {0}", id);
            return false;
        }

        if (!cardEntity.hasCardDeploymentCost)
        {
            contexts.LogError(LogTagDef.ThingLogTag, "Invalid card entity, no 'CardDeploymentCost' component, id: {0}", id);
            return false;
        }

        if (!cardEntity.hasCardCombatValues)
        {
            contexts.LogError(LogTagDef.ThingLogTag, "Invalid card entity, no 'CardCombatValues' component, id: {0}", id);
            return false;
        }

        FixedPoint now = contexts.GetClock().GetTime();
        FixedPoint restDuration = cardEntity.hasCardRestDuration ? cardEntity.cardRestDuration.Value : FixedPoint.Zero;
        FixedPoint timeLeft = FixedPoint.Zero;
        if (cardEntity.hasCardRestTime)
        {
            FixedPoint left = restDuration - (now - cardEntity.cardRestTime.Value);
            timeLeft = left > FixedPoint.Zero ? left : FixedPoint.Zero;
        }

        CardType cardType = cardEntity.hasCardType ? cardEntity.cardType.Value : default;
        card.ClearForRefill();
        card.Id = id;
        card.CardType = cardType;
        // A copy in the record's own combat values: the entity hands its record back to the pool when it gets a new one.
        card.OwnCombatValues().CopyAllFrom(cardEntity.cardCombatValues.Value);
        card.DeploymentCost = cardEntity.cardDeploymentCost.Value;
        card.DeploymentAgainInterval = restDuration;
        card.DeploymentAgainTimeLeft = timeLeft;
        card.WillOccupyDeployableCount = cardEntity.isCardWillOccupyDeployableCount;
        switch (cardType)
        {
            case CardType.General:
                if (!cardEntity.hasCardInfo)
                {
                    contexts.LogError(LogTagDef.ThingLogTag, "Invalid card entity, no 'CardInfo' component, id: {0}", id);
                    return false;
                }

                Card deckCard = cardEntity.cardInfo.Value;
                card.GeneralId = deckCard.GeneralId;
                card.GeneralLevel = deckCard.GeneralLevel;
                card.DressId = deckCard.DressId;
                card.StarLevel = deckCard.StarLevel;
                card.AwakenLevel = deckCard.AwakenLevel;
                card.WeaponState = deckCard.WeaponState;
                card.WeaponId = deckCard.WeaponId;
                card.DefaultSkillData = deckCard.DefaultSkillData;
                card.UltimateSkillData = deckCard.UltimateSkillData;
                card.GeneralPowerLevel = TGPowerLevelUpUtils.GetGeneralCardPowerLevel(contexts, cardEntity);
                card.GeneralPowerLevelMax = TGPowerLevelUpUtils.GetGeneralCardPowerLevelMax(contexts, cardEntity);
                card.GeneralPowerLevelUpCost = TGPowerLevelUpUtils.GetGeneralCardLevelUpCost(contexts, cardEntity);
                card.IsGeneralDeployed = cardEntity.isCardGeneralDeployed;
                break;
            case CardType.Device:
                if (!cardEntity.hasCardDeviceId || !cardEntity.hasCardDeviceCountLeft)
                {
                    contexts.LogError(LogTagDef.ThingLogTag, "Invalid card entity, no 'CardDeviceId' or 'DeviceCountLeft' component, id: {0}", id);
                    return false;
                }

                card.DeviceId = cardEntity.cardDeviceId.Value;
                card.DeviceCountLeft = cardEntity.cardDeviceCountLeft.Value;
                // The id and level of the card's default skill, in the record's own reference: the record is filled
                // again for every message, and a new reference each time was an allocation of every fill.
                if (cardEntity.GetCardDefaultSkillConf() is { } defaultSkill)
                {
                    card.OwnDefaultSkillData(defaultSkill.Id, defaultSkill.Level);
                }

                break;
            default:
                throw new EnumValueUnhandledException<CardType>(cardType);
        }

        return true;
    }

    /// <summary>The card record of the card of that general, or null.</summary>
    public static Card? GetGeneralCardInfo(LogicContexts contexts, int generalId)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        LogicThingEntity? cardEntity = contexts.logicThing.GetEntityWithCardGeneralId(generalId);
        return cardEntity == null ? null : GetCardInfo(contexts, cardEntity);
    }

    /// <summary>The card record of the card of that device, or null.</summary>
    public static Card? GetDeviceCardInfo(LogicContexts contexts, int deviceId)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        LogicThingEntity? cardEntity = contexts.logicThing.GetEntityWithCardDeviceId(deviceId);
        return cardEntity == null ? null : GetCardInfo(contexts, cardEntity);
    }

    /// <summary>
    /// A new card group of the cards in the hand now, in hand order (<see cref="CardGroupComparison"/>); null when
    /// the entity holds no hand. Ids whose card cannot be shown are left out.
    /// </summary>
    public static CardGroup? GetRealTimeCardGroupData(this LogicThingEntity thingEntity, LogicContexts contexts) =>
        RealTimeCardGroup(thingEntity, contexts, null);

    /// <summary>
    /// <see cref="GetRealTimeCardGroupData"/> into a message's own card group and card records (the records from the
    /// battle's pool of card records), which it fills again each time it is sent; the group, or null when the entity
    /// holds no hand.
    /// </summary>
    public static CardGroup? FillRealTimeCardGroup(this LogicThingEntity thingEntity, LogicContexts contexts, CarriedHand hand)
    {
        ArgumentNullException.ThrowIfNull(hand);
        return RealTimeCardGroup(thingEntity, contexts, hand);
    }

    private static CardGroup? RealTimeCardGroup(LogicThingEntity thingEntity, LogicContexts contexts, CarriedHand? own)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        ArgumentNullException.ThrowIfNull(contexts);
        if (!thingEntity.hasCardIdsInCardGroup)
        {
            return null;
        }

        // The hand is sorted in a list from the battle's pool in both forms: the sort's depth limit follows the
        // list's storage, and the order must not depend on where the records are kept.
        var pool = contexts.ListPool<Card>();
        List<Card> cards = pool.Get();
        IObjectPool<Card>? records = own != null ? contexts.ObjectPool<Card>() : null;
        try
        {
            List<ulong> ids = thingEntity.cardIdsInCardGroup.Value;
            for (int i = 0; i < ids.Count; i++)
            {
                Card card = own?.OwnCard(cards.Count, records!) ?? new Card();
                if (FillCardInfo(contexts, ids[i], card))
                {
                    cards.Add(card);
                }
            }

            var comparers = contexts.ObjectPool<CardGroupComparer>();
            CardGroupComparer comparer = comparers.Get();
            comparer.Contexts = contexts;
            try
            {
                ListSortUtils.Sort(cards, comparer);
            }
            finally
            {
                comparer.Contexts = null;
                comparers.Return(comparer);
            }

            if (own == null)
            {
                return new CardGroup(cards);
            }

            CardGroup group = own.OwnGroup();
            group.Cards.AddRange(cards);
            return group;
        }
        finally
        {
            pool.Return(cards);
        }
    }

    /// <summary>
    /// The hand order: box device cards before other device cards, cards whose general is not on the field before
    /// those whose general is, then the place in the hand's id list, then the smaller id. The first step orders only
    /// device cards among themselves, so in a hand that mixes box cards, other device cards and general cards the
    /// order is not transitive; it is still antisymmetric, so the sort always ends, and only the view sees the order.
    /// </summary>
    public static Comparison<Card> CardGroupComparison(LogicContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        return (cardA, cardB) => CompareInCardGroup(contexts, cardA, cardB);
    }

    /// <summary>One step of the hand order (<see cref="CardGroupComparison"/>).</summary>
    private static int CompareInCardGroup(LogicContexts contexts, Card cardA, Card cardB)
    {
        int result = CompareByDeviceType(contexts, cardA, cardB);
        if (result == 0)
        {
            result = CompareByDeployedState(contexts, cardA, cardB);
        }

        if (result == 0)
        {
            result = CompareByCardGroupPosition(contexts, cardA, cardB);
        }

        return result != 0 ? result : CompareById(contexts, cardA, cardB);
    }

    /// <summary>
    /// The hand order as a comparer lent by the battle's pool, so that sorting the hand builds no comparer and no
    /// closure; it holds the battle's contexts only while it is lent.
    /// </summary>
    private sealed class CardGroupComparer : IComparer<Card>
    {
        public LogicContexts? Contexts;

        public int Compare(Card? x, Card? y) => CompareInCardGroup(
            Contexts ?? throw new InvalidOperationException("The card group comparer is not lent."), x!, y!);
    }

    /// <summary>Between two device cards, a box card first; 0 for any other pairing.</summary>
    public static int CompareByDeviceType(LogicContexts contexts, Card cardA, Card cardB)
    {
        ArgumentNullException.ThrowIfNull(cardA);
        ArgumentNullException.ThrowIfNull(cardB);
        if (cardA.CardType != CardType.Device || cardB.CardType != CardType.Device)
        {
            return 0;
        }

        bool boxA = IsBox(contexts, cardA);
        bool boxB = IsBox(contexts, cardB);
        return boxA == boxB ? 0 : boxA ? -1 : 1;
    }

    /// <summary>A card whose general is not on the field first.</summary>
    public static int CompareByDeployedState(LogicContexts contexts, Card cardA, Card cardB)
    {
        ArgumentNullException.ThrowIfNull(cardA);
        ArgumentNullException.ThrowIfNull(cardB);
        return cardA.IsGeneralDeployed == cardB.IsGeneralDeployed ? 0 : cardA.IsGeneralDeployed ? 1 : -1;
    }

    /// <summary>The card that stands earlier in the hand's id list first; a card not in it counts as place -1.</summary>
    public static int CompareByCardGroupPosition(LogicContexts contexts, Card cardA, Card cardB) =>
        GetCardPositionInCardGroup(contexts, cardA).CompareTo(GetCardPositionInCardGroup(contexts, cardB));

    /// <summary>The smaller id first.</summary>
    public static int CompareById(LogicContexts contexts, Card cardA, Card cardB)
    {
        ArgumentNullException.ThrowIfNull(cardA);
        ArgumentNullException.ThrowIfNull(cardB);
        return cardA.Id.CompareTo(cardB.Id);
    }

    /// <summary>The cheaper deck card first, by <see cref="GetOriginDeploymentCost"/>; not part of the hand order.</summary>
    public static int CompareByDeploymentCost(LogicContexts contexts, Card cardA, Card cardB) =>
        GetOriginDeploymentCost(contexts, cardA).CompareTo(GetOriginDeploymentCost(contexts, cardB));

    /// <summary>The deployment cost of the deck card with the same general or device id; 0 when the deck has none.</summary>
    public static int GetOriginDeploymentCost(LogicContexts contexts, Card card)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(card);
        CardGroup? deck = contexts.GetBattleContext().CardGroup;
        Card? origin = card.CardType switch
        {
            CardType.General => deck?.GetCardByGeneralId(card.GeneralId),
            CardType.Device => deck?.GetCardByDeviceId(card.DeviceId),
            _ => null,
        };
        return origin?.DeploymentCost ?? 0;
    }

    /// <summary>The card's place in the hand's id list; -1 when it is not in the hand.</summary>
    public static int GetCardPositionInCardGroup(LogicContexts contexts, Card card)
    {
        ArgumentNullException.ThrowIfNull(card);
        LogicThingEntity? cardGroup = CardGroupWithIds(contexts);
        return cardGroup != null ? cardGroup.cardIdsInCardGroup.Value.IndexOf(card.Id) : -1;
    }

    /// <summary>
    /// Whether the card rests: less time has passed since its rest began than its interval now, the level's redeploy
    /// interval (hundredths of a second) when the level sets one above 0. A card that never rested, or has no
    /// interval, is not cooling.
    /// </summary>
    public static bool IsCardDeploymentCooling(this LogicThingEntity thingEntity, LogicContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        ArgumentNullException.ThrowIfNull(contexts);
        if (!thingEntity.hasCardRestTime || !thingEntity.hasCardDeploymentInterval)
        {
            return false;
        }

        return contexts.GetClock().GetTime() - thingEntity.cardRestTime.Value < thingEntity.GetCardRedeployInterval(contexts);
    }

    /// <summary>
    /// How long the card rests after a placement or a death: its interval, replaced by the level's redeploy
    /// interval when the level sets one. The card must have an interval.
    /// </summary>
    public static FixedPoint GetCardRedeployInterval(this LogicThingEntity thingEntity, LogicContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        ArgumentNullException.ThrowIfNull(contexts);
        if (contexts.GetLevelData().BaseData is { EnabledRedeployInterval: true, RedeployInterval: > 0 } baseData)
        {
            return FixedPoint.FromInt(baseData.RedeployInterval) / Hundred;
        }

        return thingEntity.cardDeploymentInterval.Value;
    }

    /// <summary>Whether the entity's id is in the hand; false before the hand is built.</summary>
    public static bool IsInCardGroup(this LogicThingEntity thingEntity, LogicContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        LogicThingEntity? cardGroup = CardGroupWithIds(contexts);
        return cardGroup != null && thingEntity.hasId && cardGroup.cardIdsInCardGroup.Value.Contains(thingEntity.id.Value);
    }

    /// <summary>The card group once it has the hand's id list; null before the hand is built.</summary>
    private static LogicThingEntity? CardGroupWithIds(LogicContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        return contexts.logicThing.GetGroup(CardIdsInCardGroupMatcher).GetSingleEntity();
    }
}
