using System.Globalization;
using Battle.Interface;
using XlsxConvert.Auto.BattleConf;

namespace Battle.Com.Configs;

/// <summary>
/// The in-battle power level-up table of one upgrade group of <c>BattleConf_GeneralUpgrade</c>: per general
/// quality its maximum level and the deployment cost of each level, and the buff given at every level-up (taken
/// from the group's first listed row).
/// </summary>
public sealed class GeneralUpgradeTable
{
    /// <summary>The cost of a level beyond a quality's maximum: never affordable.</summary>
    public const int UnreachableCost = int.MaxValue;

    private readonly Dictionary<(int Quality, int Level), int> _costs = new();
    private readonly Dictionary<int, int> _maxLevels = new();

    private GeneralUpgradeTable(int groupId, int buffId)
    {
        GroupId = groupId;
        BuffId = buffId;
    }

    public int GroupId { get; }

    /// <summary>The buff of the group's first row, given to the general's card and the placed general at every level-up.</summary>
    public int BuffId { get; }

    /// <summary>
    /// The table of <paramref name="groupId"/>, or null when level-ups stay off: a group id below 1 or a first
    /// row whose buff id is not positive (with <paramref name="error"/> set), or a group without rows (silently).
    /// </summary>
    public static GeneralUpgradeTable? Build(IConfigReader reader, int groupId, out string? error)
    {
        error = null;
        if (groupId < 1)
        {
            error = string.Format(CultureInfo.InvariantCulture, "Invalid general upgrade config groupId: {0}", groupId);
            return null;
        }

        var rows = new List<BattleConf_GeneralUpgrade_Record>();
        reader.TraverseRecords<BattleConf_GeneralUpgrade_Record>("GroupId", groupId, rows.Add);
        if (rows.Count == 0)
        {
            return null;
        }

        if (rows[0].BuffID <= 0)
        {
            error = string.Format(CultureInfo.InvariantCulture, "Invalid general upgrade buffId: {0}", rows[0].BuffID);
            return null;
        }

        var table = new GeneralUpgradeTable(groupId, rows[0].BuffID);
        foreach (BattleConf_GeneralUpgrade_Record row in rows)
        {
            table._costs[(row.GeneralLevel, row.Level)] = row.LevelCostID;
            if (!table._maxLevels.TryGetValue(row.GeneralLevel, out int max) || row.Level > max)
            {
                table._maxLevels[row.GeneralLevel] = row.Level;
            }
        }

        return table;
    }

    /// <summary>The largest level of <paramref name="quality"/>; 0 with an error when the table has no row for it.</summary>
    public int GetMaxLevel(int quality, out string? error)
    {
        if (_maxLevels.TryGetValue(quality, out int max))
        {
            error = null;
            return max;
        }

        error = string.Format(CultureInfo.InvariantCulture, "Max level data not found, groupId: {0}, quality: {1}", GroupId, quality);
        return 0;
    }

    /// <summary>
    /// The cost of raising a general of <paramref name="quality"/> from <paramref name="level"/> to the next level:
    /// <see cref="UnreachableCost"/> beyond the quality's maximum; 0 with an error when the table lacks that level.
    /// </summary>
    public int GetLevelUpCost(int quality, int level, out string? error)
    {
        int max = GetMaxLevel(quality, out error);
        long next = (long)level + 1;
        if (next > max)
        {
            return UnreachableCost;
        }

        if (_costs.TryGetValue((quality, (int)next), out int cost))
        {
            return cost;
        }

        error = string.Format(CultureInfo.InvariantCulture, "Level up data not found, groupId: {0}, quality: {1}, level: {2}", GroupId, quality, next);
        return 0;
    }
}
