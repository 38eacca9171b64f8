/*
 * Tests the source generator by compiling small pieces of C# in memory and looking at what it
 * reports and writes. Run wraps the given component declarations in Header, runs EcsGenerator over
 * them and returns the diagnostics of generator and compiler together with the names of the
 * generated sources. The theories take their rows from the TheoryData methods, one for the naming
 * helpers and one for declarations that must be refused. The remaining tests feed valid
 * declarations and expect neither warnings nor errors.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Platform.Ecs.Generator.Tests;

public class GeneratorTests
{
    /// <summary>
    /// The last namespace is left open on purpose: Run appends the components and then the closing
    /// brace. Components therefore live in Sample.Parts, which is why the expected messages carry
    /// that prefix. Alpha and Beta are the contexts that the snippets can use without declaring
    /// their own.
    /// </summary>
    private const string Header = """
        using Platform.Ecs;
        [assembly: EcsGeneratedNamespace("Sample")]
        namespace Sample
        {
            public sealed class AlphaAttribute(int slot) : ContextAttribute("Alpha", slot);
            public sealed class BetaAttribute(int slot) : ContextAttribute("Beta", slot);
        }
        namespace Sample.Parts
        {
        """;

    /// <summary>
    /// The runtime lists its own assemblies in TRUSTED_PLATFORM_ASSEMBLIES as one string joined by
    /// the path separator. The assembly of IComponent is appended because the snippets need it, and
    /// Distinct drops it again if the list already had it. Lazy builds the array once for all runs.
    /// </summary>
    private static readonly Lazy<MetadataReference[]> References = new(() =>
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator)
            .Append(typeof(IComponent).Assembly.Location)
            .Distinct()
            .Select(path => (MetadataReference)MetadataReference.CreateFromFile(path))
            .ToArray());

    /// <summary>
    /// The first column picks the helper in Naming_rules. Only the first letter is lowered, so
    /// HUDAnger becomes hUDAnger, and a Component suffix is cut unless nothing would remain of the
    /// name.
    /// </summary>
    public static TheoryData<string, string, string> Naming_cases() => new()
    {
        { "component", "PositionComponent", "Position" },
        { "component", "UseExternalLayerCount", "UseExternalLayerCount" },
        { "component", "Component", "Component" },
        { "getter", "HUDAnger", "hUDAnger" },
        { "getter", "TLVariable", "tLVariable" },
        { "getter", "PVEWave", "pVEWave" },
        { "getter", "ViewHUD", "viewHUD" },
        { "parameter", "fsm", "newFsm" },
        { "parameter", "Maximun", "newMaximun" },
        { "parameter", "effectDta", "newEffectDta" },
        { "escape", "event", "@event" },
        { "escape", "position", "position" },
        { "context", "ViewThingAttribute", "ViewThing" },
        { "context", "ViewThingMarker", "" },
    };

    [Theory]
    [MemberData(nameof(Naming_cases))]
    public void Naming_rules(string rule, string input, string expected)
    {
        // The context rule takes the default arm. ContextName gives null for a class name without
        // the Attribute suffix, and the empty string stands for that null in the table.
        var actual = rule switch
        {
            "component" => Naming.ComponentName(input),
            "getter" => Naming.LowerFirst(input),
            "parameter" => Naming.ParameterName(input),
            "escape" => Naming.Escape(input),
            _ => Naming.ContextName(input) ?? string.Empty,
        };
        Assert.Equal(expected, actual);
    }

    /// <summary>Component declarations, the diagnostic they must raise, and a name its message must carry.</summary>
    public static TheoryData<string, string, string> Diagnostic_cases() => new()
    {
        { "public sealed class LooseComponent : IComponent { public int Value; }", "ECS001", "Sample.Parts.LooseComponent" },
        { "[Alpha(0)] public sealed class AComponent : IComponent { } [Alpha(2)] public sealed class BComponent : IComponent { }", "ECS002", "slot 1" },
        { "[Alpha(0)] public sealed class AComponent : IComponent { } [Alpha(0)] public sealed class BComponent : IComponent { }", "ECS003", "Sample.Parts.BComponent" },
        { "[Alpha(0)] public sealed class AComponent : IComponent { } namespace Other { [Alpha(1)] public sealed class AComponent : IComponent { } }", "ECS004", "'A'" },
        { "[Alpha(0)] public sealed class MadeComponent : IComponent { public MadeComponent(int value) { } }", "ECS005", "Sample.Parts.MadeComponent" },
        { "[Alpha(0)] public abstract class BaseComponent : IComponent { }", "ECS005", "Sample.Parts.BaseComponent" },
        { "[Alpha(0)] public sealed class KeyComponent : IComponent { [PrimaryEntityIndex] public int A; [EntityIndex] public int B; }", "ECS006", "Sample.Parts.KeyComponent" },
        { "public sealed class Gamma(int slot) : ContextAttribute(\"Gamma\", slot); [Gamma(0)] public sealed class GComponent : IComponent { }", "ECS007", "Gamma" },
        { "[Alpha(0)] public sealed class BoxComponent<T> : IComponent { public T? Value; }", "ECS008", "BoxComponent" },
        { "public static class Outer { [Alpha(0)] private sealed class HiddenComponent : IComponent { } }", "ECS008", "HiddenComponent" },
        { "[Alpha(0)] internal sealed class InsideComponent : IComponent { }", "ECS008", "Sample.Parts.InsideComponent" },
        { "[Alpha(0)] public sealed record NoteComponent : IComponent { public int Value; }", "ECS008", "Sample.Parts.NoteComponent" },
        { "[Alpha(0)] public struct PointComponent : IComponent { public int X; }", "ECS008", "Sample.Parts.PointComponent" },
        { "[Alpha(-1)] public sealed class NegativeComponent : IComponent { }", "ECS009", "Sample.Parts.NegativeComponent" },
        { "[HotComponents(\"G\", \"Gone\")] public sealed class GammaAttribute(int slot) : ContextAttribute(\"Gamma\", slot); [Gamma(0)] public sealed class GComponent : IComponent { }", "ECS010", "'Gone'" },
        { "[HotComponents(\"G\", \"G\")] public sealed class GammaAttribute(int slot) : ContextAttribute(\"Gamma\", slot); [Gamma(0)] public sealed class GComponent : IComponent { }", "ECS011", "'G'" },
    };

    /// <summary>
    /// Some rows differ from valid code in one detail. Slots 0 and 2 leave slot 1 empty (ECS002);
    /// two classes in different namespaces both shorten to A (ECS004); the context class Gamma
    /// lacks the Attribute suffix (ECS007), while GammaAttribute in the later rows gets past that
    /// check.
    /// </summary>
    [Theory]
    [MemberData(nameof(Diagnostic_cases))]
    public void Components_the_generator_cannot_handle_are_errors_naming_them(string components, string id, string named)
    {
        var (diagnostics, generated) = Run(components);

        // The filter on the id lets other diagnostics stand beside the expected one, but the
        // expected one may appear only once.
        var diagnostic = Assert.Single(diagnostics, d => d.Id == id);
        Assert.Equal(DiagnosticSeverity.Error, diagnostic.Severity);
        Assert.Contains(named, diagnostic.GetMessage(System.Globalization.CultureInfo.InvariantCulture));
        // One faulty component holds back the whole output, including the sources of contexts that
        // have no fault.
        Assert.Empty(generated);
    }

    [Fact]
    public void Valid_components_generate_code_that_compiles_with_overflow_checks()
    {
        // Slots must run from 0 without gaps in each context: Alpha uses 0 to 4, and Beta gets 0
        // from DestroyedComponent and 1 from IdComponent, which belongs to both. The keyword-named
        // field needs escaping in generated code, the abstract base without a context raises no
        // ECS001, and Empty gets a source although it has no components.
        const string components = """
            [Alpha(0), Beta(1)] public sealed class IdComponent : IComponent { [PrimaryEntityIndex] public ulong Value; }
            [Alpha(1)] public sealed class EventComponent : IComponent { public int @base; public string? Text { get; set; } }
            [Alpha(2), Unique] public sealed class ClockComponent : IComponent { public long Ticks; }
            [Alpha(3), Unique] public sealed class HaltedComponent : IComponent { }
            [Alpha(4)] public sealed class OwnerComponent : IComponent { [EntityIndex] public string Key = ""; }
            [Beta(0), DestroyEntityCleanup] public sealed class DestroyedComponent : IComponent { }
            public abstract class UnmarkedBaseComponent : IComponent { public int Inherited; }
            public sealed class EmptyAttribute(int slot) : ContextAttribute("Empty", slot);
            """;

        var (diagnostics, generated) = Run(components, checkOverflow: true);

        Assert.DoesNotContain(diagnostics, d => d.Severity >= DiagnosticSeverity.Warning);
        // Sorting by ordinal keeps the order in which the generator adds its sources out of the
        // comparison.
        Assert.Equal(["Alpha.g.cs", "Beta.g.cs", "Contexts.g.cs", "Empty.g.cs"], generated.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_hot_list_given_as_null_orders_nothing_and_the_contexts_are_still_written()
    {
        // The exclamation mark silences the compiler's nullability warning, which would otherwise
        // fail the check below.
        var (diagnostics, generated) = Run("[HotComponents(null!)] public sealed class GammaAttribute(int slot) : ContextAttribute(\"Gamma\", slot); [Gamma(0)] public sealed class GComponent : IComponent { }");

        Assert.DoesNotContain(diagnostics, d => d.Severity >= DiagnosticSeverity.Warning);
        Assert.Contains("Gamma.g.cs", generated);
    }

    private static (List<Diagnostic> Diagnostics, List<string> Generated) Run(string components, bool checkOverflow = false)
    {
        // This brace closes the namespace that Header leaves open; a snippet must balance its own
        // braces.
        var source = Header + components + "\n}\n";
        // A library needs no entry point, and the nullable context lets snippets write annotations
        // such as string? without a warning.
        var options = new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable, checkOverflow: checkOverflow);
        var compilation = CSharpCompilation.Create(
            "Sample",
            [CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest))],
            References.Value,
            options);
        // Drivers are immutable, so the results have to be read from the driver this call returns.
        // The output compilation holds the snippet plus the generated sources.
        var driver = CSharpGeneratorDriver.Create(new EcsGenerator()).RunGeneratorsAndUpdateCompilation(compilation, out var output, out var generatorDiagnostics);
        var result = driver.GetRunResult();
        // The generator's own reports come first, then what the compiler says about the combined
        // code, so generated code that does not compile shows up here too.
        var diagnostics = generatorDiagnostics.Concat(output.GetDiagnostics()).ToList();
        var generated = result.Results.SelectMany(r => r.GeneratedSources).Select(s => s.HintName).ToList();
        return (diagnostics, generated);
    }
}
