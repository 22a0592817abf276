using System.Diagnostics;

namespace Haulpad.Engine;

/// <summary>
/// Where a frame's time goes, for benchmarks and for looking into a slow frame: named phases of the frame add up
/// the clock ticks spent in them while <see cref="On"/> (set with HAULPAD_FRAME_PHASES, or by a benchmark). With
/// <see cref="ByType"/> the game step's hooks are also added up by the type of the component or system that ran.
/// Off, a phase costs a static read; on, nothing is allocated once every phase and type has been seen.
/// </summary>
public static class FramePhases
{
    public static bool On { get; set; } = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("HAULPAD_FRAME_PHASES"));
    /// <summary>Also time each component's and system's hook by type (slower: a clock read around every call).</summary>
    public static bool ByType { get; set; }

    private static readonly List<string> names = new();
    private static long[] ticks = new long[32], bytes = new long[32];
    private static long lastAllocated;
    private static readonly Dictionary<Type, (long Ticks, long Bytes)> byType = new();
    private static readonly Lock gate = new();

    /// <summary>A named phase (made once, in a static field).</summary>
    public static int Phase(string name)
    {
        lock (gate)
        {
            names.Add(name);
            if (names.Count > ticks.Length) { Array.Resize(ref ticks, ticks.Length * 2); Array.Resize(ref bytes, ticks.Length); }
            return names.Count - 1;
        }
    }

    /// <summary>The clock now when timing, else 0.</summary>
    public static long Start()
    {
        if (!On) return 0;
        lastAllocated = GC.GetAllocatedBytesForCurrentThread();
        return Stopwatch.GetTimestamp();
    }

    /// <summary>Adds the time since <paramref name="since"/> to a phase and returns the clock now (to start the next
    /// phase from), or 0 when not timing.</summary>
    public static long Lap(int phase, long since)
    {
        if (since == 0) return 0;
        long now = Stopwatch.GetTimestamp();
        ticks[phase] += now - since;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        bytes[phase] += allocated - lastAllocated;
        lastAllocated = allocated;
        return now;
    }

    /// <summary>The clock now, and the thread's allocations counted from here (around one hook).</summary>
    internal static long StartHook()
    {
        hookAllocated = GC.GetAllocatedBytesForCurrentThread();
        return Stopwatch.GetTimestamp();
    }

    [ThreadStatic] private static long hookAllocated;

    internal static void AddType(Type type, long since)
    {
        long spent = Stopwatch.GetTimestamp() - since;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - hookAllocated;
        ref var slot = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(byType, type, out _);
        slot = (slot.Ticks + spent, slot.Bytes + allocated);
    }

    /// <summary>Milliseconds added up per phase since the last <see cref="Reset"/>, in the order the phases were made.</summary>
    public static IEnumerable<(string Name, double Ms, long Bytes)> Totals()
    {
        for (int i = 0; i < names.Count; i++) yield return (names[i], ticks[i] * 1000.0 / Stopwatch.Frequency, bytes[i]);
    }

    /// <summary>Milliseconds added up per type of component or system since the last <see cref="Reset"/>.</summary>
    public static IEnumerable<(string Name, double Ms, long Bytes)> TypeTotals()
        => byType.Select(kv => (kv.Key.Name, kv.Value.Ticks * 1000.0 / Stopwatch.Frequency, kv.Value.Bytes));

    public static void Reset()
    {
        Array.Clear(ticks);
        Array.Clear(bytes);
        foreach (var k in byType.Keys) byType[k] = default;
    }
}
