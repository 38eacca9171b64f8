using Battle.Com.Configs;
using Battle.Com.Constants;
using Battle.Com.Context.CardGroups;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Records;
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
