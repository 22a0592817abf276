using System.Globalization;
using System.Text.Json;

namespace Haulpad.Services;

/// <summary>Receives the game's named events. May throw; the analytics facade catches it.</summary>
public interface IAnalyticsService
{
    void Send(string eventName);
}

/// <summary>
/// Appends each event as one JSON line (event name, UTC time, session id) to analytics.jsonl in the data folder,
/// or keeps it in memory only when there is no folder. Nothing leaves the machine.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalyticsService
{
    public const string FileName = "analytics.jsonl";

    private readonly List<string> sent = new();
    private readonly Func<DateTime> clock;

    public string? FilePath { get; }
    public string SessionId { get; }
    /// <summary>Names of the events delivered in this session, oldest first.</summary>
    public IReadOnlyList<string> Sent => sent;

    public JsonLinesAnalytics(string? folder, string? sessionId = null, Func<DateTime>? clock = null)
    {
        FilePath = folder == null ? null : Path.Combine(folder, FileName);
        SessionId = sessionId ?? Guid.NewGuid().ToString("N");
        this.clock = clock ?? (() => DateTime.UtcNow);
    }

    /// <summary>Empties the log file in <paramref name="folder"/> (the privacy screen's button); nothing else is touched.
    /// Returns false, with the reason, when the file could not be emptied.</summary>
    public static bool ClearLog(string folder, out string? error)
    {
        error = null;
        string path = Path.Combine(folder, FileName);
        try
        {
            if (File.Exists(path)) File.WriteAllBytes(path, Array.Empty<byte>());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    public void Send(string eventName)
    {
        if (FilePath != null)
        {
            var line = JsonSerializer.Serialize(new Dictionary<string, string>
            {
                ["event"] = eventName,
                ["time"] = clock().ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture),
                ["session"] = SessionId,
            });
            // One append per event: a crash loses at most the line being written.
            File.AppendAllText(FilePath, line + "\n");
        }
        sent.Add(eventName);
    }
}
