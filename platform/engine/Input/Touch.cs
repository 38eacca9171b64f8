namespace RunaEngine;

/// <summary>Where a touch is in its life, frame by frame.</summary>
public enum TouchPhase
{
    /// <summary>The finger touched the screen in this frame.</summary>
    Began,

    /// <summary>The finger moved since the previous frame.</summary>
    Moved,

    /// <summary>The finger stays where it was in the previous frame.</summary>
    Stationary,

    /// <summary>The finger left the screen in this frame.</summary>
    Ended,

    /// <summary>The system took the touch away (never raised on the desktop).</summary>
    Canceled,
}

/// <summary>One finger on the screen in the current frame; positions are pixels from the lower-left corner.</summary>
public struct Touch
{
    public int FingerId;
    public Vector2 Position;

    /// <summary>How far the finger moved since the previous frame.</summary>
    public Vector2 DeltaPosition;

    /// <summary>The unscaled time since the touch's previous change.</summary>
    public float DeltaTime;
    public int TapCount;
    public TouchPhase Phase;
}

/// <summary>
/// The keys the engine reports. Letters and digits reach the game as typed text (<see cref="Input.InputString"/>);
/// the letters of the text fields' shortcuts (select all, copy, paste, cut) are reported as keys as well.
/// </summary>
public enum KeyCode
{
    None = 0,
    Backspace = 8,
    Tab = 9,
    Return = 13,
    Escape = 27,
    Space = 32,
    A = 97,
    C = 99,
    V = 118,
    X = 120,
    Delete = 127,
    UpArrow = 273,
    DownArrow = 274,
    RightArrow = 275,
    LeftArrow = 276,
    Home = 278,
    End = 279,
    RightShift = 303,
    LeftShift = 304,
    RightControl = 305,
    LeftControl = 306,
    RightAlt = 307,
    LeftAlt = 308,
}
