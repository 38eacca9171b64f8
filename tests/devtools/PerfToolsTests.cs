/*
 * Builds a performance panel from code and works its switches and buttons as a user would, then
 * reads the results from its texts, the scene objects, the engine log or the script state. The Rig
 * holds the wired panel; tests that need scripts add a ScriptRig after it, because the panel has
 * to cope with scripts that are not running yet. Switch index 0 means on and index 1 off. Many
 * results appear with the next frame, so host.Step comes between an action and its check.
 */
using Game.Base.Console.Perfs;
using nLoom.UI;
using Platform.Lua;
using RunaEngine;
using RunaEngine.Testing;
using RunaEngine.UI;

namespace Game.Base.Tests;

/// <summary>The performance panel's counts and switches, its script tools and its heap snapshot.</summary>
[Collection(DevToolsCollection.Name)]
public class PerfToolsTests
{
    /// <summary>
    /// Creates the panel with the parts these tests touch. The host must be started first, since
    /// the constructor creates engine objects.
    /// </summary>
    private sealed class Rig
    {
        public readonly RectTransform Root;
        public readonly PerfPanel Panel;
        public readonly UIButtonGroup Particles, Animations, Profiler;
        public readonly Text ClipCount, AnimatorCount, SystemCount, ParticleCount, Tips;
        public readonly UIButton DiffMode;

        public Rig()
        {
            Root = Consoles.Rect("perf", Consoles.Canvas().Transform);
            // Inactive until the three Assign calls are done, so that the panel wakes with its
            // switches and texts in place.
            Root.GameObject.SetActive(false);
            Text Text(string n) => Consoles.Rect(n, Root).GameObject.AddComponent<Text>();
            (Particles, Animations, Profiler) = (Switch("particles", 0), Switch("animations", 0), Switch("profiler", 1));
            (ClipCount, AnimatorCount, SystemCount, ParticleCount, Tips) = (Text("clips"), Text("animators"), Text("systems"), Text("live"), Text("tips"));
            DiffMode = Consoles.Rect("diff", Root).GameObject.AddComponent<UIButton>();
            InputField Field(string n) => Consoles.Rect(n, Root).GameObject.AddComponent<InputField>();
            Panel = Root.GameObject.AddComponent<PerfPanel>();
            // The object names given here matter: the texture limit test finds its field under the
            // root by the name "limit".
            Panel.Assign(Field("w"), Field("h"), Field("limit"));
            Panel.AssignCounts(Particles, Animations, ClipCount, AnimatorCount, SystemCount, ParticleCount);
            Panel.AssignTools(Profiler, null, null, null, DiffMode, Tips);
            Root.GameObject.SetActive(true);
        }

        /// <summary>A two-button switch (0 on, 1 off) standing at <paramref name="selected"/>.</summary>
        private UIButtonGroup Switch(string name, int selected)
        {
            UIButtonGroup group = Consoles.Rect(name, Root).GameObject.AddComponent<UIButtonGroup>();
            for (int i = 0; i < 2; i++)
            {
                RectTransform button = Consoles.Rect(name + i, null);
                button.GameObject.AddComponent<UIButton>();
                group.AddButtonToGroup(button, i);
            }
            // The index refers to buttons of the group, so it is set once both have been added.
            group.SelectedIndex = selected;
            return group;
        }

        /// <summary>
        /// The values are the texts on display, so a check on them covers the panel's update as
        /// well as its counting.
        /// </summary>
        public (string Clips, string Animators, string Systems, string Particles) Counts =>
            (ClipCount.Value, AnimatorCount.Value, SystemCount.Value, ParticleCount.Value);
    }

    /// <summary>
    /// Emission is off, so the three particles emitted by hand are the whole count for one object.
    /// They are emitted while the object is still active; deactivation comes last.
    /// </summary>
    private static GameObject Spark(string name, bool active = true)
    {
        var go = new GameObject(name);
        ParticleSystem system = go.AddComponent<ParticleSystem>();
        system.Emission.Enabled = false;
        system.Emit(3);
        go.SetActive(active);
        return go;
    }

    [Fact]
    public void The_counts_follow_the_scenes_and_an_off_switch_holds_only_while_the_panel_is_shown()
    {
        using EngineTestHost host = EngineTestHost.Start();
        var rig = new Rig();
        GameObject lit = Spark("lit"), dark = Spark("dark", active: false);
        Animation clip = new GameObject("clip").AddComponent<Animation>();
        Animation idle = new GameObject("idle").AddComponent<Animation>();
        idle.Enabled = false;
        Animator animator = new GameObject("animator").AddComponent<Animator>();
        var asleep = new GameObject("asleep");
        Animator sleeping = asleep.AddComponent<Animator>();
        asleep.SetActive(false);
        host.Step();
        // Left out are the disabled animation, the animator on the inactive object and the
        // inactive particle object; the 3 particles are those of "lit".
        Assert.Equal(("1", "1", "1", "3"), rig.Counts);

        // Takes effect at once: "lit" is inactive before another frame has run.
        rig.Particles.SelectIndex(1);
        Assert.False(lit.ActiveSelf);
        GameObject late = Spark("late");
        host.Step();
        // An object created after the switch went off is caught during the next frame, as the
        // panel keeps applying the switch while shown.
        Assert.False(late.ActiveSelf);
        Assert.Equal(("1", "1", "0", "0"), rig.Counts);

        rig.Root.GameObject.SetActive(false);
        // With the panel hidden nothing enforces the switch, so this object stays active through a
        // frame.
        GameObject unwatched = Spark("unwatched");
        host.Step();
        Assert.True(unwatched.ActiveSelf);
        rig.Root.GameObject.SetActive(true);
        // On again activates every object with a particle system, also the one that was inactive before.
        rig.Particles.SelectIndex(0);
        Assert.All(new[] { lit, dark, late, unwatched }, o => Assert.True(o.ActiveSelf));

        // This switch changes the components' Enabled flag, not the objects. The animator on the
        // inactive object is passed over and keeps its flag.
        rig.Animations.SelectIndex(1);
        Assert.Equal((false, false, true), (clip.Enabled, animator.Enabled, sleeping.Enabled));
        Animation spawned = new GameObject("spawned").AddComponent<Animation>();
        host.Step();
        Assert.False(spawned.Enabled);
        Assert.Equal(("0", "0"), (rig.Counts.Clips, rig.Counts.Animators));
        // Switching on enables "idle" too, which was disabled before the panel ever touched it;
        // the earlier state is not remembered.
        rig.Animations.SelectIndex(0);
        Assert.True(clip.Enabled && idle.Enabled && animator.Enabled && spawned.Enabled);
    }

    /// <summary>
    /// Gives the panel's script calls something to reach: the global PrintEvents, and an entering
    /// state obtained through qv.facade and its state manager. The globals "events" and "dumped"
    /// count the calls, and "entering" stays nil until a test sets it.
    /// </summary>
    private const string Scripts = """
        events = 0
        dumped = 0
        entering = nil
        local states = {}
        function states:GetEnteringState() return entering end
        qv = { facade = {} }
        function qv.facade:GetGameStateManager() return states end
        function PrintEvents() events = events + 1 end
        """;

    [Fact]
    public void The_profiler_and_the_dumps_reach_the_running_scripts()
    {
        using EngineTestHost host = EngineTestHost.Start();
        var rig = new Rig();
        using var log = new EngineLines();
        // Without scripts the switch and the two dump buttons log one line apiece and do not
        // throw.
        rig.Profiler.SelectIndex(0);
        rig.Panel.OnDumpLuaUpdateEventsClicked();
        rig.Panel.OnDumpLuaLoadingStateClicked();
        Assert.Equal(["The scripts are not running.", "The scripts are not running.", "The scripts are not running."], log.Lines);

        using var scripts = new ScriptRig(Scripts);
        // The switch still stands at on from the attempt above, so it goes off first; going on
        // again is then a real change that attaches the profiler.
        rig.Profiler.SelectIndex(1);
        Assert.False(scripts.Client.ProfilerAttached);
        rig.Profiler.SelectIndex(0);
        Assert.True(scripts.Client.ProfilerAttached);

        rig.Panel.OnDumpLuaUpdateEventsClicked();
        // Script numbers arrive as doubles, hence 1.0.
        Assert.Equal(1.0, scripts.State["events"]);
        log.Lines.Clear();
        rig.Panel.OnDumpLuaLoadingStateClicked();
        Assert.Equal(["No entering state."], log.Lines);
        // Adds 1 if the state is passed as self and 100 if not, so the sum of 1.0 below proves
        // both a single call and the right receiver.
        scripts.State.DoString("entering = { DumpLoadingState = function(self) dumped = dumped + (self == entering and 1 or 100) end }");
        rig.Panel.OnDumpLuaLoadingStateClicked();
        Assert.Equal(1.0, scripts.State["dumped"]);

        scripts.State.DoString("PrintEvents = nil");
        // A missing script function is not swallowed: the script error reaches the caller of the
        // button's handler.
        Assert.Throws<LuaException>(rig.Panel.OnDumpLuaUpdateEventsClicked);
    }

    [Fact]
    public void The_profiler_reports_where_the_script_time_went()
    {
        using EngineTestHost host = EngineTestHost.Start();
        var rig = new Rig();
        using var scripts = new ScriptRig("""
            local function busy(n) local s = 0 for i = 1, n do s = s + i % 7 end return s end
            local function idle() return 1 end
            function Update() busy(200000) idle() end
            """);
        // The looper is what calls Update from the engine's frames; five steps with the profiler
        // attached give the "5 calls from C#" in the header.
        scripts.Client.StartLooper();
        rig.Profiler.SelectIndex(0);
        for (int i = 0; i < 5; i++) host.Step();
        rig.Profiler.SelectIndex(1);

        // Read after the switch has gone off, when the report of the finished run is available.
        string report = scripts.Client.LastProfileReport!;
        Assert.StartsWith("Script profile: ", report);
        // Empty lines are removed, so index 0 is the header and index 2 the top function, with one
        // line between them.
        string[] lines = report.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The first function of the list is where the time went: the loop of "busy", defined on the script's first line.
        Assert.Contains(":1 busy", lines[2]);
        Assert.Matches(@"^\s*\d+\.\d%", lines[2]);
        Assert.Contains("5 calls from C#", lines[0]);

        // Detached, the hook samples no more.
        int samples = report.Length;
        for (int i = 0; i < 3; i++) host.Step();
        Assert.Equal(samples, scripts.Client.LastProfileReport!.Length);
        Assert.False(scripts.Client.ProfilerAttached);
    }

    [Fact]
    public void A_snapshot_shows_its_notice_for_a_frame_before_it_is_written()
    {
        using EngineTestHost host = EngineTestHost.Start();
        var rig = new Rig();
        string folder = Application.PersistentDataPath + "/HeapSnapshots";
        // Turned on before the snapshot, because the report states the mode it was taken in
        // ("differential: True").
        rig.Panel.OnDiffModeEnabledClicked();
        Assert.True(rig.DiffMode.Selected);

        rig.Panel.OnTakeMemorySnapshotClicked();
        Assert.Equal("Taking snapshot, please wait for a moment..", rig.Tips.Value);
        // The click sets the notice and writes nothing yet; the missing folder shows that the work
        // waits for the next frame.
        Assert.False(Directory.Exists(folder));
        host.Step();
        Assert.Equal("Snapshot already output to " + folder, rig.Tips.Value);
        // Assert.Single also fails if the one click wrote more than one file.
        string report = File.ReadAllText(Assert.Single(Directory.GetFiles(folder)));
        Assert.Contains("differential: True, total sizes: True", report);
        Assert.Contains("Game.Battle.BattleService", report);
    }

    [Theory]
    [InlineData("abc", "Parse texture limit failed.", 0)]
    [InlineData("99999999999", "Parse texture limit failed.", 0)]
    [InlineData("2", "Texture limit already set to: 2", 2)]
    public void The_texture_limit_is_set_only_from_an_integer(string text, string line, int limit)
    {
        using EngineTestHost host = EngineTestHost.Start();
        var rig = new Rig();
        // The limit is static, so it is set to a known 0; for the two refused inputs an expected 0
        // therefore means unchanged.
        RunaEngine.Quality.TextureLimit = 0;
        InputField field = rig.Root.Find("limit")!.GameObject.GetComponent<InputField>()!;
        field.Text = text;
        using var log = new EngineLines();
        rig.Panel.OnSetTextureQualityClicked();
        Assert.Equal([line], log.Lines);
        Assert.Equal(limit, RunaEngine.Quality.TextureLimit);
    }
}
