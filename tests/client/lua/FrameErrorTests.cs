/*
 * Runs a small Main.lua through LuaManager for ten frames, with Update failing in frames 2 to 6
 * and a coroutine failing on its own. An Error-level log handler collects the reports, which are
 * then matched against the expected text and script line. The handler is attached before the
 * manager starts and removed afterwards, because the Logger event is static.
 */
using Game.Lua;
using nLoom.Core.Loggers;
using Platform.Lua;

namespace Game.Tests.Lua;

/// <summary>Errors raised in what the host calls every frame: each is logged with the script's place and the frames go on.</summary>
[Collection(global::Game.Tests.App.EngineCollection.Name)]
public sealed class FrameErrorTests
{
    [Fact]
    public void Errors_in_update_handlers_and_coroutines_are_logged_with_their_place_and_the_frames_go_on()
    {
        var logs = new List<string>();
        void OnLog(Logger.LogContext c)
        {
            if (c.Level >= LogLevelDef.Error) lock (logs) logs.Add(c.Content);
        }
        Logger.OnLogReceived += OnLog;
        try
        {
            using var rig = new LuaRig(("Assets/Lua/Main.lua", """
                frames = 0
                function Update(dt)
                  frames = frames + 1
                  if frames == 2 then error("update fails") end
                  if frames == 3 then error(setmetatable({}, { __tostring = function() error("tostring fails too") end })) end
                  if frames == 4 then error({}) end
                  if frames == 5 then error() end
                  if frames == 6 then error(setmetatable({}, { __tostring = function() return "a described failure" end })) end
                end
                function Main()
                  coroutine.start(function()
                    coroutine.step()
                    error({})
                  end)
                end
                """));
            var manager = new LuaManager();
            manager.Create(rig);
            rig.Run(manager.Activate());
            for (int i = 0; i < 10; i++) rig.Host.Step();
            // Exactly 10 shows that Update ran once per step, the five failing frames included.
            Assert.Equal(10.0, manager.GetLuaState()!["frames"]);
        }
        finally
        {
            Logger.OnLogReceived -= OnLog;
        }
        (string Text, string Place)[] expected =
        [
            ("update fails", "Main.lua:4"),
            ("(error object is a table value)", "Main.lua:5"),
            ("(error object is a table value)", "Main.lua:6"),
            ("(error object is a nil value)", "Main.lua:7"),
            ("a described failure", "Main.lua:8"),
            ("(error object is a table value)", "Main.lua:13"),
        ];
        // Three entries share the same table text, so the place tells them apart. The count must
        // be 1, which also catches an error logged twice.
        foreach ((string text, string place) in expected)
            Assert.True(logs.Count(l => l.Contains(text) && l.Contains("stack traceback:") && l.Contains(place)) == 1, text + " at " + place + " in:\n" + string.Join("\n--\n", logs));
    }
}
