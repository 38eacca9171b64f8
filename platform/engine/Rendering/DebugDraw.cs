namespace RunaEngine;

/// <summary>
/// Run-time debug drawing: lines and outlines queued during a frame are drawn in that frame only (shapes queued
/// after its render phase wait for the next one), over the 3D pass of one camera (<see cref="Camera"/>, else
/// the main camera) and without depth test, so they show through what that camera drew; screen rectangles are
/// drawn over everything. It is off by default, and while it is
/// off every shape is dropped as it is given. Shapes given as a plane figure (square, rectangle, circle,
/// sector) lie in the x–y plane of their rotation. Headless nothing is drawn, but the queue is kept alike.
/// </summary>
public static class DebugDraw
{
    /// <summary>The colour of shapes given without one.</summary>
    public static readonly Color DefaultColor = Color.White;

    private const int CircleSegments = 32;
    private const float DashLength = 0.2f;

    private static DebugQueue Queue
    {
        get
        {
            MainThread.Check();
            return EngineRuntime.Current.Presentation.Debug;
        }
    }

    /// <summary>Whether shapes are drawn; a setting of the whole engine run, off at start.</summary>
    public static bool Enabled
    {
        get => Queue.Enabled;
        set => Queue.Enabled = value;
    }

    /// <summary>The camera whose view the shapes are drawn into; null draws into the main camera's.</summary>
    public static Camera? Camera
    {
        get
        {
            Camera? c = Queue.Camera;
            return EngineObject.IsAlive(c) ? c : null;
        }
        set => Queue.Camera = value;
    }

    public static void Line(Vector3 a, Vector3 b, Color? color = null, bool dashed = false)
    {
        DebugQueue q = Queue;
        if (q.Enabled) q.Segment(a, b, Pick(color), dashed);
    }

    /// <summary>A square of <paramref name="size"/> centred on <paramref name="position"/>.</summary>
    public static void Square(Vector3 position, Quaternion rotation, Vector2 size, Color? color = null, bool dashed = false) =>
        Rect(position, rotation, new Rect(-size.X / 2, -size.Y / 2, size.X, size.Y), color, dashed);

    /// <summary>The outline of a box of <paramref name="size"/> centred on <paramref name="position"/>.</summary>
    public static void Cube(Vector3 position, Quaternion rotation, Vector3 size, Color? color = null, bool dashed = false)
    {
        DebugQueue q = Queue;
        if (!q.Enabled) return;
        Color32 c = Pick(color);
        Vector3 h = size * 0.5f;
        Span<Vector3> corners = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            corners[i] = position + rotation * new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
        Box(q, corners, c, dashed);
    }

    /// <summary>A rectangle given in the x–y plane of <paramref name="rotation"/>, placed at <paramref name="origin"/>.</summary>
    public static void Rect(Vector3 origin, Quaternion rotation, Rect rect, Color? color = null, bool dashed = false)
    {
        DebugQueue q = Queue;
        if (!q.Enabled) return;
        Color32 c = Pick(color);
        Vector3 a = origin + rotation * new Vector3(rect.XMin, rect.YMin, 0);
        Vector3 b = origin + rotation * new Vector3(rect.XMax, rect.YMin, 0);
        Vector3 d = origin + rotation * new Vector3(rect.XMax, rect.YMax, 0);
        Vector3 e = origin + rotation * new Vector3(rect.XMin, rect.YMax, 0);
        q.Segment(a, b, c, dashed);
        q.Segment(b, d, c, dashed);
        q.Segment(d, e, c, dashed);
        q.Segment(e, a, c, dashed);
    }

    /// <summary>A rectangle on the screen, in pixels from the lower-left corner.</summary>
    public static void Rect(Rect rect, Color? color = null, bool dashed = false)
    {
        DebugQueue q = Queue;
        if (!q.Enabled) return;
        Color32 c = Pick(color);
        var a = new Vector3(rect.XMin, rect.YMin, 0);
        var b = new Vector3(rect.XMax, rect.YMin, 0);
        var d = new Vector3(rect.XMax, rect.YMax, 0);
        var e = new Vector3(rect.XMin, rect.YMax, 0);
        q.ScreenSegment(a, b, c, dashed);
        q.ScreenSegment(b, d, c, dashed);
        q.ScreenSegment(d, e, c, dashed);
        q.ScreenSegment(e, a, c, dashed);
    }

    /// <summary>The outline of an axis-aligned box.</summary>
    public static void Bounds(Bounds bounds, Color? color = null, bool dashed = false) =>
        Cube(bounds.Center, Quaternion.Identity, bounds.Size, color, dashed);

    /// <summary>A cone from its apex at <paramref name="position"/> along the rotation's +z, <paramref name="angle"/> degrees wide.</summary>
    public static void Cone(Vector3 position, Quaternion rotation, float length, float angle, Color? color = null, bool dashed = false)
    {
        DebugQueue q = Queue;
        if (!q.Enabled) return;
        Color32 c = Pick(color);
        float radius = length * MathF.Tan(EngineMath.Clamp(angle, 0, 179) * 0.5f * (MathF.PI / 180f));
        Vector3 end = position + rotation * new Vector3(0, 0, length);
        Arc(q, end, rotation, radius, 360, c, dashed);
        for (int i = 0; i < 4; i++)
        {
            float phi = i * MathF.PI / 2;
            q.Segment(position, end + rotation * new Vector3(MathF.Cos(phi) * radius, MathF.Sin(phi) * radius, 0), c, dashed);
        }
    }

    /// <summary>A sphere as its three great circles about the world axes.</summary>
    public static void Sphere(Vector3 position, float radius, Color? color = null, bool dashed = false)
    {
        DebugQueue q = Queue;
        if (!q.Enabled) return;
        Color32 c = Pick(color);
        Arc(q, position, Quaternion.Identity, radius, 360, c, dashed);
        Arc(q, position, Quaternion.Euler(90, 0, 0), radius, 360, c, dashed);
        Arc(q, position, Quaternion.Euler(0, 90, 0), radius, 360, c, dashed);
    }

    /// <summary>A circle in the x–y plane of <paramref name="rotation"/> (turn it 90° about x to lay it on the ground).</summary>
    public static void Circle(Vector3 position, float radius, Quaternion rotation, Color? color = null, bool dashed = false)
    {
        DebugQueue q = Queue;
        if (q.Enabled) Arc(q, position, rotation, radius, 360, Pick(color), dashed);
    }

    /// <summary>
    /// A sector of <paramref name="angle"/> degrees in the x–y plane of <paramref name="rotation"/>: from the
    /// plane's +y it opens towards +x, with its two radii drawn.
    /// </summary>
    public static void Sector(Vector3 position, float radius, float angle, Quaternion rotation, Color? color = null, bool dashed = false)
    {
        DebugQueue q = Queue;
        if (!q.Enabled) return;
        Color32 c = Pick(color);
        float a = EngineMath.Clamp(angle, 0, 360);
        Arc(q, position, rotation, radius, a, c, dashed);
        q.Segment(position, position + rotation * new Vector3(0, radius, 0), c, dashed);
        float end = a * (MathF.PI / 180f);
        q.Segment(position, position + rotation * new Vector3(MathF.Sin(end) * radius, MathF.Cos(end) * radius, 0), c, dashed);
    }

    private static Color32 Pick(Color? color) => (color ?? DefaultColor).ToColor32();

    /// <summary>An arc of <paramref name="degrees"/> from the plane's +y towards +x (a full circle at 360).</summary>
    private static void Arc(DebugQueue q, Vector3 centre, Quaternion rotation, float radius, float degrees, Color32 c, bool dashed)
    {
        int n = Math.Max(1, (int)MathF.Ceiling(CircleSegments * degrees / 360f));
        float step = degrees * (MathF.PI / 180f) / n;
        Vector3 previous = centre + rotation * new Vector3(0, radius, 0);
        for (int i = 1; i <= n; i++)
        {
            float phi = step * i;
            Vector3 next = centre + rotation * new Vector3(MathF.Sin(phi) * radius, MathF.Cos(phi) * radius, 0);
            // A dashed outline leaves every other piece out.
            if (!dashed || (i & 1) == 1) q.Segment(previous, next, c, false);
            previous = next;
        }
    }

    private static void Box(DebugQueue q, ReadOnlySpan<Vector3> k, Color32 c, bool dashed)
    {
        for (int i = 0; i < 8; i++)
        {
            for (int bit = 1; bit < 8; bit <<= 1)
            {
                if ((i & bit) == 0) q.Segment(k[i], k[i | bit], c, dashed);
            }
        }
    }

    /// <summary>How many pieces a dashed segment is cut into (every other one is drawn).</summary>
    internal static int Dashes(Vector3 a, Vector3 b) => Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(a, b) / DashLength));
}

/// <summary>A line segment of the debug drawing, in world space or in screen pixels.</summary>
internal readonly record struct DebugSegment(Vector3 A, Vector3 B, Color32 Color);

/// <summary>The shapes queued for the coming render phase, as segments; cleared once it has drawn them.</summary>
internal sealed class DebugQueue
{
    private DebugSegment[] _world = new DebugSegment[64];
    private DebugSegment[] _screen = new DebugSegment[16];
    private int _worldCount;
    private int _screenCount;

    public bool Enabled { get; set; }

    public Camera? Camera { get; set; }

    public ReadOnlySpan<DebugSegment> World => _world.AsSpan(0, _worldCount);

    public ReadOnlySpan<DebugSegment> Screen => _screen.AsSpan(0, _screenCount);

    public void Segment(Vector3 a, Vector3 b, Color32 c, bool dashed) => Add(ref _world, ref _worldCount, a, b, c, dashed);

    public void ScreenSegment(Vector3 a, Vector3 b, Color32 c, bool dashed) => Add(ref _screen, ref _screenCount, a, b, c, dashed);

    /// <summary>Adds the segment, or for a dashed one every other of its pieces.</summary>
    private static void Add(ref DebugSegment[] list, ref int count, Vector3 a, Vector3 b, Color32 c, bool dashed)
    {
        int n = dashed ? DebugDraw.Dashes(a, b) : 1;
        for (int i = 0; i < n; i += dashed ? 2 : 1)
        {
            if (count == list.Length) Array.Resize(ref list, list.Length * 2);
            list[count++] = n == 1 ? new DebugSegment(a, b, c) : new DebugSegment(Vector3.Lerp(a, b, i / (float)n), Vector3.Lerp(a, b, (i + 1) / (float)n), c);
        }
    }

    /// <summary>The render phase is over: what was queued has been drawn (or, headless, dropped).</summary>
    public void Clear()
    {
        _worldCount = 0;
        _screenCount = 0;
    }
}
