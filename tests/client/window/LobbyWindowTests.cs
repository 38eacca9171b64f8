using nLoom.Core.Loggers;
using nLoom.Core.Loggers.Runa;
using Platform.Lua;
using Quarn.Testing;
using Quarn.Tools.Pack;
using RunaEngine;
using RunaEngine.EventSystems;
using RunaEngine.UI;

namespace Game.Tests;

/// <summary>
/// The client in its window from a data folder the pack tool wrote (real packages, the LuaJIT scripts of the
/// sample lobby, the sample battle's content): the updater's scene hands over to scene "Game", whose start-up runs
/// "Main", which shows the lobby; a click on its battle button plays the sample battle through the battle host
/// until the lobby shows the result; the return to the updater starts the game a second time. Screenshots of the
/// lobby, the battle and the result are written to "screenshots" beside the tests for a person to look at.
/// </summary>
public sealed class LobbyWindowTests : IDisposable
{
    private const int Width = 1280, Height = 720;

    private readonly string _root = Directory.CreateTempSubdirectory("lobby-window-").FullName;

    // The updater and the game open the process-wide logger with their formats; the earlier ones come back at the end.
    private readonly (LogLevelDef Level, int Mask, string? Tags) _logger = (Logger.LogLevel, Logger.LogFormatMask, Logger.LogTagFormatter);

    private string Data => _root + "/Assets";

    private string Persistent => _root + "/Persistent";

    public void Dispose()
    {
        RunaLogger.Close();
        (Logger.LogLevel, Logger.LogFormatMask, Logger.LogTagFormatter) = _logger;
        ClientWindowCheck.ResetPathCaches();
        Directory.Delete(_root, recursive: true);
    }

    private void StepUntil(Func<bool> done, string what, int maxFrames = 20_000, float step = 1f / 60f)
    {
        DateTime end = DateTime.UtcNow.AddSeconds(120);
        for (int i = 0; i < maxFrames && !done() && DateTime.UtcNow < end; i++)
        {
            Engine.Step(step);
            if (i % 8 == 0) Thread.Sleep(1);
        }
        Assert.True(done(), what + "; the log's warnings and errors:\n" + LogProblems());
    }

    // The lines of the shell's log files at level Warning and above (the tag format is "#{tag}#").
    private string LogProblems()
    {
        string logs = Path.Combine(Persistent, "logs");
        if (!Directory.Exists(logs)) return "(no log)";
        return string.Join("\n", Directory.GetFiles(logs).SelectMany(File.ReadLines)
            .Where(l => l.Contains("Warn", StringComparison.OrdinalIgnoreCase) || l.Contains("Error", StringComparison.OrdinalIgnoreCase) || l.Contains("Fatal", StringComparison.OrdinalIgnoreCase))
            .Take(40));
    }

    private static GameObject? Lobby() => GameObject.Find("Lobby") is { ActiveSelf: true } lobby ? lobby : null;

    private static string ResultText() => Lobby()!.Transform.Find("Panel/Result")!.GameObject.GetComponent<Text>()!.Value;

    private static bool InGame() => Scenes.GetActiveScene().Name == "Game" && !Scenes.GetSceneByName("Hotfix").IsLoaded && Lobby() != null;

    /// <summary>A left click on the lobby's battle button, handed to the button as the event system hands it a click.</summary>
    private static void ClickBattle()
    {
        Button button = Lobby()!.Transform.Find("Panel/BattleButton")!.GameObject.GetComponent<Button>()!;
        var click = new PointerEvent(EventSystem.Current!) { Position = new Vector2(Width / 2f, Height / 2f) };
        button.OnPointerClick(click);
    }

    [WindowFact]
    public void From_the_updater_the_window_shows_the_lobby_plays_the_sample_battle_to_its_result_and_starts_again_after_a_return()
    {
        Directory.CreateDirectory(Persistent);
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        const string Font = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        using (RunaEngine.Testing.EngineTestHost.Start(new EngineOptions { DataPath = _root + "/scratch", PersistentDataPath = _root + "/scratch", StartScene = string.Empty }))
        {
            Assert.NotNull(GameTypes.Register(AppContext.BaseDirectory));
            StartupContent.Write(new PackOptions(Data, ClientWindowCheck.SampleFolder(), content, File.Exists(Font) ? Font : null));
        }

        ClientWindowCheck.ResetPathCaches();
        Hotfix.Resource.ResourceManager.RegisterTypes();
        GameTypes.Register(AppContext.BaseDirectory);
        Engine.Initialize(new EngineOptions
        {
            DataPath = Data,
            PersistentDataPath = Persistent,
            LayerTablePath = Path.Combine(AppContext.BaseDirectory, "settings", "layers.json"),
            Audio = false,
            Window = new WindowOptions { Width = Width, Height = Height, Hidden = true, TargetFrameRate = 0, Title = "lobby" },
        });
        try
        {
            Assert.Equal("Hotfix", Scenes.GetActiveScene().Name);
            StepUntil(InGame, "the start did not reach the lobby of scene Game");
            Assert.Equal("", ResultText());
            ClientWindowCheck.Shot("lobby.png");

            ClickBattle();
            StepUntil(() => GameObject.Find("BattleRoot") != null, "the battle did not start");
            Assert.Null(Lobby());
            // Some seconds in, the first wave walks down the lane.
            StepUntil(() => GameObject.Find("Things") is { } things && things.Transform.ChildCount >= 4, "no units came on the field");
            for (int i = 0; i < 240; i++) Engine.Step(1f / 60f);
            ClientWindowCheck.Shot("battle.png");
            StepUntil(() => Lobby() != null, "the battle did not end", step: 0.1f);
            Assert.Equal("Victory", ResultText());
            ClientWindowCheck.Shot("result.png");

            Game game = GameObject.Find("Game")!.GetComponent<Game>()!;
            LuaState lua = ((global::Game.Lua.LuaManager)game.GetLuaManager()).GetLuaState()!;
            lua.DoString("record = qv.facade:GetBattleManager():GetLastRecord()");
            Assert.NotEmpty(Convert.FromBase64String(Assert.IsType<string>(lua["record"])));

            string[] logs = Directory.GetFiles(Path.Combine(Persistent, "logs"));
            string firstLog = Assert.Single(logs);
            long firstLength = new FileInfo(firstLog).Length;
            // The log files are named by the second of the start.
            Thread.Sleep(1100);
            game.SwitchToHotfix();
            StepUntil(() => Scenes.GetActiveScene().Name == "Hotfix", "the return did not reach the updater");
            StepUntil(InGame, "the second start did not reach the lobby");
            Assert.Equal("", ResultText());
            // The first start's log is neither removed nor started over.
            Assert.True(File.Exists(firstLog), "the first start's log file went");
            Assert.True(new FileInfo(firstLog).Length >= firstLength, "the first start's log file was cut");
        }
        finally
        {
            Engine.Shutdown();
        }
    }
}
