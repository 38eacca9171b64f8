using System.Reflection;
using System.Text.Json.Nodes;
using Game.Base;
using Game.Resource;
using Game.Tests.App;
using Game.UI.Base;
using nLoom.Bundler.Exception;
using nLoom.Core.FileSystems;
using nLoom.Core.Loggers;
using nLoom.Core.Loggers.Runa;
using nLoom.Core.FileSystems.Package;
using nLoom.Core.Utils;
using Quarn.Testing;
using Quarn.Tools.Pack;
using RunaEngine;
using RunaEngine.Testing;

namespace Game.Tests;

/// <summary>
/// The client's start from a data folder the pack tool wrote (built content in "content.vpk", the sample
/// server folder, no network): scene "Hotfix" expands the shipped containers, finds the content current and
/// hands over to the game, whose start-up ends the updater; a second start expands nothing.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class StartupTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("startup-tests-").FullName;

    // The updater and the game open the process-wide logger with their formats; the earlier ones come back at the end.
    private readonly (LogLevelDef Level, int Mask, string? Tags) _logger = (Logger.LogLevel, Logger.LogFormatMask, Logger.LogTagFormatter);

    private string Data => _root + "/Assets";

    private string Persistent => _root + "/Persistent";

    private string Expanded => Persistent + "/decompress";

    public StartupTests()
    {
        string built = _root + "/built";
        Directory.CreateDirectory(built + "/levels");
        File.WriteAllText(built + "/levels/first.level", "first level");
        // The scripts the game's start-up runs last.
        Directory.CreateDirectory(built + "/Assets/Lua");
        File.WriteAllText(built + "/Assets/Lua/Main.lua", "function Main() end");
        Directory.CreateDirectory(Persistent);
        using (EngineTestHost.Start(new EngineOptions { DataPath = _root + "/scratch", PersistentDataPath = _root + "/scratch", StartScene = string.Empty }))
        {
            Assert.NotNull(GameTypes.Register(AppContext.BaseDirectory));
            StartupContent.Write(new PackOptions(Data, SampleFolder(), built));
        }
    }

    private static string SampleFolder()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (Directory.Exists(Path.Combine(dir.FullName, "sample", "settings"))) return Path.Combine(dir.FullName, "sample");
        }

        throw new DirectoryNotFoundException("no sample folder above " + AppContext.BaseDirectory);
    }

    // The path helpers keep the first engine's folders for the process; each start here has its own.
    private static void ResetPathCaches() =>
        typeof(PathUtils).GetMethod("ResetCaches", BindingFlags.NonPublic | BindingFlags.Static)!.Invoke(null, null);

    /// <summary>
    /// Starts the engine on the data folder as the client does and steps until scene "Hotfix" is gone;
    /// <paramref name="then"/> runs on the started game before the engine stops.
    /// </summary>
    private void Start(Action<EngineTestHost, Game>? then = null)
    {
        ResetPathCaches();
        Hotfix.Resource.ResourceManager.RegisterTypes();
        GameTypes.Register(AppContext.BaseDirectory);
        using EngineTestHost host = EngineTestHost.Start(new EngineOptions { DataPath = Data, PersistentDataPath = Persistent });
        Assert.Equal("Hotfix", Scenes.GetActiveScene().Name);
        Game game = WaitForGame(host);
        then?.Invoke(host, game);
    }

    /// <summary>Steps until the game is the active scene and scene "Hotfix" is gone; the started game.</summary>
    private static Game WaitForGame(EngineTestHost host)
    {
        bool gameActive = false;
        DateTime end = DateTime.UtcNow.AddSeconds(30);
        while (!gameActive || Scenes.GetSceneByName("Hotfix").IsLoaded)
        {
            Assert.True(DateTime.UtcNow < end, "the start did not reach scene Game and unload scene Hotfix");
            host.Step();
            gameActive |= Scenes.GetActiveScene().Name == "Game";
            Thread.Sleep(1);
        }

        Game game = GameObject.Find("Game")!.GetComponent<Game>()!;
        Assert.False(game.StartupRunning);
        Assert.Null(game.StartupError);
        Assert.False(StateSwitcher.Shared.Starting);
        Assert.Equal(StartupContent.EngineVersion, game.EngineVersion);
        Assert.NotNull(game.GameConsole);
        // The updater's localisation went with it (texts shown by the game must not reach the destroyed one); the
        // sample's scripts, which the shipped container serves ahead of the built content's, installed the shell's.
        Assert.Null(Hotfix.Hotfix.Localize);
        Assert.NotNull(nLoom.UI.UICustomSetting.Localization);
        return game;
    }

    [Fact]
    public void The_first_start_expands_the_containers_and_hands_over_to_the_game_and_the_second_expands_nothing()
    {
        Start();

        Assert.Equal(File.ReadAllText(Data + "/StreamingAssets/version.json"), File.ReadAllText(Expanded + "/version.json"));
        var package = new PackageVirtualFileSystem();
        package.Open(Expanded + "/content.vpk");
        using (IVirtualFileStream level = package.GetStream("levels/first.level"))
        {
            Assert.Equal("first level", level.ReadAllText());
        }

        package.Close();
        Assert.True(File.Exists(Expanded + "/sample.vpk"));
        DateTime expandedAt = File.GetLastWriteTimeUtc(Expanded + "/content.vpk");

        Start((host, game) =>
        {
            // The UI manager loaded the two dialogs ahead under the UI root group's mask, and closed them; the
            // start-up window's template is there for the scripts.
            RootGroup root = Assert.Single(Scenes.FindComponentsInLoadedScenes<RootGroup>());
            Transform mask = root.UIRoot2D!.Find(SinglePanel.MaskElement)!;
            Assert.Equal(["ConfirmWindow", "MessageWindow"], SinglePanel.ManagedPanels.Select(p => p.GetType().Name));
            Assert.All(SinglePanel.ManagedPanels, p => Assert.Same(mask, p.Transform!.Parent));
            Assert.All(SinglePanel.ManagedPanels, p => Assert.False(p.GameObject!.ActiveSelf));
            Assert.NotNull(MessageWindow.GetPanel()!.ConfirmCaption);
            Assert.NotNull(ConfirmWindow.GetPanel()!.CancelButton);
            StartupWindow? startup = StartupWindow.Open(null);
            Assert.NotNull(startup);
            Assert.True(startup!.GameObject!.ActiveSelf);
        });

        Assert.Equal(expandedAt, File.GetLastWriteTimeUtc(Expanded + "/content.vpk"));
        Assert.False(Directory.Exists(Expanded + Hotfix.Decompressor.StagingSuffix));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_return_to_the_updater_runs_the_whole_start_up_again_and_keeps_writing_the_first_log_file(bool clearCache)
    {
        Start((host, game) =>
        {
            string[] logs = Directory.GetFiles(Persistent + "/logs");
            Assert.Single(logs);
            DateTime expandedAt = File.GetLastWriteTimeUtc(Expanded + "/content.vpk");
            // With the clock seconds on, a logger opened anew would name a new log file.
            Hotfix.Hotfix.LogClock = new OffsetClock(TimeSpan.FromSeconds(2));

            game.SwitchToHotfix(clearCache);

            Assert.True(host.Until(() => Scenes.GetActiveScene().Name == "Hotfix", 200), "the switch did not reach scene Hotfix");
            Assert.True(game == null, "the first game went with its scene");
            Game second = WaitForGame(host);
            Assert.NotSame(game, second);
            Assert.True(host.Until(() => !StateSwitcher.Shared.Unloading, 200));
            Assert.Equal(logs, Directory.GetFiles(Persistent + "/logs"));
            // An emptied cache is expanded again by the updater; a kept one is used as it is.
            Assert.Equal(clearCache, File.GetLastWriteTimeUtc(Expanded + "/content.vpk") != expandedAt);
            RunaLogger.Close();
            string log = File.ReadAllText(logs[0]);
            Assert.Equal(2, log.Split("Game start..").Length - 1);
            Assert.Contains("Switch to hotfix finished!", log);
        });
    }

    [Fact]
    public void The_dialogs_show_the_sample_content_s_sentence_and_captions_when_a_bundle_fails_to_load()
    {
        JsonObject texts = JsonNode.Parse(File.ReadAllText(Path.Combine(SampleFolder(), LobbyContent.LocalizationFolder, "en.json")))!.AsObject();
        string sentence = (string)texts[ResourceManager.LoadFailedTextId]!;
        Assert.False(string.IsNullOrWhiteSpace(sentence));

        Start((host, game) =>
        {
            // The battle's bundle is still in the package but no longer opens: its first bytes are damaged.
            var package = new PackageVirtualFileSystem();
            package.Open(Expanded + "/" + StartupContent.SampleContainer);
            long offset = package.GetBlockInfo(BattleContent.Bundle).Offset;
            package.Close();
            using (var file = new FileStream(Expanded + "/" + StartupContent.SampleContainer, FileMode.Open, FileAccess.Write, FileShare.ReadWrite))
            {
                file.Position = offset;
                file.Write(new byte[8]);
            }

            Assert.ThrowsAny<BundleException>(() => game.GetResourceManager().LoadAsset(BattleContent.BattleRootTemplate, typeof(GameObject)));

            MessageWindow message = MessageWindow.GetPanel()!;
            Assert.True(message.GameObject!.ActiveSelf);
            Assert.Equal(sentence, message.Content!.Value);
            Assert.Equal("OK", message.ConfirmCaption!.Value);

            // The confirm dialog's default captions come from the same texts.
            ConfirmWindow confirm = ConfirmWindow.Open(new ConfirmWindow.ConfirmContext { Text = ResourceManager.LoadFailedTextId })!;
            Assert.Equal(sentence, confirm.Content!.Value);
            Assert.Equal(["OK", "Cancel"], new[] { confirm.ConfirmCaption!.Value, confirm.CancelCaption!.Value });
        });
    }

    public void Dispose()
    {
        Hotfix.Hotfix.LogClock = TimeProvider.System;
        RunaLogger.Close();
        (Logger.LogLevel, Logger.LogFormatMask, Logger.LogTagFormatter) = _logger;
        ResetPathCaches();
        Directory.Delete(_root, recursive: true);
    }
}
