using System.Diagnostics;
using System.Text;

namespace Game.Tests;

/// <summary>Runs the built executable as a user would and checks how it ends.</summary>
public class ClientProcessTests
{
    private static (int Code, string StdOut, string StdErr) RunClient(bool withDisplay, params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Quarn.dll");
        Assert.True(File.Exists(dll), "the client executable was not built next to the tests: " + dll);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        foreach (string a in args) start.ArgumentList.Add(a);
        if (!withDisplay)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        using Process p = Process.Start(start)!;
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the client did not end within a minute");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void Without_a_display_the_client_prints_one_error_line_and_exits_1()
    {
        var (code, stdout, stderr) = RunClient(withDisplay: false, "--frames", "2");
        Assert.Equal(1, code);
        string[] lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("error: cannot open the window: no display", lines[0]);
        Assert.Equal("", stdout);
    }

    [Fact]
    public void An_unknown_argument_is_refused_with_usage()
    {
        var (code, _, stderr) = RunClient(withDisplay: false, "--bogus");
        Assert.Equal(2, code);
        Assert.Contains("unknown argument '--bogus'", stderr);
    }

    [Quarn.Testing.WindowFact]
    public void With_a_display_the_window_runs_its_frames_and_the_process_exits_0()
    {
        var (code, _, stderr) = RunClient(withDisplay: true, "--frames", "3");
        Assert.True(code == 0, "exit code " + code + ": " + stderr);
        Assert.Equal("", stderr);
    }
}

public class AppConfigTests
{
    private static AppConfig Parse(string json) => AppConfig.Parse(new MemoryStream(Encoding.UTF8.GetBytes(json)));

    [Fact]
    public void The_embedded_configuration_names_the_product_and_the_window()
    {
        AppConfig config = AppConfig.LoadEmbedded();
        Assert.Equal("Quarn", config.ProductName);
        Assert.Equal((1280, 720), (config.WindowWidth, config.WindowHeight));
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("{\"productName\": \"\"}")]
    public void A_configuration_without_a_product_name_is_refused(string json)
    {
        var e = Assert.Throws<InvalidDataException>(() => Parse(json));
        Assert.Contains("productName", e.Message);
    }

    [Fact]
    public void Missing_window_keys_take_their_defaults()
    {
        AppConfig config = Parse("{\"productName\": \"X\"}");
        Assert.Equal(new AppConfig("X", 1280, 720, 60), config);
    }
}
