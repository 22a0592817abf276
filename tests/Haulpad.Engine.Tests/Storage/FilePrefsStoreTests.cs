using Haulpad.Engine;

namespace Haulpad.Engine.Tests.Storage;

public sealed class FilePrefsStoreTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "haulpad-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly Logger log = new();
    private string File_ => Path.Combine(dir, FilePrefsStore.FileName);

    public FilePrefsStoreTests() => Directory.CreateDirectory(dir);
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    private FilePrefsStore Open() => new(dir, log, () => new DateTime(2026, 12, 22, 10, 30, 0, DateTimeKind.Utc));

    [Fact]
    public void A_fresh_install_reads_zero_and_values_survive_a_restart()
    {
        var s = Open();
        Assert.Equal(0, s.GetInt("LevelLock"));
        Assert.False(s.HasKey("LevelLock"));
        s.SetInt("LevelLock", 4);
        s.SetInt("Mode", 2);
        var again = Open();
        Assert.Equal(4, again.GetInt("LevelLock"));
        Assert.Equal(2, again.GetInt("Mode"));
        Assert.True(again.HasKey("Mode"));
        Assert.False(File.Exists(File_ + ".tmp"));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_temporary_file_left_by_a_kill_before_the_rename_is_ignored()
    {
        Open().SetInt("CurrentLevel", 3);
        File.WriteAllText(File_ + ".tmp", "{\"CurrentLevel\": 9, \"Mo"); // half-written next version
        var s = Open();
        Assert.Equal(3, s.GetInt("CurrentLevel"));
        Assert.False(File.Exists(File_ + ".tmp"));
    }

    [Theory]
    [InlineData("{\"CurrentLevel\": 3, \"Lev")]  // truncated
    [InlineData("\u0001\u0002garbage\u00ff")]     // garbage
    [InlineData("[1, 2, 3]")]                     // JSON, but not an object of keys
    [InlineData("")]                              // empty
    public void A_damaged_file_is_set_aside_logged_and_the_game_starts_fresh(string content)
    {
        File.WriteAllText(File_, content);
        var s = Open();
        Assert.Equal(0, s.GetInt("CurrentLevel"));
        Assert.False(File.Exists(File_));
        string aside = File_ + ".bad-20261222-103000";
        Assert.Equal(aside, s.SetAsidePath);
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(log.Errors, e => e.Contains(aside));
        s.SetInt("Mode", 1); // and it goes on saving
        Assert.Equal(1, Open().GetInt("Mode"));
    }

    [Fact]
    public void A_second_damaged_file_in_the_same_second_does_not_overwrite_the_first()
    {
        File.WriteAllText(File_, "bad one");
        Open();
        File.WriteAllText(File_, "bad two");
        var s = Open();
        Assert.Equal("bad one", File.ReadAllText(File_ + ".bad-20261222-103000"));
        Assert.Equal("bad two", File.ReadAllText(s.SetAsidePath!));
    }

    [Theory]
    [InlineData("\"four\"")]
    [InlineData("4.5")]
    [InlineData("99999999999")]
    [InlineData("null")]
    public void A_value_that_is_not_a_whole_number_drops_that_key_only(string raw)
    {
        File.WriteAllText(File_, $"{{\"Mode\": 2, \"LevelLock\": {raw}}}");
        var s = Open();
        Assert.Equal(2, s.GetInt("Mode"));
        Assert.False(s.HasKey("LevelLock"));
        Assert.Contains(log.Errors, e => e.Contains("LevelLock"));
        Assert.True(File.Exists(File_));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_keeps_values_in_memory_and_logs_once()
    {
        // A file where the folder should be makes every write fail, whoever runs the test.
        string blocked = Path.Combine(dir, "blocked");
        File.WriteAllText(blocked, "");
        var s = new FilePrefsStore(blocked, log);
        s.SetInt("Mode", 3);
        s.SetInt("Mode", 4);
        Assert.Equal(4, s.GetInt("Mode"));
        Assert.Single(log.Errors, e => e.Contains("Could not save progress"));
    }
}
