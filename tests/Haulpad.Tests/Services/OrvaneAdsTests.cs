/*
 * Tests the OrvaneAds facade, through which scenes show banners and open store links, together
 * with the mediation and link services behind it. Host builds a three-scene catalogue and installs
 * a HouseBannerMediation with known settings; a test loads a scene, steps a frame so that Start
 * runs, and calls the facade. Results are read from the mediation's state, from the banner object
 * in the scene or from the error log. The services sit in GameServices.Current, so a test that
 * swaps one does so after creating the host.
 */
using System.Numerics;
using Haulpad.Engine;
using Haulpad.Services;

namespace Haulpad.Tests.Services;

internal sealed class RecordingLinkOpener : ILinkOpener
{
    public readonly List<string> Opened = new();
    public void Open(string url) => Opened.Add(url);
}

/// <summary>
/// Every member throws, with messages that tell apart which kind of call failed.
/// </summary>
internal sealed class BrokenMediation : IMediationService
{
    public MediationSettings Settings => throw new InvalidOperationException("no settings");
    public void Initialize(bool userConsent) => throw new InvalidOperationException("no network");
    public void ShowBanner(int sceneIndex) => throw new InvalidOperationException("no banner");
    public void HideBanner() => throw new InvalidOperationException("no banner");
}

public class OrvaneAdsTests
{
    // Build indices 0..2; "Menu" (1) shows a bottom banner, "Play" (2) a top one, "Quiet" (0) none.
    private static HeadlessHost Host(int facadesPerScene = 1)
    {
        // Names follow creation order, Ads0 first, so a test can tell which of several facades
        // stayed.
        void Scene(Scene s) { for (int i = 0; i < facadesPerScene; i++) new GameObject("Ads" + i).AddComponent<OrvaneAds>(); }
        var catalog = new SceneCatalog().Add("Quiet", Scene).Add("Menu", Scene).Add("Play", Scene);
        var host = new HeadlessHost(catalog);
        GameServices.Current.Mediation = new HouseBannerMediation(new MediationSettings
        {
            bannerBySceneIndex = new[] { BannerPlacement.None, BannerPlacement.Bottom, BannerPlacement.Top },
            rateUsLink = "https://store.test/haulpad",
            moreAppsLink = "https://store.test/maker",
        });
        return host;
    }

    /// <summary>
    /// Finds the banner by its object name in the running game, so it gives null once the banner is
    /// gone.
    /// </summary>
    private static GameObject? Banner() => GameObject.Find(HouseBannerMediation.ObjectName);

    [Fact]
    public void A_facade_registers_on_waking_and_a_second_one_removes_itself()
    {
        using var host = Host(facadesPerScene: 2);
        host.Load("Menu");
        var first = OrvaneAds.Instance;
        Assert.NotNull(first);
        Assert.Equal("Ads0", first!.name);
        // The surplus copy is looked for only after a frame has run, which gives its removal time
        // to take effect.
        host.Step();
        Assert.Null(GameObject.Find("Ads1"));

        host.Load("Play"); // the registered facade outlives its scene; the new scene's copies go
        host.Step();
        Assert.Same(first, OrvaneAds.Instance);
        Assert.True(first.gameObject.activeInHierarchy);
        // Searches all live scenes, since the facade that was kept no longer belongs to the one
        // just loaded.
        var facades = host.Runtime.Scenes.LiveScenes().SelectMany(s => s.AllObjects()).Where(o => o.GetComponent<OrvaneAds>() != null);
        Assert.Same(first.gameObject, Assert.Single(facades));
    }

    /// <summary>
    /// A lookup that finds nothing must not be remembered as final: the facade loaded afterwards
    /// has to be returned.
    /// </summary>
    [Fact]
    public void With_no_facade_loaded_the_instance_is_none_and_a_later_one_is_found()
    {
        using var host = Host(facadesPerScene: 0);
        host.Load("Menu");
        Assert.Null(OrvaneAds.Instance);
        host.Load(_ => new GameObject("LateAds").AddComponent<OrvaneAds>());
        Assert.Equal("LateAds", OrvaneAds.Instance?.name);
    }

    [Fact]
    public void Starting_initialises_the_service_with_consent_and_hides_the_banner()
    {
        using var host = Host();
        host.Load("Menu");
        var ads = OrvaneAds.Instance!;
        var mediation = (HouseBannerMediation)GameServices.Current.Mediation;
        // Shown before the first frame so that Start has a banner to take down. The consent flag
        // is likewise changed before the step, because Start passes it on.
        ads.ShowSmartBanner();
        Assert.Equal(BannerPlacement.Bottom, mediation.Showing);
        ads.userConsent = false;
        host.Step(); // Start runs on the first frame
        Assert.True(mediation.Initialized);
        Assert.False(mediation.UserConsent);
        Assert.Equal(BannerPlacement.None, mediation.Showing);
        Assert.Null(Banner());
    }

    [Theory]
    [InlineData("Menu", 1, BannerPlacement.Bottom)]
    [InlineData("Play", 2, BannerPlacement.Top)]
    [InlineData("Quiet", 0, BannerPlacement.None)]
    public void The_banner_follows_the_settings_of_the_active_scene(string scene, int index, BannerPlacement placement)
    {
        using var host = Host();
        host.Load(scene);
        host.Step();
        OrvaneAds.Instance!.ShowSmartBanner();
        Assert.Equal(index, OrvaneAds.Instance.SceneIndex);
        Assert.Equal(placement, ((HouseBannerMediation)GameServices.Current.Mediation).Showing);
        var banner = Banner();
        Assert.Equal(placement != BannerPlacement.None, banner != null);
        // The "Quiet" scene has no banner, so there is no strip to measure.
        if (banner == null) return;
        var strip = (RectTransform)banner.transform.GetChild(0);
        // Anchors count upwards from the bottom edge: 1 is the top of the screen and 0 the bottom.
        Assert.Equal(placement == BannerPlacement.Top ? 1f : 0f, strip.anchorMin.Y);
        // Pairs the left and right anchors; 0 and 1 mean that the strip spans the full width.
        Assert.Equal(new Vector2(0, 1), new Vector2(strip.anchorMin.X, strip.anchorMax.X));
    }

    [Fact]
    public void The_banner_stays_up_across_scene_loads_until_hidden()
    {
        using var host = Host();
        host.Load("Menu");
        host.Step();
        OrvaneAds.Instance!.ShowSmartBanner();
        // "Play" is set to a top banner, yet nothing asks for one here; the banner made in "Menu"
        // has to live through the load by itself.
        host.Load("Play");
        host.Step();
        Assert.NotNull(Banner());
        OrvaneAds.Instance!.HideBanner();
        Assert.Null(Banner());
    }

    [Fact]
    public void The_store_links_open_through_the_link_opener()
    {
        using var host = Host();
        var links = new RecordingLinkOpener();
        GameServices.Current.LinkOpener = links;
        host.Load("Menu");
        OrvaneAds.Instance!.RateUs();
        OrvaneAds.Instance!.MoreApps();
        Assert.Equal(new[] { "https://store.test/haulpad", "https://store.test/maker" }, links.Opened);
    }

    [Fact]
    public void Every_failure_of_the_service_is_caught_and_written_to_the_error_log()
    {
        using var host = Host();
        GameServices.Current.Mediation = new BrokenMediation();
        host.Load("Menu");
        host.Step();
        var ads = OrvaneAds.Instance!;
        ads.ShowSmartBanner();
        ads.HideBanner();
        ads.RateUs();
        ads.MoreApps();
        // Start adds a single line although hiding would throw too, so a failed Initialize ends
        // its work. Then come one line for each banner call and one for each link, which fails on
        // reading Settings. The lambda drops the text up to the first ": " and keeps the
        // exception's message.
        Assert.Equal(new[] { "no network", "no banner", "no banner", "no settings", "no settings" },
            host.Runtime.Log.Errors.Select(e => e[(e.IndexOf(": ", StringComparison.Ordinal) + 2)..]));
    }

    [Fact]
    public void When_the_lookup_itself_fails_a_bare_facade_stands_in_and_its_calls_return()
    {
        // A thread with no running game: finding the facade cannot even start.
        OrvaneAds? bare = null;
        // An exception on another thread would not reach the test runner as a failure of this
        // test, so it is kept here and checked after Join.
        Exception? thrown = null;
        var t = new Thread(() =>
        {
            try
            {
                bare = OrvaneAds.Instance;
                bare!.ShowSmartBanner();
                bare.HideBanner();
                bare.RateUs();
            }
            catch (Exception e) { thrown = e; }
        });
        t.Start();
        t.Join();
        Assert.Null(thrown);
        Assert.NotNull(bare);
    }
}
