using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Create;
using Battle.Logic.Thing.Things;
using Quarn.Battle.Logic;
using XlsxConvert.Auto.GeneralConf;

namespace Battle.Logic.Thing.Factory;

/// <summary>A general from its record and its card: kind, settings, properties, skills, path interval and its agent.</summary>
public static class GeneralFactory
{
    /// <exception cref="KeyNotFoundException">The general has no record.</exception>
    /// <exception cref="ArgumentException">The context carries no skill list.</exception>
    /// <exception cref="InvalidOperationException">No AI service is registered yet.</exception>
    public static void CreateGeneral(LogicContexts contexts, LogicThingEntity entity, GeneralCreateContext context)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(entity);
        ArgumentNullException.ThrowIfNull(context);
        GeneralConf_General_Record record = ThingFactory.Record<GeneralConf_General_Record>(contexts, "GeneralId", context.GeneralId);
        List<SkillConfData> allSkills = context.AllSkills
            ?? throw new ArgumentException("A general is created with all its skills; the context carries none.", nameof(context));

        entity.isGeneral = true;
        entity.isIntelligent = true;
        entity.AddGeneralId(record.GeneralId);
        entity.isNoneBlockAbility = record.BlockAbilityFlag > 0;
        entity.AddRadius(ThingFactory.Radius(record.Radius));
        entity.AddStandRotation(context.StandRotation);
        entity.AddMoveType((ThingMoveType)record.MoveType);
        entity.AddCareer(record.Career);
        entity.isWillOccupyDeployableCount = true;
        entity.AddThingCastAttributeType((ThingCastAttributeType)record.GeneralType1);
        entity.AddThingCastRangeType((ThingCastRangeType)record.GeneralType2);
        entity.AddGeneralPowerLevel(0);
        entity.ReadPropertiesFromCombatValue(context.CombatValues);
        ThingFactory.ReadAbilities(contexts, entity, context.DefaultSkill, context.UltimateSkill, allSkills);
        entity.AddSearchPathInterval(ThingDef.CardSearchPathInterval);

        // A general always decides by its tree, whatever the record names.
        ThingFactory.AddAIAgent(contexts, entity, record.AIStrategy);
    }
}
