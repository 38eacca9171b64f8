using System.Buffers;
using System.Numerics;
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
    /// <summary>The shortest argument array of a formula with parameters.</summary>
    internal const int MinimumArgumentCount = 16;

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
        int length = ArgumentLength(formulaArgs?.Count ?? 0);
        if (length <= StackArgumentLimit)
        {
            // The usual short list is filled on the stack: no pooled array to rent, clear and hand back.
            Span<FixedPoint> stackArgs = stackalloc FixedPoint[StackArgumentLimit];
            Span<FixedPoint> filled = stackArgs[..length];
            FillArguments(formulaArgs, filled);
            return Compute(contexts, formulaData.Formula, filled, source, target, out value, out randomHit, userData);
        }

        ArraySegment<FixedPoint> args = RentArguments(formulaArgs);
        try
        {
            return Compute(contexts, formulaData.Formula, args, source, target, out value, out randomHit, userData);
        }
        finally
        {
            ArrayPool<FixedPoint>.Shared.Return(args.Array!, clearArray: true);
        }
    }

    private static bool Compute(LogicContexts contexts, string? formula, ReadOnlySpan<FixedPoint> args,
        LogicThingEntity source, LogicThingEntity target, out FixedPoint value, out bool randomHit, FormulaUserData? userData)
    {
        FormulaComputer computer = TakeComputer();
        computer.Create(contexts, source, target, userData);
        try
        {
            value = computer.Evaluate(formula ?? string.Empty, args, out randomHit);
        }
        finally
        {
            computer.Destroy();
            GiveBackComputer(computer);
        }

        return true;
    }

    // The computers of this thread that are not evaluating: one per nesting depth ever reached, kept from battle to
    // battle so that the function table and presets each one makes once are not made again by every battle. A
    // destroyed computer holds no object of any battle (its fighters, contexts, user data and its presets' are
    // cleared, the random preset's hit is cleared by the next creation), and per thread, two battles on two threads
    // never share one; a formula computed while another evaluates (nested) takes another computer.
    [ThreadStatic]
    private static Stack<FormulaComputer>? _spareComputers;

    private static FormulaComputer TakeComputer() =>
        _spareComputers != null && _spareComputers.TryPop(out FormulaComputer? computer) ? computer : new FormulaComputer();

    private static void GiveBackComputer(FormulaComputer computer) => (_spareComputers ??= new Stack<FormulaComputer>()).Push(computer);

    /// <summary>
    /// The parameter values (integer, through single precision, to fixed point; 0 for an empty slot) at the start
    /// of a pooled array, as a segment whose length is the next power of two at or above the parameter count and at
    /// least 16; positions past the parameters hold 0, and an empty list gives an empty segment. The length decides
    /// which placeholders a formula fills ("{16}" only from 17 parameters on), so it is set here and does not
    /// depend on how far the pool rounds the array up.
    /// </summary>
    internal static ArraySegment<FixedPoint> RentArguments(List<EffectPropOpFormulaParam>? formulaArgs)
    {
        int length = ArgumentLength(formulaArgs?.Count ?? 0);
        if (length == 0)
        {
            return ArraySegment<FixedPoint>.Empty;
        }

        var args = new ArraySegment<FixedPoint>(ArrayPool<FixedPoint>.Shared.Rent(length), 0, length);
        FillArguments(formulaArgs, args);
        return args;
    }

    /// <summary>The longest argument list filled on the stack; longer ones take a pooled array.</summary>
    private const int StackArgumentLimit = 64;

    /// <summary>The argument length for a parameter count (see <see cref="RentArguments"/>): 0 for none.</summary>
    private static int ArgumentLength(int count) =>
        count == 0 ? 0 : Math.Max((int)BitOperations.RoundUpToPowerOf2((uint)count), MinimumArgumentCount);

    /// <summary>The parameter values at the start of <paramref name="args"/>, 0 past them.</summary>
    private static void FillArguments(List<EffectPropOpFormulaParam>? formulaArgs, Span<FixedPoint> args)
    {
        int count = formulaArgs?.Count ?? 0;
        for (int i = 0; i < count; i++)
        {
            EffectPropOpFormulaValue? slot = formulaArgs![i]?.SlotValue;
            args[i] = slot == null ? FixedPoint.Zero : LockstepFloat.ThroughSingle(slot.Value);
        }

        args[count..].Clear();
    }
}
