/*
 * Runs condition expressions through their two steps: TryFill writes each condition's result as 1
 * or 0 over its numbered placeholder, and Evaluate computes the filled text as a fixed-point
 * number within a battle's contexts. The steps refuse differently: filling returns false with a
 * reason, while evaluating throws.
 */
using Battle.Logic.Common.Formulas;
using nLoom.Lockstep.Core;

namespace Battle.Logic.Formulas.Tests;

public class ConditionExpressionTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no battle state carries over between
    /// cases.
    /// </summary>
    private readonly TestBattle _battle = new();

    [Theory]
    [InlineData("{0}&{1}", true, true, 1)]
    [InlineData("{0}&{1}", true, false, 0)]
    [InlineData("{0}|{1}", false, true, 1)]
    [InlineData("{0}|{1}", false, false, 0)]
    [InlineData("{0}", true, false, 1)]
    [InlineData("{1}+{1}", false, true, 2)]
    public void Results_fill_their_placeholders(string expression, bool first, bool second, int expected)
    {
        // The result is a number, not just a truth value: "{1}+{1}" with a true second condition
        // fills to "1+1" and gives 2.
        Assert.True(ConditionExpression.TryFill(expression, [first, second], out string? filled, out _));
        Assert.Equal(FixedPoint.FromInt(expected), ConditionExpression.Evaluate(_battle.Contexts, filled));
    }

    [Theory]
    [InlineData("{2}&{0}", "placeholder {2} names no condition")]
    [InlineData("{0}&{1", "opens no placeholder")]
    [InlineData("{0}}", "closes no placeholder")]
    [InlineData("{0:X8}", "opens no placeholder")]
    [InlineData("{0,-20}", "opens no placeholder")]
    [InlineData("{{0}}", "opens no placeholder")]
    public void Texts_that_cannot_be_filled_are_refused_with_the_reason(string expression, string reason)
    {
        // Two conditions allow only {0} and {1}; composite-format extras such as ":X8", ",-20" and
        // doubled braces are refused too.
        Assert.False(ConditionExpression.TryFill(expression, [true, false], out string? filled, out string? error));
        Assert.Null(filled);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void Filling_replaces_only_placeholders_and_leaves_other_text_as_written()
    {
        Assert.True(ConditionExpression.TryFill("max({0},{1})*10", [false, true], out string? filled, out _));
        Assert.Equal("max(0,1)*10", filled);
        Assert.Equal(FixedPoint.FromInt(10), ConditionExpression.Evaluate(_battle.Contexts, filled));

        Assert.Equal("a{b}{0", PlaceholderText.Fill("a{b}{0", 1, 0, static (_, _) => "x"));
        // With a count of 1 only index 0 is replaced, so {1} stays.
        Assert.Equal("x{1}x", PlaceholderText.Fill("{0}{1}{0}", 1, 0, static (_, _) => "x"));
        // A leading zero disqualifies {01}, although index 1 is within the count of 2.
        Assert.Equal("{01}x", PlaceholderText.Fill("{01}{1}", 2, 0, static (_, _) => "x"));
    }

    [Fact]
    public void Expressions_the_language_refuses_raise_its_errors()
    {
        // ThrowsAny also accepts derived exception types.
        Assert.ThrowsAny<InvalidOperationException>(() => ConditionExpression.Evaluate(_battle.Contexts, ""));
        Assert.ThrowsAny<InvalidOperationException>(() => ConditionExpression.Evaluate(_battle.Contexts, "1&"));
        Assert.ThrowsAny<ArgumentException>(() => ConditionExpression.Evaluate(_battle.Contexts, "random(1000)"));
    }
}
