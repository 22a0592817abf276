using System.Collections.Concurrent;
using System.Diagnostics.Tracing;
using System.Runtime.InteropServices;

namespace Haulpad.Bench;

/// <summary>The methods the JIT compiles, with the thread and time (from the runtime's own events), so a long frame
/// can be matched with what was compiled on the main thread during it.</summary>
internal sealed partial class JitNames : EventListener
{
    public readonly ConcurrentQueue<(DateTime At, long Thread, string Name)> Compiled = new();

    [LibraryImport("libc", EntryPoint = "gettid")]
    internal static partial int ThreadId();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x10); // JIT
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName == null || !e.EventName.StartsWith("MethodJittingStarted", StringComparison.Ordinal) || e.Payload == null) return;
        int ns = e.PayloadNames!.IndexOf("MethodNamespace"), name = e.PayloadNames.IndexOf("MethodName");
        Compiled.Enqueue((e.TimeStamp.ToUniversalTime(), e.OSThreadId, $"{e.Payload[ns]}.{e.Payload[name]}"));
    }

    /// <summary>What <paramref name="thread"/> compiled between two moments.</summary>
    public IEnumerable<string> On(long thread, DateTime from, DateTime to)
        => Compiled.Where(c => c.Thread == thread && c.At >= from && c.At <= to).Select(c => c.Name);
}
