/*
 * Pairs each supported condition class with one validator class and lends validators out for a
 * single test. `TimelineUtils.ValidateConditions` calls `CreateValidator`, runs `Validate`, and
 * hands the validator to `DestroyValidator` before it moves to the next condition. No state is
 * kept here: the pools are reached through the `LogicContexts`, so both calls need the same one
 * for a validator to return where it came from. The two switches must cover the same validator
 * classes.
 */
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Timeline.Conditions;

namespace Battle.Logic.Timeline.Conditions;

/// <summary>Takes the validator of a condition's class from the battle's pool and gives it back.</summary>
public static class ConditionValidatorFactory
{
    public static IConditionValidator CreateValidator(LogicContexts contexts, BaseCondition condition)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(condition);
        // The runtime class of the condition picks the arm: a `MonsterKilledCondition` gets a
        // `ConditionValidator_MonsterKilled`. A class without an arm throws with its name, so a
        // new condition needs an arm here and a case in `DestroyValidator`.
        return condition switch
        {
            ProbabilityCondition c => Create<ConditionValidator_Probability, ProbabilityCondition>(contexts, c),
            MonsterGroupAliveCountCondition c => Create<ConditionValidator_MonsterGroupAliveCount, MonsterGroupAliveCountCondition>(contexts, c),
            MonsterTotalAliveCountCondition c => Create<ConditionValidator_MonsterTotalAliveCount, MonsterTotalAliveCountCondition>(contexts, c),
            VariableValueCompareCondition c => Create<ConditionValidator_VariableValueCompare, VariableValueCompareCondition>(contexts, c),
            GeneralAngerFullCondition c => Create<ConditionValidator_GeneralAngerFull, GeneralAngerFullCondition>(contexts, c),
            DeviceAngerFullCondition c => Create<ConditionValidator_DeviceAngerFull, DeviceAngerFullCondition>(contexts, c),
            MonsterKilledCondition c => Create<ConditionValidator_MonsterKilled, MonsterKilledCondition>(contexts, c),
            LeftoverDeviceHpCondition c => Create<ConditionValidator_LeftoverDeviceHp, LeftoverDeviceHpCondition>(contexts, c),
            DeviceKilledCondition c => Create<ConditionValidator_DeviceKilled, DeviceKilledCondition>(contexts, c),
            _ => throw new IndexOutOfRangeException(condition.GetType().Name),
        };
    }

    public static void DestroyValidator(LogicContexts contexts, IConditionValidator validator)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(validator);
        // Runs before the return, since a validator back in its pool may be handed out again. It
        // has also already run when the default case below throws.
        validator.Destroy();
        // The pools are chosen by type argument and the caller holds only the interface, so the
        // concrete class must be recovered to name the pool that `Create` took from.
        switch (validator)
        {
            case ConditionValidator_Probability v:
                contexts.ObjectPool<ConditionValidator_Probability>().Return(v);
                break;
            case ConditionValidator_MonsterGroupAliveCount v:
                contexts.ObjectPool<ConditionValidator_MonsterGroupAliveCount>().Return(v);
                break;
            case ConditionValidator_MonsterTotalAliveCount v:
                contexts.ObjectPool<ConditionValidator_MonsterTotalAliveCount>().Return(v);
                break;
            case ConditionValidator_VariableValueCompare v:
                contexts.ObjectPool<ConditionValidator_VariableValueCompare>().Return(v);
                break;
            case ConditionValidator_GeneralAngerFull v:
                contexts.ObjectPool<ConditionValidator_GeneralAngerFull>().Return(v);
                break;
            case ConditionValidator_DeviceAngerFull v:
                contexts.ObjectPool<ConditionValidator_DeviceAngerFull>().Return(v);
                break;
            case ConditionValidator_MonsterKilled v:
                contexts.ObjectPool<ConditionValidator_MonsterKilled>().Return(v);
                break;
            case ConditionValidator_LeftoverDeviceHp v:
                contexts.ObjectPool<ConditionValidator_LeftoverDeviceHp>().Return(v);
                break;
            case ConditionValidator_DeviceKilled v:
                contexts.ObjectPool<ConditionValidator_DeviceKilled>().Return(v);
                break;
            default:
                throw new IndexOutOfRangeException(validator.GetType().Name);
        }
    }

    /// <summary>
    /// The constraints tie a validator to its own condition class, so a mismatched pair in the
    /// switch does not compile.
    /// </summary>
    private static TValidator Create<TValidator, TCondition>(LogicContexts contexts, TCondition condition)
        where TValidator : ConditionValidator<TCondition>, new()
        where TCondition : BaseCondition
    {
        TValidator validator = contexts.ObjectPool<TValidator>().Get();
        // Must precede `Validate`, which reads the battle and condition set here. `OnDestroy`
        // clears neither, so a reused validator holds its previous ones until this call.
        validator.Create(contexts, condition);
        return validator;
    }
}
