/*
 * Checks the list in BannedSymbols.txt from two sides. One test resolves every entry against a
 * Roslyn compilation that holds only references, which shows that the entries name real APIs. The
 * other writes a probe source with one banned call per line, builds a battle project together with
 * it through BuildPaths.BuildAlone and reads the flagged line numbers from the build output. The
 * call arrays, the layout made by ProbeSource and the expected line range depend on each other and
 * have to change together.
 */
using System.Text.RegularExpressions;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using nLoom.Lockstep.Core;

namespace Quarn.Build.Tests;

/// <summary>
/// The banned-API list and its reach: every entry names a real API, and in every assembly the battle runs a banned
/// call fails the real build of that project (compiled into a side folder, so the normal output stays untouched).
/// </summary>
public class BannedApiTests
{
    /// <summary>Every assembly the battle runs, by project file relative to the repository root.</summary>
    public static TheoryData<string> BattleProjects() => new(
        "framework/core/nLoom.Core.csproj",
        "framework/lockstep/nLoom.Lockstep.csproj",
        "platform/ecs/Platform.Ecs.csproj",
        "battle/contract/interface/Quarn.Battle.Interface.csproj",
        "battle/contract/Quarn.Battle.Com.csproj",
        "battle/content/skill_editor/Quarn.SkillEditor.csproj",
        "battle/content/level_editor/Quarn.LevelEditor.csproj",
        "battle/logic/Quarn.Battle.Logic.csproj");

    // One banned use per line, each from another family of the list; the lockstep lines need nLoom.Lockstep.
    private static readonly string[] PlatformCalls =
    [
        "_ = System.DateTime.Now;",
        "_ = System.Diagnostics.Stopwatch.StartNew();",
        "_ = System.Guid.NewGuid();",
        "_ = new System.Random(1);",
        "_ = System.Math.Sqrt(2.0);",
        "_ = System.Math.Abs(-1);",
        "new System.Collections.Generic.List<int>().Sort();",
        "_ = System.Linq.Enumerable.Count(new[] { 1 });",
        "_ = new System.Collections.Generic.Dictionary<int, int>().Keys;",
        "System.Threading.Thread.Sleep(0);",
        "_ = 1.5f.ToString();",
        "_ = int.Parse(\"1\");",
        "_ = \"ab\".StartsWith(\"a\");",
    ];

    /// <summary>
    /// The two FixedPoint lines test implicit conversions, which need a typed target, so they
    /// declare variables where the others discard. All calls share one method body, so those
    /// variables need different names.
    /// </summary>
    private static readonly string[] LockstepCalls =
    [
        "_ = new nLoom.Lockstep.Core.FixedRandom();",
        "_ = new nLoom.Lockstep.Core.FixedTime();",
        "_ = nLoom.Lockstep.Core.FixedRandom.New(1).Next(0, 2);",
        "nLoom.Lockstep.Core.FixedPoint fromFloat = 0.5f;",
        "nLoom.Lockstep.Core.FixedPoint fromDouble = 0.5;",
        "_ = nLoom.Lockstep.Core.FixedRandom.New(1).genrand_real1();",
        "_ = nLoom.Lockstep.Core.FixedRandom.New(1).genrand_res53();",
        "_ = new nLoom.Lockstep.Core.FixedRect(0f, 0f, 1f, 1f);",
    ];

    [Fact]
    public void Every_entry_of_the_list_names_an_existing_api()
    {
        var references = new List<MetadataReference>();
        // The runtime host keeps the paths of its assemblies in this one string, joined with the
        // platform's path separator.
        foreach (string path in ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator))
        {
            references.Add(MetadataReference.CreateFromFile(path));
        }

        references.Add(MetadataReference.CreateFromFile(typeof(FixedRandom).Assembly.Location));
        // There is no source to compile; the compilation only serves to look up symbols in the
        // references.
        var compilation = CSharpCompilation.Create("resolve", references: references);

        var unresolved = new List<string>();
        foreach (string id in Entries())
        {
            // A misspelled name or a wrong parameter list resolves to nothing. Such an entry would
            // ban nothing, so it is collected and reported here.
            if (DocumentationCommentId.GetSymbolsForDeclarationId(id, compilation).IsEmpty)
            {
                unresolved.Add(id);
            }
        }

        Assert.Empty(unresolved);
        // A set drops repeated ids, so the counts differ as soon as an entry is listed twice.
        Assert.Equal(Entries().Count, new HashSet<string>(Entries(), StringComparer.Ordinal).Count);
    }

    [Theory]
    [MemberData(nameof(BattleProjects))]
    public void A_banned_call_fails_the_build(string project)
    {
        string name = Path.GetFileNameWithoutExtension(project);
        // These two projects are probed with the 13 platform calls alone, since the lockstep lines
        // would not compile there; the others get 13 + 8 = 21.
        bool hasLockstep = name is not ("Platform.Ecs" or "nLoom.Core");
        var calls = new List<string>(PlatformCalls);
        if (hasLockstep)
        {
            calls.AddRange(LockstepCalls);
        }

        string directory = Directory.CreateTempSubdirectory("banned-api-probe-").FullName;
        try
        {
            string source = Path.Combine(directory, "BannedApiProbe.cs");
            File.WriteAllLines(source, ProbeSource(calls));

            (int exitCode, string output) = Build(Path.Combine(BuildPaths.RepositoryRoot(), project), name, source);

            // The same error may be printed more than once in a build's output; the set counts
            // each line once and keeps the order the range below is compared in.
            var flaggedLines = new SortedSet<int>();
            var otherErrors = new List<string>();
            foreach (Match match in Regex.Matches(output, @"BannedApiProbe\.cs\((\d+),\d+\): error (\w+)"))
            {
                if (match.Groups[2].Value == "RS0030")
                {
                    flaggedLines.Add(int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
                }
                else
                {
                    // Any other error means that a probe line does not compile for a reason of its
                    // own, so its failure would say nothing about the ban.
                    otherErrors.Add(match.Value);
                }
            }

            Assert.NotEqual(0, exitCode);
            Assert.Empty(otherErrors);
            // The probe's calls start on line 5, one per line: each one fails the build on its own.
            Assert.Equal(Enumerable.Range(5, calls.Count), flaggedLines);
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    private static IEnumerable<string> ProbeSource(List<string> calls)
    {
        yield return "internal static class BannedApiProbe";
        yield return "{";
        yield return "    internal static void Calls()";
        yield return "    {";
        foreach (string call in calls)
        {
            yield return "        " + call;
        }

        yield return "    }";
        yield return "}";
    }

    /// <summary>
    /// Properties given on the command line also reach the projects a project references, so the
    /// name is passed along with the source path to tell which one is meant.
    /// </summary>
    private static (int ExitCode, string Output) Build(string projectPath, string name, string source) =>
        BuildPaths.BuildAlone(projectPath, "-p:BannedApiProbe=" + name, "-p:BannedApiProbeSource=" + source);

    /// <summary>
    /// Reads the list afresh from the repository root, leaving out blank lines and those starting
    /// with //.
    /// </summary>
    private static List<string> Entries()
    {
        var entries = new List<string>();
        foreach (string line in File.ReadAllLines(Path.Combine(BuildPaths.RepositoryRoot(), "BannedSymbols.txt")))
        {
            string text = line.Trim();
            if (text.Length != 0 && !text.StartsWith("//", StringComparison.Ordinal))
            {
                // The id ends at the first semicolon, and any message after it is dropped:
                // "T:System.Random;some advice" becomes "T:System.Random". A line without a
                // semicolon is taken whole.
                entries.Add(text.Split(';')[0]);
            }
        }

        return entries;
    }
}
