using System.Globalization;
using Battle.Com.Context.Combat;
using Battle.Com.Exceptions;
using Battle.View.Base;
using Battle.View.Constants;
using nLoom.Core.Utils;
using Quarn.SkillEditor.Runtime.Skills;
using XlsxConvert.Auto.SkillConf;

namespace Battle.View.Utils;

/// <summary>Skill definitions of one level, read from the per-level skill files the skill level table names.</summary>
public static class ConfigUtils
{
    private const string SkillLevelsFolder = "Assets/Bundles/Data/SkillLevels/";

    /// <summary>
    /// The skill <paramref name="skillId"/> at <paramref name="level"/>, read from the file that the skill's
    /// level-1 row names (every level's file is named after it), stamped with the id and level.
    /// </summary>
    /// <exception cref="BattleException">The skill has no level-1 row, or its file for that level cannot be read.</exception>
    /// <exception cref="ArgumentException">The row's path leaves the skill folder.</exception>
    public static SkillConfData ReadSkillConfData(ViewContexts contexts, int skillId, int level)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        SkillConf_SkillLevel_Record? record = contexts.GetConfigReader()
            .GetRecord<SkillConf_SkillLevel_Record>("SkillId", skillId, "SkillLevel", 1);
        SkillConfData? skill = record != null ? ReadSkillConfData(contexts, record.SkillConfPath, level) : null;
        if (skill == null)
        {
            throw new BattleException(string.Format(CultureInfo.InvariantCulture, "Read skill data failed, skillId: {0}, level: {1}", skillId, level));
        }

        skill.Id = skillId;
        skill.Level = level;
        return skill;
    }

    /// <summary>
    /// The skill in the file of <paramref name="skillPath"/> at <paramref name="level"/>: below the skill level
    /// folder, with every ".json" replaced by "_" + level + ".pb". Null (logged) when the file cannot be read;
    /// id and level are not set.
    /// </summary>
    /// <exception cref="ArgumentException">The path is rooted or climbs out of the folder.</exception>
    public static SkillConfData? ReadSkillConfData(ViewContexts contexts, string? skillPath, int level) =>
        ReadSkillDataFromProto(contexts, GetSkillLevelPath(skillPath, level));

    /// <summary>The skill definition in the protobuf file at <paramref name="skillPath"/>, wrapped with id and level 0; null (logged) when there is none.</summary>
    public static SkillConfData? ReadSkillDataFromProto(ViewContexts contexts, string skillPath)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        AbstractSkillData? data = contexts.GetBattleContext().DataReader.ReadProtoData<AbstractSkillData>(skillPath);
        if (data == null)
        {
            Logger.LogError(LogTagDef.SkillLogTag, "Skill conf data read failed: {0}", skillPath);
            return null;
        }

        return data;
    }

    /// <summary>The level file of a skill path; the path comes from a downloaded table, so it must stay inside the content folders.</summary>
    /// <exception cref="ArgumentException">The path is rooted or climbs out of the folder.</exception>
    public static string GetSkillLevelPath(string? skillPath, int level) =>
        SkillLevelsFolder + ContentPaths.EnsureConfined(skillPath)
            .Replace(".json", "_" + level.ToString(CultureInfo.InvariantCulture) + ".pb", StringComparison.Ordinal);
}
