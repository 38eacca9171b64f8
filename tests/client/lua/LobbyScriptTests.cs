using System.Collections;
using Game.Files;
using Game.Lua;
using Game.Resource;
using nLoom.Core.FileSystems;
using nLoom.Core.Loggers;
using Platform.Lua;
using Quarn.Testing;
using Quarn.Tools.Pack;
using RunaEngine;
using RunaEngine.EventSystems;
using RunaEngine.UI;

namespace Game.Tests.Lua;

/// <summary>
/// The sample lobby's scripts through the Lua manager over the shell's own file and resource managers, with the
/// pack tool's lobby content and the sample battle content mounted: "Main" shows the lobby, a click on its battle
/// button starts the sample battle through the battle host, and when it has ended the lobby shows the result and
/// the scripts' facade hands out the battle's record.
/// </summary>
[Collection(ShellCollection.Name)]
public sealed class LobbyScriptTests : IDisposable
{
    private readonly ShellRig _rig;
    private readonly LuaManager _lua = new();
    private readonly LogCapture _log = new();
    private bool _created;

    public LobbyScriptTests(ShellFixture fixture)
    {
        _rig = new ShellRig(fixture);
        try
        {
            SetUp();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    private void SetUp()
    {
        string lobby = Path.Combine(_rig.Fixture.Root, "lobby");
        LobbyContent.Write(lobby, Path.Combine(lobby, LobbyContent.BundleManifest), SampleFolder, font: null);
        ShellRig.Package(_rig.Fixture.StreamingAssets + "/lobby.vpk", true, Directory.EnumerateFiles(lobby, "*", SearchOption.AllDirectories)
            .Select(f => (Path.GetRelativePath(lobby, f).Replace('\\', '/'), File.ReadAllBytes(f))).ToArray());
        _rig.Settings.vpkFiles!.Add("lobby.vpk");
        _rig.Settings.bundleManifest = LobbyContent.BundleManifest;
        // "Main.lua" with one line ahead that makes the stand-in the application class the scripts ask for; the
        // streaming assets are mounted first, so this copy serves.
        ShellRig.Write(_rig.Fixture.StreamingAssets + "/Assets/Lua/Main.lua",
            "Game.Game = Game.Tests.Lua.LobbyScriptTests.LobbyShell\n" + File.ReadAllText(Path.Combine(SampleFolder, "lua", "Assets", "Lua", "Main.lua")));
        LuaSettings.BoundTypes = [.. LuaBindList.Types, typeof(LobbyShell)];
        LuaSettings.ExtensionTypes = LuaBindList.Extensions;
        // The sample battle's content lies in the streaming assets, which the file manager mounts as a folder.
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), _rig.Fixture.StreamingAssets);
        new GameObject("EventSystem", typeof(EventSystem));

        FileManager files = _rig.CreateFiles();
        ResourceManager resources = _rig.CreateResources();
        _rig.Drive(resources.Activate());
        LobbyShell shell = _rig.App.GameObject.AddComponent<LobbyShell>();
        shell.Files = files;
        shell.Resources = resources;
        shell.Lua = _lua;
        _lua.Create(new ScriptHost(_rig.App.GameObject, files, LobbyContent.LuaFiles(SampleFolder)));
        _created = true;
    }

    public void Dispose()
    {
        if (_created) _lua.Destroy();
        _log.Dispose();
        _rig.Dispose();
        LuaSettings.BoundTypes = [];
        LuaFileReader.Current = new LuaFileReader();
    }

    private static string SampleFolder { get; } = FindSample();

    private static string FindSample()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (Directory.Exists(Path.Combine(dir.FullName, "sample", "lua"))) return Path.Combine(dir.FullName, "sample");
        }
        throw new DirectoryNotFoundException("no sample folder above " + AppContext.BaseDirectory);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    private void StepUntil(Func<bool> done, string what, int maxFrames = 20_000)
    {
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            _rig.Host.Step();
            if (i % 16 == 0) Thread.Sleep(1);
        }
        Assert.True(done(), what + "; log: " + string.Join(" | ", _log.Entries.Where(e => e.Level >= LogLevelDef.Warning).Select(e => e.Content)));
    }

    private static Text ResultText() => GameObject.Find("Lobby")!.Transform.Find("Panel/Result")!.GameObject.GetComponent<Text>()!;

    [Fact]
    public void Main_shows_the_lobby_and_its_battle_button_plays_the_sample_battle_to_a_result_and_a_record()
    {
        _rig.Drive(_lua.Activate());
        LuaState state = _lua.GetLuaState()!;
        GameObject? lobby = GameObject.Find("Lobby");
        Assert.NotNull(lobby);
        Assert.Equal("Quarn", lobby.Transform.Find("Panel/Title")!.GameObject.GetComponent<Text>()!.Value);
        Assert.Equal("", ResultText().Value);

        // A click in the middle of the screen, where the button is.
        _rig.Host.Pointer.Down(Screen.Width / 2f, Screen.Height / 2f);
        _rig.Host.Step();
        _rig.Host.Pointer.Up();
        _rig.Host.Step();
        StepUntil(() => global::Game.Battle.BattleService.Instance != null && GameObject.Find("BattleRoot") != null, "the battle did not start");
        Assert.False(lobby.ActiveSelf);

        StepUntil(() => lobby.ActiveSelf, "the battle did not end");
        Assert.Equal("Victory", ResultText().Value);
        Assert.Null(GameObject.Find("BattleRoot"));
        state.DoString("record = qv.facade:GetBattleManager():GetLastRecord()");
        string record = Assert.IsType<string>(state["record"]);
        Assert.NotEmpty(Convert.FromBase64String(record));
        // The sample's sheets have no monster growth rows, which the sheet reader reports under its own tag.
        Assert.Equal("", string.Join("\n", _log.Entries.Where(e => e.Level >= LogLevelDef.Error && e.Tag.ToString() != "ConfigLoader").Select(e => e.Tag + ": " + e.Content[..Math.Min(300, e.Content.Length)]).Distinct()));

        // The console's replay: the record plays the same battle again, to the same end.
        state.DoString("started = qv.facade:GetBattleManager():CoReplay(record)");
        Assert.Equal(true, state["started"]);
        Assert.False(lobby.ActiveSelf);
        StepUntil(() => lobby.ActiveSelf, "the replay did not end");
        Assert.Equal("Victory", ResultText().Value);
        state.DoString("again = qv.facade:GetBattleManager():GetLastRecord()");
        Assert.Equal(record, state["again"]);
    }

    [Fact]
    public void A_battle_that_fails_to_start_leaves_no_battlefield_and_the_lobby_shows_the_error()
    {
        _rig.Drive(_lua.Activate());
        LuaState state = _lua.GetLuaState()!;
        GameObject lobby = GameObject.Find("Lobby")!;
        // The battle root's template lacks its camera: the battle fails after the root was made.
        state.DoString("""
            local Shell = require "Lobby.Shell"
            local find = Shell.Find
            Shell.Find = function(root, path, class)
              if path == "SceneCamera" then error("the template has no 'SceneCamera'") end
              return find(root, path, class)
            end
            qv.facade:StartBattle()
            """);
        Assert.False(lobby.ActiveSelf);
        StepUntil(() => lobby.ActiveSelf, "the failed battle did not give the lobby back");
        Assert.StartsWith("Error: ", ResultText().Value);
        Assert.Contains("SceneCamera", ResultText().Value);
        Assert.Null(GameObject.Find("BattleRoot"));
        Assert.Equal("Battle", GameObject.Find("Lobby")!.Transform.Find("Panel/BattleButton/Text")!.GameObject.GetComponent<Text>()!.Value);
    }

    [Theory]
    [InlineData(global::Battle.Com.Constants.BattleResultDef.Lose, null, "Defeat", "bG9zdA==")]
    // A battle whose logic failed: the host ended it with an error result and says what failed; it has no record.
    [InlineData(global::Battle.Com.Constants.BattleResultDef.Error, "InvalidOperationException: frame 2 failed",
        "Error: the battle logic failed: InvalidOperationException: frame 2 failed", null)]
    public void A_lost_or_failed_battle_shows_so_and_keeps_its_record(global::Battle.Com.Constants.BattleResultDef result, string? failure,
        string shown, string? record)
    {
        _rig.Drive(_lua.Activate());
        LuaState state = _lua.GetLuaState()!;
        GameObject lobby = GameObject.Find("Lobby")!;
        state["ended"] = new global::Battle.Com.Context.Message.State.BattleEndedMessage { result = result, recordData = record };
        state["failure"] = failure;
        // A battle host that ends at once: the lobby's side of the end is what is shown here.
        state.DoString("""
            local host = {}
            host.__index = host
            function host.New() return setmetatable({}, host) end
            function host:Create() end
            function host:Start() end
            function host:IsBattleEnded() return true end
            function host:GetBattleResult() return ended end
            function host:GetBattleError() return failure end
            function host:Stop() end
            function host:Destroy() end
            Game.Battle.BattleService = host
            qv.facade:StartBattle()
            """);
        StepUntil(() => lobby.ActiveSelf, "the battle did not give the lobby back");
        Assert.Equal(shown, ResultText().Value);
        state.DoString("record = qv.facade:GetBattleManager():GetLastRecord()");
        Assert.Equal(record, state["record"]);
        Assert.Null(GameObject.Find("BattleRoot"));
    }

    [Theory]
    [InlineData("", "no record to replay")]
    [InlineData("abc", "not Base64")]
    [InlineData("KgA=", "no frame length")]
    public void A_bad_record_is_refused_with_its_reason(string record, string reason)
    {
        _rig.Drive(_lua.Activate());
        LuaState state = _lua.GetLuaState()!;
        state["bad"] = record;
        var e = Assert.Throws<LuaException>(() => state.DoString("qv.facade:GetBattleManager():CoReplay(bad)"));
        Assert.Contains(reason, e.Message);
        Assert.True(GameObject.Find("Lobby")!.ActiveSelf);
    }

    /// <summary>Stands in for the application behaviour the scripts look for on the object "Game": its managers.</summary>
    public sealed class LobbyShell : ScriptBehaviour
    {
        public FileManager? Files { get; set; }

        public ResourceManager? Resources { get; set; }

        public LuaManager? Lua { get; set; }

        public IFileManager GetFileManager() => Files!;

        public IResourceManager GetResourceManager() => Resources!;

        public ILuaManager GetLuaManager() => Lua!;
    }

    /// <summary>The Lua manager's view of the application: the file manager's reads, the lobby's file list, the object "Game".</summary>
    private sealed class ScriptHost(GameObject game, FileManager files, string[] luaFiles) : ILuaGame
    {
        public LuaFileList? LuaFileList { get; } = new() { Value = luaFiles };

        public ILuaFileSource GetLuaFileSource() => new FileManagerLuaSource(files);

        public GameObject GetGameObject() => game;

        public IEnumerator NotifyStartupProgress(float progress)
        {
            yield break;
        }
    }
}
