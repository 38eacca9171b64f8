namespace RunaEngine;

/// <summary>
/// What the platform reports of the input devices at the start of a frame, already in engine coordinates
/// (pixels from the lower-left corner): the pointer, its buttons, the wheel, the keys held down (one bit per
/// entry of <see cref="InputState.Keys"/>), the text typed since the last frame and, when a touch screen
/// (or a test) reports them, the touches themselves.
/// </summary>
internal struct PolledInput
{
    public Vector2 Pointer;

    /// <summary>Bit 0 the left button, bit 1 the right one, bit 2 the middle one.</summary>
    public int Buttons;

    /// <summary>The buttons pressed since the last frame (bits as <see cref="Buttons"/>), also those let go again before it.</summary>
    public int ButtonsPressed;

    /// <summary>The buttons released since the last frame, also those pressed again before it.</summary>
    public int ButtonsReleased;
    public Vector2 Scroll;
    public uint KeysDown;

    /// <summary>The keys pressed since the last frame (bits as <see cref="KeysDown"/>), also those let go again before it.</summary>
    public uint KeysPressed;

    /// <summary>
    /// The keys the window system repeated since the last frame while they were held (bits as
    /// <see cref="KeysDown"/>): after its delay, at its rate, as it reports them.
    /// </summary>
    public uint KeysRepeated;

    /// <summary>The UTF-16 units typed since the last frame (null: none).</summary>
    public string? Typed;

    /// <summary>Touches reported as they are (null: the mouse stands in for touch 0 when that is on).</summary>
    public Touch[]? Touches;
}

/// <summary>
/// The input snapshot of the current frame, made once in the frame's platform phase from what was polled
/// (a window) or injected (headless): touches with their phases, the mouse, keys that went down or up in this
/// frame, and typed text. With "mouse as touch" on, the left button held is touch 0: Began in the frame it went
/// down, Moved or Stationary while held, Ended in the frame it came up, then gone.
/// </summary>
internal sealed class InputState
{
    /// <summary>The keys reported, in the order of the bits of <see cref="PolledInput.KeysDown"/>.</summary>
    public static readonly KeyCode[] Keys =
    [
        KeyCode.Escape, KeyCode.Return, KeyCode.Backspace, KeyCode.Delete, KeyCode.Tab, KeyCode.Space,
        KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow,
        KeyCode.LeftShift, KeyCode.RightShift, KeyCode.LeftControl, KeyCode.RightControl, KeyCode.LeftAlt, KeyCode.RightAlt,
        KeyCode.Home, KeyCode.End, KeyCode.A, KeyCode.C, KeyCode.V, KeyCode.X,
    ];

    private readonly Touch[] _mouseTouch = new Touch[1];
    private Touch[] _touches = [];
    private int _touchCount;
    private PolledInput _previous;
    private PolledInput _current;
    private float _touchAge;

    // A click within one frame began the touch in the last frame; it ends in this one.
    private bool _touchEndsNext;

    // What a test injected for the frames to come: the pointer stays as set, the rest lasts one frame.
    private PolledInput _injected;

    public InputState(bool mouseAsTouch) => MouseAsTouch = mouseAsTouch;

    public bool MouseAsTouch { get; set; }

    public int TouchCount => _touchCount;

    /// <summary>This frame's touches were reported as touches (a touch screen or a test), not made from the mouse.</summary>
    public bool TouchesInjected => !ReferenceEquals(_touches, _mouseTouch);

    public ref readonly Touch Touch(int index)
    {
        if ((uint)index >= (uint)_touchCount) throw new ArgumentOutOfRangeException(nameof(index), index, $"there are {_touchCount} touches in this frame");
        return ref _touches[index];
    }

    public Vector2 Pointer => _current.Pointer;

    public Vector2 Scroll => _current.Scroll;

    public string Typed => _current.Typed ?? "";

    public bool Button(int button) => Bit(_current.Buttons, button);

    public bool ButtonDown(int button) => Bit(ButtonsWentDown, button);

    public bool ButtonUp(int button) => Bit(ButtonsWentUp, button);

    public bool Key(KeyCode key) => KeyBit(_current.KeysDown, key);

    public bool KeyDown(KeyCode key) => KeyBit(KeysWentDown, key);

    public bool KeyUp(KeyCode key) => KeyBit(KeysWentUp, key);

    /// <summary>Whether the key went down in this frame or the window system repeated it while held.</summary>
    public bool KeyDownOrRepeated(KeyCode key) => KeyBit(KeysWentDown | _current.KeysRepeated, key);

    public bool AnyKey => _current.KeysDown != 0 || _current.Buttons != 0;

    public bool AnyKeyDown => KeysWentDown != 0 || ButtonsWentDown != 0;

    // A press since the last frame is a down even when the key is no longer held (a tap shorter than a frame)
    // or was held before (let go and pressed again); such a press also means the key came up in this frame
    // unless it is held now and was not before.
    private uint KeysWentDown => (_current.KeysDown & ~_previous.KeysDown) | _current.KeysPressed;

    private uint KeysWentUp => (_previous.KeysDown & ~_current.KeysDown) | (_current.KeysPressed & (~_current.KeysDown | _previous.KeysDown));

    // As with keys, a reported press is a down even when the button is no longer held (a click shorter than a
    // frame), and a reported release an up even when it is held again.
    private int ButtonsWentDown => (_current.Buttons & ~_previous.Buttons) | _current.ButtonsPressed;

    private int ButtonsWentUp => (_previous.Buttons & ~_current.Buttons) | _current.ButtonsReleased;

    private static bool Bit(int mask, int button) => (uint)button < 3 && (mask & (1 << button)) != 0;

    private static bool KeyBit(uint mask, KeyCode key)
    {
        int i = Array.IndexOf(Keys, key);
        return i >= 0 && (mask & (1u << i)) != 0;
    }

    /// <summary>The bit of a key in <see cref="PolledInput.KeysDown"/>; 0 for a key the engine does not report.</summary>
    public static uint KeyMask(KeyCode key)
    {
        int i = Array.IndexOf(Keys, key);
        return i < 0 ? 0 : 1u << i;
    }

    /// <summary>Takes this frame's polled state: edges against the previous frame, touches with their phases.</summary>
    public void Update(in PolledInput polled, float unscaledDelta)
    {
        _previous = _current;
        _current = polled;
        if (polled.Touches != null)
        {
            _touches = polled.Touches;
            _touchCount = polled.Touches.Length;
            return;
        }
        _touches = _mouseTouch;
        _touchCount = 0;
        if (!MouseAsTouch) return;
        bool was = Bit(_previous.Buttons, 0) || _touchEndsNext, now = Bit(_current.Buttons, 0);
        bool down = ButtonDown(0);
        _touchEndsNext = false;
        if (!was && !now && !down) return;
        ref Touch t = ref _mouseTouch[0];
        Vector2 delta = was ? _current.Pointer - _previous.Pointer : Vector2.Zero;
        // A click within one frame begins the touch now and ends it in the next frame, so that it is seen whole.
        TouchPhase phase = !was ? TouchPhase.Began : !now ? TouchPhase.Ended : delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
        _touchEndsNext = phase == TouchPhase.Began && !now;
        _touchAge = phase == TouchPhase.Began ? 0 : _touchAge + unscaledDelta;
        t = new Touch
        {
            FingerId = 0,
            Position = _current.Pointer,
            DeltaPosition = delta,
            DeltaTime = phase == TouchPhase.Began ? 0 : unscaledDelta,
            TapCount = 1,
            Phase = phase,
        };
        _touchCount = 1;
    }

    // ---- injection (headless) ----

    public Vector2 InjectedPointer => _injected.Pointer;

    public void InjectPointer(Vector2 position, bool? down)
    {
        _injected.Pointer = position;
        if (down is bool d) _injected.Buttons = d ? _injected.Buttons | 1 : _injected.Buttons & ~1;
    }

    /// <summary>A press and a release of the left button at the position, both before the coming frame.</summary>
    public void InjectClick(Vector2 position)
    {
        _injected.Pointer = position;
        _injected.ButtonsPressed |= 1;
        _injected.ButtonsReleased |= 1;
    }

    public void InjectKey(KeyCode key)
    {
        uint bit = KeyMask(key);
        if (bit == 0) throw new ArgumentOutOfRangeException(nameof(key), key, "the engine does not report this key");
        // Down for the coming frame and pressed in it, so that presses in frames running are each a press.
        _injected.KeysDown |= bit;
        _injected.KeysPressed |= bit;
    }

    /// <summary>A press and a release of the key, both before the coming frame: pressed in it, no longer held.</summary>
    public void InjectKeyTap(KeyCode key)
    {
        uint bit = KeyMask(key);
        if (bit == 0) throw new ArgumentOutOfRangeException(nameof(key), key, "the engine does not report this key");
        _injected.KeysPressed |= bit;
    }

    /// <summary>The key is held in the coming frame and repeated in it, as a window system repeats a held key.</summary>
    public void InjectKeyRepeat(KeyCode key)
    {
        uint bit = KeyMask(key);
        if (bit == 0) throw new ArgumentOutOfRangeException(nameof(key), key, "the engine does not report this key");
        _injected.KeysDown |= bit;
        _injected.KeysRepeated |= bit;
    }

    public void InjectText(string text) => _injected.Typed = (_injected.Typed ?? "") + text;

    public void InjectTouches(Touch[] touches) => _injected.Touches = touches;

    public void InjectScroll(Vector2 delta) => _injected.Scroll += delta;

    /// <summary>The injected state for the coming frame; keys, repeats, clicks, text, touches and scroll are used once.</summary>
    public PolledInput TakeInjected()
    {
        PolledInput now = _injected;
        _injected.KeysDown = 0;
        _injected.KeysPressed = 0;
        _injected.KeysRepeated = 0;
        _injected.ButtonsPressed = 0;
        _injected.ButtonsReleased = 0;
        _injected.Typed = null;
        _injected.Touches = null;
        _injected.Scroll = Vector2.Zero;
        return now;
    }
}
