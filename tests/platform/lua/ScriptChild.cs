using System.Diagnostics;

namespace Platform.Lua.Tests;

/// <summary>
/// The test assembly doubles as a small program that runs one script in a fresh process, for scripts that end
/// the process when a fault comes back: "dotnet Platform.Lua.Tests.dll run STACK_KIB" runs standard input as a
/// script with lpeg open, on a thread of that stack size, and prints "ok" or "error: " and the message; a third
/// argument gives the state's socket wait limit in seconds.
/// </summary>
public static class ScriptChild
{
    public static int Main(string[] args)
    {
        if (args.Length is < 2 or > 3 || args[0] != "run") return 2;
        var options = args.Length == 3
            ? new LuaStateOptions { SocketWaitLimit = TimeSpan.FromSeconds(double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture)) }
            : new LuaStateOptions();
        string script = Console.In.ReadToEnd();
        string outcome = "none";
        var thread = new Thread(() =>
        {
            using var lua = new LuaState(options);
            lua.OpenCModule("lpeg");
            try
            {
                lua.DoString(script, "child.lua");
                outcome = "ok";
            }
            catch (LuaException e)
            {
                outcome = "error: " + e.Message;
            }
        }, int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) * 1024);
        thread.Start();
        thread.Join();
        Console.Out.Write(outcome);
        return 0;
    }

    /// <summary>Runs the script in a child process; its exit code and what it printed.</summary>
    public static (int ExitCode, string Output) Run(string script, int stackKib, double? waitLimitSeconds = null)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(ScriptChild).Assembly.Location);
        start.ArgumentList.Add("run");
        start.ArgumentList.Add(stackKib.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (waitLimitSeconds is double wait) start.ArgumentList.Add(wait.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using Process process = Process.Start(start)!;
        process.StandardInput.Write(script);
        process.StandardInput.Close();
        Task<string> error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(120_000))
        {
            process.Kill();
            return (-1, output + "(killed after two minutes)");
        }
        _ = error.Result;
        return (process.ExitCode, output);
    }
}
