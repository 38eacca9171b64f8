using System.Globalization;
using Battle.Com.Configs;
using Battle.Com.Constants;
using Battle.Com.Context.CardGroups;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Create;
using Battle.Com.Context.Records;
using Battle.Logic.Thing.Things;
using XlsxConvert.Auto.BattleDeviceConf;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Input;

/// <summary>Reads and writes of the input context's single-role entities.</summary>
public static class InputUtils
{
    /// <summary>The battle's command record; without a record entity, a new empty record that is not kept.</summary>
    public static CommandRecords GetCommandRecords(LogicContexts contexts)
    {
        LogicInputEntity? entity = contexts.logicInput.GetGroup(LogicInputMatcher.CommandRecords).GetSingleEntity();
        return entity != null ? entity.commandRecords.Value : new CommandRecords();
    }

    /// <summary>A new list of the ids placed by request, in the order first placed.</summary>
    public static List<int> GetManualPlaceCardIds(LogicContexts contexts)
    {
        LogicInputEntity? entity = contexts.logicInput.GetGroup(LogicInputMatcher.ManualPlacedCardIds).GetSingleEntity();
        var result = new List<int>();
        if (entity != null)
        {
            foreach (int id in entity.manualPlacedCardIds.Value)
            {
                result.Add(id);
            }
        }

        return result;
    }

    /// <summary>Adds a placed id; an id placed before stays once, at its first place.</summary>
    public static void AddManualPlaceCardIds(LogicContexts contexts, int cardId)
    {
        LogicInputEntity? entity = contexts.logicInput.GetGroup(LogicInputMatcher.ManualPlacedCardIds).GetSingleEntity();
        if (entity == null)
        {
            entity = contexts.logicInput.CreateEntity();
            entity.AddManualPlacedCardIds(new EntitySet<int>());
        }

        entity.manualPlacedCardIds.Value.Add(cardId);
    }

    public static int GetManualCastUltimateSkillTimes(LogicContexts contexts)
    {
        LogicInputEntity? entity = contexts.logicInput.GetGroup(LogicInputMatcher.ManualCastedUltimateSkillTimes).GetSingleEntity();
        return entity != null ? entity.manualCastedUltimateSkillTimes.Value : 0;
    }

    public static void SetManualCastUltimateSkillTimes(LogicContexts contexts, int value)
    {
        LogicInputEntity entity = contexts.logicInput.GetGroup(LogicInputMatcher.ManualCastedUltimateSkillTimes).GetSingleEntity()
            ?? contexts.logicInput.CreateEntity();
        entity.ReplaceManualCastedUltimateSkillTimes(value);
    }

    /// <summary>
    /// The card of a placed general or device, for the queries that describe things. A general's card comes from
    /// its card entity (false with 1007 when there is none); a device's from its card entity or, when it has none,
    /// from the device sheet (always true, the card null when the sheet has no row); any other thing gives false
    /// with 1028.
    /// </summary>
    public static bool RetrieveCardInfo(LogicContexts contexts, LogicThingEntity entity, out Card? cardInfo, out string errorMessage,
        out ErrorCodeDef errorCode)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(entity);
        cardInfo = null;
        errorMessage = string.Empty;
        errorCode = ErrorCodeDef.ID_NO_ERROR;
        switch (entity.hasThingCreateContext ? entity.thingCreateContext.Value : null)
        {
            case GeneralCreateContext general:
                cardInfo = ThingExtensions.GetGeneralCardInfo(contexts, general.GeneralId);
                if (cardInfo != null)
                {
                    return true;
                }

                errorMessage = "Not card data, general id: " + general.GeneralId.ToString(CultureInfo.InvariantCulture);
                errorCode = ErrorCodeDef.ID_NO_CARD_DATA;
                return false;
            case DeviceCreateContext device:
                cardInfo = ThingExtensions.GetDeviceCardInfo(contexts, device.DeviceId) ?? BuildDeviceCardInfo(contexts, device.DeviceId);
                return true;
            default:
                errorMessage = "Unknown thing type: " + entity.GetThingType();
                errorCode = ErrorCodeDef.ID_UNHANDLED_THING_TYPE;
                return false;
        }
    }

    /// <summary>
    /// A device card built from the device sheet, for devices that have no card entity; null when the sheet has no
    /// row for the device (the reader has logged the miss).
    /// </summary>
    public static Card? BuildDeviceCardInfo(LogicContexts contexts, int deviceId)
    {
        BattleDeviceConf_Device_Record? row = contexts.GetConfigReader().GetRecord<BattleDeviceConf_Device_Record>("DeviceId", deviceId);
        if (row == null)
        {
            return null;
        }

        DeviceCardInfo info = DeviceCardInfo.FromRow(row);
        var card = new Card
        {
            CardType = CardType.Device,
            DeviceId = info.DeviceId,
            DeploymentCost = info.DeploymentCost,
            DeploymentAgainCost = info.DeploymentAgainCost,
            DeploymentAgainInterval = info.DeploymentAgainInterval,
            DeploymentCostReturn = info.DeploymentCostReturn,
        };
        if (info.DefaultSkillId is int defaultSkill)
        {
            card.DefaultSkillData = new SkillData(defaultSkill);
        }

        if (info.UltimateSkillId is int ultimateSkill)
        {
            card.UltimateSkillData = new SkillData(ultimateSkill);
        }

        foreach (int skillId in info.SkillIds)
        {
            card.AllSkillDataList.Add(new SkillData(skillId));
        }

        return card;
    }
}
