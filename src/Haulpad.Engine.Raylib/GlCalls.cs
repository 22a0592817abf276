using System.Runtime.InteropServices;

namespace Haulpad.Engine.Raylib;

/// <summary>
/// The few OpenGL entry points raylib does not wrap: drawing many stretches of one index buffer in one call, handing
/// what is drawn so far to the driver, and the depth test's comparison. Looked up once a context is current; where one
/// is missing the callers fall back to what raylib offers (a call per stretch, no early hand-over) or to more work.
/// </summary>
internal static unsafe class GlCalls
{
    private const int GL_TRIANGLES = 0x0004, GL_UNSIGNED_SHORT = 0x1403;

    private static bool looked;
    private static delegate* unmanaged<int, int*, int, nint*, int, void> multiDrawElements;
    private static delegate* unmanaged<void> flush;
    private static delegate* unmanaged<int, void> depthFunc;
    public const int GL_LEQUAL = 0x0203, GL_GREATER = 0x0204, GL_ALWAYS = 0x0207;

    /// <summary>True once the multi-draw call was found (look up first with <see cref="Load"/>).</summary>
    public static bool HasMultiDraw => multiDrawElements != null;
    /// <summary>True once the depth test's comparison can be set.</summary>
    public static bool HasDepthFunc => depthFunc != null;

    /// <summary>Finds the entry points (once; the window's context must be current).</summary>
    public static void Load()
    {
        if (looked) return;
        looked = true;
        multiDrawElements = (delegate* unmanaged<int, int*, int, nint*, int, void>)Find("glMultiDrawElements");
        flush = (delegate* unmanaged<void>)Find("glFlush");
        depthFunc = (delegate* unmanaged<int, void>)Find("glDepthFunc");
    }

    /// <summary>Draws the triangles of the given stretches of the bound element buffer (16-bit indices; starts and
    /// counts in indices) in one call.</summary>
    public static void MultiDrawTriangles(int* counts, nint* byteOffsets, int stretches)
        => multiDrawElements(GL_TRIANGLES, counts, GL_UNSIGNED_SHORT, byteOffsets, stretches);

    /// <summary>Hands the commands so far to the driver without waiting for them. A software renderer then shades
    /// what it has on its own threads while this one goes on sending the rest of the frame.</summary>
    public static void Flush()
    {
        if (flush != null) flush();
    }

    /// <summary>How the depth test compares (raylib leaves it at <see cref="GL_LEQUAL"/>).</summary>
    public static void DepthFunc(int comparison)
    {
        if (depthFunc != null) depthFunc(comparison);
    }

    private static nint Find(string name)
    {
        if (OperatingSystem.IsWindows())
        {
            // opengl32 exports only the oldest calls; the rest come from the driver through wglGetProcAddress.
            if (!NativeLibrary.TryLoad("opengl32.dll", out var gl)) return 0;
            if (NativeLibrary.TryGetExport(gl, name, out var direct)) return direct;
            if (!NativeLibrary.TryGetExport(gl, "wglGetProcAddress", out var wgl)) return 0;
            return Proc(wgl, name);
        }
        string lib = OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(lib, out var handle)) return 0;
        if (NativeLibrary.TryGetExport(handle, name, out var fn)) return fn;
        return NativeLibrary.TryGetExport(handle, "glXGetProcAddressARB", out var glx) ? Proc(glx, name) : 0;
    }

    private static nint Proc(nint getter, string name)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes)
        {
            var f = ((delegate* unmanaged<byte*, nint>)getter)(p);
            // Some drivers answer an unknown name with a small number rather than null.
            return f is > -2 and < 4 ? 0 : f;
        }
    }
}
