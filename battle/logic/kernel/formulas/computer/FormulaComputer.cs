using System.Collections.Immutable;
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
/// holding the eight preset functions bound to them. Created for one computation; a destroyed computer may be
/// created again, for any battle.
/// </summary>
public class FormulaComputer : BaseObject<LogicContexts, LogicThingEntity, LogicThingEntity, FormulaUserData?>
{
    private LogicContexts _contexts = null!;
    private LogicThingEntity _source = null!;
    private LogicThingEntity _target = null!;
    private FormulaUserData? _userData;

    // The eight presets in their order and the table they are registered in, made with the computer's first
    // creation and kept for its life: a later creation only binds the presets to its fighters again (which also
    // clears the random preset's hit), since the table, the registrations and the word-table entries would come out
    // the same. They belong to no battle: made new, not taken from a battle's pool, and unbound on destruction.
    private PresetFunction[]? _presets;
    private PFRandom? _random;
    private Function? _functions;

    public FixedPoint Evaluate(string formula, ReadOnlySpan<FixedPoint> args) => Evaluate(formula, args, out _);

    /// <summary>
    /// The value of a formula for this computer's fighters. A text the formula language refuses is logged and gives
    /// 0; errors of the battle's data (a selector other than self or target, an unknown property) reach the caller.
    /// </summary>
    public FixedPoint Evaluate(string formula, ReadOnlySpan<FixedPoint> args, out bool randomHit)
    {
        Function functions = _functions ?? throw new InvalidOperationException("The formula computer is not created.");
        formula ??= string.Empty;
        // The parameters the text may take: what the preprocessor fills from.
        ReadOnlySpan<FixedPoint> used = args[..Math.Min(args.Length, FormulaPreprocessor.MaxFormulaParamCount)];
        FixedPoint value;
        string text;
        if (CompiledFormulas.TryGet(formula, used, out CompiledFormula? compiled))
        {
            text = compiled.Text;
            try
            {
                // The program runs the presets this computer registered in its table, in the table's order.
                value = compiled.Program is { } program
                    ? program.Run(_presets!)
                    : Evaluator.EvaluateKept(_contexts, compiled.Postfix, functions);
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

        text = FormulaPreprocessor.Process(formula, args);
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

        // Kept only once the language keeps the text's postfix form, which then stays as it is; the errors of a
        // walk over that form come again from the kept form just as from the language's own cache.
        if (Evaluator.TryGetKept(text, out ImmutableArray<Token> postfix))
        {
            CompiledFormulas.Add(formula, used, text, postfix);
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
        if (_presets == null)
        {
            AddPresets();
            return;
        }

        // Bound as their OnCreate would bind them, the random preset's hit cleared as its OnCreate clears it; no
        // preset has other creation or destruction work (a new one that has must be created here instead).
        foreach (PresetFunction preset in _presets)
        {
            preset.Bind(contexts, source, target, userData);
        }

        _random!.ClearHit();
    }

    protected override void OnDestroy()
    {
        if (_presets != null)
        {
            foreach (PresetFunction preset in _presets)
            {
                preset.Unbind();
            }
        }

        _contexts = null!;
        _source = null!;
        _target = null!;
        _userData = null;
    }

    /// <summary>
    /// The name and argument count of each preset, in the order of the computer's preset array: the positions a
    /// <see cref="FormulaProgram"/> calls. Every computer checks its presets against it when it makes them.
    /// </summary>
    internal static readonly (string Name, int Arity)[] PresetSignatures =
    [
        (PresetFunctionNames.Prop, 2), (PresetFunctionNames.Random, 1), (PresetFunctionNames.LossesStatus, 2),
        (PresetFunctionNames.IsBullet, 1), (PresetFunctionNames.PrePropOperationValue, 0), (PresetFunctionNames.MonsterType, 2),
        (PresetFunctionNames.CastAttributeType, 2), (PresetFunctionNames.CastRangeType, 2),
    ];

    private void AddPresets()
    {
        _functions = new Function();
        _random = new PFRandom();
        _presets =
        [
            new PFProp(), _random, new PFLossesStatus(), new PFIsBullet(), new PFPrePropOperationValue(),
            new PFMonsterType(), new PFCastAttributeType(), new PFCastRangeType(),
        ];
        for (int i = 0; i < _presets.Length; i++)
        {
            PresetFunction preset = _presets[i];
            CheckSignature(preset, i);
            preset.Create(_contexts, _source, _target, _userData);
            preset.Register(_functions);
            Token.AddCustomToken(preset.GetName(), TokenType.Function);
        }
    }

    // A program calls the preset at a position by the arity listed there: a preset array that no longer matches the
    // list would call the wrong function.
    private static void CheckSignature(PresetFunction preset, int position)
    {
        int arity = preset switch
        {
            ZeroArgPresetFunction => 0,
            OneArgPresetFunction => 1,
            TwoArgsPresetFunction => 2,
            _ => -1,
        };
        (string name, int listed) = position < PresetSignatures.Length ? PresetSignatures[position] : (string.Empty, -1);
        if (arity != listed || !string.Equals(preset.GetName(), name, StringComparison.Ordinal))
        {
            throw new InvalidOperationException("Preset " + preset.GetName() + " does not match the preset list at position " + position + ".");
        }
    }
}

/// <summary>
/// A formula text with one combination of parameters: the text they fill it to, its kept postfix form and, when
/// the form has one, its program (see <see cref="FormulaProgram"/>), made once with the entry.
/// </summary>
internal sealed record CompiledFormula(FixedPoint[] Args, string Text, ImmutableArray<Token> Postfix, FormulaProgram? Program);

/// <summary>
/// The filled text and postfix form of each (formula text, parameters) met, process-wide like the caches it stands
/// before: one lock and one look-up by the raw text, in place of the preprocessor's two and the language's one. An
/// entry is what those caches give for its key, which never changes: the preprocessor's texts depend only on the
/// raw text and the parameters it may fill, and a postfix form the language keeps stays as it is (it keeps only
/// forms whose every word is listed). Never emptied; at most <see cref="MaxPerFormula"/> combinations per formula
/// (the preprocessor's own bound), a further one takes the path through the other caches.
/// </summary>
internal static class CompiledFormulas
{
    private const int MaxPerFormula = 64;
    private static readonly Lock LockObject = new();
    private static readonly Dictionary<string, List<CompiledFormula>> Entries = new(StringComparer.Ordinal);

    public static bool TryGet(string formula, ReadOnlySpan<FixedPoint> args, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out CompiledFormula? compiled)
    {
        lock (LockObject)
        {
            if (Entries.TryGetValue(formula, out List<CompiledFormula>? variants))
            {
                foreach (CompiledFormula variant in variants)
                {
                    if (args.SequenceEqual(variant.Args))
                    {
                        compiled = variant;
                        return true;
                    }
                }
            }
        }

        compiled = null;
        return false;
    }

    public static void Add(string formula, ReadOnlySpan<FixedPoint> args, string text, ImmutableArray<Token> postfix)
    {
        lock (LockObject)
        {
            if (!Entries.TryGetValue(formula, out List<CompiledFormula>? variants))
            {
                variants = [];
                Entries.Add(formula, variants);
            }

            foreach (CompiledFormula variant in variants)
            {
                if (args.SequenceEqual(variant.Args))
                {
                    return;
                }
            }

            if (variants.Count < MaxPerFormula)
            {
                variants.Add(new CompiledFormula(args.ToArray(), text, postfix,
                    FormulaProgram.TryCompile(postfix, FormulaComputer.PresetSignatures)));
            }
        }
    }
}
