using Battle.Com.Constants;
using Battle.Logic.Common.Formulas.UserData;
using Battle.Logic.Skill;
using Battle.Logic.Thing.Things;
using Battle.Logic.Thing.Utils;
using Battle.Logic.Utils;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Effects;

namespace Battle.Logic.Effect;

// Successors of a property operation on the same application: they read what the operation recorded there
// (the target's combat value change, the property change), so on their own they find nothing and do not apply.

/// <summary>Heals the attacker by a share (thousandths) of the health the hit took; the gain is recorded for the revert.</summary>
public sealed class EALifeStealOnAttack : EffectAdderBase<Effect_LifeStealOnAttack>
{
    private static readonly FixedPoint Thousand = FixedPoint.FromInt(1000);

    protected override bool OnProcess(LogicEffectEntity effectEntity, Effect_LifeStealOnAttack effectParams)
    {
        LogicThingEntity? attacker = Contexts.logicThing.GetEntityWithId(effectEntity.effect.SourceId);
        if (attacker is not { hasHealthPoint: true } || !effectEntity.hasCombatValueDelta)
        {
            return false;
        }

        FixedPoint hp = effectEntity.combatValueDelta.Value.Hp;
        if (hp > FixedPoint.Zero)
        {
            return false;
        }

        FixedPoint stolen = -hp * FixedPoint.FromInt(effectParams.StealRate) / Thousand;
        FixedPoint before = attacker.GetPropValue(ThingPropertyDef.HpCur);
        FixedPoint set = ThingPropertyExtensions.SetPropValueEx(Contexts, attacker, ThingPropertyDef.HpCur, before + stolen);
        effectEntity.ReplaceLifeStealDelta(set - before);
        return true;
    }
}

/// <summary>Takes the recorded gain back.</summary>
public sealed class ERLifeStealOnAttack : EffectReducerBase<Effect_LifeStealOnAttack>
{
    protected override void OnProcess(LogicEffectEntity effectEntity, Effect_LifeStealOnAttack effectParams)
    {
        LogicThingEntity? attacker = Contexts.logicThing.GetEntityWithId(effectEntity.effect.SourceId);
        if (attacker is { hasHealthPoint: true } && effectEntity.hasLifeStealDelta)
        {
            FixedPoint current = attacker.GetPropValue(ThingPropertyDef.HpCur);
            ThingPropertyExtensions.SetPropValueEx(Contexts, attacker, ThingPropertyDef.HpCur, current - effectEntity.lifeStealDelta.Value);
        }
    }
}

/// <summary>
/// Damages the units around the hit one (bound included), as the selection orders them and up to the count; the
/// damage comes from a formula given the main hit's damage. Health is written directly, without the property
/// operation events.
/// </summary>
public sealed class EASplashDamage : EffectAdderBase<Effect_SplashDamageData>
{
    private readonly List<ulong> _targets = new();

    protected override bool OnProcess(LogicEffectEntity effectEntity, Effect_SplashDamageData effectParams)
    {
        LogicThingEntity? caster = Contexts.logicThing.GetEntityWithId(effectEntity.effect.SourceId);
        LogicThingEntity? hit = Contexts.logicThing.GetEntityWithId(effectEntity.effect.TargetId);
        if (caster == null || hit == null || !effectEntity.hasCombatValueDelta || effectEntity.combatValueDelta.Value.Hp > FixedPoint.Zero)
        {
            return false;
        }

        FixedPoint radius = LockstepFloat.Quotient(effectParams.SplashRadius, 100f);
        _targets.Clear();
        ThingQueryUtils.QueryEntitiesAround(Contexts, hit, radius, _targets, null);
        _targets.Remove(hit.id.Value);
        if (effectParams.SelectData != null)
        {
            SkillTargetSelectUtils.SelectEntities(Contexts, caster, effectParams.SelectData, _targets);
        }

        SkillTargetSelectUtils.TrimListByCountLimit(effectParams.SplashCount, _targets);
        foreach (ulong id in _targets)
        {
            ProcessSplashDamage(effectEntity, caster.id.Value, id, effectParams);
        }

        _targets.Clear();
        return true;
    }

    public void ProcessSplashDamage(LogicEffectEntity effectEntity, ulong sourceId, ulong targetId, Effect_SplashDamageData effectParams)
    {
        ArgumentNullException.ThrowIfNull(effectEntity);
        ArgumentNullException.ThrowIfNull(effectParams);
        LogicThingEntity? caster = Contexts.logicThing.GetEntityWithId(sourceId);
        LogicThingEntity? target = Contexts.logicThing.GetEntityWithId(targetId);
        if (!effectEntity.hasPropertyOperationDeltaValue || caster == null || target == null)
        {
            return;
        }

        var userData = new FUDPropOperationResult { Value = -effectEntity.propertyOperationDeltaValue.Value };
        if (FormulaUtils.Compute(Contexts, effectParams.FormulaData?.FormulaId!, effectParams.FormulaData?.FormulaArgs, caster, target,
                out FixedPoint damage, userData))
        {
            ThingPropertyExtensions.SetPropValueEx(Contexts, target, ThingPropertyDef.HpCur, target.GetPropValue(ThingPropertyDef.HpCur) - damage);
        }
    }
}

/// <summary>Splash damage is never given back.</summary>
public sealed class ERSplashDamage : EffectReducerBase<Effect_SplashDamageData>
{
    protected override void OnProcess(LogicEffectEntity effectEntity, Effect_SplashDamageData effectParams)
    {
    }
}
