using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Haulpad.Engine.Raylib;

/// <summary>
/// Checks, before raylib tries, that the X display can give the window what it needs: a connection, the GLX
/// extension, a true-colour (8 bits a channel) double-buffered visual, and an OpenGL 3.3 core context. raylib's
/// window set-up does not survive any of these failing (it calls through a null GL loader and the process dies
/// with SIGSEGV), where one line saying what is missing and exit code 2 are wanted.
/// A refused connection (a busy X server turns a few away right after another client closed) is tried again.
/// The probe's own connection stays open until the window is up, so the window's connection never follows a close.
/// </summary>
internal static unsafe partial class DisplayProbe
{
    private const string X11 = "libX11.so.6", GL = "libGL.so.1";

    [LibraryImport(X11)] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(X11)] private static partial int XDefaultScreen(IntPtr display);
    [LibraryImport(X11)] private static partial int XDisplayWidth(IntPtr display, int screen);
    [LibraryImport(X11)] private static partial int XDisplayHeight(IntPtr display, int screen);
    [LibraryImport(X11)] private static partial int XSync(IntPtr display, int discard);
    [LibraryImport(X11)] private static partial int XFree(IntPtr data);
    [LibraryImport(X11)] private static partial IntPtr XSetErrorHandler(IntPtr handler);

    [LibraryImport(GL)] private static partial int glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);
    [LibraryImport(GL)] private static partial int glXQueryVersion(IntPtr display, out int major, out int minor);
    [LibraryImport(GL)] private static partial IntPtr glXChooseFBConfig(IntPtr display, int screen, int* attributes, out int count);
    [LibraryImport(GL)] private static partial IntPtr glXGetProcAddressARB(byte* name);
    [LibraryImport(GL)] private static partial void glXDestroyContext(IntPtr display, IntPtr context);

    // GLX and GLX_ARB_create_context constants.
    private const int GLX_DOUBLEBUFFER = 5, GLX_RED_SIZE = 8, GLX_GREEN_SIZE = 9, GLX_BLUE_SIZE = 10, GLX_DEPTH_SIZE = 12;
    private const int GLX_X_VISUAL_TYPE = 0x22, GLX_TRUE_COLOR = 0x8002;
    private const int GLX_DRAWABLE_TYPE = 0x8010, GLX_RENDER_TYPE = 0x8011, GLX_X_RENDERABLE = 0x8012, GLX_WINDOW_BIT = 1, GLX_RGBA_BIT = 1;
    private const int GLX_CONTEXT_MAJOR_VERSION_ARB = 0x2091, GLX_CONTEXT_MINOR_VERSION_ARB = 0x2092;
    private const int GLX_CONTEXT_PROFILE_MASK_ARB = 0x9126, GLX_CONTEXT_CORE_PROFILE_BIT_ARB = 1;

    /// <summary>What the probe found: a connection held until the window is open, and the screen's size.</summary>
    public sealed class Display : IDisposable
    {
        private IntPtr handle;
        public int ScreenWidth { get; }
        public int ScreenHeight { get; }
        internal Display(IntPtr handle, int w, int h) { this.handle = handle; ScreenWidth = w; ScreenHeight = h; }
        public void Dispose()
        {
            if (handle == IntPtr.Zero) return;
            XCloseDisplay(handle);
            handle = IntPtr.Zero;
        }
    }

    /// <summary>Null, with the display held open in <paramref name="display"/>, when a window can be opened;
    /// otherwise one sentence saying what is missing. Elsewhere than X11 there is nothing to check.</summary>
    /// <param name="checkGl">False for a display the window has opened on before: then only the connection is
    /// checked, since the OpenGL check loads the driver once more than the window does.</param>
    public static string? Check(out Display? display, bool checkGl = true)
    {
        display = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return "No X display is set (DISPLAY is empty); run with --headless, or start a desktop session.";
        IntPtr d;
        try { d = Connect(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "The X11 client library (libX11.so.6) is missing; install it (Debian: libx11-6) or run with --headless.";
        }
        if (d == IntPtr.Zero) return $"The X display {LogText.Safe(name, 60)} cannot be opened; run with --headless, or check the desktop session.";
        string? why;
        try { why = checkGl ? CheckGl(d, LogText.Safe(name, 60)) : null; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = "The OpenGL library (libGL.so.1) is missing; install it (Debian: libgl1 and libgl1-mesa-dri) or run with --headless.";
        }
        if (why != null) { XCloseDisplay(d); return why; }
        int screen = XDefaultScreen(d);
        display = new Display(d, XDisplayWidth(d, screen), XDisplayHeight(d, screen));
        return null;
    }

    /// <summary>Opens the display, trying again a few times over about a tenth of a second when it is refused.</summary>
    private static IntPtr Connect()
    {
        for (int attempt = 0, waitMs = 5; ; attempt++, waitMs *= 2)
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d != IntPtr.Zero || attempt == 4) return d;
            Thread.Sleep(waitMs);
        }
    }

    private static string? CheckGl(IntPtr d, string name)
    {
        if (glXQueryExtension(d, out _, out _) == 0)
            return $"The X display {name} has no GLX extension, so OpenGL cannot draw there; run with --headless, or use a display with OpenGL.";
        if (glXQueryVersion(d, out int major, out int minor) == 0 || major < 1 || (major == 1 && minor < 3))
            return $"The X display {name} offers GLX {major}.{minor}; the window needs GLX 1.3 or later. Run with --headless.";

        int screen = XDefaultScreen(d);
        int* want = stackalloc int[]
        {
            GLX_X_RENDERABLE, 1, GLX_DRAWABLE_TYPE, GLX_WINDOW_BIT, GLX_RENDER_TYPE, GLX_RGBA_BIT,
            GLX_X_VISUAL_TYPE, GLX_TRUE_COLOR, GLX_RED_SIZE, 8, GLX_GREEN_SIZE, 8, GLX_BLUE_SIZE, 8,
            GLX_DEPTH_SIZE, 16, GLX_DOUBLEBUFFER, 1, 0,
        };
        var configs = glXChooseFBConfig(d, screen, want, out int count);
        if (configs == IntPtr.Zero || count == 0)
        {
            if (configs != IntPtr.Zero) XFree(configs);
            return $"The X display {name} has no 24-bit colour visual for OpenGL (an 8-bit or 16-bit display?); run with --headless, or start the display with 24-bit colour.";
        }
        try
        {
            IntPtr create;
            fixed (byte* fn = "glXCreateContextAttribsARB\0"u8) create = glXGetProcAddressARB(fn);
            if (create == IntPtr.Zero) return $"The X display's OpenGL cannot make an OpenGL 3.3 context (no GLX_ARB_create_context); run with --headless.";
            int* attrs = stackalloc int[]
            {
                GLX_CONTEXT_MAJOR_VERSION_ARB, 3, GLX_CONTEXT_MINOR_VERSION_ARB, 3,
                GLX_CONTEXT_PROFILE_MASK_ARB, GLX_CONTEXT_CORE_PROFILE_BIT_ARB, 0,
            };
            // A refused context is reported as an X error, whose default handler ends the process: catch it here.
            xErrors = 0;
            var old = XSetErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&OnXError);
            IntPtr ctx;
            try
            {
                var fn = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)create;
                ctx = fn(d, *(IntPtr*)configs, IntPtr.Zero, 1, attrs);
                XSync(d, 0);
            }
            finally { XSetErrorHandler(old); }
            if (ctx == IntPtr.Zero || xErrors > 0)
            {
                if (ctx != IntPtr.Zero) glXDestroyContext(d, ctx);
                return $"The X display {name} cannot make an OpenGL 3.3 context, which the window needs (an old driver or indirect rendering?); run with --headless.";
            }
            glXDestroyContext(d, ctx);
            XSync(d, 0);
            return null;
        }
        finally { XFree(configs); }
    }

    [ThreadStatic] private static int xErrors;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnXError(IntPtr display, IntPtr errorEvent)
    {
        xErrors++;
        return 0;
    }
}
