/*
 * Drives the mission menu in a headless MenuHost and checks what a press leaves behind: the stored
 * mission number, the announced events and the scene that follows. Each test builds its own host
 * and loads the menu, then presses a button by object name or calls OnClick on the component. A
 * test that calls OnClick itself steps the host before it reads anything, while one that uses
 * Click reads at once.
 */
using Haulpad.Engine;
using Haulpad.Menus;
using Haulpad.Progress;
using Haulpad.Services;

namespace Haulpad.Tests.Menus;

public class ModeSelectionTests
{
    [Fact]
    public void A_mission_is_stored_and_announced_even_before_any_of_its_levels_is_open()
    {
        using var m = new MenuHost();
        m.Load(SceneNames.ModeSelection);
        m.Click("Mission 3Button");
        Assert.Equal(3, m.Prefs.GetInt(ProgressKeys.Mode));
        Assert.Equal(new[] { "Mission3" }, m.Events);
        Assert.Equal(SceneNames.LevelSelection, m.Scene);
    }

    [Fact]
    public void Only_the_first_press_counts()
    {
        using var m = new MenuHost();
        m.Load(SceneNames.ModeSelection);
        var modes = m.Get<ModeSelection>("ModeSelection");
        // Both calls land in the same frame, before the scene change can run, so only the
        // component itself can turn the second away. A 4 in the preferences or a second event
        // would mean it got through.
        modes.OnClick(2);
        modes.OnClick(4);
        m.Host.Step();
        Assert.Equal(2, m.Prefs.GetInt(ProgressKeys.Mode));
        Assert.Equal(new[] { "Mission2" }, m.Events);
    }

    [Fact]
    public void A_number_outside_the_missions_is_stored_silently_and_opens_nothing()
    {
        using var m = new MenuHost();
        m.Load(SceneNames.ModeSelection);
        m.Get<ModeSelection>("ModeSelection").OnClick(7);
        m.Host.Step();
        Assert.Equal(7, m.Prefs.GetInt(ProgressKeys.Mode));
        Assert.Empty(m.Events);
        Assert.Equal(SceneNames.LevelSelection, m.Scene);
        Assert.All(Enumerable.Range(1, 10), i => Assert.True(m.Find("Lock" + i).activeSelf));
        // The level screen opens with mission 7 stored, and must not create progress keys for a
        // mission that does not exist.
        Assert.DoesNotContain(m.Prefs.Snapshot().Keys, k => k.StartsWith("LevelLock") || k.StartsWith("CurrentLevel"));
    }

    [Theory]
    [InlineData("BackButton", "Mission_Back", SceneNames.MainMenu)]
    [InlineData("SpinButton", "Mission_Spin", SceneNames.SpinWheel)]
    public void Back_and_wheel_send_their_event_and_leave(string button, string sent, string scene)
    {
        using var m = new MenuHost();
        m.Load(SceneNames.ModeSelection);
        m.Click(button);
        Assert.Equal(new[] { sent }, m.Events);
        Assert.Equal(scene, m.Scene);
    }

    [Fact]
    public void The_banner_shows_on_arrival_steps_aside_for_the_help_panel_and_returns()
    {
        using var m = new MenuHost();
        m.Load(SceneNames.ModeSelection);
        // The cast fails unless the services in force use the house banner, whose Showing is read
        // here.
        var banner = (HouseBannerMediation)GameServices.Current.Mediation;
        Assert.Equal(BannerPlacement.Bottom, banner.Showing);
        m.Click("HelpButton");
        Assert.True(m.Find("HelpPanel").activeSelf);
        Assert.Equal(BannerPlacement.None, banner.Showing);
        m.Click("CloseHelpButton");
        Assert.Equal(BannerPlacement.Bottom, banner.Showing);
    }
}
