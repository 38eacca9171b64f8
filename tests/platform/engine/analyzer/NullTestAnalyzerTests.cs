/*
 * Checks which null tests NullTestAnalyzer reports by compiling small snippets in memory. Each
 * case pairs a statement with the start of the expected message; Analyze wraps the statement in a
 * method whose parameters cover engine, plain and generic types, compiles it and runs the analyzer
 * on the result. The theory then expects either no finding or a single RUNA001 error.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Diagnostics;

namespace RunaEngine.Analyzers.Tests;

public class NullTestAnalyzerTests
{
    /// <summary>
    /// Built once on first use and shared by the cases. The runtime lists its own assemblies as one
    /// string of paths; the engine's is appended, and Distinct drops it if it was listed already.
    /// </summary>
    private static readonly Lazy<MetadataReference[]> References = new(() =>
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator)
            .Append(typeof(EngineObject).Assembly.Location)
            .Distinct()
            .Select(path => (MetadataReference)MetadataReference.CreateFromFile(path))
            .ToArray());

    /// <summary>Compiles a method body over a few engine and plain values and returns the analyzer's findings.</summary>
    private static async Task<ImmutableArray<Diagnostic>> Analyze(string body)
    {
        // With two dollar signs only {{body}} is filled in, and single braces stay C# code. The
        // constraints matter: TObject is a Component, so generic?.Name is reported, while TPlain
        // is just a class, so plain ?? default is not. A new case can use only these parameters,
        // or must declare its own locals.
        string source = $$"""
            #nullable enable
            using RunaEngine;
            public sealed class Mover : ScriptBehaviour { public int Speed; }
            public static class Sample
            {
                public static object? Run<TObject, TPlain>(GameObject? go, Mover? mover, Transform? t, string? text, TObject? generic, TPlain? plain, Vector3? point)
                    where TObject : Component
                    where TPlain : class
                {
                    {{body}}
                    return null;
                }
            }
            """;
        // Built as a library, so the snippet needs no entry point.
        CSharpCompilation compilation = CSharpCompilation.Create(
            "Sample",
            [CSharpSyntaxTree.ParseText(source)],
            References.Value,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        // Compile errors are ruled out first: a snippet that does not bind could yield no
        // findings, and a case expecting none would then pass for the wrong reason. Warnings are
        // let through.
        ImmutableArray<Diagnostic> errors = compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToImmutableArray();
        Assert.True(errors.IsEmpty, string.Join("\n", errors));
        return await compilation.WithAnalyzers([new NullTestAnalyzer()]).GetAnalyzerDiagnosticsAsync();
    }

    /// <summary>A statement and the findings it should give: "" when the statement is sound.</summary>
    public static TheoryData<string, string> Cases() => new()
    {
        { "if (go is null) return 1;", "'is null' does not see a destroyed GameObject" },
        { "if (mover is not null) return 1;", "'is not null' does not see a destroyed Mover" },
        { "var n = go?.Name;", "'?.' does not see a destroyed GameObject" },
        { "var s = mover?.Speed ?? 0;", "'?.' does not see a destroyed Mover" },
        { "Transform x = t ?? go!.Transform;", "'??' does not see a destroyed Transform" },
        { "t ??= go!.Transform;", "'??=' does not see a destroyed Transform" },
        { "var c = generic?.Name;", "'?.' does not see a destroyed TObject" },
        { "if (go == null || mover != null || !t) return 1;", "" },
        { "var n = text?.Length ?? 0; var p = plain ?? default; if (text is null || point is null) return 1;", "" },
        { "var hit = point?.X; if (go is GameObject g && g != null) return g;", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task The_language_null_tests_are_rejected_on_engine_objects_only(string statement, string finding)
    {
        ImmutableArray<Diagnostic> found = await Analyze(statement);
        if (finding.Length == 0)
        {
            Assert.Empty(found);
            return;
        }
        // One finding exactly, so a statement reported twice fails as well.
        Diagnostic d = Assert.Single(found);
        Assert.Equal("RUNA001", d.Id);
        Assert.Equal(DiagnosticSeverity.Error, d.Severity);
        // Just the beginning is compared, which leaves the rest of the message free to change.
        Assert.StartsWith(finding, d.GetMessage());
    }
}
