using Battle.Com.Constants;
using Battle.Logic.Common.Events.Effects;
using Battle.Logic.Constants;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Effects;
using XlsxConvert.Auto.MonsterConf;

namespace Battle.Logic.Effect;

/// <summary>The walk over an application's definitions, and the operations the processors share.</summary>
public static class EffectUtils
{
    private static readonly FixedPoint ResistanceScale = FixedPoint.FromInt(1000);
    private static readonly FixedPoint ResistanceCeiling = FixedPoint.FromInt(2);

    /// <summary>
    /// Applies <paramref name="effectData"/> and then its successors, depth first, in list order. A successor runs
    /// whether or not the definition before it took hold: a resisted stun still deals the damage that follows it.
    /// </summary>
    public static void ProcessEffectAdder(LogicContexts contexts, LogicEffectEntity effectEntity, EffectData effectData)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(effectEntity);
        ArgumentNullException.ThrowIfNull(effectData);
        ProcessAdder(contexts, effectEntity, effectData, 0);
    }

    /// <summary>
    /// Reverts the successors of <paramref name="effectData"/>, each with its own successors first, in list order,
    /// and then the definition itself: the apply order R, A, A1, B reverts as A1, A, B, R.
    /// </summary>
    public static void ProcessEffectReducer(LogicContexts contexts, LogicEffectEntity effectEntity, EffectData effectData)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(effectEntity);
        ArgumentNullException.ThrowIfNull(effectData);
        ProcessReducer(contexts, effectEntity, effectData, 0);
    }

    /// <summary>
    /// Whether a control effect lands against a resistance: chance max(0, 2 − resistance ÷ 1000) against one draw
    /// of the battle's generator, which is made on every call. A resistance of 1000 or less lands, 1500 lands half
    /// the time.
    /// </summary>
    public static bool RollAgainstResistance(LogicContexts contexts, FixedPoint resistance)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        FixedPoint chance = FixedMath.Max(FixedPoint.Zero, ResistanceCeiling - resistance / ResistanceScale);
        FixedPoint roll = contexts.GetRandom().Next01();
        return roll <= chance;
    }

    /// <summary>
    /// Whether a protective ability restricted to <paramref name="operationSource"/> covers the operation: the skill
    /// bit covers skill operations, the buff bit buff operations; passive-skill and unspecified ones never match.
    /// </summary>
    public static bool ValidateOperationSource(EffectOnPropertyOperationEvent context, EffectOperationSource operationSource)
    {
        ArgumentNullException.ThrowIfNull(context);
        if ((operationSource & EffectOperationSource.Skill) != 0 && context.EffectSource == EffectSource.Skill)
        {
            return true;
        }

        return (operationSource & EffectOperationSource.Buff) != 0 && context.EffectSource == EffectSource.Buff;
    }

    /// <summary>
    /// The level at which an effect summons the monster: 1, raised by the levels of the battle's first monster
    /// setting that selects the monster's type (types 1 to 31; type 32 never matches), and never below 1. A monster
    /// the sheet does not hold matches no setting.
    /// </summary>
    /// <exception cref="OverflowException">A type of the smallest integer, or a level of the largest.</exception>
    public static int CalculateMonsterSummonLevel(LogicContexts contexts, int monsterId)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        MonsterConf_Monster_Record? record = contexts.GetConfigReader().GetRecord<MonsterConf_Monster_Record>("MonsterId", monsterId);
        var settings = contexts.GetBattleContext().AdditionalSettings?.MonsterPropertiesSettings;
        if (settings == null)
        {
            return 1;
        }

        int level = 1;
        if (record != null)
        {
            int bit = (record.MonsterType - 1) % 32;
            foreach (var setting in settings.Settings)
            {
                if ((setting.MonsterType & (1 << bit)) > 0)
                {
                    level = setting.MonsterLevel + 1;
                    break;
                }
            }
        }

        return Math.Max(level, 1);
    }

    // Runs the definition at its place in the tree, then its successors; returns the place after its subtree.
    private static int ProcessAdder(LogicContexts contexts, LogicEffectEntity effectEntity, EffectData effectData, int position)
    {
        RunAdder(contexts, effectEntity, effectData, position);
        int next = position + 1;
        List<EffectData>? successors = effectData.Successors;
        if (successors != null)
        {
            for (int i = 0; i < successors.Count; i++)
            {
                next = ProcessAdder(contexts, effectEntity, successors[i], next);
            }
        }

        return next;
    }

    private static int ProcessReducer(LogicContexts contexts, LogicEffectEntity effectEntity, EffectData effectData, int position)
    {
        int next = position + 1;
        List<EffectData>? successors = effectData.Successors;
        if (successors != null)
        {
            for (int i = 0; i < successors.Count; i++)
            {
                next = ProcessReducer(contexts, effectEntity, successors[i], next);
            }
        }

        RunReducer(contexts, effectEntity, effectData, position);
        return next;
    }

    // A processor that raises fails its own definition only: the error is logged, the definition does not take
    // hold (or stays applied, for a revert), and the walk and the pass go on, so one bad definition neither skips
    // the effects after it nor leaves its application marked for ever.
    private static void RunAdder(LogicContexts contexts, LogicEffectEntity effectEntity, EffectData effectData, int position) =>
        Run<EffectAdderBase>(contexts, effectEntity, effectData, position, "apply");

    private static void RunReducer(LogicContexts contexts, LogicEffectEntity effectEntity, EffectData effectData, int position) =>
        Run<EffectReducerBase>(contexts, effectEntity, effectData, position, "revert");

    private static void Run<TProcessor>(LogicContexts contexts, LogicEffectEntity effectEntity, EffectData effectData, int position, string step)
        where TProcessor : EffectProcessorBase
    {
        TProcessor? processor = null;
        try
        {
            processor = EffectProcessorFactory<TProcessor>.CreateProcessor(contexts, effectData);
            processor.Position = position;
            processor.Process(effectEntity);
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            ReportFailure(contexts, effectEntity, effectData, step, exception);
        }
        finally
        {
            if (processor != null)
            {
                EffectProcessorFactory<TProcessor>.DestroyProcessor(contexts, processor);
            }
        }
    }

    private static void ReportFailure(LogicContexts contexts, LogicEffectEntity effectEntity, EffectData effectData, string step,
        Exception exception) =>
        contexts.LogError(LogTagDef.EffectLogTag, "Effect {0} failed, id: {1}, type: {2}, error: {3}", step,
            effectEntity.hasId ? effectEntity.id.Value : 0UL, effectData.EffectType, exception);
}
