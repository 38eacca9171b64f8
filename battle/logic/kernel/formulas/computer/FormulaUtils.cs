using System.Buffers;
using Battle.Logic.Common.Formulas;
using Battle.Logic.Common.Formulas.UserData;
using Battle.Logic.Constants;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Effects;
using Quarn.SkillEditor.Runtime.Formulas;

namespace Battle.Logic.Utils;

/// <summary>How effects compute their amounts from the battle's formula table.</summary>
public static class FormulaUtils
{
    public static bool Compute(LogicContexts contexts, string formulaId, List<EffectPropOpFormulaParam>? formulaArgs,
        LogicThingEntity source, LogicThingEntity target, out FixedPoint value, FormulaUserData? userData) =>
        Compute(contexts, formulaId, formulaArgs, source, target, out value, out _, userData);

    /// <summary>
    /// Evaluates the formula with the given id for a source and a target; false with value 0 (and one error line)
    /// when the battle holds no formula of that id.
    /// </summary>
    public static bool Compute(LogicContexts contexts, string formulaId, List<EffectPropOpFormulaParam>? formulaArgs,
        LogicThingEntity source, LogicThingEntity target, out FixedPoint value, out bool randomHit, FormulaUserData? userData)
    {
        LogicEffectEntity? entity = formulaId == null ? null : contexts.logicEffect.GetEntityWithFormulaId(formulaId);
        if (entity == null || !entity.hasFormulaData)
        {
            value = FixedPoint.Zero;
            randomHit = false;
            contexts.LogError(LogTagDef.EffectLogTag, "Formula entity not found, formula id: {0}", formulaId);
            return false;
        }

        return Compute(contexts, entity.formulaData.Value, formulaArgs, source, target, out value, out randomHit, userData);
    }

    public static bool Compute(LogicContexts contexts, FormulaData formulaData, List<EffectPropOpFormulaParam>? formulaArgs,
        LogicThingEntity source, LogicThingEntity target, out FixedPoint value, FormulaUserData? userData) =>
        Compute(contexts, formulaData, formulaArgs, source, target, out value, out _, userData);

    /// <summary>Evaluates a formula record for a source and a target; always true.</summary>
    public static bool Compute(LogicContexts contexts, FormulaData formulaData, List<EffectPropOpFormulaParam>? formulaArgs,
        LogicThingEntity source, LogicThingEntity target, out FixedPoint value, out bool randomHit, FormulaUserData? userData)
    {
        ArgumentNullException.ThrowIfNull(formulaData);
        FixedPoint[] args = RentArguments(formulaArgs);
        FormulaComputer computer = contexts.ObjectPool<FormulaComputer>().Get();
        computer.Create(contexts, source, target, userData);
        try
        {
            value = computer.Evaluate(formulaData.Formula ?? string.Empty, args, out randomHit);
        }
        finally
        {
            computer.Destroy();
            contexts.ObjectPool<FormulaComputer>().Return(computer);
            if (args.Length > 0)
            {
                ArrayPool<FixedPoint>.Shared.Return(args, clearArray: true);
            }
        }

        return true;
    }

    /// <summary>
    /// The parameter values (integer, through single precision, to fixed point; 0 for an empty slot) in a pooled
    /// array whose length is a power of two of at least 16; positions past the parameters hold 0.
    /// </summary>
    internal static FixedPoint[] RentArguments(List<EffectPropOpFormulaParam>? formulaArgs)
    {
        int count = formulaArgs?.Count ?? 0;
        if (count == 0)
        {
            return Array.Empty<FixedPoint>();
        }

        FixedPoint[] args = ArrayPool<FixedPoint>.Shared.Rent(Math.Max(count, 16));
        for (int i = 0; i < count; i++)
        {
            EffectPropOpFormulaValue? slot = formulaArgs![i]?.SlotValue;
            args[i] = slot == null ? FixedPoint.Zero : LockstepFloat.ThroughSingle(slot.Value);
        }

        Array.Clear(args, count, args.Length - count);
        return args;
    }
}
