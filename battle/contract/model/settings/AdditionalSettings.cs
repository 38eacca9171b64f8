using Battle.Com.Context.Records;

namespace Battle.Com.Context.AdditionalSettings;

/// <summary>Battle-wide overrides of the start data: camp hit points and monster level adjustments.</summary>
public class AdditionalSettings
{
    /// <summary>When above 0, the player's camp hit points, current and maximum.</summary>
    public int CampHp { get; set; }

    public AdditionalMonsterPropertiesSettings? MonsterPropertiesSettings { get; set; } = new();

    /// <summary>
    /// The level of a monster of configured type <paramref name="monsterType"/> asked for at
    /// <paramref name="baseLevel"/>: the first setting that selects the type adds its levels; the result is at least 1.
    /// </summary>
    public int GetMonsterLevel(int monsterType, int baseLevel)
    {
        var level = baseLevel;
        var setting = MonsterPropertiesSettings?.Settings.Find(s => s.Selects(monsterType));
        if (setting is not null)
        {
            level += setting.MonsterLevel;
        }

        return Math.Max(1, level);
    }

    public PBAdditionalSettings ExportPbData()
    {
        var pbData = PbUtils.ExportToNew<PBAdditionalSettings>(this);
        if (MonsterPropertiesSettings is not null)
        {
            pbData.MonsterPropertiesSettings = MonsterPropertiesSettings.ExportPbData();
        }

        return pbData;
    }

    /// <summary>Reads the camp hit points, and the monster settings when the message has them.</summary>
    public void CreateFromPbData(PBAdditionalSettings pbData)
    {
        PbUtils.ImportBaseClassDataFromPb(this, pbData);
        if (pbData.MonsterPropertiesSettings is not null)
        {
            MonsterPropertiesSettings ??= new AdditionalMonsterPropertiesSettings();
            MonsterPropertiesSettings.CreateFromPbData(pbData.MonsterPropertiesSettings);
        }
    }
}

public class AdditionalMonsterPropertiesSettings
{
    public List<MonsterPropertiesSetting> Settings { get; set; } = new();

    public PBAdditionalMonsterPropertiesSettings ExportPbData()
    {
        var pbData = new PBAdditionalMonsterPropertiesSettings();
        foreach (var setting in Settings)
        {
            pbData.Settings.Add(setting.ExportPbData());
        }

        return pbData;
    }

    /// <summary>Appends one new setting per message entry, in order.</summary>
    public void CreateFromPbData(PBAdditionalMonsterPropertiesSettings pbData)
    {
        PbUtils.ImportBaseClassDataFromPb(this, pbData);
        foreach (var pbSetting in pbData.Settings)
        {
            var setting = new MonsterPropertiesSetting();
            setting.CreateFromPbData(pbSetting);
            Settings.Add(setting);
        }
    }
}

public class MonsterPropertiesSetting
{
    /// <summary>Bit (t − 1) selects monster type t: bit 0 ordinary, bit 1 elite, bit 2 boss.</summary>
    public int MonsterType { get; set; }

    /// <summary>Levels added to a matching monster's level.</summary>
    public int MonsterLevel { get; set; }

    /// <summary>Whether this setting applies to a monster of configured type <paramref name="monsterType"/>.</summary>
    public bool Selects(int monsterType) => monsterType >= 1 && monsterType <= 32 && (MonsterType & (1 << (monsterType - 1))) != 0;

    public PBMonsterPropertiesSetting ExportPbData() => PbUtils.ExportToNew<PBMonsterPropertiesSetting>(this);

    public void CreateFromPbData(PBMonsterPropertiesSetting pbData) => PbUtils.ImportBaseClassDataFromPb(this, pbData);
}
