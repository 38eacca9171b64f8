/*
 * Checks how monster and device sheet rows become battle values. CombatValueColumns.Read copies a
 * row's columns into a CombatValues, CalculateLevel adds a growth row's steps to the current
 * values, and ResetInitPropertiesWithCurrents then copies the currents into the Init twins, so the
 * three calls run in that order. Device rows go through DeviceCardInfo.FromRow instead. Rows come
 * from the Monster and Grow builders or are written inline, and one test looks them up through a
 * ConfigReader over in-memory sheets.
 */
using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using nLoom.Lockstep.Core;
using XlsxConvert.Auto.BattleDeviceConf;
using XlsxConvert.Auto.MonsterConf;
using Quarn.Testing;

namespace Battle.Com.Configs.Tests;

public class UnitSheetTests
{
    /// <summary>
    /// The stats are 100 and then 2 to 17, each different, so a stat read from the wrong column
    /// shows up as a wrong number.
    /// </summary>
    private static MonsterConf_Monster_Record Monster() => new()
    {
        MonsterId = 3, Name = "imp", HP = 100, Attack = 2, PhysicsDefend = 3, MagicDefend = 4, HitRate = 5, DodgeRate = 6,
        Crit = 7, CriticalStrike = 8, Injury = 9, HarmReduction = 10, MoveSpeed = 11, CastSpeed = 12, StunnedResistance = 13,
        FrozenResistance = 14, UnmovableResistance = 15, SilencedResistance = 16, DisarmedResistance = 17,
    };

    /// <summary>
    /// Shares MonsterId 3 with Monster, which joins the two rows when they are looked up in the
    /// sheets.
    /// </summary>
    private static MonsterConf_MonsterGrow_Record Grow() => new()
    {
        MonsterId = 3, HPGrow = 10, AttackGrow = 1, PhysicsDefendGrow = 2, MagicDefendGrow = 3, HitRateGrow = 4, DodgeRateGrow = 5,
        CritGrow = 6, CriticalStrikeGrow = 7, InjuryGrow = 8, HarmReductionGrow = 9, CriticalDamageRateGrow = 20,
    };

    /// <summary>
    /// A fraction is lost in this cast, so the redeploy interval is compared by RawValue instead.
    /// </summary>
    private static int I(FixedPoint value) => (int)value;

    [Fact]
    public void CombatValuesAreReadByColumnName()
    {
        CombatValues v = CombatValueColumns.Read(Monster());

        // Some names differ between row and values: Crit feeds Critical, and UnmovableResistance
        // (15) feeds EntangledResistance. The last two are 0 because the row gives no number for
        // them.
        Assert.Equal(
            [100, 100, 100, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 0, 0],
            new[] { v.Hp, v.HpMax, v.InitHpMax, v.Attack, v.PhysicsDefend, v.MagicDefend, v.HitRate, v.DodgeRate, v.Critical,
                v.CriticalStrike, v.Injury, v.HarmReduction, v.MoveSpeed, v.CastSpeed, v.StunnedResistance, v.FrozenResistance,
                v.EntangledResistance, v.SilencedResistance, v.DisarmedResistance, v.TreatmentOfCoefficient, v.CriticalDamageRate }.Select(I));
        Assert.Equal([2, 7, 15, 0, 0], new[] { v.InitAttack, v.InitCritical, v.InitEntangledResistance, v.InitTreatmentOfCoefficient, v.InitCriticalDamageRate }.Select(I));
        // The row says nothing of the anger scale, yet Read leaves it and its twin at 1000, not 0.
        Assert.Equal([1000, 1000, 0, 0], new[] { v.AngerRecoverRateScale, v.InitAngerRecoverRateScale, v.Anger, v.BlockCount }.Select(I));

        CombatValues device = CombatValueColumns.Read(new BattleDeviceConf_Device_Record { HP = 40, UnmovableResistance = 2000, TreatmentCoefficient = 1000 });
        Assert.Equal([40, 2000, 1000], new[] { device.HpMax, device.EntangledResistance, device.TreatmentOfCoefficient }.Select(I));

        // Read into a caller's record: the columns and their twins are set, the other values stay as they were.
        var into = new CombatValues { Anger = new FixedPoint(5), AngerRecoverRateScale = new FixedPoint(2) };
        Assert.Same(into, CombatValueColumns.ReadInto(Monster(), into));
        Assert.Equal([100, 100, 7, 7, 5, 2], new[] { into.Hp, into.InitHpMax, into.Critical, into.InitCritical, into.Anger, into.AngerRecoverRateScale }.Select(I));

        // The lookup is case-sensitive: the column is HP, so Hp is not found. Name does exist but
        // holds a string, which fails with the same exception type.
        ArgumentException missing = Assert.Throws<ArgumentException>(() => CombatValueColumns.GetPropertyValue(Monster(), "Hp"));
        Assert.Equal("Property not found, name: Hp, type: XlsxConvert.Auto.MonsterConf.MonsterConf_Monster_Record", missing.Message);
        Assert.Throws<ArgumentException>(() => CombatValueColumns.GetPropertyValue(Monster(), "Name"));
    }

    /// <summary>
    /// A level adds level - 1 growth steps. Level 3 gives HP 100 + 2 * 10 = 120 and attack 2 + 2 *
    /// 1 = 4, level 1 adds nothing, and level 0 is not clamped but takes one step off: 100 - 10 =
    /// 90.
    /// </summary>
    [Theory]
    [InlineData(1, 100, 2, 0)]
    [InlineData(3, 120, 4, 40)]
    [InlineData(0, 90, 1, -20)]
    public void GrowthAddsLevelMinusOneSteps(int level, int hp, int attack, int criticalDamageRate)
    {
        CombatValues v = CombatValueColumns.Read(Monster());

        CombatValueColumns.CalculateLevel(v, Grow(), level);

        Assert.Equal([hp, hp, attack, criticalDamageRate], new[] { v.Hp, v.HpMax, v.Attack, v.CriticalDamageRate }.Select(I));
        // Growth leaves the Init twins at the row's values until the reset below, and stats
        // without a growth number do not move.
        Assert.Equal([100, 2, 11, 13], new[] { v.InitHpMax, v.InitAttack, v.MoveSpeed, v.StunnedResistance }.Select(I));
        CombatValueColumns.ResetInitPropertiesWithCurrents(v);
        Assert.Equal([hp, attack, criticalDamageRate], new[] { v.InitHpMax, v.InitAttack, v.InitCriticalDamageRate }.Select(I));
    }

    [Fact]
    public void GrowthOverflowRaisesAndAMissingRowGrowsNothing()
    {
        CombatValues v = CombatValueColumns.Read(Monster());
        Assert.Same(v, CombatValueColumns.CalculateLevel(v, null, 50));
        Assert.Equal(100, I(v.Hp));

        // int.MinValue - 1 does not fit an int, and 3 steps of 1 << 30 make 3221225472, above
        // int.MaxValue. Both must throw instead of wrapping, with Hp still 100 afterwards.
        Assert.Throws<OverflowException>(() => CombatValueColumns.CalculateLevel(v, Grow(), int.MinValue));
        Assert.Throws<OverflowException>(() => CombatValueColumns.CalculateLevel(v, new MonsterConf_MonsterGrow_Record { HPGrow = 1 << 30 }, 4));
        Assert.Equal(100, I(v.Hp));
    }

    /// <summary>
    /// Monster 4 has no growth row: the reader logs one error and returns null, CalculateLevel
    /// hands the values back unchanged, and HP stays 60 even at level 9.
    /// </summary>
    [Fact]
    public void MonsterAtALevelFromTheSheets()
    {
        ConfigReader reader = MemorySheets.Load(
            ConfigSheetWriter.Build(ConfigSheets.MonsterConfMonster, [Monster(), new MonsterConf_Monster_Record { MonsterId = 4, HP = 60 }]),
            ConfigSheetWriter.Build(ConfigSheets.MonsterConfMonsterGrow, [Grow()]));
        using var logs = new LogCapture();

        CombatValues grown = MonsterAt(reader, 3, 3);
        CombatValues ungrown = MonsterAt(reader, 4, 9);

        Assert.Equal([120, 120, 120, 4], new[] { grown.Hp, grown.HpMax, grown.InitHpMax, grown.InitAttack }.Select(I));
        Assert.Equal(60, I(ungrown.HpMax));
        Assert.EndsWith("Get config record <MonsterConf_MonsterGrow_Record> failed, MonsterId: 4", Assert.Single(logs.Errors("ConfigLoader")));
    }

    // A monster as the battle makes it: its row's values grown to the level by its growth row, base twins reset.
    private static CombatValues MonsterAt(ConfigReader reader, int monsterId, int level)
    {
        CombatValues values = CombatValueColumns.Read(reader.GetRecord<MonsterConf_Monster_Record>("MonsterId", monsterId)!);
        CombatValueColumns.CalculateLevel(values, reader.GetRecord<MonsterConf_MonsterGrow_Record>("MonsterId", monsterId), level);
        return CombatValueColumns.ResetInitPropertiesWithCurrents(values);
    }

    /// <summary>
    /// The raw value has 32 fraction bits, so 1500 ms is 1.5 * 2^32 = 6442450944. For 100 ms the
    /// single-precision 0.1f gives 429496736, where an exact tenth would be 429496729.6, so
    /// dividing in another precision changes the result.
    /// </summary>
    [Theory]
    [InlineData(1500, 6442450944L)]
    [InlineData(100, 429496736L)]
    [InlineData(0, 0L)]
    public void RedeployIntervalIsTheSinglePrecisionQuotient(int milliseconds, long raw)
    {
        Assert.Equal(raw, DeviceCardInfo.FromRow(new BattleDeviceConf_Device_Record { DeployAgainCD = milliseconds }).DeploymentAgainInterval.RawValue);
    }

    [Fact]
    public void DeviceCardFromARow()
    {
        var row = new BattleDeviceConf_Device_Record
        {
            DeviceId = 31, DeviceType = (int)DeviceType.General, DeviceSubType = 1203, DeployCost = 5, DeployAgainCost = 7,
            RemoveCost = 2, WillOccupyDeployCount = 1, DefaultSkill = 900, Skill01 = 0, Skill02 = 902, Skill03 = -1, Skill04 = 902,
            HP = 300, CampType = 0,
        };

        DeviceCardInfo card = DeviceCardInfo.FromRow(row);

        Assert.Equal((31, 4, 5, 7, 2, true), (card.DeviceId, card.DeviceType, card.DeploymentCost, card.DeploymentAgainCost, card.DeploymentCostReturn, card.WillOccupyDeployableCount));
        // What DeviceSubType means depends on DeviceType: a general's id here, a machine type for
        // Machine, and neither for Gear, as the cards below show.
        Assert.Equal((1203, (int?)null), (card.GeneralId, card.MachineType));
        Assert.Equal((900, (int?)null), (card.DefaultSkillId, card.UltimateSkillId));
        // The list holds the default skill and then Skill01 to Skill04, without the 0 and the -1
        // but with the repeated 902 kept. Skill01 is also the ultimate skill, so its 0 gives the
        // null above.
        Assert.Equal([900, 902, 902], card.SkillIds);
        Assert.Equal(CampType.Friend, card.Camp);
        Assert.Equal(300, I(card.CombatValues.HpMax));

        DeviceCardInfo box = DeviceCardInfo.FromRow(new BattleDeviceConf_Device_Record { DeviceType = (int)DeviceType.Machine, DeviceSubType = 1, Skill01 = 5 });
        Assert.Equal(((int?)1, (int?)null, (int?)5, false), (box.MachineType, box.GeneralId, box.UltimateSkillId, box.WillOccupyDeployableCount));
        DeviceCardInfo gear = DeviceCardInfo.FromRow(new BattleDeviceConf_Device_Record { DeviceType = (int)DeviceType.Gear, DeviceSubType = 7 });
        Assert.Equal(((int?)null, (int?)null), (gear.MachineType, gear.GeneralId));
        Assert.Empty(gear.SkillIds);
    }
}
