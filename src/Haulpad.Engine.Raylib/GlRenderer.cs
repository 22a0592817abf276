using System.Runtime.InteropServices;

namespace Haulpad.Engine.Raylib;

/// <summary>Which OpenGL renderer draws the window, and whether it is a software one (every pixel shaded on the
/// CPU, where multisampling alone costs half a frame).</summary>
internal static unsafe class GlRenderer
{
    private const uint GL_RENDERER = 0x1F01;

    /// <summary>The renderer's name as the driver reports it once a window is open, or null when it cannot be read.</summary>
    public static string? Name()
    {
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(lib, out var handle) || !NativeLibrary.TryGetExport(handle, "glGetString", out var fn)) return null;
        var get = (delegate* unmanaged<uint, byte*>)fn;
        var s = get(GL_RENDERER);
        return s == null ? null : Marshal.PtrToStringUTF8((IntPtr)s);
    }

    private static readonly string[] SoftwareNames = { "llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "lavapipe", "basic render", "gdi generic" };

    public static bool IsSoftware(string? renderer)
        => renderer != null && SoftwareNames.Any(n => renderer.Contains(n, StringComparison.OrdinalIgnoreCase));

    /// <summary>Before any window: whether the window will surely be drawn in software (told so by the environment, or
    /// no GPU device node at all on Linux). Unsure cases say no.</summary>
    public static bool SoftwareBeforeWindow()
    {
        var always = Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE");
        if (always is "1" or "true" or "yes") return true;
        var gallium = Environment.GetEnvironmentVariable("GALLIUM_DRIVER");
        if (gallium is "llvmpipe" or "softpipe" or "swr") return true;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            bool dri = Directory.Exists("/dev/dri") && Directory.EnumerateFileSystemEntries("/dev/dri").Any();
            bool nvidia = File.Exists("/dev/nvidia0");
            return !dri && !nvidia;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
