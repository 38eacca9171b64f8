/*
 * Checks how C# members are picked when Lua calls bound types. IntFirst and FloatFirst offer the
 * same Pick overloads in different orders, and one table of calls must give equal answers on both.
 * Square hides or overrides members of Shape, and a script reads and writes them through one
 * instance. Results come back through Lua globals.
 */
namespace Platform.Lua.Tests;

/// <summary>Overloads of one arity declared in either order, and members hidden with <c>new</c>.</summary>
public sealed class IntFirst
{
    public string Pick(int v) => "int " + v;

    /// <summary>
    /// The invariant culture keeps the point in "float 1.5" on machines whose locale writes a
    /// comma.
    /// </summary>
    public string Pick(float v) => "float " + v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public string Pick(string v) => "string " + v;

    public int Value => 1;

    public string Name = "base";
}

public sealed class FloatFirst
{
    public string Pick(float v) => "float " + v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public string Pick(string v) => "string " + v;

    public string Pick(int v) => "int " + v;
}

public class Shape
{
    public int Value => 1;

    public string Name = "base";

    public string Kind() => "shape";

    public virtual string Label { get; set; } = "shape";
}

public class Square : Shape
{
    /// <summary>
    /// Hiding changes the type too, int to string here and string to int for Name, so picking the
    /// base member would show in the value read.
    /// </summary>
    public new string Value => "hidden";

    public new int Name => 2;

    public new string Kind() => "square";

    /// <summary>
    /// Only the getter is overridden, so a write goes through Shape's setter: storing "big" makes
    /// the next read give "square big".
    /// </summary>
    public override string Label
    {
        get => "square " + base.Label;
    }
}

[Collection("lua")]
public sealed class LuaBinderOrderTests
{
    [Fact]
    public void Overloads_of_one_arity_are_chosen_by_rule_not_by_declaration_order()
    {
        using var lua = new LuaState(new LuaStateOptions { BoundTypes = [typeof(IntFirst), typeof(FloatFirst)] });
        (string Call, string Expected)[] cases =
        [
            ("Pick(3)", "int 3"),
            ("Pick(-7)", "int -7"),
            ("Pick(1.5)", "float 1.5"),
            // Too large for an int: only the float overload holds it.
            ("Pick(2^40)", "float 1.0995116E+12"),
            ("Pick('x')", "string x"),
        ];
        // Running the whole table on both types is what exposes a choice that depends on
        // declaration order.
        foreach (string type in new[] { "IntFirst", "FloatFirst" })
        {
            foreach ((string call, string expected) in cases)
            {
                lua.DoString($"result = Platform.Lua.Tests.{type}.New():{call}");
                // Assert.True is used for its message, which names the type and call that failed.
                Assert.True(expected == (string?)lua["result"], $"{type}:{call} gave {lua["result"]}");
            }
        }
    }

    [Fact]
    public void A_member_hidden_with_new_is_the_derived_one_and_an_override_keeps_the_base_setter()
    {
        using var lua = new LuaState(new LuaStateOptions { BoundTypes = [typeof(Shape), typeof(Square)] });
        lua.DoString("""
            local s = Platform.Lua.Tests.Square.New()
            value, name, kind = s.Value, s.Name, s:Kind()
            s.Label = "big"
            label = s.Label
            """);
        Assert.Equal("hidden", lua["value"]);
        // Lua numbers arrive as double, so the int 2 is compared as 2.0.
        Assert.Equal(2.0, lua["name"]);
        Assert.Equal("square", lua["kind"]);
        Assert.Equal("square big", lua["label"]);
    }
}
