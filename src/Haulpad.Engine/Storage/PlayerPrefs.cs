namespace Haulpad.Engine;

/// <summary>Integer values under text keys, kept across runs. Reading a key never written gives 0.</summary>
public interface IPrefsStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    bool HasKey(string key);
    void DeleteKey(string key);
    IReadOnlyDictionary<string, int> Snapshot();
}

/// <summary>The persistent store as game code calls it, over the current runtime's store.</summary>
public static class PlayerPrefs
{
    private static IPrefsStore S => Runtime.Current.Prefs;
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    /// <summary>Every change is already on disk; kept so callers written against flushing stores compile.</summary>
    public static void Save() { }
}

/// <summary>A store that lives only as long as the process (tests, --headless without a data folder).</summary>
public sealed class MemoryPrefsStore : IPrefsStore
{
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);

    public MemoryPrefsStore() { }
    public MemoryPrefsStore(IEnumerable<KeyValuePair<string, int>> initial) { foreach (var kv in initial) values[kv.Key] = kv.Value; }

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetInt(string key, int value) => values[key] = value;
    public bool HasKey(string key) => values.ContainsKey(key);
    public void DeleteKey(string key) => values.Remove(key);
    public IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(values);
}
