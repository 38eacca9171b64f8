/*
 * Plays both ends of a debugger session in one process: the test thread runs the sample module in
 * a LuaState while a second thread acts as the debugger. The two meet through the log, where the
 * module reports its address, Lines collects the message, and the debugger thread polls for it and
 * connects. LuaLog.Sink is shared static state, so it is swapped before any Lua runs and put back
 * at the end.
 */
using System.Net.Sockets;
using System.Text;
using Platform.Lua;

namespace Game.Tests.Lua;

/// <summary>The sample debugger module: it waits on the loopback address only, greets a debugger with the scripts' folder and runs nothing it is sent.</summary>
[Collection(global::Game.Tests.App.EngineCollection.Name)]
public sealed class DebuggerModuleTests
{
    private sealed class Lines : ILuaLogSink
    {
        /// <summary>
        /// Concurrent, because the thread running Lua adds messages while the debugger thread
        /// searches them.
        /// </summary>
        public readonly System.Collections.Concurrent.ConcurrentQueue<string> All = new();

        public void Log(string message, string stack, LuaLogType type) => All.Enqueue(message);
    }

    internal static string SampleModule()
    {
        // Climbs from the test binaries' folder and takes the first ancestor that holds the
        // module.
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string path = Path.Combine(dir.FullName, "sample", "lua", "Assets", "Lua", "Core", "Debug", "EmmyDebug.lua");
            if (File.Exists(path)) return File.ReadAllText(path);
        }
        throw new FileNotFoundException("the sample debugger module");
    }

    [Fact]
    public void The_sample_debugger_waits_on_loopback_and_greets_the_debugger_that_connects()
    {
        using RunaEngine.Testing.EngineTestHost host = RunaEngine.Testing.EngineTestHost.Start();
        var lines = new Lines();
        ILuaLogSink? sink = LuaLog.Sink;
        LuaLog.Sink = lines;
        try
        {
            using var lua = new LuaState();
            lua.OpenCModule("socket.core");
            lua["source"] = SampleModule();
            string? greeting = null;
            var debugger = new Thread(() =>
            {
                // The module logs where it waits; a debugger on this machine connects there and sends a command.
                string? line = null;
                for (int i = 0; i < 500 && line == null; i++)
                {
                    line = lines.All.FirstOrDefault(l => l.Contains("Lua debugger: waiting on ", StringComparison.Ordinal));
                    Thread.Sleep(10);
                }
                string address = line![(line!.IndexOf("waiting on ", StringComparison.Ordinal) + 11)..].Split(' ')[0];
                using var client = new System.Net.Sockets.TcpClient(address.Split(':')[0], int.Parse(address.Split(':')[1], System.Globalization.CultureInfo.InvariantCulture));
                NetworkStream stream = client.GetStream();
                stream.Write(Encoding.ASCII.GetBytes("os.exit()\n"));
                greeting = new StreamReader(stream).ReadLine();
            });
            debugger.Start();
            // load compiles the text, the first call runs that chunk, and the second passes the
            // folder to the function it returned. The debugger thread must already be running,
            // since the module waits here for its connection.
            lua.DoString("LuaDebuggerWait = 10 port = load(source, '=EmmyDebug')()('/data/Lua')", "debugger");
            // The other thread writes greeting, so it must have finished before the value is
            // checked.
            debugger.Join();
            Assert.Equal("hello /data/Lua", greeting);
            Assert.Contains(lines.All, l => l.Contains("Lua debugger: waiting on 127.0.0.1:", StringComparison.Ordinal));
            Assert.Contains(lines.All, l => l.Contains("Lua debugger: connected", StringComparison.Ordinal));
            Assert.True((double)lua["port"]! > 0);
        }
        finally
        {
            LuaLog.Sink = sink;
        }
    }
}
