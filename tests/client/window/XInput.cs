using System.Runtime.InteropServices;

namespace Game.Tests;

/// <summary>
/// Real input for the window under test: pointer moves, button clicks and key taps sent to the X server through
/// its test extension, as a user's devices send them. The window library reads them from its event queue like any
/// other event; nothing of the engine is called. Positions are screen pixels from the top-left corner.
/// </summary>
internal sealed class XInput : IDisposable
{
    private readonly nint _display;

    private XInput(nint display) => _display = display;

    /// <summary>The display of DISPLAY, or null (with the reason) when there is none or it lacks the test extension.</summary>
    public static XInput? Open(out string? why)
    {
        why = null;
        try
        {
            nint display = XOpenDisplay(0);
            if (display == 0)
            {
                why = "no X display to send input to";
                return null;
            }

            if (!XTestQueryExtension(display, out _, out _, out _, out _))
            {
                XCloseDisplay(display);
                why = "the X display has no test extension";
                return null;
            }

            return new XInput(display);
        }
        catch (DllNotFoundException e)
        {
            why = "the X libraries are missing: " + e.Message;
            return null;
        }
    }

    public void Move(int x, int y)
    {
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        XFlush(_display);
    }

    /// <summary>A left click: press and release, sent together, so that both may arrive within one frame.</summary>
    public void Click()
    {
        XTestFakeButtonEvent(_display, 1, true, 0);
        XTestFakeButtonEvent(_display, 1, false, 0);
        XFlush(_display);
    }

    /// <summary>Presses and releases the key of an X key symbol name ("Return", "Escape").</summary>
    public void Tap(string keysym)
    {
        uint code = XKeysymToKeycode(_display, XStringToKeysym(keysym));
        XTestFakeKeyEvent(_display, code, true, 0);
        XTestFakeKeyEvent(_display, code, false, 0);
        XFlush(_display);
    }

    public void Dispose() => XCloseDisplay(_display);

    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";

    [DllImport(X11)]
    private static extern nint XOpenDisplay(nint name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(nint display);

    [DllImport(X11)]
    private static extern int XFlush(nint display);

    [DllImport(X11)]
    private static extern nuint XStringToKeysym([MarshalAs(UnmanagedType.LPStr)] string name);

    [DllImport(X11)]
    private static extern byte XKeysymToKeycode(nint display, nuint keysym);

    [DllImport(Xtst)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XTestQueryExtension(nint display, out int eventBase, out int errorBase, out int major, out int minor);

    [DllImport(Xtst)]
    private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);

    [DllImport(Xtst)]
    private static extern int XTestFakeButtonEvent(nint display, uint button, [MarshalAs(UnmanagedType.Bool)] bool isPress, nuint delay);

    [DllImport(Xtst)]
    private static extern int XTestFakeKeyEvent(nint display, uint keycode, [MarshalAs(UnmanagedType.Bool)] bool isPress, nuint delay);
}
