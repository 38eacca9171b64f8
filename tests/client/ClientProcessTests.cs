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

    [Theory]
    [InlineData("unknown argument '--bogus'", "--bogus")]
    [InlineData("--frames needs a whole number above 0 (", "--frames")]
    [InlineData("--frames needs a whole number above 0, got 'abc'", "--frames", "abc")]
    [InlineData("--frames needs a whole number above 0, got '0'", "--frames", "0")]
    [InlineData("unknown argument '--bogus'", "--frames", "2", "--bogus")]
    public void A_wrong_argument_is_refused_with_usage(string message, params string[] args)
    {
        var (code, _, stderr) = RunClient(withDisplay: false, args);
        Assert.Equal(2, code);
        Assert.Contains(message, stderr);
        Assert.Contains("usage: Quarn [--frames N]", stderr);
    }

    /// <summary>The client as its build left it: the executable with the data folder the pack tool wrote beside it.</summary>
    private static string BuiltClient()
    {
#if DEBUG
        const string Configuration = "Debug";
#else
        const string Configuration = "Release";
#endif
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "client", "bin", Configuration, "net10.0", "Quarn.dll");
            if (File.Exists(candidate) && Directory.Exists(Path.Combine(Path.GetDirectoryName(candidate)!, "Assets"))) return candidate;
        }
        throw new FileNotFoundException("the built client with its data folder is not above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Two clients started at the same moment on one fresh persistent folder (as a player double-clicking the
    /// game would): the one that gets the stored content first expands it, the other waits for it and says so, and
    /// both reach the end of the game's start-up. They are stopped once both have.
    /// </summary>
    [Quarn.Testing.WindowFact]
    public void Two_clients_started_together_on_a_fresh_folder_both_start_and_leave_the_content_whole()
    {
        string dll = BuiltClient();
        string data = Directory.CreateTempSubdirectory("two-clients-").FullName;
        var clients = new List<(Process Process, StringBuilder Output, ManualResetEventSlim Started)>();
        try
        {
            for (int i = 0; i < 2; i++)
            {
                var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                start.ArgumentList.Add(dll);
                start.Environment["XDG_DATA_HOME"] = data;
                var output = new StringBuilder();
                var started = new ManualResetEventSlim();
                var process = new Process { StartInfo = start };
                DataReceivedEventHandler read = (_, e) =>
                {
                    if (e.Data == null) return;
                    lock (output) output.AppendLine(e.Data);
                    if (e.Data.Contains("Game startup finished!", StringComparison.Ordinal)) started.Set();
                };
                process.OutputDataReceived += read;
                process.ErrorDataReceived += read;
                clients.Add((process, output, started));
            }
            foreach (var (process, _, _) in clients)
            {
                process.Start();
                process.BeginOutputReadLine();
                process.BeginErrorReadLine();
            }

            foreach (var (process, output, started) in clients)
            {
                // The start-up takes seconds; the bound only keeps a hung client from holding the test for ever.
                var clock = Stopwatch.StartNew();
                while (!started.Wait(200) && !process.HasExited && clock.Elapsed < TimeSpan.FromMinutes(5))
                {
                }
                bool done = started.IsSet;
                string text;
                lock (output) text = output.ToString();
                Assert.True(done, "a client did not finish its start-up:\n" + text);
                Assert.DoesNotContain("Start sequence failed", text);
                Assert.DoesNotContain("error -1", text);
            }
            string both = string.Join("\n", clients.Select(c => { lock (c.Output) return c.Output.ToString(); }));
            string stored = Path.Combine(data, "Quarn");
            Assert.True(File.Exists(Path.Combine(stored, "decompress", "version.json")), "the expanded content has no version copy");
            Assert.False(Directory.Exists(Path.Combine(stored, "decompress.staging")), "an expansion was left half done");
            // Whichever came first expanded the content; the other waited for it (and said so) or found it done.
            Assert.Equal(2, both.Split("Decompressing file from streaming assets: sample.vpk").Length);
        }
        finally
        {
            foreach (var (process, _, _) in clients)
            {
                try
                {
                    if (!process.HasExited) process.Kill(entireProcessTree: true);
                    process.WaitForExit();
                }
                catch (InvalidOperationException)
                {
                    // Never started.
                }
                process.Dispose();
            }
            Directory.Delete(data, recursive: true);
        }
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
