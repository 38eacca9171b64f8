/*
 * Pins when destroyed objects die and which hooks they get on the way. Tree and Child build
 * objects carrying Traced, which appends "frame:name.Hook" entries to a static log, and the tests
 * compare that log with an exact string. Because the log is shared, a test clears it just before
 * the part it measures. Host steps advance the frames, and work that must happen inside a frame
 * goes through a Driver callback or a Runner coroutine.
 */
using System.Collections;
using RunaEngine.Testing;

namespace RunaEngine.Tests;

[Collection(EngineCollection.Name)]
public class DestroyTests
{
    /// <summary>root → (a → a1), b (inactive, woke earlier), c (never active, never woke).</summary>
    private static GameObject Tree()
    {
        var root = new GameObject("root", typeof(Traced));
        GameObject a = Child(root, "a");
        Child(a, "a1");
        GameObject b = Child(root, "b");
        // b was created active, so it has already woken. Switching it off now means that its later
        // destruction logs Destroyed but no Disabled.
        b.SetActive(false);
        var c = new GameObject("c");
        c.SetActive(false);
        // c is switched off before the component is added, so the component does not wake and its
        // destruction logs nothing.
        c.AddComponent<Traced>();
        c.Transform.SetParent(root.Transform, false);
        return root;
    }

    private static GameObject Child(GameObject parent, string name) => Hierarchy.Child(parent, name, typeof(Traced));

    [Fact]
    public void A_destroyed_tree_stays_alive_until_the_end_of_the_frame_then_its_hooks_run_node_first_and_it_equals_null()
    {
        using EngineTestHost host = EngineTestHost.Start();
        GameObject root = Tree();
        // Looked up while the tree is alive, so that a descendant can be checked for death later
        // through a reference of its own.
        GameObject a1 = root.Transform.Find("a/a1")!.GameObject;
        var seen = new List<string>();
        Driver driver = Driver.Make();
        Runner watcher = Runner.Make("watcher");
        driver.Frame = f =>
        {
            if (f != 2) return;
            EngineObject.Destroy(root);
            seen.Add($"after destroy: alive {(bool)root}, found {GameObject.Find("root/a/a1") == a1}, component {root.GetComponent<Traced>() != null}");
            watcher.Run(AtEndOfFrame());
        };

        IEnumerator AtEndOfFrame()
        {
            // The coroutine resumes at the end of frame 2 and still finds the root alive, so the
            // actual destruction comes after these waits.
            yield return WaitEndOfFrame.Instance;
            seen.Add($"end of frame: alive {root != null}");
        }

        host.Step();
        // Drops the wake and frame 1 entries, leaving just frame 2 to compare.
        Traced.Log.Clear();
        host.Step();

        Assert.Equal(["after destroy: alive True, found True, component True", "end of frame: alive True"], seen);
        // No late call after the destroy; then, node first, depth first: disabled for enabled behaviours on
        // active objects, destroyed for the woken ones (b woke before it was switched off, c never woke).
        Assert.Equal(
            "2:root.Frame 2:a.Frame 2:a1.Frame " +
            "2:root.Disabled 2:root.Destroyed 2:a.Disabled 2:a.Destroyed 2:a1.Disabled 2:a1.Destroyed 2:b.Destroyed",
            string.Join(" ", Traced.Log));
        // The variable still holds a reference. The engine's own comparison reports a destroyed
        // object as equal to null, and the conversion to bool agrees with it.
        Assert.True(root == null);
        Assert.True(a1 == null);
        Assert.False(root);
        Assert.Null(GameObject.Find("root"));

        Traced.Log.Clear();
        host.Step();
        Assert.Empty(Traced.Log);
    }

    [Fact]
    public void DestroyImmediate_runs_the_hooks_and_kills_at_once()
    {
        using EngineTestHost host = EngineTestHost.Start();
        GameObject root = Tree();
        Traced.Log.Clear();

        EngineObject.DestroyImmediate(root);

        // The entries carry frame 0 because no step has run, and the order is the same as for a
        // deferred destroy.
        Assert.Equal("0:root.Disabled 0:root.Destroyed 0:a.Disabled 0:a.Destroyed 0:a1.Disabled 0:a1.Destroyed 0:b.Destroyed", string.Join(" ", Traced.Log));
        Assert.True(root == null);
        var e = Assert.Throws<DestroyedObjectException>(() => root!.SetActive(true));
        Assert.Contains("'root'", e.Message);
        // The host rethrows hook exceptions by default, so this step would fail if a dead object
        // were still being called.
        host.Step();
    }

    [Fact]
    public void Destroying_a_component_leaves_the_object_and_its_other_components()
    {
        using EngineTestHost host = EngineTestHost.Start();
        var go = new GameObject("t", typeof(Traced), typeof(Runner));
        Traced traced = go.GetComponent<Traced>()!;
        Traced.Log.Clear();
        EngineObject.Destroy(traced);
        Assert.Same(traced, go.GetComponent<Traced>());
        host.Step();

        // No FirstFrame or Frame entry appears for frame 1: a component marked for destruction
        // before the step gets only its closing hooks.
        Assert.Equal("1:Disabled 1:Destroyed", Traced.Of("t"));
        Assert.True(traced == null);
        Assert.Null(go.GetComponent<Traced>());
        Assert.NotNull(go.GetComponent<Runner>());
        Assert.True(go != null);
    }

    [Fact]
    public void A_delayed_destroy_waits_its_game_time_then_the_end_of_that_frame()
    {
        using EngineTestHost host = EngineTestHost.Start(new EngineOptions { FrameStep = 0.125f });
        var go = new GameObject("t");
        // At 0.125 seconds a frame, three frames reach 0.375 and the object lives. The fourth
        // reaches 0.5 and it dies at the end of that frame. The step is exact in binary, so the
        // sum has no rounding error.
        EngineObject.Destroy(go, 0.5f);
        host.Frames(3);
        Assert.True(go != null);
        host.Step();
        Assert.True(go == null);
    }

    [Fact]
    public void A_transform_cannot_be_destroyed_and_destroying_null_or_the_dead_does_nothing()
    {
        using EngineTestHost host = EngineTestHost.Start();
        var errors = new List<string>();
        EngineLog.MessageReceived += (m, _, t) => { if (t == EngineLogType.Error) errors.Add(m); };
        var go = new GameObject("t");
        EngineObject.Destroy(go.Transform);
        EngineObject.DestroyImmediate(go.Transform);
        EngineObject.Destroy(null);
        host.Step();
        Assert.True(go != null);
        // One error comes from each of the two calls on the transform, and destroying null adds
        // none.
        Assert.Equal(2, errors.Count);
        Assert.Contains("destroy its scene object", errors[0]);

        EngineObject.DestroyImmediate(go);
        // The object is already dead here, so both calls must return without throwing and leave
        // nothing behind that upsets the next step.
        EngineObject.Destroy(go);
        EngineObject.DestroyImmediate(go);
        host.Step();
    }

    [Fact]
    public void Disposing_the_host_destroys_every_object_with_its_hooks()
    {
        // Declared outside the using block so that it can be examined after the host is gone.
        GameObject go;
        using (EngineTestHost.Start())
        {
            Traced.Log.Clear();
            go = new GameObject("t", typeof(Traced));
        }
        // No frame was stepped, so FirstFrame is absent and the closing hooks, run by the host's
        // disposal, also carry frame 0.
        Assert.Equal("0:Wake 0:Enabled 0:Disabled 0:Destroyed", Traced.Of("t"));
        Assert.True(go == null);
    }
}
