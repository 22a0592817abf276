using System.Runtime.CompilerServices;

namespace Haulpad.World;

/// <summary>
/// Work a scene build derives from a layout alone (the merged scenery, the minimap's picture, where the props and
/// the traffic go), done once per layout and process and handed to every later build, so loading a level again costs
/// only the objects. A layout changed after a build (tests grow small ones) is seen by its counts and worked anew.
/// Safe from several threads: games building the same layout at once (tests, the proving runs) share one result.
/// </summary>
public static class LayoutCache
{
    private sealed class Entry
    {
        public long Stamp;
        public readonly Dictionary<string, Lazy<object>> Items = new(StringComparer.Ordinal);
    }

    private static readonly ConditionalWeakTable<WorldLayout, Entry> entries = new();

    /// <summary>The value kept under <paramref name="key"/> for this layout, made by <paramref name="make"/> the first time.</summary>
    public static T Get<T>(WorldLayout layout, string key, Func<T> make) where T : class
    {
        var entry = entries.GetOrCreateValue(layout);
        long stamp = Stamp(layout);
        Lazy<object> item;
        lock (entry)
        {
            if (entry.Stamp != stamp) { entry.Items.Clear(); entry.Stamp = stamp; }
            if (!entry.Items.TryGetValue(key, out item!)) entry.Items[key] = item = new Lazy<object>(make, LazyThreadSafetyMode.ExecutionAndPublication);
        }
        // Made outside the lock: a thread making one thing does not hold up a thread that wants another.
        return (T)item.Value;
    }

    private static long Stamp(WorldLayout l)
    {
        long h = 17;
        foreach (int n in (ReadOnlySpan<int>)[l.Land.Count, l.Water.Count, l.Blocks.Count, l.Buildings.Count, l.Props.Count, l.Fences.Count,
                     l.Solids.Count, l.Pads.Count, l.Garages.Count, l.Markers.Count, l.Roads.Nodes.Count, l.Roads.Edges.Count])
            h = h * 31 + n;
        return h;
    }
}

/// <summary>A piece of work done once, by whichever thread asks first; the others wait for it, and a scene loading
/// behind the loading bar can see that another thread is on it and let frames pass meanwhile.</summary>
public sealed class OnceWork<T> where T : class
{
    private readonly Func<T> make;
    private readonly ManualResetEventSlim finished = new();
    private int state; // 0 not started, 1 being made, 2 made
    private T? value;
    private System.Runtime.ExceptionServices.ExceptionDispatchInfo? failure;

    public OnceWork(Func<T> make) => this.make = make;

    /// <summary>Another thread is making it now.</summary>
    public bool Running => Volatile.Read(ref state) == 1;

    /// <summary>The result: made here when nobody has started it, else waited for.</summary>
    public T Get()
    {
        if (Interlocked.CompareExchange(ref state, 1, 0) == 0)
        {
            try { value = make(); }
            catch (Exception e) { failure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e); }
            finally { Volatile.Write(ref state, 2); finished.Set(); }
        }
        else finished.Wait();
        failure?.Throw();
        return value!;
    }
}
