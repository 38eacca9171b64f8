/*
 * Checks what summon effects create, what they record on the effect entity, and that a revert
 * destroys the creations. Each test attaches an effect, runs a frame, and then finds the monsters
 * or devices by the type of their creation context. The ids found are compared with those stored
 * on the effect, which tie the creations to it. The last test runs separate battles and compares
 * their random sources afterwards.
 */
using Battle.Com.Constants;
using Battle.Com.Context.Create;
using Battle.Com.Context.Combat;
using Battle.Logic.Effect;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Effects;
using Quarn.SkillEditor.Runtime.Skills;
using Quarn.Testing;
using XlsxConvert.Auto.MonsterConf;
using Xunit;

namespace Battle.Logic.Effects.Tests;

public class SummonEffectTests
{
    /// <summary>
    /// The effect and the record handed to the battle have to use the same id, or the summon would
    /// find no configuration.
    /// </summary>
    private const int MonsterId = 7;

    /// <summary>
    /// Offsets are in hundredths and follow the summoner's own axes: 100 is one unit along its x
    /// axis.
    /// </summary>
    private static EffectData SummonMonster(int offsetX = 0, int offsetZ = 0) => new()
    {
        Guid = "summon",
        EffectType = EffectType.SummonMonster,
        EffectParams = new Effect_SummonMonsterData { MonsterId = MonsterId, OffsetX = offsetX, OffsetZ = offsetZ },
    };

    /// <summary>
    /// Leaves out the summoner by id, and things already flagged as destroyed, so an entity that
    /// still sits in the context after a revert is not counted.
    /// </summary>
    private static LogicThingEntity[] Summoned(EffectBattle battle, ulong except) =>
        battle.Contexts.logicThing.GetEntities().Where(t => t.hasThingCreateContext && t.thingCreateContext.Value is MonsterCreateContext
            && t.id.Value != except && !t.isDestroyed).ToArray();

    [Fact]
    public void A_camp_one_summoner_makes_a_camp_two_monster_offset_in_its_own_frame_and_reverting_destroys_it()
    {
        var battle = new EffectBattle(null, new MonsterConf_Monster_Record { MonsterId = MonsterId, HP = 10 });
        LogicThingEntity summoner = TestThings.General(battle.Contexts, TestThings.At(2f, 3f));
        // With a quarter turn the summoner's x axis no longer matches the world's. Without it, an
        // offset applied along world x would pass unnoticed.
        summoner.ReplaceRotation(FixedQuaternion.Euler(FixedPoint.Zero, FixedPoint.FromInt(90), FixedPoint.Zero));
        ulong effectId = battle.Lasting(summoner, summoner, SummonMonster(offsetX: 100));
        battle.Frame();

        LogicThingEntity monster = Assert.Single(Summoned(battle, summoner.id.Value));
        Assert.Equal(monster.id.Value, battle.Effect(effectId).monsterSummoned.Value);
        var created = (MonsterCreateContext)monster.thingCreateContext.Value;
        Assert.Equal((CampFlag.Camp_2, ThingFlag.Dynamic, 1), (created.CampFlag, created.Flag, created.MonsterLevel));
        Assert.Equal(CampFlag.Camp_2, monster.camp.Value);

        // One unit along the summoner's turned x axis (world −z), not along world x.
        FixedVector expected = TestThings.At(2f, 3f) + summoner.rotation.Value * new FixedVector(FixedPoint.One, FixedPoint.Zero, FixedPoint.Zero);
        Assert.Equal(expected, created.Position);
        // From (2, 3), one unit towards −z gives (2, 2), where an offset along world x would have
        // given (3, 3). The margin allows for rounding in the fixed-point rotation.
        Assert.InRange(created.Position.x.AsFloat(), 1.99f, 2.01f);
        Assert.InRange(created.Position.z.AsFloat(), 1.99f, 2.01f);

        EffectExtensions.ReduceEffect(battle.Contexts, effectId, true);
        battle.Frame();
        Assert.Empty(Summoned(battle, summoner.id.Value));
    }

    [Fact]
    public void A_summoner_without_camp_summons_nothing()
    {
        var battle = new EffectBattle(null, new MonsterConf_Monster_Record { MonsterId = MonsterId, HP = 10 });
        // The monster record is present as in the test above, so the missing camp is what stops
        // the summon.
        LogicThingEntity summoner = TestThings.InCamp(TestThings.General(battle.Contexts, TestThings.At(0f, 0f)), null);
        ulong effectId = battle.Lasting(summoner, summoner, SummonMonster());
        battle.Frame();
        Assert.Empty(Summoned(battle, summoner.id.Value));
        // The component is absent altogether, so code that reads the summoned id has to check for
        // it first.
        Assert.False(battle.Effect(effectId).hasMonsterSummoned);
    }

    private static EffectData SummonDevices(DeviceCallType type, int count, int duration = 0) => new()
    {
        Guid = "devices",
        EffectType = EffectType.SummonDevice,
        EffectParams = new Effect_SummonDeviceData
        {
            DeviceType = type, DeviceId = EffectBattle.Device, DeviceCount = count, Duration = duration, InheritCasterCombatValues = true,
        },
    };

    private static LogicThingEntity[] Devices(EffectBattle battle) =>
        battle.Contexts.logicThing.GetEntities().Where(t => t.hasThingCreateContext && t.thingCreateContext.Value is DeviceCreateContext
            && !t.isDestroyed).ToArray();

    [Fact]
    public void Target_tile_devices_share_one_point_and_camp_keep_their_lifetime_and_go_together_on_revert()
    {
        var battle = new EffectBattle();
        LogicThingEntity summoner = TestThings.General(battle.Contexts, TestThings.At(0f, 0f));
        LogicThingEntity target = battle.Monster();
        // Source and target are different units in opposing camps, so the devices' camp shows
        // which of the two it was taken from: the summoner.
        ulong effectId = battle.Lasting(summoner, target, SummonDevices(DeviceCallType.CallTargetTile, 3, duration: 2500));
        battle.Frame();

        LogicThingEntity[] devices = Devices(battle);
        Assert.Equal(3, devices.Length);
        // Compares the devices with each other only; where the shared point lies is not checked.
        Assert.Single(devices.Select(d => ((DeviceCreateContext)d.thingCreateContext.Value).Position).Distinct());
        // The duration of 2500 is in thousandths: 5 · 2^31 divided by 2^32 is 2.5 in a fixed-point
        // number with 32 fractional bits.
        Assert.All(devices, d => Assert.Equal((CampFlag.Camp_1, FixedPoint.FromRaw(5L << 31)), (d.camp.Value, d.duration.Value)));
        // Both sides are sorted, because the order of entities in the context need not match the
        // order in which the effect recorded them.
        Assert.Equal(devices.Select(d => d.id.Value).Order(), battle.Effect(effectId).deviceSummoned.Value.Order());

        EffectExtensions.ReduceEffect(battle.Contexts, effectId, true);
        battle.Frame();
        Assert.Empty(Devices(battle));
    }

    [Theory]
    [InlineData(1, 5)]
    [InlineData(0, 3)]
    public void Random_ground_draws_once_per_candidate_whatever_the_device_count(int fewer, int more)
    {
        // Plays a whole battle and returns the next number from its random source. Each call
        // starts from a fresh battle, so equal results mean that equally many numbers were drawn
        // before.
        int Next(int count, out int made)
        {
            var battle = new EffectBattle();
            LogicThingEntity summoner = TestThings.General(battle.Contexts, TestThings.At(0f, 0f));
            // The skill travels in the user data and supplies the area for the random ground: a
            // full circle with a radius of 4.
            var skill = new SkillConfData
            {
                RawSkillData = new ActiveSkillData
                {
                    Guid = "call", RangeData = new SkillRangeData { RangeType = SkillCastRangeType.Sector, RangeAngle = 360, RangeRadius = 400 },
                },
            };
            ulong effectId = EffectExtensions.AddEffect(battle.Contexts, summoner.id.Value, summoner.id.Value,
                SummonDevices(DeviceCallType.CallRandom, count), false, EffectSource.Skill, new EffectUserData { SkillConfData = skill });
            battle.Frame();
            made = Devices(battle).Length;
            // With a count of 0 the record still exists on the effect and is an empty list.
            Assert.Equal(made, battle.Effect(effectId).deviceSummoned.Value.Count);
            return battle.Contexts.GetRandom().Next();
        }

        // If the draws grew with the number of devices, the two sources would stand at different
        // points here. The case of 0 against 3 shows that the draws happen even when nothing is
        // placed, so the count cannot shift later random results.
        Assert.Equal(Next(fewer, out int madeFewer), Next(more, out int madeMore));
        Assert.Equal((fewer, more), (madeFewer, madeMore));
    }
}
