/*
 * Tests the extension methods that walk hierarchies, switch and copy components, measure bounds
 * and place rectangles, against a running engine host. xUnit builds a new ExtensionTests for each
 * test, so the host starts before the test body and Dispose shuts it down afterwards. The tests
 * build small object trees, often through Child, call an extension and compare the resulting
 * engine state. Where an effect needs time to show, such as particle emission or deferred
 * destruction, the test steps the host between the call and the check.
 */
using nLoom.Core.Extensions.RunaEngine;
using nLoom.Core.Extensions.RunaEngine.UI;
using RunaEngine;
using RunaEngine.Testing;

namespace nLoom.Engine.Tests;

/// <summary>A component with a field and a property of its own, on top of one it inherits.</summary>
public class Decoration : ScriptBehaviour
{
    /// <summary>
    /// A public field beside a property, because the copy test checks that GetCopyOf carries both
    /// kinds of member.
    /// </summary>
    public int Size;

    public string Label { get; set; } = "";
}

/// <summary>
/// Adds no members, so when a copy from Decoration is refused, the difference in runtime type is
/// the reason.
/// </summary>
public sealed class BigDecoration : Decoration;

[Collection(EngineCollection.Name)]
public sealed class ExtensionTests : IDisposable
{
    private readonly EngineTestHost _host = EngineTestHost.Start();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Passing false to SetParent keeps the local values, so a new child sits at its parent's
    /// origin.
    /// </summary>
    private static GameObject Child(GameObject parent, string name, params Type[] components)
    {
        var go = new GameObject(name, components);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    [Fact]
    public void Hierarchy_walks_include_the_object_itself_and_its_inactive_descendants()
    {
        var a = new GameObject("A");
        GameObject b = Child(a, "B");
        GameObject c = Child(a, "C");
        foreach (string n in new[] { "x", "y", "z" }) Child(c, n);
        // Deactivated before the calls, so the counts, paths and walks below have to pass through
        // an inactive branch.
        c.SetActive(false);

        // The count leaves out the object itself, unlike the walk further down: A has B, C, x, y
        // and z below it, which makes 5.
        Assert.Equal((5, 3, 0), (a.Transform.GetAllChildrenCount(), c.Transform.GetAllChildrenCount(), b.Transform.GetAllChildrenCount()));
        Assert.Equal(("A", "A/C/z"), (a.Transform.GetHierarchyPath(), c.Transform.GetChild(2).GetHierarchyPath()));

        var seen = new List<string>();
        a.Transform.TravelSelfAndChildren<Transform>(t => seen.Add(t.GameObject.Name));
        // Parents come before children and siblings keep their order. B has no children, so
        // depth-first and breadth-first walks would both give this list.
        Assert.Equal(["A", "B", "C", "x", "y", "z"], seen);

        a.SetLayerRecursive(8);
        a.SetTagRecursive("Player");
        Assert.All(a.GetComponentsInChildren<Transform>(true), t => Assert.Equal((8, "Player"), (t.GameObject.Layer, t.GameObject.Tag)));
    }

    [Fact]
    public void Component_switches_reach_every_kind_below_the_transform()
    {
        var root = new GameObject("root", typeof(MeshRenderer), typeof(Decoration));
        GameObject fx = Child(root, "fx", typeof(ParticleSystem), typeof(ParticleSystemRenderer));
        GameObject trail = Child(root, "trail", typeof(TrailRenderer));
        // An inactive branch must be switched too, which is why the checks fetch renderers with
        // the include-inactive flag.
        fx.SetActive(false);

        root.Transform.DisableAllRenderer();
        root.Transform.DisableComponents<Decoration>();
        Assert.All(root.GetComponentsInChildren<Renderer>(true), r => Assert.False(r.Enabled));
        Assert.False(root.GetComponent<Decoration>()!.Enabled);

        // The exact type is spared; renderers of other types are enabled.
        root.Transform.EnableAllRenderer(typeof(ParticleSystemRenderer));
        // The particle renderer is still off from DisableAllRenderer; the exclusion leaves its
        // state alone and does not switch it off.
        Assert.Equal((true, false, true), (root.GetComponent<MeshRenderer>()!.Enabled, fx.GetComponent<ParticleSystemRenderer>()!.Enabled, trail.GetComponent<TrailRenderer>()!.Enabled));
    }

    [Fact]
    public void Stopping_particles_leaves_none_visible_while_clearing_lets_the_systems_emit_on()
    {
        var root = new GameObject("root");
        ParticleSystem burning = Child(root, "fx", typeof(ParticleSystem)).GetComponent<ParticleSystem>()!;
        _host.Frames(30);
        Assert.True(burning.ParticleCount > 0);

        root.Transform.ClearAllParticleSystems();
        // Clearing removes the live particles but not the emission, so 30 more frames fill the
        // system again. Stopping, below, ends both.
        Assert.Equal((0, true), (burning.ParticleCount, burning.IsEmitting));
        _host.Frames(30);
        Assert.True(burning.ParticleCount > 0);

        root.Transform.StopAllParticleSystems();
        Assert.Equal((0, false), (burning.ParticleCount, burning.IsEmitting));
        root.Transform.StartAllParticleSystems();
        Assert.True(burning.IsEmitting);
    }

    [Fact]
    public void Bounds_grow_from_the_origin_around_the_scaled_renderer_bounds()
    {
        var empty = new GameObject("empty");
        empty.Transform.Position = new Vector3(50, 0, 0);
        // The object stands at x = 50, yet the result is a zero box at the world origin: with no
        // renderer, its own position adds nothing.
        Assert.Equal(new Bounds(Vector3.Zero, Vector3.Zero), empty.Transform.CalculateBounds());

        // A unit cube at x = 10 scaled 2: world bounds centre (10, 0, 0), extents 1; scaled again: centre 20, extents 2.
        GameObject cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
        cube.Transform.SetParent(empty.Transform, false);
        // Sets the world position, so the parent's x = 50 does not shift the cube.
        cube.Transform.Position = new Vector3(10, 0, 0);
        cube.Transform.LocalScale = new Vector3(2, 2, 2);
        cube.SetActive(false);
        Bounds bounds = empty.Transform.CalculateBounds();
        // The scaled box spans x from 18 to 22. Growing the zero box at the origin to hold it
        // gives x from 0 to 22, and -2 to 2 on the other axes. The cube counts although it is
        // inactive.
        Assert.Equal((new Vector3(0, -2, -2), new Vector3(22, 2, 2)), (bounds.Min, bounds.Max));
    }

    [Fact]
    public void Components_get_added_once_copied_only_between_equal_types_and_destroyed_at_once_in_editor_tooling()
    {
        var go = new GameObject("go");
        var first = go.GetOrAddComponent<Decoration>();
        Assert.Same(first, go.GetOrAddComponent<Decoration>());

        first.Size = 3;
        first.Label = "gate";
        var twin = new GameObject("twin").AddComponent<Decoration>();
        Assert.Same(twin, twin.GetCopyOf(first));
        Assert.Equal((3, "gate"), (twin.Size, twin.Label));
        var big = new GameObject("big").AddComponent<BigDecoration>();
        // The types must match at runtime, not just by the type argument: big is a Decoration too,
        // but the call returns null and copies nothing.
        Assert.Null(big.GetCopyOf<Decoration>(first));
        Assert.Equal((0, ""), (big.Size, big.Label));

        first.DestroyEx();
        // In play mode the destruction waits for the frame to run. The variable is never
        // reassigned, so it is the engine's own null comparison that turns true after the step.
        Assert.True(first != null);
        _host.Step();
        Assert.True(first == null);
        Application.IsPlaying = false;
        twin.DestroyEx();
        Assert.True(twin == null);
    }

    [Fact]
    public void Rectangle_edges_and_anchors_are_set_by_their_offsets()
    {
        var parent = new GameObject("parent", typeof(RectTransform)).GetComponent<RectTransform>()!;
        parent.SizeDelta = new Vector2(200, 100);
        var rect = (RectTransform)new GameObject("rect", typeof(RectTransform)).Transform;
        rect.SetParent(parent, false);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;

        rect.SetLeftTopRightBottom(1, 2, 3, 4);
        Assert.Equal((1f, 2f, 3f, 4f), (rect.GetLeft(), rect.GetTop(), rect.GetRight(), rect.GetBottom()));
        rect.SetRight(10);
        Assert.Equal((10f, 1f, 2f), (rect.GetRight(), rect.GetLeft(), rect.GetTop()));
        // The anchors stretch over the 200 by 100 parent, so the edges are insets: 200 - 1 - 10 =
        // 189 and 100 - 2 - 4 = 94.
        Assert.Equal((189f, 94f), (rect.GetWidth(), rect.GetHeight()));

        rect.SetAnchorOffset(0.1f, 0.2f, 0.3f, 0.4f);
        // The offsets go left, top, right, bottom, with right and top measured from 1: the minimum
        // is (0.1, 0.4) and the maximum (1 - 0.3, 1 - 0.2).
        Assert.Equal((new Vector2(0.1f, 0.4f), new Vector2(0.7f, 0.8f)), (rect.AnchorMin, rect.AnchorMax));

        rect.SetPosAndSize(5, 6, 30, 40);
        rect.SetPosX(7);
        rect.SetHeight(50);
        // SetPosX and SetHeight each replace one component and keep the other. The anchors are
        // still apart here, so the size is checked as SizeDelta, not as the laid-out size.
        Assert.Equal((new Vector2(7, 6), new Vector2(30, 50)), (rect.AnchoredPosition, rect.SizeDelta));
    }

    [Fact]
    public void Rectangles_overlap_in_world_space_only_when_their_areas_meet()
    {
        RectTransform Square(float x)
        {
            var r = (RectTransform)new GameObject("r", typeof(RectTransform)).Transform;
            r.SizeDelta = new Vector2(10, 10);
            // Depth grows with x, so the squares also lie in different planes; the square at x = 9
            // has z = 45 and must still count as overlapping.
            r.Transform.Position = new Vector3(x, 0, 5 * x);
            return r;
        }

        RectTransform a = Square(0);
        Assert.True(a.OverlapsInWorldSpace(Square(9)));
        // Ten units apart, two squares of width 10 share just an edge, which is no overlap; at 9
        // they share a strip one unit wide.
        Assert.False(a.OverlapsInWorldSpace(Square(10)));
    }
}
