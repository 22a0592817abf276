using System.Runtime.InteropServices;

namespace Haulpad.Engine.Raylib;

/// <summary>Stops glibc handing the heap back to the system after every frame: under a software GL driver that
/// return-and-refault costs about two thirds of the time of each separate draw call.</summary>
internal static partial class NativeHeap
{
    private const int M_TRIM_THRESHOLD = -1;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int param, int value);

    public static void KeepFreedMemory()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { Mallopt(M_TRIM_THRESHOLD, 512 * 1024 * 1024); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { /* not glibc: nothing to tune */ }
    }
}
