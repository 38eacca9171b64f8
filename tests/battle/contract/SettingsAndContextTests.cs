/*
 * Checks the battle settings and the create contexts: how a monster level is worked out, what
 * survives protobuf and JSON, which defaults a new context has, and how a monster context is
 * copied and cleared. Settings() builds a new sample for each call, so a test may change its own.
 * The copy test finds fields and combat values by reflection, fills them through Distinct and
 * compares whole contexts as text through Describe, so a newly added public field is covered
 * without editing the test.
 */
using System.Reflection;
using Battle.Com.Constants;
using Battle.Com.Context.AdditionalSettings;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Create;
using Battle.Com.Json;
using Newtonsoft.Json;
using nLoom.Lockstep.Core;

namespace Quarn.Battle.Com.Tests;

public class SettingsAndContextTests
{
    /// <summary>
    /// The inner Settings initializer has no "new", so its entries are added to the list that
    /// AdditionalMonsterPropertiesSettings already holds. Entry order matters to the level test,
    /// which expects the first match to win.
    /// </summary>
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

    /// <summary>
    /// The matching entry's level is added to the base level, and the result is never below 1.
    /// Elite and Boss at base 3 both expect 3 + 2 = 5 from the first entry, where the second would
    /// give 8. Elite at base -4 gives -2, raised to 1. Ordinary matches neither entry, so 3 stays
    /// 3.
    /// </summary>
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
        // Serializing both sides compares content, since the two object graphs share no instances.
        Assert.Equal(JsonConvert.SerializeObject(Settings()), JsonConvert.SerializeObject(back));
        Assert.Equal("{\"CampHp\":30,\"MonsterPropertiesSettings\":{\"Settings\":[{\"MonsterType\":6,\"MonsterLevel\":2},{\"MonsterType\":4,\"MonsterLevel\":5}]}}",
            JsonConvert.SerializeObject(Settings(), BattleJson.PlainSettings()));

        // A message without monster properties must leave the present object and its two entries
        // alone, while CampHp is still overwritten.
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
        // Each context must create its own CombatValues; a shared one would let one monster's
        // values change another's.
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

    [Fact]
    public void A_monster_context_copies_every_field_and_combat_value_into_its_own_record_and_clears_to_a_new_ones()
    {
        var source = new MonsterCreateContext();
        // The seed runs on from the fields into the combat values, so each combat value gets a
        // number of its own and a mix-up between two of them shows.
        int seed = 1;
        foreach (FieldInfo field in ContextFields)
        {
            field.SetValue(source, Distinct(field.FieldType, seed++));
        }

        foreach (PropertyInfo value in CombatValueProperties)
        {
            value.SetValue(source.CombatValues, new FixedPoint(seed++));
        }

        var copy = new MonsterCreateContext();
        // Held before the copy to prove that CopyFrom writes into the existing record instead of
        // taking over the source's.
        CombatValues own = copy.CombatValues;
        Assert.Same(copy, copy.CopyFrom(source));
        Assert.Same(own, copy.CombatValues);
        Assert.Equal(Describe(source), Describe(copy));

        copy.Clear();
        Assert.Same(own, copy.CombatValues);
        Assert.Equal(Describe(new MonsterCreateContext()), Describe(copy));
        // The source must still differ from a new context, which shows that clearing the copy did
        // not reach back into it.
        Assert.NotEqual(Describe(new MonsterCreateContext()), Describe(source));
    }

    /// <summary>
    /// CombatValues is left out because it is compared value by value, and Distinct would throw for
    /// its type.
    /// </summary>
    private static readonly FieldInfo[] ContextFields = typeof(MonsterCreateContext).GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => f.Name != nameof(CreatureCreateContext.CombatValues)).ToArray();

    private static readonly PropertyInfo[] CombatValueProperties = typeof(CombatValues).GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .Where(p => p.PropertyType == typeof(FixedPoint) && p.CanWrite).ToArray();

    // A value unlike a new context's for each field type; a field of another type must be added here.
    private static object Distinct(Type type, int seed) => type switch
    {
        _ when type == typeof(int) => seed + 100,
        _ when type == typeof(string) => "name " + seed,
        _ when type == typeof(FixedVector) => new FixedVector(seed, seed + 1, seed + 2),
        _ when type == typeof(FixedQuaternion) => new FixedQuaternion(new FixedPoint(seed), new FixedPoint(seed + 1), new FixedPoint(seed + 2), new FixedPoint(seed + 3)),
        _ when type.IsEnum => Enum.ToObject(type, 2),
        _ => throw new InvalidOperationException("no distinct value for a field of " + type),
    };

    /// <summary>
    /// Combat values are written as RawValue, so two numbers that merely print alike still count as
    /// different.
    /// </summary>
    private static string Describe(MonsterCreateContext context) =>
        string.Join(", ", ContextFields.Select(f => f.Name + "=" + f.GetValue(context)))
        + "; " + string.Join(", ", CombatValueProperties.Select(p => p.Name + "=" + ((FixedPoint)p.GetValue(context.CombatValues)!).RawValue));
}
