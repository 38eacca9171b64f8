using System.Reflection;
using Battle.Logic;
using Battle.View;
using Game.Battle;
using Quarn.Battle.View;
using nLoom.Core.Loggers;
using nLoom.Core.Loggers.Runa;
using nLoom.Core.Utils;
using Platform.Lua;
using Quarn.Testing;
using static Quarn.Testing.ClientWindowCheck;
using static Quarn.Testing.SampleBattleUi;
using Quarn.Tools.Pack;
using RunaEngine;
using RunaEngine.UI;

namespace Game.Tests;

/// <summary>
/// The client in its window from a data folder the pack tool wrote (real packages, the LuaJIT scripts of the sample
/// lobby, the sample battle's content), played through real input: pointer moves, clicks and keys go to the X
/// server and reach the game through the window's event queue. The updater's scene hands over to scene "Game",
/// whose scripts show the lobby; a click on "Two lanes" starts that battle; a click on a card and one on a marked
/// tile places the unit, which the logic has on that tile, the view shows there and whose health bar the read-back
/// frame shows over it; the back key asks before leaving; the battle plays on to its result and back to the lobby;
/// after a return to the updater the game starts again, Enter starts the focused battle and the back key leaves it.
/// Screenshots of the lobby, the battle and the result are written to "screenshots" beside the tests for a person
/// to look at.
/// </summary>
public sealed class LobbyWindowTests : IDisposable
{
    private const int Width = 1280, Height = 720;
    private const string Panel = SampleBattleUi.Panel;

    private readonly string _root = Directory.CreateTempSubdirectory("lobby-window-").FullName;

    // The updater and the game open the process-wide logger with their formats; the earlier ones come back at the end.
    private readonly (LogLevelDef Level, int Mask, string? Tags) _logger = (Logger.LogLevel, Logger.LogFormatMask, Logger.LogTagFormatter);

    private PrivateDisplay? _display;
    private XInput? _input;
    private int _ups;
    private int _keys;

    private string Data => _root + "/Assets";

    private string Persistent => _root + "/Persistent";

    public void Dispose()
    {
        _input?.Dispose();
        _display?.Dispose();
        RunaLogger.Close();
        (Logger.LogLevel, Logger.LogFormatMask, Logger.LogTagFormatter) = _logger;
        ResetPathCaches();
        Directory.Delete(_root, recursive: true);
    }

    // Frames, not wall time, decide: each step is one frame of 1/60 s of game time, however long it takes.
    private void StepUntil(Func<bool> done, string what, int maxFrames = 3000, float step = 1f / 60f) =>
        Assert.True(Steps(done, maxFrames, step), what + "; the log's warnings and errors:\n" + LogProblems());

    /// <summary>Steps frames until <paramref name="done"/> holds or <paramref name="maxFrames"/> have passed; whether it holds.</summary>
    private static bool Steps(Func<bool> done, int maxFrames, float step = 1f / 60f)
    {
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            Engine.Step(step);
            // The X server and the window library run beside the test: a short yield lets them deliver events.
            if (i % 4 == 0) Thread.Sleep(1);
        }
        return done();
    }

    // The lines of the shell's log files at level Warning and above.
    private string LogProblems()
    {
        string logs = Path.Combine(Persistent, "logs");
        if (!Directory.Exists(logs)) return "(no log)";
        return string.Join("\n", Directory.GetFiles(logs).SelectMany(File.ReadLines)
            .Where(l => l.Contains("Warn", StringComparison.OrdinalIgnoreCase) || l.Contains("Error", StringComparison.OrdinalIgnoreCase) || l.Contains("Fatal", StringComparison.OrdinalIgnoreCase))
            .Take(40));
    }

    /// <summary>Starts the debugger in the first frame it sees.</summary>
    private sealed class DebuggerStarter : ScriptBehaviour
    {
        public global::Game.Lua.LuaManager.CustomLuaClient? Client;

        protected override void OnFrame()
        {
            if (Client == null) return;
            Client.StartRoutine(Client.StartDebugger());
            Client = null;
        }
    }

    // White pixels in the band across the middle of the screen, where the notice's text stands.
    private static int NoticePixels(FrameImage image)
    {
        int count = 0;
        for (int x = 0; x < image.Width; x++)
        {
            for (int y = image.Height / 2 - 16; y < image.Height / 2 + 16; y++)
            {
                Color32 p = image.GetPixel(x, y);
                if (p.R > 220 && p.G > 220 && p.B > 220) count++;
            }
        }
        return count;
    }

    /// <summary>The frame as drawn in the next step.</summary>
    private static FrameImage ReadBack()
    {
        FrameImage? image = null;
        void Save(FrameInfo _) => image = Engine.Window!.ReadFrameBuffer();
        Engine.Window!.Drawing += Save;
        Engine.Step(1f / 60f);
        Engine.Window.Drawing -= Save;
        return image!;
    }

    private static GameObject? Find(string path) => Shown(path);

    private static string TextOf(string path) => GameObject.Find(path)!.GetComponent<Text>()!.Value;

    private static bool LobbyShown() => Find("Lobby") is { } lobby && GameObject.Find("Lobby/Panel/TwoLanes")!.GetComponent<Button>()!.Interactable;

    private static bool InGame() => Scenes.GetActiveScene().Name == "Game" && !Scenes.GetSceneByName("Hotfix").IsLoaded && LobbyShown();

    // ---- real input ----

    /// <summary>The screen pixel (top-left origin) of a window point given from the window's lower-left corner.</summary>
    private static (int X, int Y) OnScreen(Vector2 point)
    {
        System.Numerics.Vector2 window = Raylib_cs.Raylib.GetWindowPosition();
        return ((int)MathF.Round(window.X + point.X), (int)MathF.Round(window.Y + Height - point.Y));
    }

    /// <summary>
    /// Moves the pointer to a window point and clicks there: the move first, until the engine's input has the
    /// pointer there, then press and release at once, until the engine has seen the release.
    /// </summary>
    private void MoveTo(Vector2 point, string what)
    {
        bool There() => Vector2.Distance(new Vector2(Input.MousePosition.X, Input.MousePosition.Y), point) < 1.5f;
        // On a busy machine the X server can take a while to pass the motion on (or drop it while the window is
        // still being mapped): the move is sent again a few times before the test gives up.
        for (int attempt = 0; attempt < 4 && !There(); attempt++)
        {
            (int x, int y) = OnScreen(point);
            _input!.Move(x, y);
            Steps(There, 300);
        }

        Assert.True(There(), "the pointer did not reach " + what + "; the log's warnings and errors:\n" + LogProblems());
    }

    private void ClickAt(Vector2 point, string what)
    {
        MoveTo(point, what);
        int ups = _ups;
        _input!.Click();
        StepUntil(() => _ups > ups, "the click on " + what + " was not seen", 600);
        Engine.Step(1f / 60f);
    }

    private void Click(string path)
    {
        GameObject? target = Find(path);
        Assert.True(target != null, path + " is not shown");
        ClickAt(UiPoints.Centre(target!), path);
    }

    private void Tap(string keysym)
    {
        int keys = _keys;
        _input!.Tap(keysym);
        StepUntil(() => _keys > keys, "the key " + keysym + " was not seen", 600);
        Engine.Step(1f / 60f);
    }

    private void CountInput()
    {
        if (Input.GetMouseButtonUp(0)) _ups++;
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.Escape)) _keys++;
    }

    // ---- the battle ----

    private static BattleService Host() => BattleService.Instance ?? throw new InvalidOperationException("no battle runs");


    private static (GameObject Marker, int Tile)[] Markers() =>
        Scenes.GetActiveScene().GetRootGameObjects()
            .Where(g => g.ActiveSelf && g.Name.StartsWith("TileMarker", StringComparison.Ordinal) && g.Name.Length > "TileMarker".Length)
            .Select(g => (g, int.Parse(g.Name["TileMarker".Length..], System.Globalization.CultureInfo.InvariantCulture)))
            .OrderBy(m => m.Item2)
            .ToArray();

    private static Camera SceneCamera() => GameObject.Find("BattleRoot/CameraRoot/Level1/SceneCamera")!.GetComponent<Camera>()!;

    /// <summary>Chooses a card and clicks a tile marked for it, <paramref name="along"/> of the way down the marked ones; the tile's index.</summary>
    private int Place(string card, float along)
    {
        Click(CardPath(card));
        StepUntil(() => Markers().Length > 0, "no tile was marked for the " + card, 600);
        (GameObject Marker, int Tile)[] marked = Markers();
        (GameObject marker, int tile) = marked[(int)(along * (marked.Length - 1))];
        ClickAt(UiPoints.Of(SceneCamera(), marker.Transform.Position), "a tile marked for the " + card);
        return tile;
    }

    /// <summary>The logic's general of that id: its entity id and the tile it stands on.</summary>
    private static (ulong Id, int Tile)? GeneralInLogic(int generalId)
    {
        LogicContexts logic = ((LogicController)Host().BattleLogic!).Contexts;
        foreach (var thing in logic.logicThing.GetEntities())
        {
            if (thing.isGeneral && thing.hasGeneralId && thing.generalId.Value == generalId && thing.hasPosition && thing.hasId)
            {
                var tile = global::Battle.Logic.Field.Utils.FieldTileUtils.GetTileDataByPosition(logic, thing.position.Value);
                return tile == null ? null : (thing.id.Value, tile.Index);
            }
        }

        return null;
    }

    [WindowFact]
    public void Real_input_plays_the_two_lane_battle_from_the_lobby_to_its_result_and_the_keyboard_starts_and_leaves_a_battle()
    {
        _display = PrivateDisplay.Start(1600, 1000);
        _input = XInput.Open(out string? why);
        Assert.True(_input != null, why);
        Directory.CreateDirectory(Persistent);
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        const string Font = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        using (RunaEngine.Testing.EngineTestHost.Start(new EngineOptions { DataPath = _root + "/scratch", PersistentDataPath = _root + "/scratch", StartScene = string.Empty }))
        {
            Assert.NotNull(GameTypes.Register(AppContext.BaseDirectory));
            StartupContent.Write(new PackOptions(Data, SampleFolder(), content, File.Exists(Font) ? Font : null));
        }

        ResetPathCaches();
        // From the start on: the updater's and the game's start-up (its trace reports, which no server answers,
        // are information only) and the whole battle.
        using var log = new LogCapture(LogLevelDef.Warning);
        Hotfix.Resource.ResourceManager.RegisterTypes();
        GameTypes.Register(AppContext.BaseDirectory);
        Engine.Initialize(new EngineOptions
        {
            DataPath = Data,
            PersistentDataPath = Persistent,
            LayerTablePath = Path.Combine(AppContext.BaseDirectory, "settings", "layers.json"),
            Audio = false,
            // Shown, not hidden: the X server delivers input only to a mapped window.
            Window = new WindowOptions { Width = Width, Height = Height, Hidden = false, TargetFrameRate = 0, Title = "lobby" },
        });
        Engine.AddFrameCallback(CountInput);
        try
        {
            Assert.Equal("Hotfix", Scenes.GetActiveScene().Name);
            StepUntil(InGame, "the start did not reach the lobby of scene Game", 20_000);
            Assert.Equal("", TextOf("Lobby/Panel/Status"));
            Shot("lobby.png");

            Click("Lobby/Panel/TwoLanes");
            StepUntil(() => Find(Panel + "Hand") is { } hand && hand.Transform.ChildCount == 6, "the two-lane battle did not show its hand");
            Assert.Null(Find("Lobby"));
            Assert.Equal("Camp 20 / 20", TextOf(Panel + "Top/Camp"));

            // The Archer on the first tower marked for it: the logic has it there, the view shows it there, and
            // its health bar, in the player's green, is drawn above it.
            int tile = Place("Archer", 0.4f);
            StepUntil(() => GeneralInLogic(101) != null, "the Archer did not reach the logic");
            (ulong archer, int archerTile) = GeneralInLogic(101)!.Value;
            Assert.Equal(tile, archerTile);
            ViewContexts view = (ViewContexts)global::Battle.View.ViewController.Instance!.GetContexts();
            StepUntil(() => view.viewThing.GetEntityWithId(archer) is { hasAvatarView: true }, "the Archer has no model");
            for (int i = 0; i < 30; i++) Engine.Step(1f / 60f);
            Vector3 model = view.viewThing.GetEntityWithId(archer)!.avatarView.Container.Transform.Position;
            Vector3 centre = TileCentre(tile);
            Assert.True(MathF.Abs(model.X - centre.X) < 0.3f && MathF.Abs(model.Z - centre.Z) < 0.3f, $"the Archer's model stands at {model}, its tile's centre is {centre}");
            GameObject bar = HealthBarOf(view, archer);
            Vector2 barAt = UiPoints.Centre(bar.Transform.Find("hp")!.GameObject);
            Vector2 unitAt = UiPoints.Of(SceneCamera(), model);
            Assert.True(MathF.Abs(barAt.X - unitAt.X) < 12 && barAt.Y > unitAt.Y && barAt.Y - unitAt.Y < 120, $"the health bar at {barAt} is not over the Archer at {unitAt}");
            Color32 pixel = ReadBack().GetPixel((int)barAt.X, (int)barAt.Y);
            Assert.True(Near(pixel, BattleContent.AllyHealth), $"the read-back pixel under the health bar is {pixel}, not the player's green");

            // More of the deck, and three times the speed.
            Place("Firecaller", 0.5f);
            Place("Shieldbearer", 0.3f);
            Place("Ballista", 0.6f);
            Click(Panel + "Top/Speed");
            Click(Panel + "Top/Speed");
            Assert.Equal(3f, Host().TimeScale);

            // The back key asks before leaving, and pauses meanwhile; again, and the battle goes on.
            Tap("Escape");
            Assert.NotNull(Find(Panel + "Confirm"));
            Assert.True(Host().IsPausing);
            Tap("Escape");
            Assert.Null(Find(Panel + "Confirm"));
            Assert.False(Host().IsPausing);
            for (int i = 0; i < 90; i++) Engine.Step(1f / 60f);
            Shot("battle.png");

            // The rest of the battle as fast as the host goes, so the test stays short.
            Host().TimeScale = 12;
            StepUntil(() => Find(Panel + "Result") != null, "the battle did not end", 20_000);
            string title = TextOf(Panel + "Result/Title");
            Assert.Contains(title, new[] { "Victory", "Defeat" });
            Shot("result.png");
            // The start and a whole battle without a warning or an error.
            string problems = string.Join("\n", log.Entries.Where(e => e.Level >= LogLevelDef.Warning && !HitWhileDying(e)).Select(e => e.Level + " " + e.Content).Distinct().Take(20));
            Assert.True(problems.Length == 0, "warnings and errors from the start to the battle's end:\n" + problems);

            Click(Panel + "Result/Lobby");
            StepUntil(LobbyShown, "the lobby did not come back");
            Assert.Equal(title, TextOf("Lobby/Panel/Status"));
            Game game = GameObject.Find("Game")!.GetComponent<Game>()!;
            LuaState lua = ((global::Game.Lua.LuaManager)game.GetLuaManager()).GetLuaState()!;
            lua.DoString("record = qv.facade:GetBattleManager():GetLastRecord()");
            Assert.NotEmpty(Convert.FromBase64String(Assert.IsType<string>(lua["record"])));

            // The remote debugger's start: the notice covers the screen for the frames while the sample module
            // waits (on the loopback address) for a debugger; then the lobby shows again.
            global::Game.Lua.LuaManager.CustomLuaClient client = ((global::Game.Lua.LuaManager)game.GetLuaManager()).Client!;
            lua["LuaDebuggerWait"] = 0.2;
            // Started inside a frame, as a script or the console would: that frame draws the notice.
            client.GameObject.AddComponent<DebuggerStarter>().Client = client;
            FrameImage waiting = ReadBack();
            PngFile.Write(Path.Combine(ShotsFolder, "debugger.png"), waiting);
            for (int i = 0; i < 3; i++) Engine.Step(1f / 60f);
            FrameImage after = ReadBack();
            Assert.True(NoticePixels(waiting) > 50 + NoticePixels(after), $"the notice shows {NoticePixels(waiting)} text pixels, the lobby after it {NoticePixels(after)}");
            // The sample module came from the content and its start function returned (the notice went).
            lua.DoString("debugger = type(package.loaded['Core/Debug/EmmyDebug'])");
            Assert.Equal("function", lua["debugger"]);

            string[] logs = Directory.GetFiles(Path.Combine(Persistent, "logs"));
            string firstLog = Assert.Single(logs);
            long firstLength = new FileInfo(firstLog).Length;
            // The log files are named by the second of the start: with the clock seconds on, a logger opened
            // anew would name a new one.
            Hotfix.Hotfix.LogClock = new OffsetClock(TimeSpan.FromSeconds(2));
            game.SwitchToHotfix();
            StepUntil(() => Scenes.GetActiveScene().Name == "Hotfix", "the return did not reach the updater", 20_000);
            StepUntil(InGame, "the second start did not reach the lobby", 20_000);
            Assert.Equal("", TextOf("Lobby/Panel/Status"));
            Assert.True(File.Exists(firstLog), "the first start's log file went");
            Assert.True(new FileInfo(firstLog).Length >= firstLength, "the first start's log file was cut");

            // The keyboard: Enter starts the focused first battle, the back key and Leave end it.
            // The keyboard goes to the window under the pointer.
            MoveTo(new Vector2(Width / 2f, 40), "the lobby's backdrop");
            Tap("Return");
            StepUntil(() => Find(Panel + "Hand") is { } hand && hand.Transform.ChildCount > 0, "Enter did not start the battle");
            Tap("Escape");
            Click(Panel + "Confirm/Yes");
            StepUntil(() => Find(Panel + "Result") != null, "leaving did not end the battle");
            Assert.Equal("Left the battle", TextOf(Panel + "Result/Title"));
        }
        finally
        {
            Engine.RemoveFrameCallback(CountInput);
            Hotfix.Hotfix.LogClock = TimeProvider.System;
            Engine.Shutdown();
        }
    }

    private static Vector3 TileCentre(int tile)
    {
        var map = GameObject.Find("Field")!.GetComponent<MapInfoEditor.Runtime.TileInfoBehaviour>()!;
        return map.CalcTileCenter(tile);
    }

    private static GameObject HealthBarOf(ViewContexts view, ulong owner)
    {
        foreach (ViewHUDEntity hud in view.viewHUD.GetEntities())
        {
            if (hud.hasHUDOwner && hud.hUDOwner.Id == owner && hud.hasHUDHP && hud.hasHUDView) return hud.hUDView.Value.GameObject;
        }
        throw new InvalidOperationException("the unit has no health bar");
    }

    private static bool Near(Color32 pixel, Color colour) =>
        MathF.Abs(pixel.R / 255f - colour.R) < 0.08f && MathF.Abs(pixel.G / 255f - colour.G) < 0.08f && MathF.Abs(pixel.B / 255f - colour.B) < 0.08f;

    // The view's own warning for a hit on a thing that is already dying: the view takes the logic's messages of
    // every frame owed since the last drawn one at once, so a killing hit and the death it causes one logic frame
    // later (or an area hit and a unit dying in it) can arrive together, the more often the faster the battle runs,
    // and the view warns that it leaves the dying model's colour alone. That is the view's designed report of a
    // harmless case, not a fault of the battle or of its content.
    private static bool HitWhileDying(Logger.LogContext entry) =>
        entry.Tag.ToString() == global::Battle.View.Constants.LogTagDef.ThingLogTag.ToString() && entry.Content.Contains("Avatar is dying, skip changing color on hurt, id: ", StringComparison.Ordinal);
}
