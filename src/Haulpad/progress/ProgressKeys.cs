using System.Globalization;
using Haulpad.Engine;

namespace Haulpad.Progress;

/// <summary>
/// The player's progress in the store and the rules that change it, in one place so level selection and the
/// level director agree. Mode 1 uses the bare key names; modes 2 to 5 append the mode number. A mode outside
/// 1 to 5 has no keys: every rule below then writes nothing.
/// </summary>
public static class ProgressKeys
{
    public const string Mode = "Mode";
    public const int Modes = 5;
    public const int LevelsPerMode = 10;

    public static bool IsMode(int mode) => mode is >= 1 and <= Modes;
    public static bool IsLevel(int level) => level is >= 1 and <= LevelsPerMode;

    private static string Suffix(int mode) => mode == 1 ? "" : mode.ToString(CultureInfo.InvariantCulture);

    /// <summary>"CurrentLevel", "CurrentLevel2" … "CurrentLevel5"; null outside 1 to 5.</summary>
    public static string? LevelKey(int mode) => IsMode(mode) ? "CurrentLevel" + Suffix(mode) : null;

    /// <summary>"LevelLock", "LevelLock2" … "LevelLock5"; null outside 1 to 5.</summary>
    public static string? LockKey(int mode) => IsMode(mode) ? "LevelLock" + Suffix(mode) : null;

    /// <summary>The number sent with analytics events: 1 to 50 across the modes. Never stored.</summary>
    public static int GlobalLevel(int mode, int level) => level + LevelsPerMode * (mode - 1);

    public static int StoredMode => PlayerPrefs.GetInt(Mode);

    /// <summary>The level chosen for a mode (0 while the mode is closed or the mode is not a mode).</summary>
    public static int ChosenLevel(int mode) => LevelKey(mode) is { } k ? PlayerPrefs.GetInt(k) : 0;

    /// <summary>The highest unlocked level of a mode (0 while closed).</summary>
    public static int Unlocked(int mode) => LockKey(mode) is { } k ? PlayerPrefs.GetInt(k) : 0;

    /// <summary>After completing <paramref name="level"/>: unlock the next one, but only from the level the player
    /// has just reached and never past 10. Returns whether the store changed.</summary>
    public static bool UnlockAfterComplete(int mode, int level)
    {
        if (LockKey(mode) is not { } key) return false;
        int stored = PlayerPrefs.GetInt(key);
        if (level != stored || stored > LevelsPerMode - 1) return false;
        PlayerPrefs.SetInt(key, stored + 1);
        return true;
    }

    /// <summary>After playing <paramref name="level"/>: the next level becomes the chosen one, up to 10.</summary>
    public static bool AdvanceChosenLevel(int mode, int level)
    {
        if (LevelKey(mode) is not { } key || level > LevelsPerMode - 1) return false;
        PlayerPrefs.SetInt(key, PlayerPrefs.GetInt(key) + 1);
        return true;
    }

    /// <summary>When level selection opens with a mode: mode 1 is always open; mode M opens once level 10 of
    /// mode M − 1 is unlocked. Only keys still at 0 are set to 1.</summary>
    public static void OpenMode(int mode)
    {
        if (LockKey(mode) is not { } lockKey || LevelKey(mode) is not { } levelKey) return;
        if (mode > 1 && Unlocked(mode - 1) != LevelsPerMode) return;
        if (PlayerPrefs.GetInt(lockKey) == 0) PlayerPrefs.SetInt(lockKey, 1);
        if (PlayerPrefs.GetInt(levelKey) == 0) PlayerPrefs.SetInt(levelKey, 1);
    }

    /// <summary>A press on level n of the stored mode: accepted and stored only when n is unlocked.</summary>
    public static bool TryChooseLevel(int mode, int level)
    {
        if (LevelKey(mode) is not { } key || !IsLevel(level) || Unlocked(mode) < level) return false;
        PlayerPrefs.SetInt(key, level);
        return true;
    }
}
