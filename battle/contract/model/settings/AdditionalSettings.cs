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

    public PBAdditionalSettings ExportPbData() => ExportPbDataInto(new PBAdditionalSettings());

    /// <summary>
    /// Writes the settings into <paramref name="pbData"/>, a new message or one only this method has filled, and
    /// returns it: afterwards it equals the message a new one would be (the nested settings set or cleared, and
    /// filled again where it held them).
    /// </summary>
    internal PBAdditionalSettings ExportPbDataInto(PBAdditionalSettings pbData)
    {
        PbUtils.ImportBasePbDataFromClass(pbData, this);
        pbData.MonsterPropertiesSettings = MonsterPropertiesSettings?.ExportPbDataInto(
            pbData.MonsterPropertiesSettings ?? new PBAdditionalMonsterPropertiesSettings());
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

    public PBAdditionalMonsterPropertiesSettings ExportPbData() => ExportPbDataInto(new PBAdditionalMonsterPropertiesSettings());

    /// <summary>
    /// Writes the settings into <paramref name="pbData"/>, a new message or one only this method has filled, and
    /// returns it: it ends with exactly one message per setting, in order, the ones it held filled again.
    /// </summary>
    internal PBAdditionalMonsterPropertiesSettings ExportPbDataInto(PBAdditionalMonsterPropertiesSettings pbData)
    {
        PbUtils.Refill(pbData.Settings, Settings, static (setting, pb) => setting.ExportPbDataInto(pb));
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

    /// <summary>
    /// Writes the setting into <paramref name="pbData"/>, a new message or one only these exports have filled, as
    /// <see cref="ExportPbData"/> does into a new one, and returns it; the copy writes both fields every time.
    /// </summary>
    internal PBMonsterPropertiesSetting ExportPbDataInto(PBMonsterPropertiesSetting pbData)
    {
        PbUtils.ImportBasePbDataFromClass(pbData, this);
        return pbData;
    }

    public void CreateFromPbData(PBMonsterPropertiesSetting pbData) => PbUtils.ImportBaseClassDataFromPb(this, pbData);
}
