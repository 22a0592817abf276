/*
 * Checks the main menu in two ways. The first tests build a bare MainMenu with Fixture, which has
 * just a background and an exit panel, and step the clock to time the turning pictures and the
 * panel's opening and closing. The later ones load the real scene through MenuHost, click buttons
 * by name and compare the events sent, the scene reached, the links opened and the request to
 * quit.
 */
using System.Numerics;
using Haulpad.Engine;
using Haulpad.Menus;
using Haulpad.Progress;
using Haulpad.Services;
using Haulpad.World;

namespace Haulpad.Tests.Menus;

public class MainMenuTests
{
    private sealed class RecordingLinks(List<string> events) : ILinkOpener
    {
        /// <summary>Each link with the number of events sent before it was opened.</summary>
        public readonly List<(string Url, int EventsBefore)> Opened = new();
        /// <summary>
        /// The list is the one the analytics recorder appends to, so its count at this moment tells
        /// whether the link or the event came first.
        /// </summary>
        public void Open(string url) => Opened.Add((url, events.Count));
    }

    /// <summary>Only what the menu needs: a background image and an exit panel resting hidden at (0, 0, 0).</summary>
    private static MainMenu Fixture(HeadlessHost host, params Sprite[] pictures)
    {
        MainMenu menu = null!;
        host.Load(_ =>
        {
            menu = new GameObject("Menu").AddComponent<MainMenu>();
            menu.bg = GameObject.CreateUI("Bg").AddComponent<Image>();
            menu.menuBg = pictures;
            menu.exitPanel = GameObject.CreateUI("Exit");
            // Zero scale and hidden is the panel's closed state, from which Exit makes it grow.
            menu.exitPanel.transform.localScale = Vector3.Zero;
            menu.exitPanel.SetActive(false);
        });
        return menu;
    }

    [Fact]
    public void Three_pictures_turn_every_five_seconds_and_start_again_after_the_last()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        var menu = Fixture(host, Sprites.Car, Sprites.Truck, Sprites.Helicopter);
        var shown = new List<Sprite?>();
        // One frame lets the menu put up its first picture before the timing begins.
        host.Step();
        for (int i = 0; i < 5; i++)
        {
            shown.Add(menu.bg.sprite);
            // 4.9 s and then 0.1 s make up one turn of 5 s, with the picture checked just before
            // the change.
            host.StepSeconds(4.9f);
            Assert.Same(shown[^1], menu.bg.sprite); // not before its five seconds are up
            host.StepSeconds(0.1f);
        }
        // Five turns over three pictures pass the end of the array once, so the fourth entry is
        // the first picture again.
        Assert.Equal(new Sprite?[] { Sprites.Car, Sprites.Truck, Sprites.Helicopter, Sprites.Car, Sprites.Truck }, shown);
    }

    [Fact]
    public void One_picture_stays_and_no_picture_leaves_the_background_alone()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        var menu = Fixture(host, Sprites.Paw);
        // 21 s covers four turns, in each of which a single picture must be followed by itself.
        host.StepSeconds(21f);
        Assert.Same(Sprites.Paw, menu.bg.sprite);

        using var bare = new HeadlessHost(frameTime: 0.05f);
        // With no pictures the array is empty. Two turns pass in 11 s, and the background must
        // keep its null sprite without an error.
        var empty = Fixture(bare);
        bare.StepSeconds(11f);
        Assert.Null(empty.bg.sprite);
    }

    [Fact]
    public void The_exit_panel_overshoots_on_opening_and_says_no_only_once_it_has_shrunk()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var events = new Tests.Services.RecordingAnalytics();
        GameServices.Current.Analytics = events;
        var menu = Fixture(host, Sprites.Car);
        var panel = menu.exitPanel.transform;
        host.Step();

        menu.Exit();
        Assert.True(menu.exitPanel.activeSelf);
        Assert.Equal(new[] { "Exit" }, events.Events);
        float widest = 0;
        // 50 frames of 0.02 s cover the whole second of opening. The largest scale is kept because
        // the overshoot is over by the time the panel settles at 1.
        for (int i = 0; i < 50; i++) { host.Step(); widest = MathF.Max(widest, panel.localScale.X); }
        Assert.True(widest > 1.05f, $"no overshoot: at most {widest}");
        Assert.Equal(1f, panel.localScale.X, 4);

        // No only starts the closing; its event must wait for the end, so the list is still
        // unchanged right after the call.
        menu.No();
        Assert.Equal(new[] { "Exit" }, events.Events);
        host.StepSeconds(0.1f);
        Assert.True(panel.localScale.X > 1f, "the panel should swell a little before it shrinks");
        host.StepSeconds(0.8f);
        Assert.Equal(new[] { "Exit" }, events.Events); // not yet: the panel is still shrinking
        Assert.True(menu.exitPanel.activeSelf);
        // The three waits add up to 1.02 s. At 0.9 s the panel was still active, so the closing
        // ends between those two moments.
        host.StepSeconds(0.12f);
        Assert.Equal(new[] { "Exit", "Exit_No" }, events.Events);
        Assert.False(menu.exitPanel.activeSelf);
        Assert.Equal(0f, panel.localScale.X, 4);

        // The next opening starts from nothing, where the closing left it.
        menu.Exit();
        host.Step();
        // One frame into the opening the scale must still be near 0; a panel left at full size
        // would show about 1.
        Assert.InRange(panel.localScale.X, 0f, 0.3f);
    }

    [Fact]
    public void Opening_again_while_the_panel_closes_keeps_it_open()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var events = new Tests.Services.RecordingAnalytics();
        GameServices.Current.Analytics = events;
        var menu = Fixture(host, Sprites.Car);
        host.Step();
        menu.Exit();
        host.StepSeconds(1.1f);
        menu.No();
        host.StepSeconds(0.5f);
        // The closing is half done here. Opening has to cancel it, or its ending would hide the
        // panel and send Exit_No within the next 2 s.
        menu.Exit();
        host.StepSeconds(2f);
        Assert.True(menu.exitPanel.activeSelf);
        Assert.Equal(1f, menu.exitPanel.transform.localScale.X, 4);
        Assert.DoesNotContain("Exit_No", events.Events);
    }

    /// <summary>
    /// Play and Spin change the scene, while Privacy and Exit send their event and stay on the main
    /// menu.
    /// </summary>
    [Theory]
    [InlineData("PlayButton", "Play", SceneNames.ModeSelection)]
    [InlineData("SpinButton", "MainMenu_Spin", SceneNames.SpinWheel)]
    [InlineData("PrivacyButton", "Privacy", SceneNames.MainMenu)]
    [InlineData("ExitButton", "Exit", SceneNames.MainMenu)]
    public void Each_button_sends_its_event_and_goes_where_it_leads(string button, string sent, string scene)
    {
        using var m = new MenuHost();
        m.Load(SceneNames.MainMenu);
        m.Click(button);
        Assert.Equal(new[] { sent }, m.Events);
        Assert.Equal(scene, m.Scene);
    }

    [Fact]
    public void Yes_on_the_exit_panel_says_so_and_quits()
    {
        using var m = new MenuHost();
        m.Load(SceneNames.MainMenu);
        m.Click("ExitButton");
        // The panel grows from nothing for about a second, so Yes is pressed once it has its full
        // size.
        m.Host.StepSeconds(1.2f);
        m.Click("YesButton");
        Assert.Equal(new[] { "Exit", "Exit_Yes" }, m.Events);
        // Quitting is read as a request noted for this runtime, so the test process itself keeps
        // running.
        Assert.True(ApplicationState.Of(m.Host.Runtime).QuitRequested);
    }

    [Theory]
    [InlineData("RateButton", MainMenu.StorePageLink, "Rate")]
    [InlineData("MoreButton", MainMenu.DeveloperPageLink, "More")]
    public void The_store_links_open_before_their_event_is_sent(string button, string url, string sent)
    {
        using var m = new MenuHost();
        // Sharing the event list with the link recorder gives each link its place in the order:
        // (url, 0) below means that no event had been sent when it opened.
        var links = new RecordingLinks(m.Events);
        GameServices.Current.LinkOpener = links;
        m.Load(SceneNames.MainMenu);
        m.Click(button);
        Assert.Equal(new[] { (url, 0) }, links.Opened);
        Assert.Equal(new[] { sent }, m.Events);
    }
}
