using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using nLoom.Lockstep.Core;
using XlsxConvert.Auto.BattleDeviceConf;

namespace Battle.Com.Configs;

/// <summary>What a device card takes from its <c>BattleDeviceConf_Device</c> row.</summary>
public sealed class DeviceCardInfo
{
    private DeviceCardInfo(BattleDeviceConf_Device_Record row)
    {
        CombatValues = CombatValueColumns.Read(row);
        DeviceId = row.DeviceId;
        DeviceType = row.DeviceType;
        DeploymentCost = row.DeployCost;
        DeploymentAgainCost = row.DeployAgainCost;
        DeploymentAgainInterval = RedeployInterval(row);
        DeploymentCostReturn = row.RemoveCost;
        WillOccupyDeployableCount = row.WillOccupyDeployCount > 0;
        MachineType = row.DeviceType == (int)Constants.DeviceType.Machine ? row.DeviceSubType : null;
        GeneralId = row.DeviceType == (int)Constants.DeviceType.General ? row.DeviceSubType : null;
        DefaultSkillId = row.DefaultSkill > 0 ? row.DefaultSkill : null;
        UltimateSkillId = row.Skill01 > 0 ? row.Skill01 : null;
        SkillIds = SkillIdsOf(row);
    }

    public CombatValues CombatValues { get; }

    public int DeviceId { get; }

    public int DeviceType { get; }

    public int DeploymentCost { get; }

    public int DeploymentAgainCost { get; }

    /// <summary>The redeploy interval in seconds.</summary>
    public FixedPoint DeploymentAgainInterval { get; }

    public int DeploymentCostReturn { get; }

    /// <summary>Whether the card needs, and the placed device takes, a deployable slot.</summary>
    public bool WillOccupyDeployableCount { get; }

    /// <summary>The machine kind of a Machine device; null for other types.</summary>
    public int? MachineType { get; }

    /// <summary>The general a General device stands for; null for other types.</summary>
    public int? GeneralId { get; }

    /// <summary>A device card is always of the player's camp.</summary>
    public CampType Camp => CampType.Friend;

    public int? DefaultSkillId { get; }

    public int? UltimateSkillId { get; }

    /// <summary>The card's skills at level 1: DefaultSkill, Skill01 … Skill04, each when above 0.</summary>
    public IReadOnlyList<int> SkillIds { get; }

    public static DeviceCardInfo FromRow(BattleDeviceConf_Device_Record row) => new(row);

    /// <summary><c>DeployAgainCD</c> milliseconds as seconds: the single-precision quotient by 1000, then fixed point.</summary>
    public static FixedPoint RedeployInterval(BattleDeviceConf_Device_Record row) =>
        LockstepFloat.Quotient(row.DeployAgainCD, 1000f);

    /// <summary>A device's skill ids in the order DefaultSkill, Skill01 … Skill04, each taken when above 0.</summary>
    public static IReadOnlyList<int> SkillIdsOf(BattleDeviceConf_Device_Record row)
    {
        var ids = new List<int>(5);
        foreach (int id in (ReadOnlySpan<int>)[row.DefaultSkill, row.Skill01, row.Skill02, row.Skill03, row.Skill04])
        {
            if (id > 0)
            {
                ids.Add(id);
            }
        }

        return ids;
    }
}
