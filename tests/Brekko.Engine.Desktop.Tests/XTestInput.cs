using System.Runtime.InteropServices;

namespace Brekko.Engine.Desktop.Tests;

/// <summary>Real pointer and key events through the X test extension, sent as one batch so they arrive between two frames.</summary>
internal sealed class XTestInput : IDisposable
{
    private const string X11 = "libX11.so.6", Xtst = "libXtst.so.6";
    [DllImport(X11)] private static extern IntPtr XOpenDisplay(string name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern int XSync(IntPtr display, bool discard);
    [DllImport(X11)] private static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);
    [DllImport(Xtst)] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    [DllImport(Xtst)] private static extern int XTestFakeRelativeMotionEvent(IntPtr display, int dx, int dy, ulong delay);
    [DllImport(Xtst)] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool press, ulong delay);
    [DllImport(Xtst)] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool press, ulong delay);

    private readonly IntPtr display;

    public XTestInput(string displayName)
    {
        display = XOpenDisplay(displayName);
        if (display == IntPtr.Zero) throw new InvalidOperationException($"cannot open display {displayName}");
    }

    public void MoveTo(int x, int y) { XTestFakeMotionEvent(display, -1, x, y, 0); XSync(display, false); }

    /// <summary>Moves the pointer by an offset, as a mouse does (a captured pointer only reports motion).</summary>
    public void MoveBy(int dx, int dy) { XTestFakeRelativeMotionEvent(display, dx, dy, 0); XSync(display, false); }

    /// <summary>A left click, press and release in one batch.</summary>
    public void QuickClick()
    {
        XTestFakeButtonEvent(display, 1, true, 0);
        XTestFakeButtonEvent(display, 1, false, 0);
        XSync(display, false);
    }

    public void Button(bool press) { XTestFakeButtonEvent(display, 1, press, 0); XSync(display, false); }

    /// <summary>Turns the wheel by whole notches: X gives each notch as a press and release of button 4 (up) or 5 (down).</summary>
    public void Wheel(int notches)
    {
        var button = notches > 0 ? 4u : 5u;
        for (var i = 0; i < Math.Abs(notches); i++)
        {
            XTestFakeButtonEvent(display, button, true, 0);
            XTestFakeButtonEvent(display, button, false, 0);
        }
        XSync(display, false);
    }

    /// <summary>A tap of the key with that X key symbol, press and release in one batch.</summary>
    public void QuickKey(ulong keysym)
    {
        var code = XKeysymToKeycode(display, keysym);
        XTestFakeKeyEvent(display, code, true, 0);
        XTestFakeKeyEvent(display, code, false, 0);
        XSync(display, false);
    }

    /// <summary>Holds or lets go of the key with that X key symbol.</summary>
    public void Key(ulong keysym, bool press)
    {
        XTestFakeKeyEvent(display, XKeysymToKeycode(display, keysym), press, 0);
        XSync(display, false);
    }

    /// <summary>
    /// Types the text in one batch (keys 25 ms apart), as a fast typist between two frames would: letters (capitals with Shift),
    /// digits and spaces; '\b' is a tap of Backspace.
    /// </summary>
    public void Type(string text)
    {
        const ulong shift = 0xffe1, backspace = 0xff08;
        foreach (var c in text)
        {
            var upper = char.IsUpper(c);
            if (upper) XTestFakeKeyEvent(display, XKeysymToKeycode(display, shift), true, 0);
            var code = XKeysymToKeycode(display, c == '\b' ? backspace : char.ToLowerInvariant(c));
            // Keys 25 ms apart, as a fast typist's: the window library takes a release and a press of one key
            // less than 20 ms apart for the system's auto-repeat.
            XTestFakeKeyEvent(display, code, true, 25);
            XTestFakeKeyEvent(display, code, false, 0);
            if (upper) XTestFakeKeyEvent(display, XKeysymToKeycode(display, shift), false, 0);
        }
        XSync(display, false);
    }

    public void Dispose() => XCloseDisplay(display);
}
