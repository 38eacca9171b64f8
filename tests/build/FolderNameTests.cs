/*
 * Checks folder naming with one theory case per project found under five top-level folders.
 * Projects hands out paths relative to the repository root; the test joins each back to that root,
 * has Collect gather folder names recursively, then sorts them by two patterns. A project without
 * source folders passes.
 */
using System.Text.RegularExpressions;

namespace Quarn.Build.Tests;

/// <summary>
/// Inside one assembly the source folders follow one naming convention: all lower case (snake case for several
/// words, as battle/logic/kernel/state_machine) or all PascalCase (as the namespaces), never both.
/// </summary>
public partial class FolderNameTests
{
    public static TheoryData<string> Projects()
    {
        var projects = new TheoryData<string>();
        string root = BuildPaths.RepositoryRoot();
        foreach (string top in new[] { "framework", "platform", "battle", "content", "client" })
        {
            // Throws when a listed top folder is missing, so renaming one means editing the list
            // above.
            foreach (string project in Directory.EnumerateFiles(Path.Combine(root, top), "*.csproj", SearchOption.AllDirectories))
            {
                projects.Add(Path.GetRelativePath(root, project).Replace('\\', '/'));
            }
        }

        return projects;
    }

    [Theory]
    [MemberData(nameof(Projects))]
    public void An_assembly_names_its_folders_in_one_convention(string project)
    {
        string root = BuildPaths.RepositoryRoot();
        var folders = new List<string>();
        Collect(Path.GetDirectoryName(Path.Combine(root, project))!, folders, isProjectFolder: true);

        var lower = new List<string>();
        var pascal = new List<string>();
        // Whatever fails the lower-case pattern lands in pascal: "state_machine" goes to lower,
        // while "stateMachine" goes to pascal and fails the last assertion.
        foreach (string folder in folders)
        {
            (LowerCase().IsMatch(folder) ? lower : pascal).Add(folder);
        }

        Assert.True(lower.Count == 0 || pascal.Count == 0,
            project + " mixes lower-case folders (" + string.Join(", ", lower) + ") with others (" + string.Join(", ", pascal) + ")");
        Assert.All(pascal, folder => Assert.Matches(PascalCase(), folder));
    }

    // The source folders below a folder: not build output, not the folders of another project.
    private static void Collect(string directory, List<string> folders, bool isProjectFolder)
    {
        // The starting folder holds a project file itself, so the flag exempts it; a nested
        // project's folder ends the descent.
        if (!isProjectFolder && Directory.EnumerateFiles(directory, "*.csproj").Any())
        {
            return;
        }

        foreach (string child in Directory.EnumerateDirectories(directory))
        {
            string name = Path.GetFileName(child);
            if (name is "bin" or "obj" || name.StartsWith('.'))
            {
                continue;
            }

            // Keeps a nested project's own folder name out of the list; the call below then
            // returns at once for it.
            if (!Directory.EnumerateFiles(child, "*.csproj").Any())
            {
                folders.Add(name);
            }

            Collect(child, folders, isProjectFolder: false);
        }
    }

    [GeneratedRegex("^[a-z][a-z0-9_]*$")]
    private static partial Regex LowerCase();

    [GeneratedRegex("^[A-Z][A-Za-z0-9]*$")]
    private static partial Regex PascalCase();
}
