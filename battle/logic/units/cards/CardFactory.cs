using Battle.Com.Configs;
using Battle.Com.Constants;
using Battle.Com.Context.CardGroups;
using Battle.Com.Context.Combat;
using Battle.Logic.Thing.Things;
using Battle.Logic.Utils;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using LevelBaseData = Quarn.LevelEditor.Runtime.Base.LevelBaseData;
using XlsxConvert.Auto.BattleDeviceConf;
using XlsxConvert.Auto.GeneralConf;

namespace Battle.Logic.Thing.Cards;

/// <summary>
/// Makes the card entities of the hand: one per general of the deck and one per device card. A card is a thing of the
/// player's camp with property components and passive abilities, so buffs and effects can change it before its unit
/// is placed.
/// </summary>
public static class CardFactory
{
    private static readonly FixedPoint Hundred = FixedPoint.FromInt(100);

    /// <summary>A general card made from a deck card, which it keeps as it is.</summary>
    /// <returns>The card entity's id; 0 when the general has no sheet row (the reader has reported it) and no card is made.</returns>
    /// <exception cref="Platform.Ecs.DuplicateKeyException">The battle already holds a card of that general.</exception>
    public static ulong CreateGeneralCard(LogicContexts contexts, Card card)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(card);
        GeneralConf_General_Record? record = contexts.GetConfigReader().GetRecord<GeneralConf_General_Record>("GeneralId", card.GeneralId);
        if (record == null)
        {
            return 0;
        }

        LogicThingEntity entity = contexts.logicThing.CreateEntity();
        ulong id = contexts.GetIndependentId();
        entity.AddId(id);
        entity.AddCardInfo(card);
        entity.AddCardGeneralId(card.GeneralId);
        entity.AddCardDeploymentCost(card.DeploymentCost);
        entity.AddCardDeploymentAgainCost(card.DeploymentAgainCost);
        entity.AddCardQuality(record.Quality);
        entity.AddCardDeploymentCostReturn(card.DeploymentCostReturn);
        entity.AddCardCombatValues(card.CombatValues);
        entity.AddCardType(CardType.General);
        entity.isCardWillOccupyDeployableCount = true;
        entity.AddCardDeploymentInterval(RedeployInterval(contexts.GetLevelData().BaseData, card));
        entity.AddCamp(CampFlag.Camp_1);
        entity.AddCareer(record.Career);
        entity.AddCardGeneralPowerLevel(0);
        entity.ReadPropertiesFromCombatValue(card.CombatValues);

        var skills = new List<SkillConfData>();
        string? defaultSkill = null;
        string? ultimateSkill = null;
        List<SkillData> deckSkills = card.AllSkillDataList;
        for (int i = 0; i < deckSkills.Count; i++)
        {
            SkillConfData conf = ConfigUtils.ReadSkillConfData(contexts, deckSkills[i].Id, deckSkills[i].Level);
            skills.Add(conf);

            // A later match overrides an earlier one.
            if (card.DefaultSkillData != null && conf.Id == card.DefaultSkillData.Id)
            {
                defaultSkill = conf.Guid;
            }

            if (card.UltimateSkillData != null && conf.Id == card.UltimateSkillData.Id)
            {
                ultimateSkill = conf.Guid;
            }
        }

        if (!string.IsNullOrEmpty(defaultSkill))
        {
            entity.AddCardDefaultSkill(defaultSkill);
        }

        if (!string.IsNullOrEmpty(ultimateSkill))
        {
            entity.AddCardUltimateSkill(ultimateSkill);
        }

        if (skills.Count > 0)
        {
            entity.AddCardSkills(skills);
        }

        AddPassiveAbilities(entity, skills);
        entity.isCard = true;
        entity.isThing = true;
        return id;
    }

    /// <summary>
    /// A device card made from its sheet row. Milliseconds become seconds by a single-precision division before the
    /// conversion to fixed point, as the sheet's values always have.
    /// </summary>
    /// <returns>The card entity's id; 0 when the device has no sheet row (the reader has reported it) and no card is made.</returns>
    /// <exception cref="Platform.Ecs.DuplicateKeyException">The battle already holds a card of that device.</exception>
    public static ulong CreateDeviceCard(LogicContexts contexts, DeviceCard deviceCard)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(deviceCard);
        BattleDeviceConf_Device_Record? record =
            contexts.GetConfigReader().GetRecord<BattleDeviceConf_Device_Record>("DeviceId", deviceCard.DeviceId);
        if (record == null)
        {
            return 0;
        }

        DeviceCardInfo info = DeviceCardInfo.FromRow(record);
        LogicThingEntity entity = contexts.logicThing.CreateEntity();
        ulong id = contexts.GetIndependentId();
        entity.AddId(id);
        entity.AddCardDeviceId(record.DeviceId);
        entity.AddCardDeviceType((DeviceType)record.DeviceType);
        entity.AddCardDeviceCountLeft(deviceCard.DeviceCount);
        entity.AddCardDeviceDuration(LockstepFloat.Quotient(deviceCard.DeviceDuration, 1000f));
        entity.AddCardDeploymentCost(record.DeployCost);
        entity.AddCardDeploymentAgainCost(record.DeployAgainCost);
        entity.AddCardDeploymentInterval(info.DeploymentAgainInterval);
        entity.AddCardDeploymentCostReturn(record.RemoveCost);
        entity.AddCardCombatValues(info.CombatValues);
        entity.isCardWillOccupyDeployableCount = info.WillOccupyDeployableCount;
        entity.AddCardType(CardType.Device);
        if (info.MachineType is int machineType)
        {
            entity.AddCardDeviceMachineType((DeviceMachineType)machineType);
        }
        else if (info.GeneralId is int generalId)
        {
            entity.AddCardDeviceGeneralId(generalId);
        }

        entity.ReadPropertiesFromCombatValue(info.CombatValues);
        entity.AddCamp(CampFlag.Camp_1);

        // DefaultSkill, then Skill01 to Skill04, each at level 1 when set; the first is the default skill, Skill01
        // the ultimate one.
        var skills = new List<SkillConfData>();
        string? defaultSkill = AddDeviceSkill(contexts, skills, record.DefaultSkill);
        string? ultimateSkill = AddDeviceSkill(contexts, skills, record.Skill01);
        AddDeviceSkill(contexts, skills, record.Skill02);
        AddDeviceSkill(contexts, skills, record.Skill03);
        AddDeviceSkill(contexts, skills, record.Skill04);
        if (defaultSkill != null)
        {
            entity.AddCardDefaultSkill(defaultSkill);
        }

        if (ultimateSkill != null)
        {
            entity.AddCardUltimateSkill(ultimateSkill);
        }

        entity.AddCardSkills(skills);
        AddPassiveAbilities(entity, skills);
        entity.isThing = true;
        entity.isCard = true;
        return id;
    }

    /// <summary>
    /// The rest between two placements of a general: the level's redeploy interval (hundredths of a second) when the
    /// level sets one of at least 1, else the deck card's own.
    /// </summary>
    private static FixedPoint RedeployInterval(LevelBaseData? baseData, Card card) =>
        baseData is { EnabledRedeployInterval: true, RedeployInterval: >= 1 }
            ? FixedPoint.FromInt(baseData.RedeployInterval) / Hundred
            : card.DeploymentAgainInterval;

    /// <summary>Appends the skill at level 1 when the id is set; its identifier, or null when the id is not set.</summary>
    private static string? AddDeviceSkill(LogicContexts contexts, List<SkillConfData> skills, int skillId)
    {
        if (skillId <= 0)
        {
            return null;
        }

        SkillConfData conf = ConfigUtils.ReadSkillConfData(contexts, skillId, 1);
        conf.Id = skillId;
        conf.Level = 1;
        skills.Add(conf);
        return conf.Guid ?? string.Empty;
    }

    private static void AddPassiveAbilities(LogicThingEntity entity, List<SkillConfData> skills)
    {
        List<SkillConfData>? passives = null;
        for (int i = 0; i < skills.Count; i++)
        {
            if (skills[i].IsPassive)
            {
                (passives ??= new List<SkillConfData>()).Add(skills[i]);
            }
        }

        if (passives != null)
        {
            entity.AddPassiveAbilities(passives);
        }
    }
}
