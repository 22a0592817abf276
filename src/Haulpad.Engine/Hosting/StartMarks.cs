using System.Diagnostics;
using System.Globalization;

namespace Haulpad.Engine;

/// <summary>
/// Where the start's time goes: with HAULPAD_START_MARKS set, each mark keeps the time and the thread, and
/// <see cref="Print"/> writes them to standard error as milliseconds since the process started, with the step from
/// the same thread's mark before and the raw clock reading (to line marks up with a profiler's samples taken on the
/// monotonic clock). They are kept in memory until then, so the writing does not weigh on the marks. Unset, a mark
/// costs one static read.
/// </summary>
public static class StartMarks
{
    private static readonly bool on = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("HAULPAD_START_MARKS"));
    private static readonly List<(long At, string What, string Thread)> marks = new(on ? 64 : 0);
    private static readonly Lock gate = new();

    public static bool On => on;

    static StartMarks()
    {
        // An exception thrown and caught on the way costs milliseconds the first time: each is marked.
        if (on) AppDomain.CurrentDomain.FirstChanceException += (_, e) => Mark("exception " + e.Exception.GetType().Name);
    }

    public static void Mark(string what)
    {
        if (!on) return;
        long now = Stopwatch.GetTimestamp();
        var thread = Thread.CurrentThread.Name ?? Environment.CurrentManagedThreadId.ToString(CultureInfo.InvariantCulture);
        lock (gate) marks.Add((now, what, thread));
    }

    /// <summary>Writes the marks so far, and forgets them.</summary>
    public static void Print()
    {
        if (!on) return;
        // The clock's reading at the process's start, from how long ago the system says it started.
        var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
        long zero = Stopwatch.GetTimestamp() - (long)(sinceStart.TotalSeconds * Stopwatch.Frequency);
        lock (gate)
        {
            // The step shown is from the same thread's mark before.
            var last = new Dictionary<string, long>();
            foreach (var (at, what, thread) in marks)
            {
                long before = last.GetValueOrDefault(thread, zero);
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"[start] {(at - zero) * 1000.0 / Stopwatch.Frequency,7:0.0} ms  +{(at - before) * 1000.0 / Stopwatch.Frequency,5:0.0}  {what} ({thread}) @{at}"));
                last[thread] = at;
            }
            marks.Clear();
        }
    }
}
