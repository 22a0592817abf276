using System.Text;
using System.Text.Json;

namespace Haulpad.Engine;

/// <summary>
/// The store kept in one JSON file (<c>prefs.json</c>), written through on every change by an atomic replace:
/// the whole file goes to <c>prefs.json.tmp</c>, is flushed to disk, then renamed over the old one,
/// so a kill at any moment leaves the old file or the new one, whole.
/// A file that cannot be read is moved aside as <c>prefs.json.bad-&lt;timestamp&gt;</c> and the game starts fresh.
/// </summary>
public sealed class FilePrefsStore : IPrefsStore
{
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly Logger log;
    private bool writeFailedLogged;

    public string FilePath { get; }
    private string TempPath => FilePath + ".tmp";

    /// <summary>Where a damaged file was moved on load, if it was.</summary>
    public string? SetAsidePath { get; private set; }

    public FilePrefsStore(string folder, Logger log, Func<DateTime>? clock = null)
    {
        this.log = log;
        FilePath = Path.Combine(folder, FileName);
        Load(clock ?? (() => DateTime.UtcNow));
    }

    private void Load(Func<DateTime> clock)
    {
        // A temporary file left by a kill before its rename is a write that never happened.
        try { if (File.Exists(TempPath)) File.Delete(TempPath); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }

        if (!File.Exists(FilePath)) return; // fresh install
        string text;
        try { text = File.ReadAllText(FilePath, Encoding.UTF8); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside(clock, $"it could not be read ({e.Message})");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { SetAside(clock, "it does not hold an object of keys"); return; }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v)) values[p.Name] = v;
                else log.Error($"Saved progress: the value of '{p.Name}' in {FilePath} is not a whole number ({Clip(p.Value.GetRawText())}); the key is ignored.");
            }
        }
        catch (JsonException e)
        {
            values.Clear();
            SetAside(clock, $"it is not valid JSON ({e.Message})");
        }
    }

    private static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "…";

    private void SetAside(Func<DateTime> clock, string why)
    {
        string target = $"{FilePath}.bad-{clock():yyyyMMdd-HHmmss}";
        for (int n = 1; File.Exists(target); n++) target = $"{FilePath}.bad-{clock():yyyyMMdd-HHmmss}-{n}";
        try
        {
            File.Move(FilePath, target);
            SetAsidePath = target;
            log.Error($"Saved progress in {FilePath} is damaged: {why}. It was moved to {target} and the game starts fresh.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Saved progress in {FilePath} is damaged: {why}, and could not be moved aside ({e.Message}). The game starts fresh.");
        }
    }

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) ? v : defaultValue;
    public bool HasKey(string key) => values.ContainsKey(key);
    public IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(values);

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old == value) return;
        values[key] = value;
        Write();
    }

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) Write();
    }

    private void Write()
    {
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                foreach (var kv in values.OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteNumber(kv.Key, kv.Value);
                w.WriteEndObject();
            }
            using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                buffer.Position = 0;
                buffer.CopyTo(fs);
                fs.Flush(flushToDisk: true);
            }
            File.Move(TempPath, FilePath, overwrite: true);
            writeFailedLogged = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep playing with the values in memory; say so once until a write works again.
            if (!writeFailedLogged) log.Error($"Could not save progress to {FilePath}: {e.Message}");
            writeFailedLogged = true;
        }
    }
}
