using System.Collections;
using Battle.Logic;
using Game.Battle;
using Game.Files;
using Game.Lua;
using Game.Resource;
using nLoom.Core.FileSystems;
using nLoom.Core.Loggers;
using Platform.Lua;
using Quarn.Testing;
using static Quarn.Testing.SampleBattleUi;
using Quarn.Tools.Pack;
using RunaEngine;
using RunaEngine.EventSystems;
using RunaEngine.UI;

namespace Game.Tests.Lua;

/// <summary>
/// The sample lobby's and battle interface's scripts through the Lua manager over the shell's own file and resource
/// managers, with the pack tool's content and the sample battle content mounted, driven by input as the engine
/// hands it to the event system (clicks whose press and release fall within one frame, keys): the lobby offers both
/// sample battles; a battle starts with the deck and camp of its battle file; a card is chosen and placed on a
/// marked tile, a placement the battle refuses says why; the battle plays to its result, from which the player goes
/// back to the lobby or watches the replay, which carries the deck; the keyboard starts a battle and the back key
/// leaves one after a confirm.
/// </summary>
[Collection(ShellCollection.Name)]
public sealed class LobbyScriptTests : IDisposable
{
    private const string Panel = SampleBattleUi.Panel;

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

    private static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    private void SetUp()
    {
        string lobby = Path.Combine(_rig.Fixture.Root, "lobby");
        LobbyContent.Write(lobby, Path.Combine(lobby, LobbyContent.BundleManifest), SampleFolder, font: null, Content);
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
        CopyFolder(Content, _rig.Fixture.StreamingAssets);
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
        Assert.True(done(), what + "; " + State() + "; log: " + Problems());
    }

    private static string State()
    {
        GameObject? hand = Find(Panel + "Hand");
        GameObject? status = GameObject.Find("Lobby/Panel/Status");
        return "lobby " + LobbyShown() + ", hand " + (hand != null ? hand.Transform.ChildCount : -1) + ", status '"
            + (status != null ? status.GetComponent<Text>()!.Value : "?") + "'";
    }

    private string Problems() => string.Join(" | ", _log.Entries.Where(e => e.Level >= LogLevelDef.Warning).Select(e => e.Content).Distinct().Take(20));

    private static GameObject? Find(string path) => Shown(path);

    private static string TextOf(string path) => GameObject.Find(path)!.GetComponent<Text>()!.Value;

    private static bool LobbyShown() => Find("Lobby") != null;

    /// <summary>A click whose press and release fall within one frame, at the centre of a UI object.</summary>
    private void Click(string path)
    {
        GameObject? target = Find(path);
        if (target == null) throw new InvalidOperationException(path + " is not shown; log: " + Problems());
        Vector2 at = UiPoints.Centre(target);
        _rig.Host.Pointer.Click(at.X, at.Y);
        _rig.Host.Step();
    }

    private void Press(KeyCode key)
    {
        _rig.Host.Keys.Press(key);
        _rig.Host.Step();
    }

    private static BattleService Host() => BattleService.Instance ?? throw new InvalidOperationException("no battle runs");

    private static global::Battle.Logic.LogicContexts LogicOf(BattleService host) => ((LogicController)host.BattleLogic!).Contexts;

    private void Ready()
    {
        _rig.Drive(_lua.Activate());
        StepUntil(() => LobbyShown() && GameObject.Find("Lobby/Panel/TwoLanes")!.GetComponent<Button>()!.Interactable, "the lobby did not get ready");
        Assert.Equal("", TextOf("Lobby/Panel/Status"));
    }

    /// <summary>Starts a battle by a click on its lobby button and waits for its hand.</summary>
    private void StartByClick(string button)
    {
        Click("Lobby/Panel/" + button);
        StepUntil(() => !LobbyShown() && Find(Panel + "Hand") is { } hand && hand.Transform.ChildCount > 0, "the battle did not show its hand");
    }

    [Fact]
    public void The_two_lane_battle_starts_with_its_deck_takes_a_card_on_a_marked_tile_says_why_it_refuses_and_plays_to_its_result()
    {
        Ready();
        Assert.Equal("One lane", TextOf("Lobby/Panel/OneLane/Text"));
        Assert.Equal("Two lanes", TextOf("Lobby/Panel/TwoLanes/Text"));

        // The click says at once that the battle loads and no button starts another meanwhile.
        Click("Lobby/Panel/TwoLanes");
        Assert.Equal("Loading Two lanes...", TextOf("Lobby/Panel/Status"));
        Assert.False(GameObject.Find("Lobby/Panel/OneLane")!.GetComponent<Button>()!.Interactable);
        StepUntil(() => !LobbyShown() && Find(Panel + "Hand") is { } hand && hand.Transform.ChildCount == 6, "the battle did not show its hand");

        // The battle file's deck (four generals) and camp (20, where the level alone gives 10), and the level's devices.
        BattleService host = Host();
        Assert.Equal("Camp 20 / 20", TextOf(Panel + "Top/Camp"));
        string[] names = HandNames();
        Assert.Equal(["Archer", "Ballista", "Barricade", "Drummer", "Firecaller", "Shieldbearer"], names.Order(StringComparer.Ordinal));

        // Choosing the Archer marks the towers it may stand on; a click on one places it there.
        string archer = CardPath("Archer");
        Click(archer);
        StepUntil(() => Markers().Length > 1, "no tile was marked");
        Assert.True(Find(archer + "/Selected") != null);
        (GameObject marker, int tile) = Markers()[0];
        Vector3 otherTower = Markers()[1].Marker.Transform.Position;
        Camera camera = GameObject.Find("BattleRoot/CameraRoot/Level1/SceneCamera")!.GetComponent<Camera>()!;
        Vector2 at = UiPoints.Of(camera, marker.Transform.Position);
        _rig.Host.Pointer.Click(at.X, at.Y);
        _rig.Host.Step();
        StepUntil(() => GeneralAt(host, 101) is not null, "the Archer was not placed");
        Assert.Equal(tile, GeneralAt(host, 101));
        Assert.Empty(Markers());
        StepUntil(() => TextOf(archer + "/Count") == "on field", "the Archer's card does not say it is on the field");

        // The battle offers power level-up: the Archer's card, chosen again, marks no tile and powers it up.
        StepUntil(() => LogicOf(host).logicBattleState.GetEntities().Any(e => e.isGeneralLevelUpEnabled), "the battle offers no power level-up");
        Click(archer);
        Assert.Empty(Markers());
        Click(Panel + "LevelUp");
        StepUntil(() => TextOf(archer + "/Count").StartsWith("power ", StringComparison.Ordinal), "the Archer was not powered up");

        // The Shieldbearer stands on land: on another tower the battle refuses it, and the notice says why.
        Click(CardPath("Shieldbearer"));
        StepUntil(() => Markers().Length > 0, "no land tile was marked");
        at = UiPoints.Of(camera, otherTower);
        _rig.Host.Pointer.Click(at.X, at.Y);
        _rig.Host.Step();
        StepUntil(() => TextOf(Panel + "Notice") != "", "no notice of the refused placement");
        Assert.Equal("The unit cannot stand on that tile", TextOf(Panel + "Notice"));

        // Three times the speed, on to the end.
        Click(Panel + "Top/Speed");
        Click(Panel + "Top/Speed");
        Assert.Equal(3f, host.TimeScale);
        StepUntil(() => Find(Panel + "Result") != null, "the battle did not end");
        string title = TextOf(Panel + "Result/Title");
        Assert.Contains(title, new[] { "Victory", "Defeat" });
        Assert.Contains("Monsters defeated", TextOf(Panel + "Result/Figures"));
        Assert.Contains("Units placed", TextOf(Panel + "Result/Figures"));

        Click(Panel + "Result/Lobby");
        StepUntil(LobbyShown, "the lobby did not come back");
        Assert.Equal(title, TextOf("Lobby/Panel/Status"));
        Assert.Null(GameObject.Find("BattleRoot"));
        StepUntil(() => GameObject.Find("Field") == null, "the field scene stayed");
        Assert.Equal("", string.Join("\n", Errors()));
    }

    [Fact]
    public void The_replay_from_the_result_carries_the_deck_and_camp_and_ends_as_the_battle_did()
    {
        Ready();
        StartByClick("OneLane");
        string[] names = HandNames();
        Click(CardPath("Firecaller"));
        StepUntil(() => Markers().Length > 0, "no tile was marked");
        Camera camera = GameObject.Find("BattleRoot/CameraRoot/Level1/SceneCamera")!.GetComponent<Camera>()!;
        Vector2 at = UiPoints.Of(camera, Markers()[^1].Marker.Transform.Position);
        _rig.Host.Pointer.Click(at.X, at.Y);
        _rig.Host.Step();
        Click(Panel + "Top/Speed");
        Click(Panel + "Top/Speed");
        StepUntil(() => Find(Panel + "Result") != null, "the battle did not end");
        string title = TextOf(Panel + "Result/Title");
        string figures = TextOf(Panel + "Result/Figures");
        LuaState state = _lua.GetLuaState()!;
        state.DoString("record = qv.facade:GetBattleManager():GetLastRecord()");
        string record = Assert.IsType<string>(state["record"]);

        Click(Panel + "Result/Replay");
        StepUntil(() => Find(Panel + "Hint") != null && TextOf(Panel + "Hint") == "Replay" && Find(Panel + "Result") == null, "the replay did not start");
        Assert.False(LobbyShown());
        StepUntil(() => Find(Panel + "Hand") is { } hand && hand.Transform.ChildCount == names.Length, "the replay has another hand");
        Assert.Equal("Camp 10 / 10", TextOf(Panel + "Top/Camp"));
        Click(Panel + "Top/Speed");
        Click(Panel + "Top/Speed");
        StepUntil(() => Find(Panel + "Result") != null, "the replay did not end");
        Assert.Equal(title, TextOf(Panel + "Result/Title"));
        // The replay's hint would show under the result's buttons.
        Assert.Equal("", TextOf(Panel + "Hint"));
        Assert.Equal(figures.Split('\n')[..3], TextOf(Panel + "Result/Figures").Split('\n')[..3]);
        state.DoString("again = qv.facade:GetBattleManager():GetLastRecord()");
        Assert.Equal(record, state["again"]);
        Click(Panel + "Result/Lobby");
        StepUntil(LobbyShown, "the lobby did not come back");
        Assert.Equal("", string.Join("\n", Errors()));
    }

    [Fact]
    public void Enter_starts_the_focused_battle_and_the_back_key_leaves_it_after_a_confirm()
    {
        Ready();
        // The focus starts on the first battle; the arrow keys move it.
        Press(KeyCode.DownArrow);
        Press(KeyCode.UpArrow);
        Press(KeyCode.Return);
        StepUntil(() => !LobbyShown() && Find(Panel + "Hand") is { } hand && hand.Transform.ChildCount > 0, "Enter did not start the battle");
        Assert.Equal(1, LogicOf(Host()).GetBattleContext().BattleId);

        // The back key asks first and pauses meanwhile; again, it stays; once more and Leave, it ends the battle.
        Press(KeyCode.Escape);
        Assert.NotNull(Find(Panel + "Confirm"));
        Assert.True(Host().IsPausing);
        Press(KeyCode.Escape);
        Assert.Null(Find(Panel + "Confirm"));
        Assert.False(Host().IsPausing);
        Press(KeyCode.Escape);
        Click(Panel + "Confirm/Yes");
        StepUntil(() => Find(Panel + "Result") != null, "leaving did not end the battle");
        Assert.Equal("Left the battle", TextOf(Panel + "Result/Title"));
        // On the result the back key goes back to the lobby.
        Press(KeyCode.Escape);
        StepUntil(LobbyShown, "the back key did not go back to the lobby");
        Assert.Equal("Left the battle", TextOf("Lobby/Panel/Status"));
    }

    [Fact]
    public void A_text_field_shown_over_the_lobby_keeps_the_selection_and_its_keys_until_it_is_hidden()
    {
        Ready();
        EventSystem events = EventSystem.Current!;
        GameObject? focused = events.SelectedObject;
        Assert.NotNull(focused);
        // A field of the debug console, say, selected by a click on it.
        var go = new GameObject("ConsoleField", typeof(RectTransform));
        InputField field = go.AddComponent<InputField>();
        events.SetSelectedGameObject(go);
        _rig.Host.Type("ab");
        Press(KeyCode.DownArrow);
        Press(KeyCode.Return);
        _rig.Host.Frames(3);
        Assert.Equal(("ab", go), (field.Text, events.SelectedObject));
        // Return ended the field's edit and started no battle (a start shows its loading text at once).
        Assert.True(LobbyShown());
        Assert.Equal("", TextOf("Lobby/Panel/Status"));

        // Hidden, it gives the focus back to the lobby's button that had it.
        go.SetActive(false);
        _rig.Host.Step();
        Assert.Same(focused, events.SelectedObject);
    }

    [Fact]
    public void The_back_key_is_the_text_field_s_while_one_shown_over_the_lobby_or_the_battle_has_the_selection()
    {
        Ready();
        LuaState state = _lua.GetLuaState()!;
        EventSystem events = EventSystem.Current!;
        // A field of the debug console, say, selected by a click on it: Escape ends its edit, and nothing else
        // answers the key, neither the platform over the lobby nor the battle's confirm.
        var go = new GameObject("ConsoleField", typeof(RectTransform));
        InputField field = go.AddComponent<InputField>();
        events.SetSelectedGameObject(go);
        _rig.Host.Step();
        state.DoString("kept = qv.facade:OnBack()");
        Assert.Equal(false, state["kept"]);

        go.SetActive(false);
        StartByClick("TwoLanes");
        go.SetActive(true);
        events.SetSelectedGameObject(go);
        _rig.Host.Type("ab");
        Press(KeyCode.Escape);
        _rig.Host.Frames(3);
        Assert.Equal("", field.Text);
        Assert.Null(Find(Panel + "Confirm"));
        Assert.False(Host().IsPausing);

        // Hidden, the field has the key no longer: the battle asks again.
        go.SetActive(false);
        Press(KeyCode.Escape);
        Assert.NotNull(Find(Panel + "Confirm"));
        Assert.True(Host().IsPausing);
    }

    [Fact]
    public void A_press_dragged_off_another_lobby_button_leaves_the_selection_on_the_painted_one_that_enter_starts()
    {
        Ready();
        EventSystem events = EventSystem.Current!;
        GameObject oneLane = GameObject.Find("Lobby/Panel/OneLane")!;
        Assert.Same(oneLane, events.SelectedObject);
        // The press selects Two lanes; released off it, it is no click.
        Vector2 at = UiPoints.Centre(GameObject.Find("Lobby/Panel/TwoLanes")!);
        _rig.Host.Pointer.Down(at.X, at.Y);
        _rig.Host.Step();
        _rig.Host.Pointer.Move(1, 1);
        _rig.Host.Step();
        _rig.Host.Pointer.Up();
        _rig.Host.Step();
        Assert.Equal("", TextOf("Lobby/Panel/Status"));
        Assert.Same(oneLane, events.SelectedObject);
        Press(KeyCode.Return);
        Assert.Equal("Loading One lane...", TextOf("Lobby/Panel/Status"));
    }

    [Fact]
    public void The_back_key_while_the_battle_is_built_is_kept_and_a_double_click_on_quit_asks_once()
    {
        Ready();
        LuaState state = _lua.GetLuaState()!;
        Click("Lobby/Panel/OneLane");
        // The interface exists a frame before its battle does: the back key then has nothing to leave.
        StepUntil(() =>
        {
            state.DoString("local m = qv.facade:GetBattleManager() building = m:GetPanel() ~= nil and m:GetBattleService() == nil");
            return state["building"] is true;
        }, "the battle interface was never seen before its battle", 600);
        state.DoString("kept = qv.facade:OnBack()");
        Assert.Equal(false, state["kept"]);
        StepUntil(() => Find(Panel + "Hand") is { } hand && hand.Transform.ChildCount > 0, "the battle did not show its hand");
        Assert.Null(Find(Panel + "Confirm"));

        // Quit twice in a row, then Stay: the battle goes on, and Pause says so.
        Click(Panel + "Top/Quit");
        Click(Panel + "Top/Quit");
        Assert.True(Host().IsPausing);
        Click(Panel + "Confirm/No");
        Assert.False(Host().IsPausing);
        Assert.Equal("Pause", TextOf(Panel + "Top/Pause/Text"));

        // Paused by the player, the confirm's Pause does nothing, and Stay gives the player's pause back.
        Click(Panel + "Top/Pause");
        Click(Panel + "Top/Quit");
        Click(Panel + "Top/Pause");
        Assert.True(Host().IsPausing);
        Click(Panel + "Confirm/No");
        Assert.True(Host().IsPausing);
        Assert.Equal("Resume", TextOf(Panel + "Top/Pause/Text"));
        Assert.Equal("", string.Join("\n", Errors()));
    }

    [Fact]
    public void The_confirm_holds_the_hand_and_a_replay_left_early_keeps_the_record_of_the_battle_played()
    {
        Ready();
        StartByClick("OneLane");
        // While the confirm asks, a card is not taken (nor a tile with it).
        Click(Panel + "Top/Quit");
        Click(CardPath("Firecaller"));
        Assert.Null(Find(CardPath("Firecaller") + "/Selected"));
        Assert.Empty(Markers());
        Click(Panel + "Confirm/No");
        LeaveToResult();
        Assert.Equal("Left the battle", TextOf(Panel + "Result/Title"));

        // The quit is the battle's one command: its replay plays it too and ends where the battle was left.
        Click(Panel + "Result/Replay");
        StepUntil(() => Find(Panel + "Hint") != null && TextOf(Panel + "Hint") == "Replay", "the replay did not start");
        StepUntil(() => Find(Panel + "Result") != null, "the replay did not end where the battle was left");
        Assert.Equal("Left the battle", TextOf(Panel + "Result/Title"));
        Click(Panel + "Result/Lobby");
        StepUntil(LobbyShown, "the lobby did not come back");

        // A battle with a placement a while in, left; its replay, left before that placement, has a record of its
        // own: the Replay after it still shows the battle played.
        StartByClick("OneLane");
        _rig.Host.Frames(120);
        Click(CardPath("Firecaller"));
        StepUntil(() => Markers().Length > 0, "no tile was marked");
        ClickOn(Markers()[^1].Marker);
        StepUntil(() => GeneralAt(Host(), 102) is not null, "the Firecaller was not placed");
        LeaveToResult();
        LuaState state = _lua.GetLuaState()!;
        state.DoString("record = qv.facade:GetBattleManager():GetLastRecord()");
        string record = Assert.IsType<string>(state["record"]);
        Click(Panel + "Result/Replay");
        AwaitReplay();
        // A replay takes no card.
        Click(CardPath("Firecaller"));
        Assert.Empty(Markers());
        LeaveToResult();
        Assert.Null(GeneralAt(Host(), 102));
        state.DoString("again = qv.facade:GetBattleManager():GetLastRecord()");
        Assert.Equal(record, state["again"]);
        Assert.Equal("", string.Join("\n", Errors()));
    }

    [Fact]
    public void The_result_counts_a_unit_placed_that_left_the_field_before_the_end()
    {
        Ready();
        StartByClick("TwoLanes");
        BattleService host = Host();
        Click(CardPath("Shieldbearer"));
        StepUntil(() => Markers().Length > 0, "no land tile was marked");
        ClickOn(Markers()[0].Marker);
        StepUntil(() => GeneralAt(host, 103) is not null, "the Shieldbearer was not placed");
        // Taken off the field again (as a fallen unit leaves it), a while before the end.
        _rig.Host.Frames(16);
        ulong id = LogicOf(host).logicThing.GetEntities().Single(t => t.isGeneral && t.hasGeneralId && t.generalId.Value == 103).id.Value;
        host.SendRequest(new global::Battle.Com.Context.Command.Requests.RevokeGeneralRequest { Id = id });
        StepUntil(() => GeneralAt(host, 103) is null, "the Shieldbearer stayed on the field");
        _rig.Host.Frames(16);
        StepUntil(() => Find(Panel + "Result") != null, "the battle did not end");
        Assert.Contains("Units placed  1", TextOf(Panel + "Result/Figures"));
    }

    [Fact]
    public void A_device_card_whose_last_device_is_placed_leaves_the_hand_and_the_result_counts_it()
    {
        Ready();
        StartByClick("TwoLanes");
        BattleService host = Host();
        string[] hand0 = HandNames();
        // A placed general's card stays where it was, though the battle's hand order puts it last.
        string archer = CardPath("Archer");
        Click(archer);
        StepUntil(() => Markers().Length > 0, "no tower was marked");
        ClickOn(Markers()[^1].Marker);
        StepUntil(() => TextOf(archer + "/Count") == "on field", "the Archer was not placed");
        Assert.Equal(hand0, HandNames());
        string ballista = CardPath("Ballista");
        Assert.Equal("x2", TextOf(ballista + "/Count"));
        int[] towers = [];
        for (int placed = 1; placed <= 2; placed++)
        {
            // The card rests after the first device.
            StepUntil(() => TextOf(ballista + "/Rest/Time") == "", "the Ballista card still rests");
            Click(ballista);
            StepUntil(() => Markers().Length > 0, "no tower was marked");
            (GameObject marker, int tile) = Markers()[0];
            Assert.DoesNotContain(tile, towers);
            towers = [.. towers, tile];
            ClickOn(marker);
            int devices = placed;
            StepUntil(() => DevicesOnField(host) == devices, "the Ballista was not placed");
        }

        // Its last device gone, the card leaves the hand, and the cards left close up in the order they had.
        StepUntil(() => !HandNames().Contains("Ballista"), "the spent Ballista card stayed in the hand");
        Assert.Equal(hand0.Where(n => n != "Ballista"), HandNames());
        Transform hand = Find(Panel + "Hand")!.Transform;
        Assert.Equal([0f, 122f, 244f, 366f, 488f], Enumerable.Range(0, hand.ChildCount).Select(i => ((RectTransform)hand.GetChild(i)).AnchoredPosition.X));

        // The result counts the Archer and both devices, and its cost left is the one the cost display shows.
        LeaveToResult();
        string figures = TextOf(Panel + "Result/Figures");
        Assert.Contains("Units placed  3", figures);
        Assert.Contains("Deployment cost left  " + TextOf(Panel + "Cost/Value"), figures);
        Assert.Equal("", string.Join("\n", Errors()));
    }

    [Fact]
    public void A_paused_battle_takes_no_card_and_a_card_chosen_before_the_pause_lets_go()
    {
        Ready();
        StartByClick("OneLane");
        string archer = CardPath("Archer");
        Click(archer);
        StepUntil(() => Markers().Length > 0, "no tile was marked");
        // A placement in the pause would show on the field but on no card, cost or slot count until the pause ends.
        Click(Panel + "Top/Pause");
        Assert.True(Host().IsPausing);
        Assert.Null(Find(archer + "/Selected"));
        Assert.Empty(Markers());
        Click(archer);
        _rig.Host.Frames(4);
        Assert.Null(Find(archer + "/Selected"));
        Assert.Empty(Markers());
        Assert.Equal("Resume the battle to use a card", TextOf(Panel + "Notice"));

        Click(Panel + "Top/Pause");
        Click(archer);
        StepUntil(() => Markers().Length > 0, "no tile was marked after the pause");
        Assert.Equal("", string.Join("\n", Errors()));
    }

    private static int DevicesOnField(BattleService host) => LogicOf(host).logicThing.GetEntities().Count(t => t.isDevice && t.hasPosition);

    /// <summary>A click, within one frame, on the battlefield where the scene object shows.</summary>
    private void ClickOn(GameObject onField)
    {
        Camera camera = GameObject.Find("BattleRoot/CameraRoot/Level1/SceneCamera")!.GetComponent<Camera>()!;
        Vector2 at = UiPoints.Of(camera, onField.Transform.Position);
        _rig.Host.Pointer.Click(at.X, at.Y);
        _rig.Host.Step();
    }

    /// <summary>Quit, Leave, and on to the result.</summary>
    private void LeaveToResult()
    {
        Click(Panel + "Top/Quit");
        Click(Panel + "Confirm/Yes");
        StepUntil(() => Find(Panel + "Result") != null, "leaving did not end the battle");
    }

    /// <summary>Waits for the replay asked for on the result to show its hand.</summary>
    private void AwaitReplay()
    {
        StepUntil(() => Find(Panel + "Hint") != null && TextOf(Panel + "Hint") == "Replay" && Find(Panel + "Result") == null, "the replay did not start");
        StepUntil(() => Find(Panel + "Hand") is { } hand && hand.Transform.ChildCount > 0, "the replay did not show its hand");
    }

    [Fact]
    public void A_battle_that_fails_to_start_leaves_no_battlefield_and_the_lobby_says_so_in_its_status_line()
    {
        Ready();
        LuaState state = _lua.GetLuaState()!;
        GameObject lobby = GameObject.Find("Lobby")!;
        using var log = new LogCapture(LogLevelDef.Info);
        // The battle root's template lacks its camera: the battle fails after the root was made.
        state.DoString("""
            local Shell = require "Lobby.Shell"
            local find = Shell.Find
            Shell.Find = function(root, path, class)
              if path == "CameraRoot/Level1/SceneCamera" then error("the template has no 'SceneCamera'") end
              return find(root, path, class)
            end
            qv.facade:StartBattle("TwoLanes")
            """);
        StepUntil(() => TextOf("Lobby/Panel/Status") == "The battle could not be run", "the failed battle did not give the lobby back");
        Assert.True(lobby.ActiveSelf);
        AssertStatusFitsAndLogged(log, "the template has no 'SceneCamera'");
        Assert.Null(GameObject.Find("BattleRoot"));
        Assert.Null(GameObject.Find("BattlePanel"));
        StepUntil(() => GameObject.Find("Field") == null, "the field scene stayed");
        Assert.True(GameObject.Find("Lobby/Panel/OneLane")!.GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public void A_battle_whose_logic_fails_on_the_way_gives_the_lobby_back_and_says_what_failed()
    {
        // As long as a logic failure's text can be: more than the status line holds.
        const string Failure = "frame 2 failed: the unit 17 of camp 1 stands on no tile of the field at (12.5, 3.25) and cannot move";
        Ready();
        using var log = new LogCapture(LogLevelDef.Info);
        StartByClick("TwoLanes");
        // The host ends a battle whose logic frame threw with an error result and keeps the failure (its own tests
        // make a frame throw); here the lobby's side: the host is told of such a failure as it would be.
        typeof(BattleService).GetMethod("EndWithError", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .Invoke(Host(), [new InvalidOperationException(Failure)]);
        StepUntil(() => LobbyShown() && TextOf("Lobby/Panel/Status") == "The battle stopped: its logic failed", "the failed battle did not give the lobby back");
        AssertStatusFitsAndLogged(log, "the battle logic failed: InvalidOperationException: " + Failure);
        Assert.Null(GameObject.Find("BattlePanel"));
        Assert.Null(GameObject.Find("BattleRoot"));
    }

    /// <summary>
    /// A failed battle's status is a sentence within the status line's box (the raw error, a script position and an
    /// exception's text, ran past the lobby's panel); the error itself is in the log.
    /// </summary>
    private static void AssertStatusFitsAndLogged(LogCapture log, string error)
    {
        Text status = GameObject.Find("Lobby/Panel/Status")!.GetComponent<Text>()!;
        Assert.True(status.PreferredHeight <= status.RectTransform!.Rect.Height, "'" + status.Value + "' is " + status.PreferredHeight + " high");
        Assert.Contains(log.Entries, e => e.Content.Contains("The battle failed: ", StringComparison.Ordinal) && e.Content.Contains(error, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("", "no record to replay")]
    [InlineData("  \n ", "There is no battle record to read")]
    [InlineData("abc", "no battle record")]
    [InlineData("KgA=", "no frame length")]
    [InlineData("half", "no battle record")]
    public void A_bad_record_is_refused_with_its_reason(string record, string reason)
    {
        Ready();
        LuaState state = _lua.GetLuaState()!;
        // "half": the sample battle's record cut to half its length (whole Base64 quanta, so the bytes end mid-field).
        string sample = File.ReadAllText(Path.Combine(Content, "Assets", "Bundles", "Data", "Battles", "two-lanes.record")).Trim();
        state["bad"] = record == "half" ? sample[..(sample.Length / 2 & ~3)] : record;
        var e = Assert.Throws<LuaException>(() => state.DoString("qv.facade:GetBattleManager():CoReplay(bad)"));
        Assert.Contains(reason, e.Message);
        Assert.True(LobbyShown());
    }

    [Fact]
    public void A_record_of_other_content_is_refused_naming_both_versions()
    {
        Ready();
        string installed = File.ReadAllText(Path.Combine(Content, BattleContext.ContentVersionFile)).Trim();
        var record = new global::Battle.Logic.Base.BattleRecordContext();
        record.CreateFromPbStringData(File.ReadAllText(Path.Combine(Content, "Assets", "Bundles", "Data", "Battles", "two-lanes.record")).Trim());
        record.AssetsVersion = "0123456789abcdef";
        LuaState state = _lua.GetLuaState()!;
        state["other"] = global::Battle.Com.Context.Records.BattleRecordText.ToBase64(record.ExportPbData());

        var e = Assert.Throws<LuaException>(() => state.DoString("qv.facade:GetBattleManager():CoReplay(other)"));
        Assert.Contains("made with content version \"0123456789abcdef\", but the installed content holds version \"" + installed + "\"", e.Message);
        Assert.True(LobbyShown());
        Assert.Null(GameObject.Find("BattleRoot"));
    }




    /// <summary>The tile the logic's general of that id stands on, or null when it is not on the field.</summary>
    private static int? GeneralAt(BattleService host, int generalId)
    {
        global::Battle.Logic.LogicContexts logic = LogicOf(host);
        foreach (var thing in logic.logicThing.GetEntities())
        {
            if (thing.isGeneral && thing.hasGeneralId && thing.generalId.Value == generalId && thing.hasPosition)
            {
                return global::Battle.Logic.Field.Utils.FieldTileUtils.GetTileDataByPosition(logic, thing.position.Value)?.Index;
            }
        }

        return null;
    }

    // The sample's sheets have no talk rows (voice lines) yet, whose misses the sheet reader reports under its own tag.
    private string[] Errors() => _log.Entries.Where(e => e.Level >= LogLevelDef.Warning
            && !(e.Tag.ToString() == "ConfigLoader" && e.Content.Contains("FriendshipConf_Talk_Record", StringComparison.Ordinal)))
        .Select(e => e.Tag + ": " + e.Content[..Math.Min(300, e.Content.Length)]).Distinct().ToArray();

    /// <summary>Stands in for the application behaviour the scripts look for on the object "Game": its managers.</summary>
    public sealed class LobbyShell : ScriptBehaviour
    {
        public FileManager? Files { get; set; }

        public ResourceManager? Resources { get; set; }

        public LuaManager? Lua { get; set; }

        public GameConfig Config { get; } = new() { language = "en" };

        public IFileManager GetFileManager() => Files!;

        public GameConfig GetGameConfig() => Config;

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
