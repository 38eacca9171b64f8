/*
 * Builds the debug console's object tree in code and wires it by direct references instead of
 * lookups. Build lays out the window, its bar and its body, then calls one method per tab; each of
 * these creates its widgets, adds the panel component and passes the widgets to the component's
 * Assign. Kit makes the single widgets and carries the font, while Column places captioned rows
 * under each other and remembers how far down it has come. Widgets have to exist before the Assign
 * that takes them, and the panels have to be listed in the order of TabNames, because Console
 * matches tab and panel by index.
 */
using Game.Base.Console.Battle;
using Game.Base.Console.Hierarchy;
using Game.Base.Console.Logs;
using Game.Base.Console.Perfs;
using Game.Base.Console.Settings;
using nLoom.UI;
using nLoom.UI.Layout.Optimized;
using RunaEngine;
using RunaEngine.Authoring;
using RunaEngine.EventSystems;
using RunaEngine.UI;

namespace Game.Base.Console;

/// <summary>
/// The console's template, as the pack tool stores it with scene "Game": the window (a bar of tab buttons for
/// the log, performance, settings, battle and hierarchy tabs and a close button, over the five panels), the
/// error notice on a canvas of its own just below the window's, so that it never covers the window's controls,
/// and the monitor of the opening taps beside the window, so that it runs while the window is hidden. The
/// layout is made for the 1280 × 720 reference size of the game's canvases; texts are light on dark.
/// </summary>
public static class ConsoleTemplate
{
    /// <summary>
    /// The path below the root, made of the object names given in Build; renaming the canvas or the
    /// window there means changing this string too.
    /// </summary>
    public const string WindowPath = "Canvas/Window";
    /// <summary>
    /// Follows the object names given in Notice. It leads to the strip that is shown and hidden,
    /// not to its parent with the ErrorNotifier component, which stays active.
    /// </summary>
    public const string NoticePath = "NoticeCanvas/ErrorNotifier/Notice";

    /// <summary>The console draws over the game and the updater.</summary>
    public const int SortingOrder = 1000;

    /// <summary>The error notice draws over the game but under the console's window.</summary>
    public const int NoticeSortingOrder = SortingOrder - 1;

    /// <summary>The tab captions, in the order of the tabs (index 0 the log).</summary>
    public static readonly string[] TabNames = ["Log", "Performance", "Settings", "Battle", "Hierarchy"];

    /// <summary>
    /// The body's top edge is derived from this height: 52 + 10 puts it 62 units below the top of
    /// the window.
    /// </summary>
    private const float BarHeight = 52;
    /// <summary>
    /// The height of one line of controls. The log, battle and column layouts compute their offsets
    /// from it, so a change also moves the lists that start below such a line.
    /// </summary>
    private const float RowHeight = 40;
    private const float TabsLeft = 214;

    /// <summary>
    /// The fourth component is the alpha; at 1 the game does not show through the open window.
    /// </summary>
    private static readonly Color WindowColor = new(0.06f, 0.07f, 0.1f, 1f);
    private static readonly Color BarColor = new(0.11f, 0.13f, 0.19f, 1f);
    private static readonly Color ButtonColor = new(0.2f, 0.25f, 0.36f, 1f);
    /// <summary>
    /// Marks a selected tab or switch button, and also fills the main action buttons of the battle
    /// tab, "Fetch battle info" and "Fetch record".
    /// </summary>
    private static readonly Color SelectedColor = new(0.27f, 0.5f, 0.82f, 1f);
    private static readonly Color CloseColor = new(0.72f, 0.18f, 0.18f, 1f);
    /// <summary>
    /// The ground of input fields and of the boxes of the toggles.
    /// </summary>
    private static readonly Color FieldColor = new(0.13f, 0.15f, 0.2f, 1f);
    private static readonly Color TextColor = new(0.93f, 0.94f, 0.96f, 1f);
    private static readonly Color LabelColor = new(0.66f, 0.7f, 0.78f, 1f);
    private static readonly Color CheckColor = new(0.45f, 0.8f, 0.5f, 1f);
    private static readonly Color NoticeColor = new(0.62f, 0.12f, 0.12f, 0.94f);

    /// <summary>Row text colours by level: Debug, Info, Warning, Error, Fatal.</summary>
    private static readonly Color[] LevelColors =
    [
        new(0.62f, 0.65f, 0.7f, 1f), new(0.9f, 0.92f, 0.95f, 1f), new(0.96f, 0.82f, 0.35f, 1f), new(1f, 0.45f, 0.42f, 1f), new(1f, 0.35f, 0.85f, 1f),
    ];

    /// <summary>Builds the template; <paramref name="font"/> draws every text (null: the engine's built-in font).</summary>
    public static GameObject Build(Font? font)
    {
        var kit = new Kit(font);
        GameObject root = PrefabBuilder.Template("Console");

        GameObject canvas = kit.Canvas(root, "Canvas", SortingOrder);
        GameObject window = Stretch(kit.Child(canvas, "Window", typeof(Image)));
        window.GetComponent<Image>()!.Color = WindowColor;

        GameObject bar = kit.Child(window, "Bar", typeof(Image));
        bar.GetComponent<Image>()!.Color = BarColor;
        Place(bar, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -BarHeight), Vector2.Zero);
        GameObject tabsObject = kit.Child(bar, "Tabs", typeof(UIButtonGroup));
        // The tabs leave the top left corner to the frame-rate monitor, which the performance tab shows there.
        Place(tabsObject, Vector2.Zero, new Vector2(0, 1), new Vector2(TabsLeft, 6), new Vector2(TabsLeft + TabNames.Length * 168, -6));
        UIButtonGroup tabs = tabsObject.GetComponent<UIButtonGroup>()!;
        for (int i = 0; i < TabNames.Length; i++)
        {
            GameObject tab = kit.Button(bar, "Tab" + TabNames[i], TabNames[i], 20, ButtonColor, selectable: true);
            Place(tab, Vector2.Zero, new Vector2(0, 1), new Vector2(i * 168, 0), new Vector2(i * 168 + 160, 0));
            tabs.AddButtonToGroup(tab.Transform, i);
        }
        // Anchored to the bar's right edge, so it stays in the corner on wider screens: 140 wide,
        // ending 8 before the edge, and 52 - 6 - 6 = 40 high.
        GameObject close = kit.Button(bar, "Close", "Close  X", 20, CloseColor);
        Place(close, new Vector2(1, 0), Vector2.One, new Vector2(-148, 6), new Vector2(-8, -6));

        GameObject body = kit.Child(window, "Body");
        // At the reference size this leaves 1280 - 32 = 1248 by 720 - 62 - 12 = 646 units. The
        // fixed x positions in the tab methods count on that width.
        Place(body, Vector2.Zero, Vector2.One, new Vector2(16, 12), new Vector2(-16, -BarHeight - 10));
        // The order is a contract: Console shows the panel whose index equals the selected
        // button's, and its ExpandFirstLog expects the LogPanel at index 0. A new tab needs its
        // caption in TabNames at the same position.
        var panels = new List<ConsoleBasePanel>
        {
            LogTab(kit, body), PerfTab(kit, body), SettingsTab(kit, body), BattleTab(kit, body), HierarchyTab(kit, body),
        };
        // Comes after the bar and the panels because Assign takes their references. It has to run
        // before the window wakes: Console.OnWake hooks the close button and the tab group it
        // finds assigned, selects tab 0 and then deactivates the window.
        window.AddComponent<Console>().Assign(close.GetComponent<UIButton>(), tabs, panels);

        Notice(kit, root);
        // Made by PrefabBuilder directly, without the RectTransform that Kit.Child adds, since it
        // is never given a place on a canvas.
        PrefabBuilder.Child(root, "GestureMonitor", typeof(GestureMonitor));
        return root;
    }

    /// <summary>A one-line notice along the bottom edge; the whole strip is the tap area that opens the log tab.</summary>
    private static void Notice(Kit kit, GameObject root)
    {
        // A canvas beside the window's, not below it, so the notice can show while the console
        // window is inactive.
        GameObject canvas = kit.Canvas(root, "NoticeCanvas", NoticeSortingOrder);
        GameObject notifier = kit.Child(canvas, "ErrorNotifier", typeof(ErrorNotifier));
        // A strip along the bottom, 120 in from either side and from 12 to 56 above the edge,
        // which is 1040 by 44 units at the reference size.
        Place(notifier, Vector2.Zero, new Vector2(1, 0), new Vector2(120, 12), new Vector2(-120, 56));
        // The visible strip is a child of the notifier, so hiding it leaves the ErrorNotifier
        // component on an active object.
        GameObject notice = Stretch(kit.Child(notifier, "Notice", typeof(Image), typeof(Button)));
        notice.GetComponent<Image>()!.Color = NoticeColor;
        notice.GetComponent<Button>()!.TargetGraphic = notice.GetComponent<Image>();
        Text content = kit.Label(notice, "Content", "", 18, TextColor, TextAnchor.MiddleLeft);
        Inset((RectTransform)content.Transform, 14, 4);
        // The text takes no pointer events; a tap on it hits the strip's image, which belongs to
        // the button.
        content.RaycastTarget = false;
        // The template starts without a notice; the notifier gets the strip in Assign below.
        notice.SetActive(false);
        notifier.GetComponent<ErrorNotifier>()!.Assign(notice, content, notice.GetComponent<Button>());
    }

    // ---- tab 0: the log ----

    private static LogPanel LogTab(Kit kit, GameObject body)
    {
        GameObject panel = Stretch(kit.Child(body, "Log"));
        // Indexed by level, from Debug at 0 to Fatal at 4. The names below, LevelColors and the
        // row prototypes use the same order, and LogPanel receives the arrays by position, so a
        // change of order has to be made in all of them.
        var levels = new Toggle?[5];
        string[] levelNames = ["Debug", "Info", "Warning", "Error", "Fatal"];
        GameObject levelRow = kit.Child(panel, "Levels");
        Place(levelRow, new Vector2(0, 1), Vector2.One, new Vector2(0, -RowHeight), Vector2.Zero);
        kit.Label(levelRow, "Caption", "Levels", 18, LabelColor, TextAnchor.MiddleLeft, new Vector2(0, 0), new Vector2(90, RowHeight));
        for (int i = 0; i < levelNames.Length; i++)
        {
            GameObject toggle = kit.Toggle(levelRow, "Level" + levelNames[i], levelNames[i], on: true, labelButton: true);
            // The toggles follow the 90 wide caption in steps of 140, each 132 wide with a gap of
            // 8; the last one, Fatal, runs from 650 to 782.
            Place(toggle, Vector2.Zero, new Vector2(0, 1), new Vector2(90 + i * 140, 4), new Vector2(90 + i * 140 + 132, -4));
            levels[i] = toggle.GetComponent<Toggle>();
        }

        GameObject tagRow = kit.Child(panel, "TagRow");
        // Starts 4 below the level row and is 116 - 44 = 72 high, which is room for two lines of
        // tags: 34 + 4 + 34 in the grid's cell height and spacing.
        Place(tagRow, new Vector2(0, 1), Vector2.One, new Vector2(0, -RowHeight * 2 - 36), new Vector2(0, -RowHeight - 4));
        kit.Label(tagRow, "Caption", "Tags", 18, LabelColor, TextAnchor.UpperLeft, new Vector2(0, 0), new Vector2(90, 30));
        GameObject tags = kit.Child(tagRow, "Tags", typeof(GridLayoutGroup));
        Place(tags, Vector2.Zero, Vector2.One, new Vector2(90, 0), Vector2.Zero);
        GridLayoutGroup grid = tags.GetComponent<GridLayoutGroup>()!;
        // With 1158 units beside the caption at the reference size, seven cells of 150 and their
        // gaps of 6 fit in a line (7 × 150 + 6 × 6 = 1086).
        grid.CellSize = new Vector2(150, 34);
        grid.Spacing = new Vector2(6, 4);
        GameObject tagPrototype = kit.Toggle(tags, "TagPrototype", "Tag", on: true, labelButton: true);
        // LogPanel gets this toggle as the pattern for a tag; inactive, it does not show up as a
        // tag itself.
        tagPrototype.SetActive(false);

        (ScrollRect scroll, RectTransform viewport, GameObject content) = kit.ScrollArea(panel, "List");
        // The list begins 40 × 2 + 44 = 124 below the panel's top, 8 under the tag row, and takes
        // the rest of the panel.
        Place(scroll.GameObject, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0, -RowHeight * 2 - 44));
        UIOptimizedVerticalLayoutGroup list = content.AddComponent<UIOptimizedVerticalLayoutGroup>();
        // The layout group is told which rectangle is visible and which scroll view moves it; both
        // come from the same ScrollArea call as the content it sits on.
        list.Viewport = viewport;
        list.Scroller = scroll;
        list.EstimateItemCount = 24;
        list.Spacing = 2;
        list.ChildControlWidth = list.ChildForceExpandWidth = true;
        // Rows take their own preferred heights, so an entry with several lines of text is higher
        // than one with a single line; with the forced expansion off below, spare height is not
        // shared out among them.
        list.ChildControlHeight = true;
        list.ChildForceExpandHeight = false;
        // Gives the content the height of its rows. ScrollArea creates it with no height, so
        // without this there would be nothing to scroll.
        content.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;

        // One row prototype per level, each with its text colour already set. They are children of
        // the panel and not of the list's content, so they are no items of the list.
        var rows = new GameObject?[5];
        for (int i = 0; i < rows.Length; i++)
        {
            GameObject row = kit.Child(panel, "Row" + levelNames[i], typeof(Image), typeof(UIButton), typeof(VerticalLayoutGroup));
            // The shade goes with the level, not with the position in the list: Debug, Warning and
            // Fatal rows get 0.03 alpha, Info and Error rows 0.05.
            row.GetComponent<Image>()!.Color = i % 2 == 0 ? new Color(1, 1, 1, 0.03f) : new Color(1, 1, 1, 0.05f);
            row.GetComponent<UIButton>()!.TargetGraphic = row.GetComponent<Image>();
            VerticalLayoutGroup rowLayout = row.GetComponent<VerticalLayoutGroup>()!;
            rowLayout.Padding = new RectOffset(10, 10, 4, 4);
            // The row sizes its text and takes its own height from it, plus 4 above and 4 below
            // from the padding.
            rowLayout.ChildControlWidth = rowLayout.ChildControlHeight = rowLayout.ChildForceExpandWidth = true;
            rowLayout.ChildForceExpandHeight = false;
            Text text = kit.Label(row, "Text", "", 17, LevelColors[i], TextAnchor.UpperLeft);
            // The text lets pointer events pass, so a tap lands on the row's image, the target
            // graphic of its button.
            text.RaycastTarget = false;
            // Lines beyond the text's rectangle are still drawn instead of being cut off.
            text.VerticalOverflow = VerticalWrapMode.Overflow;
            row.SetActive(false);
            rows[i] = row;
        }

        // Added when the widgets are complete, since Assign takes all of them in one call; the
        // arrays are matched to levels by index.
        LogPanel logs = panel.AddComponent<LogPanel>();
        logs.Assign(levels, rows, tagPrototype.GetComponent<Toggle>(), list);
        return logs;
    }

    // ---- tab 1: performance ----

    private static PerfPanel PerfTab(Kit kit, GameObject body)
    {
        GameObject panel = Stretch(kit.Child(body, "Performance"));
        // Column puts its rows in the order of the calls, so the order of the statements is the
        // order on the screen. The left column takes x 0 to 600 and the right one 640 to 1240,
        // within the body's 1248.
        var left = new Column(kit, panel, 0, 600);
        UIButtonGroup profiler = left.Switch("ScriptProfiler", "Script profiler", on: false);
        (UIButton dumpEvents, UIButton dumpLoading) = left.Buttons("Dump update events", "Dump loading state");
        UIButtonGroup monitorSwitch = left.Switch("Monitor", "Frame-rate monitor", on: false);
        UIButtonGroup particles = left.Switch("ParticleSystems", "Particle systems", on: true);
        (Text particleSystems, Text liveParticles) = left.Counts("Particle systems", "Live particles");
        UIButtonGroup animations = left.Switch("Animations", "Animation", on: true);
        (Text clipPlayers, Text animators) = left.Counts("Clip players", "Animators");

        var right = new Column(kit, panel, 640, 600);
        (UIButton snapshot, UIButton diffMode) = right.Buttons("Take heap snapshot", "Differential mode", secondSelectable: true);
        // Two lines high, so the next row starts 40 × 2 + 8 = 88 further down instead of 48.
        Text tips = right.Note("SnapshotTips", 2);
        (InputField width, InputField height, UIButton setResolution) = right.Fields("Screen size", "Set resolution", 2);
        (InputField textureLimit, _, UIButton setTexture) = right.Fields("Texture limit", "Set texture limit", 1);
        UIButtonGroup recorder = right.Switch("ScreenRecord", "Screen recorder", on: false);
        (UIButton saveGif, _) = right.Buttons("Save GIF", null);
        Text recorderTips = right.Note("RecorderTips", 2);

        GameObject monitor = PrefabBuilder.Child(panel, "Monitor", typeof(FrameRateMonitor));
        // Agrees with its switch, which was built with "Off" selected. A change of one starting
        // state needs the same change in the other.
        monitor.SetActive(false);

        // The references go over in three calls, and the three together complete the wiring of the
        // panel.
        PerfPanel perf = panel.AddComponent<PerfPanel>();
        perf.Assign(width, height, textureLimit, setResolution, setTexture, monitorSwitch, monitor);
        perf.AssignCounts(particles, animations, clipPlayers, animators, particleSystems, liveParticles);
        perf.AssignTools(profiler, dumpEvents, dumpLoading, snapshot, diffMode, tips);
        // The recorder has a component of its own on the same panel object; PerfPanel gets none of
        // its three widgets.
        panel.AddComponent<ScreenRecordControl>().Assign(recorder, saveGif, recorderTips);
        return perf;
    }

    // ---- tab 2: settings ----

    private static SettingPanel SettingsTab(Kit kit, GameObject body)
    {
        GameObject panel = Stretch(kit.Child(body, "Settings"));
        // A single column over nearly the full width, because the address rows need long values:
        // they run from 270 to 1240.
        var column = new Column(kit, panel, 0, 1240);
        Toggle preRelease = column.Toggle("PreRelease", "Pre-release platform server (from the next start)");
        Text url = column.Value("PlatformUrl", "Platform address");
        Text preReleaseUrl = column.Value("PlatformPreReleaseUrl", "Pre-release address");
        Text current = column.Value("CurPlatformUrl", "Address in force");
        // The toggles come back in the order of these captions, so index 0 is Develop and index 2
        // is Production.
        List<Toggle> environments = column.Choice("Environment", "Environment (from the next start)", ["Develop", "Test", "Production"]);
        SettingPanel settings = panel.AddComponent<SettingPanel>();
        settings.Assign(environments, preRelease, url, preReleaseUrl, current);
        return settings;
    }

    // ---- tab 3: the battle ----

    private static BattlePanel BattleTab(Kit kit, GameObject body)
    {
        GameObject panel = Stretch(kit.Child(body, "Battle"));
        GameObject tabsObject = kit.Child(panel, "Views", typeof(UIButtonGroup));
        // Wide enough for two view buttons in steps of 168, each 160 wide; a third view would need
        // 504 instead of 336.
        Place(tabsObject, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, -RowHeight), new Vector2(336, 0));
        UIButtonGroup views = tabsObject.GetComponent<UIButtonGroup>()!;
        string[] names = ["Inspector", "Replays"];
        for (int i = 0; i < names.Length; i++)
        {
            GameObject tab = kit.Button(tabsObject, "View" + names[i], names[i], 18, ButtonColor, selectable: true);
            Place(tab, Vector2.Zero, new Vector2(0, 1), new Vector2(i * 168, 0), new Vector2(i * 168 + 160, 0));
            views.AddButtonToGroup(tab.Transform, i);
        }
        // Set after both buttons have joined the group, because the index refers to them. The
        // Inspector is the view selected at first.
        views.SelectedIndex = 0;

        // This view and the replays fill the same rectangle below the buttons, so they would cover
        // each other if both were visible; BattlePanel gets the two objects together with the
        // group.
        GameObject info = BattleInspector(kit, panel);
        GameObject replays = BattleReplayView(kit, panel);
        BattlePanel battle = panel.AddComponent<BattlePanel>();
        battle.Assign(views, info, replays);
        return battle;
    }

    /// <summary>
    /// Builds a toolbar of two buttons over a scrolled sheet of sections: battle state,
    /// battlefield, level script and units. Each section's component is assigned first, and
    /// BattleInfo on the view then receives them all.
    /// </summary>
    private static GameObject BattleInspector(Kit kit, GameObject panel)
    {
        GameObject view = kit.Child(panel, "Inspector");
        Place(view, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0, -RowHeight - 8));
        GameObject fetch = kit.Button(view, "FetchInfo", "Fetch battle info", 18, SelectedColor);
        Place(fetch, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, -RowHeight), new Vector2(220, 0));
        GameObject relayout = kit.Button(view, "RefreshLayout", "Refresh layout", 18, ButtonColor);
        Place(relayout, new Vector2(0, 1), new Vector2(0, 1), new Vector2(232, -RowHeight), new Vector2(412, 0));

        (ScrollRect scroll, _, GameObject content) = kit.ScrollArea(view, "Sheet");
        // Leaves the 40 high toolbar and a gap of 8 free at the top.
        Place(scroll.GameObject, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0, -RowHeight - 8));
        // The sections lie under each other in the order in which they are created, and the size
        // fitter on the next line makes the content as high as all of them.
        Stack(content, 6);
        content.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;

        // The state section: eight numbers under their captions.
        GameObject state = Section(kit, content, "State", "Battle state");
        // The order decides which number lands under which caption: stateTexts is filled by this
        // index and handed to BattleStateInfo as an array.
        string[] captions = ["Deployable left", "Deployable max", "Cost available", "Cost max", "Cost recovery", "Anger recovery", "Camp HP", "Camp HP max"];
        GameObject stateGrid = kit.Child(state, "Values", typeof(GridLayoutGroup), typeof(LayoutElement));
        stateGrid.GetComponent<GridLayoutGroup>()!.CellSize = new Vector2(300, 30);
        // Eight cells of 300 by 30 need two lines, four to a line (4 × 300 = 1200 units), hence
        // 60. The height is fixed here, so a ninth caption would need 90.
        stateGrid.GetComponent<LayoutElement>()!.PreferredHeight = 60;
        var stateTexts = new UIText?[captions.Length];
        // Pair returns the value beside the caption, so the array holds the texts to be filled in
        // and not the captions.
        for (int i = 0; i < captions.Length; i++) stateTexts[i] = kit.Pair(stateGrid, captions[i]);
        BattleStateInfo stateInfo = state.AddComponent<BattleStateInfo>();
        stateInfo.Assign(stateTexts);

        // The battlefield section: the grid's corner and size, then one line per path and per level data.
        GameObject field = Section(kit, content, "Field", "Battlefield");
        GameObject fieldGrid = kit.Child(field, "Values", typeof(GridLayoutGroup), typeof(LayoutElement));
        fieldGrid.GetComponent<GridLayoutGroup>()!.CellSize = new Vector2(400, 30);
        // Three cells of 400 fit in one line of 30.
        fieldGrid.GetComponent<LayoutElement>()!.PreferredHeight = 30;
        UIText startPos = kit.Pair(fieldGrid, "Start");
        UIText colCount = kit.Pair(fieldGrid, "Columns");
        UIText rowCount = kit.Pair(fieldGrid, "Rows");
        // This line and the one for level data are inactive patterns given to BattleFieldInfo.
        // Both are children of the section, so they already have its stacked layout as parent.
        Text pathTemplate = kit.Label(field, "PathLine", "", 17, TextColor, TextAnchor.UpperLeft);
        pathTemplate.GameObject.SetActive(false);
        Text levelDataTemplate = kit.Label(field, "LevelDataLine", "", 17, TextColor, TextAnchor.UpperLeft);
        levelDataTemplate.GameObject.SetActive(false);
        BattleFieldInfo fieldInfo = field.AddComponent<BattleFieldInfo>();
        fieldInfo.Assign(startPos, colCount, rowCount, pathTemplate, levelDataTemplate);

        // The level script section: the completed and the running timeline nodes (labels are in their texts).
        GameObject timeline = Section(kit, content, "Timeline", "Level script");
        // Both texts start empty and take their height from their content, as the section's stack
        // lets its children keep their preferred heights.
        UIText completed = kit.Label<UIText>(timeline, "Completed", "", 17, TextColor, TextAnchor.UpperLeft);
        UIText running = kit.Label<UIText>(timeline, "Running", "", 17, TextColor, TextAnchor.UpperLeft);
        BattleTimelineInfo timelineInfo = timeline.AddComponent<BattleTimelineInfo>();
        timelineInfo.Assign(completed, running);

        kit.Label(content, "UnitsCaption", "Units", 20, LabelColor, TextAnchor.MiddleLeft);
        BattleEntityInfo unit = UnitRow(kit, content);
        // Comes last because it needs the finished unit row and the three section components. It
        // sits on the view, outside the scrolled content.
        view.AddComponent<BattleInfo>().Assign(fetch.GetComponent<UIButton>(), unit, stateInfo, timelineInfo, fieldInfo, relayout.GetComponent<UIButton>());
        return view;
    }

    /// <summary>A unit row: a switch for its details, id, type and name; the details below it.</summary>
    private static BattleEntityInfo UnitRow(Kit kit, GameObject parent)
    {
        GameObject row = kit.Child(parent, "Unit", typeof(Image));
        row.GetComponent<Image>()!.Color = new Color(1, 1, 1, 0.04f);
        Stack(row, 4, new RectOffset(8, 8, 4, 6));
        (Toggle toggle, UIText id, UIText type, UIText name) = Summary(kit, row, "Details", "Id", "Type", "Name");
        // A sibling below the summary line, so the details can be hidden while the summary stays.
        // The left padding of 28 indents them under it.
        GameObject detail = kit.Child(row, "Detail");
        Stack(detail, 4, new RectOffset(28, 0, 0, 0));
        UIText status = kit.Label<UIText>(detail, "Status", "", 16, TextColor, TextAnchor.UpperLeft);
        UIText properties = kit.Label<UIText>(detail, "Properties", "", 16, TextColor, TextAnchor.UpperLeft);
        UIText physics = kit.Label<UIText>(detail, "Physics", "", 16, TextColor, TextAnchor.UpperLeft);

        GameObject skills = kit.Child(detail, "Skills");
        // The caption comes first and the row below it, since the stack follows the order of the
        // children. The buffs are built in the same way.
        Stack(skills, 2);
        kit.Label(skills, "Caption", "Skills", 17, LabelColor, TextAnchor.MiddleLeft);
        BattleEntitySkill skill = ListedRow<BattleEntitySkill>(kit, skills, "Skill", out Toggle skillToggle, out UIText skillId, out UIText skillLevel, out GameObject skillDetail, out UIText skillContent, "Id", "Level");
        // ListedRow only builds the widgets and adds the component; the wiring is done here
        // because skill and buff rows have different Assign parameters.
        skill.Assign(skillToggle, skillId, skillLevel, skillDetail, skillContent);
        // The list component keeps the one row built here as its pattern and sits on the object
        // that also holds the caption.
        skills.AddComponent<BattleEntitySkills>().Assign(skill);

        GameObject buffs = kit.Child(detail, "Buffs");
        Stack(buffs, 2);
        kit.Label(buffs, "Caption", "Buffs", 17, LabelColor, TextAnchor.MiddleLeft);
        // A buff has one value, so the caption for the second is null; ListedRow then yields null
        // for that text, and the discard keeps it from being used.
        BattleEntityBuff buff = ListedRow<BattleEntityBuff>(kit, buffs, "Buff", out Toggle buffToggle, out UIText buffId, out _, out GameObject buffDetail, out UIText buffContent, "Guid", null);
        buff.Assign(buffToggle, buffId, buffDetail, buffContent);
        buffs.AddComponent<BattleEntityBuffs>().Assign(buff);

        // Added after the skill and buff lists, whose components are fetched from their objects in
        // the Assign call.
        BattleEntityInfo info = row.AddComponent<BattleEntityInfo>();
        info.Assign(toggle, id, type, name, detail, status, properties, physics, skills.GetComponent<BattleEntitySkills>(), buffs.GetComponent<BattleEntityBuffs>());
        return info;
    }

    /// <summary>A skill or buff row: a switch, its one or two values, and a detail text (indented JSON).</summary>
    private static T ListedRow<T>(Kit kit, GameObject parent, string name, out Toggle toggle, out UIText first, out UIText second, out GameObject detail, out UIText content,
        string firstCaption, string? secondCaption) where T : BattleRow
    {
        GameObject row = kit.Child(parent, name);
        Stack(row, 2);
        (toggle, first, second, _) = Summary(kit, row, "JSON", firstCaption, secondCaption, null);
        detail = kit.Child(row, "Detail");
        // The detail holds a single text, so no spacing is needed; the indent of 28 matches the
        // unit's details.
        Stack(detail, 0, new RectOffset(28, 0, 0, 0));
        content = kit.Label<UIText>(detail, "Content", "", 15, TextColor, TextAnchor.UpperLeft);
        // Returned without being assigned; the caller has to call the row's own Assign with the
        // out values.
        return row.AddComponent<T>();
    }

    /// <summary>A line of a switch and up to three captioned values.</summary>
    private static (Toggle Toggle, UIText First, UIText Second, UIText Third) Summary(Kit kit, GameObject row, string switchCaption, string first, string? second, string? third)
    {
        GameObject line = kit.Child(row, "Summary", typeof(LayoutElement));
        // The children of this line are placed by hand and give it no height, so the stack above
        // would have nothing to go by without this value.
        line.GetComponent<LayoutElement>()!.PreferredHeight = 32;
        GameObject toggle = kit.Toggle(line, "Toggle", switchCaption, on: false);
        Place(toggle, Vector2.Zero, new Vector2(0, 1), Vector2.Zero, new Vector2(130, 0));
        // Places the cell, not the text: Pair returns the value, and its parent is the cell that
        // also holds the caption.
        UIText Value(string caption, float x, float width)
        {
            UIText value = kit.Pair(line, caption);
            Place(value.Transform.Parent!.GameObject, Vector2.Zero, new Vector2(0, 1), new Vector2(x, 0), new Vector2(x + width, 0));
            return value;
        }
        // The x positions are fixed: the toggle ends at 130, then the values take 140 to 400, 410
        // to 710 and 720 to 1200. Leaving out a value does not move the others.
        UIText a = Value(first, 140, 260);
        // Null for a value without a caption, although the tuple's type says otherwise; callers
        // must not touch a value they did not ask for.
        UIText b = second != null ? Value(second, 410, 300) : null!;
        UIText c = third != null ? Value(third, 720, 480) : null!;
        return (toggle.GetComponent<Toggle>()!, a, b, c);
    }

    /// <summary>
    /// A shaded box with its caption as the first child. What callers add to the returned object is
    /// stacked below the caption, in the order of creation, with a spacing of 4.
    /// </summary>
    private static GameObject Section(Kit kit, GameObject parent, string name, string caption)
    {
        GameObject section = kit.Child(parent, name, typeof(Image));
        section.GetComponent<Image>()!.Color = new Color(1, 1, 1, 0.04f);
        Stack(section, 4, new RectOffset(8, 8, 4, 6));
        kit.Label(section, "Caption", caption, 20, LabelColor, TextAnchor.MiddleLeft);
        return section;
    }

    /// <summary>
    /// Three buttons in a line over one large text field for the record. BattleReplays receives the
    /// field and the buttons.
    /// </summary>
    private static GameObject BattleReplayView(Kit kit, GameObject panel)
    {
        GameObject view = kit.Child(panel, "Replays");
        Place(view, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0, -RowHeight - 8));
        string[] captions = ["Fetch record", "Copy", "Replay"];
        var buttons = new UIButton[captions.Length];
        for (int i = 0; i < captions.Length; i++)
        {
            // The object name is the caption without its spaces, so "Fetch record" becomes
            // "Fetchrecord"; a new caption therefore also renames the object.
            GameObject button = kit.Button(view, captions[i].Replace(" ", "", StringComparison.Ordinal), captions[i], 18, i == 0 ? SelectedColor : ButtonColor);
            // Steps of 192 with buttons 180 wide: 0 to 180, 192 to 372 and 384 to 564.
            Place(button, new Vector2(0, 1), new Vector2(0, 1), new Vector2(i * 192, -RowHeight), new Vector2(i * 192 + 180, 0));
            buttons[i] = button.GetComponent<UIButton>()!;
        }
        InputField record = kit.Input(view, "Record", 15, multiLine: true);
        Place(record.GameObject, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0, -RowHeight - 8));
        // Buttons are passed by position, so the order of the captions above must stay fetch,
        // copy, replay.
        view.AddComponent<BattleReplays>().Assign(record, buttons[0], buttons[1], buttons[2]);
        return view;
    }

    // ---- tab 4: the scene hierarchy ----

    private static HierarchyPanel HierarchyTab(Kit kit, GameObject body)
    {
        GameObject panel = Stretch(kit.Child(body, "Hierarchy"));
        (ScrollRect scroll, _, GameObject content) = kit.ScrollArea(panel, "Tree");
        Stretch(scroll.GameObject);
        Stack(content, 0, new RectOffset(8, 8, 4, 4));
        // The whole tree is one text; the content grows with it and the scroll view moves over it.
        content.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        Text tree = kit.Label(content, "Text", "", 16, TextColor, TextAnchor.UpperLeft);
        HierarchyPanel hierarchy = panel.AddComponent<HierarchyPanel>();
        hierarchy.Assign(tree);
        return hierarchy;
    }

    // ---- layout helpers ----

    /// <summary>Children stacked top-down at their preferred heights, as wide as the object.</summary>
    private static void Stack(GameObject go, float spacing, RectOffset? padding = null)
    {
        VerticalLayoutGroup layout = go.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = spacing;
        // Without a padding given, the children reach the edges of the object.
        layout.Padding = padding ?? new RectOffset();
        // Heights come from what each child reports as preferred. A child that is laid out by
        // hand, such as a summary line, therefore needs a LayoutElement with a set height.
        layout.ChildControlWidth = layout.ChildControlHeight = layout.ChildForceExpandWidth = true;
        layout.ChildForceExpandHeight = false;
    }

    /// <summary>
    /// Anchors at opposite corners and no offsets: the object has the size of its parent and
    /// follows it.
    /// </summary>
    private static GameObject Stretch(GameObject go) => Place(go, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

    /// <summary>
    /// Sets a rectangle from anchors, given as fractions of the parent with (0, 0) at the bottom
    /// left, and from the distances of its lower left and upper right corners to them. Y grows
    /// upwards, so positions below a top anchor are negative: the bar, anchored from (0, 1) to (1,
    /// 1) with offsets (0, -52) and (0, 0), is a strip 52 high along the top. Returns the object so
    /// that calls can be nested.
    /// </summary>
    private static GameObject Place(GameObject go, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        // Throws for an object without a RectTransform. Objects from Kit.Child have one.
        var rect = (RectTransform)go.Transform;
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        // The offsets are measured from the anchors, so they are set after them and settle the
        // final rectangle.
        rect.OffsetMin = offsetMin;
        rect.OffsetMax = offsetMax;
        return go;
    }

    /// <summary>
    /// Changes the offsets and leaves the anchors alone, so it is a margin only on an object that
    /// already stretches over its parent, as labels do.
    /// </summary>
    private static void Inset(RectTransform rect, float x, float y)
    {
        rect.OffsetMin = new Vector2(x, y);
        rect.OffsetMax = new Vector2(-x, -y);
    }

    /// <summary>The widgets of the template in one look, all drawn in one font.</summary>
    private sealed class Kit(Font? font)
    {
        /// <summary>
        /// Puts a RectTransform before the wanted components, which the casts in Place, Inset and
        /// the widgets below rely on.
        /// </summary>
        public GameObject Child(GameObject parent, string name, params Type[] components) =>
            PrefabBuilder.Child(parent, name, [typeof(RectTransform), .. components]);

        /// <summary>A full-screen overlay canvas on the 1280 × 720 reference size that takes pointer events.</summary>
        public GameObject Canvas(GameObject parent, string name, int sortingOrder)
        {
            GameObject canvas = Child(parent, name, typeof(Canvas), typeof(CanvasScaler), typeof(CanvasRaycaster));
            canvas.GetComponent<Canvas>()!.SortingOrder = sortingOrder;
            CanvasScaler scaler = canvas.GetComponent<CanvasScaler>()!;
            scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
            // Sizes and positions in this class are in units of this reference and are scaled with
            // the screen.
            scaler.ReferenceResolution = new Vector2(1280, 720);
            return canvas;
        }

        /// <summary>
        /// The plain form for the engine's Text; battle values use the generic form with UIText.
        /// </summary>
        public Text Label(GameObject parent, string name, string value, int size, Color color, TextAnchor alignment) =>
            Label<Text>(parent, name, value, size, color, alignment);

        /// <summary>
        /// Creates a text that fills its parent. Callers then inset it, place it elsewhere or leave
        /// its size to a layout group.
        /// </summary>
        public T Label<T>(GameObject parent, string name, string value, int size, Color color, TextAnchor alignment) where T : Text
        {
            GameObject go = Child(parent, name, typeof(T));
            Stretch(go);
            T text = go.GetComponent<T>()!;
            text.Value = value;
            text.FontSize = size;
            text.Color = color;
            text.Alignment = alignment;
            // Null is passed on as it is.
            text.Font = font;
            return text;
        }

        /// <summary>
        /// A label at a fixed x over the height of its parent: position (0, 0) with a width of 90
        /// covers x 0 to 90.
        /// </summary>
        public Text Label(GameObject parent, string name, string value, int size, Color color, TextAnchor alignment, Vector2 position, Vector2 extent)
        {
            Text text = Label(parent, name, value, size, color, alignment);
            Place(text.GameObject, Vector2.Zero, new Vector2(0, 1), position, new Vector2(position.X + extent.X, 0));
            return text;
        }

        /// <summary>A caption and a value beside it, in a cell (named after the caption) of a grid or a row; returns the value.</summary>
        public UIText Pair(GameObject parent, string caption)
        {
            // "Camp HP max" gives a cell named "CampHPmax", so two pairs with the same caption
            // under one parent would also share their name.
            GameObject cell = Child(parent, caption.Replace(" ", "", StringComparison.Ordinal));
            Text label = Label(cell, "Caption", caption + ":", 17, LabelColor, TextAnchor.MiddleLeft);
            ((RectTransform)label.Transform).AnchorMax = new Vector2(0.5f, 1);
            // The caption above ends at the middle of the cell and the value starts there. Labels
            // have zero offsets, so moving one anchor is enough; a cell 300 wide gives each 150.
            UIText value = Label<UIText>(cell, "Value", "", 17, TextColor, TextAnchor.MiddleLeft);
            ((RectTransform)value.Transform).AnchorMin = new Vector2(0.5f, 0);
            return value;
        }

        /// <summary>
        /// A button with a caption; a selectable one shows a bright bar while selected (tabs and switches), since
        /// the controls have no colour transitions.
        /// </summary>
        public GameObject Button(GameObject parent, string name, string caption, int size, Color color, bool selectable = false)
        {
            GameObject go = Child(parent, name, typeof(Image), typeof(UIButton));
            go.GetComponent<Image>()!.Color = color;
            UIButton button = go.GetComponent<UIButton>()!;
            button.TargetGraphic = go.GetComponent<Image>();
            if (selectable)
            {
                // Created before the caption, so the caption is drawn over it and stays readable
                // while the button is selected.
                GameObject selected = Child(go, "Selected", typeof(Image));
                selected.GetComponent<Image>()!.Color = SelectedColor;
                // Leaves the taps to the button's own image below.
                selected.GetComponent<Image>()!.RaycastTarget = false;
                Stretch(selected);
                button.SelectedState = selected;
                // Starts hidden; the button has the object as its SelectedState, and a group
                // selects one after its buttons are added.
                selected.SetActive(false);
            }
            Text text = Label(go, "Text", caption, size, TextColor, TextAnchor.MiddleCenter);
            text.RaycastTarget = false;
            return go;
        }

        /// <summary>
        /// A check box with its caption: the box and its mark, and a child "Label" with the caption. A tap on the
        /// caption reaches the toggle, unless the label has a button of its own (<paramref name="labelButton"/>:
        /// the log panel's toggles, whose label buttons it binds to flip them).
        /// </summary>
        public GameObject Toggle(GameObject parent, string name, string caption, bool on, bool labelButton = false)
        {
            GameObject go = Child(parent, name, typeof(Toggle));
            GameObject box = Child(go, "Box", typeof(Image));
            box.GetComponent<Image>()!.Color = FieldColor;
            // A box of 26 by 26 at the left, centred on the middle line (13 below and 13 above it)
            // whatever the row's height.
            Place(box, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, -13), new Vector2(26, 13));
            GameObject mark = Child(box, "Mark", typeof(Image));
            mark.GetComponent<Image>()!.Color = CheckColor;
            mark.GetComponent<Image>()!.RaycastTarget = false;
            // 5 in on each side, which leaves a mark of 16 by 16 in the box.
            Place(mark, Vector2.Zero, Vector2.One, new Vector2(5, 5), new Vector2(-5, -5));
            GameObject label = labelButton ? Child(go, "Label", typeof(Text), typeof(Button)) : Child(go, "Label", typeof(Text));
            // Starts at 34, the box's 26 and a gap of 8, and takes the rest of the toggle's width.
            Place(label, Vector2.Zero, Vector2.One, new Vector2(34, 0), Vector2.Zero);
            Text text = label.GetComponent<Text>()!;
            text.Value = caption;
            text.FontSize = 18;
            text.Color = TextColor;
            text.Alignment = TextAnchor.MiddleLeft;
            text.Font = font;
            // The caption's text serves as the button's graphic, as the label has no image of its
            // own.
            if (labelButton) label.GetComponent<Button>()!.TargetGraphic = text;
            Toggle toggle = go.GetComponent<Toggle>()!;
            toggle.TargetGraphic = box.GetComponent<Image>();
            toggle.Graphic = mark.GetComponent<Image>();
            // Sets the starting state without raising the change event, so building the template
            // triggers no handler.
            toggle.SetIsOnWithoutNotify(on);
            return go;
        }

        /// <summary>
        /// A field with its text 8 in from the sides and 4 from top and bottom. The text starts at
        /// the top when multiLine is set and is centred vertically otherwise.
        /// </summary>
        public InputField Input(GameObject parent, string name, int size, bool multiLine = false)
        {
            GameObject go = Child(parent, name, typeof(Image), typeof(InputField));
            go.GetComponent<Image>()!.Color = FieldColor;
            Text text = Label(go, "Text", "", size, TextColor, multiLine ? TextAnchor.UpperLeft : TextAnchor.MiddleLeft);
            Inset((RectTransform)text.Transform, 8, 4);
            text.RaycastTarget = false;
            InputField field = go.GetComponent<InputField>()!;
            field.TargetGraphic = go.GetComponent<Image>();
            // The field shows its input through this text, so the text must be its child and exist
            // before this line.
            field.TextComponent = text;
            return field;
        }

        /// <summary>A vertical scroll view: the view's rectangle clips its content, which is anchored to its top.</summary>
        public (ScrollRect Scroll, RectTransform Viewport, GameObject Content) ScrollArea(GameObject parent, string name)
        {
            GameObject go = Child(parent, name, typeof(Image), typeof(ScrollRect));
            go.GetComponent<Image>()!.Color = new Color(0, 0, 0, 0.25f);
            GameObject viewport = Stretch(Child(go, "Viewport", typeof(RectMask)));
            GameObject content = Child(viewport, "Content");
            var rect = (RectTransform)content.Transform;
            // Anchored to the viewport's top edge over its full width, with the pivot at the top
            // left: when the height changes, the content grows downwards and its first line stays
            // in place.
            rect.AnchorMin = new Vector2(0, 1);
            rect.AnchorMax = Vector2.One;
            rect.Pivot = new Vector2(0, 1);
            // Leaves a height of 0. Callers add a layout group and a ContentSizeFitter, which set
            // the real height.
            rect.OffsetMin = rect.OffsetMax = Vector2.Zero;
            ScrollRect scroll = go.GetComponent<ScrollRect>()!;
            scroll.Content = rect;
            scroll.Viewport = (RectTransform)viewport.Transform;
            scroll.Horizontal = false;
            scroll.Vertical = true;
            scroll.ScrollSensitivity = 40;
            return (scroll, (RectTransform)viewport.Transform, content);
        }
    }

    /// <summary>A column of captioned rows, top-down, at a fixed x and width.</summary>
    private sealed class Column(Kit kit, GameObject panel, float x, float width)
    {
        /// <summary>
        /// The distance from the panel's top to the top of the next row. It only grows, so rows
        /// cannot be inserted above earlier ones.
        /// </summary>
        private float _y;

        /// <summary>
        /// Reserves the next strip of the column. The first row covers 0 to 40 below the top and
        /// leaves _y at 48; a note of two lines after it covers 48 to 128 and leaves 136. The rows
        /// are not checked against the panel's height.
        /// </summary>
        private GameObject Row(string name, int lines = 1)
        {
            GameObject row = kit.Child(panel, name);
            float height = RowHeight * lines;
            Place(row, new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -_y - height), new Vector2(x + width, -_y));
            _y += height + 8;
            return row;
        }

        /// <summary>
        /// Ends at 260, so the controls of a captioned row start at 270.
        /// </summary>
        private Text Caption(GameObject row, string caption) =>
            kit.Label(row, "Caption", caption, 18, LabelColor, TextAnchor.MiddleLeft, Vector2.Zero, new Vector2(260, 0));

        /// <summary>
        /// Places an object between two x positions of its row, over the row's full height, and
        /// returns it so that calls can be chained.
        /// </summary>
        private static GameObject At(GameObject go, float from, float to)
        {
            Place(go, Vector2.Zero, new Vector2(0, 1), new Vector2(from, 0), new Vector2(to, 0));
            return go;
        }

        /// <summary>A caption and two buttons "On" (index 0) and "Off" (index 1) in one group.</summary>
        public UIButtonGroup Switch(string name, string caption, bool on)
        {
            GameObject row = Row(name);
            Caption(row, caption);
            GameObject groupObject = At(kit.Child(row, "Switch", typeof(UIButtonGroup)), 270, 270 + 212);
            UIButtonGroup group = groupObject.GetComponent<UIButtonGroup>()!;
            string[] captions = ["On", "Off"];
            for (int i = 0; i < 2; i++)
            {
                GameObject button = kit.Button(groupObject, captions[i], captions[i], 18, ButtonColor, selectable: true);
                // "On" covers 0 to 100 and "Off" 108 to 208 of the group's 212 units.
                Place(button, Vector2.Zero, new Vector2(0, 1), new Vector2(i * 108, 0), new Vector2(i * 108 + 100, 0));
                group.AddButtonToGroup(button.Transform, i);
            }
            // Done after both buttons are in the group. Index 0 means on, so code that reads the
            // group has to treat 0 as true.
            group.SelectedIndex = on ? 0 : 1;
            return group;
        }

        /// <summary>
        /// One or two buttons of 262 with a gap of 8, at 0 to 262 and 270 to 532. Without a second
        /// caption the second result is null despite its type, so the caller has to discard it.
        /// </summary>
        public (UIButton First, UIButton Second) Buttons(string first, string? second, bool secondSelectable = false)
        {
            GameObject row = Row(first.Replace(" ", "", StringComparison.Ordinal));
            GameObject a = At(kit.Button(row, first.Replace(" ", "", StringComparison.Ordinal), first, 18, ButtonColor), 0, 262);
            GameObject? b = second != null ? At(kit.Button(row, second.Replace(" ", "", StringComparison.Ordinal), second, 18, ButtonColor, secondSelectable), 270, 532) : null;
            return (a.GetComponent<UIButton>()!, b != null ? b.GetComponent<UIButton>()! : null!);
        }

        /// <summary>
        /// Two captioned values side by side in one row, at 0 to 290 and 300 to 590. The texts
        /// returned are the values.
        /// </summary>
        public (Text First, Text Second) Counts(string first, string second)
        {
            GameObject row = Row(first.Replace(" ", "", StringComparison.Ordinal) + "Counts");
            Text Count(string caption, float from)
            {
                UIText value = kit.Pair(row, caption);
                // Moves the cell around the value, so its caption moves along.
                At(value.Transform.Parent!.GameObject, from, from + 290);
                return value;
            }
            return (Count(first, 0), Count(second, 300));
        }

        /// <summary>
        /// An uncaptioned text over the whole row; lines sets the height kept free for it, 80 units
        /// for two.
        /// </summary>
        public Text Note(string name, int lines)
        {
            GameObject row = Row(name, lines);
            Text text = kit.Label(row, "Text", "", 16, TextColor, TextAnchor.UpperLeft);
            return text;
        }

        /// <summary>
        /// A caption, one or two input fields and a button that applies them. With a count of 1 the
        /// second field is null despite its type.
        /// </summary>
        public (InputField First, InputField Second, UIButton Apply) Fields(string caption, string apply, int count)
        {
            GameObject row = Row(caption.Replace(" ", "", StringComparison.Ordinal));
            Caption(row, caption);
            InputField first = kit.Input(row, "First", 18);
            At(first.GameObject, 270, 370);
            InputField second = null!;
            if (count > 1)
            {
                second = kit.Input(row, "Second", 18);
                At(second.GameObject, 378, 478);
            }
            // Stays at 486 when there is only one field, so the buttons of such rows stand under
            // each other.
            GameObject button = At(kit.Button(row, "Apply", apply, 17, ButtonColor), 486, 486 + 110 + 10);
            return (first, second, button.GetComponent<UIButton>()!);
        }

        /// <summary>
        /// Covers the whole width of the column; its caption is part of the toggle, so the row has
        /// no separate one.
        /// </summary>
        public Toggle Toggle(string name, string caption)
        {
            GameObject row = Row(name);
            return At(kit.Toggle(row, "Toggle", caption, on: false), 0, width).GetComponent<Toggle>()!;
        }

        /// <summary>
        /// Returns the empty text to be filled in, which runs from 270 to the column's right edge:
        /// 970 units in a column of 1240.
        /// </summary>
        public Text Value(string name, string caption)
        {
            GameObject row = Row(name);
            Caption(row, caption);
            Text value = kit.Label(row, "Value", "", 18, TextColor, TextAnchor.MiddleLeft);
            At(value.GameObject, 270, width);
            return value;
        }

        /// <summary>
        /// A captioned line of toggles in one group, returned in the order of the options.
        /// </summary>
        public List<Toggle> Choice(string name, string caption, string[] options)
        {
            GameObject row = Row(name);
            Caption(row, caption);
            GameObject groupObject = kit.Child(row, "Options", typeof(ToggleGroup));
            // Each option takes a step of 170, so three of them reach from 270 to 780.
            At(groupObject, 270, 270 + options.Length * 170);
            ToggleGroup group = groupObject.GetComponent<ToggleGroup>()!;
            // Lets the group stand with no option on, which is how the template starts: the
            // toggles below are all built off.
            group.AllowSwitchOff = true;
            var toggles = new List<Toggle>();
            for (int i = 0; i < options.Length; i++)
            {
                GameObject option = kit.Toggle(groupObject, options[i], options[i], on: false);
                Place(option, Vector2.Zero, new Vector2(0, 1), new Vector2(i * 170, 0), new Vector2(i * 170 + 160, 0));
                Toggle toggle = option.GetComponent<Toggle>()!;
                // Joining the group is what makes the options exclude each other.
                toggle.Group = group;
                toggles.Add(toggle);
            }
            return toggles;
        }
    }
}
