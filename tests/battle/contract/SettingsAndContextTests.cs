using Battle.Com.Constants;
using Battle.Com.Context.AdditionalSettings;
using Battle.Com.Context.Create;
using Battle.Com.Json;
using Newtonsoft.Json;
using nLoom.Lockstep.Core;

namespace Quarn.Battle.Com.Tests;

public class SettingsAndContextTests
{
    internal static AdditionalSettings Settings() => new()
    {
        CampHp = 30,
        MonsterPropertiesSettings = new AdditionalMonsterPropertiesSettings
        {
            Settings =
            {
                new MonsterPropertiesSetting { MonsterType = 6, MonsterLevel = 2 },
                new MonsterPropertiesSetting { MonsterType = 4, MonsterLevel = 5 },
            },
        },
    };

    [Theory]
    [InlineData((int)MonsterType.Elite, 3, 5)]
    [InlineData((int)MonsterType.Boss, 3, 5)]
    [InlineData((int)MonsterType.Ordinary, 3, 3)]
    [InlineData((int)MonsterType.Elite, -4, 1)]
    [InlineData((int)MonsterType.Ordinary, -4, 1)]
    public void MonsterLevelTakesTheFirstMatchingSetting(int monsterType, int baseLevel, int expected) =>
        Assert.Equal(expected, Settings().GetMonsterLevel(monsterType, baseLevel));

    [Fact]
    public void SettingsSurviveProtobufAndJson()
    {
        var back = new AdditionalSettings();
        back.CreateFromPbData(Settings().ExportPbData());
        Assert.Equal(JsonConvert.SerializeObject(Settings()), JsonConvert.SerializeObject(back));
        Assert.Equal("{\"CampHp\":30,\"MonsterPropertiesSettings\":{\"Settings\":[{\"MonsterType\":6,\"MonsterLevel\":2},{\"MonsterType\":4,\"MonsterLevel\":5}]}}",
            JsonConvert.SerializeObject(Settings(), BattleJson.PlainSettings()));

        var kept = Settings();
        var existing = kept.MonsterPropertiesSettings;
        kept.CreateFromPbData(new PBAdditionalSettings { CampHp = 9 });
        Assert.Same(existing, kept.MonsterPropertiesSettings);
        Assert.Equal(2, kept.MonsterPropertiesSettings!.Settings.Count);
        Assert.Equal(9, kept.CampHp);
    }

    [Fact]
    public void ContextsStartWithTheirKindsAndDefaults()
    {
        var bullet = new BulletCreateContext();
        Assert.Equal((ThingType.Bullet, ThingFlag.Static), (bullet.ThingType, bullet.Flag));
        Assert.IsNotAssignableFrom<CreatureCreateContext>(bullet);
        Assert.Equal(FixedVector.zero, bullet.Position);
        Assert.Equal(FixedQuaternion.identity, bullet.Rotation);

        var monster = new MonsterCreateContext();
        Assert.Equal(ThingType.Monster, monster.ThingType);
        Assert.Equal(new FixedPoint(1000), monster.CombatValues.StunnedResistance);
        Assert.NotSame(monster.CombatValues, new MonsterCreateContext().CombatValues);
        Assert.Equal(string.Empty, monster.Name);
        Assert.Equal(CampFlag.Camp_0, monster.CampFlag);

        Assert.Equal(ThingType.General, new GeneralCreateContext().ThingType);
        Assert.Null(new GeneralCreateContext().AllSkills);
        Assert.Equal(ThingType.Device, new DeviceCreateContext().ThingType);
        Assert.Equal(ThingType.TileEffect, new TileEffectCreateContext().ThingType);
        Assert.Equal(ThingType.Unknown, new ThingCreateContext().ThingType);
        Assert.IsNotAssignableFrom<CreatureCreateContext>(new TileEffectCreateContext());
    }
}
