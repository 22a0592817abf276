/*
 * Checks the level selection screen against stored progress. Arrive writes the mode, locks and
 * chosen level into the store and then loads the scene, which reads them on arrival to set locks,
 * pictures and the starting page. The tests then press buttons, or call OnClick on the
 * LevelController directly, and compare the stored values, the events sent and the scene reached.
 * An accepted level also starts a timed loading bar.
 */
using Haulpad.Engine;
using Haulpad.Menus;
using Haulpad.Progress;
using Haulpad.World;

namespace Haulpad.Tests.Menus;

public class LevelSelectionTests
{
    /// <summary>
    /// The stored values go in before the scene loads, because the locks and the page are settled
    /// on arrival.
    /// </summary>
    private static MenuHost Arrive(float frameTime = 1f / 60f, params (string, int)[] stored)
    {
        var m = new MenuHost(frameTime, stored);
        m.Load(SceneNames.LevelSelection);
        return m;
    }

    private static LevelController Controller(MenuHost m) => m.Get<LevelController>("LevelController");

    /// <summary>
    /// Index 0 is level 1, and true means locked. Any is needed because an unlocked level's lock is
    /// hidden and Find would throw.
    /// </summary>
    private static bool[] LocksShown(MenuHost m) => Enumerable.Range(1, 10).Select(i => m.Any("Lock" + i).activeSelf).ToArray();

    [Fact]
    public void A_first_visit_to_mission_one_opens_level_one_only()
    {
        using var m = Arrive(stored: (ProgressKeys.Mode, 1));
        Assert.Equal(1, m.Prefs.GetInt("LevelLock"));
        Assert.Equal(1, m.Prefs.GetInt("CurrentLevel"));
        Assert.Equal(new[] { false, true, true, true, true, true, true, true, true, true }, LocksShown(m));
        Assert.Equal(0, Controller(m).page);

        // A press on a locked level must do nothing at all: no event and no loading panel.
        m.Click("2Button");
        Assert.Empty(m.Events);
        Assert.False(m.Any("Loading").activeSelf);
        m.Click("1Button");
        Assert.Equal(new[] { "Select_Level1" }, m.Events);
        Assert.True(m.Find("Loading").activeSelf);
    }

    [Theory]
    [InlineData(9, false)]
    [InlineData(10, true)]
    public void Mission_two_opens_once_level_ten_of_mission_one_is_unlocked(int lockOfMissionOne, bool opens)
    {
        // With lock 10 on mission one, mission two gets lock 1 and current level 1. With 9 both
        // stay 0 and all ten locks remain.
        using var m = Arrive(stored: new[] { (ProgressKeys.Mode, 2), ("LevelLock", lockOfMissionOne) });
        int expected = opens ? 1 : 0;
        Assert.Equal(expected, m.Prefs.GetInt("LevelLock2"));
        Assert.Equal(expected, m.Prefs.GetInt("CurrentLevel2"));
        Assert.Equal(!opens, LocksShown(m)[0]);
        Assert.All(LocksShown(m).Skip(1), Assert.True);
        Assert.Equal(0, Controller(m).page);
        for (int n = 1; n <= 10; n++) Controller(m).OnClick(n);
        // Events number the levels across missions, ten to each, so level 1 of mission two is 10 +
        // 1 = 11. Levels 2 to 10 add nothing.
        Assert.Equal(opens ? new[] { "Select_Level11" } : Array.Empty<string>(), m.Events);
    }

    /// <summary>
    /// Three levels share a page: 3 is on page 0, 4 and 6 on page 1, 7 on page 2, and 10 on page 3.
    /// A stored 11 is past the last level and falls back to page 0.
    /// </summary>
    [Theory]
    [InlineData(3, 0)]
    [InlineData(4, 1)]
    [InlineData(6, 1)]
    [InlineData(7, 2)]
    [InlineData(10, 3)]
    [InlineData(11, 0)]
    public void The_strip_starts_at_the_page_of_the_chosen_level(int chosen, int page)
    {
        using var m = Arrive(stored: new[] { (ProgressKeys.Mode, 1), ("LevelLock", 10), ("CurrentLevel", chosen) });
        Assert.Equal(page, Controller(m).page);
        Assert.Equal(LevelSelectionScene.PagePositions[page].X, m.Find("Content").transform.localPosition.X);
    }

    [Fact]
    public void The_mission_pictures_go_on_the_buttons_and_unlocked_levels_lose_their_locks()
    {
        using var m = Arrive(stored: new[] { (ProgressKeys.Mode, 5), ("LevelLock4", 10), ("LevelLock5", 4), ("CurrentLevel5", 4) });
        var faces = Enumerable.Range(1, 10).Select(i => m.Get<Image>(i + "Button").sprite).ToArray();
        Assert.Equal(Controller(m).mode5Images, faces);
        // Lock 4 opens levels 1 to 4 and leaves 5 to 10 locked.
        Assert.Equal(Enumerable.Range(1, 10).Select(i => i > 4).ToArray(), LocksShown(m));
    }

    [Fact]
    public void The_highest_unlocked_level_is_accepted_and_after_that_nothing_is()
    {
        using var m = Arrive(stored: new[] { (ProgressKeys.Mode, 3), ("LevelLock2", 10), ("LevelLock3", 7), ("CurrentLevel3", 2) });
        var lc = Controller(m);
        // The lock value itself is playable, so 7 passes with lock 7. Its event number is 2 × 10 +
        // 7 = 27.
        lc.OnClick(7);
        Assert.Equal(7, m.Prefs.GetInt("CurrentLevel3"));
        Assert.Equal(new[] { "Select_Level27" }, m.Events);
        // Level 3 is unlocked and would pass on its own; it is refused because a choice has
        // already been made.
        lc.OnClick(3);
        lc.OnClick(9);
        Assert.Equal(7, m.Prefs.GetInt("CurrentLevel3"));
        Assert.Single(m.Events);
    }

    /// <summary>
    /// A frame is 0.01 s here. A fill of 0.999 after 4.44 s means 0.225 a second, so 100 frames
    /// give 0.225, and the text cuts that down to 22% without rounding up.
    /// </summary>
    [Theory]
    [InlineData(100, "22%")]
    [InlineData(444, "99%")] // a fill of 0.999 is not yet full
    [InlineData(445, "100%")]
    [InlineData(480, "100%")]
    public void The_loading_bar_is_timed_and_reads_a_whole_percentage(int frames, string shown)
    {
        using var m = Arrive(0.01f, (ProgressKeys.Mode, 1));
        Controller(m).OnClick(1);
        m.Host.Step(frames);
        Assert.Equal(shown, m.Get<Text>("LoadText").text);
        Assert.Equal(Math.Min(1f, frames * 0.01f * LevelController.FillRate), m.Get<Image>("Inner").fillAmount, 3);
    }

    [Theory]
    [InlineData("BackButton", "Level_Back", SceneNames.ModeSelection)]
    [InlineData("SpinButton", "Level_Spin", SceneNames.SpinWheel)]
    public void Back_and_wheel_send_their_event_and_leave(string button, string sent, string scene)
    {
        using var m = Arrive(stored: (ProgressKeys.Mode, 1));
        m.Click(button);
        Assert.Equal(new[] { sent }, m.Events);
        Assert.Equal(scene, m.Scene);
    }

    [Fact]
    public void The_arrows_page_along_the_strip_and_stop_at_its_ends()
    {
        // Level 5 puts the strip on page 1, so one press forward reaches the arrows' last page, 2,
        // and disables that arrow.
        using var m = Arrive(stored: new[] { (ProgressKeys.Mode, 1), ("LevelLock", 10), ("CurrentLevel", 5) });
        var pager = m.Get<StripPager>("Content");
        Assert.Equal(1, pager.current);
        m.Click("NextPage");
        m.Host.StepSeconds(0.5f);
        Assert.Equal(LevelSelectionScene.PagePositions[2].X, m.Find("Content").transform.localPosition.X, 1);
        Assert.False(m.Get<Button>("NextPage").interactable);
        m.Click("PreviousPage");
        // The second press comes without waiting for the slide to finish, and both must count: 2
        // to 1 to 0.
        m.Click("PreviousPage");
        m.Host.StepSeconds(0.5f);
        Assert.Equal(0, pager.current);
        Assert.Equal(0f, m.Find("Content").transform.localPosition.X, 1);
        Assert.False(m.Get<Button>("PreviousPage").interactable);
        Assert.True(m.Get<Button>("NextPage").interactable);
    }
}
