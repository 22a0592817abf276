/*
 * Checks that saved whole numbers outlast restarts, damaged files and failing disks. Each test
 * works in a temporary folder of its own, often writing a prefs file by hand before a store opens
 * it. Opening another store on the same folder plays the part of a restart, since it has only the
 * disk to read from. The shared logger collects what the stores report, and a fixed clock makes
 * the names of set-aside files predictable.
 */
using Haulpad.Engine;

namespace Haulpad.Engine.Tests.Storage;

public sealed class FilePrefsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the random name keeps tests from
    /// seeing one another's files.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "haulpad-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly Logger log = new();
    private string File_ => Path.Combine(dir, FilePrefsStore.FileName);

    public FilePrefsStoreTests() => Directory.CreateDirectory(dir);
    /// <summary>
    /// A folder that can't be deleted because of an I/O error is left behind rather than failing a
    /// test that passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>
    /// The clock stands at 10:30:00 on 22 December 2026, which gives the suffix "20261222-103000"
    /// that tests look for. Changing it means changing those names too.
    /// </summary>
    private FilePrefsStore Open() => new(dir, log, () => new DateTime(2026, 12, 22, 10, 30, 0, DateTimeKind.Utc));

    [Fact]
    public void A_fresh_install_reads_zero_and_values_survive_a_restart()
    {
        var s = Open();
        Assert.Equal(0, s.GetInt("LevelLock"));
        Assert.False(s.HasKey("LevelLock"));
        s.SetInt("LevelLock", 4);
        s.SetInt("Mode", 2);
        // Nothing was saved or closed explicitly: SetInt itself has to have written the file for
        // this second store to find the values.
        var again = Open();
        Assert.Equal(4, again.GetInt("LevelLock"));
        Assert.Equal(2, again.GetInt("Mode"));
        Assert.True(again.HasKey("Mode"));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_temporary_file_left_by_a_kill_before_the_rename_is_ignored()
    {
        Open().SetInt("CurrentLevel", 3);
        File.WriteAllText(File_ + ".tmp", "{\"CurrentLevel\": 9, \"Mo"); // half-written next version (older name)
        // Leftovers under both naming schemes hold other values, 9 and 8, so reading either would
        // show up as something other than 3.
        File.WriteAllText(File_ + $".{Guid.NewGuid():N}.tmp", "{\"CurrentLevel\": 8");
        var s = Open();
        Assert.Equal(3, s.GetInt("CurrentLevel"));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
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
        // The damaged file is moved away, not copied, which leaves its name free for the next
        // save.
        Assert.False(File.Exists(File_));
        string aside = File_ + ".bad-20261222-103000";
        Assert.Equal(aside, s.SetAsidePath);
        Assert.Equal(content, File.ReadAllText(aside));
        // The log has to name the new path, so that the player's old data can be found.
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
        // The clock hasn't moved, so this store would pick the same suffix as the first. The test
        // therefore asks for the path it really used instead of building one.
        var s = Open();
        Assert.Equal("bad one", File.ReadAllText(File_ + ".bad-20261222-103000"));
        Assert.Equal("bad two", File.ReadAllText(s.SetAsidePath!));
    }

    /// <summary>
    /// The cases are text, a fraction, a number above the int limit of 2,147,483,647, and null. All
    /// are valid JSON, so the file as a whole is still readable and its other key must be kept.
    /// </summary>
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
        // Reading alone leaves the file in place; a copy is needed only once a save is about to
        // lose the text.
        Assert.True(File.Exists(File_));
        // The next save drops the key: its text is kept in a copy the log names.
        s.SetInt("Mode", 3);
        Assert.Equal(File_ + ".bad-20261222-103000", s.SetAsidePath);
        Assert.Contains(raw, File.ReadAllText(s.SetAsidePath!));
        Assert.Contains(log.Errors, e => e.Contains(s.SetAsidePath!));
    }

    [Fact]
    public void A_prefs_file_that_is_a_folder_is_logged_at_start()
    {
        // A folder under the prefs file's own name can be neither read nor replaced as a file.
        Directory.CreateDirectory(File_);
        var s = Open();
        Assert.Contains(log.Errors, e => e.Contains("is a folder"));
        s.SetInt("Mode", 2); // kept in memory
        Assert.Equal(2, s.GetInt("Mode"));
    }

    [Fact]
    public void A_key_with_a_line_break_or_a_NUL_cannot_forge_a_log_line()
    {
        string logFile = Path.Combine(dir, "player.log");
        // The logger is disposed at the end of this block, before the log is read back.
        using (var fileLog = new Logger(filePath: logFile))
        {
            // The doubled backslashes reach the file as JSON escapes, so the break and the NUL
            // exist only in the parsed keys. Both values are strings and thus get reported, the
            // second with 5000 characters to test the length of a line.
            File.WriteAllText(File_, "{\"Mode\\nERROR forged line\": \"x\", \"A\\u0000B\": \"" + new string('z', 5000) + "\"}");
            _ = new FilePrefsStore(dir, fileLog);
        }
        var lines = File.ReadAllLines(logFile);
        Assert.DoesNotContain(lines, l => l.StartsWith("ERROR forged", StringComparison.Ordinal));
        Assert.DoesNotContain('\0', File.ReadAllText(logFile));
        // The break must appear as a visible backslash and n, keeping the whole key on one line.
        Assert.Contains(lines, l => l.Contains("Mode\\nERROR forged line"));
        Assert.All(lines, l => Assert.True(l.Length < 1000, $"a line of {l.Length} characters"));
    }

    /// <summary>Stands for a full disk: the temporary file is made, then every write to it fails.</summary>
    private sealed class FullDisk(Stream inner) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        /// <summary>
        /// Flushing succeeds, so the failure comes from the write itself.
        /// </summary>
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        /// <summary>
        /// The base Stream sends its other write methods through this one, so they fail as well.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("No space left on device");
    }

    [Fact]
    public void A_full_disk_keeps_progress_in_memory_leaves_no_temporary_file_and_tries_again_at_the_next_change()
    {
        var s = Open();
        s.SetInt("Mode", 1);
        int told = 0;
        s.SaveFailed += _ => told++;
        s.WrapWrite = inner => new FullDisk(inner);
        s.SetInt("Mode", 2);
        s.SetInt("LevelLock", 5);
        // Two saves failed, yet the event came once: it marks the start of the trouble, not every
        // attempt.
        Assert.Equal(1, told);
        Assert.True(s.SaveFailing);
        Assert.Equal((2, 5), (s.GetInt("Mode"), s.GetInt("LevelLock")));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        Assert.Equal(1, Open().GetInt("Mode")); // the disk still holds the last good save

        s.WrapWrite = null; // space again: the next change saves everything
        s.SetInt("Mode", 3);
        Assert.False(s.SaveFailing);
        var back = Open();
        // LevelLock was set only while the disk was full. Finding 5 here shows that a save writes
        // all the values held in memory, not just the changed one.
        Assert.Equal((3, 5), (back.GetInt("Mode"), back.GetInt("LevelLock")));
    }

    [Fact]
    public void A_link_planted_as_a_temporary_file_is_never_followed()
    {
        string outside = Path.Combine(dir, "outside.txt");
        File.WriteAllText(outside, "keep me");
        // The link sits at the fixed temporary name; a write through it would land in the outside
        // file.
        File.CreateSymbolicLink(File_ + ".tmp", outside);
        var s = Open(); // the leftover link is removed, not followed
        s.SetInt("Mode", 4);
        Assert.Equal("keep me", File.ReadAllText(outside));
        Assert.Equal(4, Open().GetInt("Mode"));
        // A null target means the prefs file is a regular file and not the link renamed into
        // place.
        Assert.Null(new FileInfo(File_).LinkTarget);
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
        // Both SetInt calls tried to save and failed, but the repeat stays out of the log.
        Assert.Single(log.Errors, e => e.Contains("Could not save progress"));
    }
}
