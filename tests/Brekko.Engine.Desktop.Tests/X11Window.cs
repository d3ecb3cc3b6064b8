/*
 * Asks another program's window to close by way of libX11, over a connection opened for that one
 * request. RequestClose has Find walk the window tree from the root, then fills in a client
 * message by hand, sends it and closes the connection on each path. It doesn't wait for the window
 * to react, so true means only that the request was sent.
 */
using System.Runtime.InteropServices;

namespace Brekko.Engine.Desktop.Tests;

/// <summary>Finds a top-level window by title and asks it to close the way a window manager's close button does.</summary>
internal static unsafe class X11Window
{
    private const string Lib = "libX11.so.6";
    /// <summary>
    /// Window and atom ids are C unsigned longs, which are 64 bits wide on 64-bit Linux, hence
    /// ulong.
    /// </summary>
    [DllImport(Lib)] private static extern IntPtr XOpenDisplay(string name);
    [DllImport(Lib)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(Lib)] private static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(Lib)] private static extern int XQueryTree(IntPtr display, ulong w, out ulong root, out ulong parent, out IntPtr children, out uint count);
    [DllImport(Lib)] private static extern int XFetchName(IntPtr display, ulong w, out IntPtr name);
    [DllImport(Lib)] private static extern int XFree(IntPtr data);
    [DllImport(Lib)] private static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport(Lib)] private static extern int XSendEvent(IntPtr display, ulong w, bool propagate, long mask, byte* ev);
    [DllImport(Lib)] private static extern int XFlush(IntPtr display);

    /// <summary>Sends WM_DELETE_WINDOW to the first window with the title; false when there is none yet.</summary>
    public static bool RequestClose(string display, string title)
    {
        var d = XOpenDisplay(display);
        if (d == IntPtr.Zero) return false;
        try
        {
            var window = Find(d, XDefaultRootWindow(d), title);
            if (window == 0) return false;
            // An XEvent is 24 longs, 192 bytes on 64-bit, and the offsets below hold only for that
            // layout. Clearing it leaves the unset fields zero, among them the timestamp.
            var ev = stackalloc byte[192];
            new Span<byte>(ev, 192).Clear();
            *(int*)ev = 33; // ClientMessage
            *(int*)(ev + 16) = 1; // sent by a client
            *(IntPtr*)(ev + 24) = d;
            *(ulong*)(ev + 32) = window;
            *(ulong*)(ev + 40) = XInternAtom(d, "WM_PROTOCOLS", false);
            *(int*)(ev + 48) = 32;
            *(long*)(ev + 56) = (long)XInternAtom(d, "WM_DELETE_WINDOW", false);
            // With an empty event mask the message goes to the client that created the window.
            XSendEvent(d, window, false, 0, ev);
            XFlush(d);
            return true;
        }
        finally
        {
            XCloseDisplay(d);
        }
    }

    /// <summary>
    /// Depth first: a window is tested before its children, and 0 means no match.
    /// </summary>
    private static ulong Find(IntPtr d, ulong w, string title)
    {
        if (XFetchName(d, w, out var namePtr) != 0 && namePtr != IntPtr.Zero)
        {
            // Copied into a managed string first, because Xlib's buffer is freed on the next line.
            var name = Marshal.PtrToStringUTF8(namePtr);
            XFree(namePtr);
            if (name == title) return w;
        }
        if (XQueryTree(d, w, out _, out _, out var children, out var count) == 0) return 0;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var found = Find(d, ((ulong*)children)[i], title);
                if (found != 0) return found;
            }
        }
        finally
        {
            // Runs on the early return too, so each level frees its own child list.
            if (children != IntPtr.Zero) XFree(children);
        }
        return 0;
    }
}
