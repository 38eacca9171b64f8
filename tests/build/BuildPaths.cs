namespace Quarn.Build.Tests;

/// <summary>Where the repository lies, seen from the test assembly's folder.</summary>
internal static class BuildPaths
{
    public static string RepositoryRoot()
    {
        for (var directory = new DirectoryInfo(AppContext.BaseDirectory); directory != null; directory = directory.Parent)
        {
            if (File.Exists(Path.Combine(directory.FullName, "BannedSymbols.txt")))
            {
                return directory.FullName;
            }
        }

        throw new DirectoryNotFoundException("No BannedSymbols.txt above " + AppContext.BaseDirectory);
    }
}
