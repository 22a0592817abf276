/*
 * Loads the showcase scene into a headless host and checks it through the engine's own objects
 * instead of through pixels. One test looks at what a single frame leaves ready to draw: sky,
 * camera, merged static meshes and panel layout. The other steps time and sends a click and a held
 * key, then reads the bar, the sounds and the car's position.
 */
using System.Numerics;
using Haulpad.Engine;
using Haulpad.Vehicles;
using Haulpad.World;

namespace Haulpad.Tests.EndToEnd;

/// <summary>The showcase scene without a window: what the front end will be asked to draw, and its controls.</summary>
public class ShowcaseSceneTests
{
    [Fact]
    public void Showcase_has_a_sky_a_followed_car_merged_scenery_and_its_panel()
    {
        using var host = new HeadlessHost(GameScenes.CreateCatalog(development: true));
        host.Load("Showcase");
        host.Step();
        Assert.Same(ShowcaseScene.Sky, RenderSettings.skybox);
        var cam = Camera.main;
        Assert.NotNull(cam);
        var car = GameObject.Find("Car")!;
        Assert.Same(car.transform, cam!.GetComponent<SmoothFollowCamera>()!.target);
        var carOnScreen = cam.WorldToScreenPoint(car.transform.position, 1280, 720);
        // The car must be within 140 pixels of the middle of a 1280-pixel-wide view.
        Assert.InRange(carOnScreen.X, 500, 780);
        Assert.InRange(carOnScreen.Y, 300, 720);

        var registry = host.Runtime.GetSystem<RenderRegistry>();
        var batches = StaticBatch.Build(registry.Renderers);
        // Merging must account for as many renderers as are marked static; the next two checks
        // make sure that there is enough to merge and that it ends in few meshes.
        Assert.Equal(registry.Renderers.Count(r => r.isStatic), batches.Sum(b => b.SourceCount));
        Assert.True(registry.Renderers.Count(r => r.isStatic) > 20);
        Assert.True(batches.Count < 16, $"{batches.Count} merged meshes for one street: {string.Join(", ", batches.Select(b => b.Material.name))}");

        var panel = GameObject.Find("Panel")!;
        var rect = UILayout.GetScreenRect((RectTransform)panel.transform, 1280, 720);
        // The panel spans 450 to 680 vertically, 40 short of the screen's 720.
        Assert.Equal(new ScreenRect(40, 720 - 40 - 230, 460, 230), rect);
    }

    [Fact]
    public void The_button_refills_the_bar_and_the_keys_drive_the_car()
    {
        using var host = new HeadlessHost(GameScenes.CreateCatalog(development: true));
        host.Load("Showcase");
        host.Step();
        var fill = GameObject.Find("BarFill")!.GetComponent<Image>()!;
        host.StepSeconds(2);
        Assert.True(fill.fillAmount < 0.6f, "the bar should drain");
        var button = GameObject.Find("Button")!;
        host.ClickOn(button);
        Assert.True(fill.fillAmount > 0.98f);
        Assert.Equal(1, button.GetComponent<AudioSource>()!.oneShotCount);
        Assert.Equal("Bar refilled", GameObject.Find("Hint")!.GetComponent<Text>()!.text);

        var car = GameObject.Find("Car")!.transform;
        var hum = car.GetComponent<AudioSource>()!;
        Assert.True(hum.isPlaying);
        // Read before W is held, as the baseline for the pitch at speed.
        float idle = hum.pitch;
        var start = car.position;
        host.Input.Hold(KeyCode.W);
        host.StepSeconds(2);
        Assert.True(hum.pitch > idle, "the engine should rise in pitch with speed");
        host.Input.Release(KeyCode.W);
        // Forward is towards negative Z here, so the distance driven is start minus current.
        Assert.True(start.Z - car.position.Z > 5, $"the car moved only to {car.position}");
        Assert.Equal(start.Y, car.position.Y, 4);
    }
}
