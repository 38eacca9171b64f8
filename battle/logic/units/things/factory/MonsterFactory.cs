using Battle.Com.Constants;
using Battle.Com.Context.Create;
using Battle.Logic.Field.Utils;
using Battle.Logic.Thing.Things;
using Quarn.Battle.Logic;
using XlsxConvert.Auto.MonsterConf;

namespace Battle.Logic.Thing.Factory;

/// <summary>A monster from its record: kind, movement, blocking and falling, mass, ranks, properties, skills and its agent.</summary>
public static class MonsterFactory
{
    /// <exception cref="KeyNotFoundException">The monster has no record.</exception>
    /// <exception cref="InvalidOperationException">The record names a tree and no AI service is registered yet.</exception>
    public static void CreateMonster(LogicContexts contexts, LogicThingEntity entity, MonsterCreateContext context)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(entity);
        ArgumentNullException.ThrowIfNull(context);
        MonsterConf_Monster_Record record = ThingFactory.Record<MonsterConf_Monster_Record>(contexts, "MonsterId", context.MonsterId);

        entity.isMonster = true;
        entity.isIntelligent = true;
        var moveType = (ThingMoveType)record.MoveType;
        entity.AddRadius(ThingFactory.Radius(record.Radius));
        entity.AddMoveType(moveType);

        // Flyers pass over blockers, and only walkers fall into holes.
        entity.isBlockable = record.NoBlocked < 1 && moveType != ThingMoveType.Air;
        entity.isDropable = moveType == ThingMoveType.Land;
        entity.AddMass(FieldPhysicsUtils.GetMassValue(contexts, record.MassLevel));
        entity.AddMonsterType((MonsterType)record.MonsterType);
        entity.AddThingCastAttributeType((ThingCastAttributeType)record.MonsterType1);
        entity.AddThingCastRangeType((ThingCastRangeType)record.MonsterType2);
        entity.isNoneBlockAbility = record.BlockAbilityFlag > 0;
        entity.ReadPropertiesFromCombatValue(context.CombatValues);
        ThingFactory.ReadAbilities(contexts, entity, record.DefaultSkill, record.Skill01,
        [
            record.DefaultSkill, record.Skill01, record.Skill02, record.Skill03, record.Skill04, record.Skill05, record.Skill06,
            record.BoxCrusher,
        ]);
        entity.AddSearchPathInterval(ThingDef.MonsterSearchPathInterval);
        if (!string.IsNullOrEmpty(record.AIStrategy))
        {
            ThingFactory.AddAIAgent(contexts, entity, record.AIStrategy);
        }
    }
}
