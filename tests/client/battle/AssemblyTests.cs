/*
 * Checks how battle code reaches modules, types, constructors and members by name. A small
 * registry of two modules, First and Second, stands beside the program's own registry, and most
 * lookups run against the small one so that their order and misses can be foretold. Failed lookups
 * give null and in several cases a log line, while values that do not fit throw.
 */
using Game.Base.Assemblies;
using Game.Utils;
using nLoom.Core.Loggers;
using Quarn.Testing;

namespace Game.Tests.Battle;

[Collection(ShellCollection.Name)]
public sealed class AssemblyTests
{
    public class Made(int count, string name)
    {
        public int Count { get; } = count;

        public string Name { get; } = name;
    }

    public class Base
    {
        public int Inherited;
    }

    public sealed class Derived : Base
    {
        public int Hp { get; set; }
    }

    /// <summary>
    /// Belongs to neither module of the small registry; the program's registry must not create it
    /// either.
    /// </summary>
    private sealed class Other;

    /// <summary>
    /// Both modules lend "Shared.Name" but with different types, so a result tells which module
    /// answered.
    /// </summary>
    private static readonly ModuleRegistry Modules = new(
    [
        BattleModule.FromTypes("First", ("Shared.Name", typeof(Base)), ("Made", typeof(Made))),
        BattleModule.FromTypes("Second", ("Shared.Name", typeof(Derived))),
    ]);

    [Fact]
    public void Modules_are_found_by_name_once_and_a_missing_one_is_looked_for_and_logged_every_time()
    {
        using var log = new LogCapture(LogLevelDef.Debug);
        var loader = new AssemblyLoader(Modules);

        Assert.Same(loader.LoadAssembly("First"), loader.LoadAssembly("First"));
        // Names are case-sensitive. Asking twice shows that a miss is not remembered: each call
        // searches and logs again, whereas First is logged as loaded once.
        Assert.Null(loader.LoadAssembly("first"));
        Assert.Null(loader.LoadAssembly("first"));

        string[] lines = log.Contents(LogTagDef.Game);
        Assert.Single(lines, l => l.Contains("Assembly loaded: First", StringComparison.Ordinal));
        Assert.Equal(2, lines.Count(l => l.Contains("Assembly load failed: first", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A bare name is searched from the last module back, so "Shared.Name" gives Derived from
    /// Second. A module after the comma limits the search to it, which is why "Made, Second" finds
    /// nothing. Types of the runtime stay out of reach even with their assembly named.
    /// </summary>
    [Theory]
    [InlineData("Shared.Name", typeof(Derived))]
    [InlineData("Shared.Name, First", typeof(Base))]
    [InlineData("Made, First", typeof(Made))]
    [InlineData("Made, Second", null)]
    [InlineData("System.Diagnostics.Process", null)]
    [InlineData("System.Diagnostics.Process, System.Diagnostics.Process", null)]
    public void Type_names_resolve_only_to_the_types_the_modules_lend_the_last_loaded_first(string name, Type? expected) =>
        Assert.Equal(expected, AssemblyUtils.GetType(Modules, name));

    [Fact]
    public void The_program_lends_the_four_battle_modules_and_the_serialiser_model_by_its_short_name()
    {
        ModuleRegistry program = ModuleRegistry.Program;
        Assert.NotNull(program.Find("Quarn.SkillEditor.Protobuf-Model")!.GetType("SkillProtoRuntimeModel"));
        Assert.NotNull(AssemblyUtils.GetType("Battle.Logic.LogicController"));
        Assert.NotNull(AssemblyUtils.GetType("Battle.View.Base.BattleContext"));
        Assert.NotNull(AssemblyUtils.GetType("Battle.Com.Context.Message.State.BattleEndedMessage"));
        Assert.Null(AssemblyUtils.GetType("System.IO.File"));
        Assert.Null(AssemblyUtils.CreateInstanceWithTypeAndObjectParams(typeof(Other)));
    }

    /// <summary>
    /// Halves go to the even neighbour: 2.5 falls to 2, 3.5 rises to 4 and -0.5 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData(-0.5, 0)]
    public void Script_numbers_become_the_declared_integers_rounded_to_even(double value, int expected)
    {
        var made = (Made)AssemblyUtils.CreateInstanceWithTypeAndTypedParams(Modules, typeof(Made), [typeof(int), typeof(string)], [value, "x"])!;
        Assert.Equal((expected, "x"), (made.Count, made.Name));
    }

    [Fact]
    public void A_number_outside_its_declared_type_overflows_and_arrays_of_two_lengths_are_refused()
    {
        using var log = new LogCapture(LogLevelDef.Debug);
        // 1e20 is far above the int maximum of 2147483647, and the conversion throws instead of
        // wrapping or clamping.
        Assert.Throws<OverflowException>(() =>
            AssemblyUtils.CreateInstanceWithTypeAndTypedParams(Modules, typeof(Made), [typeof(int), typeof(string)], [1e20, "x"]));
        // One declared type against two values: this mismatch is logged and gives null, not an
        // exception.
        Assert.Null(AssemblyUtils.CreateInstanceWithTypeAndTypedParams(Modules, typeof(Made), [typeof(int)], [1.0, "x"]));
        Assert.True(log.Contains("Type and args length not match!"));
    }

    [Fact]
    public void Members_are_reached_by_their_exact_names_also_on_base_classes()
    {
        using var log = new LogCapture(LogLevelDef.Debug);
        var derived = new Derived { Hp = 5 };

        ReflectionUtils.SetInstanceFieldValue(derived, "Inherited", 9);
        Assert.Equal(9, ReflectionUtils.GetInstanceFieldValue<int>(derived, "Inherited"));
        Assert.Equal(5, ReflectionUtils.GetInstancePropertyValue<int>(derived, "Hp"));
        Assert.Null(ReflectionUtils.GetInstancePropertyValue(derived, "hp"));
        // The typed getter turns a missing property into the default of its type, here 0, which
        // looks the same as a stored zero; only the log line tells them apart.
        Assert.Equal(0, ReflectionUtils.GetInstancePropertyValue<int>(derived, "hp"));
        Assert.True(log.Contains("No property with name: hp"));
        // A member that exists but has another type throws, on writing as well as on reading.
        Assert.Throws<ArgumentException>(() => ReflectionUtils.SetInstanceFieldValue(derived, "Inherited", "nine"));
        Assert.Throws<InvalidCastException>(() => ReflectionUtils.GetInstancePropertyValue<string>(derived, "Hp"));
    }
}
