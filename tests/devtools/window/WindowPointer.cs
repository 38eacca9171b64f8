using System.Runtime.InteropServices;
using RunaEngine;

namespace Game.Base.Tests;

/// <summary>
/// The mouse of the X server, aimed at one window of this process: pointer moves and button presses are sent to
/// that window as X events, which its toolkit reads from the server with the rest of its input, as it would a
/// user's. Sending to the window itself (rather than moving the server's pointer) keeps other windows on the same
/// display, such as those of tests running beside this one, from catching the clicks. Positions are in the
/// engine's screen coordinates (pixels from the lower-left corner).
/// </summary>
internal sealed unsafe class WindowPointer : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const int ButtonPress = 4, ButtonRelease = 5, MotionNotify = 6;
    private const long ButtonPressMask = 1 << 2, ButtonReleaseMask = 1 << 3, PointerMotionMask = 1 << 6;
    private const uint Button1Mask = 1 << 8;

    private readonly IntPtr _display;
    private readonly nuint _window;
    private readonly int _height;

    /// <summary>The event layout shared by button and motion events, padded to the size of an X event.</summary>
    [StructLayout(LayoutKind.Sequential, Size = 192)]
    private struct PointerEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public nuint Window;
        public nuint Root;
        public nuint Subwindow;
        public nuint Time;
        public int X, Y, XRoot, YRoot;
        public uint State;
        public uint Button;
        public int SameScreen;
    }

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);
    [DllImport(X11)] private static extern int XFetchName(IntPtr display, nuint window, out IntPtr name);
    [DllImport(X11)] private static extern int XFree(void* data);
    [DllImport(X11)] private static extern int XSendEvent(IntPtr display, nuint window, int propagate, nint mask, ref PointerEvent e);
    [DllImport(X11)] private static extern int XSync(IntPtr display, int discard);

    /// <summary>Finds the top-level window called <paramref name="title"/> on the display of this process.</summary>
    public WindowPointer(string title, int height)
    {
        _display = XOpenDisplay(IntPtr.Zero);
        if (_display == IntPtr.Zero) throw new InvalidOperationException("the X display cannot be opened");
        _height = height;
        _window = Find(XDefaultRootWindow(_display), title);
        if (_window == 0)
        {
            XCloseDisplay(_display);
            throw new InvalidOperationException("no window called \"" + title + "\" on the display");
        }
    }

    private nuint Find(nuint window, string title)
    {
        if (XFetchName(_display, window, out IntPtr name) != 0 && name != IntPtr.Zero)
        {
            string? found = Marshal.PtrToStringUTF8(name);
            XFree((void*)name);
            if (found == title) return window;
        }
        if (XQueryTree(_display, window, out _, out _, out nuint* children, out uint count) == 0) return 0;
        try
        {
            for (uint i = 0; i < count; i++)
            {
                nuint hit = Find(children[i], title);
                if (hit != 0) return hit;
            }
            return 0;
        }
        finally
        {
            if (children != null) XFree(children);
        }
    }

    /// <summary>Moves the pointer to <paramref name="position"/> and presses the left button there.</summary>
    public void Press(Vector2 position)
    {
        Send(MotionNotify, PointerMotionMask, position, 0, 0);
        Send(ButtonPress, ButtonPressMask, position, 1, 0);
    }

    public void Release(Vector2 position) => Send(ButtonRelease, ButtonReleaseMask, position, 1, Button1Mask);

    private void Send(int type, long mask, Vector2 position, uint button, uint state)
    {
        var e = new PointerEvent
        {
            Type = type,
            SendEvent = 1,
            Display = _display,
            Window = _window,
            Root = XDefaultRootWindow(_display),
            X = (int)MathF.Round(position.X),
            Y = _height - (int)MathF.Round(position.Y),
            State = state,
            Button = button,
            SameScreen = 1,
        };
        (e.XRoot, e.YRoot) = (e.X, e.Y);
        if (XSendEvent(_display, _window, 0, (nint)mask, ref e) == 0) throw new InvalidOperationException("the X server refused the event");
        XSync(_display, 0);
    }

    public void Dispose() => XCloseDisplay(_display);
}
