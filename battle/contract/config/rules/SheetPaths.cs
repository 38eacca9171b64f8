using System.Globalization;
using Battle.Interface;
using XlsxConvert.Auto.BattleConf;
using XlsxConvert.Auto.BuffConf;
using XlsxConvert.Auto.FriendshipConf;
using XlsxConvert.Auto.SkillConf;

namespace Battle.Com.Configs;

/// <summary>The content files and voice lines that sheet rows name.</summary>
public static class SheetPaths
{
    public const string LevelsFolder = "Assets/Bundles/Data/Levels/";
    public const string SkillLevelsFolder = "Assets/Bundles/Data/SkillLevels/";
    public const string BuffsFolder = "Assets/Bundles/Data/Buffs/";
    public const string BuffLevelsFolder = "Assets/Bundles/Data/BuffLevels/";

    /// <summary>The talk type of the line spoken when a general is placed.</summary>
    public const int PlacedTalkType = 4;

    /// <summary>The talk type of the line spoken when a general casts its ultimate skill.</summary>
    public const int UltimateSkillTalkType = 6;

    /// <summary>The level file of a battle.</summary>
    public static string LevelPath(BattleConf_Battle_Record battle) => LevelsFolder + battle.LevelConfPath;

    /// <summary>
    /// The file of a skill at <paramref name="level"/>: the level-1 row's path under the skill levels folder with
    /// every ".json" replaced by "_{level}.pb".
    /// </summary>
    public static string SkillLevelPath(SkillConf_SkillLevel_Record levelOneRow, int level) =>
        (SkillLevelsFolder + levelOneRow.SkillConfPath).Replace(".json", string.Format(CultureInfo.InvariantCulture, "_{0}.pb", level), StringComparison.Ordinal);

    /// <summary>The buff's definition path under the buffs folder.</summary>
    public static string BuffPath(BuffConf_Buff_Record buff) => BuffsFolder + buff.BuffConfPath;

    /// <summary>The level file that holds a buff's data: its path moved to the buff levels folder, ".json" becoming ".pb".</summary>
    public static string BuffLevelPath(string buffPath) =>
        buffPath.Replace(BuffsFolder, BuffLevelsFolder, StringComparison.Ordinal).Replace(".json", ".pb", StringComparison.Ordinal);

    /// <summary>The sound of a general's voice line for an occasion, or 0 when the general has no such line or it is silent.</summary>
    public static int VoiceLine(IConfigReader reader, int generalId, int talkType)
    {
        FriendshipConf_Talk_Record? talk = reader.GetRecord<FriendshipConf_Talk_Record>("GeneralId", generalId, "TalkType", talkType);
        return talk != null && talk.TalkAudioId > 0 ? talk.TalkAudioId : 0;
    }
}
