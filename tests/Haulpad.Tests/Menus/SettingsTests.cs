/*
 * Tests the settings from the panel on screen down to the file on disk: key bindings, volumes,
 * camera view, quality and what happens to a damaged file. Most tests start a headless game
 * through Game, open the panel with OpenSettings, act by clicks and key taps, then read
 * Bindings.Current or SettingsStore.Current. Those two are static and speak for the game started
 * last, so a restart is played by disposing one host and creating another on the same folder.
 * TempFolder supplies that folder and has to outlive the hosts that use it.
 */
using Haulpad.Engine;
using Haulpad.Menus;
using Haulpad.Progress;
using Haulpad.Settings;
using Haulpad.Vehicles;
using Haulpad.World;

namespace Haulpad.Tests.Menus;

/// <summary>A data folder of its own for a test, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    /// <summary>
    /// The system adds a unique suffix to the prefix, so two tests do not meet in one folder.
    /// </summary>
    public readonly string Path = Directory.CreateTempSubdirectory("haulpad-settings-").FullName;
    /// <summary>
    /// The namespace is written out because the field Path hides the class of that name here.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);
    /// <summary>
    /// Deletes the contents too. Tests declare the folder before their hosts, and using disposes in
    /// reverse order, so the hosts are gone by then.
    /// </summary>
    public void Dispose() => Directory.Delete(Path, true);
}

/// <summary>
/// xUnit does not run tests of one collection in parallel. The camera view for the session is
/// process-wide, so tests that change it must take turns.
/// </summary>
[Collection(Haulpad.Tests.Cameras.CameraSession.Collection)]
public class SettingsTests
{
    /// <summary>The game's scenes with a data folder, as a run of the program would have.</summary>
    internal static HeadlessHost Game(string? folder, Logger? log = null)
        => new(GameScenes.CreateCatalog(), new MemoryPrefsStore(), 1f / 60f, log, folder);

    /// <summary>
    /// Takes two frames, one with the key down and one with it up, so that a following tap counts
    /// as a new press.
    /// </summary>
    private static void Tap(HeadlessHost host, KeyCode key)
    {
        host.Input.Hold(key);
        host.Step();
        host.Input.Release(key);
        host.Step();
    }

    /// <summary>
    /// Goes through the menu's own button, as a player would, and throws when no panel appears, so
    /// a test stops here and not at a later null.
    /// </summary>
    private static SettingsPanel OpenSettings(HeadlessHost host)
    {
        host.Load(SceneNames.MainMenu);
        host.Step();
        host.ClickOn(GameObject.Find("SettingsButton")!);
        return SettingsPanel.Showing() ?? throw new InvalidOperationException("the settings did not open");
    }

    /// <summary>
    /// Reads the throttle while the key is still down, after one frame has taken the key in. The
    /// fresh VehicleInput carries nothing over from an earlier reading, so 0 means that the key is
    /// not bound to driving.
    /// </summary>
    private static float ThrottleWith(HeadlessHost host, KeyCode key)
    {
        host.Input.Hold(key);
        host.Step();
        var input = new VehicleInput();
        input.ReadPlayer();
        host.Input.Release(key);
        host.Step();
        return input.throttle;
    }

    [Fact]
    public void A_key_rebound_on_the_settings_screen_drives_and_is_still_bound_after_a_restart()
    {
        using var dir = new TempFolder();
        // The block disposes the first game before the second opens the same folder, as quitting
        // and starting again would.
        using (var first = Game(dir.Path))
        {
            var panel = OpenSettings(first);
            Assert.True(ThrottleWith(first, KeyCode.W) > 0.9f);
            // Slot objects are named Bind, then the row in the open table, then the slot: 0 for
            // the first key, 1 for the other key, 2 for the gamepad button.
            first.ClickOn(GameObject.Find("Bind0_0")!); // Accelerate, first key
            Assert.Equal((GameAction.Throttle, 0), panel.capturing);
            Tap(first, KeyCode.K);
            Assert.Null(panel.capturing);
            Assert.Equal("K", panel.rowSlots[0, 0].text);
            Assert.True(ThrottleWith(first, KeyCode.K) > 0.9f);
            // The old key must be let go as well: a rebind replaces the slot and does not add to
            // it.
            Assert.Equal(0f, ThrottleWith(first, KeyCode.W));
        }

        // A new game reads the file: the key is still K, and it still reaches the throttle.
        using var second = Game(dir.Path);
        second.Load(SceneNames.MainMenu);
        second.Step();
        Assert.Equal(KeyCode.K, Bindings.Current[GameAction.Throttle].Primary);
        // The other key was not touched, so it has to come through the save unchanged.
        Assert.Equal(KeyCode.UpArrow, Bindings.Current[GameAction.Throttle].Secondary);
        Assert.True(ThrottleWith(second, KeyCode.K) > 0.9f);
        Assert.Equal(0f, ThrottleWith(second, KeyCode.W));
    }

    [Fact]
    public void Rebinding_moves_a_key_off_its_old_action_clears_cancels_refuses_reserved_keys_and_resets()
    {
        // Without a data folder nothing is carried over from a file, so the bindings start from
        // the defaults.
        using var host = Game(null);
        var panel = OpenSettings(host);

        // D steers right; put it on Accelerate and it leaves Steer right.
        host.ClickOn(GameObject.Find("Bind0_0")!);
        Tap(host, KeyCode.D);
        Assert.Equal(KeyCode.D, Bindings.Current[GameAction.Throttle].Primary);
        // Steer right is left with one key, and that key must sit in the first slot with the
        // second one empty.
        Assert.Equal(KeyCode.RightArrow, Bindings.Current[GameAction.SteerRight].Primary);
        Assert.Equal(KeyCode.None, Bindings.Current[GameAction.SteerRight].Secondary);
        // ... but a key of the flying set is another matter.
        Assert.Equal(KeyCode.D, Bindings.Current[GameAction.HeliTurnRight].Primary);
        // An action's other key given as its first key is kept once.
        host.ClickOn(GameObject.Find("Bind0_0")!);
        Tap(host, KeyCode.UpArrow);
        // Throttle held D and the up arrow. Putting the up arrow in the first slot replaces D and
        // empties the second slot, so the key is not listed twice.
        Assert.Equal(new Bindings.Binding(KeyCode.UpArrow, KeyCode.None, Bindings.NoButton), Bindings.Current[GameAction.Throttle]);

        // Reserved keys are refused and the capture goes on; Backspace clears the slot.
        host.ClickOn(GameObject.Find("Bind1_1")!); // Brake, other key
        Tap(host, KeyCode.F11);
        // The capture is still waiting, so the Backspace below needs no new click on the slot.
        Assert.NotNull(panel.capturing);
        Assert.Contains("kept for", panel.status.text);
        Tap(host, KeyCode.Backspace);
        Assert.Equal(KeyCode.None, Bindings.Current[GameAction.Brake].Secondary);

        // Esc stops the capture without changing anything, and leaves the panel open; a second Esc closes it.
        host.ClickOn(GameObject.Find("Bind2_0")!);
        Tap(host, KeyCode.Escape);
        Assert.Null(panel.capturing);
        Assert.Equal(KeyCode.A, Bindings.Current[GameAction.SteerLeft].Primary);
        Assert.True(panel.gameObject.activeSelf);

        // A gamepad slot takes a gamepad button.
        host.ClickOn(GameObject.Find("Bind4_2")!); // Handbrake
        // Held and released by hand, a frame each, because Tap handles keys only.
        host.Input.HoldButton(GamepadButton.West);
        host.Step();
        host.Input.ReleaseButton(GamepadButton.West);
        host.Step();
        Assert.Equal(GamepadButton.West, Bindings.Current[GameAction.Handbrake].Button);

        host.ClickOn(GameObject.Find("ResetBindingsButton")!);
        var defaults = Bindings.Defaults();
        // Compares each action, so the ones that lost a key to another are checked along with
        // those rebound directly.
        foreach (var a in Bindings.All) Assert.Equal(defaults[a], Bindings.Current[a]);

        Tap(host, KeyCode.Escape);
        Assert.False(panel.gameObject.activeSelf);
        Assert.Equal(SceneNames.MainMenu, host.ActiveScene.name);
        Assert.True(GameObject.Find("PlayButton") != null, "the menu did not come back");
    }

    [Fact]
    public void Every_action_of_the_three_sets_can_be_rebound_from_the_table()
    {
        // Compared as sets, so an action missing from the groups fails here, and so does one that
        // is only in a group.
        Assert.Equal(Bindings.All.ToHashSet(), Bindings.Groups.SelectMany(g => g.Actions).ToHashSet());
        // The table has a fixed number of rows, and an action beyond the last one would have no
        // slot to click.
        Assert.All(Bindings.Groups, g => Assert.True(g.Actions.Length <= SettingsPanel.TableRows));
        using var host = Game(null);
        var panel = OpenSettings(host);
        for (int g = 0; g < Bindings.Groups.Length; g++)
        {
            // The tab is looked up by the group's title, so changing a title changes the object
            // name expected here.
            host.ClickOn(GameObject.Find(Bindings.Groups[g].Title + "Tab")!);
            var actions = Bindings.Groups[g].Actions;
            for (int r = 0; r < actions.Length; r++)
            {
                // Row r shows action r of the open group, so the order within a group is the order
                // on screen.
                Assert.Equal(Bindings.Describe(actions[r]), panel.rowNames[r].text);
                Assert.Equal(Bindings.KeyName(Bindings.Current[actions[r]].Primary), panel.rowSlots[r, 0].text);
            }
            // Rows left over from a longer group must be hidden, or they would offer actions that
            // are not in this one.
            Assert.Equal(actions.Length, panel.rows.Count(row => row.activeSelf));
        }
    }

    [Fact]
    public void The_options_are_in_force_at_once_and_saved()
    {
        var session = CameraViews.Session; // process-wide: put back for the other tests
        // The work sits in a method of its own so that the finally restores the view even when an
        // assertion throws.
        try { OptionsInForceAndSaved(); }
        finally { CameraViews.Session = session; }
    }

    private static void OptionsInForceAndSaved()
    {
        using var dir = new TempFolder();
        using (var host = Game(dir.Path))
        {
            OpenSettings(host);
            // Both sources are made after the panel opened. The music flag alone decides which of
            // the two volumes a source follows.
            var music = new GameObject("Tune").AddComponent<AudioSource>();
            music.music = true;
            var horn = new GameObject("Horn").AddComponent<AudioSource>();
            for (int i = 0; i < 3; i++) host.ClickOn(GameObject.Find("MusicDown")!); // 80% → 50%
            host.ClickOn(GameObject.Find("EffectsDown")!);
            // An effective volume is the source's own volume times the setting. Both sources are
            // at full volume here, so the setting itself is read: 0.5 after three steps down from
            // 0.8, and 0.9 after one step down from 1.
            Assert.Equal(0.5f, music.effectiveVolume, 3);
            Assert.Equal(0.9f, horn.effectiveVolume, 3);
            // The bar answers the pointer: a drag to a quarter of its length.
            var bar = GameObject.Find("EffectsSlider")!;
            var middle = host.ScreenCenterOf(bar);
            // The middle of the bar stands for 50%, and 42 units to the left of it for 25%, so the
            // bar is taken to be 168 units long. A bar of another width needs another offset.
            host.Input.Drag(middle + new System.Numerics.Vector2(40, 0), middle - new System.Numerics.Vector2(42, 0));
            // The drag is spread over several frames and has to finish before the value is read.
            host.Step(7);
            Assert.Equal(0.25f, SettingsStore.Current.Values.effectsVolume, 2);
            Assert.Equal("25%", GameObject.Find("EffectsValue")!.GetComponent<Text>()!.text);
            host.ClickOn(GameObject.Find("EffectsUp")!); // to the next tenth: 30%
            Assert.Equal("30%", GameObject.Find("EffectsValue")!.GetComponent<Text>()!.text);
            for (int i = 0; i < 9; i++) host.ClickOn(GameObject.Find("EffectsUp")!); // past the top, which holds at 100%
            Assert.Equal("100%", GameObject.Find("EffectsValue")!.GetComponent<Text>()!.text);
            // Seven of the nine clicks went from 30% to 100%. One click down must now give 90%,
            // which shows that the two spare clicks were not added up beyond the top.
            host.ClickOn(GameObject.Find("EffectsDown")!);
            Assert.Equal(0.9f, horn.effectiveVolume, 3);
            host.ClickOn(GameObject.Find("CameraViewButton")!);
            Assert.Equal(CameraView.Near, CameraViews.Session); // in force for this session at once
            host.ClickOn(GameObject.Find("FrameRateButton")!);
            host.ClickOn(GameObject.Find("FocusPauseButton")!);
            host.ClickOn(GameObject.Find("FullscreenButton")!); // the window's own setting: asked of the host
            Assert.True(ApplicationState.Of(host.Runtime).RequestedFullscreen);
            // The display appears in a frame after the click, not during it.
            host.Step();
            Assert.True(GameObject.Find("FrameRate") != null, "the frame rate is not shown");
        }
        using var again = Game(dir.Path);
        var s = SettingsStore.Current.Values;
        // One click each turned the frame rate on and the pause on lost focus off, so both values
        // differ from their defaults and must have come from the file.
        Assert.Equal((0.5f, 0.9f, CameraView.Near, true, false), (s.musicVolume, s.effectsVolume, s.cameraView, s.showFrameRate, s.pauseOnFocusLoss));
        Assert.Equal(0.5f, again.Runtime.GetSystem<AudioSystem>().MusicVolume, 3);
        // Saving goes through a temporary file, and one left behind would mean a write that was
        // not completed.
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
    }

    /// <summary>
    /// The array and the null are valid JSON but not an object, so they count as damaged just like
    /// text that cannot be parsed.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "not JSON", "{{ musicVolume" },
        { "cut off", "{\"musicVolume\": 0.5, \"bindings\": {\"Throttle\": " },
        { "an array", "[0.5, 1]" },
        { "null", "null" },
        { "empty", "" },
        { "binary", "\u0000\u0001\u00ff" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_set_aside_under_a_name_of_its_own_and_the_defaults_are_used(string what, string text)
    {
        using var dir = new TempFolder();
        var names = new List<string>();
        for (int run = 0; run < 2; run++) // twice within the same second: two different names
        {
            // Written anew in each run, because the run before moved the file away.
            File.WriteAllText(dir.File(GameSettings.FileName), text);
            var log = new Logger(capture: true);
            using var host = Game(dir.Path, log);
            var store = SettingsStore.Current;
            Assert.True(store.SetAsidePath != null, what);
            // The set-aside copy must hold the text unchanged, so that nothing the player had in
            // it is lost.
            Assert.Equal(text, File.ReadAllText(store.SetAsidePath!));
            Assert.False(File.Exists(dir.File(GameSettings.FileName)));
            // The log has to name the new path, since that is how the player can find the old
            // file.
            Assert.Contains(log.Errors, e => e.Contains("damaged") && e.Contains(store.SetAsidePath!));
            Assert.Equal(Bindings.Defaults()[GameAction.Throttle], Bindings.Current[GameAction.Throttle]);
            Assert.Equal(0.8f, store.Values.musicVolume);
            names.Add(store.SetAsidePath!);
        }
        // With equal names the second damaged file would take the place of the first.
        Assert.NotEqual(names[0], names[1]);
    }

    /// <summary>The quality is peeked at before the window opens without the JSON library: it must find what the
    /// library finds (the last string under the top-level name), and nothing in a text the library refuses.</summary>
    [Theory]
    [InlineData("{ \"quality\": \"Low\" }")]
    [InlineData("{\"musicVolume\":0.5,\"quality\":\"High\",\"bindings\":{\"Throttle\":{\"keys\":[\"W\",\"Up\"],\"button\":\"None\"}}}")]
    [InlineData("{\"bindings\":{\"quality\":\"High\"}}")]
    [InlineData("{\"qu\\u0061lity\":\"Medium\"}")]
    [InlineData("{\"quality\":\"Lo\\u0077\"}")]
    [InlineData("{\"quality\":\"Low\",\"quality\":\"High\"}")]
    [InlineData("{\"quality\":\"Low\",\"quality\":5}")]
    [InlineData("{\"a\":[1,2.5e3,-0,true,false,null,{\"b\":[]},\"x\\\"y\"],\"quality\":\"Medium\"}")]
    [InlineData(" \r\n\t{ } ")]
    [InlineData("{\"quality\":5}")]
    [InlineData("[{\"quality\":\"Low\"}]")]
    [InlineData("{\"quality\":\"Low\",}")]
    [InlineData("{\"quality\":\"Low\"} x")]
    [InlineData("{\"quality\":\"Low\" // mine\n}")]
    [InlineData("{\"quality\":\"Low\"")]
    [InlineData("{\"a\":01,\"quality\":\"Low\"}")]
    [InlineData("{\"a\":\"tab\there\",\"quality\":\"Low\"}")]
    [InlineData("{\"a\":tru,\"quality\":\"Low\"}")]
    [InlineData("{\"a\":\"\\q\",\"quality\":\"Low\"}")]
    [InlineData("")]
    public void The_quality_peeked_at_is_what_the_json_library_reads(string text)
    {
        // Stays null unless the library accepts the whole text and finds a string, so null is the
        // expected answer for refused texts too.
        string? expected = null;
        try
        {
            // The whole text is parsed before any property is looked at. An error after the
            // quality, such as a trailing comma or a comment, therefore leaves no value at all.
            using var doc = System.Text.Json.JsonDocument.Parse(text);
            // The loop below runs to the end, so the last string wins: Low then High gives High,
            // while Low then the number 5 still gives Low.
            if (doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object)
                foreach (var p in doc.RootElement.EnumerateObject())
                    if (p.Name == "quality" && p.Value.ValueKind == System.Text.Json.JsonValueKind.String) expected = p.Value.GetString();
        }
        catch (System.Text.Json.JsonException) { }
        Assert.Equal(expected, JsonPeek.TopLevelString(text, "quality"));
    }

    [Fact]
    public void Every_quality_the_settings_save_is_read_back_before_the_window_opens()
    {
        using var dir = new TempFolder();
        // Goes through the enum itself, so a quality added later is tested without a change here.
        foreach (var q in Enum.GetValues<QualityChoice>())
        {
            File.WriteAllText(dir.File(GameSettings.FileName), new GameSettings { quality = q }.ToJson());
            Assert.Equal(q, GameSettings.QualityIn(dir.Path));
        }
    }

    [Theory]
    [InlineData("{ \"quality\": \"Low\" }", QualityChoice.Low)]
    [InlineData("{ \"quality\": \"Ultra\" }", QualityChoice.Auto)]
    [InlineData("{{ broken", QualityChoice.Auto)]
    [InlineData(null, QualityChoice.Auto)]
    public void The_quality_is_read_from_the_file_before_the_window_opens(string? text, QualityChoice expected)
    {
        using var dir = new TempFolder();
        // A null row stands for a first start, with no file in the folder.
        if (text != null) File.WriteAllText(dir.File(GameSettings.FileName), text);
        Assert.Equal(expected, GameSettings.QualityIn(dir.Path));
        Assert.Equal(text != null, File.Exists(dir.File(GameSettings.FileName))); // read quietly: nothing set aside yet
    }

    [Fact]
    public void Bad_values_keep_their_defaults_one_by_one_and_the_rest_is_read()
    {
        using var dir = new TempFolder();
        // The text is sound JSON with faults in single entries. The volume 7 is out of range,
        // Ultra and yes are not values of their settings, Escape is reserved, and Kick is a string
        // where an object belongs. Fly and colour are names the game does not know.
        File.WriteAllText(dir.File(GameSettings.FileName), """
            { "musicVolume": 7, "effectsVolume": 0.25, "quality": "Ultra", "cameraView": "Top", "showFrameRate": "yes",
              "bindings": { "Throttle": { "keys": ["Escape"], "button": "South" },
                            "Brake": { "keys": ["J", "None"], "button": "None" },
                            "Fly": { "keys": ["K"] },
                            "Kick": "space" },
              "colour": "blue" }
            """);
        // Has the form of a temporary file from an interrupted save, which the next start has to
        // clear away.
        File.WriteAllText(dir.File(GameSettings.FileName + ".0123456789abcdef0123456789abcdef.tmp"), "half a write");
        var log = new Logger(capture: true);
        using var host = Game(dir.Path, log);
        var s = SettingsStore.Current.Values;
        // Bad entries do not make a file damaged, so it must stay where it is.
        Assert.Null(SettingsStore.Current.SetAsidePath);
        Assert.Equal((0.8f, 0.25f, QualityChoice.Auto, CameraView.Top, false), (s.musicVolume, s.effectsVolume, s.quality, s.cameraView, s.showFrameRate));
        // A refused key drops the entry as a whole: the button South beside it is not kept either.
        Assert.Equal(Bindings.Defaults()[GameAction.Throttle], s.bindings[GameAction.Throttle]); // Esc is not for driving
        // None is accepted as a key here and means an empty slot.
        Assert.Equal(new Bindings.Binding(KeyCode.J, KeyCode.None, Bindings.NoButton), s.bindings[GameAction.Brake]);
        Assert.Equal(Bindings.Defaults()[GameAction.Kick], s.bindings[GameAction.Kick]);
        // Each rejected or unknown entry must be named in the log, so that a typing error in the
        // file can be found.
        foreach (var name in new[] { "musicVolume", "quality", "showFrameRate", "Throttle", "Fly", "Kick", "colour" })
            Assert.Contains(log.Errors, e => e.Contains(name));
        Assert.False(File.Exists(dir.File(GameSettings.FileName + ".0123456789abcdef0123456789abcdef.tmp")), "a cut-off write was left behind");
    }

    /// <summary>
    /// These tests run a whole level in GamePlayHarness in place of the menu scenes. Being nested,
    /// the class can use the private Tap of the outer one.
    /// </summary>
    public class InALevel
    {
    [Fact]
    public void The_level_music_follows_the_music_volume_and_the_rest_the_effects_volume()
    {
        using var g = new Haulpad.Tests.Level.GamePlayHarness(mode: 1, level: 2);
        // No frame is stepped after the change, so the volumes must follow from the call itself.
        SettingsStore.Current.Change(s => { s.musicVolume = 0.5f; s.effectsVolume = 0.25f; });
        var music = g.Find("BackgroundMusic").GetComponent<AudioSource>()!;
        Assert.True(music.music);
        Assert.Equal(music.volume * 0.5f, music.effectiveVolume, 3);
        var others = g.Host.Runtime.GetSystem<AudioSystem>().Sources.Where(s => s != music).ToArray();
        Assert.NotEmpty(others);
        // A muted source has an effective volume of 0 whatever the setting. A source at volume 0.8
        // would give 0.2.
        Assert.All(others, s => Assert.Equal(s.mute ? 0 : s.volume * 0.25f, s.effectiveVolume, 3));
    }

    [Fact]
    public void Settings_from_the_pause_panel_keep_the_level_paused_and_return_to_the_pause_panel()
    {
        using var g = new Haulpad.Tests.Level.GamePlayHarness(mode: 1, level: 2);
        g.D.StartLevel();
        g.D.Pause();
        // Gives the pause panel time to finish opening before its button is clicked.
        g.StepSeconds(1.2f);
        g.Host.ClickOn(g.Find("SettingsButton"));
        var panel = SettingsPanel.Showing()!;
        Assert.NotNull(panel);
        Assert.False(g.D.pausePanel.activeSelf);
        Tap(g.Host, KeyCode.Escape); // closes the settings, does not resume
        // The same Esc must not reach the pause panel as well, or the level would run on behind
        // it.
        Assert.True(Manager.Instance.pause);
        Assert.False(panel.gameObject.activeSelf);
        Assert.True(g.D.pausePanel.activeSelf);
        // The second round leaves by the button instead of Esc; both ways have to end in the same
        // state.
        g.Host.ClickOn(g.Find("SettingsButton"));
        g.Host.ClickOn(g.Find("CloseSettingsButton"));
        Assert.True(Manager.Instance.pause);
        Assert.True(g.D.pausePanel.activeSelf);
        // The panel must come back at full size and not at some stage of its opening animation.
        Assert.Equal(1f, g.D.pausePanel.transform.localScale.X, 2);
    }
    }
}
