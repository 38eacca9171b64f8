using Battle.Logic.Common.Formulas;
using Battle.Logic.Constants;
using Battle.Logic.Timeline.Conditions;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Timeline.Conditions;

namespace Battle.Logic.Timeline;

public static partial class TimelineUtils
{
    /// <summary>
    /// A node's verdict: true without conditions; else every condition is tested, in list order, and the results
    /// fill the expression, which must evaluate to exactly 1. An empty expression asks for every condition to hold.
    /// </summary>
    public static bool ValidateConditions(LogicContexts contexts, List<BaseCondition> conditions, string expression)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(conditions);
        if (conditions.Count < 1)
        {
            return true;
        }

        object[] results = new object[conditions.Count];
        ValidateConditions(contexts, conditions, results);
        return ComputeResultExpression(contexts, results, expression);
    }

    /// <summary>Tests every condition, side effects included, and stores 1 or 0 for each in <paramref name="results"/>.</summary>
    public static void ValidateConditions(LogicContexts contexts, List<BaseCondition> conditions, object[] results)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(conditions);
        ArgumentNullException.ThrowIfNull(results);
        for (int i = 0; i < conditions.Count; i++)
        {
            IConditionValidator validator = ConditionValidatorFactory.CreateValidator(contexts, conditions[i]);
            bool passed = validator.Validate();
            ConditionValidatorFactory.DestroyValidator(contexts, validator);
            results[i] = passed ? 1 : 0;
        }
    }

    /// <summary>
    /// Fills the "{n}" placeholders of <paramref name="expression"/> with the results and evaluates the text. A
    /// text that cannot be filled or that the formula language refuses fails, with an error line.
    /// </summary>
    public static bool ComputeResultExpression(LogicContexts contexts, object[] results, string expression)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(results);
        ArgumentNullException.ThrowIfNull(expression);
        bool[] passed = new bool[results.Length];
        for (int i = 0; i < results.Length; i++)
        {
            passed[i] = results[i] is 1;
        }

        // Content text is filled only at "{n}" placeholders; it is never handed to a .NET format routine.
        if (expression.Length == 0)
        {
            return Array.TrueForAll(passed, static p => p);
        }

        if (!ConditionExpression.TryFill(expression, passed, out string? filled, out string? error))
        {
            contexts.LogError(LogTagDef.TimelineTag, "Condition expression parse error: {0}, exception: {1}", expression, error);
            return false;
        }

        try
        {
            return ConditionExpression.Evaluate(contexts, filled) == FixedPoint.One;
        }
        catch (Exception exception) when (FormulaComputer.IsRefusedText(exception))
        {
            contexts.LogError(LogTagDef.EffectLogTag, "Formula evaluate error: {0}, formula: {1}", exception.Message, filled);
            return false;
        }
    }
}
