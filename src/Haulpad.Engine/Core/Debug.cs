using System.Text;

namespace Haulpad.Engine;

/// <summary>The diagnostic log (standard output) and the error log (standard error), both copied to player.log.</summary>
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
            (stderr ?? Console.Error).WriteLine($"Cannot write the log file {filePath}: {e.Message}");
        }
    }

    /// <summary>Lines logged so far (diagnostic and error), when capturing.</summary>
    public IReadOnlyList<string> Lines => captured ?? (IReadOnlyList<string>)Array.Empty<string>();
    public List<string> Errors { get; } = new();

    public void Info(string line)
    {
        lock (gate)
        {
            captured?.Add(line);
            stdout?.WriteLine(line);
            file?.WriteLine(line);
        }
    }

    public void Error(string line)
    {
        lock (gate)
        {
            captured?.Add(line);
            Errors.Add(line);
            stderr?.WriteLine(line);
            file?.WriteLine("ERROR " + line);
        }
    }

    public void Dispose() { lock (gate) { file?.Dispose(); file = null; } }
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
