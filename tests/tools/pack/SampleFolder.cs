namespace Quarn.Tools.Pack.Tests;

/// <summary>The repository's sample folder, found upward from the test binaries (the tests run from bin/).</summary>
internal static class SampleFolder
{
    public static string Root { get; } = Find();

    private static string Find()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (Directory.Exists(Path.Combine(dir.FullName, "sample", "lua"))) return Path.Combine(dir.FullName, "sample");
        }
        throw new DirectoryNotFoundException("no sample folder above " + AppContext.BaseDirectory);
    }
}
