using System.Text;
using System.Text.Json;

namespace Haulpad.Engine;

/// <summary>
/// The store kept in one JSON file (<c>prefs.json</c>), written through on every change by an atomic replace:
/// see <see cref="AtomicFile"/>, so a kill at any moment leaves the old file or the new one, whole.
/// A file that cannot be read is moved aside as <c>prefs.json.bad-&lt;timestamp&gt;</c> and the game starts fresh;
/// a file with some unusable values is copied aside the same way before those keys are dropped. A write that fails
/// (a full disk) keeps the values in memory, is tried again at the next change, and raises
/// <see cref="SaveFailed"/> once until a write works again, so the game can tell the player.
/// </summary>
public sealed class FilePrefsStore : IPrefsStore
{
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly Logger log;
    private readonly Func<DateTime> clock;
    private bool writeFailing;

    public string FilePath { get; }

    /// <summary>Raised on the first failed write after a working one (or the first write of all).</summary>
    public event Action<string>? SaveFailed;

    /// <summary>Whether the last write failed: what is shown may not be on disk.</summary>
    public bool SaveFailing => writeFailing;

    /// <summary>Wraps the temporary file's stream on each write (tests stand a full disk in here).</summary>
    internal Func<Stream, Stream>? WrapWrite;

    /// <summary>Where a damaged file was moved on load, if it was.</summary>
    public string? SetAsidePath { get; private set; }

    public FilePrefsStore(string folder, Logger log, Func<DateTime>? clock = null)
    {
        this.log = log;
        this.clock = clock ?? (() => DateTime.UtcNow);
        FilePath = Path.Combine(folder, FileName);
        Load();
    }

    private void Load()
    {
        // A temporary file left by a kill before its rename is a write that never happened.
        AtomicFile.RemoveLeftovers(FilePath);

        if (Directory.Exists(FilePath))
        {
            log.Error($"Saved progress: {FilePath} is a folder, not a file. The game starts fresh, and progress cannot be saved until that folder is moved away.");
            return;
        }
        if (!File.Exists(FilePath)) return; // fresh install
        string text;
        try { text = File.ReadAllText(FilePath, Encoding.UTF8); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside($"it could not be read ({LogText.Safe(e.Message)})");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { SetAside("it does not hold an object of keys"); return; }
            var dropped = new List<string>();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v)) values[p.Name] = v;
                else dropped.Add($"'{LogText.Safe(p.Name, 40)}' = {LogText.Safe(p.Value.GetRawText(), 40)}");
            }
            if (dropped.Count > 0) KeepCopy(dropped);
        }
        catch (JsonException e)
        {
            values.Clear();
            SetAside($"it is not valid JSON ({LogText.Safe(e.Message)})");
        }
    }

    /// <summary>The next free <c>prefs.json.bad-&lt;timestamp&gt;[-n]</c>.</summary>
    private string AsideName()
    {
        string stamp = $"{FilePath}.bad-{clock():yyyyMMdd-HHmmss}";
        string target = stamp;
        for (int n = 1; File.Exists(target) || Directory.Exists(target); n++) target = $"{stamp}-{n}";
        return target;
    }

    /// <summary>Keys whose values are not whole numbers are dropped at the next save: the file as it was is copied
    /// aside first, so their text is kept.</summary>
    private void KeepCopy(List<string> dropped)
    {
        string keys = string.Join(", ", dropped);
        try
        {
            string target = AsideName();
            File.Copy(FilePath, target);
            SetAsidePath = target;
            log.Error($"Saved progress in {FilePath}: not whole numbers, so these keys are ignored: {keys}. The file as it was is copied to {target}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Saved progress in {FilePath}: not whole numbers, so these keys are ignored: {keys}. The file could not be copied aside ({LogText.Safe(e.Message)}).");
        }
    }

    private void SetAside(string why)
    {
        string target = AsideName();
        try
        {
            File.Move(FilePath, target);
            SetAsidePath = target;
            log.Error($"Saved progress in {FilePath} is damaged: {why}. It was moved to {target} and the game starts fresh.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Saved progress in {FilePath} is damaged: {why}, and could not be moved aside ({LogText.Safe(e.Message)}). The game starts fresh.");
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
            AtomicFile.Write(FilePath, buffer.GetBuffer().AsSpan(0, (int)buffer.Length), WrapWrite);
            writeFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep playing with the values in memory and try again at the next change; say so once until a write works.
            if (writeFailing) return;
            writeFailing = true;
            log.Error($"Could not save progress to {FilePath}: {LogText.Safe(e.Message)}");
            SaveFailed?.Invoke(e.Message);
        }
    }
}
