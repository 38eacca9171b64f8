using RunaEngine;

namespace Game.Base.Console;

/// <summary>
/// Watches the primary pointer for the console's secret tap sequence over the screen's quadrants and opens the
/// console on tab 0 when the newest taps match it. It sits outside the console's object, so it runs while the
/// console is hidden.
/// </summary>
public class GestureMonitor : ScriptBehaviour
{
    public readonly record struct TouchContext(double Time, int Quadrant);

    private readonly Queue<TouchContext> _touches = new();
    private int[] _required = ConsoleSetting.TouchQuadrantRequired;

    /// <summary>The sequence to match; the build's access code unless replaced (tests).</summary>
    internal int[] Required
    {
        get => _required;
        set
        {
            _required = value;
            _touches.Clear();
        }
    }

    protected override void OnFrame()
    {
        if (!PrimaryPointerDown(out Vector2 position)) return;
        if (AddTouch(Time.RealTimeSinceStartup, Quadrant(position.X, position.Y, Screen.Width, Screen.Height)))
            Console.Open(0);
    }

    private static bool PrimaryPointerDown(out Vector2 position)
    {
        if (Input.TouchCount > 0)
        {
            Touch touch = Input.GetTouch(0);
            position = touch.Position;
            return touch.Phase == TouchPhase.Began;
        }
        Vector3 mouse = Input.MousePosition;
        position = new Vector2(mouse.X, mouse.Y);
        return Input.GetMouseButtonDown(0);
    }

    /// <summary>Records a tap and tells whether the newest taps now match the sequence.</summary>
    internal bool AddTouch(double time, int quadrant)
    {
        _touches.Enqueue(new TouchContext(time, quadrant));
        if (_touches.Count > _required.Length) _touches.Dequeue();
        return Matches();
    }

    private bool Matches()
    {
        if (_touches.Count < _required.Length) return false;
        double first = _touches.Peek().Time;
        double last = first;
        foreach (TouchContext t in _touches) last = t.Time;
        if (last - first > ConsoleSetting.TouchTimeTotal) return false;
        int i = 0;
        foreach (TouchContext t in _touches)
        {
            if (t.Quadrant != _required[i++]) return false;
        }
        return true;
    }

    /// <summary>
    /// The quadrant of a pixel position (origin lower left): 1 lower left, 2 lower right, 3 upper left, 4 upper
    /// right; the middle lines belong to the right and upper quarters. Half sizes are integer, the divisions
    /// single precision, truncated towards zero.
    /// </summary>
    public static int Quadrant(float x, float y, int width, int height)
    {
        int halfW = width / 2;
        int halfH = height / 2;
        return 1 + (int)(x / halfW) + 2 * (int)(y / halfH);
    }
}
