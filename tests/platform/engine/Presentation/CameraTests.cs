/*
 * Checks camera projection, the choice of the main camera, and visibility tracking for sphere
 * groups and renderers. MakeCamera places a camera, which at identity rotation looks along +z. The
 * visibility tests move objects or change cameras, then step the host, because changes are
 * reported during a step. VisibilityProbe records when a change came, while VisibilityCounter
 * merely counts so that it can run inside an allocation measurement.
 */
using RunaEngine.Testing;

namespace RunaEngine.Tests;

/// <summary>Counts the became-visible and became-invisible calls of its object's renderer.</summary>
public sealed class VisibilityProbe : ScriptBehaviour
{
    /// <summary>
    /// Holds "frame:change" strings. Building them allocates, so this probe does not suit the
    /// allocation test.
    /// </summary>
    public readonly List<string> Calls = new();

    protected override void OnBecameVisible() => Calls.Add($"{Time.FrameCount}:visible");

    protected override void OnBecameInvisible() => Calls.Add($"{Time.FrameCount}:invisible");
}

/// <summary>Counts its renderer's visibility changes without allocating.</summary>
public sealed class VisibilityCounter : ScriptBehaviour
{
    public int Changes;

    protected override void OnBecameVisible() => Changes++;

    protected override void OnBecameInvisible() => Changes++;
}

[Collection(EngineCollection.Name)]
public class CameraTests
{
    private static Camera MakeCamera(string name, Vector3 position, Quaternion rotation, string tag = "Untagged")
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.SetPositionAndRotation(position, rotation);
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void World_points_project_to_pixels_from_the_lower_left_corner_and_back()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Screen.SetResolution(200, 100, false);
        Camera cam = MakeCamera("cam", Vector3.Zero, Quaternion.Identity);
        // With a 90 degree vertical angle, the view at depth 10 reaches 10 up and, at the 2:1
        // screen shape, 20 sideways. The point (-20, 10, 10) is therefore the upper left corner,
        // pixel (0, 100).
        cam.FieldOfView = 90;

        Assert.Equal(new Vector3(100, 50, 10), cam.WorldToScreenPoint(new Vector3(0, 0, 10)));
        Vector3 corner = cam.WorldToScreenPoint(new Vector3(-20, 10, 10));
        Assert.True(Vector3.Approximately(new Vector3(0, 100, 10), corner, 1e-3f), corner.ToString());
        // Z carries the depth in front of the camera, not a pixel value, so a point behind it
        // comes out negative.
        Assert.Equal(-1f, cam.WorldToScreenPoint(new Vector3(0, 0, -1)).Z);

        var eye = new Vector3(3, 8, -12);
        Quaternion look = Quaternion.Euler(30, -20, 5);
        foreach (bool orthographic in new[] { false, true })
        {
            cam = MakeCamera(orthographic ? "ortho" : "persp", eye, look);
            cam.Orthographic = orthographic;
            cam.OrthographicSize = 6;
            foreach (Vector3 p in new[] { new Vector3(1, 2, 3), new Vector3(-4, 0, 9), new Vector3(0.5f, -1, 25) })
            {
                Vector3 screen = cam.WorldToScreenPoint(p);
                Vector3 back = cam.ScreenToWorldPoint(screen);
                Assert.True(Vector3.Approximately(p, back, 1e-3f), $"{orthographic}: {p} → {screen} → {back}");
                Ray ray = cam.ScreenPointToRay(screen);
                // Takes the point of the ray nearest to p, which equals p when the ray passes
                // through it. The dot product is a distance along the ray provided that Direction
                // has unit length.
                Vector3 along = ray.GetPoint(Vector3.Dot(p - ray.Origin, ray.Direction));
                Assert.True(Vector3.Approximately(p, along, 1e-3f), $"{orthographic}: the ray through {screen} misses {p}");
            }
        }
        Assert.Equal(new Vector3(0.5f, 0.5f, 5), cam.ScreenToViewportPoint(new Vector3(100, 50, 5)));
    }

    [Fact]
    public void The_main_camera_is_the_first_enabled_camera_tagged_main_camera()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Assert.True(Camera.Main == null);
        Camera other = MakeCamera("other", Vector3.Zero, Quaternion.Identity);
        Camera first = MakeCamera("first", Vector3.Zero, Quaternion.Identity, Camera.MainCameraTag);
        Camera second = MakeCamera("second", Vector3.Zero, Quaternion.Identity, Camera.MainCameraTag);
        Assert.Same(first, Camera.Main);
        first.Enabled = false;
        Assert.Same(second, Camera.Main);
        // An inactive object takes its camera out of the running just as disabling the component
        // does. That is also why second is missing from AllCameras at the end.
        second.GameObject.SetActive(false);
        Assert.True(Camera.Main == null);
        first.Enabled = true;
        Assert.Same(first, Camera.Main);
        Assert.Equal([other, first], Camera.AllCameras);
    }

    [Fact]
    public void A_visibility_group_reports_a_sphere_entering_and_leaving_the_view()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Camera cam = MakeCamera("cam", Vector3.Zero, Quaternion.Identity);
        // The camera looks along +z, so the first sphere starts behind it and the second in view.
        // The first step reports just the second: starting out of view is no change.
        var spheres = new[] { new BoundingSphere(new Vector3(0, 0, -5), 1), new BoundingSphere(new Vector3(0, 0, 10), 1) };
        using var group = new VisibilityGroup { TargetCamera = cam };
        var events = new List<string>();
        group.StateChanged += e => events.Add($"{Time.FrameCount}:{e.Index}:{(e.HasBecomeVisible ? "in" : "out")}");
        group.SetBoundingSpheres(spheres);

        host.Step();
        Assert.Equal(["1:1:in"], events);
        // The group reads this same array at each step, so writing a position is enough and
        // SetBoundingSpheres is not called again.
        spheres[0].Position = new Vector3(0, 0, 5);
        spheres[1].Position = new Vector3(100, 0, 10);
        host.Step();
        Assert.Equal(["1:1:in", "2:0:in", "2:1:out"], events);
        // A sphere reaching into the view by its radius counts; a disabled camera sees nothing.
        spheres[1].Position = new Vector3(0, 0, -0.5f);
        host.Step();
        Assert.True(group.IsVisible(1));
        cam.Enabled = false;
        host.Step();
        Assert.Equal((false, false), (group.IsVisible(0), group.IsVisible(1)));

        // Renderers learn when they come into and leave the view of a camera that sees their layer.
        cam.Enabled = true;
        GameObject cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
        VisibilityProbe probe = cube.AddComponent<VisibilityProbe>();
        cube.Transform.Position = new Vector3(0, 0, 5);
        host.Step();
        // The cube stays where it is and leaves the view by layer alone. Both lines are needed:
        // the mask drops layer 8, and the cube must be on that layer to be affected.
        cam.CullingMask = ~(1 << 8);
        cube.Layer = 8;
        host.Step();
        Assert.Equal(["5:visible", "6:invisible"], probe.Calls);
        Assert.False(cube.GetComponent<Renderer>()!.IsVisible);
    }

    [Fact]
    public void Visibility_updates_allocate_nothing_per_frame_with_cameras_renderers_trails_and_groups()
    {
        using EngineTestHost host = EngineTestHost.Start();
        MakeCamera("a", Vector3.Zero, Quaternion.Identity);
        // Faces back towards the first camera, so the cube at z = 5 is in view of both. The counts
        // at the end show that a renderer reports one change, not one for each camera.
        MakeCamera("b", new Vector3(0, 0, 50), Quaternion.Euler(0, 180, 0)).CullingMask = 1;
        using var group = new VisibilityGroup { TargetCamera = Camera.AllCameras[0] };
        var spheres = new[] { new BoundingSphere(new Vector3(0, 0, 5), 1) };
        group.SetBoundingSpheres(spheres);
        int groupChanges = 0;
        group.StateChanged += _ => groupChanges++;
        GameObject cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
        VisibilityCounter counter = cube.AddComponent<VisibilityCounter>();
        TrailRenderer trail = new GameObject("trail").AddComponent<TrailRenderer>();
        // Without a minimum distance, small moves also add to the trail, which keeps its point
        // handling busy during the measurement.
        trail.MinVertexDistance = 0;
        trail.Time = 1;

        // The cube, the trail's head and the sphere go in and out of view every frame.
        void Frame(int i)
        {
            // Even frames are in view and odd frames 500 units aside, so each frame is a change
            // for the cube and the sphere.
            var at = new Vector3(i % 2 == 0 ? 0 : 500, 0, 5);
            cube.Transform.Position = at;
            trail.Transform.Position = at + new Vector3(0, i % 3, 0);
            spheres[0].Position = at;
            host.Step();
        }
        // Fifty frames let buffers grow to their working size before the twenty measured ones.
        for (int i = 0; i < 50; i++) Frame(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 50; i < 70; i++) Frame(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Frame 0 brings the objects into view and the other 69 each flip them, 70 changes in all.
        // Without this check, zero allocations could simply mean that nothing was tracked.
        Assert.Equal((70, 70), (counter.Changes, groupChanges));
    }
}
