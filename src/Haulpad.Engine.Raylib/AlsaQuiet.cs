using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Haulpad.Engine.Raylib;

/// <summary>Keeps ALSA from printing its own lines to standard error while the sound device is looked for: on a
/// machine without a sound card it prints a screenful, where the game says one line itself.</summary>
internal static unsafe partial class AlsaQuiet
{
    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    // ALSA's handler also takes variadic arguments after these; they are never read.
    [UnmanagedCallersOnly]
    private static void Ignore(IntPtr file, int line, IntPtr function, int err, IntPtr fmt) { }

    public static void Apply()
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64 && RuntimeInformation.ProcessArchitecture != Architecture.Arm64) return;
        try { snd_lib_error_set_handler(&Ignore); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException) { /* no ALSA: nothing prints */ }
    }
}
