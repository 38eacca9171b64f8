using Battle.Com.Exceptions;
using Battle.Logic.Base.ShuntingYardAlgorithm;
using Battle.Logic.Common.Formulas.PresetFunctions;
using Battle.Logic.Common.Formulas.UserData;
using Battle.Logic.Constants;
using nLoom.Core.Base;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;

namespace Battle.Logic.Common.Formulas;

/// <summary>
/// One evaluation context of effect formulas: a source, a target, the effect's user data and a function table
/// holding the eight preset functions bound to them. Taken from the logic's pool for one computation.
/// </summary>
public class FormulaComputer : BaseObject<LogicContexts, LogicThingEntity, LogicThingEntity, FormulaUserData?>
{
    private LogicContexts _contexts = null!;
    private LogicThingEntity _source = null!;
    private LogicThingEntity _target = null!;
    private FormulaUserData? _userData;

    // The eight presets in their order and the table they are registered in. A computer comes back to its battle's
    // pool with both: the next computation only binds the presets to its fighters again (which also clears the
    // random preset's hit), since the table, the registrations and the word-table entries would come out the same.
    private PresetFunction[]? _presets;
    private PFRandom? _random;
    private Function? _functions;
    private LogicContexts? _presetContexts;

    public FixedPoint Evaluate(string formula, ReadOnlySpan<FixedPoint> args) => Evaluate(formula, args, out _);

    /// <summary>
    /// The value of a formula for this computer's fighters. A text the formula language refuses is logged and gives
    /// 0; errors of the battle's data (a selector other than self or target, an unknown property) reach the caller.
    /// </summary>
    public FixedPoint Evaluate(string formula, ReadOnlySpan<FixedPoint> args, out bool randomHit)
    {
        Function functions = _functions ?? throw new InvalidOperationException("The formula computer is not created.");
        string text = FormulaPreprocessor.Process(formula ?? string.Empty, args);
        FixedPoint value;
        try
        {
            value = Evaluator.EvaluateText(_contexts, text, functions);
        }
        catch (Exception exception) when (IsRefusedText(exception))
        {
            _contexts.LogError(LogTagDef.EffectLogTag, "Formula evaluate error: {0}, formula: {1}", exception.Message, text);
            randomHit = false;
            return FixedPoint.Zero;
        }

        randomHit = _random!.Hit;
        return value;
    }

    /// <summary>
    /// Whether an error says the text itself is not a formula the language can evaluate: a word read as a number,
    /// a non-number argument, a bad structure, a function the table lacks.
    /// </summary>
    internal static bool IsRefusedText(Exception exception) =>
        exception is FormatException or InvalidCastException or TypeMismatchException or FormulaSyntaxException or InvalidFunctionException;

    protected override void OnCreate(LogicContexts contexts, LogicThingEntity source, LogicThingEntity target, FormulaUserData? userData)
    {
        _contexts = contexts;
        _source = source;
        _target = target;
        _userData = userData;
        if (_presets == null || !ReferenceEquals(_presetContexts, contexts))
        {
            AddPresets();
            return;
        }

        foreach (PresetFunction preset in _presets)
        {
            preset.Create(contexts, source, target, userData);
        }
    }

    protected override void OnDestroy()
    {
        if (_presets != null)
        {
            foreach (PresetFunction preset in _presets)
            {
                preset.Destroy();
            }
        }

        _contexts = null!;
        _source = null!;
        _target = null!;
        _userData = null;
    }

    private void AddPresets()
    {
        _functions = _contexts.ObjectPool<Function>().Get();
        _functions.Reset();
        _random = Preset<PFRandom>();
        _presets =
        [
            Preset<PFProp>(), _random, Preset<PFLossesStatus>(), Preset<PFIsBullet>(), Preset<PFPrePropOperationValue>(),
            Preset<PFMonsterType>(), Preset<PFCastAttributeType>(), Preset<PFCastRangeType>(),
        ];
        foreach (PresetFunction preset in _presets)
        {
            preset.Create(_contexts, _source, _target, _userData);
            preset.Register(_functions);
            Token.AddCustomToken(preset.GetName(), TokenType.Function);
        }

        _presetContexts = _contexts;
    }

    private T Preset<T>() where T : PresetFunction, new() => _contexts.ObjectPool<T>().Get();
}
