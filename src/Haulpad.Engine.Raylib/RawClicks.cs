using System.Runtime.InteropServices;

namespace Haulpad.Engine.Raylib;

/// <summary>
/// Turns the mouse button as sampled once a frame, plus the presses an event source counted since the last frame,
/// into the state the interface sees. A click shorter than a frame (pressed and let go between two samples) is
/// never seen as held: it shows as held for one frame and let go on the next, so a button still gets its press.
/// </summary>
internal struct ClickLatch
{
    private bool lastHeld, lastReported, pending;

    /// <param name="held">The button is down at this frame's sample.</param>
    /// <param name="presses">Presses the event source counted since the last frame (the one this sample shows included).</param>
    public bool Update(bool held, int presses)
    {
        int unseen = presses - (held && !lastHeld ? 1 : 0);
        lastHeld = held;
        if (held) { pending = false; return lastReported = true; }
        if (lastReported)
        {
            // Let go, and pressed and let go again within the frame: the release shows now, the tap next frame.
            if (unseen > 0) pending = true;
            return lastReported = false;
        }
        if (unseen > 0 || pending) { pending = false; return lastReported = true; }
        return lastReported = false;
    }
}

/// <summary>
/// Counts left-button presses from X11's input extension (raw button events on the display), which queues them,
/// unlike the button state raylib samples once a frame. Absent (counting nothing) where there is no X display or
/// no input extension: the sampled state is then all there is.
/// </summary>
internal sealed unsafe class RawClicks : IDisposable
{
    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    private const int GenericEvent = 35, XI_RawButtonPress = 15, XIAllMasterDevices = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask { public int deviceid; public int mask_len; public byte* mask; }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int type; public nuint serial; public int send_event; public IntPtr display;
        public int extension; public int evtype; public uint cookie; public void* data;
    }

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern int XGetEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(X11)] private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);

    private IntPtr display;
    private readonly int opcode;
    private readonly byte[] ev = new byte[192]; // an XEvent

    public bool Available => display != IntPtr.Zero;

    private RawClicks(IntPtr display, int opcode) { this.display = display; this.opcode = opcode; }

    /// <summary>A source on the current X display, or null where there is none.</summary>
    public static RawClicks? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            int major = 2, minor = 0;
            if (XQueryExtension(d, "XInputExtension", out int op, out _, out _) == 0 || XIQueryVersion(d, ref major, ref minor) != 0)
            {
                XCloseDisplay(d);
                return null;
            }
            byte* bits = stackalloc byte[2];
            bits[0] = 0; bits[1] = 0;
            bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 2, mask = bits };
            XISelectEvents(d, XDefaultRootWindow(d), &mask, 1);
            XFlush(d);
            return new RawClicks(d, op);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null; // the sampled button state is all there is
        }
    }

    /// <summary>Left-button presses since the last call.</summary>
    public int TakePresses()
    {
        if (display == IntPtr.Zero) return 0;
        int presses = 0;
        fixed (byte* e = ev)
        {
            while (XPending(display) > 0)
            {
                XNextEvent(display, e);
                var cookie = (XGenericEventCookie*)e;
                if (cookie->type != GenericEvent || cookie->extension != opcode || cookie->evtype != XI_RawButtonPress) continue;
                if (XGetEventData(display, cookie) == 0) continue;
                int detail = *(int*)((byte*)cookie->data + 56); // XIRawEvent.detail: the button number
                if (detail == 1) presses++;
                XFreeEventData(display, cookie);
            }
        }
        return presses;
    }

    public void Dispose()
    {
        if (display != IntPtr.Zero) XCloseDisplay(display);
        display = IntPtr.Zero;
    }
}
