/*
 * Checks small scene components one at a time, each in a throwaway scene built inside host.Load: a
 * scrolling texture, particles tied to speed, a pop-up, store link buttons, a button back to the
 * first scene and a lifecycle logger. Each test steps a HeadlessHost by fixed frames and then
 * reads the objects it kept from the load callback. Services that a component uses are put in
 * GameServices.Current after the host is made and before the scene loads.
 */
using System.Numerics;
using Haulpad.Engine;
using Haulpad.Menus;
using Haulpad.Services;
using Haulpad.Tests.Services;
using Haulpad.Vehicles;

namespace Haulpad.Tests.Menus;

public class InterfaceEffectsTests
{
    /// <summary>
    /// A sixteenth of a second is exact in binary, so frame times add up without rounding and the
    /// tests can compare for equality.
    /// </summary>
    private const float Frame = 1f / 16f;

    [Fact]
    public void A_scrolling_texture_follows_game_time_and_leaves_its_shared_material_alone()
    {
        using var host = new HeadlessHost(frameTime: Frame);
        MeshRenderer scrolling = null!, still = null!;
        host.Load(_ =>
        {
            var road = new Material("Road", Color.white) { mainTexture = "road" };
            scrolling = new GameObject("Belt").AddComponent<MeshRenderer>();
            scrolling.sharedMaterial = road;
            scrolling.gameObject.AddComponent<TexRepeat>().speed = 0.5f;
            still = new GameObject("Road").AddComponent<MeshRenderer>();
            still.sharedMaterial = road;
        });
        // 160 frames of 1/16 s make 10 s, and at a speed of 0.5 the offset reaches 5. It is not
        // wrapped back into 0 to 1.
        host.Step(160);
        Assert.Equal(10f, Time.time);
        Assert.Equal(new Vector2(5f, 0f), scrolling.sharedMaterial!.mainTextureOffset);
        // Both renderers were given the same material, so a zero offset here shows that the
        // scrolling one moved a material of its own.
        Assert.Equal(Vector2.Zero, still.sharedMaterial!.mainTextureOffset);

        Time.timeScale = 0f;
        // These 32 frames last 2 s of real frame time, which would add 1 to the offset if the
        // scroll ignored the time scale.
        host.Step(32);
        Assert.Equal(new Vector2(5f, 0f), scrolling.sharedMaterial!.mainTextureOffset);
    }

    /// <summary>A vehicle whose reported speed the test sets, with no body to drive.</summary>
    private sealed class ParkedAt : VehicleController
    {
        /// <summary>
        /// Writes the inherited speed directly. The empty FixedUpdate below replaces the base
        /// class's physics step, so that step cannot change the value between frames.
        /// </summary>
        public void Report(float kmh) => speed = kmh;
        protected override void FixedUpdate() { }
    }

    /// <summary>
    /// In the last three cases the particles start in the opposite state to the expected one, so
    /// the component has to switch them and cannot pass by doing nothing.
    /// </summary>
    [Theory]
    [InlineData(0f, false, false)]
    [InlineData(0.5f, true, false)]   // exactly the threshold is not moving
    [InlineData(0.51f, false, true)]
    [InlineData(40f, false, true)]
    public void Particles_show_only_while_the_vehicle_moves_faster_than_half_a_unit(float speed, bool shownBefore, bool shown)
    {
        using var host = new HeadlessHost(frameTime: Frame);
        ParkedAt car = null!;
        GameObject particles = null!;
        host.Load(_ =>
        {
            car = new GameObject("Car").AddComponent<ParkedAt>();
            car.gameObject.AddComponent<ParticlesOnOff>();
            // The component is handed no reference to the particles; only this name and the parent
            // set below connect the two.
            particles = new GameObject(ParticlesOnOff.ChildName);
            particles.transform.SetParent(car.transform, false);
            particles.SetActive(shownBefore);
        });
        car.Report(speed);
        host.Step();
        Assert.Equal(shown, particles.activeSelf);

        car.Report(0f); // it follows the speed every frame, both ways
        host.Step();
        Assert.False(particles.activeSelf);
        car.Report(speed);
        host.Step();
        Assert.Equal(shown, particles.activeSelf);
    }

    [Fact]
    public void A_pop_up_shows_its_panel_and_text_each_time_it_is_enabled()
    {
        using var host = new HeadlessHost(frameTime: Frame);
        GameObject panel = null!, owner = null!;
        Text text = null!;
        host.Load(_ =>
        {
            panel = GameObject.CreateUI("PopUpPanel");
            text = GameObject.CreateUI("Message", panel.transform).AddComponent<Text>();
            panel.SetActive(false);
            owner = new GameObject("PopUpOwner");
            var p = owner.AddComponent<PopUp>();
            p.pop_up_panel = panel;
            p.pop_up_text = text;
            p.text_to_show = "Well parked!";
        });
        Assert.True(panel.activeSelf);
        Assert.Equal("Well parked!", text.text);

        // Two rounds show that the work is done at every enabling and not just the first. Panel
        // and text are cleared each time so that leftovers cannot pass, and no frame runs between
        // enabling and checking, so the effect has to be immediate.
        for (int round = 0; round < 2; round++)
        {
            owner.SetActive(false);
            panel.SetActive(false);
            text.text = "";
            host.Step();
            owner.SetActive(true);
            Assert.True(panel.activeSelf);
            Assert.Equal("Well parked!", text.text);
        }
    }

    public static TheoryData<string, bool, string[]> StoreButtons => new()
    {
        // Component, facade in the scene, links opened after two presses.
        { nameof(RateUS), true, new[] { "https://store.test/haulpad", "https://store.test/haulpad" } },
        { nameof(MoreGames), true, new[] { "https://store.test/maker", "https://store.test/maker" } },
        { nameof(RateUS), false, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(StoreButtons))]
    public void A_store_link_button_opens_its_link_once_per_press_and_keeps_its_own_listeners(string component, bool withFacade, string[] opened)
    {
        using var host = new HeadlessHost(frameTime: Frame);
        var links = new RecordingLinkOpener();
        GameServices.Current.LinkOpener = links;
        GameServices.Current.Mediation = new HouseBannerMediation(new MediationSettings
        {
            bannerBySceneIndex = new[] { BannerPlacement.None },
            rateUsLink = "https://store.test/haulpad",
            moreAppsLink = "https://store.test/maker",
        });
        int sceneListener = 0;
        GameObject button = null!;
        host.Load(_ =>
        {
            // Without this object a press opens no link, yet the button's other listener must
            // still be called.
            if (withFacade) new GameObject("OrvaneAds").AddComponent<OrvaneAds>();
            var canvas = GameObject.CreateUI("Canvas").AddComponent<Canvas>().transform;
            button = GameObject.CreateUI("StoreButton", canvas);
            ((RectTransform)button.transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 80));
            button.AddComponent<Image>();
            // This listener is added before the store component, so a component that cleared the
            // list on attaching would leave the count at 0.
            button.AddComponent<Button>().onClick.AddListener(() => sceneListener++);
            if (component == nameof(RateUS)) button.AddComponent<RateUS>();
            else button.AddComponent<MoreGames>();
        });
        // A frame passes so the component can attach itself to the button; that alone must not
        // open a link.
        host.Step();
        Assert.Empty(links.Opened);

        host.ClickOn(button);
        host.ClickOn(button);
        // Two presses must give exactly two links; a listener attached twice would give four.
        Assert.Equal(opened, links.Opened);
        Assert.Equal(2, sceneListener);
    }

    [Fact]
    public void The_back_to_start_button_loads_the_first_scene_of_the_build()
    {
        // Build indexes follow the order of adding, so "First" gets 0, the index checked at the
        // end.
        var catalog = new SceneCatalog().Add("First", _ => { }).Add("Second", _ => new GameObject("Back").AddComponent<MiniGameIndex>());
        using var host = new HeadlessHost(catalog, frameTime: Frame);
        host.Load("Second");
        host.Step();
        GameObject.Find("Back")!.GetComponent<MiniGameIndex>()!.LoadScene();
        host.Step();
        Assert.Equal("First", host.ActiveScene.name);
        Assert.Equal(0, host.ActiveScene.buildIndex);
    }

    [Fact]
    public void The_lifecycle_probe_logs_every_hook_in_the_order_the_engine_calls_them()
    {
        // The expected list holds FixedUpdate once, so the single frame stepped below has to
        // contain exactly one physics step.
        using var host = new HeadlessHost(frameTime: 0.02f);
        GameObject probe = null!;
        host.Load(_ => probe = new GameObject("Probe"));
        probe.AddComponent<testingScriptable>();
        host.Step();
        probe.SetActive(false);
        string[] hooks = { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate", "OnDisable" };
        // The space before the hook name keeps "Update" from matching lines that end in
        // "FixedUpdate" or "LateUpdate". Lines that end in no hook become null and are dropped.
        var logged = host.Runtime.Log.Lines.Select(l => hooks.FirstOrDefault(h => l.EndsWith(" " + h)))
            .Where(h => h != null).ToArray();
        Assert.Equal(hooks, logged);
    }
}
