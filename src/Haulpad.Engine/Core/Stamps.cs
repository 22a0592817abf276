namespace Haulpad.Engine;

/// <summary>
/// Stamps of changes, from one clock for every runtime (so two never repeat one another), each kept by the runtime
/// the changed thing belongs to: what one game changes never makes another look again at what it keeps, even when the
/// two run on different threads. A change of a thing of no runtime is kept aside, and seen by every runtime.
/// </summary>
internal static class Stamps
{
    private static long clock;

    public delegate ref long Field(Runtime runtime);

    /// <summary>The latest change kept by <paramref name="of"/> (or aside, whichever is later).</summary>
    public static long Latest(ref long loose, Runtime? of, Field field)
    {
        long aside = Volatile.Read(ref loose);
        return of != null ? Math.Max(Volatile.Read(ref field(of)), aside) : aside;
    }

    /// <summary>Stamps a change of a thing of <paramref name="of"/> (or of none: kept aside).</summary>
    public static void Raise(ref long loose, Runtime? of, Field field)
    {
        long stamp = Interlocked.Increment(ref clock);
        ref long into = ref of != null ? ref field(of) : ref loose;
        // The latest stamp stays, whichever thread writes last.
        for (long seen = Volatile.Read(ref into); seen < stamp; seen = Volatile.Read(ref into))
            if (Interlocked.CompareExchange(ref into, stamp, seen) == seen) break;
    }
}
