using System.Runtime.InteropServices;

namespace Haulpad.Engine.Raylib;

/// <summary>Checks that the X display can be opened before raylib tries: raylib's window set-up crashes the
/// process when it cannot reach the display, where a clear message and an exit code are wanted.</summary>
internal static partial class DisplayProbe
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>Null when a window can be tried; otherwise why not.</summary>
    public static string? WhyNot()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return "No X display is set (DISPLAY is empty); run with --headless, or start a desktop session.";
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return $"The X display {name} cannot be opened; run with --headless, or check the desktop session.";
            XCloseDisplay(d);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "The X11 client library (libX11.so.6) is missing; install it (Debian: libx11-6) or run with --headless.";
        }
    }
}
