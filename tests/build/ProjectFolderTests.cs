using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Quarn.Build.Tests;

/// <summary>
/// The folders show the assemblies: a project compiles only files below its own folder. The one way to compile a
/// source into a second assembly is a shared-source file (*.projitems) that lists files below its own folder and
/// says which assemblies take them; a project that imports one compiles those too. And no project builds another
/// by running a nested dotnet build.
/// </summary>
public partial class ProjectFolderTests
{
    public static TheoryData<string> Projects()
    {
        var projects = new TheoryData<string>();
        foreach (string project in ProjectFiles("*.csproj"))
        {
            projects.Add(project);
        }

        return projects;
    }

    [Theory]
    [MemberData(nameof(Projects))]
    public void A_project_compiles_only_files_below_its_own_folder(string project)
    {
        string path = Path.Combine(BuildPaths.RepositoryRoot(), project);
        Assert.Empty(OutsideSources(path, XDocument.Load(path)));
    }

    [Fact]
    public void Sources_from_outside_a_project_folder_or_a_shared_source_file_are_found()
    {
        string root = BuildPaths.RepositoryRoot();
        string project = Path.Combine(root, "content", "runa", "Probe.csproj");
        XDocument probe = XDocument.Parse("""
            <Project Sdk="Microsoft.NET.Sdk">
              <ItemGroup>
                <Compile Include="filesystems/**/*.cs;../patch/**/*.cs" />
                <Compile Include="$(SomewhereElse)/File.cs" />
              </ItemGroup>
              <Import Project="../../framework/engine/BundlerCopy.projitems" />
            </Project>
            """);

        Assert.Equal(["../patch/**/*.cs", "$(SomewhereElse)/File.cs"], OutsideSources(project, probe));
    }

    [Fact]
    public void No_project_file_runs_a_nested_dotnet_build()
    {
        string root = BuildPaths.RepositoryRoot();
        string[] files = [.. ProjectFiles("*.csproj"), .. ProjectFiles("*.props"), .. ProjectFiles("*.targets")];
        Assert.NotEmpty(files);
        foreach (string file in files)
        {
            foreach (XElement exec in XDocument.Load(Path.Combine(root, file)).Descendants("Exec"))
            {
                Assert.False(NestedBuild().IsMatch((string?)exec.Attribute("Command") ?? ""), file + " runs " + exec.Attribute("Command"));
            }
        }
    }

    /// <summary>
    /// The compile includes of a project that lie outside its folder, as written. Includes of an imported shared-source
    /// file count as the project's own when they lie below that file's folder.
    /// </summary>
    private static List<string> OutsideSources(string projectPath, XDocument project)
    {
        string folder = Path.GetDirectoryName(projectPath)!;
        var outside = new List<string>();
        outside.AddRange(Includes(project).Where(include => !Below(folder, include, folder)));
        foreach (XElement import in project.Descendants("Import"))
        {
            string target = (string?)import.Attribute("Project") ?? "";
            if (!target.EndsWith(".projitems", StringComparison.Ordinal))
            {
                continue;
            }

            string shared = Path.GetFullPath(Path.Combine(folder, target));
            string sharedFolder = Path.GetDirectoryName(shared)!;
            foreach (string include in Includes(XDocument.Load(shared)))
            {
                string local = include.Replace("$(MSBuildThisFileDirectory)", "", StringComparison.Ordinal);
                if (!Below(sharedFolder, local, sharedFolder))
                {
                    outside.Add(include);
                }
            }
        }

        return outside;
    }

    private static IEnumerable<string> Includes(XDocument project) =>
        project.Descendants("Compile").Select(c => (string?)c.Attribute("Include")).OfType<string>()
            .SelectMany(i => i.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

    // Whether the fixed part of an include (up to its first wildcard) lies below the folder; a property in it
    // could point anywhere, so it does not.
    private static bool Below(string baseFolder, string include, string folder)
    {
        if (include.Contains("$(", StringComparison.Ordinal))
        {
            return false;
        }

        int wildcard = include.IndexOfAny(['*', '?']);
        string fixedPart = wildcard < 0 ? include : include[..wildcard];
        string full = Path.GetFullPath(Path.Combine(baseFolder, fixedPart));
        string own = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        return full.StartsWith(own, StringComparison.Ordinal);
    }

    // The repository's project files, not those of build output.
    private static IEnumerable<string> ProjectFiles(string pattern)
    {
        string root = BuildPaths.RepositoryRoot();
        return Directory.EnumerateFiles(root, pattern, SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(f => !f.Split('/').Any(part => part is "bin" or "obj" || part.StartsWith('.')))
            .Order(StringComparer.Ordinal);
    }

    [GeneratedRegex(@"\bdotnet\s+(build|msbuild)\b")]
    private static partial Regex NestedBuild();
}
