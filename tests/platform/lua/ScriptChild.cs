using System.Diagnostics;

namespace Platform.Lua.Tests;

/// <summary>
/// The test assembly doubles as a small program that runs one script in a fresh process, for scripts that end
/// the process when a fault comes back: "dotnet Platform.Lua.Tests.dll run STACK_KIB" runs standard input as a
/// script with lpeg open, on a thread of that stack size, and prints "ok" or "error: " and the message. Further
/// arguments: "wait=S", the state's socket wait limit in seconds; "memory=MIB", its memory limit, with lists of
/// strings and the engine's textures bound and a headless engine running (the child's C# heap is capped at 2 GiB,
/// so a script that makes C# hold memory past the state's limit ends in an out-of-memory there).
/// </summary>
public static class ScriptChild
{
    public static int Main(string[] args)
    {
        if (args.Length < 2 || args[0] != "run") return 2;
        var options = new LuaStateOptions();
        bool engine = false;
        foreach (string arg in args.Skip(2))
        {
            double value = double.Parse(arg[(arg.IndexOf('=') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
            if (arg.StartsWith("wait=", StringComparison.Ordinal)) options = options with { SocketWaitLimit = TimeSpan.FromSeconds(value) };
            else if (arg.StartsWith("memory=", StringComparison.Ordinal))
            {
                options = options with { MemoryLimit = (long)(value * 1024 * 1024), BoundTypes = [typeof(List<string>), typeof(RunaEngine.EngineObject), typeof(RunaEngine.Texture2D)] };
                engine = true;
            }
            else return 2;
        }
        string script = Console.In.ReadToEnd();
        string outcome = "none";
        var thread = new Thread(() =>
        {
            using RunaEngine.Testing.EngineTestHost? host = engine ? RunaEngine.Testing.EngineTestHost.Start() : null;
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
            catch (OutOfMemoryException)
            {
                outcome = "out of memory";
            }
        }, int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) * 1024);
        thread.Start();
        thread.Join();
        Console.Out.Write(outcome);
        return 0;
    }

    /// <summary>Runs the script in a child process; its exit code and what it printed.</summary>
    public static (int ExitCode, string Output) Run(string script, int stackKib, double? waitLimitSeconds = null, int? memoryLimitMiB = null)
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
        if (waitLimitSeconds is double wait) start.ArgumentList.Add("wait=" + wait.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (memoryLimitMiB is int memory)
        {
            start.ArgumentList.Add("memory=" + memory.ToString(System.Globalization.CultureInfo.InvariantCulture));
            start.Environment["DOTNET_GCHeapHardLimit"] = "0x80000000";
        }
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
