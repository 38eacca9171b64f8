using Battle.Com.Constants;
using Battle.Com.Context.Create;
using Battle.Logic.Effect;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Effects;
using Quarn.Testing;
using XlsxConvert.Auto.MonsterConf;
using Xunit;

namespace Battle.Logic.Effects.Tests;

public class SummonEffectTests
{
    private const int MonsterId = 7;

    private static EffectData SummonMonster(int offsetX = 0, int offsetZ = 0) => new()
    {
        Guid = "summon",
        EffectType = EffectType.SummonMonster,
        EffectParams = new Effect_SummonMonsterData { MonsterId = MonsterId, OffsetX = offsetX, OffsetZ = offsetZ },
    };

    private static LogicThingEntity[] Summoned(EffectBattle battle, ulong except) =>
        battle.Contexts.logicThing.GetEntities().Where(t => t.hasThingCreateContext && t.thingCreateContext.Value is MonsterCreateContext
            && t.id.Value != except && !t.isDestroyed).ToArray();

    [Fact]
    public void A_camp_one_summoner_makes_a_camp_two_monster_offset_in_its_own_frame_and_reverting_destroys_it()
    {
        var battle = new EffectBattle(null, new MonsterConf_Monster_Record { MonsterId = MonsterId, HP = 10 });
        LogicThingEntity summoner = TestThings.General(battle.Contexts, TestThings.At(2f, 3f));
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
        LogicThingEntity summoner = TestThings.InCamp(TestThings.General(battle.Contexts, TestThings.At(0f, 0f)), null);
        ulong effectId = battle.Lasting(summoner, summoner, SummonMonster());
        battle.Frame();
        Assert.Empty(Summoned(battle, summoner.id.Value));
        Assert.False(battle.Effect(effectId).hasMonsterSummoned);
    }
}
