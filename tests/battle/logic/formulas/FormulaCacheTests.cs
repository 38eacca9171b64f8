/*
 * Checks that the kept and compiled forms of a formula give exactly what the plain path gives: the
 * same raw value, or the same exception type and message. Draws feeds RandomText, which grows a
 * formula through the recursive Expression and sometimes damages it, and Outcome turns a value or
 * an exception into one string that both paths can be compared by. The seeds are constants, so
 * each run meets the same texts in the same order. Presets builds the fighter-reading functions
 * for the program test, and FilledAfresh is the reference for filling placeholders.
 */
using System.Globalization;
using Battle.Logic.Base.ShuntingYardAlgorithm;
using Battle.Logic.Common.Formulas;
using Battle.Logic.Common.Formulas.PresetFunctions;
using Battle.Com.Exceptions;
using System.Collections.Immutable;
using nLoom.Lockstep.Core;

namespace Battle.Logic.Formulas.Tests;

/// <summary>
/// The kept forms of texts (filled texts, postfix forms) against the path that builds them afresh, over many random
/// texts and parameters: the same value, or the same error, every time.
/// </summary>
public class FormulaCacheTests
{
    private static readonly string[] Pieces =
    [
        "1", "2", "3", "0", "7", "12.5", ".5", "1e2", "0.001", "pi", "max", "min", "abs", "sqrt", "neg", "avg", "lt", "ge",
        "sin", "vavg", "unlisted", "+", "-", "*", "/", "^", "&", "|", "(", "(", ")", ",", " ",
    ];

    private readonly TestBattle _battle = new();

    /// <summary>A small deterministic generator, so that a failing case can be found again.</summary>
    private sealed class Draws(uint seed)
    {
        private uint _state = seed;

        /// <summary>
        /// Steps the state modulo 2^32 and drops its low 8 bits, which repeat with short periods in
        /// a generator of this kind. What remains is below 2^24, so the cast can't go negative and
        /// the result lies in 0 to bound - 1; a bound of 0 would divide by zero.
        /// </summary>
        public int Next(int bound)
        {
            _state = unchecked((_state * 1664525u) + 1013904223u);
            return (int)((_state >> 8) % (uint)bound);
        }
    }

    [Fact]
    public void A_kept_postfix_form_evaluates_as_a_fresh_conversion_of_the_text()
    {
        var draws = new Draws(75);
        var functions = new Function();
        int values = 0;
        for (int round = 0; round < 3000; round++)
        {
            string text = RandomText(draws);
            string fresh = Outcome(() => new Evaluator(_battle.Contexts,
                new ShuntingYard(_battle.Contexts, Lexer.Split(text)).PostfixTokens, functions).Evaluate());
            // Two calls in a row: the first may have to build the form, the second meets a text
            // already evaluated. Both have to match, also when the outcome is an error.
            Assert.Equal(fresh, Outcome(() => Evaluator.EvaluateText(_battle.Contexts, text, functions)));
            Assert.Equal(fresh, Outcome(() => Evaluator.EvaluateText(_battle.Contexts, text, functions)));
            values += fresh.StartsWith("value", StringComparison.Ordinal) ? 1 : 0;
        }

        // The texts are random, but enough of them are formulas for the comparison to mean something.
        Assert.InRange(values, 1500, 2990);
    }

    [Fact]
    public void A_program_gives_the_value_the_error_and_the_draws_of_the_token_walk()
    {
        // Two battles of one seed: the walk runs in one, the program (or the walk, for a form without one) in the
        // other, so that the random preset's draws are compared too.
        var walked = new TestBattle(Seed);
        var run = new TestBattle(Seed);
        foreach (TestBattle battle in new[] { walked, run })
        {
            FakeThings.Of(battle.Source).Properties[1] = FixedPoint.FromInt(40);
            FakeThings.Of(battle.Source).LossesStatuses.Add(1);
            FakeThings.Of(battle.Source).CastRangeType = 2;
            FakeThings.Of(battle.Target).IsBullet = true;
            FakeThings.Of(battle.Target).CastAttributeType = 1;
        }

        (Function walkTable, _) = Presets(walked);
        (Function runTable, PresetFunction[] presets) = Presets(run);
        var draws = new Draws(311);
        int programs = 0;
        for (int round = 0; round < 3000; round++)
        {
            string text = RandomText(draws, presets: true);
            ImmutableArray<Token> postfix;
            try
            {
                postfix = [.. new ShuntingYard(walked.Contexts, Lexer.Split(text)).PostfixTokens];
            }
            catch (FormulaSyntaxException)
            {
                // A text that can't be converted has no form to run. It is skipped before either
                // battle draws a random number, so the two sequences stay in step.
                continue;
            }

            FormulaProgram? program = FormulaProgram.TryCompile(postfix, FormulaComputer.PresetSignatures);
            programs += program == null ? 0 : 1;
            string expected = Outcome(() => Evaluator.EvaluateKept(walked.Contexts, postfix, walkTable));
            // Without a program the left side is null and the walk runs in the second battle
            // instead, so its random draws are still taken.
            string actual = Outcome(() => program?.Run(presets) ?? Evaluator.EvaluateKept(run.Contexts, postfix, runTable));
            Assert.True(expected == actual, text + ": " + expected + " / " + actual);
            // Takes one number from each battle. If one path had drawn more or fewer numbers than
            // the other, also before an error, the sequences would now stand at different
            // positions. Both advance by one here, so the next round starts level.
            Assert.Equal(walked.Contexts.GetRandom().NextInt(0, 1000), run.Contexts.GetRandom().NextInt(0, 1000));
        }

        Assert.InRange(programs, 1500, 2990);
    }

    /// <summary>
    /// Each text must still convert, since the conversion runs outside the assertion; it is
    /// TryCompile that turns it down. For example, max(1) has one operand for a function of two.
    /// vavg(1,2,2), whose last argument is its count, gets no program either, so texts with it run
    /// by the walk.
    /// </summary>
    [Theory]
    [InlineData("1+")]
    [InlineData("vavg(1,2,2)")]
    [InlineData("unlisted*2")]
    [InlineData("max(1)")]
    [InlineData("2*max(1)")]
    [InlineData("prop(0)")]
    public void Forms_the_walk_rejects_on_their_structure_get_no_program(string text)
    {
        ImmutableArray<Token> postfix = [.. new ShuntingYard(_battle.Contexts, Lexer.Split(text)).PostfixTokens];

        Assert.Null(FormulaProgram.TryCompile(postfix, FormulaComputer.PresetSignatures));
    }

    private const int Seed = 977;

    // The computer's presets in its order, bound to the battle's fighters, and a table holding them.
    private static (Function Table, PresetFunction[] Presets) Presets(TestBattle battle)
    {
        // The order has to agree with FormulaComputer.PresetSignatures: programs are compiled
        // against those signatures and then run on this array.
        PresetFunction[] presets =
        [
            new PFProp(), new PFRandom(), new PFLossesStatus(), new PFIsBullet(), new PFPrePropOperationValue(),
            new PFMonsterType(), new PFCastAttributeType(), new PFCastRangeType(),
        ];
        var table = new Function();
        foreach (PresetFunction preset in presets)
        {
            preset.Create(battle.Contexts, battle.Source, battle.Target, null);
            preset.Register(table);
        }

        return (table, presets);
    }

    [Fact]
    public void A_kept_filled_text_is_the_text_the_parameters_fill_afresh()
    {
        var draws = new Draws(121);
        string[] formulas = ["prop(self,1)*{0}/1000", "{0}+{1}+{2}+{5}", "{{0}}+{1}", "{20}-{29}+{30}", "target-{3}", "{0}{0}"];
        for (int round = 0; round < 2000; round++)
        {
            string formula = formulas[draws.Next(formulas.Length)];
            // Length 2 leaves "{2}" and above unfilled, 16 covers "{5}" but not "{20}", and 32 is
            // longer than the 30 positions that are filled, so "{30}" stays as text.
            var args = new FixedPoint[draws.Next(3) switch { 0 => 16, 1 => 32, _ => 2 }];
            for (int i = 0; i < args.Length; i++)
            {
                // Few distinct values, so that combinations come back; some in exponent form, some negative.
                args[i] = draws.Next(4) switch
                {
                    0 => FixedPoint.Zero,
                    1 => FixedPoint.FromInt(draws.Next(3)),
                    2 => FixedPoint.FromInt(-draws.Next(2)),
                    _ => FixedPoint.FromInt(10_000_000 * (1 + draws.Next(2))),
                };
            }

            // The values are 0, 1, 2, -1, 10000000 and 20000000, so an array of two has 36
            // combinations. Over six formulas that makes 216 cases for roughly 667 rounds, so many
            // are filled a second time.
            Assert.Equal(FilledAfresh(formula, args), FormulaPreprocessor.Process(formula, args));
        }
    }

    // The filling as it was before texts were kept: the fighter words, then each placeholder over the whole text.
    private static string FilledAfresh(string formula, FixedPoint[] args)
    {
        string text = formula.Replace("self", "0", StringComparison.Ordinal).Replace("target", "1", StringComparison.Ordinal);
        for (int i = 0; i < Math.Min(args.Length, FormulaPreprocessor.MaxFormulaParamCount); i++)
        {
            // Ascending order matters, because a value put in can complete a later placeholder.
            // With 1 and 2 as arguments "{{0}}" becomes "{1}" and then "2"; with 0 as the first
            // argument it becomes "{0}", whose turn has passed, and stays.
            text = text.Replace("{" + i.ToString(CultureInfo.InvariantCulture) + "}", FormulaPreprocessor.FormatParameter(args[i]), StringComparison.Ordinal);
        }

        return text;
    }

    // Mostly formulas (numbers, unary signs, operators, functions, brackets), with a stray piece now and then.
    private static string RandomText(Draws draws, bool presets = false)
    {
        var text = new System.Text.StringBuilder();
        Expression(text, draws, 0, presets);
        if (draws.Next(8) == 0)
        {
            text.Insert(draws.Next(text.Length + 1), Pieces[draws.Next(Pieces.Length)]);
        }

        return text.ToString();
    }

    /// <summary>
    /// Appends one random expression and calls itself for the parts. Past depth 3 only a plain
    /// operand is chosen, so the recursion ends at depth 4 with at most 2^4 = 16 operands.
    /// </summary>
    private static void Expression(System.Text.StringBuilder text, Draws draws, int depth, bool presets = false)
    {
        // Some preset operands are there to fail: prop(2,1) names no fighter and prop(0,99) no
        // property, so errors raised while running are compared too.
        string[] numbers = presets
            ? ["1", "2", "3", "0", "7", "12.5", ".5", "pi", "prop(0,1)", "prop(1,1)", "random(500)", "is_bullet(1)", "prepovalue()",
                "monster_type(0,1)", "prop(2,1)", "prop(0,99)", "vavg(1,2,2)", "losses_status(0,1)", "cast_attr_type(1,1)",
                "cast_range_type(0,2)"]
            : ["1", "2", "3", "0", "7", "12.5", ".5", "1e2", "0.001", "pi"];
        string[] operators = ["+", "-", "*", "/", "^", "&", "|"];
        // The two-argument functions first; with the presets, every built-in function but the variable average.
        string[] functions = presets
            ? ["max", "min", "avg", "lt", "ge", "gt", "le", "abs", "sqrt", "neg", "sin", "cos", "tan"]
            : ["max", "min", "avg", "lt", "ge", "abs", "sqrt", "neg", "sin"];
        // The number of leading entries in the list that take two arguments: max to le with the
        // presets, max to ge without. It has to change together with the list.
        int twoArguments = presets ? 7 : 5;
        switch (depth > 3 ? 0 : draws.Next(5))
        {
            case 0:
                text.Append(numbers[draws.Next(numbers.Length)]);
                break;
            case 1:
                text.Append(draws.Next(2) == 0 ? "-" : "+");
                Expression(text, draws, depth + 1, presets);
                break;
            case 2:
                Expression(text, draws, depth + 1, presets);
                text.Append(operators[draws.Next(operators.Length)]);
                Expression(text, draws, depth + 1, presets);
                break;
            case 3:
                int function = draws.Next(functions.Length);
                text.Append(functions[function]).Append('(');
                Expression(text, draws, depth + 1, presets);
                if (function < twoArguments)
                {
                    text.Append(',');
                    Expression(text, draws, depth + 1, presets);
                }

                text.Append(')');
                break;
            default:
                text.Append('(');
                Expression(text, draws, depth + 1, presets);
                text.Append(')');
                break;
        }
    }

    /// <summary>
    /// Raw values make the comparison exact to the last bit, and for a failure both type and
    /// message count. The first test counts its successes by the "value" prefix.
    /// </summary>
    private static string Outcome(Func<FixedPoint> evaluate)
    {
        try
        {
            return "value " + evaluate().RawValue.ToString(CultureInfo.InvariantCulture);
        }
        catch (Exception exception)
        {
            return exception.GetType().Name + ": " + exception.Message;
        }
    }
}
