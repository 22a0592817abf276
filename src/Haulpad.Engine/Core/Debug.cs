using System.Text;

namespace Haulpad.Engine;

/// <summary>The diagnostic log (standard output) and the error log (standard error), both copied to player.log.
/// Logging never throws: it is called from error handlers (a failed save on a full disk), so a file that can no
/// longer be written is given up with one note on standard error and the console goes on. Each line is made safe
/// (<see cref="LogText.Line"/>): no control character is written raw and no line can be forged by a value.</summary>
public sealed class Logger : IDisposable
{
    private readonly TextWriter? stdout;
    private readonly TextWriter? stderr;
    private StreamWriter? file;
    private readonly List<string>? captured;
    private readonly object gate = new();

    /// <param name="echoToConsole">Write to standard output and error.</param>
    /// <param name="filePath">Copy every line to this file (appended), or null.</param>
    /// <param name="capture">Keep every line in memory (tests).</param>
    public Logger(bool echoToConsole = false, string? filePath = null, bool capture = true)
    {
        if (echoToConsole) { stdout = Console.Out; stderr = Console.Error; }
        if (capture) captured = new List<string>();
        if (filePath != null) OpenFile(filePath);
    }

    public void OpenFile(string filePath)
    {
        try
        {
            var dir = Path.GetDirectoryName(filePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file = null;
            Write(stderr ?? Console.Error, $"Cannot write the log file {filePath}: {LogText.Safe(e.Message)}");
        }
    }

    /// <summary>Lines logged so far (diagnostic and error), when capturing.</summary>
    public IReadOnlyList<string> Lines => captured ?? (IReadOnlyList<string>)Array.Empty<string>();
    public List<string> Errors { get; } = new();

    public void Info(string line)
    {
        line = LogText.Line(line);
        lock (gate)
        {
            captured?.Add(line);
            Write(stdout, line);
            WriteFile(line);
        }
    }

    public void Error(string line)
    {
        line = LogText.Line(line);
        lock (gate)
        {
            captured?.Add(line);
            Errors.Add(line);
            Write(stderr, line);
            WriteFile("ERROR " + line);
        }
    }

    private static void Write(TextWriter? w, string line)
    {
        if (w == null) return;
        try { w.WriteLine(line); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { } // a closed console: nowhere left to say it
    }

    private void WriteFile(string line)
    {
        if (file == null) return;
        try { file.WriteLine(line); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            // A full disk or a vanished file: stop writing the file; what was buffered is lost with it.
            var dead = file;
            file = null;
            FileFailed = true;
            try { dead.Dispose(); } catch (Exception) { /* the flush on close fails the same way */ }
            Write(stderr ?? Console.Error, $"The log file can no longer be written ({LogText.Safe(e.Message)}); logging goes on to the console only.");
        }
    }

    /// <summary>Whether writing player.log failed and was given up.</summary>
    public bool FileFailed { get; private set; }

    public void Dispose()
    {
        lock (gate)
        {
            try { file?.Dispose(); } catch (Exception e) when (e is IOException or ObjectDisposedException) { }
            file = null;
        }
    }
}

public static class Debug
{
    private static Logger? Sink => Runtime.CurrentOrNull?.Log;

    public static void Log(object? message)
    {
        var text = message?.ToString() ?? "Null";
        if (Sink is { } l) l.Info(text); else Console.Out.WriteLine(text);
    }

    public static void LogWarning(object? message) => Log(message);

    public static void LogError(object? message)
    {
        var text = message?.ToString() ?? "Null";
        if (Sink is { } l) l.Error(text); else Console.Error.WriteLine(text);
    }
}
