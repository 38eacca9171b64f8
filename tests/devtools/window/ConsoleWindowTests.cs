using Game.Base.Console;
using Game.Base.Console.Battle;
using Game.Base.Console.Hierarchy;
using Game.Base.Console.Logs;
using Game.Base.Console.Perfs;
using Game.Base.Console.Settings;
using nLoom.Core.Loggers;
using nLoom.Core.Loggers.Runa;
using nLoom.UI;
using Quarn.Testing;
using Quarn.Tools.Pack;
using RunaEngine;
using RunaEngine.UI;
using ConsoleWindow = Game.Base.Console.Console;

namespace Game.Base.Tests;

/// <summary>
/// The debug console in the client's window, as a developer meets it: the client starts from a data folder the
/// pack tool wrote, and every step goes through the window system (pointer events sent to the window): the
/// error notice opens the log tab, the close button closes the window, the access code's taps open it, the
/// tab buttons show each tab with its content, the recorder writes a GIF that an independent reader decodes,
/// and during the sample battle the battle tab shows its sections and its record. Screenshots of every tab are
/// written to "screenshots" beside the tests for a person to look at.
/// </summary>
public sealed class ConsoleWindowTests : IDisposable
{
    private const int Width = 1280, Height = 720;
    private const string Title = "console window test";
    private const string ConsoleFont = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";
    private const string TextFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    private readonly string _root = Directory.CreateTempSubdirectory("console-window-").FullName;
    private readonly string _workingDirectory = Directory.GetCurrentDirectory();
    private readonly (LogLevelDef Level, int Mask, string? Tags) _logger = (Logger.LogLevel, Logger.LogFormatMask, Logger.LogTagFormatter);
    private WindowPointer? _pointer;

    // The engine's errors while the test runs (the window test has no console to write them to).
    private static readonly List<string> s_engineErrors = new();

    private string Data => _root + "/Assets";

    private string Persistent => _root + "/Persistent";

    public void Dispose()
    {
        _pointer?.Dispose();
        Directory.SetCurrentDirectory(_workingDirectory);
        RunaLogger.Close();
        (Logger.LogLevel, Logger.LogFormatMask, Logger.LogTagFormatter) = _logger;
        ClientWindowCheck.ResetPathCaches();
        Directory.Delete(_root, recursive: true);
    }

    private static void Step() => Engine.Step(1f / 60f);

    /// <summary>Steps frames until <paramref name="done"/> holds; counted in frames, so a slow machine only takes longer.</summary>
    private static void StepUntil(Func<bool> done, string what, int maxFrames = 20_000)
    {
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            Step();
            if (i % 8 == 0) Thread.Sleep(1);
        }
        Assert.True(done(), what + "; the engine's errors:\n" + string.Join("\n", s_engineErrors.Take(20)));
    }

    /// <summary>The frame as drawn, read back in the next frame's render phase.</summary>
    private static FrameImage ReadBack()
    {
        FrameImage? image = null;
        void Read(FrameInfo _) => image = Engine.Window!.ReadFrameBuffer();
        Engine.Window!.Drawing += Read;
        Step();
        Engine.Window.Drawing -= Read;
        return image!;
    }

    private static Rect ScreenRect(Component target)
    {
        var corners = new Vector3[4];
        ((RectTransform)target.Transform).GetWorldCorners(corners);
        return new Rect(corners[0].X, corners[0].Y, corners[2].X - corners[0].X, corners[2].Y - corners[0].Y);
    }

    /// <summary>
    /// Presses the left button at <paramref name="position"/>, holds it until the engine has seen it, and lets it
    /// go again until the engine has seen that too; returns the real time at which the press was seen.
    /// </summary>
    private double Tap(Vector2 position)
    {
        _pointer!.Press(position);
        StepUntil(() => Input.GetMouseButton(0), "the press did not reach the engine", 600);
        double seen = Time.RealTimeSinceStartup;
        _pointer.Release(position);
        StepUntil(() => !Input.GetMouseButton(0), "the release did not reach the engine", 600);
        return seen;
    }

    private void Click(Component target)
    {
        Rect rect = ScreenRect(target);
        Assert.True(target.GameObject.ActiveInHierarchy, target.GameObject.Name + " is not shown");
        Tap(new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2));
        Step();
    }

    /// <summary>
    /// Taps the build's access code on the screen's quadrants, near their outer corners (away from the lobby's
    /// panel). The code must come within 2 seconds of real time: when this machine was too slow for that, the
    /// taps are made again, up to five times; when they came in time, the console must be open.
    /// </summary>
    private void TapAccessCode()
    {
        for (int attempt = 0; attempt < 5; attempt++)
        {
            double first = 0, last = 0;
            int[] code = ConsoleSetting.TouchQuadrantRequired;
            for (int i = 0; i < code.Length; i++)
            {
                int q = code[i];
                var position = new Vector2(q is 1 or 3 ? Width * 0.1f : Width * 0.9f, q is 1 or 2 ? Height * 0.12f : Height * 0.88f);
                last = Tap(position);
                if (i == 0) first = last;
            }
            if (Window().ActiveSelf) return;
            Assert.True(last - first > ConsoleSetting.TouchTimeTotal, $"the code's taps came within {last - first:0.00} s and the console stayed closed");
        }
        Assert.Fail("five times the taps of the access code took longer than two seconds on this machine");
    }

    private static GameObject ConsoleRoot() => GameObject.Find("Game")!.Transform.Find(global::Game.Game.ConsoleObjectName)!.GameObject;

    private static GameObject Window() => ConsoleRoot().Transform.Find(ConsoleTemplate.WindowPath)!.GameObject;

    private static ConsoleWindow ConsoleOf() => Window().GetComponent<ConsoleWindow>()!;

    private static T Panel<T>() where T : ConsoleBasePanel => ConsoleOf().Tabs.OfType<T>().Single();

    private static Component Find(Component under, string path) => under.Transform.Find(path) is { } t
        ? t.GameObject.GetComponent<RectTransform>()!
        : throw new InvalidOperationException("nothing at " + path + " under " + under.GameObject.Name);

    private static UIButton TabButton(string name) => Window().Transform.Find("Bar/Tabs/Tab" + name)!.GameObject.GetComponent<UIButton>()!;

    private static string Value(Component panel, string path) => panel.Transform.Find(path)!.GameObject.GetComponent<Text>()!.Value;

    private static GameObject? Lobby() => GameObject.Find("Lobby") is { ActiveSelf: true } lobby ? lobby : null;

    private static bool InGame() => Scenes.GetActiveScene().Name == "Game" && !Scenes.GetSceneByName("Hotfix").IsLoaded && Lobby() != null;

    /// <summary>How many pixels of <paramref name="area"/> are nearer <paramref name="colour"/> than 40 in every channel.</summary>
    private static double Share(FrameImage image, Rect area, Color32 colour)
    {
        int hits = 0, all = 0;
        for (int y = (int)area.Y; y < (int)(area.Y + area.Height); y++)
        {
            for (int x = (int)area.X; x < (int)(area.X + area.Width); x++)
            {
                Color32 p = image.GetPixel(x, y);
                all++;
                if (Math.Abs(p.R - colour.R) < 40 && Math.Abs(p.G - colour.G) < 40 && Math.Abs(p.B - colour.B) < 40) hits++;
            }
        }
        return all == 0 ? 0 : (double)hits / all;
    }

    [WindowFact]
    public void The_console_opens_by_its_code_and_its_notice_and_every_tab_shows_its_content_in_the_window()
    {
        Directory.CreateDirectory(Persistent);
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        using (RunaEngine.Testing.EngineTestHost.Start(new EngineOptions { DataPath = _root + "/scratch", PersistentDataPath = _root + "/scratch", StartScene = string.Empty }))
        {
            Assert.NotNull(GameTypes.Register(AppContext.BaseDirectory));
            StartupContent.Write(new PackOptions(Data, ClientWindowCheck.SampleFolder(), content, File.Exists(TextFont) ? TextFont : null, File.Exists(ConsoleFont) ? ConsoleFont : null));
        }

        ClientWindowCheck.ResetPathCaches();
        Hotfix.Resource.ResourceManager.RegisterTypes();
        GameTypes.Register(AppContext.BaseDirectory);
        // The recorder writes "ScreenShots" into the working directory.
        Directory.SetCurrentDirectory(_root);
        Engine.Initialize(new EngineOptions
        {
            DataPath = Data,
            PersistentDataPath = Persistent,
            LayerTablePath = Path.Combine(AppContext.BaseDirectory, "settings", "layers.json"),
            Audio = false,
            Window = new WindowOptions { Width = Width, Height = Height, TargetFrameRate = 0, Title = Title },
        });
        EngineLog.MessageReceived += (message, stack, type) =>
        {
            if (type is EngineLogType.Error or EngineLogType.Exception or EngineLogType.Assert) lock (s_engineErrors) s_engineErrors.Add(message + "\n" + stack);
        };
        try
        {
            _pointer = new WindowPointer(Title, Height);
            StepUntil(InGame, "the start did not reach the lobby of scene Game");
            ClientWindowCheck.Shot("console-0-lobby.png");
            // The log tab, reached from the error notice.
            Logger.Error(LogTagDef.Game, "A failure for the error notice");
            ErrorNotifier notifier = ConsoleRoot().GetComponentInChildren<ErrorNotifier>()!;
            Image notice = ConsoleRoot().Transform.Find(ConsoleTemplate.NoticePath)!.GameObject.GetComponent<Image>()!;
            StepUntil(() => notice.GameObject.ActiveInHierarchy, "no notice came up for the error");
            ClientWindowCheck.Shot("console-1-notice.png");
            Assert.Contains("A failure for the error notice", notice.GetComponentInChildren<Text>()!.Value);
            UIButton close = Window().Transform.Find("Bar/Close")!.GameObject.GetComponent<UIButton>()!;
            Assert.False(ScreenRect(notice).Overlaps(ScreenRect(close)), "the notice lies over the close button");
            Click(notice);
            Assert.True(Window().ActiveSelf, "a tap on the notice did not open the console");
            Assert.Equal(0, ConsoleOf().SelectedTab);
            LogPanel logs = Panel<LogPanel>();
            StepUntil(() => logs.Content!.GetItemAtIndex(0) != null, "the log shows no rows");
            Text newest = logs.Content!.GetItemAtIndex(0)!.GetComponentInChildren<Text>()!;
            // The newest entry, expanded: bold, with its stack.
            Assert.StartsWith("<b>", newest.Value);
            Assert.Contains("A failure for the error notice\n>>>> ", newest.Value);
            Assert.Contains(logs.TagToggles, t => t.GameObject.Name == "Game");
            // The close button can be seen: red under its caption, not white on white.
            FrameImage frame = ReadBack();
            Assert.True(Share(frame, ScreenRect(close), new Color32(184, 46, 46, 255)) > 0.5, "the close button is not drawn in its colour");
            ClientWindowCheck.Shot("console-2-log.png");

            Click(close);
            Assert.False(Window().ActiveSelf, "the close button did not close the console");

            TapAccessCode();
            Assert.Equal(0, ConsoleOf().SelectedTab);

            // Performance: the counts, the monitor, and a recording saved as a GIF.
            Click(TabButton("Performance"));
            PerfPanel perf = Panel<PerfPanel>();
            Assert.True(perf.GameObject.ActiveSelf);
            Step();
            Assert.True(int.TryParse(Value(perf, "ParticlesystemsCounts/Particlesystems/Value"), out _), "no particle system count");
            Assert.True(int.TryParse(Value(perf, "ClipplayersCounts/Animators/Value"), out _), "no animator count");
            Assert.Equal(Width.ToString(System.Globalization.CultureInfo.InvariantCulture), perf.Transform.Find("Screensize/First")!.GameObject.GetComponent<InputField>()!.Text);
            Click(Find(perf, "Monitor/Switch/On"));
            StepUntil(() => perf.Monitor!.ActiveSelf && perf.Monitor.GetComponent<FrameRateMonitor>()!.FramesPerSecond > 0, "the monitor shows no frame rate");
            ScreenRecordControl recorder = perf.GameObject.GetComponent<ScreenRecordControl>()!;
            Click(Find(perf, "ScreenRecord/Switch/On"));
            Assert.NotNull(Recorder.ScreenRecord.GetInstance());
            StepUntil(() => Recorder.ScreenRecord.GetInstance()!.FrameCount >= 4, "the recorder takes no frames");
            Click(Find(perf, "SaveGIF/SaveGIF"));
            StepUntil(() => recorder.LastSaved != null, "the recording was not saved", 100_000);
            var (gifWidth, gifHeight, _, gifFrames) = GifReader.Read(File.ReadAllBytes(recorder.LastSaved!));
            Assert.Equal((Width, Height), (gifWidth, gifHeight));
            Assert.True(gifFrames.Count >= 4, gifFrames.Count + " frames");
            // The last recorded frame, as the reader decoded it, holds the screen with the console (its red close
            // button among it), and is written for a person to look at.
            GifReader.Frame last = gifFrames[^1];
            Assert.True(last.Pixels.Count(p => p.R > 150 && p.G < 80 && p.B < 80) > 2000, "the recorded frame does not show the console");
            byte[] rgba = new byte[last.Width * last.Height * 4];
            for (int i = 0; i < last.Pixels.Length; i++)
            {
                // The file's rows run top-down, the engine's images bottom-up.
                int row = last.Height - 1 - i / last.Width, at = (row * last.Width + i % last.Width) * 4;
                (rgba[at], rgba[at + 1], rgba[at + 2], rgba[at + 3]) = (last.Pixels[i].R, last.Pixels[i].G, last.Pixels[i].B, last.Pixels[i].A);
            }
            PngFile.Write(Path.Combine(ClientWindowCheck.ShotsFolder, "console-recording-last-frame.png"), new FrameImage(last.Width, last.Height, rgba));
            ClientWindowCheck.Shot("console-3-performance.png");
            Click(Find(perf, "ScreenRecord/Switch/Off"));
            Assert.Null(Recorder.ScreenRecord.GetInstance());
            Click(Find(perf, "Monitor/Switch/Off"));

            // Settings: the addresses of the configuration and the environment it names.
            Click(TabButton("Settings"));
            SettingPanel settings = Panel<SettingPanel>();
            Assert.StartsWith("file:", Value(settings, "PlatformUrl/Value"));
            Assert.Equal(Value(settings, "PlatformUrl/Value"), Value(settings, "CurPlatformUrl/Value"));
            Assert.True(settings.Transform.Find("Environment/Options/Develop")!.GameObject.GetComponent<Toggle>()!.IsOn);
            ClientWindowCheck.Shot("console-4-settings.png");

            // Hierarchy: the loaded scenes and their objects.
            Click(TabButton("Hierarchy"));
            string tree = Value(Panel<HierarchyPanel>(), "Tree/Viewport/Content/Text");
            Assert.Contains("Scene \"Game\"", tree);
            Assert.Contains("  Game\n", tree);
            Assert.Contains("    Console\n", tree);
            Assert.Contains("  Lobby\n", tree);
            Assert.Contains("      Canvas  (this console's window: ", tree);
            ClientWindowCheck.Shot("console-5-hierarchy.png");

            // The battle tab during the sample battle: its sections, a unit's details and the record.
            Click(close);
            Click(Lobby()!.Transform.Find("Panel/OneLane")!.GameObject.GetComponent<Button>()!);
            StepUntil(() => GameObject.Find("Things") is { } things && things.Transform.ChildCount >= 4, "the sample battle did not start");
            TapAccessCode();
            Click(TabButton("Battle"));
            BattlePanel battle = Panel<BattlePanel>();
            Transform inspector = battle.Transform.Find("Inspector")!;
            Click(Find(inspector, "FetchInfo"));
            BattleInfo info = inspector.GameObject.GetComponent<BattleInfo>()!;
            StepUntil(() => info.EntityInfos.Count > 0, "the inspector shows no units");
            Transform sheet = inspector.Find("Sheet/Viewport/Content")!;
            RectTransform sheetRect = sheet.GameObject.GetComponent<RectTransform>()!;
            Assert.True(sheet.Find("State")!.GameObject.ActiveSelf);
            foreach (string value in new[] { "Deployableleft", "Costavailable", "CampHP", "CampHPmax" })
            {
                Assert.True(double.TryParse(Value(sheetRect, "State/Values/" + value + "/Value"), System.Globalization.CultureInfo.InvariantCulture, out _), value + " is no number");
            }
            Assert.NotEqual("", Value(sheetRect, "Field/Values/Columns/Value"));
            Assert.NotEmpty(sheet.Find("Field")!.GameObject.GetComponent<BattleFieldInfo>()!.PathItems);
            Assert.StartsWith("已完成节点GUIDs：", Value(sheetRect, "Timeline/Completed"));
            BattleEntityInfo unit = info.EntityInfos[0];
            Click(Find(unit, "Summary/Toggle"));
            Click(Find(inspector, "RefreshLayout"));
            Assert.Contains("当前HP", Value(unit, "Detail/Properties"));
            ClientWindowCheck.Shot("console-6-battle.png");

            Click(Find(battle, "Views/ViewReplays"));
            Transform replays = battle.Transform.Find("Replays")!;
            Click(Find(replays, "Fetchrecord"));
            InputField record = replays.Find("Record")!.GameObject.GetComponent<InputField>()!;
            StepUntil(() => record.Text.Length > 0, "the replay view shows no record");
            Assert.NotEmpty(Convert.FromBase64String(record.Text));
            ClientWindowCheck.Shot("console-7-replays.png");
        }
        finally
        {
            Engine.Shutdown();
        }
    }
}
