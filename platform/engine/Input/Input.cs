namespace RunaEngine;

/// <summary>
/// The input of the current frame, as the frame's platform phase saw it: touches (the left mouse button stands
/// in for touch 0 while "mouse as touch" is on, the default), the mouse, keys and typed text. Everything stays
/// the same for the whole frame. Positions are pixels from the lower-left corner of the screen. A desktop has
/// no accelerometer, so <see cref="Acceleration"/> is zero.
/// </summary>
public static class Input
{
    private static InputState State
    {
        get
        {
            MainThread.Check();
            return EngineRuntime.Current.Input;
        }
    }

    /// <summary>Whether the left mouse button is reported as touch 0; off, the mouse makes no touches.</summary>
    public static bool MouseAsTouch
    {
        get => State.MouseAsTouch;
        set => State.MouseAsTouch = value;
    }

    public static int TouchCount => State.TouchCount;

    public static Touch GetTouch(int index) => State.Touch(index);

    /// <summary>The pointer in pixels from the lower-left corner (z is 0).</summary>
    public static Vector3 MousePosition
    {
        get
        {
            Vector2 p = State.Pointer;
            return new Vector3(p.X, p.Y, 0);
        }
    }

    /// <summary>How far the wheel turned in this frame (y: away from the user is positive).</summary>
    public static Vector2 MouseScrollDelta => State.Scroll;

    /// <summary>Whether a mouse button (0 left, 1 right, 2 middle) is held.</summary>
    public static bool GetMouseButton(int button) => State.Button(button);

    /// <summary>Whether a mouse button went down in this frame.</summary>
    public static bool GetMouseButtonDown(int button) => State.ButtonDown(button);

    /// <summary>Whether a mouse button came up in this frame.</summary>
    public static bool GetMouseButtonUp(int button) => State.ButtonUp(button);

    public static bool GetKey(KeyCode key) => State.Key(key);

    /// <summary>Whether the key went down in this frame (Escape is the desktop's back key).</summary>
    public static bool GetKeyDown(KeyCode key) => State.KeyDown(key);

    public static bool GetKeyUp(KeyCode key) => State.KeyUp(key);

    public static bool AnyKey => State.AnyKey;

    public static bool AnyKeyDown => State.AnyKeyDown;

    /// <summary>The text typed since the previous frame, as UTF-16 units (no control characters).</summary>
    public static string InputString => State.Typed;

    public static Vector3 Acceleration
    {
        get
        {
            MainThread.Check();
            return Vector3.Zero;
        }
    }
}
