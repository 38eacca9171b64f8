using System.Diagnostics;

namespace Quarn.Build.Tests;

/// <summary>Where the repository lies, seen from the test assembly's folder, and how a check builds a project of it.</summary>
internal static class BuildPaths
{
#if DEBUG
    public const string Configuration = "Debug";
#else
    public const string Configuration = "Release";
#endif

    /// <summary>
    /// Builds one project of the repository alone (restored and with its references built already) in the
    /// configuration of the tests, with extra arguments; the exit code and everything it wrote. The messages come
    /// in English whatever the user's language, so codes and places read the same.
    /// </summary>
    public static (int ExitCode, string Output) BuildAlone(string project, params string[] arguments)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string argument in new[] { "build", Path.Combine(RepositoryRoot(), project), "--no-restore", "--no-dependencies", "-nologo", "-nodeReuse:false", "-c", Configuration })
        {
            start.ArgumentList.Add(argument);
        }

        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["DOTNET_CLI_UI_LANGUAGE"] = "en";
        using var process = Process.Start(start)!;
        Task<string> error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output + error.Result);
    }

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
