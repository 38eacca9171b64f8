/*
 * Checks how polled window input becomes per-frame input. Most tests build WindowInput values by
 * hand, pass them through RaylibInput.Convert and feed the result to one InputState with Update,
 * then compare keys, buttons, typed text and touches after every frame. Their tables are
 * sequences, not independent cases: a row's result depends on the rows before it, so order
 * matters. One test looks up symbols in the native graphics library. The last test starts an
 * EngineTestHost, injects input between steps and reads it back through the static Input class, as
 * a script would.
 */
using RunaEngine.Backend;
using RunaEngine.Testing;

namespace RunaEngine.Tests;

[Collection(EngineCollection.Name)]
public class InputTests
{
    /// <summary>
    /// Window y counts down from the top and engine y up from the bottom, so a polled y of 20 must
    /// come out as 720 - 20 = 700.
    /// </summary>
    private const int WindowHeight = 720;

    /// <summary>
    /// Sets only the held bits, with bit 0 as the left button. Pressed and released bits stay 0, so
    /// Began and Ended have to come from the change in held state between two polls.
    /// </summary>
    private static WindowInput Mouse(float x, float y, bool left) => new() { X = x, Y = y, Buttons = left ? 1 : 0 };

    /// <summary>Polled window states, frame by frame, and the touch each frame reports (null: none).</summary>
    public static TheoryData<bool> MouseAsTouch => new() { true, false };

    /// <summary>
    /// Both settings run the same frames. With false, the pointer still has to follow the mouse
    /// while the touch count stays 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(MouseAsTouch))]
    public void A_left_press_in_the_window_is_touch_0_through_its_phases_with_y_from_the_bottom(bool mouseAsTouch)
    {
        (WindowInput Polled, (TouchPhase Phase, Vector2 Position, Vector2 Delta)? Touch)[] frames =
        [
            (Mouse(10, 20, false), null),
            (Mouse(10, 20, true), (TouchPhase.Began, new Vector2(10, 700), Vector2.Zero)),
            (Mouse(10, 20, true), (TouchPhase.Stationary, new Vector2(10, 700), Vector2.Zero)),
            (Mouse(14, 17, true), (TouchPhase.Moved, new Vector2(14, 703), new Vector2(4, 3))),
            (Mouse(14, 17, false), (TouchPhase.Ended, new Vector2(14, 703), Vector2.Zero)),
            (Mouse(14, 17, false), null),
        ];
        // One state serves all frames, because phases and deltas come from comparing a frame with
        // the one before.
        var state = new InputState(mouseAsTouch);
        foreach ((WindowInput polled, var touch) in frames)
        {
            state.Update(RaylibInput.Convert(polled, WindowHeight), 1 / 60f);
            Assert.Equal(new Vector2(polled.X, WindowHeight - polled.Y), state.Pointer);
            // Binds t only when the row expects a touch. The body ends in continue, so the code
            // below it can rely on t.
            if (touch is not { } t || !mouseAsTouch)
            {
                Assert.Equal(0, state.TouchCount);
                continue;
            }
            Touch seen = state.Touch(0);
            // In the moving frame y goes from 20 to 17, which is 700 to 703 from the bottom. The
            // delta is therefore (4, 3), with an upward move positive.
            Assert.Equal((0, t.Phase, t.Position, t.Delta), (seen.FingerId, seen.Phase, seen.Position, seen.DeltaPosition));
        }
    }

    [Fact]
    public void Keys_go_down_and_up_once_and_typed_text_arrives_as_utf16_units()
    {
        KeyCode[] keys = [KeyCode.Escape, KeyCode.Return, KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Backspace, KeyCode.Delete, KeyCode.Tab, KeyCode.LeftShift];
        uint all = 0;
        // Each key contributes its own mask, so one word can hold the whole set and all the keys
        // can change in a single frame.
        foreach (KeyCode k in keys) all |= InputState.KeyMask(k);
        var state = new InputState(true);

        // 0x1F600 lies above 0xFFFF and takes a surrogate pair in UTF-16. Three typed code points
        // therefore give a string of length 4.
        state.Update(RaylibInput.Convert(new WindowInput { KeysDown = all, Typed = ['a', 'é', 0x1F600], TypedCount = 3 }, WindowHeight), 0);
        Assert.All(keys, k => Assert.True(state.KeyDown(k) && state.Key(k), k.ToString()));
        Assert.Equal("aé\U0001F600", state.Typed);
        Assert.Equal(4, state.Typed.Length);

        // The same keys are still held: the down edge must be gone, the held state must remain,
        // and the text of the previous frame must not linger.
        state.Update(RaylibInput.Convert(new WindowInput { KeysDown = all }, WindowHeight), 0);
        Assert.All(keys, k => Assert.False(state.KeyDown(k), k.ToString()));
        Assert.True(state.Key(KeyCode.Escape));
        Assert.Equal("", state.Typed);

        state.Update(RaylibInput.Convert(new WindowInput(), WindowHeight), 0);
        Assert.All(keys, k => Assert.True(state.KeyUp(k) && !state.Key(k), k.ToString()));
        // None has an empty mask, so or-ing it into a key set adds nothing.
        Assert.Equal(0u, InputState.KeyMask(KeyCode.None));
    }

    [Fact]
    public void A_key_pressed_and_released_between_two_frames_still_goes_down_and_up_in_the_frame()
    {
        // In the fourth row the key is held at both polls yet was pressed in between. That is only
        // possible if it was released first, so down and up are both true while it counts as held.
        uint esc = InputState.KeyMask(KeyCode.Escape);
        // Frame by frame: held at the poll, pressed since the last poll; then held, down and up as the frame sees them.
        (uint Held, uint Pressed, bool Key, bool Down, bool Up)[] frames =
        [
            (0, esc, false, true, true),   // a tap shorter than the frame
            (0, 0, false, false, false),
            (esc, esc, true, true, false), // pressed and held
            (esc, esc, true, true, true),  // released and pressed again while held
            (0, 0, false, false, true),
        ];
        var state = new InputState(true);
        foreach ((uint held, uint pressed, bool key, bool down, bool up) in frames)
        {
            state.Update(RaylibInput.Convert(new WindowInput { KeysDown = held, KeysPressed = pressed }, WindowHeight), 0);
            Assert.Equal((key, down, up), (state.Key(KeyCode.Escape), state.KeyDown(KeyCode.Escape), state.KeyUp(KeyCode.Escape)));
            // Escape is the only key used, so AnyKeyDown must match its down edge, including the
            // tap that no poll saw held.
            Assert.Equal(down, state.AnyKeyDown);
        }
    }

    [Fact]
    public void A_held_key_the_window_system_repeats_acts_again_without_going_down_again()
    {
        // Repeats show up only in KeyDownOrRepeated. KeyDown stays a single edge per press, so
        // code that must act once is not triggered again by a long hold.
        uint back = InputState.KeyMask(KeyCode.Backspace);
        // Frame by frame: held at the poll, repeated since the last poll; then down, and down or repeated.
        (uint Held, uint Repeated, bool Down, bool Acts)[] frames =
        [
            (back, 0, true, true),
            (back, 0, false, false),   // held, before the repeat delay
            (back, back, false, true), // a repeat
            (back, back, false, true),
            (0, 0, false, false),
        ];
        var state = new InputState(true);
        foreach ((uint held, uint repeated, bool down, bool acts) in frames)
        {
            state.Update(RaylibInput.Convert(new WindowInput { KeysDown = held, KeysRepeated = repeated }, WindowHeight), 0);
            Assert.Equal((down, acts), (state.KeyDown(KeyCode.Backspace), state.KeyDownOrRepeated(KeyCode.Backspace)));
            // A repeat must not count as a new key here either: AnyKeyDown is true in the first
            // frame only.
            Assert.Equal(down, state.AnyKeyDown);
        }
    }

    [Fact]
    public void A_click_pressed_and_released_between_two_polls_still_goes_down_and_up_and_touches_in_two_frames()
    {
        // Frame by frame: held at the poll, pressed and released since the last poll; then held, down, up and the touch.
        (int Held, int Pressed, int Released, bool Button, bool Down, bool Up, TouchPhase? Touch)[] frames =
        [
            (0, 1, 1, false, true, true, TouchPhase.Began),  // a click shorter than the frame...
            (0, 0, 0, false, false, false, TouchPhase.Ended), // ... whose touch ends in the next frame
            (0, 0, 0, false, false, false, null),
            (1, 1, 0, true, true, false, TouchPhase.Began),  // pressed and held
            (1, 1, 1, true, true, true, TouchPhase.Stationary), // released and pressed again while held
            (0, 0, 1, false, false, true, TouchPhase.Ended),
            (2, 2, 0, false, false, false, null),             // the right button makes no touch
        ];
        // A touch has one phase per frame, so a click shorter than a frame reports Began at once
        // and Ended one frame later, although the button shows down and up together. A release and
        // new press while held does not restart the touch; it stays Stationary.
        var state = new InputState(true);
        foreach ((int held, int pressed, int released, bool button, bool down, bool up, TouchPhase? touch) in frames)
        {
            // The position is constant, so Moved cannot appear and each phase comes from the
            // buttons alone.
            state.Update(RaylibInput.Convert(new WindowInput { X = 5, Y = 5, Buttons = held, ButtonsPressed = pressed, ButtonsReleased = released }, WindowHeight), 1 / 60f);
            Assert.Equal((button, down, up), (state.Button(0), state.ButtonDown(0), state.ButtonUp(0)));
            Assert.Equal(touch, state.TouchCount > 0 ? state.Touch(0).Phase : null);
        }
    }

    [Fact]
    public void The_window_library_s_button_callback_setter_is_found_in_the_graphics_library()
    {
        string library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        Assert.True(File.Exists(library), library);
        // The lookup succeeds only when every name is found: one unknown name beside a known one
        // makes the second call return false. Values must not be 0, which is what an undefined
        // import normally carries in an ELF symbol table.
        Assert.True(ElfSymbols.TryFind(library, ["GetWindowHandle", "glfwSetMouseButtonCallback"], out ulong[] values));
        Assert.All(values, v => Assert.NotEqual(0UL, v));
        Assert.False(ElfSymbols.TryFind(library, ["GetWindowHandle", "no such symbol"], out _));
        // GetTempFileName creates an empty file, so the lookup meets a file with no header at all
        // and must answer false instead of throwing.
        string notElf = Path.GetTempFileName();
        try
        {
            Assert.False(ElfSymbols.TryFind(notElf, ["GetWindowHandle"], out _));
        }
        finally
        {
            File.Delete(notElf);
        }
    }

    [Fact]
    public void Injected_input_reaches_the_next_frame_and_one_shot_input_only_that_frame()
    {
        using EngineTestHost host = EngineTestHost.Start();
        var seen = new List<string>();
        Driver.Make().Frame = f =>
        {
            string touch = Input.TouchCount > 0 ? $"{Input.GetTouch(0).Phase} {Input.GetTouch(0).Position}" : "none";
            seen.Add($"{touch} down={Input.GetMouseButtonDown(0)} esc={Input.GetKeyDown(KeyCode.Escape)} text='{Input.InputString}' scroll={Input.MouseScrollDelta.Y}");
        };
        // Everything injected before a step arrives together in that step. The pointer stays down
        // until Up, while the key, the text and the scroll last for one step.
        host.Pointer.Down(5, 6);
        host.Keys.Press(KeyCode.Escape);
        host.Type("hi");
        host.Step();
        host.Pointer.Scroll(0, 2);
        host.Step();
        host.Pointer.Move(7, 8);
        host.Step();
        host.Pointer.Up();
        host.Step();
        host.Step();
        // Injected touches are separate from the mouse, so two fingers begin while the mouse
        // button reports no press.
        host.Touches(new Touch { FingerId = 0, Phase = TouchPhase.Began, Position = new Vector2(1, 1) }, new Touch { FingerId = 1, Phase = TouchPhase.Began, Position = new Vector2(2, 2) });
        host.Step();

        Assert.Equal(
        [
            "Began (5, 6) down=True esc=True text='hi' scroll=0",
            "Stationary (5, 6) down=False esc=False text='' scroll=2",
            "Moved (7, 8) down=False esc=False text='' scroll=0",
            "Ended (7, 8) down=False esc=False text='' scroll=0",
            "none down=False esc=False text='' scroll=0",
            "Began (1, 1) down=False esc=False text='' scroll=0",
        ], seen);
        // The state of the last step stays readable until the next one, so it can be checked
        // outside the frame callback.
        Assert.Equal(2, Input.TouchCount);
        Assert.Equal(Vector3.Zero, Input.Acceleration);

        // Switching the emulation off removes the touch but not the mouse button press itself.
        Input.MouseAsTouch = false;
        host.Pointer.Down(1, 1);
        host.Step();
        Assert.Equal(0, Input.TouchCount);
        Assert.True(Input.GetMouseButtonDown(0));

        // A key pressed in two steps running is two presses, not one press held.
        var downs = new List<bool>();
        for (int i = 0; i < 2; i++)
        {
            host.Keys.Press(KeyCode.LeftArrow);
            host.Step();
            downs.Add(Input.GetKeyDown(KeyCode.LeftArrow));
        }
        Assert.Equal([true, true], downs);
    }
}
