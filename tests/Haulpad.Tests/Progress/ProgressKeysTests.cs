/*
 * Checks the rules by which progress is kept as integers under keys that depend on the mode:
 * unlocking, choosing and advancing levels, and opening modes. ProgressKeys and PlayerPrefs take
 * no store as an argument and work on the current game, so a test that touches stored progress
 * must create its HeadlessHost before calling them. Results are read back through the same static
 * calls or from a snapshot of the store.
 */
using Haulpad.Engine;
using Haulpad.Progress;

namespace Haulpad.Tests.Progress;

public class ProgressKeysTests
{
    private static HeadlessHost Host(params (string Key, int Value)[] stored)
    {
        // With no pairs given the store is empty, as on a first start.
        var prefs = new MemoryPrefsStore(stored.Select(s => new KeyValuePair<string, int>(s.Key, s.Value)));
        return new HeadlessHost(prefs: prefs);
    }

    /// <summary>
    /// Mode 1 uses the bare names, the later modes append their number, and a mode outside 1 to 5
    /// has no key at all.
    /// </summary>
    [Theory]
    [InlineData(1, "CurrentLevel", "LevelLock")]
    [InlineData(2, "CurrentLevel2", "LevelLock2")]
    [InlineData(5, "CurrentLevel5", "LevelLock5")]
    [InlineData(0, null, null)]
    [InlineData(6, null, null)]
    public void Keys_by_mode(int mode, string? levelKey, string? lockKey)
    {
        Assert.Equal(levelKey, ProgressKeys.LevelKey(mode));
        Assert.Equal(lockKey, ProgressKeys.LockKey(mode));
    }

    /// <summary>
    /// Each mode holds ten levels, so mode 3, level 6 is (3 - 1) * 10 + 6 = 26.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(3, 6, 26)]
    [InlineData(5, 10, 50)]
    public void Global_level_number(int mode, int level, int global) => Assert.Equal(global, ProgressKeys.GlobalLevel(mode, level));

    /// <summary>
    /// Each row gives the mode, the lock before, the level completed and the lock after. The lock
    /// rises by one only when the completed level equals it and is below 10.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 3, 4)]   // the level just reached unlocks the next
    [InlineData(1, 4, 2, 4)]   // an earlier level unlocks nothing
    [InlineData(2, 9, 9, 10)]
    [InlineData(4, 10, 10, 10)] // level 10 unlocks nothing
    [InlineData(3, 0, 0, 1)]   // a level the store never held still follows the rule literally
    public void Unlock_after_completing_a_level(int mode, int lockBefore, int level, int lockAfter)
    {
        using var host = Host((ProgressKeys.LockKey(mode)!, lockBefore));
        ProgressKeys.UnlockAfterComplete(mode, level);
        Assert.Equal(lockAfter, ProgressKeys.Unlocked(mode));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    [InlineData(-1)]
    public void A_mode_outside_one_to_five_writes_nothing(int mode)
    {
        using var host = Host(("LevelLock", 3), ("CurrentLevel", 3));
        // Comparing the whole store catches a stray write under any key, including mode 1's keys,
        // which are filled here for that purpose.
        var before = host.Runtime.Prefs.Snapshot();
        Assert.False(ProgressKeys.UnlockAfterComplete(mode, 3));
        Assert.False(ProgressKeys.AdvanceChosenLevel(mode, 3));
        Assert.False(ProgressKeys.TryChooseLevel(mode, 1));
        ProgressKeys.OpenMode(mode);
        Assert.Equal(before, host.Runtime.Prefs.Snapshot());
    }

    /// <summary>
    /// The level played is the stored one in each row: 7 moves on to 8, while 10 stays at 10
    /// because it is the last.
    /// </summary>
    [Theory]
    [InlineData(4, 7, 7, 8)]
    [InlineData(2, 4, 4, 5)]
    [InlineData(1, 10, 10, 10)]
    [InlineData(1, 9, 9, 10)]
    public void Advancing_the_chosen_level(int mode, int stored, int played, int after)
    {
        using var host = Host((ProgressKeys.LevelKey(mode)!, stored));
        ProgressKeys.AdvanceChosenLevel(mode, played);
        Assert.Equal(after, ProgressKeys.ChosenLevel(mode));
    }

    [Fact]
    public void A_fresh_store_opens_mode_one_only()
    {
        using var host = Host();
        for (int m = 1; m <= 5; m++) ProgressKeys.OpenMode(m);
        // Opening mode 1 sets its lock to 1, short of the 10 that mode 2 needs, so the later modes
        // stay closed in turn. The exact match also shows that a closed mode leaves no key behind,
        // not even a zero.
        Assert.Equal(new Dictionary<string, int> { ["LevelLock"] = 1, ["CurrentLevel"] = 1 }, host.Runtime.Prefs.Snapshot());
    }

    [Theory]
    [InlineData(10, 1)]
    [InlineData(9, 0)]
    public void A_mode_opens_once_level_ten_of_the_one_before_is_unlocked(int previousLock, int opened)
    {
        // Mode 3 depends on the lock of mode 2. A lock of 10 means level ten may be played, not
        // that it has been completed.
        using var host = Host(("LevelLock2", previousLock));
        ProgressKeys.OpenMode(3);
        // A key that was never written reads as 0, which is what the row with lock 9 expects.
        Assert.Equal(opened, PlayerPrefs.GetInt("LevelLock3"));
        Assert.Equal(opened, PlayerPrefs.GetInt("CurrentLevel3"));
    }

    [Fact]
    public void Opening_an_open_mode_keeps_its_progress()
    {
        using var host = Host(("LevelLock", 6), ("CurrentLevel", 4));
        ProgressKeys.OpenMode(1);
        Assert.Equal(6, ProgressKeys.Unlocked(1));
        Assert.Equal(4, ProgressKeys.ChosenLevel(1));
    }

    /// <summary>
    /// With the lock at 5, level 5 is the highest accepted. A refused choice must leave the stored
    /// level at 1.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(5, true)]
    [InlineData(6, false)]
    [InlineData(0, false)]
    [InlineData(11, false)]
    public void Choosing_a_level_needs_it_unlocked(int level, bool accepted)
    {
        using var host = Host(("LevelLock4", 5), ("CurrentLevel4", 1));
        Assert.Equal(accepted, ProgressKeys.TryChooseLevel(4, level));
        Assert.Equal(accepted ? level : 1, ProgressKeys.ChosenLevel(4));
    }

    [Fact]
    public void The_flags_object_is_one_per_game()
    {
        // Creating a host makes its game the current one on this thread, so Manager.Instance
        // follows whichever host was created or made current last.
        using var a = new HeadlessHost();
        var flags = Manager.Instance;
        flags.gameOver = true;
        Assert.Same(flags, Manager.Instance);
        using var b = new HeadlessHost(); // another game on this thread gets its own
        Assert.False(Manager.Instance.gameOver);
        a.Runtime.MakeCurrent();
        Assert.True(Manager.Instance.gameOver);
    }
}
