using System.Reflection;
using System.Runtime.Loader;

namespace Quarn.Build.Tests;

/// <summary>
/// The console's access code as the README tells to set it: a build property of twelve digits that reaches the
/// developer tools' assembly, and a malformed one that fails the build without the value in its message. The
/// developer tools are built alone into the side folder of the build checks (with an empty extra file), so the
/// real build stays untouched.
/// </summary>
public class AccessCodeBuildTests
{
    private const string Project = "devtools/Quarn.DevTools.csproj";

    [Theory]
    [InlineData("432143214321", true)]
    [InlineData("43214321432", false)]
    [InlineData("432143214325", false)]
    public void The_code_is_a_build_property_of_twelve_digits_and_a_malformed_one_fails_the_build_without_showing_it(string code, bool builds)
    {
        string side = Directory.CreateTempSubdirectory("access-code-build-").FullName;
        try
        {
            string empty = Path.Combine(side, "Empty.cs");
            File.WriteAllText(empty, "");
            (int exitCode, string output) = Build(code, empty);
            if (!builds)
            {
                Assert.NotEqual(0, exitCode);
                Assert.Contains("QuarnConsoleAccessCode must be twelve digits from 1 to 4", output);
                Assert.DoesNotContain(code, output);
                return;
            }

            Assert.True(exitCode == 0, output);
            var context = new AssemblyLoadContext("access-code", isCollectible: true);
            try
            {
                string built = Path.Combine(BuildPaths.RepositoryRoot(), "devtools", "obj", "banned-api-probe", "bin", "net10.0", "Quarn.DevTools.dll");
                Assembly tools = context.LoadFromAssemblyPath(built);
                Assert.Equal(code, tools.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "ConsoleAccessCode").Value);
            }
            finally
            {
                context.Unload();
            }
        }
        finally
        {
            Directory.Delete(side, recursive: true);
        }
    }

    private static (int ExitCode, string Output) Build(string code, string extraSource) =>
        BuildPaths.BuildAlone(Project, "-p:QuarnConsoleAccessCode=" + code, "-p:BannedApiProbe=Quarn.DevTools", "-p:BannedApiProbeSource=" + extraSource);
}
