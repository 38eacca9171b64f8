using Raylib_cs;

namespace RunaEngine.Backend;

/// <summary>
/// The window's input as Raylib reports it: the pointer in pixels from the top-left corner, buttons, wheel,
/// the engine's keys held down (bits in the order of <see cref="InputState.Keys"/>) and the characters typed
/// since the last poll as Unicode code points.
/// </summary>
internal struct WindowInput
{
    public float X;
    public float Y;
    public int Buttons;

    /// <summary>The buttons pressed and released since the last poll (bits as <see cref="Buttons"/>), also those pressed and let go again (a click shorter than a frame).</summary>
    public int ButtonsPressed;
    public int ButtonsReleased;
    public float WheelX;
    public float WheelY;
    public uint KeysDown;

    /// <summary>The engine's keys pressed since the last poll, also those already let go again (a tap shorter than a frame).</summary>
    public uint KeysPressed;

    /// <summary>The engine's keys the window system repeated since the last poll while they were held.</summary>
    public uint KeysRepeated;
    public int[]? Typed;
    public int TypedCount;
}

/// <summary>Reads the window's input devices, and turns what they report into the engine's terms.</summary>
internal static class RaylibInput
{
    // Raylib's key numbers, in the order of InputState.Keys.
    private static readonly KeyboardKey[] s_keys =
    [
        KeyboardKey.Escape, KeyboardKey.Enter, KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Tab, KeyboardKey.Space,
        KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.Left, KeyboardKey.Right,
        KeyboardKey.LeftShift, KeyboardKey.RightShift, KeyboardKey.LeftControl, KeyboardKey.RightControl, KeyboardKey.LeftAlt, KeyboardKey.RightAlt,
        KeyboardKey.Home, KeyboardKey.End, KeyboardKey.A, KeyboardKey.C, KeyboardKey.V, KeyboardKey.X,
    ];

    private static readonly int[] s_typed = new int[32];

    /// <summary>What the window's devices say now (Raylib polls them when a frame is presented).</summary>
    public static WindowInput Poll()
    {
        System.Numerics.Vector2 mouse = Raylib.GetMousePosition();
        System.Numerics.Vector2 wheel = Raylib.GetMouseWheelMoveV();
        var input = new WindowInput { X = mouse.X, Y = mouse.Y, WheelX = wheel.X, WheelY = wheel.Y, Typed = s_typed };
        if (Raylib.IsMouseButtonDown(MouseButton.Left)) input.Buttons |= 1;
        if (Raylib.IsMouseButtonDown(MouseButton.Right)) input.Buttons |= 2;
        if (Raylib.IsMouseButtonDown(MouseButton.Middle)) input.Buttons |= 4;
        // The held state alone loses a click whose press and release fall between two polls; the queue of the
        // window's button events keeps it (without it, only the held state is known).
        if (ButtonQueue.Installed) (input.ButtonsPressed, input.ButtonsReleased) = ButtonQueue.Take();
        for (int i = 0; i < s_keys.Length; i++)
        {
            if (Raylib.IsKeyDown(s_keys[i])) input.KeysDown |= 1u << i;
            // The window library reports a held key's repeats (after the system's delay, at its rate) as
            // repeat events; Raylib keeps whether one came in this poll.
            if (Raylib.IsKeyPressedRepeat(s_keys[i])) input.KeysRepeated |= 1u << i;
        }
        // The held state alone loses a key pressed and released between two polls; Raylib's queue of
        // presses since the last poll keeps it.
        KeyboardKey pressed;
        while ((pressed = (KeyboardKey)Raylib.GetKeyPressed()) != KeyboardKey.Null)
        {
            int i = Array.IndexOf(s_keys, pressed);
            if (i >= 0) input.KeysPressed |= 1u << i;
        }
        // Raylib's character queue holds the code points typed since the last poll; the rest of a burst waits.
        int c;
        while (input.TypedCount < s_typed.Length && (c = Raylib.GetCharPressed()) != 0) s_typed[input.TypedCount++] = c;
        return input;
    }

    /// <summary>
    /// The window's report in engine terms: y counted from the bottom (the one place the window's top-left
    /// pixels are turned over: a pointer at Raylib's y sits at height − y), typed code points as UTF-16 units.
    /// </summary>
    public static PolledInput Convert(in WindowInput input, int screenHeight) => new()
    {
        Pointer = new Vector2(input.X, screenHeight - input.Y),
        Buttons = input.Buttons,
        ButtonsPressed = input.ButtonsPressed,
        ButtonsReleased = input.ButtonsReleased,
        Scroll = new Vector2(input.WheelX, input.WheelY),
        KeysDown = input.KeysDown,
        KeysPressed = input.KeysPressed,
        KeysRepeated = input.KeysRepeated,
        Typed = input.TypedCount == 0 || input.Typed == null ? null : Utf16(input.Typed.AsSpan(0, input.TypedCount)),
    };

    private static string Utf16(ReadOnlySpan<int> codePoints)
    {
        Span<char> units = stackalloc char[codePoints.Length * 2];
        int n = 0;
        foreach (int cp in codePoints)
        {
            if (!System.Text.Rune.TryCreate(cp, out System.Text.Rune rune)) continue;
            n += rune.EncodeToUtf16(units[n..]);
        }
        return new string(units[..n]);
    }
}
