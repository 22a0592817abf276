using System.Globalization;
using Haulpad.Engine;
using Haulpad.Progress;

namespace Haulpad.Menus;

/// <summary>
/// A mission card's word on its lock: open, and how far, or what opens it. The card stays pressable either way
/// (level selection then shows the locked levels and says why). Read when the screen opens, from the store.
/// </summary>
public sealed class MissionCard : Component
{
    public int mode;
    public Text status = null!;
    public GameObject lockIcon = null!;

    protected override void Start()
    {
        bool open = IsOpen(mode);
        status.text = Describe(mode);
        status.color = open ? new Color(0.55f, 0.95f, 0.5f) : new Color(1f, 0.8f, 0.45f);
        lockIcon.SetActive(!open);
    }

    /// <summary>Mission 1 is always open; mission M once level 10 of mission M − 1 is unlocked.</summary>
    public static bool IsOpen(int mode)
        => ProgressKeys.IsMode(mode) && (mode == 1 || ProgressKeys.Unlocked(mode) > 0 || ProgressKeys.Unlocked(mode - 1) == ProgressKeys.LevelsPerMode);

    public static string Describe(int mode)
    {
        if (!ProgressKeys.IsMode(mode)) return "";
        if (IsOpen(mode))
        {
            int levels = Math.Max(1, ProgressKeys.Unlocked(mode));
            return levels >= ProgressKeys.LevelsPerMode ? "Open · all 10 levels" : $"Open · {levels.ToString(CultureInfo.InvariantCulture)} of 10 levels";
        }
        return HowToOpen(mode);
    }

    /// <summary>Level 10 of the mission before unlocks on finishing its level 9.</summary>
    public static string HowToOpen(int mode)
        => $"Finish level 9 of mission {(mode - 1).ToString(CultureInfo.InvariantCulture)} to open";
}
