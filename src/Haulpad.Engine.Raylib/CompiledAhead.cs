using System.Reflection;
using System.Runtime.CompilerServices;

namespace Haulpad.Engine.Raylib;

/// <summary>
/// The precompiled build runs the drawing's per-renderer work (poses from the hierarchy, culling, grouping) with the
/// vector and matrix arithmetic left as calls, several times slower than the code the runtime recompiles once it finds
/// them hot; in a new process that recompilation comes only after a level's first frames, which then take longer than
/// in any later level. Those methods are marked to be compiled optimised at once instead, and compiled here on a
/// worker as the window opens, so no frame waits for them either.
/// </summary>
internal static class CompiledAhead
{
    public static void Start(params Type[] types)
    {
        if (Interlocked.Exchange(ref started, 1) == 1) return; // once a process: compiled code stays
        Task.Run(() => Compile(types));
    }

    private static int started;

    private static void Compile(Type[] types)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in types)
            foreach (var m in type.GetMethods(all))
                if ((m.MethodImplementationFlags & MethodImplAttributes.AggressiveOptimization) != 0 && !m.ContainsGenericParameters)
                    RuntimeHelpers.PrepareMethod(m.MethodHandle);
    }
}
