/*
 * Closes a window from outside its process by talking to the X server through libX11. TryClose
 * opens a connection of its own, lets Find look up the window by title, fills in a client message
 * and sends it to that window. The connection is closed on the way out, whether or not a window
 * was found. QuitTests uses it and then waits for the app to exit, since the answer to the message
 * is up to the window.
 */
using System.Runtime.InteropServices;

namespace Dodgeball.Tests.Window;

/// <summary>
/// Asks a top-level window on an X display to close, as a window manager's close button does: a
/// WM_DELETE_WINDOW message, which the window may answer as it likes (the game saves and ends).
/// </summary>
internal static class WindowCloser
{
    private const string X11 = "libX11.so.6";
    private const int ClientMessage = 33;

    /// <summary>False when no window of that title is on the display (yet).</summary>
    public static bool TryClose(string display, string title)
    {
        // An IntPtr.Zero connection means the display could not be opened; it must not reach the
        // other calls, nor XCloseDisplay, so the check stands before the try.
        var connection = XOpenDisplay(display);
        if (connection == IntPtr.Zero) return false;
        try
        {
            if (Find(connection, title) is not { } window) return false;
            var message = new XClientMessageEvent
            {
                Type = ClientMessage,
                Window = window,
                MessageType = XInternAtom(connection, "WM_PROTOCOLS", false),
                Format = 32,
                Data0 = XInternAtom(connection, "WM_DELETE_WINDOW", false),
            };
            // With an event mask of 0 and no propagation, the X server delivers the event to the
            // client that created the window, whatever events that client has selected.
            XSendEvent(connection, window, false, 0, ref message);
            XFlush(connection);
            // True means the request was sent, not that the window has closed.
            return true;
        }
        finally
        {
            XCloseDisplay(connection);
        }
    }

    /// <summary>
    /// Compares titles exactly among the root's direct children, without descending further.
    /// XQueryTree lists them from bottom to top, so of two windows with the same title the lower
    /// one is returned.
    /// </summary>
    private static IntPtr? Find(IntPtr connection, string title)
    {
        var root = XDefaultRootWindow(connection);
        if (XQueryTree(connection, root, out _, out _, out var children, out var count) == 0) return null;
        try
        {
            for (var i = 0; i < count; i++)
            {
                // Window ids are as wide as a C long, here read as pointers: on 64-bit the third
                // id (i = 2) sits at byte 16.
                var window = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (XFetchName(connection, window, out var name) == 0 || name == IntPtr.Zero) continue;
                var text = Marshal.PtrToStringUTF8(name);
                // Xlib allocated the name, so it is freed here, after its text has been copied
                // into a managed string.
                XFree(name);
                if (text == title) return window;
            }
            return null;
        }
        finally
        {
            if (children != IntPtr.Zero) XFree(children);
        }
    }

    /// <summary>
    /// Field order and widths must match Xlib's struct. On 64-bit each int is padded to 8 bytes, so
    /// Type to Format take 7 longs and the data 5; the 12 pads bring the total to 24.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XClientMessageEvent
    {
        public int Type;
        public IntPtr Serial;
        public int SendEvent;
        public IntPtr Display;
        public IntPtr Window;
        public IntPtr MessageType;
        public int Format;
        public IntPtr Data0;
        public IntPtr Data1;
        public IntPtr Data2;
        public IntPtr Data3;
        public IntPtr Data4;
        // An X event is 24 longs; the rest of the union is padding.
        public IntPtr Pad0;
        public IntPtr Pad1;
        public IntPtr Pad2;
        public IntPtr Pad3;
        public IntPtr Pad4;
        public IntPtr Pad5;
        public IntPtr Pad6;
        public IntPtr Pad7;
        public IntPtr Pad8;
        public IntPtr Pad9;
        public IntPtr Pad10;
        public IntPtr Pad11;
    }

    [DllImport(X11)]
    private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport(X11)]
    private static extern IntPtr XDefaultRootWindow(IntPtr display);

    [DllImport(X11)]
    private static extern int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out int count);

    [DllImport(X11)]
    private static extern int XFetchName(IntPtr display, IntPtr window, out IntPtr name);

    [DllImport(X11)]
    private static extern int XFree(IntPtr data);

    [DllImport(X11)]
    private static extern IntPtr XInternAtom(IntPtr display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [DllImport(X11)]
    private static extern int XSendEvent(IntPtr display, IntPtr window, [MarshalAs(UnmanagedType.Bool)] bool propagate, long mask, ref XClientMessageEvent message);

    [DllImport(X11)]
    private static extern int XFlush(IntPtr display);
}
