using System.Globalization;
using Battle.Com.Constants;
using Battle.Com.Context.CardGroups;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Create;
using Battle.Logic.Constants;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Base;
using LevelDeviceCard = Quarn.LevelEditor.Runtime.Base.DeviceCard;

namespace Battle.Logic.Thing.Cards;

/// <summary>
/// Builds the hand when the logic initializes its systems: a general card per deck card and a device card per
/// device entry of the level, then the one card-group entity with the ids of the cards in the hand, in that order.
/// Hidden device cards and hidden generals get their card entity but stay out of the hand until the level script
/// shows them.
/// </summary>
public sealed class InitializeCardGroupSystem(LogicContexts contexts) : LogicInitializeSystem(contexts)
{
    public override void Initialize()
    {
        var cardIds = new List<ulong>();
        List<Card>? deck = Contexts.GetBattleContext().CardGroup?.Cards;
        if (deck != null)
        {
            for (int i = 0; i < deck.Count; i++)
            {
                AddCard(cardIds, CardFactory.CreateGeneralCard(Contexts, deck[i]));
            }
        }

        // A level file without base data reads as a level without device cards or hidden generals.
        LevelBaseData baseData = Contexts.GetLevelData().BaseData ?? new LevelBaseData();
        List<LevelDeviceCard>? deviceCards = baseData.DeviceCardData?.Cards;
        if (deviceCards != null)
        {
            for (int i = 0; i < deviceCards.Count; i++)
            {
                LevelDeviceCard entry = deviceCards[i];
                var deviceCard = new Battle.Com.Context.CardGroups.DeviceCard
                {
                    DeviceId = entry.DeviceId,
                    DeviceCount = entry.Maximum,
                    DeviceDuration = 0,
                };
                ulong id = CardFactory.CreateDeviceCard(Contexts, deviceCard);
                if (!entry.InitHide)
                {
                    AddCard(cardIds, id);
                }
            }
        }

        RemoveHiddenGenerals(cardIds, baseData.HiddenGeneralIds);

        LogicThingEntity cardGroup = Contexts.logicThing.CreateEntity();
        cardGroup.AddCardIdsInCardGroup(cardIds);
        cardGroup.isCardGroup = true;
        cardGroup.isThing = true;
    }

    /// <summary>
    /// Hands the combat values records the cards gave out back to the battle's pool (see <see cref="CardRecords"/>),
    /// so that the next battle's pool starts with them rather than with new ones: every card's record, and the record
    /// of every general still standing, which its card gave it. The entities stay as they are; nothing reads these
    /// records once the battle is torn down.
    /// </summary>
    public override void TearDown()
    {
        LogicThingEntity[] entities = Contexts.logicThing.GetEntities();
        for (int i = 0; i < entities.Length; i++)
        {
            LogicThingEntity thing = entities[i];
            if (thing is { isCard: true, hasCardCombatValues: true })
            {
                CardRecords.HandBack(Contexts, thing, thing.cardCombatValues.Value);
            }
            else if (thing is { hasCombatValue: true, hasThingCreateContext: true }
                && thing.thingCreateContext.Value is GeneralCreateContext general
                && Contexts.logicThing.GetEntityWithCardGeneralId(general.GeneralId) is { } card)
            {
                CardRecords.HandBack(Contexts, card, thing.combatValue.Value);
            }
            else if (thing is { hasCombatValue: true, hasThingCreateContext: true } && thing.thingCreateContext.Value is DeviceCreateContext)
            {
                // A device's record is its own: read for it from the sheet when it was placed or summoned (a summon
                // that inherits its caster's values collects them into a record of its own too).
                Contexts.ObjectPool<CombatValues>().Return(thing.combatValue.Value);
            }
        }
    }

    /// <summary>A card that could not be made (id 0) has nothing to put in the hand.</summary>
    private static void AddCard(List<ulong> cardIds, ulong id)
    {
        if (id != 0)
        {
            cardIds.Add(id);
        }
    }

    /// <summary>
    /// Takes out of the hand every general card whose general id is listed in the "|"-separated text. A piece that is
    /// not a decimal integer, an empty one between two bars included, is reported and skipped.
    /// </summary>
    private void RemoveHiddenGenerals(List<ulong> cardIds, string? hiddenGeneralIds)
    {
        if (string.IsNullOrEmpty(hiddenGeneralIds))
        {
            return;
        }

        var hidden = new HashSet<int>();
        string[] pieces = hiddenGeneralIds.Split('|');
        for (int i = 0; i < pieces.Length; i++)
        {
            try
            {
                hidden.Add(int.Parse(pieces[i], NumberStyles.Integer, CultureInfo.InvariantCulture));
            }
            catch (Exception exception) when (exception is FormatException or OverflowException)
            {
                LogError(LogTagDef.ThingLogTag, "General id parse error, string: {0}, error: {1}", hiddenGeneralIds, exception.Message);
            }
        }

        for (int i = cardIds.Count - 1; i >= 0; i--)
        {
            LogicThingEntity? card = Contexts.logicThing.GetEntityWithId(cardIds[i]);
            if (card is { hasCardType: true, hasCardGeneralId: true } && card.cardType.Value != CardType.Device
                && hidden.Contains(card.cardGeneralId.Value))
            {
                cardIds.RemoveAt(i);
            }
        }
    }
}
