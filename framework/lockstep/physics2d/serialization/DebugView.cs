/*
 * Gives a renderer the base it derives from to draw a physics world: the world to show, a set of
 * flags for what to show, and abstract calls for shapes, segments and transforms. The flags are
 * only stored here; this class does not consult them before a draw call.
 */
using nLoom.Lockstep.Core.Physics2D.Common;

namespace nLoom.Lockstep.Core.Physics2D;

[Flags]
public enum DebugViewFlags
{
    Shape = 1,
    Joint = 2,
    AABB = 4,
    Pair = 8,
    CenterOfMass = 16,
    DebugPanel = 32,
    ContactPoints = 64,
    ContactNormals = 128,
    PolygonPoints = 256,
    PerformanceGraph = 512,
    Controllers = 1024,
}

/// <summary>The drawing interface through which a world can be shown for debugging; colours come as red, blue, green.</summary>
public abstract class DebugView
{
    protected DebugView(World world) => World = world;

    public World World { get; set; }

    public DebugViewFlags Flags { get; set; }

    public void AppendFlags(DebugViewFlags flags) => Flags |= flags;

    /// <summary>
    /// Clears just the given bits and leaves the others: with Shape and AABB set (5), removing
    /// Shape gives 4, and removing Joint changes nothing.
    /// </summary>
    public void RemoveFlags(DebugViewFlags flags) => Flags &= ~flags;

    public abstract void DrawPolygon(FixedVector2[] vertices, int count, FixedPoint red, FixedPoint blue, FixedPoint green);

    public abstract void DrawSolidPolygon(FixedVector2[] vertices, int count, FixedPoint red, FixedPoint blue, FixedPoint green);

    public abstract void DrawCircle(FixedVector2 center, FixedPoint radius, FixedPoint red, FixedPoint blue, FixedPoint green);

    public abstract void DrawSolidCircle(FixedVector2 center, FixedPoint radius, FixedVector2 axis, FixedPoint red, FixedPoint blue, FixedPoint green);

    public abstract void DrawSegment(FixedVector2 start, FixedVector2 end, FixedPoint red, FixedPoint blue, FixedPoint green);

    public abstract void DrawTransform(ref Transform transform);
}
