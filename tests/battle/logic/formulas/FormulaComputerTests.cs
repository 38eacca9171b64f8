/*
 * Tests formula evaluation from the formula table down to the single number, with battles of fake
 * fighters. Compute goes through FormulaUtils with a formula id and a parameter list, while
 * Evaluate hands a text straight to a FormulaComputer, which is created before use and destroyed
 * after it. Texts the language refuses are logged and give 0, whereas bad data, such as an unknown
 * fighter selector, raises an exception through both routes. Random results are predicted with a
 * FixedRandom of the battle's own seed, so those tests depend on how many draws a computation
 * takes.
 */
using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Exceptions;
using Battle.Logic.Base.ShuntingYardAlgorithm;
using Battle.Logic.Common.Formulas;
using Battle.Logic.Common.Formulas.PresetFunctions;
using Battle.Logic.Common.Formulas.UserData;
using Battle.Logic.Effect.System;
using Battle.Logic.Utils;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Effects;
using Quarn.Testing;

namespace Battle.Logic.Formulas.Tests;

public class FormulaComputerTests
{
    private const int Seed = 4242;

    /// <summary>
    /// The last entry repeats "hp-share" with another text. The first one stays in force, so 1500
    /// gives 300 below and not 999.
    /// </summary>
    private readonly TestBattle _battle = new(Seed, TestBattle.Formulas(
        ("hp-share", "prop(self,1)*{0}/1000"),
        ("target-hp", "prop(target,1)"),
        ("chance", "random({0})"),
        ("sum", "{0}+{1}+{2}+{5}"),
        ("echo", "{0}"),
        ("refused", "prop(self,1)+"),
        ("hp-share", "999")));

    private static FixedPoint N(int value) => FixedPoint.FromInt(value);

    /// <summary>
    /// A null makes a parameter without a slot value, which arrives in the formula as 0.
    /// </summary>
    private static List<EffectPropOpFormulaParam> Args(params int?[] values) =>
        values.Select(static v => new EffectPropOpFormulaParam { SlotValue = v == null ? null : new EffectPOFPInteger { Value = v.Value } }).ToList();

    private FixedPoint Compute(string id, params int?[] args) => Compute(_battle, id, args);

    /// <summary>
    /// Asserts that the id was found, not that the text was accepted: a refused text also returns
    /// true, with the value 0.
    /// </summary>
    private static FixedPoint Compute(TestBattle battle, string id, params int?[] args)
    {
        Assert.True(FormulaUtils.Compute(battle.Contexts, id, Args(args), battle.Source, battle.Target, out FixedPoint value, null));
        return value;
    }

    /// <summary>
    /// Skips the table and passes no parameters, so a placeholder in the text stays unfilled. The
    /// finally block destroys the computer also when a preset raises, which several tests provoke.
    /// </summary>
    private FixedPoint Evaluate(string formula, FormulaUserData? userData = null)
    {
        var computer = new FormulaComputer();
        computer.Create(_battle.Contexts, _battle.Source, _battle.Target, userData);
        try
        {
            return computer.Evaluate(formula, null);
        }
        finally
        {
            computer.Destroy();
        }
    }

    [Fact]
    public void Property_formula_reads_the_chosen_fighter_and_the_parameters()
    {
        FakeThings.Of(_battle.Source).Properties[ThingPropertyDef.HpCur] = N(200);
        FakeThings.Of(_battle.Target).Properties[ThingPropertyDef.HpCur] = N(80);

        // 200 * 1500 / 1000 = 300 from the source. Further down, property 2 was not set and reads
        // 0, while 99 lies outside the properties and raises.
        Assert.Equal(N(300), Compute("hp-share", 1500));
        Assert.Equal(N(80), Compute("target-hp"));
        Assert.Equal(N(0), Evaluate("prop(self,2)"));
        Assert.Throws<ArgumentOutOfRangeException>(() => Evaluate("prop(self,99)"));
    }

    [Fact]
    public void Random_hits_exactly_below_its_threshold_and_reports_the_last_call()
    {
        var mirror = FixedRandom.New(Seed);
        for (int i = 0; i < 300; i++)
        {
            int draw = mirror.Next(0, 1000);
            // Two of three rounds test the edge: a threshold equal to the draw misses, one above
            // it hits. With a draw of 417, 417 gives 0 and 418 gives 1. The mirror stays in step
            // because each computation takes one draw.
            int threshold = i % 3 == 0 ? 300 : draw + (i % 3 == 1 ? 0 : 1);
            Assert.True(FormulaUtils.Compute(_battle.Contexts, "chance", Args(threshold), _battle.Source, _battle.Target,
                out FixedPoint value, out bool hit, null));
            Assert.Equal(draw < threshold, hit);
            Assert.Equal(hit ? N(1) : N(0), value);
        }

        // Draws run from 0 to 999, so a threshold of 0 can't be hit and 1000 can't be missed.
        Assert.Equal(N(0), Evaluate("random(0)"));
        Assert.Equal(N(1), Evaluate("random(1000)"));

        var computer = new FormulaComputer();
        computer.Create(_battle.Contexts, _battle.Source, _battle.Target, null);
        // The sum is 1 in both orders, but the flag follows the call evaluated last, the
        // right-hand one: here random(0) clears the hit of random(1000).
        Assert.Equal(N(1), computer.Evaluate("random(1000)+random(0)", null, out bool lastMissed));
        Assert.False(lastMissed);
        Assert.Equal(N(1), computer.Evaluate("random(0)+random(1000)", null, out bool lastHit));
        Assert.True(lastHit);
        computer.Destroy();
    }

    [Fact]
    public void Selectors_other_than_self_and_target_raise_the_unhandled_enum_error()
    {
        FakeThings.Of(_battle.Target).IsBullet = true;

        // 0 selects the source and 1 the target. The error for 2 or -1 leaves Evaluate as an
        // exception instead of being logged like a refused text.
        var error = Assert.Throws<EnumValueUnhandledException<PresetFunction.FunctionTargetType>>(() => Evaluate("is_bullet(2)"));
        Assert.Equal("Unhandled enum value: FunctionTargetType.2", error.Message);
        Assert.Throws<EnumValueUnhandledException<PresetFunction.FunctionTargetType>>(() => Evaluate("prop(-1,1)"));
        // The selector is cut to a whole number, so 1.9 still means the target.
        Assert.Equal(N(1), Evaluate("is_bullet(1.9)"));
        var computer = new FormulaComputer();
        computer.Create(_battle.Contexts, _battle.Source, null!, null);
        Assert.Contains("reads the target", Assert.Throws<InvalidOperationException>(() => computer.Evaluate("is_bullet(target)", null)).Message, StringComparison.Ordinal);
        computer.Destroy();
        Assert.Equal(N(0), Evaluate("is_bullet(self)"));
    }

    [Fact]
    public void Type_and_status_presets_test_the_chosen_fighter()
    {
        FakeUnit source = FakeThings.Of(_battle.Source);
        FakeUnit target = FakeThings.Of(_battle.Target);
        source.MonsterType = (int)MonsterType.Elite;
        source.CastAttributeType = (int)ThingCastAttributeType.Magic;
        source.LossesStatuses.Add(4);
        target.CastRangeType = (int)ThingCastRangeType.Ranged;

        // The compared type is not cut the way a selector is: 2.5 doesn't match the ranged fighter
        // although 2 does. prepovalue() gives 0 here because Evaluate is called without user data.
        var table = new (string Text, int Expected)[]
        {
            ("monster_type(self,6)", 1),
            ("monster_type(self,1)", 0),
            ("monster_type(target,6)", 0),
            ("cast_attr_type(self,2)", 1),
            ("cast_attr_type(self,1)", 0),
            ("cast_attr_type(target,2)", 0),
            ("cast_range_type(target,2)", 1),
            ("cast_range_type(target,2.5)", 0),
            ("losses_status(self,4)", 1),
            ("losses_status(target,4)", 0),
            ("prepovalue()", 0),
        };
        foreach ((string text, int expected) in table)
        {
            Assert.True(N(expected) == Evaluate(text), text);
        }

        // Type 6 matches a boss as well as the elite tested above, so it covers more than one
        // monster type.
        source.MonsterType = (int)MonsterType.Boss;
        Assert.Equal(N(1), Evaluate("monster_type(self,6)"));
        var splash = new FUDPropOperationResult { Value = FixedPoint.FromRaw(42 * FixedPoint.L_ONE + FixedPoint.L_HALF) };
        Assert.Equal(splash.Value, Evaluate("prepovalue()*1", splash));
    }

    [Fact]
    public void Placeholders_are_filled_up_to_the_array_length_and_thirty_positions()
    {
        // Three parameters get an array of 16, so "{5}" is filled with 0 and the sum is 1 + 2 + 3
        // + 0 = 6.
        Assert.Equal(N(6), Compute("sum", 1, 2, 3));
        Assert.Equal(N(0), Compute("sum", null, null, null));
        Assert.Equal(N(-9999999), Compute("echo", -9999999));

        using var log = new LogCapture();
        Assert.Equal(N(0), Evaluate("{0}"));
        Assert.True(log.Contains("Formula evaluate error:"));

        // Index 29 holds 30 and is the last one filled. Index 30 holds 31 but keeps its braces, so
        // that text is refused and gives 0.
        FixedPoint[] thirtyOne = Enumerable.Range(1, 31).Select(static i => FixedPoint.FromInt(i)).ToArray();
        var computer = new FormulaComputer();
        computer.Create(_battle.Contexts, _battle.Source, _battle.Target, null);
        Assert.Equal(N(30), computer.Evaluate("{29}", thirtyOne));
        Assert.Equal(N(0), computer.Evaluate("{30}", thirtyOne));
        // placeholders are filled one index after the other: the 1 put into "{{0}}" completes "{1}", filled next
        Assert.Equal(N(2), computer.Evaluate("{{0}}", thirtyOne));
        computer.Destroy();
    }

    /// <summary>
    /// A formula evaluated again with parameters met before runs its kept form: the value still reads the fighters
    /// as they are now, other parameters give their own text, and a refused walk is refused and logged again.
    /// </summary>
    [Fact]
    public void A_formula_evaluated_again_reads_the_fighters_afresh_and_keeps_each_parameter_combination_apart()
    {
        var battle = new TestBattle(Seed, TestBattle.Formulas(("again-share", "prop(self,1)*{0}/1000+{1}"), ("again-word", "{0}+nothing")));
        FakeThings.Of(battle.Source).Properties[ThingPropertyDef.HpCur] = N(200);
        // 200 * 1500 / 1000 + 5 = 305. Once the property is 400 the same call must give 605, so
        // the property's value may not be kept with the text. 2000 and 1 give 801, and the first
        // combination still gives 605 afterwards.
        Assert.Equal(N(305), Compute(battle, "again-share", 1500, 5));
        Assert.Equal(N(305), Compute(battle, "again-share", 1500, 5));
        FakeThings.Of(battle.Source).Properties[ThingPropertyDef.HpCur] = N(400);
        Assert.Equal(N(605), Compute(battle, "again-share", 1500, 5));
        Assert.Equal(N(801), Compute(battle, "again-share", 2000, 1));
        Assert.Equal(N(605), Compute(battle, "again-share", 1500, 5));

        for (int round = 0; round < 2; round++)
        {
            // A new capture per round: the second round must log the error again by itself,
            // exactly once, although the text was refused before.
            using var log = new LogCapture();
            Assert.Equal(N(0), Compute(battle, "again-word", 1));
            Assert.Single(log.Errors(), static e => e.Content.Contains("Formula evaluate error:", StringComparison.Ordinal)
                && e.Content.Contains("1+nothing", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The argument array is as long as the next power of two at or above the parameter count, at least 16, so
    /// "{16}" is filled (with 0 past the parameters) only from 17 parameters on and stays an unreadable word below.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 16)]
    [InlineData(3, 16)]
    [InlineData(16, 16)]
    [InlineData(17, 32)]
    [InlineData(30, 32)]
    [InlineData(33, 64)]
    [InlineData(65, 128)]
    public void The_argument_array_has_the_length_of_its_parameter_count_rounded_up(int count, int length)
    {
        List<EffectPropOpFormulaParam> parameters = Args(Enumerable.Range(1, count).Select(static i => (int?)i).ToArray());
        // The array comes from the shared pool and the caller has to return it, hence the finally
        // block. With no parameters the segment is empty and there is nothing to return.
        ArraySegment<FixedPoint> args = FormulaUtils.RentArguments(parameters);
        try
        {
            Assert.Equal(length, args.Count);
            Assert.Equal(Enumerable.Range(1, count).Select(N), args.Take(count));
            // A rented array can hold earlier contents, and a placeholder past the parameters
            // would read them if they were not zeroed.
            Assert.All(args.Skip(count), static value => Assert.Equal(FixedPoint.Zero, value));
        }
        finally
        {
            if (args.Count > 0)
            {
                System.Buffers.ArrayPool<FixedPoint>.Shared.Return(args.Array!, clearArray: true);
            }
        }

        var battle = new TestBattle(Seed, TestBattle.Formulas(("seventeenth", "{16}+1")));
        using var log = new LogCapture();
        // "{16}" is the seventeenth parameter, with the value 17, so the result is 17 + 1 = 18. Up
        // to 16 parameters the placeholder stays and the text is refused.
        Assert.Equal(count > 16 ? N(18) : N(0), Compute(battle, "seventeenth", parameters.Select(static p => (int?)p.SlotValue!.Value).ToArray()));
        Assert.Equal(count <= 16, log.Contains("Formula evaluate error:"));
    }

    [Fact]
    public void Large_parameters_arrive_rounded_to_seven_digits_instead_of_breaking_the_formula()
    {
        Assert.Equal(N(10000000), Compute("echo", 10000000));
        Assert.Equal(N(12345680), Compute("echo", 12345678));
        // the sign is the unary minus of the language, applied to the saturated literal
        Assert.Equal(-FixedPoint.FromFloat(2147484000f), Compute("echo", -2147483647));

        // The text must be plain digits. An exponent with a minus sign would be cut at that sign
        // by the lexer and the formula refused.
        Assert.Equal("12345680", FormulaPreprocessor.FormatParameter(N(12345678)));
        // the fixed-point value nearest below 10^-5 prints as 9.999843E-06
        Assert.Equal("0.000009999843", FormulaPreprocessor.FormatParameter(FixedPoint.FromFloat(0.00001f)));
        Assert.Equal("1500", FormulaPreprocessor.FormatParameter(N(1500)));
        Assert.Equal("0.3333333", FormulaPreprocessor.FormatParameter(N(1) / N(3)));
    }

    [Fact]
    public void Refused_texts_are_logged_and_give_zero_without_a_hit()
    {
        using var log = new LogCapture();
        // Compute returns true because the id exists; the refusal shows only in the log and the
        // zero. The logged text is the filled one, with self already turned into 0.
        Assert.True(FormulaUtils.Compute(_battle.Contexts, "refused", Args(), _battle.Source, _battle.Target, out FixedPoint value, out bool hit, null));
        Assert.Equal(N(0), value);
        Assert.False(hit);
        Assert.True(log.Contains("Formula evaluate error: Too few operands for an operator., formula: prop(0,1)+"));

        foreach (string text in new[] { "", "abc", "sqrt(abc)", "1+2)", "random(1000)+abc", "{0:X}" })
        {
            Assert.Equal(N(0), Evaluate(text));
        }
    }

    [Fact]
    public void Fighter_words_become_selector_numbers_inside_longer_words_too()
    {
        Assert.Equal("prop(0,1)+prop(1,1)", FormulaPreprocessor.Process("prop(self,1)+prop(target,1)", null));
        Assert.Equal("1s+0ish", FormulaPreprocessor.Process("targets+selfish", []));
    }

    [Fact]
    public void Preset_names_are_function_words_whether_or_not_a_computer_was_made()
    {
        foreach (string name in PresetFunctionNames.All)
        {
            Assert.Equal(TokenType.Function, new Token<string>(name).GetTokenType());
        }
    }

    [Fact]
    public void Formula_table_is_loaded_by_id_and_missing_ids_are_reported()
    {
        // The capture must begin before the battle is built, because building it loads the table
        // and logs the duplicate.
        using var log = new LogCapture();
        var battle = new TestBattle(Seed, TestBattle.Formulas(("first", "1"), ("second", "2"), ("first", "3")));
        Assert.True(log.Contains("Duplicate formula id left out, formula id: first"));
        Assert.Equal(FixedPoint.One, Compute(battle, "first"));

        // An unknown id returns false, unlike a refused text, and still sets the value to 0 and
        // the hit to false.
        Assert.False(FormulaUtils.Compute(_battle.Contexts, "no-such-formula", Args(), _battle.Source, _battle.Target, out FixedPoint value, out bool hit, null));
        Assert.Equal(N(0), value);
        Assert.False(hit);
        Assert.True(log.Contains("Formula entity not found, formula id: no-such-formula"));

        var first = _battle.Contexts.logicEffect.GetEntityWithFormulaId("hp-share");
        Assert.NotNull(first);
        Assert.Equal("prop(self,1)*{0}/1000", first.formulaData.Value.Formula);
        Assert.True(first.hasId);
        Assert.True(_battle.Contexts.logicEffect.GetEntityWithFormulaId("target-hp")!.id.Value > first.id.Value);

        // A battle built without formulas logs the failed load, and Compute then answers as for an
        // unknown id.
        var empty = new TestBattle();
        Assert.True(log.Contains("Load formula data failed, path: " + LoadFormulaDataSystem.FormulaConfPath));
        Assert.False(FormulaUtils.Compute(empty.Contexts, "hp-share", Args(), empty.Source, empty.Target, out _, null));
    }

    [Fact]
    public void Two_battles_computing_at_once_get_the_results_of_one()
    {
        FormulaDataList formulas = TestBattle.Formulas(("mix", "prop(self,1)*{0}/1000+random({1})*{2}-max(prop(target,1),{0})"));
        // Builds its own battle, so each run starts from the same seed and fighter data. The 400
        // computations draw in order, so one draw lost to the other thread would shift the results
        // after it.
        FixedPoint[] Run()
        {
            var battle = new TestBattle(Seed, formulas);
            FakeThings.Of(battle.Source).Properties[ThingPropertyDef.HpCur] = N(200);
            FakeThings.Of(battle.Target).Properties[ThingPropertyDef.HpCur] = N(150);
            return Enumerable.Range(0, 400).Select(i =>
            {
                FormulaUtils.Compute(battle.Contexts, "mix", Args(i * 7, i % 1001, i % 13), battle.Source, battle.Target, out FixedPoint value, null);
                return value;
            }).ToArray();
        }

        FixedPoint[] single = Run();
        FixedPoint[][] together = TestBattle.RunOnTwoThreadsAtOnce(_ => Run());
        Assert.Equal(single, together[0]);
        Assert.Equal(single, together[1]);
    }

    [Fact]
    public void Two_battles_with_different_unit_readers_read_their_own_units()
    {
        FormulaDataList formulas = TestBattle.Formulas(("hp-share", "prop(self,1)*{0}/1000"), ("mark", "is_bullet(target)"));
        var strong = new TestBattle(Seed, formulas, new UniformThings(N(400), isBullet: true));
        var weak = new TestBattle(Seed, formulas, new UniformThings(N(10), isBullet: false));

        // Interleaved, on one thread and then on two at once: each battle keeps reading its own reader.
        Assert.Equal(N(600), Compute(strong, "hp-share", 1500));
        Assert.Equal(N(15), Compute(weak, "hp-share", 1500));
        Assert.Equal(N(1), Compute(strong, "mark"));
        Assert.Equal(N(0), Compute(weak, "mark"));
        FixedPoint[] together = TestBattle.RunOnTwoThreadsAtOnce(index =>
        {
            TestBattle battle = index == 0 ? strong : weak;
            FixedPoint sum = FixedPoint.Zero;
            for (int i = 0; i < 200; i++)
            {
                // 1000 / 1000 leaves the property as it is, so 200 rounds sum to 80000 for the
                // strong battle and 2000 for the weak one. A single value read from the other
                // battle would show in the sum.
                sum += Compute(battle, "hp-share", 1000);
            }

            return sum;
        });
        Assert.Equal([N(400 * 200), N(10 * 200)], together);
    }

    [Fact]
    public void A_computation_after_another_battle_on_the_same_thread_keeps_nothing_of_it()
    {
        FormulaDataList formulas = TestBattle.Formulas(("last", "random({0})+prepovalue()+prop(target,1)"), ("broken", "is_bullet(2)"));
        var first = new TestBattle(Seed, formulas, new UniformThings(N(400), isBullet: true));
        var second = new TestBattle(Seed, formulas, new UniformThings(N(10), isBullet: false));
        var carried = new FUDPropOperationResult { Value = N(5) };

        // The first battle ends one computation with a hit and user data, and another with a data error.
        Assert.True(FormulaUtils.Compute(first.Contexts, "last", Args(1000), first.Source, first.Target, out FixedPoint hitValue, out bool hit, carried));
        // 1 for the hit, 5 from the user data and 400 from the target's property.
        Assert.Equal((N(406), true), (hitValue, hit));
        // This computation ends in an exception, so what it had bound must not remain on that path
        // either.
        Assert.Throws<EnumValueUnhandledException<PresetFunction.FunctionTargetType>>(() => FormulaUtils.Compute(first.Contexts, "broken", Args(), first.Source, first.Target, out _, carried));

        // The second battle's computation reads its own reader, draws from its own sequence and sees no user data.
        var mirror = FixedRandom.New(Seed);
        // The threshold equals the second battle's first draw, so it just misses: 0 + 0 + 10 = 10.
        // The last assertion compares the next draws, which shows that one number was taken from
        // this battle's sequence.
        int draw = mirror.Next(0, 1000);
        Assert.True(FormulaUtils.Compute(second.Contexts, "last", Args(draw), second.Source, second.Target, out FixedPoint value, out bool secondHit, null));
        Assert.Equal((N(10), false), (value, secondHit));
        Assert.Equal(mirror.Next(0, 1000), second.Contexts.GetRandom().NextInt(0, 1000));
    }
}
