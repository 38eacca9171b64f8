/*
 * Gives a thing's scattered components one numeric interface, keyed by property id. GetPropValue
 * and SetPropValue are the raw pair; SetPropValueEx builds on both, reading the old value,
 * applying the limits for that id, storing the result and then sending an update event. The
 * CombatValues methods copy a thing into a record and back without events, bypassing the id
 * switches for speed, so the same mapping is spelled out in several places. A new property
 * therefore has to be added to each of those mappings, or reads, writes and records will disagree.
 */
using System.Globalization;
using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Exceptions;
using Battle.Logic.Common.Events;
using Battle.Logic.Common.Events.Things;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Things;

/// <summary>
/// A thing's properties by property id (<see cref="ThingPropertyDef"/>): read and written raw, written with the
/// game's rules (floors, caps, the anger ban, the update event), and converted to and from a
/// <see cref="CombatValues"/> record. A missing component reads as 0 and is added by the first write; an id
/// outside the catalogue fails before anything is written.
/// </summary>
public static class ThingPropertyExtensions
{
    /// <summary>Whether <paramref name="propId"/> names a property: 1 to 29 or 1001 to 1020.</summary>
    public static bool IsPropertyId(int propId) =>
        propId is >= ThingPropertyDef.PropertyMin and < ThingPropertyDef.PropertyMax
            or >= ThingPropertyDef.InitPropertyMin and < ThingPropertyDef.InitPropertyMax;

    /// <summary>
    /// The property's value; 0 when the thing lacks the component that holds it. The integer properties (16, 22, 24,
    /// 25) read through a single-precision float, exact up to 2^24.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The id names no property.</exception>
    public static FixedPoint GetPropValue(this LogicThingEntity thingEntity, int propId)
    {
        // A null thing is rejected here, so a result of 0 means a missing component or a stored 0,
        // not a missing thing.
        ArgumentNullException.ThrowIfNull(thingEntity);
        LogicThingEntity t = thingEntity;
        // Each arm tests the has flag before touching its component, which is what turns absence
        // into 0. The block count and three of the card costs are stored as int and converted by
        // ThroughSingle, so 16777217 would read as 16777216. The initial deployment cost (26) is
        // already stored as fixed point and is read directly. The anger maximum has no id, so it
        // cannot be read through this switch.
        return propId switch
        {
            ThingPropertyDef.HpCur => t.hasHealthPoint ? t.healthPoint.Current : FixedPoint.Zero,
            ThingPropertyDef.HpMax => t.hasHealthPoint ? t.healthPoint.Maximum : FixedPoint.Zero,
            ThingPropertyDef.Attack => t.hasAttack ? t.attack.Value : FixedPoint.Zero,
            ThingPropertyDef.PhysicsDefend => t.hasPhysicsDefend ? t.physicsDefend.Value : FixedPoint.Zero,
            ThingPropertyDef.MagicDefend => t.hasMagicDefend ? t.magicDefend.Value : FixedPoint.Zero,
            ThingPropertyDef.HitRate => t.hasHitRate ? t.hitRate.Value : FixedPoint.Zero,
            ThingPropertyDef.DodgeRate => t.hasDodgeRate ? t.dodgeRate.Value : FixedPoint.Zero,
            ThingPropertyDef.CriticalRate => t.hasCriticalRate ? t.criticalRate.Value : FixedPoint.Zero,
            ThingPropertyDef.CriticalStrikeRate => t.hasCriticalStrikeRate ? t.criticalStrikeRate.Value : FixedPoint.Zero,
            ThingPropertyDef.InjuryRate => t.hasInjuryRate ? t.injuryRate.Value : FixedPoint.Zero,
            ThingPropertyDef.HarmReductionRate => t.hasHarmReductionRate ? t.harmReductionRate.Value : FixedPoint.Zero,
            ThingPropertyDef.MoveSpeed => t.hasMoveSpeed ? t.moveSpeed.Value : FixedPoint.Zero,
            ThingPropertyDef.CastSpeed => t.hasCastSpeed ? t.castSpeed.Value : FixedPoint.Zero,
            ThingPropertyDef.AngerRecoverRateScale => t.hasAngerRecoverRateScale ? t.angerRecoverRateScale.Value : FixedPoint.Zero,
            ThingPropertyDef.AngerCur => t.hasAnger ? t.anger.Current : FixedPoint.Zero,
            ThingPropertyDef.BlockCount => t.hasBlockCount ? LockstepFloat.ThroughSingle(t.blockCount.Value) : FixedPoint.Zero,
            ThingPropertyDef.StunnedResistance => t.hasStunnedResistance ? t.stunnedResistance.Value : FixedPoint.Zero,
            ThingPropertyDef.FrozenResistance => t.hasFrozenResistance ? t.frozenResistance.Value : FixedPoint.Zero,
            ThingPropertyDef.EntangledResistance => t.hasEntangledResistance ? t.entangledResistance.Value : FixedPoint.Zero,
            ThingPropertyDef.SilencedResistance => t.hasSilencedResistance ? t.silencedResistance.Value : FixedPoint.Zero,
            ThingPropertyDef.DisarmedResistance => t.hasDisarmedResistance ? t.disarmedResistance.Value : FixedPoint.Zero,
            ThingPropertyDef.DeploymentCost => t.hasCardDeploymentCost ? LockstepFloat.ThroughSingle(t.cardDeploymentCost.Value) : FixedPoint.Zero,
            ThingPropertyDef.DeploymentInterval => t.hasCardDeploymentInterval ? t.cardDeploymentInterval.Value : FixedPoint.Zero,
            ThingPropertyDef.DeploymentAgainCost => t.hasCardDeploymentAgainCost ? LockstepFloat.ThroughSingle(t.cardDeploymentAgainCost.Value) : FixedPoint.Zero,
            ThingPropertyDef.DeploymentCostReturn => t.hasCardDeploymentCostReturn ? LockstepFloat.ThroughSingle(t.cardDeploymentCostReturn.Value) : FixedPoint.Zero,
            ThingPropertyDef.InitialDeploymentCostAdded => t.hasCardInitialDeploymentCostAdded ? t.cardInitialDeploymentCostAdded.Value : FixedPoint.Zero,
            ThingPropertyDef.InitialAnger => t.hasInitialAnger ? t.initialAnger.Value : FixedPoint.Zero,
            ThingPropertyDef.TreatmentOfCoefficient => t.hasTreatmentOfCoefficient ? t.treatmentOfCoefficient.Value : FixedPoint.Zero,
            ThingPropertyDef.CriticalDamageRate => t.hasCriticalDamageRate ? t.criticalDamageRate.Value : FixedPoint.Zero,
            ThingPropertyDef.InitHpMax => t.hasInitHealPointMax ? t.initHealPointMax.Value : FixedPoint.Zero,
            ThingPropertyDef.InitAttack => t.hasInitAttack ? t.initAttack.Value : FixedPoint.Zero,
            ThingPropertyDef.InitPhysicsDefend => t.hasInitPhysicsDefend ? t.initPhysicsDefend.Value : FixedPoint.Zero,
            ThingPropertyDef.InitMagicDefend => t.hasInitMagicDefend ? t.initMagicDefend.Value : FixedPoint.Zero,
            ThingPropertyDef.InitHitRate => t.hasInitHitRate ? t.initHitRate.Value : FixedPoint.Zero,
            ThingPropertyDef.InitDodgeRate => t.hasInitDodgeRate ? t.initDodgeRate.Value : FixedPoint.Zero,
            ThingPropertyDef.InitCriticalRate => t.hasInitCriticalRate ? t.initCriticalRate.Value : FixedPoint.Zero,
            ThingPropertyDef.InitCriticalStrikeRate => t.hasInitCriticalStrikeRate ? t.initCriticalStrikeRate.Value : FixedPoint.Zero,
            ThingPropertyDef.InitInjuryRate => t.hasInitInjuryRate ? t.initInjuryRate.Value : FixedPoint.Zero,
            ThingPropertyDef.InitHarmReductionRate => t.hasInitHarmReductionRate ? t.initHarmReductionRate.Value : FixedPoint.Zero,
            ThingPropertyDef.InitMoveSpeed => t.hasInitMoveSpeed ? t.initMoveSpeed.Value : FixedPoint.Zero,
            ThingPropertyDef.InitCastSpeed => t.hasInitCastSpeed ? t.initCastSpeed.Value : FixedPoint.Zero,
            ThingPropertyDef.InitAngerRecoverRateScale => t.hasInitAngerRecoverRteScale ? t.initAngerRecoverRteScale.Value : FixedPoint.Zero,
            ThingPropertyDef.InitStunnedResistance => t.hasInitStunnedResistance ? t.initStunnedResistance.Value : FixedPoint.Zero,
            ThingPropertyDef.InitFrozenResistance => t.hasInitFrozenResistance ? t.initFrozenResistance.Value : FixedPoint.Zero,
            ThingPropertyDef.InitEntangledResistance => t.hasInitEntangledResistance ? t.initEntangledResistance.Value : FixedPoint.Zero,
            ThingPropertyDef.InitSilencedResistance => t.hasInitSilencedResistance ? t.initSilencedResistance.Value : FixedPoint.Zero,
            ThingPropertyDef.InitDisarmedResistance => t.hasInitDisarmedResistance ? t.initDisarmedResistance.Value : FixedPoint.Zero,
            ThingPropertyDef.InitTreatmentOfCoefficient => t.hasInitTreatmentOfCoefficient ? t.initTreatmentOfCoefficient.Value : FixedPoint.Zero,
            ThingPropertyDef.InitCriticalDamageRate => t.hasInitCriticalDamageRate ? t.initCriticalDamageRate.Value : FixedPoint.Zero,
            _ => throw NoProp(propId),
        };
    }

    /// <summary>
    /// Writes the property without rules or event, adding its component when absent. Health and anger keep the
    /// other half of their pair (0 when absent); the integer properties keep the whole part, rounded down.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The id names no property.</exception>
    public static void SetPropValue(this LogicThingEntity thingEntity, int propId, FixedPoint newValue)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        LogicThingEntity t = thingEntity;
        // No limit is applied in this switch: a negative attack or a health above its maximum is
        // stored as given. Code that needs the limits and the event goes through SetPropValueEx,
        // which hands the ids without a special case back to this method.
        switch (propId)
        {
            case ThingPropertyDef.HpCur:
                // Replace writes both halves of the pair at once, so the maximum has to be read
                // back and passed along or it would be lost. On a thing without health the maximum
                // becomes 0 while the current value is stored uncapped.
                t.ReplaceHealthPoint(newValue, t.hasHealthPoint ? t.healthPoint.Maximum : FixedPoint.Zero);
                break;
            case ThingPropertyDef.HpMax:
                // The current health is carried over unchanged, even when it exceeds the new
                // maximum: 80 of 100 with a new maximum of 50 is stored as 80 of 50.
                // SetPropValueEx would store 50 of 50.
                t.ReplaceHealthPoint(t.hasHealthPoint ? t.healthPoint.Current : FixedPoint.Zero, newValue);
                break;
            // From here on, most ids map to a component with a single value, so there is no other
            // half to preserve and the old value need not be read.
            case ThingPropertyDef.Attack: t.ReplaceAttack(newValue); break;
            case ThingPropertyDef.PhysicsDefend: t.ReplacePhysicsDefend(newValue); break;
            case ThingPropertyDef.MagicDefend: t.ReplaceMagicDefend(newValue); break;
            case ThingPropertyDef.HitRate: t.ReplaceHitRate(newValue); break;
            case ThingPropertyDef.DodgeRate: t.ReplaceDodgeRate(newValue); break;
            case ThingPropertyDef.CriticalRate: t.ReplaceCriticalRate(newValue); break;
            case ThingPropertyDef.CriticalStrikeRate: t.ReplaceCriticalStrikeRate(newValue); break;
            case ThingPropertyDef.InjuryRate: t.ReplaceInjuryRate(newValue); break;
            case ThingPropertyDef.HarmReductionRate: t.ReplaceHarmReductionRate(newValue); break;
            case ThingPropertyDef.MoveSpeed: t.ReplaceMoveSpeed(newValue); break;
            case ThingPropertyDef.CastSpeed: t.ReplaceCastSpeed(newValue); break;
            case ThingPropertyDef.AngerRecoverRateScale: t.ReplaceAngerRecoverRateScale(newValue); break;
            case ThingPropertyDef.AngerCur:
                // The maximum is kept because this id covers just the current half. If the thing
                // had no anger, the pair is created with a maximum of 0, and a later positive
                // write through SetPropValueEx is then capped to 0.
                t.ReplaceAnger(newValue, t.hasAnger ? t.anger.Maximum : FixedPoint.Zero);
                break;
            // The component holds an int. FloorToInt shifts the raw value right by 32 bits, which
            // drops the fraction and rounds down instead of toward zero, so 2.7 is stored as 2 and
            // -0.5 as -1.
            case ThingPropertyDef.BlockCount: t.ReplaceBlockCount(FloorToInt(newValue)); break;
            case ThingPropertyDef.StunnedResistance: t.ReplaceStunnedResistance(newValue); break;
            case ThingPropertyDef.FrozenResistance: t.ReplaceFrozenResistance(newValue); break;
            case ThingPropertyDef.EntangledResistance: t.ReplaceEntangledResistance(newValue); break;
            case ThingPropertyDef.SilencedResistance: t.ReplaceSilencedResistance(newValue); break;
            case ThingPropertyDef.DisarmedResistance: t.ReplaceDisarmedResistance(newValue); break;
            case ThingPropertyDef.DeploymentCost: t.ReplaceCardDeploymentCost(FloorToInt(newValue)); break;
            case ThingPropertyDef.DeploymentInterval: t.ReplaceCardDeploymentInterval(newValue); break;
            case ThingPropertyDef.DeploymentAgainCost: t.ReplaceCardDeploymentAgainCost(FloorToInt(newValue)); break;
            case ThingPropertyDef.DeploymentCostReturn: t.ReplaceCardDeploymentCostReturn(FloorToInt(newValue)); break;
            case ThingPropertyDef.InitialDeploymentCostAdded:
                // This component holds fixed point, unlike the other card costs, yet is still
                // limited to whole numbers: 3.8 is floored to 3 and converted back to 3.0.
                t.ReplaceCardInitialDeploymentCostAdded(FixedPoint.FromInt(FloorToInt(newValue)));
                break;
            case ThingPropertyDef.InitialAnger: t.ReplaceInitialAnger(newValue); break;
            case ThingPropertyDef.TreatmentOfCoefficient: t.ReplaceTreatmentOfCoefficient(newValue); break;
            case ThingPropertyDef.CriticalDamageRate: t.ReplaceCriticalDamageRate(newValue); break;
            // Base values start here. Writing one leaves its current counterpart alone: a new
            // InitAttack does not recompute Attack in this method.
            case ThingPropertyDef.InitHpMax: t.ReplaceInitHealPointMax(newValue); break;
            case ThingPropertyDef.InitAttack: t.ReplaceInitAttack(newValue); break;
            case ThingPropertyDef.InitPhysicsDefend: t.ReplaceInitPhysicsDefend(newValue); break;
            case ThingPropertyDef.InitMagicDefend: t.ReplaceInitMagicDefend(newValue); break;
            case ThingPropertyDef.InitHitRate: t.ReplaceInitHitRate(newValue); break;
            case ThingPropertyDef.InitDodgeRate: t.ReplaceInitDodgeRate(newValue); break;
            case ThingPropertyDef.InitCriticalRate: t.ReplaceInitCriticalRate(newValue); break;
            case ThingPropertyDef.InitCriticalStrikeRate: t.ReplaceInitCriticalStrikeRate(newValue); break;
            case ThingPropertyDef.InitInjuryRate: t.ReplaceInitInjuryRate(newValue); break;
            case ThingPropertyDef.InitHarmReductionRate: t.ReplaceInitHarmReductionRate(newValue); break;
            case ThingPropertyDef.InitMoveSpeed: t.ReplaceInitMoveSpeed(newValue); break;
            case ThingPropertyDef.InitCastSpeed: t.ReplaceInitCastSpeed(newValue); break;
            // The component is spelled InitAngerRecoverRteScale while the id is
            // InitAngerRecoverRateScale, so a search for one spelling misses the other. InitHpMax
            // differs in the same way from its component, InitHealPointMax.
            case ThingPropertyDef.InitAngerRecoverRateScale: t.ReplaceInitAngerRecoverRteScale(newValue); break;
            case ThingPropertyDef.InitStunnedResistance: t.ReplaceInitStunnedResistance(newValue); break;
            case ThingPropertyDef.InitFrozenResistance: t.ReplaceInitFrozenResistance(newValue); break;
            case ThingPropertyDef.InitEntangledResistance: t.ReplaceInitEntangledResistance(newValue); break;
            case ThingPropertyDef.InitSilencedResistance: t.ReplaceInitSilencedResistance(newValue); break;
            case ThingPropertyDef.InitDisarmedResistance: t.ReplaceInitDisarmedResistance(newValue); break;
            case ThingPropertyDef.InitTreatmentOfCoefficient: t.ReplaceInitTreatmentOfCoefficient(newValue); break;
            case ThingPropertyDef.InitCriticalDamageRate: t.ReplaceInitCriticalDamageRate(newValue); break;
            // An unknown id reaches this arm without having passed any Replace call, so the thing
            // is unchanged when the exception leaves.
            default: throw NoProp(propId);
        }
    }

    /// <summary>
    /// The write with the game's rules: the floored ids keep at least 0, current health stays within the maximum
    /// (and at 0 once the thing is dead), a raised maximum raises the current health by as much, current anger
    /// stays within its maximum and is not raised under the recovery ban, a thing that cannot block holds 0. Every
    /// accepted write is announced as a <see cref="ThingPropertyUpdateEvent"/>; its immediate listeners run before
    /// this returns and may write the property again.
    /// </summary>
    /// <returns>The value stored, as the event reports it; under the anger ban, the unchanged current anger.</returns>
    /// <exception cref="ArgumentOutOfRangeException">The id names no property; nothing is written.</exception>
    public static FixedPoint SetPropValueEx(LogicContexts contexts, LogicThingEntity thingEntity, int propId, FixedPoint newValue)
    {
        // The contexts are first used after the write, to send the event. Checking them up front
        // keeps a null from failing the call when the property has already changed.
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(thingEntity);
        // The floor is applied before the switch, so the caps, the stored value and the event all
        // work with the raised number. Ids outside the floored set, such as the rates, resistances
        // and current anger, keep a negative request at this point.
        if (IsFlooredAtZero(propId) && newValue < FixedPoint.Zero)
        {
            // Damage that takes health from 20 to -30 is turned into a request for 0 here, and the
            // event then reports 0 rather than -30.
            newValue = FixedPoint.Zero;
        }

        // This read has to come before any write: the event reports it, the maximum-health case
        // derives its increase from it and the anger ban compares against it. It also validates
        // the id, since GetPropValue throws for an unknown one while the thing is still untouched.
        FixedPoint oldValue = thingEntity.GetPropValue(propId);
        switch (propId)
        {
            case ThingPropertyDef.HpCur:
            {
                // A thing without health has a maximum of 0, so a request for current health ends
                // up as 0 there. When both halves are set through this method, the maximum has to
                // be written first.
                FixedPoint maximum = thingEntity.hasHealthPoint ? thingEntity.healthPoint.Maximum : FixedPoint.Zero;
                // With a maximum of 100, a heal to 130 becomes 100. Because newValue itself is
                // overwritten, the event and the return value carry 100 as well.
                newValue = Min(newValue, maximum);
                // Tested after the cap so that death has the last word: healing a dead thing to 40
                // stores 0. The call still goes on to send the event, with 0 as the new value.
                if (thingEntity.isDead)
                {
                    newValue = FixedPoint.Zero;
                }

                // The maximum read above is passed back unchanged, since this call replaces the
                // whole pair.
                thingEntity.ReplaceHealthPoint(newValue, maximum);
                break;
            }

            case ThingPropertyDef.HpMax:
            {
                // The current half is needed because changing the maximum may move it too. Without
                // the component both halves count as 0, so a first maximum of 200 gives an
                // increase of 200 and the thing starts at 200 of 200.
                FixedPoint current = thingEntity.hasHealthPoint ? thingEntity.healthPoint.Current : FixedPoint.Zero;
                // For this id oldValue is the previous maximum, so the difference is positive when
                // the maximum grows and zero or negative otherwise.
                FixedPoint increase = newValue - oldValue;
                if (increase > FixedPoint.Zero)
                {
                    // The missing health stays the same when the maximum rises: 60 of 100 raised
                    // to 150 adds 50 and gives 110 of 150, still 40 short. A lowered maximum takes
                    // nothing off here; the cap in the next step handles it.
                    current += increase;
                }

                // Capping at the new maximum matters when it was lowered: 60 of 100 reduced to 50
                // becomes 50 of 50, while 30 of 100 reduced to 50 keeps its 30. The event below
                // names the maximum alone; a change of current health made here gets no event of
                // its own from this method.
                thingEntity.ReplaceHealthPoint(Min(current, newValue), newValue);
                break;
            }

            case ThingPropertyDef.AngerCur:
            {
                // Without an anger component the maximum is 0, so a positive request is cut down
                // to 0 and the component is created as 0 of 0, unless the floorless request was
                // negative.
                FixedPoint maximum = thingEntity.hasAnger ? thingEntity.anger.Maximum : FixedPoint.Zero;
                // The cap comes before the ban test, so the test sees the value that would really
                // be stored. At 100 of 100, a request for 120 becomes 100, is no longer a rise,
                // and passes as an ordinary write even under the ban.
                newValue = Min(newValue, maximum);
                // The ban blocks gains but not losses: with 60 anger, a request for 80 is refused
                // while a request for 20 goes through.
                if (thingEntity.isAngerBanRecover && newValue > oldValue)
                {
                    // Leaving here skips both the write and the event, so listeners hear nothing
                    // of a refused gain. The caller can recognise it by getting the old value
                    // back.
                    return oldValue;
                }

                thingEntity.ReplaceAnger(newValue, maximum);
                break;
            }

            // The stored count and the reported value can differ. A request for 2.7 stores 2, or 0
            // when isNoneBlockAbility is set, while the event and the return value carry 2.7. Code
            // that needs the count in force should read the property again.
            case ThingPropertyDef.BlockCount:
                // The event reports the value asked for, whatever is stored.
                thingEntity.ReplaceBlockCount(thingEntity.isNoneBlockAbility ? 0 : FloorToInt(newValue));
                break;

            default:
                // The remaining ids have no cap or pairing rule, so the raw write is enough after
                // the floor above. For ids 22, 24, 25 and 26 that write rounds down, while
                // newValue keeps its fraction for the event.
                thingEntity.SetPropValue(propId, newValue);
                break;
        }

        // The event object comes from a pool and may have been used before, so each field read by
        // listeners is assigned below, including those that have no real value. An accepted write
        // gets here even when the new value equals the old one.
        ThingPropertyUpdateEvent update = contexts.ObjectPool<ThingPropertyUpdateEvent>().Get();
        update.Id = thingEntity.hasId ? thingEntity.id.Value : 0UL;
        update.ThingType = thingEntity.GetThingType();
        // Null is assigned explicitly when the thing has no create context, so that one from an
        // earlier use of the pooled event cannot be taken for this thing's.
        update.CreateContext = thingEntity.hasThingCreateContext ? thingEntity.thingCreateContext.Value : null;
        update.PropertyId = propId;
        update.NewValue = newValue;
        // This is the value read before the switch, so listeners can work out the applied change
        // as NewValue minus OldValue: health 20 capped from 130 to 100 shows a change of 80.
        update.OldValue = oldValue;
        // Sent after the write so that listeners reading the thing find the new state. A listener
        // may call SetPropValueEx again, which nests another event inside this one, so a listener
        // that rewrites the same property needs a condition that ends the chain.
        EventExtensions.SendEvent(contexts, update);
        // This is the result of this call. If a listener wrote the property during the event, the
        // thing may already hold something else.
        return newValue;
    }

    /// <summary>A record from the battle's pool filled from the thing; the caller returns it to the pool.</summary>
    public static CombatValues CollectCombatValues(this LogicThingEntity thingEntity, LogicContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        CombatValues combatValues = contexts.ObjectPool<CombatValues>().Get();
        // The pooled record may still hold another thing's numbers; the fill assigns all its
        // collected values, with 0 for absent components, so none of those numbers survive.
        thingEntity.CollectCombatValues(ref combatValues);
        return combatValues;
    }

    /// <summary>
    /// Fills all 45 values of the caller's record from the thing (0 for a missing component): the current values,
    /// the anger maximum and the base values. Allocates nothing.
    /// </summary>
    public static void CollectCombatValues(this LogicThingEntity thingEntity, ref CombatValues combatValues)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        ArgumentNullException.ThrowIfNull(combatValues);
        LogicThingEntity t = thingEntity;
        // v refers to the caller's own record, so the assignments below fill that object in place.
        // The ref parameter is not pointed at another record.
        CombatValues v = combatValues;

        // Each component read as GetPropValue reads it, without going through the id switch for all 45 values.
        v.Hp = t.hasHealthPoint ? t.healthPoint.Current : FixedPoint.Zero;
        // The fields are written one by one, so a value left out here would keep whatever the
        // record held before, which matters for records reused from the pool.
        v.HpMax = t.hasHealthPoint ? t.healthPoint.Maximum : FixedPoint.Zero;
        v.Attack = t.hasAttack ? t.attack.Value : FixedPoint.Zero;
        v.PhysicsDefend = t.hasPhysicsDefend ? t.physicsDefend.Value : FixedPoint.Zero;
        v.MagicDefend = t.hasMagicDefend ? t.magicDefend.Value : FixedPoint.Zero;
        v.HitRate = t.hasHitRate ? t.hitRate.Value : FixedPoint.Zero;
        v.DodgeRate = t.hasDodgeRate ? t.dodgeRate.Value : FixedPoint.Zero;
        v.Critical = t.hasCriticalRate ? t.criticalRate.Value : FixedPoint.Zero;
        v.CriticalStrike = t.hasCriticalStrikeRate ? t.criticalStrikeRate.Value : FixedPoint.Zero;
        v.Injury = t.hasInjuryRate ? t.injuryRate.Value : FixedPoint.Zero;
        v.HarmReduction = t.hasHarmReductionRate ? t.harmReductionRate.Value : FixedPoint.Zero;
        v.MoveSpeed = t.hasMoveSpeed ? t.moveSpeed.Value : FixedPoint.Zero;
        v.CastSpeed = t.hasCastSpeed ? t.castSpeed.Value : FixedPoint.Zero;
        v.AngerRecoverRateScale = t.hasAngerRecoverRateScale ? t.angerRecoverRateScale.Value : FixedPoint.Zero;
        v.Anger = t.hasAnger ? t.anger.Current : FixedPoint.Zero;
        // The anger maximum is collected although it has no property id. It accounts for the
        // total: 29 current ids less the 5 card ones, plus 20 base ids, plus this one make 45.
        v.AngerMax = t.hasAnger ? t.anger.Maximum : FixedPoint.Zero;
        // FromInt converts the count directly, without the single-precision step GetPropValue
        // takes; the two agree up to 2^24.
        v.BlockCount = t.hasBlockCount ? FixedPoint.FromInt(t.blockCount.Value) : FixedPoint.Zero;
        v.StunnedResistance = t.hasStunnedResistance ? t.stunnedResistance.Value : FixedPoint.Zero;
        v.FrozenResistance = t.hasFrozenResistance ? t.frozenResistance.Value : FixedPoint.Zero;
        v.EntangledResistance = t.hasEntangledResistance ? t.entangledResistance.Value : FixedPoint.Zero;
        v.SilencedResistance = t.hasSilencedResistance ? t.silencedResistance.Value : FixedPoint.Zero;
        v.DisarmedResistance = t.hasDisarmedResistance ? t.disarmedResistance.Value : FixedPoint.Zero;
        // The ids jump from 21 to 27 here: the card deployment properties in between have no field
        // in the record.
        v.InitialAnger = t.hasInitialAnger ? t.initialAnger.Value : FixedPoint.Zero;
        v.TreatmentOfCoefficient = t.hasTreatmentOfCoefficient ? t.treatmentOfCoefficient.Value : FixedPoint.Zero;
        v.CriticalDamageRate = t.hasCriticalDamageRate ? t.criticalDamageRate.Value : FixedPoint.Zero;
        // The base values follow, each copied from its own component. They are not derived from
        // the current values above, so a thing with attack but no base attack gives InitAttack 0.
        v.InitHpMax = t.hasInitHealPointMax ? t.initHealPointMax.Value : FixedPoint.Zero;
        v.InitAttack = t.hasInitAttack ? t.initAttack.Value : FixedPoint.Zero;
        v.InitPhysicsDefend = t.hasInitPhysicsDefend ? t.initPhysicsDefend.Value : FixedPoint.Zero;
        v.InitMagicDefend = t.hasInitMagicDefend ? t.initMagicDefend.Value : FixedPoint.Zero;
        v.InitHitRate = t.hasInitHitRate ? t.initHitRate.Value : FixedPoint.Zero;
        v.InitDodgeRate = t.hasInitDodgeRate ? t.initDodgeRate.Value : FixedPoint.Zero;
        v.InitCritical = t.hasInitCriticalRate ? t.initCriticalRate.Value : FixedPoint.Zero;
        v.InitCriticalStrike = t.hasInitCriticalStrikeRate ? t.initCriticalStrikeRate.Value : FixedPoint.Zero;
        v.InitInjury = t.hasInitInjuryRate ? t.initInjuryRate.Value : FixedPoint.Zero;
        v.InitHarmReduction = t.hasInitHarmReductionRate ? t.initHarmReductionRate.Value : FixedPoint.Zero;
        v.InitMoveSpeed = t.hasInitMoveSpeed ? t.initMoveSpeed.Value : FixedPoint.Zero;
        v.InitCastSpeed = t.hasInitCastSpeed ? t.initCastSpeed.Value : FixedPoint.Zero;
        v.InitAngerRecoverRateScale = t.hasInitAngerRecoverRteScale ? t.initAngerRecoverRteScale.Value : FixedPoint.Zero;
        v.InitStunnedResistance = t.hasInitStunnedResistance ? t.initStunnedResistance.Value : FixedPoint.Zero;
        v.InitFrozenResistance = t.hasInitFrozenResistance ? t.initFrozenResistance.Value : FixedPoint.Zero;
        v.InitEntangledResistance = t.hasInitEntangledResistance ? t.initEntangledResistance.Value : FixedPoint.Zero;
        v.InitSilencedResistance = t.hasInitSilencedResistance ? t.initSilencedResistance.Value : FixedPoint.Zero;
        v.InitDisarmedResistance = t.hasInitDisarmedResistance ? t.initDisarmedResistance.Value : FixedPoint.Zero;
        v.InitTreatmentOfCoefficient = t.hasInitTreatmentOfCoefficient ? t.initTreatmentOfCoefficient.Value : FixedPoint.Zero;
        v.InitCriticalDamageRate = t.hasInitCriticalDamageRate ? t.initCriticalDamageRate.Value : FixedPoint.Zero;
    }

    /// <summary>The record's value of a property id.</summary>
    /// <exception cref="NotCombatValueException">Ids 22 to 26, the card properties, which no record holds.</exception>
    /// <exception cref="IndexOutOfRangeException">Any other id outside the catalogue.</exception>
    public static FixedPoint GetCombatPropValue(CombatValues combatValue, int propId)
    {
        ArgumentNullException.ThrowIfNull(combatValue);
        CombatValues v = combatValue;
        // Mirrors the id switch of GetPropValue on a record instead of a thing. The range arm
        // catches the five card ids with their own exception type, so a caller can tell a known
        // property that records do not hold from an id that does not exist. An unknown id raises a
        // different exception type here than in GetPropValue, which matters to code that catches
        // it. AngerMax has no id and has to be read from the record directly.
        return propId switch
        {
            ThingPropertyDef.HpCur => v.Hp,
            ThingPropertyDef.HpMax => v.HpMax,
            ThingPropertyDef.Attack => v.Attack,
            ThingPropertyDef.PhysicsDefend => v.PhysicsDefend,
            ThingPropertyDef.MagicDefend => v.MagicDefend,
            ThingPropertyDef.HitRate => v.HitRate,
            ThingPropertyDef.DodgeRate => v.DodgeRate,
            ThingPropertyDef.CriticalRate => v.Critical,
            ThingPropertyDef.CriticalStrikeRate => v.CriticalStrike,
            ThingPropertyDef.InjuryRate => v.Injury,
            ThingPropertyDef.HarmReductionRate => v.HarmReduction,
            ThingPropertyDef.MoveSpeed => v.MoveSpeed,
            ThingPropertyDef.CastSpeed => v.CastSpeed,
            ThingPropertyDef.AngerRecoverRateScale => v.AngerRecoverRateScale,
            ThingPropertyDef.AngerCur => v.Anger,
            ThingPropertyDef.BlockCount => v.BlockCount,
            ThingPropertyDef.StunnedResistance => v.StunnedResistance,
            ThingPropertyDef.FrozenResistance => v.FrozenResistance,
            ThingPropertyDef.EntangledResistance => v.EntangledResistance,
            ThingPropertyDef.SilencedResistance => v.SilencedResistance,
            ThingPropertyDef.DisarmedResistance => v.DisarmedResistance,
            >= ThingPropertyDef.DeploymentCost and <= ThingPropertyDef.InitialDeploymentCostAdded =>
                throw new NotCombatValueException("Property id: " + propId.ToString(CultureInfo.InvariantCulture)),
            ThingPropertyDef.InitialAnger => v.InitialAnger,
            ThingPropertyDef.TreatmentOfCoefficient => v.TreatmentOfCoefficient,
            ThingPropertyDef.CriticalDamageRate => v.CriticalDamageRate,
            ThingPropertyDef.InitHpMax => v.InitHpMax,
            ThingPropertyDef.InitAttack => v.InitAttack,
            ThingPropertyDef.InitPhysicsDefend => v.InitPhysicsDefend,
            ThingPropertyDef.InitMagicDefend => v.InitMagicDefend,
            ThingPropertyDef.InitHitRate => v.InitHitRate,
            ThingPropertyDef.InitDodgeRate => v.InitDodgeRate,
            ThingPropertyDef.InitCriticalRate => v.InitCritical,
            ThingPropertyDef.InitCriticalStrikeRate => v.InitCriticalStrike,
            ThingPropertyDef.InitInjuryRate => v.InitInjury,
            ThingPropertyDef.InitHarmReductionRate => v.InitHarmReduction,
            ThingPropertyDef.InitMoveSpeed => v.InitMoveSpeed,
            ThingPropertyDef.InitCastSpeed => v.InitCastSpeed,
            ThingPropertyDef.InitAngerRecoverRateScale => v.InitAngerRecoverRateScale,
            ThingPropertyDef.InitStunnedResistance => v.InitStunnedResistance,
            ThingPropertyDef.InitFrozenResistance => v.InitFrozenResistance,
            ThingPropertyDef.InitEntangledResistance => v.InitEntangledResistance,
            ThingPropertyDef.InitSilencedResistance => v.InitSilencedResistance,
            ThingPropertyDef.InitDisarmedResistance => v.InitDisarmedResistance,
            ThingPropertyDef.InitTreatmentOfCoefficient => v.InitTreatmentOfCoefficient,
            ThingPropertyDef.InitCriticalDamageRate => v.InitCriticalDamageRate,
            _ => throw new IndexOutOfRangeException("Unsupported propId: " + propId.ToString(CultureInfo.InvariantCulture)),
        };
    }

    /// <summary>
    /// Writes a record's values into the thing raw (no rules, no events), maximum health before current health.
    /// The record's anger maximum is not written: the current anger keeps the thing's own maximum. Each write is
    /// the one <see cref="SetPropValue"/> makes for its id, in this order: 2, 1, 3 to 15, 27, 16 to 21, 28, 29,
    /// then 1001, 1002, 1012, 1007, 1006, 1005, 1009, 1004, 1011, 1003, 1010, 1008, 1013 to 1020; the card
    /// properties (22 to 26) are no combat values and are left alone.
    /// </summary>
    public static void ReadPropertiesFromCombatValue(this LogicThingEntity thingEntity, CombatValues combatValues)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        ArgumentNullException.ThrowIfNull(combatValues);
        LogicThingEntity t = thingEntity;
        CombatValues v = combatValues;
        // Two writes bring over the pair. For a thing at 30 of 50 and a record of 80 of 100, this
        // one gives 30 of 100 and the next gives 80 of 100.
        t.ReplaceHealthPoint(t.hasHealthPoint ? t.healthPoint.Current : FixedPoint.Zero, v.HpMax);
        // The maximum read back here is the one just stored, so the pair ends as the record has
        // it. No cap is applied: a record with more health than its maximum is copied as it is.
        t.ReplaceHealthPoint(v.Hp, t.hasHealthPoint ? t.healthPoint.Maximum : FixedPoint.Zero);
        // Replace adds a component that is absent, so a thing without attack gets one holding the
        // record's value, even if that is 0. GetPropValue reads the same before and after in that
        // case, but hasAttack turns true; the same goes for the other properties below.
        t.ReplaceAttack(v.Attack);
        t.ReplacePhysicsDefend(v.PhysicsDefend);
        t.ReplaceMagicDefend(v.MagicDefend);
        t.ReplaceHitRate(v.HitRate);
        t.ReplaceDodgeRate(v.DodgeRate);
        t.ReplaceCriticalRate(v.Critical);
        t.ReplaceCriticalStrikeRate(v.CriticalStrike);
        t.ReplaceInjuryRate(v.Injury);
        t.ReplaceHarmReductionRate(v.HarmReduction);
        t.ReplaceMoveSpeed(v.MoveSpeed);
        t.ReplaceCastSpeed(v.CastSpeed);
        t.ReplaceAngerRecoverRateScale(v.AngerRecoverRateScale);
        // The record's AngerMax is passed over on purpose of the contract above: copying 40 of 100
        // onto a thing whose maximum is 60 gives 40 of 60. Without an anger component the maximum
        // becomes 0 and the 40 is still stored, as nothing caps it here.
        t.ReplaceAnger(v.Anger, t.hasAnger ? t.anger.Maximum : FixedPoint.Zero);
        t.ReplaceInitialAnger(v.InitialAnger);
        // A record can hold a fractional count after a calculation, but the component takes an
        // int, so 2.9 arrives as 2 and collecting the thing again gives 2, not 2.9.
        t.ReplaceBlockCount(FloorToInt(v.BlockCount));
        t.ReplaceStunnedResistance(v.StunnedResistance);
        t.ReplaceFrozenResistance(v.FrozenResistance);
        t.ReplaceEntangledResistance(v.EntangledResistance);
        t.ReplaceSilencedResistance(v.SilencedResistance);
        t.ReplaceDisarmedResistance(v.DisarmedResistance);
        t.ReplaceTreatmentOfCoefficient(v.TreatmentOfCoefficient);
        t.ReplaceCriticalDamageRate(v.CriticalDamageRate);
        t.ReplaceInitHealPointMax(v.InitHpMax);
        t.ReplaceInitAttack(v.InitAttack);
        // From here to the base critical strike rate the writes do not follow the id order, which
        // makes a missing one easy to overlook; compare against the sequence in the summary when
        // changing this block.
        t.ReplaceInitCastSpeed(v.InitCastSpeed);
        t.ReplaceInitCriticalRate(v.InitCritical);
        t.ReplaceInitDodgeRate(v.InitDodgeRate);
        t.ReplaceInitHitRate(v.InitHitRate);
        t.ReplaceInitInjuryRate(v.InitInjury);
        t.ReplaceInitMagicDefend(v.InitMagicDefend);
        t.ReplaceInitMoveSpeed(v.InitMoveSpeed);
        t.ReplaceInitPhysicsDefend(v.InitPhysicsDefend);
        t.ReplaceInitHarmReductionRate(v.InitHarmReduction);
        t.ReplaceInitCriticalStrikeRate(v.InitCriticalStrike);
        t.ReplaceInitAngerRecoverRteScale(v.InitAngerRecoverRateScale);
        t.ReplaceInitStunnedResistance(v.InitStunnedResistance);
        t.ReplaceInitFrozenResistance(v.InitFrozenResistance);
        t.ReplaceInitEntangledResistance(v.InitEntangledResistance);
        t.ReplaceInitSilencedResistance(v.InitSilencedResistance);
        t.ReplaceInitDisarmedResistance(v.InitDisarmedResistance);
        t.ReplaceInitTreatmentOfCoefficient(v.InitTreatmentOfCoefficient);
        t.ReplaceInitCriticalDamageRate(v.InitCriticalDamageRate);
    }

    /// <summary>
    /// The set behind the floor in SetPropValueEx: health, attack, defences and speeds, each with
    /// its base value where it has one. A request for -5 attack becomes 0, while a hit rate of -0.1
    /// is kept. The raw writes do not consult this set, so they can still store negative numbers in
    /// these properties.
    /// </summary>
    private static bool IsFlooredAtZero(int propId) => propId is ThingPropertyDef.HpCur or ThingPropertyDef.HpMax
        or ThingPropertyDef.Attack or ThingPropertyDef.PhysicsDefend or ThingPropertyDef.MagicDefend
        or ThingPropertyDef.MoveSpeed or ThingPropertyDef.CastSpeed
        or ThingPropertyDef.InitHpMax or ThingPropertyDef.InitAttack or ThingPropertyDef.InitPhysicsDefend
        or ThingPropertyDef.InitMagicDefend or ThingPropertyDef.InitMoveSpeed or ThingPropertyDef.InitCastSpeed;

    /// <summary>
    /// Used for the upper limits on health and anger; with equal arguments either gives the same
    /// result.
    /// </summary>
    private static FixedPoint Min(FixedPoint a, FixedPoint b) => a > b ? b : a;

    /// <summary>The whole part rounded toward negative infinity: 2.7 gives 2, −0.5 gives −1.</summary>
    private static int FloorToInt(FixedPoint value) => (int)(value.RawValue >> 32);

    /// <summary>
    /// Returns the exception instead of throwing it, so both the switch expression in GetPropValue
    /// and the default case in SetPropValue can throw it themselves and the compiler sees that
    /// those paths end.
    /// </summary>
    private static ArgumentOutOfRangeException NoProp(int propId) => new(nameof(propId), string.Format(
        CultureInfo.InvariantCulture, "No prop with id({0}) assign with entity.", propId));
}
