namespace Quarn.LevelEditor.Runtime.Base;

/// <summary>Battle rules and display flags of a level.</summary>
public class LevelBaseData
{
    public int BackgroundMusicId;

    public bool HideSettingButton;

    public bool HidePauseButton;

    public bool HideSpeedButton;

    public bool ShowWaveProgress = true;

    public bool ShowKilledCount;

    public bool ShowSelectedBuffPreview = true;

    public bool ShowKeyEventProgress = true;

    /// <summary>A card of the tower kind may also be placed on a land tile.</summary>
    public bool EnabledTowerDeployOnLand;

    /// <summary>Tilt of the unit figures in the battle view.</summary>
    public int AvatarSloping;

    public int CampHp;

    /// <summary>How many generals the player may deploy; below 1 means no limit.</summary>
    public int GeneralsNum;

    public int DeploymentCostAvailable;

    public int DeploymentCostMaximum;

    /// <summary>Deployment points regained per second, in hundredths of a point.</summary>
    public int DeploymentCostRecoverSpeed;

    /// <summary>The battle's anger recovery rate, in hundredths.</summary>
    public int AngerRecoverRate;

    public int MonsterTotalCount;

    public List<int>? TotalMonsterIds;

    public int WaveTotalCount;

    public DeviceCardData DeviceCardData = new();

    public MonsterGroupData MonsterGroupData = new();

    /// <summary>General ids separated by "|" whose cards are disabled at the start.</summary>
    public string? HiddenGeneralIds;

    /// <summary>General ids separated by "|" that the player may not withdraw from the field.</summary>
    public string? CannotCancelGeneralIds;

    public bool EnabledRedeployInterval;

    /// <summary>With <see cref="EnabledRedeployInterval"/>, the cooling time of general cards in hundredths of a second (only when above 0).</summary>
    public int RedeployInterval;

    public bool EnableGeneralUpgrade;

    public GeneralUpgradeData GeneralUpgradeData = new();

    /// <summary>Percentage of a killed monster's cost increase that the player gains as deployment points.</summary>
    public int KilledDeploymentCostFactor;
}

/// <summary>The device cards of the player.</summary>
public class DeviceCardData
{
    public List<DeviceCard> Cards = new();
}

/// <summary>One device card of the player.</summary>
public class DeviceCard
{
    public int DeviceId;

    /// <summary>Number of devices the card holds.</summary>
    public int Maximum;

    /// <summary>The card is made at the start but stays out of the hand until an event shows it.</summary>
    public bool InitHide;
}

/// <summary>Which general upgrade table of the battle sheet applies.</summary>
public class GeneralUpgradeData
{
    /// <summary>Group of the general-upgrade table; below 1 is an error.</summary>
    public int GroupId;

    /// <summary>Carried only; the battle takes the upgrade buff from the sheet row.</summary>
    public int BuffId;
}

/// <summary>Monster groups for group summons.</summary>
public class MonsterGroupData
{
    public List<GroupData> Groups = new();

    /// <summary>One monster group.</summary>
    public class GroupData
    {
        public int GroupId { get; set; }

        /// <summary>A random summon from the group removes the summoned entry from the battle's copy of the group.</summary>
        public bool RemoveAfterSummon { get; set; }

        public List<MonsterData> Monsters { get; set; } = new();
    }

    /// <summary>One entry of a monster group.</summary>
    public class MonsterData
    {
        public int MonsterId;

        public int MonsterLevel = 1;

        public int DeploymentCost;
    }
}
