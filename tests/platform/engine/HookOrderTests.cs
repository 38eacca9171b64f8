/*
 * Pins the order and the frame in which behaviours get their hooks, from waking to quitting. Most
 * tests create objects with Traced, step a host and compare the shared static log, which they
 * clear after starting the host. Driver callbacks make a change happen inside a chosen frame,
 * since the same change made between steps gives a different order. Small private behaviours cover
 * what Traced cannot: hooks that are not overridden, hooks that throw, and quitting.
 */
using RunaEngine.Testing;

namespace RunaEngine.Tests;

[Collection(EngineCollection.Name)]
public class HookOrderTests
{
    /// <summary>How the traced object comes to life, and the hooks it gets over two frames ("frame:hook").</summary>
    public static TheoryData<string, string> Cases() => new()
    {
        { "created active before the first frame", "0:Wake 0:Enabled 1:FirstFrame 1:Frame 1:LateFrame 2:Frame 2:LateFrame" },
        { "created inactive, activated before the first frame", "0:Wake 0:Enabled 1:FirstFrame 1:Frame 1:LateFrame 2:Frame 2:LateFrame" },
        { "created inactive, activated in a per-frame call", "1:Wake 1:Enabled 2:FirstFrame 2:Frame 2:LateFrame" },
        { "added at run time in a per-frame call", "1:Wake 1:Enabled 2:FirstFrame 2:Frame 2:LateFrame" },
        { "created inside a per-frame call", "1:Wake 1:Enabled 2:FirstFrame 2:Frame 2:LateFrame" },
        { "created inside a first-frame call", "1:Wake 1:Enabled 1:FirstFrame 1:Frame 1:LateFrame 2:Frame 2:LateFrame" },
        { "created inactive and never activated", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Wake_enable_first_frame_and_per_frame_calls_come_in_order(string how, string expected)
    {
        using EngineTestHost host = EngineTestHost.Start();
        Traced.Log.Clear();
        Driver driver = Driver.Make();
        // The labels repeat the keys in Cases and must match them exactly. An unmatched label
        // creates no object, so its log stays empty.
        switch (how)
        {
            case "created active before the first frame":
                // Wake and Enabled run inside the constructor, which is why they carry frame 0.
                new GameObject("t", typeof(Traced));
                break;
            case "created inactive, activated before the first frame":
            {
                GameObject go = Inactive();
                // Waking was held back until this call. It still happens in frame 0, so the trace
                // equals that of an object created active.
                go.SetActive(true);
                break;
            }
            case "created inactive, activated in a per-frame call":
            {
                GameObject go = Inactive();
                // The object wakes at once in frame 1, but its FirstFrame, Frame and LateFrame
                // calls begin in frame 2.
                driver.Frame = f => { if (f == 1) go.SetActive(true); };
                break;
            }
            case "added at run time in a per-frame call":
            {
                var go = new GameObject("t");
                // The object has existed since frame 0, yet the trace matches that of a new
                // object: what counts is when the component arrives.
                driver.Frame = f => { if (f == 1) go.AddComponent<Traced>(); };
                break;
            }
            case "created inside a per-frame call":
                driver.Frame = f => { if (f == 1) new GameObject("t", typeof(Traced)); };
                break;
            case "created inside a first-frame call":
                // Unlike creation in a per-frame call, this is early enough for the new object to
                // get FirstFrame, Frame and LateFrame in the same frame 1.
                driver.FirstFrame = () => new GameObject("t", typeof(Traced));
                break;
            case "created inactive and never activated":
                Inactive();
                break;
        }

        host.Frames(2);

        Assert.Equal(expected, Traced.Of("t"));
    }

    /// <summary>
    /// Switches the object off before adding the component. In the other order the component would
    /// wake as it was added, and the cases that start inactive would test nothing.
    /// </summary>
    private static GameObject Inactive()
    {
        var go = new GameObject("t");
        go.SetActive(false);
        go.AddComponent<Traced>();
        return go;
    }

    [Fact]
    public void Activating_a_hierarchy_wakes_node_first_depth_first_and_skips_inactive_branches()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Traced.Log.Clear();
        var root = new GameObject("root");
        // With the root off, the children added below it do not wake, so the whole tree waits for
        // one activation.
        root.SetActive(false);
        root.AddComponent<Traced>();
        GameObject a = Child(root, "a");
        Child(a, "a1");
        GameObject b = Child(root, "b");
        // b is off in its own right, so activating the root must pass over both b and b1 and go on
        // to c.
        b.SetActive(false);
        Child(b, "b1");
        Child(root, "c");
        Assert.Empty(Traced.Log);

        root.SetActive(true);
        Assert.Equal(
            "0:root.Wake 0:root.Enabled 0:a.Wake 0:a.Enabled 0:a1.Wake 0:a1.Enabled 0:c.Wake 0:c.Enabled",
            string.Join(" ", Traced.Log));

        Traced.Log.Clear();
        root.SetActive(false);
        // b and b1 were not enabled, so they get no Disabled call either.
        Assert.Equal("0:root.Disabled 0:a.Disabled 0:a1.Disabled 0:c.Disabled", string.Join(" ", Traced.Log));
        // Switching off the root changes whether a is active in the hierarchy but leaves a's own
        // flag set, so a comes back when the root does.
        Assert.False(a.ActiveInHierarchy);
        Assert.True(a.ActiveSelf);
    }

    private static GameObject Child(GameObject parent, string name) => Hierarchy.Child(parent, name, typeof(Traced));

    [Fact]
    public void A_disabled_behaviour_gets_no_per_frame_calls_and_its_first_frame_waits_until_it_is_enabled()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Traced.Log.Clear();
        var go = new GameObject("t", typeof(Traced));
        var t = go.GetComponent<Traced>()!;
        // The component woke and was enabled in the constructor, so this logs Disabled in frame 0.
        t.Enabled = false;
        host.Frames(2);
        // Enabled is logged as frame 2 because the next step has not begun. The delayed FirstFrame
        // then comes in frame 3, ahead of that frame's Frame call.
        t.Enabled = true;
        host.Step();

        Assert.Equal("0:Wake 0:Enabled 0:Disabled 2:Enabled 3:FirstFrame 3:Frame 3:LateFrame", Traced.Of("t"));
    }

    [Fact]
    public void Only_the_hooks_a_type_overrides_are_registered()
    {
        using EngineTestHost host = EngineTestHost.Start();
        for (int i = 0; i < 100; i++) new GameObject("plain", typeof(Plain));
        new GameObject("late", typeof(LateOnly));
        EngineRuntime rt = EngineRuntime.Current;

        // The hundred Plain objects add nothing to the counts. Only the single LateOnly object is
        // registered, and only for LateFrame.
        Assert.Equal((0, 1, 0), (rt.Registered(Hooks.Frame), rt.Registered(Hooks.LateFrame), rt.Registered(Hooks.FixedStep)));
        Assert.Equal(Hooks.None, HookTable.For(typeof(Plain)));
        // LateFrame comes from the override in LateBase and Wake from the type itself.
        Assert.Equal(Hooks.LateFrame | Hooks.Wake, HookTable.For(typeof(LateOnly)));
        Assert.Equal(Hooks.Wake | Hooks.Enabled | Hooks.FirstFrame | Hooks.Frame | Hooks.LateFrame | Hooks.Disabled | Hooks.Destroyed, HookTable.For(typeof(Traced)));
    }

    private sealed class Plain : ScriptBehaviour
    {
    }

    private class LateBase : ScriptBehaviour
    {
        /// <summary>
        /// The body is empty on purpose: the override's presence alone registers the hook.
        /// </summary>
        protected override void OnLateFrame()
        {
        }
    }

    // Overrides inherited from a base class count, as do the type's own.
    private sealed class LateOnly : LateBase
    {
        protected override void OnWake()
        {
        }
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_the_other_behaviours_still_run()
    {
        using EngineTestHost host = EngineTestHost.Start();
        // Without this, Step would throw the hook's exception as an AggregateException and the
        // test would not reach its assertions.
        host.RethrowExceptions = false;
        var logged = new List<string>();
        EngineLog.MessageReceived += (m, _, type) => { if (type == EngineLogType.Exception) logged.Add(m); };
        Traced.Log.Clear();
        new GameObject("bad", typeof(Throwing));
        new GameObject("t", typeof(Traced));
        host.Step();

        // One step gives exactly one message, made of the exception's type name and its text.
        Assert.Equal(["System.InvalidOperationException: per-frame failure"], logged);
        Assert.Contains("1:t.Frame", Traced.Log);
    }

    private sealed class Throwing : ScriptBehaviour
    {
        protected override void OnFrame() => throw new InvalidOperationException("per-frame failure");
    }

    [Fact]
    public void The_test_host_rethrows_what_a_hook_threw()
    {
        using EngineTestHost host = EngineTestHost.Start();
        new GameObject("bad", typeof(Throwing));
        var e = Assert.Throws<AggregateException>(() => host.Step());
        // Step wraps what the hooks threw, so the original exception is found inside, and a single
        // failing hook gives a single inner exception.
        Assert.IsType<InvalidOperationException>(Assert.Single(e.InnerExceptions));
    }

    [Fact]
    public void A_frame_passes_its_phases_in_order()
    {
        using EngineTestHost host = EngineTestHost.Start();
        PhaseProbe probe = new GameObject("probe").AddComponent<PhaseProbe>();
        host.Frames(2);
        // The expected trace comes from PhaseProbe itself, for a host without a window, and has to
        // cover the same two frames that are stepped above.
        Assert.Equal(PhaseProbe.Expected(window: false), probe.Trace);
    }

    [Fact]
    public void Quitting_runs_the_quitting_hooks_after_the_frame_and_stops_the_loop()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Quitter q = new GameObject("q").AddComponent<Quitter>();
        Driver driver = Driver.Make();
        // Quit is called in the middle of frame 2. The "2 late" entry shows that the rest of that
        // frame still runs before the quitting hook.
        driver.Frame = f => { if (f == 2) Application.Quit(); };

        Assert.True(host.Step());
        // The frame that quits already returns false, and a further step returns false without
        // running the quitting hook again.
        Assert.False(host.Step());
        Assert.False(host.Step());
        Assert.Equal(["2 late", "2 quitting"], q.Seen);
    }

    private sealed class Quitter : ScriptBehaviour
    {
        public readonly List<string> Seen = new();

        protected override void OnLateFrame()
        {
            // Records frame 2 alone, which keeps the ordinary late call of frame 1 out of the
            // expected list.
            if (Time.FrameCount == 2) Seen.Add("2 late");
        }

        protected override void OnApplicationQuitting() => Seen.Add($"{Time.FrameCount} quitting");
    }
}
