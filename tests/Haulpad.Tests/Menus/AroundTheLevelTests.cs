/*
 * Covers the screens around a level: the start-up question, the privacy screen, short notes,
 * mission cards, the level strip, pausing on focus loss and keyboard navigation. Tests that span
 * several starts share one prefs store between hosts, and the privacy test works on real files in
 * a temporary folder. Input is given as key holds and clicks followed by steps, because the
 * screens react while frames run. Many checks rely on GameObject.Find returning null for a hidden
 * object.
 */
using System.Numerics;
using Haulpad.Engine;
using Haulpad.Menus;
using Haulpad.Progress;
using Haulpad.Services;
using Haulpad.Tests.Level;
using Haulpad.World;

namespace Haulpad.Tests.Menus;

/// <summary>The start-up screen, the privacy screen, focus pause, the mission cards, the level strip and the notes.</summary>
public class AroundTheLevelTests
{
    /// <summary>
    /// The prefs store outlives the first host, so the second host stands for a later start by the
    /// same player: it must not ask again, yet must still pass the stored answer to the service.
    /// </summary>
    [Fact]
    public void The_banner_question_comes_once_after_the_title_card_and_its_answer_reaches_the_service()
    {
        var prefs = new MemoryPrefsStore();
        using (var first = new HeadlessHost(GameScenes.CreateCatalog(), prefs))
        {
            first.Load(SceneNames.Startup);
            first.StepSeconds(StartupScene.CardSeconds + 1f);
            Assert.Equal(SceneNames.Startup, first.ActiveScene.name); // waits for an answer
            Assert.True(GameObject.Find("ConsentPanel") != null, "no question at the first start");
            Assert.Null(GameObject.Find("Skip")); // a key does not answer the question, so the hint is gone
            first.ClickOn(GameObject.Find("ConsentYesButton")!);
            first.Step();
            Assert.Equal(SceneNames.MainMenu, first.ActiveScene.name);
            first.Step();
            Assert.Equal(1, prefs.GetInt(Consent.Key));
            Assert.True(((HouseBannerMediation)GameServices.Current.Mediation).UserConsent);
        }
        // The answer shares its store with the progress, so its key must differ from the lock and
        // level keys of every mode and from the mode key.
        Assert.DoesNotContain(Consent.Key, Enumerable.Range(1, ProgressKeys.Modes).SelectMany(m => new[] { ProgressKeys.LockKey(m), ProgressKeys.LevelKey(m) }).Append(ProgressKeys.Mode));

        // The next start: the title card, then straight on to the menu.
        using var second = new HeadlessHost(GameScenes.CreateCatalog(), prefs);
        second.Load(SceneNames.Startup);
        second.StepSeconds(1f);
        Assert.Equal(SceneNames.Startup, second.ActiveScene.name);
        Assert.True(second.StepUntil(() => second.ActiveScene.name == SceneNames.MainMenu, 120), "the start-up screen did not hand over");
        Assert.Null(GameObject.Find("ConsentPanel"));
        second.Step();
        Assert.True(((HouseBannerMediation)GameServices.Current.Mediation).UserConsent);
    }

    /// <summary>
    /// Needs two separate key presses: the first only ends the title card and brings up the
    /// question, the second answers it.
    /// </summary>
    [Fact]
    public void Any_key_skips_the_title_card_and_escape_tells_the_service_no()
    {
        var prefs = new MemoryPrefsStore();
        using var host = new HeadlessHost(GameScenes.CreateCatalog(), prefs);
        host.Load(SceneNames.Startup);
        host.StepSeconds(0.5f);
        host.Input.Hold(KeyCode.Space);
        host.Step();
        host.Input.Release(KeyCode.Space);
        Assert.True(GameObject.Find("ConsentPanel") != null, "a key did not skip the card");
        host.Input.Hold(KeyCode.Escape); // Esc is a no
        host.Step();
        host.Input.Release(KeyCode.Escape);
        host.Step(2);
        Assert.Equal(SceneNames.MainMenu, host.ActiveScene.name);
        // The default of -1 tells a stored "no" (0) from an answer that was never stored.
        Assert.Equal(0, prefs.GetInt(Consent.Key, -1));
        Assert.False(((HouseBannerMediation)GameServices.Current.Mediation).UserConsent);
    }

    [Fact]
    public void The_privacy_screen_names_the_data_folder_and_its_button_empties_the_analytics_log_only()
    {
        using var dir = new TempFolder();
        var others = new Dictionary<string, string>
        {
            [FilePrefsStore.FileName] = "{\n  \"Mode\": 2\n}",
            ["settings.json"] = "{ \"musicVolume\": 0.3 }",
            ["player.log"] = "a line of the log\n",
            ["window.ini"] = "width=1280\n",
        };
        // The neighbouring files are written before the game starts, so that it opens a folder
        // already in use.
        foreach (var (name, text) in others) File.WriteAllText(dir.File(name), text);
        File.WriteAllText(dir.File(JsonLinesAnalytics.FileName), "{\"event\":\"Play\"}\n");
        using var host = SettingsTests.Game(dir.Path);
        host.Load(SceneNames.MainMenu);
        host.Step();
        host.ClickOn(GameObject.Find("PrivacyButton")!);
        var panel = PrivacyPanel.Showing();
        Assert.NotNull(panel);
        Assert.Equal(dir.Path, panel!.folderText.text);
        Assert.Null(GameObject.Find("PlayButton")); // the menu steps aside
        // Opening the screen is itself recorded, so the log holds both the old entry and a new one
        // when it is cleared.
        Assert.Contains("Privacy", File.ReadAllText(dir.File(JsonLinesAnalytics.FileName)));

        // Reads the folder afresh on each call, so comparing two results reveals a neighbouring
        // file that was changed, added or deleted.
        Dictionary<string, string> Rest() => Directory.GetFiles(dir.Path).Where(f => Path.GetFileName(f) != JsonLinesAnalytics.FileName)
            .ToDictionary(f => Path.GetFileName(f), f => File.ReadAllText(f));
        var before = Rest();
        // The game has already been running here, so this shows that the start left the files
        // alone before the button is tried.
        foreach (var (name, text) in others) Assert.Equal(text, before[name]);
        host.ClickOn(GameObject.Find("ClearAnalyticsButton")!);
        // The log is emptied and not deleted; Length would throw if the file were gone.
        Assert.Equal(0, new FileInfo(dir.File(JsonLinesAnalytics.FileName)).Length);
        Assert.Equal(before, Rest());

        host.ClickOn(GameObject.Find("ClosePrivacyButton")!);
        Assert.False(panel.gameObject.activeSelf);
        Assert.NotNull(GameObject.Find("PlayButton"));

        // Esc closes it too, and only it: no exit question comes up behind.
        host.ClickOn(GameObject.Find("PrivacyButton")!);
        host.Input.Hold(KeyCode.Escape);
        host.Step();
        host.Input.Release(KeyCode.Escape);
        // One more frame after the release gives an exit question the chance to appear if the same
        // key press had reached the menu too.
        host.Step();
        Assert.False(panel.gameObject.activeSelf);
        Assert.Null(GameObject.Find("ExitPanel"));
    }

    /// <summary>
    /// The link is expected to fail to open in this host, so the note shows the address instead.
    /// The extra 0.2 seconds carry the test past the time the note stays up.
    /// </summary>
    [Fact]
    public void A_link_that_cannot_be_opened_is_told_on_screen_for_a_while()
    {
        using var m = new MenuHost();
        m.Load(SceneNames.MainMenu);
        m.Click("RateButton");
        var note = m.Find("Note").GetComponentInChildren<Text>()!;
        Assert.Contains(MainMenu.StorePageLink, note.text);
        m.Host.StepSeconds(GameOverlay.NoteSeconds + 0.2f);
        Assert.Null(GameObject.Find("Note"));
    }

    /// <summary>
    /// The stored number is the highest open level. Mission 1 counts as open even at 0 and then
    /// shows 1 of 10. Finishing level 9 opens level 10, so a stored 10 in mission 1 is what opens
    /// mission 2, which shows 1 of 10 although its own number is still 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "Open · 1 of 10 levels", "Finish level 9 of mission 1 to open")]
    [InlineData(4, 0, "Open · 4 of 10 levels", "Finish level 9 of mission 1 to open")]
    [InlineData(10, 0, "Open · all 10 levels", "Open · 1 of 10 levels")]
    [InlineData(10, 3, "Open · all 10 levels", "Open · 3 of 10 levels")]
    public void Each_mission_card_says_whether_it_is_open_and_what_opens_it_and_stays_pressable(int lock1, int lock2, string first, string second)
    {
        using var m = new MenuHost(stored: new[] { (ProgressKeys.LockKey(1)!, lock1), (ProgressKeys.LockKey(2)!, lock2) });
        m.Load(SceneNames.ModeSelection);
        // Single fails the test unless the card has exactly one text named "Status".
        string Status(int mode) => m.Find($"Mission {mode}Button").GetComponentsInChildren<Text>().Single(t => t.name == "Status").text;
        Assert.Equal(first, Status(1));
        Assert.Equal(second, Status(2));
        Assert.Equal("Finish level 9 of mission 4 to open", Status(5));
        m.Click("Mission 5Button"); // a closed mission still opens its (locked) level list
        Assert.Equal(SceneNames.LevelSelection, m.Scene);
        Assert.Equal("Mission 5 is locked. Finish level 9 of mission 4 to open it.", m.Get<Text>("LockedNote").text);
    }

    [Fact]
    public void An_open_mission_has_no_lock_note_and_the_strip_shows_whole_tiles_clear_of_the_arrows()
    {
        using var m = new MenuHost(0.02f, (ProgressKeys.Mode, 1));
        m.Load(SceneNames.LevelSelection);
        m.Host.Step();
        Assert.Null(GameObject.Find("LockedNote"));
        // Tiles outside the page are scaled down and not removed, so a scale above one half is
        // what counts as shown.
        int[] Shown() => Enumerable.Range(1, 10).Where(i => m.Any("Tile" + i).transform.localScale.X > 0.5f).ToArray();
        Assert.Equal(new[] { 1, 2, 3, 4 }, Shown());

        var prev = (RectTransform)m.Find("PreviousPage").transform;
        var next = (RectTransform)m.Find("NextPage").transform;
        // FirstTile is the centre of the leftmost tile, hence the half width. The right edge of a
        // page of four lies three spacings and one full tile width further on.
        float leftOfTiles = LevelSelectionScene.FirstTile - LevelSelectionScene.TileWidth / 2;
        float rightOfTiles = leftOfTiles + 3 * LevelSelectionScene.TileSpacing + LevelSelectionScene.TileWidth;
        Assert.True(prev.anchoredPosition.X + prev.sizeDelta.X < leftOfTiles, "the left arrow covers a tile");
        // The right arrow is placed from the right edge of a canvas 1280 wide, with a negative
        // offset, so its left edge is 1280 plus the offset minus its width.
        Assert.True(1280 + next.anchoredPosition.X - next.sizeDelta.X > rightOfTiles, "the right arrow covers a tile");

        m.Click("NextPage");
        m.Host.StepSeconds(0.6f);
        // Each page moves on by three tiles and repeats the last one, so pages begin at 1, 4 and 7
        // and the last ends exactly at 10. The wait before each check lets the strip finish
        // moving.
        Assert.Equal(new[] { 4, 5, 6, 7 }, Shown());
        m.Click("NextPage");
        m.Host.StepSeconds(0.6f);
        Assert.Equal(new[] { 7, 8, 9, 10 }, Shown());
    }

    public class FocusLoss
    {
        /// <summary>
        /// The step is needed because a change of focus is noticed while a frame runs.
        /// </summary>
        private static void LoseFocus(HeadlessHost host)
        {
            host.Input.Focused = false;
            host.Step();
        }

        [Fact]
        public void Losing_the_focus_pauses_a_running_level_once_and_not_the_briefing()
        {
            using var g = new GamePlayHarness(mode: 1, level: 2);
            LoseFocus(g.Host);
            Assert.False(Manager.Instance.pause); // the briefing has nothing running
            // The focus has to come back before the level starts, so that the next loss is a new
            // change and not a continued absence.
            g.Host.Input.Focused = true;
            g.Host.Step();

            g.D.StartLevel();
            g.Host.Step();
            LoseFocus(g.Host);
            Assert.True(Manager.Instance.pause);
            Assert.Single(g.TakeEvents(), e => e.StartsWith("GP_Pause"));
            g.Host.StepSeconds(1f);
            // Taking the events empties the list, so this sees only what came in the second after
            // the pause.
            Assert.DoesNotContain(g.TakeEvents(), e => e.StartsWith("GP_Pause")); // staying away pauses nothing more
        }

        [Fact]
        public void With_the_setting_off_the_level_runs_on()
        {
            using var g = new GamePlayHarness(mode: 1, level: 2);
            // The setting is changed before the level starts and before the focus goes, so the
            // loss already meets the new value.
            Haulpad.Settings.SettingsStore.Current.Change(s => s.pauseOnFocusLoss = false);
            g.D.StartLevel();
            g.Host.Step();
            LoseFocus(g.Host);
            Assert.False(Manager.Instance.pause);
        }
    }

    [Fact]
    public void The_keys_choose_only_what_a_click_could_reach_when_a_question_or_a_screen_covers_the_menu()
    {
        using var m = new MenuHost();
        m.Load(SceneNames.MainMenu);
        var nav = m.Host.Runtime.FindSystem<UINavigation>()!;
        // Collects the names of the controls that Tab selects in twelve presses. Each press is
        // held for one step and released for another, so that it counts as a new press; a control
        // met twice is kept once.
        HashSet<string> Reachable()
        {
            var seen = new HashSet<string>();
            for (int i = 0; i < 12; i++)
            {
                m.Host.Input.Hold(KeyCode.Tab);
                m.Host.Step();
                m.Host.Input.Release(KeyCode.Tab);
                m.Host.Step();
                if (nav.Selected != null) seen.Add(nav.Selected.name);
            }
            return seen;
        }
        Assert.Contains("PlayButton", Reachable());

        m.Click("ExitButton");
        m.Host.StepSeconds(1.2f);
        // Compares the whole set, so a menu button still reachable behind the question would fail
        // the test.
        Assert.Equal(new HashSet<string> { "YesButton", "NoButton" }, Reachable());
        m.Click("NoButton");
        m.Host.StepSeconds(1.2f);

        m.Click("SettingsButton");
        var settings = SettingsPanel.Showing()!;
        // The settings screen may gain or lose controls, so the check asks only that each
        // reachable one sits beneath the panel.
        Assert.All(Reachable(), name => Assert.True(m.Find(name).transform.IsChildOf(settings.transform), name + " is not on the settings screen"));
    }

    /// <summary>
    /// The opposite of the running level: with nothing to pause, half a second without focus must
    /// bring no pause, no exit question and no event.
    /// </summary>
    [Fact]
    public void Losing_the_focus_on_a_menu_changes_nothing()
    {
        using var m = new MenuHost();
        m.Load(SceneNames.MainMenu);
        m.Host.Input.Focused = false;
        m.Host.StepSeconds(0.5f);
        Assert.Equal(SceneNames.MainMenu, m.Scene);
        Assert.False(Manager.Instance.pause);
        Assert.False(m.Any("ExitPanel").activeSelf);
        Assert.Empty(m.Events);
    }
}
