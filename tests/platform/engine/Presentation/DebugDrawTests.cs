/*
 * Checks how many line segments the debug shapes put into the queue, where they lie, and that a
 * step empties it. Drawing calls append to the World or Screen list while DebugDraw.Enabled is
 * true, and the tests read those lists before the next step.
 */
using RunaEngine.Testing;

namespace RunaEngine.Tests;

[Collection(EngineCollection.Name)]
public class DebugDrawTests
{
    /// <summary>
    /// Looked up on each use, because each test starts its own host and a stored queue would belong
    /// to an earlier one.
    /// </summary>
    private static DebugQueue Queue => EngineRuntime.Current.Presentation.Debug;

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Shapes_are_dropped_while_off_and_kept_for_their_frame_only_while_on()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Assert.False(DebugDraw.Enabled);
        DebugDraw.Line(Vector3.Zero, Vector3.One);
        Assert.Equal(0, Queue.World.Length);

        DebugDraw.Enabled = true;
        DebugDraw.Line(Vector3.Zero, Vector3.One);
        DebugDraw.Cube(Vector3.Zero, Quaternion.Identity, Vector3.One);
        DebugDraw.Rect(new Rect(0, 0, 4, 4));
        // One segment for the line and twelve for the edges of the cube; the rectangle's four
        // sides go to the screen list.
        Assert.Equal(1 + 12, Queue.World.Length);
        Assert.Equal(4, Queue.Screen.Length);
        host.Step();
        Assert.Equal(0, Queue.World.Length);
        Assert.Equal(0, Queue.Screen.Length);

        // A dashed line of 1 unit is cut into 5 pieces of which 3 are drawn.
        DebugDraw.Line(Vector3.Zero, Vector3.Right, Color.Red, dashed: true);
        Assert.Equal(3, Queue.World.Length);
        Assert.Equal(Color.Red.ToColor32(), Queue.World[0].Color);
        // The pieces are 0.2 long and alternate between drawn and skipped, so the third drawn one
        // starts at 0.8.
        Near(new Vector3(0.8f, 0, 0), Queue.World[2].A);
    }

    [Fact]
    public void A_sector_turned_back_by_half_its_angle_and_laid_down_opens_evenly_ahead()
    {
        // The attack range of a thing facing +z: 90 degrees, radius 3, centred 1 unit ahead.
        using EngineTestHost host = EngineTestHost.Start();
        DebugDraw.Enabled = true;
        Quaternion facing = Quaternion.Identity;
        Vector3 centre = facing * new Vector3(0, 0, 1);
        // The rotations apply from right to left: first the sector is laid flat, then turned back
        // 45 degrees so that its 90 degrees centre on the facing.
        DebugDraw.Sector(centre, 3, 90, facing * Quaternion.Euler(0, -45, 0) * Quaternion.Euler(90, 0, 0), Color.Green);

        ReadOnlySpan<DebugSegment> s = Queue.World;
        float h = 3 * MathF.Sqrt(0.5f);
        // The arc runs from 45° left of ahead to 45° right of it; the two radii close it.
        Near(centre + new Vector3(-h, 0, h), s[0].A);
        // The two radii are the last two segments, so the arc ends at the third from the end.
        Near(centre + new Vector3(h, 0, h), s[^3].B);
        Near(centre + new Vector3(0, 0, 3), s[3].B);
        Near(centre + new Vector3(-h, 0, h), s[^2].B);
        Near(centre + new Vector3(h, 0, h), s[^1].B);
        foreach (DebugSegment seg in s[..^2]) Assert.True(MathF.Abs(Vector3.Distance(centre, seg.A) - 3) < 1e-4f);
    }
}
