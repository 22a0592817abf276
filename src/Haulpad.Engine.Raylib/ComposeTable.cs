using System.Runtime.InteropServices;

namespace Haulpad.Engine.Raylib;

/// <summary>
/// X's input method reads the locale's whole table of compose sequences (thousands of lines, for accented letters
/// typed with dead keys) while the window opens: some 25 ms of the start under Xvfb, a sixth of what a bare window
/// takes. The game reads keys, never composed text, so for its own process the table is an empty one, unless the
/// player has named a table of their own (XCOMPOSEFILE already set). Plain typed characters are unaffected.
/// </summary>
internal static partial class ComposeTable
{
    private const string Variable = "XCOMPOSEFILE";

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    /// <summary>Call before the window opens and before any other thread of the game's starts (the process
    /// environment is changed).</summary>
    public static void LeaveEmpty()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable))) return;
        try { SetEnv(Variable, "/dev/null", 0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { /* no libc to ask: the full table is read */ }
    }
}
