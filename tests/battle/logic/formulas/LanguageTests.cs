/*
 * Pins down the formula language itself, without the fighter presets: how a text is cut into
 * tokens, put into postfix order and evaluated. The path runs from Lexer through ShuntingYard to
 * Evaluator with a Function table; some tests stop after a stage to look at its tokens, others go
 * on to the value or the error. Values are compared exactly, so rounding counts. Words are listed
 * through the static Token.AddCustomToken, so the tests that add some use names of their own.
 */
using System.Collections.Immutable;
using Battle.Com.Exceptions;
using Battle.Logic.Base.ShuntingYardAlgorithm;
using nLoom.Lockstep.Core;

namespace Battle.Logic.Formulas.Tests;

public class LanguageTests
{
    private static readonly FixedPoint Two = FixedPoint.FromInt(2);

    private readonly TestBattle _battle = new();

    private static FixedPoint N(int value) => FixedPoint.FromInt(value);

    [Fact]
    public void Texts_evaluate_to_the_values_of_the_table()
    {
        // Some rows explained: "2+2&3" is (2+2)&3 = 4&3 = 0, since both operators rank alike and
        // group from the left. "vavg(2,4,6,3)" takes its last argument as the count, (2+4+6)/3 =
        // 4, and a count of 0 gives -1. "2pi" is 23.14..., because pi is put in as digits directly
        // behind the 2. An unclosed bracket is accepted.
        var table = new (string Text, FixedPoint Expected)[]
        {
            // precedence and associativity; unary minus binds tighter than "^"
            ("1+2*3", N(7)),
            ("(1+2)*3", N(9)),
            ("2^3^2", FixedMath.Pow(Two, FixedMath.Pow(N(3), Two))),
            ("2^-1", FixedMath.Pow(Two, N(-1))),
            ("--1", N(1)),
            ("-(-3)", N(3)),
            ("+4", N(4)),
            ("8-3-2", N(3)),
            ("12/3/2", N(2)),
            ("1 + 2", N(3)),
            ("(1+2", N(3)),
            // bit operators work on the raw values and share the precedence of "+"
            ("5&3", N(1)),
            ("4|1", N(5)),
            ("1&2", N(0)),
            ("2+2&3", N(0)),
            // built-in functions; arguments are popped last first
            ("max(1,2)", N(2)),
            ("max(1,2,3)", N(3)),
            ("min(4,3)", N(3)),
            ("avg(1,2)", FixedPoint.FromRaw(FixedPoint.L_ONE + FixedPoint.L_HALF)),
            ("ge(2,2)", N(1)),
            ("lt(3,2)", N(0)),
            ("gt(3,2)", N(1)),
            ("le(3,2)", N(0)),
            ("vavg(2,4,6,3)", N(4)),
            ("vavg(0)", N(-1)),
            ("abs(-2)", N(2)),
            ("neg(2)", N(-2)),
            ("sqrt(16)", FixedMath.Sqrt(N(16))),
            ("sin(1)", FixedMath.Sin(N(1))),
            ("cos(1)", FixedMath.Cos(N(1))),
            ("tan(1)", FixedMath.Tan(N(1))),
            ("max(1,2)*3", N(6)),
            // division by zero gives -1 without raising
            ("1/0", N(-1)),
            // literals are read as single-precision floats and truncated
            ("0.1", FixedPoint.FromRaw(429496736)),
            (".5", FixedPoint.Half),
            ("12.5", FixedPoint.FromRaw(12 * FixedPoint.L_ONE + FixedPoint.L_HALF)),
            ("1e5", N(100000)),
            ("2*pi", Two * FixedPoint.FromFloat(3.14159274f)),
            ("2pi", FixedPoint.FromFloat(23.141592653589793f)),
        };

        foreach ((string text, FixedPoint expected) in table)
        {
            FixedPoint actual = _battle.Evaluate(text);
            Assert.True(expected == actual, $"«{text}»: expected raw {expected.RawValue}, got raw {actual.RawValue}");
        }
    }

    /// <summary>
    /// "#" is the unary minus in postfix form. In "8-3-2" the second minus sends the first one out
    /// before it, as equal ranks group from the left, while in "2^3^2" the first "^" waits for the
    /// second. An unclosed "(" ends up last in the output.
    /// </summary>
    [Theory]
    [InlineData("2^3^2", "2 3 2 ^ ^")]
    [InlineData("8-3-2", "8 3 - 2 -")]
    [InlineData("-2^2", "2 # 2 ^")]
    [InlineData("2^-1", "2 1 # ^")]
    [InlineData("--1", "1 # #")]
    [InlineData("1+2&3", "1 2 + 3 &")]
    [InlineData("1+2*3", "1 2 3 * +")]
    [InlineData("max(1,-2)+3", "1 2 # max 3 +")]
    [InlineData("(1+2", "1 2 + (")]
    public void Conversion_orders_operators_by_precedence_and_associativity(string text, string postfix)
    {
        Queue<Token> tokens = new ShuntingYard(_battle.Contexts, Lexer.Tokenize(_battle.Contexts, text)).PostfixTokens;
        Assert.Equal(postfix, string.Join(' ', tokens.Select(static t => t.ToString())));
    }

    [Fact]
    public void Unary_minus_binds_tighter_than_power()
    {
        // (-2)^2: the power of a negative base is refused by the fixed-point power, where -(2^2) would give -4
        Assert.Throws<ArgumentOutOfRangeException>(() => _battle.Evaluate("-2^2"));
        Assert.Equal(N(-4), _battle.Evaluate("-(2^2)"));
        // The binary minus ranks below "^", so the power is taken first even without brackets.
        Assert.Equal(N(-4), _battle.Evaluate("0-2^2"));
    }

    [Fact]
    public void Tenth_lies_six_above_the_nearest_fixed_point_tenth()
    {
        // 2^32 / 10 = 429496729.6, rounded to 429496730. The literal goes through a
        // single-precision float, whose nearest value to 0.1 is slightly larger and gives
        // 429496736, hence the 6.
        long nearestTenth = (long)Math.Round(FixedPoint.L_ONE / 10.0);
        Assert.Equal(nearestTenth + 6, _battle.Evaluate("0.1").RawValue);
    }

    [Fact]
    public void Refused_texts_raise_the_error_of_their_kind()
    {
        // "1e-5" is cut at the minus, which leaves the word "1e", while "1e5" is a number. A word
        // used by an operator or left as the result fails with InvalidCastException, but as the
        // argument of sqrt with TypeMismatchException.
        var table = new (string Text, Type Expected)[]
        {
            ("", typeof(InvalidOperationException)),
            ("   ", typeof(InvalidOperationException)),
            ("1+", typeof(InvalidOperationException)),
            // both operands are popped before either is read as a number
            ("abc*", typeof(InvalidOperationException)),
            ("1+2)", typeof(InvalidOperationException)),
            (",1", typeof(InvalidOperationException)),
            ("abc", typeof(InvalidCastException)),
            ("abc+1", typeof(InvalidCastException)),
            ("1e-5", typeof(InvalidCastException)),
            ("Infinity", typeof(InvalidCastException)),
            ("NaN", typeof(InvalidCastException)),
            // only tab to carriage return and space surround a number; a no-break space makes the piece a word
            ("1\u00A0+2", typeof(InvalidCastException)),
            ("1,5", typeof(InvalidOperationException)),
            ("sqrt(abc)", typeof(TypeMismatchException)),
            ("max(1)", typeof(InvalidOperationException)),
            // a preset name is a function word from the start; an evaluation whose table lacks it refuses it plainly
            ("prop(0,1)", typeof(ArgumentException)),
        };

        foreach ((string text, Type expected) in table)
        {
            Exception? error = Record.Exception(() => _battle.Evaluate(text));
            Assert.True(error != null && expected.IsInstanceOfType(error), $"«{text}»: expected {expected.Name}, got {error?.GetType().Name ?? "no error"}");
        }
    }

    [Fact]
    public void Errors_name_what_is_wrong()
    {
        Assert.Equal("Invalid function, prop", Assert.ThrowsAny<ArgumentException>(() => _battle.Evaluate("prop(0,1)")).Message);
        Assert.Equal(
            "Type mismatch, expected: " + typeof(Token<FixedPoint>).FullName + ", got: " + typeof(Token<string>).FullName,
            Assert.Throws<TypeMismatchException>(() => _battle.Evaluate("sqrt(abc)")).Message);
        Assert.Contains("abc", Assert.Throws<InvalidCastException>(() => _battle.Evaluate("abc")).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Registered_functions_take_their_arguments_last_written_first()
    {
        // Listing the word only decides how texts are read. The delegate that runs is registered
        // separately in the table, and a call needs both.
        Token.AddCustomToken("lang_sub", TokenType.Function);
        Token.AddCustomToken("lang_three", TokenType.Function);
        var functions = new Function();
        // x is the argument written last: lang_sub(10,3) runs with x = 3 and y = 10 and gives -7.
        functions.RegisterTwoArgsFunctionDelegate("lang_sub", static (x, y) => x - y);
        functions.RegisterZeroArgFunctionDelegate("lang_three", static () => FixedPoint.FromInt(3));
        // A registration under a built-in name is accepted but doesn't replace the built-in:
        // abs(-2) gives 2 below, not 99.
        functions.RegisterOneArgFunctionDelegate("abs", static _ => FixedPoint.FromInt(99));

        FixedPoint Evaluate(string text) => Evaluator.EvaluateText(_battle.Contexts, text, functions);

        Assert.Equal(N(-7), Evaluate("lang_sub(10,3)"));
        Assert.Equal(N(6), Evaluate("lang_three()*2"));
        Assert.Equal(N(6), Evaluate("2*lang_three"));
        Assert.Equal(N(2), Evaluate("abs(-2)"));
        // Without brackets the function word waits on the operator stack, so "*" comes out before
        // it and finds only one operand. In "2*lang_three" the word comes out first and the
        // product works.
        Assert.ThrowsAny<InvalidOperationException>(() => Evaluate("lang_three*2"));

        var duplicate = Assert.Throws<FunctionAlreadyRegisteredException>(() => functions.RegisterZeroArgFunctionDelegate("lang_three", static () => FixedPoint.Zero));
        Assert.Equal("Function already register: lang_three", duplicate.Message);

        // Only the delegate goes. The word stays listed as a function, so the text now fails for
        // want of a table entry.
        functions.UnregisterZeroArgFunctionDelegate("lang_three", null);
        Assert.Equal("Invalid function, lang_three", Assert.ThrowsAny<ArgumentException>(() => Evaluate("lang_three()")).Message);
        functions.Reset();
        Assert.ThrowsAny<ArgumentException>(() => Evaluate("lang_sub(1,2)"));
    }

    [Fact]
    public void Words_are_typed_when_converted_so_a_later_word_changes_a_cached_text()
    {
        // unlisted, the word is a number operand left under the result; once listed, the same cached text calls it
        Assert.Equal(N(2), _battle.Evaluate("lang_late(2)"));
        Token.AddCustomToken("lang_late", TokenType.Function);
        var functions = new Function();
        functions.RegisterOneArgFunctionDelegate("lang_late", static x => x * FixedPoint.FromInt(10));
        // The same text now gives 2 * 10 = 20, so a form kept from the first evaluation must not
        // be used once the word is listed.
        Assert.Equal(N(20), Evaluator.EvaluateText(_battle.Contexts, "lang_late(2)", functions));
        // Listing the word again with another type changes nothing; the first type holds.
        Token.AddCustomToken("lang_late", TokenType.Operator);
        Assert.Equal(TokenType.Function, new Token<string>("lang_late").GetTokenType());
    }

    [Fact]
    public void Operator_view_reads_the_operator_table()
    {
        var op = new Operator();
        op.Create(new Token<string>("^"));
        Assert.Equal(4, op.Precedence);
        Assert.Equal("right", op.Associativity);
        Assert.Equal(N(8), op.Operation(Two, N(3)));
        op.Destroy();
        Assert.Null(op.Op);

        op.Create(new Token<string>("&"));
        Assert.Equal((2, "left"), (op.Precedence, op.Associativity));
        Assert.Equal(N(1), op.Operation(N(5), N(3)));
        Assert.ThrowsAny<InvalidOperationException>(() => op.Create(new Token<string>("%")));
    }

    [Fact]
    public void Texts_are_cached_under_the_text_as_written_and_never_consumed()
    {
        ImmutableArray<Token> spaced = Lexer.Tokenize(_battle.Contexts, "3 + 4");
        ImmutableArray<Token> tight = Lexer.Tokenize(_battle.Contexts, "3+4");
        // Comparing two ImmutableArray values with == asks whether they share one underlying
        // array, not whether their elements are equal. The spaced text thus has its own entry, and
        // the second request for "3+4" must return the very same array.
        Assert.False(spaced == tight);
        Assert.True(tight == Lexer.Tokenize(_battle.Contexts, "3+4"));

        Assert.Equal(N(7), _battle.Evaluate("3+4"));
        Assert.Equal(N(49), _battle.Evaluate("(3+4)*(3+4)"));
        Assert.Equal(N(7), _battle.Evaluate("3+4"));
        // The array fetched before the evaluations still holds its three tokens, so evaluating
        // takes nothing out of it.
        Assert.Equal(["3", "+", "4"], tight.Select(static t => t.ToString()));
    }

    [Fact]
    public void Lexer_cuts_only_at_operators_brackets_and_commas()
    {
        Token[] tokens = Lexer.Tokenize(_battle.Contexts, "a_b#c@d{0}(\t12\t,x)").ToArray();
        Assert.Equal(["a_b#c@d{0}", "(", "12", ",", "x", ")"], tokens.Select(static t => t.ToString()));
        Assert.IsType<Token<FixedPoint>>(tokens[2]);
        // An unlisted word gets the type Number too, though it is no Token<FixedPoint>. It fails
        // only when its value is read, as "abc" does.
        Assert.Equal(TokenType.Number, tokens[0].GetTokenType());
    }

    [Fact]
    public void Two_threads_evaluating_at_once_get_the_results_of_one()
    {
        // The divisor i % 4 + 1 runs from 1 to 4, so none of the texts divides by zero.
        string[] texts = Enumerable.Range(0, 200)
            .Select(static i => $"max({i},{i % 7})*{i % 5}-vavg({i},2,3,3)+{i}&255|{i % 3}^2/({i % 4}+1)")
            .ToArray();
        FixedPoint[] single = texts.Select(_battle.Evaluate).ToArray();

        FixedPoint[][] results = TestBattle.RunOnTwoThreadsAtOnce(index =>
        {
            var battle = new TestBattle();
            var values = new FixedPoint[texts.Length];
            for (int round = 0; round < 20; round++)
            {
                for (int i = 0; i < texts.Length; i++)
                {
                    // one thread reads fresh texts while the other reads cached ones, and the other way round
                    string text = (index + round) % 2 == 0 ? texts[i] : texts[i] + "+0*" + round.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    // The suffix "+0*round" makes a different text with the same value: "+" ranks
                    // with "&" and "|" and groups from the left, so it adds 0 to the whole result.
                    values[i] = battle.Evaluate(text);
                }
            }

            return values;
        });
        Assert.Equal(single, results[0]);
        Assert.Equal(single, results[1]);
    }
}
