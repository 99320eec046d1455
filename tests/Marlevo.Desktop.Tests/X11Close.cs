using System.Runtime.InteropServices;

namespace Marlevo.Desktop.Tests;

/// <summary>Asks a window on the X display to close, as its title bar's close button does: a
/// WM_DELETE_WINDOW message sent to the window by its title.</summary>
static class X11Close
{
    const string Lib = "libX11.so.6";
    const int ClientMessage = 33;

    [DllImport(Lib)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(Lib)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(Lib)] static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(Lib)] static extern int XQueryTree(IntPtr display, ulong w, out ulong root, out ulong parent, out IntPtr children, out uint count);
    [DllImport(Lib)] static extern int XFetchName(IntPtr display, ulong w, out IntPtr name);
    [DllImport(Lib)] static extern int XFree(IntPtr data);
    [DllImport(Lib)] static extern ulong XInternAtom(IntPtr display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int onlyIfExists);
    [DllImport(Lib)] static extern int XSendEvent(IntPtr display, ulong w, int propagate, long mask, long[] xevent);
    [DllImport(Lib)] static extern int XFlush(IntPtr display);

    /// <summary>True when a window of that title was found and the message sent.</summary>
    public static bool Window(string title)
    {
        IntPtr display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) return false;
        try
        {
            ulong w = Find(display, XDefaultRootWindow(display), title, depth: 0);
            if (w == 0) return false;
            // An XClientMessageEvent in the 24 longs of an XEvent (64-bit layout): type, serial, send_event,
            // display, window, message_type, format, then data.l[0..4].
            var e = new long[24];
            e[0] = ClientMessage;
            e[2] = 1;
            e[3] = display.ToInt64();
            e[4] = (long)w;
            e[5] = (long)XInternAtom(display, "WM_PROTOCOLS", 0);
            e[6] = 32;
            e[7] = (long)XInternAtom(display, "WM_DELETE_WINDOW", 0);
            XSendEvent(display, w, 0, 0, e);
            XFlush(display);
            return true;
        }
        finally { XCloseDisplay(display); }
    }

    static ulong Find(IntPtr display, ulong w, string title, int depth)
    {
        if (XFetchName(display, w, out var name) != 0 && name != IntPtr.Zero)
        {
            string? s = Marshal.PtrToStringUTF8(name);
            XFree(name);
            if (s == title) return w;
        }
        if (depth > 3 || XQueryTree(display, w, out _, out _, out var children, out uint count) == 0) return 0;
        try
        {
            for (int i = 0; i < count; i++)
            {
                ulong found = Find(display, (ulong)Marshal.ReadInt64(children, i * 8), title, depth + 1);
                if (found != 0) return found;
            }
            return 0;
        }
        finally { if (children != IntPtr.Zero) XFree(children); }
    }
}
