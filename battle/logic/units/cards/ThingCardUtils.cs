using System.Globalization;
using Battle.Com.Constants;
using Battle.Com.Context.CardGroups;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Create;
using Battle.Com.Context.Fields;
using Battle.Com.Context.Message.Things.Cards;
using Battle.Com.Exceptions;
using Battle.Logic.BattleState;
using Battle.Logic.Constants;
using Battle.Logic.Field.Utils;
using Battle.Logic.Input;
using Battle.Logic.Thing.Factory;
using Battle.Logic.Thing.Things;
using Battle.Logic.Utils;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using XlsxConvert.Auto.BattleDeviceConf;
using XlsxConvert.Auto.GeneralConf;
using LevelBaseData = Quarn.LevelEditor.Runtime.Base.LevelBaseData;

namespace Battle.Logic.Thing.Cards;

/// <summary>
/// Operations on the hand of cards: placing a card's unit on a tile after the ordered checks, and granting device
/// cards. A placement changes nothing but the new unit, the record of placed ids and the view's place message; the
/// card's rest and count, the hand and both stocks follow from the unit's creation in the next frame, when the
/// card systems and then the battle-state systems run, and its tile is taken when the field systems next run.
/// Until then the placement is pending, and the checks of later placements count it: two placements between the
/// same two frames never share a tile, a slot, a device's last use or the same deployment cost.
/// </summary>
public static class ThingCardUtils
{
    /// <summary>The one card-group entity, or null before the hand is built.</summary>
    public static LogicThingEntity? GetCardGroupEntity(LogicContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        return contexts.logicThing.GetGroup(LogicThingMatcher.CardGroup).GetSingleEntity();
    }

    /// <summary>
    /// Places the card's unit on the tile facing <paramref name="rotation"/> degrees, when the request, the tile and
    /// the deployment checks pass in that order; the first failure gives its code and message and changes nothing.
    /// The checks do not look at the battle state or whether the card is in the hand: the level script places cards
    /// that are not, and gating the player's requests is the request processor's part.
    /// </summary>
    /// <exception cref="EnumValueUnhandledException{CardType}">The card is neither a general nor a device card.</exception>
    public static bool PlaceCard(LogicContexts contexts, ulong cardId, int tileIndex, FixedPoint rotation, out ErrorCodeDef errorCode,
        out string message)
    {
        if (!ValidatePlaceCardRequest(contexts, cardId, out message, out errorCode)
            || !ValidatePlaceCardTileData(contexts, cardId, tileIndex, out message, out errorCode)
            || !ValidatePlaceCardDeploymentCondition(contexts, cardId, tileIndex, out message, out errorCode))
        {
            return false;
        }

        LogicThingEntity card = contexts.logicThing.GetEntityWithId(cardId)!;
        LogicThingEntity? unit = CreateThingFromCard(contexts, cardId, tileIndex, rotation, out FixedVector position);
        if (unit != null)
        {
            LogicController controller = contexts.GetController();
            PendingOf(contexts).Add(new PendingPlacement(controller.GetFrameCounter().FrameIndex, controller.IsInFrame, cardId, tileIndex,
                unit.hasBlockCount && FieldTileUtils.TakesTileForPlacing(unit), card.isCardWillOccupyDeployableCount));
        }

        RecordPlacedCardIds(contexts, cardId);
        CardPlaceMessage placeMessage = contexts.ObjectPool<CardPlaceMessage>().Get();
        placeMessage.Position = position;
        contexts.SendMessage(placeMessage);
        return true;
    }

    /// <summary>The request step: a card id, a thing with it, and for a general card no such general on the field (dead ones until removed).</summary>
    public static bool ValidatePlaceCardRequest(LogicContexts contexts, ulong cardId, out string message, out ErrorCodeDef errorCode)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        if (cardId == 0)
        {
            return Fail(ErrorCodeDef.ID_INVALID_ARGUMENT, "Card id cannot <= 0.", out message, out errorCode);
        }

        LogicThingEntity? card = contexts.logicThing.GetEntityWithId(cardId);
        if (card == null)
        {
            return Fail(ErrorCodeDef.ID_NO_CARD_DATA, "Card entity not found, id: " + Text(cardId), out message, out errorCode);
        }

        if (card.hasCardGeneralId && contexts.logicThing.GetEntityWithGeneralId(card.cardGeneralId.Value) != null)
        {
            return Fail(ErrorCodeDef.ID_GENERAL_HAS_ALREADY_EXIST,
                Format("General has already exist, request id: {0}, general id: {1}", cardId, card.cardGeneralId.Value), out message, out errorCode);
        }

        return Pass(out message, out errorCode);
    }

    /// <summary>The tile step: the tile exists, its centre is free, the thing is a card, and the card's deploy type fits the tile.</summary>
    /// <exception cref="EnumValueUnhandledException{CardType}">The card is neither a general nor a device card.</exception>
    public static bool ValidatePlaceCardTileData(LogicContexts contexts, ulong cardId, int tileIndex, out string message,
        out ErrorCodeDef errorCode)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        TileInfo? tile = FieldTileUtils.GetTileDataByIndex(contexts, tileIndex);
        if (tile == null)
        {
            return Fail(ErrorCodeDef.ID_NO_TILE_DATA, Format("No tile data in input index: {0}", tileIndex), out message, out errorCode);
        }

        if (FieldTileUtils.IsTileOccupiedAtPosition(contexts, tile.FixedCenter) || IsTilePending(contexts, tileIndex))
        {
            return Fail(ErrorCodeDef.ID_POSITION_HAS_BEEN_OCCUPIED, Format("Position has been occupied, index: {0}", tileIndex), out message,
                out errorCode);
        }

        LogicThingEntity? card = contexts.logicThing.GetEntityWithId(cardId);
        if (card is not { hasCardType: true })
        {
            return Fail(ErrorCodeDef.ID_NO_CARD_DATA, "No card entity data, id: " + Text(cardId), out message, out errorCode);
        }

        int deployType = GetDeployType(contexts, card);
        LevelBaseData? baseData = contexts.GetLevelData().BaseData;
        bool towerOnLand = deployType == (int)FieldDef.TileType.Tower && (tile.Flag & (int)FieldDef.TileType.Land) != 0
            && baseData is { EnabledTowerDeployOnLand: true };
        if (!towerOnLand && (deployType & tile.Flag) <= 0)
        {
            return Fail(ErrorCodeDef.ID_GENERAL_CANNOT_PLACE_AT_TILE, Format("Cannot place at tile with flag: {0}, deploy type: {1}", tile.Flag, deployType),
                out message, out errorCode);
        }

        return Pass(out message, out errorCode);
    }

    /// <summary>
    /// The deployment step: both stocks exist, the card is complete, a slot is free when the card takes one, the
    /// available cost covers the card's, the card is not cooling, a device card has placements left, and a box does
    /// not cut a level path. Pending placements count as made: their slots and costs are taken, and a device card
    /// placed already has one use less, rests when uses are left and then costs its again-cost.
    /// </summary>
    public static bool ValidatePlaceCardDeploymentCondition(LogicContexts contexts, ulong cardId, int tileIndex, out string message,
        out ErrorCodeDef errorCode)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        LogicBattleStateEntity? stocks = BattleStateUtils.GetDeploymentStocksEntity(contexts);
        if (stocks == null)
        {
            return Fail(ErrorCodeDef.ID_NO_FIELD_DATA, "No deployment cost data.", out message, out errorCode);
        }

        LogicThingEntity? card = contexts.logicThing.GetEntityWithId(cardId);
        if (!IsCompleteCard(card))
        {
            return Fail(ErrorCodeDef.ID_NO_CARD_DATA, "No card entity data, id: " + Text(cardId), out message, out errorCode);
        }

        (int slots, int cost, int uses) = PendingStocks(contexts, cardId);
        if (stocks.deployableCount.Left - slots <= 0 && card!.isCardWillOccupyDeployableCount)
        {
            return Fail(ErrorCodeDef.ID_GENERAL_DEPLOYABLE_COUNT_NOT_ENOUGH, "Deployable count <= 0", out message, out errorCode);
        }

        FixedPoint available = stocks.deploymentCostAvailable.Value - FixedPoint.FromInt(cost);
        int required = uses > 0 && card!.hasCardDeploymentAgainCost ? card.cardDeploymentAgainCost.Value
            : card!.hasCardDeploymentCost ? card.cardDeploymentCost.Value : 0;
        if (available < FixedPoint.FromInt(required))
        {
            return Fail(ErrorCodeDef.ID_DEPLOYMENT_COST_NOT_SATISFIED,
                Format("Deployment cost not satisfied, available: {0}, required: {1}, id: {2}", available, required, cardId), out message, out errorCode);
        }

        if (card.IsCardDeploymentCooling(contexts) || (uses > 0 && WillRest(contexts, card, uses)))
        {
            return Fail(ErrorCodeDef.ID_DEPLOYMENT_COOLING, Format("Deployment is cooling, id: {0}", cardId), out message, out errorCode);
        }

        if (card.cardType.Value == CardType.Device)
        {
            if (card.cardDeviceCountLeft.Value - uses <= 0)
            {
                return Fail(ErrorCodeDef.ID_CARD_DEVICE_NO_AVAILABLE_COUNT_LEFT, Format("No available device count left: {0}", cardId), out message,
                    out errorCode);
            }

            if (card is { hasCardDeviceMachineType: true } && card.cardDeviceMachineType.Value == DeviceMachineType.Box)
            {
                // A tile that is gone since the tile step cuts the way as a tile off the grid does.
                TileInfo? tile = FieldTileUtils.GetTileDataByIndex(contexts, tileIndex);
                if (tile == null || FieldPathUtils.WillTileBlockAnyPath(contexts, tile))
                {
                    return Fail(ErrorCodeDef.ID_CANNOT_PLACE_BOX_AT_SPECIFIED_POSITION,
                        Format("Cannot place device here, path will be blocked, id: {0}, position: {1}", cardId, tile?.FixedCenter ?? FixedVector.zero),
                        out message, out errorCode);
                }
            }
        }

        return Pass(out message, out errorCode);
    }

    /// <summary>
    /// Creates the card's unit on the player's side at the tile's centre, raised by the tower height on a tower tile:
    /// a general with the card's combat values and skills, or a device with its sheet's combat values. Another kind
    /// of card creates nothing.
    /// </summary>
    /// <returns>The new unit, or null when nothing was created.</returns>
    public static LogicThingEntity? CreateThingFromCard(LogicContexts contexts, ulong cardId, int tileIndex, FixedPoint rotation,
        out FixedVector position)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        TileInfo tile = FieldTileUtils.GetTileDataByIndex(contexts, tileIndex)
            ?? throw new ArgumentOutOfRangeException(nameof(tileIndex), tileIndex, "The battlefield has no tile with this index.");
        LogicThingEntity card = contexts.logicThing.GetEntityWithId(cardId)
            ?? throw new ArgumentException("No card entity has this id.", nameof(cardId));
        position = tile.FixedCenter;
        if ((tile.Flag & (int)FieldDef.TileType.Tower) != 0)
        {
            position.y += FieldDef.TowerHeight;
        }

        FixedQuaternion facing = FixedQuaternion.Euler(FixedPoint.Zero, rotation, FixedPoint.Zero);
        ThingCreateContext? createContext = null;
        // The card's record a general's context is given, which the card then gives up for a copy.
        CombatValues? handed = null;
        switch (card.hasCardType ? card.cardType.Value : default)
        {
            case CardType.Device:
                int deviceId = card.cardDeviceId.Value;
                createContext = new DeviceCreateContext(ReadDeviceRecord(contexts, deviceId))
                {
                    DeviceId = deviceId,
                    CampFlag = CampFlag.Camp_1,
                    Flag = ThingFlag.Static,
                    Duration = card.hasCardDeviceDuration ? card.cardDeviceDuration.Value : FixedPoint.Zero,
                    Position = position,
                    Rotation = facing,
                    StandRotation = rotation,
                };
                break;
            case CardType.General:
                Card deckCard = card.cardInfo.Value;
                handed = card.hasCardCombatValues ? card.cardCombatValues.Value : null;
                createContext = new GeneralCreateContext(handed ?? new())
                {
                    GeneralId = deckCard.GeneralId,
                    GeneralLevel = deckCard.GeneralLevel,
                    DressId = deckCard.DressId,
                    CampFlag = CampFlag.Camp_1,
                    Flag = ThingFlag.Static,
                    Position = position,
                    Rotation = facing,
                    StandRotation = rotation,
                    DefaultSkill = card.GetCardDefaultSkillConf(),
                    UltimateSkill = card.GetCardUltimateSkillConf(),
                    // A card without skills makes a general without skills, not a failed creation.
                    AllSkills = card.GetCardAllSkillConfs() ?? new List<SkillConfData>(),
                };
                break;
        }

        if (createContext == null)
        {
            return null;
        }

        LogicThingEntity? unit = ThingFactory.CreateThing(contexts, createContext);
        if (handed != null)
        {
            KeepCopyOfHandedRecord(contexts, card, handed);
        }

        return unit;
    }

    // What a new record holds, for a pooled one to start from; never handed out or written.
    private static readonly CombatValues NewRecord = new();

    /// <summary>
    /// The device's sheet values in a record from the battle's pool, first given a new record's values: the device
    /// holds it for its life (in its create context and its combat value), and it goes back to the pool at the
    /// tear-down (see InitializeCardGroupSystem).
    /// </summary>
    private static CombatValues ReadDeviceRecord(LogicContexts contexts, int deviceId) =>
        ConfigUtils.ReadDeviceCombatValues(contexts, deviceId, contexts.ObjectPool<CombatValues>().Get().CopyAllFrom(NewRecord));

    /// <summary>
    /// The general now holds the card's combat values record for its life (the view keeps it with the unit's create
    /// context), so the card goes on with a copy of the same values from the battle's pool: the card alone holds its
    /// record again and may hand it back to the pool when it is replaced (see CardCombatValueUpdateSystem). Written
    /// in place: the values are the same, and nothing watches this component for changes (no collector, group,
    /// index or listener is built on it; only the card filters test that it is there).
    /// </summary>
    private static void KeepCopyOfHandedRecord(LogicContexts contexts, LogicThingEntity card, CombatValues handed) =>
        card.cardCombatValues.Value = contexts.ObjectPool<CombatValues>().Get().CopyAllFrom(handed);

    /// <summary>Records the card's general or device id among the ids the player placed; the battle's end reports them.</summary>
    public static void RecordPlacedCardIds(LogicContexts contexts, ulong cardId)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        LogicThingEntity? card = contexts.logicThing.GetEntityWithId(cardId);
        if (card is not { hasCardType: true })
        {
            return;
        }

        if (card.cardType.Value == CardType.General && card.hasCardGeneralId)
        {
            InputUtils.AddManualPlaceCardIds(contexts, card.cardGeneralId.Value);
        }
        else if (card.cardType.Value == CardType.Device && card.hasCardDeviceId)
        {
            InputUtils.AddManualPlaceCardIds(contexts, card.cardDeviceId.Value);
        }
    }

    /// <summary>
    /// Grants one placement of a device card, up to <paramref name="deviceAmountMax"/> placements, and puts the card
    /// (back) into the hand; without a card of that device a new one joins the end of the hand with
    /// <paramref name="deviceCount"/> placements. The hand is sent again either way.
    /// </summary>
    /// <exception cref="OverflowException">The card already holds the largest count there is.</exception>
    public static void AddOrUpdateDeviceCardToGroup(LogicContexts contexts, int deviceId, int deviceCount, int deviceAmountMax, int deviceDuration)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        LogicThingEntity? cardGroup = GetCardGroupEntity(contexts);
        if (cardGroup is not { hasCardIdsInCardGroup: true })
        {
            contexts.LogError(LogTagDef.ThingLogTag, "Card group entity does not exist.");
            return;
        }

        List<ulong> hand = cardGroup.cardIdsInCardGroup.Value;
        LogicThingEntity? card = contexts.logicThing.GetEntityWithCardDeviceId(deviceId);
        if (card != null)
        {
            int count = checked((card.hasCardDeviceCountLeft ? card.cardDeviceCountLeft.Value : 0) + 1);
            card.ReplaceCardDeviceCountLeft(Math.Min(count, deviceAmountMax));
            if (card.hasId && !hand.Contains(card.id.Value))
            {
                hand.Add(card.id.Value);
            }
        }
        else
        {
            ulong id = CardFactory.CreateDeviceCard(contexts,
                new DeviceCard { DeviceId = deviceId, DeviceCount = deviceCount, DeviceDuration = deviceDuration });
            if (id != 0)
            {
                hand.Add(id);
            }
        }

        cardGroup.ReplaceCardIdsInCardGroup(hand);
    }

    /// <summary>The pending placements of the battle, without those whose effects the frames have made.</summary>
    private static List<PendingPlacement> PendingOf(LogicContexts contexts)
    {
        List<PendingPlacement> pending = contexts.PendingPlacements;
        LogicController controller = contexts.GetController();
        int frame = controller.GetFrameCounter().FrameIndex;
        bool inFrame = controller.IsInFrame;

        // Drops them in place, keeping the order of the others, without a predicate and its captured state for
        // every check of a placement.
        int kept = 0;
        for (int i = 0; i < pending.Count; i++)
        {
            PendingPlacement placement = pending[i];
            if (placement.TilePending(frame) || placement.StockPending(frame, inFrame))
            {
                pending[kept++] = placement;
            }
        }

        pending.RemoveRange(kept, pending.Count - kept);
        return pending;
    }

    private static bool IsTilePending(LogicContexts contexts, int tileIndex)
    {
        int frame = contexts.GetFrameCounter().FrameIndex;
        foreach (PendingPlacement placement in PendingOf(contexts))
        {
            if (placement.TakesTile && placement.TileIndex == tileIndex && placement.TilePending(frame))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>What the pending placements take from the stocks: slots, cost, and the uses of the card <paramref name="cardId"/>.</summary>
    private static (int Slots, int Cost, int Uses) PendingStocks(LogicContexts contexts, ulong cardId)
    {
        LogicController controller = contexts.GetController();
        int frame = controller.GetFrameCounter().FrameIndex;
        bool inFrame = controller.IsInFrame;
        int slots = 0, cost = 0, uses = 0;
        foreach (PendingPlacement placement in PendingOf(contexts))
        {
            if (placement.StockPending(frame, inFrame))
            {
                slots += placement.TakesSlot ? 1 : 0;
                cost += CostToPay(contexts.logicThing.GetEntityWithId(placement.CardId));
                uses += placement.CardId == cardId ? 1 : 0;
            }
        }

        return (slots, cost, uses);
    }

    /// <summary>
    /// The cost the battle-state systems will take for a pending placement of the card: its cost when they run. The
    /// card systems run first and give a device card that keeps a use its again-cost, so every pending placement of
    /// a device card with two uses or more is paid the again-cost; any other card is paid what it costs now, which
    /// is what a revoke in the meantime has made it. A card that is gone costs nothing.
    /// </summary>
    private static int CostToPay(LogicThingEntity? card)
    {
        if (card is not { hasCardType: true })
        {
            return 0;
        }

        bool keepsUses = card.cardType.Value == CardType.Device && card.hasCardDeviceCountLeft && card.cardDeviceCountLeft.Value >= 2;
        return keepsUses && card.hasCardDeploymentAgainCost ? card.cardDeploymentAgainCost.Value
            : card.hasCardDeploymentCost ? card.cardDeploymentCost.Value : 0;
    }

    /// <summary>Whether a device card with pending uses rests once they are made: it keeps a use, and its interval is above 0.</summary>
    private static bool WillRest(LogicContexts contexts, LogicThingEntity card, int uses) =>
        card.cardType.Value == CardType.Device && card.cardDeviceCountLeft.Value - uses >= 1 && card.hasCardDeploymentInterval
        && card.GetCardRedeployInterval(contexts) > FixedPoint.Zero;

    /// <summary>The deploy type of the card's sheet row, in the bits of the tile flags; 0 when the row is missing.</summary>
    /// <exception cref="EnumValueUnhandledException{CardType}">The card is neither a general nor a device card.</exception>
    private static int GetDeployType(LogicContexts contexts, LogicThingEntity card)
    {
        switch (card.cardType.Value)
        {
            case CardType.General:
                return card.hasCardGeneralId
                    ? contexts.GetConfigReader().GetRecord<GeneralConf_General_Record>("GeneralId", card.cardGeneralId.Value)?.DeployType ?? 0
                    : 0;
            case CardType.Device:
                return card.hasCardDeviceId
                    ? contexts.GetConfigReader().GetRecord<BattleDeviceConf_Device_Record>("DeviceId", card.cardDeviceId.Value)?.DeployType ?? 0
                    : 0;
            default:
                throw new EnumValueUnhandledException<CardType>(card.cardType.Value);
        }
    }

    /// <summary>A card with a type, and what its kind needs to be placed: a general's id and deck card, a device's id and count.</summary>
    private static bool IsCompleteCard(LogicThingEntity? card) => card is { hasCardType: true } && card.cardType.Value switch
    {
        CardType.General => card is { hasCardGeneralId: true, hasCardInfo: true },
        CardType.Device => card is { hasCardDeviceId: true, hasCardDeviceCountLeft: true },
        _ => true,
    };

    private static bool Fail(ErrorCodeDef code, string text, out string message, out ErrorCodeDef errorCode)
    {
        message = text;
        errorCode = code;
        return false;
    }

    private static bool Pass(out string message, out ErrorCodeDef errorCode)
    {
        message = string.Empty;
        errorCode = ErrorCodeDef.ID_NO_ERROR;
        return true;
    }

    private static string Format(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    private static string Text(ulong id) => id.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// A placement whose effects the frames have not yet made. A placement between frames F and F+1 (a request) takes
/// its tile in the field systems of frame F+1 and pays in its battle-state systems; one inside frame F (the level
/// script, which runs after the field systems) pays in the battle-state systems of frame F and takes its tile in the
/// field systems of frame F+1.
/// </summary>
internal readonly record struct PendingPlacement(int Frame, bool InFrame, ulong CardId, int TileIndex, bool TakesTile, bool TakesSlot)
{
    /// <summary>Whether the tile is still to be taken when a check runs at <paramref name="frame"/>.</summary>
    public bool TilePending(int frame) => frame == Frame;

    /// <summary>Whether the stocks and the card are still to be changed when a check runs at <paramref name="frame"/>, inside a frame or between frames.</summary>
    public bool StockPending(int frame, bool inFrame) =>
        InFrame ? frame == Frame && inFrame : frame == Frame || (frame == Frame + 1 && inFrame);
}
